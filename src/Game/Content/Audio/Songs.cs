/*
 * Turns a Song into a loop of mono samples. Render first has Melody write the tune as scale
 * degrees, with Fit pulling notes towards the chords, and then renders the parts in parallel
 * through Voices, each into its own buffer. At maps bar and sixteenth to a sample position, and
 * Midi maps degrees to pitches. After all parts finish, they are mixed with the song's gains and
 * the tail is wrapped onto the start. Random draws come from generators seeded with the song's
 * name, so adding, removing or reordering a draw changes the music.
 */
namespace Project.Content.Audio;

/// <summary>
/// Selects the bass figure, drum rows, rhythm choice, and pad and arpeggio style. Bounce is served
/// by the default arms of BassFigure and DrumRows, so a new value would take its patterns unless
/// given arms of its own.
/// </summary>
internal enum Groove { Menu, Drive, Boss, Rush, Bounce }

/// <summary>What makes one music loop: tempo, key, one chord per bar, the groove and the instruments.</summary>
internal sealed record Song(
    string Name, float Bpm, int Root, bool Minor, int[] Chords, Groove Groove,
    Instrument Lead, Instrument Bass, Instrument Pad, Instrument? Arp,
    float Swing = 0f, float EchoBeats = 0.75f, float LeadGain = 0.22f, float PadGain = 0.09f, float BassGain = 0.3f,
    float DrumGain = 0.5f, float ArpGain = 0.07f);

/// <summary>
/// Writes and renders a loop: a melody built from repeated two-bar motifs fitted to the chords, a bass line,
/// pads, an optional arpeggio and drums. Everything is derived from the song's name, so renders repeat exactly.
/// </summary>
internal static class Composer
{
    /// <summary>
    /// Semitones above the root for the seven degrees; Midi relies on there being exactly seven.
    /// </summary>
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] NaturalMinor = { 0, 2, 3, 5, 7, 8, 10 };

    // one-bar rhythms in eighths: (start, length)
    private static readonly (int s, int l)[][] Rhythms =
    {
        new[] { (0, 2), (2, 1), (3, 1), (4, 2), (6, 2) },
        new[] { (0, 3), (3, 1), (4, 4) },
        new[] { (0, 1), (1, 1), (2, 2), (4, 1), (5, 1), (6, 2) },
        new[] { (0, 2), (2, 2), (4, 3) },
        new[] { (0, 4), (4, 2), (6, 2) },
        new[] { (1, 1), (2, 1), (3, 1), (4, 2), (6, 1), (7, 1) },
        new[] { (0, 1), (1, 1), (2, 1), (3, 1), (4, 2), (6, 2) },
    };
    /// <summary>
    /// Six of the bar's eight eighths, leaving a gap before the loop starts again.
    /// </summary>
    private static readonly (int s, int l)[] Cadence = { (0, 6) };

    // bass figures in sixteenths: (start, length, chord tone: 0 root, 1 fifth, 2 octave, 3 third)
    private static (int s, int l, int tone)[] BassFigure(Groove g) => g switch
    {
        Groove.Menu => new[] { (0, 6, 0), (6, 2, 0), (8, 6, 1), (14, 2, 2) },
        Groove.Drive => new[] { (0, 2, 0), (2, 2, 0), (4, 2, 2), (6, 2, 0), (8, 2, 1), (10, 2, 0), (12, 2, 2), (14, 2, 1) },
        Groove.Boss => new[] { (0, 3, 0), (3, 3, 0), (6, 2, 0), (8, 3, 0), (11, 3, 1), (14, 2, 2) },
        Groove.Rush => new[] { (0, 2, 0), (2, 2, 2), (4, 2, 0), (6, 2, 2), (8, 2, 0), (10, 2, 2), (12, 2, 0), (14, 2, 2) },
        _ => new[] { (0, 4, 0), (6, 2, 1), (8, 4, 0), (12, 2, 3), (14, 2, 1) },
    };

    // drum rows, sixteen steps a bar
    private static (string kick, string snare, string hat) DrumRows(Groove g) => g switch
    {
        Groove.Menu => ("x.......x.x.....", "....x.......x...", "x.x.x.x.x.x.x.x."),
        Groove.Drive => ("x...x...x...x...", "....x.......x...", "x.x.x.x.x.x.x.x."),
        Groove.Boss => ("x..x..x...x..x..", "....x.......x...", "xxxxxxxxxxxxxxxx"),
        Groove.Rush => ("x...x...x...x...", "....x.......x...", "xxxxxxxxxxxxxxxx"),
        _ => ("x.....x.x.....x.", "....x.......x...", "xxxxxxxxxxxxxxxx"),
    };

    /// <summary>
    /// Needs a tempo above zero. At 144 beats per minute a sixteenth lasts about 0.104 s, and 16
    /// bars last about 26.7 s.
    /// </summary>
    public static float[] Render(Song song, int rate)
    {
        int bars = song.Chords.Length;
        double beat = 60.0 / song.Bpm;
        double step16 = beat / 4;
        int loop = Dsp.Samples(bars * 4 * beat, rate);
        int total = loop + Dsp.Samples(4.0, rate); // tails (releases, echoes) fold back onto the start
        var scale = song.Minor ? NaturalMinor : Major;
        var rng = Rng.For(song.Name);

        // Positions are computed from the start of the song, not added up bar by bar, so rounding
        // to samples does not accumulate.
        int At(int bar, double sixteenth)
        {
            double s = sixteenth;
            // Only whole, odd sixteenths swing: with 0.3, step 3 moves to 3.3 while step 2 stays
            // on the grid.
            if (song.Swing > 0 && ((int)Math.Floor(s)) % 2 == 1 && s == Math.Floor(s)) s += song.Swing;
            return Dsp.Samples((bar * 16 + s) * step16, rate);
        }
        float Midi(int degree, int octaveBase)
        {
            // Floor, unlike integer division, also handles degrees below the root: -1 becomes
            // octave -1, degree 6, which in major is one semitone under the base.
            int oct = (int)Math.Floor(degree / 7.0);
            int d = degree - oct * 7;
            return octaveBase + 12 * oct + scale[d];
        }

        // Written before the parallel work starts: the draws must happen in a fixed order, and
        // RenderLead reads the finished list.
        var melody = Melody(song, ref rng);
        var lead = new float[total];
        var bass = new float[total];
        var pad = new float[total];
        var arp = new float[total];
        var drums = new float[total];
        var pad2 = new float[total];
        // the parts are independent, so they render side by side
        Parallel.Invoke(
            () => RenderLead(lead),
            () => RenderBass(bass),
            () => RenderPads(pad, 0),
            () => RenderPads(pad2, 1),
            () => RenderArp(arp),
            () => RenderDrums(drums));
        // Invoke returns only when all parts are done, so both pad buffers are complete here.
        for (int i = 0; i < total; i++) pad[i] += pad2[i];

        void RenderLead(float[] lead)
        {
            foreach (var (bar, s8, l8, deg) in melody)
            {
                // Melody lengths are in eighths, hence the doubling; the 0.9 leaves a small gap
                // before the next note.
                float gate = (float)(l8 * 2 * step16 * 0.9);
                float vel = s8 % 4 == 0 ? 1f : 0.82f;
                Voices.Note(lead, rate, At(bar, s8 * 2), Midi(deg, song.Root + 12), gate, vel, song.Lead);
            }
            // Runs after the notes, so that the echo covers the whole line.
            Dsp.Echo(lead, rate, (float)(song.EchoBeats * beat), 0.32f, 0.3f);
        }

        void RenderBass(float[] bass)
        {
            for (int bar = 0; bar < bars; bar++)
            {
                int c = song.Chords[bar];
                foreach (var (s, l, tone) in BassFigure(song.Groove))
                {
                    // Counted in scale degrees, so the scale decides whether a third is major or
                    // minor: on chord 5 the fifth is degree 9.
                    int deg = tone switch { 1 => c + 4, 2 => c + 7, 3 => c + 2, _ => c };
                    Voices.Note(bass, rate, At(bar, s), Midi(deg, song.Root - 12), (float)(l * step16 * 0.85), s % 4 == 0 ? 1f : 0.85f, song.Bass);
                }
            }
        }

        // even and odd bars go to separate buffers: a pad's release only reaches into the next bar
        void RenderPads(float[] pad, int parity)
        {
            for (int bar = parity; bar < bars; bar += 2)
            {
                int c = song.Chords[bar];
                // Notes ten or more semitones above the root drop an octave, which keeps the
                // chords close together. In major, chord 5 gives 9, 12 and 16, which become 9, 0
                // and 4.
                var triad = new[] { c, c + 2, c + 4 }.Select(d => Midi(d, song.Root)).Select(m => m >= song.Root + 10 ? m - 12 : m).ToArray();
                if (song.Groove is Groove.Rush or Groove.Bounce)
                {
                    var stab = song.Pad with { Env = Adsr.Pluck(0.18f, 0.06f) };
                    // Stabs fall on sixteenths 2, 6, 10 and 14, halfway between the beats, an
                    // octave above the held pads.
                    for (int q = 0; q < 4; q++)
                        foreach (var m in triad)
                            Voices.Note(pad, rate, At(bar, q * 4 + 2), m + 12, (float)(step16 * 1.5), 0.9f, stab);
                }
                else
                {
                    foreach (var m in triad) Voices.Note(pad, rate, At(bar, 0), m, (float)(16 * step16 * 0.97), 1f, song.Pad);
                }
            }
        }

        void RenderArp(float[] arp)
        {
            // Without an arpeggio the buffer stays at zero, so the mix needs no special case.
            if (song.Arp is not { } arpIns) return;
            for (int bar = 0; bar < bars; bar++)
            {
                if (song.Groove == Groove.Menu && bar < 8) continue;
                int c = song.Chords[bar];
                int every = song.Groove == Groove.Rush ? 1 : 2;
                // Up the chord and back down. The counter restarts in each bar; eight notes play
                // all six tones and then the first two again.
                var tones = new[] { c, c + 2, c + 4, c + 7, c + 4, c + 2 };
                for (int s = 0, k = 0; s < 16; s += every, k++)
                    Voices.Note(arp, rate, At(bar, s), Midi(tones[k % tones.Length], song.Root + 12), (float)(every * step16 * 0.6), s % 4 == 0 ? 1f : 0.7f, arpIns);
            }
            Dsp.Echo(arp, rate, (float)(beat * 0.5), 0.25f, 0.25f);
        }

        void RenderDrums(float[] drums)
        {
            // The drums run beside the other parts, so they have a generator of their own; its
            // draws follow the order of the hits below.
            var noise = Rng.For(song.Name, 1);
            var (kick, snare, hat) = DrumRows(song.Groove);
            for (int bar = 0; bar < bars; bar++)
            {
                bool fill = bar % 8 == 7;
                for (int s = 0; s < 16; s++)
                {
                    int at = At(bar, s);
                    if (kick[s] == 'x') Voices.Kick(drums, rate, at, 1f);
                    // Every eighth bar ends in a snare roll on its last four steps, except in the
                    // Menu groove.
                    bool roll = fill && s >= 12 && song.Groove != Groove.Menu;
                    if (snare[s] == 'x' || roll)
                    {
                        // The roll grows from 0.45 through 0.57 and 0.69 to 0.81, and overrides
                        // the usual 0.75 on step 12.
                        float v = roll ? 0.45f + 0.12f * (s - 12) : 0.75f;
                        if (song.Groove == Groove.Menu) Voices.Clap(drums, rate, at, 0.45f, ref noise);
                        else Voices.Snare(drums, rate, at, v, ref noise);
                    }
                    if (fill && song.Groove == Groove.Boss && s is 8 or 10)
                        Voices.Tom(drums, rate, at, 0.6f, s == 8 ? 140f : 105f);
                    if (hat[s] == 'x')
                    {
                        // The stress lies on the off-beat eighths: steps 2, 6, 10 and 14.
                        float accent = s % 4 == 2 ? 1f : 0.55f;
                        switch (song.Groove)
                        {
                            case Groove.Rush:
                                Voices.Tick(drums, rate, at, 0.16f * accent, s % 2 == 0 ? 1900f : 1500f);
                                break;
                            case Groove.Bounce:
                                Voices.Shaker(drums, rate, at, 0.22f * accent, ref noise);
                                break;
                            default:
                                Voices.Hat(drums, rate, at, (song.Groove == Groove.Menu ? 0.12f : 0.18f) * accent, s % 4 == 2 ? 0.05f : 0.025f, ref noise);
                                break;
                        }
                    }
                }
            }
        }

        // mixed into the lead's buffer (each sample is read before it is written): one song-long buffer fewer
        var mix = lead;
        // Gains are applied after the echoes, so the repeats scale with their part.
        for (int i = 0; i < total; i++)
            mix[i] = lead[i] * song.LeadGain + pad[i] * song.PadGain + bass[i] * song.BassGain + drums[i] * song.DrumGain + arp[i] * song.ArpGain;
        return Dsp.WrapTail(mix, loop);
    }

    /// <summary>Eight two-bar phrases: motifs repeat (a b a c / d b a cadence) and are fitted to each bar's chord.</summary>
    private static List<(int bar, int s8, int l8, int deg)> Melody(Song song, ref Rng rng)
    {
        bool busy = song.Groove is Groove.Rush or Groove.Drive or Groove.Boss;
        var motifs = new List<List<(int s8, int l8, int step)>>();
        for (int m = 0; m < 4; m++)
        {
            var notes = new List<(int, int, int)>();
            int dir = rng.Chance(0.5f) ? 1 : -1;
            for (int half = 0; half < 2; half++)
            {
                // Calmer grooves choose among the first five rhythms only, leaving out the one
                // that starts off the beat and the one with four running eighths.
                var rhythm = Rhythms[busy ? rng.Range(0, Rhythms.Length) : rng.Range(0, 5)];
                if (half == 1 && rng.Chance(0.4f)) rhythm = Rhythms[4];
                foreach (var (s, l) in rhythm)
                {
                    float r = rng.Unit();
                    // 12% repeat the note, 63% move one degree onwards, 17% move two, and 8% leap
                    // three back. The possible turn below affects only later notes.
                    int step = r < 0.12f ? 0 : r < 0.75f ? dir : r < 0.92f ? 2 * dir : -3 * dir;
                    if (rng.Chance(0.3f)) dir = -dir;
                    notes.Add((half * 8 + s, l, step));
                }
            }
            motifs.Add(notes);
        }
        // Motif numbers by phrase; -1 marks the cadence.
        var plan = new[] { 0, 1, 0, 2, 3, 1, 0, -1 };
        var result = new List<(int, int, int, int)>();
        // Carried from phrase to phrase: a repeated motif keeps its rhythm and steps but may land
        // on other pitches.
        int deg = 4;
        for (int phrase = 0; phrase < plan.Length && phrase * 2 < song.Chords.Length; phrase++)
        {
            int bar0 = phrase * 2;
            if (plan[phrase] < 0)
            {
                // cadence: a short lead-in, then the tonic held
                var lead = motifs[0].Where(n => n.s8 < 8).ToList();
                foreach (var (s8, l8, step) in lead)
                {
                    deg = Fit(deg + step, song.Chords[bar0], s8 % 4 == 0);
                    result.Add((bar0, s8, l8, deg));
                }
                // Goes to the nearer tonic: 4 rises to 7, while 3 falls to 0.
                deg = Math.Abs(deg - 7) < Math.Abs(deg) ? 7 : 0;
                foreach (var (s, l) in Cadence) result.Add((bar0 + 1, s, l, deg));
                continue;
            }
            foreach (var (s8, l8, step) in motifs[plan[phrase]])
            {
                int bar = bar0 + s8 / 8;
                // The Min covers an odd number of bars, where the last phrase would look one chord
                // too far.
                deg = Fit(deg + step, song.Chords[Math.Min(bar, song.Chords.Length - 1)], s8 % 4 == 0);
                result.Add((bar, s8 % 8, l8, deg));
            }
        }
        return result;
    }

    /// <summary>Keeps the line in range and puts strong beats on a tone of the chord.</summary>
    private static int Fit(int deg, int chord, bool strong)
    {
        while (deg > 10) deg -= 3;
        while (deg < -2) deg += 3;
        // Weak notes may lie outside the chord, as passing notes.
        if (!strong) return deg;
        int best = deg, bestDist = int.MaxValue;
        // Neighbouring chord tones are at most three degrees apart, so this span contains one. The
        // nearest is at most one degree away, so a strong note can end one degree outside the
        // range.
        for (int d = deg - 3; d <= deg + 3; d++)
        {
            // The second modulo keeps the remainder positive: degree -1 on chord 0 gives 6.
            int rel = ((d - chord) % 7 + 7) % 7;
            if (rel is not (0 or 2 or 4)) continue;
            // Doubling the distance leaves room for a tie-break downwards: degree 1 on chord 0
            // scores 2 for degree 0 and 3 for degree 2, so 0 wins.
            int dist = Math.Abs(d - deg) * 2 + (d > deg ? 1 : 0);
            if (dist < bestDist) { best = d; bestDist = dist; }
        }
        return best;
    }
}
