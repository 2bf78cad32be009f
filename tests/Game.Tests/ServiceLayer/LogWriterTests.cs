/*
 * Exercises the console and file writers that sit on the engine logger, checking line format,
 * buffering, moving to another file and removal. Each test installs a writer over the LogCapture
 * handler, logs, then compares the written text with what the captured handler received. The file
 * writer passes lines on to that earlier handler, while the console writer replaces it. Buffered
 * lines reach the disk past a size threshold, on a flush or when the writers are disposed.
 */
using System.Text.RegularExpressions;
using Kovir.Engine;
using QVP;

namespace Kovir.Game.Tests.ServiceLayer;

public sealed class LogWriterTests : IDisposable
{
    private const string Time = @"\[\d\d:\d\d:\d\d\]";
    private readonly LogCapture _log = new();
    /// <summary>
    /// Unique per test instance and not created here, so the file writer has to make the folders
    /// itself.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kovir-log-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The capture goes first because its Dispose disables the file writer; a log file still held
    /// open could block deleting the folder. The console test never creates the folder, hence the
    /// check.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    // what has reached the disk, read while the writer still holds the file
    private static string OnDisk(string path)
    {
        // The share flags must allow writing, or opening would fail on platforms that enforce
        // sharing while the writer has the file open.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(fs);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Throws and catches so that the exception has a stack trace naming this method, which the
    /// tests search for.
    /// </summary>
    private static Exception Thrown(string message)
    {
        try { throw new InvalidOperationException(message); }
        catch (Exception e) { return e; }
    }

    [Fact]
    public void Console_writer_prints_time_and_level_letters()
    {
        var output = new StringWriter();
        ConsoleWriter.Enable(EngineLog.Logger, output);
        var ex = Thrown("kaput");

        EngineLog.Error("e");
        EngineLog.Format(LogType.Assert, null, "a {0}", 1);
        QVLog.GamePlay.LogWarning("w");
        EngineLog.Info("i");
        QVLog.GamePlay.LogException(ex);
        EngineLog.Exception(ex);

        var lines = output.ToString().Split(Environment.NewLine);
        Assert.Matches($@"^{Time}\t\[Err\]\te$", lines[0]);
        Assert.Matches($@"^{Time}\t\[Ass\]\ta 1$", lines[1]);
        Assert.Matches($@"^{Time}\t\[War\]\t\[Gameplay\] w$", lines[2]);
        Assert.Matches($@"^{Time}\t\[Log\]\ti$", lines[3]);
        Assert.Matches($@"^{Time}\t\[Exc\]\t\[Gameplay\] System.InvalidOperationException: kaput$", lines[4]);
        // The channel's exception prints as [Exc] and the engine's as [EXC]. The stack trace
        // between them varies in length, so the second is searched for from index 5 on.
        int engineException = Array.FindIndex(lines, 5, l => l.Contains("\t[EXC]\t"));
        Assert.Matches($@"^{Time}\t\[EXC\]\tSystem.InvalidOperationException: kaput$", lines[engineException]);
        // the channel's exception line has its stack trace in between
        Assert.Contains(lines[5..engineException], l => l.Contains(nameof(Thrown)));
        // the console writer does not keep the previous handler
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void File_writer_flushes_only_past_the_threshold_and_forwards_every_line()
    {
        string path = Path.Combine(_dir, "missing", "sub", "game.log");
        var writer = QVLogFileWriter.EnableFileWriter(path, EngineLog.Logger, appendStackTrace: false);
        Assert.Same(writer, EngineLog.Logger.Handler);
        // Ten characters of time, a tab, five of level and another tab: 10 + 1 + 5 + 1.
        const int prefix = 17; // "[HH:mm:ss]\t[Log]\t"

        // 983 letters plus the prefix give exactly 1000, which does not flush yet. The line break
        // is not counted. The next line adds 18 more, passes the threshold, and both lines are
        // written and the count returns to 0.
        EngineLog.Info(new string('a', 1000 - prefix));
        Assert.Equal(1000, writer.currentBufferSize);
        Assert.Equal("", OnDisk(path));

        EngineLog.Info("b");
        Assert.Equal(0, writer.currentBufferSize);
        var lines = OnDisk(path).Split(Environment.NewLine);
        // Two lines make three parts, since the text after the final line break is an empty
        // string.
        Assert.Equal(3, lines.Length);
        Assert.Matches($@"^{Time}\t\[Log\]\ta{{983}}$", lines[0]);
        Assert.Matches($@"^{Time}\t\[Log\]\tb$", lines[1]);
        Assert.Equal("", lines[2]);

        // lines below the threshold wait for an explicit flush
        EngineLog.Info("c");
        Assert.DoesNotContain("\tc", OnDisk(path));
        QVLog.Flush();
        Assert.EndsWith("\tc" + Environment.NewLine, OnDisk(path));

        // The earlier handler gets the bare messages, without the time and level prefix.
        Assert.Equal(new[] { new string('a', 983), "b", "c" }, _log.Entries.Select(e => e.Text));
    }

    [Fact]
    public void File_writer_keeps_braces_and_exceptions_as_plain_text()
    {
        string first = Path.Combine(_dir, "first.log");
        // Braces in the path show that the "New Log Path" and "Continued from" lines don't treat
        // it as a format string.
        string second = Path.Combine(_dir, "{0}", "second{1}.log");
        var writer = QVLogFileWriter.EnableFileWriter(first, EngineLog.Logger, appendStackTrace: false);
        var ex = Thrown("broken {brace");

        writer.LogFormat(LogType.Warning, null, "raw {not a format}");
        QVLog.GamePlay.Log("{0} and {1}");
        EngineLog.Exception(ex);
        writer.SetFilePath(second);
        QVLog.GamePlay.LogError("after move {x}");
        // Disposing writes out what is buffered and releases the file, which ReadAllText needs
        // because it does not share the file with a writer.
        QVLog.DisposeAll();

        string old = File.ReadAllText(first);
        // In multiline mode $ matches only before \n, so \r? takes up the carriage return of a
        // Windows line break.
        Assert.Matches($@"(?m)^{Time}\t\[War\]\t{Regex.Escape("raw {not a format}")}\r?$", old);
        Assert.Matches($@"(?m)^{Time}\t\[Log\]\t{Regex.Escape("[Gameplay] {0} and {1}")}\r?$", old);
        Assert.Matches($@"(?m)^{Time}\t\[Exc\]\t{Regex.Escape("System.InvalidOperationException: broken {brace")}\r?$", old);
        // The exception's own trace is written even though appendStackTrace is false.
        Assert.Contains(nameof(Thrown), old);
        // No multiline flag here, so $ ties this to the end of the text: the move notice is the
        // last line of the old file.
        Assert.Matches($@"{Time}\t\[Log\]\tNew Log Path : {Regex.Escape(second)}{Environment.NewLine}$", old);

        var moved = File.ReadAllText(second).Split(Environment.NewLine);
        Assert.Matches($@"^{Time}\t\[Log\]\tContinued from Log Path : {Regex.Escape(first)}$", moved[0]);
        Assert.Matches($@"^{Time}\t\[Err\]\t{Regex.Escape("[Gameplay] after move {x}")}$", moved[1]);

        // the previous handler saw every line, the exception through its own operation
        Assert.Equal(
            new[] { "raw {not a format}", "[Gameplay] {0} and {1}", ex.ToString(), "New Log Path : " + second,
                    "Continued from Log Path : " + first, "[Gameplay] after move {x}" },
            _log.Entries.Select(e => e.Text));
        Assert.Same(_log.Memory, EngineLog.Logger.Handler);
    }

    [Fact]
    public void Disabling_puts_the_previous_handler_back_and_later_lines_skip_the_file()
    {
        string path = Path.Combine(_dir, "x.log");
        QVLogFileWriter.DisableFileWriter(EngineLog.Logger); // nothing installed: no effect
        Assert.Same(_log.Memory, EngineLog.Logger.Handler);

        var writer = QVLogFileWriter.EnableFileWriter(path, EngineLog.Logger, appendStackTrace: true);
        EngineLog.Info("with trace");
        QVLog.DisposeAll();
        Assert.Same(_log.Memory, EngineLog.Logger.Handler);

        // A disposed writer still forwards to the earlier handler but no longer touches the file.
        writer.LogFormat(LogType.Log, null, "after dispose");
        string text = File.ReadAllText(path);
        var entryLines = text.Split(Environment.NewLine);
        Assert.EndsWith("\twith trace", entryLines[0]);
        Assert.StartsWith("   at ", entryLines[1]);
        Assert.DoesNotContain("after dispose", text);
        Assert.Equal(new[] { "with trace", "after dispose" }, _log.Entries.Select(e => e.Text));
    }
}
