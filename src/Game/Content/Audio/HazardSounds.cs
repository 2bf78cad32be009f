/*
 * Turns a sound name into a finished clip by looking up a render method in a fixed table and
 * running it the first time that name is asked for. Each render method mixes noise bursts and
 * pitch sweeps into a fresh mono buffer, and Get then fades, levels and wraps that buffer before
 * caching the clip. Clips stay cached for the life of the process, and both rendering and cache
 * access happen under one lock.
 */
using Kovir.Engine.Audio;

namespace Project.Content.Audio;

/// <summary>The track hazards' sounds, synthesised on first use: cannon shot, pillar crash, rumble, elephant, witch.</summary>
public static class HazardSounds
{
    public const string CannonShot = "hazard_cannon_shot";
    public const string CannonFuse = "hazard_cannon_fuse";
    public const string PillarCrash = "hazard_pillar_crash";
    public const string Rumble = "hazard_rumble";
    public const string ElephantTrumpet = "hazard_elephant_trumpet";
    public const string Stomp = "hazard_stomp";
    public const string WitchCackle = "hazard_witch_cackle";

    private const int Rate = SoundLibrary.SampleRate;

    /// <summary>
    /// A new sound needs a constant, a render method and an entry here, since both Get and Names
    /// work from this table alone. Keys match by exact case.
    /// </summary>
    private static readonly Dictionary<string, Func<float[]>> Renders = new(StringComparer.Ordinal)
    {
        [CannonShot] = RenderCannonShot,
        [CannonFuse] = RenderFuse,
        [PillarCrash] = RenderPillarCrash,
        [Rumble] = RenderRumble,
        [ElephantTrumpet] = RenderTrumpet,
        [Stomp] = RenderStomp,
        [WitchCackle] = RenderCackle,
    };

    // process-wide on purpose: clips are immutable renders shared by every runtime
    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// Reading the names renders nothing.
    /// </summary>
    public static IReadOnlyCollection<string> Names => Renders.Keys;

    /// <summary>The clip of that name; null (logged) for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        if (!Renders.TryGetValue(name, out var render))
        {
            EngineLog.Error($"Hazard sound '{name}' does not exist.");
            return null;
        }
        // The lock is held through the render, so two callers asking for the same new name get one
        // shared clip. A first request for one sound also holds up requests for others.
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var clip)) return clip;
            var buf = render();
            Dsp.FadeEdges(buf, Rate);
            // The finished peak is set here, so the gains inside the render methods, some above 1,
            // matter only relative to each other.
            Dsp.NormalizePeak(buf, -3f);
            for (int i = 0; i < buf.Length; i++) if (!float.IsFinite(buf[i])) buf[i] = 0f;
            return Cache[name] = AudioClip.Adopt(name, Rate, buf);
        }
    }

    private static float[] Buffer(float seconds) => new float[Dsp.Samples(seconds, Rate)];

    private static float[] RenderCannonShot()
    {
        var buf = Buffer(1.1f);
        var rng = Rng.For(CannonShot);
        // The gain climbs linearly for 3 ms to 1.8 and then decays from that same value, so the
        // two branches meet without a jump. The first curve falls from 2890 at x = 0 to 314 at x =
        // 1.
        Voices.Noise(buf, Rate, 0, 1.0f, ref rng, t => (t < 0.003f ? t / 0.003f : MathF.Exp(-(t - 0.003f) / 0.18f)) * 1.8f,
            x => 2800f * MathF.Pow(0.08f, x) + 90f, _ => 25f);
        Voices.Sweep(buf, Rate, 0, Wave.Sine, 95f, 32f, 0.6f, new Adsr(0.002f, 0.2f, 0.25f, 0.3f), 1f);
        return buf;
    }

    private static float[] RenderFuse()
    {
        var buf = Buffer(0.6f);
        var rng = Rng.For(CannonFuse);
        // The gain flickers between 0.10 and 0.60, about 14 times a second.
        Voices.Noise(buf, Rate, 0, 0.6f, ref rng, t => 0.35f + 0.25f * MathF.Sin(t * 90f), _ => 9000f, _ => 3500f);
        return buf;
    }

    private static float[] RenderPillarCrash()
    {
        var buf = Buffer(1.3f);
        var rng = Rng.For(PillarCrash);
        Voices.Sweep(buf, Rate, 0, Wave.Sine, 70f, 30f, 0.8f, new Adsr(0.001f, 0.3f, 0.3f, 0.4f), 1.2f);
        Voices.Noise(buf, Rate, 0, 1.2f, ref rng, t => MathF.Exp(-t / 0.3f) * 1.3f, x => 1800f * MathF.Pow(0.2f, x) + 150f, _ => 40f);
        for (int k = 0; k < 8; k++)
        {
            // Debris hits start between 0.08 and 0.78 s, so even the latest ends well inside the
            // 1.3 s buffer. The positions come from the generator the noise calls also use, so
            // reordering calls can change the sound.
            float at = 0.08f + rng.Unit() * 0.7f;
            Voices.Noise(buf, Rate, Dsp.Samples(at, Rate), 0.06f, ref rng, t => MathF.Exp(-t / 0.015f) * 0.4f, _ => 3000f, _ => 500f);
        }
        return buf;
    }

    private static float[] RenderRumble()
    {
        var buf = Buffer(1.2f);
        var rng = Rng.For(Rumble);
        // The gain ramps up over the first third of a second, then wavers between 0.6 and 1.0.
        Voices.Noise(buf, Rate, 0, 1.2f, ref rng, t => MathF.Min(1f, t * 3f) * (0.8f + 0.2f * MathF.Sin(t * 40f)), _ => 260f, _ => 30f);
        Voices.Sweep(buf, Rate, 0, Wave.Triangle, 48f, 42f, 1.2f, new Adsr(0.2f, 0.3f, 0.8f, 0.3f), 0.4f);
        return buf;
    }

    private static float[] RenderTrumpet()
    {
        var buf = Buffer(1.2f);
        // a brassy saw that bends up and wobbles, through a closing filter
        Voices.Sweep(buf, Rate, 0, Wave.Saw, 330f, 520f, 0.35f, new Adsr(0.04f, 0.1f, 0.9f, 0.05f), 0.6f, 3200f);
        // Starts at 0.3 s, 50 ms before the rising sweep ends, and at its final 520 pitch, so the
        // bend joins up. The square below runs an octave lower.
        Voices.Sweep(buf, Rate, Dsp.Samples(0.3, Rate), Wave.Saw, 520f, 410f, 0.85f, new Adsr(0.01f, 0.2f, 0.7f, 0.35f), 0.6f, 2600f);
        Voices.Sweep(buf, Rate, Dsp.Samples(0.3, Rate), Wave.Square, 260f, 205f, 0.85f, new Adsr(0.01f, 0.2f, 0.5f, 0.35f), 0.2f, 1800f);
        return buf;
    }

    private static float[] RenderStomp()
    {
        var buf = Buffer(0.5f);
        var rng = Rng.For(Stomp);
        Voices.Sweep(buf, Rate, 0, Wave.Sine, 60f, 28f, 0.4f, new Adsr(0.002f, 0.15f, 0.2f, 0.2f), 1f);
        Voices.Noise(buf, Rate, 0, 0.2f, ref rng, t => MathF.Exp(-t / 0.04f) * 0.5f, _ => 600f, _ => 40f);
        return buf;
    }

    private static float[] RenderCackle()
    {
        var buf = Buffer(1.4f);
        // "heh-heh-heh": short falling nasal squares, each a little lower
        for (int k = 0; k < 6; k++)
        {
            // The base falls from 900 to 600 over the six syllables; the first square slides from
            // 1035 to 720.
            float f = 900f - k * 60f;
            Voices.Sweep(buf, Rate, Dsp.Samples(k * 0.19, Rate), Wave.Square, f * 1.15f, f * 0.8f, 0.15f, new Adsr(0.005f, 0.06f, 0.4f, 0.05f), 0.35f, 4200f);
            Voices.Sweep(buf, Rate, Dsp.Samples(k * 0.19, Rate), Wave.Saw, f * 2.3f, f * 1.7f, 0.12f, new Adsr(0.005f, 0.05f, 0.2f, 0.05f), 0.12f, 6000f);
        }
        return buf;
    }
}
