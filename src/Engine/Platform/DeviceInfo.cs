using System.Runtime.InteropServices;

namespace Kovir.Engine;

/// <summary>Runtime platforms with their engine codes.</summary>
public enum RuntimePlatform
{
    OSXEditor = 0, OSXPlayer = 1, WindowsPlayer = 2, WindowsEditor = 7, IPhonePlayer = 8, Android = 11,
    LinuxPlayer = 13, LinuxEditor = 16, WebGLPlayer = 17, tvOS = 31,
}

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>Facts about the device and the application. The desktop reads the real values; tests set their own.</summary>
public interface IDeviceInfo
{
    RuntimePlatform Platform { get; }
    bool IsMobilePlatform { get; }
    bool IsConsolePlatform { get; }
    bool IsEditor { get; }
    bool IsDebugBuild { get; }
    string Identifier { get; }
    string ProductName { get; }
    string CompanyName { get; }
    string Version { get; }
    string EngineVersion { get; }
    string InstallerName { get; }
    string InstallMode { get; }
    string PersistentDataPath { get; }
    string DeviceModel { get; }
    string DeviceName { get; }
    string DeviceUniqueIdentifier { get; }
    string OperatingSystem { get; }
    string ProcessorType { get; }
    int ProcessorCount { get; }
    int SystemMemorySize { get; }
    string GraphicsDeviceName { get; }
    string GraphicsDeviceVendor { get; }
    int GraphicsMemorySize { get; }
    int MaxTextureSize { get; }
    float ScreenDpi { get; }
    string SystemLanguage { get; }
    TimeZoneInfo TimeZone { get; }
}

/// <summary>A device description whose every value can be set; used for the desktop and for tests.</summary>
public sealed class DeviceInfo : IDeviceInfo
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxPlayer;
    public bool IsMobilePlatform { get; set; }
    public bool IsConsolePlatform { get; set; }
    public bool IsEditor { get; set; }
    public bool IsDebugBuild { get; set; }
    public string Identifier { get; set; } = "com.kovir.kart";
    public string ProductName { get; set; } = "Kovir Kart";
    public string CompanyName { get; set; } = "Kovir";
    public string Version { get; set; } = "1.0.0";

    /// <summary>The executable's own version (its informational version without the build metadata), or "1.0.0".</summary>
    public static string ApplicationVersion(System.Reflection.Assembly? entry)
    {
        if (entry == null) return "1.0.0";
        string? info = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(entry)?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info))
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return entry.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "1.0.0";
    }
    public string EngineVersion { get; set; } = "1.0.0";
    public string InstallerName { get; set; } = "";
    public string InstallMode { get; set; } = "Developer";
    public string PersistentDataPath { get; set; } = "";
    public string DeviceModel { get; set; } = "Desktop";
    public string DeviceName { get; set; } = "desktop";
    public string DeviceUniqueIdentifier { get; set; } = "00000000000000000000000000000000";
    public string OperatingSystem { get; set; } = "Linux";
    public string ProcessorType { get; set; } = "x86_64";
    public int ProcessorCount { get; set; } = 1;
    public int SystemMemorySize { get; set; } = 4096;
    public string GraphicsDeviceName { get; set; } = "Software";
    public string GraphicsDeviceVendor { get; set; } = "Mesa";
    public int GraphicsMemorySize { get; set; } = 512;
    public int MaxTextureSize { get; set; } = 8192;
    public float ScreenDpi { get; set; } = 96f;
    public string SystemLanguage { get; set; } = "English";
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Utc;

    /// <summary>The values of this machine.</summary>
    public static DeviceInfo ForDesktop(string dataPath)
    {
        var info = new DeviceInfo
        {
            Platform = OperatingSystemPlatform(),
            PersistentDataPath = dataPath,
            DeviceName = Environment.MachineName,
            DeviceModel = RuntimeInformation.OSArchitecture + " desktop",
            OperatingSystem = RuntimeInformation.OSDescription,
            ProcessorType = RuntimeInformation.ProcessArchitecture.ToString(),
            ProcessorCount = Environment.ProcessorCount,
            SystemMemorySize = (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)),
            SystemLanguage = System.Globalization.CultureInfo.CurrentUICulture.EnglishName.Split(' ')[0],
            TimeZone = TimeZoneInfo.Local,
            EngineVersion = typeof(DeviceInfo).Assembly.GetName().Version?.ToString() ?? "1.0.0",
            Version = ApplicationVersion(System.Reflection.Assembly.GetEntryAssembly()),
        };
        info.DeviceUniqueIdentifier = StableMachineId();
#if DEBUG
        info.IsDebugBuild = true;
#endif
        return info;
    }

    private static RuntimePlatform OperatingSystemPlatform()
    {
        if (System.OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (System.OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        return RuntimePlatform.LinuxPlayer;
    }

    private static string StableMachineId()
    {
        try
        {
            const string machineId = "/etc/machine-id";
            if (File.Exists(machineId))
            {
                var id = File.ReadAllText(machineId).Trim();
                if (id.Length > 0)
                {
                    // hashed, so the raw machine id never leaves the machine
                    var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("kovir:" + id));
                    return Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return "00000000000000000000000000000000";
    }
}
