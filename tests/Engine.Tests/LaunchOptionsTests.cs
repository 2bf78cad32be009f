/*
 * Checks how LaunchOptions.TryParse turns command-line words into options or an error message, and
 * how it shares the command line with Settings. A case is written as one line and cut into words
 * by Split. Settings.MergeCommandLine goes first and takes the --set pairs, and TryParse then
 * judges the words it returns.
 */
using Kovir.Engine;

namespace Kovir.Engine.Tests;

public class LaunchOptionsTests
{
    /// <summary>
    /// Whole option objects are compared, so a property a row leaves out must have kept its
    /// default. In the last row the frame count is dropped once --help is given.
    /// </summary>
    public static TheoryData<string, LaunchOptions> Accepted => new()
    {
        { "", new LaunchOptions() },
        { "--frames 120", new LaunchOptions { Frames = 120 } },
        { "--frames 120 --screenshot out/a.png", new LaunchOptions { Frames = 120, ScreenshotPath = "out/a.png" } },
        { "--screenshot a.png", new LaunchOptions { Frames = LaunchOptions.DefaultScreenshotFrames, ScreenshotPath = "a.png" } },
        { "--headless --frames 300", new LaunchOptions { Mode = LaunchMode.Headless, Frames = 300 } },
        { "--frames 5 --memory-store --headless", new LaunchOptions { Mode = LaunchMode.Headless, Frames = 5, MemoryStore = true } },
        { "--check-image a.png", new LaunchOptions { Mode = LaunchMode.CheckImage, CheckImagePath = "a.png" } },
        { "--frames 5 --help", new LaunchOptions { Mode = LaunchMode.Help } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Accepts(string line, LaunchOptions expected)
    {
        Assert.True(LaunchOptions.TryParse(Split(line), out var options, out var error), error);
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// Messages are matched by a part of their text. An option name after --frames counts as a
    /// missing value, whereas -3 is taken as a value and then refused as not positive.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames 0", "positive whole number")]
    [InlineData("--frames -3", "positive whole number")]
    [InlineData("--frames 1.5", "positive whole number")]
    [InlineData("--headless", "--headless needs --frames")]
    [InlineData("--headless --frames 3 --screenshot a.png", "needs the window")]
    [InlineData("--check-image a.png --frames 3", "cannot be combined")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    [InlineData("--fullscreen", "Unknown argument '--fullscreen'")]
    public void Rejects(string line, string message)
    {
        Assert.False(LaunchOptions.TryParse(Split(line), out _, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void Settings_take_their_pairs_before_the_launch_options_see_the_rest()
    {
        var settings = new Settings();
        var rest = settings.MergeCommandLine(Split("--set hosts.remoteConfig=http://127.0.0.1:9/c.json --headless --frames 2 --set"));

        Assert.Equal("http://127.0.0.1:9/c.json", settings["hosts.remoteConfig"]);
        // a trailing --set without its pair is left over and reported, not silently dropped
        Assert.False(LaunchOptions.TryParse(rest, out _, out var error));
        Assert.Contains("--set needs key=value", error);
        // Without the last word, --headless --frames 2 remains and parses, so the stray --set was
        // the sole reason for the refusal.
        Assert.True(LaunchOptions.TryParse(rest.Take(rest.Count - 1).ToList(), out var options, out _));
        Assert.Equal(LaunchMode.Headless, options.Mode);
    }

    /// <summary>
    /// Dropping empty entries turns an empty line into an empty list instead of one empty word.
    /// Quotes are not understood, so a value in a test line cannot contain spaces.
    /// </summary>
    private static List<string> Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
}
