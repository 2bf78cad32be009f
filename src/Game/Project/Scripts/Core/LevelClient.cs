using System.Collections;
using Kovir.Engine.Content;
using Project.Scripts.ScriptableObjects;
using Project.Scripts.UI;

namespace Project.Scripts.Core;

/// <summary>
/// The level scene's client: announces itself to the level loader, places the level's environment object under its
/// child "Environment" once the level scene is loaded, opens the race screen and reports the level's start.
/// </summary>
public class LevelClient : Behaviour
{
    public const string EnvironmentChildName = "Environment";

    private Transform? _environment;
    private Level? _levelData;
    private SceneObject? _level;
    private Routine? _placing;

    private static readonly RuntimeLocal<LevelClient?> CurrentSlot = new();
    private static LevelClient? _current { get => CurrentSlot.Value; set => CurrentSlot.Value = value; }

    /// <summary>A level client is enabled in the open level scene.</summary>
    private static readonly RuntimeLocal<bool> LevelClientLoadedSlot = new();
    public static bool LevelClientLoaded { get => LevelClientLoadedSlot.Value; private set => LevelClientLoadedSlot.Value = value; }

    public Level? LevelData => _levelData;
    /// <summary>The placed environment object, or null.</summary>
    public SceneObject? LevelObject => _level.IsAlive() ? _level : null;
    public Transform? EnvironmentRoot => _environment;

    public override void Awake()
    {
        _environment = Transform.Find(EnvironmentChildName);
        if (_environment == null)
        {
            EngineLog.Warning($"{Name} has no child \"{EnvironmentChildName}\"; the environment is placed under the client.");
            _environment = Transform;
        }
    }

    public override void OnEnable()
    {
        EngineLog.Info("Level Client OnEnable");
        _current = this;
        LevelClientLoaded = true;
        LevelManager.OnLevelSceneLoaded += PlaceLevel;
        LevelManager.OnLevelCleanup += OnCleanup;
    }

    public override void OnDisable()
    {
        LevelManager.OnLevelSceneLoaded -= PlaceLevel;
        LevelManager.OnLevelCleanup -= OnCleanup;
    }

    public override void Start() => _levelData ??= LevelManager.CurrentLevel;

    public override void OnDestroy()
    {
        if (!ReferenceEquals(_current, this)) return;
        _current = null;
        LevelClientLoaded = false;
    }

    private void OnCleanup() { }

    private void PlaceLevel()
    {
        if (_placing is { IsDone: false }) return;
        _placing = StartRoutine(PlaceLevelAsync());
    }

    private IEnumerator PlaceLevelAsync()
    {
        _levelData ??= LevelManager.CurrentLevel;
        if (_levelData == null)
        {
            EngineLog.Error("The level client has no current level; nothing is placed.");
        }
        else if (!_level.IsAlive())
        {
            string key = _levelData.levelAsset;
            var handle = ContentSystem.LoadTemplateAsync(key);
            while (handle.Status == ContentStatus.None) yield return null;
            if (handle.Status == ContentStatus.Succeeded && handle.Result != null)
            {
                _level = Instantiate(handle.Result, _environment);
            }
            else
            {
                // the race screen still opens, so the player is not left behind the loading view
                EngineLog.Error($"The environment of {_levelData.Name} could not be loaded from the key '{key}': {handle.Error}");
            }
        }

        EngineLog.Info("Setting Gameplay Instance");
        ScreenManager.Instance?.SetScreen(ScreenType.GAMEPLAY, false);
        EngineLog.Info("StartLevel");
        LevelManager.SetLevelStarted();
        _placing = null;
    }

    /// <summary>Shows the pooled effect of the key for the duration in seconds of game time.</summary>
    public void PlayStopVfxEffect(string key, float duration = 0.5f)
    {
        var effect = Spawnner.Instance?.GetPoolPrefab(key);
        if (effect == null) return;
        effect.SetActive(true);
        StartRoutine(StopEffect(effect, duration));
    }

    private static IEnumerator StopEffect(SceneObject effect, float duration)
    {
        float elapsed = 0f;
        while (true)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            if (elapsed >= duration) break;
        }
        if (effect.IsAlive()) effect.SetActive(false);
    }
}
