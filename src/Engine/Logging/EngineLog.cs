using System.Globalization;

namespace Kovir.Engine;

/// <summary>Log levels, in the order the log handlers see them.</summary>
public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>Receives every line of the engine log.</summary>
public interface ILogHandler
{
    void LogFormat(LogType logType, object? context, string format, params object?[] args);
    void LogException(Exception exception, object? context);
}

/// <summary>
/// The engine logger. Its handler can be replaced for one runtime (set while that runtime is current), for one
/// flow of execution (set while no runtime is current, as a test does before it starts a game; a runtime made
/// later in that flow keeps it), or for the process. A line goes to the first of these that is set, so a test
/// that captures the log sees only the lines of its own game.
/// </summary>
public sealed class Logger
{
    private volatile ILogHandler _handler;
    private readonly RuntimeLocal<ILogHandler?> _runtimeHandler = new();
    private readonly AsyncLocal<ILogHandler?> _flowHandler = new();

    internal Logger(ILogHandler handler) => _handler = handler;

    /// <summary>The handler lines go to here; setting it replaces the current runtime's (or, with none, this flow's).</summary>
    public ILogHandler Handler
    {
        get => (Runtime.CurrentOrNull is { } r ? _runtimeHandler.In(r) : null) ?? _flowHandler.Value ?? _handler;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (Runtime.CurrentOrNull is { } r) _runtimeHandler.Set(r, value);
            else _flowHandler.Value = value;
        }
    }

    /// <summary>This flow of execution's own handler, or null; a runtime made later in the flow starts with it.</summary>
    public ILogHandler? FlowHandler
    {
        get => _flowHandler.Value;
        set => _flowHandler.Value = value;
    }

    /// <summary>A new runtime keeps the handler of the flow it was made in.</summary>
    internal void Adopt(Runtime runtime)
    {
        if (_flowHandler.Value is { } handler) _runtimeHandler.Set(runtime, handler);
    }

    /// <summary>The handler of the whole process, used where neither a runtime nor the flow has one of its own.</summary>
    public ILogHandler ProcessHandler
    {
        get => _handler;
        set => _handler = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool Enabled { get; set; } = true;

    public void Log(LogType type, object? message, object? context = null)
    {
        if (!Enabled) return;
        // numbers and dates in log lines read the same on every machine
        string text = message is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : message?.ToString() ?? "Null";
        Handler.LogFormat(type, context, "{0}", text);
    }

    public void LogFormat(LogType type, object? context, string format, params object?[] args)
    {
        if (!Enabled) return;
        Handler.LogFormat(type, context, format, args);
    }

    public void LogException(Exception exception, object? context = null)
    {
        if (!Enabled) return;
        Handler.LogException(exception, context);
    }
}

/// <summary>Default handler: one line per entry on standard error, prefixed with the level.</summary>
public sealed class ConsoleLogHandler : ILogHandler
{
    private readonly object _lock = new();
    public TextWriter Out { get; set; } = Console.Error;

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        string text = LogText.Format(format, args);
        lock (_lock) Out.WriteLine($"[{logType}] {text}");
    }

    public void LogException(Exception exception, object? context)
    {
        lock (_lock) Out.WriteLine($"[{LogType.Exception}] {exception}");
    }
}

/// <summary>Keeps log entries in memory; used by tests and by the in-game console.</summary>
public sealed class MemoryLogHandler : ILogHandler
{
    public readonly record struct Entry(LogType Type, string Text, object? Context);

    private readonly object _lock = new();
    private readonly List<Entry> _entries = new();
    public ILogHandler? Forward { get; set; }

    public IReadOnlyList<Entry> Entries { get { lock (_lock) return _entries.ToArray(); } }

    public void Clear() { lock (_lock) _entries.Clear(); }

    public bool Contains(string text) => Entries.Any(e => e.Text.Contains(text, StringComparison.Ordinal));

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        lock (_lock) _entries.Add(new Entry(logType, LogText.Format(format, args), context));
        Forward?.LogFormat(logType, context, format, args);
    }

    public void LogException(Exception exception, object? context)
    {
        lock (_lock) _entries.Add(new Entry(LogType.Exception, exception.ToString(), context));
        Forward?.LogException(exception, context);
    }
}

public static class LogText
{
    /// <summary>Formats in the invariant culture; a broken format never throws.</summary>
    public static string Format(string format, object?[]? args)
    {
        if (args == null || args.Length == 0) return format;
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(", ", args); }
    }
}

/// <summary>Static front of the engine log.</summary>
public static class EngineLog
{
    public static ILogHandler DefaultHandler { get; } = new ConsoleLogHandler();
    public static Logger Logger { get; } = new(DefaultHandler);

    public static void Info(object? message, object? context = null) => Logger.Log(LogType.Log, message, context);
    public static void Warning(object? message, object? context = null) => Logger.Log(LogType.Warning, message, context);
    public static void Error(object? message, object? context = null) => Logger.Log(LogType.Error, message, context);
    public static void Exception(Exception exception, object? context = null) => Logger.LogException(exception, context);
    public static void Format(LogType type, object? context, string format, params object?[] args) => Logger.LogFormat(type, context, format, args);
}
