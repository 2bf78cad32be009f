namespace Kovir.Engine;

public enum LaunchMode
{
    /// <summary>Open the window and run until it is closed (or the frame count is reached).</summary>
    Window,
    /// <summary>Run a number of frames with no window, no sound and no input devices.</summary>
    Headless,
    /// <summary>Report whether an image file shows more than one colour.</summary>
    CheckImage,
}

/// <summary>
/// What the desktop executable was asked to do, once its command line is read: the mode and what it needs.
/// <see cref="TryCreate"/> holds the rules of which options go together.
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

    /// <summary>Puts the options given together; on a contradiction <paramref name="error"/> says what was wrong.</summary>
    public static bool TryCreate(bool headless, int? frames, string? screenshotPath, string? checkImagePath, bool memoryStore,
        out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        if (checkImagePath != null)
        {
            if (headless || screenshotPath != null || frames != null)
            {
                error = "--check-image cannot be combined with running the game.";
                return false;
            }
            options = new LaunchOptions { Mode = LaunchMode.CheckImage, CheckImagePath = checkImagePath };
            return true;
        }
        if (headless)
        {
            if (screenshotPath != null) { error = "--screenshot needs the window; it cannot be used with --headless."; return false; }
            if (frames == null) { error = "--headless needs --frames N."; return false; }
            options = new LaunchOptions { Mode = LaunchMode.Headless, Frames = frames, MemoryStore = memoryStore };
            return true;
        }
        if (screenshotPath != null) frames ??= DefaultScreenshotFrames;
        options = new LaunchOptions { Mode = LaunchMode.Window, Frames = frames, ScreenshotPath = screenshotPath, MemoryStore = memoryStore };
        return true;
    }
}
