/*
 * Fans each forwarded analytics call out to the back-ends registered for the current engine
 * runtime. Game code calls the shared Instance, whose methods wrap the call in a lambda for
 * ForEach, and ForEach runs it on one listener after another. Back-ends must register first: an
 * event raised while the list is empty is dropped, not queued. DefaultAnalyticsEventHandler is
 * separate from this path and offers empty virtual methods to derive from.
 */
using Kovir.Engine;
using QVP.Core.Logging;
using static QVP.Core.Analytics.IAdEvents;

namespace QVP.Core.Analytics;

/// <summary>Hands every analytics call to each registered back-end in registration order; a failing back-end is skipped.</summary>
public sealed class EventsMuliplexer : IAnalyticsEvents
{
    /// <summary>
    /// The listener list is reached through static members, so any other instance would serve the
    /// same back-ends as this one.
    /// </summary>
    public static readonly EventsMuliplexer Instance = new();
    private static readonly QVLog logger = QVLog.Analytics;
    // the back-ends of each engine runtime; the multiplexer itself holds nothing
    private static readonly RuntimeLocal<List<IAnalyticsEvents>> ListenersSlot = new(static () => new());
    /// <summary>
    /// Looked up again at each use, because the list belongs to the runtime that is current at that
    /// moment; don't cache it in a static field.
    /// </summary>
    private static List<IAnalyticsEvents> eventsListeners => ListenersSlot.Value;

    /// <summary>
    /// A live view of the list, not a copy: registering or unregistering while a caller enumerates
    /// it makes that enumeration throw.
    /// </summary>
    public static IReadOnlyList<IAnalyticsEvents> Listeners => eventsListeners;

    /// <summary>Whether this runtime has a back-end; asking makes nothing.</summary>
    public static bool HasListeners => ListenersSlot.TryPeek(out var listeners) && listeners.Count > 0;

    /// <summary>
    /// Appends without a duplicate check, so a listener added twice receives each event twice.
    /// Callers that may run more than once should look in Listeners first, as
    /// AnalyticsLogListener.Init does.
    /// </summary>
    public static void RegisterListener(IAnalyticsEvents listener)
    {
        eventsListeners.Add(listener);
        logger.Log("Registered listener: " + listener.GetType().FullName);
    }

    public static void UnregisterListener(IAnalyticsEvents listener)
    {
        // Removes one entry only, so a listener registered twice stays registered once. An absent
        // listener changes nothing, yet the line below is still logged.
        eventsListeners.Remove(listener);
        logger.Log("Unregistered listener: " + listener.GetType().FullName);
    }

    /// <summary>
    /// Runs on the caller's thread and returns after the last back-end has finished, so a slow
    /// back-end delays the game code that raised the event.
    /// </summary>
    private static void ForEach(Action<IAnalyticsEvents> call)
    {
        // Iterates over a copy so a back-end may register or unregister listeners during the call
        // without breaking the loop. One added this way hears only later events; one removed this
        // way may still get the current event.
        foreach (var l in eventsListeners.ToArray())
        {
            // The try sits inside the loop so the rest still get the event: with A, B and C
            // registered and B throwing, A and C are both called. The exception is not logged, so
            // a silent back-end has to be debugged in its own code.
            try { call(l); }
            catch (Exception) { /* a back-end's failure never reaches the caller */ }
        }
    }

    public void Log(string name) => ForEach(l => l.Log(name));
    /// <summary>
    /// Every back-end gets the same dictionary instance, so one that changes it changes what the
    /// later ones see. Back-ends should copy before editing.
    /// </summary>
    public void Log(string name, Dictionary<string, object?> parameters) => ForEach(l => l.Log(name, parameters));

    // request, click, load-failure and show-failure notices are accepted and go to no back-end
    public void Requested(AdBidDetails details) { }
    /// <summary>
    /// The details object is shared between back-ends in the same way, and its Partner and BidValue
    /// are settable.
    /// </summary>
    public void Loaded(AdBidDetails details) => ForEach(l => l.Loaded(details));
    public void Shown(AdBidDetails details) => ForEach(l => l.Shown(details));
    public void Clicked(AdBidDetails details) { }
    public void RewardGranted(AdBidDetails details) => ForEach(l => l.RewardGranted(details));
    public void LoadFailed(AdBidDetails details) { }
    public void ShowFailed(AdBidDetails details) { }
    public void RecordImpression(Dictionary<string, object?> impression) => ForEach(l => l.RecordImpression(impression));

    /// <summary>
    /// Each overload calls its counterpart on the back-end, so the score stays an int and the
    /// back-end chooses how to present it.
    /// </summary>
    public void Started(string levelName, int score) => ForEach(l => l.Started(levelName, score));
    public void Started(string levelName, Dictionary<string, object?>? parameters) => ForEach(l => l.Started(levelName, parameters));
    public void Completed(string levelName, int score) => ForEach(l => l.Completed(levelName, score));
    public void Completed(string levelName, Dictionary<string, object?>? parameters) => ForEach(l => l.Completed(levelName, parameters));
    public void Failed(string levelName, int score) => ForEach(l => l.Failed(levelName, score));
    public void Failed(string levelName, Dictionary<string, object?>? parameters) => ForEach(l => l.Failed(levelName, parameters));

    /// <summary>
    /// The amount is passed on unchecked; the method called, not the sign, tells spending from
    /// earning.
    /// </summary>
    public void Sink(int amount, string item, string itemType, Dictionary<string, object?>? parameters) => ForEach(l => l.Sink(amount, item, itemType, parameters));
    public void Source(int amount, string item, string itemType, Dictionary<string, object?>? parameters) => ForEach(l => l.Source(amount, item, itemType, parameters));

    /// <summary>
    /// No severity is filtered here; a back-end that wants fewer messages must drop them itself.
    /// </summary>
    public void LogCritical(string message, Dictionary<string, object?>? parameters) => ForEach(l => l.LogCritical(message, parameters));
    public void LogDebug(string message, Dictionary<string, object?>? parameters) => ForEach(l => l.LogDebug(message, parameters));
    public void LogError(string message, Dictionary<string, object?>? parameters) => ForEach(l => l.LogError(message, parameters));
    public void LogWarning(string message, Dictionary<string, object?>? parameters) => ForEach(l => l.LogWarning(message, parameters));
    public void LogInfo(string message, Dictionary<string, object?>? parameters) => ForEach(l => l.LogInfo(message, parameters));
}

/// <summary>A back-end that does nothing; nothing registers it.</summary>
public class DefaultAnalyticsEventHandler : IAnalyticsEvents
{
    public static readonly DefaultAnalyticsEventHandler Instance = new();
    /// <summary>
    /// Overloads are independent: overriding this one does not catch events logged with parameters.
    /// </summary>
    public virtual void Log(string name) { }
    public virtual void Log(string name, Dictionary<string, object?> parameters) { }
    /// <summary>
    /// A subclass registered with EventsMuliplexer gets no Requested, Clicked, LoadFailed or
    /// ShowFailed calls from it, even when it overrides them.
    /// </summary>
    public virtual void Requested(AdBidDetails details) { }
    public virtual void Loaded(AdBidDetails details) { }
    public virtual void Shown(AdBidDetails details) { }
    public virtual void Clicked(AdBidDetails details) { }
    public virtual void RewardGranted(AdBidDetails details) { }
    public virtual void LoadFailed(AdBidDetails details) { }
    public virtual void ShowFailed(AdBidDetails details) { }
    public virtual void RecordImpression(Dictionary<string, object?> impression) { }
    public virtual void Started(string levelName, int score) { }
    public virtual void Started(string levelName, Dictionary<string, object?>? parameters) { }
    public virtual void Completed(string levelName, int score) { }
    public virtual void Completed(string levelName, Dictionary<string, object?>? parameters) { }
    public virtual void Failed(string levelName, int score) { }
    public virtual void Failed(string levelName, Dictionary<string, object?>? parameters) { }
    public virtual void Sink(int amount, string item, string itemType, Dictionary<string, object?>? parameters) { }
    public virtual void Source(int amount, string item, string itemType, Dictionary<string, object?>? parameters) { }
    /// <summary>
    /// The five severities do not funnel into a common method, so a subclass must override each one
    /// it wants to receive.
    /// </summary>
    public virtual void LogCritical(string message, Dictionary<string, object?>? parameters) { }
    public virtual void LogDebug(string message, Dictionary<string, object?>? parameters) { }
    public virtual void LogError(string message, Dictionary<string, object?>? parameters) { }
    public virtual void LogWarning(string message, Dictionary<string, object?>? parameters) { }
    public virtual void LogInfo(string message, Dictionary<string, object?>? parameters) { }
}
