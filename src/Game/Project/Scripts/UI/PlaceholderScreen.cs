using System.Collections;
using System.Numerics;
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;
using Project.Scripts.Core;

namespace Project.Scripts.UI;

/// <summary>
/// Stands in for a screen that is not built yet: its panel pops in on entry; a panel's close button and the back key hide it.
/// </summary>
public class PlaceholderScreen : ScreenComponent
{
    /// <summary>The part that pops in (the screen itself when unset).</summary>
    public RectTransform? content;
    public CanvasGroup? fade;

    public override IEnumerator EnterAsync(ScreenType previous)
    {
        var target = content != null ? content.Transform : Transform;
        Tween.Kill(target);
        target.LocalScale = new Vector3(0.94f);
        Tween.Scale(target, 1f, 0.22f).SetEase(Ease.OutBack).SetUnscaled();
        if (fade != null)
        {
            Tween.Kill(fade);
            fade.Alpha = 0f;
            Tween.Fade(fade, 1f, 0.18f).SetUnscaled();
        }
        yield return null;
    }

    public override IEnumerator ExitAsync(ScreenType next)
    {
        yield return null;
    }

    /// <summary>The back key closes the panel (off for a panel that waits for a choice).</summary>
    public bool closeOnBack = true;

    public override void OnBack()
    {
        if (IsPanel && closeOnBack) Close();
    }

    /// <summary>Hides this panel through the screen manager; over the main menu, the menu's buttons come back.</summary>
    public void Close()
    {
        ScreenManager.Instance?.HidePanelScreen(this);
        // the panels that open over the menu hide its buttons; the privacy choice brings them back itself
        if (IsPanel && ScreenManager.IsCurrentScreen(ScreenType.MAIN_MENU) && PlayerData.PrivacyPolicy != 0)
            MainMenu.Instance?.ShowButtons(true);
    }
}
