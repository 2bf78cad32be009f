/*
 * Builds the service layer's dialog box and wait dot in code, so neither needs an asset file.
 * Install registers the two builder methods under the template names their users declare, and must
 * run before those templates are loaded. Each builder assembles a small tree of scene objects and
 * returns its root; BuildDialog uses AddButton for its two buttons.
 */
using System.Numerics;
using Kovir.Engine.UI;
using QVP.Core.UI;

namespace QVP;

/// <summary>Built-in resources of the service layer's own UI: the dialog box and the wait overlay's dot.</summary>
public static class ServiceUiContent
{
    public const int DialogSortOrder = 31000;

    public static void Install(Runtime runtime)
    {
        runtime.Resources.RegisterTemplate(Dialogbox.TemplateName, BuildDialog);
        runtime.Resources.RegisterTemplate(AsyncOperationUI.DotTemplateName, BuildDot);
    }

    private static SceneObject BuildDot()
    {
        var dot = new SceneObject(AsyncOperationUI.DotTemplateName);
        dot.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(40, 40));
        dot.AddComponent<Image>(img =>
        {
            img.Sprite = new Sprite(AsyncOperationUI.DotTemplateName, 40, 40);
            img.Color = Color.White;
            // Half of the 40-unit side, which rounds the square into a circle.
            img.CornerRadius = 20f;
            // Keeps the dot from catching pointer input meant for what lies beneath it.
            img.RaycastTarget = false;
        });
        return dot;
    }

    private static SceneObject BuildDialog()
    {
        var root = new SceneObject(Dialogbox.TemplateName);
        root.AddComponent<RectTransform>(AsyncOperationUI.StretchFull);
        // Canvases with a lower sort order are drawn beneath the dialog.
        root.AddComponent<Canvas>(c => c.SortOrder = DialogSortOrder);
        root.AddComponent<CanvasScaler>(s => s.MatchWidthOrHeight = 0.5f);
        root.AddComponent<CanvasGroup>();
        root.AddComponent<Image>(img => img.Color = new Color(0f, 0f, 0f, 0.6f));

        var panel = new SceneObject("panel", root.Transform);
        panel.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(960, 540));
        panel.AddComponent<Image>(img => { img.Color = new Color(0.13f, 0.16f, 0.24f, 0.97f); img.CornerRadius = 36f; });

        var message = new SceneObject("message", panel.Transform);
        // No text is set here, so the label starts without a message.
        message.AddComponent<RectTransform>(r => { r.AnchoredPosition = new Vector2(0, 70); r.SizeDelta = new Vector2(860, 300); });
        message.AddComponent<Text>(t => { t.FontSize = 46f; t.Color = Color.White; t.RaycastTarget = false; });

        // The centres lie 420 apart and each button is 340 wide, which leaves a gap of 80 between
        // them.
        AddButton(panel, "ok", "OK", new Vector2(-210, -170), new Color(0.22f, 0.66f, 0.36f));
        AddButton(panel, "cancel", "CANCEL", new Vector2(210, -170), new Color(0.80f, 0.28f, 0.26f));

        // Attached last, so the panel, message and buttons already exist when the component joins
        // the root.
        root.AddComponent<Dialogbox>();
        return root;
    }

    /// <summary>
    /// The name identifies the scene object, while the label is the text the player sees.
    /// </summary>
    private static void AddButton(SceneObject panel, string name, string label, Vector2 position, Color color)
    {
        var button = new SceneObject(name, panel.Transform);
        button.AddComponent<RectTransform>(r => { r.AnchoredPosition = position; r.SizeDelta = new Vector2(340, 120); });
        // The image is kept so that the button can use it as its target graphic.
        var image = button.AddComponent<Image>(img => { img.Color = color; img.CornerRadius = 28f; });
        button.AddComponent<Button>(b => b.TargetGraphic = image);

        var text = new SceneObject("Text", button.Transform);
        text.AddComponent<RectTransform>(AsyncOperationUI.StretchFull);
        // The label covers the whole button, so it must not take raycasts; presses then reach the
        // image behind it.
        text.AddComponent<Text>(t => { t.Value = label; t.FontSize = 44f; t.Bold = true; t.Color = Color.White; t.RaycastTarget = false; });
    }
}
