using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kovir.Engine.Audio;
using Raylib_cs;

namespace Kovir.Engine.RaylibBackend;

/// <summary>
/// Opens the sound device and routes the audio model into it. With no device, the game stays on the
/// silent backend and says so once.
/// </summary>
public static class RaylibAudio
{
    public const int OutputRate = 44100;
    private const int BufferFrames = 1024;

    private static RaylibAudioMixer? _mixer;
    private static AudioStream _stream;
    private static bool _deviceOpen;

    public static bool IsRunning => _mixer != null;

    /// <summary>Opens the device and makes it the audio backend; false (silent, one log line) when there is none.</summary>
    public static bool TryStart()
    {
        if (_mixer != null) return true;
        try
        {
            Raylib.InitAudioDevice();
            _deviceOpen = true;
            if (!Raylib.IsAudioDeviceReady())
            {
                _deviceOpen = false;
                return RunSilent("No sound device is ready: the game runs without sound.");
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib.LoadAudioStream(OutputRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                CloseDevice();
                return RunSilent("The sound device refused an output stream: the game runs without sound.");
            }
            _mixer = new RaylibAudioMixer(OutputRate);
            unsafe { Raylib.SetAudioStreamCallback(_stream, &Fill); }
            Raylib.PlayAudioStream(_stream);
            AudioOutput.Device = _mixer;
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            _mixer = null;
            _deviceOpen = false;
            return RunSilent($"Sound output is unavailable ({ex.GetType().Name}): the game runs without sound.");
        }
    }

    /// <summary>Stays on the silent backend; in the window nothing reads its command list, so it is not kept.</summary>
    private static bool RunSilent(string message)
    {
        EngineLog.Warning(message);
        AudioOutput.Device = new SilentAudioBackend { RecordCommands = false };
        return false;
    }

    /// <summary>Hands the model back to the silent backend and closes the device.</summary>
    public static void Stop()
    {
        AudioOutput.Device = null;
        if (_mixer != null)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _mixer = null;
        }
        CloseDevice();
    }

    private static void CloseDevice()
    {
        if (!_deviceOpen) return;
        Raylib.CloseAudioDevice();
        _deviceOpen = false;
    }

    /// <summary>Called by the device's thread for each buffer it needs (float, interleaved stereo).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        var mixer = _mixer;
        if (mixer == null) { span.Clear(); return; }
        try { mixer.Mix(span); }
        catch { span.Clear(); } // nothing may escape into the native thread
    }
}

/// <summary>
/// Mixes the model's voices into one stereo stream: linear resampling by pitch, smoothed volume changes,
/// short fades on stop, and a soft ceiling on the sum so that many voices at once never clip.
/// </summary>
public sealed class RaylibAudioMixer : IAudioBackend
{
    private sealed class MixVoice
    {
        public AudioClip Clip = null!;
        public double Frame;
        public double Step;
        public float Volume, Target;
        public bool Loop, Paused, Stopping;
    }

    private readonly object _lock = new();
    private readonly Dictionary<int, MixVoice> _voices = new();
    private readonly List<int> _ended = new();
    private readonly int _rate;
    private readonly float _smooth;
    private float _master = 1f, _masterTarget = 1f;

    public RaylibAudioMixer(int outputRate)
    {
        _rate = outputRate;
        _smooth = 1f - MathF.Exp(-1f / (0.004f * outputRate)); // about 4 ms to follow a volume change
    }

    public string Name => "raylib";

    public int VoiceCount { get { lock (_lock) return _voices.Count; } }

    /// <summary>Output frames mixed so far (shows that the device is pulling).</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Largest absolute output sample so far.</summary>
    public float PeakOut { get; private set; }

    public void Play(int voice, AudioClip clip, double position, float volume, float pitch, bool loop)
    {
        lock (_lock)
        {
            _voices[voice] = new MixVoice
            {
                Clip = clip,
                Frame = position * clip.Frequency,
                Step = StepOf(clip, pitch),
                Volume = position > 0 ? 0f : volume, // a resumed voice fades in; a fresh one starts at its edge
                Target = volume,
                Loop = loop,
            };
        }
    }

    public void Set(int voice, float volume, float pitch, bool loop)
    {
        lock (_lock)
        {
            if (!_voices.TryGetValue(voice, out var v) || v.Stopping) return;
            v.Target = volume;
            v.Step = StepOf(v.Clip, pitch);
            v.Loop = loop;
        }
    }

    public void Seek(int voice, double position)
    {
        lock (_lock)
            if (_voices.TryGetValue(voice, out var v)) v.Frame = position * v.Clip.Frequency;
    }

    public void Pause(int voice, bool paused)
    {
        lock (_lock)
            if (_voices.TryGetValue(voice, out var v)) v.Paused = paused;
    }

    public void Stop(int voice)
    {
        lock (_lock)
        {
            if (!_voices.TryGetValue(voice, out var v)) return;
            v.Stopping = true;
            v.Target = 0f;
            if (v.Paused) _voices.Remove(voice);
        }
    }

    public void StopAll()
    {
        lock (_lock) _voices.Clear();
    }

    public void SetMasterVolume(float volume)
    {
        lock (_lock) _masterTarget = Math.Clamp(volume, 0f, 1f);
    }

    private double StepOf(AudioClip clip, float pitch) => Math.Max(0f, pitch) * clip.Frequency / (double)_rate;

    /// <summary>Fills an interleaved stereo buffer.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        lock (_lock)
        {
            foreach (var (id, v) in _voices)
            {
                if (v.Paused) continue;
                if (MixVoiceInto(v, output, frames)) _ended.Add(id);
            }
            foreach (var id in _ended) _voices.Remove(id);
            _ended.Clear();

            float master = _master;
            for (int i = 0; i < frames; i++)
            {
                master += (_masterTarget - master) * _smooth;
                output[2 * i] = Ceiling(output[2 * i] * master);
                output[2 * i + 1] = Ceiling(output[2 * i + 1] * master);
            }
            _master = master;
            FramesMixed += frames;
            float peak = PeakOut;
            foreach (var x in output) peak = Math.Max(peak, MathF.Abs(x));
            PeakOut = peak;
        }
    }

    /// <summary>Adds one voice; true when it has finished.</summary>
    private bool MixVoiceInto(MixVoice v, Span<float> output, int frames)
    {
        var data = v.Clip.Data;
        int ch = v.Clip.Channels;
        int length = v.Clip.Samples;
        if (length == 0) return true;
        double frame = v.Frame;
        float vol = v.Volume;
        for (int i = 0; i < frames; i++)
        {
            if (frame >= length)
            {
                if (!v.Loop) { v.Frame = frame; return true; }
                frame %= length;
            }
            int i0 = (int)frame;
            float t = (float)(frame - i0);
            int i1 = i0 + 1;
            if (i1 >= length) i1 = v.Loop ? 0 : i0;
            vol += (v.Target - vol) * _smooth;
            if (ch == 1)
            {
                float s = (data[i0] + (data[i1] - data[i0]) * t) * vol;
                output[2 * i] += s;
                output[2 * i + 1] += s;
            }
            else
            {
                output[2 * i] += (data[2 * i0] + (data[2 * i1] - data[2 * i0]) * t) * vol;
                output[2 * i + 1] += (data[2 * i0 + 1] + (data[2 * i1 + 1] - data[2 * i0 + 1]) * t) * vol;
            }
            frame += v.Step;
        }
        v.Frame = frame;
        v.Volume = vol;
        return v.Stopping && vol < 1e-4f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Ceiling(float x)
    {
        const float knee = 0.85f;
        float a = MathF.Abs(x);
        if (a <= knee) return x;
        float over = (a - knee) / (1f - knee);
        float y = knee + (1f - knee) * over / (1f + over); // approaches 1.0, never beyond
        return x < 0 ? -y : y;
    }
}
