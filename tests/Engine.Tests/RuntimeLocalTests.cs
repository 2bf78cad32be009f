/*
 * Checks that state reached through static members is in fact held per runtime: RuntimeLocal
 * values, the physics, render and audio settings, and the log handlers. The tests make two
 * HeadlessHosts and move between them. The static members act on the current runtime, which
 * changes when a host is created, when it steps a frame or when MakeCurrent is called, and each
 * thread has its own. RuntimeLocal's In and Set take the runtime as an argument and need no such
 * switch.
 */
using System.Numerics;
using Kovir.Engine.Audio;
using Kovir.Engine.Physics;
using Kovir.Engine.Rendering;
using PhysicsFront = Kovir.Engine.Physics.Physics;

namespace Kovir.Engine.Tests;

public class RuntimeLocalTests
{
    /// <summary>
    /// The slot is shared by the tests, but its factory gives each runtime a new list, so their
    /// notes do not mix.
    /// </summary>
    private static readonly RuntimeLocal<List<string>> Notes = new(static () => new List<string>());

    [Fact]
    public void Each_runtime_starts_from_the_initial_value_and_keeps_its_own()
    {
        using var a = new HeadlessHost();
        Notes.Value.Add("a");
        using var b = new HeadlessHost();
        // Creating b made it current, so this reads b's new list and not the one holding "a".
        Assert.Empty(Notes.Value);
        Notes.Value.Add("b");

        Assert.Equal(new[] { "a" }, Notes.In(a.Runtime));
        Assert.Equal(new[] { "b" }, Notes.In(b.Runtime));
        a.Step(); // a frame makes its runtime current
        Assert.Equal(new[] { "a" }, Notes.Value);
        // Runtime a is still current here; Set reaches b without switching to it.
        Notes.Set(b.Runtime, new List<string> { "set" });
        Assert.Equal(new[] { "set" }, Notes.In(b.Runtime));
    }

    [Fact]
    public void The_engine_worlds_belong_to_their_runtime()
    {
        using var a = new HeadlessHost();
        var physicsA = PhysicsWorld.Current;
        PhysicsFront.Gravity = Vector3.Zero;
        RenderSettings.FogEnd = 5f;
        AudioListener.Volume = 0.5f;
        var silentA = new SilentAudioBackend();
        AudioOutput.Backend = silentA;
        new SceneObject("speaker").AddComponent<AudioSource>(s => s.Clip = new AudioClip("hum", 1000, 1, new float[1000])).Play();

        using var b = new HeadlessHost();
        Assert.NotSame(physicsA, PhysicsWorld.Current);
        Assert.Equal((new Vector3(0f, -9.81f, 0f), 220f, 1f), (PhysicsFront.Gravity, RenderSettings.FogEnd, AudioListener.Volume));
        Assert.NotSame(silentA, AudioOutput.Backend);

        a.Runtime.MakeCurrent();
        Assert.Equal((Vector3.Zero, 5f, 0.5f), (PhysicsFront.Gravity, RenderSettings.FogEnd, AudioListener.Volume));
        Assert.Single(silentA.Voices);
        a.Quit();
        Assert.True(physicsA.IsDisposed);
        Assert.Empty(silentA.Voices); // a stopped runtime silences its voices
    }

    [Fact]
    public void A_log_handler_set_for_a_runtime_or_a_flow_hears_only_its_own_lines()
    {
        var flow = new MemoryLogHandler();
        // The flow's handler has to be set before a is created, because a takes it up then.
        // Clearing it before b is created keeps b from sharing it.
        EngineLog.Logger.FlowHandler = flow;
        try
        {
            using var a = new HeadlessHost(); // keeps the flow's handler
            EngineLog.Logger.FlowHandler = null;
            using var b = new HeadlessHost();
            var ofB = new MemoryLogHandler();
            EngineLog.Logger.Handler = ofB;
            EngineLog.Info("from b");
            a.Runtime.MakeCurrent();
            EngineLog.Info("from a");

            Assert.Equal(new[] { "from a" }, flow.Entries.Select(e => e.Text).Where(t => t.StartsWith("from")));
            Assert.Equal(new[] { "from b" }, ofB.Entries.Select(e => e.Text));
            // Runtime a is current again, so the handler set while b was current must not show
            // here.
            Assert.Same(flow, EngineLog.Logger.Handler);
        }
        finally { EngineLog.Logger.FlowHandler = null; }
    }

    [Fact]
    public void Runtimes_on_two_threads_see_only_their_own_values()
    {
        using var go = new Barrier(2);
        var seen = new string?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var host = new HeadlessHost();
            // Both hosts exist before either thread adds a note, so the two runtimes really
            // overlap.
            go.SignalAndWait();
            for (int n = 0; n < 200; n++)
            {
                Notes.Value.Add($"{i}");
                host.Step();
            }
            // The distinct notes are followed by their count: thread 0 gives "0" + 200 = "0200",
            // and a note leaked from the other thread would change both parts.
            seen[i] = string.Concat(Notes.Value.Distinct()) + Notes.Value.Count;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Equal(new[] { "0200", "1200" }, seen);
    }
}
