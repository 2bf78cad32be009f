using System.Diagnostics;
using System.Globalization;
using Kovir.Engine.RaylibBackend;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Bench.Draw;

/// <summary>
/// How long the game takes from process start to an interactive main menu (the menu current, no screen change
/// running, the level manager up), with the process's CPU time by then, and when the sound library was ready.
/// The figures are taken inside the process from the kernel's start time, so the runtime's own start is counted.
/// </summary>
internal sealed class Startup
{
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private readonly int _afterFrames;
    private int _frames, _menuFrame = -1;
    private double _firstFrame = -1, _menu = -1, _menuCpu, _audio = -1, _end, _endCpu;
    private readonly double _main;
    private readonly List<double> _frameEnds = new();
    private long _jitMethods;
    private double _jitTime, _jitMain;

    public Startup(int afterFrames)
    {
        _afterFrames = afterFrames;
        _main = Since();
    }

    public bool Done { get; private set; }

    private double Since() => (DateTime.UtcNow - _processStart).TotalSeconds;

    private static double Cpu() => Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;

    public void OnFrameEnded(RaylibHost host)
    {
        if (Done) return;
        _frames++;
        double now = Since();
        if (_firstFrame < 0) _firstFrame = now;
        if (_menu < 0) _frameEnds.Add(now);
        if (_audio < 0 && Project.Content.AudioContent.WarmUpTask is { IsCompleted: true }) _audio = now;
        if (_menu < 0 && ScreenManager.Instance is { CurrentScreenType: ScreenType.MAIN_MENU, IsSwitching: false } && LevelManager.Instance != null)
        {
            _menu = now;
            _menuCpu = Cpu();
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

    public void Report()
    {
        var ic = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ic, $"start-up: main entered at {_main:F3} s, first frame at {_firstFrame:F3} s, " +
            $"main menu interactive at {_menu:F3} s (frame {_menuFrame}, {_menuCpu:F2} CPU s), " +
            $"{_afterFrames} frames later at {_end:F3} s ({_endCpu:F2} CPU s); sounds ready {(_audio < 0 ? "not yet" : _audio.ToString("F3", ic) + " s")}"));
        Console.WriteLine(string.Create(ic, $"  compiled by the menu: {_jitMethods} methods in {_jitTime:F2} s on all threads, {_jitMain:F2} s on the main thread"));
        Console.WriteLine("  frames up to the menu end at (s): " + string.Join(", ", _frameEnds.Select(t => t.ToString("F3", ic))));
    }
}
