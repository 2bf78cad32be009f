using Kovir.Engine.Physics;
using Kovir.Engine.UI;
using Kovir.Engine.Vehicles;

namespace Project.Scripts.Core;

/// <summary>
/// The kart's vehicle controller as the game drives it, over the engine's <see cref="VehicleController"/> on the
/// same object: full throttle for every kart once the race has started (drivers only steer and drift), the held
/// power-up slot, the drift handling, the steer event for the driver animation, and the speed values the kart hub sets.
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

    private VehicleController? _vehicle;
    private float _engineTorque;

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

    public override void Awake()
    {
        if (Vehicle == null) this.LogError($"{Name} has no VehicleController; the kart cannot drive.");
        else _engineTorque = Vehicle.MotorTorque / WheelTorquePerEngineTorque;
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
    }

    /// <summary>Sound muting of the kart's own sources; the kart carries none yet.</summary>
    public void EnableSound()
    {
    }

    public void PlaySteerAnimation()
    {
        if (CharacterAnimation.ListenerCount > 0) CharacterAnimation.Invoke(steerInput);
    }
}
