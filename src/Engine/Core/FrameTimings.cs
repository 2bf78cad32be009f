using System.Diagnostics;

namespace Kovir.Engine;

/// <summary>The phases of a runtime frame, in the order they run (the fixed-step phases repeat per step).</summary>
public enum FramePhase
{
    /// <summary>The clock and the input stage.</summary>
    Input,
    SceneLoads,
    /// <summary>Starts of behaviours enabled since the last start pass, inside fixed steps or after them.</summary>
    Starts,
    /// <summary>Fixed updates and fixed-step routines.</summary>
    FixedUpdate,
    /// <summary>The physics step with its contact and trigger events.</summary>
    Physics,
    Ui,
    Update,
    /// <summary>Work posted from other threads.</summary>
    Posted,
    Routines,
    /// <summary>The after-update stage (tweens).</summary>
    AfterUpdate,
    LateUpdate,
    /// <summary>The after-late stage (cameras).</summary>
    AfterLateUpdate,
    EndOfFrame,
    Destroys,
}

/// <summary>
/// Where a runtime's frames spend their time, per phase: stopwatch ticks summed since the last reset, and the last
/// frame's. Kept without allocation; reading them changes nothing in the simulation.
/// </summary>
public sealed class FrameTimings
{
    public static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly long[] _total = new long[PhaseCount];
    private readonly long[] _last = new long[PhaseCount];
    private readonly long[] _current = new long[PhaseCount];

    /// <summary>
    /// Whether phases are timed (on by default). Off, a frame reads no clock for them and the sums stay where
    /// they were; the physics stages follow the same switch.
    /// </summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The clock when timing is on, else 0.</summary>
    internal long Now() => Enabled ? Stopwatch.GetTimestamp() : 0L;

    /// <summary>Frames summed since the last reset.</summary>
    public int Frames { get; private set; }

    /// <summary>Fixed steps run in the frames summed.</summary>
    public int FixedSteps { get; private set; }

    /// <summary>Stopwatch ticks of the phase in the frames summed.</summary>
    public long Total(FramePhase phase) => _total[(int)phase];

    /// <summary>Stopwatch ticks of the phase in the last whole frame.</summary>
    public long Last(FramePhase phase) => _last[(int)phase];

    /// <summary>Stopwatch ticks of every phase in the frames summed.</summary>
    public long TotalOfAll()
    {
        long sum = 0;
        foreach (var t in _total) sum += t;
        return sum;
    }

    /// <summary>Mean milliseconds per frame of the phase since the last reset.</summary>
    public double MeanMilliseconds(FramePhase phase) =>
        Frames == 0 ? 0 : _total[(int)phase] * 1000.0 / Stopwatch.Frequency / Frames;

    public void Reset()
    {
        Array.Clear(_total);
        Frames = 0;
        FixedSteps = 0;
    }

    /// <summary>"phase 1.23 ms (45%), ..." for the phases that took at least the given share of the frame.</summary>
    public string Summary(double minShare = 0.005)
    {
        long all = TotalOfAll();
        if (Frames == 0 || all == 0) return "no frames";
        var parts = new List<string>();
        for (int i = 0; i < PhaseCount; i++)
        {
            double share = _total[i] / (double)all;
            if (share < minShare) continue;
            parts.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{(FramePhase)i} {MeanMilliseconds((FramePhase)i):0.000} ms ({share:P0})"));
        }
        return string.Join(", ", parts);
    }

    internal long Stamp(FramePhase phase, long since)
    {
        if (!Enabled) return 0L;
        long now = Stopwatch.GetTimestamp();
        _current[(int)phase] += now - since;
        return now;
    }

    internal void CountFixedStep() => FixedSteps++;

    internal void EndFrame()
    {
        for (int i = 0; i < _current.Length; i++)
        {
            _total[i] += _current[i];
            _last[i] = _current[i];
            _current[i] = 0;
        }
        Frames++;
    }
}
