namespace QVP.Core.Natives.Android;

// neutral form until the Java bridge lands
public static class AndroidBridge
{
    public static void RunUnityCrashFix() { }
    public static string[]? GetListOfInstalledApps() => Array.Empty<string>();
    public static string GetTimeZone() => "";
}
