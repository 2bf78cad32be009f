/*
 * Runs the race HUD from the opening of the race screen until the results appear. Awake claims the
 * single instance and registers it in RaceViews, EnterAsync makes the controls and then waits for
 * the race controller's Initialize, and ShowRace connects the racers to the progress bar,
 * countdown and controls. Update reads keys once the race has started and advances two timers, the
 * ability charge and the refill delay, while the reel, flag and praise word run on tweens and a
 * routine. The progress bar's GameComplete event leads to ShowLeaderBoard, which calls CleanUp
 * before it opens the results.
 */
using System.Collections;
using System.Numerics;
using Kovir.Engine.Audio;
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;
using Project.Scripts.Controls;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;
using Project.Scripts.UI.KovirKartUI;

namespace Project.Scripts.UI;

/// <summary>Praise words shown after the player hits someone.</summary>
public class AppreciationWords : DataAsset
{
    /// <summary>
    /// May be empty: the picker then returns empty text, and the praise routine, which appends the
    /// mark itself, shows just "!".
    /// </summary>
    public List<string> m_WordList = new();

    /// <summary>Draws the word index; replaceable for a fixed pick.</summary>
    public Random random = new();

    /// <summary>A uniform random entry of the list; empty text for an empty list.</summary>
    public string GetRandomAppreciationWord() => m_WordList.Count == 0 ? "" : m_WordList[random.Next(0, m_WordList.Count)];
}

/// <summary>Marks the power-up slot's object.</summary>
public class PowerSlotHandler : Behaviour
{
}

/// <summary>The effect camera's speed lines as the race screen switches them.</summary>
public interface ISpeedLines
{
    /// <summary>
    /// FxCameraHandler implements both calls by setting the active state of one object, so they may
    /// repeat and need not come in pairs.
    /// </summary>
    void ActivateSpeedLines();
    void DeactivateSpeedLines();
}

/// <summary>The tutorial panel's steps as the race screen opens and closes them.</summary>
public interface IGameplayTutorial
{
    /// <summary>
    /// Callers compare the saved progress before they call; TriggerTutorial, for example, opens
    /// COIN only while TutorialCompleted is at most TIME_GATE.
    /// </summary>
    void OpenStep(TutorialState step);
    void DeactivateFirstAbilityScreen();
    void DeactivatePowerUpAbility();
}

/// <summary>
/// The race screen: entering it starts the race set-up, and it shows the race it is handed (<see cref="ShowRace"/>).
/// It hosts the race controls, the held power-up slot with its reel, the character ability with its charge and its
/// 100-coin refill, the final-lap flag, the speed lines and the praise words, and hands the finished race to the
/// results screen. The HUD widgets are its children.
/// </summary>
public class Gameplay : BaseScreen<Gameplay>, IRaceScreen
{
    /// <summary>
    /// Seconds of charge before the ability can be used; Update divides the elapsed time by it to
    /// fill the bar, so 2 seconds give a fill of 0.4.
    /// </summary>
    public const float AbilityDuration = 5f;
    /// <summary>
    /// Seconds between using the ability and the refill button appearing.
    /// </summary>
    public const float PurchaseDuration = 3f;
    public const int AbilityPrice = 100;
    /// <summary>Seconds the slot reel spins in the battle modes (0 in the others).</summary>
    public const float ReelDuration = 2.5f;
    /// <summary>
    /// The strip's vertical positions before and after a spin. ResetPowerUp parks it at the start
    /// value, so a full spin travels 3659 units upwards.
    /// </summary>
    public const float ReelStartY = -1915f, ReelEndY = 1744f;
    public const string FxCameraKey = "FxCameraHandler";
    public const float FlagShowSeconds = 2.5f;
    public static readonly Vector3 AppreciationPosition = new(150f, 100f, 0f);
    /// <summary>The praise word's pop: growing, staying and fading, in seconds.</summary>
    public const float AppreciationPopSeconds = 0.3f, AppreciationHoldSeconds = 1.1f, AppreciationFadeSeconds = 0.35f;

    /// <summary>
    /// Held per runtime, like the instance slot of BaseScreen, so games running side by side do not
    /// see each other's tutorial.
    /// </summary>
    private static readonly RuntimeLocal<IGameplayTutorial?> TutorialSlot = new();
    private static IGameplayTutorial? _tutorial { get => TutorialSlot.Value; set => TutorialSlot.Value = value; }

    /// <summary>The tutorial panel's steps; none until the tutorial exists.</summary>
    public static IGameplayTutorial? Tutorial
    {
        // A destroyed engine object is still a non-null reference, so it is reported as null here;
        // callers can then rely on a plain null-conditional call.
        get => _tutorial is EngineObject o && !o.IsAlive() ? null : _tutorial;
        set => _tutorial = value;
    }

    public SceneObject? flagobject;
    public SceneObject? boostPanel;
    public SceneObject? powerUpPanel;
    public SceneObject? pausePanel;
    public CharacterProgress? m_CharacterProgress;
    public ObjectTemplate? m_ZKVMobileButtons;
    /// <summary>Where the controls are made (the screen when unset).</summary>
    public Transform? m_ControlsParent;
    public SpeedBoostHUD? m_SpeedBoostHUD;
    public CountdownHandler? m_CountdownHandler;
    public CollectiblePreview? m_CollectiblePreview;
    public PowerUpHitPreviewManager? m_PowerUpHitPreview;
    public DriftBoostIndicator? m_DriftBoostIndicator;
    public ZKV_MobileButtons? m_Controls;
    public SceneObject? m_PowerUpPanel;
    public SceneObject? m_AppreciationObject;
    public Image? m_AbilityBar;
    public Image? m_AbilityImage;
    public Image? m_AbilityPurchaseImage;
    public Image? m_PowerUpImage;
    public Image? m_PowerUpButtonImage;
    public Button? m_PowerUpButton, m_AbilityButton, m_AbilityPurchaseButton;
    public SceneObject? RingEffect_ability, RingEffect_powerup;
    public Text? m_AppreciationWordText;
    public RectTransform? m_PowerUpsParent;
    public PowerUpData? m_PowerUpData;
    public AppreciationWords? m_AppreciationWords;
    /// <summary>
    /// Cubic ease-out: fast at first, slow at the stop. At half time it gives 1 - 0.5^3 = 0.875, so
    /// after 1.25 of the 2.5 seconds the strip has covered seven eighths of its way and stands near
    /// y = 1287.
    /// </summary>
    public Func<float, float> m_PowerUpAnimationEase = t => 1f - MathF.Pow(1f - t, 3f);
    public Color m_EnabledColor = Color.White, m_DisabledColor = new(1f, 1f, 1f, 0.35f);
    public AudioClip? m_PowerUpUse, m_PowerUpSpin, m_PowerUpSelected, m_NotEnoughCoins;
    /// <summary>Desktop keys of the slot, the ability (and its refill) and the pause button.</summary>
    public Key powerUpKey = Key.E, abilityKey = Key.Q, pauseKey = Key.P;

    private List<CharacterProgress.CharacterTrackWayPoint> m_CharacterTrackList = new();
    private ISpeedLines? m_FxCameraHandler;
    /// <summary>
    /// Set by the first lookup whether or not it finds a camera, so a race without one does not
    /// search the pool and log again at each boost.
    /// </summary>
    private bool m_FxCameraFetched;
    private float m_AppreciationTimeElasped;
    /// <summary>
    /// Quiet time in seconds that must pass after the last request before the praise word appears.
    /// </summary>
    public float m_AppreciationBuffer = 1.5f;
    private bool m_AppreciationCalled;
    /// <summary>
    /// True only after the reel has stopped. The button is already interactable while the reel
    /// spins, so this flag is what keeps a spinning power-up from being used.
    /// </summary>
    private bool m_CanUsePowerUp;
    private float _abilityStartTime;
    /// <summary>
    /// True while the charge is running, not once the ability is ready; readiness is the ability
    /// button's interactable state.
    /// </summary>
    private bool _activateAbility;
    /// <summary>
    /// True while the refill delay runs. It turns false at the moment the purchase button appears,
    /// so it does not tell whether a purchase is possible.
    /// </summary>
    private bool _canPurchaseAbility;
    private float _startPurchaseTime;
    /// <summary>
    /// Keeps ShowLeaderBoard attached to GameComplete at most once, however often the progress bar
    /// is filled during a race; CleanUp clears it together with the handler.
    /// </summary>
    private bool _subscribed;
    private IRaceLoadingView? _loadingView;
    private RaceSession? _race;

    // ---------------------------------------------------------------- what tests and the HUD read

    public IReadOnlyList<CharacterProgress.CharacterTrackWayPoint> CharacterTrackList => m_CharacterTrackList;
    public bool CanUsePowerUp => m_CanUsePowerUp;
    public bool IsAbilityCharging => _activateAbility;
    public bool IsPurchaseDelayRunning => _canPurchaseAbility;
    public float AbilityChargeTime => _abilityStartTime;
    public bool IsAppreciationRunning => m_AppreciationCalled;
    public ISpeedLines? FxCameraHandler => m_FxCameraHandler;
    /// <summary>The race shown; none between races.</summary>
    public RaceSession? Race => _race;
    public int TotalStarsEarned => _race?.Stars ?? 0;
    /// <summary>The race's level mode (a Classic Battle without a level).</summary>
    public static Mode CurrentMode => (GameController.Instance?.level ?? LevelManager.CurrentLevel)?.GameMode ?? Mode.Classic_Battle;
    /// <summary>Ability charge and refill run only in these modes.</summary>
    public static bool HasAbility(Mode mode) => mode is Mode.Classic_Battle or Mode.Boss_Challenge;

    // ---------------------------------------------------------------- lifecycle

    public override void Awake()
    {
        base.Awake();
        // A duplicate has just been marked for destruction by the base. Going on would subscribe
        // it to the clean-up event and let it replace the live screen in RaceViews.
        if (!IsInstance) return;
        Transform.SetSiblingIndex(0);
        m_CharacterTrackList = new List<CharacterProgress.CharacterTrackWayPoint>();
        SetInteractable(m_AbilityButton, false);
        SetFill(m_AbilityBar, 0f);
        if (m_PowerUpButtonImage != null) m_PowerUpButtonImage.Color = m_DisabledColor;
        SetInteractable(m_PowerUpButton, false);
        ClearPowerUpIcon();
        if (m_AppreciationObject != null)
        {
            m_AppreciationObject.Transform.LocalPosition = AppreciationPosition;
            m_AppreciationObject.SetActive(false);
        }
        m_AbilityPurchaseButton?.SceneObject.SetActive(false);
        // The event is static and would keep a destroyed screen reachable and called, so OnDestroy
        // must remove this handler.
        LevelManager.OnLevelCleanup += CleanUp;
        Register();
    }

    public override void OnEnable() => Register();

    private void Register()
    {
        // Runs from Awake, OnEnable and EnterAsync, and may run repeatedly because it only writes
        // the same references again. The instance check matters here since OnEnable can also reach
        // a duplicate.
        if (!IsInstance) return;
        RaceViews.Screen = this;
        if (m_SpeedBoostHUD != null) RaceViews.StartGauge = m_SpeedBoostHUD;
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        LevelManager.OnLevelCleanup -= CleanUp;
        // A duplicate runs OnDestroy as well, and another screen may have registered since. Each
        // shared slot is therefore emptied only while it still holds this screen's own object.
        if (ReferenceEquals(RaceViews.Screen, this)) RaceViews.Screen = null;
        if (m_SpeedBoostHUD != null && ReferenceEquals(RaceViews.StartGauge, m_SpeedBoostHUD)) RaceViews.StartGauge = null;
        if (_loadingView != null && ReferenceEquals(RaceViews.Loading, _loadingView)) RaceViews.Loading = null;
        if (m_CharacterProgress != null) m_CharacterProgress.GameComplete -= ShowLeaderBoard;
    }

    public override IEnumerator EnterAsync(ScreenType previous)
    {
        _ = previous;
        Register();
        // Controls made on an earlier entry are used again. If they were destroyed, the stale
        // reference is dropped first, so a missing template leaves the field null.
        if (!m_Controls.IsAlive())
        {
            m_Controls = null;
            if (m_ZKVMobileButtons != null)
            {
                var controls = Instantiate(m_ZKVMobileButtons, m_ControlsParent ?? Transform);
                // the controls fill the screen under the HUD
                controls.GetComponent<RectTransform>()?.Stretch();
                m_Controls = controls.GetComponent<ZKV_MobileButtons>();
                if (m_Controls == null) EngineLog.Error($"The controls template \"{m_ZKVMobileButtons.Name}\" has no ZKV_MobileButtons; the race has no controls.");
            }
            else EngineLog.Warning("The race screen has no controls template; the race has no controls.");
        }
        // racers of a level left without a clean-up are gone with their scene
        m_CharacterTrackList.RemoveAll(t => !t.trackWayPoint.IsAlive());
        m_PowerUpPanel?.SetActive(true);
        m_CharacterProgress?.SceneObject.SetActive(true);
        m_AbilityButton?.SceneObject.SetActive(HasAbility(CurrentMode));

        // the level's loading view is the one the set-up waits for and hides
        if (ScreenManager.Instance?.LoadingScreen is { } loading)
        {
            _loadingView = loading;
            RaceViews.Loading = loading;
        }

        // Comes last because the set-up needs the registered screen, the controls and the loading
        // view in place; yielding its result keeps the screen's entry open until the set-up ends.
        if (GameController.Instance is { } race) yield return race.Initialize();
        else EngineLog.Warning("The race screen opened without a race controller; no race starts.");
    }

    public override IEnumerator ExitAsync(ScreenType next)
    {
        _ = next;
        yield return null;
    }

    public override void OnBack() { }

    /// <summary>The arrows steer and Space drifts: they never move or press the race's buttons.</summary>
    public override bool KeyboardNavigation => false;

    public override void Update()
    {
        ReadKeys();
        // Outside the ability modes both timers stand still; the keys above are read in all modes.
        if (!HasAbility(CurrentMode)) return;
        if (_activateAbility)
        {
            // The frame that reaches 5 seconds only fills the bar, and the next one activates the
            // ability, which sets the fill to exactly 1 and so removes any overshoot, such as 5.01
            // / 5.
            if (_abilityStartTime < AbilityDuration)
            {
                _abilityStartTime += Time.DeltaTime;
                SetFill(m_AbilityBar, _abilityStartTime / AbilityDuration);
            }
            else ActivateAbility();
        }
        if (_canPurchaseAbility)
        {
            if (_startPurchaseTime < PurchaseDuration) _startPurchaseTime += Time.DeltaTime;
            else
            {
                // The delay is over: the flag goes down so this runs once, and the purchase button
                // takes the place of the ability image until PurchaseAbility swaps them back.
                _canPurchaseAbility = false;
                SetFill(m_AbilityBar, 1f);
                m_AbilityPurchaseButton?.SceneObject.SetActive(true);
                m_AbilityImage?.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>The desktop keys (and a gamepad's west, north and start buttons) press the slot, ability, refill and pause buttons, while those could be clicked.</summary>
    private void ReadKeys()
    {
        // a tutorial step that freezes time waits for these very keys
        if (_race is not { IsStarted: true } || (Time.TimeScale == 0f && !IsTutorialShowing)) return;
        var input = Runtime.Current.Input;
        // The key passes here while the reel still spins, because the button is already
        // interactable; UsePowerUp itself then refuses.
        if ((input.GetKeyDown(powerUpKey) || input.GetGamepadButtonDown(GamepadButton.West)) && IsUsable(m_PowerUpButton)) UsePowerUp();
        if (input.GetKeyDown(abilityKey) || input.GetGamepadButtonDown(GamepadButton.North))
        {
            // Refill and ability share one key. A purchase makes the ability button interactable
            // at once, so without the else the same press would both buy the ability and spend it.
            if (IsUsable(m_AbilityPurchaseButton)) PurchaseAbility();
            else if (IsUsable(m_AbilityButton)) UseAbility();
        }
        if ((input.GetKeyDown(pauseKey) || input.GetGamepadButtonDown(GamepadButton.Start)) && pausePanel is { ActiveInHierarchy: true }) ShowPauseMenu();
    }

    private static bool IsUsable(Button? button) => button.IsAlive() && button!.SceneObject.ActiveInHierarchy && button.Interactable;

    // ---------------------------------------------------------------- set-up calls

    public void ShowPauseMenu()
    {
        if (IsTutorialShowing) return;
        ScreenManager.Instance?.SetScreen(ScreenType.PAUSE_SCREEN);
    }

    /// <summary>A tutorial step is up (the pause does not open over it).</summary>
    public static bool IsTutorialShowing => Tutorial is IScreen { IsActive: true };

    public void ResetGame()
    {
        // The started flag and the screen's hold on the old race are cleared before loading, so
        // the new level does not begin with state of the one being left.
        GameController.isGameStarted = false;
        CleanUp();
        LevelManager.LoadGame();
    }

    public void StartCountdown()
    {
        if (m_CountdownHandler != null) m_CountdownHandler.StartCountdown(3);
    }

    public void DriftBoostIndicator(CarEffects player) => m_DriftBoostIndicator?.Initalize(player);

    public SpeedBoostHUD? GetSpeedBoost() => m_SpeedBoostHUD;

    /// <summary>
    /// The name also selects the portrait; without power-up data the entry is added with no image.
    /// </summary>
    public void AddCharacter(TrackWayPoint trackWayPoint, string characterName) =>
        m_CharacterTrackList.Add(new CharacterProgress.CharacterTrackWayPoint
        {
            characterName = characterName,
            characterImage = m_PowerUpData?.GetCharacterSprite(characterName),
            trackWayPoint = trackWayPoint,
        });

    public void AddCharactersToProgressBar()
    {
        if (m_CharacterProgress == null) return;
        // Adding the handler twice would run the finish twice for one race, and the second run
        // would open the results again.
        if (!_subscribed)
        {
            m_CharacterProgress.GameComplete += ShowLeaderBoard;
            _subscribed = true;
        }
        m_CharacterProgress.SetNumberOfCharacters(m_CharacterTrackList, _race);
    }

    /// <summary>Shows the race: its racers on the progress bar, its start on the countdown, the player's kart on the controls.</summary>
    public void ShowRace(RaceSession race)
    {
        // Stored before the progress bar is filled, since AddCharactersToProgressBar passes this
        // field on. ReadKeys also depends on it: without a race no key is handled.
        _race = race;
        foreach (var racer in race.Racers)
            if (racer.Path != null) AddCharacter(racer.Path, racer.Name);
        AddCharactersToProgressBar();
        if (m_CountdownHandler != null) m_CountdownHandler.race = race;
        // With no player kart the controls are handed null, the same call CleanUp uses to detach
        // them.
        if (m_Controls.IsAlive()) m_Controls!.Drive(race.PlayerKart?.CarController);
    }

    public void StartTrackingProgress() => m_CharacterProgress?.ShouldTrackProgress(true);

    public void StopTrackingProgress() => m_CharacterProgress?.ShouldTrackProgress(false);

    public void Collect(Collectibles collectible, int amount) => m_CollectiblePreview?.ShowPreview(collectible, amount);

    public void PopTimer() => m_CharacterProgress?.PopTimer();

    public void ShowFlag()
    {
        if (flagobject == null) return;
        flagobject.SetActive(true);
        // the "flag" animation: the banner pops in, stays a while and shrinks away
        var t = flagobject.Transform;
        // A flag still on show is stopped first, so two sequences never scale the same banner. The
        // whole run takes 0.35 + 2.5 + 0.25 = 3.1 seconds.
        Tween.Kill(t);
        t.LocalScale = Vector3.Zero;
        // The callback keeps this object itself and checks that it is alive, as the level may be
        // gone when the sequence ends. The sequence's target is the transform, which is how
        // CleanUp finds it to stop it.
        var flag = flagobject;
        Tween.Sequence()
            .Append(Tween.Scale(t, 1f, 0.35f).SetEase(Ease.OutBack))
            .AppendInterval(FlagShowSeconds)
            .Append(Tween.Scale(t, 0f, 0.25f).SetEase(Ease.InBack))
            .OnComplete(() => { if (flag.IsAlive()) flag.SetActive(false); })
            .SetTarget(t);
    }

    public void ShowPowerUpPanel(bool show) => powerUpPanel?.SetActive(show);

    public void ShowPausePanel(bool show) => pausePanel?.SetActive(show);

    public void ShowHideScreenStats(bool show) => m_CharacterProgress?.SceneObject.SetActive(show);

    public void EnableTutorialElements(bool enable, TutorialState state)
    {
        m_CharacterProgress?.SceneObject.SetActive(true);
        m_CharacterProgress?.EnableTutorialElements(enable, state);
    }

    /// <summary>Switches the dimming layer (the image on the controls' first child).</summary>
    public void EnableControlAlphaPanel(bool enable)
    {
        if (!m_Controls.IsAlive() || m_Controls!.Transform.ChildCount == 0) return;
        if (m_Controls.Transform.GetChild(0).SceneObject.GetComponent<Image>() is { } dim) dim.Enabled = enable;
    }

    public void SetAbility(string characterName)
    {
        var icon = m_PowerUpData?.GetCharacterPowerUp(characterName);
        if (m_AbilityImage != null) m_AbilityImage.Sprite = icon;
        if (m_AbilityPurchaseImage != null) m_AbilityPurchaseImage.Sprite = icon;
    }

    public void EnableAbility()
    {
        // Only starts the charge; Update does the counting and calls ActivateAbility at the end.
        // Calling this again during a charge starts it from zero.
        _activateAbility = true;
        _abilityStartTime = 0f;
    }

    public void SetGameControlsActive(bool active)
    {
        if ((int)PlayerData.TutorialCompleted <= 0) Tutorial?.OpenStep(TutorialState.INPUT);
        if (!m_Controls.IsAlive()) return;
        m_Controls!.SceneObject.SetActive(active);
        m_Controls.Enabled = active;
    }

    // ---------------------------------------------------------------- ability

    private void ActivateAbility()
    {
        // Makes the ability ready at once. It is reached by a finished charge and by a purchase,
        // so it also stops the charge and fills the bar itself.
        RingEffect_ability?.SetActive(true);
        _activateAbility = false;
        SetFill(m_AbilityBar, 1f);
        SetInteractable(m_AbilityButton, true);
        if (m_AbilityImage != null) m_AbilityImage.Color = m_EnabledColor;
        if ((int)PlayerData.TutorialCompleted < 2) Tutorial?.OpenStep(TutorialState.CHARACTER_ABILITY);
    }

    public void UseAbility()
    {
        // A tutorial step may have frozen time while it waited for this press, so time runs again
        // before anything else happens.
        Time.TimeScale = 1f;
        RingEffect_ability?.SetActive(false);
        // Each use starts the refill delay afresh; the free charge does not restart here.
        _canPurchaseAbility = true;
        _startPurchaseTime = 0f;
        Play(m_PowerUpUse);
        GameController.Instance?.UseAbility();
        SetInteractable(m_AbilityButton, false);
        SetFill(m_AbilityBar, 0f);
        if (m_AbilityImage != null) m_AbilityImage.Color = m_DisabledColor;
        // Accepts the same progress as the check in ActivateAbility (below 2 is at most 1), so the
        // step opened there is closed here as long as the progress has not moved on.
        if ((int)PlayerData.TutorialCompleted <= 1) Tutorial?.DeactivateFirstAbilityScreen();
    }

    /// <summary>Buys the ability again for 100 coins of the saved wallet, saved at once; the race tally is not touched.</summary>
    public void PurchaseAbility()
    {
        var wallet = PlayerData.Inventory;
        // Exactly 100 coins are enough and leave 0; with 99 only the sound plays, and the button
        // stays for another try.
        if (wallet.coins < AbilityPrice)
        {
            Play(m_NotEnoughCoins);
            return;
        }
        m_AbilityPurchaseButton?.SceneObject.SetActive(false);
        m_AbilityImage?.SceneObject.SetActive(true);
        wallet.coins -= AbilityPrice;
        wallet.Save();
        ActivateAbility();
    }

    // ---------------------------------------------------------------- power-up slot

    public void ActivatePowerUp(PowerUps powerUp)
    {
        // An interactable button means the slot is taken, by a held power-up or a spinning reel,
        // so a further pick-up changes nothing here. UsePowerUp or CleanUp frees the slot.
        if (m_PowerUpButton != null && m_PowerUpButton.Interactable) return;
        Play(m_PowerUpSpin);
        if (m_PowerUpImage != null)
        {
            m_PowerUpImage.Sprite = m_PowerUpData?.GetPowerUpSprite(powerUp);
            m_PowerUpImage.Enabled = true;
        }
        SetInteractable(m_PowerUpButton, true);
        if (m_PowerUpButtonImage != null) m_PowerUpButtonImage.Color = m_EnabledColor;
        float duration = HasAbility(CurrentMode) ? ReelDuration : 0f;
        // Without a strip there is nothing to animate, so the power-up becomes usable within this
        // call. A duration of 0 ends the same way, after the strip jumps to its end position.
        if (m_PowerUpsParent == null)
        {
            OnReelStopped();
            return;
        }
        m_PowerUpsParent.SceneObject.SetActive(true);
        Tween.Kill(m_PowerUpsParent);
        if (duration <= 0f)
        {
            m_PowerUpsParent.AnchoredPosition = m_PowerUpsParent.AnchoredPosition with { Y = ReelEndY };
            OnReelStopped();
            return;
        }
        // OnReelStopped, which makes the power-up usable, runs only when this tween completes, 2.5
        // seconds after the pick-up.
        Tween.AnchoredMoveY(m_PowerUpsParent, ReelEndY, duration).SetEase(m_PowerUpAnimationEase).OnComplete(OnReelStopped);
    }

    private void OnReelStopped()
    {
        Play(m_PowerUpSelected);
        m_CanUsePowerUp = true;
        RingEffect_powerup?.SetActive(true);
        // The same limit guards the closing call in UsePowerUp, so both change together.
        if ((int)PlayerData.TutorialCompleted <= 3) Tutorial?.OpenStep(TutorialState.POWER_UP_ABILITY);
    }

    public void UsePowerUp()
    {
        if (!m_CanUsePowerUp) return;
        Play(m_PowerUpUse);
        RingEffect_powerup?.SetActive(false);
        // The controller uses the power-up first; the slot is emptied at the end of the method,
        // which also blocks a second press.
        GameController.Instance?.UsePowerUps();
        if ((int)PlayerData.TutorialCompleted <= 3) Tutorial?.DeactivatePowerUpAbility();
        pausePanel?.SetActive(true);
        ResetPowerUp();
    }

    private void ResetPowerUp()
    {
        m_CanUsePowerUp = false;
        if (m_PowerUpButtonImage != null) m_PowerUpButtonImage.Color = m_DisabledColor;
        SetInteractable(m_PowerUpButton, false);
        ClearPowerUpIcon();
        if (m_PowerUpsParent != null)
        {
            m_PowerUpsParent.SceneObject.SetActive(false);
            // Back to the start position, so the next spin runs the whole strip again instead of
            // starting where the last one stopped.
            m_PowerUpsParent.AnchoredPosition = new Vector2(0f, ReelStartY);
        }
    }

    private void ClearPowerUpIcon()
    {
        if (m_PowerUpImage == null) return;
        m_PowerUpImage.Sprite = null;
        m_PowerUpImage.Enabled = false;
    }

    // ---------------------------------------------------------------- speed lines and praise

    public void ShowSpeedLines(bool show)
    {
        if (show)
        {
            if (m_FxCameraHandler != null) m_FxCameraHandler.ActivateSpeedLines();
            else if (!m_FxCameraFetched) FetchFxCamera();
            ShowAppreciationWords();
        }
        else m_FxCameraHandler?.DeactivateSpeedLines();
    }

    /// <summary>The effect camera, taken once from the effect pool; a race without one has no speed lines.</summary>
    private void FetchFxCamera()
    {
        m_FxCameraFetched = true;
        var pool = Spawnner.Instance;
        if (pool == null || !pool.HasTemplate(FxCameraKey))
        {
            EngineLog.Info("The race has no effect camera; speed lines are not shown.");
            return;
        }
        m_FxCameraHandler = pool.GetVfxPrefab(FxCameraKey)?.GetComponent<ISpeedLines>();
        if (m_FxCameraHandler == null) EngineLog.Info("The effect camera has no speed lines; they are not shown.");
    }

    public void ShowAppreciationWords()
    {
        // Requests are gathered into one word: while the routine waits, a new request only sets
        // its timer back to zero. Requests at 0 and 1 second thus give a single word at about 2.5
        // seconds.
        if (!m_AppreciationCalled) StartRoutine(AppreciationRoutine());
        else m_AppreciationTimeElasped = 0f;
    }

    private IEnumerator AppreciationRoutine()
    {
        m_AppreciationCalled = true;
        while (m_AppreciationTimeElasped < m_AppreciationBuffer)
        {
            m_AppreciationTimeElasped += Time.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
        if (m_AppreciationObject != null)
        {
            m_AppreciationObject.SetActive(true);
            // Flat start for the pop: wider than full size but with no height, from which the
            // tween goes to a scale of one.
            m_AppreciationObject.Transform.LocalScale = new Vector3(1.3f, 0f, 0f);
        }
        if (m_AppreciationWordText != null)
        {
            // The last word's fade left the text transparent, so its alpha is restored before the
            // new word is set.
            m_AppreciationWordText.Color = m_AppreciationWordText.Color with { A = 1f };
            m_AppreciationWordText.Value = (m_AppreciationWords?.GetRandomAppreciationWord() ?? "") + "!";
        }
        PopAppreciation();
        m_AppreciationTimeElasped = 0f;
        m_AppreciationCalled = false;
    }

    /// <summary>The praise word's "pop": from its flat start it springs to full size, stays a while and fades away.</summary>
    private void PopAppreciation()
    {
        if (m_AppreciationObject == null) return;
        var t = m_AppreciationObject.Transform;
        var word = m_AppreciationObject;
        var text = m_AppreciationWordText;
        // Ends the pop and fade of an earlier word, which would otherwise fade or hide the new
        // one. Nothing is hidden, because the routine has just switched the object on.
        StopAppreciation(hide: false);
        var pop = Tween.Sequence()
            .Append(Tween.Scale(t, Vector3.One, AppreciationPopSeconds).SetEase(Ease.OutBack))
            .AppendInterval(AppreciationHoldSeconds);
        // The fade is skipped when there is no text; the word then disappears after 0.3 + 1.1 =
        // 1.4 seconds instead of 1.75.
        if (text != null) pop.Append(Tween.Fade(text, 0f, AppreciationFadeSeconds));
        pop.OnComplete(() => { if (word.IsAlive()) word.SetActive(false); }).SetTarget(t);
    }

    private void StopAppreciation(bool hide)
    {
        if (m_AppreciationObject == null) return;
        Tween.Kill(m_AppreciationObject.Transform);
        // The text is stopped as well as the transform, since the fade acts on the text and not on
        // the transform.
        if (m_AppreciationWordText != null) Tween.Kill(m_AppreciationWordText);
        if (hide) m_AppreciationObject.SetActive(false);
    }

    /// <summary>A kart was hit: a toast (attacker's power-up and victim, or victim and power-up), the knob spins, and praise for the player's hit.</summary>
    public void ShowPowerUpUsage(PowerHit hit)
    {
        // With the progress bar hidden, as it is after the finish, a hit brings no toast, no knob
        // spin and no praise.
        if (m_CharacterProgress == null || !m_CharacterProgress.SceneObject.ActiveInHierarchy) return;
        var icon = m_PowerUpData?.GetPowerUpSprite(hit.PowerUp);
        var portrait = m_PowerUpData?.GetCharacterSprite(hit.VictimName);
        if (hit.IsOtherKart) m_PowerUpHitPreview?.ShowPreview(icon, portrait);
        else m_PowerUpHitPreview?.ShowPreview(portrait, icon);
        m_CharacterProgress.PlayerGotHit(hit.VictimName);
        if (hit.IsOtherKart) ShowAppreciationWords();
    }

    // ---------------------------------------------------------------- the finish

    public void ShowLeaderBoard(List<RaceData> raceData, int stars, string time)
    {
        // Comes first, so the race is detached, its tweens are stopped and time runs at normal
        // speed before the results open. It also removes this handler from GameComplete.
        CleanUp();
        m_PowerUpPanel?.SetActive(false);
        m_CharacterProgress?.SceneObject.SetActive(false);
        SetGameControlsActive(false);
        LevelComplete.ShowResults(raceData, stars, time);
    }

    /// <summary>Returns the screen and its widgets to their start state (end of a race or a restart).</summary>
    public void CleanUp()
    {
        // CleanUp is called by a restart, the finish and the level clean-up event, possibly with
        // no race shown. Removing a handler that is not attached does nothing, so it may run
        // repeatedly.
        if (m_CharacterProgress != null) m_CharacterProgress.GameComplete -= ShowLeaderBoard;
        _subscribed = false;
        if (flagobject != null) Tween.Kill(flagobject.Transform);
        flagobject?.SetActive(false);
        StopAppreciation(hide: true);
        LevelManager.IsLevelPlaying = false;
        CameraManager.Instance?.StopShakeCamera();
        Time.TimeScale = 1f;
        // The reel is stopped before ResetPowerUp below parks the strip; a spin still running
        // would move it away from its start position.
        if (m_PowerUpsParent != null) Tween.Kill(m_PowerUpsParent);
        _activateAbility = false;
        SetInteractable(m_AbilityButton, false);
        _abilityStartTime = 0f;
        _canPurchaseAbility = false;
        _startPurchaseTime = 0f;
        SetFill(m_AbilityBar, 0f);
        m_AbilityPurchaseButton?.SceneObject.SetActive(false);
        m_CharacterProgress?.Cleanup();
        m_AbilityImage?.SceneObject.SetActive(true);
        RingEffect_ability?.SetActive(false);
        RingEffect_powerup?.SetActive(false);
        m_CharacterTrackList.Clear();
        // From here on the keys are ignored and the star count reads 0, until ShowRace hands over
        // the next race.
        _race = null;
        if (m_Controls.IsAlive()) m_Controls!.Drive(null);
        boostPanel?.SetActive(true);
        m_SpeedBoostHUD?.ResetNeedle();
        m_CountdownHandler?.Reset();
        m_DriftBoostIndicator?.Reset();
        ResetPowerUp();
    }

    // ---------------------------------------------------------------- helpers

    private static void SetInteractable(Button? button, bool on)
    {
        if (button != null) button.Interactable = on;
    }

    private static void SetFill(Image? image, float amount)
    {
        if (image != null) image.FillAmount = amount;
    }

    private static void Play(AudioClip? clip)
    {
        if (clip != null) AudioManager.Instance?.PlaySound(clip);
    }
}
