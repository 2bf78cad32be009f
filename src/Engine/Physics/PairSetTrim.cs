using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;

namespace Kovir.Engine.Physics;

/// <summary>
/// Keeps the broadphase's set of potential pairs small. Jitter never lets that open-addressed set fall below
/// 16,384 slots and walks every slot each step (a race holds a few hundred pairs), so the walk over empty slots
/// costs more than the pairs. The set is rehashed here into a table a few times larger than its count; Jitter's
/// own growth takes over again if the pairs ever fill half of it. The solver sorts its contacts, so the order in
/// which the pairs come out of the table changes nothing in the simulation.
/// </summary>
internal sealed class PairSetTrim
{
    /// <summary>
    /// The smallest table kept (room for a thousand pairs before Jitter grows it; a race's crowd holds about half
    /// of that); a table is rebuilt only when it is more than <see cref="Slack"/> times its need.
    /// </summary>
    public const int MinimumSlots = 2048;
    private const int Headroom = 4, Slack = 4;

    private readonly DynamicTree _tree;
    private readonly FieldInfo? _setField, _slotsField;
    private Array? _own;
    private int _peak;

    public PairSetTrim(DynamicTree tree)
    {
        _tree = tree;
        const BindingFlags any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        _setField = typeof(DynamicTree).GetField("potentialPairs", any);
        _slotsField = _setField?.FieldType.GetField("Slots", any);
        var pair = _slotsField?.FieldType.GetElementType();
        // the pair is one 64-bit id (two 32-bit ids, hashed as a pair); anything else is left alone
        if (pair == null || !pair.IsValueType || Marshal.SizeOf(pair) != sizeof(long) || pair.GetField("ID") is not { FieldType: var id } || id != typeof(long))
        {
            _setField = _slotsField = null;
            EngineLog.Warning("This physics build keeps its potential pairs in another form; the pair set is left at its own size.");
        }
    }

    /// <summary>Rebuilds the table when it is far larger than its pairs need; a size check when it is not.</summary>
    public void Trim()
    {
        if (_slotsField == null) return;
        var (size, count) = _tree.HashSetInfo;
        // sized by the most pairs seen so far: a table sized by a quiet moment would have Jitter grow it again (to
        // its own large size, a new array) when the crowd comes back
        _peak = Math.Max(_peak, count);
        int need = Math.Max(MinimumSlots, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, _peak * Headroom)));
        if (size <= need * Slack) return;

        object set = _setField!.GetValue(_tree)!;
        var slots = (Array)_slotsField.GetValue(set)!;
        // once Jitter has grown away from the table installed last, that table is free to take again
        var table = _own != null && _own.Length == need && !ReferenceEquals(_own, slots)
            ? _own
            : Array.CreateInstance(slots.GetType().GetElementType()!, need);
        var from = Ids(slots);
        var to = Ids(table);
        to.Clear();
        int mask = need - 1;
        foreach (long id in from)
        {
            if (id == 0L) continue;
            int at = HashCode.Combine((int)id, (int)(id >> 32)) & mask;
            while (to[at] != 0L) at = (at + 1) & mask;
            to[at] = id;
        }
        _slotsField.SetValue(set, table);
        _own = table;
    }

    private static Span<long> Ids(Array pairs) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(pairs)), pairs.Length);
}
