/*
 * Covers the life of a headless host: how it runs and stops, when it saves, which runtime is
 * current and how frame time is measured. Small behaviours count frames and quits or burn a known
 * amount of time, and a store notes the state at each save. Hosts made through NewHost are
 * collected and disposed at the end, also when a test has already shut them down, so disposing
 * twice must be harmless.
 */
using System.Diagnostics;

namespace Kovir.Engine.Tests;

public class HostCoreTests : IDisposable
{
    /// <summary>Remembers, at each save, whether the quit hook had run by then.</summary>
    private sealed class WatchedStore : MemoryKeyValueStore
    {
        public readonly List<bool> QuitSeenAtSave = new();
        /// <summary>
        /// The key exists only after OnApplicationQuit has written it, so true proves that the quit
        /// handling ran before this save.
        /// </summary>
        protected override void Persist() => QuitSeenAtSave.Add(HasKey("quit"));
    }

    private sealed class QuitProbe : Behaviour
    {
        /// <summary>
        /// Frames is raised before it is compared and so starts at 1; the default of -1 therefore
        /// never asks to quit.
        /// </summary>
        public int QuitAfterFrames = -1, Frames, Quits;
        public override void Update()
        {
            if (++Frames == QuitAfterFrames) Application.Quit();
        }
        public override void OnApplicationQuit()
        {
            Quits++;
            Prefs.SetInt("quit", Quits);
        }
    }

    private sealed class Spinner : Behaviour
    {
        public long FixedTicks, UpdateTicks;
        private static long Spin()
        {
            long start = Stopwatch.GetTimestamp();
            // Busy-waits for a 5000th of a second, 200 microseconds. The time that really passed
            // is returned, as the loop may overrun, and the sums then serve as lower bounds for
            // the measured phases.
            while (Stopwatch.GetTimestamp() - start < Stopwatch.Frequency / 5000) { }
            return Stopwatch.GetTimestamp() - start;
        }
        public override void FixedUpdate() => FixedTicks += Spin();
        public override void Update() => UpdateTicks += Spin();
    }

    private readonly List<HeadlessHost> _hosts = new();

    private HeadlessHost NewHost(IKeyValueStore? store = null)
    {
        var host = new HeadlessHost(options: new HeadlessOptions { Store = store });
        _hosts.Add(host);
        return host;
    }

    public void Dispose()
    {
        foreach (var h in _hosts) h.Dispose();
    }

    [Fact]
    public void Quit_runs_the_quit_handling_then_saves_once_however_often_it_is_asked()
    {
        var store = new WatchedStore();
        var host = NewHost(store);
        var probe = new SceneObject("probe").AddComponent<QuitProbe>();
        host.Step(2);

        host.Quit();
        host.Quit();
        // After two quits the disposal must not shut down again: one quit call and one save are
        // expected in total.
        host.Dispose();

        Assert.Equal(1, probe.Quits);
        Assert.Equal(new[] { true }, store.QuitSeenAtSave);
        Assert.False(host.Runtime.IsRunning);
    }

    [Fact]
    public void Dispose_alone_saves_too()
    {
        var store = new WatchedStore();
        NewHost(store).Dispose();
        Assert.Equal(1, store.SaveCount);
    }

    [Theory]
    [InlineData(10, -1, -1, 10)] // the frame count
    [InlineData(10, 3, -1, 3)]   // the game asks to quit during frame 3
    [InlineData(10, -1, 4, 4)]   // the host is asked to stop (Ctrl+C) before frame 5
    public void Run_stops_at_the_frame_count_a_quit_request_or_a_stop_and_then_shuts_down(int frames, int quitAfter, int stopAfter, int expected)
    {
        var store = new WatchedStore();
        var host = NewHost(store);
        var probe = new SceneObject("probe").AddComponent<QuitProbe>();
        probe.QuitAfterFrames = quitAfter;
        int polls = 0;

        // The stop callback is polled before each frame. With stopAfter 4 the polls see 0, 1, 2
        // and 3 and let four frames run; the fifth sees 4 and stops the run. A negative value
        // never stops it.
        int ran = host.Run(frames, () => stopAfter >= 0 && polls++ >= stopAfter);

        Assert.Equal(expected, ran);
        Assert.Equal(expected, host.Runtime.Clock.FrameCount);
        // Nothing has disposed the host yet, so the quit call and the save must come from Run
        // itself.
        Assert.Equal(1, probe.Quits);
        Assert.Equal(new[] { true }, store.QuitSeenAtSave);
    }

    [Fact]
    public void Each_host_makes_its_own_runtime_current_when_it_is_driven()
    {
        var a = NewHost();
        var b = NewHost();
        // Creating a host already makes its runtime current, so the one made last wins.
        Assert.Same(b.Runtime, Runtime.Current);

        a.Frame();
        Assert.Same(a.Runtime, Runtime.Current);
        // With a limit of 0 frames the condition can hold only if the runtime was switched before
        // it was first evaluated.
        Assert.True(b.RunUntil(() => ReferenceEquals(Runtime.Current, b.Runtime), maxFrames: 0));
        a.Pause();
        Assert.Same(a.Runtime, Runtime.Current);
        b.Quit();
        Assert.Same(b.Runtime, Runtime.Current);
        Assert.True(a.Runtime.IsRunning);
    }

    [Fact]
    public void Frame_timings_put_each_phase_where_it_ran_and_reset_to_zero()
    {
        var host = NewHost();
        var spinner = new SceneObject("spin").AddComponent<Spinner>();
        host.Step(5);
        var timings = host.Runtime.Timings;

        Assert.Equal(5, timings.Frames);
        Assert.Equal(5, timings.FixedSteps);
        // The phase also contains the engine's own work and any interruption by the system, so
        // only a lower bound can be asserted.
        Assert.InRange(timings.Total(FramePhase.FixedUpdate), spinner.FixedTicks, long.MaxValue);
        Assert.InRange(timings.Total(FramePhase.Update), spinner.UpdateTicks, long.MaxValue);
        Assert.InRange(timings.Last(FramePhase.Update), 1, timings.Total(FramePhase.Update));
        Assert.InRange(timings.TotalOfAll(), spinner.FixedTicks + spinner.UpdateTicks, long.MaxValue);

        timings.Reset();
        Assert.Equal(0, timings.Frames);
        Assert.Equal(0, timings.TotalOfAll());
        Assert.Equal("no frames", timings.Summary());
        // A frame after the reset must count from 1 again, which shows that measuring goes on.
        host.Step(1);
        Assert.Equal(1, timings.Frames);
        Assert.Contains("Update", timings.Summary());
    }
}
