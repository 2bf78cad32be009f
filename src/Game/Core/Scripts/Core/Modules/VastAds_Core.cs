/*
 * Decides whether a video ad may show at a scene location and tells the live module to show or
 * close it. Scene changes enter through RegisterSceneLocation, which asks CanShowAds; ResumeAds
 * repeats that step for the current scene.
 */
using QVP;
using QVP.Core.Modules;
using QVP.RemoteConfiguration;

/// <summary>Front of a TV video-ad module; no module of this kind ships, so nothing shows.</summary>
public abstract class VastAds_Core : Module
{
    public string? currentLocation;

    private static RC_Variable<bool> show_vfrads_for_brightdata_peers => RC_Variable<bool>.Get("show_vfrads_for_brightdata_peers");

    private static readonly RuntimeLocal<VastAds_Core?> InstanceSlot = new();
    public static VastAds_Core? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    public abstract bool IsAdAvailable(string? location);
    public abstract bool IsSingleViewOnScreen(string? location);
    public abstract void ShowAd(string? location);
    public abstract void CloseAd();

    private static VastAds_Core? Live => Instance.IsAlive() ? Instance : null;

    public static bool CanShowAds(string? location)
    {
        // An active proxy peer is refused ads unless the remote variable reads true; for other
        // devices the variable is not consulted.
        if (ProxyAnalytics_Core.IsActivePeer() && !show_vfrads_for_brightdata_peers.Value(true)) return false;
        if (QVPManager.DeviceForm != QVPManager.DeviceFormType.TV) return false;
        var live = Live;
        return live is { isEnabled: true } && live.IsAdAvailable(location);
    }

    public static bool ShouldDisablePromos(string? location) =>
        Live != null && CanShowAds(location) && Live.IsSingleViewOnScreen(location);

    public static void RegisterSceneLocation(string? location)
    {
        var live = Live;
        if (live == null) return;
        // Recorded even when no ad can show, so the module knows the scene either way.
        live.currentLocation = location;
        // A null or empty location, or one refused by CanShowAds, closes the ad, so leaving an ad
        // scene needs no separate call.
        if (!string.IsNullOrEmpty(location) && CanShowAds(location)) live.ShowAd(location);
        else live.CloseAd();
    }

    public static void ResumeAds() => RegisterSceneLocation(QVPManager.CurrentSceneLocation);
}
