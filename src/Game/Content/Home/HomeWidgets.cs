using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.UI;
using Project.Scripts.UI.KovirKartUI;
using static Project.Content.UiKit;

namespace Project.Content;

/// <summary>Menu widgets as the home screens place them: the cover over a starting race, the info line and the icon cycle.</summary>
public static class HomeWidgets
{
    /// <summary>A cover that fades in over the screen when a race starts, with a spinner that gives way to a flag.</summary>
    public static (FadeTransition cover, TIckLoading spinner) PlayCover(Transform parent)
    {
        var root = Full("PlayCover", parent);
        var image = Fill(root, new Color(Backdrop.R, Backdrop.G, Backdrop.B, 0f));
        var fade = root.SceneObject.AddComponent<FadeTransition>(f => f.m_FadeImage = image);
        var group = Box("Spinner", root.Transform, Centre, Vector2.Zero, new Vector2(160, 160));
        var gear = Box("Gear", group.Transform, Centre, Vector2.Zero, new Vector2(140, 140));
        gear.Pivot = Centre;
        Icon(gear, "gear", Yellow);
        var arrow = Box("Go", root.Transform, Centre, Vector2.Zero, new Vector2(160, 160));
        Icon(arrow, "flag", Yellow);
        arrow.SceneObject.SetActive(false);
        var spinner = root.SceneObject.AddComponent<TIckLoading>(t =>
        {
            t.timer = Scripts.UI.StageScreen.StartSeconds;
            t.rotationSpeed = 6f;
            t.loadingObject = gear.Transform;
            t.arrow = arrow.SceneObject;
            t.isrotating = false;
        });
        group.SceneObject.SetActive(false);
        return (fade, spinner);
    }

    /// <summary>A short message under the top bar that fades in and out.</summary>
    public static InfoPanelHandler InfoPanel(Transform parent)
    {
        var panel = Box("InfoPanel", parent, Top, new Vector2(-200, -160), new Vector2(900, 90));
        Fill(panel, new Color(PanelDark.R, PanelDark.G, PanelDark.B, 0.95f), 45f);
        var text = Label(Rect("Text", panel.Transform).Stretch(left: 30, right: 30), "", BodySize, bold: true, color: Yellow);
        var group = panel.SceneObject.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksRaycasts = false; });
        var info = panel.SceneObject.AddComponent<InfoPanelHandler>(i =>
        {
            i.m_CanvasGroup = group;
            i.m_InfoText = text;
        });
        panel.SceneObject.SetActive(false);
        return info;
    }

    /// <summary>An icon that cycles through the pictures, one every second and a half.</summary>
    public static SpriteAnimation IconCycle(Transform parent, string name, Vector2 anchor, Vector2 position, float size, IEnumerable<string> sprites)
    {
        var box = Box(name, parent, anchor, position, new Vector2(size, size));
        // shrinks and grows about its middle
        var inner = Full("Picture", box.Transform);
        inner.Pivot = Centre;
        var image = inner.SceneObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        return box.SceneObject.AddComponent<SpriteAnimation>(s =>
        {
            s.image = image;
            s.sprites = sprites.Select(n => new Sprite(n)).ToList();
        });
    }
}
