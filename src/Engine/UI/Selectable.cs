/*
 * Turns pointer, selection and move events into a visual state, a tint and a change of the current
 * selection. The pointer and selection handlers mainly set flags; CurrentSelectionState derives
 * the state from them, and ApplyState acts when it differs from the last one applied. A move goes
 * from OnMove through the FindSelectableOn methods, which follow an explicit link or let
 * FindSelectable search by position, and ends in EventSystem.SetSelected. Button adds a click
 * event on top, with pointer clicks and Submit meeting in Press.
 */
using System.Numerics;

namespace Kovir.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
/// <summary>
/// With None the state is still tracked and OnStateChanged still called; only the tint is left out.
/// </summary>
public enum Transition { None, ColorTint }
/// <summary>
/// Automatic has the value of Horizontal and Vertical combined (1 + 2 = 3), but the code compares
/// whole values and tests no bits, so each check has to name Automatic itself.
/// </summary>
public enum NavigationMode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }

/// <summary>How keyboard, gamepad and remote moves leave a selectable.</summary>
public struct Navigation
{
    /// <summary>
    /// A default Navigation has Mode None (0) and so leads nowhere; DefaultNavigation starts from
    /// Automatic.
    /// </summary>
    public NavigationMode Mode { get; set; }
    public bool WrapAround { get; set; }
    public Selectable? SelectOnUp { get; set; }
    public Selectable? SelectOnDown { get; set; }
    public Selectable? SelectOnLeft { get; set; }
    public Selectable? SelectOnRight { get; set; }

    public static Navigation DefaultNavigation => new() { Mode = NavigationMode.Automatic };
}

/// <summary>Tints for each selection state, multiplied into the target graphic.</summary>
public struct ColorBlock
{
    public Color NormalColor { get; set; }
    public Color HighlightedColor { get; set; }
    public Color PressedColor { get; set; }
    public Color SelectedColor { get; set; }
    public Color DisabledColor { get; set; }
    /// <summary>
    /// Scales all four channels, alpha included; ApplyState treats zero or less as 1, so a block
    /// left at its defaults is not blacked out by it.
    /// </summary>
    public float ColorMultiplier { get; set; }
    public float FadeDuration { get; set; }

    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.92f, 0.92f, 0.92f),
        PressedColor = new Color(0.74f, 0.74f, 0.74f),
        SelectedColor = new Color(0.94f, 0.94f, 0.94f),
        DisabledColor = new Color(0.72f, 0.72f, 0.72f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of interactive UI elements: hover, press, selection and disabled states with colour tints on the target
/// graphic, and navigation to the nearest selectable in a direction.
/// </summary>
public class Selectable : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    private bool _interactable = true;
    /// <summary>
    /// The value -1 matches no state, so the first ApplyState after creation or enabling goes
    /// through.
    /// </summary>
    private SelectionState _applied = (SelectionState)(-1);

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A control that can no longer be used must not keep the selection. The tint follows
            // at the next ApplyState.
            if (!value && SceneObject != null && EventSystem.CurrentSelected == SceneObject) EventSystem.SetSelected(null);
        }
    }

    private Graphic? _targetGraphic;

    /// <summary>The graphic tinted by state; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            // The cached graphic is used until it is destroyed; after that, or when none was set,
            // the object's own graphic is looked up and cached in its place.
            if (_targetGraphic is { IsDestroyed: false }) return _targetGraphic;
            return SceneObject == null ? null : _targetGraphic = SceneObject.GetComponent<Graphic>();
        }
        set => _targetGraphic = value;
    }
    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.DefaultColorBlock;
    /// <summary>
    /// Navigation and Colors are structs, so reading them gives a copy: change the copy and assign
    /// it back whole.
    /// </summary>
    public Navigation Navigation { get; set; } = Navigation.DefaultNavigation;

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    public override void OnEnable()
    {
        SceneObject.Runtime.Ui.Register(this);
        _applied = (SelectionState)(-1);
        // Instant, so an element appears in its proper tint without fading into it.
        ApplyState(true);
    }

    public override void OnDisable()
    {
        SceneObject.Runtime.Ui.Unregister(this);
        // Clears the flags here, so an element disabled while hovered or held does not come back
        // highlighted or pressed.
        IsPointerInside = IsPointerDown = false;
        if (EventSystem.CurrentSelected == SceneObject) EventSystem.SetSelected(null);
        HasSelection = false;
        // White is neutral in a multiplied tint, so the graphic returns to its own colour at once.
        TargetGraphic?.CrossFadeColor(Color.White, 0f, true, true);
    }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        // Walks from this object to the root, so the nearest group decides first. An interactable
        // group with IgnoreParentGroups ends the walk with true even if a group further up forbids
        // interaction; destroyed and disabled groups are passed over.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || g.IsDestroyed || !g.Enabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }

    public SelectionState CurrentSelectionState
    {
        get
        {
            // The order of these tests is the priority: a selected element under the pointer shows
            // as Selected, and a held one stays Pressed after the pointer leaves, until the button
            // is released.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Makes this the current UI selection.</summary>
    public virtual void Select()
    {
        if (!IsActiveAndEnabled) return;
        EventSystem.SetSelected(SceneObject);
    }

    /// <summary>Re-tints when the state changed; the UI runs it every frame.</summary>
    internal void ApplyState(bool instant)
    {
        var state = CurrentSelectionState;
        // Makes the per-frame call cheap. It also means that new Colors show only at the next
        // state change or when the element is enabled again.
        if (state == _applied) return;
        // Stored before the callback, so an override of OnStateChanged that leads back here with
        // the same state returns at once.
        _applied = state;
        OnStateChanged(state);
        if (Transition != Transition.ColorTint || TargetGraphic == null) return;
        var c = Colors;
        var tint = state switch
        {
            SelectionState.Highlighted => c.HighlightedColor,
            SelectionState.Pressed => c.PressedColor,
            SelectionState.Selected => c.SelectedColor,
            SelectionState.Disabled => c.DisabledColor,
            _ => c.NormalColor,
        };
        float k = c.ColorMultiplier <= 0 ? 1f : c.ColorMultiplier;
        // Caps each channel at 1: with a multiplier of 1.5, a value of 0.74 would become 1.11 and
        // is held at 1.
        tint = new Color(Math.Min(1f, tint.R * k), Math.Min(1f, tint.G * k), Math.Min(1f, tint.B * k), Math.Min(1f, tint.A * k));
        TargetGraphic.CrossFadeColor(tint, instant ? 0f : c.FadeDuration, true, true);
    }

    /// <summary>Called when the selection state changes (before the tint).</summary>
    protected virtual void OnStateChanged(SelectionState state) { }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // Mode None also keeps a click from taking the selection, not just directional moves.
        if (IsInteractable() && Navigation.Mode != NavigationMode.None) EventSystem.SetSelected(SceneObject, byNavigation: false);
        // Set even when not interactable; Disabled outranks Pressed, so nothing shows unless the
        // element becomes interactable while still held.
        IsPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPointerDown = false;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;
    public virtual void OnSelect(BaseEventData eventData) => HasSelection = true;
    public virtual void OnDeselect(BaseEventData eventData) => HasSelection = false;

    /// <summary>
    /// The event is used only when the selection really moves; with no valid target it is left
    /// unused.
    /// </summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.MoveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // explicit links may point out of a modal scope: navigation stays inside it
        if (next != null && next.IsActiveAndEnabled && SceneObject.Runtime.Ui.InScope(next.SceneObject))
        {
            eventData.Use();
            EventSystem.SetSelected(next.SceneObject, byNavigation: true);
        }
    }

    /// <summary>
    /// An explicit link left null means no move: there is no fallback to the search by position.
    /// Vertical mode gives null here, just as Horizontal does for up and down.
    /// </summary>
    public virtual Selectable? FindSelectableOnLeft() => Navigation.Mode switch
    {
        NavigationMode.Explicit => Navigation.SelectOnLeft,
        NavigationMode.Horizontal or NavigationMode.Automatic => FindSelectable(new Vector2(-1, 0)),
        _ => null,
    };

    public virtual Selectable? FindSelectableOnRight() => Navigation.Mode switch
    {
        NavigationMode.Explicit => Navigation.SelectOnRight,
        NavigationMode.Horizontal or NavigationMode.Automatic => FindSelectable(new Vector2(1, 0)),
        _ => null,
    };

    public virtual Selectable? FindSelectableOnUp() => Navigation.Mode switch
    {
        NavigationMode.Explicit => Navigation.SelectOnUp,
        NavigationMode.Vertical or NavigationMode.Automatic => FindSelectable(new Vector2(0, 1)),
        _ => null,
    };

    public virtual Selectable? FindSelectableOnDown() => Navigation.Mode switch
    {
        NavigationMode.Explicit => Navigation.SelectOnDown,
        NavigationMode.Vertical or NavigationMode.Automatic => FindSelectable(new Vector2(0, -1)),
        _ => null,
    };

    /// <summary>
    /// The interactable selectable best placed in a screen direction (y up), inside the top navigation scope: from the
    /// edge of this one towards the others' centres, favouring those straight ahead and near. With wrap-around, the farthest one behind is taken
    /// when nothing lies ahead.
    /// </summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        dir = Vector2.Normalize(dir);
        var own = RectTransform.GetWorldRect();
        // Starts at the middle of the edge facing dir: for a 100 by 40 rectangle centred on (0, 0)
        // and a move right, from is (50, 0).
        var from = own.Center + dir * new Vector2(own.Width / 2, own.Height / 2);
        Selectable? best = null, wrap = null;
        float bestScore = float.NegativeInfinity, wrapScore = float.NegativeInfinity;
        var ui = SceneObject.Runtime.Ui;
        var all = ui.Selectables;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (s == this || !ui.IsNavigable(s)) continue;
            var c = s.RectTransform.GetWorldRect().Center;
            var v = c - from;
            float dot = Vector2.Dot(dir, v);
            if (dot > 0f)
            {
                // Equals the cosine of the angle to dir divided by the distance, so both a
                // sideways offset and distance cost points: a centre at (100, 0) from the edge
                // scores 0.01, one at (50, 100) scores 0.004. The lower limit avoids dividing by
                // zero when a centre lies almost on the edge point.
                float score = dot / Math.Max(v.LengthSquared(), 1e-4f);
                // The strict comparison lets the earlier entry in the list win a tie.
                if (score > bestScore) { bestScore = score; best = s; }
            }
            else if (Navigation.WrapAround && (Navigation.Mode is NavigationMode.Horizontal or NavigationMode.Vertical))
            {
                // The distance behind, measured along dir: moving right from the end of a row, a
                // centre at -350 beats one at -150, which leads back to the row's start.
                float score = -dot;
                if (score > wrapScore) { wrapScore = score; wrap = s; }
            }
        }
        // A wrap target counts only when nothing lies ahead. The result is null when neither
        // exists, and also for a zero dir, whose normalised form is NaN and fails every
        // comparison.
        return best ?? wrap;
    }
}

/// <summary>A push button: click, Submit, or a test's click through the hit test invoke <see cref="OnClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        // Tested after Press, because a click listener may have disabled the button or removed its
        // graphic; the flash must not then paint over that.
        if (TargetGraphic != null && IsInteractable() && Transition == Transition.ColorTint)
        {
            // a brief pressed flash, then back to the state's own tint
            TargetGraphic.CrossFadeColor(Colors.PressedColor, 0f, true, true);
            TargetGraphic.CrossFadeColor(Colors.SelectedColor, Colors.FadeDuration, true, true);
        }
    }

    private void Press()
    {
        // Both entry points rely on this check, so a click or Submit that reaches an inactive or
        // disabled button does not invoke OnClick.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
