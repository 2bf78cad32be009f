using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kovir.Engine.Physics;

/// <summary>
/// The solid shapes of static colliders (road and barrier triangles, walls, props) in a grid of square cells over
/// the ground plane, for short ray casts: a wheel's ray visits the one or two cells under it instead of walking the
/// broad phase's tree, which also holds every trigger and moving body. Shapes too large for a few cells are kept
/// in a list of their own that every ray tests.
/// </summary>
internal sealed class StaticRayGrid
{
    public const float CellSize = 4f;
    /// <summary>Cells a shape may cover before it moves to the list of large shapes.</summary>
    private const int MaxCellsPerShape = 256;
    /// <summary>Cells a ray may cross before the caller should use the tree instead.</summary>
    public const int MaxCellsPerRay = 9;

    private struct Entry
    {
        public RigidBodyShape? Shape;
        public Collider? Collider;
        public JBoundingBox Box;
        public int X0, Z0, X1, Z1;
        public bool Large;
        public int Stamp;
        /// <summary>A triangle's corners and unit normal in the world, for the quick miss test; Flat is false for other shapes.</summary>
        public bool Flat;
        public JVector A, B, C, N;
        /// <summary>
        /// The box with the slab test's pad; for a triangle, the normal crossed with each edge (A to B, B to C, C to
        /// A), pointing into the triangle, and each edge's miss limit.
        /// </summary>
        public JVector Lo, Hi;
        public JVector InAB, InBC, InCA;
        public float LimitAB, LimitBC, LimitCA;
    }

    /// <summary>A unit direction with what the slab test needs of it, worked out once for all the rays along it.</summary>
    internal readonly struct RayDir
    {
        public readonly JVector D, Inv;
        public readonly bool ParallelX, ParallelY, ParallelZ;

        public RayDir(in JVector d)
        {
            D = d;
            ParallelX = MathF.Abs(d.X) < 1e-12f;
            ParallelY = MathF.Abs(d.Y) < 1e-12f;
            ParallelZ = MathF.Abs(d.Z) < 1e-12f;
            Inv = new JVector(ParallelX ? 0f : 1f / d.X, ParallelY ? 0f : 1f / d.Y, ParallelZ ? 0f : 1f / d.Z);
        }
    }

    private Entry[] _entries = new Entry[256];
    private int _count;
    private readonly Stack<int> _free = new();
    private readonly Dictionary<RigidBodyShape, int> _byShape = new(ReferenceEqualityComparer.Instance);
    /// <summary>A shape in a cell, with a copy of its box: a batch passes over most shapes without reading their entries.</summary>
    private readonly struct CellItem(int index, JBoundingBox box)
    {
        public readonly int Index = index;
        public readonly JBoundingBox Box = box;
    }

    private readonly Dictionary<long, List<CellItem>> _cells = new();
    private readonly List<int> _large = new();
    private int _stamp;

    public int Count => _byShape.Count;

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    public void Add(Collider c, RigidBodyShape shape)
    {
        if (_byShape.ContainsKey(shape)) Remove(shape);
        var body = shape.RigidBody;
        if (body == null) return;
        shape.CalculateBoundingBox(body.Orientation, body.Position, out var box);
        int index = _free.Count > 0 ? _free.Pop() : _count++;
        if (index >= _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        ref var e = ref _entries[index];
        e = new Entry { Shape = shape, Collider = c, Box = box, X0 = Cell(box.Min.X), Z0 = Cell(box.Min.Z), X1 = Cell(box.Max.X), Z1 = Cell(box.Max.Z) };
        e.Lo = new JVector(box.Min.X - Pad, box.Min.Y - Pad, box.Min.Z - Pad);
        e.Hi = new JVector(box.Max.X + Pad, box.Max.Y + Pad, box.Max.Z + Pad);
        if (shape is TriangleShape tri)
        {
            tri.GetWorldVertices(out e.A, out e.B, out e.C);
            var n = JVector.Cross(e.B - e.A, e.C - e.A);
            float len = n.Length();
            if (len > 1e-6f && float.IsFinite(len))
            {
                e.N = n * (1f / len);
                e.Flat = true;
                JVector ab = e.B - e.A, bc = e.C - e.B, ca = e.A - e.C;
                e.InAB = JVector.Cross(e.N, ab);
                e.InBC = JVector.Cross(e.N, bc);
                e.InCA = JVector.Cross(e.N, ca);
                e.LimitAB = -MissSlack * ab.Length();
                e.LimitBC = -MissSlack * bc.Length();
                e.LimitCA = -MissSlack * ca.Length();
            }
        }
        long cells = (long)(e.X1 - e.X0 + 1) * (e.Z1 - e.Z0 + 1);
        e.Large = cells > MaxCellsPerShape || !float.IsFinite(box.Min.X + box.Max.X + box.Min.Z + box.Max.Z);
        if (e.Large) _large.Add(index);
        else
            for (int x = e.X0; x <= e.X1; x++)
                for (int z = e.Z0; z <= e.Z1; z++)
                {
                    long key = Key(x, z);
                    if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<CellItem>(8);
                    list.Add(new CellItem(index, box));
                }
        _byShape[shape] = index;
    }

    public void Remove(RigidBodyShape shape)
    {
        if (!_byShape.Remove(shape, out int index)) return;
        ref var e = ref _entries[index];
        if (e.Large) _large.Remove(index);
        else
            for (int x = e.X0; x <= e.X1; x++)
                for (int z = e.Z0; z <= e.Z1; z++)
                    if (_cells.TryGetValue(Key(x, z), out var list))
                    {
                        for (int at = 0; at < list.Count; at++)
                            if (list[at].Index == index)
                            {
                                list.RemoveAt(at);
                                break;
                            }
                    }
        e = default;
        _free.Push(index);
    }

    public void Clear()
    {
        _byShape.Clear();
        _cells.Clear();
        _large.Clear();
        _free.Clear();
        _count = 0;
        Array.Clear(_entries);
    }

    /// <summary>Whether a ray from the origin along the unit direction to the distance crosses few enough cells for the grid.</summary>
    public static bool Suits(in JVector origin, in JVector dir, float maxDistance)
    {
        if (!(maxDistance < 1e6f)) return false;
        var end = origin + dir * maxDistance;
        long cells = (long)(Math.Abs(Cell(end.X) - Cell(origin.X)) + 1) * (Math.Abs(Cell(end.Z) - Cell(origin.Z)) + 1);
        return cells <= MaxCellsPerRay;
    }

    /// <summary>
    /// The nearest hit of the ray on a shape the filter accepts, within the distance. Equal distances go to the
    /// shape made first, so the answer never depends on the order of the cells.
    /// </summary>
    public bool RayCast(in JVector origin, in JVector dir, float maxDistance, Func<Collider, bool> accept,
        ref RigidBodyShape? best, ref JVector bestNormal, ref float bestLambda)
    {
        _stamp++;
        var end = origin + dir * maxDistance;
        var rd = new RayDir(dir);
        int x0 = Math.Min(Cell(origin.X), Cell(end.X)), x1 = Math.Max(Cell(origin.X), Cell(end.X));
        int z0 = Math.Min(Cell(origin.Z), Cell(end.Z)), z1 = Math.Max(Cell(origin.Z), Cell(end.Z));
        bool found = false;
        foreach (int index in _large) found |= Test(index, origin, rd, maxDistance, accept, ref best, ref bestNormal, ref bestLambda);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list)) continue;
                foreach (var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)) found |= Test(item.Index, origin, rd, maxDistance, accept, ref best, ref bestNormal, ref bestLambda);
            }
        return found;
    }

    /// <summary>Cells a batch of rays may span before the caller should cast them one by one.</summary>
    public const int MaxCellsPerBatch = 16;

    /// <summary>
    /// The nearest hit of each of several rays along one unit direction, each from its origin to its distance, with
    /// the answers of <see cref="RayCast"/> one ray at a time: the cells under all of them are visited once, and a
    /// shape whose box misses the box around all the rays is passed over for every ray at once.
    /// </summary>
    public bool RayCastMany(ReadOnlySpan<JVector> origins, in JVector dir, ReadOnlySpan<float> maxDistances, Func<Collider, bool> accept,
        RigidBodyShape?[] best, JVector[] bestNormal, float[] bestLambda)
    {
        int n = origins.Length;
        var lo = new JVector(float.PositiveInfinity);
        var hi = new JVector(float.NegativeInfinity);
        for (int i = 0; i < n; i++)
        {
            var o = origins[i];
            var end = o + dir * maxDistances[i];
            lo = JVector.Min(lo, JVector.Min(o, end));
            hi = JVector.Max(hi, JVector.Max(o, end));
        }
        int x0 = Cell(lo.X), x1 = Cell(hi.X), z0 = Cell(lo.Z), z1 = Cell(hi.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerBatch) return false;
        var around = new JBoundingBox(lo - new JVector(Grow), hi + new JVector(Grow));
        Batch = around;
        _stamp++;
        var rd = new RayDir(dir);
        foreach (int index in _large) TestMany(index, around, origins, rd, maxDistances, accept, best, bestNormal, bestLambda);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list)) continue;
                foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list))
                {
                    if (JBoundingBox.Disjoint(item.Box, around)) continue;
                    TestMany(item.Index, around, origins, rd, maxDistances, accept, best, bestNormal, bestLambda);
                }
            }
        return true;
    }

    /// <summary>Wider than the slab test's pad, so a box around rays never drops a shape that one ray's test would keep.</summary>
    internal const float Grow = 4e-3f;

    /// <summary>The grown box around the rays of the last batch <see cref="RayCastMany"/> took.</summary>
    public JBoundingBox Batch { get; private set; }

    private void TestMany(int index, in JBoundingBox around, ReadOnlySpan<JVector> origins, in RayDir dir, ReadOnlySpan<float> maxDistances,
        Func<Collider, bool> accept, RigidBodyShape?[] best, JVector[] bestNormal, float[] bestLambda)
    {
        ref var e = ref _entries[index];
        if (e.Stamp == _stamp) return;
        e.Stamp = _stamp;
        if (JBoundingBox.Disjoint(e.Box, around)) return;
        bool accepted = false, asked = false;
        // the plane's slope along the rays is the same for all of them
        float along = e.Flat ? JVector.Dot(e.N, dir.D) : 0f;
        for (int i = 0; i < origins.Length; i++)
        {
            float reach = MathF.Min(maxDistances[i], bestLambda[i]);
            if (!MeetsPadded(e.Lo, e.Hi, origins[i], dir, reach)) continue;
            if (e.Flat && MissesTriangle(e, along, origins[i], dir.D, reach)) continue;
            if (!asked)
            {
                asked = true;
                accepted = accept(e.Collider!);
            }
            if (!accepted) return;
            if (!PhysicsWorld.Closer(e.Shape!, origins[i], dir.D, maxDistances[i], ref best[i], ref bestNormal[i], ref bestLambda[i]) && e.Flat)
                CloserOnEdge(e, origins[i], dir.D, maxDistances[i], ref best[i], ref bestNormal[i], ref bestLambda[i]);
        }
    }

    private bool Test(int index, in JVector origin, in RayDir dir, float maxDistance, Func<Collider, bool> accept,
        ref RigidBodyShape? best, ref JVector bestNormal, ref float bestLambda)
    {
        ref var e = ref _entries[index];
        if (e.Stamp == _stamp) return false;
        e.Stamp = _stamp;
        if (!MeetsPadded(e.Lo, e.Hi, origin, dir, MathF.Min(maxDistance, bestLambda))) return false;
        if (e.Flat && MissesTriangle(e, JVector.Dot(e.N, dir.D), origin, dir.D, MathF.Min(maxDistance, bestLambda))) return false;
        if (!accept(e.Collider!)) return false;
        return PhysicsWorld.Closer(e.Shape!, origin, dir.D, maxDistance, ref best, ref bestNormal, ref bestLambda)
            || (e.Flat && CloserOnEdge(e, origin, dir.D, maxDistance, ref best, ref bestNormal, ref bestLambda));
    }

    /// <summary>Relative tolerance of the edge test: a ray on an edge two triangles share hits one of them.</summary>
    private const float EdgeSlack = 1e-5f;

    /// <summary>
    /// The exact triangle test misses a ray that meets the triangle on its edge, so a ray onto the edge two
    /// triangles share missed both; this takes such a ray as a hit on the plane.
    /// </summary>
    private static bool CloserOnEdge(in Entry e, in JVector o, in JVector d, float maxDistance,
        ref RigidBodyShape? best, ref JVector bestNormal, ref float bestLambda)
    {
        // one-sided like the exact test: only a ray against the front face
        float along = JVector.Dot(e.N, d);
        if (along > -1e-4f) return false;
        float t = -JVector.Dot(e.N, o - e.A) / along;
        if (!(t >= 0f && t <= maxDistance)) return false;
        var p = o + d * t;
        if (!Inside(e.A, e.B, p, e.N) || !Inside(e.B, e.C, p, e.N) || !Inside(e.C, e.A, p, e.N)) return false;
        // where the exact test found the triangle, its answer stands
        if (e.Shape!.RayCast(o, d, out var n, out _) && n != JVector.Zero) return false;
        if (best != null && (t > bestLambda || (t == bestLambda && e.Shape!.ShapeId > best.ShapeId))) return false;
        best = e.Shape;
        bestNormal = e.N;
        bestLambda = t;
        return true;
    }

    private static bool Inside(in JVector a, in JVector b, in JVector p, in JVector n)
    {
        var edge = b - a;
        return JVector.Dot(JVector.Cross(edge, p - a), n) >= -EdgeSlack * edge.LengthSquared();
    }

    /// <summary>Tolerance of the quick miss test, in metres: far above float error, so it never drops a hit the exact test finds.</summary>
    private const float MissSlack = 2e-3f;

    /// <summary>
    /// True when the ray's segment to the length surely misses the triangle: it stays on one side of the plane, or
    /// it meets the plane clearly outside an edge. A ray along the plane is left to the exact test.
    /// </summary>
    private static bool MissesTriangle(in Entry e, float along, in JVector o, in JVector d, float length)
    {
        // along: the normal's dot with the direction
        if (MathF.Abs(along) < 1e-4f) return false;
        float from = JVector.Dot(e.N, o - e.A);
        float t = -from / along;
        if (t < -MissSlack || t > length + MissSlack) return true;
        var p = o + d * t;
        return Outside(e.InAB, e.A, e.LimitAB, p) || Outside(e.InBC, e.B, e.LimitBC, p) || Outside(e.InCA, e.C, e.LimitCA, p);
    }

    // the point lies clearly on the outer side of the edge through a ((edge x (p - a)) . n, as (n x edge) . (p - a):
    // the rounding differs by far less than the slack, so the test still never drops a hit)
    private static bool Outside(in JVector inward, in JVector a, float limit, in JVector p) =>
        JVector.Dot(inward, p - a) < limit;

    /// <summary>Slab test of the ray's segment from the origin to the distance against the box.</summary>
    internal static bool RayMeetsBox(in JBoundingBox box, in JVector o, in JVector d, float length)
    {
        float enter = 0f, exit = length;
        return Slab(box.Min.X, box.Max.X, o.X, d.X, ref enter, ref exit)
            && Slab(box.Min.Y, box.Max.Y, o.Y, d.Y, ref enter, ref exit)
            && Slab(box.Min.Z, box.Max.Z, o.Z, d.Z, ref enter, ref exit);
    }

    /// <summary><see cref="RayMeetsBox"/> against a box with the pad already on, along a prepared direction.</summary>
    internal static bool MeetsPadded(in JVector lo, in JVector hi, in JVector o, in RayDir d, float length)
    {
        // the ground plane's axes first: they part a wheel's near-vertical ray from a shape beside it. The order
        // leaves the answer as it is (the entry only grows and the exit only shrinks)
        float enter = 0f, exit = length;
        return PaddedSlab(lo.X, hi.X, o.X, d.ParallelX, d.Inv.X, ref enter, ref exit)
            && PaddedSlab(lo.Z, hi.Z, o.Z, d.ParallelZ, d.Inv.Z, ref enter, ref exit)
            && PaddedSlab(lo.Y, hi.Y, o.Y, d.ParallelY, d.Inv.Y, ref enter, ref exit);
    }

    private static bool PaddedSlab(float min, float max, float o, bool parallel, float inv, ref float enter, ref float exit)
    {
        if (parallel) return o >= min && o <= max;
        float t0 = (min - o) * inv, t1 = (max - o) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < exit) exit = t1;
        return enter <= exit;
    }

    // a small pad keeps rays that graze a flat box (a level road triangle) in
    private const float Pad = 1e-3f;

    private static bool Slab(float min, float max, float o, float d, ref float enter, ref float exit)
    {
        min -= Pad;
        max += Pad;
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float inv = 1f / d;
        float t0 = (min - o) * inv, t1 = (max - o) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < exit) exit = t1;
        return enter <= exit;
    }
}
