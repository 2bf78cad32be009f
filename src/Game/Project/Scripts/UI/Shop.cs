using System.Collections;
using System.Globalization;
using Kovir.Engine.Audio;
using Kovir.Engine.UI;
using Project.Scripts.Core;
using QVP.Core.Modules;
using QVP.Core.Utils;

namespace Project.Scripts.UI;

/// <summary>The shop: a screen of rewarded top-up rows; the canvas matches height while it shows.</summary>
public class Shop : BaseScreen<Shop>
{
    public const float TallRatio = 0.5625f;

    public override IEnumerator EnterAsync(ScreenType previous)
    {
        _ = previous;
        ScreenManager.Instance?.SetAspect(1f);
        SceneObject.SetActive(true);
        yield return null;
    }

    public override void OnBack()
    {
        var screens = ScreenManager.Instance;
        if (screens == null) return;
        screens.SetAspect(MatchFor(Screen.Width, Screen.Height));
        screens.SetScreen(ScreenType.MAIN_MENU);
    }

    /// <summary>Width (0) on a screen taller than 16:9, height (1) otherwise.</summary>
    public static float MatchFor(int width, int height) => width > 0 && height / (float)width > TallRatio ? 0f : 1f;

    /// <summary>Leaving by any road (the top bar's back button too) gives the canvas back the match of the screen.</summary>
    public override IEnumerator ExitAsync(ScreenType next)
    {
        _ = next;
        ScreenManager.Instance?.SetAspect(MatchFor(Screen.Width, Screen.Height));
        yield return null;
    }
}

/// <summary>The no-ad and no-internet dialogs of the rewarded offers.</summary>
public static class RewardedOffer
{
    /// <summary>Shows a rewarded ad and runs <paramref name="onReward"/> once when it pays; without one, says why.</summary>
    public static void Show(Action onReward)
    {
        if (Ads_Core.IsRewardedAdReady())
        {
            bool paid = false;
            Ads_Core.ShowRewarded(earned =>
            {
                if (!earned || paid) return;
                paid = true;
                onReward();
            });
            return;
        }
        var screens = ScreenManager.Instance;
        if (screens == null)
        {
            EngineLog.Warning("No rewarded ad is ready and there is no screen manager to say so.");
            return;
        }
        if (InternetConnectivity.IsConnected) screens.ShowDialogBoxMessage(" NO AD ", "NO ADS AVAILABLE", "CLOSE");
        else screens.ShowDialogBoxMessage(" NO INTERNET ", "NO INTERNET AVAILABLE , PLEASE CHECK INTERNET CONNECTION", "CLOSE");
    }
}

/// <summary>A shop row that pays a fixed amount of coins or gems for a rewarded ad.</summary>
public class RewardAdPurchase : Behaviour
{
    public enum ProductType
    {
        Coin = 0,
        Gem = 1,
    }

    public ProductType productType;
    public int amount;
    public Button? button;

    public override void Awake() => button?.OnClick.AddListener(PurchaseItem);

    public override void OnDestroy() => button?.OnClick.RemoveAllListeners();

    public void PurchaseItem() => RewardedOffer.Show(OnPurchased);

    public void OnPurchased()
    {
        var wallet = PlayerData.Inventory;
        string? item = productType switch
        {
            ProductType.Coin => "coin",
            ProductType.Gem => "gem",
            _ => null,
        };
        if (item != null)
        {
            if (productType == ProductType.Coin) wallet.coins += amount;
            else wallet.gems += amount;
            Analytics_Core.Resource.Source(amount, item, "currency", new Dictionary<string, object?>
            {
                ["spot"] = "reward_ad",
                ["level"] = "Level_" + PlayerData.CurrentLevel.ToString(CultureInfo.InvariantCulture),
            });
        }
        wallet.Save();
    }
}

/// <summary>The continue offer: a five-second countdown with a rewarded ad to continue, and the gem balance.</summary>
public class SaveMe : BaseScreen<SaveMe>
{
    public const float Seconds = 5f;

    public Text? timerText;
    public Image? timeIndicator;
    public Text? totalGemText;
    public AudioClip? timeTick;
    public bool _isTimerStopped;

    public bool IsCounting { get; private set; }

    public override IEnumerator EnterAsync(ScreenType previous)
    {
        _ = previous;
        _isTimerStopped = false;
        if (totalGemText != null) totalGemText.Value = GemText(PlayerData.Inventory.gems);
        StartRoutine(Countdown());
        if (AudioManager.Instance is { } audio) audio.PlayMusicEffect(audio.gameplayMusic, 0f, 0f, true, 0.5f);
        yield return null;
    }

    /// <summary>The gem count as shown: up to 1000 as it is, above that in whole thousands ("2 K").</summary>
    public static string GemText(int gems) => gems <= 1000
        ? string.Format(CultureInfo.InvariantCulture, "{0}", gems)
        : string.Format(CultureInfo.InvariantCulture, "{0} K", gems / 1000);

    private IEnumerator Countdown()
    {
        IsCounting = true;
        AudioManager.Instance?.PlaySound(timeTick);
        float start = Time.GameTime;
        while (true)
        {
            float t = Time.GameTime - start;
            if (t >= Seconds || _isTimerStopped) break;
            if (timerText != null) timerText.Value = ((int)Seconds - (int)t).ToString(CultureInfo.InvariantCulture);
            if (timeIndicator != null) timeIndicator.FillAmount = 1f - t / Seconds;
            yield return null;
        }
        IsCounting = false;
    }

    public void WatchAd() => RewardedOffer.Show(Resume);

    public void Resume()
    {
        _isTimerStopped = true;
        AudioManager.Instance?.StopSound();
    }

    public void UseGems() { }

    public override void OnBack() { }

    public override IEnumerator ExitAsync(ScreenType next)
    {
        _ = next;
        yield return null;
    }
}

/// <summary>The credits: a roll that runs from the top to the bottom and rests there.</summary>
public class Credits : BaseScreen<Credits>
{
    public const float StartPosition = 4599f;

    public ScrollRect? scrollRect;
    public float scrollSpeed = 0.15f;

    /// <summary>The roll's normalised vertical position (1 the top, 0 the bottom).</summary>
    public float Position { get; private set; }

    public override IEnumerator EnterAsync(ScreenType previous)
    {
        _ = previous;
        Position = StartPosition;
        if (scrollRect != null) scrollRect.NormalizedPosition = new System.Numerics.Vector2(0f, 1f);
        yield return null;
    }

    public override void Update()
    {
        Position = Math.Clamp(Position - Time.DeltaTime * scrollSpeed, 0f, 1f);
        if (scrollRect != null) scrollRect.VerticalNormalizedPosition = Position;
    }

    public override void OnBack()
    {
        // leaving is the screen's own choice of the implementer: back to the menu
        ScreenManager.Instance?.SetScreen(ScreenType.MAIN_MENU);
    }

    public override IEnumerator ExitAsync(ScreenType next)
    {
        _ = next;
        yield return null;
    }
}
