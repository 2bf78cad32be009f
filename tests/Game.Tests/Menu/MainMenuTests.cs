/*
 * Drives a booted game through its main menu and checks what entering it, the daily reward offer,
 * the popups and Play do. Each test calls Boot, which fixes the clock and the stored profile
 * before the first frame, then acts through clicks, screen switches and stepped time. The helpers
 * read the live game through the field that Boot fills, so they work only after it. A level start
 * is observed from outside, by counting a log line, and the menu's own flags and objects show
 * whether a start is still under way.
 */
using Kovir.Game.Tests.Support;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Menu;

public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// Matched against the whole text of a log entry, so it must equal the line the game logs; with
    /// any other text the tests that expect zero loads would pass without checking anything.
    /// </summary>
    private const string LoadRequested = "level load requested";
    /// <summary>
    /// Null until Boot has run. xUnit makes a new instance for each case, so no two cases share a
    /// driver.
    /// </summary>
    private GameDriver? _game;

    /// <summary>
    /// The null check covers a Boot that threw before the field was set.
    /// </summary>
    public void Dispose() => _game?.Dispose();

    /// <summary>Boots to the main menu with the profile set up before the first frame and the local clock on the given day.</summary>
    private GameDriver Boot(Action? profile = null, int today = 15, int privacy = 1)
    {
        _game = GameDriver.Boot(beforeFirstFrame: _ =>
        {
            // Noon in a month of 31 days: the day is the only part that varies, and the rows that
            // pass 31 need a month that has it.
            MainMenu.LocalNow = () => new DateTime(2025, 5, today, 12, 0, 0, DateTimeKind.Local);
            PlayerData.PrivacyPolicy = privacy;
            PlayerData.TutorialCompleted = TutorialState.DRIFT_BAR;
            // offered today already, unless the profile says otherwise
            PlayerData.DailyRewardEveryDay = today;
            // Runs after the defaults above, so a test's profile can override them, such as the
            // daily stamp or the unlocked level.
            profile?.Invoke();
        });
        return _game;
    }

    private static MainMenu Menu => MainMenu.Instance ?? throw new InvalidOperationException("There is no main menu.");
    /// <summary>
    /// The indexer requires the panel to be loaded already, so asking for one that is not fails the
    /// test instead of answering false.
    /// </summary>
    private bool PanelShows(ScreenType type) => _game!.Screens._loadedScreens[type].IsActive;
    /// <summary>
    /// Counts over the log so far rather than since the last click, so a second start in the same
    /// test reads 2.
    /// </summary>
    private int LoadRequests => _game!.Logs.Count(e => e.Text == LoadRequested);

    /// <summary>
    /// Goes out to the shop and back so that the menu's entry runs again. Callers rely on that
    /// entry to repeat the daily reward check and to release a level start that was still held.
    /// </summary>
    private void ReenterMenu()
    {
        // a race screen's entry lasts until its countdown ends
        _game!.WaitIdle(60 * 20);
        _game.SetScreen(ScreenType.SHOP);
        _game.WaitForScreen(ScreenType.SHOP);
        _game.SetScreen(ScreenType.MAIN_MENU);
        _game.WaitForScreen(ScreenType.MAIN_MENU);
    }

    // ---------------------------------------------------------------- entry

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Entry_opens_the_privacy_panel_and_keeps_the_buttons_hidden_until_a_choice_is_stored(int privacy)
    {
        var game = Boot(privacy: privacy);
        // Zero means no choice is stored. Then the panel is open, the buttons are off and the
        // click on Play is refused; with 1 all three turn round.
        bool chosen = privacy != 0;
        Assert.Equal(!chosen, PanelShows(ScreenType.PRIVACY_PANEL));
        Assert.Equal(chosen, Menu.mainMenuButtons!.ActiveSelf);
        Assert.Equal(chosen, game.TryClick("PlayButton", out _));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Entry_registers_the_location_ramps_the_menu_music_and_exit_clears_the_location()
    {
        var game = Boot();
        var audio = AudioManager.Instance!;
        Assert.Equal(Constants.MainMenu, QVPManager.CurrentSceneLocation);
        Assert.Same(audio.menuMusic, audio.MusicSource!.Clip);
        Assert.True(audio.MusicSource.IsPlaying);
        game.StepSeconds(1);
        // The two checks bracket the ramp: after 1 second the volume is still more than 0.05 away
        // from its target, and after 2.2 seconds in all it has reached it to three decimals.
        // Changing the ramp's length means changing these times.
        Assert.True(Math.Abs(audio.MusicSource.Volume - MainMenu.MenuMusicVolume) > 0.05f);
        game.StepSeconds(1.2);
        Assert.Equal(MainMenu.MenuMusicVolume, audio.MusicSource.Volume, 3);

        game.SetScreen(ScreenType.SHOP);
        game.WaitForScreen(ScreenType.SHOP);
        Assert.Null(QVPManager.CurrentSceneLocation);
        Assert.False(Menu.fx!.ActiveSelf);
    }

    /// <summary>
    /// Once the first Play is stored, the rows follow a plain number comparison. A stored day below
    /// today is replaced by today, and the panel opens too if rewards remain: 14 against 15 opens
    /// and stores 15, while 31 against 31 does neither. The index 7 row shows that the stamp moves
    /// even when no panel opens.
    /// </summary>
    public static TheoryData<bool, int, int, int, bool, int> DailyOffers => new()
    {
        // first play, stored day, today, reward index -> panel opens, stored day after entry
        { false, 0, 15, 0, false, 0 },  // before the first Play nothing is offered or stamped
        { true, 0, 15, 0, true, 15 },   // the first day after first play
        { true, 14, 15, 3, true, 15 },
        { true, 15, 15, 0, false, 15 }, // already offered today
        { true, 20, 21, 0, true, 21 },
        { true, 20, 1, 0, false, 20 },  // days of the month only: a new month below the stamp offers nothing
        { true, 31, 31, 2, false, 31 },
        { true, 0, 15, 7, false, 15 },  // all claimed: stamped, nothing opens
    };

    [Theory]
    [MemberData(nameof(DailyOffers))]
    public void The_daily_reward_is_offered_once_a_day_by_day_of_the_month(bool firstPlay, int stamp, int today, int rewardIndex, bool opens, int stampAfter)
    {
        var game = Boot(() =>
        {
            PlayerData.FirstPlay = firstPlay;
            PlayerData.DailyRewardEveryDay = stamp;
            PlayerData.DailyRewards = new DailyRewards { rewardIndex = rewardIndex };
        }, today);
        Assert.Equal(opens, PanelShows(ScreenType.DAILY_REWARD));
        Assert.Equal(stampAfter, PlayerData.DailyRewardEveryDay);
        // Rows that open nothing have no panel to close, so only the opening rows go on to the
        // second entry.
        if (!opens) return;

        // the same day again: nothing opens
        game.Screens.HidePanelScreen(game.Screens._loadedScreens[ScreenType.DAILY_REWARD]);
        // The first panel has to be closed and settled before leaving, or its active state could
        // be taken for a second offer.
        game.WaitIdle();
        ReenterMenu();
        Assert.False(PanelShows(ScreenType.DAILY_REWARD));
    }

    [Fact]
    public void With_every_reward_claimed_the_reward_button_and_effects_stay_hidden()
    {
        var game = Boot(() =>
        {
            PlayerData.FirstPlay = true;
            PlayerData.DailyRewards = new DailyRewards { rewardIndex = MainMenu.AllRewardsClaimed };
        });
        Assert.False(game.IsVisible("DailyRewardButton"));
        Assert.False(Menu.fx!.ActiveSelf);
        // Showing the buttons and activating them are separate paths that could each bring the
        // reward button back, so both run, with a second ShowButtons after the activation.
        Menu.ShowButtons(true);
        Menu.ActivateMainMenuButtons();
        Menu.ShowButtons(true);
        Assert.False(Menu.dailyReward!.ActiveSelf);
        Assert.False(Menu.fx.ActiveSelf);
        Assert.True(game.IsVisible("PlayButton"));
    }

    [Fact]
    public void ShowButtons_changes_nothing_while_the_garage_is_current()
    {
        var game = Boot();
        // Hidden before leaving, so that an ignored ShowButtons(true) in the garage can be told
        // from one that worked: the flag simply stays false.
        Menu.ShowButtons(false);
        game.SetScreen(ScreenType.CHARACTER_SELECT);
        game.WaitForScreen(ScreenType.CHARACTER_SELECT);
        Menu.ShowButtons(true);
        Assert.False(Menu.mainMenuButtons!.ActiveSelf);

        game.SetScreen(ScreenType.MAIN_MENU);
        game.WaitForScreen(ScreenType.MAIN_MENU);
        Menu.ShowButtons(false);
        Assert.False(Menu.mainMenuButtons.ActiveSelf);
        // Hiding the buttons on the menu itself does not take the effects with them.
        Assert.True(Menu.fx!.ActiveSelf);
    }

    [Theory]
    [InlineData("DailyRewardButton", ScreenType.DAILY_REWARD, "Screen.DailyReward/Card/CloseButton")]
    [InlineData("Character", ScreenType.PLAYER_NAME_PANEL, "Screen.PlayerNamePanel/Card/CrossButton")]
    [InlineData("SettingsButton", ScreenType.SETTINGS_PANEL, "Screen.SettingsPanel/Popup/BackButton")]
    public void A_popup_closed_with_its_X_gives_the_menu_its_buttons_back(string opener, ScreenType panel, string close)
    {
        // a named player: the name panel offers its close button on a rename
        var game = Boot(() => { PlayerData.FirstPlay = true; PlayerData.UserName = "Ace"; });
        // The second round opens and closes the same popup again, which catches state left behind
        // by the first close.
        for (int round = 0; round < 2; round++)
        {
            game.Click(opener);
            game.StepSeconds(0.7);
            // A panel can be in either of two collections, so the common screens are tried when
            // the loaded ones do not have it.
            var shown = game.Screens._loadedScreens.GetValueOrDefault(panel) ?? game.Screens._commonScreens[panel];
            Assert.True(shown.IsActive);
            Assert.False(game.TryClick("PlayButton", out _));

            game.Click("/GameManager/ScreenManager/" + close);
            game.StepSeconds(0.5);
            Assert.False(shown.IsActive);
            Assert.True(game.IsVisible("PlayButton"), $"no Play after closing {panel} (round {round})");
            Assert.True(game.IsVisible("GarageButton"));
        }
        game.Click("PlayButton");
        // A visible button could still be dead, so Play is pressed and the start flag read.
        Assert.True(MainMenu.IsLevelStarting);
        Assert.Empty(game.Errors);
    }

    // ---------------------------------------------------------------- play

    [Fact]
    public void Back_from_a_race_the_menu_stage_shows_one_kart_and_Play_drives_it_off()
    {
        var game = Boot();
        game.Click("PlayButton");
        Assert.True(game.RunUntil(() => GameController.isGameStarted, 60 * 30), "the race did not start");
        game.Step(30);
        game.PressKey(Key.P);
        game.WaitForScreen(ScreenType.PAUSE_SCREEN);
        game.Click("Home");
        // Leaving the race takes several frames, so this waits for three things together: the
        // pause screen is gone, no switch is running and no level is loading.
        Assert.True(game.RunUntil(() => game.CurrentScreen != ScreenType.PAUSE_SCREEN && game.IsIdle && !LevelManager.Instance!.IsLoading, 60 * 10));
        // Home may lead to a screen other than the main menu, in which case the back button takes
        // the last step.
        if (game.CurrentScreen != ScreenType.MAIN_MENU) game.Click("BackButton");
        game.WaitForScreen(ScreenType.MAIN_MENU);
        game.Step(30);

        var stages = EngineObject.FindObjectsOfType<StageScreen>();
        // A stage or kart left over from before the race would make these counts two.
        Assert.Single(stages);
        Assert.Same(Menu.StageScreen, stages[0]);
        Assert.Single(stages[0].kartSpot!.Children, c => c.SceneObject.ActiveSelf);
        var kart = Menu.StageScreen!.Spawnkart!.Transform.Find(ShowcaseFigure.Motion)!;
        float startZ = kart.LocalPosition.Z;
        game.Click("PlayButton");
        // Stops 0.1 seconds before the animation's end, while the kart is still there to measure;
        // by then it must have moved more than 1 along Z.
        game.StepSeconds(StageScreen.StartSeconds - 0.1);
        Assert.True(kart.LocalPosition.Z > startZ + 1f);
        Assert.Single(EngineObject.FindObjectsOfType<StageScreen>());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Play_starts_the_highest_unlocked_level_after_the_stage_start_animation()
    {
        var game = Boot(() => PlayerData.UnlockedLevel = 3);
        Assert.True(game.IsVisible("FirstPlay"));
        var kart = Menu.StageScreen!.Spawnkart!.Transform.Find(ShowcaseFigure.Motion)!;
        // Taken before the click, because the later check is on distance travelled and not on a
        // fixed position.
        float startZ = kart.LocalPosition.Z;

        game.Click("PlayButton");
        // Play copies the highest unlocked level, 3 here, into the current level and stores the
        // first play, both within the click and before any frame is stepped.
        Assert.Equal((3, true), (PlayerData.CurrentLevel, PlayerData.FirstPlay));
        Assert.False(Menu.mainMenuButtons!.ActiveSelf);
        Assert.False(Menu.firstPlay!.ActiveSelf);
        Assert.False(Menu.fx!.ActiveSelf);
        Assert.True(MainMenu.IsLevelStarting);

        game.StepSeconds(StageScreen.StartSeconds - 0.1);
        // Together with the check after the next step this brackets the request: none at 0.1
        // seconds before the end of the animation, exactly one at 0.1 seconds after it.
        Assert.Equal(0, LoadRequests);
        Assert.True(kart.LocalPosition.Z > startZ + 1f);
        game.StepSeconds(0.2);
        Assert.Equal(1, LoadRequests);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_second_Play_during_the_start_or_the_load_is_refused_until_the_menu_is_entered_again()
    {
        var game = Boot(() => PlayerData.UnlockedLevel = 2);
        var footer = game.Screens.GetComponentInChildren<FooterMethods>()!;
        // the footer's Play keeps every button live during the stage animation
        footer.OnPlayButton();
        game.StepSeconds(1);
        // Raised in the middle of the start as a marker: had either press below been accepted, the
        // current level would have become 5 instead of staying 2.
        PlayerData.UnlockedLevel = 5;
        game.Click("PlayButton");
        footer.OnPlayButton();
        Assert.True(Menu.mainMenuButtons!.ActiveSelf);
        Assert.Equal(2, PlayerData.CurrentLevel);

        game.StepSeconds(3);
        Assert.Equal(1, LoadRequests);
        // the requested load still runs (its loading view may already cover the button)
        game.TryClick("PlayButton", out _);
        game.StepSeconds(3);
        Assert.Equal(1, LoadRequests);

        ReenterMenu();
        // Entering the menu again releases the start, so the next Play is accepted and now picks
        // up level 5, giving the second request in the log.
        Assert.False(MainMenu.IsLevelStarting);
        game.Click("PlayButton");
        game.StepSeconds(StageScreen.StartSeconds + 0.1);
        Assert.Equal((2, 5), (LoadRequests, PlayerData.CurrentLevel));
    }

    [Fact]
    public void Leaving_the_menu_during_the_start_animation_drops_the_start_and_frees_Play()
    {
        var game = Boot();
        game.Click("PlayButton");
        // Opens the shop while the start animation is still running; the start has to be dropped
        // on the way out, not merely delayed.
        game.Click("Coins");
        game.WaitForScreen(ScreenType.SHOP);
        game.StepSeconds(3);
        Assert.Equal(0, LoadRequests);
        Assert.False(MainMenu.IsLevelStarting);
    }

    [Fact]
    public void Footer_Play_on_another_screen_loads_at_once()
    {
        var game = Boot(() => PlayerData.UnlockedLevel = 4);
        game.SetScreen(ScreenType.LEVEL_SELECT);
        game.WaitForScreen(ScreenType.LEVEL_SELECT);
        var bar = new SceneObject("OtherFooter").AddComponent<FooterMethods>();
        bar.OnPlayButton();
        // No time is stepped between the press and this check, so away from the menu the request
        // must be made inside the call itself, without waiting for a stage animation.
        Assert.Equal(1, LoadRequests);
        Assert.Equal((4, true), (PlayerData.CurrentLevel, PlayerData.FirstPlay));
    }
}
