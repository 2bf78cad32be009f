/*
 * Builds quads on the CPU each frame for live particles and trails and hands them to rlgl as
 * world-space vertices, so the caller must already have the camera's 3D mode active. Draw stores
 * the saturation, then walks the emitters and after them the trails. Particles become discs or
 * cubes, trails become ribbons, and their colours pass through Fogged before Vertex sends them.
 * DrawsAny applies the same layer and point-count tests without drawing, so a caller can tell
 * beforehand whether there may be work.
 */
using System.Numerics;
using Kovir.Engine.Rendering;
using Raylib_cs;

namespace Kovir.Engine.RaylibBackend;

using Camera = Kovir.Engine.Rendering.Camera;

/// <summary>Particles and trails, drawn through raylib's immediate-mode batch in the camera's matrices.</summary>
internal sealed class ImmediateEffects
{
    /// <summary>
    /// Outward normal, two edge axes and a fixed brightness that stands in for lighting. In each
    /// row u × v = n (Z × X = Y for the top), which makes Cube's corners run counter-clockwise seen
    /// from outside; swapping u and v would turn that face inside out.
    /// </summary>
    private static readonly (Vector3 n, Vector3 u, Vector3 v, float shade)[] CubeFaces =
    {
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, 1f), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 0.55f),
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 0.8f), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 0.7f),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0.85f), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 0.65f),
    };

    /// <summary>
    /// Set at the start of each Draw and read by Fogged, so the value holds for one pass only.
    /// </summary>
    private float _saturation = 1f;

    /// <summary>Whether the camera sees a live particle or a trail long enough to draw (in its layers, before distance culling).</summary>
    public static bool DrawsAny(RenderWorld world, Camera cam)
    {
        var emitters = world.Emitters;
        for (int e = 0; e < emitters.Count; e++)
            if (emitters[e].ParticleCount > 0 && cam.DrawsLayer(emitters[e].SceneObject.Layer)) return true;
        var trails = world.Trails;
        for (int k = 0; k < trails.Count; k++)
        {
            var trail = trails[k];
            // A ribbon needs two points, and the moving head counts as one: a single stored point
            // plus a head is enough. Keep this in step with the count in DrawTrail.
            if (trail.PointCount + (trail.HasHead ? 1 : 0) >= 2 && cam.DrawsLayer(trail.SceneObject.Layer)) return true;
        }
        return false;
    }

    /// <summary>
    /// Returns the particles and ribbon quads submitted. Depth, fog and ribbon facing are measured
    /// from eye, while only the rotation comes from the camera's transform.
    /// </summary>
    public (int particles, int segments) Draw(RenderWorld world, Camera cam, Vector3 eye, float saturation = 1f)
    {
        _saturation = saturation;
        var rot = cam.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        int particles = 0, segments = 0;

        var emitters = world.Emitters;
        for (int e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            int layer = emitter.SceneObject.Layer;
            if (!cam.DrawsLayer(layer) || emitter.ParticleCount == 0) continue;
            float limit = cam.CullDistance(layer);
            var list = emitter.Particles;
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < list.Length; i++)
            {
                ref readonly var p = ref list[i];
                // Depth runs along the view axis, unlike the fog distance: a particle 3 ahead and
                // 4 to the side has depth 3 but is fogged at 5. Only the centre is tested, not the
                // particle's extent.
                float depth = Vector3.Dot(p.Position - eye, forward);
                if (depth < cam.NearClip || depth > limit) continue;
                float life = p.Life01;
                float half = emitter.SizeAt(life) * 0.5f;
                var color = Fogged(emitter.ColorAt(life), Vector3.Distance(p.Position, eye));
                if (emitter.Shape == ParticleShape.Cube) Cube(p.Position, half, color);
                else Disc(p.Position, right * half, up * half, color);
                particles++;
            }
            Rlgl.End();
        }

        var trails = world.Trails;
        for (int k = 0; k < trails.Count; k++)
        {
            var trail = trails[k];
            if (!cam.DrawsLayer(trail.SceneObject.Layer)) continue;
            segments += DrawTrail(trail, eye);
        }
        return (particles, segments);
    }

    private int DrawTrail(TrailRenderer trail, Vector3 eye)
    {
        int n = trail.PointCount + (trail.HasHead ? 1 : 0);
        if (n < 2) return 0;
        double now = trail.Now;
        // The floor keeps the age division below finite when the lifetime is zero.
        float life = MathF.Max(trail.Lifetime, 1e-3f);
        bool ground = trail.Alignment == TrailAlignment.Ground;
        var lift = ground ? Vector3.UnitY * trail.GroundOffset : Vector3.Zero;

        Vector3 prevLeft = default, prevRight = default;
        Color prevColor = default;
        int drawn = 0;
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < n; i++)
        {
            Vector3 pos = PointAt(trail, i, out double time);
            Vector3 next = i + 1 < n ? PointAt(trail, i + 1, out _) : pos;
            Vector3 prev = i > 0 ? PointAt(trail, i - 1, out _) : pos;
            // Interior points take their direction from both neighbours, which smooths the bends;
            // the two ends have only one neighbour and use that.
            var dir = next - prev;
            if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitZ;
            // Ground ribbons lie flat, widened horizontally across the path; others widen at right
            // angles to both path and line of sight, so they face the eye. Either product vanishes
            // when its vectors are parallel, hence the fallback on the next line.
            Vector3 side = ground ? Vector3.Cross(Vector3.UnitY, dir) : Vector3.Cross(dir, eye - pos);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            float t = Math.Clamp((float)((now - time) / life), 0f, 1f); // 0 at the head, 1 at the tail
            // With a lifetime of 2 s, a point 0.5 s old has t = 0.25; widths 1 to 0 then give
            // 0.75, so half is 0.375.
            float half = (trail.StartWidth + (trail.EndWidth - trail.StartWidth) * t) * 0.5f;
            var color = Fogged(Color.Lerp(trail.StartColor, trail.EndColor, t), Vector3.Distance(pos, eye));
            var left = pos + lift - side * half;
            var right = pos + lift + side * half;
            // The first point only supplies an edge, so n points give n - 1 quads. The corners go
            // round the outline: previous left, previous right, current right, current left.
            if (i > 0)
            {
                Vertex(prevColor, prevLeft);
                Vertex(prevColor, prevRight);
                Vertex(color, right);
                Vertex(color, left);
                drawn++;
            }
            prevLeft = left; prevRight = right; prevColor = color;
        }
        Rlgl.End();
        return drawn;
    }

    /// <summary>
    /// Index PointCount, one past the stored points, means the live head, whose time is now and
    /// whose age is therefore zero.
    /// </summary>
    private static Vector3 PointAt(TrailRenderer trail, int i, out double time)
    {
        if (i < trail.PointCount)
        {
            var p = trail.GetPoint(i);
            time = p.Time;
            return p.Position;
        }
        time = trail.Now;
        return trail.HeadPosition;
    }

    /// <summary>
    /// Nine entries for eight corners: the last repeats the first, so Disc can read up to index 2 *
    /// 3 + 2 = 8 without wrapping.
    /// </summary>
    private static readonly Vector2[] Octagon = CreateOctagon();

    private static Vector2[] CreateOctagon()
    {
        var v = new Vector2[9];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector2(MathF.Cos(i * MathF.Tau / 8f), MathF.Sin(i * MathF.Tau / 8f));
        return v;
    }

    /// <summary>A camera-facing octagon, as four quads fanned from the centre.</summary>
    private static void Disc(Vector3 c, Vector3 right, Vector3 up, Color color)
    {
        for (int q = 0; q < 4; q++)
        {
            // Each quad is the centre and three neighbouring rim points; quad 1 uses rim points 2,
            // 3 and 4, sharing 2 with quad 0.
            Vertex(color, c);
            for (int k = 0; k < 3; k++)
            {
                var o = Octagon[2 * q + k];
                Vertex(color, c + right * o.X + up * o.Y);
            }
        }
    }

    /// <summary>
    /// Cubes stay aligned to the world axes and do not turn with the camera.
    /// </summary>
    private static void Cube(Vector3 c, float half, Color color)
    {
        foreach (var (n, u, v, shade) in CubeFaces)
        {
            var col = new Color(color.R * shade, color.G * shade, color.B * shade, color.A);
            var f = c + n * half;
            var du = u * half;
            var dv = v * half;
            Vertex(col, f - du - dv);
            Vertex(col, f + du - dv);
            Vertex(col, f + du + dv);
            Vertex(col, f - du + dv);
        }
    }

    /// <summary>The colour through the fog and the scene's grade.</summary>
    private Color Fogged(Color c, float distance)
    {
        if (RenderSettings.Fog)
        {
            // Fog from 10 to 50 gives a distance of 20 a blend of 0.25. The minimum span avoids
            // dividing by zero when start and end coincide; alpha is left alone so fog never
            // changes transparency.
            float span = MathF.Max(RenderSettings.FogEnd - RenderSettings.FogStart, 1e-3f);
            float f = Math.Clamp((distance - RenderSettings.FogStart) / span, 0f, 1f);
            var fog = RenderSettings.FogColor;
            c = new Color(c.R + (fog.R - c.R) * f, c.G + (fog.G - c.G) * f, c.B + (fog.B - c.B) * f, c.A);
        }
        return PostProcessVolume.Saturate(c, _saturation);
    }

    private static void Vertex(Color c, Vector3 p)
    {
        // rlgl gives each vertex the current colour, so the colour must be set before the
        // position.
        Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Rounds to nearest, then clamps so that bright colours above 1 saturate at 255 instead of
    /// wrapping.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
