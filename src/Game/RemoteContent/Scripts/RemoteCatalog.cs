/*
 * Checks that the server hands out the same content build as the one on disk, as a class and as a
 * command-line run. VerifyBundlesAsync goes from the hash files to the catalog and then to each
 * bundle, and stops at the first failure. Its requests all go through SendAsync, which sets the
 * address, redirect and size rules. An unwanted HTTP status becomes an Error line with false or
 * null, while network faults, bad JSON and unreadable files are thrown; CatalogCheckTool.Run turns
 * both into exit codes.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace QVP.RemoteContent;

/// <summary>
/// Checks a content build on the server against the local one: the catalog's hash on the server equals the
/// local hash, the catalog is there, and every remote bundle address it names answers. Each request uses a
/// client of its own with the standard certificate checks, follows no redirect and ends within its time-out.
/// </summary>
public class RemoteCatalog
{
    public const string BuildPathSetting = "content.buildPath";

    public string Name;
    /// <summary>
    /// Set at the end of a full pass and reset when the next one begins, so it stays false after a
    /// check that threw.
    /// </summary>
    public bool Verified;
    public string Hash = "";
    public string RemoteHash = "";

    private readonly string _buildPath;
    private readonly string _loadPath;
    private readonly string _location;
    private readonly string _appId;

    /// <summary>Where a check reports; the engine log unless a caller gives its own.</summary>
    public Action<string> Info { get; set; } = m => EngineLog.Info(m);
    public Action<string> Error { get; set; } = m => EngineLog.Error(m);
    /// <summary>
    /// Counts for each request separately, so a check of many bundles may take far longer in all.
    /// </summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Limits the body of a GET, which is held in memory; the default is 16,777,216 bytes.
    /// </summary>
    public long MaxAnswerBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>A catalog of the running content module's build and load paths.</summary>
    public RemoteCatalog(string name) : this(name, RemoteContent.BuildPath, RemoteContent.LoadPath, RemoteContent.GameDataLocation, Application.Identifier) { }

    /// <summary>
    /// gameDataLocation must begin with a slash, as the URLs join it straight to the identifier:
    /// load path L, identifier A and "/store/1.4" give "L/A/store/1.4/catalog.json".
    /// </summary>
    public RemoteCatalog(string name, string buildPath, string loadPath, string gameDataLocation, string appIdentifier)
    {
        Name = name;
        _buildPath = buildPath;
        _loadPath = loadPath.TrimEnd('/');
        _location = gameDataLocation;
        _appId = appIdentifier;
    }

    /// <summary>
    /// "catalog.json" gives "catalog.hash"; the match is case-sensitive.
    /// </summary>
    public string HashFileName => Name.Replace(".json", ".hash", StringComparison.Ordinal);
    public string LocalHashFile => _buildPath + "/" + _location + "/" + HashFileName;
    public string RemoteHashUrl => _loadPath + "/" + _appId + _location + "/" + HashFileName;
    public string RemoteCatalogUrl => _loadPath + "/" + _appId + _location + "/" + Name;

    /// <summary>
    /// The cut is bounded by the length, since slicing 8 characters from a shorter hash would
    /// throw.
    /// </summary>
    public string GetText() => Hash.Length == 0 ? Name : Hash[..Math.Min(8, Hash.Length)] + " | " + _location + "/" + Name;

    public async Task FetchHash()
    {
        // Read before any request, so a missing local build throws without touching the network.
        // Both hashes are trimmed, so a closing line break makes no difference.
        Hash = (await File.ReadAllTextAsync(LocalHashFile).ConfigureAwait(false)).Trim();
        var (status, body) = await SendAsync(HttpMethod.Get, RemoteHashUrl).ConfigureAwait(false);
        if (status == HttpStatusCode.OK) RemoteHash = body.Trim();
        else Error("Failed to get hash from " + RemoteHashUrl);
    }

    /// <summary>
    /// Asks with HEAD, so a large bundle is not transferred; this shows that it answers, not what
    /// it holds. Only status 200 counts, and a redirect is reported as missing.
    /// </summary>
    public async Task<bool> VerifyRemoteFileAsync(string url)
    {
        var (status, _) = await SendAsync(HttpMethod.Head, url).ConfigureAwait(false);
        if (status == HttpStatusCode.OK)
        {
            Info("Verified : " + url);
            return true;
        }
        Error("Missing : " + url);
        return false;
    }

    /// <summary>
    /// Null means the catalog could not be fetched; an empty list means it names no remote bundle.
    /// A body that is not JSON or lacks "m_InternalIds" throws.
    /// </summary>
    public async Task<List<string>?> GetBundles(string jsonUrl)
    {
        var (status, body) = await SendAsync(HttpMethod.Get, jsonUrl).ConfigureAwait(false);
        if (status != HttpStatusCode.OK)
        {
            Error("Failed to get bundles from " + jsonUrl);
            return null;
        }
        using var doc = JsonDocument.Parse(body);
        var list = new List<string>();
        foreach (var id in doc.RootElement.GetProperty("m_InternalIds").EnumerateArray())
        {
            string text = id.ValueKind == JsonValueKind.String ? id.GetString()! : "";
            // The list also holds ids that are not web addresses: "Assets/Level1" is passed over,
            // and so is an entry that is not a string, read as empty above.
            if (text.StartsWith("http", StringComparison.Ordinal)) list.Add(text);
        }
        return list;
    }

    public async Task<bool> VerifyBundlesAsync()
    {
        Verified = false;
        await FetchHash().ConfigureAwait(false);
        // An exact, case-sensitive comparison; a difference ends the check before the catalog or
        // any bundle is asked for.
        if (Hash != RemoteHash)
        {
            Error("Hash mismatch: " + Hash + " != " + RemoteHash);
            return false;
        }
        Info("Hash matches: " + GetText());
        if (!await VerifyRemoteFileAsync(RemoteCatalogUrl).ConfigureAwait(false))
        {
            Error("File not found: " + RemoteCatalogUrl);
            return false;
        }
        var bundles = await GetBundles(RemoteCatalogUrl).ConfigureAwait(false);
        if (bundles == null) return false;
        // One request at a time, ending at the first bundle that does not answer, so later ones
        // are not reported.
        foreach (var url in bundles)
        {
            if (!await VerifyRemoteFileAsync(url).ConfigureAwait(false))
            {
                Error("File not found: " + url);
                return false;
            }
        }
        Verified = true;
        return true;
    }

    private async Task<(HttpStatusCode, string)> SendAsync(HttpMethod method, string url)
    {
        // Throws instead of returning a status, because without a usable address there is no
        // answer to report.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new HttpRequestException("Not an http or https address: " + url);
        // With redirects off, a 3xx answer comes back as its own status, which callers treat as a
        // failure.
        using var client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout };
        using var request = new HttpRequestMessage(method, uri);
        // Returns once the headers are in, which lets the loop below count the body as it arrives
        // instead of having it buffered whole first.
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        if (method == HttpMethod.Head || response.StatusCode != HttpStatusCode.OK) return (response.StatusCode, "");
        await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            // Tested before the write, so the buffer never grows past the limit, even when the
            // answer declares no length.
            if (buffer.Length + n > MaxAnswerBytes) throw new HttpRequestException("The answer of " + url + " is larger than " + MaxAnswerBytes + " bytes.");
            buffer.Write(chunk, 0, n);
        }
        // Decoded in one go at the end, as a character of several bytes may be split between two
        // reads.
        return (response.StatusCode, Encoding.UTF8.GetString(buffer.ToArray()));
    }
}

/// <summary>Runs the catalog check from the command line: each step printed, 0 when the server's build matches.</summary>
public static class CatalogCheckTool
{
    /// <summary>
    /// Returns 0 when the build matches, 1 when the check fails or throws, and 2 when no load path
    /// is configured and nothing was checked.
    /// </summary>
    public static int Run(Settings settings, IDeviceInfo device, string catalogName, TextWriter output, TextWriter errors)
    {
        string loadPath = RemoteContent.ConfiguredLoadPath(settings);
        if (loadPath.Length == 0)
        {
            errors.WriteLine("No content address is set (content.loadPath); nothing to check.");
            return 2;
        }
        string buildPath = settings.Get(RemoteCatalog.BuildPathSetting).Trim();
        if (buildPath.Length == 0) buildPath = Path.Combine(Directory.GetCurrentDirectory(), "RemoteData");
        string location = "/" + RemoteContent.StoreFolder + "/" + Core.Modules.RemoteContent_Core.CutVersion(device.Version);
        // Reports go to the given writers instead of the engine log. The time-out is raised to at
        // least one second, as HttpClient refuses a zero one.
        var catalog = new RemoteCatalog(catalogName, buildPath, loadPath, location, device.Identifier)
        {
            Info = output.WriteLine,
            Error = errors.WriteLine,
            Timeout = TimeSpan.FromSeconds(Math.Max(1, settings.GetInt(Core.Networking.ServiceRequestLimits.TimeoutSetting, Core.Networking.ServiceRequestLimits.DefaultTimeoutSeconds))),
        };
        output.WriteLine("Checking " + catalog.RemoteCatalogUrl + " against " + catalog.LocalHashFile);
        try
        {
            // Blocks until the check ends; the awaits inside use ConfigureAwait(false), so none of
            // them needs the blocked thread to continue.
            bool ok = catalog.VerifyBundlesAsync().GetAwaiter().GetResult();
            output.WriteLine(ok ? "Catalog verified: " + catalog.GetText() : "Catalog check failed: " + catalog.GetText());
            return ok ? 0 : 1;
        }
        catch (Exception ex) when (ex is IOException or HttpRequestException or TaskCanceledException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException)
        {
            // HttpClient reports a time-out as TaskCanceledException, so a slow server ends here
            // with 1, just like a missing hash file or a malformed catalog.
            errors.WriteLine("Catalog check failed: " + ex.Message);
            return 1;
        }
    }
}
