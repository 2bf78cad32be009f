/*
 * Plays child tweens and callbacks along one timeline, held as a list of items with a start time
 * and a length. The building methods place items and stretch DurationSeconds, and Adopt lets a
 * child in only before the sequence starts. From then on the inherited GotoInternal calls Apply,
 * which turns eased progress into a timeline time and has Advance move the children there from
 * _lastTime. _lastTime and _lastLoop carry the playhead between frames and have to be reset
 * together with the children.
 */
namespace Kovir.Engine.Tweens;

/// <summary>
/// Tweens and callbacks on one timeline: Append puts one after everything so far, Join alongside the last
/// appended or inserted one, Insert at a time. The tweens given to a sequence belong to it: they no longer play
/// on their own. A nested tween's delay counts as part of its length; endless loops inside play once.
/// </summary>
public sealed class Sequence : Tweener
{
    private readonly List<Item> _items = new();
    private float _lastStart;
    /// <summary>
    /// Starts below zero because Advance fires a callback only when from &lt; At; one at time 0
    /// thus fires on the first step (-1 &lt; 0 &lt;= to).
    /// </summary>
    private float _lastTime = -1f;
    private int _lastLoop = -1;

    private readonly record struct Item(float At, float Length, Tweener? Tween, Action? Callback);

    internal Sequence() => EaseType = Ease.Linear;

    public Sequence Append(Tweener tween) => Insert(DurationSeconds, tween, asLast: true);

    /// <summary>Runs alongside the last tween or interval added by Append, Insert or Join.</summary>
    public Sequence Join(Tweener tween) => Insert(_lastStart, tween, asLast: true);

    public Sequence Insert(float at, Tweener tween) => Insert(at, tween, asLast: true);

    /// <summary>Puts a tween before everything else (the rest moves later by its length).</summary>
    public Sequence Prepend(Tweener tween)
    {
        if (!Adopt(tween)) return this;
        float len = LengthOf(tween);
        // Shifting comes before the insert, or the new item would be moved as well.
        Shift(len);
        _items.Insert(0, new Item(0f, len, tween, null));
        _lastStart = 0f;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = DurationSeconds;
        DurationSeconds += Math.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        Shift(Math.Max(0f, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(DurationSeconds, callback);

    public Sequence PrependCallback(Action callback)
    {
        _items.Insert(0, new Item(0f, 0f, null, callback));
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        at = Math.Max(0f, at);
        _items.Add(new Item(at, 0f, null, callback));
        DurationSeconds = Math.Max(DurationSeconds, at);
        return this;
    }

    /// <summary>
    /// Appending 1 s and then 2 s places items at 0 and 1 with a duration of 3; joining 0.5 s then
    /// starts at 1 and leaves the duration at 3.
    /// </summary>
    private Sequence Insert(float at, Tweener tween, bool asLast)
    {
        if (!Adopt(tween)) return this;
        at = Math.Max(0f, at);
        float len = LengthOf(tween);
        _items.Add(new Item(at, len, tween, null));
        if (asLast) _lastStart = at;
        DurationSeconds = Math.Max(DurationSeconds, at + len);
        return this;
    }

    private void Shift(float by)
    {
        if (by <= 0f) return;
        for (int i = 0; i < _items.Count; i++) _items[i] = _items[i] with { At = _items[i].At + by };
        DurationSeconds += by;
        _lastStart += by;
    }

    private bool Adopt(Tweener tween)
    {
        if (Started)
        {
            EngineLog.Warning("A tween cannot be added to a sequence that has already started.");
            return false;
        }
        if (tween == this || tween.Parent != null || !tween.IsActive || tween.Started)
        {
            EngineLog.Warning("A tween can join one sequence only, before it starts.");
            return false;
        }
        // The outermost ancestor has no parent and passes the check above, so the chain is walked
        // to prevent a cycle. This refusal logs nothing.
        for (var p = Parent; p != null; p = p.Parent)
            if (p == tween) return false;
        if (tween.LoopCount < 0)
        {
            EngineLog.Warning("Endless loops inside a sequence play once.");
            tween.LoopCount = 1;
        }
        tween.Parent = this;
        return true;
    }

    /// <summary>
    /// Measured once, when the child is added, so its delay and loops must be set before that.
    /// </summary>
    private static float LengthOf(Tweener t) => t.DelaySeconds + t.FullDuration;

    protected override void Startup() { }

    protected override void Apply(int loop, float t, bool fire)
    {
        float target = EaseValue(t) * DurationSeconds;
        if (_lastLoop >= 0 && loop != _lastLoop)
        {
            if (LoopMode == LoopType.Yoyo)
            {
                // Even loops end at the full duration, odd ones at 0. With 2 s, going from 1.9 in
                // loop 0 to 1.7 in loop 1 runs 1.9 to 2, then 2 back to 1.7.
                float boundary = (_lastLoop & 1) == 0 ? DurationSeconds : 0f;
                Advance(_lastTime, boundary, fire);
                _lastTime = boundary;
            }
            else
            {
                Advance(_lastTime, DurationSeconds, fire);
                RewindChildren();
                _lastTime = -1f;
            }
        }
        Advance(_lastTime, target, fire);
        _lastTime = target;
        _lastLoop = loop;
    }

    private void Advance(float from, float to, bool fire)
    {
        if (to >= from)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var it = _items[i];
                if (it.Callback != null)
                {
                    if (fire && from < it.At && it.At <= to) Fire(it.Callback);
                    continue;
                }
                var tw = it.Tween!;
                if (to < it.At || !tw.IsActive) continue;
                float end = it.At + it.Length;
                // A child already played to its end is not applied again, so it cannot overwrite a
                // later tween of the same target.
                if (from >= end && tw.Started) continue;
                tw.GotoLocal(Math.Min(to - it.At, it.Length), fire);
            }
        }
        else
        {
            // Walked in reverse so that, of tweens sharing a target, the one first in the list
            // writes last. Callbacks do not fire in this direction.
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var it = _items[i];
                if (it.Tween is not { IsActive: true } tw) continue;
                float end = it.At + it.Length;
                if (to >= end || !tw.Started || from <= it.At) continue;
                tw.GotoLocal(Math.Max(0f, to - it.At), fire);
            }
        }
    }

    private void RewindChildren()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
            if (_items[i].Tween is { Started: true } tw) tw.RewindState();
    }

    internal override void RewindState()
    {
        RewindChildren();
        _lastTime = -1f;
        _lastLoop = -1;
        // The base RewindState would go through Apply and leave _lastTime at 0, and callbacks at
        // time 0 would then be skipped on replay.
        base.RewindStatePositionOnly();
    }
}
