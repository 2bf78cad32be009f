/*
 * Connects the game's ad layer to the mediation SDK. Init comes first: on a mobile platform it
 * subscribes to the SDK's notices and starts a routine that waits, passes the privacy flags and
 * then starts the SDK. The start notice sets IsInitialized, which HeliumAdDelegate polls before it
 * loads anything. The Create methods hand out the delegates and evaluate CanServeAds again on each
 * call. Revenue notices are flattened into one record for analytics, and the static properties
 * share a single Shared object held in a RuntimeLocal.
 */
using System.Collections;
using System.Text.Json;
using QVP.Core.Ads;
using QVP.Core.Modules;

namespace QVP.Ads.Helium;

/// <summary>
/// The adapter over the ad-mediation SDK: starts it (after the privacy flags) on a mobile platform, registers the
/// banner scene locations, builds the interstitial, rewarded and banner placements on a mobile device, and forwards
/// impression-level revenue to analytics.
/// </summary>
public class AdNetwork_Helium : AdNetwork
{
    public const string NetworkName = "helium";
    public const float StartDelaySeconds = 3f;
    public const string AppIdSetting = "mediation.appId";
    public const string AppSignatureSetting = "mediation.appSignature";

    public string InterstitialPlacement = "";
    public string RewardedPlacement = "";
    public string BannerPlacement = "";
    public List<BannerMetaData> bannerMetaDatas = new();
    public bool SetGDPR;
    public bool SetCOPPA;
    public bool SetUserConsent;
    public bool SetCCPAConsent;

    /// <summary>The SDK's app id and signature, from the settings (or the environment); never logged.</summary>
    public sealed class MediationSettings
    {
        public string AppId = "";
        public string AppSignature = "";

        public static MediationSettings FromApplication() => new()
        {
            AppId = Application.Settings.GetSecret(AppIdSetting, "KOVIR_MEDIATION_APP_ID"),
            AppSignature = Application.Settings.GetSecret(AppSignatureSetting, "KOVIR_MEDIATION_APP_SIGNATURE"),
        };
    }

    /// <summary>
    /// Backs the static properties below. A new instance has both flags false and neither settings
    /// nor SDK; those two are filled in on their first read.
    /// </summary>
    private sealed class Shared
    {
        public MediationSettings? Settings;
        public bool CanServeAds;
        public bool IsInitialized;
        public IMediationSdk? Sdk;
    }

    private static readonly RuntimeLocal<Shared> Local = new(static () => new Shared());
    private static readonly QVLog logger = QVLog.Ads;

    /// <summary>
    /// The first read loads the secrets and keeps the object, so later changes to the application
    /// settings are not seen until another object is assigned.
    /// </summary>
    public static MediationSettings Settings { get => Local.Value.Settings ??= MediationSettings.FromApplication(); set => Local.Value.Settings = value; }
    public static bool CanServeAds { get => Local.Value.CanServeAds; private set => Local.Value.CanServeAds = value; }
    public static bool IsInitialized { get => Local.Value.IsInitialized; internal set => Local.Value.IsInitialized = value; }

    /// <summary>The SDK in use; the desktop stand-in unless one was installed first.</summary>
    public static IMediationSdk Sdk { get => Local.Value.Sdk ??= new DesktopMediationSdk(); set => Local.Value.Sdk = value; }

    public override void Init(AdManager adManager)
    {
        CanServeAds = Application.IsMobilePlatform;
        if (!CanServeAds) return;
        this.adManager = adManager;
        networkName = NetworkName;
        foreach (var pair in bannerMetaDatas) Ads_Core.RegisterBannerSceneLocation(pair.location, pair.position, null);
        // Sdk is read once and handed on, so the handlers sit on the very instance that StartSdk
        // starts, even if the property is replaced during the delay. Subscribing before the start
        // means the start notice cannot be missed.
        var sdk = Sdk;
        sdk.DidStart += OnStarted;
        sdk.DidReceiveImpressionLevelRevenueData += OnImpressionLevelRevenue;
        QVPManager.Instance.StartRoutine(StartSdk(sdk));
    }

    private IEnumerator StartSdk(IMediationSdk sdk)
    {
        yield return new WaitForSecondsRealtime(StartDelaySeconds);
        // The flags go in before Start, so that the SDK already has them when it begins.
        sdk.SetSubjectToGDPR(SetGDPR);
        sdk.SetSubjectToCoppa(SetCOPPA);
        sdk.SetUserHasGivenConsent(SetUserConsent);
        sdk.SetTestMode(Application.IsDebugBuild);
        sdk.SetCCPAConsent(SetCCPAConsent);
        var settings = Settings;
        sdk.Start(settings.AppId, settings.AppSignature);
    }

    private static void OnStarted(string error)
    {
        logger.Log("didStart: " + error);
        IsInitialized = true;
    }

    public override AdDelegate? CreateInterstitialDelegate(AdDelegateMetadata? metadata)
    {
        CanServeAds = QVPManager.IsMobile;
        return CanServeAds ? new HeliumAdDelegate("Default", InterstitialPlacement, false) : null;
    }

    public override AdDelegate? CreateRewardedDelegate(AdDelegateMetadata? metadata)
    {
        CanServeAds = QVPManager.IsMobile;
        return CanServeAds ? new HeliumAdDelegate("Default", RewardedPlacement, true) : null;
    }

    public override List<BannerDelegate>? CreateBannerDelegates()
    {
        CanServeAds = QVPManager.IsMobile;
        if (!CanServeAds) return null;
        // The same object is kept in Banner and returned in the list.
        Banner = new HeliumBannerAdDelegate(BannerPlacement, 1);
        return new List<BannerDelegate> { Banner };
    }

    /// <summary>Builds the impression-revenue record from the SDK's table and hands it to analytics.</summary>
    public static void OnImpressionLevelRevenue(string placement, Dictionary<string, object?>? data)
    {
        logger.Log("Impression level revenue data received for placement " + placement);
        // Without a table nothing is recorded. With one, a record is sent even when its JSON is
        // broken or a field fails below.
        if (data == null) return;
        foreach (var (key, value) in data) logger.Log("Key : " + key + ", Value : " + Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));

        JsonElement? ilrd = null;
        if (data.TryGetValue("ilrd", out var text) && text != null)
        {
            try
            {
                using var doc = JsonDocument.Parse(text.ToString()!);
                // Clone detaches the element from doc, which is disposed at the end of this block;
                // reading the fields later would otherwise throw. A root that is not an object
                // leaves ilrd null, and the fields are then looked up in the table itself.
                if (doc.RootElement.ValueKind == JsonValueKind.Object) ilrd = doc.RootElement.Clone();
            }
            catch (JsonException ex) { logger.LogError("Impression level revenue data is not JSON: " + ex.Message); }
        }

        var record = new Dictionary<string, object?>();
        try
        {
            // An exception in any of these calls skips the remaining ones; the fields added so far
            // are still sent.
            Add(record, "ad_revenue", "ad_revenue", ilrd, data, revenue: true);
            Add(record, "partner", "network_name", ilrd, data);
            Add(record, "placement", "placement_name", ilrd, data);
            Add(record, "ad_type", "placement_type", ilrd, data);
            Add(record, "country", "country", ilrd, data);
            record["network"] = NetworkName;
        }
        catch (Exception ex)
        {
            logger.LogError("Impression level revenue record incomplete: " + ex.Message);
        }
        Analytics_Core.Ad.RecordImpression(record);
    }

    /// <summary>
    /// Looks for the field in the JSON object first and in the SDK's table second. A field found in
    /// neither leaves the key out of the record.
    /// </summary>
    private static void Add(Dictionary<string, object?> record, string key, string field, JsonElement? ilrd, Dictionary<string, object?> data, bool revenue = false)
    {
        if (ilrd is { } o && o.TryGetProperty(field, out var v))
        {
            // Revenue has to be a JSON number, since GetDouble throws on other kinds. For the
            // other fields a string loses its quotes and anything else keeps its raw JSON text, so
            // 5 is stored as the string "5".
            record[key] = revenue ? v.GetDouble() : v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
            return;
        }
        if (!data.TryGetValue(field, out var top)) return;
        // Only a boxed double counts as revenue here; a float, a string or null throws, and the
        // caller logs it.
        record[key] = revenue ? top is double d ? d : throw new InvalidCastException("ad_revenue is not a double") : top;
    }
}
