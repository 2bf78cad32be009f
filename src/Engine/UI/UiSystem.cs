using System.Numerics;

namespace Kovir.Engine.UI;

/// <summary>One object of a UI tree as a walk reaches it: its rectangle, its matrix to screen pixels and what groups and masks above it say.</summary>
public readonly record struct UiNode(
    SceneObject Object,
    Canvas Canvas,
    Rect LocalRect,
    Matrix3x2 World,
    float Alpha,
    bool Interactable,
    bool BlocksRaycasts,
    bool HasClip,
    Rect Clip,
    int Depth)
{
    /// <summary>The covered screen rectangle (bounds when rotated).</summary>
    public Rect ScreenRect => RectTransform.Bounds(LocalRect, World);
}

/// <summary>Receives the objects of a UI tree in drawing order (parents before children, siblings in order).</summary>
public interface IUiVisitor
{
    /// <summary>False skips the object's children.</summary>
    bool Enter(in UiNode node);
    void Leave(in UiNode node);
}

/// <summary>
/// The UI of one runtime: the canvases in sort order, layout, the pointer and navigation input module, the
/// selection, and the per-frame work of selectables, scroll views and cross-fades. The runtime runs
/// <see cref="Process"/> once per frame after the pending starts and before the updates.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<ScrollRect> _scrollRects = new();
    private readonly List<Graphic> _fading = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<SceneObject> _oldChain = new(), _newChain = new();
    private readonly PointerEventData _pointer = new();
    private readonly BaseEventData _baseEvent = new();
    private readonly AxisEventData _axisEvent = new();
    private readonly RaycastVisitor _raycaster = new();
    private readonly LayoutVisitor _layout = new();
    private bool _orderDirty;
    private long _sequence;
    private ITextMeasurer _measurer = ApproximateTextMeasurer.Instance;
    private SceneObject? _selected;
    private bool _selecting;
    private MoveDirection _heldMove = MoveDirection.None;
    private float _repeatTimer;
    private bool _hasPointer;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>Font metrics for text layout; the desktop backend installs its font's.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _measurer;
        set
        {
            _measurer = value ?? ApproximateTextMeasurer.Instance;
            MeasurerVersion++;
        }
    }

    public int MeasurerVersion { get; private set; }

    /// <summary>Pointer and navigation input reach the UI (off: the UI ignores both).</summary>
    public bool InputEnabled { get; set; } = true;
    /// <summary>Arrow keys, d-pad and stick move the selection; Submit and Cancel go to it.</summary>
    public bool SendNavigationEvents { get; set; } = true;
    /// <summary>Pixels the pointer must travel, pressed, before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;
    /// <summary>The pointer was over a UI object at the last pointer update.</summary>
    public bool PointerOverUi { get; private set; }
    /// <summary>The selection came from navigation or code (drawn with a focus ring), not from the pointer.</summary>
    public bool SelectionVisible { get; private set; }
    /// <summary>The object that took the last click (for tests).</summary>
    public SceneObject? LastClicked { get; private set; }
    /// <summary>The object that took the last press (for tests).</summary>
    public SceneObject? LastPressed { get; private set; }
    public PointerEventData Pointer => _pointer;

    internal void ClearLastPointerTargets() => LastClicked = LastPressed = null;

    /// <summary>Active root canvases, lowest sort order first.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    public IReadOnlyList<Selectable> Selectables => _selectables;

    public SceneObject? Selected
    {
        get
        {
            if (_selected != null && _selected.IsDestroyed) _selected = null;
            return _selected;
        }
    }

    // ------------------------------------------------------------------ registration

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Sequence = ++_sequence;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void CanvasOrderChanged() => _orderDirty = true;

    internal void Register(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void Unregister(Selectable s) => _selectables.Remove(s);

    internal void Register(ScrollRect s)
    {
        if (!_scrollRects.Contains(s)) _scrollRects.Add(s);
    }

    internal void Unregister(ScrollRect s) => _scrollRects.Remove(s);

    internal void AddFading(Graphic g) => _fading.Add(g);

    private void SortCanvases()
    {
        if (!_orderDirty) return;
        // insertion sort: stable, no allocation, the list is short
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
        _orderDirty = false;
    }

    private static bool Before(Canvas a, Canvas b) => a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.Sequence < b.Sequence);

    // ------------------------------------------------------------------ selection

    /// <summary>Changes the selection: the old one gets deselect, the new one select. With byNavigation the selection shows a focus ring.</summary>
    public void SetSelected(SceneObject? obj, bool byNavigation)
    {
        if (obj != null && obj.IsDestroyed) obj = null;
        if (_selecting)
        {
            EngineLog.Warning($"Selection change to {obj?.Name ?? "none"} ignored: the selection is already changing.");
            return;
        }
        SelectionVisible = obj != null && byNavigation;
        var old = Selected;
        if (old == obj) return;
        _selecting = true;
        try
        {
            _selected = obj;
            _baseEvent.Reset();
            if (old != null) UiEvents.Execute(old, _baseEvent, UiEvents.Deselect);
            _baseEvent.Reset();
            if (obj != null) UiEvents.Execute(obj, _baseEvent, UiEvents.Select);
        }
        finally { _selecting = false; }
    }

    // ------------------------------------------------------------------ walking

    /// <summary>Walks every active root canvas, lowest sort order first.</summary>
    public void Visit(IUiVisitor visitor)
    {
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsRootCanvas && c.IsActiveAndEnabled) VisitCanvas(c, visitor);
        }
    }

    public void VisitCanvas(Canvas canvas, IUiVisitor visitor)
    {
        canvas.GetRootFrame(out var rect, out var world);
        int depth = 0;
        Walk(canvas.Transform, canvas, rect, world, 1f, true, true, false, default, true, visitor, ref depth);
    }

    private static void Walk(Transform t, Canvas canvas, Rect parentRect, Matrix3x2 parentWorld, float alpha, bool interactable,
        bool blocks, bool hasClip, Rect clip, bool isRoot, IUiVisitor visitor, ref int depth)
    {
        var so = t.SceneObject;
        if (so.IsDestroyed || !so.ActiveSelf) return;
        Rect rect;
        Matrix3x2 world;
        var rt = t.Rect;
        if (isRoot) { rect = parentRect; world = parentWorld; }
        else if (rt != null)
        {
            rt.SolveLocal(parentRect, out rect, out var local);
            world = local * parentWorld;
        }
        else { rect = parentRect; world = parentWorld; }

        var comps = so.Components;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is CanvasGroup g && g.Enabled)
            {
                if (g.IgnoreParentGroups) { alpha = g.Alpha; interactable = g.Interactable; blocks = g.BlocksRaycasts; }
                else { alpha *= g.Alpha; interactable &= g.Interactable; blocks &= g.BlocksRaycasts; }
            }
            else if (c is RectMask2D m && m.Enabled) mask = true;
        }
        if (mask)
        {
            var r = RectTransform.Bounds(rect, world);
            clip = hasClip ? clip.Intersect(r) : r;
            hasClip = true;
        }

        var node = new UiNode(so, canvas, rect, world, alpha, interactable, blocks, hasClip, clip, depth++);
        if (visitor.Enter(node))
        {
            // a layout or fitter may have resized this object in Enter: children see its new rectangle
            if (!isRoot && rt != null)
            {
                rt.SolveLocal(parentRect, out rect, out var local);
                world = local * parentWorld;
            }
            var kids = t.Children;
            for (int i = 0; i < kids.Count; i++)
                Walk(kids[i], canvas, rect, world, alpha, interactable, blocks, hasClip, clip, false, visitor, ref depth);
        }
        visitor.Leave(node);
    }

    // ------------------------------------------------------------------ layout

    /// <summary>Applies size fitters and layout groups, parents before children.</summary>
    public void UpdateLayout() => Visit(_layout);

    private sealed class LayoutVisitor : IUiVisitor
    {
        public bool Enter(in UiNode node)
        {
            var comps = node.Object.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ContentSizeFitter f || f.IsDestroyed || !f.Enabled) continue;
                try { f.SetLayout(); } catch (Exception ex) { EngineLog.Exception(ex, f); }
            }
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not LayoutGroup g || g.IsDestroyed || !g.Enabled) continue;
                try { g.SetLayout(); } catch (Exception ex) { EngineLog.Exception(ex, g); }
            }
            return true;
        }

        public void Leave(in UiNode node) { }
    }

    // ------------------------------------------------------------------ raycasts

    /// <summary>Every raycast-target graphic under a screen point (pixels, y up), topmost first.</summary>
    public void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        SortCanvases();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.IsRootCanvas || !c.IsActiveAndEnabled) continue;
            RaycastCanvas(c, screen, results, respectRaycaster: true);
        }
    }

    /// <summary>The topmost hit under a screen point.</summary>
    public RaycastResult Raycast(Vector2 screen)
    {
        RaycastAll(screen, _hits);
        return _hits.Count > 0 ? _hits[0] : default;
    }

    internal void RaycastCanvas(Canvas canvas, Vector2 screen, List<RaycastResult> results, bool respectRaycaster)
    {
        if (respectRaycaster && canvas.GetComponent<GraphicRaycaster>() is { Enabled: false }) return;
        int start = results.Count;
        _raycaster.Begin(screen, results);
        VisitCanvas(canvas, _raycaster);
        results.Reverse(start, results.Count - start);
    }

    private sealed class RaycastVisitor : IUiVisitor
    {
        private Vector2 _point;
        private List<RaycastResult> _results = null!;

        public void Begin(Vector2 point, List<RaycastResult> results)
        {
            _point = point;
            _results = results;
        }

        public bool Enter(in UiNode node)
        {
            if (node.HasClip && !node.Clip.Contains(_point)) return true;
            if (!node.BlocksRaycasts) return true;
            var comps = node.Object.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || g.IsDestroyed || !g.Enabled || !g.RaycastTarget) continue;
                if (!Matrix3x2.Invert(node.World, out var inv)) continue;
                var local = Vector2.Transform(_point, inv);
                if (!node.LocalRect.Contains(local) || !g.IsRaycastLocationValid(local)) continue;
                _results.Add(new RaycastResult(node.Object, g, node.Canvas, node.Canvas.SortOrder, node.Depth, _point));
                break;
            }
            return true;
        }

        public void Leave(in UiNode node) { }
    }

    // ------------------------------------------------------------------ the frame

    /// <summary>One frame of UI: layout, pointer, navigation, the focused text field, scroll views, state tints and fades.</summary>
    public void Process()
    {
        var input = _runtime.Input;
        float unscaled = _runtime.Clock.UnscaledDeltaTime, scaled = _runtime.Clock.FrameDeltaTime;
        UpdateLayout();
        if (InputEnabled)
        {
            ProcessPointer(input.MousePosition, input.GetMouseButtonDown(MouseButton.Left), input.GetMouseButtonUp(MouseButton.Left), input.MouseScroll);
            ProcessNavigation(input, unscaled);
        }
        var field = FocusedField;
        if (field != null)
        {
            try { field.ProcessFrame(input, unscaled); }
            catch (Exception ex) { EngineLog.Exception(ex, field); }
        }
        input.TextEntryActive = FocusedField != null;

        for (int i = _scrollRects.Count - 1; i >= 0; i--)
        {
            if (i >= _scrollRects.Count) continue;
            var s = _scrollRects[i];
            try { s.StepFrame(unscaled); } catch (Exception ex) { EngineLog.Exception(ex, s); }
        }
        UpdateSelectableStates();
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            var g = _fading[i];
            if (g.IsDestroyed || !g.StepFade(scaled, unscaled))
            {
                g.Fading = false;
                _fading[i] = _fading[^1];
                _fading.RemoveAt(_fading.Count - 1);
            }
        }
    }

    /// <summary>The selected text field while it is being edited.</summary>
    public InputField? FocusedField => Selected?.GetComponent<InputField>() is { IsFocused: true } f && f.IsActiveAndEnabled ? f : null;

    internal void UpdateSelectableStates()
    {
        for (int i = _selectables.Count - 1; i >= 0; i--)
        {
            if (i >= _selectables.Count) continue;
            var s = _selectables[i];
            try { s.ApplyState(false); } catch (Exception ex) { EngineLog.Exception(ex, s); }
        }
    }

    /// <summary>
    /// One pointer update at a screen point (pixels, y up): press, hover, drag, release and wheel, as the mouse's left
    /// button does. Tests call it to click through the real hit test.
    /// </summary>
    public void ProcessPointer(Vector2 position, bool pressed, bool released, Vector2 scroll)
    {
        var e = _pointer;
        e.Reset();
        e.Delta = _hasPointer ? position - e.Position : Vector2.Zero;
        e.Position = position;
        e.ScrollDelta = scroll;
        e.Button = PointerButton.Left;
        _hasPointer = true;

        RaycastAll(position, _hits);
        var top = _hits.Count > 0 ? _hits[0] : default;
        e.PointerCurrentRaycast = top;
        var over = top.GameObject;
        PointerOverUi = over != null;

        if (pressed) Press(e, over, top);
        HandleEnterExit(e, over);
        if (!pressed && !released && e.PointerDrag != null) Drag(e);
        if (released) Release(e, over);
        if (scroll != Vector2.Zero && over != null) UiEvents.ExecuteHierarchy(over, e, UiEvents.Scroll);
    }

    private void Press(PointerEventData e, SceneObject? over, RaycastResult top)
    {
        e.EligibleForClick = true;
        e.Delta = Vector2.Zero;
        e.Dragging = false;
        e.UseDragThreshold = true;
        e.PressPosition = e.Position;
        e.PointerPressRaycast = top;

        // pressing anything but the selection (or nothing) drops the selection
        var selectHandler = UiEvents.GetEventHandler<ISelectHandler>(over);
        if (selectHandler != Selected) SetSelected(null, false);

        var pressedObj = UiEvents.ExecuteHierarchy(over, e, UiEvents.PointerDown) ?? UiEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = (float)_runtime.Clock.UnscaledTime;
        e.ClickCount = pressedObj != null && pressedObj == e.RawPointerPress && now - e.ClickTime < 0.3f ? e.ClickCount + 1 : 1;
        e.ClickTime = now;
        e.PointerPress = pressedObj;
        e.RawPointerPress = over;
        LastPressed = pressedObj;
        e.PointerDrag = UiEvents.GetEventHandler<IDragHandler>(over);
        if (e.PointerDrag != null) UiEvents.Execute(e.PointerDrag, e, UiEvents.InitializePotentialDrag);
    }

    private void Drag(PointerEventData e)
    {
        if (!e.IsPointerMoving || e.PointerDrag == null) return;
        if (!e.Dragging)
        {
            bool start = !e.UseDragThreshold || (e.PressPosition - e.Position).LengthSquared() >= PixelDragThreshold * PixelDragThreshold;
            if (!start) return;
            UiEvents.Execute(e.PointerDrag, e, UiEvents.BeginDrag);
            e.Dragging = true;
        }
        if (e.PointerPress != e.PointerDrag && e.PointerPress != null)
        {
            UiEvents.Execute(e.PointerPress, e, UiEvents.PointerUp);
            e.EligibleForClick = false;
            e.PointerPress = null;
            e.RawPointerPress = null;
        }
        UiEvents.Execute(e.PointerDrag, e, UiEvents.Drag);
    }

    private void Release(PointerEventData e, SceneObject? over)
    {
        if (e.PointerPress != null) UiEvents.Execute(e.PointerPress, e, UiEvents.PointerUp);
        var clickHandler = UiEvents.GetEventHandler<IPointerClickHandler>(over);
        if (e.PointerPress != null && e.PointerPress == clickHandler && e.EligibleForClick)
        {
            LastClicked = e.PointerPress;
            UiEvents.Execute(e.PointerPress, e, UiEvents.PointerClick);
        }
        if (e.PointerDrag != null && e.Dragging) UiEvents.Execute(e.PointerDrag, e, UiEvents.EndDrag);
        e.EligibleForClick = false;
        e.PointerPress = null;
        e.RawPointerPress = null;
        e.Dragging = false;
        e.PointerDrag = null;
    }

    private void HandleEnterExit(PointerEventData e, SceneObject? over)
    {
        var old = e.PointerEnter;
        if (old == over) return;
        Chain(old, _oldChain);
        Chain(over, _newChain);
        for (int i = 0; i < _oldChain.Count; i++)
        {
            var o = _oldChain[i];
            if (_newChain.Contains(o)) break;
            UiEvents.Execute(o, e, UiEvents.PointerExit);
        }
        e.PointerEnter = over;
        for (int i = 0; i < _newChain.Count; i++)
        {
            var o = _newChain[i];
            if (_oldChain.Contains(o)) break;
            UiEvents.Execute(o, e, UiEvents.PointerEnter);
        }
        _oldChain.Clear();
        _newChain.Clear();
    }

    private static void Chain(SceneObject? from, List<SceneObject> into)
    {
        into.Clear();
        for (var t = from?.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.IsDestroyed) continue;
            into.Add(t.SceneObject);
        }
    }

    // ------------------------------------------------------------------ navigation

    private void ProcessNavigation(InputState input, float dt)
    {
        if (!SendNavigationEvents) return;
        var dir = HeldDirection(input);
        bool move = false;
        if (dir != _heldMove)
        {
            _heldMove = dir;
            _repeatTimer = 0.5f;
            move = dir != MoveDirection.None;
        }
        else if (dir != MoveDirection.None)
        {
            _repeatTimer -= dt;
            if (_repeatTimer <= 0f)
            {
                _repeatTimer = 0.1f;
                move = true;
            }
        }

        var selected = Selected;
        if (selected != null && !selected.ActiveInHierarchy) selected = null;
        var field = FocusedField;
        if (move && !(field != null && dir is MoveDirection.Left or MoveDirection.Right))
        {
            if (selected == null)
            {
                var first = FirstSelectable();
                if (first != null) SetSelected(first.SceneObject, true);
            }
            else
            {
                _axisEvent.Reset();
                _axisEvent.MoveDir = dir;
                _axisEvent.MoveVector = dir switch
                {
                    MoveDirection.Left => new Vector2(-1, 0),
                    MoveDirection.Right => new Vector2(1, 0),
                    MoveDirection.Up => new Vector2(0, 1),
                    _ => new Vector2(0, -1),
                };
                SelectionVisible = true;
                UiEvents.Execute(selected, _axisEvent, UiEvents.Move);
            }
        }

        selected = Selected;
        if (selected == null || !selected.ActiveInHierarchy || FocusedField != null) return;
        // a selection the pointer made takes Submit only once navigation has shown it
        if (SelectionVisible && input.GetButtonDown("Submit"))
        {
            _baseEvent.Reset();
            UiEvents.Execute(selected, _baseEvent, UiEvents.Submit);
        }
        if (input.GetButtonDown("Cancel"))
        {
            _baseEvent.Reset();
            UiEvents.Execute(selected, _baseEvent, UiEvents.Cancel);
        }
    }

    private static MoveDirection HeldDirection(InputState input)
    {
        var stick = input.GamepadLeftStick;
        if (input.GetKey(Key.Up) || input.GetGamepadButton(GamepadButton.DpadUp) || stick.Y > 0.5f) return MoveDirection.Up;
        if (input.GetKey(Key.Down) || input.GetGamepadButton(GamepadButton.DpadDown) || stick.Y < -0.5f) return MoveDirection.Down;
        if (input.GetKey(Key.Left) || input.GetGamepadButton(GamepadButton.DpadLeft) || stick.X < -0.5f) return MoveDirection.Left;
        if (input.GetKey(Key.Right) || input.GetGamepadButton(GamepadButton.DpadRight) || stick.X > 0.5f) return MoveDirection.Right;
        return MoveDirection.None;
    }

    /// <summary>The selectable navigation starts from: in the topmost canvas that has one, the highest, then leftmost.</summary>
    public Selectable? FirstSelectable()
    {
        Selectable? best = null;
        int bestOrder = int.MinValue;
        Rect bestRect = default;
        for (int i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (!s.IsActiveAndEnabled || !s.IsInteractable() || s.Navigation.Mode == NavigationMode.None) continue;
            var canvas = s.RectTransform.RootCanvas;
            int order = canvas?.SortOrder ?? int.MinValue;
            var r = s.RectTransform.GetWorldRect();
            bool better = best == null || order > bestOrder ||
                          (order == bestOrder && (r.YMax > bestRect.YMax + 0.5f || (MathF.Abs(r.YMax - bestRect.YMax) <= 0.5f && r.XMin < bestRect.XMin)));
            if (!better) continue;
            best = s;
            bestOrder = order;
            bestRect = r;
        }
        return best;
    }
}
