using System.Text;
using Kovir.Engine;

namespace QVP.Core.Logging;

/// <summary>A log handler that writes every line to the process's standard output.</summary>
public sealed class ConsoleWriter : ILogHandler
{
    private readonly object _lock = new();
    private readonly TextWriter? _output;

    /// <summary>One text buffer reused for every line.</summary>
    private readonly StringBuilder sb = new();

    /// <param name="output">Where lines go; the current standard output when null.</param>
    public ConsoleWriter(TextWriter? output = null) => _output = output;

    /// <summary>Installs a new console writer as the logger's handler; the previous handler is not kept.</summary>
    public static ConsoleWriter Enable(Logger logger, TextWriter? output = null)
    {
        var writer = new ConsoleWriter(output);
        logger.Handler = writer;
        return writer;
    }

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        Write(LogLine.Letters(logType), LogText.Format(format, args));
    }

    public void LogException(Exception exception, object? context)
    {
        Write("EXC", exception.ToString());
    }

    private void Write(string letters, string text)
    {
        lock (_lock)
        {
            sb.Clear();
            LogLine.AppendPrefix(sb, letters).Append(text);
            (_output ?? Console.Out).WriteLine(sb.ToString());
            sb.Clear();
        }
    }
}
