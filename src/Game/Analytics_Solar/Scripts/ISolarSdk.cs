namespace QVP.Analytics;

/// <summary>The configuration handed to the attribution SDK's initialise.</summary>
public sealed class SolarConfig
{
    public bool EnableDebugModel, EnableLog, IsGdprArea, AdPersonalizationEnabled, AdUserDataEnabled, Enable2GReporting, IsCoppaEnabled, IsKidsAppEnabled;
    public int AuthorizationWaitingInterval;
    public Action<int, Dictionary<string, object?>?>? AttributionCallback;
    public Action<int>? InitCompletedCallback;
}

/// <summary>The remote-settings options handed to initialise.</summary>
public sealed class SolarRemoteConfigOption
{
    public bool Enabled;
    public int MergeType;
    public Dictionary<string, object?>? CustomIdProperties;
}

/// <summary>The operations of the mobile attribution and analytics SDK that the back-end uses.</summary>
public interface ISolarSdk
{
    void PreInit(string appKey);
    void Init(string appKey, SolarConfig config, SolarRemoteConfigOption options);
    void Track(string eventName, Dictionary<string, object?> properties);
    void ReportEventImmediately();
    void TrackAdClick(string adPlatform, int adType, string adId, string mediationPlatform, Dictionary<string, object?>? customProperties);
    void TrackAdImpression(string adPlatform, string mediationPlatform, string? adAppId, string adId, int adType, double ecpm,
        string currencyCode, bool isRenderSuccess, Dictionary<string, object?>? customProperties);
}
