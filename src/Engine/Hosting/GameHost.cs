using System.Reflection;

namespace Kovir.Engine;

/// <summary>What a game hands to a host: its assemblies (for start-up hooks), its registrations and its first scene.</summary>
public interface IGameDefinition
{
    IEnumerable<Assembly> Assemblies { get; }
    string FirstScene { get; }
    /// <summary>Registers scenes, templates and assets on a fresh runtime.</summary>
    void Install(Runtime runtime);
}

/// <summary>
/// Runs a game without a window: a fake clock advancing a fixed step per frame, an in-memory store,
/// settable device facts, no sound and no input devices. Tests drive it frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ManualTimeSource _time = new();

    public HeadlessHost(IGameDefinition? game = null, HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        FrameDelta = options.FrameDelta;
        Device = options.Device ?? new DeviceInfo { PersistentDataPath = options.DataPath ?? Path.Combine(Path.GetTempPath(), "kovir-headless") };
        Store = options.Store ?? new MemoryKeyValueStore();
        Urls = new RecordingUrlOpener();
        Runtime.ResetStatics();
        Runtime = new Runtime(new RuntimeOptions
        {
            RealTime = _time,
            Store = Store,
            Settings = options.Settings ?? DefaultSettings?.Invoke() ?? new Settings(),
            Device = Device,
            UrlOpener = Urls,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            SceneLoadFrames = options.SceneLoadFrames,
        });
        Runtime.Sync.Install();
        if (game != null)
        {
            game.Install(Runtime);
            Runtime.Boot(game.Assemblies, game.FirstScene);
        }
    }

    /// <summary>Settings for hosts created without their own (a test project points every server at loopback).</summary>
    public static Func<Settings>? DefaultSettings { get; set; }

    public Runtime Runtime { get; }
    public IDeviceInfo Device { get; }
    public IKeyValueStore Store { get; }
    public RecordingUrlOpener Urls { get; }
    public InputState Input => Runtime.Input;
    public float FrameDelta { get; set; }
    /// <summary>Extra real seconds per frame on top of the frame delta (a slow device, a stalled network).</summary>
    public double ExtraRealTimePerFrame { get; set; }
    public ManualTimeSource RealTime => _time;

    private readonly List<Action<InputState>> _nextFrame = new(), _pendingRelease = new(), _releaseNow = new();

    public void Frame()
    {
        var input = Runtime.Input;
        input.BeginFrame();
        foreach (var a in _releaseNow) a(input);
        _releaseNow.Clear();
        foreach (var a in _nextFrame) a(input);
        _nextFrame.Clear();
        _releaseNow.AddRange(_pendingRelease);
        _pendingRelease.Clear();
        _time.Advance(FrameDelta + ExtraRealTimePerFrame);
        Runtime.Frame(FrameDelta);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameDelta - 1e-9);
        Step(frames);
    }

    /// <summary>Steps until the condition holds; false when the frame cap is reached first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Holds a key down during the next frame and releases it in the frame after.</summary>
    public void PressKey(Key key)
    {
        _nextFrame.Add(i => i.SetKey(key, true));
        _pendingRelease.Add(i => i.SetKey(key, false));
    }

    /// <summary>Changes the input before the next frame (held until changed again).</summary>
    public void SetInput(Action<InputState> change) => _nextFrame.Add(change);

    public void Pause() => Runtime.SetPaused(true);
    public void Resume() => Runtime.SetPaused(false);

    public void Quit() => Runtime.Shutdown();

    public void Dispose()
    {
        if (Runtime.IsRunning) Runtime.Shutdown();
        SynchronizationContext.SetSynchronizationContext(null);
    }
}

public sealed class HeadlessOptions
{
    public float FrameDelta { get; init; } = 1f / 60f;
    public IDeviceInfo? Device { get; init; }
    public IKeyValueStore? Store { get; init; }
    public Settings? Settings { get; init; }
    public string? DataPath { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public int SceneLoadFrames { get; init; } = 3;
}
