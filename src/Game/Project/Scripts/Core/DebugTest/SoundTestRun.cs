using System.Collections;
using Project.Scripts.UI;
using Project.Scripts.UI.KovirKartUI;

namespace Project.Scripts.Core.DebugTest;

/// <summary>Developer option: once the main menu shows, the sound test plays the first authored sound track on it.</summary>
public static class SoundTestRun
{
    public static void Install(Runtime runtime) => runtime.Routines.StartGlobal(Run());

    private static IEnumerator Run()
    {
        MainMenu? menu;
        while ((menu = MainMenu.Instance) == null || !menu.IsActive) yield return null;
        var track = Project.Content.AudioTracks.All.Values.FirstOrDefault();
        if (track == null)
        {
            EngineLog.Warning("The sound test has no sound track to play.");
            yield break;
        }
        menu.SceneObject.AddComponent<TestAudio>(t => t.testTrack = track);
    }
}
