/*
 * Drives a kart on the physics world and checks its speed, heading, grip and events. Kart builds
 * the vehicle, the road is either the fixture's flat ground or the mesh from BankedRibbon, and
 * each test then sets Throttle, Steer or Brake and steps the host. Extremes are sampled after each
 * step, so a brief wobble counts too, while RunUntil waits for a condition with a limit on the
 * steps. Lists subscribed to EngineUpdated, Skidding and Crashed collect what the vehicle reports
 * on the way.
 */
using System.Numerics;
using Kovir.Engine.Physics;
using Kovir.Engine.Vehicles;

namespace Kovir.Engine.Tests.PhysicsTests;

using Physics = Kovir.Engine.Physics.Physics;

public class VehicleTests : PhysicsFixture
{
    /// <summary>
    /// Given to the controller as its top speed and used as the yardstick in the tests: within 5
    /// percent means 76 to 84.
    /// </summary>
    internal const float Top = 80f;

    /// <summary>A 300 kg kart: a flat chassis box, low centre of mass, rear drive.</summary>
    internal static VehicleController Kart(string name, Vector3 position, Quaternion? rotation = null)
    {
        var so = new SceneObject(name) { Layer = 8 };
        so.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        so.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.2f, 0.4f, 2f));
        so.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 300f;
            r.Drag = 0.05f;
            r.AngularDrag = 10f;
            // Below the chassis box, whose underside is at -0.2; this replaces the centre derived
            // from the collider and helps the kart resist tipping.
            r.CenterOfMass = new Vector3(0, -0.3f, 0);
        });
        // Added after the Rigidbody, because a controller put on an object without one logs an
        // error, as the last test checks.
        return so.AddComponent<VehicleController>(v =>
        {
            v.Wheels = VehicleController.FourWheels(0.6f, 0.75f, -0.75f, -0.1f, 0.3f);
            v.SetSidewaysStiffness(2f);
            v.MotorTorque = 350f;
            v.TopSpeed = Top;
        });
    }

    /// <summary>A straight road along +Z, banked about its length by the angle.</summary>
    internal static SceneObject BankedRibbon(float bankDegrees, float length = 600f, float width = 14f, int segments = 60)
    {
        var verts = new List<Vector3>();
        var idx = new List<int>();
        // The cross-section is turned about Z, so the +X edge is the high one. With 14 wide at 12
        // degrees the edges lie at about x ±6.85 and y ±1.46.
        float s = MathF.Sin(bankDegrees * MathUtil.Deg2Rad), c = MathF.Cos(bankDegrees * MathUtil.Deg2Rad);
        for (int i = 0; i <= segments; i++)
        {
            // Starts at -20, so that a kart placed at z 0 has road under its rear wheels.
            float z = -20f + length * i / segments;
            verts.Add(new Vector3(-width / 2 * c, -width / 2 * s, z));
            verts.Add(new Vector3(width / 2 * c, width / 2 * s, z));
            // The first row only lays down its two vertices; a quad needs the row before it as
            // well.
            if (i == 0) continue;
            // Index of the previous row's left vertex. For i = 1 it is 0, giving triangles 0 2 1
            // and 1 2 3, both wound so that their right-hand normal points up; keep that order if
            // the grid changes.
            int a = verts.Count - 4;
            idx.AddRange(new[] { a, a + 2, a + 1, a + 1, a + 2, a + 3 });
        }
        var road = new SceneObject("ribbon");
        road.AddComponent<MeshCollider>().SetMesh(verts.ToArray(), idx.ToArray());
        return road;
    }

    /// <summary>
    /// 1 when level, 0 when lying on its side and negative when upside down.
    /// </summary>
    private static float Upright(VehicleController k) => k.Transform.Up.Y;

    [Fact]
    public void Full_throttle_reaches_and_holds_top_speed_on_flat_ground()
    {
        Ground(size: 2000f);
        var kart = Kart("kart", new Vector3(0, 0.6f, -900));
        var engine = new List<float>();
        kart.EngineUpdated += (load, _) => engine.Add(load);
        Host.StepSeconds(1);
        Assert.True(kart.IsGrounded);
        Assert.InRange(kart.Transform.Position.Y, 0.4f, 0.7f);

        kart.Throttle = 1f;
        // RunUntil returns whether the condition came true within the limit, here 1800 steps or 30
        // seconds.
        Assert.True(Host.RunUntil(() => kart.Speed >= Top * 0.95f, 60 * 30), $"speed {kart.Speed}");
        // Both extremes are tracked for eight seconds, so that overshoot fails as well as sagging.
        float min = float.MaxValue, max = 0f;
        for (int i = 0; i < 60 * 8; i++)
        {
            Host.Step();
            min = MathF.Min(min, kart.Speed);
            max = MathF.Max(max, kart.Speed);
        }

        Assert.InRange(min, Top * 0.95f, Top * 1.05f);
        Assert.InRange(max, Top * 0.95f, Top * 1.05f);
        Assert.InRange(kart.Transform.Position.X, -1f, 1f); // straight on
        Assert.True(Upright(kart) > 0.99f);
        // The first sample comes from the settling second, before any throttle, and so shows the
        // idle load.
        Assert.True(engine[^1] > 0.95f && engine[0] < 0.3f);
        Assert.True(kart.Rpm > kart.MaxEngineRpm * 0.95f);
    }

    [Fact]
    public void Steering_turns_the_kart_and_full_lock_at_top_speed_does_not_flip_it()
    {
        Ground(size: 2000f);
        var kart = Kart("kart", new Vector3(0, 0.6f, 0));
        Host.StepSeconds(0.5);

        // slow, full right: heading turns clockwise seen from above (toward +X)
        kart.Throttle = 0.4f;
        kart.Steer = 1f;
        Host.StepSeconds(3);
        var heading = kart.Transform.Forward;
        // Zero along +Z and 90 along +X. The result wraps at 180, so a turn beyond half a circle
        // would read as negative and fail.
        float yawDegrees = MathF.Atan2(heading.X, heading.Z) * MathUtil.Rad2Deg;
        Assert.True(yawDegrees > 45f, $"yaw {yawDegrees}");

        kart.Steer = 0f;
        kart.Throttle = 1f;
        Assert.True(Host.RunUntil(() => kart.Speed > Top * 0.95f, 60 * 30));
        float lowest = 1f;
        var before = kart.Transform.Forward;
        kart.Steer = -1f;
        for (int i = 0; i < 60 * 4; i++)
        {
            Host.Step();
            lowest = MathF.Min(lowest, Upright(kart));
        }
        // 0.8 allows a lean of about 37 degrees at the worst moment.
        Assert.True(lowest > 0.8f, $"upright {lowest}");
        Assert.True(MathUtil.Angle(before, kart.Transform.Forward) > 60f);
        Assert.True(kart.IsGrounded);
    }

    [Fact]
    public void Braking_brings_the_kart_to_rest_and_it_stays_there()
    {
        Ground(size: 2000f);
        var kart = Kart("kart", new Vector3(0, 0.6f, -900));
        kart.Throttle = 1f;
        Host.RunUntil(() => kart.Speed > Top * 0.9f, 60 * 30);

        kart.Throttle = 0f;
        kart.Brake = 1f;
        Assert.True(Host.RunUntil(() => kart.Speed < 0.1f, 60 * 8), $"speed {kart.Speed}");
        // The brake stays on for the next two seconds, so this catches a kart that creeps while
        // its speed reads almost zero.
        var rest = kart.Transform.Position;
        Host.StepSeconds(2);

        Assert.True(kart.Speed < 0.1f);
        Assert.True(Vector3.Distance(rest, kart.Transform.Position) < 0.05f);
        Assert.True(Upright(kart) > 0.99f);
    }

    [Fact]
    public void On_a_banked_ribbon_the_kart_keeps_its_lane_top_speed_and_stays_upright()
    {
        const float bank = 12f;
        BankedRibbon(bank);
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bank * MathUtil.Deg2Rad);
        // The spawn point is turned with the road, so 0.6 is the height along the road's normal,
        // and the kart starts parallel to the surface.
        var kart = Kart("kart", Vector3.Transform(new Vector3(0, 0.6f, 0), roll), roll);
        Host.StepSeconds(1);
        Assert.True(kart.IsGrounded);

        kart.Throttle = 1f;
        float lowest = 1f, fastest = 0f, slowestLate = float.MaxValue;
        for (int i = 0; i < 60 * 20; i++)
        {
            // a lane keeper: steer back toward the middle of the road
            var p = kart.Transform.Position;
            float across = p.X / MathF.Cos(bank * MathUtil.Deg2Rad);
            // The first term steers back to the middle, the second eases off as the nose turns
            // that way. At 2 to the right and pointing straight, steer is -0.3; once Forward.X is
            // -0.15 the two cancel, which prevents weaving.
            kart.Steer = Math.Clamp(-0.15f * across - 2f * kart.Transform.Forward.X, -1f, 1f);
            Host.Step();
            // Measured against the road's normal, because a kart sitting perfectly on a 12 degree
            // bank has an Up.Y of only 0.978.
            lowest = MathF.Min(lowest, Vector3.Dot(kart.Transform.Up, Vector3.Transform(Vector3.UnitY, roll)));
            fastest = MathF.Max(fastest, kart.Speed);
            // Leaves out the first 14 seconds, in which the kart is still gaining speed.
            if (i > 60 * 14) slowestLate = MathF.Min(slowestLate, kart.Speed);
        }

        Assert.True(lowest > 0.95f, $"upright {lowest}");
        Assert.InRange(fastest, Top * 0.95f, Top * 1.05f);
        Assert.InRange(slowestLate, Top * 0.95f, Top * 1.05f);
        Assert.InRange(kart.Transform.Position.X, -4f, 4f);
        Assert.True(kart.IsGrounded);
    }

    [Fact]
    public void Lowering_sideways_stiffness_lets_the_kart_slide_and_restoring_it_recovers()
    {
        Ground(size: 2000f);
        var kart = Kart("kart", new Vector3(0, 0.6f, -900));
        var skids = new List<SkidMark>();
        kart.Skidding += skids.Add;
        kart.Throttle = 1f;
        Host.RunUntil(() => kart.Speed > 60f, 60 * 30);

        // Angle in degrees between where the kart goes and where it points. Height is dropped from
        // both, so bouncing on the suspension doesn't count as sliding.
        float SlideAngle()
        {
            var v = kart.Body!.Velocity;
            return MathUtil.Angle(new Vector3(v.X, 0, v.Z), new Vector3(kart.Transform.Forward.X, 0, kart.Transform.Forward.Z));
        }

        // grip: a hard turn keeps the velocity close to the heading (the launch may have spun the wheels)
        skids.Clear();
        kart.Steer = 1f;
        float gripSlide = 0f;
        for (int i = 0; i < 90; i++) { Host.Step(); gripSlide = MathF.Max(gripSlide, SlideAngle()); }
        // Taken before the list is cleared. Both phases last 90 steps, so the two counts can be
        // compared directly.
        int gripSkids = skids.Count;
        skids.Clear();

        // drift set-up: the kart swings out and skids
        kart.SetSidewaysStiffness(0.15f);
        kart.SteerHelperAngularStrength = 0.05f;
        kart.AngularDrag = 1.25f;
        // A yaw kick in the direction already steered, toward +X, to set the tail swinging.
        kart.Body!.AngularVelocity += new Vector3(0, 1.5f, 0);
        float driftSlide = 0f;
        for (int i = 0; i < 90; i++) { Host.Step(); driftSlide = MathF.Max(driftSlide, SlideAngle()); }
        Assert.True(driftSlide > gripSlide + 10f, $"grip {gripSlide} drift {driftSlide}");
        // The added 20 keeps the check meaningful when the grip phase left no skids at all.
        Assert.True(skids.Count > 2 * gripSkids + 20, $"skids {gripSkids} then {skids.Count}");
        Assert.All(skids, s => Assert.InRange(s.Position.Y, -0.05f, 0.05f));

        // back to grip, wheel straight: it lines up again
        kart.SetSidewaysStiffness(2f);
        kart.SteerHelperAngularStrength = 1f;
        kart.AngularDrag = 10f;
        kart.Steer = 0f;
        Host.StepSeconds(3);
        Assert.True(SlideAngle() < 3f, $"slide {SlideAngle()}");
        Assert.True(Upright(kart) > 0.95f);
    }

    [Fact]
    public void A_hard_hit_raises_one_crash_and_a_kart_without_a_body_logs_and_idles()
    {
        Ground(size: 2000f);
        var wall = new SceneObject("wall");
        // The wall's near face is at z 29.5, which gives the kart about 28 units to gather speed.
        wall.Transform.Position = new Vector3(0, 1, 30);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(20, 2, 1));
        var kart = Kart("kart", new Vector3(0, 0.6f, 0));
        var crashes = new List<CrashInfo>();
        kart.Crashed += crashes.Add;
        kart.Throttle = 1f;
        Host.StepSeconds(8);

        // The throttle stays on after the impact, so the kart goes on pressing against the wall;
        // that must not raise further crashes.
        Assert.Single(crashes);
        Assert.Equal("wall", crashes[0].Collision.Collider.Name);
        Assert.True(crashes[0].ImpactSpeed > 5f);

        var log = new MemoryLogHandler();
        var previous = EngineLog.Logger.Handler;
        EngineLog.Logger.Handler = log;
        // The handler is swapped only around this call, so the error has to be logged while the
        // component is being added.
        try { new SceneObject("bare").AddComponent<VehicleController>(); }
        finally { EngineLog.Logger.Handler = previous; }
        // Runs the bodiless controller for a step, which must pass without an exception.
        Host.Step();
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Text.Contains("bare"));
    }
}
