using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Project.Content;

/// <summary>Data files shipped inside the game assembly (Content/Data).</summary>
public static class GameData
{
    private static readonly Assembly Assembly = typeof(GameData).Assembly;

    /// <summary>The text of a shipped data file, or null when there is none by that name.</summary>
    public static string? ReadText(string name)
    {
        using var stream = Assembly.GetManifestResourceStream("Data/" + name);
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static IEnumerable<string> Names =>
        Assembly.GetManifestResourceNames().Where(n => n.StartsWith("Data/", StringComparison.Ordinal)).Select(n => n[5..]);

    /// <summary>
    /// Records of a data file: fields included, comments and trailing commas allowed, enums by name only, and an
    /// unknown member an error (a misspelt field is never read as its default).
    /// </summary>
    public static readonly JsonSerializerOptions RecordOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>Data files may hold comments and trailing commas.</summary>
    public static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The JSON object of a data file's text, or null after a logged error when the text is missing, unreadable or
    /// not an object (<paramref name="what"/> names the file in the log, as "Content file levels.json").
    /// </summary>
    public static JsonObject? ParseObject(string? json, string what)
    {
        if (json == null)
        {
            EngineLog.Error($"{what} is missing; using its defaults.");
            return null;
        }
        try
        {
            if (JsonNode.Parse(json, documentOptions: DocumentOptions) is JsonObject root)
            {
                Materialise(root); // a repeated key throws only when the object is first read
                return root;
            }
            EngineLog.Error($"{what} does not hold a JSON object; using its defaults.");
        }
        catch (JsonException ex)
        {
            EngineLog.Error($"{what} is unreadable ({ex.Message}); using its defaults.");
        }
        catch (ArgumentException ex)
        {
            EngineLog.Error($"{what} repeats a key ({ex.Message}); using its defaults.");
        }
        return null;
    }

    private static void Materialise(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o) Materialise(child);
                break;
            case JsonArray a:
                foreach (var child in a) Materialise(child);
                break;
        }
    }
}
