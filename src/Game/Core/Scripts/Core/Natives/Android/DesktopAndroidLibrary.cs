/*
 * Answers the calls that Java wrappers make when no Android runtime is present, so the same game
 * code runs on a desktop. Static calls enter through CallStatic, which picks an answer by class
 * and method name; objects start in NewObject, which hands out an integer handle that CallMethod
 * and ReleaseObject take back. Calls are recorded in lists that the public properties expose as
 * copies. One lock guards those lists and the handle table, and it is released before listeners,
 * the analytics instance or the browser are called. Key presses travel the other way, from the
 * engine's input stage through RaiseKey to the registered listeners.
 */
using Core.Natives.Android;
using Kovir.Engine;
using com.quorvel.analytics.android;
using QVP.WebView;

namespace QVP.Core.Natives.Android;

/// <summary>
/// The desktop's stand-in for the Android library: it answers the bridge, dialog, activity and web-view classes
/// neutrally (the system's time zone, no installed apps, nothing launched), logs and records dialogs,
/// notifications and web-view calls, opens web pages in the system browser, and raises the activity's key
/// callbacks for the media keys (F7 rewind, F8 play/pause, F9 fast forward). Installed before the first scene
/// unless a host installed a runtime.
/// </summary>
public sealed class DesktopAndroidLibrary : IJavaRuntime
{
    public sealed record Dialog(string Message, string Yes, string No, JavaProxy? Listener);

    /// <summary>
    /// Guards the lists, the web-view table and the handle counter below, because calls may arrive
    /// from different threads; each recorded call keeps its thread id.
    /// </summary>
    private readonly object _lock = new();
    private readonly List<ScriptedJavaRuntime.Call> _calls = new();
    private readonly List<string> _notifications = new();
    private readonly List<Dialog> _dialogs = new();
    private readonly List<ActivityCallbackListener> _activityListeners = new();
    private readonly List<string> _pages = new();
    /// <summary>
    /// Keyed by object handle. The value is the proxy given to "init", or null before "init" and
    /// after "destroy"; a handle counts as live while its key is present, whatever the value.
    /// </summary>
    private readonly Dictionary<int, JavaProxy?> _webViews = new();
    /// <summary>
    /// Last handle given out. Web views and analytics draw from this one counter, so their handles
    /// cannot collide and CallMethod can tell them apart by number.
    /// </summary>
    private int _nextObject;
    /// <summary>
    /// Zero until "init" has run. Handles are incremented before use and so start at 1, which
    /// leaves 0 free to mean "none".
    /// </summary>
    private int _analyticsHandle;

    /// <summary>The analytics library's instance, once "init" has run.</summary>
    public DesktopNativeAnalytics? Analytics { get; private set; }

    /// <summary>Desktop keys that stand for the remote's media keys, with their Android key codes.</summary>
    public static readonly IReadOnlyList<(Key Key, int KeyCode)> MediaKeys = new[]
    {
        (Key.F7, 89), (Key.F8, 85), (Key.F9, 90),
    };

    [RuntimeInitialize(RuntimeInitializeStage.BeforeFirstScene)]
    public static void InstallOnDesktop()
    {
        // An installed runtime is left alone, so repeated calls are harmless; AndroidBridge calls
        // this each time it fetches its class.
        if (!Java.IsInstalled) Java.Current = new DesktopAndroidLibrary();
    }

    /// <summary>
    /// These properties copy under the lock, so a caller can enumerate the result while other
    /// threads go on recording; the copy does not follow later changes.
    /// </summary>
    public IReadOnlyList<ScriptedJavaRuntime.Call> Calls { get { lock (_lock) return _calls.ToArray(); } }
    public IReadOnlyList<string> ScheduledNotifications { get { lock (_lock) return _notifications.ToArray(); } }
    public IReadOnlyList<Dialog> Dialogs { get { lock (_lock) return _dialogs.ToArray(); } }
    public IReadOnlyList<ActivityCallbackListener> ActivityListeners { get { lock (_lock) return _activityListeners.ToArray(); } }
    /// <summary>Pages handed to the browser, in order.</summary>
    public IReadOnlyList<string> OpenedPages { get { lock (_lock) return _pages.ToArray(); } }

    /// <summary>Every frame, before the input devices sample: the media keys' presses and releases become key callbacks.</summary>
    [RuntimeInitialize(RuntimeInitializeStage.BeforeFirstScene)]
    public static void FeedMediaKeys()
    {
        var runtime = Kovir.Engine.Runtime.Current;
        runtime.InputStage += () =>
        {
            // Checked each frame rather than once at start, so the keys fall silent when another
            // runtime is installed and the two start-up methods may run in either order.
            if (Java.Current is not DesktopAndroidLibrary library) return;
            foreach (var (key, code) in MediaKeys)
            {
                // Press is raised before release, so a key reported both down and up in one frame
                // still reaches listeners in that order. F8, for example, gives onKeyDown(85) and
                // then onKeyUp(85).
                if (runtime.Input.GetKeyDown(key)) library.RaiseKey(code, down: true);
                if (runtime.Input.GetKeyUp(key)) library.RaiseKey(code, down: false);
            }
        };
    }

    /// <summary>Calls every registered activity listener's key callback; true when one consumed the key.</summary>
    public bool RaiseKey(int keyCode, bool down)
    {
        bool consumed = false;
        // Walks a copy with the lock released, so a callback may register or dispose a listener
        // without breaking the loop; such a change takes effect from the next key.
        foreach (var listener in ActivityListeners)
        {
            // The |= operator does not short-circuit, so later listeners still hear a key that an
            // earlier one consumed. A listener that throws is logged and counts as not consuming
            // it.
            try { consumed |= down ? listener.onKeyDown(keyCode) : listener.onKeyUp(keyCode); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        return consumed;
    }

    /// <summary>
    /// Decides which error an unanswered call gets: a missing method for a class named here, a
    /// missing class otherwise. A class given answers in CallStatic must be named here too, or its
    /// unknown methods are reported as a missing class.
    /// </summary>
    public bool HasClass(string className) =>
        className is AndroidBridge.ClassName or DialogBox.ClassName or ActivityCallbackListener.MainClassName
            or QVPWebView.JavaClassName or QVPWebViewActivity.JavaClassName or AnalyticsManager.JavaClassName;

    public object? CallStatic(string className, string methodName, object?[] args)
    {
        // Recorded before the answer is chosen, so calls that end in an exception are listed too.
        // The argument array is copied, which keeps the record intact if the caller reuses its
        // array.
        lock (_lock) _calls.Add(new ScriptedJavaRuntime.Call(className, methodName, args.ToArray(), Environment.CurrentManagedThreadId));
        return (className, methodName) switch
        {
            (AndroidBridge.ClassName, "a_getListOfInstalledApps") => Array.Empty<string>(),
            (AndroidBridge.ClassName, "getCurrentTimezone") => SystemTimeZoneId(),
            (AndroidBridge.ClassName, "getAppLauncher") => "",
            (AndroidBridge.ClassName, "isAppInstalled") => false,
            (AndroidBridge.ClassName, "isInternetConnected") => false,
            (AndroidBridge.ClassName, "scheduleNotification") => Record(_notifications, Text(args, 0), "notification scheduled: "),
            (AndroidBridge.ClassName, "launchApp" or "openUrl" or "runUnityCrashFix" or "reportReadyToUse") => null,
            (DialogBox.ClassName, "ShowDialogBox") => ShowDialog(args),
            (ActivityCallbackListener.MainClassName, "registerActivityCallbackListener") => Listener(args, add: true),
            (ActivityCallbackListener.MainClassName, "unregisterActivityCallbackListener") => Listener(args, add: false),
            (QVPWebViewActivity.JavaClassName, "startWebViewActivity") => OpenPage(Text(args, 0)),
            (QVPWebViewActivity.JavaClassName, "close") => null,
            (AnalyticsManager.JavaClassName, "init") => InitAnalytics(),
            (AnalyticsManager.JavaClassName, "getInstance") => _analyticsHandle != 0 ? _analyticsHandle
                : throw new JavaException("java.lang.IllegalStateException", "AnalyticsManager.init was not called"),
            _ when HasClass(className) => throw JavaException.NoSuchMethod(className, methodName),
            _ => throw JavaException.ClassNotFound(className),
        };
    }

    public int NewObject(string className, object?[] args)
    {
        lock (_lock)
        {
            // The number is taken before the class is checked, so a refused construction also uses
            // one up: if the first call fails, the next web view gets handle 2.
            int handle = ++_nextObject;
            _calls.Add(new ScriptedJavaRuntime.Call(className, "<init>", args.ToArray(), Environment.CurrentManagedThreadId, handle));
            if (className != QVPWebView.JavaClassName)
                throw HasClass(className) ? JavaException.NoSuchMethod(className, "<init>") : JavaException.ClassNotFound(className);
            _webViews[handle] = null;
            return handle;
        }
    }

    public object? CallMethod(int handle, string methodName, object?[] args)
    {
        if (handle != 0 && handle == _analyticsHandle)
        {
            lock (_lock) _calls.Add(new ScriptedJavaRuntime.Call(AnalyticsManager.JavaClassName, methodName, args.ToArray(), Environment.CurrentManagedThreadId, handle));
            // Analytics is non-null here because InitAnalytics assigns it before it sets the
            // handle to a non-zero value.
            return Analytics!.Call(methodName, args);
        }
        lock (_lock)
        {
            // An unknown or released handle throws before anything is recorded, unlike an unknown
            // method on a live web view, which is recorded first.
            if (!_webViews.ContainsKey(handle)) throw JavaException.NoObject(handle);
            _calls.Add(new ScriptedJavaRuntime.Call(QVPWebView.JavaClassName, methodName, args.ToArray(), Environment.CurrentManagedThreadId, handle));
            switch (methodName)
            {
                case "init": _webViews[handle] = args.Length > 0 ? args[0] as JavaProxy : null; return null;
                // Only the proxy is dropped. The handle stays valid, so later calls on it are
                // still accepted until ReleaseObject removes the key.
                case "destroy": _webViews[handle] = null; return null;
                case "clearCache" or "setVisible" or "evaluateJavascript": return null;
                // Leaves the switch so that the page is opened after the lock is released.
                case "loadUrl": break;
                default: throw JavaException.NoSuchMethod(QVPWebView.JavaClassName, methodName);
            }
        }
        return OpenPage(Text(args, 0));
    }

    public void ReleaseObject(int handle)
    {
        // Affects web views only; the analytics handle is not in this table, so releasing it
        // changes nothing and the instance stays usable.
        lock (_lock) _webViews.Remove(handle);
    }

    private object? InitAnalytics()
    {
        lock (_lock)
        {
            // A repeated "init" keeps the first instance and its handle, so handles already given
            // out by "getInstance" remain valid.
            if (_analyticsHandle == 0)
            {
                Analytics = new DesktopNativeAnalytics();
                _analyticsHandle = ++_nextObject;
            }
        }
        return null;
    }

    /// <summary>Hands an http or https address to the system browser; anything else is refused and logged.</summary>
    private object? OpenPage(string url)
    {
        // Empty or relative text fails to parse as an absolute address and is refused here as
        // well. Uri gives the scheme in lower case, so capitals in the address do not matter.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warning($"Desktop Android library: not opening '{url}': only http and https pages open in the browser.");
            return null;
        }
        // The page is recorded in Uri's normalised form, which can differ from the text passed in,
        // and it is recorded even when no engine runtime exists to open it.
        lock (_lock) _pages.Add(uri.AbsoluteUri);
        EngineLog.Info("Desktop Android library: opening " + uri.AbsoluteUri + " in the browser");
        if (Kovir.Engine.Runtime.HasCurrent) Kovir.Engine.Runtime.Current.UrlOpener.Open(uri.AbsoluteUri);
        return null;
    }

    /// <summary>The device's zone id in the IANA form the Android side reports.</summary>
    private static string SystemTimeZoneId()
    {
        var zone = Kovir.Engine.Runtime.HasCurrent ? Kovir.Engine.Runtime.Current.Device.TimeZone : TimeZoneInfo.Local;
        // Windows zones usually carry their own ids, so "Romance Standard Time" is converted to
        // "Europe/Paris"; an id with no known conversion is returned unchanged.
        if (zone.HasIanaId) return zone.Id;
        return TimeZoneInfo.TryConvertWindowsIdToIanaId(zone.Id, out var iana) ? iana : zone.Id;
    }

    /// <summary>
    /// A missing argument and a null one both become empty text, so short argument lists do not
    /// throw.
    /// </summary>
    private static string Text(object?[] args, int i) => i < args.Length ? args[i]?.ToString() ?? "" : "";

    private object? Record(List<string> list, string text, string logPrefix)
    {
        lock (_lock) list.Add(text);
        EngineLog.Info("Desktop Android library: " + logPrefix + text);
        return null;
    }

    private object? ShowDialog(object?[] args)
    {
        // The order matches DialogBox.Show: listener first, then message, yes and no. The listener
        // is only stored with the dialog; no button press is raised here.
        var dialog = new Dialog(Text(args, 1), Text(args, 2), Text(args, 3), args.Length > 0 ? args[0] as JavaProxy : null);
        lock (_lock) _dialogs.Add(dialog);
        EngineLog.Info($"Desktop Android library: dialog \"{dialog.Message}\" [{dialog.Yes}] [{dialog.No}]");
        return null;
    }

    private object? Listener(object?[] args, bool add)
    {
        // ActivityCallbackListener does not catch this exception, so a bad registration surfaces
        // in the code constructing the listener.
        if (args.Length == 0 || args[0] is not ActivityCallbackListener listener)
            throw new JavaException("java.lang.IllegalArgumentException", "an activity callback listener is expected");
        lock (_lock)
        {
            // Registration happens in the listener's base constructor, so a key can reach an
            // override before the derived constructor body has finished. Removing a listener that
            // is not in the list does nothing.
            if (add) _activityListeners.Add(listener);
            else _activityListeners.Remove(listener);
        }
        return null;
    }
}
