using System.Numerics;

namespace Kovir.Engine.UI;

/// <summary>One flat shape of a <see cref="VectorDrawing"/>, in the drawing's unit box (0..1, y down).</summary>
public abstract record VectorShape(Color Color);

public sealed record VectorCircle(Vector2 Center, float Radius, Color Color) : VectorShape(Color);

public sealed record VectorEllipse(Vector2 Center, Vector2 Radii, float RotationDegrees, Color Color) : VectorShape(Color);

/// <summary>A band between two radii from one angle to another (degrees, 0 to the right, 90 down).</summary>
public sealed record VectorRing(Vector2 Center, float InnerRadius, float OuterRadius, float StartDegrees, float EndDegrees, Color Color) : VectorShape(Color);

/// <summary>A rectangle with rounded corners of the given radius (0 for square corners).</summary>
public sealed record VectorRect(Vector2 Min, Vector2 Size, float CornerRadius, Color Color) : VectorShape(Color);

/// <summary>A convex polygon, corners in either winding.</summary>
public sealed record VectorPolygon(Vector2[] Points, Color Color) : VectorShape(Color);

/// <summary>A polyline of the given width with round joints and ends.</summary>
public sealed record VectorLine(Vector2[] Points, float Width, Color Color) : VectorShape(Color);

/// <summary>
/// A picture described as flat shapes drawn in order, in a unit box (0..1, y down) that a backend fits into the
/// square centred in the area it is given. Used for icons and portraits that need no texture.
/// </summary>
public sealed class VectorDrawing
{
    private readonly List<VectorShape> _shapes = new();

    public IReadOnlyList<VectorShape> Shapes => _shapes;

    public VectorDrawing Add(VectorShape shape) { _shapes.Add(shape); return this; }

    public VectorDrawing Circle(float x, float y, float radius, Color color) => Add(new VectorCircle(new Vector2(x, y), radius, color));

    public VectorDrawing Ellipse(float x, float y, float rx, float ry, Color color, float rotationDegrees = 0f) =>
        Add(new VectorEllipse(new Vector2(x, y), new Vector2(rx, ry), rotationDegrees, color));

    public VectorDrawing Ring(float x, float y, float inner, float outer, Color color, float startDegrees = 0f, float endDegrees = 360f) =>
        Add(new VectorRing(new Vector2(x, y), inner, outer, startDegrees, endDegrees, color));

    public VectorDrawing Rect(float x, float y, float width, float height, Color color, float cornerRadius = 0f) =>
        Add(new VectorRect(new Vector2(x, y), new Vector2(width, height), cornerRadius, color));

    public VectorDrawing Polygon(Color color, params Vector2[] points) => Add(new VectorPolygon(points, color));

    public VectorDrawing Line(float width, Color color, params Vector2[] points) => Add(new VectorLine(points, width, color));

    /// <summary>A star of <paramref name="points"/> tips, drawn as one polygon per tip around a convex core.</summary>
    public VectorDrawing Star(float x, float y, float outer, float inner, Color color, int points = 5, float rotationDegrees = 0f)
    {
        var c = new Vector2(x, y);
        var core = new Vector2[points];
        float step = MathF.Tau / points, start = -MathF.PI / 2f + rotationDegrees * MathF.PI / 180f;
        for (int i = 0; i < points; i++)
        {
            float a = start + (i + 0.5f) * step;
            core[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * inner;
        }
        Polygon(color, core);
        for (int i = 0; i < points; i++)
        {
            float a = start + i * step;
            var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer;
            Polygon(color, core[(i + points - 1) % points], tip, core[i]);
        }
        return this;
    }

    /// <summary>The box around every shape (radii and widths included), for checks.</summary>
    public (Vector2 min, Vector2 max) Extent()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        void Grow(Vector2 p, float r) { min = Vector2.Min(min, p - new Vector2(r)); max = Vector2.Max(max, p + new Vector2(r)); }
        foreach (var s in _shapes)
        {
            switch (s)
            {
                case VectorCircle c: Grow(c.Center, c.Radius); break;
                case VectorEllipse e when e.RotationDegrees == 0f:
                    min = Vector2.Min(min, e.Center - e.Radii);
                    max = Vector2.Max(max, e.Center + e.Radii);
                    break;
                case VectorEllipse e: Grow(e.Center, MathF.Max(e.Radii.X, e.Radii.Y)); break;
                case VectorRing r: Grow(r.Center, r.OuterRadius); break;
                case VectorRect r: Grow(r.Min, 0); Grow(r.Min + r.Size, 0); break;
                case VectorPolygon p: foreach (var q in p.Points) Grow(q, 0); break;
                case VectorLine l: foreach (var q in l.Points) Grow(q, l.Width / 2f); break;
            }
        }
        return _shapes.Count == 0 ? (Vector2.Zero, Vector2.Zero) : (min, max);
    }
}
