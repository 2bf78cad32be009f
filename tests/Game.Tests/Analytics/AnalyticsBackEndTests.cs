using com.quorvel.analytics.android;
using Kovir.Game.Tests.ServiceLayer;
using QVP.Analytics;
using QVP.Core.Ads;
using QVP.Core.Analytics;
using QVP.Core.Natives.Android;
using static QVP.Core.Analytics.IAdEvents;

namespace Kovir.Game.Tests.Analytics;

/// <summary>Both analytics back-ends over their desktop stand-ins: what each call puts on the wire.</summary>
public sealed class AnalyticsBackEndTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly DesktopAndroidLibrary _java = new();
    private readonly DesktopSolarSdk _solar = new();

    public AnalyticsBackEndTests()
    {
        Java.Current = _java;
        SolarImpl.Sdk = _solar;
        DataAsset.CreateInstance<AnalyticsManager>().Init(null!);
        DataAsset.CreateInstance<SolarImpl>().Init(null!);
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The defaults match the shared fragments AdNative and AdFull; rows that pass another type,
    /// partner or bid spell out their own expected text.
    /// </summary>
    private static AdBidDetails Bid(AdDelegate.AdType type = AdDelegate.AdType.rewarded, string partner = "admob", float bid = 0.25f) =>
        new(type, "rv_id", "Default", "helium") { Partner = partner, BidValue = bid };

    /// <summary>
    /// The revenue is the one value that varies, since it decides whether the impression is sent:
    /// 0.05 goes out and 0.1 does not.
    /// </summary>
    private static Dictionary<string, object?> Impression(double revenue) => new()
    {
        ["ad_revenue"] = revenue, ["partner"] = "is", ["placement"] = "Default", ["ad_type"] = "rewarded", ["country"] = "DE", ["network"] = "helium",
    };

    private const string AdNative = "placement, Default, placement_id, rv_id, network, helium, ad_type, rewarded, partner, admob, bid_value, 0.25";
    /// <summary>
    /// The short form leaves out partner and bid. The attribution side expects it for ad_requested
    /// and ad_load_failed, while the native side has all six pairs in both cases.
    /// </summary>
    private const string AdShort = "\"placement\":\"Default\",\"placement_id\":\"rv_id\",\"network\":\"helium\",\"ad_type\":\"rewarded\"";
    private const string AdFull = AdShort + ",\"partner\":\"admob\",\"bid_value\":0.25";

    private static string J(string name, string parameters) => "{\"event\":\"" + name + "\",\"params\":{" + parameters + "}}";

    /// <summary>
    /// An empty expected string means that the back-end must record nothing. For impressions,
    /// revenue 0.05 × 1000 gives ecpm 50, while 0.1 is at the limit and sends nothing. For clicks,
    /// partner "is" becomes IronSource, rewarded becomes 1 and interstitial 3; a bid of 2 gives a
    /// report line and an event, a bid of 250 just the event. A shown ad is ad_shown natively but
    /// ad_impression for attribution. In the last row the caller repeats the fixed key level_name,
    /// and neither back-end sends anything.
    /// </summary>
    public static TheoryData<string, Action<IAnalyticsEvents>, string, string> Calls => new()
    {
        // call, the call, native Java calls, attribution SDK lines
        { "custom, no parameters", e => e.Log("Respawn"), "logEvent(Respawn)", """{"event":"Respawn","params":{}}""" },
        { "custom", e => e.Log("promo_click", new() { ["location"] = "MainMenu", ["package"] = "com.x" }),
            "logEvent(promo_click; location, MainMenu, package, com.x)", """{"event":"promo_click","params":{"location":"MainMenu","package":"com.x"}}""" },
        { "level start, score", e => e.Started("Level_1", 0),
            "logEvent(level_started; level_name, Level_1, score, 0)", """{"event":"level_started","params":{"level_name":"Level_1","score":0}}""" },
        { "level end, parameters", e => e.Completed("Level_2", new Dictionary<string, object?> { ["rank"] = 2, ["time"] = 61.5f }),
            "logEvent(level_completed; level_name, Level_2, rank, 2, time, 61.5)", """{"event":"level_completed","params":{"level_name":"Level_2","rank":2,"time":61.5}}""" },
        { "level failed, score", e => e.Failed("Level_3", 5),
            "logEvent(level_failed; level_name, Level_3, score, 5)", """{"event":"level_failed","params":{"level_name":"Level_3","score":5}}""" },
        { "source", e => e.Source(50, "coin", "currency", new() { ["spot"] = "level_complete" }),
            "logEvent(resource_source; amount, 50, item, coin, item_type, currency, spot, level_complete)",
            """{"event":"resource_source","params":{"amount":50,"item":"coin","item_type":"currency","spot":"level_complete"}}""" },
        { "sink", e => e.Sink(30, "gem", "currency", null),
            "logEvent(resource_sink; amount, 30, item, gem, item_type, currency)", """{"event":"resource_sink","params":{"amount":30,"item":"gem","item_type":"currency"}}""" },
        { "ad requested", e => e.Requested(Bid()), $"logEvent(ad_requested; {AdNative})", J("ad_requested", AdShort) },
        { "ad loaded", e => e.Loaded(Bid()), $"logEvent(ad_loaded; {AdNative})", J("ad_loaded", AdFull) },
        { "ad shown", e => e.Shown(Bid()), $"logEvent(ad_shown; {AdNative})", J("ad_impression", AdFull) },
        { "ad rewarded", e => e.RewardGranted(Bid()), $"logEvent(ad_rewarded; {AdNative})", J("ad_rewarded", AdFull) },
        { "ad load failed", e => e.LoadFailed(Bid()), $"logEvent(ad_load_failed; {AdNative})", J("ad_load_failed", AdShort) },
        { "ad show failed", e => e.ShowFailed(Bid()), $"logEvent(ad_show_failed; {AdNative})", J("ad_show_failed", AdFull) },
        { "ad click, low bid", e => e.Clicked(Bid(AdDelegate.AdType.interstitial, "is", 2f)),
            "logEvent(ad_clicked; placement, Default, placement_id, rv_id, network, helium, ad_type, interstitial, partner, is, bid_value, 2)",
            """{"report":"ad_click","ad_platform":"IronSource","ad_type":3,"ad_id":"rv_id","mediation_platform":"helium"} {"event":"ad_click","params":{"ad_platform":"IronSource","ad_type":3,"ad_id":"rv_id","mediation_platform":"helium"}}""" },
        { "ad click, high bid: no click report", e => e.Clicked(Bid(partner: "unknown", bid: 250f)),
            "logEvent(ad_clicked; placement, Default, placement_id, rv_id, network, helium, ad_type, rewarded, partner, unknown, bid_value, 250)",
            """{"event":"ad_click","params":{"ad_platform":"unknown","ad_type":1,"ad_id":"rv_id","mediation_platform":"helium"}}""" },
        { "paid impression", e => e.RecordImpression(Impression(0.05)), "logAdImpressionEvent(is; helium; rewarded; Default; 0.05; USD)",
            """{"report":"ad_impression","ad_platform":"IronSource","mediation_platform":"helium","ad_app_id":null,"ad_id":"Default","ad_type":1,"ecpm":50,"currency":"USD","rendered":true}""" },
        { "impression at the limit", e => e.RecordImpression(Impression(0.1)), "", "" },
        { "impression without revenue", e => e.RecordImpression(new() { ["partner"] = "is" }), "", "" },
        { "error sink", e => e.LogError("boom", null), "", "" },
        { "a parameter repeating a fixed key", e => e.Started("Level_1", new Dictionary<string, object?> { ["level_name"] = "x" }), "", "" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_reaches_both_back_ends_in_their_wire_vocabulary(string name, Action<IAnalyticsEvents> call, string native, string attribution)
    {
        // xUnit needs a parameter for each value in the row; this one just labels the case in the
        // test report.
        _ = name;
        Assert.Equal(2, EventsMuliplexer.Listeners.Count);
        // Each listener is called by itself, so an ArgumentException in one does not keep the call
        // from the other. Another exception type still fails the test.
        foreach (var backEnd in EventsMuliplexer.Listeners)
        {
            try { call(backEnd); }
            catch (ArgumentException) { /* the event ends for this back-end */ }
        }
        // Keeps calls to the analytics class with a non-zero Target. A string array is written as
        // its elements joined by ", " and separate arguments are joined by "; ", which gives
        // "logEvent(level_started; level_name, Level_1, score, 0)".
        var javaCalls = _java.Calls.Where(c => c.ClassName == AnalyticsManager.JavaClassName && c.Target != 0)
            .Select(c => $"{c.Method}({string.Join("; ", c.Args.Select(a => a is string[] pairs ? string.Join(", ", pairs) : Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture)))})");
        // Joining no calls gives an empty string, so a row with an empty expectation proves
        // silence, and an unexpected extra call shows up as a further part after " | ".
        Assert.Equal(native, string.Join(" | ", javaCalls));
        Assert.Equal(attribution, string.Join(" ", _solar.Events.Lines));
    }
}
