/*
 * Checks when an Animator fires clip events and what pose it leaves behind. Clips are registered
 * under a trigger name, a trigger starts one, and the headless host then advances time in 1/64 s
 * frames. The clip lengths and event times used are whole numbers of those frames, so none falls
 * between two frames.
 */
using System.Numerics;
using Kovir.Engine.Rendering;

namespace Kovir.Engine.Tests.Rendering;

public class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new(options: new HeadlessOptions { FrameDelta = 1f / 64f });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Trigger_plays_its_clip_fires_events_once_and_holds_the_last_pose()
    {
        var animator = new SceneObject("lid").AddComponent<Animator>();
        var fired = new List<string>();
        animator.AddClip("Open", new AnimationClip("open", 0.5f, (t, time) => t.LocalPosition = new Vector3(0f, time, 0f))
            .On(0f, () => fired.Add("start")).On(0.25f, () => fired.Add("half")));

        animator.SetTrigger("unknown");
        Assert.Null(animator.Playing);

        animator.SetTrigger("Open");
        // The event at time 0 has fired inside SetTrigger, before a frame is stepped.
        Assert.Equal(new[] { "start" }, fired);
        _host.StepSeconds(1);
        Assert.Equal(new[] { "start", "half" }, fired);
        Assert.Equal(0.5f, animator.Transform.LocalPosition.Y, 3);
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void Looping_clip_fires_its_event_every_cycle_and_a_disabled_animator_stands_still()
    {
        var animator = new SceneObject("cannon").AddComponent<Animator>();
        int shots = 0;
        animator.AddClip("startFire", new AnimationClip("fire", 0.25f, loop: true).On(0.125f, () => shots++));
        animator.SetTrigger(Animator.StringToHash("startFire"));
        _host.StepSeconds(1);
        // One second holds four 0.25 s cycles, and each passes 0.125 s once.
        Assert.Equal(4, shots);

        animator.Enabled = false;
        _host.StepSeconds(1);
        Assert.Equal(4, shots);
    }
}
