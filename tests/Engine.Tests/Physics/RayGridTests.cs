/*
 * Checks that rays answered through the grid of static shapes agree with the broad phase's tree,
 * and that batches agree with single rays. AssertSameHits casts the same seeded rays with
 * UseRayGrid on and then off, turns it back on and goes on to AssertBatchesMatch, which compares
 * RaycastMany with Raycast. The two larger tests repeat such comparisons as colliders move, are
 * switched or are destroyed, stepping the host before they cast. Minimum hit counts keep the
 * comparisons from passing on misses alone.
 */
using System.Numerics;
using Kovir.Engine.Physics;

namespace Kovir.Engine.Tests.PhysicsTests;

using Physics = Kovir.Engine.Physics.Physics;

public class RayGridTests : PhysicsFixture
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    public void A_ray_onto_the_edge_two_road_triangles_share_hits_the_road(float tilt)
    {
        var road = new SceneObject("road");
        // The quad is split along the diagonal from corner 0 to corner 2. Its four corners lie in
        // one plane, y = tilt + tilt * (x + z) / 10, so the shared edge is neither a ridge nor a
        // valley.
        road.AddComponent<MeshCollider>().SetMesh(
            new[] { new Vector3(-5, 0, -5), new Vector3(5, tilt, -5), new Vector3(5, 2f * tilt, 5), new Vector3(-5, tilt, 5) },
            new[] { 0, 2, 1, 0, 3, 2 });
        Host.Step();
        int missed = 0;
        for (int i = 0; i <= 200; i++)
        {
            // t runs from -4.9 to 4.9, just short of the corners at -5 and 5. On the diagonal x =
            // z = t, so the height is tilt + tilt * t / 5: with tilt 0.4 that is 0.008 at t = -4.9
            // and 0.4 in the middle.
            float t = i / 200f * 9.8f - 4.9f;
            var onEdge = new Vector3(t, tilt + tilt * t / 5f, t);
            if (!Physics.Raycast(onEdge + Vector3.UnitY * 2f, -Vector3.UnitY, out var hit, 5f) || hit.Collider.Name != "road") missed++;
            else Assert.Equal(onEdge.Y, hit.Point.Y, 3);
        }
        Assert.Equal(0, missed);
    }

    /// <summary>The hit of every ray, cast once through the grid of static shapes and once through the broad phase's tree.</summary>
    private static void AssertSameHits(PhysicsWorld world, int seed, IReadOnlyList<Rigidbody> ignorable)
    {
        var rng = new Random(seed);
        // The mask cycles by 4, the straight-down direction by 3 and the ignored body by 5, so 60
        // rays in a row cover each mix of them. The masks are the default, all layers, all but
        // layer 4, and layer 4 alone.
        int[] masks = { Physics.DefaultRaycastLayers, ~0, ~(1 << 4), 1 << 4 };
        int hits = 0;
        for (int i = 0; i < 3000; i++)
        {
            var origin = new Vector3(rng.NextSingle() * 30 - 15, rng.NextSingle() * 6 - 1, rng.NextSingle() * 80 - 10);
            var dir = i % 3 == 0 ? -Vector3.UnitY : new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.7f, rng.NextSingle() - 0.5f);
            float range = 0.2f + rng.NextSingle() * 6f;
            int mask = masks[i % masks.Length];
            var ignore = i % 5 == 0 ? ignorable[i % ignorable.Count] : null;

            world.UseRayGrid = true;
            bool gridHit = world.Raycast(origin, dir, out var g, range, mask, ignore);
            world.UseRayGrid = false;
            bool treeHit = world.Raycast(origin, dir, out var t, range, mask, ignore);
            Assert.True(gridHit == treeHit, $"ray {i} from {origin}: grid {gridHit}, tree {treeHit}");
            if (!gridHit) continue;
            hits++;
            // Distance and normal are compared without tolerance: both paths must give the same
            // numbers, not close ones.
            Assert.Same(t.Collider, g.Collider);
            Assert.Equal(t.Distance, g.Distance);
            Assert.Equal(t.Normal, g.Normal);
        }
        world.UseRayGrid = true;
        Assert.True(hits > 500, $"only {hits} hits");
        AssertBatchesMatch(world, seed, ignorable);
    }

    /// <summary>Rays cast in batches (a kart's wheels, spread wider, one of zero length) answer as when cast one by one.</summary>
    private static void AssertBatchesMatch(PhysicsWorld world, int seed, IReadOnlyList<Rigidbody> ignorable)
    {
        var rng = new Random(seed + 100);
        var origins = new Vector3[4];
        var ranges = new float[4];
        var hits = new RaycastHit[4];
        var found = new bool[4];
        int matched = 0;
        for (int i = 0; i < 600; i++)
        {
            var centre = new Vector3(rng.NextSingle() * 30 - 15, rng.NextSingle() * 4, rng.NextSingle() * 80 - 10);
            // Normally the origins lie within 0.75 of the centre in x and z; each seventh batch
            // spreads them up to 20 away.
            float spread = i % 7 == 0 ? 40f : 1.5f;
            var dir = i % 2 == 0 ? -Vector3.UnitY : new Vector3(rng.NextSingle() - 0.5f, -1f, rng.NextSingle() - 0.5f);
            for (int k = 0; k < 4; k++)
            {
                origins[k] = centre + new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() * 0.2f, rng.NextSingle() - 0.5f) * spread;
                // In each eleventh batch the third ray has zero length beside three ordinary ones,
                // so an empty ray must not disturb the others' answers.
                ranges[k] = i % 11 == 0 && k == 2 ? 0f : 0.3f + rng.NextSingle() * 4f;
            }
            int mask = i % 3 == 0 ? ~(1 << 4) : Physics.DefaultRaycastLayers;
            var ignore = i % 4 == 0 ? ignorable[i % ignorable.Count] : null;
            world.RaycastMany(origins, dir, ranges, hits, found, mask, ignore);
            for (int k = 0; k < 4; k++)
            {
                bool one = world.Raycast(origins[k], dir, out var h, ranges[k], mask, ignore);
                Assert.True(one == found[k], $"batch {i} ray {k}: alone {one}, in the batch {found[k]}");
                // The arrays are reused from batch to batch, so an entry of hits is looked at only
                // where a hit was found.
                if (!one) continue;
                matched++;
                Assert.Same(h.Collider, hits[k].Collider);
                Assert.Equal(h.Distance, hits[k].Distance);
                Assert.Equal(h.Normal, hits[k].Normal);
                Assert.Equal(h.Point, hits[k].Point);
            }
        }
        Assert.True(matched > 200, $"only {matched} hits in batches");
    }

    [Fact]
    public void Short_rays_through_the_grid_hit_what_the_tree_hits_before_and_after_static_colliders_move()
    {
        var road = VehicleTests.BankedRibbon(8f, length: 80f, segments: 40);
        road.Layer = 0;
        var wall = new SceneObject("wall");
        wall.Transform.SetPositionAndRotation(new Vector3(6, 1, 20), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f));
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 2f, 12f));
        var rail = new SceneObject("rail");
        var ramp = new SceneObject("ramp") { Layer = 4 };
        ramp.Transform.SetParent(rail.Transform);
        ramp.Transform.SetPositionAndRotation(new Vector3(-3, 0.3f, 40), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f));
        ramp.AddComponent<BoxCollider>(b => b.Size = new Vector3(4f, 0.4f, 6f));
        new SceneObject("slab").AddComponent<BoxCollider>(b => b.Size = new Vector3(300f, 0.2f, 300f)).Transform.Position = new Vector3(0, -3, 0);
        TriggerBox("gate", new Vector3(0, 1, 10), new Vector3(14, 3, 1));
        // On layer 4 like the ramp, so the masks that single out or leave out that layer meet a
        // dynamic body as well as a static one.
        var crate = Box("crate", new Vector3(2, 1.5f, 30), layer: 4);
        var lift = Box("lift", new Vector3(-2, 1f, 15), size: new Vector3(2, 0.3f, 2));
        lift.IsKinematic = true;
        Host.StepSeconds(0.5f);
        var world = PhysicsWorld.Current;
        AssertSameHits(world, 1, new[] { crate, lift });

        // a parent's move carries its static child; a static collider is turned in place
        rail.Transform.Position = new Vector3(5, 0.5f, -8);
        wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.2f);
        lift.MovePosition(new Vector3(-2, 1.6f, 16));
        Host.Step();
        AssertSameHits(world, 2, new[] { crate, lift });
        // The rail's move took the ramp from (-3, 0.3, 40) to (2, 0.8, 32). This ray starts above
        // its new centre and reaches down to y = 0.5; the mask ~0 lets in layer 4.
        Assert.True(world.Raycast(new Vector3(2, 3, 32), -Vector3.UnitY, out var onRamp, 2.5f, ~0));
        Assert.Equal("ramp", onRamp.Collider.Name);
    }

    /// <summary>
    /// One body's wheel batches creep along the road (so they keep reusing the shapes near them) while static
    /// colliders appear under them, bob, switch off and go: each batch answers as its rays cast one by one.
    /// </summary>
    [Fact]
    public void A_bodys_creeping_ray_batches_see_static_colliders_come_move_and_go_near_them()
    {
        var road = VehicleTests.BankedRibbon(6f, length: 80f, segments: 40);
        road.Layer = 0;
        var kart = Box("kart", new Vector3(0, 3, 0), size: new Vector3(1.2f, 0.4f, 2f));
        kart.IsKinematic = true;
        Host.Step();
        var world = PhysicsWorld.Current;
        var origins = new Vector3[4];
        var ranges = new float[4];
        var hits = new RaycastHit[4];
        var found = new bool[4];
        SceneObject? bump = null, plank = null;
        int batches = 0, onBump = 0, onPlank = 0;
        for (int step = 0; step < 400; step++)
        {
            // The batch advances 0.15 a step, from z = -30 to 29.85, while the kart itself stays
            // where it was made.
            float z = -30f + step * 0.15f;
            if (step == 40) (bump = Box("bump", new Vector3(0.6f, 0.25f, z + 0.8f), size: new Vector3(0.8f, 0.5f, 0.6f)).SceneObject).GetComponent<Rigidbody>()!.IsKinematic = true;
            // Only the Rigidbody goes; the collider stays as a static one until the object itself
            // is destroyed at step 240.
            if (step == 60) EngineObject.Destroy(bump!.GetComponent<Rigidbody>()!);
            if (step == 90)
            {
                plank = new SceneObject("plank");
                plank.AddComponent<BoxCollider>(b => b.Size = new Vector3(3f, 0.1f, 1.5f));
                plank.Transform.Position = new Vector3(0, 0.4f, z + 2f);
            }
            // The plank's height swings between 0.1 and 0.7, below the ray origins at about 1.2.
            // The front rays reach it about three steps after it is made, the rear ones about
            // eleven steps later.
            if (step > 90 && step < 160) plank!.Transform.Position = new Vector3(0, 0.4f + 0.3f * MathF.Sin(step * 0.3f), plank.Transform.Position.Z);
            if (step == 160) plank!.GetComponent<BoxCollider>()!.Enabled = false;
            if (step == 200) plank!.GetComponent<BoxCollider>()!.Enabled = true;
            if (step == 240) EngineObject.Destroy(bump!);
            Host.Step();
            for (int k = 0; k < 4; k++)
            {
                origins[k] = new Vector3(k % 2 == 0 ? -0.6f : 0.6f, 1.2f + 0.01f * MathF.Sin(step + k), z + (k < 2 ? 0.8f : -0.8f));
                ranges[k] = 1.5f;
            }
            world.RaycastMany(origins, -Vector3.UnitY, ranges, hits, found, Physics.DefaultRaycastLayers, kart);
            batches++;
            for (int k = 0; k < 4; k++)
            {
                bool one = world.Raycast(origins[k], -Vector3.UnitY, out var h, ranges[k], Physics.DefaultRaycastLayers, kart);
                Assert.True(one == found[k], $"step {step} ray {k}: alone {one}, in the batch {found[k]}");
                if (!one) continue;
                Assert.Same(h.Collider, hits[k].Collider);
                Assert.Equal(h.Distance, hits[k].Distance);
                Assert.Equal(h.Normal, hits[k].Normal);
                if (h.Collider.Name == "bump") onBump++;
                if (h.Collider.Name == "plank") onPlank++;
            }
        }
        Assert.True(onBump > 0 && onPlank > 0, $"bump {onBump}, plank {onPlank}");
        // With 400 batches the near list may be built at most 132 times, so on average it must
        // serve at least three; a list rebuilt for each batch could give right answers and still
        // fail here.
        Assert.True(kart.RayNear!.Builds < batches / 3, $"the near list was made {kart.RayNear.Builds} times in {batches} batches");
    }
}
