namespace Project.Scripts.Core;

/// <summary>The loading screen as the race set-up sees it: the opponent list and the hide.</summary>
public interface IRaceLoadingView
{
    /// <summary>The opponent list has shown every racer.</summary>
    bool OpponentListShown { get; }
    void Hide();
}

/// <summary>The race screen (HUD, controls, progress) as the race controller drives it; it shows the race's session.</summary>
public interface IRaceScreen
{
    /// <summary>Shows the race, once its karts are made: its racers on the progress block, its countdown, the player's kart on the controls.</summary>
    void ShowRace(RaceSession race);
    void ShowPausePanel(bool show);
    void SetAbility(string characterName);
    void ActivatePowerUp(PowerUps powerUp);
    void DriftBoostIndicator(CarEffects player);
    /// <summary>Shows the countdown "3", "2", "1", then "GO!!" when the race starts.</summary>
    void StartCountdown();
    void StartTrackingProgress();
    /// <summary>The player has finished: the screen shows the race's result.</summary>
    void StopTrackingProgress();
    void SetGameControlsActive(bool active);
    void EnableAbility();
    void Collect(Collectibles collectible, int amount);
    /// <summary>Pops the race timer when a time gate adds time.</summary>
    void PopTimer() { }
    void ShowSpeedLines(bool show);
    void ShowPowerUpUsage(PowerHit hit);
    void ShowFlag();
}

/// <summary>The start-boost gauge that runs during the countdown.</summary>
public interface IStartBoostGauge
{
    /// <summary>Starts (true) or stops (false) the gauge.</summary>
    void CheckSpeedBoost(bool run);
    /// <summary>Stops the gauge; true when the needle was in a zone (the gauge then wrote <see cref="GameController.boostValue"/>).</summary>
    bool ShouldGetSpeedBoost();
    void HideSpeedBoostHUD();
}

/// <summary>The follow camera of the player's kart.</summary>
public interface IRaceCamera
{
    void SetPlayerCam(Transform target);
    void DisablePlayerCam();
    void SetOffset();
    void ShakeCamera(bool loop, float amplitude, float duration);
    void StopShakeCamera();
    void ChangePlayerCamFov(float fieldOfView, bool instant);
}

/// <summary>Opens the boost step of the tutorial (it restores the time scale when it closes).</summary>
public interface IRaceTutorial
{
    void OpenBoostStep();
}

/// <summary>A kart was hit by a power-up: which one, the victim's name, and whether the victim is not the player's kart.</summary>
public readonly record struct PowerHit(PowerUps PowerUp, string VictimName, bool IsOtherKart);

/// <summary>
/// Where the race finds the views it talks to, per runtime. Each slot is filled by its view when that view exists;
/// an empty slot reads as absent (the loading view as already shown), so a race also runs with none of them.
/// </summary>
public static class RaceViews
{
    private static readonly RuntimeLocal<IRaceLoadingView?> LoadingSlot = new();
    private static readonly RuntimeLocal<IRaceScreen?> ScreenSlot = new();
    private static readonly RuntimeLocal<IStartBoostGauge?> StartGaugeSlot = new();
    private static readonly RuntimeLocal<IRaceCamera?> CameraSlot = new();
    private static readonly RuntimeLocal<IRaceTutorial?> TutorialSlot = new();

    public static IRaceLoadingView? Loading { get => LoadingSlot.Value; set => LoadingSlot.Value = value; }
    public static IRaceScreen? Screen { get => ScreenSlot.Value; set => ScreenSlot.Value = value; }
    public static IStartBoostGauge? StartGauge { get => StartGaugeSlot.Value; set => StartGaugeSlot.Value = value; }
    public static IRaceCamera? Camera { get => CameraSlot.Value; set => CameraSlot.Value = value; }
    public static IRaceTutorial? Tutorial { get => TutorialSlot.Value; set => TutorialSlot.Value = value; }

    /// <summary>A view that is a destroyed engine object reads as absent.</summary>
    internal static T? Live<T>(T? view) where T : class => view is EngineObject o && !o.IsAlive() ? null : view;
}
