/*
 * Builds a paged map of level buttons from the environment table and lets the player pick and
 * start a level. Enabling LevelPanelManager spawns the pages and then asks SnapScrollView to
 * centre the page of the unlocked level. Setting the centred page raises OnContentChanged, through
 * which the manager refreshes its current level, environment name, arrows and the Pagination dots,
 * so drags, keys and arrows share that one path. A tap on an open LevelButton stores its
 * zero-based index in PlayerData and records the button on the LevelSelect screen, and PlayLevel
 * then tries to start the race. Level numbers on buttons are 1-based, while PlayerData and the
 * page arithmetic use zero-based indices.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;

namespace Project.Scripts.UI;

/// <summary>
/// The level map: every level as a numbered button on pages grouped by environment, a snapping drag scroll,
/// page buttons and dots, environment arrows and the environment's name. Tapping an open level selects it;
/// play loads it. The left and right shoulder buttons (or Page Up and Page Down) turn the pages.
/// </summary>
public class LevelSelect : BaseScreen<LevelSelect>
{
    /// <summary>
    /// Written by LevelButton.SetCurrentLevel. The reference can outlive its button, because the
    /// pages are destroyed when the map is disabled, so it needs an IsAlive check before use.
    /// </summary>
    public LevelButton? selectedButton;
    public LevelPanelManager? levelPanelManager;
    /// <summary>The cover and spinner over a starting race.</summary>
    public Project.Scripts.UI.KovirKartUI.FadeTransition? playCover;
    public Project.Scripts.UI.KovirKartUI.TIckLoading? playSpinner;

    public override IEnumerator EnterAsync(ScreenType previous)
    {
        _ = previous;
        SceneObject.SetActive(true);
        playCover?.FadeCover();
        // Activation has to come before this search, since the manager fills its button list when
        // it is enabled. With no match, firstSelected keeps its earlier value.
        if (levelPanelManager?.CurrentButton() is { } current) firstSelected = current.button;
        yield return null;
    }

    public override IEnumerator ExitAsync(ScreenType next)
    {
        _ = next;
        yield return null;
    }

    public override void OnBack() { }

    public void OnGarage() => ScreenManager.Instance?.SetScreen(ScreenType.CHARACTER_SELECT);

    public void PlayLevel()
    {
        // the screens' canvas back in its place, as the header's back button does
        if (ScreenManager.Instance?.GetComponent<Canvas>() is { } canvas) canvas.SortOrder = Header.ScreenCanvasSortOrder;
        // The cover and spinner are started after this check, so a refused start leaves the map
        // visible and usable.
        if (!MainMenu.TryStartLevel(this, null)) return;
        playCover?.CoverScreen();
        playSpinner?.Restart();
    }

    public override void Update()
    {
        var pages = levelPanelManager;
        // Paging keys are ignored while a UI field has the focus, so they do not turn pages under
        // someone who is typing.
        if (pages == null || Runtime.Current.Ui.FocusedField != null) return;
        if (Input.GetKeyDown(Key.PageDown) || Runtime.Current.Input.GetGamepadButtonDown(GamepadButton.RightShoulder)) pages.ScrollToNextContent(1);
        else if (Input.GetKeyDown(Key.PageUp) || Runtime.Current.Input.GetGamepadButtonDown(GamepadButton.LeftShoulder)) pages.ScrollToNextContent(-1);
        pages.FollowSelection(EventSystem.CurrentSelected);
    }
}

/// <summary>A race mode and its icon.</summary>
public class GameModeSelector
{
    public Mode gameMode;
    public Sprite? gameModeSprite;
}

/// <summary>Marks a page of the level map.</summary>
public class LevelPanel : Behaviour { }

/// <summary>Builds the level map's pages on each opening and keeps the page, the environment and the buttons in step.</summary>
public class LevelPanelManager : Behaviour
{
    public ObjectTemplate? levelPanelPrefab;
    public ObjectTemplate? levelButtonPrefab;
    public RectTransform? levelContent;
    public RectTransform? viewPort;
    /// <summary>Buttons per page.</summary>
    public int levelButtonCountInPanel = 5;
    public int totalLevels;
    public GameModeSelector[] allModeSprites = Array.Empty<GameModeSelector>();
    public SnapScrollView? levelScrollView;
    public MapSelector? mapSelector;
    public Pagination? pagination;
    /// <summary>
    /// The meaning shifts: OnEnable stores the 1-based number of the unlocked level, and
    /// OnContentChanged then replaces it with the zero-based index of the last slot on the centred
    /// page. With five buttons per page, centring page 1 gives 9.
    /// </summary>
    public int currentLevel;
    public int selectedEnvironmentIndex;
    public EnvironmentDetail? currentEnvironment;
    public Button? leftPageButton, rightPageButton;
    /// <summary>The level table; the level manager's when unset.</summary>
    public Func<EnvironmentDatas?>? environments;

    /// <summary>The level buttons in level order, and the page each stands on.</summary>
    public readonly List<(LevelButton button, int page)> buttons = new();

    /// <summary>
    /// Page size used in all the arithmetic here, held to at least 1 so that a zero or negative
    /// setting cannot cause a division by zero.
    /// </summary>
    private int P => Math.Max(1, levelButtonCountInPanel);

    /// <summary>
    /// The level manager's table is used both when the delegate is unset and when it returns null.
    /// </summary>
    private EnvironmentDatas? Table => environments?.Invoke() ?? LevelManager.Instance?.environmentDatas;

    private EnvironmentDetail[] Details => Table?.environmentDetails ?? Array.Empty<EnvironmentDetail>();

    public override void OnEnable()
    {
        // The order in this method matters. The level total and the subscription must be ready
        // before SpawnLevelPanels, because its final scroll raises OnContentChanged at once, and
        // that handler compares against totalLevels.
        currentLevel = PlayerData.UnlockedLevel + 1;
        totalLevels = Details.Sum(e => e.levels?.Length ?? 0);
        if (levelScrollView != null)
        {
            // Removing the handler before adding it keeps a single subscription even if enabling
            // runs twice without a disable between.
            levelScrollView.OnContentChanged -= OnContentChanged;
            levelScrollView.OnContentChanged += OnContentChanged;
        }
        SpawnLevelPanels();
        SetMapSelector();
    }

    public override void OnDisable()
    {
        if (levelScrollView != null) levelScrollView.OnContentChanged -= OnContentChanged;
        buttons.Clear();
        if (levelContent == null) return;
        // The loop walks a copy of the children, so it does not depend on the child list staying
        // unchanged while objects are destroyed.
        foreach (var child in levelContent.Transform.Children.ToArray()) Destroy(child.SceneObject);
    }

    public void SpawnLevelPanels()
    {
        buttons.Clear();
        if (levelContent == null || levelPanelPrefab == null || levelButtonPrefab == null) return;
        var view = viewPort != null ? viewPort.Rect : levelContent.Rect;
        int pageIndex = 0;
        foreach (var environment in Details)
        {
            var levels = environment.levels ?? Array.Empty<Level>();
            // Pages are counted per environment, so a page never mixes two environments. Twelve
            // levels at five per page give three pages, the last holding two buttons.
            int pages = (int)MathF.Ceiling(levels.Length / (float)P);
            for (int k = 0; k < pages; k++)
            {
                var page = Instantiate(levelPanelPrefab, levelContent.Transform).GetComponent<RectTransform>()!;
                page.SceneObject.Name = "Page_" + pageIndex.ToString(CultureInfo.InvariantCulture);
                page.AnchorMin = page.AnchorMax = new Vector2(0f, 0.5f);
                page.Pivot = new Vector2(0f, 0.5f);
                page.SizeDelta = new Vector2(view.Width, view.Height);
                // Pages lie edge to edge from the content's left side, each one view wide.
                // SnapScrollView.PageOffset relies on this layout, so the viewport given here and
                // the one given there must have the same width.
                page.AnchoredPosition = new Vector2(pageIndex * view.Width, 0f);
                int count = Math.Min(levels.Length - k * P, P);
                for (int j = 0; j < count; j++)
                {
                    var record = levels[k * P + j];
                    // The shown number continues from the environment's startLevel across its
                    // pages: with startLevel 6 and five per page, the first button of the second
                    // page is 11.
                    int number = environment.startLevel + k * P + j;
                    var button = Instantiate(levelButtonPrefab, page.Transform).GetComponent<LevelButton>();
                    if (button == null) continue;
                    button.SceneObject.Name = "Level_" + number.ToString(CultureInfo.InvariantCulture);
                    if (record.LevelMode != null) button.SetBgImage(record.LevelMode);
                    if (button.levelName != null) button.levelName.Value = record.GameMode.ToString().Replace("_", " ").ToUpperInvariant();
                    // Sets the locked, current or completed look and the click handler from the
                    // player's progress, and makes the number available to CurrentButton.
                    button.SetButton(number);
                    foreach (var mode in allModeSprites)
                    {
                        if (mode.gameMode != record.GameMode) continue;
                        if (button.gameModeImage != null) button.gameModeImage.Sprite = mode.gameModeSprite;
                        break;
                    }
                    // The running page index is stored rather than the index within the
                    // environment, so FollowSelection can compare it directly with the centred
                    // page.
                    buttons.Add((button, pageIndex));
                }
                pageIndex++;
            }
        }
        levelContent.SizeDelta = new Vector2(pageIndex * view.Width, view.Height);
        // The dots must exist before the scroll below, whose page change colours them through
        // Highlight.
        pagination?.SetPageCount(pageIndex);
        // The level goes in as a zero-based index. Level 10 with five per page is index 9, and 9 /
        // 5 gives page 1, whereas dividing 10 itself would land on page 2.
        levelScrollView?.MoveToUnlockedLevel(currentLevel - 1, P);
    }

    /// <summary>The button of the current unlocked level, or null.</summary>
    public LevelButton? CurrentButton()
    {
        // UnlockedLevel is the zero-based index of the level now open, so adding one gives its
        // button number. When every level is completed no button carries that number, and the
        // result is null.
        int unlocked = PlayerData.UnlockedLevel + 1;
        foreach (var (b, _) in buttons)
            if (b.LevelNumber == unlocked) return b;
        return null;
    }

    public void OnContentChanged(int page)
    {
        // Takes the last slot of the page as its representative level. With five per page, page 2
        // gives n = 15, currentLevel = 14 and the environment of level 15, FOREST.
        int n = (page + 1) * P;
        currentLevel = n - 1;
        var type = GetCurrentEnvironment(n);
        // Falls back to the first environment when the table has none of this type. An empty table
        // leaves null, which the lines below treat as index 0.
        currentEnvironment = Details.FirstOrDefault(e => e.environment == type) ?? Details.FirstOrDefault();
        if (currentEnvironment != null && mapSelector?.environmentName != null) mapSelector.environmentName.Value = currentEnvironment.environment.ToString();
        selectedEnvironmentIndex = currentEnvironment != null ? (int)currentEnvironment.environment : 0;
        ToggleButtonBasedOnEnvironment(selectedEnvironmentIndex);
        ToggleButtonBasedOnLevelSelect(currentLevel);
        pagination?.Highlight(page);
    }

    /// <summary>The environment of a 1-based level number.</summary>
    public static EnvironmentType GetCurrentEnvironment(int levelNum) => levelNum switch
    {
        >= 36 => EnvironmentType.PALACE,
        >= 26 => EnvironmentType.ICE,
        >= 16 => EnvironmentType.MOUNTAIN,
        >= 6 => EnvironmentType.FOREST,
        _ => EnvironmentType.VILLAGE,
    };

    public void ScrollToNextContent(int levelSkip)
    {
        // One page is P levels, so from page 1 with currentLevel 9 a step forward gives 14, and 14
        // / 5 is page 2. A step back gives 4, which is page 0.
        int next = currentLevel + levelSkip * P;
        // a page button that cannot be pressed does nothing from the keys either
        if (levelSkip < 0 && leftPageButton is { } l && !l.IsInteractable()) return;
        if (levelSkip > 0 && rightPageButton is { } r && !r.IsInteractable()) return;
        currentLevel = next;
        ToggleButtonBasedOnLevelSelect(currentLevel);
        // Centring the page calls OnContentChanged before this returns, so currentLevel is
        // recalculated from the page actually reached, after any clamping by the scroll view.
        levelScrollView?.MoveToUnlockedLevel(currentLevel, P);
    }

    public void ToggleButtonBasedOnLevelSelect(int v)
    {
        // Expects the zero-based last slot of a page. With 40 levels and five per page, page 0
        // passes 4 and disables left, page 6 passes 34, below 36, and keeps right enabled, and
        // page 7 passes 39 and disables it.
        if (leftPageButton != null) leftPageButton.Interactable = v > P;
        if (rightPageButton != null) rightPageButton.Interactable = v < totalLevels - (P - 1);
    }

    private void SetMapSelector()
    {
        selectedEnvironmentIndex = (int)GetCurrentEnvironment(currentLevel);
        ToggleButtonBasedOnEnvironment(selectedEnvironmentIndex);
        if (mapSelector == null) return;
        // The handlers are assigned, not added, so opening the map again replaces them instead of
        // making one click move several environments.
        mapSelector.OnLeftClick = () => OnEnvironmentMove(-1);
        mapSelector.OnRightClick = () => OnEnvironmentMove(1);
    }

    public void OnEnvironmentMove(int step)
    {
        // The index is not clamped here; the disabled arrows set by ToggleButtonBasedOnEnvironment
        // are what hold it within the table.
        selectedEnvironmentIndex += step;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "toggle value is {0}", step));
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "SelectedEnvironmentIndex is {0}", selectedEnvironmentIndex));
        currentEnvironment = Details.FirstOrDefault(e => (int)e.environment == selectedEnvironmentIndex) ?? Details.FirstOrDefault();
        // The scroll raises OnContentChanged synchronously, which sets selectedEnvironmentIndex
        // again from the page reached. The toggle below therefore works with that value. A
        // startLevel of 6 with five per page goes to page 1, whose last level 10 is again FOREST.
        if (currentEnvironment != null) levelScrollView?.MoveToUnlockedLevel(currentEnvironment.startLevel, P);
        ToggleButtonBasedOnEnvironment(selectedEnvironmentIndex);
    }

    /// <summary>
    /// Compares the environment's enum value with the number of table entries, so the enum values
    /// are expected to run from 0 in step with the table. With five entries, index 0 disables left,
    /// 4 disables right, and 1 to 3 enable both.
    /// </summary>
    public void ToggleButtonBasedOnEnvironment(int i)
    {
        if (mapSelector == null) return;
        if (i <= 0)
        {
            if (mapSelector.leftButton != null) mapSelector.leftButton.Interactable = false;
        }
        else if (i > Details.Length - 2)
        {
            if (mapSelector.rightButton != null) mapSelector.rightButton.Interactable = false;
        }
        else
        {
            if (mapSelector.leftButton != null) mapSelector.leftButton.Interactable = true;
            if (mapSelector.rightButton != null) mapSelector.rightButton.Interactable = true;
        }
    }

    /// <summary>
    /// The selection seen on the previous call. Update passes the selection in continually, and
    /// this turns that into a reaction to changes alone.
    /// </summary>
    private SceneObject? _lastSelected;

    /// <summary>When the keys move the selection onto a level of another page, that page comes into view.</summary>
    public void FollowSelection(SceneObject? selected)
    {
        // only a move of the selection turns the page; a page turned by other means stays
        if (selected == _lastSelected) return;
        // Stored before the early exits, so a selection that changes during a drag counts as
        // handled and does not pull the page back once the drag ends.
        _lastSelected = selected;
        if (selected == null || levelScrollView == null || levelScrollView.IsDragging) return;
        foreach (var (b, page) in buttons)
        {
            if (b.SceneObject != selected) continue;
            // A page that is already centred is left alone, so moving between buttons on one page
            // does not restart the glide.
            if (page != levelScrollView.centerContent) levelScrollView.MoveToPage(page);
            return;
        }
    }
}

/// <summary>The environment arrows and name of the level map.</summary>
public class MapSelector : Behaviour
{
    public Button? leftButton, rightButton;
    public Text? environmentName;
    public Action? OnRightClick, OnLeftClick;

    public override void Start()
    {
        // The lambda reads OnLeftClick at the moment of the click, so the manager may assign its
        // handlers before or after Start runs.
        leftButton?.OnClick.AddListener(() => OnLeftClick?.Invoke());
        rightButton?.OnClick.AddListener(() => OnRightClick?.Invoke());
    }
}

/// <summary>One level of the map: completed (with its stars), current, or locked.</summary>
public class LevelButton : Behaviour
{
    public Sprite? levelLockedFrame, levelLockedIcon, levelNumLocked, levelUnlockedFrame;
    public Color levelUnlockedBottomColor = new(1f, 0.55f, 0.14f);
    public Sprite? levelNumUnLocked, levelCompletedFrame;
    public Color levelCompletedBottomColor = new(0.22f, 0.72f, 0.42f);
    public Sprite? levelSelected;
    public Text? lvlText, levelName;
    public Button? button;
    public Image? backGroundmage, outlineImage, bottomBarImage, gameModeImage, levelNumBackDrop;
    public SceneObject? locked;
    public Color lockedOutline = new(0.35f, 0.33f, 0.5f), unlockedOutline = new(1f, 0.77f, 0.18f), completedOutline = new(0.36f, 0.88f, 0.55f);
    /// <summary>Raised when the button is selected.</summary>
    public static Action<LevelButton>? selectedButton;
    public Transform? starsLit, stars;

    /// <summary>
    /// The 1-based number shown to the player; PlayerData entries for the same level use this
    /// number minus one.
    /// </summary>
    private int _levelNo;
    private int starsCount;
    private Routine? _scrolling;
    private float buttonWidth, imageWidth;
    private bool isScrolling = true;

    public int LevelNumber => _levelNo;
    public int StarsShown => starsCount;

    public override void OnDisable()
    {
        // Stops the background pan and drops the click handlers. SetButton attaches them again, so
        // it must run before a button that was disabled can respond to a tap.
        if (_scrolling != null) StopRoutine(_scrolling);
        _scrolling = null;
        button?.OnClick.RemoveAllListeners();
    }

    public void SetButton(int number)
    {
        _levelNo = number;
        int index = number - 1;
        int unlocked = PlayerData.UnlockedLevel;
        if (lvlText != null) lvlText.Value = number.ToString(CultureInfo.InvariantCulture);
        // Clears earlier handlers first, so calling SetButton repeatedly leaves at most one, bound
        // to the latest index.
        button?.OnClick.RemoveAllListeners();
        // UnlockedLevel also serves as the count of completed levels. With a value of 7, levels 1
        // to 7 are completed, level 8 (index 7) is current, and level 9 onwards is locked.
        if (index < unlocked)
        {
            locked?.SetActive(false);
            stars?.SceneObject.SetActive(true);
            levelName?.SceneObject.SetActive(false);
            starsLit?.SceneObject.SetActive(true);
            SetBar(levelCompletedBottomColor);
            SetBackdrop(levelNumUnLocked, completedOutline, levelCompletedFrame);
            if (button != null) button.Interactable = true;
            button?.OnClick.AddListener(() => SetCurrentLevel(index));
            starsCount = 0;
            // Stars are keyed by zero-based index, and a completed level without an entry shows
            // none.
            if (PlayerData.StarsEarned.TryGetValue(index, out int earned)) starsCount = earned;
            ShowStars(starsCount);
        }
        else if (index == unlocked)
        {
            locked?.SetActive(false);
            SetBar(levelUnlockedBottomColor);
            stars?.SceneObject.SetActive(false);
            levelName?.SceneObject.SetActive(true);
            SetBackdrop(levelNumUnLocked, unlockedOutline, levelUnlockedFrame);
            // Announces the current level while the map is being built, without a tap. Unlike
            // SetCurrentLevel, this does not write PlayerData.CurrentLevel, the screen's
            // selectedButton or the pulse animation.
            selectedButton?.Invoke(this);
            if (button != null) button.Interactable = true;
            button?.OnClick.AddListener(() => SetCurrentLevel(index));
        }
        else
        {
            locked?.SetActive(true);
            bottomBarImage?.SceneObject.SetActive(false);
            stars?.SceneObject.SetActive(false);
            SetBackdrop(levelNumLocked, lockedOutline, levelLockedFrame);
            if (button != null) button.Interactable = false;
        }
    }

    /// <summary>Lights the first stars; never more than the button has.</summary>
    private void ShowStars(int count)
    {
        if (starsLit == null) return;
        int lit = Math.Clamp(count, 0, starsLit.ChildCount);
        // Writes the state of all star children, lit or not, so stars from an earlier SetButton
        // call are switched off again.
        for (int i = 0; i < starsLit.ChildCount; i++) starsLit.GetChild(i).SceneObject.SetActive(i < lit);
    }

    private void SetBar(Color color)
    {
        if (bottomBarImage == null) return;
        bottomBarImage.SceneObject.SetActive(true);
        bottomBarImage.Color = color;
    }

    private void SetBackdrop(Sprite? backdrop, Color outline, Sprite? frame)
    {
        // A missing sprite keeps the picture already there, while the outline colour is applied
        // even without a frame, so the state still shows through colour.
        if (levelNumBackDrop != null && backdrop != null) levelNumBackDrop.Sprite = backdrop;
        if (outlineImage == null) return;
        if (frame != null) outlineImage.Sprite = frame;
        outlineImage.Color = outline;
    }

    public void SetCurrentLevel(int index)
    {
        var screen = LevelSelect.Instance;
        if (screen?.selectedButton is { } previous && previous.IsAlive())
        {
            Tween.Kill(previous.Transform);
            // Killing the pulse can leave the scale partway, so the old button is put back to
            // normal size explicitly.
            previous.Transform.LocalScale = Vector3.One;
        }
        // Also covers a second tap on the same button, and a tap when no screen instance exists:
        // the running pulse is removed before a new one starts, so two tweens never drive one
        // scale.
        Tween.Kill(Transform);
        Transform.LocalScale = Vector3.One;
        Tween.Scale(Transform, 1.1f, 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        // Stores the zero-based index, so tapping level 8 stores 7.
        PlayerData.CurrentLevel = index;
        if (screen != null) screen.selectedButton = this;
        selectedButton?.Invoke(this);
    }

    public void SetBgImage(Sprite sprite)
    {
        if (backGroundmage == null) return;
        backGroundmage.Sprite = sprite;
        backGroundmage.PreserveAspect = false;
        var rect = backGroundmage.RectTransform.Rect;
        imageWidth = rect.Width * sprite.Height / Math.Max(1, sprite.Width);
        buttonWidth = GetComponent<RectTransform>()?.Rect.Width ?? rect.Width;
        // An earlier pan must stop first, or two routines would move the same picture. A button
        // that is inactive at this point gets the picture but no pan.
        if (_scrolling != null) StopRoutine(_scrolling);
        if (SceneObject.ActiveInHierarchy) _scrolling = StartRoutine(Pan());
    }

    /// <summary>
    /// Drifts the picture by 0.3 units per step and turns it at half the difference between image
    /// and button width. An imageWidth of 400 over a button of 200 swings between about -100 and
    /// 100. The turn comes after the limit is passed, so it may overshoot by one step.
    /// </summary>
    private IEnumerator Pan()
    {
        var direction = -1f;
        while (isScrolling && backGroundmage != null)
        {
            var t = backGroundmage.Transform;
            if (t.LocalPosition.X > imageWidth / 2f - buttonWidth / 2f) direction = -1f;
            else if (t.LocalPosition.X < buttonWidth / 2f - imageWidth / 2f) direction = 1f;
            t.LocalPosition += new Vector3(0.3f * direction, 0f, 0f);
            yield return null;
        }
    }
}

/// <summary>
/// A pager over horizontal pages: a drag scrolls the content, the page nearest the viewport's centre becomes the
/// centred page, and on release the content glides to centre it.
/// </summary>
public class SnapScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>How close to its end the glide must come to stop (view units).</summary>
    public const float SnapTolerance = 0.5f;

    public RectTransform? contentTransform, viewportTransform;
    /// <summary>
    /// How far ahead in the drag direction the nearest page is judged. Update lowers it to half a
    /// page when it is larger, and it stays lowered.
    /// </summary>
    public float snapDistance = 200f;
    /// <summary>
    /// Upper limit on how far the content moves in one Update during a drag.
    /// </summary>
    public float maxScrollSpeed = 40f;
    public Vector2 dragStartPosition, dragEndPosition;
    public Vector3 scrollDirection;
    public float horizontalDragDistance, halfPanelWidth, viewport_X_InWorld, distanceRemainingToSnap;
    private int _centerContent;
    public bool isScrolling;
    private Routine? _snap;

    public event Action<int>? OnContentChanged;

    public bool IsDragging => isScrolling;

    /// <summary>The glide to the centred page is running.</summary>
    public bool IsSnapping => _snap is { IsDone: false };

    public int centerContent
    {
        get => _centerContent;
        set
        {
            _centerContent = value;
            // Raised even when the value is unchanged. Listeners depend on that: reopening the map
            // on the page it had before still refreshes the arrows, environment name and dots.
            OnContentChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// Counts the content's direct children as pages, so nothing but pages may be parented there.
    /// </summary>
    private int PageCount => contentTransform?.Transform.ChildCount ?? 0;

    private float PageWidth => viewportTransform?.Rect.Width ?? 1920f;

    /// <summary>The page's centre relative to the viewport's centre, in view units.</summary>
    public float PageOffset(int page) =>
        (contentTransform?.AnchoredPosition.X ?? 0f) + (page + 0.5f) * PageWidth - PageWidth / 2f;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // The glide and the drag both write the content's position, so the glide has to end before
        // the drag takes over.
        StopSnap();
        halfPanelWidth = PageWidth / 2f;
        dragStartPosition = eventData.Position;
        isScrolling = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Records direction and distance from the drag's start; Update does the moving. The
        // distance acts as a speed: a pointer held 25 units left of the start moves the content 25
        // units left on each Update, even while it rests.
        scrollDirection = eventData.Position.X < dragStartPosition.X ? -Vector3.UnitX : Vector3.UnitX;
        horizontalDragDistance = Math.Min(maxScrollSpeed, MathF.Abs(dragStartPosition.X - eventData.Position.X));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        dragEndPosition = eventData.Position;
        isScrolling = false;
        // The target is the page Update last made the centre during the drag; nothing is chosen
        // again on release.
        StartSnap();
        EngineLog.Info("Drag Ends");
    }

    public override void Update()
    {
        if (!isScrolling || contentTransform == null) return;
        float x = contentTransform.AnchoredPosition.X;
        float width = contentTransform.Rect.Width;
        // Blocks movement further outward once an edge is passed, yet allows the way back. With
        // content 3000 wide and pages of 1000, leftward movement stops below -2000. The test
        // precedes the step, so one step of overshoot is possible, and the glide on release
        // corrects it.
        if (x > 0f && scrollDirection.X > 0 || x < -(width - PageWidth) && scrollDirection.X < 0) { }
        else contentTransform.AnchoredPosition += new Vector2(scrollDirection.X * horizontalDragDistance, 0f);
        snapDistance = Math.Min(snapDistance, halfPanelWidth);
        for (int i = 0; i < PageCount; i++)
        {
            if (i == _centerContent) continue;
            // Shifting both offsets along the drag makes the next page win before the halfway
            // point. With pages of 1000 and a snapDistance of 200, dragging left from page 0
            // switches after 300 units instead of 500. A tie keeps the present page.
            if (MathF.Abs(PageOffset(i) + scrollDirection.X * snapDistance) < MathF.Abs(PageOffset(_centerContent) + scrollDirection.X * snapDistance))
            {
                centerContent = i;
                EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "current Content -> {0}", i));
            }
        }
    }

    /// <summary>Centres the page that holds the level (pages of <paramref name="pageSize"/> levels) and glides there.</summary>
    public void MoveToUnlockedLevel(int levelNum, int pageSize)
    {
        StopSnap();
        // Expects a zero-based index, with negative values treated as 0: index 7 with five per
        // page is page 1.
        int page = Math.Max(0, levelNum) / Math.Max(1, pageSize);
        if (PageCount > 0) page = Math.Min(page, PageCount - 1);
        // Listeners hear of the new page here, before the content has moved, so arrows and dots
        // show the destination during the glide.
        centerContent = page;
        StartSnap();
    }

    /// <summary>Centres a page and glides there.</summary>
    public void MoveToPage(int page)
    {
        StopSnap();
        // The inner Math.Max keeps the upper bound at 0 when there are no pages, because
        // Math.Clamp throws if its maximum is below its minimum.
        centerContent = Math.Clamp(page, 0, Math.Max(0, PageCount - 1));
        StartSnap();
    }

    private void StopSnap()
    {
        if (_snap != null) StopRoutine(_snap);
        _snap = null;
    }

    private void StartSnap()
    {
        StopSnap();
        // While inactive, the centred page is still recorded and announced, but the content does
        // not move.
        if (SceneObject.ActiveInHierarchy) _snap = StartRoutine(Snap());
    }

    private IEnumerator Snap()
    {
        // The positions and the centred page are read after this pause, not when StartSnap is
        // called.
        yield return null;
        if (contentTransform == null || PageCount == 0) yield break;
        float d = PageOffset(_centerContent);
        // The resting position is fixed once, before moving. With pages of 1000, page 2 centred
        // and the content at -1500, the offset is 500 and the end is -2000.
        float end = contentTransform.AnchoredPosition.X - d;
        while (true)
        {
            float x = contentTransform.AnchoredPosition.X;
            distanceRemainingToSnap = end - x;
            // ends within a small tolerance: an exact match may never come
            if (MathF.Abs(distanceRemainingToSnap) <= SnapTolerance)
            {
                contentTransform.AnchoredPosition = new Vector2(end, contentTransform.AnchoredPosition.Y);
                break;
            }
            // Covers 30 percent of the remaining distance per step, so 100 units left become 70,
            // then 49. From 1000 units the tolerance is reached after 22 steps. The step ignores
            // elapsed time, so the duration depends on the frame rate.
            contentTransform.AnchoredPosition = new Vector2(x + distanceRemainingToSnap * 0.3f, contentTransform.AnchoredPosition.Y);
            yield return null;
        }
        _snap = null;
    }
}

/// <summary>The dots under a paged view: the centred page's dot is lit.</summary>
public class Pagination : Behaviour
{
    public ScrollRect? m_ScrollRect;
    public RectTransform? m_ContentRect;
    public int m_PageWidth = 1920;
    public List<Image> m_PageButtons = new();
    public Color m_PageEnabled = new(1f, 0.77f, 0.18f), m_PageDisabled = new(1f, 1f, 1f, 0.3f);
    /// <summary>Makes a dot when there are fewer than pages.</summary>
    public Func<Transform, Image>? makeDot;

    public override void Awake()
    {
        m_ScrollRect ??= GetComponent<ScrollRect>();
        Highlight(0);
    }

    public void SetPageCount(int pages)
    {
        while (m_PageButtons.Count < pages && makeDot != null) m_PageButtons.Add(makeDot(Transform));
        for (int i = 0; i < m_PageButtons.Count; i++) m_PageButtons[i].SceneObject.SetActive(i < pages);
    }

    public void Highlight(int page)
    {
        // Recolours the whole row, so the previous dot needs no tracking. A page outside the range
        // leaves all dots in the disabled colour.
        for (int i = 0; i < m_PageButtons.Count; i++) m_PageButtons[i].Color = i == page ? m_PageEnabled : m_PageDisabled;
    }

    public void GotoPage(int index)
    {
        if (m_ScrollRect != null && m_ContentRect != null)
        {
            m_ScrollRect.GetBounds(out var view, out var content);
            float hidden = content.Width - view.Width;
            // Converts a page to a scroll fraction from 0 to 1. With content 5760 wide, a view of
            // 1920 and the default page width, page 1 gives 2120 / 3840, about 0.55, and page 2 is
            // clamped to 1. Content that fits the view gives 0 and avoids dividing by zero.
            float to = hidden <= 0 ? 0f : Math.Clamp((index * m_PageWidth + 200f) / hidden, 0f, 1f);
            Tween.ScrollHorizontal(m_ScrollRect, to, 0.5f);
        }
        Highlight(index);
    }

    public void OnScrollPositionChanged(Vector2 position)
    {
        if (m_ScrollRect == null) return;
        m_ScrollRect.GetBounds(out var view, out var content);
        float hidden = content.Width - view.Width;
        // Turns the scroll fraction back into the nearest page: 0.5 of 3840 hidden units at 1920
        // per page is page 1. Exact halves go to the even page, so 0.5 pages gives 0 and 1.5 gives
        // 2.
        Highlight((int)MathF.Round(position.X * hidden / Math.Max(1, m_PageWidth), MidpointRounding.ToEven));
    }
}
