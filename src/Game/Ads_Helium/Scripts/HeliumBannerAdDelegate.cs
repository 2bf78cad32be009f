/*
 * Shows a banner by requesting a new view from the SDK and loading it at the mapped screen
 * location. The view is stored before the load begins and released by Hide, while the shown notice
 * waits for a load without error.
 */
using System.Drawing;
using QVP.Core.Ads;

namespace QVP.Ads.Helium;

/// <summary>The banner over the mediation SDK's banner view; a new view on every show, destroyed on every hide.</summary>
public class HeliumBannerAdDelegate : BannerDelegate
{
    private readonly string _placementID;
    private IMediationBannerView? _bannerView;

    public HeliumBannerAdDelegate(string placement, int priority) : base(placement, priority) => _placementID = placement;

    /// <summary>
    /// The caller cannot await an async void method or catch its exceptions, so the whole body sits
    /// in a try that logs them.
    /// </summary>
    public override async void Show(Position position)
    {
        try
        {
            var view = _bannerView = AdNetwork_Helium.Sdk.GetBannerView();
            var error = await view.Load(_placementID, MediationBannerSize.Standard, GetScreenLocation(position));
            if (error != null)
            {
                QVLog.Ads.Log("Error in Loading Banner Ad: " + error.Message);
                return;
            }
            QVLog.Ads.Log("Banner Ad Loaded Successfully");
            TriggerBannerShown("Helium", position);
        }
        catch (Exception ex)
        {
            QVLog.Ads.LogException(ex);
        }
    }

    public override RectangleF GetRectOnScreen() => new(0, 0, 0, 0);

    /// <summary>
    /// Without a view the first two calls are skipped, but the hidden notice is still raised.
    /// </summary>
    public override void Hide()
    {
        _bannerView?.Reset();
        _bannerView?.Destroy();
        _bannerView = null;
        TriggerBannerHidden();
    }

    /// <summary>
    /// Maps by name, so the two enums need not share numeric values. An unlisted value goes to the
    /// top right.
    /// </summary>
    public static MediationScreenLocation GetScreenLocation(Position position) => position switch
    {
        Position.TopCenter => MediationScreenLocation.TopCenter,
        Position.TopRight => MediationScreenLocation.TopRight,
        Position.Center => MediationScreenLocation.Center,
        Position.BottomRight => MediationScreenLocation.BottomRight,
        Position.BottomCenter => MediationScreenLocation.BottomCenter,
        Position.BottomLeft => MediationScreenLocation.BottomLeft,
        Position.TopLeft => MediationScreenLocation.TopLeft,
        _ => MediationScreenLocation.TopRight,
    };
}
