/*
 * Builds the screen manager's tree in code: the top bar, the loading view and the dialog box as
 * children of one canvas, then the ScreenManager component with the groups from ScreenData.
 * Install registers the builders for the manager, the racer name panel and the placeholder
 * screens. Parts follow one pattern: the objects are laid out first, then a component is added and
 * given references to them. Order of creation matters, since later siblings draw over earlier ones
 * and callbacks need their component to exist. The name panel has to be registered before the
 * manager is built, because the loading view loads it by name.
 */
using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.UI;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.UI;
using static Project.Content.UiKit;

namespace Project.Content;

/// <summary>
/// The screen manager's object (its canvas, the top bar, the loading view and the dialog box), the racer name
/// panel of the loading view, and the placeholder templates of the screens that are not built yet. A screen's
/// template is registered under the name its group lists in Data/screengroups.json; registering a real screen
/// under the same name replaces the placeholder.
/// </summary>
public static class ScreenTemplates
{
    public const string ManagerName = "ScreenManager";
    public const string NamePanelTemplate = "LoadingScreen.NamePanel";
    /// <summary>
    /// The manager's canvas and the bar's own canvas both start from this value, so they share one
    /// sorting level.
    /// </summary>
    public const int CanvasSortOrder = Header.ScreenCanvasSortOrder;

    /// <summary>Placeholder screens: template name, type, title, and whether it is a panel.</summary>
    public static readonly (string Template, ScreenType Type, string Title, string Icon, bool Panel)[] Placeholders =
    {
        ("Screen.LevelComplete", ScreenType.LEVEL_COMPLETE, "RESULTS", "star", false),
    };

    public static void Install(Runtime runtime)
    {
        var r = runtime.Resources;
        r.RegisterTemplate(ManagerName, BuildManager);
        r.RegisterTemplate(NamePanelTemplate, BuildNamePanel);
        foreach (var p in Placeholders)
        {
            var entry = p;
            // The lambda puts off building: it keeps the entry's values and makes a new tree when
            // it is run.
            r.RegisterTemplate(entry.Template, () => BuildPlaceholder(entry.Template, entry.Title, entry.Icon, entry.Panel));
        }
    }

    // ---------------------------------------------------------------- the manager

    public static SceneObject BuildManager()
    {
        // Read anew with each build. A missing file still yields the built-in home group, so the
        // manager is never left without a main menu.
        var groups = ScreenData.ParseGroups(GameData.ReadText(ScreenData.GroupsFile));
        var root = new SceneObject(ManagerName);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>(c => c.SortOrder = CanvasSortOrder);
        // The sizes and offsets used by these builders are units of this 1920 by 1080 space, so
        // changing it rescales every layout below the manager.
        root.AddComponent<CanvasScaler>(s => s.ReferenceResolution = new Vector2(1920, 1080));
        // The order sets what covers what: the loading view lies over the bar, and the dialog box
        // over both.
        BuildHeader(root.Transform);
        BuildLoadingScreen(root.Transform);
        BuildDialogBox(root.Transform);
        // Added last, when the bar, the loading view and the dialog box are already in place below
        // the root.
        root.AddComponent<ScreenManager>(m =>
        {
            m.groups = groups.groups;
            m.commonGroup = groups.common;
        });
        return root;
    }

    // ---------------------------------------------------------------- dialog box

    public static SceneObject BuildDialogBox(Transform parent)
    {
        var root = Full("DialogBox", parent);
        Dimmer(root.Transform);
        var card = Card("Card", root.Transform, new Vector2(0, 10), new Vector2(1120, 620));
        var title = Label(Box("Title", card.Transform, Top, new Vector2(0, -50), new Vector2(1000, 96)), "", TitleSize, bold: true, color: Yellow);
        title.SceneObject.AddComponent<Shadow>(s => s.EffectDistance = new Vector2(0, -4));
        // Leaves 980 by 250 for the text, between the title's end at 146 and the button row, which
        // reaches 56 + 124 = 180 up from the card's bottom.
        var message = Label(Rect("Message", card.Transform).Stretch(left: 70, right: 70, top: 170, bottom: 200), "", BodySize + 4, color: SoftText);
        message.LineSpacing = 1.1f;

        var row = Box("Buttons", card.Transform, Bottom, new Vector2(0, 56), new Vector2(1000, 124));
        row.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 48;
            h.ChildAlignment = TextAnchor.MiddleCenter;
            h.ChildForceExpandWidth = false;
            h.ChildForceExpandHeight = false;
        });
        var defaultButton = MakeButton("DefaultButton", row.Transform, Centre, Vector2.Zero, new Vector2(400, 116), "OK", Orange, null);
        var ctaButton = MakeButton("CtaButton", row.Transform, Centre, Vector2.Zero, new Vector2(400, 116), "MORE", Yellow, null, icon: "play");
        // Hidden until a dialog needs a second choice; the layout group then centres the default
        // button alone. Together they take 400 + 48 + 400 = 848 of the row's 1000.
        ctaButton.SceneObject.SetActive(false);

        // Holds keyboard navigation inside the dialog while it is open.
        root.SceneObject.AddComponent<NavigationScope>();
        root.SceneObject.AddComponent<DialogBox>(d =>
        {
            d.title = title;
            d.message = message;
            d.defaultButton = defaultButton;
            d.defaultBtnText = defaultButton.SceneObject.GetComponentInChildren<Text>(true);
            d.ctaButton = ctaButton;
            // The argument includes inactive objects. The button was switched off above, so a
            // plain search would miss its label.
            d.ctaText = ctaButton.SceneObject.GetComponentInChildren<Text>(true);
        });
        // Comes last, after the references are taken, so the manager starts with the dialog
        // closed.
        root.SceneObject.SetActive(false);
        return root.SceneObject;
    }

    // ---------------------------------------------------------------- loading view

    public static SceneObject BuildLoadingScreen(Transform parent)
    {
        var root = Full("LoadingScreen", parent);
        // With raycasts on, the backdrop also takes the pointer, so clicks do not reach the
        // screens behind the view.
        Fill(root, Backdrop, raycast: true);
        // while it shows, the keys reach nothing behind it
        root.SceneObject.AddComponent<NavigationScope>();

        // the level briefing
        var stats = Full("GameStats", root.Transform);
        Background(stats.Transform);
        var card = Card("Card", stats.Transform, new Vector2(0, 30), new Vector2(1580, 780));
        // The card's 1580 divide into 50 margin, 540 for this block, 40 gap, 900 for the goal and
        // 50 margin, so widening one block takes from the other.
        var modeBlock = Box("ModeBlock", card.Transform, Left, new Vector2(50, 0), new Vector2(540, 680));
        Fill(modeBlock, PanelDark, 36f);
        var pictureFrame = Box("PictureFrame", modeBlock.Transform, Top, new Vector2(0, -56), new Vector2(340, 340));
        // A radius of 170 on a 340 square makes the frame a circle.
        Fill(pictureFrame, Row, 170f);
        var picture = Box("ModePicture", pictureFrame.Transform, Centre, Vector2.Zero, new Vector2(250, 250));
        // The rounding keeps the picture inside the circular frame: its corners reach about 162
        // from the centre, under the radius of 170, while sharp corners would reach about 177.
        var modePicture = picture.SceneObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; i.CornerRadius = 36f; });
        var modeText = Label(Box("Mode", modeBlock.Transform, Bottom, new Vector2(0, 150), new Vector2(500, 96)), "", TitleSize, bold: true);
        // Lets a long mode name shrink down to 40 to fit the 500 by 96 box instead of being cut
        // off.
        modeText.ResizeTextForBestFit = true;
        modeText.ResizeTextMinSize = 40;
        modeText.ResizeTextMaxSize = TitleSize;
        Label(Box("Ready", modeBlock.Transform, Bottom, new Vector2(0, 80), new Vector2(500, 56)), "GET READY!", BodySize, bold: true, color: Yellow);

        var goal = Box("Goal", card.Transform, Right, new Vector2(-50, 0), new Vector2(900, 680));
        Fill(goal, PanelDark, 36f);

        var racers = Full("Racers", goal.Transform);
        Label(Box("Title", racers.Transform, Top, new Vector2(0, -24), new Vector2(800, 64)), "RACERS", 44, bold: true, color: SoftText);
        var list = Rect("List", racers.Transform).Stretch(left: 20, right: 20, top: 100, bottom: 16);
        // Cuts off whatever part of a row leaves the list.
        list.SceneObject.AddComponent<RectMask2D>();
        var content = Full("Content", list.Transform);
        content.SceneObject.AddComponent<VerticalLayoutGroup>(v =>
        {
            // six rows at their 1.2 scale fit the list's height
            v.Spacing = 18;
            // A row of 62 drawn at 1.2 is 74.4 high. Six of them, five gaps of 18 and this padding
            // of 10 come to 546.4, within the list's 680 - 100 - 16 = 564.
            v.Padding = new RectOffset(0, 0, 10, 0);
            v.ChildAlignment = TextAnchor.UpperCenter;
            v.ChildForceExpandWidth = false;
            v.ChildForceExpandHeight = false;
        });

        var stars = Full("Stars", goal.Transform);
        var description = Label(Box("Description", stars.Transform, Top, new Vector2(0, -40), new Vector2(820, 120)), "", 40, bold: true);
        var starTexts = new List<Text>();
        for (int i = 0; i < 3; i++)
        {
            // Rows run from the hardest goal down: i = 0 gives three stars, i = 2 gives one.
            int starCount = 3 - i;
            // Tops lie at 200, 350 and 500, so the last row ends at 624 of the goal's 680.
            var rowRt = Box("Goal" + starCount, stars.Transform, Top, new Vector2(0, -200 - i * 150), new Vector2(760, 124));
            Fill(rowRt, Row, 62f);
            for (int s = 0; s < 3; s++)
            {
                var star = Box("Star" + s, rowRt.Transform, Left, new Vector2(40 + s * 78, 0), new Vector2(70, 70));
                // Fills from the left: in the row for two stars, s = 0 and 1 are yellow and s = 2
                // is dim.
                Icon(star, "star", s < starCount ? Yellow : new Color(1f, 1f, 1f, 0.18f));
            }
            Icon(Box("Coin", rowRt.Transform, Right, new Vector2(-230, 0), new Vector2(64, 64)), "coin");
            // Added in row order, so index 0 is the amount for three stars and index 2 the one for
            // a single star. Code that fills starText has to follow that order.
            starTexts.Add(Label(Box("Amount", rowRt.Transform, Right, new Vector2(-40, 0), new Vector2(180, 80)), "", 52, TextAnchor.MiddleRight, bold: true));
        }

        // Clock and TimeGates start hidden, Racers and Stars start active. All four fill the same
        // goal area, so LoadingScreen has to choose which one stays on.
        var clock = GoalPanel("Clock", goal.Transform, "clock", "BEAT THE CLOCK", "Finish every lap before the timer runs out.");
        var gates = GoalPanel("TimeGates", goal.Transform, "flag", "TIME GATES", "Drive through the gates to add time to the clock.");

        // the home splash covers the briefing
        var splash = Full("Splash", root.Transform);
        Background(splash.Transform);
        var logo = Label(Box("Logo", splash.Transform, Centre, new Vector2(0, 90), new Vector2(1600, 220)),
            "<color=#FFC42E>KOVIR</color> KART", LogoSize, bold: true);
        logo.SceneObject.AddComponent<Shadow>(s => { s.EffectDistance = new Vector2(0, -8); s.EffectColor = ShadowColour; });
        Label(Box("Tagline", splash.Transform, Centre, new Vector2(0, -50), new Vector2(1200, 60)), "Race. Drift. Win.", 40, color: SoftText);
        var splashData = Box("SplashData", splash.Transform, Bottom, new Vector2(0, 170), new Vector2(1400, 64));
        // Sits behind the tip as a faint dark strip; its radius of 32 is half the height of 64,
        // which rounds the ends fully.
        Fill(splashData, new Color(0f, 0f, 0f, 0.22f), 32f);
        var tip = Label(Rect("Tip", splashData.Transform).Stretch(left: 30, right: 30), "Tip: drift through long corners to charge a boost!", BodySize, color: SoftText);
        tip.Italic = true;

        // the loading icon over both
        var icon = Box("LoadingIcon", root.Transform, new Vector2(1, 0), new Vector2(-60, 46), new Vector2(300, 96));
        // Once the pivot is centred, the 40 marks the gear's middle, so it covers 0 to 80 of the
        // icon box and stays clear of the label at 104.
        var gear = Box("Spinner", icon.Transform, Left, new Vector2(40, 0), new Vector2(80, 80));
        gear.Pivot = Centre; // turns about its centre
        Icon(gear, "gear", Yellow);
        gear.SceneObject.AddComponent<Spinner>();
        Label(Rect("Label", icon.Transform).Stretch(left: 104), "LOADING", ButtonSize, TextAnchor.MiddleLeft, bold: true);

        // the download view
        var download = Full("Downloading", root.Transform);
        // Has a full background of its own and is created after the loading icon, so while active
        // it covers the briefing, the splash and the icon.
        Background(download.Transform);
        var dCard = Card("Card", download.Transform, Vector2.Zero, new Vector2(1160, 520));
        Label(Box("Title", dCard.Transform, Top, new Vector2(0, -60), new Vector2(1000, 96)), "DOWNLOADING LEVEL", TitleSize, bold: true);
        Label(Box("Subtitle", dCard.Transform, Top, new Vector2(0, -160), new Vector2(1000, 56)), "A new track is on its way.", BodySize, color: SoftText);
        var track = Box("Bar", dCard.Transform, Centre, new Vector2(0, -40), new Vector2(940, 48));
        Fill(track, PanelDark, 24f);
        // An inset of 6 leaves 928 by 36 for the fill. Its radius of 18 and the track's 24 are
        // each half the height, so both have round ends.
        var fillRt = Rect("Fill", track.Transform).Stretch(left: 6, right: 6, top: 6, bottom: 6);
        var fill = Fill(fillRt, Orange, 18f);
        // A filled image shows a share of itself from 0 to 1, so progress changes FillAmount and
        // the rectangle keeps its size.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var percent = Label(Box("Percent", dCard.Transform, Bottom, new Vector2(0, 60), new Vector2(400, 90)), "0%", 64, bold: true, color: Yellow);
        download.SceneObject.SetActive(false);

        // Binds the tree to its behaviour. Texts without fixed wording were left empty above and
        // are reached through these fields.
        root.SceneObject.AddComponent<LoadingScreen>(l =>
        {
            l.splashScreen = splash.SceneObject;
            l.gameStats = stats.SceneObject;
            l.loadingIcon = icon.SceneObject;
            l.splashData = splashData.SceneObject;
            l.modeText = modeText;
            l.leftPanel = racers.SceneObject;
            l.starPanel = stars.SceneObject;
            l.clockPanel = clock.SceneObject;
            l.clockGatePanel = gates.SceneObject;
            l.starText = starTexts;
            l.descriptionText = description;
            l.loadingPercentText = percent;
            l.downloadFill = fill;
            l.downloadingScreen = download.SceneObject;
            l.Contenttransform = content.Transform;
            // Looked up by name while the view is being built, so the racer row must be registered
            // by then; Install registers it together with the manager.
            l.characterNamesPrefab = Resources.Load(NamePanelTemplate);
            l.CharacterImage = modePicture;
            l.powerUpData = ContentData.PowerUpData;
            l.playerPanelColor = Orange;
            // Runs when the view asks, not now, so it follows later level changes. The running
            // level comes first; without one, the saved index decides.
            l.levelSource = () => LevelManager.CurrentLevel ?? CurrentLevel();
        });
        // the view starts on the home splash; the first completed screen switch hides it
        return root.SceneObject;
    }

    /// <summary>The level at the saved index, or null (logged) when the index lies outside the level table.</summary>
    public static Scripts.ScriptableObjects.Level? CurrentLevel()
    {
        var levels = ContentData.Levels;
        int index = PlayerData.CurrentLevel;
        // With 10 levels the indexes 0 to 9 pass, while -1 and 10 do not. An empty table fails for
        // any index, so the caller must expect null.
        if (index >= 0 && index < levels.Length) return levels[index];
        EngineLog.Error($"The saved level index {index} lies outside the {levels.Length} levels.");
        return null;
    }

    /// <summary>
    /// Shared by the two goals that have only fixed text. The panel is returned switched off, and
    /// the caller keeps it to show later.
    /// </summary>
    private static RectTransform GoalPanel(string name, Transform parent, string icon, string title, string body)
    {
        var panel = Full(name, parent);
        Icon(Box("Icon", panel.Transform, Centre, new Vector2(0, 120), new Vector2(220, 220)), icon, Yellow);
        Label(Box("Title", panel.Transform, Centre, new Vector2(0, -60), new Vector2(820, 90)), title, TitleSize, bold: true);
        Label(Box("Body", panel.Transform, Centre, new Vector2(0, -150), new Vector2(760, 100)), body, BodySize, color: SoftText);
        panel.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>One racer of the briefing: the background (first child) holds a badge, the portrait and the name.</summary>
    public static SceneObject BuildNamePanel()
    {
        var root = new SceneObject("NamePanel").AddComponent<RectTransform>();
        // At 1.2 scale the row is 744 wide in a list of 860, which leaves 58 on each side. The
        // panel's starting offset of 40 grows to 48, so it stays within that margin.
        root.SizeDelta = new Vector2(620, 62);
        // the row glides in from a little to the right as it fades in, staying inside the list
        var panel = Box("Panel", root.Transform, Centre, new Vector2(40, 0), new Vector2(620, 62));
        Fill(panel, Row, 31f);
        // Gives the panel one alpha for its background, badge, portrait and name, so the row fades
        // as a whole.
        panel.SceneObject.AddComponent<CanvasGroup>();
        // The fade takes its length from the loading view's slide time, so the two end together if
        // that constant changes.
        panel.SceneObject.AddComponent<FadeIn>(f => f.seconds = LoadingScreen.SlideInSeconds);
        var badge = Box("Badge", panel.Transform, Left, new Vector2(5, 0), new Vector2(52, 52));
        Fill(badge, new Color(1f, 1f, 1f, 0.16f), 26f);
        // The 48 portrait at 7 and the 52 badge at 5 share a centre at 31, so the badge shows as
        // an even ring of 2 around it.
        var portrait = Box("Portrait", panel.Transform, Left, new Vector2(7, 0), new Vector2(48, 48));
        portrait.SceneObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; i.CornerRadius = 24f; });
        // Portrait and name stay off until a racer is assigned; meanwhile the row shows just its
        // background and the badge.
        portrait.SceneObject.SetActive(false);
        var name = Label(Rect("Name", panel.Transform).Stretch(left: 80, right: 24), "", 32, TextAnchor.MiddleLeft, bold: true);
        name.SceneObject.SetActive(false);
        return root.SceneObject;
    }

    // ---------------------------------------------------------------- the top bar

    public static SceneObject BuildHeader(Transform parent)
    {
        var root = Full("Header", parent);
        // drawn inside the screens' canvas until the bar overrides the sorting
        var canvas = root.SceneObject.AddComponent<Canvas>(c => c.SortOrder = CanvasSortOrder);
        // On the reference width the left corner covers 36 to 476 and the left side 500 to 1020;
        // on the right, the side covers 1050 to 1750 and the corner 1774 to 1884. Each pair is 24
        // apart.
        var leftCorner = Place("LeftCorner", root.Transform, TopLeft, new Vector2(36, -28), new Vector2(440, 110), TextAnchor.MiddleLeft);
        var leftSide = Place("LeftSide", root.Transform, TopLeft, new Vector2(500, -28), new Vector2(520, 110), TextAnchor.MiddleLeft);
        var rightCorner = Place("RightCorner", root.Transform, TopRight, new Vector2(-36, -28), new Vector2(110, 110), TextAnchor.MiddleRight);
        var rightSide = Place("RightSide", root.Transform, TopRight, new Vector2(-170, -28), new Vector2(700, 110), TextAnchor.MiddleRight);
        // Covers 680 to 1240 and so shares space with both sides. A layout that fills the centre
        // and a side for the same screen has to keep their contents short.
        var center = Place("Center", root.Transform, Top, new Vector2(0, -28), new Vector2(560, 110), TextAnchor.MiddleCenter);
        // A parent without size for the elements, which belong to no place on the bar until a
        // screen's layout asks for them.
        var hidden = Box("Hidden", root.Transform, Centre, Vector2.Zero, Vector2.Zero);

        // Has to exist before the buttons, whose click actions are methods of this very instance.
        var methods = root.SceneObject.AddComponent<HeaderMethods>();
        var settings = RoundButton("Settings", hidden.Transform, 104, "gear", Violet, methods.OpenSettingsMenu);
        var back = RoundButton("BackButton", hidden.Transform, 104, "left", Violet, methods.OnBackButton);
        var character = MenuContent.BuildCharacterElement(hidden.Transform, methods.OpenNamePanel);
        var collectible = MenuContent.BuildCollectibleElement(hidden.Transform, methods.OpenShopMenu);

        root.SceneObject.AddComponent<Header>(h =>
        {
            h.leftCorner = leftCorner;
            h.leftSide = leftSide;
            h.rightCorner = rightCorner;
            h.rightSide = rightSide;
            h.center = center;
            h.hiddenHeaders = hidden;
            h.m_headerCanvas = canvas;
            // Each element exists once, so it can stand in one place at a time. A name in
            // header.json works only if the enum has it, or ParseHeader drops it, and if an object
            // is entered here.
            h.headerElements[Header.HeaderElements.SETTINGS] = settings.SceneObject;
            h.headerElements[Header.HeaderElements.BACK_BUTTON] = back.SceneObject;
            h.headerElements[Header.HeaderElements.CHARACTER] = character;
            h.headerElements[Header.HeaderElements.COLLECTIBLE] = collectible;
            // Follows the four entries so that it sees them all; a new element has to be added
            // above this call.
            h.headerElements.OnBeforeSerialize();
            // A missing or unreadable file gives a layout without screens, and the bar is still
            // built.
            h.headerDatas = ScreenData.ParseHeader(GameData.ReadText(ScreenData.HeaderFile));
        });
        return root.SceneObject;
    }

    /// <summary>
    /// Makes one area of the bar that lines up whatever is put into it. The alignment packs the
    /// elements towards the side the area belongs to, 20 apart.
    /// </summary>
    private static RectTransform Place(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, TextAnchor align)
    {
        var place = Box(name, parent, anchor, position, size);
        place.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 20;
            h.ChildAlignment = align;
            h.ChildForceExpandWidth = false;
            h.ChildForceExpandHeight = false;
        });
        return place;
    }

    // ---------------------------------------------------------------- placeholder screens

    private static SceneObject BuildPlaceholder(string name, string title, string icon, bool panel)
    {
        var root = Full(name, null);
        root.SceneObject.Name = name;
        // Declared before the close button because its lambda refers to it; the value is set at
        // the end, and a click looks it up at that moment.
        PlaceholderScreen? screen = null;
        RectTransform card;
        if (panel)
        {
            Dimmer(root.Transform);
            card = Card("Card", root.Transform, Vector2.Zero, new Vector2(1080, 600));
            var close = RoundButton("CloseButton", card.Transform, 96, "close", Orange, () => screen?.Close());
            // Positive offsets from the top right anchor point outwards, so the button hangs over
            // the card's corner by 28 each way.
            close.RectTransform.Place(TopRight, new Vector2(28, 28), new Vector2(96, 96));
        }
        else
        {
            // A full screen gets its own background and no close button, whereas a panel dims what
            // lies behind it and can be closed from its card.
            Background(root.Transform);
            card = Card("Card", root.Transform, new Vector2(0, -40), new Vector2(1160, 560));
        }
        var t = Label(Box("Title", card.Transform, Top, new Vector2(0, -90), new Vector2(1000, 100)), title, TitleSize + 4, bold: true);
        t.SceneObject.AddComponent<Shadow>(s => s.EffectDistance = new Vector2(0, -4));
        Icon(Box("Icon", card.Transform, Centre, new Vector2(0, -20), new Vector2(150, 150)), icon, new Color(1f, 0.77f, 0.18f, 0.95f));
        Label(Box("Body", card.Transform, Bottom, new Vector2(0, 70), new Vector2(1000, 60)), "Coming soon", BodySize, color: SoftText);
        // Created ahead of the component, which takes it as its fade reference together with the
        // card.
        var fade = root.SceneObject.AddComponent<CanvasGroup>();
        screen = root.SceneObject.AddComponent<PlaceholderScreen>(s =>
        {
            s.isPanel = panel;
            s.content = card;
            s.fade = fade;
        });
        return root.SceneObject;
    }
}
