using Kovir.Engine.UI;
using Kovir.Game.Tests.Ads;
using Kovir.Game.Tests.ServiceLayer;
using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;
using Project.Scripts.UI;
using QVP.Core.Ads;
using QVP.Core.Analytics;
using QVP.Core.Modules;

namespace Kovir.Game.Tests.Race;

internal sealed class RecordingAnalytics : DefaultAnalyticsEventHandler
{
    public readonly List<string> Calls = new();

    public override void Completed(string levelName, Dictionary<string, object?>? parameters) => Calls.Add($"completed {levelName} {Join(parameters)}");
    public override void Failed(string levelName, Dictionary<string, object?>? parameters) => Calls.Add($"failed {levelName} {Join(parameters)}");
    public override void Source(int amount, string item, string itemType, Dictionary<string, object?>? parameters) =>
        Calls.Add($"source {amount} {item} {itemType} {Join(parameters)}");

    private static string Join(Dictionary<string, object?>? p) => p == null ? "" : string.Join(",", p.Select(kv => $"{kv.Key}={kv.Value}"));
}

public sealed class ResultsScreenTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = ServiceHost.Boot();
    private readonly RecordingAnalytics _analytics = new();
    private readonly List<string> _loads = new();
    private static readonly int LastLevel = ContentData.Levels.Length - 1;

    public ResultsScreenTests()
    {
        EventsMuliplexer.RegisterListener(_analytics);
        LevelComplete.LoadGame = () => _loads.Add("game");
        LevelComplete.LoadHome = () => _loads.Add("home");
    }

    public void Dispose()
    {
        EventsMuliplexer.UnregisterListener(_analytics);
        _host.Dispose();
        _log.Dispose();
    }

    private static Level LevelOf(Mode mode) => new()
    {
        GameMode = mode,
        coinChallenge = { coinsCollected = new[] { 30, 20, 10 } },
    };

    private static List<RaceData> Rows(int count, int playerRank) => Enumerable.Range(0, count)
        .Select(i => new RaceData { Rank = i, PlayerName = i == playerRank ? PlayerData.CurrentCharacter : "R" + i, IsPlayer = i == playerRank })
        .ToList();

    private LevelComplete Show(Mode mode, int stars, int savedLevel, int coins = 5, int gems = 2, int racers = 3, string timer = "00 : 07")
    {
        PlayerData.CurrentLevel = savedLevel;
        var screen = NewScreen();
        screen.raceTally = new Inventory { coins = coins, gems = gems };
        var rows = mode is Mode.Classic_Battle or Mode.Boss_Challenge ? Rows(racers, Math.Max(0, 3 - stars)) : new();
        screen.ShowLeaderBoard(rows, stars, timer, LevelOf(mode));
        _host.StepSeconds(racers * 0.2 + 2);
        return screen;
    }

    /// <summary>A fresh screen (the screen keeps one live instance, so the last one goes first).</summary>
    private static LevelComplete NewScreen()
    {
        if (LevelComplete.Instance is { } old) EngineObject.DestroyImmediate(old.SceneObject);
        return ResultsTemplates.BuildScreen().GetComponent<LevelComplete>()!;
    }

    private static bool On(SceneObject? o) => o != null && o.ActiveSelf;

    private static string Buttons(LevelComplete s) => string.Join(" ", new[]
    {
        On(s.nextLevelBtn) ? "next" : null, On(s.continueBtn) ? "continue" : null, On(s.rewardBtn) ? "double" : null,
        On(s.playAgainBtn) ? "replay" : null, On(s.skipBtn) ? "skip" : null,
    }.Where(b => b != null));

    public static TheoryData<Mode, int, int, string, int> Outcomes()
    {
        var data = new TheoryData<Mode, int, int, string, int>
        {
            // mode, stars, saved level, buttons offered, saved level after the report
            { Mode.Classic_Battle, 3, 2, "next double", 3 },
            { Mode.Classic_Battle, 0, 2, "replay skip", 2 },
            { Mode.Classic_Battle, -2, 2, "replay skip", 2 },
            { Mode.Clock_Rush, 1, 2, "next double", 3 },
            { Mode.Coin_Challenge, 0, 5, "replay skip", 5 },
        };
        data.Add(Mode.Boss_Challenge, 3, LastLevel, "continue double", LastLevel);
        return data;
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Buttons_follow_win_loss_and_the_last_level_and_a_win_advances_the_saved_level(Mode mode, int stars, int saved, string buttons, int after)
    {
        PlayerData.UnlockedLevel = 0;
        var screen = Show(mode, stars, saved);
        Assert.Equal(buttons, Buttons(screen));
        Assert.True(On(screen.buttonPanel));
        Assert.False(On(screen.rateUs));
        Assert.Equal(after, PlayerData.CurrentLevel);
        Assert.Equal(stars > 0 ? after : 0, PlayerData.UnlockedLevel);
    }

    public static TheoryData<string, bool, bool, int, string> Leaves() => new()
    {
        // button, double reward first, the race is won, wallet growth in coins (gems grow by coins / 2.5), the load
        { "next", false, true, 10, "game" },
        { "next", true, true, 20, "game" },
        { "continue", true, true, 20, "home" },
        { "skip", false, false, 10, "game" },
        { "replay", false, false, 0, "game" },
        { "garage", true, true, 0, "home" },
    };

    [Theory]
    [MemberData(nameof(Leaves))]
    public void The_wallet_is_paid_once_by_next_continue_or_skip_and_never_by_replay_or_garage(string button, bool doubled, bool won, int coinGrowth, string load)
    {
        Ads_Core.RewardedAd = new FakeAd(AdDelegate.AdType.rewarded) { ShowSeconds = 0.1f, Reward = true };
        var before = (PlayerData.Inventory.coins, PlayerData.Inventory.gems);
        var screen = Show(Mode.Classic_Battle, won ? 2 : 0, 2, coins: 10, gems: 4);
        if (doubled)
        {
            screen.DoubleReward();
            _host.StepSeconds(0.5);
            Assert.Equal("20", screen.CoinsText!.Value);
            Assert.False(On(screen.rewardBtn));
        }
        Action press = button switch
        {
            "next" => screen.NextLevel,
            "continue" => screen.Continue,
            "skip" => screen.SkipLevel,
            "replay" => screen.RestartGame,
            _ => screen.Garage,
        };
        press();
        _host.StepSeconds(0.5);
        press();
        _host.StepSeconds(0.5);

        Assert.Equal(new[] { load }, _loads);
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.Equal((before.coins + coinGrowth, before.gems + coinGrowth * 2 / 5), (PlayerData.Inventory.coins, PlayerData.Inventory.gems));
        // a skip moves the saved level on as a win does
        Assert.Equal(won || button == "skip" ? 3 : 2, PlayerData.CurrentLevel);
    }

    [Fact]
    public void Six_racers_appear_one_by_one_with_rank_pictures_for_the_first_three()
    {
        PlayerData.CurrentLevel = 2;
        var screen = NewScreen();
        screen.raceTally = new Inventory();
        screen.ShowLeaderBoard(Rows(6, 3), 0, "", LevelOf(Mode.Classic_Battle));
        _host.StepSeconds(0.3);
        int early = screen.rtransform!.Transform.ChildCount;
        _host.StepSeconds(3);

        var rows = screen.rtransform.SceneObject.GetComponentsInChildren<CharacterLeaderboardPanel>(true).ToList();
        Assert.InRange(early, 1, 2);
        Assert.Equal(6, rows.Count);
        Assert.All(rows.Take(3), r => Assert.True(r.rankImage!.SceneObject.ActiveSelf && !r.rankText!.SceneObject.ActiveSelf));
        Assert.Equal(new[] { "4", "5", "6" }, rows.Skip(3).Select(r => r.rankText!.Value));
        Assert.Equal(new[] { "failed Level_3 rank=4" }, _analytics.Calls.Where(c => c.StartsWith("failed")));
    }

    [Fact]
    public void A_lost_coin_challenge_shows_the_missing_coins_and_reports_the_failed_level_as_saved_index_plus_one()
    {
        var screen = Show(Mode.Coin_Challenge, 0, 5, coins: 6, gems: 1);
        Assert.Equal(("4", "Missing coins", "Failed"), (screen.coinText!.Value, screen.descriptionText!.Value, screen.titleText!.Value));
        Assert.True(On(screen.alphaPanel) && On(screen.coin) && !On(screen.clock));
        Assert.Equal(new[]
        {
            "failed Level_6 stars=0",
            "source 6 coin currency spot=level_failed,level=Level_6",
            "source 1 gem currency spot=level_failed,level=Level_6",
        }, _analytics.Calls);
    }

    [Fact]
    public void A_win_on_saved_index_4_asks_for_a_rating_until_rate_now_and_rate_now_opens_the_store_page()
    {
        Application.Settings[LevelComplete.StorePageSetting] = "https://store.invalid/kovir";
        var screen = Show(Mode.Classic_Battle, 2, 4);
        Assert.True(On(screen.rateUs));
        Assert.False(On(screen.buttonPanel) || On(screen.lpanel));
        Assert.Equal("completed Level_5 rank=2", _analytics.Calls[0]);

        screen.RateNow();
        Assert.Equal(1, PlayerData.RateUs);
        Assert.Equal(new[] { "https://store.invalid/kovir" }, _host.Urls.Opened);
        Assert.True(On(screen.buttonPanel) && On(screen.lpanel) && !On(screen.rateUs));

        var again = Show(Mode.Clock_Rush, 3, 4);
        Assert.False(On(again.rateUs));
        Assert.True(On(again.buttonPanel));
    }
}

public sealed class ResultsInGameTests : IDisposable
{
    private readonly GameDriver _game = GameDriver.Boot();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Without_an_ad_module_the_rewarded_buttons_show_the_no_internet_dialog_and_change_nothing()
    {
        Ads_Core.RewardedAd = null;
        PlayerData.CurrentLevel = 2;
        var screen = ResultsTemplates.BuildScreen().GetComponent<LevelComplete>()!;
        screen.raceTally = new Inventory { coins = 8 };
        screen.ShowLeaderBoard(new(), 0, "00 : 03", new Level { GameMode = Mode.Clock_Rush });
        _game.StepSeconds(1);

        screen.SkipLevel();
        _game.Step(2);
        var box = _game.Screens.DialogBox!;
        Assert.True(box.IsShowing);
        Assert.Equal((" NO INTERNET ", "NO INTERNET AVAILABLE , PLEASE CHECK INTERNET CONNECTION", "CLOSE"),
            (box.title!.Value, box.message!.Value, box.defaultBtnText!.Value));
        Assert.Equal(2, PlayerData.CurrentLevel);
        Assert.True(screen.SceneObject.ActiveSelf);

        screen.DoubleReward();
        Assert.Equal(8, screen.Tally.coins);
    }

    [Fact]
    public void The_finished_race_opens_the_results_screen_in_place_of_its_placeholder()
    {
        PlayerData.CurrentLevel = 0; // a Classic Battle
        LevelComplete.LoadGame = () => { };
        LevelComplete.ShowResults(new List<RaceData> { new() { Rank = 0, PlayerName = PlayerData.CurrentCharacter, IsPlayer = true } }, 3, "");
        _game.WaitForScreen(ScreenType.LEVEL_COMPLETE);
        Assert.True(_game.RunUntil(() => LevelComplete.Instance?.buttonPanel?.ActiveSelf == true, 60 * 5));
        var screen = LevelComplete.Instance!;
        Assert.Equal(3, screen.Stars);
        Assert.Equal(1, screen.rtransform!.Transform.ChildCount);
        Assert.Equal(1, PlayerData.CurrentLevel);
        Assert.Empty(_game.Errors);
    }
}
