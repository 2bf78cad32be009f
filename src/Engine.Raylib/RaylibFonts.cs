using Raylib_cs;
using Kovir.Engine.UI;

namespace Kovir.Engine.RaylibBackend;

using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

/// <summary>
/// The fonts the backend draws text with: a clear sans-serif family from the system (or a file named by the
/// "ui.fontPath" setting), rasterised at two sizes in regular, bold, italic and bold italic (the italic faces
/// load on first use; a missing face falls back to the bold one); raylib's built-in font when none is found.
/// </summary>
public sealed class RaylibFonts : IDisposable
{
    private static readonly string[] SystemCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    };

    public const int SmallSize = 32;
    public const int LargeSize = 128;

    /// <summary>Printable ASCII, Latin-1 and a few typographic marks.</summary>
    private static readonly int[] Codepoints = BuildCodepoints();
    internal static int[] CodepointList => Codepoints;

    private readonly List<Font> _loaded = new();
    private readonly FaceSet?[] _faces = new FaceSet?[4];
    private readonly Task<RasterFace?>[]?[] _pending = new Task<RasterFace?>[]?[4];
    private readonly bool[] _tried = new bool[4];

    private sealed class FaceSet
    {
        public Font Small, Large;
        public readonly Dictionary<int, float> Advance = new();
    }

    private RaylibFonts(Font small, Font large, string? path)
    {
        Small = small;
        Large = large;
        SourcePath = path;
    }

    /// <summary>Bold, for text up to about 40 pixels.</summary>
    public Font Small { get; }
    /// <summary>Bold, for titles.</summary>
    public Font Large { get; }
    /// <summary>The bold font file in use; null for the built-in font.</summary>
    public string? SourcePath { get; }
    public bool IsBuiltIn => SourcePath == null;

    /// <summary>
    /// The faces being rasterised on worker threads (glyphs, atlas and its mipmaps), so that the window's
    /// thread only uploads them. Needs no window: start it before the window opens.
    /// </summary>
    public sealed class Preparation
    {
        internal string? Path;
        internal readonly Task<RasterFace?>[]?[] Faces = new Task<RasterFace?>[]?[4];
    }

    /// <summary>Starts rasterising every face of the family (regular, bold, italic, bold italic) at both sizes.</summary>
    public static Preparation Prepare(Settings settings)
    {
        var prepared = new Preparation { Path = Find(settings.Get("ui.fontPath")) };
        if (prepared.Path is not { } path) return prepared;
        var paths = new string?[4];
        paths[Style(true, false)] = path;
        paths[Style(false, false)] = Sibling(path, "", "-Regular", " Regular");
        paths[Style(false, true)] = Sibling(path, "-Oblique", "-Italic", " Italic");
        paths[Style(true, true)] = Sibling(path, "-BoldOblique", "-BoldItalic", " Bold Italic");
        for (int i = 0; i < 4; i++)
            if (paths[i] is { } p)
                prepared.Faces[i] = new[] { Task.Run(() => RasterFace.Make(p, SmallSize)), Task.Run(() => RasterFace.Make(p, LargeSize)) };
        return prepared;
    }

    /// <summary>Loads the fonts; needs an open window.</summary>
    public static RaylibFonts Load(Settings settings) => Load(Prepare(settings));

    /// <summary>Uploads the prepared faces (the bold and the regular now, the italic ones on first use); needs an open window.</summary>
    public static RaylibFonts Load(Preparation prepared)
    {
        var path = prepared.Path;
        if (path != null && prepared.Faces[Style(true, false)] is { } bold)
        {
            var small = Upload(bold[0]);
            var large = Upload(bold[1]);
            if (small is { } s && large is { } l)
            {
                var fonts = new RaylibFonts(s, l, path);
                fonts._loaded.Add(s);
                fonts._loaded.Add(l);
                fonts._faces[Style(true, false)] = new FaceSet { Small = s, Large = l };
                fonts._tried[Style(true, false)] = true;
                for (int i = 0; i < 4; i++)
                    if (i != Style(true, false)) fonts._pending[i] = prepared.Faces[i];
                fonts.Face(false, false); // the regular face is used at once by most labels
                return fonts;
            }
            if (small is { } s2) Raylib.UnloadFont(s2);
            if (large is { } l2) Raylib.UnloadFont(l2);
            for (int i = 0; i < 4; i++) Discard(prepared.Faces[i]);
            EngineLog.Warning($"Font {path} could not be loaded; using the built-in font.");
        }
        var builtIn = Raylib.GetFontDefault();
        var result = new RaylibFonts(builtIn, builtIn, null);
        result._faces[Style(true, false)] = new FaceSet { Small = builtIn, Large = builtIn };
        for (int i = 0; i < 4; i++) result._tried[i] = true;
        return result;
    }

    /// <summary>The first font file that exists: the configured one, then the usual system places.</summary>
    public static string? Find(string configured)
    {
        if (configured.Length > 0)
        {
            if (File.Exists(configured)) return configured;
            EngineLog.Warning($"Font file {configured} (ui.fontPath) does not exist.");
        }
        var beside = Path.Combine(AppContext.BaseDirectory, "Fonts", "ui.ttf");
        if (File.Exists(beside)) return beside;
        return SystemCandidates.FirstOrDefault(File.Exists);
    }

    /// <summary>Another face of the bold file's family, by the usual file-name suffixes.</summary>
    private static string? Sibling(string boldPath, params string[] suffixes)
    {
        var dir = Path.GetDirectoryName(boldPath) ?? "";
        var name = Path.GetFileNameWithoutExtension(boldPath);
        var ext = Path.GetExtension(boldPath);
        foreach (var bold in new[] { "-Bold", " Bold", "bd", "b" })
        {
            if (!name.EndsWith(bold, StringComparison.Ordinal)) continue;
            var stem = name[..^bold.Length];
            foreach (var s in suffixes)
            {
                var candidate = Path.Combine(dir, stem + s + ext);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    /// <summary>Turns a rasterised face into a font with its atlas on the GPU; null when the face could not be made.</summary>
    private static Font? Upload(Task<RasterFace?> pending)
    {
        var raster = pending.GetAwaiter().GetResult();
        if (raster == null) return null;
        var font = raster.Upload();
        if (!Raylib.IsFontValid(font))
        {
            Raylib.UnloadFont(font);
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Frees prepared faces that will not be uploaded.</summary>
    private static void Discard(Task<RasterFace?>[]? faces)
    {
        if (faces == null) return;
        foreach (var t in faces) t.GetAwaiter().GetResult()?.Free();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 });
        return list.ToArray();
    }

    private static int Style(bool bold, bool italic) => (bold ? 1 : 0) + (italic ? 2 : 0);

    private FaceSet Face(bool bold, bool italic)
    {
        int i = Style(bold, italic);
        if (_faces[i] is { } f) return f;
        if (!_tried[i])
        {
            _tried[i] = true;
            var pending = _pending[i];
            _pending[i] = null;
            if (pending != null && Upload(pending[0]) is { } small)
            {
                if (Upload(pending[1]) is { } large)
                {
                    _loaded.Add(small);
                    _loaded.Add(large);
                    return _faces[i] = new FaceSet { Small = small, Large = large };
                }
                Raylib.UnloadFont(small);
            }
            else if (pending != null) Discard(new[] { pending[1] });
        }
        // the bold face stands in for a missing one
        return _faces[i] = _faces[Style(true, false)]!;
    }

    /// <summary>The bold face that looks crisp at a pixel size.</summary>
    public Font For(float size) => size > 40 ? Large : Small;

    /// <summary>The face of a style that looks crisp at a pixel size.</summary>
    public Font For(float size, bool bold, bool italic)
    {
        var f = Face(bold, italic);
        return size > 40 ? f.Large : f.Small;
    }

    /// <summary>Horizontal advance of a character at a size, from the large face (the one with finer metrics).</summary>
    public float Advance(int codepoint, float size, bool bold, bool italic)
    {
        var f = Face(bold, italic);
        if (!f.Advance.TryGetValue(codepoint, out var perPixel))
        {
            var font = f.Large;
            var glyph = Raylib.GetGlyphInfo(font, codepoint);
            float adv = glyph.AdvanceX != 0 ? glyph.AdvanceX : Raylib.GetGlyphAtlasRec(font, codepoint).Width;
            perPixel = font.BaseSize > 0 ? adv / font.BaseSize : 0.5f;
            f.Advance[codepoint] = perPixel;
        }
        return perPixel * size;
    }

    public void Dispose()
    {
        foreach (var f in _loaded) Raylib.UnloadFont(f);
        _loaded.Clear();
        for (int i = 0; i < 4; i++)
        {
            Discard(_pending[i]);
            _pending[i] = null;
        }
    }
}

/// <summary>
/// One face at one size made on the CPU, as raylib's font loader makes it (glyph images, a packed atlas with
/// 4 pixels of padding), plus the atlas's mipmaps averaged 2x2 down to 1x1. Safe on any thread; only
/// <see cref="Upload"/> needs the window.
/// </summary>
internal sealed unsafe class RasterFace
{
    private const int Padding = 4;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private readonly int _size, _count;

    private RasterFace(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int size, int count)
    {
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
        _size = size;
        _count = count;
    }

    public static RasterFace? Make(string path, int size)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        var codepoints = RaylibFonts.CodepointList;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) Raylib.MemFree(recs);
            return null;
        }
        // the glyph images become cut-outs of the atlas, as the loader leaves them
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        AddMipmaps(ref atlas);
        return new RasterFace(glyphs, recs, atlas, size, codepoints.Length);
    }

    /// <summary>Appends every mip level of a grey-and-alpha image, each the 2x2 average of the one above.</summary>
    internal static void AddMipmaps(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps > 1) return;
        int w = image.Width, h = image.Height, levels = 1, total = w * h;
        for (int mw = w, mh = h; mw > 1 || mh > 1; levels++)
        {
            mw = Math.Max(1, mw / 2);
            mh = Math.Max(1, mh / 2);
            total += mw * mh;
        }
        var data = (byte*)Raylib.MemAlloc((uint)(total * 2));
        Buffer.MemoryCopy(image.Data, data, total * 2L, w * h * 2L);
        byte* src = data;
        byte* dst = data + w * h * 2;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, w / 2), dh = Math.Max(1, h / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    for (int c = 0; c < 2; c++)
                    {
                        int sum = src[(y0 * w + x0) * 2 + c] + src[(y0 * w + x1) * 2 + c] + src[(y1 * w + x0) * 2 + c] + src[(y1 * w + x1) * 2 + c];
                        dst[(y * dw + x) * 2 + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            src = dst;
            dst += dw * dh * 2;
            w = dw;
            h = dh;
        }
        Raylib.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = levels;
    }

    /// <summary>The font with its atlas uploaded; the face's memory passes to the font.</summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = _size,
            GlyphCount = _count,
            GlyphPadding = Padding,
            Glyphs = _glyphs,
            Recs = _recs,
            Texture = Raylib.LoadTextureFromImage(_atlas),
        };
        Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
        return font;
    }

    public void Free()
    {
        if (_glyphs != null) Raylib.UnloadFontData(_glyphs, _count);
        if (_recs != null) Raylib.MemFree(_recs);
        if (_atlas.Data != null) Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }
}

/// <summary>Text metrics of the backend's fonts, for the UI's layout.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly RaylibFonts _fonts;

    public RaylibTextMeasurer(RaylibFonts fonts) => _fonts = fonts;

    public float Advance(int codepoint, float fontSize, bool bold, bool italic) => _fonts.Advance(codepoint, fontSize, bold, italic);

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
