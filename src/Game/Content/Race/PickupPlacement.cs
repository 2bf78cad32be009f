using System.Numerics;
using Kovir.Engine.Physics;
using Kovir.Engine.Rendering;
using Project.Content.Audio;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.ScriptableObjects;

namespace Project.Content.Race;

/// <summary>
/// Places the coins and gems of a level: groups of coins on the racing line spread evenly over the lap (straight
/// lines, and gentle arcs across the road on every other group), and gems near the road's edge or on the fork,
/// where taking them costs a little of the line, and rows of mystery boxes across the road. Coin Challenge levels get enough coins per lap that the top star
/// needs <see cref="TopStarShare"/> of all the coins of the race.
/// </summary>
public static class PickupPlacement
{
    public const int CoinsPerGroup = 5;
    public const int DefaultCoinsPerLap = 15;
    public const float CoinSpacing = 4f, ArcAmplitude = 1.6f;
    public const float LineClearance = 30f;
    /// <summary>Share of the race's coins the top star of a Coin Challenge asks for.</summary>
    public const float TopStarShare = 0.75f;
    public const float CoinHeight = 0.9f, GemHeight = 1f;
    public const float CoinInvisibleSeconds = 3f, GemInvisibleSeconds = 8f;

    public readonly record struct Placed(List<Coin> Coins, List<Gem> Gems, List<MysteryBox> Boxes);

    /// <summary>Coins a lap of the level carries.</summary>
    public static int CoinsPerLap(Level level)
    {
        if (level.GameMode != Mode.Coin_Challenge) return DefaultCoinsPerLap;
        var goals = level.coinChallenge?.coinsCollected ?? Array.Empty<int>();
        int top = goals.Length > 0 ? goals.Max() : 0;
        int laps = Math.Max(1, level.totalLaps);
        int perLap = (int)MathF.Ceiling(top / TopStarShare / laps);
        return Math.Max(DefaultCoinsPerLap, (perLap + CoinsPerGroup - 1) / CoinsPerGroup * CoinsPerGroup);
    }

    public static Placed Place(Level level, TrackGeometry geometry, Transform parent)
    {
        var placed = new Placed(new List<Coin>(), new List<Gem>(), new List<MysteryBox>());
        var main = geometry.Main;
        var s = main.Samples;
        if (s.Count < 4 || main.Length <= 2f * LineClearance) return placed;
        float start = s[0].Distance;
        var root = new SceneObject("Pickups", parent);

        int groups = CoinsPerLap(level) / CoinsPerGroup;
        float usable = main.Length - 2f * LineClearance;
        float groupLength = (CoinsPerGroup - 1) * CoinSpacing;
        for (int g = 0; g < groups; g++)
        {
            float from = LineClearance + (g + 0.5f) * usable / groups - groupLength * 0.5f;
            bool arc = g % 2 == 1;
            for (int k = 0; k < CoinsPerGroup; k++)
            {
                var site = At(main, start + from + k * CoinSpacing);
                float lateral = arc ? ArcAmplitude * MathF.Sin(MathF.PI * k / (CoinsPerGroup - 1)) * (g % 4 == 1 ? 1f : -1f) : 0f;
                placed.Coins.Add(BuildCoin(root.Transform, site.Center + site.Right * lateral + site.Up * CoinHeight, site));
            }
        }

        // gems: one on the fork's branch, the others off the line at the road's edge, between the coin groups
        if (geometry.ForkBranch is { Samples.Count: >= 4 } branch)
        {
            var b = branch.Samples[branch.Samples.Count / 2];
            placed.Gems.Add(BuildGem(root.Transform, b.Center + b.Up * GemHeight, b));
        }
        int edgeGems = groups >= 4 ? 2 : 1;
        for (int e = 0; e < edgeGems; e++)
        {
            var site = At(main, start + LineClearance + (e + 1f) * usable / (edgeGems + 1) + usable / groups * 0.5f);
            float side = (e % 2 == 0 ? 1f : -1f) * MathF.Max(0f, site.Width * 0.5f - 1.2f);
            placed.Gems.Add(BuildGem(root.Transform, site.Center + site.Right * side + site.Up * GemHeight, site));
        }

        // rows of mystery boxes across the road between coin groups
        int rows = Math.Min(BoxRows, Math.Max(1, groups - 1));
        var powerUps = ContentData.PowerUpData;
        for (int r = 0; r < rows; r++)
        {
            int between = 1 + r * Math.Max(1, groups - 1) / rows;
            var site = At(main, start + LineClearance + between * usable / groups);
            float step = site.Width * 0.25f;
            for (int k = -1; k <= 1; k++)
                placed.Boxes.Add(BuildBox(root.Transform, site.Center + site.Right * (k * step) + site.Up * BoxHeight, site, level.GameMode, powerUps));
        }
        return placed;
    }

    public const int BoxRows = 3;
    public const float BoxHeight = 0.9f, BoxInvisibleSeconds = 4f;

    private static readonly Lazy<Mesh> BoxMesh = new(() =>
    {
        var b = new MeshBuilder { Color = Color.White };
        b.At(Vector3.Zero, new Vector3(20f, 0f, 20f)).RoundedBox(new Vector3(1.1f, 1.1f, 1.1f), 0.12f);
        b.Color = new Color(1f, 1f, 0.85f);
        b.At(new Vector3(0f, 0.1f, -0.58f)).Box(new Vector3(0.5f, 0.12f, 0.04f));
        b.At(new Vector3(0.2f, -0.05f, -0.58f)).Box(new Vector3(0.12f, 0.3f, 0.04f));
        b.At(new Vector3(0f, -0.35f, -0.58f)).Box(new Vector3(0.12f, 0.12f, 0.04f));
        return b.Build("mystery box");
    });

    public static MysteryBox BuildBox(Transform parent, Vector3 position, TrackSample site, Mode mode,
        Project.Scripts.UI.KovirKartUI.PowerUpData? powerUps = null)
    {
        var o = new SceneObject("Mystery Box", parent) { Layer = RaceLayers.Triggers };
        o.Transform.SetPositionAndRotation(position, MathUtil.LookRotation(site.Forward, site.Up));
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 2.4f, 1.8f));
        var model = new SceneObject("Model", o.Transform);
        var renderer = model.AddComponent<MeshRenderer>(m => m.Mesh = BoxMesh.Value);
        model.AddComponent<PickupSpin>(sp => sp.degreesPerSecond = 90f);
        return o.AddComponent<MysteryBox>(c =>
        {
            c.meshRenderer = renderer;
            c.mysteryMaterial = new Material("mystery box", new Color(0.62f, 0.3f, 0.95f)) { Emissive = new Color(0.25f, 0.1f, 0.4f) };
            c.boostMaterial = new Material("boost box", new Color(1f, 0.55f, 0.1f)) { Emissive = new Color(0.4f, 0.2f, 0f) };
            c.powerUpData = powerUps ?? ContentData.PowerUpData;
            c.gameMode = mode;
            c.sfxTrack = SoundLibrary.Get(SoundNames.MysteryBox);
            c.invisibleDuration = BoxInvisibleSeconds;
            c.canAiPlayerCollect = true;
        });
    }

    private static TrackSample At(TrackRibbon ribbon, float distance)
    {
        var s = ribbon.Samples;
        float start = s[0].Distance;
        distance = start + ((distance - start) % ribbon.Length + ribbon.Length) % ribbon.Length;
        for (int i = 0; i < s.Count; i++)
            if (s[i].Distance >= distance) return s[i];
        return s[^1];
    }

    // process-wide on purpose: meshes are immutable and shared by every runtime
    private static readonly Lazy<Mesh> CoinMesh = new(() =>
    {
        var b = new MeshBuilder { Color = new Color(1f, 0.78f, 0.15f) };
        b.At(Vector3.Zero, new Vector3(90f, 0f, 0f)).Cylinder(0.55f, 0.12f, 16, smooth: true);
        b.Color = new Color(1f, 0.92f, 0.45f);
        b.At(Vector3.Zero, new Vector3(90f, 0f, 0f)).Cylinder(0.36f, 0.16f, 16, smooth: true);
        return b.Build("coin");
    });

    private static readonly Lazy<Mesh> GemMesh = new(() =>
    {
        var b = new MeshBuilder { Color = new Color(0.25f, 0.8f, 1f) };
        b.At(Vector3.Zero).Cone(0.5f, 0.45f, 6);
        b.At(Vector3.Zero, new Vector3(180f, 0f, 0f)).Cone(0.5f, 0.75f, 6);
        return b.Build("gem");
    });

    public static Coin BuildCoin(Transform parent, Vector3 position, TrackSample site) =>
        Build<Coin>(parent, "Coin", position, site, CoinMesh.Value, new Color(0.45f, 0.3f, 0f), SoundNames.Coin, CoinInvisibleSeconds);

    public static Gem BuildGem(Transform parent, Vector3 position, TrackSample site) =>
        Build<Gem>(parent, "Gem", position, site, GemMesh.Value, new Color(0.05f, 0.35f, 0.5f), SoundNames.Gem, GemInvisibleSeconds);

    private static T Build<T>(Transform parent, string name, Vector3 position, TrackSample site, Mesh mesh, Color glow, string sound, float invisible)
        where T : Collectable, new()
    {
        var o = new SceneObject(name, parent) { Layer = RaceLayers.Triggers };
        o.Transform.SetPositionAndRotation(position, MathUtil.LookRotation(site.Forward, site.Up));
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(2.4f, 2.4f, 1.8f));
        var model = new SceneObject("Model", o.Transform);
        model.AddComponent<MeshRenderer>(m => { m.Mesh = mesh; m.Material = new Material(name.ToLowerInvariant(), Color.White) { Emissive = glow }; });
        model.AddComponent<PickupSpin>();
        return o.AddComponent<T>(c =>
        {
            c.sfxTrack = SoundLibrary.Get(sound);
            c.invisibleDuration = invisible;
            c.canAiPlayerCollect = true;
        });
    }
}
