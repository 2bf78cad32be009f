using Kovir.Engine.Physics;
using Kovir.Engine.UI;
using Project.Scripts.Core;

namespace Project.Scripts;

/// <summary>A boost pad: any kart that touches it gets a boost of 15.</summary>
public class SpeedBoost : DynamicColliderObject
{
    public const float Strength = 15f;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (collider != null) collider.IsTrigger = true;
    }

    public override void onCollisionStart(Collider other) => KartOf(other)?.Boost(Strength);
    public override void onCollisionStop(Collider other) { }
    public override void onCollisionStay(Collider other) { }
}

/// <summary>A ramp: a kart gets a boost of 15 when it leaves the ramp; the air trick is wired to <see cref="PlayRampAnimation"/>.</summary>
public class RampBoost : DynamicColliderObject
{
    public const float Strength = 15f;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (collider != null) collider.IsTrigger = true;
    }

    public override void onCollisionStart(Collider other) { }
    public override void onCollisionStop(Collider other) => KartOf(other)?.Boost(Strength);
    public override void onCollisionStay(Collider other) { }

    public void PlayRampAnimation(CarEffects kart) => kart?.RampAnimation();
}

/// <summary>A trigger box that raises its events when the player's kart enters and leaves it.</summary>
public class TriggerCollider : Behaviour, ITriggerHandler
{
    public UiEvent<CarEffects> actions = new();
    public UiEvent<CarEffects> onExit = new();
    private BoxCollider? _collider;

    public override void Awake()
    {
        _collider = GetComponent<BoxCollider>();
        if (_collider != null) _collider.IsTrigger = true;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (DynamicColliderObject.KartOf(other) is { IsPlayerKart: true } kart) actions.Invoke(kart);
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (DynamicColliderObject.KartOf(other) is { IsPlayerKart: true } kart) onExit.Invoke(kart);
    }
}

/// <summary>A trigger box that raises its events for any kart.</summary>
public class TriggerColliderAllKarts : Behaviour, ITriggerHandler
{
    public UiEvent<CarEffects> onEnter = new();
    public UiEvent<CarEffects> onExit = new();
    private BoxCollider? _collider;

    public override void Awake()
    {
        _collider = GetComponent<BoxCollider>();
        if (_collider != null) _collider.IsTrigger = true;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (DynamicColliderObject.KartOf(other) is { } kart) onEnter.Invoke(kart);
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (DynamicColliderObject.KartOf(other) is { } kart) onExit.Invoke(kart);
    }
}

/// <summary>Shows its direct children only while the player's kart is near, once a level is playing.</summary>
public class Proximity : Behaviour
{
    public float distance = 60f;
    private readonly List<Transform> _transforms = new();
    private float _squaredDistance;
    private Transform? _playerTransform;
    private GameController? _race;
    private Action<CarEffects>? _onPlayer;

    public override void Awake()
    {
        for (int i = 0; i < Transform.ChildCount; i++) _transforms.Add(Transform.GetChild(i));
        _squaredDistance = distance * distance;
        _race = GameController.Instance;
        if (_race == null) return;
        _onPlayer = kart => _playerTransform = kart.Transform;
        _race.onPlayerInitialized.AddListener(_onPlayer);
        if (_race.Player is { } player) _playerTransform = player.Transform;
    }

    public override void Update()
    {
        if (!LevelManager.IsLevelPlaying || _playerTransform == null || !_playerTransform.SceneObject.IsAlive()) return;
        var p = _playerTransform.Position;
        foreach (var child in _transforms)
        {
            if (!child.SceneObject.IsAlive()) continue;
            bool near = System.Numerics.Vector3.DistanceSquared(child.Position, p) <= _squaredDistance;
            if (child.SceneObject.ActiveSelf != near) child.SceneObject.SetActive(near);
        }
    }

    public override void OnDestroy()
    {
        if (_onPlayer != null && _race.IsAlive()) _race!.onPlayerInitialized.RemoveListener(_onPlayer);
    }
}

/// <summary>Clears the witch event's obstacles when the player's kart passes.</summary>
public class ActionDestroyer : Behaviour, ITriggerHandler
{
    public WitchTrigger? trigger;
    public Transform? ParentTransform;
    public bool DestroyCompleteActionFromGame;

    public void OnTriggerEnter(Collider other)
    {
        if (DynamicColliderObject.KartOf(other) is not { IsPlayerKart: true }) return;
        // no witch came (wrong lap, or already cleared): nothing to clear, and a boost's shake goes on
        if (!trigger.IsAlive() || !trigger!.WitchEntity.IsAlive()) return;
        RaceViews.Live(RaceViews.Camera)?.StopShakeCamera();
        foreach (var o in trigger.ObstacleEntity) if (o.IsAlive()) Destroy(o);
        foreach (var o in trigger.ParticleObject) if (o.IsAlive()) Destroy(o);
        Destroy(trigger.WitchEntity!);
        if (DestroyCompleteActionFromGame && ParentTransform != null && ParentTransform.SceneObject.IsAlive()) Destroy(ParentTransform.SceneObject);
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}
