using System.Collections;
using System.Drawing;
using QVP.Core.Ads;
using QVP.Core.Modules;

namespace Kovir.Game.Tests.Ads;

internal sealed class FakeAdsModule : Ads_Core
{
    public int InterstitialInits, RewardedInits, BannerInits;
    /// <summary>
    /// Left empty so that enabling the fake runs none of the base class's own enabling code.
    /// </summary>
    public override void OnEnable() { }
    public override void InitInterstitial() => InterstitialInits++;
    public override void InitRewarded() => RewardedInits++;
    public override void InitBanner() => BannerInits++;
}

/// <summary>A full-screen placement whose show takes real seconds and ends with a chosen reward.</summary>
internal sealed class FakeAd : AdDelegate
{
    public FakeAd(AdType type = AdType.interstitial) => adType = type;
    public FakeAd(string placement, string placementId) : base(placement, placementId) { }

    public bool Ready = true;
    public float ShowSeconds = 1f;
    public bool Reward;
    /// <summary>How many finish notices the show sends (0: it closes without one).</summary>
    public int Finishes = 1;
    public bool Throws;
    public int Loads, Shows;

    public override bool IsReady() => Ready;
    public override void LoadAd() => Loads++;
    public override void StopLoading() { }

    /// <summary>
    /// As an iterator it does nothing until first advanced, so Shows counts shows that began
    /// running, not calls to the method.
    /// </summary>
    public override IEnumerator ShowAd()
    {
        Shows++;
        TriggerAdStarted();
        yield return new WaitForSecondsRealtime(ShowSeconds);
        // Throws after the started notice and the wait, so the show breaks off with no finish
        // notice.
        if (Throws) throw new InvalidOperationException("network gone");
        for (int i = 0; i < Finishes; i++) TriggerAdFinished(Reward);
        // With no finish notice sent, the state is freed here by hand.
        if (Finishes == 0) State = AdDelegateState.Free;
    }

    public void StartLoad() => TriggerAdLoadStarted();
    public void EndLoad(bool ok) => TriggerAdLoadComplete(ok);
}

/// <summary>A banner that comes up when <see cref="Load"/> is called (or at once with <see cref="LoadsAtOnce"/>).</summary>
internal sealed class FakeBanner : BannerDelegate
{
    public FakeBanner(string placement = "banner", int priority = 0) : base(placement, priority) { }

    public bool LoadsAtOnce = true;
    public readonly List<string> Calls = new();
    /// <summary>
    /// Kept from Show so that a later Load can report the position that was asked for.
    /// </summary>
    private Position _position;

    public override void Show(Position position)
    {
        Calls.Add("show " + position);
        _position = position;
        if (LoadsAtOnce) Load();
    }

    public void Load() => TriggerBannerShown("fake", _position);

    public override RectangleF GetRectOnScreen() => new(0, 0, 320, 50);

    public override void Hide()
    {
        Calls.Add("hide");
        TriggerBannerHidden();
    }
}

internal sealed class FakeCrossPromotions : CrossPromotions_Core
{
    public readonly List<string?> Received = new();
    /// <summary>
    /// Makes this object the shared instance, so locations registered through the static API arrive
    /// in Received.
    /// </summary>
    public override void OnEnable() => Instance = this;
    public override void RegisterLocation(string? location) => Received.Add(location);
}
