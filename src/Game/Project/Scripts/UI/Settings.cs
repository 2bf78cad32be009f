namespace Project.Scripts.UI;

/// <summary>The settings panel's steering-mode change, as the race controls listen for it.</summary>
public class Settings : Behaviour
{
    /// <summary>Raised after the player picks another steering mode.</summary>
    private static readonly RuntimeLocal<Action?> OnGameControlChangeHandlers = new();
    public static event Action? onGameControlChange
    {
        add => OnGameControlChangeHandlers.Add(value);
        remove => OnGameControlChangeHandlers.Remove(value);
    }

    /// <summary>Tells the listeners that the steering mode changed.</summary>
    public static void RaiseGameControlChange() => OnGameControlChangeHandlers.Value?.Invoke();
}
