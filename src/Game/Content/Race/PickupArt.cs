using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.Rendering;
using Project.Scripts;
using Project.Scripts.Collectables;

namespace Project.Content.Race;

/// <summary>
/// The pickups' models (coin, gem, mystery box, treasure chest with its lid, ladoo), the chest's lid clips, and
/// the pooled bursts shown where a box, a chest or a ladoo is taken.
/// </summary>
public static class PickupArt
{
    public static readonly Color CoinGlow = new(0.45f, 0.3f, 0f), CoinGlint = new(1f, 0.9f, 0.5f);
    public static readonly Color GemGlow = new(0.05f, 0.35f, 0.5f), GemGlint = new(0.7f, 0.95f, 1f);
    public static readonly Color LadooGlow = new(0.3f, 0.14f, 0f), LadooGlint = new(0.6f, 0.4f, 0.1f);

    public const float ChestWidth = 1.5f, ChestDepth = 1f, ChestBaseHeight = 0.75f, LidHeight = 0.35f;
    /// <summary>The lid's hinge on the chest's back top edge, where the lid object stands.</summary>
    public static readonly Vector3 ChestHinge = new(0f, ChestBaseHeight, -ChestDepth * 0.5f);
    /// <summary>The open lid's turn about its hinge (negative lifts the front).</summary>
    public const float LidOpenDegrees = -110f;

    private static readonly Color Wood = new(0.55f, 0.33f, 0.16f), DarkWood = new(0.38f, 0.22f, 0.1f);
    private static readonly Color Gold = new(1f, 0.8f, 0.2f), Iron = new(0.3f, 0.3f, 0.33f);

    // process-wide on purpose: meshes are immutable and shared by every runtime
    public static readonly Lazy<Mesh> Coin = new(() =>
    {
        var b = new MeshBuilder { Color = new Color(1f, 0.78f, 0.15f) };
        b.At(Vector3.Zero, new Vector3(90f, 0f, 0f)).Cylinder(0.55f, 0.12f, 16, smooth: true);
        b.Color = new Color(1f, 0.92f, 0.45f);
        b.At(Vector3.Zero, new Vector3(90f, 0f, 0f)).Cylinder(0.36f, 0.16f, 16, smooth: true);
        return b.Build("coin");
    });

    public static readonly Lazy<Mesh> Gem = new(() =>
    {
        var b = new MeshBuilder { Color = new Color(0.25f, 0.8f, 1f) };
        b.At(Vector3.Zero).Cone(0.5f, 0.45f, 6);
        b.At(Vector3.Zero, new Vector3(180f, 0f, 0f)).Cone(0.5f, 0.75f, 6);
        return b.Build("gem");
    });

    public static readonly Lazy<Mesh> Box = new(() =>
    {
        var b = new MeshBuilder { Color = Color.White };
        b.At(Vector3.Zero, new Vector3(20f, 0f, 20f)).RoundedBox(new Vector3(1.1f, 1.1f, 1.1f), 0.12f);
        b.Color = new Color(1f, 1f, 0.85f);
        b.At(new Vector3(0f, 0.1f, -0.58f)).Box(new Vector3(0.5f, 0.12f, 0.04f));
        b.At(new Vector3(0.2f, -0.05f, -0.58f)).Box(new Vector3(0.12f, 0.3f, 0.04f));
        b.At(new Vector3(0f, -0.35f, -0.58f)).Box(new Vector3(0.12f, 0.12f, 0.04f));
        return b.Build("mystery box");
    });

    /// <summary>The chest without its lid: planks with iron bands and a lock plate, and a heap of gold inside.</summary>
    public static readonly Lazy<Mesh> ChestBody = new(() =>
    {
        var b = new MeshBuilder { Color = Wood };
        float h = ChestBaseHeight;
        b.At(new Vector3(0f, 0.06f, 0f)).Box(new Vector3(ChestWidth, 0.12f, ChestDepth));
        foreach (float z in new[] { -1f, 1f })
            b.At(new Vector3(0f, h * 0.5f, z * (ChestDepth * 0.5f - 0.05f))).Box(new Vector3(ChestWidth, h, 0.1f));
        foreach (float x in new[] { -1f, 1f })
            b.At(new Vector3(x * (ChestWidth * 0.5f - 0.05f), h * 0.5f, 0f)).Box(new Vector3(0.1f, h, ChestDepth - 0.2f));
        b.Color = DarkWood;
        for (int k = 1; k < 3; k++)
            b.At(new Vector3(0f, h * k / 3f, ChestDepth * 0.5f + 0.005f)).Box(new Vector3(ChestWidth - 0.04f, 0.025f, 0.01f));
        b.Color = Iron;
        foreach (float x in new[] { -0.5f, 0.5f })
            b.At(new Vector3(x, h * 0.5f, 0f)).Box(new Vector3(0.09f, h + 0.01f, ChestDepth + 0.02f));
        b.Color = Gold;
        b.At(new Vector3(0f, h - 0.18f, ChestDepth * 0.5f + 0.02f)).Box(new Vector3(0.22f, 0.26f, 0.04f));
        // the gold inside: a heap of coins under the rim
        b.At(new Vector3(0f, h - 0.1f, 0f)).Box(new Vector3(ChestWidth - 0.22f, 0.08f, ChestDepth - 0.22f));
        b.Color = new Color(1f, 0.9f, 0.4f);
        for (int k = 0; k < 7; k++)
        {
            float x = -0.5f + k * 0.17f, z = (k % 3 - 1) * 0.2f;
            b.At(new Vector3(x, h - 0.04f + (k % 2) * 0.03f, z), new Vector3(10f * (k % 3), 0f, 12f * (k % 2 == 0 ? 1 : -1)))
                .Cylinder(0.1f, 0.03f, 10, smooth: true);
        }
        return b.Build("treasure chest");
    });

    /// <summary>The lid, built about its hinge: it reaches forward (+z) from the hinge and arches over the chest.</summary>
    public static readonly Lazy<Mesh> ChestLid = new(() =>
    {
        var b = new MeshBuilder { Color = Wood };
        float d = ChestDepth, w = ChestWidth;
        b.At(new Vector3(0f, 0.05f, d * 0.5f)).Box(new Vector3(w, 0.1f, d));
        b.At(new Vector3(0f, 0.16f, d * 0.5f), new Vector3(0f, 0f, 90f)).Cylinder(d * 0.46f, w - 0.02f, 12, smooth: true);
        b.Color = Iron;
        foreach (float x in new[] { -0.5f, 0.5f })
            b.At(new Vector3(x, 0.17f, d * 0.5f), new Vector3(0f, 0f, 90f)).Cylinder(d * 0.48f, 0.09f, 12, smooth: true);
        b.Color = Gold;
        b.At(new Vector3(0f, 0.02f, d + 0.02f)).Box(new Vector3(0.2f, 0.14f, 0.04f));
        return b.Build("treasure chest lid");
    });

    /// <summary>A round orange-yellow sweet with little pearls of its grains on its surface.</summary>
    public static readonly Lazy<Mesh> Ladoo = new(() =>
    {
        var b = new MeshBuilder { Color = new Color(1f, 0.66f, 0.14f) };
        const float r = 0.45f;
        b.At(Vector3.Zero).IcoSphere(r, 2, smooth: true);
        b.Color = new Color(1f, 0.8f, 0.3f);
        // grains spread over the sphere on a golden-angle spiral
        const int grains = 24;
        for (int k = 0; k < grains; k++)
        {
            float y = 1f - 2f * (k + 0.5f) / grains;
            float ring = MathF.Sqrt(1f - y * y);
            float a = k * 2.39996f;
            b.At(new Vector3(MathF.Cos(a) * ring, y, MathF.Sin(a) * ring) * (r * 0.97f)).IcoSphere(0.07f, 0);
        }
        b.Color = new Color(0.9f, 0.9f, 0.92f);
        b.At(new Vector3(0f, r - 0.02f, 0f)).Cylinder(0.12f, 0.02f, 8);
        return b.Build("ladoo");
    });

    /// <summary>The lid turning about its hinge from one angle to another, eased in and out.</summary>
    public static AnimationClip LidClip(string name, float fromDegrees, float toDegrees, float seconds) =>
        new(name, seconds, (lid, t) =>
        {
            float u = MathUtil.SmoothStep(0f, 1f, seconds > 0f ? t / seconds : 1f);
            lid.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (fromDegrees + (toDegrees - fromDegrees) * u) * MathUtil.Deg2Rad);
        });

    // ---------------------------------------------------------------- bursts where a pickup is taken

    /// <summary>Key, the two colours of its shards, how many of each.</summary>
    public static readonly (string Key, Color A, Color B, int Count)[] Bursts =
    {
        (MysteryBox.BurstKey, new Color(0.75f, 0.4f, 1f), new Color(1f, 1f, 0.85f), 16),
        (TreasureChest.BurstKey, new Color(1f, 0.85f, 0.2f), new Color(1f, 0.97f, 0.6f), 20),
        (Project.Scripts.Collectables.Ladoo.BurstKey, new Color(1f, 0.66f, 0.14f), new Color(1f, 0.85f, 0.4f), 12),
    };

    /// <summary>Registers the bursts' templates this runtime lacks.</summary>
    public static void Install(Runtime runtime)
    {
        var r = runtime.Resources;
        foreach (var (key, a, b, count) in Bursts)
        {
            if (r.HasTemplate(key)) continue;
            var (name, first, second, n) = (key, a, b, count);
            r.RegisterTemplate(name, () => BuildBurst(name, first, second, n));
        }
    }

    public static SceneObject BuildBurst(string key, Color first, Color second, int count)
    {
        var root = SparkBursts.Build(key, first, second,
            new SparkLook(count, count * 2, 0.6f, 0.6f, 80f, 5f, 0.2f, 0.05f, FirstSeed: 31)
            { PartName = "Shards", Gravity = new Vector3(0f, -9f, 0f), PlayOnAwake = false });
        root.AddComponent<PickupBurst>(b => b.lifetime = 1f);
        return root;
    }
}
