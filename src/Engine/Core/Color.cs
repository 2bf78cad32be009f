/*
 * Holds a colour as an immutable value of four floats, compared component by component, and builds
 * it from constants, blending, text or bytes. The constructor stores components as given, so
 * keeping them within 0 to 1 is up to the caller. The default alpha of 1 applies only through that
 * constructor: default(Color) is all zeros and equals Clear.
 */
using System.Globalization;

namespace Kovir.Engine;

/// <summary>A linear RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Limits t, so a value past either end yields a or b instead of extrapolating.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or a colour name (red, green, blue, yellow, white, black, gray, orange, cyan, magenta).</summary>
    public static bool TryParse(string text, out Color color)
    {
        // A failed parse leaves the caller with White.
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] == '#')
        {
            var hex = text[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
            // Six digits carry no alpha, so an opaque byte is appended: "#FF8000" becomes
            // 0xFF8000FF, giving R 1, G 128/255 (about 0.502), B 0, A 1.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        // Invariant lower-casing matches names in any case, whatever the system culture.
        switch (text.ToLowerInvariant())
        {
            case "red": color = Red; return true;
            case "green": color = Green; return true;
            case "blue": color = Blue; return true;
            case "yellow": color = Yellow; return true;
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "gray" or "grey": color = Gray; return true;
            case "orange": color = new Color(1f, 0.65f, 0f); return true;
            case "cyan": color = new Color(0f, 1f, 1f); return true;
            case "magenta": color = new Color(1f, 0f, 1f); return true;
            default: return false;
        }
    }

    /// <summary>
    /// The float divisor avoids integer division, which would turn every byte below 255 into 0.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
