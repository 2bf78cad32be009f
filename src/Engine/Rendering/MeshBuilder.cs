using System.Numerics;

namespace Kovir.Engine.Rendering;

/// <summary>A point of a lathe profile: distance from the Y axis, height, and the profile normal (radial, up).</summary>
public readonly record struct LathePoint(float Radius, float Y, Vector2 Normal);

/// <summary>
/// Builds meshes from procedural low-poly shapes. Each shape is added with the current <see cref="Color"/>
/// and <see cref="Transform"/>, so one mesh can combine parts of different colours; shapes are centred on
/// the origin unless said otherwise. Faces wind so that the cross product of (b - a) and (c - a) points out.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    private bool _mirrored;

    /// <summary>Colour given to the vertices of shapes added from now on.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Transform applied to shapes added from now on.</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            var linear = value with { M41 = 0, M42 = 0, M43 = 0, M44 = 1 };
            _normalMatrix = Matrix4x4.Invert(linear, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            _mirrored = linear.GetDeterminant() < 0;
        }
    }

    /// <summary>
    /// Share of the asked-for segments that round shapes get (1 is full detail): a level-of-detail copy of a model
    /// is the same build with a lower detail.
    /// </summary>
    public float Detail { get; set; } = 1f;

    /// <summary>A segment count scaled by <see cref="Detail"/>, never below the minimum.</summary>
    public int Scaled(int segments, int min)
    {
        if (Detail >= 1f || segments <= min) return segments;
        return Math.Max(min, (int)MathF.Round(segments * Detail));
    }

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    public MeshBuilder SetColor(Color color) { Color = color; return this; }

    public MeshBuilder SetTransform(Matrix4x4 transform) { Transform = transform; return this; }

    /// <summary>Sets the transform from a position, an optional rotation (Euler degrees) and an optional scale.</summary>
    public MeshBuilder At(Vector3 position, Vector3? eulerDegrees = null, Vector3? scale = null)
    {
        Transform = Matrix4x4.CreateScale(scale ?? Vector3.One)
            * Matrix4x4.CreateFromQuaternion(MathUtil.FromEulerDegrees(eulerDegrees ?? Vector3.Zero))
            * Matrix4x4.CreateTranslation(position);
        return this;
    }

    public MeshBuilder ResetTransform() { Transform = Matrix4x4.Identity; return this; }

    public void Clear()
    {
        _positions.Clear(); _normals.Clear(); _colors.Clear(); _uvs.Clear(); _indices.Clear();
        ResetTransform();
        Color = Color.White;
    }

    // ------------------------------------------------------------------ primitives

    /// <summary>Adds a vertex in shape space (the current transform and colour apply); returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv = default) => AddVertex(position, normal, Color, uv);

    public int AddVertex(Vector3 position, Vector3 normal, Color color, Vector2 uv = default)
    {
        _positions.Add(Vector3.Transform(position, _transform));
        var n = Vector3.TransformNormal(normal, _normalMatrix);
        float len = n.Length();
        _normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
        _colors.Add(color);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle of vertex indices; a mirroring transform keeps the front face outward.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        if (_mirrored) { _indices.Add(c); _indices.Add(b); }
        else { _indices.Add(b); _indices.Add(c); }
    }

    /// <summary>Adds a quad whose corners go round the face (a, b, c, d).</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>A flat triangle with its own vertices and face normal.</summary>
    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = SafeNormalize(Vector3.Cross(b - a, c - a));
        AddTriangle(AddVertex(a, n, new Vector2(0, 0)), AddVertex(b, n, new Vector2(1, 0)), AddVertex(c, n, new Vector2(0, 1)));
    }

    /// <summary>A flat quad with its own vertices and face normal (corners in order round the face).</summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = SafeNormalize(Vector3.Cross(c - a, d - b));
        AddQuad(AddVertex(a, n, new Vector2(0, 0)), AddVertex(b, n, new Vector2(1, 0)), AddVertex(c, n, new Vector2(1, 1)), AddVertex(d, n, new Vector2(0, 1)));
    }

    // ------------------------------------------------------------------ shapes

    private static readonly (Vector3 n, Vector3 u, Vector3 v)[] BoxFaces =
    {
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    };

    /// <summary>A box of the given size with flat faces.</summary>
    public MeshBuilder Box(Vector3 size)
    {
        var h = size * 0.5f;
        foreach (var (n, u, v) in BoxFaces)
        {
            var c = n * Vector3.Dot(h, Vector3.Abs(n));
            var du = u * Vector3.Dot(h, Vector3.Abs(u));
            var dv = v * Vector3.Dot(h, Vector3.Abs(v));
            AddQuad(AddVertex(c - du - dv, n, new Vector2(0, 0)), AddVertex(c + du - dv, n, new Vector2(1, 0)),
                AddVertex(c + du + dv, n, new Vector2(1, 1)), AddVertex(c - du + dv, n, new Vector2(0, 1)));
        }
        return this;
    }

    /// <summary>A box whose edges and corners are rounded with the radius, in the given steps per rounded edge.</summary>
    public MeshBuilder RoundedBox(Vector3 size, float radius, int segments = 2)
    {
        var h = size * 0.5f;
        radius = MathF.Min(radius, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (radius <= 1e-5f) return Box(size);
        segments = Scaled(Math.Max(1, segments), 1);
        var inner = h - new Vector3(radius);
        foreach (var (n, u, v) in BoxFaces)
        {
            float hn = Vector3.Dot(h, Vector3.Abs(n));
            var su = RoundedSamples(Vector3.Dot(h, Vector3.Abs(u)), radius, segments);
            var sv = RoundedSamples(Vector3.Dot(h, Vector3.Abs(v)), radius, segments);
            int start = VertexCount;
            for (int j = 0; j < sv.Length; j++)
                for (int i = 0; i < su.Length; i++)
                {
                    var p = n * hn + u * su[i] + v * sv[j];
                    var core = Vector3.Clamp(p, -inner, inner);
                    var dir = p - core;
                    var normal = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : n;
                    AddVertex(core + normal * radius, normal, new Vector2((float)i / (su.Length - 1), (float)j / (sv.Length - 1)));
                }
            int w = su.Length;
            for (int j = 0; j + 1 < sv.Length; j++)
                for (int i = 0; i + 1 < w; i++)
                {
                    int a = start + j * w + i;
                    AddQuad(a, a + 1, a + 1 + w, a + w);
                }
        }
        return this;
    }

    private static float[] RoundedSamples(float half, float radius, int segments)
    {
        var s = new float[2 * segments + 2];
        float flat = half - radius;
        for (int k = 0; k < segments; k++)
        {
            float angle = (segments - k) / (float)segments * MathF.PI / 2f;
            s[k] = -flat - radius * MathF.Sin(angle);
            s[s.Length - 1 - k] = flat + radius * MathF.Sin(angle);
        }
        s[segments] = -flat;
        s[segments + 1] = flat;
        return s;
    }

    /// <summary>
    /// Turns a profile round the Y axis. Profile points go in the order that keeps the surface on their left in the
    /// (radius, y) plane: upward along an outer wall. Smooth shading uses the profile normals; flat shading gives
    /// every facet its own normal. Repeating a point with another normal makes a hard edge.
    /// </summary>
    public MeshBuilder Lathe(ReadOnlySpan<LathePoint> profile, int segments, bool smooth = true, bool closeProfile = false)
    {
        segments = Scaled(Math.Max(3, segments), 3);
        int rows = profile.Length + (closeProfile ? 1 : 0);
        for (int r = 0; r + 1 < rows; r++)
        {
            var p0 = profile[r % profile.Length];
            var p1 = profile[(r + 1) % profile.Length];
            if (MathF.Abs(p0.Radius - p1.Radius) < 1e-7f && MathF.Abs(p0.Y - p1.Y) < 1e-7f) continue; // a hard-edge repeat
            bool bottomPole = p0.Radius < 1e-7f, topPole = p1.Radius < 1e-7f;
            if (bottomPole && topPole) continue;
            float v0 = (float)r / (rows - 1), v1 = (float)(r + 1) / (rows - 1);
            if (smooth)
            {
                int start = VertexCount;
                for (int k = 0; k <= segments; k++)
                {
                    float t = (float)k / segments, a = t * MathF.Tau;
                    float cos = MathF.Cos(a), sin = MathF.Sin(a);
                    AddVertex(new Vector3(p0.Radius * cos, p0.Y, p0.Radius * sin), Radial(p0.Normal, cos, sin), new Vector2(t, v0));
                    AddVertex(new Vector3(p1.Radius * cos, p1.Y, p1.Radius * sin), Radial(p1.Normal, cos, sin), new Vector2(t, v1));
                }
                for (int k = 0; k < segments; k++)
                {
                    int a = start + 2 * k, b = a + 1, c = a + 3, d = a + 2;
                    if (!topPole) AddTriangle(a, b, c);
                    if (!bottomPole) AddTriangle(a, c, d);
                }
            }
            else
            {
                for (int k = 0; k < segments; k++)
                {
                    float a0 = (float)k / segments * MathF.Tau, a1 = (float)(k + 1) / segments * MathF.Tau;
                    var a = new Vector3(p0.Radius * MathF.Cos(a0), p0.Y, p0.Radius * MathF.Sin(a0));
                    var b = new Vector3(p1.Radius * MathF.Cos(a0), p1.Y, p1.Radius * MathF.Sin(a0));
                    var c = new Vector3(p1.Radius * MathF.Cos(a1), p1.Y, p1.Radius * MathF.Sin(a1));
                    var d = new Vector3(p0.Radius * MathF.Cos(a1), p0.Y, p0.Radius * MathF.Sin(a1));
                    if (topPole) FlatTriangle(a, b, d);
                    else if (bottomPole) FlatTriangle(a, b, c);
                    else FlatQuad(a, b, c, d);
                }
            }
        }
        return this;
    }

    private static Vector3 Radial(Vector2 n, float cos, float sin) => SafeNormalize(new Vector3(n.X * cos, n.Y, n.X * sin));

    /// <summary>A cylinder (or a cone frustum) along Y, centred; flat facets unless smooth.</summary>
    public MeshBuilder Cylinder(float radiusBottom, float radiusTop, float height, int segments = 8, bool smooth = false, bool capped = true)
    {
        float y0 = -height / 2f, y1 = height / 2f;
        var slope = SafeNormalize2(new Vector2(height, radiusBottom - radiusTop));
        Span<LathePoint> p = stackalloc LathePoint[6];
        int n = 0;
        if (capped && radiusBottom > 0) { p[n++] = new(0, y0, -Vector2.UnitY); p[n++] = new(radiusBottom, y0, -Vector2.UnitY); }
        p[n++] = new(radiusBottom, y0, slope);
        p[n++] = new(radiusTop, y1, slope);
        if (capped && radiusTop > 0) { p[n++] = new(radiusTop, y1, Vector2.UnitY); p[n++] = new(0, y1, Vector2.UnitY); }
        return Lathe(p[..n], segments, smooth);
    }

    public MeshBuilder Cylinder(float radius, float height, int segments = 8, bool smooth = false) =>
        Cylinder(radius, radius, height, segments, smooth);

    /// <summary>A cone along Y, centred, with its tip up.</summary>
    public MeshBuilder Cone(float radius, float height, int segments = 8, bool smooth = false) =>
        Cylinder(radius, 0f, height, segments, smooth);

    /// <summary>A capsule along Y, centred; height includes both caps.</summary>
    public MeshBuilder Capsule(float radius, float height, int segments = 12, int capRings = 4)
    {
        capRings = Scaled(Math.Max(1, capRings), 1);
        float half = MathF.Max(0f, height / 2f - radius);
        var p = new LathePoint[2 * (capRings + 1)];
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI / 2f + i / (float)capRings * MathF.PI / 2f;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p[i] = new(radius * n.X, -half + radius * n.Y, n);
            float b = i / (float)capRings * MathF.PI / 2f;
            var m = new Vector2(MathF.Cos(b), MathF.Sin(b));
            p[capRings + 1 + i] = new(radius * m.X, half + radius * m.Y, m);
        }
        return Lathe(p, segments, smooth: true);
    }

    /// <summary>A torus in the XZ plane.</summary>
    public MeshBuilder Torus(float majorRadius, float minorRadius, int majorSegments = 16, int minorSegments = 8, bool smooth = true)
    {
        minorSegments = Scaled(Math.Max(3, minorSegments), 3);
        var p = new LathePoint[minorSegments];
        for (int i = 0; i < minorSegments; i++)
        {
            float a = -MathF.PI / 2f + i / (float)minorSegments * MathF.Tau;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p[i] = new(majorRadius + minorRadius * n.X, minorRadius * n.Y, n);
        }
        return Lathe(p, majorSegments, smooth, closeProfile: true);
    }

    /// <summary>A flat ring in the XZ plane facing +Y (and -Y too when double sided).</summary>
    public MeshBuilder Ring(float innerRadius, float outerRadius, int segments = 24, bool doubleSided = false)
    {
        Span<LathePoint> top = stackalloc LathePoint[] { new(outerRadius, 0, Vector2.UnitY), new(innerRadius, 0, Vector2.UnitY) };
        Lathe(top, segments);
        if (doubleSided)
        {
            Span<LathePoint> bottom = stackalloc LathePoint[] { new(innerRadius, 0, -Vector2.UnitY), new(outerRadius, 0, -Vector2.UnitY) };
            Lathe(bottom, segments);
        }
        return this;
    }

    private static readonly Vector3[] IcoVertices = CreateIcoVertices();

    private static readonly int[] IcoFaces =
    {
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    };

    private static Vector3[] CreateIcoVertices()
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Normalize(v[i]);
        return v;
    }

    /// <summary>An icosphere: 20 faces, four times as many per subdivision (at most 4).</summary>
    public MeshBuilder IcoSphere(float radius, int subdivisions = 1, bool smooth = false)
    {
        subdivisions = Math.Clamp(subdivisions, 0, 4);
        if (Detail < 1f && subdivisions > 0) subdivisions--;
        var verts = new List<Vector3>(IcoVertices);
        var faces = new List<int>(IcoFaces);
        for (int s = 0; s < subdivisions; s++)
        {
            var cache = new Dictionary<long, int>();
            var next = new List<int>(faces.Count * 4);
            int Mid(int a, int b)
            {
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (cache.TryGetValue(key, out int m)) return m;
                verts.Add(Vector3.Normalize((verts[a] + verts[b]) * 0.5f));
                cache[key] = verts.Count - 1;
                return verts.Count - 1;
            }
            for (int f = 0; f < faces.Count; f += 3)
            {
                int a = faces[f], b = faces[f + 1], c = faces[f + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
            }
            faces = next;
        }
        int start = VertexCount;
        if (smooth)
            foreach (var v in verts) AddVertex(v * radius, v, SphereUv(v));
        for (int f = 0; f < faces.Count; f += 3)
        {
            int a = faces[f], b = faces[f + 1], c = faces[f + 2];
            // keep every face outward whatever the order of the table
            if (Vector3.Dot(Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]), verts[a] + verts[b] + verts[c]) < 0) (b, c) = (c, b);
            if (smooth) AddTriangle(start + a, start + b, start + c);
            else FlatTriangle(verts[a] * radius, verts[b] * radius, verts[c] * radius);
        }
        return this;
    }

    private static Vector2 SphereUv(Vector3 n) =>
        new(0.5f + MathF.Atan2(n.Z, n.X) / MathF.Tau, 0.5f + MathF.Asin(Math.Clamp(n.Y, -1f, 1f)) / MathF.PI);

    /// <summary>
    /// A grid in the XZ plane facing +Y, centred, with an optional height per point (x, z in shape space).
    /// Flat gives every triangle its own normal (a faceted terrain).
    /// </summary>
    public MeshBuilder Plane(float width, float depth, int cellsX = 1, int cellsZ = 1, Func<float, float, float>? height = null, bool flat = false)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        Vector3 Point(int i, int j)
        {
            float x = -width / 2f + width * i / cellsX, z = -depth / 2f + depth * j / cellsZ;
            return new Vector3(x, height?.Invoke(x, z) ?? 0f, z);
        }
        if (flat && height != null)
        {
            for (int j = 0; j < cellsZ; j++)
                for (int i = 0; i < cellsX; i++)
                {
                    Vector3 a = Point(i, j), b = Point(i, j + 1), c = Point(i + 1, j + 1), d = Point(i + 1, j);
                    FlatTriangle(a, b, c);
                    FlatTriangle(a, c, d);
                }
            return this;
        }
        int start = VertexCount, w = cellsZ + 1;
        float ex = width / cellsX, ez = depth / cellsZ;
        for (int i = 0; i <= cellsX; i++)
            for (int j = 0; j <= cellsZ; j++)
            {
                var p = Point(i, j);
                var n = Vector3.UnitY;
                if (height != null)
                {
                    float dx = height(p.X + ex * 0.5f, p.Z) - height(p.X - ex * 0.5f, p.Z);
                    float dz = height(p.X, p.Z + ez * 0.5f) - height(p.X, p.Z - ez * 0.5f);
                    n = SafeNormalize(new Vector3(-dx / ex, 1f, -dz / ez));
                }
                AddVertex(p, n, new Vector2((float)i / cellsX, (float)j / cellsZ));
            }
        for (int i = 0; i < cellsX; i++)
            for (int j = 0; j < cellsZ; j++)
            {
                int a = start + i * w + j;
                AddQuad(a, a + 1, a + 1 + w, a + w);
            }
        return this;
    }

    /// <summary>
    /// A strip along a polyline, facing up: the road of a track. Width and banking may vary per point
    /// (positive banking raises the right edge); a thickness adds side walls and an underside.
    /// A closed path joins its last point to its first. The texture's v runs along the path in world units.
    /// </summary>
    public MeshBuilder Ribbon(IReadOnlyList<Vector3> path, float width, bool closed = false,
        IReadOnlyList<float>? bankDegrees = null, IReadOnlyList<float>? widths = null, float thickness = 0f)
    {
        int n = path.Count;
        if (n < 2) throw new ArgumentException("A ribbon needs at least two points.", nameof(path));
        int count = closed ? n + 1 : n;
        var left = new Vector3[count];
        var right = new Vector3[count];
        var up = new Vector3[count];
        var side = new Vector3[count];
        var along = new float[count];
        for (int k = 0; k < count; k++)
        {
            int i = k % n;
            Vector3 prev = closed || i > 0 ? path[(i - 1 + n) % n] : path[i];
            Vector3 next = closed || i < n - 1 ? path[(i + 1) % n] : path[i];
            var tangent = SafeNormalize(next - prev, Vector3.UnitZ);
            var r = Vector3.Cross(Vector3.UnitY, tangent);
            r = r.LengthSquared() < 1e-10f ? Vector3.UnitX : Vector3.Normalize(r);
            float bank = bankDegrees != null ? bankDegrees[i] : 0f;
            if (bank != 0f) r = Vector3.Transform(r, Quaternion.CreateFromAxisAngle(tangent, bank * MathUtil.Deg2Rad));
            float halfWidth = (widths != null ? widths[i] : width) * 0.5f;
            left[k] = path[i] - r * halfWidth;
            right[k] = path[i] + r * halfWidth;
            up[k] = SafeNormalize(Vector3.Cross(tangent, r));
            side[k] = r;
            along[k] = k == 0 ? 0f : along[k - 1] + Vector3.Distance(path[i], path[(k - 1) % n]);
        }
        Strip(left, right, up, along, 0f, 1f);
        if (thickness > 0f)
        {
            var downLeft = new Vector3[count];
            var downRight = new Vector3[count];
            var down = new Vector3[count];
            var outLeft = new Vector3[count];
            for (int k = 0; k < count; k++)
            {
                downLeft[k] = left[k] - up[k] * thickness;
                downRight[k] = right[k] - up[k] * thickness;
                down[k] = -up[k];
                outLeft[k] = -side[k];
            }
            Strip(downLeft, left, outLeft, along, 0f, 1f);
            Strip(right, downRight, side, along, 0f, 1f);
            Strip(downRight, downLeft, down, along, 0f, 1f);
        }
        return this;
    }

    /// <summary>Quads between two rails; the face normal is the cross of the path direction and (b - a).</summary>
    private void Strip(Vector3[] a, Vector3[] b, Vector3[] normals, float[] along, float u0, float u1)
    {
        int start = VertexCount;
        for (int k = 0; k < a.Length; k++)
        {
            AddVertex(a[k], normals[k], new Vector2(u0, along[k]));
            AddVertex(b[k], normals[k], new Vector2(u1, along[k]));
        }
        for (int k = 0; k + 1 < a.Length; k++)
        {
            int i = start + 2 * k;
            AddQuad(i, i + 2, i + 3, i + 1);
        }
    }

    // ------------------------------------------------------------------ combining

    /// <summary>Appends a mesh under the given transform (after the builder's own); a tint multiplies its colours.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4? transform = null, Color? tint = null)
    {
        var saved = _transform;
        if (transform is { } t) Transform = t * saved;
        int start = VertexCount;
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        var col = mesh.Colors;
        var uvs = mesh.UVs;
        for (int i = 0; i < pos.Length; i++)
        {
            var c = col[i];
            if (tint is { } k) c = new Color(c.R * k.R, c.G * k.G, c.B * k.B, c.A * k.A);
            AddVertex(pos[i], nrm[i], c, mesh.HasUVs ? uvs[i] : default);
        }
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3) AddTriangle(start + idx[i], start + idx[i + 1], start + idx[i + 2]);
        if (transform != null) Transform = saved;
        return this;
    }

    /// <summary>One mesh from several meshes, each under its own transform (static decorations merged at start).</summary>
    public static Mesh Combine(string name, IEnumerable<(Mesh mesh, Matrix4x4 transform)> parts)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, transform) in parts) b.Add(mesh, transform);
        return b.Build(name);
    }

    /// <summary>The mesh of everything added so far. The builder keeps its contents.</summary>
    public Mesh Build(string name = "mesh")
    {
        var idx = _indices.ToArray();
        int n = _positions.Count;
        foreach (var i in idx)
            if ((uint)i >= (uint)n) throw new InvalidOperationException($"Mesh '{name}': index {i} is out of range (0..{n - 1}).");
        return Mesh.Adopt(name, _positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _uvs.ToArray(), idx);
    }

    // ------------------------------------------------------------------ one-line shapes

    public static Mesh CreateBox(Vector3 size, Color color) => new MeshBuilder { Color = color }.Box(size).Build("box");
    public static Mesh CreateRoundedBox(Vector3 size, float radius, Color color) => new MeshBuilder { Color = color }.RoundedBox(size, radius).Build("rounded box");
    public static Mesh CreateSphere(float radius, Color color, int subdivisions = 1, bool smooth = false) => new MeshBuilder { Color = color }.IcoSphere(radius, subdivisions, smooth).Build("sphere");
    public static Mesh CreateCylinder(float radius, float height, Color color, int segments = 12) => new MeshBuilder { Color = color }.Cylinder(radius, height, segments).Build("cylinder");
    public static Mesh CreatePlane(float width, float depth, Color color, int cells = 1) => new MeshBuilder { Color = color }.Plane(width, depth, cells, cells).Build("plane");

    private static Vector3 SafeNormalize(Vector3 v, Vector3? fallback = null)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : fallback ?? Vector3.UnitY;
    }

    private static Vector2 SafeNormalize2(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : Vector2.UnitX;
    }
}
