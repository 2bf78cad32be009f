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
    private readonly List<NavigationScope> _scopes = new();
    private readonly List<PendingSelection> _pending = new();
    private readonly List<Selectable> _order = new();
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

    internal void Register(NavigationScope s)
    {
        _scopes.Remove(s);
        _scopes.Add(s);
    }

    internal void Unregister(NavigationScope s) => _scopes.Remove(s);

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

    private bool Before(Canvas a, Canvas b)
    {
        int la = LayerIndex(a.SortingLayerName), lb = LayerIndex(b.SortingLayerName);
        if (la != lb) return la < lb;
        return a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.Sequence < b.Sequence);
    }

    /// <summary>The sorting layers in drawing order; a canvas on a name not listed sorts with the first.</summary>
    public List<string> SortingLayers { get; } = new() { Canvas.DefaultSortingLayer, "UI" };

    private int LayerIndex(string name)
    {
        for (int i = 0; i < SortingLayers.Count; i++)
            if (string.Equals(SortingLayers[i], name, StringComparison.Ordinal)) return i;
        return 0;
    }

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

    // ------------------------------------------------------------------ navigation scope and first selection

    /// <summary>The newest active navigation scope (a modal panel or dialog), or null.</summary>
    public NavigationScope? TopScope
    {
        get
        {
            for (int i = _scopes.Count - 1; i >= 0; i--)
            {
                var s = _scopes[i];
                if (!s.IsDestroyed && s.IsActiveAndEnabled) return s;
            }
            return null;
        }
    }

    /// <summary>Inside the top navigation scope (everything is, while there is none).</summary>
    public bool InScope(SceneObject obj)
    {
        var top = TopScope;
        return top == null || obj.Transform.IsChildOf(top.Transform);
    }

    /// <summary>Navigation can reach it now: active, interactable, navigable and inside the top scope.</summary>
    public bool IsNavigable(Selectable? s) =>
        s != null && !s.IsDestroyed && s.IsActiveAndEnabled && s.IsInteractable() && s.Navigation.Mode != NavigationMode.None && InScope(s.SceneObject);

    /// <summary>
    /// Asks for the selection (with a focus ring) to go to <paramref name="preferred"/>, or else to the first selectable
    /// under <paramref name="root"/> in reading order (or, with none there, the first anywhere in the scope), as soon
    /// as one can be selected and nothing valid is: a screen or dialog that opens calls it, so that Enter works at once.
    /// Newer requests go first; a request waits while its root lies outside the top scope, and goes when its root does
    /// or a pointer press comes.
    /// </summary>
    public void SelectOnOpen(SceneObject root, SceneObject? preferred = null) => SelectWhenFree(root, preferred, true);

    internal void SelectWhenFree(SceneObject root, SceneObject? preferred, bool visible)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
            if (_pending[i].Root == root) _pending.RemoveAt(i);
        _pending.Add(new PendingSelection(root, preferred, visible));
    }

    /// <summary>Requests still waiting (for tests).</summary>
    public int PendingSelections => _pending.Count;

    private void ServicePendingSelections()
    {
        if (_pending.Count == 0) return;
        for (int i = _pending.Count - 1; i >= 0; i--)
            if (_pending[i].Root.IsDestroyed || !_pending[i].Root.ActiveInHierarchy) _pending.RemoveAt(i);
        var selected = Selected;
        var current = selected?.GetComponent<Selectable>();
        if (selected != null && selected.ActiveInHierarchy && (current == null || IsNavigable(current)))
        {
            // a request whose screen already holds the selection has what it asked for
            for (int i = _pending.Count - 1; i >= 0; i--)
                if (selected.Transform.IsChildOf(_pending[i].Root.Transform)) _pending.RemoveAt(i);
            return;
        }
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var p = _pending[i];
            var pick = p.Preferred?.GetComponent<Selectable>();
            if (!IsNavigable(pick) || !pick!.Transform.IsChildOf(p.Root.Transform)) pick = FirstIn(p.Root);
            // a screen with no button of its own yet starts on the first one it shows with (a top bar's)
            if (pick == null && InScope(p.Root)) pick = FirstIn(null);
            if (pick == null) continue;
            _pending.RemoveAt(i);
            SetSelected(pick.SceneObject, p.Visible);
            return;
        }
    }

    private readonly record struct PendingSelection(SceneObject Root, SceneObject? Preferred, bool Visible);

    /// <summary>The first navigable selectable under the root (anywhere, for null) in reading order, or null.</summary>
    public Selectable? FirstIn(SceneObject? root)
    {
        BuildReadingOrder(root);
        var first = _order.Count > 0 ? _order[0] : null;
        _order.Clear();
        return first;
    }

    /// <summary>
    /// The navigable selectables (under the root, when given) in reading order: rows from the top of the screen
    /// down, each row from left to right; a row holds those whose centres lie within half a height of its first.
    /// </summary>
    private void BuildReadingOrder(SceneObject? root)
    {
        _order.Clear();
        for (int i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (IsNavigable(s) && (root == null || s.Transform.IsChildOf(root.Transform))) _order.Add(s);
        }
        if (_order.Count < 2) return;
        _order.Sort(static (a, b) => b.RectTransform.GetWorldRect().Center.Y.CompareTo(a.RectTransform.GetWorldRect().Center.Y));
        int start = 0;
        while (start < _order.Count)
        {
            var head = _order[start].RectTransform.GetWorldRect();
            int end = start + 1;
            while (end < _order.Count)
            {
                var r = _order[end].RectTransform.GetWorldRect();
                if (head.Center.Y - r.Center.Y > Math.Min(head.Height, r.Height) / 2f) break;
                end++;
            }
            if (end - start > 1) _order.Sort(start, end - start, LeftToRight.Instance);
            start = end;
        }
    }

    private sealed class LeftToRight : IComparer<Selectable>
    {
        public static readonly LeftToRight Instance = new();
        public int Compare(Selectable? a, Selectable? b) => a!.RectTransform.GetWorldRect().XMin.CompareTo(b!.RectTransform.GetWorldRect().XMin);
    }

    /// <summary>Tab: the next navigable selectable in reading order (wrapping); Shift+Tab: the one before.</summary>
    private void Tab(bool back)
    {
        BuildReadingOrder(null);
        if (_order.Count == 0) return;
        var current = Selected?.GetComponent<Selectable>();
        int at = current != null ? _order.IndexOf(current) : -1;
        int next = at < 0 ? (back ? _order.Count - 1 : 0) : (at + (back ? _order.Count - 1 : 1)) % _order.Count;
        var pick = _order[next];
        _order.Clear();
        SetSelected(pick.SceneObject, true);
    }

    // ------------------------------------------------------------------ walking

    /// <summary>Walks every active root canvas, lowest sort order first.</summary>
    public void Visit(IUiVisitor visitor)
    {
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && c.IsSortingCanvas) VisitCanvas(c, visitor);
        }
    }

    /// <summary>Walks one canvas's tree: a root canvas over the whole screen, a nested one in its place under its parents.</summary>
    public void VisitCanvas(Canvas canvas, IUiVisitor visitor)
    {
        int depth = 0;
        if (canvas.IsRootCanvas)
        {
            canvas.GetRootFrame(out var rect, out var world);
            Walk(canvas.Transform, canvas, rect, world, 1f, true, true, false, default, true, visitor, ref depth);
            return;
        }
        RectTransform.Resolve(canvas.Transform, out var r, out var w);
        Inherited(canvas.Transform, out float alpha, out bool interactable, out bool blocks, out bool hasClip, out var clip);
        Walk(canvas.Transform, canvas, r, w, alpha, interactable, blocks, hasClip, clip, true, visitor, ref depth);
    }

    /// <summary>What the canvas groups and masks above an object give it.</summary>
    private static void Inherited(Transform t, out float alpha, out bool interactable, out bool blocks, out bool hasClip, out Rect clip)
    {
        alpha = 1f;
        interactable = blocks = true;
        hasClip = false;
        clip = default;
        bool groupsDone = false;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            var comps = p.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (c is CanvasGroup g && g.Enabled && !groupsDone)
                {
                    alpha *= g.Alpha;
                    interactable &= g.Interactable;
                    blocks &= g.BlocksRaycasts;
                    if (g.IgnoreParentGroups) groupsDone = true;
                }
                else if (c is RectMask2D m && m.Enabled)
                {
                    RectTransform.Resolve(p, out var r, out var w);
                    var b = RectTransform.Bounds(r, w);
                    clip = hasClip ? clip.Intersect(b) : b;
                    hasClip = true;
                }
            }
        }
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
            // a nested canvas that sorts on its own is walked as its own tree
            if (!isRoot && c is Canvas { OverrideSorting: true, Enabled: true }) return;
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
            if (!c.IsActiveAndEnabled || !c.IsSortingCanvas) continue;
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
            ServicePendingSelections();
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

        // the pointer drives now: no screen's first selection is waiting any more
        _pending.Clear();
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
        // a modal scope takes navigation even where the screen beneath turned it off
        if (!SendNavigationEvents && TopScope == null) return;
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
        // a selection behind a modal scope is as good as none
        if (selected != null && (!selected.ActiveInHierarchy || !InScope(selected))) selected = null;
        var field = FocusedField;
        if (field == null && input.GetKeyDown(Key.Tab))
        {
            Tab(input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));
            selected = Selected;
        }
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
        if (selected == null || !selected.ActiveInHierarchy || !InScope(selected) || FocusedField != null) return;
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

    /// <summary>The selectable navigation starts from: in the topmost canvas that has one (inside the top scope), the highest, then leftmost.</summary>
    public Selectable? FirstSelectable()
    {
        Selectable? best = null;
        int bestOrder = int.MinValue;
        Rect bestRect = default;
        for (int i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (!IsNavigable(s)) continue;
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
