namespace Kovir.Engine.Audio;

/// <summary>
/// Sound output. The audio model owns playback state and position; a backend only renders voices.
/// A voice is one playing clip (a source's clip or one of its one-shots), known by an id the model assigns.
/// Volumes arrive with mute already applied; the master volume comes separately. All calls are on the main thread.
/// </summary>
public interface IAudioBackend
{
    string Name { get; }
    void Play(int voice, AudioClip clip, double position, float volume, float pitch, bool loop);
    void Set(int voice, float volume, float pitch, bool loop);
    void Seek(int voice, double position);
    void Pause(int voice, bool paused);
    void Stop(int voice);
    void StopAll();
    void SetMasterVolume(float volume);
}

/// <summary>Where the audio model sends its voices. Silent until a host installs a device backend.</summary>
public static class AudioOutput
{
    // The sound device belongs to the process (a window host opens one); every runtime made while it is
    // open plays into it. Set from the main thread only.
    private static volatile IAudioBackend? _device;

    /// <summary>The current runtime's backend; setting null restores a silent one.</summary>
    public static IAudioBackend Backend
    {
        get => AudioSystem.Current.Backend;
        set => AudioSystem.Current.Backend = value;
    }

    /// <summary>
    /// The process's sound device, or null for none: the backend that new runtimes start with (others get a
    /// silent backend of their own). Setting it also hands the current runtime, when there is one, to it.
    /// </summary>
    public static IAudioBackend? Device
    {
        get => _device;
        set
        {
            _device = value;
            if (Runtime.CurrentOrNull is { } runtime) AudioSystem.For(runtime).Backend = value!;
        }
    }
}

/// <summary>Plays nothing; keeps the voices it was told about so tests can read what would sound.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public sealed class VoiceState
    {
        public int Id { get; internal set; }
        public AudioClip Clip { get; internal set; } = null!;
        public double Position { get; set; }
        public float Volume { get; set; }
        public float Pitch { get; set; }
        public bool Loop { get; set; }
        public bool Paused { get; set; }
    }

    // room for a race's voices at once, their states made ahead: a play or stop in a race makes nothing
    private const int Room = 64;
    private readonly Dictionary<int, VoiceState> _voices = new(Room);
    // stopped voices' states, reused by the next plays
    private readonly Stack<VoiceState> _spare = Spares();

    private static Stack<VoiceState> Spares()
    {
        var spare = new Stack<VoiceState>(Room);
        for (int i = 0; i < Room; i++) spare.Push(new VoiceState());
        return spare;
    }

    public string Name => "silent";
    public float MasterVolume { get; private set; } = 1f;
    /// <summary>Commands received, in order (for tests), e.g. "play 3 hum", "set 3", "pause 3 True".</summary>
    public List<string> Commands { get; } = new();
    public IReadOnlyCollection<VoiceState> Voices => _voices.Values;
    /// <summary>Whether <see cref="Commands"/> is kept; a benchmark turns it off so that sound changes allocate nothing.</summary>
    public bool RecordCommands { get; set; } = true;

    public VoiceState? Voice(int id) => _voices.GetValueOrDefault(id);

    public void Play(int voice, AudioClip clip, double position, float volume, float pitch, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            v = _spare.Count > 0 ? _spare.Pop() : new VoiceState();
            _voices[voice] = v;
        }
        v.Id = voice;
        v.Clip = clip;
        v.Position = position;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Loop = loop;
        v.Paused = false;
        if (RecordCommands) Note($"play {voice} {clip.Name}");
    }

    public void Set(int voice, float volume, float pitch, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v)) { v.Volume = volume; v.Pitch = pitch; v.Loop = loop; }
        if (RecordCommands) Note($"set {voice}");
    }

    public void Seek(int voice, double position)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Position = position;
        if (RecordCommands) Note($"seek {voice}");
    }

    public void Pause(int voice, bool paused)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = paused;
        if (RecordCommands) Note($"pause {voice} {paused}");
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) _spare.Push(v);
        if (RecordCommands) Note($"stop {voice}");
    }

    public void StopAll()
    {
        _voices.Clear();
        Note("stopall");
    }

    public void SetMasterVolume(float volume)
    {
        MasterVolume = volume;
        Note("master");
    }

    private void Note(string command)
    {
        if (!RecordCommands) return;
        if (Commands.Count >= 10000) Commands.RemoveRange(0, 5000); // a long headless run must not grow without end
        Commands.Add(command);
    }
}
