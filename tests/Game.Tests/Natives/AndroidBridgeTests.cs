/*
 * Checks the calls from C# into Java and the callbacks that come back, with scripted runtimes in
 * place of a device. Tests assign a runtime to Java.Current, call the bridge and then inspect the
 * calls it recorded and the exceptions that were logged. Bridge calls turn a Java failure into a
 * neutral answer and a log entry, while the dialog and the activity listeners let it reach their
 * caller. Callbacks arrive on a separate Java thread, so several tests also record which thread
 * ran what.
 */
using Kovir.Game.Tests.Support;
using System.Collections.Concurrent;
using Core.Natives.Android;
using Kovir.Engine;
using Kovir.Game.Tests.ServiceLayer;
using QVP.Core.Natives.Android;

namespace Kovir.Game.Tests.Natives;

public sealed class AndroidBridgeTests : IDisposable
{
    private const string Bridge = AndroidBridge.ClassName;

    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly ScriptedJavaRuntime _java = new();

    public void Dispose()
    {
        // Taken down in the reverse order of creation.
        _java.Dispose();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Counts only entries of the exception type, so ordinary log lines do not disturb the checks.
    /// </summary>
    private int ExceptionCount => _log.Entries.Count(e => e.Type == LogType.Exception);

    /// <summary>Each bridge call and the neutral answer it must give when Java fails.</summary>
    public static readonly TheoryData<string, string> NeutralCases = new()
    {
        { "a_getListOfInstalledApps", "null" },
        { "scheduleNotification", "" },
        { "getAppLauncher", "\"\"" },
        { "launchApp", "" },
        { "getCurrentTimezone", "\"\"" },
        { "isAppInstalled", "False" },
        { "isInternetConnected", "False" },
        { "openUrl", "" },
        { "runUnityCrashFix", "" },
        { "reportReadyToUse", "" },
    };

    /// <summary>
    /// Turns each call's result into text so that one table can cover lists, strings, booleans and
    /// calls without a result. Strings are quoted to tell an empty answer from no answer, and a
    /// null list reads as null. The keys are the Java method names, which differ from the C# ones,
    /// and a row without an arm here throws.
    /// </summary>
    private static string CallBridge(string javaMethod) => javaMethod switch
    {
        "a_getListOfInstalledApps" => AndroidBridge.GetListOfInstalledApps() is { } apps ? string.Join(",", apps) : "null",
        "scheduleNotification" => Void(() => AndroidBridge.scheduleNotification("{\"a\":1}")),
        "getAppLauncher" => "\"" + AndroidBridge.GetAppLauncher() + "\"",
        "launchApp" => Void(() => AndroidBridge.LaunchApp("com.x")),
        "getCurrentTimezone" => "\"" + AndroidBridge.GetTimeZone() + "\"",
        "isAppInstalled" => AndroidBridge.IsAppInstalled("com.x").ToString(),
        "isInternetConnected" => AndroidBridge.IsInternetConnected().ToString(),
        "openUrl" => Void(() => AndroidBridge.OpenUrl("https://example.invalid/")),
        "runUnityCrashFix" => Void(AndroidBridge.RunUnityCrashFix),
        "reportReadyToUse" => Void(AndroidBridge.ReportReadyToUse),
        _ => throw new ArgumentOutOfRangeException(nameof(javaMethod)),
    };

    private static string Void(Action a)
    {
        a();
        return "";
    }

    [Theory]
    [MemberData(nameof(NeutralCases))]
    public void WithoutTheJavaClassEveryCallAnswersNeutrallyAndLogsOneException(string javaMethod, string neutral)
    {
        Java.Current = new ScriptedJavaRuntime(); // a runtime without the bridge class
        Assert.Equal(neutral, CallBridge(javaMethod));
        Assert.Equal(1, ExceptionCount);
        Assert.Contains("ClassNotFoundException", _log.Entries.Single(e => e.Type == LogType.Exception).Text);
    }

    [Theory]
    [MemberData(nameof(NeutralCases))]
    public void AJavaThrowAnswersNeutrallyAndLogsIt(string javaMethod, string neutral)
    {
        Java.Current = _java.Throws(Bridge, javaMethod, "java.lang.SecurityException", "denied");
        Assert.Equal(neutral, CallBridge(javaMethod));
        // Shows that the call did reach Java, so the neutral answer was given after the failure
        // and not by an early return.
        Assert.Single(_java.CallsTo(javaMethod));
        Assert.Contains(_log.Entries, e => e.Type == LogType.Exception && e.Text.Contains("java.lang.SecurityException: denied"));
    }

    [Fact]
    public void ScriptedAnswersPassThroughWithTheirArguments()
    {
        // Fixed answers use Returns, while On computes one from the arguments, which lets the same
        // method say yes to com.a and no to com.b.
        Java.Current = _java
            .Returns(Bridge, "a_getListOfInstalledApps", new object[] { "com.a", "com.b" })
            .Returns(Bridge, "getCurrentTimezone", "Asia/Tokyo")
            .On(Bridge, "isAppInstalled", args => (string?)args[0] == "com.a");

        Assert.Equal(new[] { "com.a", "com.b" }, AndroidBridge.GetListOfInstalledApps());
        Assert.Equal("Asia/Tokyo", AndroidBridge.GetTimeZone());
        Assert.True(AndroidBridge.IsAppInstalled("com.a"));
        Assert.False(AndroidBridge.IsAppInstalled("com.b"));
        AndroidBridge.LaunchApp("com.b");
        // launchApp has no scripted answer here, yet the runtime records the call with its
        // arguments and nothing is logged as an exception.
        Assert.Equal(new object?[] { "com.b" }, _java.CallsTo("launchApp").Single().Args);
        AndroidBridge.RunUnityCrashFix();
        Assert.IsType<CrashFixProxy>(Assert.Single(_java.CallsTo("runUnityCrashFix").Single().Args));
        Assert.Equal(0, ExceptionCount);
    }

    [Fact]
    public void ReadyReportIsMadeOnceButRetriedAfterAFailure()
    {
        bool fail = true;
        // The lambda reads the variable at call time, so clearing it between two reports turns the
        // failure into a success without a new script.
        Java.Current = _java.On(Bridge, "reportReadyToUse", _ => fail ? throw new JavaException("java.lang.IllegalStateException", "early") : null);

        AndroidBridge.ReportReadyToUse();
        fail = false;
        AndroidBridge.ReportReadyToUse();
        AndroidBridge.ReportReadyToUse();
        AndroidBridge.ReportReadyToUse();

        // Of the four reports the first reaches Java and fails, the second reaches it and
        // succeeds, and the last two stop before Java. That gives two calls and one exception.
        Assert.Equal(2, _java.CallsTo("reportReadyToUse").Count);
        Assert.Equal(1, ExceptionCount);
    }

    [Fact]
    public void TheNativeDialogLetsAJavaFailurePassToItsCaller()
    {
        Assert.Throws<JavaException>(() => QVP.Core.Natives.Android.DialogBox.Show("m", "y", "n"));

        Java.Current = _java.Throws(QVP.Core.Natives.Android.DialogBox.ClassName, "ShowDialogBox");
        var ex = Assert.Throws<JavaException>(() => QVP.Core.Natives.Android.DialogBox.Show("Quit?", "Yes", "No"));
        // The script named no exception type, so this is the runtime's default.
        Assert.Equal("java.lang.RuntimeException", ex.JavaType);
        var call = _java.CallsTo("ShowDialogBox").Single();
        Assert.IsType<DialogBoxCallbackListener>(call.Args[0]);
        // The listener comes first in the Java call, so the texts are compared from the second
        // argument on.
        Assert.Equal(new object?[] { "Quit?", "Yes", "No" }, call.Args.Skip(1));
        // The failure was thrown to the caller and not logged as well, unlike in the bridge calls
        // above.
        Assert.Equal(0, ExceptionCount);
    }

    /// <summary>
    /// A listener that remembers one key and the thread it was heard on. Constructing it registers
    /// it with Java, so creation itself can throw.
    /// </summary>
    private sealed class MediaKeys : ActivityCallbackListener
    {
        /// <summary>
        /// Written on the Java thread and read on the test's thread, hence the volatile access on
        /// both sides; 1 means the key was heard.
        /// </summary>
        private int _playPause;
        public int CallThread;
        public bool PlayPause => Volatile.Read(ref _playPause) == 1;

        public override bool onKeyDown(int keyCode)
        {
            CallThread = Environment.CurrentManagedThreadId;
            // Only 85 is handled and answered with true; another code, such as the 4 used below,
            // returns false and leaves the flag alone.
            if (keyCode != 85) return false;
            Volatile.Write(ref _playPause, 1);
            return true;
        }
    }

    [Fact]
    public void ActivityListenersRegisterAndUnregisterAndHearKeysOnTheJavaThread()
    {
        // The main class is not known to the runtime yet, so the registration in the constructor
        // fails and the exception passes out.
        Assert.Throws<JavaException>(() => new MediaKeys());

        Java.Current = _java.AddClass(ActivityCallbackListener.MainClassName);
        var keys = new MediaKeys();
        Assert.Same(keys, _java.CallsTo("registerActivityCallbackListener").Single().Args[0]);

        // Sent as a long although the method takes an int, so the callback has to convert the
        // number.
        Assert.Equal(true, _java.Callback(keys, "onKeyDown", 85L));
        Assert.Equal(false, _java.Callback(keys, "onKeyDown", 4));
        Assert.True(keys.PlayPause);
        Assert.Equal(_java.JavaThread.ManagedThreadId, keys.CallThread);
        // This listener does not override onKeyUp, so the answer comes from its base class. A
        // callback name the listener does not know throws, as the next check shows.
        Assert.Equal(false, _java.Callback(keys, "onKeyUp", 85));
        Assert.Throws<JavaException>(() => _java.Callback(keys, "onTrimMemory", 1));

        keys.Dispose();
        Assert.Same(keys, _java.CallsTo("unregisterActivityCallbackListener").Single().Args[0]);

        Java.Current = _java.Throws(ActivityCallbackListener.MainClassName, "registerActivityCallbackListener");
        Assert.Throws<JavaException>(() => new MediaKeys());
    }

    /// <summary>Records the thread of every log line.</summary>
    private sealed class ThreadLog : ILogHandler
    {
        /// <summary>
        /// Lines can arrive from the Java thread while the test's thread reads them, so a
        /// concurrent queue is used.
        /// </summary>
        public readonly ConcurrentQueue<(string Text, int Thread)> Lines = new();
        public void LogFormat(LogType logType, object? context, string format, params object?[] args) =>
            Lines.Enqueue((LogText.Format(format, args), Environment.CurrentManagedThreadId));
        public void LogException(Exception exception, object? context) =>
            Lines.Enqueue((exception.ToString(), Environment.CurrentManagedThreadId));
    }

    private QVPManager StartManager()
    {
        // Registered before Instance is first read, so that the manager's template can be found by
        // name.
        _host.Runtime.Resources.RegisterTemplate(QVPManager.TemplateName, () =>
        {
            var so = new SceneObject(QVPManager.TemplateName);
            so.AddComponent<QVPManager>();
            return so;
        });
        var manager = QVPManager.Instance;
        _host.Step(2);
        // The thread checks that follow rest on this: the test's own thread must count as the main
        // one.
        Assert.True(QVPManager.IsMainThread());
        return manager;
    }

    [Fact]
    public void JavaThreadCallbacksOnlyLogOrPostToTheMainThread()
    {
        Java.Current = _java.AddClass(Bridge).AddClass(QVP.Core.Natives.Android.DialogBox.ClassName);
        StartManager();
        var lines = new ThreadLog();
        // Replaced only after the manager has started, so the queue holds nothing from the start
        // itself.
        EngineLog.Logger.Handler = lines;
        int mainThread = Environment.CurrentManagedThreadId;

        // the crash fix reports by a log line from the Java thread
        var crashFix = (CrashFixProxy)_java.CallsTo("runUnityCrashFix").Single().Args[0]!;
        _java.Callback(crashFix, "FixedCrash");
        Assert.Contains(lines.Lines, l => l.Text == "UNITY CRASH FIX PATCH EXECUTED" && l.Thread == _java.JavaThread.ManagedThreadId);

        // the dialog's button reaches the caller's action on the main thread, in the next frame
        var pressed = new List<(string Name, int Thread)>();
        QVP.Core.Natives.Android.DialogBox.Show("Rate us?", "Yes", "Later", name => pressed.Add((name, Environment.CurrentManagedThreadId)));
        var listener = (JavaProxy)_java.CallsTo("ShowDialogBox").Single().Args[0]!;
        _java.Callback(listener, "OnButtonClicked", "Later");
        Assert.Contains(lines.Lines, l => l.Text == "Hi From Java Later" && l.Thread == _java.JavaThread.ManagedThreadId);
        // The Java callback has returned, yet the action has not run: it waits for the next frame.
        // That is also why a plain list is enough for the presses, as only the main thread adds to
        // it.
        Assert.Empty(pressed);
        _host.Step();
        Assert.Equal(new[] { ("Later", mainThread) }, pressed);
        Assert.DoesNotContain(lines.Lines, l => l.Text.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDesktopLibraryAnswersNeutrallyAndRecordsWhatItIsAsked()
    {
        // This runtime needs no scripting: it answers by itself and keeps lists of what it was
        // asked, which the checks below read.
        var desktop = new DesktopAndroidLibrary();
        Java.Current = desktop;
        ((DeviceInfo)_host.Device).TimeZone = TimeZoneInfo.FindSystemTimeZoneById("Europe/Paris");

        Assert.Equal("Europe/Paris", AndroidBridge.GetTimeZone());
        Assert.Empty(AndroidBridge.GetListOfInstalledApps()!);
        Assert.False(AndroidBridge.IsAppInstalled("com.x"));
        Assert.Equal("", AndroidBridge.GetAppLauncher());
        AndroidBridge.RunUnityCrashFix();
        AndroidBridge.ReportReadyToUse();
        AndroidBridge.scheduleNotification("{\"config\":[]}");
        QVP.Core.Natives.Android.DialogBox.Show("Quit?", "Yes", "No");
        var keys = new MediaKeys();
        // The constructor adds the listener to the library's list, and Dispose has to take it out
        // again.
        Assert.Same(keys, Assert.Single(desktop.ActivityListeners));
        keys.Dispose();

        Assert.Empty(desktop.ActivityListeners);
        Assert.Equal(new[] { "{\"config\":[]}" }, desktop.ScheduledNotifications);
        Assert.Equal(("Quit?", "Yes", "No"), desktop.Dialogs.Select(d => (d.Message, d.Yes, d.No)).Single());
        // Notifications and dialogs are written to the log as well as recorded, so they can be
        // followed in a desktop run.
        Assert.True(_log.Memory.Contains("{\"config\":[]}"));
        Assert.True(_log.Memory.Contains("Quit?"));
        Assert.Equal(0, ExceptionCount);
        // A call the library does not know throws instead of getting a neutral answer, so it
        // cannot go unnoticed.
        Assert.Throws<JavaException>(() => desktop.CallStatic("android.os.Build", "getRadioVersion", Array.Empty<object?>()));
    }

    [Fact]
    public void TheBootedGameRunsOnTheDesktopLibrary()
    {
        // The fixture's host is closed before a second one is started. The class's Dispose closes
        // it once more after the test, so closing a host twice has to be harmless.
        _host.Dispose();
        using var game = new HeadlessHost(new Project.Content.KovirGame());
        // The runtime is not assigned by this test; booting the game must have installed it.
        var desktop = Assert.IsType<DesktopAndroidLibrary>(Java.Current);
        game.PastSplash().Step(3);
        // Looks for exactly one call over the whole start, so a missing crash fix and a repeated
        // one both fail.
        Assert.Single(desktop.Calls, c => c.Method == "runUnityCrashFix");
        Assert.Equal(0, ExceptionCount);
    }
}
