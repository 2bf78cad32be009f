using Kovir.Engine.Physics;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Project.Scripts;

/// <summary>
/// A track zone that opens a tutorial step when the player's kart drives in: the time gate, coin or drift step,
/// each while the saved progress has not reached it.
/// </summary>
public class TriggerTutorial : Behaviour, ITriggerHandler
{
    /// <summary>The step this zone opens (TIME_GATE, COIN or DRIFT).</summary>
    public TutorialState step = TutorialState.TIME_GATE;

    public void ActivateTimeGateTutorial()
    {
        if ((int)PlayerData.TutorialCompleted <= (int)TutorialState.BOOST) Gameplay.Tutorial?.OpenStep(TutorialState.TIME_GATE);
    }

    public void ActivateCoinTutorial()
    {
        if ((int)PlayerData.TutorialCompleted <= (int)TutorialState.TIME_GATE) Gameplay.Tutorial?.OpenStep(TutorialState.COIN);
    }

    public void ActivateDriftTutorial()
    {
        if ((int)PlayerData.TutorialCompleted <= (int)TutorialState.COIN) Gameplay.Tutorial?.OpenStep(TutorialState.DRIFT);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!PowerUpTutorialScreen.IsPlayerKart(other)) return;
        switch (step)
        {
            case TutorialState.TIME_GATE: ActivateTimeGateTutorial(); break;
            case TutorialState.COIN: ActivateCoinTutorial(); break;
            case TutorialState.DRIFT: ActivateDriftTutorial(); break;
        }
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }
}

/// <summary>A zone before the first power-up boxes: the player's kart entering it opens the POWER_UP_BOX step.</summary>
public class PowerUpTutorialScreen : Behaviour, ITriggerHandler
{
    public void OnTriggerEnter(Collider other)
    {
        if (!IsPlayerKart(other)) return;
        if ((int)PlayerData.TutorialCompleted <= (int)TutorialState.CHARACTER_ABILITY) Gameplay.Tutorial?.OpenStep(TutorialState.POWER_UP_BOX);
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }

    /// <summary>The collider belongs to a kart that is not externally controlled.</summary>
    public static bool IsPlayerKart(Collider other)
    {
        var kart = other.AttachedRigidbody?.GetComponent<CarEffects>() ?? other.GetComponentInParent<CarEffects>();
        return kart != null && kart.CarController is { externalController: false };
    }
}
