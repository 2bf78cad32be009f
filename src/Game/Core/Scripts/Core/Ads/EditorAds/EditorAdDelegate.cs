using System.Collections;
using System.Numerics;
using Kovir.Engine.UI;
using QVP.Core.Ads;

namespace EditorAds;

/// <summary>A debug placement: always ready while the debug network is enabled; its show is a test ad with Close (and Grant Reward).</summary>
public class EditorAdDelegate : AdDelegate
{
    public const string OverlayName = "Editor Test Ad";

    public static readonly Color CloseColor = new(0.99f, 0.4f, 0.4f, 1f);
    public static readonly Color RewardColor = new(0.03f, 0.54f, 0.15f, 1f);
    // high enough to clear Close, low enough to stay whole on the screen
    public static readonly Vector2 RewardPosition = new(0, 370);

    // the selected tint is the highlighted one: a transparent tint would hide the button the keyboard is on
    public static readonly ColorBlock Tints = new()
    {
        NormalColor = new Color(0.99f, 0.66f, 0.67f, 1f),
        HighlightedColor = new Color(0.99f, 0.66f, 0.67f, 1f),
        PressedColor = new Color(0.1f, 0.6f, 0.34f, 1f),
        SelectedColor = new Color(0.99f, 0.66f, 0.67f, 1f),
        DisabledColor = new Color(0f, 0f, 0f, 0f),
        ColorMultiplier = 1f,
        FadeDuration = 0.2f,
    };

    private static readonly RuntimeLocal<Random> Randomness = new(static () => new Random(22));

    public Func<bool>? isReady;
    public bool isRewarded;
    private bool closeAd;
    private bool rewardAd;

    public EditorAdDelegate(Func<bool>? isReady, bool isRewarded)
    {
        this.isReady = isReady;
        this.isRewarded = isRewarded;
        network = "Editor";
    }

    public override bool IsReady() => isReady?.Invoke() ?? false;
    public override void LoadAd() { }
    public override void StopLoading() { }

    public override IEnumerator ShowAd()
    {
        yield return new WaitForSecondsRealtime(1f + 2f * (float)Randomness.Value.NextDouble());
        closeAd = false;
        rewardAd = false;

        string title = "Showing " + placement + " " + (isRewarded ? "Rewarded" : "Interstitial") + " Ad";
        var overlay = new TestAdOverlay(OverlayName, new Color(0f, 0f, 0f, 1f), title);
        overlay.AddButton("Close", "Close", CloseColor, Vector2.Zero, Tints, () => closeAd = true);
        if (isRewarded) overlay.AddButton("Grant Reward", "Grant Reward", RewardColor, RewardPosition, Tints, () => rewardAd = true);

        TriggerAdStarted();
        while (!closeAd && !rewardAd) yield return null;
        yield return null;
        overlay.Destroy();
        TriggerAdFinished(rewardAd);
    }
}
