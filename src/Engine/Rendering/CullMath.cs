using System.Numerics;

namespace Kovir.Engine.Rendering;

/// <summary>The six planes of a view frustum, each as (normal, distance) with the inside positive.</summary>
public struct Frustum
{
    public Plane Left, Right, Bottom, Top, Near, Far;

    /// <summary>The planes of a view-projection matrix (row vectors, clip depth -w..w).</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            Left = Make(c4 + c1), Right = Make(c4 - c1),
            Bottom = Make(c4 + c2), Top = Make(c4 - c2),
            Near = Make(c4 + c3), Far = Make(c4 - c3),
        };
    }

    private static Plane Make(Vector4 v)
    {
        float len = new Vector3(v.X, v.Y, v.Z).Length();
        return len > 1e-12f ? new Plane(v.X / len, v.Y / len, v.Z / len, v.W / len) : new Plane(0, 0, 0, 1);
    }

    /// <summary>True when some part of the sphere may be inside.</summary>
    public readonly bool Intersects(Vector3 center, float radius) =>
        Side(Left, center) >= -radius && Side(Right, center) >= -radius &&
        Side(Bottom, center) >= -radius && Side(Top, center) >= -radius &&
        Side(Near, center) >= -radius && Side(Far, center) >= -radius;

    private static float Side(in Plane p, Vector3 c) => Vector3.Dot(p.Normal, c) + p.D;
}

public static class CullMath
{
    /// <summary>A sphere around a local box after a transform: the centre moves, the radius grows with the largest scale.</summary>
    public static (Vector3 center, float radius) BoundingSphere(in Bounds local, in Matrix4x4 m)
    {
        var center = Vector3.Transform(local.Center, m);
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        float scale = MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        return (center, local.Extents.Length() * scale);
    }
}
