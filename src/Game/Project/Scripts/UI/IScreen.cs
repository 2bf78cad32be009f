using System.Collections;
using Kovir.Engine.UI;

namespace Project.Scripts.UI;

/// <summary>A screen or panel owned by the screen manager.</summary>
public interface IScreen
{
    ScreenType ScreenType { get; set; }
    int GroupId { get; set; }
    SceneObject ScreenObject { get; }
    bool IsPanel { get; }
    /// <summary>The screen's object is active in the hierarchy.</summary>
    bool IsActive { get; }

    /// <summary>Runs, frame by frame, when the screen is entered.</summary>
    IEnumerator EnterAsync(ScreenType previous);

    /// <summary>Runs, frame by frame, when the screen is left.</summary>
    IEnumerator ExitAsync(ScreenType next);

    /// <summary>The screen's back action (bound to its back button).</summary>
    void OnBack();
}

/// <summary>
/// The shared part of every screen component: its type, group and panel flag. Screens with one live instance
/// derive from <see cref="BaseScreen{T}"/>; the placeholders of screens not built yet derive from this directly.
/// </summary>
public abstract class ScreenComponent : Behaviour, IScreen
{
    /// <summary>The screen is a panel shown over the current screen.</summary>
    public bool isPanel;
    /// <summary>The button the keyboard selection starts on when the screen opens (else the first in reading order).</summary>
    public Selectable? firstSelected;

    private ScreenType _screenType;
    private int _groupId;

    public virtual ScreenType ScreenType { get => _screenType; set => _screenType = value; }
    public virtual int GroupId { get => _groupId; set => _groupId = value; }
    public virtual SceneObject ScreenObject => SceneObject;
    public virtual bool IsPanel => isPanel;
    public virtual bool IsActive => SceneObject != null && !IsDestroyed && SceneObject.ActiveInHierarchy;

    public abstract IEnumerator EnterAsync(ScreenType previous);
    public abstract IEnumerator ExitAsync(ScreenType next);
    public abstract void OnBack();

    /// <summary>While the screen shows, the arrows, Tab and Enter move and press its buttons (a race keeps them for driving).</summary>
    public virtual bool KeyboardNavigation => true;

    public override string ToString() => $"{Name} ({ScreenType})";
}
