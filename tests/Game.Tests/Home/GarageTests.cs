/*
 * Plays through the garage on a booted game: choosing, buying and showing karts and drivers, and
 * the ways into and out of the screen. Boot stores a wallet and optional profile values, and
 * OpenGarage then clicks in from the main menu and waits until items can be selected. The tests
 * compare the stored current items, the wallet, the play button and the stage that displays the
 * kart. The entry tests skip OpenGarage, because the point there is when the garage becomes ready
 * after the stage's kart arrival.
 */
using Kovir.Engine.UI;
using Kovir.Game.Tests.Support;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Home;

public sealed class GarageTests : IDisposable
{
    private GameDriver? _game;

    public void Dispose() => _game?.Dispose();

    /// <summary>
    /// The wallet is written first and the profile callback runs after it, so a callback can still
    /// override these amounts. The default 200 coins are too few for the karts priced 400 and 800
    /// in these tests.
    /// </summary>
    private GameDriver Boot(int coins = 200, int gems = 20, Action? profile = null)
    {
        _game = GameDriver.Boot(GameDriver.ConsentedStore(), _ =>
        {
            var wallet = PlayerData.Inventory;
            wallet.coins = coins;
            wallet.gems = gems;
            wallet.Save();
            profile?.Invoke();
        });
        return _game;
    }

    private static CharacterSelect Garage => CharacterSelect.Instance ?? throw new InvalidOperationException("There is no garage.");
    /// <summary>
    /// Looked up through the menu at each use, so after a home load it yields the new stage and not
    /// the one from before.
    /// </summary>
    private static StageScreen Stage => MainMenu.Instance!.StageScreen!;

    /// <summary>
    /// Being on the garage screen is not enough, since selection opens only when the garage reports
    /// itself ready. The final wait lets running transitions end so that the next click is not
    /// blocked.
    /// </summary>
    private void OpenGarage()
    {
        var game = _game!;
        game.Click("GarageButton");
        game.WaitForScreen(ScreenType.CHARACTER_SELECT);
        Assert.True(game.RunUntil(() => Garage.IsReady, 300), "the garage never became selectable");
        game.WaitIdle();
    }

    private static string TextIn(string parent, string child) =>
        SceneObject.Find(parent)!.Transform.Find(child)!.SceneObject.GetComponent<Text>()!.PlainText;

    private bool PlayEnabled => Garage.playBtn!.IsInteractable();

    /// <summary>
    /// Splitting at the name gives one piece more than there are matches, so a name stored twice
    /// yields 2. Callers pass the id with its quotes so that it cannot match part of a longer id.
    /// </summary>
    private static int SavedEntries(string key, string name) =>
        Prefs.GetString(key, "").Split(name).Length - 1;

    // ---------------------------------------------------------------- buying

    public static TheoryData<string, int, int, bool, int, int> Buys => new()
    {
        // button, coins, gems -> bought, coins after, gems after
        { "Kart1_V2 Button", 400, 0, true, 0, 0 },      // 400 coins, exactly enough
        { "Kart1_V2 Button", 399, 99, false, 399, 99 }, // one short; gems do not count
        { "Kart2_V2 Button", 0, 30, true, 0, 5 },       // 25 gems
        { "Kart2_V2 Button", 900, 24, false, 900, 24 },
        { "Ulbric Button", 600, 0, true, 100, 0 },      // a driver for 500 coins
        { "Ulbric Button", 499, 0, false, 499, 0 },
    };

    /// <summary>
    /// Prices are tried from both sides. Kart2_V2 at 25 gems turns 30 into 5, while 24 gems are
    /// refused and the 900 coins beside them stay untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(Buys))]
    public void Buying_takes_the_price_in_its_currency_unlocks_the_item_and_makes_it_the_players(string button, int coins, int gems, bool bought, int coinsAfter, int gemsAfter)
    {
        var game = Boot(coins, gems);
        OpenGarage();
        bool kart = button.StartsWith("Kart", StringComparison.Ordinal);
        // The id is the text before the first space: "Kart1_V2 Button" gives Kart1_V2.
        string id = button[..button.IndexOf(' ')];
        string buy = kart ? "KartBuyButton" : "CharacterBuyButton";
        string before = kart ? PlayerData.CurrentKart : PlayerData.CurrentCharacter;

        game.Click(button);
        Assert.True(game.IsVisible(buy));
        Assert.False(PlayEnabled);
        // Tapping a locked item only previews it; the stored current item must stay until the
        // purchase is confirmed.
        Assert.Equal(before, kart ? PlayerData.CurrentKart : PlayerData.CurrentCharacter);
        game.Click(buy);
        game.WaitIdle();
        if (bought)
        {
            // a buy the wallet can pay is confirmed first
            Assert.True(game.IsVisible("CtaButton"));
            game.Click("CtaButton");
            game.WaitIdle();
        }
        else Assert.False(game.IsVisible("CtaButton"));

        Assert.Equal((coinsAfter, gemsAfter), (PlayerData.Inventory.coins, PlayerData.Inventory.gems));
        // The label is checked besides the inventory, because a purchase has to refresh the shown
        // amount too.
        Assert.Equal(coinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), TextIn("Coins", "Amount"));
        Assert.Equal(bought ? id : before, kart ? PlayerData.CurrentKart : PlayerData.CurrentCharacter);
        Assert.Equal(bought, kart ? KartProduct.Get(id).IsAvailable() : CharacterProduct.Get(id).IsAvailable());
        // A refused purchase leaves the locked item selected, so play stays disabled even though
        // the stored item is still a usable one.
        Assert.Equal(bought, PlayEnabled);
        Assert.Equal(!bought, game.IsVisible(buy));
        // the saved list holds the item once
        Assert.Equal(bought ? 1 : 0, SavedEntries(kart ? PlayerData.KeyKartData : PlayerData.KeyCharacterData, "\"" + id + "\""));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void An_item_that_is_not_sold_for_coins_or_gems_never_becomes_current_and_play_needs_both_items()
    {
        // The wallet is far above the prices used here, so a refusal cannot be due to lack of
        // money.
        var game = Boot(coins: 100000, gems: 1000);
        OpenGarage();
        // a kart for a rewarded ad: the buy step changes nothing
        game.Click("Kart3_V1 Button");
        game.Click("KartBuyButton");
        game.WaitIdle();
        Assert.False(game.IsVisible("CtaButton"));
        Assert.Equal(PlayerData.DefaultKart, PlayerData.CurrentKart);
        Assert.Equal(100000, PlayerData.Inventory.coins);
        // Play follows the previewed items, not the stored ones: the stored default kart is
        // available, yet the locked one on view disables the button.
        Assert.False(PlayEnabled);

        // an available kart with a locked driver still cannot play
        game.Click("Kart1_V1 Button");
        Assert.True(PlayEnabled);
        game.Click("Fenno Button");
        Assert.False(PlayEnabled);
        // The locked driver is on view only, so the stored one is still the default.
        Assert.Equal(PlayerData.DefaultCharacter, PlayerData.CurrentCharacter);
        Assert.False(game.TryClick("GaragePlayButton", out _));

        // a free driver becomes current at once
        game.Click("Pelta Button");
        Assert.Equal("Pelta", PlayerData.CurrentCharacter);
        Assert.True(PlayEnabled);
        Assert.Contains("Pelta", Stage.currentCharacter!.Name);
    }

    [Fact]
    public void Selecting_shows_the_kart_on_the_stage_with_its_stats_and_a_repeated_tap_changes_nothing()
    {
        var game = Boot();
        OpenGarage();
        game.Click("Kart2_V1 Button");
        // Kept to compare by reference later; an equal name would not show whether the kart had
        // been built again.
        var shown = Stage.Spawnkart!;
        Assert.Equal("Kart2_V1", shown.Name);
        var record = Project.Content.ContentData.GetKart("Kart2_V1")!;
        Assert.Equal((record.Acceleration, record.Handling, record.TopSpeed), (Garage.m_Acceleration!.Value, Garage.m_Handling!.Value, Garage.m_TopSpeed!.Value));
        // The price is shown although the default wallet of 200 coins cannot pay it.
        Assert.Equal("800", TextIn("KartBuyButton", "Price"));
        // the ring stands under the kart
        Assert.True(Garage.kartSelectionEffect!.SceneObject.ActiveInHierarchy);

        game.Click("Kart2_V1 Button");
        Assert.Same(shown, Stage.Spawnkart);
        game.Click("Kart1_V1 Button");
        game.Click("Kart2_V1 Button");
        // made once and reused
        Assert.Same(shown, Stage.Spawnkart);
    }

    [Fact]
    public void The_ability_popup_shows_the_drivers_ability_and_the_back_key_closes_it_before_leaving()
    {
        var game = Boot();
        OpenGarage();
        UiTest.Click(SceneObject.Find("Ulbric Button")!.Transform.Find("InfoButton")!.SceneObject);
        game.StepSeconds(1);
        Assert.True(game.IsVisible("AbilityPanel"));
        Assert.Equal("Rolling Rock", game.TextOf("AbilityHeader"));
        // Escape acts on the innermost open thing: the first press closes the popup and leaves the
        // screen alone, the second leaves the garage.
        game.PressKey(Key.Escape);
        game.StepSeconds(1);
        Assert.False(game.IsVisible("AbilityPanel"));
        Assert.Equal(ScreenType.CHARACTER_SELECT, game.CurrentScreen);
        game.PressKey(Key.Escape);
        game.WaitForScreen(ScreenType.MAIN_MENU);
    }

    [Fact]
    public void A_drag_turns_the_kart_against_the_pointer_and_it_spins_slowly_afterwards()
    {
        var game = Boot();
        OpenGarage();
        var kart = Stage.Spawnkart!.Transform;
        float yaw = Norm(kart.EulerAngles.Y);
        // eight drag events to the right: eight steps of 10 degrees to the left
        UiTest.Drag("KartTurner", new System.Numerics.Vector2(200, 0), steps: 8);
        // A left turn lowers the yaw, and the outer Norm handles passing zero: from 30 to 310 the
        // difference is -280, which becomes 80. The range accepts the full 80 degrees as well as
        // one step of ten less.
        float turned = Norm(yaw - Norm(kart.EulerAngles.Y));
        Assert.InRange(turned, 69f, 81f);
        float after = kart.EulerAngles.Y;
        // No pointer input happens during this second, so a changed angle comes from the kart's
        // own spin.
        game.StepSeconds(1);
        Assert.NotEqual(after, kart.EulerAngles.Y, 2);
    }

    /// <summary>
    /// Brings an angle into 0 up to 360. The remainder keeps the sign in C#, so -90 stays -90 until
    /// 360 is added, giving 270; the second remainder brings 370 back to 10.
    /// </summary>
    private static float Norm(float degrees) => ((degrees % 360f) + 360f) % 360f;

    // ---------------------------------------------------------------- entry

    [Fact]
    public void Entry_from_the_main_menu_after_the_arrival_proceeds_at_once()
    {
        var game = Boot();
        // Two seconds on the menu let the kart arrive first, so the garage has nothing left to
        // wait for and ten frames are enough.
        game.StepSeconds(2);
        Assert.True(Stage.isCharacterSelectable);
        game.Click("GarageButton");
        Assert.True(game.RunUntil(() => Garage.IsReady, 10));
    }

    [Fact]
    public void Entry_from_the_level_select_waits_for_the_kart_to_arrive()
    {
        var game = Boot();
        game.Click("LevelSelectButton");
        game.WaitForScreen(ScreenType.LEVEL_SELECT);
        // The level select hides the stage, so opening the garage from there shows it again and
        // starts a new arrival.
        Assert.False(Stage.SceneObject.ActiveSelf);
        game.Click("LevelGarageButton");
        // The pending arrival has to be seen before readiness is checked; otherwise a garage that
        // ignored the arrival could pass.
        Assert.True(game.RunUntil(() => Stage.IsArrivalPending, 20));
        Assert.False(Garage.IsReady);
        Assert.True(game.RunUntil(() => Garage.IsReady, 120));
        Assert.Equal(PlayerData.CurrentKart, Stage.Spawnkart!.Name);
    }

    [Fact]
    public void Entry_after_the_arrival_has_run_elsewhere_or_with_no_stage_does_not_wait_for_ever()
    {
        var game = Boot();
        game.StepSeconds(2);
        // main menu, then shop, then garage: the stage stays up, so no arrival would come again
        game.Click("ShopButton");
        game.WaitForScreen(ScreenType.SHOP);
        game.SetScreen(ScreenType.CHARACTER_SELECT, true);
        Assert.True(game.RunUntil(() => Garage.IsReady, 30), "the garage waited for an arrival that never comes");
        game.WaitIdle();

        // and with no stage at all
        game.SetScreen(ScreenType.MAIN_MENU);
        game.WaitForScreen(ScreenType.MAIN_MENU);
        // The stage object and the menu's reference to it are both removed, and one frame passes
        // so that the destruction takes effect before the garage is entered. The Stage helper
        // cannot be used after this.
        EngineObject.Destroy(Stage.SceneObject);
        MainMenu.Instance!.environment = null;
        game.Step();
        game.SetScreen(ScreenType.CHARACTER_SELECT);
        Assert.True(game.RunUntil(() => Garage.IsReady, 30));
        Assert.Equal(PlayerData.DefaultKart, PlayerData.CurrentKart);
    }

    [Fact]
    public void Entry_through_the_home_load_after_a_race_waits_for_the_new_stage_kart()
    {
        // a level that is neither the level select's nor the garage's tutorial level
        var game = Boot(profile: () => PlayerData.CurrentLevel = 5);
        // The flag must be set before the home load, which reads it to end in the garage instead
        // of the menu.
        game.Screens.loadGarage = true;
        LevelManager.LoadHome();
        // The limit of 1200 frames is wide because this wait includes loading the home scene.
        game.WaitForScreen(ScreenType.CHARACTER_SELECT, 60 * 20);
        Assert.True(game.RunUntil(() => Garage.IsReady, 120), "the garage never became selectable after the home load");
        Assert.True(Stage.SceneObject.ActiveInHierarchy);
        Assert.Equal(PlayerData.CurrentKart, Stage.Spawnkart!.Name);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Leaving_the_garage_hides_the_stage_and_the_menu_brings_the_camera_back()
    {
        var game = Boot();
        OpenGarage();
        var tracker = Stage.camTracker!;
        game.StepSeconds(2);
        // The camera's path runs from 0 at the menu to 1 at the garage. It has to reach the far
        // end before leaving, so that the way back can be observed.
        Assert.True(tracker.distancePercentage >= 1f);
        game.PressKey(Key.Escape);
        game.WaitForScreen(ScreenType.MAIN_MENU);
        // A direction of -1 means the camera is travelling back; two seconds later it must have
        // reached the start of the path.
        Assert.Equal(-1, tracker.directionToGo);
        game.StepSeconds(2);
        Assert.True(tracker.distancePercentage <= 0f);
        // The menu shows this other kart on the stage, so it has to be active again after the
        // garage is left.
        Assert.True(Stage.OtherKart1!.SceneObject.ActiveSelf);
    }
}
