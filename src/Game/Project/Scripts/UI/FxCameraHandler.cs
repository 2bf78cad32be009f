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
        _playerShowing = new Showing(this, ai: false);
        _aiShowing = new Showing(this, ai: true);
        _playerRoutine = ReserveRoutine();
        _aiRoutine = ReserveRoutine();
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

    public void PlayHurtEffect() => StartPlayerFx(ouchEffect);

    public void PlayBoostEffect()
    {
        if (!canPlay || boostEffect.Length == 0) return;
        canPlay = false;
        StartPlayerFx(boostEffect[random.Next(boostEffect.Length)]);
    }

    public void AIHurtEffect()
    {
        if (!aICanPlay || aiHurtFX.Length == 0) return;
        aICanPlay = false;
        StartAiFx(aiHurtFX[random.Next(aiHurtFX.Length)]);
    }

    // each slot's showing and its routine are started again, not made again, once the last one has ended; a hurt
    // overlay that starts over a running one takes a routine of its own
    private Showing? _playerShowing, _aiShowing;
    private Routine? _playerRoutine, _aiRoutine;

    private void StartPlayerFx(SceneObject? fx)
    {
        if (_playerRoutine is { IsDone: false }) { StartRoutine(PlayFX(fx)); return; }
        _playerShowing ??= new Showing(this, ai: false);
        _playerRoutine = StartRoutine(_playerShowing.Begin(fx), _playerRoutine);
    }

    private void StartAiFx(SceneObject? fx)
    {
        if (_aiRoutine is { IsDone: false }) { StartRoutine(PlayAiFx(fx)); return; }
        _aiShowing ??= new Showing(this, ai: true);
        _aiRoutine = StartRoutine(_aiShowing.Begin(fx), _aiRoutine);
    }

    /// <summary>Shows the overlay and the wording, hides them again and lets the next overlay play.</summary>
    public IEnumerator PlayFX(SceneObject? fx) => new Showing(this, ai: false).Begin(fx);

    /// <summary><see cref="PlayFX"/> for the AI's overlays.</summary>
    public IEnumerator PlayAiFx(SceneObject? fx) => new Showing(this, ai: true).Begin(fx);

    private static void Show(SceneObject? o, bool show)
    {
        if (o.IsAlive()) o!.SetActive(show);
    }

    /// <summary>The steps of <see cref="PlayFX"/> (or of <see cref="PlayAiFx"/>) in an object that is started again.</summary>
    private sealed class Showing : IEnumerator
    {
        private static readonly WaitForSeconds ShowWait = new(ShowSeconds), CoolDownWait = new(CoolDownSeconds);
        private readonly FxCameraHandler _owner;
        private readonly bool _ai;
        private SceneObject? _fx;
        private int _step;

        public Showing(FxCameraHandler owner, bool ai)
        {
            _owner = owner;
            _ai = ai;
        }

        public object? Current { get; private set; }

        public Showing Begin(SceneObject? fx)
        {
            _fx = fx;
            _step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    Show(_owner.wordings, true);
                    Show(_fx, true);
                    Current = ShowWait;
                    return true;
                case 1:
                    Show(_fx, false);
                    Current = CoolDownWait;
                    return true;
                case 2:
                    if (_ai) _owner.aICanPlay = true;
                    else _owner.canPlay = true;
                    Show(_owner.wordings, false);
                    _fx = null;
                    Current = null;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Begin(_fx);
    }
}
