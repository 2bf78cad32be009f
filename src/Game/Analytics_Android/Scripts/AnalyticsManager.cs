/*
 * Starts the Java analytics library and feeds game events to it. Init reads the keys, creates the
 * library's instance and registers an EventsHandler around it with EventsMuliplexer; SaveConfig
 * separately passes the keys to the subscribers of OnSaveConfig.
 */
using QVP.Core.Analytics;

namespace com.quorvel.analytics.android;

/// <summary>The native analytics back-end's module: starts the Java analytics library and registers its event handler.</summary>
public class AnalyticsManager : Module
{
    public const string JavaClassName = "com.quorvel.analytics.AnalyticsManager";
    public const string FlurryApiKeySetting = "analytics.flurryApiKey";
    public const string AppsflyerDevKeySetting = "analytics.appsflyerDevKey";

    /// <summary>
    /// Holds the subscribers in place of a plain static delegate, which is why the event has
    /// explicit accessors.
    /// </summary>
    private static readonly RuntimeLocal<Action<Dictionary<string, string>>?> SaveConfigHandlers = new();
    public static event Action<Dictionary<string, string>>? OnSaveConfig
    {
        add => SaveConfigHandlers.Add(value);
        remove => SaveConfigHandlers.Remove(value);
    }

    // the library's keys come from the settings (or the environment), never from the shipped data
    [System.Text.Json.Serialization.JsonIgnore] public string flurryApiKey = "";
    private static readonly RuntimeLocal<string> ServicesFileSlot = new(static () => "Not Uploaded");
    public static string servicesFile { get => ServicesFileSlot.Value; set => ServicesFileSlot.Value = value; }
    [System.Text.Json.Serialization.JsonIgnore] public string appsflyerDevKey = "";
    private JavaObject? _nativeInstance;

    public override void OnEnable() { }

    public override void Init(QVPManager manager)
    {
        base.Init(manager);
        flurryApiKey = Application.Settings.GetSecret(FlurryApiKeySetting, "KOVIR_FLURRY_API_KEY");
        appsflyerDevKey = Application.Settings.GetSecret(AppsflyerDevKeySetting, "KOVIR_APPSFLYER_DEV_KEY");
        try
        {
            // The order counts: the desktop library is installed before the class is looked up,
            // and init runs before getInstance.
            QVP.Core.Natives.Android.DesktopAndroidLibrary.InstallOnDesktop();
            var javaClass = new JavaClass(JavaClassName);
            javaClass.CallStatic("init");
            int handle = javaClass.CallStatic<int>("getInstance");
            // The call yields only an integer handle; wrapping it with the class's own runtime
            // gives an object to call methods on.
            _nativeInstance = JavaObject.FromHandle(javaClass.Runtime, JavaClassName, handle);
            EventsMuliplexer.RegisterListener(new EventsHandler(_nativeInstance));
        }
        catch (Exception ex)
        {
            // A failure is logged and goes no further. If it happens before the registration, no
            // listener is added.
            EngineLog.Exception(ex);
        }
    }

    public void SaveConfig()
    {
        // The keys are empty until Init has filled them.
        var config = new Dictionary<string, string> { ["flurry_api_key"] = flurryApiKey, ["appsflyer_dev_key"] = appsflyerDevKey };
        SaveConfigHandlers.Value?.Invoke(config);
    }
}
