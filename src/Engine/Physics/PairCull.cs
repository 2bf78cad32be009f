using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kovir.Engine.Physics;

/// <summary>
/// Skips collision tests that cannot find anything. Jitter sweeps every CCD body against every shape its swept box
/// touches (a kart above the road touches dozens of road triangles each step) and runs an overlap test on every
/// pair whose boxes touch, and discards the misses. A pair is skipped here only when a bound proves the two stay
/// more than <see cref="Margin"/> apart (over the whole step for a sweep, at the current poses for an overlap test):
/// the moving shape keeps to one side of a still triangle's plane, or the two swept boxes stay apart, or the two
/// shapes stay apart along the line between their boxes or along a body axis of either. A sweep reports a hit only
/// within 0.0001 and the overlap test only on overlap, so a skipped pair is one that would have added no contact,
/// and the simulation is the same as without the cull.
/// </summary>
internal sealed class PairCull
{
    /// <summary>Clearance beyond which a pair is skipped; far above the sweep's hit tolerance and float noise.</summary>
    private const float Margin = 0.01f;

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
    private static extern bool IsDiscoveringCcdContacts(World world);

    private readonly World _world;
    private readonly bool _available;
    private float _dt;

    public PairCull(World world)
    {
        _world = world;
        try
        {
            _ = IsDiscoveringCcdContacts(world);
            _available = true;
        }
        catch (MissingMethodException)
        {
            EngineLog.Warning("This physics build does not expose its CCD pass; collision pairs are not culled.");
        }
    }

    /// <summary>The step length the sweeps of the coming step use at most.</summary>
    public float StepDt { get; set; }

    /// <summary>
    /// True for a pair that provably stays apart: in Jitter's CCD pass over the whole step (its sweep would miss),
    /// in the narrow phase at the current poses (its overlap test would find nothing).
    /// </summary>
    public bool Skips(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!_available) return false;
        bool sweep = IsDiscoveringCcdContacts(_world);
        _dt = sweep ? StepDt : 0f;
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
        if (a.RigidBody == null || b.RigidBody == null) return false;
        bool skip = b is TriangleShape tb && IsStill(b.RigidBody) ? ClearOfTriangle(a, tb)
            : a is TriangleShape ta && IsStill(a.RigidBody) ? ClearOfTriangle(b, ta)
            : ClearOfEachOther(a, b);
        if (skip)
        {
            if (sweep) _skippedSweeps++;
            else _skippedOverlaps++;
        }
        return skip;
    }

    private long _skippedSweeps, _skippedOverlaps;

    /// <summary>Tests skipped so far.</summary>
    public (long sweeps, long overlaps) Skipped => (_skippedSweeps, _skippedOverlaps);

    private static bool IsStill(RigidBody body)
    {
        ref readonly RigidBodyData d = ref body.Data;
        return d.MotionType == MotionType.Static && d.Velocity == JVector.Zero && d.AngularVelocity == JVector.Zero;
    }

    /// <summary>A shape's motion over the step: its box at the start, its translation, and how far rotation moves any of its points.</summary>
    private struct Motion
    {
        public JVector Min, Max, Move;
        public float Turn;
    }

    // the tests of one shape come in runs (a CCD shape's candidates, the pairs of the karts): the motion of the last
    // few shapes is kept while their bodies stay as they were
    private struct Cached
    {
        public RigidBodyShape? Shape;
        public JVector Position, Velocity, Angular;
        public JQuaternion Orientation;
        public float Dt;
        public Motion Motion;
    }

    private readonly Cached[] _cache = new Cached[8];
    private int _nextSlot;

    private Motion MotionOf(RigidBodyShape shape)
    {
        ref readonly RigidBodyData d = ref shape.RigidBody.Data;
        for (int i = 0; i < _cache.Length; i++)
        {
            ref var e = ref _cache[i];
            if (ReferenceEquals(e.Shape, shape) && e.Position == d.Position && e.Velocity == d.Velocity
                && e.Angular == d.AngularVelocity && e.Orientation == d.Orientation && e.Dt == _dt)
                return e.Motion;
        }
        var m = Uncached(shape);
        ref var slot = ref _cache[_nextSlot];
        _nextSlot = (_nextSlot + 1) % _cache.Length;
        slot = new Cached { Shape = shape, Position = d.Position, Velocity = d.Velocity, Angular = d.AngularVelocity, Orientation = d.Orientation, Dt = _dt, Motion = m };
        return m;
    }

    private static (JVector min, JVector max) Swept(in Motion m, float grow)
    {
        var g = new JVector(m.Turn + grow);
        return (m.Min + JVector.Min(m.Move, JVector.Zero) - g, m.Max + JVector.Max(m.Move, JVector.Zero) + g);
    }

    private static bool Apart(in JVector minA, in JVector maxA, in JVector minB, in JVector maxB) =>
        minB.X > maxA.X || minB.Y > maxA.Y || minB.Z > maxA.Z || maxB.X < minA.X || maxB.Y < minA.Y || maxB.Z < minA.Z;

    /// <summary>The (lowest, highest) projection of a shape on a unit direction at its start pose.</summary>
    private static (float low, float high) Extent(RigidBodyShape shape, in JVector n)
    {
        ref readonly RigidBodyData d = ref shape.RigidBody.Data;
        var local = JVector.ConjugatedTransform(n, d.Orientation);
        shape.SupportMap(local, out var up);
        shape.SupportMap(-local, out var down);
        float centre = JVector.Dot(n, d.Position);
        return (centre + JVector.Dot(local, down), centre + JVector.Dot(local, up));
    }

    private bool ClearOfTriangle(RigidBodyShape moving, TriangleShape triangle)
    {
        var motion = MotionOf(moving);

        // the swept box stays clear of the triangle's box (Jitter keeps it, a little larger than the triangle)
        var (min, max) = Swept(motion, Margin);
        var box = triangle.WorldBoundingBox;
        if (Apart(min, max, box.Min, box.Max)) return true;
        triangle.GetWorldVertices(out var a, out var b, out var c);

        // or the shape keeps to one side of the triangle's plane
        var n = JVector.Cross(b - a, c - a);
        float len = n.Length();
        if (!(len > 1e-6f)) return false;
        n *= 1f / len;
        var (low, high) = Extent(moving, n);
        float plane = JVector.Dot(n, a), drift = JVector.Dot(n, motion.Move);
        low += MathF.Min(0f, drift) - motion.Turn - plane;
        high += MathF.Max(0f, drift) + motion.Turn - plane;
        return low > Margin || high < -Margin;
    }

    private bool ClearOfEachOther(RigidBodyShape a, RigidBodyShape b)
    {
        var ma = MotionOf(a);
        var mb = MotionOf(b);
        var (minA, maxA) = Swept(ma, Margin * 0.5f);
        var (minB, maxB) = Swept(mb, Margin * 0.5f);
        if (Apart(minA, maxA, minB, maxB)) return true;

        // or they stay apart along the line between their boxes, or along a body axis of either
        var axis = (mb.Min + mb.Max - ma.Min - ma.Max) * 0.5f;
        float len = axis.Length();
        if (len > 1e-4f && ApartAlong(a, b, ma, mb, axis * (1f / len))) return true;
        ref readonly RigidBodyData da = ref a.RigidBody.Data;
        ref readonly RigidBodyData db = ref b.RigidBody.Data;
        return ApartAlong(a, b, ma, mb, JVector.Transform(JVector.UnitX, da.Orientation))
            || ApartAlong(a, b, ma, mb, JVector.Transform(JVector.UnitY, da.Orientation))
            || ApartAlong(a, b, ma, mb, JVector.Transform(JVector.UnitZ, da.Orientation))
            || ApartAlong(a, b, ma, mb, JVector.Transform(JVector.UnitX, db.Orientation))
            || ApartAlong(a, b, ma, mb, JVector.Transform(JVector.UnitY, db.Orientation))
            || ApartAlong(a, b, ma, mb, JVector.Transform(JVector.UnitZ, db.Orientation));
    }

    /// <summary>Whether the two shapes stay more than the margin apart along a unit axis for the whole step.</summary>
    private static bool ApartAlong(RigidBodyShape a, RigidBodyShape b, in Motion ma, in Motion mb, in JVector axis)
    {
        var (lowA, highA) = Extent(a, axis);
        var (lowB, highB) = Extent(b, axis);
        float closing = JVector.Dot(mb.Move - ma.Move, axis);
        float turns = ma.Turn + mb.Turn;
        return lowB - highA + MathF.Min(0f, closing) - turns > Margin
            || lowA - highB + MathF.Min(0f, -closing) - turns > Margin;
    }

    private Motion Uncached(RigidBodyShape shape)
    {
        ref readonly RigidBodyData d = ref shape.RigidBody.Data;
        shape.CalculateBoundingBox(d.Orientation, d.Position, out var box);
        // rotation about the body's position moves no point farther than |w| dt times the reach of the box
        float extent = JVector.Max(JVector.Abs(box.Min - d.Position), JVector.Abs(box.Max - d.Position)).Length();
        return new Motion { Min = box.Min, Max = box.Max, Move = d.Velocity * _dt, Turn = d.AngularVelocity.Length() * _dt * extent };
    }
}
