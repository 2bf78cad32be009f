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

    private static T? _instance;

    static BaseScreen()
    {
        Runtime.RegisterStaticReset(() => _instance = null);
    }

    /// <summary>The live instance, or null.</summary>
    public static T? Instance => _instance.IsAlive() ? _instance : null;

    protected bool IsInstance => ReferenceEquals(_instance, this) && !IsDestroyed;

    public override void Awake()
    {
        string className = typeof(T).Name;
        if (_instance.IsAlive() && !ReferenceEquals(_instance, this))
        {
            EngineLog.Info(string.Format("{0} Duplicate instance is created ", className) + Name);
            Destroy(SceneObject);
            return;
        }
        _instance = (T)this;
        EngineLog.Info(string.Format("{0} instance is created", className));
        if (IsPanel) Transform.SetAsFirstSibling();
    }

    public override void OnDestroy()
    {
        EngineLog.Info(string.Format("{0} Instance Destroy", typeof(T).Name));
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
