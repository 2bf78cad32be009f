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

        void Drops(int n)
        {
            for (int i = 0; i < n; i++)
            {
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
}
