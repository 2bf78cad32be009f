/*
 * Turns the command line into one run and its exit code. Run parses the arguments, deals first
 * with help, errors and the image and catalog checks, then picks a headless, gallery, scene demo
 * or normal window run. Extras for the normal window are hooked to the host's Started event, where
 * its Runtime can be used. The level loaders are routines that wait, step by step, for the main
 * menu. The signal handler only sets _stopRequested, which each host is given a callback to read.
 */
using System.Runtime.InteropServices;
using Kovir.Engine;
using Kovir.Engine.RaylibBackend;
using Kovir.Engine.Rendering.Demo;
using Project.Content;
using Project.Content.Art;
using Project.Scripts.Core;
using Project.Scripts.UI;
using Settings = Kovir.Engine.Settings;

namespace KovirKart;

public static class Program
{
    /// <summary>
    /// Volatile because the signal handler writes it on another thread than the one running the
    /// host. Nothing sets it back to false, so a stop request holds for the rest of the process.
    /// </summary>
    private static volatile bool _stopRequested;

    public static int Main(string[] args) => Run(args);

    /// <summary>Runs the program; <paramref name="configureWindow"/> sees the window's host before it opens (benchmarks hook in here).</summary>
    public static int Run(string[] args, Action<RaylibHost>? configureWindow = null)
    {
        var line = GameCommandLine.Parse(args);
        if (line.HelpRequested)
        {
            line.WriteHelp(Console.Out);
            return 0;
        }
        // Launch is null for a help request too, which is why help is tested first. A command line
        // that can't be accepted returns 2, while a run that throws returns 1.
        if (line.Launch is not { } game)
        {
            foreach (var error in line.Errors) Console.Error.WriteLine(error);
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        var launch = game.Launch;
        // += also works on a null delegate and keeps the caller's hook in front. Only RunWindow
        // receives configureWindow, so the hooks added here don't reach a headless, gallery or
        // scene demo run.
        if (game.FlyCam) configureWindow += h => h.Started += w => Project.Scripts.Core.DebugTest.FlyCamRace.Install(w.Runtime!);
        if (game.SoundTest) configureWindow += h => h.Started += w => Project.Scripts.Core.DebugTest.SoundTestRun.Install(w.Runtime!);
        // Returns before StartJitProfile, so checking an image creates no cache folder.
        if (launch.Mode == LaunchMode.CheckImage) return CheckImage(launch.CheckImagePath!);

        string dataFolder = Settings.DefaultDataFolder();
        StartJitProfile(dataFolder);
        var settings = Settings.ForDesktop(dataFolder, game.Settings);
        if (game.CheckCatalog != null)
            return QVP.RemoteContent.CatalogCheckTool.Run(settings, DeviceInfo.ForDesktop(dataFolder), game.CheckCatalog, Console.Out, Console.Error);
        if (game.RecordPath is { } pathName)
        {
            // recorded paths go beside the saved data, never over the track data that ships with the game
            var request = new PathRecording.Request(pathName, Path.Combine(dataFolder, "recorded-paths"));
            configureWindow += h => h.Started += w => PathRecording.Set(w.Runtime!, request);
        }

        // Ctrl+C and a polite kill end the run like the close button: quit hooks, then the save
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopGracefully);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopGracefully);

        try
        {
            // The arms are tried in order: headless mode wins over --gallery, and --gallery over
            // --scene-demo. --level is passed on only to the headless and the normal window run.
            return launch.Mode switch
            {
                LaunchMode.Headless => RunHeadless(launch, settings, dataFolder, game.Level),
                _ when game.GalleryDir != null => RunGallery(game.GalleryDir, game.GalleryOnly, settings),
                _ when game.SceneDemo => RunSceneDemo(launch, settings),
                _ => RunWindow(game, settings, dataFolder, configureWindow),
            };
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            return 1;
        }
    }

    /// <summary>
    /// Records which methods a start compiles; the next start compiles them ahead on background threads, so the
    /// main thread finds most of its start-up code ready.
    /// </summary>
    private static void StartJitProfile(string dataFolder)
    {
        try
        {
            var folder = Path.Combine(dataFolder, "cache");
            Directory.CreateDirectory(folder);
            // The root has to be set before StartProfile, which is given just a file name. Only
            // code compiled after this point can gain, so Run calls this method ahead of the
            // settings and the host.
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that can't be created costs only the faster start; the run goes on without
            // a profile.
            EngineLog.Info($"No start-up profile ({ex.Message}).");
        }
    }

    private static void StopGracefully(PosixSignalContext context)
    {
        // Without Cancel the runtime would go on to end the process, and the host would get no
        // chance to see the flag and shut down in order.
        context.Cancel = true;
        _stopRequested = true;
    }

    /// <summary>
    /// The scene demo and the gallery don't come through here: they create a memory store
    /// themselves, whatever --memory-store says.
    /// </summary>
    private static IKeyValueStore OpenStore(LaunchOptions launch, string dataFolder) =>
        launch.MemoryStore ? new MemoryKeyValueStore() : FileKeyValueStore.Open(Path.Combine(dataFolder, "prefs.json"));

    private static int RunHeadless(LaunchOptions launch, Settings settings, string dataFolder, int? level)
    {
        using var host = new HeadlessHost(new KovirGame(), new HeadlessOptions
        {
            Store = OpenStore(launch, dataFolder),
            Settings = settings,
            Device = DeviceInfo.ForDesktop(dataFolder),
        });
        // This host has its runtime as soon as it is built, so the routine is queued before Run,
        // without a Started handler as in RunWindow.
        if (level is { } n) StartLevelWhenMenuIsUp(host.Runtime, n);
        host.Run(launch.Frames ?? 0, () => _stopRequested);
        Console.WriteLine($"Ran {host.Runtime.Clock.FrameCount} frames headless.");
        return 0;
    }

    private static int RunWindow(GameLaunch game, Settings settings, string dataFolder, Action<RaylibHost>? configureWindow)
    {
        var launch = game.Launch;
        // the UI's pictures are drawn up on a worker thread while the window opens; the first frame waits for them
        var sprites = Task.Run(() => VectorSpriteDrawer.RegisterAll(UiArt.Sprites));
        var host = new RaylibHost(new KovirGame(), new RaylibHostOptions
        {
            Store = OpenStore(launch, dataFolder),
            Settings = settings,
            Device = DeviceInfo.ForDesktop(dataFolder),
            UrlOpener = new DesktopUrlOpener(),
            FrameLimit = launch.Frames,
            ScreenshotPath = launch.ScreenshotPath,
            StopRequested = () => _stopRequested,
        });
        // Subscribed first, so the pictures are registered before the demos below build anything.
        // GetResult blocks until the worker is done and rethrows the worker's own exception, not
        // an AggregateException.
        host.Started += _ => sprites.GetAwaiter().GetResult();
        if (game.UiDemo) host.Started += h => UiDemo.Build(h.Runtime!);
        if (game.HudDemo) host.Started += h => HudDemo.Build(h.Runtime!);
        if (game.Level is { } n) host.Started += h => StartLevelWhenMenuIsUp(h.Runtime!, n);
        if (game.RaceDemo is { } race) host.Started += h => StartRaceDemo(h.Runtime!, race);
        configureWindow?.Invoke(host);
        return host.Run();
    }

    /// <summary>Starts the game as usual and loads level N (from 1) once the main menu is up.</summary>
    private static void StartLevelWhenMenuIsUp(Runtime runtime, int levelNumber) =>
        runtime.Routines.StartGlobal(LoadLevelWhenMenuIsUp(levelNumber));

    private static System.Collections.IEnumerator LoadLevelWhenMenuIsUp(int levelNumber)
    {
        // A null Instance fails the pattern too, so the loop waits through start-up as well as
        // through a screen switch, and tests again each time the routine resumes.
        while (ScreenManager.Instance is not { CurrentScreenType: ScreenType.MAIN_MENU, IsSwitching: false } || LevelManager.Instance == null)
            yield return null;
        // Levels count from 1 on the command line and from 0 here: --level 3 stores 2.
        PlayerData.CurrentLevel = levelNumber - 1;
        LevelManager.LoadGame();
    }

    /// <summary>Opens level N's race (1 is the first level) with the player's kart on an autopilot.</summary>
    private static void StartRaceDemo(Runtime runtime, int levelNumber)
    {
        runtime.Routines.StartGlobal(LoadRace());

        System.Collections.IEnumerator LoadRace()
        {
            // the level loads as from the menu's Play: loading view, race screen and HUD
            while (ScreenManager.Instance is not { CurrentScreenType: ScreenType.MAIN_MENU, IsSwitching: false } || LevelManager.Instance == null)
                yield return null;
            var levels = ContentData.Levels;
            // With 5 levels, --race-demo 9 becomes index 4 and the warning names level 5. Clamp
            // throws when its maximum is below its minimum, so there must be at least one level.
            int index = Math.Clamp(levelNumber - 1, 0, levels.Length - 1);
            if (index != levelNumber - 1) EngineLog.Warning($"There are {levels.Length} levels; the race demo shows level {index + 1}.");
            PlayerData.CurrentLevel = index;
            LevelManager.LoadGame();
            // the player's kart steers itself once it exists
            while (GameController.Instance?.Player is not { } kart || !kart.IsAlive()) yield return null;
            // A kart that already has an autopilot doesn't get a second one. The routine ends
            // after this, so it handles only the first player kart it finds.
            if (GameController.Instance.Player.GetComponent<Project.Content.Race.PlayerAutopilot>() == null)
                GameController.Instance.Player.SceneObject.AddComponent<Project.Content.Race.PlayerAutopilot>();
        }
    }

    /// <summary>A small 3D scene that shows the renderer on its own.</summary>
    private static int RunSceneDemo(LaunchOptions launch, Settings settings)
    {
        var host = new RaylibHost(DemoScene.Game(), new RaylibHostOptions
        {
            Title = "Kovir Kart - scene demo",
            Store = new MemoryKeyValueStore(),
            Settings = settings,
            FrameLimit = launch.Frames,
            ScreenshotPath = launch.ScreenshotPath,
            StopRequested = () => _stopRequested,
        });
        return host.Run();
    }

    /// <summary>Renders every model, environment and UI picture to PNG files in a folder, then exits.</summary>
    private static int RunGallery(string dir, string? only, Settings settings)
    {
        Directory.CreateDirectory(dir);
        VectorSpriteDrawer.RegisterAll(UiArt.Sprites);
        // A null filter keeps all the shots; otherwise the match on the file name ignores case.
        var shots = ArtGallery.Shots().Where(s => only == null || s.FileName.Contains(only, StringComparison.OrdinalIgnoreCase)).ToList();
        var host = new RaylibHost(ArtGallery.Game(shots), new RaylibHostOptions
        {
            Title = "Kovir Kart - art gallery",
            Store = new MemoryKeyValueStore(),
            Settings = settings,
            StopRequested = () => _stopRequested,
        });
        host.FrameDrawn += _ =>
        {
            // Asked after each drawn frame: a name means that the picture now in the window is
            // saved under it, null that there is nothing to save.
            if (ArtGalleryDirector.Current?.TakeCapture() is { } name) RaylibHost.SaveScreenshot(Path.Combine(dir, name));
        };
        int code = host.Run();
        Console.WriteLine($"Gallery: pictures written to {dir}");
        return code;
    }

    private static int CheckImage(string path)
    {
        // The answer has three values: null for an unreadable file, false for a single colour,
        // true for more. The first two both return 1, and only the message tells them apart.
        var varied = ImageCheck.HasMoreThanOneColour(path, out int w, out int h);
        switch (varied)
        {
            case null:
                Console.Error.WriteLine($"{path}: not a readable image.");
                return 1;
            case false:
                Console.Error.WriteLine($"{path}: {w}x{h}, blank (one colour only).");
                return 1;
            default:
                Console.WriteLine($"{path}: {w}x{h}, more than one colour.");
                return 0;
        }
    }
}
