/*
 * Creates a headless host for one test and offers helpers that assemble canvases, rectangles,
 * images, buttons and labels under it. A test constructs the fixture first, makes a root with
 * Canvas, passes that root's transform to the static helpers as parent, and disposes the fixture
 * to release the host. Panel, Button and Label all start from the offset-based Rect and add their
 * components to its scene object.
 */
using System.Numerics;
using Kovir.Engine.UI;

namespace Kovir.Engine.Tests.UI;

/// <summary>Builds small UI trees on a fresh headless runtime (1280x720 unless told).</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(options: new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });
    }

    public HeadlessHost Host { get; }

    public void Dispose() => Host.Dispose();

    /// <summary>A root canvas; pixel scale 1 unless a reference-resolution match is given.</summary>
    public Canvas Canvas(string name, int sortOrder = 0, float? match = null)
    {
        var so = new SceneObject(name);
        var canvas = so.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        so.AddComponent<RectTransform>();
        so.AddComponent<CanvasScaler>(s =>
        {
            // Without a match value the scaler is switched to constant pixel size; with one, its
            // scale mode keeps the component's default.
            if (match is float m) s.MatchWidthOrHeight = m;
            else s.UiScaleMode = ScaleMode.ConstantPixelSize;
        });
        return canvas;
    }

    /// <summary>
    /// Takes the anchor explicitly, unlike the overload below, which leaves the anchors as the
    /// component creates them.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var so = new SceneObject(name, parent);
        return so.AddComponent<RectTransform>().Place(anchor, position, size);
    }

    /// <summary>A centred-anchor rectangle at an offset from the parent's centre.</summary>
    public static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var so = new SceneObject(name, parent);
        var rt = so.AddComponent<RectTransform>();
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public static Image Panel(string name, Transform parent, float x, float y, float w, float h) =>
        Rect(name, parent, x, y, w, h).SceneObject.AddComponent<Image>();

    public static Button Button(string name, Transform parent, float x, float y, float w = 160, float h = 60, List<string>? clicks = null)
    {
        var rt = Rect(name, parent, x, y, w, h);
        rt.SceneObject.AddComponent<Image>();
        var b = rt.SceneObject.AddComponent<Button>();
        // Each click appends the button's name, so several buttons can share one list and a test
        // can read the click order.
        if (clicks != null) b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    public static Text Label(string name, Transform parent, string value, float w = 200, float h = 50)
    {
        var rt = Rect(name, parent, 0, 0, w, h);
        return rt.SceneObject.AddComponent<Text>(t => t.Value = value);
    }
}
