/*
 * Answers method calls made by name, as a Java object would: Call picks a branch by method name
 * and argument count, builds one JsonObject and hands it to the Events writer. No branch has a
 * result, so a handled call returns null, and an unmatched name or count ends in a JavaException.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using QVP.Core.Analytics;

namespace com.quorvel.analytics.android;

/// <summary>
/// The desktop's stand-in for the Java analytics library: it takes "logEvent" and "logAdImpressionEvent" on its
/// one instance and records each as a JSON line ("analytics/native_events.jsonl").
/// </summary>
public sealed class DesktopNativeAnalytics
{
    public const string FileName = "native_events.jsonl";

    public DesktopNativeAnalytics() => Events = new EventLineFile(FileName);

    public EventLineFile Events { get; }

    public object? Call(string methodName, object?[] args)
    {
        switch (methodName, args.Length)
        {
            case ("logEvent", 1):
                Events.Write(new JsonObject { ["event"] = Text(args[0]) });
                return null;
            case ("logEvent", 2):
            {
                var pairs = args[1] as string[] ?? throw new JavaException("java.lang.ClassCastException", "logEvent: the parameters are not a text array");
                var parameters = new JsonObject();
                // The indexer lets a later duplicate overwrite an earlier one, and a last key
                // without a value is dropped: "a", "1", "a", "2", "b" becomes {"a": "2"}.
                for (int i = 0; i + 1 < pairs.Length; i += 2) parameters[pairs[i]] = pairs[i + 1];
                Events.Write(new JsonObject { ["event"] = Text(args[0]), ["params"] = parameters });
                return null;
            }
            case ("logAdImpressionEvent", 6):
                Events.Write(new JsonObject
                {
                    ["event"] = "ad_impression_revenue",
                    ["partner"] = Text(args[0]), ["network"] = Text(args[1]), ["ad_type"] = Text(args[2]), ["placement"] = Text(args[3]),
                    ["revenue"] = Convert.ToDouble(args[4], CultureInfo.InvariantCulture), ["currency"] = Text(args[5]),
                });
                return null;
            default:
                throw JavaException.NoSuchMethod(AnalyticsManager.JavaClassName, methodName);
        }
    }

    private static string Text(object? value) => value?.ToString() ?? "";
}
