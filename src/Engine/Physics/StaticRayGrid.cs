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
    public const float CellSize = 8f;
    /// <summary>Cells a shape may cover before it moves to the list of large shapes.</summary>
    private const int MaxCellsPerShape = 64;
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
    }

    private Entry[] _entries = new Entry[256];
    private int _count;
    private readonly Stack<int> _free = new();
    private readonly Dictionary<RigidBodyShape, int> _byShape = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, List<int>> _cells = new();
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
        long cells = (long)(e.X1 - e.X0 + 1) * (e.Z1 - e.Z0 + 1);
        e.Large = cells > MaxCellsPerShape || !float.IsFinite(box.Min.X + box.Max.X + box.Min.Z + box.Max.Z);
        if (e.Large) _large.Add(index);
        else
            for (int x = e.X0; x <= e.X1; x++)
                for (int z = e.Z0; z <= e.Z1; z++)
                {
                    long key = Key(x, z);
                    if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<int>(8);
                    list.Add(index);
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
                    if (_cells.TryGetValue(Key(x, z), out var list)) list.Remove(index);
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
        int x0 = Math.Min(Cell(origin.X), Cell(end.X)), x1 = Math.Max(Cell(origin.X), Cell(end.X));
        int z0 = Math.Min(Cell(origin.Z), Cell(end.Z)), z1 = Math.Max(Cell(origin.Z), Cell(end.Z));
        bool found = false;
        foreach (int index in _large) found |= Test(index, origin, dir, maxDistance, accept, ref best, ref bestNormal, ref bestLambda);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list)) continue;
                foreach (int index in list) found |= Test(index, origin, dir, maxDistance, accept, ref best, ref bestNormal, ref bestLambda);
            }
        return found;
    }

    private bool Test(int index, in JVector origin, in JVector dir, float maxDistance, Func<Collider, bool> accept,
        ref RigidBodyShape? best, ref JVector bestNormal, ref float bestLambda)
    {
        ref var e = ref _entries[index];
        if (e.Stamp == _stamp) return false;
        e.Stamp = _stamp;
        if (!RayMeetsBox(e.Box, origin, dir, MathF.Min(maxDistance, bestLambda))) return false;
        if (!accept(e.Collider!)) return false;
        return PhysicsWorld.Closer(e.Shape!, origin, dir, maxDistance, ref best, ref bestNormal, ref bestLambda);
    }

    /// <summary>Slab test of the ray's segment from the origin to the distance against the box.</summary>
    internal static bool RayMeetsBox(in JBoundingBox box, in JVector o, in JVector d, float length)
    {
        float enter = 0f, exit = length;
        return Slab(box.Min.X, box.Max.X, o.X, d.X, ref enter, ref exit)
            && Slab(box.Min.Y, box.Max.Y, o.Y, d.Y, ref enter, ref exit)
            && Slab(box.Min.Z, box.Max.Z, o.Z, d.Z, ref enter, ref exit);
    }

    private static bool Slab(float min, float max, float o, float d, ref float enter, ref float exit)
    {
        // a small pad keeps rays that graze a flat box (a level road triangle) in
        const float Pad = 1e-3f;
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
