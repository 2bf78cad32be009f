/*
 * Works out what the game is running on and stores the answer in the manager's static properties.
 * DetectEnvironment runs before the first scene, asking one method each for runtime, store and
 * device form, then derives pointer use from the form. The form comes from ClassifyDeviceForm,
 * which depends on nothing but its arguments. GetInstalledApps stands apart and queries the
 * Android bridge when called.
 */
using Kovir.Engine;
using QVP.Core.Natives.Android;

namespace QVP;

public partial class QVPManager
{
    public enum RuntimeType { Other = 0, Android = 1, iOS = 2, WebGL = 3, Windows = 4, MacOS = 5, Linux = 6, tvOS = 7, Tizen = 8 }

    public enum AppStoreType { Other = 0, Amazon = 1, Google = 2, Apple = 3, LG = 4, Samsung = 5, Roku = 6, Yandex = 7, FBInstant = 8, Tizen = 9 }

    public enum DeviceFormType { Unknown = 0, Mobile = 1, Desktop = 2, TV = 3, Console = 4, Server = 5 }

    /// <summary>Classifies the device once, before the first scene loads.</summary>
    [RuntimeInitialize(RuntimeInitializeStage.BeforeFirstScene)]
    public static void DetectEnvironment()
    {
        Runtime = GetRuntimeType();
        AppStore = GetAppStoreType();
        DeviceForm = GetDeviceFormType();
        // Reads the DeviceForm assigned just above, so the order of these assignments matters.
        IsPointerActive = DeviceForm != DeviceFormType.TV;
        log.Log("Runtime : " + Runtime);
        log.Log("AppStore : " + AppStore);
        log.Log("DeviceForm : " + DeviceForm);
        log.Log("PointerActive : " + (IsPointerActive ? "True" : "False"));
    }

    public static RuntimeType GetRuntimeType() => Application.Platform switch
    {
        RuntimePlatform.OSXPlayer => RuntimeType.MacOS,
        RuntimePlatform.WindowsPlayer => RuntimeType.Windows,
        RuntimePlatform.IPhonePlayer => RuntimeType.iOS,
        RuntimePlatform.Android => RuntimeType.Android,
        RuntimePlatform.LinuxPlayer => RuntimeType.Linux,
        RuntimePlatform.WebGLPlayer => RuntimeType.WebGL,
        RuntimePlatform.tvOS => RuntimeType.tvOS,
        _ => RuntimeType.Other,
    };

    public static AppStoreType GetAppStoreType() => AppStoreType.Google;

    public static DeviceFormType GetDeviceFormType()
    {
        // The full name is needed because plain Runtime means this class's own static property
        // here.
        var device = Kovir.Engine.Runtime.Current.Device;
        return ClassifyDeviceForm(device.DeviceModel, device.OperatingSystem, device.GraphicsDeviceVendor,
            device.IsMobilePlatform, device.IsConsolePlatform);
    }

    /// <summary>First match wins: TV, desktop, mobile, console, else unknown.</summary>
    public static DeviceFormType ClassifyDeviceForm(string model, string os, string vendor, bool mobilePlatform, bool consolePlatform)
    {
        // Null counts as empty, and lower-casing makes the substring tests below ignore case.
        model = (model ?? "").ToLowerInvariant();
        os = (os ?? "").ToLowerInvariant();
        vendor = (vendor ?? "").ToLowerInvariant();
        // TV is tested before the platform flags, since a TV may also report a mobile platform:
        // model "AFTX" with mobilePlatform true contains "aft" and gives TV, not Mobile.
        if (model.Contains("aft") || model.Contains("aeohy") || os.Contains("tvos")) return DeviceFormType.TV;
        // The vendor test can settle the form alone, whatever the OS text or the platform flags
        // say.
        if (os.Contains("windows") || vendor.Contains("microsoft") || os.Contains("mac")) return DeviceFormType.Desktop;
        // a Linux desktop is a desktop too (a mobile platform reporting a Linux kernel is not)
        if (!mobilePlatform && os.Contains("linux")) return DeviceFormType.Desktop;
        if (mobilePlatform) return DeviceFormType.Mobile;
        if (consolePlatform) return DeviceFormType.Console;
        return DeviceFormType.Unknown;
    }

    /// <summary>The installed package ids the bridge reports, followed by the app's own identifier.</summary>
    public List<string> GetInstalledApps()
    {
        var apps = new List<string>();
        var reported = AndroidBridge.GetListOfInstalledApps();
        // A null list adds nothing, so the result holds at least the app's own identifier, which
        // is not checked for duplicates.
        if (reported != null) apps.AddRange(reported);
        apps.Add(Application.Identifier);
        return apps;
    }
}
