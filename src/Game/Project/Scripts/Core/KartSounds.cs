using Kovir.Engine.Audio;
using Kovir.Engine.Rendering;
using Kovir.Engine.Vehicles;

namespace Project.Scripts.Core;

/// <summary>How hard a kart slides right now, from 0 (rolling) to 1 (a full drift).</summary>
internal static class KartSlide
{
    /// <summary>Sideways slip angle (radians) of a grounded wheel that counts as a slide.</summary>
    public const float SlipThreshold = 0.3f;
    public const float MinSpeed = 15f;

    public static float Amount(ZKV_CarControllerV3 car)
    {
        var v = car.Vehicle;
        if (v == null || !v.IsGrounded || v.Speed < MinSpeed) return 0f;
        if (car.isDrifting && v.DriftSide != 0) return 1f;
        float slip = 0f;
        foreach (var w in v.Wheels)
            if (w.IsGrounded) slip = MathF.Max(slip, MathF.Abs(w.SidewaysSlip));
        return slip > SlipThreshold ? Math.Clamp((slip - SlipThreshold) * 2f + 0.4f, 0f, 0.8f) : 0f;
    }
}

/// <summary>
/// The loops of the player's kart: the engine (idling on the grid; from "GO!!" its controller sets pitch and
/// volume) and the skid, whose volume follows the slide. AI karts play neither; their sources stay silent.
/// </summary>
public class KartSounds : Behaviour
{
    /// <summary>Engine pitch and share of the engine volume while the kart waits on the grid.</summary>
    public float idlePitch = 0.55f, idleVolume = 0.5f;
    public float skidVolume = 0.7f;
    /// <summary>Per second: how fast the skid volume follows the slide.</summary>
    public float skidResponse = 8f;

    private ZKV_CarControllerV3? _car;
    private float _skid;

    public float SkidLevel => _skid;

    public override void Awake() => _car = GetComponent<ZKV_CarControllerV3>();

    public override void Update()
    {
        var car = _car;
        if (car == null) return;
        var engine = car.highEngineSound.IsAlive() ? car.highEngineSound : null;
        var skid = car.brakeSound.IsAlive() ? car.brakeSound : null;
        if (car.externalController)
        {
            if (engine is { IsPlaying: true }) engine.Stop();
            if (skid is { IsPlaying: true }) skid.Stop();
            _skid = 0f;
            return;
        }
        if (AudioListener.Pause) return;
        if (engine != null)
        {
            if (!GameController.isGameStarted)
            {
                engine.Pitch = idlePitch;
                engine.Volume = car.maxEngineSoundVolume * idleVolume;
            }
            if (!engine.IsPlaying && !engine.IsPaused) engine.Play();
        }
        if (skid != null)
        {
            float target = GameController.isGameStarted ? KartSlide.Amount(car) : 0f;
            _skid += (target - _skid) * (1f - MathF.Exp(-skidResponse * Time.DeltaTime));
            if (_skid < 0.01f && target == 0f) _skid = 0f;
            skid.Volume = _skid * skidVolume;
            if (!skid.IsPlaying && !skid.IsPaused) skid.Play();
        }
    }
}

/// <summary>Dark tyre marks behind the rear wheels while the kart slides, drawn only while the kart's controller allows skid marks.</summary>
public class SkidMarks : Behaviour
{
    public TrailRenderer? left, right;
    private ZKV_CarControllerV3? _car;

    public override void Awake() => _car = GetComponent<ZKV_CarControllerV3>();

    public override void Update()
    {
        bool on = _car != null && _car.canDrawSkidMarks && GameController.isGameStarted && KartSlide.Amount(_car) > 0f;
        if (left != null) left.Emitting = on;
        if (right != null) right.Emitting = on;
    }
}
