/*
 * Exercises the static ads front, Ads_Core, with a fake module and fake placements on a headless
 * host, checking its gates, its cool-down, its finish actions and its choice of banner per scene
 * location. xUnit builds a new instance for each test, so a fresh module is installed before the
 * test body puts fakes into the front's static slots. Time moves in two ways: StepSeconds runs the
 * host through frames, while RealTime.Advance jumps the clock that the cool-down reads. Results
 * are read from counters on the fakes, the overlay and the captured log.
 */
using Kovir.Game.Tests.ServiceLayer;
using QVP.Core.Ads;
using QVP.Core.Modules;
using QVP.Core.UI;
using static QVP.Core.Ads.BannerDelegate;

namespace Kovir.Game.Tests.Ads;

public sealed class AdsFrontTests : IDisposable
{
    /// <summary>
    /// Field initialisers run top to bottom before the constructor body, so the host is up before
    /// the log capture and the module asset are created.
    /// </summary>
    private readonly HeadlessHost _host = ServiceHost.Boot();
    private readonly LogCapture _log = new();
    private readonly FakeAdsModule _module = DataAsset.CreateInstance<FakeAdsModule>();

    public AdsFrontTests()
    {
        // Turns on the ads log context first, because several tests prove a refusal by the message
        // it logs.
        QVLog.SetContextMask(QVLog.FlagAds);
        Ads_Core.Instance = _module;
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Looks through what has been captured since the test began, so a hit proves that the message
    /// was written at some point, not which call wrote it.
    /// </summary>
    private bool Logged(string text) => _log.Memory.Contains(text);

    // ---- neutral answers

    [Fact]
    public void WithNoModuleEveryOperationAnswersNeutrally()
    {
        // Takes out the module that the constructor installed. _module still refers to it, which
        // lets the last assertion show that none of the three Init calls got through.
        Ads_Core.Instance = null;
        int interstitialDone = 0;
        var rewards = new List<bool>();

        Assert.False(Ads_Core.CanShowInterstitial());
        Assert.False(Ads_Core.CanShowBanner());
        Assert.False(Ads_Core.IsInterstitialReady());
        Assert.False(Ads_Core.IsRewardedAdReady());
        Ads_Core.LoadInterstitial();
        Ads_Core.InitInterstitialAds();
        Ads_Core.InitRewardedAds();
        Ads_Core.InitBannerAds();
        Ads_Core.ShowInterstitial(() => interstitialDone++);
        Ads_Core.ShowRewarded(rewards.Add);
        Assert.False(Ads_Core.ShowQvNativeAd(null, force: true));
        Ads_Core.RegisterBannerSceneLocation("MainMenu", Position.BottomCenter, null);
        QVPManager.RegisterSceneLocation("MainMenu");

        // the actions ran in the same frame, and no overlay was ever built
        Assert.Equal(1, interstitialDone);
        Assert.Equal(new[] { false }, rewards);
        Assert.Null(AsyncOperationUI.Current);
        Assert.True(Logged("Ads module not initialized yet"));
        Assert.True(Logged("Hide Banner : MainMenu"));
        Assert.Equal(0, _module.InterstitialInits + _module.RewardedInits + _module.BannerInits);
    }

    [Fact]
    public void InitOperationsReachTheModuleAndPreloadFollowsAutoLoad()
    {
        var ad = new FakeAd();
        Ads_Core.Interstitial = ad;

        Ads_Core.InitInterstitialAds();
        Ads_Core.InitRewardedAds();
        Ads_Core.InitBannerAds();
        Assert.Equal((1, 1, 1), (_module.InterstitialInits, _module.RewardedInits, _module.BannerInits));

        // An explicit preload is skipped until autoLoadInterstitial is false: the same call gives
        // 0 loads before the change and 1 after it.
        Ads_Core.LoadInterstitial();
        Assert.Equal(0, ad.Loads);
        _module.autoLoadInterstitial = false;
        Ads_Core.LoadInterstitial();
        Assert.Equal(1, ad.Loads);
    }

    // ---- interstitial gate and cool-down

    [Fact]
    public void FirstInterstitialPassesAndTheNextWaitsTheIntervalFromTheEndOfTheShow()
    {
        var ad = new FakeAd { ShowSeconds = 2f };
        Ads_Core.Interstitial = ad;
        int done = 0;

        Assert.True(Ads_Core.CanShowInterstitial());
        Ads_Core.ShowInterstitial(() => done++);
        // Before a frame has run, the placement has been shown but the action is still owed.
        Assert.Equal((1, 0), (ad.Shows, done));
        Assert.True(AsyncOperationUI.Current!.IsCovering);

        _host.StepSeconds(2.2);
        Assert.Equal(1, done);
        Assert.False(Ads_Core.CanShowInterstitial());
        Assert.True(Logged("Ad will be allowed to display after "));

        // The interval counts from the end of the show. Measured from the start, 2.2 s plus 29 s
        // would be 31.2 s and already past the 30 s interval, yet the front still refuses; another
        // 1.5 s brings it to at least 30.5 s after the end.
        _host.RealTime.Advance(29);
        Assert.False(Ads_Core.CanShowInterstitial());
        _host.RealTime.Advance(1.5);
        Assert.True(Ads_Core.CanShowInterstitial());
    }

    [Fact]
    public void ZeroIntervalGivesNoCoolDown()
    {
        // With the 30 s interval the check below would fail, since just 1.2 s are stepped after
        // the show begins.
        _module.interstitialTimeInterval = 0;
        Ads_Core.Interstitial = new FakeAd();
        Ads_Core.ShowInterstitial(null);
        _host.StepSeconds(1.2);
        Assert.True(Ads_Core.CanShowInterstitial());
    }

    [Fact]
    public void ApplicationVetoDecidesLast()
    {
        Ads_Core.Interstitial = new FakeAd();
        // Nothing has been shown yet, so the other checks let the interstitial through and the
        // delegate's answer alone turns the result from false to true.
        Ads_Core.CanShowInterstitialAd_Delegate = () => false;
        Assert.False(Ads_Core.CanShowInterstitial());
        Ads_Core.CanShowInterstitialAd_Delegate = () => true;
        Assert.True(Ads_Core.CanShowInterstitial());
    }

    [Fact]
    public void LongShowOutlastsTheOverlayAndTheActionWaitsForTheShowsEnd()
    {
        var ad = new FakeAd { ShowSeconds = 8f };
        Ads_Core.Interstitial = ad;
        int done = 0;
        Ads_Core.ShowInterstitial(() => done++);

        // At 5.2 s the overlay is already inactive although the 8 s show is still running, so the
        // action must hang on the placement's finish and not on the overlay. Three more seconds
        // make 8.2 s, past the end of the show.
        _host.StepSeconds(5.2);
        Assert.False(AsyncOperationUI.Current!.SceneObject.ActiveSelf);
        Assert.Equal(0, done);
        _host.StepSeconds(3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void RewardedStartRestartsTheCoolDownAndHoldsInterstitials()
    {
        Ads_Core.Interstitial = new FakeAd();
        Ads_Core.RewardedAd = new FakeAd(AdDelegate.AdType.rewarded) { ShowSeconds = 3f, Reward = true };
        Ads_Core.ShowRewarded(null);

        int done = 0;
        Ads_Core.ShowInterstitial(() => done++);
        Assert.Equal(1, done); // refused at once while the rewarded ad shows
        Assert.Equal(0, ((FakeAd)Ads_Core.Interstitial).Shows);

        // By 3.2 s the 3 s ad is over. A further 27.5 s makes 30.7 s since it started but only
        // about 27.7 s since it ended, so the final pass depends on the cool-down starting with
        // the rewarded show.
        _host.StepSeconds(3.2);
        Assert.False(Ads_Core.CanShowInterstitial());
        _host.RealTime.Advance(27.5); // 30 s from the rewarded start
        Assert.True(Ads_Core.CanShowInterstitial());
    }

    // ---- rewarded show

    public static TheoryData<string> RewardedCases => new() { "earned", "closed", "not ready", "finishes twice", "no finish", "show fails" };

    [Theory]
    [MemberData(nameof(RewardedCases))]
    public void RewardedActionGetsTheRewardOfItsAdExactlyOnce(string name)
    {
        // The fake is left as created for "closed" and altered for the other names; expected
        // becomes true just where the ad grants a reward.
        var ad = new FakeAd(AdDelegate.AdType.rewarded);
        bool expected = false;
        switch (name)
        {
            case "earned": ad.Reward = expected = true; break;
            case "closed": break;
            case "not ready": ad.Ready = false; break;
            case "finishes twice": ad.Reward = expected = true; ad.Finishes = 2; break;
            // Here the placement reports no finish at all, and the caller must still get its false
            // within the 1.5 s stepped below.
            case "no finish": ad.Finishes = 0; break;
            case "show fails": ad.Throws = true; break;
        }
        Ads_Core.RewardedAd = ad;
        var rewards = new List<bool>();

        Ads_Core.ShowRewarded(rewards.Add);
        // An ad that is not ready is answered in the calling frame, so this case ends here. The
        // others must still be unanswered at this point and get their value once frames run.
        if (name == "not ready")
        {
            Assert.Equal(new[] { false }, rewards);
            Assert.Null(AsyncOperationUI.Current);
            return;
        }
        Assert.Empty(rewards);
        _host.StepSeconds(1.5);
        Assert.Equal(new[] { expected }, rewards);

        // a later ad's finish never reaches this caller
        new FakeAd().TriggerAdFinished(true);
        Assert.Single(rewards);
    }

    [Fact]
    public void RewardedIsRefusedWhileAnotherFullScreenAdShows()
    {
        var interstitial = new FakeAd { ShowSeconds = 2f };
        var rewarded = new FakeAd(AdDelegate.AdType.rewarded) { Reward = true };
        Ads_Core.Interstitial = interstitial;
        Ads_Core.RewardedAd = rewarded;
        var rewards = new List<bool>();

        Ads_Core.ShowInterstitial(null);
        // The interstitial holds the screen, so this request is answered at once and its action is
        // not kept: after the 2 s show has finished, the list still has one entry.
        Ads_Core.ShowRewarded(rewards.Add);
        Assert.Equal(new[] { false }, rewards);

        _host.StepSeconds(2.5); // the interstitial's finish is not taken for a reward
        Assert.Equal(new[] { false }, rewards);
        Assert.Equal(0, rewarded.Shows);

        // a placement still on screen outside the front refuses too
        rewarded.State = AdDelegateState.Showing;
        Ads_Core.ShowRewarded(rewards.Add);
        Assert.Equal(new[] { false, false }, rewards);
    }

    // ---- house ad

    [Fact]
    public void HouseAdShowsWhenReadyAndReloadsEitherWay()
    {
        var native = new FakeAd();
        Ads_Core.QvNativeAd = native;
        int done = 0;

        // A house ad that is not ready still runs the action at once and asks for a load: done 1,
        // shows 0, loads 1.
        native.Ready = false;
        Assert.False(Ads_Core.ShowQvNativeAd(() => done++, force: false));
        Assert.Equal((1, 0, 1), (done, native.Shows, native.Loads));

        native.Ready = true;
        Assert.True(Ads_Core.ShowQvNativeAd(() => done++, force: true));
        // The ready ad has been shown but its action waits for the finish, so done is still 1.
        // After 1.2 s done is 2 and the reload has raised loads to 2.
        Assert.Equal((1, 1), (done, native.Shows));
        _host.StepSeconds(1.2);
        Assert.Equal((2, 2), (done, native.Loads));
        Assert.Equal(0, Ads_Core.QvNativeAdSkipsCount);
    }

    // ---- banner per scene location

    [Fact]
    public void BannerFollowsTheSceneLocations()
    {
        var banner = new FakeBanner();
        var pauseBanner = new FakeBanner("pause");
        Ads_Core.Banner = banner;
        Ads_Core.RegisterBannerSceneLocation("MainMenu", Position.TopCenter, null);
        Ads_Core.RegisterBannerSceneLocation("MainMenu", Position.BottomCenter, null); // latest wins
        Ads_Core.RegisterBannerSceneLocation("PauseMenu", Position.TopLeft, pauseBanner);
        Ads_Core.RegisterBannerSceneLocation("", Position.Center, pauseBanner);
        // Four registrations leave two entries: the second MainMenu replaces the first, and the
        // empty name is not stored.
        Assert.Equal(2, SceneLocationToPosition.Count);

        QVPManager.RegisterSceneLocation("MainMenu");
        Assert.Same(banner, ActiveBanner);
        QVPManager.RegisterSceneLocation("PauseMenu"); // the banner on screen stays where it is
        QVPManager.RegisterSceneLocation(null);
        Assert.Null(ActiveBanner);
        QVPManager.RegisterSceneLocation("PauseMenu");
        Assert.Same(pauseBanner, ActiveBanner);
        QVPManager.RegisterSceneLocation("Garage"); // unmapped

        // The first PauseMenu visit leaves no entry in either list, since the shared banner was
        // up. A null or unmapped location hides the active banner, so each fake ends with one show
        // and one hide.
        Assert.Equal(new[] { "show BottomCenter", "hide" }, banner.Calls);
        Assert.Equal(new[] { "show TopLeft", "hide" }, pauseBanner.Calls);
        Assert.True(Logged("Show Banner : PauseMenu"));
        Assert.True(Logged("Hide Banner : Garage"));
    }

    [Fact]
    public void HideThatArrivesWhileTheBannerLoadsIsAppliedWhenItComesUp()
    {
        // With LoadsAtOnce false the banner stays loading until the test calls Load, which lets a
        // hide arrive between the request and the load.
        var banner = new FakeBanner { LoadsAtOnce = false };
        Ads_Core.Banner = banner;
        Ads_Core.RegisterBannerSceneLocation("MainMenu", Position.BottomCenter, null);

        QVPManager.RegisterSceneLocation("MainMenu");
        QVPManager.RegisterSceneLocation(null); // the race starts before the banner has loaded
        Assert.True(banner.IsHidePending);
        banner.Load();
        Assert.Null(ActiveBanner);
        Assert.Equal(AdDelegateState.Free, banner.State);
        Assert.Equal(new[] { "show BottomCenter", "hide" }, banner.Calls);

        // asking again cancels a pending hide
        QVPManager.RegisterSceneLocation("MainMenu");
        QVPManager.RegisterSceneLocation(null);
        QVPManager.RegisterSceneLocation("MainMenu");
        // The last request was for MainMenu, so this load leaves the banner active, where the
        // earlier one, with a hide pending, ended in Free.
        banner.Load();
        Assert.Same(banner, ActiveBanner);
    }

    [Fact]
    public void BannerGateRefusesOnTvAndWithoutBanner()
    {
        // The location brings its own banner, but while Ads_Core.Banner is empty the gate refuses
        // that one too.
        Ads_Core.RegisterBannerSceneLocation("MainMenu", Position.BottomCenter, new FakeBanner("own"));
        QVPManager.RegisterSceneLocation("MainMenu");
        Assert.True(Logged("Banner Ads not initialized yet"));
        Assert.Null(ActiveBanner);

        Ads_Core.Banner = new FakeBanner();
        // DeviceForm is static, so its value is kept and put back. Restoring it before the
        // delegate step also rules out the TV refusal, which leaves the delegate as the reason
        // tested last.
        var form = QVPManager.DeviceForm;
        QVPManager.DeviceForm = QVPManager.DeviceFormType.TV;
        QVPManager.RegisterSceneLocation("MainMenu");
        Assert.Null(ActiveBanner);
        Assert.True(Logged("Ads are not allowed on TV"));
        Assert.True(Logged("Hide Banner : MainMenu"));

        QVPManager.DeviceForm = form;
        Ads_Core.CanShowBannerAd_Delegate = () => false;
        QVPManager.RegisterSceneLocation("MainMenu");
        Assert.Null(ActiveBanner);
    }
}
