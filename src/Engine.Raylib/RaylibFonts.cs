using Raylib_cs;
using Kovir.Engine.UI;

namespace Kovir.Engine.RaylibBackend;

using Color = Raylib_cs.Color;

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

    private readonly List<Font> _loaded = new();
    private readonly FaceSet?[] _faces = new FaceSet?[4];
    private readonly string?[] _paths = new string?[4];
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

    /// <summary>Loads the fonts; needs an open window.</summary>
    public static RaylibFonts Load(Settings settings)
    {
        var path = Find(settings.Get("ui.fontPath"));
        if (path != null)
        {
            var small = LoadFace(path, SmallSize);
            var large = LoadFace(path, LargeSize);
            if (small is { } s && large is { } l)
            {
                var fonts = new RaylibFonts(s, l, path);
                fonts._loaded.Add(s);
                fonts._loaded.Add(l);
                fonts._faces[Style(true, false)] = new FaceSet { Small = s, Large = l };
                fonts._tried[Style(true, false)] = true;
                fonts._paths[Style(false, false)] = Sibling(path, "", "-Regular", " Regular");
                fonts._paths[Style(false, true)] = Sibling(path, "-Oblique", "-Italic", " Italic");
                fonts._paths[Style(true, true)] = Sibling(path, "-BoldOblique", "-BoldItalic", " Bold Italic");
                fonts.Face(false, false); // the regular face is used at once by most labels
                return fonts;
            }
            if (small is { } s2) Raylib.UnloadFont(s2);
            if (large is { } l2) Raylib.UnloadFont(l2);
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

    private static Font? LoadFace(string path, int size)
    {
        var font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return null;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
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
            var path = _paths[i];
            if (path != null && LoadFace(path, SmallSize) is { } s)
            {
                if (LoadFace(path, LargeSize) is { } l)
                {
                    _loaded.Add(s);
                    _loaded.Add(l);
                    return _faces[i] = new FaceSet { Small = s, Large = l };
                }
                Raylib.UnloadFont(s);
            }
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
