using System.Numerics;
using Project.Scripts;

namespace Project.Content.Tracks;

/// <summary>
/// One sample of a road's centre line: its distance along the line, the centre point (its height is Y), the driving
/// direction, the banked right and up vectors of the road surface, the road width and the banking in degrees.
/// </summary>
public readonly record struct TrackSample(float Distance, Vector3 Center, Vector3 Forward, Vector3 Right, Vector3 Up, float Width, float Banking)
{
    public float Height => Center.Y;
    public Vector3 LeftEdge => Center - Right * (Width * 0.5f);
    public Vector3 RightEdge => Center + Right * (Width * 0.5f);
    /// <summary>The point <paramref name="offset"/> metres to the right of the centre (negative: to the left), on the banked surface.</summary>
    public Vector3 Lateral(float offset) => Center + Right * offset;
}

/// <summary>A sampled road: a closed circuit (the last sample joins the first) or an open branch.</summary>
public sealed record TrackRibbon(IReadOnlyList<TrackSample> Samples, float Length, bool Closed)
{
    /// <summary>The sample nearest to a point on the ground plane (x, z).</summary>
    public int NearestSample(Vector3 point)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < Samples.Count; i++)
        {
            var c = Samples[i].Center;
            float dx = c.X - point.X, dz = c.Z - point.Z;
            float d = dx * dx + dz * dz;
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}

/// <summary>A position with a driving direction.</summary>
public readonly record struct TrackPose(Vector3 Position, Vector3 Forward);

/// <summary>
/// The shape of a built track for meshes and colliders: the main circuit, the fork's branch (from junction to
/// junction) when there is one, the finish line at the start of the main circuit and the start grid
/// (six slots behind the line, two per row, front row first; the player takes the last slot).
/// </summary>
public sealed record TrackGeometry(
    string Name,
    EnvironmentType Environment,
    TrackRibbon Main,
    TrackRibbon? ForkBranch,
    TrackPose Finish,
    float FinishWidth,
    IReadOnlyList<TrackPose> Grid);
