using System.Numerics;

namespace Kovir.Engine.UI;

public enum RectAxis { Horizontal = 0, Vertical = 1 }
public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// The UI rectangle of an object: anchors and pivot in its parent's rectangle, position and size in canvas units.
/// Positions are y-up. The world space of UI is the screen in pixels from the bottom-left corner, so
/// <see cref="Position"/> and <see cref="GetWorldRect"/> can be compared with <c>Input.MousePosition</c>.
/// The object's Transform supplies scale and rotation (about z); its local and world positions read and
/// write this rectangle's pivot.
/// </summary>
public class RectTransform : Component
{
    private float _z;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size minus the distance between the anchors (the size itself when both anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    internal override void OnAttached()
    {
        if (SceneObject.Transform.Rect == null) SceneObject.Transform.Rect = this;
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta += offset;
            AnchoredPosition += offset * Pivot;
        }
    }

    /// <summary>The rectangle in this object's own space (relative to the pivot, before scale and rotation).</summary>
    public Rect Rect
    {
        get
        {
            Resolve(Transform, out var r, out _);
            return r;
        }
    }

    /// <summary>Local space to screen pixels (y up).</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            Resolve(Transform, out _, out var m);
            return m;
        }
    }

    /// <summary>The canvas at the top of this object's UI tree, if any.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? root = null;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>The pivot relative to the parent's pivot, in the parent's units.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            if (IsRootOfCanvas) return Position;
            GetParentFrame(out var pr, out _);
            var p = AnchorReference(pr) + AnchoredPosition;
            return new Vector3(p.X, p.Y, _z);
        }
        set
        {
            if (IsRootOfCanvas) return;
            GetParentFrame(out var pr, out _);
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference(pr);
            _z = value.Z;
        }
    }

    /// <summary>The pivot in screen pixels from the bottom-left corner (z carried through).</summary>
    public Vector3 Position
    {
        get
        {
            Resolve(Transform, out _, out var m);
            return new Vector3(m.M31, m.M32, _z);
        }
        set
        {
            if (IsRootOfCanvas) return;
            GetParentFrame(out var pr, out var pw);
            if (!Matrix3x2.Invert(pw, out var inv)) return;
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            AnchoredPosition = local - AnchorReference(pr);
            _z = value.Z;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Resolve(Transform, out _, out var m);
        var p = Vector2.Transform(new Vector2(local.X, local.Y), m);
        return new Vector3(p.X, p.Y, local.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Resolve(Transform, out _, out var m);
        if (!Matrix3x2.Invert(m, out var inv)) return Vector3.Zero;
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        return new Vector3(p.X, p.Y, world.Z);
    }

    /// <summary>The screen-pixel rectangle this object covers (the bounds of its corners when rotated).</summary>
    public Rect GetWorldRect()
    {
        Resolve(Transform, out var r, out var m);
        return Bounds(r, m);
    }

    /// <summary>The covered rectangle in the root canvas's units (screen pixels divided by the canvas scale).</summary>
    public Rect GetCanvasRect()
    {
        var w = GetWorldRect();
        float s = RootCanvas?.ScaleFactor ?? 1f;
        return new Rect(w.X / s, w.Y / s, w.Width / s, w.Height / s);
    }

    /// <summary>Fills four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Resolve(Transform, out var r, out var m);
        corners[0] = Corner(r.XMin, r.YMin, m);
        corners[1] = Corner(r.XMin, r.YMax, m);
        corners[2] = Corner(r.XMax, r.YMax, m);
        corners[3] = Corner(r.XMax, r.YMin, m);
    }

    /// <summary>A screen point (pixels, y up) in this object's local space; false when the mapping is degenerate.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        Resolve(Transform, out _, out var m);
        if (!Matrix3x2.Invert(m, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        Resolve(Transform, out var r, out var m);
        return Matrix3x2.Invert(m, out var inv) && r.Contains(Vector2.Transform(screen, inv));
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        GetParentFrame(out var pr, out _);
        var d = SizeDelta;
        if (axis == RectAxis.Horizontal) d.X = size - pr.Width * (AnchorMax.X - AnchorMin.X);
        else d.Y = size - pr.Height * (AnchorMax.Y - AnchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Anchors to one parent edge, at a distance from it, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        bool vertical = edge is RectEdge.Top or RectEdge.Bottom;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1f : 0f;
        float pivot = vertical ? Pivot.Y : Pivot.X;
        float pos = end ? -inset - size * (1f - pivot) : inset + size * pivot;
        if (vertical)
        {
            AnchorMin = AnchorMin with { Y = anchor };
            AnchorMax = AnchorMax with { Y = anchor };
            SizeDelta = SizeDelta with { Y = size };
            AnchoredPosition = AnchoredPosition with { Y = pos };
        }
        else
        {
            AnchorMin = AnchorMin with { X = anchor };
            AnchorMax = AnchorMax with { X = anchor };
            SizeDelta = SizeDelta with { X = size };
            AnchoredPosition = AnchoredPosition with { X = pos };
        }
    }

    /// <summary>Fills the parent, with optional insets from each edge.</summary>
    public RectTransform Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Anchors at one point of the parent (0..1 each way), with the pivot there too, at an offset and a size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>The parent's rectangle size in canvas units.</summary>
    public Vector2 ParentSize
    {
        get
        {
            GetParentFrame(out var pr, out _);
            return pr.Size;
        }
    }

    // ------------------------------------------------------------------ solving

    private bool IsRootOfCanvas
    {
        get
        {
            if (SceneObject.GetComponent<Canvas>() == null) return false;
            for (var p = Transform.Parent; p != null; p = p.Parent)
                if (p.SceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    private Vector2 AnchorReference(Rect parent)
    {
        var aMin = parent.Min + AnchorMin * parent.Size;
        var aMax = parent.Min + AnchorMax * parent.Size;
        return aMin + (aMax - aMin) * Pivot;
    }

    /// <summary>This rectangle and its local matrix inside a parent rectangle (parent-local units).</summary>
    internal void SolveLocal(in Rect parent, out Rect rect, out Matrix3x2 local)
    {
        var aMin = parent.Min + AnchorMin * parent.Size;
        var aMax = parent.Min + AnchorMax * parent.Size;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        rect = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        local = LocalMatrix(Transform, pivotPos);
    }

    internal static Matrix3x2 LocalMatrix(Transform t, Vector2 translation)
    {
        var s = t.LocalScale;
        var q = t.LocalRotation;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        if (q != Quaternion.Identity) m *= Matrix3x2.CreateRotation(2f * MathF.Atan2(q.Z, q.W));
        m.M31 += translation.X;
        m.M32 += translation.Y;
        return m;
    }

    private void GetParentFrame(out Rect rect, out Matrix3x2 world)
    {
        var root = TopCanvasTransform(Transform);
        if (Transform.Parent == null || root == Transform) ScreenFrame(out rect, out world);
        else ResolveUnder(Transform.Parent, root, out rect, out world);
    }

    /// <summary>The rectangle (own space) and the own-space-to-screen matrix of any UI object.</summary>
    internal static void Resolve(Transform t, out Rect rect, out Matrix3x2 world) =>
        ResolveUnder(t, TopCanvasTransform(t), out rect, out world);

    private static Transform? TopCanvasTransform(Transform t)
    {
        Transform? root = null;
        for (var p = t; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<Canvas>() != null) root = p;
        return root;
    }

    private static void ResolveUnder(Transform t, Transform? root, out Rect rect, out Matrix3x2 world)
    {
        if (t == root)
        {
            t.SceneObject.GetComponent<Canvas>()!.GetRootFrame(out rect, out world);
            return;
        }
        Rect pr;
        Matrix3x2 pw;
        if (t.Parent == null) ScreenFrame(out pr, out pw);
        else ResolveUnder(t.Parent, root, out pr, out pw);
        var rt = t.Rect;
        if (rt == null)
        {
            rect = pr;
            world = pw;
            return;
        }
        rt.SolveLocal(pr, out rect, out var local);
        world = local * pw;
    }

    /// <summary>The frame of UI outside any canvas: the screen in pixels, centred.</summary>
    internal static void ScreenFrame(out Rect rect, out Matrix3x2 world)
    {
        var rt = Runtime.Current;
        float w = rt.ScreenWidth, h = rt.ScreenHeight;
        rect = new Rect(-w / 2, -h / 2, w, h);
        world = Matrix3x2.CreateTranslation(w / 2, h / 2);
    }

    internal static Rect Bounds(in Rect r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min, max);
    }

    private Vector3 Corner(float x, float y, in Matrix3x2 m)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        return new Vector3(p.X, p.Y, _z);
    }
}
