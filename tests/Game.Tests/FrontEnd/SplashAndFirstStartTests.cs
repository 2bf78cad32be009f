/*
 * Follows the game from its first frame: the splash picture, the loading bar, the home scene, and
 * what a new player does first. The timing test runs a bare headless host with a chosen load
 * length and reads the splash at fixed moments. The first-start test uses the full driver on a
 * real file, disposes it so that the quit handling saves, and then opens the file with a new store
 * to see what was kept.
 */
using Kovir.Game.Tests.ServiceLayer;
using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.FrontEnd;

public sealed class SplashAndFirstStartTests : IDisposable
{
    private readonly LogCapture _log = new();
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The search includes inactive objects. A test that needs the splash after the scene change
    /// must keep the result, because the object is destroyed by then.
    /// </summary>
    private static SplashLoading Splash => EngineObject.FindObjectOfType<SplashLoading>(true)!;

    [Theory]
    [InlineData(3)]   // ready at once
    [InlineData(540)] // nine seconds of loading
    public void The_splash_shows_two_seconds_then_a_bar_that_fills_to_ninety_and_follows_the_load(int loadFrames)
    {
        var host = _host = new HeadlessHost(new KovirGame(), new HeadlessOptions { SceneLoadFrames = loadFrames });
        var splash = Splash;
        // The steps add up to a timeline: picture at 1.9 seconds, bar at 2.1, load not yet begun
        // at 2.9, half filled at 4.5 and held at ninety percent at 5.9.
        host.StepSeconds(1.9);
        Assert.True(splash.splashImage!.ActiveSelf);
        Assert.False(splash.loadingBar!.ActiveSelf);
        host.StepSeconds(0.2);
        Assert.False(splash.splashImage.ActiveSelf);
        Assert.True(splash.loadingBar.ActiveSelf);
        host.StepSeconds(0.8);
        Assert.Null(splash.Load);

        // the timed fill: half way through its three seconds the bar is at a half
        host.StepSeconds(1.6);
        Assert.InRange(splash.slider!.Value, 0.45f, 0.55f);
        host.StepSeconds(1.4);
        Assert.Equal(SplashLoading.ReadyPoint, splash.slider.Value, 2);
        Assert.Equal("90%", splash.progressText!.Value);
        // Even the load that is ready at once must not switch scenes before the timed fill ends,
        // so the game manager does not exist yet.
        Assert.Equal(KovirGame.FirstSceneName, SceneManager.ActiveScene.Name);
        Assert.Null(GameManager.Instance);

        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == LevelManager.HomeSceneName, 700));
        Assert.Equal("90%", splash.progressText.Value);
        double at = Time.GameTime;
        // The fast load is held back by the timed part, about three seconds plus a three-second
        // fill, hence 6.0 to 6.3. The slow one is governed by its nine seconds of loading, which
        // end at about twelve when started at about three.
        Assert.InRange(at, loadFrames > 100 ? 9.0 : 6.0, loadFrames > 100 ? 12.2 : 6.3);
        Assert.False(splash.IsAlive());
        Assert.True(host.RunUntil(() => ScreenManager.IsCurrentScreen(ScreenType.MAIN_MENU), 120));
        Assert.DoesNotContain(_log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// 12.5 goes down to 12 and 13.5 goes up to 14, since a half is rounded to the even neighbour.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.135f, "14%")]
    [InlineData(0.9f, "90%")]
    [InlineData(1f, "100%")]
    public void The_percentage_rounds_halves_to_even(float progress, string text) =>
        Assert.Equal(text, SplashLoading.ProgressText(progress));

    [Fact]
    public void A_first_start_from_an_empty_folder_reaches_privacy_name_and_the_first_daily_prize_and_quitting_keeps_them()
    {
        // The random part gives each run its own folder, so the store starts without a file and
        // parallel runs do not share one.
        string folder = Path.Combine(Path.GetTempPath(), "kovir-first-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "prefs.json");
        try
        {
            // The inner block matters: the driver has to be disposed, and with it the quit save
            // done, before the file is read below.
            using (var driver = new GameDriverOnFile(file))
            {
                var g = driver.Game;
                // A fixed clock makes the date in the saved reward record predictable.
                MainMenu.LocalNow = () => new DateTime(2025, 3, 31, 9, 0, 0, DateTimeKind.Local);
                Assert.True(Splash.splashImage!.ActiveSelf);
                g.WaitForScreen(ScreenType.MAIN_MENU);
                Assert.True(g.Screens._loadedScreens[ScreenType.PRIVACY_PANEL].IsActive);
                g.Click("AcceptButton");
                g.Step(3);

                g.Click("/GameManager/ScreenManager/Header/LeftCorner/Character");
                g.WaitIdle();
                g.Type("/GameManager/ScreenManager/Screen.PlayerNamePanel/Card/NameInput", "Ace");
                g.Click("/GameManager/ScreenManager/Screen.PlayerNamePanel/Card/ChangeButton");
                g.Step(3);
                Assert.Equal("Ace", PlayerData.UserName);

                g.Click("DailyRewardButton");
                g.StepSeconds(0.8);
                g.Click("Day1");
                g.Step(2);
                Assert.Equal(PlayerData.StartingGems + 5, PlayerData.Inventory.gems);
                Assert.Empty(g.Errors);
            }
            // the quit save wrote the wallet and the reward record, which are stored without a flush
            var saved = new FileKeyValueStore(file);
            // 25 is the starting 20 gems plus the 5 from the first daily prize.
            Assert.Contains("\"gems\":25", saved.GetString(PlayerData.KeyInventory));
            Assert.Contains("\"rewardIndex\":1", saved.GetString(PlayerData.KeyDailyRewards));
            Assert.Contains("\"date\":\"2025-03-31\"", saved.GetString(PlayerData.KeyDailyRewards));
            Assert.Equal("Ace", saved.GetString(PlayerData.KeyUserName));
            Assert.Equal(1, saved.GetInt(PlayerData.KeyPrivacyPolicy));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The real game on a store file; disposing it runs the quit handling.</summary>
    private sealed class GameDriverOnFile : IDisposable
    {
        public GameDriverOnFile(string file) => Game = new GameDriver(store: null, beforeFirstFrame: null, fileStore: new FileKeyValueStore(file));
        public GameDriver Game { get; }
        public void Dispose() => Game.Dispose();
    }
}
