using System.Numerics;

namespace Project.Scripts.Core;

/// <summary>
/// A plain stand-in driver for AI karts: it takes the kart from the player's input and steers towards the kart's
/// AI target point. Throttle is not its business (every kart drives at full throttle after "GO!!").
/// </summary>
public class SimpleAiDriver : Behaviour
{
    /// <summary>Heading error in degrees that gives full lock.</summary>
    public const float FullLockAngle = 25f;
    /// <summary>A target behind the kart and closer than this has been passed.</summary>
    public const float PassedDistance = 12f;
    private const int MaxSkipsPerFrame = 4;

    private CarEffects? _carEffects;
    private TrackWayPoint? _trackWayPoint;
    private ZKV_CarControllerV3? _carController;

    public override void Awake()
    {
        _carEffects = GetComponent<CarEffects>();
        _trackWayPoint = GetComponent<TrackWayPoint>();
        _carController = GetComponent<ZKV_CarControllerV3>();
        if (_carController == null) { this.LogError($"{Name} has no vehicle controller to drive."); return; }
        _carController.externalController = true;
        _carController.EnableSound();
    }

    public override void Update()
    {
        if (_carController == null || _trackWayPoint == null) return;
        if (_carEffects != null && _carEffects.UseKartTransform) return;
        var target = _trackWayPoint.AINextSpawnPoint();
        // a target the kart has passed without reaching it is skipped, so the kart never turns back for it
        for (int i = 0; i < MaxSkipsPerFrame && IsPassed(target); i++)
        {
            _trackWayPoint.CurrentSpawnPoint();
            target = _trackWayPoint.AINextSpawnPoint();
        }
        _carController.steerInput = SteerTowards(Transform, target);
        _carController.PlaySteerAnimation();
    }

    private bool IsPassed(Vector3 target)
    {
        var to = target - Transform.Position;
        var forward = Transform.Forward;
        float along = to.X * forward.X + to.Z * forward.Z;
        return along < 0f && to.X * to.X + to.Z * to.Z < PassedDistance * PassedDistance;
    }

    /// <summary>Steer input towards a point in the horizontal plane: positive to the right, full lock from <see cref="FullLockAngle"/>.</summary>
    public static float SteerTowards(Transform kart, Vector3 target)
    {
        var to = target - kart.Position;
        var forward = kart.Forward;
        var right = kart.Right;
        float along = to.X * forward.X + to.Z * forward.Z;
        float across = to.X * right.X + to.Z * right.Z;
        if (along * along + across * across < 1e-6f) return 0f;
        float angle = MathF.Atan2(across, along) * MathUtil.Rad2Deg;
        return Math.Clamp(angle / FullLockAngle, -1f, 1f);
    }
}
