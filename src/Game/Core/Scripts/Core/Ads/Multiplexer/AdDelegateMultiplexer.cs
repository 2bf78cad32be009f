/*
 * Lets several placements act as one AdDelegate. LoadAd starts CacheLoop on QVPManager, and the
 * loop works through adDelegates, watching State and IsReady and spending each cacheCount.
 * _isCaching says that caching is wanted and is read between passes, while _loopRunning stays set
 * until the loop has really ended. ShowAd works apart from the loop, which notices a used-up ad at
 * its next check.
 */
using System.Collections;
using QVP.Core.Ads;

namespace QVP.Ads;

/// <summary>
/// A waterfall over network placements: keeps loading them in order, with per-placement load counts, until one
/// holds an ad; re-checks on real-time intervals; shows the first ready placement. Its own state follows its
/// placements (showing, loading, loaded, else free).
/// </summary>
public sealed class AdDelegateMultiplexer : AdDelegate
{
    public const float BusyRecheckSeconds = 5f;
    public const float ReadyRecheckSeconds = 30f;
    public const float RecacheSeconds = 10f;

    public readonly AdDelegate[] adDelegates;
    private bool _isCaching;
    private bool _loopRunning;
    private readonly AdManager.Type _type;

    public AdDelegateMultiplexer(AdManager.Type type, IEnumerable<AdDelegate?>? delegates)
    {
        _type = type;
        // Null entries are dropped, but the same placement may stand here more than once, and its
        // repeats then share one cacheCount.
        adDelegates = (delegates ?? Array.Empty<AdDelegate?>()).Where(d => d != null).Select(d => d!).ToArray();
        adType = type == AdManager.Type.Rewarded ? AdType.rewarded : AdType.interstitial;
    }

    public override AdDelegateState State
    {
        get
        {
            if (IsShowing()) return AdDelegateState.Showing;
            if (IsLoading()) return AdDelegateState.Loading;
            if (IsReady()) return AdDelegateState.Loaded;
            return AdDelegateState.Free;
        }
        // TriggerAdStarted and TriggerAdFinished assign State; dropping the value here keeps the
        // state derived from the placements.
        set { }
    }

    /// <summary>The caching loop is running.</summary>
    public bool IsCaching => _loopRunning;

    public override bool IsReady() => adDelegates.Any(d => d.IsReady());
    public bool IsLoading() => adDelegates.Any(d => d.State == AdDelegateState.Loading);
    public bool IsShowing() => adDelegates.Any(d => d.State == AdDelegateState.Showing);

    public override void LoadAd()
    {
        if (adDelegates.Length == 0)
        {
            logger.Log($"AdManager >> No Waterfall for {(_type == AdManager.Type.Rewarded ? "Rewarded" : "Interstitial")} Ads terminating download");
            return;
        }
        _isCaching = true;
        // one loop per waterfall: a further call while it runs changes nothing
        if (_loopRunning) return;
        _loopRunning = true;
        QVPManager.Instance.StartRoutine(CacheLoop());
    }

    public override IEnumerator ShowAd()
    {
        // Array order decides, not load order; with nothing ready the routine ends without showing
        // an ad or raising an event.
        var ready = adDelegates.FirstOrDefault(d => d.IsReady());
        if (ready == null) yield break;
        yield return ready.ShowAd();
    }

    public override void StopLoading()
    {
        foreach (var d in adDelegates) d.StopLoading();
        // The loop sees this only after its current wait or pass; a LoadAd before then lets the
        // same loop carry on.
        _isCaching = false;
    }

    private IEnumerator CacheLoop()
    {
        bool newCycle = true;
        try
        {
            while (_isCaching)
            {
                yield return null;
                if (IsLoading() || IsShowing())
                {
                    yield return new WaitForSecondsRealtime(BusyRecheckSeconds);
                    continue;
                }
                if (IsReady())
                {
                    yield return new WaitForSecondsRealtime(ReadyRecheckSeconds);
                    continue;
                }

                // Counts start at zero, so the first pass fills them. With limits 2 and 1 and
                // loads that succeed, the first placement serves two passes, the second the next,
                // and then both are refilled.
                if (adDelegates.All(d => d.cacheCount <= 0))
                    foreach (var d in adDelegates) d.cacheCount = d.cacheLimit;
                foreach (var p in adDelegates)
                {
                    // A retry pass, with newCycle false, tries even placements whose count is
                    // spent and leaves the counts alone.
                    if (newCycle && p.cacheCount <= 0) continue;
                    logger.Log("AdManager >> Loading ad : " + p.network + " for placement " + p.placement);
                    p.LoadAd();
                    while (p.State == AdDelegateState.Loading) yield return null;
                    if (newCycle) p.cacheCount--;
                    if (p.IsReady())
                    {
                        logger.Log("AdManager >> Ad Loaded : " + p.network + " for placement " + p.placement);
                        break;
                    }
                    logger.Log("AdManager >> Ad Loading failed : " + p.network + " for placement " + p.placement);
                }
                logger.Log("AdManager >> One cycle complete");
                newCycle = IsReady();
                if (!newCycle)
                {
                    logger.Log("AdManager >> Recache in the same cycle");
                    yield return new WaitForSecondsRealtime(RecacheSeconds);
                }
            }
        }
        finally
        {
            // Also runs when a placement's LoadAd throws out of the loop, so a later call can
            // start a new one.
            _loopRunning = false;
        }
    }
}
