namespace Kovir.Engine;

/// <summary>A node of the scene tree: a name, tag, layer, active flag, transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates the object in the runtime's current build target (the active scene, or a template or scene being built).</summary>
    public SceneObject(string name = "New Object")
    {
        Name = name;
        Transform = CreateTransform(this);
        Runtime = Engine.Runtime.Current;
        Runtime.AdoptNewObject(this);
    }

    public SceneObject(string name, Transform? parent) : this(name)
    {
        if (parent != null) Transform.SetParent(parent, false);
    }

    /// <summary>The runtime this object lives in.</summary>
    public Runtime Runtime { get; }
    public Transform Transform { get; private set; }
    public string Tag { get; set; } = "Untagged";
    private int _layer;
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            Runtime.LayerChanges++;
        }
    }
    internal Scene? RootScene;
    /// <summary>The scene of this object's root.</summary>
    public Scene? Scene => Transform.Root.SceneObject.RootScene;
    public bool ActiveSelf => _activeSelf;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Live objects belong to a loaded scene; objects of a template or a scene being built are not live yet.</summary>
    public bool IsLive => !IsDestroyed && Scene is { IsLive: true };

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return IsLive;
        }
    }

    internal int RootIndex => RootScene?.RootIndexOf(this) ?? -1;

    public bool CompareTag(string tag) => Tag == tag;

    private static Transform CreateTransform(SceneObject so) => new(so);

    /// <summary>Adds a component; on a live active object it wakes (and enables) at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public Component AddComponent(Component c)
    {
        if (c.SceneObject != null) throw new InvalidOperationException("Component already attached.");
        c.Attach(this);
        _components.Add(c);
        Runtime.OnComponentAdded(c);
        return c;
    }

    /// <summary>Makes room for that many more components, so that adding them later grows nothing.</summary>
    public void ReserveComponents(int more) => _components.EnsureCapacity(_components.Count + Math.Max(0, more));

    /// <summary>Adds a component configured before it wakes (the way templates set fields before wake-up).</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        configure(c);
        _components.Add(c);
        Runtime.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && IsLive) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var so = children[i].SceneObject;
            if (so.IsDestroyed || (!includeInactive && !so._activeSelf)) continue;
            var found = so.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills the list (cleared first) with the components of this object and its children.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !_activeSelf)) return;
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var so = t.SceneObject;
            if (!includeInactive && !so.ActiveInHierarchy && so.IsLive) continue;
            var c = so.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        Runtime.OnActiveChanged(this, was);
    }

    /// <summary>Finds a live, active object by name or by a slash-separated path from a root ("/Root/Child").</summary>
    public static SceneObject? Find(string path) => Engine.Runtime.Current.FindObject(path, includeInactive: false);

    public static SceneObject? FindIncludingInactive(string path) => Engine.Runtime.Current.FindObject(path, includeInactive: true);

    public static SceneObject? FindWithTag(string tag) => Engine.Runtime.Current.FindWithTag(tag);

    public static List<SceneObject> FindAllWithTag(string tag) => Engine.Runtime.Current.FindAllWithTag(tag);

    internal void DetachFromSceneRoots() => RootScene?.RemoveRoot(this);

    internal void AttachToSceneRoots(Scene? preferred)
    {
        var scene = preferred ?? Runtime.DefaultSceneFor(this);
        scene?.AddRoot(this);
    }

    internal void OnHierarchyChanged(bool wasActive) => Runtime.OnActiveChanged(this, wasActive);

    internal void RemoveComponentInternal(Component c)
    {
        _components.Remove(c);
        if (Transform.Rect == c) Transform.Rect = null;
    }
}
