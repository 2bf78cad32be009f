using System.Buffers.Binary;
using System.IO.Compression;

namespace Kovir.Engine;

/// <summary>The size and kind of an image file, read from its header.</summary>
public readonly record struct ImageInfo(string Format, int Width, int Height);

/// <summary>
/// Image files: PNG is decoded and encoded in full; JPEG is encoded (baseline) and sized, GIF sized.
/// A picture the engine can size but not decode keeps its file bytes.
/// </summary>
public static class ImageConversion
{
    public const long MaxPixels = 64L * 1024 * 1024;
    public const int MaxSide = 16384;

    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Reads an image file into the texture (resized to the file's size); false when the data is no supported image.</summary>
    public static bool LoadImage(Texture2D texture, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (data == null || !TryReadInfo(data, out var info)) return false;
        if (info.Format == "png")
        {
            try
            {
                if (Png.TryDecode(data, out int w, out int h, out var rgba))
                {
                    texture.SetDecoded(w, h, rgba!, "png");
                    return true;
                }
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or IndexOutOfRangeException or ArgumentException)
            {
                return false;
            }
            return false;
        }
        texture.SetUndecoded(info.Width, info.Height, (byte[])data.Clone(), info.Format);
        return true;
    }

    /// <summary>The format and size of a PNG, JPEG or GIF file; false for anything else or an impossible size.</summary>
    public static bool TryReadInfo(ReadOnlySpan<byte> data, out ImageInfo info)
    {
        info = default;
        int w = 0, h = 0;
        string format;
        if (data.Length >= 24 && data[..8].SequenceEqual(PngSignature) && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            format = "png";
            w = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data[16..]));
            h = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data[20..]));
        }
        else if (data.Length >= 10 && (data[..6].SequenceEqual("GIF87a"u8) || data[..6].SequenceEqual("GIF89a"u8)))
        {
            format = "gif";
            w = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
            h = BinaryPrimitives.ReadUInt16LittleEndian(data[8..]);
        }
        else if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            format = "jpeg";
            if (!TryJpegSize(data, out w, out h)) return false;
        }
        else return false;
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide || (long)w * h > MaxPixels) return false;
        info = new ImageInfo(format, w, h);
        return true;
    }

    private static bool TryJpegSize(ReadOnlySpan<byte> d, out int w, out int h)
    {
        w = h = 0;
        int i = 2;
        while (i + 4 <= d.Length)
        {
            if (d[i] != 0xFF) return false;
            byte marker = d[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; }
            int len = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 2)..]);
            if (len < 2) return false;
            bool sof = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (sof)
            {
                if (i + 9 > d.Length) return false;
                h = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 5)..]);
                w = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 7)..]);
                return true;
            }
            if (marker is 0xDA or 0xD9) return false;
            i += 2 + len;
        }
        return false;
    }

    public static byte[] EncodeToPNG(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.Pixels == null)
        {
            if (texture.SourceFormat == "png" && texture.EncodedData != null) return (byte[])texture.EncodedData.Clone();
            throw new InvalidOperationException("The texture holds no decoded pixels to encode.");
        }
        return Png.Encode(texture.Width, texture.Height, texture.Pixels);
    }

    /// <summary>Baseline JPEG, quality 1 to 100; alpha is dropped.</summary>
    public static byte[] EncodeToJPG(Texture2D texture, int quality = 75)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.Pixels == null)
        {
            if (texture.SourceFormat == "jpeg" && texture.EncodedData != null) return (byte[])texture.EncodedData.Clone();
            throw new InvalidOperationException("The texture holds no decoded pixels to encode.");
        }
        return Jpeg.Encode(texture.Width, texture.Height, texture.Pixels, Math.Clamp(quality, 1, 100));
    }

    // ---------------------------------------------------------------- PNG

    private static class Png
    {
        private static readonly uint[] CrcTable = BuildCrcTable();

        private static uint[] BuildCrcTable()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        private static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
        {
            uint c = 0xFFFFFFFFu;
            foreach (var b in type) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
            foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
            return c ^ 0xFFFFFFFFu;
        }

        public static byte[] Encode(int width, int height, byte[] rgba)
        {
            using var output = new MemoryStream();
            output.Write(PngSignature);
            Span<byte> ihdr = stackalloc byte[13];
            BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
            BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)height);
            ihdr[8] = 8;  // bit depth
            ihdr[9] = 6;  // RGBA
            ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
            WriteChunk(output, "IHDR"u8, ihdr);

            using var raw = new MemoryStream();
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgba, y * stride, stride);
                }
            }
            WriteChunk(output, "IDAT"u8, raw.ToArray());
            WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
            return output.ToArray();
        }

        private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
        {
            Span<byte> word = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
            s.Write(word);
            s.Write(type);
            s.Write(data);
            BinaryPrimitives.WriteUInt32BigEndian(word, Crc(type, data));
            s.Write(word);
        }

        public static bool TryDecode(byte[] data, out int width, out int height, out byte[]? rgba)
        {
            width = height = 0;
            rgba = null;
            int pos = 8, bitDepth = 0, colorType = 0, interlace = 0;
            byte[]? palette = null, paletteAlpha = null;
            using var idat = new MemoryStream();
            bool sawHeader = false, sawEnd = false;
            while (pos + 8 <= data.Length && !sawEnd)
            {
                int len = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
                if (len < 0 || pos + 12 + (long)len > data.Length) return false;
                var type = data.AsSpan(pos + 4, 4);
                var body = data.AsSpan(pos + 8, len);
                if (type.SequenceEqual("IHDR"u8))
                {
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    sawHeader = true;
                }
                else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
                else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = body.ToArray();
                else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
                else if (type.SequenceEqual("IEND"u8)) sawEnd = true;
                pos += 12 + len;
            }
            if (!sawHeader || width <= 0 || height <= 0 || (long)width * height > MaxPixels) return false;
            if (interlace != 0) return false;
            int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
            if (channels == 0 || bitDepth is not (1 or 2 or 4 or 8 or 16)) return false;
            if (colorType == 3 && (palette == null || bitDepth == 16)) return false;
            if (colorType is 2 or 4 or 6 && bitDepth < 8) return false;

            int bitsPerPixel = channels * bitDepth;
            int bpp = Math.Max(1, bitsPerPixel / 8);
            int stride = (int)(((long)width * bitsPerPixel + 7) / 8);
            var raw = new byte[(long)(stride + 1) * height];
            idat.Position = 0;
            using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            {
                int read = 0;
                while (read < raw.Length)
                {
                    int n = z.Read(raw, read, raw.Length - read);
                    if (n == 0) return false;
                    read += n;
                }
            }

            var prev = new byte[stride];
            var cur = new byte[stride];
            rgba = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
            {
                int rowStart = y * (stride + 1);
                byte filter = raw[rowStart];
                Array.Copy(raw, rowStart + 1, cur, 0, stride);
                Unfilter(filter, cur, prev, bpp);
                ExpandRow(cur, y, width, bitDepth, colorType, palette, paletteAlpha, rgba);
                (prev, cur) = (cur, prev);
            }
            return true;
        }

        private static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
        {
            for (int i = 0; i < cur.Length; i++)
            {
                int a = i >= bpp ? cur[i - bpp] : 0;
                int b = prev[i];
                int c = i >= bpp ? prev[i - bpp] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("Unknown PNG row filter."),
                };
                cur[i] = (byte)(cur[i] + add);
            }
        }

        private static int Paeth(int a, int b, int c)
        {
            int p = a + b - c;
            int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }

        private static void ExpandRow(byte[] row, int y, int width, int depth, int colorType, byte[]? palette, byte[]? trns, byte[] rgba)
        {
            int o = y * width * 4;
            for (int x = 0; x < width; x++, o += 4)
            {
                switch (colorType)
                {
                    case 0:
                    {
                        int v = Sample(row, x, depth);
                        byte g = Scale(v, depth);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                        rgba[o + 3] = 255;
                        break;
                    }
                    case 3:
                    {
                        int index = Sample(row, x, depth);
                        int p = index * 3;
                        if (p + 2 < palette!.Length) { rgba[o] = palette[p]; rgba[o + 1] = palette[p + 1]; rgba[o + 2] = palette[p + 2]; }
                        rgba[o + 3] = trns != null && index < trns.Length ? trns[index] : (byte)255;
                        break;
                    }
                    default:
                    {
                        int channels = colorType switch { 2 => 3, 4 => 2, _ => 4 };
                        int step = depth / 8;
                        int i = x * channels * step;
                        byte C(int k) => row[i + k * step];
                        if (colorType == 4) { rgba[o] = rgba[o + 1] = rgba[o + 2] = C(0); rgba[o + 3] = C(1); }
                        else { rgba[o] = C(0); rgba[o + 1] = C(1); rgba[o + 2] = C(2); rgba[o + 3] = colorType == 6 ? C(3) : (byte)255; }
                        break;
                    }
                }
            }
        }

        private static int Sample(byte[] row, int x, int depth)
        {
            if (depth == 8) return row[x];
            if (depth == 16) return row[x * 2];
            int perByte = 8 / depth;
            int b = row[x / perByte];
            int shift = 8 - depth * (x % perByte + 1);
            return (b >> shift) & ((1 << depth) - 1);
        }

        private static byte Scale(int v, int depth) => depth switch
        {
            1 => (byte)(v * 255),
            2 => (byte)(v * 85),
            4 => (byte)(v * 17),
            _ => (byte)v,
        };
    }

    // ---------------------------------------------------------------- JPEG (baseline, 4:4:4)

    private static class Jpeg
    {
        private static readonly byte[] ZigZag =
        {
            0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
            35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
        };

        private static readonly byte[] LumaQuant =
        {
            16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
            18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
        };

        private static readonly byte[] ChromaQuant =
        {
            17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
            99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
        };

        private static readonly byte[] DcLumaBits = { 0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0 };
        private static readonly byte[] DcChromaBits = { 0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0 };
        private static readonly byte[] DcValues = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };
        private static readonly byte[] AcLumaBits = { 0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d };
        private static readonly byte[] AcLumaValues =
        {
            0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07,
            0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08, 0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0,
            0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
            0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49,
            0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69,
            0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
            0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7,
            0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5,
            0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
            0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
            0xf9, 0xfa,
        };
        private static readonly byte[] AcChromaBits = { 0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77 };
        private static readonly byte[] AcChromaValues =
        {
            0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71,
            0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91, 0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0,
            0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
            0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48,
            0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68,
            0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
            0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5,
            0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3,
            0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
            0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
            0xf9, 0xfa,
        };

        private static readonly float[] Cosines = BuildCosines();

        private static float[] BuildCosines()
        {
            var c = new float[64];
            for (int u = 0; u < 8; u++)
                for (int x = 0; x < 8; x++)
                    c[u * 8 + x] = MathF.Cos((2 * x + 1) * u * MathF.PI / 16f) * (u == 0 ? 1f / MathF.Sqrt(2f) : 1f) * 0.5f;
            return c;
        }

        private sealed class Huffman
        {
            public readonly ushort[] Codes = new ushort[256];
            public readonly byte[] Lengths = new byte[256];

            public Huffman(byte[] bits, byte[] values)
            {
                int code = 0, k = 0;
                for (int len = 1; len <= 16; len++)
                {
                    for (int i = 0; i < bits[len - 1]; i++, k++)
                    {
                        Codes[values[k]] = (ushort)code;
                        Lengths[values[k]] = (byte)len;
                        code++;
                    }
                    code <<= 1;
                }
            }
        }

        private sealed class BitWriter
        {
            private readonly Stream _s;
            private int _buffer, _count;
            public BitWriter(Stream s) => _s = s;

            public void Write(int bits, int length)
            {
                for (int i = length - 1; i >= 0; i--)
                {
                    _buffer = (_buffer << 1) | ((bits >> i) & 1);
                    if (++_count == 8) Emit();
                }
            }

            private void Emit()
            {
                _s.WriteByte((byte)_buffer);
                if (_buffer == 0xFF) _s.WriteByte(0);
                _buffer = 0;
                _count = 0;
            }

            public void Flush()
            {
                while (_count != 0) Write(1, 1);
            }
        }

        private static byte[] ScaleQuant(byte[] table, int quality)
        {
            int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
            var q = new byte[64];
            for (int i = 0; i < 64; i++) q[i] = (byte)Math.Clamp((table[i] * scale + 50) / 100, 1, 255);
            return q;
        }

        public static byte[] Encode(int width, int height, byte[] rgba, int quality)
        {
            var lq = ScaleQuant(LumaQuant, quality);
            var cq = ScaleQuant(ChromaQuant, quality);
            var dcL = new Huffman(DcLumaBits, DcValues);
            var acL = new Huffman(AcLumaBits, AcLumaValues);
            var dcC = new Huffman(DcChromaBits, DcValues);
            var acC = new Huffman(AcChromaBits, AcChromaValues);

            using var s = new MemoryStream();
            void Marker(int m) { s.WriteByte(0xFF); s.WriteByte((byte)m); }
            void Word(int v) { s.WriteByte((byte)(v >> 8)); s.WriteByte((byte)v); }

            Marker(0xD8);
            Marker(0xE0); Word(16); s.Write("JFIF\0"u8); s.WriteByte(1); s.WriteByte(1); s.WriteByte(0); Word(1); Word(1); s.WriteByte(0); s.WriteByte(0);
            Marker(0xDB); Word(2 + 65 * 2);
            s.WriteByte(0); for (int i = 0; i < 64; i++) s.WriteByte(lq[ZigZag[i]]);
            s.WriteByte(1); for (int i = 0; i < 64; i++) s.WriteByte(cq[ZigZag[i]]);
            Marker(0xC0); Word(17); s.WriteByte(8); Word(height); Word(width); s.WriteByte(3);
            s.WriteByte(1); s.WriteByte(0x11); s.WriteByte(0);
            s.WriteByte(2); s.WriteByte(0x11); s.WriteByte(1);
            s.WriteByte(3); s.WriteByte(0x11); s.WriteByte(1);
            Marker(0xC4); Word(2 + 4 * 17 + DcValues.Length * 2 + AcLumaValues.Length + AcChromaValues.Length);
            void Table(int id, byte[] bits, byte[] values) { s.WriteByte((byte)id); s.Write(bits); s.Write(values); }
            Table(0x00, DcLumaBits, DcValues);
            Table(0x10, AcLumaBits, AcLumaValues);
            Table(0x01, DcChromaBits, DcValues);
            Table(0x11, AcChromaBits, AcChromaValues);
            Marker(0xDA); Word(12); s.WriteByte(3);
            s.WriteByte(1); s.WriteByte(0x00);
            s.WriteByte(2); s.WriteByte(0x11);
            s.WriteByte(3); s.WriteByte(0x11);
            s.WriteByte(0); s.WriteByte(63); s.WriteByte(0);

            var bw = new BitWriter(s);
            var y = new float[64];
            var cb = new float[64];
            var cr = new float[64];
            int prevY = 0, prevCb = 0, prevCr = 0;
            for (int by = 0; by < height; by += 8)
            {
                for (int bx = 0; bx < width; bx += 8)
                {
                    for (int j = 0; j < 8; j++)
                    {
                        int py = Math.Min(by + j, height - 1);
                        for (int i = 0; i < 8; i++)
                        {
                            int px = Math.Min(bx + i, width - 1);
                            int o = (py * width + px) * 4;
                            float r = rgba[o], g = rgba[o + 1], b = rgba[o + 2];
                            int k = j * 8 + i;
                            y[k] = 0.299f * r + 0.587f * g + 0.114f * b - 128f;
                            cb[k] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                            cr[k] = 0.5f * r - 0.418688f * g - 0.081312f * b;
                        }
                    }
                    prevY = Block(bw, y, lq, dcL, acL, prevY);
                    prevCb = Block(bw, cb, cq, dcC, acC, prevCb);
                    prevCr = Block(bw, cr, cq, dcC, acC, prevCr);
                }
            }
            bw.Flush();
            Marker(0xD9);
            return s.ToArray();
        }

        private static int Block(BitWriter bw, float[] data, byte[] quant, Huffman dc, Huffman ac, int previousDc)
        {
            Span<float> tmp = stackalloc float[64];
            Span<float> coef = stackalloc float[64];
            // rows, then columns
            for (int row = 0; row < 8; row++)
                for (int u = 0; u < 8; u++)
                {
                    float sum = 0;
                    for (int x = 0; x < 8; x++) sum += data[row * 8 + x] * Cosines[u * 8 + x];
                    tmp[row * 8 + u] = sum;
                }
            for (int u = 0; u < 8; u++)
                for (int v = 0; v < 8; v++)
                {
                    float sum = 0;
                    for (int yy = 0; yy < 8; yy++) sum += tmp[yy * 8 + u] * Cosines[v * 8 + yy];
                    coef[v * 8 + u] = sum;
                }

            Span<int> q = stackalloc int[64];
            for (int k = 0; k < 64; k++)
            {
                int n = ZigZag[k];
                q[k] = (int)MathF.Round(coef[n] / quant[n]);
            }

            int diff = q[0] - previousDc;
            int cat = Category(diff);
            bw.Write(dc.Codes[cat], dc.Lengths[cat]);
            if (cat > 0) bw.Write(diff < 0 ? diff - 1 : diff, cat);

            int run = 0;
            for (int k = 1; k < 64; k++)
            {
                int v = q[k];
                if (v == 0) { run++; continue; }
                while (run > 15)
                {
                    bw.Write(ac.Codes[0xF0], ac.Lengths[0xF0]);
                    run -= 16;
                }
                int c = Category(v);
                int symbol = (run << 4) | c;
                bw.Write(ac.Codes[symbol], ac.Lengths[symbol]);
                bw.Write(v < 0 ? v - 1 : v, c);
                run = 0;
            }
            if (run > 0) bw.Write(ac.Codes[0x00], ac.Lengths[0x00]);
            return q[0];
        }

        private static int Category(int v)
        {
            v = Math.Abs(v);
            int c = 0;
            while (v > 0) { c++; v >>= 1; }
            return c;
        }
    }
}
