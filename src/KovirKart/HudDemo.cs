/*
 * Lays out the race HUD's widgets on one canvas, over flat strips of colour, with their values set
 * by hand so that no race has to run. Build puts everything under a root object that outlives
 * scene loads; each widget is built first and then anchored by Place. The countdown and the pickup
 * preview also go to a Driver component on the root, whose Update keeps restarting those two.
 */
using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.UI;
using Project.Content;
using Project.Content.Art;
using Project.Scripts;
using Project.Scripts.UI;

namespace KovirKart;

/// <summary>The race HUD widgets over a plain race-like backdrop, each in a telling state, for looking at them.</summary>
internal static class HudDemo
{
    public static void Build(Runtime runtime)
    {
        var root = new SceneObject("HudDemo");
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>(c => c.SortOrder = 60);
        root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(1920, 1080); s.MatchWidthOrHeight = 0.5f; });

        // sky, grass and a road, roughly as a race shows behind the HUD
        Band(root.Transform, "Sky", 0.45f, 1f, new Color(0.55f, 0.78f, 0.96f));
        Band(root.Transform, "Grass", 0f, 0.45f, new Color(0.36f, 0.66f, 0.3f));
        var road = UiKit.Box("Road", root.Transform, UiKit.Bottom, new Vector2(0, 0), new Vector2(900, 480));
        // With the pivot at its bottom centre the road grows upwards from its anchor. Its 480
        // units end just below the horizon, at 0.45 x 1080 = 486 in the reference resolution.
        road.Pivot = new Vector2(0.5f, 0f);
        UiKit.Fill(road, new Color(0.42f, 0.42f, 0.46f));

        var countdown = RaceHudWidgets.BuildCountdown(root.Transform);
        Place(countdown, UiKit.Centre, new Vector2(0, 120));
        countdown.StartCountdown(3);
        var still = RaceHudWidgets.BuildCountdown(root.Transform);
        Place(still, UiKit.Centre, new Vector2(500, 120));
        // This countdown is not started here and not given to the Driver, so its text and colour
        // are set by hand.
        still.m_Text!.Value = "GO!!";
        still.m_Text.Color = still.goColor;

        var gauge = RaceHudWidgets.BuildSpeedBoostHUD(root.Transform);
        Place(gauge, new Vector2(0f, 0f), new Vector2(330, 250));
        gauge.SceneObject.SetActive(true);
        // The rotation takes radians: -110 degrees is about -1.92.
        gauge.m_SpeedNeedle!.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -110f * MathF.PI / 180f);

        var drift = RaceHudWidgets.BuildDriftBar(root.Transform);
        Place(drift, UiKit.Bottom, new Vector2(0, 110));
        drift.fillImage!.FillAmount = 1f;
        drift.fillImage.Color = drift.purpleColor;
        drift.fillBoostImage!.FillAmount = 1f;
        drift.text!.SceneObject.SetActive(true);

        var drift2 = RaceHudWidgets.BuildDriftBar(root.Transform);
        Place(drift2, UiKit.Bottom, new Vector2(0, 250));
        drift2.fillImage!.FillAmount = 0.62f;
        drift2.fillImage.Color = drift2.blueColor;
        drift2.fillBoostImage!.FillAmount = 0.62f;
        // 0.62 x 600 puts the effect at x = 372. The two fills above use the same fraction, so
        // change the three together.
        drift2.fillEffect!.AnchoredPosition = new Vector2(0.62f * 600f, 0);
        drift2.fillEffect.SceneObject.SetActive(true);

        var pickup = RaceHudWidgets.BuildCollectiblePreview(root.Transform);
        Place(pickup, UiKit.TopRight, new Vector2(-220, -200));
        pickup.ShowPreview(Collectibles.Coins, 3);

        var hits = RaceHudWidgets.BuildHitPreviews(root.Transform);
        Place(hits, UiKit.Top, new Vector2(0, -110));
        root.AddComponent<Driver>(d => { d.countdown = countdown; d.pickup = pickup; });
        hits.ShowPreview(new Sprite(UiArt.PowerUpIconName(PowerUps.Firework)), new Sprite(UiArt.PortraitName(Project.Scripts.Core.PlayerData.DefaultCharacter)));
    }

    /// <summary>Keeps the countdown and the pickup toast going.</summary>
    private sealed class Driver : Behaviour
    {
        public CountdownHandler? countdown;
        public CollectiblePreview? pickup;
        private float _next;

        public override void Update()
        {
            if (countdown != null && !countdown.IsCounting) countdown.StartCountdown(3);
            // _next starts at 0, so the first Update already shows a pickup; then one follows
            // about every 0.4 seconds, or 24 frames at 60 per second.
            _next -= Time.DeltaTime;
            if (_next > 0f || pickup == null) return;
            _next = 0.4f;
            pickup.ShowPreview(Collectibles.Coins, 1);
        }
    }

    /// <summary>
    /// Sets both anchors to one point, so position is an offset from that point of the parent. The
    /// widget's own object must carry a RectTransform.
    /// </summary>
    private static void Place(Behaviour widget, Vector2 anchor, Vector2 position)
    {
        var rt = widget.SceneObject.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
    }

    /// <summary>
    /// from and to are fractions of the parent's height, 0 being the bottom. The zero SizeDelta
    /// makes the strip's edges fall exactly on its anchors.
    /// </summary>
    private static void Band(Transform parent, string name, float from, float to, Color color)
    {
        var rt = UiKit.Rect(name, parent);
        rt.AnchorMin = new Vector2(0, from);
        rt.AnchorMax = new Vector2(1, to);
        rt.SizeDelta = Vector2.Zero;
        UiKit.Fill(rt, color);
    }
}
