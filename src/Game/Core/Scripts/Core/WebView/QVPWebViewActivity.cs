using QVP.WebView;

/// <summary>
/// A full-screen Android activity that shows one page and can send text messages back. Messages arrive on the
/// Java thread; a handler that touches engine objects posts to <see cref="QVPManager.RunOnMainThread"/> itself.
/// </summary>
public sealed class QVPWebViewActivity
{
    public const string JavaClassName = "com.quorvel.qvp.androidlib.webview_activity.WebViewActivity";

    /// <summary>The game's message handler; the listener reads it on the Java thread.</summary>
    internal sealed class MessageSlot
    {
        public volatile Action<string>? Handler;
    }

    private static readonly RuntimeLocal<QVPWebViewActivity?> _instance = new();
    private static readonly RuntimeLocal<MessageSlot> messages = new(() => new MessageSlot());

    private readonly JavaClass _webViewActivity;
    internal readonly MessageSlot Messages;

    private QVPWebViewActivity()
    {
        _webViewActivity = new JavaClass(JavaClassName);
        Messages = messages.Value;
    }

    // made again when another Java runtime has been installed since
    private static QVPWebViewActivity Instance
    {
        get
        {
            var activity = _instance.Value;
            if (activity == null || activity._webViewActivity.Runtime != Java.Current) _instance.Value = activity = new QVPWebViewActivity();
            return activity;
        }
    }

    /// <summary>Called with each text message the page sends.</summary>
    public static Action<string>? MessageReceived
    {
        get => messages.Value.Handler;
        set => messages.Value.Handler = value;
    }

    public static void ShowWebView(string url)
    {
        var activity = Instance;
        activity._webViewActivity.CallStatic("startWebViewActivity", url, new WebViewActivityListener(activity));
    }

    public static void CloseWebView() => Instance._webViewActivity.CallStatic("close");
}

/// <summary>The activity's listener, called by Java on its own thread.</summary>
public sealed class WebViewActivityListener : JavaProxy
{
    public const string InterfaceName = "com.quorvel.qvp.androidlib.webview_activity.WebViewActivityListener";
    /// <summary>Longer messages are refused.</summary>
    public const int MaxMessageLength = 1 << 20;

    private readonly QVPWebViewActivity? _activity;

    internal WebViewActivityListener(QVPWebViewActivity? activity) : base(InterfaceName) => _activity = activity;

    /// <summary>
    /// Hands a text message to the game's handler. A null message is dropped; anything that is not a sound text
    /// (another type, a broken surrogate pair, an oversized text) is logged and ignored, and a handler's
    /// failure is logged, so nothing is thrown back into Java.
    /// </summary>
    public void OnMessageReceived(object? message)
    {
        if (message == null || _activity == null) return;
        if (message is not string text)
        {
            EngineLog.Warning($"Web-view activity message of type {message.GetType().Name} is not text; it is ignored.");
            return;
        }
        if (text.Length > MaxMessageLength || !IsWellFormed(text))
        {
            EngineLog.Warning($"Malformed web-view activity message ({text.Length} characters) is ignored.");
            return;
        }
        var handler = _activity.Messages.Handler;
        if (handler == null) return;
        try { handler(text); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    private static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }
}
