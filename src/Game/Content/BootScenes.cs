using Kovir.Engine;

namespace Project.Content;

/// <summary>The first scene: the splash loader, which brings in the home scene (and with it the boot object).</summary>
public static class BootScenes
{
    public static void Install(Runtime runtime)
    {
        runtime.RegisterScene(KovirGame.FirstSceneName, _ => FrontEndTemplates.BuildSplash());
    }
}
