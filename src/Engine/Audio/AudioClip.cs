using static System.FormattableString;

namespace Kovir.Engine.Audio;

/// <summary>
/// Immutable sample data: interleaved float samples in [-1, 1], a sample rate and a channel count.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    /// <summary>Copies the interleaved samples; a trailing partial frame is dropped.</summary>
    public AudioClip(string name, int sampleRate, int channels, ReadOnlySpan<float> samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Only mono and stereo clips are supported.");
        Name = name ?? "";
        Frequency = sampleRate;
        Channels = channels;
        int frames = samples.Length / channels;
        _data = samples[..(frames * channels)].ToArray();
        Samples = frames;
    }

    private AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        Name = name ?? "";
        Frequency = sampleRate;
        Channels = channels;
        _data = samples;
        Samples = samples.Length / channels;
    }

    /// <summary>A mono clip that keeps the given array instead of copying it; the caller must not change it afterwards.</summary>
    public static AudioClip Adopt(string name, int sampleRate, float[] monoSamples)
    {
        ArgumentNullException.ThrowIfNull(monoSamples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        return new AudioClip(name, sampleRate, 1, monoSamples);
    }

    public string Name { get; }
    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }
    public int Channels { get; }
    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int Samples { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;
    public double LengthAsDouble => (double)Samples / Frequency;

    /// <summary>The interleaved samples, read-only.</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>Copies samples starting at a frame offset into the buffer; false when the offset is out of range.</summary>
    public bool GetData(Span<float> buffer, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > Samples) return false;
        int start = offsetSamples * Channels;
        int n = Math.Min(buffer.Length, _data.Length - start);
        _data.AsSpan(start, n).CopyTo(buffer);
        return true;
    }

    public override string ToString() => Invariant($"{Name} ({Length:0.###} s, {Frequency} Hz, {Channels} ch)");
}
