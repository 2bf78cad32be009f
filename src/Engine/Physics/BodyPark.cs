using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;

namespace Kovir.Engine.Physics;

/// <summary>
/// Keeps the Jitter body of a disabled rigid body (a pooled cannon ball, a power-up) for its next enable instead of
/// removing it and making a new one. A parked body has no shapes and sleeps alone in its island. Taken again it
/// wakes at once, as a new body starts, and takes the id a new body would have taken, so that the ids of all later
/// bodies and shapes stay as they were; with no shapes it meets nothing, and the solver orders its contacts by
/// shape ids, so the simulation is the same. Without Jitter's sets (another build) bodies are removed and made.
/// </summary>
internal sealed class BodyPark
{
    private readonly World _world;
    private readonly PartitionedBuffer<RigidBodyData>? _memory;
    private readonly PartitionedSet<RigidBody>? _bodies;

    public BodyPark(World world)
    {
        _world = world;
        const BindingFlags any = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        _memory = typeof(World).GetField("memRigidBodies", any)?.GetValue(world) as PartitionedBuffer<RigidBodyData>;
        _bodies = typeof(World).GetField("bodies", any)?.GetValue(world) as PartitionedSet<RigidBody>;
        if (!Works) EngineLog.Warning("This physics build keeps its bodies in another form; disabled bodies are removed and made again.");
    }

    public bool Works => _memory != null && _bodies != null;

    /// <summary>Takes the shapes off (in Jitter's own removal order) and puts the body to sleep.</summary>
    public void Park(RigidBody body)
    {
        var shapes = body.Shapes;
        while (shapes.Count > 0) body.RemoveShape(shapes[0], MassInertiaUpdateMode.Preserve);
        _world.ForceSleepIsland(body.Island);
    }

    /// <summary>Wakes a parked body as a new one: active, at the origin, unturned, with a new id.</summary>
    public void Wake(RigidBody body)
    {
        Unsafe.AsRef(in body.RigidBodyId) = World.RequestId();
        ref var data = ref body.Data;
        data.Position = JVector.Zero;
        data.Orientation = JQuaternion.Identity;
        body.SetActivationState(true);
        data.IsActive = true;
        _memory!.MoveToActive(body.Handle);
        _bodies!.MoveToActive(body);
    }
}
