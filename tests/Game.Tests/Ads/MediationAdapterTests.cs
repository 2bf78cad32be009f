/*
 * Tests the Helium ad adapter inside the booted game, with DesktopMediationSdk standing in for the
 * mobile SDK and a JSON profile setting its delays, prices and failures. Each test calls Boot,
 * which passes settings to a new host, runs it until the rewarded and interstitial slots are
 * filled, and then puts a recorder in Analytics_Core.Ad. From there a test steps frames, loads or
 * shows ads, and compares rewards, placement states and the recorded notices.
 */
using Kovir.Game.Tests.ServiceLayer;
using Kovir.Engine.UI;
using QVP.Ads;
using QVP.Ads.Helium;
using QVP.Core.Ads;
using QVP.Core.Analytics;
using QVP.Core.Modules;
using static QVP.Core.Ads.BannerDelegate;
using static QVP.Core.Analytics.IAdEvents;

namespace Kovir.Game.Tests.Ads;

/// <summary>Every ad notice, as "name placement partner bid"; impressions as their record.</summary>
internal sealed class AdNoticeRecorder : DefaultAnalyticsEventHandler
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Expected strings follow this order: notice, ad type, placement id, partner, bid, as in
    /// "loaded rewarded Rewarded vungle 2.5". The invariant culture keeps the decimal point on
    /// machines whose locale writes a comma.
    /// </summary>
    private void Add(string name, AdBidDetails d) => Calls.Add($"{name} {d.AdType} {d.PlacementId} {d.Partner} {d.BidValue.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    public override void Requested(AdBidDetails d) => Add("requested", d);
    public override void Loaded(AdBidDetails d) => Add("loaded", d);
    public override void LoadFailed(AdBidDetails d) => Add("load_failed", d);
    public override void Shown(AdBidDetails d) => Add("shown", d);
    public override void ShowFailed(AdBidDetails d) => Add("show_failed", d);
    public override void RewardGranted(AdBidDetails d) => Add("rewarded", d);
    public override void Clicked(AdBidDetails d) => Add("clicked", d);
    /// <summary>
    /// Entries are joined in the order in which the dictionary lists them, so the expected text
    /// depends on that order as well as on the values.
    /// </summary>
    public override void RecordImpression(Dictionary<string, object?> r) =>
        Calls.Add("impression " + string.Join(",", r.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture))));
}

public sealed class MediationAdapterTests : IDisposable
{
    private readonly LogCapture _log = new();
    private HeadlessHost? _host;
    private readonly AdNoticeRecorder _notices = new();

    public void Dispose()
    {
        // The host is null when a test stops before Boot has created it. The log capture, made
        // before the host, also outlives it.
        _host?.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// These numbers return in the assertions: 2 s until the reward, 0.03 as ad_revenue, and
    /// "vungle 2.5" in the notices.
    /// </summary>
    private const string Profile = """{"startSeconds":0.5,"loadSeconds":1,"rewardSeconds":2,"revenue":0.03,"partner":"vungle","bidPrice":2.5}""";

    /// <summary>Boots the game (a release build) with the settings, until the ad module's waterfalls exist.</summary>
    private HeadlessHost Boot(bool emulateMobile, string profile = Profile)
    {
        // The settings are filled before the host is created, because the game gets them through
        // the host's options.
        var settings = new Settings();
        settings.Set("connectivity.probeUrl", "http://127.0.0.1:9/");
        settings.Set(EmulatedMobileDevice.Setting, emulateMobile ? "true" : "false");
        settings.Set(MediationProfile.Setting, profile);
        settings.Set(AdNetwork_Helium.AppIdSetting, "app-id-4f1c9");
        settings.Set(AdNetwork_Helium.AppSignatureSetting, "sig-77aa01");
        _host = new HeadlessHost(new Project.Content.KovirGame(), new HeadlessOptions { Settings = settings });
        Assert.True(_host.RunUntil(() => Ads_Core.RewardedAd != null && Ads_Core.Interstitial != null, 600));
        QVLog.SetContextMask(QVLog.FlagAds);
        // Installed after the slots are filled, so notices sent earlier in the start-up are not in
        // Calls.
        Analytics_Core.Ad = _notices;
        return _host;
    }

    /// <summary>
    /// Takes the first Helium placement inside the rewarded multiplexer, or null when it holds
    /// none. It relies on Boot having waited for RewardedAd; with an empty slot it would throw.
    /// </summary>
    private static HeliumAdDelegate? Rewarded => ((AdDelegateMultiplexer)Ads_Core.RewardedAd!).adDelegates.OfType<HeliumAdDelegate>().FirstOrDefault();
    private static SceneObject? TestAd => QVPManager.Instance.Transform.Find(DesktopMediationSdk.AdOverlayName)?.SceneObject;

    [Fact]
    public void Off_mobile_the_adapter_starts_nothing_and_builds_no_placement()
    {
        var host = Boot(emulateMobile: false);
        // The profile asks for 0.5 s to start and 1 s to load, so after 6 s a missing placement
        // cannot be put down to stopping too early.
        host.StepSeconds(6);
        Assert.False(Application.IsMobilePlatform);
        Assert.False(AdNetwork_Helium.CanServeAds);
        Assert.False(((DesktopMediationSdk)AdNetwork_Helium.Sdk).Started);
        Assert.Null(Rewarded);
        Assert.Null(Ads_Core.Banner);
        Assert.False(BannerDelegate.SceneLocationToPosition.ContainsKey("PauseMenu"));
    }

    [Fact]
    public void Under_emulation_a_rewarded_ad_loads_shows_in_the_window_pays_its_reward_and_reports_revenue()
    {
        var host = Boot(emulateMobile: true);
        Assert.Equal(QVPManager.DeviceFormType.Mobile, QVPManager.DeviceForm);
        var sdk = (DesktopMediationSdk)AdNetwork_Helium.Sdk;
        Assert.True(host.RunUntil(Ads_Core.IsRewardedAdReady, 60 * 20));
        Assert.Equal(new[] { "gdpr=False", "coppa=False", "consent=False", "test=False", "ccpa=False" }, sdk.Flags);
        Assert.Contains("loaded rewarded Rewarded vungle 2.5", _notices.Calls);

        var rewards = new List<bool>();
        Ads_Core.ShowRewarded(rewards.Add);
        host.Step(2);
        Assert.NotNull(TestAd);
        Assert.Equal("Close", EventSystem.CurrentSelected?.Name);
        Assert.Contains("shown rewarded Rewarded vungle 2.5", _notices.Calls);
        Assert.Contains("impression ad_revenue=0.03,partner=vungle,placement=Rewarded,ad_type=rewarded,country=US,network=helium", _notices.Calls);

        // This passes the 2 s reward time, so the reward notice comes before Close is pressed, and
        // Close then delivers true to the caller.
        host.StepSeconds(2.2);
        Assert.Contains("rewarded rewarded Rewarded vungle 2.5", _notices.Calls);
        UiTest.Click("QVPManager/" + DesktopMediationSdk.AdOverlayName + "/Close");
        host.Step(3);
        Assert.Equal(new[] { true }, rewards);
        Assert.Null(TestAd);
        Assert.False(Rewarded!.IsReady());

        // closed before the reward: false; the waterfall has loaded again meanwhile
        Assert.True(host.RunUntil(Ads_Core.IsRewardedAdReady, 60 * 45));
        Ads_Core.ShowRewarded(rewards.Add);
        // Two frames pass here, not the 2 s that the reward takes, so Escape closes the ad
        // unrewarded and the list gains a false.
        host.Step(2);
        host.PressKey(Key.Escape);
        host.Step(3);
        Assert.Equal(new[] { true, false }, rewards);
    }

    [Fact]
    public void A_held_ad_expires_and_a_failing_network_reports_load_failures()
    {
        var host = Boot(emulateMobile: true, """{"startSeconds":0,"loadSeconds":1,"expireSeconds":4}""");
        Assert.True(host.RunUntil(Ads_Core.IsRewardedAdReady, 60 * 20));
        // The ad is loaded but not shown, and 4.2 s takes it past the 4 s expiry, after which the
        // placement must be Free again.
        host.StepSeconds(4.2);
        Assert.False(Rewarded!.IsReady());
        Assert.Equal(AdDelegateState.Free, Rewarded.State);

        var failing = new HeliumAdDelegate("Default", "Rewarded", true);
        // Sdk is static, so replacing it makes the load below meet a failing SDK. The state goes
        // to Loading at once and back to Free within 1.2 s, and the notice carries partner
        // "unknown" and bid 0.
        AdNetwork_Helium.Sdk = new DesktopMediationSdk(new MediationProfile { loadError = "no network", startSeconds = 0 });
        failing.LoadAd();
        Assert.Equal(AdDelegateState.Loading, failing.State);
        host.StepSeconds(1.2);
        Assert.Equal(AdDelegateState.Free, failing.State);
        Assert.Contains("load_failed rewarded Rewarded unknown 0", _notices.Calls);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Text.Contains("The SDK has not started"));
    }

    [Fact]
    public void A_show_that_fails_finishes_without_reward_and_reports_the_failure()
    {
        // The JSON gives no partner or bid, so the "admob 1.5" expected below are the values used
        // when a profile leaves them out.
        var host = Boot(emulateMobile: true, """{"startSeconds":0,"loadSeconds":1,"showError":"renderer lost"}""");
        Assert.True(host.RunUntil(Ads_Core.IsRewardedAdReady, 60 * 20));
        var rewards = new List<bool>();
        Ads_Core.ShowRewarded(rewards.Add);
        host.Step(3);
        Assert.Equal(new[] { false }, rewards);
        Assert.Contains("show_failed rewarded Rewarded admob 1.5", _notices.Calls);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Text.Contains("renderer lost"));

    }

    [Fact]
    public void Loads_asked_for_before_the_start_do_not_pile_up()
    {
        var host = Boot(emulateMobile: true, """{"startSeconds":5,"loadSeconds":1}""");
        // The placement id Solo is used by this test alone, so counting notices that begin with it
        // leaves out the interstitials the game loads for itself.
        var placement = new HeliumAdDelegate("Default", "Solo", false);
        placement.LoadAd();
        placement.LoadAd();
        Assert.Equal(AdDelegateState.Free, placement.State);
        // The 5 s start and 1 s load fit inside 12 s. The two early LoadAd calls left the state
        // Free and must add up to one request and one load.
        host.StepSeconds(12);
        Assert.True(placement.IsReady());
        Assert.Equal((1, 1), (_notices.Calls.Count(c => c.StartsWith("requested interstitial Solo")), _notices.Calls.Count(c => c.StartsWith("loaded interstitial Solo"))));
        // once it has ended, a further load starts
        placement.LoadAd();
        Assert.Equal(AdDelegateState.Loading, placement.State);
    }

    [Fact]
    public void The_banner_shows_at_its_scene_location_and_goes_with_the_next_one()
    {
        var host = Boot(emulateMobile: true);
        Assert.IsType<HeliumBannerAdDelegate>(Ads_Core.Banner);
        host.StepSeconds(4);
        // The test registers no banner for PauseMenu; the mapping comes with the adapter under
        // emulation, and the off-mobile test finds it missing.
        QVPManager.RegisterSceneLocation("PauseMenu");
        host.StepSeconds(1.2);
        var banner = QVPManager.Instance.Transform.Find(DesktopMediationSdk.BannerName);
        Assert.NotNull(banner);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0f), banner!.SceneObject.GetComponent<RectTransform>()!.AnchorMin);
        Assert.Same(Ads_Core.Banner, BannerDelegate.ActiveBanner);
        QVPManager.RegisterSceneLocation("MainMenu");
        host.Step(2);
        Assert.Null(QVPManager.Instance.Transform.Find(DesktopMediationSdk.BannerName));
        Assert.Equal(MediationScreenLocation.TopRight, HeliumBannerAdDelegate.GetScreenLocation(Position.None));
    }

    [Fact]
    public void Revenue_without_ilrd_takes_the_top_level_values_and_no_key_is_ever_logged()
    {
        Boot(emulateMobile: true);
        // Gives start-up and loading time to write their log lines before the last check. _log was
        // created before the host, so it covers the boot too.
        _host!.StepSeconds(20);
        // With no ilrd entry, network_name becomes partner and ad_revenue is taken over. The
        // record has no placement, although the call names Interstitial.
        AdNetwork_Helium.OnImpressionLevelRevenue("Interstitial", new() { ["network_name"] = "admob", ["ad_revenue"] = 0.004 });
        Assert.Contains("impression ad_revenue=0.004,partner=admob,network=helium", _notices.Calls);
        Assert.DoesNotContain(_log.Entries, e => e.Text.Contains("app-id-4f1c9") || e.Text.Contains("sig-77aa01"));
    }
}
