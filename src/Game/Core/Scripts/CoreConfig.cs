/*
 * Holds the app-wide settings asset and publishes it as the current runtime's Instance. OnEnable
 * publishes it, lays the values from Settings over the asset's own fields and applies the frame
 * rate. Init then starts the pre-configuration request and the notifications. The form that
 * ZamuUtils sends reads platform and COPPA back through Instance, so both should hold their final
 * values before Init runs.
 */
using Kovir.Engine;
using QVP.Core.Utils;


namespace QVP;

/// <summary>The service layer's configuration module; always initialised first.</summary>
public class CoreConfig : Module
{
    /// <summary>
    /// Member names are sent to the service as the form's "platform" field, so renaming one changes
    /// what the service receives.
    /// </summary>
    public enum Platform { Google_PlayStore = 0, Amazon_AppStore = 1, Apple_AppStore = 2, Unity_UDP = 3, LG_WebOS = 4, Yandex = 5, FB_Instant = 6, Tizen = 7 }

    // the hooks and the live module, one set per engine runtime
    private sealed class Shared
    {
        public Func<CoreConfig, string, string, string>? OnGetStoreUrl;
        public Action? OnCheckIntegration;
        public CoreConfig? Unread;
        public CoreConfig? Instance;
    }

    private static readonly RuntimeLocal<Shared> Local = new(static () => new Shared());

    public static Func<CoreConfig, string, string, string>? OnGetStoreUrl { get => Local.Value.OnGetStoreUrl; set => Local.Value.OnGetStoreUrl = value; }
    public static Action? OnCheckIntegration { get => Local.Value.OnCheckIntegration; set => Local.Value.OnCheckIntegration = value; }
    // declared, never read
    private static CoreConfig? _instance { get => Local.Value.Unread; set => Local.Value.Unread = value; }
    /// <summary>
    /// Null until a config asset is enabled. Enabling another one replaces it, and readers have to
    /// allow for null.
    /// </summary>
    public static CoreConfig? Instance { get => Local.Value.Instance; set => Local.Value.Instance = value; }

    public int targetFrameRate = 60;
    public bool emulateDevice;
    public QVPManager.RuntimeType EmulateRuntime = QVPManager.RuntimeType.Android;
    public QVPManager.DeviceFormType EmulateDeviceForm = QVPManager.DeviceFormType.Mobile;
    public bool EmulatePointerActive;
    public string? AmazonStoreASIN;
    public string? AppleStoreAppId;
    /// <summary>A service access token; only from settings or the environment, never logged.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string APIToken = "";
    public string PrivacyPolicyUrl = "";
    public string TermsOfServiceUrl = "";
    public string FacebookUrl = "";
    public string InstagramUrl = "";
    public string YouTubeUrl = "";
    public string TwitterUrl = "";
    public string[]? simulatedInstalledApps;
    public bool debugSymbols;
    public bool COPPA;
    public bool IsReleaseMode = true;

    /// <summary>The store platform this app is built for.</summary>
    public Platform platform => Platform.Google_PlayStore;

    /// <summary>
    /// False while there is no live config; the alive test comes first so that Instance is not
    /// dereferenced when absent.
    /// </summary>
    public static bool DebugSymbols => Instance.IsAlive() && Instance!.debugSymbols;

    public override void OnEnable()
    {
        Instance = this;
        // Settings are applied before the next line so that a configured frame rate is the one
        // that takes effect.
        ApplySettings(Application.Settings);
        Application.TargetFrameRate = targetFrameRate;
    }

    /// <summary>Addresses and secrets come from settings; nothing is fixed in code.</summary>
    private void ApplySettings(Settings settings)
    {
        string site = settings.Get("hosts.makerSite").TrimEnd('/');
        if (PrivacyPolicyUrl.Length == 0 && site.Length > 0) PrivacyPolicyUrl = site + "/privacy-policy";
        if (TermsOfServiceUrl.Length == 0 && site.Length > 0) TermsOfServiceUrl = site + "/terms-and-conditions";
        PrivacyPolicyUrl = settings.Get("coreConfig.privacyPolicyUrl", PrivacyPolicyUrl);
        TermsOfServiceUrl = settings.Get("coreConfig.termsOfServiceUrl", TermsOfServiceUrl);
        FacebookUrl = settings.Get("coreConfig.facebookUrl", FacebookUrl);
        InstagramUrl = settings.Get("coreConfig.instagramUrl", InstagramUrl);
        YouTubeUrl = settings.Get("coreConfig.youTubeUrl", YouTubeUrl);
        TwitterUrl = settings.Get("coreConfig.twitterUrl", TwitterUrl);
        targetFrameRate = settings.GetInt("coreConfig.targetFrameRate", targetFrameRate);
        COPPA = settings.GetBool("coreConfig.coppa", COPPA);
        APIToken = settings.GetSecret("coreConfig.apiToken", "KOVIR_API_TOKEN");
    }

    public override void Init(QVPManager manager)
    {
        base.Init(manager);
        // A failure is logged and does not reach the manager. Both calls share one try block, so
        // an exception from the first skips the second.
        try
        {
            ZamuUtils.Init();
            NotificationManager.Init();
        }
        catch (Exception ex)
        {
            EngineLog.Error(ex.ToString());
        }
    }

    /// <summary>The app's store page; the store address is a setting.</summary>
    public string GetStoreURL()
    {
        string store = Application.Settings.Get("hosts.store").TrimEnd('/');
        return store + "/store/apps/details?id=" + Uri.EscapeDataString(Application.Identifier);
    }

    public string GetDeveloperPageURL() => Application.Settings.Get("hosts.makerSite").TrimEnd('/') + "/games/";

    /// <summary>
    /// Flips the flag, so a second call undoes the first. Forms built afterwards leave out or
    /// include the user and device ids accordingly.
    /// </summary>
    public void SetCoppa() => COPPA = !COPPA;
}
