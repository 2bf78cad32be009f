/*
 * Registers four builder methods under string keys and, when the garage screen is built, assembles
 * its object tree in code and hands the finished parts to CharacterSelect, which runs the screen.
 * Install puts the builders into the runtime's resources; BuildScreen then loads the kart button,
 * driver button and ring by key, so those keys must be registered by the time it runs. Inside
 * BuildScreen the order of creation matters twice: later siblings lie over earlier ones, and
 * CharacterSelect comes last because its setup needs the other parts. The builders create new
 * objects on each call; only the ring's mesh is shared between calls.
 */
using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.Rendering;
using Kovir.Engine.UI;
using Project.Content.Art;
using Project.Scripts.UI;
using Project.Scripts.UI.KovirKartUI;
using static Project.Content.UiKit;

namespace Project.Content;

/// <summary>
/// The garage's templates: the screen (the kart on the stage at the left, where a drag turns it; the kart and
/// driver lists on the right; stat bars, buy buttons and play at the bottom; the ability popup), one kart button,
/// one driver button and the selection ring under the shown kart.
/// </summary>
public static class GarageContent
{
    /// <summary>
    /// These strings are lookup keys, used both to register a builder and to load its template.
    /// Template also names the screen's root object, while the other builders give their roots
    /// shorter names.
    /// </summary>
    public const string Template = "Screen.CharacterSelect";
    public const string KartButtonTemplate = "Garage.KartButton";
    public const string CharacterButtonTemplate = "Garage.CharacterButton";
    public const string RingTemplate = "Garage.SelectionRing";

    /// <summary>
    /// The three small templates go in ahead of the screen that loads them by key, so the screen
    /// finds them even if it is built as soon as it is registered.
    /// </summary>
    public static void Install(Runtime runtime)
    {
        var r = runtime.Resources;
        r.RegisterTemplate(KartButtonTemplate, BuildKartButton);
        r.RegisterTemplate(CharacterButtonTemplate, BuildCharacterButton);
        r.RegisterTemplate(RingTemplate, BuildRing);
        r.RegisterTemplate(Template, BuildScreen);
    }

    /// <summary>
    /// Builds the screen as a detached tree and returns its root. Parts are made first and wired at
    /// the end, in the CharacterSelect setup.
    /// </summary>
    public static SceneObject BuildScreen()
    {
        var root = Full(Template, null);
        // Declared before the buttons so that their click handlers can capture the variable. They
        // read it at click time, when it has been assigned; until then the ?. turns a click into
        // nothing.
        CharacterSelect? screen = null;

        // the kart stands on the left; dragging there turns it
        var turner = Rect("KartTurner", root.Transform);
        // The area stretches with the screen: 55% of its width, and its full height less 300 at
        // the bottom and 150 at the top. On a 1920 x 1080 root that gives 1056 x 630.
        turner.AnchorMin = Vector2.Zero;
        turner.AnchorMax = new Vector2(0.55f, 1f);
        turner.OffsetMin = new Vector2(0, 300);
        turner.OffsetMax = new Vector2(0, -150);
        // Fully transparent, yet it must exist: the raycast target is what receives the drag over
        // the kart.
        Fill(turner, new Color(0f, 0f, 0f, 0f), raycast: true);
        var scroller = turner.SceneObject.AddComponent<KartScroller>(k => k.autoRotationSpeed = 12f);

        // the lists
        var lists = Box("Lists", root.Transform, TopRight, new Vector2(-36, -150), new Vector2(820, 730));
        var listsImage = Fill(lists, new Color(PanelDark.R, PanelDark.G, PanelDark.B, 0.9f), 40f, raycast: true);
        listsImage.BorderWidth = 3f;
        listsImage.BorderColor = Border;
        DropShadow(lists, 10f);
        Label(Box("KartsTitle", lists.Transform, Top, new Vector2(0, -18), new Vector2(760, 56)), "KARTS", 40, TextAnchor.MiddleLeft, bold: true, color: Yellow);
        var karts = Box("Karts", lists.Transform, Top, new Vector2(0, -80), new Vector2(772, 300));
        // Four columns in 772 units with three gaps of 16 leave (772 - 48) / 4 = 181 per cell,
        // close to the 180 x 135 kart button, whose height is 0.75 of its width. Change
        // cellsPerLine and ConstraintCount together, as both carry the column count.
        karts.SceneObject.AddComponent<ContentFitGridLayoutGroup>(g =>
        {
            g.cellsPerLine = 4;
            g.aspectRatio = 0.75f;
            g.Spacing = new Vector2(16, 16);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 4;
        });
        Label(Box("DriversTitle", lists.Transform, Top, new Vector2(0, -388), new Vector2(760, 56)), "DRIVERS", 40, TextAnchor.MiddleLeft, bold: true, color: Yellow);
        var drivers = Box("Drivers", lists.Transform, Top, new Vector2(0, -450), new Vector2(772, 300));
        // Seven columns with six gaps of 10 leave (772 - 60) / 7, about 101.7 per cell, for the
        // square driver buttons, which are built at 104.
        drivers.SceneObject.AddComponent<ContentFitGridLayoutGroup>(g =>
        {
            g.cellsPerLine = 7;
            g.aspectRatio = 1f;
            g.Spacing = new Vector2(10, 10);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 7;
        });

        // stat bars of the shown kart
        var stats = Box("Stats", root.Transform, new Vector2(0, 0), new Vector2(40, 40), new Vector2(640, 236));
        var statsImage = Fill(stats, new Color(PanelDark.R, PanelDark.G, PanelDark.B, 0.88f), 36f);
        statsImage.BorderWidth = 3f;
        statsImage.BorderColor = Border;
        var acceleration = StatBar(stats.Transform, "Acceleration", "ACCELERATION", 0, Orange);
        var handling = StatBar(stats.Transform, "Handling", "HANDLING", 1, new Color(0.36f, 0.88f, 0.9f));
        var topSpeed = StatBar(stats.Transform, "TopSpeed", "TOP SPEED", 2, Yellow);

        // buy buttons and play
        var kartBuy = BuyButton("KartBuyButton", root.Transform, new Vector2(0, 0), new Vector2(706, 60), "KART");
        var characterBuy = BuyButton("CharacterBuyButton", root.Transform, new Vector2(1, 0), new Vector2(-490, 60), "DRIVER");
        var play = MakeButton("GaragePlayButton", root.Transform, new Vector2(1, 0), new Vector2(-40, 52), new Vector2(420, 140), "PLAY", Orange,
            () => screen?.OpenLevel(), icon: "play", fontSize: 64);

        // the ability popup
        var cover = Full("AbilityCover", root.Transform);
        var coverImage = Fill(cover, new Color(Dim.R, Dim.G, Dim.B, 0f), raycast: true);
        cover.SceneObject.SetActive(false);
        // Created after the cover, which keeps the popup and its OK button above it and clickable.
        // Header, text and icon stay empty here and are filled through the references given to
        // CharacterSelect.
        var panel = Card("AbilityPanel", root.Transform, Vector2.Zero, new Vector2(900, 520));
        panel.SceneObject.AddComponent<NavigationScope>();
        var icon = Box("AbilityIcon", panel.Transform, Top, new Vector2(0, -40), new Vector2(170, 170));
        var iconImage = icon.SceneObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var header = Label(Box("AbilityHeader", panel.Transform, Top, new Vector2(0, -220), new Vector2(820, 80)), "", TitleSize, bold: true, color: Yellow);
        var description = Label(Box("AbilityDescription", panel.Transform, Top, new Vector2(0, -296), new Vector2(800, 80)), "", BodySize, color: SoftText);
        MakeButton("AbilityOkButton", panel.Transform, Bottom, new Vector2(0, 28), new Vector2(320, 100), "OK", Orange, () => screen?.HideAbilityPopup());
        panel.SceneObject.SetActive(false);

        var info = HomeWidgets.InfoPanel(root.Transform);
        // Follows the enum: a new power-up joins the cycle by itself, so PowerUpIconName has to
        // give a usable icon for it. None is left out. The query is lazy and runs when IconCycle
        // turns it into a list.
        var abilities = Enum.GetValues<Scripts.PowerUps>().Where(p => p != Scripts.PowerUps.None).Select(UiArt.PowerUpIconName);
        HomeWidgets.IconCycle(lists.Transform, "AbilityIcons", TopRight, new Vector2(-24, -386), 60, abilities);
        // Added to the root after the other panels, so the fade covers them too.
        var (playCover, spinner) = HomeWidgets.PlayCover(root.Transform);
        var characters = ContentData.Characters.ToArray();
        // Assigning the result to screen is what brings the PLAY and OK handlers to life.
        screen = root.SceneObject.AddComponent<CharacterSelect>(s =>
        {
            s.playBtn = play;
            s.kartBuyBtn = kartBuy;
            // Depends on BuyButton naming its text child "Price". Find gives null for another
            // name, and the ! only silences the compiler, so renaming the child there makes
            // building the screen throw here.
            s.kartBuyBtnText = kartBuy.Transform.Find("Price")!.SceneObject.GetComponent<Text>();
            s.characterBuyBtn = characterBuy;
            s.characterBuyBtnText = characterBuy.Transform.Find("Price")!.SceneObject.GetComponent<Text>();
            s.m_CarSelectionButton = Resources.Load(KartButtonTemplate);
            s.m_CharacterSelectionButton = Resources.Load(CharacterButtonTemplate);
            s.m_CarSelectionParent = karts;
            s.m_CharacterSelectionParent = drivers;
            s.m_CoverImage = coverImage;
            s.m_AbilityPanel = panel;
            s.m_AbilityHeader = header;
            s.m_AbilityDescription = description;
            s.powerUpSpriteShowcase = iconImage;
            s.m_Acceleration = acceleration;
            s.m_Handling = handling;
            s.m_TopSpeed = topSpeed;
            s.m_KartData = ContentData.Karts.ToArray();
            s.m_CharacterData = characters;
            s._kartScroller = scroller;
            s.kartSelectionEffectPrefab = Resources.Load(RingTemplate);
            s.infoPanel = info;
            s.playCover = playCover;
            s.playSpinner = spinner;
        });
        // Set after AddComponent has returned, because inside the setup callback the local screen
        // is still null.
        screen.screenObject = screen;
        return root.SceneObject;
    }

    /// <summary>
    /// Builds one labelled bar and returns its slider. Rows are 68 apart and 56 high, leaving gaps
    /// of 12: rows 0, 1 and 2 sit at y = -24, -92 and -160. The slider runs from 0 to 1, so a stat
    /// has to be scaled to that range before it is shown.
    /// </summary>
    private static Slider StatBar(Transform parent, string name, string label, int row, Color color)
    {
        var line = Box(name, parent, TopLeft, new Vector2(28, -24 - row * 68), new Vector2(584, 56));
        Label(Box("Label", line.Transform, Left, Vector2.Zero, new Vector2(230, 56)), label, 28, TextAnchor.MiddleLeft, bold: true, color: SoftText);
        var bar = Box("Bar", line.Transform, Right, Vector2.Zero, new Vector2(340, 26));
        Fill(bar, Row, 13f);
        // The slider drives this rectangle through FillRect, so the coloured part is a child of
        // the bar and the bar's own fill remains visible as the empty track.
        var fill = Rect("Fill", bar.Transform).Stretch();
        Fill(fill, color, 13f);
        return bar.SceneObject.AddComponent<Slider>(s =>
        {
            s.FillRect = fill;
            s.MinValue = 0f;
            s.MaxValue = 1f;
            s.Interactable = false;
            // display only: the selection never stops on a bar
            s.Navigation = new Navigation { Mode = NavigationMode.None };
        });
    }

    /// <summary>
    /// Builds a hidden "UNLOCK ..." button with an empty price. The button's own caption is blank
    /// because the What and Price labels take its place, one at each end.
    /// </summary>
    private static Button BuyButton(string name, Transform parent, Vector2 anchor, Vector2 position, string what)
    {
        var button = MakeButton(name, parent, anchor, position, new Vector2(460, 120), "", new Color(0.22f, 0.72f, 0.42f), null);
        var rt = button.RectTransform;
        Label(Box("What", rt.Transform, Left, new Vector2(28, 0), new Vector2(220, 60)), "UNLOCK " + what, 26, TextAnchor.MiddleLeft, bold: true);
        var iconRt = Box("Currency", rt.Transform, Right, new Vector2(-136, 0), new Vector2(56, 56));
        var icon = Icon(iconRt, MenuContent.CoinIcon);
        // Gets both currency sprites up front, so switching between coin and gem only means
        // changing the sprite of the one image.
        iconRt.SceneObject.AddComponent<PriceIcon>(p =>
        {
            p.image = icon;
            p.coin = new Sprite(MenuContent.CoinIcon);
            p.gem = new Sprite(MenuContent.GemIcon);
        });
        Label(Box("Price", rt.Transform, Right, new Vector2(-24, 0), new Vector2(120, 60)), "", 40, TextAnchor.MiddleRight, bold: true);
        button.SceneObject.SetActive(false);
        return button;
    }

    // ---------------------------------------------------------------- list buttons

    public static SceneObject BuildKartButton()
    {
        var root = Rect("KartButton", null);
        root.SizeDelta = new Vector2(180, 135);
        var frame = Fill(root, Row, 24f, raycast: true);
        var button = root.SceneObject.AddComponent<Button>(b => b.TargetGraphic = frame);
        var picture = Box("Picture", root.Transform, Centre, new Vector2(0, 6), new Vector2(150, 112));
        // The picture ignores raycasts so that the pointer reaches the frame beneath, which is the
        // button's target graphic.
        var image = picture.SceneObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var (lockObj, price) = Lock(root.Transform);
        root.SceneObject.AddComponent<CarSelectionButton>(c =>
        {
            // Both fields receive the same image, so a colour set through one also shows through
            // the other.
            c.m_CarButtonImage = frame;
            c.m_Frame = frame;
            c.m_CarImage = image;
            c.m_Button = button;
            c.m_Lock = lockObj;
            c.priceText = price;
        });
        return root.SceneObject;
    }

    /// <summary>
    /// Like the kart button, but square and with a second, small button for the driver's info.
    /// </summary>
    public static SceneObject BuildCharacterButton()
    {
        var root = Rect("CharacterButton", null);
        root.SizeDelta = new Vector2(104, 104);
        var frame = Fill(root, Row, 22f, raycast: true);
        var button = root.SceneObject.AddComponent<Button>(b => b.TargetGraphic = frame);
        var portrait = Box("Portrait", root.Transform, Centre, Vector2.Zero, new Vector2(86, 86));
        var image = portrait.SceneObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; i.CornerRadius = 18f; });
        var (lockObj, price) = Lock(root.Transform);
        // Made after the lock overlay, so it lies above the overlay on a locked driver as well.
        // Place then moves it 10 units up and to the right, off the corner of the portrait button.
        var info = RoundButton("InfoButton", root.Transform, 40, "bolt", Violet, null);
        info.RectTransform.Place(TopRight, new Vector2(10, 10), new Vector2(40, 40));
        root.SceneObject.AddComponent<CharacterSelectionButton>(c =>
        {
            c.m_Button = button;
            c.m_InfoButton = info;
            c.m_CharacterImage = image;
            c.m_BackgroundImage = frame;
            c.m_Frame = frame;
            c.m_Lock = lockObj;
            c.priceText = price;
        });
        return root.SceneObject;
    }

    /// <summary>
    /// Adds the dark overlay with padlock and price. The price is a child of the overlay, so hiding
    /// the returned object hides all three at once. The overlay is left active here.
    /// </summary>
    private static (SceneObject lockObj, Text price) Lock(Transform parent)
    {
        var lockRt = Full("Lock", parent);
        Fill(lockRt, new Color(0.05f, 0.03f, 0.15f, 0.55f), 22f);
        Icon(Box("LockIcon", lockRt.Transform, Centre, new Vector2(0, 8), new Vector2(44, 44)), UiArt.Lock);
        var price = Label(Box("Price", lockRt.Transform, Bottom, new Vector2(0, 2), new Vector2(160, 30)), "", 24, bold: true, color: Yellow);
        return (lockRt.SceneObject, price);
    }

    // ---------------------------------------------------------------- the ring under the kart

    private static readonly Lazy<Mesh> RingMesh = new(() =>
        new MeshBuilder().Paint(new Color(1f, 0.8f, 0.3f)).Place(new Vector3(0, 0.42f, 0)).Ring(1.55f, 1.8f, 48).Build("garage ring"));

    /// <summary>
    /// Each call returns a new object whose renderer uses the shared mesh, so rings can be moved or
    /// destroyed separately while the mesh stays.
    /// </summary>
    public static SceneObject BuildRing()
    {
        var root = new SceneObject("SelectionRing");
        KartArt.AddRenderer(root.Transform, "Ring", RingMesh.Value, ArtMaterials.Glow);
        return root;
    }
}
