using System.Diagnostics;
using Raylib_cs;

namespace Kovir.Engine.RaylibBackend;

using Color = Raylib_cs.Color;

public sealed class RaylibHostOptions
{
    public string Title { get; init; } = "Kovir Kart";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public IKeyValueStore? Store { get; init; }
    public Settings? Settings { get; init; }
    public IDeviceInfo? Device { get; init; }
    public IUrlOpener? UrlOpener { get; init; }
    /// <summary>Stop after this many frames; null runs until the window closes.</summary>
    public int? FrameLimit { get; init; }
    /// <summary>When set, the last frame is saved to this path (PNG) before the window closes.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Polled every frame; true ends the run as the close button does (used for Ctrl+C).</summary>
    public Func<bool>? StopRequested { get; init; }
}

/// <summary>Where one frame's time went (stopwatch ticks) and what it allocated on the frame loop's thread.</summary>
public struct HostFrameTimes
{
    /// <summary>Input and the runtime's frame.</summary>
    public long Simulation;
    /// <summary>The renderers before the UI (the 3D scene).</summary>
    public long Scene;
    public long Ui;
    /// <summary>Ending the frame: the buffer swap (where a software rasteriser finishes) and the wait for the frame rate.</summary>
    public long Present;
    public long SimulationAllocated;
    public long DrawAllocated;
}

/// <summary>
/// The desktop host: a raylib window that runs the game at the target frame rate.
/// Boot, the frame and shutdown are the <see cref="HostCore"/>'s; this supplies the window's seams. Each frame:
/// window state (pause and focus), input, one runtime frame, then the renderers draw. Closing the window, a quit
/// request or the frame limit ends the run: quit hooks, then the store is saved.
/// </summary>
public sealed class RaylibHost
{
    public const int DefaultFrameRate = 60;

    private readonly IGameDefinition _game;
    private readonly RaylibHostOptions _options;
    private readonly RaylibRawInput _raw = new();
    private readonly HashSet<IFrameRenderer> _failedRenderers = new();
    private HostCore? _core;
    private int _appliedFrameRate;
    private bool _screenshotFailed;

    public RaylibHost(IGameDefinition game, RaylibHostOptions? options = null)
    {
        _game = game;
        _options = options ?? new RaylibHostOptions();
    }

    /// <summary>Drawn in order every frame; when empty, the boot view is drawn. The UI is drawn after them all.</summary>
    public List<IFrameRenderer> Renderers { get; } = new();

    /// <summary>Draws the canvases over everything else; exists once the window is open.</summary>
    public UiRenderer? Ui { get; private set; }

    public Runtime? Runtime => _core?.Runtime;
    public RaylibFonts? Fonts { get; private set; }
    public int FramesRun => _core?.FramesRun ?? 0;

    /// <summary>Raised once the window, the fonts and the booted runtime exist, before the first frame: add renderers here.</summary>
    public event Action<RaylibHost>? Started;

    /// <summary>Raised every frame once everything is drawn, before the picture is shown: the screen can be read here.</summary>
    public event Action<RaylibHost>? FrameDrawn;

    /// <summary>Raised every frame once the picture is shown; <see cref="LastFrame"/> holds the frame's figures.</summary>
    public event Action<RaylibHost>? FrameEnded;

    /// <summary>The figures of the last whole frame.</summary>
    public HostFrameTimes LastFrame { get; private set; }

    /// <summary>Compiles the game's code in the background after boot so first uses do not stall a frame (on by default).</summary>
    public bool WarmUpCode { get; set; } = true;

    /// <summary>Frames drawn before the code warm-up starts, so that it leaves the cores to the start-up itself.</summary>
    public int WarmUpCodeAfterFrames { get; set; } = 40;
    private bool _warmUpStarted;

    /// <summary>When the start-up reached each of its stages (stopwatch timestamps), for measuring.</summary>
    public IReadOnlyList<(string Stage, long Timestamp)> StartupStages => _stages;
    private readonly List<(string Stage, long Timestamp)> _stages = new();

    private void Mark(string stage) => _stages.Add((stage, Stopwatch.GetTimestamp()));

    /// <summary>Runs frames as fast as they go instead of at the game's frame rate (for measuring).</summary>
    public bool Unthrottled { get; set; }

    /// <summary>When set, every frame advances the game by this many seconds whatever the time taken (for repeatable pictures).</summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>When set, called after the scene and after the UI so that their GPU work is timed with them (for measuring).</summary>
    public Action? LayerFence { get; set; }

    /// <summary>Runs until the window closes; returns the process exit code.</summary>
    public int Run()
    {
        Mark("host started");
        var settings = _options.Settings ?? new Settings();
        // the fonts rasterise on worker threads while the window and its GL context open
        var fonts = RaylibFonts.Prepare(settings);
        // the game installs its content on a worker thread meanwhile; its runtime is not touched until that ends
        var seams = new Seams(this);
        var core = new HostCore(seams, new RuntimeOptions
        {
            Store = _options.Store,
            Settings = settings,
            Device = _options.Device,
            UrlOpener = _options.UrlOpener,
            ScreenWidth = _options.Width,
            ScreenHeight = _options.Height,
        })
        { FrameLimit = _options.FrameLimit };
        _core = core;
        var install = Task.Run(() => core.Install(_game));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            EngineLog.Error("The game window could not be opened (is a display available?).");
            try { install.GetAwaiter().GetResult(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
            finally { core.Shutdown(); }
            return 1;
        }
        try
        {
            try
            {
                Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
                Raylib.SetWindowMinSize(320, 180);
                ApplyFrameRate(DefaultFrameRate);
                Mark("window open");
                Fonts = RaylibFonts.Load(fonts);
                Mark("fonts uploaded");
                seams.Attach(core.Runtime, new BootView(Fonts));
                install.GetAwaiter().GetResult();
                Mark("content installed");
                core.Runtime.ScreenWidth = Raylib.GetScreenWidth();
                core.Runtime.ScreenHeight = Raylib.GetScreenHeight();
                core.Start(_game);
                Mark("first scene");
                Started?.Invoke(this);
            }
            catch
            {
                // a failed install is waited for, so that nothing touches the runtime during the shutdown
                try { install.Wait(); } catch (AggregateException) { }
                core.Shutdown();
                throw;
            }
            core.Run(() => _screenshotFailed || Raylib.WindowShouldClose() || (_options.StopRequested?.Invoke() ?? false));
            return _screenshotFailed ? 2 : 0;
        }
        finally
        {
            Fonts?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The window's seams: the sound device, the window's state and pacing, the devices' input and the drawing.</summary>
    private sealed class Seams(RaylibHost host) : IHostSeams
    {
        private WindowActivity? _activity;
        private BootView? _fallback;
        private long _simStart, _simAlloc;
        private readonly InputFeed.CursorSync _cursor = new();

        public void OpenDevices() => RaylibAudio.TryStart();

        public void CloseDevices() => RaylibAudio.Stop();

        public void Prepare(Runtime runtime) => _activity = new WindowActivity(runtime);

        /// <summary>Readies the drawing once the window and its fonts exist, before the first scene.</summary>
        public void Attach(Runtime runtime, BootView fallback)
        {
            _fallback = fallback;
            runtime.Ui.TextMeasurer = new RaylibTextMeasurer(host.Fonts!);
            host.Ui = new UiRenderer(host.Fonts!);
            // the 3D scene draws first (or the boot view while there is no camera); the UI goes over it
            host.Renderers.Insert(0, new Scene3DRenderer { Fallback = fallback });
        }

        public float BeginFrame(Runtime runtime)
        {
            // window events were polled at the end of the previous frame's drawing
            _activity!.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
            runtime.ScreenWidth = Raylib.GetScreenWidth();
            runtime.ScreenHeight = Raylib.GetScreenHeight();
            int target = host.Unthrottled ? 0 : runtime.Clock.TargetFrameRate > 0 ? runtime.Clock.TargetFrameRate : DefaultFrameRate;
            if (target != host._appliedFrameRate) host.ApplyFrameRate(target);
            _simStart = Stopwatch.GetTimestamp();
            _simAlloc = GC.GetAllocatedBytesForCurrentThread();
            return host.FixedFrameTime ?? Raylib.GetFrameTime();
        }

        public void FeedInput(InputState input) => InputFeed.Apply(host._raw, input);

        public void Draw(Runtime runtime)
        {
            var times = new HostFrameTimes();
            _cursor.Apply(host._raw, runtime.Input);
            InputFeed.ApplyRumble(host._raw, runtime.Input);
            long t1 = Stopwatch.GetTimestamp(), a1 = GC.GetAllocatedBytesForCurrentThread();
            times.Simulation = t1 - _simStart;
            times.SimulationAllocated = a1 - _simAlloc;

            bool last = host._core!.FrameLimitReached;
            Raylib.BeginDrawing();
            host.Draw(runtime, _fallback!, ref times);
            host.FrameDrawn?.Invoke(host);
            if (last && host._options.ScreenshotPath is { } path && !SaveScreenshot(path))
            {
                host._screenshotFailed = true;
                Raylib.EndDrawing();
                return;
            }
            long t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            times.Present = Stopwatch.GetTimestamp() - t2;
            times.DrawAllocated = GC.GetAllocatedBytesForCurrentThread() - a1;
            host.LastFrame = times;
            host.FrameEnded?.Invoke(host);
            if (host.WarmUpCode && !host._warmUpStarted && host._core!.FramesRun >= host.WarmUpCodeAfterFrames)
            {
                host._warmUpStarted = true;
                CodeWarmUp.Start(host._game.Assemblies);
            }
        }
    }

    private void Draw(Runtime runtime, BootView fallback, ref HostFrameTimes times)
    {
        long t0 = Stopwatch.GetTimestamp();
        if (Renderers.Count == 0 || !Renderers[0].CoversScreen(runtime)) Raylib.ClearBackground(Color.Black);
        if (Renderers.Count == 0) DrawLayer(fallback, runtime);
        for (int i = 0; i < Renderers.Count; i++) DrawLayer(Renderers[i], runtime);
        Fence();
        long t1 = Stopwatch.GetTimestamp();
        if (Ui != null) DrawLayer(Ui, runtime);
        Fence();
        times.Scene = t1 - t0;
        times.Ui = Stopwatch.GetTimestamp() - t1;
    }

    private void Fence()
    {
        if (LayerFence == null) return;
        Rlgl.DrawRenderBatchActive();
        LayerFence();
    }

    private void DrawLayer(IFrameRenderer r, Runtime runtime)
    {
        try { r.Draw(runtime); }
        catch (Exception ex)
        {
            // logged once per renderer so a broken layer cannot flood the log at 60 lines a second
            if (_failedRenderers.Add(r)) EngineLog.Exception(ex);
        }
    }

    /// <summary>Reads the frame drawn so far (before the buffers swap) and writes it as an image file.</summary>
    public static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, full))
            {
                EngineLog.Info($"Screenshot saved to {full}");
                return true;
            }
            EngineLog.Error($"Screenshot could not be written to {full}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private void ApplyFrameRate(int fps)
    {
        Raylib.SetTargetFPS(fps);
        _appliedFrameRate = fps;
    }
}
