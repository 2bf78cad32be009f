using System.Drawing;

namespace QVP.Core.Ads;

/// <summary>
/// One banner placement, with the static maps from scene location to banner and position.
/// A hide asked for while the banner is still loading is kept and applied when the load ends.
/// </summary>
public abstract class BannerDelegate
{
    public enum Position { None = 0, TopCenter = 1, TopRight = 2, Center = 3, BottomRight = 4, BottomCenter = 5, BottomLeft = 6, TopLeft = 7 }

    private static readonly RuntimeLocal<Action<Position, RectangleF>?> BannerShownHandlers = new();
    public static event Action<Position, RectangleF>? OnBannerShown
    {
        add => BannerShownHandlers.Add(value);
        remove => BannerShownHandlers.Remove(value);
    }
    private static readonly RuntimeLocal<Action?> BannerHiddenHandlers = new();
    public static event Action? OnBannerHidden
    {
        add => BannerHiddenHandlers.Add(value);
        remove => BannerHiddenHandlers.Remove(value);
    }

    private static readonly RuntimeLocal<Dictionary<string, BannerDelegate?>> SceneLocationToBannerSlot = new(static () => new());
    public static Dictionary<string, BannerDelegate?> SceneLocationToBanner { get => SceneLocationToBannerSlot.Value; private set => SceneLocationToBannerSlot.Value = value; }
    private static readonly RuntimeLocal<Dictionary<string, Position>> SceneLocationToPositionSlot = new(static () => new());
    public static Dictionary<string, Position> SceneLocationToPosition { get => SceneLocationToPositionSlot.Value; private set => SceneLocationToPositionSlot.Value = value; }
    private static readonly RuntimeLocal<BannerDelegate?> ActiveBannerSlot = new();
    public static BannerDelegate? ActiveBanner { get => ActiveBannerSlot.Value; set => ActiveBannerSlot.Value = value; }

    public string placement;
    private AdDelegateState _state = AdDelegateState.Free;
    public int _priority;

    protected BannerDelegate(string placement, int priority)
    {
        this.placement = placement;
        _priority = priority;
    }

    public virtual AdDelegateState State
    {
        get => _state;
        set => _state = value;
    }

    /// <summary>Asked to show and not on screen yet (loading).</summary>
    public bool IsShowPending { get; private set; }

    /// <summary>A hide arrived while loading; it is applied when the banner comes up.</summary>
    public bool IsHidePending { get; private set; }

    public abstract void Show(Position position);
    public abstract RectangleF GetRectOnScreen();
    public abstract void Hide();

    /// <summary>Shows the banner and cancels a hide that was waiting for its load.</summary>
    public void RequestShow(Position position)
    {
        IsHidePending = false;
        IsShowPending = true;
        Show(position);
    }

    /// <summary>Hides the banner when it is up; while it is still loading, hides it as soon as it comes up.</summary>
    public void RequestHide()
    {
        if (IsShowPending)
        {
            IsHidePending = true;
            QVLog.Ads.Log("Banner still loading; it will be hidden when it comes up : " + placement);
        }
        if (ActiveBanner == this || State == AdDelegateState.Showing) Hide();
    }

    public void TriggerBannerShown(string? adNetwork, Position position)
    {
        IsShowPending = false;
        if (IsHidePending)
        {
            IsHidePending = false;
            QVLog.Ads.Log("Banner came up after it was hidden; hiding it : " + placement);
            Hide();
            State = AdDelegateState.Free;
            return;
        }
        var rect = GetRectOnScreen();
        BannerShownHandlers.Value?.Invoke(position, rect);
        ActiveBanner = this;
        State = AdDelegateState.Showing;
    }

    public void TriggerBannerHidden()
    {
        IsShowPending = false;
        IsHidePending = false;
        BannerHiddenHandlers.Value?.Invoke();
        if (ActiveBanner == this) ActiveBanner = null;
        State = AdDelegateState.Free;
    }
}
