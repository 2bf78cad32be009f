/*
 * Paints a complete placeholder screen from the window size and the runtime's clock, keeping no
 * animation state of its own. Draw works from back to front, since later shapes cover earlier
 * ones: sky, sun, far hills, near hills, road, title, status text and frame counter. Sizes mostly
 * follow the window height, so the picture adapts to a resize on the next frame. Fonts come from
 * the RaylibFonts object handed to the constructor.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Kovir.Engine.RaylibBackend;

using Color = Raylib_cs.Color;

/// <summary>What the window shows when no other renderer draws: a soft sky, the title and a frame counter.</summary>
public sealed class BootView : IFrameRenderer
{
    private static readonly Color SkyTop = new(41, 72, 148, 255);
    private static readonly Color SkyMiddle = new(120, 132, 200, 255);
    private static readonly Color SkyBottom = new(250, 186, 140, 255);
    private static readonly Color HillFar = new(70, 120, 120, 255);
    private static readonly Color HillNear = new(46, 92, 88, 255);
    private static readonly Color Road = new(40, 44, 58, 255);
    private const string Title = "KOVIR KART";

    private readonly RaylibFonts _fonts;

    public BootView(RaylibFonts fonts) => _fonts = fonts;

    public void Draw(Runtime runtime)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The two gradients meet here in the same middle colour, so no seam shows; at a height of
        // 720 this is row 396.
        int mid = (int)(h * 0.55f);
        Raylib.DrawRectangleGradientV(0, 0, w, mid, SkyTop, SkyMiddle);
        Raylib.DrawRectangleGradientV(0, mid, w, h - mid + 1, SkyMiddle, SkyBottom);

        // a low sun and two bands of rolling hills
        Raylib.DrawCircleGradient(w / 2, (int)(h * 0.78f), h * 0.32f, new Color(255, 226, 170, 200), new Color(255, 200, 150, 0));
        DrawHills(w, h, h * 0.80f, h * 0.05f, 0.0045f, 0.7f, HillFar);
        DrawHills(w, h, h * 0.88f, h * 0.04f, 0.0070f, 2.1f, HillNear);
        DrawRoad(w, h, runtime.Clock.UnscaledTime);

        float size = Math.Clamp(h * 0.16f, 40f, 160f);
        var font = _fonts.For(size);
        float spacing = size * 0.06f;
        var measure = Raylib.MeasureTextEx(font, Title, size, spacing);
        var pos = new Vector2((w - measure.X) / 2f, h * 0.36f - measure.Y / 2f);
        // The shadow is drawn first, shifted down by 5% of the text size, so that the title covers
        // most of it.
        Raylib.DrawTextEx(font, Title, pos + new Vector2(0, size * 0.05f), size, spacing, new Color(20, 24, 60, 110));
        Raylib.DrawTextEx(font, Title, pos, size, spacing, Color.RayWhite);

        float subSize = Math.Clamp(size * 0.2f, 16f, 30f);
        // Steps through 0 to 3 dots at 2.5 steps a second, a cycle of 1.6 s; at 1.0 s the value
        // 2.5 truncates to 2 dots.
        int dots = (int)(runtime.Clock.UnscaledTime * 2.5) % 4;
        // Spaces replace the absent dots so the string keeps 11 characters, which limits sideways
        // shifting of the centred text.
        string sub = "starting" + new string('.', dots) + new string(' ', 3 - dots);
        var subFont = _fonts.For(subSize);
        var subMeasure = Raylib.MeasureTextEx(subFont, sub, subSize, 1f);
        Raylib.DrawTextEx(subFont, sub, new Vector2((w - subMeasure.X) / 2f, pos.Y + measure.Y + size * 0.15f), subSize, 1f, new Color(255, 255, 255, 210));

        DrawCounter(runtime, w, h);
    }

    /// <summary>
    /// Fills two-pixel columns from the curve to the bottom edge. The sine weights add up to 1, so
    /// the crest stays within amplitude of baseY; the second, faster sine breaks up the regular
    /// wave.
    /// </summary>
    private static void DrawHills(int w, int h, float baseY, float amplitude, float frequency, float phase, Color color)
    {
        const int step = 2;
        for (int x = 0; x < w; x += step)
        {
            float y = baseY - amplitude * (0.6f * MathF.Sin(x * frequency + phase) + 0.4f * MathF.Sin(x * frequency * 2.3f + phase * 1.7f));
            Raylib.DrawRectangle(x, (int)y, step, h - (int)y, color);
        }
    }

    private static void DrawRoad(int w, int h, double time)
    {
        int top = (int)(h * 0.93f);
        Raylib.DrawRectangle(0, top, w, h - top, Road);
        int stripe = Math.Max(2, (h - top) / 8);
        int y = top + (h - top) / 2 - stripe / 2;
        int dash = 60, gap = 50;
        // Dashes move left at 120 pixels a second and repeat every 110: at 1 s the offset is 120 %
        // 110 = 10. Starting at minus the offset lets a partly hidden dash enter at the left edge.
        int offset = (int)(time * 120) % (dash + gap);
        for (int x = -offset; x < w; x += dash + gap)
            Raylib.DrawRectangle(x, y, dash, stripe, new Color(245, 215, 110, 255));
    }

    private void DrawCounter(Runtime runtime, int w, int h)
    {
        string text = string.Create(CultureInfo.InvariantCulture, $"frame {runtime.Clock.FrameCount}   {Raylib.GetFPS()} fps");
        const float size = 18f;
        var font = _fonts.Small;
        var m = Raylib.MeasureTextEx(font, text, size, 1f);
        // The right edge lands at w - 12, matching the top margin. The extra 16 by 8 pixels give
        // the text 8 at each side and 4 above and below.
        var box = new Rectangle(w - m.X - 28, 12, m.X + 16, m.Y + 8);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, new Color(0, 0, 0, 70));
        Raylib.DrawTextEx(font, text, new Vector2(box.X + 8, box.Y + 4), size, 1f, new Color(255, 255, 255, 220));
    }
}
