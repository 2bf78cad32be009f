/*
 * Plays the booted game through its menus to check the dialog box and the header bar. The tests
 * act through GameDriver: they click elements by name or path, step frames so that the interface
 * settles, then read texts, visibility and the current screen. Clicks obey what covers what, so a
 * covered button refuses them, and several tests use this to prove which panel lies on top.
 */
using Kovir.Engine.UI;
using Kovir.Game.Tests.Support;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Shell;

public sealed class DialogAndHeaderTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test, so each one starts from a freshly
    /// booted game and store.
    /// </summary>
    private readonly GameDriver _game = GameDriver.Boot(GameDriver.ConsentedStore());

    public void Dispose() => _game.Dispose();

    private const string DefaultButton = "/GameManager/ScreenManager/DialogBox/Card/Buttons/DefaultButton";
    private const string CtaButton = "/GameManager/ScreenManager/DialogBox/Card/Buttons/CtaButton";

    [Fact]
    public void The_dialog_box_runs_its_default_action_once_closes_and_replaces_its_listeners()
    {
        // Two counters tell which action ran. Comparing them as a pair also proves that the other
        // one did not.
        var box = _game.Screens.DialogBox!;
        int first = 0, second = 0;
        _game.Screens.ShowDialogBoxMessage("No Internet", "Please check your connection.", "OK", () => first++);
        _game.Step();
        Assert.True(box.IsShowing);
        Assert.Equal("No Internet", _game.TextOf("/GameManager/ScreenManager/DialogBox/Card/Title"));
        Assert.Equal("Please check your connection.", _game.TextOf("/GameManager/ScreenManager/DialogBox/Card/Message"));
        Assert.Equal("OK", _game.TextOf(DefaultButton));
        Assert.False(_game.IsVisible(CtaButton));

        // shown again before the answer: the new action replaces the old one
        _game.Screens.ShowDialogBoxMessage("Oops", "Try again.", "CLOSE", () => second++);
        _game.Click(DefaultButton);
        Assert.Equal((0, 1), (first, second));
        Assert.False(box.IsShowing);
        // After two shows and a click exactly one listener is attached, so showing the box
        // replaces listeners and does not pile them up.
        Assert.Equal(1, box.defaultButton!.OnClick.ListenerCount);

        // Shown without an action, the button only closes the box. The unchanged counters prove
        // that the action from the previous message is gone.
        _game.Screens.ShowDialogBoxMessage("Oops", "Try again.");
        _game.Click(DefaultButton);
        Assert.Equal((0, 1), (first, second));
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void The_call_to_action_shows_with_its_text_runs_only_its_own_action_and_hides_when_not_asked_for()
    {
        var box = _game.Screens.DialogBox!;
        int ok = 0, cta = 0;
        _game.Screens.ShowDialogBoxMessage(" NO AD ", "No video right now.", "OK", () => ok++, "RETRY", () => cta++);
        _game.Step();
        Assert.Equal("RETRY", _game.TextOf(CtaButton));
        _game.Click(CtaButton);
        Assert.Equal((0, 1), (ok, cta));
        Assert.False(box.IsShowing);

        // The box is reused, so the second button left visible by the previous message has to be
        // hidden again when no text is given for it.
        _game.Screens.ShowDialogBoxMessage("Title", "No call to action this time.", "OK", () => ok++);
        _game.Step();
        Assert.False(_game.IsVisible(CtaButton));
        // Hiding the box from code is not an answer: neither action may run.
        _game.Screens.HideDialogBox();
        Assert.False(box.IsShowing);
        Assert.Equal((0, 1), (ok, cta));
    }

    [Fact]
    public void A_click_on_a_covered_button_is_refused()
    {
        _game.Screens.ShowDialogBoxMessage("Hello", "The box covers the menu.");
        _game.Step();
        // TryClick reports a refusal with its reason, where Click is used for presses that are
        // expected to work.
        Assert.False(_game.TryClick("PlayButton", out var reason));
        Assert.Contains("covered", reason, StringComparison.Ordinal);
        Assert.False(_game.TryClick("Settings", out _));

        _game.Click(DefaultButton);
        // With the box closed the same bar button works again, so the earlier refusal came from
        // the cover and not from the button.
        Assert.True(_game.TryClick("Settings", out reason), reason);
        _game.WaitIdle();
        // the settings panel now covers the bar
        Assert.True(_game.Screens._commonScreens[ScreenType.SETTINGS_PANEL].IsActive);
        Assert.False(_game.TryClick("Settings", out _));
        _game.StepSeconds(0.5);
        // The full path is needed because the header has a BackButton of its own.
        _game.Click("/GameManager/ScreenManager/Screen.SettingsPanel/Popup/BackButton");
        _game.StepSeconds(0.5);
        Assert.False(_game.Screens._commonScreens[ScreenType.SETTINGS_PANEL].IsActive);
    }

    /// <summary>
    /// The expected text lists place:element pairs from left to right, separated by blanks.
    /// Gameplay expects an empty string, that is, no header element at all.
    /// </summary>
    public static IEnumerable<object[]> Layouts => new[]
    {
        new object[] { ScreenType.MAIN_MENU, "LeftCorner:Character RightSide:Collectible RightCorner:Settings" },
        new object[] { ScreenType.SHOP, "LeftCorner:BackButton RightSide:Collectible" },
        new object[] { ScreenType.LEVEL_SELECT, "LeftCorner:BackButton RightSide:Collectible RightCorner:Settings" },
        new object[] { ScreenType.GAMEPLAY, "" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_header_lays_out_its_elements_for_each_screen(ScreenType screen, string expected)
    {
        _game.SetScreen(screen);
        _game.WaitForScreen(screen);
        var header = _game.Screens.GetComponentInChildren<Header>(true)!;
        var shown = new List<string>();
        // Only the child's own active flag is read, so an element counts as laid out even if
        // something above it is switched off.
        foreach (var place in new[] { header.leftCorner, header.leftSide, header.center, header.rightSide, header.rightCorner })
            foreach (var child in place!.Transform.Children)
                if (child.SceneObject.ActiveSelf) shown.Add(place.Name + ":" + child.Name);
        Assert.Equal(expected, string.Join(" ", shown));
        // Elements a screen does not use are parked under hiddenHeaders, and there they must be
        // inactive.
        Assert.All(header.hiddenHeaders!.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_header_buttons_open_the_shop_the_name_panel_and_go_back_to_the_main_menu()
    {
        // The shop's back button sits in the header too, so this round trip also shows that the
        // bar changes with the screen.
        _game.Click("Coins");
        _game.WaitForScreen(ScreenType.SHOP);
        Assert.True(_game.IsVisible("BackButton"));
        _game.Click("BackButton");
        _game.WaitForScreen(ScreenType.MAIN_MENU);

        _game.Click("/GameManager/ScreenManager/Header/LeftCorner/Character");
        _game.WaitIdle();
        Assert.True(_game.Screens._loadedScreens[ScreenType.PLAYER_NAME_PANEL].IsActive);
        Assert.Contains("ENTER A NAME", _game.VisibleTexts());
    }

    [Fact]
    public void EnableCanvas_lifts_the_bar_over_a_panel_and_OnShow_puts_it_on_the_UI_layer()
    {
        const string settings = "/GameManager/ScreenManager/Header/RightCorner/Settings";
        var header = _game.Screens.GetComponentInChildren<Header>()!;
        // The daily reward panel serves as the cover: the bar is refused under it first, which
        // makes the later click meaningful.
        _game.Click("DailyRewardButton");
        _game.WaitIdle();
        Assert.False(_game.TryClick(settings, out _));

        // Overriding the sorting lifts the bar's canvas above the open panel, and the very click
        // refused before now opens the settings.
        header.EnableCanvas();
        Assert.True(header.m_headerCanvas!.OverrideSorting);
        _game.Click(settings);
        _game.WaitIdle();
        Assert.True(_game.Screens._commonScreens[ScreenType.SETTINGS_PANEL].IsActive);

        header.OnShow();
        Assert.Equal(Header.SortingLayer, header.m_headerCanvas.SortingLayerName);
        Assert.Contains(_game.Logs, e => e.Text == "onshow called");
        // The header's canvas must come last in the interface's canvas list after OnShow.
        Assert.Same(header.m_headerCanvas, Runtime.Current.Ui.Canvases[^1]);
    }

    [Fact]
    public void The_main_menu_shows_the_title_a_play_button_and_the_wallet()
    {
        var texts = _game.VisibleTexts();
        Assert.Contains("KOVIR KART", texts);
        Assert.Contains("PLAY", texts);
        // The wallet is compared as invariant text, so the machine's regional settings do not
        // matter.
        Assert.Contains(PlayerData.StartingCoins.ToString(System.Globalization.CultureInfo.InvariantCulture), texts);
        _game.Click("PlayButton");
        // The click only starts the level load, so the main menu is still the current screen at
        // this point.
        Assert.Equal(ScreenType.MAIN_MENU, _game.CurrentScreen);
        Assert.Empty(_game.Errors);
    }
}
