/*
 * Builds the race screen as a tree of UI objects in code and registers the builders under template
 * names, so the screen can be created on demand. BuildScreen makes the visible pieces first,
 * keeping references to those that change during a race, then adds RaceHudView and, last,
 * Gameplay, and hands those references to them. The private helpers each build one piece and give
 * back its parts through return values and out parameters. Nothing here updates the HUD: pieces
 * start empty or inactive and the two components receive what they need to drive them. Install has
 * to run before the screen is built, because BuildScreen loads the controls by the name registered
 * there.
 */
using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.UI;
using Project.Content.Art;
using Project.Content.Race;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.UI;
using static Project.Content.UiKit;

namespace Project.Content;

/// <summary>
/// The race screen and its HUD, laid out on the 1920x1080 reference: position and lap top left, the progress bar
/// (or the mode's timer and goal) top centre, coins and pause top right, the power-up slot and the ability bottom
/// right, the drift bar and the key hints bottom centre, the countdown and the start-boost gauge in the middle.
/// </summary>
public static class GameplayTemplates
{
    /// <summary>
    /// Serves both as the registration key and as the name of the screen's root object.
    /// </summary>
    public const string ScreenTemplate = "Screen.Gameplay";
    /// <summary>
    /// Install registers the controls under this key and BuildScreen loads them by it, so both must
    /// keep using the same constant.
    /// </summary>
    public const string ControlsTemplate = "RaceControls";
    /// <summary>
    /// Number of icon cells built above the held icon in the power-up reel; with the cell pitch it
    /// sets how far the reel can travel and still show icons, 24 * 160 = 3840 units.
    /// </summary>
    public const int ReelCells = 24;
    /// <summary>
    /// Pitch between two reel cells. It equals the height of the slot's window, so one icon at a
    /// time sits fully in view; the icons are 130 high, which leaves 30 between neighbours.
    /// </summary>
    public const float ReelCell = 160f;

    /// <summary>
    /// The translucent backing shared by the HUD boxes, the progress line, the charge track and the
    /// key hints; its alpha lets the race show through.
    /// </summary>
    public static readonly Color HudPanel = new(0.07f, 0.05f, 0.2f, 0.62f);
    public static readonly Color HudBorder = new(1f, 1f, 1f, 0.14f);

    /// <summary>Praise words after a hit.</summary>
    public static readonly string[] PraiseWords = { "AWESOME", "NICE SHOT", "BULLSEYE", "GREAT HIT", "BOOM", "SUPERB", "WHAM", "GOTCHA" };

    /// <summary>
    /// Registers builder functions, not finished objects. The controls are built with no parent, as
    /// BuildScreen supplies their parent separately.
    /// </summary>
    public static void Install(Runtime runtime)
    {
        runtime.Resources.RegisterTemplate(ScreenTemplate, BuildScreen);
        runtime.Resources.RegisterTemplate(ControlsTemplate, () => RaceControls.Build(null).SceneObject);
    }

    /// <summary>
    /// Returns the root of a newly built tree. Local variables carry each piece to the two
    /// AddComponent callbacks, so a new piece must be created above the callback that assigns it.
    /// </summary>
    public static SceneObject BuildScreen()
    {
        var root = Full(ScreenTemplate, null);
        // An empty full-size holder; Gameplay gets it as the parent for the controls template.
        var controls = Full("Controls", root.Transform);

        // ---------------------------------------------------------------- progress block
        var progressRt = Full("Progress", root.Transform);
        // One progress component is shared: both the HUD view and the Gameplay screen receive this
        // instance.
        var progress = progressRt.SceneObject.AddComponent<CharacterProgress>();

        // HUD box offsets run from the parent's corner to the box's own matching corner. This box
        // covers 36 to 206 below the top, so the lap box at 222 leaves a gap of 16; a change of
        // height here has to move that one too.
        var position = HudBox("Position", progressRt.Transform, TopLeft, new Vector2(40, -36), new Vector2(300, 170));
        Label(Box("Caption", position.Transform, TopLeft, new Vector2(26, -14), new Vector2(200, 36)), "POS", 30, TextAnchor.MiddleLeft, bold: true, color: SoftText);
        // The value is right-aligned and the total beside it left-aligned, so the space between
        // them stays the same however many digits each has. Both stay blank until a value is
        // written.
        var positionText = Label(Box("Value", position.Transform, Left, new Vector2(16, -12), new Vector2(150, 150)), "", 132, TextAnchor.MiddleRight, bold: true, color: Yellow);
        Shade(positionText);
        var totalPlayer = Label(Box("Total", position.Transform, Left, new Vector2(170, -34), new Vector2(120, 80)), "", 60, TextAnchor.MiddleLeft, bold: true);

        var lap = HudBox("Lap", progressRt.Transform, TopLeft, new Vector2(40, -222), new Vector2(300, 100));
        Label(Box("Caption", lap.Transform, Left, new Vector2(26, 0), new Vector2(110, 60)), "LAP", 38, TextAnchor.MiddleLeft, bold: true, color: SoftText);
        var lapText = Label(Box("Value", lap.Transform, Left, new Vector2(128, 2), new Vector2(80, 90)), "", 72, TextAnchor.MiddleRight, bold: true);
        Shade(lapText);
        var totalLaps = Label(Box("Total", lap.Transform, Left, new Vector2(210, -6), new Vector2(80, 70)), "", 46, TextAnchor.MiddleLeft, bold: true, color: SoftText);

        // the bar: a knob per racer slides along it once per lap
        var bar = Box("Bar", progressRt.Transform, Top, new Vector2(0, -46), new Vector2(1020, 110));
        // The line is 860 wide inside a 1020 bar, which leaves 80 at each end for the flags.
        var line = Box("Line", bar.Transform, Centre, Vector2.Zero, new Vector2(860, 22));
        var lineImage = Fill(line, HudPanel, 11f);
        lineImage.BorderWidth = 2f;
        lineImage.BorderColor = HudBorder;
        // The inset of 3 on each side makes the fill 22 - 6 = 16 high, so its radius of 8 still
        // gives fully round ends. A new line height needs both radii changed.
        var fillRt = Rect("Fill", line.Transform).Stretch(left: 3, right: 3, top: 3, bottom: 3);
        var barFill = Fill(fillRt, Orange, 8f);
        // A filled image shows a fraction of its width, so progress is a matter of setting
        // FillAmount while the rectangle stays as it is. Zero starts the bar empty.
        barFill.Type = ImageType.Filled;
        barFill.FillMethod = FillMethod.Horizontal;
        barFill.FillAmount = 0f;
        // The line ends 430 from the centre; a 58 wide flag centred at 476 covers 447 to 505,
        // clear of the line and still within the bar's half width of 510.
        var startFlag = Icon(Box("StartFlag", bar.Transform, Centre, new Vector2(-476, 6), new Vector2(58, 58)), "flag");
        var endFlag = Icon(Box("EndFlag", bar.Transform, Centre, new Vector2(476, 6), new Vector2(58, 58)), "flag");
        // Stretched without margins so that it matches the line exactly, which makes a knob's
        // horizontal offset a distance along the line.
        var knobs = Rect("Knobs", line.Transform).Stretch();
        var others = new List<RaceHudView.Knob>();
        // Builds as many opponent knobs as the loading screen has opponent panels. They start
        // hidden, so a race with fewer opponents leaves the spare ones unseen.
        for (int i = 0; i < LoadingScreen.MaxOpponentPanels; i++) others.Add(Knob("Knob" + (i + 1), knobs.Transform, 62f, Violet));
        var playerKnob = Knob("PlayerKnob", knobs.Transform, 84f, Orange);

        // the timed and coin modes' goal: timer, stars and lap progress
        var goal = HudBox("Goal", progressRt.Transform, Top, new Vector2(0, -36), new Vector2(820, 150));
        // The timer and the coin goal below start at the same place in the box, so they are
        // separate blocks that can be switched on and off independently.
        var timer = Box("Timer", goal.Transform, Left, new Vector2(26, 0), new Vector2(330, 110));
        Icon(Box("Icon", timer.Transform, Left, new Vector2(0, 0), new Vector2(70, 70)), "clock", Yellow);
        var timerText = Label(Box("Text", timer.Transform, Left, new Vector2(84, 0), new Vector2(250, 100)), "", 60, TextAnchor.MiddleLeft, bold: true);
        Shade(timerText);
        var coinGoal = Box("Coins", goal.Transform, Left, new Vector2(26, 0), new Vector2(300, 110));
        Icon(Box("Icon", coinGoal.Transform, Left, Vector2.Zero, new Vector2(76, 76)), UiArt.Coin);
        var coinGoalText = Label(Box("Text", coinGoal.Transform, Left, new Vector2(92, 0), new Vector2(200, 100)), "0", 64, TextAnchor.MiddleLeft, bold: true, color: Yellow);
        var stars = Box("Stars", goal.Transform, Centre, new Vector2(90, 8), new Vector2(270, 120));
        // Images and goal texts are parallel arrays: index i in both belongs to the same star.
        var starImages = new Image?[RaceStars.TotalStars];
        var starTexts = new Text?[RaceStars.TotalStars];
        for (int i = 0; i < starImages.Length; i++)
        {
            // Offsets run -86, 0, 86 for the first three stars, which centres a row of three.
            // Another star count would need a different starting offset.
            var star = Box("Star" + i, stars.Transform, Centre, new Vector2(-86 + i * 86, 10), new Vector2(76, 76));
            starImages[i] = Icon(star, UiArt.Star);
            starTexts[i] = Label(Box("Goal", star.Transform, Bottom, new Vector2(0, -34), new Vector2(90, 34)), "", 28, bold: true, color: SoftText);
        }
        var lapProgress = Box("LapProgress", goal.Transform, Right, new Vector2(-26, 0), new Vector2(150, 100));
        var lapProgressText = Label(Rect("Text", lapProgress.Transform).Stretch(), "0%", 52, TextAnchor.MiddleRight, bold: true);

        // The text is only a starting value; the label is switched off below and handed to the
        // view as its time feedback.
        var feedback = Label(Box("TimeFeedback", progressRt.Transform, Centre, new Vector2(0, 140), new Vector2(400, 110)), "+TIME", 84, bold: true, color: new Color(0.4f, 1f, 0.45f));
        Shade(feedback);
        feedback.SceneObject.SetActive(false);

        // coins of the race, top right beside the pause button
        var coins = HudBox("Coins", progressRt.Transform, TopRight, new Vector2(-180, -46), new Vector2(230, 90));
        Icon(Box("Icon", coins.Transform, Left, new Vector2(14, 0), new Vector2(64, 64)), UiArt.Coin);
        var coinText = Label(Box("Text", coins.Transform, Left, new Vector2(90, 0), new Vector2(130, 80)), "0", 54, TextAnchor.MiddleLeft, bold: true);

        var drift = RaceHudWidgets.BuildDriftBar(progressRt.Transform);
        // The widget's builder does not know this screen's layout, so it is placed here. Its lower
        // edge at 96 clears the key hints, which cover 22 to 78 from the bottom.
        drift.SceneObject.GetComponent<RectTransform>()!.Place(Bottom, new Vector2(0, 96), new Vector2(620, 60));

        var hints = KeyHints(progressRt.Transform, out var driftHint, out var abilityHint);

        // Wires the view to the pieces built above. The view works only through these fields, so a
        // piece that is built but not assigned here is out of its reach.
        var view = progressRt.SceneObject.AddComponent<RaceHudView>(v =>
        {
            v.progress = progress;
            v.positionBlock = position.SceneObject;
            v.lapBlock = lap.SceneObject;
            v.barBlock = bar.SceneObject;
            v.goalBlock = goal.SceneObject;
            v.timerBlock = timer.SceneObject;
            v.lapProgressBlock = lapProgress.SceneObject;
            v.starsBlock = stars.SceneObject;
            v.coinBlock = coins.SceneObject;
            v.positionText = positionText;
            v.totalPlayerText = totalPlayer;
            v.lapText = lapText;
            v.totalLapsText = totalLaps;
            v.timerText = timerText;
            v.lapProgressText = lapProgressText;
            v.coinText = coinText;
            v.timeFeedbackText = feedback;
            v.startFlag = startFlag;
            v.endFlag = endFlag;
            v.barFill = barFill;
            v.playerKnob = playerKnob;
            v.otherKnobs = others;
            v.starImages = starImages;
            v.starTexts = starTexts;
            // One filled and one empty sprite serve the whole star row, so a star changes state by
            // swapping its image's sprite.
            v.filledStar = new Sprite(UiArt.Star);
            v.emptyStar = new Sprite(UiArt.StarEmpty);
            v.driftBar = drift.SceneObject;
            v.keyHints = hints.SceneObject;
            v.driftHint = driftHint;
            v.abilityHint = abilityHint;
            v.coinGoalBlock = coinGoal.SceneObject;
            v.coinGoalText = coinGoalText;
        });
        _ = view;

        // ---------------------------------------------------------------- the start
        // the gauge keeps its own proportions, shown smaller below the player's kart
        var boost = Box("BoostPanel", root.Transform, Bottom, new Vector2(0, 110), RaceHudWidgets.SpeedBoostSize);
        // Scaling shrinks the texts and inner offsets along with the panel; a smaller rectangle
        // would leave those at full size and break the gauge's layout.
        boost.Transform.LocalScale = new Vector3(0.68f, 0.68f, 1f);
        var gauge = RaceHudWidgets.BuildSpeedBoostHUD(boost.Transform);
        gauge.SceneObject.GetComponent<RectTransform>()!.Stretch();
        // Centred 242 above the middle with a height of 280, it reaches up to 382, while the
        // progress bar's lower edge lies at 540 - 156 = 384. Only 2 units are spare, so a taller
        // countdown or a lower bar makes them overlap.
        var countdown = RaceHudWidgets.BuildCountdown(root.Transform);
        // the numbers sit between the player's kart and the top bar, clear of both
        countdown.SceneObject.GetComponent<RectTransform>()!.Place(Centre, new Vector2(0, 242), new Vector2(700, 280));

        // ---------------------------------------------------------------- toasts and overlays
        var collectible = RaceHudWidgets.BuildCollectiblePreview(root.Transform);
        collectible.SceneObject.GetComponent<RectTransform>()!.Place(TopRight, new Vector2(-180, -190), new Vector2(300, 110));
        var hits = RaceHudWidgets.BuildHitPreviews(root.Transform);
        hits.SceneObject.GetComponent<RectTransform>()!.Place(Top, new Vector2(0, -200), new Vector2(440, 130));

        var flag = Box("FinalLapFlag", root.Transform, Top, new Vector2(0, -230), new Vector2(560, 120));
        Fill(flag, Orange, 60f);
        DropShadow(flag, 8f);
        Icon(Box("Icon", flag.Transform, Left, new Vector2(40, 0), new Vector2(80, 80)), "flag");
        // The left inset of 120 is where the icon ends (40 + 80), so the words are centred in the
        // space that remains.
        var flagText = Label(Rect("Text", flag.Transform).Stretch(left: 120, right: 30), "FINAL LAP", 64, bold: true);
        Shade(flagText);
        flag.SceneObject.SetActive(false);

        // Left active, unlike the flag above: with an empty text and no backing there is nothing
        // to see until a word is set.
        var praise = Box("Appreciation", root.Transform, Centre, Vector2.Zero, new Vector2(760, 140));
        var praiseText = Label(Rect("Text", praise.Transform).Stretch(), "", 104, bold: true, color: Yellow);
        // A deeper shadow than Shade gives, to suit the much larger letters.
        praiseText.SceneObject.AddComponent<Shadow>(s => { s.EffectDistance = new Vector2(0, -7); s.EffectColor = ShadowColour; });

        // ---------------------------------------------------------------- buttons
        var panel = Full("PowerUpPanel", root.Transform);
        var slot = PowerUpSlot(panel.Transform, out var slotButton, out var slotImage, out var reel, out var heldIcon, out var slotRing);
        var ability = AbilityButton(panel.Transform, out var abilityButton, out var abilityIcon, out var abilityBar, out var abilityRing,
            out var buyButton, out var buyIcon);
        _ = slot;
        _ = ability;

        var pause = Full("PausePanel", root.Transform);
        // Declared before the button because the click handler captures the variable, not its
        // value. The component is assigned further down, and until then the null check makes a
        // click do nothing.
        Gameplay? screen = null;
        var pauseButton = RoundButton("PauseButton", pause.Transform, 116, "pause", Violet, () => screen?.ShowPauseMenu());
        // The button covers 40 to 156 from the right edge, leaving 24 before the coin box at 180.
        // Their centres share a height: 33 + 58 = 91 and 46 + 45 = 91.
        pauseButton.RectTransform.Place(TopRight, new Vector2(-40, -33), new Vector2(116, 116));
        KeyCap(pauseButton.RectTransform, "P");

        // Added after the pieces above because it takes references from nearly every block,
        // including the gauge, toasts, slot and ability parts.
        screen = root.SceneObject.AddComponent<Gameplay>(g =>
        {
            g.flagobject = flag.SceneObject;
            g.boostPanel = boost.SceneObject;
            // Two fields take the same panel, so keep both assignments in step.
            g.powerUpPanel = panel.SceneObject;
            g.m_PowerUpPanel = panel.SceneObject;
            g.pausePanel = pause.SceneObject;
            g.m_CharacterProgress = progress;
            // Looks the controls up by template name; the holder assigned next is their parent.
            g.m_ZKVMobileButtons = Resources.Load(ControlsTemplate);
            g.m_ControlsParent = controls.Transform;
            g.m_SpeedBoostHUD = gauge;
            g.m_CountdownHandler = countdown;
            g.m_CollectiblePreview = collectible;
            g.m_PowerUpHitPreview = hits;
            g.m_DriftBoostIndicator = drift;
            g.m_AppreciationObject = praise.SceneObject;
            g.m_AppreciationWordText = praiseText;
            g.m_AbilityBar = abilityBar;
            g.m_AbilityImage = abilityIcon;
            g.m_AbilityPurchaseImage = buyIcon;
            g.m_PowerUpImage = heldIcon;
            g.m_PowerUpButtonImage = slotImage;
            g.m_PowerUpButton = slotButton;
            g.m_AbilityButton = abilityButton;
            g.m_AbilityPurchaseButton = buyButton;
            g.RingEffect_ability = abilityRing;
            g.RingEffect_powerup = slotRing;
            g.m_PowerUpsParent = reel;
            g.m_PowerUpData = ContentData.PowerUpData;
            g.m_AppreciationWords = Words();
            g.m_PowerUpUse = Sound(Audio.SoundNames.PowerUp);
            g.m_PowerUpSpin = Sound(Audio.SoundNames.SlotSpin);
            g.m_PowerUpSelected = Sound(Audio.SoundNames.SlotStop);
            g.m_NotEnoughCoins = Sound(Audio.SoundNames.Refused);
        });
        // The listeners are bound to the component's methods, so they can be attached only once it
        // exists.
        slotButton.OnClick.AddListener(screen.UsePowerUp);
        abilityButton.OnClick.AddListener(screen.UseAbility);
        buyButton.OnClick.AddListener(screen.PurchaseAbility);
        return root.SceneObject;
    }

    /// <summary>
    /// Makes a new word asset per screen and copies the praise words in, so edits to its list leave
    /// the shared array untouched.
    /// </summary>
    private static AppreciationWords Words()
    {
        var words = DataAsset.CreateInstance<AppreciationWords>();
        words.m_WordList.AddRange(PraiseWords);
        return words;
    }

    /// <summary>
    /// Can return null, in which case the matching sound field on the screen is left null.
    /// </summary>
    private static Kovir.Engine.Audio.AudioClip? Sound(string name) => Audio.SoundLibrary.Get(name);

    // ---------------------------------------------------------------- pieces

    private static RectTransform HudBox(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = Box(name, parent, anchor, position, size);
        // With the pivot equal to the anchor the box grows inwards from its corner or edge. The
        // position is written after the pivot so that it is measured from the new one.
        rt.Pivot = new Vector2(anchor.X, anchor.Y);
        rt.AnchoredPosition = position;
        // The corner radius follows the shorter side: a 300 by 170 box gets 170 * 0.28 = 47.6, a
        // 230 by 90 box 25.2.
        var image = Fill(rt, HudPanel, MathF.Min(size.X, size.Y) * 0.28f);
        image.BorderWidth = 2f;
        image.BorderColor = HudBorder;
        return rt;
    }

    private static void Shade(Text text) =>
        text.SceneObject.AddComponent<Shadow>(s => { s.EffectDistance = new Vector2(0, -4); s.EffectColor = ShadowColour; });

    private static RaceHudView.Knob Knob(string name, Transform parent, float size, Color ring)
    {
        var rt = Rect(name, parent);
        // Anchored to the left end of the parent at mid height, so moving a knob along the line
        // only needs its horizontal offset.
        rt.AnchorMin = new Vector2(0f, 0.5f);
        rt.AnchorMax = new Vector2(0f, 0.5f);
        rt.SizeDelta = new Vector2(size, size);
        var ringImage = Fill(rt, ring, size / 2f);
        ringImage.BorderWidth = 3f;
        ringImage.BorderColor = new Color(1f, 1f, 1f, 0.85f);
        // The portrait is 12 smaller than the knob, which leaves 6 of ring visible all round: a 62
        // knob holds a 50 wide face with radius 25, a full circle.
        var face = Box("Portrait", rt.Transform, Centre, Vector2.Zero, new Vector2(size - 12f, size - 12f));
        var portrait = face.SceneObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; i.CornerRadius = (size - 12f) / 2f; });
        // The caller gets an inactive knob with no portrait picture, to be filled in and shown for
        // a racer.
        rt.SceneObject.SetActive(false);
        return new RaceHudView.Knob { rect = rt, portrait = portrait, ring = ringImage };
    }

    /// <summary>A small key cap in a corner of a button (the lower right unless told), naming its desktop key.</summary>
    private static void KeyCap(RectTransform button, string key, bool top = false)
    {
        // Single letters get a fixed width of 50; longer names grow by 18 per letter, so two
        // letters give 34 + 36 = 70.
        float w = key.Length > 1 ? 34f + key.Length * 18f : 50f;
        // Both cases hang from the button's right edge; the vertical offset changes sign so that
        // the cap moves 10 inwards from either corner.
        var cap = top
            ? Box("Key", button.Transform, new Vector2(1f, 1f), new Vector2(-6, -10), new Vector2(w, 48))
            : Box("Key", button.Transform, new Vector2(1f, 0f), new Vector2(-6, 10), new Vector2(w, 48));
        var image = Fill(cap, new Color(0.96f, 0.96f, 1f), 10f);
        image.BorderWidth = 2f;
        image.BorderColor = new Color(0.2f, 0.16f, 0.45f);
        Label(Rect("Text", cap.Transform).Stretch(), key, 30, bold: true, color: PanelDark);
    }

    private static RectTransform PowerUpSlot(Transform parent, out Button button, out Image background, out RectTransform reel, out Image held, out SceneObject ring)
    {
        var slot = Box("PowerUpSlot", parent, new Vector2(1f, 0f), new Vector2(-70, 500), new Vector2(214, 214));
        slot.SceneObject.AddComponent<PowerSlotHandler>();
        // The ring is 36 wider than the slot, so 18 of it shows all round as a halo; it starts off
        // and is handed out for the screen to switch.
        var ringRt = Box("Ring", slot.Transform, Centre, Vector2.Zero, new Vector2(250, 250));
        var ringImage = Fill(ringRt, new Color(1f, 0.85f, 0.3f, 0.28f), 125f);
        ringImage.BorderWidth = 6f;
        ringImage.BorderColor = Yellow;
        ring = ringRt.SceneObject;
        ring.SetActive(false);

        // This image takes the pointer for the button, so it must keep its raycast flag. The
        // colour passed here is replaced by the translucent one on the next line.
        background = Fill(slot, Color.White, 107f, raycast: true);
        background.Color = new Color(1f, 1f, 1f, 0.35f);
        background.BorderWidth = 4f;
        background.BorderColor = new Color(1f, 1f, 1f, 0.5f);
        DropShadow(slot, 8f);
        var face = Box("Face", slot.Transform, Centre, Vector2.Zero, new Vector2(190, 190));
        Fill(face, new Color(0.2f, 0.15f, 0.5f), 95f);
        // A faint mystery box behind the reel, so the slot does not look blank while the reel is
        // inactive.
        Icon(Box("Empty", face.Transform, Centre, Vector2.Zero, new Vector2(110, 110)), UiArt.MysteryBox, new Color(1f, 1f, 1f, 0.22f));
        var window = Box("Window", face.Transform, Centre, Vector2.Zero, new Vector2(160, 160));
        // Clips the reel to the 160 square. The mask belongs on this fixed window and not on the
        // reel, since it would otherwise move with the icons.
        window.SceneObject.AddComponent<RectMask2D>();
        reel = Box("Reel", window.Transform, Centre, new Vector2(0, Gameplay.ReelStartY), new Vector2(160, 160));
        // the icons that spin past; the held one stops in the window when the reel reaches its end
        var icons = PowerUpIcons();
        // Starts at 1 because place 0 is kept for the held icon.
        for (int k = 1; k <= ReelCells; k++)
        {
            // A cell shows in the window when the reel's y and its own add up to 0. Cell 1 is
            // centred once the reel is 160 below ReelEndY, cell 2 at 320 below, and at ReelEndY
            // itself cell 1 has moved up out of the window.
            var cell = Box("Cell" + k, reel.Transform, Centre, new Vector2(0, -Gameplay.ReelEndY + k * ReelCell), new Vector2(130, 130));
            // The remainder repeats the icons along the reel: with 5 icons cell 5 shows icon 0 and
            // cell 6 icon 1. The length check also prevents a division by zero when there are no
            // icons.
            Icon(cell, icons.Length > 0 ? icons[k % icons.Length] : UiArt.MysteryBox);
        }
        // The offset cancels the reel's end position, so the held icon lands exactly in the
        // window's centre when the reel stops.
        var heldRt = Box("Held", reel.Transform, Centre, new Vector2(0, -Gameplay.ReelEndY), new Vector2(140, 140));
        held = heldRt.SceneObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        reel.SceneObject.SetActive(false);

        // A lambda cannot capture an out parameter, so the image goes through a local variable.
        var img = background;
        button = slot.SceneObject.AddComponent<Button>(b => b.TargetGraphic = img);
        KeyCap(slot, "E");
        return slot;
    }

    /// <summary>
    /// Leaves out None and any power-up whose icon has no sprite, so the result may be empty; the
    /// reel's loop allows for that.
    /// </summary>
    private static string[] PowerUpIcons() =>
        Enum.GetValues<PowerUps>().Where(p => p != PowerUps.None && UiArt.Sprites.ContainsKey(UiArt.PowerUpIconName(p)))
            .Select(UiArt.PowerUpIconName).ToArray();

    private static RectTransform AbilityButton(Transform parent, out Button button, out Image icon, out Image bar, out SceneObject ring,
        out Button buy, out Image buyIcon)
    {
        // The slot covers 70 to 284 from the right edge and this holder 330 to 500, so 46 lie
        // between them.
        var holder = Box("Ability", parent, new Vector2(1f, 0f), new Vector2(-330, 500), new Vector2(170, 210));
        // Raised by 18, half the difference between the 200 ring and the 164 button, because both
        // hang from the holder's top and would not be concentric otherwise.
        var ringRt = Box("Ring", holder.Transform, Top, new Vector2(0, 18), new Vector2(200, 200));
        var ringImage = Fill(ringRt, new Color(0.5f, 0.9f, 1f, 0.25f), 100f);
        ringImage.BorderWidth = 6f;
        ringImage.BorderColor = new Color(0.45f, 0.9f, 1f);
        ring = ringRt.SceneObject;
        ring.SetActive(false);

        var circle = Box("AbilityButton", holder.Transform, Top, new Vector2(0, 0), new Vector2(164, 164));
        var bg = Fill(circle, new Color(0.16f, 0.55f, 0.75f), 82f, raycast: true);
        bg.BorderWidth = 4f;
        bg.BorderColor = new Color(1f, 1f, 1f, 0.5f);
        DropShadow(circle, 8f);
        // Starts with the mystery box; the screen receives this image as its ability image.
        icon = Icon(Box("Icon", circle.Transform, Centre, Vector2.Zero, new Vector2(110, 110)), UiArt.MysteryBox);
        var bgImage = bg;
        button = circle.SceneObject.AddComponent<Button>(b => b.TargetGraphic = bgImage);
        // the refill's price sits along the bottom, so the key cap of both goes to the top
        KeyCap(circle, "Q", top: true);

        // under the button, so it hides with it in the modes without an ability
        var track = Box("Charge", circle.Transform, Bottom, new Vector2(0, -40), new Vector2(150, 22));
        Fill(track, HudPanel, 11f);
        var fillRt = Rect("Fill", track.Transform).Stretch(left: 3, right: 3, top: 3, bottom: 3);
        bar = Fill(fillRt, new Color(0.45f, 0.9f, 1f), 8f);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;

        // the refill: the same place, the ability's icon small and its price
        var buyRt = Box("BuyAbility", circle.Transform, Centre, Vector2.Zero, new Vector2(164, 164));
        var buyBg = Fill(buyRt, Orange, 82f, raycast: true);
        buyBg.BorderWidth = 4f;
        buyBg.BorderColor = Yellow;
        buyIcon = Icon(Box("Icon", buyRt.Transform, Top, new Vector2(0, -16), new Vector2(74, 74)), UiArt.MysteryBox);
        var price = Box("Price", buyRt.Transform, Bottom, new Vector2(0, 18), new Vector2(140, 52));
        Icon(Box("Coin", price.Transform, Left, new Vector2(6, 0), new Vector2(44, 44)), UiArt.Coin);
        // The label is set once from the constant, in the invariant culture so that the digits do
        // not depend on the player's locale.
        Label(Box("Text", price.Transform, Right, new Vector2(-4, 0), new Vector2(86, 52)),
            Gameplay.AbilityPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), 40, TextAnchor.MiddleLeft, bold: true);
        var buyImage = buyBg;
        buy = buyRt.SceneObject.AddComponent<Button>(b => b.TargetGraphic = buyImage);
        KeyCap(buyRt, "Q", top: true);
        // Starts hidden, so the ability button beneath it is what shows first.
        buyRt.SceneObject.SetActive(false);
        return holder;
    }

    /// <summary>The keys of keys mode along the bottom: steer, drift (from the first drift level), power-up, ability, pause.</summary>
    private static RectTransform KeyHints(Transform parent, out SceneObject driftHint, out SceneObject abilityHint)
    {
        var row = Box("KeyHints", parent, Bottom, new Vector2(0, 22), new Vector2(1300, 56));
        row.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            // The layout group spaces hints of differing widths; with forced expansion off they
            // keep the size Hint works out.
            h.Spacing = 34;
            h.ChildAlignment = TextAnchor.MiddleCenter;
            h.ChildForceExpandWidth = false;
            h.ChildForceExpandHeight = false;
        });
        Hint(row.Transform, "Steer", new[] { "<left", "<right" }, "STEER");
        // The drift and ability hints are handed out because they can be hidden on their own; the
        // others follow the row.
        driftHint = Hint(row.Transform, "Drift", new[] { "SPACE" }, "DRIFT").SceneObject;
        Hint(row.Transform, "PowerUp", new[] { "E" }, "POWER-UP");
        abilityHint = Hint(row.Transform, "Ability", new[] { "Q" }, "ABILITY").SceneObject;
        Hint(row.Transform, "Pause", new[] { "P" }, "PAUSE");
        row.SceneObject.SetActive(false);
        return row;
    }

    /// <summary>One hint: key caps (a name starting with "&lt;" is an icon) and what they do.</summary>
    private static RectTransform Hint(Transform parent, string name, string[] keys, string action)
    {
        float width = 20f;
        // Icon keys get a fixed 48; lettered keys grow with their name, so "E" is 49 wide and
        // "SPACE" 125.
        var widths = keys.Select(k => k.StartsWith('<') ? 48f : 30f + k.Length * 19f).ToArray();
        // Text widths are estimates of 17 per letter, not measurements. For STEER with two arrows:
        // 20 + 96 + 8 + 14 + 85 + 20 = 243. The action label below repeats the same estimate, so a
        // new font size means changing both.
        width += widths.Sum() + 8f * (keys.Length - 1) + 14f + action.Length * 17f + 20f;
        var hint = Rect(name, parent);
        hint.SizeDelta = new Vector2(width, 56);
        Fill(hint, HudPanel, 28f);
        float x = 14f;
        for (int i = 0; i < keys.Length; i++)
        {
            var cap = Box("Key" + i, hint.Transform, Left, new Vector2(x, 0), new Vector2(widths[i], 42));
            Fill(cap, new Color(0.96f, 0.96f, 1f), 9f);
            // The leading mark is cut off to get the icon's name: "<left" draws the icon "left".
            if (keys[i].StartsWith('<')) Icon(Box("Icon", cap.Transform, Centre, Vector2.Zero, new Vector2(30, 30)), keys[i][1..], PanelDark);
            else Label(Rect("Text", cap.Transform).Stretch(), keys[i], 26, bold: true, color: PanelDark);
            x += widths[i] + 8f;
        }
        // After the loop x already includes a gap of 8, so 6 more gives the 14 counted in the
        // width. For STEER the label starts at 132 and ends at 237, leaving 6 of the 243.
        Label(Box("Action", hint.Transform, Left, new Vector2(x + 6f, 0), new Vector2(action.Length * 17f + 20f, 50)), action, 28, TextAnchor.MiddleLeft, bold: true);
        return hint;
    }
}
