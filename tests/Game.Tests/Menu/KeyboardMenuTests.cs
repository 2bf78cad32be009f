/*
 * Plays through the menus with key and gamepad presses and checks where the selection stands after
 * each step. Boot prepares the player data and a fixed clock, so the menu opens in a known state;
 * TabTo, Back and RaceStarted then move through it, and PanelShows tells whether a panel is up.
 * The tests follow one pattern: an open popup, dialog or gate keeps the selection to itself, and
 * closing it gives the selection back to the menu behind. Frames are stepped between a key and a
 * check, because panels open and close over time.
 */
using Kovir.Engine.UI;
using Kovir.Game.Tests.Support;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Menu;

/// <summary>The menus, popups, dialogs and the pause driven from the keyboard and a gamepad alone.</summary>
public sealed class KeyboardMenuTests : IDisposable
{
    private GameDriver? _game;

    public void Dispose() => _game?.Dispose();

    /// <summary>
    /// A privacy value of 0 brings up the gate on the first screen, 1 means it has been accepted.
    /// </summary>
    private GameDriver Boot(int privacy = 1)
    {
        _game = GameDriver.Boot(beforeFirstFrame: _ =>
        {
            // The clock is fixed to a day of the month that equals the reward day stored below, so
            // the result does not depend on when the tests run and the menu opens with Play
            // selected, not with the daily popup.
            MainMenu.LocalNow = () => new DateTime(2025, 5, 15, 12, 0, 0, DateTimeKind.Local);
            PlayerData.PrivacyPolicy = privacy;
            PlayerData.FirstPlay = true;
            PlayerData.DailyRewardEveryDay = 15;
        });
        _game.Step(5);
        return _game;
    }

    /// <summary>The back key of each device: Escape, Backspace, a gamepad's east button.</summary>
    public static TheoryData<string> BackKeys => new() { "Escape", "Backspace", "PadEast" };

    /// <summary>
    /// PadEast is no keyboard key and goes to the gamepad; the other names must match a member of
    /// Key exactly, or Enum.Parse throws.
    /// </summary>
    private void Back(string key)
    {
        if (key == "PadEast") _game!.PressPad(GamepadButton.East);
        else _game!.PressKey(Enum.Parse<Key>(key));
        _game.Step(3);
    }

    /// <summary>Tabs until the named button has the selection; fails after a full round.</summary>
    private void TabTo(string name)
    {
        // Presses nothing when the button is selected already. Twenty presses are the limit, so an
        // unreachable name ends in the assertion and not in an endless loop.
        for (int i = 0; i < 20 && _game!.Selected != name; i++) _game.PressKey(Key.Tab);
        Assert.Equal(name, _game!.Selected);
    }

    /// <summary>
    /// Looks among the loaded screens first and then among the common ones; a type in neither
    /// throws, so a panel that does not exist is not mistaken for a closed one.
    /// </summary>
    private static bool PanelShows(GameDriver game, ScreenType type) =>
        (game.Screens._loadedScreens.GetValueOrDefault(type) ?? game.Screens._commonScreens[type]).IsActive;

    [Fact]
    public void First_launch_the_privacy_gate_holds_the_focus_until_Enter_accepts_then_Enter_plays()
    {
        var game = Boot(privacy: 0);
        Assert.Equal("AcceptButton", game.Selected);
        // A player without a pointer has to see where the focus is, so the selection must be drawn
        // from the start.
        Assert.True(Runtime.Current.Ui.SelectionVisible);

        // nothing behind the gate is reached: not the settings, not the name pill
        foreach (var key in new[] { Key.Up, Key.Right, Key.Down, Key.Left, Key.Tab })
        {
            game.PressKey(key);
            Assert.Contains(game.Selected, new[] { "AcceptButton", "PolicyButton" });
        }
        game.PressKeys(Key.LeftShift, Key.Tab);
        Assert.Contains(game.Selected, new[] { "AcceptButton", "PolicyButton" });
        // The keys above may have left the selection on the policy button; Enter below has to meet
        // the accept button.
        TabTo("AcceptButton");
        // the gate waits for the choice
        game.PressKey(Key.Escape);
        game.Step(5);
        // The back key must not close the gate, nor open the settings behind it.
        Assert.True(PanelShows(game, ScreenType.PRIVACY_PANEL));
        Assert.False(PanelShows(game, ScreenType.SETTINGS_PANEL));

        game.PressKey(Key.Enter);
        game.WaitIdle();
        game.Step(2);
        Assert.Equal(1, PlayerData.PrivacyPolicy);
        // Once the gate is gone the selection moves to Play by itself, so the next Enter starts
        // the level.
        Assert.Equal("PlayButton", game.Selected);
        game.PressKey(Key.Enter);
        Assert.True(MainMenu.IsLevelStarting);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Tab_and_Shift_Tab_walk_the_menu_round_and_the_garage_backs_out_to_the_menu()
    {
        var game = Boot();
        Assert.Equal("PlayButton", game.Selected);
        var seen = new List<string?>();
        // Twelve steps are more than one round, so Play should turn up again in the list.
        for (int i = 0; i < 12; i++)
        {
            game.PressKey(Key.Tab);
            seen.Add(game.Selected);
        }
        // IndexOf counts from 0, so one is added to get the number of steps. If Play never came
        // back it gives -1, the round becomes 0 and the check below fails with the list of names.
        int round = seen.IndexOf("PlayButton") + 1;
        Assert.True(round > 5, $"Tab came back to Play after {round} steps: {string.Join(", ", seen)}");
        // The first set is the one that must contain the second: each of the six names has to be
        // met, while further buttons may appear as well.
        Assert.Subset(seen.ToHashSet(), new HashSet<string?> { "GarageButton", "LevelSelectButton", "ShopButton", "DailyRewardButton", "SettingsButton", "Character" });
        // Shift+Tab goes the same way back
        game.PressKeys(Key.LeftShift, Key.Tab);
        // The last Tab ended on seen[^1], so one step back must reach the entry before it.
        Assert.Equal(seen[^2], game.Selected);

        TabTo("GarageButton");
        game.PressKey(Key.Enter);
        game.WaitForScreen(ScreenType.CHARACTER_SELECT);
        game.Step(2);
        // Without a selection in the garage the keyboard would have nothing to act on.
        Assert.NotNull(game.Selected);
        game.PressKey(Key.Escape);
        game.WaitForScreen(ScreenType.MAIN_MENU);
        game.Step(2);
        Assert.Equal("PlayButton", game.Selected);
    }

    [Theory]
    [MemberData(nameof(BackKeys))]
    public void The_back_key_closes_a_popup_and_the_menu_gets_its_buttons_and_focus_back(string backKey)
    {
        var game = Boot();
        TabTo("DailyRewardButton");
        game.PressKey(Key.Enter);
        game.WaitIdle();
        game.Step(2);
        Assert.True(PanelShows(game, ScreenType.DAILY_REWARD));
        // the prize to claim today has the selection
        Assert.Equal("Day1", game.Selected);
        // the menu behind the popup is out of reach
        game.PressKey(Key.Left);
        game.PressKey(Key.Down);
        // Which of the two buttons has the focus is left open; what counts is that it has not left
        // the popup.
        Assert.Contains(game.Selected, new[] { "Day1", "CloseButton" });

        Back(backKey);
        game.WaitIdle();
        game.Step(2);
        Assert.False(PanelShows(game, ScreenType.DAILY_REWARD));
        Assert.Equal(ScreenType.MAIN_MENU, game.CurrentScreen);
        Assert.True(game.IsVisible("PlayButton"));
        // The focus returns to the button that opened the popup, not to the default Play.
        Assert.Equal("DailyRewardButton", game.Selected);
        // one press, one step back: the menu is still there
        Back(backKey);
        Assert.Equal(ScreenType.MAIN_MENU, game.CurrentScreen);
    }

    [Fact]
    public void The_dialog_box_takes_Enter_and_the_back_key_and_keeps_the_focus_inside()
    {
        var game = Boot();
        int ok = 0;
        // The counter shows that the action runs once for each closing: 1 after Escape, 2 after
        // Enter.
        game.Screens.ShowDialogBoxMessage(" NO AD ", "NO ADS AVAILABLE", "CLOSE", () => ok++);
        game.Step(2);
        Assert.Equal("DefaultButton", game.Selected);
        game.PressKey(Key.Right);
        game.PressKey(Key.Tab);
        // The box has a single button here, so moving right or tabbing on must come back to it.
        Assert.Equal("DefaultButton", game.Selected);
        game.PressKey(Key.Escape);
        Assert.Equal(1, ok);
        Assert.False(game.Screens.DialogBox!.IsShowing);
        game.Step(2);
        Assert.Equal("PlayButton", game.Selected);

        game.Screens.ShowDialogBoxMessage(" NO AD ", "NO ADS AVAILABLE", "CLOSE", () => ok++);
        game.Step(2);
        game.PressKey(Key.Enter);
        Assert.Equal(2, ok);
        Assert.False(game.Screens.DialogBox!.IsShowing);
        // the back key reached only the box
        Assert.Equal(ScreenType.MAIN_MENU, game.CurrentScreen);
    }

    /// <summary>
    /// Expects the menu with Play selected, as it is after Boot, because Enter is what starts the
    /// race. The thirty frames at the end let the race get going before the keys are tried.
    /// </summary>
    private void RaceStarted()
    {
        _game!.PressKey(Key.Enter);
        Assert.True(_game.RunUntil(() => GameController.isGameStarted, 60 * 30), "the race did not start");
        _game.Step(30);
    }

    [Fact]
    public void While_the_loading_view_shows_the_keys_reach_nothing_behind_it()
    {
        var game = Boot();
        game.PressKey(Key.Enter);
        Assert.True(game.RunUntil(() => game.Screens.LoadingScreen!.IsShowing, 60 * 10), "the loading view did not show");
        foreach (var key in new[] { Key.Up, Key.Left, Key.Tab, Key.Enter })
        {
            game.PressKey(key);
            // The selection must be empty and not just hidden, or Enter would still press the
            // button that holds it.
            Assert.Null(game.Selected);
        }
        Assert.False(PanelShows(game, ScreenType.PLAYER_NAME_PANEL));
        Assert.False(PanelShows(game, ScreenType.SETTINGS_PANEL));
    }

    [Fact]
    public void In_a_race_the_arrows_and_Space_drive_only_and_P_toggles_the_pause()
    {
        var game = Boot();
        RaceStarted();
        // steering and drifting never select or press a button of the race screen
        game.Host.SetInput(i => i.SetKey(Key.Left, true));
        game.Step(10);
        game.PressKey(Key.Space);
        game.PressKey(Key.Enter);
        game.Host.SetInput(i => i.SetKey(Key.Left, false));
        game.Step(10);
        Assert.Null(game.Selected);
        Assert.Equal(ScreenType.GAMEPLAY, game.CurrentScreen);

        game.PressKey(Key.P);
        game.WaitForScreen(ScreenType.PAUSE_SCREEN);
        game.Step(2);
        Assert.Equal("Resume", game.Selected);
        game.PressKey(Key.P);
        game.WaitForScreen(ScreenType.GAMEPLAY);
        // Leaving the pause has to restore the time scale, or the race would stand still behind a
        // normal screen.
        Assert.Equal(1f, Time.TimeScale);

        // the gamepad's start button pauses, the back key resumes; over the settings it closes only the settings
        game.PressPad(GamepadButton.Start);
        game.WaitForScreen(ScreenType.PAUSE_SCREEN);
        game.Step(2);
        TabTo("Settings");
        game.PressKey(Key.Enter);
        // the popup opens on real time once the cover has faded in
        game.StepSeconds(0.5);
        Assert.Equal("Switch", game.Selected);
        // P toggles the pause, but with the settings on top it must not resume the race; Escape
        // then closes the settings and leaves the pause screen up.
        game.PressKey(Key.P);
        game.PressKey(Key.Escape);
        // the popup closes on real time, the race's clock stands still
        game.StepSeconds(0.5);
        Assert.Equal(ScreenType.PAUSE_SCREEN, game.CurrentScreen);
        Assert.False(PanelShows(game, ScreenType.SETTINGS_PANEL));
        Assert.Equal("Settings", game.Selected);
        // The same kind of key now acts one level further down: with the settings gone it resumes
        // the race.
        game.PressKey(Key.Backspace);
        game.WaitForScreen(ScreenType.GAMEPLAY);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(game.Errors);
    }
}
