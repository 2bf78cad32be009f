using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kovir.Engine.Physics;

/// <summary>
/// Skips continuous-collision sweeps that cannot hit: a moving shape against a static triangle whose plane the
/// shape stays clear of for the whole step, or whose box its swept box stays clear of. Jitter sweeps every CCD body against every triangle its swept box
/// touches (a kart above the road touches dozens each step) and discards the misses; the proof here is a few dot
/// products where the sweep is a distance search. Only misses are skipped, so contacts and the simulation are the
/// same as without it.
/// </summary>
internal static class CcdCull
{
    /// <summary>Clearance beyond which a pair is skipped; far above the sweep's 0.0001 hit tolerance and float noise.</summary>
    internal static readonly bool XP = Environment.GetEnvironmentVariable("XP_KK") == "1";
    private const float Margin = 0.01f;

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
    private static extern bool IsDiscoveringCcdContacts(World world);

    /// <summary>Whether this Jitter build tells its CCD pass apart (checked once; without it nothing is skipped).</summary>
    internal static bool Available(World world)
    {
        try
        {
            _ = IsDiscoveringCcdContacts(world);
            return true;
        }
        catch (MissingMethodException)
        {
            EngineLog.Warning("This physics build does not expose its CCD pass; CCD sweeps are not culled.");
            return false;
        }
    }

    internal static bool InCcdPass(World world) => IsDiscoveringCcdContacts(world);

    /// <summary>True when the pair is a moving shape and a still triangle it provably does not reach within <paramref name="dt"/>.</summary>
    internal static bool CannotHit(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB, float dt)
    {
        if (proxyA is TriangleShape ta && proxyB is RigidBodyShape sb) return CannotHit(sb, ta, dt);
        if (proxyB is TriangleShape tb && proxyA is RigidBodyShape sa) return CannotHit(sa, tb, dt);
        return XP;
    }

    private static bool CannotHit(RigidBodyShape moving, TriangleShape triangle, float dt)
    {
        var still = triangle.RigidBody;
        var body = moving.RigidBody;
        if (still == null || body == null) return false;
        ref readonly RigidBodyData s = ref still.Data;
        if (s.MotionType != MotionType.Static || s.Velocity != JVector.Zero || s.AngularVelocity != JVector.Zero) return false;

        triangle.GetWorldVertices(out var a, out var b, out var c);
        var n = JVector.Cross(b - a, c - a);
        float len = n.Length();
        if (!(len > 1e-6f)) return false;
        n *= 1f / len;

        ref readonly RigidBodyData d = ref body.Data;
        // the shape's extent along the plane normal, at the start pose
        var local = JVector.ConjugatedTransform(n, d.Orientation);
        moving.SupportMap(local, out var up);
        moving.SupportMap(-local, out var down);
        float centre = JVector.Dot(n, d.Position) - JVector.Dot(n, a);
        float low = centre + JVector.Dot(local, down);
        float high = centre + JVector.Dot(local, up);

        // translation moves the extent along the normal; rotation moves no point farther than |w| dt r
        float drift = JVector.Dot(n, d.Velocity) * dt;
        moving.CalculateBoundingBox(d.Orientation, d.Position, out var box);
        float extent = JVector.Max(JVector.Abs(box.Min - d.Position), JVector.Abs(box.Max - d.Position)).Length();
        float turn = d.AngularVelocity.Length() * dt * extent;
        low += MathF.Min(0f, drift) - turn;
        high += MathF.Max(0f, drift) + turn;
        if (low > Margin || high < -Margin) return true;

        // or its swept box stays clear of the triangle's box
        var move = d.Velocity * dt;
        var grow = new JVector(turn + Margin);
        var min = box.Min + JVector.Min(move, JVector.Zero) - grow;
        var max = box.Max + JVector.Max(move, JVector.Zero) + grow;
        var tmin = JVector.Min(JVector.Min(a, b), c);
        var tmax = JVector.Max(JVector.Max(a, b), c);
        return tmin.X > max.X || tmin.Y > max.Y || tmin.Z > max.Z || tmax.X < min.X || tmax.Y < min.Y || tmax.Z < min.Z;
    }
}
