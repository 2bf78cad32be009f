using System.Globalization;
using System.Numerics;
using Kovir.Engine.UI;

namespace Project.Scripts.Core;

/// <summary>
/// A kart's path follower: advances along the main path (and the fork path for the player), counts laps, keeps the
/// race end time, the AI target point, the reset point and direction, and replays recorded poses in marked sections.
/// </summary>
public class TrackWayPoint : Behaviour, IKartPoseReplay
{
    public const string NoRaceTime = "--:--:--";
    /// <summary>Squared reach of the AI target: the target moves on within 4 units.</summary>
    public const float AITargetReachSqr = 16f;
    private const float DirectionEpsilon = 1e-5f;

    private static readonly List<Vector3> NoPoints = new();

    /// <summary>Raised each time the kart completes a lap.</summary>
    public UiEvent lapCompleted = new();
    /// <summary>Raised once, when the kart completes its last lap.</summary>
    public UiEvent raceTime = new();

    public int CurrentLap { get; private set; }

    private List<Vector3> _wayPoints = NoPoints;
    private int _index;
    private int _nextIndex;
    private Vector3 _currentSpawnPoint;
    private Vector3 _nextSpawnPoint;
    private bool _isFork;
    private List<Vector3> _wayPoints1 = NoPoints;
    private int _index1;
    private int _nextIndex1;
    private Vector3 _currentSpawnPoint1;
    private Vector3 _nextSpawnPoint1;
    private bool _isAiKart;
    private int _aiIndex;
    private List<Vector3> _aiWayPoints = NoPoints;
    private List<TrackData.Data.KartTransform>? _kartTransforms;
    private int _kartTransformIndex;
    private bool _useKartTransform;
    private bool _isRaceComplete;
    private float _endRaceTime;

    /// <summary>Blend curve of the surface alignment, sampled at <see cref="time"/>.</summary>
    public Func<float, float> curve = t => t;
    public float time = 0.3f;

    public bool IsAiKart => _isAiKart;
    public bool IsFork => _isFork;
    public bool IsRaceComplete => _isRaceComplete;
    public bool UseKartTransform => _useKartTransform;
    /// <summary>Current waypoint on the main path.</summary>
    public int WayPointIndex => _index;
    /// <summary>Current waypoint on the fork path.</summary>
    public int ForkWayPointIndex => _index1;
    /// <summary>Index of the AI target point.</summary>
    public int AIWayPointIndex => _aiIndex;
    public float EndRaceTime => _endRaceTime;

    // ---------------------------------------------------------------- set-up

    /// <summary>
    /// Gives the kart its paths and puts it on its spawn point, facing along its path. The player passes i = 0,
    /// an AI kart its number from 0. A path the track lacks is logged; the kart then follows the main path.
    /// </summary>
    public void Initialize(int i, TrackData trackData, bool isAiKart)
    {
        var paths = trackData?.data;
        if (paths == null || paths.Count == 0 || paths[0]?.wayPoints is not { Count: >= 2 })
        {
            this.LogError($"Track {trackData?.Name ?? "(none)"} of level \"{trackData?.level}\" has no usable main path; {Name} cannot follow it.");
            return;
        }

        ResetProgress();
        _isAiKart = isAiKart;
        if (!isAiKart) CharacterProgress.RaiseLap(0);
        _isFork = trackData!.isFork;
        if (_isFork && (paths.Count < 2 || paths[1]?.wayPoints is not { Count: >= 2 }))
        {
            this.LogError($"Track {trackData.Name} of level \"{trackData.level}\" is forked but has no usable fork path; it is raced as a plain track.");
            _isFork = false;
        }

        var main = paths[0];
        var own = main;
        if (isAiKart)
        {
            int entry = i + (trackData.isFork ? 2 : 1);
            if (i >= 0 && entry < paths.Count && paths[entry]?.wayPoints is { Count: >= 2 }) own = paths[entry];
            else this.LogError($"Track {trackData.Name} of level \"{trackData.level}\" has no usable path {entry} for AI kart {i}; it follows the main path.");
            _aiWayPoints = own.wayPoints;
        }

        _wayPoints = main.wayPoints;
        _index = 0;
        _nextIndex = 1;
        _kartTransforms = own.kartTransforms;
        _currentSpawnPoint = _wayPoints[_index];
        _nextSpawnPoint = _wayPoints[_nextIndex];

        if (!isAiKart && _isFork)
        {
            _wayPoints1 = paths[1].wayPoints;
            _index1 = 0;
            _nextIndex1 = 1;
            _currentSpawnPoint1 = _wayPoints1[_index1];
            _nextSpawnPoint1 = _wayPoints1[_nextIndex1];
        }

        var rotation = Transform.Rotation;
        var facing = GetDirection();
        if (facing != Vector3.Zero) rotation = MathUtil.LookRotation(facing, Vector3.UnitY);
        SetPose(own.spawnPoint, rotation);
    }

    private void ResetProgress()
    {
        CurrentLap = 0;
        _index = _nextIndex = _index1 = _nextIndex1 = _aiIndex = _kartTransformIndex = 0;
        _wayPoints = _wayPoints1 = _aiWayPoints = NoPoints;
        _kartTransforms = null;
        _useKartTransform = _isRaceComplete = false;
        _endRaceTime = 0f;
    }

    // ---------------------------------------------------------------- per frame

    public override void Update()
    {
        AlignWithSurface();
        if (TrackLinks.Race.IsRecording) return;

        if (_wayPoints.Count >= 2 && Advance(_wayPoints, ref _index, ref _nextIndex, ref _currentSpawnPoint, ref _nextSpawnPoint))
        {
            if (_index == 0) CompleteLap();
        }
        if (_isFork && !_isAiKart && _wayPoints1.Count >= 2)
            Advance(_wayPoints1, ref _index1, ref _nextIndex1, ref _currentSpawnPoint1, ref _nextSpawnPoint1);

        if (_isAiKart && _aiWayPoints.Count > 0 && Vector3.DistanceSquared(Transform.Position, _aiWayPoints[_aiIndex]) <= AITargetReachSqr)
            _aiIndex = (_aiIndex + 1) % _aiWayPoints.Count;
    }

    /// <summary>Moves on one waypoint when the kart is closer to the next one than to the current one.</summary>
    private bool Advance(List<Vector3> points, ref int index, ref int next, ref Vector3 current, ref Vector3 nextPoint)
    {
        var position = Transform.Position;
        if (Vector3.DistanceSquared(position, points[index]) <= Vector3.DistanceSquared(position, points[next])) return false;
        index++;
        if (index >= points.Count) index = 0;
        next = index + 1 >= points.Count ? 0 : index + 1;
        current = points[index];
        nextPoint = points[next];
        return true;
    }

    private void CompleteLap()
    {
        CurrentLap++;
        lapCompleted.Invoke();
        if (!_isAiKart) CharacterProgress.RaiseLap(CurrentLap);
        if (_isRaceComplete || CurrentLap < TrackLinks.Race.TotalLaps) return;
        CompleteRace(Time.GameTime);
    }

    /// <summary>The racer is over the line at <paramref name="gameTime"/>.</summary>
    internal void CompleteRace(float gameTime)
    {
        _isRaceComplete = true;
        _endRaceTime = gameTime;
        raceTime.Invoke();
    }

    /// <summary>In a marked section the player's kart tilts towards the surface under it, keeping its heading.</summary>
    private void AlignWithSurface()
    {
        if (!_useKartTransform || _isAiKart) return;
        var surface = TrackLinks.Surface;
        if (surface == null) return;
        var up = Transform.Up;
        if (up.Length() <= DirectionEpsilon) return;
        var down = -Vector3.Normalize(up);
        if (!surface.Raycast(Transform.Position, down, out var normal) || normal.LengthSquared() <= DirectionEpsilon * DirectionEpsilon) return;
        var current = Transform.Rotation;
        var target = Quaternion.Concatenate(current, FromToRotation(Vector3.Normalize(up), Vector3.Normalize(normal)));
        Transform.Rotation = Quaternion.Lerp(current, target, Math.Clamp(curve(time), 0f, 1f));
    }

    /// <summary>Replays the recorded poses of an AI kart inside a marked section, one per physics step.</summary>
    public override void FixedUpdate()
    {
        if (!_useKartTransform || !_isAiKart) return;
        if (_kartTransforms == null || _kartTransformIndex >= _kartTransforms.Count)
        {
            _useKartTransform = false;
            return;
        }
        var pose = _kartTransforms[_kartTransformIndex];
        SetPose(pose.position, pose.rotation);
        _kartTransformIndex++;
        if (_kartTransformIndex >= _kartTransforms.Count) _useKartTransform = false;
    }

    // ---------------------------------------------------------------- progress and times

    /// <summary>The fraction of the current lap; 1 in recorder mode.</summary>
    public float LapProgress()
    {
        if (TrackLinks.Race.IsRecording) return 1f;
        return _wayPoints.Count == 0 ? 0f : (float)_index / _wayPoints.Count;
    }

    public float TotalProgress() => CurrentLap + LapProgress();

    /// <summary>The finished race time as "mm : ss : hh"; "--:--:--" until the kart has finished.</summary>
    public string GetRaceTime()
    {
        float start = TrackLinks.Race.StartRaceTime;
        if (!_isRaceComplete || _endRaceTime < start) return NoRaceTime;
        return FormatRaceTime(_endRaceTime - start);
    }

    public static string FormatRaceTime(float t)
    {
        int minutes = (int)MathF.Floor(t % 3600f / 60f);
        int seconds = (int)MathF.Floor(t % 60f);
        int hundredths = (int)MathF.Floor(t * 100f % 100f);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2} : {1:D2} : {2:D2}", minutes, seconds, hundredths);
    }

    /// <summary>Seconds since the race started, frozen at the finish.</summary>
    public float GetCurrentRaceTime() => (_endRaceTime > 0f ? _endRaceTime : Time.GameTime) - TrackLinks.Race.StartRaceTime;

    // ---------------------------------------------------------------- reset points

    /// <summary>
    /// The point a kart is reset to. For an AI kart this is its target point, and every call moves the target on
    /// by one; for the player on a forked track the nearer of the two paths' points (a tie takes the fork).
    /// </summary>
    public Vector3 CurrentSpawnPoint()
    {
        if (_isAiKart)
        {
            if (_aiWayPoints.Count == 0) return _currentSpawnPoint;
            var point = _aiWayPoints[_aiIndex];
            _aiIndex = (_aiIndex + 1) % _aiWayPoints.Count;
            return point;
        }
        if (!_isFork) return _currentSpawnPoint;
        return Nearer(_currentSpawnPoint, _currentSpawnPoint1);
    }

    public Vector3 NextSpawnPoint()
    {
        if (_isAiKart)
        {
            if (_aiWayPoints.Count == 0) return _nextSpawnPoint;
            return _aiWayPoints[(_aiIndex + 1) % _aiWayPoints.Count];
        }
        if (!_isFork) return _nextSpawnPoint;
        return Nearer(_nextSpawnPoint, _nextSpawnPoint1);
    }

    /// <summary>The unit vector from the reset point to the next one; zero when they coincide.</summary>
    public Vector3 GetDirection()
    {
        var next = NextSpawnPoint();
        var current = CurrentSpawnPoint();
        var d = next - current;
        float length = d.Length();
        return length <= DirectionEpsilon ? Vector3.Zero : d / length;
    }

    /// <summary>
    /// The height of the path's line below or above <paramref name="position"/>: between the point reached last and
    /// the next (of the fork's branch when that is nearer), at the position's place along them.
    /// </summary>
    public float RoadHeightAt(Vector3 position)
    {
        bool fork = _isFork && !_isAiKart && !IsNearerMain();
        var a = fork ? _currentSpawnPoint1 : _currentSpawnPoint;
        var b = fork ? _nextSpawnPoint1 : _nextSpawnPoint;
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        float length = ab.LengthSquared();
        if (length < 1e-6f) return a.Y;
        float t = Math.Clamp(Vector2.Dot(new Vector2(position.X - a.X, position.Z - a.Z), ab) / length, 0f, 1f);
        return a.Y + (b.Y - a.Y) * t;
    }

    /// <summary>The AI target point, without moving it on.</summary>
    public Vector3 AINextSpawnPoint() => _aiWayPoints.Count == 0 ? _nextSpawnPoint : _aiWayPoints[_aiIndex];

    private Vector3 Nearer(Vector3 main, Vector3 fork)
    {
        var p = Transform.Position;
        return Vector3.DistanceSquared(p, main) < Vector3.DistanceSquared(p, fork) ? main : fork;
    }

    private bool IsNearerMain()
    {
        var p = Transform.Position;
        return Vector3.DistanceSquared(p, _currentSpawnPoint) < Vector3.DistanceSquared(p, _currentSpawnPoint1);
    }

    // ---------------------------------------------------------------- projectile paths

    /// <summary>The path a projectile flies along and the index it starts from.</summary>
    public (int index, List<Vector3> path) GetPowerUpPathAndIndex()
    {
        if (_isAiKart) return (_aiIndex, _aiWayPoints);
        if (_isFork && !IsNearerMain()) return (_nextIndex1, _wayPoints1);
        return (_nextIndex, _wayPoints);
    }

    /// <summary>The path an object rolling backwards follows and the index it starts from.</summary>
    public (int index, List<Vector3> path) GetBoulderPathAndIndex()
    {
        if (_isAiKart) return (_aiIndex - 1 < 0 ? Math.Max(0, _aiWayPoints.Count - 1) : _aiIndex - 1, _aiWayPoints);
        if (_isFork && !IsNearerMain()) return (_index1, _wayPoints1);
        return (_index, _wayPoints);
    }

    // ---------------------------------------------------------------- after the finish and marked sections

    /// <summary>After the player's finish the kart follows the main path as an AI kart.</summary>
    public void SetPlayerToAI()
    {
        _isAiKart = true;
        _aiIndex = _index;
        _aiWayPoints = _wayPoints;
    }

    public void CanUseKartTransform(bool use)
    {
        _useKartTransform = use;
        _kartTransformIndex = 0;
    }

    public bool CanResetStuckKart()
    {
        if (!_useKartTransform) return false;
        if (_kartTransforms != null)
        {
            foreach (var pose in _kartTransforms)
            {
                if (pose.wayPointIndex != _index) continue;
                SetPose(pose.position, pose.rotation);
                break;
            }
        }
        return true;
    }

    private void SetPose(Vector3 position, Quaternion rotation)
    {
        var placement = GetComponent<IKartPlacement>();
        if (placement != null) placement.SetPose(position, rotation);
        else Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>The shortest rotation that turns unit vector <paramref name="from"/> onto unit vector <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 1f - 1e-6f) return Quaternion.Identity;
        if (dot < -1f + 1e-6f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }
}
