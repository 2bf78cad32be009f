/*
 * Forwards component log calls to the gameplay channel, swapping the arguments so that the
 * component becomes the context object. Plain and warning lines depend on that channel being on,
 * while errors and exceptions print regardless.
 */
using Kovir.Engine;

namespace QVP.Core.Logging;

/// <summary>Logs on <see cref="QVLog.GamePlay"/> with the component as context object.</summary>
public static class ComponentLogExtensions
{
    public static void Log(this Component component, string message) => QVLog.GamePlay.Log(message, component);

    public static void LogWarning(this Component component, string message) => QVLog.GamePlay.LogWarning(message, component);

    public static void LogError(this Component component, string message) => QVLog.GamePlay.LogError(message, component);

    public static void LogException(this Component component, Exception exception) => QVLog.GamePlay.LogException(exception, component);
}
