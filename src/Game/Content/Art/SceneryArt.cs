/*
 * Generates low-poly scenery props in code and hands them out as ready lists per environment.
 * Props builds a list on first request and caches it under a lock; the environment's method
 * describes its props through Kind or Multi, which run the same builder delegate twice, once for
 * the full mesh and once with lod set for the distant one. Instantiate then wraps a finished kind
 * in scene objects that point at the same meshes, so a mesh must not be changed once it is cached.
 * The builders draw around the origin with the ground at Y = 0 and mostly share the helpers for
 * trunks, trees, rocks and bushes.
 */
using System.Numerics;
using Kovir.Engine.Rendering;
using Project.Scripts;
using static Project.Content.Art.ArtShapes;

namespace Project.Content.Art;

/// <summary>One drawn part of a prop: its mesh, the simpler mesh for distance and the shared material.</summary>
public sealed record PropPart(Mesh Mesh, Mesh? Lod, Material Material);

/// <summary>
/// A kind of scenery prop: its name, footprint radius (metres, at scale 1), how often it is picked, its scale range
/// and its parts. Props stand on their origin and face +Z.
/// </summary>
public sealed record PropKind(string Name, float Radius, float Weight, float MinScale, float MaxScale, IReadOnlyList<PropPart> Parts)
{
    /// <summary>
    /// Summed again on every read, so keep the result when it is needed in a tight loop.
    /// </summary>
    public int Triangles => Parts.Sum(p => p.Mesh.TriangleCount);
    /// <summary>
    /// A part without a distance mesh counts with its full mesh.
    /// </summary>
    public int LodTriangles => Parts.Sum(p => (p.Lod ?? p.Mesh).TriangleCount);
}

/// <summary>Low-poly scenery props per environment, built once and shared by every placed copy.</summary>
public static class SceneryArt
{
    // process-wide on purpose: the props are built from fixed palettes and never changed, so every runtime shares them
    private static readonly Dictionary<EnvironmentType, IReadOnlyList<PropKind>> Cache = new();

    /// <summary>The props scattered in an environment.</summary>
    public static IReadOnlyList<PropKind> Props(EnvironmentType env)
    {
        // The lock is held during the build as well as the lookup, so two threads asking for the
        // same environment cannot build it twice; the second waits and gets the cached list.
        lock (Cache)
        {
            if (Cache.TryGetValue(env, out var list)) return list;
            var p = EnvironmentArt.Palette(env);
            // A value with no case of its own gets the village props, built and cached under that
            // value's own key.
            list = env switch
            {
                EnvironmentType.FOREST => Forest(p),
                EnvironmentType.MOUNTAIN => Mountain(p),
                EnvironmentType.ICE => Ice(p),
                EnvironmentType.PALACE => Palace(p),
                _ => Village(p),
            };
            // Stored only after the build has succeeded, so an exception leaves no entry and the
            // next call tries again.
            Cache[env] = list;
            return list;
        }
    }

    /// <summary>A placed copy of a prop kind: one renderer per part, all under one object.</summary>
    public static SceneObject Instantiate(PropKind kind, Transform parent, float lodDistance, int layer = 0)
    {
        var so = new SceneObject(kind.Name, parent) { Layer = layer };
        // A kind with one part carries its renderer on the object itself, which saves a child per
        // placed copy. Code that walks a placed prop must therefore handle both shapes: renderer
        // on the root, or on children.
        if (kind.Parts.Count == 1)
        {
            var p = kind.Parts[0];
            // lodDistance is passed on only when there is a distance mesh; otherwise the renderer
            // gets 0.
            so.AddComponent<MeshRenderer>(r => { r.Mesh = p.Mesh; r.Material = p.Material; r.LodMesh = p.Lod; r.LodDistance = p.Lod != null ? lodDistance : 0f; });
            return so;
        }
        for (int i = 0; i < kind.Parts.Count; i++)
        {
            var p = kind.Parts[i];
            // Children are numbered in part order, such as FrozenLake_0 and FrozenLake_1, and
            // repeat the layer because it is set on each object separately. They get no pose of
            // their own, so the parts line up as they were modelled.
            var part = new SceneObject(kind.Name + "_" + i, so.Transform) { Layer = layer };
            part.AddComponent<MeshRenderer>(r => { r.Mesh = p.Mesh; r.Material = p.Material; r.LodMesh = p.Lod; r.LodDistance = p.Lod != null ? lodDistance : 0f; });
        }
        return so;
    }

    /// <summary>
    /// Runs build at once, twice, with a fresh builder each time. The delegate must therefore give
    /// the same prop on both runs: any random source has to be created inside it, not captured from
    /// outside. Without a material the part uses the standard one.
    /// </summary>
    private static PropKind Kind(string name, float radius, float weight, float min, float max, Action<MeshBuilder, bool> build, Material? material = null)
    {
        var full = new MeshBuilder();
        build(full, false);
        var lod = new MeshBuilder();
        build(lod, true);
        return new PropKind(name, radius, weight, min, max, new[] { new PropPart(full.Build(name), lod.Build(name + " lod"), material ?? ArtMaterials.Standard) });
    }

    /// <summary>
    /// As Kind, but for props that need more than one material, since a part holds just one. Each
    /// part has its own builders, so colour and placement do not carry over from one part to the
    /// next.
    /// </summary>
    private static PropKind Multi(string name, float radius, float weight, float min, float max, params (Action<MeshBuilder, bool> build, Material material)[] parts)
    {
        var list = new List<PropPart>();
        foreach (var (build, material) in parts)
        {
            var full = new MeshBuilder();
            build(full, false);
            var lod = new MeshBuilder();
            build(lod, true);
            list.Add(new PropPart(full.Build(name), lod.Build(name + " lod"), material));
        }
        return new PropKind(name, radius, weight, min, max, list);
    }

    // ------------------------------------------------------------------ shared pieces

    private static readonly Color Bark = Hex("#8A6244");
    private static readonly Color BarkDark = Hex("#6E4D36");
    private static readonly Color Stone = Hex("#A8A9B0");
    private static readonly Color White = Hex("#FFFFFF");
    private static readonly Color Snow = Hex("#F7FAFD");

    /// <summary>A low-poly ball with each corner pushed in or out a little (rocks, canopies, snow): flat shaded.</summary>
    public static MeshBuilder Lumpy(this MeshBuilder b, Vector3 center, Vector3 radii, int subdivisions, float amount, int seed, Quaternion? rotation = null, bool flatBottom = false)
    {
        // Move returns finished positions, so any earlier placement is cleared and has no effect
        // on a lumpy ball; pose it through center and rotation instead. Colour is kept, which is
        // why callers can Paint first.
        b.ResetTransform();
        // A temporary unit sphere that only supplies corner positions and triangles; it is not
        // part of the result.
        var src = new MeshBuilder().IcoSphere(1f, subdivisions).Build("lumpy");
        var pos = src.Positions;
        var idx = src.Indices;
        var rot = rotation ?? Quaternion.Identity;
        // The shift depends on nothing but the corner's position and the seed. Triangles that meet
        // at a corner therefore move it to the same place, and the surface stays closed although
        // each triangle is added separately.
        Vector3 Move(Vector3 p)
        {
            // Rounding to thousandths makes copies of a corner that differ by a tiny float error
            // hash alike; otherwise cracks could open between triangles.
            int hx = (int)MathF.Round(p.X * 1000f), hy = (int)MathF.Round(p.Y * 1000f), hz = (int)MathF.Round(p.Z * 1000f);
            // The products run past 32 bits and wrap, and the cast keeps the low 32 bits, so this
            // relies on C#'s default unchecked arithmetic.
            uint h = (uint)(hx * 73856093 ^ hy * 19349663 ^ hz * 83492791 ^ seed * 2654435761u);
            // Folds the high bits down into the low ones, because the next step reads only the
            // lowest 16.
            h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
            // Maps 0..65535 to -1..1 and scales by amount, so k lies within 1 - amount and 1 +
            // amount: 0.12 gives 0.88 to 1.12.
            float k = 1f + amount * ((h & 0xFFFF) / 65535f * 2f - 1f);
            var q = p * k * radii;
            // Presses the lower half to a quarter of its depth, so -0.8 becomes -0.2. This happens
            // before the rotation, so the base stays level only when the rotation is about Y.
            if (flatBottom && q.Y < 0) q.Y *= 0.25f;
            return center + Vector3.Transform(q, rot);
        }
        for (int t = 0; t + 2 < idx.Length; t += 3)
            b.FlatTriangle(Move(pos[idx[t]]), Move(pos[idx[t + 1]]), Move(pos[idx[t + 2]]));
        return b;
    }

    private static void Trunk(MeshBuilder b, float height, float radius, bool lod, Color color)
    {
        // The cylinder is 0.2 longer than height and shifted down by 0.1, so it runs from -0.2 to
        // height. The buried end hides gaps on uneven ground. The distant version drops its caps.
        b.Paint(color).Place(new Vector3(0, height / 2f - 0.1f, 0)).Cylinder(radius, radius * 0.7f, height + 0.2f, lod ? 4 : 6, capped: !lod);
    }

    private static void Pine(MeshBuilder b, bool lod, Color leaves, float height, bool snowy)
    {
        // The trunk ends at a quarter of the height, inside the lowest cone, which starts at about
        // 0.14 of it.
        Trunk(b, height * 0.25f, 0.2f, lod, BarkDark);
        if (lod)
        {
            b.Paint(leaves).Place(new Vector3(0, height * 0.55f, 0)).Cone(height * 0.28f, height * 0.8f, 5);
            // The cap ends at 0.95 of the height, like the cone beneath it, but is wider there: at
            // its base it measures 0.11 of the height against the cone's 0.084, so the snow lies
            // outside the leaves.
            if (snowy) b.Paint(Snow).Place(new Vector3(0, height * 0.83f, 0)).Cone(height * 0.11f, height * 0.24f, 5);
            return;
        }
        int tiers = 3;
        for (int i = 0; i < tiers; i++)
        {
            float t = i / (float)(tiers - 1);
            // Each tier is higher, narrower and shorter than the last. As parts of the height they
            // span 0.14 to 0.56, 0.42 to 0.78 and 0.70 to 1.00, so they overlap and the tip lands
            // exactly on height.
            float y = height * (0.35f + 0.25f * i), r = height * (0.3f - 0.08f * i), hh = height * (0.42f - 0.06f * i);
            // The 20 degree turn per tier keeps the seven facets from lining up, and the tiers get
            // a little paler toward the top.
            b.Paint(Mix(leaves, White, 0.06f * i)).Place(new Vector3(0, y, 0), Euler(0, 20 * i, 0)).Cone(r, hh, 7);
            // The snow shares the tier's tip (0.26 + 0.24 = 0.5 of its height above the centre).
            // At the snow's base the tier has 0.48 r left and the snow 0.55 r, so the snow stays
            // on the outside.
            if (snowy) b.Paint(Snow).Place(new Vector3(0, y + hh * 0.26f, 0), Euler(0, 20 * i, 0)).Cone(r * 0.55f, hh * 0.48f, 7);
            _ = t;
        }
    }

    private static void RoundTree(MeshBuilder b, bool lod, Color leaves, float height, int seed, float squash = 1f)
    {
        // The trunk reaches 0.55 of the height while the crown's underside is near 0.34, so its
        // top end is hidden. With a small squash the crown gets flatter, and the trunk must still
        // reach it.
        Trunk(b, height * 0.55f, 0.18f, lod, Bark);
        float r = height * 0.32f;
        if (lod)
        {
            b.Paint(leaves).Place(new Vector3(0, height * 0.68f, 0), Quaternion.Identity, new Vector3(r, r * squash, r)).IcoSphere(1f, 0);
            return;
        }
        b.Paint(leaves).Lumpy(new Vector3(0, height * 0.66f, 0), new Vector3(r, r * squash, r), 1, 0.12f, seed);
        // A paler lump high on one side and a darker one low on the other fake light and shade in
        // the crown. Seeds one and two higher give them different dents from the main lump.
        b.Paint(Mix(leaves, White, 0.1f)).Lumpy(new Vector3(r * 0.45f, height * 0.82f, r * 0.2f), new Vector3(r * 0.62f, r * 0.58f * squash, r * 0.62f), 0, 0.1f, seed + 1);
        b.Paint(Shade(leaves, 0.9f)).Lumpy(new Vector3(-r * 0.5f, height * 0.6f, -r * 0.25f), new Vector3(r * 0.6f, r * 0.55f * squash, r * 0.6f), 0, 0.1f, seed + 2);
    }

    private static void Rock(MeshBuilder b, bool lod, Color color, Vector3 size, int seed)
    {
        // size holds radii, so 1.2 means about 2.4 metres across. The seed picks the dents and
        // also turns the rock by 37 degrees per step, so equal sizes still look different. The
        // turn is about Y only, which keeps the flattened base level.
        b.Paint(color).Lumpy(new Vector3(0, size.Y * 0.35f, 0), size, lod ? 0 : 1, lod ? 0.1f : 0.22f, seed, Euler(0, seed * 37, 0), flatBottom: true);
    }

    private static void Bush(MeshBuilder b, bool lod, Color leaves, int seed)
    {
        // One plain ball replaces both lumps at a distance, a bit wider than the main lump to make
        // up for the missing side one.
        if (lod)
        {
            b.Paint(leaves).Place(new Vector3(0, 0.45f, 0), Quaternion.Identity, new Vector3(0.9f, 0.6f, 0.9f)).IcoSphere(1f, 0);
            return;
        }
        b.Paint(leaves).Lumpy(new Vector3(0, 0.42f, 0), new Vector3(0.8f, 0.6f, 0.8f), 1, 0.15f, seed);
        b.Paint(Mix(leaves, White, 0.1f)).Lumpy(new Vector3(0.55f, 0.32f, 0.2f), new Vector3(0.5f, 0.42f, 0.5f), 0, 0.1f, seed + 5);
    }

    // ------------------------------------------------------------------ village

    private static IReadOnlyList<PropKind> Village(EnvironmentPalette p)
    {
        var leaves = Hex("#5FA84E");
        // Names are not unique: House, Field and Tree appear more than once as colour variants
        // with their own weights. The radius is typed by hand to cover what the builder draws: a
        // field with its fences reaches about 5.15 from its centre and is given 5.2. Enlarging a
        // builder means raising its radius too.
        return new[]
        {
            Kind("House", 3.4f, 1.2f, 0.9f, 1.1f, (b, lod) => House(b, lod, Hex("#F6EBD7"), Hex("#D9604C"), Hex("#8A6244"))),
            Kind("House", 3.4f, 1.2f, 0.9f, 1.1f, (b, lod) => House(b, lod, Hex("#FFF3C4"), Hex("#4E7FC4"), Hex("#7A5A44"))),
            Kind("House", 3.4f, 1.0f, 0.9f, 1.1f, (b, lod) => House(b, lod, Hex("#E9F0E0"), Hex("#B5533C"), Hex("#5D4A42"))),
            Kind("Windmill", 2.6f, 0.35f, 1f, 1.15f, Windmill),
            Kind("Field", 5.2f, 0.7f, 1f, 1f, (b, lod) => Field(b, lod, Hex("#E8C45A"))),
            Kind("Field", 5.2f, 0.6f, 1f, 1f, (b, lod) => Field(b, lod, Hex("#6CBF4F"))),
            Kind("Fence", 2.2f, 0.8f, 1f, 1f, (b, lod) => Fence(b, lod, 4f, Hex("#F2E6CF"))),
            Kind("Tree", 1.9f, 2.2f, 0.8f, 1.3f, (b, lod) => RoundTree(b, lod, leaves, 4.2f, 11)),
            Kind("Tree", 1.9f, 1.6f, 0.8f, 1.3f, (b, lod) => RoundTree(b, lod, Hex("#8CC04F"), 3.8f, 12)),
            Kind("Bush", 1.1f, 1.5f, 0.8f, 1.3f, (b, lod) => Bush(b, lod, Hex("#4F9A48"), 3)),
            Kind("HayBale", 1f, 0.7f, 0.9f, 1.1f, HayBale),
            Kind("Flowers", 1f, 1.2f, 0.8f, 1.2f, (b, lod) => Flowers(b, lod, 5)),
        };
    }

    private static void House(MeshBuilder b, bool lod, Color wall, Color roof, Color wood)
    {
        // Width, depth, wall height, roof rise and roof overhang; the measures below derive from
        // them, apart from the door, windows and chimney, which partly use fixed positions.
        float w = 4f, d = 3.2f, h = 2.5f, rh = 1.7f, o = 0.3f;
        b.Paint(Shade(wall, 0.85f)).Place(new Vector3(0, 0.15f, 0)).Box(new Vector3(w + 0.2f, 0.3f, d + 0.2f));
        b.Paint(wall).Place(new Vector3(0, h / 2f + 0.1f, 0)).Box(new Vector3(w, h, d));
        b.ResetTransform().Paint(roof);
        // Gives eaves at 2.55 and a ridge at 4.25. The walls run up to 2.6, so they reach slightly
        // into the roof and leave no slit.
        float y0 = h + 0.05f, y1 = y0 + rh, hx = w / 2f + o, hz = d / 2f + o;
        b.FlatQuad(new Vector3(-hx, y0, hz), new Vector3(hx, y0, hz), new Vector3(hx, y1, 0), new Vector3(-hx, y1, 0));
        b.FlatQuad(new Vector3(hx, y0, -hz), new Vector3(-hx, y0, -hz), new Vector3(-hx, y1, 0), new Vector3(hx, y1, 0));
        b.Paint(wall);
        // The gables close the triangle between wall top and roof at both ends. They stop 0.1
        // short of the ridge so as not to poke through the slopes.
        b.FlatTriangle(new Vector3(w / 2f, y0 + 0.06f, d / 2f), new Vector3(w / 2f, y0 + 0.06f, -d / 2f), new Vector3(w / 2f, y1 - 0.1f, 0));
        b.FlatTriangle(new Vector3(-w / 2f, y0 + 0.06f, -d / 2f), new Vector3(-w / 2f, y0 + 0.06f, d / 2f), new Vector3(-w / 2f, y1 - 0.1f, 0));
        // The distant house ends here: base, walls, roof and gables already give its outline, and
        // the rest is detail seen up close.
        if (lod) return;
        // roof undersides so the overhang is not see-through
        b.Paint(Shade(roof, 0.7f));
        // The same slopes with reversed corner order, so they face down, and 0.02 lower so they
        // don't coincide with the upper faces.
        b.FlatQuad(new Vector3(hx, y0 - 0.02f, hz), new Vector3(-hx, y0 - 0.02f, hz), new Vector3(-hx, y1 - 0.02f, 0), new Vector3(hx, y1 - 0.02f, 0));
        b.FlatQuad(new Vector3(-hx, y0 - 0.02f, -hz), new Vector3(hx, y0 - 0.02f, -hz), new Vector3(hx, y1 - 0.02f, 0), new Vector3(-hx, y1 - 0.02f, 0));
        b.Paint(Shade(roof, 0.85f)).Place(new Vector3(0, y1, 0)).Box(new Vector3(w + 2 * o + 0.1f, 0.16f, 0.22f));
        // door, windows, chimney
        b.Paint(wood).Place(new Vector3(0.6f, 0.95f, d / 2f + 0.03f)).Box(new Vector3(0.8f, 1.5f, 0.08f));
        b.Paint(Hex("#F2C230")).Place(new Vector3(0.88f, 0.95f, d / 2f + 0.09f)).Box(new Vector3(0.07f, 0.07f, 0.05f));
        // Each entry is a wall position and the yaw that makes local +Z point out of that wall.
        // The front window sits at x = -1.0 because the door takes the other side.
        foreach (var (x, z, face) in new[] { (-1.0f, d / 2f, 0f), (1.2f, -d / 2f, 180f), (-0.8f, -d / 2f, 180f), (w / 2f, 0f, 90f), (-w / 2f, 0f, -90f) })
        {
            var rot = Euler(0, face, 0);
            var at = new Vector3(x, 1.55f, z) + Vector3.Transform(new Vector3(0, 0, 0.04f), rot);
            b.Paint(White).Place(at, rot).Box(new Vector3(0.9f, 0.85f, 0.06f));
            // Offsets go through rot so that they point outward on whichever wall this is. Frame,
            // glass and bar end 0.07, 0.09 and 0.10 from the wall, so no two fronts share a plane.
            b.Paint(Hex("#8FC9E8")).Place(at + Vector3.Transform(new Vector3(0, 0, 0.02f), rot), rot).Box(new Vector3(0.7f, 0.65f, 0.06f));
            b.Paint(White).Place(at + Vector3.Transform(new Vector3(0, 0, 0.04f), rot), rot).Box(new Vector3(0.08f, 0.65f, 0.04f));
            b.Paint(Shade(wood, 1.1f)).Place(at + Vector3.Transform(new Vector3(0, -0.48f, 0.06f), rot), rot).Box(new Vector3(1.0f, 0.1f, 0.16f));
        }
        // The chimney runs from about 3.18 to 4.48. The roof surface at its centre is near 3.76,
        // so its foot is hidden inside and its top clears the ridge at 4.25.
        b.Paint(Hex("#B97A5A")).Place(new Vector3(-1.2f, y0 + rh * 0.75f, -0.55f)).Box(new Vector3(0.45f, 1.3f, 0.45f));
        b.Paint(Hex("#8A5A44")).Place(new Vector3(-1.2f, y0 + rh * 0.75f + 0.68f, -0.55f)).Box(new Vector3(0.55f, 0.1f, 0.55f));
    }

    private static void Windmill(MeshBuilder b, bool lod)
    {
        var wall = Hex("#F6EEE0");
        b.Paint(Shade(wall, 0.85f)).Place(new Vector3(0, 0.2f, 0)).Cylinder(1.9f, 1.8f, 0.4f, lod ? 6 : 10);
        b.Paint(wall).Place(new Vector3(0, 3.4f, 0)).Cylinder(1.7f, 1.05f, 6f, lod ? 6 : 10);
        b.Paint(Hex("#D9604C")).Place(new Vector3(0, 7.1f, 0)).Cone(1.4f, 1.6f, lod ? 6 : 10);
        // The hub stands in front of the tower, whose radius at this height is about 1.07, leaving
        // room for the sails to pass.
        var hub = new Vector3(0, 6.2f, 1.35f);
        b.Paint(Hex("#8A6244")).Place(hub, Euler(90, 0, 0)).Cylinder(0.22f, 0.5f, lod ? 4 : 8);
        for (int i = 0; i < 4; i++)
        {
            var rot = Euler(0, 0, 45 + 90 * i);
            // Moves the spar's centre out by 2.1; being 4.0 long, it spans 0.1 to 4.1 from the
            // hub. The sails stand at 45, 135, 225 and 315 degrees.
            var along = Vector3.Transform(new Vector3(0, 2.1f, 0), rot);
            b.Paint(Hex("#8A6244")).Place(hub + along + new Vector3(0, 0, 0.15f), rot).Box(new Vector3(0.14f, 4.0f, 0.1f));
            // The 0.3 side step is taken before the rotation, so the cloth lies on the same
            // turning side of all four spars.
            if (!lod) b.Paint(Hex("#FFF8EC")).Place(hub + Vector3.Transform(new Vector3(0.3f, 2.4f, 0), rot) + new Vector3(0, 0, 0.12f), rot).Box(new Vector3(0.5f, 3.0f, 0.04f));
        }
        if (lod) return;
        // The door leans back to follow the tower, whose wall slopes about 6 degrees; the window
        // higher up does the same.
        b.Paint(Hex("#8A6244")).Place(new Vector3(0, 1.0f, 1.72f), Euler(-8, 0, 0)).Box(new Vector3(0.8f, 1.6f, 0.12f));
        b.Paint(Hex("#8FC9E8")).Place(new Vector3(0, 4.4f, 1.36f), Euler(-6, 0, 0)).Box(new Vector3(0.5f, 0.6f, 0.1f));
        b.Paint(Hex("#B5533C")).Place(new Vector3(0, 6.32f, 0)).Torus(1.05f, 0.12f, 10, 4);
    }

    private static void Field(MeshBuilder b, bool lod, Color crop)
    {
        float w = 8f, d = 6f;
        b.Paint(Hex("#9C7A52")).Place(new Vector3(0, 0.06f, 0)).Box(new Vector3(w, 0.12f, d));
        int rows = lod ? 3 : 6;
        for (int i = 0; i < rows; i++)
        {
            // Spreads the rows evenly from -2.4 to 2.4, 0.96 apart for six rows and 2.4 for three.
            // Dividing by rows - 1 needs at least two rows.
            float z = -d / 2f + 0.6f + i * (d - 1.2f) / (rows - 1);
            // The three distant rows are wider than the six near ones, so the field keeps much of
            // its crop cover, and they skip the costly rounding.
            b.Paint(i % 2 == 0 ? crop : Shade(crop, 0.9f)).Place(new Vector3(0, 0.28f, z)).RoundedBox(new Vector3(w - 0.8f, lod ? 0.35f : 0.4f, lod ? 0.7f : 0.5f), lod ? 0f : 0.15f, 1);
        }
        if (lod) return;
        // a fence on the two long sides
        var post = Hex("#F2E6CF");
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i <= 4; i++)
                b.Paint(post).Place(new Vector3(-w / 2f + i * w / 4f, 0.45f, side * (d / 2f + 0.25f))).Box(new Vector3(0.14f, 0.9f, 0.14f));
            // No Paint here: the rails take the colour left by the posts.
            b.Place(new Vector3(0, 0.65f, side * (d / 2f + 0.25f))).Box(new Vector3(w, 0.1f, 0.06f));
            b.Place(new Vector3(0, 0.35f, side * (d / 2f + 0.25f))).Box(new Vector3(w, 0.1f, 0.06f));
        }
    }

    private static void Fence(MeshBuilder b, bool lod, float length, Color color)
    {
        // At least two posts are needed, since the spacing divides by posts - 1. With two they
        // stand at the ends; with four they are a third of the length apart.
        int posts = lod ? 2 : 4;
        for (int i = 0; i < posts; i++)
            b.Paint(color).Place(new Vector3(-length / 2f + i * length / (posts - 1), 0.5f, 0)).Box(new Vector3(0.15f, 1.0f, 0.15f));
        b.Paint(Shade(color, 0.95f)).Place(new Vector3(0, 0.72f, 0)).Box(new Vector3(length, 0.12f, 0.07f));
        if (!lod) b.Place(new Vector3(0, 0.38f, 0)).Box(new Vector3(length, 0.12f, 0.07f));
    }

    private static void HayBale(MeshBuilder b, bool lod)
    {
        b.Paint(Hex("#E8C45A")).Place(new Vector3(0, 0.55f, 0), Euler(0, 0, 90)).Cylinder(0.55f, 0.9f, lod ? 6 : 10);
        // The inner roll is 0.02 longer than the bale, so it shows 0.01 proud at both ends as a
        // darker disc rather than sharing a plane with them.
        if (!lod) b.Paint(Hex("#D9AE45")).Place(new Vector3(0, 0.55f, 0), Euler(0, 0, 90)).Cylinder(0.4f, 0.92f, 10);
    }

    private static void Flowers(MeshBuilder b, bool lod, int seed)
    {
        // Seeded inside the builder, so the full and distant runs draw the same numbers and the
        // three distant flowers are the first three of the nine. Adding or moving a draw in the
        // loop shifts every flower after it.
        var r = new ArtRandom(seed);
        var colors = new[] { Hex("#FF8FB8"), Hex("#FFFFFF"), Hex("#FFD35C"), Hex("#B39DDB") };
        b.Paint(Hex("#6CB84F")).Lumpy(new Vector3(0, 0.05f, 0), new Vector3(0.8f, 0.2f, 0.8f), 0, 0.1f, seed, flatBottom: true);
        int n = lod ? 3 : 9;
        for (int i = 0; i < n; i++)
        {
            float a = r.Range(0, MathF.Tau), d = r.Range(0.1f, 0.65f);
            var at = new Vector3(MathF.Cos(a) * d, 0.22f + r.Range(0, 0.08f), MathF.Sin(a) * d);
            b.Paint(colors[i % colors.Length]).Place(at, Quaternion.Identity, new Vector3(0.12f, 0.07f, 0.12f)).IcoSphere(1f, 0);
        }
    }

    // ------------------------------------------------------------------ forest

    private static IReadOnlyList<PropKind> Forest(EnvironmentPalette p) => new[]
    {
        Kind("Oak", 2.2f, 2.2f, 0.9f, 1.4f, (b, lod) => RoundTree(b, lod, Hex("#3F8A45"), 5f, 21)),
        Kind("Oak", 2.2f, 1.6f, 0.9f, 1.4f, (b, lod) => RoundTree(b, lod, Hex("#5C9E3F"), 4.6f, 22, 0.85f)),
        Kind("Pine", 1.8f, 2.4f, 0.9f, 1.5f, (b, lod) => Pine(b, lod, Hex("#2F6B4A"), 6.5f, false)),
        Kind("Birch", 1.6f, 1.4f, 0.9f, 1.3f, Birch),
        Kind("Bush", 1.1f, 1.6f, 0.8f, 1.3f, (b, lod) => Bush(b, lod, Hex("#3F8A45"), 7)),
        Kind("Log", 1.8f, 0.7f, 0.9f, 1.2f, Log),
        Kind("Mushrooms", 0.9f, 1.0f, 0.8f, 1.5f, Mushrooms),
        Kind("Stump", 0.8f, 0.6f, 0.8f, 1.2f, Stump),
        Kind("Rock", 1.3f, 0.8f, 0.7f, 1.4f, (b, lod) => MossyRock(b, lod, 31)),
    };

    private static void Birch(MeshBuilder b, bool lod)
    {
        b.Paint(Hex("#F4F1EA")).Place(new Vector3(0, 2.2f, 0)).Cylinder(0.16f, 0.11f, 4.4f, lod ? 4 : 6, capped: !lod);
        // Four dark marks from 0.7 upward, each turned 70 degrees further so that some show from
        // any side; they are too small to matter at a distance.
        if (!lod)
            for (int i = 0; i < 4; i++)
                b.Paint(Hex("#3A3F4E")).Place(new Vector3(0, 0.7f + i * 0.85f, 0), Euler(0, i * 70, 0)).Box(new Vector3(0.3f, 0.07f, 0.12f));
        var leaves = Hex("#9BCB5A");
        if (lod)
        {
            b.Paint(leaves).Place(new Vector3(0, 4.2f, 0), Quaternion.Identity, new Vector3(1.1f, 1.6f, 1.1f)).IcoSphere(1f, 0);
            return;
        }
        // The crown reaches down to about 2.6 while the trunk ends at 4.4, so the trunk's top
        // stays hidden.
        b.Paint(leaves).Lumpy(new Vector3(0, 4.2f, 0), new Vector3(1.1f, 1.6f, 1.1f), 1, 0.12f, 41);
        b.Paint(Mix(leaves, White, 0.12f)).Lumpy(new Vector3(0.4f, 5.2f, 0.1f), new Vector3(0.6f, 0.8f, 0.6f), 0, 0.1f, 42);
    }

    private static void Log(MeshBuilder b, bool lod)
    {
        // The cylinder is modelled upright, so the 90 degree turn about Z lays it along X. Lying
        // at its larger radius, 0.38, it touches the ground.
        b.Paint(Bark).Place(new Vector3(0, 0.38f, 0), Euler(0, 0, 90)).Cylinder(0.38f, 0.34f, 3f, lod ? 5 : 8);
        if (lod) return;
        // The pale cut faces are centred on the log's ends and 0.04 thick, so they stand out by
        // 0.02 and cover the bark there.
        for (int side = -1; side <= 1; side += 2)
            b.Paint(Hex("#E8C9A0")).Place(new Vector3(side * 1.5f, 0.38f, 0), Euler(0, 0, 90)).Cylinder(side < 0 ? 0.3f : 0.27f, 0.04f, 8);
        b.Paint(Hex("#5DAA4F")).Lumpy(new Vector3(0.4f, 0.7f, 0.05f), new Vector3(0.5f, 0.12f, 0.3f), 0, 0.1f, 51);
    }

    private static void Mushrooms(MeshBuilder b, bool lod)
    {
        // Ground position and scale of each mushroom; the scale k multiplies its stem, cap and
        // spots alike.
        var spots = new[] { (new Vector3(0, 0, 0), 1f), (new Vector3(0.55f, 0, 0.25f), 0.6f), (new Vector3(-0.35f, 0, 0.45f), 0.45f) };
        foreach (var (at, k) in spots)
        {
            // Leaves out the smallest mushroom (0.45) at a distance, while the one at 0.6 stays.
            if (lod && k < 0.5f) continue;
            b.Paint(Hex("#FFF1DC")).Place(at + new Vector3(0, 0.3f * k, 0)).Cylinder(0.12f * k, 0.09f * k, 0.6f * k, lod ? 4 : 6);
            // The cap starts at 0.55 k but the stem goes up to 0.6 k, so the stem ends inside the
            // cap.
            b.Paint(Hex("#E8574C")).Dome(at + new Vector3(0, 0.55f * k, 0), new Vector3(0.42f, 0.34f, 0.42f) * k, 0f, Quaternion.Identity, lod ? 5 : 9, lod ? 1 : 3);
            if (lod) continue;
            for (int i = 0; i < 4; i++)
            {
                // Spots go round in steps of 1.6 radians, a little over a quarter turn,
                // alternating between a higher and a lower latitude. Adding k turns the pattern
                // differently on each mushroom.
                float a = i * 1.6f + k, lat = 0.6f - 0.3f * (i % 2);
                // A point on the cap's own ellipsoid: 0.42 and 0.34 repeat the radii given to
                // Dome, so change them together. The factor 1.01 below lifts the spot just off the
                // surface.
                var d = new Vector3(MathF.Cos(a) * MathF.Cos(lat) * 0.42f, MathF.Sin(lat) * 0.34f, MathF.Sin(a) * MathF.Cos(lat) * 0.42f) * k;
                b.Paint(White).Place(at + new Vector3(0, 0.55f * k, 0) + d * 1.01f, Quaternion.Identity, new Vector3(0.06f, 0.04f, 0.06f) * k).IcoSphere(1f, 0);
            }
        }
    }

    private static void Stump(MeshBuilder b, bool lod)
    {
        b.Paint(Bark).Place(new Vector3(0, 0.3f, 0)).Cylinder(0.5f, 0.42f, 0.6f, lod ? 5 : 8);
        if (lod) return;
        b.Paint(Hex("#E8C9A0")).Place(new Vector3(0, 0.61f, 0)).Cylinder(0.36f, 0.02f, 8);
        // Steps of 2.1 radians are close to a third of a turn, so three roots go round the stump.
        // FromUp aims each cone outward and slightly upward.
        for (int i = 0; i < 3; i++)
            b.Paint(BarkDark).Place(new Vector3(MathF.Cos(i * 2.1f) * 0.45f, 0.06f, MathF.Sin(i * 2.1f) * 0.45f), FromUp(new Vector3(MathF.Cos(i * 2.1f), 0.4f, MathF.Sin(i * 2.1f)))).Cone(0.12f, 0.35f, 4);
    }

    private static void MossyRock(MeshBuilder b, bool lod, int seed)
    {
        Rock(b, lod, Hex("#9A9C98"), new Vector3(1.1f, 0.8f, 0.9f), seed);
        // Uses the next seed so that the moss is dented differently from the rock; seeds handed to
        // this method should leave that one free.
        if (!lod) b.Paint(Hex("#6CA64F")).Lumpy(new Vector3(0.1f, 0.72f, 0), new Vector3(0.6f, 0.16f, 0.5f), 0, 0.1f, seed + 1);
    }

    // ------------------------------------------------------------------ mountain

    private static IReadOnlyList<PropKind> Mountain(EnvironmentPalette p) => new[]
    {
        Kind("Rock", 1.4f, 1.6f, 0.7f, 1.5f, (b, lod) => Rock(b, lod, Hex("#A3A1A0"), new Vector3(1.2f, 0.85f, 1f), 61)),
        Kind("Rock", 1.4f, 1.4f, 0.7f, 1.5f, (b, lod) => Rock(b, lod, Hex("#B3A99C"), new Vector3(1f, 1f, 1.1f), 62)),
        Kind("Boulder", 2.4f, 0.8f, 0.9f, 1.3f, (b, lod) => Rock(b, lod, Hex("#9C9A9A"), new Vector3(2.1f, 1.7f, 1.9f), 63)),
        Kind("Cliff", 4.2f, 0.7f, 0.9f, 1.3f, Cliff),
        Kind("Pine", 1.8f, 2.6f, 0.9f, 1.6f, (b, lod) => Pine(b, lod, Hex("#2C5E4A"), 7f, false)),
        Kind("Pine", 1.6f, 1.6f, 0.8f, 1.3f, (b, lod) => Pine(b, lod, Hex("#3C7050"), 5.5f, false)),
        Kind("Bush", 1f, 0.8f, 0.7f, 1.1f, (b, lod) => Bush(b, lod, Hex("#6E8F45"), 9)),
    };

    private static void Cliff(MeshBuilder b, bool lod)
    {
        var rock = Hex("#A59C92");
        b.Paint(rock).Lumpy(new Vector3(0, 2.2f, 0), new Vector3(3.2f, 3.4f, 2.6f), lod ? 0 : 1, 0.2f, 71, flatBottom: true);
        // This lump makes the peak, at about 6.6 against 5.6 for the main one, so it stays in the
        // distant version. The third lump reaches only about 2.6 and can go without changing the
        // skyline.
        b.Paint(Shade(rock, 0.9f)).Lumpy(new Vector3(1.6f, 3.8f, 0.4f), new Vector3(2f, 2.8f, 1.8f), 0, 0.2f, 72);
        if (lod) return;
        b.Paint(Shade(rock, 1.08f)).Lumpy(new Vector3(-1.5f, 1.2f, 0.9f), new Vector3(1.6f, 1.4f, 1.4f), 0, 0.2f, 73, flatBottom: true);
    }

    // ------------------------------------------------------------------ ice

    private static IReadOnlyList<PropKind> Ice(EnvironmentPalette p) => new[]
    {
        Kind("SnowMound", 1.8f, 1.8f, 0.7f, 1.6f, (b, lod) => b.Paint(Snow).Lumpy(new Vector3(0, 0.1f, 0), new Vector3(1.6f, 0.8f, 1.3f), lod ? 0 : 1, 0.12f, 81, flatBottom: true)),
        Kind("SnowyPine", 1.8f, 2.6f, 0.9f, 1.5f, (b, lod) => Pine(b, lod, Hex("#2F6B5A"), 6f, true)),
        Kind("SnowyPine", 1.6f, 1.6f, 0.8f, 1.2f, (b, lod) => Pine(b, lod, Hex("#3E7C66"), 4.8f, true)),
        Multi("FrozenLake", 5.2f, 0.45f, 0.9f, 1.2f,
            ((b, lod) => b.Paint(Snow).Place(new Vector3(0, 0.04f, 0), Quaternion.Identity, new Vector3(1f, 1f, 0.7f)).Cylinder(5f, 4.6f, 0.14f, lod ? 8 : 16), ArtMaterials.Standard),
            ((b, lod) =>
            {
                // The ice ends at 0.13, just above the snow disc's 0.11, so it isn't hidden by it.
                // Both are squeezed to 0.7 in Z and use the same segment counts, which keeps the
                // two ovals in step.
                b.Paint(Hex("#A8DDF0")).Place(new Vector3(0, 0.09f, 0), Quaternion.Identity, new Vector3(1f, 1f, 0.7f)).Cylinder(4.3f, 0.08f, lod ? 8 : 16);
                if (!lod)
                    for (int i = 0; i < 3; i++)
                        b.Paint(Hex("#D6F1FA")).Place(new Vector3(-1.5f + i * 1.4f, 0.135f, -0.4f + i * 0.5f), Euler(0, 30 + i * 25, 0)).Box(new Vector3(1.4f - i * 0.3f, 0.01f, 0.08f));
            }, ArtMaterials.Ice)),
        Kind("Icicles", 1.3f, 0.8f, 0.7f, 1.4f, Crystals, ArtMaterials.Ice),
        Kind("Snowman", 0.9f, 0.35f, 0.9f, 1.1f, Snowman),
        Kind("Rock", 1.3f, 0.8f, 0.7f, 1.3f, (b, lod) =>
        {
            Rock(b, lod, Hex("#9AA3B0"), new Vector3(1.1f, 0.8f, 1f), 91);
            b.Paint(Snow).Lumpy(new Vector3(0, 0.66f, 0), new Vector3(0.85f, 0.25f, 0.75f), 0, 0.1f, 92);
        }),
    };

    private static void Crystals(MeshBuilder b, bool lod)
    {
        // Created on each run, so the three distant crystals have the same places and heights as
        // the first three near ones.
        var r = new ArtRandom(17);
        int n = lod ? 3 : 7;
        b.Paint(Snow).Lumpy(new Vector3(0, 0.05f, 0), new Vector3(1.1f, 0.3f, 1f), 0, 0.1f, 93, flatBottom: true);
        for (int i = 0; i < n; i++)
        {
            // The first crystal is the tall one in the centre and takes no random numbers. The
            // others turn by 2.4 radians, about 137.5 degrees, which spreads them round without
            // forming rows.
            float a = i * 2.4f, d = i == 0 ? 0f : r.Range(0.3f, 0.8f), h = i == 0 ? 2.4f : r.Range(0.8f, 1.7f);
            // The lean grows with the distance from the centre, so the middle crystal is upright
            // and the outer ones fan out.
            var tilt = new Vector3(MathF.Cos(a) * d * 0.5f, 1f, MathF.Sin(a) * d * 0.5f);
            var at = new Vector3(MathF.Cos(a) * d, h * 0.45f, MathF.Sin(a) * d);
            b.Paint(i % 2 == 0 ? Hex("#BFE9F7") : Hex("#9ED8F0")).Place(at, FromUp(tilt)).Cylinder(0.22f * h * 0.5f, 0.18f * h * 0.5f, h * 0.7f, 5);
            // The shaft covers 0.1 h to 0.8 h along its axis and this tip about 0.79 h to 1.01 h,
            // so they overlap. The equal radius and five sides make the edges run on, and the
            // colour is the shaft's.
            b.Place(at + Vector3.Normalize(tilt) * h * 0.45f, FromUp(tilt)).Cone(0.18f * h * 0.5f, h * 0.22f, 5);
        }
    }

    private static void Snowman(MeshBuilder b, bool lod)
    {
        int seg = lod ? 6 : 10, rings = lod ? 3 : 6;
        // The balls overlap: the lowest reaches 1.05 and the middle one starts at 0.8, and the
        // head sinks into the middle one likewise. The next two keep this Paint.
        b.Paint(Snow).Ball(new Vector3(0, 0.5f, 0), 0.55f, seg, rings);
        b.Ball(new Vector3(0, 1.2f, 0), 0.4f, seg, rings);
        b.Ball(new Vector3(0, 1.75f, 0), 0.3f, seg, rings);
        // A quarter turn about X points the cone along +Z, the prop's front. Its base lies inside
        // the head's radius of 0.3, so it looks stuck in.
        b.Paint(Hex("#F57C2B")).Place(new Vector3(0, 1.75f, 0.38f), Euler(90, 0, 0)).Cone(0.06f, 0.25f, lod ? 4 : 6);
        if (lod) return;
        for (int side = -1; side <= 1; side += 2)
        {
            b.Paint(Hex("#2B2A3A")).Ball(new Vector3(side * 0.1f, 1.84f, 0.26f), 0.035f, 6, 3);
            b.Paint(BarkDark).Bar(new Vector3(side * 0.35f, 1.25f, 0), new Vector3(side * 0.85f, 1.55f, 0.05f), 0.03f, 4);
        }
        b.Paint(Hex("#E8574C")).Place(new Vector3(0, 1.5f, 0)).Torus(0.3f, 0.07f, 10, 4);
        b.Paint(Hex("#3A3F4E")).Place(new Vector3(0, 2.05f, 0)).Cylinder(0.2f, 0.3f, 10);
        b.Place(new Vector3(0, 1.92f, 0)).Cylinder(0.32f, 0.04f, 10);
        // The top and bottom buttons are pulled back by 0.02 to follow the belly: 0.15 above or
        // below its centre, the ball's surface is at about 0.37 instead of 0.4.
        for (int i = 0; i < 3; i++) b.Paint(Hex("#2B2A3A")).Ball(new Vector3(0, 1.05f + i * 0.15f, 0.39f - MathF.Abs(i - 1) * 0.02f), 0.035f, 6, 3);
    }

    // ------------------------------------------------------------------ palace

    private static readonly Color Sandstone = Hex("#EBD3A8");
    /// <summary>
    /// Static fields are set in source order, so these colours have no value yet while earlier
    /// fields initialise. That is harmless as long as props are built on request through Props and
    /// not in a field above.
    /// </summary>
    private static readonly Color Marble = Hex("#FBF6EC");
    private static readonly Color GoldLeaf = Hex("#E8B84A");
    private static readonly Color Teal = Hex("#3FA7A0");

    private static IReadOnlyList<PropKind> Palace(EnvironmentPalette p) => new[]
    {
        Kind("Wall", 4.6f, 1.2f, 1f, 1f, PalaceWall),
        Kind("Arch", 3f, 1.0f, 0.9f, 1.1f, Arch),
        Kind("Dome", 3.2f, 1.0f, 0.9f, 1.15f, Pavilion),
        Kind("Garden", 3.6f, 1.0f, 0.9f, 1.1f, Garden),
        Multi("Fountain", 2.6f, 0.8f, 0.9f, 1.1f, (Fountain, ArtMaterials.Standard), (FountainWater, ArtMaterials.Ice)),
        Kind("Cypress", 1.1f, 1.4f, 0.9f, 1.4f, Cypress),
        Kind("Bush", 1f, 1.0f, 0.8f, 1.1f, (b, lod) => Bush(b, lod, Hex("#5C9E3F"), 13)),
    };

    private static void PalaceWall(MeshBuilder b, bool lod)
    {
        float len = 8f, h = 3f, t = 0.8f;
        b.Paint(Shade(Sandstone, 0.9f)).Place(new Vector3(0, 0.25f, 0)).Box(new Vector3(len + 0.3f, 0.5f, t + 0.3f));
        b.Paint(Sandstone).Place(new Vector3(0, h / 2f, 0)).Box(new Vector3(len, h, t));
        b.Paint(Marble).Place(new Vector3(0, h + 0.08f, 0)).Box(new Vector3(len + 0.2f, 0.16f, t + 0.2f));
        for (int side = -1; side <= 1; side += 2)
        {
            // The end pillars are centred on the wall's ends and stand 0.6 taller than it, so the
            // prop reaches 4.5 from its centre; its radius of 4.6 allows for that.
            b.Paint(Marble).Place(new Vector3(side * len / 2f, h / 2f + 0.3f, 0)).Box(new Vector3(1f, h + 0.6f, 1.1f));
            b.Paint(GoldLeaf).Place(new Vector3(side * len / 2f, h + 0.85f, 0)).Cone(0.45f, 0.7f, lod ? 4 : 6);
        }
        if (lod) return;
        // Six battlements 1.1 apart, centred on the wall. They start at 3.15, just below the
        // marble coping's top at 3.16, so they don't float.
        for (int i = 0; i < 6; i++)
            b.Paint(Sandstone).Place(new Vector3(-2.75f + i * 1.1f, h + 0.45f, 0)).Box(new Vector3(0.6f, 0.6f, t));
        b.Paint(Teal).Place(new Vector3(0, h * 0.55f, t / 2f + 0.02f)).Box(new Vector3(len - 1.2f, 0.25f, 0.04f));
        b.Place(new Vector3(0, h * 0.55f, -t / 2f - 0.02f)).Box(new Vector3(len - 1.2f, 0.25f, 0.04f));
    }

    private static void Arch(MeshBuilder b, bool lod)
    {
        float span = 3.2f, h = 3.2f;
        for (int side = -1; side <= 1; side += 2)
        {
            b.Paint(Marble).Place(new Vector3(side * span / 2f, h / 2f, 0)).Box(new Vector3(0.7f, h, 0.8f));
            b.Paint(Sandstone).Place(new Vector3(side * span / 2f, 0.2f, 0)).Box(new Vector3(0.9f, 0.4f, 1f));
        }
        // An odd number of stones puts one exactly at the top of the arch and gives both ends the
        // same colour.
        int steps = lod ? 3 : 9;
        float r = span / 2f;
        for (int i = 0; i < steps; i++)
        {
            float a0 = MathF.PI * i / steps, a1 = MathF.PI * (i + 1) / steps, am = (a0 + a1) / 2f;
            var at = new Vector3(MathF.Cos(am) * r, h + MathF.Sin(am) * r, 0);
            // The chord of one step plus 0.1. With nine steps of 20 degrees at radius 1.6 it is
            // 0.56 + 0.1; the extra length closes the wedge gaps on the outside of the curve.
            float len = 2f * r * MathF.Sin((a1 - a0) / 2f) + 0.1f;
            // Subtracting a quarter turn lays the stone's long side along the curve: at the top am
            // is pi / 2 and the stone is level.
            b.Paint(i % 2 == 0 ? Marble : Sandstone).Place(at, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, am - MathF.PI / 2f)).Box(new Vector3(len, 0.6f, 0.8f));
        }
        b.Paint(GoldLeaf).Place(new Vector3(0, h + r + 0.35f, 0)).Cone(0.3f, 0.6f, lod ? 4 : 6);
        if (lod) return;
        b.Paint(Teal).Place(new Vector3(0, h + r + 0.02f, 0.42f)).Box(new Vector3(0.4f, 0.4f, 0.06f));
    }

    private static void Pavilion(MeshBuilder b, bool lod)
    {
        int seg = lod ? 6 : 12;
        b.Paint(Sandstone).Place(new Vector3(0, 0.3f, 0)).Cylinder(3f, 2.9f, 0.6f, seg);
        // Near, six columns stand from 0.6 to 3.2 between floor and slab. At a distance a single
        // four-sided block fills the same height.
        if (!lod)
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.Tau / 6f;
                b.Paint(Marble).Place(new Vector3(MathF.Cos(a) * 2.3f, 1.9f, MathF.Sin(a) * 2.3f)).Cylinder(0.22f, 0.18f, 2.6f, 6);
            }
        else b.Paint(Marble).Place(new Vector3(0, 1.9f, 0)).Cylinder(2.3f, 2.6f, 4);
        b.Paint(Marble).Place(new Vector3(0, 3.35f, 0)).Cylinder(2.7f, 2.7f, 0.35f, seg);
        // (radius, height) pairs from the axis outward and back, widest at 2.5. The dome begins at
        // 3.5, slightly inside the slab, whose top is at about 3.53.
        var dome = new Vector2[] { new(0f, 0f), new(2.3f, 0f), new(2.5f, 0.6f), new(2.3f, 1.4f), new(1.5f, 2.3f), new(0.6f, 3.0f), new(0.2f, 3.6f), new(0f, 3.7f) };
        b.Paint(lod ? GoldLeaf : Teal).Turn(new Vector3(0, 3.5f, 0), dome, seg);
        b.Paint(GoldLeaf).Place(new Vector3(0, 7.4f, 0)).Cone(0.2f, 0.8f, lod ? 4 : 6);
        // Lies 0.65 above the dome's foot, right by its widest point, so the ring hugs the
        // surface; reshaping the profile means moving it.
        if (!lod) b.Paint(GoldLeaf).Place(new Vector3(0, 4.15f, 0)).Torus(2.48f, 0.1f, 12, 3);
    }

    private static void Garden(MeshBuilder b, bool lod)
    {
        var hedge = Hex("#4F8F3F");
        b.Paint(Hex("#9C7A52")).Place(new Vector3(0, 0.08f, 0)).Box(new Vector3(6f, 0.16f, 6f));
        // The two side hedges are 4.8 long, which is 6 less the 0.6 thickness of the hedges at
        // either end, so they meet at the corners without overlapping.
        foreach (var (x, z, w, d) in new[] { (0f, 2.7f, 6f, 0.6f), (0f, -2.7f, 6f, 0.6f), (2.7f, 0f, 0.6f, 4.8f), (-2.7f, 0f, 0.6f, 4.8f) })
            b.Paint(hedge).Place(new Vector3(x, 0.45f, z)).RoundedBox(new Vector3(w, 0.9f, d), lod ? 0f : 0.18f, 1);
        if (lod) return;
        var r = new ArtRandom(23);
        var colors = new[] { Hex("#FF8FB8"), Hex("#FFD35C"), Hex("#FFFFFF"), Hex("#E8574C"), Hex("#B39DDB") };
        for (int i = 0; i < 16; i++)
        {
            var at = new Vector3(r.Range(-2f, 2f), 0.3f, r.Range(-2f, 2f));
            // Keeps the middle free for the planter. The numbers are already drawn by then, so a
            // skipped flower does not move the others; there are at most 16.
            if (MathF.Abs(at.X) < 0.7f && MathF.Abs(at.Z) < 0.7f) continue;
            b.Paint(colors[i % colors.Length]).Place(at, Quaternion.Identity, new Vector3(0.18f, 0.12f, 0.18f)).IcoSphere(1f, 0);
        }
        b.Paint(Marble).Place(new Vector3(0, 0.5f, 0)).Cylinder(0.35f, 0.25f, 0.8f, 8);
        b.Paint(Hex("#5C9E3F")).Lumpy(new Vector3(0, 1.25f, 0), new Vector3(0.6f, 0.55f, 0.6f), 0, 0.1f, 24);
    }

    private static void Fountain(MeshBuilder b, bool lod)
    {
        int seg = lod ? 8 : 16;
        // The profile goes up the outside to the rim at 0.65 and down inside to a floor at 0.3.
        // FountainWater's sizes are fitted to this basin and the bowl below, so they must be
        // changed together.
        var basin = new Vector2[] { new(0f, 0f), new(2.4f, 0f), new(2.4f, 0.6f), new(2.1f, 0.65f), new(2.0f, 0.3f), new(0f, 0.3f) };
        b.Paint(Marble).Turn(Vector3.Zero, basin, seg);
        b.Paint(Sandstone).Place(new Vector3(0, 1.1f, 0)).Cylinder(0.25f, 0.18f, 1.6f, lod ? 5 : 8);
        var bowl = new Vector2[] { new(0f, 0f), new(0.3f, 0f), new(1.0f, 0.35f), new(1.0f, 0.45f), new(0.85f, 0.42f), new(0f, 0.3f) };
        b.Paint(Marble).Turn(new Vector3(0, 1.6f, 0), bowl, lod ? 6 : 12);
        b.Paint(GoldLeaf).Place(new Vector3(0, 2.3f, 0)).Cone(0.16f, 0.5f, lod ? 4 : 6);
    }

    private static void FountainWater(MeshBuilder b, bool lod)
    {
        // At height 0.5 the basin's inner wall has a radius of about 2.06, so a disc of 2.05
        // nearly touches it without showing through outside.
        b.Paint(Hex("#8FD3EA")).Place(new Vector3(0, 0.5f, 0)).Cylinder(2.05f, 0.04f, lod ? 8 : 16);
        b.Paint(Hex("#A8DDF0")).Place(new Vector3(0, 1.98f, 0)).Cylinder(0.88f, 0.04f, lod ? 6 : 12);
        if (lod) return;
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            // Each jet leaves near the bowl's rim at radius 0.9 and falls outward to 0.55, just
            // above the pool's surface at 0.52.
            b.Paint(Hex("#D6F1FA")).Bar(new Vector3(MathF.Cos(a) * 0.9f, 1.95f, MathF.Sin(a) * 0.9f), new Vector3(MathF.Cos(a) * 1.5f, 0.55f, MathF.Sin(a) * 1.5f), 0.04f, 4);
        }
    }

    private static void Cypress(MeshBuilder b, bool lod)
    {
        // The trunk is 0.8 tall and the foliage begins at about 0.4, or 0.5 in the distant
        // version, so its upper end is covered in both.
        Trunk(b, 0.8f, 0.15f, lod, Bark);
        if (lod)
        {
            b.Paint(Hex("#3F7A45")).Place(new Vector3(0, 2.9f, 0), Quaternion.Identity, new Vector3(0.8f, 2.4f, 0.8f)).IcoSphere(1f, 0);
            return;
        }
        b.Paint(Hex("#3F7A45")).Lumpy(new Vector3(0, 2.8f, 0), new Vector3(0.8f, 2.4f, 0.8f), 1, 0.08f, 25);
        b.Paint(Hex("#4E8C4F")).Lumpy(new Vector3(0.15f, 3.6f, 0.2f), new Vector3(0.45f, 1.2f, 0.45f), 0, 0.08f, 26);
    }
}
