using System.Diagnostics;
using System.Text;
using Kovir.Engine;

namespace QVP.Core.Logging;

/// <summary>
/// A log handler that forwards every call to the handler installed before it and also writes the line to a text file.
/// The file is flushed once more than <see cref="maxBufferSize"/> characters were written since the last flush.
/// </summary>
public sealed class QVLogFileWriter : ILogHandler, IDisposable
{
    // frames of the logging machinery left out of an appended stack trace
    private const int SkippedFrames = 5;
    // large enough that the file only reaches the disk when this writer flushes it
    private const int StreamBufferSize = 1 << 16;

    private readonly object _lock = new();

    private ILogHandler _defaultLogHandler;
    private StreamWriter? _writer;
    private StringBuilder sb = new();
    private bool _appendStackTrace;
    public string filePath = "";
    public int maxBufferSize;
    /// <summary>Characters written since the last flush.</summary>
    public int currentBufferSize;

    public QVLogFileWriter(string filePath)
    {
        _defaultLogHandler = EngineLog.Logger.Handler;
        maxBufferSize = 1000;
        CreateWriter(filePath);
    }

    /// <summary>The handler this writer forwards to.</summary>
    public ILogHandler DefaultLogHandler => _defaultLogHandler;

    /// <summary>Creates a writer on the file and installs it as the logger's handler, in front of the current one.</summary>
    public static QVLogFileWriter EnableFileWriter(string fileName, Logger logger, bool appendStackTrace)
    {
        var writer = new QVLogFileWriter(fileName)
        {
            _defaultLogHandler = logger.Handler,
            _appendStackTrace = appendStackTrace,
        };
        logger.Handler = writer;
        return writer;
    }

    /// <summary>When the logger's handler is a file writer, puts its previous handler back and disposes it.</summary>
    public static void DisableFileWriter(Logger logger)
    {
        if (logger.Handler is not QVLogFileWriter writer) return;
        logger.Handler = writer._defaultLogHandler;
        writer.Dispose();
    }

    /// <summary>
    /// Creates the directory when missing and the file anew (an existing file is emptied) as UTF-8 text,
    /// closing the file this writer had open.
    /// </summary>
    public void CreateWriter(string filePath)
    {
        lock (_lock)
        {
            CloseWriter();
            string? dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var stream = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _writer = new StreamWriter(stream, new UTF8Encoding(false), StreamBufferSize);
            sb = new StringBuilder();
            this.filePath = filePath;
            currentBufferSize = 0;
        }
    }

    /// <summary>Moves the log to a new file, leaving a note of the move at the end of the old file and the start of the new one.</summary>
    public void SetFilePath(string filePath)
    {
        string oldPath = this.filePath;
        WritePlain(LogType.Log, "New Log Path : " + filePath);
        lock (_lock)
        {
            CloseWriter();
            CreateWriter(filePath);
        }
        WritePlain(LogType.Log, "Continued from Log Path : " + oldPath);
    }

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        _defaultLogHandler.LogFormat(logType, context, format, args);
        WriteLine(logType, LogText.Format(format, args));
    }

    public void LogException(Exception exception, object? context)
    {
        _defaultLogHandler.LogException(exception, context);
        WriteLine(LogType.Exception, exception.ToString());
    }

    /// <summary>Flushes the file and restarts the count.</summary>
    public void Flush()
    {
        lock (_lock)
        {
            _writer?.Flush();
            currentBufferSize = 0;
        }
    }

    /// <summary>Flushes and closes the file; later lines still reach the previous handler.</summary>
    public void Dispose()
    {
        lock (_lock) CloseWriter();
    }

    private void CloseWriter()
    {
        if (_writer == null) return;
        _writer.Flush();
        _writer.Dispose();
        _writer = null;
        currentBufferSize = 0;
    }

    // a line given as plain text: never read as a format
    private void WritePlain(LogType type, string text)
    {
        _defaultLogHandler.LogFormat(type, null, "{0}", text);
        WriteLine(type, text);
    }

    private void WriteLine(LogType type, string message)
    {
        lock (_lock)
        {
            if (_writer == null) return;
            sb.Clear();
            LogLine.AppendPrefix(sb, LogLine.Letters(type)).Append(message);
            if (_appendStackTrace)
            {
                sb.AppendLine();
                sb.Append(new StackTrace(SkippedFrames, true).ToString());
                sb.AppendLine();
            }
            _writer.WriteLine(sb.ToString());
            currentBufferSize += sb.Length;
            sb.Clear();
            if (currentBufferSize > maxBufferSize)
            {
                _writer.Flush();
                currentBufferSize = 0;
            }
        }
    }
}
