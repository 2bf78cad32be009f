/*
 * Scrolls a content rectangle by changing its AnchoredPosition, whether the request comes from a
 * drag, the wheel or a normalised position. A drag begins by storing the pointer and content
 * positions, OnDrag places the content relative to that pair, and OnEndDrag leaves Velocity behind
 * for StepFrame to glide on. Measuring and clamping are done in the view's space, and
 * ViewToContentParent turns the resulting vectors into the space AnchoredPosition uses. StepFrame
 * compares positions between frames, so a move is reported there whichever path caused it.
 */
using System.Numerics;

namespace Kovir.Engine.UI;

/// <summary>
/// Unrestricted is the one value the scrolling code tests for: ClampOffset then returns zero, so
/// content may leave the view entirely.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: the content moves under the viewport by pointer drag (with inertia), by the mouse wheel and by
/// the normalised position (0 left/bottom, 1 right/top). Elastic movement is kept inside the bounds like Clamped.
/// </summary>
public class ScrollRect : UiBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Canvas units moved per wheel notch at sensitivity 1.</summary>
    public const float WheelStep = 40f;

    private bool _dragging;
    private Vector2 _pointerStart, _contentStart, _lastPosition;
    /// <summary>
    /// False until StepFrame has stored a position since enabling; that first frame sets the
    /// baseline and reports nothing.
    /// </summary>
    private bool _hasLast;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll rect's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }
    /// <summary>
    /// Horizontal and Vertical gate dragging, the wheel and clamping; the normalised setters do not
    /// consult them.
    /// </summary>
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;
    /// <summary>Content speed in view units per second.</summary>
    public Vector2 Velocity { get; set; }
    public UiEvent<Vector2> OnValueChanged { get; } = new();
    public bool IsDragging => _dragging;

    private RectTransform ViewRect => Viewport ?? RectTransform;

    public override void OnEnable()
    {
        SceneObject.Runtime.Ui.Register(this);
        // Forgets the old baseline, so a move made while disabled is not reported as a change.
        _hasLast = false;
    }

    public override void OnDisable()
    {
        SceneObject.Runtime.Ui.Unregister(this);
        // Ends the drag and the glide here, so neither resumes when the component is enabled
        // again.
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>The view's and the content's bounds, both in the view's own space.</summary>
    public void GetBounds(out Rect view, out Rect content)
    {
        var vr = ViewRect;
        RectTransform.Resolve(vr.Transform, out view, out var vm);
        if (Content == null) { content = view; return; }
        RectTransform.Resolve(Content.Transform, out var cr, out var cm);
        // Without content, or with a view matrix that has no inverse, the content counts as equal
        // to the view: nothing is hidden and clamping finds nothing to correct.
        if (!Matrix3x2.Invert(vm, out var inv)) { content = view; return; }
        // Vectors multiply from the left, so this applies the content's matrix first and then the
        // inverse of the view's.
        content = RectTransform.Bounds(cr, cm * inv);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private float GetNormalized(int axis)
    {
        GetBounds(out var view, out var content);
        float vMin = axis == 0 ? view.XMin : view.YMin, cMin = axis == 0 ? content.XMin : content.YMin;
        float vSize = axis == 0 ? view.Width : view.Height, cSize = axis == 0 ? content.Width : content.Height;
        float hidden = cSize - vSize;
        // With nothing to scroll the division below would be by zero or a negative size, so the
        // answer is just 1 or 0, by whether the content starts before the view does.
        if (hidden <= 0.001f) return vMin > cMin + 0.001f ? 1f : 0f;
        // For a view of 0 to 100 and content of -50 to 250, 200 units are hidden and the result is
        // (0 + 50) / 200 = 0.25.
        return (vMin - cMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null || float.IsNaN(value)) return;
        GetBounds(out var view, out var content);
        float vMin = axis == 0 ? view.XMin : view.YMin, cMin = axis == 0 ? content.XMin : content.YMin;
        float vSize = axis == 0 ? view.Width : view.Height, cSize = axis == 0 ? content.Width : content.Height;
        float hidden = cSize - vSize;
        // Inverse of GetNormalized: with 200 units hidden and the view starting at 0, a value of
        // 0.25 puts the content's start at -50. Values outside 0 to 1 are accepted; StepFrame
        // later pulls the content back on the axes it clamps.
        float wanted = vMin - value * hidden;
        float delta = wanted - cMin;
        if (MathF.Abs(delta) < 0.0001f) return;
        MoveContent(axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta));
    }

    /// <summary>Moves the content by a vector in view units.</summary>
    private void MoveContent(Vector2 viewDelta)
    {
        if (Content == null) return;
        Content.AnchoredPosition += ViewToContentParent(viewDelta);
    }

    private Vector2 ViewToContentParent(Vector2 v)
    {
        var parent = Content!.Transform.Parent;
        // A child of the view, or content without a parent, takes the vector unconverted.
        if (parent == null || parent == ViewRect.Transform) return v;
        RectTransform.Resolve(ViewRect.Transform, out _, out var vm);
        RectTransform.Resolve(parent, out _, out var pm);
        if (!Matrix3x2.Invert(pm, out var inv)) return v;
        // TransformNormal ignores translation, which is right for a movement: only scale and
        // rotation may change it.
        return Vector2.TransformNormal(Vector2.TransformNormal(v, vm), inv);
    }

    /// <summary>How far the content must move (view units) to sit inside the view; smaller content keeps to its pivot side.</summary>
    private Vector2 ClampOffset()
    {
        if (MovementType == MovementType.Unrestricted || Content == null) return Vector2.Zero;
        GetBounds(out var view, out var content);
        var pivot = Content.Pivot;
        var off = Vector2.Zero;
        if (Horizontal) off.X = AxisOffset(view.XMin, view.XMax, content.XMin, content.XMax, pivot.X);
        if (Vertical) off.Y = AxisOffset(view.YMin, view.YMax, content.YMin, content.YMax, pivot.Y);
        return off;
    }

    private static float AxisOffset(float vMin, float vMax, float cMin, float cMax, float pivot)
    {
        // Content smaller than the view is first padded to the view's size, split by pivot, so the
        // tests below can treat both cases alike. With a view of 0 to 100, content of 20 to 80 and
        // pivot 1, the padded range is -20 to 80; the result is 20, which moves the real content
        // to 40 to 100, flush with the top or right.
        float excess = (vMax - vMin) - (cMax - cMin);
        if (excess > 0)
        {
            cMin -= excess * pivot;
            cMax += excess * (1 - pivot);
        }
        // The 0.001 tolerance keeps rounding errors from causing endless tiny corrections.
        if (cMin > vMin + 0.001f) return vMin - cMin;
        if (cMax < vMax - 0.001f) return vMax - cMax;
        return 0f;
    }

    private bool ViewLocal(Vector2 screen, out Vector2 local) => ViewRect.ScreenPointToLocal(screen, out local);

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // When this returns early _dragging stays false, and OnDrag then ignores the gesture.
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null) return;
        // from the press point, so the content follows the pointer exactly once the drag threshold is passed
        if (!ViewLocal(eventData.PressPosition, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content == null || !ViewLocal(eventData.Position, out var local)) return;
        var d = local - _pointerStart;
        if (!Horizontal) d.X = 0;
        if (!Vertical) d.Y = 0;
        // Set from the stored start and not added to the current position, so corrections at an
        // edge do not build up: after overshooting by 30 units the pointer must come back 30
        // before the content moves.
        Content.AnchoredPosition = _contentStart + ViewToContentParent(d);
        var off = ClampOffset();
        if (off != Vector2.Zero) MoveContent(off);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        var wheel = eventData.ScrollDelta * WheelStep * ScrollSensitivity;
        var d = Vector2.Zero;
        if (Vertical) d.Y = -wheel.Y;
        // When only horizontal scrolling is on, the ordinary wheel axis drives it too, added to
        // the sideways one.
        if (Horizontal) d.X = Vertical ? wheel.X : wheel.X + wheel.Y;
        if (d == Vector2.Zero) return;
        MoveContent(d);
        var off = ClampOffset();
        if (off != Vector2.Zero) MoveContent(off);
        // Reached even when clamping cancelled the move, so the event is also used up at the end
        // of the content.
        eventData.Use();
    }

    /// <summary>Per frame: glide, keep in bounds, track the speed and report changes.</summary>
    internal void StepFrame(float dt)
    {
        if (Content == null) return;
        if (!_dragging && dt > 0f && Velocity != Vector2.Zero)
        {
            if (Inertia)
            {
                Content.AnchoredPosition += Velocity * dt;
                // Raising the rate to the power dt makes the slowdown independent of frame rate:
                // at 0.135 and 1/60 s the factor is about 0.967, so a speed of 600 falls to about
                // 580.
                float keep = MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                var v = Velocity * keep;
                // The power alone never reaches zero, so speeds below 1 are cut to end the glide.
                if (MathF.Abs(v.X) < 1f) v.X = 0;
                if (MathF.Abs(v.Y) < 1f) v.Y = 0;
                Velocity = v;
            }
            else Velocity = Vector2.Zero;
        }
        var off = ClampOffset();
        if (off != Vector2.Zero)
        {
            MoveContent(off);
            var v = Velocity;
            // Stops the speed on the axis that hit an edge; the other axis glides on.
            if (off.X != 0) v.X = 0;
            if (off.Y != 0) v.Y = 0;
            Velocity = v;
        }
        // Read after clamping, so listeners are told of a position already inside the bounds.
        var pos = Content.AnchoredPosition;
        if (_hasLast && pos != _lastPosition)
        {
            if (_dragging && dt > 0f)
            {
                var speed = (pos - _lastPosition) / dt;
                // Blends in a sixth of the new speed at 60 frames per second, which evens out
                // jerky pointer input; from dt 0.1 upwards the new speed replaces the old.
                Velocity = Vector2.Lerp(Velocity, speed, Math.Min(1f, dt * 10f));
            }
            OnValueChanged.Invoke(NormalizedPosition);
        }
        // Keeps the value read before the listeners ran, so a move made by a listener is noticed
        // in the next frame.
        _lastPosition = pos;
        _hasLast = true;
    }
}
