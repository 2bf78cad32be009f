/*
 * Plays the tutorial in a booted game, through clicks, keys and stepped frames, and compares what
 * the player sees with what is stored. RaceStarted boots the game into a running race; a test then
 * opens a step, by driving or by calling its opener, and polls TutorialPanel until it shows.
 * Closing a step lets time run again and, for steps that keep progress, saves it to the profile.
 * The panel, the screens, PlayerData and the time scale are static state, so the boot comes first
 * and the table test cleans up between its steps.
 */
using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Content.Race;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Race;

/// <summary>The tutorial as a new player meets it, and each step's opener, time scale, closer and saved progress.</summary>
public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// Set by RaceStarted as soon as the game has booted, so Dispose closes the game even when a
    /// later assertion throws.
    /// </summary>
    private GameDriver? _game;

    public void Dispose() => _game?.Dispose();

    /// <summary>
    /// Holds the consent flag and nothing about the tutorial, so progress begins before INPUT.
    /// </summary>
    private static MemoryKeyValueStore FreshProfile()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(PlayerData.KeyPrivacyPolicy, 1);
        return store;
    }

    /// <summary>
    /// A property, so each use reads the current Instance and not a panel kept from an earlier
    /// race.
    /// </summary>
    private static TutorialPanel Panel => TutorialPanel.Instance ?? throw new InvalidOperationException("no tutorial panel");
    /// <summary>
    /// Gives false, not an exception, for a part that is missing or hidden, so it can be polled
    /// before the step is up.
    /// </summary>
    private static bool Showing(SceneObject? part) => TutorialPanel.Instance is { IsActive: true } && part is { ActiveInHierarchy: true };

    /// <summary>
    /// The lap count is set after the boot and before Play, so that the race starts with it; one
    /// lap keeps the way to the results short. Returns once the start flag is up and fails after
    /// 1800 frames without it.
    /// </summary>
    private GameDriver RaceStarted(MemoryKeyValueStore store, int laps = 1)
    {
        var game = _game = GameDriver.Boot(store);
        ContentData.Levels[PlayerData.CurrentLevel].totalLaps = laps;
        game.Click("PlayButton");
        Assert.True(game.RunUntil(() => GameController.isGameStarted, 60 * 30), "the race did not start");
        return game;
    }

    private static void Autopilot()
    {
        var kart = GameController.Instance!.Player!;
        // The check first keeps a second call from adding a second driver to the same kart.
        if (kart.GetComponent<PlayerAutopilot>() == null) kart.SceneObject.AddComponent<PlayerAutopilot>();
    }

    [Fact]
    public void A_new_player_meets_the_steps_in_order_over_the_first_two_races_and_the_progress_is_saved()
    {
        var game = RaceStarted(FreshProfile());

        // at "GO!!" the choice of controls freezes the race
        Assert.True(game.RunUntil(() => Showing(Panel.InputTutorialPanel), 10), "the INPUT step did not open at GO!!");
        Assert.Equal(0f, Time.TimeScale);
        Assert.Contains("CHOOSE YOUR CONTROLS", game.VisibleTexts());
        // P opens the pause screen once the steps are closed; while this step is up it must do
        // nothing.
        game.PressKey(Key.P);
        Assert.Equal(ScreenType.GAMEPLAY, game.CurrentScreen);
        game.Click("ModeKEYS");
        // One click does both: it saves the chosen mode and completes the step.
        Assert.Equal(Constants.KEY_MODE, game.SavedInt(PlayerData.KeyMode));
        Assert.Equal((int)TutorialState.INPUT, game.SavedInt(PlayerData.KeyTutorialCompleted));
        Assert.Equal(1f, Time.TimeScale);
        game.Step(3);
        Assert.False(Panel.IsActive);
        Assert.True(Gameplay.Instance!.pausePanel!.ActiveInHierarchy);

        // the ability charges: its step waits for Q
        Autopilot();
        // Both parts are tested: toShowTutorial names the step but does not say whether the panel
        // is showing.
        Assert.True(game.RunUntil(() => Panel.toShowTutorial == TutorialState.CHARACTER_ABILITY && Panel.IsActive, 60 * 12), "no ability step");
        Assert.Equal(0f, Time.TimeScale);
        Assert.Contains("Keyboard: press Q", game.VisibleTexts());
        game.PressKey(Key.Q);
        Assert.Equal((int)TutorialState.CHARACTER_ABILITY, game.SavedInt(PlayerData.KeyTutorialCompleted));
        Assert.Equal(1f, Time.TimeScale);

        // the zone before the power-up boxes
        Assert.True(game.RunUntil(() => Panel.toShowTutorial == TutorialState.POWER_UP_BOX && Panel.IsActive, 60 * 30), "no power-up box step");
        Assert.Equal(0f, Time.TimeScale);
        game.Click("PowerUpBoxOK");
        Assert.Equal(1f, Time.TimeScale);
        // Closing the box step lets time run but stores nothing. Progress stays at
        // CHARACTER_ABILITY until the power-up itself is used.
        Assert.Equal((int)TutorialState.CHARACTER_ABILITY, game.SavedInt(PlayerData.KeyTutorialCompleted));

        // a power-up lands in the slot: its step waits for E
        Gameplay.Instance!.ActivatePowerUp(PowerUps.Boost);
        Assert.True(game.RunUntil(() => Panel.toShowTutorial == TutorialState.POWER_UP_ABILITY && Panel.IsActive, 60 * 5), "no power-up step");
        Assert.Equal(0f, Time.TimeScale);
        game.PressKey(Key.E);
        Assert.Equal((int)TutorialState.POWER_UP_ABILITY, game.SavedInt(PlayerData.KeyTutorialCompleted));
        Assert.Equal(1f, Time.TimeScale);

        // Allows 9000 frames for the autopilot to finish the lap. The wait includes the button
        // panel because the clicks below need its buttons.
        Assert.True(game.RunUntil(() => game.CurrentScreen == ScreenType.LEVEL_COMPLETE && LevelComplete.Instance?.buttonPanel?.ActiveSelf == true, 60 * 150), "no results");
        // a won race ends in confetti on the effect camera
        var confetti = Spawnner.Instance!.GetVfxPrefab(EffectCamera.TemplateName)!.GetComponent<FxCameraHandler>()!.confetti!;
        Assert.Equal(LevelComplete.Instance!.IsWon, confetti.ActiveInHierarchy);
        // Who wins is left open. A win goes on with NextLevel; after a loss the level is set by
        // hand and the race played again. Either way the second race is on level 1, as checked
        // below.
        if (LevelComplete.Instance!.IsWon) game.Click("NextLevel");
        else { PlayerData.CurrentLevel = 1; game.Click("PlayAgain"); }

        // the second race: the boost step holds the countdown on its first number
        Assert.True(game.RunUntil(() => Showing(Panel.BoostScreen), 60 * 30), "no boost step on the second race");
        Assert.Equal(1, PlayerData.CurrentLevel);
        Assert.Equal(0f, Time.TimeScale);
        // 120 frames pass with time frozen, and the countdown must still read 3 with the race not
        // started.
        game.Step(120);
        var countdown = Gameplay.Instance!.m_CountdownHandler!;
        Assert.Equal("3", countdown.m_Text!.Value);
        Assert.False(GameController.isGameStarted);
        // OK stays hidden until the player has tried the paddle with Space.
        Assert.False(Panel.OKBtn!.ActiveSelf);
        game.PressKey(Key.Space);
        Assert.True(Panel.OKBtn.ActiveSelf);
        // Space pumps the paddle; Enter takes the OK
        game.PressKey(Key.Enter);
        Assert.Equal((int)TutorialState.BOOST, game.SavedInt(PlayerData.KeyTutorialCompleted));
        Assert.Equal(1f, Time.TimeScale);

        // the countdown runs on from "3" and "GO!!" comes with the start, never a "3" again
        var seen = new List<string>();
        Assert.True(game.RunUntil(() =>
        {
            string text = countdown.m_Text.Value;
            if (seen.Count == 0 || seen[^1] != text) seen.Add(text);
            if (text == CountdownHandler.GoText) Assert.True(GameController.isGameStarted);
            // The first entry is the 3 that was held during the step, hence the skip. Another 3
            // after it would mean that the countdown had begun again.
            if (GameController.isGameStarted) Assert.DoesNotContain("3", seen.Skip(1));
            return text == CountdownHandler.GoText;
        }, 60 * 8), "the countdown did not reach GO!!");
        Assert.Equal(new[] { "3", "2", "1", "GO!!" }, seen.Where(s => s.Length > 0).ToArray());
        Assert.False(Panel.IsActive);
        Assert.DoesNotContain(game.Errors, e => e.Contains("Tutorial", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>One step: progress before, how it opens, its time scale, how it closes, progress after, and whether it is timed.</summary>
    private sealed record StepCase(TutorialState Step, int Before, Action<Gameplay> Open, float Scale, Action<Gameplay, TutorialPanel> Close, int After, bool Timed);

    /// <summary>
    /// The box zone is entered with the collider of the player's own kart or one of its children.
    /// This needs a race with a player in it and throws otherwise.
    /// </summary>
    private static Kovir.Engine.Physics.Collider PlayerCollider() =>
        GameController.Instance!.Player!.SceneObject.GetComponentInChildren<Kovir.Engine.Physics.Collider>()!;

    /// <summary>
    /// Before and After are progress numbers as stored: TIME_GATE goes from 5 to 6. POWER_UP_BOX
    /// has 2 on both sides, as its closer stores nothing. BOOST has no row because the countdown of
    /// the second race opens it, and DRIFT_BAR none because the DRIFT closer does.
    /// </summary>
    private static readonly StepCase[] Steps =
    {
        new(TutorialState.INPUT, 0, g => g.SetGameControlsActive(true), 0f, (g, p) => p.OnClicked(Constants.GYRO_MODE), 1, true),
        new(TutorialState.CHARACTER_ABILITY, 1, g => g.EnableAbility(), 0f, (g, p) => g.UseAbility(), 2, false),
        new(TutorialState.POWER_UP_BOX, 2, g => new SceneObject("Zone").AddComponent<PowerUpTutorialScreen>().OnTriggerEnter(PlayerCollider()), 0f,
            (g, p) => p.DeactivatePowerUpMessage(), 2, false),
        new(TutorialState.POWER_UP_ABILITY, 3, g => g.ActivatePowerUp(PowerUps.Boost), 0f, (g, p) => g.UsePowerUp(), 4, false),
        new(TutorialState.TIME_GATE, 5, g => new SceneObject("Zone").AddComponent<TriggerTutorial>().ActivateTimeGateTutorial(), 0f,
            (g, p) => p.DeactivateTutorial(), 6, true),
        new(TutorialState.COIN, 6, g => new SceneObject("Zone").AddComponent<TriggerTutorial>().ActivateCoinTutorial(), 0f,
            (g, p) => p.DeactivateTutorial(), 7, true),
        new(TutorialState.DRIFT, 7, g => new SceneObject("Zone").AddComponent<TriggerTutorial>().ActivateDriftTutorial(), TutorialPanel.DriftTimeScale,
            (g, p) => p.DisableDriftTutorial(), 8, true),
    };

    /// <summary>
    /// Clears what an opener leaves behind even when its step stays shut: ActivatePowerUp can still
    /// fill the slot, and a full slot would get in the way of the next try.
    /// </summary>
    private static void Reset(GameDriver game)
    {
        // an empty slot for the next power-up
        if (Gameplay.Instance is { CanUsePowerUp: true } screen) screen.UsePowerUp();
        Time.TimeScale = 1f;
        game.Step(3);
    }

    [Fact]
    public void Each_step_opens_on_its_condition_freezes_or_slows_time_and_its_closer_stores_the_progress_and_hides_the_panel()
    {
        var game = RaceStarted(GameDriver.ConsentedStore());
        // a box on the road would hand the kart a power-up and open its step out of turn; a ladoo would boost it
        foreach (var box in EngineObject.FindObjectsOfType<Project.Scripts.MysteryBox>()) EngineObject.Destroy(box.SceneObject);
        foreach (var ladoo in EngineObject.FindObjectsOfType<Project.Scripts.Collectables.Ladoo>()) EngineObject.Destroy(ladoo.SceneObject);
        var screen = Gameplay.Instance!;
        foreach (var c in Steps)
        {
            // a step never opens again once it (or a later one) is stored
            PlayerData.TutorialCompleted = (TutorialState)(c.Before + (c.Step == TutorialState.POWER_UP_BOX ? 1 : 3));
            c.Open(screen);
            // Three seconds leave room for a step that would open with a delay.
            game.StepSeconds(3);
            Assert.False(Panel.IsActive, $"{c.Step} opened with the progress past it");
            Reset(game);

            // The same opener again, now with the progress just short of the step, must bring it
            // up within 480 frames.
            PlayerData.TutorialCompleted = (TutorialState)c.Before;
            c.Open(screen);
            Assert.True(game.RunUntil(() => Panel.IsActive && Panel.toShowTutorial == c.Step, 60 * 8), $"{c.Step} did not open");
            game.Step(2);
            // An exact float comparison works here, as the expected scale is a constant, 0 or
            // DriftTimeScale, and not a computed sum.
            Assert.True(c.Scale == Time.TimeScale, $"{c.Step}: scale {Time.TimeScale}, showing {Panel.toShowTutorial}, input {Panel.InputTutorialPanel!.ActiveInHierarchy}");
            Assert.False(screen.pausePanel!.ActiveInHierarchy, $"{c.Step} left the pause button up");
            if (c.Timed)
            {
                // within its first 2 s of real time the closer refuses (INPUT's mode buttons do not wait; its timed closer does)
                if (c.Step == TutorialState.INPUT) Panel.DeactivateInputPanel();
                else c.Close(screen, Panel);
                // A refused closer must leave the progress as it was: COIN stays at 6 here and
                // reaches 7 with the later call.
                Assert.Equal(c.Before, (int)PlayerData.TutorialCompleted);
                // Game time is stopped or slowed at this point, so the wait has to count in real
                // time. 2.2 s is just past the 2 s limit.
                game.StepSeconds(2.2);
            }
            c.Close(screen, Panel);
            // Read from the saved profile, so progress held in PlayerData alone would not pass.
            Assert.Equal(c.After, game.SavedInt(PlayerData.KeyTutorialCompleted));
            if (c.Step == TutorialState.DRIFT)
            {
                // the drift closer opens the drift-bar step, closed in its turn after 2 s
                game.Step(2);
                Assert.Equal(TutorialState.DRIFT_BAR, Panel.toShowTutorial);
                Assert.True(Panel.DriftBar!.ActiveInHierarchy);
                Assert.Equal(TutorialPanel.DriftTimeScale, Time.TimeScale);
                // This call comes too early and is refused, which leaves the progress at DRIFT.
                // The drift bar counts its 2 s from its own opening, not from that of the drift
                // step before it.
                Panel.DeactivateDriftScreen();
                Assert.Equal((int)TutorialState.DRIFT, (int)PlayerData.TutorialCompleted);
                game.StepSeconds(2.2);
                Panel.DeactivateDriftScreen();
                Assert.Equal((int)TutorialState.DRIFT_BAR, game.SavedInt(PlayerData.KeyTutorialCompleted));
            }
            // Gives the panel a few frames to hide and the pause button to return before they are
            // checked.
            game.Step(3);
            Assert.True(Time.TimeScale == 1f, $"{c.Step}'s closer left the time scale at {Time.TimeScale} (showing {Panel.toShowTutorial}, {Panel.IsActive})");
            Assert.False(Panel.IsActive, $"{c.Step}'s closer left the panel open");
            Assert.True(screen.pausePanel!.ActiveInHierarchy, $"{c.Step}'s closer left the pause button hidden");
            Reset(game);
        }
        // The mode picked in the first row, INPUT, must survive the steps that came after it.
        Assert.Equal(Constants.GYRO_MODE, game.SavedInt(PlayerData.KeyMode));

        // with every step closed the pause opens again
        game.PressKey(Key.P);
        game.WaitForScreen(ScreenType.PAUSE_SCREEN);
    }

    [Fact]
    public void A_timed_step_closes_itself_at_ten_seconds_of_real_time_while_time_is_frozen_and_the_next_step_waits_its_own_two_seconds()
    {
        var game = RaceStarted(GameDriver.ConsentedStore());
        // BOOST is the progress right before TIME_GATE, so the zone may open its step.
        PlayerData.TutorialCompleted = TutorialState.BOOST;
        new SceneObject("Zone").AddComponent<TriggerTutorial>().ActivateTimeGateTutorial();
        Assert.True(game.RunUntil(() => Panel.IsActive, 10));
        // 9.5 s is still inside the 10 s limit. Another 0.6 s makes 10.1 s, and the step closes
        // and saves without a click.
        game.StepSeconds(9.5);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Panel.IsActive);
        Assert.Equal((int)TutorialState.BOOST, (int)PlayerData.TutorialCompleted);
        game.StepSeconds(0.6);
        Assert.Equal((int)TutorialState.TIME_GATE, game.SavedInt(PlayerData.KeyTutorialCompleted));
        Assert.Equal(1f, Time.TimeScale);
        game.Step(3);
        Assert.False(Panel.IsActive);

        new SceneObject("Zone").AddComponent<TriggerTutorial>().ActivateCoinTutorial();
        Assert.True(game.RunUntil(() => Panel.IsActive && Panel.toShowTutorial == TutorialState.COIN, 10));
        game.Click("CoinOK");
        // The click falls within the first 2 s of COIN and is refused. The 10 s spent in TIME_GATE
        // do not count towards this wait.
        Assert.True(Panel.IsActive, "the coin step closed before its 2 s");
        game.StepSeconds(2.2);
        game.Click("CoinOK");
        Assert.Equal((int)TutorialState.COIN, game.SavedInt(PlayerData.KeyTutorialCompleted));
    }

    /// <summary>
    /// Touch has a gesture text of its own, while tilt and keys share the button text. The key line
    /// must name SPACE in all three modes.
    /// </summary>
    [Theory]
    [InlineData(Constants.TOUCH_MODE, TutorialPanel.DriftTouchText)]
    [InlineData(Constants.GYRO_MODE, TutorialPanel.DriftButtonText)]
    [InlineData(Constants.KEY_MODE, TutorialPanel.DriftButtonText)]
    public void The_drift_step_names_the_gesture_of_the_mode_and_the_key_and_the_results_screen_moves_it_on_to_the_drift_bar(int mode, string text)
    {
        var game = RaceStarted(GameDriver.ConsentedStore());
        // Mode and progress are set before the opener runs: the text depends on the mode, and the
        // step needs the progress to stand at COIN.
        PlayerData.CurrentMode = mode;
        PlayerData.TutorialCompleted = TutorialState.COIN;
        new SceneObject("Zone").AddComponent<TriggerTutorial>().ActivateDriftTutorial();
        Assert.True(game.RunUntil(() => Panel.IsActive, 10));
        game.Step(2);
        Assert.Equal(text, Panel.DriftInfoText!.Value);
        Assert.Contains("SPACE", Panel.DriftKeyText!.Value);

        // The drift step refuses to close in its first 2 s, so that time has to pass before the
        // results screen comes.
        game.StepSeconds(2.2);
        // An empty result list will do, as the call is made for its effect on the tutorial: it
        // stores DRIFT as done and turns the open panel to the drift bar without a click.
        LevelComplete.Instance!.ShowLeaderBoard(new List<RaceData>(), 1, "");
        Assert.Equal((int)TutorialState.DRIFT, game.SavedInt(PlayerData.KeyTutorialCompleted));
        Assert.Equal(TutorialState.DRIFT_BAR, Panel.toShowTutorial);
        Assert.Equal(TutorialPanel.DriftBarText, Panel.DriftInfoText.Value);
    }

    [Fact]
    public void The_input_step_works_with_the_arrows_and_Enter_as_well_as_the_mouse()
    {
        var game = RaceStarted(FreshProfile());
        Assert.True(game.RunUntil(() => Showing(Panel.InputTutorialPanel), 10));
        // After a few frames the first button is expected to be selected although no key has been
        // pressed yet.
        game.Step(3);
        Assert.Equal("ModeTOUCH", game.Selected);
        game.PressKey(Key.Right);
        Assert.Equal("ModeTILT", game.Selected);
        // Enter acts on the selected button as a click would: it saves the mode, completes the
        // step and lets time run. ModeTILT is the button that stores GYRO_MODE.
        game.PressKey(Key.Enter);
        Assert.Equal(Constants.GYRO_MODE, game.SavedInt(PlayerData.KeyMode));
        Assert.Equal((int)TutorialState.INPUT, game.SavedInt(PlayerData.KeyTutorialCompleted));
        Assert.Equal(1f, Time.TimeScale);
    }
}
