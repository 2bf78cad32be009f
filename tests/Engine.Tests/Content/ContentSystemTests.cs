/*
 * Exercises loading by key through handles, first with the content registered in the running game
 * and then with a remote provider. The constructor registers one template and one scene, and
 * redirects the log to memory because several tests expect failures to be logged with the key.
 * Handles that need work finish only while the host is stepped, so tests check them before and
 * after frames; those that fail or have nothing to fetch need no waiting.
 */
using System.Collections;
using Kovir.Engine.Content;

namespace Kovir.Engine.Tests.Content;

public class ContentSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly MemoryLogHandler _log = new();
    /// <summary>
    /// Read by the field initialiser, so before the constructor body replaces the handler. Dispose
    /// relies on it to put the earlier handler back.
    /// </summary>
    private readonly ILogHandler _previous = EngineLog.Logger.Handler;

    public ContentSystemTests()
    {
        EngineLog.Logger.Handler = _log;
        _host.Runtime.Resources.RegisterTemplate("Coin", () => new SceneObject("Coin"));
        _host.Runtime.RegisterScene("Forest", _ => new SceneObject("Trees"));
    }

    public void Dispose()
    {
        EngineLog.Logger.Handler = _previous;
        _host.Dispose();
    }

    /// <summary>
    /// Has no behaviour of its own; a routine needs a component to be started on.
    /// </summary>
    private sealed class Host : Behaviour { }

    [Fact]
    public void Template_loads_by_key_succeed_after_a_frame_and_routines_can_wait_for_them()
    {
        var handle = ContentSystem.LoadTemplateAsync("Coin");
        // No frame has run yet, so even a key that is registered must not be reported as loaded.
        Assert.Equal(ContentStatus.None, handle.Status);
        Assert.False(handle.IsDone);

        ObjectTemplate? seen = null;
        // The routine yields the handle itself and reads the result only once it is resumed, so a
        // resume that came too early would leave null in seen.
        IEnumerator Wait() { yield return handle; seen = handle.Result; }
        new SceneObject("host").AddComponent<Host>().StartRoutine(Wait());
        ContentHandle<ObjectTemplate>? completed = null;
        handle.Completed += h => completed = h;

        _host.Step(2);
        Assert.Equal(ContentStatus.Succeeded, handle.Status);
        Assert.Equal(1f, handle.PercentComplete);
        Assert.Equal("Coin", handle.Result!.Name);
        Assert.Same(handle.Result, seen);
        Assert.Same(handle, completed);

        // an address may name a template of another name; instantiation places a live copy
        ContentSystem.RegisterAddress("coin_pickup", "Coin");
        var made = ContentSystem.InstantiateAsync("coin_pickup");
        // The limit of 10 frames turns a load that never ends into a failed assertion instead of
        // an endless loop.
        Assert.True(_host.RunUntil(() => made.IsDone, 10));
        Assert.True(made.Result!.ActiveInHierarchy);
        // The instance is named after the template and not after the address it was requested by.
        Assert.Equal("Coin", made.Result.Name);

        ContentSystem.Release(handle);
        Assert.False(handle.IsValid);
        Assert.Null(handle.Result);
        // Releasing a handle that is no longer valid must not throw; the log is then expected to
        // hold a warning that names its key.
        ContentSystem.Release(handle);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Warning && e.Text.Contains("'Coin'"));
    }

    [Fact]
    public void Unknown_keys_fail_at_once_with_a_log_line_naming_the_key()
    {
        var template = ContentSystem.LoadTemplateAsync("Kart_Missing");
        var scene = ContentSystem.LoadSceneAsync("Level_Missing", LoadSceneMode.Single, activateOnLoad: false);
        var made = ContentSystem.InstantiateAsync("Other_Missing");
        _host.Step();

        // The three handles have different result types, so the loop goes through their common
        // base type.
        foreach (var h in new ContentHandle[] { template, scene, made })
        {
            Assert.True(h.IsDone);
            Assert.Equal(ContentStatus.Failed, h.Status);
            Assert.False(h.KeepWaiting); // a routine yielding it never hangs
        }
        Assert.Null(template.Result);
        // With no scene loaded there is nothing to activate, so the caller gets null here and must
        // be ready for it.
        Assert.Null(scene.ActivateAsync());
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Text.Contains("'Kart_Missing'"));
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Text.Contains("'Level_Missing'"));
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Text.Contains("'Other_Missing'"));

        // a completion callback added after the end still runs
        bool called = false;
        // No frame runs between subscribing and the assertion, so the callback has to be called
        // during the subscription itself.
        template.Completed += _ => called = true;
        Assert.True(called);
    }

    [Fact]
    public void Scene_load_holds_activation_until_asked_through_the_handle()
    {
        var handle = ContentSystem.LoadSceneAsync("Forest", LoadSceneMode.Single, activateOnLoad: false);
        // 20 frames are many more than a load needs elsewhere in these tests, so an unfinished
        // handle means a held activation and not a slow load.
        _host.Step(20);
        Assert.False(handle.IsDone);
        Assert.True(handle.IsActivationHeld);
        // While activation is held, progress stops at 0.9 and the scene can't yet be found by
        // name. Code that waits for 1 before it activates would wait forever.
        Assert.Equal(0.9f, handle.PercentComplete, 1e-5f);
        Assert.Null(SceneManager.GetSceneByName("Forest"));

        var op = handle.ActivateAsync();
        Assert.NotNull(op);
        // One frame after the request is enough for the scene to become active and its objects to
        // be found.
        _host.Step();
        Assert.True(handle.IsDone);
        Assert.Equal(ContentStatus.Succeeded, handle.Status);
        Assert.Equal("Forest", handle.Result!.Name);
        Assert.Same(handle.Result, SceneManager.ActiveScene);
        Assert.NotNull(SceneObject.Find("Trees"));

        // a load that activates by itself completes without help
        var again = ContentSystem.LoadSceneAsync("Forest");
        Assert.True(_host.RunUntil(() => again.IsDone, 10));
    }

    [Fact]
    public void Without_a_provider_everything_is_built_in()
    {
        var init = ContentSystem.InitializeAsync();
        var size = ContentSystem.GetDownloadSizeAsync("Jungle_enviorment_01");
        var download = ContentSystem.DownloadDependenciesAsync("Jungle_enviorment_01");
        // No frame has been stepped, so all three handles must be complete when they are returned.
        // The key was never registered, yet its size is 0 and its download succeeds.
        Assert.True(init.IsDone && init.Result);
        Assert.True(size.IsDone);
        Assert.Equal(ContentStatus.Succeeded, size.Status);
        Assert.Equal(0L, size.Result);
        Assert.True(download.IsDone);
        Assert.True(download.Result);
        Assert.Equal(1f, download.DownloadPercent);
        Assert.Equal("", ContentSystem.LoadPath);
    }

    /// <summary>
    /// Answers every request at once except downloads, which it returns unfinished, so that the
    /// test itself decides when progress and failure arrive. Its public lists and the load path
    /// record what the content system passed on.
    /// </summary>
    private sealed class SlowProvider : IRemoteContentProvider
    {
        public readonly List<DownloadHandle> Downloads = new();
        public readonly List<ContentHandle> Released = new();
        public string? LoadPath;

        public ContentHandle<bool> Initialize(string loadPath)
        {
            LoadPath = loadPath;
            var h = new ContentHandle<bool>("");
            h.Complete(true);
            return h;
        }

        public ContentHandle<long> GetDownloadSize(string key)
        {
            var h = new ContentHandle<long>(key);
            h.Complete(1000);
            return h;
        }

        public DownloadHandle DownloadDependencies(string key)
        {
            var h = new DownloadHandle(key);
            Downloads.Add(h);
            return h;
        }

        public ContentHandle<bool> ClearDependencyCache(string key)
        {
            var h = new ContentHandle<bool>(key);
            h.Complete(true);
            return h;
        }

        public void Release(ContentHandle handle) => Released.Add(handle);
        public void UnloadAll() { }
    }

    [Fact]
    public void A_configured_provider_serves_sizes_downloads_and_releases()
    {
        var provider = new SlowProvider();
        ContentSystem.RemoteProvider = provider;
        // The path must be in the settings before InitializeAsync, which reads it and hands it to
        // the provider.
        _host.Runtime.Settings.Set(ContentSystem.LoadPathSetting, "http://127.0.0.1:1/content");

        Assert.True(ContentSystem.InitializeAsync().Result);
        Assert.Equal("http://127.0.0.1:1/content", provider.LoadPath);
        Assert.Equal(1000L, ContentSystem.GetDownloadSizeAsync("Snow_Levels_26").Result);

        var download = ContentSystem.DownloadDependenciesAsync("Snow_Levels_26");
        Assert.False(download.IsDone);
        // 250 of 1000 bytes give the 0.25 expected next, and the same figure must survive the
        // failure below.
        download.ReportBytes(250, 1000);
        Assert.Equal(0.25f, download.DownloadPercent);
        download.Fail("Download of 'Snow_Levels_26' failed: connection refused.");
        Assert.Equal(ContentStatus.Failed, download.Status);
        Assert.False(download.Result);
        Assert.Equal(0.25f, download.DownloadPercent); // a failure keeps the progress it reached
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Text.Contains("Snow_Levels_26"));

        ContentSystem.Release(download);
        // The array is typed by the base class to match the provider's list. It shows that the
        // release was forwarded exactly once, even for a failed download.
        Assert.Equal(new ContentHandle[] { download }, provider.Released);
    }
}
