namespace QVP.Ads.Helium;

/// <summary>An error the mediation SDK reports: a code and a message.</summary>
public sealed record MediationError(int Code, string Message);

/// <summary>The winning bid of a loaded ad.</summary>
public sealed record MediationBid(string PartnerId, double Price);

/// <summary>The five notices of one full-screen ad; each handler receives the ad it concerns.</summary>
public sealed class FullscreenAdHandlers
{
    public Action<IMediationFullscreenAd>? DidClick, DidClose, DidExpire, DidReward, DidRecordImpression;
}

/// <summary>A loaded full-screen ad.</summary>
public interface IMediationFullscreenAd
{
    string PlacementName { get; }
    MediationBid WinningBid { get; }
    /// <summary>Sets the ad's notice handlers (replacing any set before).</summary>
    void SetHandlers(FullscreenAdHandlers handlers);
    /// <summary>Shows the ad; completes when it is done, with an error when it could not show.</summary>
    Task<MediationError?> Show();
}

public sealed record FullscreenAdLoadResult(IMediationFullscreenAd? Ad, MediationError? Error);

public enum MediationBannerSize { Standard }

public enum MediationScreenLocation { TopCenter, TopRight, Center, BottomRight, BottomCenter, BottomLeft, TopLeft }

public interface IMediationBannerView
{
    Task<MediationError?> Load(string placementName, MediationBannerSize size, MediationScreenLocation location);
    void Reset();
    void Destroy();
}

/// <summary>The operations of the ad-mediation SDK that the adapter uses. Notices come on the main thread.</summary>
public interface IMediationSdk
{
    /// <summary>The start notice, with an error text (empty on success).</summary>
    event Action<string>? DidStart;
    /// <summary>Impression-level revenue: the placement name and a table of values.</summary>
    event Action<string, Dictionary<string, object?>?>? DidReceiveImpressionLevelRevenueData;

    void SetSubjectToGDPR(bool value);
    void SetSubjectToCoppa(bool value);
    void SetUserHasGivenConsent(bool value);
    void SetTestMode(bool value);
    void SetCCPAConsent(bool value);
    void Start(string appId, string appSignature);

    Task<FullscreenAdLoadResult> LoadFullscreenAd(string placementName, Dictionary<string, string> keywords, FullscreenAdHandlers handlers);
    IMediationBannerView GetBannerView();
}
