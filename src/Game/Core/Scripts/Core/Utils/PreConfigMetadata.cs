/*
 * Turns the service's JSON answer into a plain record, so that callers deal with typed fields
 * instead of nodes. FromJson starts from a record holding the defaults and reads each key through
 * Flag or Text, which tolerate missing keys and unexpected value types instead of failing.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QVP.Core.Utils;

/// <summary>The pre-configuration answer; every field keeps its default when its key is missing or the request failed.</summary>
public sealed record PreConfigMetadata
{
    public const string UnknownCountry = "UNKNOWN";

    public bool enableVfr;
    public bool disableBrightData;
    public bool disablePromo;
    public string country = UnknownCountry;
    public string? adConfigUrl;
    public string? qvAdConfigUrl;

    /// <summary>Reads an answer; null, the JSON null and anything but an object give the defaults.</summary>
    public static PreConfigMetadata FromJson(JsonNode? node)
    {
        var meta = new PreConfigMetadata();
        if (node == null) return meta;
        if (node is not JsonObject o)
        {
            QVLog.QVP.LogError("Pre-configuration answer is not a JSON object; defaults are used.");
            return meta;
        }
        meta.enableVfr = Flag(o, "enable_vfr");
        meta.disableBrightData = Flag(o, "disable_brightdata");
        meta.disablePromo = Flag(o, "disable_promo");
        meta.country = Text(o, "country") ?? UnknownCountry;
        meta.adConfigUrl = Text(o, "ad_config_url");
        meta.qvAdConfigUrl = Text(o, "house_ad_config_url");
        return meta;
    }

    /// <summary>
    /// JSON true and strings that bool.TryParse accepts, such as "True", count as true. A missing
    /// key, null, a number such as 1 and the string "1" all give false.
    /// </summary>
    private static bool Flag(JsonObject o, string key)
    {
        if (!o.TryGetPropertyValue(key, out var n) || n is not JsonValue v) return false;
        if (v.GetValueKind() == JsonValueKind.True) return true;
        return v.TryGetValue(out string? s) && bool.TryParse(s, out var b) && b;
    }

    /// <summary>
    /// A value that is not a string comes back as its JSON text, so the number 7 gives "7". Only a
    /// missing key or JSON null gives null, so an empty country string stays empty and does not
    /// become UnknownCountry.
    /// </summary>
    private static string? Text(JsonObject o, string key)
    {
        if (!o.TryGetPropertyValue(key, out var n) || n == null) return null;
        return n is JsonValue v && v.TryGetValue(out string? s) ? s : n.ToJsonString();
    }
}
