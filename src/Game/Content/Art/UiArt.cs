/*
 * Builds the game's UI pictures as vector drawings and serves them by sprite name. The first read
 * of Sprites or SpriteNames runs Build once, which calls the drawing methods, registers each
 * result under its own name and aliases, and keeps the tables for the life of the process.
 * Drawings use a unit square with x to the right and y downwards, so subtracting from y moves a
 * shape up. Shapes are laid down back to front, so the order of calls decides what covers what.
 * The public picture methods can also be called directly and then build a new drawing on each
 * call.
 */
using System.Numerics;
using Kovir.Engine.UI;
using Project.Scripts;
using static Project.Content.Art.ArtShapes;

namespace Project.Content.Art;

/// <summary>
/// The UI pictures as vector drawings, by sprite name: character portraits ("portrait_&lt;id&gt;"), kart icons
/// ("icon_kart_&lt;id&gt;"), power-ups ("icon_powerup_&lt;name&gt;"), modes ("icon_mode_&lt;mode&gt;") and the small icons
/// ("icon_coin", "icon_gem", "icon_ladoo", "icon_star", "icon_star_empty", "icon_star_button", "icon_lock", "icon_clock",
/// "icon_mystery_box").
/// The names the content records give their sprites ("Character_&lt;id&gt;", the kart id, "PowerUp_&lt;name&gt;",
/// "Mode_&lt;mode&gt;") are registered too, for the same pictures.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// The prefixes are joined to an id or an enum member's name by the name helpers below, and
    /// Build registers under the same helpers, so a lookup made through them keeps matching when a
    /// prefix changes.
    /// </summary>
    public const string PortraitPrefix = "portrait_";
    public const string KartPrefix = "icon_kart_";
    public const string PowerUpPrefix = "icon_powerup_";
    public const string ModePrefix = "icon_mode_";
    public const string Coin = "icon_coin";
    public const string Gem = "icon_gem";
    public const string Ladoo = "icon_ladoo";
    public const string Star = "icon_star";
    public const string StarEmpty = "icon_star_empty";
    /// <summary>A white star with a thin outline, for a coloured button.</summary>
    public const string ButtonStar = "icon_star_button";
    public const string Lock = "icon_lock";
    public const string ClockIcon = "icon_clock";
    public const string MysteryBox = "icon_mystery_box";

    // process-wide on purpose: the drawings come from fixed tables and are never changed, so every runtime shares them
    private static readonly Lazy<(Dictionary<string, VectorDrawing> sprites, List<string> names)> Built = new(Build);

    /// <summary>Every drawing by sprite name, the content records' names included.</summary>
    public static IReadOnlyDictionary<string, VectorDrawing> Sprites => Built.Value.sprites;

    /// <summary>The icon table's own names, in sheet order (without the content records' aliases).</summary>
    public static IReadOnlyList<string> SpriteNames => Built.Value.names;

    /// <summary>
    /// The id is appended as it is, without a check, so an unknown id gives a well-formed name that
    /// has no entry in Sprites.
    /// </summary>
    public static string PortraitName(string characterId) => PortraitPrefix + characterId;
    public static string KartIconName(string kartId) => KartPrefix + kartId;
    /// <summary>
    /// The enum member's own name becomes part of the key, so renaming a member also renames its
    /// sprite. Mode names work the same way: Mode.Clock_Rush gives "icon_mode_Clock_Rush".
    /// </summary>
    public static string PowerUpIconName(PowerUps p) => PowerUpPrefix + p;
    public static string ModeIconName(Mode m) => ModePrefix + m;
    /// <summary>The medal of a leaderboard place from 1 to 3 ("rank_1" to "rank_3").</summary>
    public static string RankMedal(int place) => "rank_" + place.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs inside the Lazy field, whose default mode lets one thread build while others wait. That
    /// mode also remembers an exception: if a style lookup or a drawing throws here, later reads of
    /// Sprites or SpriteNames throw the same exception again instead of retrying.
    /// </summary>
    private static (Dictionary<string, VectorDrawing>, List<string>) Build()
    {
        // Ordinal comparison makes the names case-sensitive and independent of the culture.
        var sprites = new Dictionary<string, VectorDrawing>(StringComparer.Ordinal);
        var names = new List<string>();
        // Stores one drawing under its name and its aliases. The aliases point to the same object,
        // so a change to one would show under the others. Only the main name goes into the ordered
        // list. A repeated name would replace the earlier drawing in the dictionary but appear
        // twice in the list.
        void Add(string name, VectorDrawing d, params string[] aliases)
        {
            sprites[name] = d;
            names.Add(name);
            foreach (var a in aliases) sprites[a] = d;
        }
        // The order of the calls from here on is the order of SpriteNames, so inserting an icon in
        // the middle shifts the position of those after it.
        foreach (var id in CharacterArt.Ids) Add(PortraitName(id), Portrait(CharacterArt.Style(id)), "Character_" + id);
        // The alias of a kart is its bare id with no prefix, so a kart id must not equal another
        // sprite's name or alias, or the later entry would replace the earlier one.
        foreach (var id in KartArt.Ids) Add(KartIconName(id), KartIcon(KartArt.Style(id)), id);
        // None is left out because it stands for having no power-up. A newly added enum member is
        // registered without further work here, but shows the plain grey tile until PowerUpIcon
        // gets a case for it.
        foreach (var p in Enum.GetValues<PowerUps>())
            if (p != PowerUps.None) Add(PowerUpIconName(p), PowerUpIcon(p), ContentData.IconName(p));
        foreach (var m in Enum.GetValues<Mode>()) Add(ModeIconName(m), ModeIcon(m), "Mode_" + m);
        // With radius 0.46 the coin's lower disc ends at 0.5 + 0.46 * 1.08 = 0.997, just inside
        // the square, so a larger radius would run over the edge.
        Add(Coin, CoinIcon(new VectorDrawing(), 0.5f, 0.5f, 0.46f));
        Add(Gem, GemIcon());
        Add(Ladoo, LadooIcon());
        Add(Star, StarIcon(filled: true));
        Add(StarEmpty, StarIcon(filled: false));
        // Two stars share one centre, and the rim shows because the white one is smaller: 0.41
        // against 0.48 at the points.
        Add(ButtonStar, new VectorDrawing().Star(0.5f, 0.53f, 0.48f, 0.225f, ButtonStarRim).Star(0.5f, 0.53f, 0.41f, 0.19f, Color.White));
        Add(Lock, LockIcon());
        // The stopwatch's top button reaches 1.32 radii above its centre, here 0.54 - 0.528 =
        // 0.012, which is why the centre sits below the middle.
        Add(ClockIcon, Stopwatch(new VectorDrawing(), 0.5f, 0.54f, 0.4f));
        Add(MysteryBox, MysteryBoxIcon());
        Add(RankMedal(1), Medal(GoldC, GoldDark, GoldLight, 1));
        Add(RankMedal(2), Medal(Hex("#D9DEE8"), Hex("#8F97A8"), Hex("#F5F7FB"), 2));
        Add(RankMedal(3), Medal(Hex("#E39A5B"), Hex("#9A5A2A"), Hex("#F6C79B"), 3));
        return (sprites, names);
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A round medal on a two-strap ribbon, with one to three notches along its rim for the place.</summary>
    private static VectorDrawing Medal(Color face, Color rim, Color shine, int place)
    {
        var d = new VectorDrawing();
        // The two straps go first so that the disc hides their lower ends: they stop at y 0.5,
        // while the rim disc begins at 0.64 - 0.34 = 0.3.
        d.Polygon(Hex("#3E6FD8"), V(0.22f, 0f), V(0.42f, 0f), V(0.56f, 0.44f), V(0.38f, 0.5f));
        d.Polygon(Hex("#E2474B"), V(0.58f, 0f), V(0.78f, 0f), V(0.62f, 0.5f), V(0.44f, 0.44f));
        // The rim disc is larger than the face and 0.02 lower, so the dark edge is thicker at the
        // bottom and gives the medal some depth.
        d.Circle(0.5f, 0.64f, 0.34f, rim);
        d.Circle(0.5f, 0.62f, 0.3f, face);
        d.Circle(0.5f, 0.62f, 0.2f, Mix(face, rim, 0.25f));
        d.Ellipse(0.42f, 0.52f, 0.08f, 0.05f, shine.WithAlpha(0.8f), -30f);
        for (int i = 0; i < place; i++)
        {
            // Centres the row of dots on x 0.5 for any count, 0.12 apart. Place 1 gives 0.5, place
            // 2 gives 0.44 and 0.56, and place 3 gives 0.38, 0.5 and 0.62. The division by 2f must
            // stay in floating point, or place 2 would be off centre.
            float x = 0.5f + (i - (place - 1) / 2f) * 0.12f;
            d.Circle(x, 0.66f, 0.045f, White);
        }
        return d;
    }

    /// <summary>
    /// These colours are declared after Built, and static fields are initialised in the order they
    /// are written. That works because the Lazy holds Build back until a property is read. Calling
    /// Build directly in that earlier initialiser would paint with unset colours and find Segments7
    /// null.
    /// </summary>
    private static readonly Color Ink = Hex("#2B2A3A");
    private static readonly Color White = Hex("#FFFFFF");
    private static readonly Color GoldC = Hex("#FFC42E");
    private static readonly Color GoldDark = Hex("#D68C14");
    private static readonly Color GoldLight = Hex("#FFE79A");
    private static readonly Color ButtonStarRim = Hex("#9A3F0C");

    /// <summary>
    /// The common background of the power-up and mode icons. The shaded plate lies 0.03 lower than
    /// the coloured one, so a strip of it shows below as a lip, and a half-transparent band across
    /// the top adds gloss. It returns a new drawing each time, which the caller goes on painting.
    /// </summary>
    private static VectorDrawing Tile(Color color) => new VectorDrawing()
        .Rect(0.04f, 0.06f, 0.92f, 0.92f, Shade(color, 0.72f), 0.2f)
        .Rect(0.04f, 0.03f, 0.92f, 0.92f, color, 0.2f)
        .Rect(0.1f, 0.07f, 0.8f, 0.3f, Mix(color, White, 0.18f).WithAlpha(0.55f), 0.14f);

    // ------------------------------------------------------------------ portraits

    /// <summary>A head-and-shoulders picture of a character on a soft tile in its colours.</summary>
    public static VectorDrawing Portrait(CharacterStyle s)
    {
        var d = new VectorDrawing();
        // The background comes from the outfit colour mixed with white, so a change of outfit
        // recolours the tile as well.
        var bg = Mix(s.Outfit, White, 0.62f);
        d.Rect(0f, 0f, 1f, 1f, bg, 0.16f);
        d.Circle(0.5f, 0.46f, 0.4f, Mix(bg, White, 0.45f));
        // Head centre and radius. Hair, ears, face and hat are placed relative to these three
        // values, so the head's features move together when they change. The shoulders use fixed
        // positions and do not follow.
        float hx = 0.5f, hy = 0.45f, hr = 0.245f;

        // back hair and tails behind the head
        if (s.HairStyle == HairStyle.Long) d.Ellipse(hx, hy + 0.14f, hr * 1.18f, hr * 1.25f, s.Hair);
        // The loop over side takes the values -1 and 1 and multiplies the horizontal offset, which
        // mirrors a shape about the head's centre line. The same pattern is used throughout the
        // portraits.
        if (s.HairStyle == HairStyle.Pigtails)
            for (int side = -1; side <= 1; side += 2) d.Ellipse(hx + side * hr * 1.12f, hy + 0.06f, 0.075f, 0.1f, s.Hair);
        if (s.HairStyle == HairStyle.Ponytail) d.Ellipse(hx + hr * 0.95f, hy + 0.1f, 0.06f, 0.13f, s.Hair, -20f);

        // shoulders
        d.Rect(0.2f, 0.78f, 0.6f, 0.22f, s.Outfit, 0.11f);
        // Covers the rounded lower corners of the shoulder shape with a square-cornered strip, so
        // the body meets the bottom of the picture in a straight edge.
        d.Rect(0.2f, 0.9f, 0.6f, 0.1f, s.Outfit, 0f);
        d.Ellipse(0.5f, 0.79f, 0.12f, 0.04f, s.OutfitTrim);
        // The four animal kinds get a chest patch in the belly colour, while the other kinds, the
        // robot included, get a small button in the trim colour.
        if (s.Kind is CharacterKind.Fox or CharacterKind.Cat or CharacterKind.Bunny or CharacterKind.Frog)
            d.Ellipse(0.5f, 0.93f, 0.11f, 0.07f, s.Belly);
        else d.Circle(0.6f, 0.9f, 0.028f, s.OutfitTrim);

        // ears behind the head
        switch (s.Kind)
        {
            case CharacterKind.Fox:
            case CharacterKind.Cat:
                // Foxes get larger ears than cats. Half the base width and the height are set
                // here, and both ear polygons below scale from them.
                float w = s.Kind == CharacterKind.Fox ? 0.12f : 0.09f, h = s.Kind == CharacterKind.Fox ? 0.24f : 0.15f;
                for (int side = -1; side <= 1; side += 2)
                {
                    // The base of the ear lies inside the head circle, so the head painted later
                    // hides the lower edge. The tip leans outwards by 0.6 of w. For the fox's
                    // right ear the base centre is about (0.65, 0.32) and the tip about (0.72,
                    // 0.08).
                    float bx = hx + side * hr * 0.62f, by = hy - hr * 0.55f;
                    d.Polygon(s.Skin, V(bx - w, by + 0.04f), V(bx + w, by + 0.04f), V(bx + side * w * 0.6f, by - h));
                    // The inner ear uses the hat colour, for the bunny as well, so for these kinds
                    // HatColor matters even when no hat is drawn.
                    d.Polygon(s.HatColor, V(bx - w * 0.55f, by + 0.02f), V(bx + w * 0.55f, by + 0.02f), V(bx + side * w * 0.45f, by - h * 0.72f));
                }
                break;
            case CharacterKind.Bunny:
                for (int side = -1; side <= 1; side += 2)
                {
                    d.Ellipse(hx + side * 0.085f, hy - hr - 0.075f, 0.05f, 0.14f, s.Skin, side * 8f);
                    d.Ellipse(hx + side * 0.085f, hy - hr - 0.065f, 0.027f, 0.1f, s.HatColor, side * 8f);
                }
                break;
            case CharacterKind.Troll:
                for (int side = -1; side <= 1; side += 2)
                    d.Polygon(s.Skin, V(hx + side * hr * 0.9f, hy - 0.05f), V(hx + side * hr * 0.9f, hy + 0.05f), V(hx + side * (hr + 0.11f), hy - 0.05f));
                break;
            // Human ears are left out with long hair and with the aviator cap, because the side
            // strands or the ear flaps painted later take that place. With long hair the ears
            // would stick out beyond the strands.
            case CharacterKind.Human when s.HairStyle != HairStyle.Long && s.Hat != Headwear.Aviator:
                for (int side = -1; side <= 1; side += 2) d.Circle(hx + side * hr * 0.98f, hy + 0.02f, 0.045f, Shade(s.Skin, 0.95f));
                break;
        }

        // neck and head
        d.Rect(hx - 0.055f, hy + 0.15f, 0.11f, 0.16f, Shade(s.Skin, 0.92f), 0.03f);
        // The robot leaves here with the tile, shoulders and neck already painted. The hair on
        // top, Face and HatPicture are skipped, so a Hat value has no effect on it, though its hat
        // colours are still used.
        if (s.Kind == CharacterKind.Robot) return RobotPortrait(d, s, hx, hy, hr);
        // The frog's head is wider and flatter than the circle, about 0.28 by 0.22 in radii, and
        // sits 0.03 lower, which leaves room above for the raised eyes that Face adds.
        if (s.Kind == CharacterKind.Frog) d.Ellipse(hx, hy + 0.03f, hr * 1.15f, hr * 0.9f, s.Skin);
        else d.Circle(hx, hy, hr, s.Skin);

        // hair on top
        switch (s.HairStyle)
        {
            // Five triangles hang down over the forehead at steps of 0.085 from hx - 0.17 to hx +
            // 0.17. The ellipse painted after them hides their flat upper edges, and the tips show
            // past its curved lower edge, most clearly towards the sides.
            case HairStyle.Spiky:
                for (int i = 0; i < 5; i++)
                {
                    float x = hx - 0.17f + i * 0.085f;
                    d.Polygon(s.Hair, V(x - 0.06f, hy - 0.12f), V(x + 0.06f, hy - 0.12f), V(x + 0.02f, hy - 0.04f));
                }
                d.Ellipse(hx, hy - 0.15f, hr * 1.02f, 0.11f, s.Hair);
                break;
            case HairStyle.Bob:
            case HairStyle.Long:
            case HairStyle.Pigtails:
            case HairStyle.Ponytail:
            case HairStyle.Braids:
                // These five styles share the same cap and three-lobed fringe and differ in the
                // parts behind the head or at its sides. A style with no case in this switch gets
                // no hair on top.
                d.Ellipse(hx, hy - 0.14f, hr * 1.04f, 0.13f, s.Hair);
                for (int i = -1; i <= 1; i++) d.Ellipse(hx + i * 0.08f, hy - 0.08f, 0.06f, 0.04f, s.Hair, i * 20f);
                // Braids and the side strands of long hair are painted after the head, so they
                // fall in front of it, while pigtails and the ponytail were painted earlier and
                // stay behind.
                if (s.HairStyle == HairStyle.Braids)
                    for (int side = -1; side <= 1; side += 2) d.Line(0.04f, s.Hair, V(hx + side * hr * 0.95f, hy - 0.02f), V(hx + side * hr * 0.9f, hy + 0.25f));
                if (s.HairStyle == HairStyle.Long)
                    for (int side = -1; side <= 1; side += 2) d.Ellipse(hx + side * hr * 0.9f, hy + 0.05f, 0.05f, 0.16f, s.Hair);
                break;
        }

        // The face must come before the hat, because brims, goggles and crowns have to lie over
        // the forehead and the eyebrows.
        Face(d, s, hx, hy, hr);
        HatPicture(d, s, hx, hy, hr);
        return d;
    }

    private static void Face(VectorDrawing d, CharacterStyle s, float hx, float hy, float hr)
    {
        // The frog's eyes sit near the top of its head and slightly further apart. The
        // skin-coloured circles drawn below them are a little larger than the eyes and rise above
        // the head's outline as bumps.
        float ey = s.Kind == CharacterKind.Frog ? hy - 0.13f : hy - 0.005f;
        float ex = s.Kind == CharacterKind.Frog ? 0.1f : 0.085f;
        if (s.Kind == CharacterKind.Frog)
            for (int side = -1; side <= 1; side += 2) d.Circle(hx + side * ex, ey, 0.075f, s.Skin);
        bool muzzle = s.Kind is CharacterKind.Fox or CharacterKind.Cat or CharacterKind.Bunny;
        if (muzzle) d.Ellipse(hx, hy + 0.1f, s.Kind == CharacterKind.Fox ? 0.13f : 0.1f, 0.075f, s.Belly);
        // The beard is painted before the eyes, nose and mouth so that they stay visible on top of
        // it. The two tilted ellipses above form the moustache.
        if (s.Beard)
        {
            d.Ellipse(hx, hy + 0.16f, hr * 0.95f, 0.14f, s.Hair);
            for (int side = -1; side <= 1; side += 2) d.Ellipse(hx + side * 0.05f, hy + 0.07f, 0.06f, 0.025f, Shade(s.Hair, 0.9f), side * 12f);
        }
        for (int side = -1; side <= 1; side += 2)
        {
            float x = hx + side * ex;
            d.Ellipse(x, ey, 0.055f, 0.066f, White);
            // The pupil is moved outwards by 0.006 on each side, so it mirrors from eye to eye.
            d.Ellipse(x + side * 0.006f, ey + 0.012f, 0.034f, 0.045f, Ink);
            // The extra 0.012 is not multiplied by side, so the glint falls on the right of both
            // pupils, as from a single light.
            d.Circle(x + side * 0.006f + 0.012f, ey - 0.004f, 0.012f, White);
            // The brows take their colour from the hair. The side term tilts them in mirror image:
            // the inner end is 0.012 lower than the outer end on both eyes.
            if (s.Kind is CharacterKind.Human or CharacterKind.Troll)
                d.Line(0.016f, Shade(s.Hair, 0.85f), V(x - 0.035f, ey - 0.082f + side * 0.006f), V(x + 0.035f, ey - 0.082f - side * 0.006f));
        }
        // nose and cheeks
        float my = hy + 0.105f;
        // The mouth height my has three possible values, and the last assignment wins: hy + 0.105
        // by default, 0.115 with a muzzle, and 0.12 with a beard whatever the kind.
        if (muzzle)
        {
            d.Ellipse(hx, hy + 0.06f, 0.028f, 0.02f, s.Kind == CharacterKind.Fox ? Ink : Hex("#F48FB1"));
            my = hy + 0.115f;
        }
        else if (s.Kind == CharacterKind.Troll) d.Ellipse(hx, hy + 0.05f, 0.05f, 0.04f, Shade(s.Skin, 0.88f));
        else if (s.Kind == CharacterKind.Human) d.Ellipse(hx, hy + 0.05f, 0.022f, 0.018f, Shade(s.Skin, 0.88f));
        if (s.Beard) my = hy + 0.12f;
        if (s.Kind is CharacterKind.Human or CharacterKind.Troll or CharacterKind.Frog)
            for (int side = -1; side <= 1; side += 2) d.Circle(hx + side * 0.14f, hy + 0.07f, 0.035f, Hex("#FF9AA2").WithAlpha(0.75f));
        // an open smile
        float mw = s.Kind == CharacterKind.Frog ? 0.13f : 0.065f, mh = s.Kind == CharacterKind.Frog ? 0.06f : 0.05f;
        // Ten points trace the lower half of an ellipse from the right corner to the left.
        // Dividing by Length - 1 makes the angle reach both 0 and pi, so both corners lie on my.
        // Since y grows downwards, the positive sine bulges down, and the closing edge forms the
        // straight upper lip.
        var mouth = new Vector2[10];
        for (int i = 0; i < mouth.Length; i++)
        {
            float a = MathF.PI * i / (mouth.Length - 1);
            mouth[i] = V(hx + MathF.Cos(a) * mw, my + MathF.Sin(a) * mh);
        }
        d.Polygon(Hex("#8A3340"), mouth);
        // The tongue is sized from the mouth, so it stays inside for the frog's wide mouth too:
        // its lower edge is at 0.62 + 0.32 = 0.94 of the mouth's depth.
        d.Ellipse(hx, my + mh * 0.62f, mw * 0.55f, mh * 0.32f, Hex("#FF8A9A"));
        if (s.Kind == CharacterKind.Bunny) d.Rect(hx - 0.022f, my - 0.002f, 0.044f, 0.028f, White, 0.006f);
        // The tusks go on after the mouth and point upwards, from just below the lip line to 0.035
        // above it.
        if (s.Kind == CharacterKind.Troll)
            for (int side = -1; side <= 1; side += 2) d.Polygon(Hex("#FFF4DC"), V(hx + side * 0.05f, my + 0.005f), V(hx + side * 0.025f, my + 0.005f), V(hx + side * 0.04f, my - 0.035f));
        // Two whiskers on each side: the upper one rises by 0.02 towards its outer end, and the
        // lower one stays level, since 0.08 + 0.03 equals 0.06 + 0.05.
        if (s.Kind == CharacterKind.Cat)
            for (int side = -1; side <= 1; side += 2)
                for (int k = 0; k < 2; k++)
                    d.Line(0.006f, Shade(s.Skin, 0.55f), V(hx + side * 0.09f, hy + 0.08f + k * 0.03f), V(hx + side * 0.2f, hy + 0.06f + k * 0.05f));
    }

    private static void HatPicture(VectorDrawing d, CharacterStyle s, float hx, float hy, float hr)
    {
        // Headwear without a case adds nothing. Each case uses HatColor for the main part and
        // HatTrim for the details.
        switch (s.Hat)
        {
            case Headwear.Cap:
                d.Ellipse(hx, hy - 0.12f, hr * 1.05f, 0.15f, s.HatColor);
                d.Rect(hx - hr * 1.05f, hy - 0.12f, hr * 2.1f, 0.04f, s.HatColor);
                d.Ellipse(hx + 0.02f, hy - 0.08f, hr * 0.95f, 0.035f, Shade(s.HatColor, 0.85f));
                d.Circle(hx, hy - 0.17f, 0.045f, s.HatTrim);
                break;
            case Headwear.FlowerCrown:
                // The band follows the head in four points, low at the sides and higher in the
                // middle, and the flowers below are placed along it.
                d.Line(0.02f, s.HatColor, V(hx - hr, hy - 0.1f), V(hx - hr * 0.5f, hy - 0.17f), V(hx + hr * 0.5f, hy - 0.17f), V(hx + hr, hy - 0.1f));
                for (int i = 0; i < 5; i++)
                {
                    // Five flowers run from -0.9 to +0.9 of the head radius. The three inner ones
                    // are raised by 0.055 to follow the band, so flower 0 is at about (0.28, 0.34)
                    // and flower 2 at (0.5, 0.285).
                    float x = hx - hr * 0.9f + i * hr * 0.45f, y = hy - 0.11f - (i is 1 or 2 or 3 ? 0.055f : 0f);
                    var petal = i % 2 == 0 ? s.HatTrim : White;
                    for (int k = 0; k < 5; k++)
                    {
                        float a = k * MathF.Tau / 5f;
                        d.Circle(x + MathF.Cos(a) * 0.022f, y + MathF.Sin(a) * 0.022f, 0.02f, petal);
                    }
                    d.Circle(x, y, 0.014f, GoldC);
                }
                break;
            case Headwear.MinerHelmet:
                d.Ellipse(hx, hy - 0.1f, hr * 1.1f, 0.17f, s.HatColor);
                d.Rect(hx - hr * 1.3f, hy - 0.08f, hr * 2.6f, 0.045f, Shade(s.HatColor, 0.88f), 0.02f);
                d.Rect(hx - hr * 1.1f, hy - 0.08f, hr * 2.2f, 0.1f, Mix(s.HatColor, s.HatColor, 0f));
                d.Rect(hx - hr * 1.1f, hy - 0.02f, hr * 2.2f, 0.04f, Shade(s.HatColor, 0.88f), 0.02f);
                d.Circle(hx, hy - 0.17f, 0.05f, Hex("#8C96A4"));
                d.Circle(hx, hy - 0.17f, 0.035f, s.HatTrim);
                break;
            case Headwear.HornedHelmet:
                // The horns are painted before the shell, which then covers their inner ends so
                // that they seem to grow from under it.
                for (int side = -1; side <= 1; side += 2)
                    d.Polygon(s.HatTrim, V(hx + side * hr * 0.85f, hy - 0.1f), V(hx + side * hr * 0.95f, hy - 0.03f), V(hx + side * (hr + 0.12f), hy - 0.25f));
                d.Ellipse(hx, hy - 0.1f, hr * 1.06f, 0.16f, s.HatColor);
                d.Rect(hx - hr * 1.06f, hy - 0.1f, hr * 2.12f, 0.06f, s.HatColor);
                d.Rect(hx - hr * 1.08f, hy - 0.06f, hr * 2.16f, 0.04f, Hex("#C9A27E"), 0.02f);
                d.Rect(hx - 0.015f, hy - 0.06f, 0.03f, 0.09f, Hex("#8C96A4"), 0.01f);
                break;
            case Headwear.Tiara:
                d.Polygon(s.HatColor, V(hx - 0.12f, hy - 0.16f), V(hx + 0.12f, hy - 0.16f), V(hx + 0.1f, hy - 0.2f), V(hx - 0.1f, hy - 0.2f));
                // Three points stand on the band, the middle one 0.04 taller than its neighbours.
                for (int i = -1; i <= 1; i++)
                    d.Polygon(s.HatColor, V(hx + i * 0.08f - 0.03f, hy - 0.19f), V(hx + i * 0.08f + 0.03f, hy - 0.19f), V(hx + i * 0.08f, hy - (i == 0 ? 0.3f : 0.26f)));
                d.Circle(hx, hy - 0.19f, 0.022f, s.HatTrim);
                break;
            case Headwear.Aviator:
                d.Ellipse(hx, hy - 0.1f, hr * 1.08f, 0.17f, s.HatColor);
                d.Rect(hx - hr * 1.08f, hy - 0.1f, hr * 2.16f, 0.05f, s.HatColor);
                // The ear flaps hang at the sides of the head. The goggles rest on the forehead at
                // hy - 0.13, above the eyes, so the eyes stay uncovered, and the glint is on the
                // right of both lenses.
                for (int side = -1; side <= 1; side += 2)
                {
                    d.Ellipse(hx + side * hr * 1.0f, hy + 0.06f, 0.05f, 0.1f, s.HatColor);
                    d.Circle(hx + side * 0.075f, hy - 0.13f, 0.06f, GoldC);
                    d.Circle(hx + side * 0.075f, hy - 0.13f, 0.043f, s.HatTrim);
                    d.Circle(hx + side * 0.075f + 0.015f, hy - 0.145f, 0.012f, White);
                }
                break;
            case Headwear.WitchHat:
                d.Ellipse(hx, hy - 0.15f, 0.38f, 0.06f, s.HatColor);
                d.Polygon(s.HatColor, V(hx - 0.16f, hy - 0.16f), V(hx + 0.15f, hy - 0.16f), V(hx + 0.12f, hy - 0.3f), V(hx - 0.1f, hy - 0.3f));
                // The bent tip overlaps the lower cone by 0.01 so that no gap shows between them.
                // It ends at y 0.45 - 0.44 = 0.01, so there is no room left to make the hat
                // taller.
                d.Polygon(s.HatColor, V(hx - 0.1f, hy - 0.29f), V(hx + 0.12f, hy - 0.29f), V(hx + 0.2f, hy - 0.44f));
                d.Rect(hx - 0.155f, hy - 0.22f, 0.305f, 0.05f, s.HatTrim);
                d.Rect(hx - 0.025f, hy - 0.225f, 0.05f, 0.06f, GoldC, 0.008f);
                break;
            case Headwear.Horns:
                for (int side = -1; side <= 1; side += 2)
                    d.Polygon(s.HatColor, V(hx + side * 0.06f, hy - hr * 0.85f), V(hx + side * 0.12f, hy - hr * 0.75f), V(hx + side * 0.12f, hy - hr - 0.08f));
                for (int i = 0; i < 3; i++) d.Circle(hx - 0.05f + i * 0.05f, hy - hr + 0.01f, 0.03f, i % 2 == 0 ? s.HatTrim : Shade(s.HatTrim, 0.85f));
                break;
        }
    }

    /// <summary>
    /// Paints the robot's head over the tile, shoulders and neck already in d, and returns the same
    /// drawing so that Portrait can return it directly. Belly colours the eyes and mouth, HatTrim
    /// the side caps and the antenna rod, and HatColor the antenna's ball.
    /// </summary>
    private static VectorDrawing RobotPortrait(VectorDrawing d, CharacterStyle s, float hx, float hy, float hr)
    {
        // A rectangle is placed by its left edge, so half the width, 0.035, is subtracted to
        // centre the cap beside the head.
        for (int side = -1; side <= 1; side += 2) d.Rect(hx + side * (hr + 0.02f) - 0.035f, hy - 0.06f, 0.07f, 0.12f, s.HatTrim, 0.02f);
        d.Rect(hx - hr * 1.05f, hy - hr * 0.95f, hr * 2.1f, hr * 1.9f, s.Skin, 0.08f);
        d.Rect(hx - hr * 0.6f, hy - hr * 0.98f, hr * 1.2f, 0.035f, s.Outfit, 0.015f);
        d.Rect(hx - hr * 0.82f, hy - hr * 0.55f, hr * 1.64f, hr * 1.15f, Hex("#2C3340"), 0.06f);
        for (int side = -1; side <= 1; side += 2) d.Ellipse(hx + side * 0.08f, hy - 0.03f, 0.04f, 0.05f, s.Belly);
        // Ring angles are in degrees and run clockwise on the screen from the right, because y
        // points down. 30 to 150 is therefore the lower arc, which makes a smile.
        d.Ring(hx, hy + 0.02f, 0.07f, 0.09f, s.Belly, 30f, 150f);
        d.Line(0.016f, s.HatTrim, V(hx, hy - hr * 0.95f), V(hx, hy - hr - 0.1f));
        d.Circle(hx, hy - hr - 0.11f, 0.035f, s.HatColor);
        return d;
    }

    // ------------------------------------------------------------------ karts

    /// <summary>A side view of the kart in its colours with its number.</summary>
    public static VectorDrawing KartIcon(KartStyle s)
    {
        var d = new VectorDrawing();
        d.Rect(0f, 0f, 1f, 1f, Mix(s.Paint, White, 0.72f), 0.16f);
        d.Ellipse(0.5f, 0.8f, 0.4f, 0.05f, Mix(s.Paint, Ink, 0.55f).WithAlpha(0.35f));
        var tyre = Hex("#32353E");
        // Rear and front wheel radii. The rear wheel is larger for each shape, and the buggy has
        // the largest pair.
        float rr = s.Shape == KartShape.Buggy ? 0.14f : 0.12f, fr = s.Shape == KartShape.Buggy ? 0.13f : 0.1f;
        float ground = 0.8f;
        // Only the bodywork differs by shape. The seat, steering, wheels and number disc are
        // painted afterwards for all shapes and cover parts of it, so a new body has to fit their
        // fixed positions.
        switch (s.Shape)
        {
            case KartShape.Buggy:
                d.Line(0.03f, s.Accent, V(0.3f, 0.52f), V(0.34f, 0.24f), V(0.5f, 0.24f), V(0.52f, 0.52f));
                d.Rect(0.14f, 0.48f, 0.72f, 0.17f, s.Paint, 0.06f);
                d.Rect(0.16f, 0.44f, 0.16f, 0.05f, s.Trim, 0.02f);
                d.Rect(0.66f, 0.46f, 0.18f, 0.05f, s.Trim, 0.02f);
                d.Circle(0.86f, 0.53f, 0.035f, Hex("#FFF2B8"));
                break;
            case KartShape.Racer:
                d.Polygon(s.Paint, V(0.14f, 0.52f), V(0.14f, 0.66f), V(0.92f, 0.68f), V(0.92f, 0.63f), V(0.5f, 0.52f));
                d.Rect(0.1f, 0.32f, 0.2f, 0.05f, s.Accent, 0.015f);
                d.Line(0.025f, Hex("#2A2D35"), V(0.2f, 0.37f), V(0.22f, 0.54f));
                d.Rect(0.3f, 0.57f, 0.55f, 0.025f, s.Trim);
                d.Rect(0.8f, 0.7f, 0.14f, 0.025f, s.Accent);
                break;
            case KartShape.Rocket:
                d.Ellipse(0.48f, 0.58f, 0.36f, 0.11f, s.Paint);
                d.Polygon(s.Paint, V(0.76f, 0.5f), V(0.76f, 0.67f), V(0.94f, 0.6f));
                // Extras changes the tail fin of the rocket from the accent to the trim colour. In
                // the default shape below it adds a rear wing, and the buggy and racer ignore it.
                d.Polygon(s.Extras ? s.Trim : s.Accent, V(0.12f, 0.52f), V(0.22f, 0.52f), V(0.14f, 0.34f), V(0.08f, 0.34f));
                d.Rect(0.18f, 0.6f, 0.42f, 0.08f, s.Trim, 0.04f);
                d.Polygon(s.Accent, V(0.6f, 0.6f), V(0.6f, 0.68f), V(0.68f, 0.64f));
                d.Polygon(Hex("#FFB545"), V(0.18f, 0.6f), V(0.18f, 0.68f), V(0.08f, 0.64f));
                d.Rect(0.58f, 0.49f, 0.05f, 0.07f, s.Accent, 0.01f);
                break;
            // Any other shape value gets this open frame kart, so an unknown shape still gives a
            // complete picture.
            default:
                d.Rect(0.14f, 0.6f, 0.74f, 0.08f, s.Accent, 0.03f);
                d.Polygon(s.Paint, V(0.5f, 0.54f), V(0.5f, 0.66f), V(0.9f, 0.66f), V(0.88f, 0.58f));
                d.Rect(0.3f, 0.56f, 0.3f, 0.08f, s.Paint, 0.03f);
                d.Rect(0.08f, 0.5f, 0.14f, 0.12f, Hex("#9AA1AE"), 0.02f);
                if (s.Extras)
                {
                    d.Line(0.02f, s.Accent, V(0.14f, 0.5f), V(0.13f, 0.34f));
                    d.Rect(0.05f, 0.31f, 0.18f, 0.04f, s.Paint, 0.015f);
                }
                break;
        }
        // seat, steering and wheels
        d.Rect(0.32f, 0.36f, 0.06f, 0.22f, Hex("#2F3544"), 0.02f);
        d.Line(0.02f, Hex("#4A505C"), V(0.64f, 0.6f), V(0.56f, 0.44f));
        d.Line(0.03f, Hex("#2A2D35"), V(0.52f, 0.46f), V(0.59f, 0.4f));
        foreach (var (x, r) in new[] { (0.27f, rr), (0.75f, fr) })
        {
            // The centre is one radius above the ground line, so wheels of different sizes touch
            // the same line: a radius of 0.12 gives y 0.68, and 0.1 gives 0.7.
            d.Circle(x, ground - r, r, tyre);
            d.Circle(x, ground - r, r * 0.55f, s.Rim);
            // When the accent equals the rim colour the hub would vanish into the rim, so it falls
            // back to the dark ink colour.
            d.Circle(x, ground - r, r * 0.22f, s.Accent == s.Rim ? Ink : s.Accent);
        }
        // number disc
        d.Circle(0.5f, 0.2f, 0.12f, White);
        d.Ring(0.5f, 0.2f, 0.115f, 0.13f, s.Paint);
        // Only the last digit of the number is shown, so 12 appears as 2. The remainder of a
        // negative number is zero or negative, and Digit clamps it to 0.
        Digit(d, s.Number % 10, 0.5f, 0.2f, 0.13f, s.Accent == s.Paint ? Ink : Shade(s.Accent, 0.9f));
        return d;
    }

    /// <summary>
    /// One row for each digit from 0 to 9. The columns follow the order of the bars array in Digit:
    /// top, upper right, lower right, bottom, lower left, upper left, middle. The two orders must
    /// be changed together.
    /// </summary>
    private static readonly bool[][] Segments7 =
    {
        new[] { true, true, true, true, true, true, false }, new[] { false, true, true, false, false, false, false },
        new[] { true, true, false, true, true, false, true }, new[] { true, true, true, true, false, false, true },
        new[] { false, true, true, false, false, true, true }, new[] { true, false, true, true, false, true, true },
        new[] { true, false, true, true, true, true, true }, new[] { true, true, true, false, false, false, false },
        new[] { true, true, true, true, true, true, true }, new[] { true, true, true, true, false, true, true },
    };

    /// <summary>A digit of rounded bars centred on (x, y), h tall.</summary>
    private static void Digit(VectorDrawing d, int digit, float x, float y, float h, Color c)
    {
        var on = Segments7[Math.Clamp(digit, 0, 9)];
        // w is half the digit's width, t the thickness of a bar and hh half the height. For h 0.13
        // they are about 0.039, 0.022 and 0.065.
        float w = h * 0.3f, t = h * 0.17f, hh = h / 2f;
        // A 1 lights only the two right-hand bars, so the digit is moved left by w. Its stroke
        // then runs from x - t to x instead of standing at the right edge.
        if (digit == 1) x -= w;
        // The upper and lower bars each run half a thickness past the middle, so they overlap
        // there and a vertical stroke shows no gap.
        var bars = new (float x, float y, float w, float h)[]
        {
            (x - w, y - hh, 2 * w, t), (x + w - t, y - hh, t, hh + t / 2), (x + w - t, y - t / 2, t, hh + t / 2),
            (x - w, y + hh - t, 2 * w, t), (x - w, y - t / 2, t, hh + t / 2), (x - w, y - hh, t, hh + t / 2), (x - w, y - t / 2, 2 * w, t),
        };
        for (int i = 0; i < 7; i++)
            if (on[i]) d.Rect(bars[i].x, bars[i].y, bars[i].w, bars[i].h, c, t * 0.45f);
    }

    // ------------------------------------------------------------------ power-ups

    /// <summary>The picture of a power-up on a coloured tile.</summary>
    public static VectorDrawing PowerUpIcon(PowerUps p)
    {
        // Each case starts from its own tile and returns it, so the result is a separate drawing
        // on each call. None and any value without a case end at the plain grey tile.
        switch (p)
        {
            case PowerUps.Firework:
            {
                var d = Tile(Hex("#E8574C"));
                Rocket(d, 0.5f, 0.52f, -45f, Hex("#FFFFFF"), Hex("#3F7FD8"));
                d.Star(0.24f, 0.26f, 0.07f, 0.03f, GoldC);
                d.Star(0.78f, 0.72f, 0.05f, 0.022f, GoldLight);
                return d;
            }
            case PowerUps.GuidedFirework:
            {
                var d = Tile(Hex("#F57C2B"));
                // The sight is painted first and the rocket last, so the rocket lies over the
                // rings and cross hairs.
                d.Ring(0.5f, 0.5f, 0.3f, 0.34f, White.WithAlpha(0.9f));
                d.Ring(0.5f, 0.5f, 0.14f, 0.17f, White.WithAlpha(0.9f));
                d.Rect(0.485f, 0.1f, 0.03f, 0.16f, White);
                d.Rect(0.485f, 0.74f, 0.03f, 0.16f, White);
                d.Rect(0.1f, 0.485f, 0.16f, 0.03f, White);
                d.Rect(0.74f, 0.485f, 0.16f, 0.03f, White);
                Rocket(d, 0.52f, 0.5f, -45f, Hex("#FFD35C"), Hex("#E8574C"));
                return d;
            }
            case PowerUps.Freeze:
            {
                var d = Tile(Hex("#4E9BE0"));
                var ice = Hex("#E8F8FF");
                // Six arms stand 60 degrees apart. dir points along the arm and side is at right
                // angles to it. The arm for i = 0 runs from (0.5, 0.5) to (0.83, 0.5), with barbs
                // from (0.7, 0.5) to (0.78, 0.58) and (0.78, 0.42).
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.PI / 3f;
                    var dir = V(MathF.Cos(a), MathF.Sin(a));
                    var c = V(0.5f, 0.5f);
                    d.Line(0.05f, ice, c, c + dir * 0.33f);
                    var side = V(-dir.Y, dir.X);
                    d.Line(0.035f, ice, c + dir * 0.2f, c + dir * 0.28f + side * 0.08f);
                    d.Line(0.035f, ice, c + dir * 0.2f, c + dir * 0.28f - side * 0.08f);
                }
                d.Circle(0.5f, 0.5f, 0.07f, ice);
                return d;
            }
            case PowerUps.Confusion:
            {
                var d = Tile(Hex("#9C6ADE"));
                var pts = new List<Vector2>();
                // A spiral of 41 points: while t goes from 0 to 1 the angle makes 2.2 turns and
                // the radius grows from 0.04 to 0.32. Fewer points would make the outer turn look
                // angular.
                for (int i = 0; i <= 40; i++)
                {
                    float t = i / 40f, a = t * MathF.Tau * 2.2f, r = 0.04f + 0.28f * t;
                    pts.Add(V(0.5f + MathF.Cos(a) * r, 0.5f + MathF.Sin(a) * r));
                }
                d.Line(0.055f, Hex("#FFF4DC"), pts.ToArray());
                d.Star(0.8f, 0.2f, 0.07f, 0.03f, GoldC);
                d.Star(0.2f, 0.8f, 0.05f, 0.02f, GoldLight);
                return d;
            }
            case PowerUps.SpringTrap:
            {
                var d = Tile(Hex("#5DB866"));
                d.Rect(0.22f, 0.76f, 0.56f, 0.08f, Hex("#4A505C"), 0.03f);
                var pts = new List<Vector2>();
                // Nine points switch between x 0.3 and 0.7 and climb from y 0.74 to 0.74 - 8 *
                // 0.055 = 0.3. The coil thus starts just above the base plate and ends at the
                // lower edge of the top plate, so moving either plate means changing these
                // numbers.
                for (int i = 0; i <= 8; i++) pts.Add(V(i % 2 == 0 ? 0.3f : 0.7f, 0.74f - i * 0.055f));
                d.Line(0.045f, Hex("#C9D1DB"), pts.ToArray());
                d.Rect(0.24f, 0.2f, 0.52f, 0.1f, Hex("#E8574C"), 0.05f);
                d.Ellipse(0.5f, 0.2f, 0.26f, 0.05f, Hex("#FF8A65"));
                return d;
            }
            case PowerUps.OilSpill:
            {
                var d = Tile(Hex("#F2C230"));
                var oil = Hex("#2F3140");
                // The overlapping shapes share one opaque colour, so they merge into a single
                // puddle without visible seams.
                d.Ellipse(0.5f, 0.6f, 0.32f, 0.2f, oil);
                d.Circle(0.3f, 0.5f, 0.13f, oil);
                d.Circle(0.66f, 0.46f, 0.15f, oil);
                d.Circle(0.78f, 0.7f, 0.07f, oil);
                d.Circle(0.22f, 0.72f, 0.06f, oil);
                d.Ellipse(0.6f, 0.42f, 0.08f, 0.035f, Hex("#7D88B5"), -15f);
                d.Ellipse(0.34f, 0.46f, 0.05f, 0.025f, Hex("#9C6ADE").WithAlpha(0.8f), -20f);
                return d;
            }
            case PowerUps.Tornado:
            {
                var d = Tile(Hex("#7FA8C9"));
                var wind = Hex("#F0F6FA");
                for (int i = 0; i < 5; i++)
                {
                    // Each ring is lower and narrower than the one before, and the odd ones shift
                    // right by 0.04 to make the funnel wobble. The first is at (0.5, 0.2) with
                    // half-width 0.32, the last at (0.46, 0.76) with 0.1.
                    float y = 0.2f + i * 0.14f, rx = 0.32f - i * 0.055f, x = 0.5f + (i % 2 == 0 ? 0f : 0.04f) - i * 0.01f;
                    d.Ellipse(x, y, rx, 0.06f, i % 2 == 0 ? wind : Hex("#D6E6F0"));
                }
                d.Line(0.025f, Hex("#5E84A6"), V(0.3f, 0.2f), V(0.66f, 0.2f));
                d.Line(0.025f, Hex("#5E84A6"), V(0.4f, 0.48f), V(0.6f, 0.48f));
                return d;
            }
            case PowerUps.Boost:
            {
                var d = Tile(Hex("#F57C2B"));
                d.Line(0.04f, Hex("#FFE0B2"), V(0.12f, 0.34f), V(0.3f, 0.34f));
                d.Line(0.04f, Hex("#FFE0B2"), V(0.08f, 0.5f), V(0.28f, 0.5f));
                d.Line(0.04f, Hex("#FFE0B2"), V(0.12f, 0.66f), V(0.3f, 0.66f));
                // The bolt is made of two triangles that overlap between y 0.48 and 0.52, which
                // joins them into one shape. The lighter triangle on top lies on the upper half as
                // a highlight.
                d.Polygon(GoldC, V(0.6f, 0.1f), V(0.36f, 0.52f), V(0.52f, 0.52f));
                d.Polygon(GoldC, V(0.5f, 0.48f), V(0.7f, 0.48f), V(0.44f, 0.9f));
                d.Polygon(GoldLight, V(0.58f, 0.18f), V(0.42f, 0.48f), V(0.5f, 0.48f));
                return d;
            }
            case PowerUps.Shield:
            {
                var d = Tile(Hex("#3F7FD8"));
                d.Circle(0.5f, 0.5f, 0.4f, Hex("#BFE3F5").WithAlpha(0.45f));
                d.Polygon(Hex("#FFFFFF"), V(0.5f, 0.16f), V(0.78f, 0.26f), V(0.74f, 0.56f), V(0.5f, 0.84f), V(0.26f, 0.56f), V(0.22f, 0.26f));
                d.Polygon(Hex("#5CE1E6"), V(0.5f, 0.23f), V(0.71f, 0.31f), V(0.68f, 0.54f), V(0.5f, 0.76f), V(0.32f, 0.54f), V(0.29f, 0.31f));
                // Repeats the left-hand points of the inner shield in a lighter colour and closes
                // along x 0.5, so the shield seems folded down the middle. These points must
                // follow any change to the polygon above.
                d.Polygon(Hex("#A8F0F2"), V(0.5f, 0.23f), V(0.5f, 0.76f), V(0.32f, 0.54f), V(0.29f, 0.31f));
                d.Ring(0.5f, 0.5f, 0.38f, 0.41f, White.WithAlpha(0.7f), 200f, 280f);
                return d;
            }
            case PowerUps.Boulder:
            {
                var d = Tile(Hex("#8D6E63"));
                d.Polygon(Hex("#A3A1A0"), V(0.22f, 0.5f), V(0.34f, 0.24f), V(0.62f, 0.2f), V(0.8f, 0.38f), V(0.8f, 0.62f), V(0.6f, 0.8f), V(0.32f, 0.78f));
                d.Polygon(Hex("#C2C0BE"), V(0.34f, 0.24f), V(0.62f, 0.2f), V(0.66f, 0.36f), V(0.4f, 0.42f));
                d.Line(0.025f, Hex("#6E6C6B"), V(0.5f, 0.5f), V(0.6f, 0.62f), V(0.58f, 0.74f));
                d.Line(0.02f, Hex("#6E6C6B"), V(0.34f, 0.56f), V(0.42f, 0.62f));
                d.Line(0.03f, Hex("#FFF4DC"), V(0.1f, 0.86f), V(0.3f, 0.86f));
                return d;
            }
            case PowerUps.Boomerang:
            {
                var d = Tile(Hex("#2BB3A8"));
                // The same three points are drawn twice, first 0.13 thick and then 0.07, which
                // leaves a dark outline of 0.03 on each side. Both lines need the same points.
                d.Line(0.13f, Hex("#B5652F"), V(0.24f, 0.28f), V(0.5f, 0.62f), V(0.78f, 0.3f));
                d.Line(0.07f, Hex("#F2913D"), V(0.24f, 0.28f), V(0.5f, 0.62f), V(0.78f, 0.3f));
                d.Ring(0.5f, 0.5f, 0.36f, 0.38f, White.WithAlpha(0.6f), 100f, 170f);
                d.Ring(0.5f, 0.5f, 0.36f, 0.38f, White.WithAlpha(0.6f), 10f, 80f);
                return d;
            }
            case PowerUps.FlowerTrail:
            {
                var d = Tile(Hex("#6CC46F"));
                d.Circle(0.2f, 0.78f, 0.045f, Hex("#FFFFFF"));
                d.Circle(0.3f, 0.68f, 0.05f, Hex("#FFD35C"));
                d.Line(0.035f, Hex("#3F8A45"), V(0.56f, 0.86f), V(0.56f, 0.5f));
                d.Ellipse(0.66f, 0.72f, 0.08f, 0.035f, Hex("#3F8A45"), -30f);
                // Six petals sit 0.12 from the centre, so neighbours are also 0.12 apart and
                // overlap at radius 0.09. The gold centre comes last and covers the place where
                // they meet.
                for (int k = 0; k < 6; k++)
                {
                    float a = k * MathF.Tau / 6f;
                    d.Circle(0.56f + MathF.Cos(a) * 0.12f, 0.38f + MathF.Sin(a) * 0.12f, 0.09f, Hex("#FF8FB8"));
                }
                d.Circle(0.56f, 0.38f, 0.08f, GoldC);
                return d;
            }
            default:
                return Tile(Hex("#8C96A4"));
        }
    }

    /// <summary>
    /// Paints a rocket of fixed size centred on (x, y), on top of what d already holds. The angle
    /// is in degrees, with 0 pointing right and negative values turning towards the top, so -45
    /// points up and to the right.
    /// </summary>
    private static void Rocket(VectorDrawing d, float x, float y, float angle, Color body, Color fins)
    {
        float a = angle * MathF.PI / 180f;
        var f = V(MathF.Cos(a), MathF.Sin(a));
        var side = V(-f.Y, f.X);
        var c = V(x, y);
        // Turns rocket coordinates into picture coordinates: along is positive towards the nose,
        // across is positive to the side. At -45 degrees from (0.5, 0.52), the nose P(0.3, 0)
        // lands at about (0.71, 0.31). The outline runs from -0.38 at the flame to 0.3 at the
        // nose.
        Vector2 P(float along, float across) => c + f * along + side * across;
        d.Polygon(GoldC, P(-0.22f, -0.06f), P(-0.22f, 0.06f), P(-0.38f, 0f));
        d.Polygon(Hex("#FFF2B8"), P(-0.22f, -0.03f), P(-0.22f, 0.03f), P(-0.3f, 0f));
        // The fins go on before the body, which hides their inner edges, as it does the base of
        // the flame.
        d.Polygon(fins, P(-0.2f, -0.07f), P(-0.08f, -0.07f), P(-0.2f, -0.15f));
        d.Polygon(fins, P(-0.2f, 0.07f), P(-0.08f, 0.07f), P(-0.2f, 0.15f));
        d.Polygon(body, P(-0.22f, -0.075f), P(0.14f, -0.075f), P(0.14f, 0.075f), P(-0.22f, 0.075f));
        d.Polygon(fins, P(0.14f, -0.075f), P(0.3f, 0f), P(0.14f, 0.075f));
        d.Circle(c.X + f.X * 0.02f, c.Y + f.Y * 0.02f, 0.035f, Hex("#8FC9E8"));
    }

    // ------------------------------------------------------------------ modes

    public static VectorDrawing ModeIcon(Mode m)
    {
        // A mode without a case of its own gets the chequered flag at the end, so each registered
        // mode has a usable picture.
        switch (m)
        {
            case Mode.Clock_Rush:
                return Stopwatch(Tile(Hex("#3F7FD8")), 0.5f, 0.55f, 0.32f);
            case Mode.Time_Gate_Rush:
            {
                var d = Tile(Hex("#2BB3A8"));
                d.Rect(0.18f, 0.38f, 0.12f, 0.48f, Hex("#FFF4DC"), 0.03f);
                d.Rect(0.7f, 0.38f, 0.12f, 0.48f, Hex("#FFF4DC"), 0.03f);
                // The arch is fitted to the pillars: its inner radius 0.2 meets their inner edges
                // at 0.3 and 0.7, and its outer radius 0.32 meets their outer edges at 0.18 and
                // 0.82. Angles 180 to 360 are the upper half.
                d.Ring(0.5f, 0.42f, 0.2f, 0.32f, Hex("#FFF4DC"), 180f, 360f);
                d.Ring(0.5f, 0.42f, 0.22f, 0.3f, GoldC, 180f, 360f);
                Stopwatch(d, 0.5f, 0.66f, 0.17f);
                return d;
            }
            case Mode.Boss_Challenge:
            {
                var d = Tile(Hex("#6B4BA8"));
                // The crown is one concave outline with three peaks. The light balls below are set
                // 0.02 above those peaks, so they have to move with them.
                d.Polygon(GoldC, V(0.18f, 0.72f), V(0.82f, 0.72f), V(0.86f, 0.32f), V(0.66f, 0.5f), V(0.5f, 0.22f), V(0.34f, 0.5f), V(0.14f, 0.32f));
                d.Rect(0.18f, 0.68f, 0.64f, 0.1f, GoldDark, 0.03f);
                foreach (var (x, y) in new[] { (0.14f, 0.3f), (0.5f, 0.2f), (0.86f, 0.3f) }) d.Circle(x, y, 0.045f, GoldLight);
                d.Circle(0.5f, 0.55f, 0.05f, Hex("#E8574C"));
                d.Circle(0.33f, 0.6f, 0.035f, Hex("#5CE1E6"));
                d.Circle(0.67f, 0.6f, 0.035f, Hex("#5CE1E6"));
                return d;
            }
            case Mode.Coin_Challenge:
            {
                var d = Tile(Hex("#5DB866"));
                // The stack is painted from the bottom coin at y 0.72 to the top one at 0.54, so
                // each coin covers part of the one beneath it.
                for (int i = 0; i < 3; i++)
                {
                    float y = 0.72f - i * 0.09f;
                    d.Ellipse(0.36f, y + 0.025f, 0.18f, 0.06f, GoldDark);
                    d.Ellipse(0.36f, y, 0.18f, 0.06f, GoldC);
                }
                CoinIcon(d, 0.64f, 0.42f, 0.22f);
                return d;
            }
            default:
            {
                var d = Tile(Hex("#E8574C"));
                d.Rect(0.22f, 0.16f, 0.05f, 0.7f, Hex("#F6F1E6"), 0.02f);
                float cell = 0.1f;
                // The cells start at x 0.27, the right edge of the pole. The parity of x + y
                // alternates the colours, and the term x * 0.012 lowers each column a little more,
                // up to 0.048 in the last, so the flag droops away from the pole.
                for (int y = 0; y < 4; y++)
                    for (int x = 0; x < 5; x++)
                        d.Rect(0.27f + x * cell, 0.18f + y * cell + (x * 0.012f), cell, cell, ((x + y) & 1) == 0 ? White : Ink);
                d.Star(0.78f, 0.78f, 0.1f, 0.045f, GoldC);
                return d;
            }
        }
    }

    /// <summary>
    /// Adds a stopwatch to d and returns d, so it serves alone, on a tile or as a detail in a
    /// larger picture. The sizes are multiples of r, which keeps its proportions at any radius.
    /// </summary>
    private static VectorDrawing Stopwatch(VectorDrawing d, float x, float y, float r)
    {
        d.Rect(x - r * 0.2f, y - r * 1.32f, r * 0.4f, r * 0.25f, Hex("#C9D1DB"), r * 0.06f);
        d.Line(r * 0.18f, Hex("#C9D1DB"), V(x + r * 0.8f, y - r * 0.8f), V(x + r * 0.95f, y - r * 0.95f));
        d.Circle(x, y, r, Hex("#C9D1DB"));
        d.Circle(x, y, r * 0.84f, White);
        // Twelve marks at steps of 30 degrees. The angles start at the right, so every third mark
        // falls on 3, 6, 9 or 12 o'clock and is drawn larger.
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            d.Circle(x + MathF.Cos(a) * r * 0.68f, y + MathF.Sin(a) * r * 0.68f, r * (i % 3 == 0 ? 0.06f : 0.035f), Ink);
        }
        // An inner radius of zero makes the ring a filled wedge. It runs from -90 degrees, where
        // the dark hand points, to 20 degrees, close to the red hand's direction of atan(0.15 /
        // 0.42), so hands and wedge must be changed together.
        d.Ring(x, y, 0f, r * 0.55f, Hex("#FF8A65").WithAlpha(0.5f), -90f, 20f);
        d.Line(r * 0.1f, Ink, V(x, y), V(x, y - r * 0.55f));
        d.Line(r * 0.1f, Hex("#E8574C"), V(x, y), V(x + r * 0.42f, y + r * 0.15f));
        d.Circle(x, y, r * 0.09f, Ink);
        return d;
    }

    // ------------------------------------------------------------------ small icons

    private static VectorDrawing CoinIcon(VectorDrawing d, float x, float y, float r)
    {
        d.Circle(x, y + r * 0.08f, r, GoldDark);
        d.Circle(x, y, r * 0.98f, GoldC);
        d.Ring(x, y, r * 0.68f, r * 0.78f, GoldDark);
        d.Star(x, y, r * 0.45f, r * 0.2f, GoldDark);
        d.Ring(x, y, r * 0.82f, r * 0.9f, GoldLight.WithAlpha(0.8f), 200f, 260f);
        return d;
    }

    private static VectorDrawing GemIcon()
    {
        var d = new VectorDrawing();
        var top = V(0.5f, 0.12f);
        // The facets are laid from large and dark to small and light. The upper and lower parts
        // meet on the line y 0.36, so a change to that height has to be made in all four of these
        // polygons.
        d.Polygon(Hex("#1E7FD0"), V(0.1f, 0.36f), V(0.9f, 0.36f), V(0.5f, 0.9f));
        d.Polygon(Hex("#3FA0EA"), V(0.3f, 0.36f), V(0.7f, 0.36f), V(0.5f, 0.9f));
        d.Polygon(Hex("#7CCBFF"), V(0.1f, 0.36f), V(0.26f, 0.14f), V(0.74f, 0.14f), V(0.9f, 0.36f));
        d.Polygon(Hex("#C2EBFF"), V(0.3f, 0.36f), V(0.4f, 0.14f), V(0.6f, 0.14f), V(0.7f, 0.36f));
        d.Polygon(Hex("#FFFFFF").WithAlpha(0.7f), V(0.36f, 0.2f), V(0.44f, 0.2f), V(0.38f, 0.32f));
        _ = top;
        return d;
    }

    private static VectorDrawing LadooIcon()
    {
        var d = new VectorDrawing();
        d.Ellipse(0.5f, 0.86f, 0.32f, 0.06f, Hex("#C98E3A").WithAlpha(0.35f));
        d.Circle(0.5f, 0.52f, 0.38f, Hex("#E8902A"));
        d.Circle(0.47f, 0.49f, 0.35f, Hex("#F7A93B"));
        // The fixed seed is there so that the crumbs land in the same places on each build. Each
        // crumb takes two draws in order, so adding or moving a draw changes the whole pattern.
        var r = new ArtRandom(5);
        for (int i = 0; i < 22; i++)
        {
            // The square root spreads the crumbs evenly over the disc for draws between 0 and 1,
            // as an unmodified draw would crowd them at the centre. The factor 0.3 then keeps them
            // inside the ball, whose radius is 0.38.
            float a = r.Range(0f, MathF.Tau), dist = MathF.Sqrt(r.Next()) * 0.3f;
            d.Circle(0.5f + MathF.Cos(a) * dist, 0.52f + MathF.Sin(a) * dist, 0.018f, i % 3 == 0 ? Hex("#FFE0A0") : Hex("#D9791F"));
        }
        d.Ellipse(0.38f, 0.36f, 0.09f, 0.055f, Hex("#FFE7B8").WithAlpha(0.8f), -30f);
        d.Ellipse(0.62f, 0.22f, 0.05f, 0.025f, Hex("#5DAA4F"), 15f);
        return d;
    }

    private static VectorDrawing StarIcon(bool filled)
    {
        var d = new VectorDrawing();
        // The earned star has a dark copy 0.03 lower for depth and a small highlight. The empty
        // one is two grey stars on one centre, so it reads as a flat outline.
        if (filled)
        {
            d.Star(0.5f, 0.55f, 0.46f, 0.21f, GoldDark);
            d.Star(0.5f, 0.52f, 0.45f, 0.2f, GoldC);
            d.Star(0.44f, 0.44f, 0.16f, 0.07f, GoldLight);
        }
        else
        {
            d.Star(0.5f, 0.53f, 0.46f, 0.21f, Hex("#8C96A4"));
            d.Star(0.5f, 0.53f, 0.36f, 0.16f, Hex("#D5DAE3"));
        }
        return d;
    }

    private static VectorDrawing LockIcon()
    {
        var d = new VectorDrawing();
        // The upper half ring forms the shackle, and the two rectangles continue it downwards.
        // Their x ranges, 0.26 to 0.35 and 0.65 to 0.74, match the ring's radii of 0.15 and 0.24
        // about x 0.5. The body is painted later and hides their lower ends.
        d.Ring(0.5f, 0.42f, 0.15f, 0.24f, Hex("#A9B1C0"), 180f, 360f);
        d.Rect(0.26f, 0.4f, 0.09f, 0.08f, Hex("#A9B1C0"));
        d.Rect(0.65f, 0.4f, 0.09f, 0.08f, Hex("#A9B1C0"));
        d.Rect(0.16f, 0.46f, 0.68f, 0.46f, GoldDark, 0.1f);
        d.Rect(0.16f, 0.44f, 0.68f, 0.44f, GoldC, 0.1f);
        d.Circle(0.5f, 0.62f, 0.065f, Ink);
        d.Polygon(Ink, V(0.47f, 0.64f), V(0.53f, 0.64f), V(0.55f, 0.78f), V(0.45f, 0.78f));
        d.Rect(0.22f, 0.48f, 0.56f, 0.06f, GoldLight.WithAlpha(0.7f), 0.03f);
        return d;
    }

    private static VectorDrawing MysteryBoxIcon()
    {
        var d = new VectorDrawing();
        d.Rect(0.1f, 0.14f, 0.8f, 0.8f, Hex("#6B4BA8"), 0.14f);
        d.Rect(0.1f, 0.1f, 0.8f, 0.8f, Hex("#9C6ADE"), 0.14f);
        d.Rect(0.15f, 0.14f, 0.7f, 0.22f, Hex("#B794F0").WithAlpha(0.7f), 0.1f);
        var q = Hex("#FFD35C");
        var pts = new List<Vector2>();
        // Thirteen points trace the hook of a question mark clockwise from 180 to 405 degrees: it
        // starts at the left at (0.35, 0.38), passes over the top and ends at the lower right near
        // (0.61, 0.49).
        for (int i = 0; i <= 12; i++)
        {
            float a = MathF.PI * (1f + 1.25f * i / 12f);
            pts.Add(V(0.5f + MathF.Cos(a) * 0.15f, 0.38f + MathF.Sin(a) * 0.15f));
        }
        // This last point carries the line back to the middle to form the stem. The dot below it
        // is a separate circle.
        pts.Add(V(0.5f, 0.6f));
        d.Line(0.08f, q, pts.ToArray());
        d.Circle(0.5f, 0.76f, 0.055f, q);
        return d;
    }
}
