using System.Numerics;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content;
using Project.Content.Race;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;

namespace Kovir.Game.Tests.Race;

/// <summary>Every level's race with its AI field: the AI karts keep to the road, never spin and are seldom put back.</summary>
public sealed class AiTrackSurveyTests : IDisposable
{
    private readonly LogCapture _log = new();
    private HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    internal sealed class KartStats
    {
        public string Name = "";
        public int Resets, Spins;
        public float OffRoadSeconds, SpinSeconds;
        public float Progress;
    }

    /// <summary>The tracks raced by the levels, each with its fastest level.</summary>
    public static IEnumerable<object[]> Tracks()
    {
        using var host = new HeadlessHost();
        var levels = ContentData.Levels;
        return Enumerable.Range(0, levels.Length)
            .GroupBy(i => levels[i].track)
            .Select(g => g.OrderByDescending(i => levels[i].battleMode.kartCharacterData.Max(k => k.maxSpeed)).First())
            .Select(i => new object[] { levels[i].track, i })
            .ToList();
    }

    /// <summary>A spin that starts with another kart this close (centre to centre, metres) comes from a knock.</summary>
    public const float BumpDistance = 3f;
    /// <summary>Seconds after a knock within which the kart's put-backs are put down to it (two wrong-way seconds and a stuck check).</summary>
    public const float KnockSeconds = 4f;

    internal static List<KartStats> Survey(HeadlessHost host, int levelIndex, float seconds, int seed = 3)
    {
        PlayerData.CurrentLevel = levelIndex;
        var level = ContentData.Levels[levelIndex];
        level.totalLaps = 9; // no kart finishes during the survey
        var parts = RaceScene.Build(new RaceSceneOptions { Level = level, Seed = seed, PlayerAutopilot = true });
        // the survey is of the line: no power-ups from the boxes on the way, no knock-outs from hazards
        foreach (var box in parts.Track.Root.GetComponentsInChildren<MysteryBox>()) EngineObject.Destroy(box.SceneObject);
        if (parts.Track.Root.Transform.Find("Hazards") is { } hazards) EngineObject.Destroy(hazards.SceneObject);
        host.Step();
        host.RunUntil(() => GameController.isGameStarted, 60 * 10);
        var geometry = parts.Track.Geometry;
        var karts = parts.Controller.Karts.Where(k => k.CarController is { externalController: true }).ToList();
        var stats = karts.Select(k => new KartStats { Name = k.Name }).ToList();
        var last = karts.Select(k => k.Transform.Position).ToArray();
        var spinning = new float[karts.Count];
        var bumped = new bool[karts.Count];
        var knockedAt = Enumerable.Repeat(float.NegativeInfinity, karts.Count).ToArray();
        const float dt = 1f / 60f;
        for (int f = 0; f < (int)(seconds * 60f); f++)
        {
            host.Step();
            for (int i = 0; i < karts.Count; i++)
            {
                var k = karts[i];
                var p = k.Transform.Position;
                if (Vector3.DistanceSquared(p, last[i]) > 6f * 6f)
                {
                    // put back for where a knock left it (facing backwards, stuck) is the knock's doing too
                    if (f / 60f - knockedAt[i] > KnockSeconds) stats[i].Resets++;
                    Console.WriteLine($"DBG reset {k.Name} t{f / 60f:0.0} from {last[i]} to {p}");
                }
                last[i] = p;
                if (RaceDrivingTests.OffRoad(geometry, p) > 0f) stats[i].OffRoadSeconds += dt;
                float yaw = MathF.Abs(k.Body!.AngularVelocity.Y) * MathUtil.Rad2Deg;
                var v = k.Body.Velocity;
                v.Y = 0f;
                var fwd = k.Transform.Forward;
                fwd.Y = 0f;
                float slip = v.LengthSquared() > 4f ? MathUtil.Angle(fwd, v) : 0f;
                bool spin = yaw > 150f || slip > 70f;
                if (spin)
                {
                    if (spinning[i] == 0f)
                    {
                        float near = karts.Concat(parts.Controller.Karts.Take(1)).Where(o => o != k).Min(o => Vector3.Distance(o.Transform.Position, p));
                        bumped[i] = near < BumpDistance;
                        if (bumped[i]) knockedAt[i] = f / 60f;
                        Console.WriteLine($"DBG spin {k.Name} t{f / 60f:0.0} at {p} v{k.CarController!.Vehicle!.Speed:0} yaw{yaw:0} slip{slip:0} nearest kart {near:0.0} wp{k.TrackWayPoint!.WayPointIndex} steer{k.CarController.steerInput}");
                    }
                    stats[i].SpinSeconds += dt; spinning[i] += dt;
                }
                else
                {
                    // a kart spun round by a knock from another kart has not lost control by itself
                    if (spinning[i] > 0.25f && !bumped[i]) stats[i].Spins++;
                    spinning[i] = 0f;
                }
            }
        }
        for (int i = 0; i < karts.Count; i++) stats[i].Progress = karts[i].TrackWayPoint!.TotalProgress();
        return stats;
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_AI_field_drives_clean_laps(string track, int levelIndex)
    {
        var stats = Survey(_host, levelIndex, 75f);
        foreach (var s in stats)
            Console.WriteLine($"DBG survey {track} L{levelIndex} {s.Name,-10} resets {s.Resets} spins {s.Spins} spin {s.SpinSeconds:0.0}s offroad {s.OffRoadSeconds:0.0}s laps {s.Progress:0.00}");
        Assert.All(stats, s => Assert.True(s.Spins == 0, $"{track}: {s.Name} spun out {s.Spins} times"));
        Assert.All(stats, s => Assert.True(s.Resets <= 1, $"{track}: {s.Name} was put back {s.Resets} times"));
        Assert.All(stats, s => Assert.True(s.OffRoadSeconds < 3f, $"{track}: {s.Name} was off the road for {s.OffRoadSeconds:0.0} s"));
        Assert.All(stats, s => Assert.True(s.Progress > 0.8f, $"{track}: {s.Name} made only {s.Progress:0.00} laps"));
    }
}
