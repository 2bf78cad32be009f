/*
 * Translates analytics calls into calls on the JavaObject given to the constructor. Most event
 * methods gather their values in a dictionary, Pairs flattens it into one string array of
 * alternating keys and values, and Send passes that array to logEvent. RecordImpression takes
 * another route: it reads a loosely typed record, checks the revenue and calls
 * logAdImpressionEvent, and it catches its own exceptions. The other events catch nothing, so an
 * exception from Pairs or from the Java call reaches their caller.
 */
using System.Globalization;
using QVP.Core.Analytics;
using static QVP.Core.Analytics.IAdEvents;

namespace com.quorvel.analytics.android;

/// <summary>Turns each analytics call into a named event with text key and value pairs on the Java library, or into its revenue report.</summary>
public class EventsHandler : IAnalyticsEvents
{
    /// <summary>
    /// An exclusive upper bound on the revenue of one impression: 0.05 is reported, 0.1 and above
    /// are not.
    /// </summary>
    public const double RevenueReportLimit = 0.1;
    private static readonly QVLog logger = QVLog.Analytics;
    private readonly JavaObject _nativeInstance;

    public EventsHandler(JavaObject nativeInstance) => _nativeInstance = nativeInstance;

    /// <summary>
    /// Uses the one-argument form of logEvent, so the recorded event has no parameters at all
    /// rather than an empty set.
    /// </summary>
    public void Log(string name) => _nativeInstance.Call("logEvent", name);
    public void Log(string name, Dictionary<string, object?> parameters) => Send(name, Pairs(null, parameters));

    public void Requested(AdBidDetails details) => Send("ad_requested", AdPairs(details));
    public void Loaded(AdBidDetails details) => Send("ad_loaded", AdPairs(details));
    public void Shown(AdBidDetails details) => Send("ad_shown", AdPairs(details));
    public void Clicked(AdBidDetails details) => Send("ad_clicked", AdPairs(details));
    public void RewardGranted(AdBidDetails details) => Send("ad_rewarded", AdPairs(details));
    public void LoadFailed(AdBidDetails details) => Send("ad_load_failed", AdPairs(details));
    public void ShowFailed(AdBidDetails details) => Send("ad_show_failed", AdPairs(details));

    public void RecordImpression(Dictionary<string, object?> impression)
    {
        try
        {
            string partner = Text(impression, "partner"), network = Text(impression, "network");
            string adType = Text(impression, "ad_type"), placement = Text(impression, "placement");
            // Only a boxed double passes; a boxed float, int or decimal does not match the pattern
            // and throws, as does null. The catch below then logs it and no report is made.
            double revenue = impression["ad_revenue"] is double d ? d : throw new InvalidCastException("ad_revenue is not a double");
            if (revenue < RevenueReportLimit)
            {
                _nativeInstance.Call("logAdImpressionEvent", partner, network, adType, placement, revenue, "USD");
                logger.Log("Native analytics: ad impression logged for " + placement);
            }
        }
        catch (Exception ex)
        {
            // Missing keys, a revenue of the wrong type and failures of the Java call all end
            // here, so a bad impression record never disturbs the caller.
            logger.Log("Native analytics: logging the ad impression failed");
            logger.Log(ex.Message);
        }
    }

    public void Started(string levelName, int score) => Send("level_started", Level(levelName, score));
    /// <summary>
    /// The level name is a fixed key, so the given parameters must not contain "level_name"; null
    /// parameters send the name alone.
    /// </summary>
    public void Started(string levelName, Dictionary<string, object?>? parameters) => Send("level_started", Pairs(new() { ["level_name"] = levelName }, parameters));
    public void Completed(string levelName, int score) => Send("level_completed", Level(levelName, score));
    public void Completed(string levelName, Dictionary<string, object?>? parameters) => Send("level_completed", Pairs(new() { ["level_name"] = levelName }, parameters));
    public void Failed(string levelName, int score) => Send("level_failed", Level(levelName, score));
    public void Failed(string levelName, Dictionary<string, object?>? parameters) => Send("level_failed", Pairs(new() { ["level_name"] = levelName }, parameters));

    public void Sink(int amount, string item, string itemType, Dictionary<string, object?>? parameters) =>
        Send("resource_sink", Pairs(Resource(amount, item, itemType), parameters));
    public void Source(int amount, string item, string itemType, Dictionary<string, object?>? parameters) =>
        Send("resource_source", Pairs(Resource(amount, item, itemType), parameters));

    /// <summary>
    /// The five message methods do nothing: this back-end records events only.
    /// </summary>
    public void LogCritical(string message, Dictionary<string, object?>? parameters) { }
    public void LogDebug(string message, Dictionary<string, object?>? parameters) { }
    public void LogError(string message, Dictionary<string, object?>? parameters) { }
    public void LogWarning(string message, Dictionary<string, object?>? parameters) { }
    public void LogInfo(string message, Dictionary<string, object?>? parameters) { }

    /// <summary>
    /// The array travels as a single second argument, which matches the two-argument logEvent;
    /// spreading it out would change the argument count and miss that overload.
    /// </summary>
    private void Send(string name, string[] pairs) => _nativeInstance.Call("logEvent", name, pairs);

    private static string[] Level(string levelName, int score) =>
        Pairs(new() { ["level_name"] = levelName, ["score"] = score }, null);

    /// <summary>
    /// These three keys are taken, so parameters passed to Sink or Source must not repeat them.
    /// </summary>
    private static Dictionary<string, object?> Resource(int amount, string item, string itemType) =>
        new() { ["amount"] = amount, ["item"] = item, ["item_type"] = itemType };

    private static string[] AdPairs(AdBidDetails d) => Pairs(new()
    {
        ["placement"] = d.Placement, ["placement_id"] = d.PlacementId, ["network"] = d.Network,
        ["ad_type"] = d.AdType, ["partner"] = d.Partner, ["bid_value"] = d.BidValue,
    }, null);

    /// <summary>The fixed keys, then the given ones, as key, value, key, value...; a given key that repeats a fixed one ends the event.</summary>
    private static string[] Pairs(Dictionary<string, object?>? fixedKeys, Dictionary<string, object?>? parameters)
    {
        // Copies the fixed keys, then uses Add rather than the indexer, so a repeated key throws
        // ArgumentException before anything is sent.
        var all = new Dictionary<string, object?>(fixedKeys ?? new());
        if (parameters != null)
            foreach (var (key, value) in parameters) all.Add(key, value);
        // Two slots for each entry: level_name = "L1" and score = 7 give "level_name", "L1",
        // "score", "7".
        var pairs = new string[all.Count * 2];
        int i = 0;
        foreach (var (key, value) in all)
        {
            pairs[i++] = key;
            // Values become text here: 1.5 is "1.5" whatever the machine's culture, null is an
            // empty text, and a bool, which is not IFormattable, becomes "True" or "False".
            pairs[i++] = ValueText(value);
        }
        return pairs;
    }

    // numbers in the invariant culture, enumeration values by name, texts as they are
    internal static string ValueText(object? value) => value switch
    {
        null => "",
        string s => s,
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// A null value gives an empty text, but a missing key throws KeyNotFoundException, which
    /// RecordImpression catches.
    /// </summary>
    private static string Text(Dictionary<string, object?> record, string key) => record[key]?.ToString() ?? "";
}
