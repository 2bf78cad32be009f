/*
 * Exercises the web view wrapper and the web view activity against replaceable Java runtimes. The
 * constructor brings up the manager and installs a scripted runtime that records calls; tests then
 * play the Java side by invoking listener methods through Callback. Intercepted addresses reach
 * their handler only on a later host step, while script results and activity messages arrive
 * within the callback itself. Two tests swap Java.Current for a runtime without Java and for the
 * desktop library.
 */
using Kovir.Game.Tests.ServiceLayer;
using QVP.Core.Natives.Android;
using QVP.WebView;

namespace Kovir.Game.Tests.WebViews;

public sealed class WebViewTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly ScriptedJavaRuntime _java = new();

    public WebViewTests()
    {
        // Registered before Instance is first read below, so the manager's template is already
        // available by name at that point.
        _host.Runtime.Resources.RegisterTemplate(QVPManager.TemplateName, () =>
        {
            var so = new SceneObject(QVPManager.TemplateName);
            so.AddComponent<QVPManager>();
            return so;
        });
        _ = QVPManager.Instance;
        _host.Step(2);
        Java.Current = _java.AddClass(QVPWebView.JavaClassName).AddClass(QVPWebViewActivity.JavaClassName);
    }

    public void Dispose()
    {
        // The handler is static and would otherwise outlive this test and receive messages raised
        // by a later one.
        QVPWebViewActivity.MessageReceived = null;
        _java.Dispose();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Filtered by class, so calls to the activity class are left out; the recorded order is kept,
    /// with the constructor appearing as &lt;init&gt;.
    /// </summary>
    private IEnumerable<string> ViewCalls => _java.Calls.Where(c => c.ClassName == QVPWebView.JavaClassName).Select(c => c.Method);

    [Fact]
    public void TheViewsCallsReachTheJavaViewAndDisposeLetsANewOneBeMade()
    {
        var view = QVPWebView.Create();
        Assert.Same(view, QVPWebView.Create());
        // Single also proves that the second Create did not initialise the Java view again.
        var init = _java.CallsTo("init").Single();
        Assert.Same(view, Assert.IsType<WebviewListener>(init.Args[0]).webView);

        view.LoadUrl("https://example.com/page");
        view.SetVisible(true);
        view.ClearCache();
        var results = new List<string>();
        view.EvaluateJS("1+1", results.Add);
        view.EvaluateJS("void 0");
        var withResult = (JSEvalResult)_java.CallsTo("evaluateJavascript")[0].Args[1]!;
        // A callback object is passed to Java even when the caller gave no handler, so answering
        // it must be harmless: "undefined" adds nothing to the results.
        var withoutResult = (JSEvalResult)_java.CallsTo("evaluateJavascript")[1].Args[1]!;
        _java.Callback(withResult, "OnResult", "2");
        _java.Callback(withoutResult, "OnResult", "undefined");
        Assert.Equal(new[] { "2" }, results);

        view.Dispose();
        Assert.Equal(new[] { "<init>", "init", "loadUrl", "setVisible", "clearCache", "evaluateJavascript", "evaluateJavascript", "destroy" }, ViewCalls);
        Assert.Equal(new object?[] { "https://example.com/page" }, _java.CallsTo("loadUrl").Single().Args);
        Assert.Equal(new object?[] { true }, _java.CallsTo("setVisible").Single().Args);
        // Dispose has to release the Java references as well as call destroy.
        Assert.Empty(_java.LiveObjects);

        view.LoadUrl("https://example.com/late"); // a destroyed view ignores calls
        Assert.Single(_java.CallsTo("loadUrl"));
        // Dispose also gives up the shared instance; otherwise Create would keep returning the
        // destroyed view, which ignores calls.
        Assert.NotSame(view, QVPWebView.Create());
        Assert.Equal(0, _log.Entries.Count(e => e.Type is LogType.Error or LogType.Exception));
    }

    [Fact]
    public void WithoutTheJavaViewCreateFailsToItsCaller()
    {
        Java.Current = new NoJavaRuntime();
        Assert.Throws<JavaException>(() => QVPWebView.Create());
        // A failed creation must not stay behind as the shared view, because Create hands back an
        // existing one.
        Assert.Null(QVPWebView.Current);
    }

    [Fact]
    public void InterceptedAddressesMatchingAPrefixAreTakenOverOnTheMainThread()
    {
        var view = QVPWebView.Create();
        var listener = (WebviewListener)_java.CallsTo("init").Single().Args[0]!;
        var taken = new List<(string Url, int Thread)>();

        // The returned value tells Java whether the address is taken over; with no prefixes
        // registered the answer is false.
        Assert.Equal(false, _java.Callback(listener, "OnUrlIntercept", "myapp://reward"));
        _host.Step();

        view.OverrideUrlSchemes(url => taken.Add((url, Environment.CurrentManagedThreadId)), "myapp://", "myapp://re", "myapp://", "", "https://shop.");
        Assert.Equal(new[] { "myapp://", "myapp://re", "https://shop." }, view.UrlsToOverride);
        Assert.Equal(true, _java.Callback(listener, "OnUrlIntercept", "myapp://reward?id=3"));
        Assert.Equal(false, _java.Callback(listener, "OnUrlIntercept", "https://example.com/"));
        // The explicit array passes one null argument; a bare null would be taken as the argument
        // array itself.
        Assert.Equal(false, _java.Callback(listener, "OnUrlIntercept", new object?[] { null }));
        // Java gets its answer at once, but the handler waits for the next host step and so runs
        // on the thread that steps the host.
        Assert.Empty(taken);
        _host.Step();
        Assert.Equal(new[] { ("myapp://reward?id=3", Environment.CurrentManagedThreadId) }, taken); // once, though two prefixes match
        Assert.True(_log.Memory.Contains("OnUrlIntercept : myapp://reward?id=3"));

        // a new registration replaces the list whole
        view.OverrideUrlSchemes(null, "other://");
        Assert.Equal(false, _java.Callback(listener, "OnUrlIntercept", "myapp://reward"));
    }

    [Fact]
    public void TheActivityShowsAndClosesAndItsMessagesComeBackButMalformedOnesAreIgnored()
    {
        var received = new List<string>();
        QVPWebViewActivity.MessageReceived = received.Add;
        QVPWebViewActivity.ShowWebView("https://example.com/help");
        QVPWebViewActivity.CloseWebView();

        var start = _java.CallsTo("startWebViewActivity").Single();
        Assert.Equal("https://example.com/help", start.Args[0]);
        var listener = Assert.IsType<WebViewActivityListener>(start.Args[1]);
        Assert.Single(_java.CallsTo("close"));

        _java.Callback(listener, "OnMessageReceived", "{\"done\":true}");
        _java.Callback(listener, "OnMessageReceived", new object?[] { null });
        _java.Callback(listener, "OnMessageReceived", 42);
        // A high surrogate without its low half is not well-formed UTF-16, so the message is
        // dropped; the emoji in the next call is a complete pair and passes.
        _java.Callback(listener, "OnMessageReceived", "broken \uD800 pair");
        _java.Callback(listener, "OnMessageReceived", "emoji \U0001F600 ok");
        Assert.Equal(new[] { "{\"done\":true}", "emoji \U0001F600 ok" }, received);
        // Null, 42 and the broken pair are all dropped, yet only two warnings containing "ignored"
        // are expected for the three.
        Assert.Equal(2, _log.Entries.Count(e => e.Type == LogType.Warning && e.Text.Contains("ignored")));

        // a failing handler is logged, not thrown back into Java
        QVPWebViewActivity.MessageReceived = _ => throw new InvalidOperationException("handler");
        _java.Callback(listener, "OnMessageReceived", "x");
        Assert.Single(_log.Entries, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void OnTheDesktopPagesOpenInTheBrowserAndTheRestIsAnsweredNeutrally()
    {
        var desktop = new DesktopAndroidLibrary();
        Java.Current = desktop;
        var view = QVPWebView.Create();
        view.LoadUrl("https://example.com/a b");
        view.LoadUrl("file:///etc/passwd");
        view.LoadUrl("javascript:alert(1)");
        view.SetVisible(true);
        view.EvaluateJS("1", _ => throw new InvalidOperationException("never called back"));
        view.Dispose();
        QVPWebViewActivity.ShowWebView("http://example.com/help");
        QVPWebViewActivity.ShowWebView("intent://x");
        QVPWebViewActivity.CloseWebView();

        // One page comes from the view, with its space escaped as %20, and one from the activity;
        // both routes end in the host's opened addresses.
        var pages = new[] { "https://example.com/a%20b", "http://example.com/help" };
        Assert.Equal(pages, desktop.OpenedPages);
        Assert.Equal(pages, _host.Urls.Opened);
        // The three refusals are the file and javascript addresses given to the view and the
        // intent address given to the activity. They are warnings, so the error count below stays
        // zero.
        Assert.Equal(3, _log.Entries.Count(e => e.Type == LogType.Warning && e.Text.Contains("only http and https")));
        Assert.Contains(desktop.Calls, c => c.Method == "setVisible" && c.Target != 0);
        Assert.Equal(0, _log.Entries.Count(e => e.Type is LogType.Error or LogType.Exception));
    }
}
