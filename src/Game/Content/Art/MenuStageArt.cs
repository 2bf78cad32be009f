/*
 * Builds the home scene's stage as procedural geometry and sets its light. Build creates a
 * detached tree with three renderers, one mesh method and one material apiece, because the solid
 * set, the lamps and the light beam are drawn with different materials; it then adds empty anchor
 * objects that other code can find by name. ApplyLighting is a separate step that writes the
 * shared RenderSettings and hangs a key light under the root it is given. Distances are in stage
 * space: the podium stands at the origin, the floor's top is at Y = 0, and the cameras look in
 * from +Z.
 */
using System.Numerics;
using Kovir.Engine.Rendering;
using static Project.Content.Art.ArtShapes;

namespace Project.Content.Art;

/// <summary>
/// The home scene's stage: a round podium under a soft spotlight, a curved backdrop with bunting, a floor and a few
/// props (tyre stacks, cones, balloons, a trophy). Anchors name where things go: "KartSpot" on the podium,
/// "RivalKartSpot_1/2" and "RivalCharacterSpot_1/2" on the floor, and "MenuView" and "GarageView" for the camera
/// (looking along their forward).
/// </summary>
public static class MenuStageArt
{
    public const string KartSpot = "KartSpot";
    public const string GarageView = "GarageView";
    public const string MenuView = "MenuView";
    /// <summary>
    /// Index 0 is the spot on negative X and index 1 the one on positive X; RivalCharacterSpots
    /// uses the same order, so one index picks a rival's kart and character on the same side.
    /// </summary>
    public static readonly string[] RivalKartSpots = { "RivalKartSpot_1", "RivalKartSpot_2" };
    public static readonly string[] RivalCharacterSpots = { "RivalCharacterSpot_1", "RivalCharacterSpot_2" };
    /// <summary>
    /// Equals the sum of the two podium tiers turned in SetMesh (0.3 + 0.25). Those profiles use
    /// their own literals, so a change here must be matched there, or the kart anchor, the top disc
    /// and the beam part from the podium.
    /// </summary>
    public const float PodiumHeight = 0.55f;

    private static readonly Color Floor = Hex("#DCD3EA");
    private static readonly Color FloorRing = Hex("#CFC4E2");
    private static readonly Color Podium = Hex("#F6F1E6");
    private static readonly Color PodiumSide = Hex("#5B6FD6");
    private static readonly Color Rim = Hex("#FFC42E");

    /// <summary>The stage's light: a warm studio sky and no fog, and a soft key light from the front left.</summary>
    public static void ApplyLighting(Transform root)
    {
        // Reset has to come first: run after the assignments it would undo them. It also clears
        // whatever the previous scene set and this method does not mention.
        RenderSettings.Reset();
        RenderSettings.SkyTopColor = Hex("#7F8FE0");
        RenderSettings.SkyHorizonColor = Hex("#F8D9E6");
        RenderSettings.SkyGroundColor = Hex("#E9DDF0");
        RenderSettings.AmbientColor = new Color(0.62f, 0.6f, 0.68f);
        RenderSettings.Fog = false;
        // The light is a new child of root on each call, so calling this twice for one root leaves
        // two key lights in it.
        var key = new SceneObject("Key Light", root);
        key.Transform.LocalEulerAngles = new Vector3(48f, 160f, 0f);
        key.AddComponent<Light>(l => { l.Color = Hex("#FFF3E2"); l.Intensity = 0.6f; });
    }

    /// <summary>A detached stage tree with its anchors; its lighting is set by <see cref="ApplyLighting"/>.</summary>
    public static SceneObject Build() => Runtime.Current.BuildDetached("MenuStage", () =>
    {
        var root = new SceneObject("MenuStage");
        KartArt.AddRenderer(root.Transform, "Set", SetMesh(), ArtMaterials.Standard);
        KartArt.AddRenderer(root.Transform, "Lamps", LampsMesh(), ArtMaterials.Glow);
        KartArt.AddRenderer(root.Transform, "Spotlight", BeamMesh(), ArtMaterials.Beam);
        // Yaw turns +Z toward +X: 35 degrees gives about (0.57, 0, 0.82). Spots on negative X
        // therefore take a positive yaw and those on positive X a negative one, so that both sides
        // turn inward while still facing the cameras.
        Anchor(root, KartSpot, new Vector3(0, PodiumHeight, 0), 20f);
        Anchor(root, RivalKartSpots[0], new Vector3(-4.2f, 0, -1.6f), 35f);
        Anchor(root, RivalKartSpots[1], new Vector3(4.2f, 0, -1.6f), -35f);
        Anchor(root, RivalCharacterSpots[0], new Vector3(-2.5f, 0, 1.4f), 25f);
        Anchor(root, RivalCharacterSpots[1], new Vector3(2.6f, 0, 1.3f), -25f);
        // The yaw of 0 has no effect on the two views, since LookAt sets their rotation
        // afterwards. LookAt needs the position Anchor has already set, and the root is still at
        // the origin, so stage and world points agree.
        var menu = Anchor(root, MenuView, new Vector3(0, 2.3f, 7.4f), 0f);
        menu.Transform.LookAt(new Vector3(0, 1.0f, 0));
        var garage = Anchor(root, GarageView, new Vector3(2.6f, 1.6f, 4.6f), 0f);
        garage.Transform.LookAt(new Vector3(0, 0.9f, 0));
        return root;
    });

    /// <summary>
    /// Makes an empty child with only a name and a pose; yaw is in degrees and converted here
    /// because CreateFromAxisAngle takes radians.
    /// </summary>
    private static SceneObject Anchor(SceneObject root, string name, Vector3 at, float yaw)
    {
        var so = new SceneObject(name, root.Transform);
        so.Transform.LocalPosition = at;
        so.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        return so;
    }

    /// <summary>
    /// Puts the whole solid set into one mesh, so it draws with one material and the colours have
    /// to come from Paint. Paint and Place stay in force on the builder until replaced, which makes
    /// the order of calls matter.
    /// </summary>
    private static Mesh SetMesh()
    {
        var b = new MeshBuilder();
        // floor with soft rings
        b.Paint(Floor).Place(new Vector3(0, -0.05f, 0)).Cylinder(16f, 0.1f, 40);
        // The three rings start at radii 4.5, 5.6 and 6.7 and are 0.5 wide, so they don't overlap.
        // They are lifted 2, 4 and 6 mm above the floor to avoid flicker between surfaces at one
        // height.
        for (int i = 1; i <= 3; i++) b.Paint(i % 2 == 0 ? Floor : FloorRing).Place(new Vector3(0, 0.002f * i, 0)).Ring(3.4f + i * 1.1f, 3.9f + i * 1.1f, 40);
        // podium: two tiers, a gold rim and a bright top
        b.Paint(PodiumSide).Turn(Vector3.Zero, stackalloc Vector2[] { new(0f, 0f), new(2.9f, 0f), new(2.9f, 0.26f), new(2.8f, 0.3f), new(0f, 0.3f) }, 32);
        // Profile points are (radius, height) pairs that start and end on the axis, which closes
        // the tier below and above. This tier starts at 0.3, where the lower one ends, and reaches
        // 0.55.
        b.Paint(Podium).Turn(new Vector3(0, 0.3f, 0), stackalloc Vector2[] { new(0f, 0f), new(2.45f, 0f), new(2.45f, 0.2f), new(2.38f, 0.25f), new(0f, 0.25f) }, 32);
        b.Paint(Rim).Place(new Vector3(0, 0.3f, 0)).Torus(2.9f, 0.05f, 32, 4);
        // The few millimetres of lift keep this disc and the ring below from sharing a plane with
        // the podium top. The ring's inner radius equals the disc's radius, 1.9, so their edges
        // meet.
        b.Paint(Hex("#FFFDF7")).Place(new Vector3(0, PodiumHeight + 0.004f, 0)).Cylinder(1.9f, 0.01f, 32);
        b.Paint(Hex("#FFF6DA")).Place(new Vector3(0, PodiumHeight + 0.008f, 0)).Ring(1.9f, 2.05f, 32);

        // curved backdrop behind the stage, darker at the foot
        int n = 28;
        // The arc runs from about 202 to 338 degrees, where the sine is negative, so the wall
        // curves round the -Z side, opposite the cameras. Split into 28 panels, each is about 0.94
        // wide.
        float radius = 11f, height = 7f, a0 = MathF.PI * 1.12f, a1 = MathF.PI * 1.88f;
        var low = Hex("#6C63C9");
        var high = Hex("#B8A9F0");
        // The panel corners are worked out in stage space, so the placement left by the last ring
        // must be cleared before they are added.
        b.ResetTransform();
        for (int i = 0; i < n; i++)
        {
            float t0 = a0 + (a1 - a0) * i / n, t1 = a0 + (a1 - a0) * (i + 1) / n;
            var p0 = new Vector3(MathF.Cos(t0) * radius, 0, MathF.Sin(t0) * radius);
            var p1 = new Vector3(MathF.Cos(t1) * radius, 0, MathF.Sin(t1) * radius);
            // Normals point level toward the stage's axis. Neighbouring panels compute the same
            // normal at their common edge, so the wall shades as a smooth curve although its
            // vertices are not shared.
            var n0 = -Vector3.Normalize(p0);
            var n1 = -Vector3.Normalize(p1);
            int v0 = b.AddVertex(p0, n0, low), v1 = b.AddVertex(p1, n1, low);
            int v2 = b.AddVertex(p1 + new Vector3(0, height, 0), n1, high), v3 = b.AddVertex(p0 + new Vector3(0, height, 0), n0, high);
            // Corners go foot, foot, top, top, counter-clockwise as seen from the stage, which
            // agrees with the inward normals. The colour given per vertex blends from low to high
            // up the wall.
            b.AddQuad(v0, v1, v2, v3);
            // the backdrop's top edge and bunting
            var mid = (p0 + p1) / 2f * 0.97f + new Vector3(0, height - 0.6f, 0);
            b.Paint(i % 3 == 0 ? Hex("#FF8FB8") : i % 3 == 1 ? Hex("#FFD35C") : Hex("#5CE1E6"));
            var dir = Vector3.Normalize(p1 - p0);
            var down = new Vector3(0, -0.7f, 0);
            // A pennant 0.6 wide hanging 0.7 down from height 6.4. The factor 0.97 in mid brings
            // it about 0.3 in front of the wall, and the corner order makes it face the stage.
            b.FlatTriangle(mid - dir * 0.3f, mid + down, mid + dir * 0.3f);
        }
        // stripes on the backdrop
        for (int k = 0; k < 5; k++)
        {
            // Adding 0.5 puts each stripe in the middle of its fifth of the arc: k = 2 gives 1.5
            // pi, straight behind the podium. The radius is cut by 0.05 so the stripe stands just
            // clear of the wall.
            float t = a0 + (a1 - a0) * (k + 0.5f) / 5f;
            var at = new Vector3(MathF.Cos(t) * (radius - 0.05f), height * 0.45f, MathF.Sin(t) * (radius - 0.05f));
            // Y is dropped from the look direction so that the stripe stands upright instead of
            // tilting toward the podium's foot.
            b.Paint(Hex("#8E83DD")).Place(at, MathUtil.LookRotation(-at with { Y = 0 }, Vector3.UnitY)).Box(new Vector3(1.2f, height * 0.9f, 0.02f));
        }

        // tyre stacks
        foreach (var (x, z, count) in new[] { (-5.6f, -3.6f, 3), (-6.4f, -2.2f, 2), (5.8f, -3.4f, 3) })
            for (int i = 0; i < count; i++)
            {
                // Tyres are 0.3 thick but stacked 0.26 apart, so they press into each other and
                // leave no gaps.
                b.Paint(Hex("#32353E")).Place(new Vector3(x, 0.14f + i * 0.26f, z)).Torus(0.42f, 0.15f, 14, 6);
                // The hub's radius of 0.3 is larger than the tyre's hole (0.42 - 0.15 = 0.27), so
                // it plugs the hole completely.
                b.Paint(i % 2 == 0 ? Hex("#E8574C") : Hex("#F6F1E6")).Place(new Vector3(x, 0.14f + i * 0.26f, z)).Cylinder(0.3f, 0.2f, 12);
            }
        // cones
        foreach (var (x, z) in new[] { (-3.6f, 3.2f), (3.8f, 3.0f), (-6.8f, 0.6f), (6.6f, 0.9f) })
        {
            b.Paint(Hex("#F57C2B")).Place(new Vector3(x, 0.35f, z)).Cone(0.22f, 0.7f, 10, smooth: true);
            // The band follows the cone's slope slightly outside it: at its lower edge, height
            // 0.29, the cone's radius is about 0.129 and the band's is 0.142.
            b.Paint(Hex("#FFFFFF")).Place(new Vector3(x, 0.34f, z)).Cylinder(0.142f, 0.112f, 0.1f, 10, smooth: true);
            b.Paint(Hex("#F57C2B")).Place(new Vector3(x, 0.02f, z)).RoundedBox(new Vector3(0.5f, 0.04f, 0.5f), 0.02f, 1);
        }
        // balloons
        var colors = new[] { Hex("#FF8FB8"), Hex("#5CE1E6"), Hex("#FFD35C"), Hex("#9C6ADE"), Hex("#6CC46F") };
        // Counts on across both bunches, so the second one does not repeat the first one's
        // colours; the sixth balloon wraps round to the first colour.
        int c = 0;
        foreach (var (x, z) in new[] { (-7.2f, -4.6f), (7.2f, -4.4f) })
            for (int i = 0; i < 3; i++)
            {
                var top = new Vector3(x + (i - 1) * 0.5f, 3.1f + (i % 2) * 0.45f, z + (i % 2) * 0.3f);
                // The three strings of a bunch share one foot and end 0.3 below the balloon's
                // centre, inside its half height of 0.36, so no gap shows.
                b.Paint(Hex("#F6F1E6")).Bar(new Vector3(x, 0.4f, z), top - new Vector3(0, 0.3f, 0), 0.012f, 3);
                b.Paint(colors[c++ % colors.Length]).Ball(top, new Vector3(0.3f, 0.36f, 0.3f), 10, 6);
            }
        // trophy on a plinth
        var plinth = new Vector3(-2.2f, 0, -3.6f);
        b.Paint(Hex("#5B6FD6")).Place(plinth + new Vector3(0, 0.45f, 0)).RoundedBox(new Vector3(0.8f, 0.9f, 0.8f), 0.06f, 1);
        // The cup starts at 0.9, the plinth's top, so the two heights must change together.
        b.Paint(Rim).Turn(plinth + new Vector3(0, 0.9f, 0), stackalloc Vector2[] { new(0f, 0f), new(0.25f, 0f), new(0.2f, 0.08f), new(0.06f, 0.14f), new(0.06f, 0.36f), new(0.3f, 0.5f), new(0.32f, 0.78f), new(0f, 0.78f) }, 14);
        for (int side = -1; side <= 1; side += 2)
            b.Paint(Rim).Place(plinth + new Vector3(side * 0.32f, 1.55f, 0), Euler(0, 0, 90)).Torus(0.12f, 0.03f, 10, 4);
        b.Paint(Hex("#FFE79A")).Place(plinth + new Vector3(0.1f, 1.5f, 0.28f), Euler(80, 0, 0)).Cylinder(0.07f, 0.01f, 10);
        return b.Build("menu stage");
    }

    private static Mesh LampsMesh()
    {
        var b = new MeshBuilder { Color = Hex("#FFF2B8") };
        for (int i = 0; i < 16; i++)
        {
            // The 16 lamps sit 22.5 degrees apart at radius 2.7, on the step between the upper
            // tier (2.45) and the edge of the lower one (2.8), at that step's height of 0.3.
            float a = i * MathF.Tau / 16f;
            b.Ball(new Vector3(MathF.Cos(a) * 2.7f, 0.3f, MathF.Sin(a) * 2.7f), 0.07f, 8, 4);
        }
        return b.Build("stage lamps");
    }

    /// <summary>A soft cone of light falling on the podium.</summary>
    private static Mesh BeamMesh()
    {
        var b = new MeshBuilder { Color = Hex("#FFFFFF") };
        // Each cone is lifted by half its height (4.4 of 8.8, 3.0 of 6), so its foot rests on the
        // podium. They are uncapped, as end discs would show as flat plates in the light.
        b.Place(new Vector3(0, PodiumHeight + 4.4f, 0)).Cylinder(2.3f, 0.5f, 8.8f, 28, smooth: true, capped: false);
        // Color applies to shapes added afterwards, so only the narrower inner cone gets the lower
        // alpha.
        b.Color = new Color(1f, 1f, 1f, 0.6f);
        b.Place(new Vector3(0, PodiumHeight + 3.0f, 0)).Cylinder(1.6f, 0.45f, 6f, 24, smooth: true, capped: false);
        return b.Build("spotlight");
    }
}
