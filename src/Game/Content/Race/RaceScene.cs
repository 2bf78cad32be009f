using System.Numerics;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;

namespace Project.Content.Race;

/// <summary>How a race scene is set up.</summary>
public sealed record RaceSceneOptions
{
    /// <summary>The race's level; null takes the saved level.</summary>
    public Level? Level { get; init; }
    /// <summary>Seed of the opponents' speed order; null draws a fresh one.</summary>
    public int? Seed { get; init; }
    /// <summary>The player's kart steers itself along the main path.</summary>
    public bool PlayerAutopilot { get; init; }
    /// <summary>The set-up runs on the controller's first frame.</summary>
    public bool StartRace { get; init; } = true;
}

/// <summary>What a built race scene is made of.</summary>
public sealed record RaceSceneParts(TrackScene Track, GameController Controller, Spawnner Spawnner, RaceCameraRig CameraRig);

/// <summary>
/// A race without the menus around it: the level's track, the effect pool, the race controller (which builds the
/// player's and the AI karts and runs the start) and a chase camera on the player's kart. Registered as
/// <see cref="SceneName"/>; tests build it directly.
/// </summary>
public static class RaceScene
{
    public const string SceneName = "RaceTest";

    private static readonly RuntimeLocal<RaceSceneOptions> Next = new(() => new RaceSceneOptions());

    /// <summary>Options for the next load of the registered scene, per runtime.</summary>
    public static RaceSceneOptions NextOptions
    {
        get => Next.Value;
        set => Next.Value = value;
    }

    public static void Install(Runtime runtime) => runtime.RegisterScene(SceneName, _ => Build(NextOptions));

    /// <summary>Builds the race into the current build target (a scene being built, or the active scene).</summary>
    public static RaceSceneParts Build(RaceSceneOptions options)
    {
        var level = options.Level ?? SavedLevel();
        KartEffects.Install(Runtime.Current);
        var root = new SceneObject("Race");
        var track = TrackSceneBuilder.Build(level, root.Transform);

        var pool = new SceneObject("Spawnner", root.Transform).AddComponent<Spawnner>();
        var rig = track.Camera!.SceneObject.AddComponent<RaceCameraRig>();
        RaceViews.Camera = rig;

        bool autopilot = options.PlayerAutopilot;
        var grey = GreyLook.Build(root.Transform);
        var controller = new SceneObject("GameController", root.Transform).AddComponent<GameController>(c =>
        {
            c.level = level;
            c.postProcessingVolume = grey;
            c.seed = options.Seed;
            c.initializeOnStart = options.StartRace;
            c.onPlayerInitialized.AddListener(kart =>
            {
                if (autopilot) kart.SceneObject.AddComponent<PlayerAutopilot>();
            });
        });
        return new RaceSceneParts(track, controller, pool, rig);
    }

    private static Level SavedLevel()
    {
        var levels = ContentData.Levels;
        int i = PlayerData.CurrentLevel;
        if (i >= 0 && i < levels.Length) return levels[i];
        EngineLog.Error($"Saved level index {i} is outside the {levels.Length} levels; the first level is raced.");
        return levels[0];
    }
}

/// <summary>
/// Steers the player's kart along the main path (the throttle is the race's), for looking at a race. It writes
/// after the frame's updates, so it wins over the race controls.
/// </summary>
public sealed class PlayerAutopilot : Behaviour
{
    /// <summary>Waypoints ahead of the current one that the autopilot aims at.</summary>
    public int LookAhead = 2;
    private TrackWayPoint? _path;
    private ZKV_CarControllerV3? _controller;

    public override void Awake()
    {
        _path = GetComponent<TrackWayPoint>();
        _controller = GetComponent<ZKV_CarControllerV3>();
    }

    public override void LateUpdate()
    {
        if (_path == null || _controller == null || trackPoints == null) return;
        int n = trackPoints.Count;
        if (n == 0) return;
        // while a path is recorded the path follower stands still: the autopilot keeps its own place on the path
        int index = TrackLinks.Race.IsRecording ? OwnIndex(trackPoints) : _path.WayPointIndex;
        _controller.steerInput = SteerTowards(Transform, trackPoints[(index + LookAhead) % n]);
    }

    private int _ownIndex = -1;

    /// <summary>The waypoint the kart has reached: the nearest one at first, then moving on as the next comes closer.</summary>
    private int OwnIndex(List<Vector3> points)
    {
        var at = Transform.Position;
        if (_ownIndex < 0)
        {
            float best = float.MaxValue;
            for (int i = 0; i < points.Count; i++)
                if (Vector3.DistanceSquared(points[i], at) is var d && d < best) { best = d; _ownIndex = i; }
        }
        while (Vector3.DistanceSquared(points[(_ownIndex + 1) % points.Count], at) < Vector3.DistanceSquared(points[_ownIndex], at))
            _ownIndex = (_ownIndex + 1) % points.Count;
        return _ownIndex;
    }

    /// <summary>Heading error in degrees that gives full lock.</summary>
    public const float FullLockAngle = 25f;

    /// <summary>Steer input towards a point in the horizontal plane: positive to the right, full lock from <see cref="FullLockAngle"/>.</summary>
    public static float SteerTowards(Transform kart, Vector3 target) =>
        Math.Clamp(-AICarController.HeadingError(kart, target) / FullLockAngle, -1f, 1f);

    private List<Vector3>? trackPoints => GameController.Instance?.trackData?.data is { Count: > 0 } paths ? paths[0].wayPoints : null;
}

/// <summary>A chase camera behind the player's kart, with field-of-view ramps and a light shake.</summary>
public sealed class RaceCameraRig : Behaviour, IRaceCamera
{
    public Vector3 Offset = new(0f, 3.2f, -7.5f);
    public float Stiffness = 8f;
    public float BaseFieldOfView = 60f;

    private Transform? _target;
    private Kovir.Engine.Physics.Rigidbody? _targetBody;
    /// <summary>Share of the kart's travel (against its nose) that the camera looks along, so a drift shows the kart's angle.</summary>
    public float TravelFollow = 0.6f;
    private Vector3 _heading;
    private Kovir.Engine.Rendering.Camera? _camera;
    private float _fovTarget;
    private float _shakeAmplitude, _shakeTime;
    private bool _shakeLoop;
    private bool _placed;
    private readonly Random _random = new(11);

    public Transform? Target => _target;

    public override void Awake()
    {
        _camera = GetComponent<Kovir.Engine.Rendering.Camera>();
        _fovTarget = BaseFieldOfView;
    }

    public void SetPlayerCam(Transform target)
    {
        _target = target;
        _targetBody = target.SceneObject.GetComponent<Kovir.Engine.Physics.Rigidbody>();
        _placed = false;
    }

    public void DisablePlayerCam() => _target = null;

    public void SetOffset() => Offset = new Vector3(0f, 2.2f, -5.5f);

    public void ShakeCamera(bool loop, float amplitude, float duration)
    {
        _shakeLoop = loop;
        _shakeAmplitude = amplitude;
        _shakeTime = duration;
    }

    public void StopShakeCamera()
    {
        _shakeLoop = false;
        _shakeTime = 0f;
    }

    /// <summary>Sets the field of view in the game's 90-degree scale (90 is this camera's base view).</summary>
    public void ChangePlayerCamFov(float fieldOfView, bool instant)
    {
        _fovTarget = BaseFieldOfView * fieldOfView / 90f;
        if (instant && _camera != null) _camera.FieldOfView = _fovTarget;
    }

    public override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (_camera != null) _camera.FieldOfView += (_fovTarget - _camera.FieldOfView) * (1f - MathF.Exp(-4f * dt));
        if (_target == null || !_target.SceneObject.IsAlive()) return;
        var heading = _target.Forward;
        heading.Y = 0f;
        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Vector3.UnitZ;
        if (_targetBody.IsAlive() && _targetBody!.Velocity is var v && (v.X * v.X + v.Z * v.Z) > 25f)
        {
            var travel = Vector3.Normalize(new Vector3(v.X, 0f, v.Z));
            if (Vector3.Dot(travel, heading) > 0f) heading = Vector3.Normalize(Vector3.Lerp(heading, travel, TravelFollow));
        }
        // the view swings round smoothly instead of snapping with every wobble of the kart
        _heading = _placed && _heading.LengthSquared() > 0.5f ? Vector3.Normalize(Vector3.Lerp(_heading, heading, 1f - MathF.Exp(-6f * dt))) : heading;
        heading = _heading;
        var want = _target.Position + heading * Offset.Z + Vector3.UnitY * Offset.Y;
        float k = _placed ? 1f - MathF.Exp(-Stiffness * dt) : 1f;
        _placed = true;
        var position = Vector3.Lerp(Transform.Position, want, k);
        Transform.Position = position;
        Transform.LookAt(_target.Position + heading * 4f + Vector3.UnitY);
        if (_shakeTime > 0f || _shakeLoop)
        {
            _shakeTime -= dt;
            float a = _shakeAmplitude * 0.02f;
            Transform.Position = position + new Vector3((float)_random.NextDouble() - 0.5f, (float)_random.NextDouble() - 0.5f, 0f) * a;
        }
    }
}
