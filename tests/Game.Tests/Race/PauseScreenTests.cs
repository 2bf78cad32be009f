/*
 * Tests pausing by driving a fully booted game through its buttons and keys. Each test has its own
 * game, booted by the field initializer and ended by Dispose. RaceStarted has to run before Pause,
 * since the tests pause a race already under way. Results are read from the time scale, the
 * current screen, the kart's position and the player's coins.
 */
using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Race;

public sealed class PauseScreenTests : IDisposable
{
    private readonly GameDriver _game = GameDriver.Boot(GameDriver.ConsentedStore());

    public void Dispose() => _game.Dispose();

    private void RaceStarted()
    {
        _game.Click("PlayButton");
        Assert.True(_game.RunUntil(() => GameController.isGameStarted, 60 * 30), "the race did not start");
        _game.Step(30);
    }

    private void Pause()
    {
        _game.PressKey(Key.P);
        _game.WaitForScreen(ScreenType.PAUSE_SCREEN);
        // Reaching the screen is not enough; the clicks that follow come only once the game is
        // idle.
        _game.WaitIdle();
    }

    [Fact]
    public void Pausing_freezes_the_race_and_resume_brings_it_back_running()
    {
        RaceStarted();
        Pause();
        Assert.Equal(0f, Time.TimeScale);
        // CurrentLevel counts from zero, so level 0 is shown as "Level 1".
        Assert.Contains("Level " + (PlayerData.CurrentLevel + 1), _game.VisibleTexts());
        var kart = GameController.Instance!.Player!.Transform;
        var where = kart.Position;
        // The same 60 steps must move the kart after the resume, which shows that the pause held
        // it here.
        _game.Step(60);
        Assert.Equal(where, kart.Position);

        _game.Click("Resume");
        _game.WaitForScreen(ScreenType.GAMEPLAY);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(GameController.isGameStarted);
        _game.Step(60);
        Assert.NotEqual(where, kart.Position);
        // The player plus the level's AI karts up to the cap: resuming neither adds nor loses a
        // kart.
        Assert.Equal(1 + Math.Min(GameController.MaxAIKarts, LevelManager.CurrentLevel!.battleMode.kartCharacterData.Length), GameController.Instance!.Karts.Count);
    }

    [Fact]
    public void Home_from_the_pause_returns_to_the_home_screens_and_pays_nothing()
    {
        int coins = PlayerData.Inventory.coins;
        RaceStarted();
        // Without a coin picked up in the race, an unchanged balance at the end would prove
        // nothing.
        GameController.Instance!.CollectCoin();
        Pause();
        _game.Click("Home");
        _game.WaitForScreen(LevelManager.ChooseHomeScreen(PlayerData.CurrentLevel, false), 60 * 10);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(LevelManager.IsLevelPlaying);
        Assert.Equal(coins, PlayerData.Inventory.coins);
    }

    [Fact]
    public void No_pause_opens_over_a_tutorial_step_and_resume_after_a_frozen_step_runs_the_race_again()
    {
        RaceStarted();
        PlayerData.TutorialCompleted = TutorialState.BOOST;
        new Kovir.Engine.SceneObject("Zone").AddComponent<TriggerTutorial>().ActivateTimeGateTutorial();
        Assert.True(_game.RunUntil(() => TutorialPanel.Instance is { IsActive: true }, 10));
        // Neither a pause and resume of the game nor a direct call for the menu may replace the
        // gameplay screen while the tutorial panel is up.
        _game.Pause();
        _game.Resume();
        Gameplay.Instance!.ShowPauseMenu();
        _game.Step(10);
        Assert.Equal(ScreenType.GAMEPLAY, _game.CurrentScreen);

        // the pause taken while time stood frozen still resumes a running race
        _game.StepSeconds(2.2);
        _game.Click("TimeGateOK");
        // Set to zero by hand so that a resume which merely restored the earlier scale would leave
        // the race frozen and fail the last check.
        Time.TimeScale = 0f;
        _game.Click("PauseButton");
        _game.WaitForScreen(ScreenType.PAUSE_SCREEN);
        _game.WaitIdle();
        Assert.Contains("Level 1", _game.VisibleTexts());
        _game.Click("Resume");
        _game.WaitForScreen(ScreenType.GAMEPLAY);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_settings_button_opens_the_settings_panel_over_the_pause()
    {
        RaceStarted();
        Pause();
        _game.Click("Settings");
        Assert.True(_game.RunUntil(() => _game.Screens.CurrentPanel?.ScreenType == ScreenType.SETTINGS_PANEL && _game.Screens.CurrentPanel.IsActive, 60));
        // The panel is tracked apart from the screen, so the pause stays current beneath it and
        // time stays stopped.
        Assert.Equal(ScreenType.PAUSE_SCREEN, _game.CurrentScreen);
        Assert.Equal(0f, Time.TimeScale);
    }
}
