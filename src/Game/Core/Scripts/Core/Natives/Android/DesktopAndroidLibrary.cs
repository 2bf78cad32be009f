using Core.Natives.Android;
using Kovir.Engine;

namespace QVP.Core.Natives.Android;

/// <summary>
/// The desktop's stand-in for the Android library: it answers the bridge, dialog and activity classes
/// neutrally (the system's time zone, no installed apps, nothing launched), logs and records dialogs and
/// notifications, and never calls back. Installed before the first scene unless a host installed a runtime.
/// </summary>
public sealed class DesktopAndroidLibrary : IJavaRuntime
{
    public sealed record Dialog(string Message, string Yes, string No, JavaProxy? Listener);

    private readonly object _lock = new();
    private readonly List<ScriptedJavaRuntime.Call> _calls = new();
    private readonly List<string> _notifications = new();
    private readonly List<Dialog> _dialogs = new();
    private readonly List<ActivityCallbackListener> _activityListeners = new();

    [RuntimeInitialize(RuntimeInitializeStage.BeforeFirstScene)]
    public static void InstallOnDesktop()
    {
        if (!Java.IsInstalled) Java.Current = new DesktopAndroidLibrary();
    }

    public IReadOnlyList<ScriptedJavaRuntime.Call> Calls { get { lock (_lock) return _calls.ToArray(); } }
    public IReadOnlyList<string> ScheduledNotifications { get { lock (_lock) return _notifications.ToArray(); } }
    public IReadOnlyList<Dialog> Dialogs { get { lock (_lock) return _dialogs.ToArray(); } }
    public IReadOnlyList<ActivityCallbackListener> ActivityListeners { get { lock (_lock) return _activityListeners.ToArray(); } }

    public bool HasClass(string className) =>
        className is AndroidBridge.ClassName or DialogBox.ClassName or ActivityCallbackListener.MainClassName;

    public object? CallStatic(string className, string methodName, object?[] args)
    {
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
            _ when HasClass(className) => throw JavaException.NoSuchMethod(className, methodName),
            _ => throw JavaException.ClassNotFound(className),
        };
    }

    /// <summary>The device's zone id in the IANA form the Android side reports.</summary>
    private static string SystemTimeZoneId()
    {
        var zone = Kovir.Engine.Runtime.HasCurrent ? Kovir.Engine.Runtime.Current.Device.TimeZone : TimeZoneInfo.Local;
        if (zone.HasIanaId) return zone.Id;
        return TimeZoneInfo.TryConvertWindowsIdToIanaId(zone.Id, out var iana) ? iana : zone.Id;
    }

    private static string Text(object?[] args, int i) => i < args.Length ? args[i]?.ToString() ?? "" : "";

    private object? Record(List<string> list, string text, string logPrefix)
    {
        lock (_lock) list.Add(text);
        EngineLog.Info("Desktop Android library: " + logPrefix + text);
        return null;
    }

    private object? ShowDialog(object?[] args)
    {
        var dialog = new Dialog(Text(args, 1), Text(args, 2), Text(args, 3), args.Length > 0 ? args[0] as JavaProxy : null);
        lock (_lock) _dialogs.Add(dialog);
        EngineLog.Info($"Desktop Android library: dialog \"{dialog.Message}\" [{dialog.Yes}] [{dialog.No}]");
        return null;
    }

    private object? Listener(object?[] args, bool add)
    {
        if (args.Length == 0 || args[0] is not ActivityCallbackListener listener)
            throw new JavaException("java.lang.IllegalArgumentException", "an activity callback listener is expected");
        lock (_lock)
        {
            if (add) _activityListeners.Add(listener);
            else _activityListeners.Remove(listener);
        }
        return null;
    }
}
