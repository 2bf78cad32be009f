/*
 * Boots the real game against one loopback server and follows a single run through remote values,
 * a promotion click and a downloaded level. The test first fills the server's files under paths
 * built from the device identifier and version, then hands the server address to each service
 * through settings, and only then boots. After that it steps the game's host until each stage is
 * reached, since nothing advances between steps. The promotion part runs on the main menu and has
 * to finish before the level loads, because the box must be gone during play.
 */
using System.Text;
using Kovir.Engine.Content;
using Kovir.Engine.UI;
using Project.Scripts;
using Kovir.Game.Tests.Networking;
using Kovir.Game.Tests.Shell;
using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Scripts.Core;
using Project.Scripts.UI;
using QVP.Core.Modules;
using QVP.Core.Utils;
using QVP.CrossPromotions;
using QVP.RemoteConfiguration;
using QVP.RemoteContent;

namespace Kovir.Game.Tests.Remote;

/// <summary>The real game with its remote configuration, content and promotion services on one loopback server.</summary>
public sealed class RemoteServicesInTheGameTests : IDisposable
{
    private const string ForestGroup = "Jungle_enviorment_01";
    private static readonly byte[] Png = ImageConversion.EncodeToPNG(new Texture2D(8, 8));

    private readonly ContentServer _server = new();
    private readonly string _data = Directory.CreateTempSubdirectory("kk-e2e").FullName;
    private readonly ScriptedConnection _connection = new();
    private GameDriver? _game;

    public void Dispose()
    {
        // The game goes first, as it still uses the server and the data directory. A directory
        // that cannot be deleted because of an I/O error is left behind and does not fail the
        // test.
        _game?.Dispose();
        _server.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Adds up the level counts of the environments listed before the forest, which gives the
    /// zero-based number of its first level. With 10 and 12 levels ahead of it the result is 22.
    /// Without a forest entry it would be the total of all levels.
    /// </summary>
    private static int FirstForestLevel => ContentData.Environments.environmentDetails
        .TakeWhile(d => d.environment != EnvironmentType.FOREST).Sum(d => d.levels.Length);

    [Fact]
    public void Remote_values_a_promotion_box_and_a_downloaded_level_group_come_from_the_configured_server()
    {
        // The same identifier is part of the promotion and the content paths, so both must be
        // built from it or the services ask for files the server does not hold.
        string id = new DeviceInfo().Identifier;
        _server.Files["/config/google.json"] = Encoding.UTF8.GetBytes("""{"native_ad_start": 3, "crosspromo_host": "http://promo.example.com"}""");
        string promo = "/google/" + id + "/";
        _server.Files[promo + "version.txt"] = "7"u8.ToArray();
        _server.Files["/m/pic.png"] = Png;
        // Three dollar signs make only triple braces an interpolation, so the double braces
        // closing the JSON stay literal. The picture address has to carry the server's own URL.
        _server.Files[promo + "metadata.json"] = Encoding.UTF8.GetBytes($$$"""
            {"result": {"version": "1.0", "placements": [{"name": "MainMenu", "anchor": [1, 0], "size": [320, 180], "pivot": [1, 0], "position": [-20, 20]}],
             "gamesData": [{"packageId": "com.other.game", "downloadUrl": "https://store.example/other", "imageUrl": "{{{_server.Url}}}/m/pic.png"}]}}
            """);
        string location = "/" + id + "/google/" + RemoteContent_Core.CutVersion(new DeviceInfo().Version) + "/";
        // Publishing has to come before the copy loop, which reads the catalog entries that this
        // call stores under the default location.
        _server.Publish(new() { [ForestGroup] = [("forest.zip", ContentServer.Zip(("tracks/forest.json", "{\"laps\": 2}")))] });
        // the content server is laid out under this build's identifier and version
        foreach (var name in new[] { "catalog.json", "catalog.hash" })
            _server.Files[location + name] = _server.Files[ContentServer.Location + name];

        var settings = new Kovir.Engine.Settings();
        // The probe address stays on the loopback interface; the connection state comes from the
        // scripted connection installed during boot.
        settings.Set("connectivity.probeUrl", "http://127.0.0.1:9/");
        settings.Set(RemoteConfigService.HostSetting, _server.Url + "/config");
        settings.Set(MetadataFetchService.HostSetting, _server.Url);
        settings.Set(ContentSystem.LoadPathSetting, _server.Url);
        // Settings must be complete here, because the services pick up their hosts while the game
        // starts. The temporary directory keeps downloads apart from those of other runs.
        _game = GameDriver.Boot(GameDriver.ConsentedStore(), _ => _connection.Install(), new DeviceInfo { PersistentDataPath = _data }, settings);
        var game = _game;

        // Both services finish over several frames, so values are read only once both report
        // ready. The 3 below can only come from the server, since the fallback passed in is 0.
        Assert.True(Pump.Until(game.Host, () => RemoteConfig_Core.IsInitialized && RemoteContent_Core.IsInitialized));
        Assert.Equal(3, RC_Variable<int>.Get("native_ad_start").Value(0));
        // a plain-http promotion host from the remote values is not taken: the setting stays
        Assert.Equal(_server.Url, MetadataFetchService.HostUrl);

        Assert.True(Pump.Until(game.Host, () => CrossPromotions_Core.IsShowing));
        // Looks under the manager first and falls back to a search by component, so the click does
        // not depend on where the box is parented.
        var box = QVPManager.Instance.Transform.Find("Promotions(Clone)")?.Find("Video") ?? FindBox();
        Assert.True(UiTest.TryClick(box.SceneObject, out var why), why);
        Assert.Equal(["https://store.example/other"], game.Host.Urls.Opened);

        // Connectivity is awaited before the level loads, because the forest group has to be
        // fetched from the server.
        Assert.True(game.RunUntil(() => InternetConnectivity.IsConnected, 300));
        PlayerData.CurrentLevel = FirstForestLevel;
        LevelManager.LoadGame();
        Assert.True(Pump.Until(game.Host, () => ContentGroupHandle.Find(ForestGroup)?.state == ContentGroupHandle.State.Downloaded, 20));
        game.WaitForScreen(ScreenType.GAMEPLAY, 60 * 30);
        Assert.Equal("Forest", SceneManager.ActiveScene.Name);
        Assert.False(CrossPromotions_Core.IsShowing);
        // The cast doubles as a check, since another provider type would throw. Reading the text
        // back shows that the zip made above was really downloaded and opened.
        var provider = (RemoteBundleProvider)ContentSystem.RemoteProvider!;
        Assert.Equal("{\"laps\": 2}", provider.TryReadText(ForestGroup, "tracks/forest.json"));
        // Compares the whole error list, so the refused promotion host must be the only error of
        // the run.
        Assert.Equal(["[QVP] crosspromo_host is not an https address and is not used: http://promo.example.com"], game.Errors);
    }

    private static Transform FindBox() =>
        SceneObject.FindObjectOfType<PromotionManager>()!.Transform.Find("Video") ?? throw new InvalidOperationException("no box");
}
