/*
 * Builds the race HUD's widgets in code. Each HUD builder makes a root rectangle of a fixed size,
 * adds and draws its children, and adds the behaviour component once they exist, because that
 * component is handed references to them. Children are created back to front, since a later
 * sibling draws over an earlier one. Install passes the drift spark and time gate builders to the
 * runtime's resources under string keys, while the hit toast's builder travels inside its manager.
 * The class holds only constants and fixed colours and sizes, so a builder can be called again for
 * a second, independent widget.
 */
using System.Numerics;
using Kovir.Engine.Audio;
using Kovir.Engine.Physics;
using Kovir.Engine.Rendering;
using Kovir.Engine.UI;
using Project.Content.Art;
using Project.Content.Audio;
using Project.Content.Race;
using Project.Scripts;
using Project.Scripts.UI;
using Project.Scripts.UI.KovirKartUI;
using static Project.Content.UiKit;

namespace Project.Content;

/// <summary>
/// Builds each race HUD widget's object tree under a parent rectangle and returns its component. The caller places
/// the returned object (anchors and position); each widget lays out its own children. Sizes are in the 1920x1080
/// reference canvas. Also registers the two track-side templates the HUD reacts to: the drift spark and the time gate.
/// </summary>
public static class RaceHudWidgets
{
    public const string TimeGateTemplate = "TimeGate";
    public const string HitPreviewTemplate = "HitPreview";

    public static readonly Vector2 CountdownSize = new(720, 420);
    /// <summary>Big enough to read at a glance, small enough to fit between the player's kart and the top bar.</summary>
    public const float CountdownFontSize = 200f;
    public static readonly Vector2 SpeedBoostSize = new(560, 420);
    public static readonly Vector2 DriftBarSize = new(640, 120);
    public static readonly Vector2 CollectibleSize = new(300, 120);
    public static readonly Vector2 HitPreviewSize = new(460, 130);

    private static readonly Color Ink = new(0.07f, 0.04f, 0.2f, 0.95f);
    private static readonly Color Green = new(0.3f, 0.92f, 0.42f);
    private static readonly Color Red = new(0.93f, 0.24f, 0.3f);
    private static readonly Color Grey = new(0.42f, 0.4f, 0.55f);
    private static readonly Color BoostCyan = new(0.45f, 1f, 0.95f);

    /// <summary>
    /// Registers builder functions rather than finished objects, so this has to run before anything
    /// asks the resources for either key. The time gate lambda passes a null parent, leaves canMove
    /// at true, and unwraps the component because a template yields a SceneObject.
    /// </summary>
    public static void Install(Runtime runtime)
    {
        var r = runtime.Resources;
        r.RegisterTemplate(DriftSpark.PoolKey, BuildDriftEffect);
        r.RegisterTemplate(TimeGateTemplate, () => BuildTimeGate(null).SceneObject);
    }

    // ---------------------------------------------------------------- countdown

    public static CountdownHandler BuildCountdown(Transform parent)
    {
        var root = Root("Countdown", parent, CountdownSize);
        var label = Rect("Label", root.Transform).Stretch();
        // The text starts empty and with zero alpha, so nothing shows until something sets both a
        // string and a visible colour.
        var text = Label(label, "", CountdownFontSize, bold: true, color: Yellow.WithAlpha(0f));
        label.SceneObject.AddComponent<Outline>(o => { o.EffectDistance = new Vector2(7, 7); o.EffectColor = Ink; });
        label.SceneObject.AddComponent<Shadow>(s => { s.EffectDistance = new Vector2(0, -18); s.EffectColor = ShadowColour; });
        return root.SceneObject.AddComponent<CountdownHandler>(c =>
        {
            c.m_Text = text;
            // The handler gets the inner label's rectangle, not the root's, so moving or scaling
            // it leaves the placement the caller gave the root untouched.
            c.m_RectTransform = label;
            c.numberColor = Yellow;
            c.goColor = Green;
            c.countDown = SoundLibrary.Get(SoundNames.CountdownSequence);
        });
    }

    // ---------------------------------------------------------------- start-boost gauge

    /// <summary>The dial: a half ring from the left (needle at rest) clockwise to the right, with its zones.</summary>
    public static SpeedBoostHUD BuildSpeedBoostHUD(Transform parent)
    {
        var root = Root("SpeedBoostHUD", parent, SpeedBoostSize);
        // The group sits on the root, so its alpha covers the panel, dial, needle and paddle
        // together.
        var group = root.SceneObject.AddComponent<CanvasGroup>();
        var panel = Box("Panel", root.Transform, Centre, Vector2.Zero, SpeedBoostSize);
        var bg = Fill(panel, PanelDark.WithAlpha(0.88f), 48f);
        bg.BorderWidth = 3f;
        bg.BorderColor = Border;
        DropShadow(panel, 12f);

        var title = Box("Title", root.Transform, Top, new Vector2(0, -30), new Vector2(500, 50));
        Label(title, "START BOOST", 38f, bold: true, color: SoftText);

        // Sectors, zone labels, needle and hub all use this one point, so the dial moves as a
        // whole. It lies 56 below the middle: with radius 190 the ring's top reaches 134, under
        // the panel's half height of 210, which leaves room for the title above and the paddle
        // below.
        var centre = new Vector2(0, -56);
        const float radius = 190f;
        // sectors from the largest: each covers the dial from the rest position to its zone's far edge
        Sector(root.Transform, "Over", centre, radius, 180f, Red);
        // Each smaller sector is painted over the larger ones, so only the part past the next
        // sector's edge stays visible. Reading from rest, that gives grey up to Zones[2].MaxZ,
        // yellow to Zones[0].MaxZ, orange to Zones[0].MinZ, green to BottomZ, and red for the
        // remainder up to 180 degrees. Changing the order of these calls would hide bands.
        Sector(root.Transform, "Top", centre, radius, ZoneAngle(SpeedBoostHUD.BottomZ), Green);
        Sector(root.Transform, "Middle", centre, radius, ZoneAngle(SpeedBoostHUD.Zones[0].MinZ), Orange);
        Sector(root.Transform, "Lower", centre, radius, ZoneAngle(SpeedBoostHUD.Zones[0].MaxZ), Yellow);
        Sector(root.Transform, "Rest", centre, radius, ZoneAngle(SpeedBoostHUD.Zones[2].MaxZ), Grey);
        // Covers the middle of the sectors out to radius 146, which turns the stacked wedges into
        // a ring 44 wide. It must come after the coloured sectors and before the labels and
        // needle.
        Sector(root.Transform, "Inner", centre, radius - 44, 180f, PanelDark);
        // The labels sit at radius 168, halfway across the 44-wide ring. Zones is not stored in
        // dial order: going clockwise from rest, the entries used are 2, 0 and then 1.
        ZoneLabel(root.Transform, "6", centre, radius - 22, MidAngle(SpeedBoostHUD.Zones[2]));
        ZoneLabel(root.Transform, "8", centre, radius - 22, MidAngle(SpeedBoostHUD.Zones[0]));
        ZoneLabel(root.Transform, "10", centre, radius - 22, MidAngle(SpeedBoostHUD.Zones[1]));

        // the needle points left at rest and turns about the dial's centre
        var needle = Box("Needle", root.Transform, Centre, centre, new Vector2(radius - 14, 18));
        // Puts the pivot at the middle of the right-hand end, so the 176-long needle reaches left
        // from the dial's centre and rotation swings its tip, not its middle.
        needle.Pivot = new Vector2(1f, 0.5f);
        Fill(needle, Color.White, 9f);
        DropShadow(needle, 4f);
        var hub = Box("Hub", root.Transform, Centre, centre, new Vector2(52, 52));
        var hubImage = Fill(hub, Color.White, 26f);
        hubImage.BorderWidth = 6f;
        hubImage.BorderColor = Ink;

        // the paddle: hold to pump the needle (the boost key does the same)
        var paddle = Box("BoostPaddle", root.Transform, Bottom, new Vector2(0, 54), new Vector2(440, 76));
        var paddleImage = Fill(paddle, Orange, 37f, raycast: true);
        DropShadow(paddle, 6f, new Color(0.4f, 0.16f, 0.02f, 0.9f));
        var hint = Rect("Hint", paddle.Transform).Stretch(left: 18, right: 18);
        Label(hint, "HOLD <color=#FFF2A8>SPACE</color> TO BOOST", 34f, bold: true);

        // The looping hum is only configured here; the gauge receives the source through
        // audioSource below.
        var sound = root.SceneObject.AddComponent<AudioSource>(s =>
        {
            s.Clip = SoundLibrary.Get(SoundNames.EngineHum);
            s.Loop = true;
            s.Volume = 0.6f;
        });
        var hud = root.SceneObject.AddComponent<SpeedBoostHUD>(h =>
        {
            h.m_CanvasGroup = group;
            h.m_SpeedNeedle = needle;
            h.boostanim = paddle;
            h.audioSource = sound;
        });
        // The button needs the finished gauge, so it is added after the SpeedBoostHUD component.
        // It lives on the paddle, whose image has to accept raycasts for a press to land on it.
        paddle.SceneObject.AddComponent<BoostPaddleButton>(b => b.gauge = hud);
        paddleImage.RaycastTarget = true;
        return hud;
    }

    /// <summary>Clockwise degrees from the rest position of a needle whose rotation has this z.</summary>
    private static float ZoneAngle(float z) => 2f * MathF.Asin(Math.Clamp(-z, -1f, 1f)) * (180f / MathF.PI);

    /// <summary>
    /// Averages the angles, not the z values, because the arcsine is not linear. For a zone from z
    /// = 0 to z = -1 this gives 90 degrees, while converting the average z of -0.5 would give 60.
    /// </summary>
    private static float MidAngle(SpeedBoostHUD.Zone zone) => (ZoneAngle(zone.MinZ) + ZoneAngle(zone.MaxZ)) * 0.5f;

    private static void Sector(Transform parent, string name, Vector2 centre, float radius, float degrees, Color color)
    {
        var rt = Box(name, parent, Centre, centre, new Vector2(2 * radius, 2 * radius));
        var image = Fill(rt, color);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 3;
        image.FillClockwise = true;
        // The fill is a share of the full circle, so the 180-degree sectors use 0.5 and a
        // 90-degree one 0.25. A negative angle gives 0, and the upper limit stops just short of a
        // closed circle.
        image.FillAmount = Math.Clamp(degrees / 360f, 0f, 0.999f);
    }

    private static void ZoneLabel(Transform parent, string value, Vector2 centre, float radius, float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        // Angles run clockwise from the left, hence the negated cosine: 0 degrees lands left of
        // the centre, 90 straight above it and 180 to the right. At radius 168 and 90 degrees, a
        // centre of (0, -56) gives (0, 112).
        var at = centre + new Vector2(-MathF.Cos(a), MathF.Sin(a)) * radius;
        var rt = Box("Zone" + value, parent, Centre, at, new Vector2(70, 44));
        Label(rt, value, 32f, bold: true, color: Ink);
    }

    // ---------------------------------------------------------------- drift bar

    public static DriftBoostIndicator BuildDriftBar(Transform parent)
    {
        var root = Root("DriftBar", parent, DriftBarSize);
        var bar = Box("Bar", root.Transform, Centre, new Vector2(0, -24), new Vector2(600, 40));
        var back = Fill(bar, Ink.WithAlpha(0.8f), 20f);
        back.BorderWidth = 4f;
        back.BorderColor = new Color(1f, 1f, 1f, 0.55f);
        DropShadow(bar, 6f);

        // Created before the charge fill so that the charge draws on top where both are filled.
        // The two share the same inset of 4, so equal fill amounts end at the same place.
        var boostFill = Filled(Rect("BoostFill", bar.Transform).Stretch(left: 4, right: 4, top: 4, bottom: 4), BoostCyan);
        var chargeFill = Filled(Rect("Fill", bar.Transform).Stretch(left: 4, right: 4, top: 4, bottom: 4), Scripts.Constants.YellowDrift);
        var chargeTip = Tip(bar.Transform, "FillTip", Color.White);
        var boostTip = Tip(bar.Transform, "BoostTip", BoostCyan);

        var label = Box("Label", root.Transform, Top, new Vector2(0, -4), new Vector2(600, 64));
        var text = Label(label, "BOOST!", 54f, bold: true, color: Color.White);
        label.SceneObject.AddComponent<Outline>(o => { o.EffectDistance = new Vector2(4, 4); o.EffectColor = Scripts.Constants.PurpleDrift; });
        // Only the label object is switched off; the indicator still holds its text component and
        // the root stays active.
        label.SceneObject.SetActive(false);

        return root.SceneObject.AddComponent<DriftBoostIndicator>(d =>
        {
            d.animator = bar;
            d.rectTransform = bar;
            d.fillImage = chargeFill;
            d.fillBoostImage = boostFill;
            d.fillEffect = chargeTip;
            d.fillBoostEffect = boostTip;
            d.text = text;
            // A missing track gives the default value here instead of throwing while the HUD is
            // being built.
            d.fillBoostTrack = AudioTracks.All.GetValueOrDefault(AudioTracks.DriftBoostFill);
            // Read from the rectangle, so it is 600 now and follows the bar if its width is
            // changed above.
            d._barSize = bar.SizeDelta.X;
        });
    }

    private static Image Filled(RectTransform rt, Color color)
    {
        // The corner radius of 16 is half of the fill's height, which is the 40-high bar less 4 at
        // top and bottom, so the ends come out round.
        var image = Fill(rt, color, 16f);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0f;
        return image;
    }

    /// <summary>The glowing end of a fill, placed along the bar by its anchored x.</summary>
    private static RectTransform Tip(Transform bar, string name, Color color)
    {
        var tip = Box(name, bar, Left, Vector2.Zero, new Vector2(26, 60));
        Fill(tip, color, 13f);
        // The halo is 13 wider than the tip on each side and 12 taller above and below, in the
        // same colour at low alpha. As a child it moves and is switched off with the tip.
        var glow = Box("Glow", tip.Transform, Centre, Vector2.Zero, new Vector2(52, 84));
        Fill(glow, color.WithAlpha(0.28f), 26f);
        glow.Transform.SetAsFirstSibling();
        tip.SceneObject.SetActive(false);
        return tip;
    }

    // ---------------------------------------------------------------- pickup toast

    public static CollectiblePreview BuildCollectiblePreview(Transform parent)
    {
        var root = Root("CollectiblePreview", parent, CollectibleSize);
        var toast = Box("Toast", root.Transform, Centre, Vector2.Zero, new Vector2(260, 100));
        // Zero alpha keeps the toast invisible until it is faded in, and it lets pointer input
        // through to whatever lies beneath.
        var group = toast.SceneObject.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksRaycasts = false; });
        var bg = Fill(toast, Ink.WithAlpha(0.78f), 50f);
        bg.BorderWidth = 3f;
        bg.BorderColor = new Color(1f, 0.85f, 0.3f, 0.6f);
        DropShadow(toast, 8f);
        var iconRt = Box("Icon", toast.Transform, Left, new Vector2(54, 0), new Vector2(80, 80));
        var icon = Icon(iconRt, UiArt.Coin);
        var textRt = Box("Count", toast.Transform, Left, new Vector2(176, 0), new Vector2(150, 90));
        var count = Label(textRt, "+0", 60f, TextAnchor.MiddleLeft, bold: true, color: Yellow);
        textRt.SceneObject.AddComponent<Shadow>(s => { s.EffectDistance = new Vector2(0, -4); s.EffectColor = ShadowColour; });

        var data = new CollectiblesData
        {
            [Collectibles.Coins] = new CollectibleData { sprite = new Sprite(UiArt.Coin) },
            [Collectibles.Gems] = new CollectibleData { sprite = new Sprite(UiArt.Gem) },
            [Collectibles.Clock] = new CollectibleData { sprite = new Sprite(UiArt.ClockIcon) },
        };
        // Called once the three entries are in place; an entry added after this call would not be
        // seen by it.
        data.OnBeforeSerialize();
        return root.SceneObject.AddComponent<CollectiblePreview>(p =>
        {
            p.m_CollectibleTransform = toast;
            p.m_CanvasGroup = group;
            p.m_Image = icon;
            p.m_CollectibleText = count;
            p.m_CollectiblesData = data;
            // These positions apply to the toast inside the root: it comes from 70 below, rests at
            // the middle and leaves 70 above. The root itself keeps the place the caller gave it.
            p.m_EntryPosition = new Vector2(0, -70);
            p.m_CenterPosition = Vector2.Zero;
            p.m_ExitPosition = new Vector2(0, 70);
        });
    }

    // ---------------------------------------------------------------- hit toasts

    public static PowerUpHitPreviewManager BuildHitPreviews(Transform parent)
    {
        var root = Root("HitPreviews", parent, HitPreviewSize);
        return root.SceneObject.AddComponent<PowerUpHitPreviewManager>(m =>
        {
            // The manager carries the builder itself, so this template does not depend on Install
            // having registered its key.
            m.m_HitPreviewPrefab = new ObjectTemplate(HitPreviewTemplate, BuildHitPreview);
            m.m_PreviewParent = root;
        });
    }

    /// <summary>One toast: the attacker's icon, a hit mark, the target's icon.</summary>
    public static SceneObject BuildHitPreview()
    {
        // Built with no parent, since it serves as a template; the manager holds the rectangle
        // meant to contain the toasts.
        var rt = Rect(HitPreviewTemplate, null).Place(Centre, Vector2.Zero, new Vector2(420, 124));
        var group = rt.SceneObject.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksRaycasts = false; });
        var bg = Fill(rt, Ink.WithAlpha(0.82f), 62f);
        bg.BorderWidth = 3f;
        bg.BorderColor = new Color(1f, 0.45f, 0.35f, 0.7f);
        DropShadow(rt, 8f);
        // With centres 140 either side, the 104-wide badges leave 23 units between each of them
        // and the 130-wide hit mark.
        var first = Badge(rt.Transform, "First", new Vector2(-140, 0), Orange);
        var target = Badge(rt.Transform, "Target", new Vector2(140, 0), Violet);
        var mark = Box("Hit", rt.Transform, Centre, Vector2.Zero, new Vector2(130, 70));
        Fill(mark, Red, 35f);
        Label(Rect("Text", mark.Transform).Stretch(), "HIT!", 38f, bold: true);
        rt.SceneObject.AddComponent<PowerUpHitPreview>(p =>
        {
            p.canvasGroup = group;
            p.rectTransform = rt;
            p.firstImage = first;
            p.targetImage = target;
        });
        return rt.SceneObject;
    }

    private static Image Badge(Transform parent, string name, Vector2 position, Color ring)
    {
        var disc = Box(name, parent, Centre, position, new Vector2(104, 104));
        var back = Fill(disc, Color.White, 52f);
        back.BorderWidth = 6f;
        back.BorderColor = ring;
        var icon = Box("Icon", disc.Transform, Centre, Vector2.Zero, new Vector2(84, 84));
        // No sprite is assigned here, as the icons differ from hit to hit; the returned image is
        // what the toast component keeps. Aspect is preserved so that icons of other proportions
        // are not stretched into the square.
        return icon.SceneObject.AddComponent<Image>(i =>
        {
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
    }

    // ---------------------------------------------------------------- track-side templates

    /// <summary>The drift spark: a spray of small glowing bits behind each rear wheel, coloured by the drift bar.</summary>
    public static SceneObject BuildDriftEffect()
    {
        var root = new SceneObject(DriftSpark.PoolKey);
        var emitters = new List<ParticleEmitter>();
        foreach (float side in new[] { -1f, 1f })
        {
            var wheel = new SceneObject(side < 0 ? "SparkLeft" : "SparkRight", root.Transform);
            wheel.Transform.LocalPosition = new Vector3(side * KartTemplates.HalfTrack, KartTemplates.WheelTop - KartTemplates.WheelRadius + 0.05f, KartTemplates.RearAxle - 0.1f);
            emitters.Add(wheel.AddComponent<ParticleEmitter>(p =>
            {
                // The side factor mirrors the sideways part, so each wheel throws its bits outward
                // as well as up and back.
                p.Direction = new Vector3(side * 0.5f, 0.6f, -1f);
                p.SpreadAngle = 30f;
                p.Rate = 60f;
                p.Lifetime = 0.35f;
                p.LifetimeVariation = 0.4f;
                p.Speed = 3.5f;
                p.SpeedVariation = 0.5f;
                p.Gravity = new Vector3(0f, -9f, 0f);
                p.StartSize = 0.14f;
                p.EndSize = 0.03f;
                p.Shape = ParticleShape.Cube;
                p.StartColor = Scripts.Constants.YellowDrift;
                p.EndColor = Scripts.Constants.YellowDrift.WithAlpha(0f);
                // At 60 a second and 0.35 seconds of life, about 21 bits are alive at a time, so
                // the cap leaves room for the longer-lived ones. Raising Rate or Lifetime far
                // enough would run into it.
                p.MaxParticles = 48;
                // Different seeds keep the two sprays from repeating the same pattern side by
                // side.
                p.Seed = side < 0 ? 3 : 5;
            }));
        }
        root.AddComponent<DriftSpark>(s => s.particles = emitters.ToArray());
        return root;
    }

    /// <summary>
    /// A time gate: an arch over the road and a clock that slides across it (when <paramref name="canMove"/>);
    /// the player's kart collects the clock by driving through it.
    /// </summary>
    public static TimeGate BuildTimeGate(Transform? parent, bool canMove = true)
    {
        var root = new SceneObject(TimeGateTemplate, parent) { Layer = RaceLayers.Track };
        // The clock is a child on the trigger layer while the root stays on the track layer, so it
        // can slide without moving the gate.
        var watch = new SceneObject("Watch", root.Transform) { Layer = RaceLayers.Triggers };
        watch.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var clock = new MeshBuilder { Color = new Color(1f, 0.82f, 0.25f) };
        clock.At(Vector3.Zero, new Vector3(90f, 0f, 0f)).Cylinder(1.1f, 0.3f, 20, smooth: true);
        clock.Color = Color.White;
        // The builder's colour applies to the shapes that follow it. Depths are stepped towards
        // negative z, with the rim's front at -0.15, the white face's at -0.18 and the hands' at
        // -0.22, so that no two front surfaces coincide and flicker.
        clock.At(new Vector3(0f, 0f, -0.16f), new Vector3(90f, 0f, 0f)).Cylinder(0.9f, 0.04f, 20, smooth: true);
        clock.Color = new Color(0.12f, 0.1f, 0.2f);
        clock.At(new Vector3(0f, 0.3f, -0.2f)).Box(new Vector3(0.1f, 0.6f, 0.04f));
        clock.At(new Vector3(0.2f, 0f, -0.2f)).Box(new Vector3(0.45f, 0.1f, 0.04f));
        watch.AddComponent<MeshRenderer>(m => m.Mesh = clock.Build("time gate clock"));
        watch.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            // Larger than the visible clock, to make it easier to collect. Centred on the watch at
            // height 1.6, the box spans from -0.1 to 3.3, so it reaches down to the road.
            b.Size = new Vector3(2.6f, 3.4f, 1.2f);
        });

        var gate = root.AddComponent<TimeGate>(g =>
        {
            g.watch = watch.Transform;
            g.canMove = canMove;
            g.sfx = SoundLibrary.Get(SoundNames.TimeGate);
        });
        // Added after the gate because it needs the reference to it. Sharing the object with the
        // collider means the trigger area travels with the clock.
        watch.AddComponent<TimeGateTrigger>(t => t.gate = gate);
        return gate;
    }

    // ---------------------------------------------------------------- helpers

    private static RectTransform Root(string name, Transform parent, Vector2 size)
    {
        // Sets the size only; anchors and position are left for the caller to choose on the
        // returned component's object.
        var rect = UiKit.Rect(name, parent);
        rect.SizeDelta = size;
        return rect;
    }
}
