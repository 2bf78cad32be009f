/*
 * Connects the game's analytics events to an ISolarSdk. Init must come first in normal use: it
 * reads the app key, starts the SDK and only then registers this module as a listener. From there
 * most event methods build a dictionary and go through SendEvent, which tracks the event and
 * flushes it at once. Clicked and RecordImpression also use the SDK's ad reports, each behind its
 * own upper limit. The SDK calls back into OnInitCompleted and OnAttributionCallback, possibly on
 * another thread, and the second of these sends an event of its own.
 */
using QVP.Core.Analytics;
using static QVP.Core.Analytics.IAdEvents;

namespace QVP.Analytics;

/// <summary>
/// The attribution back-end: starts the attribution SDK and registers itself with the analytics fan-out; sends
/// most calls as custom events, ad clicks and paid impressions through the SDK's ad reports, and a successful
/// attribution as "solar_attribution".
/// </summary>
public class SolarImpl : Module, IAnalyticsEvents
{
    public const string AppKeySetting = "attribution.appKey";
    /// <summary>
    /// Exclusive: a click with a bid value of 100 or more gets no ad report, though its custom
    /// event is still sent.
    /// </summary>
    public const float ClickBidLimit = 100f;
    /// <summary>
    /// Compared with revenue times 1000, not with the revenue itself.
    /// </summary>
    public const float EcpmLimit = 100f;

    /// <summary>
    /// One shared instance goes out with every event that has no parameters. It must stay empty,
    /// because an entry added to it would show up in all later ones.
    /// </summary>
    public static readonly Dictionary<string, object?> EmptyDictionary = new();

    private static readonly RuntimeLocal<ISolarSdk?> SdkSlot = new();
    private static readonly QVLog logger = QVLog.Analytics;

    /// <summary>The SDK in use; the desktop stand-in unless one was installed first.</summary>
    public static ISolarSdk Sdk
    {
        // The first read creates the desktop SDK and stores it, so later reads get the same
        // instance. A replacement has to be set before Init, which keeps its own reference.
        get => SdkSlot.Value ??= new DesktopSolarSdk();
        set => SdkSlot.Value = value;
    }

    // the app key comes from the settings (or the environment), never from the shipped data
    [System.Text.Json.Serialization.JsonIgnore] public string appKey = "";
    public string iosAppStoreID = "";
    // the SDK's callbacks arrive on its own threads; they use the SDK this module started
    private ISolarSdk? _sdk;

    /// <summary>
    /// Overrides the base method with nothing; starting up is left to Init.
    /// </summary>
    public override void OnEnable() { }

    public override void Init(QVPManager manager)
    {
        base.Init(manager);
        appKey = Application.Settings.GetSecret(AppKeySetting, "KOVIR_ATTRIBUTION_APP_KEY");
        // The field is set before the SDK starts, because the callbacks passed below can run on
        // another thread before Init returns, and SendEvent reads it.
        var sdk = _sdk = Sdk;
        // PreInit has to precede Init, and both receive the same key.
        sdk.PreInit(appKey);
        sdk.Init(appKey, new SolarConfig
        {
            EnableDebugModel = false, EnableLog = true, IsGdprArea = false, AdPersonalizationEnabled = false, AdUserDataEnabled = false,
            Enable2GReporting = false, IsCoppaEnabled = false, IsKidsAppEnabled = false, AuthorizationWaitingInterval = 0,
            AttributionCallback = OnAttributionCallback, InitCompletedCallback = OnInitCompleted,
        }, new SolarRemoteConfigOption { Enabled = true, MergeType = 0, CustomIdProperties = null });
        // Registered last, so events from the fan-out find the SDK already started.
        EventsMuliplexer.RegisterListener(this);
    }

    /// <summary>
    /// Matching is exact and case-sensitive: "is" becomes "IronSource", while a partner not listed
    /// here passes through unchanged.
    /// </summary>
    public static string GetAdPlatform(string partner) => partner switch
    {
        "admob" => "AdMob",
        "vungle" => "Vungle",
        "is" => "IronSource",
        "facebook" => "Facebook",
        "applovin" => "AppLovin",
        "mintegral" => "Mintegral",
        "unity" => "UnityAds",
        _ => partner,
    };

    public void SendEvent(string name, Dictionary<string, object?> parameters)
    {
        logger.Log("Solar: event " + name);
        try
        {
            // Before Init the field is null and the shared Sdk is used instead.
            var sdk = _sdk ?? Sdk;
            sdk.Track(name, parameters);
            // Track may only queue the event, as the desktop SDK does; without this call it would
            // stay in the queue until the next report.
            sdk.ReportEventImmediately();
        }
        catch (Exception) { /* the SDK's failures are dropped */ }
    }

    public void OnInitCompleted(int code) =>
        logger.Log(code == 0 ? "Solar: initialisation completed" : "Solar: initialisation completed with code " + code);

    public void OnAttributionCallback(int code, Dictionary<string, object?>? attribution)
    {
        // Zero is the success code; any other is logged and sends no event.
        if (code != 0)
        {
            logger.Log("Solar: attribution failed with code " + code);
            return;
        }
        logger.Log("Solar: attribution succeeded");
        var table = new Dictionary<string, object?>();
        // The SDK's keys are renamed to "campaign" and "channel". An absent key is left out, a key
        // with a null value is kept as null, and a null attribution with code 0 still sends the
        // event, with no parameters.
        if (attribution != null && attribution.TryGetValue("turl_campaign_name", out var campaign)) table["campaign"] = campaign?.ToString();
        if (attribution != null && attribution.TryGetValue("channel_name", out var channel)) table["channel"] = channel?.ToString();
        SendEvent("solar_attribution", table);
    }

    public void Log(string name) => SendEvent(name, EmptyDictionary);
    public void Log(string name, Dictionary<string, object?> parameters) => SendEvent(name, parameters);

    /// <summary>
    /// Short leaves out the partner and the bid value; only Requested and LoadFailed use it.
    /// </summary>
    public void Requested(AdBidDetails d) => SendEvent("ad_requested", Short(d));
    public void Loaded(AdBidDetails d) => SendEvent("ad_loaded", Full(d));
    public void Shown(AdBidDetails d) => SendEvent("ad_impression", Full(d));
    public void RewardGranted(AdBidDetails d) => SendEvent("ad_rewarded", Full(d));
    public void LoadFailed(AdBidDetails d) => SendEvent("ad_load_failed", Short(d));
    public void ShowFailed(AdBidDetails d) => SendEvent("ad_show_failed", Full(d));

    public void Clicked(AdBidDetails d)
    {
        string platform = GetAdPlatform(d.Partner);
        int code = AdTypeCode(d.AdType);
        if (d.BidValue < ClickBidLimit)
        {
            // This has its own try so that a failing ad report cannot stop the custom event below.
            try { (_sdk ?? Sdk).TrackAdClick(platform, code, d.PlacementId, d.Network, null); }
            catch (Exception) { /* the SDK's failures are dropped */ }
        }
        SendEvent("ad_click", new Dictionary<string, object?>
        {
            ["ad_platform"] = platform, ["ad_type"] = code, ["ad_id"] = d.PlacementId, ["mediation_platform"] = d.Network,
        });
    }

    public void RecordImpression(Dictionary<string, object?> impression)
    {
        try
        {
            string platform = GetAdPlatform(impression["partner"]?.ToString() ?? "");
            bool rewarded = impression["ad_type"]?.ToString() == "rewarded";
            string placement = impression["placement"]?.ToString() ?? "";
            string network = impression["network"]?.ToString() ?? "";
            // Anything but a boxed double throws here and is logged by the catch, so the record
            // must hold the revenue as a double.
            double revenue = impression["ad_revenue"] is double r ? r : throw new InvalidCastException("ad_revenue is not a double");
            // Scales the revenue of one impression to a thousand: 0.02 gives about 20 and is
            // reported, 0.25 gives 250 and is not.
            float ecpm = (float)revenue * 1000f;
            if (ecpm < EcpmLimit)
                (_sdk ?? Sdk).TrackAdImpression(platform, network, null, placement, rewarded ? 1 : 3, ecpm, "USD", true, null);
            logger.Log("Solar: ad impression logged for " + placement);
        }
        catch (Exception ex)
        {
            logger.Log("Solar: logging the ad impression failed");
            logger.LogException(ex);
        }
    }

    public void Started(string levelName, int score) => SendEvent("level_started", new() { ["level_name"] = levelName, ["score"] = score });
    public void Started(string levelName, Dictionary<string, object?>? parameters) => SendEvent("level_started", With(new() { ["level_name"] = levelName }, parameters));
    public void Completed(string levelName, int score) => SendEvent("level_completed", new() { ["level_name"] = levelName, ["score"] = score });
    public void Completed(string levelName, Dictionary<string, object?>? parameters) => SendEvent("level_completed", With(new() { ["level_name"] = levelName }, parameters));
    public void Failed(string levelName, int score) => SendEvent("level_failed", new() { ["level_name"] = levelName, ["score"] = score });
    public void Failed(string levelName, Dictionary<string, object?>? parameters) => SendEvent("level_failed", With(new() { ["level_name"] = levelName }, parameters));

    public void Sink(int amount, string item, string itemType, Dictionary<string, object?>? parameters) =>
        SendEvent("resource_sink", With(new() { ["amount"] = amount, ["item"] = item, ["item_type"] = itemType }, parameters));
    public void Source(int amount, string item, string itemType, Dictionary<string, object?>? parameters) =>
        SendEvent("resource_source", With(new() { ["amount"] = amount, ["item"] = item, ["item_type"] = itemType }, parameters));

    /// <summary>
    /// Log messages of every level are ignored here; only events reach the SDK.
    /// </summary>
    public void LogCritical(string message, Dictionary<string, object?>? parameters) { }
    public void LogDebug(string message, Dictionary<string, object?>? parameters) { }
    public void LogError(string message, Dictionary<string, object?>? parameters) { }
    public void LogWarning(string message, Dictionary<string, object?>? parameters) { }
    public void LogInfo(string message, Dictionary<string, object?>? parameters) { }

    /// <summary>
    /// "rewarded" gives 1 and any other text gives 3. RecordImpression applies the same rule
    /// inline, so change both together.
    /// </summary>
    private static int AdTypeCode(string adType) => adType == "rewarded" ? 1 : 3;

    private static Dictionary<string, object?> Short(AdBidDetails d) => new()
    {
        ["placement"] = d.Placement, ["placement_id"] = d.PlacementId, ["network"] = d.Network, ["ad_type"] = d.AdType,
    };

    private static Dictionary<string, object?> Full(AdBidDetails d)
    {
        // Short returns a new dictionary on each call, so adding to it here affects no other
        // event.
        var t = Short(d);
        t["partner"] = d.Partner;
        t["bid_value"] = d.BidValue;
        return t;
    }

    // a given key that repeats a fixed one ends the event
    private static Dictionary<string, object?> With(Dictionary<string, object?> fixedKeys, Dictionary<string, object?>? parameters)
    {
        // Adds into the fixed dictionary itself, so callers must pass a fresh one, never
        // EmptyDictionary. The callers run this before SendEvent, outside its try, so the
        // ArgumentException for a repeated key reaches whoever raised the event.
        if (parameters != null)
            foreach (var (k, v) in parameters) fixedKeys.Add(k, v);
        return fixedKeys;
    }
}
