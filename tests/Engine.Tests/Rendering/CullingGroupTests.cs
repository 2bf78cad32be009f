/*
 * Checks that a culling group reports changes of visibility and distance band, and that mesh
 * combining bakes transforms correctly. A group is given a camera, spheres, band limits and a
 * reference point; stepping the host then evaluates it and delivers events through the callback.
 * The tests change one input at a time and look at the events of the next frame. One test calls
 * Evaluate directly to measure allocation without the rest of the frame. The combining test needs
 * no frames and compares the merged mesh with its source box.
 */
using System.Numerics;
using Kovir.Engine.Rendering;

namespace Kovir.Engine.Tests.Rendering;

public class CullingGroupTests : IDisposable
{
    private readonly HeadlessHost _host = new(options: new HeadlessOptions { ScreenWidth = 1280, ScreenHeight = 720 });

    public void Dispose() => _host.Dispose();

    private static Camera LookingAlongZ()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>(c => { c.FieldOfView = 60f; c.FarClip = 200f; });
        cam.Transform.Position = Vector3.Zero;
        return cam;
    }

    [Fact]
    public void Spheres_report_once_per_change_of_view_and_of_distance_band_after_each_frame()
    {
        var cam = LookingAlongZ();
        var events = new List<CullingGroupEvent>();
        using var group = new CullingGroup { targetCamera = cam, onStateChanged = events.Add };
        var spheres = new[]
        {
            new BoundingSphere(new Vector3(0, 0, 10), 1f),   // ahead
            new BoundingSphere(new Vector3(0, 0, -10), 1f),  // behind
            new BoundingSphere(new Vector3(0, 0, 250), 1f),  // past the far plane
            new BoundingSphere(new Vector3(0, 0, -0.5f), 1f), // behind, but reaching into the near plane
        };
        // The group keeps reading this array on later frames, so a write to an element is seen
        // without another call. Calling the method again, as further down, throws away the
        // remembered state even when the array is the same.
        group.SetBoundingSpheres(spheres);
        // Two limits make three bands: 0 up to 20, 1 up to 100 and 2 beyond. The sphere at 250 is
        // therefore in band 2, even though it is out of view.
        group.SetBoundingDistances(new[] { 20f, 100f });
        group.SetDistanceReferencePoint(cam.Transform);

        _host.Step();
        Assert.Equal(new[] { 0, 3 }, events.Where(e => e.HasBecomeVisible).Select(e => e.Index).ToArray());
        Assert.Equal(2, group.GetDistance(2));
        Assert.True(group.IsVisible(0) && !group.IsVisible(1));

        // nothing changed: nothing reported
        events.Clear();
        _host.Step(3);
        Assert.Empty(events);

        // the camera turns round: the first goes out of view, the second comes in
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // The camera turns in place at the origin, so the distances to the reference point stay
        // the same and only visibility can change.
        _host.Step();
        Assert.Contains(events, e => e.Index == 0 && e.HasBecomeInvisible);
        Assert.Contains(events, e => e.Index == 1 && e.HasBecomeVisible);

        // a sphere moved by writing the array changes band
        events.Clear();
        // At 60 units the sphere lies between the limits 20 and 100, so it goes from band 0 to
        // band 1. It stays in front of the turned camera, which is why the single event has it
        // visible both before and after.
        spheres[1].Position = new Vector3(0, 0, -60);
        _host.Step();
        var moved = Assert.Single(events);
        Assert.Equal((1, 1, 0), (moved.Index, moved.CurrentDistance, moved.PreviousDistance));
        Assert.True(moved.IsVisible && moved.WasVisible);

        // a new set of spheres starts over: the ones in view are reported again
        events.Clear();
        group.SetBoundingSpheres(spheres);
        _host.Step();
        Assert.Equal(new[] { 1, 3 }, events.Where(e => e.HasBecomeVisible).Select(e => e.Index).ToArray());

        // disposed: no more evaluations
        group.Dispose();
        events.Clear();
        // Turning back would change what is in view, so a group that was still evaluated would
        // report events here.
        cam.Transform.Rotation = Quaternion.Identity;
        _host.Step();
        Assert.Empty(events);
    }

    [Fact]
    public void Without_a_live_camera_nothing_changes_and_a_steady_evaluation_allocates_nothing()
    {
        int changes = 0;
        // The grid surrounds the origin, with x from -10 to 9 and z from -100 to 99, so a turning
        // camera keeps gaining and losing spheres.
        var spheres = Enumerable.Range(0, 200).Select(i => new BoundingSphere(new Vector3(i % 20 - 10, 0, i - 100), 1f)).ToArray();
        using var group = new CullingGroup { onStateChanged = _ => changes++ };
        group.SetBoundingSpheres(spheres);
        _host.Step();
        Assert.Equal(0, changes);

        var cam = LookingAlongZ();
        group.targetCamera = cam;
        _host.Step();
        Assert.True(changes > 0);
        // The group still refers to the destroyed camera. It must treat that as having no camera,
        // and not report the visible spheres as gone.
        EngineObject.DestroyImmediate(cam.SceneObject);
        changes = 0;
        _host.Step();
        Assert.Equal(0, changes);

        var live = LookingAlongZ();
        group.targetCamera = live;
        // One evaluation before the measurement keeps the cost of first use with this camera out
        // of the count.
        group.Evaluate();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            live.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f);
            group.Evaluate();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(changes > 100, $"{changes} changes while turning");
    }

    [Fact]
    public void Combining_bakes_each_part_by_its_matrix_and_keeps_the_faces_outward()
    {
        var box = MeshBuilder.CreateBox(Vector3.One, Color.White);
        var turn = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(5, 0, 0);
        // A scale with one negative axis turns triangles inside out, so combining has to reverse
        // their index order for this part to keep its faces outward.
        var mirror = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0, 3, 0);
        var mesh = MeshCombine.Combine("merged", new[] { new CombineInstance(box, Matrix4x4.Identity), new CombineInstance(box, turn), new CombineInstance(box, mirror) });

        Assert.Equal(box.VertexCount * 3, mesh.VertexCount);
        Assert.Equal(box.TriangleCount * 3, mesh.TriangleCount);
        for (int i = 0; i < box.VertexCount; i++)
        {
            Assert.Equal(Vector3.Transform(box.Positions[i], turn), mesh.Positions[box.VertexCount + i]);
            Assert.Equal(Vector3.Transform(box.Positions[i], mirror), mesh.Positions[2 * box.VertexCount + i]);
        }
        // Each axis gets its maximum from the unit box's half size of 0.5: x from the part moved
        // by 5, y from the one moved by 3.
        Assert.Equal(new Vector3(5.5f, 3.5f, 0.5f), mesh.Bounds.Max);
        // every triangle's winding still agrees with its normals, the mirrored part's included
        var p = mesh.Positions;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var face = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            Assert.True(Vector3.Dot(face, n[idx[t]]) > 0f, $"triangle {t / 3} faces inward");
        }
    }
}
