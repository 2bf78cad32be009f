/*
 * Records a driven lap as a new AI path, stores it as JSON and reads such a file back. Initialize
 * must run first: it opens a new path entry in the track data and switches recording on. From then
 * on Update drops timed waypoints and FixedUpdate adds poses between them, while the trigger zones
 * steer the recorder by writing its public fields: one sets the pace and the poses, the other
 * clears canRecord. Either that or the lap count reaching 1 leads to Save, and SavedFile keeps a
 * written path from being written again.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kovir.Engine.Physics;

namespace Project.Scripts.Core;

/// <summary>A smooth route through a list of markers; the path recorder hands it its samples.</summary>
public class WaypointCircuit : Behaviour
{
    private readonly List<Transform> _waypoints = new();

    public IReadOnlyList<Transform> Waypoints => _waypoints;

    /// <summary>
    /// Copies the markers, so later additions to the caller's list show only after another call.
    /// Don't pass this circuit's own Waypoints: that is the same list, and it is cleared before it
    /// is read.
    /// </summary>
    public void SetWaypoints(IEnumerable<Transform> waypoints)
    {
        _waypoints.Clear();
        _waypoints.AddRange(waypoints);
    }
}

/// <summary>
/// The developer mode that records a new AI path: which name it gets and the folder its track-data file goes to.
/// Set per game (the command line's recorder option); a normal game has none.
/// </summary>
public static class PathRecording
{
    public sealed record Request(string Name, string Folder);

    private static readonly RuntimeLocal<Request?> Slot = new();
    private static readonly Regex SafeName = new("^[A-Za-z0-9_-]{1,40}$", RegexOptions.CultureInvariant);

    public static Request? Current { get => Slot.Value; set => Slot.Value = value; }

    /// <summary>
    /// Takes the runtime explicitly, where Current works on the slot's own Value.
    /// </summary>
    public static void Set(Runtime runtime, Request? request) => Slot.Set(runtime, request);

    /// <summary>A path name is letters, digits, '-' and '_' (at most 40): it becomes part of a file name.</summary>
    public static bool IsValidName(string? name) => name != null && SafeName.IsMatch(name);
}

/// <summary>
/// Records the player's first lap into the level's track data as a new path: a waypoint every 1.5 s (every 1 s
/// inside a pose zone, where the kart's poses are recorded too), until the lap is done or a stop zone is reached.
/// The finished path is written as a new track-data file; a file that exists is never written over.
/// </summary>
public class RecordWayPoints : Behaviour
{
    public const float Interval = 1.5f, PoseInterval = 1f;

    /// <summary>
    /// Seconds counted since the last waypoint, not a point in time; Update sets it back to 0 at
    /// each sample.
    /// </summary>
    public float _startTime;
    public float _duration = Interval;
    public TrackData? _trackData;
    public TrackWayPoint? _trackWayPoint;
    public SceneObject? _wayPointContainer;
    public WaypointCircuit? _waypointCircuit;
    public readonly List<Transform> _transforms = new();
    /// <summary>
    /// False both before Initialize and after a stop zone; Update tells the two apart by
    /// _trackData, which is null only before.
    /// </summary>
    public bool canRecord;
    public bool _canRecordPosAndRot;
    public bool _recordComplete;
    /// <summary>Where the finished path is written (none: it stays in memory).</summary>
    public string? outputFolder;

    private string _name = "";
    private Vector3 _spawnPoint;
    /// <summary>
    /// The entry Save writes out. Points are added through _trackData, so this must stay the same
    /// object that AddPoint fills.
    /// </summary>
    private TrackData.Data? _path;

    /// <summary>The file the path was written to, once written.</summary>
    public string? SavedFile { get; private set; }
    public TrackData.Data? RecordedPath => _path;

    public void Initialize(TrackData trackData, TrackWayPoint? trackWayPoint, string name, Vector3 spawnPoint)
    {
        _trackWayPoint = trackWayPoint;
        _wayPointContainer = new SceneObject("Recorded " + name);
        _waypointCircuit = _wayPointContainer.AddComponent<WaypointCircuit>();
        _trackData = trackData;
        _name = name;
        _spawnPoint = spawnPoint;
        trackData.CreateAIData(name, spawnPoint);
        // Relies on CreateAIData putting the new entry last. With no data list the path stays null
        // and Save writes nothing.
        _path = trackData.data?[^1];
        canRecord = true;
    }

    public void ChangeRecordDuration(float duration, bool canRecordPosAndRot)
    {
        _duration = duration;
        _canRecordPosAndRot = canRecordPosAndRot;
    }

    public override void Update()
    {
        if (!canRecord)
        {
            // A stop zone only clears canRecord; the closing work happens here on the next Update,
            // and _recordComplete lets it run once.
            if (_trackData != null && !_recordComplete) Complete();
            return;
        }
        if (!GameController.isGameStarted || _trackData == null) return;
        // Lap 0 is the one recorded, and reading 1 means it is done. Without a lap tracker the
        // count reads as 0, so only a stop zone ends the recording.
        if ((_trackWayPoint?.CurrentLap ?? 0) != 1)
        {
            _startTime += Time.DeltaTime;
            // The time already counted survives a change of _duration: 1.2 s after the last point,
            // entering a pose zone (1 s) gives a sample on the next frame. Time past the interval
            // is dropped, so with 0.4 s frames and 1.5 s a point falls every 1.6 s.
            if (_startTime < _duration) return;
            var marker = new SceneObject("WayPoint " + _transforms.Count, _wayPointContainer?.Transform);
            marker.Transform.Position = Transform.Position;
            _transforms.Add(marker.Transform);
            _trackData.AddPoint(Transform.Position);
            if (_canRecordPosAndRot) _trackData.AddKartTransform(Transform.Position, Transform.Rotation, true);
            _startTime = 0f;
        }
        else
        {
            _waypointCircuit?.SetWaypoints(_transforms);
            if (SavedFile == null) Save();
        }
    }

    public override void FixedUpdate()
    {
        // Poses between waypoints, one per physics step, passed with false; the pose taken
        // together with a waypoint is passed with true.
        if (canRecord && _canRecordPosAndRot && _trackData != null) _trackData.AddKartTransform(Transform.Position, Transform.Rotation, false);
    }

    private void Complete()
    {
        _waypointCircuit?.SetWaypoints(_transforms);
        _recordComplete = true;
        if (SavedFile == null) Save();
    }

    public override void OnDestroy()
    {
        // The container was created without a parent, so it does not go away with the recorder and
        // has to be destroyed here.
        if (_wayPointContainer.IsAlive()) Destroy(_wayPointContainer!);
    }

    // ---------------------------------------------------------------- the file

    /// <summary>Writes the path as a new file "TRACK.NAME.json" (then "TRACK.NAME-2.json" and on) in the output folder.</summary>
    private void Save()
    {
        if (string.IsNullOrEmpty(outputFolder) || _path == null || _trackData == null) return;
        try
        {
            Directory.CreateDirectory(outputFolder);
            string stem = $"{Safe(_trackData.Name)}.{Safe(_name)}";
            string json = ToJson(_trackData, _path).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            // Tries up to 999 names: the plain one, then the suffixes -2 to -999.
            for (int n = 1; n < 1000; n++)
            {
                string file = Path.Combine(outputFolder, n == 1 ? stem + ".json" : $"{stem}-{n}.json");
                try
                {
                    // CreateNew makes the check for a taken name and the creation one step. An
                    // IOException with the file present moves on to the next number; one without
                    // it, such as a failing folder, goes to the outer catch and is logged.
                    using var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write);
                    using var writer = new StreamWriter(stream);
                    writer.Write(json);
                }
                catch (IOException) when (File.Exists(file))
                {
                    continue;
                }
                // Set after the inner block has closed the writer, so the text is flushed by the
                // time SavedFile names it.
                SavedFile = file;
                EngineLog.Info($"Recorded path \"{_name}\" ({_path.wayPoints.Count} waypoints) saved to {file}.");
                return;
            }
            EngineLog.Error($"Recorded path \"{_name}\": no free file name in {outputFolder}; it is not saved.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Recorded path \"{_name}\" could not be saved in {outputFolder}: {ex.Message}");
        }
    }

    /// <summary>
    /// Replaces each other character with '_', dots included, so the dot between track and path
    /// name stays the only one in the stem: "Desert 2" and "lap-a" give "Desert_2.lap-a".
    /// </summary>
    private static string Safe(string text) => Regex.Replace(text ?? "", "[^A-Za-z0-9_-]", "_");

    /// <summary>
    /// Builds a new node on each call, since a JSON node can have only one parent.
    /// </summary>
    private static JsonObject Vec(Vector3 v) => new() { ["x"] = v.X, ["y"] = v.Y, ["z"] = v.Z };

    /// <summary>
    /// The key names must match those Load reads. A path without poses gets an empty array; "track"
    /// and "level" are written but not read back.
    /// </summary>
    public static JsonObject ToJson(TrackData track, TrackData.Data path)
    {
        var points = new JsonArray();
        foreach (var p in path.wayPoints) points.Add(Vec(p));
        var poses = new JsonArray();
        foreach (var k in path.kartTransforms ?? new List<TrackData.Data.KartTransform>())
            poses.Add(new JsonObject
            {
                ["wayPointIndex"] = k.wayPointIndex,
                ["position"] = Vec(k.position),
                ["rotation"] = new JsonObject { ["x"] = k.rotation.X, ["y"] = k.rotation.Y, ["z"] = k.rotation.Z, ["w"] = k.rotation.W },
            });
        return new JsonObject
        {
            ["track"] = track.Name,
            ["level"] = track.level,
            ["playerName"] = path.playerName,
            ["maxSpeed"] = path.maxSpeed,
            ["spawnPoint"] = Vec(path.spawnPoint),
            ["wayPoints"] = points,
            ["kartTransforms"] = poses,
        };
    }

    /// <summary>A recorded path read back from its file; null (logged) when the file is not one.</summary>
    public static TrackData.Data? Load(string file)
    {
        // Missing parts are not tested one by one: a missing spawn point or waypoint list raises a
        // null reference, a node of the wrong kind an invalid operation, and the catch below turns
        // them into a logged null. ToList keeps the conversions inside this block.
        try
        {
            var o = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
            static Vector3 V(JsonNode? n) => new((float)n!["x"]!, (float)n["y"]!, (float)n["z"]!);
            var data = new TrackData.Data
            {
                playerName = (string?)o["playerName"] ?? "",
                maxSpeed = (float?)o["maxSpeed"] ?? TrackData.NewPathMaxSpeed,
                spawnPoint = V(o["spawnPoint"]),
                wayPoints = o["wayPoints"]!.AsArray().Select(V).ToList(),
            };
            var poses = o["kartTransforms"]?.AsArray();
            // An absent or empty pose list leaves kartTransforms unset, which undoes the empty
            // array ToJson writes for null.
            if (poses is { Count: > 0 })
                data.kartTransforms = poses.Select(p => new TrackData.Data.KartTransform
                {
                    wayPointIndex = (int)p!["wayPointIndex"]!,
                    position = V(p["position"]),
                    rotation = new Quaternion((float)p["rotation"]!["x"]!, (float)p["rotation"]!["y"]!, (float)p["rotation"]!["z"]!, (float)p["rotation"]!["w"]!),
                }).ToList();
            return data;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or NullReferenceException or FormatException)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Recorded path file {0} is unreadable ({1}).", file, ex.Message));
            return null;
        }
    }
}

/// <summary>A pose zone: inside it the recorder samples every second with poses, and karts replay recorded poses.</summary>
public class RecordWayPointCollider : Behaviour, ITriggerHandler
{
    public Collider? _collider;
    public bool canRecordPosAndRot = true;
    public bool canDrawSkidMarks;

    public override void Awake()
    {
        _collider ??= GetComponent<Collider>();
        if (_collider != null) _collider.IsTrigger = true;
    }

    /// <summary>
    /// The recorder and the kart effects are looked up separately, so a racer without a recorder
    /// still gets its skid mark and pose settings. The 1 s pace applies even when this zone has
    /// poses switched off.
    /// </summary>
    public void OnTriggerEnter(Collider other)
    {
        if (Find<RecordWayPoints>(other) is { } recorder)
        {
            recorder._canRecordPosAndRot = canRecordPosAndRot;
            recorder._duration = RecordWayPoints.PoseInterval;
        }
        if (Find<CarEffects>(other) is { } kart)
        {
            if (kart.CarController != null) kart.CarController.canDrawSkidMarks = canDrawSkidMarks;
            kart.CanUseKartTransform(canRecordPosAndRot);
        }
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (Find<RecordWayPoints>(other) is { } recorder)
        {
            recorder._canRecordPosAndRot = false;
            recorder._duration = RecordWayPoints.Interval;
        }
        if (Find<CarEffects>(other) is { } kart)
        {
            // Sets the opposite of the zone's flag, not the value the kart had before: a zone with
            // false turns marks off inside and on when leaving.
            if (kart.CarController != null) kart.CarController.canDrawSkidMarks = !canDrawSkidMarks;
            kart.CanUseKartTransform(false);
        }
    }

    /// <summary>
    /// Looks on the attached rigidbody first, then on the collider's own object and its parents, so
    /// a hit on a child collider still finds the kart's component. Null means the other object has
    /// none.
    /// </summary>
    internal static T? Find<T>(Collider other) where T : class =>
        other.AttachedRigidbody?.GetComponent<T>() ?? other.GetComponentInParent<T>();
}

/// <summary>The zone that ends a recording.</summary>
public class StopRecordWayPointCollider : Behaviour, ITriggerHandler
{
    public Collider? _collider;

    public override void Awake()
    {
        _collider ??= GetComponent<Collider>();
        if (_collider != null) _collider.IsTrigger = true;
    }

    public void OnTriggerEnter(Collider other)
    {
        // Objects without a recorder pass through with no effect. The path is closed by the
        // recorder's next Update, not here.
        if (RecordWayPointCollider.Find<RecordWayPoints>(other) is { } recorder) recorder.canRecord = false;
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }
}
