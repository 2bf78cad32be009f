using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kovir.Engine.Physics;

/// <summary>
/// The physics of one runtime: a single-threaded Jitter world stepped on the runtime's fixed step, the
/// mapping between our components and Jitter's bodies and shapes, the layer filter, queries, and the
/// trigger and contact bookkeeping. Everything is visited in creation order, so a run repeats exactly.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private static readonly RuntimeLocal<PhysicsWorld?> Worlds = new();

    /// <summary>The physics of the current runtime, created on first use.</summary>
    public static PhysicsWorld Current => For(Runtime.Current);

    /// <summary>The physics of this runtime, created on first use and disposed when the runtime stops.</summary>
    public static PhysicsWorld For(Runtime runtime)
    {
        var world = Worlds.In(runtime);
        if (world == null || world.IsDisposed)
        {
            world = new PhysicsWorld(runtime);
            Worlds.Set(runtime, world);
        }
        return world;
    }

    // sized for a race with its pooled balls, pieces and power-ups, so that a body or collider first woken in the
    // race does not grow them
    private readonly List<Collider> _colliders = new(1024);
    private readonly List<Rigidbody> _bodies = new(256);
    private readonly BodyPark _park;
    private readonly Dictionary<Shape, Collider> _shapeOwner = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, Collider> _shapeById = new();
    private readonly uint[] _ignoreLayers = new uint[32];
    private readonly TriggerTracker _triggers;
    private readonly ContactTracker _contacts;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly List<IDynamicTreeProxy> _query = new();
    private int _serial;
    private bool _dirty;
    private int _filterEpoch;
    // the filter inputs of any collider may have changed since the last refresh (an excluded layer, the matrix, a
    // parent); otherwise only those of the colliders synced since then can have (a new collider, a trigger flag, an owner)
    private bool _filtersDirty = true;
    private readonly List<Collider> _filterQueue = new(64);
    private int _seenLayerChanges = -1;
    private int _rayMask;
    private Rigidbody? _rayIgnore;
    private readonly PairCull _pairCull;
    private readonly CcdRepeats _ccdRepeats;
    private readonly PairSetTrim _pairTrim;
    private readonly TriggerMove _triggerMove;
    // between Jitter's pre-step callback and the end of its walk over the potential pairs
    private bool _walkingPairs;
    private readonly List<Collider> _syncQueue = new();
    private int _seenParentChanges;
    private readonly StaticRayGrid _rayGrid = new();
    // static colliders whose node may have moved since the last step, and those on UI nodes (read every step)
    private readonly List<Collider> _movedStatics = new(), _rectStatics = new();
    private readonly Func<Collider, bool> _rayAccept;

    private PhysicsWorld(Runtime runtime)
    {
        Runtime = runtime;
        World = new World
        {
            BroadPhaseFilter = new LayerFilter(this),
            NarrowPhaseFilter = new TriangleEdgeCollisionFilter(),
            // Jitter's pair set is hashed with a seed that changes from process to process, so its regular mode
            // solves new contacts in an order that does too; this mode sorts them first
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
            // one continuous pass a step: further passes only chase the contacts the first one's response made,
            // and over a few hundred races they left the karts' lap times where they were at a third of the cost
            CcdIterations = 1,
        };
        _triggers = new TriggerTracker(this);
        _contacts = new ContactTracker(this);
        _rayPre = RayPre;
        _rayPost = RayPost;
        _rayAccept = RayAccepts;
        _pairCull = new PairCull(World);
        _ccdRepeats = new CcdRepeats(World);
        _pairTrim = new PairSetTrim(World.DynamicTree);
        _triggerMove = new TriggerMove(World);
        _park = new BodyPark(World);
        World.DynamicTree.Filter = TreeFilter;
        // the walk over the potential pairs runs right after Jitter's pre-step callback and before its continuous
        // pass; the substeps come after both
        World.PreStep += _ => _walkingPairs = Shortcuts && _pairCull.CcdPassOnlyQueries();
        World.PreSubStep += _ => _walkingPairs = false;
        ContactReserve.Fill(World);
        StepReserve.Fill(World);
        runtime.PhysicsStep += Step;
        runtime.Stopped += Dispose;
    }

    public Runtime Runtime { get; }
    /// <summary>The Jitter world underneath; for tools and tests.</summary>
    public World World { get; }
    public bool IsDisposed { get; private set; }
    /// <summary>
    /// The shortcuts that leave the simulation as it is: skipping collision tests that provably find nothing, and
    /// one broadphase refresh per step for a CCD body's velocity writes. Off only to check that they change nothing.
    /// </summary>
    internal bool Shortcuts { get; set; } = true;

    /// <summary>Moved static triggers skip the tree's search for pairs its filter refuses (on by default; off only to compare with Jitter's setters).</summary>
    internal bool DirectTriggerMoves { get; set; } = true;

    /// <summary>Short ray casts go to the grid of static shapes (on by default; off only to compare with the tree).</summary>
    public bool UseRayGrid { get; set; } = true;

    /// <summary>Collision tests skipped so far (sweeps, overlap tests).</summary>
    internal (long sweeps, long overlaps) Skipped => _pairCull.Skipped;

    /// <summary>Repeated meetings of two CCD shapes in a continuous pass so far: refused at once, and swept again.</summary>
    internal (long refused, long metAgain) CcdRepeats => _ccdRepeats.Answered;

    /// <summary>Swept boxes of CCD shapes cut to their step's reach so far.</summary>
    internal long BoxesCut => _pairCull.Tightened;

    /// <summary>
    /// Whether continuous bodies are swept against each other too, however slow their relative motion (on by
    /// default). Off, two bodies that cannot pass through each other within a step meet only in the step's regular
    /// contact test and the sweep, the dearest test there is, is left out; sweeps against static and kinematic
    /// geometry are kept either way. Off changes how touching karts push each other (hard enough to shove one off a
    /// narrow road).
    /// </summary>
    public bool SweepBetweenBodies { get; set; } = true;

    private long _pairsFiltered, _pairsPassed;

    /// <summary>Pairs offered to the collision filter so far (by the contact search and the sweeps), and those let through to a test.</summary>
    public (long offered, long tested) PairCounts => (_pairsFiltered, _pairsPassed);

    /// <summary>Stopwatch ticks spent so far in each stage of our physics step and in the ray casts, by <see cref="PhysicsStage"/>.</summary>
    public long[] StageTicks { get; } = new long[(int)PhysicsStage.Count];

    /// <summary>Ray casts answered so far.</summary>
    public long RayCount { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    public Vector3 Gravity
    {
        get => PhysicsMath.ToV(World.Gravity);
        set => World.Gravity = PhysicsMath.ToJ(value);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Runtime.PhysicsStep -= Step;
        Runtime.Stopped -= Dispose;
        foreach (var c in _colliders) { Unwatch(c); c.Registered = false; c.World = null; c.StaticBody = null; c.Shapes.Clear(); }
        foreach (var b in _bodies) { b.World = null; b.Body = null; }
        _colliders.Clear();
        _bodies.Clear();
        _rayGrid.Clear();
        World.Dispose();
    }

    internal List<Collider> Colliders => _colliders;
    internal List<Rigidbody> Bodies => _bodies;

    // a static body carries its one collider in its tag: the filters and ray tests find it without a lookup
    internal Collider? ColliderOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: Collider own } ? own
        : proxy is Shape s && _shapeOwner.TryGetValue(s, out var c) ? c : null;

    internal Collider? ColliderOf(ulong shapeId) => _shapeById.TryGetValue(shapeId, out var c) ? c : null;

    internal void MarkDirty() => Touch();

    /// <summary>A collider whose owner or shapes may have changed: the next sync looks at it (and at the rest only when it must).</summary>
    internal void QueueSync(Collider c)
    {
        if (!c.SyncQueued)
        {
            c.SyncQueued = true;
            _syncQueue.Add(c);
        }
        Touch();
    }

    /// <summary>Counts structure changes (colliders, bodies, shapes, trigger flags): equal counts, the same structure.</summary>
    internal int StructureVersion { get; private set; }

    // the colliders whose filter inputs this changes are queued for the sync, and from there for the filter refresh
    private void Touch()
    {
        _dirty = true;
        StructureVersion++;
    }

    internal void MarkFiltersDirty() => _filtersDirty = true;

    // ---------------------------------------------------------------- layers

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or >= 32 || layer2 is < 0 or >= 32)
        {
            EngineLog.Error($"IgnoreLayerCollision: layers {layer1} and {layer2} must be 0..31.");
            return;
        }
        if (ignore)
        {
            _ignoreLayers[layer1] |= 1u << layer2;
            _ignoreLayers[layer2] |= 1u << layer1;
        }
        else
        {
            _ignoreLayers[layer1] &= ~(1u << layer2);
            _ignoreLayers[layer2] &= ~(1u << layer1);
        }
        _filterEpoch++;
        _filtersDirty = true;
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        layer1 is >= 0 and < 32 && layer2 is >= 0 and < 32 && (_ignoreLayers[layer1] & (1u << layer2)) != 0;

    internal static int ExcludeMask(Collider c) => c.ExcludeLayers | (c.Owner?.ExcludeLayers ?? 0);

    /// <summary>Whether the layer matrix and both colliders' excluded layers let the two touch.</summary>
    internal bool CanTouch(Collider a, Collider b)
    {
        int la = a.SceneObject.Layer & 31, lb = b.SceneObject.Layer & 31;
        if ((_ignoreLayers[la] & (1u << lb)) != 0) return false;
        if ((ExcludeMask(a) & (1 << lb)) != 0) return false;
        if ((ExcludeMask(b) & (1 << la)) != 0) return false;
        return true;
    }

    /// <summary>
    /// The tree's own pair filter, which keeps a pair out of the potential pairs for good: shapes of one body, two
    /// static bodies (barriers resting on the road), which never push each other, and a trigger with anything (a
    /// static trigger, or a body of triggers alone). Only inputs that never change while the shapes are in the tree
    /// qualify: a static collider's body is static from its creation to its removal, and a changed trigger flag takes
    /// the collider's shapes out of the tree and puts new ones in.
    /// </summary>
    // an instance method: Jitter calls it for every pair it looks at, and a delegate to a static method goes through a shuffle thunk
    private bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (_walkingPairs)
        {
            // Jitter's walk over its potential pairs asks again of every pair: each passed here when it went in,
            // and neither its bodies nor their motion types have changed since (see above)
            if (!_pairCull.InCcdPass) return true;
            _walkingPairs = false;
        }
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == null || bb == null) return true;
        if (ba == bb) return false;
        var ma = ba.Data.MotionType;
        var mb = bb.Data.MotionType;
        if (ma == MotionType.Static && mb == MotionType.Static) return false;
        // a trigger meets nothing in Jitter (the trigger tracker finds its overlaps), so the pairs of a static
        // trigger and of a body of triggers alone stay out of the potential pairs instead of being walked and
        // refused every step
        return !TriggersOnly(ba, ma) && !TriggersOnly(bb, mb);
    }

    // the flags a body's shapes went into the tree with, kept until they leave it, so that a pair is refused on its
    // way out exactly when it was on its way in; a static body carries its collider, a moving one its rigid body
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TriggersOnly(RigidBody body, MotionType type) => type == MotionType.Static
        ? body.Tag is Collider { TreeTrigger: true }
        : body.Tag is Rigidbody { TreeTriggersOnly: true };

    /// <summary>Claims every pair with a trigger (our own bookkeeping handles them) and applies the layer filter.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _w;
        public LayerFilter(PhysicsWorld w) => _w = w;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            _w._pairsFiltered++;
            var repeats = _w._ccdRepeats;
            repeats.Settle();
            // a shape against a road or barrier triangle: the cheap proof that they stay apart first, which
            // settles nearly every such pair before any lookup (either way the pair is refused)
            // (by exact type: see the cull)
            bool triangle = proxyA.GetType() == typeof(TriangleShape) || proxyB.GetType() == typeof(TriangleShape);
            if (triangle)
                return !(_w.Shortcuts && _w._pairCull.Skips(proxyA, proxyB)) && Passes(proxyA, proxyB, triangle);
            if (!repeats.On || !_w._pairCull.InCcdPass || proxyA is not RigidBodyShape ra || proxyB is not RigidBodyShape rb)
                return Passes(proxyA, proxyB, triangle);
            // two CCD shapes met before in this continuous pass get the answer they got then
            if (repeats.Recall(ra, rb, out bool again)) return again && Pass();
            bool passes = Passes(proxyA, proxyB, triangle);
            repeats.Note(ra, rb, passes);
            return passes;
        }

        private bool Passes(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB, bool triangle)
        {
            var a = _w.ColliderOf(proxyA);
            var b = _w.ColliderOf(proxyB);
            if (a == null || b == null) return Pass();
            if (a.IsTrigger || b.IsTrigger) return false;
            if (a.Owner != null && a.Owner == b.Owner) return false;
            if (!_w.CanTouch(a, b)) return false;
            if (!_w.SweepBetweenBodies && proxyA is RigidBodyShape ra && proxyB is RigidBodyShape rb && _w._pairCull.SweepNeedless(ra, rb)) return false;
            // a sweep or an overlap test that provably finds nothing is skipped
            if (!triangle && _w.Shortcuts && _w._pairCull.Skips(proxyA, proxyB)) return false;
            return Pass();
        }

        private bool Pass()
        {
            _w._pairsPassed++;
            return true;
        }
    }

    // ---------------------------------------------------------------- registration

    internal void AddCollider(Collider c)
    {
        if (IsDisposed || (c.Registered && c.World == this)) return;
        c.World = this;
        c.Registered = true;
        if (c.Serial == 0) c.Serial = ++_serial;
        c.ShapesDirty = true;
        c.Owner = null;
        InsertBySerial(_colliders, c, static x => x.Serial);
        QueueSync(c);
    }

    /// <summary>
    /// The disabled colliders and rigid bodies under <paramref name="root"/> take their places in this world's order
    /// anew on their next enable, as objects made at that moment would: for objects built ahead of their first use
    /// (a pool's reserve), so that building them early changes nothing in the simulation.
    /// </summary>
    public void OrderOnNextEnable(SceneObject root)
    {
        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
            if (!c.Registered) c.Serial = 0;
        foreach (var rb in root.GetComponentsInChildren<Rigidbody>(includeInactive: true))
            if (rb.Body == null) rb.Serial = 0;
    }

    internal void RemoveCollider(Collider c)
    {
        if (IsDisposed || !c.Registered || c.World != this) return;
        _triggers.OnColliderRemoved(c);
        _contacts.OnColliderRemoved(c);
        if (c.StaticBody != null && c.IsTrigger && !c.ShapesDirty) Park(c);
        else DetachShapes(c);
        c.Registered = false;
        _colliders.Remove(c);
        c.Owner = null;
        Touch();
    }

    internal void AddBody(Rigidbody rb)
    {
        if (IsDisposed || (rb.World == this && rb.Body != null)) return;
        rb.World = this;
        if (rb.Serial == 0) rb.Serial = ++_serial;
        RigidBody body;
        if (rb.ParkedBody is { } parked && parked.World == World && parked.IsValid)
        {
            _park.Wake(parked);
            body = parked;
        }
        else
        {
            StepReserve.Islands(World);
            body = World.CreateRigidBody();
            StepReserve.Body(body);
        }
        rb.ParkedBody = null;
        body.Tag = rb;
        rb.Body = body;
        rb.ApplySettings();
        rb.NeedsRebuild = true;
        rb.HasWrittenPose = false;
        rb.ClearPending();
        InsertBySerial(_bodies, rb, static x => x.Serial);
        // colliders below may move over from static bodies or from a parent body
        foreach (var c in _colliders)
            if (c.Transform.IsChildOf(rb.Transform))
            {
                c.ShapesDirty = true;
                QueueSync(c);
            }
        Touch();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (IsDisposed || rb.World != this || rb.Body == null) return;
        _triggers.OnBodyRemoved(rb);
        foreach (var c in _colliders)
        {
            if (c.Owner != rb) continue;
            _contacts.OnColliderRemoved(c);
            UnregisterShapes(c);
            c.Owner = null;
            c.ShapesDirty = true;
            QueueSync(c);
        }
        if (_park.Works)
        {
            _park.Park(rb.Body);
            rb.ParkedBody = rb.Body;
        }
        else World.Remove(rb.Body);
        rb.OwnedColliders.Clear();
        rb.Body = null;
        _bodies.Remove(rb);
        Touch();
    }

    /// <summary>Lets the parked body of a destroyed rigid body go.</summary>
    internal void DropParked(Rigidbody rb)
    {
        if (rb.ParkedBody is not { } body) return;
        rb.ParkedBody = null;
        if (!IsDisposed && body.World == World && body.IsValid) World.Remove(body);
    }

    private static void InsertBySerial<T>(List<T> list, T item, Func<T, int> serial)
    {
        int s = serial(item);
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (serial(list[mid]) < s) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, item);
    }

    /// <summary>The owner after pending changes are applied.</summary>
    internal Rigidbody? SyncAndGetOwner(Collider c)
    {
        Sync();
        return c.Owner;
    }

    private Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null && rb.World == this && rb.Body != null) return rb;
        }
        return null;
    }

    /// <summary>Applies pending structure changes: colliders find their body, bodies rebuild their shapes and mass.</summary>
    public void Sync()
    {
        if (IsDisposed || (!_dirty && _seenParentChanges == Runtime.ParentChanges)) return;
        _dirty = false;
        StructureVersion++;
        // only the colliders queued since the last sync can have changed (a new collider, new shapes, a body that
        // came or went above them), unless an object moved to another parent; either way in creation order
        bool all = _seenParentChanges != Runtime.ParentChanges;
        _seenParentChanges = Runtime.ParentChanges;
        if (all)
        {
            _filtersDirty = true;
            foreach (var c in _colliders) Resolve(c);
        }
        else
        {
            if (_syncQueue.Count > 1) _syncQueue.Sort(BySerial);
            foreach (var c in _syncQueue)
                if (c.Registered && c.World == this)
                {
                    Resolve(c);
                    if (!c.FilterQueued) { c.FilterQueued = true; _filterQueue.Add(c); }
                }
        }
        foreach (var c in _syncQueue) c.SyncQueued = false;
        _syncQueue.Clear();
        foreach (var rb in _bodies)
            if (rb.NeedsRebuild) RebuildBody(rb);
    }

    private void Resolve(Collider c)
    {
        var owner = FindOwner(c);
        if (owner == c.Owner && !c.ShapesDirty) return;
        DetachShapes(c);
        c.Owner = owner;
        c.ShapesDirty = false;
        if (owner != null) { DropParked(c); owner.NeedsRebuild = true; }
        else BuildStatic(c);
    }

    private void DetachShapes(Collider c)
    {
        if (c.StaticBody != null)
        {
            Unwatch(c);
            foreach (var s in c.Shapes) _rayGrid.Remove(s);
            UnregisterShapes(c);
            World.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        else if (c.Owner != null)
        {
            if (c.Owner.Body != null)
                foreach (var s in c.Shapes) c.Owner.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            c.Owner.OwnedColliders.Remove(c);
            UnregisterShapes(c);
            c.Owner.NeedsRebuild = true;
        }
        c.Shapes.Clear();
    }

    private void UnregisterShapes(Collider c)
    {
        foreach (var s in c.Shapes)
        {
            _shapeOwner.Remove(s);
            _shapeById.Remove(s.ShapeId);
        }
        c.Shapes.Clear();
    }

    private void RegisterShapes(Collider c)
    {
        foreach (var s in c.Shapes)
        {
            _shapeOwner[s] = c;
            _shapeById[s.ShapeId] = c;
        }
    }

    // pickups and traps switch their triggers off and on all race long: the body and shapes wait, out of the broad
    // phase, instead of being made again
    private void Park(Collider c)
    {
        var body = c.StaticBody!;
        Unwatch(c);
        c.ParkedShapes.Clear();
        c.ParkedShapes.AddRange(c.Shapes);
        foreach (var s in c.ParkedShapes) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        UnregisterShapes(c);
        c.StaticBody = null;
        c.ParkedBody = body;
        c.ParkedScale = c.Transform.LossyScale;
        c.ParkedStale = false;
    }

    private void Unpark(Collider c)
    {
        if (c.ParkedBody is not { } body) return;
        if (c.ParkedStale || !c.IsTrigger || body.World != World || c.Transform.LossyScale != c.ParkedScale)
        {
            DropParked(c);
            return;
        }
        c.ParkedBody = null;
        var t = c.Transform;
        c.StaticPosition = t.Position;
        c.StaticRotation = t.Rotation;
        c.StaticChanges = t.Changes;
        body.Position = PhysicsMath.ToJ(c.StaticPosition);
        body.Orientation = PhysicsMath.ToJ(c.StaticRotation);
        c.Shapes.Clear();
        foreach (var s in c.ParkedShapes)
        {
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(s);
        }
        c.ParkedShapes.Clear();
        c.StaticBody = body;
    }

    /// <summary>Lets a parked body go: its collider was destroyed, joined a rigid body, or needs new shapes.</summary>
    internal void DropParked(Collider c)
    {
        if (c.ParkedBody is not { } body) return;
        c.ParkedBody = null;
        c.ParkedShapes.Clear();
        if (!IsDisposed && body.World == World) World.Remove(body);
    }

    private void BuildStatic(Collider c)
    {
        // no shapes of this collider are in the tree now (its old body is gone or parked)
        c.TreeTrigger = c.IsTrigger;
        Unpark(c);
        if (c.StaticBody != null)
        {
            RegisterShapes(c);
            Watch(c);
            return;
        }
        var t = c.Transform;
        c.Shapes.Clear();
        c.BuildShapes(c.Shapes, Vector3.Zero, Quaternion.Identity, t.LossyScale);
        var body = World.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Friction = c.Friction;
        body.Restitution = c.Bounciness;
        c.StaticPosition = t.Position;
        c.StaticRotation = t.Rotation;
        c.StaticChanges = t.Changes;
        body.Position = PhysicsMath.ToJ(c.StaticPosition);
        body.Orientation = PhysicsMath.ToJ(c.StaticRotation);
        AddShapes(body, c.Shapes);
        if (c.Shapes.Count > 0 && c.Shapes[0] is TriangleShape triangle) _pairCull.AddMesh(triangle.Mesh);
        if (!c.IsTrigger) StepReserve.Static(body, c.Shapes.Count);
        // a trigger's shapes are parked when it is switched off: room for them now, not at the first switch
        else if (c.ParkedShapes.Capacity < c.Shapes.Count) c.ParkedShapes.Capacity = c.Shapes.Count;
        c.StaticBody = body;
        RegisterShapes(c);
        if (!c.IsTrigger) foreach (var s in c.Shapes) _rayGrid.Add(c, s);
        Watch(c);
    }

    private void Watch(Collider c)
    {
        var t = c.Transform;
        if (t.Rect != null)
        {
            _rectStatics.Add(c);
            return;
        }
        c.MoveWatch ??= MoveWatchFor(c);
        t.Dirtied += c.MoveWatch;
        c.Watched = t;
        // the node may be dirty already, and then tells nothing until it is read
        QueueMove(c);
    }

    // apart from Watch: a lambda there would make its closure on every call, not only on the first
    private Action<Transform> MoveWatchFor(Collider c) => _ => QueueMove(c);

    private void Unwatch(Collider c)
    {
        if (c.Watched != null) c.Watched.Dirtied -= c.MoveWatch;
        c.Watched = null;
        _rectStatics.Remove(c);
    }

    private void QueueMove(Collider c)
    {
        if (c.MoveQueued) return;
        c.MoveQueued = true;
        _movedStatics.Add(c);
    }

    // a cached comparison: sorting with an IComparer wraps it in a new delegate every time
    private static readonly Comparison<Collider> BySerial = static (a, b) => a.Serial.CompareTo(b.Serial);

    // one by one: Jitter's call for many takes them as a sequence, and walking a list as one boxes its enumerator
    private static void AddShapes(RigidBody body, List<RigidBodyShape> shapes)
    {
        for (int i = 0; i < shapes.Count; i++) body.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    private void RebuildBody(Rigidbody rb)
    {
        rb.NeedsRebuild = false;
        var body = rb.Body!;
        var t = rb.Transform;
        var scale = t.LossyScale;
        var rot = t.Rotation;
        var inv = Quaternion.Conjugate(rot);
        var pos = t.Position;

        // keep the momentum of the centre when it moves
        var oldCom = PhysicsMath.ToV(body.Position);
        bool hadPose = rb.HasWrittenPose;

        // (Jitter's clear makes a set of ids even when there is nothing to clear, as on a body just made)
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        rb.OwnedColliders.Clear();
        var mine = _rebuilt;
        mine.Clear();
        bool triggersOnly = true;
        foreach (var c in _colliders)
        {
            if (c.Owner != rb) continue;
            UnregisterShapes(c);
            rb.OwnedColliders.Add(c);
            triggersOnly &= c.IsTrigger;
            var ct = c.Transform;
            mine.Add((c, Vector3.Transform(ct.Position - pos, inv), Quaternion.Normalize(inv * ct.Rotation), ct.LossyScale));
        }
        // none of its shapes is in the tree now
        rb.TreeTriggersOnly = triggersOnly;

        Vector3 com;
        if (rb.AutoCenterOfMass)
        {
            float total = 0f;
            var sum = Vector3.Zero;
            foreach (var (c, p, r, s) in mine)
            {
                float v = c.IsTrigger ? 0f : c.Volume(s);
                if (v <= 0f) continue;
                sum += (p + Vector3.Transform(c.Center * s, r)) * v;
                total += v;
            }
            com = total > 0f ? sum / total : Vector3.Zero;
        }
        else com = rb.ExplicitCenterOfMass * scale;
        rb.ComOffset = com;

        // solid shapes set the mass and inertia; trigger shapes ride along without weight
        foreach (var (c, p, r, s) in mine)
        {
            c.Shapes.Clear();
            if (c.IsTrigger) continue;
            if (c is MeshCollider && !rb.IsKinematic)
            {
                EngineLog.Warning($"MeshCollider on '{c.Name}' cannot move with a dynamic body; it is left out.", c);
                continue;
            }
            c.BuildShapes(c.Shapes, p - com, r, s);
            AddShapes(body, c.Shapes);
            RegisterShapes(c);
        }

        try { body.SetMassInertia(rb.Mass); }
        catch (Exception)
        {
            // no solid volume (only triangles, or nothing): a ball-like inertia
            float i = 0.1f * rb.Mass;
            body.SetMassInertia(JSymmetricMatrix.CreateScale(i, i, i), rb.Mass);
        }

        foreach (var (c, p, r, s) in mine)
        {
            if (!c.IsTrigger) continue;
            c.BuildShapes(c.Shapes, p - com, r, s);
            AddShapes(body, c.Shapes);
            RegisterShapes(c);
        }

        var newCom = pos + Vector3.Transform(com, rot);
        if (hadPose && body.MotionType == MotionType.Dynamic)
        {
            var w = PhysicsMath.ToV(body.AngularVelocity);
            body.Velocity = PhysicsMath.ToJ(PhysicsMath.ToV(body.Velocity) + Vector3.Cross(w, newCom - oldCom));
        }
        body.Position = PhysicsMath.ToJ(newCom);
        body.Orientation = PhysicsMath.ToJ(rot);
        rb.WrittenPosition = pos;
        rb.WrittenRotation = rot;
        rb.HasWrittenPose = true;
        foreach (var (c, _, _, _) in mine) c.FilterSignature = Signature(c);
        mine.Clear();
    }

    // the colliders of the body being rebuilt, with their poses in the body (kept: rebuilds come with every pooled object)
    private readonly List<(Collider c, Vector3 p, Quaternion r, Vector3 s)> _rebuilt = new();

    /// <summary>Moves the body to its transform at once (a teleport).</summary>
    internal void Teleport(Rigidbody rb)
    {
        Sync();
        if (rb.Body == null) return;
        var t = rb.Transform;
        var rot = t.Rotation;
        rb.Body.Position = PhysicsMath.ToJ(t.Position + Vector3.Transform(rb.ComOffset, rot));
        rb.Body.Orientation = PhysicsMath.ToJ(rot);
        rb.WrittenPosition = t.Position;
        rb.WrittenRotation = rot;
        rb.HasWrittenPose = true;
    }

    // ---------------------------------------------------------------- step

    // a race's world is small: Jitter's threads would cost more than they save
    private const bool Threaded = false;

    /// <summary>One physics step: read poses and forces, step Jitter, write poses, then contact and trigger events.</summary>
    public void Step(float dt)
    {
        if (IsDisposed || dt <= 0f) return;
        long t = Runtime.Timings.Now();
        _triggers.FlushSyntheticExits();
        Sync();
        t = Stamp(PhysicsStage.Sync, t);
        RefreshFilters();
        t = Stamp(PhysicsStage.Filters, t);
        PreStep(dt);
        _pairCull.StepDt = dt;
        _pairCull.BeginStep(World.CcdIterations <= 1);
        _ccdRepeats.Begin(Shortcuts && World.CcdIterations <= 1, Threaded);
        // Jitter re-inserts one proxy of its tree every step to keep the tree in shape, about a third of its tree
        // update; the proxies that move are a few karts among hundreds of still ones, and one step in eight keeps
        // the tree as good
        World.DynamicTree.EnableAutomaticOptimization = !Shortcuts || (StepCount & 7) == 0;
        if (Shortcuts)
        {
            _pairTrim.Trim();
            _pairCull.TightenSweptBoxes(_bodies);
        }
        t = Stamp(PhysicsStage.ReadPoses, t);
        try
        {
            World.Step(dt, multiThread: Threaded);
        }
        finally
        {
            _pairCull.EndStep();
            _ccdRepeats.End();
            _walkingPairs = false;
        }
        StepCount++;
        t = Stamp(PhysicsStage.Jitter, t);
        PostStep();
        t = Stamp(PhysicsStage.WritePoses, t);
        _contacts.Update();
        t = Stamp(PhysicsStage.Contacts, t);
        _triggers.Update();
        t = Stamp(PhysicsStage.Triggers, t);
        _contacts.Dispatch();
        _triggers.Dispatch();
        Stamp(PhysicsStage.Events, t);
    }

    private long Stamp(PhysicsStage stage, long since)
    {
        if (!Runtime.Timings.Enabled) return 0L;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        StageTicks[(int)stage] += now - since;
        return now;
    }

    // the filter inputs themselves, compared as they are (no hash to work out for every collider every step)
    private FilterKey Signature(Collider c) => new(c.SceneObject.Layer, c.IsTrigger, ExcludeMask(c), _filterEpoch);

    /// <summary>A changed layer, trigger flag or mask drops the contacts that the old filter let through.</summary>
    private void RefreshFilters()
    {
        if (!_filtersDirty && _seenLayerChanges == Runtime.LayerChanges)
        {
            if (_filterQueue.Count == 0) return;
            // the rest are as they were: the queued ones in creation order, as the full pass meets them
            if (_filterQueue.Count > 1) _filterQueue.Sort(BySerial);
            foreach (var c in _filterQueue)
                if (c.Registered && c.World == this) RefreshFilter(c);
        }
        else
        {
            _filtersDirty = false;
            _seenLayerChanges = Runtime.LayerChanges;
            foreach (var c in _colliders) RefreshFilter(c);
        }
        foreach (var c in _filterQueue) c.FilterQueued = false;
        _filterQueue.Clear();
    }

    private void RefreshFilter(Collider c)
    {
        var sig = Signature(c);
        if (c.FilterSignature is { } seen && seen == sig) return;
        c.FilterSignature = sig;
        var body = c.StaticBody ?? c.Owner?.Body;
        if (body == null || c.Shapes.Count == 0) return;
        var drop = _dropArbiters;
        foreach (var arbiter in body.Contacts)
        {
            var key = arbiter.Handle.Data.Key;
            if (OwnsShape(c, key.Key1) || OwnsShape(c, key.Key2)) drop.Add(arbiter);
        }
        foreach (var a in drop) World.Remove(a);
        drop.Clear();
    }

    // the contacts a changed filter drops, reused (a kart's layer changes in a race)
    private readonly List<Arbiter> _dropArbiters = new(16);

    private bool OwnsShape(Collider c, ulong id) => _shapeById.TryGetValue(id, out var o) && o == c;

    private void PreStep(float dt)
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body == null) continue;
            var t = rb.Transform;
            if (rb.IsKinematic) { DriveKinematic(rb, body, dt); continue; }

            if (!rb.HasWrittenPose || t.Position != rb.WrittenPosition || t.Rotation != rb.WrittenRotation) Teleport(rb);

            var dv = (rb.Force / rb.Mass + rb.Acceleration) * dt;
            var dw = rb.InverseInertiaTimes(rb.Torque) * dt + rb.AngularAcceleration * dt;
            if (dv != Vector3.Zero) rb.SetLinear(PhysicsMath.ToJ(PhysicsMath.ToV(body.Velocity) + dv));
            if (dw != Vector3.Zero) rb.SetAngular(PhysicsMath.ToJ(PhysicsMath.ToV(body.AngularVelocity) + dw));
            rb.FlushBroadphase(dt);
            rb.Force = rb.Acceleration = rb.Torque = rb.AngularAcceleration = Vector3.Zero;
            body.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
            rb.VelocityBeforeStep = PhysicsMath.ToV(body.Velocity);
        }

        // only the static colliders whose node went dirty, in creation order, and those on UI nodes
        if (_movedStatics.Count > 1) _movedStatics.Sort(BySerial);
        foreach (var c in _movedStatics)
        {
            c.MoveQueued = false;
            MoveStatic(c);
        }
        _movedStatics.Clear();
        foreach (var c in _rectStatics) MoveStatic(c);
    }

    private void MoveStatic(Collider c)
    {
        {
            if (c.StaticBody == null) return;
            var t = c.Transform;
            // an unchanged count means an unchanged pose; the pose is read only after a change
            if (t.Changes == c.StaticChanges && t.Rect == null) return;
            c.StaticChanges = t.Changes;
            var p = t.Position;
            var r = t.Rotation;
            bool moved = p != c.StaticPosition, turned = r != c.StaticRotation;
            if (!moved && !turned) return;
            c.StaticPosition = p;
            c.StaticRotation = r;
            // each setter re-inserts the shapes into the tree: the orientation goes in directly and one setter
            // moves the body to its whole new pose (a bobbing gate only changes its position)
            var body = c.StaticBody;
            // every moving collider of a race is a trigger: the same moves, without the search for pairs that the
            // tree's filter refuses anyway
            if (c.TreeTrigger && DirectTriggerMoves && _triggerMove.Works)
            {
                _triggerMove.Move(body, moved, turned, PhysicsMath.ToJ(p), PhysicsMath.ToJ(r));
                return;
            }
            if (moved && turned) body.Data.Orientation = PhysicsMath.ToJ(r);
            if (moved) body.Position = PhysicsMath.ToJ(p);
            else body.Orientation = PhysicsMath.ToJ(r);
            if (!c.IsTrigger) foreach (var s in c.Shapes) _rayGrid.Add(c, s);
        }
    }

    private static void DriveKinematic(Rigidbody rb, RigidBody body, float dt)
    {
        var t = rb.Transform;
        var targetRot = rb.MoveTargetRotation ?? t.Rotation;
        var targetPos = (rb.MoveTargetPosition ?? t.Position) + Vector3.Transform(rb.ComOffset, targetRot);
        var curPos = PhysicsMath.ToV(body.Position);
        var curRot = PhysicsMath.ToQ(body.Orientation);
        rb.VelocityBeforeStep = (targetPos - curPos) / dt;
        if (Vector3.DistanceSquared(targetPos, curPos) > 100f || PhysicsMath.Angle(curRot, targetRot) > MathF.PI / 2f)
        {
            body.Position = PhysicsMath.ToJ(targetPos);
            body.Orientation = PhysicsMath.ToJ(targetRot);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }
        body.Velocity = PhysicsMath.ToJ((targetPos - curPos) / dt);
        body.AngularVelocity = PhysicsMath.ToJ(PhysicsMath.AngularVelocity(curRot, targetRot, dt));
    }

    private void PostStep()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body == null) continue;
            foreach (var c in rb.OwnedColliders)
                foreach (var s in c.Shapes) s.UpdateWorldBoundingBox();
            if (rb.IsKinematic)
            {
                if (rb.MoveTargetPosition is { } mp) rb.Transform.Position = mp;
                if (rb.MoveTargetRotation is { } mr) rb.Transform.Rotation = mr;
                rb.MoveTargetPosition = null;
                rb.MoveTargetRotation = null;
                continue;
            }
            var rot = PhysicsMath.ToQ(body.Orientation);
            var pos = PhysicsMath.ToV(body.Position) - Vector3.Transform(rb.ComOffset, rot);
            rb.Transform.SetPositionAndRotation(pos, rot);
            // read back what the transform stores, so the next step sees no user move
            rb.WrittenPosition = rb.Transform.Position;
            rb.WrittenRotation = rb.Transform.Rotation;
        }
    }

    // ---------------------------------------------------------------- queries

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        if (c == null || !c.Registered || c.IsTrigger) return false;
        if (!LayerMask.Contains(_rayMask, c.SceneObject.Layer)) return false;
        return _rayIgnore == null || c.Owner != _rayIgnore;
    }

    // a ray that starts inside a shape does not hit it
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;

    private bool RayAccepts(Collider c) =>
        c.Registered && !c.IsTrigger && LayerMask.Contains(_rayMask, c.SceneObject.Layer) && (_rayIgnore == null || c.Owner != _rayIgnore);

    /// <summary>Takes the shape's hit when it is nearer than the best so far (on a tie, the shape made first wins).</summary>
    internal static bool Closer(RigidBodyShape shape, in JVector origin, in JVector dir, float maxDistance,
        ref RigidBodyShape? best, ref JVector bestNormal, ref float bestLambda)
    {
        if (!shape.RayCast(origin, dir, out var normal, out float lambda) || normal == JVector.Zero || !(lambda <= maxDistance)) return false;
        if (best != null && (lambda > bestLambda || (lambda == bestLambda && shape.ShapeId > best.ShapeId))) return false;
        best = shape;
        bestNormal = normal;
        bestLambda = lambda;
        return true;
    }

    /// <summary>A short ray: the static shapes from the grid, the moving bodies' shapes one by one.</summary>
    private bool ShortRay(in JVector origin, in JVector dir, float maxDistance, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        RigidBodyShape? best = null;
        normal = JVector.Zero;
        lambda = float.PositiveInfinity;
        _rayGrid.RayCast(origin, dir, maxDistance, _rayAccept, ref best, ref normal, ref lambda);
        BodyRay(origin, dir, maxDistance, ref best, ref normal, ref lambda);
        proxy = best;
        return best != null;
    }

    /// <summary>The moving bodies' shapes, one by one, for a short ray.</summary>
    private void BodyRay(in JVector origin, in JVector dir, float maxDistance, ref RigidBodyShape? best, ref JVector normal, ref float lambda)
    {
        foreach (var rb in _bodies)
        {
            if (rb.Body == null) continue;
            foreach (var c in rb.OwnedColliders)
            {
                if (c.Shapes.Count == 0 || !RayAccepts(c)) continue;
                foreach (var s in c.Shapes)
                    if (StaticRayGrid.RayMeetsBox(s.WorldBoundingBox, origin, dir, MathF.Min(maxDistance, lambda)))
                        Closer(s, origin, dir, maxDistance, ref best, ref normal, ref lambda);
            }
        }
    }

    /// <summary>
    /// The moving bodies' shapes that the filter accepts and whose boxes touch the box around a batch of rays, in
    /// body, collider and shape order: every other shape fails each ray's box test.
    /// </summary>
    private void GatherBodyShapes(in JBoundingBox around)
    {
        _batchBodyShapes.Clear();
        foreach (var rb in _bodies)
        {
            if (rb.Body == null) continue;
            foreach (var c in rb.OwnedColliders)
            {
                if (c.Shapes.Count == 0 || !RayAccepts(c)) continue;
                foreach (var s in c.Shapes)
                {
                    if (!JBoundingBox.Disjoint(s.WorldBoundingBox, around)) _batchBodyShapes.Add(s);
                }
            }
        }
    }

    private readonly List<RigidBodyShape> _batchBodyShapes = new();
    private readonly StaticRayGrid.Near _rayNear = new();

    // the rays of one batch
    private JVector[] _manyOrigins = new JVector[4];
    private float[] _manyLengths = new float[4];
    private RigidBodyShape?[] _manyBest = new RigidBodyShape?[4];
    private JVector[] _manyNormals = new JVector[4];
    private float[] _manyLambdas = new float[4];

    /// <summary>
    /// Casts rays from several origins along one direction, each to its own distance: the same answers as one
    /// <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, Rigidbody?)"/> call per ray, with the grid of
    /// static shapes visited once for all of them when they lie close together (a kart's wheels).
    /// </summary>
    public void RaycastMany(ReadOnlySpan<Vector3> origins, Vector3 direction, ReadOnlySpan<float> maxDistances, Span<RaycastHit> hits,
        Span<bool> found, int layerMask, Rigidbody? ignore = null)
    {
        int n = origins.Length;
        if (maxDistances.Length < n || hits.Length < n || found.Length < n) throw new ArgumentException("RaycastMany: every ray needs a distance, a hit and a flag.");
        long t = Runtime.Timings.Now();
        Sync();
        float len = direction.Length();
        bool batch = UseRayGrid && len > 1e-12f && n > 0;
        var dir = batch ? direction / len : direction;
        var jd = PhysicsMath.ToJ(dir);
        if (batch)
        {
            if (_manyOrigins.Length < n)
            {
                int size = Math.Max(n, _manyOrigins.Length * 2);
                Array.Resize(ref _manyOrigins, size);
                Array.Resize(ref _manyLengths, size);
                Array.Resize(ref _manyBest, size);
                Array.Resize(ref _manyNormals, size);
                Array.Resize(ref _manyLambdas, size);
            }
            for (int i = 0; i < n && batch; i++)
            {
                var o = origins[i];
                float d = maxDistances[i];
                _manyOrigins[i] = PhysicsMath.ToJ(o);
                _manyLengths[i] = d;
                _manyBest[i] = null;
                _manyNormals[i] = JVector.Zero;
                _manyLambdas[i] = float.PositiveInfinity;
                batch = d > 0f && float.IsFinite(o.X + o.Y + o.Z) && StaticRayGrid.Suits(_manyOrigins[i], jd, d);
            }
        }
        if (batch)
        {
            _rayMask = layerMask;
            _rayIgnore = ignore;
            // a body's own rays come back to the same place step after step: each body keeps the grid's shapes near them
            var near = ignore != null ? ignore.RayNear ??= new StaticRayGrid.Near() : _rayNear;
            batch = _rayGrid.RayCastMany(_manyOrigins.AsSpan(0, n), jd, _manyLengths.AsSpan(0, n), _rayAccept, _manyBest, _manyNormals, _manyLambdas, near);
            if (batch)
            {
                GatherBodyShapes(_rayGrid.Batch);
                for (int i = 0; i < n; i++)
                {
                    foreach (var s in _batchBodyShapes)
                        if (StaticRayGrid.RayMeetsBox(s.WorldBoundingBox, _manyOrigins[i], jd, MathF.Min(_manyLengths[i], _manyLambdas[i])))
                            Closer(s, _manyOrigins[i], jd, _manyLengths[i], ref _manyBest[i], ref _manyNormals[i], ref _manyLambdas[i]);
                    found[i] = false;
                    hits[i] = default;
                    var c = _manyBest[i] is { } shape ? ColliderOf(shape) : null;
                    _manyBest[i] = null;
                    if (c == null) continue;
                    float lambda = _manyLambdas[i];
                    hits[i] = new RaycastHit { Point = origins[i] + dir * lambda, Normal = PhysicsMath.ToV(_manyNormals[i]), Distance = lambda, Collider = c };
                    found[i] = true;
                }
            }
            _rayIgnore = null;
        }
        if (!batch)
            for (int i = 0; i < n; i++) found[i] = RaycastCore(origins[i], direction, out hits[i], maxDistances[i], layerMask, ignore);
        RayCount += n;
        Stamp(PhysicsStage.Rays, t);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore = null)
    {
        long t = Runtime.Timings.Now();
        bool found = RaycastCore(origin, direction, out hit, maxDistance, layerMask, ignore);
        RayCount++;
        Stamp(PhysicsStage.Rays, t);
        return found;
    }

    private bool RaycastCore(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore)
    {
        hit = default;
        Sync();
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var dir = direction / len;
        _rayMask = layerMask;
        _rayIgnore = ignore;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var jo = PhysicsMath.ToJ(origin);
        var jd = PhysicsMath.ToJ(dir);
        if (UseRayGrid && StaticRayGrid.Suits(jo, jd, maxDistance))
            found = ShortRay(jo, jd, maxDistance, out proxy, out normal, out lambda);
        else if (float.IsPositiveInfinity(maxDistance))
            found = World.DynamicTree.RayCast(PhysicsMath.ToJ(origin), PhysicsMath.ToJ(dir), _rayPre, _rayPost, out proxy, out normal, out lambda);
        else
            found = World.DynamicTree.RayCast(PhysicsMath.ToJ(origin), PhysicsMath.ToJ(dir), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        _rayIgnore = null;
        if (!found || proxy == null) return false;
        var c = ColliderOf(proxy);
        if (c == null) return false;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = PhysicsMath.ToV(normal), Distance = lambda, Collider = c };
        return true;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Rigidbody? ignore = null)
    {
        Sync();
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f)) return Array.Empty<RaycastHit>();
        var dir = direction / len;
        var o = PhysicsMath.ToJ(origin);
        var d = PhysicsMath.ToJ(dir);
        _query.Clear();
        World.DynamicTree.Query(_query, o, d);
        _rayMask = layerMask;
        _rayIgnore = ignore;
        var hits = new List<RaycastHit>();
        foreach (var proxy in _query)
        {
            if (!RayPre(proxy) || proxy is not Shape shape) continue;
            if (!shape.RayCast(o, d, out var normal, out float lambda) || normal == JVector.Zero || lambda > maxDistance) continue;
            hits.Add(new RaycastHit { Point = origin + dir * lambda, Normal = PhysicsMath.ToV(normal), Distance = lambda, Collider = ColliderOf(proxy)! });
        }
        _rayIgnore = null;
        hits.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Serial.CompareTo(b.Collider.Serial));
        // one hit per collider (a mesh has many triangles): the nearest
        var seen = new HashSet<Collider>();
        hits.RemoveAll(h => !seen.Add(h.Collider));
        return hits.ToArray();
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, bool includeTriggers)
    {
        Sync();
        if (!(radius > 0f)) return Array.Empty<Collider>();
        var box = new JBoundingBox(PhysicsMath.ToJ(center - new Vector3(radius)), PhysicsMath.ToJ(center + new Vector3(radius)));
        _query.Clear();
        World.DynamicTree.Query(_query, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var sphereRot = JQuaternion.Identity;
        var sphereAt = PhysicsMath.ToJ(center);
        var found = new List<Collider>();
        foreach (var proxy in _query)
        {
            var c = ColliderOf(proxy);
            if (c == null || !c.Registered || found.Contains(c)) continue;
            if (c.IsTrigger && !includeTriggers) continue;
            if (!LayerMask.Contains(layerMask, c.SceneObject.Layer)) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            var rot = body.Orientation;
            var pos = body.Position;
            if (NarrowPhase.Overlap(in shape, in sphere, in rot, in sphereRot, in pos, in sphereAt)) found.Add(c);
        }
        found.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
        return found.ToArray();
    }

    /// <summary>Exact overlap test of two attached shapes at their bodies' current poses.</summary>
    internal static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var ra = ba.Orientation;
        var rb = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in ra, in rb, in pa, in pb);
    }

    internal void QueryBox(in JBoundingBox box, List<IDynamicTreeProxy> into)
    {
        into.Clear();
        World.DynamicTree.Query(into, box);
    }
}

/// <summary>The stages of the physics step (and the ray casts, made between steps) that <see cref="PhysicsWorld.StageTicks"/> times.</summary>
public enum PhysicsStage
{
    /// <summary>Structure changes: colliders find their bodies, bodies rebuild their shapes.</summary>
    Sync,
    /// <summary>Contacts dropped after a layer, trigger or mask change.</summary>
    Filters,
    /// <summary>Poses, forces and kinematic targets read into Jitter; moved static colliders.</summary>
    ReadPoses,
    /// <summary>Jitter's own step (its stages are in its debug timings).</summary>
    Jitter,
    WritePoses,
    Contacts,
    Triggers,
    /// <summary>Contact and trigger handlers.</summary>
    Events,
    /// <summary>Ray casts (the wheels' and the game's).</summary>
    Rays,
    Count,
}
