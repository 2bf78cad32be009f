/*
 * Sends gameplay, ad, resource, progression and error events through five replaceable sinks. Each
 * sink sits in a per-runtime slot whose factory supplies the shared EventsMuliplexer, so events
 * flow there until a caller assigns another sink. The named helpers build a dictionary of
 * parameters and pass it to the Custom sink, which means replacing Custom redirects them as well.
 * No setup call has to come first, because Init does nothing and the slots fill themselves.
 */
using QVP.Core.Analytics;
using QVP.Core.Logging;

namespace QVP.Core.Modules;

/// <summary>The static analytics front; every sink leads to the multiplexer.</summary>
public static class Analytics_Core
{
    private static readonly QVLog logger = QVLog.Analytics;
    /// <summary>
    /// The factory defers the lookup of EventsMuliplexer.Instance until the slot needs a value, so
    /// loading this class does not force the multiplexer into being.
    /// </summary>
    private static readonly RuntimeLocal<ICustomEvents> CustomSlot = new(static () => EventsMuliplexer.Instance);
    public static ICustomEvents Custom { get => CustomSlot.Value; set => CustomSlot.Value = value; }

    /// <summary>Whether a custom event would reach someone (a sink set by hand, or a back-end); asking makes nothing.</summary>
    public static bool CustomHasReceiver =>
        (CustomSlot.TryPeek(out var custom) && custom is not EventsMuliplexer) || EventsMuliplexer.HasListeners;
    private static readonly RuntimeLocal<IAdEvents> AdSlot = new(static () => EventsMuliplexer.Instance);
    public static IAdEvents Ad { get => AdSlot.Value; set => AdSlot.Value = value; }
    private static readonly RuntimeLocal<IResourceEvents> ResourceSlot = new(static () => EventsMuliplexer.Instance);
    public static IResourceEvents Resource { get => ResourceSlot.Value; set => ResourceSlot.Value = value; }
    private static readonly RuntimeLocal<IProgressionEvents> ProgressionSlot = new(static () => EventsMuliplexer.Instance);
    public static IProgressionEvents Progression { get => ProgressionSlot.Value; set => ProgressionSlot.Value = value; }
    private static readonly RuntimeLocal<IErrorEvents> ErrorSlot = new(static () => EventsMuliplexer.Instance);
    public static IErrorEvents Error { get => ErrorSlot.Value; set => ErrorSlot.Value = value; }

    public static void Init() { }

    /// <summary>
    /// Doesn't check whether this really is the first launch; each call logs one event, so the
    /// caller must keep it to once per install.
    /// </summary>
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

    /// <summary>
    /// Null strings stay in the dictionary as null values, so the sink has to accept them; the code
    /// is passed on as a boxed long.
    /// </summary>
    public static void NetworkResponseStatus(string? url, string? responseStatus, long responseCode) =>
        Custom.Log("network_response_status", new Dictionary<string, object?>
        {
            ["url"] = url, ["response_status"] = responseStatus, ["response_code"] = responseCode,
        });
}
