/*
 * Tests the file cache for rendered clips: what SoundCache.Save writes, TryLoad must give back bit
 * for bit under the same key and the same expected names and rates, or else refuse with null and a
 * reason. The last test goes through SoundLibrary.WarmUp, which has to create such a file itself.
 * Each test instance works in its own temporary directory, which is not created here, so saving
 * has to create it.
 */
using Project.Content.Audio;

namespace Kovir.Game.Tests.Audio;

public sealed class SoundCacheTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kovir-soundcache-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, "sounds.bin");

    public void Dispose()
    {
        // A test that stopped before saving leaves no directory; the DirectoryNotFoundException
        // this raises is an IOException, so it is swallowed and does not cover up the real
        // failure.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static readonly byte[] KeyA = SoundCache.Key(new[] { "a"u8.ToArray() });
    private static readonly byte[] KeyB = SoundCache.Key(new[] { "b"u8.ToArray() });

    /// <summary>
    /// The short clip holds values that a careless round trip loses: negative zero, the smallest
    /// positive float and a fraction with no exact short form.
    /// </summary>
    private static CachedClip[] Clips() => new[]
    {
        new CachedClip("song", 32000, Enumerable.Range(0, 5000).Select(i => MathF.Sin(i * 0.01f)).ToArray()),
        new CachedClip("blip", 44100, new[] { 0f, -0f, 1f, -1f, float.Epsilon, 0.123456789f }),
    };

    /// <summary>
    /// Must match the names, rates and order in Clips(), or the intact file would be refused too.
    /// </summary>
    private static (string, int)[] Expected => new[] { ("song", 32000), ("blip", 44100) };

    [Fact]
    public void Clips_come_back_bit_for_bit_under_the_same_key()
    {
        SoundCache.Save(File_, KeyA, Clips());
        var back = SoundCache.TryLoad(File_, KeyA, Expected, out var problem);
        Assert.Null(problem);
        Assert.NotNull(back);
        var original = Clips();
        for (int i = 0; i < original.Length; i++)
        {
            Assert.Equal(original[i].Name, back![i].Name);
            Assert.Equal(original[i].Rate, back[i].Rate);
            // Compared as bit patterns because 0f and -0f are equal as floats, so a lost sign
            // would go unnoticed.
            Assert.Equal(original[i].Samples.Select(BitConverter.SingleToInt32Bits), back[i].Samples.Select(BitConverter.SingleToInt32Bits));
        }
        // A finished save may leave no temporary file beside the cache.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    public static TheoryData<string> Damages => new() { "truncated", "longer", "flipped sample", "flipped header", "other key", "other clips", "empty" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_stale_or_foreign_file_is_refused_with_a_reason(string damage)
    {
        SoundCache.Save(File_, KeyA, Clips());
        var bytes = File.ReadAllBytes(File_);
        var key = KeyA;
        var expected = Expected;
        switch (damage)
        {
            case "truncated": bytes = bytes[..^5]; break;
            case "longer": bytes = bytes.Concat(new byte[4]).ToArray(); break;
            // Flips one bit and keeps the length, so a size check alone would not catch it.
            case "flipped sample": bytes[bytes.Length / 2] ^= 0x10; break;
            case "flipped header": bytes[3] ^= 0x01; break;
            // The file stays intact here and in the next case; only what the caller asks for
            // differs.
            case "other key": key = KeyB; break;
            case "other clips": expected = new[] { ("song", 32000), ("blop", 44100) }; break;
            case "empty": bytes = Array.Empty<byte>(); break;
        }
        File.WriteAllBytes(File_, bytes);
        // Refusal is a null result with a reason, not an exception, even for an empty file.
        Assert.Null(SoundCache.TryLoad(File_, key, expected, out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }

    [Fact]
    public void The_library_key_is_stable_and_the_warm_up_fills_a_missing_cache_that_then_serves_the_same_clips()
    {
        Assert.Equal(SoundLibrary.CacheKey.Value, SoundLibrary.CacheKey.Value);
        Assert.Equal(32, SoundLibrary.CacheKey.Value.Length);

        SoundLibrary.WarmUp(File_);
        // Built from the library's own names and frequencies, so the cache has to cover the whole
        // library in this order.
        var expected = SoundLibrary.Names.Select(n => (n, SoundLibrary.Get(n)!.Frequency)).ToArray();
        var cached = SoundCache.TryLoad(File_, SoundLibrary.CacheKey.Value, expected, out var problem);
        Assert.Null(problem);
        foreach (var c in cached!)
            Assert.True(SoundLibrary.Get(c.Name)!.Data.SequenceEqual(c.Samples), $"{c.Name} differs from its cached render");
        // and a cached clip is the synthesiser's own render
        Assert.Equal(SoundLibrary.RenderSamples(SoundNames.Coin), cached.Single(c => c.Name == SoundNames.Coin).Samples);
    }
}
