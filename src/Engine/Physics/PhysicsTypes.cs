using System.Numerics;

namespace Kovir.Engine.Physics;

/// <summary>How AddForce and AddTorque read their argument.</summary>
public enum ForceMode
{
    /// <summary>A force (newtons) applied over the next physics step; mass matters.</summary>
    Force,
    /// <summary>An acceleration (m/s²) applied over the next physics step; mass does not matter.</summary>
    Acceleration,
    /// <summary>An instant change of momentum (newton-seconds); mass matters.</summary>
    Impulse,
    /// <summary>An instant change of velocity (m/s); mass does not matter.</summary>
    VelocityChange,
}

/// <summary>Axes a rigid body may not move or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Receives trigger overlaps, on the trigger's object and on the other body's object.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerStay(Collider other);
    void OnTriggerExit(Collider other);
}

/// <summary>Receives contacts of solid colliders, on both sides' objects.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);
    void OnCollisionExit(Collision collision) { }
}

/// <summary>
/// One contact between two solid colliders, seen from one side. A value: the contact events make no garbage, and a
/// handler may keep one as long as it likes.
/// </summary>
public readonly struct Collision
{
    internal Collision(Collider collider, Collider other, Vector3 relativeVelocity, Vector3 point, Vector3 normal, float impulse)
    {
        ThisCollider = collider;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
        Impulse = impulse;
    }

    /// <summary>The collider on the receiving side.</summary>
    public Collider ThisCollider { get; }
    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>Velocity of this side relative to the other, taken before the step that made the contact.</summary>
    public Vector3 RelativeVelocity { get; }
    /// <summary>Mean contact point in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>Contact normal, pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; }
    /// <summary>Total normal impulse of the contact in its first step (newton-seconds).</summary>
    public float Impulse { get; }
}

/// <summary>A ray hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider?.Transform;
}

/// <summary>Layer masks by layer number.</summary>
public static class LayerMask
{
    public const int Everything = ~0;
    public const int Nothing = 0;

    public static int Of(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers)
            if (l is >= 0 and < 32) mask |= 1 << l;
        return mask;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}
