/*
 * Checks the results screen after a race: the buttons it offers, the pay into the wallet, the
 * analytics reports, the rating question and the drawn layout. ResultsScreenTests shows the screen
 * alone on a canvas, with scene loads and analytics calls recorded in lists, while
 * ResultsInGameTests opens it inside the running game. Both work on static state, chiefly
 * PlayerData and LevelComplete.Instance. The saved level and the tally therefore have to be set
 * before ShowLeaderBoard, which decides the outcome from them and the stars.
 */
using Kovir.Engine.UI;
using Kovir.Game.Tests.Ads;
using Kovir.Game.Tests.ServiceLayer;
using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Content.Art;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;
using Project.Scripts.UI;
using QVP.Core.Ads;
using QVP.Core.Analytics;
using QVP.Core.Modules;

namespace Kovir.Game.Tests.Race;

/// <summary>
/// Turns each report into one line of text, so a test can compare the kind, order and parameters of
/// several reports in a single assertion.
/// </summary>
internal sealed class RecordingAnalytics : DefaultAnalyticsEventHandler
{
    public readonly List<string> Calls = new();

    public override void Completed(string levelName, Dictionary<string, object?>? parameters) => Calls.Add($"completed {levelName} {Join(parameters)}");
    public override void Failed(string levelName, Dictionary<string, object?>? parameters) => Calls.Add($"failed {levelName} {Join(parameters)}");
    public override void Source(int amount, string item, string itemType, Dictionary<string, object?>? parameters) =>
        Calls.Add($"source {amount} {item} {itemType} {Join(parameters)}");

    /// <summary>
    /// Parameters appear in the order the dictionary yields them, and the exact comparisons in the
    /// tests depend on that. Null gives an empty string, which leaves a space at the end of the
    /// line.
    /// </summary>
    private static string Join(Dictionary<string, object?>? p) => p == null ? "" : string.Join(",", p.Select(kv => $"{kv.Key}={kv.Value}"));
}

public sealed class ResultsScreenTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = ServiceHost.Boot();
    private readonly RecordingAnalytics _analytics = new();
    private readonly List<string> _loads = new();
    /// <summary>
    /// An index, not a count: it is the saved level from which a win has nowhere further to go.
    /// </summary>
    private static readonly int LastLevel = ContentData.Levels.Length - 1;

    public ResultsScreenTests()
    {
        // The listener goes into a static registry, so Dispose has to take it out again or it
        // would go on recording in later tests.
        EventsMuliplexer.RegisterListener(_analytics);
        // Replacing the loads keeps the test in its own scene and shows where a button would have
        // led.
        LevelComplete.LoadGame = () => _loads.Add("game");
        LevelComplete.LoadHome = () => _loads.Add("home");
    }

    public void Dispose()
    {
        EventsMuliplexer.UnregisterListener(_analytics);
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The coin targets run from the highest to the lowest. A lost race is measured against the
    /// last: 6 coins of 10 leave 4 missing.
    /// </summary>
    private static Level LevelOf(Mode mode) => new()
    {
        GameMode = mode,
        coinChallenge = { coinsCollected = new[] { 30, 20, 10 } },
    };

    /// <summary>
    /// Ranks start at 0 here, while the screen and the reports count from 1. If playerRank lies
    /// outside the rows, none of them is the player's.
    /// </summary>
    private static List<RaceData> Rows(int count, int playerRank) => Enumerable.Range(0, count)
        .Select(i => new RaceData { Rank = i, PlayerName = i == playerRank ? PlayerData.CurrentCharacter : "R" + i, IsPlayer = i == playerRank })
        .ToList();

    /// <summary>
    /// Derives the player's place from the stars: 3 stars give rank 0, 2 give rank 1, and 0 gives
    /// rank 3, which is past the end of the default three rows, so such a list has no player in it.
    /// Modes without a ranking get an empty list.
    /// </summary>
    private LevelComplete Show(Mode mode, int stars, int savedLevel, int coins = 5, int gems = 2, int racers = 3, string timer = "00 : 07")
    {
        PlayerData.CurrentLevel = savedLevel;
        var screen = NewScreen();
        screen.raceTally = new Inventory { coins = coins, gems = gems };
        var rows = mode is Mode.Classic_Battle or Mode.Boss_Challenge ? Rows(racers, Math.Max(0, 3 - stars)) : new();
        screen.ShowLeaderBoard(rows, stars, timer, LevelOf(mode));
        // Rows appear one after another, so the wait grows with their number: three racers take
        // 0.6 s plus 2 s for what follows.
        _host.StepSeconds(racers * 0.2 + 2);
        return screen;
    }

    /// <summary>A fresh screen on a canvas of the reference size (the screen keeps one live instance, so the last one goes first).</summary>
    private static LevelComplete NewScreen()
    {
        // Removes the canvas above the old screen, or the screen itself if it has no parent. It
        // has to go at once, not at the end of the frame, because the new one is built right
        // after.
        if (LevelComplete.Instance is { } old) EngineObject.DestroyImmediate(old.SceneObject.Transform.Parent?.SceneObject ?? old.SceneObject);
        var canvas = new SceneObject("Results");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasScaler>(c => { c.ReferenceResolution = new System.Numerics.Vector2(1920, 1080); c.MatchWidthOrHeight = 0.5f; });
        var screen = ResultsTemplates.BuildScreen();
        screen.Transform.SetParent(canvas.Transform, false);
        return screen.GetComponent<LevelComplete>()!;
    }

    /// <summary>
    /// Looks at the object's own flag and not at its parents, so a button inside a hidden panel
    /// still counts as on. That is why tests check buttonPanel separately.
    /// </summary>
    private static bool On(SceneObject? o) => o != null && o.ActiveSelf;

    /// <summary>
    /// The order of the names is fixed here and not taken from the screen, so the expected strings
    /// must list them as next, continue, double, replay, skip.
    /// </summary>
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
        // On the last level a win offers continue in place of next, and the saved level stays
        // where it is.
        data.Add(Mode.Boss_Challenge, 3, LastLevel, "continue double", LastLevel);
        return data;
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Buttons_follow_win_loss_and_the_last_level_and_a_win_advances_the_saved_level(Mode mode, int stars, int saved, string buttons, int after)
    {
        // Starts from 0 so that a win, which raises it to the new saved level, can be told from a
        // loss, which must leave it alone.
        PlayerData.UnlockedLevel = 0;
        var screen = Show(mode, stars, saved);
        Assert.Equal(buttons, Buttons(screen));
        Assert.True(On(screen.buttonPanel));
        Assert.False(On(screen.rateUs));
        Assert.Equal(after, PlayerData.CurrentLevel);
        Assert.Equal(stars > 0 ? after : 0, PlayerData.UnlockedLevel);
    }

    /// <summary>
    /// With a tally of 10 coins and 4 gems, next pays 10 and 4, and after doubling 20 and 8. Replay
    /// and garage pay nothing, even when the reward was doubled first.
    /// </summary>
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
        // The ad closes after 0.1 s and grants its reward, so the half second stepped after a
        // press is enough for it to finish.
        Ads_Core.RewardedAd = new FakeAd(AdDelegate.AdType.rewarded) { ShowSeconds = 0.1f, Reward = true };
        // Read before the screen is shown, so a payment made as early as the showing would count
        // too.
        var before = (PlayerData.Inventory.coins, PlayerData.Inventory.gems);
        var screen = Show(Mode.Classic_Battle, won ? 2 : 0, 2, coins: 10, gems: 4);
        if (doubled)
        {
            screen.DoubleReward();
            _host.StepSeconds(0.5);
            Assert.Equal("20", screen.CoinsText!.Value);
            // The double button disappears once used, which keeps the reward from being doubled
            // twice.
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
        // The second press comes when the first has had time to finish; it may neither load again
        // nor pay again.
        press();
        _host.StepSeconds(0.5);

        Assert.Equal(new[] { load }, _loads);
        Assert.False(screen.SceneObject.ActiveSelf);
        // Gems are worked out in whole numbers from the coins: 10 * 2 / 5 is 4 and 20 * 2 / 5 is
        // 8.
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
        // The player is at index 3 of six, so the report below must say rank=4; saved level 2
        // likewise becomes Level_3.
        screen.ShowLeaderBoard(Rows(6, 3), 0, "", LevelOf(Mode.Classic_Battle));
        _host.StepSeconds(0.3);
        // Counted after only 0.3 s, when one or two of the six rows may be there; a list filled in
        // one go would fail.
        int early = screen.rtransform!.Transform.ChildCount;
        _host.StepSeconds(3);

        var rows = screen.rtransform.SceneObject.GetComponentsInChildren<CharacterLeaderboardPanel>(true).ToList();
        Assert.InRange(early, 1, 2);
        Assert.Equal(6, rows.Count);
        // A row shows either the picture or the number: places 1 to 3 have the picture and hide
        // the text.
        Assert.All(rows.Take(3), r => Assert.True(r.rankImage!.SceneObject.ActiveSelf && !r.rankText!.SceneObject.ActiveSelf));
        Assert.Equal(new[] { "4", "5", "6" }, rows.Skip(3).Select(r => r.rankText!.Value));
        // Only the failure lines are compared, so other reports made by the screen do not matter
        // here.
        Assert.Equal(new[] { "failed Level_3 rank=4" }, _analytics.Calls.Where(c => c.StartsWith("failed")));
    }

    [Fact]
    public void A_lost_coin_challenge_shows_the_missing_coins_and_reports_the_failed_level_as_saved_index_plus_one()
    {
        var screen = Show(Mode.Coin_Challenge, 0, 5, coins: 6, gems: 1);
        // The lowest target is 10 and 6 coins were collected, hence 4 missing.
        Assert.Equal(("4", "Missing coins", "Failed"), (screen.coinText!.Value, screen.descriptionText!.Value, screen.titleText!.Value));
        Assert.True(On(screen.alphaPanel) && On(screen.coin) && !On(screen.clock));
        // The whole list is compared, so the order counts as well: the failure first, then the
        // coins, then the gems.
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
        // Set before RateNow is called, which opens the address held under this key.
        Application.Settings[LevelComplete.StorePageSetting] = "https://store.invalid/kovir";
        var screen = Show(Mode.Classic_Battle, 2, 4);
        Assert.True(On(screen.rateUs));
        // While the question is open, both the buttons and the results panel are hidden; answering
        // it brings them back.
        Assert.False(On(screen.buttonPanel) || On(screen.lpanel));
        // Two stars place the player at index 1, reported as rank 2, and the saved index 4 is
        // reported as level 5.
        Assert.Equal("completed Level_5 rank=2", _analytics.Calls[0]);

        screen.RateNow();
        Assert.Equal(1, PlayerData.RateUs);
        Assert.Equal(new[] { "https://store.invalid/kovir" }, _host.Urls.Opened);
        Assert.True(On(screen.buttonPanel) && On(screen.lpanel) && !On(screen.rateUs));

        // The first win moved the saved level on, so Show sets it to 4 again; only the stored
        // RateUs of 1 now keeps the question away.
        var again = Show(Mode.Clock_Rush, 3, 4);
        Assert.False(On(again.rateUs));
        Assert.True(On(again.buttonPanel));
    }

    [Fact]
    public void The_back_key_answers_the_rating_question_with_later()
    {
        var screen = Show(Mode.Classic_Battle, 2, 4);
        Assert.True(On(screen.rateUs));
        screen.OnBack();
        Assert.True(On(screen.buttonPanel) && On(screen.lpanel) && !On(screen.rateUs));
        // Later is not stored as an answer of 1, the value that stops the question from being
        // asked.
        Assert.NotEqual(1, PlayerData.RateUs);
        // with the question answered the back key leaves the results as they are
        screen.OnBack();
        Assert.True(On(screen.buttonPanel));
    }

    // ---------------------------------------------------------------- layout

    [Theory]
    // mode, stars, the result row shown (the other is hidden), its value
    [InlineData(Mode.Clock_Rush, 0, "clock", "01 : 12")]
    [InlineData(Mode.Time_Gate_Rush, 0, "clock", "00 : 04")]
    [InlineData(Mode.Coin_Challenge, 0, "coin", "4")]
    [InlineData(Mode.Coin_Challenge, 2, "coin", "6")]
    public void The_summary_shows_its_result_as_an_icon_and_value_side_by_side_centred_above_the_description(Mode mode, int stars, string shown, string value)
    {
        // a coin result first, so a stale coin value would still be there
        Show(Mode.Coin_Challenge, 2, 5, coins: 9);
        // The same screen is used again on purpose: a new one would hold no old coin value to be
        // left over.
        var screen = LevelComplete.Instance!;
        // The first showing had 9 coins. With 6, a lost challenge shows the missing 4 and a won
        // one the 6 collected.
        screen.raceTally = new Inventory { coins = 6, gems = 1 };
        screen.ShowLeaderBoard(new(), stars, value, LevelOf(mode));
        _host.StepSeconds(1);

        var row = shown == "clock" ? screen.clock! : screen.coin!;
        var hidden = shown == "clock" ? screen.coin! : screen.clock!;
        var text = shown == "clock" ? screen.clockText! : screen.coinText!;
        var other = shown == "clock" ? screen.coinText! : screen.clockText!;
        Assert.True(row.ActiveInHierarchy && text.SceneObject.ActiveInHierarchy);
        // Both the row and its text are checked up through their parents, since either could be
        // hidden by an object above it.
        Assert.False(hidden.ActiveInHierarchy || other.SceneObject.ActiveInHierarchy);
        Assert.Equal(value, text.Value);

        var icon = DrawnUi.ScreenRect(row.GetComponentsInChildren<Image>().Single().SceneObject);
        var glyphs = DrawnUi.GlyphRect(text);
        var card = DrawnUi.ScreenRect(screen.coinOrClockPanel!);
        // The last argument is a tolerance, so icon and text may differ by 6 in height and still
        // count as side by side.
        Assert.Equal(icon.Center.Y, glyphs.Center.Y, 6f);
        Assert.InRange(glyphs.XMin - icon.XMax, 8f, 48f);
        // The middle of the pair runs from the icon's left edge to the text's right edge, so a
        // longer value shifts the icon too.
        Assert.Equal(card.Center.X, (icon.XMin + glyphs.XMax) / 2f, 12f);
        // Some results have no description; then there is nothing to measure the distance to.
        if (screen.descriptionText!.Value.Length > 0)
        {
            var description = DrawnUi.GlyphRect(screen.descriptionText);
            // Y grows upwards, so the gap is the lower of the two bottom edges minus the top of
            // the description. A negative value would mean they overlap.
            Assert.InRange(MathF.Min(icon.YMin, glyphs.YMin) - description.YMax, 8f, 80f);
        }
    }

    [Fact]
    public void Every_button_label_keeps_clear_of_its_icon_and_its_rounded_ends()
    {
        var screen = Show(Mode.Classic_Battle, 0, 2);
        // Inactive buttons are included, because a single outcome shows only some of them.
        foreach (var button in screen.SceneObject.GetComponentsInChildren<Button>(includeInactive: true))
        {
            var label = button.SceneObject.GetComponentsInChildren<Text>(includeInactive: true).Single();
            var rect = DrawnUi.ScreenRect(button.SceneObject);
            var glyphs = DrawnUi.GlyphRect(label);
            // The margin follows the height: a button 100 high keeps 30 free at each end, and a
            // label beside an icon starts at least 10 after it.
            float end = rect.Height * 0.3f;
            var icon = button.SceneObject.Transform.Find("Icon");
            float left = icon != null ? DrawnUi.ScreenRect(icon.SceneObject).XMax + rect.Height * 0.1f : rect.XMin + end;
            Assert.True(glyphs.XMin >= left && glyphs.XMax <= rect.XMax - end,
                $"\"{label.Value}\" spans {glyphs.XMin:0}..{glyphs.XMax:0} in a button of {rect.XMin:0}..{rect.XMax:0} (clear from {left:0} to {rect.XMax - end:0})");
        }
    }

    [Fact]
    public void The_rating_buttons_icon_stands_out_from_the_button()
    {
        var screen = NewScreen();
        var rateNow = screen.rateUs!.Transform.Find("RateNow")!.SceneObject;
        var colour = rateNow.GetComponent<Image>()!.Color;
        var sprite = rateNow.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Sprite!.Name;
        // The sprite name has to be a key in UiArt.Sprites, as the colours are read from that
        // drawing and not from rendered pixels.
        Assert.True(UiArt.Sprites.TryGetValue(sprite, out var drawing), $"the icon \"{sprite}\" has no drawing of its own");
        // The last shape in the list is taken as the icon's visible colour.
        var top = drawing!.Shapes[^1].Color;
        Assert.True(Contrast(top, colour) >= 2f, $"the icon's {top} on the button's {colour} has a contrast of {Contrast(top, colour):0.00}");
    }

    /// <summary>The contrast ratio of two colours by their relative luminance (1 alike, 21 black on white).</summary>
    private static float Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve, which is linear near black and a power above that; the weights
        // below apply only to linear values.
        static float Channel(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        static float L(Color c) => 0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);
        float la = L(a), lb = L(b);
        // The lighter colour is always the dividend, so the order of the arguments does not
        // matter, and the 0.05 keeps black from dividing by zero: white on black is 1.05 / 0.05 =
        // 21.
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }
}

public sealed class ResultsInGameTests : IDisposable
{
    private readonly GameDriver _game = GameDriver.Boot();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Without_an_ad_module_the_rewarded_buttons_show_the_no_internet_dialog_and_change_nothing()
    {
        // With no rewarded ad registered, both skipping and doubling have to stop at the dialog.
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
        // The screen must stay open, so the player can still choose another button after closing
        // the dialog.
        Assert.True(screen.SceneObject.ActiveSelf);

        screen.DoubleReward();
        // The tally is still 8, not 16: no ad was watched, so nothing is doubled.
        Assert.Equal(8, screen.Tally.coins);
    }

    [Fact]
    public void The_finished_race_opens_the_results_screen_in_place_of_its_placeholder()
    {
        PlayerData.CurrentLevel = 0; // a Classic Battle
        // Does nothing, so a load of the next level cannot replace the screen under test.
        LevelComplete.LoadGame = () => { };
        LevelComplete.ShowResults(new List<RaceData> { new() { Rank = 0, PlayerName = PlayerData.CurrentCharacter, IsPlayer = true } }, 3, "");
        _game.WaitForScreen(ScreenType.LEVEL_COMPLETE);
        // The instance or its panel may still be null while the screen opens; comparing with true
        // counts that as not ready. The wait ends after 300 frames.
        Assert.True(_game.RunUntil(() => LevelComplete.Instance?.buttonPanel?.ActiveSelf == true, 60 * 5));
        var screen = LevelComplete.Instance!;
        Assert.Equal(3, screen.Stars);
        Assert.Equal(1, screen.rtransform!.Transform.ChildCount);
        // A win with 3 stars moves the saved level from 0 to 1, here through the whole game and
        // not only the screen.
        Assert.Equal(1, PlayerData.CurrentLevel);
        Assert.Empty(_game.Errors);
    }
}
