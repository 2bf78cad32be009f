using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;
using ReadColors = StbImageSharp.ColorComponents;
using StbInfo = StbImageSharp.ImageInfo;
using WriteColors = StbImageWriteSharp.ColorComponents;

namespace Kovir.Engine;

/// <summary>The size and kind of an image file, read from its header.</summary>
public readonly record struct ImageInfo(string Format, int Width, int Height);

/// <summary>
/// Image files, decoded and encoded by the stb image library: PNG, JPEG, GIF (every frame), BMP and TGA are
/// read, PNG and JPEG written. The engine's limits on size and pixels are checked on the file's header before
/// anything is decoded; a file that fails leaves the texture as it was.
/// </summary>
public static class ImageConversion
{
    public const long MaxPixels = 64L * 1024 * 1024;
    public const int MaxSide = 16384;
    /// <summary>Most frames read from an animated GIF; the pixels of all frames together stay within <see cref="MaxPixels"/>.</summary>
    public const int MaxFrames = 1024;

    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Reads an image file into the texture (resized to the file's size); false, with a warning, when the data is no supported image.</summary>
    public static bool LoadImage(Texture2D texture, byte[] data)
    {
        if (TryLoadImage(texture, data, out var error)) return true;
        EngineLog.Warning("Image not read: " + error);
        return false;
    }

    /// <summary>Reads an image file into the texture; false with the reason when it is no supported image, the texture untouched.</summary>
    public static bool TryLoadImage(Texture2D texture, byte[]? data, out string error)
    {
        ArgumentNullException.ThrowIfNull(texture);
        error = "";
        if (data == null || data.Length == 0) { error = "no data"; return false; }
        if (!TryReadInfo(data, out var info, out error)) return false;
        try
        {
            if (info.Format == "gif") return TryLoadGif(texture, data, info, out error);
            using var stream = new EndWatchStream(data);
            var image = ImageResult.FromStream(stream, ReadColors.RedGreenBlueAlpha);
            if (!Complete(stream, info, out error) || !Matches(image, info, out error)) return false;
            texture.SetDecoded(image.Width, image.Height, image.Data, info.Format, Array.Empty<TextureFrame>());
            return true;
        }
        catch (Exception ex)
        {
            // the decoder reports every kind of damage by throwing
            error = $"the {info.Format} data is damaged ({ex.Message})";
            return false;
        }
    }

    private static bool TryLoadGif(Texture2D texture, byte[] data, ImageInfo info, out string error)
    {
        var frames = new List<TextureFrame>();
        long pixels = 0;
        using var stream = new EndWatchStream(data);
        foreach (var frame in ImageResult.AnimatedGifFramesFromStream(stream, ReadColors.RedGreenBlueAlpha))
        {
            if (!Complete(stream, info, out error)) return false;
            if (!Matches(frame, info, out error)) return false;
            pixels += (long)frame.Width * frame.Height;
            if (frames.Count >= MaxFrames || pixels > MaxPixels)
            {
                error = $"the gif has more frames than the limit of {MaxFrames} or {MaxPixels} pixels";
                return false;
            }
            // the decoder reuses its buffer from frame to frame
            frames.Add(new TextureFrame((byte[])frame.Data.Clone(), frame.DelayInMs));
        }
        if (!Complete(stream, info, out error)) return false;
        if (frames.Count == 0)
        {
            error = "the gif holds no frame";
            return false;
        }
        texture.SetDecoded(info.Width, info.Height, frames[0].Pixels, "gif", frames.Count > 1 ? frames : Array.Empty<TextureFrame>());
        error = "";
        return true;
    }

    // the decoder reads zeros past the end of a file; a file it had to read past is cut short
    private static bool Complete(EndWatchStream stream, ImageInfo info, out string error)
    {
        error = stream.ReadPastEnd ? $"the {info.Format} data ends early" : "";
        return !stream.ReadPastEnd;
    }

    private sealed class EndWatchStream : MemoryStream
    {
        public EndWatchStream(byte[] data) : base(data, writable: false) { }

        public bool ReadPastEnd { get; private set; }

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = base.Read(buffer, offset, count);
            if (n == 0 && count > 0) ReadPastEnd = true;
            return n;
        }

        public override int Read(Span<byte> buffer)
        {
            int n = base.Read(buffer);
            if (n == 0 && buffer.Length > 0) ReadPastEnd = true;
            return n;
        }

        public override int ReadByte()
        {
            int b = base.ReadByte();
            if (b < 0) ReadPastEnd = true;
            return b;
        }
    }

    private static bool Matches(ImageResult image, ImageInfo info, out string error)
    {
        error = "";
        if (image.Width == info.Width && image.Height == info.Height && image.Data != null && image.Data.LongLength == (long)info.Width * info.Height * 4)
            return true;
        error = $"the {info.Format} decoded to another size than its header gives";
        return false;
    }

    /// <summary>The format and size of a PNG, JPEG, GIF, BMP or TGA file; false for anything else or a size over the limits.</summary>
    public static bool TryReadInfo(ReadOnlySpan<byte> data, out ImageInfo info) => TryReadInfo(data.ToArray(), out info, out _);

    private static bool TryReadInfo(byte[] data, out ImageInfo info, out string error)
    {
        info = default;
        string? format = Signature(data);
        if (format == null)
        {
            error = "the data is not a png, jpeg, gif, bmp or tga image";
            return false;
        }
        StbInfo? header;
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            header = StbInfo.FromStream(stream);
        }
        catch (Exception ex)
        {
            error = $"the {format} header is damaged ({ex.Message})";
            return false;
        }
        if (header is not { } h)
        {
            error = format == "tga" ? "the data is not a png, jpeg, gif, bmp or tga image" : $"the {format} header is damaged";
            return false;
        }
        if (h.Width <= 0 || h.Height <= 0 || h.Width > MaxSide || h.Height > MaxSide || (long)h.Width * h.Height > MaxPixels)
        {
            error = $"the {format} is {h.Width}x{h.Height}, over the limit of {MaxSide} pixels a side and {MaxPixels} pixels";
            return false;
        }
        info = new ImageInfo(format, h.Width, h.Height);
        error = "";
        return true;
    }

    // the kind of file by its first bytes; TGA has no signature and is whatever else the decoder can size
    private static string? Signature(ReadOnlySpan<byte> d)
    {
        if (d.StartsWith(PngSignature)) return "png";
        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF) return "jpeg";
        if (d.StartsWith("GIF87a"u8) || d.StartsWith("GIF89a"u8)) return "gif";
        if (d.StartsWith("BM"u8)) return "bmp";
        return IsTgaHeader(d) ? "tga" : null;
    }

    private static bool IsTgaHeader(ReadOnlySpan<byte> d)
    {
        if (d.Length < 18) return false;
        byte colorMapType = d[1], imageType = d[2], bits = d[16];
        if (colorMapType > 1 || imageType is not (1 or 2 or 3 or 9 or 10 or 11)) return false;
        return bits is 8 or 15 or 16 or 24 or 32 && BinaryPrimitives.ReadUInt16LittleEndian(d[12..]) > 0 && BinaryPrimitives.ReadUInt16LittleEndian(d[14..]) > 0;
    }

    public static byte[] EncodeToPNG(Texture2D texture)
    {
        var pixels = PixelsOf(texture);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(pixels, texture.Width, texture.Height, WriteColors.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>JPEG, quality 1 to 100; alpha is dropped.</summary>
    public static byte[] EncodeToJPG(Texture2D texture, int quality = 75)
    {
        var pixels = PixelsOf(texture);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, texture.Width, texture.Height, WriteColors.RedGreenBlueAlpha, output, Math.Clamp(quality, 1, 100));
        return output.ToArray();
    }

    private static byte[] PixelsOf(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return texture.Pixels;
    }
}
