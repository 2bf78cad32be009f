using System.Collections;
using System.Numerics;
using Kovir.Engine.Physics;
using Kovir.Engine.UI;
using Project.Scripts.PowerUpEffects;

namespace Project.Scripts.Core;

using Physics = Kovir.Engine.Physics.Physics;

/// <summary>
/// The hub through which the race acts on a kart: its speed limit, firing the held power-up or the driver's
/// ability, the hit reactions (knock-out, freeze, confusion, oil slip, spring trap), boosts and short effects shown
/// at the kart. It also places the kart's body for its path follower.
/// </summary>
public class CarEffects : Behaviour, IKartPlacement
{
    /// <summary>Length of an oil slip in seconds.</summary>
    public const float Duration = 3f;
    /// <summary>Torque factor of the oil slip.</summary>
    public const float SpinForce = 75f;
    /// <summary>Height of the kart's origin above the surface it stands on.</summary>
    public const float RideHeight = 0.5f;

    public const string BoostChild = "Boost", ShieldChild = "Shield", FreezeChild = "Freeze", ConfusionChild = "Confusion", DropFlowersChild = "DropFlowers";
    public const string FirePointChild = "FirePoint", DropPointChild = "DropPoint", SmokeChild = "smoke_dust_kart_vfx", DropObjectChild = "DropObject";
    public const string KartChild = "Kart", ShadowChild = "Shadow";

    /// <summary>Raised when this kart takes a power-up.</summary>
    public UiEvent<PowerUps> powerUpCollected = new();
    /// <summary>A hit or slip cancels the drift charge.</summary>
    public UiEvent disableDriftProgress = new();
    /// <summary>The boost visual shown while the start-boost needle is in a zone.</summary>
    public Boost? boostFX;

    private Character? _character;
    private Rigidbody? _rigidBody;
    private EffectDuration? _freeze, _confusion, _shield, _dropFlowers;
    private Boost? _boost;
    private readonly List<SceneObject> _blinkObjects = new();
    private float _maxSpeed;
    private Collider[] _colliders = Array.Empty<Collider>();
    private bool _isSlipping, _isTimePassed;
    private float _startTime, _timePassed;
    private IHurtEffect? _fxCameraHandler;
    private IKartKnockOut? _knockOut;
    private readonly List<CarEffects> _nearBy = new(6);
    private SceneObject? _fxCameraObject;
    // sized for a crowd of showings, so that the first ones of a race do not grow them
    private readonly List<string> _vfxs = new(8);
    /// <summary>Showings of every kart's effects: the cached effect of a key is shared by all karts.</summary>
    private static readonly RuntimeLocal<List<string>> AllShowingsSlot = new(static () => new(32));
    private static List<string> AllShowings => AllShowingsSlot.Value;
    private bool _found;

    public Transform? FirePoint { get; private set; }
    public Transform? DropPoint { get; private set; }
    public Transform? SmokeEffect { get; private set; }
    public Transform? DropObject { get; private set; }
    public ZKV_CarControllerV3? CarController { get; private set; }
    public TrackWayPoint? TrackWayPoint { get; private set; }
    /// <summary>The kart is inside a marked section.</summary>
    public bool UseKartTransform { get; private set; }

    public Rigidbody? Body => _rigidBody;
    public float MaxSpeed => _maxSpeed;
    public bool IsSlipping => _isSlipping;
    public IReadOnlyList<SceneObject> BlinkObjects => _blinkObjects;
    public IReadOnlyList<Collider> Colliders => _colliders;
    public Boost? BoostEffect => _boost;
    /// <summary>Keys of the effects this kart shows right now, one entry per showing.</summary>
    public IReadOnlyList<string> ShowingEffects => _vfxs;

    /// <summary>The driver model; setting it adds the model to the objects blinked during a knock-out.</summary>
    public Character? Character
    {
        get => _character;
        set
        {
            _character = value;
            if (value != null && !_blinkObjects.Contains(value.SceneObject)) _blinkObjects.Add(value.SceneObject);
        }
    }

    public override void Awake() => FindParts();

    private void FindParts()
    {
        if (_found) return;
        _found = true;
        _showings ??= new TimedShowings(EndShowing);
        _ = AllShowings; // the race's list is made with its first kart, not with its first showing
        CarController = GetComponent<ZKV_CarControllerV3>();
        TrackWayPoint = GetComponent<TrackWayPoint>();
        _rigidBody = GetComponent<Rigidbody>();
        _colliders = SceneObject.GetComponentsInChildren<Collider>(includeInactive: true).ToArray();
        _boost = Effect(BoostChild) as Boost;
        _shield = Effect(ShieldChild);
        _freeze = Effect(FreezeChild);
        _confusion = Effect(ConfusionChild);
        _dropFlowers = Effect(DropFlowersChild);
        FirePoint = Transform.Find(FirePointChild);
        DropPoint = Transform.Find(DropPointChild);
        SmokeEffect = Transform.Find(SmokeChild);
        DropObject = Transform.Find(DropObjectChild);
        foreach (var name in new[] { KartChild, ShadowChild })
            if (Transform.Find(name) is { } part) _blinkObjects.Add(part.SceneObject);
    }

    private EffectDuration? Effect(string child) => Transform.Find(child)?.SceneObject.GetComponent<EffectDuration>();

    // ---------------------------------------------------------------- speed

    public void SetMaxSpeed(float maxSpeed)
    {
        _maxSpeed = maxSpeed;
        SetKartSpeed(maxSpeed);
    }

    /// <summary>Top speed = speed; engine torque and minimum engine rpm = 1.5 × speed.</summary>
    public void SetKartSpeed(float speed)
    {
        FindParts();
        var c = CarController;
        if (c == null) return;
        c.maxspeed = speed;
        c.engineTorque = 1.5f * speed;
        c.minEngineRPM = 1.5f * speed;
    }

    /// <summary>Half the normal top speed while dropped (slowing effects), else the normal one.</summary>
    public void SetKartSpeed(bool dropSpeed) => SetKartSpeed(dropSpeed ? _maxSpeed * 0.5f : _maxSpeed);

    // ---------------------------------------------------------------- power-ups

    /// <summary>A pickup fills the held slot; the listeners (the player's HUD slot) hear of it.</summary>
    public void TakePowerUp(PowerUps powerUp)
    {
        if (CarController == null) return;
        CarController.powerUps = powerUp;
        powerUpCollected.Invoke(powerUp);
    }

    /// <summary>Fires the driver's ability, or the held power-up (which empties the slot).</summary>
    public void UsePowerUps(bool isPlayerAbility)
    {
        var value = isPlayerAbility ? _character?.ability ?? PowerUps.None : CarController?.powerUps ?? PowerUps.None;
        switch (value)
        {
            case PowerUps.None: break;
            case PowerUps.Freeze: FreezeNearByKarts(); break;
            case PowerUps.Confusion: ConfuseNearByKarts(); break;
            case PowerUps.Boost: StartEffect(_boost, BoostChild); break;
            case PowerUps.Shield: StartEffect(_shield, ShieldChild); break;
            case PowerUps.FlowerTrail: StartEffect(_dropFlowers, DropFlowersChild); break;
            case PowerUps.Firework or PowerUps.SpringTrap or PowerUps.OilSpill or PowerUps.Tornado or PowerUps.Boulder
                or PowerUps.Boomerang or PowerUps.GuidedFirework:
                FirePooled(PoolKey(value));
                break;
            default:
                this.LogError($"{Name}: unknown power-up {(int)value}; nothing is fired.");
                break;
        }
        if (!isPlayerAbility && CarController != null) CarController.powerUps = PowerUps.None;
    }

    private void StartEffect(EffectDuration? effect, string child)
    {
        if (effect == null) { this.LogWarning($"{Name} has no {child} effect; nothing happens."); return; }
        effect.Initialize(this);
    }

    // the pool key is the power-up's name, without boxing the value
    internal static string PoolKey(PowerUps value) => value switch
    {
        PowerUps.Firework => nameof(PowerUps.Firework),
        PowerUps.SpringTrap => nameof(PowerUps.SpringTrap),
        PowerUps.OilSpill => nameof(PowerUps.OilSpill),
        PowerUps.Tornado => nameof(PowerUps.Tornado),
        PowerUps.Boulder => nameof(PowerUps.Boulder),
        PowerUps.Boomerang => nameof(PowerUps.Boomerang),
        PowerUps.GuidedFirework => nameof(PowerUps.GuidedFirework),
        _ => value.ToString(),
    };

    private void FirePooled(string key)
    {
        var spawner = Spawnner.Instance;
        if (spawner == null) { this.LogWarning($"{Name} fires {key}, but the race has no effect pool; nothing happens."); return; }
        var pooled = spawner.GetPoolPrefab(key);
        if (pooled == null) return;
        // a fresh instance comes in its template's state; the power-up activates it where it belongs
        if (pooled.ActiveSelf) pooled.SetActive(false);
        var powerUp = pooled.GetComponent<IKartPowerUp>();
        if (powerUp == null)
        {
            this.LogWarning($"Pooled object \"{key}\" has no power-up behaviour; nothing is fired.");
            pooled.SetActive(false);
            return;
        }
        powerUp.Initialize(this);
    }

    private bool IsActive(EffectDuration? effect) => effect != null && effect.IsAlive() && effect.SceneObject.ActiveSelf;

    /// <summary>The player's kart is the one whose controller is not driven from outside.</summary>
    public bool IsPlayerKart => CarController is { externalController: false };

    public void FreezeNearByKarts()
    {
        ShowEffect("IceFlashEffect", 1.2f);
        if (GameController.Instance is not { } race) return;
        foreach (var kart in race.GetAllKartsAheadAndCloser(this, _nearBy)) kart.Freeze();
    }

    public void Freeze()
    {
        if (IsActive(_shield) || IsActive(_freeze)) return;
        if (IsPlayerKart) disableDriftProgress.Invoke();
        StartEffect(_freeze, FreezeChild);
    }

    public void ConfuseNearByKarts()
    {
        ShowEffect("ConfusionEffect", 1.2f);
        if (GameController.Instance is not { } race) return;
        foreach (var kart in race.GetAllKartsAheadAndCloser(this, _nearBy)) kart.Confusion();
    }

    public void Confusion()
    {
        if (IsActive(_shield)) return;
        if (IsPlayerKart) disableDriftProgress.Invoke();
        StartEffect(_confusion, ConfusionChild);
    }

    /// <summary>A knock-out hit; <paramref name="car"/> is the attacker, when known.</summary>
    public void BlastKart(CarEffects? car)
    {
        if (IsActive(_shield)) return;
        // a knock-out still running on this kart starts again; a second one would end the first one's slow-down early
        if (_knockOut is not { } running || !running.IsRunningOn(this))
        {
            var pooled = Spawnner.Instance?.GetPoolPrefab("BlastKart");
            if (pooled is { ActiveSelf: true }) pooled.SetActive(false);
            _knockOut = pooled?.GetComponent<IKartKnockOut>();
        }
        if (_knockOut != null) _knockOut.Initialize(this, _blinkObjects, _colliders, 0f);
        else this.LogWarning($"{Name} is knocked out, but there is no knock-out effect; nothing happens.");

        if (_fxCameraHandler == null)
        {
            _fxCameraObject = Spawnner.Instance?.GetVfxPrefab("FxCameraHandler");
            _fxCameraHandler = _fxCameraObject?.GetComponent<IHurtEffect>();
        }
        if (IsPlayerKart)
        {
            disableDriftProgress.Invoke();
            _fxCameraObject?.SetActive(true);
            _fxCameraHandler?.PlayHurtEffect();
            RaceViews.Live(RaceViews.Camera)?.ShakeCamera(false, 2f, 0.1f);
        }
        if (car != null && car.IsAlive() && car.IsPlayerKart)
        {
            _fxCameraObject?.SetActive(true);
            _fxCameraHandler?.AIHurtEffect();
        }
    }

    /// <summary>Any boost from the track, the HUD or the race start (its strength picks its length).</summary>
    public void Boost(float boostValue)
    {
        if (_boost == null) { this.LogWarning($"{Name} has no {BoostChild} effect; the boost is lost."); return; }
        _boost.Initialize(this, boostValue);
    }

    /// <summary>An upward push of 10 × the mass along the kart's up direction.</summary>
    public void SpringTrap() => _rigidBody?.AddForce(Transform.Up * (10f * (_rigidBody?.Mass ?? 0f)), ForceMode.Impulse);

    public void Oil()
    {
        disableDriftProgress.Invoke();
        _startTime = 0f;
        _timePassed = 0f;
        _isTimePassed = false;
        _isSlipping = true;
    }

    public void RampAnimation() => _character?.PerformAir();

    public void CanUseKartTransform(bool use)
    {
        UseKartTransform = use;
        if (CarController != null) CarController.canResetFlipCar = !use;
        TrackWayPoint?.CanUseKartTransform(use);
    }

    /// <summary>Puts the pooled model named by the held power-up under <see cref="DropObject"/>.</summary>
    public void SetDropObject()
    {
        var held = CarController?.powerUps ?? PowerUps.None;
        var model = Spawnner.Instance?.GetPoolPrefab(held.ToString());
        if (model == null || DropObject == null) return;
        model.Transform.SetParent(DropObject, worldPositionStays: false);
        model.SetActive(true);
    }

    // ---------------------------------------------------------------- per frame

    public override void Update()
    {
        if (SmokeEffect != null && _rigidBody != null)
        {
            bool moving = _rigidBody.Velocity.Length() > 1f;
            if (SmokeEffect.SceneObject.ActiveSelf != moving) SmokeEffect.SceneObject.SetActive(moving);
        }
        OilSlipStep();
        _showings?.EndDue(SceneObject.Runtime.Clock);
    }

    private void OilSlipStep()
    {
        if (!_isSlipping) return;
        if (_startTime >= Duration)
        {
            _isSlipping = false;
            return;
        }
        float dt = Time.DeltaTime;
        _startTime += dt;
        _timePassed += dt;
        if (_timePassed > 0.5f)
        {
            _timePassed = 0f;
            _isTimePassed = !_isTimePassed;
        }
        var axis = _isTimePassed ? -Vector3.UnitY : Vector3.UnitY;
        CarController?.Body?.AddTorque(axis * (dt * SpinForce), ForceMode.VelocityChange);
    }

    /// <summary>
    /// Shows the effect of the key at this kart for a time. The effect of a key is one object for all karts, so
    /// overlapping showings, from this kart or another, keep it on until the last one ends.
    /// </summary>
    public IEnumerator PlayStopVfxEffect(string key, Transform? parent, float duration)
    {
        var effect = BeginShowing(key, parent);
        if (effect == null) yield break;
        yield return Showings.Wait(duration);
        EndShowing(key, effect);
    }

    private SceneObject? BeginShowing(string key, Transform? parent)
    {
        var effect = Spawnner.Instance?.GetVfxPrefab(key);
        if (effect == null) return null;
        _vfxs.Add(key);
        AllShowings.Add(key);
        if (parent != null) effect.Transform.SetParent(parent, worldPositionStays: true);
        effect.Transform.Position = Transform.Position;
        effect.SetActive(true);
        return effect;
    }

    private void EndShowing(string key, SceneObject effect)
    {
        _vfxs.Remove(key);
        AllShowings.Remove(key);
        if (!AllShowings.Contains(key) && effect.IsAlive()) effect.SetActive(false);
    }

    // a power-up's showing at this kart, kept in a list rather than a routine so that firing one allocates nothing
    private TimedShowings? _showings;
    private TimedShowings Showings => _showings ??= new TimedShowings(EndShowing);

    private void ShowEffect(string key, float duration)
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            StartRoutine(PlayStopVfxEffect(key, Transform, duration));
            return;
        }
        var effect = BeginShowing(key, Transform);
        if (effect == null) return;
        Showings.Add(SceneObject.Runtime.Clock, key, effect, duration);
    }

    /// <summary>The kart's routines stop with it: its showings end too.</summary>
    public override void OnDisable()
    {
        foreach (var key in _vfxs) AllShowings.Remove(key);
        _vfxs.Clear();
        _showings?.Clear();
    }

    // ---------------------------------------------------------------- placement

    /// <summary>
    /// Puts the kart at a pose, standing at ride height on the surface under the position when there is one
    /// within reach, and stops it.
    /// </summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        if (Physics.Raycast(position + up * 3f, -up, out var hit, 6f, CarController?.Vehicle?.GroundLayers ?? Physics.DefaultRaycastLayers, _rigidBody))
            position = hit.Point + up * RideHeight;
        if (_rigidBody != null)
        {
            _rigidBody.Position = position;
            _rigidBody.Rotation = rotation;
            _rigidBody.Velocity = Vector3.Zero;
            _rigidBody.AngularVelocity = Vector3.Zero;
        }
        else Transform.SetPositionAndRotation(position, rotation);
    }
}
