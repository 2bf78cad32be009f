/*
 * Covers what the service layer learns at start-up: the kind of device, launch statistics,
 * configuration and installed apps. Classification is tested as a pure function of its arguments,
 * whereas the other tests build a headless host first, because detection, preferences and settings
 * are read from the current host. Each host is disposed at the end of its scope, and the
 * statistics test uses that to play two launches over one store.
 */
using Kovir.Engine;
using static QVP.QVPManager;

namespace Kovir.Game.Tests.ServiceLayer;

public class EnvironmentTests
{
    /// <summary>
    /// Earlier checks win over later ones. A model containing "aft" in either case is a TV even
    /// with a Windows or Android system, and "mac" in the system name gives Desktop although the
    /// mobile flag is true.
    /// </summary>
    [Theory]
    [InlineData("AFTMM", "Android OS 9", "ARM", true, DeviceFormType.TV)]
    [InlineData("something-aft-box", "Windows 11", "NVIDIA", false, DeviceFormType.TV)]
    [InlineData("Pixel 7", "Android OS 14", "Qualcomm", true, DeviceFormType.Mobile)]
    [InlineData("iPhone", "iOS mac-like build", "Apple", true, DeviceFormType.Desktop)] // fixed order: "mac" wins
    [InlineData("PC", "Windows 11 (10.0.22631) 64bit", "NVIDIA", false, DeviceFormType.Desktop)]
    [InlineData("X64 desktop", "Ubuntu 24.04 LTS (Linux 6.8)", "Mesa", false, DeviceFormType.Desktop)]
    [InlineData("box", "Linux 5.4 kernel", "ARM", true, DeviceFormType.Mobile)]
    [InlineData("Apple TV", "tvOS 17", "Apple", false, DeviceFormType.TV)]
    [InlineData("box", "Orbis", "AMD", false, DeviceFormType.Unknown)]
    public void Device_form_follows_the_fixed_test_order(string model, string os, string vendor, bool mobile, DeviceFormType expected)
    {
        Assert.Equal(expected, ClassifyDeviceForm(model, os, vendor, mobile, consolePlatform: false));
    }

    [Fact]
    public void Detection_sets_the_facts_and_a_tv_has_no_pointer()
    {
        // Has to be created before detection, which reads this device. The model begins with AFT,
        // so the result is TV although the platform is Android and the mobile flag is set.
        using var host = new HeadlessHost(options: new HeadlessOptions { Device = new DeviceInfo { DeviceModel = "AFTKA", Platform = RuntimePlatform.Android, IsMobilePlatform = true } });
        DetectEnvironment();
        Assert.Equal(RuntimeType.Android, QVPManager.Runtime);
        Assert.Equal(AppStoreType.Google, AppStore);
        Assert.Equal(DeviceFormType.TV, DeviceForm);
        Assert.False(IsPointerActive);
        Assert.True(IsTV);
    }

    [Fact]
    public void Launch_statistics_count_launches_and_carry_the_previous_time()
    {
        // The store outlives both hosts, so it alone carries the count and times from the first
        // launch to the second.
        var store = new MemoryKeyValueStore();
        var t1 = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Local);
        var t2 = t1.AddDays(1);
        using (var host = new HeadlessHost(options: new HeadlessOptions { Store = store }))
        {
            PlayerInfo.Now = () => t1;
            PlayerInfo.UpdateData();
            // Were the second update counted, the launch count would be 2 and the current launch
            // five hours after t1. Both must stay as the first call set them.
            PlayerInfo.Now = () => t1.AddHours(5);
            PlayerInfo.UpdateData(); // once per process
            Assert.Equal(1, PlayerInfo.LaunchCount);
            Assert.Equal(t1, PlayerInfo.FirstLaunch);
            Assert.Equal(t1, PlayerInfo.LastLaunch);
            Assert.Equal(t1, PlayerInfo.CurrentLaunch);
        }
        // A new host over the same store stands for the next launch, so updating is allowed again.
        // The count goes from 1 to 2, and the previous current time t1 becomes the last launch.
        using (var host = new HeadlessHost(options: new HeadlessOptions { Store = store }))
        {
            PlayerInfo.Now = () => t2;
            PlayerInfo.UpdateData();
            Assert.Equal(2, PlayerInfo.LaunchCount);
            Assert.Equal(t1, PlayerInfo.FirstLaunch);
            Assert.Equal(t1, PlayerInfo.LastLaunch);
            Assert.Equal(t2, PlayerInfo.CurrentLaunch);
        }
    }

    [Fact]
    public void Configuration_sets_the_frame_rate_when_enabled_and_takes_addresses_from_settings()
    {
        // The site address must be in the settings before the host is built; the privacy address
        // checked below is that value followed by "/privacy-policy".
        var settings = new Settings();
        settings.Set("hosts.makerSite", "https://maker.example");
        using var host = new HeadlessHost(options: new HeadlessOptions { Settings = settings });
        var json = System.Text.Json.JsonDocument.Parse("{\"targetFrameRate\":30}").RootElement;
        // Loading the asset is what applies the frame rate of 30 and makes this object the shared
        // instance; no further call is needed.
        var config = (CoreConfig)DataAsset.Load(typeof(CoreConfig), "CoreConfig", json);
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Same(config, CoreConfig.Instance);
        Assert.Equal("https://maker.example/privacy-policy", config.PrivacyPolicyUrl);
        config.SetCoppa();
        config.SetCoppa();
        Assert.False(config.COPPA);
    }

    [Fact]
    public void Installed_apps_end_with_the_app_itself()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("m");
        var manager = so.AddComponent<QVPManager>();
        // Last throws on an empty sequence, so the list must hold at least the app's own
        // identifier, placed after any others.
        Assert.Equal(Application.Identifier, manager.GetInstalledApps().Last());
    }
}
