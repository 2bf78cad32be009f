using System.Collections;
using Project.Scripts.ScriptableObjects;
using Project.Scripts.UI;
using QVP.Core.Modules;
using QVP.Core.Utils;
using static System.FormattableString;

namespace Project.Scripts.Core;

/// <summary>
/// Holds the level table and loads either the current level's scene or the home scene. One load runs at a time,
/// as a routine of the manager; starting a load stops the one that runs.
/// </summary>
public class LevelManager : Manager<LevelManager>
{
    public const string TemplateName = "LevelManager";
    public const string HomeSceneName = "Home";
    public const float HomeDelaySeconds = 1f;
    /// <summary>Real seconds after which a loaded level scene that still has no level client is reported.</summary>
    public const float MissingClientSeconds = 10f;
    public const string LevelNameFormat = "Level {0}";

    /// <summary>Every level in play order; the saved level index points into it.</summary>
    public Level[] levels = Array.Empty<Level>();
    /// <summary>The environments with their levels (read by the level select).</summary>
    public EnvironmentDatas? environmentDatas;

    private static readonly RuntimeLocal<bool> LevelPlaying = new();
    private static readonly RuntimeLocal<Action?> SceneLoadedListeners = new(), CleanupListeners = new();

    /// <summary>Set when a level's race has started (per runtime).</summary>
    public static bool IsLevelPlaying
    {
        get => LevelPlaying.Value;
        set => LevelPlaying.Value = value;
    }

    /// <summary>A level scene and its level client are in place.</summary>
    public static event Action? OnLevelSceneLoaded
    {
        add => SceneLoadedListeners.Value += value;
        remove => SceneLoadedListeners.Value -= value;
    }

    /// <summary>A load is about to replace the open scene.</summary>
    public static event Action? OnLevelCleanup
    {
        add => CleanupListeners.Value += value;
        remove => CleanupListeners.Value -= value;
    }

    private Routine? _loadRoutine;
    private LoadSceneAsync? _loader;
    private int _reportedBadIndex = int.MinValue;

    // ---------------------------------------------------------------- the level table

    /// <summary>The level at the saved current-level index (clamped into the table); null without a manager or levels.</summary>
    public static Level? CurrentLevel => Instance?.LevelAt(PlayerData.CurrentLevel);

    /// <summary>The loader of the running load, or null.</summary>
    public LoadSceneAsync? CurrentLoader => _loader;

    /// <summary>A level or home load is running.</summary>
    public bool IsLoading => _loadRoutine is { IsDone: false };

    public Level? LevelAt(int index) => levels.Length == 0 ? null : levels[ClampIndex(index)];

    private int ClampIndex(int index)
    {
        if (levels.Length == 0) return 0;
        int clamped = Math.Clamp(index, 0, levels.Length - 1);
        if (clamped != index && _reportedBadIndex != index)
        {
            _reportedBadIndex = index;
            EngineLog.Warning($"The saved level index {index} lies outside the {levels.Length} levels; level index {clamped} is used.");
        }
        return clamped;
    }

    // ---------------------------------------------------------------- level loads

    /// <summary>Loads the current level.</summary>
    public static void LoadGame()
    {
        EngineLog.Info("Loading Game : ");
        LoadNextLevel();
    }

    /// <summary>Resets the audio tracks, preloads an interstitial from the remote level on, and loads the current level.</summary>
    public static void LoadNextLevel()
    {
        var manager = Require(nameof(LoadNextLevel));
        if (manager == null) return;
        AudioManager.Instance?.ResetTracks();
        if (PlayerData.UnlockedLevel >= RC_Manager.interstitial_start_level.Value(0))
        {
            EngineLog.Info("Start Loading Interstitial Ad");
            Ads_Core.LoadInterstitial();
        }
        else
        {
            EngineLog.Info("Skip Load Interstitial Ad");
        }
        // the level loaded is the clamped one, so the saved index names it too
        int index = manager.ClampIndex(PlayerData.CurrentLevel);
        if (manager.levels.Length > 0 && index != PlayerData.CurrentLevel) PlayerData.CurrentLevel = index;
        manager.StartLoad(manager.LoadLevelAsync());
    }

    public static void ReloadLevel()
    {
        CleanUp();
        LoadNextLevel();
    }

    private IEnumerator LoadLevelAsync()
    {
        var loading = ScreenManager.Instance?.LoadingScreen;
        string sceneName = CurrentLevel?.sceneName ?? "";
        var loader = _loader = new LoadSceneAsync(sceneName);

        var handle = AssetManager.GetLevelHandle(sceneName);
        if (handle != null && handle.state != ContentGroupHandle.State.Downloaded) loading?.ShowDownloader();
        else loading?.Show(true);

        CleanUp();

        while (!loader.IsComplete)
        {
            // checked before each step: once the player has been sent home, nothing more is shown
            if (loader.isBroke) yield break;
            loader.MoveNext();
            if (loader.isBroke) yield break;
            if (loader.IsFailed)
            {
                EngineLog.Warning($"The level scene '{sceneName}' could not be loaded; returning home.");
                _loader = null;
                LoadHome();
                yield break;
            }
            yield return null;
        }
        _loader = null;

        if (loading != null && loading.IsShowingDownloading()) loading.Show(true);

        double waitStarted = Time.RealtimeSinceStartupAsDouble;
        bool reported = false;
        while (!LevelClient.LevelClientLoaded)
        {
            if (!reported && Time.RealtimeSinceStartupAsDouble - waitStarted >= MissingClientSeconds)
            {
                reported = true;
                EngineLog.Error(Invariant($"The level scene '{sceneName}' has no level client after {MissingClientSeconds:0} s; the level cannot start."));
            }
            yield return null;
        }

        Raise(SceneLoadedListeners.Value, nameof(OnLevelSceneLoaded));
    }

    // ---------------------------------------------------------------- home

    /// <summary>Shows the home splash, loads the home scene and opens the home screen the player's progress asks for.</summary>
    public static void LoadHome(Action? onComplete = null)
    {
        var manager = Require(nameof(LoadHome));
        manager?.StartLoad(manager.LoadHomeAsync(onComplete));
    }

    public IEnumerator LoadHomeAsync(Action? onComplete = null)
    {
        ScreenManager.Instance?.LoadingScreen?.Show(false);
        CleanUp();
        yield return new WaitForSeconds(HomeDelaySeconds);

        var loader = _loader = new LoadSceneAsync(HomeSceneName);
        while (!loader.IsComplete)
        {
            loader.MoveNext();
            // without a home scene the player still gets the home screens
            if (loader.IsFailed)
            {
                EngineLog.Warning($"The home scene '{HomeSceneName}' could not be loaded; the home screens open over the open scene.");
                break;
            }
            if (loader.IsComplete) break;
            yield return null;
        }
        _loader = null;

        var screens = ScreenManager.Instance;
        if (screens != null)
        {
            screens.SetScreen(ChooseHomeScreen(PlayerData.CurrentLevel, screens.loadGarage), true);
            screens.loadGarage = false;
        }
        onComplete?.Invoke();
    }

    /// <summary>The level select on the level-select tutorial's level, the garage on the garage tutorial's level or when asked for, else the main menu.</summary>
    public static ScreenType ChooseHomeScreen(int currentLevel, bool loadGarage)
    {
        if (currentLevel == RC_Manager.level_select_tutorial.Value(0)) return ScreenType.LEVEL_SELECT;
        if (currentLevel == RC_Manager.garage_tutorial.Value(0) || loadGarage) return ScreenType.CHARACTER_SELECT;
        return ScreenType.MAIN_MENU;
    }

    // ---------------------------------------------------------------- level state

    public static void CleanUp() => Raise(CleanupListeners.Value, nameof(OnLevelCleanup));

    /// <summary>Marks the level as playing and reports its start ("Level {n}", from 1) to analytics.</summary>
    public static void SetLevelStarted()
    {
        IsLevelPlaying = true;
        Analytics_Core.Progression.Started(string.Format(LevelNameFormat, PlayerData.CurrentLevel + 1), 0);
    }

    // ---------------------------------------------------------------- helpers

    private void StartLoad(IEnumerator body)
    {
        if (_loadRoutine is { IsDone: false })
        {
            StopRoutine(_loadRoutine);
            _loadRoutine = null;
        }
        _loader?.Dispose();
        _loader = null;
        _loadRoutine = StartRoutine(body);
    }

    private static LevelManager? Require(string call)
    {
        var manager = Instance;
        if (manager == null) EngineLog.Error($"LevelManager.{call}: there is no level manager.");
        return manager;
    }

    private static void Raise(Action? listeners, string name)
    {
        if (listeners == null) return;
        foreach (Action listener in listeners.GetInvocationList())
        {
            try { listener(); }
            catch (Exception ex) { EngineLog.Exception(new InvalidOperationException($"A listener of {name} failed.", ex)); }
        }
    }

    public override void OnDestroy()
    {
        _loader?.Dispose();
        _loader = null;
        base.OnDestroy();
    }
}
