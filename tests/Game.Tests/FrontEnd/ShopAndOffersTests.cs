/*
 * Checks where the player gains or spends attention on currency: the shop's rewarded rows, the
 * continue offer after a crash, the canvas scaling around the shop, and the credits roll. The
 * constructor boots one game for each test, replaces the connectivity probe with one that answers
 * from a field, and registers a recorder for analytics. Tests then set the static rewarded ad to
 * null or to a fake, press the real buttons, step time, and compare wallet, dialog and recorded
 * calls. Ad and connection state must be set before the button is pressed.
 */
using Kovir.Engine.UI;
using Kovir.Game.Tests.Ads;
using Kovir.Game.Tests.Race;
using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Scripts.Core;
using Project.Scripts.UI;
using QVP.Core.Ads;
using QVP.Core.Analytics;
using QVP.Core.Modules;
using QVP.Core.Utils;

namespace Kovir.Game.Tests.FrontEnd;

public sealed class ShopAndOffersTests : IDisposable
{
    private const string ShopRows = "/GameManager/ScreenManager/Screen.Shop/Rows/";
    private readonly GameDriver _game;
    private readonly RecordingAnalytics _analytics = new();
    /// <summary>
    /// The probe factory reads this field each time it builds a probe, so a change takes effect at
    /// the next probe and not at once.
    /// </summary>
    private bool _online;

    /// <summary>
    /// Reports itself done from the start, so the connectivity watch gets its answer without
    /// network access or waiting.
    /// </summary>
    private sealed class AnsweredProbe : InternetConnectivity.IProbe
    {
        public bool IsDone => true;
        public bool Connected { get; init; }
        public void Release() { }
    }

    public ShopAndOffersTests()
    {
        _game = GameDriver.Boot(GameDriver.ConsentedStore(), _ =>
            InternetConnectivity.ProbeFactory = (_, _) => new AnsweredProbe { Connected = _online });
        EventsMuliplexer.RegisterListener(_analytics);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Changing the field alone is not enough: time has to pass until the watch probes again, and
    /// the assertion confirms that the new state has arrived before a test relies on it.
    /// </summary>
    private void Online(bool online)
    {
        _online = online;
        // the watch probes again within a dozen seconds
        _game.StepSeconds(12);
        Assert.Equal(online, InternetConnectivity.IsConnected);
    }

    private void OpenShop()
    {
        _game.Click("ShopButton");
        _game.WaitForScreen(ScreenType.SHOP);
    }

    /// <summary>
    /// Null means that no dialog is showing. Otherwise title, message and button text come back as
    /// one tuple, so a single comparison covers all three.
    /// </summary>
    private (string, string, string)? Dialog
    {
        get
        {
            var box = _game.Screens.DialogBox!;
            return box.IsShowing ? (box.title!.Value, box.message!.Value, box.defaultBtnText!.Value) : null;
        }
    }

    /// <summary>
    /// The tuple copies both amounts, so a value taken earlier stays as it was when the inventory
    /// changes.
    /// </summary>
    private (int, int) Wallet => (PlayerData.Inventory.coins, PlayerData.Inventory.gems);

    /// <summary>
    /// Both rows have no ad; only the connection differs, and it decides which reason the dialog
    /// gives.
    /// </summary>
    [Theory]
    [InlineData(true, " NO AD ", "NO ADS AVAILABLE")]
    [InlineData(false, " NO INTERNET ", "NO INTERNET AVAILABLE , PLEASE CHECK INTERNET CONNECTION")]
    public void Without_a_rewarded_ad_each_row_and_the_continue_offer_say_why_and_pay_nothing(bool online, string title, string message)
    {
        Ads_Core.RewardedAd = null;
        Online(online);
        OpenShop();
        var wallet = Wallet;
        foreach (var row in FrontEndTemplates.ShopRows)
        {
            // Rebuilds the row's object name from its content: a coin row of 50 is found as
            // Coins50.
            string name = (row.Type == RewardAdPurchase.ProductType.Coin ? "Coins" : "Gems") + row.Amount;
            _game.Click(ShopRows + name + "/WatchButton");
            _game.Step(2);
            Assert.Equal((title, message, "CLOSE"), Dialog);
            _game.Click("DefaultButton");
            Assert.Null(Dialog);
        }
        Assert.Equal(wallet, Wallet);

        // The offer is built straight from its template and its method is called directly, so no
        // race has to be run to reach it.
        var offer = FrontEndTemplates.BuildSaveMe().GetComponent<SaveMe>()!;
        offer.WatchAd();
        _game.Step(2);
        Assert.Equal((title, message, "CLOSE"), Dialog);
        Assert.Equal(wallet, Wallet);
    }

    [Theory]
    [InlineData("Coins50", 50, 0)]
    [InlineData("Gems10", 0, 10)]
    public void A_rewarded_ad_pays_the_row_once_saves_and_reports_it(string row, int coins, int gems)
    {
        var ad = new FakeAd(AdDelegate.AdType.rewarded) { ShowSeconds = 0.2f, Reward = true };
        Ads_Core.RewardedAd = ad;
        // The level is set because it appears in the analytics call as level=Level_4.
        PlayerData.CurrentLevel = 4;
        OpenShop();
        var (c, g) = Wallet;
        _game.Click(ShopRows + row + "/WatchButton");
        _game.StepSeconds(1);
        Assert.Equal(1, ad.Shows);
        Assert.Equal((c + coins, g + gems), Wallet);
        // Looking into the stored text shows that the payment was saved, not just added to the
        // inventory in memory.
        Assert.Contains($"\"coins\":{c + coins}", _game.SavedString(PlayerData.KeyInventory));
        string item = coins > 0 ? "coin" : "gem";
        // One of the two amounts is zero, so their sum is the amount paid: Coins50 gives "source
        // 50 coin". Assert.Single also fails if the same payment is reported twice.
        Assert.Single(_analytics.Calls, $"source {coins + gems} {item} currency spot=reward_ad,level=Level_4");
        Assert.Null(Dialog);

        // an ad that ends without the reward pays nothing
        ad.Reward = false;
        _game.Click(ShopRows + row + "/WatchButton");
        _game.StepSeconds(1);
        Assert.Equal((c + coins, g + gems), Wallet);
    }

    /// <summary>
    /// 1024 by 768 is about 1.33 and matches width (0); 2340 by 1080 is about 2.17 and matches
    /// height (1). 1920 by 1080 is the limit itself and falls on the height side.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 0f)]
    [InlineData(2340, 1080, 1f)]
    [InlineData(1920, 1080, 1f)]
    public void Leaving_the_shop_matches_width_only_on_a_screen_taller_than_sixteen_by_nine(int width, int height, float match) =>
        Assert.Equal(match, Shop.MatchFor(width, height));

    [Fact]
    public void The_shop_matches_height_while_shown_and_the_back_key_returns_to_the_menu()
    {
        OpenShop();
        var scaler = _game.Screens.GetComponent<CanvasScaler>()!;
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
        _game.PressKey(Kovir.Engine.Key.Escape);
        _game.WaitForScreen(ScreenType.MAIN_MENU);
        // the test screen is 1280x720, exactly 16:9
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void On_a_four_by_three_screen_the_top_bar_back_button_also_gives_the_width_match_back()
    {
        // The screen size is fixed when the driver is made, so this test needs a second game
        // besides the one from the constructor. Its 4:3 shape makes the menu value 0, which lets
        // the return from the shop's 1 be seen.
        using var game = new GameDriver(GameDriver.ConsentedStore(), width: 1024, height: 768);
        game.WaitForScreen(ScreenType.MAIN_MENU);
        var scaler = game.Screens.GetComponent<CanvasScaler>()!;
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
        game.Click("ShopButton");
        game.WaitForScreen(ScreenType.SHOP);
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
        game.Click("/GameManager/ScreenManager/Header/LeftCorner/BackButton");
        game.WaitForScreen(ScreenType.MAIN_MENU);
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
    }

    /// <summary>
    /// The limit is inclusive: 1000 stays as it is and 1001 is the first short form. Thousands are
    /// cut off, not rounded, so 2999 shows as 2 K.
    /// </summary>
    [Theory]
    [InlineData(1000, "1000")]
    [InlineData(1001, "1 K")]
    [InlineData(2999, "2 K")]
    [InlineData(7, "7")]
    public void The_continue_offer_shows_gems_up_to_a_thousand_as_they_are_then_in_thousands(int gems, string text) =>
        Assert.Equal(text, SaveMe.GemText(gems));

    [Fact]
    public void The_continue_offer_counts_down_five_seconds_and_a_rewarded_ad_stops_it_and_the_tick()
    {
        var offer = FrontEndTemplates.BuildSaveMe().GetComponent<SaveMe>()!;
        offer.StartRoutine(offer.EnterAsync(ScreenType.GAMEPLAY));
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            // Sampling half way through each second keeps the reading away from the moment the
            // label changes. In the first pass the bar should stand near 0.9, inside the accepted
            // 0.75 to 1; in the last it should be near 0.1.
            _game.StepSeconds(0.5);
            seen.Add(offer.timerText!.Value);
            Assert.InRange(offer.timeIndicator!.FillAmount, 1f - (i + 1) / 5f - 0.05f, 1f - i / 5f);
            _game.StepSeconds(0.5);
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1" }, seen);
        _game.Step(2);
        Assert.False(offer.IsCounting);

        var ad = new FakeAd(AdDelegate.AdType.rewarded) { ShowSeconds = 0.2f, Reward = true };
        Ads_Core.RewardedAd = ad;
        // The offer is entered again after its first countdown ran out, so this also shows that
        // the countdown can be restarted.
        offer.StartRoutine(offer.EnterAsync(ScreenType.GAMEPLAY));
        _game.Step();
        Assert.True(AudioManager.Instance!.SoundSource!.IsPlaying);
        Assert.Same(offer.timeTick, AudioManager.Instance.SoundSource.Clip);
        _game.StepSeconds(1.2);
        Assert.True(offer.IsCounting);
        offer.WatchAd();
        _game.StepSeconds(0.5);
        Assert.False(offer.IsCounting);
        Assert.False(AudioManager.Instance.SoundSource.IsPlaying);
        // The ad was started a little over 1.2 seconds in, during the second label, which is why
        // the text rests at 4.
        Assert.Equal("4", offer.timerText!.Value);
    }

    [Fact]
    public void The_credits_roll_from_the_top_to_the_bottom_and_rest_there()
    {
        _game.Click("SettingsButton");
        _game.StepSeconds(0.6);
        _game.Click("/GameManager/ScreenManager/Screen.SettingsPanel/Popup/CreditsButton");
        _game.WaitForScreen(ScreenType.CREDITS);
        var credits = Credits.Instance!;
        Assert.Equal(1f, credits.Position, 2);
        _game.StepSeconds(3);
        // Position runs from 1 at the top to 0 at the bottom. Between 0.5 and 0.6 after three
        // seconds means an even roll of roughly 6 to 7.5 seconds, so five more seconds are enough
        // to reach the end.
        Assert.InRange(credits.Position, 0.5f, 0.6f);
        _game.StepSeconds(5);
        Assert.Equal(0f, credits.Position);
        Assert.Contains("THANK YOU FOR PLAYING!", _game.VisibleTexts());
        _game.PressKey(Kovir.Engine.Key.Escape);
        _game.WaitForScreen(ScreenType.MAIN_MENU);
        Assert.Empty(_game.Errors);
    }
}
