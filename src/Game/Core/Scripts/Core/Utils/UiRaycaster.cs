using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.UI;

namespace QVP.Core.Utils;

/// <summary>Lists the UI objects of one canvas under a screen point, topmost first, through the UI hit test.</summary>
public static class UiRaycaster
{
    [ThreadStatic] private static List<RaycastResult>? _scratch;

    public static void Raycast(Canvas canvas, Vector2 screenPoint, List<SceneObject> results)
    {
        var hits = _scratch ??= new List<RaycastResult>();
        hits.Clear();
        var data = EventSystem.NewPointerEvent();
        data.Position = screenPoint;
        EventSystem.RaycastAll(data, hits);
        foreach (var hit in hits)
            if (hit.GameObject != null && hit.Canvas != null && (hit.Canvas == canvas || hit.Canvas.Transform.IsChildOf(canvas.Transform)))
                results.Add(hit.GameObject!);
    }
}
