/*
 * Shows one tutorial step at a time over the race and puts the race back when the step ends. A
 * caller stores the step in toShowTutorial and opens the panel; EnterAsync then passes that field
 * to ShowTutorial, which hides the race displays, shows the step's objects and, for most steps,
 * changes the time scale. A step ends through its closer, reached from a button, a key or the
 * timer in Update; the closer restores time and displays and calls ClosePanel. DRIFT is the
 * exception: its closer moves straight on to DRIFT_BAR with the panel still open. The race code
 * reaches the panel through three static Tutorial slots that it fills and clears itself.
 */
using System.Collections;
using Kovir.Engine.UI;
using Project.Scripts.Controls;
using Project.Scripts.Core;

namespace Project.Scripts.UI;

/// <summary>
/// The tutorial: one panel over the race screen that shows one step of <see cref="TutorialState"/> at a time.
/// Steps freeze time (or slow it to 0.2 for drifting); the timed ones can be closed after 2 s of real time and
/// close themselves at 10 s. The furthest step reached is saved as <see cref="PlayerData.TutorialCompleted"/>.
/// </summary>
public class TutorialPanel : BaseScreen<TutorialPanel>, IGameplayTutorial, IRaceTutorial, IDriftTutorial, IBoostTutorialStep
{
    /// <summary>
    /// Counted in real seconds, so the 10 s of a drift step at time scale 0.2 cover only 2 s of
    /// race time.
    /// </summary>
    public const float Duration = 10f;
    /// <summary>Real seconds a timed step stays up before its closer is allowed.</summary>
    public const float MinShowTime = 2f;
    public const float DriftTimeScale = 0.2f;
    public const string DriftTouchText = "Tap and hold both buttons";
    public const string DriftButtonText = "Tap and hold button";
    public const string DriftBarText = "Fill the <color=orange>BOOST bar</color> by drifting,\nthen release for a <color=green>speed burst!</color>";

    public SceneObject? InputTutorialPanel;
    public SceneObject? AbilityTutorialPanel;
    /// <summary>[0] CHARACTER_ABILITY, [1] POWER_UP_BOX, [2] POWER_UP_ABILITY.</summary>
    public Transform?[] PowerUpPanelItems = Array.Empty<Transform?>();
    public SceneObject? BoostScreen;
    public SceneObject? DriftScreen;
    public SceneObject? Drift, DriftBar;
    public SceneObject? CoinScreen, TimeGateScreen;
    public Text? DriftInfoText;
    public SceneObject? OKBtn;
    /// <summary>
    /// The current step. Update and several closers decide by this field, so it must hold the step
    /// that is on screen.
    /// </summary>
    public TutorialState toShowTutorial;
    /// <summary>The desktop key hint under the drift text (the keyboard's way of doing the gesture).</summary>
    public Text? DriftKeyText;
    /// <summary>Keys that pick touch, tilt and keys on the INPUT step.</summary>
    public Key[] modeKeys = { Key.Alpha1, Key.Alpha2, Key.Alpha3 };

    /// <summary>
    /// Real seconds the timed step has been up, not a moment in time; Update adds to it and each
    /// new step sets it back to 0.
    /// </summary>
    private float _startTime;
    /// <summary>
    /// True only while a timed step runs: INPUT, TIME_GATE, COIN, DRIFT and DRIFT_BAR. The ability
    /// steps and BOOST leave it false, so they wait for the player without a limit.
    /// </summary>
    private bool _isTutorialOn;
    /// <summary>
    /// Set by Update after MinShowTime. The closers of the timed steps return without effect while
    /// it is false, but a mode choice in OnClicked does not wait for it.
    /// </summary>
    private bool _canDisableTutorial;

    public bool IsTutorialOn => _isTutorialOn;
    public bool CanDisableTutorial => _canDisableTutorial;
    public float StartTime => _startTime;

    /// <summary>
    /// Null when no race exists; the calls through it are then skipped and the panel still works.
    /// </summary>
    private static Gameplay? Race => Gameplay.Instance;

    // ---------------------------------------------------------------- lifecycle

    public override void Awake()
    {
        base.Awake();
        // Only the instance may take the static slots, so a second copy does not replace the panel
        // that is in use.
        if (!IsInstance) return;
        Register();
    }

    public override void OnEnable() => Register();

    private void Register()
    {
        if (!IsInstance) return;
        Gameplay.Tutorial = this;
        RaceViews.Tutorial = this;
        ZKV_MobileButtons.Tutorial = this;
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        // Each slot is cleared only if it still holds this panel; otherwise destroying a spare
        // copy would cut off the one that registered.
        if (ReferenceEquals(Gameplay.Tutorial, this)) Gameplay.Tutorial = null;
        if (ReferenceEquals(RaceViews.Tutorial, this)) RaceViews.Tutorial = null;
        if (ReferenceEquals(ZKV_MobileButtons.Tutorial, this)) ZKV_MobileButtons.Tutorial = null;
    }

    public override IEnumerator EnterAsync(ScreenType previous)
    {
        // The step is read here, so it has to be stored before the screen manager enters the
        // panel.
        ShowTutorial(toShowTutorial);
        yield return null;
    }

    public override IEnumerator ExitAsync(ScreenType next)
    {
        yield break;
    }

    /// <summary>
    /// The back key is ignored, because a step has to end through its closer, which also restores
    /// the time scale and the race displays.
    /// </summary>
    public override void OnBack() { }

    /// <summary>The arrows and Space steer and drift the kart under the drift steps; buttons are pressed by Enter.</summary>
    public override void Update()
    {
        var input = Runtime.Current.Input;
        // Space works the boost paddle, so the boost step's OK takes Enter (and the pointer) only
        if (OKBtn is { ActiveInHierarchy: true } && input.GetKeyDown(Key.Enter))
        {
            DeactivateBoostTutorial();
            return;
        }
        if (InputTutorialPanel is { ActiveInHierarchy: true })
        {
            // The position in modeKeys is the mode passed on: with the default keys, 1 gives 0
            // (touch), 2 gives 1 (tilt) and 3 gives 2 (keys). Reordering the array changes what
            // each key picks.
            for (int mode = 0; mode < modeKeys.Length; mode++)
                if (input.GetKeyDown(modeKeys[mode])) { OnClicked(mode); return; }
        }
        if (!_isTutorialOn) return;
        // Unscaled time is needed here: at time scale 0 the scaled delta would stay 0 and the step
        // would never time out.
        _startTime += Time.UnscaledDeltaTime;
        if (_startTime > MinShowTime) _canDisableTutorial = true;
        if (_startTime < Duration) return;
        _startTime = 0f;
        // Stopped before the switch, not after it: DisableDriftTutorial starts DRIFT_BAR inside
        // the switch and turns the timer on again, and a later reset would leave that step without
        // its time limit.
        _isTutorialOn = false;
        switch (toShowTutorial)
        {
            case TutorialState.INPUT: DeactivateInputPanel(); break;
            case TutorialState.TIME_GATE:
            case TutorialState.COIN: DeactivateCoinTimeGateTutorial(toShowTutorial); break;
            case TutorialState.DRIFT: DisableDriftTutorial(); break;
            case TutorialState.DRIFT_BAR: DeactivateDriftScreen(); break;
        }
        // Cleared only after the switch, since the closers above refuse to run without it.
        // DRIFT_BAR, if it has just opened, starts its own wait from false.
        _canDisableTutorial = false;
    }

    // ---------------------------------------------------------------- openers

    /// <summary>Opens the panel on a step.</summary>
    public void OpenStep(TutorialState step)
    {
        // Stored first, because entering the panel reads it.
        toShowTutorial = step;
        ScreenManager.Instance?.SetPanel(ScreenType.TUTORIAL_PANEL);
    }

    public void OpenBoostStep() => OpenStep(TutorialState.BOOST);

    /// <summary>
    /// Only stores the step; it is shown when the panel is next entered.
    /// </summary>
    public void SetTutorialToShow(TutorialState step) => toShowTutorial = step;

    public void ShowTutorial(TutorialState step)
    {
        _startTime = 0f;
        _isTutorialOn = false;
        // a step that opens starts its own 2 s wait
        _canDisableTutorial = false;
        // Every step starts with these displays hidden. The closers bring them back, and the
        // ability steps show the power-up panel again themselves where they need it.
        Race?.ShowHideScreenStats(false);
        Race?.ShowPowerUpPanel(false);
        Race?.ShowPausePanel(false);
        switch (step)
        {
            case TutorialState.INPUT:
                _isTutorialOn = true;
                AudioManager.Instance?.PauseSound();
                Race?.EnableControlAlphaPanel(true);
                Show(InputTutorialPanel, true);
                Time.TimeScale = 0f;
                break;
            case TutorialState.CHARACTER_ABILITY:
            case TutorialState.POWER_UP_BOX:
            case TutorialState.POWER_UP_ABILITY:
                Show(AbilityTutorialPanel, true);
                ShowItem(step);
                PowerUpScreen(step);
                break;
            case TutorialState.BOOST:
                // Hidden until the boost paddle is pressed and ActivateOkButton shows it. Enter in
                // Update also needs it visible, so the step cannot be confirmed before that.
                Show(OKBtn, false);
                Show(BoostScreen, true);
                Time.TimeScale = 0f;
                break;
            case TutorialState.TIME_GATE:
            case TutorialState.COIN:
                _isTutorialOn = true;
                Show(CoinScreen, step == TutorialState.COIN);
                Show(TimeGateScreen, step == TutorialState.TIME_GATE);
                // Paired with the call that passes true in DeactivateCoinTimeGateTutorial.
                Race?.EnableTutorialElements(false, step);
                Time.TimeScale = 0f;
                break;
            case TutorialState.DRIFT:
                ShowDriftTutorial();
                break;
            case TutorialState.DRIFT_BAR:
                ShowDriftBarTutorial();
                break;
            case TutorialState.COMPLETED:
                DeactivateAllScreen();
                break;
        }
    }

    private void ShowItem(TutorialState step)
    {
        // Turns the step into an index by its distance from CHARACTER_ABILITY, so POWER_UP_BOX
        // must give 1 and POWER_UP_ABILITY 2. This holds only while the three enum values follow
        // one another in the order of the array. Empty and destroyed entries are skipped.
        for (int i = 0; i < PowerUpPanelItems.Length; i++)
            if (PowerUpPanelItems[i] is { SceneObject: { IsDestroyed: false } } item) item.SceneObject.SetActive(i == (int)step - (int)TutorialState.CHARACTER_ABILITY);
    }

    private void PowerUpScreen(TutorialState step)
    {
        // Outside a running level the message shows, but sound, time and the race buttons stay as
        // they are.
        if (!LevelManager.IsLevelPlaying) return;
        // Leaves only the button the step is about: the ability button for CHARACTER_ABILITY, the
        // slot button for POWER_UP_ABILITY, neither for POWER_UP_BOX.
        ShowAbilityButton(step == TutorialState.CHARACTER_ABILITY);
        ShowSlotButton(step == TutorialState.POWER_UP_ABILITY);
        AudioManager.Instance?.PauseSound();
        Time.TimeScale = 0f;
        Show(AbilityTutorialPanel, true);
        Race?.ShowPowerUpPanel(step != TutorialState.POWER_UP_BOX);
    }

    private void ShowDriftTutorial()
    {
        // Compares saved progress by the numeric order of TutorialState: a player already past
        // COIN does not get this step again.
        if ((int)PlayerData.TutorialCompleted > (int)TutorialState.COIN) return;
        _isTutorialOn = true;
        Race?.EnableControlAlphaPanel(true);
        Show(DriftScreen, true);
        Show(Drift, true);
        Show(DriftBar, false);
        bool touch = PlayerData.CurrentMode == Constants.TOUCH_MODE;
        if (DriftInfoText != null) DriftInfoText.Value = touch ? DriftTouchText : DriftButtonText;
        if (DriftKeyText != null) DriftKeyText.Value = "Keyboard: hold SPACE to drift";
        // The race goes on slowly so that the drift can be tried. DRIFT_BAR sets no scale of its
        // own and keeps this one until DeactivateDriftScreen sets 1.
        Time.TimeScale = DriftTimeScale;
    }

    private void ShowDriftBarTutorial()
    {
        // DisableDriftTutorial saves DRIFT just before it comes here, which still passes; only
        // progress beyond DRIFT stops the step.
        if ((int)PlayerData.TutorialCompleted > (int)TutorialState.DRIFT) return;
        _isTutorialOn = true;
        _startTime = 0f;
        Race?.EnableControlAlphaPanel(true);
        Race?.EnableTutorialElements(false, TutorialState.DRIFT_BAR);
        Show(DriftScreen, true);
        Show(Drift, false);
        Show(DriftBar, true);
        if (DriftInfoText != null) DriftInfoText.Value = DriftBarText;
        if (DriftKeyText != null) DriftKeyText.Value = "Keyboard: hold SPACE, then let go";
    }

    // ---------------------------------------------------------------- closers

    /// <summary>The INPUT step's mode buttons: touch 0, tilt 1, keys 2.</summary>
    public void OnClicked(int mode)
    {
        // Ignores a click or key that arrives when the INPUT step is not the one showing.
        if (toShowTutorial != TutorialState.INPUT || InputTutorialPanel is not { ActiveInHierarchy: true }) return;
        PlayerData.CurrentMode = mode;
        Prefs.Save();
        // Raised after the mode is stored, because the listeners read it from PlayerData.
        Settings.RaiseGameControlChange();
        // Stops the timer, so Update does not close the same step a second time.
        _isTutorialOn = false;
        _startTime = 0f;
        Race?.ShowPowerUpPanel(true);
        Show(InputTutorialPanel, false);
        Time.TimeScale = 1f;
        PlayerData.TutorialCompleted = TutorialState.INPUT;
        Race?.ShowHideScreenStats(true);
        // the race goes on as after the timed close: sound back, controls clear, pause button shown
        AudioManager.Instance?.ResumeSound();
        Race?.EnableControlAlphaPanel(false);
        Race?.ShowPausePanel(true);
        Race?.StartCountdown();
        ClosePanel();
    }

    public void DeactivateInputPanel()
    {
        // Closing this way leaves the stored steering mode unchanged.
        if (!_canDisableTutorial) return;
        AudioManager.Instance?.ResumeSound();
        Race?.EnableControlAlphaPanel(false);
        Race?.ShowPowerUpPanel(true);
        Race?.ShowPausePanel(true);
        Show(InputTutorialPanel, false);
        Time.TimeScale = 1f;
        PlayerData.TutorialCompleted = TutorialState.INPUT;
        Race?.ShowHideScreenStats(true);
        DeactivateAllScreen();
    }

    public void DeactivateFirstAbilityScreen()
    {
        PlayerData.TutorialCompleted = TutorialState.CHARACTER_ABILITY;
        Prefs.Save();
        AudioManager.Instance?.ResumeSound();
        Race?.ShowHideScreenStats(true);
        CloseAbilityPanel();
    }

    public void DeactivatePowerUpMessage()
    {
        // Saves no progress, unlike the other two ability closers. The power-up panel has to be
        // shown here because POWER_UP_BOX kept it hidden.
        AudioManager.Instance?.ResumeSound();
        Race?.ShowHideScreenStats(true);
        Race?.ShowPowerUpPanel(true);
        CloseAbilityPanel();
    }

    // the ability panel's steps end alike: the pause button and both buttons back, the race running again
    private void CloseAbilityPanel()
    {
        Race?.ShowPausePanel(true);
        Show(AbilityTutorialPanel, false);
        // Both buttons come back whichever one the step had hidden; ShowAbilityButton still keeps
        // its button hidden in modes without an ability.
        ShowAbilityButton(true);
        ShowSlotButton(true);
        HideItems();
        Time.TimeScale = 1f;
        ClosePanel();
    }

    public void DeactivatePowerUpAbility()
    {
        AudioManager.Instance?.ResumeSound();
        PlayerData.TutorialCompleted = TutorialState.POWER_UP_ABILITY;
        Race?.ShowPowerUpPanel(true);
        Race?.ShowPausePanel(true);
        ShowAbilityButton(true);
        HideItems();
        // Restores the slot button, the statistics and the time scale, hides the ability panel and
        // closes, so only the rest is done above.
        DeactivateAllScreen();
    }

    /// <summary>The boost paddle was pressed: the OK button comes up.</summary>
    public void ActivateOkButton(bool active)
    {
        // A paddle press outside the open BOOST step has no effect.
        if (toShowTutorial != TutorialState.BOOST || !IsActive) return;
        Show(OKBtn, active);
    }

    /// <summary>
    /// The boost step's OK: the frozen countdown runs on from the number it shows, so "GO!!" comes with the start.
    /// </summary>
    public void DeactivateBoostTutorial()
    {
        PlayerData.TutorialCompleted = TutorialState.BOOST;
        Race?.ShowPowerUpPanel(true);
        Race?.ShowPausePanel(true);
        Time.TimeScale = 1f;
        DeactivateAllScreen();
        Race?.ShowHideScreenStats(true);
    }

    /// <summary>The TIME_GATE and COIN steps' button.</summary>
    public void DeactivateTutorial() => DeactivateCoinTimeGateTutorial(toShowTutorial);

    public void DeactivateCoinTimeGateTutorial(TutorialState step)
    {
        if (!_canDisableTutorial) return;
        // DeactivateTutorial passes whatever step is current, so other steps are turned away here.
        if (step is not (TutorialState.TIME_GATE or TutorialState.COIN)) return;
        _startTime = 0f;
        _isTutorialOn = false;
        Race?.EnableTutorialElements(true, step);
        Race?.ShowPowerUpPanel(true);
        Race?.ShowPausePanel(true);
        PlayerData.TutorialCompleted = step;
        Show(CoinScreen, false);
        Show(TimeGateScreen, false);
        Time.TimeScale = 1f;
        ClosePanel();
    }

    /// <summary>Ends the DRIFT step (the player drifted, the 10 s timer, or the results) and opens DRIFT_BAR.</summary>
    public void DisableDriftTutorial()
    {
        // A drift in the first 2 s is ignored, so the text stays up long enough to read. Later
        // calls stop here too, since the current step is then DRIFT_BAR.
        if ((int)PlayerData.TutorialCompleted > (int)TutorialState.COIN || toShowTutorial != TutorialState.DRIFT || !_canDisableTutorial) return;
        _startTime = 0f;
        _isTutorialOn = false;
        PlayerData.TutorialCompleted = TutorialState.DRIFT;
        // The step and the wait flag change before DRIFT_BAR opens, so that the new step is closed
        // by its own closer and only after its own 2 s.
        toShowTutorial = TutorialState.DRIFT_BAR;
        _canDisableTutorial = false;
        ShowDriftBarTutorial();
    }

    public void DeactivateDriftScreen()
    {
        if (toShowTutorial != TutorialState.DRIFT_BAR || !_canDisableTutorial) return;
        _startTime = 0f;
        _isTutorialOn = false;
        _canDisableTutorial = false;
        Show(DriftScreen, false);
        Race?.EnableControlAlphaPanel(false);
        Race?.ShowPausePanel(true);
        Race?.EnableTutorialElements(true, TutorialState.DRIFT_BAR);
        PlayerData.TutorialCompleted = TutorialState.DRIFT_BAR;
        Time.TimeScale = 1f;
        ClosePanel();
    }

    public void DeactivateAllScreen()
    {
        // Shared ending for INPUT, POWER_UP_ABILITY, BOOST and COMPLETED. The coin, time-gate and
        // drift screens are not touched here; their own closers hide them.
        Time.TimeScale = 1f;
        ShowSlotButton(true);
        Race?.ShowHideScreenStats(true);
        Show(InputTutorialPanel, false);
        Show(AbilityTutorialPanel, false);
        Show(BoostScreen, false);
        ClosePanel();
    }

    public void ActivateOrDeactivateScreen(SceneObject? screen, bool active) => Show(screen, active);

    // ---------------------------------------------------------------- helpers

    private void ClosePanel()
    {
        // Asks the screen manager only while the panel is active, so closing twice does nothing
        // more.
        if (ScreenManager.Instance is { } screens && IsActive) screens.HidePanelScreen(this);
    }

    private void HideItems()
    {
        foreach (var item in PowerUpPanelItems)
            if (item is { SceneObject: { IsDestroyed: false } } t) t.SceneObject.SetActive(false);
    }

    /// <summary>The ability button, only in the modes that have an ability.</summary>
    private static void ShowAbilityButton(bool show)
    {
        // Tests the mode here so that closers can pass true without knowing whether the current
        // mode has an ability.
        if (Race?.m_AbilityButton is { } b && b.IsAlive()) b.SceneObject.SetActive(show && Gameplay.HasAbility(Gameplay.CurrentMode));
    }

    private static void ShowSlotButton(bool show)
    {
        if (Race?.m_PowerUpButton is { } b && b.IsAlive()) b.SceneObject.SetActive(show);
    }

    private static void Show(SceneObject? o, bool show)
    {
        if (o.IsAlive()) o!.SetActive(show);
    }
}
