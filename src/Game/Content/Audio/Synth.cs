using System.Runtime.CompilerServices;

namespace Project.Content.Audio;

/// <summary>Seeded noise and random choices (xorshift): the same seed always gives the same sound.</summary>
internal struct Rng
{
    private uint _s;

    public Rng(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed;

    public static Rng For(string name, int salt = 0)
    {
        return new Rng(StableHash.Of(name) ^ (uint)(salt * 0x27D4EB2D));
    }

    public uint NextUInt()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return _s;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1).</summary>
    public float Noise() => Unit() * 2f - 1f;

    public int Range(int min, int maxExclusive) => min + (int)(Unit() * (maxExclusive - min));

    public bool Chance(float p) => Unit() < p;
}

internal enum Wave { Sine, Triangle, Square, Saw, Pulse }

/// <summary>Oscillator shapes; square, pulse and saw are band-limited with polyBLEP corrections.</summary>
internal static class Osc
{
    public static float Sample(Wave wave, float phase, float dt) => wave switch
    {
        Wave.Sine => MathF.Sin(phase * MathF.Tau),
        Wave.Triangle => Triangle(phase),
        Wave.Square => Pulse(phase, dt, 0.5f),
        Wave.Pulse => Pulse(phase, dt, 0.25f),
        _ => Saw(phase, dt),
    };

    /// <summary>Starts at zero, rising.</summary>
    public static float Triangle(float p)
    {
        float q = p + 0.75f;
        q -= MathF.Floor(q);
        return 4f * MathF.Abs(q - 0.5f) - 1f;
    }

    /// <summary>Starts at zero, rising (the ramp's reset sits half a cycle in).</summary>
    public static float Saw(float p, float dt)
    {
        float q = p + 0.5f;
        q -= MathF.Floor(q);
        return 2f * q - 1f - Blep(q, dt);
    }

    public static float Pulse(float p, float dt, float width)
    {
        float v = p < width ? 1f : -1f;
        float q = p - width + 1f;
        q -= MathF.Floor(q);
        return v + Blep(p, dt) - Blep(q, dt) - (2f * width - 1f); // centred so it carries no offset
    }

    private static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}

/// <summary>Attack, decay, sustain level, release; curved segments, never a step.</summary>
internal readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    public static Adsr Pluck(float decay, float release = 0.05f) => new(0.003f, decay, 0f, release);

    /// <summary>Level at time t of a note held for gate seconds; zero from gate + release on.</summary>
    public float At(float t, float gate)
    {
        if (t < 0f) return 0f;
        if (t < gate) return Held(t);
        float r = (t - gate) / MathF.Max(Release, 1e-4f);
        if (r >= 1f) return 0f;
        float k = 1f - r;
        return Held(gate) * k * k;
    }

    private float Held(float t)
    {
        float a = MathF.Max(Attack, 1e-4f);
        if (t < a)
        {
            float x = t / a;
            return x * (2f - x); // quick start, soft landing
        }
        t -= a;
        if (t < Decay)
        {
            float k = 1f - t / Decay;
            return Sustain + (1f - Sustain) * k * k;
        }
        return Sustain;
    }

    public float Length(float gate) => gate + Release;
}

/// <summary>One-pole low-pass (and the matching high-pass as input minus low-pass).</summary>
internal struct OnePole
{
    private float _a, _z;

    public OnePole(float cutoff, int rate) { _a = 0; _z = 0; SetCutoff(cutoff, rate); }

    public void SetCutoff(float cutoff, int rate)
    {
        cutoff = Math.Clamp(cutoff, 5f, rate * 0.45f);
        _a = 1f - MathF.Exp(-MathF.Tau * cutoff / rate);
    }

    public float Low(float x) => _z += _a * (x - _z);

    public float High(float x) => x - Low(x);
}

/// <summary>Whole-buffer steps: echo, loops, fades, levels.</summary>
internal static class Dsp
{
    public static float Db(float db) => MathF.Pow(10f, db / 20f);

    public static int Samples(double seconds, int rate) => (int)Math.Round(seconds * rate);

    /// <summary>Feedback echo: every repeat is softened by a low-pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Echo(float[] buf, int rate, float delaySeconds, float feedback, float wet, float tone = 3500f)
    {
        int d = Math.Max(1, Samples(delaySeconds, rate));
        var line = new float[d];
        var lp = new OnePole(tone, rate);
        int w = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float delayed = line[w];
            float x = buf[i];
            line[w] = lp.Low(x + delayed * feedback);
            buf[i] = x + delayed * wet;
            if (++w == d) w = 0;
        }
    }

    /// <summary>Folds everything past the loop length back onto its start, as if the loop had played before.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] WrapTail(float[] buf, int loopLength)
    {
        var loop = new float[loopLength];
        for (int i = 0; i < buf.Length; i++) loop[i % loopLength] += buf[i];
        return loop;
    }

    /// <summary>Makes a loop of noisy material: the part past the loop length cross-fades into its start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] CrossfadeLoop(float[] buf, int loopLength)
    {
        int fade = buf.Length - loopLength;
        var loop = new float[loopLength];
        Array.Copy(buf, loop, loopLength);
        for (int i = 0; i < fade && i < loopLength; i++)
        {
            float x = (i + 0.5f) / fade;
            float fadeIn = MathF.Sin(x * MathF.PI / 2), fadeOut = MathF.Cos(x * MathF.PI / 2); // equal power
            loop[i] = buf[i] * fadeIn + buf[loopLength + i] * fadeOut;
        }
        return loop;
    }

    /// <summary>Short fades at both ends so a one-shot starts and ends at silence.</summary>
    public static void FadeEdges(float[] buf, int rate, float inSeconds = 0.002f, float outSeconds = 0.01f)
    {
        int a = Math.Min(buf.Length, Samples(inSeconds, rate));
        for (int i = 0; i < a; i++) buf[i] *= (float)i / a;
        int b = Math.Min(buf.Length, Samples(outSeconds, rate));
        for (int i = 0; i < b; i++) buf[buf.Length - 1 - i] *= (float)i / b;
    }

    public static float Peak(ReadOnlySpan<float> buf)
    {
        float p = 0;
        foreach (var x in buf) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> buf)
    {
        double s = 0;
        foreach (var x in buf) s += x * x;
        return buf.Length == 0 ? 0 : (float)Math.Sqrt(s / buf.Length);
    }

    public static void Scale(float[] buf, float gain)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
    }

    /// <summary>Scales so the peak lands at the given level.</summary>
    public static void NormalizePeak(float[] buf, float peakDb)
    {
        float p = Peak(buf);
        if (p > 1e-9f) Scale(buf, Db(peakDb) / p);
    }

    /// <summary>
    /// Brick-wall limiter with look-ahead: the gain bends down before a peak and recovers slowly after it,
    /// so no sample exceeds the ceiling and the gain never jumps. A loop is treated as circular.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Limit(float[] buf, int rate, float ceilingDb, bool loop, float attack = 0.003f, float release = 0.12f)
    {
        int n = buf.Length;
        if (n == 0) return;
        float ceiling = Db(ceilingDb);
        var gain = new float[n];
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Abs(buf[i]);
            gain[i] = a > ceiling ? ceiling / a : 1f;
            any |= a > ceiling;
        }
        if (!any) return;
        float up = 1f / Math.Max(1, Samples(attack, rate)), rel = 1f / Math.Max(1, Samples(release, rate));
        int passes = loop ? 2 : 1;
        // backwards: the gain falls ahead of each peak
        for (int p = 0; p < passes; p++)
            for (int k = n - 1; k >= 0; k--)
            {
                int next = k + 1;
                if (next == n) { if (!loop || p == 0) continue; next = 0; }
                gain[k] = MathF.Min(gain[k], gain[next] + up);
            }
        // forwards: it climbs back slowly
        for (int p = 0; p < passes; p++)
            for (int k = 0; k < n; k++)
            {
                int prev = k - 1;
                if (prev < 0) { if (!loop || p == 0) continue; prev = n - 1; }
                gain[k] = MathF.Min(gain[k], gain[prev] + rel);
            }
        for (int i = 0; i < n; i++) buf[i] *= gain[i];
    }

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);
}
