/*
 * Checks that image bytes become RGBA textures, and that bytes which can't be read leave the
 * texture alone and log a warning. Helpers build small files in memory: PNG and JPEG through the
 * encoder, GIF, BMP and TGA by hand. The bad cases are made from the same helpers by cutting them
 * short or overwriting header fields, so each differs from a readable file in one known way. The
 * log handler is swapped for the length of each test.
 */
using System.Buffers.Binary;

namespace Kovir.Engine.Tests;

public sealed class ImageConversionTests : IDisposable
{
    private readonly MemoryLogHandler _log = new();
    private readonly ILogHandler _previous = EngineLog.Logger.Handler;

    public ImageConversionTests() => EngineLog.Logger.Handler = _log;

    public void Dispose() => EngineLog.Logger.Handler = _previous;

    /// <summary>
    /// Four bytes a pixel, in the order red, green, blue, alpha, as in the Pixels array the tests
    /// compare with.
    /// </summary>
    private static readonly byte[] Red = { 255, 0, 0, 255 };
    private static readonly byte[] Blue = { 0, 0, 255, 255 };

    private static Texture2D Picture(int w, int h)
    {
        var t = new Texture2D(w, h);
        // Red grows with x and green with y, so every pixel is different and a flipped, shifted or
        // transposed image can't pass as equal.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color(x / (float)w, y / (float)h, 0.5f, 1f));
        return t;
    }

    private static byte[] Png(int w = 8, int h = 6) => ImageConversion.EncodeToPNG(Picture(w, h));

    private static byte[] WithPngSize(uint w, uint h)
    {
        var png = Png();
        // A PNG starts with an 8-byte signature, then 4 bytes of chunk length and 4 of chunk type.
        // The width therefore lies at 16 and the height at 20, both big-endian. Only the claimed
        // size changes, the pixel data stays that of the small picture.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), w);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), h);
        return png;
    }

    // two colours, two frames of 2x1: red blue, then blue red, 100 ms each
    private static byte[] Gif()
    {
        var b = new List<byte>();
        b.AddRange("GIF89a"u8.ToArray());
        b.AddRange(new byte[] { 2, 0, 1, 0, 0x80, 0, 0, 255, 0, 0, 0, 0, 255 });
        // Both frames use the same surrounding blocks and differ only in their two bytes of
        // compressed pixels.
        foreach (var lzw in new[] { new byte[] { 0x44, 0x0A }, new byte[] { 0x0C, 0x0A } })
        {
            b.AddRange(new byte[] { 0x21, 0xF9, 4, 0, 10, 0, 0, 0 });
            b.AddRange(new byte[] { 0x2C, 0, 0, 0, 0, 2, 0, 1, 0, 0, 2, 2 });
            b.AddRange(lzw);
            b.Add(0);
        }
        b.Add(0x3B);
        return b.ToArray();
    }

    // 2x1, 24 bits, red then blue
    private static byte[] Bmp(int width = 2, int height = 1)
    {
        // 54 bytes of headers and one row: two pixels of 3 bytes are 6, padded to 8 because BMP
        // rows end on a multiple of 4. The array never grows with the arguments, so Bmp(100000,
        // 100000) claims a huge image but carries only these 8 bytes.
        var b = new byte[54 + 8];
        "BM"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), b.Length);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), height);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), 24);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(34), 8);
        // BMP stores blue, green, red, so 0, 0, 255 is the red pixel. The last two bytes of the
        // row stay zero as padding.
        new byte[] { 0, 0, 255, 255, 0, 0 }.CopyTo(b, 54);
        return b;
    }

    // 2x1, 24 bits, top row first, red then blue
    private static byte[] Tga() => new byte[] { 0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 1, 0, 24, 0x20, 0, 0, 255, 255, 0, 0 };

    [Fact]
    public void Png_jpeg_gif_bmp_and_tga_decode_to_rgba()
    {
        var picture = Picture(8, 6);
        // The target starts at 1x1, so a successful load also has to change its size.
        var png = new Texture2D(1, 1);
        Assert.True(ImageConversion.LoadImage(png, ImageConversion.EncodeToPNG(picture)));
        Assert.Equal("png", png.SourceFormat);
        // PNG loses nothing, so the bytes must match exactly.
        Assert.Equal(picture.Pixels, png.Pixels);

        var jpeg = new Texture2D(1, 1);
        Assert.True(ImageConversion.LoadImage(jpeg, ImageConversion.EncodeToJPG(picture, 90)));
        Assert.Equal(("jpeg", 8, 6), (jpeg.SourceFormat, jpeg.Width, jpeg.Height));
        // JPEG is lossy, so each channel may be off by up to 40 of 255; the exact size is checked
        // separately above.
        Assert.All(jpeg.Pixels.Zip(picture.Pixels), p => Assert.InRange(Math.Abs(p.First - p.Second), 0, 40));

        foreach (var (bytes, format) in new[] { (Bmp(), "bmp"), (Tga(), "tga") })
        {
            var t = new Texture2D(1, 1);
            Assert.True(ImageConversion.LoadImage(t, bytes), format);
            Assert.Equal((format, 2, 1), (t.SourceFormat, t.Width, t.Height));
            Assert.Equal(Red.Concat(Blue), t.Pixels);
        }

        var gif = new Texture2D(1, 1);
        Assert.True(ImageConversion.LoadImage(gif, Gif()));
        Assert.Equal(("gif", 2, 1, 2), (gif.SourceFormat, gif.Width, gif.Height, gif.Frames.Count));
        // The texture's own pixels are those of the first frame; the later ones are reached
        // through Frames.
        Assert.Equal(Red.Concat(Blue), gif.Pixels);
        Assert.Equal(Blue.Concat(Red), gif.Frames[1].Pixels);
        Assert.Equal(100, gif.Frames[1].DelayMs);
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var png = Png();
        // Each damaged case works on a copy, because png itself is sliced for other cases below.
        var badZlib = (byte[])png.Clone();
        // 8 bytes of signature, 25 of the header chunk and 8 of the next chunk's length and type
        // put the data at 41.
        badZlib[41] = 0xFF; // the first byte of the compressed pixels
        badZlib[42] = 0xFF;
        var badColorType = (byte[])png.Clone();
        // The colour type follows width, height and bit depth: 16 + 4 + 4 + 1 = 25. PNG defines no
        // type 7.
        badColorType[25] = 7;
        var gif = Gif();
        // The sizes fail for different reasons: 16000 x 16000 would need about 1 GB as RGBA,
        // 100000 x 1 is small but very long on one side, and 4294967295 doesn't fit a signed int.
        // The first column names the case in the test's output.
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "not an image", "<html>hello</html>"u8.ToArray() },
            { "png signature only", png[..8] },
            { "png cut in its pixels", png[..(png.Length - 20)] },
            { "png of 100000 x 1", WithPngSize(100000, 1) },
            { "png of 16000 x 16000", WithPngSize(16000, 16000) },
            { "png of 0 x 0", WithPngSize(0, 0) },
            { "png of 4294967295 x 1", WithPngSize(uint.MaxValue, 1) },
            { "png with a bad zlib header", badZlib },
            { "png with an unknown colour type", badColorType },
            { "jpeg start marker only", new byte[] { 0xFF, 0xD8, 0xFF } },
            { "gif header only", gif[..13] },
            { "gif cut in its first frame", gif[..30] },
            { "bmp of 100000 x 100000", Bmp(100000, 100000) },
            { "bmp cut in its header", Bmp()[..20] },
            { "tga header only", Tga()[..18] },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_or_oversized_file_is_a_logged_failure_and_the_texture_stays_as_it_was(string name, byte[] data)
    {
        var texture = Picture(5, 3);
        // The reference is kept so that Assert.Same can show the array was not replaced, not even
        // by one with equal content.
        var pixels = texture.Pixels;

        Assert.False(ImageConversion.LoadImage(texture, data), name);

        Assert.Same(pixels, texture.Pixels);
        // The texture was painted and not loaded, so an empty format and no frames are its
        // starting state.
        Assert.Equal((5, 3, "", 0), (texture.Width, texture.Height, texture.SourceFormat, texture.Frames.Count));
        Assert.Contains(_log.Entries, e => e.Type == LogType.Warning && e.Text.StartsWith("Image not read: ", StringComparison.Ordinal));
    }
}
