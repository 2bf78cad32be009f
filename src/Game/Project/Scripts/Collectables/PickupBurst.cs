using Kovir.Engine.Rendering;

namespace Project.Scripts;

/// <summary>A pooled burst at a pickup: bursts each time it is shown, then puts itself back after its time.</summary>
public class PickupBurst : Behaviour
{
    public float lifetime = 1f;
    private float _left;
    private List<ParticleEmitter>? _emitters;

    public override void OnEnable()
    {
        _left = lifetime;
        _emitters ??= SceneObject.GetComponentsInChildren<ParticleEmitter>(includeInactive: true);
        foreach (var emitter in _emitters) emitter.Play();
    }

    public override void Update()
    {
        _left -= Time.DeltaTime;
        if (_left <= 0f) SceneObject.SetActive(false);
    }
}
