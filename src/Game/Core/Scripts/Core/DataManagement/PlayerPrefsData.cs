using System.Text.Json.Nodes;
using Kovir.Engine;

namespace QVP.Core.DataManagement;

/// <summary>
/// The typed contract straight over the engine's key-value store. A 64-bit value is two integer entries,
/// the key followed by "_lowBits" and by "_highBits". Nothing here flushes the store to disk.
/// </summary>
public class PlayerPrefsData : IDataSource
{
    public const string LowBitsSuffix = "_lowBits";
    public const string HighBitsSuffix = "_highBits";

    // shared by every runtime: an instance holds nothing and reads the current runtime's store
    private static volatile PlayerPrefsData? _instance;

    /// <summary>The one instance, created on first use.</summary>
    public static PlayerPrefsData Instance => _instance ?? new PlayerPrefsData();

    /// <summary>A new instance becomes <see cref="Instance"/>.</summary>
    public PlayerPrefsData() => _instance = this;

    public bool HasKey(string key) => Prefs.HasKey(key);

    /// <summary>True when the integer entry (the default as 1 or 0 when absent) equals 1.</summary>
    public bool GetBool(string key, bool defaultValue) => Prefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    public int GetInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue) => Prefs.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue) => Prefs.GetString(key, defaultValue);

    /// <summary>The 64-bit pair under the key; each missing word reads as the matching word of the default.</summary>
    public long GetLong(string key, long defaultValue)
    {
        SplitLong(defaultValue, out int lowDefault, out int highDefault);
        int low = Prefs.GetInt(key + LowBitsSuffix, lowDefault);
        int high = Prefs.GetInt(key + HighBitsSuffix, highDefault);
        return JoinLong(low, high);
    }

    public double GetDouble(string key, double defaultValue) =>
        ValueText.TryDouble(Prefs.GetString(key, ""), out var v) ? v : defaultValue;

    public JsonNode? GetJsonNode(string key, string? defaultValue) =>
        ValueText.ParseOr(Prefs.HasKey(key) ? Prefs.GetString(key, "") : null, defaultValue);

    public void SetInt(string key, int value) => Prefs.SetInt(key, value);

    public void SetFloat(string key, float value) => Prefs.SetFloat(key, value);

    public void SetString(string key, string value) => Prefs.SetString(key, value);

    /// <summary>Writes the 64-bit pair; a 32-bit value is widened with its sign (high word 0 or -1).</summary>
    public void SetLong(string key, long value)
    {
        SplitLong(value, out int low, out int high);
        Prefs.SetInt(key + LowBitsSuffix, low);
        Prefs.SetInt(key + HighBitsSuffix, high);
    }

    /// <summary>The value's invariant text as a text entry.</summary>
    public void SetDouble(string key, double value) => Prefs.SetString(key, ValueText.Of(value));

    /// <summary>The node's compact JSON text as a text entry.</summary>
    public void SetJsonNode(string key, JsonNode? node) =>
        Prefs.SetString(key, node?.ToJsonString(ValueText.Compact) ?? "null");

    /// <summary>The low and high 32-bit words of a 64-bit value.</summary>
    public static void SplitLong(long value, out int low, out int high)
    {
        low = unchecked((int)value);
        high = (int)(value >> 32);
    }

    /// <summary>The low word taken as unsigned, joined with the high word shifted up by 32 bits.</summary>
    public static long JoinLong(int low, int high) => (long)(uint)low | ((long)high << 32);
}
