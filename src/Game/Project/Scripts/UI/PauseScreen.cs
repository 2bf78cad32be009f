using System.Collections;
using System.Globalization;
using Kovir.Engine.UI;
using Project.Scripts.Core;

namespace Project.Scripts.UI;

/// <summary>The paused race: game time frozen and sounds paused, with resume, restart, settings and home.</summary>
public class PauseScreen : BaseScreen<PauseScreen>
{
    public const string LevelTextFormat = "Level ";

    public Text? levelText;
    /// <summary>The key that pauses the race resumes it here too (as does a gamepad's start button).</summary>
    public Key resumeKey = Key.P;

    public override void Update()
    {
        var input = Runtime.Current.Input;
        if (!input.GetKeyDown(resumeKey) && !input.GetGamepadButtonDown(GamepadButton.Start)) return;
        var screens = ScreenManager.Instance;
        // not while a panel (the settings) shows over the pause, nor before the pause has settled
        if (screens == null || screens.CurrentScreenType != ScreenType.PAUSE_SCREEN || screens.IsSwitching) return;
        if (screens.CurrentPanel is { IsActive: true }) return;
        OnBack();
    }

    public override IEnumerator EnterAsync(ScreenType previous)
    {
        QVPManager.RegisterSceneLocation(Constants.PauseMenu);
        Time.TimeScale = 0f;
        if (levelText != null) levelText.Value = LevelTextFormat + (PlayerData.CurrentLevel + 1).ToString(CultureInfo.InvariantCulture);
        AudioManager.Instance?.PauseSound();
        yield return null;
    }

    public override IEnumerator ExitAsync(ScreenType next)
    {
        QVPManager.RegisterSceneLocation(null);
        yield return null;
    }

    /// <summary>Back to the race (the back action and the resume button).</summary>
    public override void OnBack()
    {
        ScreenManager.Instance?.SetScreen(ScreenType.GAMEPLAY);
        Time.TimeScale = 1f;
        AudioManager.Instance?.ResumeSound();
    }

    public void Restart()
    {
        if (Gameplay.Instance is { } race) race.ResetGame();
    }

    public void ShowSettings() => ScreenManager.Instance?.SetPanel(ScreenType.SETTINGS_PANEL);

    public void BackToHome()
    {
        Time.TimeScale = 1f;
        LevelManager.IsLevelPlaying = false;
        LevelManager.LoadHome();
    }
}
