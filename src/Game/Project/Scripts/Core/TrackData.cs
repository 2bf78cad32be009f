using System.Numerics;
using System.Text.Json.Serialization;
using static System.FormattableString;

namespace Project.Scripts.Core;

/// <summary>
/// The paths of one track: entry 0 the main path on which every kart counts laps, entry 1 the fork path when
/// <see cref="isFork"/>, then one path per AI opponent. Races only read it; the path recorder appends to it.
/// </summary>
public class TrackData : DataAsset
{
    /// <summary>Shortest gap between two consecutive waypoints; closer points give no direction.</summary>
    public const float MinWayPointGap = 0.01f;
    /// <summary>Longest gap between two consecutive waypoints that the lap counting still follows.</summary>
    public const float MaxWayPointGap = 60f;
    /// <summary>Top speed written with every new path.</summary>
    public const float NewPathMaxSpeed = 400f;
    public const string PlayerPathName = "Player";

    /// <summary>Name of the level the track belongs to (editor data).</summary>
    public string level = "";
    public bool isFork;
    public List<Data>? data;

    [JsonIgnore] private Data? _data;

    /// <summary>One recorded path.</summary>
    public class Data
    {
        public string playerName = "";
        public float maxSpeed = NewPathMaxSpeed;
        public Vector3 spawnPoint;
        public List<Vector3> wayPoints = new();
        /// <summary>Recorded poses for marked sections; may be absent.</summary>
        public List<KartTransform>? kartTransforms;

        /// <summary>One recorded kart pose.</summary>
        public class KartTransform
        {
            /// <summary>Index of the path's last waypoint when the player's own recording took the pose, else 0.</summary>
            public int wayPointIndex;
            public Vector3 position;
            public Quaternion rotation = Quaternion.Identity;
        }
    }

    /// <summary>Number of paths before the first AI path.</summary>
    public int FirstAIPath => isFork ? 2 : 1;

    // ---------------------------------------------------------------- recording

    /// <summary>Starts a new path (top speed 400, no waypoints, no poses) and makes it the one being recorded.</summary>
    public void CreateAIData(string name, Vector3 spawnPoint)
    {
        data ??= new List<Data>();
        _data = new Data { playerName = name ?? "", maxSpeed = NewPathMaxSpeed, spawnPoint = spawnPoint };
        data.Add(_data);
    }

    public void AddPoint(Vector3 position)
    {
        if (_data == null) { QVLog.GamePlay.LogError($"Track {Name}: a waypoint was added before a path was started."); return; }
        _data.wayPoints.Add(position);
    }

    /// <summary>
    /// Adds a pose to the path being recorded; a pose bound to the player's own recording carries the index of the
    /// last waypoint. A path named "Player" keeps only such bound poses.
    /// </summary>
    public void AddKartTransform(Vector3 position, Quaternion rotation, bool isPlayer)
    {
        if (_data == null) { QVLog.GamePlay.LogError($"Track {Name}: a pose was added before a path was started."); return; }
        if (!isPlayer && _data.playerName == PlayerPathName) return;
        _data.kartTransforms ??= new List<Data.KartTransform>();
        _data.kartTransforms.Add(new Data.KartTransform
        {
            wayPointIndex = isPlayer ? Math.Max(0, _data.wayPoints.Count - 1) : 0,
            position = position,
            rotation = rotation,
        });
    }

    // ---------------------------------------------------------------- checks

    /// <summary>
    /// The problems that keep this track from carrying a race with the given number of AI karts: missing paths,
    /// paths with fewer than two waypoints, points that are not finite, and waypoint gaps outside
    /// <see cref="MinWayPointGap"/> to <see cref="MaxWayPointGap"/> (the circuit closes from the last point to point 0).
    /// </summary>
    public List<string> Validate(int aiKarts)
    {
        var problems = new List<string>();
        int needed = FirstAIPath + Math.Max(0, aiKarts);
        int count = data?.Count ?? 0;
        if (count < needed)
            problems.Add($"it has {count} paths; a main path{(isFork ? ", a fork path" : "")} and {aiKarts} AI paths need {needed}");
        for (int i = 0; i < count; i++)
        {
            var path = data![i];
            string at = $"path {i} ({PathRole(i)})";
            if (path == null) { problems.Add($"{at} is missing"); continue; }
            var points = path.wayPoints;
            if (points == null || points.Count < 2) { problems.Add($"{at} has {points?.Count ?? 0} waypoints; it needs at least 2"); continue; }
            if (!IsFinite(path.spawnPoint)) problems.Add($"{at} has a spawn point that is not a number");
            for (int k = 0; k < points.Count; k++)
            {
                if (!IsFinite(points[k])) { problems.Add($"{at}: waypoint {k} is not a number"); break; }
                float gap = Vector3.Distance(points[k], points[(k + 1) % points.Count]);
                if (gap < MinWayPointGap || gap > MaxWayPointGap)
                {
                    problems.Add(Invariant($"{at}: waypoints {k} and {(k + 1) % points.Count} lie {gap:0.###} apart (allowed {MinWayPointGap} to {MaxWayPointGap})"));
                    break;
                }
            }
        }
        return problems;
    }

    private string PathRole(int i) => i == 0 ? "main" : isFork && i == 1 ? "fork" : "AI " + (i - FirstAIPath + 1);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
