using System.Collections.Concurrent;
using System.Reflection;

namespace Kovir.Engine;

public enum RuntimeInitializeStage { BeforeFirstScene, AfterFirstScene }

/// <summary>Marks a static method without parameters that runs before the first scene loads, or just after.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RuntimeInitializeAttribute : Attribute
{
    public RuntimeInitializeAttribute(RuntimeInitializeStage stage) => Stage = stage;
    public RuntimeInitializeStage Stage { get; }
}

/// <summary>The seams a host hands to a runtime.</summary>
public sealed class RuntimeOptions
{
    public IRealTimeSource? RealTime { get; init; }
    public IKeyValueStore? Store { get; init; }
    public Settings? Settings { get; init; }
    public IDeviceInfo? Device { get; init; }
    public IUrlOpener? UrlOpener { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>Frames a background scene load takes to reach 0.9.</summary>
    public int SceneLoadFrames { get; init; } = 3;
}

/// <summary>
/// The headless engine: scene tree, lifecycle, clock, routines, scenes and resources.
/// One frame runs, in order: input stage (its listeners, then the input devices), scene loads, fixed steps, pending starts, UI input, updates,
/// posted work, routines, after-update stage (tweens), late updates, after-late stage (cameras),
/// end-of-frame routines, deferred destroys.
/// </summary>
public sealed class Runtime
{
    // The current runtime follows the flow of execution; the thread-static mirror makes reading it cheap
    // (the async-local's change callback keeps it right across every context switch on the thread).
    private static readonly AsyncLocal<Runtime?> CurrentSlot = new(static e => _threadCurrent = e.CurrentValue);
    [ThreadStatic] private static Runtime? _threadCurrent;

    private readonly List<Behaviour?> _updaters = new(), _fixedUpdaters = new(), _lateUpdaters = new();
    private readonly List<Behaviour?> _enabled = new();
    private List<Behaviour> _pendingStarts = new();
    // the batch of starts being run; swapped with the pending list so a pass allocates nothing
    private List<Behaviour> _startBatch = new();
    // sized for a race's destroys in one frame (a broken decoration's pieces, an event's objects), so none grows then
    private List<EngineObject> _pendingDestroy = new(64), _destroyBatch = new(64);
    private readonly List<(EngineObject obj, double at)> _delayedDestroy = new(32);
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<Scene> _loaded = new();
    private readonly Stack<Scene> _buildTargets = new();
    private readonly Queue<SceneLoadOperation> _loads = new();
    private readonly Dictionary<string, Action<Scene>> _sceneBuilders = new(StringComparer.Ordinal);
    private double _fixedAccumulator;
    private bool _compactNeeded;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Clock = new GameClock(options.RealTime ?? new StopwatchTimeSource());
        Store = options.Store ?? new MemoryKeyValueStore();
        Settings = options.Settings ?? new Settings();
        Device = EmulatedMobileDevice.Apply(options.Device ?? new DeviceInfo(), Settings);
        UrlOpener = options.UrlOpener ?? new RecordingUrlOpener();
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        SceneLoadFrames = options.SceneLoadFrames;
        Routines = new RoutineScheduler(this);
        Devices = new InputDevices(this);
        Ui = new UI.UiSystem(this);
        Tweens = new Kovir.Engine.Tweens.TweenManager(this);
        Memory = new MemoryWatch(this);
        AfterUpdate += Tweens.Step;
        Resources = new ResourceRegistry();
        Sync = new FrameSynchronizationContext(this);
        MainThread = Thread.CurrentThread;
        PersistentScene = new Scene("Persistent", live: true) { IsLoaded = true };
        var initial = new Scene("Untitled", live: true) { IsLoaded = true };
        _loaded.Add(initial);
        ActiveScene = initial;
        EngineLog.Logger.Adopt(this);
        MakeCurrent();
    }

    /// <summary>The runtime the static fronts (Time, Prefs, Input...) speak to.</summary>
    public static Runtime Current => _threadCurrent ?? throw new InvalidOperationException("No engine runtime is running.");
    public static Runtime? CurrentOrNull => _threadCurrent;
    public static bool HasCurrent => _threadCurrent != null;

    /// <summary>Makes this the runtime of the current flow of execution (and of the flows it starts).</summary>
    public void MakeCurrent()
    {
        if (!ReferenceEquals(_threadCurrent, this) || !ReferenceEquals(CurrentSlot.Value, this)) CurrentSlot.Value = this;
    }

    /// <summary>The slots of this runtime's <see cref="RuntimeLocal{T}"/> values.</summary>
    public RuntimeLocals Locals { get; } = new();

    public GameClock Clock { get; }
    public InputState Input { get; } = new();
    /// <summary>Custom input devices, updated in the input stage after its listeners.</summary>
    public InputDevices Devices { get; }
    public IKeyValueStore Store { get; }
    public Settings Settings { get; }
    public IDeviceInfo Device { get; }
    public IUrlOpener UrlOpener { get; set; }
    public RoutineScheduler Routines { get; }
    /// <summary>Canvases, layout, the UI input module and the selection.</summary>
    public UI.UiSystem Ui { get; }
    /// <summary>Running tweens, stepped in the after-update stage.</summary>
    public Kovir.Engine.Tweens.TweenManager Tweens { get; }
    public ResourceRegistry Resources { get; }
    public FrameSynchronizationContext Sync { get; }
    public Thread MainThread { get; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public int SceneLoadFrames { get; set; }
    public bool IsRunning { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;
    public bool QuitRequested { get; private set; }
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.NotReachable;

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public event Action? LowMemory;
    /// <summary>The machine's memory-usage level changed (see <see cref="Memory"/>).</summary>
    public event Action<ApplicationMemoryUsage>? MemoryUsageChanged;
    public event Action? InputStage;
    /// <summary>Runs after the fixed updates of each fixed step (the physics step).</summary>
    public event Action<float>? PhysicsStep;
    public event Action? AfterUpdate;
    public event Action? AfterLateUpdate;
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    /// <summary>Runs once at the end of <see cref="Shutdown"/>: the runtime's worlds release what they hold.</summary>
    public event Action? Stopped;

    public void RaiseLowMemory() => LowMemory?.Invoke();

    public void RaiseMemoryUsageChanged(ApplicationMemoryUsage level) => MemoryUsageChanged?.Invoke(level);

    /// <summary>Follows the memory-usage level and raises its notices.</summary>
    public MemoryWatch Memory { get; }

    // ---------------------------------------------------------------- boot and frame

    /// <summary>Runs the before-scene hooks, loads the first scene at once, then runs the after-scene hooks.</summary>
    public void Boot(IEnumerable<Assembly> hookAssemblies, string firstScene) => Boot(FindInitializeHooks(hookAssemblies), firstScene);

    /// <summary>Runs the hooks found by <see cref="FindInitializeHooks"/> around the first scene's load.</summary>
    public void Boot(List<(MethodInfo m, RuntimeInitializeAttribute? attr)> hooks, string firstScene)
    {
        RunHooks(hooks, RuntimeInitializeStage.BeforeFirstScene);
        var op = LoadSceneAsync(firstScene, LoadSceneMode.Single);
        if (op != null) ActivateLoad(op);
        RunHooks(hooks, RuntimeInitializeStage.AfterFirstScene);
    }

    /// <summary>
    /// The static methods without parameters marked <see cref="RuntimeInitializeAttribute"/>, by type and name.
    /// Reflection only, so any thread may look (a host does it while its window opens).
    /// </summary>
    public static List<(MethodInfo m, RuntimeInitializeAttribute? attr)> FindInitializeHooks(IEnumerable<Assembly> assemblies) =>
        assemblies
            .SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Select(m => (m, attr: m.GetCustomAttribute<RuntimeInitializeAttribute>()))
            .Where(x => x.attr != null && x.m.GetParameters().Length == 0)
            .OrderBy(x => x.m.DeclaringType!.FullName, StringComparer.Ordinal).ThenBy(x => x.m.Name, StringComparer.Ordinal)
            .ToList();

    private static void RunHooks(List<(MethodInfo m, RuntimeInitializeAttribute? attr)> hooks, RuntimeInitializeStage stage)
    {
        foreach (var (m, attr) in hooks)
        {
            if (attr!.Stage != stage) continue;
            try { m.Invoke(null, null); }
            catch (TargetInvocationException ex) { EngineLog.Exception(ex.InnerException ?? ex); }
        }
    }

    /// <summary>Where this runtime's frames spend their time, per phase.</summary>
    public FrameTimings Timings { get; } = new();

    /// <summary>Counts layer changes of this runtime's objects (the physics refreshes its collision filters on a change).</summary>
    internal int LayerChanges;

    /// <summary>Counts reparented objects (a collider may change bodies; the physics looks at all of them after one).</summary>
    internal int ParentChanges;

    /// <summary>Runs one frame. The host has already fed this frame's input.</summary>
    public void Frame(float unscaledDelta)
    {
        MakeCurrent();
        var timings = Timings;
        long t = timings.Now();
        Clock.BeginFrame(unscaledDelta);
        Memory.Step(Clock.UnscaledTime);
        Safe(InputStage);
        try { Devices.Update(); } catch (Exception ex) { EngineLog.Exception(ex); }
        t = timings.Stamp(FramePhase.Input, t);
        ProcessSceneLoads();
        t = timings.Stamp(FramePhase.SceneLoads, t);

        _fixedAccumulator += Clock.FrameDeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= Clock.FixedDeltaTime - 1e-7 && steps < 8)
        {
            _fixedAccumulator -= Clock.FixedDeltaTime;
            steps++;
            timings.CountFixedStep();
            RunPendingStarts();
            t = timings.Stamp(FramePhase.Starts, t);
            Clock.InFixedStep = true;
            try
            {
                Call(_fixedUpdaters, static b => b.FixedUpdate());
                t = timings.Stamp(FramePhase.FixedUpdate, t);
                if (PhysicsStep != null)
                {
                    try { PhysicsStep(Clock.FixedDeltaTime); } catch (Exception ex) { EngineLog.Exception(ex); }
                }
                t = timings.Stamp(FramePhase.Physics, t);
                Routines.StepFixed();
            }
            finally { Clock.InFixedStep = false; }
            Clock.AdvanceFixed();
            t = timings.Stamp(FramePhase.FixedUpdate, t);
        }
        if (steps == 8) _fixedAccumulator = 0; // too far behind: drop the backlog

        RunPendingStarts();
        t = timings.Stamp(FramePhase.Starts, t);
        try { Ui.Process(); } catch (Exception ex) { EngineLog.Exception(ex); }
        t = timings.Stamp(FramePhase.Ui, t);
        Call(_updaters, static b => b.Update());
        t = timings.Stamp(FramePhase.Update, t);
        DrainPosted();
        t = timings.Stamp(FramePhase.Posted, t);
        Routines.StepFrame();
        t = timings.Stamp(FramePhase.Routines, t);
        Safe(AfterUpdate);
        t = timings.Stamp(FramePhase.AfterUpdate, t);
        Call(_lateUpdaters, static b => b.LateUpdate());
        t = timings.Stamp(FramePhase.LateUpdate, t);
        Safe(AfterLateUpdate);
        t = timings.Stamp(FramePhase.AfterLateUpdate, t);
        Routines.StepEndOfFrame();
        t = timings.Stamp(FramePhase.EndOfFrame, t);
        FlushDestroys();
        if (_compactNeeded) Compact();
        timings.Stamp(FramePhase.Destroys, t);
        timings.EndFrame();
    }

    private static void Safe(Action? a)
    {
        if (a == null) return;
        try { a(); } catch (Exception ex) { EngineLog.Exception(ex); }
    }

    private void Call(List<Behaviour?> list, Action<Behaviour> call)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b == null || !b.Started || !b.EnabledCalled || b.IsDestroyed) continue;
            try { call(b); }
            catch (Exception ex) { EngineLog.Exception(ex, b); }
        }
    }

    private void RunPendingStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            var batch = _pendingStarts;
            _pendingStarts = _startBatch;
            _startBatch = batch;
            for (int i = 0; i < batch.Count; i++)
            {
                var b = batch[i];
                b.StartQueued = false;
                if (b.Started || b.IsDestroyed || !b.EnabledCalled) continue;
                b.Started = true;
                try { b.Start(); }
                catch (Exception ex) { EngineLog.Exception(ex, b); }
            }
            batch.Clear();
        }
    }

    /// <summary>Queues work for the main thread from any thread; it runs during the next frame.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    private void DrainPosted()
    {
        int n = _posted.Count;
        while (n-- > 0 && _posted.TryDequeue(out var a))
        {
            try { a(); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    // ---------------------------------------------------------------- application events

    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        ForEachEnabled(b => b.OnApplicationPause(paused));
    }

    public void SetFocused(bool focused)
    {
        IsFocused = focused;
        ForEachEnabled(b => b.OnApplicationFocus(focused));
    }

    /// <summary>Asks the host to end the run; the host then calls Shutdown.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs the quit hooks of every enabled behaviour, then stops the runtime.</summary>
    public void Shutdown()
    {
        if (!IsRunning) return;
        ForEachEnabled(b => b.OnApplicationQuit());
        IsRunning = false;
        Safe(Stopped);
    }

    private void ForEachEnabled(Action<Behaviour> call)
    {
        foreach (var b in _enabled.ToArray())
        {
            if (b == null || b.IsDestroyed || !b.EnabledCalled) continue;
            try { call(b); } catch (Exception ex) { EngineLog.Exception(ex, b); }
        }
    }

    // ---------------------------------------------------------------- lifecycle

    internal Scene? DefaultSceneFor(SceneObject so) => _buildTargets.Count > 0 ? _buildTargets.Peek() : ActiveScene;

    internal void AdoptNewObject(SceneObject so) => DefaultSceneFor(so)?.AddRoot(so);

    internal void OnComponentAdded(Component c)
    {
        // a behaviour's hooks are looked up when it is added, not at its first enable (maybe in a race)
        if (c is Behaviour) Hooks(c.GetType());
        if (c.SceneObject.ActiveInHierarchy) WakeAndEnable(c);
    }

    internal void OnActiveChanged(SceneObject so, bool wasActive)
    {
        bool now = so.ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) ActivateTree(so);
        else DeactivateTree(so, true);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        if (b.Enabled) WakeAndEnable(b);
        else DisableBehaviour(b);
    }

    private void ActivateTree(SceneObject so)
    {
        if (!so.ActiveSelf || so.IsDestroyed) return;
        var components = Snapshot(so.Components, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (!so.ActiveInHierarchy) return; // deactivated from inside a wake or enable
                WakeAndEnable(components[i]);
            }
        }
        finally { Release(components, n); }
        var children = Snapshot(so.Transform.Children, out n);
        try
        {
            for (int i = 0; i < n; i++)
                if (so.ActiveInHierarchy) ActivateTree(children[i].SceneObject);
        }
        finally { Release(children, n); }
    }

    private void DeactivateTree(SceneObject so, bool isRoot)
    {
        if (!isRoot && !so.ActiveSelf) return;
        var components = Snapshot(so.Components, out int n);
        try
        {
            for (int i = 0; i < n; i++)
                if (components[i] is Behaviour b) DisableBehaviour(b);
        }
        finally { Release(components, n); }
        Routines.StopAllOn(so);
        var children = Snapshot(so.Transform.Children, out n);
        try
        {
            for (int i = 0; i < n; i++) DeactivateTree(children[i].SceneObject, false);
        }
        finally { Release(children, n); }
    }

    // a copy of a list that the walk over it may change, in a pooled array (activation runs often in a race)
    private static T[] Snapshot<T>(IReadOnlyList<T> list, out int count) where T : class
    {
        count = list.Count;
        if (count == 0) return Array.Empty<T>();
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(count);
        for (int i = 0; i < count; i++) copy[i] = list[i];
        return copy;
    }

    private static void Release<T>(T[] copy, int count) where T : class
    {
        if (count == 0) return;
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    private void WakeAndEnable(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is not Behaviour b) { c.Awoken = true; return; }
        if (!b.Awoken)
        {
            b.Awoken = true;
            try { b.Awake(); } catch (Exception ex) { EngineLog.Exception(ex, b); }
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        }
        if (!b.Enabled || b.EnabledCalled) return;
        b.EnabledCalled = true;
        Register(b);
        try { b.OnEnable(); } catch (Exception ex) { EngineLog.Exception(ex, b); }
        if (!b.Started && !b.StartQueued && b.EnabledCalled)
        {
            b.StartQueued = true;
            _pendingStarts.Add(b);
        }
    }

    private void DisableBehaviour(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Unregister(b);
        try { b.OnDisable(); } catch (Exception ex) { EngineLog.Exception(ex, b); }
    }

    private static readonly Dictionary<Type, (bool update, bool fixedUpdate, bool late)> HookCache = new();

    private static (bool update, bool fixedUpdate, bool late) Hooks(Type t)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(t, out var h)) return h;
            static bool Overrides(Type t, string name)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
                return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
            }
            h = (Overrides(t, nameof(Behaviour.Update)), Overrides(t, nameof(Behaviour.FixedUpdate)), Overrides(t, nameof(Behaviour.LateUpdate)));
            HookCache[t] = h;
            return h;
        }
    }

    private void Register(Behaviour b)
    {
        var (u, f, l) = Hooks(b.GetType());
        Add(_enabled, b, ref b.EnabledSlot);
        if (u) Add(_updaters, b, ref b.UpdateSlot);
        if (f) Add(_fixedUpdaters, b, ref b.FixedUpdateSlot);
        if (l) Add(_lateUpdaters, b, ref b.LateUpdateSlot);
    }

    private static void Add(List<Behaviour?> list, Behaviour b, ref int slot)
    {
        slot = list.Count;
        list.Add(b);
    }

    // each list knows its place: no search through every behaviour of the game
    private void Unregister(Behaviour b)
    {
        Null(_enabled, b, ref b.EnabledSlot, ref _holes[0]);
        Null(_updaters, b, ref b.UpdateSlot, ref _holes[1]);
        Null(_fixedUpdaters, b, ref b.FixedUpdateSlot, ref _holes[2]);
        Null(_lateUpdaters, b, ref b.LateUpdateSlot, ref _holes[3]);
        _compactNeeded = true;
    }

    // the first emptied place of each list (enabled, update, fixed update, late update) since the last compaction
    private readonly int[] _holes = { int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue };

    private static void Null(List<Behaviour?> list, Behaviour b, ref int slot, ref int firstHole)
    {
        int i = slot;
        slot = -1;
        if (i < 0) return;
        // not where it was put: look for it (never expected)
        if (i >= list.Count || !ReferenceEquals(list[i], b)) i = list.IndexOf(b);
        if (i < 0) return;
        list[i] = null;
        if (i < firstHole) firstHole = i;
    }

    private void Compact()
    {
        Compact(_enabled, 0);
        Compact(_updaters, 1);
        Compact(_fixedUpdaters, 2);
        Compact(_lateUpdaters, 3);
        _compactNeeded = false;
    }

    // drops the emptied places, keeping the order, and tells the behaviours after the first of them their new places
    private void Compact(List<Behaviour?> list, int which)
    {
        int from = _holes[which];
        _holes[which] = int.MaxValue;
        if (from >= list.Count) return;
        int kept = from;
        for (int i = from; i < list.Count; i++)
        {
            var b = list[i];
            if (b == null) continue;
            if (kept != i) list[kept] = b;
            Slot(b, which) = kept++;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    private static ref int Slot(Behaviour b, int which)
    {
        switch (which)
        {
            case 0: return ref b.EnabledSlot;
            case 1: return ref b.UpdateSlot;
            case 2: return ref b.FixedUpdateSlot;
            default: return ref b.LateUpdateSlot;
        }
    }

    // ---------------------------------------------------------------- destroy

    internal void DestroyDeferred(EngineObject obj)
    {
        MarkDestroyed(obj);
        _pendingDestroy.Add(obj);
    }

    internal void DestroyLater(EngineObject obj, float delay) => _delayedDestroy.Add((obj, Clock.GameTime + delay));

    internal void DestroyNow(EngineObject obj)
    {
        MarkDestroyed(obj);
        Teardown(obj);
    }

    private static void MarkDestroyed(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject so:
                MarkTreeDestroyed(so);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    private static void MarkTreeDestroyed(SceneObject so)
    {
        so.IsDestroyed = true;
        var components = so.Components;
        for (int i = 0; i < components.Count; i++) components[i].IsDestroyed = true;
        var children = so.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkTreeDestroyed(children[i].SceneObject);
    }

    private void Teardown(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject so:
                // children first, then the object itself (each over a pooled copy, as the teardown changes the lists)
                var children = Snapshot(so.Transform.Children, out int n);
                try { for (int i = 0; i < n; i++) Teardown(children[i].SceneObject); }
                finally { Release(children, n); }
                var components = Snapshot(so.Components, out int m);
                try { for (int i = 0; i < m; i++) TeardownComponent(components[i]); }
                finally { Release(components, m); }
                Routines.StopAllOn(so);
                if (so.Transform.Parent != null) so.Transform.Parent.RemoveChildInternal(so.Transform);
                else so.DetachFromSceneRoots();
                break;
            case Component c:
                TeardownComponent(c);
                c.SceneObject.RemoveComponentInternal(c);
                break;
            case DataAsset a:
                try { a.OnDisable(); } catch (Exception ex) { EngineLog.Exception(ex, a); }
                break;
        }
    }

    private void TeardownComponent(Component c)
    {
        if (c is not Behaviour b) return;
        if (b.EnabledCalled)
        {
            b.EnabledCalled = false;
            Unregister(b);
            try { b.OnDisable(); } catch (Exception ex) { EngineLog.Exception(ex, b); }
        }
        Routines.StopAll(b);
        if (b.Awoken)
        {
            b.Awoken = false;
            try { b.OnDestroy(); } catch (Exception ex) { EngineLog.Exception(ex, b); }
        }
    }

    private void FlushDestroys()
    {
        if (_delayedDestroy.Count > 0)
        {
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].at > Clock.GameTime) continue;
                var obj = _delayedDestroy[i].obj;
                _delayedDestroy.RemoveAt(i);
                if (!obj.IsDestroyed) DestroyDeferred(obj);
            }
        }
        while (_pendingDestroy.Count > 0)
        {
            // destroys asked for during the teardown go to the other list, for the next round
            var batch = _pendingDestroy;
            _pendingDestroy = _destroyBatch;
            _destroyBatch = batch;
            try { for (int i = 0; i < batch.Count; i++) Teardown(batch[i]); }
            finally { batch.Clear(); }
        }
    }

    // ---------------------------------------------------------------- templates and persistence

    /// <summary>
    /// Builds a template (or takes the copy <see cref="Prepare"/> built of it) and places it under the parent
    /// (or at the root of the active scene); wake runs inside.
    /// </summary>
    public SceneObject Instantiate(ObjectTemplate template, Transform? parent = null)
    {
        var root = _prepared.Remove(template, out var ready) && !ready.IsDestroyed
            ? ready
            : BuildDetached(template.Name, template.Build);
        Place(root, parent);
        return root;
    }

    // copies built ahead of their first instantiation, by template
    private readonly Dictionary<ObjectTemplate, SceneObject> _prepared = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Builds the next copy of a template now, detached and not woken, so that its next instantiation only places
    /// it. For templates whose build reads nothing that may change before that instantiation (a loading screen
    /// does this with what the next scene will create). Gives the waiting copy; null when the build threw (the
    /// instantiation then builds as usual and reports the failure itself).
    /// </summary>
    public SceneObject? Prepare(ObjectTemplate template)
    {
        if (_prepared.TryGetValue(template, out var waiting) && !waiting.IsDestroyed) return waiting;
        try { return _prepared[template] = BuildDetached(template.Name, template.Build); }
        catch (Exception) { return null; }
    }

    /// <summary>Builds objects without waking them: they wake when placed into a live scene.</summary>
    public SceneObject BuildDetached(string label, Func<SceneObject> build)
    {
        var staging = new Scene("build:" + label, live: false);
        _buildTargets.Push(staging);
        SceneObject root;
        try { root = build(); }
        finally { _buildTargets.Pop(); }
        foreach (var stray in staging.RootObjects.ToArray())
            if (stray != root) { stray.Transform.SetParent(root.Transform, false); }
        return root;
    }

    public void Place(SceneObject root, Transform? parent)
    {
        if (parent != null)
        {
            root.Transform.SetParent(parent, false);
            return;
        }
        bool was = root.ActiveInHierarchy;
        root.DetachFromSceneRoots();
        (ActiveScene ?? PersistentScene).AddRoot(root);
        OnActiveChanged(root, was);
    }

    internal void MakePersistent(SceneObject root)
    {
        if (root.IsDestroyed) return;
        bool was = root.ActiveInHierarchy;
        root.DetachFromSceneRoots();
        PersistentScene.AddRoot(root);
        OnActiveChanged(root, was);
    }

    // ---------------------------------------------------------------- lookup

    private IEnumerable<Scene> SearchScenes()
    {
        foreach (var s in _loaded) yield return s;
        yield return PersistentScene;
    }

    internal SceneObject? FindObject(string path, bool includeInactive)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var scene in SearchScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.IsDestroyed) continue;
                SceneObject? found;
                if (parts.Length == 1 && !path.StartsWith('/'))
                    found = FindByName(root, parts[0], includeInactive);
                else
                {
                    if (root.Name != parts[0]) continue;
                    found = parts.Length == 1 ? root : root.Transform.Find(string.Join('/', parts.Skip(1)))?.SceneObject;
                }
                if (found != null && (includeInactive || found.ActiveInHierarchy)) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject so, string name, bool includeInactive)
    {
        if (so.IsDestroyed || (!includeInactive && !so.ActiveSelf)) return null;
        if (so.Name == name) return so;
        foreach (var c in so.Transform.Children)
        {
            var f = FindByName(c.SceneObject, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    internal SceneObject? FindWithTag(string tag) => AllObjects(false).FirstOrDefault(o => o.Tag == tag);

    internal List<SceneObject> FindAllWithTag(string tag) => AllObjects(false).Where(o => o.Tag == tag).ToList();

    /// <summary>Every live object, depth first in scene order.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        foreach (var scene in SearchScenes())
            foreach (var root in scene.RootObjects.ToArray())
                foreach (var o in Walk(root, includeInactive))
                    yield return o;
    }

    private static IEnumerable<SceneObject> Walk(SceneObject so, bool includeInactive)
    {
        if (so.IsDestroyed || (!includeInactive && !so.ActiveSelf)) yield break;
        yield return so;
        foreach (var c in so.Transform.Children.ToArray())
            foreach (var d in Walk(c.SceneObject, includeInactive))
                yield return d;
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var o in AllObjects(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c != null && (includeInactive || c is not Behaviour b || b.Enabled)) return c;
        }
        return null;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects(includeInactive))
            foreach (var c in o.GetComponents<T>())
                if (includeInactive || c is not Behaviour b || b.Enabled) list.Add(c);
        return list;
    }

    // ---------------------------------------------------------------- scenes

    public void RegisterScene(string name, Action<Scene> build) => _sceneBuilders[name] = build;

    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    public IEnumerable<string> SceneNames => _sceneBuilders.Keys.OrderBy(k => k, StringComparer.Ordinal);

    /// <summary>Starts a background load. It reaches 0.9 over a few frames and activates when allowed. Null for an unknown scene.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_sceneBuilders.ContainsKey(name))
        {
            EngineLog.Error($"Scene '{name}' couldn't be loaded because it is not registered.");
            return null;
        }
        var op = new SceneLoadOperation(name, mode, SceneLoadFrames);
        _loads.Enqueue(op);
        return op;
    }

    /// <summary>Loads a scene during the next frame.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = LoadSceneAsync(name, mode);
        if (op != null) op.FramesLoaded = op.LoadFrames - 1;
    }

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    public void SetActiveScene(Scene scene)
    {
        if (_loaded.Contains(scene)) ActiveScene = scene;
    }

    public void UnloadScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) return;
        foreach (var root in scene.RootObjects.ToArray()) DestroyNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = _loaded.FirstOrDefault() ?? PersistentScene;
        SceneUnloaded?.Invoke(scene);
    }

    private void ProcessSceneLoads()
    {
        if (_loads.Count == 0) return;
        var op = _loads.Peek();
        if (op.FramesLoaded < op.LoadFrames)
        {
            op.FramesLoaded++;
            op.Progress = 0.9f * op.FramesLoaded / op.LoadFrames;
        }
        if (op.FramesLoaded >= op.LoadFrames && op.AllowSceneActivation) ActivateLoad(op);
    }

    private void ActivateLoad(SceneLoadOperation op)
    {
        if (_loads.Count > 0 && _loads.Peek() == op) _loads.Dequeue();
        if (op.Mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) UnloadScene(s);

        var scene = new Scene(op.SceneName, live: false);
        _buildTargets.Push(scene);
        try { _sceneBuilders[op.SceneName](scene); }
        catch (Exception ex) { EngineLog.Exception(ex); }
        finally { _buildTargets.Pop(); }

        scene.IsLoaded = true;
        _loaded.Add(scene);
        if (op.Mode == LoadSceneMode.Single || ActiveScene == PersistentScene) ActiveScene = scene;
        scene.IsLive = true;
        foreach (var root in scene.RootObjects.ToArray()) ActivateTree(root);
        op.Progress = 1f;
        op.IsDone = true;
        try { SceneLoaded?.Invoke(scene, op.Mode); } catch (Exception ex) { EngineLog.Exception(ex); }
        try { op.RaiseCompleted(); } catch (Exception ex) { EngineLog.Exception(ex); }
    }
}
