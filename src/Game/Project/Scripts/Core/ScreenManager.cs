using System.Collections;
using Kovir.Engine.Audio;
using Kovir.Engine.UI;
using Project.Scripts.UI;
using static System.FormattableString;
using QVP;

namespace Project.Scripts.Core;

/// <summary>
/// Owns the screens: loads them by content key in screen groups, switches the one full screen shown, shows and
/// hides panels over it, owns the shared dialog box and the loading view, and opens the pause screen when the
/// application pauses during a race. Screens are children of its object; group screens go when their group is
/// unloaded, common screens stay.
/// </summary>
public class ScreenManager : Manager<ScreenManager>
{
    /// <summary>Real seconds after which a screen template that is still loading is reported.</summary>
    public const float SlowLoadSeconds = 10f;

    private ScreenType _currentScreenType;
    private ScreenType _nextScreenType;
    private IScreen? _loadedScreenObject;
    private IScreen? _previousScreenObject;
    private IScreen? _loadedPanelObject;
    public Dictionary<ScreenType, IScreen> _loadedScreens = new();
    public Dictionary<ScreenType, IScreen> _commonScreens = new();
    private Routine? _switchCoroutine;
    private Routine? _switchPanelCoroutine;
    private CanvasScaler? _canvasScaler;
    public ScreenGroup[] groups = Array.Empty<ScreenGroup>();
    public ScreenGroup commonGroup = new();
    private ScreenGroup? _currentGroup;
    private ScreenGroup? _previousGroup;
    private LoadingScreen? _loadingScreen;
    private DialogBox? _dialogBox;
    private bool _isInitialized;
    // the group whose screens are in _loadedScreens (-1: none)
    private int _loadedGroupId = -1;

    /// <summary>Set by the results screen so that the return home opens the garage.</summary>
    public bool loadGarage;

    private static readonly RuntimeLocal<Action<int, int>?> GroupSwitch = new();
    private static readonly RuntimeLocal<Action<IScreen>?> ScreenShown = new();

    /// <summary>A new group has been chosen, before its screens load: the new group and, after the first, the new group again (-1 for the first).</summary>
    public static event Action<int, int>? OnGroupSwitch
    {
        add => GroupSwitch.Add(value);
        remove => GroupSwitch.Remove(value);
    }

    /// <summary>A full screen has just been activated, before its entry runs.</summary>
    public static event Action<IScreen>? OnScreenShown
    {
        add => ScreenShown.Add(value);
        remove => ScreenShown.Remove(value);
    }

    // ---------------------------------------------------------------- state

    public ScreenType CurrentScreenType => _currentScreenType;
    /// <summary>The full screen shown (or last shown).</summary>
    public IScreen? CurrentScreen => Alive(_loadedScreenObject) ? _loadedScreenObject : null;
    /// <summary>The last panel asked for.</summary>
    public IScreen? CurrentPanel => Alive(_loadedPanelObject) ? _loadedPanelObject : null;
    /// <summary>The group whose screens are loaded, or -1.</summary>
    public int CurrentGroupId => _loadedGroupId;
    /// <summary>The current group's screens are all created.</summary>
    public bool IsInitialized => _isInitialized;
    public bool IsSwitching => _switchCoroutine is { IsDone: false };
    public bool IsPanelRoutineRunning => _switchPanelCoroutine is { IsDone: false };
    public DialogBox? DialogBox => _dialogBox.IsAlive() ? _dialogBox : null;

    public static bool IsCurrentScreen(ScreenType type) => Instance is { } m && m._currentScreenType == type;

    public static bool Equals(ScreenType a, ScreenType b) => a == b;

    /// <summary>The loading view among the manager's children (inactive ones too), found on first use.</summary>
    public LoadingScreen? LoadingScreen
    {
        get
        {
            if (!_loadingScreen.IsAlive()) _loadingScreen = GetComponentInChildren<LoadingScreen>(true);
            return _loadingScreen;
        }
    }

    // ---------------------------------------------------------------- creation

    public override void Awake()
    {
        base.Awake();
        if (!IsInstance) return;
        _loadedScreens = new Dictionary<ScreenType, IScreen>();
        _canvasScaler = GetComponent<CanvasScaler>();
        float ratio = Screen.Width > 0 ? Screen.Height / (float)Screen.Width : 0f;
        SetAspect(ratio > 0.5625f ? 0f : 1f);
    }

    public override void Start()
    {
        if (!IsInstance) return;
        _dialogBox = GetComponentInChildren<DialogBox>(true);
        SetScreen(ScreenType.MAIN_MENU, false);
    }

    /// <summary>The canvas scaler's width-or-height match (0 width, 1 height).</summary>
    public void SetAspect(float match)
    {
        if (_canvasScaler != null) _canvasScaler.MatchWidthOrHeight = match;
    }

    public void OnBack() { }

    // ---------------------------------------------------------------- screens

    /// <summary>Switches the full screen. A call during a switch is dropped unless it breaks the running switch.</summary>
    public void SetScreen(ScreenType nextScreen, bool breakRunningCoroutine = false)
    {
        if (IsSwitching)
        {
            if (!breakRunningCoroutine) return;
            StopRoutine(_switchCoroutine);
            _switchCoroutine = null;
        }
        else if (!breakRunningCoroutine && nextScreen == _currentScreenType)
        {
            return;
        }
        _nextScreenType = nextScreen;
        EngineLog.Info(string.Format("Set Screen {0} from {1}", _nextScreenType, _currentScreenType));
        _switchCoroutine = StartRoutine(SetScreenAsync(_nextScreenType));
    }

    public IEnumerator SetScreenAsync(ScreenType nextScreen)
    {
        var previousType = _currentScreenType;
        _previousScreenObject = Alive(_loadedScreenObject) ? _loadedScreenObject : null;

        if (_previousScreenObject != null) yield return _previousScreenObject.ExitAsync(nextScreen);
        yield return LoadGroupAsync();

        _currentScreenType = nextScreen;
        EngineLog.Info(string.Format("SetScreen Async {0} {1}", nextScreen, _currentScreenType));

        if (!Alive(_loadedScreenObject)) _loadedScreenObject = null;
        if (_loadedScreenObject == null || _loadedScreenObject.ScreenType != _currentScreenType)
        {
            EngineLog.Info(string.Format("SCREEN TYPE IS -> {0}", _currentScreenType));
            var found = FindScreen(_currentScreenType);
            if (found == null)
            {
                // nothing holds the type: the shown screen stays, and so does its type
                EngineLog.Info(string.Format("Screen trying to load is not a part of loaded screen is current group {0}", _currentGroup?.groupId.ToString() ?? "none"));
                _currentScreenType = previousType;
                LoadingScreen?.Hide();
                EndSwitch();
                yield break;
            }
            _loadedScreenObject = found;
        }

        var shown = _loadedScreenObject;
        if (_previousScreenObject != null && Alive(_previousScreenObject)) _previousScreenObject.ScreenObject.SetActive(false);
        BackActionStacks.Pop(BackId(false, previousType));
        shown.ScreenObject.SetActive(true);
        PushBackAction(shown);
        bool navigable = shown is not ScreenComponent { KeyboardNavigation: false };
        EventSystem.SendNavigationEvents = navigable;
        RaiseScreenShown(shown);
        yield return shown.EnterAsync(previousType);
        if (navigable && Alive(shown)) SelectFirstButton(shown);
        LoadingScreen?.Hide();
        EndSwitch();
    }

    private void EndSwitch()
    {
        _switchCoroutine = null;
        _nextScreenType = ScreenType.NONE;
    }

    public IEnumerator LoadGroupAsync()
    {
        if (_nextScreenType == ScreenType.NONE) _nextScreenType = ScreenType.MAIN_MENU;

        _previousGroup = _currentGroup;
        foreach (var group in groups)
        {
            if (group?.screens == null || !group.screens.Any(a => a != null && a.screenType == _nextScreenType)) continue;
            _currentGroup = group;
            EngineLog.Info(string.Format("Setting Current Group to {0} for {1}", group.groupId, _nextScreenType));
            break;
        }

        // the unload step compares with the group whose screens are loaded
        bool resuming = false;
        if (_currentGroup != null && _loadedGroupId >= 0)
        {
            if (_loadedGroupId == _currentGroup.groupId)
            {
                if (_isInitialized) yield break;
                resuming = true; // a load broken off by a breaking switch goes on
            }
            else UnloadGroup();
        }

        if (_currentGroup == null)
        {
            EngineLog.Info("current group is null");
            yield break;
        }

        if (!resuming) RaiseGroupSwitch(_currentGroup.groupId, _previousGroup == null ? -1 : _currentGroup.groupId);

        _isInitialized = false;
        _loadedGroupId = _currentGroup.groupId;
        var loading = _currentGroup;
        // every template loads at once; the screens are still created in the lists' order
        var common = StartLoads(commonGroup?.screens, _commonScreens);
        var own = StartLoads(loading.screens, _loadedScreens);
        foreach (var (asset, handle) in common)
        {
            // a type listed twice: the first screen made of it wins
            if (_commonScreens.ContainsKey(asset.screenType)) continue;
            yield return LoadScreenAsync(asset, handle, -1, _commonScreens);
        }
        foreach (var (asset, handle) in own)
        {
            if (_loadedScreens.ContainsKey(asset.screenType)) continue;
            yield return LoadScreenAsync(asset, handle, loading.groupId, _loadedScreens);
        }
        KeepOverlaysOnTop();
        _isInitialized = true;
    }

    private void UnloadGroup()
    {
        var group = groups.FirstOrDefault(g => g != null && g.groupId == _loadedGroupId);
        // a common screen shown as the full screen is not destroyed, so it is still hidden by the switch
        if (_previousScreenObject != null && !_commonScreens.ContainsValue(_previousScreenObject)) _previousScreenObject = null;
        _isInitialized = false;
        EngineLog.Info("Deleting group items");
        foreach (var screen in _loadedScreens.Values)
            if (Alive(screen)) Destroy(screen.ScreenObject);
        var released = group?.screens ?? Array.Empty<ScreenAsset>();
        foreach (var asset in released)
        {
            if (asset == null) continue;
            EngineLog.Info("Releasing Memory : " + asset.screenType);
            try { ScreenContent.Source.Release(asset.reference); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        _loadedScreens.Clear();
        _loadedGroupId = -1;
    }

    /// <summary>Starts the template loads of the listed screens that are not filed yet.</summary>
    private static List<(ScreenAsset Asset, ScreenLoadHandle Handle)> StartLoads(ScreenAsset[]? assets, Dictionary<ScreenType, IScreen> filed)
    {
        var loads = new List<(ScreenAsset, ScreenLoadHandle)>();
        foreach (var asset in assets ?? Array.Empty<ScreenAsset>())
        {
            if (asset == null || filed.ContainsKey(asset.screenType)) continue;
            ScreenLoadHandle handle;
            try { handle = ScreenContent.Source.LoadTemplate(asset.reference); }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                handle = new ScreenLoadHandle(asset.reference);
                handle.Fail(ex.Message);
            }
            asset.loadHandle = handle;
            loads.Add((asset, handle));
        }
        return loads;
    }

    /// <summary>Waits for one screen template's load (polled once per frame), creates it inactive under the manager and files it by type.</summary>
    private IEnumerator LoadScreenAsync(ScreenAsset asset, ScreenLoadHandle handle, int groupId, Dictionary<ScreenType, IScreen> into)
    {
        double started = Time.RealtimeSinceStartupAsDouble;
        bool reported = false;
        while (!handle.IsDone)
        {
            if (!reported && Time.RealtimeSinceStartupAsDouble - started > SlowLoadSeconds)
            {
                reported = true;
                EngineLog.Warning(Invariant($"Screen template \"{asset.reference}\" ({asset.screenType}) is still loading after {SlowLoadSeconds:0} s."));
            }
            yield return null;
        }
        if (handle.Status != ContentLoadStatus.Succeeded || handle.Result == null)
        {
            EngineLog.Error($"Screen template \"{asset.reference}\" ({asset.screenType}) could not be loaded: {handle.Error}; the screen is left out.");
            yield break;
        }

        EngineLog.Info("Instantiating screen => " + asset.screenType);
        var obj = Instantiate(handle.Result, Transform);
        var screen = obj.IsDestroyed ? null : obj.GetComponent<IScreen>();
        if (screen == null)
        {
            if (!obj.IsDestroyed) EngineLog.Error($"Screen template \"{asset.reference}\" has no screen component; the screen is left out.");
            if (!obj.IsDestroyed) Destroy(obj);
            yield break;
        }
        screen.ScreenType = asset.screenType;
        if (groupId >= 0) screen.GroupId = groupId;
        // a panel is modal: keyboard navigation stays on it while it shows
        if (screen.IsPanel && obj.GetComponent<NavigationScope>() == null) obj.AddComponent<NavigationScope>();
        into.TryAdd(asset.screenType, screen);
        EngineLog.Info(string.Format("{0} ,, {1}", asset.screenType, screen));
        obj.SetActive(false);
    }

    /// <summary>The header, the loading view and the dialog box draw over the screens.</summary>
    private void KeepOverlaysOnTop()
    {
        GetComponentInChildren<Header>(true)?.Transform.SetAsLastSibling();
        LoadingScreen?.Transform.SetAsLastSibling();
        DialogBox?.Transform.SetAsLastSibling();
    }

    private IScreen? FindScreen(ScreenType type)
    {
        IScreen? found = null;
        if (_commonScreens.TryGetValue(type, out var common) && Alive(common)) found = common;
        if (_loadedScreens.TryGetValue(type, out var own) && Alive(own)) found = own;
        return found;
    }

    /// <summary>The current group's screen of that type as a <typeparamref name="T"/>, or null (logged).</summary>
    public T? GetScreenObject<T>(ScreenType type) where T : class
    {
        if (_loadedScreens.TryGetValue(type, out var screen) && Alive(screen) && screen is T t) return t;
        EngineLog.Error(string.Format("Screen Type {0} not available in current group Id {1}", type, _currentGroup?.groupId.ToString() ?? "none"));
        return null;
    }

    // ---------------------------------------------------------------- panels

    /// <summary>Shows a panel over the current screen, once the current group has loaded.</summary>
    public void SetPanel(ScreenType screen)
    {
        if (screen == ScreenType.NONE)
        {
            EngineLog.Info(string.Format("{0} panel is null", screen));
            return;
        }
        var panel = FindScreen(screen);
        if (panel == null && _isInitialized && !IsSwitching)
        {
            EngineLog.Warning($"{screen} panel is not among the loaded screens; nothing is shown.");
            return;
        }
        if (panel != null) _loadedPanelObject = panel;
        if (IsPanelRoutineRunning) StopRoutine(_switchPanelCoroutine);
        _switchPanelCoroutine = StartRoutine(SetPanelAsync(screen, panel));
    }

    private IEnumerator SetPanelAsync(ScreenType type, IScreen? panel)
    {
        while (!_isInitialized) yield return null;
        if (!Alive(panel)) panel = FindScreen(type);
        if (panel == null)
        {
            EngineLog.Warning($"{type} panel is not among the loaded screens; nothing is shown.");
            _switchPanelCoroutine = null;
            yield break;
        }
        _loadedPanelObject = panel;
        if (!panel.IsPanel)
        {
            EngineLog.Info(string.Format("{0} is not a panel but called using SetPanel", panel));
            _switchPanelCoroutine = null;
            yield break;
        }
        EngineLog.Info(string.Format("SettingPanel {0}", panel));
        panel.ScreenObject.SetActive(true);
        panel.ScreenObject.Transform.SetAsLastSibling();
        PushBackAction(panel);
        SelectFirstButton(panel);
        yield return panel.EnterAsync(_currentScreenType);
        _switchPanelCoroutine = null;
    }

    public void HidePanelScreen(IScreen? screen)
    {
        if (!Alive(screen) || !screen!.IsPanel) return;
        BackActionStacks.Pop(BackId(screen));
        if (IsPanelRoutineRunning) StopRoutine(_switchPanelCoroutine);
        _switchPanelCoroutine = StartRoutine(HidePanelAsync(screen));
    }

    private IEnumerator HidePanelAsync(IScreen screen)
    {
        yield return screen.ExitAsync(_currentScreenType);
        if (Alive(screen)) screen.ScreenObject.SetActive(false);
        _switchPanelCoroutine = null;
    }

    /// <summary>Hides every panel at once, and the dialog box.</summary>
    public void HideAllPanels()
    {
        foreach (var screen in _loadedScreens.Values.Concat(_commonScreens.Values))
        {
            if (!Alive(screen) || !screen.IsPanel) continue;
            BackActionStacks.Pop(BackId(screen));
            screen.ScreenObject.SetActive(false);
        }
        DialogBox?.Close();
    }

    // ---------------------------------------------------------------- back key and keyboard focus

    private static string BackId(IScreen screen) => BackId(screen.IsPanel, screen.ScreenType);

    private static string BackId(bool panel, ScreenType type) => (panel ? "Panel." : "Screen.") + type;

    /// <summary>
    /// The back key (Escape, Backspace, a gamepad's east button) runs the newest shown screen's or panel's back
    /// action. Its handler stays while the screen shows; one whose screen has gone lets the back key pass on.
    /// </summary>
    private static void PushBackAction(IScreen screen)
    {
        BackActionStacks.Push(BackId(screen), handler =>
        {
            if (!Alive(screen) || !screen.IsActive)
            {
                handler.PassForward = true;
                return;
            }
            handler.KeepAlive = true;
            screen.OnBack();
        });
    }

    /// <summary>Asks for the screen's first button to be selected once it can be, so that Enter presses it at once.</summary>
    private void SelectFirstButton(IScreen screen) =>
        Runtime.Current.Ui.SelectOnOpen(screen.ScreenObject, (screen as ScreenComponent)?.firstSelected?.SceneObject);

    // ---------------------------------------------------------------- dialog box

    public void ShowDialogBoxMessage(string title, string message, string defaultText = "OK", Action? defaultAction = null,
        string? ctaText = null, Action? cta = null)
    {
        var box = DialogBox ?? (_dialogBox = GetComponentInChildren<DialogBox>(true));
        if (box == null)
        {
            EngineLog.Error($"There is no dialog box to show \"{title}\".");
            return;
        }
        box.ShowDialogBox(title, message, defaultText, defaultAction, ctaText, cta);
    }

    public void HideDialogBox() => DialogBox?.Close();

    // ---------------------------------------------------------------- pause

    public override void OnApplicationPause(bool paused)
    {
        if (!IsInstance) return;
        AudioListener.Pause = paused;
        if (_currentScreenType == ScreenType.GAMEPLAY && !IsTutorialShowing()) SetScreen(ScreenType.PAUSE_SCREEN, false);
    }

    /// <summary>The race's tutorial panel is up (false when the group has none).</summary>
    private bool IsTutorialShowing() =>
        _loadedScreens.TryGetValue(ScreenType.TUTORIAL_PANEL, out var tutorial) && Alive(tutorial) && tutorial.IsActive;

    // ---------------------------------------------------------------- helpers

    private static bool Alive(IScreen? screen) =>
        screen != null && (screen is not EngineObject o || !o.IsDestroyed) && screen.ScreenObject is { IsDestroyed: false };

    internal static void RaiseGroupSwitch(int group, int second)
    {
        var handlers = GroupSwitch.Value;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<int, int>)d)(group, second); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    private static void RaiseScreenShown(IScreen screen)
    {
        var handlers = ScreenShown.Value;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<IScreen>)d)(screen); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}
