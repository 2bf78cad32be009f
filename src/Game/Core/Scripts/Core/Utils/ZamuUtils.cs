/*
 * Runs a two-step configuration fetch over HTTP form posts. Init starts one pre-configuration
 * request per instance, and Finish stores its answer and sets _isInitialized whether the request
 * worked or not. GetAdConfig builds its form at once, waits for that flag, then posts to the
 * address found in the answer. GetJsonResponse posts to a caller's address without waiting.
 * Failures are logged and reach callers as a null node, and the callbacks run through Invoke,
 * which contains their exceptions.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using QVP.Core.Natives.Android;

namespace QVP.Core.Utils;

/// <summary>
/// The pre-configuration client: posts a form describing the device and the app to the configuration
/// service, keeps the answer, and fetches the ad configuration from the address that answer names.
/// The form (which carries the user and device ids) goes only to the configured service host and to
/// an https address that passes the ad-configuration host check.
/// </summary>
public class ZamuUtils
{
    public const string PreConfigPath = "/default/getPreConfigMetadata";
    public const string HostSetting = "hosts.preconfig";
    public const string AllowListSetting = "hosts.adConfigAllowList";
    public const string AdConfigKey = "ad_config_url";
    public const string HouseAdConfigKey = "house_ad_config_url";

    private static readonly QVLog logger = QVLog.QVP;
    private static readonly RuntimeLocal<ZamuUtils?> Slot = new();
    /// <summary>
    /// Held per engine runtime, so a new runtime starts with a fresh instance and sends its own
    /// request.
    /// </summary>
    private static ZamuUtils? _instance { get => Slot.Value; set => Slot.Value = value; }
    private PreConfigMetadata? _preConfigMetadata;
    /// <summary>
    /// Two flags because the request spans time: _started blocks a second request, while
    /// _isInitialized releases the routines waiting in GetConfigAsync.
    /// </summary>
    private bool _isInitialized;
    private bool _started;

    public static ZamuUtils Instance => _instance ??= new ZamuUtils();

    /// <summary>True once the pre-configuration request has ended, also after a failure.</summary>
    public static bool IsInitialized => Instance._isInitialized;

    /// <summary>The answer; null until the request has ended.</summary>
    public static PreConfigMetadata? PreConfigMetadata => Instance._preConfigMetadata;

    /// <summary>Starts the pre-configuration request on the service manager and returns at once.</summary>
    public static void Init() => Instance.GetPreConfigMetadata();

    public void GetPreConfigMetadata()
    {
        // _started is never reset, so later calls do nothing and a failed request is not repeated.
        if (_started) return;
        _started = true;
        QVPManager.Instance.StartRoutine(PreConfigRoutine());
    }

    /// <summary>The service endpoint from the host setting; empty when no host is set.</summary>
    public static string PreConfigEndpoint
    {
        get
        {
            string host = Application.Settings.Get(HostSetting).Trim().TrimEnd('/');
            if (host.Length == 0) return "";
            if (!host.Contains("://", StringComparison.Ordinal)) host = "https://" + host;
            return host + PreConfigPath;
        }
    }

    /// <summary>
    /// Each handled exit goes through Finish. Leaving without it would keep _isInitialized false,
    /// and every routine waiting in GetConfigAsync would wait on.
    /// </summary>
    private IEnumerator PreConfigRoutine()
    {
        string endpoint = PreConfigEndpoint;
        if (endpoint.Length == 0)
        {
            logger.Log("Pre-configuration host is not set; defaults are used.");
            Finish(null);
            yield break;
        }
        WebForm form;
        // The form is built in its own try block because C# does not allow a yield return inside a
        // try that has a catch.
        try
        {
            form = getDefaultRequestParameters();
            form.AddField("timezone", GetTimezone());
        }
        catch (Exception ex)
        {
            logger.LogError("Pre-configuration form could not be built; defaults are used.");
            logger.LogException(ex);
            Finish(null);
            yield break;
        }
        JsonNode? answer = null;
        // The nested routine runs the callback before it ends, so answer is already filled when
        // Finish reads it. It stays null after a failure, which FromJson turns into the defaults.
        yield return GetJsonResponseAsync(endpoint, form, node => answer = node);
        Finish(answer);
    }

    private void Finish(JsonNode? answer)
    {
        // Reading can still throw after a successful parse: JsonNode builds its objects lazily, so
        // a repeated key surfaces at the first lookup. The catch puts defaults in place so that
        // the metadata is not null once the flag is set.
        try { _preConfigMetadata = PreConfigMetadata.FromJson(answer); }
        catch (Exception ex)
        {
            logger.LogException(ex);
            _preConfigMetadata = new PreConfigMetadata();
        }
        // Set last, so that whoever sees the flag also finds the metadata.
        _isInitialized = true;
    }

    /// <summary>Calls back with the ad configuration, or null, once the pre-configuration answer is in.</summary>
    public static void GetAdConfig(Action<JsonNode?> callback) => StartConfig(AdConfigKey, callback);

    /// <summary>Calls back with null once the pre-configuration answer is in.</summary>
    public static void GetHouseAdConfig(Action<JsonNode?> callback) => StartConfig(HouseAdConfigKey, callback);

    private static void StartConfig(string key, Action<JsonNode?> callback)
    {
        // The form is built now rather than after the wait, so its fields describe the moment of
        // the call. If building fails, the callback runs with null before this method returns.
        if (!TryBuildForm(null, out var form))
        {
            Invoke(callback, null);
            return;
        }
        // This only waits for the pre-configuration request and does not start it. Init has to be
        // called for the wait to end.
        QVPManager.Instance.StartRoutine(Instance.GetConfigAsync(key, form!, callback));
    }

    /// <summary>Posts the default form, "timezone" and the extra fields to an allowed https address.</summary>
    public static void GetJsonResponse(string url, Dictionary<string, string>? parameters, Action<JsonNode?> callback)
    {
        // The address is checked before the form is built, so a refused address costs no device
        // queries. The callback then runs synchronously with null.
        if (!IsAllowedServiceUrl(url, out var reason))
        {
            logger.LogError("Refused service address: " + reason);
            Invoke(callback, null);
            return;
        }
        if (!TryBuildForm(parameters, out var form))
        {
            Invoke(callback, null);
            return;
        }
        QVPManager.Instance.StartRoutine(GetJsonResponseAsync(url, form!, callback));
    }

    /// <summary>
    /// Returns true with a form or false with null, which is why callers may use form! after a true
    /// result. The form is cleared on failure so that a half-filled one cannot be sent.
    /// </summary>
    private static bool TryBuildForm(Dictionary<string, string>? extra, out WebForm? form)
    {
        try
        {
            form = getDefaultRequestParameters();
            form.AddField("timezone", GetTimezone());
            // Extra fields are added after the defaults and "timezone".
            if (extra != null)
                foreach (var (k, v) in extra) form.AddField(k, v);
            return true;
        }
        catch (Exception ex)
        {
            logger.LogError("Service request form could not be built.");
            logger.LogException(ex);
            form = null;
            return false;
        }
    }

    private IEnumerator GetConfigAsync(string key, WebForm form, Action<JsonNode?> callback)
    {
        while (!_isInitialized) yield return null;
        // Only AdConfigKey leads to an address. Any other key, HouseAdConfigKey included, leaves
        // url null and ends in a null callback without a request.
        string? url = key == AdConfigKey ? _preConfigMetadata?.adConfigUrl : null;
        if (url == null)
        {
            Invoke(callback, null);
            yield break;
        }
        // The address comes out of a service answer, so it is checked before the form with its ids
        // is posted there. An empty string is refused here too, as it is not an absolute address.
        if (!IsAllowedServiceUrl(url, out var reason))
        {
            logger.LogError("Refused ad configuration address: " + reason);
            Invoke(callback, null);
            yield break;
        }
        yield return GetJsonResponseAsync(url, form, callback);
    }

    /// <summary>
    /// A POST that throws, a request error and invalid JSON all give the callback null. A valid
    /// answer consisting of the JSON literal null looks the same to the caller.
    /// </summary>
    private static IEnumerator GetJsonResponseAsync(string? url, WebForm form, Action<JsonNode?>? callback)
    {
        WebRequestOperation operation;
        try { operation = Network.POST(url ?? "", form); }
        catch (Exception ex)
        {
            logger.LogException(ex);
            Invoke(callback, null);
            yield break;
        }
        yield return operation;

        JsonNode? result = null;
        // The text is read and parsed while the request is open. The callback runs after the
        // request has been disposed, and works only with the parsed node.
        using (var request = operation.Request)
        {
            if (request.Error != null)
            {
                logger.LogError(request.Error);
            }
            else
            {
                string text = request.DownloadedText;
                if (Application.IsDebugBuild) logger.Log("ZamuUtils Response: " + text);
                try { result = JsonNode.Parse(text); }
                catch (JsonException)
                {
                    logger.LogError("Service answer is not valid JSON.");
                }
            }
        }
        Invoke(callback, result);
    }

    /// <summary>
    /// A callback's exception is logged here, so it neither stops the routine that calls it nor
    /// reaches the code that asked for the configuration.
    /// </summary>
    private static void Invoke(Action<JsonNode?>? callback, JsonNode? result)
    {
        if (callback == null) return;
        try { callback(result); }
        catch (Exception ex) { logger.LogException(ex); }
    }

    /// <summary>An absolute https address whose host is on the allow-list (any host when the list is empty).</summary>
    public static bool IsAllowedServiceUrl(string? url, out string reason)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || uri.Host.Length == 0)
        {
            reason = "it is not an absolute https address";
            return false;
        }
        if (uri.UserInfo.Length > 0)
        {
            reason = "it carries user information";
            return false;
        }
        // Blank entries are dropped after trimming, so a setting of only spaces and commas counts
        // as an empty list.
        var allowed = Application.Settings.Get(AllowListSetting)
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // IdnHost is the punycode form, so entries for international names must be written in
        // punycode. The port and path play no part in the match.
        if (allowed.Length > 0 && !allowed.Any(h => HostMatches(uri.IdnHost, h)))
        {
            reason = $"host {uri.IdnHost} is not on the allow-list";
            return false;
        }
        reason = "";
        return true;
    }

    // "example.com" matches only itself; "*.example.com" matches its subdomains
    private static bool HostMatches(string host, string entry)
    {
        // The star is cut off but the dot is kept: "*.example.com" becomes ".example.com", 12
        // characters. "a.example.com" matches, while "badexample.com" and "example.com" do not.
        // The length test also refuses a host that is nothing but the suffix.
        if (entry.StartsWith("*.", StringComparison.Ordinal))
            return host.EndsWith(entry[1..], StringComparison.OrdinalIgnoreCase) && host.Length > entry.Length - 1;
        return string.Equals(host, entry, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Adds the default device and app fields to the form (a new one when none is given).</summary>
    public static WebForm getDefaultRequestParameters(WebForm? form = null)
    {
        // Fields are added to the form passed in, and that same object is returned.
        form ??= new WebForm();
        var device = Runtime.Current.Device;
        var config = CoreConfig.Instance;
        // The invariant culture keeps numbers independent of the device language, so a dpi of
        // 160.5 is not sent as "160,5".
        var culture = CultureInfo.InvariantCulture;
        string memory = device.SystemMemorySize.ToString(culture);
        float dpi = Screen.Dpi;

        form.AddField("package_name", Application.Identifier);
        // The enum member's name is sent, not its number. Without a live CoreConfig the Google
        // Play name is used.
        form.AddField("platform", (config?.platform ?? CoreConfig.Platform.Google_PlayStore).ToString());
        form.AddField("app_name", Application.ProductName);
        form.AddField("version", Application.Version);
        form.AddField("model", device.DeviceModel);
        form.AddField("is_tv", QVPManager.IsTV ? "True" : "False");
        form.AddField("installed_apps", string.Join(";", QVPManager.Instance.GetInstalledApps()));
        form.AddField("os", device.OperatingSystem);
        form.AddField("graphics_device_name", device.GraphicsDeviceName);
        form.AddField("system_memory_size", memory);
        form.AddField("screen_width", Screen.Width.ToString(culture));
        form.AddField("screen_height", Screen.Height.ToString(culture));
        // A dpi that is zero or negative is sent as an empty field instead of a number.
        form.AddField("screen_dpi", dpi > 0f ? dpi.ToString(culture) : "");
        form.AddField("app_platform", Application.Platform.ToString());
        form.AddField("installer_name", Application.InstallerName);
        form.AddField("unity_version", Application.EngineVersion);
        form.AddField("install_mode", Application.InstallMode);
        form.AddField("system_language", Application.SystemLanguage);
        form.AddField("device_name", device.DeviceName);
        form.AddField("processor", device.ProcessorType);
        form.AddField("ram", memory);
        form.AddField("graphics_ram", device.GraphicsMemorySize.ToString(culture));
        form.AddField("max_texture_size", device.MaxTextureSize.ToString(culture));
        form.AddField("test", Application.IsDebugBuild ? "1" : "0");
        // With COPPA on, the user and device ids are left out. The flag is read each time a form
        // is built, so a change affects only later forms. With no live config the ids are added.
        if (config == null || !config.COPPA)
        {
            form.AddField("user_id", GetUserId());
            form.AddField("device_id", device.DeviceUniqueIdentifier);
        }
        return form;
    }

    // the id the sign-in front keeps in the engine store; empty while no sign-in module is present
    private static string GetUserId() => QVP.Core.Modules.Authentication_Core.GetUserId(true) ?? "";

    /// <summary>
    /// Both form builders call this inside their try blocks, so an exception from the Android
    /// bridge becomes a failed form and not a failed caller.
    /// </summary>
    public static string GetTimezone()
    {
        string zone = AndroidBridge.GetTimeZone();
        logger.Log("Current Timezone Android: " + zone);
        return zone;
    }
}
