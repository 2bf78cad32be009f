using System.Numerics;

namespace Kovir.Engine.Tweens;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops go forwards and backwards in turn.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last ended (start to end, then end to end plus the change...).</summary>
    Incremental,
}

/// <summary>
/// A running animation: a value tween or a sequence. Created by the <see cref="Tween"/> factories, it plays at
/// once after its delay, is stepped once per frame (scaled or unscaled time) and is discarded when it completes
/// unless auto-kill is off. Configure it with the Set... and On... methods right after creating it.
/// </summary>
public abstract class Tweener
{
    internal float DelaySeconds;
    internal float DurationSeconds;
    internal int LoopCount = 1;
    internal LoopType LoopMode;
    internal Ease EaseType;
    internal Func<float, float>? CustomEase;
    internal float Overshoot = Easing.DefaultOvershoot;
    internal float Period;
    internal Action? StartCallback, UpdateCallback, StepCompleteCallback, CompleteCallback, KillCallback;
    internal float DelayElapsed;
    /// <summary>Seconds short of an end that still count as reaching it.</summary>
    internal const float TimeEpsilon = 1e-5f;
    internal Sequence? Parent;
    internal bool Started;

    /// <summary>Runs on unscaled time (keeps going at time scale 0).</summary>
    public bool Unscaled { get; internal set; }
    /// <summary>Killed when complete (true by default).</summary>
    public bool AutoKill { get; internal set; } = true;
    /// <summary>What the tween animates (used by Kill and IsTweening).</summary>
    public object? Target { get; internal set; }
    public object? Id { get; internal set; }

    /// <summary>Not killed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>Seconds played, all loops together, the delay excluded.</summary>
    public float Position { get; private set; }
    public int CompletedLoops { get; private set; }
    public bool IsNested => Parent != null;

    public float Duration => DurationSeconds;
    public float Delay => DelaySeconds;
    public int Loops => LoopCount;

    /// <summary>All loops together; infinite with endless loops.</summary>
    public float FullDuration => DurationSeconds <= 0f ? 0f : LoopCount < 0 ? float.PositiveInfinity : DurationSeconds * LoopCount;

    /// <summary>Captures the start values (the first time the tween plays, after its delay).</summary>
    protected abstract void Startup();

    /// <summary>Applies the tween at progress t (0..1, already mirrored for yoyo loops) of a loop.</summary>
    protected abstract void Apply(int loop, float t, bool fire);

    /// <summary>The eased value of a progress.</summary>
    protected float EaseValue(float t)
    {
        if (CustomEase != null)
        {
            try { return CustomEase(Math.Clamp(t, 0f, 1f)); }
            catch (Exception ex) { EngineLog.Exception(ex); return t; }
        }
        return Easing.Evaluate(EaseType, t, Overshoot, Period);
    }

    internal virtual bool TargetAlive() => Target switch
    {
        EngineObject o => !o.IsDestroyed,
        Transform t => !t.SceneObject.IsDestroyed,
        _ => true,
    };

    /// <summary>One frame of a top-level tween.</summary>
    internal void Step(float dt)
    {
        if (!IsActive || !IsPlaying || IsComplete || Parent != null) return;
        if (!TargetAlive()) { Kill(); return; }
        if (DelayElapsed < DelaySeconds)
        {
            DelayElapsed += dt;
            if (DelayElapsed < DelaySeconds - TimeEpsilon) return;
            dt = Math.Max(0f, DelayElapsed - DelaySeconds);
            DelayElapsed = DelaySeconds;
        }
        GotoInternal(Position + dt, true);
        if (IsComplete) Finish();
    }

    private void Finish()
    {
        if (Parent != null) return;
        if (AutoKill) Kill();
        else IsPlaying = false;
    }

    /// <summary>Moves to a position (seconds into all loops, the delay excluded) and applies it.</summary>
    internal void GotoInternal(float position, bool fire)
    {
        if (!Started)
        {
            Started = true;
            try { Startup(); }
            catch (Exception ex) { EngineLog.Exception(ex); Kill(); return; }
            if (fire) Fire(StartCallback);
        }
        float full = FullDuration;
        position = Math.Clamp(position, 0f, full);
        if (full - position < TimeEpsilon) position = full; // frame times add up with rounding
        bool wasComplete = IsComplete;
        Position = position;
        int loops = LoopCount < 0 ? int.MaxValue : Math.Max(1, LoopCount);
        int loop;
        float t;
        bool atEnd = position >= full;
        if (DurationSeconds <= 0f || atEnd)
        {
            loop = DurationSeconds <= 0f ? 0 : loops - 1;
            t = 1f;
        }
        else
        {
            loop = Math.Min((int)(position / DurationSeconds), loops - 1);
            t = (position - loop * DurationSeconds) / DurationSeconds;
        }
        if (LoopMode == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        int completed = atEnd ? loops : loop;
        Apply(loop, t, fire);
        if (fire)
        {
            Fire(UpdateCallback);
            if (completed > CompletedLoops) Fire(StepCompleteCallback);
        }
        CompletedLoops = completed;
        IsComplete = atEnd;
        if (fire && IsComplete && !wasComplete) Fire(CompleteCallback);
    }

    /// <summary>Inside a sequence: a time on the child's own timeline, its delay included.</summary>
    internal void GotoLocal(float time, bool fire)
    {
        if (time < DelaySeconds)
        {
            if (Started && Position > 0f) GotoInternal(0f, fire);
            return;
        }
        GotoInternal(time - DelaySeconds, fire);
    }

    /// <summary>Back to the start values (when started) with no callbacks.</summary>
    internal virtual void RewindState()
    {
        if (Started) GotoInternal(0f, false);
        RewindStatePositionOnly();
    }

    internal void RewindStatePositionOnly()
    {
        Position = 0f;
        CompletedLoops = 0;
        IsComplete = false;
    }

    internal static void Fire(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    // ------------------------------------------------------------------ control

    public void Play()
    {
        if (IsActive && !IsComplete) IsPlaying = true;
    }

    public void Pause() => IsPlaying = false;

    public void TogglePause()
    {
        if (IsPlaying) Pause(); else Play();
    }

    /// <summary>Back to the start (values and delay) and paused.</summary>
    public void Rewind()
    {
        if (!IsActive) return;
        RewindState();
        DelayElapsed = 0f;
        IsPlaying = false;
    }

    /// <summary>From the start again, playing.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsActive) return;
        RewindState();
        DelayElapsed = includeDelay ? 0f : DelaySeconds;
        IsPlaying = true;
    }

    /// <summary>Jumps to a position (seconds into all loops); keeps playing only when asked.</summary>
    public void Goto(float position, bool andPlay = false)
    {
        if (!IsActive) return;
        DelayElapsed = DelaySeconds;
        bool wasComplete = IsComplete;
        GotoInternal(position, false);
        if (IsComplete && !wasComplete) { Fire(CompleteCallback); Finish(); }
        if (IsActive) IsPlaying = andPlay && !IsComplete;
    }

    /// <summary>Jumps to the end (firing the completion); nothing for endless loops.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete || float.IsPositiveInfinity(FullDuration)) return;
        DelayElapsed = DelaySeconds;
        GotoInternal(FullDuration, true);
        Finish();
    }

    /// <summary>Stops the tween for good, optionally jumping to its end first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        if (!IsActive) return;
        IsActive = false;
        IsPlaying = false;
        Fire(KillCallback);
    }
}

/// <summary>A tween of one value: read when it starts, eased to the end value, written every frame.</summary>
public sealed class Tweener<T> : Tweener where T : struct
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add;
    private readonly T _given;
    private T _start, _end;
    private bool _relative, _from;

    internal Tweener(object? target, Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add)
    {
        Target = target;
        _get = get;
        _set = set;
        _given = end;
        _end = end;
        _lerp = lerp;
        _add = add;
        DurationSeconds = Math.Max(0f, float.IsNaN(duration) ? 0f : duration);
    }

    public T StartValue => _start;
    public T EndValue => _end;

    internal void MakeRelative(bool relative) => _relative = relative && _add != null;

    /// <summary>Plays from the given value to the current one; the given value is applied at once.</summary>
    internal void MakeFrom()
    {
        _from = true;
        Started = false;
        GotoInternal(0f, false);
    }

    protected override void Startup()
    {
        var current = _get();
        if (_from)
        {
            _end = current;
            _start = _relative ? _add!(current, _given) : _given;
        }
        else
        {
            _start = current;
            _end = _relative ? _add!(current, _given) : _given;
        }
    }

    protected override void Apply(int loop, float t, bool fire)
    {
        if (!TargetAlive()) return;
        float e = EaseValue(t);
        if (LoopMode == LoopType.Incremental) e += loop;
        _set(_lerp(_start, _end, e));
    }
}

/// <summary>Fluent configuration of tweens; call right after creating one.</summary>
public static class TweenerExtensions
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tweener
    {
        t.EaseType = ease;
        t.CustomEase = null;
        return t;
    }

    /// <summary>An ease with its overshoot (Back: how far past; Flash: blinks) and period (Elastic).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot, float period = 0f) where T : Tweener
    {
        t.EaseType = ease;
        t.CustomEase = null;
        t.Overshoot = overshoot;
        t.Period = period;
        return t;
    }

    /// <summary>A custom curve from progress (0..1) to eased progress, such as an authored animation curve.</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tweener
    {
        t.CustomEase = curve;
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : Tweener
    {
        t.DelaySeconds = Math.Max(0f, seconds);
        return t;
    }

    /// <summary>Number of loops (-1: endless) and how they follow each other.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tweener
    {
        t.LoopCount = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        t.LoopMode = type;
        return t;
    }

    /// <summary>Runs on unscaled (true) or scaled time.</summary>
    public static T SetUnscaled<T>(this T t, bool unscaled = true) where T : Tweener
    {
        t.Unscaled = unscaled;
        return t;
    }

    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tweener
    {
        t.AutoKill = autoKill;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tweener
    {
        t.Target = target;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tweener
    {
        t.Id = id;
        return t;
    }

    public static T OnStart<T>(this T t, Action a) where T : Tweener { t.StartCallback += a; return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tweener { t.UpdateCallback += a; return t; }
    public static T OnStepComplete<T>(this T t, Action a) where T : Tweener { t.StepCompleteCallback += a; return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tweener { t.CompleteCallback += a; return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tweener { t.KillCallback += a; return t; }

    /// <summary>The end value is added to the start value.</summary>
    public static Tweener<TV> SetRelative<TV>(this Tweener<TV> t, bool relative = true) where TV : struct
    {
        t.MakeRelative(relative);
        return t;
    }

    /// <summary>Plays from the given value to the current one (the given value shows at once).</summary>
    public static Tweener<TV> From<TV>(this Tweener<TV> t) where TV : struct
    {
        t.MakeFrom();
        return t;
    }

    /// <summary>Created paused: call Play to start it.</summary>
    public static T Paused<T>(this T t) where T : Tweener
    {
        t.Pause();
        return t;
    }
}

internal static class TweenLerp
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, float, Vector2> Vec2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vec3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Color, Color, float, Color> Colour = static (a, b, t) =>
        new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public static readonly Func<Quaternion, Quaternion, float, Quaternion> Rotation = static (a, b, t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));

    public static readonly Func<float, float, float> AddFloat = static (a, b) => a + b;
    public static readonly Func<Vector2, Vector2, Vector2> AddVec2 = static (a, b) => a + b;
    public static readonly Func<Vector3, Vector3, Vector3> AddVec3 = static (a, b) => a + b;
    public static readonly Func<Color, Color, Color> AddColour = static (a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
}
