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
    private static volatile bool _stopRequested;

    public static int Main(string[] args) => Run(args);

    /// <summary>Runs the program; <paramref name="configureWindow"/> sees the window's host before it opens (benchmarks hook in here).</summary>
    public static int Run(string[] args, Action<RaylibHost>? configureWindow = null)
    {
        string dataFolder = Settings.DefaultDataFolder();
        var settings = Settings.ForDesktop(dataFolder, args, out var rest);
        // hidden options for looking at the drawing: a demo panel over the boot view, a demo 3D scene
        bool uiDemo = rest.Remove("--ui-demo");
        bool hudDemo = rest.Remove("--hud-demo");
        bool sceneDemo = rest.Remove(SceneDemoOption);
        if (rest.Remove("--fly-cam")) configureWindow += h => h.Started += w => Project.Scripts.Core.DebugTest.FlyCamRace.Install(w.Runtime!);
        if (!TakeGalleryOption(rest, out var galleryDir, out var galleryError))
        {
            Console.Error.WriteLine(galleryError);
            return 2;
        }
        if (!TryTakeLevel(rest, out int? level))
        {
            Console.Error.WriteLine($"{LevelOption} takes a level number from 1.");
            return 2;
        }
        if (!TakeRaceDemo(rest, out int raceDemoLevel, out var raceError))
        {
            Console.Error.WriteLine(raceError);
            return 2;
        }
        if (!LaunchOptions.TryParse(rest, out var launch, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }

        // Ctrl+C and a polite kill end the run like the close button: quit hooks, then the save
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopGracefully);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopGracefully);

        try
        {
            return launch.Mode switch
            {
                LaunchMode.Help => Help(),
                LaunchMode.CheckImage => CheckImage(launch.CheckImagePath!),
                LaunchMode.Headless => RunHeadless(launch, settings, dataFolder, level),
                _ when galleryDir != null => RunGallery(galleryDir, settings),
                _ when sceneDemo => RunSceneDemo(launch, settings),
                _ => RunWindow(launch, settings, dataFolder, uiDemo, hudDemo, level, raceDemoLevel, configureWindow),
            };
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            return 1;
        }
    }

    private static void StopGracefully(PosixSignalContext context)
    {
        context.Cancel = true;
        _stopRequested = true;
    }

    private static int Help()
    {
        Console.WriteLine(LaunchOptions.Usage);
        return 0;
    }

    private static IKeyValueStore OpenStore(LaunchOptions launch, string dataFolder) =>
        launch.MemoryStore ? new MemoryKeyValueStore() : new FileKeyValueStore(Path.Combine(dataFolder, "prefs.json"));

    private static int RunHeadless(LaunchOptions launch, Settings settings, string dataFolder, int? level)
    {
        using var host = new HeadlessHost(new KovirGame(), new HeadlessOptions
        {
            Store = OpenStore(launch, dataFolder),
            Settings = settings,
            Device = DeviceInfo.ForDesktop(dataFolder),
        });
        if (level is { } n) StartLevelWhenMenuIsUp(host.Runtime, n);
        int frames = launch.Frames ?? 0;
        for (int i = 0; i < frames && !_stopRequested && !host.Runtime.QuitRequested; i++) host.Frame();
        host.Quit();
        host.Store.Save();
        Console.WriteLine($"Ran {host.Runtime.Clock.FrameCount} frames headless.");
        return 0;
    }

    private static int RunWindow(LaunchOptions launch, Settings settings, string dataFolder, bool uiDemo, bool hudDemo, int? level, int raceDemoLevel,
        Action<RaylibHost>? configureWindow)
    {
        VectorSpriteDrawer.RegisterAll(UiArt.Sprites);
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
        if (uiDemo) host.Started += h => UiDemo.Build(h.Runtime!);
        if (hudDemo) host.Started += h => HudDemo.Build(h.Runtime!);
        if (level is { } n) host.Started += h => StartLevelWhenMenuIsUp(h.Runtime!, n);
        if (raceDemoLevel > 0) host.Started += h => StartRaceDemo(h.Runtime!, raceDemoLevel);
        configureWindow?.Invoke(host);
        return host.Run();
    }

    /// <summary>Hidden option: "--level N" starts the game as usual and loads level N (from 1) once the main menu is up.</summary>
    private const string LevelOption = "--level";

    private static bool TryTakeLevel(List<string> rest, out int? level)
    {
        level = null;
        int at = rest.IndexOf(LevelOption);
        if (at < 0) return true;
        if (at + 1 >= rest.Count || !int.TryParse(rest[at + 1], System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 1)
            return false;
        rest.RemoveRange(at, 2);
        level = n;
        return true;
    }

    private static void StartLevelWhenMenuIsUp(Runtime runtime, int levelNumber) =>
        runtime.Routines.StartGlobal(LoadLevelWhenMenuIsUp(levelNumber));

    private static System.Collections.IEnumerator LoadLevelWhenMenuIsUp(int levelNumber)
    {
        while (ScreenManager.Instance is not { CurrentScreenType: ScreenType.MAIN_MENU, IsSwitching: false } || LevelManager.Instance == null)
            yield return null;
        PlayerData.CurrentLevel = levelNumber - 1;
        LevelManager.LoadGame();
    }

    /// <summary>Hidden option: "--race-demo N" opens level N's race (1 is the first level) with the player's kart on an autopilot.</summary>
    private const string RaceDemoOption = "--race-demo";

    private static bool TakeRaceDemo(List<string> rest, out int level, out string error)
    {
        level = 0;
        error = "";
        int at = rest.IndexOf(RaceDemoOption);
        if (at < 0) return true;
        if (at + 1 >= rest.Count || !int.TryParse(rest[at + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out level) || level < 1)
        {
            error = $"{RaceDemoOption} needs a level number from 1.";
            return false;
        }
        rest.RemoveRange(at, 2);
        return true;
    }

    private static void StartRaceDemo(Runtime runtime, int levelNumber)
    {
        runtime.Routines.StartGlobal(LoadRace());

        System.Collections.IEnumerator LoadRace()
        {
            // the level loads as from the menu's Play: loading view, race screen and HUD
            while (ScreenManager.Instance is not { CurrentScreenType: ScreenType.MAIN_MENU, IsSwitching: false } || LevelManager.Instance == null)
                yield return null;
            var levels = ContentData.Levels;
            int index = Math.Clamp(levelNumber - 1, 0, levels.Length - 1);
            if (index != levelNumber - 1) EngineLog.Warning($"There are {levels.Length} levels; the race demo shows level {index + 1}.");
            PlayerData.CurrentLevel = index;
            LevelManager.LoadGame();
            // the player's kart steers itself once it exists
            while (GameController.Instance?.Player is not { } kart || !kart.IsAlive()) yield return null;
            if (GameController.Instance.Player.GetComponent<Project.Content.Race.PlayerAutopilot>() == null)
                GameController.Instance.Player.SceneObject.AddComponent<Project.Content.Race.PlayerAutopilot>();
        }
    }

    /// <summary>Hidden option: a small 3D scene that shows the renderer on its own.</summary>
    private const string SceneDemoOption = "--scene-demo";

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

    /// <summary>Hidden option: renders every model, environment and UI picture to PNG files in a folder, then exits.</summary>
    private const string GalleryOption = "--gallery";
    /// <summary>With the gallery: only the pictures whose file name contains this text.</summary>
    private const string GalleryOnlyOption = "--gallery-only";
    private static string? _galleryOnly;

    private static bool TakeGalleryOption(List<string> args, out string? dir, out string error)
    {
        dir = null;
        error = "";
        int i = args.IndexOf(GalleryOption);
        if (i < 0) return true;
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = $"{GalleryOption} needs a folder to write the pictures to.";
            return false;
        }
        dir = Path.GetFullPath(args[i + 1]);
        args.RemoveRange(i, 2);
        int only = args.IndexOf(GalleryOnlyOption);
        if (only >= 0 && only + 1 < args.Count)
        {
            _galleryOnly = args[only + 1];
            args.RemoveRange(only, 2);
        }
        return true;
    }

    private static int RunGallery(string dir, Settings settings)
    {
        Directory.CreateDirectory(dir);
        VectorSpriteDrawer.RegisterAll(UiArt.Sprites);
        var shots = ArtGallery.Shots().Where(s => _galleryOnly == null || s.FileName.Contains(_galleryOnly, StringComparison.OrdinalIgnoreCase)).ToList();
        var host = new RaylibHost(ArtGallery.Game(shots), new RaylibHostOptions
        {
            Title = "Kovir Kart - art gallery",
            Store = new MemoryKeyValueStore(),
            Settings = settings,
            StopRequested = () => _stopRequested,
        });
        host.FrameDrawn += _ =>
        {
            if (ArtGalleryDirector.Current?.TakeCapture() is { } name) RaylibHost.SaveScreenshot(Path.Combine(dir, name));
        };
        int code = host.Run();
        Console.WriteLine($"Gallery: pictures written to {dir}");
        return code;
    }

    private static int CheckImage(string path)
    {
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
