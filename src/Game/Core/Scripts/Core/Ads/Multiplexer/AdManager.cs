/*
 * Turns a list of adapters and an ad configuration into the Interstitial, RewardedAd and Banner
 * placements. Init starts the adapters and then requests the configuration; OnAdConfig sets
 * _adDelegateOrder before the waterfalls are built from it. BuildWaterfall asks each adapter that
 * takes part for one placement and repeats it by the number of matching entries, and
 * AdDelegateMultiplexer loads and shows the result.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using QVP.Core.Ads;
using QVP.Core.Modules;
using QVP.Core.Utils;

namespace QVP.Ads;

/// <summary>
/// The ad module: starts the adapters, asks for the ad configuration (keeping the last one in the key-value
/// store), turns it into the network order, and builds the interstitial and rewarded waterfalls and the banner.
/// </summary>
public class AdManager : Ads_Core
{
    public enum Type { Interstitial = 0, Rewarded = 1 }

    public const string AdConfigKey = "ad_config";
    public const string EditorNetworkName = "Editor";
    public const string HeliumNetworkName = "helium";

    public static readonly string[] Placements = { "default", "start", "middle", "rewarded" };

    public AdNetwork?[] AdNetworks = Array.Empty<AdNetwork?>();
    private List<AdDelegateMetadata>? _adDelegateOrder;

    private static readonly QVLog logger = QVLog.Ads;

    /// <summary>The network order read from the configuration; null until one was read.</summary>
    public IReadOnlyList<AdDelegateMetadata>? AdDelegateOrder => _adDelegateOrder;

    public override void OnEnable() { }

    public override void Init(QVPManager manager)
    {
        base.Init(manager);
        Instance = this;
        foreach (var adapter in AdNetworks)
        {
            if (adapter == null) continue;
            try
            {
                adapter.Init(this);
                // The name is read after Init because an adapter may set it there, as the debug
                // network does.
                if (adapter.networkName == AdNetwork.AdNetwork_QVNative)
                {
                    QvNativeAd = adapter.CreateInterstitialDelegate(null);
                    if (autoLoadInterstitial) QvNativeAd?.LoadAd();
                }
            }
            catch (Exception ex)
            {
                // One failing adapter does not stop the others; it stays in AdNetworks, so the
                // waterfalls still ask it for placements.
                EngineLog.Error(string.Format("Failed to initialize {0} ad network: {1}", adapter.networkName, ex));
            }
        }
        ZamuUtils.GetAdConfig(OnAdConfig);
    }

    private void OnAdConfig(JsonNode? answer)
    {
        // The order comes first because both waterfalls read it; a null answer still leads to
        // building, from the stored copy or with no order.
        InitializeNetworkOrder(answer);
        InitInterstitialAds();
        InitRewardedAds();
        InitBanner();
    }

    /// <summary>Reads the answer (or, without one, the stored copy) into the network order and stores a new version.</summary>
    public void InitializeNetworkOrder(JsonNode? adConfig)
    {
        var stored = ReadStoredConfig();
        JsonObject? answer = adConfig as JsonObject;
        if (adConfig != null && answer == null) logger.LogError("The ad configuration answer is not a JSON object; it is ignored.");

        JsonObject? config;
        if (answer == null)
        {
            config = stored;
            // With neither an answer nor a copy the order stays as it was; while it is null,
            // BuildWaterfall takes each adapter once.
            if (config == null) return;
        }
        else
        {
            config = answer;
            // Only a changed version is stored: new content under the same version is used now but
            // not kept for a start without an answer. Two configurations that both lack a version
            // count as equal.
            if (stored == null || !JsonNode.DeepEquals(answer["version"], stored["version"]))
            {
                Prefs.SetString(AdConfigKey, answer.ToJsonString());
                Prefs.Save();
            }
        }

        var order = new List<AdDelegateMetadata>();
        foreach (var list in Placements)
        {
            if (!config.TryGetPropertyValue(list, out var value)) continue;
            // A list may be an array or an object, whose keys are ignored; any other value, JSON
            // null included, adds no entries.
            IEnumerable<JsonNode?> children = value switch
            {
                JsonArray a => a,
                JsonObject o => o.Select(p => p.Value),
                _ => Array.Empty<JsonNode?>(),
            };
            foreach (var child in children) order.Add(new AdDelegateMetadata(child, list));
        }
        _adDelegateOrder = order;
    }

    // a stored copy that is not a JSON object counts as absent, so a broken copy never stops the module
    private static JsonObject? ReadStoredConfig()
    {
        string text = Prefs.GetString(AdConfigKey, "");
        if (text.Length == 0) return null;
        try
        {
            if (JsonNode.Parse(text) is JsonObject o) return o;
            logger.LogError("The stored ad configuration is not a JSON object; it is ignored.");
        }
        catch (JsonException ex)
        {
            logger.LogError("The stored ad configuration is unreadable; it is ignored: " + ex.Message);
        }
        return null;
    }

    /// <summary>The adapter's first entry of the type; null for the debug network and while no order was read.</summary>
    public AdDelegateMetadata? GetAdMetaData(AdNetwork adNetwork, string type)
    {
        if (adNetwork.networkName == EditorNetworkName || _adDelegateOrder == null) return null;
        // Later entries of the same network and type supply no metadata; they only add repeats in
        // BuildWaterfall.
        return _adDelegateOrder.FirstOrDefault(e => e.network == adNetwork.networkName && e.type == type);
    }

    public override void InitInterstitial()
    {
        var list = BuildWaterfall("interstitial", a => a.networkName != AdNetwork.AdNetwork_QVNative,
            (a, m) => a.CreateInterstitialDelegate(m), emptyOrderTakesAll: true);
        var waterfall = new AdDelegateMultiplexer(Type.Interstitial, list);
        Interstitial = waterfall;
        if (autoLoadInterstitial) waterfall.LoadAd();
    }

    public override void InitRewarded()
    {
        // An empty order leaves at most the debug network in the rewarded waterfall, while the
        // interstitial one still takes its adapters.
        var list = BuildWaterfall("rewarded", _ => true, (a, m) => a.CreateRewardedDelegate(m), emptyOrderTakesAll: false);
        var waterfall = new AdDelegateMultiplexer(Type.Rewarded, list);
        RewardedAd = waterfall;
        waterfall.LoadAd();
    }

    /// <summary>
    /// Entries set how often a placement is repeated, not its rank: with adapters A and B, two
    /// entries for A and one for B, the list is A, A, B and, reversed, B, A, A, wherever the
    /// entries stand in the configuration. An adapter without a matching entry is left out unless
    /// the once case applies.
    /// </summary>
    private List<AdDelegate?> BuildWaterfall(string type, Func<AdNetwork, bool> takesPart,
        Func<AdNetwork, AdDelegateMetadata?, AdDelegate?> create, bool emptyOrderTakesAll)
    {
        var list = new List<AdDelegate?>();
        foreach (var adapter in AdNetworks)
        {
            if (adapter == null || !takesPart(adapter)) continue;
            var metadata = GetAdMetaData(adapter, type);
            var d = create(adapter, metadata);
            // the entry's load count reaches its placement
            if (d != null && d.cacheLimit == 0) d.cacheLimit = metadata?.cacheLimit ?? AdDelegateMetadata.DefaultCacheLimit;
            bool once = adapter.networkName == EditorNetworkName || _adDelegateOrder == null
                        || (emptyOrderTakesAll && _adDelegateOrder.Count == 0);
            if (once)
            {
                // The placement may be null when the adapter offers none; the multiplexer's
                // constructor drops it.
                list.Add(d);
                continue;
            }
            foreach (var entry in _adDelegateOrder!)
                if (entry.network == adapter.networkName && entry.type == type) list.Add(d);
        }
        list.Reverse();
        return list;
    }

    public override void InitBanner()
    {
        foreach (var adapter in AdNetworks)
        {
            if (adapter == null || !adapter.bannerAds || adapter.networkName != HeliumNetworkName) continue;
            var banners = adapter.CreateBannerDelegates();
            // If several adapters match, the last one with banners wins; if none does, Banner
            // keeps its value.
            if (banners is { Count: > 0 }) Banner = banners[0];
        }
    }
}
