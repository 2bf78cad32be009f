using Kovir.Engine.Physics;
using Project.Content;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;

namespace Project.Scripts.PowerUpEffects;

/// <summary>
/// A forward push: a velocity change of the boost's strength along the kart's forward direction, held for a time
/// that depends on the strength. A new strength-given boost is refused for half a second after one starts.
/// </summary>
public class Boost : EffectDuration
{
    public const float CanUseDuration = 0.5f;
    public const string AirCuttingEffectKey = "AirCuttingEffect";

    private bool _canUseBoost = true;
    private float _canUseStartTime;
    /// <summary>Wind sound of the player's boost; the shipped track when not set.</summary>
    public AudioTrack? windSfxTrack;
    private SceneObject? _airCutEffect;
    private float _boostValue;

    /// <summary>Strength of the last boost.</summary>
    public float BoostValue => _boostValue;
    /// <summary>False during the half second after a strength-given boost started.</summary>
    public bool CanUseBoost => _canUseBoost;

    /// <summary>Seconds a boost of the strength lasts; null keeps the previous boost's duration.</summary>
    public static float? DurationFor(float value) => value switch
    {
        5f or 6f => 1.5f,
        8f => 2f,
        10f or 15f => 2.5f,
        _ => null,
    };

    public override void Initialize(CarEffects kart, float value)
    {
        if (!_canUseBoost) return;
        _boostValue = value;
        if (DurationFor(value) is { } d) Duration = d;
        CarEffects = kart;
        StartTime = 0f;
        _canUseBoost = false;
        _canUseStartTime = 0f;
        PlayEffect();
        if (!IsPlayerKart) return;
        if (_airCutEffect == null || !_airCutEffect.IsAlive())
        {
            _airCutEffect = Spawnner.Instance?.GetVfxPrefab(AirCuttingEffectKey);
            _airCutEffect?.Transform.SetParent(kart.Transform, worldPositionStays: false);
        }
        _airCutEffect?.SetActive(true);
    }

    public override void PlayEffect()
    {
        base.PlayEffect();
        var kart = CarEffects;
        if (kart == null || !kart.IsAlive()) return;
        kart.Body?.AddForce(kart.Transform.Forward * _boostValue, ForceMode.VelocityChange);
        if (!IsPlayerKart) return;
        var camera = RaceViews.Live(RaceViews.Camera);
        camera?.ShakeCamera(false, 0.1f, 20f);
        camera?.ChangePlayerCamFov(105f, false);
        if (AudioManager.Instance is { } audio)
        {
            windSfxTrack ??= AudioTracks.Get(AudioTracks.Boost);
            audio.PlayTrack(windSfxTrack);
        }
        GameController.Instance?.showSpeedLines.Invoke(true);
    }

    public override void Update()
    {
        base.Update();
        if (_canUseBoost) return;
        _canUseStartTime += Time.DeltaTime;
        if (_canUseStartTime < CanUseDuration) return;
        _canUseBoost = true;
        _canUseStartTime = 0f;
    }

    public override void StopEffect()
    {
        base.StopEffect();
        if (!IsPlayerKart) return;
        _airCutEffect?.SetActive(false);
        var camera = RaceViews.Live(RaceViews.Camera);
        camera?.ChangePlayerCamFov(90f, false);
        camera?.StopShakeCamera();
        GameController.Instance?.showSpeedLines.Invoke(false);
    }
}
