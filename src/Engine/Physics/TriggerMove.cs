using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kovir.Engine.Physics;

/// <summary>
/// Moves a static trigger's body as Jitter's pose setters do, step for step, less their search for the pairs the
/// shapes leave and enter: the tree's pair filter refuses every pair of a static trigger, so that search finds
/// nothing to remove or add. The tree takes each shape out and back in as the setters have it, so its shape, and
/// the order of every later query, are the same. Without Jitter's inner calls (another build) the setters move it.
/// </summary>
internal sealed class TriggerMove
{
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "UpdateWorldInertia")]
    private static extern void UpdateWorldInertia(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "InternalRemoveProxy")]
    private static extern void InternalRemoveProxy(DynamicTree tree, IDynamicTreeProxy proxy, bool balance);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "InternalAddProxy")]
    private static extern void InternalAddProxy(DynamicTree tree, IDynamicTreeProxy proxy, bool balance);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ActivateBodyNextStep")]
    private static extern void ActivateBodyNextStep(World world, RigidBody body, bool wakeUpStatic);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_BroadphaseStepDt")]
    private static extern float BroadphaseStepDt(World world);

    private readonly World _world;

    public TriggerMove(World world)
    {
        _world = world;
        const BindingFlags any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var tree = typeof(DynamicTree);
        Works = typeof(RigidBody).GetMethod("UpdateWorldInertia", any, Type.EmptyTypes) != null
            && tree.GetMethod("InternalRemoveProxy", any, [typeof(IDynamicTreeProxy), typeof(bool)]) != null
            && tree.GetMethod("InternalAddProxy", any, [typeof(IDynamicTreeProxy), typeof(bool)]) != null
            && typeof(World).GetMethod("ActivateBodyNextStep", any, [typeof(RigidBody), typeof(bool)]) != null
            && typeof(World).GetProperty("BroadphaseStepDt", any)?.GetMethod != null;
        if (!Works) EngineLog.Warning("This physics build keeps its tree in another form; moved triggers go through the pose setters.");
    }

    public bool Works { get; }

    /// <summary>What setting the body's pose through one of its setters does (the other part written directly before).</summary>
    public void Move(RigidBody body, bool moved, bool turned, in JVector position, in JQuaternion orientation)
    {
        ref var data = ref body.Data;
        if (turned) data.Orientation = orientation;
        if (moved) data.Position = position;
        UpdateWorldInertia(body);
        body.ClearContactCache();
        var tree = _world.DynamicTree;
        float dt = BroadphaseStepDt(_world);
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            s.UpdateWorldBoundingBox(dt);
            InternalRemoveProxy(tree, s, false);
            InternalAddProxy(tree, s, false);
        }
        ActivateBodyNextStep(_world, body, true);
    }
}
