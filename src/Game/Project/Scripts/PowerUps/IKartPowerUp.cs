using Kovir.Engine.Physics;
using Project.Scripts.Core;

namespace Project.Scripts.PowerUpEffects;

/// <summary>A pooled power-up object (projectile, trap, knock-out) that a kart fires.</summary>
public interface IKartPowerUp
{
    void Initialize(CarEffects user);
}

/// <summary>The knock-out of a hit kart: its blinking parts, its colliders, and the delay.</summary>
public interface IKartKnockOut
{
    void Initialize(CarEffects kart, IReadOnlyList<SceneObject> blinkObjects, IReadOnlyList<Collider> colliders, float delay);
    /// <summary>Whether this knock-out is running on the kart now.</summary>
    bool IsRunningOn(CarEffects kart);
}

/// <summary>The screen hurt effect.</summary>
public interface IHurtEffect
{
    void PlayHurtEffect();
    void AIHurtEffect();
}
