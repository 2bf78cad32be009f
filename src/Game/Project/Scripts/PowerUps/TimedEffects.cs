using System.Numerics;
using Kovir.Engine.Physics;
using Project.Scripts.Core;

namespace Project.Scripts.PowerUpEffects;

/// <summary>Reports power-up hits to the race, by the hit kart's name.</summary>
public static class PowerHits
{
    public static void Report(PowerUps powerUp, CarEffects kart)
    {
        if (GameController.Instance is not { } race || !kart.IsAlive()) return;
        string name = kart.SceneObject.Name;
        race.onPowerHit.Invoke(new PowerHit(powerUp, name, name != PlayerData.CurrentCharacter));
    }
}

/// <summary>Protection: the effect's own object (the bubble) shows for 7 s; the kart hub ignores hits meanwhile.</summary>
public class Shield : EffectDuration
{
    public const float ShieldDuration = 7f;

    public override void Initialize(CarEffects kart)
    {
        base.Initialize(kart);
        Duration = ShieldDuration;
    }
}

/// <summary>Mirrored steering for 2.5 s.</summary>
public class Confusion : EffectDuration
{
    public override void PlayEffect()
    {
        base.PlayEffect();
        if (CarEffects != null) PowerHits.Report(PowerUps.Confusion, CarEffects);
    }

    public override void Update()
    {
        base.Update();
        if (CarEffects.IsAlive() && CarEffects!.CarController is { } controller) controller.steerInput = -controller.steerInput;
    }
}

/// <summary>Half the kart's top speed for 2.5 s.</summary>
public class Freeze : EffectDuration
{
    public override void PlayEffect()
    {
        base.PlayEffect();
        if (CarEffects == null) return;
        PowerHits.Report(PowerUps.Freeze, CarEffects);
        CarEffects.SetKartSpeed(true);
    }

    public override void StopEffect()
    {
        base.StopEffect();
        if (CarEffects.IsAlive()) CarEffects!.SetKartSpeed(false);
    }
}

/// <summary>The flower-trail ability: a push, then for 7 s a flower patch wherever the kart has moved half a unit on.</summary>
public class DropFlowers : EffectDuration
{
    public const float AbilityDuration = 7f;
    public const string PatchKey = "FlowerTrail";
    /// <summary>The kart drops its next patch once it is this far from the last one.</summary>
    public const float Spacing = 0.5f;

    private Vector3 _spawnPoint;

    /// <summary>Position of the last dropped patch; zero when none.</summary>
    public Vector3 SpawnPoint => _spawnPoint;

    public override void Initialize(CarEffects kart)
    {
        CarEffects = kart;
        StartTime = 0f;
        PlayEffect();
        Duration = AbilityDuration;
        float push = GameController.Instance?.boostValue ?? 15f;
        if (kart.Body is { } body) body.AddForce(kart.Transform.Forward * (body.Mass * push), ForceMode.Impulse);
    }

    public override void SomeEffect()
    {
        if (!CarEffects.IsAlive()) return;
        var at = CarEffects!.Transform.Position;
        if (_spawnPoint.LengthSquared() >= 1e-10f && Vector3.Distance(at, _spawnPoint) < Spacing) return;
        _spawnPoint = at;
        Spawnner.Instance?.GetPoolPrefab<FlowerTrail>(PatchKey)?.Initialize(CarEffects);
    }

    public override void StopEffect()
    {
        base.StopEffect();
        _spawnPoint = Vector3.Zero;
    }
}

/// <summary>
/// One flower patch on the road, for 10 s: every kart but the dropper drives through it at half speed. When the
/// patch ends with karts inside, they get their speed back.
/// </summary>
public class FlowerTrail : EffectDuration, ITriggerHandler
{
    public const float PatchDuration = 10f;
    public const float GrowTime = 0.1f, ShrinkTime = 0.5f;
    /// <summary>The patch sits this far below the ground it lands on.</summary>
    public const float Sink = 0.1f;

    /// <summary>The part that grows and shrinks (the trigger keeps its size); the object itself when not set.</summary>
    public Transform? model;
    private readonly List<CarEffects> _inside = new(6);
    private float _scaleTime;
    private bool _shrinking;

    /// <summary>The karts slowed by this patch right now.</summary>
    public IReadOnlyList<CarEffects> Inside => _inside;
    public bool IsShrinking => _shrinking;
    private Transform Model => model ?? Transform;

    public override void Initialize(CarEffects kart)
    {
        StartTime = 0f;
        Duration = PatchDuration;
        CarEffects = kart;
        Transform.Position = kart.DropPoint?.Position ?? kart.Transform.Position;
        PlayEffect();
    }

    public override void PlayEffect()
    {
        _shrinking = false;
        _inside.Clear();
        base.PlayEffect();
        DynamicColliderObject.DropToGround(Transform, Sink);
        _scaleTime = 0f;
        Model.LocalScale = Vector3.Zero;
    }

    public override void SomeEffect()
    {
        if (_scaleTime >= GrowTime) return;
        _scaleTime += Time.DeltaTime;
        Model.LocalScale = Vector3.One * MathF.Min(1f, _scaleTime / GrowTime);
    }

    public override void StopEffect()
    {
        if (!_shrinking)
        {
            // the shrink starts once; the karts still inside are no longer slowed
            _shrinking = true;
            _scaleTime = 0f;
            foreach (var kart in _inside)
                if (kart.IsAlive()) kart.SetKartSpeed(false);
            _inside.Clear();
        }
        _scaleTime += Time.DeltaTime;
        Model.LocalScale = Vector3.One * MathF.Max(0f, 1f - _scaleTime / ShrinkTime);
        if (_scaleTime >= ShrinkTime) base.StopEffect();
    }

    public void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    public void OnTriggerStay(Collider other)
    {
        if (_shrinking || DynamicColliderObject.KartOf(other) is not { } kart || ReferenceEquals(kart, CarEffects)) return;
        kart.SetKartSpeed(true);
        if (!_inside.Contains(kart)) _inside.Add(kart);
    }

    public void OnTriggerExit(Collider other)
    {
        if (DynamicColliderObject.KartOf(other) is not { } kart || ReferenceEquals(kart, CarEffects)) return;
        if (!_inside.Remove(kart)) return;
        kart.SetKartSpeed(false);
    }
}
