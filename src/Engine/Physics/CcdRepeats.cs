using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;

namespace Kovir.Engine.Physics;

/// <summary>
/// Answers the second meeting of two CCD shapes in one continuous pass. Jitter queries the tree for each CCD shape
/// in the order of their ids and sweeps every candidate it finds, so two karts whose boxes touch are offered twice:
/// once from the lower id's query, once from the other's, with the same ordered shapes, poses and step (nothing
/// moves during the queries) and so the same filter answer and the same sweep. When the first meeting was refused,
/// or its sweep put no hit in the first query's list, the second adds nothing either and is refused here; a first
/// meeting that added a hit is met again in full, as its copy belongs in the second query's list.
/// Only for a single pass run on one thread (one set of queries between two steps' worth of motion).
/// </summary>
internal sealed class CcdRepeats
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdShapes")]
    private static extern ref List<RigidBodyShape> CcdShapes(World world);

    private enum State : byte { Refused, Swept, Hit }

    private struct Meeting
    {
        public RigidBodyShape A, B;
        public State State;
    }

    private readonly World _world;
    private readonly IList? _queries;
    private readonly FieldInfo? _hitsField;
    private bool _on;

    // the meetings of this pass; a handful of karts close together gives a few
    private Meeting[] _meetings = new Meeting[16];
    private int _count;

    // the last meeting let through, until the next filter call shows whether its sweep added a hit
    private int _pending = -1;
    private ICollection? _pendingHits;
    private int _pendingCount;

    // each query's list of hits, by query (Jitter keeps its queries and their lists from step to step)
    private object?[] _queryOf = new object?[8];
    private ICollection?[] _hitsOf = new ICollection?[8];

    public CcdRepeats(World world)
    {
        _world = world;
        try
        {
            _ = CcdShapes(world);
            var queries = typeof(World).GetField("ccdQueries", BindingFlags.Instance | BindingFlags.NonPublic);
            var queryType = queries?.FieldType.GetGenericArguments().FirstOrDefault();
            _hitsField = queryType?.GetField("Hits", BindingFlags.Instance | BindingFlags.Public);
            _queries = queries?.GetValue(world) as IList;
            if (_hitsField == null || !typeof(ICollection).IsAssignableFrom(_hitsField.FieldType)) _queries = null;
        }
        catch (MissingFieldException)
        {
        }
        if (_queries == null)
            EngineLog.Warning("This physics build does not expose its CCD queries; repeated sweeps are not skipped.");
    }

    private long _refused, _metAgain;

    /// <summary>Second meetings so far: refused without a test, and let through to a sweep again.</summary>
    public (long refused, long metAgain) Answered => (_refused, _metAgain);

    /// <summary>Whether pairs are remembered in this step.</summary>
    public bool On => _on;

    /// <summary>Starts a step; off unless Jitter runs one continuous pass, on this thread.</summary>
    public void Begin(bool singlePass, bool multiThread)
    {
        _on = singlePass && !multiThread && _queries != null;
        Clear();
        if (!_on) return;
        // room for every pair of this step's CCD shapes, so that a pass never grows the lists
        int shapes = CcdShapes(_world).Count;
        int pairs = shapes * (shapes - 1) / 2;
        if (_meetings.Length < pairs) Array.Resize(ref _meetings, pairs);
        if (_queryOf.Length < shapes)
        {
            Array.Resize(ref _queryOf, shapes);
            Array.Resize(ref _hitsOf, shapes);
        }
    }

    /// <summary>Ends the pass: the bodies move.</summary>
    public void End()
    {
        _on = false;
        Clear();
    }

    private void Clear()
    {
        Array.Clear(_meetings, 0, _count);
        _count = 0;
        _pending = -1;
        _pendingHits = null;
    }

    /// <summary>
    /// Called first for every pair Jitter's continuous pass offers: the sweep of the pair let through last has run
    /// by now, and whether it added a hit shows in its query's list.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Settle()
    {
        if (_pending >= 0) SettlePending();
    }

    private void SettlePending()
    {
        _meetings[_pending].State = _pendingHits!.Count > _pendingCount ? State.Hit : State.Swept;
        _pending = -1;
        _pendingHits = null;
    }

    /// <summary>
    /// Called in the continuous pass after <see cref="Settle"/> for a pair without a triangle (lower id first). True
    /// when the pair of two CCD shapes was met before in this pass; then <paramref name="pass"/> is what it gets again.
    /// </summary>
    public bool Recall(RigidBodyShape a, RigidBodyShape b, out bool pass)
    {
        pass = false;
        if (!_on) return false;
        for (int i = 0; i < _count; i++)
        {
            ref var m = ref _meetings[i];
            if (ReferenceEquals(m.A, a) && ReferenceEquals(m.B, b))
            {
                pass = m.State == State.Hit;
                if (pass) _metAgain++;
                else _refused++;
                return true;
            }
        }
        return false;
    }

    /// <summary>Keeps the answer given in the continuous pass to a pair met for the first time in it.</summary>
    public void Note(RigidBodyShape a, RigidBodyShape b, bool passed)
    {
        if (!_on || !IsCcd(a) || !IsCcd(b)) return;
        ICollection? hits = null;
        if (passed)
        {
            // met again only if this is the lower id's query: its list tells what the sweep found
            hits = HitsOf(a);
            if (hits == null) return;
        }
        if (_count == _meetings.Length) Array.Resize(ref _meetings, _count * 2);
        int slot = _count++;
        _meetings[slot] = new Meeting { A = a, B = b, State = State.Refused };
        if (!passed) return;
        _pending = slot;
        _pendingHits = hits;
        _pendingCount = hits!.Count;
    }

    private static bool IsCcd(RigidBodyShape s) => s is not TriangleShape && s.RigidBody is { EnableCcd: true };

    /// <summary>The hit list of the query of a shape in this pass, or null when there is none.</summary>
    private ICollection? HitsOf(RigidBodyShape shape)
    {
        int index = CcdShapes(_world).IndexOf(shape);
        if (index < 0 || index >= _queries!.Count) return null;
        var query = _queries[index];
        if (index >= _queryOf.Length)
        {
            Array.Resize(ref _queryOf, Math.Max(index + 1, _queryOf.Length * 2));
            Array.Resize(ref _hitsOf, _queryOf.Length);
        }
        if (!ReferenceEquals(_queryOf[index], query))
        {
            _queryOf[index] = query;
            _hitsOf[index] = query == null ? null : _hitsField!.GetValue(query) as ICollection;
        }
        return _hitsOf[index];
    }
}
