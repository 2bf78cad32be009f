using System.Runtime.Intrinsics;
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

    internal struct Entry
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
        Changed(box);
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
        Changed(e.Box);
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
        // every near list is older than the log
        _version += ChangeLog + 1;
    }

    /// <summary>Changes the log keeps: a near list that fell further behind is built again.</summary>
    private const int ChangeLog = 64;
    private readonly JBoundingBox[] _changes = new JBoundingBox[ChangeLog];
    private long _version;

    // the box of a shape that came or went, for the near lists over it
    private void Changed(in JBoundingBox box)
    {
        _changes[(int)(_version & (ChangeLog - 1))] = box;
        _version++;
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
        RigidBodyShape?[] best, JVector[] bestNormal, float[] bestLambda, Near? near = null)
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
        var rd = new RayDir(dir);
        if (near != null && Covers(near, around))
        {
            // the shapes of the cells this batch spans (a large one spans them all) that meet its box
            var items = near.Items;
            var copies = near.Copies;
            bool lanes = n <= 4 && Vector128.IsHardwareAccelerated;
            var rays = lanes ? new Lanes(origins) : default;
            for (int k = 0; k < near.Count; k++)
            {
                ref readonly var item = ref items[k];
                if (item.X1 < x0 || item.X0 > x1 || item.Z1 < z0 || item.Z0 > z1 || JBoundingBox.Disjoint(item.Box, around)) continue;
                if (lanes) TestLanes(ref copies[k], rays, origins, rd, maxDistances, accept, best, bestNormal, bestLambda);
                else TestMany(ref copies[k], origins, rd, maxDistances, accept, best, bestNormal, bestLambda);
            }
            return true;
        }
        _stamp++;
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

    /// <summary>
    /// The grid's shapes near one caller's rays, copied side by side: a kart's wheels move little from step to step,
    /// so its batches read this list instead of the cells while their box stays inside the region it was made for
    /// and no shape came or went in that region.
    /// </summary>
    internal sealed class Near
    {
        internal StaticRayGrid? Grid;
        internal long Version;
        internal JBoundingBox Region;
        /// <summary>The centre of the last batch's box, for the way the rays are heading.</summary>
        internal JVector Last;
        internal bool HasLast;
        internal NearItem[] Items = new NearItem[64];
        internal Entry[] Copies = new Entry[64];
        internal int Count;
        /// <summary>Times the list was made; for tests.</summary>
        internal int Builds;
    }

    /// <summary>A shape's box and the cells it was filed in (every cell for a large shape).</summary>
    internal struct NearItem
    {
        public JBoundingBox Box;
        public int X0, Z0, X1, Z1;
    }

    /// <summary>Margin of a near list's region around the batch's box, in metres.</summary>
    private const float NearMargin = 0.75f;
    /// <summary>Steps of the rays' last motion the region reaches ahead, and the most it reaches, in metres.</summary>
    private const float NearLead = 8f, NearReach = 4f;
    /// <summary>Cells a near list's region may span; a wider one is cut to the batch's box.</summary>
    private const int MaxCellsPerNear = 36;

    /// <summary>Whether the near list holds every shape a batch in the box would test, making it again when not.</summary>
    private bool Covers(Near near, in JBoundingBox around)
    {
        var center = (around.Min + around.Max) * 0.5f;
        var motion = near.HasLast ? center - near.Last : JVector.Zero;
        near.Last = center;
        near.HasLast = true;
        if (near.Grid == this && Inside(around, near.Region) && Unchanged(near)) return true;
        var region = new JBoundingBox(around.Min - new JVector(NearMargin), around.Max + new JVector(NearMargin));
        Lead(ref region.Min.X, ref region.Max.X, motion.X);
        Lead(ref region.Min.Y, ref region.Max.Y, motion.Y);
        Lead(ref region.Min.Z, ref region.Max.Z, motion.Z);
        int x0 = Cell(region.Min.X), x1 = Cell(region.Max.X), z0 = Cell(region.Min.Z), z1 = Cell(region.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerNear)
        {
            region = around;
            (x0, x1, z0, z1) = (Cell(region.Min.X), Cell(region.Max.X), Cell(region.Min.Z), Cell(region.Max.Z));
        }
        // a box with a NaN in it is inside nothing: such a batch takes the cells
        if (!Inside(around, region)) return false;
        near.Grid = this;
        near.Region = region;
        near.Version = _version;
        near.Count = 0;
        near.Builds++;
        _stamp++;
        foreach (int index in _large) Keep(near, index, region);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list)) continue;
                foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list))
                    if (!JBoundingBox.Disjoint(item.Box, region)) Keep(near, item.Index, region);
            }
        return true;
    }

    private static void Lead(ref float min, ref float max, float motion)
    {
        float ahead = MathF.Min(MathF.Abs(motion) * NearLead, NearReach);
        if (!float.IsFinite(ahead)) return;
        if (motion > 0f) max += ahead;
        else min -= ahead;
    }

    private static bool Inside(in JBoundingBox box, in JBoundingBox region) =>
        region.Min.X <= box.Min.X && region.Min.Y <= box.Min.Y && region.Min.Z <= box.Min.Z
        && region.Max.X >= box.Max.X && region.Max.Y >= box.Max.Y && region.Max.Z >= box.Max.Z;

    /// <summary>Whether no shape came or went in the near list's region since it was made or last checked.</summary>
    private bool Unchanged(Near near)
    {
        if (near.Version == _version) return true;
        if (_version - near.Version > ChangeLog) return false;
        for (long v = near.Version; v < _version; v++)
            if (!JBoundingBox.Disjoint(_changes[(int)(v & (ChangeLog - 1))], near.Region)) return false;
        near.Version = _version;
        return true;
    }

    private void Keep(Near near, int index, in JBoundingBox region)
    {
        ref var e = ref _entries[index];
        if (e.Stamp == _stamp) return;
        e.Stamp = _stamp;
        if (JBoundingBox.Disjoint(e.Box, region)) return;
        if (near.Count == near.Items.Length)
        {
            Array.Resize(ref near.Items, near.Count * 2);
            Array.Resize(ref near.Copies, near.Count * 2);
        }
        near.Items[near.Count] = e.Large
            ? new NearItem { Box = e.Box, X0 = int.MinValue, Z0 = int.MinValue, X1 = int.MaxValue, Z1 = int.MaxValue }
            : new NearItem { Box = e.Box, X0 = e.X0, Z0 = e.Z0, X1 = e.X1, Z1 = e.Z1 };
        near.Copies[near.Count] = e;
        near.Count++;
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
        TestMany(ref e, origins, dir, maxDistances, accept, best, bestNormal, bestLambda);
    }

    /// <summary>Up to four rays' origins, one ray to a lane; a lane past the last ray is off.</summary>
    private readonly struct Lanes
    {
        public readonly Vector128<float> X, Y, Z, On;

        public Lanes(ReadOnlySpan<JVector> origins)
        {
            Span<float> x = stackalloc float[4], y = stackalloc float[4], z = stackalloc float[4], on = stackalloc float[4];
            x.Clear(); y.Clear(); z.Clear(); on.Clear();
            for (int i = 0; i < origins.Length; i++)
            {
                x[i] = origins[i].X;
                y[i] = origins[i].Y;
                z[i] = origins[i].Z;
                on[i] = BitConverter.Int32BitsToSingle(-1);
            }
            X = Vector128.Create<float>(x);
            Y = Vector128.Create<float>(y);
            Z = Vector128.Create<float>(z);
            On = Vector128.Create<float>(on);
        }
    }

    /// <summary>
    /// <see cref="TestMany(ref Entry, ReadOnlySpan{JVector}, in RayDir, ReadOnlySpan{float}, Func{Collider, bool}, RigidBodyShape?[], JVector[], float[])"/>
    /// with the box and miss tests of four rays side by side: each lane does the one ray's arithmetic in the same
    /// order, so it passes exactly the rays the one-ray tests pass.
    /// </summary>
    private static void TestLanes(ref Entry e, in Lanes rays, ReadOnlySpan<JVector> origins, in RayDir dir, ReadOnlySpan<float> maxDistances,
        Func<Collider, bool> accept, RigidBodyShape?[] best, JVector[] bestNormal, float[] bestLambda)
    {
        int n = origins.Length;
        var reach = Vector128.Create(Reach(0, n, maxDistances, bestLambda), Reach(1, n, maxDistances, bestLambda),
            Reach(2, n, maxDistances, bestLambda), Reach(3, n, maxDistances, bestLambda));
        var enter = Vector128<float>.Zero;
        var exit = reach;
        var pass = rays.On & LaneSlab(e.Lo.X, e.Hi.X, rays.X, dir.ParallelX, dir.Inv.X, ref enter, ref exit);
        pass &= LaneSlab(e.Lo.Z, e.Hi.Z, rays.Z, dir.ParallelZ, dir.Inv.Z, ref enter, ref exit);
        pass &= LaneSlab(e.Lo.Y, e.Hi.Y, rays.Y, dir.ParallelY, dir.Inv.Y, ref enter, ref exit);
        if (pass == Vector128<float>.Zero) return;
        float along = e.Flat ? JVector.Dot(e.N, dir.D) : 0f;
        if (e.Flat && !(MathF.Abs(along) < 1e-4f))
        {
            var from = (rays.X - Vector128.Create(e.A.X)) * Vector128.Create(e.N.X) + (rays.Y - Vector128.Create(e.A.Y)) * Vector128.Create(e.N.Y)
                + (rays.Z - Vector128.Create(e.A.Z)) * Vector128.Create(e.N.Z);
            var t = -from / Vector128.Create(along);
            var miss = Vector128.LessThan(t, Vector128.Create(-MissSlack)) | Vector128.GreaterThan(t, reach + Vector128.Create(MissSlack));
            var px = rays.X + Vector128.Create(dir.D.X) * t;
            var py = rays.Y + Vector128.Create(dir.D.Y) * t;
            var pz = rays.Z + Vector128.Create(dir.D.Z) * t;
            miss |= LaneOutside(e.InAB, e.A, e.LimitAB, px, py, pz) | LaneOutside(e.InBC, e.B, e.LimitBC, px, py, pz)
                | LaneOutside(e.InCA, e.C, e.LimitCA, px, py, pz);
            pass = Vector128.AndNot(pass, miss);
        }
        uint bits = pass.ExtractMostSignificantBits();
        if (bits == 0) return;
        if (!accept(e.Collider!)) return;
        for (int i = 0; i < n; i++)
        {
            if ((bits & (1u << i)) == 0) continue;
            if (!PhysicsWorld.Closer(e.Shape!, origins[i], dir.D, maxDistances[i], ref best[i], ref bestNormal[i], ref bestLambda[i]) && e.Flat)
                CloserOnEdge(e, origins[i], dir.D, maxDistances[i], ref best[i], ref bestNormal[i], ref bestLambda[i]);
        }
    }

    private static float Reach(int i, int n, ReadOnlySpan<float> maxDistances, float[] bestLambda) =>
        i < n ? MathF.Min(maxDistances[i], bestLambda[i]) : 0f;

    // PaddedSlab for four rays: all ones in a lane whose ray is still inside the slabs
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> LaneSlab(float min, float max, Vector128<float> o, bool parallel, float inv,
        ref Vector128<float> enter, ref Vector128<float> exit)
    {
        if (parallel) return Vector128.GreaterThanOrEqual(o, Vector128.Create(min)) & Vector128.LessThanOrEqual(o, Vector128.Create(max));
        var t0 = (Vector128.Create(min) - o) * Vector128.Create(inv);
        var t1 = (Vector128.Create(max) - o) * Vector128.Create(inv);
        var swap = Vector128.GreaterThan(t0, t1);
        var first = Vector128.ConditionalSelect(swap, t1, t0);
        var last = Vector128.ConditionalSelect(swap, t0, t1);
        enter = Vector128.ConditionalSelect(Vector128.GreaterThan(first, enter), first, enter);
        exit = Vector128.ConditionalSelect(Vector128.LessThan(last, exit), last, exit);
        return Vector128.LessThanOrEqual(enter, exit);
    }

    // Outside for four points
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> LaneOutside(in JVector inward, in JVector a, float limit, Vector128<float> px, Vector128<float> py, Vector128<float> pz) =>
        Vector128.LessThan((px - Vector128.Create(a.X)) * Vector128.Create(inward.X) + (py - Vector128.Create(a.Y)) * Vector128.Create(inward.Y)
            + (pz - Vector128.Create(a.Z)) * Vector128.Create(inward.Z), Vector128.Create(limit));

    private static void TestMany(ref Entry e, ReadOnlySpan<JVector> origins, in RayDir dir, ReadOnlySpan<float> maxDistances,
        Func<Collider, bool> accept, RigidBodyShape?[] best, JVector[] bestNormal, float[] bestLambda)
    {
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
        float reach = MathF.Min(maxDistance, bestLambda);
        if (!MeetsPadded(e.Lo, e.Hi, origin, dir, reach)) return false;
        if (e.Flat && MissesTriangle(e, JVector.Dot(e.N, dir.D), origin, dir.D, reach)) return false;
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
