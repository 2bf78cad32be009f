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
/// Boot, the frame and shutdown (quit handling and the save) are the <see cref="HostCore"/>'s.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ManualTimeSource _time = new();
    private readonly Seams _seams;
    private readonly HostCore _core;

    public HeadlessHost(IGameDefinition? game = null, HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        FrameDelta = options.FrameDelta;
        Device = options.Device ?? new DeviceInfo { PersistentDataPath = options.DataPath ?? Path.Combine(Path.GetTempPath(), "kovir-headless") };
        Store = options.Store ?? new MemoryKeyValueStore();
        Urls = new RecordingUrlOpener();
        _seams = new Seams(this);
        _core = new HostCore(_seams, new RuntimeOptions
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
        if (game != null) _core.Boot(game);
    }

    /// <summary>Settings for hosts created without their own (a test project points every server at loopback).</summary>
    public static Func<Settings>? DefaultSettings { get; set; }

    public Runtime Runtime => _core.Runtime;
    public IDeviceInfo Device { get; }
    public IKeyValueStore Store { get; }
    public RecordingUrlOpener Urls { get; }
    public InputState Input => Runtime.Input;
    public float FrameDelta { get; set; }
    /// <summary>Extra real seconds per frame on top of the frame delta (a slow device, a stalled network).</summary>
    public double ExtraRealTimePerFrame { get; set; }
    public ManualTimeSource RealTime => _time;

    public void Frame() => _core.Frame();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _core.Frame();
    }

    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameDelta - 1e-9);
        Step(frames);
    }

    /// <summary>Steps until the condition holds; false when the frame cap is reached first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        _core.Enter();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            _core.Frame();
        }
        return condition();
    }

    /// <summary>
    /// Runs up to <paramref name="frames"/> frames, fewer when the game asks to quit or <paramref name="stopRequested"/>
    /// says so, then shuts down (quit handling and the save). Returns the frames run.
    /// </summary>
    public int Run(int frames, Func<bool>? stopRequested = null)
    {
        int before = _core.FramesRun;
        _core.FrameLimit = before + Math.Max(0, frames);
        _core.Run(stopRequested);
        return _core.FramesRun - before;
    }

    /// <summary>Holds a key down during the next frame and releases it in the frame after.</summary>
    public void PressKey(Key key)
    {
        _seams.NextFrame.Add(i => i.SetKey(key, true));
        _seams.PendingRelease.Add(i => i.SetKey(key, false));
    }

    /// <summary>Changes the input before the next frame (held until changed again).</summary>
    public void SetInput(Action<InputState> change) => _seams.NextFrame.Add(change);

    public void Pause() => _core.SetPaused(true);
    public void Resume() => _core.SetPaused(false);

    /// <summary>Ends the run as closing the game does: quit handling, then the save.</summary>
    public void Quit() => _core.Shutdown();

    public void Dispose() => _core.Shutdown();

    /// <summary>No window, sound or devices: the fake clock advances a fixed step, and input comes from the test.</summary>
    private sealed class Seams(HeadlessHost host) : IHostSeams
    {
        public readonly List<Action<InputState>> NextFrame = new(), PendingRelease = new();
        private readonly List<Action<InputState>> _releaseNow = new();

        public float BeginFrame(Runtime runtime)
        {
            host._time.Advance(host.FrameDelta + host.ExtraRealTimePerFrame);
            return host.FrameDelta;
        }

        public void FeedInput(InputState input)
        {
            foreach (var a in _releaseNow) a(input);
            _releaseNow.Clear();
            foreach (var a in NextFrame) a(input);
            NextFrame.Clear();
            _releaseNow.AddRange(PendingRelease);
            PendingRelease.Clear();
        }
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
