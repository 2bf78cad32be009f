using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Kovir.Engine;

namespace KovirKart;

/// <summary>What the executable was asked to do: the launch, the setting overrides and the game's own extras.</summary>
public sealed record GameLaunch
{
    public LaunchOptions Launch { get; init; } = new();
    /// <summary>"key=value" overrides of the settings, in the order given.</summary>
    public IReadOnlyList<string> Settings { get; init; } = [];
    /// <summary>The level (from 1) to load once the main menu is up.</summary>
    public int? Level { get; init; }
    /// <summary>The level (from 1) whose race opens directly, with the player's kart on an autopilot.</summary>
    public int? RaceDemo { get; init; }
    public string? GalleryDir { get; init; }
    /// <summary>With the gallery: only the pictures whose file name contains this text.</summary>
    public string? GalleryOnly { get; init; }
    /// <summary>The catalog file to check on the content server, then exit.</summary>
    public string? CheckCatalog { get; init; }
    public bool SceneDemo { get; init; }
    public bool UiDemo { get; init; }
    public bool HudDemo { get; init; }
    public bool FlyCam { get; init; }
    public bool SoundTest { get; init; }
    /// <summary>The name of the AI path that the races of this run record.</summary>
    public string? RecordPath { get; init; }
}

/// <summary>The command line read: a launch to run, a request for the help text, or the errors to report.</summary>
public sealed class ParsedCommandLine
{
    internal ParsedCommandLine(ParseResult result, GameLaunch? launch, IReadOnlyList<string> errors)
    {
        Result = result;
        Launch = launch;
        Errors = errors;
    }

    public ParseResult Result { get; }
    /// <summary>Null when the help was asked for or the line has errors.</summary>
    public GameLaunch? Launch { get; }
    public IReadOnlyList<string> Errors { get; }
    public bool HelpRequested => Errors.Count == 0 && Result.Action is HelpAction;

    /// <summary>Writes the help text.</summary>
    public void WriteHelp(TextWriter output) => Result.Invoke(new InvocationConfiguration { Output = output, Error = output });
}

/// <summary>The executable's options and the rules that read them.</summary>
public static class GameCommandLine
{
    private static readonly Option<int?> Frames = new("--frames")
    {
        Description = "Stop after N frames",
        HelpName = "N",
        CustomParser = r => PositiveNumber(r, "--frames needs a positive whole number"),
    };
    private static readonly Option<string?> Screenshot = new("--screenshot")
    {
        Description = $"Render the frames ({LaunchOptions.DefaultScreenshotFrames} unless --frames says otherwise), save the window as a PNG at PATH and exit",
        HelpName = "PATH",
    };
    private static readonly Option<bool> Headless = new("--headless")
    {
        Description = "Run the real game with no window, no sound and no input devices (needs --frames N)",
    };
    private static readonly Option<bool> MemoryStore = new("--memory-store")
    {
        Description = "Keep saved data in memory; nothing is read from or written to the data folder",
    };
    private static readonly Option<string[]> Set = new("--set")
    {
        Description = "Override a setting; may be repeated",
        HelpName = "key=value",
        Validators = { CheckPairs },
    };
    private static readonly Option<int?> Level = new("--level")
    {
        Description = "Start as usual, then load level N (from 1) once the main menu is up",
        HelpName = "N",
        CustomParser = r => PositiveNumber(r, "--level takes a level number from 1"),
    };
    private static readonly Option<int?> RaceDemo = new("--race-demo")
    {
        Description = "Open level N's race directly, with the player's kart on an autopilot",
        HelpName = "N",
        CustomParser = r => PositiveNumber(r, "--race-demo needs a level number from 1"),
    };
    private static readonly Option<string?> Gallery = new("--gallery")
    {
        Description = "Render every kart, character, environment and the UI art to PNG files in DIR and exit",
        HelpName = "DIR",
    };
    private static readonly Option<string?> GalleryOnly = new("--gallery-only") { Hidden = true, HelpName = "TEXT" };
    private static readonly Option<string?> CheckImage = new("--check-image")
    {
        Description = "Exit 0 when the image shows more than one colour, 1 when it is blank or unreadable",
        HelpName = "PATH",
    };
    private static readonly Option<string?> CheckCatalog = new("--check-catalog")
    {
        Description = "Check the content build on the server (content.loadPath) against the local one (content.buildPath): the catalog NAME's hash, the catalog and every bundle it names; prints each check, exits 0 when all match and 1 otherwise",
        HelpName = "NAME",
    };
    private static readonly Option<bool> FlyCam = new("--fly-cam")
    {
        Description = "Developer camera: in every race the view flies freely (W/S/A/D/E/Q move, left Shift boosts, the arrows and the mouse look)",
    };
    private static readonly Option<bool> SoundTest = new("--sound-test")
    {
        Description = "Developer sound test: once the main menu is up, a sound plays in bursts of six, three times over",
    };
    private static readonly Option<string?> RecordPath = new("--record-path")
    {
        Description = "Developer mode: each race records the player's first lap as a new AI path NAME, saved as a new track-data file " +
                      "under recorded-paths in the data folder (say with --race-demo N to let the autopilot drive)",
        HelpName = "NAME",
        Validators = { CheckPathName },
    };
    // for looking at the drawing: a demo 3D scene, a demo panel or HUD over the boot view
    private static readonly Option<bool> SceneDemo = new("--scene-demo") { Hidden = true };
    private static readonly Option<bool> UiDemo = new("--ui-demo") { Hidden = true };
    private static readonly Option<bool> HudDemo = new("--hud-demo") { Hidden = true };

    private static readonly RootCommand Command = Build();

    // "@file" would otherwise read arguments from a file: a path given to --screenshot may start with '@'
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    private static RootCommand Build()
    {
        var root = new RootCommand("Kovir Kart, a 3D kart racing game. With no options it opens a resizable 1280x720 window " +
                                   "at 60 frames per second and plays until it is closed.")
        {
            Frames, Screenshot, Headless, MemoryStore, Set, Level, RaceDemo, Gallery, GalleryOnly, CheckImage,
            FlyCam, SoundTest, RecordPath, SceneDemo, UiDemo, HudDemo,
        };
        foreach (var version in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(version);
        root.Options.Add(CheckCatalog);
        return root;
    }

    /// <summary>Reads the arguments; the option rules (<see cref="LaunchOptions.TryCreate"/>) are checked too.</summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        var result = Command.Parse(args, Parsing);
        if (result.Errors.Count > 0) return new(result, null, result.Errors.Select(e => e.Message).ToList());
        if (result.Action is HelpAction) return new(result, null, []);

        if (!LaunchOptions.TryCreate(result.GetValue(Headless), result.GetValue(Frames), result.GetValue(Screenshot),
                result.GetValue(CheckImage), result.GetValue(MemoryStore), out var launch, out var error))
            return new(result, null, [error]);

        var gallery = result.GetValue(Gallery);
        return new(result, new GameLaunch
        {
            Launch = launch,
            Settings = result.GetValue(Set) ?? [],
            Level = result.GetValue(Level),
            RaceDemo = result.GetValue(RaceDemo),
            GalleryDir = gallery != null ? Path.GetFullPath(gallery) : null,
            GalleryOnly = result.GetValue(GalleryOnly),
            CheckCatalog = result.GetValue(CheckCatalog),
            SceneDemo = result.GetValue(SceneDemo),
            UiDemo = result.GetValue(UiDemo),
            HudDemo = result.GetValue(HudDemo),
            FlyCam = result.GetValue(FlyCam),
            SoundTest = result.GetValue(SoundTest),
            RecordPath = result.GetValue(RecordPath),
        }, []);
    }

    private static int? PositiveNumber(ArgumentResult r, string rule)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) return n;
        r.AddError($"{rule}, not '{text}'.");
        return null;
    }

    private static void CheckPathName(OptionResult r)
    {
        foreach (var t in r.Tokens)
            if (!Project.Scripts.Core.PathRecording.IsValidName(t.Value))
                r.AddError($"--record-path takes a name of letters, digits, '-' and '_' (at most 40), not '{t.Value}'.");
    }

    private static void CheckPairs(OptionResult r)
    {
        foreach (var t in r.Tokens)
            if (t.Value.IndexOf('=') <= 0) r.AddError($"--set needs key=value, not '{t.Value}'.");
    }
}
