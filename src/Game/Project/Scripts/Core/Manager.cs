namespace Project.Scripts.Core;

/// <summary>
/// Base of the game's persistent managers: one live instance per class, kept across scene loads.
/// A later copy destroys itself; the slot empties when the instance is destroyed. A subclass that
/// overrides <see cref="Awake"/> calls the base first and goes on only when <see cref="IsInstance"/> holds.
/// </summary>
public abstract class Manager<T> : Behaviour where T : Manager<T>
{
    private static T? _instance;

    static Manager()
    {
        Runtime.RegisterStaticReset(() => _instance = null);
    }

    /// <summary>The live instance, or null; never created on demand.</summary>
    public static T? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>True for the instance, false for a copy that is destroying itself.</summary>
    protected bool IsInstance => ReferenceEquals(_instance, this) && !IsDestroyed;

    public override void Awake()
    {
        if (_instance.IsAlive() && !ReferenceEquals(_instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        _instance = (T)this;
        DontDestroyOnLoad(SceneObject);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
