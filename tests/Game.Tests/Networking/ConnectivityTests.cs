/*
 * Checks when the connectivity watch probes, what it reports and how it recovers, by stepping a
 * headless host through simulated seconds. The constructor creates the host and records each
 * raised change with its time in _changes. Most tests then call UseScriptedProbe, AddManager and
 * StepSeconds in that order, so that the scripted factory is in place before the first probe at
 * 1.0 s. The web probe test keeps the real factory and talks to a loopback server in real time
 * instead.
 */
using Kovir.Game.Tests.ServiceLayer;
using QVP.Core.Utils;

namespace Kovir.Game.Tests.Networking;

public sealed class ConnectivityTests : IDisposable
{
    private sealed class ScriptedProbe : InternetConnectivity.IProbe
    {
        public bool IsDone { get; set; }
        public bool Connected { get; set; }
        public bool Released { get; private set; }
        public void Release() => Released = true;
    }

    private readonly HeadlessHost _host;
    private readonly LogCapture _log = new();
    private readonly List<(double at, string url, ScriptedProbe probe)> _probes = new();
    private readonly List<(double at, bool value)> _changes = new();

    /// <summary>What the next probe answers; null leaves it pending.</summary>
    private bool? _answer = true;

    public ConnectivityTests() : this(new Settings()) { }

    private ConnectivityTests(Settings settings)
    {
        _host = new HeadlessHost(null, new HeadlessOptions { Settings = settings });
        InternetConnectivity.OnChanged += v => _changes.Add((Time.RealtimeSinceStartupAsDouble, v));
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private void UseScriptedProbe()
    {
        InternetConnectivity.ProbeFactory = (url, timeout) =>
        {
            Assert.Equal(InternetConnectivity.ProbeTimeoutSeconds, timeout);
            // _answer is read when the probe is created, so changing it mid-test affects only
            // later probes. With null the probe starts with IsDone false and Connected false, and
            // waits for the test to finish it.
            var p = new ScriptedProbe { IsDone = _answer.HasValue, Connected = _answer ?? false };
            _probes.Add((Time.RealtimeSinceStartupAsDouble, url, p));
            return p;
        };
    }

    private static void AddManager() => new SceneObject("QVPManager").AddComponent<QVPManager>();

    /// <summary>
    /// Rounding to one decimal absorbs the offset of the frame on which a probe started, so times
    /// compare exactly.
    /// </summary>
    private double[] ProbeTimes => _probes.Select(p => Math.Round(p.at, 1)).ToArray();

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void First_read_is_false_then_a_connected_probe_raises_one_change_and_probes_every_eleven_seconds(float timeScale)
    {
        UseScriptedProbe();
        AddManager();
        // A time scale of 0 must give the same schedule, which shows that the watch does not run
        // on scaled game time.
        Time.TimeScale = timeScale;

        Assert.False(InternetConnectivity.IsConnected);
        _host.StepSeconds(0.9);
        Assert.Empty(_probes);

        // This reaches 30.9 s: after the probe at 1.0 the connected interval of 11 s gives 12.0
        // and 23.0, and the next would fall at 34.0.
        _host.StepSeconds(30);

        Assert.True(InternetConnectivity.IsConnected);
        Assert.Equal(new[] { 1.0, 12.0, 23.0 }, ProbeTimes);
        var change = Assert.Single(_changes);
        Assert.True(change.value);
        Assert.Equal(1.0, change.at, 1);
        Assert.All(_probes, p => Assert.True(p.probe.Released));
        Assert.Equal(InternetConnectivity.ProbeUrl, _probes[0].url);
    }

    [Fact]
    public void The_service_start_up_starts_the_watch_and_an_offline_device_is_probed_quietly_every_second()
    {
        _answer = false;
        UseScriptedProbe();
        AddManager();

        // IsConnected is not read before this step, so the manager alone has started the watch.
        // The state begins as false, so five failed probes raise no change.
        _host.StepSeconds(5.5);

        Assert.Equal(new[] { 1.0, 2.0, 3.0, 4.0, 5.0 }, ProbeTimes);
        Assert.Empty(_changes);
        Assert.Empty(_log.Entries);
        Assert.False(InternetConnectivity.IsConnected);
    }

    [Fact]
    public void Going_offline_is_noticed_at_the_next_probe_and_a_pending_probe_holds_the_cycle()
    {
        UseScriptedProbe();
        AddManager();
        _ = InternetConnectivity.IsConnected;
        _host.StepSeconds(3);
        // The probe at 1.0 has already succeeded, so null applies first to the one at 12.0. While
        // that one is pending no further probe starts, and the last known state stays true.
        _answer = null;

        _host.StepSeconds(20);
        Assert.Equal(new[] { 1.0, 12.0 }, ProbeTimes);
        Assert.True(InternetConnectivity.IsConnected);

        _probes[^1].probe.IsDone = true; // ends as a failure
        _host.Step();

        Assert.Equal(new[] { true, false }, _changes.Select(c => c.value));
        Assert.False(InternetConnectivity.IsConnected);
    }

    [Fact]
    public void A_forced_check_ends_the_quiet_period_on_its_first_frame()
    {
        UseScriptedProbe();
        AddManager();
        _ = InternetConnectivity.IsConnected;
        _host.StepSeconds(1.5);

        InternetConnectivity.ForceCheckConnection();
        // Without the forced check the second probe would come at 12.0. Forced at 1.5 s, it comes
        // at 2.0, one second after the first.
        _host.StepSeconds(1);

        Assert.Equal(new[] { 1.0, 2.0 }, ProbeTimes);
    }

    [Fact]
    public void A_throwing_listener_neither_stops_other_listeners_nor_the_watch()
    {
        InternetConnectivity.OnChanged += _ => throw new InvalidOperationException("listener broke");
        bool late = false;
        InternetConnectivity.OnChanged += v => late = v;
        UseScriptedProbe();
        AddManager();

        _host.StepSeconds(1.2);
        _answer = false;
        // The total is 13.2 s: the probe at 12.0 fails and raises the second change, and the one
        // at 13.0 follows after the offline interval of one second without a change.
        _host.StepSeconds(12);

        Assert.True(late is false && _changes.Count == 2);
        Assert.Equal(2, _log.Entries.Count(e => e.Type == LogType.Exception && e.Text.Contains("listener broke")));
        Assert.Equal(new[] { 1.0, 12.0, 13.0 }, ProbeTimes);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(404, false)]
    public void The_web_probe_sends_a_head_to_the_configured_address(int status, bool connected)
    {
        using var server = new LoopbackServer(new Reply(status));
        _host.Runtime.Settings.Set(InternetConnectivity.ProbeUrlSetting, server.Url);
        AddManager();
        _ = InternetConnectivity.IsConnected;

        Assert.True(Pump.Until(_host, () => !server.Seen.IsEmpty));
        // For 404 the condition is expected not to come true, so the result is ignored and half a
        // second is allowed for a wrong change to appear.
        Pump.Until(_host, () => InternetConnectivity.IsConnected, connected ? 10 : 0.5);

        Assert.Equal(connected, InternetConnectivity.IsConnected);
        Assert.Equal("HEAD", server.Seen.First().Method);
        Assert.Equal(connected ? 1 : 0, _changes.Count);
    }

    [Fact]
    public void The_built_in_probe_address_is_an_https_site_root()
    {
        var uri = new Uri(InternetConnectivity.ProbeUrl);
        Assert.Equal(Uri.UriSchemeHttps, uri.Scheme);
        Assert.Equal("/", uri.AbsolutePath);
    }
}
