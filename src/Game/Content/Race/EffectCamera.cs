/*
 * Builds the race's screen-effect object tree in code and animates two of its effects. Install
 * registers Build as a template. Build makes the camera, two canvases and the effect groups under
 * one root, switches the groups off, and adds FxCameraHandler last because that component is
 * handed references to them. SpeedLineMotion and ConfettiRain sit on their own groups: OnEnable
 * reads the group's children into a list, and Update moves them on unscaled time, so the children
 * must exist before the group is enabled.
 */
using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.Rendering;
using Kovir.Engine.UI;
using Project.Scripts;
using Project.Scripts.ScriptableObjects;
using Project.Scripts.UI;
using static Project.Content.UiKit;

namespace Project.Content.Race;

/// <summary>
/// The effect table's "FxCameraHandler": an overlay camera stacked on the main camera, with its screen overlays on
/// a canvas drawn over the race view and under the HUD (speed lines, the hurt tint and its wording, the AI-hit
/// flashes), and the confetti on a canvas of its own above the results.
/// </summary>
public static class EffectCamera
{
    public const string TemplateName = "FxCameraHandler";
    public const int OverlaySortOrder = 2, ConfettiSortOrder = 60;
    public const int OverlayLayer = 30;
    public const string Wording = "OUCH!";
    public const int SpeedLineCount = 28, ConfettiCount = 70;

    public static void Install(Runtime runtime) => runtime.Resources.RegisterTemplate(TemplateName, Build);

    public static SceneObject Build()
    {
        var root = new SceneObject(TemplateName);
        var camera = root.AddComponent<Camera>(c =>
        {
            c.Kind = CameraKind.Overlay;
            // Clearing depth only keeps the picture already drawn underneath. The mask has a
            // single bit set, so this camera draws layer 30 and no other.
            c.ClearMode = CameraClearMode.DepthOnly;
            c.CullingMask = 1 << OverlayLayer;
            c.Depth = 1f;
        });

        var canvasRt = Rect("Overlay", root.Transform);
        canvasRt.SceneObject.AddComponent<Canvas>(c => c.SortOrder = OverlaySortOrder);
        // Sizes and offsets under this canvas are in units of a 1920 by 1080 screen; the strips
        // made by Frame depend on the same two numbers.
        canvasRt.SceneObject.AddComponent<CanvasScaler>(s => s.ReferenceResolution = new Vector2(1920, 1080));

        var lines = Full("SpeedLines", canvasRt.Transform);
        // One generator with a fixed seed serves the line sizes, then the icon positions, then the
        // confetti sizes, so each build looks the same. An extra draw shifts every value drawn
        // after it.
        var random = new Random(7);
        for (int i = 0; i < SpeedLineCount; i++)
        {
            // Next leaves out its upper bound, so lines are 220 to 479 long and 5 to 9 thick. They
            // start at the centre, and SpeedLineMotion spreads them.
            var line = Box("Line" + i, lines.Transform, Centre, Vector2.Zero, new Vector2(220 + random.Next(260), 5 + random.Next(5)));
            Fill(line, new Color(1f, 1f, 1f, 0.55f), 3f);
        }
        lines.SceneObject.AddComponent<SpeedLineMotion>(m => m.seed = 11);
        lines.SceneObject.SetActive(false);

        var ouch = Full("OuchEffect", canvasRt.Transform);
        Fill(ouch, new Color(0.95f, 0.1f, 0.12f, 0.28f));
        Frame(ouch.Transform, new Color(0.9f, 0.05f, 0.1f, 0.55f));
        ouch.SceneObject.SetActive(false);

        // The order of the flashes below sets their index in aiHurtFX: 0 stars, 1 bolt, 2 heart.
        var ai = new List<SceneObject?>();
        var flashes = new[] { ("AiHurtStars", "star", Yellow), ("AiHurtBolt", "bolt", new Color(0.45f, 0.9f, 1f)), ("AiHurtHeart", "heart", new Color(1f, 0.45f, 0.7f)) };
        foreach (var (name, icon, colour) in flashes)
        {
            var fx = Full(name, canvasRt.Transform);
            Frame(fx.Transform, colour with { A = 0.45f });
            for (int k = 0; k < 6; k++)
            {
                // Offsets reach at most 760 across and 380 up or down, so a 120-unit icon centred
                // there ends by 820, short of the side strip that starts at 890.
                var at = new Vector2(-760 + random.Next(1520), -380 + random.Next(760));
                Icon(Box("Icon" + k, fx.Transform, Centre, at, new Vector2(120, 120)), icon, colour);
            }
            fx.SceneObject.SetActive(false);
            ai.Add(fx.SceneObject);
        }

        var boosts = new List<SceneObject?>();
        foreach (var (name, colour) in new[] { ("BoostGlowBlue", new Color(0.3f, 0.8f, 1f, 0.35f)), ("BoostGlowGold", new Color(1f, 0.8f, 0.2f, 0.35f)) })
        {
            var fx = Full(name, canvasRt.Transform);
            Frame(fx.Transform, colour);
            fx.SceneObject.SetActive(false);
            boosts.Add(fx.SceneObject);
        }

        var wording = Box("Wordings", canvasRt.Transform, Centre, new Vector2(0, 180), new Vector2(800, 200));
        var word = Label(Rect("Text", wording.Transform).Stretch(), Wording, 150, bold: true, color: new Color(1f, 0.92f, 0.3f));
        word.SceneObject.AddComponent<Shadow>(s => { s.EffectDistance = new Vector2(0, -8); s.EffectColor = new Color(0.5f, 0f, 0.05f, 0.8f); });
        wording.SceneObject.SetActive(false);

        var confettiRt = Rect("Confetti", root.Transform);
        confettiRt.SceneObject.AddComponent<Canvas>(c => c.SortOrder = ConfettiSortOrder);
        confettiRt.SceneObject.AddComponent<CanvasScaler>(s => s.ReferenceResolution = new Vector2(1920, 1080));
        var colours = new[] { Yellow, Orange, new Color(0.4f, 0.85f, 1f), new Color(1f, 0.4f, 0.7f), new Color(0.5f, 1f, 0.5f), Color.White };
        for (int i = 0; i < ConfettiCount; i++)
        {
            var piece = Box("Piece" + i, confettiRt.Transform, Top, Vector2.Zero, new Vector2(14 + random.Next(12), 22 + random.Next(14)));
            // The six colours are dealt in turn: with 70 pieces the first four colours get 12 each
            // and the last two get 11.
            Fill(piece, colours[i % colours.Length], 3f);
        }
        confettiRt.SceneObject.AddComponent<ConfettiRain>(c => c.seed = 5);
        confettiRt.SceneObject.SetActive(false);

        root.AddComponent<FxCameraHandler>(f =>
        {
            f._overlayCamera = camera;
            f.speedLines = lines.SceneObject;
            f.ouchEffect = ouch.SceneObject;
            f.aiHurtFX = ai.ToArray();
            f.boostEffect = boosts.ToArray();
            f.wordings = wording.SceneObject;
            f.confetti = confettiRt.SceneObject;
            f.confettiBlast = Audio.SoundLibrary.Get(Audio.SoundNames.Star);
            var track = DataAsset.CreateInstance<AudioTrack>();
            // Without a win jingle the track is still assigned below, with its clips left as
            // CreateInstance made them.
            if (Audio.SoundLibrary.Get(Audio.SoundNames.WinJingle) is { } jingle) track.clips = new[] { jingle };
            f.confettiSfxTrack = track;
        });
        return root;
    }

    /// <summary>A soft border around the screen.</summary>
    private static void Frame(Transform parent, Color colour)
    {
        foreach (var (name, anchor, size) in new[]
        {
            ("Top", Top, new Vector2(1920, 70)), ("Bottom", Bottom, new Vector2(1920, 70)),
            ("Left", Left, new Vector2(70, 1080)), ("Right", Right, new Vector2(70, 1080)),
        })
        {
            var edge = Box(name, parent, anchor, Vector2.Zero, size);
            // With the pivot on the same point as the anchor, the strip lies wholly inside the
            // screen: the top one hangs 70 units down from the upper edge.
            edge.Pivot = anchor;
            edge.AnchoredPosition = Vector2.Zero;
            Fill(edge, colour);
        }
    }
}

/// <summary>Streaks that rush outward from the middle of the screen and start again, while shown.</summary>
public class SpeedLineMotion : Behaviour
{
    public int seed = 1;
    public float speed = 2600f;
    private readonly List<(RectTransform rt, float angle, float distance)> _lines = new();

    public override void OnEnable()
    {
        // Reseeding on each enable repeats the same pattern at every showing. Angles cover the
        // full circle, and distances start between 380 and 980.
        var random = new Random(seed);
        _lines.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).SceneObject.GetComponent<RectTransform>() is { } rt)
                _lines.Add((rt, (float)(random.NextDouble() * MathF.Tau), 380f + (float)random.NextDouble() * 600f));
        Place();
    }

    public override void Update()
    {
        for (int i = 0; i < _lines.Count; i++)
        {
            // The tuple is a copy, so the new distance has to be written back to the list below.
            var (rt, angle, d) = _lines[i];
            d += speed * Time.UnscaledDeltaTime;
            // The run from 380 to 1200 takes about 0.32 s at 2600 units a second; restarting at
            // 380 keeps the middle of the view clear.
            if (d > 1200f) d = 380f;
            _lines[i] = (rt, angle, d);
        }
        Place();
    }

    private void Place()
    {
        foreach (var (rt, angle, d) in _lines)
        {
            rt.AnchoredPosition = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * d;
            // Turning the box by its own angle points its long side along the line from the
            // centre.
            rt.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        }
    }
}

/// <summary>Pieces that fall and sway from the top of the screen while shown.</summary>
public class ConfettiRain : Behaviour
{
    public int seed = 1;
    private readonly List<(RectTransform rt, Vector2 at, float fall, float sway, float spin)> _pieces = new();
    private Random _random = new(1);

    public override void OnEnable()
    {
        _random = new Random(seed);
        _pieces.Clear();
        // Pieces start 0 to 699 units above the top edge, so they drift in over time and not as
        // one row.
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).SceneObject.GetComponent<RectTransform>() is { } rt)
                _pieces.Add((rt, new Vector2(-960 + _random.Next(1920), _random.Next(700)), 180f + _random.Next(260), (float)_random.NextDouble() * MathF.Tau, 90f + _random.Next(240)));
    }

    public override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var (rt, at, fall, sway, spin) = _pieces[i];
            at.Y -= fall * dt;
            sway += dt * 2f;
            // 1180 is the screen height plus 100, so a piece is out of sight before it restarts 40
            // above the top at a new random x.
            if (at.Y < -1180f) at = new Vector2(-960 + _random.Next(1920), 40f);
            _pieces[i] = (rt, at, fall, sway, spin);
            rt.AnchoredPosition = new Vector2(at.X + MathF.Sin(sway) * 40f, at.Y);
            // The sway phase grows by 2 radians a second and also drives the turn: a spin of 90
            // turns at 2 radians a second, a spin of 270 at 6.
            rt.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sway * spin / 90f);
        }
    }
}
