/*
 * Builds the object trees of the level-complete screen, its leaderboard row and the pause screen
 * in code, and registers the three builders by template name. A builder lays out cards and labels
 * with the UiKit helpers, then adds the behaviour component and hands it the objects it has to
 * fill or switch. Buttons reach that component through listeners added once it exists, or through
 * closures over a variable that is assigned last. Install has to come after
 * ScreenTemplates.Install, which registers a placeholder under the same name as the results
 * screen.
 */
using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.UI;
using Project.Content.Art;
using Project.Scripts.UI;
using static Project.Content.UiKit;

namespace Project.Content;

/// <summary>The results screen and its leaderboard row, registered over the results placeholder.</summary>
public static class ResultsTemplates
{
    /// <summary>
    /// Has to equal both the name in ScreenTemplates.Placeholders and the one the group lists in
    /// screengroups.json; with another value the placeholder keeps its name and goes on showing.
    /// </summary>
    public const string ScreenTemplate = "Screen.LevelComplete";
    public const string RowTemplate = "LevelComplete.Row";

    public const string PauseTemplate = "Screen.PauseScreen";

    /// <summary>
    /// Passes the builder methods themselves, so no object is made here and each run of a builder
    /// returns a new tree.
    /// </summary>
    public static void Install(Runtime runtime)
    {
        runtime.Resources.RegisterTemplate(PauseTemplate, BuildPauseScreen);
        runtime.Resources.RegisterTemplate(ScreenTemplate, BuildScreen);
        runtime.Resources.RegisterTemplate(RowTemplate, BuildRow);
    }

    /// <summary>
    /// Three alternative cards and one shared row of actions hang under a single root. The outcome
    /// of the race is not known here: result texts start empty or at 0, and LevelComplete gets the
    /// references to fill and show them.
    /// </summary>
    public static SceneObject BuildScreen()
    {
        var root = Full(ScreenTemplate, null);
        Dimmer(root.Transform);

        // the leaderboard of the ranked modes
        var board = Card("Leaderboard", root.Transform, new Vector2(0, 90), new Vector2(1280, 860));
        Label(Box("Title", board.Transform, Top, new Vector2(0, -56), new Vector2(1000, 90)), "RESULTS", TitleSize, bold: true, color: Yellow);
        // The title ends 56 + 90 = 146 below the card's top, the stars take 150 to 260 and the
        // rows start at 275, so moving one means shifting those below it.
        var boardStars = StarRow("Stars", board.Transform, new Vector2(0, -150));
        // The area is 860 - 275 - 100 = 485 high. Rows of 64 with gaps of 8 need 424 for six and
        // 496 for seven, so six fit.
        var rows = Rect("Rows", board.Transform).Stretch(left: 60, right: 60, top: 275, bottom: 100);
        rows.SceneObject.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.Spacing = 8;
            v.ChildAlignment = TextAnchor.UpperCenter;
            v.ChildForceExpandWidth = false;
            v.ChildForceExpandHeight = false;
        });
        var (boardCoins, boardGems) = TallyRow(board.Transform, new Vector2(0, 50));
        // A bare 10 by 10 object with no graphic, made to fill the screen's BackButton field. As a
        // child of the board it can show only while the board is active too.
        var back = Box("BackButton", board.Transform, Bottom, new Vector2(0, -20), new Vector2(10, 10)).SceneObject;

        // the summary of the timed and coin modes
        var summary = Card("Summary", root.Transform, new Vector2(0, 60), new Vector2(1100, 760));
        var alpha = Full("Alpha", summary.Transform);
        // Darkens the whole summary card by 35 percent. It is created before the title and the
        // stars, so those draw on top of it.
        Fill(alpha, new Color(0f, 0f, 0f, 0.35f), 44f);
        var title = Label(Box("Title", summary.Transform, Top, new Vector2(0, -56), new Vector2(900, 90)), "", TitleSize, bold: true, color: Yellow);
        var summaryStars = StarRow("Stars", summary.Transform, new Vector2(0, -160));
        // the coin or the clock result: its icon and its value side by side, centred, the description below
        var (coinIcon, coinValue) = ResultRow("Coin", summary.Transform, "coin");
        // Both result rows sit at the same spot, (0, -10), so showing the two at once would draw
        // one over the other.
        var (clockIcon, clockValue) = ResultRow("Clock", summary.Transform, "clock");
        var description = Label(Box("Description", summary.Transform, Centre, new Vector2(0, -110), new Vector2(900, 70)), "", BodySize, color: SoftText);
        var (summaryCoins, summaryGems) = TallyRow(summary.Transform, new Vector2(0, 50));

        // the rating question
        var rate = Card("RateUs", root.Transform, new Vector2(0, 40), new Vector2(1000, 520));
        Label(Box("Title", rate.Transform, Top, new Vector2(0, -70), new Vector2(900, 90)), "ENJOYING THE RACE?", TitleSize, bold: true, color: Yellow);
        Label(Box("Body", rate.Transform, Centre, new Vector2(0, 20), new Vector2(860, 90)), "Tell us with a rating!", BodySize, color: SoftText);
        // At x 210 and -210 with a width of 360 the two buttons span 30 to 390 on either side of
        // the middle, which leaves a gap of 60.
        var rateNow = MakeButton("RateNow", rate.Transform, Bottom, new Vector2(210, 70), new Vector2(360, 110), "RATE NOW", Orange, null, icon: UiArt.ButtonStar);
        var rateLater = MakeButton("RateLater", rate.Transform, Bottom, new Vector2(-210, 70), new Vector2(360, 110), "LATER", Violet, null);

        // the actions
        var buttons = Box("Buttons", root.Transform, Bottom, new Vector2(0, 40), new Vector2(1800, 130));
        // The group closes up around inactive buttons and centres the rest. Four buttons of 360
        // with three gaps of 36 take 1548 of the 1800; a fifth makes 1944 and overruns the box.
        buttons.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 36;
            h.ChildAlignment = TextAnchor.MiddleCenter;
            h.ChildForceExpandWidth = false;
            h.ChildForceExpandHeight = false;
        });
        // The position is only a starting value, as the layout group places the buttons. The click
        // action is null because the component that handles it is added further down.
        Button Action(string name, string label, Color colour, string? icon) =>
            MakeButton(name, buttons.Transform, Centre, Vector2.Zero, new Vector2(360, 116), label, colour, null, icon: icon);
        var garage = Action("Garage", "GARAGE", Violet, "bolt");
        var replay = Action("PlayAgain", "REPLAY", Violet, null);
        var reward = Action("DoubleReward", "DOUBLE REWARD", Yellow, "play");
        var skip = Action("SkipLevel", "SKIP LEVEL", Yellow, "play");
        var next = Action("NextLevel", "NEXT", Orange, "flag");
        var cont = Action("Continue", "CONTINUE", Orange, "flag");

        // Comes after the tree because the references it takes must already exist. The garage and
        // rating buttons get no field here and are tied to the screen by their listeners alone.
        var screen = root.SceneObject.AddComponent<LevelComplete>(s =>
        {
            s.rtransform = rows;
            // Carries the same builder that Install registers under this name, so a change to
            // BuildRow reaches both routes.
            s.Panel = new ObjectTemplate(RowTemplate, BuildRow);
            s.lpanel = board.SceneObject;
            // This is the Earned object, so its children are just the three stars from left to
            // right, without the dim slots behind them.
            s.StarList = boardStars;
            s.CoinsText = boardCoins;
            s.GemsText = boardGems;
            s.BackButton = back;
            s.buttonPanel = buttons.SceneObject;
            s.playAgainBtn = replay.SceneObject;
            s.nextLevelBtn = next.SceneObject;
            s.continueBtn = cont.SceneObject;
            s.rewardBtn = reward.SceneObject;
            s.skipBtn = skip.SceneObject;
            s.coinOrClockPanel = summary.SceneObject;
            s.alphaPanel = alpha.SceneObject;
            s.coinOrClockStarList = summaryStars;
            // Despite the local names, coinIcon and clockIcon hold the whole rows, so switching
            // one of these fields takes the icon and its value together.
            s.coin = coinIcon.SceneObject;
            s.clock = clockIcon.SceneObject;
            s.coinsText = summaryCoins;
            s.gemsText = summaryGems;
            s.coinText = coinValue;
            s.clockText = clockValue;
            s.descriptionText = description;
            s.titleText = title;
            s.rateUs = rate.SceneObject;
        });
        // Enter at once goes on to the next level
        screen.firstSelected = next;
        // The handlers are bound to this instance, so the wiring has to follow AddComponent. A new
        // action needs a button and a listener, plus a field above if the screen is to show or
        // hide it.
        next.OnClick.AddListener(screen.NextLevel);
        cont.OnClick.AddListener(screen.Continue);
        replay.OnClick.AddListener(screen.RestartGame);
        skip.OnClick.AddListener(screen.SkipLevel);
        reward.OnClick.AddListener(screen.DoubleReward);
        garage.OnClick.AddListener(screen.Garage);
        rateNow.OnClick.AddListener(screen.RateNow);
        rateLater.OnClick.AddListener(screen.RateLater);

        // A new screen shows only the dimmer until these are switched on. The back object and the
        // alpha sheet need their parent card active as well as themselves.
        foreach (var so in new[] { board.SceneObject, summary.SceneObject, rate.SceneObject, buttons.SceneObject, back, alpha.SceneObject })
            so.SetActive(false);
        return root.SceneObject;
    }

    /// <summary>A result of the summary: an icon and its value, laid out side by side and centred; the row object shows and hides both.</summary>
    private static (RectTransform row, Text value) ResultRow(string name, Transform parent, string icon)
    {
        var row = Box(name, parent, Centre, new Vector2(0, -10), new Vector2(900, 120));
        row.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 28;
            h.ChildAlignment = TextAnchor.MiddleCenter;
            // With the width under the layout's control the value takes the width of its text, so
            // icon and value are centred as one pair whatever the number's length.
            h.ChildControlWidth = true;
            h.ChildForceExpandWidth = false;
            h.ChildForceExpandHeight = false;
        });
        var iconRt = Rect("Icon", row.Transform);
        iconRt.SizeDelta = new Vector2(110, 110);
        // Fixes the icon's share of the row at 110; without it the layout would take the width
        // from the image itself.
        iconRt.SceneObject.AddComponent<LayoutElement>(e => e.PreferredWidth = 110);
        Icon(iconRt, icon);
        var valueRt = Rect(name + "Value", row.Transform);
        valueRt.SizeDelta = new Vector2(400, 110);
        var value = Label(valueRt, "", TitleSize, TextAnchor.MiddleLeft, bold: true);
        // Keeps a long value on one line instead of wrapping it inside the row.
        value.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return (row, value);
    }

    /// <summary>Three star objects, all inactive (the screen turns on the earned ones).</summary>
    private static Transform StarRow(string name, Transform parent, Vector2 position)
    {
        // Slots start at 10, 130 and 250 and are 100 wide, so the last ends at 350 and both
        // margins are 10.
        var row = Box(name, parent, Top, position, new Vector2(360, 110));
        for (int i = 0; i < 3; i++)
        {
            var slot = Box("Slot" + i, row.Transform, Left, new Vector2(10 + i * 120, 0), new Vector2(100, 100));
            Icon(slot, "star", new Color(1f, 1f, 1f, 0.18f));
        }
        // Has the size and centre of the row, so star i lies exactly over slot i. The separate
        // parent lets a caller go through the stars by child index without meeting the slots.
        var earned = Box("Earned", row.Transform, Centre, Vector2.Zero, new Vector2(360, 110));
        for (int i = 0; i < 3; i++)
        {
            var star = Box("Star" + i, earned.Transform, Left, new Vector2(10 + i * 120, 0), new Vector2(100, 100));
            Icon(star, "star", Yellow);
            star.SceneObject.SetActive(false);
        }
        return earned.Transform;
    }

    /// <summary>
    /// Icons and numbers have fixed places: coin 20 to 84, its count 100 to 320, gem 380 to 444,
    /// its count 460 to 680. Both texts start at 0 and are returned for the screen to fill.
    /// </summary>
    private static (Text coins, Text gems) TallyRow(Transform parent, Vector2 position)
    {
        var row = Box("Tally", parent, Bottom, position, new Vector2(700, 80));
        Icon(Box("CoinIcon", row.Transform, Left, new Vector2(20, 0), new Vector2(64, 64)), "coin");
        var coins = Label(Box("Coins", row.Transform, Left, new Vector2(100, 0), new Vector2(220, 70)), "0", BodySize + 4, TextAnchor.MiddleLeft, bold: true);
        Icon(Box("GemIcon", row.Transform, Left, new Vector2(380, 0), new Vector2(64, 64)), "gem");
        var gems = Label(Box("Gems", row.Transform, Left, new Vector2(460, 0), new Vector2(220, 70)), "0", BodySize + 4, TextAnchor.MiddleLeft, bold: true);
        return (coins, gems);
    }

    /// <summary>The pause screen: the level's number and its four buttons.</summary>
    public static SceneObject BuildPauseScreen()
    {
        var root = Full(PauseTemplate, null);
        Dimmer(root.Transform);
        var card = Card("Card", root.Transform, new Vector2(0, 20), new Vector2(900, 760));
        Label(Box("Title", card.Transform, Top, new Vector2(0, -60), new Vector2(800, 100)), "PAUSED", TitleSize, bold: true, color: Yellow);
        var level = Label(Box("Level", card.Transform, Top, new Vector2(0, -150), new Vector2(800, 60)), "", BodySize + 4, bold: true, color: SoftText);
        // The click lambdas capture this variable, not its value, so they see the component
        // assigned at the end of the method. Until then the null check turns a click into nothing.
        PauseScreen? screen = null;
        MakeButton("Resume", card.Transform, Top, new Vector2(0, -250), new Vector2(520, 110), "RESUME", Orange, () => screen?.OnBack(), icon: "play");
        MakeButton("Restart", card.Transform, Top, new Vector2(0, -380), new Vector2(520, 110), "RESTART", Violet, () => screen?.Restart());
        MakeButton("Settings", card.Transform, Top, new Vector2(0, -510), new Vector2(520, 110), "SETTINGS", Violet, () => screen?.ShowSettings(), icon: "gear");
        // The buttons step down by 130, and this one ends at 640 + 110 = 750 of the card's 760, so
        // a fifth needs a taller card.
        MakeButton("Home", card.Transform, Top, new Vector2(0, -640), new Vector2(520, 110), "HOME", Violet, () => screen?.BackToHome());
        screen = root.SceneObject.AddComponent<PauseScreen>(s => s.levelText = level);
        return root.SceneObject;
    }

    /// <summary>
    /// The list's layout group places the root, while the visible part is a child the group does
    /// not touch, so it can move freely inside its row.
    /// </summary>
    public static SceneObject BuildRow()
    {
        // the row's first child slides in from the left and comes to rest at local x 260, which the row's
        // left pivot and its width of 520 put in the middle of the board
        var root = Rect(RowTemplate, null);
        root.SizeDelta = new Vector2(520, 64);
        root.Pivot = new Vector2(0f, 0.5f);
        var slide = Box("Slide", root.Transform, Left, Vector2.Zero, new Vector2(1100, 64));
        slide.Pivot = new Vector2(0.5f, 0.5f);
        // With a centred pivot and a width of 1100 the slide spans -2050 to -950 from the row's
        // left edge. That edge lies 260 left of the screen's middle, so the slide starts beyond
        // the 960 of half a 1920 canvas.
        slide.AnchoredPosition = new Vector2(-1500, 0);
        var background = Fill(slide, Row, 32f);
        var rankImage = Icon(Box("RankImage", slide.Transform, Left, new Vector2(16, 0), new Vector2(56, 56)), UiArt.RankMedal(1));
        // Shares the medal's box exactly, so a number and a medal shown together would overlap.
        var rankText = Label(Box("Rank", slide.Transform, Left, new Vector2(16, 0), new Vector2(56, 56)), "", BodySize, bold: true);
        var portrait = Box("Portrait", slide.Transform, Left, new Vector2(96, 0), new Vector2(56, 56));
        var playerImage = portrait.SceneObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var name = Label(Box("Name", slide.Transform, Left, new Vector2(176, 0), new Vector2(520, 56)), "", BodySize, TextAnchor.MiddleLeft, bold: true);
        // Spans 716 to 1076 of the slide's 1100, which leaves 20 after the name's end at 696.
        var time = Label(Box("Time", slide.Transform, Right, new Vector2(-24, 0), new Vector2(360, 56)), "", BodySize, TextAnchor.MiddleRight);
        root.SceneObject.AddComponent<CharacterLeaderboardPanel>(p =>
        {
            // Ordered by rank: index 0 holds the medal of rank 1, so rank r is found at r - 1.
            p.rankSprites = new Sprite?[] { new(UiArt.RankMedal(1)), new(UiArt.RankMedal(2)), new(UiArt.RankMedal(3)) };
            p.panelImage = background;
            p.playerImage = playerImage;
            p.rankImage = rankImage;
            p.rankText = rankText;
            p.nameText = name;
            p.raceTimeText = time;
            // With both sprites null, the player's own row differs from the others only by the two
            // colours below.
            p.panelDefaultSprite = null;
            p.panelPlayerSprite = null;
            p.panelDefaultColor = Row;
            p.panelPlayerColor = PlayerRow;
        });
        return root.SceneObject;
    }
}
