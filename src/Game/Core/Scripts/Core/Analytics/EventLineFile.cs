using System.Text.Json.Nodes;

namespace QVP.Core.Analytics;

/// <summary>
/// What a stand-in analytics service would send, one JSON object per line in a file under the data folder
/// ("analytics/..."), so a developer can watch it. Written only while the setting "analytics.recordEvents" is
/// true; the lines are also kept in memory. A write failure is logged once and the game goes on.
/// </summary>
public sealed class EventLineFile
{
    public const string RecordSetting = "analytics.recordEvents";
    public const string Folder = "analytics";

    private readonly object _lock = new();
    private readonly List<string> _lines = new();
    private readonly string? _path;
    private bool _failed;

    public EventLineFile(string fileName)
    {
        if (!Runtime.HasCurrent || !Application.Settings.GetBool(RecordSetting)) return;
        string data = Application.PersistentDataPath;
        if (data.Length == 0) return;
        _path = Path.Combine(data, Folder, fileName);
    }

    /// <summary>The file written to; null when recording is off.</summary>
    public string? FilePath => _path;

    public IReadOnlyList<string> Lines { get { lock (_lock) return _lines.ToArray(); } }

    /// <summary>Appends one line; callable from any thread.</summary>
    public void Write(JsonObject line)
    {
        string text = line.ToJsonString();
        lock (_lock)
        {
            _lines.Add(text);
            if (_path == null || _failed) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                File.AppendAllText(_path, text + "\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _failed = true;
                EngineLog.Warning($"Analytics events are no longer written to {_path}: {ex.Message}");
            }
        }
    }

    /// <summary>A parameter value as JSON: numbers stay numbers, everything else becomes its invariant text.</summary>
    public static JsonNode? Value(object? value) => value switch
    {
        null => null,
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        IFormattable f => JsonValue.Create(f.ToString(null, System.Globalization.CultureInfo.InvariantCulture)),
        _ => JsonValue.Create(value.ToString()),
    };
}
