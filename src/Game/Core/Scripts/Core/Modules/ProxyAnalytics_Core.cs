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

    public static event Action? OnConsentBoxVisible;
    public static event Action? OnConsentBoxHidden;
    public static event Action<bool>? OnProxyOptInStatus;

    static ProxyAnalytics_Core()
    {
        Runtime.RegisterStaticReset(() =>
        {
            OnConsentBoxVisible = null;
            OnConsentBoxHidden = null;
            OnProxyOptInStatus = null;
            Instance = null;
            IsDialogBoxShowing = false;
        });
    }

    public static ProxyAnalytics_Core? Instance { get; set; }
    public static bool IsDialogBoxShowing { get; private set; }

    /// <summary>The peer service's country code; empty without an implementation.</summary>
    public static string CurrentCountryCode => "";

    public abstract IEnumerator OnShowDialogboxAsync(string agreeText, string disagreeText);
    public abstract IEnumerator OnPeerOptOutAsync();
    public abstract bool IsActivePeer_();

    private static ProxyAnalytics_Core? Live => Instance.IsAlive() ? Instance : null;

    public static bool IsEnabled => Live is { isEnabled: true };

    public static bool OverrideTitle => Live is { overrideTitle: true };

    public static bool IsActivePeer() => IsEnabled && Live!.IsActivePeer_();

    public static IEnumerator ShowDialogBoxAsync(string agreeText, string disagreeText)
    {
        var live = Live;
        if (live == null) yield break;

        OnConsentBoxVisible?.Invoke();
        Prefs.SetInt(ConsentShowCountKey, Prefs.GetInt(ConsentShowCountKey, 0) + 1);
        IsDialogBoxShowing = true;
        Prefs.Save();
        yield return null;
        yield return AsyncOperationUI.Show(live.OnShowDialogboxAsync(agreeText, disagreeText), QVPManager.Instance.Transform, OverlayTimeLimit);
        yield return null;
        OnConsentBoxHidden?.Invoke();
        IsDialogBoxShowing = false;
    }

    public static IEnumerator PeerOptOutAsync()
    {
        var live = Live;
        if (live == null) yield break;
        yield return AsyncOperationUI.Show(live.OnPeerOptOutAsync(), QVPManager.Instance.Transform, OverlayTimeLimit);
    }

    public static void ProxyOptInStatus(bool status) => OnProxyOptInStatus?.Invoke(status);
}
