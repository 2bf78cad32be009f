/*
 * Drives a simulated kart in a headless host and checks what it gives off: voice pitch and volume,
 * bump commands, trail points, particle counts and the pull on its body. Most tests build
 * KartHandlingTests.Harness on the shared host, advance it with Run and read the state that
 * results. Stages within a test build on each other, since each starts from the speed, pose and
 * drift state the last one left. The race link, level and started flag are static, so the
 * constructor sets the first two and Dispose lowers the flag the harness raises.
 */
using Kovir.Engine.Audio;
using Kovir.Engine.Rendering;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content;
using Project.Content.Race;
using Project.Scripts;
using Project.Scripts.Core;

namespace Kovir.Game.Tests.Race;

/// <summary>What the player hears and sees of the kart: engine, skid, bump, skid marks, the boost's air effect, loop zones.</summary>
public sealed class KartFeedbackTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so log capture is already on while the host starts, and
    /// Dispose ends it last.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    public KartFeedbackTests()
    {
        TrackLinks.Race = new FakeRace { IsRecording = true };
        PlayerData.CurrentLevel = 5;
    }

    public void Dispose()
    {
        GameController.isGameStarted = false;
        _host.Dispose();
        _log.Dispose();
    }

    private static SilentAudioBackend Backend => (SilentAudioBackend)AudioOutput.Backend;

    /// <summary>
    /// Finds a backend voice by clip reference and loop flag, not by source, so the first match
    /// wins when sources share both. A null source or no match gives null.
    /// </summary>
    private static SilentAudioBackend.VoiceState? Voice(AudioSource? source) =>
        source == null ? null : Backend.Voices.FirstOrDefault(v => ReferenceEquals(v.Clip, source.Clip) && v.Loop == source.Loop);

    [Fact]
    public void The_players_engine_rises_with_speed_the_skid_follows_the_drift_and_AI_karts_stay_silent()
    {
        var h = new KartHandlingTests.Harness(_host, 90f);
        var car = h.Car;
        h.Run(1f, 0f);
        // Dividing by the kart's own EnginePitch leaves a plain factor, so the 0.3 rise asked for
        // below does not depend on which kart is used.
        float slowPitch = car.highEngineSound!.Pitch / car.EnginePitch;
        h.Run(7f, 0f);
        float fastPitch = car.highEngineSound.Pitch / car.EnginePitch;
        Assert.True(car.highEngineSound.IsPlaying);
        Assert.True(fastPitch > slowPitch + 0.3f, $"engine pitch factor {slowPitch:0.00} -> {fastPitch:0.00}");
        Assert.Equal(0f, car.brakeSound!.Volume, 2);

        // Half a second of steering first, so the drift begins from a kart that is already
        // turning.
        h.Run(0.5f, 1f);
        h.Drift(true);
        h.Run(1f, 1f);
        Assert.True(car.brakeSound.Volume > 0.5f, $"skid volume {car.brakeSound.Volume:0.00} while drifting");
        Assert.True(car.brakeSound.IsPlaying);
        h.Drift(false);
        h.Run(1f, 0f);
        Assert.True(car.brakeSound.Volume < 0.05f);

        // The setting is changed first, then applied through EnableSound. The check reads the
        // backend's voice, which must still exist at volume 0.
        PlayerData.EnableSound = false;
        car.EnableSound();
        h.Run(0.1f, 0f);
        Assert.Equal(0f, Voice(car.highEngineSound)!.Volume);

        // The same kart becomes an AI kart, and its sources must stop playing, not merely turn
        // silent.
        h.Kart.SceneObject.AddComponent<AICarController>();
        h.Run(0.1f, 0f);
        Assert.False(car.highEngineSound.IsPlaying);
        Assert.False(car.brakeSound.IsPlaying);
    }

    [Fact]
    public void A_hard_hit_bumps_once_and_skid_marks_are_drawn_only_where_allowed()
    {
        var h = new KartHandlingTests.Harness(_host, 90f);
        var wall = new SceneObject("Wall") { Layer = RaceLayers.Barriers };
        // The kart starts at z 0 and drives towards +Z, so the wall's near face is at 39.5.
        wall.Transform.Position = new System.Numerics.Vector3(0f, 1f, 40f);
        wall.AddComponent<Kovir.Engine.Physics.BoxCollider>(b => b.Size = new System.Numerics.Vector3(30f, 3f, 1f));
        // the backend is the process's: count only this test's commands
        Backend.Commands.Clear();
        // Polls every 6 frames for at most 4 seconds, so the loop ends soon after the hit.
        for (int i = 0; i < 40 && !h.Car.IsCrashSoundPlaying; i++) h.Run(0.1f, 0f);
        Assert.True(h.Car.IsCrashSoundPlaying, "no bump at the wall");
        // Keeps pushing against the wall for another half second, so a bump that retriggers would
        // raise the count above 1.
        h.Run(0.5f, 0f);
        Assert.Equal(1, Backend.Commands.Count(c => c.EndsWith(" " + h.Car.crashSound!.Clip!.Name)));

        var marks = h.Kart.SceneObject.GetComponentsInChildren<TrailRenderer>().ToList();
        // Far enough back to stay clear of the wall: at 90 km/h, or 25 m/s, the 7.2 seconds that
        // follow cover about 180 of the 240 metres.
        h.Kart.SetPose(new System.Numerics.Vector3(0f, 0.6f, -200f), System.Numerics.Quaternion.Identity);
        h.Run(6f, 0f);
        h.Drift(true);
        // The forbidden case must come first, because points left by an allowed drift would spoil
        // the zero count. The drift stays on throughout, so only this flag differs.
        h.Car.canDrawSkidMarks = false;
        h.Run(0.6f, 1f);
        Assert.All(marks, m => Assert.Equal(0, m.PointCount));
        h.Car.canDrawSkidMarks = true;
        h.Run(0.6f, 1f);
        Assert.All(marks, m => Assert.True(m.PointCount > 2));
    }

    [Fact]
    public void Every_pickup_effect_bursts_each_time_the_pool_shows_it()
    {
        KartEffects.Install(_host.Runtime);
        new SceneObject("Spawnner").AddComponent<Spawnner>();
        _host.Step();
        foreach (var (key, _, _) in KartEffects.CollectBursts)
        {
            var effect = Spawnner.Instance!.GetVfxPrefab(key);
            Assert.NotNull(effect);
            // The second showing proves that reactivating a used effect bursts again.
            for (int shown = 0; shown < 2; shown++)
            {
                effect!.SetActive(true);
                _host.Step(3);
                Assert.True(effect.GetComponentInChildren<ParticleEmitter>()!.ParticleCount > 5, $"{key} showing {shown + 1}");
                effect.SetActive(false);
                _host.StepSeconds(1);
            }
        }
        Assert.DoesNotContain(_log.Entries, e => e.Text.Contains("VfxData not found"));
    }

    [Fact]
    public void The_boost_shows_the_air_cutting_effect_on_the_players_kart_while_it_lasts()
    {
        KartEffects.Install(_host.Runtime);
        new SceneObject("Spawnner").AddComponent<Spawnner>();
        var h = new KartHandlingTests.Harness(_host, 90f);
        h.Run(2f, 0f);
        h.Kart.Boost(15f);
        h.Run(0.5f, 0f);
        // Looked up after the boost has begun, and the result must be the very object the boost is
        // showing, parented to the kart.
        var effect = Spawnner.Instance!.GetVfxPrefab(Project.Scripts.PowerUpEffects.Boost.AirCuttingEffectKey)!;
        Assert.True(effect.ActiveInHierarchy);
        Assert.Same(h.Kart.Transform, effect.Transform.Parent);
        Assert.True(effect.GetComponentInChildren<ParticleEmitter>()!.ParticleCount > 10);
        // Brings the time since the boost to 3 seconds, by when the effect must be hidden.
        h.Run(2.5f, 0f);
        Assert.False(effect.ActiveInHierarchy);
        Assert.DoesNotContain(_log.Entries, e => e.Text.Contains("VfxData not found"));
    }

    [Fact]
    public void A_loop_zone_pulls_a_kart_onto_the_track_instead_of_gravity_and_lets_it_go_again()
    {
        var h = new KartHandlingTests.Harness(_host, 90f);
        var zone = new SceneObject("Loop").AddComponent<DownForce>();
        var body = h.Kart.Body!;
        // A quarter turn about Z points the kart's up along -X and its down along +X, hence the
        // positive X velocity expected below.
        body.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI / 2f);
        body.Position = new System.Numerics.Vector3(0f, 20f, 0f);
        zone.ApplyDownForce(h.Kart);
        Assert.False(body.UseGravity);
        Assert.False(h.Car.Vehicle!.SteeringHelper);
        // Clears earlier motion, so what is measured comes from the next 30 steps alone. Passing 3
        // in half a second takes a pull of more than 6 per second squared.
        body.Velocity = default;
        _host.Step(30);
        // on its side, it falls sideways along its own down, not towards the ground
        Assert.True(body.Velocity.X > 3f && MathF.Abs(body.Velocity.Y) < 0.5f, $"velocity {body.Velocity}");
        zone.RemoveDownForce(h.Kart);
        Assert.True(body.UseGravity);
        Assert.True(h.Car.Vehicle.TractionHelper);
        Assert.Empty(zone.Karts);
    }
}
