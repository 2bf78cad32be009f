/*
 * Turns a level into a coloured ground, a road and scattered scenery under a given transform, and
 * holds the colour sets this uses. Build finds the level's environment in the level table, takes
 * that environment's palette and the track's geometry, and makes both meshes from the same road
 * samples. Finished meshes stay in a static dictionary shared by later builds, while the scene
 * objects, material and scenery are made anew on each call. Build does not touch the scene-wide
 * light, sky or fog; those change only through a separate call on the palette.
 */
using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.Rendering;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.ScriptableObjects;

namespace Project.Content;

/// <summary>The colours and the air of one environment.</summary>
public sealed record EnvironmentPalette(
    Color Ground, Color GroundAlt, Color Road, Color Line, Color Trunk, Color[] Foliage, Color Rock,
    Color Ambient, Color SkyTop, Color SkyHorizon, Color SkyGround, Color Fog, float FogStart, float FogEnd)
{

    /// <summary>
    /// Arguments are positional, so their order must follow the record's parameters: seven surface
    /// colours with foliage as an array, five light, sky and fog colours, then fog start and end.
    /// The last arm serves the village and any value without its own arm.
    /// </summary>
    public static EnvironmentPalette For(EnvironmentType environment) => environment switch
    {
        EnvironmentType.FOREST => new(new(0.30f, 0.50f, 0.28f), new(0.26f, 0.45f, 0.25f), new(0.44f, 0.38f, 0.33f), new(0.93f, 0.9f, 0.8f),
            new(0.42f, 0.30f, 0.22f), new Color[] { new(0.16f, 0.42f, 0.27f), new(0.22f, 0.5f, 0.3f), new(0.13f, 0.36f, 0.28f) }, new(0.5f, 0.52f, 0.5f),
            new(0.42f, 0.48f, 0.45f), new(0.32f, 0.55f, 0.62f), new(0.70f, 0.82f, 0.76f), new(0.45f, 0.55f, 0.48f), new(0.62f, 0.74f, 0.68f), 26f, 88f),
        EnvironmentType.MOUNTAIN => new(new(0.55f, 0.52f, 0.42f), new(0.49f, 0.47f, 0.39f), new(0.40f, 0.39f, 0.42f), new(0.95f, 0.95f, 0.92f),
            new(0.45f, 0.33f, 0.25f), new Color[] { new(0.24f, 0.44f, 0.30f), new(0.3f, 0.5f, 0.32f) }, new(0.6f, 0.58f, 0.56f),
            new(0.48f, 0.48f, 0.52f), new(0.30f, 0.52f, 0.86f), new(0.80f, 0.86f, 0.94f), new(0.58f, 0.58f, 0.6f), new(0.78f, 0.84f, 0.92f), 34f, 90f),
        EnvironmentType.ICE => new(new(0.90f, 0.93f, 0.97f), new(0.84f, 0.89f, 0.95f), new(0.40f, 0.50f, 0.63f), new(0.98f, 0.42f, 0.4f),
            new(0.42f, 0.32f, 0.26f), new Color[] { new(0.22f, 0.42f, 0.38f), new(0.28f, 0.48f, 0.44f) }, new(0.72f, 0.84f, 0.94f),
            new(0.58f, 0.62f, 0.70f), new(0.52f, 0.66f, 0.86f), new(0.88f, 0.92f, 0.97f), new(0.8f, 0.84f, 0.9f), new(0.88f, 0.92f, 0.97f), 22f, 86f),
        EnvironmentType.PALACE => new(new(0.46f, 0.66f, 0.36f), new(0.42f, 0.61f, 0.33f), new(0.80f, 0.72f, 0.58f), new(0.95f, 0.82f, 0.30f),
            new(0.45f, 0.34f, 0.26f), new Color[] { new(0.26f, 0.52f, 0.30f), new(0.3f, 0.58f, 0.34f) }, new(0.93f, 0.9f, 0.84f),
            new(0.52f, 0.48f, 0.50f), new(0.46f, 0.52f, 0.84f), new(0.96f, 0.84f, 0.74f), new(0.7f, 0.62f, 0.6f), new(0.94f, 0.84f, 0.76f), 36f, 90f),
        _ => new(new(0.47f, 0.66f, 0.36f), new(0.42f, 0.60f, 0.33f), new(0.38f, 0.39f, 0.45f), new(0.96f, 0.96f, 0.94f),
            new(0.50f, 0.36f, 0.26f), new Color[] { new(0.36f, 0.62f, 0.33f), new(0.55f, 0.70f, 0.32f), new(0.28f, 0.55f, 0.36f) }, new(0.62f, 0.62f, 0.66f),
            new(0.50f, 0.54f, 0.62f), new(0.40f, 0.62f, 0.90f), new(0.83f, 0.89f, 0.95f), new(0.70f, 0.78f, 0.80f), new(0.83f, 0.89f, 0.95f), 40f, 90f),
    };

    /// <summary>Puts this palette's ambient light, sky and fog into the scene-wide look.</summary>
    public void Apply()
    {
        RenderSettings.AmbientColor = Ambient;
        RenderSettings.SkyTopColor = SkyTop;
        RenderSettings.SkyHorizonColor = SkyHorizon;
        RenderSettings.SkyGroundColor = SkyGround;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Fog;
        RenderSettings.FogStart = FogStart;
        RenderSettings.FogEnd = FogEnd;
    }
}

/// <summary>
/// Builds a level's environment object: the one place where a level's track and scenery are made. For now it is a
/// dressed ground in the environment's palette: faceted ground, the circuit's road with its finish line, and
/// scenery scattered clear of the road.
/// </summary>
public static class LevelEnvironment
{
    /// <summary>
    /// No palette's fog ends beyond 90, so seen from the road's centre line the ground's edge lies
    /// at or past the end of the fog. It also exceeds the 70 m at which the hills reach full
    /// height.
    /// </summary>
    public const float GroundMargin = 90f;
    /// <summary>Scenery keeps at least this far from the road's edge.</summary>
    public const float RoadClearance = 5f;

    /// <summary>
    /// Read and written only under a lock on the dictionary itself. Its meshes are shared by all
    /// objects built for the same key, so changing one changes it everywhere.
    /// </summary>
    private static readonly Dictionary<string, (Mesh ground, Mesh road)> Built = new(StringComparer.Ordinal);

    /// <summary>
    /// A static constructor runs before the first use of the dictionary, so the reset is registered
    /// before any mesh can be stored.
    /// </summary>
    static LevelEnvironment()
    {
        Runtime.RegisterStaticReset(() => { lock (Built) Built.Clear(); });
    }

    /// <summary>The environment the level belongs to in the level table (the village when it is in none).</summary>
    public static EnvironmentType EnvironmentOf(Level level)
    {
        // The level itself is searched for in all environments first; only then does an equal
        // scene name count. An exact entry in a later environment therefore beats a name match in
        // an earlier one.
        foreach (var detail in ContentData.Environments.environmentDetails)
            if (Array.IndexOf(detail.levels, level) >= 0) return detail.environment;
        foreach (var detail in ContentData.Environments.environmentDetails)
            if (detail.levels.Any(l => l.sceneName == level.sceneName)) return detail.environment;
        return EnvironmentType.VILLAGE;
    }

    /// <summary>Builds the level's environment under the root.</summary>
    public static void Build(Level level, Transform root)
    {
        var palette = EnvironmentPalette.For(EnvironmentOf(level));
        var geometry = TrackCatalog.ForLevel(level).Geometry;
        (Mesh ground, Mesh road) meshes;
        // The lock is held while building, so a second caller with the same key waits and reuses
        // the meshes instead of making them twice.
        lock (Built)
        {
            string key = level.levelAsset + "|" + geometry.Name;
            if (!Built.TryGetValue(key, out meshes))
            {
                meshes = (Ground(geometry, palette), Road(geometry, palette));
                Built[key] = meshes;
            }
        }
        var material = new Material("environment");
        Part(root, "Ground", meshes.ground, material);
        Part(root, "Road", meshes.road, material);
        var scenery = new SceneObject("Scenery", root);
        // The test is true for points to be kept free: 8 m from the centre of an 8 m wide road is
        // 4 m from its edge, which is under the clearance.
        Art.EnvironmentArt.Dress(scenery.Transform, EnvironmentOf(level), p => DistanceToRoad(geometry, p) < RoadClearance,
            StableHash.Seed(level.levelAsset));
    }

    private static void Part(Transform parent, string name, Mesh mesh, Material material)
    {
        var so = new SceneObject(name, parent);
        so.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
    }

    /// <summary>
    /// A fork counts as road for both the ground's extent and the distance test.
    /// </summary>
    private static IEnumerable<TrackSample> AllSamples(TrackGeometry g) =>
        g.ForkBranch == null ? g.Main.Samples : g.Main.Samples.Concat(g.ForkBranch.Samples);

    private static (Vector2 min, Vector2 max, float low) Extent(TrackGeometry g)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        float low = float.MaxValue;
        foreach (var s in AllSamples(g))
        {
            var p = new Vector2(s.Center.X, s.Center.Z);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
            low = MathF.Min(low, s.Center.Y);
        }
        // Without samples the start values remain, so a 100 m square at height 0 stands in; with
        // the margin the ground is then 280 m wide.
        if (low == float.MaxValue) return (new Vector2(-50f), new Vector2(50f), 0f);
        return (min, max, low);
    }

    private static Mesh Ground(TrackGeometry g, EnvironmentPalette palette)
    {
        var (min, max, low) = Extent(g);
        min -= new Vector2(GroundMargin);
        max += new Vector2(GroundMargin);
        const int cells = 36;
        var step = (max - min) / cells;
        // The fixed seed gives the same patchwork on every build, as long as the order of the
        // draws is kept.
        var rng = new Random(17);
        // Sits just under the lowest road centre, so flat ground does not coincide with the road's
        // centre line.
        float y = low - 0.08f;
        var b = new MeshBuilder();
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                float x0 = min.X + i * step.X, z0 = min.Y + j * step.Y, x1 = x0 + step.X, z1 = z0 + step.Y;
                // far from the road the ground rolls a little
                float H(float x, float z) => y + Roll(g, x, z);
                // Height depends only on x and z, so neighbouring cells meet at shared corners.
                // Each corner scans every road sample, 5184 scans per ground, which the stored
                // meshes save on later builds.
                var p00 = new Vector3(x0, H(x0, z0), z0);
                var p01 = new Vector3(x0, H(x0, z1), z1);
                var p11 = new Vector3(x1, H(x1, z1), z1);
                var p10 = new Vector3(x1, H(x1, z0), z0);
                b.Color = rng.NextDouble() < 0.5 ? palette.Ground : palette.GroundAlt;
                // Both triangles run in the same winding, with normals pointing up; swapping two
                // corners would turn one over.
                b.FlatTriangle(p00, p01, p11);
                b.Color = rng.NextDouble() < 0.5 ? palette.Ground : palette.GroundAlt;
                b.FlatTriangle(p00, p11, p10);
            }
        return b.Build("ground");
    }

    /// <summary>Gentle hills that stay flat within 30 m of the road.</summary>
    private static float Roll(TrackGeometry g, float x, float z)
    {
        float d = DistanceToRoad(g, new Vector3(x, 0f, z));
        // The weight is 0 up to 30 m, one half at 50 m and 1 from 70 m on.
        float k = MathUtil.SmoothStep(0f, 1f, MathUtil.InverseLerp(30f, 70f, d));
        // The sum stays between -2 and 6, so distant ground can also dip below the base height.
        float h = 2.5f * MathF.Sin(x * 0.04f + 1.3f) * MathF.Cos(z * 0.05f) + 1.5f * MathF.Sin((x + z) * 0.07f) + 2f;
        return h * k;
    }

    private static float DistanceToRoad(TrackGeometry g, Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var s in AllSamples(g))
        {
            float dx = s.Center.X - p.X, dz = s.Center.Z - p.Z;
            // Half the width is taken off before comparing, since widths vary by sample. The
            // result is negative on the road, and float.MaxValue when there are no samples.
            best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz) - s.Width * 0.5f);
        }
        return best;
    }

    private static Mesh Road(TrackGeometry g, EnvironmentPalette palette)
    {
        var b = new MeshBuilder { Color = palette.Road };
        AddRibbon(b, g.Main);
        if (g.ForkBranch != null) AddRibbon(b, g.ForkBranch);
        // the finish line across the road
        var f = g.Finish;
        var rotation = MathUtil.LookRotation(f.Forward, Vector3.UnitY);
        b.Color = palette.Line;
        // Rotation comes before translation because System.Numerics multiplies row vectors; the
        // other order would swing the line around the origin. The ribbons are added earlier, as
        // their points are already in track coordinates.
        b.SetTransform(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(f.Position + Vector3.UnitY * 0.04f));
        b.Box(new Vector3(g.FinishWidth, 0.05f, 1.2f));
        b.ResetTransform();
        return b.Build("road");
    }

    private static void AddRibbon(MeshBuilder b, TrackRibbon ribbon)
    {
        var samples = ribbon.Samples;
        // One point makes no stretch of road, and the first width read below needs a sample to
        // exist.
        if (samples.Count < 2) return;
        var path = samples.Select(s => s.Center).ToList();
        var widths = samples.Select(s => s.Width).ToList();
        var banks = samples.Select(s => s.Banking).ToList();
        // The three lists run in step, one entry per sample.
        b.Ribbon(path, widths[0], ribbon.Closed, banks, widths, thickness: 0.3f);
    }
}
