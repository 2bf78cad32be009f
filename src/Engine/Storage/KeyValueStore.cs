/*
 * Keeps named integers, floats and texts in a dictionary and, in the file-backed variant, in one
 * JSON file as well. Getters and setters touch memory alone; the disk is written when Save runs,
 * which takes the lock and calls the Persist hook that the file store overrides to rewrite the
 * whole file. The file store reads that file once, in its constructor: damage to the whole file
 * raises an exception inside the load, damage to one entry is listed and skipped. Prefs forwards
 * to the current runtime's store, so values set through it also need a Save to outlive the
 * process.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kovir.Engine;

/// <summary>The engine's persistent store of integers, floats and texts.</summary>
public interface IKeyValueStore
{
    /// <summary>
    /// True whatever type the entry holds, so a true result does not promise that a particular
    /// getter will find a value.
    /// </summary>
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
    /// <summary>
    /// Guards Entries and SaveCount. Save keeps it while Persist runs, so a slow disk write holds
    /// up readers and writers on other threads.
    /// </summary>
    protected readonly object Gate = new();
    /// <summary>
    /// Values are a boxed int, a boxed float or a non-null string. Keys compare ordinally, so
    /// "Volume" and "volume" are two entries.
    /// </summary>
    protected readonly Dictionary<string, object> Entries = new(StringComparer.Ordinal);

    /// <summary>
    /// Counts calls to Save, not successful writes: it goes up before Persist runs.
    /// </summary>
    public int SaveCount { get; private set; }

    public bool HasKey(string key) { lock (Gate) return Entries.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        // The type must match exactly, with no conversion: after SetFloat("x", 1f), GetInt("x", 5)
        // returns 5, as it would for a missing key.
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
    /// <summary>
    /// Null is stored as an empty text, because a null value would fail the type test in GetString
    /// and the caller would get the default instead.
    /// </summary>
    public void SetString(string key, string value) { lock (Gate) Entries[key] = value ?? ""; }
    public void DeleteKey(string key) { lock (Gate) Entries.Remove(key); }
    public void DeleteAll() { lock (Gate) Entries.Clear(); }

    public void Save()
    {
        lock (Gate) { SaveCount++; Persist(); }
    }

    /// <summary>
    /// Runs with Gate held, so an override can read Entries directly and sees one consistent state.
    /// </summary>
    protected virtual void Persist() { }

    /// <summary>
    /// Copied to an array under the lock, so the caller can enumerate it while the store changes.
    /// </summary>
    public IReadOnlyCollection<string> Keys { get { lock (Gate) return Entries.Keys.ToArray(); } }
}

/// <summary>
/// The desktop store: one JSON file, written atomically (temporary file, flush, rename).
/// A file that does not parse is moved aside as a backup and the store starts empty; an entry that cannot
/// be read is left out (the file as it was is copied aside) and every other entry loads.
/// </summary>
public sealed class FileKeyValueStore : MemoryKeyValueStore
{
    private const int FormatVersion = 1;
    // far beyond any real profile; a larger file is damage, not data
    private const long MaxFileBytes = 16L * 1024 * 1024;
    /// <summary>
    /// Throws on malformed bytes, which is how ReadFile notices them; Encoding.UTF8 would replace
    /// them silently.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The last failure logged. A failure that repeats with the same message is logged once; a
    /// successful save clears it, so a later failure is reported again.
    /// </summary>
    private string? _lastSaveError;

    public FileKeyValueStore(string path)
    {
        FilePath = path;
        // Runs without the lock, since no other thread can hold this object before its constructor
        // returns.
        Load();
    }

    public string FilePath { get; }
    /// <summary>Set when the file, or some of its entries, could not be read and the file was kept aside under this path.</summary>
    public string? BackupPath { get; private set; }

    /// <summary>
    /// The file store at the path; an in-memory store, with a log line, when the folder that holds the file
    /// cannot be used (it is a file, or cannot be created).
    /// </summary>
    public static IKeyValueStore Open(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            // Thrown to reach the catch below, so a path that is itself a folder ends in the
            // in-memory store like the other unusable paths.
            if (Directory.Exists(full)) throw new IOException($"{full} is a folder");
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            EngineLog.Error($"Saved data cannot be kept in {path} ({ex.Message}); the game runs on an in-memory store and saves will not persist.");
            return new MemoryKeyValueStore();
        }
        return new FileKeyValueStore(path);
    }

    private void Load()
    {
        // No file is the normal first run: the store starts empty and nothing is logged.
        if (!File.Exists(FilePath)) return;
        var bad = new List<string>();
        try
        {
            ReadFile(bad);
        }
        catch (Exception ex)
        {
            // whatever the damage, the game starts: the file goes aside and the store starts empty
            Entries.Clear();
            // Moved rather than copied, so that the next save does not write over the damaged
            // content. This must come before the log line, which reads the BackupPath it sets.
            bool moved = KeepAside(move: true);
            EngineLog.Error($"Saved data file {FilePath} is unreadable ({ex.Message}); starting with an empty store" +
                            (moved ? $", old file kept as {BackupPath}" : "") + ".");
            return;
        }
        if (bad.Count == 0) return;
        // Copied, so the file stays in place. The next save will write just the entries that
        // loaded, which leaves this copy as the record of the skipped ones.
        bool copied = KeepAside(move: false);
        EngineLog.Error($"Saved data file {FilePath}: {string.Join("; ", bad)}; read as absent, every other entry loaded" +
                        (copied ? $", the file as it was kept as {BackupPath}" : "") + ".");
    }

    private void ReadFile(List<string> bad)
    {
        // Checked before reading, so an oversized file is not pulled into memory. A file of
        // exactly the limit passes.
        if (new FileInfo(FilePath).Length > MaxFileBytes) throw new FormatException($"larger than {MaxFileBytes} bytes");
        byte[] bytes = File.ReadAllBytes(FilePath);
        string text;
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException)
        {
            // The second decoding puts replacement characters where the bad bytes were, so the
            // rest can still parse. The note in the list makes Load keep a copy of the file.
            text = Encoding.UTF8.GetString(bytes);
            bad.Add("bytes that are not UTF-8 were replaced");
        }
        // Decoding keeps a byte order mark as a character, and the JSON parser would reject the
        // text because of it.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];

        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("root is not an object");
        if (!TryGetSingle(root, "entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new FormatException("no single entries object");

        // Two passes, because a duplicate is known only once all names are counted. With keys a,
        // b, a the counts are a=2, b=1: the second pass reports a once, marks it -1, loads b and
        // skips the last a.
        var names = new List<(string? Name, JsonElement Value)>();
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var property in entries.EnumerateObject())
        {
            string? name = ReadName(property);
            names.Add((name, property.Value));
            if (name != null) counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        foreach (var (name, value) in names)
        {
            if (name == null) { bad.Add("an entry with an unreadable key"); continue; }
            int seen = counts[name];
            if (seen < 0) continue; // a duplicate, already reported
            if (seen > 1)
            {
                // no way to tell which copy is right: neither is used
                bad.Add($"{Describe(name)} appears {seen} times");
                counts[name] = -1;
                continue;
            }
            if (TryReadEntry(value, out var entry, out var reason)) Entries[name] = entry!;
            else bad.Add($"{Describe(name)} {reason}");
        }
    }

    private static string? ReadName(JsonProperty property)
    {
        // Reading the name unescapes it, which throws for an escaped half of a surrogate pair.
        // Null lets the caller report that entry and go on.
        try { return property.Name; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>
    /// Expects an object such as {"t":"i","v":5}, as Persist writes it. On false, the reason
    /// completes a log phrase that begins with the key.
    /// </summary>
    private static bool TryReadEntry(JsonElement e, out object? value, out string reason)
    {
        value = null;
        reason = "";
        if (e.ValueKind != JsonValueKind.Object) { reason = "is not an object"; return false; }
        if (!TryGetSingle(e, "t", out var t) || t.ValueKind != JsonValueKind.String) { reason = "has no type"; return false; }
        if (!TryGetSingle(e, "v", out var v) || v.ValueKind == JsonValueKind.Null) { reason = "has no value"; return false; }
        switch (t.ValueEquals("i") ? "i" : t.ValueEquals("f") ? "f" : t.ValueEquals("s") ? "s" : "")
        {
            case "i":
                // The kind is tested first because TryGetInt32 throws on anything but a number. It
                // returns false for 1.5 or 3000000000.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) { value = i; return true; }
                reason = "is not a whole number in the int range";
                return false;
            case "f":
                // The form Persist writes. Text can also carry NaN and the infinities, which JSON
                // numbers cannot express.
                if (v.ValueKind == JsonValueKind.String &&
                    float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) { value = f; return true; }
                // A plain JSON number is accepted too; the finite test turns away one like 1e999
                // that is beyond the range of a double.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d)) { value = (float)d; return true; }
                reason = "is not a float";
                return false;
            case "s":
                if (v.ValueKind != JsonValueKind.String) { reason = "is not a text"; return false; }
                try { value = v.GetString()!; return true; }
                catch (InvalidOperationException) { reason = "is not valid text"; return false; }
            default:
                reason = "has an unknown type";
                return false;
        }
    }

    // a property that is there exactly once
    private static bool TryGetSingle(JsonElement obj, string name, out JsonElement value)
    {
        value = default;
        int count = 0;
        // Runs to the end even after a match, because a second one must turn the result to false.
        // The out value means something only when the result is true.
        foreach (var p in obj.EnumerateObject())
        {
            if (!p.NameEquals(name)) continue;
            value = p.Value;
            count++;
        }
        return count == 1;
    }

    // keys come from the file: keep the log line short and printable
    private static string Describe(string key)
    {
        var sb = new StringBuilder("key \"");
        // Surrogates are replaced as well, since the cut at 64 characters can split a pair; an
        // emoji therefore shows as two question marks.
        foreach (char c in key.Length > 64 ? key[..64] + "…" : key) sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        return sb.Append('"').ToString();
    }

    private bool KeepAside(bool move)
    {
        // The stamp is in whole seconds, so a second backup within the same second replaces the
        // first.
        string backup = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            if (move) File.Move(FilePath, backup, overwrite: true);
            else File.Copy(FilePath, backup, overwrite: true);
            BackupPath = backup;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Saved data file could not be kept aside: {ex.Message}");
            return false;
        }
    }

    protected override void Persist()
    {
        var entries = new JsonObject();
        // Sorted so that the same entries give the same file, whatever order they were set in.
        foreach (var (key, value) in Entries.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            // The tag keeps the types apart on reload: int 1 becomes {"t":"i","v":1} and float 1
            // becomes {"t":"f","v":"1"}.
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
        // Placed beside the target so that the final move is a rename within one folder, not a
        // copy between volumes.
        var tmp = FilePath + ".tmp";
        try
        {
            // Repeated on each save, as the folder may have been removed since the store was
            // opened.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                fs.Write(bytes);
                // The bytes must reach the disk before the rename; otherwise a power cut could
                // leave the real name on a file with missing content.
                fs.Flush(flushToDisk: true);
            }
            // Needs the stream closed, hence the block above. Until this succeeds, the previous
            // save is untouched under its own name.
            File.Move(tmp, FilePath, overwrite: true);
            _lastSaveError = null;
        }
        catch (Exception ex)
        {
            // a save never throws into the game; the next one tries again
            if (File.Exists(tmp))
            {
                // A leftover that cannot be deleted is tolerated, because the next save opens the
                // same name with FileMode.Create, which truncates it.
                try { File.Delete(tmp); }
                catch (Exception deleteEx) when (deleteEx is IOException or UnauthorizedAccessException) { }
            }
            if (_lastSaveError != ex.Message) EngineLog.Error($"Saving {FilePath} failed ({ex.Message}); the data stays in memory.");
            _lastSaveError = ex.Message;
        }
    }
}

/// <summary>Static front of the current runtime's key-value store.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up on each call rather than cached, so a change of the current runtime takes effect
    /// at once.
    /// </summary>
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
