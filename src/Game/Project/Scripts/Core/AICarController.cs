using System.Numerics;
using Project.Scripts.ScriptableObjects;

namespace Project.Scripts.Core;

/// <summary>
/// Drives an AI kart (and the player's kart after its finish): steers at the kart's AI target point every frame and,
/// during the race, uses a held power-up after a random delay (or throws it away), keeps pace with the player and
/// slows down near the end. Throttle is not its business: every kart drives at full throttle after "GO!!".
/// </summary>
public class AICarController : Behaviour
{
    /// <summary>Seconds a power-up must be held before the driver considers it.</summary>
    public const float Duration = 2.5f;
    /// <summary>Heading error in degrees inside which the driver goes straight.</summary>
    public const float DeadZone = 5f;
    /// <summary>Upper bound of the catch-up top speed in km/h.</summary>
    public const float CatchUpSpeed = 300f;
    /// <summary>The catch-up top speed is this share above the faster of the kart's own and the player's top speed.</summary>
    public const float CatchUpFactor = 1.1f;
    /// <summary>Laps the player must lead by before a trailing kart catches up, and the AI lead that ends it.</summary>
    public const float CatchUpStartGap = 0.1f, CatchUpEndGap = 0.05f;
    /// <summary>A target behind the kart and closer than this has been passed.</summary>
    public const float PassedDistance = 12f;
    private const int MaxSkipsPerFrame = 4;
    /// <summary>Sideways acceleration (m/s²) the driver takes a corner at, and the braking (m/s²) it plans with.</summary>
    public const float CornerGrip = 15f, PlannedBraking = 7f;
    /// <summary>Seconds of travel the driver looks ahead for corners (plus <see cref="LookAheadMin"/> metres).</summary>
    public const float LookAheadTime = 2.5f, LookAheadMin = 25f;
    /// <summary>The driver never slows for a corner below this (km/h).</summary>
    public const float MinCornerSpeed = 40f;
    /// <summary>Slack on the lap gaps, so a gap of exactly the threshold counts despite float rounding.</summary>
    private const float GapSlack = 1e-4f;

    /// <summary>Source of the power-up draws; set it before the driver wakes for a repeatable race.</summary>
    public Random? random;

    private CarEffects? _carEffects;
    private TrackWayPoint? _trackWayPoint;
    private ZKV_CarControllerV3? _carController;
    private Transform? _transform;
    private float _duration = 2f;
    private float _startTime;
    private bool _usePowerUp;
    private bool _canUsePowerUp;
    private bool _isSpeedChanged;
    private float _maxSpeed;

    public float MaxSpeed => _maxSpeed;
    public bool IsSpeedChanged => _isSpeedChanged;
    public bool IsPowerUpScheduled => _usePowerUp;
    public bool CanUsePowerUpNow => _canUsePowerUp;
    /// <summary>The drawn delay of the scheduled use, in seconds.</summary>
    public float PowerUpDelay => _duration;

    public override void Awake()
    {
        _carEffects = GetComponent<CarEffects>();
        _trackWayPoint = GetComponent<TrackWayPoint>();
        _carController = GetComponent<ZKV_CarControllerV3>();
        _transform = Transform;
        random ??= new Random();
        if (_carController == null) { this.LogError($"{Name} has no vehicle controller to drive."); return; }
        _maxSpeed = _carController.maxspeed;
        _carController.externalController = true;
        _carController.EnableSound();
    }

    public override void Update()
    {
        if (_carController == null || _trackWayPoint == null) return;
        CalculateSteerInput();
        LimitCornerSpeed();
        if (!GameController.isGameStarted || _trackWayPoint.CurrentLap >= TrackLinks.Race.TotalLaps) return;
        CanUsePowerUp();
        UsePowerUp();
        UpdateKartSpeed();
    }

    // ---------------------------------------------------------------- steering

    /// <summary>Steers full left, full right or straight at the AI target point; nothing inside a marked section.</summary>
    public void CalculateSteerInput()
    {
        if (_carController == null || _trackWayPoint == null || _transform == null) return;
        if (_carEffects != null && _carEffects.UseKartTransform) return;
        var target = _trackWayPoint.AINextSpawnPoint();
        // a target passed without being reached is skipped, so the kart never turns back for it
        for (int i = 0; i < MaxSkipsPerFrame && IsPassed(_transform, target); i++)
        {
            _trackWayPoint.CurrentSpawnPoint();
            target = _trackWayPoint.AINextSpawnPoint();
        }
        var zones = HazardZones.All;
        if (zones.Count > 0) target = AvoidHazards(_transform.Position, target, zones);
        _carController.steerInput = SteerInput(_transform, target);
        _carController.PlaySteerAnimation();
    }

    // ---------------------------------------------------------------- hazards

    /// <summary>How far ahead the driver looks for hazards, and the room it keeps from one (metres).</summary>
    public const float HazardLookAhead = 35f, HazardClearance = 1.8f, MaxHazardShift = 4.5f;

    /// <summary>
    /// The target moved sideways so that the line from the kart to it passes a dangerous hazard ahead with room
    /// to spare, as a careful driver would; the target itself when nothing dangerous lies on the line.
    /// </summary>
    public static Vector3 AvoidHazards(Vector3 position, Vector3 target, List<IHazardZone> zones)
    {
        float dx = target.X - position.X, dz = target.Z - position.Z;
        float length = MathF.Sqrt(dx * dx + dz * dz);
        if (length < 1e-3f) return target;
        dx /= length;
        dz /= length;
        float shift = 0f;
        for (int i = 0; i < zones.Count; i++)
        {
            var zone = zones[i];
            var at = zone.ZonePosition;
            float rx = at.X - position.X, rz = at.Z - position.Z;
            float along = rx * dx + rz * dz;
            if (along < 0f || along > HazardLookAhead || MathF.Abs(at.Y - position.Y) > 6f) continue;
            float across = rx * -dz + rz * dx; // to the right of the line
            float need = zone.ZoneRadius + HazardClearance;
            if (MathF.Abs(across) >= need || !zone.IsDangerous(along / 20f)) continue;
            // move the line at the hazard to its far side, scaled out to the target's distance
            float away = (across >= 0f ? -1f : 1f) * (need - MathF.Abs(across)) * MathF.Max(1f, length / MathF.Max(along, 1f));
            if (MathF.Abs(away) > MathF.Abs(shift)) shift = away;
        }
        if (shift == 0f) return target;
        shift = Math.Clamp(shift, -MaxHazardShift, MaxHazardShift);
        return new Vector3(target.X - dz * shift, target.Y, target.Z + dx * shift);
    }

    /// <summary>
    /// Signed heading error in degrees from the kart's forward to the target in the horizontal plane, in (-180, 180]:
    /// positive to the kart's left, negative to its right. Left and right are the kart's own, so the sign holds in
    /// any coordinate frame.
    /// </summary>
    public static float HeadingError(Transform kart, Vector3 target)
    {
        var to = target - kart.Position;
        var forward = kart.Forward;
        var right = kart.Right;
        float along = to.X * forward.X + to.Z * forward.Z;
        float across = to.X * right.X + to.Z * right.Z;
        if (along * along + across * across < 1e-8f) return 0f;
        float d = MathF.Atan2(-across, along) * MathUtil.Rad2Deg;
        return d <= -180f ? d + 360f : d;
    }

    /// <summary>-1 (full left) for a target more than <see cref="DeadZone"/> degrees to the left, +1 to the right, else 0.</summary>
    public static float SteerInput(Transform kart, Vector3 target)
    {
        float d = HeadingError(kart, target);
        if (MathF.Abs(d) < DeadZone) return 0f;
        return d > 0f ? -1f : 1f;
    }

    private static bool IsPassed(Transform kart, Vector3 target)
    {
        var to = target - kart.Position;
        var forward = kart.Forward;
        float along = to.X * forward.X + to.Z * forward.Z;
        return along < 0f && to.X * to.X + to.Z * to.Z < PassedDistance * PassedDistance;
    }

    // ---------------------------------------------------------------- corners

    /// <summary>The speed the driver wants now (km/h) so that it can take every corner of its path ahead.</summary>
    public float CornerSpeed { get; private set; } = float.PositiveInfinity;

    /// <summary>Caps the kart's speed for the corners ahead, so it never arrives at one faster than it can turn.</summary>
    public void LimitCornerSpeed()
    {
        if (_carController?.Vehicle is not { } vehicle || _trackWayPoint == null || _transform == null) return;
        if (_carEffects != null && _carEffects.UseKartTransform)
        {
            vehicle.SpeedCap = float.PositiveInfinity;
            return;
        }
        var (index, path) = _trackWayPoint.GetPowerUpPathAndIndex();
        CornerSpeed = PathCornerSpeed(path, index, _transform.Position, vehicle.Speed / 3.6f);
        vehicle.SpeedCap = CornerSpeed < vehicle.TopSpeed ? CornerSpeed : float.PositiveInfinity;
    }

    /// <summary>
    /// The highest speed (km/h) from which every corner along the path ahead of the point can be reached with the
    /// planned braking and then taken at the corner grip; infinite when the path ahead is straight.
    /// </summary>
    public static float PathCornerSpeed(IReadOnlyList<Vector3> path, int index, Vector3 position, float speed)
    {
        ReadOnlySpan<Vector3> points = path switch
        {
            List<Vector3> list => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list),
            Vector3[] array => array,
            _ => path.ToArray(),
        };
        return CornerSpeedAlong(points, index, position, speed);
    }

    private static float CornerSpeedAlong(ReadOnlySpan<Vector3> path, int index, Vector3 position, float speed)
    {
        int n = path.Length;
        if (n < 3) return float.PositiveInfinity;
        float reach = LookAheadMin + speed * LookAheadTime;
        float best = float.PositiveInfinity;
        var b = path[index % n];
        // each leg is worked out once: it is the next corner's way in
        var ab = Flat(b - position);
        float l1 = ab.Length();
        float along = l1;
        for (int i = 1; i < n && along < reach; i++)
        {
            var c = path[(index + i) % n];
            var bc = Flat(c - b);
            float l2 = bc.Length();
            if (l1 > 0.5f && l2 > 0.5f)
            {
                float cos = Math.Clamp(Vector3.Dot(ab, bc) / (l1 * l2), -1f, 1f);
                float angle = MathF.Acos(cos);
                if (angle > 0.02f)
                {
                    float radius = 0.5f * (MathF.Min(l1, 12f) + MathF.Min(l2, 12f)) / angle;
                    float corner = CornerGrip * radius;
                    float now = MathF.Sqrt(corner + 2f * PlannedBraking * MathF.Max(0f, along - l1 * 0.5f));
                    best = MathF.Min(best, now);
                }
            }
            b = c;
            ab = bc;
            l1 = l2;
            along += l2;
        }
        return float.IsPositiveInfinity(best) ? best : MathF.Max(MinCornerSpeed, best * 3.6f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // ---------------------------------------------------------------- power-ups

    /// <summary>Counts how long a power-up has been held; after <see cref="Duration"/> it may be used.</summary>
    public void CanUsePowerUp()
    {
        if (_canUsePowerUp || _carController == null || _carController.powerUps == PowerUps.None) return;
        if (_startTime < Duration) _startTime += Time.DeltaTime;
        if (_startTime >= Duration) _canUsePowerUp = true;
    }

    /// <summary>Schedules the held power-up after a random 2..9 s, or throws it away; fires it once the delay is over.</summary>
    public void UsePowerUp()
    {
        if (!_canUsePowerUp || _carController == null) return;
        if (!_usePowerUp)
        {
            _usePowerUp = true;
            _duration = random!.Next(2, 10);
            _startTime = 0f;
            float r = random.NextSingle();
            if (r >= UsePowerUpProbability)
            {
                _usePowerUp = false;
                _canUsePowerUp = false;
                _carController.powerUps = PowerUps.None;
                return;
            }
        }
        if (_startTime < _duration)
        {
            _startTime += Time.DeltaTime;
            return;
        }
        _usePowerUp = false;
        _canUsePowerUp = false;
        _startTime = 0f;
        _carEffects?.UsePowerUps(false);
    }

    // ---------------------------------------------------------------- speed

    /// <summary>The end-of-race slow-down, or the catch-up speed while the player leads.</summary>
    public void UpdateKartSpeed()
    {
        if (_trackWayPoint == null) return;
        var race = GameController.Instance;
        if (race == null) return;
        UpdateKartSpeed(_trackWayPoint.TotalProgress(), race.PlayerProgress(), race.Player?.MaxSpeed ?? 0f);
    }

    /// <summary>
    /// The speed rule for a kart at <paramref name="progress"/> laps with the player at <paramref name="playerProgress"/>:
    /// from the level's share of the race on, the slow-down every call; before it, a kart the player leads by
    /// <see cref="CatchUpStartGap"/> laps catches up until it leads the player by <see cref="CatchUpEndGap"/>.
    /// </summary>
    public void UpdateKartSpeed(float progress, float playerProgress, float playerMaxSpeed)
    {
        if (_carEffects == null) return;
        var battle = Battle;
        int laps = TrackLinks.Race.TotalLaps;
        if (laps > 0 && progress >= battle.lapCompletionPercent * laps - GapSlack)
        {
            _carEffects.SetKartSpeed(_maxSpeed - _maxSpeed * battle.slowDownSpeedPercent);
            return;
        }
        float g = playerProgress - progress;
        if (g >= CatchUpStartGap - GapSlack && !_isSpeedChanged)
        {
            _carEffects.SetKartSpeed(MathF.Min(CatchUpSpeed, MathF.Max(_maxSpeed, playerMaxSpeed) * CatchUpFactor));
            _isSpeedChanged = true;
        }
        else if (g <= -CatchUpEndGap + GapSlack && _isSpeedChanged)
        {
            _carEffects.SetKartSpeed(_maxSpeed);
            _isSpeedChanged = false;
        }
    }

    /// <summary>Top speed = speed; engine torque and minimum engine rpm = 1.5 × speed.</summary>
    public void SetKartSpeed(float speed)
    {
        if (_carController == null) return;
        _carController.maxspeed = speed;
        _carController.engineTorque = 1.5f * speed;
        _carController.minEngineRPM = 1.5f * speed;
    }

    private float UsePowerUpProbability => Battle.usePowerUpProbability;

    private static readonly Level.BattleMode NoBattle = new();

    /// <summary>The race's AI tuning: the race controller's level, else the current level.</summary>
    private static Level.BattleMode Battle =>
        GameController.Instance?.level?.battleMode ?? LevelManager.CurrentLevel?.battleMode ?? NoBattle;
}
