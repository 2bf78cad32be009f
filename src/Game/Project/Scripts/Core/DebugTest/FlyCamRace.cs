using System.Collections;
using System.Numerics;
using Kovir.Engine.Rendering;

namespace Project.Scripts.Core.DebugTest;

/// <summary>
/// Developer option: in every race the main camera becomes a <see cref="FlyCam"/>, placed behind the player's
/// kart once it exists, while the chase view stands down; the fly camera goes when the race does.
/// </summary>
public static class FlyCamRace
{
    /// <summary>Where the fly camera starts, in the kart's axes.</summary>
    public static readonly Vector3 StartOffset = new(0f, 3f, -8f);

    public static void Install(Runtime runtime) => runtime.Routines.StartGlobal(Run());

    private static IEnumerator Run()
    {
        while (true)
        {
            GameController? race;
            while ((race = GameController.Instance) == null || race.Player is not { } kart || !kart.IsAlive()) yield return null;
            var flyCam = Attach(race.Player!.Transform);
            while (ReferenceEquals(GameController.Instance, race) && race.IsAlive()) yield return null;
            if (flyCam.IsAlive()) EngineObject.Destroy(flyCam);
        }
    }

    /// <summary>Turns the chase view off and puts a fly camera on the main camera, behind and above the kart, looking at it.</summary>
    public static FlyCam? Attach(Transform kart)
    {
        var camera = CameraManager.Instance?.MainCamera ?? Camera.Main;
        if (camera == null)
        {
            EngineLog.Warning("The race has no main camera to fly.");
            return null;
        }
        RaceViews.Live(RaceViews.Camera)?.DisablePlayerCam();
        var t = camera.Transform;
        t.Position = kart.Position + Vector3.Transform(StartOffset, kart.Rotation);
        t.LookAt(kart.Position);
        var flyCam = camera.GetComponent<FlyCam>() ?? camera.SceneObject.AddComponent<FlyCam>();
        flyCam.velocity = Vector3.Zero;
        EngineLog.Info("Fly camera: W/S/A/D/E/Q move, left Shift boosts, the arrows and the mouse look.");
        return flyCam;
    }
}
