using System.Text.Json;
using Kovir.Engine;
using Kovir.Engine.Audio;
using Project.Content.Audio;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;
using static System.FormattableString;

namespace Project.Content;

/// <summary>
/// The audio manager's template and the game's audio tracks (Data/audiotracks.json). The sound library is
/// rendered in the background once per process, so that no frame waits long for synthesis.
/// </summary>
public static class AudioContent
{
    public const string TracksFile = "audiotracks.json";
    public const string TracksAsset = "Content.AudioTracks";
    public const string TrackAssetPrefix = "AudioTrack.";

    private static readonly HashSet<string> TrackFields = new(StringComparer.Ordinal)
    {
        "clips", "shouldRandomize", "loop", "pitchType", "minPitch", "maxPitch", "pitchStep", "duration",
    };

    // process-wide on purpose: the sound library's clips are rendered once and shared by every runtime
    private static int _warmUpStarted;
    private static Task? _warmUp;

    /// <summary>The background render of the sound library, once it has been started.</summary>
    public static Task? WarmUpTask => Volatile.Read(ref _warmUp);

    public static void Install(Runtime runtime)
    {
        var r = runtime.Resources;
        r.RegisterTemplate(AudioManager.TemplateName, BuildAudioManager);
        r.RegisterAsset(TracksAsset, () => LoadTracks(GameData.ReadText(TracksFile)));
        foreach (var name in TrackNames(GameData.ReadText(TracksFile)))
            r.RegisterAsset(TrackAssetPrefix + name, () => AudioTracks.Get(name)!);
    }

    /// <summary>The sound cache's file under a data folder.</summary>
    public static string SoundCacheFile(string dataFolder) => Path.Combine(dataFolder, "cache", "sounds.bin");

    [RuntimeInitialize(RuntimeInitializeStage.BeforeFirstScene)]
    private static void WarmUpBeforeFirstScene()
    {
        string? data;
        try { data = Runtime.Current.Device.PersistentDataPath; }
        catch (Exception ex)
        {
            EngineLog.Warning($"The data folder is unknown ({ex.Message}); the sounds are made without a cache.");
            data = null;
        }
        string? cacheFile = string.IsNullOrEmpty(data) ? null : SoundCacheFile(data);
        // the first frame is drawn before the render takes the cores; the home scene needs the clips 6 s later
        Runtime.Current.Routines.StartGlobal(StartAfterFirstFrame(cacheFile));
    }

    private static System.Collections.IEnumerator StartAfterFirstFrame(string? cacheFile)
    {
        yield return null;
        StartWarmUp(cacheFile);
    }

    /// <summary>
    /// Starts making every clip ready on a worker thread, from the cache file when it is valid; later calls do
    /// nothing.
    /// </summary>
    public static void StartWarmUp(string? cacheFile = null)
    {
        if (Interlocked.Exchange(ref _warmUpStarted, 1) != 0) return;
        Volatile.Write(ref _warmUp, Task.Run(() =>
        {
            try { SoundLibrary.WarmUp(cacheFile); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }));
    }

    /// <summary>The manager's object: music source (looping), sound source, the manager with the library's clips.</summary>
    public static SceneObject BuildAudioManager()
    {
        StartWarmUp();
        var obj = new SceneObject(AudioManager.TemplateName);
        obj.AddComponent<AudioSource>(s => s.Loop = true);
        obj.AddComponent<AudioSource>();
        obj.AddComponent<AudioManager>(m =>
        {
            // read on first use: by then the background render has them ready
            m.SetClipLoader(AudioManager.ClipSlot.MenuMusic, () => SoundLibrary.Get(SoundNames.MenuMusic));
            m.SetClipLoader(AudioManager.ClipSlot.GameplayMusic, () => SoundLibrary.Get(SoundNames.GameplayMusic));
            m.SetClipLoader(AudioManager.ClipSlot.BossChallengeMusic, () => SoundLibrary.Get(SoundNames.BossChallengeMusic));
            m.SetClipLoader(AudioManager.ClipSlot.ClockRushMusic, () => SoundLibrary.Get(SoundNames.ClockRushMusic));
            m.SetClipLoader(AudioManager.ClipSlot.CoinChallengeMusic, () => SoundLibrary.Get(SoundNames.CoinChallengeMusic));
            m.SetClipLoader(AudioManager.ClipSlot.ButtonClick, () => SoundLibrary.Get(SoundNames.ButtonClick));
        });
        return obj;
    }

    // ---------------------------------------------------------------- tracks

    /// <summary>
    /// Reads the track table. A missing or unreadable file gives no tracks; a broken entry is logged and left out;
    /// an unknown clip name is logged and skipped; a broken value is logged and gets its default. A track left
    /// without clips is kept (playing it fails with the documented error).
    /// </summary>
    public static Dictionary<string, AudioTrack> LoadTracks(string? json, Func<string, AudioClip?>? resolve = null)
    {
        resolve ??= n => SoundLibrary.Has(n) ? SoundLibrary.Get(n) : null;
        var tracks = new Dictionary<string, AudioTrack>(StringComparer.Ordinal);
        if (json == null)
        {
            EngineLog.Error($"Audio track file {TracksFile} is missing; there are no audio tracks.");
            return tracks;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, GameData.DocumentOptions); }
        catch (JsonException ex)
        {
            EngineLog.Error($"Audio track file {TracksFile} is unreadable ({ex.Message}); there are no audio tracks.");
            return tracks;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("tracks", out var table) || table.ValueKind != JsonValueKind.Object)
            {
                EngineLog.Error($"Audio track file {TracksFile} has no \"tracks\" object; there are no audio tracks.");
                return tracks;
            }
            foreach (var entry in table.EnumerateObject())
            {
                string name = entry.Name;
                if (string.IsNullOrWhiteSpace(name)) { EngineLog.Error($"{TracksFile}: a track without a name is left out."); continue; }
                if (tracks.ContainsKey(name)) { EngineLog.Error($"{TracksFile}: track \"{name}\" is listed twice; the first is kept."); continue; }
                if (entry.Value.ValueKind != JsonValueKind.Object) { EngineLog.Error($"{TracksFile}: track \"{name}\" is not an object; left out."); continue; }
                tracks[name] = ReadTrack(name, entry.Value, resolve);
            }
        }
        return tracks;
    }

    private static AudioTrack ReadTrack(string name, JsonElement e, Func<string, AudioClip?> resolve)
    {
        string at = $"{TracksFile}: track \"{name}\"";
        var track = new AudioTrack { Name = name };
        foreach (var p in e.EnumerateObject())
            if (!TrackFields.Contains(p.Name)) EngineLog.Warning($"{at} has an unknown field \"{p.Name}\"; ignored.");

        var clips = new List<AudioClip>();
        if (e.TryGetProperty("clips", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in list.EnumerateArray())
            {
                var clip = c.ValueKind == JsonValueKind.String ? resolve(c.GetString()!) : null;
                if (clip == null) { EngineLog.Error($"{at}: clip {c.GetRawText()} is not in the sound library; skipped."); continue; }
                clips.Add(clip);
            }
        }
        else EngineLog.Error($"{at} has no \"clips\" list.");
        if (clips.Count == 0) EngineLog.Error($"{at} has no clips; playing it fails.");
        track.clips = clips.ToArray();

        track.shouldRandomize = Bool(e, at, "shouldRandomize");
        track.loop = Bool(e, at, "loop");
        if (e.TryGetProperty("pitchType", out var pt))
        {
            if (pt.ValueKind == JsonValueKind.String && Enum.TryParse(pt.GetString(), ignoreCase: false, out AudioTrack.PitchType type)
                && Enum.IsDefined(type) && !int.TryParse(pt.GetString(), out _))
                track.pitchType = type;
            else EngineLog.Error($"{at} has pitchType {pt.GetRawText()}; it is None (one of None, Random, Linear).");
        }
        track.minPitch = Float(e, at, "minPitch", 0f, AudioSource.MaxPitch);
        track.maxPitch = Float(e, at, "maxPitch", 0f, AudioSource.MaxPitch);
        if (track.minPitch > track.maxPitch)
        {
            EngineLog.Error(Invariant($"{at} has minPitch {track.minPitch} above maxPitch {track.maxPitch}; they are swapped."));
            (track.minPitch, track.maxPitch) = (track.maxPitch, track.minPitch);
        }
        track.pitchStep = Float(e, at, "pitchStep", -AudioSource.MaxPitch, AudioSource.MaxPitch);
        track.duration = Float(e, at, "duration", 0f, float.MaxValue);
        track.OnEnable();
        return track;
    }

    private static bool Bool(JsonElement e, string at, string field)
    {
        if (!e.TryGetProperty(field, out var v)) return false;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        EngineLog.Error($"{at} has {field} {v.GetRawText()}; it is false.");
        return false;
    }

    /// <summary>A number in range; a missing one is 1, a broken one is logged and 1, one out of range is logged and clamped.</summary>
    private static float Float(JsonElement e, string at, string field, float min, float max)
    {
        if (!e.TryGetProperty(field, out var v)) return 1f;
        if (v.ValueKind != JsonValueKind.Number || !double.IsFinite(v.GetDouble()))
        {
            EngineLog.Error($"{at} has {field} {v.GetRawText()}; it is 1.");
            return 1f;
        }
        float f = (float)v.GetDouble();
        if (f >= min && f <= max) return f;
        float clamped = Math.Clamp(f, min, max);
        EngineLog.Error(Invariant($"{at} has {field} {f}; it is {clamped}."));
        return clamped;
    }

    /// <summary>The track names in the file, without reading the tracks (for registration).</summary>
    private static List<string> TrackNames(string? json)
    {
        var names = new List<string>();
        if (json == null) return names;
        try
        {
            using var doc = JsonDocument.Parse(json, GameData.DocumentOptions);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("tracks", out var table) && table.ValueKind == JsonValueKind.Object)
                foreach (var p in table.EnumerateObject())
                    if (!string.IsNullOrWhiteSpace(p.Name) && !names.Contains(p.Name)) names.Add(p.Name);
        }
        catch (JsonException) { } // reported when the table loads
        return names;
    }
}

/// <summary>The game's audio tracks by name, loaded from the data file on first use.</summary>
public static class AudioTracks
{
    // each game reports a missing track once
    private static readonly RuntimeLocal<HashSet<string>> ReportedMissingSlot = new(static () => new(StringComparer.Ordinal));
    private static HashSet<string> ReportedMissing => ReportedMissingSlot.Value;

    public const string Coin = "Coin";
    public const string Gem = "Gem";
    public const string PowerUp = "PowerUp";
    public const string MysteryBox = "MysteryBox";
    public const string TreasureChest = "TreasureChest";
    public const string Ladoo = "Ladoo";
    public const string Hit = "Hit";
    public const string Explosion = "Explosion";
    public const string Boost = "Boost";
    public const string DriftBoostFill = "DriftBoostFill";
    public const string Drift = "Drift";
    public const string Engine = "Engine";
    public const string Countdown = "Countdown";
    public const string CountdownSequence = "CountdownSequence";
    public const string Bump = "Bump";
    public const string Go = "Go";
    public const string ButtonClick = "ButtonClick";
    public const string Star = "Star";
    public const string Win = "Win";
    public const string Lose = "Lose";
    public const string TimeGate = "TimeGate";
    public const string Splash = "Splash";
    public const string Shield = "Shield";
    public const string Freeze = "Freeze";
    public const string Firework = "Firework";
    public const string Spring = "Spring";
    public const string Refused = "Refused";
    public const string SlotSpin = "SlotSpin";
    public const string SlotStop = "SlotStop";

    /// <summary>Every track of the current runtime.</summary>
    public static IReadOnlyDictionary<string, AudioTrack> All =>
        Resources.LoadAsset<Dictionary<string, AudioTrack>>(AudioContent.TracksAsset) ?? new Dictionary<string, AudioTrack>();

    /// <summary>The track of that name, or null (logged once) when there is none.</summary>
    public static AudioTrack? Get(string name)
    {
        if (All.TryGetValue(name ?? "", out var track)) return track;
        if (ReportedMissing.Add(name ?? "")) EngineLog.Error($"Audio track \"{name}\" does not exist.");
        return null;
    }
}
