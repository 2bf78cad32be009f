using System.Text.Json.Nodes;
using QVP.Core.Analytics;

namespace QVP.Analytics;

/// <summary>
/// The desktop's stand-in for the attribution SDK: events queue until they are reported, then each is recorded
/// as a JSON line ("analytics/attribution_events.jsonl"), as are the ad reports. Initialise reports its
/// completion from a worker thread, as the SDK does; a desktop install has no campaign, so no attribution
/// arrives unless <see cref="Attribute"/> is called. The app key is never written.
/// </summary>
public sealed class DesktopSolarSdk : ISolarSdk
{
    public const string FileName = "attribution_events.jsonl";

    private readonly object _lock = new();
    private readonly List<JsonObject> _queue = new();
    private SolarConfig? _config;

    public DesktopSolarSdk() => Events = new EventLineFile(FileName);

    public EventLineFile Events { get; }
    public bool PreInitialized { get; private set; }
    public bool Initialized { get; private set; }
    public SolarConfig? Config => _config;
    public SolarRemoteConfigOption? RemoteConfig { get; private set; }

    public void PreInit(string appKey) => PreInitialized = true;

    public void Init(string appKey, SolarConfig config, SolarRemoteConfigOption options)
    {
        _config = config;
        RemoteConfig = options;
        Initialized = true;
        var done = config.InitCompletedCallback;
        if (done != null) Task.Run(() => done(0));
    }

    /// <summary>Delivers an attribution result on a worker thread, as the SDK would; completes when it has been handled.</summary>
    public Task Attribute(int code, Dictionary<string, object?>? attribution) =>
        Task.Run(() => _config?.AttributionCallback?.Invoke(code, attribution));

    public void Track(string eventName, Dictionary<string, object?> properties)
    {
        var p = new JsonObject();
        foreach (var (k, v) in properties) p[k] = EventLineFile.Value(v);
        lock (_lock) _queue.Add(new JsonObject { ["event"] = eventName, ["params"] = p });
    }

    public void ReportEventImmediately()
    {
        JsonObject[] queued;
        lock (_lock)
        {
            queued = _queue.ToArray();
            _queue.Clear();
        }
        foreach (var e in queued) Events.Write(e);
    }

    public void TrackAdClick(string adPlatform, int adType, string adId, string mediationPlatform, Dictionary<string, object?>? customProperties) =>
        Events.Write(new JsonObject
        {
            ["report"] = "ad_click", ["ad_platform"] = adPlatform, ["ad_type"] = adType, ["ad_id"] = adId, ["mediation_platform"] = mediationPlatform,
        });

    public void TrackAdImpression(string adPlatform, string mediationPlatform, string? adAppId, string adId, int adType, double ecpm,
        string currencyCode, bool isRenderSuccess, Dictionary<string, object?>? customProperties) =>
        Events.Write(new JsonObject
        {
            ["report"] = "ad_impression", ["ad_platform"] = adPlatform, ["mediation_platform"] = mediationPlatform, ["ad_app_id"] = adAppId,
            ["ad_id"] = adId, ["ad_type"] = adType, ["ecpm"] = ecpm, ["currency"] = currencyCode, ["rendered"] = isRenderSuccess,
        });
}
