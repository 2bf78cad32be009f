using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QVP.Core.DataManagement;

/// <summary>Text forms of stored values: numbers in the invariant culture, JSON with the store's formatting.</summary>
internal static class ValueText
{
    private static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    /// <summary>Indented by two spaces per level; non-ASCII text is kept as it is.</summary>
    public static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        IndentCharacter = ' ',
        IndentSize = 2,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static readonly JsonSerializerOptions Compact = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Of(bool value) => value ? "True" : "False";
    public static string Of(int value) => value.ToString(Culture);
    public static string Of(long value) => value.ToString(Culture);
    public static string Of(float value) => value.ToString(Culture);
    public static string Of(double value) => value.ToString(Culture);

    public static bool TryBool(string? text, out bool value) => bool.TryParse(text, out value);
    public static bool TryInt(string? text, out int value) => int.TryParse(text, NumberStyles.Integer, Culture, out value);
    public static bool TryLong(string? text, out long value) => long.TryParse(text, NumberStyles.Integer, Culture, out value);
    public static bool TryFloat(string? text, out float value) => float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, Culture, out value);
    public static bool TryDouble(string? text, out double value) => double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, Culture, out value);

    /// <summary>The text parsed as JSON, or the default text parsed when it does not parse; null when neither does.</summary>
    public static JsonNode? ParseOr(string? text, string? defaultText)
    {
        if (TryParse(text, out var node)) return node;
        return TryParse(defaultText, out node) ? node : null;
    }

    private static bool TryParse(string? text, out JsonNode? node)
    {
        node = null;
        if (text == null) return false;
        try
        {
            node = JsonNode.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
