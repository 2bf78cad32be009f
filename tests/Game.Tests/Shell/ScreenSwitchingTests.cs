/*
 * Drives a booted game through screen and panel changes and checks what is loaded, released, shown
 * and logged. Boot puts a RecordingContent and a group-switch listener in place before the first
 * frame, so the switch to the main menu during boot is recorded as well. Tests then request a
 * screen or panel, step frames until the game settles, and compare the recorded lists with the
 * shipped group data. Delays, failures and stuck keys act when a template is requested, so they
 * must be set on _content before the load they are meant for.
 */
using Kovir.Engine.Audio;
using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Shell;

public sealed class ScreenSwitchingTests : IDisposable
{
    /// <summary>
    /// Assigned by Boot, or directly by the splash test. It stays null if booting throws, which is
    /// why Dispose checks it.
    /// </summary>
    private GameDriver? _game;
    private readonly RecordingContent _content = new();
    /// <summary>
    /// Arguments of each group switch in order: the first switch reports (0, -1), later ones the
    /// new group's id twice, such as (1, 1).
    /// </summary>
    private readonly List<(int Group, int Second)> _switches = new();

    /// <summary>
    /// Calls is static and outlives a test, so it is emptied before each one.
    /// </summary>
    public ScreenSwitchingTests() => RecordingScreen.Calls.Clear();

    public void Dispose() => _game?.Dispose();

    /// <summary>
    /// Template names of the first group in file order, which the tests expect to be the home group
    /// with id 0. They serve as the expected releases and the expected number of loaded home
    /// screens.
    /// </summary>
    private static readonly string[] HomeTemplates = ScreenData.ParseGroups(GameData.ReadText(ScreenData.GroupsFile)).groups[0].screens.Select(a => a.reference).ToArray();

    /// <summary>Boots with the recording content source and group-switch listener in place before the first frame.</summary>
    private GameDriver Boot(Action<HeadlessHost>? setUp = null)
    {
        // _game is not yet set while this callback runs, so setUp has to work through the host it
        // receives.
        _game = GameDriver.Boot(beforeFirstFrame: host =>
        {
            ScreenContent.Source = _content;
            ScreenManager.OnGroupSwitch += (g, s) => _switches.Add((g, s));
            // Runs before the first frame, so templates registered here are the ones the first
            // group load picks up.
            setUp?.Invoke(host);
        });
        return _game;
    }

    /// <summary>
    /// Evaluated anew on each use. A test that wants to check the old screen after a switch must
    /// store it beforehand.
    /// </summary>
    private static IScreen Shown => ScreenManager.Instance!.CurrentScreen!;

    [Fact]
    public void The_first_switch_loads_the_common_and_home_groups_and_enters_the_main_menu_from_none()
    {
        // The main menu is replaced by a recording screen, since only such screens add their entry
        // to Calls.
        var game = Boot(host => RecordingScreen.Register(host.Runtime, "Screen.MainMenu"));
        var groups = ScreenData.ParseGroups(GameData.ReadText(ScreenData.GroupsFile));

        Assert.Equal(new[] { (0, -1) }, _switches);
        Assert.Equal(groups.common.screens.Concat(groups.groups[0].screens).Select(a => a.reference), _content.Loads);
        Assert.Equal(new[] { "enter MAIN_MENU from NONE" }, RecordingScreen.Calls);
        Assert.Equal(0, game.Screens.CurrentGroupId);
        Assert.True(game.Screens.IsInitialized);
        // every screen is a child of the manager; only the main menu is shown
        var screens = game.Screens.GetComponentsInChildren<IScreen>(true).Where(s => s is not Header).ToList();
        Assert.Equal(groups.common.screens.Length + groups.groups[0].screens.Length, screens.Count);
        // Exactly one active screen is expected, so the other loaded screens must exist but stay
        // hidden.
        Assert.Equal(new[] { ScreenType.MAIN_MENU }, screens.Where(s => s.IsActive).Select(s => s.ScreenType));
        Assert.All(game.Screens._loadedScreens.Values, s => Assert.Equal(0, s.GroupId));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_group_loads_its_templates_together_and_still_creates_its_screens_in_list_order()
    {
        // the first home screen's template is the last to arrive
        _content.DelayFrames = 1;
        // The other templates take 1 frame and this one 6, so arrival order differs from list
        // order and creating screens on arrival would fail the check below.
        _content.Delays[HomeTemplates[0]] = 6;
        var game = Boot();
        var groups = ScreenData.ParseGroups(GameData.ReadText(ScreenData.GroupsFile));

        // One distinct frame means that all templates were requested together. Loading them one
        // after another would spread the requests over several frames.
        Assert.Single(_content.LoadFrames.Distinct());
        const string Created = "Instantiating screen => ";
        // Creation order is read from the log: cutting off the prefix leaves the screen type's
        // name.
        var created = game.Logs.Where(e => e.Text.StartsWith(Created, StringComparison.Ordinal)).Select(e => e.Text[Created.Length..]);
        Assert.Equal(groups.common.screens.Concat(groups.groups[0].screens).Select(a => a.screenType.ToString()), created);
        Assert.Equal(ScreenType.MAIN_MENU, game.Screens.CurrentScreenType);
    }

    [Fact]
    public void A_switch_inside_the_group_loads_nothing_and_a_cross_group_switch_unloads_releases_and_loads()
    {
        var game = Boot();
        var settings = game.Screens._commonScreens[ScreenType.SETTINGS_PANEL];
        var menu = Shown;
        // Taken after boot, so that any load caused by the switch within the group raises the
        // count.
        int loads = _content.Loads.Count;

        game.SetScreen(ScreenType.SHOP);
        game.WaitForScreen(ScreenType.SHOP);
        Assert.Equal(loads, _content.Loads.Count);
        Assert.Single(_switches);
        Assert.False(menu.IsActive);
        Assert.True(Shown.IsActive);

        game.SetScreen(ScreenType.GAMEPLAY);
        game.WaitForScreen(ScreenType.GAMEPLAY);
        Assert.Equal((1, 1), _switches[^1]);
        // Leaving the group destroys its screens, whereas the switch to SHOP above only hid the
        // menu.
        Assert.False(menu.ScreenObject.IsAlive());
        Assert.Equal(HomeTemplates, _content.Releases);
        Assert.Equal(1, game.Screens.CurrentGroupId);
        Assert.All(game.Screens._loadedScreens.Values, s => Assert.Equal(1, s.GroupId));
        Assert.Contains(ScreenType.TUTORIAL_PANEL, game.Screens._loadedScreens.Keys);

        // Emptied so that the next comparison sees just the releases of the way back.
        _content.Releases.Clear();
        game.SetScreen(ScreenType.MAIN_MENU);
        game.WaitForScreen(ScreenType.MAIN_MENU);
        Assert.Equal((0, 0), _switches[^1]);
        Assert.Equal(ScreenData.ParseGroups(GameData.ReadText(ScreenData.GroupsFile)).groups[1].screens.Select(a => a.reference), _content.Releases);
        // the common group loads once and keeps its objects
        Assert.Single(_content.Loads, k => k == "Screen.SettingsPanel");
        Assert.Same(settings, game.Screens._commonScreens[ScreenType.SETTINGS_PANEL]);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_call_during_a_switch_is_dropped_unless_it_breaks_and_a_breaking_call_reenters_the_current_screen()
    {
        // Five frames to enter keep the breaking switch running for a while after its group has
        // loaded.
        var game = Boot(host => RecordingScreen.Register(host.Runtime, "Screen.Shop", enterFrames: 5));
        // Set after Boot, so the boot itself is quick and only the loads from here on take 4
        // frames.
        _content.DelayFrames = 4;

        game.SetScreen(ScreenType.GAMEPLAY);
        game.Step(2);
        Assert.True(game.IsSwitching);
        // Both calls arrive while the switch is running and are dropped, even the one naming the
        // screen already being switched to.
        game.SetScreen(ScreenType.LEVEL_COMPLETE);
        game.SetScreen(ScreenType.GAMEPLAY);
        game.Step();
        // Only three frames have been stepped, fewer than the 4-frame delay, so this breaks off a
        // group load that is still waiting for templates.
        game.SetScreen(ScreenType.SHOP, breakRunningCoroutine: true);
        game.WaitForScreen(ScreenType.SHOP);
        Assert.Equal(0, game.Screens.CurrentGroupId);
        Assert.DoesNotContain(game.Logs, e => e.Text.StartsWith("Set Screen LEVEL_COMPLETE", StringComparison.Ordinal));

        RecordingScreen.Calls.Clear();
        // Without the breaking flag, asking for the current screen does nothing: ten frames pass
        // with no exit or entry.
        game.SetScreen(ScreenType.SHOP);
        game.Step(10);
        Assert.Empty(RecordingScreen.Calls);
        game.SetScreen(ScreenType.SHOP, breakRunningCoroutine: true);
        game.WaitForScreen(ScreenType.SHOP);
        Assert.Equal(new[] { "exit SHOP to SHOP", "enter SHOP from SHOP" }, RecordingScreen.Calls);
        Assert.True(Shown.IsActive);
        // the group load broken off was finished by the new switch: every home screen exists once
        Assert.Equal(HomeTemplates.Length, game.Screens._loadedScreens.Count);
        // Header and common screens are left out, so only home screens count. Inactive ones are
        // included, so a hidden second copy from the broken-off load would raise the number.
        Assert.Equal(HomeTemplates.Length, game.Screens.GetComponentsInChildren<ScreenComponent>(true).Count(s => s.GroupId == 0 && s is not Header && !game.Screens._commonScreens.ContainsValue(s)));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Every_completed_switch_hides_the_loading_view()
    {
        var game = Boot();
        var loading = game.Screens.LoadingScreen!;
        Assert.False(loading.IsShowing);

        // Covers a switch within the group, one across groups, a breaking re-entry of the current
        // screen and the way back.
        foreach (var (target, breaking) in new[] { (ScreenType.SHOP, false), (ScreenType.GAMEPLAY, false), (ScreenType.GAMEPLAY, true), (ScreenType.MAIN_MENU, false) })
        {
            // Shown by hand first, so the check after the switch proves that the switch hid the
            // view, even where it would not have shown it itself.
            loading.Show(false);
            game.SetScreen(target, breaking);
            Assert.True(loading.IsShowing);
            game.WaitForScreen(target);
            Assert.False(loading.IsShowing);
        }
    }

    [Fact]
    public void The_loading_view_is_found_among_inactive_children()
    {
        var game = Boot();
        var view = game.Screens.GetComponentInChildren<LoadingScreen>(true)!;
        // The view must be inactive for this test to mean anything, as a search that skips
        // inactive objects would miss it.
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Same(view, game.Screens.LoadingScreen);
    }

    [Fact]
    public void The_view_starts_on_the_splash_with_its_details_and_the_first_switch_hides_it()
    {
        // Built without Boot, because after Boot the first switch is already over and the view
        // hidden.
        _game = new GameDriver();
        _game.Host.PastSplash();
        var view = EngineObject.FindObjectOfType<LoadingScreen>(true)!;
        Assert.True(view.IsShowing);
        Assert.True(view.splashScreen!.ActiveInHierarchy && view.splashData!.ActiveInHierarchy);
        _game.WaitForScreen(ScreenType.MAIN_MENU);
        Assert.False(view.IsShowing);
    }

    [Fact]
    public void Pause_during_a_race_opens_the_pause_screen_but_not_during_a_tutorial_step_or_outside_a_race()
    {
        var game = Boot();
        // Outside a race a pause only silences the audio, and resuming brings it back with the
        // main menu still shown.
        game.Pause();
        Assert.True(AudioListener.Pause);
        game.Resume();
        game.Step(5);
        Assert.False(AudioListener.Pause);
        Assert.Equal(ScreenType.MAIN_MENU, game.CurrentScreen);

        game.SetScreen(ScreenType.GAMEPLAY);
        game.WaitForScreen(ScreenType.GAMEPLAY);
        // With the tutorial panel open, the same pause must leave GAMEPLAY as the current screen.
        game.Screens.SetPanel(ScreenType.TUTORIAL_PANEL);
        game.WaitIdle();
        game.Pause();
        game.Resume();
        // Five frames give a wrongly started switch time to show itself before the check.
        game.Step(5);
        Assert.Equal(ScreenType.GAMEPLAY, game.CurrentScreen);

        game.Screens.HidePanelScreen(game.Screens._loadedScreens[ScreenType.TUTORIAL_PANEL]);
        game.WaitIdle();
        game.Pause();
        game.WaitForScreen(ScreenType.PAUSE_SCREEN);
        // Resuming restores the audio but does not close the pause screen.
        game.Resume();
        game.Step(5);
        Assert.Equal(ScreenType.PAUSE_SCREEN, game.CurrentScreen);
        Assert.False(AudioListener.Pause);
    }

    [Fact]
    public void A_failed_screen_load_is_logged_with_its_key_and_a_race_without_a_tutorial_panel_still_pauses()
    {
        _content.Failing.Add("Screen.TutorialPanel");
        var game = Boot();
        game.SetScreen(ScreenType.GAMEPLAY);
        game.WaitForScreen(ScreenType.GAMEPLAY);
        // Expects exactly one error naming the key, so a failed template is neither silent nor
        // reported again.
        Assert.Single(game.Errors, e => e.Contains("\"Screen.TutorialPanel\"", StringComparison.Ordinal));
        Assert.DoesNotContain(ScreenType.TUTORIAL_PANEL, game.Screens._loadedScreens.Keys);

        // The tutorial panel is absent from the loaded screens here, so the pause logic must cope
        // with not finding it.
        game.Pause();
        game.WaitForScreen(ScreenType.PAUSE_SCREEN);
    }

    [Fact]
    public void A_screen_template_that_never_loads_is_reported_and_holds_the_switch()
    {
        _content.Stuck.Add("Screen.Gameplay");
        var game = Boot();
        game.SetScreen(ScreenType.GAMEPLAY);
        // One second beyond the limit makes the slow-load warning due. The template never arrives,
        // so the switch is still running, and the single warning shows that it is not repeated
        // every frame.
        game.StepSeconds(ScreenManager.SlowLoadSeconds + 1);
        Assert.True(game.IsSwitching);
        Assert.Single(game.Logs, e => e.Type == LogType.Warning && e.Text.Contains("\"Screen.Gameplay\"", StringComparison.Ordinal));
        // a breaking switch still gets out
        game.SetScreen(ScreenType.MAIN_MENU, breakRunningCoroutine: true);
        game.WaitForScreen(ScreenType.MAIN_MENU);
    }

    [Fact]
    public void Panels_show_over_the_screen_after_the_group_has_loaded_and_hide_again()
    {
        var game = Boot(host => RecordingScreen.Register(host.Runtime, "Screen.TutorialPanel", panel: true));
        _content.DelayFrames = 3;

        game.Screens.SetPanel(ScreenType.NONE);
        Assert.Contains(game.Logs, e => e.Text == "NONE panel is null");

        game.SetScreen(ScreenType.GAMEPLAY);
        // Two of the three delay frames pass, so the panel requested next is not loaded yet. The
        // request has to wait, and Calls stays empty until the group is in.
        game.Step(2);
        game.Screens.SetPanel(ScreenType.TUTORIAL_PANEL);
        Assert.Empty(RecordingScreen.Calls);
        game.WaitForScreen(ScreenType.GAMEPLAY);
        // The panel enters only after the screen switch, so waiting for GAMEPLAY alone could check
        // too early.
        game.WaitIdle();
        var panel = game.Screens._loadedScreens[ScreenType.TUTORIAL_PANEL];
        Assert.True(panel.IsActive);
        // A panel is told the screen it covers as its previous one, and gets that same screen as
        // next when it leaves.
        Assert.Equal(new[] { "enter TUTORIAL_PANEL from GAMEPLAY" }, RecordingScreen.Calls);
        Assert.True(game.Screens.CurrentScreen!.IsActive);
        // drawn over the screen
        Assert.True(panel.ScreenObject.Transform.GetSiblingIndex() > game.Screens.CurrentScreen.ScreenObject.Transform.GetSiblingIndex());

        game.Screens.HidePanelScreen(panel);
        game.WaitIdle();
        Assert.False(panel.IsActive);
        Assert.Equal("exit TUTORIAL_PANEL to GAMEPLAY", RecordingScreen.Calls[^1]);

        // a full screen asked for as a panel is not shown
        game.Screens.SetPanel(ScreenType.PAUSE_SCREEN);
        game.WaitIdle();
        Assert.False(game.Screens._loadedScreens[ScreenType.PAUSE_SCREEN].IsActive);
        Assert.Contains(game.Logs, e => e.Text.EndsWith("is not a panel but called using SetPanel", StringComparison.Ordinal));
    }

    [Fact]
    public void A_switch_to_a_type_no_group_holds_keeps_the_shown_screen_and_its_type()
    {
        var game = Boot();
        // LEVEL_SELECT is removed from the groups here and from the loaded screens below, so that
        // neither lookup can find it.
        game.Screens.groups = game.Screens.groups.Select(g => new ScreenGroup
        {
            groupId = g.groupId,
            screens = g.screens.Where(a => a.screenType != ScreenType.LEVEL_SELECT).ToArray(),
        }).ToArray();
        game.Screens._loadedScreens.Remove(ScreenType.LEVEL_SELECT);
        var menu = Shown;

        game.SetScreen(ScreenType.LEVEL_SELECT);
        game.WaitIdle();
        Assert.Equal(ScreenType.MAIN_MENU, game.CurrentScreen);
        // Comparing the object as well as the type shows that the menu was kept, not unloaded and
        // built again.
        Assert.Same(menu, Shown);
        Assert.True(menu.IsActive);
        Assert.Contains(game.Logs, e => e.Text.StartsWith("Screen trying to load is not a part of loaded screen", StringComparison.Ordinal));
    }
}
