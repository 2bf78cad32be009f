using System.Collections.Concurrent;
using System.Diagnostics;
using Kovir.Engine.Audio;

namespace Project.Content.Audio;

/// <summary>Names of the game's clips in the sound library.</summary>
public static class SoundNames
{
    public const string MenuMusic = "menu_music";
    public const string GameplayMusic = "gameplay_music";
    public const string BossChallengeMusic = "boss_challenge_music";
    public const string ClockRushMusic = "clock_rush_music";
    public const string CoinChallengeMusic = "coin_challenge_music";

    public const string EngineHum = "engine_hum";
    public const string DriftScreech = "drift_screech";
    public const string BoostWhoosh = "boost_whoosh";
    public const string Coin = "coin";
    public const string Gem = "gem";
    public const string PowerUp = "power_up";
    public const string MysteryBox = "mystery_box";
    public const string TreasureChest = "treasure_chest";
    public const string Ladoo = "ladoo";
    public const string Hit = "hit";
    public const string Explosion = "explosion";
    public const string FireworkLaunch = "firework_launch";
    public const string Freeze = "freeze";
    public const string Shield = "shield";
    public const string Spring = "spring";
    public const string Splash = "splash";
    public const string TimeGate = "time_gate";

    public const string KartBump = "kart_bump";
    public const string CountdownBeep = "countdown_beep";
    /// <summary>The countdown's clip: "3", "2", "1" and "GO!!" in one, 1.5 s apart.</summary>
    public const string CountdownSequence = "countdown_sequence";
    public const string GoBeep = "go_beep";
    public const string ButtonClick = "button_click";
    public const string Star = "star";
    public const string WinJingle = "win_jingle";
    public const string LoseJingle = "lose_jingle";
    public const string SlotSpin = "slot_spin";
    public const string SlotStop = "slot_stop";
    public const string Refused = "refused";
}

/// <summary>
/// Every clip of the game, synthesised on first use (all of them at once with <see cref="WarmUp"/>) and kept for
/// the life of the process. Renders are deterministic: the same name always gives the same samples.
/// </summary>
public static class SoundLibrary
{
    /// <summary>Rate of the effects; music renders at a lower rate (half the memory, and the speakers lose nothing).</summary>
    public const int SampleRate = 44100;
    public const int MusicSampleRate = 32000;

    private enum Kind { Effect, Loop, Music }

    private sealed record Entry(string Name, Kind Kind, float Level, Func<int, float[]> Render);

    /// <summary>Music is levelled by loudness (RMS), effects and loops by peak; nothing passes the ceiling.</summary>
    private const float MusicRmsDb = -20f, MusicCeilingDb = -2f;

    private static readonly Entry[] Entries =
    {
        new(SoundNames.MenuMusic, Kind.Music, MusicRmsDb, r => Composer.Render(Music.Menu, r)),
        new(SoundNames.GameplayMusic, Kind.Music, MusicRmsDb, r => Composer.Render(Music.Gameplay, r)),
        new(SoundNames.BossChallengeMusic, Kind.Music, MusicRmsDb, r => Composer.Render(Music.BossChallenge, r)),
        new(SoundNames.ClockRushMusic, Kind.Music, MusicRmsDb, r => Composer.Render(Music.ClockRush, r)),
        new(SoundNames.CoinChallengeMusic, Kind.Music, MusicRmsDb, r => Composer.Render(Music.CoinChallenge, r)),

        new(SoundNames.EngineHum, Kind.Loop, -8f, SoundEffects.EngineHum),
        new(SoundNames.DriftScreech, Kind.Loop, -10f, SoundEffects.DriftScreech),
        new(SoundNames.SlotSpin, Kind.Loop, -10f, SoundEffects.SlotSpin),

        new(SoundNames.BoostWhoosh, Kind.Effect, -3f, SoundEffects.BoostWhoosh),
        new(SoundNames.Coin, Kind.Effect, -5f, SoundEffects.Coin),
        new(SoundNames.Gem, Kind.Effect, -4f, SoundEffects.Gem),
        new(SoundNames.PowerUp, Kind.Effect, -4f, SoundEffects.PowerUp),
        new(SoundNames.MysteryBox, Kind.Effect, -4f, SoundEffects.MysteryBox),
        new(SoundNames.TreasureChest, Kind.Effect, -4f, SoundEffects.TreasureChest),
        new(SoundNames.Ladoo, Kind.Effect, -4f, SoundEffects.Ladoo),
        new(SoundNames.Hit, Kind.Effect, -3f, SoundEffects.Hit),
        new(SoundNames.Explosion, Kind.Effect, -2f, SoundEffects.Explosion),
        new(SoundNames.FireworkLaunch, Kind.Effect, -4f, SoundEffects.FireworkLaunch),
        new(SoundNames.Freeze, Kind.Effect, -4f, SoundEffects.Freeze),
        new(SoundNames.Shield, Kind.Effect, -4f, SoundEffects.Shield),
        new(SoundNames.Spring, Kind.Effect, -5f, SoundEffects.Spring),
        new(SoundNames.Splash, Kind.Effect, -4f, SoundEffects.Splash),
        new(SoundNames.TimeGate, Kind.Effect, -4f, SoundEffects.TimeGate),
        new(SoundNames.KartBump, Kind.Effect, -4f, SoundEffects.KartBump),
        new(SoundNames.CountdownBeep, Kind.Effect, -6f, SoundEffects.CountdownBeep),
        new(SoundNames.CountdownSequence, Kind.Effect, -5f, SoundEffects.CountdownSequence),
        new(SoundNames.GoBeep, Kind.Effect, -5f, SoundEffects.GoBeep),
        new(SoundNames.ButtonClick, Kind.Effect, -10f, SoundEffects.ButtonClick),
        new(SoundNames.Star, Kind.Effect, -4f, SoundEffects.Star),
        new(SoundNames.WinJingle, Kind.Effect, -3f, SoundEffects.WinJingle),
        new(SoundNames.LoseJingle, Kind.Effect, -4f, SoundEffects.LoseJingle),
        new(SoundNames.SlotStop, Kind.Effect, -5f, SoundEffects.SlotStop),
        new(SoundNames.Refused, Kind.Effect, -6f, SoundEffects.Refused),
    };

    private static readonly Dictionary<string, Entry> ByName = Entries.ToDictionary(e => e.Name, StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new(StringComparer.Ordinal);
    // each game reports a missing sound once
    private static readonly RuntimeLocal<ConcurrentDictionary<string, bool>> ReportedMissingSlot = new(static () => new(StringComparer.Ordinal));
    private static ConcurrentDictionary<string, bool> ReportedMissing => ReportedMissingSlot.Value;

    public static IReadOnlyList<string> Names { get; } = Entries.Select(e => e.Name).ToArray();

    public static bool Has(string name) => ByName.ContainsKey(name);

    /// <summary>True for the clips made to loop seamlessly (music, engine hum, drift screech, slot spin).</summary>
    public static bool IsLoop(string name) => ByName.TryGetValue(name, out var e) && e.Kind != Kind.Effect;

    /// <summary>The clip of that name, rendered on first use; null (with one log line) for a name the library lacks.</summary>
    public static AudioClip? Get(string name)
    {
        if (!ByName.TryGetValue(name ?? "", out var entry))
        {
            if (ReportedMissing.TryAdd(name ?? "", true)) EngineLog.Error($"Sound '{name}' is not in the sound library.");
            return null;
        }
        return Cache.GetOrAdd(entry.Name, _ => new Lazy<AudioClip>(() => Build(entry), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>
    /// Makes every clip ready: from the cache file when it holds this build's renders, otherwise rendered (then
    /// written to the file for the next start). A missing, stale or damaged file is logged and rendered anew.
    /// </summary>
    public static TimeSpan WarmUp(string? cacheFile)
    {
        var watch = Stopwatch.StartNew();
        if (string.IsNullOrEmpty(cacheFile)) return WarmUp();
        var key = CacheKey.Value;
        var expected = Entries.Select(e => (e.Name, RateOf(e))).ToArray();
        var clips = SoundCache.TryLoad(cacheFile, key, expected, out var problem);
        if (clips != null)
        {
            foreach (var c in clips)
            {
                var clip = AudioClip.Adopt(c.Name, c.Rate, c.Samples);
                Cache.TryAdd(c.Name, new Lazy<AudioClip>(clip));
            }
            return watch.Elapsed;
        }
        if (File.Exists(cacheFile)) EngineLog.Warning($"The sound cache {cacheFile} is not used ({problem}); the sounds are made anew.");
        else EngineLog.Info($"No sound cache yet at {cacheFile}; the sounds are made and kept there.");
        WarmUp();
        try
        {
            SoundCache.Save(cacheFile, key, Entries.Select(e => { var clip = Get(e.Name)!; return new CachedClip(e.Name, clip.Frequency, clip.Data.ToArray()); }).ToArray());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Info($"The sound cache {cacheFile} could not be written ({ex.Message}); the next start makes the sounds again.");
        }
        return watch.Elapsed;
    }

    /// <summary>
    /// What the renders depend on: the runtime (its maths), the clip table, the sample rates and the code of the
    /// synthesiser, its songs and effects (the IL of every type in this namespace). Any change renders anew.
    /// </summary>
    internal static readonly Lazy<byte[]> CacheKey = new(() =>
    {
        var parts = new List<byte[]>
        {
            System.Text.Encoding.UTF8.GetBytes(System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription + "|" +
                                               System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture),
            BitConverter.GetBytes(SampleRate), BitConverter.GetBytes(MusicSampleRate),
        };
        foreach (var e in Entries) parts.Add(System.Text.Encoding.UTF8.GetBytes(FormattableString.Invariant($"{e.Name}|{e.Kind}|{e.Level:R}")));
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic |
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
        var types = typeof(SoundLibrary).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(SoundLibrary).Namespace && t != typeof(SoundCache))
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var type in types)
        {
            parts.Add(System.Text.Encoding.UTF8.GetBytes(type.FullName ?? ""));
            var methods = type.GetMethods(all).Cast<System.Reflection.MethodBase>().Concat(type.GetConstructors(all))
                .Select(m => (Sig: m.ToString() ?? m.Name, Il: m.GetMethodBody()?.GetILAsByteArray()))
                .OrderBy(m => m.Sig, StringComparer.Ordinal);
            foreach (var (sig, il) in methods)
            {
                parts.Add(System.Text.Encoding.UTF8.GetBytes(sig));
                if (il != null) parts.Add(il);
            }
            foreach (var f in type.GetFields(all).OrderBy(f => f.Name, StringComparer.Ordinal))
                parts.Add(System.Text.Encoding.UTF8.GetBytes(f.FieldType.FullName + " " + f.Name + (f.IsLiteral ? "=" + Convert.ToString(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture) : "")));
        }
        return SoundCache.Key(parts);
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Renders every clip not yet rendered, in parallel; returns the time it took.</summary>
    public static TimeSpan WarmUp()
    {
        var watch = Stopwatch.StartNew();
        // the songs one after another (each renders its parts side by side, and its song-long scratch buffers are
        // garbage before the next starts), the effects meanwhile on the other workers
        var music = Entries.Where(e => e.Kind == Kind.Music).Select(e => e.Name).ToArray();
        var rest = Entries.Where(e => e.Kind != Kind.Music).Select(e => e.Name).ToArray();
        Parallel.Invoke(
            () =>
            {
                foreach (var name in music)
                {
                    Get(name);
                    // a background collection frees the song's scratch so that the next one reuses its memory
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
                }
            },
            () => Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(rest, EnumerablePartitionerOptions.NoBuffering), name => Get(name)));
        return watch.Elapsed;
    }

    /// <summary>A fresh render of one clip's samples, bypassing the cache (for checks and tools).</summary>
    internal static float[] RenderSamples(string name) => Master(ByName[name]);

    private static int RateOf(Entry e) => e.Kind == Kind.Music ? MusicSampleRate : SampleRate;

    private static AudioClip Build(Entry e) => AudioClip.Adopt(e.Name, RateOf(e), Master(e));

    private static float[] Master(Entry e)
    {
        int rate = RateOf(e);
        var buf = e.Render(rate);
        switch (e.Kind)
        {
            case Kind.Music:
                float rms = Dsp.Rms(buf);
                if (rms > 1e-9f) Dsp.Scale(buf, Dsp.Db(e.Level) / rms);
                Dsp.Limit(buf, rate, MusicCeilingDb, loop: true);
                break;
            case Kind.Loop:
                Dsp.NormalizePeak(buf, e.Level);
                break;
            default:
                Dsp.FadeEdges(buf, rate);
                Dsp.NormalizePeak(buf, e.Level);
                break;
        }
        for (int i = 0; i < buf.Length; i++)
            if (!float.IsFinite(buf[i])) buf[i] = 0f;
        return buf;
    }

    /// <summary>Writes every clip as a 16-bit PCM WAV file named after it; returns the paths written.</summary>
    public static IReadOnlyList<string> ExportWav(string directory)
    {
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        foreach (var name in Names)
        {
            var path = Path.Combine(directory, name + ".wav");
            using (var file = File.Create(path)) WavWriter.Write(file, Get(name)!);
            written.Add(path);
        }
        return written;
    }
}

/// <summary>Writes clips as 16-bit PCM WAV.</summary>
public static class WavWriter
{
    public static void Write(Stream stream, AudioClip clip)
    {
        var data = clip.Data;
        int bytes = data.Length * 2;
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)clip.Channels);
        w.Write(clip.Frequency);
        w.Write(clip.Frequency * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (var x in data) w.Write((short)Math.Round(Math.Clamp(x, -1f, 1f) * 32767f));
    }
}
