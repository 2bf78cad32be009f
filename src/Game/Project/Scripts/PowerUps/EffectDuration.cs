using Kovir.Engine.Audio;
using Project.Scripts.Core;

namespace Project.Scripts.PowerUpEffects;

/// <summary>
/// A timed effect on a child object of a kart: it switches its object on for <see cref="Duration"/> seconds,
/// acts on the kart while it runs and undoes that when the time is up.
/// </summary>
public class EffectDuration : Behaviour
{
    /// <summary>Played when the effect starts on the player's kart.</summary>
    public AudioClip? sfx;
    /// <summary>Seconds since the effect started.</summary>
    public float StartTime;
    public float Duration = 2.5f;
    /// <summary>The kart the effect acts on.</summary>
    public CarEffects? CarEffects;

    /// <summary>The player's kart is the one its vehicle controller does not hand to an outside driver.</summary>
    protected bool IsPlayerKart => CarEffects.IsAlive() && CarEffects!.CarController is { externalController: false };

    public virtual void Initialize(CarEffects kart)
    {
        CarEffects = kart;
        StartTime = 0f;
        PlayEffect();
    }

    /// <summary>The same as <see cref="Initialize(Core.CarEffects)"/>; the value is for the effects that use one.</summary>
    public virtual void Initialize(CarEffects kart, float value) => Initialize(kart);

    public override void Update()
    {
        if (StartTime < Duration)
        {
            StartTime += Time.DeltaTime;
            SomeEffect();
        }
        else StopEffect();
    }

    public virtual void SomeEffect()
    {
    }

    public virtual void PlayEffect()
    {
        SceneObject.SetActive(true);
        if (IsPlayerKart && sfx != null) AudioManager.Instance?.PlaySound(sfx);
    }

    public virtual void StopEffect() => SceneObject.SetActive(false);
}
