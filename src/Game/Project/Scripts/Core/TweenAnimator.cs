using System.Numerics;
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;
using TweenSequence = Kovir.Engine.Tweens.Sequence;

namespace Project.Scripts.Core;

/// <summary>
/// A configured run of transform tweens (local moves and added rotations), each appended after the steps before
/// or joined to the one before; every step raises its action when it completes. Play always starts from the
/// transform the object had when it was created.
/// </summary>
public class TweenAnimator : Behaviour
{
    public enum TweenType { LocalMove = 0, Rotate = 1 }

    public TweenAnimation[] _tweens = Array.Empty<TweenAnimation>();
    private TweenSequence? _tweenSequence;
    private Vector3 _originalPosition;
    private Quaternion _originalRotation;
    private Vector3 _originalScale;

    public TweenSequence? Sequence => _tweenSequence is { IsActive: true } s ? s : null;

    public override void Awake()
    {
        _originalPosition = Transform.LocalPosition;
        _originalRotation = Transform.LocalRotation;
        _originalScale = Transform.LocalScale;
    }

    public void Play()
    {
        Reset();
        _tweenSequence?.Kill();
        var sequence = Tween.Sequence().SetAutoKill(false).Paused();
        foreach (var step in _tweens)
        {
            if (step == null) continue;
            var tween = GetTween(step);
            if (tween == null) continue;
            tween.SetEase(step.easeType);
            var action = step.action;
            tween.OnComplete(() => action?.Invoke());
            if (step.shouldJoin) sequence.Join(tween);
            else sequence.Append(tween);
        }
        _tweenSequence = sequence;
        sequence.Rewind();
        sequence.Play();
    }

    /// <summary>Puts back the local position, rotation and scale of creation.</summary>
    public void Reset()
    {
        Transform.LocalPosition = _originalPosition;
        Transform.LocalRotation = _originalRotation;
        Transform.LocalScale = _originalScale;
    }

    public Tweener? GetTween(TweenAnimation step) => step.type switch
    {
        TweenType.LocalMove => Tween.LocalMove(Transform, step.target, step.duration),
        TweenType.Rotate => Tween.Rotate(Transform, step.target, step.duration, RotateMode.LocalAxisAdd),
        _ => null,
    };

    public override void OnDestroy() => _tweenSequence?.Kill();
}

/// <summary>One step of a <see cref="TweenAnimator"/>.</summary>
public class TweenAnimation
{
    public TweenAnimator.TweenType type;
    public Ease easeType = Ease.OutQuad;
    /// <summary>Runs together with the step before instead of after it.</summary>
    public bool shouldJoin;
    public Vector3 target;
    public float duration;
    public UiEvent action = new();
}
