/*
 * Checks the debug ad network in two ways: whether it creates placements at all, and how its test
 * ads behave when a player answers them in the running game. The first class calls
 * AdNetwork_Editor directly, varying the build kind and the device form. The second boots the game
 * as a debug build, waits in its constructor until a rewarded ad is ready, then opens ads through
 * the results screen or Ads_Core and answers them by mouse, keyboard or gamepad. Outcomes are read
 * from the overlay object, which is gone after closing, and from the coin tally or a counter.
 */
using EditorAds;
using Kovir.Engine.UI;
using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;
using Project.Scripts.UI;
using QVP.Ads;
using QVP.Core.Ads;
using QVP.Core.Modules;

namespace Kovir.Game.Tests.Ads;

public sealed class DebugAdNetworkTests
{
    public static TheoryData<bool, QVPManager.DeviceFormType, bool> Builds => new()
    {
        // debug build, device form, placements
        { true, QVPManager.DeviceFormType.Desktop, true },
        { false, QVPManager.DeviceFormType.Desktop, false },
        { true, QVPManager.DeviceFormType.TV, false },
    };

    [Theory]
    [MemberData(nameof(Builds))]
    public void Placements_exist_only_in_a_debug_build_on_a_listed_device_form(bool debug, QVPManager.DeviceFormType form, bool placements)
    {
        using var host = new HeadlessHost(options: new HeadlessOptions { Device = new DeviceInfo { IsDebugBuild = debug } });
        QVPManager.DeviceForm = form;
        var network = DataAsset.CreateInstance<AdNetwork_Editor>();
        // The network is enabled and lists Desktop but not TV, so a row can be refused just for
        // its debug flag or its device form.
        network.EnabledForDevice = true;
        network.EnableAdsForDeviceType = new[] { QVPManager.DeviceFormType.Mobile, QVPManager.DeviceFormType.Desktop };
        network.Init(DataAsset.CreateInstance<AdManager>());

        Assert.Equal(placements, network.CanShowAds);
        Assert.Equal(placements, network.CreateInterstitialDelegate(null) != null);
        // The pattern is false for null as well, so one line covers both outcomes: refused rows
        // must give no such delegate, and the debug desktop row must give a rewarded one.
        Assert.Equal(placements, network.CreateRewardedDelegate(null) is EditorAdDelegate { isRewarded: true, network: "Editor" });
        Assert.Null(network.CreateBannerDelegates());
    }
}

/// <summary>The debug network's test ads in the running game (a debug build), answered as a player would.</summary>
public sealed class DebugAdsInGameTests : IDisposable
{
    private readonly GameDriver _game = GameDriver.Boot(GameDriver.ConsentedStore(), device: new DeviceInfo { IsDebugBuild = true });

    public DebugAdsInGameTests() => Assert.True(_game.RunUntil(Ads_Core.IsRewardedAdReady, 600), "no rewarded ad became ready");

    public void Dispose() => _game.Dispose();

    // the results screen of a won Classic Battle, opened as the finished race opens it
    private LevelComplete Results(int coins)
    {
        PlayerData.CurrentLevel = 0;
        // Replaces the static LoadGame with an empty action, so a call to it while the results
        // screen is open does nothing.
        LevelComplete.LoadGame = () => { };
        LevelComplete.ShowResults(new List<RaceData> { new() { Rank = 0, PlayerName = PlayerData.CurrentCharacter, IsPlayer = true } }, 3, "");
        _game.WaitForScreen(ScreenType.LEVEL_COMPLETE);
        Assert.True(_game.RunUntil(() => LevelComplete.Instance?.buttonPanel?.ActiveInHierarchy == true, 60 * 6));
        var screen = LevelComplete.Instance!;
        // Set after the button panel is up, so the test starts from a known number: doubling 8
        // must give 16.
        screen.Tally.coins = coins;
        return screen;
    }

    /// <summary>
    /// Looked up again on each read, so null means that no overlay exists at that moment.
    /// </summary>
    private SceneObject? TestAd => QVPManager.Instance.Transform.Find(EditorAdDelegate.OverlayName)?.SceneObject;

    private void WaitForTestAd() => Assert.True(_game.RunUntil(() => TestAd != null, 60 * 4), "the test ad did not open");

    [Fact]
    public void Double_reward_pays_once_through_the_rewarded_test_ad_answered_by_mouse()
    {
        var screen = Results(8);
        UiTest.Click(screen.rewardBtn!);
        _game.Step();
        WaitForTestAd();
        Assert.Contains("Showing  Rewarded Ad", _game.VisibleTexts());
        Assert.True(_game.IsVisible("QVPManager/Editor Test Ad/Grant Reward"));
        Assert.Equal("Close", _game.Selected);
        Assert.True(Ads_Core.IsFullScreenAdShowing());

        _game.Click("QVPManager/Editor Test Ad/Grant Reward");
        _game.Step(3);
        Assert.Null(TestAd);
        Assert.Equal(16, screen.Tally.coins);
        Assert.False(screen.rewardBtn!.ActiveSelf);

        // the reward came once; a second press is impossible and a later finish pays nothing
        screen.DoubleReward();
        // DoubleReward was called directly, past the hidden button. Four seconds give another ad
        // time to open, and the tally must stay at 16.
        _game.StepSeconds(4);
        Assert.Null(TestAd);
        Assert.Equal(16, screen.Tally.coins);
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void The_rewarded_test_ad_answers_keys_and_pad_and_closing_it_pays_nothing(string device)
    {
        var screen = Results(5);
        screen.DoubleReward();
        WaitForTestAd();
        if (device == "keyboard")
        {
            // Close is selected when the ad opens, so Up moves to Grant Reward and Down returns
            // before Enter presses Close.
            _game.PressKey(Key.Up);
            Assert.Equal("Grant Reward", _game.Selected);
            _game.PressKey(Key.Down);
            Assert.Equal("Close", _game.Selected);
            _game.PressKey(Key.Enter);
        }
        else
        {
            _game.PressPad(GamepadButton.East); // back presses Close
        }
        _game.Step(3);
        Assert.Null(TestAd);
        // Closing without the reward keeps the button, so the same screen can ask again; granting
        // then takes the tally from 5 to 10.
        Assert.Equal(5, screen.Tally.coins);
        Assert.True(screen.rewardBtn!.ActiveSelf);

        // gamepad: up, then south grants the reward
        screen.DoubleReward();
        WaitForTestAd();
        _game.PressPad(GamepadButton.DpadUp);
        _game.PressPad(GamepadButton.South);
        _game.Step(3);
        Assert.Equal(10, screen.Tally.coins);
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void The_interstitial_test_ad_shows_only_close_and_escape_closes_it_even_over_a_newer_screen()
    {
        int done = 0;
        Ads_Core.ShowInterstitial(() => done++);
        WaitForTestAd();
        Assert.Contains("Showing  Interstitial Ad", _game.VisibleTexts());
        Assert.Null(QVPManager.Instance.Transform.Find(EditorAdDelegate.OverlayName + "/Grant Reward"));
        // a screen that opens behind the ad does not take its back key
        var behind = new List<string>();
        BackActionStacks.Push("screen behind", () => behind.Add("back"));
        _game.Step();
        _game.PressKey(Key.Escape);
        // The entry pushed after the ad opened is the newer one, yet Escape must go to the ad,
        // whose action then runs once.
        Assert.Empty(behind);
        _game.Step(3);
        Assert.Null(TestAd);
        Assert.Equal(1, done);
    }
}
