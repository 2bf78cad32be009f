using System.Collections;
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;
using Project.Scripts.Core;
using QVP.Core.Modules;

namespace Project.Scripts.UI;

public enum RewardPrize
{
    GEMS = 0,
    COIN = 1,
    CAR = 2,
}

/// <summary>The daily-reward panel: seven prizes, one claim a day, opened from the main menu.</summary>
public class DailyReward : BaseScreen<DailyReward>
{
    public const float EnterSeconds = 0.6f;

    public override IEnumerator EnterAsync(ScreenType previous)
    {
        _ = previous;
        // the card grows; the dim layer under it covers the menu at once
        var body = Transform.Find("Card") ?? Transform;
        Tween.Kill(body);
        body.LocalScale = new System.Numerics.Vector3(0.6f);
        Tween.Scale(body, 1f, EnterSeconds).SetEase(Ease.OutBack).OnComplete(() =>
        {
            MainMenu.Instance?.ActivateDeactivateFX(false);
            SceneObject.SetActive(true);
        });
        yield return null;
    }

    public override IEnumerator ExitAsync(ScreenType next)
    {
        _ = next;
        yield return null;
    }

    public override void OnBack()
    {
        if (MainMenu.Instance is { } menu)
        {
            if (PlayerData.DailyRewards.rewardIndex == MainMenu.AllRewardsClaimed) menu.DeactivateReward();
            else menu.ActivateMainMenuButtons();
        }
        if (ScreenManager.Instance is { } screens) screens.HidePanelScreen(this);
        else SceneObject.SetActive(false);
    }
}

/// <summary>Draws the seven prize buttons from the saved progress and advances it on a claim.</summary>
public class DailyRewardManager : Behaviour
{
    public const string TodayLabel = "Today's Item";

    /// <summary>The buttons in claim order.</summary>
    public List<RewardButton> RewardButtons = new();
    public int rindex;
    public int previousDay;

    private static DateTime Now => MainMenu.LocalNow();

    public override void OnEnable() => ShowButtonStats();

    public void ShowButtonStats()
    {
        var rewards = PlayerData.DailyRewards;
        int r = rewards.rewardIndex;
        DeactivateButtons();
        ActivateButton(r);
        if (r >= 0 && r < RewardButtons.Count)
        {
            var open = RewardButtons[r];
            SetToday(open, true);
            SetOpen(open, true);
            if (rewards.CanClaim(Now) && TodayText(open) is { } label) label.Value = TodayLabel;
            // the keyboard starts on the prize to claim
            if (GetComponentInParent<ScreenComponent>(true) is { } screen) screen.firstSelected = open.GetComponent<Button>();
        }
        for (int i = 0; i < r && i < RewardButtons.Count; i++)
        {
            SetClaimed(RewardButtons[i], true);
            SetToday(RewardButtons[i], false);
        }
    }

    public void DeactivateButtons()
    {
        foreach (var button in RewardButtons)
        {
            if (button == null) continue;
            if (button.GetComponent<Button>() is { } b) b.Interactable = false;
            SetOpen(button, false);
        }
    }

    public void ActivateButton(int i)
    {
        if (i < 0 || i >= RewardButtons.Count) return;
        if (RewardButtons[i].GetComponent<Button>() is { } b) b.Interactable = true;
    }

    /// <summary>The advance step of a claim (after the prize step); nothing unless a claim is possible today.</summary>
    public void OnRewarded(int value)
    {
        _ = value;
        var rewards = PlayerData.DailyRewards;
        previousDay = rewards.day;
        if (!rewards.CanClaim(Now)) return;
        Advance(rewards);
    }

    /// <summary>The advance step of the first button, without the day test.</summary>
    public void OnFirstRewarded() => Advance(PlayerData.DailyRewards);

    private void Advance(DailyRewards rewards)
    {
        int r = rewards.rewardIndex;
        DeactivateButtons();
        if (r >= 0 && r < RewardButtons.Count)
        {
            SetClaimed(RewardButtons[r], true);
            SetToday(RewardButtons[r], false);
        }
        int n = rindex = r + 1;
        ActivateButton(n);
        if (n < RewardButtons.Count)
        {
            SetOpen(RewardButtons[n], true);
            SetToday(RewardButtons[n], true);
        }
        rewards.rewardIndex = n;
        EngineLog.Info("PlayerData.DailyReward   " + n);
        rewards.Stamp(Now);
        rewards.Save();
    }

    /// <summary>A developer action: deletes every saved key. Bound to nothing.</summary>
    public void DeleteKeys()
    {
        Prefs.DeleteAll();
        Prefs.Save();
    }

    // the button's marks by child position: 1/0 open, 4 claimed, 5 today (its 0/0 holds the label)
    private static SceneObject? Child(RewardButton b, params int[] path)
    {
        var t = b.Transform;
        foreach (int i in path)
        {
            if (i >= t.ChildCount) return null;
            t = t.GetChild(i);
        }
        return t.SceneObject;
    }

    private static void SetOpen(RewardButton b, bool on) => Child(b, 1, 0)?.SetActive(on);
    private static void SetClaimed(RewardButton b, bool on) => Child(b, 4)?.SetActive(on);
    private static void SetToday(RewardButton b, bool on) => Child(b, 5)?.SetActive(on);
    private static Text? TodayText(RewardButton b) => Child(b, 5, 0, 0)?.GetComponent<Text>();
}

/// <summary>One prize of the daily reward: gems, coins or a kart.</summary>
public class RewardButton : Behaviour
{
    public RewardPrize _rewardPrize;
    public int PrizeValue;
    /// <summary>The kart's name in the saved kart list (CAR).</summary>
    public string carname = "";
    /// <summary>Shown when the prize is granted.</summary>
    public SceneObject? RewardBox;
    public Image? RewardSprite;
    public Sprite? prizeSprite;

    /// <summary>The prize step of a claim; nothing unless a claim is possible today.</summary>
    public void OnRewardClick()
    {
        if (!PlayerData.DailyRewards.CanClaim(MainMenu.LocalNow())) return;
        if (RewardBox != null)
        {
            RewardBox.SetActive(true);
            // Enter collects at once
            SceneObject.Runtime.Ui.SelectOnOpen(RewardBox);
        }
        if (RewardSprite != null) RewardSprite.Sprite = prizeSprite;
        EngineLog.Info("prize name = " + (prizeSprite?.Name ?? ""));
        switch (_rewardPrize)
        {
            case RewardPrize.CAR:
                var karts = PlayerData.KartData;
                karts.GetData(carname).isUnlocked = true;
                karts.Save();
                break;
            case RewardPrize.COIN:
            case RewardPrize.GEMS:
                bool coin = _rewardPrize == RewardPrize.COIN;
                Analytics_Core.Resource.Source(PrizeValue, coin ? "coin" : "gem", "currency", new Dictionary<string, object?>
                {
                    ["spot"] = "DailyReward",
                    ["level"] = LevelManager.CurrentLevel,
                });
                var wallet = PlayerData.Inventory;
                if (coin) wallet.coins += PrizeValue;
                else wallet.gems += PrizeValue;
                wallet.Save();
                break;
        }
    }
}
