/*
 * Copies vectors and quaternions component by component between the engine's types and Jitter's,
 * and measures turns in radians, from which the kinematic drive picks a jump or a turning
 * velocity.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Kovir.Engine.Physics;

/// <summary>Conversions between the engine's vectors and Jitter's.</summary>
internal static class PhysicsMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in dt (world frame).</summary>
    public static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // q and -q are the same rotation; W at or above zero takes the shorter way, so 270° one
        // way becomes 90° the other.
        if (delta.W < 0) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        // With almost no turn there is no axis to divide out below.
        if (sinHalf < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // Rounding can lift the dot above 1, where Acos gives NaN; Abs treats q and -q as equal.
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(d);
    }
}
