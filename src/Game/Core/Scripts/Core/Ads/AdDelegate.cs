using System.Collections;
using QVP.Core.Analytics;
using QVP.Core.Modules;

namespace QVP.Core.Ads;

/// <summary>
/// One interstitial or rewarded placement: identity, load and show state, and the static events
/// through which the rest of the system hears that an ad starts, ends or loads.
/// </summary>
public abstract partial class AdDelegate : IComparable<AdDelegate>
{
    // field-like events add and remove with a compare-and-swap loop, safe from any thread
    private static readonly RuntimeLocal<Action<AdType>?> AdStartedHandlers = new();
    public static event Action<AdType>? OnAdStarted
    {
        add => AdStartedHandlers.Add(value);
        remove => AdStartedHandlers.Remove(value);
    }
    private static readonly RuntimeLocal<Action<bool>?> AdFinishedHandlers = new();
    public static event Action<bool>? OnAdFinished
    {
        add => AdFinishedHandlers.Add(value);
        remove => AdFinishedHandlers.Remove(value);
    }

    public string? placement;
    public string? placementId;
    public string? network;
    public int cacheCount;
    public int cacheLimit;
    protected readonly QVLog logger;
    public readonly bool isMultiplexer;
    public AdType adType = AdType.interstitial;

    private static readonly RuntimeLocal<Action<AdType>?> AdLoadStartedHandlers = new();
    public static event Action<AdType>? OnAdLoadStarted
    {
        add => AdLoadStartedHandlers.Add(value);
        remove => AdLoadStartedHandlers.Remove(value);
    }
    private static readonly RuntimeLocal<Action<AdType, bool>?> AdLoadCompleteHandlers = new();
    public static event Action<AdType, bool>? OnAdLoadComplete
    {
        add => AdLoadCompleteHandlers.Add(value);
        remove => AdLoadCompleteHandlers.Remove(value);
    }

    private AdDelegateState _state = AdDelegateState.Free;
    public int _priority;

    /// <summary>A placement of one network: its name and the network's placement id.</summary>
    protected AdDelegate(string placement, string placementId)
    {
        logger = QVLog.Ads;
        this.placement = placement;
        this.placementId = placementId;
    }

    /// <summary>A placement that stands for others (a waterfall, a debug placement): it reports no loads.</summary>
    protected AdDelegate()
    {
        logger = QVLog.Ads;
        isMultiplexer = true;
    }

    /// <summary>This placement's priority minus the other's.</summary>
    public virtual int CompareTo(AdDelegate? other) => other == null ? 1 : _priority - other._priority;

    public virtual AdDelegateState State
    {
        get => _state;
        set => _state = value;
    }

    public abstract bool IsReady();
    public abstract void LoadAd();
    public abstract IEnumerator ShowAd();
    public abstract void StopLoading();

    /// <summary>The ad begins to show: raises the start event, marks Showing, hides cross-promotion.</summary>
    public void TriggerAdStarted()
    {
        Raise(AdStartedHandlers.Value, l => l(adType));
        State = AdDelegateState.Showing;
        CrossPromotions_Core.SetEnable(false);
    }

    /// <summary>The ad has closed: raises the finish event with the reward flag, marks Free, shows cross-promotion again.</summary>
    public void TriggerAdFinished(bool reward)
    {
        Raise(AdFinishedHandlers.Value, l => l(reward));
        State = AdDelegateState.Free;
        CrossPromotions_Core.SetEnable(true);
    }

    public void TriggerAdLoadStarted()
    {
        if (isMultiplexer) return;
        Raise(AdLoadStartedHandlers.Value, l => l(adType));
        Analytics_Core.Ad.Requested(new IAdEvents.AdBidDetails(adType, placementId ?? "", placement ?? "", network ?? ""));
    }

    public void TriggerAdLoadComplete(bool isComplete)
    {
        if (isMultiplexer) return;
        Raise(AdLoadCompleteHandlers.Value, l => l(adType, isComplete));
    }

    // one failing listener neither stops the others nor the state change that follows
    private void Raise<TDelegate>(TDelegate? handlers, Action<TDelegate> call) where TDelegate : Delegate
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { call((TDelegate)d); }
            catch (Exception ex) { logger.LogException(ex); }
        }
    }
}
