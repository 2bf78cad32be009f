using System.Collections;
using Kovir.Engine;
using QVP.Core.Utils;

namespace QVP.Core.Modules;

/// <summary>
/// Front of the downloadable-content module: enable flag, content build version, scenes built into the app,
/// group handles and multi-group downloads. With no module, nothing is downloaded.
/// </summary>
public abstract class RemoteContent_Core : Module
{
    /// <summary>The extension of scene files in the lists of built-in scenes.</summary>
    public const string SceneFileExtension = "scene";

    public bool enableRemoteContent = true;
    public event Action<float>? OnDownloadProgress;
    public string BuildVersion = "";
    public List<string> InBuiltScenes = new();

    private static readonly RuntimeLocal<RemoteContent_Core?> InstanceSlot = new();
    public static RemoteContent_Core? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    /// <summary>Set by the module to whether the content system started.</summary>
    private static readonly RuntimeLocal<bool> IsInitializedSlot = new();
    public static bool IsInitialized { get => IsInitializedSlot.Value; set => IsInitializedSlot.Value = value; }

    private static RemoteContent_Core? Live => Instance.IsAlive() ? Instance : null;

    public override void OnEnable() => Instance = this;

    public static bool IsEnabled => Live is { enableRemoteContent: true };

    /// <summary>The app version cut to its first two dot-separated parts ("1.4.2" gives "1.4").</summary>
    public static string GameVersion => CutVersion(Application.Version);

    internal static string CutVersion(string version)
    {
        var parts = (version ?? "").Split('.');
        return parts.Length < 2 ? version ?? "" : parts[0] + "." + parts[1];
    }

    /// <summary>The first eight characters of the content build version; null with no module.</summary>
    public static string? GetBuildVersion()
    {
        var module = Live;
        if (module == null) return null;
        var v = module.BuildVersion ?? "";
        return v.Length > 8 ? v[..8] : v;
    }

    /// <summary>The registered handle of the key, else a new one from the module; null with neither.</summary>
    public static ContentGroupHandle? GetGroupHandle(string key, bool remote) =>
        ContentGroupHandle.Find(key) ?? Live?.CreateContentGroupHandle(key, remote);

    /// <summary>
    /// Whether a listed entry is the scene: its name, its file name, or a path ending in its file name.
    /// False with no module.
    /// </summary>
    public static bool IsInBuiltScene(string scene)
    {
        var module = Live;
        if (module == null || string.IsNullOrEmpty(scene)) return false;
        string file = scene + "." + SceneFileExtension;
        foreach (var entry in module.InBuiltScenes)
        {
            if (entry == null) continue;
            if (entry == scene || entry == file) return true;
            if (entry.EndsWith("/" + file, StringComparison.Ordinal) || entry.EndsWith("\\" + file, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Downloads the groups of the keys through the module; ends at once with no module.</summary>
    public static IEnumerator DownloadContentAsync(IEnumerable<string> keys)
    {
        var module = Live;
        if (module == null) yield break;
        yield return module.DownloadContent(new List<string>(keys));
    }

    /// <summary>Raises <see cref="OnDownloadProgress"/>; the module reports 0 to 100.</summary>
    public void UpdateDownloadProgress(float progress) => OnDownloadProgress?.Invoke(progress);

    public virtual ContentGroupHandle CreateContentGroupHandle(string key, bool remote) => new(key);

    public abstract IEnumerator DownloadContent(List<string> keys);
}
