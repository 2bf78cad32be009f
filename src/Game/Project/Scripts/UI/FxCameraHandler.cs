using System.Collections;
using Kovir.Engine.Audio;
using Kovir.Engine.Rendering;
using Project.Scripts.Core;
using Project.Scripts.PowerUpEffects;
using Project.Scripts.ScriptableObjects;

namespace Project.Scripts.UI;

/// <summary>
/// The overlay camera of the race: speed lines while boosting, the hurt overlay with its wording when the player's
/// kart is hit, a random overlay when the player hits an AI kart, and confetti on a won race's results. One overlay
/// of each kind (the player's and the AI's) runs at a time, except that a hurt overlay always starts.
/// </summary>
public class FxCameraHandler : Behaviour, ISpeedLines, IHurtEffect
{
    public const float ShowSeconds = 1f, CoolDownSeconds = 2f;

    public Camera? _overlayCamera;
    public AudioClip? confettiBlast;
    public AudioTrack? confettiSfxTrack;
    public SceneObject? confetti, speedLines, wordings, ouchEffect;
    public SceneObject?[] boostEffect = Array.Empty<SceneObject?>();
    public SceneObject?[] aiHurtFX = Array.Empty<SceneObject?>();
    /// <summary>The player-overlay slot is free.</summary>
    public bool canPlay = true;
    /// <summary>The AI-overlay slot is free.</summary>
    public bool aICanPlay = true;
    /// <summary>Draws the overlay variants; replaceable for a fixed pick.</summary>
    public Random random = new();

    private Camera? _stackedOn;

    public override void Awake()
    {
        _overlayCamera ??= GetComponent<Camera>();
        if (_overlayCamera == null) return;
        _overlayCamera.Kind = CameraKind.Overlay;
        var main = Camera.Main;
        if (main == null)
        {
            this.LogWarning("There is no main camera; the effect camera is not stacked on it.");
            return;
        }
        if (!main.Stack.Contains(_overlayCamera)) main.Stack.Add(_overlayCamera);
        _stackedOn = main;
    }

    public override void OnDestroy()
    {
        if (_stackedOn != null && _overlayCamera != null) _stackedOn.Stack.Remove(_overlayCamera);
    }

    public void ActivateConfetti()
    {
        if (AudioManager.Instance is { } audio)
        {
            audio.PlaySound(confettiBlast);
            audio.PlayTrack(confettiSfxTrack);
        }
        Show(confetti, true);
    }

    public void DeactivateConfetti() => Show(confetti, false);

    public void ActivateSpeedLines() => Show(speedLines, true);

    public void DeactivateSpeedLines() => Show(speedLines, false);

    public void PlayHurtEffect() => StartRoutine(PlayFX(ouchEffect));

    public void PlayBoostEffect()
    {
        if (!canPlay || boostEffect.Length == 0) return;
        canPlay = false;
        StartRoutine(PlayFX(boostEffect[random.Next(boostEffect.Length)]));
    }

    public void AIHurtEffect()
    {
        if (!aICanPlay || aiHurtFX.Length == 0) return;
        aICanPlay = false;
        StartRoutine(PlayAiFx(aiHurtFX[random.Next(aiHurtFX.Length)]));
    }

    public IEnumerator PlayFX(SceneObject? fx)
    {
        Show(wordings, true);
        Show(fx, true);
        yield return new WaitForSeconds(ShowSeconds);
        Show(fx, false);
        yield return new WaitForSeconds(CoolDownSeconds);
        canPlay = true;
        Show(wordings, false);
    }

    public IEnumerator PlayAiFx(SceneObject? fx)
    {
        Show(wordings, true);
        Show(fx, true);
        yield return new WaitForSeconds(ShowSeconds);
        Show(fx, false);
        yield return new WaitForSeconds(CoolDownSeconds);
        aICanPlay = true;
        Show(wordings, false);
    }

    private static void Show(SceneObject? o, bool show)
    {
        if (o.IsAlive()) o!.SetActive(show);
    }
}
