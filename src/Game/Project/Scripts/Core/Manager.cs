namespace Project.Scripts.Core;

/// <summary>
/// Base of the game's persistent managers: one live instance per class, kept across scene loads.
/// A later copy destroys itself; the slot empties when the instance is destroyed. A subclass that
/// overrides <see cref="Awake"/> calls the base first and goes on only when <see cref="IsInstance"/> holds.
/// </summary>
public abstract class Manager<T> : Behaviour where T : Manager<T>
{
    // one slot per runtime: each game has its own managers
    private static readonly RuntimeLocal<T?> Slot = new();
    private static T? _instance => Slot.Value;

    /// <summary>The live instance, or null; never created on demand.</summary>
    public static T? Instance
    {
        get
        {
            var instance = _instance;
            return instance.IsAlive() ? instance : null;
        }
    }

    /// <summary>True for the instance, false for a copy that is destroying itself.</summary>
    protected bool IsInstance => ReferenceEquals(Slot.In(SceneObject.Runtime), this) && !IsDestroyed;

    public override void Awake()
    {
        var runtime = SceneObject.Runtime;
        var instance = Slot.In(runtime);
        if (instance.IsAlive() && !ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        Slot.Set(runtime, (T)this);
        DontDestroyOnLoad(SceneObject);
    }

    public override void OnDestroy()
    {
        var runtime = SceneObject.Runtime;
        if (ReferenceEquals(Slot.In(runtime), this)) Slot.Set(runtime, null);
    }
}
