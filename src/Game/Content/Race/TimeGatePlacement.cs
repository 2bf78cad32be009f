using System.Numerics;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.ScriptableObjects;

namespace Project.Content.Race;

/// <summary>
/// Places the time gates of a Time Gate Rush level along its main circuit: one for every ten seconds a lap takes
/// at a fair pace for the level, clear of the finish line and off the stretch a fork bypasses, so every lap offers
/// the same gates whichever way is taken.
/// </summary>
public static class TimeGatePlacement
{
    /// <summary>Share of the level's top speed a fair lap averages.</summary>
    public const float PaceShare = 0.8f;
    /// <summary>Distance from the finish line to the first gate, and kept clear before the line.</summary>
    public const float LineClearance = 40f;
    /// <summary>Roads narrower than this get gates whose clock stands still.</summary>
    public const float MovingGateWidth = 11f;

    public static List<TimeGate> Place(Level level, TrackGeometry geometry, Transform parent)
    {
        var gates = new List<TimeGate>();
        if (level.GameMode != Mode.Time_Gate_Rush) return gates;
        var main = geometry.Main;
        if (main.Samples.Count < 2 || main.Length <= 2f * LineClearance) return gates;

        const float seconds = 10f;
        float spacing = MathF.Max(30f, level.characterKartMaxSpeed / 3.6f * PaceShare * seconds);
        var bypassed = Bypassed(geometry);

        // the samples a gate may stand on, then as many gates as a lap at the pace needs, spread evenly over them
        float start = main.Samples[0].Distance;
        var allowed = new List<int>();
        for (int i = 0; i < main.Samples.Count; i++)
        {
            float along = main.Samples[i].Distance - start;
            if (along >= LineClearance && along <= main.Length - LineClearance && !bypassed(along)) allowed.Add(i);
        }
        if (allowed.Count == 0) return gates;
        int count = Math.Max(1, (int)MathF.Ceiling(main.Length / spacing));
        var root = new SceneObject("Time Gates", parent);
        int last = -1;
        for (int k = 0; k < count; k++)
        {
            int i = allowed[(int)((k + 0.5f) * allowed.Count / count)];
            if (i == last) continue;
            last = i;
            var s = main.Samples[i];
            var gate = RaceHudWidgets.BuildTimeGate(root.Transform, canMove: s.Width >= MovingGateWidth);
            gate.Transform.SetPositionAndRotation(s.Center + s.Up * 0.05f, MathUtil.LookRotation(s.Forward, s.Up));
            gates.Add(gate);
        }
        return gates;
    }

    /// <summary>
    /// Whether a distance along the main circuit lies on the stretch the fork's branch bypasses (from the branch's
    /// first junction forward to its second, through the line when it wraps); nothing without a fork.
    /// </summary>
    private static Func<float, bool> Bypassed(TrackGeometry g)
    {
        if (g.ForkBranch is not { Samples.Count: >= 2 } branch) return _ => false;
        var main = g.Main;
        float start = main.Samples[0].Distance;
        const float margin = 15f;
        float a = main.Samples[main.NearestSample(branch.Samples[0].Center)].Distance - start - margin;
        float b = main.Samples[main.NearestSample(branch.Samples[^1].Center)].Distance - start + margin;
        return a <= b ? d => d >= a && d <= b : d => d >= a || d <= b;
    }

    private static int SampleAt(TrackRibbon ribbon, float distance)
    {
        var s = ribbon.Samples;
        for (int i = 0; i < s.Count; i++)
            if (s[i].Distance >= distance) return i;
        return s.Count - 1;
    }
}
