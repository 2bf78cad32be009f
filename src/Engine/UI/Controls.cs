/*
 * Three selectable controls (a switch, a slider and a one-line text entry) and the group that
 * keeps switches exclusive. Setters, pointer events and key input end in one private method per
 * control, Set or SetText, which corrects the input, stores it, refreshes the visuals and raises
 * OnValueChanged only if the stored value changed and notification was asked for. A toggle
 * registers with its group while enabled and reports turning on; the group then switches the
 * others off through their own setters. Text editing starts in ActivateInputField, advances in
 * ProcessFrame and ends in DeactivateInputField.
 */
using System.Numerics;
using System.Text;

namespace Kovir.Engine.UI;

/// <summary>An on/off switch; in a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            // An inactive toggle only remembers its group here; OnEnable registers it later, so
            // the group's list holds enabled toggles only.
            if (value == null || SceneObject == null || !IsActiveAndEnabled) return;
            value.RegisterToggle(this);
            // A toggle that joins while on wins: the others in the group go off and raise their
            // events.
            if (_isOn) value.NotifyToggleOn(this, true);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // Group rules apply only while both the group and this toggle are active; otherwise the
        // toggle switches freely.
        bool grouped = _group != null && _group.IsActiveAndEnabled && SceneObject != null && IsActiveAndEnabled;
        // Switching off the last toggle that is on is refused: the request becomes true, equals
        // _isOn, and the next line returns without an event.
        if (!value && grouped && !_group!.AllowSwitchOff && !_group.AnyOtherOn(this)) value = true;
        if (_isOn == value) return;
        // Stored before the group is told, because each toggle being switched off asks AnyOtherOn
        // and must find this one on, or it would refuse to go off. The others' events therefore
        // come before this one's.
        _isOn = value;
        if (value && grouped) _group!.NotifyToggleOn(this, notify);
        UpdateMark(false);
        if (notify) OnValueChanged.Invoke(value);
    }

    public override void OnEnable()
    {
        base.OnEnable();
        _group?.RegisterToggle(this);
        // The toggle enabled last wins over one that was already on in the group.
        if (_isOn) _group?.NotifyToggleOn(this, true);
        UpdateMark(true);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        _group?.UnregisterToggle(this);
    }

    private void UpdateMark(bool instant) => Graphic?.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        // These checks hold back clicks and Submit only; code can still set IsOn on a toggle that
        // is not interactable.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public class ToggleGroup : Behaviour
{
    /// <summary>
    /// Kept in order of registration, which decides GetFirstActiveToggle. A toggle disabled and
    /// enabled again moves to the end.
    /// </summary>
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        // Walks a copy, since a value handler may enable, disable or regroup toggles and so change
        // the list during the loop.
        foreach (var t in _toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in _toggles)
            if (t != except && t.IsOn) return true;
        return false;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
            if (t.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles()
    {
        // The copy is taken when enumeration starts, not at the call, and IsOn is read as each
        // toggle is reached.
        foreach (var t in _toggles.ToArray())
            if (t.IsOn) yield return t;
    }

    public Toggle? GetFirstActiveToggle()
    {
        foreach (var t in _toggles)
            if (t.IsOn) return t;
        return null;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        bool old = AllowSwitchOff;
        // Lifted for the loop, because otherwise the last toggle that is on would refuse to go
        // off. The group ends with none on even when it normally requires one.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = old;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, set by pointer (press or drag) or by left/right moves.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value, _min, _max = 1f;
    private bool _whole;

    /// <summary>Stretched from the start to the value (its anchors are set).</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value (its anchors on the slider's axis are set).</summary>
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>
    /// Changing a bound or the whole-number mode applies the current value again, which may move it
    /// and raise the event: with a value of 3, a new minimum of 5 gives 5.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // An empty range reads as 0, which avoids dividing by zero.
        get => MathF.Abs(_max - _min) < 1e-12f ? 0f : MathUtil.InverseLerp(_min, _max, _value);
        set => Value = MathUtil.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float input, bool notify)
    {
        // The bounds are sorted because Math.Clamp throws when the minimum exceeds the maximum; a
        // slider may have them swapped.
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        float v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        // MathF.Round takes halves to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
        if (_whole) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        // Runs even when the value stays the same, since a new bound moves its relative position.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>Sets the fill's and the handle's anchors from the value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill keeps its starting edge and moves the other one. At n = 0.25, left to right
            // spans 0 to 0.25 on the axis, and right to left spans 0.75 to 1.
            if (Reversed) Set(ref min, axis, 1f - n); else Set(ref max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            // Starts from the handle's own anchors so that those across the axis are kept; along
            // the axis both become the same point.
            var min = HandleRect.AnchorMin;
            var max = HandleRect.AnchorMax;
            float at = Reversed ? 1f - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left) UpdateDrag(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) UpdateDrag(eventData.Position);
    }

    /// <summary>
    /// Turns the drag threshold off for this press, so that small movements can already change the
    /// value.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(Vector2 screen)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // The anchors set in UpdateVisuals are fractions of the parent's rectangle, so the pointer
        // is measured in that same rectangle to keep the handle under it.
        var area = HandleRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>()
                   ?? FillRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>()
                   ?? RectTransform;
        if (!area.ScreenPointToLocal(screen, out var local)) return;
        var r = area.Rect;
        // With XMin = -50, a width of 200 and local.X = 0, n is 0.25; right to left turns that
        // into 0.75. An area without size gives 0.
        float n = Horizontal
            ? (r.Width <= 0 ? 0f : (local.X - r.XMin) / r.Width)
            : (r.Height <= 0 ? 0f : (local.Y - r.YMin) / r.Height);
        n = Math.Clamp(n, 0f, 1f);
        NormalizedValue = Reversed ? 1f - n : n;
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) { base.OnMove(eventData); return; }
        bool alongAxis = Horizontal
            ? eventData.MoveDir is MoveDirection.Left or MoveDirection.Right
            : eventData.MoveDir is MoveDirection.Up or MoveDirection.Down;
        // Moves across the axis, or towards an explicitly set neighbour, go to normal navigation;
        // other moves along the axis change the value.
        if (!alongAxis || Navigation.Mode == NavigationMode.Explicit && NextOnAxis(eventData.MoveDir) != null)
        {
            base.OnMove(eventData);
            return;
        }
        // A tenth of the range, so 0.5 for 0 to 5. With swapped bounds the step is negative, and
        // "up" still leads towards _max.
        float step = _whole ? 1f : (_max - _min) * 0.1f;
        bool up = eventData.MoveDir is MoveDirection.Right or MoveDirection.Up;
        if (Reversed) up = !up;
        Value += up ? step : -step;
        eventData.Use();
    }

    private Selectable? NextOnAxis(MoveDirection d) => d switch
    {
        MoveDirection.Left => Navigation.SelectOnLeft,
        MoveDirection.Right => Navigation.SelectOnRight,
        MoveDirection.Up => Navigation.SelectOnUp,
        _ => Navigation.SelectOnDown,
    };
}

public enum InputContentType { Standard, Alphanumeric, IntegerNumber, Name, Password }

/// <summary>
/// A single-line text entry. A click (or Submit) focuses it; while focused it takes the text typed each frame
/// (<c>Input.InputString</c>), Backspace (repeating while held), Enter to finish and Escape to finish with the
/// text it had before. The label is plain text whatever is typed.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    private string _text = "";
    /// <summary>
    /// Text at the moment of focusing, which Escape restores.
    /// </summary>
    private string _original = "";
    private float _backspaceHeld;
    private double _focusTime;
    private int _focusFrame = -1;

    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>Most characters allowed; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>
    /// Filters typed characters only; text assigned through Text or SetTextWithoutNotify is not
    /// checked against it.
    /// </summary>
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public bool ReadOnly { get; set; }
    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>Raised with the text when editing ends (Enter, Escape, losing the selection).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();
    public bool IsFocused { get; private set; }
    /// <summary>Blinks per second of the caret.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // The label is refreshed even for equal text, because the label component or the content
        // type may have changed since.
        if (value == _text) { UpdateLabel(); return; }
        _text = value;
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>The caret shows now (focused, in the visible half of its blink).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused || SceneObject == null) return false;
            // At the default rate a period lasts about 1.18 seconds, with the caret shown for the
            // first half, counted from focusing. The lower bound prevents a division by zero.
            double period = 1.0 / Math.Max(0.01f, CaretBlinkRate);
            double t = SceneObject.Runtime.Clock.UnscaledTime - _focusTime;
            return t % period < period * 0.5;
        }
    }

    public override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    public override void OnDisable()
    {
        if (IsFocused) DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Selects the field and starts editing.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || ReadOnly) return;
        if (EventSystem.CurrentSelected != SceneObject) EventSystem.SetSelected(SceneObject, byNavigation: false);
        // Activating a focused field again must not replace _original, or Escape would restore
        // half-edited text.
        if (IsFocused) return;
        IsFocused = true;
        _original = _text;
        _backspaceHeld = 0f;
        _focusTime = SceneObject.Runtime.Clock.UnscaledTime;
        _focusFrame = SceneObject.Runtime.Clock.FrameCount;
    }

    /// <summary>Stops editing and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        // Cleared before the event, so a handler that causes a deselect or another deactivation
        // does not raise OnEndEdit twice.
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsFocused) ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    /// <summary>Applies typed text while focused: characters are appended; '\b' deletes, '\n' or '\r' finishes.</summary>
    public void ProcessTyped(string typed)
    {
        if (!IsFocused || string.IsNullOrEmpty(typed)) return;
        // Edits a copy and stores it once, so a call raises at most one OnValueChanged however
        // many characters it holds.
        var sb = new StringBuilder(_text);
        bool finish = false;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (c == '\b') { DeleteLast(sb); continue; }
            if (c == '\n' || c == '\r') { finish = true; break; }
            if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
            {
                // A surrogate pair is added or dropped whole and uses two units of CharacterLimit.
                if (Accepts(sb, c) && Fits(sb, 2)) sb.Append(c).Append(typed[i + 1]);
                i++;
                continue;
            }
            if (char.IsControl(c) || char.IsSurrogate(c) || !Accepts(sb, c) || !Fits(sb, 1)) continue;
            // Names get a capital at the start and after a space: "ann lee" becomes "Ann Lee".
            sb.Append(ContentType == InputContentType.Name && (sb.Length == 0 || sb[^1] == ' ') ? char.ToUpperInvariant(c) : c);
        }
        SetText(sb.ToString(), true);
        if (finish) DeactivateInputField();
    }

    private bool Fits(StringBuilder sb, int n) => CharacterLimit <= 0 || sb.Length + n <= CharacterLimit;

    /// <summary>
    /// For a surrogate pair only the high half is tested: Alphanumeric and IntegerNumber reject it,
    /// while the others let it in. A minus is taken only as the first character.
    /// </summary>
    private bool Accepts(StringBuilder sb, char c) => ContentType switch
    {
        InputContentType.Alphanumeric => char.IsLetterOrDigit(c),
        InputContentType.IntegerNumber => char.IsDigit(c) || (c == '-' && sb.Length == 0),
        InputContentType.Name => char.IsLetter(c) || c == '\'' || (c == ' ' && sb.Length > 0 && sb[^1] != ' ') || char.IsHighSurrogate(c),
        _ => true,
    };

    private static void DeleteLast(StringBuilder sb)
    {
        if (sb.Length == 0) return;
        // Removes both halves of a surrogate pair, so no broken character stays behind.
        int n = sb.Length >= 2 && char.IsLowSurrogate(sb[^1]) && char.IsHighSurrogate(sb[^2]) ? 2 : 1;
        sb.Length -= n;
    }

    /// <summary>One frame of keyboard editing; the UI runs it for the focused field.</summary>
    internal void ProcessFrame(InputState input, float unscaledDelta)
    {
        if (!IsFocused) return;
        // the Enter that started the editing does not end it in the same frame
        if (_focusFrame == SceneObject.Runtime.Clock.FrameCount) return;
        if (input.GetKeyDown(Key.Escape))
        {
            // Restored before deactivating, so that OnEndEdit carries the old text.
            SetText(_original, true);
            DeactivateInputField();
            return;
        }
        if (input.GetKeyDown(Key.Enter))
        {
            DeactivateInputField();
            return;
        }
        if (input.GetKeyDown(Key.Backspace))
        {
            _backspaceHeld = 0f;
            ProcessTyped("\b");
        }
        else if (input.GetKey(Key.Backspace))
        {
            // repeats after half a second, then 25 times a second
            float before = _backspaceHeld;
            _backspaceHeld += unscaledDelta;
            const float delay = 0.5f, every = 0.04f;
            if (_backspaceHeld >= delay)
            {
                // Counts the repeat steps passed in this frame, so slow frames catch up. The -1
                // makes reaching the delay a step itself: from 0.49 to 0.51 seconds goes from -1
                // to 0, one deletion; from 0.51 to 0.63 goes from 0 to 3, three deletions.
                int was = before < delay ? -1 : (int)((before - delay) / every);
                int now = (int)((_backspaceHeld - delay) / every);
                for (int k = was; k < now && _text.Length > 0; k++) ProcessTyped("\b");
            }
        }
        var typed = input.InputString;
        if (typed.Length > 0) ProcessTyped(typed);
    }

    private void UpdateLabel()
    {
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            // One star per UTF-16 unit, so a surrogate pair shows as two.
            TextComponent.Value = ContentType == InputContentType.Password ? new string('*', _text.Length) : _text;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }
}
