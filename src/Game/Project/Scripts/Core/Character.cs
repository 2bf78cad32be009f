using System.Numerics;

namespace Project.Scripts.Core;

/// <summary>
/// The driver model of a kart: the steer blend, the win, lose and air-trick triggers (kept here as plain state; the
/// figure's pose follows them) and the results turntable.
/// </summary>
public class Character : Behaviour
{
    public const string SteerCharacterParameter = "SteerCharacter";
    public const string WinTrigger = "Win";
    public const string LooseTrigger = "Loose";
    public const string AirShotTrigger = "airShot";
    /// <summary>Damping time of the steer blend in seconds.</summary>
    public const float SteerDampTime = 0.05f;

    /// <summary>Turned on the results turntable; the driver's own transform when not set.</summary>
    public Transform? rotateobject;
    /// <summary>Degrees per second of the turntable.</summary>
    public float rotateeSpeed = 180f;
    public float timecounter;
    public bool StartRotate;
    public bool IsRotating = true;
    /// <summary>The character's own power-up.</summary>
    public PowerUps ability;

    // sized for the three triggers, so the first one fired in a race does not grow it
    private readonly Dictionary<string, int> _triggers = new(3, StringComparer.Ordinal);

    /// <summary>The animator value "SteerCharacter".</summary>
    public float SteerCharacter { get; private set; }
    /// <summary>The last trigger fired, or null.</summary>
    public string? LastTrigger { get; private set; }
    /// <summary>The game time at which the last trigger fired.</summary>
    public float LastTriggerTime { get; private set; }

    /// <summary>How often a trigger was fired.</summary>
    public int TriggerCount(string trigger) => _triggers.GetValueOrDefault(trigger);

    public override void Awake() => rotateobject ??= Transform;

    public void SteerAnimation(float steerInput)
    {
        float dt = Time.DeltaTime;
        if (!float.IsFinite(steerInput) || dt <= 0f) return;
        SteerCharacter += (steerInput - SteerCharacter) * (1f - MathF.Exp(-dt / SteerDampTime));
    }

    public void WinAnimation() => Fire(WinTrigger);
    public void LooseAnimation() => Fire(LooseTrigger);
    public void PerformAir() => Fire(AirShotTrigger);

    private void Fire(string trigger)
    {
        _triggers[trigger] = TriggerCount(trigger) + 1;
        LastTrigger = trigger;
        LastTriggerTime = Time.GameTime;
    }

    public void EnableRotate()
    {
        StartRotate = true;
        var camera = RaceViews.Live(RaceViews.Camera);
        if (camera == null || rotateobject == null) return;
        camera.SetPlayerCam(rotateobject);
        camera.SetOffset();
    }

    public override void Update()
    {
        if (!StartRotate) return;
        float dt = Time.DeltaTime;
        if (IsRotating)
        {
            if (rotateobject != null)
                rotateobject.Rotation = Quaternion.Concatenate(rotateobject.Rotation,
                    Quaternion.CreateFromAxisAngle(rotateobject.Up, rotateeSpeed * dt * MathUtil.Deg2Rad));
            timecounter -= dt;
            if (timecounter <= 0f)
            {
                IsRotating = false;
                timecounter = 0f;
            }
        }
        else
        {
            timecounter += dt;
            if (timecounter > 3f)
            {
                IsRotating = true;
                timecounter = 0.5f;
            }
        }
    }
}
