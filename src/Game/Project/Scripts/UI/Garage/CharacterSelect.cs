/*
 * Runs the garage screen, where the player previews karts and characters, unlocks them and starts
 * a race. Awake builds a button for each usable record; EnterAsync waits for the menu stage, then
 * sends the current pair through the same selection methods that clicks use. A selection updates
 * the stage, the frames, the play button and the buy button. A buy passes through Confirm to the
 * button's PurchaseItem and, once the item is available, back into selection. The selected names,
 * purchased flags and previous buttons are the state these steps share, while PlayerData holds the
 * current pair and the wallet.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;
using Project.Scripts.Core;
using QVP.Core.Modules;
using Project.Scripts.UI.KovirKartUI;
using KartRecord = Project.Scripts.UI.KovirKartUI.KartData;
using CharacterRecord = Project.Scripts.UI.KovirKartUI.CharacterData;

namespace Project.Scripts.UI;

/// <summary>
/// The garage: every kart and character as a button, the chosen pair on the menu stage, the kart's stat bars,
/// a character's ability on request, unlocks for coins or gems, and play. Only available items become the
/// player's own; play needs both shown items available.
/// </summary>
public class CharacterSelect : BaseScreen<CharacterSelect>
{
    public Button? playBtn;
    public Button? characterBuyBtn;
    public Text? characterBuyBtnText;
    public Button? kartBuyBtn;
    public Text? kartBuyBtnText;
    public ObjectTemplate? m_CharacterSelectionButton;
    public ObjectTemplate? m_CarSelectionButton;
    public Image? m_CoverImage;
    public RectTransform? m_CharacterSelectionParent, m_CarSelectionParent;
    public RectTransform? m_AbilityPanel;
    public Text? m_AbilityHeader, m_AbilityDescription;
    public Image? powerUpSpriteShowcase;
    public Slider? m_Acceleration, m_Handling, m_TopSpeed;
    public KartRecord[] m_KartData = Array.Empty<KartRecord>();
    public CharacterRecord[] m_CharacterData = Array.Empty<CharacterRecord>();
    public Sprite? m_SelectedButtonSprite, m_DefaultButtonSprite;
    public KartScroller? _kartScroller;
    public ObjectTemplate? kartSelectionEffectPrefab;
    public Transform? kartSelectionEffect;
    /// <summary>The cover and spinner over a starting race.</summary>
    public FadeTransition? playCover;
    public TIckLoading? playSpinner;
    /// <summary>Says how much is missing when the wallet is short.</summary>
    public InfoPanelHandler? infoPanel;
    /// <summary>
    /// The running timer that hides the info panel, or null when none is waiting; kept so that a
    /// newer message can cancel it.
    /// </summary>
    private Routine? _infoHide;

    /// <summary>
    /// Keyed by KartName, the same string PlayerData.CurrentKart holds, so EnterAsync can go from
    /// the current name to its button. If two records share a name, the later one takes the entry.
    /// </summary>
    public readonly Dictionary<string, (CarSelectionButton button, KartRecord record)> m_KartNamePair = new(StringComparer.Ordinal);
    public readonly Dictionary<string, (CharacterSelectionButton button, CharacterRecord record)> m_CharacterNamePair = new(StringComparer.Ordinal);
    /// <summary>
    /// The button that now wears the selected frame. The next selection resets it before marking
    /// its own.
    /// </summary>
    public CarSelectionButton? m_PreviousCarSelection;
    public CharacterSelectionButton? m_PreviousCharacterSelectedButton;
    /// <summary>
    /// Availability of the shown items at the moment they were selected. Both the play button and
    /// OpenLevel rely on these flags, so a purchase has to run the selection again to refresh them.
    /// </summary>
    public bool isSelectedCharacterPurchased, isSelectedKartPurchased;
    /// <summary>
    /// Names of the items on show, which may still be locked and so differ from PlayerData.
    /// Selecting the same name again is ignored; clearing a name forces the next selection to run
    /// in full.
    /// </summary>
    public string _selectedKartName = "", _selectedCharacterName = "";

    private const string AbilityBackId = "Garage.AbilityPopup";
    /// <summary>
    /// Read by the delayed tween callback and the back handler, which can run after the popup has
    /// been closed.
    /// </summary>
    private bool _abilityOpen;

    /// <summary>The entry has selected the current pair.</summary>
    public bool IsReady { get; private set; }

    public override void Awake()
    {
        base.Awake();
        // Only the screen that holds the instance after base.Awake builds buttons; another copy
        // stops here with empty dictionaries.
        if (!IsInstance) return;
        Initialize();
    }

    public override void OnDestroy()
    {
        // The effect is created under the kart's parent on the stage, not under this screen, so it
        // has to be destroyed separately.
        if (kartSelectionEffect != null && kartSelectionEffect.SceneObject.IsAlive()) Destroy(kartSelectionEffect.SceneObject);
        BackActionStacks.Pop(AbilityBackId);
        base.OnDestroy();
    }

    // ---------------------------------------------------------------- the lists

    public void Initialize()
    {
        // Expects a single call, made from Awake: it empties the dictionaries but leaves buttons
        // that were already instantiated under their parents.
        m_KartNamePair.Clear();
        m_CharacterNamePair.Clear();
        foreach (var record in m_KartData)
        {
            if (record == null || m_CarSelectionButton == null || m_CarSelectionParent == null) continue;
            var button = Instantiate(m_CarSelectionButton, m_CarSelectionParent.Transform).GetComponent<CarSelectionButton>();
            if (button == null) continue;
            // Marks the current kart's frame early, so that the first real selection has a
            // previous button to reset.
            if (record.KartName == PlayerData.CurrentKart)
            {
                m_PreviousCarSelection = button;
                button.SetButtonImage(m_SelectedButtonSprite, selected: true);
            }
            button.SceneObject.Name = record.KartName + " Button";
            // SetData comes before activation, so OnEnable finds a record and can draw the lock.
            button.SetData(record);
            button.AddCarSelectionListener(OnKartSelect);
            button.SceneObject.SetActive(true);
            m_KartNamePair[record.KartName] = (button, record);
        }
        foreach (var record in m_CharacterData)
        {
            if (record == null || m_CharacterSelectionButton == null || m_CharacterSelectionParent == null) continue;
            var button = Instantiate(m_CharacterSelectionButton, m_CharacterSelectionParent.Transform).GetComponent<CharacterSelectionButton>();
            if (button == null) continue;
            // Compared by CharacterName, which is also the dictionary key. The product lookup
            // inside the button may use the record's Name instead, so the two strings must not be
            // swapped.
            if (record.CharacterName == PlayerData.CurrentCharacter)
            {
                m_PreviousCharacterSelectedButton = button;
                button.SetBackgroundImage(m_SelectedButtonSprite, selected: true);
            }
            button.SceneObject.Name = record.CharacterName + " Button";
            button.SetData(record);
            button.AddListenerToInfoButton(ShowAbility);
            button.AddListenerToButton(OnCharacterSelect);
            button.SceneObject.SetActive(true);
            m_CharacterNamePair[record.CharacterName] = (button, record);
        }
    }

    // ---------------------------------------------------------------- entry and exit

    public override IEnumerator EnterAsync(ScreenType previous)
    {
        IsReady = false;
        // Clearing both names defeats the early return in the selection methods. Without it,
        // coming back with an unchanged pair would leave the stage without its kart, since
        // ExitAsync has told the stage to drop it.
        _selectedKartName = "";
        _selectedCharacterName = "";
        SceneObject.SetActive(true);
        playCover?.FadeCover();
        var menu = MainMenu.Instance;
        var stage = menu?.StageScreen;
        stage?.SceneObject.SetActive(true);
        // Arriving from another screen than the main menu lowers the flag first, so the wait below
        // cannot pass on a value left from earlier. From the main menu the flag is taken as it
        // stands.
        if (previous != ScreenType.MAIN_MENU && stage != null) stage.isCharacterSelectable = false;
        stage?.OnCharacterSelect();
        HideAbilityPopup();
        // nothing would ever set the flag when the arrival has already run (or there is no stage to arrive on)
        if (stage == null || !stage.IsArrivalPending)
        {
            if (stage != null) stage.isCharacterSelectable = true;
        }
        while (stage.IsAlive() && !stage!.isCharacterSelectable) yield return null;

        // Runs only after the wait, so the stage is ready for the pair. A name missing from the
        // list is logged and entry carries on, so the screen still becomes ready.
        if (m_KartNamePair.TryGetValue(PlayerData.CurrentKart, out var kart)) OnKartSelect(kart.button, kart.record);
        else EngineLog.Error($"The current kart \"{PlayerData.CurrentKart}\" is not in the garage's list.");
        if (m_CharacterNamePair.TryGetValue(PlayerData.CurrentCharacter, out var character)) OnCharacterSelect(character.button, character.record);
        else EngineLog.Error($"The current character \"{PlayerData.CurrentCharacter}\" is not in the garage's list.");
        IsReady = true;
        yield return null;
    }

    public override IEnumerator ExitAsync(ScreenType next)
    {
        IsReady = false;
        var stage = MainMenu.Instance?.StageScreen;
        if (stage != null)
        {
            stage.isCharacterSelectable = false;
            stage.DestroySpwanKart();
            stage.SceneObject.SetActive(false);
        }
        kartSelectionEffect?.SceneObject.SetActive(false);
        // Closes without animation, because the screen is switched off on the next line and a
        // running tween would have nothing to show.
        CloseAbilityNow();
        SceneObject.SetActive(false);
        yield return null;
    }

    /// <summary>
    /// Back does nothing at screen level; while the ability popup is open, its own entry in
    /// BackActionStacks handles it.
    /// </summary>
    public override void OnBack() { }

    // ---------------------------------------------------------------- selection

    public void OnKartSelect(CarSelectionButton button, KartRecord record)
    {
        // A repeated click on the shown kart ends here, which avoids placing the kart and wiring
        // the buy button again.
        if (_selectedKartName == record.KartName) return;
        _selectedKartName = record.KartName;
        bool available = button.IsAvailable;
        // A locked kart can be previewed, but only an available one is written to PlayerData, so
        // the current kart stays one the player may use.
        if (available) PlayerData.CurrentKart = record.KartName;
        button.SetLock();
        // Must come before the new frame is set. After a purchase the previous button and this one
        // are the same, and the reverse order would leave it looking unselected.
        ResetCarSelectionButtonImage();

        var kart = MainMenu.Instance?.StageScreen?.PlaceSelectedKart(record.KartName, false);
        if (kart != null)
        {
            // The effect is created once, on the first kart placed, and then moved to each later
            // kart.
            if (kartSelectionEffect == null && kartSelectionEffectPrefab != null)
                kartSelectionEffect = Instantiate(kartSelectionEffectPrefab, kart.Parent).Transform;
            if (kartSelectionEffect != null)
            {
                // Sits 0.4 units below the kart's position: a kart at height 1.0 puts the effect
                // at 0.6.
                kartSelectionEffect.SetPositionAndRotation(kart.Position + 0.4f * -Vector3.UnitY, kart.Rotation);
                kartSelectionEffect.SceneObject.SetActive(true);
            }
            _kartScroller?.SetRotationObject(kart);
        }
        UpdateCarData(record);
        button.SetButtonImage(m_SelectedButtonSprite, selected: true);
        m_PreviousCarSelection = button;
        isSelectedKartPurchased = available;
        UpdatePlayButton();
        // The callback captures this button and record, so the purchase concerns the kart shown
        // now, whatever was selected before.
        SetBuyButton(kartBuyBtn, kartBuyBtnText, available, record, () => Buy(button, record));
    }

    public void OnCharacterSelect(CharacterSelectionButton button, CharacterRecord record)
    {
        // Follows the same steps as OnKartSelect, including the early return and the reset before
        // the new frame, but has no stat bars, effect or scroller to update.
        if (_selectedCharacterName == record.CharacterName) return;
        _selectedCharacterName = record.CharacterName;
        bool available = button.IsAvailable;
        if (available) PlayerData.CurrentCharacter = record.CharacterName;
        button.SetLock();
        ResetPreviousCharacterButtonImage();
        MainMenu.Instance?.StageScreen?.PlaceSelectedCharacter(record.CharacterName, true);
        button.SetBackgroundImage(m_SelectedButtonSprite, selected: true);
        m_PreviousCharacterSelectedButton = button;
        isSelectedCharacterPurchased = available;
        UpdatePlayButton();
        SetBuyButton(characterBuyBtn, characterBuyBtnText, available, record, () => Buy(button, record));
    }

    private void UpdatePlayButton()
    {
        if (playBtn == null) return;
        playBtn.Interactable = isSelectedKartPurchased && isSelectedCharacterPurchased;
    }

    private void SetBuyButton(Button? buy, Text? text, bool available, ItemData record, Action onBuy)
    {
        if (buy == null) return;
        // Switched off first, so a buy button that stays visible between two locked items goes
        // through a fresh activation.
        buy.SceneObject.SetActive(false);
        buy.SceneObject.SetActive(!available);
        // One buy button serves the whole list. Without this, each selection would add another
        // listener, and one click would act on items viewed earlier too.
        buy.OnClick.RemoveAllListeners();
        if (text != null) text.Value = record.currencyAmount.ToString(CultureInfo.InvariantCulture);
        if (buy.GetComponentInChildren<PriceIcon>(true) is { } icon) icon.Show(record.purchaseType);
        buy.OnClick.AddListener(() => Confirm(record, onBuy));
    }

    /// <summary>
    /// A buy the wallet can pay is confirmed first; a short wallet or a kind of unlock the garage does not sell
    /// goes straight to the buy step, which changes nothing.
    /// </summary>
    private void Confirm(ItemData record, Action onBuy)
    {
        // The price must be covered, not exceeded: 250 coins pay for an item of 250. Kinds other
        // than coins and gems count as not affordable.
        bool affordable = record.purchaseType switch
        {
            PurchaseType.Coins => PlayerData.Inventory.coins >= record.currencyAmount,
            PurchaseType.Gems => PlayerData.Inventory.gems >= record.currencyAmount,
            _ => false,
        };
        var screens = ScreenManager.Instance;
        if (!affordable || screens == null)
        {
            if (!affordable)
            {
                EngineLog.Info($"Not enough to unlock \"{record.Name}\" ({record.purchaseType} {record.currencyAmount}).");
                ShowShortfall(record);
            }
            // For a short wallet PurchaseItem returns without a change, but Buy still clears the
            // selected name, so a click on the same item selects it afresh. With no ScreenManager
            // to ask through, an affordable item is bought at once.
            onBuy();
            return;
        }
        string currency = record.purchaseType == PurchaseType.Gems ? "gems" : "coins";
        string name = record is CharacterRecord c ? c.CharacterName : DisplayName(record);
        screens.ShowDialogBoxMessage("UNLOCK",
            string.Format(CultureInfo.InvariantCulture, "Unlock {0} for {1} {2}?", name, record.currencyAmount, currency),
            "NO", null, "BUY", onBuy);
    }

    /// <summary>A line that says how much is missing; it fades away after a moment.</summary>
    private void ShowShortfall(ItemData record)
    {
        if (infoPanel == null || record.purchaseType is not (PurchaseType.Coins or PurchaseType.Gems)) return;
        bool gems = record.purchaseType == PurchaseType.Gems;
        // Positive here, because Confirm calls this only when the wallet is below the price: a
        // price of 500 with 320 coins gives 180 missing.
        int missing = record.currencyAmount - (gems ? PlayerData.Inventory.gems : PlayerData.Inventory.coins);
        infoPanel.ShowInfoPanel(string.Format(CultureInfo.InvariantCulture, "You need {0} more {1}.", missing, gems ? "gems" : "coins"));
        // Cancels the earlier timer, so a second message gets its full 1.8 seconds instead of
        // being hidden by the first one's countdown.
        if (_infoHide != null) StopRoutine(_infoHide);
        _infoHide = StartRoutine(HideInfoLater());
    }

    private IEnumerator HideInfoLater()
    {
        yield return new WaitForSeconds(1.8f);
        infoPanel?.HideInfoPanel();
        // Forgets the finished routine, so the next message does not try to stop it.
        _infoHide = null;
    }

    /// <summary>
    /// Kart names double as keys and may contain underscores; only the text shown to the player has
    /// them replaced, so "a_b" reads "a b".
    /// </summary>
    private static string DisplayName(ItemData record) => record is KartRecord k ? k.KartName.Replace('_', ' ') : record.Name;

    private void Buy(CarSelectionButton button, KartRecord record)
    {
        button.PurchaseItem();
        // The shown name is still this kart's, so OnKartSelect would return early without this.
        // The second run stores the kart as current, hides the buy button and may enable play.
        _selectedKartName = "";
        if (button.IsAvailable) OnKartSelect(button, record);
    }

    private void Buy(CharacterSelectionButton button, CharacterRecord record)
    {
        button.PurchaseItem();
        _selectedCharacterName = "";
        if (button.IsAvailable) OnCharacterSelect(button, record);
    }

    public void UpdateCarData(KartRecord record)
    {
        // The stats reach the sliders unscaled, so each slider's range has to suit the numbers in
        // the records.
        if (m_Acceleration != null) m_Acceleration.Value = record.Acceleration;
        if (m_Handling != null) m_Handling.Value = record.Handling;
        if (m_TopSpeed != null) m_TopSpeed.Value = record.TopSpeed;
    }

    public void ResetCarSelectionButtonImage() => m_PreviousCarSelection?.SetButtonImage(m_DefaultButtonSprite, selected: false);

    public void ResetPreviousCharacterButtonImage() => m_PreviousCharacterSelectedButton?.SetBackgroundImage(m_DefaultButtonSprite, selected: false);

    // ---------------------------------------------------------------- the ability popup

    public void ShowAbility(CharacterRecord record)
    {
        // The buy buttons are hidden by scale, not by SetActive, because their active state tells
        // whether the shown item is locked. HideAbilityPopup can then restore the scale without
        // working that out again.
        if (kartBuyBtn != null) kartBuyBtn.Transform.LocalScale = Vector3.Zero;
        if (characterBuyBtn != null) characterBuyBtn.Transform.LocalScale = Vector3.Zero;
        if (m_AbilityHeader != null) m_AbilityHeader.Value = record.PowerUp;
        if (m_AbilityDescription != null) m_AbilityDescription.Value = record.PowerUpDescription;
        if (powerUpSpriteShowcase != null) powerUpSpriteShowcase.Sprite = record.PowerUpSprite;
        _abilityOpen = true;
        BackActionStacks.Push(AbilityBackId, h =>
        {
            // If the popup is closed or the screen is inactive, the back action is passed on to
            // the next handler instead of being swallowed.
            if (!_abilityOpen || !IsActive) { h.PassForward = true; return; }
            HideAbilityPopup();
        });
        if (m_CoverImage != null)
        {
            Tween.Kill(m_CoverImage);
            m_CoverImage.SceneObject.SetActive(true);
            m_CoverImage.Enabled = true;
            // The cover darkens to 0.7 alpha in 0.3 seconds, and the panel opens only when that is
            // done.
            Tween.Fade(m_CoverImage, 0.7f, 0.3f).OnComplete(OpenPanel);
        }
        else OpenPanel();
    }

    private void OpenPanel()
    {
        // The popup may have been closed while the cover was still fading in, in which case the
        // panel must stay hidden.
        if (m_AbilityPanel == null || !_abilityOpen) return;
        Tween.Kill(m_AbilityPanel.Transform);
        m_AbilityPanel.SceneObject.SetActive(true);
        m_AbilityPanel.Transform.LocalScale = Vector3.Zero;
        Tween.Scale(m_AbilityPanel.Transform, 1f, 0.3f).SetEase(Ease.OutBack);
        Runtime.Current.Ui.SelectOnOpen(m_AbilityPanel.SceneObject, null);
    }

    public void HideAbilityPopup()
    {
        // Remembered before the flag is cleared, because EnterAsync also calls this with no popup
        // open, and then the input selection must not move.
        bool wasOpen = _abilityOpen;
        _abilityOpen = false;
        BackActionStacks.Pop(AbilityBackId);
        if (kartBuyBtn != null) kartBuyBtn.Transform.LocalScale = Vector3.One;
        if (characterBuyBtn != null) characterBuyBtn.Transform.LocalScale = Vector3.One;
        if (m_AbilityPanel == null) return;
        Tween.Kill(m_AbilityPanel.Transform);
        // Closing runs in sequence: the panel shrinks for 0.1 seconds, then the cover fades for
        // 0.2. Each object is deactivated only after its own tween has ended.
        Tween.Scale(m_AbilityPanel.Transform, 0f, 0.1f).OnComplete(() =>
        {
            m_AbilityPanel.SceneObject.SetActive(false);
            if (m_CoverImage == null) return;
            Tween.Kill(m_CoverImage);
            Tween.Fade(m_CoverImage, 0f, 0.2f).OnComplete(() => m_CoverImage.SceneObject.SetActive(false));
        });
        // Gives the input selection back to the info button of the selected character.
        if (wasOpen && m_PreviousCharacterSelectedButton != null)
            Runtime.Current.Ui.SelectOnOpen(SceneObject, m_PreviousCharacterSelectedButton.m_InfoButton?.SceneObject);
    }

    private void CloseAbilityNow()
    {
        // Leaves the buy buttons at their current scale; HideAbilityPopup, which EnterAsync calls,
        // brings them back to full size on the next visit.
        _abilityOpen = false;
        BackActionStacks.Pop(AbilityBackId);
        if (m_AbilityPanel != null)
        {
            Tween.Kill(m_AbilityPanel.Transform);
            m_AbilityPanel.SceneObject.SetActive(false);
        }
        if (m_CoverImage != null)
        {
            Tween.Kill(m_CoverImage);
            // Alpha is reset by hand because the fade was killed midway; the next popup then fades
            // in from clear.
            m_CoverImage.Color = m_CoverImage.Color with { A = 0f };
            m_CoverImage.SceneObject.SetActive(false);
        }
    }

    // ---------------------------------------------------------------- play

    public void OpenLevel()
    {
        if (!isSelectedKartPurchased || !isSelectedCharacterPurchased) return;
        // Ignores further presses once a level start is under way.
        if (MainMenu.IsLevelStarting) return;
        PlayerData.CurrentLevel = PlayerData.UnlockedLevel;
        // The cover and spinner appear only after the start is accepted, so a refused start does
        // not leave the garage covered.
        if (!MainMenu.TryStartLevel(this, null)) return;
        playCover?.CoverScreen();
        playSpinner?.Restart();
    }
}

/// <summary>Shows the coin or the gem beside a price.</summary>
public class PriceIcon : Behaviour
{
    public Image? image;
    public Sprite? coin, gem;

    public void Show(PurchaseType type)
    {
        if (image == null) return;
        // Any kind other than gems gets the coin sprite, but the next line hides the image unless
        // the price is in coins or gems.
        image.Sprite = type == PurchaseType.Gems ? gem : coin;
        image.Enabled = type is PurchaseType.Coins or PurchaseType.Gems;
    }
}

/// <summary>What a kart button and a character button share: the lock, the price, the frame and the unlock.</summary>
public abstract class SelectionButtonBase : Behaviour
{
    public SceneObject? m_Lock;
    public PurchaseType m_PurchaseType;
    public int m_CurrencyAmount;
    /// <summary>The frame; its colour shows the selection.</summary>
    public Image? m_Frame;
    public Color selectedColor = new(1f, 0.77f, 0.18f);
    public Color defaultColor = new(0.29f, 0.24f, 0.64f);
    /// <summary>Shows the price on a locked button.</summary>
    public Text? priceText;

    /// <summary>The item's name in its saved list.</summary>
    public string itemName = "";

    /// <summary>
    /// The subclasses supply the product lookup, the unlock and the record; the lock, price and
    /// payment logic here works only through these three.
    /// </summary>
    private protected abstract bool EntryAvailable { get; }
    private protected abstract void Unlock();
    private protected abstract ItemData? Record { get; }

    /// <summary>The item is free, unlocked, or needs no unlock.</summary>
    public bool IsAvailable => EntryAvailable || m_PurchaseType == PurchaseType.Included;

    public override void OnEnable()
    {
        // Before SetData there is no record, hence no item to look up; SetData calls SetLock
        // itself.
        if (Record != null) SetLock();
    }

    public void SetLock()
    {
        bool available = IsAvailable;
        m_Lock?.SetActive(!available);
        if (priceText != null)
        {
            // The "or" belongs to the pattern, so the availability test covers both currencies: an
            // available gem item shows no price, a locked one does.
            priceText.SceneObject.SetActive(!available && m_PurchaseType is PurchaseType.Coins or PurchaseType.Gems);
            priceText.Value = m_CurrencyAmount.ToString(CultureInfo.InvariantCulture);
        }
    }

    private protected void SetFrame(Sprite? sprite, bool selected)
    {
        if (m_Frame == null) return;
        // A null sprite keeps the present one, and the selection is then shown by colour alone.
        if (sprite != null) m_Frame.Sprite = sprite;
        m_Frame.Color = selected ? selectedColor : defaultColor;
    }

    private protected void Take(ItemData record)
    {
        // PurchaseItem and SetLock read these copies, not the record, so a changed price takes
        // effect only after SetData runs again.
        m_PurchaseType = record.purchaseType;
        m_CurrencyAmount = record.currencyAmount;
    }

    /// <summary>Unlocks the item for its price in coins or gems; a short wallet or another kind of unlock changes nothing.</summary>
    public virtual void PurchaseItem()
    {
        // Checks the balance, takes the price, saves the wallet, reports the spending and then
        // unlocks. With 300 coins and a price of 250, 50 remain; with 249, it returns before
        // anything is touched. The caller reads IsAvailable afterwards to learn the outcome.
        var wallet = PlayerData.Inventory;
        string currency;
        switch (m_PurchaseType)
        {
            case PurchaseType.Gems:
                if (wallet.gems < m_CurrencyAmount) return;
                wallet.gems -= m_CurrencyAmount;
                currency = "gem";
                break;
            case PurchaseType.Coins:
                if (wallet.coins < m_CurrencyAmount) return;
                wallet.coins -= m_CurrencyAmount;
                currency = "coin";
                break;
            default:
                return;
        }
        wallet.Save();
        Analytics_Core.Resource.Sink(m_CurrencyAmount, currency, "currency", new Dictionary<string, object?>
        {
            ["spot"] = "character_select",
            ["level"] = LevelManager.CurrentLevel,
        });
        OnComplete(true);
    }

    public void OnComplete(bool isAvailable)
    {
        if (isAvailable) Unlock();
    }
}

/// <summary>One kart of the garage's list.</summary>
public class CarSelectionButton : SelectionButtonBase
{
    public Image? m_CarButtonImage;
    public Image? m_CarImage;
    public Button? m_Button;
    public KartRecord? m_KartData;
    private KartProduct? _product;

    /// <summary>
    /// Looked up on first use and then kept, so itemName must be set before anything asks for
    /// availability.
    /// </summary>
    private KartProduct Product => _product ??= KartProduct.Get(itemName);
    private protected override bool EntryAvailable => Product.IsAvailable();
    private protected override void Unlock() => Product.OnPurchaseComplete();
    private protected override ItemData? Record => m_KartData;

    public void SetData(KartRecord record)
    {
        m_KartData = record;
        itemName = record.KartName;
        // Drops the product cached for an earlier name. This has to precede SetLock, which would
        // otherwise show the old item's lock state.
        _product = null;
        if (m_CarImage != null) m_CarImage.Sprite = record.KartSprite;
        Take(record);
        SetLock();
    }

    public void SetButtonImage(Sprite? sprite, bool selected) => SetFrame(sprite, selected);

    public void AddCarSelectionListener(Action<CarSelectionButton, KartRecord> action) =>
        m_Button?.OnClick.AddListener(() => { if (m_KartData != null) action(this, m_KartData); });

    public override void OnDestroy() => m_Button?.OnClick.RemoveAllListeners();
}

/// <summary>One character of the garage's list, with its ability button.</summary>
public class CharacterSelectionButton : SelectionButtonBase
{
    public Button? m_Button;
    public Button? m_InfoButton;
    public Image? m_CharacterImage;
    public Image? m_BackgroundImage;
    public CharacterRecord? m_characterData;
    private CharacterProduct? _product;

    private CharacterProduct Product => _product ??= CharacterProduct.Get(itemName);
    private protected override bool EntryAvailable => Product.IsAvailable();
    private protected override void Unlock() => Product.OnPurchaseComplete();
    private protected override ItemData? Record => m_characterData;

    public void SetData(CharacterRecord record)
    {
        m_characterData = record;
        // The product is looked up by Name where the record has one, and by CharacterName
        // otherwise.
        itemName = record.Name.Length > 0 ? record.Name : record.CharacterName;
        _product = null;
        if (m_CharacterImage != null)
        {
            m_CharacterImage.Sprite = record.CharacterSprite;
            m_CharacterImage.PreserveAspect = true;
        }
        Take(record);
        SetLock();
    }

    public void SetBackgroundImage(Sprite? sprite, bool selected) => SetFrame(sprite, selected);

    public void AddListenerToButton(Action<CharacterSelectionButton, CharacterRecord> action) =>
        m_Button?.OnClick.AddListener(() => { if (m_characterData != null) action(this, m_characterData); });

    public void AddListenerToInfoButton(Action<CharacterRecord> action) =>
        m_InfoButton?.OnClick.AddListener(() => { if (m_characterData != null) action(m_characterData); });

    public override void OnDestroy()
    {
        m_Button?.OnClick.RemoveAllListeners();
        m_InfoButton?.OnClick.RemoveAllListeners();
    }
}

/// <summary>Drag to turn the shown kart in steps; it spins slowly after the drag ends.</summary>
public class KartScroller : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Vector3 initialpos, currentpos;
    public float disBtwSwipe;
    public Transform? kartObject;
    public float rotateSpeed = 10f;
    public bool rotate;
    public float autoRotationSpeed = 1f;

    public void SetRotationObject(Transform t) => kartObject = t;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (kartObject == null) return;
        // Stops the slow spin so that it does not work against the drag.
        rotate = false;
        initialpos = new Vector3(eventData.Position, 0f);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (kartObject == null) return;
        currentpos = new Vector3(eventData.Position, 0f);
        // Measured from where the drag began, not from the last event. Moving back therefore keeps
        // turning the kart the same way until the pointer crosses the starting point.
        disBtwSwipe = currentpos.X - initialpos.X;
        // Only the direction counts, not the distance: each event turns the kart by one
        // rotateSpeed step. Going from x 100 to 140 gives step -1, so with the default speed a yaw
        // of 30 becomes 20.
        int step = MathF.Abs(disBtwSwipe) <= 0.01f ? 0 : disBtwSwipe > 0 ? -1 : 1;
        float yaw = kartObject.EulerAngles.Y;
        // Brings a negative yaw into positive range before the step is added: -20 becomes 340.
        if (yaw < 0) yaw += 360f;
        kartObject.Rotation = CarRotator.YawRotation(yaw + step * rotateSpeed);
    }

    public void OnEndDrag(PointerEventData eventData) => rotate = true;

    public override void Update()
    {
        // Scaled by frame time, so the spin speed does not depend on the frame rate. The flag
        // survives a change of kart, so a newly shown one keeps spinning.
        if (rotate && kartObject != null) CarRotator.Turn(kartObject, autoRotationSpeed * Time.DeltaTime);
    }
}

/// <summary>A fixed showcase of the player's pair on two placeholders, for a scene without the menu stage.</summary>
public class CharacterAndKartSelectionEnvironment : Behaviour
{
    public Transform? m_CharacterPlaceHolder, m_KartPlaceHolder;
    public ObjectTemplate[] AllKarts = Array.Empty<ObjectTemplate>();
    public ObjectTemplate[] Allcharacters = Array.Empty<ObjectTemplate>();
    public SceneObject? CurrentKart, CurrentCharacter;

    public override void OnEnable()
    {
        // Runs at each activation, so the showcase picks up a pair that changed while it was
        // disabled.
        ShowCharacter(PlayerData.CurrentCharacter);
        ShowKart(PlayerData.CurrentKart);
    }

    public void ShowCharacter(string name)
    {
        foreach (var template in Allcharacters)
        {
            // A name without a matching template leaves the present character standing. If several
            // templates match, each replaces the one before and the last stays.
            if (template == null || template.Name != name) continue;
            if (CurrentCharacter.IsAlive()) Destroy(CurrentCharacter!);
            CurrentCharacter = Instantiate(template, m_CharacterPlaceHolder);
        }
    }

    public void ShowKart(string name)
    {
        foreach (var template in AllKarts)
        {
            if (template == null || template.Name != name) continue;
            if (CurrentKart.IsAlive()) Destroy(CurrentKart!);
            var kart = Instantiate(template, m_KartPlaceHolder);
            if (kart.Transform.ChildCount > 0) kart.Transform.GetChild(0).SceneObject.SetActive(false);
            // Keeps local values instead of the world pose; the lines after it then reset scale,
            // position and rotation, so the kart sits exactly on the placeholder whatever its
            // template holds.
            kart.Transform.SetParent(m_KartPlaceHolder, false);
            kart.Transform.LocalScale = Vector3.One;
            kart.Transform.LocalPosition = Vector3.Zero;
            kart.Transform.LocalRotation = Quaternion.Identity;
            CurrentKart = kart;
        }
    }
}
