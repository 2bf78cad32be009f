using System.Numerics;
using Kovir.Engine.Audio;
using Kovir.Engine.Physics;
using Project.Scripts.Core;

namespace Project.Scripts;

/// <summary>
/// A pickup of Time Gate Rush races: a clock that slides across the road and adds seconds to the race's time
/// budget; once collected it hides and comes back after <see cref="Duration"/> seconds.
/// </summary>
public class TimeGate : Behaviour
{
    public const string CollectEffectKey = "TimeGateCollect";
    /// <summary>Seconds before a collected gate can be collected again.</summary>
    public const float Duration = 5f;
    public const float MinX = -4.5f, MaxX = 4.5f;

    /// <summary>Seconds added to the race's time budget.</summary>
    public float time = 10f;
    /// <summary>Units per second of the clock's slide.</summary>
    public float speed = 1f;
    public bool canMove;
    /// <summary>The clock model.</summary>
    public Transform? watch;
    public AudioClip? sfx;
    public SceneObject? _vfx;
    public float _startTime;
    public bool _canCollect;
    public bool _isMovingLeft;

    public bool CanCollect => _canCollect;
    private bool WatchAlive => watch != null && watch.SceneObject.IsAlive();

    public override void Awake() => _canCollect = true;

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (canMove && WatchAlive)
        {
            var p = watch!.LocalPosition;
            if (_isMovingLeft && p.X <= MinX) _isMovingLeft = false;
            else if (!_isMovingLeft && p.X >= MaxX) _isMovingLeft = true;
            watch.LocalPosition = p + new Vector3((_isMovingLeft ? -speed : speed) * dt, 0f, 0f);
        }
        if (_canCollect) return;
        _startTime += dt;
        if (_startTime < Duration) return;
        _canCollect = true;
        if (WatchAlive) watch!.SceneObject.SetActive(true);
        _startTime = 0f;
    }

    /// <summary>Adds the gate's seconds to the race, hides the clock and starts the recharge.</summary>
    public void OnCollected(CarEffects carEffects)
    {
        // once per pass: a gate that is recharging adds nothing
        if (!_canCollect) return;
        if (sfx != null) AudioManager.Instance?.PlaySound(sfx);
        var race = GameController.Instance;
        if (race != null)
        {
            race.CollectEffect(CollectEffectKey);
            race.gateRushTime += time;
        }
        if (WatchAlive) watch!.SceneObject.SetActive(false);
        _canCollect = false;
        RaceViews.Live(RaceViews.Screen)?.PopTimer();
    }
}

/// <summary>The gate's trigger: the player's kart collects a gate that is not recharging.</summary>
public class TimeGateTrigger : Behaviour, ITriggerHandler
{
    public TimeGate? gate;

    public void OnTriggerEnter(Collider other)
    {
        if (!gate.IsAlive() || !gate!.CanCollect) return;
        var kart = other.AttachedRigidbody?.GetComponent<CarEffects>() ?? other.GetComponentInParent<CarEffects>();
        var race = GameController.Instance;
        if (kart == null || race == null || !ReferenceEquals(kart, race.Player)) return;
        gate.OnCollected(kart);
    }

    public void OnTriggerStay(Collider other)
    {
    }

    public void OnTriggerExit(Collider other)
    {
    }
}
