/*
 * Places two traps on the road, a spring and an oil patch, and animates the spring by scaling it.
 * Initialize puts a trap at its user's drop point, clears the state of the previous use and
 * switches the object on. From then on Update runs the user's immunity timer, while
 * onCollisionStart waits for a kart, reports the hit, calls the kart's own reaction and switches
 * the trap off. Both traps share the rule that the user's kart is ignored until _canSelfCollide is
 * set, while other karts can trigger them at once.
 */
using System.Numerics;
using Kovir.Engine.Audio;
using Kovir.Engine.Physics;
using Project.Scripts.Core;

namespace Project.Scripts.PowerUpEffects;

/// <summary>The spring's look: a short wobble when it lands, a stretch when it throws a kart.</summary>
public class SpringAnimator : Behaviour
{
    public static readonly int Wobble = StableTriggerHash("wobble"), Stretch = StableTriggerHash("stretch");
    public const float WobbleTime = 0.6f, StretchTime = 0.35f;

    /// <summary>
    /// Hash of the running animation, or 0 when idle; LastTrigger keeps its value after the
    /// animation has ended.
    /// </summary>
    private int _playing;
    private float _time;
    public int LastTrigger { get; private set; }

    public static int StableTriggerHash(string name) => Kovir.Engine.Rendering.Animator.StringToHash(name);

    public void SetTrigger(int hash)
    {
        LastTrigger = hash;
        _playing = hash;
        _time = 0f;
    }

    public override void Update()
    {
        if (_playing == 0) return;
        _time += Time.DeltaTime;
        float y = 1f, xz = 1f;
        if (_playing == Wobble)
        {
            // The swing fades linearly: at 0.3 s k is 0.5, so the height varies by at most 0.125
            // around 1. At 0.6 s k is 0, which leaves the scale at 1 without a separate reset.
            float k = MathF.Max(0f, 1f - _time / WobbleTime);
            y = 1f + 0.25f * k * MathF.Sin(_time * 30f);
            xz = 1f - 0.1f * k * MathF.Sin(_time * 30f);
            if (_time >= WobbleTime) _playing = 0;
        }
        else if (_playing == Stretch)
        {
            // Half a sine wave: the height climbs from 1 to 2.2 at 0.175 s and is back at about 1
            // by 0.35 s. The clamp stops a long frame from running past the half wave into
            // negative values.
            float k = MathF.Sin(MathF.Min(1f, _time / StretchTime) * MathF.PI);
            y = 1f + 1.2f * k;
            if (_time >= StretchTime) _playing = 0;
        }
        Transform.LocalScale = new Vector3(xz, y, xz);
    }
}

/// <summary>A spring left on the road: the first kart that touches it is thrown up; its layer is immune for 0.5 s.</summary>
public class SpringTrap : DynamicColliderObject, IKartPowerUp
{
    public const float Duration = 0.5f;

    private readonly int _wobbleHash = SpringAnimator.Wobble, _stretchHash = SpringAnimator.Stretch;
    public AudioClip? sfx;
    private CarEffects? _carEffects;
    private SpringAnimator? _animator;
    private bool _canSelfCollide;
    private float _startTime;

    public bool CanSelfCollide => _canSelfCollide;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (collider != null) collider.IsTrigger = true;
        _animator = SceneObject.GetComponentInChildren<SpringAnimator>(includeInactive: true);
    }

    public void Initialize(CarEffects user)
    {
        _startTime = 0f;
        _canSelfCollide = false;
        _carEffects = user;
        Transform.Position = (user.DropPoint ?? user.Transform).Position;
        SceneObject.SetActive(true);
        // Needs the position set above, since it lowers the trap from where it stands.
        DropToGround(Transform);
        _animator?.SetTrigger(_wobbleHash);
        if (user.IsPlayerKart && sfx != null) AudioManager.Instance?.PlaySound(sfx);
    }

    public override void Update()
    {
        if (_canSelfCollide) return;
        // The flag is set one update after the time is reached: with steps of 0.25 s, two updates
        // fill the timer and the third ends the immunity.
        if (_startTime < Duration) _startTime += Time.DeltaTime;
        else _canSelfCollide = true;
    }

    public override void onCollisionStart(Collider other)
    {
        var kart = KartOf(other);
        // The active check keeps a second contact from using a trap that has already been spent.
        if (kart == null || !SceneObject.ActiveSelf) return;
        if (ReferenceEquals(kart, _carEffects) && !_canSelfCollide) return;
        PowerHits.Report(PowerUps.SpringTrap, kart);
        _animator?.SetTrigger(_stretchHash);
        kart.SpringTrap();
        SceneObject.SetActive(false);
    }

    public override void onCollisionStop(Collider other) { }
    public override void onCollisionStay(Collider other) { }
}

/// <summary>An oil patch left on the road: the first kart that touches it skids for 3 s; its layer is immune for 0.5 s.</summary>
public class OilSpill : DynamicColliderObject, IKartPowerUp
{
    public const float Duration = 0.5f;
    public const float GrowTime = 1f;

    public AudioClip? sfx;
    /// <summary>The part that grows and vanishes (the trigger keeps its size); the object itself when not set.</summary>
    public Transform? model;
    private CarEffects? _carEffects;
    private bool _canSelfCollide;
    private float _startTime;
    private float _grow;

    public bool CanSelfCollide => _canSelfCollide;
    private Transform Model => model ?? Transform;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (collider != null) collider.IsTrigger = true;
    }

    public void Initialize(CarEffects user)
    {
        _canSelfCollide = false;
        _startTime = 0f;
        _carEffects = user;
        // Must come before SetActive, because OnEnable drops the patch to the ground from this
        // position.
        Transform.Position = (user.DropPoint ?? user.Transform).Position;
        SceneObject.SetActive(true);
        if (user.IsPlayerKart && sfx != null) AudioManager.Instance?.PlaySound(sfx);
    }

    public override void OnEnable()
    {
        DropToGround(Transform);
        // Growth resumes from the scale the model has now: 0 after a hit gives the full one-second
        // growth, while 1 or more skips it.
        _grow = Model.LocalScale.X;
    }

    public override void Update()
    {
        if (_grow < 1f)
        {
            _grow = MathF.Min(1f, _grow + Time.DeltaTime / GrowTime);
            Model.LocalScale = Vector3.One * _grow;
        }
        if (_canSelfCollide) return;
        if (_startTime < Duration) _startTime += Time.DeltaTime;
        else _canSelfCollide = true;
    }

    public override void onCollisionStart(Collider other)
    {
        var kart = KartOf(other);
        if (kart == null || !SceneObject.ActiveSelf) return;
        if (ReferenceEquals(kart, _carEffects) && !_canSelfCollide) return;
        PowerHits.Report(PowerUps.OilSpill, kart);
        kart.Oil();
        // Leaves the model at zero so that the next OnEnable reads 0 and the patch grows again.
        Model.LocalScale = Vector3.Zero;
        SceneObject.SetActive(false);
    }

    public override void onCollisionStop(Collider other) { }
    public override void onCollisionStay(Collider other) { }
}
