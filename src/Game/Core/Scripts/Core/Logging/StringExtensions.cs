/*
 * Lets any string log itself, passing the text to the given channel or to the engine's logger. A
 * channel adds its tag and drops plain and warning lines while it is off; without one, the channel
 * switches have no say.
 */
using Kovir.Engine;

namespace QVP.Core.Logging;

/// <summary>Logs a text through a channel, or straight on the engine log (no tag) when no channel is given.</summary>
public static class StringExtensions
{
    public static void Log(this string message, QVLog? channel = null)
    {
        // With a lone argument this binds to the channel's object overload, since the string
        // overload requires a context.
        if (channel != null) channel.Log(message);
        else EngineLog.Logger.Log(LogType.Log, message);
    }

    public static void Log(this string message, QVLog? channel, object? context)
    {
        if (channel != null) channel.Log(message, context);
        else EngineLog.Logger.Log(LogType.Log, message, context);
    }

    public static void LogWarning(this string message, QVLog? channel = null, object? context = null)
    {
        if (channel != null) channel.LogWarning(message, context);
        else EngineLog.Logger.Log(LogType.Warning, message, context);
    }

    public static void LogError(this string message, QVLog? channel = null, object? context = null)
    {
        if (channel != null) channel.LogError(message, context);
        else EngineLog.Logger.Log(LogType.Error, message, context);
    }
}
