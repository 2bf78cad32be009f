/*
 * Checks the start-up request for pre-configuration metadata and the ad configuration request that
 * depends on it. Start builds a host with the manager, which sends the form to the configured
 * server on the following frames; the tests pump until ZamuUtils.IsInitialized, which becomes true
 * on failure too. GetAdConfig then calls back with a node or null, and may be called before the
 * answer is there. Many tests preset the result to an empty JsonObject, so that a null afterwards
 * proves the callback ran.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Kovir.Game.Tests.ServiceLayer;
using QVP.Core.Utils;

namespace Kovir.Game.Tests.Networking;

public sealed class PreConfigTests : IDisposable
{
    private const string AppId = "com.test.kart";

    /// <summary>
    /// The order matters: the form test compares the keys as a sequence, with the ids and the time
    /// zone after these.
    /// </summary>
    private static readonly string[] DefaultFields =
    {
        "package_name", "platform", "app_name", "version", "model", "is_tv", "installed_apps", "os", "graphics_device_name",
        "system_memory_size", "screen_width", "screen_height", "screen_dpi", "app_platform", "installer_name", "unity_version",
        "install_mode", "system_language", "device_name", "processor", "ram", "graphics_ram", "max_texture_size", "test",
    };

    private readonly LogCapture _log = new();
    private HeadlessHost? _host;

    public void Dispose()
    {
        _log.Dispose();
        _host?.Dispose();
    }

    /// <summary>
    /// Stays pending, so the connectivity watch sends nothing of its own during these tests.
    /// </summary>
    private sealed class PendingProbe : InternetConnectivity.IProbe
    {
        public bool IsDone => false;
        public bool Connected => false;
        public void Release() { }
    }

    private HeadlessHost Start(Dictionary<string, string> settings, IDeviceInfo? device = null, Action? beforeFirstFrame = null)
    {
        var s = new Settings();
        foreach (var (k, v) in settings) s.Set(k, v);
        _host = new HeadlessHost(null, new HeadlessOptions
        {
            Settings = s,
            Device = device ?? new DeviceInfo { Identifier = AppId, DeviceUniqueIdentifier = "dev-42", PersistentDataPath = Path.GetTempPath() },
        });
        InternetConnectivity.ProbeFactory = (_, _) => new PendingProbe();
        var config = DataAsset.CreateInstance<CoreConfig>();
        new SceneObject("QVPManager").AddComponent<QVPManager>(m => m.modules = new List<QVP.Module?> { config });
        // Runs once the manager exists but before a frame is stepped, so a test can call the
        // service ahead of the start-up request's answer.
        beforeFirstFrame?.Invoke();
        return _host;
    }

    private static Dictionary<string, string> Hosted(LoopbackServer server, bool coppa = false) => new()
    {
        [ZamuUtils.HostSetting] = server.Url,
        ["coreConfig.coppa"] = coppa ? "true" : "false",
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_form_holds_the_default_fields_in_order_with_the_ids_only_without_coppa(bool coppa)
    {
        // Covers several ways to give a value: a real boolean, the string "true", an explicit
        // null, and disableBrightData left out, which falls back to false.
        using var server = new LoopbackServer(new Reply(200, """{"country":"DE","enable_vfr":true,"disable_promo":"true","ad_config_url":null}"""));
        var host = Start(Hosted(server, coppa));
        // Set after the manager was added but before the first frame, and still in time for the
        // form.
        host.Store.SetString("user_id", "u-7");

        Assert.True(Pump.Until(host, () => ZamuUtils.IsInitialized));

        var seen = server.Seen.Single();
        Assert.Equal(("POST", ZamuUtils.PreConfigPath), (seen.Method, seen.Path));
        Assert.StartsWith(WebForm.ContentType, seen.Header("Content-Type"));
        var form = WebForm.Decode(seen.Text);
        // Without coppa the form has 24 default fields, two ids and the time zone, 27 in all; with
        // coppa the ids are left out, which makes 25.
        var expected = DefaultFields.Concat(coppa ? Array.Empty<string>() : new[] { "user_id", "device_id" }).Append("timezone");
        Assert.Equal(expected, form.Fields.Select(f => f.Key));
        // Only the app's own identifier is reported as installed, not a list of other apps.
        Assert.Equal(AppId, form.Get("installed_apps"));
        Assert.Equal("Google_PlayStore", form.Get("platform"));
        Assert.Equal(("False", "96", "0"), (form.Get("is_tv"), form.Get("screen_dpi"), form.Get("test")));
        Assert.Equal(form.Get("system_memory_size"), form.Get("ram"));
        if (!coppa) Assert.Equal(("u-7", "dev-42"), (form.Get("user_id"), form.Get("device_id")));

        var meta = ZamuUtils.PreConfigMetadata!;
        Assert.Equal(("DE", true, false, true, (string?)null), (meta.country, meta.enableVfr, meta.disableBrightData, meta.disablePromo, meta.adConfigUrl));
    }

    [Theory]
    [InlineData(200, "{}", false)]
    [InlineData(200, "[1,2]", true)]
    [InlineData(200, "\"text\"", true)]
    [InlineData(200, "not json", true)]
    [InlineData(204, "", true)]
    [InlineData(500, "{\"country\":\"FR\"}", true)]
    public void Any_answer_ends_the_request_with_defaults_for_what_it_lacks(int status, string body, bool logsError)
    {
        using var server = new LoopbackServer(new Reply(status, body));
        var host = Start(Hosted(server));

        Assert.True(Pump.Until(host, () => ZamuUtils.IsInitialized));

        // In none of the cases does a value from the server survive: the 500 answer names FR, but
        // its body is not used. An empty object is valid and logs nothing, while the others log
        // exactly one error.
        Assert.Equal(new PreConfigMetadata(), ZamuUtils.PreConfigMetadata);
        Assert.Equal(logsError ? 1 : 0, _log.Entries.Count(e => e.Type == LogType.Error));
        JsonNode? got = new JsonObject();
        ZamuUtils.GetAdConfig(n => got = n);
        host.Step();
        Assert.Null(got);
    }

    [Fact]
    public void Without_a_host_the_request_ends_at_once_and_quietly()
    {
        var host = Start(new Dictionary<string, string>());
        // One frame is enough, because without an address there is nothing to wait for.
        host.Step();

        Assert.True(ZamuUtils.IsInitialized);
        Assert.Equal("UNKNOWN", ZamuUtils.PreConfigMetadata!.country);
        Assert.DoesNotContain(_log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Forwards each call to Inner except the device model getter, which throws. The class is
    /// public and not sealed because DispatchProxy derives a type from it at run time.
    /// </summary>
    public class BrokenDevice : DispatchProxy
    {
        /// <summary>
        /// Must be set right after Create, since the proxy is made through the parameterless
        /// constructor and forwards nothing useful until then.
        /// </summary>
        public IDeviceInfo Inner = null!;

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod!.Name == "get_" + nameof(IDeviceInfo.DeviceModel)) throw new InvalidOperationException("no model");
            return targetMethod.Invoke(Inner, args);
        }
    }

    [Fact]
    public void A_form_that_cannot_be_built_ends_the_request_with_defaults()
    {
        using var server = new LoopbackServer(new Reply(200, "{\"country\":\"DE\"}"));
        var device = DispatchProxy.Create<IDeviceInfo, BrokenDevice>();
        ((BrokenDevice)(object)device).Inner = new DeviceInfo { PersistentDataPath = Path.GetTempPath() };
        var host = Start(Hosted(server), device);
        JsonNode? got = new JsonObject();
        // Asked before the first frame, so this callback is waiting when the form fails and has to
        // be released with null rather than left hanging.
        ZamuUtils.GetAdConfig(n => got = n);

        host.Step(3);

        Assert.True(ZamuUtils.IsInitialized);
        Assert.Equal("UNKNOWN", ZamuUtils.PreConfigMetadata!.country);
        Assert.Null(got);
        // The form fails before anything is sent, so the server sees no request and its DE is not
        // used.
        Assert.Empty(server.Seen);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Exception && e.Text.Contains("no model"));
    }

    [Fact]
    public void Ad_config_waits_for_the_answer_then_posts_to_its_https_address()
    {
        using var tls = new SelfSignedTlsServer();
        // The delay keeps the metadata request open for 300 ms, long enough for the early
        // GetAdConfig call to have to wait. The TLS address ends in a slash, so the result is a
        // path of /ads.
        using var server = new LoopbackServer(new Reply(200, $$"""{"ad_config_url":"{{tls.Url}}ads"}""", DelayMs: 300));
        var settings = Hosted(server);
        // The host must be on the list for the request to go out at all; the space after the comma
        // does not spoil the entry.
        settings[ZamuUtils.AllowListSetting] = "ads.example, 127.0.0.1";
        int calls = 0;
        JsonNode? got = new JsonObject();
        var host = Start(settings, beforeFirstFrame: () => ZamuUtils.GetAdConfig(n => { calls++; got = n; }));

        Assert.True(Pump.Until(host, () => ZamuUtils.IsInitialized));
        Assert.Equal(0, tls.Connections);

        Assert.True(Pump.Until(host, () => calls > 0));
        Assert.Equal(1, calls);
        Assert.Null(got); // the self-signed certificate is refused
        Assert.True(tls.Connections >= 1);
        // A connection was opened but no request followed, so the client turned away during the
        // TLS handshake.
        Assert.Equal(0, tls.CompletedHandshakes);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Text.Contains("SSL"));

        bool house = false;
        ZamuUtils.GetHouseAdConfig(n => house = n == null);
        // The callback has run before the call returns, as no frame is stepped in between.
        Assert.True(house);
    }

    [Theory]
    [InlineData("http://127.0.0.1:{port}/ads", "")]
    [InlineData("/ads", "")]
    [InlineData("ftp://127.0.0.1/ads", "")]
    [InlineData("https://user:pw@127.0.0.1:{tls}/ads", "")]
    [InlineData("https://127.0.0.1:{tls}/ads", "ads.example,*.example")]
    public void Ad_config_addresses_that_are_not_allowed_https_are_refused_without_a_request(string address, string allowList)
    {
        using var tls = new SelfSignedTlsServer();
        using var plain = new LoopbackServer(new Reply(200, "{}"));
        // Both placeholders become ports of running servers, so an address that was wrongly
        // accepted would show up as a request or connection below.
        string url = address.Replace("{port}", plain.Port.ToString()).Replace("{tls}", tls.Port.ToString());
        using var server = new LoopbackServer(new Reply(200, new JsonObject { ["ad_config_url"] = url }.ToJsonString()));
        var settings = Hosted(server);
        settings[ZamuUtils.AllowListSetting] = allowList;
        var host = Start(settings);
        Assert.True(Pump.Until(host, () => ZamuUtils.IsInitialized));

        bool called = false;
        JsonNode? got = new JsonObject();
        ZamuUtils.GetAdConfig(n => { called = true; got = n; });
        host.Step(2);

        Assert.True(called);
        Assert.Null(got);
        Assert.Empty(plain.Seen);
        Assert.Equal(0, tls.Connections);
        // Exactly one refusal is logged for one call, and the callback still receives null, so the
        // caller is not left waiting.
        Assert.Single(_log.Entries, e => e.Type == LogType.Error && e.Text.Contains("Refused ad configuration address"));
    }
}
