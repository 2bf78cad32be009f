using System.Numerics;

namespace Kovir.Engine.Rendering;

/// <summary>
/// Scene-wide look of the current runtime: ambient light, linear fog, sky gradient and the sun used when
/// the scene has no directional light. Every runtime starts from the defaults.
/// </summary>
public static class RenderSettings
{
    private sealed class Values
    {
        public Color AmbientColor = new(0.42f, 0.45f, 0.52f);
        public bool Fog;
        public Color FogColor = new(0.78f, 0.85f, 0.92f);
        public float FogStart = 40f;
        public float FogEnd = 220f;
        public Color SkyTopColor = new(0.36f, 0.56f, 0.86f);
        public Color SkyHorizonColor = new(0.78f, 0.85f, 0.92f);
        public Color SkyGroundColor = new(0.55f, 0.6f, 0.62f);
        public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
        public Color SunColor = new(1f, 0.96f, 0.88f);
        public float SunIntensity = 1f;
    }

    private static readonly RuntimeLocal<Values> Local = new(static () => new Values());

    private static Values V => Local.Value;

    public static Color AmbientColor { get => V.AmbientColor; set => V.AmbientColor = value; }
    public static bool Fog { get => V.Fog; set => V.Fog = value; }
    public static Color FogColor { get => V.FogColor; set => V.FogColor = value; }
    public static float FogStart { get => V.FogStart; set => V.FogStart = value; }
    public static float FogEnd { get => V.FogEnd; set => V.FogEnd = value; }
    public static Color SkyTopColor { get => V.SkyTopColor; set => V.SkyTopColor = value; }
    public static Color SkyHorizonColor { get => V.SkyHorizonColor; set => V.SkyHorizonColor = value; }
    /// <summary>Below the horizon the sky fades to this colour.</summary>
    public static Color SkyGroundColor { get => V.SkyGroundColor; set => V.SkyGroundColor = value; }
    /// <summary>The direction sunlight travels when no directional light is enabled.</summary>
    public static Vector3 SunDirection { get => V.SunDirection; set => V.SunDirection = value; }
    public static Color SunColor { get => V.SunColor; set => V.SunColor = value; }
    public static float SunIntensity { get => V.SunIntensity; set => V.SunIntensity = value; }

    /// <summary>Puts the current runtime's settings back to the defaults.</summary>
    public static void Reset() => Local.Value = new Values();

    /// <summary>The sun the renderer uses: the scene's first directional light, else the settings above.</summary>
    public static (Vector3 direction, Color color, float intensity) ResolveSun(RenderWorld world)
    {
        var sun = world.Sun;
        if (sun != null) return (sun.Direction, sun.Color, sun.Intensity);
        var v = V;
        var d = v.SunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(v.SunDirection) : -Vector3.UnitY;
        return (d, v.SunColor, v.SunIntensity);
    }
}
