/*
 * Draws low-poly characters from a fixed table of looks and serves them as detached object trees
 * or bare meshes. Build looks up a style, takes its meshes from Mesh (standing, one mesh) or
 * SeatedParts (five meshes) and hangs them on scene objects. Both mesh sources draw through
 * Figure, and FigureParts decides whether its strokes land in one builder or five. Drawing is
 * stateful: Paint and Place set the builder's colour and transform for the shapes that follow, so
 * the order of calls matters. Finished meshes stay in two process-wide caches, each used under its
 * own lock.
 */
using System.Numerics;
using Kovir.Engine.Rendering;
using static Project.Content.Art.ArtShapes;

namespace Project.Content.Art;

/// <summary>
/// The kind picks the head shape, ears, muzzle or nose, tail, and whether there is a belly patch or
/// a chest badge. Robot is the odd one: its head is drawn by RobotHead, which looks at neither
/// HairStyle nor Hat.
/// </summary>
public enum CharacterKind { Human, Fox, Frog, Cat, Bunny, Robot, Troll }

/// <summary>
/// Read only while a non-robot head is drawn. Long also removes a human's ears, and None still
/// gives foxes and cats a pale forehead mark.
/// </summary>
public enum HairStyle { None, Spiky, Bob, Long, Pigtails, Ponytail, Braids }

/// <summary>
/// Antenna has no case in Hat: RobotHead draws the mast and its ball for a robot whatever the Hat
/// value, and on another kind the value adds nothing.
/// </summary>
public enum Headwear { None, Cap, FlowerCrown, MinerHelmet, HornedHelmet, Tiara, Aviator, WitchHat, Antenna, Horns }

/// <summary>How one character looks: kind, colours, hair, headwear and build.</summary>
public sealed record CharacterStyle(
    string Id, CharacterKind Kind, Color Skin, Color Belly, Color Hair, HairStyle HairStyle, Headwear Hat, Color HatColor, Color HatTrim,
    Color Outfit, Color OutfitTrim, Color Pants, Color Shoes, float HeadRadius = 0.19f, float Girth = 1f, bool Beard = false);

/// <summary>
/// Low-poly characters, one per character record: a big friendly head with eyes and a smile, a rounded body,
/// hats, ears and hair as fits each one. Characters face +Z. Seated, the origin is where the seat meets the hips
/// (put it on a kart's "Seat"); standing, the origin is between the feet on the ground.
/// </summary>
public static class CharacterArt
{
    /// <summary>
    /// Names the one mesh of a standing figure, but only the torso (with belly, belt and tail) of a
    /// seated one, where it hangs under the upper body instead of the root.
    /// </summary>
    public const string BodyName = "Body";
    /// <summary>The seated figure's moving parts: the upper body turns about the hips, the head about the neck, each arm about its shoulder.</summary>
    public const string LegsName = "Legs", UpperName = "Upper", HeadName = "Head", ArmLeftName = "ArmL", ArmRightName = "ArmR";

    private static readonly Color EyeWhite = Hex("#FFFFFF");
    private static readonly Color Pupil = Hex("#2B2A3A");
    private static readonly Color Mouth = Hex("#8A3340");
    private static readonly Color Blush = Hex("#FF9AA2");
    /// <summary>
    /// Must stay above Styles. Static fields are initialised in textual order and two entries of
    /// the table read Gold, so below it they would get the default colour instead.
    /// </summary>
    private static readonly Color Gold = Hex("#F2C230");
    private static readonly Color Cream = Hex("#FFF4DC");

    /// <summary>
    /// Colours are positional: skin, belly, hair, then hat colour and trim, then outfit, outfit
    /// trim, pants and shoes. Some are reused: HatColor fills the inner ears of foxes, cats and
    /// bunnies, and HatTrim colours a robot's hands and lower arms. Ids are case-sensitive, and a
    /// repeated id makes ToDictionary throw while the class initialises. Style falls back to the
    /// first entry, so keep the hero on top.
    /// </summary>
    private static readonly Dictionary<string, CharacterStyle> Styles = new CharacterStyle[]
    {
        new("Kovir", CharacterKind.Human, Hex("#F5C9A3"), Hex("#F5C9A3"), Hex("#7A4A2A"), HairStyle.Spiky, Headwear.Cap, Hex("#E8574C"), Hex("#FFFFFF"),
            Hex("#3F7FD8"), Hex("#FFFFFF"), Hex("#2F3A57"), Hex("#E8574C")),
        new("Pelta", CharacterKind.Human, Hex("#FAD6B8"), Hex("#FAD6B8"), Hex("#E07B39"), HairStyle.Pigtails, Headwear.FlowerCrown, Hex("#5DAA4F"), Hex("#FF8FB8"),
            Hex("#6CC46F"), Hex("#FF8FB8"), Hex("#4E9A52"), Hex("#FF8FB8")),
        new("Ulbric", CharacterKind.Human, Hex("#EDB58E"), Hex("#EDB58E"), Hex("#B5652F"), HairStyle.Bob, Headwear.MinerHelmet, Hex("#F2C230"), Hex("#FFF2B8"),
            Hex("#8D6E63"), Hex("#F2913D"), Hex("#5D4A42"), Hex("#4A3B35"), 0.19f, 1.22f, Beard: true),
        new("Fenno", CharacterKind.Fox, Hex("#F0A35E"), Hex("#FFF1DC"), Hex("#F0A35E"), HairStyle.None, Headwear.None, Hex("#F7B6B6"), Hex("#2B2A3A"),
            Hex("#2BB3A8"), Hex("#FFD35C"), Hex("#2F5F66"), Hex("#5D4A42")),
        new("Orvik", CharacterKind.Human, Hex("#F4C7A1"), Hex("#F4C7A1"), Hex("#F2D16B"), HairStyle.Braids, Headwear.HornedHelmet, Hex("#B8C0CC"), Hex("#FFF4DC"),
            Hex("#3B8EA5"), Hex("#C9A27E"), Hex("#56606E"), Hex("#7A5A44")),
        new("Sappa", CharacterKind.Frog, Hex("#7BC96F"), Hex("#E6F5C8"), Hex("#7BC96F"), HairStyle.None, Headwear.None, Hex("#7BC96F"), Hex("#5DAA4F"),
            Hex("#F2C230"), Hex("#FFF2B8"), Hex("#5DAA4F"), Hex("#F2913D"), 0.2f),
        new("Lurenna", CharacterKind.Human, Hex("#FCE3D4"), Hex("#FCE3D4"), Hex("#BFE3F5"), HairStyle.Long, Headwear.Tiara, Gold, Hex("#5CE1E6"),
            Hex("#8EC9F0"), Hex("#FFFFFF"), Hex("#BFE3F5"), Hex("#FFFFFF")),
        new("Virax", CharacterKind.Cat, Hex("#9C6ADE"), Hex("#E2D3F7"), Hex("#9C6ADE"), HairStyle.None, Headwear.None, Hex("#F7B6C8"), Hex("#2B2A3A"),
            Hex("#4B3A7A"), Gold, Hex("#3A2D5F"), Hex("#2B2A3A")),
        new("Zoltrek", CharacterKind.Robot, Hex("#C9D1DB"), Hex("#5CE1E6"), Hex("#C9D1DB"), HairStyle.None, Headwear.Antenna, Hex("#E8574C"), Hex("#8C96A4"),
            Hex("#F57C2B"), Hex("#C9D1DB"), Hex("#8C96A4"), Hex("#56606E")),
        new("Hobra", CharacterKind.Bunny, Hex("#F7F3EE"), Hex("#FFFFFF"), Hex("#F7F3EE"), HairStyle.None, Headwear.None, Hex("#F7B6C8"), Hex("#FFFFFF"),
            Hex("#5B8DEF"), Hex("#FFD35C"), Hex("#4169B8"), Hex("#E8574C")),
        new("Quessa", CharacterKind.Human, Hex("#C98E68"), Hex("#C98E68"), Hex("#3B2A22"), HairStyle.Ponytail, Headwear.Aviator, Hex("#8B5A3C"), Hex("#8FE3F0"),
            Hex("#4DA38A"), Hex("#E8574C"), Hex("#3C6E60"), Hex("#5D4A42")),
        new("Morvaine", CharacterKind.Human, Hex("#F3D3C4"), Hex("#F3D3C4"), Hex("#3A2C4A"), HairStyle.Long, Headwear.WitchHat, Hex("#6B4BA8"), Hex("#7BC96F"),
            Hex("#8A63C8"), Hex("#7BC96F"), Hex("#4B3A7A"), Hex("#2B2A3A")),
        new("Trellox", CharacterKind.Troll, Hex("#8FA3B0"), Hex("#B7C6CF"), Hex("#7BAA5A"), HairStyle.None, Headwear.Horns, Hex("#FFF4DC"), Hex("#7BAA5A"),
            Hex("#B5533C"), Hex("#E8B84A"), Hex("#6B4A3A"), Hex("#4A3B35"), 0.205f, 1.28f),
    }.ToDictionary(s => s.Id, StringComparer.Ordinal);

    // process-wide on purpose: meshes are immutable and built from fixed styles, so every runtime shares them
    private static readonly Dictionary<(string, bool, float), Mesh> Cache = new();
    /// <summary>
    /// Keyed by style id and detail alone. A changed copy of a style that keeps its id gets the
    /// meshes already built for that id, so a new look needs a new id. The same holds for Cache,
    /// which adds the seated flag to its key.
    /// </summary>
    private static readonly Dictionary<(string, float), SeatedMeshes> PartCache = new();

    /// <summary>The meshes of a seated figure's parts, each around its own pivot.</summary>
    public sealed record SeatedMeshes(Mesh Legs, Mesh Body, Mesh Head, Mesh ArmLeft, Mesh ArmRight);

    /// <summary>The character ids that have a model of their own.</summary>
    public static IReadOnlyCollection<string> Ids => Styles.Keys;

    /// <summary>
    /// The null check is needed because a Dictionary lookup throws on a null key.
    /// </summary>
    public static bool Has(string characterId) => Styles.ContainsKey(characterId ?? "");

    /// <summary>The look of a character; an unknown id is logged and gets the hero's look.</summary>
    public static CharacterStyle Style(string characterId)
    {
        // A null id is looked up as an empty one, so it ends in the logged fallback below instead
        // of an exception.
        if (Styles.TryGetValue(characterId ?? "", out var s)) return s;
        // Logged on each failing call, not once per id, so a caller asking every frame would fill
        // the log.
        EngineLog.Error($"CharacterArt: no model for character \"{characterId}\"; it is drawn as {Styles.First().Key}.");
        return Styles.First().Value;
    }

    /// <summary>
    /// A detached character tree: the root (named after the character) with its "Body" mesh when standing; seated, the
    /// "Legs" on the root and the "Upper" body (pivot at the hips) holding the "Body", the "Head" and the arms "ArmL" and
    /// "ArmR", each on its pivot, so that a pose can move them.
    /// </summary>
    /// <remarks>With a level-of-detail distance the figure is drawn with fewer segments farther than that from the camera.</remarks>
    public static SceneObject Build(string characterId, bool seated, float lodDistance = 0f)
    {
        // From here on the resolved style is used, so after a fallback the root carries the
        // fallback's id and not the one asked for.
        var style = Style(characterId);
        if (!seated)
        {
            // Meshes are fetched before BuildDetached, which leaves the callback with nothing to
            // do but create objects. A distance of zero or less passes a null low-detail mesh.
            var mesh = Mesh(style, seated);
            var lod = lodDistance > 0f ? Mesh(style, seated, KartArt.LodDetail) : null;
            return Runtime.Current.BuildDetached(style.Id, () =>
            {
                var root = new SceneObject(style.Id);
                KartArt.AddRenderer(root.Transform, BodyName, mesh, ArtMaterials.Standard, lod, lodDistance);
                return root;
            });
        }
        var parts = SeatedParts(style);
        // Stays null without a positive distance, and the null-conditional reads below pass that
        // on for each part.
        var lods = lodDistance > 0f ? SeatedParts(style, KartArt.LodDetail) : null;
        return Runtime.Current.BuildDetached(style.Id, () =>
        {
            var root = new SceneObject(style.Id);
            var m = ArtMaterials.Standard;
            KartArt.AddRenderer(root.Transform, LegsName, parts.Legs, m, lods?.Legs, lodDistance);
            // Gets no offset of its own, so its pivot is the root's origin, the point where the
            // hips meet the seat. The legs hang on the root and stay still when the upper body
            // leans.
            var upper = new SceneObject(UpperName, root.Transform).Transform;
            KartArt.AddRenderer(upper, BodyName, parts.Body, m, lods?.Body, lodDistance);
            // SeatedParts has shifted the head's vertices by minus NeckPivot, and this position
            // adds it back, so at rest the head is where Figure drew it. The arms do the same with
            // ShoulderPivot. Change a pivot only through these shared members, or parts would come
            // apart at the joints.
            KartArt.AddRenderer(upper, HeadName, parts.Head, m, lods?.Head, lodDistance).Transform.LocalPosition = NeckPivot;
            KartArt.AddRenderer(upper, ArmLeftName, parts.ArmLeft, m, lods?.ArmLeft, lodDistance).Transform.LocalPosition = ShoulderPivot(style, -1);
            KartArt.AddRenderer(upper, ArmRightName, parts.ArmRight, m, lods?.ArmRight, lodDistance).Transform.LocalPosition = ShoulderPivot(style, 1);
            return root;
        });
    }

    /// <summary>Where a seated figure's head turns (the top of the body).</summary>
    public static readonly Vector3 NeckPivot = new(0f, 0.34f, 0f);

    /// <summary>Where a seated figure's arm on a side (-1 left, 1 right) turns.</summary>
    public static Vector3 ShoulderPivot(CharacterStyle style, int side) => new(side * 0.12f * style.Girth, 0.28f, 0f);

    /// <summary>The seated figure in parts, each around its pivot, built once.</summary>
    public static SeatedMeshes SeatedParts(CharacterStyle style, float detail = 1f)
    {
        // Held through the whole build, so a second thread asking for the same figure waits and
        // then finds it cached. Figure calls neither SeatedParts nor Mesh, so the two cache locks
        // are not nested.
        lock (PartCache)
        {
            if (PartCache.TryGetValue((style.Id, detail), out var m)) return m;
            // Five separate builders, all drawn in the same character space. The parts only become
            // relative to their pivots in Around.
            var p = new FigureParts(detail);
            Figure(p, style, seated: true);
            string name = $"{style.Id} seated{(detail < 1f ? " lod" : "")}";
            m = new SeatedMeshes(
                Around(p.Legs, Vector3.Zero, name + " legs"),
                Around(p.Body, Vector3.Zero, name + " body"),
                Around(p.Head, NeckPivot, name + " head"),
                Around(p.ArmLeft, ShoulderPivot(style, -1), name + " left arm"),
                Around(p.ArmRight, ShoulderPivot(style, 1), name + " right arm"));
            PartCache[(style.Id, detail)] = m;
            return m;
        }
    }

    /// <summary>
    /// Moves a finished part so that its pivot lies at the origin. The shift comes after building
    /// because Place overwrites the builder's whole transform, so an offset set beforehand would be
    /// lost at the first shape. The second builder needs no Detail, since it only copies a mesh
    /// whose segments are already decided.
    /// </summary>
    private static Mesh Around(MeshBuilder part, Vector3 pivot, string name)
    {
        var mesh = part.Build(name);
        return pivot == Vector3.Zero ? mesh : new MeshBuilder().Add(mesh, Matrix4x4.CreateTranslation(-pivot)).Build(name);
    }

    /// <summary>The builders a figure is made into: one for all of it, or one per moving part.</summary>
    private sealed class FigureParts
    {
        /// <summary>
        /// May all be the same builder, so colour and transform can leak from one part to the next.
        /// Each section of Figure therefore paints before its first shape.
        /// </summary>
        public readonly MeshBuilder Legs, Body, Head, ArmLeft, ArmRight;

        /// <summary>
        /// Used by Mesh: the five names alias one builder and the figure comes out as a single
        /// mesh.
        /// </summary>
        public FigureParts(MeshBuilder all) => Legs = Body = Head = ArmLeft = ArmRight = all;

        /// <summary>
        /// Used by SeatedParts. Detail must be set before anything is drawn, because the shape
        /// helpers read it through Scaled when they choose their segment counts.
        /// </summary>
        public FigureParts(float detail)
        {
            Legs = new MeshBuilder { Detail = detail };
            Body = new MeshBuilder { Detail = detail };
            Head = new MeshBuilder { Detail = detail };
            ArmLeft = new MeshBuilder { Detail = detail };
            ArmRight = new MeshBuilder { Detail = detail };
        }

        /// <summary>
        /// Follows the sign convention of the side loops and of ShoulderPivot: -1 is left, 1 is
        /// right.
        /// </summary>
        public MeshBuilder Arm(int side) => side < 0 ? ArmLeft : ArmRight;
    }

    /// <summary>The character's mesh in one pose, built once.</summary>
    public static Mesh Mesh(CharacterStyle style, bool seated, float detail = 1f)
    {
        // Same locking as in SeatedParts. Build comes here only for standing figures, but a caller
        // may ask for a seated figure in one piece, which is why the key holds the flag.
        lock (Cache)
        {
            if (Cache.TryGetValue((style.Id, seated, detail), out var m)) return m;
            var b = new MeshBuilder { Detail = detail };
            Figure(new FigureParts(b), style, seated);
            m = b.Build($"{style.Id} {(seated ? "seated" : "standing")}{(detail < 1f ? " lod" : "")}");
            Cache[(style.Id, seated, detail)] = m;
            return m;
        }
    }

    /// <summary>The centre of the head in character space, for cameras and portraits.</summary>
    public static Vector3 HeadCenter(CharacterStyle style, bool seated) => new(0, (seated ? 0f : 0.26f) + 0.34f + style.HeadRadius * 0.8f, 0);

    // ------------------------------------------------------------------ the figure

    private static Vector3 Dir(float yaw, float pitch) =>
        new(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));

    /// <summary>
    /// Used to lay a shape's local Z along a direction from Dir, where yaw 0 is straight ahead (+Z)
    /// and positive pitch looks up. The pitches passed in stay at 0.62 radians or less, well away
    /// from straight up, where the direction and the up vector would be parallel and leave the roll
    /// undefined.
    /// </summary>
    private static Quaternion Facing(Vector3 dir) => MathUtil.LookRotation(dir, Vector3.UnitY);

    /// <summary>
    /// Draws the whole figure in character space. Anything in a seated part that depends on a pivot
    /// or on the kart's measures has to agree with ShoulderPivot, NeckPivot and KartArt.
    /// </summary>
    private static void Figure(FigureParts p, CharacterStyle s, bool seated)
    {
        // Height of the hips: zero when seated, as the origin is on the seat, and 0.26 above the
        // ground when standing.
        float baseY = seated ? 0f : 0.26f, g = s.Girth;
        // The centre is 0.8 of the head radius above the neck, so the lowest fifth of the radius
        // sinks into the collar. Seated with radius 0.19 the centre is at 0.34 + 0.152 = 0.492 and
        // the chin at 0.302.
        var head = HeadCenter(s, seated);
        var skinHands = s.Kind == CharacterKind.Robot ? s.HatTrim : s.Kind is CharacterKind.Human or CharacterKind.Troll ? s.Skin : s.Skin;

        // legs and shoes
        var b = p.Legs;
        // The step of two visits -1 and 1 and skips 0, so one body draws both mirrored sides. The
        // other side loops work the same way.
        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 hip = new(side * 0.075f * g, baseY + 0.05f, 0.02f), knee, foot;
            if (seated)
            {
                // Plain heights without baseY are right here because baseY is 0 when seated. The
                // foot ends up below the seat and well in front of it.
                knee = new(side * 0.1f * g, 0.12f, 0.27f);
                foot = new(side * 0.1f * g, -0.07f, 0.44f);
                b.Paint(s.Pants).Limb(hip, knee, 0.052f);
                // No Paint is needed, as the trouser colour is still set. Both limbs have round
                // ends at the knee, which fill the bend.
                b.Limb(knee, foot, 0.047f);
            }
            else
            {
                knee = new(side * 0.08f * g, 0.16f, 0.01f);
                // The height puts the sole on the ground: the shoe's centre is 0.025 lower, at
                // 0.045, and its vertical radius is 0.045, so its lowest point is at 0.
                foot = new(side * 0.085f * g, 0.07f, 0.01f);
                b.Paint(s.Pants).Limb(hip, foot, 0.052f);
            }
            b.Paint(s.Shoes).Ball(foot + new Vector3(0, -0.025f, 0.035f), new Vector3(0.055f, 0.045f, 0.085f), 6, 3);
        }

        // body
        b = p.Body;
        // Pairs of radius and height, which must run from bottom to top. Turn takes the normal as
        // (dY, -dX) of the neighbouring points: at (0.15, 0.13) they differ by (-0.005, 0.16),
        // giving (0.16, 0.005), which points outward. Reversed, the normals would point into the
        // body. The zero radii at both ends close the shape.
        Span<Vector2> torso = stackalloc Vector2[]
        {
            new(0f, 0f), new(0.09f, 0.01f), new(0.14f, 0.06f), new(0.15f, 0.13f), new(0.135f, 0.22f), new(0.1f, 0.3f), new(0.05f, 0.345f), new(0f, 0.35f),
        };
        var bodyColor = s.Outfit;
        // Girth widens the body in full but deepens it only by its square root. At 1.28 the width
        // grows by 28 percent, while the depth factor goes from 0.86 to about 0.97.
        b.Paint(bodyColor).Turn(new Vector3(0, baseY, 0), torso, 10, scale: new Vector3(g, 1f, 0.86f * MathF.Sqrt(g)));
        // belly patch of furry kinds, belt, collar and chest badge
        if (s.Kind is CharacterKind.Fox or CharacterKind.Cat or CharacterKind.Bunny or CharacterKind.Frog)
            b.Paint(s.Belly).Ball(new Vector3(0, baseY + 0.15f, 0.09f * MathF.Sqrt(g)), new Vector3(0.09f * g, 0.1f, 0.05f), 10, 4);
        b.Paint(Shade(s.Pants, 0.85f)).Place(new Vector3(0, baseY + 0.065f, 0)).Torus(0.135f, 0.022f, 10, 3);
        // Place replaces the transform left by the belt, so the girth has to be given again for
        // the collar to follow the body's width.
        b.Paint(s.OutfitTrim).Place(new Vector3(0, baseY + 0.31f, 0), Quaternion.Identity, new Vector3(g, 1f, 0.9f)).Torus(0.085f, 0.03f, 10, 3);
        // The badge's depth follows the torso's, 0.128 * 0.86 * sqrt(girth), plus 0.012 to stand
        // clear of the cloth; at girth 1 that is about 0.122. The 80 degree turn lays the
        // cylinder's axis nearly along Z, so its flat end faces forward.
        if (s.Kind is CharacterKind.Human or CharacterKind.Robot or CharacterKind.Troll)
            b.Paint(s.OutfitTrim).Place(new Vector3(0.055f * g, baseY + 0.2f, 0.128f * 0.86f * MathF.Sqrt(g) + 0.012f), Euler(80, 0, 0)).Cylinder(0.03f, 0.012f, 10);

        // arms
        for (int side = -1; side <= 1; side += 2)
        {
            b = p.Arm(side);
            // Has to match ShoulderPivot, with baseY added for the standing pose. If the two
            // differ, a seated arm turns about a point beside its shoulder.
            var shoulder = new Vector3(side * 0.12f * g, baseY + 0.28f, 0f);
            Vector3 elbow, hand;
            if (seated)
            {
                // Subtracting the seat position turns the wheel's place in the kart into character
                // space, whose origin is on the seat. The hand is 0.015 inside the wheel's radius.
                // Girth plays no part, so each driver grips the same spots.
                var grip = KartArt.SteeringWheel - KartArt.SeatPosition + new Vector3(side * (KartArt.SteeringWheelRadius - 0.015f), 0.01f, -0.01f);
                // Uses the square root of girth where the standing pose uses girth itself: at 1.28
                // the elbow goes out to about 0.215 and not 0.243, while the hand stays on the
                // wheel.
                elbow = new Vector3(side * 0.19f * MathF.Sqrt(g), 0.2f, 0.16f);
                hand = grip;
            }
            else
            {
                elbow = new Vector3(side * (0.19f * g), baseY + 0.16f, 0.02f);
                hand = new Vector3(side * (0.2f * g + 0.01f), baseY + 0.05f, 0.06f);
            }
            b.Paint(s.Outfit).Limb(shoulder, elbow, 0.043f);
            b.Paint(s.Kind == CharacterKind.Robot ? s.HatTrim : s.Outfit).Limb(elbow, hand, 0.038f);
            // The hand's radius of 0.048 is larger than the lower arm's 0.038, so the ball covers
            // the end of the limb.
            b.Paint(skinHands).Ball(hand, 0.048f, 6, 3);
        }

        // Drawn into the body part, so that the tail leans with the upper body of a seated figure.
        Tail(p.Body, s, baseY);
        Head(p.Head, s, head);
    }

    /// <summary>
    /// Kinds without a case have no tail. The positions use baseY, so one set of numbers serves
    /// both poses.
    /// </summary>
    private static void Tail(MeshBuilder b, CharacterStyle s, float baseY)
    {
        switch (s.Kind)
        {
            case CharacterKind.Fox:
                b.Paint(s.Skin).Ball(new Vector3(0.06f, baseY + 0.13f, -0.22f), new Vector3(0.075f, 0.08f, 0.16f), 8, 5, Euler(-30, 25, 0));
                b.Paint(s.Belly).Ball(new Vector3(0.11f, baseY + 0.2f, -0.34f), new Vector3(0.05f, 0.05f, 0.06f), 6, 4, Euler(-30, 25, 0));
                break;
            case CharacterKind.Cat:
                // The curve rises from 0.08 to 0.36 above the hips. Its sine carries it back to
                // about -0.26 at two thirds of the way and then forward again to about -0.21,
                // which makes the curl.
                b.Paint(s.Skin).Sweep(t => new Vector3(0.04f + 0.08f * t, baseY + 0.08f + 0.28f * t * t, -0.12f - 0.14f * MathF.Sin(t * 2.4f)), 6, 0.025f, 5);
                break;
            case CharacterKind.Bunny:
                b.Paint(s.Belly).Ball(new Vector3(0, baseY + 0.08f, -0.15f), 0.055f, 6, 4);
                break;
        }
    }

    // ------------------------------------------------------------------ the head

    private static void Head(MeshBuilder b, CharacterStyle s, Vector3 c)
    {
        float h = s.HeadRadius;
        if (s.Kind == CharacterKind.Robot)
        {
            // Returns before ears, face, hair and hat, so those settings do not reach a robot.
            RobotHead(b, s, c);
            return;
        }
        // Stretches only the skull. Features below are placed by the plain radius h, so a change
        // here moves the surface under them but not the features themselves.
        var headScale = s.Kind switch
        {
            CharacterKind.Frog => new Vector3(1.12f, 0.86f, 1f),
            CharacterKind.Troll => new Vector3(1.06f, 1f, 1f),
            _ => Vector3.One,
        };
        b.Paint(s.Skin).Ball(c, headScale * h, 12, 7);

        // ears
        switch (s.Kind)
        {
            // A human with long hair or an aviator cap fails the guard, matches no other case and
            // gets no ears; hair or ear flaps fill that place.
            case CharacterKind.Human when s.HairStyle is not (HairStyle.Long) && s.Hat is not (Headwear.Aviator):
                for (int side = -1; side <= 1; side += 2)
                    b.Paint(s.Skin).Ball(c + new Vector3(side * h * 0.98f, -h * 0.05f, 0), new Vector3(0.025f, 0.042f, 0.032f), 6, 3);
                break;
            case CharacterKind.Fox:
                PointyEars(b, s, c, h, 0.12f, 0.27f, 0.75f);
                break;
            case CharacterKind.Cat:
                PointyEars(b, s, c, h, 0.075f, 0.13f, 0.7f);
                break;
            case CharacterKind.Bunny:
                for (int side = -1; side <= 1; side += 2)
                {
                    var rot = Euler(-8, 0, -side * 12f);
                    var at = c + new Vector3(side * h * 0.42f, h * 1.35f, -h * 0.1f);
                    b.Paint(s.Skin).Ball(at, new Vector3(0.05f, 0.17f, 0.03f), 8, 5, rot);
                    // The offset is turned with the ear, so the coloured strip stays on its front.
                    // Its centre is 0.018 forward and its half depth 0.016, reaching 0.034 against
                    // the ear's 0.03, so it shows by 0.004.
                    b.Paint(s.HatColor).Ball(at + Vector3.Transform(new Vector3(0, 0.01f, 0.018f), rot), new Vector3(0.028f, 0.13f, 0.016f), 6, 4, rot);
                }
                break;
            case CharacterKind.Troll:
                for (int side = -1; side <= 1; side += 2)
                    b.Paint(s.Skin).Place(c + new Vector3(side * h * 1.05f, h * 0.05f, -h * 0.05f), FromUp(new Vector3(side, 0.35f, -0.1f)), new Vector3(1f, 1f, 0.5f)).Cone(0.05f, 0.12f, 6, smooth: true);
                break;
        }

        // face
        var mouthCenter = c;
        // Describes the sphere and the span that Smile sweeps over. By default that is the skull;
        // the cases below and the beard change it, so the call to Smile has to come after them.
        float mouthRadius = h, mouthYaw = 0.3f, mouthPitch = -0.32f;
        switch (s.Kind)
        {
            case CharacterKind.Fox:
            case CharacterKind.Cat:
            case CharacterKind.Bunny:
            {
                float size = s.Kind == CharacterKind.Fox ? 1f : 0.78f;
                // The centre lies inside the skull, so the muzzle bulges out of the face without a
                // gap. For a fox with h = 0.19 its front reaches z of about 0.216, just beyond the
                // head.
                var muzzle = c + Dir(0, -0.28f) * h * 0.72f;
                var radii = new Vector3(0.085f, 0.062f, 0.085f) * size;
                b.Paint(s.Belly).Ball(muzzle, radii, 10, 5);
                var nose = muzzle + new Vector3(0, radii.Y * 0.45f, radii.Z * 0.95f);
                b.Paint(s.Kind == CharacterKind.Fox ? Pupil : Hex("#F48FB1")).Ball(nose, new Vector3(0.026f, 0.02f, 0.02f) * (s.Kind == CharacterKind.Fox ? 1f : 0.9f), 6, 3);
                // Moves the smile from the skull to the muzzle, which would otherwise hide it.
                mouthCenter = muzzle; mouthRadius = radii.Z; mouthYaw = 0.45f; mouthPitch = -0.25f;
                if (s.Kind == CharacterKind.Bunny)
                    b.Paint(EyeWhite).Place(muzzle + new Vector3(0, -radii.Y * 0.55f, radii.Z * 0.9f)).RoundedBox(new Vector3(0.034f, 0.03f, 0.012f), 0.004f, 1);
                if (s.Kind == CharacterKind.Cat)
                    for (int side = -1; side <= 1; side += 2)
                        for (int k = 0; k < 2; k++)
                        {
                            var from = muzzle + new Vector3(side * radii.X * 0.8f, radii.Y * (0.1f - k * 0.35f), radii.Z * 0.5f);
                            // The upper whisker (k = 0) rises by 0.012 toward its tip and the
                            // lower one (k = 1) falls by 0.012, so each pair fans out.
                            b.Paint(Shade(s.Skin, 0.55f)).Bar(from, from + new Vector3(side * 0.08f, 0.012f - k * 0.024f, -0.01f), 0.004f, 3);
                        }
                break;
            }
            case CharacterKind.Frog:
                mouthYaw = 0.62f; mouthPitch = -0.3f;
                break;
            case CharacterKind.Troll:
                b.Paint(Shade(s.Skin, 0.92f)).Ball(c + Dir(0, -0.12f) * h * 0.98f, new Vector3(0.05f, 0.045f, 0.05f), 8, 4);
                mouthYaw = 0.38f; mouthPitch = -0.42f;
                break;
            // In practice the human nose: robots have returned already and each other kind has a
            // case above.
            default:
                b.Paint(Shade(s.Skin, 0.93f)).Ball(c + Dir(0, -0.1f) * h * 0.98f, new Vector3(0.024f, 0.022f, 0.022f), 6, 3);
                break;
        }
        if (s.Beard)
        {
            b.Paint(s.Hair).Ball(c + new Vector3(0, -h * 0.55f, h * 0.42f), new Vector3(h * 0.78f, h * 0.62f, h * 0.5f), 10, 5);
            for (int side = -1; side <= 1; side += 2)
                b.Ball(c + new Vector3(side * h * 0.17f, -h * 0.24f, h * 0.9f), new Vector3(h * 0.22f, h * 0.08f, h * 0.1f), 6, 3, Euler(0, 0, side * 14f));
            // Lowers the mouth under the moustache. The moustache reaches down to about -0.32 h,
            // and the corners of the smile are now at pitch -0.38, about -0.37 h.
            mouthPitch = -0.42f;
        }

        Eyes(b, s, c, h);
        Smile(b, mouthCenter, mouthRadius, mouthYaw, mouthPitch, s.Kind == CharacterKind.Frog ? 0.014f : 0.011f);
        if (s.Kind == CharacterKind.Troll)
            for (int side = -1; side <= 1; side += 2)
            {
                var tusk = c + Dir(side * 0.3f, -0.47f) * h * 0.97f;
                b.Paint(Cream).Place(tusk, FromUp(new Vector3(0, 1f, 0.4f))).Cone(0.016f, 0.045f, 5);
            }
        if (s.Kind is CharacterKind.Human or CharacterKind.Troll or CharacterKind.Frog)
            for (int side = -1; side <= 1; side += 2)
                b.Paint(Blush).Ball(c + Dir(side * 0.62f, -0.16f) * h * 0.96f, new Vector3(0.034f, 0.022f, 0.012f) * (h / 0.19f), 6, 3, Facing(Dir(side * 0.62f, -0.16f)));

        Hair(b, s, c, h);
        // The hat shells are made for a head that may wear hair: the cap has radius 1.08 h where
        // the hair cap has 1.06 h. Making the hair larger could push it through the hats.
        Hat(b, s, c, h);
    }

    /// <summary>
    /// Spread leans the ears outward, and height and radius are those of the outer cone. The base
    /// point is only 0.8 h from the head's centre, which sinks it into the skull.
    /// </summary>
    private static void PointyEars(MeshBuilder b, CharacterStyle s, Vector3 c, float h, float radius, float height, float spread)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            var dir = Vector3.Normalize(new Vector3(side * spread, 1f, -0.1f));
            var at = c + Vector3.Normalize(new Vector3(side * 0.55f, 0.78f, -0.05f)) * h * 0.8f;
            var rot = FromUp(dir);
            b.Paint(s.Skin).Place(at, rot, new Vector3(1f, 1f, 0.45f)).Cone(radius, height, 8, smooth: true);
            // In the ear's own depth the inner cone reaches 0.22 + 0.35 = 0.57 of the radius in
            // front, past the outer cone's 0.45, but only 0.13 behind. So the inner colour shows
            // from the front and not from the back.
            var inner = at + Vector3.Transform(new Vector3(0, -height * 0.06f, radius * 0.22f), rot);
            b.Paint(s.HatColor).Place(inner, rot, new Vector3(0.62f, 0.8f, 0.35f)).Cone(radius, height, 8, smooth: true);
        }
    }

    private static void Eyes(MeshBuilder b, CharacterStyle s, Vector3 c, float h)
    {
        // Eye sizes are written for the default head radius of 0.19 and scaled from there; a
        // radius of 0.205 gives about 1.08.
        float k = h / 0.19f;
        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 dir, surface;
            Vector3 white = new Vector3(0.043f, 0.055f, 0.022f) * k;
            if (s.Kind == CharacterKind.Frog)
            {
                // eyes sit on bumps on top of the head
                var bump = c + Dir(side * 0.42f, 0.5f) * h * 0.82f;
                b.Paint(s.Skin).Ball(bump, 0.072f * k, 10, 5);
                dir = Vector3.Normalize(Dir(side * 0.3f, 0.12f));
                // The bump has radius 0.072 and the eyeball's half depth is 0.03, so starting at
                // 0.05 it reaches 0.08 and stands out by 0.008 (all times k).
                surface = bump + dir * 0.05f * k;
                white = new Vector3(0.05f, 0.055f, 0.03f) * k;
            }
            else
            {
                dir = Dir(side * 0.36f, s.Kind == CharacterKind.Troll ? 0.12f : 0.06f);
                surface = c + dir * h * 0.93f;
            }
            var face = Facing(dir);
            b.Paint(EyeWhite).Ball(surface, white, 8, 3, face);
            // Sits at 0.7 of the white's depth. For the usual eye that is 0.0154, and with its own
            // depth of 0.014 it reaches 0.029, in front of the white's 0.022. A flatter pupil or a
            // deeper white would make it vanish.
            var pupil = surface + dir * white.Z * 0.7f + Vector3.Transform(new Vector3(0, -0.006f * k, 0), face);
            b.Paint(Pupil).Ball(pupil, new Vector3(0.026f, 0.034f, 0.014f) * k, 6, 2, face);
            b.Paint(EyeWhite).Ball(pupil + Vector3.Transform(new Vector3(side * 0.008f, 0.012f, 0.011f) * k, face), 0.008f * k, 4, 2);
            if (s.Kind is CharacterKind.Human or CharacterKind.Troll)
            {
                // a happy brow
                var brow = c + Dir(side * 0.36f, 0.33f) * h * 1.0f;
                // The right-hand rotation acts first: the capsule is laid on its side with a 12
                // degree tilt, mirrored by side, and then turned to the face. Swapping the factors
                // would tilt it about the character's axes instead.
                b.Paint(Shade(s.Hair, 0.85f)).Place(brow, face * Euler(0, 0, 90f - side * 12f)).Capsule(0.009f * k, 0.06f * k, 4, 1);
            }
        }
    }

    /// <summary>A smile swept over a sphere's surface: corners up, centre down.</summary>
    private static void Smile(MeshBuilder b, Vector3 center, float radius, float yawSpan, float pitch, float thickness)
    {
        // The parameter u runs from -1 to 1 across the mouth. The middle drops by 0.1 radians and
        // the corners rise by 0.04: with pitch -0.32 that gives -0.42 in the middle and -0.28 at
        // the corners. Sweep resets the transform, so the path has to be in character space.
        b.Paint(Mouth).Sweep(t =>
        {
            float u = t * 2f - 1f;
            return center + Dir(u * yawSpan, pitch - 0.1f * (1f - u * u) + 0.04f * u * u) * (radius * 1.0f);
        }, 5, thickness, 4);
    }

    /// <summary>
    /// Borrows style colours for its own parts: Belly for eyes and mouth, HatTrim for the side
    /// discs and mast, and HatColor for the ball on top.
    /// </summary>
    private static void RobotHead(MeshBuilder b, CharacterStyle s, Vector3 c)
    {
        float h = s.HeadRadius;
        b.Paint(s.Skin).Place(c).RoundedBox(new Vector3(h * 2.05f, h * 1.75f, h * 1.8f), h * 0.45f, 1);
        b.Paint(s.Outfit).Place(c + new Vector3(0, h * 0.9f, 0)).RoundedBox(new Vector3(h * 1.3f, h * 0.12f, h * 1.2f), h * 0.05f, 1);
        // visor
        b.Paint(Hex("#2C3340")).Place(c + new Vector3(0, 0.0f, h * 0.86f)).RoundedBox(new Vector3(h * 1.6f, h * 1.05f, h * 0.2f), h * 0.1f, 1);
        for (int side = -1; side <= 1; side += 2)
        {
            // The visor is 0.2 h deep around 0.86 h, so its front is at 0.96 h. The eyes at 0.97 h
            // and the mouth at 0.98 h must stay beyond that to be seen.
            b.Paint(s.Belly).Ball(c + new Vector3(side * h * 0.38f, h * 0.12f, h * 0.97f), new Vector3(0.04f, 0.05f, 0.015f), 8, 4);
            b.Paint(s.HatTrim).Place(c + new Vector3(side * h * 1.04f, 0, 0), Euler(0, 0, 90)).Cylinder(h * 0.3f, h * 0.12f, 10);
            b.Paint(s.Outfit).Place(c + new Vector3(side * h * 1.1f, 0, 0), Euler(0, 0, 90)).Cylinder(h * 0.14f, h * 0.1f, 8);
        }
        b.Paint(s.Belly).Sweep(t =>
        {
            float u = t * 2f - 1f;
            return c + new Vector3(u * h * 0.34f, -h * 0.22f - (1f - u * u) * h * 0.1f, h * 0.98f);
        }, 6, 0.011f, 4);
        b.Paint(s.HatTrim).Bar(c + new Vector3(0, h * 0.9f, 0), c + new Vector3(0, h * 1.5f, 0), 0.012f, 5);
        b.Paint(s.HatColor).Ball(c + new Vector3(0, h * 1.55f, 0), 0.035f, 8, 4);
    }

    // ------------------------------------------------------------------ hair and hats

    private static void HairCap(MeshBuilder b, CharacterStyle s, Vector3 c, float h, float lift = 0.07f) =>
        b.Paint(s.Hair).Ball(c + new Vector3(0, h * lift, -h * 0.1f), new Vector3(1.06f, 1.0f, 1.04f) * h, 10, 5);

    /// <summary>
    /// Styles other than None begin with HairCap, a shell slightly larger than the skull but pushed
    /// back by 0.1 h. Its front reaches only 0.94 h and stays inside the face, while its top clears
    /// the skull at 1.07 h.
    /// </summary>
    private static void Hair(MeshBuilder b, CharacterStyle s, Vector3 c, float h)
    {
        switch (s.HairStyle)
        {
            case HairStyle.None:
                if (s.Kind == CharacterKind.Fox || s.Kind == CharacterKind.Cat)
                    b.Paint(s.Belly).Ball(c + Dir(0, 0.55f) * h * 0.86f, new Vector3(0.05f, 0.03f, 0.04f), 6, 3); // a pale forehead mark
                return;
            case HairStyle.Spiky:
                HairCap(b, s, c, h);
                for (int i = 0; i < 5; i++)
                {
                    // Five tufts spaced evenly from -1.3 to 1.3 radians in steps of 0.65, so the
                    // back of the head gets none.
                    float yaw = -1.3f + i * (2.6f / 4f);
                    var dir = Vector3.Normalize(Dir(yaw, 0.05f) + new Vector3(0, -0.1f, 0));
                    var at = c + Dir(yaw * 0.95f, 0.42f) * h * 0.96f;
                    b.Paint(s.Hair).Place(at, FromUp(Vector3.Normalize(dir + new Vector3(0, -0.5f, 0))), new Vector3(1f, 1f, 0.6f)).Cone(0.045f, 0.1f, 5);
                }
                // The fringe is shifted by 0.12 radians, which makes it lopsided. The hair colour
                // is still set from the loop above.
                for (int i = -1; i <= 1; i++)
                    b.Place(c + Dir(i * 0.5f + 0.12f, 0.6f) * h, FromUp(Vector3.Normalize(Dir(i * 0.4f, -0.2f) + new Vector3(0, 0.1f, 0))), new Vector3(1f, 1f, 0.6f)).Cone(0.04f, 0.09f, 5);
                break;
            case HairStyle.Bob:
                HairCap(b, s, c, h, 0.05f);
                break;
            case HairStyle.Long:
                HairCap(b, s, c, h);
                // Reaches 1.7 h below the head's centre and so falls over the upper back. It
                // belongs to the head part and swings with the head of a seated figure.
                b.Paint(s.Hair).Ball(c + new Vector3(0, -h * 0.55f, -h * 0.35f), new Vector3(0.98f, 1.15f, 0.62f) * h, 10, 5);
                for (int i = -1; i <= 1; i++)
                    b.Ball(c + Dir(i * 0.38f, 0.62f) * h * 1.0f, new Vector3(0.075f, 0.04f, 0.05f) * (h / 0.19f), 6, 3, Facing(Dir(i * 0.38f, 0.62f)));
                break;
            case HairStyle.Pigtails:
                HairCap(b, s, c, h);
                for (int side = -1; side <= 1; side += 2)
                {
                    var at = c + new Vector3(side * h * 1.08f, -h * 0.1f, -h * 0.25f);
                    b.Paint(s.Hair).Ball(at + new Vector3(side * 0.03f, -0.04f, 0), new Vector3(0.07f, 0.1f, 0.07f), 8, 5, Euler(0, 0, side * 20f));
                    b.Paint(s.OutfitTrim).Place(at, Euler(0, 0, side * 70f)).Torus(0.032f, 0.012f, 8, 3);
                }
                // Paint is needed again here, since the bands have just set the trim colour.
                for (int i = -1; i <= 1; i++)
                    b.Paint(s.Hair).Ball(c + Dir(i * 0.35f, 0.6f) * h, new Vector3(0.07f, 0.04f, 0.05f), 6, 3, Facing(Dir(i * 0.35f, 0.6f)));
                break;
            case HairStyle.Ponytail:
                HairCap(b, s, c, h);
                // Falls from 0.55 h above the head's centre to 0.55 h below it. The sine pushes
                // the tail from 1.02 h out to 1.27 h behind the head and then lets it swing back
                // in.
                b.Paint(s.Hair).Sweep(t => c + new Vector3(0, h * (0.55f - 1.1f * t), -h * (1.02f + 0.25f * MathF.Sin(t * 2.6f))), 6, 0.045f, 6);
                b.Paint(s.OutfitTrim).Place(c + new Vector3(0, h * 0.5f, -h * 1.02f), Euler(70, 0, 0)).Torus(0.035f, 0.012f, 8, 3);
                break;
            case HairStyle.Braids:
                HairCap(b, s, c, h);
                for (int side = -1; side <= 1; side += 2)
                    b.Paint(s.Hair).Sweep(t => c + new Vector3(side * h * (0.95f - 0.1f * t), -h * (0.1f + 1.0f * t), h * (0.05f + 0.25f * t)), 5, 0.03f, 5);
                break;
        }
    }

    /// <summary>
    /// Values without a case draw nothing. Sizes given as a multiple of h follow the head, while
    /// bare numbers stay fixed for each character.
    /// </summary>
    private static void Hat(MeshBuilder b, CharacterStyle s, Vector3 c, float h)
    {
        switch (s.Hat)
        {
            case Headwear.Cap:
                b.Paint(s.HatColor).Dome(c + new Vector3(0, h * 0.12f, -h * 0.02f), new Vector3(1.08f, 1.0f, 1.08f) * h, 12f, Euler(-10, 0, 0), 12, 4);
                b.Ball(c + new Vector3(0, h * 0.36f, h * 0.92f), new Vector3(h * 0.62f, h * 0.07f, h * 0.5f), 10, 3, Euler(-8, 0, 0));
                // At 1.085 h the badge lies just outside the cap's 1.08 h. The 90 degree turn is
                // applied first and lays the cylinder's axis along Z, and Facing then points it
                // outward.
                b.Paint(s.HatTrim).Place(c + Dir(0, 0.6f) * h * 1.085f, Facing(Dir(0, 0.6f)) * Euler(90, 0, 0)).Cylinder(0.045f, 0.012f, 12);
                b.Paint(s.HatColor).Ball(c + new Vector3(0, h * 1.12f, -h * 0.04f), 0.022f, 6, 3);
                break;
            case Headwear.FlowerCrown:
                b.Paint(s.HatColor).Place(c + new Vector3(0, h * 0.58f, -h * 0.06f), Euler(-14, 0, 0)).Torus(h * 0.86f, 0.014f, 16, 3);
                for (int i = 0; i < 7; i++)
                {
                    float a = -1.9f + i * (3.8f / 6f);
                    // Repeats the ring's radius of 0.86 and its tilt of -14 degrees, so the
                    // flowers sit on the ring; change them together. The angle runs from -1.9 to
                    // 1.9 radians with 0 in front, which leaves the back bare.
                    var dir = Vector3.Transform(new Vector3(MathF.Sin(a) * 0.86f, 0, MathF.Cos(a) * 0.86f), Euler(-14, 0, 0));
                    var at = c + new Vector3(0, h * 0.58f, -h * 0.06f) + dir * h;
                    var petal = i % 2 == 0 ? s.HatTrim : Hex("#FFFFFF");
                    b.Paint(petal).Ball(at, new Vector3(0.034f, 0.022f, 0.034f), 6, 3);
                    b.Paint(Gold).Ball(at + new Vector3(0, 0.014f, 0), 0.014f, 5, 2);
                }
                break;
            case Headwear.MinerHelmet:
                b.Paint(s.HatColor).Dome(c + new Vector3(0, h * 0.08f, 0), new Vector3(1.12f, 1.05f, 1.12f) * h, 0f, Quaternion.Identity, 12, 4);
                b.Place(c + new Vector3(0, h * 0.1f, 0)).Cylinder(h * 1.28f, h * 1.28f, 0.018f, 14);
                b.Paint(s.OutfitTrim).Place(c + new Vector3(0, h * 0.62f, 0)).Torus(h * 0.86f, 0.012f, 14, 3);
                b.Paint(Hex("#8C96A4")).Place(c + Dir(0, 0.5f) * h * 1.06f, Euler(-60, 0, 0)).Cylinder(0.045f, 0.05f, 8);
                // The extra 0.027 brings the glass out of the lamp. At the housing's own centre it
                // would be hidden, being both narrower and thinner.
                b.Paint(s.HatTrim).Place(c + Dir(0, 0.5f) * h * 1.06f + Dir(0, 0.5f) * 0.027f, Euler(-60, 0, 0)).Cylinder(0.036f, 0.008f, 8);
                break;
            case Headwear.HornedHelmet:
                b.Paint(s.HatColor).Dome(c + new Vector3(0, h * 0.1f, -h * 0.02f), new Vector3(1.1f, 1.05f, 1.1f) * h, 5f, Quaternion.Identity, 12, 4);
                b.Paint(Hex("#C9A27E")).Place(c + new Vector3(0, h * 0.2f, -h * 0.02f)).Torus(h * 1.08f, 0.02f, 14, 3);
                b.Paint(Hex("#8C96A4")).Place(c + new Vector3(0, h * 0.6f, h * 0.75f), Euler(-40, 0, 0)).RoundedBox(new Vector3(0.03f, 0.14f, 0.02f), 0.008f, 1);
                for (int side = -1; side <= 1; side += 2)
                {
                    var basePt = c + new Vector3(side * h * 0.95f, h * 0.45f, 0);
                    b.Paint(s.HatTrim).Place(basePt + new Vector3(side * 0.04f, 0.02f, 0), FromUp(new Vector3(side, 0.55f, 0))).Cylinder(0.038f, 0.026f, 0.1f, 6, smooth: true);
                    // Second half of the horn: the cone's base of 0.027 fits the 0.026 end of the
                    // tapered piece and turns the horn upward. It keeps the trim colour.
                    b.Place(basePt + new Vector3(side * 0.1f, 0.09f, 0), FromUp(new Vector3(side * 0.25f, 1f, 0))).Cone(0.027f, 0.1f, 6, smooth: true);
                }
                break;
            case Headwear.Tiara:
                b.Paint(s.HatColor).Place(c + new Vector3(0, h * 0.68f, h * 0.08f), Euler(-22, 0, 0)).Torus(h * 0.78f, 0.011f, 14, 3);
                for (int i = -1; i <= 1; i++)
                {
                    var at = c + Dir(i * 0.42f, 0.72f) * h * 1.04f;
                    b.Paint(s.HatColor).Place(at + new Vector3(0, 0.02f, 0), FromUp(new Vector3(i * 0.2f, 1f, 0.3f))).Cone(0.022f, i == 0 ? 0.08f : 0.055f, 5);
                }
                b.Paint(s.HatTrim).Ball(c + Dir(0, 0.7f) * h * 1.08f, 0.022f, 6, 3);
                break;
            case Headwear.Aviator:
                // Starts 28 degrees below the equator, so this shell comes down lower than the
                // other domes; the flaps that follow keep its colour.
                b.Paint(s.HatColor).Dome(c + new Vector3(0, h * 0.04f, -h * 0.05f), new Vector3(1.08f, 1.05f, 1.08f) * h, -28f, Euler(-14, 0, 0), 12, 5);
                for (int side = -1; side <= 1; side += 2)
                    b.Ball(c + new Vector3(side * h * 0.98f, -h * 0.35f, -h * 0.02f), new Vector3(0.035f, 0.075f, 0.07f), 6, 4);
                b.Paint(Hex("#3B2A22")).Place(c + new Vector3(0, h * 0.5f, -h * 0.02f), Euler(-28, 0, 0)).Torus(h * 1.02f, 0.012f, 14, 3);
                for (int side = -1; side <= 1; side += 2)
                {
                    var d = Dir(side * 0.32f, 0.55f);
                    var face = Facing(d) * Euler(90, 0, 0);
                    b.Paint(Gold).Place(c + d * h * 1.05f, face).Torus(0.04f, 0.012f, 10, 4);
                    b.Paint(s.HatTrim).Place(c + d * h * 1.05f, face).Cylinder(0.036f, 0.012f, 10);
                }
                break;
            case Headwear.WitchHat:
                // Offsets of the hat's pieces are turned by this same tilt, so they stack along
                // the leaning axis. A piece placed with a plain upward offset would slide off it.
                var tilt = Euler(-10, 0, 6);
                var brim = c + new Vector3(0, h * 0.68f, -h * 0.02f);
                b.Paint(s.HatColor).Place(brim, tilt).Cylinder(h * 1.75f, h * 1.75f, 0.02f, 18);
                b.Place(brim + Vector3.Transform(new Vector3(0, 0.12f, 0), tilt), tilt).Cylinder(h * 0.88f, h * 0.5f, 0.24f, 12, smooth: true);
                // The band is slightly wider than the crown behind it: at its lower edge the crown
                // has narrowed to about 0.85 h against the band's 0.87 h, and at the upper edge to
                // 0.78 h against 0.82 h.
                b.Paint(s.HatTrim).Place(brim + Vector3.Transform(new Vector3(0, 0.04f, 0), tilt), tilt).Cylinder(h * 0.87f, h * 0.82f, 0.045f, 12, smooth: true);
                // Tilt acts first and the further lean is added on top, so the tip folds away from
                // the crown. The tip's radius of 0.5 h equals that of the crown's upper end, which
                // keeps the join even.
                var bend = Euler(-32, 0, 10) * tilt;
                b.Paint(s.HatColor).Place(brim + Vector3.Transform(new Vector3(0, 0.235f, 0), tilt) + Vector3.Transform(new Vector3(0, 0.08f, 0), bend), bend).Cone(h * 0.5f, 0.2f, 10, smooth: true);
                b.Paint(Gold).Place(brim + Vector3.Transform(new Vector3(0, 0.04f, h * 0.86f), tilt), tilt).RoundedBox(new Vector3(0.05f, 0.04f, 0.012f), 0.006f, 1);
                break;
            case Headwear.Horns:
                for (int side = -1; side <= 1; side += 2)
                    b.Paint(s.HatColor).Place(c + Dir(side * 0.45f, 0.78f) * h * 0.95f, FromUp(new Vector3(side * 0.35f, 1f, 0.2f))).Cone(0.032f, 0.09f, 6, smooth: true);
                // Four tufts at yaw -0.6, -0.2, 0.2 and 0.6. The odd ones are pitched 0.15 higher
                // and painted darker, which breaks up the row.
                for (int i = 0; i < 4; i++)
                    b.Paint(i % 2 == 0 ? s.HatTrim : Shade(s.HatTrim, 0.85f)).Ball(c + Dir(-0.6f + i * 0.4f, 1.0f + 0.15f * (i % 2)) * h * 0.98f, new Vector3(0.05f, 0.03f, 0.05f), 6, 3);
                break;
        }
    }
}
