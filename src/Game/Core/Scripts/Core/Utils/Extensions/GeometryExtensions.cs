using System.Drawing;
using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.UI;

namespace QVP.Core.Utils.Extensions;

public static class RectTransformExtensions
{
    /// <summary>The rectangle in its own space, placed by the pivot.</summary>
    public static RectangleF LocalRect(this RectTransform rt)
    {
        var r = rt.Rect;
        return new RectangleF(r.X, r.Y, r.Width, r.Height);
    }

    /// <summary>The local minimum corner and the local maximum corner in world space; size = second - first (negative sizes kept).</summary>
    public static RectangleF WorldRect(this RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners); // bottom-left, top-left, top-right, bottom-right
        var a = corners[0];
        var b = corners[2];
        return new RectangleF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>Strict overlap of the world rectangles.</summary>
    public static bool Overlaps(this RectTransform a, RectTransform b) => Overlaps(a.WorldRect(), b.WorldRect());

    /// <summary>With <paramref name="allowInverse"/>, a rectangle of negative width or height is turned around first.</summary>
    public static bool Overlaps(this RectTransform a, RectTransform b, bool allowInverse)
    {
        var ra = a.WorldRect();
        var rb = b.WorldRect();
        if (allowInverse)
        {
            ra = Positive(ra);
            rb = Positive(rb);
        }
        return Overlaps(ra, rb);
    }

    private static bool Overlaps(RectangleF a, RectangleF b) =>
        b.Right > a.Left && b.Left < a.Right && b.Bottom > a.Top && b.Top < a.Bottom;

    private static RectangleF Positive(RectangleF r)
    {
        if (r.Width < 0) r = new RectangleF(r.X + r.Width, r.Y, -r.Width, r.Height);
        if (r.Height < 0) r = new RectangleF(r.X, r.Y + r.Height, r.Width, -r.Height);
        return r;
    }
}

public static class TransformExtensions
{
    /// <summary>Takes the child at each index in turn, from the transform down.</summary>
    public static Transform GetChild(this Transform transform, params int[] indices)
    {
        var t = transform;
        foreach (var i in indices) t = t.GetChild(i);
        return t;
    }
}
