using Kovir.Engine;

namespace QVP.Core.Utils;

/// <summary>A cache of installed package ids, filled once from the service manager.</summary>
public static class AppInstallsRepo
{
    private static readonly RuntimeLocal<List<string>> InstalledAppsListSlot = new(static () => new());
    private static List<string> installedAppsList => InstalledAppsListSlot.Value;

    /// <summary>
    /// Whether the cache holds the id; an empty cache is filled first. The manager's list always holds the app's
    /// own id, so the cache is filled at most once.
    /// </summary>
    public static bool IsInstalled(string packageId)
    {
        if (installedAppsList.Contains(packageId)) return true;
        if (installedAppsList.Count == 0)
            foreach (var id in QVPManager.Instance.GetInstalledApps()) AddInstalledApps(id);
        return installedAppsList.Contains(packageId);
    }

    public static void AddInstalledApps(string packageId)
    {
        if (!installedAppsList.Contains(packageId)) installedAppsList.Add(packageId);
    }
}
