using System.Text.Json;
using QVP.Core.Networking;

namespace QVP.RemoteConfiguration;

public enum ConfigRequestStatus { None = 0, Failed = 1, Success = 2, Pending = 3 }

/// <summary>
/// The client of the hosted configuration service: one JSON object of values per environment id, fetched from
/// the base address in the setting "hosts.remoteConfig" as {base}/{environment}.json. Values are kept as text
/// (a JSON string as its text, anything else as its JSON), read in the invariant culture. A failed or broken
/// fetch keeps the configuration it had. With no base address nothing is contacted and the fetch fails at once.
/// </summary>
public sealed class RemoteConfigService
{
    public const string HostSetting = "hosts.remoteConfig";
    public const string DefaultEnvironmentSetting = "remoteConfig.defaultEnvironment";
    public const string DefaultEnvironment = "default";

    private static readonly QVLog logger = QVLog.RemoteConfig;

    private KVData _values = new();
    private List<string> _keys = new();
    private Dictionary<string, string> _json = new(StringComparer.Ordinal);

    /// <summary>The environment to fetch; null or empty takes the service's default one.</summary>
    public string? EnvironmentId { get; set; }

    public ConfigRequestStatus LastStatus { get; private set; }

    /// <summary>Runs once per fetch, whatever its outcome, on the main thread.</summary>
    public event Action<ConfigRequestStatus>? FetchCompleted;

    /// <summary>The values of the last good fetch.</summary>
    public KVData Values => _values;

    /// <summary>The keys of the configuration, in the order the service gave them.</summary>
    public IReadOnlyList<string> Keys => _keys;

    /// <summary>The JSON text of a value; null when the key is absent.</summary>
    public string? GetJson(string key) => _json.GetValueOrDefault(key);

    /// <summary>The address of the environment's values; null when no base address is set.</summary>
    public static string? AddressOf(string? environment)
    {
        string root = Application.Settings.Get(HostSetting).Trim().TrimEnd('/');
        if (root.Length == 0) return null;
        string env = string.IsNullOrEmpty(environment) ? Application.Settings.Get(DefaultEnvironmentSetting, DefaultEnvironment) : environment;
        return root + "/" + Uri.EscapeDataString(env) + ".json";
    }

    /// <summary>Starts a fetch; <see cref="FetchCompleted"/> reports its end.</summary>
    public async void FetchConfigs<TUser, TApp>(TUser userAttributes, TApp appAttributes)
        where TUser : struct where TApp : struct
    {
        ConfigRequestStatus status;
        try { status = await FetchAsync(); }
        catch (Exception ex)
        {
            logger.LogException(ex);
            status = ConfigRequestStatus.Failed;
        }
        LastStatus = status;
        FetchCompleted?.Invoke(status);
    }

    private async Task<ConfigRequestStatus> FetchAsync()
    {
        string? address = AddressOf(EnvironmentId);
        if (address == null || !Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            if (address != null) logger.LogError("Remote configuration address is not valid: " + address);
            return ConfigRequestStatus.Failed;
        }
        using var request = QVWebRequest.Get(uri);
        string text = await request.SendAsync();
        var response = request.Response!;
        if (!response.IsSuccess)
        {
            logger.LogError($"Remote configuration fetch from {address} failed: {response.StatusCode} {response.Error}");
            return ConfigRequestStatus.Failed;
        }
        if (!TryRead(text, out var values, out var keys, out var json, out var problem))
        {
            logger.LogError($"Remote configuration from {address} is not usable ({problem}); the values stay as they were.");
            return ConfigRequestStatus.Failed;
        }
        _values = values;
        _keys = keys;
        _json = json;
        return ConfigRequestStatus.Success;
    }

    /// <summary>Reads one JSON object of values; false with the reason for anything else.</summary>
    internal static bool TryRead(string text, out KVData values, out List<string> keys, out Dictionary<string, string> json, out string problem)
    {
        values = new KVData();
        keys = new List<string>();
        json = new Dictionary<string, string>(StringComparer.Ordinal);
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the answer is not a JSON object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!json.ContainsKey(p.Name)) keys.Add(p.Name);
                json[p.Name] = p.Value.GetRawText();
                values.SetData(p.Name, p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.True => "True",
                    JsonValueKind.False => "False",
                    _ => p.Value.GetRawText(),
                });
            }
            return true;
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
            return false;
        }
    }
}
