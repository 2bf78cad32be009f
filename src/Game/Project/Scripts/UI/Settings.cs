namespace Project.Scripts.UI;

/// <summary>The settings panel's steering-mode change, as the race controls listen for it.</summary>
public class Settings : Behaviour
{
    /// <summary>Raised after the player picks another steering mode.</summary>
    public static event Action? onGameControlChange;

    static Settings()
    {
        Runtime.RegisterStaticReset(() => onGameControlChange = null);
    }

    /// <summary>Tells the listeners that the steering mode changed.</summary>
    public static void RaiseGameControlChange() => onGameControlChange?.Invoke();
}
