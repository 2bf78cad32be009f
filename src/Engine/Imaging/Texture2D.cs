namespace Kovir.Engine;

/// <summary>One frame of an animated picture: its RGBA pixels and how long it shows.</summary>
public readonly record struct TextureFrame(byte[] Pixels, int DelayMs);

/// <summary>A picture in memory: RGBA pixels, 8 bits per channel, rows from the top.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height)
    {
        Reinitialize(width, height);
    }

    public string Name { get; set; } = "";
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>RGBA bytes, Width * Height * 4; the first frame of an animated picture.</summary>
    public byte[] Pixels { get; private set; } = Array.Empty<byte>();
    /// <summary>Every frame of an animated picture (a GIF of more than one frame); empty for a still one.</summary>
    public IReadOnlyList<TextureFrame> Frames { get; private set; } = Array.Empty<TextureFrame>();
    /// <summary>"png", "jpeg", "gif", "bmp" or "tga" for a picture read from a file; empty otherwise.</summary>
    public string SourceFormat { get; private set; } = "";
    public bool IsCompressed { get; private set; }
    public bool HighQualityCompression { get; private set; }

    /// <summary>A new blank (transparent) picture of the given size.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > ImageConversion.MaxSide || height > ImageConversion.MaxSide ||
            (long)width * height > ImageConversion.MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), "Texture size out of range.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Frames = Array.Empty<TextureFrame>();
        SourceFormat = "";
        IsCompressed = false;
    }

    internal void SetDecoded(int width, int height, byte[] rgba, string format, IReadOnlyList<TextureFrame> frames)
    {
        Width = width;
        Height = height;
        Pixels = rgba;
        Frames = frames;
        SourceFormat = format;
        IsCompressed = false;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Marks the picture for compressed upload by the backend.</summary>
    public void Compress(bool highQuality)
    {
        IsCompressed = true;
        HighQualityCompression = highQuality;
    }
}
