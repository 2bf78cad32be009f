using System.Numerics;
using Kovir.Engine.Physics;

namespace Kovir.Engine.Vehicles;

/// <summary>
/// Tyre grip as a function of slip: rises to the extremum, falls to the asymptote, stays there. The value is a
/// multiple of the wheel's load, times the stiffness. Lowering the sideways stiffness lets a kart slide.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>Forward slip is the ratio of asked to available grip; sideways slip is the slip angle in radians.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Grip at the slip, without the stiffness.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float ext = MathF.Max(ExtremumSlip, 1e-4f);
        if (s <= ext)
        {
            float t = s / ext;
            return ExtremumValue * t * (2f - t);
        }
        float asym = MathF.Max(AsymptoteSlip, ext + 1e-4f);
        if (s >= asym) return AsymptoteValue;
        float u = (s - ext) / (asym - ext);
        u = u * u * (3f - 2f * u);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * u;
    }
}

/// <summary>One ray-cast wheel: a suspension from its attach point straight down the kart's up axis.</summary>
public sealed class Wheel
{
    public string Name = "";
    /// <summary>Top of the suspension in the kart's local space.</summary>
    public Vector3 LocalPosition;
    public float Radius = 0.3f;
    /// <summary>Suspension travel in metres.</summary>
    public float SuspensionDistance = 0.2f;
    /// <summary>Spring rate (N/m) and damper rate (N·s/m).</summary>
    public float Spring = 25000f;
    public float Damper = 2500f;
    public bool Steer;
    public bool Drive;
    /// <summary>Locked by the handbrake (the rear wheels).</summary>
    public bool Handbrake;
    public WheelFrictionCurve ForwardFriction = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve SidewaysFriction = WheelFrictionCurve.DefaultSideways;

    // ---- readouts, refreshed every physics step
    public bool IsGrounded { get; internal set; }
    /// <summary>Suspension load in newtons.</summary>
    public float Load { get; internal set; }
    /// <summary>How far the wheel sits above full droop, in metres.</summary>
    public float Compression { get; internal set; }
    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; }
    public Collider? Ground { get; internal set; }
    public float ForwardSlip { get; internal set; }
    public float SidewaysSlip { get; internal set; }
    /// <summary>Steering angle in degrees (positive to the right).</summary>
    public float SteerAngle { get; internal set; }
    public float Rpm { get; internal set; }
    /// <summary>Wheel centre in world space, for drawing.</summary>
    public Vector3 WorldCenter { get; internal set; }

    internal bool WasGrounded;
}

/// <summary>A wheel sliding hard enough to leave a mark.</summary>
public readonly record struct SkidMark(int WheelIndex, Vector3 Position, Vector3 Normal, float Intensity);

/// <summary>A hard contact of the kart's body with something else.</summary>
public readonly record struct CrashInfo(Collision Collision, float ImpactSpeed);
