namespace Kovir.Engine.Audio;

/// <summary>
/// The enabled audio sources of the current runtime. At the start of every frame it advances each source's
/// play position by the unscaled frame time (audio runs in real time, whatever the time scale).
/// </summary>
internal static class AudioSystem
{
    private static readonly List<AudioSource> Sources = new();
    private static Runtime? _runtime;
    private static int _nextVoice;

    static AudioSystem()
    {
        Runtime.RegisterStaticReset(() =>
        {
            Sources.Clear();
            _runtime = null;
            try { AudioOutput.Backend.StopAll(); } catch (Exception ex) { EngineLog.Exception(ex); }
        });
    }

    internal static int NextVoiceId() => ++_nextVoice;

    internal static void Register(AudioSource source)
    {
        var runtime = source.SceneObject.Runtime;
        if (!ReferenceEquals(runtime, _runtime))
        {
            Sources.Clear();
            _runtime = runtime;
            runtime.InputStage += () => Tick(runtime);
        }
        if (!Sources.Contains(source)) Sources.Add(source);
    }

    internal static void Unregister(AudioSource source) => Sources.Remove(source);

    private static void Tick(Runtime runtime)
    {
        if (!ReferenceEquals(runtime, _runtime)) return;
        double dt = runtime.Clock.UnscaledDeltaTime;
        if (dt <= 0) return;
        for (int i = 0; i < Sources.Count; i++) Sources[i].Advance(dt);
    }

    internal static void ListenerPauseChanged()
    {
        for (int i = 0; i < Sources.Count; i++) Sources[i].ApplyPause();
    }

    /// <summary>A new backend came in: hand it every voice that is sounding now.</summary>
    internal static void Resend()
    {
        AudioOutput.Backend.SetMasterVolume(AudioListener.Volume);
        for (int i = 0; i < Sources.Count; i++) Sources[i].Resend();
    }
}

/// <summary>The listener's global controls: pause of every source and the master volume.</summary>
public static class AudioListener
{
    private static bool _pause;
    private static float _volume = 1f;

    static AudioListener()
    {
        Runtime.RegisterStaticReset(() =>
        {
            _pause = false;
            _volume = 1f;
            try { AudioOutput.Backend.SetMasterVolume(1f); } catch (Exception ex) { EngineLog.Exception(ex); }
        });
    }

    /// <summary>Pauses every source that does not ignore the listener pause; their state (playing, position) is kept.</summary>
    public static bool Pause
    {
        get => _pause;
        set
        {
            if (_pause == value) return;
            _pause = value;
            AudioSystem.ListenerPauseChanged();
        }
    }

    /// <summary>Master volume, 0 to 1.</summary>
    public static float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            AudioOutput.Backend.SetMasterVolume(v);
        }
    }
}
