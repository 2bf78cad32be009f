/*
 * Checks when the engine calls a behaviour's hooks as objects are created, instantiated, switched
 * off, destroyed and stepped through frames. Recorder writes each hook call to one static log as
 * "id:hook", and most tests act on scene objects, step the headless host and compare that log.
 * Tests often clear the log halfway so that the comparison covers just the hooks caused by the
 * last action. Because the log is static, tests that use it must not run in parallel.
 */
using System.Collections;
using Kovir.Engine;

namespace Kovir.Engine.Tests;

public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Shared by all recorders, so entries from different objects appear in the order the hooks
    /// really ran.
    /// </summary>
    public static readonly List<string> Log = new();
    public string Id = "";
    private void Note(string what) => Log.Add($"{Id}:{what}");
    public override void Awake() => Note("awake");
    public override void OnEnable() => Note("enable");
    public override void Start() => Note("start");
    public override void Update() => Note("update");
    public override void FixedUpdate() => Note("fixed");
    public override void LateUpdate() => Note("late");
    public override void OnDisable() => Note("disable");
    public override void OnDestroy() => Note("destroy");
    public override void OnApplicationPause(bool paused) => Note(paused ? "pause" : "resume");
    public override void OnApplicationQuit() => Note("quit");
}

public class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own host, and
    /// Dispose ends it. Recorder.Log outlives them, which is why the constructor has to clear it.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public LifecycleTests() => Recorder.Log.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Frame_runs_hooks_in_order_and_start_only_once()
    {
        var so = new SceneObject("a");
        // The callback sets Id before the component wakes, otherwise the first entry would read
        // ":awake". Awake and OnEnable run inside AddComponent, while Start waits for the first
        // frame.
        so.AddComponent<Recorder>(r => r.Id = "a");
        Assert.Equal(new[] { "a:awake", "a:enable" }, Recorder.Log);
        Recorder.Log.Clear();

        _host.Step(2);

        Assert.Equal(new[] { "a:start", "a:fixed", "a:update", "a:late", "a:fixed", "a:update", "a:late" }, Recorder.Log);
    }

    [Fact]
    public void Template_fields_are_set_before_wake_and_wake_runs_inside_instantiation()
    {
        // Receives the probe's Value as it stood during Awake. If the template's settings were
        // applied after waking, this would be "default".
        string? seenAtWake = null;
        _host.Runtime.Resources.RegisterTemplate("probe", () =>
        {
            var root = new SceneObject("probe");
            root.AddComponent<FieldProbe>(p => { p.Value = "configured"; p.OnWake = v => seenAtWake = v; });
            new SceneObject("child", root.Transform).AddComponent<Recorder>(r => r.Id = "child");
            Assert.Empty(Recorder.Log); // nothing wakes while building
            return root;
        });

        var obj = EngineObject.Instantiate(Resources.Load("probe")!);

        Assert.Equal("configured", seenAtWake);
        Assert.Equal(new[] { "child:awake", "child:enable" }, Recorder.Log);
        Assert.NotNull(SceneObject.Find("probe/child"));
        Assert.Same(obj, SceneObject.Find("/probe"));
    }

    [Fact]
    public void A_prepared_copy_wakes_when_instantiated_and_only_the_next_instantiation_takes_it()
    {
        // Counts how often the template is built and also names the recorder, so p1 and p2 in the
        // log tell which build woke up.
        int builds = 0;
        _host.Runtime.Resources.RegisterTemplate("probe", () =>
        {
            builds++;
            var root = new SceneObject("probe");
            root.AddComponent<Recorder>(r => r.Id = "p" + builds);
            return root;
        });
        var template = Resources.Load("probe")!;

        var prepared = _host.Runtime.Prepare(template);
        Assert.Same(prepared, _host.Runtime.Prepare(template)); // one copy waits at a time
        Assert.Equal(1, builds);
        Assert.Empty(Recorder.Log);
        Assert.Null(SceneObject.Find("probe")); // not in any scene yet

        // The first call takes the waiting copy p1 and wakes it without building. The second finds
        // none waiting and builds p2, which brings the count to 2.
        var first = EngineObject.Instantiate(template);
        var second = EngineObject.Instantiate(template);

        Assert.Equal(2, builds);
        Assert.Equal(new[] { "p1:awake", "p1:enable", "p2:awake", "p2:enable" }, Recorder.Log);
        Assert.Same(prepared, first);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void A_template_whose_build_throws_is_not_prepared_and_its_instantiation_still_throws()
    {
        _host.Runtime.Resources.RegisterTemplate("broken", () => throw new InvalidOperationException("no parts"));
        // Loading must succeed although the builder throws, as the builder is not run until a copy
        // is wanted. Prepare then answers with null, while Instantiate lets the exception through.
        var template = Resources.Load("broken")!;

        Assert.Null(_host.Runtime.Prepare(template));
        Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(template));
    }

    [Fact]
    public void Deactivation_disables_subtree_and_reactivation_enables_without_second_wake()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        child.AddComponent<Recorder>(r => r.Id = "c");
        Recorder.Log.Clear();

        parent.SetActive(false);
        // The child's own active flag was not touched; it counts as inactive because its parent
        // is.
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("c"));
        Assert.NotNull(SceneObject.FindIncludingInactive("c"));
        parent.SetActive(true);

        Assert.Equal(new[] { "c:disable", "c:enable" }, Recorder.Log);
    }

    [Fact]
    public void Disabling_after_others_left_the_lists_stops_exactly_that_behaviour()
    {
        // Behaviours leave and rejoin the update lists in several frames, so their positions shift
        // between changes. After the changes b has gone and come back while a, c, d and e are off.
        // Removing by an outdated position would stop the wrong behaviour, and its id would show
        // up in the log.
        var r = new Dictionary<string, Recorder>();
        foreach (var id in new[] { "a", "b", "c", "d", "e" })
            r[id] = new SceneObject(id).AddComponent<Recorder>(x => x.Id = id);
        _host.Step(1);

        // each frame's leavers close up the lists at its end; later leavers must still be found where they now are
        r["b"].Enabled = false;
        _host.Step(1);
        r["d"].Enabled = false;
        r["a"].Enabled = false;
        _host.Step(1);
        r["b"].Enabled = true;
        r["e"].Enabled = false;
        _host.Step(1);
        r["c"].Enabled = false;
        Recorder.Log.Clear();
        _host.Step(1);

        Assert.Equal(new[] { "b:fixed", "b:update", "b:late" }, Recorder.Log);
        r["c"].Enabled = true;
        r["a"].Enabled = true;
        Recorder.Log.Clear();
        _host.Step(1);
        // A behaviour that is enabled again joins at the end: b was still running, then c and a
        // follow in the order they were enabled, not in the order they were created.
        Assert.Equal(new[] { "b:update", "c:update", "a:update" }, Recorder.Log.Where(x => x.EndsWith(":update")));
    }

    [Fact]
    public void Object_added_inactive_wakes_only_when_activated()
    {
        var so = new SceneObject("x");
        so.SetActive(false);
        so.AddComponent<Recorder>(r => r.Id = "x");
        _host.Step();
        Assert.Empty(Recorder.Log);

        so.SetActive(true);
        _host.Step();
        Assert.Equal(new[] { "x:awake", "x:enable", "x:start", "x:fixed", "x:update", "x:late" }, Recorder.Log);
    }

    [Fact]
    public void Destroy_reads_as_gone_at_once_and_tears_down_at_end_of_frame()
    {
        var so = new SceneObject("d");
        var rec = so.AddComponent<Recorder>(r => r.Id = "d");
        _host.Step();
        Recorder.Log.Clear();

        // The object reads as dead at once, but its hooks wait for the next Step. That step logs
        // no update for it, so a destroyed behaviour gets no further frame before its teardown.
        EngineObject.Destroy(so);

        Assert.False(so.IsAlive());
        Assert.False(rec.IsAlive());
        Assert.Null(SceneObject.Find("d"));
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
        Assert.Empty(Recorder.Log); // hooks run later in the frame

        _host.Step();
        Assert.Equal(new[] { "d:disable", "d:destroy" }, Recorder.Log);
    }

    /// <summary>
    /// The component was added to an inactive object and so never woke. Teardown hooks answer
    /// earlier wake hooks, so OnDisable is skipped as well as OnDestroy.
    /// </summary>
    [Fact]
    public void Destroying_a_never_woken_component_skips_its_destroy_hook()
    {
        var so = new SceneObject("n");
        so.SetActive(false);
        so.AddComponent<Recorder>(r => r.Id = "n");
        EngineObject.DestroyImmediate(so);
        Assert.Empty(Recorder.Log);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_other_behaviours_still_run()
    {
        var memory = new MemoryLogHandler();
        // The log handler is shared by the whole process, so it is put back in the finally block
        // even when an assertion fails; otherwise later tests would log into this one's memory.
        var previous = EngineLog.Logger.Handler;
        EngineLog.Logger.Handler = memory;
        try
        {
            // The throwing behaviour is created first, so its Update comes before the recorder's
            // and an uncaught exception would keep "g:update" out of the log.
            new SceneObject("bad").AddComponent<Thrower>();
            new SceneObject("good").AddComponent<Recorder>(r => r.Id = "g");
            _host.Step();
            Assert.Contains("g:update", Recorder.Log);
            Assert.Contains(memory.Entries, e => e.Type == LogType.Exception && e.Text.Contains("boom"));
        }
        finally { EngineLog.Logger.Handler = previous; }
    }

    [Fact]
    public void Pause_resume_and_quit_reach_enabled_behaviours()
    {
        // No frame is stepped, so Start has not run; being enabled is enough to receive these
        // hooks.
        new SceneObject("q").AddComponent<Recorder>(r => r.Id = "q");
        Recorder.Log.Clear();
        _host.Pause();
        _host.Resume();
        _host.Quit();
        Assert.Equal(new[] { "q:pause", "q:resume", "q:quit" }, Recorder.Log);
    }

    [Fact]
    public void Lookup_by_type_and_path_includes_inactive_only_when_asked()
    {
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden", root.Transform);
        hidden.AddComponent<Recorder>(r => r.Id = "h");
        hidden.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.NotNull(root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Empty(EngineObject.FindObjectsOfType<Recorder>());
        Assert.Single(EngineObject.FindObjectsOfType<Recorder>(includeInactive: true));
        // Finding a child by path through the transform returns inactive children without being
        // asked to.
        Assert.Same(hidden.Transform, root.Transform.Find("hidden"));
        // The search through parents begins at the object itself, so it finds the recorder on
        // hidden. It needs the flag because hidden is inactive.
        Assert.Same(root.GetComponentInChildren<Recorder>(true), hidden.GetComponentInParent<Recorder>(true));
    }

    private sealed class FieldProbe : Behaviour
    {
        public string Value = "default";
        public Action<string>? OnWake;
        public override void Awake() => OnWake?.Invoke(Value);
    }

    private sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }
}
