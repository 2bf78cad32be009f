/*
 * Decides when ads may appear and runs them as routines on QVPManager, while a concrete module
 * supplies the initialisation. The static state sits in RuntimeLocal slots, so it belongs to one
 * engine runtime. A full-screen show passes its checks, joins the shared list of shows, steps the
 * placement's routine through Guarded, then marks itself ended. That list and the placement states
 * together keep full-screen ads from overlapping. Banners take a separate path: locations are
 * registered first, then each scene change looks its location up and requests a show or a hide.
 */
using System.Collections;
using System.Globalization;
using QVP.Core.Ads;
using QVP.Core.UI;
using QVP.RemoteConfiguration;

namespace QVP.Core.Modules;

/// <summary>
/// The game-facing ads front over the one ad module: the interstitial gate and cool-down, the banner per scene
/// location, the house-ad skip counter, the remote switches, and the show routines that cover a starting ad
/// with the wait overlay. With no module configured every gate refuses, every readiness test is false and the
/// show routines call their actions at once.
/// </summary>
public abstract class Ads_Core : Module
{
    public delegate bool BoolDelegate();

    /// <summary>Longest time the wait overlay covers a starting full-screen ad, in real seconds.</summary>
    public const float ShowOverlayTimeLimit = 5f;

    /// <summary>
    /// Seconds between interstitials. ResetInterstitialTime overwrites it with the remote
    /// variable's result, passing the present value in as the argument.
    /// </summary>
    public int interstitialTimeInterval = 30;
    public bool autoLoadInterstitial = true;

    /// <summary>
    /// An extra veto for the game, asked only after the built-in checks have passed; null counts as
    /// permission.
    /// </summary>
    private static readonly RuntimeLocal<BoolDelegate?> CanShowInterstitialAd_DelegateSlot = new();
    public static BoolDelegate? CanShowInterstitialAd_Delegate { get => CanShowInterstitialAd_DelegateSlot.Value; set => CanShowInterstitialAd_DelegateSlot.Value = value; }
    private static readonly RuntimeLocal<BoolDelegate?> CanShowBannerAd_DelegateSlot = new();
    public static BoolDelegate? CanShowBannerAd_Delegate { get => CanShowBannerAd_DelegateSlot.Value; set => CanShowBannerAd_DelegateSlot.Value = value; }

    private static RC_Variable<int> interstitial_time_interval => RC_Variable<int>.Get("interstitial_time_interval");
    private static RC_Variable<bool> enable_interstitial_ads => RC_Variable<bool>.Get("enable_interstitial_ads");
    private static RC_Variable<bool> enable_rewarded_ads => RC_Variable<bool>.Get("enable_rewarded_ads");
    private static RC_Variable<bool> enable_banner_ads => RC_Variable<bool>.Get("enable_banner_ads");
    private static RC_Variable<int> native_ad_start => RC_Variable<int>.Get("native_ad_start");
    private static RC_Variable<int> native_ad_interval => RC_Variable<int>.Get("native_ad_interval");
    /// <summary>
    /// Starts at the minimum date, so no cool-down applies until ResetInterstitialTime first runs.
    /// </summary>
    private static readonly RuntimeLocal<DateTime> NextInterstitialTimeSlot = new(static () => DateTime.MinValue);
    private static DateTime nextInterstitialTime { get => NextInterstitialTimeSlot.Value; set => NextInterstitialTimeSlot.Value = value; }
    private static readonly QVLog logger = QVLog.Ads;
    private static readonly RuntimeLocal<int> QvNativeAdSkipsCountSlot = new();
    private static int qvNativeAdSkipsCount { get => QvNativeAdSkipsCountSlot.Value; set => QvNativeAdSkipsCountSlot.Value = value; }

    /// <summary>
    /// Shows started here and not yet pruned. They block other full-screen ads even while a
    /// placement's own state is not yet Showing, such as under the wait overlay.
    /// </summary>
    private static readonly RuntimeLocal<List<FullScreenShow>> ShowsSlot = new(static () => new());
    private static List<FullScreenShow> shows => ShowsSlot.Value;
    /// <summary>
    /// Banners requested through this front, remembered because one that is still loading may not
    /// be the active banner and must still be found to be hidden.
    /// </summary>
    private static readonly RuntimeLocal<List<BannerDelegate>> RequestedBannersSlot = new(static () => new());
    private static List<BannerDelegate> requestedBanners => RequestedBannersSlot.Value;
    private static readonly RuntimeLocal<DateTime?> ClockOriginSlot = new();
    private static DateTime? clockOrigin { get => ClockOriginSlot.Value; set => ClockOriginSlot.Value = value; }

    protected Ads_Core()
    {
        isEnabled = true;
    }

    private static readonly RuntimeLocal<Ads_Core?> InstanceSlot = new();
    public static Ads_Core? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }
    private static readonly RuntimeLocal<AdDelegate?> QvNativeAdSlot = new();
    public static AdDelegate? QvNativeAd { get => QvNativeAdSlot.Value; set => QvNativeAdSlot.Value = value; }
    private static readonly RuntimeLocal<AdDelegate?> InterstitialSlot = new();
    public static AdDelegate? Interstitial { get => InterstitialSlot.Value; set => InterstitialSlot.Value = value; }
    private static readonly RuntimeLocal<AdDelegate?> RewardedAdSlot = new();
    public static AdDelegate? RewardedAd { get => RewardedAdSlot.Value; set => RewardedAdSlot.Value = value; }
    private static readonly RuntimeLocal<BannerDelegate?> BannerSlot = new();
    public static BannerDelegate? Banner { get => BannerSlot.Value; set => BannerSlot.Value = value; }

    /// <summary>Earliest local time at which an interstitial may show.</summary>
    public static DateTime NextInterstitialTime => nextInterstitialTime;

    /// <summary>House-ad opportunities still to skip.</summary>
    public static int QvNativeAdSkipsCount => qvNativeAdSkipsCount;

    public abstract void InitInterstitial();
    public abstract void InitRewarded();
    public abstract void InitBanner();

    /// <summary>
    /// Null when the module is missing or no longer alive, so callers need a single null test.
    /// </summary>
    private static Ads_Core? Live => Instance.IsAlive() ? Instance : null;

    /// <summary>
    /// Local time on the runtime's real-time clock: the wall clock read once, then advanced by real time,
    /// so a change of the system clock neither lifts nor stretches a cool-down.
    /// </summary>
    internal static DateTime Now
    {
        get
        {
            double real = Time.RealtimeSinceStartupAsDouble;
            // The origin is the wall time at which real time was zero. If the first read happens
            // at 12:00:00 with 100 seconds elapsed, the origin is 11:58:20, and at 130 seconds the
            // result is 12:00:30 whatever the system clock says by then.
            clockOrigin ??= DateTime.Now - TimeSpan.FromSeconds(real);
            return clockOrigin.Value + TimeSpan.FromSeconds(real);
        }
    }

    /// <summary>
    /// The house-ad counter is set up here even when no module is alive or interstitials are
    /// switched off, because it precedes that test.
    /// </summary>
    public static void InitInterstitialAds()
    {
        qvNativeAdSkipsCount = native_ad_start.Value(0);
        QVPManager.Instance.StartRoutine(CacheNativeAdsConfig());
        if (Live != null && enable_interstitial_ads.Value(true)) Live.InitInterstitial();
    }

    public static void InitRewardedAds()
    {
        if (Live != null && enable_rewarded_ads.Value(true)) Live.InitRewarded();
    }

    public static void InitBannerAds()
    {
        if (Live != null && enable_banner_ads.Value(true)) Live.InitBanner();
    }

    private static IEnumerator CacheNativeAdsConfig()
    {
        // The counter set at initialisation may predate the remote values, so it is assigned again
        // once they are in. This discards any countdown made in the meantime.
        yield return new WaitUntil(() => RemoteConfig_Core.IsInitialized);
        qvNativeAdSkipsCount = native_ad_start.Value(0);
    }

    // ---- interstitial gate and cool-down

    public static bool CanShowInterstitial()
    {
        // The checks run from missing module to running ad to cool-down, and the first failure
        // decides. Error lines print even with the ads channel off, but the line about another ad
        // needs the channel on.
        if (Live == null || Interstitial == null)
        {
            logger.LogError("Ads module not initialized yet");
            return false;
        }
        if (IsFullScreenAdShowing())
        {
            logger.Log("Already another ad is showing. Try again after this ad finishes");
            return false;
        }
        if (Now < nextInterstitialTime)
        {
            logger.LogError("Ad will be allowed to display after " + nextInterstitialTime.ToString(CultureInfo.CurrentCulture));
            return false;
        }
        return CanShowInterstitialAd_Delegate?.Invoke() ?? true;
    }

    /// <summary>Restarts the cool-down: <paramref name="time"/> seconds when above 0, else the (remote) interval.</summary>
    public void ResetInterstitialTime(float time)
    {
        interstitialTimeInterval = interstitial_time_interval.Value(interstitialTimeInterval);
        // Zero and negative times both select the interval: with an interval of 30, a time of 0
        // gives 30 seconds and a time of 5 gives 5.
        double seconds = time > 0 ? time : interstitialTimeInterval;
        nextInterstitialTime = Now + TimeSpan.FromSeconds(seconds);
    }

    /// <summary>A full-screen placement is showing, or one of this front's show routines is still running.</summary>
    public static bool IsFullScreenAdShowing()
    {
        // This query also prunes the list, so it must not be called while iterating over shows.
        // Testing IsRunning also drops a show whose routine is done without having set Ended.
        shows.RemoveAll(s => !s.IsRunning);
        return shows.Count > 0
               || Interstitial?.State == AdDelegateState.Showing
               || RewardedAd?.State == AdDelegateState.Showing
               || QvNativeAd?.State == AdDelegateState.Showing;
    }

    public static bool IsInterstitialReady() => Interstitial != null && Interstitial.IsReady();

    public static bool IsRewardedAdReady() => RewardedAd != null && RewardedAd.IsReady();

    /// <summary>Preloads an interstitial when the module does not load them by itself.</summary>
    public static void LoadInterstitial()
    {
        // The pattern fails on a null module as well, so nothing loads without a live one.
        if (Live is { autoLoadInterstitial: false } && Interstitial != null) Interstitial.LoadAd();
    }

    // ---- full-screen shows

    public static void ShowInterstitial(Action? afterAd)
    {
        var show = new FullScreenShow();
        show.Routine = QVPManager.Instance.StartRoutine(InterstitialRoutine(show, afterAd));
    }

    private static IEnumerator InterstitialRoutine(FullScreenShow show, Action? afterAd)
    {
        // The placement is read once, so the one tested for readiness is the one shown even if the
        // static property changes during the wait.
        var placement = Interstitial;
        if (CanShowInterstitial() && placement != null && placement.IsReady())
        {
            shows.Add(show);
            // Guarded swallows failures of the ad's routine, so a failed show still reaches the
            // cool-down and the callback below.
            yield return AsyncOperationUI.Show(Guarded(placement.ShowAd(), "interstitial"), QVPManager.Instance.Transform, ShowOverlayTimeLimit);
            // Set before the callback, so that a callback asking for another ad is not refused
            // because of this entry. The cool-down then starts from the end of the ad.
            show.Ended = true;
            Live?.ResetInterstitialTime(0);
        }
        // Also reached when the gate refused or nothing was ready, so the caller's action runs
        // with or without an ad.
        show.Ended = true;
        afterAd?.Invoke();
    }

    /// <summary>
    /// Shows a rewarded ad; <paramref name="afterAd"/> gets the reward flag of that ad exactly once, or false
    /// when none is ready, another full-screen ad is showing, or the show ended without a result.
    /// </summary>
    public static void ShowRewarded(Action<bool>? afterAd)
    {
        var show = new FullScreenShow();
        show.Routine = QVPManager.Instance.StartRoutine(RewardedRoutine(show, afterAd));
    }

    private static IEnumerator RewardedRoutine(FullScreenShow show, Action<bool>? afterAd)
    {
        var placement = RewardedAd;
        if (placement == null || !placement.IsReady())
        {
            show.Ended = true;
            afterAd?.Invoke(false);
            yield break;
        }
        if (IsFullScreenAdShowing())
        {
            // its finish would otherwise reach this caller as well
            logger.Log("Already another ad is showing. Try again after this ad finishes");
            show.Ended = true;
            afterAd?.Invoke(false);
            yield break;
        }

        // Here the interstitial cool-down starts with the ad, not at its end: with a 30 second
        // interval and a 20 second video, 10 seconds remain afterwards.
        Live?.ResetInterstitialTime(0);
        shows.Add(show);
        bool reported = false;
        // The first result wins. The closing Report(false) has an effect only when no finish event
        // reported before it.
        void Report(bool reward)
        {
            if (reported) return;
            reported = true;
            afterAd?.Invoke(reward);
        }
        void OnFinished(bool reward)
        {
            // The event is static and would keep this handler if the routine ended before its own
            // unsubscribe, so a handler whose show is over removes itself at the next event.
            if (!show.IsRunning)
            {
                AdDelegate.OnAdFinished -= OnFinished;
                return;
            }
            Report(reward);
        }

        // Subscribed before ShowAd is called, so a finish raised early is not missed.
        AdDelegate.OnAdFinished += OnFinished;
        yield return AsyncOperationUI.Show(Guarded(placement.ShowAd(), "rewarded"), QVPManager.Instance.Transform, ShowOverlayTimeLimit);
        AdDelegate.OnAdFinished -= OnFinished;
        show.Ended = true;
        Report(false);
    }

    // ---- banner per scene location

    public static void RegisterBannerSceneLocation(string? location, BannerDelegate.Position position, BannerDelegate? banner)
    {
        if (string.IsNullOrEmpty(location)) return;
        // Removing before adding lets a location be registered again without a duplicate key
        // error. A null banner is stored on purpose and means the default banner, looked up when
        // the location is entered.
        BannerDelegate.SceneLocationToBanner.Remove(location);
        BannerDelegate.SceneLocationToPosition.Remove(location);
        BannerDelegate.SceneLocationToBanner.Add(location, banner);
        BannerDelegate.SceneLocationToPosition.Add(location, position);
    }

    /// <summary>Shows the banner mapped to the location, or hides the banner (also one still loading).</summary>
    public static void RegisterSceneLocation(string? location)
    {
        if (!string.IsNullOrEmpty(location) && BannerDelegate.SceneLocationToPosition.TryGetValue(location, out var position))
        {
            BannerDelegate.SceneLocationToBanner.TryGetValue(location, out var mapped);
            var placement = mapped ?? Banner;
            if (placement != null && CanShowBanner())
            {
                // An active banner is left as it is, so going from one banner location to another
                // makes no new request.
                if (BannerDelegate.ActiveBanner != null) return;
                logger.Log("Show Banner : " + location);
                HideLoadingBanners(except: placement);
                RequestBanner(placement, position);
                return;
            }
        }
        // Reached for an unmapped or empty location and also when the gate refuses, so a refusal
        // takes down a banner already on screen.
        logger.Log("Hide Banner : " + location);
        BannerDelegate.ActiveBanner?.RequestHide();
        HideLoadingBanners(except: null);
    }

    /// <summary>
    /// The default banner must exist even when the location maps to a placement of its own.
    /// </summary>
    public static bool CanShowBanner()
    {
        if (Live == null || Banner == null)
        {
            logger.LogError("Banner Ads not initialized yet");
            return false;
        }
        if (QVPManager.IsTV)
        {
            logger.Log("Ads are not allowed on TV");
            return false;
        }
        if (ProxyAnalytics_Core.IsActivePeer())
        {
            EngineLog.Error("Player is active BrightData Peer");
            return false;
        }
        return CanShowBannerAd_Delegate?.Invoke() ?? true;
    }

    /// <summary>Shows the default banner with no gate.</summary>
    public static void ShowBannerAd(BannerDelegate.Position position)
    {
        if (Banner == null)
        {
            logger.LogError("Banner Ads not initialized yet");
            return;
        }
        RequestBanner(Banner, position);
    }

    private static void RequestBanner(BannerDelegate placement, BannerDelegate.Position position)
    {
        if (!requestedBanners.Contains(placement)) requestedBanners.Add(placement);
        placement.RequestShow(position);
    }

    private static void HideLoadingBanners(BannerDelegate? except)
    {
        // RequestHide must not change this list, as that would break the enumeration. Banners
        // already due to hide are not asked twice.
        foreach (var b in requestedBanners)
            if (b != except && b.IsShowPending && !b.IsHidePending) b.RequestHide();
        // Keeps entries that are loading, active or about to be requested by the caller, and
        // forgets the rest.
        requestedBanners.RemoveAll(b => !b.IsShowPending && b != BannerDelegate.ActiveBanner && b != except);
    }

    // ---- house ad

    /// <summary>A house-ad opportunity; true when the house ad is shown.</summary>
    public static bool ShowQvNativeAd(Action? afterAd, bool force)
    {
        // A forced call neither reads nor lowers the counter, but a successful show restarts it
        // either way.
        bool counts = true;
        if (!force)
        {
            int c = qvNativeAdSkipsCount;
            qvNativeAdSkipsCount = c - 1;
            // The value before the decrement decides: starting at 2, calls see 2 and 1 and skip,
            // then 0 and may show. The counter goes on below zero, so if the ad is not ready the
            // next opportunity tries again.
            counts = c <= 0;
        }
        var native = QvNativeAd;
        if (counts && native != null && native.IsReady() && !IsFullScreenAdShowing())
        {
            var show = new FullScreenShow();
            shows.Add(show);
            show.Routine = QVPManager.Instance.StartRoutine(NativeRoutine(show, native, afterAd));
            // An interval of 3 makes the next three unforced opportunities skip and the fourth
            // eligible; negative remote values become 0.
            qvNativeAdSkipsCount = Math.Max(0, native_ad_interval.Value(0));
            return true;
        }
        // Skipped opportunities also ask for a load, giving the ad time to be ready. On this path
        // the action runs before the method returns; after a true result it runs when the ad ends.
        native?.LoadAd();
        afterAd?.Invoke();
        return false;
    }

    private static IEnumerator NativeRoutine(FullScreenShow show, AdDelegate native, Action? afterAd)
    {
        // House ads run without the wait overlay and leave the interstitial cool-down alone.
        yield return Guarded(native.ShowAd(), "house");
        show.Ended = true;
        native.LoadAd();
        afterAd?.Invoke();
    }

    // ---- helpers

    /// <summary>Runs a placement's show routine, nested routines included; a failure is logged and ends it.</summary>
    private static IEnumerator Guarded(IEnumerator body, string kind)
    {
        // The stack stands in for the engine's handling of nested routines: a yielded enumerator
        // is pushed and stepped here until it finishes, then its parent resumes. Handing it to the
        // engine instead would put its exceptions outside the catch below.
        var stack = new Stack<IEnumerator>();
        stack.Push(body);
        while (stack.Count > 0)
        {
            bool moved;
            // Only the step sits inside the try, because C# forbids yield return in a try block
            // that has a catch.
            try { moved = stack.Peek().MoveNext(); }
            catch (Exception ex)
            {
                logger.LogError($"The {kind} ad's show failed: {ex.Message}");
                logger.LogException(ex);
                // Abandons the whole stack, parents included; the caller sees a normal end and
                // carries on with its clean-up.
                yield break;
            }
            if (!moved) { stack.Pop(); continue; }
            if (stack.Peek().Current is IEnumerator nested) { stack.Push(nested); continue; }
            yield return stack.Peek().Current;
        }
    }

    private sealed class FullScreenShow
    {
        public bool Ended;
        public Routine? Routine;
        /// <summary>
        /// A null Routine counts as running, since a show can be listed before StartRoutine has
        /// returned its handle, as ShowQvNativeAd does.
        /// </summary>
        public bool IsRunning => !Ended && Routine is not { IsDone: true };
    }
}
