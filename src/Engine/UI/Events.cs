/*
 * Carries UI events from a sender to the components of scene objects. A sender fills a data
 * object, picks the static delegate in UiEvents that ties a handler interface to its method, and
 * passes both to Execute for one object or to ExecuteHierarchy to search up through the parents
 * first. Search and execution share one test for live components, so an object found by the search
 * has a handler for Execute to call. Handlers on one object receive the same data object in turn
 * and see what earlier ones changed on it.
 */
using System.Numerics;

namespace Kovir.Engine.UI;

/// <summary>Marks components that receive UI events.</summary>
public interface IEventSystemHandler { }

/// <summary>
/// A component opts in by implementing the interface; UiEvents finds it by a type test, with no
/// registration. The parameter type tells what the sender must pass, such as PointerEventData for
/// scrolling and AxisEventData for moves.
/// </summary>
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

public class BaseEventData
{
    /// <summary>
    /// Execute does not read this flag, so using an event does not keep it from the object's
    /// remaining handlers; it is a note for code that checks it.
    /// </summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;
    /// <summary>
    /// Looked up in the current runtime on each read rather than stored, so it can change while one
    /// event is being handled.
    /// </summary>
    public SceneObject? SelectedObject => EventSystem.CurrentSelected;
}

public enum PointerButton { Left, Right, Middle }

/// <summary>One pointer's state as the UI input module sees it; positions in screen pixels, y up.</summary>
public class PointerEventData : BaseEventData
{
    public Vector2 Position { get; set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public PointerButton Button { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    /// <summary>The object the pointer is over (the hit itself, not its handler).</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The object that took the press (the down or click handler).</summary>
    public SceneObject? PointerPress { get; set; }
    public SceneObject? RawPointerPress { get; set; }
    public SceneObject? PointerDrag { get; set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
}

public enum MoveDirection { Left, Up, Right, Down, None }

public class AxisEventData : BaseEventData
{
    public Vector2 MoveVector { get; set; }
    /// <summary>
    /// Set explicitly because the enum's zero value is Left; without it, fresh data would read as a
    /// move to the left.
    /// </summary>
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}

/// <summary>One UI object under a screen point.</summary>
public readonly record struct RaycastResult(SceneObject? GameObject, Graphic? Graphic, Canvas? Canvas, int SortingOrder, int Depth, Vector2 ScreenPosition)
{
    /// <summary>
    /// A default value holds no object, so a result that was never filled in reads as invalid.
    /// </summary>
    public bool IsValid => GameObject != null;
}

/// <summary>Sends UI events to the components of an object, or to the nearest handler up the tree.</summary>
public static class UiEvents
{
    /// <summary>
    /// The data arrives as its base type, and the delegates below cast it where the interface needs
    /// more. Data of the wrong type makes that cast throw inside Execute, which logs the error and
    /// leaves the handler uncalled.
    /// </summary>
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    // scratch lists, one pool per thread so that runtimes on different threads never share one
    [ThreadStatic] private static Stack<List<Component>>? _pool;
    /// <summary>
    /// Created on first use per thread, because an initializer on a thread-static field would run
    /// for one thread and leave null on the others.
    /// </summary>
    private static Stack<List<Component>> Pool => _pool ??= new Stack<List<Component>>();

    public static readonly EventFunction<IPointerEnterHandler> PointerEnter = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly EventFunction<IPointerExitHandler> PointerExit = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly EventFunction<IPointerDownHandler> PointerDown = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly EventFunction<IPointerUpHandler> PointerUp = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly EventFunction<IPointerClickHandler> PointerClick = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly EventFunction<IBeginDragHandler> BeginDrag = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly EventFunction<IDragHandler> Drag = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly EventFunction<IEndDragHandler> EndDrag = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly EventFunction<IScrollHandler> Scroll = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly EventFunction<ISelectHandler> Select = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> Deselect = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IMoveHandler> Move = static (h, d) => h.OnMove((AxisEventData)d);
    public static readonly EventFunction<ISubmitHandler> Submit = static (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> Cancel = static (h, d) => h.OnCancel(d);

    /// <summary>Calls every enabled handler of type T on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed) return false;
        var pool = Pool;
        // A stack of lists lets a handler send another event from inside its call: the nested
        // Execute takes a different list while this one is still being walked.
        var list = pool.Count > 0 ? pool.Pop() : new List<Component>(8);
        try
        {
            var comps = target.Components;
            // Handlers are collected before the first call, so one that adds or removes components
            // does not upset the walk. Liveness is tested here alone: a handler disabled by an
            // earlier one in the same send is still called.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && IsLive(comps[i])) list.Add(comps[i]);
            for (int i = 0; i < list.Count; i++)
            {
                try { function((list[i] as T)!, data); }
                catch (Exception ex) { EngineLog.Exception(ex, list[i]); }
            }
            // Evaluated before the finally block empties the list; a handler that threw counts as
            // well.
            return list.Count > 0;
        }
        finally
        {
            // Emptied so that the pooled list does not keep components alive.
            list.Clear();
            pool.Push(list);
        }
    }

    /// <summary>The object itself or its nearest ancestor that has an enabled handler of type T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Sends the event to the nearest handler up the tree; returns the object that took it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, BaseEventData data, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        // The climb ends at the first object that can handle T: its handlers run, and objects
        // further up get nothing.
        var handler = GetEventHandler<T>(start);
        if (handler != null) Execute(handler, data, function);
        return handler;
    }

    public static bool CanHandle<T>(SceneObject? so) where T : class, IEventSystemHandler
    {
        if (so == null || so.IsDestroyed) return false;
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && IsLive(comps[i])) return true;
        return false;
    }

    /// <summary>
    /// A plain component just has to exist, while a Behaviour must also be active and enabled.
    /// </summary>
    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
