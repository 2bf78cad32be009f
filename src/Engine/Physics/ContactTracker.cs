/*
 * Turns the physics world's raw contact data into collision enter and exit events for game
 * components. Update rebuilds a table of touching collider pairs from the current contacts and
 * compares it with the table of the update before: new keys become enters, missing keys exits. The
 * events wait in a queue until Dispatch hands them to the handlers, so several updates can run
 * before one delivery. OnColliderRemoved takes a collider's pairs out of the table between
 * updates.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Kovir.Engine.Physics;

/// <summary>Contacts between solid colliders, per collider pair: enter when the first contact point appears, exit when the last goes.</summary>
internal sealed class ContactTracker
{
    private struct PairState
    {
        /// <summary>
        /// A is the collider with the lower Serial, so a pair has one key whichever way round its
        /// contacts list it.
        /// </summary>
        public Collider A, B;
        public Vector3 PointSum;
        public int Points;
        /// <summary>
        /// Sum of the contact normals, not unit length; normalized only when an enter event is
        /// made.
        /// </summary>
        public Vector3 NormalTowardA;
        public float Impulse;
    }

    private readonly PhysicsWorld _world;
    // sized for a crowded race, so that the tables do not grow in one
    private const int Reserve = 256;
    private Dictionary<long, PairState> _current = new(Reserve), _previous = new(Reserve);
    private readonly List<long> _enters = new(Reserve), _exits = new(Reserve), _drop = new(Reserve);
    /// <summary>
    /// Two lists that trade places in Dispatch, so an event queued while handlers run does not
    /// change the list being enumerated.
    /// </summary>
    private List<(Collider receiver, Collision collision, bool enter)> _events = new(Reserve), _delivering = new(Reserve);

    public ContactTracker(PhysicsWorld world) => _world = world;

    /// <summary>
    /// The first serial fills the high 32 bits and the second the low 32, so serials 3 and 7 give
    /// 12884901895. The uint cast keeps a sign bit in the second from spreading into the first's
    /// half.
    /// </summary>
    private static long KeyOf(Collider a, Collider b) => ((long)a.Serial << 32) | (uint)b.Serial;

    private static RigidBody? BodyOf(Collider c) => c.StaticBody ?? c.Owner?.Body;

    public void Update()
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        var contacts = _world.World.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // The low four bits mark which of the four contact slots are in use: 0b0101 adds
            // Contact0 and Contact2, so n ends at 2.
            uint valid = cd.UsageMask & 0xFu;
            if (valid == 0) continue;
            var c1 = _world.ColliderOf(cd.Key.Key1);
            var c2 = _world.ColliderOf(cd.Key.Key2);
            if (c1 == null || c2 == null || c1 == c2) continue;
            var b1 = BodyOf(c1);
            if (b1 == null) continue;
            // the contact's first body is the first shape's body; swap the colliders when it is not
            bool flip = !cd.Body1.Equals(b1.Handle);
            if (flip) (c1, c2) = (c2, c1);

            var body1Position = cd.Body1.Data.Position;
            var sum = Vector3.Zero;
            var normal = Vector3.Zero;
            float impulse = 0f;
            int n = 0;
            Add(ref cd.Contact0, 1u);
            Add(ref cd.Contact1, 2u);
            Add(ref cd.Contact2, 4u);
            Add(ref cd.Contact3, 8u);
            if (n == 0) continue;

            // order each pair by creation; the normal is kept pointing toward A
            Collider a = c1, b = c2;
            var towardA = normal;
            if (a.Serial > b.Serial) { (a, b) = (b, a); towardA = -towardA; }
            long key = KeyOf(a, b);
            // One collider can own many shapes, such as a mesh's triangles, so several contact
            // entries may fold into one pair.
            if (_current.TryGetValue(key, out var state))
            {
                state.PointSum += sum;
                state.Points += n;
                state.NormalTowardA += towardA;
                state.Impulse += impulse;
            }
            else state = new PairState { A = a, B = b, PointSum = sum, Points = n, NormalTowardA = towardA, Impulse = impulse };
            // PairState is a struct, so the sums above changed a copy that has to be written back.
            _current[key] = state;

            void Add(ref ContactData.Contact c, uint bit)
            {
                if ((valid & bit) == 0) return;
                sum += PhysicsMath.ToV(body1Position + c.RelativePosition1);
                // Jitter's normal pushes body 2 along it: it points from body 1 toward body 2
                normal -= PhysicsMath.ToV(c.Normal);
                impulse += c.Impulse;
                n++;
            }
        }

        _enters.Clear();
        _exits.Clear();
        foreach (var key in _current.Keys) if (!_previous.ContainsKey(key)) _enters.Add(key);
        foreach (var key in _previous.Keys) if (!_current.ContainsKey(key)) _exits.Add(key);
        // Sorted keys give events in order of A's serial, then B's, independent of dictionary
        // order.
        _enters.Sort();
        _exits.Sort();

        foreach (var key in _exits)
        {
            var s = _previous[key];
            _events.Add((s.A, new Collision(s.A, s.B, Vector3.Zero, Vector3.Zero, Vector3.Zero, 0f), false));
            _events.Add((s.B, new Collision(s.B, s.A, Vector3.Zero, Vector3.Zero, Vector3.Zero, 0f), false));
        }
        foreach (var key in _enters)
        {
            var s = _current[key];
            var point = s.PointSum / s.Points;
            // Opposing normals can cancel to almost nothing, and normalizing that would give NaN
            // or noise; up is used instead.
            var normal = s.NormalTowardA.LengthSquared() > 1e-12f ? Vector3.Normalize(s.NormalTowardA) : Vector3.UnitY;
            var va = s.A.Owner?.VelocityBeforeStep ?? Vector3.Zero;
            var vb = s.B.Owner?.VelocityBeforeStep ?? Vector3.Zero;
            // Each side gets its own view: velocity relative to the other collider and a normal
            // pointing toward itself. A collider without an owner counts as at rest.
            _events.Add((s.A, new Collision(s.A, s.B, va - vb, point, normal, s.Impulse), true));
            _events.Add((s.B, new Collision(s.B, s.A, vb - va, point, -normal, s.Impulse), true));
        }
    }

    /// <summary>
    /// With the pair gone from the current table, the next Update finds nothing to compare and
    /// raises no exit for it. Events already queued stay queued.
    /// </summary>
    public void OnColliderRemoved(Collider c)
    {
        _drop.Clear();
        foreach (var (key, s) in _current)
            if (s.A == c || s.B == c) _drop.Add(key);
        foreach (var k in _drop) _current.Remove(k);
    }

    public void Dispatch()
    {
        if (_events.Count == 0) return;
        (_delivering, _events) = (_events, _delivering);
        foreach (var (receiver, collision, enter) in _delivering)
        {
            var own = receiver.SceneObject;
            Send(own, in collision, enter);
            var body = receiver.Owner?.SceneObject;
            // A collider on a child object also reports to its rigid body's object; the comparison
            // prevents a double delivery when both are the same object.
            if (body != null && body != own) Send(body, in collision, enter);
        }
        _delivering.Clear();
    }

    private static void Send(SceneObject target, in Collision collision, bool enter)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var list = target.Components;
        // Components that a handler adds are not visited for this event, and the second bound in
        // the loop covers a list that shrinks meanwhile.
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var comp = list[i];
            if (comp is not ICollisionHandler h || comp.IsDestroyed) continue;
            if (comp is Behaviour b && !b.IsActiveAndEnabled) continue;
            try
            {
                if (enter) h.OnCollisionEnter(collision);
                else h.OnCollisionExit(collision);
            }
            catch (Exception ex) { EngineLog.Exception(ex, comp); }
        }
    }
}
