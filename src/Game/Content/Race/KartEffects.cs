using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.Rendering;
using Project.Scripts.PowerUpEffects;

namespace Project.Content.Race;

/// <summary>The effect templates that the karts take from the effect pool by key.</summary>
public static class KartEffects
{
    /// <summary>Registers the templates this runtime lacks (a race built without the whole game registers them too).</summary>
    public static void Install(Runtime runtime)
    {
        var r = runtime.Resources;
        PowerUpTemplates.Install(runtime);
        PickupArt.Install(runtime);
        if (!r.HasTemplate(EffectCamera.TemplateName)) EffectCamera.Install(runtime);
        if (!r.HasTemplate(Boost.AirCuttingEffectKey)) r.RegisterTemplate(Boost.AirCuttingEffectKey, BuildAirCutting);
        foreach (var (key, a, b) in CollectBursts)
        {
            if (r.HasTemplate(key)) continue;
            var (name, first, second) = (key, a, b);
            r.RegisterTemplate(name, () => BuildCollectBurst(name, first, second));
        }
    }

    /// <summary>The pickup effects: key and the two colours of its sparkles.</summary>
    public static readonly (string Key, Color A, Color B)[] CollectBursts =
    {
        ("CoinsCollectEffect", new Color(1f, 0.85f, 0.2f), new Color(1f, 0.97f, 0.6f)),
        ("GemsCollectEffect", new Color(0.3f, 0.85f, 1f), new Color(0.8f, 0.95f, 1f)),
        ("CoinsGemsCollectEffect", new Color(1f, 0.85f, 0.2f), new Color(0.3f, 0.85f, 1f)),
        ("MysteryBoxCollectEffect", new Color(0.75f, 0.4f, 1f), new Color(1f, 0.85f, 0.2f)),
        ("TimeGateCollect", new Color(0.35f, 1f, 0.45f), new Color(1f, 1f, 0.7f)),
    };

    /// <summary>A short burst of sparkles rising around the kart, restarted each time the pooled effect is shown.</summary>
    public static SceneObject BuildCollectBurst(string key, Color first, Color second)
    {
        var root = SparkBursts.Build(key, first, second,
            new SparkLook(14, 32, 0.7f, 0.55f, 65f, 4.5f, 0.16f, 0.04f, FirstSeed: 11) { Height = 0.8f, Gravity = new Vector3(0f, -7f, 0f) });
        root.AddComponent<ReplayParticlesOnEnable>();
        return root;
    }

    /// <summary>
    /// The boost's air-cutting effect around the player's kart: white air specks streaming back past the kart and
    /// two thin wind streaks off its flanks.
    /// </summary>
    public static SceneObject BuildAirCutting()
    {
        var root = new SceneObject(Boost.AirCuttingEffectKey);
        var air = new SceneObject("Air", root.Transform);
        air.Transform.LocalPosition = new Vector3(0f, 0.5f, 1.2f);
        air.AddComponent<ParticleEmitter>(p =>
        {
            p.Direction = new Vector3(0f, 0f, -1f);
            p.SpreadAngle = 4f;
            p.EmitRadius = 1.6f;
            p.Rate = 110f;
            p.Lifetime = 0.3f;
            p.LifetimeVariation = 0.4f;
            p.Speed = 9f;
            p.SpeedVariation = 0.3f;
            p.StartSize = 0.09f;
            p.EndSize = 0.03f;
            p.StartColor = new Color(1f, 1f, 1f, 0.75f);
            p.EndColor = new Color(0.85f, 0.95f, 1f, 0f);
            p.MaxParticles = 64;
            p.Seed = 5;
        });
        foreach (float side in new[] { -1f, 1f })
        {
            var streak = new SceneObject(side < 0f ? "StreakL" : "StreakR", root.Transform);
            streak.Transform.LocalPosition = new Vector3(side * 0.85f, 0.35f, -0.4f);
            streak.AddComponent<TrailRenderer>(t =>
            {
                t.Lifetime = 0.22f;
                t.StartWidth = 0.07f;
                t.EndWidth = 0f;
                t.StartColor = new Color(1f, 1f, 1f, 0.8f);
                t.EndColor = new Color(1f, 1f, 1f, 0f);
                t.MinVertexDistance = 0.2f;
                t.MaxPoints = 48;
            });
        }
        root.AddComponent<ClearTrailsOnEnable>();
        return root;
    }
}

/// <summary>A reused burst effect bursts again each time it is shown.</summary>
public sealed class ReplayParticlesOnEnable : Behaviour
{
    private readonly List<ParticleEmitter> _emitters = new();

    public override void OnEnable()
    {
        SceneObject.GetComponentsInChildren(_emitters, includeInactive: true);
        foreach (var emitter in _emitters) emitter.Play();
        _emitters.Clear();
    }
}

/// <summary>A reused effect starts without the trails it left the last time.</summary>
public sealed class ClearTrailsOnEnable : Behaviour
{
    private readonly List<TrailRenderer> _trails = new();

    public override void OnEnable()
    {
        SceneObject.GetComponentsInChildren(_trails, includeInactive: true);
        foreach (var trail in _trails) trail.Clear();
        _trails.Clear();
    }
}
