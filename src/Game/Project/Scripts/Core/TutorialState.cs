namespace Project.Scripts.Core;

/// <summary>The tutorial's steps; the furthest one reached is saved as <see cref="PlayerData.TutorialCompleted"/>.</summary>
public enum TutorialState
{
    NONE = 0,
    INPUT = 1,
    CHARACTER_ABILITY = 2,
    POWER_UP_BOX = 3,
    POWER_UP_ABILITY = 4,
    BOOST = 5,
    TIME_GATE = 6,
    COIN = 7,
    DRIFT = 8,
    DRIFT_BAR = 9,
    COMPLETED = 10,
}
