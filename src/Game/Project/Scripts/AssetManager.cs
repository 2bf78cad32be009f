using System.Collections;
using Kovir.Engine.Content;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;
using QVP.Core.Modules;
using QVP.Core.Utils;

namespace Project.Scripts;

/// <summary>
/// Kart and character templates by id: race templates loaded on demand (and kept for the process), showcase
/// templates for the menu stage and the garage, the menu stage itself, and the table of level scenes that come
/// from a downloadable content group.
/// </summary>
public class AssetManager : Manager<AssetManager>
{
    public const string TemplateName = "AssetManager";

    /// <summary>The character records, one per id.</summary>
    public List<AssetData> characters = new();
    /// <summary>The kart records, one per id.</summary>
    public List<AssetData> karts = new();

    /// <summary>Content key of the menu stage template.</summary>
    public string mainmenuEnv = "";
    /// <summary>The running stage load, if any.</summary>
    public Routine? StartEnvironmentLoad;
    private SceneObject? _stage;
    private ContentHandle<ObjectTemplate>? _stageHandle;

    private readonly Dictionary<string, ObjectTemplate> _charactersDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectTemplate> _kartsDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectTemplate?> _showcaseKartsDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectTemplate?> _showcaseCharactersDict = new(StringComparer.Ordinal);
    // showcase copies made by LoadShowcaseCharacters, by id
    private readonly Dictionary<string, SceneObject?> _showcaseCharacterObjects = new(StringComparer.Ordinal);
    // every template load started here; kept for the process
    private readonly List<ContentHandle<ObjectTemplate>> _handles = new();

    /// <summary>Random character draws come from this.</summary>
    public System.Random random = new(11);

    /// <summary>Level scenes that come from a content group, with the group's key, in download order.</summary>
    private static readonly (string scene, string group)[] _levelHandles =
    {
        ("Forest", "Jungle_enviorment_01"),
        ("Mountain", "Mountain_level_16"),
        ("Snow", "Snow_Levels_26"),
        ("Palace", "Palace_Level_36"),
    };

    public static IReadOnlyList<(string scene, string group)> LevelGroups => _levelHandles;

    /// <summary>The content group key of a level scene, or null for a built-in scene.</summary>
    public static string? GetLevelGroupKey(string sceneName)
    {
        foreach (var (scene, group) in _levelHandles)
            if (scene == sceneName) return group;
        return null;
    }

    /// <summary>The loaded menu stage, or null.</summary>
    public SceneObject? _mainmenuEnvGO => _stage.IsAlive() ? _stage : null;

    /// <summary>Template loads started so far (they are never released).</summary>
    public IReadOnlyList<ContentHandle<ObjectTemplate>> LoadHandles => _handles;

    public override void Start()
    {
        foreach (var record in characters)
            if (record != null) _showcaseCharactersDict[record.assetName] = record.assetShowcasePrefab;
        foreach (var record in karts)
            if (record != null) _showcaseKartsDict[record.assetName] = record.assetShowcasePrefab;
    }

    // ---------------------------------------------------------------- level content groups

    /// <summary>The handle of the scene's content group; null for a built-in scene or when no content module is enabled.</summary>
    public static ContentGroupHandle? GetLevelHandle(string sceneName)
    {
        if (!RemoteContent_Core.IsEnabled) return null;
        var key = GetLevelGroupKey(sceneName);
        return key == null ? null : RemoteContent_Core.GetGroupHandle(key, true);
    }

    /// <summary>Starts the download of the first level group that is not downloaded yet, unless it is already downloading.</summary>
    public static void DownloadRemoteAssets()
    {
        if (!RemoteContent_Core.IsEnabled) return;
        foreach (var (_, group) in _levelHandles)
        {
            var handle = RemoteContent_Core.GetGroupHandle(group, true);
            if (handle == null || handle.state == ContentGroupHandle.State.Downloaded) continue;
            if (handle.state != ContentGroupHandle.State.Downloading)
            {
                handle.Download();
                EngineLog.Info(" Download Content handle " + group);
            }
            return;
        }
    }

    // ---------------------------------------------------------------- race templates

    /// <summary>Caches the race template of a kart; a routine to yield or to run on the manager.</summary>
    public IEnumerator LoadKarts(string assetName) => LoadRaceTemplate(assetName, karts, _kartsDict, logSteps: false);

    /// <summary>Caches the race template of a character; a routine to yield or to run on the manager.</summary>
    public IEnumerator LoadCharacters(string assetName) => LoadRaceTemplate(assetName, characters, _charactersDict, logSteps: true);

    public ObjectTemplate? GetKart(string assetName) => _kartsDict.GetValueOrDefault(assetName);

    public ObjectTemplate? GetCharacter(string assetName) => _charactersDict.GetValueOrDefault(assetName);

    private IEnumerator LoadRaceTemplate(string name, List<AssetData> records, Dictionary<string, ObjectTemplate> table, bool logSteps)
    {
        if (table.ContainsKey(name)) yield break;
        var record = Find(records, name);
        if (logSteps) EngineLog.Info(string.Format("{0} : {1} : reached", name, record?.Name));
        if (record == null)
        {
            EngineLog.Warning($"No asset record for \"{name}\"; nothing is cached.");
            yield break;
        }
        if (record.assetPrefab != null)
        {
            if (logSteps) EngineLog.Info("prefab not null");
            table.TryAdd(name, record.assetPrefab);
            yield break;
        }
        if (logSteps) EngineLog.Info("Addressable");
        ObjectTemplate? loaded = null;
        yield return LoadTemplate(record.assetReferencePrefab, name, t => loaded = t);
        if (loaded == null) yield break;
        // a second load of the same name keeps the template stored first
        if (table.TryAdd(name, loaded) && logSteps) EngineLog.Info("Added");
    }

    /// <summary>Loads a template by key, checking once per frame until it has succeeded; a failure is logged and ends the wait.</summary>
    private IEnumerator LoadTemplate(string key, string owner, Action<ObjectTemplate> loaded)
    {
        var handle = ContentSystem.LoadTemplateAsync(key);
        _handles.Add(handle);
        while (handle.Status != ContentStatus.Succeeded)
        {
            if (handle.Status == ContentStatus.Failed)
            {
                EngineLog.Error($"The template of \"{owner}\" could not be loaded from the key '{key}': {handle.Error}");
                yield break;
            }
            yield return null;
        }
        if (handle.Result != null) loaded(handle.Result);
    }

    private static AssetData? Find(List<AssetData> records, string name)
    {
        foreach (var r in records)
            if (r != null && r.assetName == name) return r;
        return null;
    }

    // ---------------------------------------------------------------- showcase templates

    public ObjectTemplate? GetShowCaseKart(string assetName) => _showcaseKartsDict.GetValueOrDefault(assetName);

    public ObjectTemplate? GetShowcaseCharacter(string assetName) => _showcaseCharactersDict.GetValueOrDefault(assetName);

    /// <summary>The showcase copy made by <see cref="LoadShowcaseCharacters"/>, or null.</summary>
    public SceneObject? GetShowcaseCharacterObject(string assetName) =>
        _showcaseCharacterObjects.GetValueOrDefault(assetName) is { } o && o.IsAlive() ? o : null;

    /// <summary>The showcase template of a random character outside the list; null when every character is excluded.</summary>
    public ObjectTemplate? GetRandomCharacter(string[]? exceptChar)
    {
        var ids = new List<string>(_showcaseCharactersDict.Keys);
        if (exceptChar != null)
            foreach (var id in exceptChar) ids.Remove(id);
        if (ids.Count == 0) return null;
        int index = random.Next(0, ids.Count);
        EngineLog.Info(string.Format("{0}///{1}", ids.Count - 1, index));
        return _showcaseCharactersDict[ids[index]];
    }

    /// <summary>Makes an inactive showcase copy, under the manager, of a character not yet in the showcase table.</summary>
    public IEnumerator LoadShowcaseCharacters(string assetName)
    {
        if (_showcaseCharactersDict.ContainsKey(assetName)) yield break;
        _showcaseCharactersDict[assetName] = null;
        var record = Find(characters, assetName);
        if (record == null)
        {
            EngineLog.Warning($"No character record for \"{assetName}\"; no showcase copy is made.");
            yield break;
        }
        ObjectTemplate? template = record.assetPrefab != null ? record.assetShowcasePrefab : null;
        if (template == null)
            yield return LoadTemplate(record.assetReferenceShowcasePrefab, assetName, t => template = t);
        if (template == null) yield break;
        var copy = Instantiate(template, Transform);
        copy.SetActive(false);
        _showcaseCharacterObjects[assetName] = copy;
    }

    /// <summary>Stops the manager's loads and destroys the showcase copies; the showcase table goes back to the records.</summary>
    public void DestroyShowcaseCharacter()
    {
        StopAllRoutines();
        StartEnvironmentLoad = null;
        foreach (var copy in _showcaseCharacterObjects.Values)
            if (copy.IsAlive()) Destroy(copy!);
        _showcaseCharacterObjects.Clear();
        _showcaseCharactersDict.Clear();
        foreach (var record in characters)
            if (record != null) _showcaseCharactersDict[record.assetName] = record.assetShowcasePrefab;
    }

    public List<string> GetListOfKartNames()
    {
        var names = new List<string>();
        foreach (var record in karts)
        {
            if (record == null) continue;
            EngineLog.Info("Kartname " + record.assetName);
            names.Add(record.assetName);
        }
        return names;
    }

    public List<string> GetListOfCharacterNames()
    {
        var names = new List<string>();
        foreach (var record in characters)
            if (record != null) names.Add(record.assetName);
        return names;
    }

    // ---------------------------------------------------------------- menu stage

    /// <summary>The loaded menu stage; when there is none yet, (re)starts its load and returns null.</summary>
    public SceneObject? GetEnvironment(string assetName)
    {
        _ = assetName;
        if (_mainmenuEnvGO is { } stage) return stage;
        if (StartEnvironmentLoad != null) StopRoutine(StartEnvironmentLoad);
        StartEnvironmentLoad = StartRoutine(LoadEnvironment());
        return _mainmenuEnvGO;
    }

    private IEnumerator LoadEnvironment()
    {
        if (_mainmenuEnvGO != null) yield break;
        if (_stageHandle is not { IsValid: true, Status: ContentStatus.Succeeded })
        {
            _stageHandle = ContentSystem.LoadTemplateAsync(mainmenuEnv);
            while (_stageHandle.Status != ContentStatus.Succeeded)
            {
                if (_stageHandle.Status == ContentStatus.Failed)
                {
                    EngineLog.Error($"The menu stage could not be loaded from the key '{mainmenuEnv}': {_stageHandle.Error}");
                    _stageHandle = null;
                    yield break;
                }
                yield return null;
            }
        }
        if (_stageHandle.Result != null) _stage = Instantiate(_stageHandle.Result);
    }

    /// <summary>Destroys the menu stage and lets go of its template.</summary>
    public void UnloadEnvironment()
    {
        if (_stage.IsAlive()) Destroy(_stage!);
        _stage = null;
        if (StartEnvironmentLoad != null) StopRoutine(StartEnvironmentLoad);
        StartEnvironmentLoad = null;
        if (_stageHandle != null) ContentSystem.Release(_stageHandle);
        _stageHandle = null;
    }
}
