using System.Numerics;

namespace Kovir.Engine.UI;

/// <summary>A named picture for the UI. The look (a drawn icon, a rendered portrait) is resolved by the backend by name.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width = 64, int height = 64)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public override string ToString() => Name;
}

/// <summary>The UI rectangle of an object: anchors and pivot in its parent's rectangle, position and size in canvas units.</summary>
public class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
}

/// <summary>An action list that UI events invoke in order.</summary>
public class UiEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke() { foreach (var l in _listeners.ToArray()) l(); }
}

public class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T value) { foreach (var l in _listeners.ToArray()) l(value); }
}

/// <summary>Base of drawn UI elements.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Takes part in pointer hit tests (blocks what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

public class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public float FillAmount { get; set; } = 1f;
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius in canvas units for a rounded panel (0: square corners).</summary>
    public float CornerRadius { get; set; }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label. With RichText on, the &lt;color=...&gt;, &lt;i&gt; and &lt;b&gt; tags apply; keep it off for player-typed text.</summary>
public class Text : Graphic
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 36f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool RichText { get; set; } = true;
    public bool Bold { get; set; }
}

/// <summary>Fades and gates a subtree of UI.</summary>
public class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Base of interactive UI elements.</summary>
public class Selectable : Behaviour
{
    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public Navigation Navigation { get; set; } = Navigation.Default;
}

public class Button : Selectable
{
    public UiEvent OnClick { get; } = new();
}

/// <summary>Current UI selection for keyboard, gamepad and remote navigation.</summary>
public static class EventSystem
{
    private static SceneObject? _selected;

    static EventSystem() => Runtime.RegisterStaticReset(() => _selected = null);

    public static SceneObject? CurrentSelected => _selected.IsAlive() ? _selected : null;

    public static void SetSelected(SceneObject? obj) => _selected = obj;
}
