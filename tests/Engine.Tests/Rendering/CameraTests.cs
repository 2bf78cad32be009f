/*
 * Checks the camera's projection maths, its culling decisions and the choice of main camera
 * against a headless 1280 by 720 screen. The projection test pushes points through the camera's
 * matrices and back, while the culling tests ask a frustum or the layer rules about single
 * spheres. Cameras register in the current render world when their component is added, so the host
 * must exist first; xUnit builds a new instance, and with it a new host, for each test case.
 */
using System.Numerics;
using Kovir.Engine.Rendering;

namespace Kovir.Engine.Tests.Rendering;

public class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new(options: new HeadlessOptions { ScreenWidth = 1280, ScreenHeight = 720 });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Settings passed in configure go through AddComponent, while position and rotation are set by
    /// the caller on the returned camera.
    /// </summary>
    private static Camera NewCamera(string name = "cam", Action<Camera>? configure = null)
    {
        var so = new SceneObject(name);
        return configure == null ? so.AddComponent<Camera>() : so.AddComponent(configure);
    }

    [Fact]
    public void World_to_screen_and_back_through_rays_round_trips()
    {
        var cam = NewCamera(configure: c => { c.FieldOfView = 50f; c.NearClip = 0.5f; c.FarClip = 500f; });
        cam.Transform.Position = new Vector3(3, 4, -10);
        cam.Transform.EulerAngles = new Vector3(15, 30, 5);

        var center = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 10f);
        // A point straight ahead lands in the middle of the screen, 1280/2 by 720/2. Z comes back
        // as the distance along the camera's forward axis, 10 here, and not as a 0 to 1 depth.
        Assert.Equal(640f, center.X, 0.01f);
        Assert.Equal(360f, center.Y, 0.01f);
        Assert.Equal(10f, center.Z, 1e-3f);

        // right of the camera is right on screen and up is up (y counts from the bottom, like the mouse)
        var rightUp = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 10f + cam.Transform.Right + cam.Transform.Up);
        Assert.True(rightUp.X > 640f && rightUp.Y > 360f, $"{rightUp}");

        // The fixed seed gives the same points on every run. Their depths run from 1 to 201,
        // inside the 0.5 to 500 clip range, and the tolerances below grow with depth because float
        // error does.
        var rng = new Random(5);
        for (int i = 0; i < 50; i++)
        {
            var vp = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), 1f + (float)rng.NextDouble() * 200f);
            var world = cam.ViewportToWorldPoint(vp);
            var back = cam.WorldToViewportPoint(world);
            Assert.True(Vector3.Distance(vp, back) < 1e-3f * MathF.Max(1f, vp.Z), $"{vp} -> {world} -> {back}");

            var screen = cam.WorldToScreenPoint(world);
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            Assert.Equal(1f, ray.Direction.Length(), 1e-4f);
            // Projecting onto the unit direction gives the point of the ray nearest to the world
            // point, so the distance checked next is how far the ray misses it.
            float along = Vector3.Dot(world - ray.Origin, ray.Direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 2e-3f * MathF.Max(1f, vp.Z), $"ray misses {world}");
            // the ray starts on the near plane
            Assert.Equal(cam.NearClip, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward), 1e-3f);
        }
    }

    [Fact]
    public void Frustum_of_the_view_projection_keeps_what_the_camera_sees()
    {
        var cam = NewCamera(configure: c => { c.FieldOfView = 60f; c.FarClip = 100f; });
        cam.Transform.Position = new Vector3(0, 2, 0);
        cam.Transform.EulerAngles = new Vector3(0, 90, 0); // looking along +X
        var f = Frustum.FromViewProjection(cam.ViewProjectionMatrix);

        Assert.True(f.Intersects(new Vector3(20, 2, 0), 0.5f));
        Assert.False(f.Intersects(new Vector3(-20, 2, 0), 0.5f)); // behind
        Assert.False(f.Intersects(new Vector3(150, 2, 0), 0.5f)); // past the far plane
        // The centre is about 63 degrees off the view axis, outside the view. With radius 30 the
        // sphere reaches back across the side plane, so the next check must pass.
        Assert.False(f.Intersects(new Vector3(20, 2, 40), 0.5f)); // far off to the side
        Assert.True(f.Intersects(new Vector3(20, 2, 40), 30f)); // ... unless it is big
    }

    /// <summary>
    /// The camera stays at the origin looking along +Z. A layer distance of 0 leaves the far clip
    /// of 200 in force. The radius is taken off the distance: 60 - 15 = 45 is within 50, but 60 - 1
    /// = 59 is not. For the centre (40, 0, 40) the planar distance is 40, while the spherical one
    /// is about 56.6, still beyond 50 after the radius of 1.
    /// </summary>
    public static TheoryData<string, int, float, bool, Vector3, float, bool> CullCases() => new()
    {
        // name, layer, layer cull distance, spherical, centre, radius, drawn
        { "no layer distance uses the far clip", 0, 0f, false, new Vector3(0, 0, 150), 1f, true },
        { "beyond the far clip", 0, 0f, false, new Vector3(0, 0, 210), 1f, false },
        { "inside the layer distance", 8, 50f, false, new Vector3(0, 0, 45), 1f, true },
        { "beyond the layer distance", 8, 50f, false, new Vector3(0, 0, 60), 1f, false },
        { "a big object reaching into range", 8, 50f, false, new Vector3(0, 0, 60), 15f, true },
        { "planar distance ignores the sideways offset", 8, 50f, false, new Vector3(40, 0, 40), 1f, true },
        { "spherical distance counts it", 8, 50f, true, new Vector3(40, 0, 40), 1f, false },
        { "masked-out layer", 3, 0f, false, new Vector3(0, 0, 5), 1f, false },
        { "a layer past the 32", 40, 0f, false, new Vector3(0, 0, 5), 1f, false },
    };

    [Theory]
    [MemberData(nameof(CullCases))]
    public void Layer_cull_distances_and_mask_decide_what_is_drawn(string name, int layer, float distance, bool spherical, Vector3 center, float radius, bool drawn)
    {
        var cam = NewCamera(configure: c =>
        {
            c.FarClip = 200f;
            c.LayerCullSpherical = spherical;
            c.CullingMask = ~(1 << 3);
            // Layer 40 gets no distance, so the query alone has to reject it. A bare 1 << 40 would
            // not do that: C# uses only the low five bits of the shift, which makes it the bit of
            // layer 8, and the mask above leaves that bit set.
            if (layer < 32) c.LayerCullDistances[layer] = distance;
        });
        Assert.True(drawn == cam.PassesLayerCull(layer, center, radius), name);
    }

    [Fact]
    public void Main_camera_is_the_enabled_main_one_with_the_lowest_depth()
    {
        Assert.Null(Camera.Main);
        // Either the tag or the flag makes a camera a candidate, and depth then decides: 1 beats
        // 5. The two lower depths must lose for other reasons, the plain camera because it has
        // neither mark and the overlay because of its kind.
        var tagged = NewCamera("tagged", c => c.Depth = 5f);
        tagged.Tag = Camera.MainCameraTag;
        var flagged = NewCamera("flagged", c => { c.IsMainCamera = true; c.Depth = 1f; });
        NewCamera("plain", c => c.Depth = -10f);
        var overlay = NewCamera("overlay", c => { c.IsMainCamera = true; c.Kind = CameraKind.Overlay; c.Depth = -20f; });
        Assert.Same(flagged, Camera.Main);

        flagged.Enabled = false;
        Assert.Same(tagged, Camera.Main);
        tagged.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        // Being passed over as main does not take the overlay out of the list of cameras.
        Assert.Contains(overlay, RenderWorld.Current.Cameras);
    }
}
