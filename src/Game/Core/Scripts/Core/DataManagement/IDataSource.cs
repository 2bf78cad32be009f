using System.Text.Json.Nodes;

namespace QVP.Core.DataManagement;

/// <summary>
/// A typed key-value reader. Every getter returns the caller's default when the key is missing
/// or its value does not convert.
/// </summary>
public interface IDataSource
{
    bool HasKey(string key);
    bool GetBool(string key, bool defaultValue);
    int GetInt(string key, int defaultValue);
    long GetLong(string key, long defaultValue);
    float GetFloat(string key, float defaultValue);
    double GetDouble(string key, double defaultValue);
    string GetString(string key, string defaultValue);
    /// <summary>The value (or the default text when it is missing or not JSON) parsed as JSON; null when neither parses.</summary>
    JsonNode? GetJsonNode(string key, string? defaultValue);
}
