namespace Kovir.Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;

    public override string Name { get => SceneObject?.Name ?? ""; set { if (SceneObject != null) SceneObject.Name = value; } }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    internal void Attach(SceneObject owner)
    {
        SceneObject = owner;
        OnAttached();
    }

    /// <summary>Runs once when the component joins its object, before any configuration or wake.</summary>
    internal virtual void OnAttached() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    // lifecycle state, driven by the runtime
    internal bool Awoken;
    internal bool EnabledCalled;
    internal bool Started;
    internal bool StartQueued;
    // where a registered behaviour sits in the runtime's enabled, update, fixed update and late update lists (-1: not in it)
    internal int EnabledSlot = -1, UpdateSlot = -1, FixedUpdateSlot = -1, LateUpdateSlot = -1;
}

/// <summary>
/// A component with the lifecycle hooks. Wake runs once when the object first becomes live and active
/// (inside instantiation), enable and disable follow the active state, start runs before the first update.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.Runtime.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationFocus(bool focused) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>Starts a frame-stepped routine on this behaviour; it runs to its first wait at once.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => SceneObject.Runtime.Routines.Start(this, routine);

    /// <summary>Starts a routine in the ended routine <paramref name="reuse"/> when it is free (see <see cref="RoutineScheduler.Start(Behaviour?, System.Collections.IEnumerator, Routine?)"/>).</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine, Routine? reuse) => SceneObject.Runtime.Routines.Start(this, routine, reuse);

    /// <summary>An ended routine of this behaviour, made ahead for a later <see cref="StartRoutine(System.Collections.IEnumerator, Routine?)"/>.</summary>
    public Routine ReserveRoutine() => SceneObject.Runtime.Routines.Reserve(this);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) SceneObject.Runtime.Routines.Stop(routine);
    }

    public void StopAllRoutines() => SceneObject.Runtime.Routines.StopAll(this);

    /// <summary>Calls a method later in scaled seconds (stopped with the routines).</summary>
    public Routine Invoke(Action action, float delaySeconds) => StartRoutine(InvokeRoutine(action, delaySeconds));

    private static System.Collections.IEnumerator InvokeRoutine(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}
