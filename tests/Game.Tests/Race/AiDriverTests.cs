using System.Numerics;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content;
using Project.Content.Race;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;

namespace Kovir.Game.Tests.Race;

public sealed class AiDriverTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>The first circuit, a forked one and the last one.</summary>
    public static IEnumerable<object[]> RaceTracks()
    {
        using var host = new HeadlessHost();
        var layouts = TrackCatalog.Layouts;
        var picked = new List<string> { layouts[0].name };
        if (layouts.FirstOrDefault(l => l.fork != null) is { } forked && !picked.Contains(forked.name)) picked.Add(forked.name);
        if (!picked.Contains(layouts[^1].name)) picked.Add(layouts[^1].name);
        return picked.Select(n => new object[] { n });
    }

    [Theory]
    [MemberData(nameof(RaceTracks))]
    public void Every_AI_kart_laps_the_track_at_the_fastest_levels_speeds_without_spinning_out(string track)
    {
        // the opponents of the level with the fastest field
        var fastest = ContentData.Levels.Where(l => l.battleMode.kartCharacterData.Length > 0)
            .OrderByDescending(l => l.battleMode.kartCharacterData.Max(k => k.maxSpeed)).First();
        var others = RaceTestKit.Others();
        var field = fastest.battleMode.kartCharacterData.Select(k => k.maxSpeed).OrderByDescending(s => s).Take(others.Length)
            .Select((s, i) => (others[i], s)).ToArray();
        var level = RaceTestKit.Level(field);
        level.totalLaps = 1;
        level.characterKartMaxSpeed = fastest.characterKartMaxSpeed;
        level.track = track;
        level.battleMode.usePowerUpProbability = 0f;
        TrackCatalog.AssignTrack(level, EnvironmentType.VILLAGE);
        var parts = RaceScene.Build(new RaceSceneOptions { Level = level, Seed = 3, PlayerAutopilot = true });
        _host.Step();

        var ais = parts.Controller.Karts.Where(k => k.GetComponent<AICarController>() != null && !ReferenceEquals(k, parts.Controller.Player)).ToList();
        Assert.NotEmpty(ais);
        float worstSlip = 0f;
        int frames = 0;
        while (ais.Any(k => k.TrackWayPoint!.CurrentLap < 1) && frames++ < 60 * 180)
        {
            _host.Step();
            if (!GameController.isGameStarted) continue;
            foreach (var k in ais)
            {
                if (k.TrackWayPoint!.CurrentLap >= 1) continue;
                if (k.Name == "Fenno" && frames > 60 * 19 && frames < 60 * 23 && frames % 4 == 0) { Console.WriteLine($"DBG F t{frames / 60f:0.00} p{k.Transform.Position} v{k.Body!.Velocity.Length():0.0} steer {k.CarController!.steerInput} ai{k.TrackWayPoint.AIWayPointIndex} tgt{k.TrackWayPoint.AINextSpawnPoint()} fwd{k.Transform.Forward}"); foreach (var c in Kovir.Engine.Physics.Physics.OverlapSphere(k.Transform.Position, 2.5f)) if (c.AttachedRigidbody != k.Body) Console.WriteLine($"DBG F   near {c.Name} {c.Transform.Position}"); }
                // a spin shows as the kart sliding well off its heading
                var v = k.Body!.Velocity with { Y = 0f };
                var f = k.Transform.Forward with { Y = 0f };
                if (v.Length() < 5f || f.Length() < 1e-3f) continue;
                float slip = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(f)), -1f, 1f)) * MathUtil.Rad2Deg;
                if (slip > worstSlip) Console.WriteLine($"DBG slip {slip:0} {k.Name} t{frames / 60f:0.0} wp{k.TrackWayPoint.WayPointIndex} v{v.Length():0.0} steer {k.CarController!.steerInput} top {k.CarController.maxspeed:0}");
                worstSlip = MathF.Max(worstSlip, slip);
            }
        }
        foreach (var k in ais) Console.WriteLine($"DBG {track} {k.Name} lap {k.TrackWayPoint!.CurrentLap} {k.TrackWayPoint.LapProgress():0.00} v{k.CarController!.Vehicle!.Speed:0} top {k.MaxSpeed} at {frames / 60f:0}s slip {worstSlip:0}");
        Assert.All(ais, k => Assert.True(k.TrackWayPoint!.CurrentLap >= 1, $"{k.Name} at {k.TrackWayPoint.TotalProgress():0.00} laps after {frames / 60f:0} s"));
        Assert.True(worstSlip < 45f, $"an AI kart slid {worstSlip:0} degrees off its heading");
        Assert.DoesNotContain(_log.Entries, e => e.Type is LogType.Error or LogType.Exception && !e.Text.Contains("AirCuttingEffect"));
    }
}
