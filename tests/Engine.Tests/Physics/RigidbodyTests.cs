/*
 * Checks body dynamics by building small scenes, advancing the host by whole steps and comparing
 * velocities and positions with values worked out by hand. RigidbodyTests gets Host, Box and
 * Ground from its fixture; Box returns a Rigidbody, so a test sets gravity, drag or mass on it
 * first, then applies a force or moves its transform, then steps. PhysicsWorldLifetimeTests
 * creates its hosts itself, because it looks at what is left of a world after its host is
 * disposed.
 */
using System.Numerics;
using Kovir.Engine.Physics;

namespace Kovir.Engine.Tests.PhysicsTests;

using Physics = Kovir.Engine.Physics.Physics;

public class RigidbodyTests : PhysicsFixture
{
    /// <summary>
    /// Must equal the host's step length, since the expected velocities are worked out from it: 120
    /// on mass 2 for one step gives 120 / 2 / 60 = 1.
    /// </summary>
    private const float Dt = 1f / 60f;

    [Fact]
    public void A_falling_box_comes_to_rest_on_the_ground_and_its_transform_follows()
    {
        Ground();
        var box = Box("box", new Vector3(0, 3, 0));

        Host.StepSeconds(3);

        // A box one unit high rests with its centre half a unit above the ground, so about 0.5;
        // the band leaves room for slight sinking.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(box.Velocity.Length() < 0.05f);
    }

    /// <summary>
    /// Only Impulse and Force divide by the mass, and only Force and Acceleration scale with the
    /// step. The same 120 therefore gives 1 as a Force but 2 as an Acceleration.
    /// </summary>
    public static TheoryData<ForceMode, float, float> Modes => new()
    {
        // mode, magnitude applied once, expected velocity after one step (mass 2, no gravity)
        { ForceMode.Impulse, 10f, 5f },
        { ForceMode.VelocityChange, 10f, 10f },
        { ForceMode.Force, 120f, 120f / 2f * Dt },
        { ForceMode.Acceleration, 120f, 120f * Dt },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Force_modes_change_velocity_by_the_expected_amount(ForceMode mode, float amount, float expected)
    {
        var rb = Box("b", Vector3.Zero, mass: 2f);
        rb.UseGravity = false;
        // Drag would take a little off the velocity during the step and spoil the comparison to
        // three decimals.
        rb.Drag = 0f;

        rb.AddForce(new Vector3(amount, 0, 0), mode);
        Host.Step();

        Assert.Equal(expected, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Y, 5);
        // the position moved with the new velocity during that step
        Assert.Equal(expected * Dt, rb.Transform.Position.X, 3);
    }

    [Fact]
    public void A_force_lasts_one_step_and_an_impulse_off_centre_also_spins_the_body()
    {
        var rb = Box("b", Vector3.Zero, mass: 1f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;

        rb.AddForce(new Vector3(60, 0, 0));
        // 60 on mass 1 adds 1 per step, so a force that outlived its step would read 3 here
        // instead of 1.
        Host.Step(3);
        Assert.Equal(1f, rb.Velocity.X, 3);

        // The point is taken from the current centre of mass because the body has already drifted
        // along X. An arm of +X crossed with a push along +Z gives a torque about -Y, hence the
        // negative spin below.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.WorldCenterOfMass + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        Host.Step();
        // unit cube of mass 1: I = 1/6, torque arm 0.5 about -Y
        Assert.Equal(-3f, rb.AngularVelocity.Y, 2);
        Assert.Equal(1f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void Explosion_pushes_away_and_fades_to_nothing_at_the_radius()
    {
        var near = Box("near", new Vector3(2, 0, 0));
        var far = Box("far", new Vector3(20, 0, 0));
        near.UseGravity = far.UseGravity = false;

        near.AddExplosionForce(10f, Vector3.Zero, 10f, 0f, ForceMode.VelocityChange);
        far.AddExplosionForce(10f, Vector3.Zero, 10f, 0f, ForceMode.VelocityChange);

        // The falloff is linear in the distance to the centre of the box: 10 * (1 - 2 / 10) = 8.
        // No step is run, so the velocity change must be readable straight after the call.
        Assert.Equal(8f, near.Velocity.X, 3);
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void Kinematic_switch_follows_the_transform_pushes_bodies_and_falls_again_when_dynamic()
    {
        Ground();
        var pusher = Box("pusher", new Vector3(-3, 0.5f, 0), size: new Vector3(1, 1, 3));
        pusher.IsKinematic = true;
        var crate = Box("crate", new Vector3(0, 0.5f, 0));
        Host.Step(10);

        for (int i = 0; i < 120; i++)
        {
            // Each target is 0.05 beyond where the last step left the transform, so the pusher
            // covers 6 units in 120 steps, from x -3 to about 3, and meets the crate on the way.
            pusher.MovePosition(pusher.Transform.Position + new Vector3(3f / 60f, 0, 0));
            Host.Step();
        }

        Assert.Equal(0.5f, pusher.Transform.Position.Y, 3); // no gravity while kinematic
        // Both boxes are one unit long in X, so touching centres are 1 apart; 0.9 allows a small
        // overlap while pushing.
        Assert.True(crate.Transform.Position.X > pusher.Transform.Position.X + 0.9f, $"crate at {crate.Transform.Position.X}");

        pusher.Transform.Position = new Vector3(-10, 5, 0);
        Host.Step();
        Assert.Equal(5f, pusher.Transform.Position.Y, 3);
        pusher.IsKinematic = false;
        // Falling from 5 to 0.5 takes just under a second, which leaves about another second to
        // settle.
        Host.StepSeconds(2);
        Assert.InRange(pusher.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Moving_the_transform_of_a_dynamic_body_teleports_it()
    {
        var rb = Box("b", Vector3.Zero);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        Host.Step();

        rb.Transform.Position = new Vector3(10, 0, 0);
        Host.Step();

        // One ordinary step of motion is added to the new place. If the jump were turned into
        // motion, the velocity would come out near 600 instead of 1.
        Assert.Equal(10f + 1f / 60f, rb.Transform.Position.X, 3);
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    [Fact]
    public void Frozen_rotation_keeps_a_body_from_spinning_and_gravity_is_per_body_and_world()
    {
        var rb = Box("b", Vector3.Zero);
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        rb.AddTorque(new Vector3(0, 10, 0), ForceMode.Impulse);
        var floating = Box("f", new Vector3(5, 0, 0));
        floating.UseGravity = false;

        Physics.Gravity = new Vector3(0, -20, 0);
        Host.Step(10);
        // Taking the difference over 30 steps leaves out whatever happened before: -20 * 30 / 60 =
        // -10.
        float before = rb.Velocity.Y;
        Host.Step(30);

        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.Equal(-10f, rb.Velocity.Y - before, 2);
        Assert.Equal(0f, floating.Velocity.Y);
    }

    [Fact]
    public void A_compound_body_gathers_child_colliders_and_its_centre_of_mass()
    {
        var root = new SceneObject("kart");
        root.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 1, 2));
        var child = new SceneObject("nose", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 3);
        child.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 1, 2));
        // The body is added last, so it has to pick up colliders that already exist on its object
        // and on the child.
        var rb = root.AddComponent<Rigidbody>();

        Assert.Same(rb, child.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // Two equal boxes centred at z 0 and z 3 balance at 1.5. An assigned centre then replaces
        // this derived one.
        Assert.Equal(new Vector3(0, 0, 1.5f), rb.CenterOfMass);
        rb.CenterOfMass = new Vector3(0, -0.5f, 0);
        Assert.Equal(new Vector3(0, -0.5f, 0), rb.WorldCenterOfMass);

        // No step has run yet, so the query must already see the new shapes. At z 3 only the child
        // box lies under the ray.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 3), -Vector3.UnitY, out var hit));
        Assert.Same(child.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(rb, hit.Rigidbody);
    }

    [Fact]
    public void A_collider_follows_its_object_between_bodies_and_the_static_world()
    {
        var rb = Box("kart", new Vector3(0, 5, 0));
        rb.UseGravity = false;
        var loose = new SceneObject("bumper");
        loose.Transform.Position = new Vector3(0, 5, 2);
        var bumper = loose.AddComponent<BoxCollider>();
        var wall = new SceneObject("wall").AddComponent<BoxCollider>();
        Host.Step();
        Assert.Null(bumper.AttachedRigidbody);

        // each change alone, then a reparent beside a shape change of another collider
        loose.Transform.SetParent(rb.Transform);
        // Read without a step in between: reparenting must update the attachment at once.
        Assert.Same(rb, bumper.AttachedRigidbody);
        var late = new SceneObject("spoiler", rb.Transform).AddComponent<SphereCollider>();
        Assert.Same(rb, late.AttachedRigidbody);
        wall.Size = new Vector3(3, 1, 3);
        loose.Transform.SetParent(null);
        Host.Step();
        Assert.Null(bumper.AttachedRigidbody);
        Assert.Same(rb, late.AttachedRigidbody);
        // x 1.4 is just inside the wall's new half width of 1.5, so the hit depends on the resize.
        // The ray starts at y 3, below the kart, which floats at 5.
        Assert.True(Physics.Raycast(new Vector3(1.4f, 3, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(wall, hit.Collider);
        // The bumper kept its world position (0, 5, 2) when unparented. At z 2 the ray misses both
        // the kart and the wall.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 2), -Vector3.UnitY, out hit, 10f));
        Assert.Same(bumper, hit.Collider);
        Assert.Null(hit.Rigidbody);
    }
}

public class PhysicsWorldLifetimeTests
{
    [Fact]
    public void A_fresh_runtime_gets_a_fresh_world_with_default_gravity_and_layers()
    {
        PhysicsWorld first;
        using (new HeadlessHost())
        {
            // Kept past the end of the block so that its disposal can be checked and it can be
            // compared with the next world.
            first = PhysicsWorld.Current;
            Physics.Gravity = Vector3.Zero;
            Physics.IgnoreLayerCollision(3, 4);
            // Left in the scene on purpose: the body count at the end shows that it did not carry
            // over.
            new SceneObject("b").AddComponent<Rigidbody>();
        }
        using var host = new HeadlessHost();

        Assert.True(first.IsDisposed);
        Assert.NotSame(first, PhysicsWorld.Current);
        Assert.Equal(new Vector3(0, -9.81f, 0), Physics.Gravity);
        Assert.False(Physics.GetIgnoreLayerCollision(3, 4));
        Assert.Equal(0, PhysicsWorld.Current.World.RigidBodies.Count - 1); // only Jitter's own null body
    }
}
