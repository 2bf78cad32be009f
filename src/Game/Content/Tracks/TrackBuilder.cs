using System.Numerics;
using Project.Scripts.Core;

namespace Project.Content.Tracks;

/// <summary>A built layout: its paths (copied into a fresh <see cref="TrackData"/> per level) and its geometry.</summary>
public sealed class BuiltTrack
{
    internal BuiltTrack(TrackLayout layout, TrackGeometry geometry, List<TrackData.Data> paths)
    {
        Layout = layout;
        Geometry = geometry;
        Paths = paths;
    }

    public TrackLayout Layout { get; }
    public TrackGeometry Geometry { get; }
    public string Name => Layout.name;
    public bool IsFork => Layout.fork != null;
    /// <summary>The paths in <see cref="TrackData"/> order: main, fork when forked, then one per AI kart.</summary>
    public IReadOnlyList<TrackData.Data> Paths { get; }

    /// <summary>A track asset of its own for one level (the recorder may add paths to it).</summary>
    public TrackData CreateTrackData(string levelName)
    {
        var data = new TrackData { Name = Layout.name, level = levelName ?? "", isFork = IsFork, data = new List<TrackData.Data>() };
        foreach (var p in Paths)
            data.data.Add(new TrackData.Data { playerName = p.playerName, maxSpeed = p.maxSpeed, spawnPoint = p.spawnPoint, wayPoints = new List<Vector3>(p.wayPoints) });
        data.OnEnable();
        return data;
    }
}

/// <summary>
/// Builds the paths and geometry of a layout: the main path (waypoints evenly along the centre line), the fork path
/// when there is a fork, one lane per AI kart with its own racing line, the start grid behind the line and the finish.
/// </summary>
public static class TrackBuilder
{
    /// <summary>Karts on the grid: the player and five AI karts.</summary>
    public const int GridSlots = 6;
    public const int AIPaths = GridSlots - 1;
    /// <summary>Player's slot on the grid (the last one).</summary>
    public const int PlayerSlot = GridSlots - 1;
    public const float FirstRowBehindLine = 5f;
    public const float RowSpacing = 7f;
    /// <summary>Spacing of the geometry's samples, for meshes and colliders.</summary>
    public const float GeometrySpacing = 2f;
    /// <summary>Free room between an AI lane and the road's edge.</summary>
    public const float LaneMargin = 2f;
    /// <summary>A bend of this radius or tighter pulls a racing line fully to the inside.</summary>
    private const float FullApexRadius = 30f;

    public const string PlayerPathName = TrackData.PlayerPathName;
    public const string ForkPathName = "Player Fork";

    /// <summary>How far each AI kart cuts to the inside of bends, as a share of the room to the edge.</summary>
    private static readonly float[] ApexShare = { 0.55f, 0.35f, 0.7f, 0.45f, 0.6f };
    /// <summary>Where each AI kart's lane runs on straights, as a share of the road width off the centre towards its grid side.</summary>
    private static readonly float[] HomeShare = { 0.28f, 0.26f, 0.1f, 0.12f, 0.2f };
    /// <summary>How many waypoints ahead each AI kart looks for its racing line.</summary>
    private static readonly int[] LookAhead = { 2, 1, 3, 2, 1 };

    public static BuiltTrack Build(TrackLayout layout)
    {
        float spacing = layout.waypointSpacing;
        var mainRoad = TrackSampler.Sample(layout.points, closed: true, GeometrySpacing);
        var mainPath = TrackSampler.Sample(layout.points, closed: true, spacing);

        var grid = Grid(mainRoad);
        var finish = mainRoad.Samples[0];
        var paths = new List<TrackData.Data>
        {
            new() { playerName = PlayerPathName, spawnPoint = grid[PlayerSlot].Position, wayPoints = Centres(mainPath) },
        };

        TrackRibbon? branch = null;
        if (layout.fork != null)
        {
            var circuit = TrackLayouts.ForkCircuit(layout);
            var forkPath = TrackSampler.Sample(circuit, closed: true, spacing);
            paths.Add(new TrackData.Data { playerName = ForkPathName, spawnPoint = grid[PlayerSlot].Position, wayPoints = Centres(forkPath) });
            branch = Branch(layout, TrackSampler.Sample(circuit, closed: true, GeometrySpacing));
        }

        for (int n = 0; n < AIPaths; n++)
            paths.Add(new TrackData.Data { playerName = "AI " + (n + 1), spawnPoint = grid[n].Position, wayPoints = Lane(mainPath, n, grid[n].Side) });

        var geometry = new TrackGeometry(layout.name, layout.environment, mainRoad, branch,
            new TrackPose(finish.Center, finish.Forward), finish.Width, grid.Select(g => new TrackPose(g.Position, g.Forward)).ToList());
        return new BuiltTrack(layout, geometry, paths);
    }

    private static List<Vector3> Centres(TrackRibbon road) => road.Samples.Select(s => s.Center).ToList();

    /// <summary>The slots behind the start line, front row first, left then right, each facing along the road.</summary>
    private static List<(Vector3 Position, Vector3 Forward, int Side)> Grid(TrackRibbon road)
    {
        var list = new List<(Vector3, Vector3, int)>();
        for (int slot = 0; slot < GridSlots; slot++)
        {
            int row = slot / 2;
            int side = slot % 2 == 0 ? -1 : 1;
            var at = SampleAt(road, road.Length - (FirstRowBehindLine + row * RowSpacing));
            float offset = MathF.Min(at.Width * 0.25f, 3.5f) * side;
            list.Add((at.Lateral(offset), at.Forward, side));
        }
        return list;
    }

    /// <summary>The road's frame at a distance along a closed road, between its samples.</summary>
    public static TrackSample SampleAt(TrackRibbon road, float distance)
    {
        var s = road.Samples;
        float d = ((distance % road.Length) + road.Length) % road.Length;
        int i = 0;
        while (i < s.Count - 1 && s[i + 1].Distance <= d) i++;
        var a = s[i];
        var b = s[(i + 1) % s.Count];
        float span = (i + 1 < s.Count ? b.Distance : road.Length) - a.Distance;
        float u = span > 1e-6f ? (d - a.Distance) / span : 0f;
        var forward = Vector3.Lerp(a.Forward, b.Forward, u);
        return TrackSampler.Frame(d, Vector3.Lerp(a.Center, b.Center, u), Vector3.Normalize(forward),
            a.Width + (b.Width - a.Width) * u, a.Banking + (b.Banking - a.Banking) * u);
    }

    /// <summary>
    /// An AI kart's lane: it starts on its grid side and leans to the inside of the bends ahead by its own share of
    /// the room to the edge, always keeping <see cref="LaneMargin"/> from the edge.
    /// </summary>
    private static List<Vector3> Lane(TrackRibbon path, int kart, int side)
    {
        var s = path.Samples;
        int n = s.Count;
        var bend = new float[n];
        for (int i = 0; i < n; i++)
        {
            var prev = s[(i - 1 + n) % n];
            var next = s[(i + 1) % n];
            float arc = Vector3.Distance(prev.Center, next.Center);
            float curvature = arc > 1e-3f ? TrackLayouts.HeadingChange(prev.Forward, next.Forward) / arc : 0f;
            bend[i] = Math.Clamp(curvature * FullApexRadius, -1f, 1f);
        }
        float share = ApexShare[kart % ApexShare.Length];
        int ahead = LookAhead[kart % LookAhead.Length];
        var lane = new List<Vector3>(n);
        for (int i = 0; i < n; i++)
        {
            float sum = 0f;
            const int reach = 3;
            for (int k = -reach; k <= reach; k++) sum += bend[((i + ahead + k) % n + n) % n];
            float c = sum / (2 * reach + 1);
            float room = MathF.Max(0f, s[i].Width * 0.5f - LaneMargin);
            float home = side * MathF.Min(s[i].Width * HomeShare[kart % HomeShare.Length], room);
            float offset = home * (1f - MathF.Abs(c)) + c * share * room;
            lane.Add(s[i].Lateral(Math.Clamp(offset, -room, room)));
        }
        return lane;
    }

    /// <summary>The fork's branch as an open road from where it leaves the main road to where it rejoins it.</summary>
    private static TrackRibbon Branch(TrackLayout layout, TrackRibbon circuit)
    {
        var (start, end) = TrackLayouts.BranchSpan(layout, circuit);
        var samples = circuit.Samples
            .Where(x => x.Distance >= start && x.Distance <= end)
            .Select(x => x with { Distance = x.Distance - start })
            .ToList();
        return new TrackRibbon(samples, end - start, Closed: false);
    }
}
