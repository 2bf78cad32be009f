/*
 * Keeps remote content groups in a disk cache and hands out their files by name. Initialize reads
 * the catalog into _groups; size queries and downloads asked for meanwhile wait, then let Missing
 * compare the catalog with the bundle folders on disk. A download takes the missing bundles one by
 * one through fetch, sum check, unpacking and removal of the zip, and ends with Load, which builds
 * the name map TryReadText uses. A bundle counts as unpacked when its folder exists; no other
 * record is kept. Callers follow progress and outcome through handles, which the routines complete
 * or fail.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kovir.Engine.Content;
using QVP.Core.Networking;

namespace QVP.RemoteContent;

/// <summary>
/// Remote content groups served from a load path: a catalog (JSON) names each group's bundles with their
/// sizes and SHA-256 sums; bundles are zips of data files, downloaded into "content/" under the data folder,
/// unpacked there and read from there. A group whose bundles are all unpacked needs no download.
/// Catalog form: {"m_InternalIds": [address...], "groups": {key: [{"address": a, "size": n, "sha256": h}]}}.
/// </summary>
public sealed class RemoteBundleProvider : IRemoteContentProvider
{
    public const string CatalogSetting = "content.catalog";
    public const string DefaultCatalogName = "catalog.json";
    public const string CacheFolder = "content";

    /// <summary>
    /// Size is the catalog's figure, at least 1, and feeds size queries and progress. Sha256 is hex
    /// in either case, or empty when the catalog gives no sum.
    /// </summary>
    public sealed record Bundle(string Address, long Size, string Sha256);

    private static readonly QVLog logger = QVLog.RemoteContent;

    private readonly Runtime _runtime;
    /// <summary>
    /// Filled only by a catalog that was read to its end; a refused one leaves the previous groups
    /// in place.
    /// </summary>
    private readonly Dictionary<string, List<Bundle>> _groups = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the handle that later callers join. The routine takes its entry out before it
    /// completes or fails the handle.
    /// </summary>
    private readonly Dictionary<string, DownloadHandle> _running = new(StringComparer.Ordinal);
    /// <summary>
    /// Group key, then the file's name inside the bundle with forward slashes, then its full path.
    /// Paths are kept, not contents, so each read goes to the disk.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, string>> _loaded = new(StringComparer.Ordinal);
    // the catalog fetch in flight: size queries and downloads asked for meanwhile wait for it
    private ContentHandle<bool>? _initializing;
    // bundles may be local files only when the content itself is served from the file system
    private bool _filesAllowed;

    public RemoteBundleProvider(Runtime runtime) => _runtime = runtime;

    /// <summary>The catalog's file name, from the setting "content.catalog".</summary>
    public static string CatalogName
    {
        get
        {
            // A setting of nothing but spaces trims to length 0 and gives "catalog.json".
            string name = Application.Settings.Get(CatalogSetting).Trim();
            return name.Length > 0 ? name : DefaultCatalogName;
        }
    }

    /// <summary>
    /// A live view of the keys, not a snapshot: it changes when another catalog is read.
    /// </summary>
    public IReadOnlyCollection<string> Groups => _groups.Keys;

    /// <summary>Whether the group's data is unpacked and loaded.</summary>
    public bool IsLoaded(string key) => _loaded.ContainsKey(key);

    /// <summary>A data file of a loaded group, by its name inside the bundle; null when there is none.</summary>
    public string? TryReadText(string key, string name)
    {
        // Load stores names with forward slashes and compares them ordinally, so "texts\en.json"
        // finds "texts/en.json" but "Texts/en.json" does not.
        if (!_loaded.TryGetValue(key, out var files) || !files.TryGetValue(name.Replace('\\', '/'), out var full)) return null;
        try { return File.ReadAllText(full); }
        catch (IOException ex)
        {
            logger.LogError("Content file " + name + " of " + key + " could not be read: " + ex.Message);
            return null;
        }
    }

    // ---------------------------------------------------------------- catalog

    public ContentHandle<bool> Initialize(string loadPath)
    {
        var handle = new ContentHandle<bool>("");
        // Set before the routine starts, so a size query or download made right after this call
        // already waits.
        _initializing = handle;
        string address = RemoteContent.CatalogAddress(loadPath, CatalogName);
        // Decided before any catalog text is read, because TryReadCatalog judges bundle addresses
        // by it; the cached copy is judged by the same flag.
        _filesAllowed = Uri.TryCreate(address, UriKind.Absolute, out var at) && at.IsFile;
        _runtime.Routines.StartGlobal(InitializeRoutine(address, handle));
        return handle;
    }

    /// <summary>
    /// Ends in Complete on each path, with false when neither the fetched nor the cached catalog
    /// can be used. Waiting queries then go on and fail if their group is unknown.
    /// </summary>
    private IEnumerator InitializeRoutine(string address, ContentHandle<bool> handle)
    {
        using var request = ServiceRequestLimits.ForAnswer(WebRequest.Get(address));
        yield return request.SendWebRequest();
        string? text = request.Error == null ? request.DownloadedText : null;
        string problem = "";
        if (text == null) logger.LogError("Content catalog " + address + " could not be fetched: " + request.Error);
        if (text != null && TryReadCatalog(text, out problem))
        {
            // Kept only after the text was read successfully, so an unusable answer cannot
            // overwrite the copy that the fallback below relies on.
            SaveCatalogCopy(text);
            handle.Complete(true);
            yield break;
        }
        if (text != null) logger.LogError("Content catalog " + address + " is not usable: " + problem);
        // the catalog of an earlier run still names what is in the cache
        string? cached = ReadCatalogCopy();
        if (cached != null && TryReadCatalog(cached, out _))
        {
            logger.LogError("Using the content catalog of an earlier run.");
            handle.Complete(true);
            yield break;
        }
        handle.Complete(false);
    }

    /// <summary>Reads the groups of a catalog; false with the reason for a catalog that is not of our form.</summary>
    public bool TryReadCatalog(string text, out string problem)
    {
        problem = "";
        // Collected aside and moved into _groups at the end, so an error in the last bundle does
        // not leave half a catalog behind.
        var groups = new Dictionary<string, List<Bundle>>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("groups", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                problem = "no \"groups\" object";
                return false;
            }
            foreach (var group in list.EnumerateObject())
            {
                var bundles = new List<Bundle>();
                foreach (var b in group.Value.EnumerateArray())
                {
                    // A missing "address" throws KeyNotFoundException and refuses the whole
                    // catalog; a JSON null becomes an empty text, which the check below refuses.
                    string address = b.GetProperty("address").GetString() ?? "";
                    if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && !(uri.IsFile && _filesAllowed)))
                    {
                        problem = "the bundle address '" + address + "' is not an http or https address" + (_filesAllowed ? " or a file" : "");
                        return false;
                    }
                    // A size that is absent, zero, negative or not a whole long counts as 1. A
                    // missing bundle thus always adds to the sum, since a total of 0 tells
                    // RemoteContentGroupHandle that the group is already downloaded. A size that
                    // is not a JSON number throws and refuses the catalog.
                    long size = b.TryGetProperty("size", out var s) && s.TryGetInt64(out var n) && n > 0 ? n : 1;
                    string sha = b.TryGetProperty("sha256", out var h) ? h.GetString() ?? "" : "";
                    bundles.Add(new Bundle(address, size, sha));
                }
                // When a group key appears twice, the later one wins.
                groups[group.Name] = bundles;
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            problem = ex.Message;
            return false;
        }
        _groups.Clear();
        foreach (var (k, v) in groups) _groups[k] = v;
        return true;
    }

    /// <summary>
    /// The name is fixed whatever CatalogName says, so one copy is kept and the next fetched
    /// catalog replaces it.
    /// </summary>
    private static string CatalogCopy => CacheFolder + "/catalog.json";

    /// <summary>
    /// A failure is only logged: the catalog is already in memory, and the copy matters only to a
    /// later run.
    /// </summary>
    private static void SaveCatalogCopy(string text)
    {
        try
        {
            if (!Storage.TryResolveFileTarget(CatalogCopy, out var full)) return;
            Storage.EnsureDir(full);
            Storage.WriteAllBytesAsync(full, Encoding.UTF8.GetBytes(text)).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            logger.LogError("Content catalog not kept: " + ex.Message);
        }
    }

    /// <summary>
    /// Null stands for both no copy and an unreadable one; the caller treats them alike.
    /// </summary>
    private static string? ReadCatalogCopy()
    {
        try { return Storage.FileExists(CatalogCopy) ? File.ReadAllText(Storage.GetFullPath(CatalogCopy)) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException) { return null; }
    }

    // ---------------------------------------------------------------- cache layout

    private static string Short(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];

    private static string GroupFolder(string key) => CacheFolder + "/groups/" + Short(key);

    /// <summary>
    /// Named after the address alone, so changed bundle content is fetched again only when it is
    /// published under a new address.
    /// </summary>
    private static string BundleFolder(string key, Bundle b) => GroupFolder(key) + "/" + Short(b.Address);

    private static string BundleFile(Bundle b) => CacheFolder + "/bundles/" + Short(b.Address) + ".zip";

    /// <summary>
    /// Existence is enough because BundleArchive unpacks into a temporary folder and moves it here
    /// only when every entry has been written.
    /// </summary>
    private static bool IsUnpacked(string key, Bundle b) => Storage.DirExists(BundleFolder(key, b));

    /// <summary>
    /// Null means the catalog has no such group, an empty list that everything is unpacked; callers
    /// must tell the two apart.
    /// </summary>
    private List<Bundle>? Missing(string key) =>
        _groups.TryGetValue(key, out var bundles) ? bundles.Where(b => !IsUnpacked(key, b)).ToList() : null;

    /// <summary>
    /// Needs a known key and every bundle folder in place, since enumerating a missing folder
    /// throws. Both callers make sure of that first.
    /// </summary>
    private void Load(string key)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        // Bundles go in catalog order and TryAdd keeps the first, so if two bundles hold
        // "texts.json", the earlier bundle's file is served.
        foreach (var b in _groups[key])
        {
            string folder = Storage.GetFullPath(BundleFolder(key, b));
            foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                files.TryAdd(Path.GetRelativePath(folder, f).Replace('\\', '/'), f);
        }
        _loaded[key] = files;
    }

    // ---------------------------------------------------------------- sizes and downloads

    private bool IsInitializing => _initializing is { IsDone: false };

    public ContentHandle<long> GetDownloadSize(string key)
    {
        var handle = new ContentHandle<long>(key);
        if (IsInitializing) _runtime.Routines.StartGlobal(AfterInitializing(() => Size(key, handle)));
        else Size(key, handle);
        return handle;
    }

    /// <summary>
    /// Looks at the field anew each frame, so an Initialize begun while waiting is waited for too.
    /// </summary>
    private IEnumerator AfterInitializing(Action then)
    {
        while (IsInitializing) yield return null;
        then();
    }

    private void Size(string key, ContentHandle<long> handle)
    {
        var missing = Missing(key);
        if (missing == null)
        {
            handle.Fail("No content group '" + key + "' in the catalog.");
            return;
        }
        // Makes a group cached by an earlier run readable without a download; asking for its size
        // is enough.
        if (missing.Count == 0 && !IsLoaded(key)) Load(key);
        // Missing bundles of 300 and 200 bytes give 500; bundles already unpacked add nothing.
        handle.Complete(missing.Sum(b => b.Size));
    }

    public DownloadHandle DownloadDependencies(string key)
    {
        // a download of a group already on its way is joined
        if (_running.TryGetValue(key, out var running) && !running.IsDone) return running;
        var handle = new DownloadHandle(key);
        // Registered before the routine starts: if the routine ended within that call, an entry
        // added afterwards would outlive its removal.
        _running[key] = handle;
        _runtime.Routines.StartGlobal(DownloadRoutine(key, handle));
        return handle;
    }

    /// <summary>
    /// Stops at the first bundle that fails. Those unpacked before it stay, so the next attempt
    /// fetches only the rest.
    /// </summary>
    private IEnumerator DownloadRoutine(string key, DownloadHandle handle)
    {
        while (IsInitializing) yield return null;
        var missing = Missing(key);
        if (missing == null)
        {
            End(key, handle, "No content group '" + key + "' in the catalog.");
            yield break;
        }
        long total = missing.Sum(b => b.Size), done = 0;
        handle.ReportBytes(0, total);
        foreach (var bundle in missing)
        {
            if (!Storage.TryResolveFileTarget(BundleFile(bundle), out var zip))
            {
                End(key, handle, "The content cache is not usable for " + bundle.Address);
                yield break;
            }
            Storage.EnsureDir(zip);
            using var request = ServiceRequestLimits.ForDownload(WebRequest.DownloadFile(bundle.Address, zip));
            request.SendWebRequest();
            while (!request.IsDone)
            {
                // Example: with sizes 100 and 300, the first done and the second at 0.5, this
                // reports 100 + 150 = 250 of 400.
                handle.ReportBytes(done + (long)(request.DownloadProgress * bundle.Size), total);
                yield return null;
            }
            if (request.Error != null)
            {
                End(key, handle, "Content bundle " + bundle.Address + " failed: " + request.Error);
                yield break;
            }
            // The sum is checked before the archive is opened, so a file that does not match is
            // never unpacked.
            string? problem = Verify(zip, bundle);
            if (problem == null)
            {
                string folder = Storage.GetFullPath(BundleFolder(key, bundle));
                Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
                problem = BundleArchive.TryUnpack(zip, folder, ServiceRequestLimits.MaxDownloadBytes, out var refusal) ? null : "refused: " + refusal;
            }
            // Runs before the problem is looked at, so the zip goes after success and refusal
            // alike.
            TryDelete(zip);
            if (problem != null)
            {
                End(key, handle, "Content bundle " + bundle.Address + " " + problem);
                yield break;
            }
            done += bundle.Size;
            handle.ReportBytes(done, total);
        }
        // Loaded and unregistered before Complete, so code that reacts to the handle can read
        // files or ask for a new download at once.
        Load(key);
        _running.Remove(key);
        handle.Complete(true);
    }

    /// <summary>
    /// Null means accepted, which includes a bundle without a sum; otherwise the text completes the
    /// caller's error message.
    /// </summary>
    private static string? Verify(string zip, Bundle bundle)
    {
        if (bundle.Sha256.Length == 0) return null;
        using var stream = File.OpenRead(zip);
        string sum = Convert.ToHexStringLower(SHA256.HashData(stream));
        return string.Equals(sum, bundle.Sha256, StringComparison.OrdinalIgnoreCase) ? null : "does not match its sum (" + sum + ")";
    }

    private void End(string key, DownloadHandle handle, string error)
    {
        _running.Remove(key);
        handle.Fail(error);
    }

    /// <summary>
    /// Does its best only: a file still held open stays, and the caller carries on.
    /// </summary>
    private static void TryDelete(string full)
    {
        try { if (File.Exists(full)) File.Delete(full); }
        catch (IOException) { }
    }

    /// <summary>
    /// The result tells whether an unpacked folder existed. Leftover zips are found through the
    /// catalog, so they go only for a known group. The name map is left to Unload.
    /// </summary>
    public ContentHandle<bool> ClearDependencyCache(string key)
    {
        var handle = new ContentHandle<bool>(key);
        bool cleared = Storage.DirExists(GroupFolder(key));
        if (cleared) Storage.DirDelete(GroupFolder(key));
        if (_groups.TryGetValue(key, out var bundles))
            foreach (var b in bundles)
                if (Storage.TryResolveFileTarget(BundleFile(b), out var zip)) TryDelete(zip);
        handle.Complete(cleared);
        return handle;
    }

    public void Release(ContentHandle handle)
    {
        // Compares the handle itself, not just its key, so releasing an old handle cannot
        // unregister a newer download of the same group.
        if (_running.TryGetValue(handle.Key, out var running) && running == handle && handle.IsDone) _running.Remove(handle.Key);
    }

    /// <summary>
    /// Drops only the name map. The files stay on disk, and the next size query loads them again.
    /// </summary>
    public void Unload(string key) => _loaded.Remove(key);

    public void UnloadAll() => _loaded.Clear();
}
