/*
 * Plays generated clips on a headless runtime and compares what an audio source reports with the
 * voices that a silent backend recorded. The constructor creates the host and then installs the
 * backend, and Dispose undoes this in reverse order. Time moves only when a test steps the host:
 * 30 steps are half a second, so the expected positions are frame counts divided by 60, times the
 * pitch.
 */
using Kovir.Engine.Audio;

namespace Kovir.Engine.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    private readonly SilentAudioBackend _out = new();
    private readonly HeadlessHost _host;

    public AudioSourceTests()
    {
        _host = new HeadlessHost();
        AudioOutput.Backend = _out;
    }

    public void Dispose()
    {
        AudioOutput.Backend = null!;
        _host.Dispose();
    }

    /// <summary>
    /// At 1000 samples a second in one channel, 0.25 s becomes an array of 250 silent samples; the
    /// cast drops any fraction of a sample.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, 1000, 1, new float[(int)(seconds * 1000)]);

    /// <summary>
    /// The settings are applied in the callback of AddComponent, which runs before the component is
    /// enabled; that is why PlayOnAwake set through configure already takes effect when this
    /// returns.
    /// </summary>
    private static AudioSource Source(AudioClip? clip, Action<AudioSource>? configure = null) =>
        new SceneObject("speaker").AddComponent<AudioSource>(s => { s.Clip = clip; configure?.Invoke(s); });

    [Fact]
    public void Position_follows_real_time_and_a_clip_that_does_not_loop_stops_at_its_end()
    {
        var src = Source(Clip("a", 1f));
        Time.TimeScale = 0f; // audio ignores the time scale
        src.Play();
        _host.Step(30);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.5f, src.Time, 3);
        Assert.Single(_out.Voices);

        // Together with the 30 frames above this makes 61, one more than the 60 the clip lasts, so
        // rounding can't leave the position just short of the end.
        _host.Step(31);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        Assert.Empty(_out.Voices);
    }

    [Fact]
    public void Looping_clip_wraps_and_keeps_playing()
    {
        var src = Source(Clip("a", 1f), s => s.Loop = true);
        src.Play();
        // 90 frames are 1.5 s, which wraps once in a clip of 1 s and leaves 0.5.
        _host.Step(90);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.5f, src.Time, 3);
        Assert.True(_out.Voices.Single().Loop);
    }

    [Theory]
    [InlineData(0.5f, 0.25f)]
    [InlineData(2f, 1.0f)]
    [InlineData(0f, 0f)]
    [InlineData(9f, 1.5f)] // clamped to 3
    public void Pitch_scales_the_rate(float pitch, float expected)
    {
        // The clip must outlast the fastest case: half a second at the clamped pitch of 3 reaches
        // 1.5 s of the 4 s, so no case ends or wraps.
        var src = Source(Clip("a", 4f), s => s.Pitch = pitch);
        src.Play();
        _host.Step(30);
        Assert.Equal(expected, src.Time, 3);
        // Compared with the source's own pitch and not with the argument, because for 9 both the
        // source and the voice hold the clamped 3.
        Assert.Equal(src.Pitch, _out.Voices.Single().Pitch);
    }

    [Fact]
    public void Pause_holds_the_position_and_play_or_unpause_resume_it_while_stop_rewinds()
    {
        var src = Source(Clip("a", 4f));
        src.Play();
        _host.Step(30);
        src.Pause();
        _host.Step(30);
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        Assert.Equal(0.5f, src.Time, 3);
        Assert.True(_out.Voices.Single().Paused);

        src.UnPause();
        _host.Step(30);
        // Only the 30 frames before the pause and the 30 after it count; the 30 paused ones add
        // nothing.
        Assert.Equal(1.0f, src.Time, 3);

        src.Pause();
        src.Play(); // a paused source resumes
        _host.Step(30);
        Assert.Equal(1.5f, src.Time, 3);

        src.Stop();
        Assert.Equal(0f, src.Time);
        src.Play();
        // 6 frames are 0.1 s. Had Stop kept the position, the result would be 1.6.
        _host.Step(6);
        Assert.Equal(0.1f, src.Time, 3);
    }

    [Fact]
    public void Listener_pause_holds_every_source_except_those_that_ignore_it()
    {
        var music = Source(Clip("music", 4f));
        var ui = Source(Clip("ui", 4f), s => s.IgnoreListenerPause = true);
        music.Play();
        ui.Play();

        AudioListener.Pause = true;
        _host.Step(30);
        Assert.True(music.IsPlaying); // still playing, only held
        Assert.Equal(0f, music.Time);
        Assert.Equal(0.5f, ui.Time, 3);
        // Ordering by voice id puts the music, which was started first, ahead of the ui sound, so
        // the expected pair reads held, then not held.
        Assert.Equal(new[] { true, false }, _out.Voices.OrderBy(v => v.Id).Select(v => v.Paused));

        AudioListener.Pause = false;
        _host.Step(30);
        Assert.Equal(0.5f, music.Time, 3);
        Assert.All(_out.Voices, v => Assert.False(v.Paused));
    }

    [Fact]
    public void PlayOneShot_plays_over_the_clip_without_changing_it_and_ends_on_its_own()
    {
        var main = Clip("main", 4f);
        var src = Source(main, s => { s.Loop = true; s.Volume = 0.5f; });
        src.Play();
        src.PlayOneShot(Clip("shot", 0.25f), 0.5f);

        Assert.Same(main, src.Clip);
        // The scale given to PlayOneShot multiplies the volume of the source, so the shot gets 0.5
        // * 0.5 = 0.25 while the main voice keeps 0.5.
        Assert.Equal(new[] { ("main", 0.5f), ("shot", 0.25f) }, _out.Voices.OrderBy(v => v.Id).Select(v => (v.Clip.Name, v.Volume)));

        // 20 frames are a third of a second, enough for the shot of 0.25 s to end while the
        // looping clip goes on.
        _host.Step(20);
        Assert.Equal("main", _out.Voices.Single().Clip.Name);
        Assert.True(src.IsPlaying);

        src.PlayOneShot(Clip("shot", 1f));
        src.Stop(); // stops the one-shots too
        Assert.Empty(_out.Voices);
    }

    [Fact]
    public void Backend_receives_settings_seeks_and_stops()
    {
        var src = Source(Clip("hum", 2f), s => s.Loop = true);
        src.Play();
        // The same voice object is kept for the checks below, which therefore show that changes
        // reach the running voice without starting a new one.
        var voice = _out.Voices.Single();
        Assert.Equal(("hum", 1f, 1f, true, 0.0), (voice.Clip.Name, voice.Volume, voice.Pitch, voice.Loop, voice.Position));

        src.Pitch = 1.7f;
        src.Volume = 0.3f;
        Assert.Equal((0.3f, 1.7f), (voice.Volume, voice.Pitch));
        src.Mute = true;
        Assert.Equal(0f, voice.Volume);
        src.Time = 1.25f;
        Assert.Equal(1.25, voice.Position, 6);
        AudioListener.Volume = 0.4f;
        Assert.Equal(0.4f, _out.MasterVolume);

        src.SceneObject.SetActive(false); // disabling stops
        Assert.Empty(_out.Voices);
        Assert.False(src.IsPlaying);
        Assert.Contains($"stop {voice.Id}", _out.Commands);
    }

    [Fact]
    public void New_backend_gets_the_voices_already_playing()
    {
        var src = Source(Clip("hum", 2f), s => s.Loop = true);
        src.Play();
        // Pausing first shows that a replaced backend is given the state of the voice as well as
        // its clip.
        src.Pause();
        _host.Step(1);
        var fresh = new SilentAudioBackend();
        AudioOutput.Backend = fresh;
        var v = fresh.Voices.Single();
        Assert.Equal(("hum", true), (v.Clip.Name, v.Paused));
        Assert.Empty(_out.Voices); // the old one was told to stop
    }

    [Fact]
    public void Start_position_clip_change_and_play_on_enable()
    {
        var a = Clip("a", 2f);
        var src = Source(a);
        // A time set while stopped is kept as the point where the next Play begins.
        src.Time = 1.5f;
        src.Play();
        Assert.Equal(1.5, _out.Voices.Single().Position, 6);

        src.Clip = Clip("b", 2f); // changing the clip stops it
        Assert.False(src.IsPlaying);
        Assert.Empty(_out.Voices);

        var auto = Source(a, s => s.PlayOnAwake = true);
        Assert.True(auto.IsPlaying);
        var idle = Source(a);
        Assert.False(idle.IsPlaying); // play on awake is off by default
    }
}
