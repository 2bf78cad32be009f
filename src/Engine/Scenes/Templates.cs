namespace Kovir.Engine;

/// <summary>A named object template: a factory that builds a detached object tree, woken when instantiated.</summary>
public sealed class ObjectTemplate
{
    private readonly Func<SceneObject> _build;

    public ObjectTemplate(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal SceneObject Build() => _build();
}

/// <summary>
/// Built-in resources by name: object templates and data assets. The game registers them at start;
/// a missing name loads as null.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object>> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _assetCache = new(StringComparer.Ordinal);

    public void RegisterTemplate(string name, Func<SceneObject> build) => _templates[name] = new ObjectTemplate(name, build);

    public void RegisterAsset(string name, Func<object> load)
    {
        _assets[name] = load;
        _assetCache.Remove(name);
    }

    public bool HasTemplate(string name) => _templates.ContainsKey(name);

    public ObjectTemplate? LoadTemplate(string name) => _templates.GetValueOrDefault(name);

    /// <summary>Loads a data asset once; later loads give the same object.</summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        if (_assetCache.TryGetValue(name, out var cached)) return cached as T;
        if (!_assets.TryGetValue(name, out var load)) return null;
        var asset = load();
        _assetCache[name] = asset;
        return asset as T;
    }

    public IEnumerable<string> TemplateNames => _templates.Keys.OrderBy(k => k, StringComparer.Ordinal);
}

/// <summary>Static front of the current runtime's built-in resources.</summary>
public static class Resources
{
    public static ObjectTemplate? Load(string name) => Runtime.Current.Resources.LoadTemplate(name);
    public static T? LoadAsset<T>(string name) where T : class => Runtime.Current.Resources.LoadAsset<T>(name);
}
