/*
 * Takes one full-screen placement through loading, showing and release. LoadAd starts a routine
 * that waits for AdNetwork_Helium.IsInitialized, requests an ad and stores it in Ad, which is what
 * IsReady tests. ShowAd plays that ad and reports whether a reward came. In between, the handlers
 * given to the SDK clear Ad on close or expiry and set the reward flag. Both routines poll their
 * task once per frame.
 */
using System.Collections;
using QVP.Core.Ads;
using QVP.Core.Analytics;
using QVP.Core.Modules;

namespace QVP.Ads.Helium;

/// <summary>An interstitial or rewarded placement over the mediation SDK's full-screen ads. It keeps at most one pending load.</summary>
public class HeliumAdDelegate : AdDelegate
{
    public const float StartPollSeconds = 1f;

    public IMediationFullscreenAd? Ad;
    public bool isReawrded;
    private bool _loadPending;

    public HeliumAdDelegate(string placement, string placementID, bool isRewarded) : base(placement, placementID)
    {
        adType = isRewarded ? AdType.rewarded : AdType.interstitial;
        network = AdNetwork_Helium.NetworkName;
    }

    public override bool IsReady() => Ad != null;

    /// <summary>Starts a load and returns; while the SDK has not started the state stays Free.</summary>
    public override void LoadAd()
    {
        logger.Log($"Loading {adType} ad for placement: {placement}");
        // The flag covers the wait for the SDK as well as the load, so repeated calls during
        // either do not start a second routine.
        if (_loadPending) return;
        _loadPending = true;
        QVPManager.Instance.StartRoutine(Load());
    }

    private IEnumerator Load()
    {
        try
        {
            while (!AdNetwork_Helium.IsInitialized) yield return new WaitForSecondsRealtime(StartPollSeconds);
            var handlers = Handlers();
            TriggerAdLoadStarted();
            State = AdDelegateState.Loading;
            Task<FullscreenAdLoadResult> task;
            // An exception thrown by the call itself becomes a faulted task, so it ends in the
            // same failure branch as one raised during the load.
            try { task = AdNetwork_Helium.Sdk.LoadFullscreenAd(placementId ?? "", new Dictionary<string, string>(), handlers); }
            catch (Exception ex) { task = Task.FromException<FullscreenAdLoadResult>(ex); }
            while (!task.IsCompleted) yield return null;

            // a load that ends in an exception counts as a failed load
            var result = task.IsCompletedSuccessfully ? task.Result : new FullscreenAdLoadResult(null, new MediationError(-1, task.Exception?.GetBaseException().Message ?? "load failed"));
            if (result.Error != null || result.Ad == null)
            {
                logger.LogError(result.Error?.Message ?? "The load returned no ad");
                State = AdDelegateState.Free;
                TriggerAdLoadComplete(false);
                Analytics_Core.Ad.LoadFailed(GetBidDetails(null));
                yield break;
            }
            Ad = result.Ad;
            Ad.SetHandlers(handlers);
            State = AdDelegateState.Loaded;
            TriggerAdLoadComplete(true);
            Analytics_Core.Ad.Loaded(GetBidDetails(Ad));
        }
        finally
        {
            // Also reached through the yield break of a failed load, so the next LoadAd can try
            // again.
            _loadPending = false;
        }
    }

    /// <summary>
    /// Reward, expiry and close act only on the ad currently held in Ad, so a late notice from an
    /// earlier one cannot clear or reward its successor.
    /// </summary>
    private FullscreenAdHandlers Handlers() => new()
    {
        DidRecordImpression = _ => Analytics_Core.Ad.Shown(GetBidDetails(Ad)),
        DidReward = ad =>
        {
            if (ad != Ad) return;
            isReawrded = true;
            Analytics_Core.Ad.RewardGranted(GetBidDetails(ad));
        },
        DidExpire = ad =>
        {
            if (ad != Ad) return;
            Ad = null;
            State = AdDelegateState.Free;
        },
        DidClick = ad => Analytics_Core.Ad.Clicked(GetBidDetails(ad)),
        DidClose = ad =>
        {
            if (ad == Ad) Ad = null;
        },
    };

    public override IEnumerator ShowAd()
    {
        // A local copy is needed because DidClose sets Ad to null while the show is still running.
        var ad = Ad;
        if (ad == null) yield break;
        // Reset so that a reward from an earlier show does not count for this one.
        isReawrded = false;
        TriggerAdStarted();
        var task = Show(ad);
        while (!task.IsCompleted) yield return null;
        // Read only after the task has completed, since the reward notice arrives during the show.
        TriggerAdFinished(isReawrded);
    }

    /// <summary>
    /// An error result is logged and reported but not thrown; ShowAd still finishes.
    /// </summary>
    private async Task Show(IMediationFullscreenAd ad)
    {
        var error = await ad.Show();
        if (error != null)
        {
            logger.LogError(error.Message);
            Analytics_Core.Ad.ShowFailed(GetBidDetails(ad));
        }
    }

    public override void StopLoading() { }

    /// <summary>
    /// With a null ad, as after a failed load, the price and partner are not filled in.
    /// </summary>
    public IAdEvents.AdBidDetails GetBidDetails(IMediationFullscreenAd? ad)
    {
        var details = new IAdEvents.AdBidDetails(adType, placementId ?? "", placement ?? "", network ?? "");
        if (ad != null)
        {
            details.BidValue = (float)ad.WinningBid.Price;
            details.Partner = ad.WinningBid.PartnerId;
        }
        return details;
    }
}
