/*
 * Tests which karts the race controller reports as ahead of a user, by waypoint progress, facing
 * and distance. Kart first drives a kart's progress to a chosen waypoint, then freezes it and
 * moves the kart elsewhere, so progress and position can disagree. Expected names are compared as
 * a sequence, so they follow the order in which the karts were loaded.
 */
using System.Numerics;
using Kovir.Game.Tests.ServiceLayer;
using Project.Scripts.Core;

namespace Kovir.Game.Tests.Race;

/// <summary>The power-ups' target queries on a straight test path (waypoints every 10 m along +Z).</summary>
public sealed class TargetQueryTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();
    private readonly GameController _race;
    private readonly TrackData _path;

    public TargetQueryTests()
    {
        TrackLinks.Race = new FakeRace { TotalLaps = 3 };
        var points = Enumerable.Range(0, 40).Select(i => new Vector3(0, 0, i * 10f)).ToList();
        _path = new TrackData { data = new List<TrackData.Data> { new() { wayPoints = points } } };
        _race = new SceneObject("GameController").AddComponent<GameController>();
        // Set again once the controller has been added, so the three-lap fake is the one in place
        // when karts are loaded.
        TrackLinks.Race = new FakeRace { TotalLaps = 3 };
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>A kart whose progress is waypoint <paramref name="index"/>, put at z facing +Z (or -Z).</summary>
    private CarEffects Kart(string name, int index, float z, bool facingBack = false)
    {
        var kart = _race.LoadKart(Project.Scripts.Core.PlayerData.DefaultKart, name)!;
        kart.Body!.IsKinematic = true;
        kart.TrackWayPoint!.Initialize(0, _path, false);
        // Visits the waypoints one at a time with a step at each, because progress is built up by
        // the tracker and not assigned; the assertion below stops a test whose setup fell short.
        for (int i = 1; i <= index; i++)
        {
            kart.Transform.Position = new Vector3(0, 0, i * 10f);
            _host.Step();
        }
        Assert.Equal(index, kart.TrackWayPoint.WayPointIndex);
        kart.TrackWayPoint.Enabled = false; // keeps its progress wherever it is put
        kart.Transform.SetPositionAndRotation(new Vector3(0, 0, z), facingBack ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity);
        return kart;
    }

    private static string[] Names(List<CarEffects> karts) => karts.Select(k => k.Name).ToArray();

    [Fact]
    public void Karts_ahead_have_more_progress_or_equal_progress_with_the_user_behind_them()
    {
        // With progress equal at 5, the other kart's own facing decides. At z 53 facing +Z it has
        // the user at z 50 behind it and counts; turned round, it has the user in front and does
        // not. LessButFar shows that position cannot make up for less progress here.
        var user = Kart("User", 5, 50f);
        Kart("More", 8, 80f);
        Kart("EqualInFront", 5, 53f);
        Kart("EqualBehind", 5, 47f);
        Kart("EqualInFrontFacingBack", 5, 53f, facingBack: true);
        Kart("Less", 2, 20f);
        Kart("LessButFar", 1, 400f);

        Assert.Equal(new[] { "More", "EqualInFront" }, Names(_race.GetAllKartsAhead(user)));
        Assert.DoesNotContain(user, _race.GetAllKartsAhead(user));
    }

    [Fact]
    public void Karts_ahead_and_closer_are_ahead_within_80_or_have_the_user_behind_them_or_are_within_15()
    {
        // Distances from z 50: AheadNear 75 passes the limit of 80, AheadFar 85 fails although the
        // user is behind it. LessUserBehind passes at 250, so facing has no distance limit for
        // karts with less progress. LessNear passes at 14, LessFar fails at 20 in this list, and
        // EqualFacingBackNear passes at 10 by nearness alone.
        var user = Kart("User", 5, 50f);
        Kart("AheadNear", 8, 125f);
        Kart("AheadFar", 9, 135f);
        Kart("LessUserBehind", 4, 300f);
        Kart("LessNear", 4, 36f);
        Kart("LessFar", 3, 30f);
        Kart("EqualFacingBackNear", 5, 60f, facingBack: true);

        Assert.Equal(new[] { "AheadNear", "LessUserBehind", "LessNear", "EqualFacingBackNear" }, Names(_race.GetAllKartsAheadAndCloser(user)));
    }
}
