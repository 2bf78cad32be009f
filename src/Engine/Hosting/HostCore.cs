namespace Kovir.Engine;

/// <summary>
/// What a host plugs into the <see cref="HostCore"/>: the parts that differ between the window and no window.
/// The clock and the store come in through the runtime's options; the rest is here.
/// </summary>
public interface IHostSeams
{
    /// <summary>Opens the devices that live outside the runtime (sound); called before the runtime is made.</summary>
    void OpenDevices() { }

    /// <summary>Readies the new runtime for this host before the game installs (text measuring, renderers).</summary>
    void Prepare(Runtime runtime) { }

    /// <summary>Readies the frame (window state, pacing, the clock) and returns the unscaled seconds it advances the game by.</summary>
    float BeginFrame(Runtime runtime);

    /// <summary>Copies this frame's device state into the input, which was just reset for the frame.</summary>
    void FeedInput(InputState input) { }

    /// <summary>Draws the frame the runtime has just run.</summary>
    void Draw(Runtime runtime) { }

    /// <summary>Closes what <see cref="OpenDevices"/> opened; called once, after the save.</summary>
    void CloseDevices() { }
}

/// <summary>
/// Boot, the frame and shutdown, the same in every host. Boot makes a fresh runtime, lets the game install
/// and boots it; a frame is input, the runtime's frame (fixed steps, updates, late updates) and the drawing hook;
/// shutdown runs the game's quit handling and saves the store, once, however the run ended.
/// Every entry makes the host's runtime the current one, so that state per runtime follows the host.
/// </summary>
public sealed class HostCore
{
    private readonly IHostSeams _seams;
    private bool _devicesOpen;
    private SynchronizationContext? _previousContext;

    public HostCore(IHostSeams seams, RuntimeOptions options)
    {
        _seams = seams;
        _seams.OpenDevices();
        _devicesOpen = true;
        try
        {
            Runtime = new Runtime(options);
            _seams.Prepare(Runtime);
            _previousContext = SynchronizationContext.Current;
            Runtime.Sync.Install();
        }
        catch
        {
            CloseDevices();
            throw;
        }
    }

    public Runtime Runtime { get; }

    /// <summary>Frames run since boot.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Frames <see cref="Run"/> runs before it stops; null runs until asked to stop.</summary>
    public int? FrameLimit { get; set; }

    /// <summary>True once the frame limit is reached (during the last frame's drawing, too).</summary>
    public bool FrameLimitReached => FrameLimit is int n && FramesRun >= n;

    public bool IsShutDown { get; private set; }

    /// <summary>Makes this host's runtime the current one of the calling flow.</summary>
    public void Enter() => Runtime.MakeCurrent();

    /// <summary>Lets the game register its content on the runtime, then boots it into its first scene.</summary>
    public void Boot(IGameDefinition game)
    {
        Install(game);
        Start(game);
    }

    /// <summary>
    /// Lets the game register its content on the runtime. A host may run this on a worker thread while it readies
    /// its window, as long as nothing else touches the runtime until it returns.
    /// </summary>
    public void Install(IGameDefinition game)
    {
        Enter();
        // the start-up hooks are looked for beside the install
        var hooks = Task.Run(() => Runtime.FindInitializeHooks(game.Assemblies));
        game.Install(Runtime);
        _hooks = hooks.GetAwaiter().GetResult();
    }

    private List<(System.Reflection.MethodInfo m, RuntimeInitializeAttribute? attr)>? _hooks;

    /// <summary>Boots the installed game into its first scene.</summary>
    public void Start(IGameDefinition game)
    {
        Enter();
        // the hooks found beside the install serve its boot only
        var hooks = _hooks ?? Runtime.FindInitializeHooks(game.Assemblies);
        _hooks = null;
        Runtime.Boot(hooks, game.FirstScene);
    }

    /// <summary>One frame: input, the runtime's frame, then the drawing hook.</summary>
    public void Frame()
    {
        Enter();
        float delta = _seams.BeginFrame(Runtime);
        var input = Runtime.Input;
        input.BeginFrame();
        _seams.FeedInput(input);
        Runtime.Frame(delta);
        FramesRun++;
        _seams.Draw(Runtime);
    }

    /// <summary>
    /// Runs frames until the game asks to quit, <paramref name="stopRequested"/> says so or the frame limit is
    /// reached; then shuts down, also when a frame threw.
    /// </summary>
    public void Run(Func<bool>? stopRequested = null)
    {
        try
        {
            Enter();
            while (!Runtime.QuitRequested && !(stopRequested?.Invoke() ?? false) && !FrameLimitReached) Frame();
        }
        finally { Shutdown(); }
    }

    public void SetPaused(bool paused)
    {
        Enter();
        Runtime.SetPaused(paused);
    }

    /// <summary>Runs the game's quit handling, saves the store and closes the devices; later calls do nothing.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        Enter();
        try { Runtime.Shutdown(); }
        finally
        {
            try { Runtime.Store.Save(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
            // a frame context left on the thread would queue continuations to a runtime that no longer runs frames;
            // the thread gets back the context it had (a test runner's, say)
            if (SynchronizationContext.Current is FrameSynchronizationContext) SynchronizationContext.SetSynchronizationContext(_previousContext);
            CloseDevices();
        }
    }

    private void CloseDevices()
    {
        if (!_devicesOpen) return;
        _devicesOpen = false;
        try { _seams.CloseDevices(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}
