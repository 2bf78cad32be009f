/*
 * Tests the notices a single ad placement or banner sends out: static load and show events,
 * analytics requests, the cross-promotion switch and the active banner. The fakes expose the
 * triggers, so each test drives a placement directly without a waterfall or a network. Every test
 * runs on its own headless host with the global analytics sink swapped for a recorder, and Dispose
 * puts the sink back.
 */
using QVP.Core.Ads;
using QVP.Core.Analytics;
using QVP.Core.Modules;
using static QVP.Core.Analytics.IAdEvents;

namespace Kovir.Game.Tests.Ads;

public sealed class AdPlacementTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the sink that was in place
    /// before the recorder replaces it.
    /// </summary>
    private readonly IAdEvents _adSink = Analytics_Core.Ad;
    private readonly RequestRecorder _requests = new();

    public AdPlacementTests() => Analytics_Core.Ad = _requests;

    public void Dispose()
    {
        Analytics_Core.Ad = _adSink;
        _host.Dispose();
    }

    [Fact]
    public void OnlyNamedPlacementsReportLoadsButEveryPlacementReportsItsShow()
    {
        var events = new List<string>();
        AdDelegate.OnAdLoadStarted += t => events.Add("load " + t);
        AdDelegate.OnAdLoadComplete += (t, ok) => events.Add($"loaded {t} {ok}");
        AdDelegate.OnAdStarted += t => events.Add("started " + t);
        AdDelegate.OnAdFinished += r => events.Add("finished " + r);

        // Built from a type alone, with no placement name, so its load start and end raise no
        // event and send no request, while its show still does both notices.
        var waterfall = new FakeAd(AdDelegate.AdType.rewarded);
        waterfall.StartLoad();
        waterfall.EndLoad(true);
        waterfall.TriggerAdStarted();
        waterfall.TriggerAdFinished(true);
        Assert.Equal(new[] { "started rewarded", "finished True" }, events);
        Assert.Empty(_requests.Requests);

        // Forgets the first placement's events so that the next comparison covers the named one
        // alone.
        events.Clear();
        var named = new FakeAd("Rewarded", "rw-1") { network = "Editor", adType = AdDelegate.AdType.rewarded };
        named.StartLoad();
        named.EndLoad(false);
        Assert.Equal(new[] { "load rewarded", "loaded rewarded False" }, events);
        // A start and a failed end together produce exactly one request. Its partner reads
        // "unknown", since none was set on the placement.
        var request = Assert.Single(_requests.Requests);
        Assert.Equal(("rewarded", "rw-1", "Rewarded", "Editor", "unknown"), (request.AdType, request.PlacementId, request.Placement, request.Network, request.Partner));
    }

    [Fact]
    public void StartAndFinishSwitchCrossPromotionAndStateEvenWhenAListenerFails()
    {
        using var log = new Kovir.Game.Tests.ServiceLayer.LogCapture();
        // Has to exist before the location is registered, because it is the instance that records
        // it.
        var promo = DataAsset.CreateInstance<FakeCrossPromotions>();
        CrossPromotions_Core.RegisterSceneLocation("LevelComplete");
        // This listener throws on every start; the error must end up in the log while the state
        // change and the promotion switch still happen.
        AdDelegate.OnAdStarted += _ => throw new InvalidOperationException("listener bug");
        var ad = new FakeAd();

        ad.TriggerAdStarted();
        Assert.Equal(AdDelegateState.Showing, ad.State);
        Assert.False(CrossPromotions_Core.Enabled);
        Assert.True(log.Memory.Contains("listener bug"));

        ad.TriggerAdFinished(true); // no finish listener
        Assert.Equal(AdDelegateState.Free, ad.State);
        Assert.True(CrossPromotions_Core.Enabled);
        // The scene's location arrives first, and the ad's start and finish together add two
        // nulls, so the location is not registered again.
        Assert.Equal(new string?[] { "LevelComplete", null, null }, promo.Received);
    }

    [Fact]
    public void PlacementsCompareByPriority()
    {
        var a = new FakeAd { _priority = 3 };
        var b = new FakeAd { _priority = 3 };
        var c = new FakeAd { _priority = 1 };
        Assert.Equal(0, a.CompareTo(b));
        // A lower number sorts first: 1 comes before 3, and equal priorities compare as 0.
        Assert.True(c.CompareTo(a) < 0);
        var list = new List<AdDelegate> { a, c };
        list.Sort();
        Assert.Same(c, list[0]);
    }

    [Fact]
    public void HidingABannerThatIsNotActiveLeavesTheActiveOne()
    {
        var shown = new List<BannerDelegate.Position>();
        BannerDelegate.OnBannerShown += (p, _) => shown.Add(p);
        var active = new FakeBanner("a");
        var other = new FakeBanner("b");
        // The fake loads at once, so this call already makes it the active banner and raises the
        // shown event.
        active.Show(BannerDelegate.Position.TopRight);
        // Set by hand so that the hide has a state to reset, although this banner was never shown.
        other.State = AdDelegateState.Showing;

        other.TriggerBannerHidden();
        Assert.Same(active, BannerDelegate.ActiveBanner);
        Assert.Equal(AdDelegateState.Free, other.State);
        Assert.Equal(AdDelegateState.Showing, active.State);
        // A single entry proves that hiding the other banner did not announce the active one
        // again.
        Assert.Equal(new[] { BannerDelegate.Position.TopRight }, shown);
    }

    /// <summary>
    /// Keeps requests only; the remaining notices are accepted and dropped because no test here
    /// checks them.
    /// </summary>
    private sealed class RequestRecorder : IAdEvents
    {
        public readonly List<AdBidDetails> Requests = new();
        public void Requested(AdBidDetails details) => Requests.Add(details);
        public void Loaded(AdBidDetails details) { }
        public void Shown(AdBidDetails details) { }
        public void Clicked(AdBidDetails details) { }
        public void RewardGranted(AdBidDetails details) { }
        public void LoadFailed(AdBidDetails details) { }
        public void ShowFailed(AdBidDetails details) { }
        public void RecordImpression(Dictionary<string, object?> impression) { }
    }
}
