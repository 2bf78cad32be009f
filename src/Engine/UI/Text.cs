using System.Numerics;

namespace Kovir.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Font metrics for laying out text: the backend supplies its TrueType font's; headless runs use an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one character at a font size.</summary>
    float Advance(int codepoint, float fontSize, bool bold, bool italic);
    /// <summary>Distance between two baselines at a font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Estimated metrics of a plain sans-serif face; deterministic, for headless runs.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float Advance(int c, float size, bool bold, bool italic)
    {
        float em = c switch
        {
            ' ' => 0.32f,
            'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' or 'I' => 0.3f,
            'm' or 'w' or 'M' or 'W' => 0.86f,
            >= 'A' and <= 'Z' => 0.68f,
            >= '0' and <= '9' => 0.6f,
            _ => 0.56f,
        };
        return em * size * (bold ? 1.06f : 1f);
    }

    public float LineHeight(float size) => size * 1.2f;
}

/// <summary>A laid-out stretch of one line: characters [Start, Start + Length) of the plain text at X (from the rectangle's left).</summary>
public readonly record struct TextGlyphRun(int Start, int Length, float X, float Width, Color? Color, bool Bold, bool Italic, float Size);

/// <summary>One line: its runs, its top (Y, downwards from the rectangle's top), its width and height.</summary>
public readonly record struct TextLine(int FirstRun, int RunCount, float X, float Y, float Width, float Height, int Start, int End);

/// <summary>Text broken into lines and styled runs inside a rectangle; coordinates from the top-left corner, y down.</summary>
public sealed class TextLayout
{
    private readonly List<float> _advances = new();

    public string Plain { get; private set; } = "";
    public List<TextSpan> Spans { get; } = new();
    public List<TextLine> Lines { get; } = new();
    public List<TextGlyphRun> Runs { get; } = new();
    /// <summary>The font size used (after best fit).</summary>
    public float FontSize { get; private set; }
    /// <summary>Width of the widest line and height of all lines shown.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }
    /// <summary>Lines dropped because they did not fit the height.</summary>
    public bool Truncated { get; private set; }

    internal void SetSource(string plain) => Plain = plain;

    /// <summary>Lays out the spans of the plain text at a font size into a rectangle of the given size.</summary>
    public void Build(ITextMeasurer m, float fontSize, Vector2 size, TextAnchor align, float lineSpacing,
        bool wrap, bool truncate)
    {
        FontSize = fontSize;
        Lines.Clear();
        Runs.Clear();
        Truncated = false;
        string s = Plain;
        _advances.Clear();
        int span = 0;
        for (int i = 0; i < s.Length; i++)
        {
            while (span < Spans.Count - 1 && i >= Spans[span].End) span++;
            var st = Spans.Count > 0 ? Spans[span] : default;
            char ch = s[i];
            if (ch == '\n' || char.IsLowSurrogate(ch)) { _advances.Add(0f); continue; }
            int cp = char.IsHighSurrogate(ch) && i + 1 < s.Length ? char.ConvertToUtf32(ch, s[i + 1]) : ch;
            _advances.Add(m.Advance(cp, st.Size > 0 ? st.Size : fontSize, st.Bold, st.Italic));
        }

        float maxWidth = wrap ? Math.Max(0f, size.X) : float.PositiveInfinity;
        int lineStart = 0;
        float y = 0f;
        Width = 0f;
        while (lineStart <= s.Length)
        {
            int end = lineStart, breakAt = -1;
            float x = 0f;
            bool newline = false;
            while (end < s.Length)
            {
                char ch = s[end];
                if (ch == '\n') { newline = true; break; }
                float a = _advances[end];
                if (x + a > maxWidth + 0.01f && end > lineStart && ch != ' ')
                {
                    if (breakAt > lineStart) end = breakAt;
                    break;
                }
                if (ch == ' ') breakAt = end + 1;
                x += a;
                end++;
            }
            int visibleEnd = end;
            while (visibleEnd > lineStart && s[visibleEnd - 1] == ' ') visibleEnd--;
            float lineHeight = LineHeightOf(m, lineStart, Math.Max(visibleEnd, lineStart + 1), fontSize) * lineSpacing;
            if (truncate && Lines.Count > 0 && y + lineHeight > size.Y + 0.01f)
            {
                Truncated = true;
                break;
            }
            AddLine(lineStart, visibleEnd, y, lineHeight);
            y += lineHeight;
            if (end >= s.Length) break;
            lineStart = newline ? end + 1 : SkipSpaces(s, end);
            if (newline && lineStart == s.Length) { AddLine(lineStart, lineStart, y, m.LineHeight(fontSize) * lineSpacing); y += m.LineHeight(fontSize) * lineSpacing; break; }
        }
        Height = y;

        float hx = align switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
            _ => 1f,
        };
        float vy = align switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
            _ => 1f,
        };
        float top = vy == 0f ? 0f : (size.Y - Height) * vy;
        for (int li = 0; li < Lines.Count; li++)
        {
            var line = Lines[li];
            float lx = hx == 0f ? 0f : (size.X - line.Width) * hx;
            for (int r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
                Runs[r] = Runs[r] with { X = Runs[r].X + lx };
            Lines[li] = line with { X = lx, Y = line.Y + top };
        }
    }

    private static int SkipSpaces(string s, int i)
    {
        while (i < s.Length && s[i] == ' ') i++;
        return i;
    }

    private float LineHeightOf(ITextMeasurer m, int start, int end, float fontSize)
    {
        float size = 0f;
        for (int k = 0; k < Spans.Count; k++)
        {
            var sp = Spans[k];
            if (sp.End <= start || sp.Start >= end) continue;
            size = Math.Max(size, sp.Size > 0 ? sp.Size : fontSize);
        }
        return m.LineHeight(size > 0 ? size : fontSize);
    }

    private void AddLine(int start, int end, float y, float height)
    {
        int first = Runs.Count;
        float x = 0f;
        for (int k = 0; k < Spans.Count; k++)
        {
            var sp = Spans[k];
            int a = Math.Max(sp.Start, start), b = Math.Min(sp.End, end);
            if (b <= a) continue;
            float w = 0f;
            for (int i = a; i < b; i++) w += _advances[i];
            Runs.Add(new TextGlyphRun(a, b - a, x, w, sp.Color, sp.Bold, sp.Italic, sp.Size > 0 ? sp.Size : FontSize));
            x += w;
        }
        Width = Math.Max(Width, x);
        Lines.Add(new TextLine(first, Runs.Count - first, 0f, y, x, height, start, end));
    }
}

/// <summary>
/// A text label. With RichText on, the &lt;color=...&gt;, &lt;i&gt;, &lt;b&gt; and &lt;size=...&gt; tags apply;
/// keep it off for player-typed text, which then shows exactly as typed.
/// </summary>
public class Text : Graphic
{
    private readonly TextLayout _layout = new(), _measure = new();
    private string? _parsedValue;
    private bool _parsedRich, _parsedBold, _parsedItalic;
    private string _plain = "";
    private readonly List<TextSpan> _spans = new();
    private LayoutKey _layoutKey, _measureKey;
    private int _parseVersion;

    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 36f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool RichText { get; set; } = true;
    public bool Bold { get; set; }
    public bool Italic { get; set; }
    public float LineSpacing { get; set; } = 1f;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    /// <summary>Shrinks (or grows) the font between the min and max sizes so the text fits its rectangle.</summary>
    public bool ResizeTextForBestFit { get; set; }
    public float ResizeTextMinSize { get; set; } = 10f;
    public float ResizeTextMaxSize { get; set; } = 40f;
    /// <summary>Font name; empty for the UI font. The backend falls back to its UI font for names it lacks.</summary>
    public string Font { get; set; } = "";
    /// <summary>Moves each shown character (by its index in <see cref="PlainText"/>) off its place, in canvas units, y up.</summary>
    public IReadOnlyList<Vector2>? CharacterOffsets { get; set; }

    /// <summary>The text as shown: tags removed when rich text is on.</summary>
    public string PlainText
    {
        get
        {
            EnsureParsed();
            return _plain;
        }
    }

    /// <summary>The styled spans of the plain text.</summary>
    public IReadOnlyList<TextSpan> Spans
    {
        get
        {
            EnsureParsed();
            return _spans;
        }
    }

    /// <summary>Width of the longest line, unwrapped, at the font size.</summary>
    public float PreferredWidth => Measure(new Vector2(float.PositiveInfinity, float.PositiveInfinity), false).Width;

    /// <summary>Height of all lines when wrapped at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var w = RectTransform.Rect.Width;
            return Measure(new Vector2(w, float.PositiveInfinity), HorizontalOverflow == HorizontalWrapMode.Wrap).Height;
        }
    }

    /// <summary>The layout for the current rectangle (rebuilt only when something it depends on changed).</summary>
    public TextLayout GetLayout() => GetLayout(RectTransform.Rect.Size);

    public TextLayout GetLayout(Vector2 size)
    {
        EnsureParsed();
        var ui = SceneObject.Runtime.Ui;
        var key = Key(size, ui);
        if (key == _layoutKey) return _layout;
        _layoutKey = key;
        Fill(_layout);
        bool wrap = HorizontalOverflow == HorizontalWrapMode.Wrap;
        bool truncate = VerticalOverflow == VerticalWrapMode.Truncate;
        if (ResizeTextForBestFit)
        {
            float chosen = BestFitSize(ui.TextMeasurer, size, wrap);
            _layout.Build(ui.TextMeasurer, chosen, size, Alignment, LineSpacing, wrap, truncate);
        }
        else _layout.Build(ui.TextMeasurer, FontSize, size, Alignment, LineSpacing, wrap, truncate);
        return _layout;
    }

    private float BestFitSize(ITextMeasurer m, Vector2 size, bool wrap)
    {
        int lo = (int)MathF.Floor(Math.Max(1f, ResizeTextMinSize)), hi = (int)MathF.Floor(Math.Max(lo, ResizeTextMaxSize));
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            _layout.Build(m, mid, size, Alignment, LineSpacing, wrap, false);
            bool fits = _layout.Height <= size.Y + 0.01f && (wrap ? !WordsOverflow(size.X) : _layout.Width <= size.X + 0.01f);
            if (fits) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private bool WordsOverflow(float width)
    {
        foreach (var line in _layout.Lines)
            if (line.Width > width + 0.01f) return true;
        return false;
    }

    private TextLayout Measure(Vector2 size, bool wrap)
    {
        EnsureParsed();
        var ui = SceneObject.Runtime.Ui;
        var key = Key(size, ui) with { Wrap = wrap, Truncate = false };
        if (key == _measureKey) return _measure;
        _measureKey = key;
        Fill(_measure);
        _measure.Build(ui.TextMeasurer, FontSize, size, TextAnchor.UpperLeft, LineSpacing, wrap, false);
        return _measure;
    }

    private void Fill(TextLayout layout)
    {
        layout.SetSource(_plain);
        layout.Spans.Clear();
        layout.Spans.AddRange(_spans);
    }

    private LayoutKey Key(Vector2 size, UiSystem ui) => new(size, FontSize, Alignment, LineSpacing,
        HorizontalOverflow == HorizontalWrapMode.Wrap, VerticalOverflow == VerticalWrapMode.Truncate,
        ResizeTextForBestFit, ResizeTextMinSize, ResizeTextMaxSize, ui.MeasurerVersion, _parseVersion);

    private void EnsureParsed()
    {
        var value = Value ?? "";
        if ((object?)_parsedValue == value && _parsedRich == RichText && _parsedBold == Bold && _parsedItalic == Italic) return;
        _parsedValue = value;
        _parsedRich = RichText;
        _parsedBold = Bold;
        _parsedItalic = Italic;
        _parseVersion++;
        _plain = UI.RichText.Parse(value, RichText, _spans, Bold, Italic);
    }

    private readonly record struct LayoutKey(Vector2 Size, float FontSize, TextAnchor Align, float LineSpacing, bool Wrap,
        bool Truncate, bool BestFit, float Min, float Max, int MeasurerVersion, int ParseVersion);
}
