/*
 * Turns a list of pickup spots into scene objects under one "Pickups" node and hands them back
 * sorted by kind. Place takes each spot through SiteOf and SampleAt, which turn a share of the
 * road's length into an interpolated road frame, then limits the sideways offset, works out the
 * position and calls the builder for that kind. Coins, gems and ladoos share one generic builder,
 * while boxes and chests have their own because they need extra materials, data or a moving lid.
 * No state is kept between calls, so placing the same spots twice builds two sets.
 */
using System.Numerics;
using Kovir.Engine.Physics;
using Kovir.Engine.Rendering;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.Collectables;
using Project.Scripts.ScriptableObjects;

namespace Project.Content.Race;

/// <summary>
/// Puts a level's pickups on its track as the level's layout in Data/pickups.json lists them: coins, gems, rows of
/// mystery boxes, treasure chests and ladoos, each at its share of its road's length and its offset from the
/// centre. A pickup on a fork the track lacks is logged and left out; one beyond the road's edge is logged and
/// moved in to the edge.
/// </summary>
public static class PickupPlacement
{
    /// <summary>
    /// Metres from the road surface to the pickup's centre, measured along the road's own up
    /// direction so that it also holds on banked road. Chests have no such height because their
    /// mesh starts at its base.
    /// </summary>
    public const float CoinHeight = 0.9f, GemHeight = 1f, BoxHeight = 0.9f, LadooHeight = 0.8f;
    public const float CoinInvisibleSeconds = 3f, GemInvisibleSeconds = 8f, BoxInvisibleSeconds = 4f;
    /// <summary>A chest can be opened again on the next lap.</summary>
    public const float ChestInvisibleSeconds = 20f;
    public const float LadooInvisibleSeconds = 6f;
    /// <summary>How far in from the kerb's outer edge a pickup's centre stays.</summary>
    public const float EdgeInset = 0.6f;

    /// <summary>
    /// Copies of this struct share the same lists, so adding to one copy's list shows in the
    /// others.
    /// </summary>
    public readonly record struct Placed(List<Coin> Coins, List<Gem> Gems, List<MysteryBox> Boxes, List<TreasureChest> Chests, List<Ladoo> Ladoos)
    {
        public int Count => Coins.Count + Gems.Count + Boxes.Count + Chests.Count + Ladoos.Count;
    }

    public static Placed Place(Level level, TrackGeometry geometry, Transform parent) =>
        Place(PickupLayouts.ForLevel(level), level.GameMode, geometry, parent, level.Name);

    /// <summary>
    /// Works from a given list without reading the layout file; levelName is used only in log
    /// messages.
    /// </summary>
    public static Placed Place(IReadOnlyList<PickupSpot> spots, Mode mode, TrackGeometry geometry, Transform parent, string levelName = "")
    {
        var placed = new Placed(new(), new(), new(), new(), new());
        // Returns before the root is created, so a level without pickups gets no empty "Pickups"
        // object.
        if (spots.Count == 0) return placed;
        var root = new SceneObject("Pickups", parent);
        var powerUps = ContentData.PowerUpData;
        bool reportedFork = false;
        foreach (var spot in spots)
        {
            if (!SiteOf(geometry, spot, out var site))
            {
                // Logged once per call, however many spots name the fork; the flag stops one
                // message per spot.
                if (!reportedFork) EngineLog.Error($"{PickupLayouts.File}: {levelName} puts pickups on a fork, but track \"{geometry.Name}\" has none; they are left out.");
                reportedFork = true;
                continue;
            }
            // Half the road plus the kerb, less the inset: a road 8 m wide gives 4 - 0.6 = 3.4 m
            // plus the kerb's width.
            float reach = site.Width * 0.5f + TrackSceneBuilder.KerbWidth - EdgeInset;
            float lateral = spot.Lateral;
            if (MathF.Abs(lateral) > reach)
            {
                EngineLog.Warning($"{PickupLayouts.File}: a {spot.Kind} of {levelName} stands {lateral:0.0} m off the centre of a road {site.Width:0.0} m wide; it is moved to the edge.");
                // CopySign keeps the side: with a reach of 5, an offset of -9 becomes -5.
                lateral = MathF.CopySign(reach, lateral);
            }
            var at = site.Center + site.Right * lateral;
            switch (spot.Kind)
            {
                case PickupKind.Coin: placed.Coins.Add(BuildCoin(root.Transform, at + site.Up * CoinHeight, site)); break;
                case PickupKind.Gem: placed.Gems.Add(BuildGem(root.Transform, at + site.Up * GemHeight, site)); break;
                case PickupKind.MysteryBox: placed.Boxes.Add(BuildBox(root.Transform, at + site.Up * BoxHeight, site, mode, powerUps)); break;
                // The chest gets the unraised road point, and the limited offset rather than the
                // listed one, since that offset decides which way it faces.
                case PickupKind.TreasureChest: placed.Chests.Add(BuildChest(root.Transform, at, site, lateral, spot.Coins)); break;
                case PickupKind.Ladoo: placed.Ladoos.Add(BuildLadoo(root.Transform, at + site.Up * LadooHeight, site)); break;
            }
        }
        return placed;
    }

    /// <summary>The road's frame where the pickup stands; false when it names a fork the track lacks.</summary>
    public static bool SiteOf(TrackGeometry geometry, PickupSpot spot, out TrackSample site)
    {
        var ribbon = spot.Road == PickupRoad.Fork ? geometry.ForkBranch : geometry.Main;
        site = default;
        // The pattern also fails on null, so a missing branch and a road with fewer than two
        // samples, which has nothing to interpolate between, both end here.
        if (ribbon is not { Samples.Count: >= 2 }) return false;
        site = SampleAt(ribbon, Math.Clamp(spot.At, 0f, 1f) * ribbon.Length);
        return true;
    }

    /// <summary>The road's frame at a distance from its start, between its samples (a closed road wraps).</summary>
    public static TrackSample SampleAt(TrackRibbon ribbon, float distance)
    {
        var s = ribbon.Samples;
        float start = s[0].Distance;
        // The remainder is taken twice because % keeps the sign in C#: on a closed road of 100 m,
        // -30 gives -30, then 70. An open road stops at its ends instead.
        float d = ribbon.Closed ? ((distance % ribbon.Length) + ribbon.Length) % ribbon.Length : Math.Clamp(distance, 0f, ribbon.Length);
        // Sample distances need not start at zero, so the first one's is added before comparing.
        d += start;
        int i = 0;
        while (i < s.Count - 1 && s[i + 1].Distance <= d) i++;
        // Past the last sample of an open road there is no next one to blend with.
        if (i == s.Count - 1 && !ribbon.Closed) return s[i];
        var a = s[i];
        var b = s[(i + 1) % s.Count];
        // On a closed road the last sample blends into the first, whose own distance would make
        // the span negative, so the lap's end is used. With length 100, start 0 and a last sample
        // at 95, d = 98 gives span 5 and u = 0.6.
        float span = (i + 1 < s.Count ? b.Distance : start + ribbon.Length) - a.Distance;
        // Samples at practically the same distance would divide by about zero; the first of the
        // pair is used then.
        float u = span > 1e-6f ? Math.Clamp((d - a.Distance) / span, 0f, 1f) : 0f;
        // A blend of two unit vectors is shorter than one unless they are equal, hence the
        // normalising.
        var forward = Vector3.Normalize(Vector3.Lerp(a.Forward, b.Forward, u));
        return TrackSampler.Frame(d, Vector3.Lerp(a.Center, b.Center, u), forward, a.Width + (b.Width - a.Width) * u, a.Banking + (b.Banking - a.Banking) * u);
    }

    // ---------------------------------------------------------------- the pickups

    /// <summary>The pickup sound's track; none in a race built without the game's audio.</summary>
    private static AudioTrack? Sound(string name) => Project.Scripts.Core.AudioManager.Instance != null ? AudioTracks.Get(name) : null;

    public static Coin BuildCoin(Transform parent, Vector3 position, TrackSample site) =>
        Spinning<Coin>(parent, "Coin", position, site, PickupArt.Coin, PickupArt.CoinGlow, PickupArt.CoinGlint, AudioTracks.Coin, CoinInvisibleSeconds);

    public static Gem BuildGem(Transform parent, Vector3 position, TrackSample site) =>
        Spinning<Gem>(parent, "Gem", position, site, PickupArt.Gem, PickupArt.GemGlow, PickupArt.GemGlint, AudioTracks.Gem, GemInvisibleSeconds);

    public static Ladoo BuildLadoo(Transform parent, Vector3 position, TrackSample site) =>
        Spinning<Ladoo>(parent, "Ladoo", position, site, PickupArt.Ladoo, PickupArt.LadooGlow, PickupArt.LadooGlint, AudioTracks.Ladoo, LadooInvisibleSeconds);

    /// <summary>
    /// Builds the trigger object on the road's frame with its turning model as a child, so the spin
    /// does not turn the collider. The position is the collider's centre, already raised by the
    /// caller.
    /// </summary>
    private static T Spinning<T>(Transform parent, string name, Vector3 position, TrackSample site, Lazy<Mesh> mesh, Color glow, Color glint, string sound, float invisible)
        where T : Collectable, new()
    {
        var o = new SceneObject(name, parent) { Layer = RaceLayers.Triggers };
        o.Transform.SetPositionAndRotation(position, MathUtil.LookRotation(site.Forward, site.Up));
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(2.4f, 2.4f, 1.8f));
        var model = new SceneObject("Model", o.Transform);
        // One material per pickup, because PickupSpin is given it to work on together with its
        // base and peak glow.
        var material = new Material(name.ToLowerInvariant(), Color.White) { Emissive = glow };
        model.AddComponent<MeshRenderer>(m => { m.Mesh = mesh.Value; m.Material = material; });
        model.AddComponent<PickupSpin>(sp => { sp.glintMaterial = material; sp.glintBase = glow; sp.glintPeak = glint; });
        return o.AddComponent<T>(c =>
        {
            c.sfxTrack = Sound(sound);
            c.invisibleDuration = invisible;
            c.canAiPlayerCollect = true;
        });
    }

    public static MysteryBox BuildBox(Transform parent, Vector3 position, TrackSample site, Mode mode,
        Project.Scripts.UI.KovirKartUI.PowerUpData? powerUps = null)
    {
        var o = new SceneObject("Mystery Box", parent) { Layer = RaceLayers.Triggers };
        o.Transform.SetPositionAndRotation(position, MathUtil.LookRotation(site.Forward, site.Up));
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 2.4f, 1.8f));
        var model = new SceneObject("Model", o.Transform);
        // No material is set here; the renderer and both candidate materials go to the MysteryBox
        // component below.
        var renderer = model.AddComponent<MeshRenderer>(m => m.Mesh = PickupArt.Box.Value);
        model.AddComponent<PickupSpin>(sp => sp.degreesPerSecond = 90f);
        return o.AddComponent<MysteryBox>(c =>
        {
            c.meshRenderer = renderer;
            c.mysteryMaterial = new Material("mystery box", new Color(0.62f, 0.3f, 0.95f)) { Emissive = new Color(0.25f, 0.1f, 0.4f) };
            c.boostMaterial = new Material("boost box", new Color(1f, 0.55f, 0.1f)) { Emissive = new Color(0.4f, 0.2f, 0f) };
            c.powerUpData = powerUps ?? ContentData.PowerUpData;
            c.gameMode = mode;
            c.sfxTrack = Sound(AudioTracks.MysteryBox);
            c.invisibleDuration = BoxInvisibleSeconds;
            c.canAiPlayerCollect = true;
        });
    }

    /// <summary>
    /// A wooden chest standing on the road, turned to face the road's centre (or the oncoming karts when it stands
    /// on the centre line); its lid opens on a hinge at the back.
    /// </summary>
    public static TreasureChest BuildChest(Transform parent, Vector3 position, TrackSample site, float lateral, int coins)
    {
        // With +3 (right of centre) the chest faces -Right, with -3 it faces +Right, so both look
        // inward. Below 0.5 m either way it faces back along the road.
        var facing = MathF.Abs(lateral) < 0.5f ? -site.Forward : -MathF.Sign(lateral) * site.Right;
        var o = new SceneObject("Treasure Chest", parent) { Layer = RaceLayers.Triggers };
        o.Transform.SetPositionAndRotation(position, MathUtil.LookRotation(facing, site.Up));
        // The object's origin is on the road, so the box is lifted: 2.4 high about 1.1 reaches
        // from -0.1 to 2.3.
        o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2.6f, 2.4f, 2.6f); c.Center = new Vector3(0f, 1.1f, 0f); });
        var model = new SceneObject("Model", o.Transform);
        model.AddComponent<MeshRenderer>(m => { m.Mesh = PickupArt.ChestBody.Value; m.Material = new Material("chest", Color.White); });
        var lid = new SceneObject("Lid", model.Transform);
        // The lid's mesh is built about its hinge, so placing its origin there lets the clips open
        // it by rotation alone.
        lid.Transform.LocalPosition = PickupArt.ChestHinge;
        lid.AddComponent<MeshRenderer>(m => { m.Mesh = PickupArt.ChestLid.Value; m.Material = new Material("chest lid", Color.White); });
        var animator = o.AddComponent<Animator>(a =>
        {
            a.Target = lid.Transform;
            // The clips are stored under the chest's own trigger names, and closing starts at the
            // angle where opening ends, so the lid does not jump.
            a.AddClip(TreasureChest.OpenTrigger, PickupArt.LidClip("open", 0f, PickupArt.LidOpenDegrees, 0.45f));
            a.AddClip(TreasureChest.CloseTrigger, PickupArt.LidClip("close", PickupArt.LidOpenDegrees, 0f, 0.6f));
        });
        return o.AddComponent<TreasureChest>(c =>
        {
            c.animator = animator;
            c.coins = coins;
            c.sfxTrack = Sound(AudioTracks.TreasureChest);
            c.invisibleDuration = ChestInvisibleSeconds;
            c.canAiPlayerCollect = true;
        });
    }
}
