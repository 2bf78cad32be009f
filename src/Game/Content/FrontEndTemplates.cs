/*
 * Builds the object trees of the front end's panels and screens in code. Install registers the
 * builders of the seven screens by template name; BuildSplash is not among them. A screen's
 * builder lays out its widgets first and adds the screen component near the end, handing it the
 * widgets it works with. Buttons made before that component exists reach it through a local
 * variable that is filled in later. The builders return a root without a parent, and the content
 * they show comes from the tables at the top and from what the screen components fill in.
 * HomeTemplates names what the splash loader has to prepare for the home scene.
 */
using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.UI;
using Project.Content.Art;
using Project.Content.Audio;
using Project.Scripts.Core;
using Project.Scripts.UI;
using static Project.Content.UiKit;
using Settings = Project.Scripts.UI.Settings;

namespace Project.Content;

/// <summary>
/// The front end's panels and screens around the main menu: the daily reward, settings, privacy consent, player
/// name, shop, continue offer and credits, and the splash scene's loader. Each is registered under the template
/// name its screen group lists.
/// </summary>
public static class FrontEndTemplates
{
    /// <summary>
    /// Each name is used twice, as the registration key in Install and as the name passed to Full
    /// for the screen's root.
    /// </summary>
    public const string DailyRewardTemplate = "Screen.DailyReward";
    public const string SettingsTemplate = "Screen.SettingsPanel";
    public const string PrivacyTemplate = "Screen.PrivacyPanel";
    public const string PlayerNameTemplate = "Screen.PlayerNamePanel";
    public const string ShopTemplate = "Screen.Shop";
    public const string SaveMeTemplate = "Screen.SaveMe";
    public const string CreditsTemplate = "Screen.Credits";

    /// <summary>The seven daily prizes in claim order.</summary>
    public static readonly (RewardPrize Prize, int Value, string Kart)[] DailyPrizes =
    {
        (RewardPrize.GEMS, 5, ""),
        (RewardPrize.COIN, 100, ""),
        (RewardPrize.GEMS, 10, ""),
        (RewardPrize.COIN, 250, ""),
        (RewardPrize.GEMS, 15, ""),
        (RewardPrize.COIN, 500, ""),
        (RewardPrize.CAR, 0, "Kart3_V2"),
    };

    /// <summary>The shop's rewarded top-up rows: what each pays per ad.</summary>
    public static readonly (RewardAdPurchase.ProductType Type, int Amount)[] ShopRows =
    {
        (RewardAdPurchase.ProductType.Coin, 50),
        (RewardAdPurchase.ProductType.Coin, 150),
        (RewardAdPurchase.ProductType.Gem, 5),
        (RewardAdPurchase.ProductType.Gem, 10),
    };

    /// <summary>
    /// BuildCredits styles a line by its text alone: an all-capitals line becomes a yellow heading,
    /// one that starts with a tag is bold and white, an empty string is a blank row, and the rest
    /// is plain white. A person's name typed in capitals would thus turn into a heading. The
    /// content's height follows the number of entries.
    /// </summary>
    public static readonly string[] CreditLines =
    {
        "<color=#FFC42E>KOVIR KART</color>", "",
        "GAME DESIGN", "The Kovir Kart team", "",
        "PROGRAMMING", "The Kovir Kart team", "",
        "ART AND MODELS", "Built in code, shape by shape", "",
        "MUSIC AND SOUND", "Synthesised when the game starts", "",
        "PHYSICS", "Jitter2", "",
        "WINDOW AND SOUND", "Raylib", "",
        "THANK YOU FOR PLAYING!",
    };

    /// <summary>
    /// Registers the methods themselves, so no screen is built here; a builder runs when its
    /// template is asked for.
    /// </summary>
    public static void Install(Runtime runtime)
    {
        var r = runtime.Resources;
        r.RegisterTemplate(DailyRewardTemplate, BuildDailyReward);
        r.RegisterTemplate(SettingsTemplate, BuildSettings);
        r.RegisterTemplate(PrivacyTemplate, BuildPrivacy);
        r.RegisterTemplate(PlayerNameTemplate, BuildPlayerName);
        r.RegisterTemplate(ShopTemplate, BuildShop);
        r.RegisterTemplate(SaveMeTemplate, BuildSaveMe);
        r.RegisterTemplate(CreditsTemplate, BuildCredits);
    }

    /// <summary>
    /// COIN and GEMS have fixed icons and ignore the kart name. Any other prize is drawn as a kart,
    /// so an added prize kind needs its own case here or a kart name in DailyPrizes.
    /// </summary>
    private static string PrizeIcon(RewardPrize prize, string kart) => prize switch
    {
        RewardPrize.COIN => MenuContent.CoinIcon,
        RewardPrize.GEMS => MenuContent.GemIcon,
        _ => UiArt.KartPrefix + kart,
    };

    // ---------------------------------------------------------------- daily reward

    public static SceneObject BuildDailyReward()
    {
        var root = Full(DailyRewardTemplate, null);
        Dimmer(root.Transform);
        var card = Card("Card", root.Transform, new Vector2(0, -30), new Vector2(1680, 800));
        var title = Label(Box("Title", card.Transform, Top, new Vector2(0, -56), new Vector2(1200, 100)), "DAILY REWARD", TitleSize + 4, bold: true, color: Yellow);
        title.SceneObject.AddComponent<Shadow>(s => s.EffectDistance = new Vector2(0, -4));
        Label(Box("Subtitle", card.Transform, Top, new Vector2(0, -150), new Vector2(1200, 56)), "Come back every day for a new prize!", BodySize, color: SoftText);

        // Stays null until the component is added at the end of the method. The lambdas capture
        // the variable and not its present value, so a click made after building finds the
        // finished screen.
        DailyReward? screen = null;
        var close = RoundButton("CloseButton", card.Transform, 96, "close", Orange, () => screen?.OnBack());
        close.RectTransform.Place(TopRight, new Vector2(28, 28), new Vector2(96, 96));

        var row = Box("Prizes", card.Transform, Centre, new Vector2(0, -70), new Vector2(1560, 340));
        // The tiles keep their own sizes because expansion is off. Six tiles of 196, one of 260
        // and six gaps of 18 make 1544, which just fits the row's 1560; an eighth prize would need
        // smaller tiles or a wider card.
        row.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 18;
            h.ChildAlignment = TextAnchor.MiddleCenter;
            h.ChildForceExpandWidth = false;
            h.ChildForceExpandHeight = false;
        });

        // the prize box over the card
        var box = Full("RewardBox", card.Transform);
        Fill(box, new Color(0.05f, 0.03f, 0.15f, 0.8f), 44f, raycast: true);
        var boxCard = Card("Card", box.Transform, Vector2.Zero, new Vector2(720, 560), BackdropLight);
        Label(Box("Title", boxCard.Transform, Top, new Vector2(0, -50), new Vector2(640, 80)), "YOU GOT", TitleSize - 8, bold: true, color: Yellow);
        var picture = Box("Picture", boxCard.Transform, Centre, new Vector2(0, 20), new Vector2(220, 220));
        // One picture shared by all seven prizes: each RewardButton gets this same image along
        // with its own prizeSprite.
        var rewardSprite = picture.SceneObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        // COLLECT only hides the box. The reward calls are made by the tile's click handler below,
        // not by this button.
        MakeButton("CollectButton", boxCard.Transform, Bottom, new Vector2(0, 50), new Vector2(380, 110), "COLLECT", Orange, () => box.SceneObject.SetActive(false), icon: "check");
        box.SceneObject.AddComponent<NavigationScope>();
        // Starts hidden, and each RewardButton receives the object as its RewardBox.
        box.SceneObject.SetActive(false);

        // Added before the loop because each tile's click handler calls it and each tile's reward
        // is entered in its list.
        var manager = card.SceneObject.AddComponent<DailyRewardManager>();
        for (int i = 0; i < DailyPrizes.Length; i++)
        {
            var (prize, value, kart) = DailyPrizes[i];
            var tile = RewardTile(row.Transform, i, prize, value, kart);
            // The component is kept in a variable because the click handler below calls it and
            // reads its PrizeValue when clicked, not when built.
            var reward = tile.SceneObject.AddComponent<RewardButton>(b =>
            {
                b._rewardPrize = prize;
                b.PrizeValue = value;
                b.carname = kart;
                b.RewardBox = box.SceneObject;
                b.RewardSprite = rewardSprite;
                b.prizeSprite = new Sprite(PrizeIcon(prize, kart));
            });
            // Copied out of the loop counter for the click handler. A for loop has a single i that
            // all its lambdas share, so a handler reading i later would see 7 on every tile.
            bool first = i == 0;
            tile.SceneObject.GetComponent<Button>()!.OnClick.AddListener(() =>
            {
                // Runs before the manager is told. The first day then takes a separate path
                // without a value, while later days pass on their prize value, which is 0 for the
                // kart.
                reward.OnRewardClick();
                if (first) manager.OnFirstRewarded();
                else manager.OnRewarded(reward.PrizeValue);
            });
            // Filled in DailyPrizes order, so a button's index in the list is its day minus one.
            manager.RewardButtons.Add(reward);
        }
        // in front of the prizes
        box.Transform.SetAsLastSibling();

        root.SceneObject.AddComponent<NavigationScope>();
        screen = root.SceneObject.AddComponent<DailyReward>(s => s.isPanel = true);
        screen.screenObject = screen;
        return root.SceneObject;
    }

    /// <summary>A prize tile; its children by position: 0 day, 1 open mark holder, 2 prize, 3 amount, 4 claimed mark, 5 today highlight (0/0 the label).</summary>
    private static RectTransform RewardTile(Transform parent, int index, RewardPrize prize, int value, string kart)
    {
        // Only the kart prize gets the wider tile, the larger picture and the "NEW KART" text in
        // place of an amount.
        bool big = prize == RewardPrize.CAR;
        var tile = Rect("Day" + (index + 1), parent);
        tile.SizeDelta = new Vector2(big ? 260 : 196, 320);
        var image = Fill(tile, Row, 32f, raycast: true);
        image.BorderWidth = 3f;
        image.BorderColor = Border;
        DropShadow(tile, 7f);
        tile.SceneObject.AddComponent<Button>(b => b.TargetGraphic = image);

        // From here to the Today box, the order of creation gives the child positions listed
        // above. A new child belongs after Today; put in between, it would move the ones behind it
        // to other positions.
        Label(Box("Day", tile.Transform, Top, new Vector2(0, -14), new Vector2(180, 48)), "DAY " + (index + 1), 32, bold: true, color: SoftText);
        var open = Full("Open", tile.Transform);
        var mark = Full("Mark", open.Transform);
        var glow = Fill(mark, new Color(1f, 0.85f, 0.3f, 0.12f), 32f);
        glow.BorderWidth = 6f;
        glow.BorderColor = Yellow;
        // Only the glow is hidden; its holder Open stays active, so showing Mark alone is enough
        // to make it visible.
        mark.SceneObject.SetActive(false);
        Icon(Box("Prize", tile.Transform, Centre, new Vector2(0, 24), big ? new Vector2(200, 140) : new Vector2(120, 120)), PrizeIcon(prize, kart));
        Label(Box("Amount", tile.Transform, Bottom, new Vector2(0, 70), new Vector2(190, 50)), big ? "NEW KART" : "x" + value, 36, bold: true);
        var claimed = Full("Claimed", tile.Transform);
        Fill(claimed, new Color(0.05f, 0.03f, 0.15f, 0.62f), 32f);
        Icon(Box("Check", claimed.Transform, Centre, new Vector2(0, 10), new Vector2(110, 110)), "check", new Color(0.45f, 0.95f, 0.55f));
        // Claimed starts hidden, as do Mark and Today, so a fresh tile shows only its day, picture
        // and amount until a state is applied to it.
        claimed.SceneObject.SetActive(false);
        // The width follows the tile less 16: 180 on a normal tile, 244 on the kart tile.
        var today = Box("Today", tile.Transform, Bottom, new Vector2(0, 10), new Vector2(tile.SizeDelta.X - 16, 52));
        // Ribbon has to stay Today's first child and Label the Ribbon's first child, as the 0/0
        // path to the label depends on it.
        var ribbon = Full("Ribbon", today.Transform);
        Fill(ribbon, Orange, 26f);
        var label = Label(Rect("Label", ribbon.Transform).Stretch(left: 8, right: 8), "Tomorrow", 26, bold: true);
        // The normal ribbon leaves 164 for text after the insets of 8 on both sides, so a longer
        // text may shrink from 26 down to 16 to fit.
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 16;
        label.ResizeTextMaxSize = 26;
        today.SceneObject.SetActive(false);
        return tile;
    }

    // ---------------------------------------------------------------- settings

    public static SceneObject BuildSettings()
    {
        var root = Full(SettingsTemplate, null);
        // The panel carries its own canvas with a sort order one above that of the other screens,
        // so it is drawn over whichever screen opened it.
        var canvas = root.SceneObject.AddComponent<Canvas>(c => c.SortOrder = ScreenTemplates.CanvasSortOrder + 1);
        var cover = Full("Cover", root.Transform);
        // Opaque black in colour, but with its alpha set to 0 and the object inactive. Both have
        // to change before the cover can be seen, and Settings receives the image to do so.
        var coverImage = Fill(cover, new Color(0f, 0f, 0f, 1f), raycast: true);
        coverImage.Alpha = 0f;
        cover.SceneObject.SetActive(false);

        Settings? screen = null;
        var popup = Card("Popup", root.Transform, Vector2.Zero, new Vector2(1120, 960));
        popup.Pivot = Centre;
        var title = Label(Box("Title", popup.Transform, Top, new Vector2(0, -50), new Vector2(900, 96)), "SETTINGS", TitleSize + 4, bold: true, color: Yellow);
        title.SceneObject.AddComponent<Shadow>(s => s.EffectDistance = new Vector2(0, -4));
        var back = RoundButton("BackButton", popup.Transform, 96, "close", Orange, () => screen?.OnBack());
        back.RectTransform.Place(TopRight, new Vector2(28, 28), new Vector2(96, 96));

        // The last number before the lambda is the row's position from the top. The switches take
        // 0 to 2 and the steering row takes 3, so a new row needs an index of its own or it lands
        // on another.
        var music = SwitchRow(popup.Transform, "Music", "MUSIC", "music", 0, () => screen?.ToggleMusic());
        var sound = SwitchRow(popup.Transform, "Sound", "SOUND", "sound", 1, () => screen?.ToggleSound());
        var vibration = SwitchRow(popup.Transform, "Vibration", "VIBRATION", "bolt", 2, () => screen?.ToggleVibration());

        // the steering mode: arrows either side of the current mode
        var steer = SettingRow(popup.Transform, "Steering", "STEERING", "kart", 3);
        // Both arrows call the same ChangeInput without a direction. With two modes, going left or
        // right leads to the same other mode.
        var left = RoundButton("LeftButton", steer.Transform, 76, "left", Violet, () => screen?.ChangeInput());
        left.RectTransform.Place(Right, new Vector2(-370, 0), new Vector2(76, 76));
        var right = RoundButton("RightButton", steer.Transform, 76, "right", Violet, () => screen?.ChangeInput());
        right.RectTransform.Place(Right, new Vector2(-24, 0), new Vector2(76, 76));
        // The BUTTONS pair here and the TILT pair below sit on exactly the same spots, and this
        // method hides neither. Settings receives all four objects, and only one pair can be shown
        // at a time without overlapping.
        var touchImage = Icon(Box("TouchImage", steer.Transform, Right, new Vector2(-280, 0), new Vector2(56, 56)), "dot", Yellow).SceneObject;
        var touchText = Label(Box("TouchText", steer.Transform, Right, new Vector2(-110, 0), new Vector2(170, 60)), "BUTTONS", 34, bold: true).SceneObject;
        var gyroImage = Icon(Box("GyroImage", steer.Transform, Right, new Vector2(-280, 0), new Vector2(56, 56)), "arrow", Yellow).SceneObject;
        var gyroText = Label(Box("GyroText", steer.Transform, Right, new Vector2(-110, 0), new Vector2(170, 60)), "TILT", 34, bold: true).SceneObject;

        var privacy = MakeButton("PrivacyButton", popup.Transform, Bottom, new Vector2(-250, 96), new Vector2(440, 100), "PRIVACY POLICY", Violet, () => screen?.OnPrivacyPolicy(), icon: "lock", fontSize: 32);
        // Closes the settings first and then opens the credits. The second step goes through
        // ScreenManager.Instance and does nothing if there is no manager.
        MakeButton("CreditsButton", popup.Transform, Bottom, new Vector2(250, 96), new Vector2(440, 100), "CREDITS", Violet, () =>
        {
            screen?.OnBack();
            ScreenManager.Instance?.SetScreen(ScreenType.CREDITS, true);
        }, icon: "star", fontSize: 32);
        // Empty at this point; the label is handed to Settings as m_VersionText.
        var version = Label(Box("Version", popup.Transform, Bottom, new Vector2(0, 26), new Vector2(900, 50)), "", 28, color: SoftText);

        root.SceneObject.AddComponent<NavigationScope>();
        screen = root.SceneObject.AddComponent<Settings>(s =>
        {
            s.isPanel = true;
            s.canvas = canvas;
            s.m_PopupRectTransform = popup;
            s.m_Popup = popup.SceneObject;
            s.m_BackButton = back.SceneObject;
            s.m_CoverImage = coverImage;
            s.m_VersionText = version;
            s.m_ToggleMusic = music;
            s.m_ToggleSound = sound;
            s.m_ToggleVibration = vibration;
            s.leftButton = left;
            s.Rightbutton = right;
            s.gyrotext = gyroText;
            s.touchtext = touchText;
            s.gyroImage = gyroImage;
            s.touchImage = touchImage;
            // SwitchRow puts the Button and the ToggleSwitch on the same object, which is why the
            // button can be found from the switch. Moving one of them elsewhere would leave
            // firstSelected null.
            s.firstSelected = music.GetComponent<Button>();
        });
        screen.screenObject = screen;
        // Only the popup and its back button start inactive, not the root that carries Settings.
        // The back button is a child of the popup, so it appears only once both have been
        // activated.
        popup.SceneObject.SetActive(false);
        back.SceneObject.SetActive(false);
        _ = privacy;
        return root.SceneObject;
    }

    private static RectTransform SettingRow(Transform parent, string name, string label, string icon, int index)
    {
        // Rows are 118 apart and 104 high, which leaves gaps of 14: index 0 lies at -175 and index
        // 3 at -529.
        var row = Box(name, parent, Top, new Vector2(0, -175 - index * 118), new Vector2(960, 104));
        Fill(row, PanelDark, 55f);
        Icon(Box("Icon", row.Transform, Left, new Vector2(30, 0), new Vector2(64, 64)), icon, Yellow);
        Label(Box("Label", row.Transform, Left, new Vector2(120, 0), new Vector2(400, 70)), label, 40, TextAnchor.MiddleLeft, bold: true);
        return row;
    }

    /// <summary>A row with an on/off switch; the switch is a button that runs <paramref name="onClick"/>.</summary>
    private static ToggleSwitch SwitchRow(Transform parent, string name, string label, string icon, int index, Action onClick)
    {
        var row = SettingRow(parent, name, label, icon, index);
        var knob = Box("Switch", row.Transform, Right, new Vector2(-24, 0), new Vector2(200, 80));
        // Almost fully transparent: the visible faces are the On and Off children, while this fill
        // gives the button a target graphic over the whole switch.
        var image = Fill(knob, new Color(1f, 1f, 1f, 0.01f), 40f, raycast: true);
        var button = knob.SceneObject.AddComponent<Button>(b => b.TargetGraphic = image);
        button.OnClick.AddListener(onClick);
        var on = Full("On", knob.Transform);
        Fill(on, new Color(0.25f, 0.78f, 0.42f), 40f);
        // The inset of 70 keeps the text clear of the knob, which sits on the right for ON. The
        // OFF face mirrors this, with the knob on the left and the text inset from the left.
        Label(Rect("Text", on.Transform).Stretch(right: 70), "ON", 34, bold: true);
        Fill(Box("Knob", on.Transform, Right, new Vector2(-8, 0), new Vector2(64, 64)), Color.White, 32f);
        var off = Full("Off", knob.Transform);
        Fill(off, new Color(0.42f, 0.4f, 0.55f), 40f);
        Label(Rect("Text", off.Transform).Stretch(left: 70), "OFF", 34, bold: true, color: SoftText);
        Fill(Box("Knob", off.Transform, Left, new Vector2(8, 0), new Vector2(64, 64)), new Color(0.85f, 0.85f, 0.92f), 32f);
        // Both faces are still active here; the component is given the two objects so that it can
        // show one and hide the other.
        return knob.SceneObject.AddComponent<ToggleSwitch>(t => { t.on = on.SceneObject; t.off = off.SceneObject; });
    }

    // ---------------------------------------------------------------- privacy

    public static SceneObject BuildPrivacy()
    {
        var root = Full(PrivacyTemplate, null);
        Dimmer(root.Transform);
        PrivacyPolicy? screen = null;
        var card = Card("Card", root.Transform, Vector2.Zero, new Vector2(1160, 680));
        Icon(Box("Icon", card.Transform, Top, new Vector2(0, -50), new Vector2(110, 110)), "lock", Yellow);
        Label(Box("Title", card.Transform, Top, new Vector2(0, -175), new Vector2(1000, 90)), "PRIVACY POLICY", TitleSize, bold: true);
        // The insets leave an area of 1000 by 180 inside the 1160 by 680 card, between the title
        // and the buttons. A longer message needs a taller card or a smaller font.
        var body = Label(Rect("Body", card.Transform).Stretch(left: 80, right: 80, top: 270, bottom: 230),
            "Welcome to Kovir Kart! Your progress is saved on this computer. Please read our privacy policy and accept it to start racing.",
            BodySize + 2, color: SoftText);
        body.LineSpacing = 1.15f;
        // Opens the policy and leaves the acceptance to the other button. The card has no close
        // button, unlike the settings and daily reward cards.
        MakeButton("PolicyButton", card.Transform, Bottom, new Vector2(-250, 70), new Vector2(440, 110), "READ POLICY", Violet, () => screen?.PrivacyPolicyLink(), icon: "lock", fontSize: 34);
        var accept = MakeButton("AcceptButton", card.Transform, Bottom, new Vector2(250, 70), new Vector2(440, 110), "ACCEPT", Orange, () => screen?.Accept(), icon: "check", fontSize: 44);
        root.SceneObject.AddComponent<NavigationScope>();
        screen = root.SceneObject.AddComponent<PrivacyPolicy>(s =>
        {
            s.isPanel = true;
            // ACCEPT is selected at the start, so keyboard or gamepad users can confirm without
            // moving the selection.
            s.firstSelected = accept;
        });
        screen.screenObject = screen;
        return root.SceneObject;
    }

    // ---------------------------------------------------------------- player name

    public static SceneObject BuildPlayerName()
    {
        var root = Full(PlayerNameTemplate, null);
        Dimmer(root.Transform);
        PlayerNamePanel? screen = null;
        var card = Card("Card", root.Transform, Vector2.Zero, new Vector2(1160, 660));
        // This title and the line below it are built empty and passed to PlayerNamePanel, so their
        // wording is not decided here.
        var upper = Label(Box("Uppertext", card.Transform, Top, new Vector2(0, -50), new Vector2(1000, 96)), "", TitleSize, bold: true, color: Yellow);
        var titleText = Label(Box("Titletext", card.Transform, Top, new Vector2(0, -150), new Vector2(1000, 56)), "", BodySize, color: SoftText);
        var cross = RoundButton("CrossButton", card.Transform, 96, "close", Orange, () => screen?.HidePanel());
        cross.RectTransform.Place(TopRight, new Vector2(28, 28), new Vector2(96, 96));

        var field = Box("NameInput", card.Transform, Centre, new Vector2(0, 20), new Vector2(760, 120));
        var fieldImage = Fill(field, new Color(0.96f, 0.97f, 1f), 30f, raycast: true);
        var text = Label(Rect("Text", field.Transform).Stretch(left: 36, right: 36), "", 56, TextAnchor.MiddleLeft, bold: true, color: PanelDark);
        // With rich text on, a typed tag such as <b> would be read as formatting; off, it shows as
        // the characters the player entered. The placeholder is treated the same way.
        text.RichText = false;
        var placeholder = Label(Rect("Placeholder", field.Transform).Stretch(left: 36, right: 36), "Your name", 52, TextAnchor.MiddleLeft, color: new Color(0.55f, 0.58f, 0.68f));
        placeholder.Italic = true;
        placeholder.RichText = false;
        // The text, placeholder and background have to exist first, because the input field is
        // wired to all three as it is added.
        var input = field.SceneObject.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.Placeholder = placeholder;
            f.TargetGraphic = fieldImage;
        });
        // Only a text: this method sets no limit or filter on the input field, so a change to the
        // naming rule must be repeated here by hand.
        Label(Box("Hint", card.Transform, Centre, new Vector2(0, -72), new Vector2(900, 44)), "Up to 7 letters, digits, _ or .", 28, color: SoftText);

        // This button and the price button share one place and size and both call SetName. Neither
        // is hidden here; the panel receives both, and they would cover each other if shown
        // together.
        var free = MakeButton("ChangeButton", card.Transform, Bottom, new Vector2(0, 60), new Vector2(420, 116), "OK", Orange, () => screen?.SetName(), icon: "check", fontSize: 48);
        var price = MakeButton("PriceButton", card.Transform, Bottom, new Vector2(0, 60), new Vector2(420, 116), "CHANGE  " + PlayerNamePanel.RenamePrice, Orange, () => screen?.SetName(), icon: "gem", fontSize: 44);
        // finishing the typing (Enter) moves the selection to the confirm button, so a second Enter confirms
        input.OnEndEdit.AddListener(_ =>
        {
            // Looks at the hierarchy and not just at the button's own flag, so a button inside a
            // hidden panel does not count. The plain OK button is preferred when it is showing.
            var confirm = free.SceneObject.ActiveInHierarchy ? free : price;
            // Both tests guard the move: nothing is selected when the confirm button is not
            // visible, for instance because the panel has closed, or while the field still has the
            // focus.
            if (confirm.SceneObject.ActiveInHierarchy && !input.IsFocused) EventSystem.SetSelected(confirm.SceneObject);
        });

        root.SceneObject.AddComponent<NavigationScope>();
        screen = root.SceneObject.AddComponent<PlayerNamePanel>(s =>
        {
            s.isPanel = true;
            s.changebutton = free;
            s.pricebutton = price;
            s.titletext = titleText;
            s.Uppertext = upper;
            s.NameText = input;
            s.placeholder = placeholder;
            s.CrossBtn = cross.SceneObject;
            // The input field and not a button is selected first, so the player starts at the
            // name.
            s.firstSelected = input;
        });
        screen.screenObject = screen;
        return root.SceneObject;
    }

    // ---------------------------------------------------------------- shop

    public static SceneObject BuildShop()
    {
        var root = Full(ShopTemplate, null);
        Background(root.Transform);
        var title = Label(Box("Title", root.Transform, Top, new Vector2(0, -170), new Vector2(1200, 110)), "SHOP", TitleSize + 16, bold: true, color: Yellow);
        title.SceneObject.AddComponent<Shadow>(s => s.EffectDistance = new Vector2(0, -5));
        Label(Box("Subtitle", root.Transform, Top, new Vector2(0, -270), new Vector2(1200, 56)), "Watch a short ad for free coins and gems", BodySize, color: SoftText);

        var row = Box("Rows", root.Transform, Centre, new Vector2(0, -90), new Vector2(1700, 520));
        // Four tiles of 380 and three gaps of 36 take 1628 of the row's 1700, so a fifth entry in
        // ShopRows would not fit at this tile size.
        row.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 36;
            h.ChildAlignment = TextAnchor.MiddleCenter;
            h.ChildForceExpandWidth = false;
            h.ChildForceExpandHeight = false;
        });
        // Will hold the button of the first tile; it stays null if ShopRows is empty.
        Button? first = null;
        for (int i = 0; i < ShopRows.Length; i++)
        {
            var (type, amount) = ShopRows[i];
            // Anything that is not Coin is shown with the gem icon and the word GEMS, so a third
            // product type would need its own case.
            bool coin = type == RewardAdPurchase.ProductType.Coin;
            var tile = Rect((coin ? "Coins" : "Gems") + amount, row.Transform);
            tile.SizeDelta = new Vector2(380, 500);
            var image = Fill(tile, Panel, 40f, raycast: true);
            image.BorderWidth = 3f;
            image.BorderColor = Border;
            DropShadow(tile, 10f);
            Icon(Box("Icon", tile.Transform, Top, new Vector2(0, -50), new Vector2(170, 170)), coin ? MenuContent.CoinIcon : MenuContent.GemIcon);
            Label(Box("Amount", tile.Transform, Top, new Vector2(0, -236), new Vector2(340, 80)), "+" + amount, 64, bold: true, color: Yellow);
            Label(Box("Kind", tile.Transform, Top, new Vector2(0, -310), new Vector2(340, 50)), coin ? "COINS" : "GEMS", 34, bold: true, color: SoftText);
            // No click action is passed. The button goes to the tile's RewardAdPurchase instead,
            // together with the type and amount it pays.
            var button = MakeButton("WatchButton", tile.Transform, Bottom, new Vector2(0, 26), new Vector2(320, 96), "FREE", Orange, null, icon: "play", fontSize: 40);
            tile.SceneObject.AddComponent<RewardAdPurchase>(p =>
            {
                p.productType = type;
                p.amount = amount;
                p.button = button;
            });
            // Assigns only while the variable is null, so later tiles do not replace the first
            // one.
            first ??= button;
        }
        // No lambda above refers to the screen, so no variable is declared ahead of it. It has a
        // full background and leaves isPanel unset, unlike the panels that are laid over a dimmer.
        var screen = root.SceneObject.AddComponent<Shop>(s => s.firstSelected = first);
        screen.screenObject = screen;
        return root.SceneObject;
    }

    // ---------------------------------------------------------------- continue offer

    public static SceneObject BuildSaveMe()
    {
        var root = Full(SaveMeTemplate, null);
        Dimmer(root.Transform);
        SaveMe? screen = null;
        var card = Card("Card", root.Transform, Vector2.Zero, new Vector2(900, 760));
        Label(Box("Title", card.Transform, Top, new Vector2(0, -50), new Vector2(800, 96)), "CONTINUE?", TitleSize + 4, bold: true, color: Yellow);
        var ring = Box("Timer", card.Transform, Centre, new Vector2(0, 40), new Vector2(260, 260));
        // The countdown ring is three layers, each rounded by half its size to make a circle. The
        // inner one is inset by 26 on every side, 260 - 52 = 208 with radius 104, which leaves a
        // coloured band 26 wide.
        Fill(ring, PanelDark, 130f);
        var fill = Fill(Rect("Fill", ring.Transform).Stretch(), Orange, 130f);
        // Filled radially, so lowering FillAmount from 1 to 0 empties the circle around its
        // centre. The inner disc on top makes that look like a shrinking ring.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 1f;
        Fill(Rect("Inner", ring.Transform).Stretch(left: 26, right: 26, top: 26, bottom: 26), PanelDark, 104f);
        // Created after the inner disc so that the number lies on top of it. The "5" is just the
        // first text; SaveMe gets the label as timerText.
        var timer = Label(Rect("Seconds", ring.Transform).Stretch(), "5", 120, bold: true);
        var gems = Box("Gems", card.Transform, Bottom, new Vector2(0, 190), new Vector2(300, 70));
        Fill(gems, PanelDark, 35f);
        Icon(Box("Icon", gems.Transform, Left, new Vector2(12, 0), new Vector2(56, 56)), MenuContent.GemIcon);
        var gemText = Label(Rect("Amount", gems.Transform).Stretch(left: 80, right: 24), "", 40, TextAnchor.MiddleRight, bold: true);
        var watch = MakeButton("WatchAdButton", card.Transform, Bottom, new Vector2(0, 56), new Vector2(460, 116), "WATCH AD", Orange, () => screen?.WatchAd(), icon: "play", fontSize: 44);
        root.SceneObject.AddComponent<NavigationScope>();
        // The timer label, the ring and the gem count are all passed here, so SaveMe needs no
        // lookups by object name. The tick sound is fetched once, at build time.
        screen = root.SceneObject.AddComponent<SaveMe>(s =>
        {
            s.isPanel = true;
            s.timerText = timer;
            s.timeIndicator = fill;
            s.totalGemText = gemText;
            s.timeTick = SoundLibrary.Get(SoundNames.CountdownBeep);
            s.firstSelected = watch;
        });
        screen.screenObject = screen;
        return root.SceneObject;
    }

    // ---------------------------------------------------------------- credits

    public static SceneObject BuildCredits()
    {
        var root = Full(CreditsTemplate, null);
        Background(root.Transform);
        var view = Rect("Roll", root.Transform).Stretch(left: 300, right: 300, top: 160, bottom: 60);
        // Cuts off lines outside the roll area; without it the long content would be drawn over
        // the rest of the screen.
        view.SceneObject.AddComponent<RectMask2D>();
        var content = Rect("Content", view.Transform);
        // Anchored along the whole top edge with the pivot at the top, so the width follows the
        // view and added height extends downwards, leaving the first line in place.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1f);
        float lineHeight = 76f;
        // a screen of space before and after the names, so the roll starts and ends empty
        float lead = 860f;
        // The width of 0 means no difference from the stretched anchors. With the present 21 lines
        // the height is 2 x 860 + 21 x 76 = 3316.
        content.SizeDelta = new Vector2(0, lead * 2 + CreditLines.Length * lineHeight);
        for (int i = 0; i < CreditLines.Length; i++)
        {
            string line = CreditLines[i];
            // "GAME DESIGN" equals its upper-case form and is a heading; "The Kovir Kart team"
            // does not and is not. The length test keeps blank lines out, since an empty string
            // also equals its upper-case form.
            bool heading = line.Length > 0 && line == line.ToUpperInvariant() && !line.StartsWith('<');
            var rt = Box("Line" + i, content.Transform, Top, new Vector2(0, -lead - i * lineHeight), new Vector2(1200, lineHeight));
            Label(rt, line, heading ? 44 : 52, bold: heading || line.StartsWith('<'), color: heading ? Yellow : Color.White);
        }
        var scroll = view.SceneObject.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.Viewport = view;
            s.Horizontal = false;
            // Scrolling is vertical only and stops at the ends, so the roll cannot be dragged past
            // the empty lead areas.
            s.MovementType = MovementType.Clamped;
        });
        Credits? screen = null;
        var back = RoundButton("BackButton", root.Transform, 104, "left", Violet, () => screen?.OnBack());
        back.RectTransform.Place(TopLeft, new Vector2(36, -28), new Vector2(104, 104));
        screen = root.SceneObject.AddComponent<Credits>(c => { c.scrollRect = scroll; c.firstSelected = back; });
        screen.screenObject = screen;
        return root.SceneObject;
    }

    // ---------------------------------------------------------------- the splash scene

    /// <summary>The splash scene's loader: its own canvas with the splash picture and the progress bar.</summary>
    public static SceneObject BuildSplash()
    {
        // Built without the screen templates' canvas, so the root brings its own canvas and
        // scaler. The positions below are laid out for a 1920 by 1080 reference.
        var root = new SceneObject("SplashLoading");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>(c => c.SortOrder = 100);
        root.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(1920, 1080); s.MatchWidthOrHeight = 1f; });

        var splash = Full("Splash", root.Transform);
        Background(splash.Transform);
        var logo = Label(Box("Logo", splash.Transform, Centre, new Vector2(0, 60), new Vector2(1600, 220)),
            "<color=#FFC42E>KOVIR</color> KART", LogoSize, bold: true);
        logo.SceneObject.AddComponent<Shadow>(s => { s.EffectDistance = new Vector2(0, -8); s.EffectColor = ShadowColour; });
        Label(Box("Tagline", splash.Transform, Centre, new Vector2(0, -80), new Vector2(1200, 60)), "Race. Drift. Win.", 40, color: SoftText);

        // A second full-size layer with its own background, created after the splash picture and
        // so placed above it. Both are active here; SplashLoading receives the two objects and can
        // switch between them.
        var bar = Full("LoadingBar", root.Transform);
        Background(bar.Transform);
        Label(Box("Logo", bar.Transform, Centre, new Vector2(0, 140), new Vector2(1600, 200)), "<color=#FFC42E>KOVIR</color> KART", LogoSize - 28, bold: true);
        var sliderRt = Box("Progress", bar.Transform, Centre, new Vector2(0, -110), new Vector2(1100, 56));
        Fill(sliderRt, PanelDark, 28f);
        // Inset by 8 on each side, the fill is 1084 by 40, so its radius of 20 gives fully rounded
        // ends.
        var fillArea = Rect("FillArea", sliderRt.Transform).Stretch(left: 8, right: 8, top: 8, bottom: 8);
        var fill = Rect("Fill", fillArea.Transform).Stretch();
        Fill(fill, Orange, 20f);
        // A slider used as a progress bar: with Interactable off the player cannot drag it, and
        // only code moves its value from 0.
        var slider = sliderRt.SceneObject.AddComponent<Slider>(s =>
        {
            s.FillRect = fill;
            s.Interactable = false;
            s.Value = 0f;
        });
        var percent = Label(Box("Percent", bar.Transform, Centre, new Vector2(0, -200), new Vector2(400, 80)), "0%", 56, bold: true, color: Yellow);
        Label(Box("Loading", bar.Transform, Centre, new Vector2(0, -20), new Vector2(800, 60)), "LOADING", ButtonSize, bold: true, color: SoftText);

        root.AddComponent<SplashLoading>(l =>
        {
            l.slider = slider;
            l.progressText = percent;
            l.loadingBar = bar.SceneObject;
            l.splashImage = splash.SceneObject;
            // The method is passed, not its result. The list is made when SplashLoading calls it,
            // so the current kart and the characters are read at that moment and not while the
            // splash is being built.
            l.homeTemplates = HomeTemplates;
        });
        return root;
    }

    /// <summary>
    /// What the home scene's activation and the main menu's first opening build (the screens follow the screen
    /// manager's own list): the screen manager, the service manager, the menu stage, the shown kart and every
    /// showcase character (the rivals are drawn at random).
    /// </summary>
    public static List<string> HomeTemplates()
    {
        // Only the showcase of the currently chosen kart is listed; the call reads
        // PlayerData.CurrentKart afresh each time.
        var names = new List<string> { ScreenTemplates.ManagerName, QVP.QVPManager.TemplateName, AssetContent.StageKey,
            AssetContent.KartShowcaseKey(PlayerData.CurrentKart) };
        // Reading Characters loads characters.json if that has not happened yet. The list always
        // holds at least the default character, so the result has four fixed names and one or more
        // showcases.
        foreach (var character in ContentData.Characters) names.Add(AssetContent.CharacterShowcaseKey(character.CharacterName));
        return names;
    }
}
