/*
 * Provides the shared colours, sizes and building blocks from which the game's panels are put
 * together. Rect creates a bare object, Box and Full give it a place, and Fill, Icon and Label add
 * something to see. Card, Dimmer, Background and the two button makers combine those pieces and
 * decide which of them take the pointer. Two small behaviours at the end act each time their
 * object is enabled, one refreshing a text and the other fading a group in.
 */
using System.Numerics;
using Kovir.Engine.UI;

namespace Project.Content;

/// <summary>The game's UI look, built in code: palette, type scale and the pieces every panel is made of.</summary>
public static class UiKit
{
    // palette
    public static readonly Color Backdrop = new(0.11f, 0.08f, 0.30f);
    public static readonly Color BackdropLight = new(0.17f, 0.13f, 0.42f);
    public static readonly Color Panel = new(0.21f, 0.17f, 0.50f);
    public static readonly Color PanelDark = new(0.13f, 0.10f, 0.34f);
    public static readonly Color Row = new(0.29f, 0.24f, 0.64f);
    /// <summary>The player's own leaderboard row.</summary>
    public static readonly Color PlayerRow = new(0.86f, 0.45f, 0.12f);
    public static readonly Color Orange = new(1f, 0.55f, 0.14f);
    public static readonly Color Yellow = new(1f, 0.77f, 0.18f);
    public static readonly Color Violet = new(0.38f, 0.33f, 0.84f);
    public static readonly Color SoftText = new(0.80f, 0.82f, 0.98f);
    /// <summary>
    /// At an alpha of 0.62 the dim layer lets 38 percent of what lies beneath show through.
    /// </summary>
    public static readonly Color Dim = new(0.03f, 0.02f, 0.10f, 0.62f);
    public static readonly Color ShadowColour = new(0.03f, 0.01f, 0.12f, 0.55f);
    public static readonly Color Border = new(1f, 1f, 1f, 0.12f);
    public static readonly Color Glow = new(1f, 1f, 1f, 0.035f);

    // type scale at the 1920x1080 reference
    public const float LogoSize = 168f;
    public const float TitleSize = 68f;
    public const float ButtonSize = 40f;
    public const float BodySize = 32f;

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so offsets from Top need a negative
    /// y to move into the parent and offsets from Bottom a positive one.
    /// </summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>
    /// A null parent makes a root object. The result has no placement yet, so the caller has to
    /// place, stretch or size it.
    /// </summary>
    public static RectTransform Rect(string name, Transform? parent) => new SceneObject(name, parent).AddComponent<RectTransform>();

    public static RectTransform Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        Rect(name, parent).Place(anchor, position, size);

    /// <summary>
    /// Stretches with no insets, so the object follows its parent's size.
    /// </summary>
    public static RectTransform Full(string name, Transform? parent) => Rect(name, parent).Stretch();

    /// <summary>
    /// Pointer hits are off unless asked for, so decoration does not block the controls behind it.
    /// Surfaces that should stop or receive clicks pass raycast: true.
    /// </summary>
    public static Image Fill(RectTransform rt, Color color, float radius = 0f, bool raycast = false) =>
        rt.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            i.RaycastTarget = raycast;
        });

    /// <summary>
    /// Without a tint the sprite is coloured white, which leaves its own colours as they are. The
    /// aspect is kept, so a box of another shape does not distort it.
    /// </summary>
    public static Image Icon(RectTransform rt, string sprite, Color? tint = null) =>
        rt.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = new Sprite(sprite);
            i.Color = tint ?? Color.White;
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });

    /// <summary>
    /// Labels ignore the pointer, so a click on a button's text reaches the button image beneath.
    /// </summary>
    public static Text Label(RectTransform rt, string value, float size, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, Color? color = null) =>
        rt.SceneObject.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Alignment = align;
            t.Bold = bold;
            t.Color = color ?? Color.White;
            t.RaycastTarget = false;
        });

    /// <summary>
    /// Depth is given as a positive number and negated here, so the shadow falls downwards.
    /// </summary>
    public static void DropShadow(RectTransform rt, float depth = 10f, Color? color = null) =>
        rt.SceneObject.AddComponent<Shadow>(s =>
        {
            s.EffectDistance = new Vector2(0, -depth);
            s.EffectColor = color ?? ShadowColour;
        });

    /// <summary>A rounded card with a soft shadow and a thin light border.</summary>
    public static RectTransform Card(string name, Transform parent, Vector2 position, Vector2 size, Color? color = null)
    {
        var card = Box(name, parent, Centre, position, size);
        // The card takes the pointer, so a click on its empty area does not fall through to what
        // is behind.
        var image = Fill(card, color ?? Panel, 44f, raycast: true);
        image.BorderWidth = 3f;
        image.BorderColor = Border;
        DropShadow(card, 14f);
        return card;
    }

    /// <summary>A full-screen dim layer that takes the pointer, so nothing under it can be clicked.</summary>
    public static RectTransform Dimmer(Transform parent)
    {
        var dim = Full("Dim", parent);
        Fill(dim, Dim, raycast: true);
        return dim;
    }

    /// <summary>The full-screen background with a few soft glows.</summary>
    public static RectTransform Background(Transform parent, Color? color = null)
    {
        var bg = Full("Background", parent);
        Fill(bg, color ?? Backdrop, raycast: true);
        Glowing(bg.Transform, "GlowA", new Vector2(0.1f, 0.85f), 640f);
        Glowing(bg.Transform, "GlowB", new Vector2(0.92f, 0.7f), 420f);
        // two soft hills along the bottom
        Hill(bg.Transform, "HillFar", new Vector2(-260, -520), new Vector2(1500, 900), new Color(0.17f, 0.13f, 0.45f));
        Hill(bg.Transform, "HillNear", new Vector2(700, -600), new Vector2(1900, 900), new Color(0.20f, 0.15f, 0.50f));
        return bg;
    }

    private static void Hill(Transform parent, string name, Vector2 position, Vector2 size, Color color)
    {
        // The pivot sits at the bottom centre, so the position gives the hill's lower edge.
        // HillFar starts 520 below the screen and is 900 high, which leaves 380 visible; HillNear
        // leaves 300.
        var hill = Box(name, parent, new Vector2(0.5f, 0f), position, size);
        hill.Pivot = new Vector2(0.5f, 0f);
        // A radius of half the height rounds the ends fully, which makes the hill's curve.
        Fill(hill, color, size.Y / 2f);
    }

    private static void Glowing(Transform parent, string name, Vector2 anchor, float size)
    {
        var glow = Rect(name, parent);
        // With both anchors on one point, SizeDelta is the real size and not a margin; half of it
        // as radius gives a circle.
        glow.AnchorMin = glow.AnchorMax = anchor;
        glow.SizeDelta = new Vector2(size, size);
        Fill(glow, Glow, size / 2f);
    }

    /// <summary>A rounded button with a label (and an icon before it), a shadow in a darker shade and a click action.</summary>
    public static Button MakeButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string label,
        Color color, Action? onClick, string? icon = null, float fontSize = ButtonSize)
    {
        // The image has to exist before the button, which uses it as its target graphic, and it is
        // the one part here that takes the pointer.
        var rt = Box(name, parent, anchor, position, size);
        var image = Fill(rt, color, size.Y / 2f, raycast: true);
        // Each channel is scaled by its own factor, blue the least, so the shade leans towards
        // blue. Orange (1, 0.55, 0.14) becomes about (0.35, 0.17, 0.06).
        DropShadow(rt, 8f, new Color(color.R * 0.35f, color.G * 0.3f, color.B * 0.45f, 0.9f));
        var button = rt.SceneObject.AddComponent<Button>(b => b.TargetGraphic = image);
        // With a null action the button is still made, and a listener can be added to the returned
        // object.
        if (onClick != null) button.OnClick.AddListener(onClick);

        float iconSize = size.Y * 0.5f;
        bool hasLabel = label.Length > 0;
        if (icon != null)
        {
            // Beside a label the icon's centre lies 0.55 heights in from the left end: on a 320 by
            // 110 button that is -160 + 60.5 = -99.5. Without a label it is centred.
            var iconRt = Box("Icon", rt.Transform, Centre, new Vector2(hasLabel ? -size.X / 2f + size.Y * 0.55f : 0f, 0f), new Vector2(iconSize, iconSize));
            Icon(iconRt, icon);
        }
        if (hasLabel)
        {
            // the label keeps clear of the icon and of the rounded ends
            float ends = MathF.Max(16f, size.Y * 0.32f);
            // The icon reaches 0.55 + 0.25 heights from the left, and 0.12 more is the gap before
            // the text. Without an icon both sides use the same margin: 35.2 at a height of 110,
            // and 16 at heights of 50 or less.
            float left = icon != null ? size.Y * (0.55f + 0.25f + 0.12f) : ends;
            var text = Rect("Text", rt.Transform).Stretch(left: left, right: ends);
            var t = Label(text, label, fontSize, TextAnchor.MiddleCenter, bold: true);
            text.SceneObject.AddComponent<Shadow>(s => { s.EffectDistance = new Vector2(0, -3); s.EffectColor = new Color(0f, 0f, 0f, 0.28f); });
            // A long label shrinks to fit instead of overflowing, down to 60 percent of its size:
            // 24 for the default 40.
            t.ResizeTextForBestFit = true;
            t.ResizeTextMinSize = fontSize * 0.6f;
            t.ResizeTextMaxSize = fontSize;
        }
        return button;
    }

    /// <summary>A round icon button.</summary>
    public static Button RoundButton(string name, Transform parent, float size, string icon, Color color, Action? onClick)
    {
        // Only the size is set here, so the caller has to position the button.
        var rt = Rect(name, parent);
        rt.SizeDelta = new Vector2(size, size);
        var image = Fill(rt, color, size / 2f, raycast: true);
        image.BorderWidth = 3f;
        image.BorderColor = new Color(1f, 1f, 1f, 0.22f);
        DropShadow(rt, 6f);
        var button = rt.SceneObject.AddComponent<Button>(b => b.TargetGraphic = image);
        if (onClick != null) button.OnClick.AddListener(onClick);
        // The icon spans 56 percent of the diameter, which keeps its corners inside the circle.
        Icon(Box("Icon", rt.Transform, Centre, Vector2.Zero, new Vector2(size * 0.56f, size * 0.56f)), icon);
        return button;
    }
}

/// <summary>Fills its text from a source each time it is shown.</summary>
public class LiveLabel : Behaviour
{
    /// <summary>
    /// Has to be set before the object is enabled to take effect on that showing; while it is null
    /// the text is left alone.
    /// </summary>
    public Func<string>? source;

    public override void OnEnable()
    {
        if (source == null || GetComponent<Text>() is not { } text) return;
        // If the source throws, the error is logged and the label keeps its previous text, so one
        // bad source does not break the showing of the panel.
        try { text.Value = source(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}

/// <summary>Fades its object's canvas group in from clear each time it is shown.</summary>
public class FadeIn : Behaviour
{
    /// <summary>
    /// Read when the fade starts, so a change during a fade applies from the next showing.
    /// </summary>
    public float seconds = 0.4f;

    public override void OnEnable()
    {
        if (GetComponent<CanvasGroup>() is not { } group) return;
        // An earlier fade still running on this group would go on writing the alpha, so it is
        // ended before the reset to zero.
        Kovir.Engine.Tweens.Tween.Kill(group);
        group.Alpha = 0f;
        Kovir.Engine.Tweens.Tween.Fade(group, 1f, seconds);
    }

    /// <summary>
    /// Stops the fade when the object is hidden. The alpha may be left part way, but the next
    /// enable starts again from zero.
    /// </summary>
    public override void OnDisable()
    {
        if (GetComponent<CanvasGroup>() is { } group) Kovir.Engine.Tweens.Tween.Kill(group);
    }
}
