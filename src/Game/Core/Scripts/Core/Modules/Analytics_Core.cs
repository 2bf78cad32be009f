using QVP.Core.Analytics;
using QVP.Core.Logging;

namespace QVP.Core.Modules;

/// <summary>The static analytics front; every sink leads to the multiplexer.</summary>
public static class Analytics_Core
{
    private static readonly QVLog logger = QVLog.Analytics;
    public static ICustomEvents Custom = EventsMuliplexer.Instance;
    public static IAdEvents Ad = EventsMuliplexer.Instance;
    public static IResourceEvents Resource = EventsMuliplexer.Instance;
    public static IProgressionEvents Progression = EventsMuliplexer.Instance;
    public static IErrorEvents Error = EventsMuliplexer.Instance;

    public static void Init() { }

    public static void FirstLaunch() => Custom.Log("first_launch", new Dictionary<string, object?>
    {
        ["runtime"] = QVPManager.Runtime,
        ["app_store"] = QVPManager.AppStore,
        ["device_form"] = QVPManager.DeviceForm,
        ["device_model_name"] = QVPManager.DeviceModelName,
    });

    public static void PromoVideoClicked(string? sceneLocation, string? promotedPackage) =>
        Custom.Log("promo_click", new Dictionary<string, object?> { ["location"] = sceneLocation, ["package"] = promotedPackage });

    public static void PromoVideoStatus(string? promotedPackage) =>
        Custom.Log("promo_status", new Dictionary<string, object?> { ["package"] = promotedPackage });

    public static void PromoInitializationStatus(string? status) =>
        Custom.Log("promo_init_status", new Dictionary<string, object?> { ["status"] = status });

    public static void NetworkResponseStatus(string? url, string? responseStatus, long responseCode) =>
        Custom.Log("network_response_status", new Dictionary<string, object?>
        {
            ["url"] = url, ["response_status"] = responseStatus, ["response_code"] = responseCode,
        });
}
