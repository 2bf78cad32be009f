/*
 * Checks that the header and footer bars show the stored player data and lead to the right
 * screens. The first class tests the counter formatting alone, without a game. The second boots a
 * game for each test, changes the profile or wallet, and reads the text back from the header, or
 * presses buttons and waits for the screen they open. Several checks read a value before any frame
 * is stepped, so they also fix when an update must happen.
 */
using System.Globalization;
using Kovir.Engine.UI;
using Kovir.Game.Tests.Support;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Menu;

public sealed class CounterTextTests
{
    /// <summary>
    /// Amounts below 1000, negative ones included, are printed whole. From 1000 on they are divided
    /// by 1000 and rounded to one decimal: 12345 gives 12.345 and shows 12.3k, while 1950 gives
    /// 1.95 and shows 2.0k.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1.0k")]
    [InlineData(1500, "1.5k")]
    [InlineData(12345, "12.3k")]
    [InlineData(1950, "2.0k")]
    [InlineData(-20, "-20")]
    public void Counters_shorten_thousands_in_the_invariant_form_whatever_the_current_culture(int amount, string expected)
    {
        // Restored in the finally block, so a failed assertion cannot leave a foreign culture
        // behind for code that runs later on this thread.
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German and French write a decimal comma, so formatting by the current culture would
            // give 1,5k and fail here.
            foreach (var culture in new[] { "en-US", "de-DE", "fr-FR" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(culture);
                Assert.Equal(expected, Collectible_Header.CounterText(amount));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}

public sealed class MenuBarsTests : IDisposable
{
    private const string Name = "/GameManager/ScreenManager/Header/LeftCorner/Character/Name";
    private const string CoinsText = "/GameManager/ScreenManager/Header/RightSide/Collectible/Coins/Amount";
    private const string GemsText = "/GameManager/ScreenManager/Header/RightSide/Collectible/Gems/Amount";

    private readonly GameDriver _game = GameDriver.Boot(GameDriver.ConsentedStore());

    public void Dispose() => _game.Dispose();

    private static MainMenu Menu => MainMenu.Instance!;

    private void Go(ScreenType type)
    {
        _game.SetScreen(type);
        _game.WaitForScreen(type);
    }

    [Fact]
    public void The_name_and_portrait_follow_renames_while_shown()
    {
        var header = _game.Screens.GetComponentInChildren<Character_Header>(true)!;
        Assert.Equal("Player", _game.TextOf(Name));
        Assert.Equal(Character_Header.PortraitPrefix + PlayerData.DefaultCharacter, header.CharacterImages!.Sprite!.Name);

        PlayerData.UserName = "Zed";
        // No frame is stepped after the rename, so the label must change within the assignment.
        Assert.Equal("Zed", _game.TextOf(Name));

        // hidden on the shop: it stops listening, and catches up when shown again
        Go(ScreenType.SHOP);
        PlayerData.UserName = "Ivo";
        // Read from the component because the header's name is hidden on the shop; the old name
        // shows that the rename did not reach it.
        Assert.Equal("Zed", header.MainCharacterName!.Value);
        Go(ScreenType.MAIN_MENU);
        Assert.Equal("Ivo", _game.TextOf(Name));
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void The_counters_follow_every_wallet_save_while_shown()
    {
        var counters = _game.Screens.GetComponentInChildren<Collectible_Header>(true)!;
        // Expects the starting amounts unshortened, which holds only while both are below 1000.
        Assert.Equal((PlayerData.StartingCoins.ToString(CultureInfo.InvariantCulture), PlayerData.StartingGems.ToString(CultureInfo.InvariantCulture)),
            (_game.TextOf(CoinsText), _game.TextOf(GemsText)));

        var wallet = PlayerData.Inventory;
        wallet.coins = 1500;
        wallet.gems = 12345;
        wallet.Save();
        Assert.Equal(("1.5k", "12.3k"), (_game.TextOf(CoinsText), _game.TextOf(GemsText)));
        // These hold the amounts in thousands before rounding: 12345 is kept as 12.345 although
        // the text shows 12.3k.
        Assert.Equal((1.5f, 12.345f), (counters.valueInC, counters.valueInG));

        // a new wallet object saved in its place is followed too
        new Inventory { coins = 999, gems = 1000 }.Save();
        // A replaced wallet is given one frame to be picked up, whereas a save on the wallet
        // already followed shows at once.
        _game.Step();
        Assert.Equal(("999", "1.0k"), (_game.TextOf(CoinsText), _game.TextOf(GemsText)));
        // Saving the new object a second time shows that the counters now listen to it and did not
        // just read it once.
        PlayerData.Inventory.coins = 2500;
        PlayerData.Inventory.Save();
        Assert.Equal("2.5k", _game.TextOf(CoinsText));

        // on the race screen the bar shows no counters, and nothing listens to the wallet
        Go(ScreenType.GAMEPLAY);
        // A delegate without handlers is null, so one forgotten subscription would fail this.
        Assert.Null(PlayerData.Inventory.InventoryEvent);
    }

    /// <summary>
    /// The last value tells a panel, which opens over the menu and leaves it the current screen,
    /// from a full switch of screen.
    /// </summary>
    public static TheoryData<string, ScreenType, bool> FooterButtons => new()
    {
        { "GarageButton", ScreenType.CHARACTER_SELECT, false },
        { "LevelSelectButton", ScreenType.LEVEL_SELECT, false },
        { "ShopButton", ScreenType.SHOP, false },
        { "DailyRewardButton", ScreenType.DAILY_REWARD, true },
        { "SettingsButton", ScreenType.SETTINGS_PANEL, true },
    };

    [Theory]
    [MemberData(nameof(FooterButtons))]
    public void Each_footer_button_opens_its_screen(string button, ScreenType target, bool panel)
    {
        var stage = Menu.StageScreen!;
        _game.Click(button);
        if (panel)
        {
            _game.WaitIdle();
            var screen = target == ScreenType.SETTINGS_PANEL ? _game.Screens._commonScreens[target] : _game.Screens._loadedScreens[target];
            Assert.True(screen.IsActive);
            Assert.Equal(ScreenType.MAIN_MENU, _game.CurrentScreen);
        }
        else _game.WaitForScreen(target);
        // Among these targets only level select turns the menu's stage off, and only the daily
        // reward hides the menu buttons.
        Assert.Equal(target != ScreenType.LEVEL_SELECT, stage.SceneObject.ActiveSelf);
        Assert.Equal(target != ScreenType.DAILY_REWARD, Menu.mainMenuButtons!.ActiveSelf);
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void Footer_switches_break_a_running_switch_where_the_menu_buttons_wait_their_turn()
    {
        var footer = Menu.mainMenuButtons!.GetComponentInChildren<FooterMethods>()!;

        _game.SetScreen(ScreenType.LEVEL_SELECT);
        // Makes sure the shop request really arrives during a switch; after it had ended, both
        // routes would simply open the shop.
        Assert.True(_game.IsSwitching);
        Menu.OnShop();
        _game.WaitIdle();
        // The request made through the menu is dropped, not queued: once all is idle the screen is
        // still level select.
        Assert.Equal(ScreenType.LEVEL_SELECT, _game.CurrentScreen);

        _game.SetScreen(ScreenType.MAIN_MENU);
        Assert.True(_game.IsSwitching);
        // The same request through the footer replaces the running switch, so the game ends on the
        // shop and not on the menu.
        footer.OnShop();
        _game.WaitIdle();
        Assert.Equal(ScreenType.SHOP, _game.CurrentScreen);
    }

    [Fact]
    public void The_header_name_button_opens_the_name_panel_over_hidden_menu_buttons()
    {
        _game.Click("/GameManager/ScreenManager/Header/LeftCorner/Character");
        _game.WaitIdle();
        Assert.True(_game.Screens._loadedScreens[ScreenType.PLAYER_NAME_PANEL].IsActive);
        Assert.False(Menu.mainMenuButtons!.ActiveSelf);
        Assert.False(_game.IsVisible("PlayButton"));
    }

    [Fact]
    public void The_header_back_button_puts_the_screen_canvas_at_order_3_and_returns_home()
    {
        Go(ScreenType.SHOP);
        var canvas = _game.Screens.GetComponent<Canvas>()!;
        // Any value other than 3 would do; it shows that the back button sets the order and does
        // not just find it there.
        canvas.SortOrder = 9;
        _game.Click("BackButton");
        _game.WaitForScreen(ScreenType.MAIN_MENU);
        Assert.Equal(3, canvas.SortOrder);
        Assert.True(Menu.mainMenuButtons!.ActiveSelf);
    }
}
