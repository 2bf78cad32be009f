/*
 * Builds the main menu's object tree in code and registers it, together with the menu stage, as
 * templates under their keys. Install hands over the builder methods; BuildMainMenu composes the
 * tree from UiKit helpers and attaches the MainMenu behaviour near the end, once the objects it
 * refers to exist. The two top-bar builders stand apart from the template: a caller supplies the
 * parent and one click action. Pulse, Bob and Twinkle are endless tweens that start in OnEnable
 * and are killed in OnDisable, so enabling or disabling their object is what runs or stops them.
 */
using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;
using Project.Scripts.UI;
using static Project.Content.UiKit;

namespace Project.Content;

/// <summary>
/// The main menu's template (over the menu stage: title, play button with its first-play hint, and the bottom bar
/// with garage, level select, shop, daily reward and settings), the menu stage's template, and the top bar's name
/// and wallet elements.
/// </summary>
public static class MenuContent
{
    public const string MainMenuTemplate = ScreenData.MainMenuTemplate;
    public const string CoinIcon = "icon_coin";
    public const string GemIcon = "icon_gem";

    /// <summary>
    /// Hands over the builder methods, not finished objects. BuildMainMenu loads the stage by the
    /// same AssetContent.StageKey used here, so the two uses must stay in step.
    /// </summary>
    public static void Install(Runtime runtime)
    {
        var r = runtime.Resources;
        r.RegisterTemplate(MainMenuTemplate, BuildMainMenu);
        r.RegisterTemplate(AssetContent.StageKey, BuildStage);
    }

    // ---------------------------------------------------------------- the main menu

    public static SceneObject BuildMainMenu()
    {
        var root = Full(MainMenuTemplate, null);
        // Declared before the buttons because their click handlers capture this variable, not its
        // value at that moment. It is assigned near the end of the method; until then a click does
        // nothing, thanks to the null-conditional calls.
        MainMenu? menu = null;

        // the title, below the top bar on the left
        var title = Box("Title", root.Transform, TopLeft, new Vector2(64, -168), new Vector2(900, 150));
        var logo = Label(title, "<color=#FFC42E>KOVIR</color> KART", 112, TextAnchor.MiddleLeft, bold: true);
        logo.SceneObject.AddComponent<Outline>(o => { o.EffectDistance = new Vector2(4, -4); o.EffectColor = new Color(0.13f, 0.08f, 0.34f, 0.95f); });
        var tagline = Box("Tagline", root.Transform, TopLeft, new Vector2(70, -318), new Vector2(380, 56));
        // The radius of 28 is half the tagline's height of 56, which makes the ends fully round.
        Fill(tagline, new Color(PanelDark.R, PanelDark.G, PanelDark.B, 0.78f), 28f);
        Label(Rect("Text", tagline.Transform).Stretch(left: 22, right: 22), "Race. Drift. Win.", 34, bold: true, color: SoftText);

        // Play, the hint and the bottom bar hang under this one object so that a single SetActive
        // shows or hides them together. The title and tagline are children of the root and stay
        // visible meanwhile.
        var buttons = Full("Buttons", root.Transform);

        // play, with the first-play hint above it
        var play = MakeButton("PlayButton", buttons.Transform, new Vector2(1, 0), new Vector2(-64, 56), new Vector2(460, 168), "PLAY", Orange,
            () => menu?.OnPlayButton(), icon: "play", fontSize: 72);
        var image = play.GetComponent<Image>()!;
        image.BorderWidth = 4f;
        image.BorderColor = new Color(1f, 0.86f, 0.55f, 0.9f);

        // Centred over the play button: both middles lie 294 from the right edge (64 + 460 / 2 and
        // 104 + 380 / 2). Play's top is at 56 + 168 = 224, so the hint at 274 leaves a gap of 50
        // for the pointer.
        var hint = Box("FirstPlay", buttons.Transform, new Vector2(1, 0), new Vector2(-104, 274), new Vector2(380, 84));
        // The moving part is a child of its own because Bob resets the anchored position to zero.
        // On the hint itself that would throw away the offset of (-104, 274).
        var hintBody = Full("Body", hint.Transform);
        Fill(hintBody, Yellow, 42f);
        DropShadow(hintBody, 6f);
        Label(Rect("Text", hintBody.Transform).Stretch(left: 20, right: 20), "TAP TO RACE!", 38, bold: true, color: PanelDark);
        var pointer = Box("Pointer", hintBody.Transform, Bottom, new Vector2(0, -44), new Vector2(56, 56));
        Icon(pointer, "icon_arrow_down", Yellow).SceneObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        hintBody.SceneObject.AddComponent<Bob>();

        // the bottom bar
        var bar = Box("Footer", buttons.Transform, new Vector2(0, 0), new Vector2(40, 34), new Vector2(1060, 204));
        var barImage = Fill(bar, new Color(PanelDark.R, PanelDark.G, PanelDark.B, 0.88f), 60f, raycast: true);
        barImage.BorderWidth = 3f;
        barImage.BorderColor = Border;
        DropShadow(bar, 10f);
        // Both handler components must exist before the tiles are made, since the tiles take their
        // instance methods as click actions.
        var footer = bar.SceneObject.AddComponent<FooterMethods>();
        var headerMethods = bar.SceneObject.AddComponent<HeaderMethods>();
        // the bar fits its buttons, so it closes up when the reward button is hidden
        var row = bar;
        bar.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 22;
            h.Padding = new RectOffset(26, 26, 16, 16);
            h.ChildAlignment = TextAnchor.MiddleCenter;
            h.ChildForceExpandWidth = false;
            h.ChildForceExpandHeight = false;
        });
        // Replaces the bar's starting width of 1060. With five tiles the content comes to 5 * 176
        // + 4 * 22 + 2 * 26 = 1020; without the reward it is 4 * 176 + 3 * 22 + 52 = 822.
        bar.SceneObject.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        Tile("GarageButton", row.Transform, "GARAGE", "icon_kart", Violet, footer.OnGarage);
        Tile("LevelSelectButton", row.Transform, "LEVELS", "icon_flag", Violet, footer.OnLevel);
        Tile("ShopButton", row.Transform, "SHOP", "icon_shop", Violet, footer.OnShop);

        // the daily reward, with the menu's sparkle effects around it
        var reward = Rect("DailyReward", row.Transform);
        // The row lays out this wrapper instead of the button, so the wrapper needs the tile's
        // size itself. It keeps the effects out of the row's layout, and hiding it removes button
        // and effects in one step.
        reward.SizeDelta = TileSize;
        // Tile gives the button a fixed size; Stretch then makes it follow the wrapper.
        Tile("DailyRewardButton", reward.Transform, "REWARD", "icon_gift", Orange, () => menu?.OnDailyRewardClick()).RectTransform.Stretch();
        // a soft halo over the button and a few sparkles; they let the pointer through
        var fx = Full("Fx", reward.Transform);
        // The extra 26 lets the halo reach 13 beyond the tile on each side.
        var glow = Box("Glow", fx.Transform, Centre, Vector2.Zero, TileSize + new Vector2(26, 26));
        Fill(glow, new Color(1f, 0.92f, 0.5f, 0.13f), 52f);
        glow.SceneObject.AddComponent<Pulse>();
        // The delays step by 0.45 s against a Twinkle cycle of 1.5 s (0.75 s each way), so the
        // three stars are never in step.
        Sparkle(fx.Transform, new Vector2(-80, 74), 46, 0f);
        Sparkle(fx.Transform, new Vector2(80, 70), 36, 0.45f);
        Sparkle(fx.Transform, new Vector2(76, -64), 30, 0.9f);

        Tile("SettingsButton", row.Transform, "SETTINGS", "icon_gear", Violet, headerMethods.OpenSettingsMenu);

        menu = root.SceneObject.AddComponent<MainMenu>(m =>
        {
            m.dailyReward = reward.SceneObject;
            m.firstPlay = hint.SceneObject;
            m.fx = fx.SceneObject;
            // Loads the stage while the menu is being built, under the key that Install registers.
            m.environment = Resources.Load(AssetContent.StageKey);
            m.mainMenuButtons = buttons.SceneObject;
            m.mainMenuPlay = play;
        });
        menu.screenObject = menu;
        // Play sits under Buttons, which is switched off next, so it can only be used once Buttons
        // is turned on.
        menu.firstSelected = play;
        // shown once the privacy choice is known
        buttons.SceneObject.SetActive(false);
        return root.SceneObject;
    }

    /// <summary>
    /// Shared by the tiles, the reward wrapper and the glow. The bar's height depends on it: 172
    /// plus 16 of padding above and below gives the 204 set on Footer, so change both together.
    /// </summary>
    public static readonly Vector2 TileSize = new(176, 172);

    /// <summary>A bar button: a rounded tile with an icon over its label.</summary>
    private static Button Tile(string name, Transform parent, string label, string icon, Color color, Action onClick)
    {
        var rt = Rect(name, parent);
        rt.SizeDelta = TileSize;
        var image = Fill(rt, color, 40f, raycast: true);
        image.BorderWidth = 3f;
        image.BorderColor = new Color(1f, 1f, 1f, 0.2f);
        // The shadow is the tile's own colour darkened. Blue keeps the largest share (0.4 against
        // 0.3 and 0.25), which gives it a cooler tint.
        DropShadow(rt, 7f, new Color(color.R * 0.3f, color.G * 0.25f, color.B * 0.4f, 0.9f));
        var button = rt.SceneObject.AddComponent<Button>(b => b.TargetGraphic = image);
        button.OnClick.AddListener(onClick);
        // The icon covers 18 to 110 from the top and the label 116 to 160, so only 6 units part
        // them in a tile 172 high.
        Icon(Box("Icon", rt.Transform, Top, new Vector2(0, -18), new Vector2(92, 92)), icon);
        var text = Label(Box("Label", rt.Transform, Bottom, new Vector2(0, 12), new Vector2(TileSize.X - 12, 44)), label, 28, bold: true);
        // A long label shrinks from 28 down to 18 to fit the width of 164 instead of spilling over
        // the tile.
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 18;
        text.ResizeTextMaxSize = 28;
        return button;
    }

    private static void Sparkle(Transform parent, Vector2 position, float size, float delay)
    {
        var star = Box("Sparkle", parent, Centre, position, new Vector2(size, size));
        // Twinkle scales the star, and a centred pivot makes it grow in place.
        star.Pivot = Centre;
        Icon(star, "star", new Color(1f, 0.95f, 0.7f));
        star.SceneObject.AddComponent<Twinkle>(t => t.delay = delay);
    }

    // ---------------------------------------------------------------- the menu stage

    /// <summary>The showroom stage behind the menu and the garage.</summary>
    public static SceneObject BuildStage() => StageContent.BuildStage();

    // ---------------------------------------------------------------- the top bar's elements

    /// <summary>The player's portrait and name; a click runs <paramref name="onClick"/>.</summary>
    public static SceneObject BuildCharacterElement(Transform parent, Action onClick)
    {
        var pill = Pill("Character", parent, new Vector2(420, 100), onClick);
        // An inset of 6 equals (100 - 88) / 2, so the gap around the ring is even. The portrait of
        // 78 inside it leaves an orange rim 5 wide.
        var ring = Box("Ring", pill.Transform, Left, new Vector2(6, 0), new Vector2(88, 88));
        Fill(ring, Orange, 44f);
        var portrait = Box("Portrait", ring.Transform, Centre, Vector2.Zero, new Vector2(78, 78));
        var portraitImage = portrait.SceneObject.AddComponent<Image>(i => { i.RaycastTarget = false; i.CornerRadius = 39f; i.PreserveAspect = true; });
        var name = Rect("Name", pill.Transform).Stretch(left: 112, right: 24);
        var text = Label(name, "", 36, TextAnchor.MiddleLeft, bold: true);
        // The name is shown literally, so markup characters in it are not read as formatting tags.
        text.RichText = false;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 22;
        text.ResizeTextMaxSize = 36;
        pill.SceneObject.AddComponent<Character_Header>(c =>
        {
            c.MainCharacterName = text;
            c.CharacterImages = portraitImage;
            c._powerUpsData = ContentData.PowerUpData;
        });
        return pill.SceneObject;
    }

    /// <summary>The coin and gem counters; a click on either runs <paramref name="onClick"/>.</summary>
    public static SceneObject BuildCollectibleElement(Transform parent, Action onClick)
    {
        var row = Rect("Collectible", parent);
        // Two counters of 260 and a spacing of 24 need 544, so 560 holds them with 16 to spare,
        // which right alignment leaves on the left.
        row.SizeDelta = new Vector2(560, 100);
        row.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 24;
            h.ChildAlignment = TextAnchor.MiddleRight;
            h.ChildForceExpandWidth = false;
            h.ChildForceExpandHeight = false;
        });
        var coins = Counter(row.Transform, "Coins", CoinIcon, onClick);
        var gems = Counter(row.Transform, "Gems", GemIcon, onClick);
        row.SceneObject.AddComponent<Collectible_Header>(c =>
        {
            c.coinstext = coins;
            c.gemsext = gems;
        });
        return row.SceneObject;
    }

    /// <summary>A rounded dark button of the top bar; a click runs <paramref name="onClick"/>.</summary>
    private static RectTransform Pill(string name, Transform parent, Vector2 size, Action onClick)
    {
        var pill = Rect(name, parent);
        pill.SizeDelta = size;
        // Half the height as radius gives round ends at whatever size is passed: 50 for the name
        // pill, 42 for a counter.
        var image = Fill(pill, PanelDark, size.Y / 2f, raycast: true);
        image.BorderWidth = 3f;
        image.BorderColor = Border;
        DropShadow(pill, 6f);
        pill.SceneObject.AddComponent<Button>(b => b.TargetGraphic = image).OnClick.AddListener(onClick);
        return pill;
    }

    /// <summary>
    /// Returns the amount's text, not the pill, because the caller only has to hand the text to
    /// Collectible_Header. The text starts empty.
    /// </summary>
    private static Text Counter(Transform parent, string name, string icon, Action onClick)
    {
        var pill = Pill(name, parent, new Vector2(260, 84), onClick);
        Icon(Box("Icon", pill.Transform, Left, new Vector2(10, 0), new Vector2(66, 66)), icon);
        var text = Rect("Amount", pill.Transform).Stretch(left: 86, right: 26);
        return Label(text, "", 40, TextAnchor.MiddleRight, bold: true);
    }
}

/// <summary>Grows and shrinks its object gently while shown.</summary>
public class Pulse : Behaviour
{
    public float scale = 1.08f;
    /// <summary>
    /// The time of one direction; growing and shrinking back takes twice this, 1.6 s.
    /// </summary>
    public float seconds = 0.8f;

    public override void OnEnable()
    {
        // Starts from full size each time, so the swing runs between 1 and scale wherever an
        // earlier one ended.
        Transform.LocalScale = Vector3.One;
        Tween.Scale(Transform, scale, seconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    public override void OnDisable()
    {
        // The tween loops without end, so it is killed before the reset; left running, it would go
        // on writing the scale.
        Tween.Kill(Transform);
        Transform.LocalScale = Vector3.One;
    }
}

/// <summary>Moves its object up and down a little while shown.</summary>
public class Bob : Behaviour
{
    public float height = 12f;
    public float seconds = 0.6f;

    public override void OnEnable()
    {
        // Bob needs a RectTransform and does nothing on an object without one.
        if (GetComponent<RectTransform>() is not { } rt) return;
        // Zero is the resting place, so the object must be positioned through its parent; an
        // offset of its own is lost here.
        rt.AnchoredPosition = Vector2.Zero;
        Tween.AnchoredMoveY(rt, height, seconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    public override void OnDisable()
    {
        if (GetComponent<RectTransform>() is not { } rt) return;
        Tween.Kill(rt);
        rt.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>Fades and scales its object in and out after a delay, over and over, while shown.</summary>
public class Twinkle : Behaviour
{
    /// <summary>
    /// Read in OnEnable, so a later change counts from the next enable.
    /// </summary>
    public float delay;
    public float seconds = 0.75f;

    public override void OnEnable()
    {
        // Set before the delayed tween so that the star waits out its delay small, and faint too
        // if it has an image.
        Transform.LocalScale = new Vector3(0.55f);
        Tween.Scale(Transform, 1.15f, seconds).SetEase(Ease.InOutSine).SetDelay(delay).SetLoops(-1, LoopType.Yoyo);
        // The fade targets the image and the scale targets the transform. They are separate
        // tweens, which is why OnDisable kills both.
        if (GetComponent<Image>() is { } image)
        {
            image.Color = image.Color with { A = 0.35f };
            Tween.Fade(image, 1f, seconds).SetEase(Ease.InOutSine).SetDelay(delay).SetLoops(-1, LoopType.Yoyo);
        }
    }

    public override void OnDisable()
    {
        // Scale and alpha stay where they stopped; OnEnable sets both afresh.
        Tween.Kill(Transform);
        if (GetComponent<Image>() is { } image) Tween.Kill(image);
    }
}
