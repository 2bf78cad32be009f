/*
 * Follows a level load from the play button to the race screen, and the way back home. Boot starts
 * the game with a scripted connection and recorded progression events, and on request with a fake
 * provider for downloadable levels. The tests then start a load through LevelManager, take its
 * loader, step frames and watch the progress, the loading screen, the dialog and the open scenes.
 * Timing matters throughout: the smoothing follows game time, while the stall limit follows real
 * time.
 */
using Kovir.Engine.Content;
using Kovir.Engine.Rendering;
using Kovir.Game.Tests.ServiceLayer;
using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.UI;
using QVP.Core.Analytics;
using QVP.Core.Modules;
using QVP.Core.Utils;

namespace Kovir.Game.Tests.Shell;

public sealed class LevelLoadingTests : IDisposable
{
    private const string DialogButton = "/GameManager/ScreenManager/DialogBox/Card/Buttons/DefaultButton";
    /// <summary>
    /// The content group that the first Forest level is expected to download.
    /// </summary>
    private const string ForestGroup = "Jungle_enviorment_01";

    /// <summary>
    /// Stays null until a test calls Boot, which is why Dispose allows for null.
    /// </summary>
    private GameDriver? _game;
    private readonly ScriptedConnection _connection = new();
    private readonly FakeContentProvider _provider = new();
    private readonly RecordingProgression _progression = new();

    public void Dispose() => _game?.Dispose();

    /// <summary>Boots to the main menu with the connection up and the game's progression events recorded.</summary>
    private GameDriver Boot(bool downloadableContent = false)
    {
        // Installed before the first frame, so that the first connectivity probe already gets the
        // scripted answer.
        _game = GameDriver.Boot(GameDriver.ConsentedStore(), beforeFirstFrame: _ =>
        {
            _connection.Install();
            Analytics_Core.Progression = _progression;
        });
        // Offline is a state the loader reacts to, so no test may start before the connection is
        // known to be up.
        Assert.True(_game.RunUntil(() => InternetConnectivity.IsConnected, 300));
        if (downloadableContent)
        {
            // Creating the module is enough to bring it into use, so the instance is not kept.
            // Without this block the game has no content module and loads Forest levels without a
            // download.
            ContentSystem.RemoteProvider = _provider;
            DataAsset.CreateInstance<FakeRemoteContent>();
        }
        return _game;
    }

    /// <summary>The race screen's entry lasts through the racer list and the countdown.</summary>
    private const int RaceEntryFrames = 60 * 20;

    /// <summary>
    /// A zero-based index: the levels of the environments before the forest are added up. The
    /// shipped data has five village levels, so this gives 5, the game's sixth level.
    /// </summary>
    private static int FirstForestLevel => ContentData.Environments.environmentDetails
        .TakeWhile(d => d.environment != EnvironmentType.FOREST).Sum(d => d.levels.Length);

    private LoadingScreen Loading => _game!.Screens.LoadingScreen!;
    /// <summary>
    /// A dialog box that does not exist counts as not showing.
    /// </summary>
    private bool DialogShowing => _game!.Screens.DialogBox?.IsShowing ?? false;
    /// <summary>
    /// Read this straight after starting a load and keep the result, since the property follows the
    /// current load and throws when there is none.
    /// </summary>
    private static LoadSceneAsync Loader => LevelManager.Instance!.CurrentLoader ?? throw new InvalidOperationException("No load runs.");
    private static bool SceneIsOpen(string name) => SceneManager.GetSceneByName(name) != null;
    private List<string> Logged(string fragment) => _game!.Logs.Where(e => e.Text.Contains(fragment, StringComparison.Ordinal)).Select(e => e.Text).ToList();

    // ---------------------------------------------------------------- the way a player goes

    [Fact]
    public void Play_on_the_main_menu_loads_the_highest_unlocked_level_behind_the_briefing_into_the_race_screen()
    {
        var game = Boot();
        // Level indices start at 0, so 2 means the third level, reported as "Level 3" further
        // down.
        PlayerData.UnlockedLevel = 2;
        var level = ContentData.Levels[2];

        game.Click("PlayButton");
        Assert.Equal(2, PlayerData.CurrentLevel);
        game.StepSeconds(2.2); // the stage's start animation
        Assert.True(Loading.IsShowing);
        Assert.False(Loading.IsShowingDownloading());
        Assert.False(Loading.splashScreen!.ActiveSelf);

        // The wait is long because the screen change includes the racer list and the countdown.
        game.WaitForScreen(ScreenType.GAMEPLAY, RaceEntryFrames);
        Assert.Equal(level.sceneName, SceneManager.ActiveScene.Name);
        var client = EngineObject.FindObjectOfType<LevelClient>()!;
        // The race must use the table's own level object, not a copy of it.
        Assert.Same(level, client.LevelData);
        Assert.Equal(level.levelAsset, client.LevelObject!.Name);
        // The level's object hangs under the environment root, so the two form one tree in the
        // scene.
        Assert.Same(client.EnvironmentRoot, client.LevelObject.Transform.Parent);
        Assert.Equal(LevelClient.EnvironmentChildName, client.EnvironmentRoot!.Name);
        Assert.NotNull(client.LevelObject.GetComponentInChildren<RaceComplete>());
        Assert.False(Loading.IsShowing);
        Assert.True(LevelManager.IsLevelPlaying);
        // Exactly one start is expected for the whole way from the click to the race.
        Assert.Equal(new[] { ("Level 3", 0) }, _progression.Starts);
        // The third level belongs to the village, so the sky and fog must come from that palette.
        var look = Project.Content.Race.EnvironmentPalette.For(EnvironmentType.VILLAGE);
        Assert.True(RenderSettings.Fog);
        Assert.Equal(look.SkyTop, RenderSettings.SkyTopColor);
        Assert.Empty(game.Errors);
    }

    // ---------------------------------------------------------------- progress

    [Fact]
    public void A_built_in_level_smooths_its_progress_activates_at_nine_tenths_showing_100_and_completes_at_099()
    {
        var game = Boot();
        PlayerData.CurrentLevel = 0;
        string scene = ContentData.Levels[0].sceneName;
        float started = Time.GameTime;
        LevelManager.LoadGame();
        var loader = Loader;
        // The first value is nearly zero: progress climbs from the start and does not jump to what
        // is already loaded.
        Assert.True(loader.Progress < 0.02f);

        game.Step(30);
        float held = loader.Progress;
        // With the time scale at zero, 60 frames pass without any game time, so the smoothed
        // progress must stand still.
        Time.TimeScale = 0f;
        game.Step(60);
        Assert.Equal(held, loader.Progress);
        // Game time from the start to the end of the pause. Only the 30 frames before it count,
        // about 0.5 s, which is checked at the end.
        float heldFor = Time.GameTime - started;
        Time.TimeScale = 1f;

        float previous = loader.Progress;
        int firstAtNine = -1, activatedAt = -1;
        for (int frame = 0; !loader.IsComplete; frame++)
        {
            Assert.True(frame < 400, "the load did not complete");
            game.Step();
            // In one frame the progress may neither fall nor rise by more than the smoothing rate
            // allows; the small extra absorbs float rounding.
            Assert.InRange(loader.Progress - previous, 0f, LoadSceneAsync.SmoothingPerSecond * Time.DeltaTime + 1e-5f);
            previous = loader.Progress;
            if (loader.Progress >= LoadSceneAsync.ActivationProgress)
            {
                if (firstAtNine < 0) firstAtNine = frame;
                // The label is scaled to the activation point, so it already reads 100% while the
                // loader stands at nine tenths.
                Assert.Equal("100%", Loading.loadingPercentText!.Value);
            }
            if (SceneIsOpen(scene))
            {
                // The scene may open only once the shown progress has reached the activation
                // point, however quickly the loading itself finished.
                Assert.True(loader.Progress >= LoadSceneAsync.ActivationProgress, $"activated at {loader.Progress}");
                if (activatedAt < 0) activatedAt = frame;
            }
        }
        // Activation has to follow within two frames of reaching the threshold.
        Assert.InRange(activatedAt - firstAtNine, 0, 2);
        Assert.True(loader.Progress >= LoadSceneAsync.CompleteProgress);
        // Reaching 0.99 in no less than 1.98 s means an average climb of at most 0.5 a second, so
        // even a fast load keeps the briefing visible that long. The millisecond taken off allows
        // for rounding.
        Assert.True(Time.GameTime - started >= 1.98f - 1e-3f, $"completed after {Time.GameTime - started} s");
        Assert.True(heldFor > 1f / 60f * 30 - 1e-3f);

        // a restart from the pause screen: each loader notes its own scene once and then stops listening
        game.WaitForScreen(ScreenType.GAMEPLAY, RaceEntryFrames);
        game.SetScreen(ScreenType.PAUSE_SCREEN);
        game.WaitForScreen(ScreenType.PAUSE_SCREEN);
        LevelManager.LoadGame();
        game.WaitForScreen(ScreenType.GAMEPLAY, RaceEntryFrames);
        // Two loads give two entries. Had the first loader kept listening, it would have noted the
        // second scene as well and made it three.
        Assert.Equal(2, Logged("OnSceneLoaded Scene Load Complete " + scene).Count);
        Assert.Equal(2, _progression.Starts.Count);
    }

    [Fact]
    public void A_content_level_downloads_first_into_the_first_six_tenths_then_loads_its_scene_and_briefs()
    {
        var game = Boot(downloadableContent: true);
        PlayerData.CurrentLevel = FirstForestLevel;
        LevelManager.LoadGame();
        var loader = Loader;
        // The download view is up at once, before the provider has even been asked.
        Assert.True(Loading.IsShowingDownloading());
        game.Step(2);
        var download = Assert.Single(_provider.Downloads);
        Assert.Equal(ForestGroup, download.Key);

        // Half of the bytes shows as 50% on the label, but the download fills only the first six
        // tenths of the loader: 0.5 x 0.6 = 0.3.
        download.ReportBytes(500, 1000);
        game.StepSeconds(1.0);
        Assert.Equal("50%", Loading.loadingPercentText!.Value);
        Assert.Equal(0.3f, loader.Progress, 3);
        Assert.True(loader.IsDownloading);
        // The scene must not open before its content has arrived.
        Assert.False(SceneIsOpen("Forest"));

        download.Complete(true);
        Assert.True(game.RunUntil(() => !loader.IsDownloading, 10));
        float previous = loader.Progress;
        // The condition also checks each frame on the way, so progress may not drop where the
        // download hands over to the scene load.
        Assert.True(game.RunUntil(() =>
        {
            Assert.True(loader.Progress >= previous);
            previous = loader.Progress;
            return loader.IsComplete;
        }, 200));
        game.Step();
        Assert.False(Loading.IsShowingDownloading());
        game.WaitForScreen(ScreenType.GAMEPLAY, RaceEntryFrames);
        Assert.Equal("Forest", SceneManager.ActiveScene.Name);
        Assert.Equal(ContentGroupHandle.State.Downloaded, ContentGroupHandle.Find(ForestGroup)!.state);
        // Still the one download from the beginning: loading the scene did not ask for the content
        // again.
        Assert.Single(_provider.Downloads);
        Assert.False(DialogShowing);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_content_level_already_downloaded_briefs_at_once_and_climbs_from_zero()
    {
        var game = Boot(downloadableContent: true);
        // Fetching the handle creates the group without starting it; setting its state then makes
        // the content look already present.
        var group = (ProviderGroupHandle)RemoteContent_Core.GetGroupHandle(ForestGroup, true)!;
        group.state = ContentGroupHandle.State.Downloaded;
        PlayerData.CurrentLevel = FirstForestLevel;
        float started = Time.GameTime;

        LevelManager.LoadGame();
        var loader = Loader;
        Assert.False(Loading.IsShowingDownloading());
        Assert.True(Loading.IsShowing);
        // With no download to show, the loader begins at zero and not at the six tenths where a
        // finished download would leave it.
        Assert.True(loader.Progress < 0.02f);
        Assert.True(game.RunUntil(() => loader.IsComplete, 300));
        Assert.True(Time.GameTime - started >= 1.98f - 1e-3f);
        game.WaitForScreen(ScreenType.GAMEPLAY, RaceEntryFrames);
        // Neither the group nor the provider was asked to download anything.
        Assert.Equal(0, group.Starts);
        Assert.Empty(_provider.Downloads);
    }

    // ---------------------------------------------------------------- failed downloads

    [Theory]
    [InlineData(false)] // nothing ever arrives: the dialog after 10 s of real time
    [InlineData(true)]  // 1 % after 9 s: no dialog while the connection holds
    public void A_download_without_progress_for_ten_real_seconds_shows_the_failure_dialog(bool progressAtNineSeconds)
    {
        var game = Boot(downloadableContent: true);
        PlayerData.CurrentLevel = FirstForestLevel;
        // real time runs seven times faster than game time, so only real time can reach 10 s here
        game.Host.ExtraRealTimePerFrame = 0.1;
        double start = Time.RealtimeSinceStartupAsDouble;
        float gameStart = Time.GameTime;
        LevelManager.LoadGame();

        double shownAt = -1;
        bool reported = false;
        // 25 s leaves 16 s of silence after the report at nine seconds, longer than the stall
        // limit, and even then no dialog may appear in that case.
        while (Time.RealtimeSinceStartupAsDouble - start < 25)
        {
            double now = Time.RealtimeSinceStartupAsDouble - start;
            if (progressAtNineSeconds && !reported && now >= 9)
            {
                _provider.Last!.ReportBytes(1, 100);
                reported = true;
            }
            game.Step();
            // Keeps the first moment only, so later frames with the dialog still open do not move
            // it.
            if (shownAt < 0 && DialogShowing) shownAt = Time.RealtimeSinceStartupAsDouble - start;
        }

        if (progressAtNineSeconds)
        {
            Assert.Equal(-1, shownAt);
            return;
        }
        // The margin of 0.3 s covers between two and three of these long frames.
        Assert.InRange(shownAt, LoadSceneAsync.StallSeconds, LoadSceneAsync.StallSeconds + 0.3);
        // Proves that the limit was counted in real time: far less than ten seconds of game time
        // have gone by.
        Assert.True(Time.GameTime - gameStart < 5f);
        var box = game.Screens.DialogBox!;
        Assert.Equal("No Internet", box.title!.Value);
        Assert.Equal("Failed to download level. Please check your internet connection and try again.", box.message!.Value);
        Assert.Equal("OK", box.defaultBtnText!.Value);
        Assert.False(box.ctaButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Going_offline_shows_the_dialog_coming_back_closes_it_and_OK_sends_the_player_home_once()
    {
        var game = Boot(downloadableContent: true);
        PlayerData.CurrentLevel = FirstForestLevel;
        int homeLoads = 0, cleanups = 0;
        // Subscribed after the boot, so the home scene loaded at the start is not counted.
        SceneManager.SceneLoaded += (s, _) => { if (s.Name == LevelManager.HomeSceneName) homeLoads++; };
        LevelManager.OnLevelCleanup += () => cleanups++;

        LevelManager.LoadGame();
        var loader = Loader;
        game.Step(3);
        var download = _provider.Last!;
        // Some progress arrives first, so the dialog below comes from the lost connection and not
        // from a download that never moved.
        download.ReportBytes(200, 1000);
        game.Step(3);
        Assert.False(DialogShowing);

        _connection.Set(false);
        Assert.True(game.RunUntil(() => DialogShowing, 120));
        Assert.Equal("No Internet", game.Screens.DialogBox!.title!.Value);

        // The dialog has to close by itself once the connection returns, without a click.
        _connection.Set(true);
        Assert.True(game.RunUntil(() => !DialogShowing, 180));
        download.ReportBytes(400, 1000);
        game.StepSeconds(1.0);
        // The same download continues: 400 of 1000 bytes is 0.4, and 0.4 x 0.6 = 0.24.
        Assert.Equal(0.24f, loader.Progress, 3);
        Assert.Single(_provider.Downloads);

        _connection.Set(false);
        Assert.True(game.RunUntil(() => DialogShowing, 120));
        game.Click(DialogButton);
        Assert.False(DialogShowing);
        // The OK click breaks off this loader, so it no longer reacts to the download or the
        // connection.
        Assert.True(loader.isBroke);

        // still offline: nothing puts the dialog up again, and the home load runs alone
        game.StepSeconds(0.5);
        Assert.False(DialogShowing);
        Assert.True(Loading.IsShowing);
        // The splash picture marks the way home; a level load hides it.
        Assert.True(Loading.splashScreen!.ActiveSelf);
        Assert.True(game.RunUntil(() => homeLoads == 1 && game.IsIdle && !Loading.IsShowing, 300));
        // Two more seconds give a second home load the chance to show itself.
        game.StepSeconds(2.0);
        Assert.Equal(1, homeLoads);
        // Two cleanups are expected over the whole test, which covers the level load and the
        // return home.
        Assert.Equal(2, cleanups);
        Assert.False(DialogShowing);
        Assert.False(game.TryClick(DialogButton, out _));
        Assert.Equal(ScreenType.MAIN_MENU, game.CurrentScreen);
        Assert.Equal(LevelManager.HomeSceneName, SceneManager.ActiveScene.Name);
        Assert.False(SceneIsOpen("Forest"));
        // the download itself goes on
        Assert.False(download.IsDone);
        Assert.Single(_provider.Downloads);
    }

    // ---------------------------------------------------------------- home

    [Theory]
    [InlineData(null, null, 0, false, ScreenType.LEVEL_SELECT)]
    [InlineData(null, null, 3, true, ScreenType.CHARACTER_SELECT)]
    [InlineData(null, null, 3, false, ScreenType.MAIN_MENU)]
    [InlineData(4, 6, 4, false, ScreenType.LEVEL_SELECT)]
    [InlineData(4, 6, 6, false, ScreenType.CHARACTER_SELECT)]
    [InlineData(4, 6, 0, false, ScreenType.MAIN_MENU)]
    [InlineData(4, 4, 4, true, ScreenType.LEVEL_SELECT)]
    public void Returning_home_waits_a_second_loads_home_and_opens_the_screen_progress_asks_for(
        int? levelSelectTutorial, int? garageTutorial, int currentLevel, bool loadGarage, ScreenType expected)
    {
        // Null tutorial levels mean that no remote values are supplied; then level 0 opens the
        // level select. With 4 and 6 supplied, levels 4 and 6 open the level select and the
        // garage, and level 0 the main menu. In the last row both tutorials and the garage request
        // apply at level 4, and the level select wins.
        var game = Boot();
        if (levelSelectTutorial != null)
        {
            // Remote values arrive as text, so the numbers are written independently of the
            // machine's culture.
            DataAsset.CreateInstance<FakeRemoteConfig>().Fetch(new Dictionary<string, string>
            {
                ["level_select_tutorial"] = levelSelectTutorial.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["garage_tutorial"] = garageTutorial!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            });
        }
        PlayerData.CurrentLevel = currentLevel;
        game.Screens.loadGarage = loadGarage;
        int completed = 0, homeLoads = 0;
        // the game runs in the home scene already: the return loads it afresh
        SceneManager.SceneLoaded += (scene, _) => { if (scene.Name == LevelManager.HomeSceneName) homeLoads++; };

        LevelManager.LoadHome(() => completed++);
        Assert.True(Loading.IsShowing);
        Assert.True(Loading.splashScreen!.ActiveSelf);
        // Just short of the one second of waiting, so the home scene must not have been loaded
        // yet.
        game.StepSeconds(0.9);
        Assert.Equal(0, homeLoads);

        // The callback, the end of all activity and the hidden loading screen are awaited
        // together, because the opening screen is settled only then.
        Assert.True(game.RunUntil(() => completed == 1 && game.IsIdle && !Loading.IsShowing, 300));
        Assert.Equal(1, homeLoads);
        Assert.Equal(expected, game.CurrentScreen);
        Assert.Equal(LevelManager.HomeSceneName, SceneManager.ActiveScene.Name);
        // The garage request is used up by the return, even in the row where the level select won
        // over it.
        Assert.False(game.Screens.loadGarage);
        Assert.Empty(game.Errors);
    }

    // ---------------------------------------------------------------- bad data

    [Theory]
    [InlineData(999)]
    [InlineData(-3)]
    public void A_saved_level_outside_the_table_is_clamped_into_it_and_loaded(int saved)
    {
        var game = Boot();
        var levels = ContentData.Levels;
        // A negative index becomes the first level and one that is too large the last, index 39 in
        // the shipped table.
        int expected = saved < 0 ? 0 : levels.Length - 1;
        PlayerData.CurrentLevel = saved;

        // Read twice on purpose: the warning checked below may be logged only once, although the
        // first read met the bad index.
        Assert.Same(levels[expected], LevelManager.CurrentLevel);
        Assert.Same(levels[expected], LevelManager.CurrentLevel);
        Assert.Single(game.Logs, e => e.Type == LogType.Warning && e.Text.Contains($"saved level index {saved}", StringComparison.Ordinal));

        LevelManager.LoadGame();
        // The corrected index is also the stored one once the load has started.
        Assert.Equal(expected, PlayerData.CurrentLevel);
        // without a content module a content level loads with no download
        Assert.False(Loading.IsShowingDownloading());
        game.WaitForScreen(ScreenType.GAMEPLAY, RaceEntryFrames);
        Assert.Equal(levels[expected].sceneName, SceneManager.ActiveScene.Name);
        // Names count from 1, so the expected start is "Level 1" or "Level 40".
        Assert.Equal(new[] { ($"Level {expected + 1}", 0) }, _progression.Starts);
    }

    [Theory]
    [InlineData("Nowhere", null, "'Nowhere'")]
    [InlineData("", null, "Scene name is null or empty.")]
    [InlineData(null, "Missing_Env", "'Missing_Env'")]
    public void A_failed_scene_or_environment_load_is_logged_with_its_key_instead_of_waiting_for_ever(
        string? sceneName, string? levelAsset, string logged)
    {
        var game = Boot();
        PlayerData.CurrentLevel = 0;
        // The level is the table's own object, so changing it here is what the load will see. A
        // null argument leaves that field as shipped.
        var level = LevelManager.CurrentLevel!;
        if (sceneName != null) level.sceneName = sceneName;
        if (levelAsset != null) level.levelAsset = levelAsset;

        LevelManager.LoadGame();
        if (levelAsset != null)
        {
            // the race screen still opens, without an environment
            game.WaitForScreen(ScreenType.GAMEPLAY, RaceEntryFrames);
            // A missing environment is not fatal: the race screen opens, the level object stays
            // null and the start is still reported.
            Assert.Null(EngineObject.FindObjectOfType<LevelClient>()!.LevelObject);
            Assert.Single(_progression.Starts);
        }
        else
        {
            // the player is sent home
            Assert.True(game.RunUntil(() => SceneIsOpen(LevelManager.HomeSceneName) && game.IsIdle && !Loading.IsShowing, 400));
            // The current level is 0 and no remote values are set, so the return home opens the
            // level select. No start is reported, because no race began.
            Assert.Equal(ScreenType.LEVEL_SELECT, game.CurrentScreen);
            Assert.Empty(_progression.Starts);
        }
        // named once by the content system and once by the loader, not again at every frame
        int named = game.Errors.Count(e => e.Contains(logged, StringComparison.Ordinal));
        Assert.InRange(named, 1, 2);
        game.StepSeconds(1.0);
        // A further second of frames must add no more errors, so the failure is reported once and
        // not polled again.
        Assert.Equal(named, game.Errors.Count(e => e.Contains(logged, StringComparison.Ordinal)));
    }
}
