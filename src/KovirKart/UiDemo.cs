/*
 * Builds a settings-like panel and a coin counter from code, so that a toggle, a slider, an input
 * field and a button can be looked at and tried. Build works from the canvas inwards: Box makes a
 * child object with its rectangle, Image and Label put a graphic on it, and a control is added
 * once the graphics it refers to exist. The Play button's handler holds on to the title and the
 * input field and rewrites one from the other. Tweens then bring the panel in, and Play starts out
 * selected.
 */
using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;

namespace KovirKart;

/// <summary>A small panel of UI controls over the boot view, for looking at the UI drawing.</summary>
internal static class UiDemo
{
    private static readonly Color PanelColor = new(0.09f, 0.11f, 0.21f, 0.97f);
    private static readonly Color Gold = new(1f, 0.77f, 0.18f);
    private static readonly Color Soft = new(0.78f, 0.83f, 0.95f);
    private static readonly Color Track = new(0.2f, 0.23f, 0.36f);

    public static void Build(Runtime runtime)
    {
        var root = new SceneObject("UiDemo");
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>(c => c.SortOrder = 50);
        root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>(s => s.MatchWidthOrHeight = 0.5f);

        // coin counter in the top-right corner
        var coins = Box("Coins", root.Transform, new Vector2(0, 1), new Vector2(40, -36), new Vector2(250, 76));
        // A radius of half the height rounds the ends fully: 38 for 76 here, and likewise 9 for
        // 18, 22 for 44 and 55 for 110 below.
        Image(coins, new Color(0f, 0f, 0f, 0.35f), 38);
        var coinIcon = Box("Icon", coins.Transform, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(56, 56));
        coinIcon.SceneObject.AddComponent<Image>(i => i.Sprite = new Sprite("coin"));
        var coinText = Box("Amount", coins.Transform, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(160, 60));
        Label(coinText, "1,250", 40, TextAnchor.MiddleRight, bold: true);

        var panel = Box("Panel", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(780, 760));
        var bg = Image(panel, PanelColor, 40);
        bg.BorderWidth = 3;
        bg.BorderColor = new Color(1, 1, 1, 0.14f);
        panel.SceneObject.AddComponent<Shadow>(s => { s.EffectDistance = new Vector2(0, -10); s.EffectColor = new Color(0, 0, 0, 0.35f); });

        var title = Box("Title", panel.Transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(700, 96));
        var titleText = Label(title, "<color=#FFC42E>KOVIR</color> KART", 76, TextAnchor.MiddleCenter, bold: true);
        title.SceneObject.AddComponent<Shadow>(s => s.EffectDistance = new Vector2(0, -4));
        var sub = Box("Subtitle", panel.Transform, new Vector2(0.5f, 1), new Vector2(0, -136), new Vector2(700, 44));
        Label(sub, "<i>Settings</i> and your <b>racer name</b>", 32, TextAnchor.MiddleCenter).Color = Soft;

        // music toggle
        var toggleRow = Box("Music", panel.Transform, new Vector2(0, 1), new Vector2(70, -205), new Vector2(640, 70));
        var box = Box("Box", toggleRow.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(64, 64));
        Image(box, Track, 16);
        var mark = Box("Check", box.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44));
        var markImage = mark.SceneObject.AddComponent<Image>(i => { i.Sprite = new Sprite("check"); i.Color = Gold; });
        var toggleLabel = Box("Label", toggleRow.Transform, new Vector2(0, 0.5f), new Vector2(92, 0), new Vector2(500, 60));
        Label(toggleLabel, "Music", 38, TextAnchor.MiddleLeft);
        // The row gets a clear image of its own, so that the pointer can hit the toggle anywhere
        // in its 640 x 70, not just on the box.
        toggleRow.SceneObject.AddComponent<Image>(i => i.Color = Color.Clear);
        // Graphic is the check mark and TargetGraphic the box behind it, whose Image must have
        // been added by now.
        toggleRow.SceneObject.AddComponent<Toggle>(t => { t.Graphic = markImage; t.IsOn = true; t.TargetGraphic = box.SceneObject.GetComponent<Image>(); });

        // volume slider
        var volLabel = Box("VolumeLabel", panel.Transform, new Vector2(0, 1), new Vector2(70, -292), new Vector2(300, 50));
        Label(volLabel, "Volume", 34, TextAnchor.MiddleLeft).Color = Soft;
        var slider = Box("Volume", panel.Transform, new Vector2(0, 1), new Vector2(70, -350), new Vector2(640, 44));
        Image(slider, Color.Clear, 0);
        var track = Box("Track", slider.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 18));
        // Box anchors to a single point, so the anchors are widened to the slider's full width
        // here. SizeDelta.x then counts as the difference from that width: 0 gives 640, while the
        // height stays 18 because both y anchors are 0.5.
        track.AnchorMin = new Vector2(0, 0.5f);
        track.AnchorMax = new Vector2(1, 0.5f);
        track.SizeDelta = new Vector2(0, 18);
        Image(track, Track, 9);
        // Taking 13 off the top and the bottom of the 44-high slider leaves 18, the height of the
        // track.
        var fillArea = new SceneObject("FillArea", slider.Transform).AddComponent<RectTransform>().Stretch(top: 13, bottom: 13);
        var fill = new SceneObject("Fill", fillArea.Transform).AddComponent<RectTransform>().Stretch();
        Image(fill, Gold, 9);
        var handleArea = new SceneObject("HandleArea", slider.Transform).AddComponent<RectTransform>().Stretch();
        var handle = new SceneObject("Handle", handleArea.Transform).AddComponent<RectTransform>();
        // The y anchors span the parent and the x anchors don't, so a size of (44, 0) means 44
        // wide and as high as the slider, also 44: a circle with radius 22.
        handle.AnchorMin = new Vector2(0, 0);
        handle.AnchorMax = new Vector2(0, 1);
        handle.SizeDelta = new Vector2(44, 0);
        Image(handle, Color.White, 22);
        slider.SceneObject.AddComponent<Slider>(s => { s.FillRect = fill; s.HandleRect = handle; s.Value = 0.65f; s.TargetGraphic = handle.SceneObject.GetComponent<Image>(); });

        // player name
        var field = Box("Name", panel.Transform, new Vector2(0, 1), new Vector2(70, -428), new Vector2(640, 84));
        var fieldBg = Image(field, new Color(0.96f, 0.97f, 1f), 20);
        // Text and placeholder cover the same inset area, 640 - 2 x 26 = 588 wide.
        var fieldText = Box("Text", field.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).Stretch(left: 26, right: 26);
        var ft = Label(fieldText, "", 38, TextAnchor.MiddleLeft);
        ft.Color = new Color(0.12f, 0.14f, 0.25f);
        // Otherwise the text would catch clicks meant for the field behind it; the placeholder and
        // the Play button's icon and label are switched off likewise.
        ft.RaycastTarget = false;
        var placeholder = Box("Placeholder", field.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).Stretch(left: 26, right: 26);
        var ph = Label(placeholder, "Player name", 38, TextAnchor.MiddleLeft);
        ph.Italic = true;
        ph.Color = new Color(0.55f, 0.58f, 0.68f);
        ph.RaycastTarget = false;
        var input = field.SceneObject.AddComponent<InputField>(f => { f.TextComponent = ft; f.Placeholder = ph; f.CharacterLimit = 16; f.TargetGraphic = fieldBg; });
        // Set once the field has its TextComponent; the 9 characters fit the limit of 16.
        input.Text = "Racer One";

        // play button
        var play = Box("Play", panel.Transform, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(420, 110));
        Image(play, new Color(0.18f, 0.74f, 0.42f), 55);
        play.SceneObject.AddComponent<Shadow>(s => { s.EffectDistance = new Vector2(0, -6); s.EffectColor = new Color(0.05f, 0.3f, 0.15f, 0.8f); });
        var icon = Box("Icon", play.Transform, new Vector2(0.5f, 0.5f), new Vector2(-96, 0), new Vector2(52, 52));
        icon.SceneObject.AddComponent<Image>(i => { i.Sprite = new Sprite("play"); i.RaycastTarget = false; });
        var playLabel = Box("Label", play.Transform, new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(220, 80));
        Label(playLabel, "PLAY", 50, TextAnchor.MiddleCenter, bold: true).RaycastTarget = false;
        var button = play.SceneObject.AddComponent<Button>();
        // input.Text is read at click time, so the title shows the name as it stands then: the
        // starting name gives "GO Racer One!".
        button.OnClick.AddListener(() =>
        {
            titleText.Value = $"<color=#FFC42E>GO</color> {input.Text}!";
            Tween.PunchScale(title.Transform, new Vector3(0.15f), 0.4f);
        });

        // a little life: the panel pops in and the coin breathes
        panel.Transform.LocalScale = new Vector3(0.85f);
        // The tween is given only its end value, so the scale of 0.85 has to be set before it.
        // OutBack runs a little past 1 and then settles.
        Tween.Scale(panel.Transform, 1f, 0.35f).SetEase(Ease.OutBack);
        // Yoyo plays every second loop backwards, so at 0.6 seconds a loop the coin grows to 1.12
        // and is back after 1.2 seconds.
        Tween.Scale(coinIcon.Transform, 1.12f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        EventSystem.SetSelected(play.SceneObject);
    }

    /// <summary>
    /// anchor is a fraction of the parent with y pointing up, so offsets from a top anchor are
    /// negative: the title, at (0.5, 1) with y -40, hangs 40 below the panel's top edge.
    /// </summary>
    private static RectTransform Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        new SceneObject(name, parent).AddComponent<RectTransform>().Place(anchor, position, size);

    private static Image Image(RectTransform rt, Color color, float radius) =>
        rt.SceneObject.AddComponent<Image>(i => { i.Color = color; i.CornerRadius = radius; });

    /// <summary>
    /// Returns the component so that a caller can set what has no parameter here, such as Color or
    /// RaycastTarget.
    /// </summary>
    private static Text Label(RectTransform rt, string value, float size, TextAnchor align, bool bold = false) =>
        rt.SceneObject.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Alignment = align;
            t.Bold = bold;
        });
}
