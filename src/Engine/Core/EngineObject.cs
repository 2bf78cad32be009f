namespace Kovir.Engine;

/// <summary>Base of scene objects, components and data assets: a name and a destroyed flag.</summary>
public abstract class EngineObject
{
    private string _name = "";

    public virtual string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>True from the moment Destroy is called; the object then reads as gone.</summary>
    public bool IsDestroyed { get; internal set; }

    public override string ToString() => $"{Name} ({GetType().Name})";

    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delaySeconds > 0f) { Runtime.Current.DestroyLater(obj, delaySeconds); return; }
        Runtime.Current.DestroyDeferred(obj);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null) return;
        Runtime.Current.DestroyNow(obj);
    }

    /// <summary>Moves the object's root to the persistent scene, kept across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        SceneObject? so = obj switch { SceneObject s => s, Component c => c.SceneObject, _ => null };
        if (so == null) return;
        Runtime.Current.MakePersistent(so.Transform.Root.SceneObject);
    }

    public static SceneObject Instantiate(ObjectTemplate template, Transform? parent = null) =>
        Runtime.Current.Instantiate(template, parent);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Current.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Current.FindObjectsOfType<T>(includeInactive);
}

public static class EngineObjectExtensions
{
    /// <summary>Not null and not destroyed.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is { IsDestroyed: false };
}
