using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kovir.Engine;

/// <summary>The engine's persistent store of integers, floats and texts.</summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes the store to its backing medium.</summary>
    void Save();
}

/// <summary>An in-memory store; each entry keeps the type it was written with.</summary>
public class MemoryKeyValueStore : IKeyValueStore
{
    protected readonly object Gate = new();
    protected readonly Dictionary<string, object> Entries = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public bool HasKey(string key) { lock (Gate) return Entries.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Entries.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) return Entries.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Entries.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) { lock (Gate) Entries[key] = value; }
    public void SetFloat(string key, float value) { lock (Gate) Entries[key] = value; }
    public void SetString(string key, string value) { lock (Gate) Entries[key] = value ?? ""; }
    public void DeleteKey(string key) { lock (Gate) Entries.Remove(key); }
    public void DeleteAll() { lock (Gate) Entries.Clear(); }

    public void Save()
    {
        lock (Gate) { SaveCount++; Persist(); }
    }

    protected virtual void Persist() { }

    public IReadOnlyCollection<string> Keys { get { lock (Gate) return Entries.Keys.ToArray(); } }
}

/// <summary>
/// The desktop store: one JSON file, written atomically (temporary file, flush, rename).
/// A corrupt file is moved aside as a backup and the store starts empty.
/// </summary>
public sealed class FileKeyValueStore : MemoryKeyValueStore
{
    private const int FormatVersion = 1;

    public FileKeyValueStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }
    /// <summary>Set when the file could not be read and was kept aside under this path.</summary>
    public string? BackupPath { get; private set; }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath, Encoding.UTF8)) as JsonObject
                       ?? throw new FormatException("root is not an object");
            if (root["entries"] is not JsonObject entries) throw new FormatException("no entries");
            foreach (var (key, node) in entries)
            {
                if (node is not JsonObject e) throw new FormatException($"entry {key} is not an object");
                string type = (string?)e["t"] ?? throw new FormatException($"entry {key} has no type");
                var v = e["v"] ?? throw new FormatException($"entry {key} has no value");
                Entries[key] = type switch
                {
                    "i" => v.GetValue<int>(),
                    "f" => float.Parse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture),
                    "s" => v.GetValue<string>(),
                    _ => throw new FormatException($"entry {key} has unknown type {type}"),
                };
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Entries.Clear();
            BackupPath = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(FilePath, BackupPath, overwrite: true); }
            catch (Exception moveEx) { BackupPath = null; EngineLog.Error($"Saved data file could not be moved aside: {moveEx.Message}"); }
            EngineLog.Error($"Saved data file {FilePath} is unreadable ({ex.Message}); starting with an empty store" +
                            (BackupPath != null ? $", old file kept as {BackupPath}" : "") + ".");
        }
    }

    protected override void Persist()
    {
        var entries = new JsonObject();
        foreach (var (key, value) in Entries.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            entries[key] = value switch
            {
                int i => new JsonObject { ["t"] = "i", ["v"] = i },
                // floats as round-trip text so no precision is lost
                float f => new JsonObject { ["t"] = "f", ["v"] = f.ToString("R", CultureInfo.InvariantCulture) },
                string s => new JsonObject { ["t"] = "s", ["v"] = s },
                _ => null,
            };
        }
        var root = new JsonObject { ["version"] = FormatVersion, ["entries"] = entries };
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(dir);
        var tmp = FilePath + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Saving {FilePath} failed: {ex.Message}");
        }
    }
}

/// <summary>Static front of the current runtime's key-value store.</summary>
public static class Prefs
{
    private static IKeyValueStore Store => Runtime.Current.Store;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
