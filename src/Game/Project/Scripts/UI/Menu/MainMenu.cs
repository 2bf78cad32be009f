using System.Collections;
using System.Numerics;
using Kovir.Engine.UI;
using Project.Scripts.Core;

namespace Project.Scripts.UI;

/// <summary>
/// The first screen of the home group: starts the menu music, registers the "MainMenu" location, gates the
/// buttons behind the privacy choice, offers the daily reward once a day and starts a race from Play.
/// It sits over the menu stage, which it creates on first use and keeps for as long as it lives.
/// </summary>
public class MainMenu : BaseScreen<MainMenu>
{
    /// <summary>Rewards in the daily-reward cycle; at this index every one has been claimed.</summary>
    public const int AllRewardsClaimed = 7;
    public const float MenuMusicVolume = 0.5f;
    public const float MenuMusicRampSeconds = 2f;

    /// <summary>The daily-reward button.</summary>
    public SceneObject? dailyReward;
    /// <summary>The first-play hint beside the play button.</summary>
    public SceneObject? firstPlay;
    /// <summary>The menu's decorative effects.</summary>
    public SceneObject? fx;
    /// <summary>The menu stage template (carries a <see cref="StageScreen"/>).</summary>
    public ObjectTemplate? environment;
    /// <summary>The group of menu buttons.</summary>
    public SceneObject? mainMenuButtons;
    public Button? mainMenuPlay;

    private StageScreen? _stageScreen;
    private bool _stageMissingReported;

    // the running race start (stage animation, then the level load request), wherever it was started
    private static readonly RuntimeLocal<Routine?> LevelStartSlot = new();
    private static Routine? _levelStart { get => LevelStartSlot.Value; set => LevelStartSlot.Value = value; }
    // a level load was requested and has not ended in a scene load or a return to the menu
    private static readonly RuntimeLocal<bool> LevelLoadRequestedSlot = new();
    private static bool _levelLoadRequested { get => LevelLoadRequestedSlot.Value; set => LevelLoadRequestedSlot.Value = value; }

    /// <summary>The local clock the daily offer reads (replaceable in tests).</summary>
    private static readonly RuntimeLocal<Func<DateTime>> LocalNowSlot = new(static () => () => DateTime.Now);
    public static Func<DateTime> LocalNow { get => LocalNowSlot.Value; set => LocalNowSlot.Value = value; }

    /// <summary>Today's day of the month on the local clock.</summary>
    public static int Today => LocalNow().Day;

    /// <summary>A race start is running or a level load it asked for has not finished.</summary>
    public static bool IsLevelStarting => _levelStart is { IsDone: false } || _levelLoadRequested;

    /// <summary>The menu stage; the first read creates it from <see cref="environment"/> at the world origin.</summary>
    public StageScreen? StageScreen
    {
        get
        {
            if (_stageScreen.IsAlive()) return _stageScreen;
            _stageScreen = null;
            if (environment == null)
            {
                ReportStageMissing("The main menu has no stage template; the menu shows without its stage.");
                return null;
            }
            var obj = Instantiate(environment);
            obj.Transform.Position = Vector3.Zero;
            obj.Transform.Rotation = Quaternion.Identity;
            var stage = obj.GetComponent<StageScreen>();
            if (stage == null)
            {
                ReportStageMissing($"The stage template \"{environment.Name}\" has no StageScreen; the menu shows without its stage.");
                Destroy(obj);
                environment = null;
                return null;
            }
            _stageScreen = stage;
            return _stageScreen;
        }
    }

    private void ReportStageMissing(string message)
    {
        if (_stageMissingReported) return;
        _stageMissingReported = true;
        EngineLog.Error(message);
    }

    // ---------------------------------------------------------------- lifecycle

    public override void Awake()
    {
        base.Awake();
        if (!IsInstance) return;
        ShowTutorial();
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (_stageScreen.IsAlive()) Destroy(_stageScreen!.SceneObject);
        _stageScreen = null;
    }

    public override IEnumerator EnterAsync(ScreenType previous)
    {
        _ = previous;
        // back on the menu, no load started from here is running any more
        _levelLoadRequested = false;
        if (mainMenuPlay != null) mainMenuPlay.Interactable = true;
        QVPManager.RegisterSceneLocation(Constants.MainMenu);
        if (AudioManager.Instance is { } audio)
            audio.PlayMusicEffect(audio.menuMusic, 0f, MenuMusicVolume, false, MenuMusicRampSeconds);

        var stage = StageScreen;
        stage?.SceneObject.SetActive(false);
        fx?.SetActive(true);

        if (PlayerData.PrivacyPolicy != 0) mainMenuButtons?.SetActive(true);
        else ScreenManager.Instance?.SetPanel(ScreenType.PRIVACY_PANEL);

        // shown again so that its enable-time set-up runs afresh
        if (stage.IsAlive())
        {
            stage!.SceneObject.SetActive(true);
            stage.OnMainMenu();
        }

        if (PlayerData.DailyRewards.rewardIndex == AllRewardsClaimed) HideReward();
        if (PlayerData.DailyRewardEveryDay < Today) ShowRewardPopup();
        yield return null;
    }

    public override IEnumerator ExitAsync(ScreenType next)
    {
        _ = next;
        QVPManager.RegisterSceneLocation(null);
        // the switch hides the menu once the next screen is found, so a switch to a screen that is not there keeps it
        fx?.SetActive(false);
        yield return null;
    }

    public override void OnBack() { }

    // ---------------------------------------------------------------- buttons

    public void OnPlayButton()
    {
        if (IsLevelStarting)
        {
            EngineLog.Info("A level is already starting; Play is ignored.");
            return;
        }
        mainMenuButtons?.SetActive(false);
        PlayerData.CurrentLevel = PlayerData.UnlockedLevel;
        firstPlay?.SetActive(false);
        PlayerData.FirstPlay = true;
        fx?.SetActive(false);
        TryStartLevel(this, StageScreen);
    }

    public void OnGarage()
    {
        mainMenuButtons?.SetActive(false);
        ScreenManager.Instance?.SetScreen(ScreenType.CHARACTER_SELECT);
    }

    public void OnShop()
    {
        fx?.SetActive(false);
        ScreenManager.Instance?.SetScreen(ScreenType.SHOP);
        mainMenuButtons?.SetActive(false);
    }

    public void OnLevel()
    {
        HideStage();
        mainMenuButtons?.SetActive(false);
        ScreenManager.Instance?.SetScreen(ScreenType.LEVEL_SELECT);
    }

    public void OnDailyRewardClick()
    {
        ScreenManager.Instance?.SetPanel(ScreenType.DAILY_REWARD);
        mainMenuButtons?.SetActive(false);
    }

    /// <summary>Shows or hides the button group (not while the garage is the current screen).</summary>
    public void ShowButtons(bool canShow)
    {
        if (ScreenManager.IsCurrentScreen(ScreenType.CHARACTER_SELECT)) return;
        mainMenuButtons?.SetActive(canShow);
        fx?.SetActive(true);
        if (PlayerData.DailyRewards.rewardIndex == AllRewardsClaimed) HideReward();
    }

    public void ActivateMainMenuButtons()
    {
        mainMenuButtons?.SetActive(true);
        fx?.SetActive(true);
    }

    public void DeactivateReward()
    {
        mainMenuButtons?.SetActive(true);
        HideReward();
    }

    public void ActivateDeactivateFX(bool show) => fx?.SetActive(show);

    /// <summary>The first-play hint shows until the first press of Play.</summary>
    public void ShowTutorial() => firstPlay?.SetActive(!PlayerData.FirstPlay);

    /// <summary>Offers the daily reward once a day, from the first press of Play on.</summary>
    public void ShowRewardPopup()
    {
        if (!PlayerData.FirstPlay) return;
        PlayerData.DailyRewardEveryDay = Today;
        if (PlayerData.DailyRewards.rewardIndex < AllRewardsClaimed) ScreenManager.Instance?.SetPanel(ScreenType.DAILY_REWARD);
    }

    /// <summary>A developer action: forgets the first press of Play.</summary>
    public void Delete()
    {
        Prefs.DeleteKey(PlayerData.KeyFirstPlay);
        Prefs.Save();
    }

    /// <summary>Hides the stage object (when one has been created).</summary>
    public void HideStage()
    {
        if (_stageScreen.IsAlive()) _stageScreen!.SceneObject.SetActive(false);
    }

    private void HideReward()
    {
        dailyReward?.SetActive(false);
        fx?.SetActive(false);
    }

    // ---------------------------------------------------------------- starting a race

    /// <summary>
    /// Starts a race as a routine on <paramref name="owner"/>: the stage's start animation when a stage is given,
    /// then the level load. Refused (false, logged) while another start or its load is running.
    /// </summary>
    public static bool TryStartLevel(Behaviour owner, StageScreen? stage)
    {
        if (IsLevelStarting)
        {
            EngineLog.Info("A level is already starting; the new start is ignored.");
            return false;
        }
        // an owner that cannot run routines (hidden meanwhile) would drop the start
        var routine = owner.IsAlive() && owner.SceneObject.ActiveInHierarchy
            ? owner.StartRoutine(StartLevelAsync(stage))
            : Runtime.Current.Routines.StartGlobal(StartLevelAsync(stage));
        // a routine that ended in its first step has already asked for the load
        if (!routine.IsDone) _levelStart = routine;
        return true;
    }

    private static IEnumerator StartLevelAsync(StageScreen? stage)
    {
        if (stage.IsAlive() && stage!.SceneObject.ActiveInHierarchy) yield return stage.StartGame();
        _levelStart = null;
        _levelLoadRequested = true;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
        StartLevelLoad();
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        _ = scene;
        _ = mode;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        _levelLoadRequested = false;
    }

    private static void StartLevelLoad()
    {
        EngineLog.Info("level load requested");
        Project.Scripts.Core.LevelManager.LoadGame();
    }
}
