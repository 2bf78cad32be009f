using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kovir.Engine.Physics;

/// <summary>
/// Overlaps of trigger colliders with bodies, kept by us: one entry per trigger and body (all colliders of a body
/// count once), enter on the first step of overlap, stay on every later step, exit when it ends, and a synthetic exit
/// when either side is disabled, deactivated or destroyed. A static trigger only sees rigid bodies; trigger against
/// trigger is not reported.
/// </summary>
internal sealed class TriggerTracker
{
    internal enum Kind { Enter, Stay, Exit }

    private sealed class Pair
    {
        public long Key;
        public Collider Trigger = null!;
        public Rigidbody? Body;
        public Collider Representative = null!;
        public readonly List<Collider> Contributors = new(2);
        public bool Seen, Entered;
    }

    private readonly record struct Event(Kind Kind, Collider Trigger, Collider Other, Rigidbody? Body);

    // sized for a crowded race, so that the tables do not grow in one
    private const int Reserve = 256;
    private readonly PhysicsWorld _world;
    private readonly Dictionary<long, Pair> _pairs = new(Reserve);
    private readonly List<Pair> _ordered = new(Reserve);
    private List<Event> _events = new(Reserve), _delivering = new(Reserve);
    private List<Event> _synthetic = new(Reserve), _flushing = new(Reserve);
    private readonly List<IDynamicTreeProxy> _query = new(Reserve);
    private readonly Stack<Pair> _pool = new(Reserve);
    private readonly Action _flush;
    private bool _flushPosted;

    // the shapes of the registered trigger colliders with shapes, in creation order, refreshed when the world's
    // structure changes (the only time a collider's shapes, body, trigger flag or registration change); whether the
    // trigger is static is kept with each, so a step reads only the shapes' boxes
    private readonly record struct TriggerShape(Collider Trigger, RigidBodyShape Shape, bool Static);
    private TriggerShape[] _triggerShapes = new TriggerShape[Reserve];
    private int _triggerShapeCount;
    private int _triggersVersion = -1;
    private readonly record struct BodyShape(Collider Collider, RigidBodyShape Shape, JBoundingBox Box);
    private BodyShape[] _bodyShapes = new BodyShape[64];
    private int _bodyShapeCount;

    public TriggerTracker(PhysicsWorld world)
    {
        _world = world;
        _flush = FlushSyntheticExits;
        for (int i = 0; i < Reserve / 4; i++) _pool.Push(new Pair());
    }

    internal int PairCount => _ordered.Count;

    private static long KeyOf(Collider trigger, int bodyKey) => ((long)trigger.Serial << 32) | (uint)bodyKey;

    public void Update()
    {
        foreach (var p in _ordered) { p.Seen = false; p.Contributors.Clear(); }

        if (_triggersVersion != _world.StructureVersion)
        {
            _triggersVersion = _world.StructureVersion;
            _triggerShapeCount = 0;
            foreach (var c in _world.Colliders)
            {
                if (!c.IsTrigger || !c.Registered) continue;
                foreach (var cs in c.Shapes)
                {
                    if (_triggerShapeCount == _triggerShapes.Length) Array.Resize(ref _triggerShapes, _triggerShapes.Length * 2);
                    _triggerShapes[_triggerShapeCount++] = new TriggerShape(c, cs, c.Owner == null);
                }
            }
            // no references kept to shapes that are gone
            Array.Clear(_triggerShapes, _triggerShapeCount, _triggerShapes.Length - _triggerShapeCount);
        }

        GatherBodyShapes();

        for (int k = 0; k < _triggerShapeCount; k++)
        {
            var (t, ts, isStatic) = _triggerShapes[k];
            if (isStatic)
            {
                // a static trigger only meets rigid bodies: few, so visit those near it along x directly
                var box = ts.WorldBoundingBox;
                // the slack covers rounding in the widths; the box test below decides
                int i = float.IsNaN(box.Min.X) ? 0 : FirstFrom(box.Min.X - _widest - 1f);
                for (; i < _sortedCount; i++)
                {
                    ref readonly var b = ref _bodyShapes[i];
                    // the rest start further along x than the trigger reaches
                    if (b.Box.Min.X > box.Max.X) break;
                    if (!JBoundingBox.Disjoint(box, b.Box)) Consider(t, ts, b.Collider, b.Shape);
                }
                for (i = _sortedCount; i < _bodyShapeCount; i++)
                {
                    ref readonly var b = ref _bodyShapes[i];
                    if (!JBoundingBox.Disjoint(box, b.Box)) Consider(t, ts, b.Collider, b.Shape);
                }
                continue;
            }
            _world.QueryBox(ts.WorldBoundingBox, _query);
            foreach (var proxy in _query)
            {
                var o = _world.ColliderOf(proxy);
                if (o != null) Consider(t, ts, o, (RigidBodyShape)proxy);
            }
        }

        for (int i = 0; i < _ordered.Count; i++)
        {
            var p = _ordered[i];
            if (!p.Seen)
            {
                _events.Add(new Event(Kind.Exit, p.Trigger, p.Representative, p.Body));
                Release(p, i--);
                continue;
            }
            if (!p.Entered)
            {
                p.Entered = true;
                p.Representative = First(p.Contributors);
                _events.Add(new Event(Kind.Enter, p.Trigger, p.Representative, p.Body));
            }
            else
            {
                if (!p.Contributors.Contains(p.Representative)) p.Representative = First(p.Contributors);
                _events.Add(new Event(Kind.Stay, p.Trigger, p.Representative, p.Body));
            }
        }
    }

    /// <summary>
    /// The bodies' shapes with their boxes, read once for all static triggers: those with a box along x in order of
    /// its lower x, then any whose box has no usable x (tested by every trigger). The order of the tests leaves the
    /// pairs and their events as they are: the pairs are kept in key order.
    /// </summary>
    private void GatherBodyShapes()
    {
        _bodyShapeCount = 0;
        int odd = 0;
        foreach (var rb in _world.Bodies)
            foreach (var o in rb.OwnedColliders)
                foreach (var os in o.Shapes)
                {
                    if (_bodyShapeCount == _bodyShapes.Length) Array.Resize(ref _bodyShapes, _bodyShapes.Length * 2);
                    var box = os.WorldBoundingBox;
                    _bodyShapes[_bodyShapeCount++] = new BodyShape(o, os, box);
                    if (float.IsNaN(box.Min.X) || float.IsNaN(box.Max.X)) odd++;
                }
        if (odd > 0)
        {
            // the shapes without a usable x go to the end, in their order
            if (_oddShapes.Length < odd) _oddShapes = new BodyShape[Math.Max(odd, _oddShapes.Length * 2)];
            int kept = 0, moved = 0;
            for (int i = 0; i < _bodyShapeCount; i++)
            {
                var b = _bodyShapes[i];
                if (float.IsNaN(b.Box.Min.X) || float.IsNaN(b.Box.Max.X)) _oddShapes[moved++] = b;
                else _bodyShapes[kept++] = b;
            }
            Array.Copy(_oddShapes, 0, _bodyShapes, kept, moved);
            Array.Clear(_oddShapes, 0, moved);
        }
        _sortedCount = _bodyShapeCount - odd;
        _widest = 0f;
        for (int i = 0; i < _sortedCount; i++)
        {
            var b = _bodyShapes[i];
            _widest = MathF.Max(_widest, b.Box.Max.X - b.Box.Min.X);
            // insertion sort: a few dozen shapes
            int j = i;
            while (j > 0 && _bodyShapes[j - 1].Box.Min.X > b.Box.Min.X)
            {
                _bodyShapes[j] = _bodyShapes[j - 1];
                j--;
            }
            _bodyShapes[j] = b;
        }
    }

    // the first of the sorted shapes whose box starts at or after x
    private int FirstFrom(float x)
    {
        int lo = 0, hi = _sortedCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_bodyShapes[mid].Box.Min.X < x) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private BodyShape[] _oddShapes = new BodyShape[4];
    private int _sortedCount;
    private float _widest;

    private void Consider(Collider t, RigidBodyShape ts, Collider o, RigidBodyShape os)
    {
        if (o == t || !o.Registered || o.IsTrigger) return;
        if (t.Owner == null && o.Owner == null) return;
        if (t.Owner != null && t.Owner == o.Owner) return;
        if (!_world.CanTouch(t, o)) return;
        long key = KeyOf(t, o.Owner?.Serial ?? o.Serial);
        _pairs.TryGetValue(key, out var pair);
        if (pair is { Seen: true } && pair.Contributors.Contains(o)) return;
        if (!PhysicsWorld.ShapesOverlap(ts, os)) return;
        if (pair == null)
        {
            pair = _pool.Count > 0 ? _pool.Pop() : new Pair();
            pair.Key = key;
            pair.Trigger = t;
            pair.Body = o.Owner;
            pair.Representative = o;
            pair.Entered = false;
            _pairs[key] = pair;
            Insert(pair);
        }
        pair.Seen = true;
        if (!pair.Contributors.Contains(o)) pair.Contributors.Add(o);
    }

    private static Collider First(List<Collider> list)
    {
        var best = list[0];
        foreach (var c in list) if (c.Serial < best.Serial) best = c;
        return best;
    }

    private void Insert(Pair pair)
    {
        int lo = 0, hi = _ordered.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (_ordered[mid].Key < pair.Key) lo = mid + 1; else hi = mid;
        }
        _ordered.Insert(lo, pair);
    }

    private void Release(Pair p, int index)
    {
        _ordered.RemoveAt(index);
        _pairs.Remove(p.Key);
        p.Contributors.Clear();
        p.Trigger = null!;
        p.Representative = null!;
        p.Body = null;
        _pool.Push(p);
    }

    public void Dispatch()
    {
        if (_events.Count == 0) return;
        // handlers may disable colliders (and queue exits) while this batch is delivered
        (_delivering, _events) = (_events, _delivering);
        foreach (var e in _delivering) Deliver(e);
        _delivering.Clear();
    }

    // ---------------------------------------------------------------- synthetic exits

    public void OnColliderRemoved(Collider c)
    {
        for (int i = _ordered.Count - 1; i >= 0; i--)
        {
            var p = _ordered[i];
            if (p.Trigger == c)
            {
                Synthetic(new Event(Kind.Exit, p.Trigger, p.Representative, p.Body));
                Release(p, i);
            }
            else if (p.Contributors.Remove(c) || p.Representative == c)
            {
                if (p.Contributors.Count == 0)
                {
                    Synthetic(new Event(Kind.Exit, p.Trigger, c, p.Body));
                    Release(p, i);
                }
                else if (p.Representative == c) p.Representative = First(p.Contributors);
            }
        }
    }

    public void OnBodyRemoved(Rigidbody rb)
    {
        for (int i = _ordered.Count - 1; i >= 0; i--)
        {
            var p = _ordered[i];
            if (p.Body != rb && p.Trigger.Owner != rb) continue;
            Synthetic(new Event(Kind.Exit, p.Trigger, p.Representative, p.Body));
            Release(p, i);
        }
    }

    private void Synthetic(Event e)
    {
        // delivered outside the teardown that caused it: at the next physics step or later in this frame
        _synthetic.Add(e);
        if (_flushPosted) return;
        _flushPosted = true;
        _world.Runtime.Post(_flush);
    }

    public void FlushSyntheticExits()
    {
        _flushPosted = false;
        while (_synthetic.Count > 0)
        {
            (_flushing, _synthetic) = (_synthetic, _flushing);
            // reversed removal order back to creation order
            _flushing.Sort(static (a, b) => a.Trigger.Serial != b.Trigger.Serial ? a.Trigger.Serial.CompareTo(b.Trigger.Serial) : a.Other.Serial.CompareTo(b.Other.Serial));
            foreach (var e in _flushing) Deliver(e);
            _flushing.Clear();
        }
    }

    // ---------------------------------------------------------------- delivery

    private static void Deliver(Event e)
    {
        var triggerObject = e.Trigger.SceneObject;
        Send(triggerObject, e.Kind, e.Other);
        var triggerBody = e.Trigger.Owner?.SceneObject;
        if (triggerBody != null && triggerBody != triggerObject) Send(triggerBody, e.Kind, e.Other);

        var otherObject = e.Other.SceneObject;
        if (otherObject != triggerObject && otherObject != triggerBody) Send(otherObject, e.Kind, e.Trigger);
        var bodyObject = e.Body?.SceneObject;
        if (bodyObject != null && bodyObject != otherObject && bodyObject != triggerObject && bodyObject != triggerBody)
            Send(bodyObject, e.Kind, e.Trigger);
    }

    private static void Send(SceneObject target, Kind kind, Collider other)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var list = target.Components;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var comp = list[i];
            if (comp is not ITriggerHandler h || comp.IsDestroyed) continue;
            if (comp is Behaviour b && !b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: h.OnTriggerEnter(other); break;
                    case Kind.Stay: h.OnTriggerStay(other); break;
                    default: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { EngineLog.Exception(ex, comp); }
        }
    }
}
