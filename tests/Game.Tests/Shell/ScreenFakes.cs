using System.Collections;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Shell;

/// <summary>Screen templates from the built-in resources, slowed by a number of frames, with failing keys, and recorded.</summary>
public sealed class RecordingContent : IScreenContent
{
    private readonly ResourceScreenContent _inner = new();
    private readonly List<(ScreenLoadHandle Handle, ScreenLoadHandle Source, int ReadyFrame)> _pending = new();

    public List<string> Loads { get; } = new();
    public List<string> Releases { get; } = new();
    public HashSet<string> Failing { get; } = new();
    /// <summary>Keys that never finish loading.</summary>
    public HashSet<string> Stuck { get; } = new();
    public int DelayFrames { get; set; }
    /// <summary>Frames a key takes instead of <see cref="DelayFrames"/>.</summary>
    public Dictionary<string, int> Delays { get; } = new();
    /// <summary>The frame of each load in <see cref="Loads"/>.</summary>
    public List<int> LoadFrames { get; } = new();

    public ScreenLoadHandle LoadTemplate(string key)
    {
        Loads.Add(key);
        LoadFrames.Add(Time.FrameCount);
        var handle = new ScreenLoadHandle(key);
        if (Failing.Contains(key)) { handle.Fail("refused by the test"); return handle; }
        if (Stuck.Contains(key)) return handle;
        var source = _inner.LoadTemplate(key);
        int delay = Delays.GetValueOrDefault(key, DelayFrames);
        if (delay <= 0) return source;
        _pending.Add((handle, source, Time.FrameCount + delay));
        Runtime.Current.Routines.StartGlobal(Finish(handle));
        return handle;
    }

    private IEnumerator Finish(ScreenLoadHandle handle)
    {
        var entry = _pending.First(p => p.Handle == handle);
        while (Time.FrameCount < entry.ReadyFrame) yield return null;
        if (entry.Source.Result != null) handle.Succeed(entry.Source.Result);
        else handle.Fail(entry.Source.Error);
    }

    public void Release(string key) => Releases.Add(key);
}

/// <summary>A screen that records its entries and exits and can take frames to enter.</summary>
public class RecordingScreen : ScreenComponent
{
    public static readonly List<string> Calls = new();
    public int enterFrames = 1;

    public override IEnumerator EnterAsync(ScreenType previous)
    {
        Calls.Add($"enter {ScreenType} from {previous}");
        for (int i = 0; i < enterFrames; i++) yield return null;
    }

    public override IEnumerator ExitAsync(ScreenType next)
    {
        Calls.Add($"exit {ScreenType} to {next}");
        yield return null;
    }

    public override void OnBack() { }

    /// <summary>Registers a full-screen recording screen (or panel) under a template name, replacing what was there.</summary>
    public static void Register(Runtime runtime, string template, bool panel = false, int enterFrames = 1) =>
        runtime.Resources.RegisterTemplate(template, () =>
        {
            var o = new SceneObject(template);
            o.AddComponent<Kovir.Engine.UI.RectTransform>().Stretch();
            o.AddComponent<RecordingScreen>(s => { s.isPanel = panel; s.enterFrames = enterFrames; });
            return o;
        });
}
