using System.Text.Json;
using System.Text.Json.Serialization;
using QVP.Core.Ads;

namespace QVP.Ads;

/// <summary>Base of every ad-network adapter that the ad module starts and builds its placements from.</summary>
[JsonConverter(typeof(AdNetworkJsonConverter))]
public abstract class AdNetwork : DataAsset
{
    public const string AdNetwork_QVNative = "AdNetwork_QVNative";

    public string networkName = "";
    public bool bannerAds;
    public BannerDelegate? Banner { get; protected set; }
    public AdManager? adManager;

    public abstract void Init(AdManager adManager);
    public abstract AdDelegate? CreateInterstitialDelegate(AdDelegateMetadata? metadata);
    public abstract AdDelegate? CreateRewardedDelegate(AdDelegateMetadata? metadata);
    public abstract List<BannerDelegate>? CreateBannerDelegates();

    /// <summary>A scene location and the banner position the ads front uses there.</summary>
    public sealed class BannerMetaData
    {
        public string location = "";
        public BannerDelegate.Position position;
    }
}

/// <summary>
/// Reads an adapter of the module's list: {"type": full type name, "name": asset name, "fields": {...}}.
/// An unknown type or a broken entry is logged and reads as an empty slot.
/// </summary>
public sealed class AdNetworkJsonConverter : JsonConverter<AdNetwork>
{
    public override AdNetwork? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        var e = doc.RootElement;
        if (e.ValueKind != JsonValueKind.Object) return null;
        string typeName = e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        var type = typeof(AdNetwork).Assembly.GetType(typeName);
        if (type == null || !typeof(AdNetwork).IsAssignableFrom(type) || type.IsAbstract)
        {
            EngineLog.Error($"Ad network type '{typeName}' is unknown; skipped.");
            return null;
        }
        string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : type.Name;
        JsonElement? fields = e.TryGetProperty("fields", out var f) ? f.Clone() : null;
        try { return (AdNetwork)DataAsset.Load(type, name, fields); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            EngineLog.Error($"Ad network '{name}' could not be loaded: {ex.Message}");
            return null;
        }
    }

    public override void Write(Utf8JsonWriter writer, AdNetwork value, JsonSerializerOptions options) =>
        throw new NotSupportedException("Ad networks are read from the module list only.");
}
