using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Content.Race;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Home;

/// <summary>The coins of a race buy a kart in the garage, and the level select starts a level with it.</summary>
public sealed class HomeEndToEndTests : IDisposable
{
    private GameDriver? _game;

    public void Dispose() => _game?.Dispose();

    private static void Steer(HeadlessHost host)
    {
        bool left = false, right = false;
        if (GameController.Instance is { Player: { } kart } race && kart.TrackWayPoint is { } path
            && race.trackData?.data is { Count: > 0 } paths && paths[0].wayPoints.Count > 0)
        {
            var points = paths[0].wayPoints;
            float steer = PlayerAutopilot.SteerTowards(kart.Transform, points[(path.WayPointIndex + 2) % points.Count]);
            left = steer < -0.15f;
            right = steer > 0.15f;
        }
        host.SetInput(i =>
        {
            i.SetKey(Key.Left, left);
            i.SetKey(Key.Right, right);
        });
    }

    private static bool HasPart(Transform t, string name) => t.Name == name || t.Children.Any(c => HasPart(c, name));

    private void RaceToResults(bool waitForButtons = true)
    {
        var game = _game!;
        Assert.True(game.RunUntil(() => GameController.isGameStarted, 60 * 30), $"the race did not start; screen {game.CurrentScreen}");
        // the boxes' power-ups and the ladoos' boosts would make the race's outcome a matter of luck; this run is about the wallet
        foreach (var box in EngineObject.FindObjectsOfType<MysteryBox>()) EngineObject.Destroy(box.SceneObject);
        foreach (var ladoo in EngineObject.FindObjectsOfType<Project.Scripts.Collectables.Ladoo>()) EngineObject.Destroy(ladoo.SceneObject);
        Assert.True(game.RunUntil(() =>
        {
            Steer(game.Host);
            return game.CurrentScreen == ScreenType.LEVEL_COMPLETE && !game.IsSwitching;
        }, 60 * 150), "no results after the race");
        if (waitForButtons) Assert.True(game.RunUntil(() => LevelComplete.Instance?.buttonPanel?.ActiveSelf == true, 60 * 10));
    }

    [Fact]
    public void Coins_from_a_race_buy_a_kart_in_the_garage_and_the_level_select_races_the_next_level_with_it()
    {
        var game = _game = GameDriver.Boot(GameDriver.ConsentedStore(), _ =>
        {
            PlayerData.CurrentMode = Constants.KEY_MODE;
            // offered already this month: no daily popup in the way
            PlayerData.DailyRewardEveryDay = 31;
            // the tutorials are done
            PlayerData.TutorialCompleted = (TutorialState)100;
        });
        foreach (var level in ContentData.Levels.Take(2)) level.totalLaps = 1;
        Assert.Equal(200, PlayerData.Inventory.coins);

        // the first race: a treasure chest on the way, and the coins of the track
        game.Click("PlayButton");
        Assert.True(game.RunUntil(() => GameController.isGameStarted, 60 * 30));
        GameController.Instance!.CollectTreasureChest(250);
        RaceToResults();
        int picked = GameController.Instance!.Inventory.coins - 250;
        // Next pays the race; from the next race the pause screen leads home
        game.Click("NextLevel");
        Assert.True(game.RunUntil(() => game.CurrentScreen == ScreenType.GAMEPLAY && game.IsIdle && GameController.isGameStarted, 60 * 30), "the next race did not start");
        Assert.Equal(450 + picked, PlayerData.Inventory.coins);
        game.Step(30);
        game.PressKey(Key.P);
        game.WaitForScreen(ScreenType.PAUSE_SCREEN);
        game.Click("Home");
        Assert.True(game.RunUntil(() => game.CurrentScreen != ScreenType.PAUSE_SCREEN && game.IsIdle && !LevelManager.Instance!.IsLoading, 60 * 10));
        if (game.CurrentScreen != ScreenType.MAIN_MENU) game.Click("BackButton");
        game.WaitForScreen(ScreenType.MAIN_MENU);

        // the garage: buy the 400-coin kart through its buttons
        game.Click("GarageButton");
        game.WaitForScreen(ScreenType.CHARACTER_SELECT);
        Assert.True(game.RunUntil(() => CharacterSelect.Instance!.IsReady, 300));
        game.WaitIdle();
        game.Click("Kart1_V2 Button");
        game.Click("KartBuyButton");
        game.WaitIdle();
        game.Click("CtaButton");
        game.WaitIdle();
        Assert.Equal(("Kart1_V2", 50 + picked), (PlayerData.CurrentKart, PlayerData.Inventory.coins));

        // back to the menu, then the level select: the second level is open
        game.Click("BackButton");
        game.WaitForScreen(ScreenType.MAIN_MENU);
        game.Click("LevelSelectButton");
        game.WaitForScreen(ScreenType.LEVEL_SELECT);
        game.Step(10);
        int unlocked = PlayerData.UnlockedLevel;
        Assert.True(unlocked >= 1, "the first race unlocked nothing");
        game.Click("Level_2");
        Assert.Equal(1, PlayerData.CurrentLevel);
        game.Click("LevelPlayButton");
        Assert.True(game.RunUntil(() => game.CurrentScreen == ScreenType.GAMEPLAY && game.IsIdle && GameController.isGameStarted, 60 * 30), "the chosen level did not start");
        Assert.Same(ContentData.Levels[1], LevelManager.CurrentLevel);
        // the player's kart carries the model of the kart bought
        Assert.True(HasPart(GameController.Instance!.Player!.Transform, "Kart1_V2"), "the race has another kart");
        // a win on this level asks for a rating before the buttons come
        RaceToResults(waitForButtons: false);
        Assert.Equal(1, PlayerData.CurrentLevel);
        // the interstitial of Next finds no ad module on the headless host; nothing else may fail
        var errors = game.Errors.Where(e => !e.StartsWith("[Ads]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
