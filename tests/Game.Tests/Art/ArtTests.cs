/*
 * Holds the generated art to limits on size, triangle count, placement and sharing: karts,
 * drivers, roadside props, the menu stage, UI pictures and the gallery. Theory cases take their
 * ids from the game's content files or enums, so a new record or member is tested without a change
 * here. Tests build a model through the static art classes, and Measure folds its renderers into
 * one world box and one triangle total. The scatter test lays props around an invented road, given
 * by OnRoad for the generator and by DistanceToRoad for the check.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kovir.Engine.Rendering;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content;
using Project.Content.Art;
using Project.Scripts;

namespace Kovir.Game.Tests.Art;

public class ArtTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own host
    /// and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Static because the theory data is collected without a test instance, and therefore before
    /// _host exists. A missing file, list or field throws instead of giving an empty set of cases.
    /// </summary>
    private static IEnumerable<string> Ids(string file, string list, string field) =>
        JsonNode.Parse(GameData.ReadText(file)!)![list]!.AsArray().Select(e => e![field]!.GetValue<string>());

    public static TheoryData<string> KartIds() => new(Ids(ContentData.KartsFile, "karts", "KartName"));

    /// <summary>
    /// Each character gives two rows, one seated and one standing, so ten characters would make
    /// twenty cases.
    /// </summary>
    public static TheoryData<string, bool> CharacterPoses()
    {
        var data = new TheoryData<string, bool>();
        foreach (var id in Ids(ContentData.CharactersFile, "characters", "CharacterName"))
        {
            data.Add(id, true);
            data.Add(id, false);
        }
        return data;
    }

    public static TheoryData<EnvironmentType> Environments() => new(Enum.GetValues<EnvironmentType>());

    /// <summary>The world box around every renderer under the root, and their triangle count.</summary>
    private static (Bounds box, int triangles) Measure(SceneObject root)
    {
        // Starts as null and not as an empty box, because an empty box at the origin would be
        // drawn into the result. A root without renderers makes box!.Value throw, so an empty
        // model can't pass.
        Bounds? box = null;
        int tris = 0;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // Counts the near mesh only; distant meshes are compared separately.
            tris += r.Mesh!.TriangleCount;
            box = box is { } b ? b.Encapsulate(r.WorldBounds) : r.WorldBounds;
        }
        return (box!.Value, tris);
    }

    [Theory]
    [MemberData(nameof(KartIds))]
    public void Every_kart_record_has_its_own_model_at_kart_scale_on_four_wheels(string id)
    {
        Assert.True(KartArt.Has(id), $"no model for {id}");
        var kart = KartArt.Build(id);
        Assert.Equal(id, kart.Name);
        Assert.NotNull(kart.Transform.Find(KartArt.SeatName));
        Assert.NotNull(kart.Transform.Find(KartArt.BodyName)?.SceneObject.GetComponent<MeshRenderer>());
        foreach (var name in KartArt.WheelNames)
        {
            var wheel = kart.Transform.Find(name);
            Assert.NotNull(wheel);
            var tyre = wheel!.SceneObject.GetComponentInChildren<MeshRenderer>()!;
            // the wheel object is the pivot: its tyre is centred on it and touches the ground
            Assert.Equal(wheel.Position.Y, tyre.WorldBounds.Center.Y, 0.01f);
            Assert.InRange(tyre.WorldBounds.Min.Y, -0.01f, 0.01f);
        }

        // Z is the length, X the width and Y the height. Height is checked by Max.Y and Min.Y
        // instead of Size.Y, which also pins the kart to the ground: a floating kart would have
        // the right size but the wrong Min.Y.
        var (box, tris) = Measure(kart);
        Assert.InRange(tris, 800, 2500);
        Assert.InRange(box.Size.Z, 1.45f, 1.9f);
        Assert.InRange(box.Size.X, 0.9f, 1.35f);
        Assert.InRange(box.Max.Y, 0.5f, 1.2f);
        Assert.InRange(box.Min.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void Karts_differ_in_shape_or_paint_and_each_model_is_built_once()
    {
        var styles = KartArt.Ids.Select(KartArt.Style).ToList();
        // Karts may share one of the four shapes as long as the paint differs, because the pair of
        // shape and paint has to be unique. The start number must be unique by itself.
        Assert.Equal(4, styles.Select(s => s.Shape).Distinct().Count());
        Assert.Equal(styles.Count, styles.Select(s => (s.Shape, s.Paint)).Distinct().Count());
        Assert.Equal(styles.Count, styles.Select(s => s.Number).Distinct().Count());
        var a = KartArt.Build("Kart2_V1").GetComponentInChildren<MeshRenderer>()!.Mesh;
        var b = KartArt.Build("Kart2_V1").GetComponentInChildren<MeshRenderer>()!.Mesh;
        // The same reference, not just an equal mesh: two builds of one id must share it,
        // otherwise each kart in a race would carry its own copy.
        Assert.Same(a, b);
    }

    [Fact]
    public void Race_karts_and_drivers_have_lighter_distant_meshes_and_menu_models_have_none()
    {
        foreach (var kartId in KartArt.Ids)
        {
            var race = KartArt.Build(kartId, lodDistance: 15f);
            var driver = CharacterArt.Build("Trellox", seated: true, lodDistance: 15f);
            foreach (var r in race.GetComponentsInChildren<MeshRenderer>().Concat(driver.GetComponentsInChildren<MeshRenderer>()))
            {
                Assert.NotNull(r.LodMesh);
                Assert.Equal(15f, r.LodDistance);
                // Equal counts are allowed here because a small part may have nothing left to
                // drop. The body is held to more below: a body of 1000 triangles needs a distant
                // mesh of fewer than 800.
                Assert.True(r.LodMesh!.TriangleCount <= r.Mesh!.TriangleCount, $"{kartId}: {r.LodMesh} is not lighter than {r.Mesh}");
            }
            var body = race.Transform.Find(KartArt.BodyName)!.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.True(body.LodMesh!.TriangleCount < body.Mesh!.TriangleCount * 0.8f, $"{kartId}: {body.LodMesh} vs {body.Mesh}");
            // Built after the race version of the same kart, so this also shows that distant
            // meshes don't leak into later builds that ask for none.
            Assert.All(KartArt.Build(kartId).GetComponentsInChildren<MeshRenderer>(), r => Assert.Null(r.LodMesh));
        }
    }

    [Theory]
    [MemberData(nameof(CharacterPoses))]
    public void Every_character_record_has_its_own_model_in_both_poses(string id, bool seated)
    {
        Assert.True(CharacterArt.Has(id), $"no model for {id}");
        var figure = CharacterArt.Build(id, seated);
        var (box, tris) = Measure(figure);
        Assert.InRange(tris, 500, 1900);
        // The two poses have different origins. A standing figure has its feet at height 0, while
        // a seated one is measured from the seat, so its lowest point lies 0.05 to 0.16 below
        // zero.
        if (seated)
        {
            // from the kart floor up, and narrow enough to stay inside a kart's sides
            Assert.InRange(box.Min.Y, -0.16f, -0.05f);
            Assert.InRange(box.Max.Y, 0.6f, 1.2f);
            // Extents is half the size, so 0.42 allows a driver 0.84 m wide; the message prints
            // the full width.
            Assert.True(box.Extents.X <= 0.42f, $"{id} seated is {box.Size.X:0.00} m wide");
        }
        else
        {
            Assert.InRange(box.Min.Y, -0.015f, 0.015f);
            Assert.InRange(box.Max.Y, 0.85f, 1.45f);
            Assert.True(box.Extents.X <= 0.45f, $"{id} is {box.Size.X:0.00} m wide");
        }
    }

    [Fact]
    public void A_seated_character_on_the_seat_reaches_the_steering_wheel_and_sits_on_the_kart()
    {
        foreach (var kartId in KartArt.Ids)
        {
            var kart = KartArt.Build(kartId);
            var driver = CharacterArt.Build("Trellox", seated: true); // the widest build
            // Placing the driver on the seat brings both models into the same world space, which
            // the box comparisons below rely on.
            _host.Runtime.Place(driver, kart.Transform.Find(KartArt.SeatName));
            var (box, _) = Measure(driver);
            var (kartBox, _) = Measure(kart);
            Assert.True(box.Min.Y > 0.05f, $"{kartId}: the driver's feet go through the ground");
            // The comparisons are strict for a reason: with the driver attached to the seat, the
            // kart's box takes in the driver too. A driver who sticks out would then give equal
            // edges, and that has to fail.
            Assert.True(box.Min.Z > kartBox.Min.Z && box.Max.Z < kartBox.Max.Z, $"{kartId}: the driver sticks out of the kart");
            // the hands close round the rim: the model reaches as far forward as the steering wheel
            Assert.True(box.Max.Z >= KartArt.SteeringWheel.Z, $"{kartId}: the hands do not reach the wheel");
        }
    }

    [Fact]
    public void Unknown_ids_are_logged_and_drawn_as_the_first_kart_and_the_hero()
    {
        // Opened before the builds, because the errors are logged while they run. The fallback
        // must both return a usable model and report the bad id, or a typing error in the content
        // would go unnoticed.
        using var log = new LogCapture();
        var kart = KartArt.Build("Kart9_V9");
        var who = CharacterArt.Build("Nobody", seated: false);
        Assert.Equal("Kart1_V1", kart.Name);
        Assert.Equal("Kovir", who.Name);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Text.Contains("Kart9_V9"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Text.Contains("Nobody"));
    }

    // ------------------------------------------------------------------ environments

    [Theory]
    [MemberData(nameof(Environments))]
    public void Every_environment_has_a_sane_palette_and_props_with_cheaper_distant_meshes(EnvironmentType env)
    {
        var p = EnvironmentArt.Palette(env);
        Assert.Equal(env, p.Environment);
        Assert.True(p.FogStart > 0 && p.FogStart < p.FogEnd);
        // The direction points from the sun to the ground and has unit length. Y below -0.3 puts
        // the sun more than about 17 degrees above the horizon.
        Assert.True(p.SunDirection.Y < -0.3f && MathF.Abs(p.SunDirection.Length() - 1f) < 1e-3f);
        Assert.NotEqual(p.Road, p.Ground);
        Assert.NotEqual(p.KerbA, p.KerbB);

        var kinds = SceneryArt.Props(env);
        Assert.True(kinds.Select(k => k.Name).Distinct().Count() >= 5);
        foreach (var k in kinds)
        {
            Assert.InRange(k.Triangles, 8, 1500);
            Assert.True(k.Parts.All(part => part.Lod != null), $"{k.Name} has no distant mesh");
            // Kinds of 40 triangles or fewer are excused, since there is little left to remove.
            // From 41 triangles on, the distant version has to be lighter.
            Assert.True(k.LodTriangles < k.Triangles || k.Triangles <= 40, $"{k.Name}: {k.LodTriangles} far vs {k.Triangles} near");
            // Trees are picked out by name and get a tighter budget. A new tree whose name isn't
            // listed is held only to the general limits above.
            if (k.Name is "Tree" or "Oak" or "Pine" or "Birch" or "SnowyPine" or "Cypress")
            {
                Assert.InRange(k.Triangles, 60, 320);
                Assert.InRange(k.LodTriangles, 8, 45);
            }
        }
        // sharing: every copy of a kind draws the same mesh with one of a handful of materials
        Assert.True(kinds.SelectMany(k => k.Parts).Select(part => part.Material).Distinct().Count() <= 2);
    }

    /// <summary>
    /// Centre of the round plaza. Its Y is 0, which is why both helpers flatten a point before
    /// measuring to it.
    /// </summary>
    private static readonly Vector3 Pond = new(20, 0, -20);

    /// <summary>A straight road along X at z = 5, 12 m wide, and a round plaza.</summary>
    private static bool OnRoad(Vector3 p) => MathF.Abs(p.Z - 5f) < 6f || Vector3.Distance(p with { Y = 0 }, Pond) < 8f;

    /// <summary>
    /// Signed distance to the nearest road edge, negative on the road. It must use the same half
    /// width of 6 and radius of 8 as OnRoad. For (0, 0, 15) the straight road gives 10 - 6 = 4 and
    /// the plaza about 32, so the result is 4.
    /// </summary>
    private static float DistanceToRoad(Vector3 p) => MathF.Min(MathF.Abs(p.Z - 5f) - 6f, Vector3.Distance(p with { Y = 0 }, Pond) - 8f);

    [Theory]
    [MemberData(nameof(Environments))]
    public void Scatter_is_the_same_for_a_seed_and_keeps_every_footprint_off_the_road(EnvironmentType env)
    {
        // The area is a square from -50 to 50 on X and Z. The backdrop is off so that the root
        // holds nothing but the scattered props, which the child count below depends on.
        var options = new DressOptions { HalfSize = 50f, Backdrop = false };
        var first = EnvironmentArt.Dress(new SceneObject("A").Transform, env, OnRoad, 7, options);
        var again = EnvironmentArt.Dress(new SceneObject("B").Transform, env, OnRoad, 7, options);
        var other = EnvironmentArt.Dress(new SceneObject("C").Transform, env, OnRoad, 8, options);

        // Compares the placements one by one and in order. Each run gets its own root, so the seed
        // is the only input that can make the third differ.
        Assert.Equal(first.Placements, again.Placements);
        Assert.NotEqual(first.Placements, other.Placements);
        Assert.True(first.Placements.Count >= 40, $"{env}: only {first.Placements.Count} props");
        Assert.True(first.Placements.Select(p => p.Kind).Distinct().Count() >= 4);
        foreach (var p in first.Placements)
        {
            // The whole footprint plus the clearance must stay off the road, not just the centre.
            // The generator gets only a yes-or-no road test and no distances, so 0.1 is allowed
            // for its estimate of the edge.
            Assert.True(DistanceToRoad(p.Position) >= p.Radius + options.RoadClearance - 0.1f, $"{p.Kind} at {p.Position} touches the road");
            // Measured at the rim of the prop: with radius 2 it may stand at X = 48, but not at
            // 48.5.
            Assert.True(MathF.Abs(p.Position.X) + p.Radius <= 50f && MathF.Abs(p.Position.Z) + p.Radius <= 50f, $"{p.Kind} leaves the area");
        }
        // no two props stand in each other
        for (int i = 0; i < first.Placements.Count; i++)
            for (int j = i + 1; j < first.Placements.Count; j++)
            {
                // Each pair is looked at once, on the ground plane only. Footprints may overlap by
                // a tenth: radii of 1 and 2 need centres at least 2.7 apart.
                var a = first.Placements[i];
                var b = first.Placements[j];
                Assert.True(Vector2.Distance(new(a.Position.X, a.Position.Z), new(b.Position.X, b.Position.Z)) >= (a.Radius + b.Radius) * 0.9f);
            }

        // the placed objects match the list and share meshes and materials
        var renderers = first.Root.GetComponentsInChildren<MeshRenderer>();
        // A placement is one child of the root, but a kind can have several parts and so several
        // renderers. That is why the mesh limit below adds up the parts of the kinds instead of
        // counting placements.
        Assert.Equal(first.Placements.Count, first.Root.Transform.ChildCount);
        Assert.True(renderers.Select(r => r.Material).Distinct().Count() <= 2);
        Assert.True(renderers.Select(r => r.Mesh).Distinct().Count() <= SceneryArt.Props(env).Sum(k => k.Parts.Count));
        Assert.All(renderers, r => Assert.True(r.LodMesh != null && r.LodDistance > 0f));
    }

    [Fact]
    public void Props_stand_on_the_ground_height_and_the_whole_road_can_leave_no_room()
    {
        // The ground slopes along X from -1 at X = -30 to 5 at X = 30, so a prop left at a fixed
        // height can't pass.
        var hilly = new DressOptions { HalfSize = 30f, Backdrop = false, GroundHeight = (x, z) => 2f + 0.1f * x };
        var dressed = EnvironmentArt.Dress(new SceneObject("Hills").Transform, EnvironmentType.FOREST, _ => false, 3, hilly);
        Assert.NotEmpty(dressed.Placements);
        // The allowed 0.06 equals the change in ground height over 0.6 along X.
        Assert.All(dressed.Placements, p => Assert.Equal(2f + 0.1f * p.Position.X, p.Position.Y, 0.06f));

        // With road everywhere no spot is free. The scatter has to give up and return an empty
        // list instead of searching on.
        var none = EnvironmentArt.Dress(new SceneObject("Road").Transform, EnvironmentType.PALACE, _ => true, 3, hilly);
        Assert.Empty(none.Placements);
    }

    [Fact]
    public void The_menu_stage_has_its_anchors_and_a_see_through_spotlight()
    {
        var stage = MenuStageArt.Build();
        foreach (var name in MenuStageArt.RivalKartSpots.Concat(MenuStageArt.RivalCharacterSpots).Append(MenuStageArt.KartSpot)
                     .Append(MenuStageArt.MenuView).Append(MenuStageArt.GarageView))
            Assert.NotNull(stage.Transform.Find(name));
        // The kart's anchor sits at the height of the podium, so a kart placed on it neither sinks
        // in nor floats.
        Assert.Equal(MenuStageArt.PodiumHeight, stage.Transform.Find(MenuStageArt.KartSpot)!.Position.Y, 1e-4f);
        Assert.Contains(stage.GetComponentsInChildren<MeshRenderer>(), r => r.Material is { Transparent: true });
        // the menu view looks at the podium
        var view = stage.Transform.Find(MenuStageArt.MenuView)!;
        // The podium is around the origin, so the negated position is the direction from the view
        // to it. A dot product above 0.9 means the view is off by less than about 26 degrees.
        Assert.True(Vector3.Dot(view.Forward, Vector3.Normalize(-view.Position)) > 0.9f);
    }

    // ------------------------------------------------------------------ UI pictures

    [Fact]
    public void Every_sprite_the_icon_table_and_the_content_records_name_is_described()
    {
        var sprites = UiArt.Sprites;
        // The expected names come from the icon constants, the raw content files and the enums,
        // not from the sprite table under test. PowerUps.None is left out because it has no icon
        // to draw.
        var expected = new List<string> { UiArt.Coin, UiArt.Gem, UiArt.Ladoo, UiArt.Star, UiArt.StarEmpty, UiArt.Lock, UiArt.ClockIcon, UiArt.MysteryBox };
        expected.AddRange(Ids(ContentData.CharactersFile, "characters", "CharacterName").Select(UiArt.PortraitName));
        expected.AddRange(Ids(ContentData.KartsFile, "karts", "KartName").Select(UiArt.KartIconName));
        expected.AddRange(Enum.GetValues<PowerUps>().Where(p => p != PowerUps.None).Select(UiArt.PowerUpIconName));
        expected.AddRange(Enum.GetValues<Mode>().Select(UiArt.ModeIconName));
        // Lists the names that are missing, so a failure shows them. Extra names in SpriteNames
        // are allowed.
        Assert.Empty(expected.Except(UiArt.SpriteNames));

        // the names the loaded content gives its sprites draw the same pictures
        var characters = ContentData.LoadCharacters(GameData.ReadText(ContentData.CharactersFile));
        var karts = ContentData.LoadKarts(GameData.ReadText(ContentData.KartsFile));
        var powerUps = ContentData.LoadPowerUps(GameData.ReadText(ContentData.PowerUpsFile), characters);
        var levels = ContentData.LoadEnvironments(GameData.ReadText(ContentData.LevelsFile), characters, karts);
        var contentNames = characters.SelectMany(c => new[] { c.CharacterSprite!.Name, c.PowerUpSprite!.Name })
            .Concat(karts.Select(k => k.KartSprite!.Name))
            .Concat(powerUps.m_PowerUps.Values.Select(s => s.Name))
            .Concat(levels.environmentDetails.SelectMany(e => e.levels).Select(l => l.LevelMode!.Name))
            .Distinct().ToList();
        // Looks names up in the sprite table itself rather than in SpriteNames, since the
        // requirement is only that each content name finds a picture.
        Assert.DoesNotContain(contentNames, n => !sprites.ContainsKey(n));
        Assert.Same(sprites[UiArt.PortraitName("Kovir")], sprites["Character_Kovir"]);

        foreach (var name in UiArt.SpriteNames)
        {
            var d = sprites[name];
            Assert.True(d.Shapes.Count >= 3, $"{name} is nearly empty");
            var (min, max) = d.Extent();
            // A picture is drawn in a unit square, from 0 to 1 on both axes, and may spill over by
            // 0.05 on each side.
            Assert.True(min.X >= -0.05f && min.Y >= -0.05f && max.X <= 1.05f && max.Y <= 1.05f, $"{name} spills out of its box: {min} {max}");
        }
        // pictures of different things differ
        Assert.Equal(UiArt.SpriteNames.Count, UiArt.SpriteNames.Select(n => sprites[n]).Distinct().Count());
    }

    [Fact]
    public void Every_gallery_shot_builds_and_asks_for_its_picture()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost(ArtGallery.Game());
        var taken = new List<string>();
        // The condition runs as the host steps and also does the collecting: it takes a waiting
        // picture name before it looks at the quit request, so the last shot isn't lost. If the
        // limit of 2000 is reached first, the list comes out short and the comparison below fails.
        host.RunUntil(() =>
        {
            if (ArtGalleryDirector.Current?.TakeCapture() is { } name) taken.Add(name);
            return host.Runtime.QuitRequested;
        }, 2000);
        Assert.Equal(ArtGallery.Shots().Select(s => s.FileName), taken);
        Assert.DoesNotContain(log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}
