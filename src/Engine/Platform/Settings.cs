using System.Globalization;
using System.Text.Json;

namespace Kovir.Engine;

/// <summary>
/// Flat text settings (server hosts, flags, keys, module settings). Later sources override earlier ones:
/// the file beside the executable, the user's file in the data folder, then --set key=value.
/// Nested JSON objects flatten to dotted keys.
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Values => _values;

    public string? this[string key]
    {
        get => _values.GetValueOrDefault(key);
        set { if (value == null) _values.Remove(key); else _values[key] = value; }
    }

    public bool Has(string key) => _values.ContainsKey(key);

    public string Get(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool GetBool(string key, bool defaultValue = false) =>
        _values.TryGetValue(key, out var v) && bool.TryParse(v, out var b) ? b : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    /// <summary>A secret: from the settings, else from the environment variable; never logged.</summary>
    public string GetSecret(string key, string environmentVariable)
    {
        var v = Get(key);
        return v.Length > 0 ? v : Environment.GetEnvironmentVariable(environmentVariable) ?? "";
    }

    public void Set(string key, string value) => _values[key] = value;

    /// <summary>Merges a JSON settings file; a missing file is fine, a broken one is logged and skipped.</summary>
    public void MergeFile(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("root is not an object");
            Flatten("", doc.RootElement);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // a text that is not valid UTF-16 (a lone surrogate) fails only when it is read
            EngineLog.Error($"Settings file {path} ignored: {ex.Message}");
        }
    }

    private void Flatten(string prefix, JsonElement e)
    {
        foreach (var p in e.EnumerateObject())
        {
            string key = prefix.Length == 0 ? p.Name : prefix + "." + p.Name;
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.Object: Flatten(key, p.Value); break;
                case JsonValueKind.String: _values[key] = p.Value.GetString()!; break;
                case JsonValueKind.True: _values[key] = "true"; break;
                case JsonValueKind.False: _values[key] = "false"; break;
                case JsonValueKind.Null: _values.Remove(key); break;
                default: _values[key] = p.Value.GetRawText(); break;
            }
        }
    }

    /// <summary>Applies one "key=value" override; one without a key is logged and ignored (false).</summary>
    public bool MergeOverride(string keyValue)
    {
        int eq = keyValue.IndexOf('=');
        if (eq <= 0)
        {
            EngineLog.Warning($"Ignored setting without a key: {keyValue}");
            return false;
        }
        _values[keyValue[..eq]] = keyValue[(eq + 1)..];
        return true;
    }

    /// <summary>The user data folder: $XDG_DATA_HOME/KovirKart, else ~/.local/share/KovirKart.</summary>
    public static string DefaultDataFolder(string appFolder = "KovirKart")
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, appFolder);
    }

    /// <summary>Settings for a desktop run: the shipped file, the user's file, then the command line's "key=value" overrides.</summary>
    public static Settings ForDesktop(string dataFolder, IEnumerable<string> overrides)
    {
        var s = new Settings();
        s.MergeFile(Path.Combine(AppContext.BaseDirectory, "settings.json"));
        s.MergeFile(Path.Combine(dataFolder, "settings.json"));
        foreach (var kv in overrides) s.MergeOverride(kv);
        return s;
    }
}
