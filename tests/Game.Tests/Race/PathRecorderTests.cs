/*
 * Tests the recording of an AI path from a driven lap through to its use. The long test boots a
 * game through Race, lets the autopilot finish a lap, reloads the saved file and feeds that path
 * to an AI kart in a second game. The shorter test steps a bare host with a lone kart from
 * Recorder, to check when samples are taken, how zones change them and how files are named.
 * Recordings go to one temp folder per test instance, which Dispose removes after the game is shut
 * down.
 */
using System.Numerics;
using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Content.Race;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Race;

/// <summary>Recording a new AI path by driving a lap, its file, and an AI kart following it.</summary>
public sealed class PathRecorderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh Guid keeps one test's files out
    /// of another's file counts and name checks.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kovir-paths-" + Guid.NewGuid().ToString("N"));
    private GameDriver? _game;

    public void Dispose()
    {
        _game?.Dispose();
        // A test that saves nothing, such as the name check, may leave no folder, and
        // Directory.Delete throws on a missing one.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private GameDriver Race(PathRecording.Request? recording, Action? beforeRace = null)
    {
        // The driver goes into the field at once, so Dispose can still shut it down when an
        // assertion below throws.
        var game = _game = GameDriver.Boot(GameDriver.ConsentedStore(), h => PathRecording.Set(h.Runtime, recording));
        ContentData.Levels[0].totalLaps = 1;
        // Runs after boot but before Play is clicked, the point where a test can still change the
        // level the race will use.
        beforeRace?.Invoke();
        game.Click("PlayButton");
        Assert.True(game.RunUntil(() => GameController.Instance?.Player != null, 60 * 30), "no player kart");
        var kart = GameController.Instance!.Player!;
        // The lap needs a driver without input; the check avoids adding a second autopilot to a
        // kart that already has one.
        if (kart.GetComponent<PlayerAutopilot>() == null) kart.SceneObject.AddComponent<PlayerAutopilot>();
        return game;
    }

    [Fact]
    public void A_lap_on_the_autopilot_is_recorded_into_a_new_file_and_an_AI_kart_follows_it()
    {
        var game = Race(new PathRecording.Request("TestLap", _folder));
        var race = GameController.Instance!;
        Assert.True(race.canRecord);
        Assert.Single(race.Karts);
        var recorder = race.Player!.GetComponent<RecordWayPoints>()!;
        var track = race.trackData!;
        // Taken before the kart moves, because it is compared with the stored spawn point and with
        // the end of the lap.
        var spawn = race.Player.Transform.Position;

        // standing on the grid before "GO!!" writes nothing
        Assert.True(game.RunUntil(() => GameController.isGameStarted, 60 * 30));
        Assert.Empty(recorder.RecordedPath!.wayPoints);
        Assert.True(game.RunUntil(() => recorder.SavedFile != null, 60 * 150), $"the lap was not finished; {recorder.RecordedPath.wayPoints.Count} samples");

        var file = recorder.SavedFile!;
        Assert.Equal(_folder, Path.GetDirectoryName(file));
        Assert.Equal($"{track.Name}.TestLap.json", Path.GetFileName(file));
        Assert.True(recorder._recordComplete);
        Assert.Equal(recorder._transforms.Count, recorder.RecordedPath.wayPoints.Count);
        // Reading the file back makes the checks below cover what was written, not just what the
        // recorder holds in memory.
        var path = RecordWayPoints.Load(file)!;
        Assert.Equal("TestLap", path.playerName);
        Assert.Equal(TrackData.NewPathMaxSpeed, path.maxSpeed);
        Assert.Equal(spawn, path.spawnPoint);
        Assert.True(path.wayPoints.Count > 10, $"{path.wayPoints.Count} waypoints");
        // Vector3 equality has no tolerance, so the file must keep every coordinate without
        // rounding.
        Assert.Equal(recorder.RecordedPath.wayPoints, path.wayPoints);
        // a sample every 1.5 s: the gaps are those of a drivable path, and the lap comes back round to its start
        for (int i = 1; i < path.wayPoints.Count; i++)
            Assert.InRange(Vector3.Distance(path.wayPoints[i - 1], path.wayPoints[i]), TrackData.MinWayPointGap, TrackData.MaxWayPointGap);
        Assert.True(Vector3.Distance(path.wayPoints[^1], spawn) < TrackData.MaxWayPointGap, "the recording stopped short of the start");

        // an AI kart of the next race drives the recorded path
        game.Dispose();
        // Cleared so that Dispose does not reach the finished game again if the second boot
        // throws.
        _game = null;
        game = Race(null, () =>
        {
            var level = ContentData.Levels[0];
            // The track is assigned first, so the recorded path lands in the track data the level
            // holds afterwards.
            Project.Content.Tracks.TrackCatalog.AssignTrack(level, Project.Content.Tracks.TrackCatalog.ForLevel(level).Layout.environment);
            level.trackData!.data![level.trackData.FirstAIPath] = path;
        });
        Assert.True(game.RunUntil(() => GameController.isGameStarted, 60 * 30));
        Assert.False(GameController.Instance!.canRecord);
        var ai = GameController.Instance.Karts.First(k => k.CarController!.externalController);
        var start = ai.Transform.Position;
        game.StepSeconds(20);
        // Straight-line distance between two moments, not distance driven.
        Assert.True(Vector3.Distance(start, ai.Transform.Position) > 60f, "the AI kart did not get going");
        float off = OffPath(path.wayPoints, ai.Transform.Position);
        Assert.True(off < 10f, $"the AI kart is {off:0.0} m off the recorded path");
        // Being near the path could be chance on the same road; a next point taken from the
        // recorded list shows the kart is using it.
        Assert.Contains(ai.TrackWayPoint!.AINextSpawnPoint(), path.wayPoints);
        // Still one file, so the race without a recording request wrote none.
        Assert.Equal(1, Directory.GetFiles(_folder).Length);
    }

    /// <summary>Distance in the ground plane from a point to the closed polyline through the waypoints.</summary>
    private static float OffPath(List<Vector3> points, Vector3 at)
    {
        var p = new Vector2(at.X, at.Z);
        // An empty list leaves this at float.MaxValue, which fails the caller's limit instead of
        // passing it.
        float best = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            var a = new Vector2(points[i].X, points[i].Z);
            // The modulo joins the last point to the first: with 20 points, i = 19 pairs with
            // index 0.
            var b = new Vector2(points[(i + 1) % points.Count].X, points[(i + 1) % points.Count].Z);
            var ab = b - a;
            // Projects the point onto the segment and clamps to its ends; two equal points would
            // divide by zero, so t is 0 there. With a = (0, 0), b = (10, 0) and p = (12, 3), 120 /
            // 100 = 1.2 becomes 1, and the distance is measured to b.
            float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>
    /// Hands out the collider as well, because the tests call the zones' trigger handlers with it
    /// directly instead of driving the kart into them.
    /// </summary>
    private RecordWayPoints Recorder(Kovir.Engine.HeadlessHost host, TrackData track, string name, out Kovir.Engine.Physics.Collider collider)
    {
        var kart = new SceneObject("Kart");
        collider = kart.AddComponent<Kovir.Engine.Physics.BoxCollider>();
        var recorder = kart.AddComponent<RecordWayPoints>(r => r.outputFolder = _folder);
        recorder.Initialize(track, null, name, new Vector3(1, 2, 3));
        host.Step(1);
        return recorder;
    }

    [Fact]
    public void Sampling_starts_at_GO_a_pose_zone_shortens_it_and_a_stop_zone_freezes_the_path_in_a_new_file_each_time()
    {
        using var log = new Kovir.Game.Tests.ServiceLayer.LogCapture();
        using var host = new Kovir.Engine.HeadlessHost();
        var track = new TrackData { Name = "oval", data = new List<TrackData.Data>() };
        var recorder = Recorder(host, track, "Lap", out var collider);
        var path = recorder.RecordedPath!;
        // Long enough for two samples at the normal interval, so an empty path shows that sampling
        // waits for the start flag.
        host.StepSeconds(3);
        Assert.Empty(path.wayPoints);

        // The flag is static, so the second recorder further down samples without a start of its
        // own.
        GameController.isGameStarted = true;
        host.StepSeconds(1.55);
        Assert.Single(path.wayPoints);
        var zone = new SceneObject("Zone").AddComponent<RecordWayPointCollider>(z => z.canRecordPosAndRot = true);
        zone.OnTriggerEnter(collider);
        Assert.Equal(RecordWayPoints.PoseInterval, recorder._duration);
        // Together with the 0.05 s left over, this is still short of the normal 1.5 s, so only the
        // shorter interval can give a second waypoint.
        host.StepSeconds(1.05);
        Assert.Equal(2, path.wayPoints.Count);
        // in-between poses every physics step, and one bound to the waypoint just added
        Assert.True(path.kartTransforms!.Count > 10);
        Assert.Contains(path.kartTransforms, k => k.wayPointIndex == 1);
        zone.OnTriggerExit(collider);
        Assert.Equal(RecordWayPoints.Interval, recorder._duration);
        // Compared after another waypoint is taken, to show that leaving the zone ends the
        // in-between poses but not the sampling.
        int poses = path.kartTransforms.Count;
        host.StepSeconds(1.55);
        Assert.Equal(3, path.wayPoints.Count);
        Assert.Equal(poses, path.kartTransforms.Count);

        // the stop zone before the lap is over keeps what was taken so far
        new SceneObject("Stop").AddComponent<StopRecordWayPointCollider>().OnTriggerEnter(collider);
        host.StepSeconds(3);
        Assert.Equal(3, path.wayPoints.Count);
        Assert.True(recorder._recordComplete);
        var first = recorder.SavedFile!;
        string written = File.ReadAllText(first);

        // recording the same name again never writes over the first file
        var again = Recorder(host, track, "Lap", out var collider2);
        host.StepSeconds(1.6);
        new SceneObject("Stop").AddComponent<StopRecordWayPointCollider>().OnTriggerEnter(collider2);
        host.Step(2);
        // The first recording already took the plain name for this track and lap, so the second
        // gets a numbered suffix.
        Assert.Equal(Path.Combine(_folder, "oval.Lap-2.json"), again.SavedFile);
        Assert.Equal(written, File.ReadAllText(first));
        Assert.Equal(3, RecordWayPoints.Load(first)!.wayPoints.Count);
    }

    /// <summary>
    /// The name becomes part of a file name in the output folder, so a slash could lead out of it.
    /// </summary>
    [Theory]
    [InlineData("Lap_2-b", true)]
    [InlineData("../shipped", false)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    public void A_path_name_is_a_plain_file_name(string name, bool valid) => Assert.Equal(valid, PathRecording.IsValidName(name));
}
