/*
 * Checks the arithmetic that turns anchors, pivot, position and size delta into screen rectangles,
 * and how transforms and canvas scaling act on the result. Tests build their own fixture, since
 * screen size varies between them, and most hang a child under a 400x200 parent with a known
 * corner. Expected values are worked out from that corner in screen pixels with y upwards, and
 * rectangles are rounded before comparison.
 */
using System.Numerics;
using Kovir.Engine.UI;

namespace Kovir.Engine.Tests.UI;

public class RectLayoutTests
{
    // parent: 400x200 centred on a 1280x720 screen at pixel scale 1, so its corner is at (440, 260)
    private static RectTransform Parent(UiFixture ui)
    {
        var canvas = ui.Canvas("Canvas");
        return UiFixture.Rect("Parent", canvas.Transform, 0, 0, 400, 200);
    }

    [Theory]
    // anchorMin, anchorMax, pivot, anchored position, size delta -> rectangle relative to the parent's corner
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 150, 75, 100, 50)]
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 10, 20, 100, 50)]
    [InlineData(1, 1, 1, 1, 1, 1, -10, -20, 100, 50, 290, 130, 100, 50)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 400, 200)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, 10, 20, 380, 160)]
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, -10, 0, 30, 0, 160, 400, 30)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 1, 0, 0, 100, 50, 200, 50, 100, 50)]
    [InlineData(0.25f, 0, 0.75f, 1, 0, 0, 5, 0, 10, -100, 105, 0, 210, 100)]
    public void Anchors_pivot_position_and_size_give_the_rectangle(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float posX, float posY, float sdX, float sdY,
        float x, float y, float w, float h)
    {
        using var ui = new UiFixture();
        var parent = Parent(ui);
        var rt = new SceneObject("Child", parent.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = new(aMinX, aMinY);
        rt.AnchorMax = new(aMaxX, aMaxY);
        rt.Pivot = new(pX, pY);
        rt.AnchoredPosition = new(posX, posY);
        rt.SizeDelta = new(sdX, sdY);

        // The size is the anchor span times the parent size plus the size delta, and the pivot
        // sits at its place in the anchor span plus the anchored position. In the last row the
        // span is 100 to 300, so the width is 200 + 10 = 210 and, with the pivot at 0, x = 100 + 5
        // = 105.
        var r = rt.GetWorldRect();
        Assert.Equal(new Rect(440 + x, 260 + y, w, h), Round(r));
        Assert.Equal(new Vector2(w, h), rt.Rect.Size);
    }

    [Fact]
    public void Offsets_and_edge_helpers_agree_with_the_rectangle()
    {
        using var ui = new UiFixture();
        var parent = Parent(ui);
        var rt = new SceneObject("Child", parent.Transform).AddComponent<RectTransform>();
        rt.Stretch(left: 10, right: 30, top: 40, bottom: 20);
        // 440 + 10 and 260 + 20 give the corner; 400 - 40 and 200 - 60 give the size.
        Assert.Equal(new Rect(450, 280, 360, 140), Round(rt.GetWorldRect()));
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        // Measured from the parent's top right corner, so insets from the right and top come out
        // negative.
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);

        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100);
        Assert.Equal(100, rt.Rect.Width, 3);
        // The anchors still span the full 400, so a width of 100 needs a delta of 100 - 400 =
        // -300.
        Assert.Equal(-300, rt.SizeDelta.X, 3);

        rt.SetInsetAndSizeFromParentEdge(RectEdge.Top, 10, 30);
        var r = rt.GetWorldRect();
        // Y is the bottom edge: down from the parent's top by the inset and then by the height.
        Assert.Equal(260 + 200 - 10 - 30, r.Y, 3);
        Assert.Equal(30, r.Height, 3);
    }

    [Fact]
    public void Transform_positions_scale_and_rotation_follow_the_rectangle()
    {
        using var ui = new UiFixture();
        var parent = Parent(ui);
        var rt = UiFixture.Rect("Child", parent.Transform, 0, 0, 100, 50);

        // local position is the pivot relative to the parent's pivot; world position is screen pixels
        rt.Transform.LocalPosition = new Vector3(30, -10, 0);
        Assert.Equal(new Vector2(30, -10), rt.AnchoredPosition);
        Assert.Equal(new Vector3(640 + 30, 360 - 10, 0), rt.Transform.Position);

        var other = UiFixture.Rect("Other", parent.Transform, 0, 0, 10, 10);
        // Anchoring to the corner gives this child another reference point, so equal centres show
        // that setting a world position allows for the anchors.
        other.AnchorMin = other.AnchorMax = Vector2.Zero;
        other.Transform.Position = rt.Transform.Position;
        Assert.Equal(rt.GetWorldRect().Center, other.GetWorldRect().Center);

        rt.Transform.LocalScale = new Vector3(2, 2, 1);
        // Scaling works about the pivot at (670, 350), so the doubled size spreads evenly to both
        // sides.
        Assert.Equal(new Rect(670 - 100, 350 - 50, 200, 100), Round(rt.GetWorldRect()));

        rt.Transform.LocalScale = Vector3.One;
        rt.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // A quarter turn swaps the sides of the enclosing rectangle: 100x50 becomes 50x100.
        Assert.Equal(new Rect(670 - 25, 350 - 50, 50, 100), Round(rt.GetWorldRect()));
        // a screen point maps back into the rotated rectangle
        Assert.True(rt.ContainsScreenPoint(new Vector2(670, 390)));
        // Both points lie 40 from the pivot. Upwards that is within the half length of 50,
        // sideways it is beyond the half width of 25; without the rotation the answers would swap.
        Assert.False(rt.ContainsScreenPoint(new Vector2(710, 350)));
    }

    /// <summary>
    /// A match of 0 follows the width and 1 the height. Between them the ratios blend by powers: at
    /// 2560x1080 they are 1.3333 and 1, and 0.5 gives the square root of 1.3333, which is 1.1547.
    /// </summary>
    [Theory]
    // screen, match -> scale factor (reference 1920x1080)
    [InlineData(1280, 720, 0f, 0.6667f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(2560, 1080, 0f, 1.3333f)]
    [InlineData(2560, 1080, 1f, 1f)]
    [InlineData(2560, 1080, 0.5f, 1.1547f)]
    [InlineData(1080, 1920, 0f, 0.5625f)]
    public void Scaler_matches_width_or_height_and_the_canvas_fills_the_screen(int w, int h, float match, float factor)
    {
        using var ui = new UiFixture(w, h);
        var canvas = ui.Canvas("Canvas", match: match);
        Assert.Equal(factor, canvas.ScaleFactor, 3);
        // The factors in the rows are rounded to four places, so the canvas size is allowed to be
        // one unit off.
        Assert.InRange(canvas.Size.X, w / factor - 1, w / factor + 1);

        var full = new SceneObject("Full", canvas.Transform).AddComponent<RectTransform>().Stretch();
        Assert.Equal(new Rect(0, 0, w, h), Round(full.GetWorldRect()));

        // 100 canvas units at the centre cover 100 x factor pixels; the pointer converts back to canvas units
        var box = UiFixture.Rect("Box", canvas.Transform, 0, 0, 100, 100);
        Assert.Equal(100 * factor, box.GetWorldRect().Width, 2);
        // Set directly on the input with no frame stepped, so PointerPosition must reflect the
        // current mouse position.
        ui.Host.Input.MousePosition = new Vector2(w / 2f, h / 2f);
        Assert.Equal(canvas.Size / 2, canvas.PointerPosition);
    }

    /// <summary>
    /// Rect equality compares exact floats, so rounding to two places keeps tiny arithmetic errors
    /// from failing a test.
    /// </summary>
    private static Rect Round(Rect r) =>
        new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
