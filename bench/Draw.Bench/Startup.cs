using System.Diagnostics;
using System.Globalization;
using Kovir.Engine;
using Kovir.Engine.RaylibBackend;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Bench.Draw;

/// <summary>
/// How long the game takes from process start to an interactive main menu (the menu current, no screen change
/// running, the level manager up), with the process's CPU time by then, and when the sound library was ready.
/// The figures are taken inside the process from the kernel's start time, so the runtime's own start is counted.
/// The splash's set waits (picture, bar, timed fill) are followed as they run: the start-up time apart from them is
/// the time to the menu less the time they covered, taken as the lesser of their wall time and their game time.
/// So a frame longer than the clock's largest step still counts as start-up, and so does a first step that jumps
/// the game clock ahead of the wall clock.
/// </summary>
internal sealed class Startup
{
    private const float SetWaits = SplashLoading.SplashSeconds + SplashLoading.BarSeconds + SplashLoading.FillSeconds;

    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private readonly int _afterFrames;
    private int _frames, _menuFrame = -1;
    private double _firstFrame = -1, _menu = -1, _menuCpu, _menuMainCpu, _firstFrameCpu, _audio = -1, _end, _endCpu;
    private readonly double _main;
    private readonly long _mainTimestamp;
    private readonly List<double> _frameEnds = new();
    // the first frames and those from the waits' end to the menu: simulation, scene, UI and present, in ms
    private readonly List<string> _lateFrames = new();
    private long _jitMethods;
    private double _jitTime, _jitMain, _jitMainAtFirstFrame, _jitMainAtWaitsEnd;
    private RaylibHost? _host;

    // the splash's waits: when they started and ended (wall and game clock), the longest frame between
    private SplashLoading? _splash;
    private double _waitsStartWall = -1, _waitsStartGame, _loadStartGame = -1, _waitsEndWall = -1, _waitsEndGame, _longestWaitFrame;
    private double _lastFrameEnd;

    public Startup(int afterFrames)
    {
        _afterFrames = afterFrames;
        _main = Since();
        _mainTimestamp = Stopwatch.GetTimestamp();
    }

    public bool Done { get; private set; }

    private double Since() => (DateTime.UtcNow - _processStart).TotalSeconds;

    private double SinceStart(long timestamp) => _main + Stopwatch.GetElapsedTime(_mainTimestamp, timestamp).TotalSeconds;

    private static double Cpu() => Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;

    /// <summary>The CPU time of the main thread (on Linux its thread id is the process id).</summary>
    private static double MainThreadCpu()
    {
        foreach (ProcessThread t in Process.GetCurrentProcess().Threads)
            if (t.Id == Environment.ProcessId) return t.TotalProcessorTime.TotalSeconds;
        return double.NaN;
    }

    public void OnFrameEnded(RaylibHost host)
    {
        if (Done) return;
        _host = host;
        _frames++;
        double now = Since();
        if (_firstFrame < 0)
        {
            _firstFrame = now;
            _firstFrameCpu = Cpu();
            _jitMainAtFirstFrame = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalSeconds;
        }
        if (_menu < 0) _frameEnds.Add(now);
        if (_audio < 0 && Project.Content.AudioContent.WarmUpTask is { IsCompleted: true }) _audio = now;
        if (_frames <= 3 || (_waitsEndWall >= 0 && _menu < 0))
        {
            var t = host.LastFrame;
            static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
            _lateFrames.Add(string.Create(CultureInfo.InvariantCulture,
                $"{Ms(t.Simulation):F0}+{Ms(t.Scene):F0}+{Ms(t.Ui):F0}+{Ms(t.Present):F0}"));
        }
        FollowSplash(host, now);
        _lastFrameEnd = now;
        if (_menu < 0 && ScreenManager.Instance is { CurrentScreenType: ScreenType.MAIN_MENU, IsSwitching: false } && LevelManager.Instance != null)
        {
            _menu = now;
            _menuCpu = Cpu();
            _menuMainCpu = MainThreadCpu();
            _menuFrame = _frames;
            _jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount();
            _jitTime = System.Runtime.JitInfo.GetCompilationTime().TotalSeconds;
            _jitMain = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalSeconds;
        }
        if (_menu >= 0 && _frames >= _menuFrame + _afterFrames)
        {
            _end = now;
            _endCpu = Cpu();
            Done = true;
            host.Runtime?.RequestQuit();
        }
    }

    /// <summary>Follows the splash's routine as it goes: its start, the start of the home load, the end of the timed fill.</summary>
    private void FollowSplash(RaylibHost host, double now)
    {
        if (_waitsEndWall >= 0 || host.Runtime is not { } runtime) return;
        double game = runtime.Clock.GameTime;
        if (_splash == null)
        {
            _splash = EngineObject.FindObjectOfType<SplashLoading>();
            if (_splash == null) return;
            // its Start ran in this frame: the first wait counts from this frame's game time
            _waitsStartWall = now;
            _waitsStartGame = game;
            return;
        }
        _longestWaitFrame = Math.Max(_longestWaitFrame, now - _lastFrameEnd);
        if (_loadStartGame < 0)
        {
            if (_splash.Load != null) _loadStartGame = game;
            return;
        }
        // the fill's own test, in its own (single) precision
        if ((float)game - (float)_loadStartGame < SplashLoading.FillSeconds) return;
        _waitsEndWall = now;
        _waitsEndGame = game;
        _jitMainAtWaitsEnd = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalSeconds;
    }

    public void Report()
    {
        var ic = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ic, $"start-up: main entered at {_main:F3} s, first frame at {_firstFrame:F3} s ({_firstFrameCpu:F2} CPU s), " +
            $"main menu interactive at {_menu:F3} s (frame {_menuFrame}, {_menuCpu:F2} CPU s, {_menuMainCpu:F2} of them on the main thread), " +
            $"{_afterFrames} frames later at {_end:F3} s ({_endCpu:F2} CPU s); sounds ready {(_audio < 0 ? "not yet" : _audio.ToString("F3", ic) + " s")}"));
        if (_waitsEndWall >= 0)
        {
            double game = _waitsEndGame - _waitsStartGame, wall = _waitsEndWall - _waitsStartWall, covered = Math.Min(game, wall);
            Console.WriteLine(string.Create(ic, $"  splash waits: {SetWaits:F1} s set ({SplashLoading.SplashSeconds:F0} + {SplashLoading.BarSeconds:F0} + {SplashLoading.FillSeconds:F0}), " +
                $"covering {game:F3} s of game time and {wall:F3} s of wall time ({_waitsStartWall:F3} to {_waitsEndWall:F3} s); " +
                $"longest frame in them {_longestWaitFrame * 1000:F0} ms"));
            Console.WriteLine(string.Create(ic, $"  start-up apart from the splash waits: {_menu - covered:F3} s " +
                $"({_waitsStartWall:F3} s to the splash, {_menu - _waitsEndWall:F3} s from the waits' end to the menu)"));
        }
        else Console.WriteLine("  splash waits: the splash was not seen; nothing is set apart");
        if (_host?.StartupStages is { Count: > 0 } stages)
            Console.WriteLine("  stages (s): " + string.Join(", ", stages.Select(s => string.Create(ic, $"{s.Stage} {SinceStart(s.Timestamp):F3}"))));
        Console.WriteLine(string.Create(ic, $"  compiled by the menu: {_jitMethods} methods in {_jitTime:F2} s on all threads, {_jitMain:F2} s on the main thread " +
            $"({_jitMainAtFirstFrame:F2} s by the first frame, {_jitMain - _jitMainAtWaitsEnd:F2} s after the splash waits)"));
        Console.WriteLine("  the first three frames, then those after the waits (simulation+scene+UI+present ms): " + string.Join(", ", _lateFrames));
        Console.WriteLine("  frames up to the menu end at (s): " + string.Join(", ", _frameEnds.Select(t => t.ToString("F3", ic))));
    }
}
