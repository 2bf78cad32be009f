/*
 * Turns a UI sprite name into a picture made of raylib shapes. Registrations fill a table of exact
 * names and an ordered keyword list; TryGet searches both, remembers the outcome per name and
 * hands back a delegate to run with an area and a tint. The built-in pictures share one pattern:
 * Square reduces the area to a centre and a half-size, positions are fractions of that half-size,
 * and Mul tints the colours. The tables are shared static state behind one lock, released before a
 * picture is drawn. Shapes are issued back to front, so reordering calls changes what covers what.
 */
using System.Numerics;
using Raylib_cs;

namespace Kovir.Engine.RaylibBackend;

using Color = Raylib_cs.Color;

/// <summary>Draws a picture into an area (y down, in the current drawing transform), tinted; with shapes only, as the UI draws
/// it with a shader that reads no texture.</summary>
public delegate void SpriteDrawing(Rectangle area, Color tint);

/// <summary>
/// Procedural pictures for UI sprites, looked up by sprite name: an exact registration first, then the first
/// keyword the name contains (case ignored). A name nothing matches is drawn as a soft rounded tile with its
/// initial letter.
/// </summary>
public static class SpriteArt
{
    private static readonly Dictionary<string, SpriteDrawing> Exact = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<(string Keyword, SpriteDrawing Draw)> Keywords = new();
    /// <summary>
    /// Outcome per name, with null stored for a name that matched nothing, so misses are not
    /// searched again either. Keys are case-sensitive: "Star" and "star" get separate entries,
    /// though both lead to the same picture.
    /// </summary>
    private static readonly Dictionary<string, SpriteDrawing?> Resolved = new(StringComparer.Ordinal);
    private static readonly object Lock = new();

    /// <summary>The font for fallback letters (set by the UI renderer).</summary>
    internal static RaylibFonts? Fonts { get; set; }

    /// <summary>
    /// Static field initialisers run before this body, so the keyword list exists by now. The
    /// runtime lets other threads wait until it has finished, which is why the built-in list can be
    /// filled without the lock.
    /// </summary>
    static SpriteArt() => RegisterBuiltIns();

    /// <summary>
    /// An exact name beats any keyword, and registering it again, in whatever case, replaces the
    /// earlier picture. The whole cache is dropped because the name may already be stored under
    /// several spellings or as a miss.
    /// </summary>
    public static void Register(string name, SpriteDrawing draw)
    {
        lock (Lock)
        {
            Exact[name] = draw;
            Resolved.Clear();
        }
    }

    /// <summary>
    /// Draws every sprite whose name has a word made of the keyword, alone or with a plain ending
    /// ("StarFilled", "level_locked", "Stars" for star and lock; not "Player" for play). Later registrations win.
    /// </summary>
    public static void RegisterKeyword(string keyword, SpriteDrawing draw)
    {
        lock (Lock)
        {
            // Inserting at the front makes the newest keyword the first one tried, ahead of the
            // built-in ones. It is lowered because Words yields lower-case words and the
            // comparison is ordinal. Words consist of letters only, so a keyword with a digit or
            // an underscore matches nothing.
            Keywords.Insert(0, (keyword.ToLowerInvariant(), draw));
            Resolved.Clear();
        }
    }

    /// <summary>
    /// Search and cache update happen under the lock, while the returned delegate runs outside it.
    /// When the result is false, draw is null despite its non-nullable type, so the return value
    /// has to be tested first.
    /// </summary>
    public static bool TryGet(string name, out SpriteDrawing draw)
    {
        lock (Lock)
        {
            if (!Resolved.TryGetValue(name, out var found))
            {
                found = Exact.TryGetValue(name, out var e) ? e : null;
                if (found == null)
                {
                    // Keywords form the outer loop, so their order decides, not the order of words
                    // in the name. "PlayLock" gives the words play and lock, and the lock picture
                    // wins because "lock" stands before "play" in the list.
                    var words = Words(name);
                    foreach (var (k, d) in Keywords)
                    {
                        foreach (var w in words)
                            if (IsWordFor(w, k)) { found = d; break; }
                        if (found != null) break;
                    }
                }
                Resolved[name] = found;
            }
            draw = found!;
            return found != null;
        }
    }

    /// <summary>
    /// What may follow a keyword inside one word. The empty entry is the plain match; without it
    /// "star" itself would not be found.
    /// </summary>
    private static readonly string[] Endings = { "", "s", "ed", "ing", "icon", "button", "btn" };

    private static bool IsWordFor(string word, string keyword)
    {
        // The keyword must begin the word, which keeps "clock" from matching "lock". The rest must
        // then equal an ending in full: "locked" leaves "ed" and matches, "player" leaves "er" and
        // does not.
        if (!word.StartsWith(keyword, StringComparison.Ordinal)) return false;
        var rest = word.AsSpan(keyword.Length);
        foreach (var e in Endings)
            if (rest.SequenceEqual(e)) return true;
        return false;
    }

    /// <summary>Lower-case words of a name split at case changes, digits and separators.</summary>
    internal static List<string> Words(string name)
    {
        var words = new List<string>();
        var sb = new System.Text.StringBuilder();
        char prev = '\0';
        foreach (var ch in name)
        {
            bool letter = char.IsLetter(ch);
            // A capital starts a new word only after a lower-case letter, so a run of capitals
            // stays joined to what follows: "StarFilled" gives star and filled, "HUDIcon" gives
            // the single word hudicon. A non-letter ends the current word and is itself dropped,
            // so "level_2" gives just level.
            if (!letter || (char.IsUpper(ch) && char.IsLower(prev)))
            {
                if (sb.Length > 0) words.Add(sb.ToString());
                sb.Clear();
            }
            if (letter) sb.Append(char.ToLowerInvariant(ch));
            prev = ch;
        }
        // The loop stores a word only when the next one begins, so the last word is still in the
        // builder here. An empty name, or one without letters, gives an empty list.
        if (sb.Length > 0) words.Add(sb.ToString());
        return words;
    }

    /// <summary>Draws the named picture, or the fallback tile.</summary>
    public static void Draw(string name, Rectangle area, Color tint)
    {
        // The lookup has left the lock by the time the picture is drawn, so a slow drawing does
        // not hold up registrations on other threads.
        if (TryGet(name, out var draw)) draw(area, tint);
        else Fallback(name, area, tint);
    }

    /// <summary>A soft rounded tile with the name's first letter.</summary>
    public static void Fallback(string name, Rectangle r, Color tint)
    {
        var tile = Mul(new Color(236, 240, 248, 235), tint);
        Raylib.DrawRectangleRounded(r, 0.35f, 8, tile);
        Raylib.DrawRectangleRoundedLinesEx(Inset(r, 1), 0.35f, 8, Math.Max(1f, MathF.Min(r.Width, r.Height) * 0.04f), Mul(new Color(120, 132, 160, 160), tint));
        // Stays a question mark when the name has no letter or digit, as with an empty name;
        // "_coin" gives C.
        char letter = '?';
        foreach (var ch in name)
            if (char.IsLetterOrDigit(ch)) { letter = char.ToUpperInvariant(ch); break; }
        float size = MathF.Min(r.Width, r.Height) * 0.6f;
        var fonts = Fonts;
        // Without a font, or with a letter under 4 units high, the tile stays blank. The letter
        // takes 0.6 of the shorter side, so that means a side below about 6.7 units.
        if (fonts == null || size < 4) return;
        var font = fonts.For(size, true, false);
        // The glyph's advance centres it horizontally; vertically the font size stands for its
        // height. The flags must be the same in both font calls, or the width would belong to
        // another face.
        float w = fonts.Advance(letter, size, true, false);
        Raylib.DrawTextCodepoint(font, letter, new Vector2(r.X + (r.Width - w) / 2, r.Y + (r.Height - size) / 2), size, Mul(new Color(70, 82, 120, 255), tint));
    }

    // ------------------------------------------------------------------ built-in pictures

    private static readonly Color Gold = new(255, 196, 46, 255);
    private static readonly Color GoldDark = new(214, 140, 20, 255);
    private static readonly Color Ink = new(52, 60, 92, 255);
    private static readonly Color Snow = new(250, 250, 255, 255);

    /// <summary>
    /// Order matters where a name holds two keywords. "ArrowLeft" contains both arrow and left, and
    /// comes out as the left arrow because "left" is listed before "arrow"; a plain "Arrow" points
    /// right. "previous" needs its own entry since "ious" is not among the endings.
    /// </summary>
    private static void RegisterBuiltIns()
    {
        Keywords.AddRange(new (string, SpriteDrawing)[]
        {
            ("clock", Clock), ("timer", Clock), ("star", Star), ("coin", Coin), ("gem", Gem), ("diamond", Gem),
            ("lock", Lock_), ("pause", Pause), ("play", Play), ("close", Close), ("cross", Close), ("check", Check),
            ("tick", Check), ("gear", Gear), ("setting", Gear), ("home", Home), ("music", Note), ("sound", Speaker),
            ("heart", Heart), ("flag", Flag), ("left", ArrowLeft), ("prev", ArrowLeft), ("previous", ArrowLeft),
            ("right", ArrowRight), ("next", ArrowRight), ("arrow", ArrowRight), ("knob", Dot), ("dot", Dot),
            ("circle", Dot), ("bolt", Bolt), ("boost", Bolt), ("portrait", Portrait), ("avatar", Portrait),
            ("gift", Gift), ("reward", Gift), ("shop", Shop), ("store", Shop), ("kart", Kart), ("garage", Kart),
        });
    }

    /// <summary>
    /// Scales each channel, alpha included, by the tint over 255. The product is computed as an
    /// int, so it cannot overflow a byte, and the division truncates: 200 with a tint of 128 gives
    /// 100, while a tint of 255 changes nothing.
    /// </summary>
    internal static Color Mul(Color a, Color tint) => new(
        (byte)(a.R * tint.R / 255), (byte)(a.G * tint.G / 255), (byte)(a.B * tint.B / 255), (byte)(a.A * tint.A / 255));

    /// <summary>
    /// Width and height stop at zero, so a rectangle thinner than twice the inset does not turn
    /// negative.
    /// </summary>
    private static Rectangle Inset(Rectangle r, float d) => new(r.X + d, r.Y + d, Math.Max(0, r.Width - 2 * d), Math.Max(0, r.Height - 2 * d));

    /// <summary>
    /// Returns the centre and half the shorter side, which keeps pictures undistorted in an oblong
    /// area: 100 by 60 at the origin gives centre (50, 30) and s = 30. In the pictures, -s to s
    /// therefore spans the shorter side, with negative y upwards.
    /// </summary>
    private static (Vector2 c, float s) Square(Rectangle r) =>
        (new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), MathF.Min(r.Width, r.Height) / 2);

    /// <summary>A triangle in any winding (raylib wants counter-clockwise on screen).</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // With y down, a positive cross product means clockwise on screen, and raylib would cull
        // such a triangle. For (0,0), (1,0), (0,1) it is 1, so b and c are swapped.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, color);
        else Raylib.DrawTriangle(a, b, c, color);
    }

    /// <summary>
    /// Places ten points 36 degrees apart, starting straight up at -90 degrees and alternating
    /// between the outer and inner radius. A fan of triangles from the centre fills the star, and
    /// the modulo joins the last point to the first.
    /// </summary>
    private static void StarShape(Vector2 c, float outer, float inner, Color color)
    {
        Span<Vector2> p = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rad = (i & 1) == 0 ? outer : inner;
            p[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
        for (int i = 0; i < 10; i++) Tri(c, p[i], p[(i + 1) % 10], color);
    }

    /// <summary>
    /// Three stars from back to front: a dark one set slightly lower that shows as a rim, the gold
    /// body, and a small translucent highlight moved up and left.
    /// </summary>
    private static void Star(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        StarShape(c + new Vector2(0, s * 0.06f), s * 0.98f, s * 0.45f, Mul(GoldDark, tint));
        StarShape(c, s * 0.95f, s * 0.42f, Mul(Gold, tint));
        StarShape(c - new Vector2(s * 0.08f, s * 0.1f), s * 0.35f, s * 0.16f, Mul(new Color(255, 236, 160, 200), tint));
    }

    private static void Coin(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        Raylib.DrawCircleV(c + new Vector2(0, s * 0.06f), s * 0.95f, Mul(GoldDark, tint));
        Raylib.DrawCircleV(c, s * 0.92f, Mul(Gold, tint));
        Raylib.DrawRing(c, s * 0.62f, s * 0.72f, 0, 360, 32, Mul(GoldDark, tint));
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.12f, c.Y - s * 0.38f, s * 0.24f, s * 0.76f), 0.6f, 6, Mul(GoldDark, tint));
    }

    private static void Gem(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        var top = c + new Vector2(0, -s * 0.9f);
        var left = c + new Vector2(-s * 0.85f, -s * 0.2f);
        var right = c + new Vector2(s * 0.85f, -s * 0.2f);
        var bottom = c + new Vector2(0, s * 0.92f);
        // The lower and upper triangles share the edge from left to right, so they meet without a
        // gap. The pale facet lies on the upper one and must come after it.
        Tri(left, right, bottom, Mul(new Color(40, 150, 230, 255), tint));
        Tri(top, left, right, Mul(new Color(110, 210, 255, 255), tint));
        Tri(top, c + new Vector2(-s * 0.3f, -s * 0.2f), c + new Vector2(s * 0.3f, -s * 0.2f), Mul(new Color(200, 245, 255, 255), tint));
    }

    /// <summary>
    /// The trailing underscore is needed because the lock object already uses the plain name.
    /// Angles from 180 to 360 degrees are the upper half with y down, and the ring's centre sits on
    /// the body's top edge, so the shackle ends where the body begins.
    /// </summary>
    private static void Lock_(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        Raylib.DrawRing(c + new Vector2(0, -s * 0.25f), s * 0.38f, s * 0.56f, 180, 360, 24, Mul(new Color(150, 158, 178, 255), tint));
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.75f, c.Y - s * 0.25f, s * 1.5f, s * 1.15f), 0.25f, 6, Mul(Gold, tint));
        Raylib.DrawCircleV(c + new Vector2(0, s * 0.25f), s * 0.15f, Mul(Ink, tint));
    }

    private static void Pause(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        var col = Mul(Snow, tint);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.55f, c.Y - s * 0.65f, s * 0.38f, s * 1.3f), 0.5f, 6, col);
        Raylib.DrawRectangleRounded(new Rectangle(c.X + s * 0.17f, c.Y - s * 0.65f, s * 0.38f, s * 1.3f), 0.5f, 6, col);
    }

    private static void Play(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        // The triangle reaches further right than left so that it looks centred: its centroid lies
        // at (-0.45 - 0.45 + 0.75) / 3 = -0.05 of s, almost on the middle.
        Tri(c + new Vector2(-s * 0.45f, -s * 0.7f), c + new Vector2(-s * 0.45f, s * 0.7f), c + new Vector2(s * 0.75f, 0), Mul(Snow, tint));
    }

    private static void Close(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        var col = Mul(Snow, tint);
        float d = s * 0.55f, w = s * 0.28f;
        Raylib.DrawLineEx(c + new Vector2(-d, -d), c + new Vector2(d, d), w, col);
        Raylib.DrawLineEx(c + new Vector2(-d, d), c + new Vector2(d, -d), w, col);
    }

    private static void Check(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        var col = Mul(Snow, tint);
        float w = s * 0.3f;
        var a = c + new Vector2(-s * 0.6f, 0);
        var b = c + new Vector2(-s * 0.15f, s * 0.45f);
        var d = c + new Vector2(s * 0.65f, -s * 0.5f);
        Raylib.DrawLineEx(a, b, w, col);
        Raylib.DrawLineEx(b, d, w, col);
        // The two strokes have square ends, which leave a notch on the outside of the bend. A disc
        // as wide as the stroke fills it.
        Raylib.DrawCircleV(b, w / 2, col);
    }

    private static void Gear(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        var col = Mul(new Color(220, 226, 240, 255), tint);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Each tooth starts at 0.45 s, well inside the 0.68 s disc drawn next, so no gap shows
            // at its root. The hub is painted dark on top, not cut out.
            Raylib.DrawLineEx(c + dir * s * 0.45f, c + dir * s * 0.92f, s * 0.3f, col);
        }
        Raylib.DrawCircleV(c, s * 0.68f, col);
        Raylib.DrawCircleV(c, s * 0.28f, Mul(Ink, tint));
    }

    private static void Home(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        var col = Mul(Snow, tint);
        // The roof's lower edge lies 0.05 s below the top of the walls; this overlap hides the
        // seam. Door and walls both end at 0.8 s.
        Tri(c + new Vector2(0, -s * 0.85f), c + new Vector2(-s * 0.9f, -s * 0.05f), c + new Vector2(s * 0.9f, -s * 0.05f), col);
        Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.6f, c.Y - s * 0.1f, s * 1.2f, s * 0.9f), col);
        Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.18f, c.Y + s * 0.3f, s * 0.36f, s * 0.5f), Mul(Ink, tint));
    }

    private static void Note(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        var col = Mul(Snow, tint);
        Raylib.DrawCircleV(c + new Vector2(-s * 0.35f, s * 0.5f), s * 0.3f, col);
        Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.12f, c.Y - s * 0.8f, s * 0.14f, s * 1.3f), col);
        Tri(c + new Vector2(-s * 0.02f, -s * 0.8f), c + new Vector2(s * 0.6f, -s * 0.45f), c + new Vector2(-s * 0.02f, -s * 0.35f), col);
    }

    private static void Speaker(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        var col = Mul(Snow, tint);
        Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.8f, c.Y - s * 0.25f, s * 0.35f, s * 0.5f), col);
        // The cone has four corners, so it is split into two triangles along the diagonal from its
        // upper left to its lower right. The waves span -50 to 50 degrees, centred on the
        // direction to the right.
        Tri(c + new Vector2(-s * 0.5f, -s * 0.25f), c + new Vector2(0, -s * 0.7f), c + new Vector2(0, s * 0.7f), col);
        Tri(c + new Vector2(-s * 0.5f, -s * 0.25f), c + new Vector2(0, s * 0.7f), c + new Vector2(-s * 0.5f, s * 0.25f), col);
        Raylib.DrawRing(c + new Vector2(s * 0.05f, 0), s * 0.45f, s * 0.58f, -50, 50, 16, col);
        Raylib.DrawRing(c + new Vector2(s * 0.05f, 0), s * 0.75f, s * 0.88f, -50, 50, 16, col);
    }

    private static void Heart(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        var col = Mul(new Color(240, 70, 96, 255), tint);
        Raylib.DrawCircleV(c + new Vector2(-s * 0.42f, -s * 0.2f), s * 0.46f, col);
        Raylib.DrawCircleV(c + new Vector2(s * 0.42f, -s * 0.2f), s * 0.46f, col);
        Tri(c + new Vector2(-s * 0.86f, -s * 0.05f), c + new Vector2(s * 0.86f, -s * 0.05f), c + new Vector2(0, s * 0.85f), col);
    }

    private static void Flag(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.7f, c.Y - s * 0.85f, s * 0.14f, s * 1.7f), Mul(Snow, tint));
        // Twelve cells of 0.3 s begin at the pole's right edge, -0.56 s, and reach 0.64 s. The
        // parity of x + y alternates the colours, starting light at the top left.
        float cell = s * 0.3f;
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++)
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.56f + x * cell, c.Y - s * 0.85f + y * cell, cell, cell),
                    Mul(((x + y) & 1) == 0 ? Snow : Ink, tint));
    }

    private static void ArrowLeft(Rectangle r, Color tint) => Arrow(r, tint, -1);
    private static void ArrowRight(Rectangle r, Color tint) => Arrow(r, tint, 1);

    /// <summary>
    /// dir is 1 for right and -1 for left and mirrors the x offsets only. The disc rounds the tip
    /// where the two square-ended strokes meet.
    /// </summary>
    private static void Arrow(Rectangle r, Color tint, int dir)
    {
        var (c, s) = Square(r);
        var col = Mul(Snow, tint);
        float w = s * 0.3f;
        var tip = c + new Vector2(dir * s * 0.45f, 0);
        Raylib.DrawLineEx(tip, c + new Vector2(-dir * s * 0.25f, -s * 0.65f), w, col);
        Raylib.DrawLineEx(tip, c + new Vector2(-dir * s * 0.25f, s * 0.65f), w, col);
        Raylib.DrawCircleV(tip, w / 2, col);
    }

    private static void Dot(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        Raylib.DrawCircleV(c, s, Mul(Snow, tint));
    }

    private static void Bolt(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        var col = Mul(Gold, tint);
        // The second triangle is the first one turned half way round the centre, with each offset
        // negated. They overlap between -0.1 s and 0.1 s, which joins them into one zigzag.
        Tri(c + new Vector2(s * 0.25f, -s * 0.95f), c + new Vector2(-s * 0.5f, s * 0.1f), c + new Vector2(s * 0.05f, s * 0.1f), col);
        Tri(c + new Vector2(-s * 0.05f, -s * 0.1f), c + new Vector2(s * 0.5f, -s * 0.1f), c + new Vector2(-s * 0.25f, s * 0.95f), col);
    }

    private static void Portrait(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        Raylib.DrawCircleV(c, s, Mul(new Color(120, 196, 255, 255), tint));
        // The upper half-disc for the shoulders ends at (0.62, 0.78) s, about 0.996 s from the
        // centre, so it just fits the backdrop circle. The head overlaps its top and has to be
        // drawn later.
        Raylib.DrawCircleSector(c + new Vector2(0, s * 0.78f), s * 0.62f, 180, 360, 24, Mul(new Color(255, 140, 36, 255), tint));
        Raylib.DrawCircleV(c + new Vector2(0, -s * 0.16f), s * 0.38f, Mul(new Color(255, 214, 178, 255), tint));
        Raylib.DrawRing(c + new Vector2(0, -s * 0.2f), s * 0.3f, s * 0.46f, 180, 360, 24, Mul(new Color(220, 40, 56, 255), tint));
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.4f, c.Y - s * 0.28f, s * 0.8f, s * 0.14f), 0.6f, 6, Mul(new Color(60, 70, 110, 255), tint));
    }

    private static void Gift(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        var box = Mul(new Color(240, 70, 96, 255), tint);
        var ribbon = Mul(Gold, tint);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.75f, c.Y - s * 0.2f, s * 1.5f, s * 1.05f), 0.15f, 6, box);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.88f, c.Y - s * 0.48f, s * 1.76f, s * 0.36f), 0.3f, 6, Mul(new Color(255, 104, 124, 255), tint));
        // The ribbon runs from the lid's top at -0.48 s to the box's bottom at 0.85 s, so it must
        // follow both to cross them.
        Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.13f, c.Y - s * 0.48f, s * 0.26f, s * 1.33f), ribbon);
        Raylib.DrawCircleV(c + new Vector2(-s * 0.3f, -s * 0.66f), s * 0.24f, ribbon);
        Raylib.DrawCircleV(c + new Vector2(s * 0.3f, -s * 0.66f), s * 0.24f, ribbon);
        Raylib.DrawCircleV(c + new Vector2(0, -s * 0.55f), s * 0.14f, Mul(GoldDark, tint));
    }

    private static void Shop(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        // The handle goes first because its ends reach below the bag's top edge and are covered by
        // the bag.
        Raylib.DrawRing(c + new Vector2(0, -s * 0.32f), s * 0.3f, s * 0.42f, 180, 360, 24, Mul(Snow, tint));
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.78f, c.Y - s * 0.38f, s * 1.56f, s * 1.25f), 0.22f, 6, Mul(new Color(46, 200, 140, 255), tint));
        Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.78f, c.Y - s * 0.38f, s * 1.56f, s * 0.2f), Mul(new Color(30, 160, 110, 255), tint));
        Raylib.DrawCircleV(c + new Vector2(0, s * 0.3f), s * 0.26f, Mul(Gold, tint));
        Raylib.DrawCircleV(c + new Vector2(0, s * 0.3f), s * 0.14f, Mul(GoldDark, tint));
    }

    private static void Kart(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        var wheel = Mul(Ink, tint);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.92f, c.Y - s * 0.05f, s * 1.84f, s * 0.48f), 0.5f, 6, Mul(new Color(240, 70, 70, 255), tint));
        Tri(c + new Vector2(-s * 0.35f, -s * 0.05f), c + new Vector2(s * 0.55f, -s * 0.05f), c + new Vector2(-s * 0.2f, -s * 0.45f), Mul(new Color(255, 110, 96, 255), tint));
        Raylib.DrawCircleV(c + new Vector2(-s * 0.1f, -s * 0.55f), s * 0.26f, Mul(Gold, tint));
        Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.05f, c.Y - s * 0.62f, s * 0.32f, s * 0.12f), Mul(new Color(60, 70, 110, 255), tint));
        // Wheels come after the body so that they cover its lower edge, and the light hubs after
        // the wheels.
        Raylib.DrawCircleV(c + new Vector2(-s * 0.55f, s * 0.48f), s * 0.3f, wheel);
        Raylib.DrawCircleV(c + new Vector2(s * 0.55f, s * 0.48f), s * 0.3f, wheel);
        Raylib.DrawCircleV(c + new Vector2(-s * 0.55f, s * 0.48f), s * 0.12f, Mul(Snow, tint));
        Raylib.DrawCircleV(c + new Vector2(s * 0.55f, s * 0.48f), s * 0.12f, Mul(Snow, tint));
    }

    private static void Clock(Rectangle r, Color tint)
    {
        var (c, s) = Square(r);
        Raylib.DrawCircleV(c, s * 0.95f, Mul(Snow, tint));
        Raylib.DrawRing(c, s * 0.8f, s * 0.95f, 0, 360, 32, Mul(Ink, tint));
        Raylib.DrawLineEx(c, c + new Vector2(0, -s * 0.6f), s * 0.14f, Mul(Ink, tint));
        Raylib.DrawLineEx(c, c + new Vector2(s * 0.42f, 0), s * 0.14f, Mul(Ink, tint));
    }
}
