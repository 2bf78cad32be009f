namespace Project.Scripts.UI;

/// <summary>
/// A screen with one live instance per class. A later copy logs, destroys itself and does nothing else;
/// the slot empties when the instance is destroyed. A panel moves itself to the first place among its siblings.
/// A subclass that overrides <see cref="Awake"/> calls the base first and goes on only when <see cref="IsInstance"/> holds.
/// </summary>
public abstract class BaseScreen<T> : ScreenComponent where T : BaseScreen<T>
{
    /// <summary>The screen's own component (set in the template; nothing reads it).</summary>
    public T? screenObject;

    // one slot per runtime: each game has its own screens
    private static readonly RuntimeLocal<T?> Slot = new();
    private static T? _instance => Slot.Value;

    /// <summary>The live instance, or null.</summary>
    public static T? Instance
    {
        get
        {
            var instance = _instance;
            return instance.IsAlive() ? instance : null;
        }
    }

    protected bool IsInstance => ReferenceEquals(Slot.In(SceneObject.Runtime), this) && !IsDestroyed;

    public override void Awake()
    {
        string className = typeof(T).Name;
        var runtime = SceneObject.Runtime;
        var instance = Slot.In(runtime);
        if (instance.IsAlive() && !ReferenceEquals(instance, this))
        {
            EngineLog.Info(string.Format("{0} Duplicate instance is created ", className) + Name);
            Destroy(SceneObject);
            return;
        }
        Slot.Set(runtime, (T)this);
        EngineLog.Info(string.Format("{0} instance is created", className));
        if (IsPanel) Transform.SetAsFirstSibling();
    }

    public override void OnDestroy()
    {
        EngineLog.Info(string.Format("{0} Instance Destroy", typeof(T).Name));
        var runtime = SceneObject.Runtime;
        if (ReferenceEquals(Slot.In(runtime), this)) Slot.Set(runtime, null);
    }
}
