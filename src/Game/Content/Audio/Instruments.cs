/*
 * Synthesises notes, sweeps, noise and percussion sample by sample and adds them to a mono float
 * buffer that the caller owns. Instrument only holds settings, which Note reads; the other
 * renderers take their parameters directly. A renderer turns seconds into a sample count, loops
 * until the sound or the buffer ends, and keeps oscillator phase and filters in locals.
 * Overlapping sounds simply sum, but two threads must not write to one buffer at once. The noisy
 * sounds also advance the Rng passed by ref, so the order of those calls changes the result.
 */
using System.Runtime.CompilerServices;

namespace Project.Content.Audio;

/// <summary>A pitched voice: one or two oscillators, an envelope, a low-pass with its own decay, vibrato.</summary>
internal sealed record Instrument
{
    public Wave Wave { get; init; } = Wave.Sine;
    /// <summary>
    /// Null leaves the first oscillator alone at full level; Mix2 and Interval2 then have no
    /// effect.
    /// </summary>
    public Wave? Wave2 { get; init; }
    /// <summary>
    /// Crossfade share: 0.22 gives 0.78 of the first oscillator plus 0.22 of the second, so the
    /// weights add up to one.
    /// </summary>
    public float Mix2 { get; init; } = 0.5f;
    /// <summary>Offset of the second oscillator in semitones (fractions detune it).</summary>
    public float Interval2 { get; init; }
    public Adsr Env { get; init; } = new(0.005f, 0.1f, 0.7f, 0.1f);
    /// <summary>
    /// In Hz. At 15000 or more with no CutoffEnv, Note bypasses the filter, so the default sound is
    /// unfiltered.
    /// </summary>
    public float Cutoff { get; init; } = 16000f;
    /// <summary>Extra cutoff at the note's start, fading with CutoffDecay: a pluck that darkens.</summary>
    public float CutoffEnv { get; init; }
    /// <summary>
    /// Time constant in seconds: after 0.15 s about 37% of CutoffEnv is left. It must be above zero
    /// when CutoffEnv is used.
    /// </summary>
    public float CutoffDecay { get; init; } = 0.15f;
    /// <summary>Vibrato depth in semitones, after a delay.</summary>
    public float Vibrato { get; init; }
    public float VibratoRate { get; init; } = 5.5f;
    public float VibratoDelay { get; init; } = 0.18f;
    public float Gain { get; init; } = 1f;
}

/// <summary>Renders notes and drum hits into mono buffers (added to what is there).</summary>
internal static class Voices
{
    /// <summary>
    /// The gate is in seconds, and the envelope turns it into the full length. A negative start is
    /// allowed: the early samples are computed but not written, so phase and filters have advanced
    /// correctly when the buffer begins.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Note(float[] buf, int rate, int start, float midi, float gate, float velocity, Instrument ins)
    {
        float f = Dsp.MidiToHz(midi);
        // Semitones to a frequency ratio: 12 gives 2, while 0.07 gives about 1.004, a slow beating
        // between the oscillators.
        float ratio2 = MathF.Pow(2f, ins.Interval2 / 12f);
        int len = Dsp.Samples(ins.Env.Length(gate), rate);
        float p1 = 0f, p2 = 0f, amp = velocity * ins.Gain;
        var lp1 = new OnePole(ins.Cutoff + ins.CutoffEnv, rate);
        var lp2 = lp1;
        bool filtered = ins.Cutoff < 15000f || ins.CutoffEnv > 0f;
        for (int n = 0; n < len; n++)
        {
            int at = start + n;
            if (at >= buf.Length) break;
            float t = (float)n / rate;
            float env = ins.Env.At(t, gate) * amp;
            float freq = f;
            // Vibrato fades in over a quarter second after the delay; with a delay of 0.18 s it is
            // at full depth from 0.43 s.
            if (ins.Vibrato > 0f && t > ins.VibratoDelay)
            {
                float depth = ins.Vibrato * MathF.Min(1f, (t - ins.VibratoDelay) / 0.25f);
                freq *= 1f + 0.0578f * depth * MathF.Sin(MathF.Tau * ins.VibratoRate * t);
            }
            float dt = freq / rate;
            float s = Osc.Sample(ins.Wave, p1, dt);
            p1 += dt; if (p1 >= 1f) p1 -= 1f;
            if (ins.Wave2 is Wave w2)
            {
                // Derived from the already modulated dt, so vibrato moves both oscillators
                // together and keeps their interval.
                float dt2 = dt * ratio2;
                s = s * (1f - ins.Mix2) + Osc.Sample(w2, p2, dt2) * ins.Mix2;
                p2 += dt2; if (p2 >= 1f) p2 -= 1f;
            }
            if (filtered)
            {
                // The cutoff is refreshed every 16 samples, starting with the first, which spares
                // an exponential per sample.
                if ((n & 15) == 0 && ins.CutoffEnv > 0f)
                {
                    float c = ins.Cutoff + ins.CutoffEnv * MathF.Exp(-t / ins.CutoffDecay);
                    lp1.SetCutoff(c, rate);
                    lp2.SetCutoff(c, rate);
                }
                s = lp2.Low(lp1.Low(s));
            }
            if (at >= 0) buf[at] += s * env;
        }
    }

    /// <summary>A tone whose pitch glides exponentially from f0 to f1 over the length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Sweep(float[] buf, int rate, int start, Wave wave, float f0, float f1, float seconds, Adsr env, float gain, float cutoff = 16000f)
    {
        int len = Dsp.Samples(seconds, rate);
        // The release starts early enough to end with the sound; a release longer than the sound
        // gives a gate of zero.
        float gate = MathF.Max(0f, seconds - env.Release);
        float p = 0f;
        var lp = new OnePole(cutoff, rate);
        for (int n = 0; n < len && start + n < buf.Length; n++)
        {
            float x = (float)n / len;
            // Equal times give equal ratios: from 400 to 100 Hz the midpoint is 200. Both ends
            // must be above zero.
            float f = f0 * MathF.Pow(f1 / f0, x);
            float dt = f / rate;
            float s = Osc.Sample(wave, p, dt);
            p += dt; if (p >= 1f) p -= 1f;
            if (cutoff < 15000f) s = lp.Low(s);
            buf[start + n] += s * env.At((float)n / rate, gate) * gain;
        }
    }

    /// <summary>Noise through a low-pass and a high-pass whose cutoffs can move; the amplitude follows amp(t).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Noise(float[] buf, int rate, int start, float seconds, ref Rng rng, Func<float, float> amp,
        Func<float, float> lowCut, Func<float, float> highCut, bool softEdges = true)
    {
        int len = Dsp.Samples(seconds, rate);
        // About 4 ms (192 samples at 48 kHz), capped at half the length so the two ramps cannot
        // overlap. With zero, neither ramp branch below is taken, so nothing divides by it.
        int edge = softEdges ? Math.Min(len / 2, Dsp.Samples(0.004, rate)) : 0;
        var lp = new OnePole(lowCut(0), rate);
        var lp2 = lp;
        var hp = new OnePole(highCut(0), rate);
        for (int n = 0; n < len && start + n < buf.Length; n++)
        {
            float t = (float)n / rate;
            if ((n & 31) == 0)
            {
                // The cutoff functions get progress from 0 to 1, whereas amp gets seconds.
                float x = t / seconds;
                lp.SetCutoff(lowCut(x), rate);
                lp2.SetCutoff(lowCut(x), rate);
                hp.SetCutoff(highCut(x), rate);
            }
            float s = hp.High(lp2.Low(lp.Low(rng.Noise())));
            float ramp = n < edge ? (float)n / edge : n >= len - edge ? (float)(len - 1 - n) / edge : 1f;
            buf[start + n] += s * amp(t) * ramp;
        }
    }

    // ---------------------------------------------------------------- drums

    private static float Attack(float t, float a = 0.0015f) => t < a ? t / a : 1f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Kick(float[] buf, int rate, int start, float gain)
    {
        int len = Dsp.Samples(0.42, rate);
        float p = 0f;
        for (int n = 0; n < len && start + n < buf.Length; n++)
        {
            float t = (float)n / rate;
            float f = 48f + 110f * MathF.Exp(-t / 0.035f);
            // The pitch drops from 158 towards 48 Hz, so phase has to be accumulated; multiplying
            // the current frequency by t would bend the glide.
            p += f / rate;
            float s = MathF.Sin(MathF.Tau * p) * MathF.Exp(-t / 0.14f);
            // The exponential still stands at about 5% after 0.42 s, so a short linear fade
            // prevents a click.
            float tail = n > len - 200 ? (len - n) / 200f : 1f;
            buf[start + n] += s * Attack(t) * tail * gain;
        }
    }

    /// <summary>
    /// The 190 Hz body decays faster than the filtered noise, which is left to ring alone.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Snare(float[] buf, int rate, int start, float gain, ref Rng rng)
    {
        int len = Dsp.Samples(0.28, rate);
        var hp = new OnePole(1400f, rate);
        var lp = new OnePole(7500f, rate);
        float p = 0f;
        for (int n = 0; n < len && start + n < buf.Length; n++)
        {
            float t = (float)n / rate;
            p += 190f / rate;
            float tone = MathF.Sin(MathF.Tau * p) * MathF.Exp(-t / 0.045f) * 0.55f;
            float noise = lp.Low(hp.High(rng.Noise())) * MathF.Exp(-t / 0.075f) * 1.2f;
            buf[start + n] += (tone + noise) * Attack(t) * gain * Tail(n, len);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Clap(float[] buf, int rate, int start, float gain, ref Rng rng)
    {
        int len = Dsp.Samples(0.25, rate);
        var hp = new OnePole(900f, rate);
        var lp = new OnePole(3200f, rate);
        for (int n = 0; n < len && start + n < buf.Length; n++)
        {
            float t = (float)n / rate;
            float burst = 0f;
            // Three bursts at 0, 11 and 22 ms. Taking the maximum instead of the sum keeps the
            // peaks at 1 where they overlap.
            for (int k = 0; k < 3; k++)
            {
                float tk = t - k * 0.011f;
                if (tk >= 0) burst = MathF.Max(burst, MathF.Exp(-tk / 0.005f));
            }
            // The longer tail joins only after the last burst has started.
            float env = MathF.Max(burst, 0.6f * MathF.Exp(-MathF.Max(0, t - 0.022f) / 0.07f) * (t > 0.022f ? 1f : 0f));
            buf[start + n] += lp.Low(hp.High(rng.Noise())) * 1.6f * env * Attack(t) * gain * Tail(n, len);
        }
    }

    /// <summary>
    /// Six decay constants bring the level down to about 0.25%, so a decay of 0.05 renders 0.3 s.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Hat(float[] buf, int rate, int start, float gain, float decay, ref Rng rng)
    {
        int len = Dsp.Samples(decay * 6f, rate);
        var hp = new OnePole(7000f, rate);
        var hp2 = new OnePole(7000f, rate);
        for (int n = 0; n < len && start + n < buf.Length; n++)
        {
            float t = (float)n / rate;
            buf[start + n] += hp2.High(hp.High(rng.Noise())) * MathF.Exp(-t / decay) * Attack(t, 0.001f) * gain * Tail(n, len);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Shaker(float[] buf, int rate, int start, float gain, ref Rng rng)
    {
        int len = Dsp.Samples(0.09, rate);
        var hp = new OnePole(5000f, rate);
        for (int n = 0; n < len && start + n < buf.Length; n++)
        {
            float t = (float)n / rate;
            // The 12 ms swell takes the place of Attack and meets the decay at 1.
            float env = t < 0.012f ? t / 0.012f : MathF.Exp(-(t - 0.012f) / 0.025f);
            buf[start + n] += hp.High(rng.Noise()) * env * gain * Tail(n, len);
        }
    }

    /// <summary>A wooden tick: the ticking clock of the timed modes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tick(float[] buf, int rate, int start, float gain, float pitch)
    {
        int len = Dsp.Samples(0.08, rate);
        for (int n = 0; n < len && start + n < buf.Length; n++)
        {
            float t = (float)n / rate;
            float s = MathF.Sin(MathF.Tau * pitch * t) * MathF.Exp(-t / 0.016f)
                    + 0.4f * MathF.Sin(MathF.Tau * pitch * 1.48f * t) * MathF.Exp(-t / 0.008f);
            buf[start + n] += s * Attack(t, 0.0008f) * gain * Tail(n, len);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tom(float[] buf, int rate, int start, float gain, float freq)
    {
        int len = Dsp.Samples(0.35, rate);
        float p = 0f;
        for (int n = 0; n < len && start + n < buf.Length; n++)
        {
            float t = (float)n / rate;
            // Starts at 1.6 times freq and settles to it: 140 Hz begins at 224.
            p += freq * (1f + 0.6f * MathF.Exp(-t / 0.04f)) / rate;
            buf[start + n] += MathF.Sin(MathF.Tau * p) * MathF.Exp(-t / 0.12f) * Attack(t) * gain * Tail(n, len);
        }
    }

    /// <summary>
    /// Fades the last samples linearly, down to 1/64 on the final one, so a cut-off decay does not
    /// click.
    /// </summary>
    private static float Tail(int n, int len) => n > len - 64 ? (len - n) / 64f : 1f;
}
