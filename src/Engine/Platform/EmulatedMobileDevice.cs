namespace Kovir.Engine;

/// <summary>
/// The device seen as a phone: a mobile platform with a phone's model and system, everything else as the real
/// device reports it. Turned on by the setting "device.emulateMobile", so mobile-only services can be tried on
/// the desktop.
/// </summary>
public sealed class EmulatedMobileDevice(IDeviceInfo real) : IDeviceInfo
{
    public const string Setting = "device.emulateMobile";

    /// <summary>The device a runtime uses under these settings.</summary>
    public static IDeviceInfo Apply(IDeviceInfo device, Settings settings) =>
        settings.GetBool(Setting) && device is not EmulatedMobileDevice ? new EmulatedMobileDevice(device) : device;

    public IDeviceInfo Real => real;
    public RuntimePlatform Platform => real.Platform;
    public bool IsMobilePlatform => true;
    public bool IsConsolePlatform => false;
    public bool IsEditor => real.IsEditor;
    public bool IsDebugBuild => real.IsDebugBuild;
    public string Identifier => real.Identifier;
    public string ProductName => real.ProductName;
    public string CompanyName => real.CompanyName;
    public string Version => real.Version;
    public string EngineVersion => real.EngineVersion;
    public string InstallerName => real.InstallerName;
    public string InstallMode => real.InstallMode;
    public string PersistentDataPath => real.PersistentDataPath;
    public string DeviceModel => "Emulated phone";
    public string DeviceName => real.DeviceName;
    public string DeviceUniqueIdentifier => real.DeviceUniqueIdentifier;
    public string OperatingSystem => "Android (emulated)";
    public string ProcessorType => real.ProcessorType;
    public int ProcessorCount => real.ProcessorCount;
    public int SystemMemorySize => real.SystemMemorySize;
    public string GraphicsDeviceName => real.GraphicsDeviceName;
    public string GraphicsDeviceVendor => real.GraphicsDeviceVendor;
    public int GraphicsMemorySize => real.GraphicsMemorySize;
    public int MaxTextureSize => real.MaxTextureSize;
    public float ScreenDpi => real.ScreenDpi;
    public string SystemLanguage => real.SystemLanguage;
    public TimeZoneInfo TimeZone => real.TimeZone;
}
