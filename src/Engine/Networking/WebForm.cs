using System.Text;

namespace Kovir.Engine;

/// <summary>Fields of an HTML form, kept in the order they were added, sent URL-encoded as UTF-8.</summary>
public sealed class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public void AddField(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fields.Add(new KeyValuePair<string, string>(name, value ?? ""));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The value of the first field with the name, or null.</summary>
    public string? Get(string name)
    {
        foreach (var f in _fields)
            if (f.Key == name) return f.Value;
        return null;
    }

    /// <summary>The URL-encoded body: name=value pairs joined with '&amp;'.</summary>
    public byte[] Encode()
    {
        var sb = new StringBuilder();
        foreach (var f in _fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(f.Key)).Append('=').Append(Uri.EscapeDataString(f.Value));
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>Reads a URL-encoded body back into fields, in order.</summary>
    public static WebForm Decode(string body)
    {
        var form = new WebForm();
        if (string.IsNullOrEmpty(body)) return form;
        foreach (var pair in body.Split('&'))
        {
            int eq = pair.IndexOf('=');
            string name = eq < 0 ? pair : pair[..eq];
            string value = eq < 0 ? "" : pair[(eq + 1)..];
            form.AddField(Unescape(name), Unescape(value));
        }
        return form;
    }

    private static string Unescape(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}
