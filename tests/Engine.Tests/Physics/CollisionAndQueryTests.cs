/*
 * Checks contacts, layer filters and spatial queries of the physics engine against a running
 * headless host. Tests place bodies with the helpers of PhysicsFixture, step the host, and then
 * read positions, the contacts noted by PhysicsRecorder, or the result of a query. Distances and
 * times are chosen so that a collision and a miss end in clearly different places.
 */
using System.Numerics;
using Kovir.Engine.Physics;

namespace Kovir.Engine.Tests.PhysicsTests;

using Physics = Kovir.Engine.Physics.Physics;

public class CollisionAndQueryTests : PhysicsFixture
{
    private const int KartLayer = 8;

    /// <summary>
    /// Sets two boxes 4 apart and closing at 8 per second, so boxes 1 wide touch after 3 / 8 =
    /// 0.375 seconds, well within the 1.5 seconds the tests run. Gravity is off to keep them on one
    /// line. If nothing stops them, a ends near x = 4 and b near x = -4.
    /// </summary>
    private (Rigidbody a, Rigidbody b) HeadOn()
    {
        var a = Box("a", new Vector3(-2, 0, 0), layer: KartLayer);
        var b = Box("b", new Vector3(2, 0, 0), layer: KartLayer);
        a.UseGravity = b.UseGravity = false;
        a.Velocity = new Vector3(4, 0, 0);
        b.Velocity = new Vector3(-4, 0, 0);
        return (a, b);
    }

    [Fact]
    public void A_static_collider_follows_every_move_of_its_parent_into_the_next_step()
    {
        var rail = new SceneObject("rail");
        var wall = new SceneObject("wall");
        wall.Transform.SetParent(rail.Transform);
        var box = wall.AddComponent<BoxCollider>();
        // Casts a ray of length 10 straight down from y = 5 on all layers and counts it just when
        // it meets this very box.
        bool HitsAt(float x) => Physics.Raycast(new Vector3(x, 5, 0), -Vector3.UnitY, out var h, 10f, ~0) && h.Collider == box;

        Host.Step();
        Assert.True(HitsAt(0));
        // two moves before a step: only the first reaches the child's own bookkeeping
        rail.Transform.Position = new Vector3(10, 0, 0);
        rail.Transform.Position = new Vector3(20, 0, 0);
        Host.Step();
        Assert.False(HitsAt(0));
        // The position between the two moves is checked too, since a collider left at 10 would
        // mean that the second move was lost.
        Assert.False(HitsAt(10));
        Assert.True(HitsAt(20));
        // and back, after the pose was read
        rail.Transform.Position = Vector3.Zero;
        Host.Step();
        Assert.True(HitsAt(0));
        Assert.False(HitsAt(20));
    }

    [Fact]
    public void Solid_bodies_collide_and_both_sides_hear_one_enter_with_the_impact()
    {
        var (a, b) = HeadOn();
        var ra = a.SceneObject.AddComponent<PhysicsRecorder>();
        var rb = b.SceneObject.AddComponent<PhysicsRecorder>();

        Host.StepSeconds(1.5);

        // Box centres cannot come closer than 1 without overlapping; 0.9 allows the solver a
        // little penetration but still rules out passing through.
        Assert.True(a.Transform.Position.X < b.Transform.Position.X - 0.9f);
        Assert.Equal(1, ra.Count("hit"));
        Assert.Equal(1, rb.Count("hit"));
        var hit = ra.Collisions[0];
        Assert.Same(b.GetComponent<BoxCollider>(), hit.Collider);
        // The speed is taken from before the impact: 4 - (-4) = 8, a's velocity less b's.
        Assert.Equal(8f, hit.RelativeVelocity.X, 2);
        Assert.True(hit.Normal.X < -0.9f, $"normal {hit.Normal}"); // from b toward a
        Assert.InRange(hit.Point.X, -0.6f, 0.6f);
        Assert.True(hit.Impulse > 0f);
        // Each side gets the normal pointing toward itself, so the two are exact opposites.
        Assert.Equal(-hit.Normal, rb.Collisions[0].Normal);
    }

    /// <summary>
    /// The collider mask is set on a and the body mask on b, so an exclusion on either side alone
    /// has to be enough to stop the contact.
    /// </summary>
    [Theory]
    [InlineData("collider mask")]
    [InlineData("body mask")]
    [InlineData("layer matrix")]
    public void Excluded_layers_pass_through_each_other(string how)
    {
        var (a, b) = HeadOn();
        var ra = a.SceneObject.AddComponent<PhysicsRecorder>();
        switch (how)
        {
            case "collider mask": a.GetComponent<BoxCollider>()!.ExcludeLayers = LayerMask.Of(KartLayer); break;
            case "body mask": b.ExcludeLayers = LayerMask.Of(KartLayer); break;
            case "layer matrix": Physics.IgnoreLayerCollision(KartLayer, KartLayer); break;
        }

        Host.StepSeconds(1.5);

        // An unchanged speed shows there was no contact at all, not even a brief push before the
        // boxes passed.
        Assert.Equal(4f, a.Velocity.X, 3);
        Assert.True(a.Transform.Position.X > b.Transform.Position.X);
        Assert.Empty(ra.Collisions);
    }

    [Fact]
    public void Excluding_a_layer_while_touching_lets_a_resting_body_drop_through()
    {
        Ground(layer: 3);
        var box = Box("box", new Vector3(0, 0.5f, 0));
        Host.StepSeconds(1);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);

        // The box already rests on the ground, so the new mask must end an existing contact and
        // not just prevent future ones.
        box.GetComponent<BoxCollider>()!.ExcludeLayers = LayerMask.Of(3);
        Host.StepSeconds(1);

        Assert.True(box.Transform.Position.Y < -2f, $"y {box.Transform.Position.Y}");
    }

    [Fact]
    public void Raycast_honours_masks_skips_triggers_the_ignored_body_and_starting_inside()
    {
        Ground(layer: 0);
        var high = Box("high", new Vector3(0, 5, 0), layer: 4);
        high.IsKinematic = true;
        TriggerBox("zone", new Vector3(0, 8, 0), new Vector3(3, 1, 3));
        var down = -Vector3.UnitY;
        var top = new Vector3(0, 10, 0);

        Assert.True(Physics.Raycast(top, down, out var hit));
        Assert.Equal("high", hit.Collider.Name);
        // The ray starts at y = 10 and the box's top is at 5.5, giving 4.5. It passes the trigger
        // around y = 8 without reporting it.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 5.5f, 0), hit.Point);
        Assert.Equal(1f, hit.Normal.Y, 3);

        Assert.True(Physics.Raycast(top, down, out hit, 100f, ~LayerMask.Of(4)));
        Assert.Equal("ground", hit.Collider.Name);
        Assert.True(Physics.Raycast(top, down, out hit, 100f, Physics.DefaultRaycastLayers, ignore: high));
        Assert.Equal("ground", hit.Collider.Name);
        // The nearest solid surface is 4.5 away, so a reach of 4 finds nothing.
        Assert.False(Physics.Raycast(top, down, 4f));
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), down, out hit)); // starts inside "high"
        Assert.Equal("ground", hit.Collider.Name);

        var all = Physics.RaycastAll(top, down, 100f);
        // Hits are expected nearest first, and the trigger is missing here too.
        Assert.Equal(new[] { "high", "ground" }, all.Select(h => h.Collider.Name));

        // The sphere reaches from y = -0.2 to y = 8.2, which just touches the ground at 0 and
        // includes the trigger's centre at 8. Unlike the raycasts above, this query reports
        // triggers unless told not to.
        Assert.Equal(new[] { "ground", "high", "zone" }, Physics.OverlapSphere(new Vector3(0, 4, 0), 4.2f).Select(c => c.Name));
        Assert.Equal(new[] { "ground", "high" }, Physics.OverlapSphere(new Vector3(0, 4, 0), 4.2f, includeTriggers: false).Select(c => c.Name));
    }

    [Fact]
    public void A_mesh_road_carries_bodies_and_bad_meshes_are_logged_and_left_out()
    {
        var road = new SceneObject("road");
        // Two triangles form a flat square of side 10. Their corners are ordered so that the cross
        // product of the edges points up, toward the falling ball.
        road.AddComponent<MeshCollider>().SetMesh(
            new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) },
            new[] { 0, 2, 1, 0, 3, 2 });
        var ball = new SceneObject("ball");
        // With equal x and z the ball lands on the diagonal edge the two triangles share, so it
        // also shows that the seam holds. It comes to rest with its centre one radius, 0.5, above
        // the road.
        ball.Transform.Position = new Vector3(1, 2, 1);
        ball.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        ball.AddComponent<Rigidbody>();

        var log = new MemoryLogHandler();
        var previous = EngineLog.Logger.Handler;
        EngineLog.Logger.Handler = log;
        try
        {
            // The mesh has a single vertex, so indices 1 and 5 point past its end. Both SetMesh
            // and the steps run while the memory handler is installed, so the error is caught
            // whichever of them reports it.
            new SceneObject("broken").AddComponent<MeshCollider>().SetMesh(new[] { Vector3.Zero }, new[] { 0, 1, 5 });
            Host.StepSeconds(2);
        }
        finally { EngineLog.Logger.Handler = previous; }

        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Text.Contains("broken"));
        // This point lies on the second triangle, away from the ball, and shows that the road
        // still answers queries after the broken mesh was refused.
        Assert.True(Physics.Raycast(new Vector3(-4, 1, 4), -Vector3.UnitY, out var hit));
        Assert.Equal("road", hit.Collider.Name);
    }
}
