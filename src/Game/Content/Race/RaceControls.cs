/*
 * Builds the touch controls as one tree: Build makes the canvas root, PressButton adds four
 * buttons under it, and a ZKV_MobileButtons component, added last, is given references to them.
 * That order matters, because its setup callback needs the finished buttons. Offsets are in units
 * of the 1920 by 1080 reference resolution.
 */
using System.Numerics;
using Kovir.Engine.UI;
using Project.Scripts.Controls;
using static Project.Content.UiKit;

namespace Project.Content.Race;

/// <summary>
/// Builds the race controls: a canvas with the left and right steer buttons low in the corners and two drift
/// buttons above them, driven by <see cref="ZKV_MobileButtons"/>. The race screen can host the canvas's root.
/// </summary>
public static class RaceControls
{
    public const string RootName = "RaceControls";
    public const string LeftName = "LeftButton", RightName = "RightButton", Drift1Name = "DriftButton1", Drift2Name = "DriftButton2";
    public const int SortOrder = 20;
    public static readonly Vector2 SteerSize = new(260, 260);
    public static readonly Vector2 DriftSize = new(220, 150);

    public static ZKV_MobileButtons Build(Transform? parent, ControllerSettings? settings = null)
    {
        var root = new SceneObject(RootName, parent);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>(c => c.SortOrder = SortOrder);
        root.AddComponent<CanvasScaler>(s => s.ReferenceResolution = new Vector2(1920, 1080));

        var left = PressButton(LeftName, root.Transform, new Vector2(0f, 0f), new Vector2(190, 190), SteerSize, "<", Violet);
        // Mirrors the left button by anchoring at x = 1 and negating the x offset.
        var right = PressButton(RightName, root.Transform, new Vector2(1f, 0f), new Vector2(-190, 190), SteerSize, ">", Violet);
        var drift1 = PressButton(Drift1Name, root.Transform, new Vector2(0f, 0f), new Vector2(190, 440), DriftSize, "DRIFT", Orange);
        var drift2 = PressButton(Drift2Name, root.Transform, new Vector2(1f, 0f), new Vector2(-190, 440), DriftSize, "DRIFT", Orange);

        return root.AddComponent<ZKV_MobileButtons>(m =>
        {
            // Without settings from the caller, these buttons get a fresh object of their own.
            m.settings = settings ?? new ControllerSettings();
            m.leftButton = left;
            m.rightButton = right;
            m.driftButton1 = drift1;
            m.driftButton2 = drift2;
            // Repeats the position of the second drift button; change both together.
            m.orgBrakeButtonPos = new Vector2(-190, 440);
        });
    }

    private static ZKV_PressButton PressButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string label, Color color)
    {
        var rt = Box(name, parent, anchor, position, size);
        // Half the shorter side as corner radius makes the 260 square a circle and the 220 by 150
        // button a pill with radius 75.
        Fill(rt, new Color(color.R, color.G, color.B, 0.55f), MathF.Min(size.X, size.Y) / 2f, raycast: true);
        DropShadow(rt, 6f);
        Label(Rect("Text", rt.Transform).Stretch(), label, label.Length > 1 ? BodySize : TitleSize, bold: true);
        return rt.SceneObject.AddComponent<ZKV_PressButton>();
    }
}
