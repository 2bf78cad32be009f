using QVP.Ads;
using QVP.Core.Ads;

namespace EditorAds;

/// <summary>
/// The debug ad network: in debug builds an interstitial and a rewarded placement that are always ready and show
/// a full-screen test ad drawn by the program; in release builds nothing.
/// </summary>
public class AdNetwork_Editor : AdNetwork
{
    public bool EnabledForEditor;
    public bool EnabledForDevice;
    public QVPManager.DeviceFormType[] EnableAdsForDeviceType = Array.Empty<QVPManager.DeviceFormType>();

    public bool CanShowAds { get; private set; }

    public bool AdsEnabled()
    {
        if (!Application.IsDebugBuild) return false;
        return (EnabledForEditor && Application.IsEditor) || (EnabledForDevice && !Application.IsEditor);
    }

    public override void Init(AdManager adManager)
    {
        CanShowAds = false;
        if (!Application.IsDebugBuild) return;
        this.adManager = adManager;
        networkName = AdManager.EditorNetworkName;
        CanShowAds = AdsEnabled() && EnableAdsForDeviceType.Contains(QVPManager.DeviceForm);
    }

    public override AdDelegate? CreateInterstitialDelegate(AdDelegateMetadata? metadata) =>
        CanShowAds ? new EditorAdDelegate(AdsEnabled, false) : null;

    public override AdDelegate? CreateRewardedDelegate(AdDelegateMetadata? metadata) =>
        CanShowAds ? new EditorAdDelegate(AdsEnabled, true) : null;

    public override List<BannerDelegate>? CreateBannerDelegates() => null;
}
