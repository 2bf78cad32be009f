/*
 * Checks CameraManager and GameClient frame by frame on a headless host. A follow camera, the rig,
 * computes a view from a target; while it is live the main camera takes over its pose and field of
 * view on a step, and otherwise the main camera stays where it was put. The constructor installs
 * the camera content before it loads the manager template and sets damping to zero, so positions
 * can be compared after one step. Expected ramp and shake values rest on a step of one sixtieth of
 * a second.
 */
using Kovir.Game.Tests.Support;
using System.Numerics;
using Kovir.Engine.Rendering;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.Core.Cameras;

namespace Kovir.Game.Tests.Shell;

public sealed class CameraTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();
    private readonly CameraManager _cameras;
    private readonly SceneObject _kart = new("Kart");

    public CameraTests()
    {
        CameraContent.Install(_host.Runtime);
        EngineObject.Instantiate(Resources.Load(CameraManager.TemplateName)!);
        _cameras = CameraManager.Instance!;
        _cameras.PlayerCamTransposer!.Damping = 0f;
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private FollowCamera Rig => _cameras.playerCam!;
    private Camera Main => _cameras.MainCamera!;

    private static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // ---------------------------------------------------------------- the main camera

    [Fact]
    public void The_manager_makes_one_lasting_main_camera_with_a_sun_and_drives_it_from_the_follow_camera()
    {
        Assert.Same(Camera.Main, Main);
        Assert.Equal(Camera.MainCameraTag, Main.Tag);
        Assert.Same(_host.Runtime.PersistentScene, Main.SceneObject.Scene);
        Assert.NotNull(RenderWorld.Current.Sun);
        Assert.False(Rig.IsLive);

        // a second manager is dropped and makes no second camera
        EngineObject.Instantiate(Resources.Load(CameraManager.TemplateName)!);
        _host.Step();
        Assert.Single(EngineObject.FindObjectsOfType<Camera>());

        _cameras.SetPlayerCam(_kart.Transform);
        Rig.FieldOfView = 75f;
        _host.Step();
        Assert.Equal(75f, Main.FieldOfView);
        Near(Rig.Transform.Position, Main.Transform.Position);

        _cameras.DisablePlayerCam();
        var parked = Main.Transform.Position;
        _kart.Transform.Position = new Vector3(30, 0, 30);
        _host.Step();
        Assert.Equal(parked, Main.Transform.Position);

        // a destroyed cache is looked up again
        EngineObject.Destroy(Main.SceneObject);
        // A destroyed camera reads as null instead of a stale reference; the next lookup finds the
        // new one by its tag.
        Assert.Null(_cameras.MainCamera);
        _host.Step();
        var replacement = new SceneObject("Other") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(replacement, _cameras.MainCamera);
    }

    [Theory]
    [InlineData(true, -105.7f, 6.297f, -42.5f, 14.6f, -27.488f, 60f)]
    [InlineData(false, 3.5f, 0.35f, 2.4f, 5f, -155f, 52f)]
    public void Reset_places_the_main_camera_for_the_first_or_other_screens(bool first, float x, float y, float z, float pitch, float yaw, float fov)
    {
        // Reset is tested from a live rig: unless it turns the rig off, the next step would
        // overwrite the placed pose with the follow view.
        _cameras.SetPlayerCam(_kart.Transform);
        _cameras.ResetCamera(first);
        _host.Step();

        Assert.False(Rig.IsLive);
        Near(new Vector3(x, y, z), Main.Transform.Position);
        var expected = MathUtil.FromEulerDegrees(new Vector3(pitch, yaw, first ? -0.007f : 0f));
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.99999 allows a difference of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, Main.Transform.Rotation)) > 0.99999f);
        Assert.Equal(fov, Main.FieldOfView);
    }

    // ---------------------------------------------------------------- ramps

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ramp_restarts_from_the_current_value_and_runs_half_a_second_of_game_time(bool roll)
    {
        Func<float> value = roll ? () => Rig.Dutch : () => Rig.FieldOfView;
        Action<float> request = roll ? _cameras.SetTiltPlayerCam : t => _cameras.ChangePlayerCamFov(t);
        float start = roll ? 0f : 60f, first = roll ? 7.5f : 90f, second = roll ? -7.5f : 100f;
        if (roll) Rig.Dutch = start; else Rig.FieldOfView = start;

        request(first);
        _host.Step();
        // One frame is 1/60 s of a half-second ramp, a thirtieth of the way: 60 to 90 gives 61.
        // After 15 frames it is halfway, at 75.
        Near(start + (first - start) * Frame / CameraManager.Duration, value());
        _host.Step(14);
        Near(start + (first - start) * 0.5f, value());

        // Time scale 0 must freeze the ramp for 30 frames, as long as a whole ramp takes, which
        // shows that it runs on game time.
        Time.TimeScale = 0f;
        _host.Step(30);
        Near(start + (first - start) * 0.5f, value());
        Time.TimeScale = 1f;

        float current = value();
        // The new ramp starts at 75, not at 60 or 90: its first frame gives 75 + 25/30, about
        // 75.83. After 29 frames it is still short, and the 30th lands on the target and clears
        // the flag.
        request(second);
        _host.Step();
        Near(current + (second - current) * Frame / CameraManager.Duration, value());
        _host.Step(28);
        Assert.NotEqual(second, value());
        _host.Step();
        Near(second, value(), 1e-4f);
        Assert.False(roll ? _cameras.IsTiltRamping : _cameras.IsFovRamping);
    }

    [Theory]
    [InlineData(80f, false, false)]
    [InlineData(90f, false, false)]
    [InlineData(95f, false, true)]
    [InlineData(80f, true, true)]
    public void A_loop_section_holds_its_field_of_view_against_lower_normal_requests(float target, bool loop, bool accepted)
    {
        _cameras.ChangePlayerCamFov(110f, true);
        // 0.6 s outlasts the half-second ramp, so the value read is final.
        _host.StepSeconds(0.6);
        Assert.Equal(110f, Rig.FieldOfView);

        // While a loop request holds 110, normal requests for 80 and 90 are refused but 95 is
        // accepted, so the limit lies below the held value. A loop request for 80 passes
        // regardless.
        _cameras.ChangePlayerCamFov(target, loop);
        _host.StepSeconds(0.6);
        Assert.Equal(accepted ? target : 110f, Rig.FieldOfView);
        Assert.Equal(accepted ? loop : true, _cameras.IsLoopTrack);
    }

    // ---------------------------------------------------------------- follow

    public static TheoryData<bool, Vector3> Poses => new()
    {
        { false, new Vector3(0, 90, 0) },
        { false, new Vector3(20, 135, 30) },
        { true, new Vector3(0, 90, 0) },
        { true, new Vector3(20, 135, 30) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_follow_camera_keeps_its_offsets_from_a_moving_target_in_its_binding_frame(bool lockToTarget, Vector3 euler)
    {
        // A value unlike the expected one, so the check below proves that the calls in between set
        // the offset.
        _cameras.PlayerCamOffset!.Offset = new Vector3(0.5f, 0.5f, 0.2f);
        _cameras.SetPlayerCam(_kart.Transform);
        _cameras.ChangePlayerCamBindingMode(lockToTarget);
        var follow = _cameras.PlayerCamTransposer!.FollowOffset;
        var offset = new Vector3(0f, -0.35f, 0.2f);
        Assert.Equal(offset, _cameras.PlayerCamOffset.Offset);

        for (int i = 0; i < 3; i++)
        {
            _kart.Transform.Position = new Vector3(10f + 4f * i, 1f, -3f * i);
            _kart.Transform.EulerAngles = euler + new Vector3(0, 10f * i, 0);
            _host.Step();

            var kart = _kart.Transform;
            // World-up binding takes just the kart's yaw, so its pitch and roll do not swing the
            // camera; lock to target takes the full rotation.
            var frame = lockToTarget ? kart.Rotation : MathUtil.FromEulerDegrees(new Vector3(0, kart.EulerAngles.Y, 0));
            var cam = Main.Transform;
            // The order matters: the follow offset gives the point from which the camera aims at
            // the kart, then the second offset shifts it along the camera's own axes without
            // aiming again. That is why the direction is checked from aimedFrom and not from the
            // final position.
            var aimedFrom = kart.Position + Vector3.Transform(follow, frame);
            Near(aimedFrom + Vector3.Transform(offset, cam.Rotation), cam.Position);
            Near(1f, Vector3.Dot(cam.Forward, Vector3.Normalize(kart.Position - aimedFrom)), 1e-4f);
            // world-up binding never rolls the view; a full lock rolls with a rolled target
            if (lockToTarget && euler.Z != 0) Assert.True(MathF.Abs(cam.Right.Y) > 0.1f);
            else Near(0f, cam.Right.Y, 1e-4f);
        }

        _cameras.SetOffset();
        Assert.Equal(follow with { X = -1f, Y = -1f }, _cameras.PlayerCamTransposer.FollowOffset);
    }

    [Fact]
    public void With_damping_the_follow_camera_lags_a_jump_and_catches_up_in_game_time()
    {
        _cameras.PlayerCamTransposer!.Damping = 0.2f;
        _cameras.SetPlayerCam(_kart.Transform);
        // The first step must place the camera without lag, since the final position is predicted
        // from this one.
        _host.Step();
        var before = Main.Transform.Position;

        _kart.Transform.Position = new Vector3(0, 0, 20);
        var wanted = before + new Vector3(0, 0, 20);
        _host.Step();
        Assert.True(Main.Transform.Position.Z - before.Z is > 0f and < 10f);

        Time.TimeScale = 0f;
        var held = Main.Transform.Position;
        _host.Step(10);
        Assert.Equal(held, Main.Transform.Position);
        Time.TimeScale = 1f;

        // Two seconds are ten times the damping value, enough to come within 0.01 of the goal.
        _host.StepSeconds(2);
        Near(wanted, Main.Transform.Position, 1e-2f);
    }

    // ---------------------------------------------------------------- shake

    [Fact]
    public void A_shake_wobbles_the_view_for_its_duration_and_a_looping_one_until_stopped()
    {
        _cameras.SetPlayerCam(_kart.Transform);
        _host.Step();
        // Compared exactly: after a shake the pose must return to these very values, with no
        // leftover drift.
        var rest = (Main.Transform.Position, Main.Transform.Rotation);
        bool AtRest() => Main.Transform.Position == rest.Position && Main.Transform.Rotation == rest.Rotation;

        _cameras.ShakeCamera(false, 2f, 0.1f);
        _host.Step();
        Assert.False(AtRest());
        Assert.Equal(2f, _cameras.PlayerCamNoise!.AmplitudeGain);
        // One step plus six makes 7 frames, about 0.117 s, just past the 0.1 s duration.
        _host.Step(6);
        Assert.Equal(0f, _cameras.PlayerCamNoise.AmplitudeGain);
        Assert.True(AtRest());

        _cameras.ShakeCamera(true, 2f, 0.1f);
        // Ten times the duration, so a view that still moves means the shake repeats.
        _host.StepSeconds(1);
        Assert.False(AtRest());
        Assert.True(_cameras.ShakeFeedback!.IsPlaying);

        _cameras.StopShakeCamera();
        _host.Step();
        Assert.True(AtRest());
        Assert.False(_cameras.ShakeFeedback.IsPlaying);
        // Stopping clears the repeat flag but keeps the duration; the extra second below shows
        // that the shake does not start again.
        Assert.False(_cameras.ShakeFeedback.RepeatUntilStopped);
        Assert.Equal(0.1f, _cameras.ShakeFeedback.Duration);
        _host.StepSeconds(1);
        Assert.True(AtRest());
    }

    // ---------------------------------------------------------------- game client

    [Theory]
    [InlineData(150f, 150f)]
    [InlineData(150.5f, 150.5f)]
    [InlineData(40f, 150f)]
    public void The_game_client_raises_a_short_far_clip_to_the_farthest_cull_distance_and_applies_the_distances(float far, float expected)
    {
        Main.FarClip = far;
        // 999 is a marker that changes when the client goes through the manager. For 40 and for
        // 150 both cameras end at 150; for 150.5 neither changes.
        Rig.FarClip = 999f;
        ManagerCatalog.BuildGameClient();
        _host.Step();

        Assert.Equal(expected, Main.FarClip);
        Assert.Equal(far > 150f ? 999f : 150f, Rig.FarClip); // 150 itself still goes through the manager
        Assert.Equal(GameClient.BuildCullDistances(), Main.LayerCullDistances);
    }

    [Fact]
    public void The_game_client_sets_the_main_camera_per_screen_group_while_enabled()
    {
        var client = ManagerCatalog.BuildGameClient();
        _host.Step();
        // Values unlike those the client sets, so a write to the rig would show. No step runs
        // between event and check, so the main camera must be set within the event call itself.
        Rig.FieldOfView = 70f;
        Rig.FarClip = 500f;

        ScreenManager.RaiseGroupSwitch(Constants.GROUP_GAME, -1);
        Assert.Equal((90f, 90f), (Main.FieldOfView, Main.FarClip));
        ScreenManager.RaiseGroupSwitch(Constants.GROUP_HOME, Constants.GROUP_HOME);
        Assert.Equal((60f, 300f), (Main.FieldOfView, Main.FarClip));
        Assert.Equal((70f, 500f), (Rig.FieldOfView, Rig.FarClip));

        // An inactive client ignores the event, and the camera keeps the home values.
        client.SetActive(false);
        ScreenManager.RaiseGroupSwitch(Constants.GROUP_GAME, Constants.GROUP_GAME);
        Assert.Equal((60f, 300f), (Main.FieldOfView, Main.FarClip));
    }

    [Fact]
    public void The_real_game_boots_with_both_managers_and_a_tuned_main_camera()
    {
        // The real game gets a host of its own, so the constructor's is closed first. Dispose
        // closes it again at the end, so HeadlessHost has to accept a second call.
        _host.Dispose();
        using var game = new HeadlessHost(new KovirGame()).PastSplash();
        game.Step(5);

        var boot = GameManager.Instance!.Transform;
        Assert.Same(boot, AssetManager.Instance!.Transform.Parent);
        Assert.Same(boot, CameraManager.Instance!.Transform.Parent);
        var main = CameraManager.Instance.MainCamera!;
        Assert.Same(Camera.Main, main);
        Assert.Equal(GameClient.BuildCullDistances(), main.LayerCullDistances);
        Assert.NotNull(AssetManager.Instance.GetShowCaseKart(Project.Scripts.Core.PlayerData.DefaultKart));
        Assert.DoesNotContain(_log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}
