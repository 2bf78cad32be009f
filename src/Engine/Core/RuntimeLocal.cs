using System.Runtime.CompilerServices;

namespace Kovir.Engine;

/// <summary>
/// A value that every runtime holds its own copy of: the way a static member keeps per-game state.
/// Read and written through the current runtime; each new runtime starts from the initial value, so
/// nothing needs resetting between games and two runtimes in one process never share it. With no
/// runtime current, the value lives in a detached store of the current flow of execution.
/// </summary>
public sealed class RuntimeLocal<T>
{
    private readonly int _id = RuntimeLocals.NextId();
    private readonly Func<T>? _initial;

    public RuntimeLocal(Func<T>? initial = null) => _initial = initial;

    public T Value
    {
        get => Read(RuntimeLocals.Current);
        set => Box(RuntimeLocals.Current).Value = value;
    }

    /// <summary>The current runtime's copy when it has one; false (and nothing made) when it has not.</summary>
    public bool TryPeek(out T value)
    {
        if (RuntimeLocals.Current.TryGet(_id, out var o)) { value = ((StrongBox<T>)o).Value!; return true; }
        value = default!;
        return false;
    }

    /// <summary>This runtime's copy.</summary>
    public T In(Runtime runtime) => Read(runtime.Locals);

    // an unset slot with no initial value reads as the default without being made
    private T Read(RuntimeLocals locals) =>
        locals.TryGet(_id, out var o) ? ((StrongBox<T>)o).Value! : _initial == null ? default! : Box(locals).Value!;

    /// <summary>Sets this runtime's copy.</summary>
    public void Set(Runtime runtime, T value) => Box(runtime.Locals).Value = value;

    /// <summary>The current runtime's copy, by reference (for read-modify-write without a second lookup).</summary>
    public ref T Ref => ref Box(RuntimeLocals.Current).Value!;

    private StrongBox<T> Box(RuntimeLocals locals)
    {
        if (locals.TryGet(_id, out var o)) return (StrongBox<T>)o;
        var box = new StrongBox<T>(_initial != null ? _initial() : default!);
        return (StrongBox<T>)locals.GetOrAdd(_id, box);
    }
}

/// <summary>The slots of the <see cref="RuntimeLocal{T}"/> values of one runtime.</summary>
public sealed class RuntimeLocals
{
    private static int _nextId;
    private static readonly AsyncLocal<RuntimeLocals?> Detached = new();

    private readonly object _gate = new();
    private volatile object?[] _slots = new object?[64];

    internal static int NextId() => Interlocked.Increment(ref _nextId) - 1;

    internal static RuntimeLocals Current
    {
        get
        {
            var r = Runtime.CurrentOrNull;
            if (r != null) return r.Locals;
            return Detached.Value ??= new RuntimeLocals();
        }
    }

    internal bool TryGet(int id, out object value)
    {
        var slots = _slots;
        if (id < slots.Length && slots[id] is { } v) { value = v; return true; }
        value = null!;
        return false;
    }

    /// <summary>The slot's value, or this one when it is empty. Safe from any thread (a worker may reach a value first).</summary>
    internal object GetOrAdd(int id, object value)
    {
        lock (_gate)
        {
            var slots = _slots;
            if (id < slots.Length && slots[id] is { } existing) return existing;
            if (id >= slots.Length)
            {
                var grown = new object?[Math.Max(id + 1, slots.Length * 2)];
                Array.Copy(slots, grown, slots.Length);
                slots = grown;
            }
            Volatile.Write(ref slots[id], value);
            _slots = slots;
            return value;
        }
    }
}

/// <summary>Events over runtime-local delegates: adds and removes swap atomically, as a field-like event's do.</summary>
public static class RuntimeLocalEvents
{
    public static void Add<T>(this RuntimeLocal<T?> handlers, T? handler) where T : Delegate
    {
        ref var slot = ref handlers.Ref;
        T? seen = slot, old;
        do
        {
            old = seen;
            seen = Interlocked.CompareExchange(ref slot, (T?)Delegate.Combine(old, handler), old);
        } while (!ReferenceEquals(seen, old));
    }

    public static void Remove<T>(this RuntimeLocal<T?> handlers, T? handler) where T : Delegate
    {
        ref var slot = ref handlers.Ref;
        T? seen = slot, old;
        do
        {
            old = seen;
            seen = Interlocked.CompareExchange(ref slot, (T?)Delegate.Remove(old, handler), old);
        } while (!ReferenceEquals(seen, old));
    }
}
