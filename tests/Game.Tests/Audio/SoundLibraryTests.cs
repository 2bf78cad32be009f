/*
 * Checks the rendered clips of SoundLibrary and the bytes produced by WavWriter. The per-clip
 * theory measures level and clean edges, with loops judged at their seam and one-shots by silence
 * at both ends. The other tests compare fresh renders with the clips Get returns, pin which names
 * loop, and check the logging of unknown names.
 */
using Kovir.Engine.Audio;
using Project.Content.Audio;

namespace Kovir.Game.Tests.Audio;

public class SoundLibraryTests
{
    /// <summary>
    /// Decibels turn into amplitude as 10^(dB/20), which gives about 0.891 here.
    /// </summary>
    private static readonly float Ceiling = MathF.Pow(10f, -1f / 20f); // -1 dBFS

    /// <summary>
    /// Makes one test case for each clip, so a failure names the clip and the rest still run.
    /// </summary>
    public static IEnumerable<object[]> AllNames() => SoundLibrary.Names.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Clip_is_finite_within_full_scale_and_starts_and_ends_cleanly(string name)
    {
        var clip = SoundLibrary.Get(name)!;
        var data = clip.Data;
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.03f, 40f);
        float peak = 0;
        foreach (var x in data)
        {
            Assert.True(float.IsFinite(x));
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        // The lower bound catches a clip that came out silent or nearly so.
        Assert.InRange(peak, 0.05f, Ceiling);

        if (SoundLibrary.IsLoop(name))
        {
            // the step across the seam must look like the steps near it, not a click (a filter smears a click
            // over the first samples, so the comparison starts a little way in)
            float seam = MathF.Abs(data[0] - data[^1]);
            float near = 0;
            // Takes the largest step between neighbours at both ends, skipping the outermost
            // samples. It reads up to 1100 samples from each end, so a loop must be at least that
            // long.
            for (int i = 100; i < 1100; i++)
                near = MathF.Max(near, MathF.Max(MathF.Abs(data[i] - data[i - 1]), MathF.Abs(data[^i] - data[^(i + 1)])));
            // The allowance scales with the sound: with nearby steps up to 0.05, the seam may jump
            // by 0.062. The constant keeps very smooth loops from failing over tiny differences.
            Assert.True(seam <= 1.2f * near + 0.002f, $"seam step {seam} against nearby steps up to {near}");
        }
        else
        {
            Assert.True(MathF.Abs(data[0]) < 1e-3f && MathF.Abs(data[^1]) < 1e-3f, "a one-shot starts and ends at silence");
        }
    }

    [Fact]
    public void Renders_are_deterministic()
    {
        foreach (var name in SoundLibrary.Names)
            Assert.True(SoundLibrary.RenderSamples(name).AsSpan().SequenceEqual(SoundLibrary.Get(name)!.Data), name);
    }

    [Fact]
    public void Library_has_the_game_clips_loops_marked_and_cached()
    {
        string[] loops =
        {
            SoundNames.MenuMusic, SoundNames.GameplayMusic, SoundNames.BossChallengeMusic, SoundNames.ClockRushMusic,
            SoundNames.CoinChallengeMusic, SoundNames.EngineHum, SoundNames.DriftScreech, SoundNames.SlotSpin,
        };
        // Both sides are sorted, so only membership counts; a new loop has to be added to the list
        // above.
        Assert.Equal(loops.Order(), SoundLibrary.Names.Where(SoundLibrary.IsLoop).Order());
        Assert.Equal(SoundLibrary.Names.Count, SoundLibrary.Names.Distinct().Count());
        Assert.Same(SoundLibrary.Get(SoundNames.Coin), SoundLibrary.Get(SoundNames.Coin));

        // music loops are whole bars long and differ from each other
        var music = loops.Take(5).Select(n => SoundLibrary.Get(n)!).ToList();
        Assert.All(music, c => Assert.InRange(c.Length, 15f, 40f));
        Assert.Equal(5, music.Select(c => c.Samples).Distinct().Count());
    }

    [Fact]
    public void Unknown_name_gives_null_and_one_log_line()
    {
        var memory = new MemoryLogHandler();
        var old = EngineLog.Logger.Handler;
        // The logger's handler is shared state, so it is put back in the finally block even when
        // an assertion fails.
        EngineLog.Logger.Handler = memory;
        try
        {
            Assert.Null(SoundLibrary.Get("no_such_sound"));
            // The second lookup must return null again without logging, which the single entry
            // below confirms.
            Assert.Null(SoundLibrary.Get("no_such_sound"));
        }
        finally { EngineLog.Logger.Handler = old; }
        Assert.Single(memory.Entries, e => e.Text.Contains("no_such_sound"));
    }

    [Fact]
    public void Wav_writer_writes_16_bit_pcm()
    {
        var clip = new AudioClip("t", 22050, 1, new[] { 0f, 0.5f, -1f, 2f });
        using var ms = new MemoryStream();
        WavWriter.Write(ms, clip);
        var b = ms.ToArray();
        // A 44-byte header, then four samples of two bytes each.
        Assert.Equal(44 + 8, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(1, BitConverter.ToInt16(b, 20));     // PCM
        Assert.Equal(1, BitConverter.ToInt16(b, 22));     // mono
        Assert.Equal(22050, BitConverter.ToInt32(b, 24));
        Assert.Equal(16, BitConverter.ToInt16(b, 34));
        Assert.Equal(8, BitConverter.ToInt32(b, 40));
        var samples = Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(b, 44 + 2 * i)).ToArray();
        // Samples are scaled by 32767: 0.5 gives 16383.5, rounded to 16384, and -1 gives -32767.
        // The 2 is held at full scale.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767 }, samples); // clamped, not wrapped
    }
}
