using Kovir.Engine;

namespace QVP.Core.Natives.Android;

/// <summary>
/// Static wrappers of the Java bridge class. Every call catches: a Java failure is logged and the call
/// answers neutrally (empty text, false, null, nothing done).
/// </summary>
public class AndroidBridge
{
    public const string ClassName = "com.qvp.android.QVP_AndroidBridge";

    private static readonly RuntimeLocal<JavaClass?> EClassSlot = new();
    private static JavaClass? eClass { get => EClassSlot.Value; set => EClassSlot.Value = value; }
    private static readonly RuntimeLocal<bool> ReportedReadyToUseSlot = new();
    private static bool reportedReadyToUse { get => ReportedReadyToUseSlot.Value; set => ReportedReadyToUseSlot.Value = value; }

    private AndroidBridge() { }

    /// <summary>The bridge class, opened on first use and kept while the same Java runtime is installed.</summary>
    private static JavaClass Bridge
    {
        get
        {
            DesktopAndroidLibrary.InstallOnDesktop(); // a host that installed no runtime gets the desktop answers
            var c = eClass;
            if (c == null || c.Runtime != Java.Current) eClass = c = new JavaClass(ClassName);
            return c;
        }
    }

    public static string[]? GetListOfInstalledApps()
    {
        try { return Bridge.CallStatic<string[]?>("a_getListOfInstalledApps"); }
        catch (Exception ex) { EngineLog.Exception(ex); return null; }
    }

    public static void scheduleNotification(string config)
    {
        try { Bridge.CallStatic("scheduleNotification", config); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    public static string GetAppLauncher()
    {
        try { return Bridge.CallStatic<string?>("getAppLauncher") ?? ""; }
        catch (Exception ex) { EngineLog.Exception(ex); return ""; }
    }

    public static void LaunchApp(string packageName)
    {
        try { Bridge.CallStatic("launchApp", packageName); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    /// <summary>The device's time-zone id, such as "Europe/Paris"; empty text when the bridge fails.</summary>
    public static string GetTimeZone()
    {
        try { return Bridge.CallStatic<string?>("getCurrentTimezone") ?? ""; }
        catch (Exception ex) { EngineLog.Exception(ex); return ""; }
    }

    public static bool IsAppInstalled(string packageId)
    {
        try { return Bridge.CallStatic<bool>("isAppInstalled", packageId); }
        catch (Exception ex) { EngineLog.Exception(ex); return false; }
    }

    public static bool IsInternetConnected()
    {
        try { return Bridge.CallStatic<bool>("isInternetConnected"); }
        catch (Exception ex) { EngineLog.Exception(ex); return false; }
    }

    public static void OpenUrl(string url)
    {
        try { Bridge.CallStatic("openUrl", url); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    /// <summary>Asks the Java side to apply its crash fix; it reports back through <see cref="CrashFixProxy"/>.</summary>
    public static void RunUnityCrashFix()
    {
        try { Bridge.CallStatic("runUnityCrashFix", new CrashFixProxy()); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    /// <summary>Reports once per process; a failed report is tried again on the next call.</summary>
    public static void ReportReadyToUse()
    {
        if (reportedReadyToUse) return;
        try
        {
            Bridge.CallStatic("reportReadyToUse");
            reportedReadyToUse = true;
        }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}

/// <summary>Handed to the crash fix; Java calls it on its own thread once the fix has run.</summary>
public sealed class CrashFixProxy : JavaProxy
{
    public const string InterfaceName = "com.qvp.android.CrashFixProxy";

    public CrashFixProxy() : base(InterfaceName) { }

    // Java thread: log only
    public void FixedCrash() => EngineLog.Info("UNITY CRASH FIX PATCH EXECUTED");
}
