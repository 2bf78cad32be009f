/*
 * Checks particle emitters, trails and the render world's list of renderers by running frames on a
 * headless host. Effects are configured as their component is added, then time is stepped and the
 * surviving particles or points are counted. The expected counts follow from rate, lifetime and
 * elapsed time, so a change to the frame length or to a stepped time has to be carried through to
 * them. The renderer test covers membership of the list and world bounds, which need hardly any
 * time to pass.
 */
using System.Numerics;
using Kovir.Engine.Rendering;

namespace Kovir.Engine.Tests.Rendering;

public class EffectsTests : IDisposable
{
    // 1/64 s frames keep the sums exact
    private readonly HeadlessHost _host = new(options: new HeadlessOptions { FrameDelta = 1f / 64f });

    public void Dispose() => _host.Dispose();

    private static ParticleEmitter Emitter(Action<ParticleEmitter> configure) => new SceneObject("fx").AddComponent(configure);

    [Fact]
    public void Emitter_counts_follow_rate_lifetime_and_stop()
    {
        var e = Emitter(p => { p.Rate = 16f; p.Lifetime = 1f; p.Speed = 0f; });
        _host.StepSeconds(0.5);
        // 16 per second for half a second gives 8.
        Assert.Equal(8, e.ParticleCount);
        _host.StepSeconds(2.5);
        Assert.InRange(e.ParticleCount, 15, 16); // steady: rate times lifetime

        e.Stop();
        Assert.False(e.IsEmitting);
        // Half a second after stopping, the older half of the particles has passed its one second
        // of life.
        _host.StepSeconds(0.5);
        Assert.InRange(e.ParticleCount, 7, 8);
        // That makes 1.1 s since the stop, longer than the lifetime, so even the last particle is
        // gone.
        _host.StepSeconds(0.6);
        Assert.Equal(0, e.ParticleCount);

        // time scale 0 holds scaled particles
        e.Play();
        _host.StepSeconds(0.25);
        int held = e.ParticleCount;
        Time.TimeScale = 0f;
        _host.StepSeconds(1);
        Assert.Equal(held, e.ParticleCount);
    }

    [Fact]
    public void Bursts_respect_the_capacity_and_a_single_cycle_ends()
    {
        // With a rate of 0 the burst is the only source, and its 25 particles are cut to the
        // capacity of 10.
        var burst = Emitter(p => { p.Rate = 0f; p.BurstCount = 25; p.MaxParticles = 10; p.Lifetime = 2f; p.Loop = false; p.Duration = 1f; });
        _host.Step();
        Assert.Equal(10, burst.ParticleCount);
        burst.Clear();
        Assert.Equal(0, burst.ParticleCount);

        var once = Emitter(p => { p.Rate = 32f; p.Lifetime = 2f; p.Loop = false; p.Duration = 1f; });
        _host.StepSeconds(1.5);
        Assert.Equal(32, once.ParticleCount); // one second of emission, nothing has died yet
        Assert.False(once.IsEmitting);
        // The last particle is born at about 1 s and lives 2 s. At 3.5 s none is left, and only
        // then is the emitter expected to have stopped playing; emission itself had ended earlier.
        _host.StepSeconds(2);
        Assert.Equal(0, once.ParticleCount);
        Assert.False(once.IsPlaying);
    }

    [Fact]
    public void Particles_move_in_the_emission_cone_and_fade_over_life()
    {
        var e = Emitter(p => { p.Rate = 64f; p.Speed = 4f; p.SpreadAngle = 10f; p.Direction = Vector3.UnitX; p.Lifetime = 5f; p.StartColor = Color.White; p.EndColor = Color.Clear; });
        e.Transform.Position = new Vector3(0, 1, 0);
        _host.StepSeconds(0.5);
        foreach (var p in e.Particles)
        {
            var dir = Vector3.Normalize(p.Velocity);
            // The cosine falls as the angle grows, so this says the direction is at most 10
            // degrees off the axis. The extra 0.01 leaves room for rounding.
            Assert.True(Vector3.Dot(dir, Vector3.UnitX) >= MathF.Cos(10.01f * MathUtil.Deg2Rad), $"{dir}");
            Assert.True(p.Position.X >= 0f);
        }
        // The argument is the fraction of life and not seconds: half way from alpha 1 to alpha 0
        // is 0.5, whereas 0.5 s of this 5 s life would give 0.9.
        Assert.Equal(0.5f, e.ColorAt(0.5f).A, 1e-5f);
        Assert.Equal(e.StartSize, e.SizeAt(0f));
    }

    [Fact]
    public void Trail_records_moved_points_forgets_old_ones_and_clears()
    {
        var so = new SceneObject("kart");
        var trail = so.AddComponent<TrailRenderer>(t => { t.Lifetime = 0.5f; t.MinVertexDistance = 1f; });
        for (int i = 0; i < 16; i++)
        {
            so.Transform.Position = new Vector3(0, 0, i * 0.25f); // four frames per metre
            _host.Step();
        }
        // The object ends at 3.75, which is only 0.75 past the last point and so adds none. The 16
        // frames take a quarter of a second, less than the lifetime, so nothing has expired yet.
        Assert.Equal(4, trail.PointCount); // 0, 1, 2, 3 metres
        Assert.Equal(new Vector3(0, 0, 3), trail.GetPoint(3).Position);

        _host.StepSeconds(0.6); // standing still: the old points expire and only the resting point is left
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(new Vector3(0, 0, 3.75f), trail.GetPoint(0).Position);

        so.Transform.Position = new Vector3(5, 0, 0);
        _host.Step();
        // The jump is longer than the minimum distance and adds one point to the resting one.
        Assert.Equal(2, trail.PointCount);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
        trail.Emitting = false;
        _host.Step();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Renderers_are_listed_while_enabled_and_active()
    {
        var world = RenderWorld.Current;
        var a = new SceneObject("a").AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.CreateBox(Vector3.One, Color.White));
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        Assert.Equal(new[] { a, b }, world.Renderers);
        a.Enabled = false;
        Assert.Equal(new[] { b }, world.Renderers);
        a.Enabled = true;
        b.SceneObject.SetActive(false);
        Assert.Equal(new[] { a }, world.Renderers);
        EngineObject.Destroy(a.SceneObject);
        // Destroy is checked only after a frame, since removal need not happen inside the call.
        _host.Step();
        Assert.Empty(world.Renderers);

        a = new SceneObject("c").AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.CreateBox(new Vector3(2, 2, 2), Color.White));
        a.Transform.Position = new Vector3(10, 0, 0);
        a.Transform.LocalScale = new Vector3(1, 3, 1);
        Assert.Equal(new Vector3(1, 3, 1), a.WorldBounds.Extents);
        // The sphere is the box's corner distance, sqrt(3), times the largest scale, 3. That is
        // about 5.2, wider than the 3.3 the stretched box itself needs.
        Assert.Equal(MathF.Sqrt(3f) * 3f, a.WorldSphere.radius, 1e-4f);
    }
}
