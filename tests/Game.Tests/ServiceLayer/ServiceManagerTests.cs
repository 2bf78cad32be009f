/*
 * Tests the service manager's life on a headless host: module start-up, the first-launch event, a
 * single instance across scenes, the main-thread queue, saving on pause and quit, and the
 * frame-rate figure. StartManager registers a template and then asks for QVPManager.Instance,
 * which builds the manager from it; stepping the host moves start-up forward one module per frame.
 * Frame numbers are recorded with events and module starts, so timing can be checked exactly.
 * Tests that replace the logger's handler put the default back in a finally block.
 */
using Kovir.Engine;
using QVP.Core.Analytics;

namespace Kovir.Game.Tests.ServiceLayer;

public class ServiceManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly EventsRecorder _events = new();
    private readonly List<string> _inits = new();

    public ServiceManagerTests()
    {
        EventsMuliplexer.RegisterListener(_events);
    }

    public void Dispose() => _host.Dispose();

    private sealed class EventsRecorder : DefaultAnalyticsEventHandler
    {
        public readonly List<(string name, Dictionary<string, object?> parameters, int frame)> Custom = new();
        /// <summary>
        /// Stores the frame on which the event arrived, so a test can tell when in start-up it was
        /// sent.
        /// </summary>
        public override void Log(string name, Dictionary<string, object?> parameters) => Custom.Add((name, parameters, Time.FrameCount));
    }

    public sealed class ProbeModule : Module
    {
        /// <summary>
        /// Static because probes are created without a reference to the test. StartManager points
        /// it at the current test's list before any module starts.
        /// </summary>
        public static List<string>? Sink;
        public bool Throw;
        public override void OnEnable() { }
        public override void Init(QVPManager manager)
        {
            base.Init(manager);
            // Recorded before the throw, so a failing module still shows the frame on which it was
            // started.
            Sink?.Add($"{Name}@{Time.FrameCount}");
            if (Throw) throw new InvalidOperationException("module failed");
        }
    }

    /// <summary>
    /// Returns a manager whose modules have yet to start. The template must be registered before
    /// Instance is read, since that read is what creates the manager.
    /// </summary>
    private QVPManager StartManager(bool withConfigInList, params Module[] modules)
    {
        ProbeModule.Sink = _inits;
        var config = DataAsset.CreateInstance<CoreConfig>("CoreConfig");
        var list = new List<Module?>();
        if (withConfigInList) list.Add(config);
        list.AddRange(modules);
        _host.Runtime.Resources.RegisterTemplate(QVPManager.TemplateName, () =>
        {
            var so = new SceneObject(QVPManager.TemplateName);
            so.AddComponent<QVPManager>(m => m.modules = list);
            return so;
        });
        return QVPManager.Instance;
    }

    private static ProbeModule Probe(string name, bool fail = false)
    {
        var m = DataAsset.CreateInstance<ProbeModule>(name);
        m.Throw = fail;
        return m;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // configuration inserted first even when the list lacks it
    public void Modules_start_one_per_frame_configuration_first_and_a_throw_does_not_stop_the_next(bool configListed)
    {
        var log = new MemoryLogHandler();
        EngineLog.Logger.Handler = log;
        try
        {
            var manager = StartManager(configListed, Probe("A"), Probe("Bad", fail: true), Probe("B"));

            _host.Step(4); // frame 1: config; 2: A; 3: Bad; 4: B
            // The configuration is at index 0 in both cases. When the list lacks it, the manager
            // inserts it, so the probes start on the same frames.
            Assert.Same(CoreConfig.Instance, manager.modules[0]);
            Assert.Equal(new[] { "A@2", "Bad@3", "B@4" }, _inits);
            // All four modules have been started, but the flag is set only on the frame after the
            // last one, the same frame 5 that first_launch carries.
            Assert.False(manager.IsInitialized);
            Assert.Contains(log.Entries, e => e.Type == LogType.Exception && e.Text.Contains("module failed"));

            _host.Step();
            Assert.True(manager.IsInitialized);
            var first = Assert.Single(_events.Custom, e => e.name == "first_launch");
            Assert.Equal(5, first.frame);
            // Compares types: the parameter is sent as the enum value itself and not as its name.
            Assert.Equal(QVPManager.DeviceFormType.Unknown.GetType(), first.parameters["device_form"]!.GetType());
            Assert.Equal(new[] { "runtime", "app_store", "device_form", "device_model_name" }, first.parameters.Keys);
        }
        finally { EngineLog.Logger.Handler = EngineLog.DefaultHandler; }
    }

    [Fact]
    public void First_launch_is_sent_on_the_very_first_launch_only()
    {
        // Stored before the manager starts, so start-up counts a fourth launch and sends no
        // first_launch event.
        Prefs.SetInt(PlayerInfo.key_LaunchCount, 3);
        var manager = StartManager(true);
        _host.RunUntil(() => manager.IsInitialized, 20);
        Assert.True(manager.IsInitialized);
        Assert.DoesNotContain(_events.Custom, e => e.name == "first_launch");
        Assert.Equal(4, PlayerInfo.LaunchCount);
    }

    [Fact]
    public void Instance_wakes_a_scene_manager_and_a_second_manager_is_removed()
    {
        _host.Runtime.RegisterScene("WithManager", _ =>
        {
            // Placed ahead of the manager so that its Awake asks for Instance first. The manager
            // already in the scene must be found and used, not a second one created.
            new SceneObject("early").AddComponent<EarlyAsker>();
            new SceneObject("mgr").AddComponent<QVPManager>();
        });
        SceneManager.LoadScene("WithManager");
        _host.Step();
        var first = QVPManager.Instance;
        Assert.Equal("mgr", first.SceneObject.Name);
        Assert.Same(first, EarlyAsker.Seen);

        SceneManager.LoadScene("WithManager"); // brings a second manager along
        _host.Step(2);
        Assert.Same(first, QVPManager.Instance);
        // The first manager survives the scene load, and the one that came with the reloaded scene
        // is gone after the steps.
        Assert.Single(EngineObject.FindObjectsOfType<QVPManager>());
    }

    private sealed class EarlyAsker : Behaviour
    {
        public static QVPManager? Seen;
        /// <summary>
        /// Keeps the first answer, so loading the scene again does not overwrite it.
        /// </summary>
        public override void Awake() => Seen ??= QVPManager.Instance;
    }

    [Fact]
    public void Main_thread_queue_runs_now_on_the_main_thread_and_in_posting_order_from_workers()
    {
        var manager = StartManager(true);
        _host.Step(); // start-up records the main thread
        var order = new List<int>();
        bool ranInline = false;
        QVPManager.RunOnMainThread(() => ranInline = true);
        Assert.True(ranInline);

        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            // The loop variable is shared by the lambdas, so each needs its own copy. Numbers
            // encode the worker: item 7 of worker 2 is 207, and 207 / 100 gives back 2.
            for (int i = 0; i < 25; i++) { int n = i; QVPManager.RunOnMainThread(() => { lock (order) order.Add(w * 100 + n); }); }
        })).ToArray();
        foreach (var t in workers) t.Start();
        foreach (var t in workers) t.Join();
        // Everything is posted by now, yet nothing has run, because work from other threads waits
        // for the next frame. One step then runs all 100.
        Assert.Empty(order);
        _host.Step();

        Assert.Equal(100, order.Count);
        // Order is checked within each worker only, as the way the four threads interleave is not
        // fixed.
        for (int w = 0; w < 4; w++)
            Assert.Equal(Enumerable.Range(0, 25).Select(i => w * 100 + i), order.Where(x => x / 100 == w));
    }

    [Fact]
    public void A_throwing_queued_action_ends_the_drain_and_the_rest_run_next_frame()
    {
        StartManager(true);
        _host.Step();
        var ran = new List<string>();
        // Posted from another thread because on the main thread the actions would run inline and
        // never enter the queue.
        var t = new Thread(() =>
        {
            QVPManager.RunOnMainThread(() => ran.Add("a"));
            QVPManager.RunOnMainThread(() => throw new InvalidOperationException("queued failure"));
            QVPManager.RunOnMainThread(() => ran.Add("c"));
        });
        t.Start();
        t.Join();
        EngineLog.Logger.Handler = new MemoryLogHandler();
        try
        {
            _host.Step();
            // The failure ends this frame's drain with "c" still queued. The failing action has
            // already been taken out, so the next frame gets past it.
            Assert.Equal(new[] { "a" }, ran);
            _host.Step();
            Assert.Equal(new[] { "a", "c" }, ran);
        }
        finally { EngineLog.Logger.Handler = EngineLog.DefaultHandler; }
    }

    [Fact]
    public void Pause_resume_and_quit_save_and_quit_renews_the_shared_token()
    {
        StartManager(true);
        _host.Step(3);
        var store = (MemoryKeyValueStore)_host.Store;
        int before = store.SaveCount;
        _host.Pause();
        _host.Resume();
        // One save for the pause and one for the resume.
        Assert.Equal(before + 2, store.SaveCount);

        // Taken before quitting, since the property hands out a new, uncancelled token afterwards
        // while this one is cancelled.
        var taken = QVPManager.CancellationToken;
        int quits = 0;
        QVPManager.ApplicationQuit += () => quits++;
        _host.Quit();

        // the quit hook saves, then the host's shutdown saves once more
        Assert.Equal(before + 4, store.SaveCount);
        Assert.Equal(1, quits);
        Assert.True(taken.IsCancellationRequested);
        Assert.False(QVPManager.CancellationToken.IsCancellationRequested);
        Assert.True(Prefs.HasKey(Application.Identifier + "_QVPlayerPrefs"));
    }

    [Fact]
    public void Frame_rate_reads_zero_first_then_climbs_by_five_percent_and_skips_zero_deltas()
    {
        StartManager(true);
        Assert.Equal(0, QVPManager.FPS);
        _host.Step(); // 60 fps frames: 0 + (60 - 0) * 0.05
        int afterOne = QVPManager.FPS;
        // The sum is 3, but the reading is an integer, so a float just below 3 may come out as 2.
        Assert.InRange(afterOne, 2, 3);
        // A zero delta has no frame rate to compute, so such frames leave the figure as it was.
        _host.FrameDelta = 0f;
        _host.Step(5);
        Assert.Equal(afterOne, QVPManager.FPS);
        _host.FrameDelta = 1f / 60f;
        // Each frame closes 5% of the gap to 60, so after 200 frames almost nothing remains. The
        // range leaves room for rounding down.
        _host.Step(200);
        Assert.InRange(QVPManager.FPS, 58, 60);
    }

    /// <summary>
    /// Works without a manager having been started. Null replaces the stored location instead of
    /// being ignored.
    /// </summary>
    [Fact]
    public void Scene_location_is_stored_and_null_is_kept_like_any_value()
    {
        QVPManager.RegisterSceneLocation("MainMenu");
        Assert.Equal("MainMenu", QVPManager.CurrentSceneLocation);
        QVPManager.RegisterSceneLocation(null);
        Assert.Null(QVPManager.CurrentSceneLocation);
    }
}
