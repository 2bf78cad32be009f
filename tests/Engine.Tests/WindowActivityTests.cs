/*
 * Feeds per-frame focus and minimise samples to WindowActivity and compares the callbacks a
 * recording behaviour receives with the expected sequence. The recorder must be in the scene
 * before the first sample, or early events would be missed.
 */
using Kovir.Engine.RaylibBackend;

namespace Kovir.Engine.Tests;

public class WindowActivityTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Events = new();
        public override void OnApplicationPause(bool paused) => Events.Add(paused ? "pause" : "resume");
        public override void OnApplicationFocus(bool focused) => Events.Add(focused ? "focus" : "blur");
    }

    // one sample a frame: F focused, U unfocused, M minimised
    [Theory]
    [InlineData("F F", "")]
    [InlineData("U U", "blur pause")]
    [InlineData("U F", "blur pause resume focus")]
    [InlineData("FM UM F", "blur pause resume focus")]
    [InlineData("U FM F F", "blur pause resume focus")]
    public void Leaving_and_returning_raise_one_pause_and_one_resume(string samples, string expected)
    {
        var runtime = new Runtime();
        var recorder = new SceneObject("probe").AddComponent<Recorder>();
        var activity = new WindowActivity(runtime);

        foreach (var s in samples.Split(' '))
            activity.Update(focused: !s.Contains('U'), minimised: s.Contains('M'));

        Assert.Equal(expected, string.Join(' ', recorder.Events));
        // The runtime's flags must agree with the last event; an empty expectation means still
        // running and focused.
        Assert.Equal(expected.EndsWith("pause"), runtime.IsPaused);
        Assert.Equal(!expected.EndsWith("pause"), runtime.IsFocused);
    }
}
