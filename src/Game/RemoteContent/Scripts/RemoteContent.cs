using System.Collections;
using Kovir.Engine.Content;
using QVP.Core.Modules;
using QVP.Core.Utils;

namespace QVP.RemoteContent;

/// <summary>
/// The downloadable-content module: starts the content system over the configured load path, sizes and
/// downloads content groups through <see cref="RemoteContentGroupHandle"/>, and downloads several groups at once.
/// With no load path (the setting "content.loadPath") it stays off and every level is built in.
/// </summary>
public class RemoteContent : RemoteContent_Core
{
    public const string StoreFolder = "google";

    /// <summary>Where the content build is written; empty: "RemoteData" in the working folder.</summary>
    public string buildPath = "";
    /// <summary>Where the content is loaded from; empty: the setting "content.loadPath".</summary>
    public string loadPath = "";

    private static readonly RuntimeLocal<List<RemoteContentGroupHandle>> PendingSlot = new(static () => new());

    /// <summary>Handles created before the content system was ready; never cleared.</summary>
    public static List<RemoteContentGroupHandle> GroupHandlesToInitialize => PendingSlot.Value;

    private static RemoteContent? Module => Instance as RemoteContent;

    public static string BuildPath
    {
        get
        {
            var m = Module ?? throw new InvalidOperationException("The content module is not the remote one.");
            return m.buildPath.Length > 0 ? m.buildPath : Path.Combine(Directory.GetCurrentDirectory(), "RemoteData");
        }
    }

    public static string LoadPath
    {
        get
        {
            var m = Module ?? throw new InvalidOperationException("The content module is not the remote one.");
            return (m.loadPath.Length > 0 ? m.loadPath : ConfiguredLoadPath(Application.Settings)).Trim().TrimEnd('/');
        }
    }

    /// <summary>The setting "content.loadPath", else "hosts.remoteContent"; empty when neither is set.</summary>
    public static string ConfiguredLoadPath(Settings settings)
    {
        string path = settings.Get(ContentSystem.LoadPathSetting).Trim();
        return path.Length > 0 ? path : settings.Get(HostSetting).Trim();
    }

    public const string HostSetting = "hosts.remoteContent";

    /// <summary>"/google/" and the game's major.minor version, as "/google/1.4".</summary>
    public static string GameDataLocation => "/" + StoreFolder + "/" + GameVersion;

    /// <summary>The address of a file of the content build on the server: load path, app identifier, location, name.</summary>
    public static string ServerAddress(string loadPath, string name) =>
        loadPath.TrimEnd('/') + "/" + Application.Identifier + GameDataLocation + "/" + name;

    public static string CatalogAddress(string loadPath, string catalogName) => ServerAddress(loadPath, catalogName);

    /// <summary>With no load path the module stays off: nothing is remote.</summary>
    public override void OnEnable()
    {
        if ((loadPath.Length > 0 ? loadPath : ConfiguredLoadPath(Application.Settings)).Trim().Length > 0) base.OnEnable();
        else enableRemoteContent = false;
    }

    public override void Init(QVPManager manager)
    {
        if (Instance != this || !enableRemoteContent || LoadPath.Length == 0)
        {
            QVLog.RemoteContent.Log("No content load path is set; every level is built in.");
            return;
        }
        if (ContentSystem.RemoteProvider == null) ContentSystem.RemoteProvider = new RemoteBundleProvider(Runtime.Current);
        var init = ContentSystem.InitializeAsyncFrom(LoadPath);
        init.Completed += h => IsInitialized = h.Status == ContentStatus.Succeeded && h.Result;
        foreach (var handle in GroupHandlesToInitialize) manager.StartRoutine(handle.InitializeAsync());
    }

    public override ContentGroupHandle CreateContentGroupHandle(string key, bool remote) =>
        remote ? new RemoteContentGroupHandle(key) : new ContentGroupHandle(key);

    public override IEnumerator DownloadContent(List<string> keys)
    {
        if (!IsInitialized)
        {
            var init = ContentSystem.InitializeAsyncFrom(LoadPath);
            yield return init;
        }
        var downloads = keys.Distinct().Select(ContentSystem.DownloadDependenciesAsync).ToList();
        while (downloads.Any(d => !d.IsDone))
        {
            UpdateDownloadProgress(downloads.Count == 0 ? 100f : downloads.Average(d => d.DownloadPercent) * 100f);
            yield return null;
        }
        // a download may be joined by a group's handle, which keeps using it: nothing is released here
    }
}
