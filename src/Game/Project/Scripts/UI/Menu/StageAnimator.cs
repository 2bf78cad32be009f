using System.Numerics;

namespace Project.Scripts.UI;

/// <summary>
/// The stage's small animator, driven by triggers as the stage asks: "Start" (a kart arrives, then idles), "Blink"
/// (a character idles) and "Go" (a kart drives off). It moves its <see cref="body"/>, never its own transform, so
/// the stage can place the object where it likes. A trigger set while disabled waits until it is enabled.
/// </summary>
public class StageAnimator : Behaviour
{
    public enum Kind { Kart, Character }

    public Kind kind;
    /// <summary>The part that moves; its rest pose is its pose when the animator wakes.</summary>
    public Transform? body;
    /// <summary>A kart's arrival: it rolls in from this offset (in the body's parent space).</summary>
    public Vector3 arrivalOffset = new(0f, 0f, -3.2f);
    public float arrivalSeconds = 0.9f;
    public float driveOffDistance = 14f;
    public float idleHeight = 0.03f;

    /// <summary>Raised when an arrival has ended.</summary>
    public event Action? ArrivalEnded;

    private readonly HashSet<int> _triggers = new();
    private Vector3 _rest;
    private bool _hasRest;
    private enum Motion { Idle, Arriving, Going }
    private Motion _motion;
    private float _time;

    /// <summary>The id of a trigger name; the same name gives the same id in every run.</summary>
    public static int StringToHash(string name) => Kovir.Engine.Rendering.Animator.StringToHash(name);

    /// <summary>An arrival is queued or running.</summary>
    public bool IsArrivalPending => kind == Kind.Kart && (_motion == Motion.Arriving || (Enabled && _triggers.Contains(StageScreen.StartTrigger)));

    public bool IsGoing => _motion == Motion.Going;

    public override void Awake() => TakeRest();

    private void TakeRest()
    {
        if (_hasRest || body == null) return;
        _rest = body.LocalPosition;
        _hasRest = true;
    }

    public void SetTrigger(int id) => _triggers.Add(id);

    public void ResetTrigger(int id) => _triggers.Remove(id);

    public override void OnDisable()
    {
        // a hidden kart stands at rest when it shows again
        _motion = Motion.Idle;
        if (body != null && _hasRest) body.LocalPosition = _rest;
    }

    public override void Update()
    {
        TakeRest();
        if (body == null) return;
        float dt = Time.DeltaTime;
        if (_triggers.Remove(StageScreen.GoTrigger) && kind == Kind.Kart) Begin(Motion.Going);
        if (_triggers.Remove(StageScreen.StartTrigger) && kind == Kind.Kart) Begin(Motion.Arriving);
        _triggers.Remove(StageScreen.BlinkTrigger);
        _time += dt;
        switch (_motion)
        {
            case Motion.Arriving:
            {
                float t = Math.Clamp(_time / Math.Max(0.01f, arrivalSeconds), 0f, 1f);
                float eased = 1f - (1f - t) * (1f - t) * (1f - t);
                body.LocalPosition = _rest + arrivalOffset * (1f - eased);
                if (t >= 1f)
                {
                    _motion = Motion.Idle;
                    _time = 0f;
                    ArrivalEnded?.Invoke();
                }
                break;
            }
            case Motion.Going:
            {
                // speeds up as it leaves
                float t = _time / StageScreen.StartSeconds;
                body.LocalPosition = _rest + Vector3.UnitZ * driveOffDistance * t * t;
                break;
            }
            default:
                float wave = MathF.Sin(_time * (kind == Kind.Kart ? 9f : 2.4f));
                body.LocalPosition = _rest + Vector3.UnitY * idleHeight * (kind == Kind.Kart ? wave * 0.5f : wave);
                break;
        }
    }

    private void Begin(Motion motion)
    {
        _motion = motion;
        _time = 0f;
        if (motion == Motion.Arriving) body!.LocalPosition = _rest + arrivalOffset;
    }
}
