namespace Kovir.Engine.Audio;

/// <summary>
/// The audio of one runtime: its enabled sources, its backend, the listener's pause and master volume.
/// At the start of every frame it advances each source's play position by the unscaled frame time
/// (audio runs in real time, whatever the time scale).
/// </summary>
internal sealed class AudioSystem
{
    private static readonly RuntimeLocal<AudioSystem?> Systems = new();

    private readonly Runtime _runtime;
    private readonly List<AudioSource> _sources = new();
    private int _nextVoice;
    private bool _pause;
    private float _volume = 1f;
    private IAudioBackend _backend;

    private AudioSystem(Runtime runtime)
    {
        _runtime = runtime;
        _backend = AudioOutput.Device ?? new SilentAudioBackend();
        runtime.InputStage += Tick;
        runtime.Stopped += Stop;
    }

    internal static AudioSystem For(Runtime runtime)
    {
        var system = Systems.In(runtime);
        if (system == null) Systems.Set(runtime, system = new AudioSystem(runtime));
        return system;
    }

    internal static AudioSystem Current => For(Runtime.Current);

    internal IAudioBackend Backend
    {
        get => _backend;
        set
        {
            var old = _backend;
            value ??= new SilentAudioBackend();
            if (ReferenceEquals(old, value)) return;
            try { old.StopAll(); } catch (Exception ex) { EngineLog.Exception(ex); }
            _backend = value;
            Resend();
        }
    }

    internal bool Pause
    {
        get => _pause;
        set
        {
            if (_pause == value) return;
            _pause = value;
            for (int i = 0; i < _sources.Count; i++) _sources[i].ApplyPause();
        }
    }

    internal float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            _backend.SetMasterVolume(v);
        }
    }

    internal int NextVoiceId() => ++_nextVoice;

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    private void Tick()
    {
        double dt = _runtime.Clock.UnscaledDeltaTime;
        if (dt <= 0) return;
        for (int i = 0; i < _sources.Count; i++) _sources[i].Advance(dt);
    }

    /// <summary>A new backend came in: hand it every voice that is sounding now.</summary>
    private void Resend()
    {
        _backend.SetMasterVolume(_volume);
        for (int i = 0; i < _sources.Count; i++) _sources[i].Resend();
    }

    /// <summary>The runtime stopped: its voices go quiet (the device may outlive it).</summary>
    private void Stop()
    {
        _runtime.InputStage -= Tick;
        _runtime.Stopped -= Stop;
        _sources.Clear();
        try { _backend.StopAll(); } catch (Exception ex) { EngineLog.Exception(ex); }
    }
}

/// <summary>The listener's global controls of the current runtime: pause of every source and the master volume.</summary>
public static class AudioListener
{
    /// <summary>Pauses every source that does not ignore the listener pause; their state (playing, position) is kept.</summary>
    public static bool Pause
    {
        get => AudioSystem.Current.Pause;
        set => AudioSystem.Current.Pause = value;
    }

    /// <summary>Master volume, 0 to 1.</summary>
    public static float Volume
    {
        get => AudioSystem.Current.Volume;
        set => AudioSystem.Current.Volume = value;
    }
}
