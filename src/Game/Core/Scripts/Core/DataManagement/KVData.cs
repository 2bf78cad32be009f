using System.Text.Json.Nodes;

namespace QVP.Core.DataManagement;

/// <summary>An in-memory table of texts read through the typed contract; loadable from comma-separated text.</summary>
public sealed class KVData : IDataSource
{
    public readonly Dictionary<string, string> data = new(StringComparer.Ordinal);

    /// <summary>
    /// A table from comma-separated lines: a line of at least 4 fields gives the first field as key and the third
    /// as value; shorter lines are skipped. A key on two kept lines throws <see cref="ArgumentException"/>.
    /// </summary>
    public static KVData GetNewFromCSV(string text)
    {
        var kv = new KVData();
        foreach (var line in text.Split('\n'))
        {
            var fields = line.Split(',');
            if (fields.Length > 3) kv.data.Add(fields[0], fields[2]);
        }
        return kv;
    }

    public bool HasKey(string key) => data.ContainsKey(key);

    public bool GetBool(string key, bool defaultValue) =>
        data.TryGetValue(key, out var t) && ValueText.TryBool(t, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue) =>
        data.TryGetValue(key, out var t) && ValueText.TryInt(t, out var v) ? v : defaultValue;

    public long GetLong(string key, long defaultValue) =>
        data.TryGetValue(key, out var t) && ValueText.TryLong(t, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        data.TryGetValue(key, out var t) && ValueText.TryFloat(t, out var v) ? v : defaultValue;

    public double GetDouble(string key, double defaultValue) =>
        data.TryGetValue(key, out var t) && ValueText.TryDouble(t, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue) => data.TryGetValue(key, out var t) ? t : defaultValue;

    public JsonNode? GetJsonNode(string key, string? defaultValue) =>
        ValueText.ParseOr(data.TryGetValue(key, out var t) ? t : null, defaultValue);

    public void SetBool(string key, bool value) => SetData(key, ValueText.Of(value));
    public void SetInt(string key, int value) => SetData(key, ValueText.Of(value));
    public void SetLong(string key, long value) => SetData(key, ValueText.Of(value));
    public void SetFloat(string key, float value) => SetData(key, ValueText.Of(value));
    public void SetDouble(string key, double value) => SetData(key, ValueText.Of(value));
    public void SetString(string key, string value) => SetData(key, value);
    public void SetJsonNode(string key, string jsonText) => SetData(key, jsonText);

    /// <summary>Replaces the value when the key exists, else adds it.</summary>
    public void SetData(string key, string value) => data[key] = value;

    public void Clear() => data.Clear();
}
