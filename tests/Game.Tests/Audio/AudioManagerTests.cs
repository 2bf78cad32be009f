/*
 * Tests AudioManager on a silent backend: music volume and ramps, counted loops, pitch, the pool
 * of track sources, the switches, and pause and resume. The constructor starts a host and makes
 * the manager from its template; a test then calls the manager, steps the host to let time pass,
 * and reads the state of the AudioSources. Music and single sounds have one fixed source each,
 * while every track that plays gets an entry in TrackSources, found through the track's Id. Waits
 * run slightly longer than the ramps they cover, because time moves in whole frames.
 */
using Kovir.Engine.Audio;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;

namespace Kovir.Game.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();
    private AudioManager _audio = null!;

    /// <summary>
    /// Field initialisers run before this body, so the host and the log capture already exist when
    /// the manager is made.
    /// </summary>
    public AudioManagerTests() => CreateManager();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private void CreateManager()
    {
        // The content is installed before the template is loaded from Resources. Instance is read
        // straight after Instantiate without a step, so the manager has to register itself while
        // it is being created.
        AudioContent.Install(_host.Runtime);
        EngineObject.Instantiate(Resources.Load(AudioManager.TemplateName)!);
        _audio = AudioManager.Instance!;
    }

    /// <summary>
    /// One channel at 1000 samples a second, so 0.2 seconds gives 200 samples. They are all zero:
    /// only the name and the length matter here.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 10f) => new(name, 1000, 1, new float[(int)(1000 * seconds)]);

    private static AudioTrack Track(bool loop = false, params AudioClip[] clips) => new() { Name = "test", clips = clips, loop = loop };

    private AudioSource Music => _audio.MusicSource!;

    // ---------------------------------------------------------------- music

    [Theory]
    [InlineData(0.07f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    public void Music_keeps_its_volume_and_sounds_louder_than_it_at_low_settings(float volume)
    {
        var backend = (SilentAudioBackend)AudioOutput.Backend;
        _audio.PlayMusic(Clip("race"), volume);
        var voice = backend.Voices.Single(v => v.Clip.Name == "race");
        Assert.Equal(volume, _audio.GetMusicVolume());
        // The setting is returned unchanged, but the voice gets its square root times the gain. A
        // setting of 0.07 becomes about 0.26 before the gain, which lifts quiet settings the most.
        Assert.Equal(MathF.Sqrt(volume) * AudioManager.MusicGain, voice.Volume, 4);
        _audio.EnableMusic(false);
        Assert.Equal(0f, voice.Volume);
    }

    [Theory]
    [InlineData(0.5f, false, false)] // entering the menu again: same clip, same target
    [InlineData(0.3f, false, false)] // a lower target without the decrease flag is ignored
    [InlineData(0.8f, false, true)]  // a louder target restarts the clip and ramps up
    [InlineData(0.0f, true, true)]   // the decrease flag fades out, also on the same clip
    public void Music_effect_on_the_clip_that_plays(float target, bool decrease, bool changes)
    {
        var menu = Clip("menu");
        _audio.PlayMusic(menu, 0.5f);
        // Moves the clip away from 0, so that a restart can be told from a clip that was left
        // alone.
        _host.StepSeconds(1);
        float position = Music.Time;

        _audio.PlayMusicEffect(menu, 0f, target, decrease);
        if (changes) Assert.Equal(0f, Music.Time);
        else Assert.Equal(position, Music.Time);
        // Holds in all four cases: right after the call the volume is still 0.5, although a start
        // volume of 0 was passed.
        Assert.Equal(0.5f, Music.Volume);

        _host.StepSeconds(2.1);
        Assert.Same(menu, Music.Clip);
        Assert.True(Music.IsPlaying);
        // An ignored call must leave 0.5 in place even after the time a ramp would have taken.
        Assert.Equal(changes ? target : 0.5f, Music.Volume, 4);
    }

    [Fact]
    public void Music_ramp_starts_at_the_current_volume_runs_on_game_time_and_holds_at_time_scale_zero()
    {
        var menu = Clip("menu");
        var race = Clip("race");
        _audio.PlayMusicEffect(menu, 0f, 0.5f);
        _host.StepSeconds(2.1);
        Assert.Equal(0.5f, Music.Volume);

        _audio.PlayMusicEffect(race, 0f, 0.1f, duration: 2f); // the start volume 0 is not used
        Assert.Same(race, Music.Clip);
        Assert.True(Music.IsPlaying);
        Assert.Equal(0.5f, Music.Volume);

        _host.StepSeconds(1);
        // One of two seconds from 0.5 down to 0.1 gives 0.3.
        Assert.InRange(Music.Volume, 0.29f, 0.31f); // halfway, give or take a frame

        Time.TimeScale = 0f;
        _host.Step(); // the step of the last scaled frame still lands
        float held = Music.Volume;
        _host.StepSeconds(3);
        Assert.Equal(held, Music.Volume);
        Assert.True(Music.IsPlaying); // the music itself goes on in real time

        Time.TimeScale = 1f;
        // One second of the ramp is left from before the halt; the extra 0.05 covers the frame it
        // ends in.
        _host.StepSeconds(1.05);
        Assert.Equal(0.1f, Music.Volume);
        _audio.SetMusicVolume(0.9f);
        _host.Step(5);
        Assert.Equal(0.9f, _audio.GetMusicVolume()); // the ramp has ended
        // Values above 1 are cut to 1.
        _audio.SetMusicVolume(4f);
        Assert.Equal(1f, _audio.GetMusicVolume());
    }

    // ---------------------------------------------------------------- tracks

    [Fact]
    public void A_looping_track_stops_only_when_each_play_has_been_stopped()
    {
        var track = Track(loop: true, Clip("hum"));
        for (int i = 0; i < 3; i++) _audio.PlayTrack(track);
        // Three plays of one looping track share a single source and only raise its count.
        var source = Assert.Single(_audio.TrackSources);
        Assert.Equal(3, source.PlayCount);

        _audio.StopLoopTrack(track);
        _audio.StopLoopTrack(track);
        _host.Step();
        Assert.True(source.Source!.IsPlaying);

        _audio.StopLoopTrack(track);
        Assert.False(source.Source!.IsPlaying);
        _audio.StopLoopTrack(track); // an extra stop is not banked against the next play
        _audio.PlayTrack(track);
        Assert.True(source.Source!.IsPlaying);
        Assert.Equal(1, source.PlayCount);
    }

    [Fact]
    public void Linear_pitch_climbs_on_quick_repeats_and_starts_again_after_its_duration()
    {
        var track = Track(false, Clip("coin", 0.2f));
        track.pitchType = AudioTrack.PitchType.Linear;
        (track.duration, track.minPitch, track.pitchStep, track.maxPitch) = (1f, 1f, 0.1f, 1.15f);

        var pitches = new List<float>();
        // The waits come before each play. The first play uses the minimum of 1, the next adds a
        // step to 1.1, the third would reach 1.2 but is capped at 1.15. The last wait of 2 seconds
        // is longer than the track's duration of 1, so the pitch starts again at 1.
        foreach (double wait in new[] { 0.5, 0.3, 0.3, 2.0 })
        {
            _host.StepSeconds(wait);
            _audio.PlayTrack(track);
            pitches.Add(_audio.TrackSources[0].Source!.Pitch);
        }
        Assert.Equal(new[] { 1f, 1.1f, 1.15f, 1f }, pitches.Select(p => MathF.Round(p, 4)));
    }

    [Fact]
    public void Random_pitch_and_clip_choice_stay_in_range_and_repeat_with_the_seed()
    {
        var clips = new[] { Clip("a", 0.1f), Clip("b", 0.1f), Clip("c", 0.1f) };
        (List<float> pitches, List<string> names) Draw(int seed)
        {
            // Clearing the tracks makes index 0 belong to the track of this draw, and the new seed
            // restarts the random sequence.
            _audio.ResetTracks();
            _audio.random = new Random(seed);
            var track = Track(false, clips);
            (track.shouldRandomize, track.pitchType, track.minPitch, track.maxPitch) = (true, AudioTrack.PitchType.Random, 0.8f, 1.2f);
            var pitches = new List<float>();
            var names = new List<string>();
            for (int i = 0; i < 40; i++)
            {
                _audio.PlayTrack(track);
                var source = _audio.TrackSources[0].Source!;
                pitches.Add(source.Pitch);
                names.Add(source.Clip!.Name);
            }
            return (pitches, names);
        }

        var first = Draw(11);
        Assert.All(first.pitches, p => Assert.InRange(p, 0.8f, 1.2f));
        // Guards against a pitch that stays in range only because it hardly changes.
        Assert.True(first.pitches.Distinct().Count() > 10);
        Assert.Equal(new[] { "a", "b", "c" }, first.names.Distinct().Order());
        // Equal results need every random choice of a play to come from the manager's random
        // field, and in the same order.
        var again = Draw(11);
        Assert.Equal(first.pitches, again.pitches);
        Assert.Equal(first.names, again.names);

        // without randomising, the first clip every time, and pitch None keeps the source's pitch
        var plain = Track(false, clips);
        var own = new SceneObject("Own").AddComponent<AudioSource>();
        own.Pitch = 1.3f;
        _audio.PlayTrack(plain, own);
        _audio.PlayTrack(plain, own);
        Assert.Equal("a", own.Clip!.Name);
        Assert.Equal(1.3f, own.Pitch);
    }

    [Fact]
    public void Track_sources_are_pooled_per_track_and_reset_with_their_own_objects()
    {
        var engine = Track(true, Clip("engine"));
        var coin = Track(false, Clip("coin"));
        var kart = new SceneObject("Kart").AddComponent<AudioSource>();
        _audio.PlayTrack(engine, kart);
        _audio.PlayTrack(coin);
        _audio.PlayTrack(coin);

        // Ids start at 1 in the order of first play, and the second play of coin adds no entry. A
        // track remembers its Id; -1 means it has none.
        Assert.Equal(new[] { 1, 2 }, _audio.TrackSources.Select(t => t.Id));
        Assert.Equal((1, 2), (engine.Id, coin.Id));
        Assert.Same(kart, _audio.TrackSources[0].Source);
        Assert.False(kart.Loop); // a handed-in source keeps its looping
        var own = _audio.TrackSources[1].Source!;
        Assert.Equal("TrackSource", own.SceneObject.Name);
        Assert.Same(_audio.Transform, own.Transform.Parent);

        _audio.ResetTracks();
        Assert.Empty(_audio.TrackSources);
        Assert.Equal((-1, -1), (engine.Id, coin.Id));
        // Sources the manager made are destroyed by the reset, while a source that was handed in
        // belongs to its caller: it is stopped and loses its clip, but lives on.
        Assert.False(own.IsAlive());
        Assert.True(kart.IsAlive());
        Assert.Null(kart.Clip);
        Assert.False(kart.IsPlaying);

        _audio.PlayTrack(coin);
        // Numbering starts again after a reset, so an Id kept from before would point to another
        // track.
        Assert.Equal(1, coin.Id);

        // the manager's end resets its tracks too
        var last = _audio.TrackSources[0].Source!;
        EngineObject.Destroy(_audio.SceneObject);
        // Destroy takes effect during a step, so the manager's own clean-up is checked only after
        // one.
        _host.Step();
        Assert.Null(AudioManager.Instance);
        Assert.Equal(-1, coin.Id);
        Assert.False(last.IsAlive());
    }

    [Fact]
    public void With_sound_off_no_track_plays_and_switching_raises_the_enable_event()
    {
        // The first manager must be gone at once, without a step, before a second is made. The
        // switches are set in between because the new manager reads them as it is created.
        EngineObject.DestroyImmediate(_audio.SceneObject);
        PlayerData.EnableSound = false;
        PlayerData.EnableMusic = false;
        CreateManager();
        Assert.True(_audio.SoundSource!.Mute);
        Assert.True(Music.Mute);

        var hum = Track(true, Clip("hum"));
        _audio.PlayTrack(hum);
        // A play with sound off is dropped, not remembered: it makes no source and gives no Id.
        // Switching sound on therefore starts nothing until the track is played again.
        Assert.Empty(_audio.TrackSources);
        Assert.Equal(-1, hum.Id);

        int raised = 0;
        _audio.onSoundEnable += () => raised++;
        _audio.EnableSound(true);
        _audio.PlayTrack(hum);
        var own = Assert.Single(_audio.TrackSources).Source!;
        Assert.True(own.IsPlaying);
        Assert.False(own.Mute);

        _audio.EnableSound(false); // a loop the manager started falls silent with the sound
        Assert.True(own.Mute);
        Assert.True(_audio.SoundSource!.Mute);
        // The event is raised for switching off as well as on.
        Assert.Equal(2, raised);
        _audio.EnableMusic(true);
        Assert.False(Music.Mute);
    }

    [Fact]
    public void Pause_and_resume_hold_tracks_and_sound_but_not_music_and_raise_their_events()
    {
        var events = new List<string>();
        _audio.onSoundPause += () => events.Add("pause");
        _audio.onSoundResume += () => events.Add("resume");
        _audio.PlayMusic(Clip("music"));
        var loop = Track(true, Clip("hum"));
        _audio.PlayTrack(loop);
        _audio.PlaySound(Clip("jingle", 3f));
        var track = _audio.TrackSources[0].Source!;
        var sound = _audio.SoundSource!;
        _host.StepSeconds(1);

        _audio.PauseSound();
        float at = sound.Time;
        _host.StepSeconds(1);
        Assert.False(track.IsPlaying);
        Assert.False(sound.IsPlaying);
        Assert.True(Music.IsPlaying);
        // A second passes during the pause, yet the sound stays where it was, so the resume goes
        // on from the same place.
        Assert.Equal(at, sound.Time);

        _audio.ResumeSound();
        Assert.True(track.IsPlaying);
        Assert.True(sound.IsPlaying);
        Assert.Equal(at, sound.Time);
        Assert.Equal(new[] { "pause", "resume" }, events);

        // a sound that has ended is not started again by a resume
        _host.StepSeconds(3);
        Assert.False(sound.IsPlaying);
        // The 3-second jingle has run out by now, after one second before the pause and three
        // after it. A resume may restart only what the pause itself stopped.
        _audio.PauseSound();
        _audio.ResumeSound();
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void Play_sound_cuts_off_the_last_sound_and_ignores_a_missing_clip()
    {
        var a = Clip("a", 2f);
        _audio.PlaySound(a);
        _host.StepSeconds(0.5);
        _audio.PlaySound(a);
        // Playing the same clip again starts it from the beginning.
        Assert.Equal(0f, _audio.SoundSource!.Time);
        _audio.PlaySound(null);
        Assert.Same(a, _audio.SoundSource.Clip);
        Assert.True(_audio.SoundSource.IsPlaying);
        _audio.StopSound();
        Assert.False(_audio.SoundSource.IsPlaying);
    }

    [Fact]
    public void A_track_without_clips_throws_the_documented_error()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => _audio.PlayTrack(new AudioTrack { Name = "empty" }));
        Assert.Equal("No clips assigned to AudioTrack", ex.Message);
        // The entry in TrackSources is made before the clips are checked, so it exists after the
        // throw, but the failed play isn't counted.
        Assert.Equal(0, _audio.TrackSources[0].PlayCount);
    }

    [Fact]
    public void Operations_on_destroyed_sources_do_nothing()
    {
        var kart = new SceneObject("Kart").AddComponent<AudioSource>();
        var track = Track(true, Clip("hum"));
        _audio.PlayTrack(track, kart);
        // The track keeps its entry and Id after this, so the calls below go through an entry
        // whose source has been destroyed.
        EngineObject.Destroy(kart.SceneObject);
        _audio.PlayTrack(track);
        _audio.PauseSound();
        _audio.ResumeSound();
        _audio.StopLoopTrack(track);
        _audio.ResetTracks();
        // The reset must clear the track's Id even when its source is gone; otherwise the next
        // play would look for an entry that no longer exists.
        Assert.Equal(-1, track.Id);
        Assert.DoesNotContain(_log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}
