using System.Numerics;

namespace Kovir.Engine.Rendering;

/// <summary>
/// Scene-wide look: ambient light, linear fog, sky gradient and the sun used when the scene has no
/// directional light. Process-wide; back to the defaults for every fresh runtime.
/// </summary>
public static class RenderSettings
{
    static RenderSettings()
    {
        Reset();
        Runtime.RegisterStaticReset(Reset);
    }

    public static Color AmbientColor { get; set; }
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; }
    public static float FogStart { get; set; }
    public static float FogEnd { get; set; }
    public static Color SkyTopColor { get; set; }
    public static Color SkyHorizonColor { get; set; }
    /// <summary>Below the horizon the sky fades to this colour.</summary>
    public static Color SkyGroundColor { get; set; }
    /// <summary>The direction sunlight travels when no directional light is enabled.</summary>
    public static Vector3 SunDirection { get; set; }
    public static Color SunColor { get; set; }
    public static float SunIntensity { get; set; }

    public static void Reset()
    {
        AmbientColor = new Color(0.42f, 0.45f, 0.52f);
        Fog = false;
        FogColor = new Color(0.78f, 0.85f, 0.92f);
        FogStart = 40f;
        FogEnd = 220f;
        SkyTopColor = new Color(0.36f, 0.56f, 0.86f);
        SkyHorizonColor = new Color(0.78f, 0.85f, 0.92f);
        SkyGroundColor = new Color(0.55f, 0.6f, 0.62f);
        SunDirection = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
        SunColor = new Color(1f, 0.96f, 0.88f);
        SunIntensity = 1f;
    }

    /// <summary>The sun the renderer uses: the scene's first directional light, else the settings above.</summary>
    public static (Vector3 direction, Color color, float intensity) ResolveSun(RenderWorld world)
    {
        var sun = world.Sun;
        if (sun != null) return (sun.Direction, sun.Color, sun.Intensity);
        var d = SunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(SunDirection) : -Vector3.UnitY;
        return (d, SunColor, SunIntensity);
    }
}
