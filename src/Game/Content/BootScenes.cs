using Kovir.Engine;

namespace Project.Content;

/// <summary>The first scene: the boot object, which brings up the service layer and the game's managers.</summary>
public static class BootScenes
{
    public static void Install(Runtime runtime)
    {
        runtime.RegisterScene(KovirGame.FirstSceneName, _ =>
        {
            ManagerCatalog.BuildGameManager();
            ManagerCatalog.BuildGameClient();
        });
    }
}
