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
    private GameDriver? _game;

    public void Dispose() => _game?.Dispose();

    private static MemoryKeyValueStore FreshProfile()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(PlayerData.KeyPrivacyPolicy, 1);
        return store;
    }

    private static TutorialPanel Panel => TutorialPanel.Instance ?? throw new InvalidOperationException("no tutorial panel");
    private static bool Showing(SceneObject? part) => TutorialPanel.Instance is { IsActive: true } && part is { ActiveInHierarchy: true };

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
        game.PressKey(Key.P);
        Assert.Equal(ScreenType.GAMEPLAY, game.CurrentScreen);
        game.Click("ModeKEYS");
        Assert.Equal(Constants.KEY_MODE, game.SavedInt(PlayerData.KeyMode));
        Assert.Equal((int)TutorialState.INPUT, game.SavedInt(PlayerData.KeyTutorialCompleted));
        Assert.Equal(1f, Time.TimeScale);
        game.Step(3);
        Assert.False(Panel.IsActive);
        Assert.True(Gameplay.Instance!.pausePanel!.ActiveInHierarchy);

        // the ability charges: its step waits for Q
        Autopilot();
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
        Assert.Equal((int)TutorialState.CHARACTER_ABILITY, game.SavedInt(PlayerData.KeyTutorialCompleted));

        // a power-up lands in the slot: its step waits for E
        Gameplay.Instance!.ActivatePowerUp(PowerUps.Boost);
        Assert.True(game.RunUntil(() => Panel.toShowTutorial == TutorialState.POWER_UP_ABILITY && Panel.IsActive, 60 * 5), "no power-up step");
        Assert.Equal(0f, Time.TimeScale);
        game.PressKey(Key.E);
        Assert.Equal((int)TutorialState.POWER_UP_ABILITY, game.SavedInt(PlayerData.KeyTutorialCompleted));
        Assert.Equal(1f, Time.TimeScale);

        Assert.True(game.RunUntil(() => game.CurrentScreen == ScreenType.LEVEL_COMPLETE && LevelComplete.Instance?.buttonPanel?.ActiveSelf == true, 60 * 150), "no results");
        if (LevelComplete.Instance!.IsWon) game.Click("NextLevel");
        else { PlayerData.CurrentLevel = 1; game.Click("PlayAgain"); }

        // the second race: the boost step holds the countdown on its first number
        Assert.True(game.RunUntil(() => Showing(Panel.BoostScreen), 60 * 30), "no boost step on the second race");
        Assert.Equal(1, PlayerData.CurrentLevel);
        Assert.Equal(0f, Time.TimeScale);
        game.Step(120);
        var countdown = Gameplay.Instance!.m_CountdownHandler!;
        Assert.Equal("3", countdown.m_Text!.Value);
        Assert.False(GameController.isGameStarted);
        Assert.False(Panel.OKBtn!.ActiveSelf);
        game.PressKey(Key.Space);
        Assert.True(Panel.OKBtn.ActiveSelf);
        game.Click("OKBtn");
        Assert.Equal((int)TutorialState.BOOST, game.SavedInt(PlayerData.KeyTutorialCompleted));
        Assert.Equal(1f, Time.TimeScale);

        // the countdown runs on from "3" and "GO!!" comes with the start, never a "3" again
        var seen = new List<string>();
        Assert.True(game.RunUntil(() =>
        {
            string text = countdown.m_Text.Value;
            if (seen.Count == 0 || seen[^1] != text) seen.Add(text);
            if (text == CountdownHandler.GoText) Assert.True(GameController.isGameStarted);
            if (GameController.isGameStarted) Assert.DoesNotContain("3", seen.Skip(1));
            return text == CountdownHandler.GoText;
        }, 60 * 8), "the countdown did not reach GO!!");
        Assert.Equal(new[] { "3", "2", "1", "GO!!" }, seen.Where(s => s.Length > 0).ToArray());
        Assert.False(Panel.IsActive);
        Assert.DoesNotContain(game.Errors, e => e.Contains("Tutorial", StringComparison.OrdinalIgnoreCase));
    }
}
