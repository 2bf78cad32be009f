using System.Globalization;

namespace Kovir.Engine;

public enum LaunchMode
{
    /// <summary>Open the window and run until it is closed (or the frame count is reached).</summary>
    Window,
    /// <summary>Run a number of frames with no window, no sound and no input devices.</summary>
    Headless,
    /// <summary>Report whether an image file shows more than one colour.</summary>
    CheckImage,
    /// <summary>Print the usage and stop.</summary>
    Help,
}

/// <summary>
/// What the desktop executable was asked to do. The "--set key=value" pairs are taken by
/// <see cref="Settings.MergeCommandLine"/> first; this reads the rest.
/// </summary>
public sealed record LaunchOptions
{
    public LaunchMode Mode { get; init; } = LaunchMode.Window;
    /// <summary>Frames to run before stopping; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? CheckImagePath { get; init; }
    /// <summary>Keep saved data in memory only: nothing is read from or written to the data folder.</summary>
    public bool MemoryStore { get; init; }

    /// <summary>Frames a window run renders before its screenshot when no frame count is given.</summary>
    public const int DefaultScreenshotFrames = 60;

    public const string Usage =
        """
        Usage: KovirKart [options]
          (no options)          open the game window and play until it is closed
          --frames N            stop after N frames
          --screenshot PATH     render the frames, save the window image as PATH (PNG) and exit
          --headless            run without a window (needs --frames N)
          --memory-store        keep saved data in memory instead of the data folder
          --set key=value       override a setting (repeatable)
          --check-image PATH    exit 0 when the image shows more than one colour, 1 otherwise
          --help                show this text
        """;

    /// <summary>Parses the arguments; on failure <paramref name="error"/> says what was wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        bool headless = false;
        int? frames = null;
        string? screenshot = null, checkImage = null;
        bool memory = false;

        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless": headless = true; break;
                case "--memory-store": memory = true; break;
                case "--help" or "-h":
                    options = new LaunchOptions { Mode = LaunchMode.Help };
                    return true;
                case "--frames":
                    if (!TakeValue(args, ref i, a, out var text, out error)) return false;
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = $"--frames needs a positive whole number, not '{text}'.";
                        return false;
                    }
                    frames = n;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, a, out screenshot, out error)) return false;
                    break;
                case "--check-image":
                    if (!TakeValue(args, ref i, a, out checkImage, out error)) return false;
                    break;
                case "--set":
                    error = "--set needs key=value.";
                    return false;
                default:
                    error = $"Unknown argument '{a}'.";
                    return false;
            }
        }

        if (checkImage != null)
        {
            if (headless || screenshot != null || frames != null)
            {
                error = "--check-image cannot be combined with running the game.";
                return false;
            }
            options = new LaunchOptions { Mode = LaunchMode.CheckImage, CheckImagePath = checkImage };
            return true;
        }
        if (headless)
        {
            if (screenshot != null) { error = "--screenshot needs the window; it cannot be used with --headless."; return false; }
            if (frames == null) { error = "--headless needs --frames N."; return false; }
            options = new LaunchOptions { Mode = LaunchMode.Headless, Frames = frames, MemoryStore = memory };
            return true;
        }
        if (screenshot != null) frames ??= DefaultScreenshotFrames;
        options = new LaunchOptions { Mode = LaunchMode.Window, Frames = frames, ScreenshotPath = screenshot, MemoryStore = memory };
        return true;
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, out string value, out string error)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{name} needs a value.";
            return false;
        }
        value = args[++i];
        error = "";
        return true;
    }
}
