using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;

namespace Kovir.Engine.Physics;

/// <summary>
/// Keeps the broadphase's set of potential pairs small. Jitter never lets that open-addressed set fall below
/// 16,384 slots and walks every slot each step (a race holds a few hundred pairs), so the walk over empty slots
/// costs more than the pairs. The set is rehashed here into a table a few times larger than its count, and into a
/// larger one before the pairs fill a third of it; Jitter's own growth (to its large size) takes over only if a
/// single step brings pairs enough to fill half. The solver sorts its contacts, so the order in which the pairs
/// come out of the table changes nothing in the simulation.
/// </summary>
internal sealed class PairSetTrim
{
    /// <summary>
    /// The smallest table kept (a race's crowd holds 250 to 500 pairs); a table is rebuilt when it is smaller
    /// than its need or more than <see cref="Slack"/> times it.
    /// </summary>
    public const int MinimumSlots = 1024;
    private const int Headroom = 3, Slack = 4;

    private readonly DynamicTree _tree;
    private readonly FieldInfo? _setField, _slotsField;
    // the tables made so far, by size
    private readonly Dictionary<int, Array> _tables = new();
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

    /// <summary>Rebuilds the table when it is far larger or smaller than its pairs need; a size check when it is neither.</summary>
    public void Trim()
    {
        if (_slotsField == null) return;
        var (size, count) = _tree.HashSetInfo;
        // sized by the most pairs seen so far: a table sized by a quiet moment would have Jitter grow it again (to
        // its own large size, a new array) when the crowd comes back
        _peak = Math.Max(_peak, count);
        int need = Math.Max(MinimumSlots, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, _peak * Headroom)));
        if (size >= need && size <= need * Slack) return;

        object set = _setField!.GetValue(_tree)!;
        var slots = (Array)_slotsField.GetValue(set)!;
        var table = TableOf(need, slots);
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
    }

    /// <summary>
    /// A table of the size from those made so far, or a new one. The first also makes the next size up, so that a
    /// crowd growing in a race finds its table made.
    /// </summary>
    private Array TableOf(int size, Array installed)
    {
        var type = installed.GetType().GetElementType()!;
        if (_tables.Count == 0 && size == MinimumSlots) _tables[2 * size] = Array.CreateInstance(type, 2 * size);
        // a table Jitter has grown away from is free to take again
        if (!_tables.TryGetValue(size, out var table) || ReferenceEquals(table, installed))
        {
            table = Array.CreateInstance(type, size);
            _tables[size] = table;
        }
        return table;
    }

    private static Span<long> Ids(Array pairs) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(pairs)), pairs.Length);
}
