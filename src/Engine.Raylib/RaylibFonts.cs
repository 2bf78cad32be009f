using Raylib_cs;

namespace Kovir.Engine.RaylibBackend;

using Color = Raylib_cs.Color;

/// <summary>
/// The fonts the backend draws text with: a clear sans-serif face from the system (or a file named by the
/// "ui.fontPath" setting), rasterised at a few sizes; raylib's built-in font when none is found.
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

    private readonly List<Font> _loaded = new();

    private RaylibFonts(Font small, Font large, string? path)
    {
        Small = small;
        Large = large;
        SourcePath = path;
    }

    /// <summary>For text up to about 32 pixels.</summary>
    public Font Small { get; }
    /// <summary>For titles.</summary>
    public Font Large { get; }
    /// <summary>The font file in use; null for the built-in font.</summary>
    public string? SourcePath { get; }

    /// <summary>Loads the fonts; needs an open window.</summary>
    public static RaylibFonts Load(Settings settings)
    {
        var path = Find(settings.Get("ui.fontPath"));
        if (path != null)
        {
            var small = LoadFace(path, 32);
            var large = LoadFace(path, 128);
            if (small is { } s && large is { } l)
            {
                var fonts = new RaylibFonts(s, l, path);
                fonts._loaded.Add(s);
                fonts._loaded.Add(l);
                return fonts;
            }
            if (small is { } s2) Raylib.UnloadFont(s2);
            if (large is { } l2) Raylib.UnloadFont(l2);
            EngineLog.Warning($"Font {path} could not be loaded; using the built-in font.");
        }
        var builtIn = Raylib.GetFontDefault();
        return new RaylibFonts(builtIn, builtIn, null);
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

    private static Font? LoadFace(string path, int size)
    {
        var font = Raylib.LoadFontEx(path, size, null, 0);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return null;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>The face that looks crisp at a pixel size.</summary>
    public Font For(float size) => size > 40 ? Large : Small;

    public void Dispose()
    {
        foreach (var f in _loaded) Raylib.UnloadFont(f);
        _loaded.Clear();
    }
}
