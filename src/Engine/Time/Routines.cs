using System.Collections;

namespace Kovir.Engine;

/// <summary>A wait that a routine polls once per frame until KeepWaiting is false. Subclass for custom waits.</summary>
public abstract class CustomWait
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits scaled seconds, counted from the yield.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits real seconds, counted from the yield; unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

public sealed class WaitUntil : CustomWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public override bool KeepWaiting => !_condition();
}

public sealed class WaitWhile : CustomWait
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    public override bool KeepWaiting => _condition();
}

/// <summary>Resumes at the end of the current frame, after late updates.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A running frame-stepped routine. Yielding it from another routine waits for its end.</summary>
public sealed class Routine
{
    // the body, and the routines it yielded that run inside it (the stack is made on the first nesting)
    private IEnumerator? _body;
    private Stack<IEnumerator>? _nested;
    internal object? Wait;
    internal double WaitUntilTime;
    internal bool EndOfFrame;
    internal bool FixedStep;
    /// <summary>A yielded routine never resumes in the frame it yielded in.</summary>
    internal int ResumeFrame;
    /// <summary>In the scheduler's lists; an ended routine leaves them at the end of the step it ended in.</summary>
    internal bool Listed;

    internal Routine(Behaviour? owner, IEnumerator? body)
    {
        Owner = owner;
        _body = body;
        IsDone = body == null;
    }

    internal bool HasWork => _body != null;
    internal IEnumerator Top => _nested is { Count: > 0 } nested ? nested.Peek() : _body!;
    internal void Push(IEnumerator inner) => (_nested ??= new Stack<IEnumerator>()).Push(inner);

    internal void Pop()
    {
        if (_nested is { Count: > 0 } nested) nested.Pop();
        else _body = null;
    }

    internal void Clear()
    {
        _nested?.Clear();
        _body = null;
    }

    // an ended routine, out of the scheduler's lists, set to run a new body
    internal void Restart(IEnumerator body)
    {
        _nested?.Clear();
        _body = body;
        Wait = null;
        WaitUntilTime = 0;
        EndOfFrame = FixedStep = false;
        ResumeFrame = 0;
        IsDone = false;
    }

    public Behaviour? Owner { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>Steps routines once per frame, in start order.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();
    private bool _inStep;
    private readonly List<Routine> _added = new();

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count(r => !r.IsDone) + _added.Count(r => !r.IsDone);

    public Routine Start(Behaviour? owner, IEnumerator body) => Start(owner, body, null);

    /// <summary>
    /// Starts a routine, in <paramref name="reuse"/> when that one has ended, has left the scheduler's lists and has
    /// the same owner (otherwise in a new one): a routine that its owner starts again and again makes no new object
    /// each time. The caller must hold the only handle to <paramref name="reuse"/>.
    /// </summary>
    public Routine Start(Behaviour? owner, IEnumerator body, Routine? reuse)
    {
        ArgumentNullException.ThrowIfNull(body);
        Routine r;
        if (reuse is { IsDone: true, Listed: false } && reuse.Owner == owner)
        {
            reuse.Restart(body);
            r = reuse;
        }
        else r = new Routine(owner, body);
        if (owner != null && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy))
        {
            EngineLog.Error($"Routine could not start: {owner.Name} is inactive.", owner);
            r.IsDone = true;
            return r;
        }
        Advance(r);
        if (!r.IsDone)
        {
            r.Listed = true;
            if (_inStep) _added.Add(r); else _routines.Add(r);
        }
        return r;
    }

    /// <summary>
    /// An ended routine of <paramref name="owner"/>, made ahead (at load) to be started later in place of a new one
    /// with <see cref="Start(Behaviour?, IEnumerator, Routine?)"/>.
    /// </summary>
    public Routine Reserve(Behaviour? owner) => new(owner, null);

    /// <summary>Starts a routine owned by no behaviour; it ends only by itself or by Stop.</summary>
    public Routine StartGlobal(IEnumerator body) => Start(null, body);

    public void Stop(Routine r)
    {
        r.IsDone = true;
        r.Clear();
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) Stop(r);
        foreach (var r in _added) if (r.Owner == owner) Stop(r);
    }

    internal void StopAllOn(SceneObject so)
    {
        foreach (var r in _routines) if (r.Owner != null && r.Owner.SceneObject == so) Stop(r);
        foreach (var r in _added) if (r.Owner != null && r.Owner.SceneObject == so) Stop(r);
    }

    internal void StepFrame() => Step(endOfFrame: false, fixedStep: false);
    internal void StepEndOfFrame() => Step(endOfFrame: true, fixedStep: false);
    internal void StepFixed() => Step(endOfFrame: false, fixedStep: true);

    private void Step(bool endOfFrame, bool fixedStep)
    {
        _inStep = true;
        try
        {
            int count = _routines.Count;
            for (int i = 0; i < count; i++)
            {
                var r = _routines[i];
                if (r.IsDone || r.EndOfFrame != endOfFrame || r.FixedStep != fixedStep) continue;
                if (!endOfFrame && !fixedStep && _runtime.Clock.FrameCount < r.ResumeFrame) continue;
                if (IsWaiting(r)) continue;
                Advance(r);
            }
        }
        finally
        {
            _inStep = false;
            _routines.AddRange(_added);
            _added.Clear();
            _routines.RemoveAll(Leaves);
        }
    }

    // a cached predicate: an ended routine leaves the list, free to be started again
    private static readonly Predicate<Routine> Leaves = static r =>
    {
        if (!r.IsDone) return false;
        r.Listed = false;
        return true;
    };

    private bool IsWaiting(Routine r)
    {
        switch (r.Wait)
        {
            case null: return false;
            case WaitForSeconds: return _runtime.Clock.GameTime < r.WaitUntilTime;
            case WaitForSecondsRealtime: return _runtime.Clock.RealtimeSinceStartup < r.WaitUntilTime;
            case CustomWait w: return w.KeepWaiting;
            case Routine inner: return !inner.IsDone;
            case Task t: return !t.IsCompleted;
            case WaitForEndOfFrame or WaitForFixedUpdate: return false;
            default: return false;
        }
    }

    private void Advance(Routine r)
    {
        r.Wait = null;
        r.EndOfFrame = false;
        r.FixedStep = false;
        r.ResumeFrame = _runtime.Clock.FrameCount + 1;
        while (r.HasWork)
        {
            if (r.Owner != null && (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy)) { Stop(r); return; }
            var top = r.Top;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, r.Owner);
                Stop(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside
            if (!moved) { r.Pop(); continue; }
            switch (top.Current)
            {
                case null: r.Wait = null; return;
                case IEnumerator nested: r.Push(nested); continue;
                case WaitForSeconds w: r.Wait = w; r.WaitUntilTime = _runtime.Clock.GameTime + w.Seconds; return;
                case WaitForSecondsRealtime w: r.Wait = w; r.WaitUntilTime = _runtime.Clock.RealtimeSinceStartup + w.Seconds; return;
                case WaitForEndOfFrame: r.Wait = null; r.EndOfFrame = true; return;
                case WaitForFixedUpdate: r.Wait = null; r.FixedStep = true; return;
                case CustomWait cw:
                    if (!cw.KeepWaiting) continue; // already satisfied: keep going this frame
                    r.Wait = cw; return;
                case Routine inner:
                    if (inner.IsDone) continue;
                    r.Wait = inner; return;
                case Task t:
                    if (t.IsCompleted) continue;
                    r.Wait = t; return;
                default: r.Wait = null; return; // any other value waits one frame
            }
        }
        r.IsDone = true;
    }
}
