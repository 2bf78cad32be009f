using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Project.Content.Audio;

/// <summary>One rendered clip as the cache keeps it: name, sample rate and mono samples.</summary>
internal readonly record struct CachedClip(string Name, int Rate, float[] Samples);

/// <summary>
/// Rendered clips in one file, so that a start does not synthesise them again. The file carries a key (a hash of
/// everything the renders depend on), the expected clips in order and a checksum of the samples; a file that
/// differs in any of them, or whose size does not add up, is rejected and the caller renders anew.
/// Layout (little-endian): magic, version, 32-byte key, clip count, then per clip its name (length-prefixed
/// UTF-8), rate and sample count; then every clip's samples as raw floats; then a 64-bit checksum of the samples.
/// </summary>
internal static class SoundCache
{
    private static readonly byte[] Magic = "KKSOUNDS"u8.ToArray();
    private const int Version = 1;
    /// <summary>No clip of the game comes near this (ten minutes at 48 kHz).</summary>
    private const int MaxSamples = 48_000 * 600;

    /// <summary>The clips of the file when it matches the key and the expected (name, rate) list; otherwise null and why.</summary>
    public static CachedClip[]? TryLoad(string path, ReadOnlySpan<byte> key, IReadOnlyList<(string Name, int Rate)> expected, out string? problem)
    {
        problem = null;
        if (!File.Exists(path)) { problem = "no cache file"; return null; }
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            long length = file.Length;
            using var reader = new BinaryReader(file, Encoding.UTF8, leaveOpen: true);
            if (length < Magic.Length + 4 + 32 + 4 + 8) { problem = "the file is too short"; return null; }
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) { problem = "not a sound cache"; return null; }
            if (reader.ReadInt32() != Version) { problem = "another cache version"; return null; }
            if (!reader.ReadBytes(32).AsSpan().SequenceEqual(key)) { problem = "the sounds have changed since it was written"; return null; }
            int count = reader.ReadInt32();
            if (count != expected.Count) { problem = $"it holds {count} clips, not {expected.Count}"; return null; }

            var lengths = new int[count];
            long samples = 0;
            for (int i = 0; i < count; i++)
            {
                int nameBytes = reader.ReadInt32();
                if (nameBytes is < 0 or > 256) { problem = "a clip name is damaged"; return null; }
                string name = Encoding.UTF8.GetString(reader.ReadBytes(nameBytes));
                int rate = reader.ReadInt32();
                int n = reader.ReadInt32();
                if (name != expected[i].Name || rate != expected[i].Rate) { problem = $"clip {i} is '{name}' at {rate} Hz, not '{expected[i].Name}' at {expected[i].Rate} Hz"; return null; }
                if (n is < 0 or > MaxSamples) { problem = $"clip '{name}' claims {n} samples"; return null; }
                lengths[i] = n;
                samples += n;
            }
            // the rest must be exactly the samples and the checksum
            if (length - file.Position != samples * sizeof(float) + sizeof(ulong)) { problem = "its size does not match its clips"; return null; }

            var clips = new CachedClip[count];
            ulong sum = ChecksumSeed;
            for (int i = 0; i < count; i++)
            {
                var data = new float[lengths[i]];
                file.ReadExactly(MemoryMarshal.AsBytes(data.AsSpan()));
                if (!BitConverter.IsLittleEndian) Swap(data);
                sum = Checksum(sum, data);
                clips[i] = new CachedClip(expected[i].Name, expected[i].Rate, data);
            }
            if (reader.ReadUInt64() != sum) { problem = "its samples are damaged"; return null; }
            return clips;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            problem = $"it could not be read ({ex.Message})";
            return null;
        }
    }

    /// <summary>Writes the clips under the key: to a temporary file first, then renamed over the old one.</summary>
    public static void Save(string path, ReadOnlySpan<byte> key, IReadOnlyList<CachedClip> clips)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string tmp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var file = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            using (var writer = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
            {
                writer.Write(Magic);
                writer.Write(Version);
                writer.Write(key);
                writer.Write(clips.Count);
                foreach (var c in clips)
                {
                    var name = Encoding.UTF8.GetBytes(c.Name);
                    writer.Write(name.Length);
                    writer.Write(name);
                    writer.Write(c.Rate);
                    writer.Write(c.Samples.Length);
                }
                writer.Flush();
                ulong sum = ChecksumSeed;
                foreach (var c in clips)
                {
                    sum = Checksum(sum, c.Samples);
                    if (BitConverter.IsLittleEndian) file.Write(MemoryMarshal.AsBytes(c.Samples.AsSpan()));
                    else
                    {
                        var copy = (float[])c.Samples.Clone();
                        Swap(copy);
                        file.Write(MemoryMarshal.AsBytes(copy.AsSpan()));
                    }
                }
                writer.Write(sum);
                writer.Flush();
                file.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
        }
    }

    /// <summary>A SHA-256 over the given parts.</summary>
    public static byte[] Key(IEnumerable<byte[]> parts)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> len = stackalloc byte[4];
        foreach (var part in parts)
        {
            BinaryPrimitives.WriteInt32LittleEndian(len, part.Length);
            sha.AppendData(len);
            sha.AppendData(part);
        }
        return sha.GetHashAndReset();
    }

    private const ulong ChecksumSeed = 14695981039346656037UL;

    /// <summary>A fast word-wise mix of the sample bits (catches damage, not tampering).</summary>
    private static ulong Checksum(ulong h, float[] data)
    {
        var words = MemoryMarshal.Cast<float, uint>(data.AsSpan());
        for (int i = 0; i < words.Length; i++) h = (h ^ words[i]) * 1099511628211UL;
        return (h ^ (ulong)data.Length) * 1099511628211UL;
    }

    private static void Swap(float[] data)
    {
        var words = MemoryMarshal.Cast<float, uint>(data.AsSpan());
        BinaryPrimitives.ReverseEndianness(words, words);
    }
}
