/*
 * Tests when a kart is put back on the track: on its roof, stuck, fallen below the road or driving
 * the wrong way, and also which karts are muted. Kart builds a floating kart on an oval track,
 * Pose places it, and the static GameController.isGameStarted opens the race before the host is
 * stepped. Results are read from the kart's pose and from the "Respawn" events caught by
 * RecordingCustomEvents. The fixture swaps the static analytics sink for its own and must put the
 * earlier one back afterwards.
 */
using System.Numerics;
using Kovir.Engine.Physics;
using Kovir.Engine.Vehicles;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.Core;
using QVP.Core.Analytics;
using QVP.Core.Modules;

namespace Kovir.Game.Tests.Race;

/// <summary>Records the custom analytics events.</summary>
internal sealed class RecordingCustomEvents : ICustomEvents
{
    /// <summary>
    /// Keeps the caller's dictionary itself, not a copy. An event logged without parameters gets an
    /// empty dictionary, so readers never meet null.
    /// </summary>
    public readonly List<(string name, Dictionary<string, object?> parameters)> Events = new();
    public void Log(string name) => Events.Add((name, new Dictionary<string, object?>()));
    public void Log(string name, Dictionary<string, object?> parameters) => Events.Add((name, parameters));
}

/// <summary>Places the kart through its rigid body, as the kart hub does.</summary>
internal sealed class BodyPlacement : Behaviour, IKartPlacement
{
    /// <summary>
    /// Needs a Rigidbody on the same object. Only the pose is written; the body's velocity stays as
    /// it was.
    /// </summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        var body = GetComponent<Rigidbody>()!;
        body.Position = position;
        body.Rotation = rotation;
    }
}

public sealed class KartResetTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();
    private readonly FakeRace _race = new();
    private readonly RecordingCustomEvents _events = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still holds the sink that was in
    /// place before the test.
    /// </summary>
    private readonly ICustomEvents _previousEvents = Analytics_Core.Custom;
    private readonly TrackData _track = TrackBuilder.Build(TrackLayouts.Oval("Test Oval", EnvironmentType.VILLAGE)).CreateTrackData("Level T");

    public KartResetTests()
    {
        TrackLinks.Race = _race;
        Analytics_Core.Custom = _events;
        // The level number ends up in the respawn event, which is expected to carry "Level_2".
        PlayerData.CurrentLevel = 2;
    }

    public void Dispose()
    {
        Analytics_Core.Custom = _previousEvents;
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The waypoints of the track's first path, the same path index that Kart passes to
    /// TrackWayPoint.
    /// </summary>
    private List<Vector3> Main => _track.data![0].wayPoints;

    /// <summary>A floating kart (no gravity, no ground) on the oval's main path; it stays where it is put.</summary>
    private ZKV_CarControllerV3 Kart()
    {
        var so = new SceneObject("Kart");
        so.AddComponent<BoxCollider>(b => b.Size = new Vector3(1f, 0.5f, 2f));
        // Sleeping is ruled out because the kart often hangs motionless, and a body at rest could
        // otherwise drop out of the simulation.
        so.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Mass = 100f; r.SleepAllowed = false; });
        so.AddComponent<VehicleController>(v => v.Wheels = VehicleController.FourWheels(0.6f, 0.8f, -0.8f, 0f, 0.3f));
        so.AddComponent<BodyPlacement>();
        var car = so.AddComponent<ZKV_CarControllerV3>();
        so.AddComponent<TrackWayPoint>().Initialize(0, _track, isAiKart: false);
        // One step runs before a test places the kart, so its pose is set on a kart that is
        // already in the running world.
        _host.Step();
        return car;
    }

    /// <summary>
    /// Leaves the velocity alone, so tests that need a certain speed set it after this call.
    /// </summary>
    private static void Pose(ZKV_CarControllerV3 car, Vector3 position, Quaternion rotation)
    {
        car.Body!.Position = position;
        car.Body.Rotation = rotation;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.05f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Unit vector from the first waypoint to the second, the direction of travel where the tests
    /// place the kart.
    /// </summary>
    private Vector3 PathDirection => Vector3.Normalize(Main[1] - Main[0]);

    /// <summary>
    /// Counts only logged respawns. Being put back for driving the wrong way logs none, so the two
    /// kinds can be told apart.
    /// </summary>
    private int Respawns => _events.Events.Count(e => e.name == "Respawn");

    [Fact]
    public void A_kart_on_its_roof_is_put_back_above_its_waypoint_within_a_second_but_never_before_GO()
    {
        var car = Kart();
        // Faces the kart along the path first, then rolls it half a turn about that same
        // direction: it still points forward, but its up vector points down.
        var upsideDown = Quaternion.Concatenate(MathUtil.LookRotation(PathDirection, Vector3.UnitY), Quaternion.CreateFromAxisAngle(PathDirection, MathF.PI));
        var where = Main[0] + PathDirection * 2f;
        Pose(car, where, upsideDown);

        // Three seconds would be ample for a reset, so the unchanged position shows that nothing
        // is checked before the start.
        _host.StepSeconds(3);
        Near(where, car.Transform.Position);
        Assert.Equal(0, Respawns);
        Assert.Equal(car.minEngineSoundPitch, car.EnginePitch);

        GameController.isGameStarted = true;
        _host.StepSeconds(0.6);
        Near(Main[0] + new Vector3(0f, ZKV_CarControllerV3.ResetHeight, 0f), car.Transform.Position);
        Assert.True(car.Transform.Up.Y > 0.99f, $"up is {car.Transform.Up}");
        Near(PathDirection, car.Transform.Forward);
        var respawn = Assert.Single(_events.Events);
        Assert.Equal("Respawn", respawn.name);
        Assert.Equal("Level_2", respawn.parameters["level"]);
        // The event carries the place where the kart lay, not the waypoint it was moved to.
        Near(where, (Vector3)respawn.parameters["position"]!);
        Assert.True(car.EnginePitch > car.minEngineSoundPitch);
    }

    [Fact]
    public void A_kart_that_has_not_moved_in_a_second_is_put_back_outside_marked_sections_and_pushed_on_inside_them()
    {
        var car = Kart();
        var path = car.GetComponent<TrackWayPoint>()!;
        var aside = Main[0] + new Vector3(3f, 0f, 0f);
        Pose(car, aside, MathUtil.LookRotation(PathDirection, Vector3.UnitY));
        GameController.isGameStarted = true;

        // the first check sees the kart moved from its spawn point; the next one sees it standing
        _host.StepSeconds(1.05);
        Assert.Equal(0, Respawns);
        Near(aside, car.CurrentPos);
        // This reaches 1.95 s, just short of the second check; the next 0.15 s passes 2 s and
        // brings the respawn.
        _host.StepSeconds(0.9);
        Assert.Equal(0, Respawns);
        _host.StepSeconds(0.15);
        Assert.Equal(1, Respawns);
        Near(Main[0] + new Vector3(0f, ZKV_CarControllerV3.ResetHeight, 0f), car.Transform.Position);

        // inside a marked section the kart is not put back but gets an impulse along its forward direction
        path.CanUseKartTransform(true);
        Pose(car, aside, MathUtil.LookRotation(PathDirection, Vector3.UnitY));
        // Clears any leftover speed, so the velocity measured below comes from the push alone.
        car.Body!.Velocity = Vector3.Zero;
        // Long enough for two checks, since the first may only notice that the kart was moved back
        // here.
        _host.StepSeconds(2.05);
        Assert.Equal(1, Respawns);
        Assert.True(Vector3.Dot(car.Body.Velocity, PathDirection) > 5f, $"velocity {car.Body.Velocity}");
    }

    [Fact]
    public void A_kart_that_fell_off_the_road_is_put_back_even_while_it_drives_on()
    {
        var car = Kart();
        GameController.isGameStarted = true;
        _host.StepSeconds(0.5);
        // driving along the ground below the road: moving, so never stuck
        var below = Main[0] + PathDirection * 2f - new Vector3(0f, ZKV_CarControllerV3.FallenDepth + 0.5f, 0f);
        Pose(car, below, MathUtil.LookRotation(PathDirection, Vector3.UnitY));
        car.Body!.Velocity = PathDirection * 2f;
        // The limit is in frames: 90 are about 1.5 s.
        Assert.True(_host.RunUntil(() => Respawns == 1, 90));
        Near(Main[0] + new Vector3(0f, ZKV_CarControllerV3.ResetHeight, 0f), car.Transform.Position);
    }

    [Fact]
    public void A_kart_still_stuck_where_it_was_put_back_is_put_on_the_next_point_instead()
    {
        var car = Kart();
        var aside = Main[0] + new Vector3(3f, 0f, 0f);
        Pose(car, aside, MathUtil.LookRotation(PathDirection, Vector3.UnitY));
        GameController.isGameStarted = true;
        var lift = new Vector3(0f, ZKV_CarControllerV3.ResetHeight, 0f);

        Assert.True(_host.RunUntil(() => Respawns == 1, 60 * 5));
        Near(Main[0] + lift, car.Transform.Position);
        // the floating kart stays where it was put, so the next stuck check finds it there again
        Assert.True(_host.RunUntil(() => Respawns == 2, 60 * 5));
        // The second respawn moves on to Main[1], because going back to Main[0] would leave the
        // kart stuck again.
        Near(Main[1] + lift, car.Transform.Position);
    }

    [Fact]
    public void Wrong_way_time_adds_up_across_separate_moments_until_it_reaches_two_seconds()
    {
        var car = Kart();
        car.maxspeed = 0f; // no stuck checks: the floating kart never moves
        var backwards = MathUtil.LookRotation(-PathDirection, Vector3.UnitY);
        var forwards = MathUtil.LookRotation(PathDirection, Vector3.UnitY);
        var where = Main[0] + PathDirection * 0.5f;
        GameController.isGameStarted = true;

        Pose(car, where, backwards);
        // Backwards time is 1.5 s here and 0.4 s later, 1.9 s in all. The forward second between
        // them neither adds to it nor clears it.
        _host.StepSeconds(1.5);
        Pose(car, where, forwards);
        _host.StepSeconds(1.0);
        Pose(car, where, backwards);
        _host.StepSeconds(0.4);
        Near(where, car.Transform.Position);
        Assert.InRange(car.WrongWayTimer, 1.8f, 2f);

        // Takes the sum to 2.1 s, past the limit. The kart lands on the waypoint itself, without
        // ResetHeight, and the timer starts again.
        _host.StepSeconds(0.2);
        Near(Main[0], car.Transform.Position);
        Near(PathDirection, car.Transform.Forward);
        Near(Main[0], car.CurrentPos);
        Assert.True(car.WrongWayTimer < 0.2f);
        Assert.Equal(0, Respawns);
    }

    [Fact]
    public void A_kart_just_put_back_for_driving_the_wrong_way_gets_a_full_second_before_it_counts_as_stuck()
    {
        var car = Kart();
        GameController.isGameStarted = true;
        _host.StepSeconds(0.5);
        // backwards and drifting (so never stuck) until the two wrong-way seconds are up, half a second after a stuck check
        Pose(car, Main[0] + PathDirection * 0.5f, MathUtil.LookRotation(-PathDirection, Vector3.UnitY));
        car.Body!.Velocity = -PathDirection * 2f;
        // Being put back stops the kart, so a velocity of exactly zero marks that moment.
        Assert.True(_host.RunUntil(() => car.Body.Velocity == Vector3.Zero, 60 * 3));
        Near(Main[0], car.Transform.Position);

        // the floating kart stays where it was put: it counts as stuck only a second later, not at the next check
        _host.StepSeconds(0.8);
        Assert.Equal(0, Respawns);
        _host.StepSeconds(0.4);
        Assert.Equal(1, Respawns);
    }

    [Fact]
    public void An_AI_kart_sounds_are_muted_and_the_player_kart_follows_the_sound_setting()
    {
        var car = Kart();
        var sources = new[] { "Brake", "Engine", "Crash" }.Select(n => new SceneObject(n, car.Transform).AddComponent<Kovir.Engine.Audio.AudioSource>()).ToArray();
        (car.brakeSound, car.highEngineSound, car.crashSound) = (sources[0], sources[1], sources[2]);

        // The last case has the sound setting on, yet an externally controlled kart must still be
        // muted.
        foreach (var (external, soundOn, muted) in new[] { (false, true, false), (false, false, true), (true, true, true) })
        {
            // Both the setting and the controller flag must be in place before EnableSound, which
            // works out the muting from them.
            PlayerData.EnableSound = soundOn;
            car.externalController = external;
            car.EnableSound();
            Assert.All(sources, s => Assert.Equal(muted, s.Mute));
        }
    }
}
