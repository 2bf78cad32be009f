/*
 * Checks Utility's vibration, range and closeness helpers and the step sequencing of
 * TweenAnimator. Each test runs with its own headless host and log capture. Vibration is observed
 * either through a recorder put into the static Utility.Haptics or through the log. The animator
 * test advances the host by hand and compares raised actions and position after each stretch.
 */
using System.Numerics;
using Kovir.Engine.Tweens;
using Kovir.Game.Tests.ServiceLayer;
using Project.Scripts.Core;

namespace Kovir.Game.Tests.Shell;

public sealed class UiUtilityTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private sealed class RecordingHaptics : IHaptics
    {
        public readonly List<(float Amplitude, float Frequency, float Duration)> Played = new();
        public void PlayConstant(float amplitude, float frequency, float duration) => Played.Add((amplitude, frequency, duration));
    }

    [Fact]
    public void Vibration_plays_a_constant_pattern_of_at_most_a_second_only_while_it_is_on()
    {
        var haptics = new RecordingHaptics();
        Utility.Haptics = haptics;
        Utility.Vibrate(2f);
        Utility.Vibrate();
        Utility.Vibrate(0.25f);
        Utility.Vibrate(-1f);
        Utility.Vibrate(float.NaN);
        // Five calls leave three records: 2 s is cut to 1, a call without an argument gives 0.001
        // s, 0.25 passes unchanged, and -1 and NaN play nothing.
        Assert.Equal(new[] { (1f, 1f, 1f), (1f, 1f, 0.001f), (1f, 1f, 0.25f) }, haptics.Played);

        PlayerData.EnableVibration = false;
        Utility.Vibrate(2f);
        Assert.Equal(3, haptics.Played.Count);
    }

    [Fact]
    public void The_desktop_stand_in_logs_the_pattern()
    {
        Utility.Vibrate(0.5f);
        // The dot in 0.5 needs culture-independent formatting; under a German culture, which
        // TestRunDefaults sets, culture-bound text would read 0,5.
        Assert.Contains(_log.Entries, e => e.Text.Contains("Haptics: constant pattern, amplitude 1, frequency 1, 0.5 s", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(5f, 5f, 10f, true)]
    [InlineData(10f, 5f, 10f, false)]
    [InlineData(4.99f, 5f, 10f, false)]
    [InlineData(7f, 5f, 10f, true)]
    public void InRange_includes_the_minimum_and_excludes_the_maximum(float num, float min, float max, bool expected) =>
        Assert.Equal(expected, Utility.InRange(num, min, max));

    /// <summary>
    /// The -1 row guards the sign: comparing magnitudes would call it equal to 1.
    /// </summary>
    [Theory]
    [InlineData(1.04f, 1f, 0.05f, true)]
    [InlineData(0.96f, 1f, 0.05f, true)]
    [InlineData(1.2f, 1f, 0.05f, false)]
    [InlineData(0f, 10f, 0.05f, false)]
    [InlineData(-1f, 1f, 0.05f, false)]
    public void IsApproximate_is_true_within_the_precision_of_the_target(float a, float target, float precision, bool expected) =>
        Assert.Equal(expected, Utility.IsApproximate(a, target, precision));

    [Fact]
    public void The_tween_animator_appends_and_joins_its_steps_raises_their_actions_and_replays_from_its_start()
    {
        var obj = new SceneObject("Animated");
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);
        var done = new List<string>();
        // The joined turn runs beside the first move, and the rise waits for that move: turn ends
        // at 0.5 s, move at 1 s, rise at 2 s. The checks at 0.6, 1.1 and 2.2 s each fall just
        // after one of these ends.
        var animator = obj.AddComponent<TweenAnimator>(a => a._tweens = new[]
        {
            Step(TweenAnimator.TweenType.LocalMove, new Vector3(11, 2, 3), 1f, false, () => done.Add("move")),
            Step(TweenAnimator.TweenType.Rotate, new Vector3(0, 0, 90), 0.5f, true, () => done.Add("turn")),
            Step(TweenAnimator.TweenType.LocalMove, new Vector3(11, 12, 3), 1f, false, () => done.Add("rise")),
        });

        animator.Play();
        _host.StepSeconds(0.6);
        Assert.Equal(new[] { "turn" }, done);
        _host.StepSeconds(0.5);
        Assert.Equal(new[] { "turn", "move" }, done);
        _host.StepSeconds(1.1);
        Assert.Equal(new[] { "turn", "move", "rise" }, done);
        Assert.Equal(new Vector3(11, 12, 3), obj.Transform.LocalPosition);

        // half-way, a second play starts again from where the object was created
        done.Clear();
        animator.Play();
        _host.StepSeconds(0.5);
        animator.Play();
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        _host.StepSeconds(0.5);
        // Half of the 1 s linear move from X 1 to 11 gives 6; zero decimals leave room for frame
        // steps that miss 0.5 s slightly.
        Assert.Equal(6f, obj.Transform.LocalPosition.X, 0);
        _host.StepSeconds(2);
        Assert.Equal(new Vector3(11, 12, 3), obj.Transform.LocalPosition);
        // The first turn ended before the restart. The abandoned run's move and rise raise
        // nothing, so the other three entries come from the second run.
        Assert.Equal(new[] { "turn", "turn", "move", "rise" }, done);
        Assert.Equal(1, Tween.Count);
    }

    private static TweenAnimation Step(TweenAnimator.TweenType type, Vector3 target, float duration, bool join, Action action)
    {
        var step = new TweenAnimation { type = type, target = target, duration = duration, shouldJoin = join, easeType = Ease.Linear };
        step.action.AddListener(action);
        return step;
    }
}
