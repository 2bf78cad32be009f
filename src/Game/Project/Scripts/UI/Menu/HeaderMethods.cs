using Kovir.Engine.UI;
using Project.Scripts.Core;

namespace Project.Scripts.UI;

/// <summary>The top bar's buttons.</summary>
public class HeaderMethods : Behaviour
{
    public void OpenShopMenu() => ScreenManager.Instance?.SetScreen(ScreenType.SHOP, true);

    public void OpenNamePanel()
    {
        ScreenManager.Instance?.SetPanel(ScreenType.PLAYER_NAME_PANEL);
        MainMenu.Instance?.ShowButtons(false);
    }

    public void OpenSettingsMenu() => ScreenManager.Instance?.SetPanel(ScreenType.SETTINGS_PANEL);

    /// <summary>Puts the screens' canvas back in its place and returns to the main menu (not breaking a running switch).</summary>
    public void OnBackButton()
    {
        var manager = ScreenManager.Instance;
        if (manager == null) return;
        if (manager.GetComponent<Canvas>() is { } canvas) canvas.SortOrder = Header.ScreenCanvasSortOrder;
        manager.SetScreen(ScreenType.MAIN_MENU);
    }
}
