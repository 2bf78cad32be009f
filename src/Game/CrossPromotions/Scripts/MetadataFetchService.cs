using System.Collections;
using IPAddress = System.Net.IPAddress;
using System.Text.Json;
using System.Text.Json.Nodes;
using QVP.RemoteConfiguration;

namespace QVP.CrossPromotions;

/// <summary>
/// Downloads the promotion metadata from the promotion host when its version file changes, and keeps the
/// file and its version in the key-value store. A file rejected for its version is remembered by its version
/// text, so the same file is not fetched again until the server's version changes.
/// </summary>
public static class MetadataFetchService
{
    public const string HostSetting = "hosts.crosspromo";
    public const string MetadataKey = "metadata";
    public const string VersionKey = "metadata_version";
    public const string RejectedVersionKey = "metadata_rejected_version";

    private static readonly QVLog logger = QVLog.QVP;
    // the refused remote host last reported, so that it is logged once
    private static readonly RuntimeLocal<string?> RefusedHost = new();

    public static RC_Variable<string> crosspromo_host => RC_Variable<string>.Get("crosspromo_host");

    /// <summary>The remote value "crosspromo_host" when it is an https address (http on loopback), else the setting.</summary>
    public static string HostUrl
    {
        get
        {
            string fallback = Application.Settings.Get(HostSetting).Trim();
            string remote = crosspromo_host.Value(fallback).Trim();
            if (remote.Length == 0) remote = fallback;
            if (remote != fallback && !IsAcceptedHost(remote))
            {
                if (RefusedHost.Value != remote) logger.LogError("crosspromo_host is not an https address and is not used: " + remote);
                RefusedHost.Value = remote;
                remote = fallback;
            }
            return remote.TrimEnd('/');
        }
    }

    public static bool IsAcceptedHost(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip);
    }

    public static string Platform => (CoreConfig.Instance?.platform ?? CoreConfig.Platform.Google_PlayStore) switch
    {
        CoreConfig.Platform.Amazon_AppStore => "amazon",
        CoreConfig.Platform.Apple_AppStore => "apple",
        _ => "google",
    };

    public static string VersionUrl => HostUrl + "/" + Platform + "/" + Application.Identifier + "/version.txt";

    public static string MetadataUrl => HostUrl + "/" + Platform + "/" + Application.Identifier + "/metadata.json";

    public static string CurrentVersion => Prefs.GetString(VersionKey, "");

    /// <summary>Checks the server's version in the background, then hands the stored metadata (if any) to the callback.</summary>
    public static void SetMetadata(Action<MetaData?> onMetadataUpdate)
    {
        QVPManager.Instance.StartRoutine(UpdateMetadata(onMetadataUpdate));
        string stored = Prefs.GetString(MetadataKey, "");
        if (stored.Length == 0) return;
        JsonObject? json;
        try { json = JsonNode.Parse(stored) as JsonObject; }
        catch (JsonException) { json = null; }
        if (json == null) return;
        var data = MetaData.Parse(json);
        onMetadataUpdate?.Invoke(data);
        logger.Log("Metadata is set. Current version: " + CurrentVersion);
    }

    public static IEnumerator UpdateMetadata(Action<MetaData?> onMetadataUpdate)
    {
        if (HostUrl.Length == 0)
        {
            logger.Log("No promotion host is set; the metadata is not fetched.");
            yield break;
        }
        string versionUrl = VersionUrl;
        using var versionRequest = Core.Networking.ServiceRequestLimits.ForAnswer(WebRequest.Get(versionUrl));
        yield return versionRequest.SendWebRequest();
        if (versionRequest.Error != null)
        {
            logger.LogError("Failed to fetch version from " + versionUrl);
            yield break;
        }
        string latest = versionRequest.DownloadedText;
        string current = CurrentVersion;
        if (latest == current)
        {
            logger.Log("Metadata is up to date. Current version: " + current);
            yield break;
        }
        if (latest == Prefs.GetString(RejectedVersionKey, "\0"))
        {
            logger.Log("Metadata version " + latest + " was rejected before; not fetched again.");
            yield break;
        }
        logger.Log("Metadata is outdated. Current version: " + current + ", Latest version: " + latest);

        string metadataUrl = MetadataUrl;
        using var request = Core.Networking.ServiceRequestLimits.ForAnswer(WebRequest.Get(metadataUrl));
        yield return request.SendWebRequest();
        if (request.Error != null)
        {
            logger.LogError("Failed to fetch metadata from " + metadataUrl);
            logger.LogError(request.Error);
            yield break;
        }
        Prefs.SetString(MetadataKey, request.DownloadedText);
        Prefs.SetString(VersionKey, latest);
        Prefs.Save();
        logger.Log("Metadata updated. Current version: " + latest);
        SetMetadata(onMetadataUpdate);
    }

    /// <summary>Flushes the stored file after remembering its version as rejected.</summary>
    internal static void RejectStored()
    {
        if (Prefs.HasKey(VersionKey)) Prefs.SetString(RejectedVersionKey, CurrentVersion);
        FlushCache();
    }

    public static void FlushCache()
    {
        logger.Log("Flushing metadata cache...");
        Prefs.DeleteKey(MetadataKey);
        Prefs.DeleteKey(VersionKey);
        Prefs.Save();
    }
}
