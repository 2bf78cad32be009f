/*
 * Holds a loopback content server and the tests that size, download, cache and refuse bundle
 * groups through it. ContentServer.Publish stores bundles, catalog and hash in Files, and Status
 * and Delay change the reply for a single path. Start publishes two groups, boots a headless host
 * with the RemoteContent module and returns its bundle provider. The tests then pump frames until
 * a group handle reaches the state they want, and compare the server's request log, the provider
 * and the data folder.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Kovir.Engine.Content;
using Kovir.Game.Tests.Networking;
using Kovir.Game.Tests.ServiceLayer;
using Kovir.Game.Tests.Shell;
using QVP.Core.Modules;
using QVP.Core.Utils;
using QVP.RemoteContent;

namespace Kovir.Game.Tests.Remote;

/// <summary>A content server on loopback: a catalog of two groups and their bundles, with per-test twists.</summary>
internal sealed class ContentServer : IDisposable
{
    public const string AppId = "com.test.kart";
    /// <summary>
    /// Must agree with the device the tests set up: the same identifier, and version 1.4.2 cut to
    /// 1.4.
    /// </summary>
    public const string Location = "/" + AppId + "/google/1.4/";

    public readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    /// <summary>
    /// An entry here replaces the normal reply, even when Files has bytes for the path.
    /// </summary>
    public readonly Dictionary<string, int> Status = new(StringComparer.Ordinal);
    /// <summary>
    /// Milliseconds to hold a reply back, which gives a test time to see the state in between.
    /// </summary>
    public readonly Dictionary<string, int> Delay = new(StringComparer.Ordinal);
    public readonly LoopbackServer Server;
    private int _requests;

    public ContentServer()
    {
        Server = new LoopbackServer(Answer);
    }

    public string Url => Server.Url.TrimEnd('/');

    private Reply Answer(SeenRequest r)
    {
        // bounded: a test that runs away stops being answered
        if (Interlocked.Increment(ref _requests) > 200) return new Reply(503);
        // Status is looked up before Files, so a test can break a published bundle without
        // removing it.
        if (Status.TryGetValue(r.Path, out var status)) return new Reply(status, DelayMs: Delay.GetValueOrDefault(r.Path));
        return Files.TryGetValue(r.Path, out var bytes)
            ? new Reply(200, Bytes: bytes, ContentType: "application/octet-stream", DelayMs: Delay.GetValueOrDefault(r.Path))
            : new Reply(404);
    }

    /// <summary>
    /// Entry names are written as given, which lets a test build a bundle with a climbing or
    /// absolute path.
    /// </summary>
    public static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive has to be disposed before ToArray, because its directory is written at that
        // point; leaving the stream open keeps the bytes readable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, text) in entries)
            {
                // Closed on each pass, since an archive being created allows one open entry at a
                // time.
                using var w = new StreamWriter(zip.CreateEntry(name).Open());
                w.Write(text);
            }
        return ms.ToArray();
    }

    /// <summary>Serves the bundles under /b/ and a catalog naming them per group.</summary>
    public string Publish(Dictionary<string, (string Bundle, byte[] Bytes)[]> groups, string extraId = "builtin:Forest")
    {
        // Gathers the bundle addresses and then extraId for the flat id list, which stands beside
        // the groups in the catalog.
        var ids = new List<string>();
        var json = new StringBuilder("{\"groups\": {");
        bool firstGroup = true;
        foreach (var (key, bundles) in groups)
        {
            if (!firstGroup) json.Append(',');
            firstGroup = false;
            json.Append('"').Append(key).Append("\": [");
            for (int i = 0; i < bundles.Length; i++)
            {
                var (name, bytes) = bundles[i];
                Files["/b/" + name] = bytes;
                string address = Url + "/b/" + name;
                ids.Add(address);
                // Size and checksum come from the real bytes, so a published bundle matches its
                // catalog entry.
                string sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
                json.Append(i > 0 ? "," : "").Append($"{{\"address\": \"{address}\", \"size\": {bytes.Length}, \"sha256\": \"{sha}\"}}");
            }
            json.Append(']');
        }
        ids.Add(extraId);
        json.Append("}, \"m_InternalIds\": [").Append(string.Join(",", ids.Select(i => "\"" + i + "\""))).Append("]}");
        string catalog = json.ToString();
        Files[Location + "catalog.json"] = Encoding.UTF8.GetBytes(catalog);
        // The hash covers the exact bytes of the catalog, so it can be made only once the text is
        // complete. Changing catalog.json in Files afterwards leaves this hash out of step.
        Files[Location + "catalog.hash"] = Encoding.UTF8.GetBytes(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(catalog))));
        return catalog;
    }

    public void Dispose() => Server.Dispose();
}

public sealed class RemoteContentModuleTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly ContentServer _server = new();
    private readonly string _data = Directory.CreateTempSubdirectory("kk-content").FullName;
    /// <summary>
    /// Stands in for the network state; a test can set it offline before Start or switch it while
    /// running.
    /// </summary>
    private readonly ScriptedConnection _net = new();
    private HeadlessHost? _host;

    private static readonly byte[] Jungle1 = ContentServer.Zip(("tracks/jungle.json", "{\"a\":1}"));
    private static readonly byte[] Jungle2 = ContentServer.Zip(("scenery/jungle.json", "{\"b\":2}"), ("notes.txt", "hi"));
    private static readonly byte[] Snow = ContentServer.Zip(("tracks/snow.json", "{\"c\":3}"));

    public void Dispose()
    {
        _log.Dispose();
        _host?.Dispose();
        _server.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Tests that publish their own catalog pass withCatalog false. With waitForCatalog false the
    /// method returns while the catalog may still be on its way.
    /// </summary>
    private RemoteBundleProvider Start(bool withCatalog = true, bool waitForCatalog = true)
    {
        if (withCatalog)
            _server.Publish(new()
            {
                ["Jungle"] = [("jungle1.zip", Jungle1), ("jungle2.zip", Jungle2)],
                ["Snow"] = [("snow.zip", Snow)],
            });
        var settings = new Settings();
        settings.Set(ContentSystem.LoadPathSetting, _server.Url);
        _host = new HeadlessHost(null, new HeadlessOptions
        {
            Settings = settings,
            Device = new DeviceInfo { Identifier = ContentServer.AppId, Version = "1.4.2", PersistentDataPath = _data },
        });
        _net.Install();
        var config = DataAsset.CreateInstance<CoreConfig>();
        var content = DataAsset.CreateInstance<RemoteContent>();
        new SceneObject("QVPManager").AddComponent<QVPManager>(m => m.modules = new List<QVP.Module?> { config, content });
        // The manager must be initialized in both cases; the content module has to be ready too
        // unless the caller gave up that wait.
        Assert.True(Pump.Until(_host, () => QVPManager.Current?.IsInitialized == true && (RemoteContent_Core.IsInitialized || !waitForCatalog)));
        return (RemoteBundleProvider)ContentSystem.RemoteProvider!;
    }

    private RemoteContentGroupHandle Group(string key) => (RemoteContentGroupHandle)RemoteContent_Core.GetGroupHandle(key, true)!;

    [Fact]
    public void A_group_is_sized_then_downloaded_with_progress_into_the_cache_and_read_from_there()
    {
        // Holding the second bundle back keeps the group half done long enough for the progress to
        // be sampled.
        _server.Delay["/b/jungle2.zip"] = 300;
        var provider = Start();
        var jungle = Group("Jungle");
        Assert.True(Pump.Until(_host!, () => jungle.state == ContentGroupHandle.State.Initialized));
        Assert.Equal(0f, jungle.downloadProgress);

        jungle.Download();
        var seen = new List<float>();
        // The condition doubles as a sampler: it notes the progress each time it is checked, until
        // the group is downloaded.
        Assert.True(Pump.Until(_host!, () => { seen.Add(jungle.downloadProgress); return jungle.state == ContentGroupHandle.State.Downloaded; }));
        // The first bundle's share of all bytes. The cast comes before the division, which would
        // otherwise give 0 in whole numbers.
        float half = (float)Jungle1.Length / (Jungle1.Length + Jungle2.Length);
        Assert.Contains(seen, p => Math.Abs(p - half) < 0.01f);
        Assert.Equal("{\"b\":2}", provider.TryReadText("Jungle", "scenery/jungle.json"));
        Assert.Equal("hi", provider.TryReadText("Jungle", "notes.txt"));
        Assert.False(provider.IsLoaded("Snow"));

        // a download while downloaded starts nothing; a later handle of the cached group is done after its size query
        int requests = _server.Server.Seen.Count;
        // Downloading again must be a no-op, shown by a request count that stays the same over the
        // next frame.
        jungle.Download();
        _host!.Frame();
        Assert.Equal(requests, _server.Server.Seen.Count);
        var again = new RemoteContentGroupHandle("Jungle-copy");
        Assert.Equal(ContentGroupHandle.State.Empty, again.state);
        var size = ContentSystem.GetDownloadSizeAsync("Jungle");
        // Nothing is left to fetch for a cached group, so its size is 0, and the answer is there
        // without pumping a frame.
        Assert.Equal(0L, size.Result);
    }

    [Fact]
    public void A_size_query_asked_while_the_catalog_is_on_its_way_waits_for_it()
    {
        // The catalog is held back so that the size query below is asked before it arrives.
        _server.Delay[ContentServer.Location + "catalog.json"] = 300;
        var provider = Start(waitForCatalog: false);
        var size = ContentSystem.GetDownloadSizeAsync("Snow");
        // Not being done yet shows that the query waits and does not answer with a size for an
        // unknown group.
        Assert.False(size.IsDone);
        Assert.True(Pump.Until(_host!, () => size.IsDone));
        Assert.Equal(Snow.Length, size.Result);
    }

    [Fact]
    public void A_download_asked_for_offline_waits_for_the_network()
    {
        // Start still waits for the catalog here, so being offline holds back the group download
        // and not the catalog.
        _net.Online = false;
        Start();
        var snow = Group("Snow");
        snow.Download();
        for (int i = 0; i < 30; i++) _host!.Frame();
        Assert.NotEqual(ContentGroupHandle.State.Downloading, snow.state);
        Assert.DoesNotContain(_server.Server.Seen, r => r.Path == "/b/snow.zip");

        // Download is not called again: the request made offline has to go on by itself.
        _net.Set(true);
        Assert.True(Pump.Until(_host!, () => snow.state == ContentGroupHandle.State.Downloaded));
    }

    [Fact]
    public void A_failed_download_releases_and_clears_that_group_alone()
    {
        var provider = Start();
        var jungle = Group("Jungle");
        var snow = Group("Snow");
        // Snow is completed first, so that the failure of Jungle has something loaded and cached
        // it could wrongly clear.
        snow.Download();
        Assert.True(Pump.Until(_host!, () => snow.state == ContentGroupHandle.State.Downloaded));

        // The first Jungle bundle arrives and the second fails, so the group breaks off part of
        // the way through.
        _server.Status["/b/jungle2.zip"] = 500;
        jungle.Download();
        // Initialized is also the state before a download, so Downloading must be seen first;
        // otherwise the next wait could pass too early.
        Assert.True(Pump.Until(_host!, () => jungle.state == ContentGroupHandle.State.Downloading));
        Assert.True(Pump.Until(_host!, () => jungle.state == ContentGroupHandle.State.Initialized && _log.Entries.Any(e => e.Text == "ASSET IS RELEASED DUE TO NETWORK FAILURE")));
        _host!.Frame();

        // The progress keeps the share of the bundle that did arrive, above 0 and below 1.
        Assert.True(jungle.downloadProgress > 0f && jungle.downloadProgress < 1f);
        Assert.False(provider.IsLoaded("Jungle"));
        Assert.False(Directory.Exists(Path.Combine(_data, "content", "groups")) && ContentSystem.GetDownloadSizeAsync("Jungle").Result == 0);
        // The full size counts again, including the bundle that had arrived, so nothing of the
        // group stayed in the cache.
        Assert.Equal(Jungle1.Length + Jungle2.Length, ContentSystem.GetDownloadSizeAsync("Jungle").Result);
        // the other group stays loaded and cached
        Assert.True(provider.IsLoaded("Snow"));
        Assert.Equal(0L, ContentSystem.GetDownloadSizeAsync("Snow").Result);
    }

    [Fact]
    public void A_second_download_of_a_group_on_its_way_joins_the_first()
    {
        _server.Delay["/b/snow.zip"] = 300;
        Start();
        var snow = Group("Snow");
        Assert.True(Pump.Until(_host!, () => snow.state == ContentGroupHandle.State.Initialized));
        // The delay keeps this download in flight while a second one and a list naming Snow twice
        // are started. All of them must finish on a single request for the bundle.
        var first = _host!.Runtime.Routines.StartGlobal(snow.DownloadAsync());
        _host.Frame();
        var second = _host.Runtime.Routines.StartGlobal(snow.DownloadAsync());
        var both = _host.Runtime.Routines.StartGlobal(RemoteContent_Core.DownloadContentAsync(["Snow", "Snow"]));
        Assert.True(Pump.Until(_host, () => first.IsDone && second.IsDone && both.IsDone));
        Assert.Equal(ContentGroupHandle.State.Downloaded, snow.state);
        Assert.Single(_server.Server.Seen, r => r.Path == "/b/snow.zip");
    }

    /// <summary>
    /// Three entries try to leave the folder, by climbing, by an absolute path and by climbing from
    /// a subfolder; the other two are file types that are refused.
    /// </summary>
    [Theory]
    [InlineData("../escape.json")]
    [InlineData("/abs.json")]
    [InlineData("tracks/../../escape.json")]
    [InlineData("run.sh")]
    [InlineData("Game.dll")]
    public void A_hostile_bundle_is_refused_and_leaves_nothing(string entry)
    {
        // The good entry comes first, so the test also shows that a bundle is refused as a whole
        // and not just the entry at fault.
        _server.Publish(new() { ["Bad"] = [("bad.zip", ContentServer.Zip(("ok.json", "{}"), (entry, "x")))] });
        var provider = Start(withCatalog: false);
        var bad = Group("Bad");
        bad.Download();
        Assert.True(Pump.Until(_host!, () => _log.Entries.Any(e => e.Text.Contains("refused"))));
        // After the refusal the handle goes back to Initialized and does not stay stuck in
        // Downloading.
        Assert.True(Pump.Until(_host!, () => bad.state == ContentGroupHandle.State.Initialized));
        Assert.False(provider.IsLoaded("Bad"));
        Assert.False(File.Exists(Path.Combine(_data, "escape.json")));
        Assert.False(File.Exists(Path.Combine(_data, "content", "escape.json")));
        // The catalog is the one file that may remain, which rules out the archive, ok.json and
        // any half-unpacked folder.
        Assert.DoesNotContain(Directory.EnumerateFiles(Path.Combine(_data, "content"), "*", SearchOption.AllDirectories), f => !f.EndsWith("catalog.json", StringComparison.Ordinal));
    }

    [Fact]
    public void A_catalog_served_over_http_cannot_name_local_files()
    {
        // Written by hand because Publish gives http addresses to its bundles, and this case needs
        // a file address.
        _server.Files[ContentServer.Location + "catalog.json"] =
            Encoding.UTF8.GetBytes("{\"groups\": {\"Bad\": [{\"address\": \"file:///etc/hostname\", \"size\": 5}]}}");
        var settings = new Settings();
        settings.Set(ContentSystem.LoadPathSetting, _server.Url);
        _host = new HeadlessHost(null, new HeadlessOptions
        {
            Settings = settings,
            Device = new DeviceInfo { Identifier = ContentServer.AppId, Version = "1.4.2", PersistentDataPath = _data },
        });
        // Installs the provider without the module, so the result of loading the catalog can be
        // read directly.
        ContentSystem.RemoteProvider = new RemoteBundleProvider(_host.Runtime);
        var init = ContentSystem.InitializeAsyncFrom(_server.Url);
        Assert.True(Pump.Until(_host, () => init.IsDone));
        // The query ends with false: one local address is enough to have the catalog turned down.
        Assert.False(init.Result);
        Assert.Contains(_log.Entries, e => e.Text.Contains("is not an http or https address"));
    }

    [Fact]
    public void DownloadContent_reports_percent_and_no_load_path_keeps_everything_built_in()
    {
        Start();
        var seen = new List<float>();
        // This event reports percent from 0 to 100, unlike a handle's downloadProgress, which runs
        // from 0 to 1.
        RemoteContent_Core.Instance!.OnDownloadProgress += seen.Add;
        var run = _host!.Runtime.Routines.StartGlobal(RemoteContent_Core.DownloadContentAsync(["Jungle", "Snow"]));
        Assert.True(Pump.Until(_host, () => run.IsDone));
        Assert.NotEmpty(seen);
        Assert.All(seen, p => Assert.InRange(p, 0f, 100f));
        // The log text is passed as the failure message, so a failed download shows its reason.
        Assert.True(((RemoteBundleProvider)ContentSystem.RemoteProvider!).IsLoaded("Snow"), string.Join("\n", _log.Entries.Select(e => e.Text)));

        // This host has no load path. RemoteProvider, set by the first host, must be null again,
        // and a new module must come up disabled.
        using var plain = new HeadlessHost(null, new HeadlessOptions { Device = new DeviceInfo { PersistentDataPath = _data } });
        var module = DataAsset.CreateInstance<RemoteContent>();
        Assert.False(RemoteContent_Core.IsEnabled);
        Assert.Null(ContentSystem.RemoteProvider);
        Assert.False(module.enableRemoteContent);
    }
}
