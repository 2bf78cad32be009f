/*
 * Drives the mixer directly, without a host or a sound device: tests start voices by id, pull
 * blocks of frames and check the samples. Clips and mixer share one rate, so at pitch 1 each
 * output frame moves one source sample. Position and voices persist in the mixer between calls, so
 * each block continues where the last one stopped.
 */
using Kovir.Engine.Audio;
using Kovir.Engine.RaylibBackend;

namespace Kovir.Engine.Tests.Audio;

public class RaylibAudioMixerTests
{
    private const int Rate = 1000;

    /// <summary>
    /// Sample i holds i / 100, so an output value names the source position it came from: 0.04 is
    /// sample 4.
    /// </summary>
    private static AudioClip Ramp(int n) => new("ramp", Rate, 1, Enumerable.Range(0, n).Select(i => i / 100f).ToArray());

    private static float[] Left(RaylibAudioMixer mixer, int frames)
    {
        // The output interleaves two channels, so a frame takes two floats and the left one sits
        // at the even index.
        var buf = new float[frames * 2];
        mixer.Mix(buf);
        return Enumerable.Range(0, frames).Select(i => buf[2 * i]).ToArray();
    }

    [Fact]
    public void Resamples_by_pitch_and_follows_pitch_changes()
    {
        var mixer = new RaylibAudioMixer(Rate);
        mixer.Play(1, Ramp(50), 0, 1f, 1f, loop: false);
        Assert.Equal(new[] { 0f, 0.01f, 0.02f, 0.03f }, Left(mixer, 4), new FloatTolerance(1e-5f));
        mixer.Set(1, 1f, 2f, loop: false);
        Assert.Equal(new[] { 0.04f, 0.06f, 0.08f }, Left(mixer, 3), new FloatTolerance(1e-5f));
        mixer.Set(1, 1f, 0.5f, loop: false);
        // Four frames at pitch 1 and three at pitch 2 bring the position to 4 + 6 = 10. Half speed
        // then reads 10, 10.5 and 11, and 0.105 shows interpolation between neighbours.
        Assert.Equal(new[] { 0.10f, 0.105f, 0.11f }, Left(mixer, 3), new FloatTolerance(1e-5f));
    }

    [Fact]
    public void Loops_wrap_one_shots_end_and_stops_fade_out()
    {
        var mixer = new RaylibAudioMixer(Rate);
        mixer.Play(1, Ramp(10), 0.008, 1f, 1f, loop: true);
        mixer.Play(2, Ramp(3), 0, 1f, 1f, loop: false);
        // 40 floats are 20 frames: the loop, started at sample 8 of 10, wraps, and the one-shot
        // runs out after 3.
        mixer.Mix(new float[40]);
        Assert.Equal(1, mixer.VoiceCount); // the one-shot has ended

        mixer.Stop(1);
        var tail = Left(mixer, 200);
        Assert.Equal(0, mixer.VoiceCount);
        Assert.True(Math.Abs(tail[^1]) < 1e-3f); // faded, not cut
    }

    [Fact]
    public void Sum_of_loud_voices_stays_inside_full_scale()
    {
        var mixer = new RaylibAudioMixer(Rate);
        var loud = new AudioClip("loud", Rate, 1, Enumerable.Repeat(0.9f, 100).ToArray());
        for (int i = 1; i <= 4; i++) mixer.Play(i, loud, 0, 1f, 1f, loop: true);
        // The plain sum would be 4 * 0.9 = 3.6. The lower bound also rejects a mixer that stays in
        // range by making everything quiet.
        Assert.All(Left(mixer, 50), s => Assert.InRange(s, 0.85f, 1f));
    }

    private sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal but could hash differently, so all share one
        /// hash code.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
