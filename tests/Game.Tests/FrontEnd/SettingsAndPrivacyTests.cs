/*
 * Drives the booted game through its settings panel and its privacy gate, then checks what was
 * saved, shown and passed on to audio, haptics, the race and the link opener. Tests that need the
 * panel go through BootAndOpenSettings, which keeps the driver in a field so that Dispose can
 * close the game afterwards. Controls are addressed by scene path, and saved values are read back
 * from the driver's store rather than from the screen. Two tests work without the panel: one asks
 * for a vibration directly and one inspects the process start data for opening a link.
 */
using Kovir.Engine.Tweens;
using Kovir.Game.Tests.Support;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.UI;
using GameSettings = Project.Scripts.UI.Settings;

namespace Kovir.Game.Tests.FrontEnd;

public sealed class SettingsAndPrivacyTests : IDisposable
{
    private const string Panel = "/GameManager/ScreenManager/Screen.SettingsPanel/Popup/";
    private GameDriver? _game;

    public void Dispose() => _game?.Dispose();

    private sealed class RecordingHaptics : IHaptics
    {
        /// <summary>
        /// Counts requests only; the vibration check compares the count before and after a call, so
        /// strength and length are ignored.
        /// </summary>
        public int Calls;
        public void PlayConstant(float amplitude, float frequency, float duration) => Calls++;
    }

    /// <summary>
    /// The profile callback runs inside Boot, so stored values such as the steering mode are in
    /// place before the panel is opened and reads them. The 0.6 seconds let the popup finish
    /// opening, and the visibility check makes a failed opening show up here rather than in a later
    /// click.
    /// </summary>
    private GameDriver BootAndOpenSettings(Action? profile = null)
    {
        _game = GameDriver.Boot(GameDriver.ConsentedStore(), _ => profile?.Invoke());
        _game.Click("SettingsButton");
        _game.StepSeconds(0.6);
        Assert.True(_game.IsVisible(Panel + "BackButton"));
        return _game;
    }

    private static GameSettings Settings => GameSettings.Instance!;

    [Fact]
    public void Each_switch_flips_its_saved_value_and_its_target_at_once()
    {
        var game = BootAndOpenSettings();
        var audio = AudioManager.Instance!;
        var haptics = new RecordingHaptics();
        Utility.Haptics = haptics;
        // Target is a delegate so that it is evaluated after each click. The vibration entry has a
        // side effect: it asks for a pulse and reports whether the recorder received one, because
        // there is no mute flag to read as there is for the two audio sources.
        var switches = new (string Row, string Key, Func<bool> Target)[]
        {
            ("Music", PlayerData.KeyEnableMusic, () => !audio.MusicSource!.Mute),
            ("Sound", PlayerData.KeyEnableSound, () => !audio.SoundSource!.Mute),
            ("Vibration", PlayerData.KeyEnableVibration, () => { int before = haptics.Calls; Utility.Vibrate(0.1f); return haptics.Calls > before; }),
        };
        foreach (var (row, key, target) in switches)
        {
            // Off comes first because the switches start on; the second click turns the row on
            // again, so both directions are covered.
            foreach (bool expected in new[] { false, true })
            {
                game.Click(Panel + row + "/Switch");
                // The default of -1 keeps a missing key apart from a saved 0.
                Assert.Equal(expected ? 1 : 0, game.SavedInt(key, -1));
                Assert.True(game.Host.Store.HasKey(key));
                Assert.Equal(expected, target());
                Assert.Equal(expected, game.IsVisible(Panel + row + "/Switch/On"));
                Assert.Equal(!expected, game.IsVisible(Panel + row + "/Switch/Off"));
            }
        }
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Vibration_rumbles_a_connected_gamepad_only_while_it_is_switched_on(bool on, bool pad, bool rumbles)
    {
        _game = GameDriver.Boot(GameDriver.ConsentedStore(), _ => PlayerData.EnableVibration = on);
        _game.Host.SetInput(i => i.GamepadConnected = pad);
        _game.Step();
        // One millisecond is shorter than the minimum rumble, so the length check below proves
        // that a short request is raised to MinRumbleSeconds and not passed through.
        Utility.Vibrate(0.001f);
        var rumble = Runtime.Current.Input.TakeRumble();
        Assert.Equal(rumbles, rumble != null);
        if (rumbles) Assert.Equal(GamepadHaptics.MinRumbleSeconds, rumble!.Value.Seconds);
    }

    /// <summary>
    /// Stepping right from KEY_MODE lands on touch just as it does from gyro, since the panel
    /// treats both as tilt. The label is the one expected after the click, not before it.
    /// </summary>
    [Theory]
    [InlineData(Constants.TOUCH_MODE, Constants.GYRO_MODE, "TILT")]
    [InlineData(Constants.GYRO_MODE, Constants.TOUCH_MODE, "BUTTONS")]
    [InlineData(Constants.KEY_MODE, Constants.TOUCH_MODE, "BUTTONS")]
    public void The_steering_switch_stores_the_mode_then_tells_the_race(int stored, int next, string label)
    {
        var game = BootAndOpenSettings(() => PlayerData.CurrentMode = stored);
        // every non-touch mode shows as tilt
        Assert.Equal(stored != Constants.TOUCH_MODE, game.Shows("TILT"));
        var heard = new List<int>();
        // The handler reads the stored mode while the event is being raised, so the list holds the
        // new value only if the mode is stored before listeners are told.
        GameSettings.onGameControlChange += () => heard.Add(PlayerData.CurrentMode);

        game.Click(Panel + "Steering/RightButton");
        Assert.Equal(new[] { next }, heard);
        Assert.Equal(next, game.SavedInt(PlayerData.KeyMode, -1));
        Assert.True(game.Shows(label));
        game.Click(Panel + "Steering/LeftButton");
        // The left button toggles as well. Starting from touch the list becomes gyro, touch;
        // starting from key it becomes touch, gyro, so key mode is not returned to.
        Assert.Equal(new[] { next, next == Constants.TOUCH_MODE ? Constants.GYRO_MODE : Constants.TOUCH_MODE }, heard);
    }

    [Fact]
    public void Over_stopped_game_time_the_panel_opens_and_closes_and_the_version_is_the_apps()
    {
        _game = GameDriver.Boot(GameDriver.ConsentedStore());
        var game = _game;
        // a tween started before the settings ever opened keeps real time too
        var probe = new SceneObject("Probe");
        // Time is stopped before the tween and the click, so whatever moves from here on has to
        // run on real time. A panel animated on game time would stay at its starting scale.
        Time.TimeScale = 0f;
        Tween.Scale(probe.Transform, 2f, 0.2f);
        game.Click("SettingsButton");
        game.StepSeconds(0.6);
        Assert.Equal(2f, probe.Transform.LocalScale.X, 3);
        Assert.True(game.IsVisible(Panel + "BackButton"));
        Assert.Equal(1f, Settings.m_Popup!.Transform.LocalScale.X, 3);
        Assert.Equal(GameSettings.VersionPrefix + Application.Version, game.TextOf(Panel + "Version"));

        game.PressKey(Kovir.Engine.Key.Escape);
        game.StepSeconds(0.5);
        Assert.False(game.Screens._commonScreens[ScreenType.SETTINGS_PANEL].IsActive);
        // A successful click on the menu proves that the closed panel no longer covers it; the
        // reason text becomes the failure message.
        Assert.True(game.TryClick("PlayButton", out var reason), reason);
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Only absolute http and https addresses count as web addresses. The second row also checks
    /// that a query string reaches the opener unchanged, while an address without a scheme is
    /// refused like a foreign scheme.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/privacy?x=1&y=2", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org/privacy", false)]
    [InlineData("", false)]
    public void The_privacy_link_opens_only_a_web_address(string url, bool opened)
    {
        var game = BootAndOpenSettings();
        QVP.CoreConfig.Instance!.PrivacyPolicyUrl = url;
        game.Click(Panel + "PrivacyButton");
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), game.Host.Urls.Opened);
        if (!opened) Assert.Contains(game.Logs, e => e.Type == LogType.Warning && e.Text.Contains("privacy-policy", StringComparison.Ordinal));
    }

    [Fact]
    public void The_desktop_opener_passes_the_address_as_one_argument_without_a_shell()
    {
        // On Windows the test ends here and passes without checking anything; the expected
        // commands below exist for macOS and other desktops only.
        if (OperatingSystem.IsWindows()) return;
        // The space, semicolon, bar and dollar sign would split or run as commands in a shell.
        // Only the start of the argument is compared later, because Uri may escape such
        // characters.
        var info = DesktopUrlOpener.StartInfo(new Uri("https://example.org/a b;touch x|y&$(id)"));
        Assert.False(info.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
        Assert.Single(info.ArgumentList);
        Assert.StartsWith("https://example.org/", info.ArgumentList[0]);
        // ProcessStartInfo takes its arguments either as one string or as a list, so the string
        // has to stay empty when the list is used.
        Assert.Empty(info.Arguments);
    }

    [Fact]
    public void A_first_start_accepts_the_policy_and_then_sees_the_menu_buttons_and_no_gate()
    {
        // Booting without the consented store is what brings up the privacy gate; the other tests
        // here pass that store to get past it.
        _game = GameDriver.Boot();
        var game = _game;
        Assert.True(game.Screens._loadedScreens[ScreenType.PRIVACY_PANEL].IsActive);
        Assert.False(game.IsVisible("PlayButton"));
        game.Click("AcceptButton");
        game.Step(3);
        Assert.Equal(1, game.SavedInt(PlayerData.KeyPrivacyPolicy));
        Assert.False(game.Screens._loadedScreens[ScreenType.PRIVACY_PANEL].IsActive);
        Assert.True(game.IsVisible("PlayButton"));
        Assert.True(game.IsVisible("FirstPlay"));

        // Going to the shop and back enters the main menu a second time, which would show the gate
        // again if acceptance were not looked up on entry.
        game.SetScreen(ScreenType.SHOP);
        game.WaitForScreen(ScreenType.SHOP);
        game.SetScreen(ScreenType.MAIN_MENU);
        game.WaitForScreen(ScreenType.MAIN_MENU);
        Assert.False(game.Screens._loadedScreens[ScreenType.PRIVACY_PANEL].IsActive);
        Assert.True(game.IsVisible("PlayButton"));
        Assert.Empty(game.Errors);
    }
}
