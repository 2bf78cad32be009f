/*
 * Checks the mipmap chain that AddMipmaps builds for a two-channel font atlas, byte by byte on a
 * tiny image. The image's memory is unmanaged: the test fills it, AddMipmaps extends it through
 * the ref parameter, and the finally block frees it.
 */
using Kovir.Engine.RaylibBackend;
using Raylib_cs;

namespace Kovir.Engine.Tests.Rendering;

public class FontMipmapTests
{
    [Fact]
    public void The_atlas_mip_chain_follows_the_image_down_to_one_pixel_each_level_the_2x2_average_of_the_one_above()
    {
        // 4x2 grey-and-alpha: levels 4x2, 2x1, 1x1 laid out one after another
        byte[] level0 =
        {
            0, 255,   100, 255,   10, 0,    30, 0,
            200, 255, 101, 255,   20, 0,    40, 4,
        };
        var image = new Image { Width = 4, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        unsafe
        {
            // UnloadImage frees this buffer through raylib, so it has to come from raylib's
            // allocator and not from a managed array.
            image.Data = Raylib.MemAlloc((uint)level0.Length);
            level0.CopyTo(new Span<byte>(image.Data, level0.Length));
        }
        try
        {
            RasterFace.AddMipmaps(ref image);

            Assert.Equal(3, image.Mipmaps);
            byte[] all;
            // The levels hold 8 + 2 + 1 = 11 pixels of 2 bytes, 22 bytes in all.
            unsafe { all = new Span<byte>(image.Data, (4 * 2 + 2 * 1 + 1) * 2).ToArray(); }
            Assert.Equal(level0, all[..16]);
            // (0+100+200+101)/4 rounds to 100, alpha 255; (10+30+20+40)/4 = 25, alpha (0+0+0+4)/4 = 1
            Assert.Equal(new byte[] { 100, 255, 25, 1 }, all[16..20]);
            // the last row is its own pair below: (100+25+100+25)/4 rounds to 63, alpha (255+1+255+1)/4 = 128
            Assert.Equal(new byte[] { 63, 128 }, all[20..22]);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
