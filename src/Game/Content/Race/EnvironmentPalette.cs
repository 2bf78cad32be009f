/*
 * Holds one fixed set of colours, fog distances and sun settings per race environment. For picks
 * the set by environment type, and ApplySky copies its sky, fog and ambient values into the global
 * RenderSettings. The sun, ground, road, kerb and barrier values are not applied here, so a caller
 * has to read them from the record.
 */
using System.Numerics;
using Kovir.Engine.Rendering;
using Project.Scripts;

namespace Project.Content.Race;

/// <summary>The colours of a race environment: sky, fog, light, ground, road, kerbs and barriers.</summary>
public sealed record EnvironmentPalette(
    Color SkyTop, Color SkyHorizon, Color SkyGround, Color Fog, float FogStart, float FogEnd,
    Color Ambient, Color Sun, float SunIntensity, Vector3 SunEuler,
    Color Ground, Color Skirt, Color Road, Color KerbA, Color KerbB, Color Barrier)
{
    /// <summary>
    /// Arguments are positional and mostly of type Color, so two swapped entries still compile. In
    /// each arm the first row is sky and fog, the second ambient light and sun, the third the
    /// surfaces. Fog start stays below fog end: from 45 to 200 for ICE, up to 60 to 260 for
    /// MOUNTAIN. A type without an arm of its own gets the last set.
    /// </summary>
    public static EnvironmentPalette For(EnvironmentType environment) => environment switch
    {
        EnvironmentType.FOREST => new(
            new(0.34f, 0.55f, 0.74f), new(0.72f, 0.82f, 0.78f), new(0.45f, 0.55f, 0.45f), new(0.66f, 0.76f, 0.70f), 50f, 210f,
            new(0.42f, 0.48f, 0.46f), new(1f, 0.94f, 0.82f), 0.85f, new(52f, -40f, 0f),
            new(0.28f, 0.48f, 0.27f), new(0.40f, 0.34f, 0.24f), new(0.33f, 0.33f, 0.36f), new(0.85f, 0.30f, 0.25f), new(0.94f, 0.94f, 0.90f), new(0.50f, 0.36f, 0.24f)),
        EnvironmentType.MOUNTAIN => new(
            new(0.32f, 0.52f, 0.86f), new(0.80f, 0.84f, 0.90f), new(0.62f, 0.62f, 0.64f), new(0.78f, 0.82f, 0.88f), 60f, 260f,
            new(0.46f, 0.47f, 0.52f), new(1f, 0.95f, 0.88f), 0.95f, new(40f, 30f, 0f),
            new(0.50f, 0.56f, 0.38f), new(0.55f, 0.52f, 0.48f), new(0.38f, 0.38f, 0.42f), new(0.90f, 0.32f, 0.28f), new(0.95f, 0.95f, 0.93f), new(0.62f, 0.62f, 0.66f)),
        EnvironmentType.ICE => new(
            new(0.45f, 0.62f, 0.88f), new(0.88f, 0.92f, 0.97f), new(0.80f, 0.86f, 0.92f), new(0.86f, 0.90f, 0.96f), 45f, 200f,
            new(0.58f, 0.62f, 0.70f), new(0.95f, 0.97f, 1f), 0.9f, new(35f, -20f, 0f),
            new(0.90f, 0.93f, 0.97f), new(0.78f, 0.84f, 0.92f), new(0.55f, 0.62f, 0.72f), new(0.25f, 0.45f, 0.85f), new(0.96f, 0.97f, 1f), new(0.70f, 0.82f, 0.92f)),
        EnvironmentType.PALACE => new(
            new(0.40f, 0.50f, 0.85f), new(0.96f, 0.84f, 0.70f), new(0.80f, 0.66f, 0.55f), new(0.94f, 0.84f, 0.72f), 55f, 240f,
            new(0.52f, 0.46f, 0.44f), new(1f, 0.90f, 0.76f), 0.95f, new(30f, 60f, 0f),
            new(0.78f, 0.66f, 0.46f), new(0.70f, 0.56f, 0.40f), new(0.62f, 0.55f, 0.50f), new(0.80f, 0.22f, 0.30f), new(0.98f, 0.86f, 0.45f), new(0.92f, 0.86f, 0.76f)),
        _ => new(
            new(0.40f, 0.62f, 0.90f), new(0.83f, 0.89f, 0.95f), new(0.70f, 0.78f, 0.80f), new(0.83f, 0.89f, 0.95f), 55f, 230f,
            new(0.50f, 0.54f, 0.62f), new(1f, 0.95f, 0.86f), 0.85f, new(48f, -30f, 0f),
            new(0.47f, 0.66f, 0.36f), new(0.52f, 0.44f, 0.32f), new(0.36f, 0.38f, 0.44f), new(0.92f, 0.32f, 0.30f), new(0.96f, 0.96f, 0.94f), new(0.86f, 0.80f, 0.70f)),
    };

    /// <summary>Applies the sky, fog and ambient light to the scene-wide settings.</summary>
    public void ApplySky()
    {
        // These settings are shared by the whole scene, so the last palette applied wins. Fog is
        // switched on whatever it was before, and nothing here restores the earlier values.
        RenderSettings.SkyTopColor = SkyTop;
        RenderSettings.SkyHorizonColor = SkyHorizon;
        RenderSettings.SkyGroundColor = SkyGround;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Fog;
        RenderSettings.FogStart = FogStart;
        RenderSettings.FogEnd = FogEnd;
        RenderSettings.AmbientColor = Ambient;
    }
}
