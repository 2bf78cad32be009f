/*
 * Builds the object tree of the tutorial panel and registers its builder as a template. BuildPanel
 * hangs one full-size screen per step under a single root and switches each screen off. It adds
 * the TutorialPanel component last and hands it references to the screens, cards and texts. The
 * button handlers reach that component through a captured local variable, so they can be wired
 * before it exists. The private helpers hold the layout that several cards share.
 */
using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.UI;
using Project.Content.Art;
using Project.Scripts.Core;
using Project.Scripts.UI;
using static Project.Content.UiKit;

namespace Project.Content;

/// <summary>
/// The tutorial panel: one card per step, each with the desktop key beside the touch gesture. The cards that point
/// at a race button leave the screen clickable around them, so the button under the hint can be pressed.
/// </summary>
public static class TutorialTemplates
{
    public const string PanelTemplate = "Screen.TutorialPanel";
    /// <summary>
    /// The index here is the mode number: it is compared with KEY_MODE and passed to OnClicked, so
    /// the order matters. ModeHints is read with the same index and needs an entry for each name.
    /// </summary>
    public static readonly string[] ModeNames = { "TOUCH", "TILT", "KEYS" };
    public static readonly string[] ModeHints = { "On-screen buttons (arrows also steer)", "Tilt to steer (gamepad stick)", "Arrow keys steer, SPACE drifts" };

    /// <summary>
    /// Passes the builder method itself rather than a finished panel.
    /// </summary>
    public static void Install(Runtime runtime) => runtime.Resources.RegisterTemplate(PanelTemplate, BuildPanel);

    /// <summary>
    /// Returns the root still active, with its step screens inactive. The same name serves as
    /// template key and root object name.
    /// </summary>
    public static SceneObject BuildPanel()
    {
        var root = Full(PanelTemplate, null);
        // The click handlers below capture this variable, not its present value, so they see the
        // component once it is assigned at the end. Until then the null-conditional calls do
        // nothing.
        TutorialPanel? panel = null;

        // INPUT: the choice of controls, over a dim layer
        var input = Full("InputTutorialPanel", root.Transform);
        Dimmer(input.Transform);
        var inputCard = Card("Card", input.Transform, new Vector2(0, 0), new Vector2(1500, 640));
        Title(inputCard, "CHOOSE YOUR CONTROLS");
        Body(inputCard, "How do you want to steer? Click a mode, or press 1, 2 or 3.", -160);
        Button? first = null;
        for (int mode = 0; mode < ModeNames.Length; mode++)
        {
            // A for loop has one variable shared by its lambdas. Without this copy each button
            // would report 3, the value left after the loop.
            int m = mode;
            // The centres fall at -460, 0 and 460, so buttons 400 wide stand 60 apart. Orange
            // marks the mode equal to KEY_MODE.
            var b = MakeButton("Mode" + ModeNames[mode], inputCard.Transform, Centre, new Vector2(-460 + mode * 460, -40), new Vector2(400, 130),
                ModeNames[mode], mode == Project.Scripts.Constants.KEY_MODE ? Orange : Violet, () => panel?.OnClicked(m));
            // Keeps the first button made, which later becomes the panel's firstSelected.
            first ??= b;
            KeyCap(b.RectTransform, (mode + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Label(Box("Hint", b.Transform, Bottom, new Vector2(0, -60), new Vector2(440, 50)), ModeHints[mode], 26, color: SoftText);
        }
        Body(inputCard, "You can change this later in the settings.", -520, 30);
        input.SceneObject.SetActive(false);

        // the ability and power-up steps: a hint card left of the buttons, the buttons stay clickable
        var ability = Full("AbilityTutorialPanel", root.Transform);
        // No Dimmer is added on this screen: the card is the part that takes the pointer, which
        // leaves the rest of the screen clickable.
        var abilityCard = Card("Card", ability.Transform, new Vector2(-260, -120), new Vector2(980, 400));
        // The three items fill the same card and start inactive, so they must be shown one at a
        // time to be readable. The panel receives them in this order.
        var items = new Transform?[3];
        items[0] = Item(abilityCard, "CharacterAbility", "ABILITY READY!", "Tap the ability button to use your driver's power.", "Keyboard: press Q", null);
        // This item alone gets an OK button, because it is the only one given an action.
        items[1] = Item(abilityCard, "PowerUpBox", "POWER-UP BOXES", "Drive through the boxes ahead to win a power-up.", "Keyboard: ENTER", () => panel?.DeactivatePowerUpMessage());
        items[2] = Item(abilityCard, "PowerUpAbility", "POWER-UP!", "Tap the power-up slot to fire it.", "Keyboard: press E", null);
        ability.SceneObject.SetActive(false);

        // BOOST: the start-boost gauge below stays in view
        var boost = Full("BoostScreen", root.Transform);
        // to the left, clear of the countdown's number and of the gauge it explains
        var boostCard = Card("Card", boost.Transform, new Vector2(-560, 80), new Vector2(700, 560));
        Title(boostCard, "START BOOST");
        Label(Box("Body", boostCard.Transform, Top, new Vector2(0, -190), new Vector2(600, 150)),
            "Tap the paddle to push the needle. Stop it in a coloured zone at \"GO!!\" for a boost!", BodySize, color: SoftText);
        Label(Box("Key", boostCard.Transform, Top, new Vector2(0, -300), new Vector2(600, 50)), "Keyboard: tap or hold SPACE", 34, color: Yellow);
        var ok = MakeButton("OKBtn", boostCard.Transform, Bottom, new Vector2(0, 40), new Vector2(320, 110), "OK", Orange, () => panel?.DeactivateBoostTutorial());
        // Space pumps the paddle: the OK button takes the pointer and Enter, never the Space that submits a selection
        ok.Navigation = new Navigation { Mode = NavigationMode.None };
        KeyCap(ok.RectTransform, "ENTER");
        // Switched off separately from its screen, so showing the boost screen does not bring the
        // button with it; the panel gets its own reference to it.
        ok.SceneObject.SetActive(false);
        boost.SceneObject.SetActive(false);

        // This step and the coin step share one closing action, so the panel itself has to know
        // which is open.
        var timeGate = Step(root.Transform, "TimeGateScreen", "TIME GATES", "Drive through the gates to add time to the clock!", () => panel?.DeactivateTutorial());
        var coins = Step(root.Transform, "CoinScreen", "COINS", "Collect as many coins as you can before the finish!", () => panel?.DeactivateTutorial());

        // DRIFT and DRIFT_BAR: a card low on the screen; the kart drives on, slowed
        var drift = Full("DriftScreen", root.Transform);
        var driftCard = Card("Card", drift.Transform, new Vector2(0, -230), new Vector2(1160, 330));
        var driftPicture = Box("Drift", driftCard.Transform, Left, new Vector2(40, 0), new Vector2(200, 200));
        Fill(driftPicture, PanelDark, 100f);
        Icon(Box("Icon", driftPicture.Transform, Centre, Vector2.Zero, new Vector2(130, 130)), "bolt", Yellow);
        // Takes the same place and size as the Drift picture. It starts inactive so that the two
        // do not overlap, and the panel holds both to swap them.
        var driftBarPicture = Box("DriftBar", driftCard.Transform, Left, new Vector2(40, 0), new Vector2(200, 200));
        Fill(driftBarPicture, PanelDark, 100f);
        var bar = Box("Bar", driftBarPicture.Transform, Centre, Vector2.Zero, new Vector2(160, 40));
        Fill(bar, Orange, 20f);
        driftBarPicture.SceneObject.SetActive(false);
        // The left inset of 270 keeps the text clear of the 200 wide picture. The text starts
        // empty and is reached through DriftInfoText; rich text lets it carry markup.
        var info = Label(Rect("DriftInfoText", driftCard.Transform).Stretch(left: 270, right: 40, top: 40, bottom: 110), "", BodySize + 6, bold: true);
        info.RichText = true;
        // On the 330 high card the info text covers 40 to 220 from the top and this line covers
        // 220 to 300, so they stack without overlapping.
        var key = Label(Rect("DriftKeyText", driftCard.Transform).Stretch(left: 270, right: 40, top: 220, bottom: 30), "", 34, color: Yellow);
        drift.SceneObject.SetActive(false);

        var fade = root.SceneObject.AddComponent<CanvasGroup>();
        _ = fade;
        // Must follow the building of the screens, since the initializer reads their objects. The
        // assignment also brings the captured variable, and with it the click handlers, to life.
        panel = root.SceneObject.AddComponent<TutorialPanel>(p =>
        {
            p.isPanel = true;
            p.InputTutorialPanel = input.SceneObject;
            p.AbilityTutorialPanel = ability.SceneObject;
            p.PowerUpPanelItems = items;
            p.BoostScreen = boost.SceneObject;
            p.OKBtn = ok.SceneObject;
            p.TimeGateScreen = timeGate.SceneObject;
            p.CoinScreen = coins.SceneObject;
            p.DriftScreen = drift.SceneObject;
            p.Drift = driftPicture.SceneObject;
            p.DriftBar = driftBarPicture.SceneObject;
            p.DriftInfoText = info;
            p.DriftKeyText = key;
            p.firstSelected = first;
        });
        return root.SceneObject;
    }

    private static void Title(RectTransform card, string text)
    {
        // The width follows the card, leaving 80 units over: a 1500 wide card gets a 1420 wide
        // title.
        var t = Label(Box("Title", card.Transform, Top, new Vector2(0, -60), new Vector2(card.SizeDelta.X - 80, 90)), text, TitleSize, bold: true, color: Yellow);
        t.SceneObject.AddComponent<Shadow>(s => s.EffectDistance = new Vector2(0, -4));
    }

    /// <summary>
    /// The offset is measured from the card's top edge, so a larger negative y sits lower.
    /// </summary>
    private static Text Body(RectTransform card, string text, float y, float size = BodySize, Color? color = null) =>
        Label(Box("Body", card.Transform, Top, new Vector2(0, y), new Vector2(card.SizeDelta.X - 100, 70)), text, size, color: color ?? SoftText);

    /// <summary>
    /// Builds one message that covers the whole card. With a null action no button is made, so the
    /// message has to be closed by other means. It is returned inactive.
    /// </summary>
    private static Transform Item(RectTransform card, string name, string title, string body, string key, Action? ok)
    {
        var item = Full(name, card.Transform);
        Label(Box("Title", item.Transform, Top, new Vector2(0, -50), new Vector2(900, 80)), title, TitleSize - 8, bold: true, color: Yellow);
        Label(Box("Body", item.Transform, Top, new Vector2(0, -135), new Vector2(900, 70)), body, BodySize, color: SoftText);
        Label(Box("Key", item.Transform, Top, new Vector2(0, -200), new Vector2(900, 50)), key, 32, color: Yellow);
        if (ok != null) MakeButton(name + "OK", item.Transform, Bottom, new Vector2(0, 28), new Vector2(300, 90), "OK", Orange, ok);
        item.SceneObject.SetActive(false);
        return item.Transform;
    }

    /// <summary>
    /// A step that blocks the game's buttons: the dim layer takes the pointer, leaving the OK
    /// button as the thing to click.
    /// </summary>
    private static RectTransform Step(Transform parent, string name, string title, string body, Action ok)
    {
        var screen = Full(name, parent);
        Dimmer(screen.Transform);
        var card = Card("Card", screen.Transform, Vector2.Zero, new Vector2(1100, 480));
        Title(card, title);
        Body(card, body, -170);
        // The object name swaps its ending, so "TimeGateScreen" gives "TimeGateOK".
        var button = MakeButton(name.Replace("Screen", "") + "OK", card.Transform, Bottom, new Vector2(0, 60), new Vector2(320, 110), "OK", Orange, ok);
        KeyCap(button.RectTransform, "ENTER");
        screen.SceneObject.SetActive(false);
        return screen;
    }

    private static void KeyCap(RectTransform button, string key)
    {
        // One character gets a fixed width of 50; longer names grow with their length, so "ENTER"
        // gives 34 + 5 * 18 = 124.
        float w = key.Length > 1 ? 34f + key.Length * 18f : 50f;
        // beyond the button's top right corner, clear of its label and of the focus ring
        var cap = Box("Key", button.Transform, new Vector2(1f, 1f), new Vector2(w * 0.5f + 24f, 34f), new Vector2(w, 48));
        // Fill leaves pointer hits off by default, so the cap does not take clicks.
        var image = Fill(cap, new Color(0.96f, 0.96f, 1f), 10f);
        image.BorderWidth = 2f;
        image.BorderColor = new Color(0.2f, 0.16f, 0.45f);
        Label(Rect("Text", cap.Transform).Stretch(), key, 30, bold: true, color: PanelDark);
    }
}
