/*
 * Boots the RemoteConfig module against a loopback server and checks which environment file it
 * asks for, how values and callbacks arrive, and what remains when the fetch fails or no address
 * is set. Start creates the module and lets a test adjust it or add listeners before QVPManager is
 * added, since that sets the fetch going. The tests then pump frames until RemoteConfig_Core
 * reports ready and read values through RC_Variable or the module's typed getters.
 */
using Kovir.Game.Tests.Networking;
using Kovir.Game.Tests.ServiceLayer;
using QVP.Core.Modules;
using QVP.Core.Utils;
using QVP.RemoteConfiguration;

namespace Kovir.Game.Tests.Remote;

public sealed class RemoteConfigModuleTests : IDisposable
{
    private readonly LogCapture _log = new();
    private HeadlessHost? _host;
    /// <summary>
    /// Variables are looked up by key through static calls, so a random prefix per test instance
    /// keeps values of one test out of another.
    /// </summary>
    private readonly string _p = "rc" + Guid.NewGuid().ToString("N")[..8] + "_";

    public void Dispose()
    {
        _log.Dispose();
        _host?.Dispose();
    }

    /// <summary>
    /// This probe stays unfinished, so connectivity is left undecided; the fetches below must get
    /// through all the same.
    /// </summary>
    private sealed class PendingProbe : InternetConnectivity.IProbe
    {
        public bool IsDone => false;
        public bool Connected => false;
        public void Release() { }
    }

    /// <summary>
    /// With a null host the address setting is left out, which keeps the module off.
    /// </summary>
    private RemoteConfig Start(string? host, bool debugBuild = false, Action<RemoteConfig>? setUp = null, Action? beforeStart = null)
    {
        var settings = new Settings();
        if (host != null) settings.Set(RemoteConfigService.HostSetting, host);
        _host = new HeadlessHost(null, new HeadlessOptions
        {
            Settings = settings,
            Device = new DeviceInfo { IsDebugBuild = debugBuild, PersistentDataPath = Path.GetTempPath() },
        });
        InternetConnectivity.ProbeFactory = (_, _) => new PendingProbe();
        var config = DataAsset.CreateInstance<CoreConfig>();
        var rc = DataAsset.CreateInstance<RemoteConfig>();
        rc.GooglePlay = "google-env";
        rc.Development = "dev-env";
        // Runs after the default environment names are set, so a test can overwrite them.
        setUp?.Invoke(rc);
        beforeStart?.Invoke();
        new SceneObject("QVPManager").AddComponent<QVPManager>(m => m.modules = new List<QVP.Module?> { config, rc });
        return rc;
    }

    [Fact]
    public void A_fetch_reaches_every_variable_after_the_listeners_in_order_then_the_config_action()
    {
        using var server = new LoopbackServer(new Reply(200,
            $$"""{"{{_p}}level": 12, "{{_p}}name": "Kovir", "{{_p}}ratio": "0.25", "{{_p}}on": true, "{{_p}}obj": {"a": [1, 2]}, "{{_p}}bad": "twelve"}""",
            "application/json"));
        var order = new List<string>();
        RemoteConfig rc = null!;
        rc = Start(server.Url, beforeStart: () =>
        {
            RemoteConfig_Core.OnConfigUpdated += _ => order.Add("first");
            RemoteConfig_Core.OnConfigUpdated += _ => order.Add("second");
        });
        // The level key is already present, so TryAdd must leave it at kept while the other keys
        // are added.
        var dict = new Dictionary<string, string> { [_p + "level"] = "kept" };
        // Subscribing after Start is still in time, because the action fires while frames are
        // pumped below.
        rc.ConfigAction += d => { order.Add("action"); foreach (var (k, v) in d) dict.TryAdd(k, v); };

        Assert.True(Pump.Until(_host!, () => RemoteConfig_Core.IsInitialized));
        Assert.Equal(["first", "second", "action"], order);
        Assert.Equal("/google-env.json", server.Seen.Single().Path);

        Assert.Equal(12, RC_Variable<int>.Get(_p + "level").Value(3));
        Assert.Equal("Kovir", RC_Variable<string>.Get(_p + "name").Value("x"));
        // The ratio is a JSON string, yet it is converted to the number 0.25; a word such as
        // twelve gives the caller's default.
        Assert.Equal(0.25, RC_Variable<double>.Get(_p + "ratio").Value(1.0));
        Assert.True(RC_Variable<bool>.Get(_p + "on").Value(false));
        Assert.Equal(2, (int)RC_Variable<System.Text.Json.Nodes.JsonNode>.Get(_p + "obj").Value(null!)!["a"]![1]!);
        Assert.Equal(5, RC_Variable<int>.Get(_p + "missing").Value(5));

        // typed reads give the caller's default for a value of another type, in the invariant culture
        Assert.Equal(7, rc.GetInt(_p + "bad", 7));
        Assert.Equal(1.5, rc.GetDouble(_p + "bad", 1.5));
        Assert.Equal(1.5, rc.GetDouble(_p + "absent", 1.5));
        Assert.Equal(0.25f, rc.GetFloat(_p + "ratio", 0f));

        // the action adds the keys it lacks with their JSON text and keeps those it has
        Assert.Equal("kept", dict[_p + "level"]);
        Assert.Equal("\"Kovir\"", dict[_p + "name"]);
        Assert.Equal("""{"a": [1, 2]}""", dict[_p + "obj"]);
    }

    /// <summary>
    /// Three ways to fail: an error status, JSON that breaks off, and valid JSON that is an array
    /// and not an object.
    /// </summary>
    [Theory]
    [InlineData(500, "{}")]
    [InlineData(200, "{\"broken\": ")]
    [InlineData(200, "[1, 2]")]
    public void A_failed_or_broken_fetch_still_makes_the_front_ready_once_and_keeps_the_defaults(int status, string body)
    {
        using var server = new LoopbackServer(new Reply(status, body));
        int updates = 0;
        Start(server.Url, beforeStart: () => RemoteConfig_Core.OnConfigUpdated += _ => updates++);

        Assert.True(Pump.Until(_host!, () => RemoteConfig_Core.IsInitialized));
        // Five more frames would reveal a second update, which the count of one rules out.
        for (int i = 0; i < 5; i++) _host!.Frame();
        Assert.Equal(1, updates);
        Assert.Equal(4, RC_Variable<int>.Get(_p + "level").Value(4));
        Assert.Contains(_log.Entries, e => e.Text.Contains("Remote configuration"));
    }

    [Fact]
    public void With_no_address_the_module_stays_off_and_the_values_keep_their_defaults()
    {
        var rc = Start(null);
        // Waits on the manager, because RemoteConfig_Core does not become ready without an
        // address.
        Assert.True(Pump.Until(_host!, () => QVPManager.Current?.IsInitialized == true));
        Assert.Null(RemoteConfig_Core.Instance);
        Assert.False(RemoteConfig_Core.IsInitialized);
        Assert.Equal(ConfigRequestStatus.None, rc.Service.LastStatus);
        Assert.Equal(4, RC_Variable<int>.Get(_p + "level").Value(4));
    }

    /// <summary>
    /// Each of the last three rows takes away one condition, the id, the debug build or the flag,
    /// and each falls back to google-env.
    /// </summary>
    [Theory]
    [InlineData(true, true, "dev-env", "dev-env")]
    [InlineData(true, true, "", "google-env")]
    [InlineData(true, false, "dev-env", "google-env")]
    [InlineData(false, true, "dev-env", "google-env")]
    public void The_development_environment_needs_the_flag_a_debug_build_and_an_id(bool flag, bool debug, string dev, string expected)
    {
        // A 404 is enough: the requested path is what matters, and a failed fetch still makes the
        // module ready.
        using var server = new LoopbackServer(new Reply(404));
        var rc = Start(server.Url, debug, r => { r.useDevelopmentEnvironment = flag; r.Development = dev; });
        Assert.True(Pump.Until(_host!, () => RemoteConfig_Core.IsInitialized));
        Assert.Equal(expected, rc.ChooseEnvironment());
        Assert.Equal("/" + expected + ".json", server.Seen.Single().Path);
    }
}
