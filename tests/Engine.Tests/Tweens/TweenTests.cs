/*
 * Checks tweens, eases and sequences by stepping a HeadlessHost a counted number of frames and
 * reading the animated values. Frames convert to time at 60 per second, so 15 frames are 0.25 s,
 * and the expected numbers follow from the share of the duration that has passed. Linear easing is
 * set wherever a value is read midway, so that half the time means half the way. Most tests
 * animate the shared _t, which starts at position 0 and scale 1, and add further objects when
 * targets must not interfere.
 */
using System.Numerics;
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;

namespace Kovir.Engine.Tests.Tweens;

public class TweenTests : IDisposable
{
    // 60 frames per second: 0.5 s is 30 frames
    private readonly HeadlessHost _host = new();
    private readonly Transform _t;

    public TweenTests() => _t = new SceneObject("Box").Transform;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void At_time_scale_zero_scaled_tweens_hold_and_unscaled_ones_run_the_default_switches_later_ones_only()
    {
        Time.TimeScale = 0f;
        var scaled = Tween.LocalMoveX(_t, 10f, 0.5f).SetEase(Ease.Linear);
        var other = new SceneObject("Other").Transform;
        var unscaled = Tween.LocalMoveX(other, 10f, 0.5f).SetEase(Ease.Linear).SetUnscaled();
        // 15 of 30 frames: the unscaled move is at 10 * 0.5 = 5, and the scaled one has not begun.
        _host.Step(15);
        Assert.Equal(0f, _t.LocalPosition.X);
        Assert.Equal(5f, other.LocalPosition.X, 3);
        _host.Step(15);
        Assert.Equal(10f, other.LocalPosition.X, 3);
        Assert.False(unscaled.IsActive); // completed and discarded
        Assert.True(scaled.IsActive);

        // The default is read when a tween is created, so the earlier scaled one keeps its
        // setting.
        Tween.DefaultUnscaled = true;
        var later = Tween.Scale(_t, 2f, 0.25f);
        Assert.True(later.Unscaled);
        Assert.False(scaled.Unscaled);
        // Scale keeps its default ease, which does not matter because 15 frames are its full 0.25
        // s.
        _host.Step(15);
        Assert.Equal(new Vector3(2f), _t.LocalScale);
        Assert.Equal(0f, _t.LocalPosition.X);

        Time.TimeScale = 1f;
        // No scaled time had passed before, so the move needs all of its 30 frames now.
        _host.Step(30);
        Assert.Equal(10f, _t.LocalPosition.X, 3);
    }

    [Fact]
    public void Eases_start_at_zero_end_at_one_and_shape_the_middle()
    {
        // Going through the enum means that an ease added later is tested at both ends too.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        }
        // 0.5 * 0.5 = 0.25, and the Out form mirrors it: 1 - 0.25 = 0.75.
        Assert.Equal(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f), 4);
        Assert.Equal(0.75f, Easing.Evaluate(Ease.OutQuad, 0.5f), 4);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutSine, 0.5f), 4);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutCubic, 0.5f), 4);
        // Back and elastic eases leave the range 0 to 1 on the way, so callers must not count on a
        // clamped value.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutBounce, 0.5f) is > 0.7f and < 0.8f);
    }

    [Fact]
    public void Delay_loops_and_callbacks()
    {
        var log = new List<string>();
        Tween.LocalMoveX(_t, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(2, LoopType.Yoyo)
            .OnStart(() => log.Add("start")).OnStepComplete(() => log.Add("loop")).OnComplete(() => log.Add("done"));
        // The delay lasts 30 frames, so after 29 neither the move nor OnStart may have happened.
        _host.Step(29);
        Assert.Equal(0f, _t.LocalPosition.X);
        Assert.Empty(log);
        // 29 + 31 = 60 frames: 30 of delay and 30 for the first pass, which ends at 10.
        _host.Step(31);
        Assert.Equal(10f, _t.LocalPosition.X, 3);
        _host.Step(15);
        Assert.Equal(5f, _t.LocalPosition.X, 3); // coming back
        _host.Step(15);
        Assert.Equal(0f, _t.LocalPosition.X, 3);
        // OnStepComplete fires for the last pass as well, just before OnComplete.
        Assert.Equal(new[] { "start", "loop", "loop", "done" }, log);

        // endless yoyo keeps going; incremental loops keep adding
        var pulse = Tween.Scale(_t, 1.1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        _host.Step(300);
        Assert.True(pulse.IsActive);
        Assert.Equal(1f, _t.LocalScale.X, 3); // 10 half-cycles: back at the start
        var other = new SceneObject("O").Transform;
        Tween.LocalMoveY(other, 2f, 0.25f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        // 45 frames are 0.75 s, three passes of 0.25 s that add 2 each: 6.
        _host.Step(45);
        Assert.Equal(6f, other.LocalPosition.Y, 3);
    }

    [Fact]
    public void Sequences_append_join_insert_and_call_back_on_their_timeline()
    {
        var log = new List<string>();
        var b = new SceneObject("B").Transform;
        var seq = Tween.Sequence()
            .Append(Tween.LocalMoveX(_t, 10f, 0.5f).SetEase(Ease.Linear))
            .Join(Tween.Scale(_t, 2f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"half x={_t.LocalPosition.X:0}"))
            .Append(Tween.LocalMoveX(_t, 0f, 0.5f).SetEase(Ease.Linear))
            .Insert(0.25f, Tween.LocalMoveY(b, 4f, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("done"));
        // The two appended moves take 0.5 s each. Join runs alongside the first, and the inserted
        // move ends at 0.25 + 0.5 = 0.75 s, so neither lengthens the sequence.
        Assert.Equal(1f, seq.Duration, 4);

        _host.Step(15);
        Assert.Equal(5f, _t.LocalPosition.X, 3);
        Assert.Equal(1.5f, _t.LocalScale.X, 3);
        // The inserted move starts at 0.25 s, which is just now, so it has not moved yet.
        Assert.Equal(0f, b.LocalPosition.Y, 3);
        _host.Step(15);
        // The callback saw x at 10, so the move ending at 0.5 s is applied before a callback
        // placed at that time.
        Assert.Equal(new[] { "half x=10" }, log);
        Assert.Equal(2f, b.LocalPosition.Y, 3);
        _host.Step(15);
        Assert.Equal(5f, _t.LocalPosition.X, 3); // the second move started from where the first ended
        Assert.Equal(2f, _t.LocalScale.X, 3);
        _host.Step(15);
        Assert.Equal(0f, _t.LocalPosition.X, 3);
        Assert.Equal(4f, b.LocalPosition.Y, 3);
        Assert.Equal(new[] { "half x=10", "done" }, log);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void A_kept_sequence_replays_from_its_start_and_looping_sequences_restart_their_children()
    {
        var seq = Tween.Sequence()
            .Append(Tween.LocalMoveX(_t, 10f, 0.25f).SetEase(Ease.Linear))
            .Append(Tween.LocalMoveX(_t, 20f, 0.25f).SetEase(Ease.Linear))
            .SetAutoKill(false).Paused();
        // Frames stepped while paused do not count towards the sequence, so it still needs its
        // full 30 after Play.
        _host.Step(10);
        Assert.Equal(0f, _t.LocalPosition.X);
        seq.Play();
        _host.Step(30);
        Assert.True(seq.IsActive);
        Assert.True(seq.IsComplete);
        Assert.Equal(20f, _t.LocalPosition.X, 3);
        // Restart puts the target back at once, without a frame, and sets the sequence playing
        // again with no call to Play.
        seq.Restart();
        Assert.Equal(0f, _t.LocalPosition.X, 3);
        _host.Step(15);
        Assert.Equal(10f, _t.LocalPosition.X, 3);

        var other = new SceneObject("O").Transform;
        Tween.Sequence().Append(Tween.LocalMoveX(other, 4f, 0.25f).SetEase(Ease.Linear)).SetLoops(3);
        // The first loop takes 15 frames; 7 more of the second give 4 * 7 / 15, about 1.87.
        // Without the restart x would still be at 4.
        _host.Step(15 + 7);
        Assert.InRange(other.LocalPosition.X, 1.5f, 2.5f); // second loop started again from 0
        // 22 + 30 = 52 frames, past the 45 that three loops need.
        _host.Step(30);
        Assert.Equal(4f, other.LocalPosition.X, 3);
    }

    [Fact]
    public void Kill_by_target_stops_only_its_tweens_and_can_complete_them_and_destroyed_targets_end_quietly()
    {
        var canvas = new SceneObject("C");
        canvas.AddComponent<Canvas>();
        var rt = new SceneObject("Panel", canvas.Transform).AddComponent<RectTransform>();
        var image = rt.SceneObject.AddComponent<Image>();
        var done = new List<string>();
        Tween.AnchoredMoveY(rt, 100f, 1f).OnComplete(() => done.Add("move"));
        Tween.Fade(image, 0f, 1f).OnComplete(() => done.Add("fade"));
        Tween.Scale(_t, 3f, 1f);
        _host.Step(10);

        Assert.True(Tween.IsTweening(rt.Transform)); // a rectangle and its transform are one target
        // The count is 1 because the fade on the same object belongs to the image, which is a
        // separate target.
        Assert.Equal(1, Tween.Kill(rt.Transform));
        Assert.False(Tween.IsTweening(rt));
        float y = rt.AnchoredPosition.Y;
        // Completing sets the end value and runs OnComplete, while the plain kill above did
        // neither, so "move" is missing from the list.
        Assert.Equal(1, Tween.Kill(image, complete: true));
        Assert.Equal(0f, image.Color.A);
        Assert.Equal(new[] { "fade" }, done);
        _host.Step(10);
        Assert.Equal(y, rt.AnchoredPosition.Y);
        Assert.True(Tween.IsTweening(_t));

        var log = new MemoryLogHandler();
        var previous = EngineLog.Logger.Handler;
        EngineLog.Logger.Handler = log;
        try
        {
            EngineObject.Destroy(_t.SceneObject);
            // The tween has to notice by itself that its target is gone and leave the list without
            // logging anything.
            _host.Step(2);
        }
        finally { EngineLog.Logger.Handler = previous; }
        Assert.False(Tween.IsTweening(_t));
        Assert.Equal(0, Tween.Count);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Punch_returns_to_the_start_and_ui_tweens_fade_groups_and_scroll()
    {
        Tween.PunchScale(_t, new Vector3(0.2f), 0.25f, 10, 1f);
        _host.Step(5);
        Assert.NotEqual(1f, _t.LocalScale.X);
        // 20 frames in all, past the 15 that the punch lasts. The scale is then compared exactly,
        // so the start value must be restored without a rounding remainder.
        _host.Step(15);
        Assert.Equal(Vector3.One, _t.LocalScale);

        var group = new SceneObject("G").AddComponent<CanvasGroup>();
        Tween.Fade(group, 0f, 0.5f).SetEase(Ease.Linear);
        var value = 0f;
        Tween.Value(10f, 20f, 0.5f, v => value = v).SetEase(Ease.Linear);
        _host.Step(15);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(15f, value, 3);
        var late = Tween.DelayedCall(0.1f, () => value = -1f);
        // 0.1 s is 6 frames. The value tween is still running and writes the same variable, so -1
        // is seen only because the call made later runs after it within the frame.
        _host.Step(6);
        Assert.Equal(-1f, value);
        Assert.False(late.IsActive);
    }
}
