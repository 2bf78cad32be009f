using System.Numerics;
using Kovir.Engine.Physics;
using Kovir.Engine.Vehicles;

namespace Kovir.Engine.Tests.PhysicsTests;

internal static class Records
{
    /// <summary>Adds the transform's position and rotation, as raw bits.</summary>
    public static void AddPose(List<int> into, Transform t)
    {
        var p = t.Position;
        var q = t.Rotation;
        foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) into.Add(BitConverter.SingleToInt32Bits(f));
    }

    /// <summary>The first index at which the second record differs from the first, or -1.</summary>
    public static int FirstDifference(IReadOnlyList<int> first, IReadOnlyList<int> second)
    {
        for (int i = 0; i < first.Count; i++)
            if (first[i] != second[i]) return i;
        return -1;
    }
}

public class DeterminismTests
{
    /// <summary>Karts weaving into a pile of crates, through a gate; every body's pose after every step, as raw bits.</summary>
    private static List<int> Run(int steps)
    {
        using var host = new HeadlessHost();
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(400, 1, 400));
        var gate = new SceneObject("gate");
        gate.Transform.Position = new Vector3(0, 1, 20);
        gate.AddComponent<BoxCollider>(b => { b.Size = new Vector3(30, 2, 1); b.IsTrigger = true; });
        var gateLog = gate.AddComponent<PhysicsRecorder>();

        var karts = new List<VehicleController>();
        for (int i = 0; i < 3; i++)
            karts.Add(VehicleTests.Kart("kart" + i, new Vector3(-4 + 4 * i, 0.6f, 0)));
        var bodies = new List<Rigidbody>(karts.Select(k => k.Body!));
        for (int i = 0; i < 12; i++)
        {
            var crate = new SceneObject("crate" + i);
            crate.Transform.Position = new Vector3(-3 + (i % 4) * 2f, 0.5f + (i / 4) * 1.01f, 35);
            crate.AddComponent<BoxCollider>();
            bodies.Add(crate.AddComponent<Rigidbody>(r => r.Mass = 20f));
        }

        var poses = new List<int>();
        for (int s = 0; s < steps; s++)
        {
            for (int i = 0; i < karts.Count; i++)
            {
                karts[i].Throttle = 1f;
                karts[i].Steer = MathF.Sin(s * 0.02f + i) * 0.5f;
            }
            host.Step();
            foreach (var b in bodies)
                Records.AddPose(poses, b.Transform);
        }
        poses.Add(gateLog.Log.Count);
        Assert.True(gateLog.Count("enter") >= 1);
        Assert.Contains(bodies.Skip(3), b => b.Transform.Position.Z > 36f); // crates were hit
        return poses;
    }

    [Fact]
    public void A_twin_run_of_the_same_scene_gives_bit_identical_poses_every_step()
    {
        var first = Run(600);
        var second = Run(600);

        Assert.Equal(first.Count, second.Count);
        int firstDifference = Records.FirstDifference(first, second);
        Assert.Equal(-1, firstDifference);
    }

    /// <summary>
    /// A ball thrown into a pile of crates, every pose after every step: either the ball of the first throw switched
    /// off and on again (its body and shapes kept meanwhile), or one made for the throw after the first is destroyed.
    /// </summary>
    private static List<int> Throw(bool again)
    {
        using var host = new HeadlessHost();
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(100, 1, 100));
        SceneObject MakeBall()
        {
            var so = new SceneObject("ball");
            so.Transform.Position = new Vector3(0, 3, -5);
            so.AddComponent<SphereCollider>(c => c.Radius = 0.4f);
            so.AddComponent<Rigidbody>(r => r.Mass = 5f);
            return so;
        }
        // made before the crates: kept, its shapes would be older than theirs
        var ball = MakeBall();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 9; i++)
        {
            var crate = new SceneObject("crate" + i);
            crate.Transform.Position = new Vector3(-1.01f + (i % 3) * 1.01f, 0.5f + (i / 3) * 1.01f, 10);
            crate.AddComponent<BoxCollider>();
            bodies.Add(crate.AddComponent<Rigidbody>());
        }
        host.Step(20);
        if (again) ball.SetActive(false);
        else EngineObject.Destroy(ball);
        host.Step(30);
        if (again)
        {
            ball.Transform.Position = new Vector3(0, 1.5f, 0);
            ball.SetActive(true);
        }
        else
        {
            ball = MakeBall();
            ball.Transform.Position = new Vector3(0, 1.5f, 0);
        }
        var body = ball.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0, 2f, 15f);
        bodies.Add(body);
        var poses = new List<int>();
        for (int s = 0; s < 240; s++)
        {
            host.Step();
            foreach (var b in bodies)
                Records.AddPose(poses, b.Transform);
        }
        Assert.Contains(bodies.Take(9), b => b.Transform.Position.Z > 10.5f); // the pile was hit
        return poses;
    }

    [Fact]
    public void A_body_switched_off_and_on_moves_as_one_made_at_that_moment()
    {
        var again = Throw(again: true);
        var made = Throw(again: false);
        Assert.Equal(made.Count, again.Count);
        Assert.Equal(-1, Records.FirstDifference(made, again));
    }

    /// <summary>
    /// CCD karts bumping each other and into crates on a banked triangle road; every kart's and crate's pose after
    /// every step, as raw bits, the collision tests the physics skipped and the repeated CCD meetings it answered.
    /// </summary>
    private static (List<int> poses, (long sweeps, long overlaps) skipped, long boxesCut, (long refused, long metAgain) repeats) RaceOnMesh(bool shortcuts, int steps, int decoys = 0, int kartCount = 4)
    {
        using var host = new HeadlessHost();
        // far-away boxes made first shift the broad phase's node numbers, and with them the order in which its
        // pair set (hashed with a seed that changes from process to process) hands out the touching pairs
        for (int i = 0; i < decoys; i++)
        {
            var decoy = new SceneObject("decoy" + i);
            decoy.Transform.Position = new Vector3(500 + 10 * i, 0, 500);
            decoy.AddComponent<BoxCollider>();
        }
        var world = PhysicsWorld.Current;
        world.Shortcuts = shortcuts;
        VehicleTests.BankedRibbon(6f);
        var karts = new List<VehicleController>();
        var recorders = new List<PhysicsRecorder>();
        for (int i = 0; i < kartCount; i++)
        {
            var kart = VehicleTests.Kart("kart" + i, new Vector3(1.6f * (i - 0.5f * (kartCount - 1)), 0.8f, 0));
            kart.Body!.ContinuousCollision = true;
            kart.Body.SleepAllowed = false;
            karts.Add(kart);
            recorders.Add(kart.SceneObject.AddComponent<PhysicsRecorder>());
        }
        var bodies = new List<Rigidbody>(karts.Select(k => k.Body!));
        for (int i = 0; i < 8; i++)
        {
            var crate = new SceneObject("crate" + i);
            crate.Transform.Position = new Vector3(-3 + (i % 4) * 2f, 1.5f, 60 + (i / 4) * 1.1f);
            crate.AddComponent<BoxCollider>();
            bodies.Add(crate.AddComponent<Rigidbody>(r => r.Mass = 20f));
        }

        var poses = new List<int>();
        for (int s = 0; s < steps; s++)
        {
            for (int i = 0; i < karts.Count; i++)
            {
                karts[i].Throttle = 1f;
                // neighbours steer into each other in turn
                karts[i].Steer = MathF.Sin(s * 0.05f + (i % 2) * MathF.PI) * 0.6f;
            }
            host.Step();
            foreach (var b in bodies)
                Records.AddPose(poses, b.Transform);
        }
        Assert.Contains(recorders, r => r.Log.Any(l => l.Contains(":hit:kart", StringComparison.Ordinal))); // karts bumped
        Assert.Contains(bodies.Skip(karts.Count), b => b.Transform.Position.Z > 62f); // crates were hit
        return (poses, world.Skipped, world.BoxesCut, world.CcdRepeats);
    }

    [Fact]
    public void The_physics_shortcuts_skip_collision_tests_and_leave_every_pose_as_it_was()
    {
        var plain = RaceOnMesh(shortcuts: false, 480, kartCount: 6);
        var fast = RaceOnMesh(shortcuts: true, 480, kartCount: 6);

        Assert.Equal((0L, 0L), plain.skipped);
        Assert.Equal(0L, plain.boxesCut);
        Assert.True(fast.skipped.sweeps > 0 && fast.skipped.overlaps > 0, $"skipped {fast.skipped}");
        Assert.True(fast.boxesCut > 0, "no swept box was cut");
        Assert.Equal((0L, 0L), plain.repeats);
        // six karts abreast meet twice a pass: pairs that swept clear, and touching pairs whose second hit a third
        // kart's contact can leave the one that counts
        Assert.True(fast.repeats.refused > 0 && fast.repeats.metAgain > 0, $"repeated meetings {fast.repeats}");
        int firstDifference = Records.FirstDifference(plain.poses, fast.poses);
        Assert.True(firstDifference < 0, $"the poses differ from value {firstDifference} (step {firstDifference * 480L / plain.poses.Count})");
    }

    [Fact]
    public void The_race_does_not_depend_on_the_order_in_which_the_broad_phase_hands_out_its_pairs()
    {
        var plain = RaceOnMesh(shortcuts: true, 480).poses;
        foreach (int decoys in new[] { 1, 2, 5 })
        {
            var shifted = RaceOnMesh(shortcuts: true, 480, decoys).poses;
            int firstDifference = Records.FirstDifference(plain, shifted);
            Assert.True(firstDifference < 0, $"with {decoys} decoys the poses differ from value {firstDifference} (step {firstDifference / (12 * 7)})");
        }
    }

    /// <summary>
    /// A CCD kart driving on a triangle road, and a CCD crate sliding on it, while the road rises and tilts under
    /// them every few steps; every pose after every step, as raw bits.
    /// </summary>
    private static List<int> OnMovingRoad(bool shortcuts, int steps)
    {
        using var host = new HeadlessHost();
        PhysicsWorld.Current.Shortcuts = shortcuts;
        var road = VehicleTests.BankedRibbon(4f);
        var kart = VehicleTests.Kart("kart", new Vector3(-3f, 0.8f, 0));
        kart.Body!.ContinuousCollision = true;
        kart.Body.SleepAllowed = false;
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(3f, 0.6f, 0);
        crate.AddComponent<BoxCollider>();
        var crateBody = crate.AddComponent<Rigidbody>(r => { r.Mass = 20f; r.ContinuousCollision = true; r.SleepAllowed = false; });
        var poses = new List<int>();
        for (int s = 0; s < steps; s++)
        {
            kart.Throttle = 1f;
            if (s == 30) crateBody.Velocity = new Vector3(0f, 0f, 8f);
            if (s % 20 == 10)
            {
                road.Transform.Position += new Vector3(0f, 0.15f, 0f);
                road.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.02f * MathF.Sin(s * 0.1f));
            }
            host.Step();
            foreach (var b in new[] { kart.Body, crateBody })
                Records.AddPose(poses, b.Transform);
        }
        // both rode up with the road
        Assert.True(kart.Transform.Position.Y > 1.5f, $"the kart is at {kart.Transform.Position}");
        Assert.True(crate.Transform.Position.Y > 1.5f, $"the crate is at {crate.Transform.Position}");
        return poses;
    }

    [Fact]
    public void A_road_moved_under_a_kart_is_culled_against_where_it_is_now()
    {
        var plain = OnMovingRoad(shortcuts: false, 300);
        var fast = OnMovingRoad(shortcuts: true, 300);

        Assert.Equal(plain.Count, fast.Count);
        int firstDifference = Records.FirstDifference(plain, fast);
        Assert.True(firstDifference < 0, $"the poses differ from value {firstDifference} (step {firstDifference / 14})");
    }

    /// <summary>
    /// A fast CCD kart on a banked triangle road, and balls (no CCD of their own) thrown at its side from across
    /// the road; every body's pose after every step, as raw bits, and the swept boxes cut before the steps.
    /// </summary>
    private static (List<int> poses, long boxesCut) BallsAtKart(bool shortcuts, int steps)
    {
        using var host = new HeadlessHost();
        var world = PhysicsWorld.Current;
        world.Shortcuts = shortcuts;
        VehicleTests.BankedRibbon(6f);
        var kart = VehicleTests.Kart("kart", new Vector3(0, 0.8f, 0));
        kart.Body!.ContinuousCollision = true;
        kart.Body.SleepAllowed = false;
        var recorder = kart.SceneObject.AddComponent<PhysicsRecorder>();
        var bodies = new List<Rigidbody> { kart.Body };
        var poses = new List<int>();
        for (int s = 0; s < steps; s++)
        {
            kart.Throttle = 1f;
            if (s >= 120 && s % 15 == 0)
            {
                // aimed across the road at where the kart will be when the ball gets there
                var at = kart.Transform.Position + kart.Body.Velocity * 0.2f;
                float side = s % 30 == 0 ? 1f : -1f;
                var ball = new SceneObject("ball" + s);
                ball.Transform.Position = at + new Vector3(6f * side, 0.1f, 0f);
                ball.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
                var body = ball.AddComponent<Rigidbody>(r => { r.Mass = 5f; r.UseGravity = false; });
                host.Step();
                body.Velocity = new Vector3(-30f * side, 0f, 0f);
                bodies.Add(body);
                continue;
            }
            host.Step();
            foreach (var b in bodies)
                Records.AddPose(poses, b.Transform);
        }
        Assert.Contains(recorder.Log, l => l.Contains(":hit:ball", StringComparison.Ordinal)); // balls struck the kart
        return (poses, world.BoxesCut);
    }

    [Fact]
    public void Cutting_a_karts_swept_box_misses_no_ball_that_flies_into_it_within_the_step()
    {
        var plain = BallsAtKart(shortcuts: false, 420);
        var fast = BallsAtKart(shortcuts: true, 420);

        Assert.True(fast.boxesCut > 0, "no swept box was cut");
        Assert.Equal(plain.poses.Count, fast.poses.Count);
        int firstDifference = Records.FirstDifference(plain.poses, fast.poses);
        Assert.True(firstDifference < 0, $"the poses differ from value {firstDifference}");
    }
}

public class TriggerMoveTests
{
    /// <summary>
    /// Crates floating to and fro through static triggers that move every step (along, turning, both, and one
    /// switched off and on); after every step the broad phase's tree node by node and every crate's pose, as raw bits.
    /// </summary>
    private static List<int> MovingTriggers(bool direct, int steps)
    {
        using var host = new HeadlessHost();
        var world = PhysicsWorld.Current;
        world.DirectTriggerMoves = direct;
        var crates = new List<Rigidbody>();
        for (int i = 0; i < 6; i++)
        {
            var crate = new SceneObject("crate" + i);
            crate.Transform.Position = new Vector3(-6 + 2.5f * i, 0.5f, -2);
            crate.AddComponent<BoxCollider>();
            crates.Add(crate.AddComponent<Rigidbody>(r => { r.Mass = 2f; r.UseGravity = false; }));
        }
        var heard = crates[2].SceneObject.AddComponent<PhysicsRecorder>();
        var triggers = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            var t = new SceneObject("trigger" + i);
            t.Transform.Position = new Vector3(-4 + 3f * i, 0.8f, 0);
            if (i % 2 == 0) t.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2, 1.5f, 1); b.IsTrigger = true; });
            else t.AddComponent<SphereCollider>(c => { c.Radius = 1.2f; c.IsTrigger = true; });
            triggers.Add(t);
        }

        var record = new List<int>();
        for (int s = 0; s < steps; s++)
        {
            if (s % 40 == 0) foreach (var c in crates) c.Velocity = new Vector3(0, 0, s % 80 == 0 ? 4f : -4f);
            float a = s * 0.05f;
            triggers[0].Transform.Position = new Vector3(-4 + MathF.Sin(a) * 3f, 0.8f, MathF.Cos(a));
            triggers[1].Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            triggers[2].Transform.SetPositionAndRotation(new Vector3(2 + MathF.Cos(a) * 2f, 0.8f, MathF.Sin(a) * 4f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, a));
            if (s % 50 == 25) triggers[3].SetActive(!triggers[3].ActiveSelf);
            if (triggers[3].ActiveSelf) triggers[3].Transform.Position += new Vector3(0.01f, 0, 0.02f);
            host.Step();
            foreach (var node in world.World.DynamicTree.Nodes)
            {
                record.Add(node.Left);
                record.Add(node.Right);
                record.Add(node.Parent);
                record.Add(node.Height);
                record.Add(node.Proxy is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody.Tag: Component owner } ? owner.Name.GetHashCode() : 0);
                var box = node.ExpandedBox;
                foreach (var f in new[] { box.Min.X, box.Min.Y, box.Min.Z, box.Max.X, box.Max.Y, box.Max.Z }) record.Add(BitConverter.SingleToInt32Bits(f));
            }
            foreach (var c in crates)
            {
                var p = c.Transform.Position;
                foreach (var f in new[] { p.X, p.Y, p.Z }) record.Add(BitConverter.SingleToInt32Bits(f));
            }
        }
        Assert.Contains(heard.Log, l => l.Contains(":enter:trigger", StringComparison.Ordinal));
        return record;
    }

    [Fact]
    public void Moving_static_triggers_leave_the_tree_and_the_bodies_as_the_pose_setters_do()
    {
        var setters = MovingTriggers(direct: false, 400);
        var direct = MovingTriggers(direct: true, 400);

        Assert.Equal(setters.Count, direct.Count);
        int firstDifference = Records.FirstDifference(setters, direct);
        Assert.True(firstDifference < 0, $"the records differ from value {firstDifference}");
    }
}
