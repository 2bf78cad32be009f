/*
 * Turns a finished race into the results view, progress, reports and payout. ShowResults switches
 * screens and a routine passes the race to ShowLeaderBoard, which resets the state and pops in a
 * panel; from there Leaderboard or Summary draws the result, reports it and ends in the rating
 * question or the buttons. The star count decides between win and loss throughout, and the level
 * index read at the start decides the buttons and the rating. The buttons converge on Leave,
 * guarded by a flag that ShowLeaderBoard clears, so ShowLeaderBoard has to run before a button is
 * used. Update keeps the CharacterLeaderboardPanel rows in step with the race's board, matching
 * them by their racer's path follower.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kovir.Engine.Audio;
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;
using QVP.Core.Modules;
using QVP.Core.Utils;

namespace Project.Scripts.UI;

/// <summary>
/// The results screen: the leaderboard (ranked modes) or the coin / clock summary, the stars, the race's coins and
/// gems; it advances the saved progress after a win, reports the result, may ask for a rating, and offers next
/// level or continue, a rewarded double reward, replay, a rewarded level skip and the garage. The race's coins and
/// gems reach the saved wallet only by next, continue or skip, and only once. While the other racers finish, the
/// leaderboard follows the race's board: the rows behind the player move into the order they cross the line in.
/// </summary>
public class LevelComplete : BaseScreen<LevelComplete>
{
    public const string StorePageSetting = "store.pageUrl";
    public const string ConfettiKey = "FxCameraHandler";
    /// <summary>
    /// Compared with the saved level index as it stood before the win advanced it, so a win played
    /// at index 1, 4 or 9 may bring up the question.
    /// </summary>
    public static readonly int[] RatingLevels = { 1, 4, 9 };

    public RectTransform? rtransform;
    public ObjectTemplate? Panel;
    public SceneObject? lpanel;
    public Transform? StarList;
    /// <summary>
    /// The tally on the leaderboard panel. The lower-case coinsText and gemsText show the same
    /// tally on the summary panel, while coinText there holds the collected or missing coins of the
    /// coin mode.
    /// </summary>
    public Text? CoinsText, GemsText;
    public AudioClip? looseSfx;
    public SceneObject? BackButton;
    public SceneObject? buttonPanel;
    public SceneObject? playAgainBtn, nextLevelBtn, continueBtn, rewardBtn, skipBtn;
    public SceneObject? coinOrClockPanel;
    public SceneObject? alphaPanel;
    public Transform? coinOrClockStarList;
    public SceneObject? coin, clock;
    public Text? coinsText, gemsText, coinText, clockText, descriptionText, titleText;
    public SceneObject? rateUs;
    public int totalStars = RaceStars.TotalStars;
    public Level? currentLevel;
    /// <summary>The race's coins and gems; the race controller's tally when unset.</summary>
    public Inventory? raceTally;

    /// <summary>The level loads the buttons start (replaced in tests).</summary>
    private static readonly RuntimeLocal<Action> LoadGameSlot = new(static () => LevelManager.LoadGame);
    internal static Action LoadGame { get => LoadGameSlot.Value; set => LoadGameSlot.Value = value; }
    /// <summary>
    /// The outer lambda supplies the slot's starting value and the inner one is the load itself, so
    /// nothing is loaded when the slot is first read.
    /// </summary>
    private static readonly RuntimeLocal<Action> LoadHomeSlot = new(static () => () => LevelManager.LoadHome());
    internal static Action LoadHome { get => LoadHomeSlot.Value; set => LoadHomeSlot.Value = value; }

    private SceneObject? _confetti;
    private int _stars;
    /// <summary>
    /// The level index read when the results open. AdvanceProgress changes PlayerData.CurrentLevel
    /// later, so checks about the level just played must use this copy.
    /// </summary>
    private int _savedLevel;
    /// <summary>
    /// The player's rank from 0, or -1 while no player row has been seen; with -1 the reports carry
    /// the stars instead.
    /// </summary>
    private int _playerRank = -1;
    /// <summary>
    /// Set by the first Leave. Buttons and late ad callbacks test it, which keeps the tally from
    /// being paid twice.
    /// </summary>
    private bool _left;
    private bool _doubled;
    private bool _leaderboardMode;
    private RaceSession? _race;
    /// <summary>
    /// The board version the rows were last ordered by; -1 stands for none yet.
    /// </summary>
    private int _boardShown = -1;
    private readonly List<CharacterLeaderboardPanel> _rows = new();

    /// <summary>
    /// One star is enough for a win; a result of 0 stars takes the failed path.
    /// </summary>
    public bool IsWon => _stars > 0;
    public int Stars => _stars;
    /// <summary>
    /// The first read stores the inventory in raceTally, so the texts, the doubling and the payout
    /// work on one object. Without a controller it is a new Inventory, and the screen still works.
    /// </summary>
    public Inventory Tally => raceTally ??= GameController.Instance?.GetPlayerInventory ?? new Inventory();

    // ---------------------------------------------------------------- entering and leaving

    public override IEnumerator EnterAsync(ScreenType previous)
    {
        QVPManager.RegisterSceneLocation(Constants.LevelComplete);
        yield return null;
    }

    public override IEnumerator ExitAsync(ScreenType next)
    {
        QVPManager.RegisterSceneLocation(null);
        buttonPanel?.SetActive(false);
        // The children are copied to a list first, because destroying them may change the
        // collection being walked.
        if (rtransform != null)
            foreach (var child in rtransform.Transform.Children.ToList()) Destroy(child.SceneObject);
        _rows.Clear();
        // With the race and the rows gone, FollowBoard returns at once when Update still runs.
        _race = null;
        yield return null;
    }

    /// <summary>The back key answers the rating question with "later"; otherwise the results stay.</summary>
    public override void OnBack()
    {
        if (rateUs is { ActiveSelf: true }) RateLater();
    }

    // ---------------------------------------------------------------- the result

    /// <summary>Shows the finished race: the ranked rows (empty in the timed and coin modes), the stars and the timer text.</summary>
    public void ShowLeaderBoard(List<RaceData> raceData, int noOfStars, string missingTime) =>
        ShowLeaderBoard(raceData, noOfStars, missingTime, GameController.Instance?.level ?? LevelManager.CurrentLevel, RaceSession.Current);

    /// <summary>The same for a given level (the race's own), following the board of the race when one is given.</summary>
    public void ShowLeaderBoard(List<RaceData> raceData, int noOfStars, string missingTime, Level? level, RaceSession? race = null)
    {
        // A race without a Result is dropped here, so the rows then keep the order and ranks they
        // were given.
        _race = race?.Result != null ? race : null;
        _boardShown = -1;
        _rows.Clear();
        rateUs?.SetActive(false);
        if (TutorialPanel.Instance is { IsActive: true } tutorial) tutorial.DisableDriftTutorial();
        currentLevel = level ?? currentLevel;
        if (currentLevel == null) EngineLog.Warning("The results have no level; they show as a Classic Battle.");
        _stars = noOfStars;
        // Must be read before OnLevelComplete runs, which moves PlayerData.CurrentLevel on.
        _savedLevel = PlayerData.CurrentLevel;
        _playerRank = -1;
        // Arms the buttons again for this result; without it a screen that was left once would
        // ignore them.
        _left = _doubled = false;

        bool homeInstead = HomeInsteadOfNext(_savedLevel);
        nextLevelBtn?.SetActive(IsWon && !homeInstead);
        continueBtn?.SetActive(IsWon && homeInstead);
        rewardBtn?.SetActive(IsWon);
        playAgainBtn?.SetActive(!IsWon);
        skipBtn?.SetActive(!IsWon);
        buttonPanel?.SetActive(false);
        BackButton?.SetActive(false);
        coin?.SetActive(false);
        clock?.SetActive(false);
        if (descriptionText != null) descriptionText.Value = "";

        var mode = currentLevel?.GameMode ?? Mode.Classic_Battle;
        _leaderboardMode = mode is Mode.Classic_Battle or Mode.Boss_Challenge;
        lpanel?.SetActive(_leaderboardMode);
        coinOrClockPanel?.SetActive(!_leaderboardMode);
        if (_leaderboardMode)
        {
            // The rows start when the pop-in ends, since PopIn scales the panel up from zero.
            // Leaderboard is a routine because it waits between rows, whereas Summary runs in one
            // go.
            PopIn(lpanel, () => StartRoutine(Leaderboard(raceData)));
        }
        else
        {
            alphaPanel?.SetActive(!IsWon);
            PopIn(coinOrClockPanel, () => Summary(mode, missingTime));
        }
    }

    /// <summary>
    /// Switches to the results screen and hands it the finished race once it is shown (what the race screen does
    /// with <see cref="CharacterProgress.GameComplete"/>). Without a screen manager the result is logged and dropped.
    /// </summary>
    public static void ShowResults(List<RaceData> raceData, int noOfStars, string missingTime)
    {
        var screens = ScreenManager.Instance;
        if (screens == null)
        {
            EngineLog.Warning("There is no screen manager to show the race results.");
            return;
        }
        // Level and race are taken before the switch, so the hand-over shows the race that
        // finished even if the current ones change while it waits.
        var level = GameController.Instance?.level ?? LevelManager.CurrentLevel;
        var race = RaceSession.Current;
        screens.SetScreen(ScreenType.LEVEL_COMPLETE, true);
        // Run as a global routine because this method is static and the results screen may not
        // exist or be active yet.
        Runtime.Current.Routines.StartGlobal(HandOver(raceData, noOfStars, missingTime, level, race));
    }

    private static IEnumerator HandOver(List<RaceData> raceData, int noOfStars, string missingTime, Level? level, RaceSession? race)
    {
        // Seconds of unscaled time, so a paused or slowed game does not lengthen the wait.
        const float limit = 30f;
        float start = Time.UnscaledTime;
        // Waits until the switch has ended and the screen is active. The loop also ends if the
        // screen manager disappears, which is why the screen is tested again below.
        while (ScreenManager.Instance is { } screens && (screens.IsSwitching || Instance is not { IsActive: true }))
        {
            if (Time.UnscaledTime - start > limit)
            {
                EngineLog.Warning("The results screen did not open; the race results are dropped.");
                yield break;
            }
            yield return null;
        }
        if (Instance is { } screen) screen.ShowLeaderBoard(raceData, noOfStars, missingTime, level, race);
    }

    /// <summary>Continue (home) replaces next on the tutorial levels of the level select and garage, and on the last level.</summary>
    public static bool HomeInsteadOfNext(int savedLevel)
    {
        // The index one past the saved level, which is also the saved level's number counted from
        // 1. With 20 levels, saved index 19 gives 20, which equals LevelCount, so continue is
        // offered on the last level.
        int next = savedLevel + 1;
        return next == RC_Manager.level_select_tutorial.Value(0) || next == RC_Manager.garage_tutorial.Value(0) || next == LevelCount;
    }

    private static int LevelCount => LevelManager.Instance?.levels.Length ?? Project.Content.ContentData.Levels.Length;

    private void PopIn(SceneObject? panel, Action then)
    {
        if (panel == null)
        {
            // Without a panel the follow-up still runs, so the result is reported and progress
            // saved even when the scene lacks the object.
            then();
            return;
        }
        Tween.Kill(panel.Transform);
        panel.Transform.LocalScale = Vector3.Zero;
        Tween.Scale(panel.Transform, 1f, 0.25f).SetEase(Ease.Linear).OnComplete(then);
    }

    private IEnumerator Leaderboard(List<RaceData> raceData)
    {
        lpanel?.SetActive(true);
        ShowStars(StarList);
        WriteTally(CoinsText, GemsText);
        GameController.Instance?.StartRotateAroundPlayer();

        foreach (var row in raceData)
        {
            // Kept for the report after the loop. Later board changes renumber the rows but do not
            // touch this value.
            if (row.IsPlayer) _playerRank = row.Rank;
            if (Panel != null && rtransform != null)
            {
                var panel = Instantiate(Panel, rtransform.Transform).GetComponent<CharacterLeaderboardPanel>();
                panel?.SetData(row);
                if (panel != null)
                {
                    _rows.Add(panel);
                    // Forced because a new row needs its place even when the board version has not
                    // changed since the previous row.
                    FollowBoard(force: true);
                }
                yield return new WaitForSeconds(0.2f);
                // The row may have been destroyed during the 0.2 second wait, so it is checked
                // again before its first child slides in.
                if (panel != null && panel.IsAlive() && panel.Transform.ChildCount > 0)
                    Tween.LocalMoveX(panel.Transform.GetChild(0), 260f, 0.5f).SetEase(Ease.Flash);
            }
        }
        yield return new WaitForSeconds(1f);
        BackButton?.SetActive(true);
        // Reported after the rows, so with six rows this comes about 2.2 seconds after the first
        // one (6 x 0.2 + 1). The report comes before the rating question, so progress is advanced
        // whatever the answer.
        if (IsWon) OnLevelComplete(_playerRank, _stars);
        else OnLevelFailed(_playerRank, _stars);

        if (ShouldAskForRating())
        {
            lpanel?.SetActive(false);
            rateUs?.SetActive(true);
        }
        else ShowButtons();
    }

    private void Summary(Mode mode, string missingTime)
    {
        ShowStars(coinOrClockStarList);
        WriteTally(coinsText, gemsText);
        if (titleText != null) titleText.Value = IsWon ? "Finished" : "Failed";
        if (mode == Mode.Coin_Challenge)
        {
            var goals = currentLevel?.coinChallenge.coinsCollected ?? Array.Empty<int>();
            // The goal at index TotalStars - 1 is the one a failed race is measured against; a
            // shorter list counts as a goal of 0.
            int firstGoal = goals.Length >= RaceStars.TotalStars ? goals[RaceStars.TotalStars - 1] : 0;
            if (coinText != null)
            {
                // A win shows the coins held, a loss the distance to the goal: goal 10 with 7
                // coins shows 3. The lower bound of 0 keeps a tally above the goal from showing a
                // negative number.
                coinText.Value = (IsWon ? Tally.coins : Math.Max(0, firstGoal - Tally.coins)).ToString(CultureInfo.InvariantCulture);
                coinText.Color = IsWon ? Color.White : Constants.TextColor;
            }
            if (descriptionText != null) descriptionText.Value = IsWon ? "Collected coins" : "Missing coins";
            coin?.SetActive(true);
            clock?.SetActive(false);
        }
        else
        {
            if (clockText != null)
            {
                clockText.Value = missingTime;
                clockText.Color = Constants.TextColor;
            }
            if (descriptionText != null) descriptionText.Value = IsWon ? "" : "Overtime";
            clock?.SetActive(!IsWon);
            coin?.SetActive(false);
        }

        // The rank is -1 here because these modes have no ranking, which makes the report send the
        // stars.
        if (!IsWon) OnLevelFailed(-1, _stars);
        else
        {
            OnLevelComplete(-1, _stars);
            if (ShouldAskForRating())
            {
                coinOrClockPanel?.SetActive(false);
                rateUs?.SetActive(true);
                // The buttons wait for the answer: CloseRating brings the panel back and shows
                // them.
                return;
            }
        }
        ShowButtons();
    }

    public override void Update() => FollowBoard(force: false);

    /// <summary>Puts the rows in the race board's order with their rank numbers, when the board has changed.</summary>
    private void FollowBoard(bool force)
    {
        // Update calls this on each frame, so an unchanged version returns before any search. A
        // forced call skips that comparison but still needs a race and at least one row.
        if (_race == null || _rows.Count == 0 || (!force && _race.BoardVersion == _boardShown)) return;
        _boardShown = _race.BoardVersion;
        var board = _race.Board;
        // Counts the rows found, not the ranks, so the order has no gaps while rows are still
        // being added. If rows exist for the first and third racer, they take sibling places 0 and
        // 1 but ranks 0 and 2, shown as first and third.
        int sibling = 0;
        for (int rank = 0; rank < board.Count; rank++)
        {
            // Racer is null for a row whose racer is gone; testing it first stops such a row from
            // matching a board entry with a null Path.
            var row = _rows.Find(r => r.IsAlive() && r.Racer != null && ReferenceEquals(r.Racer, board[rank].Path));
            if (row == null) continue;
            row.Transform.SetSiblingIndex(sibling++);
            row.SetRank(rank);
        }
    }

    /// <summary>
    /// Choosing "later" does not write RateUs, so the question can return at another listed level.
    /// </summary>
    private bool ShouldAskForRating() => PlayerData.RateUs != 1 && IsWon && RatingLevels.Contains(_savedLevel);

    private void ShowButtons()
    {
        if (buttonPanel == null) return;
        buttonPanel.SetActive(true);
        // Nothing follows the pop-in, hence the empty callback.
        PopIn(buttonPanel, () => { });
    }

    private void WriteTally(Text? coins, Text? gems)
    {
        if (coins != null) coins.Value = Tally.coins.ToString(CultureInfo.InvariantCulture);
        if (gems != null) gems.Value = Tally.gems.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowStars(Transform? list)
    {
        // A loss returns early, leaving the star objects as they are and fetching no confetti.
        if (!IsWon)
        {
            AudioManager.Instance?.PlaySound(looseSfx);
            GameController.Instance?.TurnSceneGrey(true);
            return;
        }
        // The child's index decides: with 2 stars, children 0 and 1 are on and the rest are off.
        if (list != null)
            for (int i = 0; i < list.ChildCount; i++) list.GetChild(i).SceneObject.SetActive(i < _stars);
        _confetti ??= Spawnner.Instance?.GetVfxPrefab(ConfettiKey);
        if (!_confetti.IsAlive()) return;
        _confetti!.SetActive(true);
        _confetti.GetComponent<FxCameraHandler>()?.ActivateConfetti();
    }

    // ---------------------------------------------------------------- progress and reports

    public void OnLevelComplete(int rank, int stars)
    {
        // Outside the try block, so an analytics failure cannot undo or skip the saved progress.
        AdvanceProgress();
        try
        {
            // Read after the advance, so the index has become the finished level's number from 1:
            // a win at saved index 3 moves to 4 and reports Level_4.
            int level = PlayerData.CurrentLevel;
            Analytics_Core.Progression.Completed(LevelName(level), ProgressionParameters(rank, stars));
            ReportResources("level_complete", level);
        }
        catch (Exception ex)
        {
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "Analytics_Core {0}", ex));
        }
    }

    public void OnLevelFailed(int rank, int stars)
    {
        // A failed report is logged and swallowed; otherwise the exception would stop the caller
        // before it shows the buttons.
        try
        {
            // A loss does not advance the index, so 1 is added to get the number from 1: saved
            // index 3 reports Level_4.
            int level = PlayerData.CurrentLevel + 1;
            Analytics_Core.Progression.Failed(LevelName(level), ProgressionParameters(rank, stars));
            ReportResources("level_failed", level);
        }
        catch (Exception ex)
        {
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "Analytics_Core {0}", ex));
        }
    }

    private static void AdvanceProgress()
    {
        // The index stops at the last level, LevelCount - 1.
        if (PlayerData.CurrentLevel < LevelCount - 1) PlayerData.CurrentLevel += 1;
        // The maximum keeps the unlocked and completed marks from dropping when an earlier level
        // is replayed.
        PlayerData.UnlockedLevel = Math.Max(PlayerData.UnlockedLevel, PlayerData.CurrentLevel);
        PlayerData.CompletedLevel = Math.Max(PlayerData.CompletedLevel, PlayerData.CurrentLevel);
    }

    private static string LevelName(int level) => string.Format(CultureInfo.InvariantCulture, "Level_{0}", level);

    /// <summary>
    /// A rank from 0 is sent counted from 1, so rank 0 becomes "1"; a negative rank sends the star
    /// count instead.
    /// </summary>
    private static Dictionary<string, object?> ProgressionParameters(int rank, int stars) => rank >= 0
        ? new() { ["rank"] = string.Format(CultureInfo.InvariantCulture, "{0}", rank + 1) }
        : new() { ["stars"] = string.Format(CultureInfo.InvariantCulture, "{0}", stars) };

    private void ReportResources(string spot, int level)
    {
        var parameters = new Dictionary<string, object?> { ["spot"] = spot, ["level"] = "Level_" + level.ToString(CultureInfo.InvariantCulture) };
        Analytics_Core.Resource.Source(Tally.coins, "coin", "currency", parameters);
        // The second call gets its own copy of the dictionary, so a change made to one event's
        // parameters cannot reach the other.
        Analytics_Core.Resource.Source(Tally.gems, "gem", "currency", new Dictionary<string, object?>(parameters));
    }

    // ---------------------------------------------------------------- buttons

    public void NextLevel() => Leave(interstitial: true, pay: true, LoadGame);

    public void Continue() => Leave(interstitial: true, pay: true, LoadHome);

    /// <summary>
    /// Replaying does not pay, so the tally of this race is not added to the wallet.
    /// </summary>
    public void RestartGame() => Leave(interstitial: true, pay: false, LoadGame);

    public void Garage()
    {
        // Leave has the same guard, but loadGarage is set before it; a press after leaving must
        // not change that flag.
        if (_left) return;
        if (ScreenManager.Instance is { } screens) screens.loadGarage = true;
        Leave(interstitial: false, pay: false, LoadHome);
    }

    public void SkipLevel()
    {
        if (_left) return;
        WithRewardedAd(() =>
        {
            // Checked again because another button may have left the screen between the press and
            // the reward.
            if (_left) return;
            // A loss has not advanced the progress, so the skip does it here, before LoadGame
            // starts the next level.
            AdvanceProgress();
            Leave(interstitial: false, pay: true, LoadGame);
        });
    }

    public void DoubleReward()
    {
        if (_left || _doubled) return;
        WithRewardedAd(() =>
        {
            if (_left || _doubled) return;
            // Set when the reward is earned, not on the press, so an ad closed early can be tried
            // again.
            _doubled = true;
            // Changes the tally itself and not just the texts, so Leave later pays the doubled
            // amount: 12 coins become 24.
            Tally.coins *= 2;
            Tally.gems *= 2;
            if (_leaderboardMode) WriteTally(CoinsText, GemsText);
            else WriteTally(coinsText, gemsText);
            rewardBtn?.SetActive(false);
        });
    }

    public void RateNow()
    {
        // Stored before the page is looked up, so the question does not return even when no store
        // page is set.
        PlayerData.RateUs = 1;
        CloseRating();
        string url = Application.Settings.Get(StorePageSetting) ?? "";
        if (string.IsNullOrWhiteSpace(url)) EngineLog.Warning($"No store page is set ({StorePageSetting}); the rating page is not opened.");
        else Application.OpenUrl(url);
    }

    public void RateLater() => CloseRating();

    private void CloseRating()
    {
        rateUs?.SetActive(false);
        (_leaderboardMode ? lpanel : coinOrClockPanel)?.SetActive(true);
        ShowButtons();
    }

    /// <summary>Leaves the screen once: the finish's save made sure of, the interstitial check, the wallet paid with the race's tally, confetti off, then the load.</summary>
    private void Leave(bool interstitial, bool pay, Action load)
    {
        if (_left) return;
        // Set before the calls below, so a button press or ad callback arriving during them finds
        // the screen already left.
        _left = true;
        // the best stars of the finish are saved before the screen is left
        PlayerData.FlushSaves();
        // A win has already raised UnlockedLevel, so with a start level of 3 the win that unlocks
        // 3 meets the condition.
        if (interstitial && PlayerData.UnlockedLevel >= RC_Manager.interstitial_start_level.Value(0)) Ads_Core.ShowInterstitial(null);
        SceneObject.SetActive(false);
        if (pay)
        {
            // Paid and saved before load runs, so the next scene starts from the updated wallet.
            var wallet = PlayerData.Inventory;
            wallet.AddInventory(Tally);
            wallet.Save();
        }
        if (_confetti.IsAlive()) _confetti!.GetComponent<FxCameraHandler>()?.DeactivateConfetti();
        load();
    }

    private static void WithRewardedAd(Action onReward)
    {
        if (Ads_Core.IsRewardedAdReady())
        {
            // An ad that ends without a reward does nothing, and the caller's button stays usable.
            Ads_Core.ShowRewarded(earned => { if (earned) onReward(); });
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

/// <summary>One leaderboard row: rank picture or number, portrait, name and race time.</summary>
public class CharacterLeaderboardPanel : Behaviour
{
    public Sprite?[] rankSprites = new Sprite?[3];
    public Image? panelImage, playerImage, rankImage;
    public Text? rankText, nameText, raceTimeText;
    public Sprite? panelDefaultSprite, panelPlayerSprite;
    /// <summary>Tints of the row for the other racers and for the player, when the row is drawn without sprites.</summary>
    public Color? panelDefaultColor, panelPlayerColor;

    private TrackWayPoint? _trackWayPoint;

    /// <summary>The racer's path follower; null for a row without one.</summary>
    public TrackWayPoint? Racer => _trackWayPoint.IsAlive() ? _trackWayPoint : null;

    /// <summary>The rank shown, from 0 for the leader.</summary>
    public int Rank { get; private set; }

    public void SetData(RaceData row)
    {
        SetRank(row.Rank);
        if (nameText != null) nameText.Value = row.PlayerName;
        if (raceTimeText != null) raceTimeText.Value = row.RaceCompleteTime;
        playerImage?.SceneObject.SetActive(false);

        // Has to come before the field is replaced, since it removes the listener from the racer
        // held there; otherwise a reused row would still be refreshed by its former racer.
        Unsubscribe();
        _trackWayPoint = row.TrackWayPoint;
        // Without a living racer the row keeps the time text from the data and its portrait stays
        // hidden.
        if (!_trackWayPoint.IsAlive()) return;
        if (raceTimeText != null) raceTimeText.Value = _trackWayPoint!.GetRaceTime();
        if (playerImage != null)
        {
            playerImage.SceneObject.SetActive(true);
            playerImage.Sprite = row.PlayerSprite;
        }
        if (panelImage != null)
        {
            panelImage.Sprite = row.IsPlayer ? panelPlayerSprite : panelDefaultSprite;
            // With no tint set the image keeps its current colour.
            if ((row.IsPlayer ? panelPlayerColor : panelDefaultColor) is { } tint) panelImage.Color = tint;
        }
        // Racers may finish after their row is shown; the event then rewrites the time.
        // Unsubscribe removes this same method.
        _trackWayPoint!.raceTime.AddListener(RefreshTime);
    }

    public string RaceTimeText => raceTimeText?.Value ?? "";

    /// <summary>Shows the rank: a medal for the first three, else the number.</summary>
    public void SetRank(int rank)
    {
        Rank = rank;
        // The length test lets a shorter picture list fall back to numbers. Rank 2 uses the third
        // picture, while rank 3 hides the picture and shows "4".
        bool picture = rank >= 0 && rank < 3 && rank < rankSprites.Length;
        if (rankImage != null)
        {
            rankImage.SceneObject.SetActive(picture);
            if (picture)
            {
                rankImage.Sprite = rankSprites[rank];
                rankImage.SetNativeSize();
            }
        }
        if (rankText != null)
        {
            rankText.SceneObject.SetActive(!picture);
            if (!picture) rankText.Value = (rank + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    private void RefreshTime()
    {
        // Both are tested because the event may fire when the row has no text or its racer is
        // gone.
        if (raceTimeText != null && _trackWayPoint.IsAlive()) raceTimeText.Value = _trackWayPoint!.GetRaceTime();
    }

    /// <summary>Only this row's listener goes; other listeners of the racer's finish stay.</summary>
    private void Unsubscribe()
    {
        if (_trackWayPoint.IsAlive()) _trackWayPoint!.raceTime.RemoveListener(RefreshTime);
        _trackWayPoint = null;
    }

    /// <summary>
    /// Removes the listener so that a racer outliving the row does not call into a destroyed one.
    /// </summary>
    public override void OnDestroy() => Unsubscribe();
}
