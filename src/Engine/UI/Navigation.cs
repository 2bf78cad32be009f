namespace Kovir.Engine.UI;

public enum NavigationMode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }

/// <summary>How keyboard, gamepad and remote focus moves on from a selectable; the targets apply in explicit mode.</summary>
public struct Navigation
{
    public NavigationMode Mode;
    public bool WrapAround;
    public Selectable? SelectOnUp;
    public Selectable? SelectOnDown;
    public Selectable? SelectOnLeft;
    public Selectable? SelectOnRight;

    public static Navigation Default => new() { Mode = NavigationMode.Automatic };
}
