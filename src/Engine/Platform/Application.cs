namespace Kovir.Engine;

/// <summary>Opens an address in the system browser; the desktop hands it to the OS, tests record it.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}

/// <summary>Static front of the application facts and controls of the current runtime.</summary>
public static class Application
{
    private static Runtime R => Runtime.Current;

    public static RuntimePlatform Platform => R.Device.Platform;
    public static bool IsMobilePlatform => R.Device.IsMobilePlatform;
    public static bool IsConsolePlatform => R.Device.IsConsolePlatform;
    public static bool IsEditor => R.Device.IsEditor;
    public static bool IsDebugBuild => R.Device.IsDebugBuild;
    public static string Identifier => R.Device.Identifier;
    public static string ProductName => R.Device.ProductName;
    public static string CompanyName => R.Device.CompanyName;
    public static string Version => R.Device.Version;
    public static string EngineVersion => R.Device.EngineVersion;
    public static string InstallerName => R.Device.InstallerName;
    public static string InstallMode => R.Device.InstallMode;
    public static string PersistentDataPath => R.Device.PersistentDataPath;
    public static string SystemLanguage => R.Device.SystemLanguage;
    public static bool IsPlaying => R.IsRunning;
    public static bool IsFocused => R.IsFocused;
    public static bool IsPaused => R.IsPaused;
    public static NetworkReachability InternetReachability => R.InternetReachability;

    public static int TargetFrameRate
    {
        get => R.Clock.TargetFrameRate;
        set => R.Clock.TargetFrameRate = value;
    }

    public static Settings Settings => R.Settings;

    /// <summary>Raised when the system reports low memory.</summary>
    public static event Action? LowMemory
    {
        add => R.LowMemory += value;
        remove => R.LowMemory -= value;
    }

    /// <summary>Raised when the machine's memory-usage level changes.</summary>
    public static event Action<ApplicationMemoryUsage>? MemoryUsageChanged
    {
        add => R.MemoryUsageChanged += value;
        remove => R.MemoryUsageChanged -= value;
    }

    public static void OpenUrl(string url) => R.UrlOpener.Open(url);

    /// <summary>Asks the host to end the application; the quit handling runs first.</summary>
    public static void Quit() => R.RequestQuit();
}

/// <summary>Static front of the window or screen size.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.ScreenWidth;
    public static int Height => Runtime.Current.ScreenHeight;
    public static float Dpi => Runtime.Current.Device.ScreenDpi;
    private static readonly RuntimeLocal<int> Sleep = new(static () => -2);

    /// <summary>-1 keeps the screen awake.</summary>
    public static int SleepTimeout { get => Sleep.Value; set => Sleep.Value = value; }
    public const int NeverSleep = -1;
}
