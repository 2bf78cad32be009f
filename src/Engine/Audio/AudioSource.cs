namespace Kovir.Engine.Audio;

/// <summary>
/// Plays a clip (and any number of one-shots) from a scene object. The play position advances in real time
/// scaled by the pitch; a source that does not loop stops at the end of its clip. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        public double Position;
        public float Scale = 1f;
        public bool OneShot;
        public bool SentPaused;
    }

    public const float MaxPitch = 3f;

    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f, _volumeExponent = 1f, _gain = 1f;
    private bool _loop, _mute, _ignoreListenerPause, _paused;
    private Voice? _main;
    // room for a few one-shots, and two voices made with the source rather than on its first plays in a race
    private const int Room = 4;
    private readonly List<Voice> _shots = new(Room);
    // ended voices, for the next plays of this source
    private readonly Stack<Voice> _spare = Spares();
    private double _startPosition;
    private AudioSystem? _system;

    private AudioSystem Audio => _system ??= AudioSystem.For(SceneObject.Runtime);
    private IAudioBackend Backend => Audio.Backend;

    /// <summary>Starts the clip when the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The clip that Play starts. Changing it stops the clip that is playing (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _startPosition = 0;
            _clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            SendSettings();
        }
    }

    /// <summary>Playback rate, 0 to 3 (1 is the clip's own pitch, 2 an octave up and twice as fast).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            float p = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, MaxPitch);
            if (p == _pitch) return;
            _pitch = p;
            SendSettings();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            SendSettings();
        }
    }

    /// <summary>A muted source keeps playing (its position advances) but is silent.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            SendSettings();
        }
    }

    /// <summary>
    /// Loudness shaping of what the source sends, after <see cref="Volume"/>: the volume is raised to this power
    /// (below 1 lifts quiet settings more than loud ones) and multiplied by <see cref="Gain"/>. 1 and 1 send the volume as it is.
    /// </summary>
    public float VolumeExponent
    {
        get => _volumeExponent;
        set
        {
            float e = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.1f, 4f);
            if (e == _volumeExponent) return;
            _volumeExponent = e;
            SendSettings();
        }
    }

    /// <summary>Multiplies the sent volume, 0 to 4 (above 1 makes a quietly mastered clip louder).</summary>
    public float Gain
    {
        get => _gain;
        set
        {
            float g = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 4f);
            if (g == _gain) return;
            _gain = g;
            SendSettings();
        }
    }

    /// <summary>When true, the listener's global pause leaves this source playing.</summary>
    public bool IgnoreListenerPause
    {
        get => _ignoreListenerPause;
        set
        {
            if (_ignoreListenerPause == value) return;
            _ignoreListenerPause = value;
            ApplyPause();
        }
    }

    /// <summary>True while the clip plays (also under the listener's global pause); false when stopped or paused.</summary>
    public bool IsPlaying => _main != null && !_paused;

    public bool IsPaused => _paused && (_main != null || _shots.Count > 0);

    /// <summary>Play position of the clip in seconds. Set while stopped, it is where the next Play starts.</summary>
    public float Time
    {
        get => (float)(_main?.Position ?? _startPosition);
        set
        {
            if (_clip == null || float.IsNaN(value)) return;
            double len = _clip.LengthAsDouble;
            double t = Math.Clamp((double)value, 0, Math.Max(0, len - 1.0 / _clip.Frequency));
            if (_main != null)
            {
                _main.Position = t;
                Backend.Seek(_main.Id, t);
            }
            else _startPosition = t;
        }
    }

    /// <summary>Plays the clip from the start, or resumes it when paused.</summary>
    public void Play()
    {
        if (_clip == null) return;
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning($"Can not play a disabled audio source ({Name}).");
            return;
        }
        if (_paused)
        {
            UnPause();
            if (_main != null) return;
        }
        double start = _main == null ? _startPosition : 0;
        StopMain();
        _startPosition = 0;
        _main = StartVoice(_clip, start, 1f, oneShot: false);
    }

    /// <summary>Plays a clip once over whatever plays; the source's clip is not changed.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            EngineLog.Warning("PlayOneShot was called with no clip.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning($"Can not play a disabled audio source ({Name}).");
            return;
        }
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        _shots.Add(StartVoice(clip, 0, scale, oneShot: true));
    }

    /// <summary>Stops the clip and every one-shot; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in _shots)
        {
            Backend.Stop(v.Id);
            _spare.Push(v);
        }
        _shots.Clear();
        _paused = false;
        _startPosition = 0;
    }

    public void Pause()
    {
        if (_paused || (_main == null && _shots.Count == 0)) return;
        _paused = true;
        ApplyPause();
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        ApplyPause();
    }

    public override void OnEnable()
    {
        Audio.Register(this);
        if (PlayOnAwake) Play();
    }

    public override void OnDisable()
    {
        Stop();
        Audio.Unregister(this);
    }

    // ---------------------------------------------------------------- driven by the audio system

    private bool ListenerHeld => Audio.Pause && !_ignoreListenerPause;

    internal void Advance(double dt)
    {
        if (_paused || ListenerHeld || _pitch <= 0f) return;
        double step = dt * _pitch;
        if (_main != null)
        {
            double len = _main.Clip.LengthAsDouble;
            _main.Position += step;
            if (_main.Position >= len)
            {
                if (_loop && len > 0) _main.Position %= len;
                else
                {
                    StopMain();
                    _startPosition = 0;
                }
            }
        }
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            var v = _shots[i];
            v.Position += step;
            if (v.Position < v.Clip.LengthAsDouble) continue;
            Backend.Stop(v.Id);
            _shots.RemoveAt(i);
            _spare.Push(v);
        }
        if (_main == null && _shots.Count == 0) _paused = false;
    }

    internal void ApplyPause()
    {
        bool held = _paused || ListenerHeld;
        if (_main != null) SendPause(_main, held);
        foreach (var v in _shots) SendPause(v, held);
    }

    internal void Resend()
    {
        if (_main != null) Send(_main);
        foreach (var v in _shots) Send(v);
    }

    private void Send(Voice v)
    {
        Backend.Play(v.Id, v.Clip, v.Position, VolumeOf(v), _pitch, LoopOf(v));
        if (v.SentPaused) Backend.Pause(v.Id, true);
    }

    private void SendPause(Voice v, bool held)
    {
        if (v.SentPaused == held) return;
        v.SentPaused = held;
        Backend.Pause(v.Id, held);
    }

    private static Stack<Voice> Spares()
    {
        var spare = new Stack<Voice>(Room);
        spare.Push(new Voice());
        spare.Push(new Voice());
        return spare;
    }

    private Voice StartVoice(AudioClip clip, double position, float scale, bool oneShot)
    {
        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        v.Id = Audio.NextVoiceId();
        v.Clip = clip;
        v.Position = position;
        v.Scale = scale;
        v.OneShot = oneShot;
        v.SentPaused = false;
        Send(v);
        SendPause(v, _paused || ListenerHeld);
        return v;
    }

    private void StopMain()
    {
        if (_main == null) return;
        Backend.Stop(_main.Id);
        _spare.Push(_main);
        _main = null;
    }

    private float VolumeOf(Voice v)
    {
        if (_mute) return 0f;
        float shaped = _volumeExponent == 1f ? _volume : MathF.Pow(_volume, _volumeExponent);
        return shaped * _gain * v.Scale;
    }

    private bool LoopOf(Voice v) => !v.OneShot && _loop;

    private void SendSettings()
    {
        if (_main != null) Backend.Set(_main.Id, VolumeOf(_main), _pitch, LoopOf(_main));
        foreach (var v in _shots) Backend.Set(v.Id, VolumeOf(v), _pitch, false);
    }
}
