using System.Numerics;
using Project.Scripts.Core;

namespace Kovir.Game.Tests.Race;

/// <summary>A race state a test sets by hand.</summary>
internal sealed class FakeRace : IRaceTrackState
{
    public bool IsRecording { get; set; }
    public float StartRaceTime { get; set; }
    public int TotalLaps { get; set; } = 2;
}

/// <summary>Records every pose the path follower hands the kart, and applies it to the transform.</summary>
internal sealed class RecordingPlacement : Behaviour, IKartPlacement
{
    public readonly List<Vector3> Positions = new();

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        Positions.Add(position);
        Transform.SetPositionAndRotation(position, rotation);
    }
}

/// <summary>A ground whose every ray hits a surface with the given normal.</summary>
internal sealed class TiltedGround : ISurfaceRaycast
{
    public Vector3 Normal = Vector3.UnitY;
    public int Casts;

    public bool Raycast(Vector3 origin, Vector3 direction, out Vector3 normal)
    {
        Casts++;
        normal = Normal;
        return true;
    }
}
