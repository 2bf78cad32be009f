/*
 * Gives a measured race more to draw and animate than the level has by itself. TryPlace is the way
 * in: it checks for the race controller, its level and its parent, turns the track's samples into
 * positions along and across the road, and hangs what it builds under one new root object. The
 * meshes sit in lazy fields, built at first use and then shared, while the renderers made here get
 * separate materials. A caller may repeat the call while it returns false but must stop after
 * true, since a second success would add a second set.
 */
using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.Rendering;
using Project.Content.Race;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.Core;

namespace Kovir.Bench.Draw;

/// <summary>
/// Extra objects along the road of the raced level, standing for a well-populated track: lines and arcs of coins,
/// gems, rows of mystery boxes (the game's own builders), small spinning pickups, breakable-looking decorations
/// beside the road, animated hazards and flying pieces. Every object gets its own material instance, as the game's
/// builders do. The count scales with <c>scale</c> (1: 150 coins, 12 gems, 30 boxes, 30 small pickups,
/// 40 decorations, 8 hazards of 4 parts, 24 flying pieces).
/// </summary>
internal static class BenchLoad
{
    /// <summary>
    /// Holds what was placed after scaling and rounding. Coins and boxes are counted singly, not as
    /// groups or rows, so ten rows show as 30 boxes.
    /// </summary>
    public readonly record struct Counts(int Coins, int Gems, int Boxes, int Small, int Decorations, int Hazards, int Pieces)
    {
        public override string ToString() =>
            $"{Coins} coins, {Gems} gems, {Boxes} boxes, {Small} small pickups, {Decorations} decorations, {Hazards} animated hazards, {Pieces} flying pieces";
    }

    private static readonly Lazy<Mesh> Ladoo = new(() =>
        new MeshBuilder { Color = new Color(1f, 0.62f, 0.15f) }.IcoSphere(0.35f, 1).Build("bench ladoo"));

    private static readonly Lazy<Mesh> Crate = new(() =>
    {
        var b = new MeshBuilder { Color = new Color(0.72f, 0.5f, 0.28f) };
        b.RoundedBox(new Vector3(1.2f, 1.2f, 1.2f), 0.08f, 3);
        b.Color = new Color(0.55f, 0.36f, 0.2f);
        // The crate's faces lie 0.6 from its centre, so a brace 0.04 thick at 0.61 spans 0.59 to
        // 0.63: partly sunk into the face and standing 0.03 proud, which avoids two surfaces in
        // one plane.
        b.At(new Vector3(0f, 0f, -0.61f), new Vector3(0f, 0f, 45f)).Box(new Vector3(1.5f, 0.14f, 0.04f));
        b.At(new Vector3(0f, 0f, 0.61f), new Vector3(0f, 0f, -45f)).Box(new Vector3(1.5f, 0.14f, 0.04f));
        return b.Build("bench crate");
    });

    private static readonly Lazy<Mesh> Barrel = new(() =>
    {
        var b = new MeshBuilder { Color = new Color(0.6f, 0.35f, 0.2f) };
        b.At(new Vector3(0f, 0.6f, 0f)).Cylinder(0.45f, 0.5f, 1.2f, 20, smooth: true);
        b.Color = new Color(0.3f, 0.3f, 0.32f);
        b.At(new Vector3(0f, 0.25f, 0f)).Torus(0.49f, 0.04f, 20, 6);
        b.At(new Vector3(0f, 0.95f, 0f)).Torus(0.49f, 0.04f, 20, 6);
        return b.Build("bench barrel");
    });

    private static readonly Lazy<Mesh> Fence = new(() =>
    {
        var b = new MeshBuilder { Color = new Color(0.85f, 0.78f, 0.62f) };
        // Posts stand at x = -1.6, -0.8, 0, 0.8 and 1.6; the 3.4 wide rails reach 1.7 to either
        // side, just past the outer posts' edges at 1.67.
        for (int i = 0; i < 5; i++) b.At(new Vector3(-1.6f + i * 0.8f, 0.5f, 0f)).Box(new Vector3(0.14f, 1f, 0.14f));
        b.At(new Vector3(0f, 0.75f, 0f)).RoundedBox(new Vector3(3.4f, 0.12f, 0.06f), 0.02f, 1);
        b.At(new Vector3(0f, 0.35f, 0f)).RoundedBox(new Vector3(3.4f, 0.12f, 0.06f), 0.02f, 1);
        return b.Build("bench fence");
    });

    private static readonly Lazy<Mesh> HazardBase = new(() =>
        new MeshBuilder { Color = new Color(0.35f, 0.33f, 0.3f) }.At(new Vector3(0f, 0.4f, 0f)).RoundedBox(new Vector3(1.6f, 0.8f, 1.6f), 0.1f).Build("bench hazard base"));

    /// <summary>
    /// The quarter turn about X lays the cylinder along Z, the way the turret points; the wheel's
    /// turn about Z lays its axle along X instead.
    /// </summary>
    private static readonly Lazy<Mesh> HazardBarrel = new(() =>
        new MeshBuilder { Color = new Color(0.2f, 0.2f, 0.22f) }.At(Vector3.Zero, new Vector3(90f, 0f, 0f)).Cylinder(0.3f, 0.25f, 1.8f, 16, smooth: true).Build("bench hazard barrel"));

    private static readonly Lazy<Mesh> HazardWheel = new(() =>
        new MeshBuilder { Color = new Color(0.45f, 0.3f, 0.18f) }.At(Vector3.Zero, new Vector3(0f, 0f, 90f)).Cylinder(0.45f, 0.12f, 12).Build("bench hazard wheel"));

    private static readonly Lazy<Mesh> Piece = new(() =>
        new MeshBuilder { Color = new Color(0.7f, 0.48f, 0.26f) }.Box(new Vector3(0.5f, 0.1f, 0.25f)).Build("bench piece"));

    /// <summary>Places the load under the race's root once the race controller and its level exist; false until then.</summary>
    public static bool TryPlace(float scale, out Counts counts)
    {
        counts = default;
        var controller = GameController.Instance;
        // Nothing has been created at this point or at the sample check below, so a false result
        // leaves the scene untouched and the call can be repeated on a later frame.
        if (controller?.level == null || controller.Transform.Parent == null) return false;
        var samples = TrackCatalog.ForLevel(controller.level).Geometry.Main.Samples;
        if (samples.Count < 8) return false;
        var root = new SceneObject("Bench Load", controller.Transform.Parent);
        // Halves round to the even number: at scale 0.25, 30 becomes 8 (from 7.5) and 10 becomes 2
        // (from 2.5). A count of zero skips its loop, so the divisions by that count are not
        // reached.
        int Scaled(int n) => (int)MathF.Round(n * scale);
        // Maps a share of the lap to a sample, wrapping at both ends: 1.2 lands a fifth of the way
        // round and -0.25 three quarters. The second remainder is what brings negative shares back
        // into range.
        TrackSample At(float share) => samples[Math.Clamp((int)(((share % 1f) + 1f) % 1f * samples.Count), 0, samples.Count - 1)];

        // coins: groups of five, lines and arcs, offset from the game's own on the racing line
        int coinGroups = Scaled(30);
        for (int g = 0; g < coinGroups; g++)
        {
            // Cycles through -0.28, 0 and 0.28 of the road's width, while odd groups become arcs,
            // so the pattern repeats after six groups.
            float lateral = ((g % 3) - 1) * 0.28f;
            for (int k = 0; k < 5; k++)
            {
                var site = At((g + 0.3f) / coinGroups + k * 0.0015f);
                // Sideways bow of an arc group: 0, 1.06, 1.5, 1.06 and 0 for its five coins, so
                // the ends stay on the group's line.
                float arc = g % 2 == 1 ? 1.5f * MathF.Sin(MathF.PI * k / 4f) : 0f;
                PickupPlacement.BuildCoin(root.Transform, site.Center + site.Right * (lateral * site.Width + arc) + site.Up * PickupPlacement.CoinHeight, site);
            }
        }
        int gems = Scaled(12);
        for (int i = 0; i < gems; i++)
        {
            var site = At((i + 0.55f) / gems);
            // Keeps gems 1.2 inside the road's edge on alternating sides; on a road narrower than
            // 2.4 the maximum holds them at the centre instead of letting them change sides.
            float side = (i % 2 == 0 ? 1f : -1f) * MathF.Max(0f, site.Width * 0.5f - 1.2f);
            PickupPlacement.BuildGem(root.Transform, site.Center + site.Right * side + site.Up * PickupPlacement.GemHeight, site);
        }
        int rows = Scaled(10);
        var mode = controller.level.GameMode;
        for (int r = 0; r < rows; r++)
        {
            // The row's three boxes sit at minus a quarter, zero and plus a quarter of the width:
            // -2, 0 and 2 on a road 8 wide.
            var site = At((r + 0.8f) / rows);
            for (int k = -1; k <= 1; k++)
                PickupPlacement.BuildBox(root.Transform, site.Center + site.Right * (k * site.Width * 0.25f) + site.Up * PickupPlacement.BoxHeight, site, mode);
        }

        int small = Scaled(30);
        for (int i = 0; i < small; i++)
        {
            var site = At((i + 0.15f) / small);
            var o = new SceneObject("Bench Ladoo", root.Transform);
            o.Transform.Position = site.Center + site.Right * (((i % 5) - 2) * site.Width * 0.15f) + site.Up * 0.8f;
            o.AddComponent<MeshRenderer>(m => { m.Mesh = Ladoo.Value; m.Material = new Material("ladoo", Color.White) { Emissive = new Color(0.3f, 0.15f, 0f) }; });
            o.AddComponent<PickupSpin>();
        }

        // decorations beside the road, alternating sides
        int decorations = Scaled(40);
        // Crates come up twice in the cycle of four. As the side alternates too, crates appear on
        // both sides, barrels only on the left and fences only on the right.
        Mesh[] kinds = { Crate.Value, Barrel.Value, Fence.Value, Crate.Value };
        for (int i = 0; i < decorations; i++)
        {
            var site = At((i + 0.42f) / decorations);
            float side = i % 2 == 0 ? 1f : -1f;
            var o = new SceneObject("Bench Decoration", root.Transform);
            o.Transform.SetPositionAndRotation(site.Center + site.Right * side * (site.Width * 0.5f + 3f),
                MathUtil.LookRotation(site.Forward, Vector3.UnitY));
            var mesh = kinds[i % kinds.Length];
            o.AddComponent<MeshRenderer>(m => { m.Mesh = mesh; m.Material = new Material(mesh.Name, Color.White); });
        }

        // animated hazards: a base, a swinging barrel and two wheels, posed by a looping clip
        int hazards = Scaled(8);
        for (int i = 0; i < hazards; i++)
        {
            var site = At((i + 0.66f) / hazards);
            float side = i % 2 == 0 ? -1f : 1f;
            var o = new SceneObject("Bench Hazard", root.Transform);
            // Facing against the side vector turns the hazard towards the road, whichever side it
            // stands on.
            o.Transform.SetPositionAndRotation(site.Center + site.Right * side * (site.Width * 0.5f + 5f),
                MathUtil.LookRotation(-site.Right * side, Vector3.UnitY));
            Part(o.Transform, HazardBase.Value, Vector3.Zero);
            // An empty pivot: the clip turns this object, so the barrel and wheels swing together
            // while the base stays still.
            var turret = new SceneObject("Turret", o.Transform);
            turret.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
            Part(turret.Transform, HazardBarrel.Value, new Vector3(0f, 0f, 0.5f));
            Part(turret.Transform, HazardWheel.Value, new Vector3(-0.8f, -0.3f, 0f));
            Part(turret.Transform, HazardWheel.Value, new Vector3(0.8f, -0.3f, 0f));
            // Shifts the swing by 0.37 of a cycle per hazard so they do not move in step. The clip
            // lasts exactly one sine period, so it loops without a jump; 0.6 radians is about 34
            // degrees either way.
            float phase = i * 0.37f;
            var clip = new AnimationClip("swing", 3f, (t, time) =>
                t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f * MathF.Sin((time / 3f + phase) * MathF.Tau)), loop: true);
            turret.AddComponent<Animator>(a => a.AddClip("Play", clip)).SetTrigger("Play");
        }

        // pieces flying up and falling back, like a broken crate's
        int pieces = Scaled(24);
        for (int i = 0; i < pieces; i++)
        {
            // Integer division puts six pieces at one spot: 24 pieces make four bursts, at 0.05,
            // 0.3, 0.55 and 0.8 of the lap. The maximum avoids dividing by zero below six pieces,
            // and a leftover burst wraps round in At.
            var site = At((i / 6 + 0.2f) / Math.Max(1, pieces / 6));
            var o = new SceneObject("Bench Piece", root.Transform);
            var origin = site.Center + site.Right * (site.Width * 0.5f + 2f);
            var dir = new Vector3(MathF.Cos(i * 1.7f), 0f, MathF.Sin(i * 1.7f));
            Part(o.Transform, Piece.Value, Vector3.Zero);
            var clip = new AnimationClip("fly", 1.6f, (t, time) =>
            {
                // Computed from the fixed origin, not from the last position, so looping restarts
                // the flight cleanly. The piece peaks near 1.9 at 0.64 s, and is about 2.3 below
                // its origin when the clip ends.
                t.Position = origin + dir * (2.5f * time) + Vector3.UnitY * (6f * time - 4.9f * time * time * 0.95f);
                t.LocalRotation = Quaternion.CreateFromYawPitchRoll(time * 5f, time * 7f, 0f);
            }, loop: true);
            o.AddComponent<Animator>(a => a.AddClip("Play", clip)).SetTrigger("Play");
        }
        counts = new Counts(coinGroups * 5, gems, rows * 3, small, decorations, hazards, pieces);
        return true;
    }

    /// <summary>
    /// Adds a child with its own renderer and material, so a hazard costs four renderers.
    /// </summary>
    private static void Part(Transform parent, Mesh mesh, Vector3 at)
    {
        var o = new SceneObject(mesh.Name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshRenderer>(m => { m.Mesh = mesh; m.Material = new Material(mesh.Name, Color.White); });
    }
}
