using System.Numerics;
using Project.Content;

namespace Project.Scripts.Core;

/// <summary>What the path followers read from the race: recorder mode, the race clock's start and the laps.</summary>
public interface IRaceTrackState
{
    /// <summary>The race scene records a path instead of racing.</summary>
    bool IsRecording { get; }
    /// <summary>Game time at the start of the race; race times count from it.</summary>
    float StartRaceTime { get; }
    /// <summary>Laps of the current level.</summary>
    int TotalLaps { get; }
}

/// <summary>A ray test against the track's surfaces, used to align a kart with the ground.</summary>
public interface ISurfaceRaycast
{
    /// <summary>Casts an unbounded ray; on a hit gives the surface normal.</summary>
    bool Raycast(Vector3 origin, Vector3 direction, out Vector3 normal);
}

/// <summary>
/// A kart component that takes poses from the path follower (placement at the start, recorded-pose replay,
/// stuck resets), for example to move the kart's rigid body along with its transform.
/// </summary>
public interface IKartPlacement
{
    void SetPose(Vector3 position, Quaternion rotation);
}

/// <summary>The recorded-pose sections of a kart's path follower, as the kart hub switches them.</summary>
public interface IKartPoseReplay
{
    /// <summary>Enters (true) or leaves (false) a marked section; replay starts again at the first pose.</summary>
    void CanUseKartTransform(bool use);
    /// <summary>Inside a marked section, puts the kart on the pose bound to its current waypoint; false outside.</summary>
    bool CanResetStuckKart();
}

/// <summary>
/// Where the path followers find the race state and the surface ray test, per runtime. The race controller sets
/// <see cref="Race"/> to its session when it starts and the physics layer sets <see cref="Surface"/>; until then a
/// follower races the current level's laps from time 0 and aligns with nothing.
/// </summary>
public static class TrackLinks
{
    private static readonly RuntimeLocal<IRaceTrackState?> CurrentRace = new();
    private static readonly RuntimeLocal<ISurfaceRaycast?> CurrentSurface = new();

    public static IRaceTrackState Race
    {
        get => CurrentRace.Value is { } race && !(race is EngineObject o && !o.IsAlive()) ? race : DefaultRace.Instance;
        set => CurrentRace.Value = value;
    }

    public static ISurfaceRaycast? Surface
    {
        get => CurrentSurface.Value;
        set => CurrentSurface.Value = value;
    }

    /// <summary>Clears <see cref="Race"/> when it is still the given state (a controller leaving its scene).</summary>
    public static void Release(IRaceTrackState race)
    {
        if (ReferenceEquals(CurrentRace.Value, race)) CurrentRace.Value = null;
    }

    private sealed class DefaultRace : IRaceTrackState
    {
        public static readonly DefaultRace Instance = new();

        public bool IsRecording => false;
        public float StartRaceTime => 0f;

        public int TotalLaps
        {
            get
            {
                var levels = ContentData.Levels;
                int i = PlayerData.CurrentLevel;
                return i >= 0 && i < levels.Length ? levels[i].totalLaps : 3;
            }
        }
    }
}
