/*
 * Drives karts through a built race scene one simulated frame at a time and checks what comes of
 * it. The lap test lets PathSteering aim the player's kart along a circuit's way points, gathers
 * the worst OffRoad distance, lowest height and top speed as it goes, and judges them once the
 * finish line reports the race complete. The repeat test has RecordRace turn the karts' state into
 * one text per frame and compares two runs of the same seed.
 */
using System.Numerics;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content.Race;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.Core;

namespace Kovir.Game.Tests.Race;

/// <summary>Karts under the real physics on built tracks.</summary>
public sealed class RaceDrivingTests : IDisposable
{
    private readonly LogCapture _log = new();
    /// <summary>
    /// Not readonly, because the repeat test disposes this host and puts a new one here for its
    /// second run; Dispose then releases the replacement.
    /// </summary>
    private HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>Steers a kart at the point two ahead of its nearest point on a path.</summary>
    private sealed class PathSteering
    {
        private readonly IReadOnlyList<Vector3> _points;
        /// <summary>
        /// The way point the kart is taken to be nearest to. It starts at 0 and moves only forward,
        /// so the kart has to start near the first point.
        /// </summary>
        private int _index;
        /// <summary>
        /// Counts how often the index comes round to 0, which gives a lap count independent of the
        /// game's own.
        /// </summary>
        public int Wraps;
        public int LookAhead = 2;

        public PathSteering(IReadOnlyList<Vector3> points) => _points = points;

        public void Steer(CarEffects kart)
        {
            var p = kart.Transform.Position;
            int next = (_index + 1) % _points.Count;
            // Advances while the next point is strictly nearer than the current one. The distance
            // shrinks with each pass, so the loop ends, and the search cannot jump to another
            // stretch of track that happens to lie close by.
            while (Vector3.DistanceSquared(p, _points[next]) < Vector3.DistanceSquared(p, _points[_index]))
            {
                _index = next;
                if (_index == 0) Wraps++;
                next = (_index + 1) % _points.Count;
            }
            kart.CarController!.steerInput = PlayerAutopilot.SteerTowards(kart.Transform, _points[(_index + LookAhead) % _points.Count]);
        }
    }

    /// <summary>
    /// Gives the distance past the outer edge of the kerb, negative while the kart is on road or
    /// kerb. On a road 10 m wide, a kart 4 m from the centre line gets 4 - 5 - KerbWidth. The
    /// smaller value of the two ribbons counts, so a kart on the fork is not judged by the main
    /// road.
    /// </summary>
    internal static float OffRoad(TrackGeometry g, Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var ribbon in new[] { g.Main, g.ForkBranch })
        {
            if (ribbon == null) continue;
            var s = ribbon.Samples[ribbon.NearestSample(p)];
            var d = p - s.Center;
            float lateral = MathF.Abs(Vector3.Dot(d, s.Right));
            best = MathF.Min(best, lateral - s.Width * 0.5f - TrackSceneBuilder.KerbWidth);
        }
        return best;
    }

    /// <summary>Every shipped circuit by its main path, and the forked ones by their fork path too.</summary>
    public static IEnumerable<object[]> Circuits()
    {
        using var host = new HeadlessHost();
        foreach (var layout in TrackCatalog.Layouts)
        {
            yield return new object[] { layout.name, false };
            if (layout.fork != null) yield return new object[] { layout.name, true };
        }
    }

    [Theory]
    [MemberData(nameof(Circuits))]
    public void A_kart_steered_at_its_path_laps_the_track_on_the_road_and_the_finish_line_ends_the_race(string track, bool viaFork)
    {
        var level = RaceTestKit.Level();
        level.totalLaps = 1;
        level.characterKartMaxSpeed = 95f;
        level.track = track;
        TrackCatalog.AssignTrack(level, EnvironmentType.VILLAGE);
        // Makes sure the assignment kept the requested circuit; otherwise a pass could belong to
        // another track.
        Assert.Equal(track, level.track);
        var screen = new FakeRaceScreen();
        RaceViews.Screen = screen;
        var parts = RaceTestKit.Race(_host, level);
        var kart = parts.Controller.Player!;
        var geometry = parts.Track.Geometry;
        // Path 0 is the main loop and path 1 the fork route.
        var steering = new PathSteering(level.trackData!.data![viaFork ? 1 : 0].wayPoints);

        float worst = float.MinValue, lowest = float.MaxValue, fastest = 0f;
        int frames = 0; int lastLap = 0;
        float sinceBoost = 0f;
        // Gives up after 9000 frames, 150 s at 60 frames a second, so a stuck kart fails the test
        // instead of hanging it.
        while (!parts.Track.FinishLine.IsRaceComplete && frames++ < 60 * 150)
        {
            steering.Steer(kart);
            _host.Step();
            var p = kart.Transform.Position;
            worst = MathF.Max(worst, OffRoad(geometry, p));
            lowest = MathF.Min(lowest, p.Y - parts.Track.GroundHeight);
            // the top speed is read away from boosts (the start, the boost pads and ramps), which push past it
            sinceBoost = kart.BoostEffect!.SceneObject.ActiveSelf ? 0f : sinceBoost + _host.FrameDelta;
            if (sinceBoost > 3f) fastest = MathF.Max(fastest, kart.CarController!.Vehicle!.Speed);
            if (kart.TrackWayPoint!.CurrentLap != lastLap || frames % 180 == 0) { lastLap = kart.TrackWayPoint.CurrentLap; Console.WriteLine($"DBG {track} {frames/60f:0.0} lap{lastLap} {p} wp{kart.TrackWayPoint.WayPointIndex} fork{kart.TrackWayPoint.ForkWayPointIndex} v{kart.CarController.Vehicle.Speed:0} off{OffRoad(geometry,p):0.0}"); }
        }

        foreach (var w in kart.CarController!.Vehicle!.Wheels) Console.WriteLine($"DBG {track} wheel {w.Name} g{w.IsGrounded} load{w.Load:0} on {w.Ground?.Name} at {w.ContactPoint} n {w.ContactNormal} slip {w.ForwardSlip:0.00}");
        foreach (var c in Kovir.Engine.Physics.Physics.OverlapSphere(kart.Transform.Position, 2f)) Console.WriteLine($"DBG {track} near {c.Name} {c.GetType().Name} {c.Transform.Position}");
        Console.WriteLine($"DBG {track} pose {kart.Transform.Position} up {kart.Transform.Up} fwd {kart.Transform.Forward} steer {kart.CarController.steerInput}");
        Assert.True(parts.Track.FinishLine.IsRaceComplete, $"no finish after {frames / 60f:0} s; lap {kart.TrackWayPoint!.CurrentLap}");
        Assert.Equal(1, kart.TrackWayPoint!.CurrentLap);
        // The steering's own count must agree with the lap counter: one lap passes the path's
        // start once.
        Assert.Equal(1, steering.Wraps);
        Assert.True(worst < 0f, $"the kart left the road by {worst:0.00} m");
        Assert.True(lowest > 0.2f, $"the kart sank to {lowest:0.00} m above the ground");
        // With a limit of 95 this accepts 85.5 to 104.5.
        Assert.InRange(fastest, level.characterKartMaxSpeed * 0.9f, level.characterKartMaxSpeed * 1.1f);
        Assert.Equal(1, screen.StopTracking);
        Assert.Equal(3, PlayerData.StarsEarned[PlayerData.CurrentLevel]);
        // The "or" is part of the type pattern, so the AirCuttingEffect exemption covers errors
        // and exceptions alike.
        Assert.DoesNotContain(_log.Entries, e => e.Type is LogType.Error or LogType.Exception && !e.Text.Contains("AirCuttingEffect"));
    }

    private static List<string> RecordRace(HeadlessHost host, int seed, int frames)
    {
        var others = RaceTestKit.Others();
        var level = RaceTestKit.Level((others[0], 60f), (others[1], 63f), (others[2], 66f), (others[3], 69f), (others[4], 72f));
        var parts = RaceScene.Build(new RaceSceneOptions { Level = level, Seed = seed, PlayerAutopilot = true });
        var log = new List<string>(frames);
        for (int f = 0; f < frames; f++)
        {
            host.Step();
            var sb = new System.Text.StringBuilder();
            foreach (var k in parts.Controller.Karts)
            {
                var p = k.Transform.Position;
                var q = k.Transform.Rotation;
                // Floats are written in .NET's round-trip form, so even a last-digit drift between
                // two runs changes the text.
                sb.Append(k.Name).Append(' ').Append(p.X).Append(',').Append(p.Y).Append(',').Append(p.Z)
                  .Append(' ').Append(q.X).Append(',').Append(q.Y).Append(',').Append(q.Z).Append(',').Append(q.W)
                  .Append(' ').Append(k.MaxSpeed).Append(';');
            }
            log.Add(sb.ToString());
        }
        return log;
    }

    [Fact]
    public void Two_races_with_the_same_seed_repeat_step_for_step()
    {
        const int frames = 60 * 12;
        var first = RecordRace(_host, 9, frames);
        _host.Dispose();
        _host = new HeadlessHost();
        var second = RecordRace(_host, 9, frames);

        for (int f = 0; f < frames; f++) Assert.True(first[f] == second[f], $"frame {f} differs:\n{first[f]}\n{second[f]}");
        // Karts that never moved would also repeat perfectly; this rules that out.
        Assert.NotEqual(first[0], first[^1]);
    }
}
