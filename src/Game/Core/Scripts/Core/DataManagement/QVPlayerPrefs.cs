using System.Text.Json;
using System.Text.Json.Nodes;
using Kovir.Engine;

namespace QVP.Core.DataManagement;

/// <summary>
/// The service layer's store: one JSON object held in memory and written, indented by two spaces per level,
/// as a single text entry of the engine's key-value store by <see cref="Save"/>. Reads and writes touch memory only.
/// Each engine runtime has its own store, loaded from that runtime's engine store when it is first used.
/// </summary>
public static class QVPlayerPrefs
{
    public const string KeySuffix = "_QVPlayerPrefs";
    public const string BackupSuffix = "_backup";

    // the store of one engine runtime; the object is also its lock
    private sealed class Store
    {
        public string Key = "";
        public JsonObject Data = new();
        public bool Loaded;
        public Action<JsonObject>? OnGameDataSave;
    }

    private static readonly RuntimeLocal<Store> Local = new(static () => new Store());

    private static object Gate => Local.Value;
    private static string _key { get => Local.Value.Key; set => Local.Value.Key = value; }
    private static JsonObject _data { get => Local.Value.Data; set => Local.Value.Data = value; }
    private static bool _loaded { get => Local.Value.Loaded; set => Local.Value.Loaded = value; }

    /// <summary>Raised by <see cref="Save"/> with the live store object.</summary>
    public static event Action<JsonObject>? OnGameDataSave
    {
        add { var st = Local.Value; lock (st) st.OnGameDataSave += value; }
        remove { var st = Local.Value; lock (st) st.OnGameDataSave -= value; }
    }

    /// <summary>The engine entry that holds the store: the app identifier followed by "_QVPlayerPrefs".</summary>
    public static string Key
    {
        get { lock (Gate) { EnsureLoaded(); return _key; } }
    }

    // ---------------------------------------------------------------- loading

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        string key = Application.Identifier + KeySuffix;
        var data = new JsonObject();
        if (Prefs.HasKey(key))
        {
            // the engine store answers the default for an entry that is not text
            string? text = Prefs.GetString(key, null!);
            if (text != null) data = ParseStore(key, text);
        }
        _key = key;
        _data = data;
        _loaded = true;
    }

    private static JsonObject ParseStore(string key, string text)
    {
        string reason;
        try
        {
            if (JsonNode.Parse(text) is JsonObject parsed)
            {
                var data = new JsonObject();
                CopyInto(data, parsed);
                return data;
            }
            reason = "the text is not a JSON object";
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            reason = ex.Message;
        }
        Prefs.SetString(key + BackupSuffix, text);
        QVLog.QVP.LogError($"QVPlayerPrefs: the saved store under \"{key}\" is unreadable ({reason}); " +
                           $"starting with an empty store, the old text is kept under \"{key}{BackupSuffix}\".");
        return new JsonObject();
    }

    // copies every property in order; values are detached copies
    private static void CopyInto(JsonObject target, JsonObject source)
    {
        var properties = source.Select(p => (p.Key, Value: p.Value?.DeepClone())).ToList();
        target.Clear();
        foreach (var (name, value) in properties) target[name] = value;
    }

    private static JsonNode? Find(string key)
    {
        EnsureLoaded();
        return _data.TryGetPropertyValue(key, out var node) ? node : null;
    }

    private static bool TryText(string key, out string text)
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (_data.TryGetPropertyValue(key, out var node))
            {
                text = TextForm(node);
                return true;
            }
        }
        text = "";
        return false;
    }

    /// <summary>A value's text: raw text for a string, "True"/"False", invariant numbers, indented JSON for containers.</summary>
    private static string TextForm(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return "";
            case JsonValue value:
                switch (value.GetValueKind())
                {
                    case JsonValueKind.String:
                        return value.TryGetValue<string>(out var s) ? s : value.Deserialize<string>() ?? "";
                    case JsonValueKind.True:
                        return "True";
                    case JsonValueKind.False:
                        return "False";
                    case JsonValueKind.Null:
                        return "";
                    default:
                        return value.ToJsonString(ValueText.Compact);
                }
            default:
                return node.ToJsonString(ValueText.Indented);
        }
    }

    // ---------------------------------------------------------------- reads

    public static bool HasKey(string key)
    {
        lock (Gate) { EnsureLoaded(); return _data.ContainsKey(key); }
    }

    public static bool GetBool(string key, bool defaultValue) =>
        TryText(key, out var t) && ValueText.TryBool(t, out var v) ? v : defaultValue;

    public static int GetInt(string key, int defaultValue) =>
        TryText(key, out var t) && ValueText.TryInt(t, out var v) ? v : defaultValue;

    public static long GetLong(string key, long defaultValue) =>
        TryText(key, out var t) && ValueText.TryLong(t, out var v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue) =>
        TryText(key, out var t) && ValueText.TryFloat(t, out var v) ? v : defaultValue;

    public static double GetDouble(string key, double defaultValue) =>
        TryText(key, out var t) && ValueText.TryDouble(t, out var v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue) => TryText(key, out var t) ? t : defaultValue;

    /// <summary>
    /// A JSON string value parsed as JSON (a text that is not JSON throws <see cref="JsonException"/>);
    /// any other value is the store's own node, not a copy; null when missing.
    /// </summary>
    public static JsonNode? GetJToken(string key)
    {
        JsonNode? node;
        lock (Gate) node = Find(key);
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String)
            return JsonNode.Parse(TextForm(value));
        return node;
    }

    public static bool Get(string key, bool value) => GetBool(key, value);
    public static int Get(string key, int value) => GetInt(key, value);
    public static long Get(string key, long value) => GetLong(key, value);
    public static float Get(string key, float value) => GetFloat(key, value);
    public static double Get(string key, double value) => GetDouble(key, value);
    public static string Get(string key, string value) => GetString(key, value);

    /// <summary>Ignores <paramref name="value"/> and returns <see cref="GetJToken"/>.</summary>
    public static JsonNode? Get(string key, JsonNode? value) => GetJToken(key);

    // ---------------------------------------------------------------- writes

    public static void Set(string key, bool value) => Put(key, JsonValue.Create(value));
    public static void Set(string key, int value) => Put(key, JsonValue.Create(value));
    public static void Set(string key, long value) => Put(key, JsonValue.Create(value));

    // JSON has no literal for NaN or the infinities: those are kept as their text, which the getters parse back
    public static void Set(string key, float value) =>
        Put(key, float.IsFinite(value) ? JsonValue.Create(value) : JsonValue.Create(ValueText.Of(value)));

    public static void Set(string key, double value) =>
        Put(key, double.IsFinite(value) ? JsonValue.Create(value) : JsonValue.Create(ValueText.Of(value)));

    public static void Set(string key, string value) => Put(key, value == null ? null : JsonValue.Create(value));

    /// <summary>Stores the given value (a node that already has a parent is stored as a copy).</summary>
    public static void Set(string key, JsonNode? value) => Put(key, value is { Parent: not null } ? value.DeepClone() : value);

    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
    public static void SetString(string key, string value) => Set(key, value);

    private static void Put(string key, JsonNode? node)
    {
        lock (Gate)
        {
            EnsureLoaded();
            _data[key] = node;
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate) { EnsureLoaded(); _data.Remove(key); }
    }

    public static void DeleteAll()
    {
        lock (Gate) { EnsureLoaded(); _data.Clear(); }
    }

    /// <summary>
    /// Writes the store under <see cref="Key"/> in the engine store, flushes the whole engine store to disk,
    /// then raises <see cref="OnGameDataSave"/> with the live store object.
    /// </summary>
    public static void Save()
    {
        JsonObject data;
        lock (Gate)
        {
            EnsureLoaded();
            Prefs.SetString(_key, _data.ToJsonString(ValueText.Indented));
            data = _data;
        }
        Prefs.Save();
        Local.Value.OnGameDataSave?.Invoke(data);
    }

    /// <summary>A deep copy of the store object.</summary>
    public static JsonObject GetGloabalData()
    {
        lock (Gate) { EnsureLoaded(); return (JsonObject)_data.DeepClone(); }
    }

    /// <summary>Empties the store, then copies every property of the given object into it, in order.</summary>
    public static void SetGlobalData(JsonObject data)
    {
        lock (Gate) { EnsureLoaded(); CopyInto(_data, data); }
    }
}
