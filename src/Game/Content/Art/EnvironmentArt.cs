using System.Numerics;
using Kovir.Engine.Rendering;
using Project.Scripts;
using static Project.Content.Art.ArtShapes;

namespace Project.Content.Art;

/// <summary>The colours and light of one environment.</summary>
public sealed record EnvironmentPalette(
    EnvironmentType Environment,
    Color SkyTop, Color SkyHorizon, Color SkyGround,
    Color FogColor, float FogStart, float FogEnd,
    Color Ambient, Color SunColor, float SunIntensity, Vector3 SunDirection,
    Color Ground, Color GroundAlt, Color Road, Color KerbA, Color KerbB,
    Color Backdrop, Color BackdropTop);

/// <summary>How <see cref="EnvironmentArt.Dress"/> scatters props.</summary>
public sealed record DressOptions
{
    /// <summary>Centre of the square that is dressed (x, z).</summary>
    public Vector2 Center { get; init; }
    /// <summary>Half the side of the dressed square, in metres.</summary>
    public float HalfSize { get; init; } = 60f;
    /// <summary>Grid step of the small props; large props use a step about three times as big.</summary>
    public float Spacing { get; init; } = 5f;
    /// <summary>Share of grid cells that get a prop (0 to 1).</summary>
    public float Density { get; init; } = 0.7f;
    /// <summary>Free space kept between a prop's footprint and the road.</summary>
    public float RoadClearance { get; init; } = 1.5f;
    /// <summary>Height of the ground at (x, z); null is flat at 0.</summary>
    public Func<float, float, float>? GroundHeight { get; init; }
    public int Layer { get; init; }
    /// <summary>Distance beyond which props draw their simpler mesh.</summary>
    public float LodDistance { get; init; } = 45f;
    /// <summary>Distant hills or peaks and clouds around the dressed square.</summary>
    public bool Backdrop { get; init; } = true;
}

/// <summary>One placed prop: its kind, where it stands, its footprint radius (scale included), turn and scale.</summary>
public readonly record struct PropPlacement(string Kind, Vector3 Position, float Radius, float YawDegrees, float Scale);

/// <summary>What a dressing placed: the object holding the props and the list of placements.</summary>
public sealed record DressResult(SceneObject Root, IReadOnlyList<PropPlacement> Placements);

/// <summary>
/// The look of each environment (village 0, forest 1, mountain 2, ice 3, palace 4): its palette, ground, a scatter
/// of scenery props that keeps off the road, and distant backdrop shapes.
/// </summary>
public static class EnvironmentArt
{
    private static readonly Dictionary<EnvironmentType, EnvironmentPalette> Palettes = new()
    {
        [EnvironmentType.VILLAGE] = new(EnvironmentType.VILLAGE,
            Hex("#6FB3E8"), Hex("#F4EBD6"), Hex("#CFDDB0"), Hex("#E6E8D8"), 70f, 280f,
            new Color(0.6f, 0.6f, 0.64f), Hex("#FFF1D6"), 0.66f, Vector3.Normalize(new Vector3(0.45f, -0.75f, 0.5f)),
            Hex("#8CC56A"), Hex("#9DD077"), Hex("#8E877E"), Hex("#E8574C"), Hex("#F6F1E6"), Hex("#86B86A"), Hex("#A8CC84")),
        [EnvironmentType.FOREST] = new(EnvironmentType.FOREST,
            Hex("#5FA3D6"), Hex("#DCEBD2"), Hex("#B7CDA8"), Hex("#CFE0C6"), 45f, 220f,
            new Color(0.52f, 0.6f, 0.54f), Hex("#FFF3C8"), 0.66f, Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f)),
            Hex("#5E9E4F"), Hex("#6CAE59"), Hex("#7F6E5B"), Hex("#F2913D"), Hex("#FFF4DC"), Hex("#3F7A4A"), Hex("#5B9460")),
        [EnvironmentType.MOUNTAIN] = new(EnvironmentType.MOUNTAIN,
            Hex("#4E8FD9"), Hex("#D9E5EF"), Hex("#B9C4C8"), Hex("#CCD9E4"), 80f, 320f,
            new Color(0.56f, 0.59f, 0.66f), Hex("#FFF6E8"), 0.7f, Vector3.Normalize(new Vector3(0.3f, -0.7f, -0.55f)),
            Hex("#9DB26F"), Hex("#AABD7C"), Hex("#6E7078"), Hex("#E8574C"), Hex("#FFFFFF"), Hex("#8E9AA8"), Hex("#FFFFFF")),
        [EnvironmentType.ICE] = new(EnvironmentType.ICE,
            Hex("#7FB8E8"), Hex("#EAF3FA"), Hex("#DDE8F0"), Hex("#E2EDF5"), 55f, 240f,
            new Color(0.68f, 0.72f, 0.8f), Hex("#FFFFFF"), 0.52f, Vector3.Normalize(new Vector3(0.5f, -0.6f, 0.5f)),
            Hex("#EEF4F9"), Hex("#E2ECF5"), Hex("#8C9CB2"), Hex("#4E8FD9"), Hex("#FFFFFF"), Hex("#B8CCE0"), Hex("#FFFFFF")),
        [EnvironmentType.PALACE] = new(EnvironmentType.PALACE,
            Hex("#6C8FD8"), Hex("#FFDCB0"), Hex("#EACBA2"), Hex("#F4D9B6"), 70f, 280f,
            new Color(0.64f, 0.57f, 0.56f), Hex("#FFE2B8"), 0.68f, Vector3.Normalize(new Vector3(0.6f, -0.55f, 0.35f)),
            Hex("#9CC46A"), Hex("#A9CE76"), Hex("#D8C29E"), Hex("#E8B84A"), Hex("#FBF6EC"), Hex("#D9B88C"), Hex("#EBD3A8")),
    };

    /// <summary>The palette of an environment; an unknown value is logged and gets the village's.</summary>
    public static EnvironmentPalette Palette(EnvironmentType env)
    {
        if (Palettes.TryGetValue(env, out var p)) return p;
        EngineLog.Error($"EnvironmentArt: no palette for environment {(int)env}; the village's is used.");
        return Palettes[EnvironmentType.VILLAGE];
    }

    /// <summary>Sets the scene-wide sky, fog, ambient light and fallback sun from the palette.</summary>
    public static void Apply(EnvironmentPalette p)
    {
        RenderSettings.SkyTopColor = p.SkyTop;
        RenderSettings.SkyHorizonColor = p.SkyHorizon;
        RenderSettings.SkyGroundColor = p.SkyGround;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = p.FogColor;
        RenderSettings.FogStart = p.FogStart;
        RenderSettings.FogEnd = p.FogEnd;
        RenderSettings.AmbientColor = p.Ambient;
        RenderSettings.SunColor = p.SunColor;
        RenderSettings.SunIntensity = p.SunIntensity;
        RenderSettings.SunDirection = p.SunDirection;
    }

    /// <summary>A directional light shining as the palette's sun.</summary>
    public static Light AddSun(Transform parent, EnvironmentPalette p)
    {
        var so = new SceneObject("Sun", parent);
        so.Transform.Rotation = MathUtil.LookRotation(p.SunDirection, MathF.Abs(p.SunDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        return so.AddComponent<Light>(l => { l.Color = p.SunColor; l.Intensity = p.SunIntensity; });
    }

    // ------------------------------------------------------------------ ground

    /// <summary>A faceted ground square in the palette's two ground colours, following the height function.</summary>
    public static Mesh GroundMesh(EnvironmentPalette p, float halfSize, int cells, int seed, Func<float, float, float>? height = null)
    {
        cells = Math.Clamp(cells, 1, 200);
        var b = new MeshBuilder();
        var r = new ArtRandom(seed);
        float step = 2f * halfSize / cells;
        float H(float x, float z) => height?.Invoke(x, z) ?? 0f;
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                float x0 = -halfSize + i * step, z0 = -halfSize + j * step, x1 = x0 + step, z1 = z0 + step;
                var p00 = new Vector3(x0, H(x0, z0), z0);
                var p01 = new Vector3(x0, H(x0, z1), z1);
                var p11 = new Vector3(x1, H(x1, z1), z1);
                var p10 = new Vector3(x1, H(x1, z0), z0);
                b.Color = Mix(p.Ground, p.GroundAlt, r.Next());
                b.FlatTriangle(p00, p01, p11);
                b.Color = Mix(p.Ground, p.GroundAlt, r.Next());
                b.FlatTriangle(p00, p11, p10);
            }
        return b.Build(p.Environment + " ground");
    }

    // ------------------------------------------------------------------ scatter

    /// <summary>
    /// Scatters the environment's props over a square around a ground plane, deterministically for the seed: no
    /// prop's footprint (plus the clearance) touches a point for which <paramref name="isOnRoad"/> is true, and
    /// props do not overlap. Large props are placed first on a coarse grid, small ones after on a fine grid.
    /// </summary>
    public static DressResult Dress(Transform parent, EnvironmentType environment, Func<Vector3, bool> isOnRoad, int seed, DressOptions? options = null)
    {
        var o = options ?? new DressOptions();
        var p = Palette(environment);
        var kinds = SceneryArt.Props(p.Environment);
        var large = kinds.Where(k => k.Radius >= 2.5f).ToArray();
        var small = kinds.Where(k => k.Radius < 2.5f).ToArray();
        var rng = new ArtRandom(seed);
        var root = new SceneObject("Scenery " + p.Environment, parent) { Layer = o.Layer };
        var placed = new List<PropPlacement>();
        float Ground(float x, float z) => o.GroundHeight?.Invoke(x, z) ?? 0f;

        bool Fits(float x, float z, float radius)
        {
            if (MathF.Abs(x - o.Center.X) + radius > o.HalfSize || MathF.Abs(z - o.Center.Y) + radius > o.HalfSize) return false;
            float reach = radius + o.RoadClearance;
            if (isOnRoad(new Vector3(x, Ground(x, z), z))) return false;
            for (int k = 0; k < 12; k++)
            {
                float a = k * MathF.Tau / 12f;
                for (int ring = 1; ring <= 2; ring++)
                {
                    float d = reach * ring / 2f;
                    float px = x + MathF.Cos(a) * d, pz = z + MathF.Sin(a) * d;
                    if (isOnRoad(new Vector3(px, Ground(px, pz), pz))) return false;
                }
            }
            foreach (var q in placed)
            {
                float dx = q.Position.X - x, dz = q.Position.Z - z, min = (q.Radius + radius) * 0.92f;
                if (dx * dx + dz * dz < min * min) return false;
            }
            return true;
        }

        void Pass(PropKind[] pool, float cell, float density)
        {
            if (pool.Length == 0 || cell <= 0.1f) return;
            float total = pool.Sum(k => k.Weight);
            int n = Math.Max(1, (int)MathF.Ceiling(2f * o.HalfSize / cell));
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                {
                    // every cell draws the same numbers whether or not it places, so one rejection leaves the rest alone
                    float keep = rng.Next(), pick = rng.Next() * total, jx = rng.Next(), jz = rng.Next(), s = rng.Next(), yaw = rng.Range(0f, 360f);
                    if (keep > density) continue;
                    var kind = pool[^1];
                    foreach (var k in pool)
                    {
                        if (pick < k.Weight) { kind = k; break; }
                        pick -= k.Weight;
                    }
                    float scale = kind.MinScale + (kind.MaxScale - kind.MinScale) * s;
                    float radius = kind.Radius * scale;
                    float x = o.Center.X - o.HalfSize + (i + jx) * cell, z = o.Center.Y - o.HalfSize + (j + jz) * cell;
                    if (!Fits(x, z, radius)) continue;
                    var at = new Vector3(x, Ground(x, z) - 0.04f, z);
                    var so = SceneryArt.Instantiate(kind, root.Transform, o.LodDistance, o.Layer);
                    so.Transform.LocalPosition = at;
                    so.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
                    so.Transform.LocalScale = new Vector3(scale);
                    placed.Add(new PropPlacement(kind.Name, at, radius, yaw, scale));
                }
        }

        Pass(large, o.Spacing * 2.8f, MathF.Min(1f, o.Density * 1.1f));
        Pass(small, o.Spacing, o.Density);
        if (o.Backdrop) AddBackdrop(root.Transform, p, o.Center, o.HalfSize, seed);
        return new DressResult(root, placed);
    }

    // ------------------------------------------------------------------ far away

    /// <summary>Distant hills or peaks round the square and a few clouds: unfogged, tinted toward the horizon.</summary>
    public static void AddBackdrop(Transform parent, EnvironmentPalette p, Vector2 center, float halfSize, int seed)
    {
        var rng = new ArtRandom(seed * 31 + 7);
        var b = new MeshBuilder();
        bool peaks = p.Environment is EnvironmentType.MOUNTAIN or EnvironmentType.ICE;
        float ring = halfSize * 1.5f + (peaks ? 190f : 150f);
        int count = peaks ? 16 : 20;
        for (int i = 0; i < count; i++)
        {
            float a = (i + rng.Range(-0.3f, 0.3f)) * MathF.Tau / count;
            float d = ring + rng.Range(-20f, 40f);
            var at = new Vector3(center.X + MathF.Cos(a) * d, -2f, center.Y + MathF.Sin(a) * d);
            float haze = rng.Range(0.3f, 0.55f);
            var body = Mix(p.Backdrop, p.FogColor, haze);
            if (peaks)
            {
                float h = rng.Range(55f, 100f), r = rng.Range(55f, 85f);
                b.Paint(body).Place(at + new Vector3(0, h / 2f, 0), Euler(0, rng.Range(0, 360), 0)).Cylinder(r, 0f, h, 7);
                b.Paint(Mix(p.BackdropTop, p.FogColor, haze * 0.6f)).Place(at + new Vector3(0, h * 0.83f, 0), Euler(0, rng.Range(0, 360), 0)).Cylinder(r * 0.36f, 0f, h * 0.36f, 7);
            }
            else
            {
                float h = rng.Range(18f, 38f), r = rng.Range(40f, 70f);
                b.Paint(body).Place(at, Euler(0, rng.Range(0, 360), 0), new Vector3(r, h, r * 0.8f)).IcoSphere(1f, 1);
                b.Paint(Mix(p.BackdropTop, p.FogColor, haze)).Place(at + new Vector3(r * 0.3f, h * 0.15f, 0), Euler(0, rng.Range(0, 360), 0), new Vector3(r * 0.6f, h * 0.92f, r * 0.5f)).IcoSphere(1f, 1);
            }
        }
        KartArt.AddRenderer(parent, "Backdrop", b.Build(p.Environment + " backdrop"), ArtMaterials.Sky);

        var cloud = new MeshBuilder();
        var white = Mix(Hex("#FFFFFF"), p.SkyHorizon, 0.15f);
        cloud.Paint(white).Place(Vector3.Zero, Quaternion.Identity, new Vector3(9f, 4f, 6f)).IcoSphere(1f, 1);
        cloud.Place(new Vector3(7f, -1f, 1f), Quaternion.Identity, new Vector3(6f, 3f, 4.5f)).IcoSphere(1f, 1);
        cloud.Place(new Vector3(-7f, -1.2f, -0.5f), Quaternion.Identity, new Vector3(5.5f, 2.8f, 4f)).IcoSphere(1f, 1);
        cloud.Paint(Shade(white, 0.94f)).Place(new Vector3(0, -2.6f, 0), Quaternion.Identity, new Vector3(13f, 1.2f, 5.5f)).IcoSphere(1f, 0);
        var cloudMesh = cloud.Build("cloud");
        int clouds = p.Environment == EnvironmentType.ICE ? 6 : 10;
        for (int i = 0; i < clouds; i++)
        {
            float a = rng.Range(0f, MathF.Tau), d = ring * rng.Range(0.55f, 1.05f);
            var so = KartArt.AddRenderer(parent, "Cloud", cloudMesh, ArtMaterials.Sky);
            so.Transform.LocalPosition = new Vector3(center.X + MathF.Cos(a) * d, rng.Range(70f, 110f), center.Y + MathF.Sin(a) * d);
            so.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Range(0f, MathF.Tau));
            so.Transform.LocalScale = new Vector3(rng.Range(1f, 1.8f));
        }
    }

    // ------------------------------------------------------------------ a dressed patch

    /// <summary>The road of <see cref="BuildPreview"/>: a gentle S-bend along X through the centre.</summary>
    public static Vector3[] PreviewRoad(float halfSize)
    {
        int n = 48;
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float x = -halfSize * 1.6f + 3.2f * halfSize * i / (n - 1);
            pts[i] = new Vector3(x, 0.06f, MathF.Sin(x * 0.045f) * 11f + MathF.Sin(x * 0.11f) * 3f);
        }
        return pts;
    }

    /// <summary>Distance on the ground (x, z) from a point to a polyline.</summary>
    public static float DistanceToPath(IReadOnlyList<Vector3> path, Vector3 point)
    {
        float best = float.MaxValue;
        var p = new Vector2(point.X, point.Z);
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = new Vector2(path[i].X, path[i].Z);
            var ab = new Vector2(path[i + 1].X, path[i + 1].Z) - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    public const float PreviewRoadWidth = 9f;

    /// <summary>
    /// A small dressed patch of an environment for looking at it: its palette applied, a sun, ground, a road with kerbs
    /// through the middle and the scattered props.
    /// </summary>
    public static DressResult BuildPreview(Transform parent, EnvironmentType environment, int seed, float halfSize = 55f)
    {
        var p = Palette(environment);
        Apply(p);
        var root = new SceneObject("Preview " + p.Environment, parent);
        AddSun(root.Transform, p);
        var ground = KartArt.AddRenderer(root.Transform, "Ground", GroundMesh(p, halfSize * 3f, 48, seed), ArtMaterials.Standard);
        var road = PreviewRoad(halfSize);
        var rb = new MeshBuilder { Color = p.Road };
        rb.Ribbon(road, PreviewRoadWidth, thickness: 0.2f);
        // kerbs follow each edge's own line, so the blocks on the inside of a bend do not overlap
        for (int side = -1; side <= 1; side += 2)
        {
            var edge = new Vector3[road.Length];
            for (int i = 0; i < road.Length; i++)
            {
                var dir = Vector3.Normalize(road[Math.Min(i + 1, road.Length - 1)] - road[Math.Max(i - 1, 0)]);
                var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
                edge[i] = road[i] + right * side * (PreviewRoadWidth / 2f + 0.35f) + new Vector3(0, 0.02f, 0);
            }
            for (int i = 0; i + 1 < edge.Length; i++)
                for (int half = 0; half < 2; half++)
                {
                    var a = Vector3.Lerp(edge[i], edge[i + 1], half * 0.5f);
                    var c = Vector3.Lerp(edge[i], edge[i + 1], half * 0.5f + 0.5f);
                    rb.Color = (i * 2 + half) % 2 == 0 ? p.KerbA : p.KerbB;
                    rb.Place((a + c) / 2f, MathUtil.LookRotation(c - a, Vector3.UnitY));
                    rb.Box(new Vector3(0.7f, 0.16f, Vector3.Distance(a, c)));
                }
        }
        KartArt.AddRenderer(root.Transform, "Road", rb.Build("preview road"), ArtMaterials.Standard);
        _ = ground;
        return Dress(root.Transform, environment, v => DistanceToPath(road, v) < PreviewRoadWidth / 2f + 0.8f, seed,
            new DressOptions { HalfSize = halfSize });
    }
}
