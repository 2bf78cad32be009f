using System.Numerics;

namespace Kovir.Engine.UI;

/// <summary>Static front of the current runtime's UI selection, pointer state and raycasts.</summary>
public static class EventSystem
{
    private static UiSystem Ui => Runtime.Current.Ui;

    /// <summary>The selected UI object (keyboard, gamepad and remote navigation start here); null when none or destroyed.</summary>
    public static SceneObject? CurrentSelected => Ui.Selected;

    /// <summary>Selects an object (null clears) and shows it with a focus ring, as navigation does.</summary>
    public static void SetSelected(SceneObject? obj) => Ui.SetSelected(obj, byNavigation: true);

    public static void SetSelected(SceneObject? obj, bool byNavigation) => Ui.SetSelected(obj, byNavigation);

    /// <summary>Whether the pointer was over a UI object at the last pointer update.</summary>
    public static bool IsPointerOverUi() => Ui.PointerOverUi;

    /// <summary>Arrow keys, d-pad and stick move the selection; Submit and Cancel are sent to it.</summary>
    public static bool SendNavigationEvents
    {
        get => Ui.SendNavigationEvents;
        set => Ui.SendNavigationEvents = value;
    }

    /// <summary>Off: the UI ignores pointer and navigation input.</summary>
    public static bool InputEnabled
    {
        get => Ui.InputEnabled;
        set => Ui.InputEnabled = value;
    }

    public static int PixelDragThreshold
    {
        get => Ui.PixelDragThreshold;
        set => Ui.PixelDragThreshold = value;
    }

    /// <summary>A fresh pointer event for sending events by hand.</summary>
    public static PointerEventData NewPointerEvent() => new() { Position = Runtime.Current.Input.MousePosition };

    /// <summary>Every UI object under the event's position (screen pixels, y up), topmost first.</summary>
    public static void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => Ui.RaycastAll(eventData.Position, results);

    public static void RaycastAll(Vector2 screen, List<RaycastResult> results) => Ui.RaycastAll(screen, results);
}
