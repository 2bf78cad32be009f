using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.UI;
using QVP.Core.Utils.Extensions;

namespace QVP.Core.Utils;

/// <summary>
/// Lists the UI objects of a canvas under a screen point, topmost first. A screen-space canvas's world space is
/// screen pixels from the bottom-left corner, y up; a graphic is hit when it takes part in hit tests, is shown,
/// and its world rectangle holds the point. A canvas group that does not block raycasts hides its subtree.
/// </summary>
public static class UiRaycaster
{
    public static void Raycast(Canvas canvas, Vector2 screenPoint, List<SceneObject> results)
    {
        var hits = new List<SceneObject>();
        Collect(canvas.SceneObject, screenPoint, hits);
        // later in the tree is drawn on top
        for (int i = hits.Count - 1; i >= 0; i--) results.Add(hits[i]);
    }

    private static void Collect(SceneObject so, Vector2 point, List<SceneObject> hits)
    {
        if (!so.IsAlive() || !so.ActiveInHierarchy) return;
        var group = so.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled && !group.BlocksRaycasts) return;
        var graphic = so.GetComponent<Graphic>();
        var rect = so.GetComponent<RectTransform>();
        if (graphic != null && graphic.IsActiveAndEnabled && graphic.RaycastTarget && rect != null && Contains(rect.WorldRect(), point))
            hits.Add(so);
        foreach (var child in so.Transform.Children) Collect(child.SceneObject, point, hits);
    }

    private static bool Contains(System.Drawing.RectangleF r, Vector2 p)
    {
        float x0 = Math.Min(r.X, r.X + r.Width), x1 = Math.Max(r.X, r.X + r.Width);
        float y0 = Math.Min(r.Y, r.Y + r.Height), y1 = Math.Max(r.Y, r.Y + r.Height);
        return p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;
    }
}
