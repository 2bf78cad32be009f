/*
 * Turns each analytics call into one text line on a log channel. An interface method picks a fixed
 * event name, gathers its arguments into key-value pairs and hands both to Write, which asks the
 * channel whether it is on before Format builds the text. Init adds the module to
 * EventsMuliplexer, so calls made there reach it from then on. Instances hold no fields of their
 * own; the logger and the list of secret key parts are static.
 */
using System.Globalization;
using System.Text;
using static QVP.Core.Analytics.IAdEvents;

namespace QVP.Core.Analytics;

/// <summary>
/// The default listener: a back-end module that writes every analytics event as one line on the Analytics
/// channel (event name and parameters), so a developer can watch the events. Values under secret-looking
/// keys are masked. The channel prints its information lines only while its bit is on.
/// </summary>
public sealed class AnalyticsLogListener : Module, IAnalyticsEvents
{
    /// <summary>
    /// Matched anywhere inside a key and without regard to case, so "authToken" is masked and so is
    /// "author", which contains "auth". Add new parts with such accidental matches in mind.
    /// </summary>
    private static readonly string[] SecretKeyParts = { "token", "secret", "password", "passwd", "apikey", "api_key", "app_key", "auth" };
    private static readonly QVLog logger = QVLog.Analytics;

    /// <summary>
    /// Enabling registers nothing; the listener joins the multiplexer in Init.
    /// </summary>
    public override void OnEnable() { }

    public override void Init(QVPManager manager)
    {
        base.Init(manager);
        // RegisterListener appends without looking for duplicates, so without this test a second
        // Init would make every event appear twice in the log.
        if (!EventsMuliplexer.Listeners.Contains(this)) EventsMuliplexer.RegisterListener(this);
    }

    /// <summary>
    /// Null parameters make Format return the bare name without braces.
    /// </summary>
    public void Log(string name) => Write(name, null);
    public void Log(string name, Dictionary<string, object?> parameters) => Write(name, parameters);

    /// <summary>
    /// EventsMuliplexer does not forward Requested, Clicked, LoadFailed or ShowFailed, so these
    /// four write a line only when called on the listener directly.
    /// </summary>
    public void Requested(AdBidDetails details) => WriteAd("ad_requested", details);
    public void Loaded(AdBidDetails details) => WriteAd("ad_loaded", details);
    public void Shown(AdBidDetails details) => WriteAd("ad_shown", details);
    public void Clicked(AdBidDetails details) => WriteAd("ad_clicked", details);
    public void RewardGranted(AdBidDetails details) => WriteAd("ad_rewarded", details);
    public void LoadFailed(AdBidDetails details) => WriteAd("ad_load_failed", details);
    public void ShowFailed(AdBidDetails details) => WriteAd("ad_show_failed", details);
    /// <summary>
    /// The caller's dictionary is written with its own keys; none of the fixed ad fields from
    /// WriteAd are added.
    /// </summary>
    public void RecordImpression(Dictionary<string, object?> impression) => Write("ad_impression", impression);

    /// <summary>
    /// Both overloads write the same event name; they differ only in whether a score or the
    /// caller's own pairs follow the level.
    /// </summary>
    public void Started(string levelName, int score) => Write("level_started", Level(levelName, score));
    public void Started(string levelName, Dictionary<string, object?>? parameters) => Write("level_started", Level(levelName, parameters));
    public void Completed(string levelName, int score) => Write("level_completed", Level(levelName, score));
    public void Completed(string levelName, Dictionary<string, object?>? parameters) => Write("level_completed", Level(levelName, parameters));
    public void Failed(string levelName, int score) => Write("level_failed", Level(levelName, score));
    public void Failed(string levelName, Dictionary<string, object?>? parameters) => Write("level_failed", Level(levelName, parameters));

    public void Sink(int amount, string item, string itemType, Dictionary<string, object?>? parameters) =>
        Write("resource_sink", Resource(amount, item, itemType, parameters));
    public void Source(int amount, string item, string itemType, Dictionary<string, object?>? parameters) =>
        Write("resource_source", Resource(amount, item, itemType, parameters));

    /// <summary>
    /// The severity survives only in the event name. All five go through the same Write, so a
    /// critical message is silenced together with a debug one when the channel is off.
    /// </summary>
    public void LogCritical(string message, Dictionary<string, object?>? parameters) => Write("error_critical", Message(message, parameters));
    public void LogDebug(string message, Dictionary<string, object?>? parameters) => Write("error_debug", Message(message, parameters));
    public void LogError(string message, Dictionary<string, object?>? parameters) => Write("error_error", Message(message, parameters));
    public void LogWarning(string message, Dictionary<string, object?>? parameters) => Write("error_warning", Message(message, parameters));
    public void LogInfo(string message, Dictionary<string, object?>? parameters) => Write("error_info", Message(message, parameters));

    /// <summary>One event as text: the name, then "key=value" pairs in the order given.</summary>
    public static string Format(string name, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        var sb = new StringBuilder(OneLine(name));
        if (parameters != null)
        {
            // Also records whether the opening brace was written: an empty sequence leaves it true
            // and adds no braces. Pairs level=L1 and score=50 under "level_started" give
            // "level_started {level=L1, score=50}".
            bool first = true;
            foreach (var (key, value) in parameters)
            {
                sb.Append(first ? " {" : ", ");
                first = false;
                // Only the key decides the masking, and a masked value is never turned into text.
                // A secret placed under an ordinary key, or inside a message, is written out in
                // full.
                sb.Append(OneLine(key)).Append('=').Append(IsSecret(key) ? "***" : OneLine(ValueText(value)));
            }
            if (!first) sb.Append('}');
        }
        return sb.ToString();
    }

    private static void Write(string name, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        // Tested before Format so that a silent channel costs no text building. The sequences made
        // with Concat are lazy and are not walked either, though the dictionaries from WriteAd and
        // Level are already built by then.
        if (!logger.IsOn) return;
        logger.Log(Format(name, parameters));
    }

    /// <summary>
    /// Reads the details at the time of the call, so a partner that was not set shows as "unknown"
    /// and a bid that was not set as 0.
    /// </summary>
    private static void WriteAd(string name, AdBidDetails d) => Write(name, new Dictionary<string, object?>
    {
        ["ad_type"] = d.AdType, ["placement"] = d.Placement, ["placement_id"] = d.PlacementId,
        ["network"] = d.Network, ["partner"] = d.Partner, ["bid"] = d.BidValue,
    });

    private static IEnumerable<KeyValuePair<string, object?>> Level(string levelName, int score) =>
        new Dictionary<string, object?> { ["level"] = levelName, ["score"] = score };

    private static IEnumerable<KeyValuePair<string, object?>> Level(string levelName, Dictionary<string, object?>? parameters) =>
        Prefixed(new("level", levelName), parameters);

    /// <summary>
    /// Concatenated rather than merged: a caller's own "item" key appears as a second pair instead
    /// of replacing the first or throwing.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, object?>> Resource(int amount, string item, string itemType, Dictionary<string, object?>? parameters) =>
        new Dictionary<string, object?> { ["amount"] = amount, ["item"] = item, ["item_type"] = itemType }.Concat(parameters ?? Enumerable.Empty<KeyValuePair<string, object?>>());

    private static IEnumerable<KeyValuePair<string, object?>> Message(string message, Dictionary<string, object?>? parameters) =>
        Prefixed(new("message", message), parameters);

    /// <summary>
    /// Puts the fixed pair ahead of the caller's pairs, and null counts as no pairs. A repeated key
    /// is kept twice, as in Resource.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, object?>> Prefixed(KeyValuePair<string, object?> first, Dictionary<string, object?>? rest) =>
        new[] { first }.Concat(rest ?? Enumerable.Empty<KeyValuePair<string, object?>>());

    private static bool IsSecret(string key)
    {
        foreach (var part in SecretKeyParts)
            if (key.Contains(part, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// Booleans need their own arm because bool is not IFormattable and would otherwise print as
    /// "True". The invariant culture keeps 0.5 as "0.5" on a device whose locale uses a decimal
    /// comma. Objects without a ToString of their own, such as lists, show only their type name.
    /// </summary>
    private static string ValueText(object? value) => value switch
    {
        null => "null",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Keeps an event on a single log line whatever its texts contain. Each character is replaced
    /// separately, so a "\r\n" pair becomes two spaces; null becomes empty text.
    /// </summary>
    private static string OneLine(string? text) => (text ?? "").Replace('\r', ' ').Replace('\n', ' ');
}
