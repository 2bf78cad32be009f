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

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodies")]
    private static extern ref List<RigidBody> CcdBodies(World world);

    private readonly World _world;
    private readonly bool _available, _ccdBodiesKnown;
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
        try
        {
            _ = CcdBodies(world);
            _ccdBodiesKnown = true;
        }
        catch (MissingFieldException)
        {
        }
    }

    /// <summary>Whether Jitter is in its continuous pass.</summary>
    public bool InCcdPass => _available && IsDiscoveringCcdContacts(_world);

    /// <summary>
    /// Whether Jitter's continuous pass will touch the tree only through its queries this step: it re-inserts the
    /// shapes of a body whose CCD was switched off during the pass, and none is waiting for that.
    /// </summary>
    public bool CcdPassOnlyQueries()
    {
        if (!_available || !_ccdBodiesKnown) return false;
        var bodies = CcdBodies(_world);
        for (int i = 0; i < bodies.Count; i++)
            if (!bodies[i].EnableCcd) return false;
        return true;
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
        // by exact type, which is a compare where "is" walks the other shape's base classes: a triangle of some
        // subclass goes to the general test, a proof all the same
        bool skip = b.GetType() == typeof(TriangleShape) && IsStill(b.RigidBody) ? ClearOfTriangle(a, Unsafe.As<TriangleShape>(b))
            : a.GetType() == typeof(TriangleShape) && IsStill(a.RigidBody) ? ClearOfTriangle(b, Unsafe.As<TriangleShape>(a))
            : ClearOfEachOther(a, b);
        if (skip)
        {
            if (sweep) _skippedSweeps++;
            else _skippedOverlaps++;
        }
        return skip;
    }

    /// <summary>
    /// True while Jitter sweeps a pair of dynamic bodies that cannot pass through each other within the step: their
    /// relative travel (rotation included) stays under half the thinnest half-size of either shape. Two karts are
    /// such a pair; the step's regular contact test meets them, and the sweep (the dearest test there is) can be left out.
    /// </summary>
    public bool SweepNeedless(RigidBodyShape a, RigidBodyShape b)
    {
        if (!InCcdPass) return false;
        if (a.RigidBody == null || b.RigidBody == null) return false;
        if (a.RigidBody.Data.MotionType != MotionType.Dynamic || b.RigidBody.Data.MotionType != MotionType.Dynamic) return false;
        _dt = StepDt;
        var ma = MotionOf(a);
        ref readonly var mb = ref MotionOf(b);
        float travel = (ma.Move - mb.Move).Length() + ma.Turn + mb.Turn;
        return travel < 0.5f * MathF.Min(ma.Thinnest, mb.Thinnest);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_WorldBoundingBox")]
    private static extern void SetWorldBox(Shape shape, JBoundingBox box);

    /// <summary>
    /// Shrinks the boxes of moving CCD bodies' shapes before a step. Jitter grows such a box by the body's speed
    /// times the step on every side (a kart's box sinks into the road below it), and both the step's overlap pairs
    /// and its sweep candidates are the proxies that box touches. The box is cut to where the shape can go over the
    /// step (its travel one way, its turn and twice the margin round it). What the cut leaves out is either more
    /// than the margin away from the shape's present pose, or out of reach of the shape's sweep over the step while
    /// itself still or held in a box that bounds its own sweep: a pair the cull would refuse or a test that finds
    /// nothing; the pairs left keep their order. Only a box that is Jitter's swept box for the coming step is cut,
    /// and none that a moving shape without such a box could reach over the step.
    /// </summary>
    public void TightenSweptBoxes(List<Rigidbody> bodies)
    {
        if (!_available) return;
        _dt = StepDt;
        _cuts.Clear();
        _movers.Clear();
        foreach (var rb in bodies)
        {
            var body = rb.Body;
            if (body == null) continue;
            ref readonly RigidBodyData d = ref body.Data;
            if (!body.EnableCcd || d.MotionType != MotionType.Dynamic || !d.IsActive) continue;
            var shapes = body.Shapes;
            for (int i = 0; i < shapes.Count; i++)
            {
                var shape = shapes[i];
                ref readonly var motion = ref MotionOf(shape);
                var box = shape.WorldBoundingBox;
                var (jitterMin, jitterMax) = JitterSwept(motion, d, StepDt);
                if (box.Min == jitterMin && box.Max == jitterMax) _cuts.Add((shape, Swept(motion, 2f * Margin)));
            }
        }
        if (_cuts.Count == 0) return;
        foreach (var rb in bodies)
        {
            var body = rb.Body;
            if (body == null) continue;
            ref readonly RigidBodyData d = ref body.Data;
            if (d.Velocity == JVector.Zero && d.AngularVelocity == JVector.Zero) continue;
            var shapes = body.Shapes;
            for (int i = 0; i < shapes.Count; i++)
            {
                var shape = shapes[i];
                if (IsCut(shape)) continue;
                // the present box grown by the farthest any of its points goes over the step
                var box = shape.WorldBoundingBox;
                float reach = Reach(box.Min, box.Max, d.Position);
                var grow = new JVector((d.Velocity.Length() + d.AngularVelocity.Length() * reach) * StepDt + 2f * Margin);
                _movers.Add((box.Min - grow, box.Max + grow));
            }
        }
        foreach (var (shape, (min, max)) in _cuts)
        {
            var box = shape.WorldBoundingBox;
            bool reached = false;
            foreach (var (moverMin, moverMax) in _movers)
                if (!Apart(box.Min, box.Max, moverMin, moverMax)) { reached = true; break; }
            if (reached) continue;
            var cut = new JBoundingBox(JVector.Max(box.Min, min), JVector.Min(box.Max, max));
            if (cut.Min == box.Min && cut.Max == box.Max) continue;
            SetWorldBox(shape, cut);
            _tightened++;
        }
    }

    private bool IsCut(RigidBodyShape shape)
    {
        foreach (var (s, _) in _cuts)
            if (ReferenceEquals(s, shape)) return true;
        return false;
    }

    // sized for a race's karts and moving pieces, so that a step never grows them
    private readonly List<(RigidBodyShape shape, (JVector min, JVector max) reach)> _cuts = new(32);
    private readonly List<(JVector min, JVector max)> _movers = new(512);
    private long _tightened;

    /// <summary>Shape boxes cut before a step so far.</summary>
    public long Tightened => _tightened;

    // the box Jitter gives a CCD shape for a step of dt, worked out as Jitter does
    private static (JVector min, JVector max) JitterSwept(in Motion m, in RigidBodyData d, float dt)
    {
        JVector min = m.Min, max = m.Max;
        var w = d.AngularVelocity;
        float speed = w.Length();
        if (speed > 0f)
        {
            float reach = Reach(min, max, d.Position);
            var grow = reach * MathF.Min(dt, 2f / speed) * new JVector(MathF.Sqrt(w.Y * w.Y + w.Z * w.Z),
                MathF.Sqrt(w.X * w.X + w.Z * w.Z), MathF.Sqrt(w.X * w.X + w.Y * w.Y));
            min = JVector.Max(min - grow, d.Position - new JVector(reach));
            max = JVector.Min(max + grow, d.Position + new JVector(reach));
        }
        float travel = dt * d.Velocity.Length();
        min -= new JVector(travel);
        max += new JVector(travel);
        return (min, max);
    }

    private long _skippedSweeps, _skippedOverlaps;

    /// <summary>Tests skipped so far.</summary>
    public (long sweeps, long overlaps) Skipped => (_skippedSweeps, _skippedOverlaps);

    // the road's body, found still in this step: a static body keeps its motion through the step
    private RigidBody? _stillBody;
    private int _stillStep;

    private bool IsStill(RigidBody body)
    {
        if (_step != 0 && _stillStep == _step && ReferenceEquals(body, _stillBody)) return true;
        ref readonly RigidBodyData d = ref body.Data;
        bool still = d.MotionType == MotionType.Static && d.Velocity == JVector.Zero && d.AngularVelocity == JVector.Zero;
        if (still)
        {
            _stillBody = body;
            _stillStep = _step;
        }
        return still;
    }

    /// <summary>A shape's motion over the step: its box at the start, its translation, and how far rotation moves any of its points.</summary>
    private struct Motion
    {
        public JVector Min, Max, Move;
        public float Turn;
        /// <summary>A box in the body's axes that holds the shape over the whole step (margin included): centre, axes, half sizes.</summary>
        public JVector Center, AxisX, AxisY, AxisZ, Half;
        /// <summary>The smallest half-size of the shape along its body's axes.</summary>
        public float Thinnest;
        /// <summary>The box swept over the step, grown by the margin.</summary>
        public JVector SweptMin, SweptMax;
    }

    // the tests of one shape come in runs (a CCD shape's candidates, the pairs of the karts): the motion of the last
    // few shapes is kept while their bodies stay as they were
    private struct Cached
    {
        public JVector Position, Velocity, Angular;
        public JQuaternion Orientation;
        public Motion Motion;
        public Extents Local;
    }

    /// <summary>A shape's box in its body's axes (centre, half sizes): fixed for the shape.</summary>
    private struct Extents
    {
        public JVector Center, Half;
    }

    private static Extents LocalExtents(RigidBodyShape shape)
    {
        shape.SupportMap(JVector.UnitX, out var px); shape.SupportMap(-JVector.UnitX, out var nx);
        shape.SupportMap(JVector.UnitY, out var py); shape.SupportMap(-JVector.UnitY, out var ny);
        shape.SupportMap(JVector.UnitZ, out var pz); shape.SupportMap(-JVector.UnitZ, out var nz);
        return new Extents
        {
            Center = new JVector(px.X + nx.X, py.Y + ny.Y, pz.Z + nz.Z) * 0.5f,
            Half = new JVector(px.X - nx.X, py.Y - ny.Y, pz.Z - nz.Z) * 0.5f,
        };
    }

    // a step's pairs come in hash order, so the shapes of all the karts interleave: the cache holds them all, each
    // for both step lengths; the keys sit apart from the entries, so a lookup reads a few lines of memory
    private const int CacheSize = 32;
    private readonly Cached[] _cache = new Cached[CacheSize];
    private readonly RigidBodyShape?[] _cachedShape = new RigidBodyShape?[CacheSize];
    private readonly float[] _cachedDt = new float[CacheSize];
    private int _nextSlot, _lastHit;

    // the step whose entries are known to hold (0: none); an entry checked in it stays valid until the step ends
    private readonly int[] _cachedStep = new int[CacheSize];
    private int _step, _stepCount;

    /// <summary>
    /// Starts a stretch in which no body moves and no velocity changes: from after the pre-step writes to the end of
    /// the collision search (the overlap pass and one continuous pass only find contacts). Within it an entry checked
    /// once is not compared again.
    /// </summary>
    public void BeginStep(bool singleContinuousPass)
    {
        _step = 0;
        if (!singleContinuousPass) return;
        // 0 stays "none", also after a wrap
        _stepCount = _stepCount == int.MaxValue ? 1 : _stepCount + 1;
        _step = _stepCount;
    }

    /// <summary>Ends the stretch of <see cref="BeginStep"/>: the solver moves the bodies.</summary>
    public void EndStep()
    {
        _step = 0;
        // the table holds a mesh's planes only as long as the mesh lives
        _lastMesh = null;
        _lastPlanes = null;
    }

    /// <summary>The shape's motion over the coming <see cref="_dt"/>; the reference holds until the next call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref readonly Motion MotionOf(RigidBodyShape shape)
    {
        // a CCD shape's candidates come in a run: the entry of the last call, checked in this step
        int last = _lastHit;
        if (_step != 0 && ReferenceEquals(_cachedShape[last], shape) && _cachedDt[last] == _dt && _cachedStep[last] == _step)
            return ref _cache[last].Motion;
        return ref Lookup(shape);
    }

    // where the entry of a shape (by the low bits of its id) and step length was last found: a guess, checked
    private readonly byte[] _hint = new byte[2 * HintShapes];
    private const int HintShapes = 64;

    private bool Holds(int slot, RigidBodyShape shape) => ReferenceEquals(_cachedShape[slot], shape) && _cachedDt[slot] == _dt;

    private ref readonly Motion Lookup(RigidBodyShape shape)
    {
        // one entry per shape and step length (a step tests its overlaps at once and its sweeps over dt)
        int h = ((int)shape.ShapeId & (HintShapes - 1)) << 1 | (_dt != 0f ? 1 : 0);
        int i = _hint[h];
        if (!Holds(i, shape))
        {
            i = -1;
            for (int k = 0; k < CacheSize; k++)
            {
                int j = (_lastHit + k) & (CacheSize - 1);
                if (Holds(j, shape)) { i = j; break; }
            }
        }
        if (i >= 0)
        {
            ref var e = ref _cache[i];
            _lastHit = i;
            _hint[h] = (byte)i;
            if (_step != 0 && _cachedStep[i] == _step) return ref e.Motion;
            ref readonly RigidBodyData d = ref shape.RigidBody.Data;
            if (e.Position != d.Position || e.Velocity != d.Velocity || e.Angular != d.AngularVelocity
                || e.Orientation != d.Orientation)
                Refresh(ref e, shape, d);
            _cachedStep[i] = _step;
            return ref e.Motion;
        }
        int slot = _nextSlot;
        _lastHit = slot;
        _hint[h] = (byte)slot;
        _nextSlot = (slot + 1) & (CacheSize - 1);
        _cachedShape[slot] = shape;
        _cachedDt[slot] = _dt;
        _cachedStep[slot] = _step;
        ref var fresh = ref _cache[slot];
        // the shape's own extents are worked out again only for a new shape
        fresh.Local = LocalExtents(shape);
        Refresh(ref fresh, shape, shape.RigidBody.Data);
        return ref fresh.Motion;
    }

    private void Refresh(ref Cached e, RigidBodyShape shape, in RigidBodyData d)
    {
        e.Position = d.Position;
        e.Velocity = d.Velocity;
        e.Angular = d.AngularVelocity;
        e.Orientation = d.Orientation;
        e.Motion = Uncached(shape, e.Local);
    }

    private static (JVector min, JVector max) Swept(in Motion m, float grow)
    {
        var g = new JVector(m.Turn + grow);
        return (m.Min + JVector.Min(m.Move, JVector.Zero) - g, m.Max + JVector.Max(m.Move, JVector.Zero) + g);
    }

    /// <summary>The farthest a corner of the box lies from the point.</summary>
    private static float Reach(in JVector min, in JVector max, in JVector at) =>
        JVector.Max(JVector.Abs(min - at), JVector.Abs(max - at)).Length();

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

    /// <summary>A triangle's plane in the world: its normal and first corner at its body's pose.</summary>
    private struct Plane
    {
        public JVector Normal, Corner;
        public int Version;
    }

    /// <summary>
    /// The world planes of a static mesh's triangles, worked out on a triangle's first test at the body's present
    /// pose and kept until the body moves: nearly every test of a kart against the road ends at the plane.
    /// </summary>
    private sealed class MeshPlanes(int count)
    {
        public readonly Plane[] Planes = new Plane[count];
        public RigidBody? Body;
        public JVector Position;
        public JQuaternion Orientation;
        // the planes whose version is this one hold; the step in which the pose was last checked (0: none)
        public int Version = 1, Step;
    }

    // made with the mesh's collider, so a race never allocates them; gone with the mesh
    private readonly ConditionalWeakTable<TriangleMesh, MeshPlanes> _meshPlanes = new();
    private TriangleMesh? _lastMesh;
    private MeshPlanes? _lastPlanes;

    /// <summary>Keeps room for the planes of a static mesh's triangles.</summary>
    public void AddMesh(TriangleMesh mesh) => _meshPlanes.TryAdd(mesh, new MeshPlanes(mesh.Indices.Length));

    /// <summary>The triangle's world normal and first corner, the same values as worked out on the spot.</summary>
    private void PlaneOf(TriangleShape triangle, out JVector normal, out JVector corner)
    {
        var mesh = triangle.Mesh;
        if (!ReferenceEquals(mesh, _lastMesh))
        {
            _meshPlanes.TryGetValue(mesh, out _lastPlanes);
            _lastMesh = mesh;
        }
        var planes = _lastPlanes;
        if (planes == null)
        {
            ref readonly RigidBodyData d = ref triangle.RigidBody.Data;
            ref readonly var t = ref mesh.Indices[triangle.Index];
            normal = JVector.Transform(t.Normal, d.Orientation);
            corner = JVector.Transform(mesh.Vertices[t.IndexA], d.Orientation) + d.Position;
            return;
        }
        // a static body keeps its pose through a step: once checked in it, it holds for the rest
        if (_step == 0 || planes.Step != _step || !ReferenceEquals(planes.Body, triangle.RigidBody))
        {
            ref readonly RigidBodyData still = ref triangle.RigidBody.Data;
            if (!ReferenceEquals(planes.Body, triangle.RigidBody) || planes.Position != still.Position || planes.Orientation != still.Orientation)
            {
                planes.Body = triangle.RigidBody;
                planes.Position = still.Position;
                planes.Orientation = still.Orientation;
                if (++planes.Version == 0)
                {
                    Array.Clear(planes.Planes);
                    planes.Version = 1;
                }
            }
            planes.Step = _step;
        }
        ref var p = ref planes.Planes[triangle.Index];
        if (p.Version != planes.Version)
        {
            // the pose the planes were checked against
            ref readonly RigidBodyData still = ref triangle.RigidBody.Data;
            ref readonly var t = ref mesh.Indices[triangle.Index];
            p.Normal = JVector.Transform(t.Normal, still.Orientation);
            p.Corner = JVector.Transform(mesh.Vertices[t.IndexA], still.Orientation) + still.Position;
            p.Version = planes.Version;
        }
        normal = p.Normal;
        corner = p.Corner;
    }

    private bool ClearOfTriangle(RigidBodyShape moving, TriangleShape triangle)
    {
        ref readonly var motion = ref MotionOf(moving);

        // the swept box stays clear of the triangle's box (Jitter keeps it, a little larger than the triangle)
        var box = triangle.WorldBoundingBox;
        if (Apart(motion.SweptMin, motion.SweptMax, box.Min, box.Max)) return true;

        // or the box that holds the shape over the step keeps to one side of the triangle's plane: a kart over
        // the road settles here, with the plane kept from the triangle's earlier tests
        PlaneOf(triangle, out var normal, out var corner);
        float reach = MathF.Abs(JVector.Dot(normal, motion.AxisX)) * motion.Half.X
            + MathF.Abs(JVector.Dot(normal, motion.AxisY)) * motion.Half.Y
            + MathF.Abs(JVector.Dot(normal, motion.AxisZ)) * motion.Half.Z;
        if (MathF.Abs(JVector.Dot(normal, motion.Center - corner)) > reach) return true;

        triangle.GetWorldVertices(out var a, out var b, out var c);

        // or the triangle misses the box (in the body's axes) that holds the shape over the step
        if (TriangleMissesBox(motion, a, b, c)) return true;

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
        ref readonly var mb = ref MotionOf(b);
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

    private Motion Uncached(RigidBodyShape shape, in Extents local)
    {
        ref readonly RigidBodyData d = ref shape.RigidBody.Data;
        shape.CalculateBoundingBox(d.Orientation, d.Position, out var box);
        // rotation about the body's position moves no point farther than |w| dt times the reach of the box
        float extent = Reach(box.Min, box.Max, d.Position);
        var m = new Motion { Min = box.Min, Max = box.Max, Move = d.Velocity * _dt, Turn = d.AngularVelocity.Length() * _dt * extent };

        // the shape's extent along its body's axes at the start, grown by the step's travel, the turn and the margin
        var localCenter = local.Center;
        var localHalf = local.Half;
        m.Thinnest = MathF.Min(localHalf.X, MathF.Min(localHalf.Y, localHalf.Z));
        m.AxisX = JVector.Transform(JVector.UnitX, d.Orientation);
        m.AxisY = JVector.Transform(JVector.UnitY, d.Orientation);
        m.AxisZ = JVector.Transform(JVector.UnitZ, d.Orientation);
        m.Center = d.Position + JVector.Transform(localCenter, d.Orientation) + m.Move * 0.5f;
        float grow = m.Turn + Margin;
        m.Half = new JVector(
            localHalf.X + MathF.Abs(JVector.Dot(m.Move, m.AxisX)) * 0.5f + grow,
            localHalf.Y + MathF.Abs(JVector.Dot(m.Move, m.AxisY)) * 0.5f + grow,
            localHalf.Z + MathF.Abs(JVector.Dot(m.Move, m.AxisZ)) * 0.5f + grow);
        (m.SweptMin, m.SweptMax) = Swept(m, Margin);
        return m;
    }

    /// <summary>Separating-axis test of a triangle against the motion's box: the box's axes, the triangle's normal and the nine edge crosses.</summary>
    private static bool TriangleMissesBox(in Motion m, in JVector a, in JVector b, in JVector c)
    {
        // the corners in the box's frame
        var da = a - m.Center; var db = b - m.Center; var dc = c - m.Center;
        var v0 = new JVector(JVector.Dot(da, m.AxisX), JVector.Dot(da, m.AxisY), JVector.Dot(da, m.AxisZ));
        var v1 = new JVector(JVector.Dot(db, m.AxisX), JVector.Dot(db, m.AxisY), JVector.Dot(db, m.AxisZ));
        var v2 = new JVector(JVector.Dot(dc, m.AxisX), JVector.Dot(dc, m.AxisY), JVector.Dot(dc, m.AxisZ));
        var h = m.Half;

        if (Min3(v0.X, v1.X, v2.X) > h.X || Max3(v0.X, v1.X, v2.X) < -h.X) return true;
        if (Min3(v0.Y, v1.Y, v2.Y) > h.Y || Max3(v0.Y, v1.Y, v2.Y) < -h.Y) return true;
        if (Min3(v0.Z, v1.Z, v2.Z) > h.Z || Max3(v0.Z, v1.Z, v2.Z) < -h.Z) return true;

        var e0 = v1 - v0; var e1 = v2 - v1; var e2 = v0 - v2;
        var n = JVector.Cross(e0, e1);
        float rn = h.X * MathF.Abs(n.X) + h.Y * MathF.Abs(n.Y) + h.Z * MathF.Abs(n.Z);
        if (MathF.Abs(JVector.Dot(n, v0)) > rn) return true;

        return EdgeAxesSeparate(e0, v0, v1, v2, h) || EdgeAxesSeparate(e1, v0, v1, v2, h) || EdgeAxesSeparate(e2, v0, v1, v2, h);
    }

    private static bool EdgeAxesSeparate(in JVector e, in JVector v0, in JVector v1, in JVector v2, in JVector h)
    {
        // x cross e = (0, -e.z, e.y)
        if (Separates(0f, -e.Z, e.Y, v0, v1, v2, h)) return true;
        // y cross e = (e.z, 0, -e.x)
        if (Separates(e.Z, 0f, -e.X, v0, v1, v2, h)) return true;
        // z cross e = (-e.y, e.x, 0)
        return Separates(-e.Y, e.X, 0f, v0, v1, v2, h);
    }

    private static bool Separates(float ax, float ay, float az, in JVector v0, in JVector v1, in JVector v2, in JVector h)
    {
        float p0 = ax * v0.X + ay * v0.Y + az * v0.Z;
        float p1 = ax * v1.X + ay * v1.Y + az * v1.Z;
        float p2 = ax * v2.X + ay * v2.Y + az * v2.Z;
        float r = h.X * MathF.Abs(ax) + h.Y * MathF.Abs(ay) + h.Z * MathF.Abs(az);
        // a degenerate axis (an edge along a box axis) proves nothing
        if (!(r > 1e-12f)) return false;
        return Min3(p0, p1, p2) > r || Max3(p0, p1, p2) < -r;
    }

    private static float Min3(float a, float b, float c) => MathF.Min(a, MathF.Min(b, c));
    private static float Max3(float a, float b, float c) => MathF.Max(a, MathF.Max(b, c));
}
