/*
 * Paints the UI on top of the frame by walking its nodes as a visitor. Draw refreshes the layout,
 * resets the per-frame state and starts the visit; Enter sets a node's clip and transform and
 * draws its graphics, and Leave restores the enclosing clip. Each graphic passes through
 * DrawGraphic, which repeats DrawContent for its effects before the real pass. Scissor and shader
 * are tracked in fields so that unchanged state costs nothing, so both must be changed through
 * ApplyClip and UseFlat only. Node rectangles are y-up and raylib draws y-down, so YDown,
 * PushTransform and ApplyClip each convert.
 */
using System.Numerics;
using Kovir.Engine.UI;
using Raylib_cs;

namespace Kovir.Engine.RaylibBackend;

using Color = Raylib_cs.Color;
using EColor = Kovir.Engine.Color;
using Image = Kovir.Engine.UI.Image;

/// <summary>
/// Draws every active canvas, lowest sort order first: images (rounded, filled, named sprites through
/// <see cref="SpriteArt"/>), text with its rich-text runs, shadows and outlines, canvas-group alpha, state tints,
/// clipping masks, the text caret and a focus ring round a selection made by keyboard or gamepad.
/// Each object is drawn in its own transform (pivot, rotation, scale), y down, in canvas units. Shapes are drawn
/// with a shader that reads no texture (raylib's shapes texture is one white texel, so the colours are the same);
/// a software rasteriser then skips a texture fetch for every pixel of every panel.
/// </summary>
public sealed class UiRenderer : IFrameRenderer, IUiVisitor
{
    private readonly RaylibFonts _fonts;
    private readonly PictureTextures _pictures = new();
    /// <summary>
    /// Stack with one entry for each node entered and not yet left; the top is the clip to return
    /// to when a child is left.
    /// </summary>
    private readonly List<(bool On, UI.Rect Rect)> _clips = new();
    /// <summary>
    /// Together with the rectangle below, mirrors the scissor last given to raylib. Calling
    /// raylib's scissor functions directly would leave this stale, and ApplyClip would then skip a
    /// change that is needed.
    /// </summary>
    private bool _scissorOn;
    private UI.Rect _scissor;
    private int _screenHeight;
    private double _time;
    private InputField? _focused;
    private SceneObject? _selected;
    private bool _showSelection;
    // the selection's node, drawn with its ring after everything else so that nothing covers the ring
    private UiNode? _focusNode;
    /// <summary>
    /// The id carries three states: 0 for not loaded yet, uint.MaxValue for a failed load, anything
    /// else for a usable shader.
    /// </summary>
    private Shader _flat;
    private bool _flatOn;

    public UiRenderer(RaylibFonts fonts)
    {
        _fonts = fonts;
        // The fallback tiles draw their letter with this static reference, so with several
        // renderers the one built last supplies the font.
        SpriteArt.Fonts = fonts;
    }

    public void Draw(Runtime runtime)
    {
        var ui = runtime.Ui;
        _screenHeight = Raylib.GetScreenHeight();
        _time = runtime.Clock.UnscaledTime;
        _pictures.BeginFrame();
        ui.UpdateLayout();
        _focused = ui.FocusedField;
        _selected = ui.Selected;
        _showSelection = ui.SelectionVisible;
        // Normally empty already; clearing drops entries that an exception in the previous frame's
        // visit may have left behind.
        _clips.Clear();
        _focusNode = null;
        // Loaded at the first drawing, not in the constructor, since compiling a shader needs an
        // open graphics context.
        if (_flat.Id == 0) LoadFlatShader();
        try
        {
            ui.Visit(this);
            if (_focusNode is { } focus) DrawFocus(focus);
        }
        finally
        {
            // Runs even when the visit throws, so that neither the scissor nor the untextured
            // shader leaks into whatever is drawn next.
            ApplyClip(false, default);
            UseFlat(false);
        }
        _focusNode = null;
    }

    private void LoadFlatShader()
    {
        _flat = Raylib.LoadShaderFromMemory(FlatVertex, SceneShaders.VertexColorFragment);
        // without it every drawing goes through raylib's default shader, as before
        if (!Raylib.IsShaderValid(_flat) || _flat.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Warning("The untextured UI shader did not compile; the UI is drawn with the default shader.");
            _flat = default;
            // A non-zero id stops Draw from retrying and logging the warning on each frame, and
            // UseFlat returns at once when it sees this value.
            _flat.Id = uint.MaxValue;
        }
    }

    /// <summary>Switches between the untextured shader (shapes) and raylib's default one (glyphs, pictures); a switch flushes the batch.</summary>
    private void UseFlat(bool flat)
    {
        if (flat == _flatOn || _flat.Id == uint.MaxValue) return;
        if (flat) Raylib.BeginShaderMode(_flat);
        else Raylib.EndShaderMode();
        _flatOn = flat;
    }

    /// <summary>
    /// The names vertexPosition, vertexColor and mvp are the ones raylib binds by itself, so
    /// renaming them would cut the shader off from its input. fragColor is the one value handed on,
    /// and the fragment stage has to read it under that name.
    /// </summary>
    private const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public bool Enter(in UiNode node)
    {
        // Pushed before the early returns because Leave pops without a check. The stack stays
        // balanced only if Leave also follows an Enter that returned false.
        _clips.Add((node.HasClip, node.Clip));
        ApplyClip(node.HasClip, node.Clip);
        if (node.Alpha <= 0.002f) return false;
        if (node.HasClip && node.Clip.Width <= 0) return false;

        var comps = node.Object.Components;
        bool pushed = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || g.IsDestroyed || !g.Enabled) continue;
            // A mask that hides its own graphic still clips, but the graphic itself is not
            // painted.
            if (g.GetComponent<Mask>() is { Enabled: true, ShowMaskGraphic: false }) continue;
            var c = g.DrawColor;
            // The graphic's own alpha times the node's: 0.5 in a node at 0.5 gives 0.25. Results
            // up to 0.004, about one step of a byte channel, are skipped as invisible.
            float alpha = c.A * node.Alpha;
            if (alpha <= 0.004f) continue;
            // The matrix is pushed at the first graphic that shows, so a node with nothing to draw
            // leaves the matrix stack alone. It is popped before returning, as World already leads
            // all the way to the screen and must not be stacked on another node's.
            if (!pushed) { PushTransform(node.World); pushed = true; }
            DrawGraphic(g, node, c with { A = alpha });
        }
        if (pushed) Rlgl.PopMatrix();
        return true;
    }

    public void Leave(in UiNode node)
    {
        // Only remembers the node; Draw paints its ring after the visit. A selection that is
        // nearly transparent gets none.
        if (_showSelection && node.Object == _selected && node.Alpha > 0.05f) _focusNode = node;
        _clips.RemoveAt(_clips.Count - 1);
        // Back to the enclosing node's clip, so that what follows is not cut by the one just left.
        // With the stack empty, clipping is switched off.
        if (_clips.Count > 0) ApplyClip(_clips[^1].On, _clips[^1].Rect);
        else ApplyClip(false, default);
    }

    // ------------------------------------------------------------------ transform and clipping

    /// <summary>Sets the drawing transform so local canvas units (y down) land on the screen.</summary>
    private void PushTransform(in Matrix3x2 m)
    {
        // Splits the matrix into scale, rotation and translation, since the y flip affects each
        // differently. The lengths of the two axis rows give the scales, and a negative
        // determinant means a mirrored node, expressed by a negative sy. Mirroring in x, for
        // example, gives an angle of 180 degrees with sy = -1, which together flip x alone.
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (m.M11 * m.M22 - m.M12 * m.M21 < 0) sy = -sy;
        float angle = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        Rlgl.PushMatrix();
        // rlgl applies these to a vertex in reverse order: scale, then rotation, then translation.
        // The height is flipped and the angle negated because World is y-up.
        Rlgl.Translatef(m.M31, _screenHeight - m.M32, 0f);
        if (MathF.Abs(angle) > 0.001f) Rlgl.Rotatef(-angle, 0f, 0f, 1f);
        Rlgl.Scalef(sx, sy, 1f);
    }

    /// <summary>
    /// The root of the area factor, one scale for both axes: 2 and 8 give 4. It is 0 for a
    /// collapsed node, so callers that divide by it set a lower limit.
    /// </summary>
    private static float ScaleOf(in Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));

    private void ApplyClip(bool on, UI.Rect rect)
    {
        // A scissor change flushes raylib's batch, so an identical request is dropped. While
        // clipping is off the rectangle does not matter.
        if (on == _scissorOn && (!on || rect == _scissor)) return;
        _scissorOn = on;
        _scissor = rect;
        if (!on)
        {
            Raylib.EndScissorMode();
            return;
        }
        // Rounds outwards so that partly covered pixels stay visible. On a 600 pixel high screen,
        // x from 10.4 to 20.2 gives x = 10 and w = 11; y from 100.5 to 150.5 gives y = 449 and h =
        // 51.
        int x = (int)MathF.Floor(rect.X), y = (int)MathF.Floor(_screenHeight - rect.YMax);
        int w = (int)MathF.Ceiling(rect.XMax) - x, h = (int)MathF.Ceiling(_screenHeight - rect.YMin) - y;
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    /// <summary>Narrows the clip to a part of the node (local y-up rectangle) for one drawing; returns false when nothing shows.</summary>
    private bool PushPartClip(in UiNode node, UI.Rect part)
    {
        var screen = RectTransform.Bounds(part, node.World);
        if (node.HasClip) screen = screen.Intersect(node.Clip);
        // On false the clip is untouched, so PopPartClip must be called only after true. Otherwise
        // the batch is flushed first, so that shapes already queued are still drawn under the old
        // clip.
        if (screen.Width <= 0 || screen.Height <= 0) return false;
        Rlgl.DrawRenderBatchActive();
        ApplyClip(true, screen);
        return true;
    }

    private void PopPartClip(in UiNode node)
    {
        Rlgl.DrawRenderBatchActive();
        ApplyClip(node.HasClip, node.Clip);
    }

    // ------------------------------------------------------------------ graphics

    private static Rectangle YDown(UI.Rect r) => new(r.X, -r.YMax, r.Width, r.Height);

    /// <summary>
    /// Channels are floats from 0 to 1; values outside, such as a brightened 1.2, are clamped to
    /// 255 where a bare byte cast would wrap round.
    /// </summary>
    internal static Color ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    private void DrawGraphic(Graphic g, in UiNode node, EColor color)
    {
        var r = YDown(node.LocalRect);
        float scale = ScaleOf(node.World);
        var comps = g.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow fx || fx.IsDestroyed || !fx.Enabled) continue;
            var fc = fx.EffectColor;
            // An effect fades with its graphic, since color.A already includes the node's alpha.
            // The distance is y-up: (2, -2) becomes 2 right and 2 down on screen. An outline is
            // four copies, one towards each corner.
            var effect = ToRaylib(fc with { A = fc.A * color.A });
            var d = new Vector2(fx.EffectDistance.X, -fx.EffectDistance.Y);
            if (fx is Outline)
            {
                DrawContent(g, node, r, color, scale, new Vector2(d.X, d.Y), effect);
                DrawContent(g, node, r, color, scale, new Vector2(-d.X, d.Y), effect);
                DrawContent(g, node, r, color, scale, new Vector2(d.X, -d.Y), effect);
                DrawContent(g, node, r, color, scale, new Vector2(-d.X, -d.Y), effect);
            }
            else DrawContent(g, node, r, color, scale, d, effect);
        }
        // The real pass comes last, to cover its effects. A null effect marks it, and text relies
        // on that to draw its own colours and the caret.
        DrawContent(g, node, r, color, scale, Vector2.Zero, null);
    }

    private void DrawContent(Graphic g, in UiNode node, Rectangle r, EColor color, float scale, Vector2 offset, Color? effect)
    {
        var rr = new Rectangle(r.X + offset.X, r.Y + offset.Y, r.Width, r.Height);
        // The order of the RawImage cases matters: a picture with a usable texture first, then a
        // named texture drawn as a sprite, then a plain rectangle. When the picture cache yields
        // null, the later cases take over.
        switch (g)
        {
            case Image img: DrawImage(img, node, rr, effect ?? ToRaylib(color), scale, offset); break;
            case RawImage { Picture: { } picture } raw when _pictures.Get(picture, raw.PictureFrame) is { } gpu:
                UseFlat(false);
                Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), rr, Vector2.Zero, 0f, effect ?? ToRaylib(color));
                break;
            case RawImage raw when raw.Texture != null: DrawSprite(raw.Texture.Name, rr, effect ?? ToRaylib(color)); break;
            case RawImage:
                UseFlat(true);
                Raylib.DrawRectangleRec(rr, effect ?? ToRaylib(color));
                break;
            case Text text:
                UseFlat(false);
                DrawText(text, node, rr, color, scale, effect);
                break;
        }
    }

    /// <summary>A sprite's picture: shapes only, untextured; the fallback tile has a letter of the font.</summary>
    private void DrawSprite(string name, Rectangle area, Color tint)
    {
        // Looks the name up here instead of calling SpriteArt.Draw because the shader depends on
        // the answer: the fallback's letter samples the font texture and needs the default one.
        if (SpriteArt.TryGet(name, out var draw))
        {
            UseFlat(true);
            draw(area, tint);
        }
        else
        {
            UseFlat(false);
            SpriteArt.Fallback(name, area, tint);
        }
    }

    private void DrawImage(Image img, in UiNode node, Rectangle r, Color c, float scale, Vector2 offset)
    {
        UseFlat(true);
        // A filled image at amount 1 or more counts as unfilled, so it keeps its full shape and
        // its border; at 0 or below nothing is drawn.
        bool filled = img.Type == ImageType.Filled && img.FillAmount < 1f;
        if (filled && img.FillAmount <= 0f) return;
        float radius = Math.Max(0f, img.CornerRadius);

        if (img.Sprite is { } sprite)
        {
            var area = r;
            if (img.PreserveAspect && sprite.Width > 0 && sprite.Height > 0) area = Fit(r, sprite.Width / (float)sprite.Height);
            // The sprite is drawn at full size and clipped, so a half-filled one is cut off, not
            // squeezed. The offset's y is subtracted because this part is still y-up. A radial
            // fill paints a plain sector in place of the sprite.
            if (filled && img.FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
            {
                var part = FillPart(node.LocalRect, img);
                part = new UI.Rect(part.X + offset.X, part.Y - offset.Y, part.Width, part.Height);
                if (!PushPartClip(node, part)) return;
                DrawSprite(sprite.Name, area, c);
                PopPartClip(node);
            }
            else if (filled) DrawRadial(area, img, c);
            else DrawSprite(sprite.Name, area, c);
        }
        else if (filled)
        {
            if (img.FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
            {
                var part = YDown(FillPart(node.LocalRect, img));
                // Without a sprite the bar itself is shortened and keeps rounded corners at both
                // ends; a width of 200 at 0.25 becomes 50.
                part = new Rectangle(part.X + offset.X, part.Y + offset.Y, part.Width, part.Height);
                RoundedRect(part, radius, c, scale);
            }
            else DrawRadial(r, img, c);
        }
        else RoundedRect(r, radius, c, scale);

        // Effect copies moved by an offset get no border. The rounded outline runs half a border
        // width further in, with the radius cut by the same half: 8 with a width of 4 gives 6,
        // while 2 with 4 gives 0 and square corners.
        if (img.BorderWidth > 0 && offset == Vector2.Zero && img.Sprite == null && !filled)
        {
            var bc = img.BorderColor;
            var border = ToRaylib(bc with { A = bc.A * (c.A / 255f) });
            float w = img.BorderWidth;
            var inner = new Rectangle(r.X + w / 2, r.Y + w / 2, r.Width - w, r.Height - w);
            float rad = Math.Max(0f, radius - w / 2);
            if (rad <= 0) Raylib.DrawRectangleLinesEx(r, w, border);
            else Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, rad), Segments(rad, scale), w, border);
        }
    }

    /// <summary>The shown part of a horizontally or vertically filled image, in its local y-up space.</summary>
    private static UI.Rect FillPart(UI.Rect r, Image img)
    {
        // DrawImage lets only amounts between 0 and 1 through to here. Origin 1 keeps the right or
        // top end, other values the left or bottom: a width of 200 at 0.25 with origin 1 shows 150
        // to 200.
        float f = img.FillAmount;
        if (img.FillMethod == FillMethod.Horizontal)
            return img.FillOrigin == 1 ? new UI.Rect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height) : new UI.Rect(r.X, r.Y, r.Width * f, r.Height);
        return img.FillOrigin == 1 ? new UI.Rect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f) : new UI.Rect(r.X, r.Y, r.Width, r.Height * f);
    }

    private static void DrawRadial(Rectangle r, Image img, Color c)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float radius = MathF.Min(r.Width, r.Height) / 2;
        // A Radial180 image at 0.5 spans 90 degrees. The sector grows from the origin's angle
        // upwards when clockwise and downwards otherwise, so the start may go below zero.
        float span = img.FillMethod switch { FillMethod.Radial90 => 90f, FillMethod.Radial180 => 180f, _ => 360f } * img.FillAmount;
        // origins: 0 bottom, 1 right, 2 top, 3 left; angles grow clockwise on screen
        float start = (img.FillOrigin & 3) switch { 1 => 0f, 2 => 270f, 3 => 180f, _ => 90f };
        if (img.FillClockwise) Raylib.DrawCircleSector(centre, radius, start, start + span, 48, c);
        else Raylib.DrawCircleSector(centre, radius, start - span, start, 48, c);
    }

    private static Rectangle Fit(Rectangle r, float aspect)
    {
        // Returns the largest centred rectangle of the given aspect. An empty area is handed back,
        // as its ratio could not be computed. A square picture in 200 by 100 becomes 100 wide,
        // moved 50 to the right.
        if (r.Height <= 0 || r.Width <= 0) return r;
        float own = r.Width / r.Height;
        if (own > aspect)
        {
            float w = r.Height * aspect;
            return new Rectangle(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rectangle(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        // raylib wants roundness as a fraction of half the shorter side: a radius of 10 on 40 by
        // 100 gives 0.5. Larger radii stop at 1, a pill shape.
        return m <= 0 ? 0f : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    /// <summary>
    /// Corner detail follows the radius in screen pixels: 12 gives 8 segments, and from 36 on it
    /// stays at 16.
    /// </summary>
    private static int Segments(float radius, float scale) => Math.Clamp((int)(radius * scale / 3f) + 4, 4, 16);

    private static void RoundedRect(Rectangle r, float radius, Color c, float scale)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        if (radius <= 0.01f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Roundness(r, radius), Segments(radius, scale), c);
    }

    // ------------------------------------------------------------------ text

    private void DrawText(Text text, in UiNode node, Rectangle r, EColor color, float scale, Color? effect)
    {
        var layout = text.GetLayout(node.LocalRect.Size);
        string s = layout.Plain;
        var tint = text.TintColor;
        var lines = layout.Lines;
        var runs = layout.Runs;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            for (int ri = line.FirstRun; ri < line.FirstRun + line.RunCount; ri++)
            {
                var run = runs[ri];
                Color col;
                // An effect overrides the run colours, so a shadow has one colour throughout.
                // Otherwise a rich-text colour is tinted, with its alpha scaled by the node-faded
                // alpha.
                if (effect is { } e) col = e;
                else if (run.Color is { } rc) col = ToRaylib(new EColor(rc.R * tint.R, rc.G * tint.G, rc.B * tint.B, rc.A * color.A));
                else col = ToRaylib(color);
                // The face is picked for the size on screen, while drawing and advances use the
                // local size, because the transform does the scaling.
                var font = _fonts.For(run.Size * scale, run.Bold, run.Italic);
                // Each run ends a tenth of its own size above the line's bottom, which lines up
                // mixed sizes: in a 40 high line, size 20 starts at 18 and size 30 at 7.
                float x = r.X + run.X, y = r.Y + line.Y + line.Height - run.Size * 1.1f;
                int end = run.Start + run.Length;
                var offsets = text.CharacterOffsets;
                for (int i = run.Start; i < end; i++)
                {
                    // Offsets are indexed by UTF-16 position, so a surrogate pair uses the one of
                    // its first half. They move the glyph alone; the pen position x is not
                    // affected.
                    var off = offsets != null && i < offsets.Count ? new Vector2(offsets[i].X, -offsets[i].Y) : Vector2.Zero;
                    int cp = s[i];
                    // The extra step of i consumes the second half of the pair. A half left alone
                    // at the end of a run is skipped without advancing the pen.
                    if (char.IsHighSurrogate(s[i]) && i + 1 < end) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
                    else if (char.IsSurrogate(s[i])) continue;
                    if (cp != ' ') Raylib.DrawTextCodepoint(font, cp, new Vector2(x, y) + off, run.Size, col);
                    x += _fonts.Advance(cp, run.Size, run.Bold, run.Italic);
                }
            }
        }

        if (effect == null && _focused is { } field && field.TextComponent == text && field.CaretVisible)
        {
            float size = layout.FontSize;
            var last = lines.Count > 0 ? lines[^1] : default;
            float x = r.X + last.X + last.Width + size * 0.06f;
            float y = r.Y + last.Y + (last.Height > 0 ? last.Height - size * 1.1f : 0f);
            // At least 2 screen pixels wide, so the caret stays visible in a shrunken canvas: a
            // scale of 0.5 gives 4 units.
            Raylib.DrawRectangleRec(new Rectangle(x, y, Math.Max(2f / Math.Max(scale, 0.01f), size * 0.07f), size), ToRaylib(color));
        }
    }

    // ------------------------------------------------------------------ focus

    /// <summary>A pulsing white ring with a dark edge on both sides, a little outside the selection, readable on any colour.</summary>
    private void DrawFocus(in UiNode node)
    {
        float scale = Math.Max(ScaleOf(node.World), 0.01f);
        // sizes in screen pixels, turned into the node's units
        float pad = 7f / scale, thick = 4f / scale, edge = 2f / scale;
        var r = YDown(node.LocalRect);
        float radius = (node.Object.GetComponent<Selectable>()?.TargetGraphic as Image)?.CornerRadius ?? 0f;
        // Swings between 0.6 and 1, about once in 1.26 seconds. With alpha limited to 0 to 1, the
        // products below stay within a byte.
        float pulse = 0.8f + 0.2f * MathF.Sin((float)(_time * 5.0));
        float a = Math.Clamp(node.Alpha, 0f, 1f);
        UseFlat(true);
        PushTransform(node.World);
        // The dark band goes first and is wider by 2 pixels on each side. At scale 1 it covers 5
        // to 13 pixels outside the node and the white one 7 to 11, which leaves a dark edge inside
        // and outside.
        Ring(r, pad - edge, thick + 2 * edge, radius, scale, new Color((byte)20, (byte)12, (byte)48, (byte)(210 * a)));
        Ring(r, pad, thick, radius, scale, new Color((byte)255, (byte)255, (byte)255, (byte)(255 * pulse * a)));
        Rlgl.PopMatrix();
    }

    /// <summary>A rounded ring of a thickness just outside a rectangle grown by <paramref name="grow"/>.</summary>
    private static void Ring(in Rectangle r, float grow, float thick, float radius, float scale, Color color)
    {
        var ring = new Rectangle(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
        // The radius grows with the rectangle, so the ring runs parallel to the node's rounded
        // corners.
        float rr = radius + grow;
        Raylib.DrawRectangleRoundedLinesEx(ring, Roundness(ring, rr), Segments(rr, scale), thick, color);
    }
}
