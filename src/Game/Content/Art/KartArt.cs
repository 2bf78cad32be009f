/*
 * Builds low-poly kart models in code from primitive shapes and lofted hulls. Build resolves an id
 * to a KartStyle through Style, asks Meshes for the body, lamp and wheel meshes, and hangs them on
 * a detached scene tree. Meshes keeps its results in a cache guarded by a lock, keyed by style id
 * and detail level, and on a miss runs BodyMesh, LightsMesh and WheelMesh. BodyMesh hands one
 * MeshBuilder to the routine for the kart's shape and then to the common seat and steering code.
 * The builder carries its paint and transform from call to call, so the order of calls matters
 * throughout.
 */
using System.Numerics;
using Kovir.Engine.Rendering;
using static Project.Content.Art.ArtShapes;

namespace Project.Content.Art;

/// <summary>The four body shapes of the karts.</summary>
public enum KartShape
{
    /// <summary>An open go-kart: floor pan, nose fairing, side pods, engine behind the seat.</summary>
    Classic = 1,
    /// <summary>A raised buggy on big tyres with a roll hoop, fenders and a light bar.</summary>
    Buggy = 2,
    /// <summary>A low racer with a long pointed nose, side pods and wings.</summary>
    Racer = 3,
    /// <summary>A round rocket body with side thrusters and tail fins.</summary>
    Rocket = 4,
}

/// <summary>How one kart looks: body shape, paint, trim and the number on its plates.</summary>
public sealed record KartStyle(string Id, KartShape Shape, Color Paint, Color Trim, Color Accent, Color Rim, int Number, bool Extras);

/// <summary>
/// Low-poly kart models, one per kart record. A kart is about 1.6 m long, faces +Z, stands on y = 0 and is
/// built as a body mesh plus four wheel objects (so wheels can spin and steer) and a seat anchor.
/// </summary>
public static class KartArt
{
    public const string BodyName = "Body";
    public const string LightsName = "Lights";
    public const string SeatName = "Seat";
    public const string TyreName = "Tyre";
    /// <summary>
    /// Build reads the side and axle of each wheel from its index here: the first two are front,
    /// and even indexes are left. Reordering the names would put them on the wrong wheels.
    /// </summary>
    public static readonly string[] WheelNames = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };

    /// <summary>Where the seated character's origin goes, in kart space (also the "Seat" object's position).</summary>
    public static readonly Vector3 SeatPosition = new(0f, 0.24f, -0.2f);
    /// <summary>The centre of the steering wheel in kart space; seated hands reach for its rim.</summary>
    public static readonly Vector3 SteeringWheel = new(0f, 0.5f, 0.17f);
    /// <summary>
    /// Sizes the steering wheel torus in SteeringAndSeat, so the drawn rim and any hands placed by
    /// this value agree.
    /// </summary>
    public const float SteeringWheelRadius = 0.11f;

    private static readonly Color Tyre = Hex("#32353E");
    private static readonly Color Metal = Hex("#9AA1AE");
    private static readonly Color DarkMetal = Hex("#4A505C");
    /// <summary>
    /// Also colours the digit on a number plate when a style's accent equals its paint.
    /// </summary>
    private static readonly Color Seat = Hex("#2F3544");
    private static readonly Color Plate = Hex("#F7F5EF");
    private static readonly Color Lamp = Hex("#FFF2B8");
    private static readonly Color Flame = Hex("#FFB545");

    /// <summary>
    /// Each key must equal the Id inside its record, because lookups use the key while mesh caching
    /// and object names use the Id. Keys are compared ordinally, so case matters. The entry
    /// enumerated first doubles as the fallback look in Style.
    /// </summary>
    private static readonly Dictionary<string, KartStyle> Styles = new(StringComparer.Ordinal)
    {
        ["Kart1_V1"] = new("Kart1_V1", KartShape.Classic, Hex("#E8574C"), Hex("#F6F1E6"), Hex("#2F3A57"), Hex("#F6F1E6"), 1, false),
        ["Kart1_V2"] = new("Kart1_V2", KartShape.Classic, Hex("#3F7FD8"), Hex("#FFD35C"), Hex("#24345C"), Hex("#FFD35C"), 2, true),
        ["Kart2_V1"] = new("Kart2_V1", KartShape.Buggy, Hex("#5DB866"), Hex("#F2913D"), Hex("#2E4A35"), Hex("#F4F1E8"), 3, false),
        ["Kart2_V2"] = new("Kart2_V2", KartShape.Buggy, Hex("#F2C230"), Hex("#3A3F4E"), Hex("#3A3F4E"), Hex("#3A3F4E"), 4, true),
        ["Kart3_V1"] = new("Kart3_V1", KartShape.Racer, Hex("#8B5CD6"), Hex("#FFFFFF"), Hex("#FF7EB6"), Hex("#FFFFFF"), 5, false),
        ["Kart3_V2"] = new("Kart3_V2", KartShape.Racer, Hex("#2BB3A8"), Hex("#FF8A65"), Hex("#24525A"), Hex("#FFE0B2"), 6, true),
        ["Kart4_V1"] = new("Kart4_V1", KartShape.Rocket, Hex("#F57C2B"), Hex("#FFF6E8"), Hex("#FFCF3F"), Hex("#FFF6E8"), 7, false),
        ["Kart4_V2"] = new("Kart4_V2", KartShape.Rocket, Hex("#343848"), Hex("#E8B84A"), Hex("#5CE1E6"), Hex("#E8B84A"), 8, true),
    };

    // process-wide on purpose: meshes are immutable and built from fixed styles, so every runtime shares them
    private static readonly Dictionary<(string id, bool lod), (Mesh body, Mesh? lights, Mesh front, Mesh rear)> Cache = new();

    /// <summary>Share of the round shapes' segments in the level-of-detail copies of karts and drivers.</summary>
    public const float LodDetail = 0.5f;

    /// <summary>The kart ids that have a model of their own.</summary>
    public static IReadOnlyCollection<string> Ids => Styles.Keys;

    /// <summary>The look of a kart; an unknown id is logged and gets the first kart's look.</summary>
    public static KartStyle Style(string kartId)
    {
        // TryGetValue throws on a null key, so null is replaced before the lookup and then takes
        // the same logged fallback as an unknown id.
        if (Styles.TryGetValue(kartId ?? "", out var s)) return s;
        EngineLog.Error($"KartArt: no model for kart \"{kartId}\"; it is drawn as {Styles.First().Key}.");
        return Styles.First().Value;
    }

    /// <summary>
    /// Tests an id without the error log and fallback that Style would produce.
    /// </summary>
    public static bool Has(string kartId) => Styles.ContainsKey(kartId ?? "");

    /// <summary>
    /// A detached kart tree: the root (named after the kart), "Body", four wheels "Wheel_FL/FR/RL/RR" at their
    /// axles (spin about local X, steer about local Y; each draws through its child "Tyre"), "Seat" where a seated
    /// character goes, "Lights" when it has lamps. With a level-of-detail distance, parts farther than that from the
    /// camera are drawn with fewer segments.
    /// </summary>
    public static SceneObject Build(string kartId, float lodDistance = 0f)
    {
        // From here on the resolved style is used, not the argument, so an unknown kartId gives a
        // root named after the fallback kart.
        var style = Style(kartId);
        // Meshes come from the cache before the tree is built. With lodDistance at zero or below,
        // the second set stays default, so its four meshes are null and AddRenderer turns
        // switching off.
        var meshes = Meshes(style);
        (Mesh? body, Mesh? lights, Mesh? front, Mesh? rear) lods = lodDistance > 0f ? Meshes(style, lod: true) : default;
        return Runtime.Current.BuildDetached(style.Id, () =>
        {
            var root = new SceneObject(style.Id);
            AddRenderer(root.Transform, BodyName, meshes.body, ArtMaterials.Standard, lods.body, lodDistance);
            // Shapes without lamps have a null mesh here and get no "Lights" child, so a search
            // for that child can come back empty. Lamps get the glow material, which is why they
            // are a separate mesh from the body.
            if (meshes.lights != null) AddRenderer(root.Transform, LightsName, meshes.lights, ArtMaterials.Glow, lods.lights, lodDistance);
            var (front, rear) = WheelSpots(style.Shape);
            for (int i = 0; i < 4; i++)
            {
                // Decodes the index into a corner: 0 is front left, 1 front right, 2 rear left, 3
                // rear right, matching WheelNames.
                bool isFront = i < 2, left = i % 2 == 0;
                var spot = isFront ? front : rear;
                var wheel = new SceneObject(WheelNames[i], root.Transform);
                // WheelSpots gives right-hand positions, so the left side negates X. A Buggy's
                // front wheels land at X -0.52 and 0.52, both at height 0.22.
                wheel.Transform.LocalPosition = new Vector3(left ? -spot.X : spot.X, spot.Y, spot.Z);
                // Left and right wheels of an axle share one mesh. The drawn tyre is a child of
                // the wheel object, so it can be turned without disturbing the axes used for spin
                // and steering.
                var tyre = AddRenderer(wheel.Transform, TyreName, isFront ? meshes.front : meshes.rear, ArtMaterials.Standard,
                    isFront ? lods.front : lods.rear, lodDistance);
                // the hub faces outward on both sides; the wheel object itself stays unturned so all four spin alike
                if (left) tyre.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            }
            // Carries no renderer; the visible seat is part of the body mesh, built around the
            // same SeatPosition, so the anchor and the cushion move together.
            var seat = new SceneObject(SeatName, root.Transform);
            seat.Transform.LocalPosition = SeatPosition;
            return root;
        });
    }

    /// <summary>Body, lamps and front and rear wheel meshes of a kart (or their level-of-detail copies), built once.</summary>
    public static (Mesh body, Mesh? lights, Mesh front, Mesh rear) Meshes(KartStyle style, bool lod = false)
    {
        // Dictionary is not safe for concurrent writes. Holding the lock through the build as well
        // means two callers asking for the same kart cannot both build it; the second waits and
        // finds the finished entry.
        lock (Cache)
        {
            // Only the style's Id and the detail flag form the key. A different KartStyle that
            // reuses an Id gets the meshes already stored for that Id, whatever its colours or
            // shape.
            if (Cache.TryGetValue((style.Id, lod), out var m)) return m;
            var (front, rear) = WheelSizes(style.Shape);
            float detail = lod ? LodDetail : 1f;
            // The whole set is built at once and stored only after all four calls return, so an
            // exception leaves no partial entry behind.
            var built = (BodyMesh(style, detail), LightsMesh(style, detail), WheelMesh(style, front.radius, front.width, detail),
                WheelMesh(style, rear.radius, rear.width, detail));
            Cache[(style.Id, lod)] = built;
            return built;
        }
    }

    internal static SceneObject AddRenderer(Transform parent, string name, Mesh mesh, Material material, Mesh? lod = null, float lodDistance = 0f)
    {
        var so = new SceneObject(name, parent);
        // The switch distance is kept only when there is a reduced mesh to switch to; otherwise it
        // is forced to 0, whatever the caller passed.
        so.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.LodMesh = lod; r.LodDistance = lod != null ? lodDistance : 0f; });
        return so;
    }

    // ------------------------------------------------------------------ wheels

    private static ((float radius, float width) front, (float radius, float width) rear) WheelSizes(KartShape shape) => shape switch
    {
        KartShape.Buggy => ((0.22f, 0.2f), (0.24f, 0.22f)),
        KartShape.Racer => ((0.17f, 0.15f), (0.2f, 0.21f)),
        KartShape.Rocket => ((0.17f, 0.15f), (0.19f, 0.18f)),
        _ => ((0.16f, 0.15f), (0.19f, 0.2f)),
    };

    /// <summary>Axle positions of the right-hand wheels (the left ones mirror X).</summary>
    public static (Vector3 front, Vector3 rear) WheelSpots(KartShape shape)
    {
        // The axle height is the tyre radius, so each tyre just touches y = 0. A Classic kart gets
        // front axles at 0.16 and rear axles at 0.19. Changing WheelSizes therefore also moves the
        // axles.
        var (f, r) = WheelSizes(shape);
        float fx = shape == KartShape.Buggy ? 0.52f : 0.5f, rx = shape == KartShape.Buggy ? 0.54f : 0.53f;
        return (new Vector3(fx, f.radius, 0.5f), new Vector3(rx, r.radius, -0.5f));
    }

    /// <summary>A tyre with a rim and hub, its axle along X, the hub on the +X side.</summary>
    private static Mesh WheelMesh(KartStyle style, float radius, float width, float detail)
    {
        var b = new MeshBuilder { Detail = detail };
        // All proportions follow from radius and width. For a Classic front wheel, 0.16 by 0.15,
        // the half width is 0.075, the rim opening about 0.099 and the bevel about 0.022.
        float h = width / 2f, inner = radius * 0.62f, bevel = radius * 0.14f;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f); // lathe Y onto +X
        // The outline runs from one sidewall across the tread to the other, as radius, position
        // along the axle and a shading direction. It starts and ends at the inner radius, leaving
        // a hole for the rim to fill.
        var profile = new LathePoint[]
        {
            new(inner, -h, new Vector2(0f, -1f)),
            new(radius - bevel, -h, new Vector2(0.3f, -0.95f)),
            new(radius, -h + bevel, new Vector2(1f, -0.2f)),
            new(radius, h - bevel, new Vector2(1f, 0.2f)),
            new(radius - bevel, h, new Vector2(0.3f, 0.95f)),
            new(inner, h, new Vector2(0f, 1f)),
        };
        b.Paint(Tyre).Place(Vector3.Zero, turn).Lathe(profile, 12, smooth: true);
        // The 1.02 factor makes the rim slightly wider than the hole in the tyre, so no gap shows
        // between them. The small shift along +X sets it toward the outer side.
        b.Paint(style.Rim).Place(new Vector3(h * 0.1f, 0, 0), turn).Cylinder(inner * 1.02f, width * 0.82f, 10);
        // A larger shift than the rim's makes the hub stick out on +X only. This asymmetry is the
        // reason Build turns the left-hand tyres by half a turn.
        b.Paint(style.Accent).Place(new Vector3(h * 0.55f, 0, 0), turn).Cylinder(inner * 0.32f, width * 0.66f, 6);
        return b.Build(style.Id + (detail < 1f ? " wheel lod" : " wheel"));
    }

    // ------------------------------------------------------------------ bodies

    private static Mesh BodyMesh(KartStyle s, float detail)
    {
        var b = new MeshBuilder { Detail = detail };
        switch (s.Shape)
        {
            case KartShape.Buggy: Buggy(b, s); break;
            case KartShape.Racer: Racer(b, s); break;
            case KartShape.Rocket: Rocket(b, s); break;
            // Values outside the enum also end up here, in step with WheelSizes, whose default is
            // the Classic size too.
            default: Classic(b, s); break;
        }
        SteeringAndSeat(b, s);
        return b.Build(s.Id + (detail < 1f ? " body lod" : " body"));
    }

    private static Mesh? LightsMesh(KartStyle s, float detail)
    {
        // Lamp positions are literals that must line up with housings drawn by the body routines;
        // moving a housing means moving its lamp here.
        var b = new MeshBuilder { Detail = detail };
        switch (s.Shape)
        {
            case KartShape.Buggy:
                for (int i = -1; i <= 1; i += 2)
                {
                    // The lens sits 0.015 ahead of the housing that Buggy places at Z 0.755, and
                    // its 0.055 radius leaves a ring of the 0.07 housing visible.
                    b.Paint(Lamp).Place(new Vector3(i * 0.2f, 0.5f, 0.77f), Euler(90, 0, 0)).Cylinder(0.055f, 0.03f, 10);
                    // Roof lamps keep the paint set on the line before. They belong to the roof
                    // bar that Buggy adds under the same Extras flag.
                    if (s.Extras) b.Place(new Vector3(i * 0.12f, 1.02f, -0.42f), Euler(80, 0, 0)).Cylinder(0.04f, 0.03f, 8);
                }
                break;
            case KartShape.Rocket:
                for (int i = -1; i <= 1; i += 2)
                    b.Paint(Flame).Place(new Vector3(i * 0.42f, 0.3f, -0.79f), Euler(90, 0, 0)).Cylinder(0.065f, 0.02f, 10);
                // Glow for the tail pipe that Rocket adds with Extras. The pipe is centred at Z
                // -0.66 and 0.08 long, so its rear end is at -0.7, where this disc sits.
                if (s.Extras) b.Paint(Flame).Place(new Vector3(0, 0.56f, -0.7f), Euler(90, 0, 0)).Cylinder(0.045f, 0.02f, 8);
                break;
            case KartShape.Racer:
                // Placed at Z -0.79, just behind the last hull section at -0.78, so the lamp is
                // not buried in the body.
                b.Paint(Hex("#FF6B6B")).Place(new Vector3(0, 0.22f, -0.79f)).Box(new Vector3(0.16f, 0.04f, 0.02f));
                break;
            default:
                // Null rather than an empty mesh tells Build to leave out the lamp object.
                return null;
        }
        return b.Build(s.Id + " lights");
    }

    /// <summary>Seat, steering column and wheel, the same place in every kart so a seated character fits them all.</summary>
    private static void SteeringAndSeat(MeshBuilder b, KartStyle s)
    {
        var seat = SeatPosition;
        b.Paint(Seat).Place(seat + new Vector3(0, -0.03f, 0.02f), Quaternion.Identity).RoundedBox(new Vector3(0.36f, 0.07f, 0.34f), 0.03f, 1);
        // The backrest keeps the seat paint and leans its top back by 12 degrees.
        b.Place(seat + new Vector3(0, 0.17f, -0.17f), Euler(-12, 0, 0)).RoundedBox(new Vector3(0.38f, 0.38f, 0.07f), 0.03f, 1);
        b.Paint(DarkMetal).Bar(new Vector3(0, 0.22f, 0.52f), SteeringWheel + new Vector3(0, -0.02f, 0.04f), 0.018f, 6);
        // Uses the public centre and radius, so a change to those constants moves the drawn wheel
        // too. The hub below repeats the -58 degree tilt and must keep matching it.
        b.Paint(Hex("#2A2D35")).Place(SteeringWheel, Euler(-58, 0, 0)).Torus(SteeringWheelRadius, 0.018f, 10, 3);
        b.Paint(s.Trim).Place(SteeringWheel + new Vector3(0, 0, 0.005f), Euler(-58, 0, 0)).Cylinder(0.035f, 0.03f, 8);
    }

    /// <summary>A white disc with the kart's number, standing on the point and facing the direction.</summary>
    private static void NumberPlate(MeshBuilder b, KartStyle s, Vector3 at, Quaternion facing, float size)
    {
        // The right-hand rotation applies first: it tips the disc's axis from Y onto +Z, and
        // facing then turns it to the wanted direction.
        b.Paint(Plate).Place(at, facing * Euler(90, 0, 0)).Cylinder(size * 0.62f, 0.016f, 10);
        // With row vectors the rotation comes first and the translation second. The digit starts
        // 0.01 out along the facing direction, more than half the disc's 0.016 thickness, so it is
        // not hidden inside the plate.
        var m = Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(at + Vector3.Transform(new Vector3(0, 0, 0.01f), facing));
        // An accent equal to the body paint is swapped for the dark seat colour. Only the last
        // digit of the number is drawn, so 12 would show as 2.
        b.Paint(s.Accent == s.Paint ? Seat : Shade(s.Accent, 0.95f)).Digit(s.Number % 10, m, size * 0.72f, 0.006f);
    }

    private static void Classic(MeshBuilder b, KartStyle s)
    {
        // floor pan and bumpers
        b.Paint(s.Accent).Place(new Vector3(0, 0.1f, -0.02f), Quaternion.Identity).Box(new Vector3(0.74f, 0.05f, 1.42f));
        // This paint holds for the six bars that follow: a front and a rear bumper, each with two
        // stays running back toward the floor pan.
        b.Paint(s.Trim);
        b.Bar(new Vector3(-0.42f, 0.13f, 0.83f), new Vector3(0.42f, 0.13f, 0.83f), 0.035f);
        b.Bar(new Vector3(-0.3f, 0.13f, 0.83f), new Vector3(-0.26f, 0.12f, 0.62f), 0.025f);
        b.Bar(new Vector3(0.3f, 0.13f, 0.83f), new Vector3(0.26f, 0.12f, 0.62f), 0.025f);
        b.Bar(new Vector3(-0.56f, 0.2f, -0.8f), new Vector3(0.56f, 0.2f, -0.8f), 0.035f);
        b.Bar(new Vector3(-0.3f, 0.2f, -0.8f), new Vector3(-0.25f, 0.12f, -0.62f), 0.025f);
        b.Bar(new Vector3(0.3f, 0.2f, -0.8f), new Vector3(0.25f, 0.12f, -0.62f), 0.025f);
        // nose fairing
        b.Paint(s.Paint).ResetTransform();
        // Sections are listed from back to front, the first value being the position along Z. Loft
        // works in the current transform, hence the reset before it; otherwise the nose would
        // inherit the floor pan's placement.
        b.Loft(new LoftSection[]
        {
            new(0.22f, 0.3f, 0.1f, 0.2f, 4f), new(0.42f, 0.33f, 0.1f, 0.2f, 4f), new(0.62f, 0.3f, 0.085f, 0.18f, 4f),
            new(0.78f, 0.22f, 0.06f, 0.16f, 3.5f), new(0.82f, 0.12f, 0.03f, 0.15f, 3f),
        });
        b.Paint(s.Trim).Place(new Vector3(0, 0.29f, 0.47f), Euler(6, 0, 0)).Box(new Vector3(0.1f, 0.02f, 0.42f));
        // side pods
        for (int side = -1; side <= 1; side += 2)
        {
            b.Paint(s.Paint).Place(new Vector3(side * 0.38f, 0.19f, -0.02f), Quaternion.Identity).RoundedBox(new Vector3(0.17f, 0.14f, 0.6f), 0.05f, 1);
            b.Paint(s.Trim).Place(new Vector3(side * 0.38f, 0.265f, -0.02f), Quaternion.Identity).Box(new Vector3(0.12f, 0.02f, 0.5f));
            // A yaw of plus or minus 90 degrees points the plate outward on its own side. The
            // pod's outer face is at 0.38 + 0.085 = 0.465, so X 0.468 sets the disc partly into it
            // with its front showing.
            NumberPlate(b, s, new Vector3(side * 0.468f, 0.19f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * MathF.PI / 2f), 0.16f);
        }
        NumberPlate(b, s, new Vector3(0, 0.24f, 0.81f), Euler(-20, 0, 0), 0.14f);
        // engine and exhaust
        b.Paint(Metal).Place(new Vector3(0.14f, 0.25f, -0.58f), Quaternion.Identity).RoundedBox(new Vector3(0.26f, 0.2f, 0.2f), 0.03f, 1);
        b.Paint(DarkMetal).Place(new Vector3(0.14f, 0.37f, -0.58f), Quaternion.Identity).Box(new Vector3(0.2f, 0.05f, 0.16f));
        b.Paint(Metal).Bar(new Vector3(-0.02f, 0.22f, -0.6f), new Vector3(-0.16f, 0.3f, -0.78f), 0.03f);
        b.Paint(DarkMetal).Place(new Vector3(-0.17f, 0.31f, -0.8f), Euler(-60, 0, 0)).Cylinder(0.04f, 0.06f, 8);
        if (s.Extras)
        {
            // a rear wing on two struts
            b.Paint(s.Accent).Bar(new Vector3(-0.2f, 0.2f, -0.72f), new Vector3(-0.2f, 0.62f, -0.74f), 0.02f);
            b.Bar(new Vector3(0.2f, 0.2f, -0.72f), new Vector3(0.2f, 0.62f, -0.74f), 0.02f);
            // The end plates below sit at X 0.43, half of this wing's 0.86 span, so the two sizes
            // change together.
            b.Paint(s.Paint).Place(new Vector3(0, 0.64f, -0.75f), Euler(-8, 0, 0)).Box(new Vector3(0.86f, 0.035f, 0.2f));
            b.Paint(s.Trim);
            for (int side = -1; side <= 1; side += 2)
                b.Place(new Vector3(side * 0.43f, 0.63f, -0.75f), Quaternion.Identity).Box(new Vector3(0.025f, 0.12f, 0.24f));
        }
    }

    private static void Buggy(MeshBuilder b, KartStyle s)
    {
        b.Paint(DarkMetal).Place(new Vector3(0, 0.2f, 0), Quaternion.Identity).Box(new Vector3(0.5f, 0.08f, 1.3f));
        // tub
        b.Paint(s.Paint).ResetTransform();
        b.Loft(new LoftSection[]
        {
            new(-0.74f, 0.3f, 0.11f, 0.33f, 5f), new(-0.6f, 0.36f, 0.13f, 0.32f, 5f), new(-0.2f, 0.36f, 0.1f, 0.29f, 5f),
            new(0.25f, 0.36f, 0.11f, 0.3f, 5f), new(0.6f, 0.33f, 0.12f, 0.33f, 5f), new(0.74f, 0.28f, 0.1f, 0.34f, 4f),
        }, 16);
        // skid plate and light bar
        b.Paint(s.Trim).Place(new Vector3(0, 0.22f, 0.78f), Euler(-40, 0, 0)).Box(new Vector3(0.5f, 0.04f, 0.18f));
        b.Paint(s.Accent).Bar(new Vector3(-0.3f, 0.5f, 0.72f), new Vector3(0.3f, 0.5f, 0.72f), 0.025f);
        for (int i = -1; i <= 1; i += 2)
        {
            b.Paint(s.Accent).Bar(new Vector3(i * 0.28f, 0.4f, 0.68f), new Vector3(i * 0.28f, 0.5f, 0.72f), 0.02f);
            // Housings for the headlamps; the glowing lenses are in LightsMesh at the same X and
            // Y.
            b.Place(new Vector3(i * 0.2f, 0.5f, 0.755f), Euler(90, 0, 0)).Cylinder(0.07f, 0.04f, 10);
        }
        // fenders over the wheels
        var (front, rear) = WheelSpots(KartShape.Buggy);
        for (int side = -1; side <= 1; side += 2)
        {
            // The radii repeat the Buggy entry in WheelSizes, while the spots are derived from it.
            // A new wheel size must be entered in both places.
            foreach (var (spot, r) in new[] { (front, 0.22f), (rear, 0.24f) })
            {
                b.Paint(s.Trim).Place(new Vector3(side * spot.X, spot.Y + r * 0.62f, spot.Z), Euler(0, 0, side * 6f)).Box(new Vector3(0.25f, 0.05f, 0.44f));
                b.Paint(s.Accent).Bar(new Vector3(side * 0.34f, 0.38f, spot.Z), new Vector3(side * (spot.X - 0.1f), spot.Y + r * 0.6f, spot.Z), 0.02f);
            }
            NumberPlate(b, s, new Vector3(side * 0.362f, 0.31f, -0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * MathF.PI / 2f), 0.18f);
        }
        // At -80 degrees the plate lies almost flat on the bonnet and faces up.
        NumberPlate(b, s, new Vector3(0, 0.452f, 0.5f), Euler(-80, 0, 0), 0.15f);
        // roll hoop behind the seat
        b.Paint(s.Accent);
        // Named corners let the two uprights and the top bar share end points, so the hoop closes
        // without gaps. The rear stays start from the same top corners, nudged slightly inward,
        // down and back.
        var l0 = new Vector3(-0.3f, 0.44f, -0.46f); var r0 = new Vector3(0.3f, 0.44f, -0.46f);
        var l1 = new Vector3(-0.24f, 0.98f, -0.42f); var r1 = new Vector3(0.24f, 0.98f, -0.42f);
        b.Bar(l0, l1, 0.028f); b.Bar(r0, r1, 0.028f); b.Bar(l1, r1, 0.028f);
        b.Bar(l1 + new Vector3(0.02f, -0.02f, -0.02f), new Vector3(-0.2f, 0.46f, -0.72f), 0.022f);
        b.Bar(r1 + new Vector3(-0.02f, -0.02f, -0.02f), new Vector3(0.2f, 0.46f, -0.72f), 0.022f);
        // spare tyre on the back
        b.Paint(Tyre).Place(new Vector3(0, 0.5f, -0.8f), Euler(90, 0, 0)).Torus(0.14f, 0.055f, 12, 6);
        b.Paint(s.Rim).Place(new Vector3(0, 0.5f, -0.8f), Euler(90, 0, 0)).Cylinder(0.09f, 0.05f, 8);
        if (s.Extras)
        {
            // roof lamps bar and a snorkel
            b.Paint(DarkMetal).Place(new Vector3(0, 1.0f, -0.42f), Quaternion.Identity).Box(new Vector3(0.44f, 0.06f, 0.08f));
            b.Paint(s.Accent).Bar(new Vector3(0.3f, 0.36f, 0.3f), new Vector3(0.34f, 0.72f, 0.32f), 0.028f);
            b.Place(new Vector3(0.34f, 0.74f, 0.34f), Euler(-70, 0, 0)).Cylinder(0.035f, 0.05f, 6);
        }
    }

    private static void Racer(MeshBuilder b, KartStyle s)
    {
        // Kept in a variable because the stripe below reads the same sections to follow the top of
        // the hull.
        var body = new LoftSection[]
        {
            new(-0.78f, 0.24f, 0.1f, 0.26f, 3f), new(-0.55f, 0.32f, 0.13f, 0.26f, 3f), new(-0.15f, 0.3f, 0.1f, 0.22f, 3f),
            new(0.2f, 0.24f, 0.1f, 0.22f, 3f), new(0.55f, 0.15f, 0.075f, 0.2f, 2.6f), new(0.86f, 0.05f, 0.035f, 0.16f, 2.2f),
        };
        b.Paint(s.Paint).ResetTransform();
        b.Loft(body, 16);
        // stripe along the spine
        b.Paint(s.Trim);
        // Each strip spans a section and the next, so the loop stops one short. Six sections give
        // five spans, and skipping the one that starts at Z -0.15 leaves four strips.
        for (int i = 0; i + 1 < body.Length; i++)
        {
            if (body[i].Z > -0.2f && body[i].Z < 0.1f) continue; // the cockpit
            var a = new Vector3(0, body[i].Y + body[i].HalfHeight, body[i].Z);
            var c = new Vector3(0, body[i + 1].Y + body[i + 1].HalfHeight, body[i + 1].Z);
            var d = c - a;
            // Centres the strip between the two top points, lifts it by 0.004 so it shows above
            // the paint, and pitches it along the slope. In the first span the top climbs from
            // 0.36 to 0.39 over 0.23 of Z, a pitch of about 7.4 degrees and a strip length of
            // about 0.232.
            b.Place((a + c) / 2f + new Vector3(0, 0.004f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan2(d.Y, d.Z)));
            b.Box(new Vector3(0.07f, 0.012f, d.Length()));
        }
        // side pods with intakes
        for (int side = -1; side <= 1; side += 2)
        {
            // Shifting the transform lets one list of sections, centred on X 0, serve both pods.
            // The Place call after the loft sets a new transform, so the intake is given in kart
            // space again.
            b.Paint(s.Paint).SetTransform(Matrix4x4.CreateTranslation(side * 0.34f, 0f, 0f));
            b.Loft(new LoftSection[] { new(-0.5f, 0.09f, 0.08f, 0.2f, 3f), new(-0.1f, 0.1f, 0.09f, 0.2f, 3f), new(0.18f, 0.08f, 0.075f, 0.19f, 3f) }, 10);
            b.Paint(Hex("#262A33")).Place(new Vector3(side * 0.34f, 0.19f, 0.185f), Euler(90, 0, 0)).Cylinder(0.055f, 0.01f, 10);
            NumberPlate(b, s, new Vector3(side * 0.441f, 0.2f, -0.28f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * MathF.PI / 2f), 0.15f);
        }
        // front wing
        b.Paint(s.Accent).Place(new Vector3(0, 0.1f, 0.8f), Quaternion.Identity).Box(new Vector3(0.96f, 0.025f, 0.16f));
        // End plates at 0.48, half the front wing's 0.96 span; the rear wing's plates follow the
        // same rule with 0.45 and 0.9.
        for (int side = -1; side <= 1; side += 2)
            b.Paint(s.Trim).Place(new Vector3(side * 0.48f, 0.13f, 0.8f), Quaternion.Identity).Box(new Vector3(0.02f, 0.08f, 0.18f));
        b.Paint(s.Paint).Bar(new Vector3(0, 0.16f, 0.78f), new Vector3(0, 0.11f, 0.78f), 0.03f);
        // rear wing
        b.Paint(Hex("#2A2D35")).Bar(new Vector3(-0.18f, 0.3f, -0.66f), new Vector3(-0.18f, 0.6f, -0.7f), 0.02f);
        b.Bar(new Vector3(0.18f, 0.3f, -0.66f), new Vector3(0.18f, 0.6f, -0.7f), 0.02f);
        b.Paint(s.Accent).Place(new Vector3(0, 0.62f, -0.72f), Euler(-10, 0, 0)).Box(new Vector3(0.9f, 0.035f, 0.22f));
        if (s.Extras) b.Paint(s.Trim).Place(new Vector3(0, 0.7f, -0.76f), Euler(-16, 0, 0)).Box(new Vector3(0.86f, 0.03f, 0.14f));
        for (int side = -1; side <= 1; side += 2)
            b.Paint(s.Trim).Place(new Vector3(side * 0.45f, 0.64f, -0.72f), Quaternion.Identity).Box(new Vector3(0.025f, 0.16f, 0.26f));
        // headrest hump
        b.Paint(s.Paint).Place(new Vector3(0, 0.4f, -0.48f), Euler(-20, 0, 0)).RoundedBox(new Vector3(0.22f, 0.16f, 0.26f), 0.07f, 1);
        NumberPlate(b, s, new Vector3(0, 0.262f, 0.42f), Euler(-78, 0, 0), 0.12f);
        b.Paint(DarkMetal).Place(new Vector3(0, 0.08f, 0), Quaternion.Identity).Box(new Vector3(0.62f, 0.04f, 1.2f));
        // The axle bars repeat the Racer's wheel radii, 0.17 and 0.2, as their heights, and end
        // inside the wheels. They do not follow WheelSizes by themselves.
        b.Paint(DarkMetal).Bar(new Vector3(-0.44f, 0.17f, 0.5f), new Vector3(0.44f, 0.17f, 0.5f), 0.02f);
        b.Bar(new Vector3(-0.46f, 0.2f, -0.5f), new Vector3(0.46f, 0.2f, -0.5f), 0.024f);
    }

    private static void Rocket(MeshBuilder b, KartStyle s)
    {
        b.Paint(s.Paint).ResetTransform();
        b.Loft(new LoftSection[]
        {
            new(-0.8f, 0.16f, 0.12f, 0.32f, 2.2f), new(-0.62f, 0.3f, 0.17f, 0.32f, 2.2f), new(-0.25f, 0.34f, 0.15f, 0.28f, 2.4f),
            new(0.2f, 0.3f, 0.15f, 0.27f, 2.3f), new(0.55f, 0.2f, 0.12f, 0.25f, 2.2f), new(0.8f, 0.08f, 0.06f, 0.23f, 2f), new(0.86f, 0.02f, 0.02f, 0.23f, 2f),
        }, 18);
        // cream belly band and nose cap
        b.Paint(s.Trim).ResetTransform();
        // The band is wider than the hull it wraps: 0.272 at Z 0.38, where a straight line between
        // the hull sections gives about 0.249. It therefore stands proud of the paint instead of
        // sinking into it.
        b.Loft(new LoftSection[] { new(0.38f, 0.272f, 0.14f, 0.262f, 2.3f), new(0.46f, 0.25f, 0.133f, 0.258f, 2.3f) }, 18);
        b.Paint(s.Accent).Place(new Vector3(0, 0.23f, 0.84f), Euler(90, 0, 0)).Cone(0.05f, 0.08f, 8, smooth: true);
        // thrusters
        for (int side = -1; side <= 1; side += 2)
        {
            // The thruster's parts are offset from this centre. The nozzle ends up at Z -0.42 -
            // 0.34 = -0.76, and the flame discs in LightsMesh sit at -0.79 as plain numbers, so
            // moving the centre means moving them too.
            var c = new Vector3(side * 0.42f, 0.3f, -0.42f);
            b.Paint(s.Trim).Place(c, Euler(90, 0, 0)).Cylinder(0.09f, 0.1f, 0.62f, 10, smooth: true);
            b.Paint(s.Accent).Place(c + new Vector3(0, 0, 0.38f), Euler(90, 0, 0)).Cone(0.09f, 0.16f, 10, smooth: true);
            b.Paint(DarkMetal).Place(c + new Vector3(0, 0, -0.34f), Euler(90, 0, 0)).Cylinder(0.1f, 0.075f, 0.08f, 10);
            b.Paint(s.Paint).Bar(c + new Vector3(-side * 0.06f, 0, 0.05f), new Vector3(side * 0.3f, 0.3f, -0.38f), 0.03f);
            // side fin
            b.Paint(s.Extras ? s.Trim : s.Accent).Place(c + new Vector3(side * 0.08f, 0.08f, -0.18f), Euler(0, 0, -side * 40f)).Box(new Vector3(0.02f, 0.16f, 0.2f));
            NumberPlate(b, s, new Vector3(side * 0.33f, 0.3f, 0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * MathF.PI / 2f) * Euler(0, 0, 0), 0.13f);
        }
        // tail fin
        b.Paint(s.Extras ? s.Trim : s.Accent).Place(new Vector3(0, 0.52f, -0.68f), Euler(-20, 0, 0)).Box(new Vector3(0.03f, 0.26f, 0.22f));
        // The pipe around the third flame; both depend on Extras, so neither appears without the
        // other.
        if (s.Extras) b.Paint(DarkMetal).Place(new Vector3(0, 0.56f, -0.66f), Euler(90, 0, 0)).Cylinder(0.06f, 0.08f, 8);
        // low windscreen
        b.Paint(Hex("#BFE8F2")).Place(new Vector3(0, 0.44f, 0.28f), Euler(-55, 0, 0)).Box(new Vector3(0.34f, 0.14f, 0.02f));
        NumberPlate(b, s, new Vector3(0, 0.4f, 0.5f), Euler(-68, 0, 0), 0.12f);
        // Axle bars at the Rocket's wheel radii, 0.17 in front and 0.19 behind, written out here
        // and to be updated along with WheelSizes.
        b.Paint(DarkMetal).Bar(new Vector3(-0.44f, 0.17f, 0.5f), new Vector3(0.44f, 0.17f, 0.5f), 0.022f);
        b.Bar(new Vector3(-0.46f, 0.19f, -0.5f), new Vector3(0.46f, 0.19f, -0.5f), 0.024f);
    }
}
