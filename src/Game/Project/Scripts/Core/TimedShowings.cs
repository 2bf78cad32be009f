namespace Project.Scripts.Core;

/// <summary>
/// Effects shown until a game time and ended, in start order, by <see cref="EndDue"/>; kept in a list rather than
/// in routines so that starting one allocates nothing. A showing lasts at least into the next frame.
/// </summary>
internal sealed class TimedShowings
{
    private readonly record struct Showing(string Key, SceneObject Effect, double Until, int NotBeforeFrame);

    private readonly List<Showing> _list = new(8);
    private readonly Action<string, SceneObject> _end;
    private WaitForSeconds? _wait;

    /// <param name="end">Ends one showing of a key's effect.</param>
    public TimedShowings(Action<string, SceneObject> end) => _end = end;

    public void Add(GameClock clock, string key, SceneObject effect, float duration) =>
        _list.Add(new Showing(key, effect, clock.GameTime + duration, clock.FrameCount + 1));

    public void EndDue(GameClock clock)
    {
        if (_list.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < _list.Count; i++)
        {
            var s = _list[i];
            if (clock.GameTime < s.Until || clock.FrameCount < s.NotBeforeFrame) _list[kept++] = s;
            else _end(s.Key, s.Effect);
        }
        _list.RemoveRange(kept, _list.Count - kept);
    }

    public void Clear() => _list.Clear();

    /// <summary>A wait of the length for a routine's showing, reused while the length stays the same.</summary>
    public WaitForSeconds Wait(float seconds) =>
        _wait is { } wait && wait.Seconds == seconds ? wait : _wait = new WaitForSeconds(seconds);
}
