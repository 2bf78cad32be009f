using Kovir.Engine;

namespace QVP;

/// <summary>
/// Registry of back-key handlers, newest first. A back action runs the newest handler; the handler may keep
/// itself registered and may let the action pass on to the next one.
/// </summary>
public static class BackActionStacks
{
    public sealed class Handler
    {
        public string Id;
        public Action<Handler> Callback;
        /// <summary>Set by the callback to stay registered after this back action.</summary>
        public bool KeepAlive;
        /// <summary>Set by the callback to let the back action go on to the next handler.</summary>
        public bool PassForward;

        public Handler(string id, Action<Handler> callback)
        {
            Id = id;
            Callback = callback;
        }

        public void Invoke()
        {
            KeepAlive = false;
            PassForward = false;
            Callback(this);
        }
    }

    private static readonly RuntimeLocal<Dictionary<string, Handler>> HandlersSlot = new(static () => new(StringComparer.Ordinal));
    private static Dictionary<string, Handler> handlers => HandlersSlot.Value;
    private static readonly RuntimeLocal<LinkedList<Handler>> HandlersStackSlot = new(static () => new());
    private static LinkedList<Handler> handlersStack => HandlersStackSlot.Value;

    public static void Push(string id, Action action) => Push(id, _ => action());

    /// <summary>Registers the callback on top; an earlier handler of the id is removed first.</summary>
    public static void Push(string id, Action<Handler> callback)
    {
        Pop(id);
        var handler = new Handler(id, callback);
        handlers[id] = handler;
        handlersStack.AddFirst(handler);
    }

    public static void Pop(string id)
    {
        if (!handlers.Remove(id, out var handler)) return;
        handlersStack.Remove(handler);
    }

    public static string[] GetStackIds() => handlersStack.Select(h => h.Id).ToArray();

    /// <summary>
    /// Runs the handlers from the newest on, each removed unless it kept itself, until one does not pass the
    /// action forward. Handlers pushed or popped by callbacks count from the next back action.
    /// </summary>
    public static void OnBackAction()
    {
        if (IsConsentDialogShowing()) return;
        foreach (var handler in handlersStack.ToArray())
        {
            try { handler.Invoke(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
            // a callback that replaced its own id keeps the replacement
            if (!handler.KeepAlive && handlers.TryGetValue(handler.Id, out var current) && current == handler) Pop(handler.Id);
            if (!handler.PassForward) break;
        }
    }

    // the proxy front's consent dialog blocks the back key
    private static bool IsConsentDialogShowing() => QVP.Core.Modules.ProxyAnalytics_Core.IsDialogBoxShowing;
}
