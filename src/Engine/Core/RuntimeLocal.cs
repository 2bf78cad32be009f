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
        get => Box(RuntimeLocals.Current).Value!;
        set => Box(RuntimeLocals.Current).Value = value;
    }

    /// <summary>This runtime's copy.</summary>
    public T In(Runtime runtime) => Box(runtime.Locals).Value!;

    private StrongBox<T> Box(RuntimeLocals locals)
    {
        if (locals.TryGet(_id, out var o)) return (StrongBox<T>)o;
        var box = new StrongBox<T>(_initial != null ? _initial() : default!);
        locals.Set(_id, box);
        return box;
    }
}

/// <summary>The slots of the <see cref="RuntimeLocal{T}"/> values of one runtime.</summary>
public sealed class RuntimeLocals
{
    private static int _nextId;
    private static readonly AsyncLocal<RuntimeLocals?> Detached = new();

    private object?[] _slots = new object?[64];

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

    internal void Set(int id, object value)
    {
        if (id >= _slots.Length) Array.Resize(ref _slots, Math.Max(id + 1, _slots.Length * 2));
        _slots[id] = value;
    }
}
