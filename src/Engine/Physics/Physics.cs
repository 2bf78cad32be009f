using System.Numerics;

namespace Kovir.Engine.Physics;

/// <summary>Static front of the current runtime's physics.</summary>
public static class Physics
{
    /// <summary>Layer that ordinary ray casts skip.</summary>
    public const int IgnoreRaycastLayer = 2;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    public const int AllLayers = ~0;

    private static PhysicsWorld World => PhysicsWorld.Current;

    /// <summary>Gravity of the current runtime's world; (0, -9.81, 0) by default.</summary>
    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The nearest solid collider along the ray; triggers, and the ignored body when given, are skipped.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, Rigidbody? ignore = null) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, ignore);

    /// <summary>Every solid collider along the ray, nearest first, one hit per collider.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, Rigidbody? ignore = null) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask, ignore);

    /// <summary>Colliders touching a sphere, in creation order.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, bool includeTriggers = true) =>
        World.OverlapSphere(position, radius, layerMask, includeTriggers);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Applies pending collider and body changes now (queries and steps do it on their own).</summary>
    public static void SyncTransforms() => World.Sync();

    /// <inheritdoc cref="PhysicsWorld.OrderOnNextEnable"/>
    public static void OrderOnNextEnable(SceneObject root) => World.OrderOnNextEnable(root);
}
