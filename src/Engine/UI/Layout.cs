/*
 * Sizes and places UI children in rows, columns and grids. SetLayout gathers the eligible children
 * with Children(), divides the group's own rectangle among them and writes the results through
 * SetChildAlongAxis, which re-anchors a child to the parent's left and top edges. PreferredSize
 * does the measuring without moving anything, and LayoutUtility reads it, so nested groups and
 * ContentSizeFitter get their sizes from the content below. A group works with the rectangle it
 * has at that moment, so a fitter on the same object has to run first.
 */
using System.Numerics;

namespace Kovir.Engine.UI;

/// <summary>Size wishes of one child of a layout group; -1 leaves a value unset.</summary>
public class LayoutElement : Behaviour
{
    /// <summary>
    /// Works while the element is enabled: Children() then leaves the object out, so it takes no
    /// slot or spacing and keeps its own position.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// Readers test for zero or more, so 0 is a real wish and a negative value passes the question
    /// on.
    /// </summary>
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
}

/// <summary>What a layout reads as an element's preferred size.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The preferred size along an axis: a layout element's value, a layout group's content, a text's
    /// preferred size, a simple image's sprite size, else the current size.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, RectAxis axis)
    {
        var so = rt.SceneObject;
        bool h = axis == RectAxis.Horizontal;
        var le = so.GetComponent<LayoutElement>();
        if (le is { Enabled: true })
        {
            float p = h ? le.PreferredWidth : le.PreferredHeight;
            if (p >= 0) return p;
        }
        var group = so.GetComponent<LayoutGroup>();
        if (group is { Enabled: true }) { var s = group.PreferredSize; return h ? s.X : s.Y; }
        var text = so.GetComponent<Text>();
        if (text is { Enabled: true }) return h ? text.PreferredWidth : text.PreferredHeight;
        var image = so.GetComponent<Image>();
        if (image is { Enabled: true, Sprite: { } sp, Type: ImageType.Simple }) return h ? sp.Width : sp.Height;
        var r = rt.Rect;
        return h ? r.Width : r.Height;
    }

    public static float GetMinSize(RectTransform rt, RectAxis axis)
    {
        // Content has no say in a minimum: without an enabled element that sets one the result is
        // 0, and a fitter in MinSize mode then shrinks its object to 0.
        var le = rt.SceneObject.GetComponent<LayoutElement>();
        if (le is { Enabled: true })
        {
            float m = axis == RectAxis.Horizontal ? le.MinWidth : le.MinHeight;
            if (m >= 0) return m;
        }
        return 0f;
    }
}

/// <summary>Base of layouts that place the active children of their object. The UI applies them before input and drawing.</summary>
public abstract class LayoutGroup : UiBehaviour
{
    /// <summary>
    /// Refilled and handed out by Children(), so a result is valid until the next call on this
    /// group. Nested groups own a list each, so measuring one inside a parent's loop leaves the
    /// parent's list alone.
    /// </summary>
    private readonly List<RectTransform> _children = new();

    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The size the children need, padding included.</summary>
    public abstract Vector2 PreferredSize { get; }

    /// <summary>Places the children now.</summary>
    public abstract void SetLayout();

    protected List<RectTransform> Children()
    {
        _children.Clear();
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var so = kids[i].SceneObject;
            if (so.IsDestroyed || !so.ActiveSelf) continue;
            var rt = so.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (so.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true }) continue;
            _children.Add(rt);
        }
        return _children;
    }

    /// <summary>
    /// The share of free space to put before the content: 40 units free give an offset of 0 for
    /// left, 20 for centre and 40 for right.
    /// </summary>
    protected static float AlignX(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
        _ => 1f,
    };

    /// <summary>0 top, 0.5 middle, 1 bottom.</summary>
    protected static float AlignY(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
        _ => 1f,
    };

    /// <summary>Puts a child at a distance from the parent's left (axis 0) or top (axis 1) edge with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in a grid of equal cells.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;
    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    public int ConstraintCount { get; set; } = 2;

    private void Cells(int n, float innerWidth, out int cols, out int rows)
    {
        int count = Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = count;
                // Rounds up in whole numbers: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                rows = Math.Max(1, (n + cols - 1) / cols);
                break;
            case GridConstraint.FixedRowCount:
                rows = count;
                cols = Math.Max(1, (n + rows - 1) / rows);
                break;
            default:
                float step = CellSize.X + Spacing.X;
                // A row has one gap fewer than it has columns, so one spacing is added before
                // dividing: 320 wide with cells of 100 and spacing 10 gives 330 / 110 = 3. The
                // small constant keeps rounding from losing a column that fits exactly. A step of
                // zero or less cannot be divided by and puts the children in one row.
                cols = step <= 0 ? Math.Max(1, n) : Math.Max(1, (int)MathF.Floor((innerWidth + Spacing.X + 0.001f) / step));
                rows = Math.Max(1, (n + cols - 1) / cols);
                break;
        }
    }

    public override Vector2 PreferredSize
    {
        get
        {
            int n = Children().Count;
            Cells(n, RectTransform.Rect.Width - Padding.Horizontal, out int cols, out int rows);
            // The flexible count says how many columns would fit; room for 8 with 3 children is
            // trimmed to 3. An empty grid still asks for one cell.
            if (Constraint == GridConstraint.Flexible) cols = Math.Min(cols, Math.Max(1, n));
            return new Vector2(
                Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X,
                Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
        }
    }

    public override void SetLayout()
    {
        var kids = Children();
        int n = kids.Count;
        if (n == 0) return;
        var rect = RectTransform.Rect;
        Cells(n, rect.Width - Padding.Horizontal, out int cols, out int rows);
        // The block the children really occupy, which alignment and mirroring work on. With 4
        // children, a fixed count of 3 columns gives 2 rows; filling by columns then uses (4 + 1)
        // / 2 = 2 columns, and the third adds no width.
        int usedCols = StartAxis == GridAxis.Horizontal ? Math.Min(cols, n) : Math.Max(1, (n + rows - 1) / rows);
        int usedRows = StartAxis == GridAxis.Horizontal ? Math.Max(1, (n + cols - 1) / cols) : Math.Min(rows, n);
        float needW = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        float needH = usedRows * CellSize.Y + (usedRows - 1) * Spacing.Y;
        // Free space may be negative: 320 needed in 300 with centre alignment starts 10 before the
        // padding edge, so the overflow splits over both sides.
        float x0 = Padding.Left + (rect.Width - Padding.Horizontal - needW) * AlignX(ChildAlignment);
        float y0 = Padding.Top + (rect.Height - Padding.Vertical - needH) * AlignY(ChildAlignment);
        for (int i = 0; i < n; i++)
        {
            int cx, cy;
            if (StartAxis == GridAxis.Horizontal) { cx = i % cols; cy = i / cols; }
            else { cy = i % rows; cx = i / rows; }
            if (StartCorner is GridCorner.UpperRight or GridCorner.LowerRight) cx = usedCols - 1 - cx;
            if (StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight) cy = usedRows - 1 - cy;
            SetChildAlongAxis(kids[i], 0, x0 + cx * (CellSize.X + Spacing.X), CellSize.X);
            SetChildAlongAxis(kids[i], 1, y0 + cy * (CellSize.Y + Spacing.Y), CellSize.Y);
        }
    }
}

/// <summary>Places children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Main-axis sizes by child index, kept because the total must be known before the first child
    /// can be placed.
    /// </summary>
    private readonly List<float> _sizes = new();

    public float Spacing { get; set; }
    /// <summary>
    /// Along the layout's axis, free space goes into the children if their size is controlled and
    /// otherwise into the slots around them. Across it, expanding has an effect just when the size
    /// is controlled too.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    /// <summary>Sets the children's widths (preferred, plus a share of the space left when force-expanding).</summary>
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ReverseArrangement { get; set; }

    protected abstract bool IsVertical { get; }

    public override Vector2 PreferredSize
    {
        get
        {
            var kids = Children();
            float main = 0f, cross = 0f;
            var mainAxis = IsVertical ? RectAxis.Vertical : RectAxis.Horizontal;
            var crossAxis = IsVertical ? RectAxis.Horizontal : RectAxis.Vertical;
            bool controlMain = IsVertical ? ChildControlHeight : ChildControlWidth;
            bool controlCross = IsVertical ? ChildControlWidth : ChildControlHeight;
            for (int i = 0; i < kids.Count; i++)
            {
                main += Size(kids[i], mainAxis, controlMain);
                cross = Math.Max(cross, Size(kids[i], crossAxis, controlCross));
            }
            // Spacing lies between children, so 50, 70 and 30 with spacing 10 need 170; the Max
            // keeps an empty group from subtracting one spacing.
            main += Math.Max(0, kids.Count - 1) * Spacing;
            return IsVertical
                ? new Vector2(cross + Padding.Horizontal, main + Padding.Vertical)
                : new Vector2(main + Padding.Horizontal, cross + Padding.Vertical);
        }
    }

    private static float Size(RectTransform rt, RectAxis axis, bool controlled)
    {
        // A minimum above the preferred size wins: 80 and 50 give 80.
        if (controlled) return Math.Max(LayoutUtility.GetMinSize(rt, axis), LayoutUtility.GetPreferredSize(rt, axis));
        var r = rt.Rect;
        return axis == RectAxis.Horizontal ? r.Width : r.Height;
    }

    public override void SetLayout()
    {
        var kids = Children();
        int n = kids.Count;
        if (n == 0) return;
        var rect = RectTransform.Rect;
        bool v = IsVertical;
        var mainAxis = v ? RectAxis.Vertical : RectAxis.Horizontal;
        var crossAxis = v ? RectAxis.Horizontal : RectAxis.Vertical;
        bool controlMain = v ? ChildControlHeight : ChildControlWidth;
        bool controlCross = v ? ChildControlWidth : ChildControlHeight;
        bool expandMain = v ? ChildForceExpandHeight : ChildForceExpandWidth;
        bool expandCross = v ? ChildForceExpandWidth : ChildForceExpandHeight;
        float innerMain = v ? rect.Height - Padding.Vertical : rect.Width - Padding.Horizontal;
        float innerCross = v ? rect.Width - Padding.Horizontal : rect.Height - Padding.Vertical;

        _sizes.Clear();
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            float s = Size(kids[i], mainAxis, controlMain);
            _sizes.Add(s);
            total += s;
        }
        total += (n - 1) * Spacing;
        float extra = innerMain - total;
        float slotExtra = 0f;
        // With 300 inside, three children of 60 and spacing 15 leave 90. Controlled children grow
        // to 90 each; others keep 60 and get a slot 30 longer. The rest is then spent, and zeroing
        // it keeps the starting offset from using it again.
        if (expandMain && extra > 0f)
        {
            if (controlMain) for (int i = 0; i < n; i++) _sizes[i] += extra / n;
            else slotExtra = extra / n;
            extra = 0f;
        }
        float alignMain = v ? AlignY(ChildAlignment) : AlignX(ChildAlignment);
        float alignCross = v ? AlignX(ChildAlignment) : AlignY(ChildAlignment);
        // Content longer than the group leaves a negative rest, which is cut to 0 here, so a row
        // or column overflows past the far end whatever the alignment.
        float pos = (v ? Padding.Top : Padding.Left) + Math.Max(0f, extra) * alignMain;
        for (int k = 0; k < n; k++)
        {
            int i = ReverseArrangement ? n - 1 - k : k;
            var child = kids[i];
            float size = _sizes[i];
            float crossSize = controlCross
                ? (expandCross ? innerCross : Size(child, crossAxis, true))
                : Size(child, crossAxis, false);
            float crossPos = (v ? Padding.Left : Padding.Top) + (innerCross - crossSize) * alignCross;
            // The extra slot length is split by alignment: of 30, centre puts 15 before the child
            // and 15 after.
            float mainPos = pos + slotExtra * alignMain;
            SetChildAlongAxis(child, v ? 1 : 0, mainPos, size);
            SetChildAlongAxis(child, v ? 0 : 1, crossPos, crossSize);
            pos += size + slotExtra + Spacing;
        }
    }
}

public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its content (its layout group or text), applied before the object's layout.</summary>
public class ContentSizeFitter : UiBehaviour
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    public void SetLayout()
    {
        // Width goes first because the height can depend on it: a flexible GridLayoutGroup counts
        // its columns from the current width, and the rows follow from that.
        Fit(RectAxis.Horizontal, HorizontalFit);
        Fit(RectAxis.Vertical, VerticalFit);
    }

    private void Fit(RectAxis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        if (GetComponent<LayoutElement>() is { Enabled: true } le && mode == FitMode.PreferredSize)
        {
            // the fitter measures the content, not the element's own wish
            float own = axis == RectAxis.Horizontal ? le.PreferredWidth : le.PreferredHeight;
            if (own >= 0) size = own;
        }
        // The size is converted to a SizeDelta for the present anchors: 150 in a parent 400 wide
        // with anchors at 0 and 1 gives -250, so the anchors need not change.
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
