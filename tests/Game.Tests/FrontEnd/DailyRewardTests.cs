/*
 * Plays the daily reward panel in the booted game on chosen dates and checks when a prize can be
 * claimed, what it pays and what is saved. Boot puts a stored record and a fixed local date in
 * place, OpenPanel goes through the menu's button, and the tests then click the day cards and
 * compare the wallet, the record and the stored JSON. The last test checks the date rule on
 * records without a game.
 */
using Kovir.Game.Tests.Support;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.FrontEnd;

public sealed class DailyRewardTests : IDisposable
{
    private GameDriver? _game;

    public void Dispose() => _game?.Dispose();

    /// <summary>Boots a consented player with the stored reward record (raw JSON, or none) on the given local date.</summary>
    private GameDriver Boot(string? record, DateTime today)
    {
        var store = GameDriver.ConsentedStore();
        // The record has to be in the store before the boot for the game to load it; a null record
        // stands for a player who has never claimed.
        if (record != null) store.SetString(PlayerData.KeyDailyRewards, record);
        _game = GameDriver.Boot(store, _ =>
        {
            // The clock is replaced during the boot, and the lambda keeps returning the same date
            // until a test assigns another.
            MainMenu.LocalNow = () => today;
            // the menu's own popup has been shown today
            PlayerData.DailyRewardEveryDay = today.Day;
        });
        return _game;
    }

    private void OpenPanel()
    {
        _game!.Click("DailyRewardButton");
        // The panel needs time to open before its cards can be clicked.
        _game.StepSeconds(0.8);
        Assert.True(_game.Screens._loadedScreens[ScreenType.DAILY_REWARD].IsActive);
    }

    /// <summary>
    /// Noon leaves room on both sides: adding eleven hours gives 23:00, still the same date.
    /// </summary>
    private static DateTime Day(int y, int m, int d) => new(y, m, d, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The index counts the prizes already taken, so a claim raises it by one and a refusal leaves
    /// it. Month and year ends matter because the day number falls there, from 31 to 1, though the
    /// date is later. A record without a date has just its day number to compare: 11 is after 10,
    /// but not after 20.
    /// </summary>
    public static TheoryData<string, string?, DateTime, bool, int> Claims => new()
    {
        // case, stored record, today -> claimed, reward index afterwards
        { "first start", null, Day(2025, 5, 15), true, 1 },
        { "same day", """{"rewardIndex":1,"day":15,"date":"2025-05-15"}""", Day(2025, 5, 15), false, 1 },
        { "next day", """{"rewardIndex":1,"day":15,"date":"2025-05-15"}""", Day(2025, 5, 16), true, 2 },
        { "month end", """{"rewardIndex":2,"day":31,"date":"2025-05-31"}""", Day(2025, 6, 1), true, 3 },
        { "year end", """{"rewardIndex":3,"day":31,"date":"2025-12-31"}""", Day(2026, 1, 1), true, 4 },
        { "an earlier day of a later month", """{"rewardIndex":4,"day":15,"date":"2025-04-15"}""", Day(2025, 5, 3), true, 5 },
        { "a clock set back", """{"rewardIndex":4,"day":15,"date":"2025-05-15"}""", Day(2025, 5, 14), false, 4 },
        { "old record, later day of the month", """{"rewardIndex":2,"day":10}""", Day(2025, 5, 11), true, 3 },
        { "old record, earlier day of the month", """{"rewardIndex":2,"day":20}""", Day(2025, 5, 11), false, 2 },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_claim_is_possible_on_a_later_local_date_and_stamps_the_whole_date(string name, string? record, DateTime today, bool claimed, int indexAfter)
    {
        var game = Boot(record, today);
        // Read before the click, since a claim changes both the index and the wallet.
        int before = PlayerData.DailyRewards.rewardIndex;
        var wallet = (PlayerData.Inventory.coins, PlayerData.Inventory.gems);
        OpenPanel();
        // Today's label appears exactly when a claim is possible, so it must agree with the
        // expected outcome before anything is clicked.
        Assert.True(claimed == game.Shows(DailyRewardManager.TodayLabel), name);

        // The cards are numbered from one and the index from zero: index 2 means that Day3 is
        // next.
        game.Click("Day" + (before + 1));
        game.Step(2);

        var saved = PlayerData.DailyRewards;
        Assert.Equal(indexAfter, saved.rewardIndex);
        // the record reaches the store, with its day of the month and its whole date
        string stored = game.SavedString(PlayerData.KeyDailyRewards);
        if (claimed)
        {
            Assert.Contains($"\"day\":{today.Day}", stored);
            Assert.Contains($"\"date\":\"{today:yyyy-MM-dd}\"", stored);
            // The prize may be coins or gems depending on the day, so it is enough here that
            // either amount changed.
            Assert.NotEqual(wallet, (PlayerData.Inventory.coins, PlayerData.Inventory.gems));
            Assert.True(game.Screens._loadedScreens[ScreenType.DAILY_REWARD].ScreenObject.Transform.Find("Card/RewardBox")!.SceneObject.ActiveSelf);
        }
        else
        {
            Assert.Equal(wallet, (PlayerData.Inventory.coins, PlayerData.Inventory.gems));
        }
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Claims_on_following_days_pay_each_prize_in_turn_and_a_second_tap_pays_nothing()
    {
        var today = Day(2025, 5, 30);
        var game = Boot(null, today);
        OpenPanel();
        game.Click("Day1");
        game.Step(2);
        // The first prize is five gems; the header must show the new total of 25 as well as the
        // inventory.
        Assert.Equal(PlayerData.StartingGems + 5, PlayerData.Inventory.gems);
        Assert.Equal("25", game.TextOf("/GameManager/ScreenManager/Header/RightSide/Collectible/Gems/Amount"));
        game.Click("CollectButton");
        // the next prize is open, but today keeps its scene label
        game.Click("Day2");
        game.Step(2);
        // The second tap came on the same date, so the index stays at 1 and the hundred coins of
        // the second prize are not paid.
        Assert.Equal(1, PlayerData.DailyRewards.rewardIndex);
        Assert.Equal(PlayerData.StartingCoins, PlayerData.Inventory.coins);

        // the next day: across the month's end
        MainMenu.LocalNow = () => today.AddDays(2);
        // Leaves the panel so that it is opened afresh under the new date. Two days after 30 May
        // is 1 June, whose day number is lower, so the claim depends on comparing whole dates.
        game.PressKey(Kovir.Engine.Key.Escape);
        game.Step(3);
        OpenPanel();
        Assert.True(game.Shows(DailyRewardManager.TodayLabel));
        game.Click("Day2");
        game.Step(2);
        Assert.Equal(PlayerData.StartingCoins + 100, PlayerData.Inventory.coins);
        Assert.Equal(2, PlayerData.DailyRewards.rewardIndex);
        // A prize already taken can no longer be clicked.
        Assert.False(game.TryClick("Day1", out _));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_seventh_prize_unlocks_its_kart_without_touching_the_wallet_and_ends_the_run()
    {
        // Index 6 means six prizes are taken and the seventh is next, one day after the last
        // claim.
        var game = Boot("""{"rewardIndex":6,"day":10,"date":"2025-05-10"}""", Day(2025, 5, 11));
        var wallet = (PlayerData.Inventory.coins, PlayerData.Inventory.gems);
        Assert.False(PlayerData.KartData.GetData("Kart3_V2").isUnlocked);
        OpenPanel();
        game.Click("Day7");
        game.Step(2);

        // The last claim stores the end marker, and that is what later hides the reward button
        // from the menu.
        Assert.Equal(MainMenu.AllRewardsClaimed, PlayerData.DailyRewards.rewardIndex);
        Assert.Equal(wallet, (PlayerData.Inventory.coins, PlayerData.Inventory.gems));
        // The unlock must be in the saved kart data, not just in memory.
        Assert.Contains("\"name\":\"Kart3_V2\",\"isUnlocked\":true", game.SavedString(PlayerData.KeyKartData));
        Assert.Contains(game.Logs, e => e.Text == "prize name = icon_kart_Kart3_V2");

        game.Click("CollectButton");
        game.Click("/GameManager/ScreenManager/Screen.DailyReward/Card/CloseButton");
        game.Step(3);
        Assert.False(game.IsVisible("DailyRewardButton"));
        Assert.True(game.IsVisible("PlayButton"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_date_rule_reads_whole_dates_and_an_old_record_by_its_day_until_a_claim_stamps_it()
    {
        var old = new DailyRewards { rewardIndex = 2, day = 31 };
        // Without a date, day 1 is compared with day 31 and the claim is refused. Once stamped,
        // the same 1 June is later than 31 May and the claim is allowed.
        Assert.False(old.CanClaim(Day(2025, 6, 1)));
        Assert.False(old.TryGetDate(out _));
        var stamped = new DailyRewards { rewardIndex = 2, day = 31 };
        stamped.Stamp(Day(2025, 5, 31));
        Assert.Equal(31, stamped.day);
        Assert.Equal("2025-05-31", stamped.date);
        Assert.True(stamped.CanClaim(Day(2025, 6, 1)));
        Assert.False(stamped.CanClaim(Day(2025, 5, 31).AddHours(11)));
        // A date that cannot be parsed must not throw; with day 3 on record, 2 May gives no claim.
        Assert.False(new DailyRewards { day = 3, date = "not a date" }.CanClaim(Day(2025, 5, 2)));
    }
}
