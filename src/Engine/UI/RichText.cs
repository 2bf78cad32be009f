using System.Globalization;
using System.Text;

namespace Kovir.Engine.UI;

/// <summary>A stretch of plain text with one style; a null colour or a zero size means the label's own.</summary>
public readonly record struct TextSpan(int Start, int Length, Color? Color, bool Bold, bool Italic, float Size)
{
    public int End => Start + Length;
}

/// <summary>
/// Parses the tags &lt;b&gt;, &lt;i&gt;, &lt;color=...&gt; (a name or #RRGGBB[AA], quotes allowed) and &lt;size=N&gt;
/// with their closing tags into plain text and styled spans. Anything else, including a closing tag with no
/// opening one, stays in the text as written. With rich text off the whole source is one plain span.
/// </summary>
public static class RichText
{
    /// <summary>Fills <paramref name="spans"/> (cleared first; they cover the whole result) and returns the plain text.</summary>
    public static string Parse(string? source, bool richText, List<TextSpan> spans, bool bold = false, bool italic = false)
    {
        spans.Clear();
        source ??= "";
        if (!richText || source.IndexOf('<') < 0)
        {
            if (source.Length > 0) spans.Add(new TextSpan(0, source.Length, null, bold, italic, 0f));
            return source;
        }

        var plain = new StringBuilder(source.Length);
        int boldDepth = 0, italicDepth = 0;
        var colors = new List<Color>();
        var sizes = new List<float>();
        int spanStart = 0;

        void Flush()
        {
            if (plain.Length > spanStart)
                spans.Add(new TextSpan(spanStart, plain.Length - spanStart,
                    colors.Count > 0 ? colors[^1] : null, bold || boldDepth > 0, italic || italicDepth > 0,
                    sizes.Count > 0 ? sizes[^1] : 0f));
            spanStart = plain.Length;
        }

        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            if (c == '<')
            {
                int close = source.IndexOf('>', i + 1);
                int nextOpen = source.IndexOf('<', i + 1);
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    var tag = source.AsSpan(i + 1, close - i - 1);
                    if (TryApplyTag(tag, ref boldDepth, ref italicDepth, colors, sizes, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            plain.Append(c);
            i++;
        }
        Flush();
        return plain.ToString();
    }

    /// <summary>The text with its recognised tags removed.</summary>
    public static string Strip(string? source) => Parse(source, true, new List<TextSpan>());

    private static bool TryApplyTag(ReadOnlySpan<char> tag, ref int boldDepth, ref int italicDepth, List<Color> colors, List<float> sizes, Action flush)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { flush(); boldDepth++; return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { flush(); italicDepth++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (boldDepth == 0) return false;
            flush(); boldDepth--; return true;
        }
        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase))
        {
            if (italicDepth == 0) return false;
            flush(); italicDepth--; return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0) return false;
            flush(); colors.RemoveAt(colors.Count - 1); return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizes.Count == 0) return false;
            flush(); sizes.RemoveAt(sizes.Count - 1); return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[6..]);
            if (!Color.TryParse(value.ToString(), out var color)) return false;
            flush(); colors.Add(color); return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[5..]);
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size <= 0) return false;
            flush(); sizes.Add(size); return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }
}
