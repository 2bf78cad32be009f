/*
 * Caches one GPU texture per picture object, created on the first Get and refilled when a
 * different frame is asked for. BeginFrame advances the clock that Get stamps on entries, and
 * sweeps out idle ones; call it once per frame, on the thread that owns the graphics context.
 */
using Raylib_cs;
using GpuTexture = Raylib_cs.Texture2D;
using Picture = Kovir.Engine.Texture2D;

namespace Kovir.Engine.RaylibBackend;

/// <summary>
/// GPU copies of in-memory pictures (the frames of an animated one are uploaded as they are shown).
/// A picture not drawn for a few seconds gives its copy back.
/// </summary>
internal sealed class PictureTextures
{
    private sealed class Entry
    {
        public GpuTexture Gpu;
        public int Frame = -1;
        public int LastUsed;
    }

    /// <summary>
    /// Counted in BeginFrame calls. As the sweep runs on every 60th call, a copy goes 301 to 360
    /// calls after its last use.
    /// </summary>
    private const int IdleFrames = 300;
    private readonly Dictionary<Picture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        // ToList finishes the query first, so the loop can remove entries from the dictionary.
        foreach (var (picture, entry) in _entries.Where(e => _frame - e.Value.LastUsed > IdleFrames).ToList())
        {
            Raylib.UnloadTexture(entry.Gpu);
            _entries.Remove(picture);
        }
    }

    /// <summary>
    /// The texture stays owned by this cache: callers must not unload it or keep it across frames.
    /// </summary>
    public unsafe GpuTexture? Get(Picture picture, int frame)
    {
        if (picture.Width <= 0 || picture.Height <= 0) return null;
        byte[] pixels = picture.Frames.Count > 0 ? picture.Frames[Math.Clamp(frame, 0, picture.Frames.Count - 1)].Pixels : picture.Pixels;
        // The native upload reads width × height × 4 bytes unchecked, so a shorter buffer is
        // refused here.
        if (pixels.Length < picture.Width * picture.Height * 4) return null;
        if (!_entries.TryGetValue(picture, out var entry))
        {
            fixed (byte* p = pixels)
            {
                // The image only borrows the pinned array, so it must not be passed to
                // UnloadImage.
                var image = new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry = new Entry { Gpu = Raylib.LoadTextureFromImage(image), Frame = frame };
            }
            Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Bilinear);
            _entries[picture] = entry;
        }
        else if (entry.Frame != frame)
        {
            fixed (byte* p = pixels) Raylib.UpdateTexture(entry.Gpu, p);
            entry.Frame = frame;
        }
        entry.LastUsed = _frame;
        return entry.Gpu;
    }
}
