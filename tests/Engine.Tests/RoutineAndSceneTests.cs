/*
 * Checks the routine scheduler, scene loading and the resuming of awaits, all driven by frames
 * that the test steps by hand on a HeadlessHost. Routines are started on an empty Host behaviour,
 * which serves only as their owner, and most tests record what ran in a log list so that the order
 * can be compared. Starting a routine already runs its body up to the first yield; the rest needs
 * Step or StepSeconds. Scene loads and awaits likewise finish only while frames are being stepped.
 */
using System.Collections;
using Kovir.Engine;

namespace Kovir.Engine.Tests;

public class RoutineAndSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Host : Behaviour { }

    private Host NewHost(string name = "routines") => new SceneObject(name).AddComponent<Host>();

    [Fact]
    public void Scaled_waits_hold_at_time_scale_zero_while_real_waits_go_on()
    {
        var h = NewHost();
        var log = new List<string>();
        IEnumerator Scaled() { yield return new WaitForSeconds(0.5f); log.Add("scaled"); }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); log.Add("real"); }
        Time.TimeScale = 0f;
        h.StartRoutine(Scaled());
        h.StartRoutine(Real());

        // One second is twice the real wait, while the scaled wait gains nothing because each
        // frame adds zero scaled time.
        _host.StepSeconds(1);
        Assert.Equal(new[] { "real" }, log);

        Time.TimeScale = 1f;
        // The scaled wait still has its whole 0.5 s to go, so 0.6 s ends it with a margin of a few
        // frames.
        _host.StepSeconds(0.6);
        Assert.Equal(new[] { "real", "scaled" }, log);
    }

    [Fact]
    public void Routines_run_to_first_yield_at_once_nest_and_wait_for_conditions()
    {
        var h = NewHost();
        var log = new List<string>();
        bool go = false;
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-end"); }
        IEnumerator Outer()
        {
            log.Add("outer");
            yield return Inner();
            yield return new WaitUntil(() => go);
            log.Add("go");
            yield return WaitForEndOfFrame.Instance;
            log.Add("eof");
        }
        var r = h.StartRoutine(Outer());
        Assert.Equal(new[] { "outer", "inner" }, log);
        // The inner routine ends within these frames and the outer one reaches WaitUntil; the
        // spare frames show that it holds while go is false.
        _host.Step(3);
        Assert.Equal(new[] { "outer", "inner", "inner-end" }, log);
        go = true;
        // One frame is enough for both steps: the condition is found true during the frame and the
        // end-of-frame wait resumes in that same frame.
        _host.Step();
        Assert.Equal(new[] { "outer", "inner", "inner-end", "go", "eof" }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Routines_stop_when_owner_is_deactivated_or_destroyed()
    {
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var a = NewHost("a");
        var b = NewHost("b");
        // Each start runs Tick to its first yield, so ticks is already 2 before any frame.
        var ra = a.StartRoutine(Tick());
        var rb = b.StartRoutine(Tick());
        a.SceneObject.SetActive(false);
        EngineObject.Destroy(b.SceneObject);
        _host.Step(3);
        Assert.Equal(2, ticks); // only the two first steps
        Assert.True(ra.IsDone && rb.IsDone);
    }

    [Fact]
    public void An_ended_routine_is_started_again_in_place_but_one_still_listed_or_of_another_owner_is_not()
    {
        var h = NewHost();
        var other = NewHost("other");
        var log = new List<string>();
        IEnumerator Twice(string name) { log.Add(name + "1"); yield return null; log.Add(name + "2"); }

        // A reserved handle counts as done from the outset, which is what lets the first start
        // take it over.
        var reserved = h.ReserveRoutine();
        Assert.True(reserved.IsDone);
        var first = h.StartRoutine(Twice("a"), reserved);
        Assert.Same(reserved, first);
        _host.Step(2);
        Assert.True(first.IsDone);

        var second = h.StartRoutine(Twice("b"), first);
        Assert.Same(first, second);
        h.StopRoutine(second); // stopped, but in the scheduler's list until its next step
        var third = h.StartRoutine(Twice("c"), second);
        Assert.NotSame(second, third);
        Assert.NotSame(third, other.StartRoutine(Twice("d"), h.ReserveRoutine()));
        _host.Step(2);
        // There is no b2 because that routine was stopped after its first step, before a frame
        // could resume it.
        Assert.Equal(new[] { "a1", "a2", "b1", "c1", "d1", "c2", "d2" }, log); // each body stepped once a frame
    }

    [Fact]
    public void Background_load_holds_at_point_nine_until_activation_then_replaces_the_scene()
    {
        var rt = _host.Runtime;
        rt.RegisterScene("Next", _ => new SceneObject("next-root"));
        var old = new SceneObject("old-root");
        var keeper = new SceneObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        Scene? loaded = null;
        rt.SceneLoaded += (s, _) => loaded = s;

        var op = SceneManager.LoadSceneAsync("Next")!;
        // This must be cleared before the first frame, or the load could activate the scene during
        // the ten steps below.
        op.AllowSceneActivation = false;
        _host.Step(10);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Null(loaded);
        Assert.True(old.IsAlive());

        op.AllowSceneActivation = true;
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Next", loaded?.Name);
        Assert.False(old.IsAlive());
        Assert.True(keeper.IsAlive());
        Assert.NotNull(SceneObject.Find("next-root"));
        Assert.Equal("Next", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void Unknown_scene_is_refused_with_an_error()
    {
        var memory = new MemoryLogHandler();
        var previous = EngineLog.Logger.Handler;
        // The handler is swapped only around the call and put back in finally, so a failed
        // assertion does not leave it in place.
        EngineLog.Logger.Handler = memory;
        try { Assert.Null(SceneManager.LoadSceneAsync("Nowhere")); }
        finally { EngineLog.Logger.Handler = previous; }
        Assert.True(memory.Contains("Nowhere"));
    }

    [Fact]
    public void Awaits_resume_on_the_main_thread_during_a_frame()
    {
        var main = Thread.CurrentThread;
        Thread? resumedOn = null;
        async Task Work()
        {
            // The sleep keeps the task from being finished already when it is awaited, so the
            // method really suspends and has to be resumed by a frame.
            await Task.Run(() => Thread.Sleep(5));
            resumedOn = Thread.CurrentThread;
        }
        var t = Work();
        // The frames run the continuation, so blocking on the task here would deadlock. The limit
        // of 500 rounds turns a lost continuation into a failure instead of a hang.
        for (int i = 0; i < 500 && !t.IsCompleted; i++) { _host.Step(); Thread.Sleep(1); }
        Assert.True(t.IsCompleted);
        Assert.Same(main, resumedOn);
    }
}
