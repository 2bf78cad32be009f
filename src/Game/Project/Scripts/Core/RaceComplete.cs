using Kovir.Engine.Physics;

namespace Project.Scripts.Core;

/// <summary>
/// The finish line's trigger: reacts to the player's kart only. It shows the final-lap flag when the last lap
/// starts, and once the player's lap count has reached the total it ends the race and hands the kart to an AI driver.
/// </summary>
public class RaceComplete : Behaviour, ITriggerHandler
{
    private bool _isRaceComplete;

    public bool IsRaceComplete => _isRaceComplete;

    public void OnTriggerEnter(Collider other)
    {
        var kart = other.AttachedRigidbody?.GetComponent<CarEffects>() ?? other.GetComponentInParent<CarEffects>();
        if (kart == null || RaceSession.Current?.PlayerKart is not { } player || !ReferenceEquals(kart, player)) return;
        OnRaceComplete(kart);
    }

    public void OnTriggerStay(Collider other)
    {
    }

    public void OnTriggerExit(Collider other)
    {
    }

    public void OnRaceComplete(CarEffects kart)
    {
        if (_isRaceComplete || kart?.TrackWayPoint is not { } path) return;
        int laps = TrackLinks.Race.TotalLaps;
        if (path.CurrentLap != 0 && laps == path.CurrentLap + 1) RaceViews.Live(RaceViews.Screen)?.ShowFlag();
        if (path.CurrentLap < laps) return;
        _isRaceComplete = true;
        GameController.Instance?.OnRaceComplete();
        if (kart.GetComponent<AICarController>() == null)
            kart.SceneObject.AddComponent(GameController.Instance?.FinishDriver(kart) ?? new AICarController());
        path.SetPlayerToAI();
    }
}
