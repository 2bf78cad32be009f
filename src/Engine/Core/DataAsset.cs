using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kovir.Engine;

/// <summary>A data asset: plain data with an enable hook that runs when the asset is loaded.</summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Runs once when the asset is created or loaded.</summary>
    public virtual void OnEnable() { }

    public virtual void OnDisable() { }

    /// <summary>Creates an asset with its defaults and runs its enable hook.</summary>
    public static T CreateInstance<T>(string? name = null) where T : DataAsset, new()
    {
        var asset = new T { Name = name ?? typeof(T).Name };
        asset.OnEnable();
        return asset;
    }

    private static readonly JsonSerializerOptions FieldOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        Converters = { new JsonStringEnumConverter() },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Builds the serializer's metadata of a data asset type ahead of its first load; safe on any thread.</summary>
    public static void PrepareSerializer(Type type)
    {
        if (!typeof(DataAsset).IsAssignableFrom(type)) return;
        // metadata is cached only once the options are read-only, as the first load would make them anyway
        FieldOptions.MakeReadOnly(populateMissingResolver: true);
        FieldOptions.GetTypeInfo(type);
    }

    /// <summary>
    /// Creates an asset of the given type, sets its fields from a JSON object (unknown fields are ignored),
    /// and runs its enable hook.
    /// </summary>
    public static DataAsset Load(Type type, string name, JsonElement? fields)
    {
        if (!typeof(DataAsset).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a data asset.");
        DataAsset asset = fields is { ValueKind: JsonValueKind.Object } f
            ? (DataAsset)(f.Deserialize(type, FieldOptions) ?? Activator.CreateInstance(type)!)
            : (DataAsset)Activator.CreateInstance(type)!;
        asset.Name = name;
        asset.OnEnable();
        return asset;
    }
}
