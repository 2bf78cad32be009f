using Project.Scripts.Core;

namespace Project.Scripts.UI;

/// <summary>The bottom bar's buttons. Its screen switches break a running switch, so they also re-enter a current screen.</summary>
public class FooterMethods : Behaviour
{
    public void OnGarage() => ScreenManager.Instance?.SetScreen(ScreenType.CHARACTER_SELECT, true);

    /// <summary>Starts the highest unlocked level: after the stage's start animation on the main menu, at once elsewhere.</summary>
    public void OnPlayButton()
    {
        if (MainMenu.IsLevelStarting)
        {
            EngineLog.Info("A level is already starting; Play is ignored.");
            return;
        }
        PlayerData.CurrentLevel = PlayerData.UnlockedLevel;
        PlayerData.FirstPlay = true;
        var stage = ScreenManager.IsCurrentScreen(ScreenType.MAIN_MENU) ? MainMenu.Instance?.StageScreen : null;
        MainMenu.TryStartLevel(this, stage);
    }

    public void OnShop() => ScreenManager.Instance?.SetScreen(ScreenType.SHOP, true);

    public void OnLevel()
    {
        MainMenu.Instance?.HideStage();
        ScreenManager.Instance?.SetScreen(ScreenType.LEVEL_SELECT, true);
    }
}
