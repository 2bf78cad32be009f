/*
 * Simulates ad mediation in the game window, so that loading, showing, rewards and revenue can run
 * without the real SDK. MediationProfile holds the latencies, failures and prices.
 * DesktopMediationSdk turns each request into an action delayed through Later and answers by
 * completing a task or raising an event. A full-screen load succeeds only once Start has taken
 * effect. Each Ad tracks whether it was shown or has expired, each BannerView owns the scene
 * object it builds, and both read the profile and pay impressions through the SDK that created
 * them.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kovir.Engine.UI;
using QVP.Core.Ads;

namespace QVP.Ads.Helium;

/// <summary>How the desktop mediation stand-in behaves; read from the JSON text of the setting "mediation.profile".</summary>
public sealed class MediationProfile
{
    public const string Setting = "mediation.profile";

    /// <summary>Share of loads that get an ad, 0 to 1.</summary>
    public double fillRate { get; set; } = 1.0;
    /// <summary>
    /// Latencies in real seconds; zero or less means no wait at all.
    /// </summary>
    public double startSeconds { get; set; } = 0.5;
    public double loadSeconds { get; set; } = 1.0;
    /// <summary>A loaded ad expires after this many seconds; 0: never.</summary>
    public double expireSeconds { get; set; }
    /// <summary>Seconds a rewarded ad must stay open before it grants its reward.</summary>
    public double rewardSeconds { get; set; } = 3.0;
    /// <summary>Non-empty: the start notice carries this error.</summary>
    public string startError { get; set; } = "";
    /// <summary>Non-empty: every load (full-screen and banner) fails with this message.</summary>
    public string loadError { get; set; } = "";
    /// <summary>Non-empty: every show fails with this message.</summary>
    public string showError { get; set; } = "";
    /// <summary>Revenue of one impression in USD.</summary>
    public double revenue { get; set; } = 0.02;
    public double bidPrice { get; set; } = 1.5;
    public string partner { get; set; } = "admob";
    public string country { get; set; } = "US";
    public string[] rewardedPlacements { get; set; } = { "Rewarded" };
    /// <summary>
    /// Seeds the fill draws, so the same seed and the same sequence of loads give the same fills.
    /// </summary>
    public int seed { get; set; } = 1;

    /// <summary>
    /// Lets the setting contain comments and trailing commas. Property names still match by exact
    /// case, so the text must say "fillRate" and not "FillRate".
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The profile of the setting; a broken one is logged and the defaults are used.</summary>
    public static MediationProfile FromSettings()
    {
        // Without a current runtime there are no settings to ask, and blank text counts as unset;
        // both give the defaults.
        string text = Runtime.HasCurrent ? Application.Settings.Get(Setting).Trim() : "";
        if (text.Length == 0) return new MediationProfile();
        try
        {
            // The JSON text null deserializes to a null reference, hence the fallback.
            return System.Text.Json.JsonSerializer.Deserialize<MediationProfile>(text, Options) ?? new MediationProfile();
        }
        catch (JsonException ex)
        {
            EngineLog.Error($"Setting {Setting} is not a valid profile ({ex.Message}); the default profile is used.");
            return new MediationProfile();
        }
    }
}

/// <summary>
/// The desktop's stand-in for the ad-mediation SDK: full-screen ads and a banner by placement, loaded after the
/// profile's latency with its fill rate and failures, drawn in the game window, and paying the profile's revenue
/// per impression. Every notice comes on the main thread, on real time.
/// </summary>
public sealed class DesktopMediationSdk : IMediationSdk
{
    public const string AdOverlayName = "Mediation Test Ad";
    public const string BannerName = "Mediation Test Banner";

    private readonly Random _random;

    public DesktopMediationSdk(MediationProfile? profile = null)
    {
        // The profile has to be set first, because the generator takes its seed from it.
        Profile = profile ?? MediationProfile.FromSettings();
        _random = new Random(Profile.seed);
    }

    public MediationProfile Profile { get; }
    public bool Started { get; private set; }
    /// <summary>The privacy and test flags as set, in order.</summary>
    public List<string> Flags { get; } = new();

    public event Action<string>? DidStart;
    public event Action<string, Dictionary<string, object?>?>? DidReceiveImpressionLevelRevenueData;

    public void SetSubjectToGDPR(bool value) => Flags.Add("gdpr=" + value);
    public void SetSubjectToCoppa(bool value) => Flags.Add("coppa=" + value);
    public void SetUserHasGivenConsent(bool value) => Flags.Add("consent=" + value);
    public void SetTestMode(bool value) => Flags.Add("test=" + value);
    public void SetCCPAConsent(bool value) => Flags.Add("ccpa=" + value);

    /// <summary>
    /// The id and signature are not used. Started is set before the notice goes out, so a handler
    /// already finds the SDK started.
    /// </summary>
    public void Start(string appId, string appSignature) => Later(Profile.startSeconds, () =>
    {
        Started = true;
        DidStart?.Invoke(Profile.startError);
    });

    public Task<FullscreenAdLoadResult> LoadFullscreenAd(string placementName, Dictionary<string, string> keywords, FullscreenAdHandlers handlers)
    {
        // The checks run after the latency and not at the call, so an early load can still
        // succeed. With the defaults, a Start and a load issued together are due at 0.5 s and 1 s,
        // and the load finds Started true. Failures arrive inside the result; the task itself does
        // not fault.
        var done = new TaskCompletionSource<FullscreenAdLoadResult>();
        Later(Profile.loadSeconds, () =>
        {
            // NextDouble lies in [0, 1), so a fillRate of 1 fills every time and 0 never does; at
            // 0.25 a draw of 0.24 fills and 0.25 does not. A number is drawn only when the first
            // two checks pass, so failed loads do not advance the sequence.
            if (!Started) done.SetResult(new(null, new MediationError(1, "The SDK has not started")));
            else if (Profile.loadError.Length > 0) done.SetResult(new(null, new MediationError(2, Profile.loadError)));
            else if (_random.NextDouble() >= Profile.fillRate) done.SetResult(new(null, new MediationError(3, "No fill")));
            else
            {
                var ad = new Ad(this, placementName, handlers);
                // The expiry time counts from the load. The timer is not cancelled by a show;
                // ExpireUnlessShown ignores it in that case.
                if (Profile.expireSeconds > 0) Later(Profile.expireSeconds, ad.ExpireUnlessShown);
                done.SetResult(new(ad, null));
            }
        });
        return done.Task;
    }

    public IMediationBannerView GetBannerView() => new BannerView(this);

    /// <summary>
    /// Needs a current runtime. It returns no handle to cancel with, so a callback that may come
    /// too late has to check for itself whether it still applies, as the expiry and reward
    /// callbacks do.
    /// </summary>
    private static void Later(double seconds, Action action) => Runtime.Current.Routines.StartGlobal(After(seconds, action));

    private static IEnumerator After(double seconds, Action action)
    {
        if (seconds > 0) yield return new WaitForSecondsRealtime((float)seconds);
        action();
    }

    /// <summary>
    /// The placement name alone decides whether an ad is rewarded. Case is ignored, so "rewarded"
    /// matches the default "Rewarded".
    /// </summary>
    private bool IsRewarded(string placement) => Profile.rewardedPlacements.Contains(placement, StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Packs the values as JSON text under the key "ilrd", which is where
    /// AdNetwork_Helium.OnImpressionLevelRevenue looks first. The revenue is written as a JSON
    /// number, as GetDouble there requires.
    /// </summary>
    private void PayImpression(string placement)
    {
        var ilrd = new JsonObject
        {
            ["ad_revenue"] = Profile.revenue, ["network_name"] = Profile.partner, ["placement_name"] = placement,
            ["placement_type"] = IsRewarded(placement) ? "rewarded" : "interstitial", ["country"] = Profile.country,
        };
        DidReceiveImpressionLevelRevenueData?.Invoke(placement, new Dictionary<string, object?> { ["ilrd"] = ilrd.ToJsonString() });
    }

    private sealed class Ad(DesktopMediationSdk sdk, string placement, FullscreenAdHandlers handlers) : IMediationFullscreenAd
    {
        /// <summary>
        /// Read at the moment a notice fires, so handlers set after the load receive all later
        /// notices.
        /// </summary>
        private FullscreenAdHandlers _handlers = handlers;
        /// <summary>
        /// Both flags only go from false to true: an ad shows at most once, and not after it has
        /// expired.
        /// </summary>
        private bool _shown, _expired;

        public string PlacementName => placement;
        public MediationBid WinningBid { get; } = new(sdk.Profile.partner, sdk.Profile.bidPrice);

        public void SetHandlers(FullscreenAdHandlers handlers) => _handlers = handlers;

        public void ExpireUnlessShown()
        {
            if (_shown) return;
            _expired = true;
            _handlers.DidExpire?.Invoke(this);
        }

        /// <summary>
        /// Returns a completed task with an error if the ad is used up or the profile forces a
        /// failure. Otherwise the task stays open until Close is pressed, and then yields null.
        /// </summary>
        public Task<MediationError?> Show()
        {
            var done = new TaskCompletionSource<MediationError?>();
            if (_shown || _expired || sdk.Profile.showError.Length > 0)
            {
                // The profile's message wins over the general one when both reasons apply.
                done.SetResult(new MediationError(4, sdk.Profile.showError.Length > 0 ? sdk.Profile.showError : "The ad is no longer available"));
                return done.Task;
            }
            _shown = true;
            bool rewarded = sdk.IsRewarded(placement);
            var overlay = new TestAdOverlay(AdOverlayName, new Color(0.08f, 0.12f, 0.3f, 1f),
                $"Test ad from {sdk.Profile.partner}" + (rewarded ? $"\nStay {sdk.Profile.rewardSeconds:0} s for the reward" : ""));
            var tints = ColorBlock.DefaultColorBlock;
            overlay.AddButton("Close", "Close", new Color(0.85f, 0.3f, 0.3f, 1f), Vector2.Zero, tints, () =>
            {
                // Completing the task twice would throw, so a second press does nothing.
                if (done.Task.IsCompleted) return;
                overlay.Destroy();
                // The close notice goes out before the task completes, so the ad's owner has
                // already let go of it when the code waiting on Show continues.
                _handlers.DidClose?.Invoke(this);
                done.SetResult(null);
            });
            _handlers.DidRecordImpression?.Invoke(this);
            sdk.PayImpression(placement);
            // Closing early completes the task, and the callback then returns without a reward:
            // with the default 3 s, closing after 2 s grants nothing. The check also keeps it from
            // touching the title of a destroyed overlay. A granted reward leaves the ad open until
            // Close.
            if (rewarded)
                Later(sdk.Profile.rewardSeconds, () =>
                {
                    if (done.Task.IsCompleted) return;
                    overlay.Title.Value = "Reward granted";
                    _handlers.DidReward?.Invoke(this);
                });
            return done.Task;
        }
    }

    private sealed class BannerView(DesktopMediationSdk sdk) : IMediationBannerView
    {
        private SceneObject? _banner;

        public Task<MediationError?> Load(string placementName, MediationBannerSize size, MediationScreenLocation location)
        {
            var done = new TaskCompletionSource<MediationError?>();
            Later(sdk.Profile.loadSeconds, () =>
            {
                if (sdk.Profile.loadError.Length > 0)
                {
                    done.SetResult(new MediationError(2, sdk.Profile.loadError));
                    return;
                }
                // Built before the impression is paid and the load is reported, so both refer to a
                // banner that exists.
                _banner = Build(location);
                sdk.PayImpression(placementName);
                done.SetResult(null);
            });
            return done.Task;
        }

        public void Reset() { }

        public void Destroy()
        {
            // The banner may never have been loaded or may already be gone, so it is checked
            // first. Clearing the field makes a repeated call harmless.
            if (_banner.IsAlive()) EngineObject.Destroy(_banner!);
            _banner = null;
        }

        private static SceneObject Build(MediationScreenLocation location)
        {
            // Fractions of the parent, x from the left and y from the bottom, so (0.5, 1) is the
            // middle of the top edge. TopLeft has no case of its own and takes the default (0, 1).
            var anchor = location switch
            {
                MediationScreenLocation.TopCenter => new Vector2(0.5f, 1f),
                MediationScreenLocation.TopRight => new Vector2(1f, 1f),
                MediationScreenLocation.Center => new Vector2(0.5f, 0.5f),
                MediationScreenLocation.BottomRight => new Vector2(1f, 0f),
                MediationScreenLocation.BottomCenter => new Vector2(0.5f, 0f),
                MediationScreenLocation.BottomLeft => new Vector2(0f, 0f),
                _ => new Vector2(0f, 1f),
            };
            var banner = new SceneObject(BannerName, QVPManager.Instance.Transform);
            banner.Transform.LocalScale = Vector3.One;
            banner.AddComponent<RectTransform>(r =>
            {
                // Sharing one point between anchors and pivot keeps the banner inside its parent:
                // for BottomRight, (1, 0), its own bottom right corner lies on the parent's, and
                // the 640 by 100 area extends left and up from there.
                r.AnchorMin = r.AnchorMax = r.Pivot = anchor;
                r.SizeDelta = new Vector2(640, 100);
                r.AnchoredPosition = Vector2.Zero;
            });
            banner.AddComponent<Canvas>(c => { c.OverrideSorting = true; c.SortOrder = 30000; });
            // Not a raycast target, so that clicks reach what lies beneath the banner.
            banner.AddComponent<Image>(img => { img.Color = new Color(0.95f, 0.85f, 0.25f, 1f); img.RaycastTarget = false; });
            var text = new SceneObject("Text", banner.Transform);
            text.Transform.LocalScale = Vector3.One;
            // Anchors from corner to corner with no extra size stretch the text over the whole
            // banner.
            text.AddComponent<RectTransform>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.SizeDelta = Vector2.Zero; });
            text.AddComponent<Text>(t => { t.Value = "Test banner"; t.FontSize = 40f; t.Color = new Color(0.1f, 0.1f, 0.1f, 1f); t.RaycastTarget = false; });
            return banner;
        }
    }
}
