using System.Text.Json.Nodes;

/// <summary>One network entry of the ad configuration, with the name of the list it stands in.</summary>
public sealed class AdDelegateMetadata
{
    public const string DefaultNetwork = "chartboost";
    public const string DefaultType = "interstitial";
    public const string DefaultPlacementId = "Default";
    public const int DefaultCacheLimit = 999;

    public string network = "";
    public string placement = "";
    public string type = "";
    public string placementId = "";
    public int cacheLimit;

    public AdDelegateMetadata() { }

    /// <summary>
    /// Reads one entry; missing or mistyped keys take their defaults. A null element gives an entry whose fields
    /// are all empty, which matches no network.
    /// </summary>
    public AdDelegateMetadata(JsonNode? entry, string listName)
    {
        if (entry is not JsonObject o) return;
        network = Text(o, "network") ?? DefaultNetwork;
        placement = Text(o, "placement") ?? listName;
        type = Text(o, "type") ?? DefaultType;
        placementId = Text(o, "placementId") ?? DefaultPlacementId;
        cacheLimit = o["cacheLimit"] is JsonValue v && v.TryGetValue<int>(out var n) ? n : DefaultCacheLimit;
    }

    private static string? Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    public override string ToString() => $"{network}/{type}/{placement}/{placementId}/{cacheLimit}";
}
