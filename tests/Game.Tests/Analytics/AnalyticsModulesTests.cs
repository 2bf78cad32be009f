/*
 * Checks which analytics back ends register as event listeners and what each one writes out.
 * Events enter through Analytics_Core, reach the listeners held by EventsMuliplexer, and are read
 * back as JSON lines, from files under a temporary data folder or from the Lines of a
 * DesktopSolarSdk. One test boots the whole game with settings; the others start a bare host and
 * call Init on the modules by hand. The log mask, SolarImpl.Sdk and Java.Current are static, so
 * each test sets what it needs before the modules initialise.
 */
using com.quorvel.analytics.android;
using Kovir.Game.Tests.ServiceLayer;
using QVP.Analytics;
using QVP.Core.Analytics;
using QVP.Core.Modules;
using QVP.Core.Natives.Android;

namespace Kovir.Game.Tests.Analytics;

public sealed class AnalyticsModulesTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly string _data = Directory.CreateTempSubdirectory("kovir-analytics-").FullName;
    /// <summary>
    /// Null until a test creates the host with its own options, so Dispose also copes with a test
    /// that fails before that.
    /// </summary>
    private HeadlessHost? _host;

    public void Dispose()
    {
        // The host goes first, so messages from its shutdown still reach the capture and its work
        // ends before the folder is deleted. A file that is still held open raises IOException,
        // which must not fail the test.
        _host?.Dispose();
        _log.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private static readonly string[] Secrets = { "flurry-k3y-901", "af-dev-k3y-22", "solar-app-k3y-7", "med-app-1d-5", "med-s1gn-8" };

    [Fact]
    public void The_shipped_modules_register_both_back_ends_record_events_to_files_and_log_no_key()
    {
        var settings = new Settings();
        settings.Set("connectivity.probeUrl", "http://127.0.0.1:9/");
        settings.Set(EventLineFile.RecordSetting, "true");
        settings.Set(AnalyticsManager.FlurryApiKeySetting, Secrets[0]);
        settings.Set(AnalyticsManager.AppsflyerDevKeySetting, Secrets[1]);
        settings.Set(SolarImpl.AppKeySetting, Secrets[2]);
        settings.Set(QVP.Ads.Helium.AdNetwork_Helium.AppIdSetting, Secrets[3]);
        settings.Set(QVP.Ads.Helium.AdNetwork_Helium.AppSignatureSetting, Secrets[4]);
        settings.Set(EmulatedMobileDevice.Setting, "true");
        // The categories are switched on so that the search for keys at the end covers what these
        // parts log; a muted category could hide a leak.
        QVLog.SetContextMask(QVLog.FlagAds | QVLog.FlagAnalytics | QVLog.FlagQVP | QVLog.FlagGamePlay);
        _host = new HeadlessHost(new Project.Content.KovirGame(), new HeadlessOptions { Settings = settings, DataPath = _data });
        Assert.True(_host.RunUntil(() => QVPManager.Current?.IsInitialized == true, 600));
        _host.StepSeconds(6);

        // Compares the order too: the log listener comes first and SolarImpl last.
        Assert.Equal(new[] { typeof(AnalyticsLogListener), typeof(EventsHandler), typeof(SolarImpl) }, EventsMuliplexer.Listeners.Select(l => l.GetType()));
        Analytics_Core.Custom.Log("Respawn");
        Analytics_Core.Progression.Started("Level_1", 0);

        var native = File.ReadAllLines(Path.Combine(_data, "analytics", DesktopNativeAnalytics.FileName));
        var attribution = File.ReadAllLines(Path.Combine(_data, "analytics", DesktopSolarSdk.FileName));
        // Only the last two lines count, since the boot may record events of its own. The native
        // file holds the score as the text "0", the attribution file as the number 0.
        Assert.Equal(new[] { """{"event":"Respawn"}""", """{"event":"level_started","params":{"level_name":"Level_1","score":"0"}}""" }, native.TakeLast(2));
        Assert.Equal("""{"event":"level_started","params":{"level_name":"Level_1","score":0}}""", attribution[^1]);

        var sdk = (DesktopSolarSdk)SolarImpl.Sdk;
        Assert.True(sdk.PreInitialized && sdk.Initialized);
        Assert.True(sdk.Config is { EnableLog: true, EnableDebugModel: false, IsCoppaEnabled: false, AuthorizationWaitingInterval: 0 });
        Assert.True(sdk.RemoteConfig is { Enabled: true, MergeType: 0, CustomIdProperties: null });

        var everything = string.Join("\n", _log.Entries.Select(e => e.Text)) + string.Join("\n", native) + string.Join("\n", attribution);
        Assert.All(Secrets, s => Assert.DoesNotContain(s, everything));
    }

    [Fact]
    public void An_attribution_from_the_sdks_thread_sends_campaign_and_channel_and_a_failure_sends_nothing()
    {
        _host = new HeadlessHost();
        QVLog.SetContextMask(QVLog.FlagAnalytics);
        var sdk = new DesktopSolarSdk();
        SolarImpl.Sdk = sdk;
        DataAsset.CreateInstance<SolarImpl>().Init(null!);

        // Code 0 is success. The two known keys are renamed to campaign and channel and "other" is
        // dropped; an empty result still sends an event with empty params. Wait lets each call
        // finish before Lines is read.
        sdk.Attribute(0, new() { ["turl_campaign_name"] = "spring", ["channel_name"] = "video", ["other"] = 1 }).Wait();
        sdk.Attribute(0, new()).Wait();
        sdk.Attribute(7, new() { ["channel_name"] = "x" }).Wait();
        Assert.Equal(new[]
        {
            """{"event":"solar_attribution","params":{"campaign":"spring","channel":"video"}}""",
            """{"event":"solar_attribution","params":{}}""",
        }, sdk.Events.Lines);
        Assert.Contains(_log.Entries, e => e.Text.Contains("attribution failed with code 7"));
    }

    [Fact]
    public void Without_the_java_library_the_native_back_end_stays_unregistered_and_the_other_still_works()
    {
        _host = new HeadlessHost();
        // This Java runtime has no classes scripted, so the lookup of the library's class fails.
        // The exception is logged instead of leaving Init, which lets the second module register.
        Java.Current = new ScriptedJavaRuntime();
        DataAsset.CreateInstance<AnalyticsManager>().Init(null!);
        var sdk = new DesktopSolarSdk();
        SolarImpl.Sdk = sdk;
        DataAsset.CreateInstance<SolarImpl>().Init(null!);

        Assert.Equal(new[] { typeof(SolarImpl) }, EventsMuliplexer.Listeners.Select(l => l.GetType()));
        Assert.Contains(_log.Entries, e => e.Type == LogType.Exception && e.Text.Contains(AnalyticsManager.JavaClassName));
        Analytics_Core.Custom.Log("first_launch", new() { ["runtime"] = QVPManager.RuntimeType.Linux });
        // The enum value is written by its name. Single also shows that the failed module and Init
        // added no events.
        Assert.Equal("""{"event":"first_launch","params":{"runtime":"Linux"}}""", sdk.Events.Lines.Single());
    }
}
