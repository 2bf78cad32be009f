/*
 * Checks how audio tracks are built from JSON and bound to clips, both with the shipped content
 * and with small hand-made documents. The shipped case installs the content into a HeadlessHost
 * and reads it through AudioTracks, while the others call AudioContent.LoadTracks directly with a
 * fake clip lookup, so they need no rendered sound. Bad input is expected to be logged and
 * replaced by defaults, so the log captured for each test instance is as much a result as the
 * tracks are.
 */
using Kovir.Engine.Audio;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content;
using Project.Content.Audio;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;

namespace Kovir.Game.Tests.Audio;

public sealed class AudioTrackDataTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Filters the log afresh at each read, so it holds what was logged up to that moment. Warnings
    /// are left out and have to be looked up in _log.Entries.
    /// </summary>
    private List<string> Errors => _log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Text).ToList();

    private static readonly Dictionary<string, AudioClip> FakeLibrary =
        new[] { "coin", "gem", "hum" }.ToDictionary(n => n, n => new AudioClip(n, 1000, 1, new float[100]));

    /// <summary>
    /// Gives null for a name outside the three fakes, which is how the loader finds "tuba" to be
    /// unknown.
    /// </summary>
    private static AudioClip? Fake(string name) => FakeLibrary.GetValueOrDefault(name);

    [Fact]
    public void The_shipped_tracks_resolve_and_cover_the_game_sounds()
    {
        using var host = new HeadlessHost();
        AudioContent.Install(host.Runtime);

        var all = AudioTracks.All;
        // Has to come before the lookup of "Nowhere" below, which logs an error on purpose.
        Assert.Empty(Errors);
        string[] wanted =
        {
            AudioTracks.Coin, AudioTracks.Gem, AudioTracks.PowerUp, AudioTracks.MysteryBox, AudioTracks.Hit, AudioTracks.Explosion,
            AudioTracks.Boost, AudioTracks.Drift, AudioTracks.Engine, AudioTracks.Countdown, AudioTracks.Go, AudioTracks.ButtonClick,
            AudioTracks.Star, AudioTracks.Win, AudioTracks.Lose, AudioTracks.TimeGate, AudioTracks.Splash, AudioTracks.Shield,
            AudioTracks.Freeze, AudioTracks.Firework, AudioTracks.Spring, AudioTracks.Refused,
        };
        // Except leaves the wanted names that have no track, so extra tracks pass and a missing
        // one shows up in the failure.
        Assert.Empty(wanted.Except(all.Keys));
        foreach (var (name, track) in all)
        {
            Assert.NotEmpty(track.clips);
            // Compares instances: a track must hold the library's own clip, not an equal copy.
            Assert.All(track.clips, c => Assert.Same(SoundLibrary.Get(c.Name), c));
            // a looping track uses clips made to loop, and only those
            Assert.All(track.clips, c => Assert.Equal(track.loop, SoundLibrary.IsLoop(c.Name)));
            Assert.InRange(track.minPitch, 0f, track.maxPitch);
            Assert.Same(track, Resources.LoadAsset<AudioTrack>(AudioContent.TrackAssetPrefix + name));
        }
        Assert.Equal(AudioTrack.PitchType.Linear, AudioTracks.Get("Coin")!.pitchType);
        Assert.Null(AudioTracks.Get("Nowhere"));
        Assert.Contains(Errors, e => e.Contains("\"Nowhere\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Broken_entries_are_logged_and_get_their_defaults()
    {
        // Each faulty entry carries its own kinds of fault, so a message can be traced back to the
        // entry named in it.
        var tracks = AudioContent.LoadTracks("""
            { "tracks": {
                "Good":    { "clips": ["coin", "gem"], "shouldRandomize": true, "pitchType": "Linear", "minPitch": 1, "maxPitch": 1.5, "pitchStep": 0.1, "duration": 0.5 },
                "Partial": { "clips": ["coin", "tuba", 7], "loop": "yes", "volume": 1 },
                "Empty":   { "clips": ["tuba"] },
                "NoList":  { },
                "Pitches": { "clips": ["hum"], "pitchType": "Wobbly", "minPitch": 2, "maxPitch": 0.5, "pitchStep": "big", "duration": -1 },
                "Numeric": { "clips": ["hum"], "pitchType": "2", "maxPitch": 9 },
                "Odd":     [ "coin" ],
                "Good":    { "clips": ["hum"] }
            } }
            """, Fake);

        // Eight entries give six tracks in document order: "Odd" is dropped for being an array,
        // and the second "Good" because the first one wins.
        Assert.Equal(new[] { "Good", "Partial", "Empty", "NoList", "Pitches", "Numeric" }, tracks.Keys);
        var good = tracks["Good"];
        Assert.Equal(new[] { "coin", "gem" }, good.clips.Select(c => c.Name));
        Assert.True(good.shouldRandomize);
        Assert.Equal((AudioTrack.PitchType.Linear, 1f, 1.5f, 0.1f, 0.5f), (good.pitchType, good.minPitch, good.maxPitch, good.pitchStep, good.duration));
        Assert.Equal(-1, good.Id);

        var partial = tracks["Partial"];
        // A bad clip entry is skipped alone: the unknown "tuba" and the number 7 go, "coin" stays.
        Assert.Equal(new[] { "coin" }, partial.clips.Select(c => c.Name));
        Assert.False(partial.loop);
        Assert.Equal((AudioTrack.PitchType.None, 1f, 1f, 1f, 1f), (partial.pitchType, partial.minPitch, partial.maxPitch, partial.pitchStep, partial.duration));
        Assert.Empty(tracks["Empty"].clips);
        Assert.Empty(tracks["NoList"].clips);

        var pitches = tracks["Pitches"];
        // The reversed pitches are swapped to 0.5 and 2, "big" falls back to the default step of
        // 1, and the duration of -1 becomes 0 rather than the default of 1.
        Assert.Equal((AudioTrack.PitchType.None, 0.5f, 2f, 1f, 0f), (pitches.pitchType, pitches.minPitch, pitches.maxPitch, pitches.pitchStep, pitches.duration));
        // Enum parsing in .NET accepts numeric text such as "2", so this pins that only names
        // count. The maxPitch of 9 is brought down to the engine's limit.
        Assert.Equal((AudioTrack.PitchType.None, AudioSource.MaxPitch), (tracks["Numeric"].pitchType, tracks["Numeric"].maxPitch));

        // Fragments only, looked up one by one, so neither the full wording nor the order of the
        // messages matters.
        string[] expected =
        {
            "\"Partial\": clip \"tuba\"", "\"Partial\": clip 7", "\"Partial\" has loop \"yes\"", "\"Empty\" has no clips",
            "\"NoList\" has no \"clips\"", "pitchType \"Wobbly\"", "minPitch 2 above maxPitch 0.5", "pitchStep \"big\"",
            "duration -1", "pitchType \"2\"", "maxPitch 9", "\"Odd\" is not an object", "\"Good\" is listed twice",
        };
        foreach (var text in expected) Assert.Contains(Errors, e => e.Contains(text, StringComparison.Ordinal));
        Assert.Contains(_log.Entries, e => e.Type == LogType.Warning && e.Text.Contains("unknown field \"volume\"", StringComparison.Ordinal));

        // a track left without clips fails only when it is played
        using var host = new HeadlessHost();
        AudioContent.Install(host.Runtime);
        // AudioManager.Instance is used below without a null check, so the template has to be
        // instantiated first.
        EngineObject.Instantiate(Resources.Load(AudioManager.TemplateName)!);
        var ex = Assert.Throws<InvalidOperationException>(() => AudioManager.Instance!.PlayTrack(tracks["Empty"]));
        Assert.Equal("No clips assigned to AudioTrack", ex.Message);
    }

    /// <summary>
    /// The cases are no text at all, JSON cut off midway, an object without "tracks" and a root
    /// that is an array; the last two parse well and share one message.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{ \"tracks\": [ ", "is unreadable")]
    [InlineData("{ \"sounds\": { } }", "has no \"tracks\" object")]
    [InlineData("[ 1 ]", "has no \"tracks\" object")]
    public void An_unusable_file_gives_no_tracks(string? json, string message)
    {
        Assert.Empty(AudioContent.LoadTracks(json, Fake));
        Assert.Contains(Errors, e => e.Contains(message, StringComparison.Ordinal));
    }
}
