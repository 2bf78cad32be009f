/*
 * Builds a self-contained driving scene in code, with meshes, objects, lights and cameras all made
 * at run time. A game definition registers Build under the scene name, and Build creates one
 * closed array of road points that the ground, road, kerbs, decoration placement and karts share.
 * Helpers build meshes and hang them under parent objects. Once the scene runs, the nested
 * behaviours take over: the driver moves a kart in Update, its wheels read the driver's speed, and
 * the chase camera follows in LateUpdate. Placement draws from a single seeded random generator,
 * so the order of the build steps is part of the result.
 */
using System.Numerics;
using System.Reflection;

namespace Kovir.Engine.Rendering.Demo;

/// <summary>What the demo scene holds.</summary>
public sealed record DemoSceneOptions
{
    /// <summary>
    /// An upper limit, since placement stops after 40 tries per requested item even if fewer have
    /// found a spot.
    /// </summary>
    public int Trees { get; init; } = 320;
    public int Rocks { get; init; } = 90;
    /// <summary>
    /// With 0 there is no chase camera and the main camera keeps its fixed start pose; past six
    /// karts the paint colours repeat.
    /// </summary>
    public int Karts { get; init; } = 1;
    /// <summary>Half the side of the square the decorations are scattered over.</summary>
    public float Area { get; init; } = 150f;
    /// <summary>
    /// Drives the placement of trees, rocks and clouds; rock shapes and ground colours use fixed
    /// seeds of their own.
    /// </summary>
    public int Seed { get; init; } = 7;
    /// <summary>A spinning coin drawn by an overlay camera in the top-right corner.</summary>
    public bool Overlay { get; init; } = true;
    public bool Effects { get; init; } = true;
}

/// <summary>
/// A small showcase of the rendering model: faceted hills, a banked road loop with kerbs, low-poly trees and rocks,
/// karts driving the loop with exhaust puffs and skid trails, a chase camera, a sun, fog into the sky colour,
/// and an overlay camera. Used by the scene demo and the render benchmark.
/// </summary>
public static class DemoScene
{
    public const string SceneName = "SceneDemo";
    /// <summary>
    /// These are bit positions in camera culling masks as well as layer numbers. Rocks have their
    /// own layer so that they can be culled at a shorter distance than trees.
    /// </summary>
    public const int DecorLayer = 8, RockLayer = 9, OverlayLayer = 30;

    private static readonly Color Grass = new(0.47f, 0.66f, 0.36f);
    private static readonly Color GrassLight = new(0.56f, 0.73f, 0.40f);
    private static readonly Color GrassDark = new(0.40f, 0.58f, 0.33f);
    private static readonly Color Asphalt = new(0.36f, 0.38f, 0.44f);
    private static readonly Color Trunk = new(0.50f, 0.36f, 0.26f);
    private static readonly Color[] Leaves =
    {
        new(0.28f, 0.55f, 0.36f), new(0.36f, 0.62f, 0.33f), new(0.22f, 0.47f, 0.38f), new(0.55f, 0.70f, 0.32f),
    };
    private static readonly Color Rock = new(0.62f, 0.62f, 0.66f);
    private static readonly Color[] KartColors =
    {
        new(0.93f, 0.36f, 0.30f), new(0.30f, 0.55f, 0.93f), new(0.98f, 0.78f, 0.25f),
        new(0.45f, 0.80f, 0.45f), new(0.75f, 0.45f, 0.90f), new(0.98f, 0.58f, 0.25f),
    };

    /// <summary>A game definition whose only scene is the demo.</summary>
    public static IGameDefinition Game(DemoSceneOptions? options = null) => new DemoGame(options ?? new DemoSceneOptions());

    private sealed class DemoGame : IGameDefinition
    {
        private readonly DemoSceneOptions _options;
        public DemoGame(DemoSceneOptions options) => _options = options;
        public IEnumerable<Assembly> Assemblies => Array.Empty<Assembly>();
        public string FirstScene => SceneName;
        /// <summary>
        /// The options are captured here, and each call of Build makes a new generator from the
        /// same seed, so a rebuilt scene gets the same layout.
        /// </summary>
        public void Install(Runtime runtime) => runtime.RegisterScene(SceneName, _ => Build(_options));
    }

    /// <summary>Builds the scene into the current build target (a scene being built, or the active scene).</summary>
    public static void Build(DemoSceneOptions options)
    {
        // Trees, rocks and clouds draw from this generator in that order, so changing the number
        // of trees also moves the rocks and clouds.
        var rng = new Random(options.Seed);
        var track = TrackPath(96);

        RenderSettings.AmbientColor = new Color(0.50f, 0.54f, 0.62f);
        RenderSettings.SkyTopColor = new Color(0.40f, 0.62f, 0.90f);
        RenderSettings.SkyHorizonColor = new Color(0.83f, 0.89f, 0.95f);
        RenderSettings.SkyGroundColor = new Color(0.70f, 0.78f, 0.80f);
        RenderSettings.Fog = true;
        // Must match the horizon colour, or distant ground would fade to a tone that stands out
        // against the sky.
        RenderSettings.FogColor = RenderSettings.SkyHorizonColor;
        RenderSettings.FogStart = 45f;
        RenderSettings.FogEnd = 190f;

        var sun = new SceneObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(48f, -30f, 0f);
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.95f, 0.86f); l.Intensity = 0.85f; });

        var env = new SceneObject("Environment");
        // The extra 60 units carry the ground past the outermost decorations; with the default
        // area it reaches 210 units each way.
        Add(env.Transform, "Ground", Terrain(track, options.Area + 60f), null, 0);
        Add(env.Transform, "Road", RoadMesh(track), null, 0);
        Add(env.Transform, "Kerbs", KerbMesh(track), null, 0);

        var decor = new SceneObject("Decor", env.Transform);
        var treeMeshes = new[] { PineMesh(Leaves[0], 7), PineMesh(Leaves[2], 7), RoundTreeMesh(Leaves[1], 1), RoundTreeMesh(Leaves[3], 1) };
        // Must stay index-aligned with treeMeshes: one variant number picks from both arrays, so a
        // mismatch would change a tree's colour or shape with distance.
        var treeLods = new[] { PineMesh(Leaves[0], 5), PineMesh(Leaves[2], 5), RoundTreeMesh(Leaves[1], 0), RoundTreeMesh(Leaves[3], 0) };
        var rockMeshes = new[] { RockMesh(1), RockMesh(2), RockMesh(3) };
        var plain = new Material("decor");
        PlaceScattered(decor.Transform, "Tree", treeMeshes, treeLods, plain, options.Trees, DecorLayer, 0.8f, 1.6f, track, options.Area, rng);
        PlaceScattered(decor.Transform, "Rock", rockMeshes, null, plain, options.Rocks, RockLayer, 0.6f, 1.8f, track, options.Area, rng);
        AddClouds(env.Transform, rng);

        var wheel = WheelMesh();
        SceneObject? lead = null;
        for (int k = 0; k < Math.Max(0, options.Karts); k++)
        {
            var kart = BuildKart($"Kart{k}", KartColors[k % KartColors.Length], wheel, options.Effects);
            // The callback captures the loop variable k, which C# shares between iterations, so
            // each kart gets its own values only if the callback runs during AddComponent.
            kart.AddComponent<DemoDriver>(d =>
            {
                d.Path = track;
                d.Distance = k * 9f;
                // Each later kart starts 9 units further ahead but drives 0.4 slower, so kart 0
                // starts behind the others and catches up with them.
                d.Speed = 15f - k * 0.4f;
                d.Lane = k % 2 == 0 ? -1.6f : 1.6f;
            });
            lead ??= kart;
        }

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.NearClip = 0.3f;
            c.FarClip = 400f;
            // The same 190 as FogEnd, so trees drop out where the fog ends; keep the two in step.
            c.LayerCullDistances[DecorLayer] = 190f;
            c.LayerCullDistances[RockLayer] = 90f;
            // Every layer except the overlay's; the overlay camera uses exactly the opposite mask.
            c.CullingMask = ~(1 << OverlayLayer);
        });
        if (lead != null) camObj.AddComponent<ChaseCamera>(c => c.Target = lead.Transform);
        // With a kart to follow, this pose lasts only until ChaseCamera's first LateUpdate, which
        // jumps to the target.
        camObj.Transform.Position = new Vector3(0, 30, -110);
        camObj.Transform.LookAt(Vector3.Zero);

        if (options.Overlay) AddOverlay(cam);
    }

    private static SceneObject Add(Transform? parent, string name, Mesh mesh, Material? material, int layer)
    {
        var so = new SceneObject(name, parent) { Layer = layer };
        so.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
        return so;
    }

    // ------------------------------------------------------------------ the road

    /// <summary>A closed loop with a few bends, about 60 to 90 units from the centre.</summary>
    public static Vector3[] TrackPath(int points)
    {
        // The last point does not repeat the first, so users of the array must wrap the index to
        // get the closing segment.
        var p = new Vector3[points];
        for (int i = 0; i < points; i++)
        {
            float a = i / (float)points * MathF.Tau;
            // Whole multiples of the angle make the radius meet itself after a full turn. At i = 0
            // it is 62 + 7 * cos(0.6), about 67.8, which the 1.25 stretch turns into x of about
            // 84.7.
            float r = 62f + 13f * MathF.Sin(2f * a) + 7f * MathF.Cos(3f * a + 0.6f);
            p[i] = new Vector3(MathF.Cos(a) * r * 1.25f, 0.12f, MathF.Sin(a) * r);
        }
        return p;
    }

    /// <summary>
    /// Gives one bank angle in degrees per path point, from the sine of the bend between the
    /// segments before and after it. A 2 degree bend gives 0.035 * 120, about 4.2 degrees, and from
    /// about 2.4 degrees of bend the clamp holds it at 5. Neighbouring points must not coincide, as
    /// normalizing a zero vector gives NaN.
    /// </summary>
    private static float[] Banking(Vector3[] path)
    {
        int n = path.Length;
        var bank = new float[n];
        for (int i = 0; i < n; i++)
        {
            var t0 = Vector3.Normalize(path[i] - path[(i - 1 + n) % n]);
            var t1 = Vector3.Normalize(path[(i + 1) % n] - path[i]);
            // a left turn has a negative cross; lean into the turn by raising the outer edge
            bank[i] = Math.Clamp(-Vector3.Cross(t0, t1).Y * 120f, -5f, 5f);
        }
        // A second array is needed so that each average reads unsmoothed neighbours. The weights
        // are 1-2-1: banks of 0, 4, 0 give 2 in the middle.
        var smooth = new float[n];
        for (int i = 0; i < n; i++) smooth[i] = (bank[(i - 1 + n) % n] + 2 * bank[i] + bank[(i + 1) % n]) / 4f;
        return smooth;
    }

    private static Mesh RoadMesh(Vector3[] path) =>
        new MeshBuilder { Color = Asphalt }.Ribbon(path, 9f, closed: true, bankDegrees: Banking(path), thickness: 0.4f).Build("road");

    /// <summary>
    /// Puts one box on each side of every path segment. It takes its tilt from the same Banking
    /// result as the road, so a change to the banking moves both together.
    /// </summary>
    private static Mesh KerbMesh(Vector3[] path)
    {
        var b = new MeshBuilder();
        var bank = Banking(path);
        int n = path.Length;
        for (int i = 0; i < n; i++)
        {
            var a = path[i];
            var c = path[(i + 1) % n];
            var dir = Vector3.Normalize(c - a);
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
            // Turning the side vector about the driving direction lifts the right-hand kerb for a
            // positive bank and lowers the left one by the same amount.
            right = Vector3.Transform(right, Quaternion.CreateFromAxisAngle(dir, bank[i] * MathUtil.Deg2Rad));
            var up = Vector3.Cross(dir, right);
            float len = Vector3.Distance(a, c);
            var rot = MathUtil.LookRotation(dir, up);
            for (int side = -1; side <= 1; side += 2)
            {
                // Colours alternate by segment, so an even number of points is needed for the
                // pattern to carry on across the seam; the track has 96.
                b.Color = i % 2 == 0 ? new Color(0.92f, 0.32f, 0.30f) : new Color(0.96f, 0.96f, 0.94f);
                // The box is 0.9 wide, so it spans 4.45 to 5.35 from the centre line and slightly
                // overlaps the edge of the 9 unit road.
                var center = (a + c) / 2f + right * side * 4.9f + up * 0.08f;
                // System.Numerics multiplies row vectors, so the left matrix acts first: rotate
                // about the box's own centre, then move it into place.
                b.SetTransform(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(center));
                // The extra 0.02 makes neighbouring boxes overlap a little instead of showing a
                // gap.
                b.Box(new Vector3(0.9f, 0.3f, len + 0.02f));
            }
        }
        return b.Build("kerbs");
    }

    /// <summary>
    /// Finds the shortest distance in the ground plane, ignoring height, by testing every segment
    /// including the closing one. An empty path gives float.MaxValue.
    /// </summary>
    private static float DistanceToPath(Vector3[] path, float x, float z)
    {
        float best = float.MaxValue;
        var p = new Vector2(x, z);
        for (int i = 0; i < path.Length; i++)
        {
            var a = new Vector2(path[i].X, path[i].Z);
            var b = new Vector2(path[(i + 1) % path.Length].X, path[(i + 1) % path.Length].Z);
            var ab = b - a;
            // Projects the point on the segment and clamps it to the ends: for a segment from
            // (0,0) to (10,0) and the point (13,4), t is 1.3, clamped to 1, and the distance is 5.
            // The small minimum avoids dividing by zero for a segment without length.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    // ------------------------------------------------------------------ ground and decorations

    private static Mesh Terrain(Vector3[] path, float half)
    {
        // The cost grows with the square of this: 1600 cells ask for four heights each, and every
        // height scans the whole path.
        int cells = 40;
        float size = half * 2f, step = size / cells;
        float Height(float x, float z) => GroundHeight(path, x, z);
        var b = new MeshBuilder();
        // A separate generator, so that the ground colouring neither uses up draws of the scene's
        // generator nor changes with its seed.
        var noise = new Random(3);
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                float x0 = -half + i * step, z0 = -half + j * step, x1 = x0 + step, z1 = z0 + step;
                var p00 = new Vector3(x0, Height(x0, z0), z0);
                var p01 = new Vector3(x0, Height(x0, z1), z1);
                var p11 = new Vector3(x1, Height(x1, z1), z1);
                var p10 = new Vector3(x1, Height(x1, z0), z0);
                // Drawn anew for each triangle: a quarter come out light, a quarter dark and half
                // in the base green.
                double r = noise.NextDouble();
                b.Color = r < 0.25 ? GrassLight : r < 0.5 ? GrassDark : Grass;
                b.FlatTriangle(p00, p01, p11);
                r = noise.NextDouble();
                b.Color = r < 0.25 ? GrassLight : r < 0.5 ? GrassDark : Grass;
                b.FlatTriangle(p00, p11, p10);
            }
        return b.Build("terrain");
    }

    /// <summary>
    /// The segment count sets the detail, and the trunk gets one side less: 7 for the near mesh, 5
    /// for the distant one. Each higher cone is turned 25 degrees more and mixed 8 percent closer
    /// to white, so neighbouring tiers stay distinct.
    /// </summary>
    private static Mesh PineMesh(Color leaves, int segments)
    {
        var b = new MeshBuilder { Color = Trunk };
        b.At(new Vector3(0, 0.6f, 0)).Cylinder(0.22f, 0.16f, 1.2f, segments - 1);
        b.Color = leaves;
        b.At(new Vector3(0, 1.9f, 0)).Cone(1.5f, 2.2f, segments);
        b.Color = Color.Lerp(leaves, Color.White, 0.08f);
        b.At(new Vector3(0, 3.0f, 0), new Vector3(0, 25, 0)).Cone(1.15f, 1.9f, segments);
        b.Color = Color.Lerp(leaves, Color.White, 0.16f);
        b.At(new Vector3(0, 4.0f, 0), new Vector3(0, 50, 0)).Cone(0.75f, 1.5f, segments);
        return b.Build("pine");
    }

    private static Mesh RoundTreeMesh(Color leaves, int subdivisions)
    {
        var b = new MeshBuilder { Color = Trunk };
        // Gives a six-sided trunk at subdivision 1 and a four-sided one at 0.
        b.At(new Vector3(0, 0.9f, 0)).Cylinder(0.24f, 0.18f, 1.8f, 4 + 2 * subdivisions);
        b.Color = leaves;
        b.At(new Vector3(0, 2.6f, 0), new Vector3(10, 20, 0), new Vector3(1.5f, 1.3f, 1.5f)).IcoSphere(1f, subdivisions);
        b.Color = Color.Lerp(leaves, Color.White, 0.1f);
        b.At(new Vector3(0.6f, 3.3f, 0.3f), new Vector3(0, 40, 15), new Vector3(0.9f)).IcoSphere(1f, subdivisions);
        return b.Build("round tree");
    }

    private static Mesh RockMesh(int seed)
    {
        var r = new Random(seed);
        var b = new MeshBuilder { Color = Rock };
        // C# evaluates arguments from left to right, so the order of these draws fixes the shape
        // for a seed; reordering them changes the rocks. Height is scaled by 0.55 to 0.85 and
        // width by 0.8 to 1.4, which keeps them squat.
        b.At(Vector3.Zero, new Vector3(r.Next(360), r.Next(360), r.Next(360)),
            new Vector3(0.8f + (float)r.NextDouble() * 0.6f, 0.55f + (float)r.NextDouble() * 0.3f, 0.8f + (float)r.NextDouble() * 0.5f)).IcoSphere(1f, 0);
        b.Color = Color.Lerp(Rock, Color.Black, 0.1f);
        b.At(new Vector3(0.7f, -0.1f, 0.2f), new Vector3(r.Next(360), r.Next(360), 0), new Vector3(0.5f)).IcoSphere(1f, 0);
        return b.Build("rock");
    }

    private static void PlaceScattered(Transform parent, string name, Mesh[] meshes, Mesh[]? lods, Material material, int count, int layer,
        float minScale, float maxScale, Vector3[] path, float area, Random rng)
    {
        int placed = 0, tries = 0;
        // Random spots are tried until enough are accepted. The limit of 40 tries per item ends
        // the loop when the road leaves too little room; 320 trees get at most 12800 tries.
        while (placed < count && tries++ < count * 40)
        {
            float x = ((float)rng.NextDouble() * 2f - 1f) * area;
            float z = ((float)rng.NextDouble() * 2f - 1f) * area;
            // Keeps trunks and rocks clear of the kerbs, whose outer edge is 5.35 from the centre
            // line. A rejected spot has still used two draws.
            if (DistanceToPath(path, x, z) < 9f) continue;
            int variant = rng.Next(meshes.Length);
            var so = Add(parent, name, meshes[variant], material, layer);
            // Rocks pass null and keep their full mesh at any distance.
            if (lods != null)
            {
                var r = so.GetComponent<MeshRenderer>()!;
                r.LodMesh = lods[variant];
                r.LodDistance = 35f;
            }
            float s = minScale + (float)rng.NextDouble() * (maxScale - minScale);
            so.Transform.LocalPosition = new Vector3(x, GroundHeight(path, x, z) - 0.35f, z); // a little into the slope
            so.Transform.LocalEulerAngles = new Vector3(0, (float)rng.NextDouble() * 360f, 0);
            so.Transform.LocalScale = new Vector3(s);
            placed++;
        }
    }

    /// <summary>Gentle hills that flatten out below the road.</summary>
    private static float GroundHeight(Vector3[] path, float x, float z)
    {
        // The three waves together stay within 4.2 units of zero. Both the ground mesh and the
        // decorations use this height, but the mesh is flat between its corners, so the two can
        // differ slightly inside a cell.
        float h = 2.2f * MathF.Sin(x * 0.045f + 1.3f) * MathF.Cos(z * 0.05f) + 1.4f * MathF.Sin((x + z) * 0.08f)
            + 0.6f * MathF.Cos(x * 0.17f - z * 0.11f);
        float d = DistanceToPath(path, x, z);
        // Blends from 0 at 7 units from the road to 1 at 26, so the hills cannot reach the roadway
        // at full height.
        float k = MathUtil.SmoothStep(0f, 1f, MathUtil.InverseLerp(7f, 26f, d));
        // Under the road k is 0 and the ground lies at -0.6, below the path's 0.12. With h = 1 at
        // 26 units it is -0.6 + 2.8 * 1.4 = 3.32. Beyond 60 units the ground climbs a further 0.08
        // per unit.
        return -0.6f + (h + 1.8f) * k * 1.4f + k * MathF.Max(0f, d - 60f) * 0.08f;
    }

    private static void AddClouds(Transform parent, Random rng)
    {
        var b = new MeshBuilder { Color = new Color(1f, 1f, 1f) };
        b.At(Vector3.Zero, null, new Vector3(6f, 3f, 4f)).IcoSphere(1f, 1);
        b.At(new Vector3(5f, -0.6f, 1f), null, new Vector3(4.5f, 2.4f, 3.4f)).IcoSphere(1f, 0);
        b.At(new Vector3(-5f, -0.8f, -0.5f), null, new Vector3(4f, 2.2f, 3f)).IcoSphere(1f, 0);
        var cloud = b.Build("cloud");
        // Fog is off because the clouds stand 180 to 300 units from the centre, where fog ending
        // at 190 would swallow them.
        var mat = new Material("cloud", new Color(1f, 1f, 1f)) { Emissive = new Color(0.22f, 0.22f, 0.24f), Fog = false };
        for (int i = 0; i < 14; i++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau, r = 180f + (float)rng.NextDouble() * 120f;
            var so = Add(parent, "Cloud", cloud, mat, 0);
            so.Transform.LocalPosition = new Vector3(MathF.Cos(a) * r, 45f + (float)rng.NextDouble() * 30f, MathF.Sin(a) * r);
            so.Transform.LocalEulerAngles = new Vector3(0, (float)rng.NextDouble() * 360f, 0);
            so.Transform.LocalScale = new Vector3(1f + (float)rng.NextDouble());
        }
    }

    // ------------------------------------------------------------------ karts

    private static Mesh WheelMesh()
    {
        var b = new MeshBuilder { Color = new Color(0.2f, 0.2f, 0.24f) };
        // The quarter turn about Z lays the cylinder's axis along X, the axle that WheelSpinner
        // rolls about. The hub below is 0.02 wider, so its faces show outside the tyre's.
        b.At(Vector3.Zero, new Vector3(0, 0, 90)).Cylinder(0.36f, 0.3f, 10);
        b.Color = new Color(0.85f, 0.85f, 0.88f);
        b.At(Vector3.Zero, new Vector3(0, 0, 90)).Cylinder(0.17f, 0.32f, 6);
        return b.Build("wheel");
    }

    /// <summary>
    /// Colour is built into the mesh, so each kart needs a body of its own, while the wheel mesh is
    /// shared. A colour applies to the shapes added after it, so moving a part may repaint it.
    /// </summary>
    private static Mesh KartBodyMesh(Color paint)
    {
        var dark = new Color(0.22f, 0.23f, 0.28f);
        var b = new MeshBuilder { Color = paint };
        b.At(new Vector3(0, 0.45f, 0)).RoundedBox(new Vector3(1.5f, 0.35f, 2.6f), 0.14f, 1);
        b.At(new Vector3(0, 0.62f, 1.05f), new Vector3(-12, 0, 0)).RoundedBox(new Vector3(1.2f, 0.3f, 0.7f), 0.12f, 1);
        b.Color = dark;
        b.At(new Vector3(0, 0.28f, 1.45f)).RoundedBox(new Vector3(1.7f, 0.22f, 0.3f), 0.08f, 1);
        b.At(new Vector3(0, 0.28f, -1.4f)).RoundedBox(new Vector3(1.8f, 0.26f, 0.32f), 0.08f, 1);
        b.At(new Vector3(0, 0.85f, -0.35f), new Vector3(-10, 0, 0)).RoundedBox(new Vector3(0.75f, 0.6f, 0.2f), 0.08f, 1);
        b.Color = new Color(0.75f, 0.75f, 0.8f);
        b.At(new Vector3(0, 0.92f, 0.45f), new Vector3(-60, 0, 0)).Torus(0.2f, 0.035f, 12, 5);
        b.At(new Vector3(0.35f, 0.55f, -1.5f), new Vector3(90, 0, 0)).Cylinder(0.09f, 0.3f, 8);
        // driver: body, head and helmet
        b.Color = Color.Lerp(paint, Color.White, 0.45f);
        b.At(new Vector3(0, 1.05f, -0.1f)).Capsule(0.28f, 0.8f, 8, 2);
        b.Color = new Color(0.98f, 0.84f, 0.7f);
        b.At(new Vector3(0, 1.62f, -0.05f)).IcoSphere(0.24f, 1, smooth: true);
        b.Color = paint;
        b.At(new Vector3(0, 1.7f, -0.1f), null, new Vector3(1.05f, 0.8f, 1.1f)).IcoSphere(0.27f, 1, smooth: true);
        return b.Build("kart body");
    }

    private static SceneObject BuildKart(string name, Color paint, Mesh wheel, bool effects)
    {
        var kart = new SceneObject(name);
        Add(kart.Transform, "Body", KartBodyMesh(paint), null, 0);
        // The height equals the wheel radius of 0.36, so the wheels touch the kart's own zero
        // level. The front is towards +Z.
        var wheelSpots = new[] { new Vector3(-0.8f, 0.36f, 0.95f), new Vector3(0.8f, 0.36f, 0.95f), new Vector3(-0.85f, 0.36f, -0.95f), new Vector3(0.85f, 0.36f, -0.95f) };
        foreach (var spot in wheelSpots)
        {
            var w = Add(kart.Transform, "Wheel", wheel, null, 0);
            w.Transform.LocalPosition = spot;
            // The driver is added only after BuildKart returns, which is why the spinner looks for
            // it in Start.
            w.AddComponent<WheelSpinner>();
        }
        if (!effects) return kart;

        var exhaust = new SceneObject("Exhaust", kart.Transform);
        // Just behind the tail pipe in the body mesh; move the two together.
        exhaust.Transform.LocalPosition = new Vector3(0.35f, 0.55f, -1.7f);
        exhaust.AddComponent<ParticleEmitter>(p =>
        {
            p.Direction = new Vector3(0, 0.5f, -1f);
            p.Rate = 18f;
            p.Lifetime = 0.9f;
            p.Speed = 1.2f;
            p.SpreadAngle = 25f;
            p.StartSize = 0.2f;
            p.EndSize = 0.55f;
            p.StartColor = new Color(0.92f, 0.92f, 0.95f, 0.45f);
            p.EndColor = new Color(0.92f, 0.92f, 0.95f, 0f);
            // Points upwards, so the puffs rise.
            p.Gravity = new Vector3(0, 0.8f, 0);
            // At 18 puffs a second living 0.9 seconds, about 16 exist at once, well under this
            // limit.
            p.MaxParticles = 64;
        });
        foreach (float x in new[] { -0.85f, 0.85f })
        {
            var skid = new SceneObject("Skid", kart.Transform);
            // Matches the rear wheel spots, slightly above the kart's zero level.
            skid.Transform.LocalPosition = new Vector3(x, 0.02f, -0.95f);
            skid.AddComponent<TrailRenderer>(t =>
            {
                t.Alignment = TrailAlignment.Ground;
                t.Lifetime = 1.2f;
                t.StartWidth = 0.26f;
                t.EndWidth = 0.2f;
                t.StartColor = new Color(0.15f, 0.15f, 0.18f, 0.4f);
                t.EndColor = new Color(0.15f, 0.15f, 0.18f, 0f);
                t.MinVertexDistance = 0.4f;
            });
        }
        return kart;
    }

    private static void AddOverlay(Camera main)
    {
        var root = new SceneObject("Overlay") { Layer = OverlayLayer };
        // Far below the scene and beyond the main camera's far clip of 400; the overlay camera is
        // a child of this object and moves with it.
        root.Transform.Position = new Vector3(0, -500f, 0);
        var b = new MeshBuilder { Color = new Color(1f, 0.82f, 0.25f) };
        b.At(Vector3.Zero, new Vector3(90, 0, 0)).Cylinder(0.45f, 0.12f, 20);
        b.Color = new Color(1f, 0.93f, 0.55f);
        b.At(Vector3.Zero, new Vector3(90, 0, 0)).Torus(0.45f, 0.06f, 20, 6);
        var coin = Add(root.Transform, "Coin", b.Build("coin"), new Material("coin") { Emissive = new Color(0.3f, 0.22f, 0.02f), Fog = false }, OverlayLayer);
        coin.AddComponent<Spinner>(s => s.DegreesPerSecond = new Vector3(0, 120, 0));

        var camObj = new SceneObject("Overlay Camera", root.Transform) { Layer = OverlayLayer };
        var cam = camObj.AddComponent<Camera>(c =>
        {
            c.Kind = CameraKind.Overlay;
            c.ClearMode = CameraClearMode.DepthOnly;
            c.CullingMask = 1 << OverlayLayer;
            // Taken as a vertical angle, this shows about 2.41 units above and below the centre at
            // 9 units away, so the coin, 1.75 up, sits some 73 percent of the way to the top. Its
            // sideways place also depends on the aspect ratio.
            c.FieldOfView = 30f;
            c.NearClip = 0.1f;
            c.FarClip = 20f;
            c.Depth = 1f;
        });
        // the coin sits in the top-right corner of this camera's view
        camObj.Transform.LocalPosition = new Vector3(-3.55f, -1.75f, -9f);
        main.Stack.Add(cam);
    }

    // ------------------------------------------------------------------ behaviours

    /// <summary>Drives its object along a closed path at a steady speed, in a lane beside the centre line.</summary>
    public sealed class DemoDriver : Behaviour
    {
        /// <summary>
        /// Set this before Start, which measures the path once; a path replaced later would be read
        /// with the old lengths.
        /// </summary>
        public Vector3[] Path = Array.Empty<Vector3>();
        public float Speed = 14f;
        public float Distance;
        public float Lane;
        private float[] _cumulative = Array.Empty<float>();

        public override void Start()
        {
            // Entry i is the distance from the first point to point i, and the extra last entry
            // includes the closing segment. A square with sides of 10 gives 0, 10, 20, 30, 40.
            _cumulative = new float[Path.Length + 1];
            for (int i = 0; i < Path.Length; i++)
                _cumulative[i + 1] = _cumulative[i] + Vector3.Distance(Path[i], Path[(i + 1) % Path.Length]);
            Place();
        }

        public override void Update()
        {
            Distance += Speed * Time.DeltaTime;
            Place();
        }

        private void Place()
        {
            if (Path.Length < 2) return;
            float total = _cumulative[^1];
            // The remainder keeps the sign of Distance in C#, so it is shifted and taken again: on
            // a loop of 40, -5 becomes 35.
            float d = ((Distance % total) + total) % total;
            int i = Array.BinarySearch(_cumulative, d);
            // A miss returns the complement of the next larger entry's index. With entries 0, 10,
            // 20, 30, 40 and d = 13 that is ~2, so the segment is 1.
            if (i < 0) i = ~i - 1;
            // If rounding makes d equal the full length, the search finds the extra last entry,
            // which has no segment; the clamp returns to the closing one.
            i = Math.Clamp(i, 0, Path.Length - 1);
            var a = Path[i];
            var b = Path[(i + 1) % Path.Length];
            float t = (d - _cumulative[i]) / MathF.Max(_cumulative[i + 1] - _cumulative[i], 1e-5f);
            var pos = Vector3.Lerp(a, b, t);
            // Aiming at the same fraction of the next segment turns the heading gradually, without
            // a jump at each point.
            var ahead = Vector3.Lerp(Path[(i + 1) % Path.Length], Path[(i + 2) % Path.Length], t);
            var dir = ahead - pos;
            // On a path of two points the position and the point ahead meet halfway, leaving no
            // direction to normalize.
            if (dir.LengthSquared() < 1e-8f) dir = b - a;
            dir = Vector3.Normalize(dir);
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
            // The kart stays upright on banked road, and the 0.22 lift makes up for it: a wheel
            // 1.6 + 0.85 from the centre line meets a surface raised by up to about 0.21 at 5
            // degrees.
            Transform.SetPositionAndRotation(pos + right * Lane + new Vector3(0, 0.22f, 0), MathUtil.LookRotation(dir, Vector3.UnitY));
        }
    }

    /// <summary>Follows a target from behind and above, smoothly.</summary>
    public sealed class ChaseCamera : Behaviour
    {
        public Transform? Target;
        public Vector3 Offset = new(0, 3.4f, -8.5f);
        public float Stiffness = 4f;
        private bool _placed;

        /// <summary>
        /// Runs in LateUpdate so that it sees where the driver has put the kart in this frame's
        /// Update.
        /// </summary>
        public override void LateUpdate()
        {
            if (Target == null || Target.SceneObject.IsDestroyed) return;
            var want = Target.TransformPoint(Offset);
            // The exponential makes the smoothing independent of frame rate: at stiffness 4 a
            // frame of 1/60 second closes about 6.4 percent of the gap, and a full second about 98
            // percent. The first call uses 1 to jump straight there.
            float k = _placed ? 1f - MathF.Exp(-Stiffness * Time.DeltaTime) : 1f;
            _placed = true;
            Transform.Position = Vector3.Lerp(Transform.Position, want, k);
            Transform.LookAt(Target.Position + Target.Forward * 3f + new Vector3(0, 1f, 0));
        }
    }

    /// <summary>Turns its object at a steady rate (Euler degrees per second).</summary>
    public sealed class Spinner : Behaviour
    {
        public Vector3 DegreesPerSecond;

        /// <summary>
        /// Concatenate applies the current rotation first and then this frame's step, so the turn
        /// is about the parent's axes, not the object's own.
        /// </summary>
        public override void Update() =>
            Transform.LocalRotation = Quaternion.Concatenate(Transform.LocalRotation, MathUtil.FromEulerDegrees(DegreesPerSecond * Time.DeltaTime));
    }

    /// <summary>Rolls a wheel with its kart's speed.</summary>
    public sealed class WheelSpinner : Behaviour
    {
        private DemoDriver? _driver;
        private float _angle;

        public override void Start() => _driver = GetComponentInParent<DemoDriver>();

        public override void Update()
        {
            // Without a driver above it in the hierarchy the wheel stays still.
            if (_driver == null) return;
            // Speed divided by the wheel radius gives radians per second: 15 / 0.36 is about 41.7,
            // or some 2387 degrees. Wrapping keeps the angle small, so it does not lose precision
            // over a long run.
            _angle = MathUtil.Wrap360(_angle + _driver.Speed / 0.36f * MathUtil.Rad2Deg * Time.DeltaTime);
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _angle * MathUtil.Deg2Rad);
        }
    }
}
