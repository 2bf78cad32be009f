using Kovir.Engine.Rendering;

namespace Project.Scripts.UI;

/// <summary>The pooled drift particle effect at the kart's rear wheels; the drift bar sets its colour.</summary>
public class DriftSpark : Behaviour
{
    public const string PoolKey = "DriftEffect";

    public ParticleEmitter[] particles = Array.Empty<ParticleEmitter>();

    /// <summary>Sets the start colour of every particle system (the end colour fades the same hue out).</summary>
    public void SetColor(Color colour)
    {
        foreach (var p in particles)
        {
            if (!p.IsAlive()) continue;
            p.StartColor = colour;
            p.EndColor = colour.WithAlpha(0f);
        }
    }

    /// <summary>A hidden spark drops its sparks, so it never shows old ones when it comes back.</summary>
    public override void OnDisable()
    {
        foreach (var p in particles)
            if (p.IsAlive()) p.Clear();
    }

    public Color CurrentColor => particles.Length > 0 && particles[0].IsAlive() ? particles[0].StartColor : Color.White;
}
