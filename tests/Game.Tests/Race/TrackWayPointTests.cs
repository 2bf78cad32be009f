/*
 * Checks how a TrackWayPoint follows a kart round a track: progress and laps, finish time, reset
 * points, firing paths, AI driving and replayed poses. The tests build track data, hand it to
 * Initialize, then teleport the kart and step the headless host, since progress moves on with the
 * frames. The constructor puts the fake race into the static TrackLinks before a kart exists, and
 * tests change that fake to set the start time or recorder mode. In the track data path 0 is the
 * main road, a forked track has its branch at 1, and the AI paths follow.
 */
using System.Numerics;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.Core;

namespace Kovir.Game.Tests.Race;

public sealed class TrackWayPointTests : IDisposable
{
    /// <summary>
    /// Created before the host and disposed after it, so the log is still there while the host
    /// shuts down.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();
    private readonly FakeRace _race = new();

    public TrackWayPointTests()
    {
        // TrackLinks is static and xUnit makes a new instance of this class per test, so a race
        // left by an earlier test is replaced here.
        TrackLinks.Race = _race;
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private static TrackData OvalTrack() => TrackBuilder.Build(TrackLayouts.Oval("Test Oval", EnvironmentType.VILLAGE)).CreateTrackData("Level T");

    /// <summary>
    /// First throws when no catalog layout has a fork, so a forked test stops here rather than
    /// running on a plain track.
    /// </summary>
    private static TrackData ForkedTrack() => TrackBuilder.Build(TrackCatalog.Layouts.First(l => l.fork != null)).CreateTrackData("Level F");

    /// <summary>
    /// RecordingPlacement goes on before TrackWayPoint, so it is already on the object when the
    /// follower is added.
    /// </summary>
    private static TrackWayPoint Kart(string name = "Kart", bool recordPoses = false)
    {
        var so = new SceneObject(name);
        if (recordPoses) so.AddComponent<RecordingPlacement>();
        return so.AddComponent<TrackWayPoint>();
    }

    /// <summary>
    /// Teleports the kart, then steps. The index gains at most one waypoint a frame, so a jump over
    /// several points needs as many frames to catch up: from 0 to point 10 takes 10.
    /// </summary>
    private void MoveTo(TrackWayPoint kart, Vector3 p, int frames = 1)
    {
        kart.Transform.Position = p;
        _host.Step(frames);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Laps_count_when_the_kart_comes_closer_to_point_0_and_the_race_time_is_taken_once()
    {
        var data = OvalTrack();
        var main = data.data![0].wayPoints;
        int n = main.Count;
        // Moves the clock off zero first, so a race time measured from zero instead of
        // StartRaceTime would fail the checks below.
        _host.Step(30);
        _race.StartRaceTime = Time.GameTime;
        var kart = Kart();
        int laps = 0, finishes = 0;
        kart.lapCompleted.AddListener(() => laps++);
        kart.raceTime.AddListener(() => finishes++);
        kart.Initialize(0, data, isAiKart: false);

        Near(data.data[0].spawnPoint, kart.Transform.Position);
        Near(Vector3.Normalize(main[1] - main[0]), kart.Transform.Forward);
        _host.Step(20);
        Assert.Equal(0, kart.WayPointIndex);
        Assert.Equal(TrackWayPoint.NoRaceTime, kart.GetRaceTime());

        for (int k = 1; k <= n; k++)
        {
            // The modulo turns the last move, k = n, into point 0, where the lap is counted.
            MoveTo(kart, main[k % n]);
            Assert.Equal(k % n, kart.WayPointIndex);
            if (k == 3) Assert.Equal(3f / n, kart.LapProgress());
        }
        // The tuple holds the stored lap, the lapCompleted calls and the raceTime calls. One lap
        // does not finish this race; the second does and gives (2, 2, 1).
        Assert.Equal((1, 1, 0), (kart.CurrentLap, laps, finishes));
        Assert.Equal(TrackWayPoint.NoRaceTime, kart.GetRaceTime());

        for (int k = 1; k <= n; k++) MoveTo(kart, main[k % n]);
        float end = kart.EndRaceTime;
        Assert.Equal((2, 2, 1), (kart.CurrentLap, laps, finishes));
        // Exact equality holds because the finish takes the clock of the frame that completes the
        // lap, and the last move steps just that one frame.
        Assert.Equal(Time.GameTime, end);
        Assert.Equal(TrackWayPoint.FormatRaceTime(end - _race.StartRaceTime), kart.GetRaceTime());
        Assert.Equal(end - _race.StartRaceTime, kart.GetCurrentRaceTime());

        // the kart driven on after the finish: another lap, no second finish, the time stays
        for (int k = 1; k <= n; k++) MoveTo(kart, main[k % n]);
        Assert.Equal((3, 3, 1), (kart.CurrentLap, laps, finishes));
        Assert.Equal(end, kart.EndRaceTime);
        Assert.Equal(end - _race.StartRaceTime, kart.GetCurrentRaceTime());
        // Three laps at index 0 give exactly 3; a part of a lap would add its fraction.
        Assert.Equal(3f, kart.TotalProgress());
    }

    [Fact]
    public void The_index_moves_one_waypoint_per_frame_only_forwards_and_not_at_all_in_recorder_mode()
    {
        var data = OvalTrack();
        var main = data.data![0].wayPoints;
        var kart = Kart();
        kart.Initialize(0, data, isAiKart: false);

        // The last point lies just behind the start. Ten frames there leave index and lap at 0, so
        // backing over the line neither wraps the index nor counts a lap.
        MoveTo(kart, main[^1], frames: 10);
        Assert.Equal((0, 0), (kart.WayPointIndex, kart.CurrentLap));

        // The kart stands at point 10, but one frame moves the index to 1 and eight more to 9. Of
        // the 20 frames after that one is used: the index stops at 10, as point 11 is not the
        // nearer one.
        MoveTo(kart, main[10]);
        Assert.Equal(1, kart.WayPointIndex);
        _host.Step(8);
        Assert.Equal(9, kart.WayPointIndex);
        _host.Step(20);
        Assert.Equal(10, kart.WayPointIndex);

        MoveTo(kart, main[2], frames: 10);
        Assert.Equal(10, kart.WayPointIndex);

        _race.IsRecording = true;
        MoveTo(kart, main[12], frames: 5);
        Assert.Equal(10, kart.WayPointIndex);
        // In recorder mode LapProgress reads 1 although the index still stands at 10, so there it
        // does not come from the index.
        Assert.Equal(1f, kart.LapProgress());
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 59.999 s stays at 59 seconds and 99 hundredths. Minutes
    /// start again after an hour: 3725.5 s is 62 minutes and 5.5 s, and reads 02 : 05 : 50.
    /// </summary>
    [Theory]
    [InlineData(75.456f, "01 : 15 : 45")]
    [InlineData(0f, "00 : 00 : 00")]
    [InlineData(59.999f, "00 : 59 : 99")]
    [InlineData(3725.5f, "02 : 05 : 50")]
    public void Race_times_read_minutes_seconds_and_hundredths(float seconds, string text) =>
        Assert.Equal(text, TrackWayPoint.FormatRaceTime(seconds));

    [Fact]
    public void A_race_that_started_at_time_0_still_reads_no_time_before_the_finish()
    {
        // Zero is a valid start time here. What decides the text is that the kart has not
        // finished.
        _race.StartRaceTime = 0f;
        var kart = Kart();
        kart.Initialize(0, OvalTrack(), isAiKart: false);
        Assert.Equal(TrackWayPoint.NoRaceTime, kart.GetRaceTime());
    }

    [Fact]
    public void On_a_forked_track_the_player_follows_both_paths_and_resets_and_fires_on_the_nearer_one()
    {
        var data = ForkedTrack();
        var main = data.data![0].wayPoints;
        var fork = data.data[1].wayPoints;
        var kart = Kart();
        kart.Initialize(0, data, isAiKart: false);
        Near(data.data[0].spawnPoint, kart.Transform.Position);

        // at the start both paths' current points are point 0: a tie takes the fork
        Assert.Same(fork, kart.GetPowerUpPathAndIndex().path);

        // the fork point farthest from the main road lies on the branch
        int mid = Enumerable.Range(0, fork.Count).MaxBy(k => main.Min(m => Vector3.Distance(m, fork[k])));
        // To find mid, each fork point is measured to its nearest main point and the largest such
        // distance wins. The points are visited in turn because the index cannot skip any.
        for (int k = 1; k <= mid; k++) MoveTo(kart, fork[k], frames: 2);
        Assert.Equal(mid, kart.ForkWayPointIndex);
        Near(fork[mid], kart.CurrentSpawnPoint());
        Near(fork[mid + 1], kart.NextSpawnPoint());
        Near(Vector3.Normalize(fork[mid + 1] - fork[mid]), kart.GetDirection());
        // The power-up index is the point ahead and the boulder index the current point, both on
        // the fork while the kart is on the branch.
        Assert.Equal((mid + 1, fork), kart.GetPowerUpPathAndIndex());
        Assert.Equal((mid, fork), kart.GetBoulderPathAndIndex());

        // a whole lap along the fork counts on the main path
        for (int k = mid + 1; k <= fork.Count; k++) MoveTo(kart, fork[k % fork.Count], frames: 3);
        Assert.Equal((1, 0), (kart.CurrentLap, kart.ForkWayPointIndex));

        // on the main road away from the branch, the main path serves
        int far = Enumerable.Range(0, main.Count).MaxBy(k => fork.Min(f => Vector3.Distance(f, main[k])));
        for (int k = 1; k <= far; k++) MoveTo(kart, main[k], frames: 3);
        // The mirror of mid: far is the main point whose nearest fork point is farthest away, so
        // there is no doubt which path is nearer.
        Assert.Equal(far, kart.WayPointIndex);
        Near(main[far], kart.CurrentSpawnPoint());
        Assert.Equal((far + 1, main), kart.GetPowerUpPathAndIndex());
        Assert.Equal((far, main), kart.GetBoulderPathAndIndex());
    }

    [Fact]
    public void On_a_plain_track_the_player_fires_along_the_main_path_wherever_the_kart_is()
    {
        var data = OvalTrack();
        var kart = Kart();
        kart.Initialize(0, data, isAiKart: false);
        // Path 1 of a plain track belongs to an AI kart and must not be taken for a fork, even
        // with the kart far off the road.
        MoveTo(kart, new Vector3(500f, 0f, -500f));
        Assert.Equal((1, data.data![0].wayPoints), kart.GetPowerUpPathAndIndex());
        Assert.Equal((0, data.data[0].wayPoints), kart.GetBoulderPathAndIndex());
    }

    [Fact]
    public void An_AI_kart_takes_its_own_path_and_every_reset_moves_its_target_on()
    {
        var data = ForkedTrack();
        // Main road and fork take entries 0 and 1, so AI kart 1 drives path 1 + 2 = 3. On a plain
        // track the offset is 1.
        var own = data.data![3];
        var ai = own.wayPoints;
        var kart = Kart("AI");
        kart.Initialize(1, data, isAiKart: true);

        Near(own.spawnPoint, kart.Transform.Position);
        Near(Vector3.Normalize(ai[1] - ai[0]), kart.Transform.Forward);
        Assert.Equal(1, kart.AIWayPointIndex);
        // Asked twice because reading the target must not move it. NextSpawnPoint looks one point
        // further and leaves it alone too.
        Near(ai[1], kart.AINextSpawnPoint());
        Near(ai[1], kart.AINextSpawnPoint());
        Near(ai[2], kart.NextSpawnPoint());
        Assert.Equal(1, kart.AIWayPointIndex);

        // For an AI kart this call has a side effect: it returns the target, then advances it. Two
        // calls give points 1 and 2 and leave the target at 3.
        Near(ai[1], kart.CurrentSpawnPoint());
        Near(ai[2], kart.CurrentSpawnPoint());
        Assert.Equal(3, kart.AIWayPointIndex);
        Assert.Equal((3, ai), kart.GetPowerUpPathAndIndex());
        Assert.Equal((2, ai), kart.GetBoulderPathAndIndex());

        // The target counts as reached somewhere between 3.9 and 4.1 units away. Lifting the kart
        // straight up shows that height is part of that distance.
        MoveTo(kart, ai[3] + new Vector3(0f, 4.1f, 0f));
        Assert.Equal(3, kart.AIWayPointIndex);
        MoveTo(kart, ai[3] + new Vector3(0f, 3.9f, 0f));
        Assert.Equal(4, kart.AIWayPointIndex);

        while (kart.AIWayPointIndex != 0) kart.CurrentSpawnPoint();
        // The loop spends resets until the target wraps to 0. The point ahead is then 1, and the
        // one behind, used for boulders, wraps to Count - 1 rather than -1.
        Near(ai[1], kart.NextSpawnPoint());
        Assert.Equal((ai.Count - 1, ai), kart.GetBoulderPathAndIndex());
    }

    [Fact]
    public void After_the_finish_the_player_follows_the_main_path_as_an_AI_kart()
    {
        var data = OvalTrack();
        var main = data.data![0].wayPoints;
        var kart = Kart();
        kart.Initialize(0, data, isAiKart: false);
        for (int k = 1; k <= 6; k++) MoveTo(kart, main[k]);

        // The AI takes over at the player's own index, 6, and not at the usual first target, 1.
        kart.SetPlayerToAI();
        Assert.True(kart.IsAiKart);
        Near(main[6], kart.AINextSpawnPoint());
        Assert.Equal((6, main), kart.GetPowerUpPathAndIndex());
        MoveTo(kart, main[6]);
        Assert.Equal(7, kart.AIWayPointIndex);
    }

    [Fact]
    public void Coinciding_reset_points_give_no_direction_and_the_kart_keeps_its_facing()
    {
        // Points 0 and 1 coincide, so their difference has no length, and normalising it would
        // give NaN. The direction must come back as zero and the rotation set before Initialize
        // must survive.
        var data = new TrackData
        {
            data = new() { new TrackData.Data { spawnPoint = new Vector3(1f, 0f, 2f), wayPoints = new() { Vector3.Zero, Vector3.Zero, new Vector3(10f, 0f, 0f) } } },
        };
        var kart = Kart();
        var facing = MathUtil.FromEulerDegrees(new Vector3(0f, 90f, 0f));
        kart.Transform.Rotation = facing;
        kart.Initialize(0, data, isAiKart: false);

        Assert.Equal(Vector3.Zero, kart.GetDirection());
        Near(new Vector3(1f, 0f, 2f), kart.Transform.Position);
        Assert.True(Quaternion.Dot(facing, kart.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void A_track_without_the_kart_s_path_is_logged_and_the_kart_follows_the_main_path()
    {
        var data = OvalTrack();
        var kart = Kart("AI");
        // On a plain track kart 7 needs path 7 + 1 = 8, which is missing here. The main path
        // serves instead, with the target at point 1 as usual.
        kart.Initialize(7, data, isAiKart: true);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Text.Contains("no usable path 8 for AI kart 7", StringComparison.Ordinal));
        Near(data.data![0].wayPoints[1], kart.AINextSpawnPoint());

        // A single point gives no stretch to follow, so this main path counts as unusable.
        // Initialize logs that with the track and level names and does not throw.
        var broken = new TrackData { Name = "Broken", level = "Level 9", data = new() { new TrackData.Data { wayPoints = new() { Vector3.Zero } } } };
        Kart().Initialize(0, broken, isAiKart: false);
        Assert.Contains(_log.Entries, e => e.Text.Contains("Broken of level \"Level 9\" has no usable main path", StringComparison.Ordinal));
    }

    [Fact]
    public void An_AI_kart_replays_its_recorded_poses_one_per_physics_step_then_drives_again()
    {
        // Three different positions, so a skipped, repeated or swapped pose would show.
        var poses = Enumerable.Range(1, 3).Select(k => new TrackData.Data.KartTransform { position = new Vector3(k, 5f, 0f) }).ToList();
        var data = OvalTrack();
        data.data![1].kartTransforms = poses;
        var kart = Kart("AI", recordPoses: true);
        var placement = kart.GetComponent<RecordingPlacement>()!;
        kart.Initialize(0, data, isAiKart: true);
        // Initialize places the kart once, at the spawn point. That is the first recorded
        // position, which the later checks skip.
        Assert.Equal(new[] { data.data[1].spawnPoint }, placement.Positions);

        kart.CanUseKartTransform(true);
        // The replay clears the flag itself after the last pose. The limit of 60 keeps a replay
        // that does not end from hanging the test.
        for (int i = 0; i < 60 && kart.UseKartTransform; i++) _host.Step();
        Assert.False(kart.UseKartTransform);
        Assert.Equal(poses.Select(p => p.position), placement.Positions.Skip(1));

        // a section entered again replays from the first pose
        kart.CanUseKartTransform(true);
        for (int i = 0; i < 60 && kart.UseKartTransform; i++) _host.Step();
        Assert.Equal(poses.Concat(poses).Select(p => p.position), placement.Positions.Skip(1));
    }

    [Fact]
    public void A_section_without_poses_ends_at_once_and_a_stuck_reset_leaves_the_kart_where_it_is()
    {
        var data = OvalTrack();
        var kart = Kart("AI", recordPoses: true);
        var placement = kart.GetComponent<RecordingPlacement>()!;
        kart.Initialize(0, data, isAiKart: true);

        // Outside a section the reset is declined. Inside one it is accepted even with no pose to
        // go to.
        Assert.False(kart.CanResetStuckKart());
        kart.CanUseKartTransform(true);
        Assert.True(kart.CanResetStuckKart());
        for (int i = 0; i < 10 && kart.UseKartTransform; i++) _host.Step();
        Assert.False(kart.UseKartTransform);

        // The same check again, now with an explicitly empty list in place of what the track was
        // built with.
        data.data![1].kartTransforms = new();
        kart.Initialize(0, data, isAiKart: true);
        kart.CanUseKartTransform(true);
        for (int i = 0; i < 10 && kart.UseKartTransform; i++) _host.Step();
        Assert.False(kart.UseKartTransform);
        // These are the spawn placements of the two Initialize calls; neither the reset nor the
        // sections added one.
        Assert.Equal(2, placement.Positions.Count);
    }

    [Fact]
    public void A_stuck_player_in_a_section_goes_to_the_pose_bound_to_its_waypoint()
    {
        var data = OvalTrack();
        var main = data.data![0].wayPoints;
        // Two poses share waypoint 2, so their order decides: the first, at x = 2, is expected.
        // Waypoint 3 has no pose, which is the case tried last.
        data.data[0].kartTransforms = new()
        {
            new() { wayPointIndex = 0, position = new Vector3(0f, 9f, 0f) },
            new() { wayPointIndex = 2, position = new Vector3(2f, 9f, 0f) },
            new() { wayPointIndex = 2, position = new Vector3(3f, 9f, 0f) },
        };
        var kart = Kart();
        kart.Initialize(0, data, isAiKart: false);
        MoveTo(kart, main[1]);
        MoveTo(kart, main[2]);

        kart.CanUseKartTransform(true);
        Assert.True(kart.CanResetStuckKart());
        Near(new Vector3(2f, 9f, 0f), kart.Transform.Position);

        MoveTo(kart, main[3]);
        Assert.True(kart.CanResetStuckKart());
        Near(main[3], kart.Transform.Position);
    }

    [Fact]
    public void In_a_section_the_player_s_kart_tilts_towards_the_ground_and_keeps_its_heading()
    {
        // This normal leans 45 degrees along Z. A kart turned 90 degrees about Y faces across that
        // slope, so it has to roll, and its heading can stay.
        var ground = new TiltedGround { Normal = Vector3.Normalize(new Vector3(0f, 1f, 1f)) };
        TrackLinks.Surface = ground;
        var data = OvalTrack();
        var kart = Kart();
        kart.Initialize(0, data, isAiKart: false);
        kart.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0f, 90f, 0f));
        var heading = kart.Transform.Forward;

        _host.Step(5);
        Assert.Equal(0, ground.Casts);

        kart.CanUseKartTransform(true);
        // Gives the tilt time to settle. A dot product above 0.999 means within about 2.6 degrees,
        // and the 0.99 for the heading within about 8.
        _host.Step(60);
        Assert.True(Vector3.Dot(kart.Transform.Up, ground.Normal) > 0.999f);
        var flat = Vector3.Normalize(kart.Transform.Forward with { Y = 0f });
        Assert.True(Vector3.Dot(flat, Vector3.Normalize(heading with { Y = 0f })) > 0.99f, $"heading {heading}, now {kart.Transform.Forward}");

        // The player's kart leaves its section first. It is still stepped by the host, and its
        // casts would otherwise be counted against the AI kart.
        kart.CanUseKartTransform(false);
        var ai = Kart("AI");
        ai.Initialize(0, data, isAiKart: true);
        ai.CanUseKartTransform(true);
        int casts = ground.Casts;
        _host.Step(3);
        Assert.Equal(casts, ground.Casts);
    }
}
