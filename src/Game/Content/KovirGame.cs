using System.Reflection;
using Kovir.Engine;

namespace Project.Content;

/// <summary>The game as a host runs it: its scenes, built-in resources and first scene.</summary>
public sealed class KovirGame : IGameDefinition
{
    public const string FirstSceneName = "Splash";

    public IEnumerable<Assembly> Assemblies => new[] { typeof(KovirGame).Assembly };

    public string FirstScene => FirstSceneName;

    public void Install(Runtime runtime) => GameContent.Install(runtime);
}

/// <summary>Registers every scene and built-in resource of the game.</summary>
public static class GameContent
{
    public static void Install(Runtime runtime)
    {
        QVP.ModuleCatalog.Install(runtime);
        QVP.ServiceUiContent.Install(runtime);
        ContentData.Install(runtime);
        AudioContent.Install(runtime);
        // the menu's own stage is registered before the asset manager's default one
        MenuContent.Install(runtime);
        AssetContent.Install(runtime);
        CameraContent.Install(runtime);
        ScreenTemplates.Install(runtime);
        FrontEndTemplates.Install(runtime);
        // the home scene's garage and level select
        GarageContent.Install(runtime);
        LevelSelectContent.Install(runtime);
        ResultsTemplates.Install(runtime);
        TutorialTemplates.Install(runtime);
        GameplayTemplates.Install(runtime);
        LevelScenes.Install(runtime);
        ManagerCatalog.Install(runtime);
        BootScenes.Install(runtime);
        Race.RaceScene.Install(runtime);
        RaceHudWidgets.Install(runtime);
        Race.KartEffects.Install(runtime);
        Race.EffectCamera.Install(runtime);
    }
}
