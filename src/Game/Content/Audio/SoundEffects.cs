/*
 * Builds sound effects as float sample arrays, each computed from scratch at the rate passed in. A
 * typical method allocates a silent buffer, mixes voices and chimes into it at sample offsets, and
 * sometimes echoes the finished mix. SoundLibrary's table holds these methods as render functions;
 * its Master step then edits the returned array in place, so each call must hand back a fresh
 * array. Master also sets the peak level, so gains here only balance the layers within one clip.
 * Noise and random placement come from generators seeded with fixed names, which keeps renders
 * repeatable. Loops get no edge fade from Master, so they must close on themselves.
 */
using System.Runtime.CompilerServices;

namespace Project.Content.Audio;

/// <summary>The game's sound effects, each rendered from a few oscillators, envelopes and filters.</summary>
internal static class SoundEffects
{
    /// <summary>
    /// A new array is all zeros, which the mixing with += relies on.
    /// </summary>
    private static float[] Buffer(double seconds, int rate) => new float[Dsp.Samples(seconds, rate)];

    /// <summary>A bell-like tone: a sine with a quieter octave and twelfth that fade faster.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Chime(float[] buf, int rate, int start, float freq, float seconds, float gain)
    {
        // A chime that runs past the buffer is cut by the second loop condition, not rejected. In
        // TreasureChest the last one starts at 0.32 + 6 * 0.06 = 0.68 s and lasts 0.45 s, so it
        // would end at 1.13 s in a 1.1 s buffer. A negative start would throw.
        int len = Dsp.Samples(seconds, rate);
        for (int n = 0; n < len && start + n < buf.Length; n++)
        {
            float t = (float)n / rate;
            // A 2 ms ramp up from zero, so the overtones' full strength does not arrive as a step.
            float a = t < 0.002f ? t / 0.002f : 1f;
            // The decay alone does not reach silence: at t = seconds the fundamental still has
            // exp(-1 / 0.35), about 0.06 of its level. The last 100 samples are therefore faded in
            // a straight line, down to 1/100 on the final one, to avoid a click.
            float tail = n > len - 100 ? (len - n) / 100f : 1f;
            // Decay times scale with the chime's length, so a short chime keeps the same shape as
            // a long one. The third partial sits at 3.01 rather than 3 times the pitch, slightly
            // out of tune with the others.
            float s = MathF.Sin(MathF.Tau * freq * t) * MathF.Exp(-t / (seconds * 0.35f))
                    + 0.35f * MathF.Sin(MathF.Tau * freq * 2f * t) * MathF.Exp(-t / (seconds * 0.18f))
                    + 0.15f * MathF.Sin(MathF.Tau * freq * 3.01f * t) * MathF.Exp(-t / (seconds * 0.1f));
            buf[start + n] += s * a * tail * gain;
        }
    }

    /// <summary>
    /// Uses the same conversion as Buffer, so offsets and buffer lengths given in seconds are
    /// rounded alike.
    /// </summary>
    private static int At(double seconds, int rate) => Dsp.Samples(seconds, rate);

    private static float Midi(float m) => Dsp.MidiToHz(m);

    // ---------------------------------------------------------------- loops

    /// <summary>
    /// A one-second engine loop: integer-hertz harmonics of 100 Hz, a 50 Hz rumble and a 25 Hz firing pulse,
    /// so every part repeats exactly at the loop point. The kart bends it with the source's pitch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] EngineHum(int rate)
    {
        // The loop closes because each frequency below is a whole number of hertz and so completes
        // whole cycles in this one second. A part at 12.5 Hz, say, would end half a cycle off and
        // click at the seam.
        int n = rate; // exactly one second
        var buf = new float[n];
        var rng = Rng.For("engine_hum");
        var phases = new float[13];
        // Phases are in cycles, not radians, since they are added inside the multiplication by
        // Tau. Index 0 stays unused so that the index equals the harmonic number, 1 to 12. Without
        // these offsets the harmonics would all start from zero together.
        for (int h = 1; h < phases.Length; h++) phases[h] = rng.Unit();
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double s = 0;
            for (int h = 1; h < phases.Length; h++)
                s += Math.Sin(Math.Tau * (100.0 * h * t + phases[h])) / Math.Pow(h, 1.3);
            s += 0.5 * Math.Sin(Math.Tau * 50.0 * t);
            // The two pulses swing the loudness between 0.6 and 1.4, so the factor never turns
            // negative and flips the wave.
            double firing = 1.0 + 0.3 * Math.Sin(Math.Tau * 25.0 * t) + 0.1 * Math.Sin(Math.Tau * 12.0 * t);
            buf[i] = (float)(s * firing);
        }
        // a steady-state low-pass: run twice around the loop so the filter state at the seam matches
        var lp = new OnePole(900f, rate);
        // The first pass only charges the filter and drops its output, leaving the buffer as it
        // was. Storing in both passes would filter the sound twice; a single pass would start the
        // loop from a state that does not follow from its end.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                float y = lp.Low(buf[i]);
                if (pass == 1) buf[i] = y;
            }
        return buf;
    }

    /// <summary>Tyre squeal: band-limited noise with a wavering tone, cross-faded into a loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] DriftScreech(int rate)
    {
        // The noise is rendered 1.2 s long: one second for the loop and 0.2 s of surplus for the
        // cross-fade. Noise does not repeat by itself, so it needs this overlap.
        int loop = rate, fade = rate / 5;
        var buf = new float[loop + fade];
        var rng = Rng.For("drift_screech");
        Voices.Noise(buf, rate, 0, (float)buf.Length / rate, ref rng, _ => 0.9f, _ => 4200f, _ => 1300f, softEdges: false);
        var loopBuf = Dsp.CrossfadeLoop(buf, loop);
        // The tone is added after the cross-fade because it already repeats exactly and needs no
        // blending.
        for (int i = 0; i < loop; i++)
        {
            double t = (double)i / rate;
            // integer rates keep the tone periodic over the one-second loop
            double phase = 1450.0 * t + (35.0 / 7.0) * Math.Sin(Math.Tau * 7.0 * t) / Math.Tau;
            double amp = 0.35 + 0.1 * Math.Sin(Math.Tau * 3.0 * t);
            loopBuf[i] += (float)(amp * (Math.Sin(Math.Tau * phase) + 0.3 * Math.Sin(Math.Tau * 2 * phase)));
        }
        return loopBuf;
    }

    /// <summary>The slot reel's spin: a loop of four soft ticks.</summary>
    public static float[] SlotSpin(int rate)
    {
        var buf = Buffer(0.4, rate);
        // The four ticks start at 0, 0.1, 0.2 and 0.3 s of a 0.4 s loop, so the spacing stays even
        // across the seam. The count must stay even too, or two strong ticks would meet there.
        for (int k = 0; k < 4; k++) Voices.Tick(buf, rate, At(k * 0.1, rate), k % 2 == 0 ? 0.9f : 0.7f, k % 2 == 0 ? 2100f : 1800f);
        return buf;
    }

    // ---------------------------------------------------------------- race

    public static float[] BoostWhoosh(int rate)
    {
        const float len = 0.9f;
        var buf = Buffer(len, rate);
        var rng = Rng.For("boost_whoosh");
        // The second curve climbs from 300 to 5500 at x = 0.36 and is back at 300 by x = 0.71. Min
        // holds it there; without it the sine would go negative and the value would reach about
        // -4600 at x = 1.
        Voices.Noise(buf, rate, 0, len, ref rng,
            t => (t < 0.12f ? t / 0.12f : MathF.Exp(-(t - 0.12f) / 0.28f)) * 1.4f,
            x => 300f + 5200f * MathF.Sin(MathF.PI * MathF.Min(1f, x * 1.4f)),
            _ => 150f);
        Voices.Sweep(buf, rate, 0, Wave.Saw, 180f, 720f, 0.55f, new Adsr(0.08f, 0.2f, 0.4f, 0.2f), 0.18f, 2200f);
        return buf;
    }

    /// <summary>
    /// Layers a sine falling two octaves, a fast-dying noise burst and a brief, quiet square wave,
    /// all starting at sample 0 so they are heard as one blow.
    /// </summary>
    public static float[] Hit(int rate)
    {
        var buf = Buffer(0.4, rate);
        var rng = Rng.For("hit");
        Voices.Sweep(buf, rate, 0, Wave.Sine, 220f, 55f, 0.3f, new Adsr(0.002f, 0.12f, 0.2f, 0.12f), 0.9f);
        Voices.Noise(buf, rate, 0, 0.25f, ref rng, t => MathF.Exp(-t / 0.04f) * 0.9f, x => 2500f - 2000f * x, _ => 120f);
        Voices.Sweep(buf, rate, 0, Wave.Square, 140f, 90f, 0.12f, Adsr.Pluck(0.06f, 0.04f), 0.15f, 1500f);
        return buf;
    }

    /// <summary>A kart's body knocking into something: a low thud with a short rattle of plastic.</summary>
    public static float[] KartBump(int rate)
    {
        var buf = Buffer(0.35, rate);
        var rng = Rng.For("kart_bump");
        Voices.Sweep(buf, rate, 0, Wave.Sine, 130f, 45f, 0.22f, new Adsr(0.001f, 0.09f, 0.15f, 0.1f), 1f);
        Voices.Noise(buf, rate, 0, 0.18f, ref rng, t => MathF.Exp(-t / 0.025f) * 0.7f, x => 1400f - 900f * x, _ => 200f);
        Voices.Tom(buf, rate, At(0.012, rate), 0.35f, 95f);
        return buf;
    }

    public static float[] Explosion(int rate)
    {
        const float len = 1.4f;
        var buf = Buffer(len, rate);
        var rng = Rng.For("explosion");
        // The second curve falls exponentially, from 3620 at x = 0 to 330 at x = 1, with the added
        // 120 as its floor.
        Voices.Noise(buf, rate, 0, len, ref rng,
            t => (t < 0.006f ? t / 0.006f : MathF.Exp(-(t - 0.006f) / 0.35f)) * 1.6f,
            x => 3500f * MathF.Pow(0.06f, x) + 120f,
            _ => 30f);
        Voices.Sweep(buf, rate, 0, Wave.Sine, 75f, 28f, 0.9f, new Adsr(0.004f, 0.3f, 0.3f, 0.5f), 0.8f);
        // a crackle of small bursts in the tail
        for (int k = 0; k < 10; k++)
        {
            // Positions are drawn from the generator the main noise has already used, so changing
            // that noise can move the crackles. With draws from 0 to 1, bursts start between 0.1
            // and 0.9 s, and the factor 1 - at makes later ones quieter, from 0.9 down to 0.1.
            float at = 0.1f + rng.Unit() * 0.8f;
            Voices.Noise(buf, rate, At(at, rate), 0.05f, ref rng, t => MathF.Exp(-t / 0.01f) * 0.3f * (1f - at), _ => 4000f, _ => 800f);
        }
        return buf;
    }

    public static float[] FireworkLaunch(int rate)
    {
        const float len = 1.0f;
        var buf = Buffer(len, rate);
        var rng = Rng.For("firework_launch");
        Voices.Sweep(buf, rate, 0, Wave.Sine, 500f, 2400f, 0.6f, new Adsr(0.03f, 0.3f, 0.6f, 0.2f), 0.35f);
        Voices.Noise(buf, rate, 0, 0.6f, ref rng, t => 0.35f * (t < 0.05f ? t / 0.05f : MathF.Exp(-(t - 0.05f) / 0.3f)), _ => 6000f, _ => 2000f);
        // The burst starts 0.02 s after the 0.6 s whistle and ends at 0.97 s, just inside the
        // one-second buffer.
        Voices.Noise(buf, rate, At(0.62, rate), 0.35f, ref rng, t => (t < 0.002f ? t / 0.002f : MathF.Exp(-t / 0.06f)) * 1.2f, x => 3000f - 2000f * x, _ => 150f);
        return buf;
    }

    public static float[] Freeze(int rate)
    {
        const float len = 1.1f;
        var buf = Buffer(len, rate);
        var rng = Rng.For("freeze");
        float[] notes = { 96, 100, 103, 107 }; // C7 E7 G7 B7
        // The table is played an octave below its written notes: 96 becomes 84. The chimes start
        // 0.05 s apart and overlap, the last ending at 1.05 s of 1.1.
        for (int k = 0; k < notes.Length; k++) Chime(buf, rate, At(k * 0.05, rate), Midi(notes[k] - 12), 0.9f, 0.28f);
        Voices.Noise(buf, rate, 0, 0.9f, ref rng, t => 0.35f * MathF.Exp(-t / 0.3f) * (0.6f + 0.4f * MathF.Sin(MathF.Tau * 14f * t)), x => 9000f - 5000f * x, _ => 3000f);
        Voices.Sweep(buf, rate, 0, Wave.Triangle, 1400f, 700f, 0.8f, new Adsr(0.01f, 0.3f, 0.3f, 0.3f), 0.12f);
        // Echo comes last so that it repeats the whole mix, not just the chimes.
        Dsp.Echo(buf, rate, 0.09f, 0.35f, 0.35f, 6000f);
        return buf;
    }

    public static float[] Shield(int rate)
    {
        const float len = 0.9f;
        var buf = Buffer(len, rate);
        var env = new Adsr(0.08f, 0.3f, 0.5f, 0.3f);
        // The two saws are slightly detuned and beat against each other, at 1.5 Hz when they start
        // (220 against 221.5) and 3 Hz when they end (440 against 443). Giving both the same pitch
        // would lose that shimmer.
        Voices.Sweep(buf, rate, 0, Wave.Saw, 220f, 440f, len, env, 0.3f, 1800f);
        Voices.Sweep(buf, rate, 0, Wave.Saw, 221.5f, 443f, len, env, 0.3f, 1800f);
        Voices.Sweep(buf, rate, 0, Wave.Sine, 880f, 1320f, len, env, 0.25f);
        return buf;
    }

    public static float[] Splash(int rate)
    {
        const float len = 1.0f;
        var buf = Buffer(len, rate);
        var rng = Rng.For("splash");
        Voices.Noise(buf, rate, 0, 0.8f, ref rng, t => (t < 0.01f ? t / 0.01f : MathF.Exp(-(t - 0.01f) / 0.18f)) * 1.3f, x => 2200f - 1500f * x, _ => 200f);
        for (int k = 0; k < 9; k++)
        {
            // Each droplet draws its time first and its pitch second; swapping the two lines
            // changes the sound. A droplet rises to 2.2 times its starting pitch, for example 400
            // to 880 Hz, and later ones are quieter.
            float at = 0.05f + rng.Unit() * 0.6f;
            float f = 400f + rng.Unit() * 500f;
            Voices.Sweep(buf, rate, At(at, rate), Wave.Sine, f, f * 2.2f, 0.06f, new Adsr(0.004f, 0.03f, 0.3f, 0.02f), 0.25f * (1f - at));
        }
        return buf;
    }

    public static float[] TimeGate(int rate)
    {
        const float len = 0.8f;
        var buf = Buffer(len, rate);
        var rng = Rng.For("time_gate");
        Voices.Noise(buf, rate, 0, 0.35f, ref rng, t => (t < 0.05f ? t / 0.05f : MathF.Exp(-(t - 0.05f) / 0.08f)) * 0.7f, x => 1500f + 4000f * x, _ => 400f);
        // The second chime is seven semitones above the first and enters while it still rings.
        Chime(buf, rate, At(0.04, rate), Midi(81), 0.5f, 0.45f);
        Chime(buf, rate, At(0.12, rate), Midi(88), 0.6f, 0.45f);
        return buf;
    }

    // ---------------------------------------------------------------- pickups

    public static float[] Coin(int rate)
    {
        var buf = Buffer(0.5, rate);
        var ins = new Instrument { Wave = Wave.Square, Wave2 = Wave.Sine, Mix2 = 0.5f, Env = new(0.002f, 0.3f, 0f, 0.05f), Cutoff = 6000f };
        // The with expression makes a changed copy, so the short envelope applies to this note
        // alone and the next one still gets the long decay set above. The second note starts at
        // 0.07 s, exactly where this one's length ends.
        Voices.Note(buf, rate, 0, 83, 0.07f, 0.55f, ins with { Env = new(0.002f, 0.06f, 0.8f, 0.02f) }); // B5
        Voices.Note(buf, rate, At(0.07, rate), 88, 0.32f, 0.55f, ins);                                    // E6
        return buf;
    }

    public static float[] Gem(int rate)
    {
        var buf = Buffer(0.9, rate);
        float[] notes = { 84, 88, 91, 96 };
        // The last chime ends at 0.165 + 0.55 = 0.715 s, which leaves almost 0.2 s of the buffer
        // for the echo to die away.
        for (int k = 0; k < notes.Length; k++) Chime(buf, rate, At(k * 0.055, rate), Midi(notes[k]), 0.55f, 0.4f);
        Dsp.Echo(buf, rate, 0.11f, 0.3f, 0.3f, 7000f);
        return buf;
    }

    public static float[] PowerUp(int rate)
    {
        var buf = Buffer(0.65, rate);
        var ins = new Instrument { Wave = Wave.Square, Env = new(0.003f, 0.08f, 0.5f, 0.05f), Cutoff = 3500f, CutoffEnv = 3000f, CutoffDecay = 0.05f };
        float[] notes = { 67, 71, 74, 79, 83 };
        for (int k = 0; k < notes.Length; k++) Voices.Note(buf, rate, At(k * 0.06, rate), notes[k], 0.05f, 0.5f, ins);
        // The sweep starts at 0.3 s, where a sixth note would have fallen, so it carries on the
        // run without a break.
        Voices.Sweep(buf, rate, At(0.3, rate), Wave.Triangle, 800f, 1600f, 0.3f, new Adsr(0.01f, 0.1f, 0.6f, 0.15f), 0.3f);
        return buf;
    }

    public static float[] MysteryBox(int rate)
    {
        var buf = Buffer(0.8, rate);
        var ins = new Instrument { Wave = Wave.Triangle, Wave2 = Wave.Square, Mix2 = 0.2f, Env = new(0.003f, 0.05f, 0.6f, 0.03f), Cutoff = 4000f };
        // Read as pairs: the second note of each is seven semitones above the first, and the pairs
        // themselves climb 72, 74, 76, 79.
        float[] notes = { 72, 79, 74, 81, 76, 83, 79, 86 }; // a rolling, rising question
        for (int k = 0; k < notes.Length; k++) Voices.Note(buf, rate, At(k * 0.05, rate), notes[k], 0.04f, 0.45f, ins);
        Chime(buf, rate, At(0.42, rate), Midi(91), 0.35f, 0.35f);
        return buf;
    }

    /// <summary>A wooden creak as the lid lifts, a thump, then a shower of coin chimes.</summary>
    public static float[] TreasureChest(int rate)
    {
        var buf = Buffer(1.1, rate);
        int len = Dsp.Samples(0.28, rate);
        // Phase in cycles, summed sample by sample. The pitch changes all the time, so multiplying
        // the current pitch by t would give wrong jumps in phase; adding f / rate keeps the wave
        // continuous.
        float p = 0f;
        for (int n = 0; n < len; n++)
        {
            float t = (float)n / rate;
            // The pitch climbs from 140 to 230 Hz over the creak, with a wobble of 25 Hz either
            // way.
            float f = 140f + 90f * t / 0.28f + 25f * MathF.Sin(MathF.Tau * 31f * t);
            p += f / rate;
            // A 20 ms fade in, multiplied by a straight fall that reaches zero at 0.28 s. The 0.28
            // here, in the pitch and in len must change together.
            float a = (t < 0.02f ? t / 0.02f : 1f) * (1f - t / 0.28f) * 0.4f;
            float saw = 2f * (p - MathF.Floor(p)) - 1f;
            buf[n] += saw * a * (0.6f + 0.4f * MathF.Sin(MathF.Tau * 17f * t));
        }
        var rng = Rng.For("treasure_chest");
        Voices.Noise(buf, rate, At(0.27, rate), 0.12f, ref rng, t => MathF.Exp(-t * 5f) * 0.6f, _ => 700f, _ => 80f);
        float[] notes = { 84, 88, 91, 89, 93, 96, 100 };
        for (int k = 0; k < notes.Length; k++) Chime(buf, rate, At(0.32 + k * 0.06, rate), Midi(notes[k]), 0.45f, 0.3f);
        Dsp.Echo(buf, rate, 0.09f, 0.25f, 0.3f, 7000f);
        return buf;
    }

    /// <summary>A soft bite, then a rising whoosh of the boost it gives.</summary>
    public static float[] Ladoo(int rate)
    {
        var buf = Buffer(0.7, rate);
        var rng = Rng.For("ladoo");
        Voices.Noise(buf, rate, 0, 0.09f, ref rng, t => (1f - t) * 0.7f, _ => 1800f, _ => 300f);
        var ins = new Instrument { Wave = Wave.Triangle, Env = new(0.003f, 0.05f, 0.5f, 0.04f), Cutoff = 3000f };
        Voices.Note(buf, rate, At(0.06, rate), 67, 0.06f, 0.45f, ins);
        Voices.Note(buf, rate, At(0.12, rate), 74, 0.08f, 0.45f, ins);
        Voices.Sweep(buf, rate, At(0.18, rate), Wave.Triangle, 400f, 1500f, 0.45f, new Adsr(0.02f, 0.1f, 0.6f, 0.2f), 0.35f);
        return buf;
    }

    public static float[] Spring(int rate)
    {
        var buf = Buffer(0.6, rate);
        int len = buf.Length;
        float p = 0f;
        for (int n = 0; n < len; n++)
        {
            float t = (float)n / rate;
            // The wobble of 140 Hz dies away while the centre climbs steadily, from 260 Hz to 380
            // Hz at 0.6 s. As the pitch moves, the phase is accumulated as in TreasureChest.
            float f = 260f + 140f * MathF.Sin(MathF.Tau * 11f * t) * MathF.Exp(-t / 0.25f) + 200f * t;
            p += f / rate;
            float a = (t < 0.004f ? t / 0.004f : 1f) * MathF.Exp(-t / 0.22f);
            // Assigns instead of adding, so any further layer has to be mixed in after this loop.
            // The quieter triangle runs an octave up, its doubled phase wrapped to the range 0 to
            // 1.
            buf[n] = MathF.Sin(MathF.Tau * p) * a * 0.7f + Osc.Triangle(p * 2f - MathF.Floor(p * 2f)) * a * 0.2f;
        }
        return buf;
    }

    // ---------------------------------------------------------------- interface

    public static float[] CountdownBeep(int rate)
    {
        var buf = Buffer(0.22, rate);
        Voices.Note(buf, rate, 0, 81, 0.15f, 0.6f, new Instrument { Wave = Wave.Square, Wave2 = Wave.Sine, Mix2 = 0.5f, Env = new(0.003f, 0.05f, 0.8f, 0.05f), Cutoff = 3000f });
        return buf;
    }

    /// <summary>The whole start: three beeps 1.5 s apart and the higher "go" beep 1.5 s after the last one.</summary>
    public static float[] CountdownSequence(int rate)
    {
        var beep = CountdownBeep(rate);
        var go = GoBeep(rate);
        // 4.5 s is the start of the "go" beep and 0.7 s the length of GoBeep's buffer. If GoBeep
        // grows, this must grow too, or the copy loop below cuts its end.
        var buf = Buffer(4.5 + 0.7, rate);
        for (int k = 0; k < 3; k++)
        {
            int at = At(k * 1.5, rate);
            for (int i = 0; i < beep.Length && at + i < buf.Length; i++) buf[at + i] += beep[i];
        }
        int goAt = At(4.5, rate);
        // The factor 1.1 lifts "go" relative to the three beeps; the clip's final level is set
        // later by its peak.
        for (int i = 0; i < go.Length && goAt + i < buf.Length; i++) buf[goAt + i] += go[i] * 1.1f;
        return buf;
    }

    public static float[] GoBeep(int rate)
    {
        var buf = Buffer(0.7, rate);
        var ins = new Instrument { Wave = Wave.Square, Wave2 = Wave.Sine, Mix2 = 0.5f, Env = new(0.003f, 0.1f, 0.75f, 0.2f), Cutoff = 4000f, Vibrato = 0.1f, VibratoDelay = 0.1f };
        // Two notes an octave apart; the lower, quieter one has the pitch of CountdownBeep, which
        // ties the two sounds together.
        Voices.Note(buf, rate, 0, 93, 0.45f, 0.5f, ins);
        Voices.Note(buf, rate, 0, 81, 0.45f, 0.3f, ins);
        return buf;
    }

    public static float[] ButtonClick(int rate)
    {
        var buf = Buffer(0.06, rate);
        var rng = Rng.For("button_click");
        Voices.Noise(buf, rate, 0, 0.01f, ref rng, t => MathF.Exp(-t / 0.002f) * 0.5f, _ => 6000f, _ => 1500f);
        Voices.Sweep(buf, rate, 0, Wave.Sine, 1500f, 1100f, 0.05f, new Adsr(0.001f, 0.02f, 0.2f, 0.02f), 0.6f);
        return buf;
    }

    public static float[] SlotStop(int rate)
    {
        var buf = Buffer(0.5, rate);
        Voices.Tick(buf, rate, 0, 0.8f, 1200f);
        // Both chimes start together 30 ms after the tick, so the click is heard first and the
        // chord rings out of it.
        Chime(buf, rate, At(0.03, rate), Midi(84), 0.45f, 0.45f);
        Chime(buf, rate, At(0.03, rate), Midi(91), 0.45f, 0.25f);
        return buf;
    }

    public static float[] Refused(int rate)
    {
        var buf = Buffer(0.42, rate);
        var ins = new Instrument { Wave = Wave.Square, Wave2 = Wave.Saw, Mix2 = 0.5f, Interval2 = 0.3f, Env = new(0.004f, 0.05f, 0.8f, 0.04f), Cutoff = 1400f };
        // The second buzz is five semitones lower. It starts 0.06 s after the first one's length
        // ends, which keeps them apart as two separate refusals.
        Voices.Note(buf, rate, 0, 52, 0.12f, 0.6f, ins);
        Voices.Note(buf, rate, At(0.18, rate), 47, 0.16f, 0.6f, ins);
        return buf;
    }

    public static float[] Star(int rate)
    {
        var buf = Buffer(1.0, rate);
        // Each higher chime enters 0.06 s later, softer and shorter. All have ended by 0.8 s,
        // leaving 0.2 s for the echo.
        Chime(buf, rate, 0, Midi(88), 0.8f, 0.45f);
        Chime(buf, rate, At(0.06, rate), Midi(95), 0.7f, 0.3f);
        Chime(buf, rate, At(0.12, rate), Midi(100), 0.6f, 0.2f);
        Dsp.Echo(buf, rate, 0.12f, 0.3f, 0.3f, 7000f);
        return buf;
    }

    public static float[] WinJingle(int rate)
    {
        var buf = Buffer(2.0, rate);
        var lead = new Instrument { Wave = Wave.Square, Wave2 = Wave.Triangle, Mix2 = 0.5f, Env = new(0.004f, 0.12f, 0.6f, 0.12f), Cutoff = 3500f, Vibrato = 0.15f };
        (float at, float midi, float len)[] tune = { (0, 72, 0.11f), (0.12f, 76, 0.11f), (0.24f, 79, 0.11f), (0.36f, 84, 0.22f), (0.6f, 79, 0.11f), (0.72f, 84, 0.8f) };
        foreach (var (at, m, l) in tune) Voices.Note(buf, rate, At(at, rate), m, l, 0.45f, lead);
        var pad = new Instrument { Wave = Wave.Saw, Wave2 = Wave.Saw, Mix2 = 0.5f, Interval2 = 0.1f, Env = new(0.05f, 0.3f, 0.6f, 0.4f), Cutoff = 2000f };
        // The pad chord, the kick, the last hat and the tune's long final note all start at 0.72
        // s. Moving the tune's ending means moving all four.
        foreach (var m in new[] { 60f, 64f, 67f }) Voices.Note(buf, rate, At(0.72, rate), m, 0.8f, 0.18f, pad);
        var rng = Rng.For("win_jingle");
        foreach (var at in new[] { 0.0, 0.24, 0.36, 0.72 }) Voices.Hat(buf, rate, At(at, rate), 0.15f, 0.06f, ref rng);
        Voices.Kick(buf, rate, At(0.72, rate), 0.5f);
        Dsp.Echo(buf, rate, 0.18f, 0.25f, 0.2f);
        return buf;
    }

    public static float[] LoseJingle(int rate)
    {
        var buf = Buffer(1.9, rate);
        var ins = new Instrument { Wave = Wave.Triangle, Wave2 = Wave.Square, Mix2 = 0.35f, Env = new(0.01f, 0.15f, 0.7f, 0.15f), Cutoff = 2000f };
        (float at, float midi, float len)[] tune = { (0, 67, 0.25f), (0.3f, 66, 0.25f), (0.6f, 65, 0.25f), (0.9f, 64, 0.75f) };
        // The tune steps down a semitone at a time. Only the last note is longer than 0.5 s, so it
        // alone gets the vibrato copy of the instrument.
        foreach (var (at, m, l) in tune)
            Voices.Note(buf, rate, At(at, rate), m, l, 0.5f, l > 0.5f ? ins with { Vibrato = 0.5f, VibratoRate = 6f, VibratoDelay = 0.1f } : ins);
        // A plain bass note an octave below the final melody note, with the same start and length.
        Voices.Note(buf, rate, At(0.9, rate), 52, 0.75f, 0.3f, ins);
        return buf;
    }
}
