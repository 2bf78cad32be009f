/*
 * Guards access to a proxy-peer module and runs its consent dialog. The static members go through
 * Live, so a missing or destroyed module reads as disabled and the coroutines end without doing
 * anything. ShowDialogBoxAsync wraps the module's own dialog routine in AsyncOperationUI,
 * surrounds it with the visible and hidden events, and keeps a stored count of showings.
 */
using System.Collections;
using QVP.Core.UI;

namespace QVP.Core.Modules;

/// <summary>
/// Front of a proxy-network peer service with its consent dialog. No implementation ships: the device is never
/// an active peer, no dialog shows, and the routines end at once.
/// </summary>
public abstract class ProxyAnalytics_Core : Module
{
    public const string ConsentShowCountKey = "ProxyAnalytics_Core_ConsentShowCount";
    public const float OverlayTimeLimit = 5f;

    public bool overrideTitle = true;

    private static readonly RuntimeLocal<Action?> ConsentBoxVisibleHandlers = new();
    public static event Action? OnConsentBoxVisible
    {
        add => ConsentBoxVisibleHandlers.Add(value);
        remove => ConsentBoxVisibleHandlers.Remove(value);
    }
    private static readonly RuntimeLocal<Action?> ConsentBoxHiddenHandlers = new();
    public static event Action? OnConsentBoxHidden
    {
        add => ConsentBoxHiddenHandlers.Add(value);
        remove => ConsentBoxHiddenHandlers.Remove(value);
    }
    private static readonly RuntimeLocal<Action<bool>?> ProxyOptInStatusHandlers = new();
    public static event Action<bool>? OnProxyOptInStatus
    {
        add => ProxyOptInStatusHandlers.Add(value);
        remove => ProxyOptInStatusHandlers.Remove(value);
    }

    private static readonly RuntimeLocal<ProxyAnalytics_Core?> InstanceSlot = new();
    public static ProxyAnalytics_Core? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }
    private static readonly RuntimeLocal<bool> IsDialogBoxShowingSlot = new();
    public static bool IsDialogBoxShowing { get => IsDialogBoxShowingSlot.Value; private set => IsDialogBoxShowingSlot.Value = value; }

    /// <summary>The peer service's country code; empty without an implementation.</summary>
    public static string CurrentCountryCode => "";

    public abstract IEnumerator OnShowDialogboxAsync(string agreeText, string disagreeText);
    public abstract IEnumerator OnPeerOptOutAsync();
    public abstract bool IsActivePeer_();

    /// <summary>
    /// Filters out an Instance that is set but no longer alive, so the members below need just a
    /// null check.
    /// </summary>
    private static ProxyAnalytics_Core? Live => Instance.IsAlive() ? Instance : null;

    /// <summary>
    /// The property pattern fails on null, so no live module gives false rather than an exception.
    /// </summary>
    public static bool IsEnabled => Live is { isEnabled: true };

    public static bool OverrideTitle => Live is { overrideTitle: true };

    /// <summary>
    /// IsEnabled is tested first; it is true only with a live module, which is what justifies the
    /// null-forgiving operator after it.
    /// </summary>
    public static bool IsActivePeer() => IsEnabled && Live!.IsActivePeer_();

    public static IEnumerator ShowDialogBoxAsync(string agreeText, string disagreeText)
    {
        var live = Live;
        if (live == null) yield break;

        // Handlers run before IsDialogBoxShowing turns true, and the hidden handlers at the end
        // run before it turns false. A listener should rely on which event it got, not on the
        // flag.
        ConsentBoxVisibleHandlers.Value?.Invoke();
        // Counts the showing before the dialog opens, whatever the user then answers: with nothing
        // stored, 0 becomes 1, and the next showing makes it 2.
        Prefs.SetInt(ConsentShowCountKey, Prefs.GetInt(ConsentShowCountKey, 0) + 1);
        IsDialogBoxShowing = true;
        Prefs.Save();
        yield return null;
        yield return AsyncOperationUI.Show(live.OnShowDialogboxAsync(agreeText, disagreeText), QVPManager.Instance.Transform, OverlayTimeLimit);
        yield return null;
        ConsentBoxHiddenHandlers.Value?.Invoke();
        IsDialogBoxShowing = false;
    }

    public static IEnumerator PeerOptOutAsync()
    {
        var live = Live;
        if (live == null) yield break;
        yield return AsyncOperationUI.Show(live.OnPeerOptOutAsync(), QVPManager.Instance.Transform, OverlayTimeLimit);
    }

    /// <summary>
    /// Only forwards the status to subscribers; nothing is stored, so a listener added later does
    /// not learn of it.
    /// </summary>
    public static void ProxyOptInStatus(bool status) => ProxyOptInStatusHandlers.Value?.Invoke(status);
}
