/*
 * Registers builders for the level select screen, its pages and its level buttons, and wires the
 * screen's parts together when it is built. LevelPanelManager receives the page and button
 * templates, the scrolling content and a function that supplies the environments; LevelSelect sits
 * above it and handles the garage and play buttons. BuildScreen loads the other two templates by
 * key, so they must be registered by then. ViewSize is shared by the viewport, the pages and the
 * pagination, which keeps one page exactly one viewport wide.
 */
using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.UI;
using Project.Content.Art;
using Project.Scripts;
using Project.Scripts.UI;
using static Project.Content.UiKit;

namespace Project.Content;

/// <summary>
/// The level select's templates: the screen (environment arrows and name at the top, the paged level map with
/// its page buttons and dots, the garage and play buttons), one page, and one level button.
/// </summary>
public static class LevelSelectContent
{
    public const string Template = "Screen.LevelSelect";
    public const string PageTemplate = "LevelSelect.Page";
    public const string ButtonTemplate = "LevelSelect.LevelButton";
    /// <summary>
    /// Tied to the sizes below: five buttons of 272 with four gaps of 36 take 1504 of the 1600 page
    /// width, while six would need 1812. Raising it means narrowing the buttons or widening
    /// ViewSize.
    /// </summary>
    public const int LevelsPerPage = 5;
    /// <summary>
    /// The size of the viewport and of one page alike. If the two differed, scrolling by a page
    /// would no longer line up with the view.
    /// </summary>
    public static readonly Vector2 ViewSize = new(1600, 560);

    /// <summary>
    /// Page and level button are registered before the screen, whose builder loads both by key.
    /// </summary>
    public static void Install(Runtime runtime)
    {
        var r = runtime.Resources;
        r.RegisterTemplate(PageTemplate, BuildPage);
        r.RegisterTemplate(ButtonTemplate, BuildLevelButton);
        r.RegisterTemplate(Template, BuildScreen);
    }

    /// <summary>
    /// Builds the parts from the top of the screen down, then the two managers that need references
    /// to them.
    /// </summary>
    public static SceneObject BuildScreen()
    {
        var root = Full(Template, null);
        // Captured by the garage and play handlers before it has a value; they read it only when
        // clicked, after the assignment near the end.
        LevelSelect? screen = null;
        Background(root.Transform);

        // the environment: arrows and name
        var map = Box("MapSelector", root.Transform, Top, new Vector2(0, -160), new Vector2(700, 112));
        Fill(map, new Color(PanelDark.R, PanelDark.G, PanelDark.B, 0.9f), 56f);
        var left = RoundButton("EnvironmentLeft", map.Transform, 96, "left", Violet, null);
        left.RectTransform.Place(Left, new Vector2(8, 0), new Vector2(96, 96));
        var right = RoundButton("EnvironmentRight", map.Transform, 96, "right", Violet, null);
        right.RectTransform.Place(Right, new Vector2(-8, 0), new Vector2(96, 96));
        var name = Label(Box("EnvironmentName", map.Transform, Centre, Vector2.Zero, new Vector2(460, 90)), "", TitleSize, bold: true, color: Yellow);
        name.SceneObject.AddComponent<Scripts.UI.KovirKartUI.TextWavyEffect>(w =>
        {
            w.TextComponent = name;
            w.name = "environment name";
            w.Amp = 6f;
            w.XChange = 0.9f;
            w.Offset = 3f;
            w.cornersPerSecond = 120f;
        });
        // The arrows were made without click actions; MapSelector gets them here together with the
        // label it has to fill.
        var selector = map.SceneObject.AddComponent<MapSelector>(m =>
        {
            m.leftButton = left;
            m.rightButton = right;
            m.environmentName = name;
        });

        // the map: a viewport that takes the drag, the content with its pages
        var view = Box("LevelViewport", root.Transform, Centre, new Vector2(0, -40), ViewSize);
        // Invisible, but needed as the raycast target for drags that start between the level
        // buttons. The mask added next clips the pages that lie outside the view.
        Fill(view, new Color(0f, 0f, 0f, 0f), raycast: true);
        view.SceneObject.AddComponent<RectMask2D>();
        var content = Rect("LevelContent", view.Transform);
        // Anchor and pivot both sit at the left middle, so x = 0 shows the first page and growing
        // the content extends it to the right only. With pages edge to edge, x = -1600 shows the
        // second.
        content.AnchorMin = content.AnchorMax = new Vector2(0f, 0.5f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = ViewSize;
        content.AnchoredPosition = Vector2.Zero;
        var snap = view.SceneObject.AddComponent<SnapScrollView>(s =>
        {
            s.contentTransform = content;
            s.viewportTransform = view;
            s.snapDistance = 200f;
            s.maxScrollSpeed = 40f;
        });

        // page buttons and dots
        var prev = RoundButton("PreviousPage", root.Transform, 112, "left", Orange, null);
        prev.RectTransform.Place(Left, new Vector2(40, -40), new Vector2(112, 112));
        var next = RoundButton("NextPage", root.Transform, 112, "right", Orange, null);
        next.RectTransform.Place(Right, new Vector2(-40, -40), new Vector2(112, 112));
        var dots = Box("PageDots", root.Transform, Centre, new Vector2(0, -372), new Vector2(600, 30));
        dots.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 18;
            h.ChildAlignment = TextAnchor.MiddleCenter;
            h.ChildForceExpandWidth = false;
            h.ChildForceExpandHeight = false;
        });
        var pagination = dots.SceneObject.AddComponent<Pagination>(p =>
        {
            // Must equal the width of a page, hence taken from ViewSize; the cast drops a
            // fraction, so keep that width a whole number.
            p.m_PageWidth = (int)ViewSize.X;
            p.m_PageEnabled = Yellow;
            p.m_PageDisabled = new Color(1f, 1f, 1f, 0.3f);
            // Called with the parent for a new dot and returns the dot's image, which can then be
            // recoloured. A radius of 12 on a 24 square makes it round. With gaps of 18, three
            // dots take 108 units, and up to fourteen fit in the 600 wide row.
            p.makeDot = parent =>
            {
                var dot = Rect("Dot", parent);
                dot.SizeDelta = new Vector2(24, 24);
                return Fill(dot, Color.White, 12f);
            };
        });

        var garage = MakeButton("LevelGarageButton", root.Transform, new Vector2(0, 0), new Vector2(60, 50), new Vector2(380, 120), "GARAGE", Violet,
            () => screen?.OnGarage(), icon: "kart", fontSize: 44);
        var play = MakeButton("LevelPlayButton", root.Transform, new Vector2(1, 0), new Vector2(-60, 50), new Vector2(420, 130), "PLAY", Orange,
            () => screen?.PlayLevel(), icon: "play", fontSize: 60);
        _ = garage;
        _ = play;

        // One entry for each Mode value, so a new mode needs an icon under the name ModeIconName
        // gives it.
        var modes = Enum.GetValues<Mode>().Select(m => new GameModeSelector { gameMode = m, gameModeSprite = new Sprite(UiArt.ModeIconName(m)) }).ToArray();
        var pages = root.SceneObject.AddComponent<LevelPanelManager>(m =>
        {
            m.levelPanelPrefab = Resources.Load(PageTemplate);
            m.levelButtonPrefab = Resources.Load(ButtonTemplate);
            m.levelContent = content;
            m.viewPort = view;
            m.levelButtonCountInPanel = LevelsPerPage;
            m.allModeSprites = modes;
            m.levelScrollView = snap;
            m.mapSelector = selector;
            m.pagination = pagination;
            m.leftPageButton = prev;
            m.rightPageButton = next;
            // A function rather than a value, so the table is looked up at each call: a
            // LevelManager that appears after the screen was built is still used. ContentData
            // steps in when there is no instance or its table is null.
            m.environments = () => LevelManagerTable() ?? ContentData.Environments;
        });
        // The argument is a step, not a page number: -1 goes back one page and 1 goes forward.
        prev.OnClick.AddListener(() => pages.ScrollToNextContent(-1));
        next.OnClick.AddListener(() => pages.ScrollToNextContent(1));

        var (cover, spinner) = HomeWidgets.PlayCover(root.Transform);
        // Comes after the page manager and the play cover because it takes references to both, and
        // it gives the captured screen variable its value.
        screen = root.SceneObject.AddComponent<LevelSelect>(s =>
        {
            s.levelPanelManager = pages;
            s.playCover = cover;
            s.playSpinner = spinner;
        });
        screen.screenObject = screen;
        return root.SceneObject;
    }

    private static Scripts.ScriptableObjects.EnvironmentDatas? LevelManagerTable() => Scripts.Core.LevelManager.Instance?.environmentDatas;

    /// <summary>
    /// Builds an empty page. Without forced expansion the buttons keep their width, and centring
    /// keeps a short page balanced: two buttons take 580 units and leave 510 free on each side.
    /// </summary>
    public static SceneObject BuildPage()
    {
        var page = Rect("Page", null);
        page.SizeDelta = ViewSize;
        page.SceneObject.AddComponent<LevelPanel>();
        page.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 36;
            h.ChildAlignment = TextAnchor.MiddleCenter;
            h.ChildForceExpandWidth = false;
            h.ChildForceExpandHeight = false;
        });
        return page.SceneObject;
    }

    public static SceneObject BuildLevelButton()
    {
        var root = Rect("LevelButton", null);
        root.SizeDelta = new Vector2(272, 420);
        // The outline fills the whole button and also takes the clicks. The window on top is inset
        // by 8 on each side, so only an 8 unit rim of this colour stays visible.
        var outline = Fill(root, Yellow, 36f, raycast: true);
        var button = root.SceneObject.AddComponent<Button>(b => b.TargetGraphic = outline);

        var window = Rect("Window", root.Transform).Stretch(left: 8, right: 8, top: 8, bottom: 8);
        Fill(window, Row, 30f);
        window.SceneObject.AddComponent<RectMask2D>();
        var picture = Full("Picture", window.Transform);
        // A quarter opaque, so the window's own colour shows through and the icon and number stay
        // readable on top.
        var background = picture.SceneObject.AddComponent<Image>(i => { i.RaycastTarget = false; i.Color = new Color(1f, 1f, 1f, 0.25f); });

        var modeIcon = Box("ModeIcon", root.Transform, Top, new Vector2(0, -36), new Vector2(130, 130));
        var modeImage = modeIcon.SceneObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });

        var backdrop = Box("NumberBackdrop", root.Transform, Centre, new Vector2(0, -20), new Vector2(130, 130));
        var backdropImage = Fill(backdrop, PanelDark, 65f);
        var number = Label(Rect("Number", backdrop.Transform).Stretch(), "", 72, bold: true);

        var modeName = Label(Box("ModeName", root.Transform, Bottom, new Vector2(0, 70), new Vector2(250, 50)), "", 26, bold: true);
        // Long mode names shrink from 26 down to 16 to fit the 250 x 50 box.
        modeName.ResizeTextForBestFit = true;
        modeName.ResizeTextMinSize = 16;
        modeName.ResizeTextMaxSize = 26;

        var stars = Box("Stars", root.Transform, Bottom, new Vector2(0, 64), new Vector2(230, 70));
        // This group is itself the first child of Stars, so the empty stars start at child index 1
        // there, while the lit ones start at 0 here. Both sets use the names Star0 to Star2, so a
        // search by name has to begin at the right parent.
        var lit = Full("StarsLit", stars.Transform);
        for (int i = 0; i < 3; i++)
        {
            // Gives x = -72, 0 and 72, which leaves 8 between stars 64 wide, with the middle one
            // raised by 8. Both sets use the same spot, so each lit star matches its empty one.
            var spot = new Vector2(-72 + i * 72, i == 1 ? 8 : 0);
            Icon(Box("Star" + i, stars.Transform, Centre, spot, new Vector2(64, 64)), UiArt.StarEmpty);
            Icon(Box("Star" + i, lit.Transform, Centre, spot, new Vector2(64, 64)), UiArt.Star);
        }

        var bar = Box("BottomBar", root.Transform, Bottom, new Vector2(0, 8), new Vector2(256, 40));
        var barImage = Fill(bar, Orange, 20f);

        // Added last so that it darkens the whole button, with the same corner radius of 36 as the
        // outline. It is active as built; LevelButton gets the object to switch it.
        var locked = Full("Locked", root.Transform);
        Fill(locked, new Color(0.05f, 0.03f, 0.15f, 0.6f), 36f);
        Icon(Box("LockIcon", locked.Transform, Bottom, new Vector2(0, 40), new Vector2(80, 80)), UiArt.Lock);

        root.SceneObject.AddComponent<LevelButton>(b =>
        {
            b.lvlText = number;
            b.levelName = modeName;
            b.button = button;
            b.backGroundmage = background;
            b.outlineImage = outline;
            b.bottomBarImage = barImage;
            b.gameModeImage = modeImage;
            b.levelNumBackDrop = backdropImage;
            b.locked = locked.SceneObject;
            b.starsLit = lit.Transform;
            b.stars = stars.Transform;
        });
        return root.SceneObject;
    }
}
