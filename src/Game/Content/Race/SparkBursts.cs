using System.Numerics;
using Kovir.Engine.Rendering;

namespace Project.Content.Race;

/// <summary>How a two-colour burst of cube sparks moves and fades; one emitter per colour fires it once.</summary>
public sealed record SparkLook(int PerColour, int MaxParticles, float Duration, float Lifetime, float SpreadAngle, float Speed,
    float StartSize, float EndSize, int FirstSeed)
{
    public string PartName { get; init; } = "Sparks";
    /// <summary>Height of the emitters above the effect's root.</summary>
    public float Height { get; init; }
    public Vector3 Gravity { get; init; }
    public float Drag { get; init; }
    public bool PlayOnAwake { get; init; } = true;
}

public static class SparkBursts
{
    /// <summary>An effect root named <paramref name="key"/> with a burst emitter in each of the two colours.</summary>
    public static SceneObject Build(string key, Color first, Color second, SparkLook look)
    {
        var root = new SceneObject(key);
        int seed = look.FirstSeed;
        foreach (var colour in new[] { first, second })
        {
            var sparks = new SceneObject(look.PartName, root.Transform);
            if (look.Height != 0f) sparks.Transform.LocalPosition = new Vector3(0f, look.Height, 0f);
            int s = seed++;
            sparks.AddComponent<ParticleEmitter>(p =>
            {
                p.Loop = false;
                p.PlayOnAwake = look.PlayOnAwake;
                p.Rate = 0f;
                p.BurstCount = look.PerColour;
                p.Duration = look.Duration;
                p.Lifetime = look.Lifetime;
                p.LifetimeVariation = 0.3f;
                p.Direction = Vector3.UnitY;
                p.SpreadAngle = look.SpreadAngle;
                p.Speed = look.Speed;
                p.SpeedVariation = 0.4f;
                p.Gravity = look.Gravity;
                p.Drag = look.Drag;
                p.StartSize = look.StartSize;
                p.EndSize = look.EndSize;
                p.StartColor = colour;
                p.EndColor = colour.WithAlpha(0f);
                p.MaxParticles = look.MaxParticles;
                p.Shape = ParticleShape.Cube;
                p.Seed = s;
            });
        }
        return root;
    }
}
