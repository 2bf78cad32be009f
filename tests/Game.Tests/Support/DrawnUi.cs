using System.Numerics;
using Kovir.Engine.UI;

namespace Kovir.Game.Tests.Support;

/// <summary>
/// What the UI draws, read the way the renderer walks it: the screen rectangle a label's glyphs cover, and the
/// graphics drawn after a label that land on those glyphs.
/// </summary>
public static class DrawnUi
{
    /// <summary>The screen-pixel box of a label's laid-out lines (empty when it has no text or no size).</summary>
    public static Rect GlyphRect(Text text)
    {
        Runtime.Current.Ui.UpdateLayout();
        var rt = text.RectTransform;
        var r = rt.Rect;
        var layout = text.GetLayout();
        if (layout.Lines.Count == 0 || layout.Width <= 0f) return Rect.Zero;
        float xMin = float.MaxValue, xMax = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        foreach (var line in layout.Lines)
        {
            if (line.Width <= 0f) continue;
            xMin = MathF.Min(xMin, line.X);
            xMax = MathF.Max(xMax, line.X + line.Width);
            top = MathF.Min(top, line.Y);
            bottom = MathF.Max(bottom, line.Y + line.Height);
        }
        // layout runs from the top-left corner downwards; the rectangle is y-up around the pivot
        var a = Vector2.Transform(new Vector2(r.XMin + xMin, r.YMax - bottom), rt.LocalToScreen);
        var b = Vector2.Transform(new Vector2(r.XMin + xMax, r.YMax - top), rt.LocalToScreen);
        return Rect.MinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>The paths of visible graphics drawn after the label whose rectangles overlap its glyphs.</summary>
    public static List<string> DrawnOver(Text text)
    {
        var glyphs = GlyphRect(text);
        var finder = new After(text.SceneObject, glyphs);
        Runtime.Current.Ui.Visit(finder);
        return finder.Over;
    }

    /// <summary>The screen-pixel rectangle of a UI object, after the layout groups have placed it.</summary>
    public static Rect ScreenRect(SceneObject obj)
    {
        Runtime.Current.Ui.UpdateLayout();
        return obj.GetComponent<RectTransform>()!.GetWorldRect();
    }

    private sealed class After : IUiVisitor
    {
        private readonly SceneObject _label;
        private readonly Rect _glyphs;
        private bool _passed;
        public readonly List<string> Over = new();

        public After(SceneObject label, Rect glyphs)
        {
            _label = label;
            _glyphs = glyphs;
        }

        public bool Enter(in UiNode node)
        {
            if (node.Alpha <= 0.01f) return false;
            if (node.Object == _label) { _passed = true; return true; }
            if (!_passed) return true;
            foreach (var c in node.Object.Components)
                if (c is Graphic { IsDestroyed: false, Enabled: true } g && g.DrawColor.A > 0.01f && node.ScreenRect.Overlaps(_glyphs))
                {
                    Over.Add("/" + node.Object.Transform.GetPath());
                    break;
                }
            return true;
        }

        public void Leave(in UiNode node) { }
    }
}
