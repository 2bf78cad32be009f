/*
 * Turns a list of track control points into road frames spread evenly along the curve. Dense first
 * lays closely packed Catmull-Rom points, and Sample adds up the straight distances between them
 * to get a running length. It then walks that table at a fixed step, blending position, width and
 * banking between the two dense points around each distance. A second pass needs the finished
 * positions, because each direction comes from a sample's neighbours, and Frame turns that
 * direction into banked axes.
 */
using System.Numerics;

namespace Project.Content.Tracks;

/// <summary>Samples a spline through control points evenly along its length.</summary>
public static class TrackSampler
{
    private const int StepsPerSegment = 48;

    /// <summary>
    /// Samples the spline through <paramref name="points"/> every <paramref name="spacing"/> metres (rounded so the
    /// samples share the length evenly). A closed spline returns to point 0; the first sample lies on point 0.
    /// </summary>
    public static TrackRibbon Sample(IReadOnlyList<TrackControlPoint> points, bool closed, float spacing)
    {
        var dense = Dense(points, closed);
        var length = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++) length[i] = length[i - 1] + Vector3.Distance(dense[i].Position, dense[i - 1].Position);
        float total = length[^1];
        // With a length of 100 and a spacing of 3 this gives 33 samples; the step becomes 100 / 33
        // when closed and 100 / 32 when open. A closed ribbon therefore stops one step short of
        // its start, while an open one ends on the last point.
        int count = Math.Max(closed ? 4 : 2, (int)MathF.Round(total / MathF.Max(spacing, 0.1f)));
        float step = closed ? total / count : total / Math.Max(1, count - 1);
        if (!closed) count = Math.Max(2, count);

        var raw = new List<(float d, Vector3 p, float w, float b)>(count);
        // Distances only grow, so k never has to go back, and its limit keeps k + 1 inside the
        // list.
        int k = 0;
        for (int s = 0; s < count; s++)
        {
            float d = MathF.Min(s * step, total);
            while (k < dense.Count - 2 && length[k + 1] < d) k++;
            float span = length[k + 1] - length[k];
            // Coinciding dense points have no span to divide by, so the first of them is used.
            float u = span > 1e-6f ? Math.Clamp((d - length[k]) / span, 0f, 1f) : 0f;
            var a = dense[k];
            var b = dense[k + 1];
            raw.Add((d, Vector3.Lerp(a.Position, b.Position, u), a.Width + (b.Width - a.Width) * u, a.Banking + (b.Banking - a.Banking) * u));
        }

        var samples = new TrackSample[raw.Count];
        for (int i = 0; i < raw.Count; i++)
        {
            // A closed track wraps round for its neighbours; an open end uses itself, giving a
            // one-sided direction.
            Vector3 prev = i > 0 ? raw[i - 1].p : closed ? raw[^1].p : raw[i].p;
            Vector3 next = i < raw.Count - 1 ? raw[i + 1].p : closed ? raw[0].p : raw[i].p;
            var forward = next - prev;
            forward = forward.LengthSquared() > 1e-10f ? Vector3.Normalize(forward) : Vector3.UnitZ;
            samples[i] = Frame(raw[i].d, raw[i].p, forward, raw[i].w, raw[i].b);
        }
        return new TrackRibbon(samples, total, closed);
    }

    /// <summary>A sample with the road's banked right and up vectors.</summary>
    public static TrackSample Frame(float distance, Vector3 center, Vector3 forward, float width, float banking)
    {
        var right = Vector3.Cross(Vector3.UnitY, forward);
        // A vertical direction is parallel to UnitY and gives a zero cross product, hence the
        // fixed axis.
        right = right.LengthSquared() > 1e-10f ? Vector3.Normalize(right) : Vector3.UnitX;
        var up = Vector3.Normalize(Vector3.Cross(forward, right));
        float rad = banking * MathF.PI / 180f;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        // positive banking lowers the right edge and raises the left one
        var bankedRight = right * c - up * s;
        var bankedUp = up * c + right * s;
        return new TrackSample(distance, center, forward, bankedRight, bankedUp, width, banking);
    }

    private readonly record struct DensePoint(Vector3 Position, float Width, float Banking);

    private static List<DensePoint> Dense(IReadOnlyList<TrackControlPoint> points, bool closed)
    {
        int n = points.Count;
        var list = new List<DensePoint>(n * StepsPerSegment + 1);
        int segments = closed ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var c1 = points[i];
            var c2 = points[(i + 1) % n];
            var p0 = Position(points[closed ? (i - 1 + n) % n : Math.Max(0, i - 1)]);
            var p1 = Position(c1);
            var p2 = Position(c2);
            var p3 = Position(points[closed ? (i + 2) % n : Math.Min(n - 1, i + 2)]);
            // An open end has no outer neighbour, so one is mirrored: ends at 0 and 10 give -10.
            if (!closed && i == 0) p0 = p1 * 2f - p2;
            if (!closed && i == segments - 1) p3 = p2 * 2f - p1;
            for (int s = 0; s < StepsPerSegment; s++)
            {
                float u = (float)s / StepsPerSegment;
                // Smoothstep flattens width and banking changes at the control points: u = 0.25
                // gives 0.156.
                float e = u * u * (3f - 2f * u);
                list.Add(new DensePoint(CatmullRom.Point(p0, p1, p2, p3, u), c1.width + (c2.width - c1.width) * e, c1.banking + (c2.banking - c1.banking) * e));
            }
        }
        // Segments stop at u = 47/48, so the final point is added here; on a closed track it
        // repeats point 0, which brings the closing stretch into the length.
        var last = points[closed ? 0 : n - 1];
        list.Add(new DensePoint(Position(last), last.width, last.banking));
        return list;
    }

    public static Vector3 Position(TrackControlPoint p) => new(p.x, p.height, p.z);
}
