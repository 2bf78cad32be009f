using Kovir.Engine.Audio;
using Project.Content.Race;

namespace Project.Content.Audio;

/// <summary>The break sounds of the decorations, synthesised on first use and kept for the process.</summary>
public static class DecorationSounds
{
    public const string WoodBreak = "decoration_wood_break";
    public const string BarrelBreak = "decoration_barrel_break";
    private const float PeakDb = -4f;

    // process-wide on purpose: clips are immutable and the renders deterministic
    private static readonly Lazy<AudioClip> Wood = new(() => Build(WoodBreak, RenderWood));
    private static readonly Lazy<AudioClip> Barrel = new(() => Build(BarrelBreak, RenderBarrel));

    public static AudioClip For(DecorationKind kind) => kind == DecorationKind.Barrel ? Barrel.Value : Wood.Value;

    private static AudioClip Build(string name, Func<int, float[]> render)
    {
        int rate = SoundLibrary.SampleRate;
        var buf = render(rate);
        Dsp.FadeEdges(buf, rate);
        Dsp.NormalizePeak(buf, PeakDb);
        for (int i = 0; i < buf.Length; i++)
            if (!float.IsFinite(buf[i])) buf[i] = 0f;
        return AudioClip.Adopt(name, rate, buf);
    }

    /// <summary>Boards giving way: a dry crack, a knock of the body and a rattle of splinters falling.</summary>
    internal static float[] RenderWood(int rate)
    {
        var buf = new float[Dsp.Samples(0.55, rate)];
        var rng = Rng.For(WoodBreak);
        Voices.Noise(buf, rate, 0, 0.09f, ref rng, t => MathF.Exp(-t / 0.018f) * 1.2f, x => 5200f - 2500f * x, _ => 900f);
        Voices.Tom(buf, rate, Dsp.Samples(0.004, rate), 0.45f, 170f);
        for (int k = 0; k < 7; k++)
        {
            float at = 0.06f + k * 0.055f + rng.Unit() * 0.03f;
            float gain = 0.5f * (1f - k / 8f);
            Voices.Noise(buf, rate, Dsp.Samples(at, rate), 0.05f, ref rng, t => MathF.Exp(-t / 0.01f) * gain, _ => 3800f, _ => 600f);
            Voices.Tick(buf, rate, Dsp.Samples(at, rate), gain * 0.5f, 900f + rng.Unit() * 900f);
        }
        return buf;
    }

    /// <summary>A hollow barrel bursting: a low boom of the staves, a clank of the hoops, staves clattering down.</summary>
    internal static float[] RenderBarrel(int rate)
    {
        var buf = new float[Dsp.Samples(0.7, rate)];
        var rng = Rng.For(BarrelBreak);
        Voices.Sweep(buf, rate, 0, Wave.Sine, 120f, 60f, 0.25f, new Adsr(0.002f, 0.1f, 0.2f, 0.12f), 0.9f);
        Voices.Noise(buf, rate, 0, 0.14f, ref rng, t => MathF.Exp(-t / 0.03f) * 0.9f, x => 3000f - 1800f * x, _ => 250f);
        Voices.Sweep(buf, rate, Dsp.Samples(0.01, rate), Wave.Triangle, 660f, 620f, 0.25f, Adsr.Pluck(0.12f, 0.05f), 0.18f, 5000f);
        for (int k = 0; k < 5; k++)
        {
            float at = 0.12f + k * 0.09f + rng.Unit() * 0.04f;
            Voices.Tom(buf, rate, Dsp.Samples(at, rate), 0.3f * (1f - k / 6f), 140f + rng.Unit() * 80f);
        }
        return buf;
    }
}
