namespace Kovir.Engine;

/// <summary>
/// A picture in memory: RGBA pixels, 8 bits per channel, rows from the top. A picture whose file the engine
/// can size but not decode (JPEG, GIF) keeps its size and the file's bytes, with no pixels.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height)
    {
        Reinitialize(width, height);
    }

    public string Name { get; set; } = "";
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>RGBA bytes, Width * Height * 4; null when the source file was not decoded.</summary>
    public byte[]? Pixels { get; private set; }
    /// <summary>The bytes of the file this picture came from when it was kept undecoded.</summary>
    public byte[]? EncodedData { get; private set; }
    /// <summary>"png", "jpeg" or "gif" for a picture read from a file; empty otherwise.</summary>
    public string SourceFormat { get; private set; } = "";
    public bool IsCompressed { get; private set; }
    public bool HighQualityCompression { get; private set; }

    /// <summary>A new blank (transparent) picture of the given size.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > ImageConversion.MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), "Texture size out of range.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        EncodedData = null;
        SourceFormat = "";
        IsCompressed = false;
    }

    internal void SetDecoded(int width, int height, byte[] rgba, string format)
    {
        Width = width;
        Height = height;
        Pixels = rgba;
        EncodedData = null;
        SourceFormat = format;
        IsCompressed = false;
    }

    internal void SetUndecoded(int width, int height, byte[] data, string format)
    {
        Width = width;
        Height = height;
        Pixels = null;
        EncodedData = data;
        SourceFormat = format;
        IsCompressed = false;
    }

    public Color GetPixel(int x, int y)
    {
        if (Pixels == null) return Color.Clear;
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (Pixels == null || x < 0 || y < 0 || x >= Width || y >= Height) return;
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
