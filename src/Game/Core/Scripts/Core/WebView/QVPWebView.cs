using System.Collections.Immutable;

namespace QVP.WebView;

/// <summary>
/// An embedded web view drawn over the game by the Android library: load a page, show or hide it, run
/// JavaScript, clear its cache, and take over navigation to chosen address prefixes. One live view per game.
/// Java failures reach the caller.
/// </summary>
public sealed class QVPWebView : IDisposable
{
    public const string JavaClassName = "com.quorvel.qvp.androidlib.webview.Webview";

    private static readonly RuntimeLocal<QVPWebView?> _webView = new();

    // read on the Java thread: replaced whole, never changed in place
    private volatile ImmutableList<string> _urlsToOverride = ImmutableList<string>.Empty;
    private volatile Action<string>? _onOverrideUrl;
    private JavaObject? webViewProxy;

    private QVPWebView() { }

    /// <summary>The live view, or null.</summary>
    public static QVPWebView? Current => _webView.Value;

    /// <summary>The prefixes taken over by this system, first registration first.</summary>
    public IReadOnlyList<string> UrlsToOverride => _urlsToOverride;

    /// <summary>Called on the main thread with an address that matched a prefix.</summary>
    public Action<string>? OnOverrideUrl => _onOverrideUrl;

    /// <summary>The live view, or a new one: the Java view is constructed and handed its listener.</summary>
    public static QVPWebView Create()
    {
        if (_webView.Value is { } live) return live;
        var view = new QVPWebView();
        var proxy = new JavaObject(JavaClassName);
        try { proxy.Call("init", new WebviewListener(view)); }
        catch
        {
            proxy.Dispose();
            throw;
        }
        view.webViewProxy = proxy;
        _webView.Value = view;
        return view;
    }

    public void ClearCache() => Proxy("clearCache")?.Call("clearCache");

    public void LoadUrl(string url) => Proxy("loadUrl")?.Call("loadUrl", url);

    public void SetVisible(bool visible) => Proxy("setVisible")?.Call("setVisible", visible);

    /// <summary>Runs the script in the page; the result text reaches <paramref name="onResult"/> on the Java thread.</summary>
    public void EvaluateJS(string js, Action<string>? onResult = null) => Proxy("evaluateJavascript")?.Call("evaluateJavascript", js, new JSEvalResult(onResult));

    /// <summary>Takes over navigation to addresses starting with any of the prefixes (kept once each, in order).</summary>
    public void OverrideUrlSchemes(Action<string>? onOverrideUrl, params string[] urls)
    {
        var builder = ImmutableList.CreateBuilder<string>();
        foreach (var url in urls ?? Array.Empty<string>())
            if (!string.IsNullOrEmpty(url) && !builder.Contains(url)) builder.Add(url);
        _onOverrideUrl = onOverrideUrl;
        _urlsToOverride = builder.ToImmutable();
    }

    /// <summary>Destroys the Java view; the next <see cref="Create"/> makes a new one.</summary>
    public void Dispose()
    {
        var proxy = webViewProxy;
        webViewProxy = null;
        if (ReferenceEquals(_webView.Value, this)) _webView.Value = null;
        if (proxy == null) return;
        try { proxy.Call("destroy"); }
        finally { proxy.Dispose(); }
    }

    private JavaObject? Proxy(string call)
    {
        if (webViewProxy == null) EngineLog.Warning($"QVPWebView.{call} on a destroyed web view is ignored.");
        return webViewProxy;
    }

    /// <summary>Java thread: answers whether the address is taken over, and hands it to the main thread if so.</summary>
    internal bool Intercept(string? url)
    {
        EngineLog.Info("OnUrlIntercept : " + url);
        if (url == null) return false;
        var prefixes = _urlsToOverride;
        bool match = false;
        foreach (var prefix in prefixes)
            if (url.StartsWith(prefix, StringComparison.Ordinal)) { match = true; break; }
        if (match) QVPManager.RunOnMainThread(() => _onOverrideUrl?.Invoke(url));
        return match;
    }
}

/// <summary>The view's listener, called by Java on its own thread.</summary>
public sealed class WebviewListener : JavaProxy
{
    public const string InterfaceName = "com.quorvel.qvp.androidlib.webview.WebviewListener";

    public readonly QVPWebView webView;

    public WebviewListener(QVPWebView webView) : base(InterfaceName) => this.webView = webView;

    public bool OnUrlIntercept(string? url) => webView.Intercept(url);
}

/// <summary>Carries a JavaScript result back, on the Java thread.</summary>
public sealed class JSEvalResult : JavaProxy
{
    public const string InterfaceName = "com.quorvel.qvp.androidlib.webview.JSEvalResult";

    public readonly Action<string>? onResult;

    public JSEvalResult(Action<string>? onResult) : base(InterfaceName) => this.onResult = onResult;

    public void OnResult(string? result) => onResult?.Invoke(result ?? "");
}
