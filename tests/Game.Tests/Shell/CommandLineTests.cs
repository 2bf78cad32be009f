/*
 * Checks how a command line becomes launch options, through GameCommandLine.Parse. The tests cut a
 * line into arguments with Split and read the result, which carries either a Launch or a list of
 * errors, and separately a help request. The help test compares the printed help with the option
 * table in the README, found by walking up from the test binaries.
 */
using System.Text.RegularExpressions;
using KovirKart;

namespace Kovir.Game.Tests.Shell;

public class CommandLineTests
{
    /// <summary>
    /// Each row pairs a line with the whole LaunchOptions it must give. A screenshot without a
    /// frame count takes DefaultScreenshotFrames, and in the last row --race-demo and --set leave
    /// no trace here, because they belong to the outer game options.
    /// </summary>
    public static TheoryData<string, LaunchOptions> Launches => new()
    {
        { "", new LaunchOptions() },
        { "--frames 120", new LaunchOptions { Frames = 120 } },
        { "--frames 120 --screenshot out/a.png", new LaunchOptions { Frames = 120, ScreenshotPath = "out/a.png" } },
        { "--screenshot a.png", new LaunchOptions { Frames = LaunchOptions.DefaultScreenshotFrames, ScreenshotPath = "a.png" } },
        { "--headless --frames 300", new LaunchOptions { Mode = LaunchMode.Headless, Frames = 300 } },
        { "--frames 5 --memory-store --headless", new LaunchOptions { Mode = LaunchMode.Headless, Frames = 5, MemoryStore = true } },
        { "--check-image a.png", new LaunchOptions { Mode = LaunchMode.CheckImage, CheckImagePath = "a.png" } },
        { "--race-demo 1 --memory-store --frames 600 --screenshot r.png --set a=b",
            new LaunchOptions { Frames = 600, ScreenshotPath = "r.png", MemoryStore = true } },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void Accepts(string line, LaunchOptions expected)
    {
        var parsed = GameCommandLine.Parse(Split(line));
        Assert.True(parsed.Launch != null, string.Join("; ", parsed.Errors));
        // The expected object is built separately, so this passes only while LaunchOptions
        // compares by value.
        Assert.Equal(expected, parsed.Launch.Launch);
    }

    [Fact]
    public void Reads_the_game_options_and_keeps_the_settings_in_order()
    {
        // The key a comes twice and one value holds a second '='. Both must survive: settings stay
        // a raw list in the order given, not a dictionary.
        var game = GameCommandLine.Parse(Split("--set a=1 --level 3 --set hosts.x=http://h/?q=1 --set a=2 --race-demo 12 --gallery out --gallery-only kart")).Launch!;

        Assert.Equal(["a=1", "hosts.x=http://h/?q=1", "a=2"], game.Settings);
        Assert.Equal(3, game.Level);
        Assert.Equal(12, game.RaceDemo);
        Assert.Equal(Path.GetFullPath("out"), game.GalleryDir);
        Assert.Equal("kart", game.GalleryOnly);
        Assert.False(game.SceneDemo);
        Assert.True(GameCommandLine.Parse(Split("--scene-demo --frames 60")).Launch!.SceneDemo);
        Assert.Null(game.RecordPath);
        Assert.Equal("North_Loop-2", GameCommandLine.Parse(Split("--race-demo 1 --record-path North_Loop-2")).Launch!.RecordPath);
    }

    [Theory]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames --headless", "--frames")]
    [InlineData("--frames 0", "positive whole number, not '0'")]
    [InlineData("--frames -3", "positive whole number")]
    [InlineData("--frames 1.5", "positive whole number, not '1.5'")]
    [InlineData("--headless", "--headless needs --frames")]
    [InlineData("--headless --frames 3 --screenshot a.png", "needs the window")]
    [InlineData("--check-image a.png --frames 3", "cannot be combined")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--level 0", "--level takes a level number from 1")]
    [InlineData("--race-demo two", "--race-demo needs a level number from 1, not 'two'")]
    [InlineData("--set", "--set")]
    [InlineData("--set nokey", "--set needs key=value, not 'nokey'")]
    [InlineData("--set =v", "--set needs key=value")]
    [InlineData("--gallery", "--gallery")]
    [InlineData("--record-path ../tracks", "--record-path takes a name of letters, digits")]
    [InlineData("--fullscreen", "'--fullscreen'")]
    [InlineData("--frames 3 stray", "'stray'")]
    public void Rejects_with_a_message_that_names_the_fault(string line, string message)
    {
        // The rows give only a fragment of the message, so the rest of the wording may change
        // without breaking them.
        var parsed = GameCommandLine.Parse(Split(line));
        Assert.Null(parsed.Launch);
        Assert.False(parsed.HelpRequested);
        Assert.Contains(parsed.Errors, e => e.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Help_lists_every_option_the_readme_documents()
    {
        // Help is asked for after a valid option, so the request must be noticed anywhere on the
        // line.
        var parsed = GameCommandLine.Parse(["--frames", "5", "--help"]);
        Assert.True(parsed.HelpRequested);
        var help = new StringWriter();
        parsed.WriteHelp(help);

        // Matches README table rows that begin with a pipe, a blank and a backtick before the
        // option; group 1 is the option name alone.
        var documented = Regex.Matches(File.ReadAllText(ReadmePath()), @"^\| `(--[a-z-]+)", RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).Distinct().ToList();
        // Without this check a changed table format would match nothing and the loop below would
        // pass on an empty list.
        Assert.Contains("--race-demo", documented);
        foreach (var option in documented) Assert.Contains(option, help.ToString());
    }

    private static string ReadmePath()
    {
        // Climbs from the binaries' directory to the one holding both the README and the solution
        // file, so a README in a directory between them is not taken by mistake.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "README.md");
            if (File.Exists(path) && File.Exists(Path.Combine(dir.FullName, "KovirKart.slnx"))) return path;
        }
        throw new FileNotFoundException("README.md of the repository");
    }

    /// <summary>
    /// Blanks always separate, with no quoting, so a test value cannot contain one. An empty line
    /// gives an empty array.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
