/*
 * Turns a level or a bare track geometry into scene objects. The level overload looks up the
 * geometry, has the geometry overload build the track, then places gates, pickups, pads, hazards,
 * tutorial triggers and decorations under the returned root. The geometry overload lists the main
 * road first and an optional fork branch second, and gives each a mesh, a collider and barriers.
 * Ground, embankments, finish, grid, sun and camera follow, and scenery comes last because it asks
 * the finished scene where the road is. Positions come from the ribbons' samples, and a shared
 * fitting function bends the branch's road, collider and barriers alike. The sky and the path
 * followers' ray test are set outside the returned tree.
 */
using System.Numerics;
using Kovir.Engine.Physics;
using Kovir.Engine.Rendering;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;

namespace Project.Content.Race;

using Physics = Kovir.Engine.Physics.Physics;

/// <summary>The built track of a race scene.</summary>
public sealed class TrackScene
{
    /// <summary>
    /// Stores what the builder made. The ground height has to be the one the ground plane was built
    /// at, since nothing here measures it again.
    /// </summary>
    internal TrackScene(SceneObject root, TrackGeometry geometry, EnvironmentPalette palette, RaceComplete finishLine,
        IReadOnlyList<SpawnPoint> spawnPoints, Camera? camera, float groundHeight)
    {
        Root = root;
        Geometry = geometry;
        Palette = palette;
        FinishLine = finishLine;
        SpawnPoints = spawnPoints;
        Camera = camera;
        GroundHeight = groundHeight;
    }

    public SceneObject Root { get; }
    public TrackGeometry Geometry { get; }
    public EnvironmentPalette Palette { get; }
    /// <summary>The finish line's trigger handler, across the whole road at the finish.</summary>
    public RaceComplete FinishLine { get; }
    /// <summary>The start grid, front row first; the player takes the last slot.</summary>
    public IReadOnlyList<SpawnPoint> SpawnPoints { get; }
    /// <summary>The track's own main camera; none when the game's camera shows the race.</summary>
    public Camera? Camera { get; }
    /// <summary>Height of the ground plane's top.</summary>
    public float GroundHeight { get; }

    /// <summary>Whether a point (x, z) lies on the road, its kerbs or its barriers.</summary>
    public bool IsOnRoad(Vector3 point) => TrackSceneBuilder.IsOnRoad(Geometry, point, 1f);
}

/// <summary>
/// Builds a level's track into the scene from its geometry: the banked road with kerbs and a centre line, low
/// barriers with colliders on both edges (left open where the fork's branch meets the main road), the road's
/// collider, a ground plane below, the finish line's trigger with its gantry, the start grid's spawn points,
/// the sun, the main camera (unless the game's camera shows the race), and the environment's sky and fog.
/// </summary>
public static class TrackSceneBuilder
{
    /// <summary>
    /// Added to half the road's width wherever an edge is needed: collider, barriers, embankments,
    /// ground level and the on-road tests. A road 10 wide is therefore drivable over 11.6, and
    /// changing this value moves all of them together.
    /// </summary>
    public const float KerbWidth = 0.8f;
    /// <summary>
    /// Barriers stand wholly outside the kerb, because their centres are pushed outward by half of
    /// this. The embankments start one full thickness out, at the barrier's outer face.
    /// </summary>
    public const float BarrierThickness = 0.6f;
    /// <summary>
    /// Visible height above the kerb's outer edge, not above the road's centre; on a banked road
    /// the two differ.
    /// </summary>
    public const float BarrierHeight = 0.9f;
    /// <summary>How far barriers reach below the road, so a kart cannot slip under one.</summary>
    public const float BarrierFooting = 0.7f;
    /// <summary>Height of a barrier's collider above its visible top, so a kart cannot vault it.</summary>
    public const float BarrierReach = 1.5f;
    /// <summary>Samples per barrier block.</summary>
    public const int BarrierSpan = 2;
    /// <summary>
    /// Added on each side of the box around the main road's sample centres. Road widths and the
    /// fork's branch are not measured, so this margin has to cover them too.
    /// </summary>
    public const float GroundMargin = 160f;
    /// <summary>
    /// Size of the finish trigger along the direction of travel and upwards.
    /// </summary>
    public const float FinishDepth = 1.5f, FinishHeight = 5f;

    /// <summary>
    /// Builds a level's track and everything that stands on it. The placements run after the track
    /// because they hang their objects under its root, and they read the same geometry, so both
    /// agree on where the road is.
    /// </summary>
    public static TrackScene Build(Level level, Transform? parent, bool withCamera = true)
    {
        var built = TrackCatalog.ForLevel(level);
        // The level's name goes into the scenery seed, so the seed depends on both the track and
        // the level raced on it.
        var scene = Build(built.Geometry, parent, level.Name, withCamera);
        TimeGatePlacement.Place(level, built.Geometry, scene.Root.Transform);
        PickupPlacement.Place(level, built.Geometry, scene.Root.Transform);
        TrackObjectPlacement.Place(built.Geometry, scene.Root.Transform);
        HazardPlacement.Place(level, built.Geometry, scene.Root.Transform);
        TutorialTriggerPlacement.Place(level, built.Geometry, scene.Root.Transform, PlayerData.CurrentLevel);
        DecorationPlacement.Place(level, built.Geometry, scene.Root.Transform);
        return scene;
    }

    /// <summary>
    /// Builds the track alone, without gates, pickups or other race objects. Without a seed name
    /// the scenery depends on the geometry's name only.
    /// </summary>
    public static TrackScene Build(TrackGeometry geometry, Transform? parent, string seedName = "", bool withCamera = true)
    {
        var palette = EnvironmentPalette.For(geometry.Environment);
        palette.ApplySky();
        var root = new SceneObject("Track " + geometry.Name, parent);

        var ribbons = new List<TrackRibbon> { geometry.Main };
        // A branch with fewer than two samples has no segment to build and is left out. The main
        // road must stay at index 0, since the loop below tells the two apart by index.
        if (geometry.ForkBranch is { Samples.Count: >= 2 } branch) ribbons.Add(branch);

        var roadMaterial = new Material("road", Color.White);
        var barrierMaterial = new Material("barrier", Color.White);
        for (int r = 0; r < ribbons.Count; r++)
        {
            var ribbon = ribbons[r];
            // The opposite road, or null without a fork; the barriers use it to leave the
            // junctions open.
            var other = r == 0 ? (ribbons.Count > 1 ? ribbons[1] : null) : ribbons[0];
            string name = r == 0 ? "Road" : "Fork Road";
            // The main road keeps its points, while the branch's are bent to meet it. The mesh,
            // the collider and the barriers must share this function, or karts would drive on a
            // different surface from the one drawn.
            Func<Vector3, Vector3> fit = r == 0 ? p => p : p => FitTo(geometry.Main, p);
            var road = new SceneObject(name, root.Transform) { Layer = RaceLayers.Track };
            int lanes = r == 0 ? 1 : BranchLanes;
            road.AddComponent<MeshRenderer>(m => { m.Mesh = RoadMesh(ribbon, palette, r == 0 ? geometry : null, fit, lanes); m.Material = roadMaterial; });
            // The collider reaches out over the kerbs in one surface. The drawn mesh stops its
            // asphalt at the road's edge and adds the kerbs as separate strips.
            var (verts, indices) = SurfaceTriangles(ribbon, KerbWidth, fit, lanes);
            road.AddComponent<MeshCollider>(c => { c.Friction = 0.9f; c.SetMesh(verts, indices); });
            Barriers(root.Transform, name + " Barriers", ribbon, other, palette, barrierMaterial, fit);
        }

        // Taken over both roads before the ground and the embankments are built, since both need
        // the same height to meet.
        float groundY = GroundLevel(geometry);
        Ground(root.Transform, geometry, groundY, palette);
        Skirts(root.Transform, ribbons, groundY, palette);
        var finish = FinishLine(root.Transform, geometry, palette);
        var spawns = Grid(root.Transform, geometry);
        var camera = CameraAndSun(root.Transform, geometry, palette, withCamera);
        // Replaces the ray test the path followers use. It queries the physics world by layer
        // instead of holding this track, and it is kept by TrackLinks, not by the track's root.
        TrackLinks.Surface = new PhysicsSurface();

        var scene = new TrackScene(root, geometry, palette, finish, spawns, camera, groundY);
        // Has to come after the scene object exists, as its road test keeps scenery off the road.
        // The seed is a stable hash of the names, so the same track and level name pass the same
        // seed again.
        DressScenery(root, geometry.Environment, scene.IsOnRoad, StableHash.Seed(geometry.Name + "/" + seedName));
        return scene;
    }

    /// <summary>Scenery of the environment (trees, rocks, buildings) around the road, kept off it.</summary>
    private static void DressScenery(SceneObject root, EnvironmentType environment, Func<Vector3, bool> isOnRoad, int seed) =>
        Project.Content.Art.EnvironmentArt.Dress(root.Transform, environment, isOnRoad, seed);

    // ---------------------------------------------------------------- road

    private static int Segments(TrackRibbon ribbon) => ribbon.Closed ? ribbon.Samples.Count : ribbon.Samples.Count - 1;

    /// <summary>Strips across a fork's branch, so that its surface can bend to meet the main road.</summary>
    public const int BranchLanes = 8;

    /// <summary>
    /// The drivable surface, out to <paramref name="extra"/> beyond the road's edges: <paramref name="lanes"/> + 1
    /// vertices across each sample, two triangles per strip and segment, wound clockwise seen from above so that
    /// their front faces up.
    /// </summary>
    public static (Vector3[] vertices, int[] indices) SurfaceTriangles(TrackRibbon ribbon, float extra, Func<Vector3, Vector3>? fit = null, int lanes = 1)
    {
        fit ??= p => p;
        // Zero or negative lanes would leave no strip and divide by zero below, so one strip is
        // the least.
        lanes = Math.Max(1, lanes);
        int across = lanes + 1;
        var s = ribbon.Samples;
        var verts = new Vector3[s.Count * across];
        for (int i = 0; i < s.Count; i++)
        {
            float half = s[i].Width * 0.5f + extra;
            // Spreads the vertices evenly from the left edge to the right. With a width of 10, an
            // extra of 0.8 and 8 lanes, half is 5.8 and the vertices lie 1.45 apart, from -5.8 to
            // 5.8; one lane gives the two edges only.
            for (int j = 0; j < across; j++) verts[i * across + j] = fit(s[i].Lateral(-half + 2f * half * j / lanes));
        }
        int segments = Segments(ribbon);
        var idx = new int[segments * lanes * 6];
        int n = 0;
        for (int k = 0; k < segments; k++)
            for (int j = 0; j < lanes; j++)
            {
                // First vertex of this strip on row k and on the next row. The modulo joins a
                // closed ribbon's last row to its first: with 4 samples and 2 vertices across, k =
                // 3 gives b = j. An open ribbon has one segment fewer, so it never wraps.
                int a = k * across + j, b = (k + 1) % s.Count * across + j;
                // left k, left k+1, right k+1 / left k, right k+1, right k
                idx[n++] = a; idx[n++] = b; idx[n++] = b + 1;
                idx[n++] = a; idx[n++] = b + 1; idx[n++] = a + 1;
            }
        return (verts, idx);
    }

    /// <summary>Width of the strip beside the main road over which a fork's surface bends to the main road's height.</summary>
    public const float JunctionBlend = 8f;

    /// <summary>
    /// A point of the fork's branch, moved to the main road's surface where it lies over the main road and
    /// blended towards it just beside it, so the two roads meet without a step.
    /// </summary>
    private static Vector3 FitTo(TrackRibbon main, Vector3 p)
    {
        // Works in the frame of the nearest main road sample: the offset is split into a sideways
        // and a forward part, which decide how far outside the kerb the point lies.
        var m = main.Samples[main.NearestSample(p)];
        var d = p - m.Center;
        float lateral = Vector3.Dot(d, m.Right);
        float along = Vector3.Dot(d, m.Forward);
        // Height of the sample's tilted plane under the point, so banking and slope are followed
        // and not just the centre's height.
        float surface = (m.Center + m.Right * lateral + m.Forward * along).Y;
        float outside = MathF.Abs(lateral) - (m.Width * 0.5f + KerbWidth);
        // Over the main road or its kerb the branch is sunk by 0.02, so the two surfaces do not
        // coincide and the main road stays on top.
        if (outside <= 0f) return p with { Y = surface - 0.02f };
        if (outside >= JunctionBlend) return p;
        float t = MathUtil.SmoothStep(0f, 1f, outside / JunctionBlend);
        // Blends from the sunk height at the kerb to the branch's own height at the strip's outer
        // end, with no jump at either limit. For a main road 10 wide, a point 9.8 to the side is 4
        // outside the kerb, so t is 0.5 and the height lies midway.
        return p with { Y = surface - 0.02f + (p.Y - surface + 0.02f) * t };
    }

    /// <summary>
    /// Builds the visible road in one mesh: asphalt, kerbs, centre dashes and, when a geometry is
    /// passed, the chequered finish.
    /// </summary>
    private static Mesh RoadMesh(TrackRibbon ribbon, EnvironmentPalette palette, TrackGeometry? withFinish, Func<Vector3, Vector3> fit, int lanes)
    {
        var s = ribbon.Samples;
        var b = new MeshBuilder { Color = palette.Road };
        var (verts, indices) = SurfaceTriangles(ribbon, 0f, fit, lanes);
        int across = verts.Length / s.Count;
        // The indices count from zero, so these vertices have to be the first ones in the builder;
        // quads may only be added afterwards. Dividing by the vertices per row gives back the
        // sample whose up vector serves as the normal.
        for (int i = 0; i < verts.Length; i++) b.AddVertex(verts[i], s[i / across].Up);
        for (int i = 0; i + 2 < indices.Length; i += 3) b.AddTriangle(indices[i], indices[i + 1], indices[i + 2]);
        int segments = Segments(ribbon);

        // Raises the kerbs and dashes slightly over the asphalt, since faces at the same height
        // would flicker.
        var lift = 0.02f;
        for (int k = 0; k < segments; k++)
        {
            var p = s[k];
            var q = s[(k + 1) % s.Count];
            float hp = p.Width * 0.5f, hq = q.Width * 0.5f;
            b.Color = k % 2 == 0 ? palette.KerbA : palette.KerbB;
            Vector3 P(float x) => fit(p.Lateral(x)) + p.Up * lift;
            Vector3 Q(float x) => fit(q.Lateral(x)) + q.Up * lift;
            // Corners run left k, left k+1, right k+1, right k, the same winding as the road
            // surface, so the kerbs also face up.
            b.FlatQuad(P(-hp - KerbWidth), Q(-hq - KerbWidth), Q(-hq), P(-hp));
            b.FlatQuad(P(hp), Q(hq), Q(hq + KerbWidth), P(hp + KerbWidth));
            // Two segments are painted and the next two left bare: 0 and 1 carry the line, 2 and 3
            // do not.
            if (k % 4 < 2)
            {
                b.Color = new Color(0.92f, 0.92f, 0.88f);
                b.FlatQuad(P(-0.12f), Q(-0.12f), Q(0.12f), P(0.12f));
            }
        }

        // Lies higher than the dashes' 0.02, so the chequers cover the centre line where it
        // crosses the finish.
        if (withFinish != null) Checker(b, withFinish, 0.03f);
        return b.Build("road " + ribbon.Samples.Count);
    }

    /// <summary>A chequered strip across the road at the finish.</summary>
    private static void Checker(MeshBuilder b, TrackGeometry g, float lift)
    {
        var f = g.Main.Samples[0];
        const int across = 12, rows = 2;
        float width = g.FinishWidth, cell = width / across;
        for (int row = 0; row < rows; row++)
            for (int i = 0; i < across; i++)
            {
                b.Color = (i + row) % 2 == 0 ? Color.White : new Color(0.1f, 0.1f, 0.12f);
                float x0 = -width / 2 + i * cell, x1 = x0 + cell;
                // The two rows lie before and behind the first sample, so the strip is centred on
                // it. A finish 12 wide gives square cells of 1, with rows from -1 to 0 and from 0
                // to 1.
                float z0 = (row - 1) * cell, z1 = z0 + cell;
                Vector3 P(float x, float z) => f.Center + f.Right * x + f.Forward * z + f.Up * lift;
                b.FlatQuad(P(x0, z0), P(x0, z1), P(x1, z1), P(x1, z0));
            }
    }

    // ---------------------------------------------------------------- barriers

    private static void Barriers(Transform parent, string name, TrackRibbon ribbon, TrackRibbon? other, EnvironmentPalette palette, Material material,
        Func<Vector3, Vector3> fit)
    {
        // Walks both edges in blocks of BarrierSpan samples. Each block gets its own box collider,
        // while the visible boxes are merged into one mesh on the holder.
        var holder = new SceneObject(name, parent) { Layer = RaceLayers.Barriers };
        var mesh = new MeshBuilder();
        var s = ribbon.Samples;
        int segments = Segments(ribbon);
        int block = 0;
        for (int k = 0; k < segments; k += BarrierSpan)
        {
            // A closed ribbon wraps past its last sample; an open one ends on it, so its last
            // block may be shorter. With 6 open samples the blocks run 0-2, 2-4 and 4-5.
            int e = ribbon.Closed ? (k + BarrierSpan) % s.Count : Math.Min(k + BarrierSpan, s.Count - 1);
            // A closed ribbon of one or two samples wraps onto its own start, which leaves no
            // block to build.
            if (e == k) break;
            for (int side = -1; side <= 1; side += 2)
            {
                var a = s[k];
                var c = s[e];
                var p0 = fit(a.Lateral(side * (a.Width * 0.5f + KerbWidth)));
                var p1 = fit(c.Lateral(side * (c.Width * 0.5f + KerbWidth)));
                var along = p1 - p0;
                float length = along.Length();
                // Points this close together give no usable direction, and the division by the
                // length below would fail.
                if (length < 1e-3f) continue;
                // The mean of both ends' side vectors, flattened so that the wall is pushed out
                // level even where the road is banked.
                var outward = Vector3.Normalize(Flat((a.Right + c.Right) * side));
                var mid = (p0 + p1) * 0.5f;
                // left out where it would stand on the other road (where the fork's branch leaves or meets the main road)
                var face = outward * (BarrierThickness * 0.5f);
                // Tests the start, middle and end of the wall's centre line. One hit drops the
                // whole block, as blocks are not trimmed.
                if (other != null && (OnSurface(other, p0 + face) || OnSurface(other, mid + face) || OnSurface(other, p1 + face))) continue;

                var rotation = MathUtil.LookRotation(along / length, Vector3.UnitY);
                float tall = BarrierHeight + BarrierFooting;
                // The wall is 1.6 tall and its centre sits 0.1 above the kerb's edge, so it
                // reaches from 0.7 below that edge to 0.9 above it.
                var center = mid + outward * (BarrierThickness * 0.5f) + Vector3.UnitY * (tall * 0.5f - BarrierFooting);
                // The extra length makes neighbouring blocks overlap, which closes the wedge that
                // would open between straight blocks on the outside of a bend.
                var size = new Vector3(BarrierThickness, tall, length + 0.4f);

                var wall = new SceneObject("Barrier", holder.Transform) { Layer = RaceLayers.Barriers };
                wall.Transform.SetPositionAndRotation(center, rotation);
                wall.AddComponent<BoxCollider>(box =>
                {
                    // Growing the box by BarrierReach and raising its centre by half of that keeps
                    // the bottom in place and lifts only the top, from 0.9 to 2.4 above the kerb's
                    // edge.
                    box.Size = size + new Vector3(0f, BarrierReach, 0f);
                    box.Center = new Vector3(0f, BarrierReach * 0.5f, 0f);
                    box.Friction = 0.2f;
                });

                mesh.Color = block++ % 2 == 0 ? palette.Barrier : Color.Lerp(palette.Barrier, palette.KerbA, 0.35f);
                mesh.SetTransform(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center));
                mesh.Box(size);
            }
        }
        holder.AddComponent<MeshRenderer>(m => { m.Mesh = mesh.Build(name); m.Material = material; });
    }

    /// <summary>
    /// Drops the vertical part without normalising. A vector that was almost vertical becomes the X
    /// axis, so callers can normalise the result without dividing by zero.
    /// </summary>
    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-10f ? v : Vector3.UnitX;
    }

    /// <summary>Whether a point lies over a ribbon's road (kerbs and barriers included) within the margin.</summary>
    private static bool OnRibbon(TrackRibbon ribbon, Vector3 point, float margin)
    {
        if (ribbon.Samples.Count == 0) return false;
        var near = ribbon.Samples[ribbon.NearestSample(point)];
        float dx = point.X - near.Center.X, dz = point.Z - near.Center.Z;
        float reach = near.Width * 0.5f + KerbWidth + BarrierThickness + margin;
        // The sideways test is a circle round the nearest sample: a width of 10 with a margin of 1
        // reaches 7.4. Height counts too, so a point 4 or more above or below the road is not on
        // it.
        return dx * dx + dz * dz <= reach * reach && MathF.Abs(point.Y - near.Center.Y) < 4f;
    }

    /// <summary>Whether a point lies over a ribbon's drivable surface (road and kerbs), a little inside its edges.</summary>
    private static bool OnSurface(TrackRibbon ribbon, Vector3 point)
    {
        if (ribbon.Samples.Count == 0) return false;
        var near = ribbon.Samples[ribbon.NearestSample(point)];
        var d = point - near.Center;
        // Limits the distance along the road as well, so a point beyond the end of an open branch
        // does not count merely because that end is its nearest sample.
        if (MathF.Abs(d.Y) > 4f || MathF.Abs(Vector3.Dot(d, near.Forward)) > TrackBuilder.GeometrySpacing) return false;
        // Stops 0.3 short of the kerb's edge, so a barrier that only touches the other road's
        // border is kept. A road 10 wide counts up to 5.5 from its centre.
        return MathF.Abs(Vector3.Dot(d, near.Right)) < near.Width * 0.5f + KerbWidth - 0.3f;
    }

    internal static bool IsOnRoad(TrackGeometry g, Vector3 point, float margin) =>
        OnRibbon(g.Main, point, margin) || (g.ForkBranch != null && OnRibbon(g.ForkBranch, point, margin));

    // ---------------------------------------------------------------- ground

    /// <summary>Height of the ground plane's top: a little below the lowest road edge.</summary>
    internal static float GroundLevel(TrackGeometry g)
    {
        float low = float.MaxValue;
        foreach (var ribbon in new[] { g.Main, g.ForkBranch })
        {
            if (ribbon == null) continue;
            foreach (var s in ribbon.Samples)
            {
                float half = s.Width * 0.5f + KerbWidth;
                // Both edges are measured because banking lowers one of them below the centre.
                low = MathF.Min(low, MathF.Min(s.Lateral(-half).Y, s.Lateral(half).Y));
            }
        }
        // With the lowest edge at 1.2 the ground lies at 0.8; without samples it falls back to
        // -0.4.
        return (low == float.MaxValue ? 0f : low) - 0.4f;
    }

    /// <summary>
    /// Bounds of the main road's centre points, without road widths or the fork's branch.
    /// </summary>
    private static (Vector3 min, Vector3 max) Extent(TrackGeometry g)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in g.Main.Samples)
        {
            min = Vector3.Min(min, s.Center);
            max = Vector3.Max(max, s.Center);
        }
        return (min, max);
    }

    private static void Ground(Transform parent, TrackGeometry g, float groundY, EnvironmentPalette palette)
    {
        var (min, max) = Extent(g);
        var center = new Vector3((min.X + max.X) * 0.5f, groundY, (min.Z + max.Z) * 0.5f);
        float width = max.X - min.X + 2f * GroundMargin, depth = max.Z - min.Z + 2f * GroundMargin;
        var ground = new SceneObject("Ground", parent) { Layer = RaceLayers.Track };
        ground.Transform.Position = center;
        // The box is 2 thick and lowered by 1, so its top is level with the quads drawn at the
        // object's own height.
        ground.AddComponent<BoxCollider>(b => { b.Size = new Vector3(width, 2f, depth); b.Center = new Vector3(0f, -1f, 0f); });
        var light = Color.Lerp(palette.Ground, Color.White, 0.06f);
        var dark = Color.Lerp(palette.Ground, Color.Black, 0.06f);
        var b = new MeshBuilder();
        const int cells = 24;
        float cw = width / cells, cd = depth / cells;
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                // A fixed pattern that looks irregular and needs no random numbers: cell (0, 0)
                // gives 0 and is light, (3, 0) gives 21 % 5 = 1 and is dark, (1, 0) gives 2 and
                // keeps the plain colour.
                b.Color = ((i * 7 + j * 13) % 5) switch { 0 => light, 1 => dark, _ => palette.Ground };
                float x0 = -width / 2 + i * cw, z0 = -depth / 2 + j * cd;
                b.FlatQuad(new Vector3(x0, 0f, z0), new Vector3(x0, 0f, z0 + cd), new Vector3(x0 + cw, 0f, z0 + cd), new Vector3(x0 + cw, 0f, z0));
            }
        ground.AddComponent<MeshRenderer>(m => m.Mesh = b.Build("ground"));
    }

    /// <summary>Embankments from the barriers down to the ground, so that raised road does not float.</summary>
    private static void Skirts(Transform parent, List<TrackRibbon> ribbons, float groundY, EnvironmentPalette palette)
    {
        var b = new MeshBuilder { Color = palette.Skirt };
        foreach (var ribbon in ribbons)
        {
            var s = ribbon.Samples;
            int segments = Segments(ribbon);
            for (int k = 0; k < segments; k++)
            {
                var p = s[k];
                var q = s[(k + 1) % s.Count];
                for (int side = -1; side <= 1; side += 2)
                {
                    var top0 = Edge(p, side) + Vector3.UnitY * 0.01f;
                    var top1 = Edge(q, side) + Vector3.UnitY * 0.01f;
                    var foot0 = Foot(top0, p, side, groundY);
                    var foot1 = Foot(top1, q, side, groundY);
                    // The order is mirrored between the sides so that both slopes wind the same
                    // way as seen from outside.
                    if (side < 0) b.FlatQuad(foot0, foot1, top1, top0);
                    else b.FlatQuad(top0, top1, foot1, foot0);
                }
            }
        }
        // Drawn only: the embankments carry no collider, so physics meets the ground plane beneath
        // them.
        var skirt = new SceneObject("Embankments", parent) { Layer = RaceLayers.Track };
        skirt.AddComponent<MeshRenderer>(m => { m.Mesh = b.Build("embankments"); m.Material = new Material("embankment") { DoubleSided = true }; });
    }

    /// <summary>
    /// Top of the embankment: the barrier's outer face, 0.3 below the kerb's edge. The barrier's
    /// footing reaches 0.7 down and so covers the seam.
    /// </summary>
    private static Vector3 Edge(TrackSample s, int side) =>
        s.Lateral(side * (s.Width * 0.5f + KerbWidth)) + Vector3.Normalize(Flat(s.Right)) * (side * BarrierThickness) - Vector3.UnitY * 0.3f;

    private static Vector3 Foot(Vector3 top, TrackSample s, int side, float groundY)
    {
        // The slope runs 1.6 outward for each unit of drop plus 0.5, so a drop of 5 puts the foot
        // 8.5 out. The minimum drop keeps some slope where the road lies close to the ground.
        float drop = MathF.Max(0.3f, top.Y - groundY);
        var foot = top + Vector3.Normalize(Flat(s.Right)) * (side * (0.5f + drop * 1.6f));
        // Sunk slightly into the ground so that no gap shows along the foot.
        foot.Y = groundY - 0.05f;
        return foot;
    }

    // ---------------------------------------------------------------- finish, grid, camera

    private static RaceComplete FinishLine(Transform parent, TrackGeometry g, EnvironmentPalette palette)
    {
        var f = g.Main.Samples[0];
        // Flattened so that the trigger and the gantry stand upright even when the finish lies on
        // a slope.
        var forward = Vector3.Normalize(Flat(g.Finish.Forward));
        var finish = new SceneObject("Finish Line", parent) { Layer = RaceLayers.Triggers };
        finish.Transform.SetPositionAndRotation(g.Finish.Position, MathUtil.LookRotation(forward, Vector3.UnitY));
        // Covers the road, both kerbs and both barriers with 1 to spare on each side, so a kart
        // cannot pass beside the trigger. A finish 10 wide gives 14.8.
        float span = g.FinishWidth + 2f * (KerbWidth + BarrierThickness) + 2f;
        finish.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(span, FinishHeight, FinishDepth);
            // Lowers the box so that it spans from 1 below the finish point to 4 above it, which
            // still catches karts where the road dips.
            b.Center = new Vector3(0f, FinishHeight * 0.5f - 1f, 0f);
        });
        var handler = finish.AddComponent<RaceComplete>();

        var gantry = new MeshBuilder { Color = palette.Barrier };
        float post = span * 0.5f;
        foreach (float x in new[] { -post, post })
            gantry.At(new Vector3(x, 2.6f, 0f)).Box(new Vector3(0.5f, 5.6f, 0.5f));
        const int squares = 16;
        // The squares divide the trigger's full span, so the banner ends at the posts. A span of
        // 14.8 gives cells of 0.925, with the second row centred at 6.025.
        float cell = span / squares;
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < squares; i++)
            {
                gantry.Color = (i + row) % 2 == 0 ? Color.White : new Color(0.1f, 0.1f, 0.12f);
                gantry.At(new Vector3(-span / 2 + (i + 0.5f) * cell, 5.1f + row * cell, 0f)).Box(new Vector3(cell, cell, 0.3f));
            }
        var arch = new SceneObject("Finish Gantry", parent) { Layer = RaceLayers.Track };
        arch.Transform.SetPositionAndRotation(f.Center, MathUtil.LookRotation(forward, Vector3.UnitY));
        arch.AddComponent<MeshRenderer>(m => m.Mesh = gantry.Build("finish gantry"));
        return handler;
    }

    /// <summary>
    /// Makes one spawn point for each grid slot in the geometry's order, which callers rely on
    /// because the last one is the player's. An empty grid gives an empty list.
    /// </summary>
    private static List<SpawnPoint> Grid(Transform parent, TrackGeometry g)
    {
        var holder = new SceneObject("Start Grid", parent);
        var list = new List<SpawnPoint>();
        for (int i = 0; i < g.Grid.Count; i++)
        {
            var slot = g.Grid[i];
            var so = new SceneObject("SpawnPoint " + i, holder.Transform);
            so.Transform.SetPositionAndRotation(slot.Position, MathUtil.LookRotation(Vector3.Normalize(Flat(slot.Forward)), Vector3.UnitY));
            list.Add(so.AddComponent<SpawnPoint>());
        }
        return list;
    }

    /// <summary>
    /// The sun is made in either case; without a camera the result is null. RaceScene.Build depends
    /// on the default, since it attaches its chase rig to this camera.
    /// </summary>
    private static Camera? CameraAndSun(Transform parent, TrackGeometry g, EnvironmentPalette palette, bool withCamera)
    {
        var sun = new SceneObject("Sun", parent);
        sun.Transform.LocalEulerAngles = palette.SunEuler;
        sun.AddComponent<Light>(l => { l.Color = palette.Sun; l.Intensity = palette.SunIntensity; });
        if (!withCamera) return null;

        var cam = new SceneObject("Main Camera", parent) { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.NearClip = 0.3f;
            c.FarClip = 500f;
            c.Depth = -1f; // the race's chase camera wins over the persistent one while the race scene lives
        });
        // Frames the last slot, where the player starts, or the finish when the grid is empty.
        var slot = g.Grid.Count > 0 ? g.Grid[^1] : g.Finish;
        // Despite its name this points in the direction of travel: subtracting it puts the camera
        // 8 behind the slot, and adding it aims 6 ahead. This is only the opening view, until the
        // chase rig has a target.
        var back = Vector3.Normalize(Flat(slot.Forward));
        cam.Transform.Position = slot.Position - back * 8f + Vector3.UnitY * 3.5f;
        cam.Transform.LookAt(slot.Position + back * 6f + Vector3.UnitY);
        return camera;
    }

    /// <summary>Ray tests against the track's surfaces for the path followers.</summary>
    private sealed class PhysicsSurface : ISurfaceRaycast
    {
        public bool Raycast(Vector3 origin, Vector3 direction, out Vector3 normal)
        {
            normal = Vector3.Zero;
            // The ray has no length limit and sees only the ground layers. On a miss the normal
            // stays zero, so callers must check the result before using it as a direction.
            if (!Physics.Raycast(origin, direction, out var hit, float.PositiveInfinity, RaceLayers.Ground)) return false;
            normal = hit.Normal;
            return true;
        }
    }
}
