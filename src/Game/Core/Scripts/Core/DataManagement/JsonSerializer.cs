using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QVP.Core.DataManagement;

/// <summary>
/// The service layer's JSON serializer (public fields and properties, invariant culture) and the
/// template-variable expansion of JSON documents.
/// </summary>
public static class JsonSerializer
{
    public const string VariablesKey = "jsonVariables";

    /// <summary>The one serializer configuration, created when the class is first used.</summary>
    public static readonly JsonSerializerOptions Serializer = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonSerializerOptions CompactText = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Serialize(object? value) =>
        System.Text.Json.JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), Serializer);

    /// <summary>Fills the existing object's public fields and writable properties from a JSON object text.</summary>
    public static void Deserialize(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (JsonNode.Parse(json) is not JsonObject source)
            throw new JsonException("The JSON text is not an object.");
        var type = target.GetType();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var (name, node) in source)
        {
            var field = type.GetField(name, flags) ?? type.GetField(name, flags | BindingFlags.IgnoreCase);
            if (field != null && !field.IsInitOnly)
            {
                field.SetValue(target, node.Deserialize(field.FieldType, Serializer));
                continue;
            }
            var property = type.GetProperty(name, flags) ?? type.GetProperty(name, flags | BindingFlags.IgnoreCase);
            if (property is { CanWrite: true } && property.GetIndexParameters().Length == 0)
                property.SetValue(target, node.Deserialize(property.PropertyType, Serializer));
        }
    }

    /// <summary>With expand, the text is read as an object, its variables expanded, then converted.</summary>
    public static T? Deserialize<T>(string json, bool expand = false)
    {
        if (!expand) return System.Text.Json.JsonSerializer.Deserialize<T>(json, Serializer);
        if (JsonNode.Parse(json) is not JsonObject document)
            throw new JsonException("The JSON text is not an object.");
        return ExpandVariables(document).Deserialize<T>(Serializer);
    }

    /// <summary>Sets each property of the object's JSON form on the target, replacing same-named ones.</summary>
    public static void AppendData(JsonObject target, object? value)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var (name, node) in Parse(value))
            target[name] = node?.DeepClone();
    }

    /// <summary>The object's JSON form as a JSON object.</summary>
    public static JsonObject Parse(object? value)
    {
        var node = System.Text.Json.JsonSerializer.SerializeToNode(value, value?.GetType() ?? typeof(object), Serializer);
        return node as JsonObject ?? throw new ArgumentException("The value does not convert to a JSON object.", nameof(value));
    }

    /// <summary>
    /// Replaces every variable reference (opening text, name, closing text) in the document's text by the
    /// variable's value, escaped as JSON string content, and returns the result as a new object. The input's
    /// variables object is marked "expanded"; an expanded document is returned unchanged.
    /// </summary>
    public static JsonObject ExpandVariables(JsonObject document)
    {
        ArgumentNullException.ThrowIfNull(document);
        if (!document.TryGetPropertyValue(VariablesKey, out var varsNode) || varsNode is not JsonObject vars) return document;
        if (vars.TryGetPropertyValue("expanded", out var expanded) && IsTrue(expanded)) return document;

        string start = "{", end = "}";
        var variables = new List<(string name, string value)>();
        foreach (var (name, node) in vars)
        {
            switch (name)
            {
                case "startChar": start = TextOf(node); break;
                case "endChar": end = TextOf(node); break;
                case "expanded": break;
                default: variables.Add((name, TextOf(node))); break;
            }
        }
        vars["expanded"] = true;

        var text = new StringBuilder(document.ToJsonString(CompactText));
        foreach (var (name, value) in variables)
        {
            string reference = start + name + end;
            if (reference.Length == 0) continue;
            text.Replace(reference, EscapeContent(value));
        }
        return JsonNode.Parse(text.ToString()) as JsonObject
               ?? throw new JsonException("The expanded document is not an object.");
    }

    private static bool IsTrue(JsonNode? node) =>
        node is JsonValue v && (v.TryGetValue(out bool b) ? b : v.TryGetValue(out string? s) && bool.TryParse(s, out var p) && p);

    private static string TextOf(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.TryGetValue(out string? s) => s ?? "",
        _ => node.ToJsonString(CompactText),
    };

    private static string EscapeContent(string value)
    {
        string quoted = System.Text.Json.JsonSerializer.Serialize(value, CompactText);
        return quoted[1..^1];
    }
}
