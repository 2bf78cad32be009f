using Project.Scripts;

namespace Project.Content.Tracks;

/// <summary>
/// A closed circuit as authored in tracks.json: control points of a smooth closed spline in driving order (the
/// start line is at point 0), each with the road's width, banking and height, and an optional fork.
/// </summary>
public sealed class TrackLayout
{
    public string name = "";
    public EnvironmentType environment;
    /// <summary>Distance between two waypoints of the paths, in metres.</summary>
    public float waypointSpacing = 8f;
    public List<TrackControlPoint> points = new();
    public TrackFork? fork;
}

/// <summary>One control point: position on the ground plane (x, z), height, road width and banking.</summary>
public sealed class TrackControlPoint
{
    public float x;
    public float z;
    /// <summary>Height of the road's centre, in metres.</summary>
    public float height;
    /// <summary>Road width, in metres.</summary>
    public float width = 14f;
    /// <summary>Roll of the road surface about the driving direction, in degrees; positive raises the left edge.</summary>
    public float banking;

    public TrackControlPoint() { }

    public TrackControlPoint(float x, float z, float height = 0f, float width = 14f, float banking = 0f)
    {
        this.x = x; this.z = z; this.height = height; this.width = width; this.banking = banking;
    }
}

/// <summary>A second branch of the circuit that leaves the main path at point <see cref="from"/> and joins it again at <see cref="to"/>.</summary>
public sealed class TrackFork
{
    public int from;
    public int to;
    /// <summary>The branch's own control points between the two main points.</summary>
    public List<TrackControlPoint> points = new();
}
