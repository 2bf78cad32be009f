using JsonSerializer = System.Text.Json.JsonSerializer;
using System.Text.Json;

namespace Project.Scripts.Core;

/// <summary>Reads and writes the profile's JSON entries in the engine store (public fields, declaration order, compact).</summary>
internal static class SavedJson
{
    /// <summary>Suffix of the entry that keeps an unreadable text aside.</summary>
    public const string CorruptSuffix = "_corrupt";

    public static readonly JsonSerializerOptions FieldOptions = new() { IncludeFields = true };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, FieldOptions);

    /// <summary>
    /// The record stored under the key, or null when the key is absent. An unreadable text is logged, kept aside
    /// under the key followed by "_corrupt", and removed, so the caller's default takes its place.
    /// </summary>
    public static T? Read<T>(string key) where T : class
    {
        if (!Prefs.HasKey(key)) return null;
        string text = Prefs.GetString(key, "");
        string reason;
        try
        {
            var value = JsonSerializer.Deserialize<T>(text, FieldOptions);
            if (value != null) return value;
            reason = "the text holds no object";
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            reason = ex.Message;
        }
        Discard(key, text, reason);
        return null;
    }

    public static void Discard(string key, string text, string reason)
    {
        EngineLog.Error($"Saved value \"{key}\" is unreadable ({reason}); using its default. The old text is kept as \"{key}{CorruptSuffix}\": {text}");
        Prefs.SetString(key + CorruptSuffix, text);
        Prefs.DeleteKey(key);
    }
}
