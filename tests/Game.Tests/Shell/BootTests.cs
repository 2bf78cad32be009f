/*
 * Boots the complete KovirGame headlessly and checks that its managers come up, persist across
 * scene loads and report memory trouble. Boot steps past the splash with an in-memory store; tests
 * of a single rule create a bare host instead and add the components themselves. A manager is
 * reached through its static Instance slot, so the tests follow when that slot is filled, refused
 * to a second copy and emptied. The captured log is the evidence for errors, skipped managers and
 * memory notices.
 */
using Kovir.Game.Tests.Support;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.Core.DebugTest;

namespace Kovir.Game.Tests.Shell;

public sealed class BootTests : IDisposable
{
    private readonly LogCapture _log = new();
    /// <summary>
    /// Stays null in tests that use a bare host of their own, hence the null check in Dispose.
    /// </summary>
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        _log.Dispose();
    }

    private HeadlessHost Boot(MemoryKeyValueStore? store = null) =>
        _host = new HeadlessHost(new KovirGame(), new HeadlessOptions { Store = store ?? new MemoryKeyValueStore() }).PastSplash();

    private List<string> Errors => _log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Text).ToList();

    [Fact]
    public void The_real_game_boots_and_runs_without_errors()
    {
        var host = Boot();
        host.Step(400);

        Assert.Empty(Errors);
        var manager = GameManager.Instance;
        Assert.NotNull(manager);
        Assert.Same(host.Runtime.PersistentScene, manager!.SceneObject.Scene);
        Assert.NotNull(QVPManager.Current);
        Assert.True(QVPManager.Current!.IsInitialized);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.NotNull(GameClient.Instance);
        // Turns the per-layer distances into the indices of layers with a distance above 0; layers
        // left at 0 drop out, so exactly 6, 10 and 21 may be set.
        Assert.Equal(new[] { 6, 10, 21 }, GameClient.Instance!.LayerCullDistances.Select((d, i) => (d, i)).Where(x => x.d > 0).Select(x => x.i));
        Assert.Same(manager.Transform, DebugManager.Instance!.Transform.Parent);
        Assert.Same(manager.Transform, ScreenManager.Instance!.Transform.Parent);
        Assert.Equal(Project.Scripts.UI.ScreenType.MAIN_MENU, ScreenManager.Instance.CurrentScreenType);
    }

    [Fact]
    public void Boot_objects_and_managers_persist_and_a_second_copy_removes_itself()
    {
        var host = Boot();
        host.Step(2);
        var manager = GameManager.Instance!;
        var debug = DebugManager.Instance!;
        var client = GameClient.Instance!;

        // a later scene that holds its own boot objects, as the home scene does
        host.Runtime.RegisterScene("Home", _ =>
        {
            ManagerCatalog.BuildGameManager();
            ManagerCatalog.BuildGameClient();
            new SceneObject("Stray").AddComponent<DebugManager>();
        });
        // The second round loads Home over itself, so the survivors must withstand a repeated load
        // and a second set of duplicates.
        for (int round = 0; round < 2; round++)
        {
            host.Runtime.LoadScene("Home");
            host.Step(3);
            Assert.Equal("Home", host.Runtime.ActiveScene.Name);
            Assert.Same(manager, GameManager.Instance);
            Assert.Same(debug, DebugManager.Instance);
            Assert.Same(client, GameClient.Instance);
            Assert.Single(EngineObject.FindObjectsOfType<GameManager>());
            Assert.Single(EngineObject.FindObjectsOfType<GameClient>());
            Assert.Single(EngineObject.FindObjectsOfType<DebugManager>());
            Assert.Null(SceneObject.Find("Stray")?.GetComponent<DebugManager>());
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_destroyed_manager_empties_its_slot_for_the_next_one()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("A").AddComponent<DebugManager>();
        Assert.Same(first, DebugManager.Instance);

        EngineObject.Destroy(first.SceneObject);
        Assert.Null(DebugManager.Instance);
        var second = new SceneObject("B").AddComponent<DebugManager>();
        Assert.Same(second, DebugManager.Instance);
        // A step after the replacement shows that no delayed cleanup of the first manager clears
        // the slot now held by the second.
        host.Step();
        Assert.Same(second, DebugManager.Instance);

        var copy = new SceneObject("C").AddComponent<DebugManager>();
        Assert.False(copy.IsAlive());
        Assert.Same(second, DebugManager.Instance);
    }

    [Fact]
    public void Listed_managers_are_built_from_a_template_a_type_or_skipped_with_a_log_line()
    {
        using var host = new HeadlessHost();
        host.Runtime.Resources.RegisterTemplate("AudioManager", () =>
        {
            var o = new SceneObject("AudioManager");
            // This child comes from the template alone, so finding it later proves that the
            // template was preferred to the type, which the entry also names.
            new SceneObject("Sources", o.Transform);
            return o;
        });
        // Four cases: AudioManager has a registered template; Nowhere has neither a template nor a
        // known type and is skipped with a warning; the third has no name and takes it from its
        // type; the empty entry is skipped with an error.
        var entries = ManagerCatalog.Parse("""
            { "managers": [
              { "name": "AudioManager", "type": "Project.Scripts.Core.AudioManager" },
              { "name": "Nowhere", "type": "Project.Scripts.Core.NowhereManager" },
              { "type": "DebugManager" },
              { } ] }
            """);
        var templates = ManagerCatalog.Resolve(entries);
        Assert.Equal(new[] { "AudioManager", "DebugManager" }, templates.Select(t => t.Name));

        var root = new SceneObject("Boot");
        // The callback has to set the list before the component wakes, because the children are
        // expected right after, without a step.
        root.AddComponent<GameManager>(m => m.managers = templates);
        Assert.Equal(new[] { "AudioManager", "DebugManager" }, root.Transform.Children.Select(c => c.Name));
        Assert.NotNull(root.Transform.Find("AudioManager/Sources"));
        Assert.NotNull(DebugManager.Instance);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Warning && e.Text.Contains("Nowhere", StringComparison.Ordinal));
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Text.Contains("names nothing", StringComparison.Ordinal));

        // Text that cannot be parsed and null both give an empty list, not an exception.
        Assert.Empty(ManagerCatalog.Parse("{ broken"));
        Assert.Empty(ManagerCatalog.Parse(null));
    }

    [Fact]
    public void Low_memory_is_logged_by_the_live_boot_object_only()
    {
        var host = Boot();
        host.Step();
        host.Runtime.RaiseLowMemory();
        Assert.Single(_log.Entries, e => e.Text == "<<MAYDAY>> Low Memory Detected!");

        EngineObject.Destroy(GameManager.Instance!.SceneObject);
        host.Step();
        Assert.Null(GameManager.Instance);
        host.Runtime.RaiseLowMemory();
        // The count is still one after the second notice, so the destroyed manager no longer
        // listens.
        Assert.Single(_log.Entries, e => e.Text == "<<MAYDAY>> Low Memory Detected!");
    }

    [Fact]
    public void Memory_usage_changes_are_logged_with_the_level_and_a_critical_level_is_a_low_memory_notice()
    {
        var host = Boot();
        host.Step();
        var level = ApplicationMemoryUsage.Low;
        // The lambda reads the local variable, so assigning level later changes what the next
        // sample returns. The interval of 0 below lets samples follow each other without a wait.
        host.Runtime.Memory.Source = () => level;
        host.Runtime.Memory.IntervalSeconds = 0;
        host.Step(3); // the first reading only sets the level
        level = ApplicationMemoryUsage.High;
        // Three steps at High must give one line, because an unchanged level is not logged;
        // Critical then gives its own line plus the low memory notice.
        host.Step(3);
        level = ApplicationMemoryUsage.Critical;
        host.Step();
        var mayday = _log.Entries.Where(e => e.Text.StartsWith("<<MAYDAY>>", StringComparison.Ordinal)).Select(e => e.Text);
        Assert.Equal(new[]
        {
            "<<MAYDAY>> Memory Usage Changed: High",
            "<<MAYDAY>> Memory Usage Changed: Critical",
            "<<MAYDAY>> Low Memory Detected!",
        }, mayday);
        Assert.Empty(Errors);
    }
}
