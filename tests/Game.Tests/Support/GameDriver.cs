using Kovir.Engine.UI;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Support;

/// <summary>
/// Plays the real game headless as a player would: boots it on the fake clock and an in-memory store, steps frames
/// or seconds, clicks through the real hit test, types, presses keys, and reads texts, the current screen and the
/// saved values. Logs are captured for the run.
/// </summary>
public sealed class GameDriver : IDisposable
{
    private readonly LogCapture _log = new();

    /// <summary>Creates the game; <paramref name="beforeFirstFrame"/> runs after the boot scene is built and before any frame.</summary>
    public GameDriver(MemoryKeyValueStore? store = null, Action<HeadlessHost>? beforeFirstFrame = null, int width = 1280, int height = 720,
        IDeviceInfo? device = null, Kovir.Engine.Settings? settings = null, IKeyValueStore? fileStore = null)
    {
        Host = new HeadlessHost(new KovirGame(), new HeadlessOptions
        {
            Store = fileStore ?? store ?? new MemoryKeyValueStore(),
            Device = device,
            Settings = settings,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        // races the driver plays run the same every time (the game seeds them from the clock)
        Host.Runtime.MakeCurrent();
        GameController.SeedSource = static () => DefaultRaceSeed;
        beforeFirstFrame?.Invoke(Host);
    }

    /// <summary>The seed of every race the driver plays unless a test sets the race's own.</summary>
    public const int DefaultRaceSeed = 1;

    /// <summary>Boots and plays until the main menu has been entered.</summary>
    public static GameDriver Boot(MemoryKeyValueStore? store = null, Action<HeadlessHost>? beforeFirstFrame = null,
        IDeviceInfo? device = null, Kovir.Engine.Settings? settings = null)
    {
        var driver = new GameDriver(store, beforeFirstFrame, device: device, settings: settings);
        driver.WaitForScreen(ScreenType.MAIN_MENU);
        return driver;
    }

    /// <summary>A store of a player who has made the privacy choice, so the main menu shows its buttons at once.</summary>
    public static MemoryKeyValueStore ConsentedStore()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(PlayerData.KeyPrivacyPolicy, 1);
        // the tutorial is done: races run without its steps (its own tests start from a fresh profile)
        store.SetInt(PlayerData.KeyTutorialCompleted, (int)TutorialState.DRIFT_BAR);
        return store;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public IReadOnlyList<MemoryLogHandler.Entry> Logs => _log.Entries;
    public List<string> Errors => _log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Text).ToList();

    // ---------------------------------------------------------------- screens

    public ScreenManager Screens => ScreenManager.Instance ?? throw new InvalidOperationException("There is no screen manager.");
    public ScreenType CurrentScreen => ScreenManager.Instance?.CurrentScreenType ?? ScreenType.NONE;
    public bool IsSwitching => ScreenManager.Instance?.IsSwitching ?? false;
    /// <summary>No switch and no panel routine is running.</summary>
    public bool IsIdle => ScreenManager.Instance is { IsSwitching: false, IsPanelRoutineRunning: false };

    /// <summary>Steps until the screen is current and no switch runs; throws after the frame cap.</summary>
    public void WaitForScreen(ScreenType type, int maxFrames = 600)
    {
        if (!Host.RunUntil(() => CurrentScreen == type && IsIdle, maxFrames))
            throw new TimeoutException($"{type} was not reached in {maxFrames} frames; the screen is {CurrentScreen}, switching: {IsSwitching}.");
    }

    /// <summary>Steps until no screen or panel routine runs.</summary>
    public void WaitIdle(int maxFrames = 600)
    {
        if (!Host.RunUntil(() => IsIdle, maxFrames)) throw new TimeoutException($"The screens were still busy after {maxFrames} frames.");
    }

    public void SetScreen(ScreenType type, bool breakRunningCoroutine = false) => Screens.SetScreen(type, breakRunningCoroutine);

    // ---------------------------------------------------------------- time

    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000) => Host.RunUntil(condition, maxFrames);
    public void Pause() => Host.Pause();
    public void Resume() => Host.Resume();

    // ---------------------------------------------------------------- input

    /// <summary>Clicks through the real hit test (throws with the reason when a player could not click it), then steps a frame.</summary>
    public void Click(string path)
    {
        UiTest.Click(path);
        Step();
    }

    public bool TryClick(string path, out string reason)
    {
        bool ok = UiTest.TryClick(path, out reason);
        if (ok) Step();
        return ok;
    }

    public void Type(string path, string text)
    {
        UiTest.Type(path, text);
        Step();
    }

    /// <summary>Holds a key for one frame and releases it in the next.</summary>
    public void PressKey(Key key)
    {
        Host.PressKey(key);
        Step(2);
    }

    /// <summary>Holds the keys together for one frame (Shift+Tab) and releases them in the next.</summary>
    public void PressKeys(params Key[] keys)
    {
        foreach (var key in keys) Host.PressKey(key);
        Step(2);
    }

    /// <summary>Holds a gamepad button for one frame and releases it in the next.</summary>
    public void PressPad(GamepadButton button)
    {
        Host.SetInput(i => i.SetGamepadButton(button, true));
        Step();
        Host.SetInput(i => i.SetGamepadButton(button, false));
        Step();
    }

    /// <summary>The name of the UI object the keyboard selection is on, or null.</summary>
    public string? Selected => EventSystem.CurrentSelected?.Name;

    // ---------------------------------------------------------------- reading

    public string TextOf(string path) => UiTest.TextOf(path);
    public List<string> VisibleTexts() => UiTest.VisibleTexts();
    public bool Shows(string text) => UiTest.VisibleTexts().Contains(text);
    public bool IsVisible(string path) => UiTest.IsVisible(path);

    public int SavedInt(string key, int fallback = 0) => Prefs.GetInt(key, fallback);
    public string SavedString(string key, string fallback = "") => Prefs.GetString(key, fallback);
    public float SavedFloat(string key, float fallback = 0f) => Prefs.GetFloat(key, fallback);
    public bool HasSaved(string key) => Prefs.HasKey(key);

    public void Dispose()
    {
        Host.Dispose();
        _log.Dispose();
    }
}
