/*
 * Paints a drawing's shapes with raylib calls, rescaled on each draw to the area it is given.
 * Registering a drawing only stores a callback, which runs Draw whenever the sprite art is invoked
 * with an area and a tint. Draw maps the shapes' unit coordinates onto a centred square, tints
 * each colour and picks a helper by shape type. Curved shapes and polygons are cut into triangles
 * that all pass through Tri, which settles the winding. The class keeps no state of its own.
 */
using System.Numerics;
using Kovir.Engine.UI;
using Raylib_cs;

namespace Kovir.Engine.RaylibBackend;

using Color = Raylib_cs.Color;

/// <summary>Draws <see cref="VectorDrawing"/> pictures with raylib and registers them as sprite art by name.</summary>
public static class VectorSpriteDrawer
{
    /// <summary>Registers every drawing under its sprite name (an exact name wins over the built-in keywords).</summary>
    public static void RegisterAll(IEnumerable<KeyValuePair<string, VectorDrawing>> drawings)
    {
        foreach (var (name, drawing) in drawings) Register(name, drawing);
    }

    public static void Register(string name, VectorDrawing drawing) => SpriteArt.Register(name, (area, tint) => Draw(drawing, area, tint));

    /// <summary>Draws the picture into the square centred in the area, its colours multiplied by the tint.</summary>
    public static void Draw(VectorDrawing drawing, Rectangle area, Color tint)
    {
        float side = MathF.Min(area.Width, area.Height);
        if (side <= 0.5f) return;
        // The shorter side sets the scale and the spare length is split evenly: a 200 by 100 area
        // at (0, 0) gives side 100 and origin (50, 0).
        var origin = new Vector2(area.X + (area.Width - side) / 2f, area.Y + (area.Height - side) / 2f);
        Vector2 P(Vector2 unit) => origin + unit * side;
        var shapes = drawing.Shapes;
        // List order is paint order, so later shapes cover earlier ones.
        for (int s = 0; s < shapes.Count; s++)
        {
            var shape = shapes[s];
            var col = Tinted(shape.Color, tint);
            if (col.A == 0) continue;
            switch (shape)
            {
                case VectorCircle c:
                    Ellipse(P(c.Center), new Vector2(c.Radius * side), 0f, col);
                    break;
                case VectorEllipse e:
                    Ellipse(P(e.Center), e.Radii * side, e.RotationDegrees, col);
                    break;
                case VectorRing r:
                    Ring(P(r.Center), r.InnerRadius * side, r.OuterRadius * side, r.StartDegrees, r.EndDegrees, col);
                    break;
                case VectorRect r:
                    RoundedRect(P(r.Min), r.Size * side, r.CornerRadius * side, col);
                    break;
                // Fans out from the first point, giving two triangles for four points. The fill is
                // right only if that point sees the whole outline, as in a convex polygon. With
                // fewer than three points no case matches and nothing is drawn.
                case VectorPolygon p when p.Points.Length >= 3:
                    var first = P(p.Points[0]);
                    for (int i = 1; i + 1 < p.Points.Length; i++) Tri(first, P(p.Points[i]), P(p.Points[i + 1]), col);
                    break;
                case VectorLine l when l.Points.Length >= 1:
                    float w = MathF.Max(1f, l.Width * side);
                    for (int i = 0; i + 1 < l.Points.Length; i++) Raylib.DrawLineEx(P(l.Points[i]), P(l.Points[i + 1]), w, col);
                    // Discs of half the line width round the ends and fill the gaps at the joints;
                    // a line of one point becomes a dot.
                    foreach (var q in l.Points) Ellipse(P(q), new Vector2(w / 2f), 0f, col);
                    break;
            }
        }
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest: 0.5 times a tint of 255 gives 128.
    /// </summary>
    private static Color Tinted(Kovir.Engine.Color c, Color tint) => new(
        (byte)Math.Clamp((int)(c.R * tint.R + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * tint.G + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * tint.B + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * tint.A + 0.5f), 0, 255));

    /// <summary>
    /// Larger circles get more segments: radius 10 gives 19, while small radii stay at 12 and large
    /// ones stop at 72.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.9f) + 10, 12, 72);

    private static void Ellipse(Vector2 c, Vector2 radii, float rotationDegrees, Color col)
    {
        int n = Segments(MathF.Max(radii.X, radii.Y));
        float rot = rotationDegrees * MathF.PI / 180f, cr = MathF.Cos(rot), sr = MathF.Sin(rot);
        Vector2 At(int i)
        {
            float a = i * MathF.Tau / n;
            float x = MathF.Cos(a) * radii.X, y = MathF.Sin(a) * radii.Y;
            return c + new Vector2(x * cr - y * sr, x * sr + y * cr);
        }
        var prev = At(0);
        // Runs to n inclusive, since the point at a full turn closes the outline.
        for (int i = 1; i <= n; i++)
        {
            var next = At(i);
            Tri(c, prev, next, col);
            prev = next;
        }
    }

    private static void Ring(Vector2 c, float inner, float outer, float start, float end, Color col)
    {
        // Reversed angles are swapped, not wrapped past zero: 350 to 10 draws the 340 degree arc.
        if (end < start) (start, end) = (end, start);
        int n = Math.Max(2, (int)(Segments(outer) * (end - start) / 360f) + 1);
        Vector2 Dir(int i)
        {
            float a = (start + (end - start) * i / n) * MathF.PI / 180f;
            return new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        var d0 = Dir(0);
        for (int i = 1; i <= n; i++)
        {
            var d1 = Dir(i);
            // Each step is a four-cornered slice cut into two triangles; with an inner radius of 0
            // the second collapses and a pie slice remains.
            Tri(c + d0 * inner, c + d0 * outer, c + d1 * outer, col);
            Tri(c + d0 * inner, c + d1 * outer, c + d1 * inner, col);
            d0 = d1;
        }
    }

    private static void RoundedRect(Vector2 min, Vector2 size, float radius, Color col)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(size.X, size.Y) / 2f);
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleV(min, size, col);
            return;
        }
        // Raylib takes roundness as a fraction of half the shorter side: radius 10 on 100 by 40
        // gives 0.5.
        float roundness = 2f * radius / MathF.Min(size.X, size.Y);
        Raylib.DrawRectangleRounded(new Rectangle(min.X, min.Y, size.X, size.Y), roundness, Math.Clamp((int)(radius / 2f) + 4, 4, 16), col);
    }

    /// <summary>A triangle in either winding (raylib wants counter-clockwise on screen).</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        // Screen y points down, so a positive cross product means clockwise, as for (0,0), (1,0),
        // (0,1); swapping two corners keeps raylib from culling the triangle.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, col);
        else Raylib.DrawTriangle(a, b, c, col);
    }
}
