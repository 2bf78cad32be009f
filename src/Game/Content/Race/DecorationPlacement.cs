/*
 * Turns a level's decoration entries into breakable objects beside the road. For each entry Place
 * has Site work out the pose from lap fraction, side and edge distance, then Build assembles
 * trigger, renderer, sound and BreakableDecoration from the environment's models. The culling
 * object is added last, with or without decorations. DecorationModels builds one Look per
 * environment on first request, under a lock, and keeps it for the process, so its meshes and
 * piece arrays are shared and must not be changed. Body, trigger and pieces use the same origin,
 * the middle of the model's base.
 */
using System.Numerics;
using Kovir.Engine.Audio;
using Kovir.Engine.Physics;
using Kovir.Engine.Rendering;
using Project.Content.Audio;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.ScriptableObjects;

namespace Project.Content.Race;

/// <summary>
/// Puts a level's breakable decorations (Data/decorations.json) at the road's edge, inside the barriers where a kart
/// that swerves smashes them, and gives the track the coin culling: an <see cref="EnableObjects"/> that lists the
/// scene's objects once the race has its karts.
/// </summary>
public static class DecorationPlacement
{
    public const string RootName = "Decorations";
    public const string CullingName = "EnableObjects";

    /// <summary>
    /// Decorations keeps the order of the entries and is empty when none were placed.
    /// </summary>
    public readonly record struct Placed(List<BreakableDecoration> Decorations, EnableObjects Culling);

    /// <summary>
    /// A level the data does not list yields an empty list, so it gets the culling object but no
    /// decorations.
    /// </summary>
    public static Placed Place(Level level, TrackGeometry geometry, Transform parent) =>
        Place(level.levelAsset, DecorationData.ForLevel(level.levelAsset), geometry, parent);

    public static Placed Place(string levelKey, IReadOnlyList<DecorationEntry> entries, TrackGeometry geometry, Transform parent)
    {
        var list = new List<BreakableDecoration>();
        var main = geometry.Main;
        // With no entries, or a circuit of fewer than two samples, not even the root object is
        // made. The check also protects SampleAt, which reads the first sample without testing.
        if (entries.Count > 0 && main.Samples.Count >= 2)
        {
            var root = new SceneObject(RootName, parent);
            var look = DecorationModels.For(geometry.Environment);
            // One white material serves all decorations of the call; the colours come from the
            // meshes, which were given them through MeshBuilder.
            var material = new Material("decoration", Color.White);
            foreach (var e in entries)
            {
                var (position, rotation) = Site(geometry, e);
                list.Add(Build(root.Transform, e, position, rotation, look, material));
            }
        }
        return new Placed(list, AddCulling(parent));
    }

    /// <summary>Where an entry stands: on the road's plane at its lap fraction, its side and its distance beyond the edge.</summary>
    public static (Vector3 position, Quaternion rotation) Site(TrackGeometry geometry, DecorationEntry e)
    {
        var s = SampleAt(geometry.Main, e.lap);
        // Sideways distance from the centre line, signed by side. On a road 10 m wide, side -1
        // with edge 0.3 gives -(5 + 0.3) = -5.3, while edge -1.5 gives -3.5, which is on the road.
        // The 0.02 lifts the base just off the surface.
        var position = s.Lateral(e.side * (s.Width * 0.5f + e.edge)) + s.Up * 0.02f;
        // The model's Z axis follows the driving direction, so the fence, built along Z, runs
        // parallel to the road.
        return (position, MathUtil.LookRotation(s.Forward, s.Up));
    }

    /// <summary>The sample of the main circuit at a fraction of the lap from the finish line.</summary>
    public static TrackSample SampleAt(TrackRibbon main, float lap)
    {
        var s = main.Samples;
        // Subtracting the floor wraps the lap: 1.25 becomes 0.25, -0.25 becomes 0.75 and 1 becomes
        // 0. The distance counts from the first sample's own, which need not be zero.
        float distance = s[0].Distance + (lap - MathF.Floor(lap)) * main.Length;
        // Takes the first sample at or beyond the distance, without interpolating, so a decoration
        // can stand slightly further on than asked. With samples at 0, 5 and 10, a distance of 6
        // gives the one at 10. This relies on distances that rise along the list.
        for (int i = 0; i < s.Count; i++)
            if (s[i].Distance >= distance) return s[i];
        // Reached when the distance lies past the last sample, as it can on the stretch that
        // closes the lap.
        return s[^1];
    }

    /// <summary>The scene's coin culling and developer toggles, listing the scene's objects when the race has its karts.</summary>
    public static EnableObjects AddCulling(Transform parent)
    {
        var o = new SceneObject(CullingName, parent);
        var culling = o.AddComponent<EnableObjects>();
        // The karts are not in the scene yet when this runs, so the listing waits for the race
        // set-up event.
        o.AddComponent<RaceSetUpEvent>(e => e.onRaceSetUp.AddListener(culling.GetListOfObjects));
        return culling;
    }

    /// <summary>
    /// Builds one decoration at a given pose. The look supplies shape and break values by kind, and
    /// the entry supplies what becomes of it after the break.
    /// </summary>
    public static BreakableDecoration Build(Transform parent, DecorationEntry e, Vector3 position, Quaternion rotation,
        DecorationModels.Look look, Material material)
    {
        var model = look.Of(e.kind);
        var o = new SceneObject(e.kind.ToString(), parent) { Layer = RaceLayers.Triggers };
        o.Transform.SetPositionAndRotation(position, rotation);
        o.AddComponent<BoxCollider>(b =>
        {
            // A trigger reports the overlap without pushing back, so the collider itself does not
            // stop a kart.
            b.IsTrigger = true;
            b.Size = model.Trigger;
            // The origin is on the ground, so the box is raised by half its height: the crate's
            // 1.4 high trigger is centred at 0.7.
            b.Center = new Vector3(0f, model.Trigger.Y * 0.5f, 0f);
        });
        var renderer = o.AddComponent<MeshRenderer>(m => { m.Mesh = model.Body; m.Material = material; });

        // Only the fence has parts; the crate and barrel carry their whole shape in Body.
        if (model.Parts.Count > 0)
        {
            // the fence's posts and rails, merged into the fence's own mesh when it is made
            var parts = new List<MeshRenderer>();
            foreach (var (mesh, at) in model.Parts)
            {
                var part = new SceneObject("Post", o.Transform);
                part.Transform.LocalPosition = at;
                part.AddComponent<StaticDecoration>();
                parts.Add(part.AddComponent<MeshRenderer>(m => { m.Mesh = mesh; m.Material = material; }));
            }
            // The fence's own renderer starts with an empty mesh and is handed over as the target,
            // with the part renderers as the sources.
            o.AddComponent<CombinedMesh>(c => { c.meshFilters = parts; c.combinedMeshFilter = renderer; });
        }

        o.AddComponent<AudioSource>(a => a.Clip = DecorationSounds.For(e.kind));
        return o.AddComponent<BreakableDecoration>(d =>
        {
            d.collisionSettings.collisionCheckType = DynamicObject.CollisionCheckType.AllObjects;
            d.destroyType = e.destroyType;
            // The entry's own time wins, even when it is 0. Only a missing one falls back to the
            // kind's: 3 s for a crate, 2.5 s for a barrel, 2 s for a fence.
            d.destroyTimer = e.destroyTimer ?? model.DestroyTimer;
            d.power = model.Power;
            d.radius = model.Radius;
            d.upForce = model.UpForce;
            // This is the array held by the shared model, not a copy, so changing an element would
            // affect other decorations of that kind.
            d.brokenPieces = model.Pieces;
        });
    }
}

/// <summary>
/// The low-poly models of the decorations in each environment's colours: the whole body with a patch of shade
/// under it, the fence's posts and rails, and piece templates that fly apart (each a small dynamic body that touches the road and
/// the barriers but no kart, no trigger and no other piece).
/// </summary>
public static class DecorationModels
{
    /// <summary>
    /// The same for every piece, whatever its size.
    /// </summary>
    public const float PieceMass = 0.3f;

    /// <summary>
    /// Parts are extra meshes with their offsets from the model's origin, and Trigger is the full
    /// size of the box, not half of it. The last four values are copied to the BreakableDecoration
    /// by Build.
    /// </summary>
    public sealed record Model(Mesh Body, IReadOnlyList<(Mesh mesh, Vector3 at)> Parts, Vector3 Trigger,
        ObjectTemplate?[] Pieces, float Power, float Radius, float UpForce, float DestroyTimer);

    public sealed record Look(Model Crate, Model Barrel, Model Fence)
    {
        /// <summary>
        /// A kind that is neither barrel nor fence gives the crate.
        /// </summary>
        public Model Of(DecorationKind kind) => kind switch { DecorationKind.Barrel => Barrel, DecorationKind.Fence => Fence, _ => Crate };
    }

    /// <summary>
    /// Snow is a flag that adds white caps to the models and to some pieces. Only the ICE palette
    /// sets it.
    /// </summary>
    private sealed record Colours(Color Wood, Color Frame, Color Barrel, Color Hoop, Color Fence, bool Snow);

    /// <summary>
    /// Environments without a palette of their own share the last one.
    /// </summary>
    private static Colours ColoursOf(EnvironmentType env) => env switch
    {
        EnvironmentType.FOREST => new(new(0.55f, 0.40f, 0.26f), new(0.35f, 0.24f, 0.15f), new(0.50f, 0.33f, 0.20f), new(0.22f, 0.22f, 0.24f), new(0.45f, 0.32f, 0.20f), false),
        EnvironmentType.MOUNTAIN => new(new(0.70f, 0.55f, 0.38f), new(0.45f, 0.35f, 0.25f), new(0.50f, 0.64f, 0.78f), new(0.78f, 0.78f, 0.80f), new(0.62f, 0.58f, 0.54f), false),
        EnvironmentType.ICE => new(new(0.74f, 0.62f, 0.48f), new(0.50f, 0.40f, 0.30f), new(0.55f, 0.72f, 0.90f), new(0.90f, 0.95f, 1f), new(0.80f, 0.90f, 1f), true),
        EnvironmentType.PALACE => new(new(0.95f, 0.88f, 0.72f), new(0.90f, 0.72f, 0.30f), new(0.80f, 0.45f, 0.30f), new(0.92f, 0.76f, 0.32f), new(0.93f, 0.80f, 0.42f), false),
        _ => new(new(0.80f, 0.60f, 0.38f), new(0.56f, 0.38f, 0.22f), new(0.76f, 0.25f, 0.20f), new(0.55f, 0.55f, 0.58f), new(0.96f, 0.95f, 0.91f), false),
    };

    // process-wide on purpose: meshes and templates are immutable and every runtime shares them
    private static readonly Dictionary<EnvironmentType, Look> Looks = new();

    /// <summary>
    /// The lock is held while the models are made, so two callers asking at once cannot build the
    /// same environment twice. The first request makes all three kinds; later ones return the
    /// stored Look.
    /// </summary>
    public static Look For(EnvironmentType env)
    {
        lock (Looks)
        {
            if (!Looks.TryGetValue(env, out var look)) Looks[env] = look = Make(env, ColoursOf(env));
            return look;
        }
    }

    private static readonly Color Snow = new(0.97f, 0.98f, 1f);
    // a flat dark patch: the renderer draws it opaque
    private static readonly Color ShadowColor = new(0.2f, 0.2f, 0.22f);

    private static Look Make(EnvironmentType env, Colours c) => new(Crate(env, c), Barrel(env, c), Fence(env, c));

    /// <summary>A soft patch of shade under the model, part of its mesh (it goes when the model breaks).</summary>
    private static void ShadowDisc(MeshBuilder b, float rx, float rz)
    {
        // Leaves the builder set to the shadow colour, so a caller must choose its own colour
        // before adding more shapes.
        b.Color = ShadowColor;
        // A disc of radius 1 is stretched into an ellipse with half-axes rx and rz. It is 0.01
        // thick around height 0.015, so it spans 0.01 to 0.02 above the origin.
        b.At(new Vector3(0f, 0.015f, 0f), null, new Vector3(rx, 1f, rz)).Cylinder(1f, 0.01f, 12);
    }

    // ---------------------------------------------------------------- crate

    private const float CrateSize = 1f;

    private static Model Crate(EnvironmentType env, Colours c)
    {
        var b = new MeshBuilder();
        // A radius of 0.7 reaches past the crate's half-width of 0.5, so the shade shows around
        // its sides.
        ShadowDisc(b, 0.7f, 0.7f);
        b.Color = c.Wood;
        float h = CrateSize * 0.5f;
        b.At(new Vector3(0f, h, 0f)).Box(new Vector3(CrateSize, CrateSize, CrateSize));
        // The bars are centred on the cube's edges and stand out by half their 0.1 thickness,
        // which keeps their faces from coinciding with the wood's.
        b.Color = c.Frame;
        // edges and a cross brace on the two faces a driver sees
        foreach (float x in new[] { -h, h })
            foreach (float z in new[] { -h, h })
                b.At(new Vector3(x, h, z)).Box(new Vector3(0.1f, CrateSize + 0.02f, 0.1f));
        foreach (float y in new[] { 0.04f, CrateSize - 0.04f })
        {
            b.At(new Vector3(0f, y, -h)).Box(new Vector3(CrateSize, 0.1f, 0.1f));
            b.At(new Vector3(0f, y, h)).Box(new Vector3(CrateSize, 0.1f, 0.1f));
            b.At(new Vector3(-h, y, 0f)).Box(new Vector3(0.1f, 0.1f, CrateSize));
            b.At(new Vector3(h, y, 0f)).Box(new Vector3(0.1f, 0.1f, CrateSize));
        }
        // One brace on each X face, tilted 45 degrees within that face. Its length of 1.3 stays
        // inside the face's diagonal of about 1.41.
        foreach (float x in new[] { -h - 0.01f, h + 0.01f })
            b.At(new Vector3(x, h, 0f), new Vector3(45f, 0f, 0f)).Box(new Vector3(0.06f, 0.09f, CrateSize * 1.3f));
        // The cap spans heights 0.99 to 1.09, so it sinks slightly into the lid and leaves no gap.
        if (c.Snow) b.SetColor(Snow).At(new Vector3(0f, CrateSize + 0.04f, 0f)).RoundedBox(new Vector3(CrateSize * 0.96f, 0.1f, CrateSize * 0.96f), 0.04f);

        // five boards: the lid, the floor and three sides' worth of planks
        var pieces = new List<ObjectTemplate?>();
        var board = new Vector3(CrateSize * 0.9f, 0.08f, CrateSize * 0.45f);
        // Positions and turns are paired by index, so both arrays need the same length and order.
        // A turn of 90 about Z or X stands a flat board upright.
        Vector3[] at = { new(0f, CrateSize, 0f), new(-h, h, 0.2f), new(h, h, -0.2f), new(0f, h + 0.2f, -h), new(0f, 0.1f, h) };
        Vector3[] turn = { Vector3.Zero, new(0f, 0f, 90f), new(0f, 0f, 90f), new(90f, 0f, 0f), new(90f, 0f, 0f) };
        for (int i = 0; i < at.Length; i++)
            pieces.Add(Piece($"{env} crate board {i}", board, at[i], turn[i], i % 2 == 0 ? c.Wood : c.Frame, c.Snow && i == 0));
        // The trigger is 1.2 wide and 1.4 high: 0.1 beyond the crate on each side and 0.4 above
        // it.
        return new Model(b.Build($"{env} crate"), Array.Empty<(Mesh, Vector3)>(),
            new Vector3(CrateSize + 0.2f, CrateSize + 0.4f, CrateSize + 0.2f), pieces.ToArray(), Power: 2.2f, Radius: 2f, UpForce: 0.6f, DestroyTimer: 3f);
    }

    // ---------------------------------------------------------------- barrel

    private const float BarrelRadius = 0.42f, BarrelHeight = 1.05f;

    private static Model Barrel(EnvironmentType env, Colours c)
    {
        var b = new MeshBuilder();
        ShadowDisc(b, 0.52f, 0.52f);
        b.Color = c.Barrel;
        // Two tapered halves meet at mid-height, where the radius is 1.1 times that of the ends:
        // 0.462 against 0.42.
        b.At(new Vector3(0f, BarrelHeight * 0.25f, 0f)).Cylinder(BarrelRadius, BarrelRadius * 1.1f, BarrelHeight * 0.5f, 12);
        b.At(new Vector3(0f, BarrelHeight * 0.75f, 0f)).Cylinder(BarrelRadius * 1.1f, BarrelRadius, BarrelHeight * 0.5f, 12);
        b.Color = c.Hoop;
        foreach (float y in new[] { 0.12f, BarrelHeight * 0.5f, BarrelHeight - 0.12f })
        {
            // The exact comparison works because y comes from the same expression in the list
            // above. The middle hoop follows the belly at 0.462; the outer two use about 0.433.
            float r = y == BarrelHeight * 0.5f ? BarrelRadius * 1.1f : BarrelRadius * 1.03f;
            b.At(new Vector3(0f, y, 0f)).Cylinder(r + 0.015f, 0.06f, 12);
        }
        if (c.Snow) b.SetColor(Snow).At(new Vector3(0f, BarrelHeight, 0f)).Cylinder(BarrelRadius * 0.95f, 0.07f, 12);

        var pieces = new List<ObjectTemplate?>();
        var stave = new Vector3(0.28f, BarrelHeight * 0.9f, 0.07f);
        for (int i = 0; i < 4; i++)
        {
            // Four staves a quarter turn apart. The sine and cosine place each on the barrel's
            // circle, and the matching yaw keeps its thin side facing outwards: stave 1 sits at
            // +X, turned by 90 degrees.
            float a = i * MathF.PI * 0.5f;
            var at = new Vector3(MathF.Sin(a) * BarrelRadius, BarrelHeight * 0.5f, MathF.Cos(a) * BarrelRadius);
            pieces.Add(Piece($"{env} barrel stave {i}", stave, at, new Vector3(0f, i * 90f, 0f), c.Barrel, false));
        }
        pieces.Add(Piece($"{env} barrel lid", new Vector3(BarrelRadius * 1.6f, 0.06f, BarrelRadius * 1.6f), new Vector3(0f, BarrelHeight, 0f), Vector3.Zero, c.Hoop, c.Snow));
        return new Model(b.Build($"{env} barrel"), Array.Empty<(Mesh, Vector3)>(),
            new Vector3(1.1f, BarrelHeight + 0.4f, 1.1f), pieces.ToArray(), Power: 2.5f, Radius: 2f, UpForce: 0.8f, DestroyTimer: 2.5f);
    }

    // ---------------------------------------------------------------- fence

    public const float FenceLength = 3f, FenceHeight = 0.95f;

    private static Model Fence(EnvironmentType env, Colours c)
    {
        var post = new MeshBuilder { Color = c.Fence };
        // The post stands on its own origin, so one mesh can be placed three times by its Z offset
        // alone.
        post.At(new Vector3(0f, FenceHeight * 0.5f, 0f)).Box(new Vector3(0.12f, FenceHeight, 0.12f));
        post.At(new Vector3(0f, FenceHeight + 0.04f, 0f), new Vector3(0f, 45f, 0f)).Cone(0.1f, 0.1f, 4);
        if (c.Snow) post.SetColor(Snow).At(new Vector3(0f, FenceHeight + 0.1f, 0f)).Box(new Vector3(0.14f, 0.04f, 0.14f));
        var postMesh = post.Build($"{env} fence post");
        var rail = new MeshBuilder { Color = Color.Lerp(c.Fence, Color.Black, 0.12f) };
        rail.At(new Vector3(0f, 0.35f, 0f)).Box(new Vector3(0.06f, 0.12f, FenceLength));
        rail.At(new Vector3(0f, 0.72f, 0f)).Box(new Vector3(0.06f, 0.12f, FenceLength));
        // The shade goes into the rail mesh because that is used once; in the post mesh it would
        // appear under each post. It comes last because ShadowDisc changes the builder's colour.
        ShadowDisc(rail.ResetTransform(), 0.35f, FenceLength * 0.55f);
        var railMesh = rail.Build($"{env} fence rails");

        var parts = new List<(Mesh, Vector3)> { (railMesh, Vector3.Zero) };
        // Posts stand at -1.35, 0 and 1.35, which is 0.15 in from each end of the 3 m rails.
        foreach (float z in new[] { -FenceLength * 0.45f, 0f, FenceLength * 0.45f }) parts.Add((postMesh, new Vector3(0f, 0f, z)));

        // Fewer pieces than the whole fence has: one half of each rail, from opposite ends, and
        // the two outer posts. The yaw of 8 degrees either way sets the rails slightly askew.
        var pieces = new List<ObjectTemplate?>
        {
            Piece($"{env} fence rail 0", new Vector3(0.06f, 0.12f, FenceLength * 0.5f), new Vector3(0f, 0.35f, -FenceLength * 0.25f), new Vector3(0f, 8f, 0f), c.Fence, false),
            Piece($"{env} fence rail 1", new Vector3(0.06f, 0.12f, FenceLength * 0.5f), new Vector3(0f, 0.72f, FenceLength * 0.25f), new Vector3(0f, -8f, 0f), c.Fence, false),
            Piece($"{env} fence post 0", new Vector3(0.12f, FenceHeight, 0.12f), new Vector3(0f, FenceHeight * 0.5f, -FenceLength * 0.45f), Vector3.Zero, c.Fence, c.Snow),
            Piece($"{env} fence post 1", new Vector3(0.12f, FenceHeight, 0.12f), new Vector3(0f, FenceHeight * 0.5f, FenceLength * 0.45f), Vector3.Zero, c.Fence, c.Snow),
        };
        // the body itself is empty: the merged posts and rails become its mesh
        var empty = new MeshBuilder().Build($"{env} fence");
        return new Model(empty, parts,
            new Vector3(0.6f, FenceHeight + 0.5f, FenceLength), pieces.ToArray(), Power: 2f, Radius: 2.5f, UpForce: 0.5f, DestroyTimer: 2f);
    }

    // ---------------------------------------------------------------- pieces

    /// <summary>A piece: a board of the size at a place of the whole model (the piece's origin is the model's).</summary>
    private static ObjectTemplate Piece(string name, Vector3 size, Vector3 at, Vector3 euler, Color color, bool snow)
    {
        var b = new MeshBuilder { Color = color };
        // The place and turn are baked into the mesh, so a piece put at the decoration's own pose
        // appears where that part of the whole model was.
        b.At(at, euler).Box(size);
        // The cap is shifted straight up by half of size.Y, which suits an unturned piece. Callers
        // ask for snow only with a zero turn: the crate's top board, the barrel lid and the fence
        // posts.
        if (snow) b.SetColor(Snow).At(at + new Vector3(0f, size.Y * 0.5f + 0.02f, 0f), euler).Box(new Vector3(size.X * 0.9f, 0.04f, size.Z * 0.9f));
        var mesh = b.Build(name);
        var rotation = MathUtil.FromEulerDegrees(euler);
        // The collider's box is not turned with the mesh, so its size is turned instead and made
        // positive. A quarter turn about Z changes (0.9, 0.08, 0.45) into (0.08, 0.9, 0.45).
        var boxSize = Vector3.Abs(Vector3.Transform(size, rotation));
        // A bit mask of layers the pieces ignore. The pieces are on the Triggers layer themselves,
        // so excluding it also keeps them from hitting one another.
        const int untouched = (1 << RaceLayers.Karts) | (1 << RaceLayers.Triggers);
        // The mesh and box size are worked out once and captured; the function makes a new object
        // with its own collider and body each time it runs.
        return new ObjectTemplate(name, () =>
        {
            var o = new SceneObject("Piece", (Transform?)null) { Layer = RaceLayers.Triggers };
            o.AddComponent<MeshRenderer>(m => m.Mesh = mesh);
            o.AddComponent<BoxCollider>(c =>
            {
                // No side of the box goes below 0.05, however thin the board.
                c.Size = Vector3.Max(boxSize, new Vector3(0.05f));
                // The object's origin is the model's, not the board's, so the collider is moved to
                // where the mesh lies.
                c.Center = at;
                c.ExcludeLayers = untouched;
                c.Friction = 1f;
            });
            o.AddComponent<Rigidbody>(r =>
            {
                r.Mass = PieceMass;
                r.Drag = 0.6f;
                r.AngularDrag = 2f;
                // The same mask as on the collider, so body and collider agree on what the piece
                // ignores.
                r.ExcludeLayers = untouched;
            });
            return o;
        });
    }
}
