using System.Numerics;
using Kovir.Engine.Audio;
using Kovir.Engine.Physics;
using Kovir.Engine.UI;
using QVP.Core.Modules;
using Kovir.Engine.Vehicles;

namespace Project.Scripts.Core;

/// <summary>
/// The kart's vehicle controller as the game drives it, over the engine's <see cref="VehicleController"/> on the
/// same object: full throttle for every kart once the race has started (drivers only steer and drift), the held
/// power-up slot, the drift handling, the steer event for the driver animation, the speed values the kart hub sets,
/// the engine-pitch cycle and sound muting, and the resets of stuck, upside-down, fallen and wrong-way karts onto their path.
/// </summary>
public class ZKV_CarControllerV3 : Behaviour
{
    /// <summary>N·m at the driven wheels per unit of <see cref="engineTorque"/>.</summary>
    public const float WheelTorquePerEngineTorque = 2.5f;

    /// <summary>The held power-up; None when empty.</summary>
    public PowerUps powerUps;
    /// <summary>Drift input written by the player's controls.</summary>
    public float driftInput;
    public bool isDrifting;
    /// <summary>The steer input, for the driver's steer blend.</summary>
    public UiEvent<float> CharacterAnimation = new();
    /// <summary>Wheels draw skid marks only while true.</summary>
    public bool canDrawSkidMarks = true;
    /// <summary>The upside-down reset is allowed (false inside marked sections).</summary>
    public bool canResetFlipCar = true;

    /// <summary>Upside-down test: dot(kart up, world down) above this puts the kart back.</summary>
    public const float FlipThreshold = 0.3f;
    /// <summary>Seconds during which no new crash sound starts.</summary>
    public const float CrashSoundDuration = 1f;
    /// <summary>Squared distance under which a kart has not moved between two stuck checks.</summary>
    public const float StuckDistanceSqr = 0.5f;
    public const float StuckImpulse = 2000f;
    /// <summary>
    /// Metres below its path's line (from the point it reached last to the next) at which a kart has fallen off the
    /// road and is put back; a kart on the road rides about half a metre above that line.
    /// </summary>
    public const float FallenDepth = 1.5f;
    /// <summary>Seconds facing backwards, added up, before a wrong-way reset.</summary>
    public const float WrongWayTime = 2f;
    public const float WrongWayDot = -0.8f;
    /// <summary>Height above the reset point at which a flipped or stuck kart comes back.</summary>
    public const float ResetHeight = 1.5f;
    public const string RespawnEvent = "Respawn";

    /// <summary>Kart sound sources; any may be absent.</summary>
    public AudioSource? brakeSound, highEngineSound, crashSound;
    public float minEngineSoundPitch = 0.8f;
    public float maxEngineSoundPitch = 1.6f;
    public float maxEngineSoundVolume = 1f;
    /// <summary>The body's centre of mass follows this object (local to the kart) while racing; none keeps the body's own.</summary>
    public SceneObject? centerOfMass;

    private VehicleController? _vehicle;
    private float _engineTorque;
    private Vector3 _currentPos;
    private TrackWayPoint? _trackWayPoint;
    private bool _dropEngineSound;
    private float _dropEngineSoundDuration = 1.5f;
    private float _dropEngineSoundTime;
    private bool _isCrashSoundPlaying;
    private Vector3? _lastResetPoint;
    private int _resetsAtPoint;
    private float _crashSoundStartTime;
    private float _resetTime;
    private float _fallThreshold = 0.5f;
    private float _wrongWayTime;
    private AudioManager? _audio;
    private Action? _pause, _resume, _enable;

    /// <summary>The engine's vehicle controller on this object.</summary>
    public VehicleController? Vehicle => _vehicle ??= GetComponent<VehicleController>();

    /// <summary>Driven by the AI (or by the AI after the player's finish): player input must leave it alone.</summary>
    public bool externalController
    {
        get => Vehicle?.ExternallyControlled ?? false;
        set { if (Vehicle is { } v) v.ExternallyControlled = value; }
    }

    /// <summary>Top speed in km/h.</summary>
    public float maxspeed
    {
        get => Vehicle?.TopSpeed ?? 0f;
        set { if (Vehicle is { } v) v.TopSpeed = value; }
    }

    /// <summary>Engine torque in the game's units; the wheels get <see cref="WheelTorquePerEngineTorque"/> N·m per unit.</summary>
    public float engineTorque
    {
        get => _engineTorque;
        set
        {
            _engineTorque = value;
            if (Vehicle is { } v) v.MotorTorque = value * WheelTorquePerEngineTorque;
        }
    }

    public float minEngineRPM
    {
        get => Vehicle?.MinEngineRpm ?? 0f;
        set { if (Vehicle is { } v) v.MinEngineRpm = value; }
    }

    /// <summary>-1 (left) .. 1 (right).</summary>
    public float steerInput
    {
        get => Vehicle?.Steer ?? 0f;
        set { if (Vehicle is { } v) v.Steer = value; }
    }

    public float gasInput => Vehicle?.Throttle ?? 0f;

    /// <summary>Whether the controls reach the wheels.</summary>
    public bool canControl
    {
        get => Vehicle?.CanControl ?? false;
        set { if (Vehicle is { } v) v.CanControl = value; }
    }

    public Rigidbody? Body => Vehicle?.Body;

    /// <summary>The engine sound's pitch also follows the speed: this share at rest, rising by <see cref="SpeedPitchRise"/> at top speed.</summary>
    public const float SpeedPitchBase = 0.6f, SpeedPitchRise = 0.5f;

    /// <summary>The speed part of the engine sound's pitch (the rise/fall cycle multiplies it).</summary>
    public float SpeedPitch
    {
        get
        {
            var v = Vehicle;
            if (v == null || v.TopSpeed <= 0f) return SpeedPitchBase;
            return SpeedPitchBase + SpeedPitchRise * Math.Clamp(v.Speed / v.TopSpeed, 0f, 1.5f);
        }
    }

    /// <summary>Pitch of the engine sound in its rise/fall cycle.</summary>
    public float EnginePitch { get; private set; }
    public bool IsCrashSoundPlaying => _isCrashSoundPlaying;
    /// <summary>Facing-backwards seconds added up since the last wrong-way reset.</summary>
    public float WrongWayTimer => _wrongWayTime;
    public Vector3 CurrentPos => _currentPos;

    public override void Awake()
    {
        if (Vehicle == null) this.LogError($"{Name} has no VehicleController; the kart cannot drive.");
        else
        {
            _engineTorque = Vehicle.MotorTorque / WheelTorquePerEngineTorque;
            Vehicle.Crashed += OnCrash;
            // this game's haptics are made with the kart, not at its first crash
            _ = Utility.Haptics;
        }
        _currentPos = Transform.Position;
        EnginePitch = minEngineSoundPitch;
        _audio = AudioManager.Instance;
        if (_audio != null)
        {
            _pause = PauseSound;
            _resume = ResumeSound;
            _enable = EnableSound;
            _audio.onSoundPause += _pause;
            _audio.onSoundResume += _resume;
            _audio.onSoundEnable += _enable;
        }
        EnableSound();
    }

    /// <summary>The path follower may be added after the controller: it is looked up on first need.</summary>
    private TrackWayPoint? Path => _trackWayPoint.IsAlive() ? _trackWayPoint : _trackWayPoint = GetComponent<TrackWayPoint>();

    /// <summary>The kart has been placed on its spawn point by now.</summary>
    public override void Start() => _currentPos = Transform.Position;

    public override void OnDestroy()
    {
        if (_vehicle != null) _vehicle.Crashed -= OnCrash;
        if (_audio.IsAlive())
        {
            _audio!.onSoundPause -= _pause;
            _audio.onSoundResume -= _resume;
            _audio.onSoundEnable -= _enable;
        }
    }

    public override void Update()
    {
        var v = Vehicle;
        if (v == null) return;
        if (!GameController.isGameStarted)
        {
            // karts stand on the grid until "GO!!"
            v.Throttle = 0f;
            v.Brake = 1f;
            return;
        }
        v.Brake = 0f;
        v.Throttle = 1f;
        EngineSound(Time.DeltaTime);
        ResetStuckCar();
        WrongDirection();
        DelayCrashSound();
        if (centerOfMass.IsAlive() && v.Body is { } body)
            body.CenterOfMass = Transform.InverseTransformPoint(centerOfMass!.Transform.Position);
    }

    private static bool IsRecording => TrackLinks.Race.IsRecording;

    /// <summary>The engine pitch rises for 5 s (the first time 1.5 s) and falls for 0.3 s, in turn.</summary>
    private void EngineSound(float dt)
    {
        if (highEngineSound.IsAlive()) highEngineSound!.Volume = maxEngineSoundVolume;
        if (_dropEngineSoundTime < _dropEngineSoundDuration)
        {
            _dropEngineSoundTime += dt;
            float t = Math.Clamp(_dropEngineSoundTime / _dropEngineSoundDuration, 0f, 1f);
            float from = _dropEngineSound ? maxEngineSoundPitch : minEngineSoundPitch;
            float to = _dropEngineSound ? minEngineSoundPitch : maxEngineSoundPitch;
            EnginePitch = from + (to - from) * t;
            if (highEngineSound.IsAlive()) highEngineSound!.Pitch = EnginePitch * SpeedPitch;
        }
        else
        {
            _dropEngineSound = !_dropEngineSound;
            _dropEngineSoundTime = 0f;
            _dropEngineSoundDuration = _dropEngineSound ? 0.3f : 5f;
        }
    }

    /// <summary>Crash-sound timer: a new crash sound may start once the last one is <see cref="CrashSoundDuration"/> old.</summary>
    public void DelayCrashSound()
    {
        if (!_isCrashSoundPlaying) return;
        if (_crashSoundStartTime < CrashSoundDuration) _crashSoundStartTime += Time.DeltaTime;
        else
        {
            _isCrashSoundPlaying = false;
            _crashSoundStartTime = 0f;
        }
    }

    private void OnCrash(CrashInfo crash)
    {
        var other = crash.Collision.Collider;
        if (other != null && Transform.Parent is { } parent && ReferenceEquals(other.Transform, parent)) return;
        if (externalController || _isCrashSoundPlaying) return;
        _isCrashSoundPlaying = true;
        _crashSoundStartTime = 0f;
        if (crashSound.IsAlive()) crashSound!.Play();
        if (PlayerData.EnableVibration) Utility.Vibrate(0.001f);
    }

    // ---------------------------------------------------------------- resets

    /// <summary>Puts an upside-down kart back (checked each second at the half-second mark) and frees a stuck one (checked each second).</summary>
    public void ResetStuckCar()
    {
        if (IsRecording || maxspeed == 0f) return;
        _resetTime += Time.DeltaTime;
        if (canResetFlipCar && _resetTime > _fallThreshold)
        {
            _fallThreshold += 0.5f;
            if (Vector3.Dot(Transform.Up, -Vector3.UnitY) > FlipThreshold) ResetPosition();
        }
        if (_resetTime <= 1f) return;
        _fallThreshold = 0.5f;
        _resetTime = 0f;
        var position = Transform.Position;
        // a kart that fell off the road drives on the ground below it and can never get back up
        if (Path is { } onPath && position.Y < onPath.RoadHeightAt(position) - FallenDepth)
        {
            ResetPosition();
            _currentPos = Transform.Position;
            return;
        }
        if (Vector3.DistanceSquared(position, _currentPos) < StuckDistanceSqr)
        {
            if (Path is { } path && path.CanResetStuckKart())
                Body?.AddForce(Transform.Forward * StuckImpulse, ForceMode.Impulse);
            else ResetPosition();
        }
        _currentPos = Transform.Position;
    }

    /// <summary>Facing backwards adds up (never cleared by facing forwards); at 2 s the kart is put back on its path.</summary>
    public void WrongDirection()
    {
        if (IsRecording || Path is not { } path) return;
        var d = path.NextSpawnPoint() - Transform.Position;
        float length = d.Length();
        d = length < 1e-5f ? Vector3.Zero : d / length;
        if (Vector3.Dot(Transform.Forward, d) >= WrongWayDot) return;
        _wrongWayTime += Time.DeltaTime;
        if (_wrongWayTime < WrongWayTime) return;
        if (Body is { } body) body.Velocity = Vector3.Zero;
        ResetCarPosition();
        _wrongWayTime = 0f;
    }

    /// <summary>Puts the kart on its reset point, facing along its path, stopped.</summary>
    public void ResetCarPosition()
    {
        if (IsRecording || Path is not { } path) return;
        var position = path.CurrentSpawnPoint();
        Place(position, path.GetDirection());
        _currentPos = position;
    }

    /// <summary>Reports the respawn and puts the kart 1.5 above its reset point, facing along its path, stopped.</summary>
    public void ResetPosition()
    {
        var before = Transform.Position;
        try
        {
            // the payload is made only for someone who listens (a back-end may keep it)
            if (Analytics_Core.CustomHasReceiver)
                Analytics_Core.Custom.Log(RespawnEvent, new Dictionary<string, object?>
                {
                    ["level"] = "Level_" + PlayerData.CurrentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ["position"] = before,
                });
        }
        catch (Exception ex) { QVLog.Analytics.LogException(ex); }
        if (Path is not { } path) return;
        var point = path.CurrentSpawnPoint();
        // a kart put back on the same point again has not got away from it: the next point frees it
        _resetsAtPoint = _lastResetPoint is { } last && Vector3.DistanceSquared(last, point) < 1f ? _resetsAtPoint + 1 : 0;
        _lastResetPoint = point;
        if (_resetsAtPoint > 0) point = path.NextSpawnPoint();
        Place(point + new Vector3(0f, ResetHeight, 0f), path.GetDirection());
    }

    private void Place(Vector3 position, Vector3 facing)
    {
        // a kart put back stands still there: the next stuck check comes a whole second later, not at the next mark
        _resetTime = 0f;
        _fallThreshold = 0.5f;
        var rotation = facing.LengthSquared() > 1e-10f ? MathUtil.LookRotation(facing, Vector3.UnitY) : Transform.Rotation;
        if (Body is { } body)
        {
            body.Position = position;
            body.Rotation = rotation;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        else Transform.SetPositionAndRotation(position, rotation);
    }

    public override void LateUpdate() => PlaySteerAnimation();

    /// <summary>Drift handling on: loose tyres and a free yaw; off: grip and a held line.</summary>
    public void Drift(bool on)
    {
        var v = Vehicle;
        if (v == null) return;
        v.SteerHelperAngularStrength = on ? 0.05f : 1f;
        v.SetSidewaysStiffness(on ? 0.15f : 2f);
        v.AngularDrag = on ? 1.25f : 10f;
        v.Drifting = on;
    }

    /// <summary>An AI kart's brake, engine and crash sources are always muted; the player's follow the sound setting.</summary>
    public void EnableSound()
    {
        bool mute = externalController || !PlayerData.EnableSound;
        if (brakeSound.IsAlive()) brakeSound!.Mute = mute;
        if (highEngineSound.IsAlive()) highEngineSound!.Mute = mute;
        if (crashSound.IsAlive()) crashSound!.Mute = mute;
    }

    public void PauseSound()
    {
        if (brakeSound.IsAlive()) brakeSound!.Pause();
        if (highEngineSound.IsAlive()) highEngineSound!.Pause();
    }

    public void ResumeSound()
    {
        if (brakeSound.IsAlive()) brakeSound!.Play();
        if (highEngineSound.IsAlive()) highEngineSound!.Play();
    }

    public void PlaySteerAnimation()
    {
        if (CharacterAnimation.ListenerCount > 0) CharacterAnimation.Invoke(steerInput);
    }
}
