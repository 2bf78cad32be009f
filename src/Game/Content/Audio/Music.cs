/*
 * Holds the settings of the music loops as Song values, which Composer.Render turns into samples.
 * Each property builds a new Song when it is read, so a caller that needs one repeatedly should
 * keep it. Chords are zero-based scale degrees, one per bar; the sixteen here fill the eight
 * two-bar phrases of the melody plan. The name also seeds the random choices, so renaming a song
 * changes its melody and drum noise.
 */
namespace Project.Content.Audio;

/// <summary>The game's music loops: the menu and one loop per family of race modes.</summary>
internal static class Music
{
    /// <summary>
    /// Root 55 is a G, and 16 bars at 108 beats per minute last about 35.6 s. This groove holds the
    /// arpeggio back until the ninth bar and plays claps in place of snares.
    /// </summary>
    public static Song Menu => new(
        "menu_music", 108f, 55, false, new[] { 0, 4, 5, 3, 0, 4, 3, 4, 5, 3, 0, 4, 3, 4, 0, 0 }, Groove.Menu,
        Lead: new Instrument { Wave = Wave.Triangle, Wave2 = Wave.Square, Mix2 = 0.22f, Interval2 = 0.07f, Env = new(0.012f, 0.25f, 0.6f, 0.25f), Cutoff = 3200f, Vibrato = 0.15f },
        Bass: new Instrument { Wave = Wave.Triangle, Wave2 = Wave.Sine, Mix2 = 0.5f, Env = new(0.006f, 0.3f, 0.55f, 0.09f), Cutoff = 1100f },
        Pad: new Instrument { Wave = Wave.Saw, Wave2 = Wave.Saw, Mix2 = 0.5f, Interval2 = 0.12f, Env = new(0.35f, 0.6f, 0.7f, 0.7f), Cutoff = 1300f },
        Arp: new Instrument { Wave = Wave.Sine, Wave2 = Wave.Sine, Mix2 = 0.3f, Interval2 = 12f, Env = Adsr.Pluck(0.3f, 0.08f) },
        EchoBeats: 0.75f, LeadGain: 0.2f, PadGain: 0.07f, BassGain: 0.3f, DrumGain: 0.45f, ArpGain: 0.09f);

    /// <summary>
    /// The lead's second oscillator sits an octave up and slightly sharp. Its filter opens at 5400
    /// Hz (2400 + 3000) and closes towards 2400.
    /// </summary>
    public static Song Gameplay => new(
        "gameplay_music", 144f, 50, false, new[] { 0, 3, 5, 4, 0, 3, 5, 4, 3, 4, 2, 5, 1, 3, 4, 4 }, Groove.Drive,
        Lead: new Instrument { Wave = Wave.Square, Wave2 = Wave.Saw, Mix2 = 0.3f, Interval2 = 12.05f, Env = new(0.005f, 0.15f, 0.6f, 0.1f), Cutoff = 2400f, CutoffEnv = 3000f, CutoffDecay = 0.12f, Vibrato = 0.2f },
        Bass: new Instrument { Wave = Wave.Saw, Env = new(0.004f, 0.12f, 0.6f, 0.05f), Cutoff = 600f, CutoffEnv = 1600f, CutoffDecay = 0.07f },
        Pad: new Instrument { Wave = Wave.Saw, Wave2 = Wave.Square, Mix2 = 0.4f, Interval2 = 0.1f, Env = new(0.12f, 0.4f, 0.65f, 0.4f), Cutoff = 1800f },
        Arp: new Instrument { Wave = Wave.Pulse, Env = Adsr.Pluck(0.12f, 0.04f), Cutoff = 2500f },
        EchoBeats: 0.5f, LeadGain: 0.17f, PadGain: 0.06f, BassGain: 0.28f, DrumGain: 0.5f, ArpGain: 0.05f);

    /// <summary>
    /// The null Arp leaves that part silent. The bass adds an oscillator an octave below its
    /// written note.
    /// </summary>
    public static Song BossChallenge => new(
        "boss_challenge_music", 152f, 52, true, new[] { 0, 5, 2, 6, 0, 5, 3, 6, 5, 6, 0, 0, 5, 3, 6, 6 }, Groove.Boss,
        Lead: new Instrument { Wave = Wave.Saw, Wave2 = Wave.Saw, Mix2 = 0.5f, Interval2 = 0.1f, Env = new(0.006f, 0.2f, 0.65f, 0.12f), Cutoff = 2200f, CutoffEnv = 2500f, CutoffDecay = 0.15f, Vibrato = 0.25f },
        Bass: new Instrument { Wave = Wave.Square, Wave2 = Wave.Saw, Mix2 = 0.5f, Interval2 = -12f, Env = new(0.004f, 0.1f, 0.7f, 0.05f), Cutoff = 500f, CutoffEnv = 2000f, CutoffDecay = 0.06f },
        Pad: new Instrument { Wave = Wave.Saw, Wave2 = Wave.Saw, Mix2 = 0.5f, Interval2 = 0.15f, Env = new(0.2f, 0.5f, 0.7f, 0.5f), Cutoff = 1100f },
        Arp: null,
        EchoBeats: 0.75f, LeadGain: 0.16f, PadGain: 0.08f, BassGain: 0.3f, DrumGain: 0.55f);

    /// <summary>
    /// The Rush groove plays the pad as short stabs with an envelope of its own, so changing Env on
    /// this Pad has no effect; its waves and cutoff still count.
    /// </summary>
    public static Song ClockRush => new(
        "clock_rush_music", 170f, 57, false, new[] { 0, 0, 3, 4, 0, 0, 3, 4, 5, 3, 0, 4, 5, 3, 1, 4 }, Groove.Rush,
        Lead: new Instrument { Wave = Wave.Pulse, Env = new(0.004f, 0.1f, 0.55f, 0.08f), Cutoff = 3500f, CutoffEnv = 2500f, CutoffDecay = 0.1f },
        Bass: new Instrument { Wave = Wave.Saw, Env = new(0.003f, 0.08f, 0.5f, 0.04f), Cutoff = 700f, CutoffEnv = 1500f, CutoffDecay = 0.05f },
        Pad: new Instrument { Wave = Wave.Square, Wave2 = Wave.Saw, Mix2 = 0.5f, Interval2 = 0.08f, Env = new(0.004f, 0.2f, 0f, 0.06f), Cutoff = 2400f },
        Arp: new Instrument { Wave = Wave.Triangle, Env = Adsr.Pluck(0.08f, 0.03f) },
        EchoBeats: 0.5f, LeadGain: 0.15f, PadGain: 0.06f, BassGain: 0.26f, DrumGain: 0.5f, ArpGain: 0.07f);

    /// <summary>
    /// Swing delays odd sixteenths by 0.3 of a step, about 36 ms here. Lead, bass, pad and arpeggio
    /// start on even steps in this groove, so only the drums are shifted. The Pad's Env is replaced
    /// as in the Rush groove.
    /// </summary>
    public static Song CoinChallenge => new(
        "coin_challenge_music", 124f, 53, false, new[] { 0, 5, 1, 4, 0, 5, 1, 4, 3, 3, 0, 5, 1, 4, 0, 4 }, Groove.Bounce,
        Lead: new Instrument { Wave = Wave.Sine, Wave2 = Wave.Triangle, Mix2 = 0.35f, Interval2 = 12f, Env = new(0.003f, 0.35f, 0.15f, 0.12f) },
        Bass: new Instrument { Wave = Wave.Triangle, Wave2 = Wave.Sine, Mix2 = 0.4f, Env = new(0.005f, 0.25f, 0.4f, 0.07f), Cutoff = 1200f },
        Pad: new Instrument { Wave = Wave.Square, Env = new(0.004f, 0.15f, 0f, 0.05f), Cutoff = 2000f },
        Arp: new Instrument { Wave = Wave.Sine, Wave2 = Wave.Sine, Mix2 = 0.25f, Interval2 = 19f, Env = Adsr.Pluck(0.2f, 0.05f) },
        Swing: 0.3f, EchoBeats: 0.75f, LeadGain: 0.26f, PadGain: 0.06f, BassGain: 0.3f, DrumGain: 0.45f, ArpGain: 0.05f);
}
