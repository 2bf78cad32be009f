/*
 * Checks rich-text parsing and label layout against hand-computed numbers. The theory turns parsed
 * spans into a compact notation and compares strings. The two layout tests build a label through a
 * UiFixture, replace the text measurer with one of fixed proportions, and read line positions,
 * runs and the fitted font size from the layout. The fixture has to exist before the label,
 * because the measurer is set on the current runtime's UI.
 */
using System.Numerics;
using System.Text;
using Kovir.Engine.UI;

namespace Kovir.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Expected text is one bracket per span: its characters, then colour, size, b and i, each
    /// after a bar and only when set. An unclosed tag styles the rest, while a stray closing tag or
    /// an unknown tag or colour stays as literal text.
    /// </summary>
    [Theory]
    [InlineData("plain", true, "[plain]")]
    [InlineData("Fill the <color=orange>BOOST bar</color> by drifting", true, "[Fill the ][BOOST bar|#FFA600][ by drifting]")]
    [InlineData("<i>Please Wait...</i>", true, "[Please Wait...|i]")]
    [InlineData("<b>A</b><i>B</i>C", true, "[A|b][B|i][C]")]
    [InlineData("<color=red>a<b>b</b></color>c", true, "[a|#FF0000][b|#FF0000|b][c]")]
    [InlineData("<color=\"#00FF0080\">g</color>", true, "[g|#00FF0080]")]
    [InlineData("<size=20>s</size>n", true, "[s|20][n]")]
    [InlineData("<u>x</u>", true, "[<u>x</u>]")]
    [InlineData("a</b> < b", true, "[a</b> < b]")]
    [InlineData("<color=nope>x</color>", true, "[<color=nope>x</color>]")]
    [InlineData("<b>open", true, "[open|b]")]
    [InlineData("<b>typed</b> <color=red>name", false, "[<b>typed</b> <color=red>name]")]
    public void Tags_become_styled_runs_and_stay_literal_when_off_or_unknown(string source, bool rich, string expected)
    {
        var spans = new List<TextSpan>();
        var plain = RichText.Parse(source, rich, spans);
        var sb = new StringBuilder();
        foreach (var s in spans)
        {
            // Start and Length index the stripped text that Parse returns, not the tagged source.
            sb.Append('[').Append(plain, s.Start, s.Length);
            if (s.Color is { } c) sb.Append('|').Append(Hex(c));
            if (s.Size > 0) sb.Append('|').Append(s.Size);
            if (s.Bold) sb.Append("|b");
            if (s.Italic) sb.Append("|i");
            sb.Append(']');
        }
        Assert.Equal(expected, sb.ToString());
    }

    private static string Hex(Color c)
    {
        int B(float v) => (int)MathF.Round(v * 255);
        // Alpha is written only below 1, so opaque red gives #FF0000 and a half-transparent green
        // gives #00FF0080.
        return c.A >= 1f ? $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}" : $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}{B(c.A):X2}";
    }

    /// <summary>Every character 10 units wide at size 20, lines 20 apart.</summary>
    private sealed class Fixed : ITextMeasurer
    {
        public float Advance(int codepoint, float fontSize, bool bold, bool italic) => fontSize / 2;
        public float LineHeight(float fontSize) => fontSize;
    }

    private static Text Label(UiFixture ui, string value, float w, float h)
    {
        Runtime.Current.Ui.TextMeasurer = new Fixed();
        var canvas = ui.Canvas("C");
        var t = UiFixture.Label("L", canvas.Transform, value, w, h);
        t.FontSize = 20;
        return t;
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_aligns_lines_and_truncates_to_the_height()
    {
        using var ui = new UiFixture();
        // At 10 units a character, 65 units hold six: "aaa bbb" needs 70 and breaks, "bbb cc"
        // needs 60 and fits.
        var t = Label(ui, "aaa bbb cc\nd", 65, 100);
        t.Alignment = TextAnchor.UpperRight;
        var layout = t.GetLayout();
        var lines = layout.Lines.ConvertAll(l => layout.Plain[l.Start..l.End]);
        Assert.Equal(new[] { "aaa", "bbb cc", "d" }, lines);
        Assert.Equal(new[] { 65f - 30, 65f - 60, 65f - 10 }, layout.Lines.ConvertAll(l => l.X));
        Assert.Equal(new[] { 0f, 20, 40 }, layout.Lines.ConvertAll(l => l.Y));

        t.Alignment = TextAnchor.MiddleCenter;
        // Three lines need 60 units, so a height of 50 drops the last one and marks the layout
        // truncated.
        t.RectTransform.SizeDelta = new Vector2(65, 50); // two lines fit
        layout = t.GetLayout();
        Assert.Equal(2, layout.Lines.Count);
        Assert.True(layout.Truncated);
        Assert.Equal(5f, layout.Lines[0].Y); // (50 - 40) / 2

        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(100f, t.PreferredWidth); // "aaa bbb cc"
    }

    [Fact]
    public void Runs_carry_styles_and_best_fit_shrinks_to_the_rectangle()
    {
        using var ui = new UiFixture();
        var t = Label(ui, "ab<color=red>cd</color>", 200, 40);
        var layout = t.GetLayout();
        Assert.Equal(2, layout.Runs.Count);
        Assert.Equal(Color.Red, layout.Runs[1].Color);
        // The second run starts where "ab" ends, two characters of 10 units further on.
        Assert.Equal(layout.Runs[0].X + 20, layout.Runs[1].X);
        Assert.Equal("abcd", t.PlainText);

        t.Value = "0123456789"; // 200 wide at 40 units
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 10;
        t.ResizeTextMaxSize = 60;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.RectTransform.SizeDelta = new Vector2(150, 100);
        // Ten characters are 5 × size wide, so 150 units allow size 30, which lies within the 10
        // to 60 limits; the height of 100 does not restrict it.
        Assert.Equal(30f, t.GetLayout().FontSize);
    }
}
