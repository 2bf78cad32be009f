using System.Text.Json;
using System.Text.Json.Nodes;
using Project.Content;

namespace Project.Scripts;

/// <summary>The effect and object templates of the race scene by text key.</summary>
public class VFXData : PairListDictionary<string, ObjectTemplate>
{
    public const string EffectsFile = "effects.json";

    /// <summary>
    /// The table of the shipped effects file: each key with its template (the key's own name unless the entry names
    /// another). A key whose template is not registered is left out, except that an entry marked as a placeholder
    /// then gets an empty object named by its key.
    /// </summary>
    public static VFXData FromEffectsFile() => FromJson(GameData.ReadText(EffectsFile));

    public static VFXData FromJson(string? json)
    {
        var table = new VFXData();
        JsonArray? entries = null;
        try
        {
            entries = json == null ? null : JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })?["effects"] as JsonArray;
        }
        catch (JsonException ex)
        {
            QVLog.GamePlay.LogError($"Content file {EffectsFile} is unreadable ({ex.Message}); no effects.");
        }
        if (entries == null)
        {
            if (json != null) QVLog.GamePlay.LogError($"Content file {EffectsFile} has no \"effects\" list; no effects.");
            return table;
        }
        foreach (var entry in entries)
        {
            string? key = (entry?["key"] as JsonValue)?.TryGetValue(out string? k) == true ? k : null;
            if (string.IsNullOrWhiteSpace(key)) { QVLog.GamePlay.LogError($"{EffectsFile}: an entry without a key; left out."); continue; }
            string name = (entry!["template"] as JsonValue)?.TryGetValue(out string? t) == true && !string.IsNullOrWhiteSpace(t) ? t : key;
            bool placeholder = (entry["placeholder"] as JsonValue)?.TryGetValue(out bool p) == true && p;
            var template = Resources.Load(name) ?? (placeholder ? Placeholder(key) : null);
            if (template != null) table[key] = template;
        }
        table.OnBeforeSerialize();
        return table;
    }

    /// <summary>A neutral stand-in effect: an empty object named by its key.</summary>
    public static ObjectTemplate Placeholder(string key) => new(key, () => new SceneObject(key));
}

/// <summary>
/// The race scene's registry of effect and object templates by key: pooled instances, reused once inactive, and
/// single cached instances. Every instance is a child of the registry's object.
/// </summary>
public class Spawnner : Behaviour
{
    private static readonly RuntimeLocal<Spawnner?> InstanceSlot = new();
    private static Spawnner? _instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    private readonly Dictionary<string, List<SceneObject>> _allPrefabs = new(StringComparer.Ordinal);
    /// <summary>The templates by key; when none is given, the shipped effects table.</summary>
    public VFXData? _vfxPrefabData;
    private readonly Dictionary<string, SceneObject> _vfxPrefabs = new(StringComparer.Ordinal);

    public static Spawnner? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>
    /// Single instances built when the race loads rather than on first use: the effect camera, a whole UI of its
    /// own, would otherwise be built in the middle of the race, on the first boost or knock-out.
    /// </summary>
    public static readonly string[] BuiltAtLoad = { "FxCameraHandler" };

    /// <summary>Single instances shown now and then (the pickup and power-up effects), built when the race loads and put away until shown.</summary>
    public static readonly string[] PutAwayAtLoad =
    {
        "CoinsCollectEffect", "GemsCollectEffect", "CoinsGemsCollectEffect", "MysteryBoxCollectEffect", "TimeGateCollect",
        "IceFlashEffect", "ConfusionEffect", "AirCuttingEffect", "Blast",
    };

    public override void Awake()
    {
        _instance = this;
        _vfxPrefabData ??= VFXData.FromEffectsFile();
    }

    public override void Start()
    {
        foreach (var key in BuiltAtLoad)
            if (HasTemplate(key)) GetVfxPrefab(key);
        foreach (var key in PutAwayAtLoad)
            if (HasTemplate(key) && !_vfxPrefabs.ContainsKey(key)) GetVfxPrefab(key)?.SetActive(false);
    }

    /// <summary>A pooled instance: the first inactive one of the key, else a new one in the template's state.</summary>
    public SceneObject? GetPoolPrefab(string key) => Pooled(key, deactivateNew: false);

    /// <summary>A pooled instance's component; always handed out inactive, the caller activates it.</summary>
    public T? GetPoolPrefab<T>(string key) where T : class
    {
        var instance = Pooled(key, deactivateNew: true);
        if (instance == null) return null;
        var component = instance.GetComponent<T>();
        if (component == null) this.LogError($"Pooled object \"{key}\" has no {typeof(T).Name}.");
        return component;
    }

    /// <summary>The single cached instance of the key, whatever its state.</summary>
    public SceneObject? GetVfxPrefab(string key)
    {
        if (_vfxPrefabs.TryGetValue(key, out var cached) && cached.IsAlive()) return cached;
        var template = Template(key);
        if (template == null)
        {
            this.LogError("VfxData not found for key : " + key);
            return null;
        }
        var instance = Instantiate(template, Transform);
        _vfxPrefabs[key] = instance;
        return instance;
    }

    private SceneObject? Pooled(string key, bool deactivateNew)
    {
        if (_allPrefabs.TryGetValue(key, out var list))
        {
            list.RemoveAll(o => !o.IsAlive());
            foreach (var o in list)
                if (!o.ActiveSelf) return o;
        }
        var template = Template(key);
        if (template == null)
        {
            this.LogError("PrefabData not found for key : " + key);
            return null;
        }
        var instance = Instantiate(template, Transform);
        if (deactivateNew) instance.SetActive(false);
        if (list == null) _allPrefabs[key] = list = new List<SceneObject>();
        list.Add(instance);
        return instance;
    }

    /// <summary>
    /// Builds pooled instances of the key until it has <paramref name="count"/>, each put away inactive, so that a
    /// race takes them from the pool instead of building them when first needed. A key without a template is skipped.
    /// With <paramref name="orderAtFirstUse"/> the new instances take their places in the physics' order at their
    /// first use, as instances built then would, so that the race is the same as without them.
    /// </summary>
    public void Prewarm(string key, int count, bool orderAtFirstUse = false)
    {
        var template = Template(key);
        if (template == null) return;
        if (!_allPrefabs.TryGetValue(key, out var list)) _allPrefabs[key] = list = new List<SceneObject>(count);
        list.RemoveAll(o => !o.IsAlive());
        int first = list.Count;
        while (list.Count < count) list.Add(Instantiate(template, Transform));
        // their colliders take their shapes while active: put away, they keep them (and their bodies) for the race
        Kovir.Engine.Physics.Physics.SyncTransforms();
        for (int i = first; i < list.Count; i++)
        {
            list[i].SetActive(false);
            if (orderAtFirstUse) Kovir.Engine.Physics.Physics.OrderOnNextEnable(list[i]);
        }
    }

    /// <summary>Whether the key has a template (asking does not log).</summary>
    public bool HasTemplate(string key) => Template(key) != null;

    private ObjectTemplate? Template(string key) =>
        key != null && _vfxPrefabData != null && _vfxPrefabData.TryGetValue(key, out var t) ? t : null;

    public override void OnDestroy()
    {
        foreach (var list in _allPrefabs.Values)
            foreach (var o in list)
                if (o.IsAlive()) Destroy(o);
        _allPrefabs.Clear();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
