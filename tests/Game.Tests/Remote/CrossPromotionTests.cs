/*
 * Tests the promotion metadata fetch, the media cache and the promo box against a loopback HTTP
 * server. A test puts its replies into _files, calls Start to boot a headless host with the
 * promotion module, then pumps frames until the state it wants appears; _server.Seen tells what
 * was asked for. Booting already starts the first metadata fetch, so Serve has to come before
 * Start. Media tests may skip the metadata and run GameData.CacheAsync themselves.
 */
using Kovir.Engine.UI;
using Kovir.Game.Tests.Networking;
using Kovir.Game.Tests.Race;
using Kovir.Game.Tests.ServiceLayer;
using QVP.Core.Modules;
using QVP.Core.Utils;
using QVP.CrossPromotions;

namespace Kovir.Game.Tests.Remote;

public sealed class CrossPromotionTests : IDisposable
{
    private const string AppId = "com.test.kart";
    /// <summary>
    /// The metadata requests go to this folder, which contains the app identifier; Start must give
    /// the device the same AppId or they would end in 404.
    /// </summary>
    private const string Folder = "/google/" + AppId + "/";
    private static readonly byte[] Gif = Convert.FromBase64String("R0lGODlhAQABAIAAAP///wAAACH5BAEAAAAALAAAAAABAAEAAAICRAEAOw==");
    private static readonly byte[] Png = ImageConversion.EncodeToPNG(new Texture2D(4, 4));

    private readonly LogCapture _log = new();
    private readonly string _data = Directory.CreateTempSubdirectory("kk-promo").FullName;
    /// <summary>
    /// Looked up when a request arrives, so a test can change what is served while the host is
    /// running.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly LoopbackServer _server;
    private readonly RecordingCustomEvents _events = new();
    private int _requests;
    private HeadlessHost? _host;

    public CrossPromotionTests()
    {
        _server = new LoopbackServer(r =>
        {
            // After 100 requests each further one gets 503, which keeps a runaway retry loop from
            // being fed. The interlocked counter stays right when requests overlap.
            if (Interlocked.Increment(ref _requests) > 100) return new Reply(503);
            return _files.TryGetValue(r.Path, out var b) ? new Reply(200, Bytes: b, ContentType: "application/octet-stream") : new Reply(404);
        });
    }

    public void Dispose()
    {
        // The host is stopped before the server it talks to and before the folder it writes in is
        // deleted.
        _log.Dispose();
        _host?.Dispose();
        _server.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// The trailing slash is cut because the paths used as keys start with one.
    /// </summary>
    private string Url => _server.Url.TrimEnd('/');

    /// <summary>
    /// The landscape MainMenu box is 400 wide and the portrait one 200, so a width tells which list
    /// was used. One size is written as an object and the other as an array, which makes the parser
    /// read both forms. With three dollar signs, single and double braces stay plain JSON and
    /// triple ones insert a value.
    /// </summary>
    private static string Metadata(string version, string apps, string placements = """
        [{"name": "MainMenu", "anchor": [0.5, 1], "size": {"x": 400, "y": 200}, "pivot": [0.5, 1], "position": [0, -20]}]
        """, string portrait = """[{"name": "MainMenu", "anchor": [0, 0], "size": [200, 300], "pivot": [0, 0], "position": [10, 10]}]""") =>
        $$$"""{"result": {"version": "{{{version}}}", "placements": {{{placements}}}, "placementsPortrait": {{{portrait}}}, "gamesData": [{{{apps}}}]}}""";

    /// <summary>
    /// Media addresses left out become empty strings in the JSON, not missing keys.
    /// </summary>
    private string App(string id, string video = "", string image = "", string store = "https://store.example/app") =>
        $$$"""{"packageId": "{{{id}}}", "downloadUrl": "{{{store}}}", "videoUrl": "{{{video}}}", "imageUrl": "{{{image}}}"}""";

    /// <summary>
    /// The version here is the text of version.txt, which decides whether the metadata is
    /// downloaded again. It is separate from the version inside the metadata, which decides whether
    /// the file is accepted: v9 can carry a 2.0 file.
    /// </summary>
    private void Serve(string version, string metadata)
    {
        _files[Folder + "version.txt"] = System.Text.Encoding.UTF8.GetBytes(version);
        _files[Folder + "metadata.json"] = System.Text.Encoding.UTF8.GetBytes(metadata);
    }

    private int Count(string path) => _server.Seen.Count(r => r.Path == path);

    /// <summary>
    /// Boots the host with the promotion address set to the loopback server and returns the manager
    /// the module made. The screen size picks landscape or portrait, and beforeInit runs after the
    /// static hooks are set but before QVPManager exists.
    /// </summary>
    private PromotionManager Start(int width = 1280, int height = 720, Action? beforeInit = null)
    {
        var settings = new Settings();
        settings.Set(MetadataFetchService.HostSetting, Url);
        _host = new HeadlessHost(null, new HeadlessOptions
        {
            Settings = settings,
            ScreenWidth = width,
            ScreenHeight = height,
            Device = new DeviceInfo { Identifier = AppId, PersistentDataPath = _data },
        });
        // Creating a connectivity probe throws, so no test here sends one out.
        InternetConnectivity.ProbeFactory = (_, _) => throw new InvalidOperationException("offline");
        // Replaces the analytics sink with a recorder, from which the tap test reads its event.
        Analytics_Core.Custom = _events;
        beforeInit?.Invoke();
        var config = DataAsset.CreateInstance<CoreConfig>();
        var promo = DataAsset.CreateInstance<CrossPromotions>();
        var root = new SceneObject("QVPManager");
        root.AddComponent<Canvas>(c => c.SortOrder = 100);
        root.AddComponent<CanvasScaler>();
        root.AddComponent<QVPManager>(m => m.modules = new List<QVP.Module?> { config, promo });
        // Being initialized does not mean the metadata has arrived; tests that need it wait for it
        // separately.
        Assert.True(Pump.Until(_host, () => QVPManager.Current?.IsInitialized == true));
        return promo.promotionManager!;
    }

    private static RectTransform Box(PromotionManager m) => m._video!;

    [Fact]
    public void Metadata_is_fetched_once_per_version_and_handed_over_from_the_store_after()
    {
        Serve("v1", Metadata("1.0", App("com.other.game")));
        var manager = Start();
        Assert.True(Pump.Until(_host!, () => PromotionManager.metadata != null));
        Assert.Equal("v1", Prefs.GetString(MetadataFetchService.VersionKey));
        Assert.Single(PromotionManager.metadata!.GamesData);
        // The text 1.0 in the file is read as the number 1.
        Assert.Equal(1, PromotionManager.metadata.plugin_version);

        // the same version text: the stored file is used and not downloaded again (the download's own re-check
        // is the second version request, this one the third)
        var got = new List<MetaData?>();
        MetadataFetchService.SetMetadata(got.Add);
        Assert.True(Pump.Until(_host!, () => Count(Folder + "version.txt") == 3));
        // The condition can't become true, so this just runs the host for half a second to let a
        // stray second callback or download show itself.
        Pump.Until(_host!, () => false, 0.5);
        Assert.Single(got);
        Assert.Equal(1, Count(Folder + "metadata.json"));

        // a new version text: the stored one first, then the new one
        Serve("v2", Metadata("1.0", App("com.other.game") + "," + App("com.third.game")));
        got.Clear();
        MetadataFetchService.SetMetadata(got.Add);
        Assert.True(Pump.Until(_host!, () => got.Count == 2));
        // The stored file has one app and the new one two, so the counts 1 then 2 prove the order
        // of the callbacks.
        Assert.Equal([1, 2], got.Select(m => m!.GamesData.Length));
        Assert.Equal("v2", MetadataFetchService.CurrentVersion);
    }

    [Fact]
    public void A_file_of_another_version_is_discarded_and_not_fetched_again()
    {
        Serve("v9", Metadata("2.0", App("com.other.game")));
        var manager = Start();
        // Waits on the fetched flag and not on metadata, which stays null when the file is
        // rejected.
        Assert.True(Pump.Until(_host!, () => manager.MetadataFetched));
        // Sixty more frames give a wrong second fetch time to reach the request count below.
        for (int i = 0; i < 60; i++) _host!.Frame();
        Assert.Null(PromotionManager.metadata);
        // Both keys must go: a kept file could be handed over later, and a kept version would mark
        // the rejected file as current.
        Assert.False(Prefs.HasKey(MetadataFetchService.MetadataKey));
        Assert.False(Prefs.HasKey(MetadataFetchService.VersionKey));
        Assert.Equal(1, Count(Folder + "metadata.json"));
        Assert.Contains(_log.Entries, e => e.Text.Contains("plugin_version mismatch. Supported version : 1.0, given : 2.0"));

        // the server moves on: the new file is fetched
        Serve("v10", Metadata("1.0", App("com.other.game")));
        // Passing the manager's own callback takes the new file through the same acceptance check
        // as at boot.
        MetadataFetchService.SetMetadata(manager.OnMetadataUpdate);
        Assert.True(Pump.Until(_host!, () => PromotionManager.metadata != null));
    }

    /// <summary>
    /// Whatever the address holds, the name is 32 hex digits plus an extension when a plain one
    /// exists. Climbing segments and encoded slashes leave no trace: the address ending in
    /// ..%2Fprefs.json keeps just .json, and clip.g%2Ff gets no extension.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/promo/clip.gif", ".gif")]
    [InlineData("https://cdn.example/a/..%2F..%2F..%2Fprefs.json", ".json")]
    [InlineData("https://cdn.example/x/../../../../etc/passwd", "")]
    [InlineData("https://cdn.example/clip", "")]
    [InlineData("https://cdn.example/clip.g%2Ff", "")]
    public void A_media_file_name_is_a_hash_of_its_address_inside_promos(string url, string ext)
    {
        string path = GameData.GetLocalPath(url);
        Assert.Matches("^promos/[0-9a-f]{32}" + System.Text.RegularExpressions.Regex.Escape(ext) + "$", path);
        // The query counts towards the hash, so a new ?v= value gives a new file and not a stale
        // cached one.
        Assert.NotEqual(path, GameData.GetLocalPath(url + "?v=2"));
    }

    /// <summary>
    /// Plain http passes for the loopback address but not for a named host; other schemes and text
    /// that is no address are refused.
    /// </summary>
    [Theory]
    [InlineData("https://promo.example", true)]
    [InlineData("http://127.0.0.1:8080", true)]
    [InlineData("http://promo.example", false)]
    [InlineData("ftp://promo.example", false)]
    [InlineData("file:///etc", false)]
    [InlineData("not an address", false)]
    public void Only_https_promotion_hosts_are_taken_from_remote_values(string host, bool accepted) =>
        Assert.Equal(accepted, MetadataFetchService.IsAcceptedHost(host));

    [Fact]
    public void Media_are_cached_by_address_and_a_failed_download_leaves_no_file()
    {
        _files["/m/one/clip.gif"] = Gif;
        // Both clips are called clip.gif but lie in different folders, so a cache keyed by file
        // name would mix them up. This one holds PNG bytes and still counts as cached, since
        // caching does not depend on the clip being playable.
        _files["/m/two/clip.gif"] = Png;
        _files["/m/pic.png"] = Png;
        // No metadata is served here, so the boot fetch gets 404 and the GameData objects are
        // parsed by hand.
        Start();
        var a = new GameData();
        a.Parse(System.Text.Json.Nodes.JsonNode.Parse(App("a", Url + "/m/one/clip.gif", Url + "/m/pic.png"))!.AsObject());
        var b = new GameData();
        b.Parse(System.Text.Json.Nodes.JsonNode.Parse(App("b", Url + "/m/two/clip.gif", Url + "/m/missing.png"))!.AsObject());
        // Neither a file nor a javascript address may be fetched; the routine must still finish,
        // with nothing cached.
        var c = new GameData();
        c.Parse(System.Text.Json.Nodes.JsonNode.Parse(App("c", "file:///etc/hostname", "javascript:alert(1)"))!.AsObject());
        foreach (var app in new[] { a, b, c })
        {
            var run = _host!.Runtime.Routines.StartGlobal(app.CacheAsync());
            Assert.True(Pump.Until(_host, () => run.IsDone));
        }
        Assert.True(a.IsVideoCached && b.IsVideoCached && a.IsImageCached);
        Assert.NotEqual(a.videoPath, b.videoPath);
        Assert.Equal(Gif, File.ReadAllBytes(Path.Combine(_data, a.videoPath)));
        Assert.False(b.IsImageCached);
        // The missing picture answers 404, and the error reply must not be stored under the
        // picture's path.
        Assert.False(File.Exists(Path.Combine(_data, b.imagePath)));
        Assert.False(c.IsVideoCached || c.IsImageCached);
        Assert.DoesNotContain(_server.Seen, r => r.Path.Contains("etc"));
        // Looks through the whole data folder, so a file written outside promos fails the test
        // wherever it lands.
        Assert.All(Directory.EnumerateFiles(_data, "*", SearchOption.AllDirectories),
            f => Assert.StartsWith(Path.Combine(_data, "promos"), f));
    }

    /// <summary>
    /// A wide screen takes the landscape placement, 400 wide. A tall one and a square one both take
    /// the portrait placement, 200 wide. PauseMenu has no placement in either list, so the box
    /// stays hidden.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "MainMenu", true, 400f)]
    [InlineData(720, 1280, "MainMenu", true, 200f)]
    [InlineData(720, 720, "MainMenu", true, 200f)]
    [InlineData(1280, 720, "PauseMenu", false, 0f)]
    public void The_box_shows_by_the_placement_of_its_location_in_the_orientation_set(int w, int h, string location, bool shown, float width)
    {
        _files["/m/pic.png"] = Png;
        Serve("v1", Metadata("1.0", App("com.other.game", image: Url + "/m/pic.png")));
        var manager = Start(w, h);
        QVPManager.RegisterSceneLocation(location);
        // That nothing appears can be seen only by waiting, so the hidden case uses a shorter
        // limit to keep the test quick.
        Assert.Equal(shown, Pump.Until(_host!, () => CrossPromotions_Core.IsShowing, shown ? 10 : 1));
        Assert.Equal(shown, Box(manager).SceneObject.ActiveSelf);
        if (!shown) return;
        Assert.Equal(width, Box(manager).SizeDelta.X);
        Assert.Same(manager.currentGameData!.imageTexture, Box(manager).SceneObject.GetComponent<RawImage>()!.Picture);
        // The fallback is -1, so reading 0 proves that the key was written and not just absent.
        Assert.Equal(0, Prefs.GetInt(PromotionManager.WeeklyShowCountKey, -1));

        // the same location again does nothing; no location hides the box
        QVPManager.RegisterSceneLocation(location);
        Assert.True(Box(manager).SceneObject.ActiveSelf);
        QVPManager.RegisterSceneLocation(null);
        Assert.False(CrossPromotions_Core.IsShowing);
    }

    [Fact]
    public void Installed_apps_are_passed_over_and_with_all_installed_nothing_shows()
    {
        _files["/m/pic.png"] = Png;
        Serve("v1", Metadata("1.0", App("com.installed", image: Url + "/m/pic.png") + "," + App("com.fresh", image: Url + "/m/pic.png")));
        var manager = Start();
        // Added after boot but before a location is set, so the choice made at that moment has to
        // respect it.
        AppInstallsRepo.AddInstalledApps("com.installed");
        QVPManager.RegisterSceneLocation("MainMenu");
        Assert.True(Pump.Until(_host!, () => CrossPromotions_Core.IsShowing));
        Assert.Equal("com.fresh", manager.currentGameData!.packageId);

        // The metadata is static, so a new manager sees it too. Cut to its first entry it holds
        // com.installed alone, and no app is left to choose.
        var none = new PromotionManager();
        PromotionManager.metadata!.GamesData = PromotionManager.metadata.GamesData.Take(1).ToArray();
        Assert.Null(none.GetEligibleGameData());
    }

    [Fact]
    public void A_broken_animation_falls_back_to_the_picture_and_a_tap_opens_the_store_and_is_reported()
    {
        // The download succeeds but the content can't be decoded, so the fallback has to happen at
        // playback and not in the cache.
        _files["/m/clip.gif"] = System.Text.Encoding.UTF8.GetBytes("not a gif at all");
        _files["/m/pic.png"] = Png;
        Serve("v1", Metadata("1.0", App("com.other.game", Url + "/m/clip.gif", Url + "/m/pic.png")));
        var manager = Start();
        QVPManager.RegisterSceneLocation("MainMenu");
        Assert.True(Pump.Until(_host!, () => CrossPromotions_Core.IsShowing));
        var raw = Box(manager).SceneObject.GetComponent<RawImage>()!;
        Assert.Same(manager.currentGameData!.imageTexture, raw.Picture);
        Assert.Contains(_log.Entries, e => e.Text.Contains("cannot play"));

        _host!.Frame();
        Assert.True(UiTest.TryClick(Box(manager).SceneObject, out var why), why);
        Assert.Equal(["https://store.example/app"], _host.Urls.Opened);
        // Single demands exactly one click event, so a tap reported twice fails as well.
        var click = Assert.Single(_events.Events, e => e.name == "promo_click");
        Assert.Equal(("MainMenu", "com.other.game"), ((string?)click.parameters["location"], (string?)click.parameters["package"]));
    }

    [Fact]
    public void A_store_link_that_is_not_http_is_not_opened()
    {
        _files["/m/pic.png"] = Png;
        Serve("v1", Metadata("1.0", App("com.other.game", image: Url + "/m/pic.png", store: "file:///bin/sh")));
        var manager = Start();
        QVPManager.RegisterSceneLocation("MainMenu");
        Assert.True(Pump.Until(_host!, () => CrossPromotions_Core.IsShowing));
        _host!.Frame();
        // Calls the click handler directly; with a file address as store link the list of opened
        // addresses must stay empty.
        manager.OnVideoClicked();
        Assert.Empty(_host.Urls.Opened);
    }

    private static readonly byte[] PortraitGif = Convert.FromBase64String(
        "R0lGODlhAgAEAPAAAP8AAAAAACH5BAAAAAAAIf8LTkVUU0NBUEUyLjADAQAAACwAAAAAAgAEAAACA4RvBQAh+QQACgAAACwAAAAAAgAEAIAAAP8AAAACA4RvBQA7");

    /// <summary>
    /// The first clip leaves the box at its 400 by 200 placement, while the portrait clip shrinks
    /// it to 2 by 4.
    /// </summary>
    [Theory]
    [InlineData(false, 400f, 200f)]
    [InlineData(true, 2f, 4f)]
    public void An_animation_plays_in_the_box_and_a_portrait_one_sizes_it(bool portrait, float width, float height)
    {
        _files["/m/clip.gif"] = portrait ? PortraitGif : Gif;
        Serve("v1", Metadata("1.0", App("com.other.game", Url + "/m/clip.gif")));
        var manager = Start();
        QVPManager.RegisterSceneLocation("MainMenu");
        Assert.True(Pump.Until(_host!, () => CrossPromotions_Core.IsShowing));
        var player = Box(manager).SceneObject.GetComponent<AnimatedImagePlayer>()!;
        Assert.True(player.IsPlaying);
        var raw = Box(manager).SceneObject.GetComponent<RawImage>()!;
        Assert.NotNull(raw.Picture);
        // Lets the animation run for a while before the size is read, so a later frame that
        // resized the box would be caught.
        _host!.StepSeconds(0.5);
        Assert.Equal((width, height), (Box(manager).SizeDelta.X, Box(manager).SizeDelta.Y));
    }

    [Fact]
    public void A_download_cut_off_midway_leaves_no_file_to_reuse()
    {
        // a server that promises 1000 bytes, sends 10 and hangs up, for at most a few connections
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 asks the system for a free port, which is known once the listener has started.
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // The server runs on its own task because the test thread is busy pumping the host. Nobody
        // awaits it: a waiting accept ends when the listener is stopped or after ten seconds.
        var serving = Task.Run(async () =>
        {
            for (int i = 0; i < 4; i++)
            {
                using var client = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(10));
                var stream = client.GetStream();
                var buffer = new byte[4096];
                await stream.ReadAsync(buffer);
                // The header promises 1000 bytes, 10 follow, and disposing the client closes the
                // connection, so the body ends 990 bytes short although the status was 200.
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n"));
                await stream.WriteAsync(Gif.AsMemory(0, 10));
            }
        });
        try
        {
            Start();
            var app = new GameData();
            app.Parse(System.Text.Json.Nodes.JsonNode.Parse(App("a", $"http://127.0.0.1:{port}/clip.gif", $"http://127.0.0.1:{port}/pic.png"))!.AsObject());
            var run = _host!.Runtime.Routines.StartGlobal(app.CacheAsync());
            Assert.True(Pump.Until(_host, () => run.IsDone));
            Assert.False(app.IsVideoCached || app.IsImageCached);
            // Enumerating throws if promos does not exist, so this shows that the folder was made
            // and that no partial file stayed in it.
            Assert.Empty(Directory.EnumerateFiles(Path.Combine(_data, "promos")));
        }
        finally
        {
            listener.Stop();
        }
    }
}
