/*
 * Checks that repeated physics events, and switching colliders or bodies off and on, allocate no
 * managed memory, and that bodies leave the physics world with their objects. The allocation tests
 * share one order: build the scene, run the action to warm up, read the thread's allocated bytes,
 * run it again and expect a difference of zero. Callback or body counts are asserted as well, so
 * that a run in which nothing happened can't pass. The scenes and the stepping come from
 * PhysicsFixture.
 */
using System.Numerics;
using Kovir.Engine.Physics;

namespace Kovir.Engine.Tests.PhysicsTests;

/// <summary>
/// Runs alone: a collection caused by another test makes the runtime read the collector's memory figures, and that
/// read allocates.
/// </summary>
[CollectionDefinition(nameof(EventAllocationTests), DisableParallelization = true)]
[Collection(nameof(EventAllocationTests))]
public class EventAllocationTests : PhysicsFixture
{
    /// <summary>
    /// Plain integers, because PhysicsRecorder builds a string for each callback and that would
    /// show up in the measured bytes.
    /// </summary>
    private sealed class Counts : Behaviour, ICollisionHandler, ITriggerHandler
    {
        public int Hits, Parts, Enters, Exits;
        public void OnCollisionEnter(Collision collision) { if (collision.Collider != null) Hits++; }
        public void OnCollisionExit(Collision collision) => Parts++;
        public void OnTriggerEnter(Collider other) => Enters++;
        public void OnTriggerStay(Collider other) { }
        public void OnTriggerExit(Collider other) => Exits++;
    }

    [Fact]
    public void Landing_again_and_again_through_a_trigger_allocates_nothing_once_warm()
    {
        Ground();
        TriggerBox("gate", new Vector3(0, 2f, 0), new Vector3(3, 0.5f, 3));
        var box = Box("box", new Vector3(0, 4f, 0));
        var counts = box.SceneObject.AddComponent<Counts>();

        // Each round drops the unit box from y = 4, its bottom at 3.5, through the gate, which
        // spans 1.75 to 2.25, onto ground at 0, where its top is at 1. It starts above the gate
        // and ends below it, so one round gives one hit, one enter and one exit.
        void Drops(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Lifting the box ends the contact of the round before; the first round has none
                // to end, so 13 rounds give 12 parts.
                box.Transform.Position = new Vector3(0, 4f, 0);
                box.Transform.Rotation = Quaternion.Identity;
                box.Velocity = Vector3.Zero;
                box.AngularVelocity = Vector3.Zero;
                Host.StepSeconds(1.5);
            }
        }

        Drops(3);
        Assert.Equal((3, 3, 3), (counts.Hits, counts.Enters, counts.Exits));
        long before = GC.GetAllocatedBytesForCurrentThread();
        Drops(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((13, 13, 13), (counts.Hits, counts.Enters, counts.Exits));
        Assert.Equal(12, counts.Parts); // the last landing has not ended
    }

    [Fact]
    public void A_static_trigger_switched_off_and_on_reports_again_allocates_nothing_and_takes_a_new_size()
    {
        Ground();
        // The box spans x from 2.5 to 3.5: outside the gate while that is 2 wide (-1 to 1), inside
        // once it is 8 wide (-4 to 4).
        var box = Box("box", new Vector3(3f, 0.5f, 0));
        var counts = box.SceneObject.AddComponent<Counts>();
        var gate = TriggerBox("gate", new Vector3(0, 0.5f, 0), new Vector3(2, 2, 2));
        void Toggle(int n)
        {
            for (int i = 0; i < n; i++)
            {
                gate.Enabled = false;
                Host.Step(2);
                gate.Enabled = true;
                Host.Step(2);
            }
        }

        Host.Step(10);
        Toggle(3);
        Assert.Equal(0, counts.Enters); // the box rests outside the gate
        gate.Enabled = false;
        gate.Size = new Vector3(8, 2, 2);
        gate.Enabled = true;
        Host.Step(2);
        Assert.Equal(1, counts.Enters);

        Toggle(10); // the tables grow to their size here
        long before = GC.GetAllocatedBytesForCurrentThread();
        Toggle(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One enter from the resize, then one exit and one enter for each of the 10 + 20 toggles.
        Assert.Equal((31, 30), (counts.Enters, counts.Exits));
    }

    [Fact]
    public void A_pooled_ball_switched_off_and_on_allocates_nothing_once_warm_and_leaves_with_its_object()
    {
        Ground();
        var ball = new SceneObject("ball");
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.4f);
        var body = ball.AddComponent<Rigidbody>();
        var world = PhysicsWorld.Current.World;
        void Throws(int n)
        {
            for (int i = 0; i < n; i++)
            {
                ball.Transform.Position = new Vector3(0, 2f, 0);
                ball.SetActive(true);
                body.Velocity = new Vector3(4f, 0, 0);
                Host.Step(30);
                ball.SetActive(false);
                Host.Step(5);
            }
        }

        Throws(3);
        // Counted while the ball is switched off, so its kept body is included; that is why
        // destroying the ball must lower the count by one.
        int bodies = world.RigidBodies.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Throws(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(bodies, world.RigidBodies.Count); // its body waits, asleep, for the next throw
        EngineObject.Destroy(ball);
        Host.Step(2);
        Assert.Equal(bodies - 1, world.RigidBodies.Count);
    }

    [Fact]
    public void A_trigger_destroyed_while_switched_off_leaves_no_body_behind()
    {
        // The gate has no Rigidbody, yet its collider accounts for one body in the world, the one
        // the last count expects gone.
        var gate = TriggerBox("gate", new Vector3(0, 0.5f, 0), new Vector3(2, 2, 2));
        Host.Step(2);
        var world = PhysicsWorld.Current.World;
        int bodies = world.RigidBodies.Count;
        gate.Enabled = false;
        Host.Step(2);
        Assert.Equal(bodies, world.RigidBodies.Count); // kept for its next enable
        EngineObject.Destroy(gate.SceneObject);
        Host.Step(2);
        Assert.Equal(bodies - 1, world.RigidBodies.Count);
    }
}
