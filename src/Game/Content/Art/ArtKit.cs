using System.Numerics;
using Kovir.Engine.Rendering;

namespace Project.Content.Art;

/// <summary>A small seeded random source with a fixed algorithm, so scattered art is the same on every runtime.</summary>
public struct ArtRandom
{
    private ulong _state;

    public ArtRandom(int seed) => _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Next() => (NextULong() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>An int in [0, count).</summary>
    public int Index(int count) => count <= 1 ? 0 : (int)(NextULong() % (ulong)count);
}

/// <summary>
/// Materials shared by all built art, so that renderers of one mesh batch together. The colour lives in the
/// vertex colours; materials only say how a surface is lit. Shared by every runtime, like the meshes that use them
/// (nothing changes them once made).
/// </summary>
public static class ArtMaterials
{
    /// <summary>Lit, fogged, white: for nearly everything.</summary>
    public static Material Standard { get; } = new("art");

    /// <summary>Lamps, exhaust flames, eyes of a robot: a little light of their own.</summary>
    public static Material Glow { get; } = new("art glow") { Emissive = new Color(0.35f, 0.3f, 0.22f) };

    /// <summary>Frozen water and crystal: lit with a cool glow.</summary>
    public static Material Ice { get; } = new("art ice") { Emissive = new Color(0.12f, 0.16f, 0.2f) };

    /// <summary>A soft beam of light: unlit and see-through.</summary>
    public static Material Beam { get; } = new("art beam", new Color(1f, 0.97f, 0.88f, 0.16f))
    {
        Unlit = true, Transparent = true, DoubleSided = true, Fog = false,
    };

    /// <summary>Clouds and backdrops far away: unlit and not fogged.</summary>
    public static Material Sky { get; } = new("art sky") { Emissive = new Color(0.25f, 0.25f, 0.27f), Fog = false };
}

/// <summary>Shape helpers on top of <see cref="MeshBuilder"/> used by the art builders.</summary>
public static class ArtShapes
{
    public static Color Hex(string hex)
    {
        var s = hex.TrimStart('#');
        int v = Convert.ToInt32(s, 16);
        return Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>Sets the builder's transform from a position, rotation and scale.</summary>
    public static MeshBuilder Place(this MeshBuilder b, Vector3 position, Quaternion rotation, Vector3? scale = null)
    {
        b.Transform = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return b;
    }

    public static MeshBuilder Place(this MeshBuilder b, Vector3 position) => b.Place(position, Quaternion.Identity);

    public static MeshBuilder Paint(this MeshBuilder b, Color c) { b.Color = c; return b; }

    /// <summary>The rotation that turns +Y onto the direction.</summary>
    public static Quaternion FromUp(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        float d = Vector3.Dot(Vector3.UnitY, dir);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    public static Quaternion Euler(float x, float y, float z) => MathUtil.FromEulerDegrees(new Vector3(x, y, z));

    /// <summary>A smooth sphere (rings from pole to pole), stretched by the radii and turned by the rotation.</summary>
    public static MeshBuilder Ball(this MeshBuilder b, Vector3 center, Vector3 radii, int segments = 10, int rings = 6, Quaternion? rotation = null)
    {
        rings = b.Scaled(Math.Max(2, rings), 2);
        var profile = new LathePoint[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2f + MathF.PI * i / rings;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            profile[i] = new LathePoint(MathF.Max(0f, n.X), n.Y, n);
        }
        profile[0] = profile[0] with { Radius = 0f };
        profile[rings] = profile[rings] with { Radius = 0f };
        b.Place(center, rotation ?? Quaternion.Identity, radii);
        return b.Lathe(profile, segments, smooth: true);
    }

    public static MeshBuilder Ball(this MeshBuilder b, Vector3 center, float radius, int segments = 10, int rings = 6) =>
        b.Ball(center, new Vector3(radius), segments, rings);

    /// <summary>
    /// A smooth solid of revolution through (radius, height) points from bottom to top, normals worked out from the
    /// profile; a point on the axis closes that end.
    /// </summary>
    public static MeshBuilder Turn(this MeshBuilder b, Vector3 center, ReadOnlySpan<Vector2> profile, int segments, Quaternion? rotation = null, Vector3? scale = null)
    {
        var p = new LathePoint[profile.Length];
        for (int i = 0; i < profile.Length; i++)
        {
            var d = profile[Math.Min(i + 1, profile.Length - 1)] - profile[Math.Max(i - 1, 0)];
            var n = new Vector2(d.Y, -d.X);
            n = n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : Vector2.UnitY;
            p[i] = new LathePoint(profile[i].X, profile[i].Y, n);
        }
        b.Place(center, rotation ?? Quaternion.Identity, scale);
        return b.Lathe(p, segments, smooth: true);
    }

    /// <summary>A rounded limb from one point to another.</summary>
    public static MeshBuilder Limb(this MeshBuilder b, Vector3 from, Vector3 to, float radius, int segments = 6)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f) return b.Ball(from, radius, segments, 4);
        b.Place((from + to) / 2f, FromUp(d));
        return b.Capsule(radius, len + 2f * radius, segments, 1);
    }

    /// <summary>A straight bar (cylinder) from one point to another.</summary>
    public static MeshBuilder Bar(this MeshBuilder b, Vector3 from, Vector3 to, float radius, int segments = 6, bool smooth = true)
    {
        var d = to - from;
        b.Place((from + to) / 2f, FromUp(d));
        return b.Cylinder(radius, radius, d.Length(), segments, smooth);
    }

    /// <summary>A cap of a sphere from the given latitude (degrees, 0 is the equator) up to the pole.</summary>
    public static MeshBuilder Dome(this MeshBuilder b, Vector3 center, Vector3 radii, float fromDegrees, Quaternion rotation, int segments = 12, int rings = 4, bool closed = true)
    {
        rings = b.Scaled(Math.Max(1, rings), 1);
        var profile = new List<LathePoint>();
        float a0 = fromDegrees * MathF.PI / 180f;
        if (closed) { profile.Add(new LathePoint(0f, MathF.Sin(a0), -Vector2.UnitY)); profile.Add(new LathePoint(MathF.Cos(a0), MathF.Sin(a0), -Vector2.UnitY)); }
        for (int i = 0; i <= rings; i++)
        {
            float a = a0 + (MathF.PI / 2f - a0) * i / rings;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            profile.Add(new LathePoint(i == rings ? 0f : n.X, n.Y, n));
        }
        b.Place(center, rotation, radii);
        return b.Lathe(profile.ToArray(), segments, smooth: true);
    }

    /// <summary>A round tube swept along a path (t from 0 to 1), with rounded ends.</summary>
    public static MeshBuilder Sweep(this MeshBuilder b, Func<float, Vector3> path, int steps, float radius, int sides = 5)
    {
        b.ResetTransform();
        steps = b.Scaled(Math.Max(1, steps), 2);
        sides = b.Scaled(sides, 3);
        var pts = new Vector3[steps + 1];
        for (int i = 0; i <= steps; i++) pts[i] = path(i / (float)steps);
        int start = b.VertexCount;
        Vector3 prevSide = Vector3.UnitX;
        for (int i = 0; i <= steps; i++)
        {
            var t = Vector3.Normalize(pts[Math.Min(i + 1, steps)] - pts[Math.Max(i - 1, 0)]);
            var side = Vector3.Cross(t, Vector3.UnitY);
            if (side.LengthSquared() < 1e-6f) side = prevSide;
            side = Vector3.Normalize(side);
            prevSide = side;
            var up = Vector3.Cross(side, t);
            for (int k = 0; k < sides; k++)
            {
                float a = k * MathF.Tau / sides;
                var n = side * MathF.Cos(a) + up * MathF.Sin(a);
                b.AddVertex(pts[i] + n * radius, n);
            }
        }
        for (int i = 0; i < steps; i++)
            for (int k = 0; k < sides; k++)
            {
                int a = start + i * sides + k, c = start + i * sides + (k + 1) % sides;
                b.AddQuad(a, a + sides, c + sides, c);
            }
        b.Ball(pts[0], radius, sides, 2);
        b.Ball(pts[steps], radius, sides, 2);
        return b;
    }

    /// <summary>
    /// A smooth body lofted through cross-sections along Z. Each section is a superellipse (exponent 2 round, higher
    /// boxier) of half width and half height around (0, y); the ends are closed with flat caps.
    /// </summary>
    public static MeshBuilder Loft(this MeshBuilder b, IReadOnlyList<LoftSection> sections, int around = 16)
    {
        int rows = sections.Count;
        if (rows < 2) throw new ArgumentException("A loft needs two sections.", nameof(sections));
        around = b.Scaled(around, 6);
        var grid = new Vector3[rows, around];
        for (int i = 0; i < rows; i++)
        {
            var s = sections[i];
            for (int k = 0; k < around; k++)
            {
                float a = k * MathF.Tau / around;
                float c = MathF.Cos(a), sn = MathF.Sin(a), e = 2f / MathF.Max(1f, s.Exponent);
                float x = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e) * s.HalfWidth;
                float y = MathF.Sign(sn) * MathF.Pow(MathF.Abs(sn), e) * s.HalfHeight;
                grid[i, k] = new Vector3(x, s.Y + y, s.Z);
            }
        }
        int start = b.VertexCount;
        for (int i = 0; i < rows; i++)
            for (int k = 0; k < around; k++)
            {
                var du = grid[i, (k + 1) % around] - grid[i, (k + around - 1) % around];
                var dv = grid[Math.Min(i + 1, rows - 1), k] - grid[Math.Max(i - 1, 0), k];
                var n = Vector3.Cross(du, dv);
                var outward = grid[i, k] - new Vector3(0, sections[i].Y, sections[i].Z);
                if (Vector3.Dot(n, outward) < 0) n = -n;
                if (n.LengthSquared() < 1e-12f) n = outward;
                b.AddVertex(grid[i, k], n);
            }
        for (int i = 0; i + 1 < rows; i++)
            for (int k = 0; k < around; k++)
            {
                int k1 = (k + 1) % around;
                int p00 = start + i * around + k, p01 = start + i * around + k1, p10 = start + (i + 1) * around + k, p11 = start + (i + 1) * around + k1;
                var n = Vector3.Cross(grid[i + 1, k] - grid[i, k], grid[i, k1] - grid[i, k]);
                var outward = grid[i, k] - new Vector3(0, sections[i].Y, sections[i].Z);
                if (Vector3.Dot(n, outward) >= 0) b.AddQuad(p00, p10, p11, p01);
                else b.AddQuad(p00, p01, p11, p10);
            }
        Cap(b, grid, 0, sections[0], -1f, around);
        Cap(b, grid, rows - 1, sections[rows - 1], 1f, around);
        return b;
    }

    private static void Cap(MeshBuilder b, Vector3[,] grid, int row, LoftSection s, float dir, int around)
    {
        if (s.HalfWidth < 1e-4f || s.HalfHeight < 1e-4f) return;
        var n = new Vector3(0, 0, dir);
        int center = b.AddVertex(new Vector3(0, s.Y, s.Z), n);
        int first = b.VertexCount;
        for (int k = 0; k < around; k++) b.AddVertex(grid[row, k], n);
        for (int k = 0; k < around; k++)
        {
            int a = first + k, c = first + (k + 1) % around;
            var face = Vector3.Cross(grid[row, k] - new Vector3(0, s.Y, s.Z), grid[row, (k + 1) % around] - new Vector3(0, s.Y, s.Z));
            if (Vector3.Dot(face, n) >= 0) b.AddTriangle(center, a, c);
            else b.AddTriangle(center, c, a);
        }
    }

    private static readonly bool[][] Segments7 =
    {
        // top, top-right, bottom-right, bottom, bottom-left, top-left, middle
        new[] { true, true, true, true, true, true, false },
        new[] { false, true, true, false, false, false, false },
        new[] { true, true, false, true, true, false, true },
        new[] { true, true, true, true, false, false, true },
        new[] { false, true, true, false, false, true, true },
        new[] { true, false, true, true, false, true, true },
        new[] { true, false, true, true, true, true, true },
        new[] { true, true, true, false, false, false, false },
        new[] { true, true, true, true, true, true, true },
        new[] { true, true, true, true, false, true, true },
    };

    /// <summary>A digit of bars in the XY plane facing +Z, centred on the origin, <paramref name="height"/> tall, under the transform.</summary>
    public static MeshBuilder Digit(this MeshBuilder b, int digit, Matrix4x4 at, float height, float depth)
    {
        var on = Segments7[Math.Clamp(digit, 0, 9)];
        float h = height / 2f, w = height * 0.3f, t = height * 0.17f;
        var bars = new (Vector3 c, Vector3 size)[]
        {
            (new(0, h - t / 2, 0), new(2 * w, t, depth)), (new(w - t / 2, h / 2, 0), new(t, h, depth)),
            (new(w - t / 2, -h / 2, 0), new(t, h, depth)), (new(0, -h + t / 2, 0), new(2 * w, t, depth)),
            (new(-w + t / 2, -h / 2, 0), new(t, h, depth)), (new(-w + t / 2, h / 2, 0), new(t, h, depth)),
            (new(0, 0, 0), new(2 * w, t, depth)),
        };
        for (int i = 0; i < 7; i++)
        {
            if (!on[i]) continue;
            // seen from the front, the digit's right is its local -X
            var c = bars[i].c with { X = -bars[i].c.X };
            if (digit == 1) c.X = 0f;
            b.Transform = Matrix4x4.CreateTranslation(c + new Vector3(0, 0, depth)) * at;
            var e = bars[i].size / 2f;
            b.FlatQuad(new Vector3(e.X, -e.Y, 0), new Vector3(e.X, e.Y, 0), new Vector3(-e.X, e.Y, 0), new Vector3(-e.X, -e.Y, 0));
        }
        return b;
    }
}

/// <summary>A cross-section of a lofted body.</summary>
public readonly record struct LoftSection(float Z, float HalfWidth, float HalfHeight, float Y, float Exponent = 2.5f);
