using System.Globalization;
using System.Text.Json.Nodes;
using QVP.Core.Modules;

namespace QVP.RemoteConfiguration;

/// <summary>
/// The remote-configuration module: picks the service environment for the store and device, fetches once at
/// start-up, marks the front ready and raises the update whatever the outcome, then serves the fetched values.
/// </summary>
public class RemoteConfig : RemoteConfig_Core, IDataSource
{
    private static readonly QVLog logger = QVLog.RemoteConfig;

    /// <summary>Sent with each fetch; the service takes no attributes of ours.</summary>
    public struct UserAttributes { }

    /// <summary>Sent with each fetch; the service takes no attributes of ours.</summary>
    public struct AppAttributes { }

    [System.Text.Json.Serialization.JsonIgnore]
    public RemoteConfigService Service { get; } = new();

    /// <summary>With no service address set, the module stays off and every remote value keeps its default.</summary>
    public override void OnEnable()
    {
        if (Application.Settings.Get(RemoteConfigService.HostSetting).Trim().Length == 0) return;
        Instance = this;
        ConfigAction -= TriggerConfigAction;
        ConfigAction += TriggerConfigAction;
    }

    public override void OnDisable() => ConfigAction -= TriggerConfigAction;

    /// <summary>Settings that override the environment ids of the module asset.</summary>
    public const string EnvironmentSettingPrefix = "remoteConfig.environments.";

    public override void Init(QVPManager manager)
    {
        base.Init(manager);
        if (Instance != this) return;
        var settings = Application.Settings;
        GooglePlay = settings.Get(EnvironmentSettingPrefix + "googlePlay", GooglePlay);
        Amazon = settings.Get(EnvironmentSettingPrefix + "amazon", Amazon);
        iOS = settings.Get(EnvironmentSettingPrefix + "ios", iOS);
        tvOS = settings.Get(EnvironmentSettingPrefix + "tvos", tvOS);
        Development = settings.Get(EnvironmentSettingPrefix + "development", Development);
        var environment = ChooseEnvironment();
        if (environment != null) Service.EnvironmentId = environment;
        Service.FetchCompleted -= ConfigManagerOnFetchCompleted;
        Service.FetchCompleted += ConfigManagerOnFetchCompleted;
        Service.FetchConfigs(new UserAttributes(), new AppAttributes());
    }

    /// <summary>The environment id for this build; null keeps the service's default environment.</summary>
    public string? ChooseEnvironment()
    {
        if (useDevelopmentEnvironment && (Application.IsDebugBuild || Application.IsEditor) && !string.IsNullOrEmpty(Development))
            return Development;
        return (CoreConfig.Instance?.platform ?? CoreConfig.Platform.Google_PlayStore) switch
        {
            CoreConfig.Platform.Apple_AppStore => QVPManager.IsTV ? tvOS : iOS,
            CoreConfig.Platform.Amazon_AppStore => Amazon,
            CoreConfig.Platform.Google_PlayStore => GooglePlay,
            _ => null,
        };
    }

    private void ConfigManagerOnFetchCompleted(ConfigRequestStatus status)
    {
        logger.Log("RemoteConfig >> ConfigManagerOnFetchCompleted");
        IsInitialized = true;
        TriggerConfigUpdated();
    }

    /// <summary>Adds every key of the configuration that the dictionary lacks, with its JSON text.</summary>
    public void TriggerConfigAction(Dictionary<string, string> configDict)
    {
        foreach (var key in Service.Keys)
            configDict.TryAdd(key, Service.GetJson(key) ?? "{}");
    }

    public bool HasKey(string key) => Service.Values.HasKey(key);
    public bool GetBool(string key, bool defValue) => Service.Values.GetBool(key, defValue);
    public int GetInt(string key, int defValue) => Service.Values.GetInt(key, defValue);
    public long GetLong(string key, long defValue) => Service.Values.GetLong(key, defValue);
    public float GetFloat(string key, float defValue) => Service.Values.GetFloat(key, defValue);
    public string GetString(string key, string defValue) => Service.Values.GetString(key, defValue);

    public double GetDouble(string key, double defValue)
    {
        string text = GetString(key, defValue.ToString("R", CultureInfo.InvariantCulture));
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defValue;
    }

    public JsonNode? GetJsonNode(string key, string? defValue)
    {
        string? text = Service.GetJson(key) ?? defValue;
        if (text == null) return null;
        try { return JsonNode.Parse(text); }
        catch (System.Text.Json.JsonException)
        {
            logger.LogError("Remote value " + key + " is not JSON.");
            return null;
        }
    }
}
