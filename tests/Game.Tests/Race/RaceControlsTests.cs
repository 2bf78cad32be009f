/*
 * Checks how keys, on-screen buttons, the mouse and tilt turn into steering, drift and camera
 * roll. Setup stores the control mode and level, builds a kart with the race controls and links
 * the two; a case then feeds input through the host or presses buttons directly, steps time and
 * reads the car. The mode decides which input steers, and the saved level decides whether touch
 * drifting and the drift buttons are available.
 */
using System.Numerics;
using Kovir.Engine.UI;
using Kovir.Engine.Vehicles;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content.Race;
using Project.Scripts;
using Project.Scripts.Controls;
using Project.Scripts.Core;
using GameSettings = Project.Scripts.UI.Settings;

namespace Kovir.Game.Tests.Race;

public sealed class RaceControlsTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private (ZKV_MobileButtons controls, ZKV_CarControllerV3 car, InputManager input) Setup(int mode, int level, ControllerSettings? settings = null)
    {
        // Mode and level are stored before the controls are built, so that the first step already
        // runs with the case's values.
        PlayerData.CurrentMode = mode;
        PlayerData.CurrentLevel = level;
        var kart = new SceneObject("Kart");
        // No ground is built here, so gravity is off to keep the kart from falling while time
        // runs.
        kart.AddComponent<Kovir.Engine.Physics.Rigidbody>(r => r.UseGravity = false);
        kart.AddComponent<VehicleController>(v => v.Wheels = VehicleController.FourWheels(0.6f, 0.8f, -0.8f, 0f, 0.3f));
        var car = kart.AddComponent<ZKV_CarControllerV3>();
        var input = new SceneObject("InputManager").AddComponent<InputManager>();
        var controls = RaceControls.Build(null, settings);
        controls.carController = car;
        _host.Step();
        return (controls, car, input);
    }

    /// <summary>
    /// The key keeps its state over later steps until another call changes it, so each press needs
    /// its own release.
    /// </summary>
    private void Hold(Key key, bool down) => _host.SetInput(i => i.SetKey(key, down));

    [Theory]
    [InlineData(Constants.KEY_MODE)]
    [InlineData(Constants.TOUCH_MODE)]
    [InlineData(Constants.GYRO_MODE)]
    public void Every_mode_steers_with_arrows_or_A_D_and_drifts_while_the_drift_key_is_held(int mode)
    {
        var (_, car, _) = Setup(mode, level: 4);
        foreach (var (key, steer) in new[] { (Key.Right, 1f), (Key.Left, -1f), (Key.D, 1f), (Key.A, -1f) })
        {
            Hold(key, true);
            _host.Step(2);
            Assert.Equal(steer, car.steerInput);
            Hold(key, false);
            _host.Step(2);
            Assert.Equal(0f, car.steerInput);
        }

        Hold(Key.Space, true);
        _host.Step(2);
        Assert.True(car.isDrifting);
        Assert.Equal(1f, car.driftInput);
        // Drifting cuts the steering help from 1 to 0.05, and the release has to bring back the
        // full 1.
        Assert.Equal(0.05f, car.Vehicle!.SteerHelperAngularStrength);
        // a touch drift ends a moment after the last input lets go
        _host.StepSeconds(0.5);
        Assert.True(car.isDrifting);
        Hold(Key.Space, false);
        _host.StepSeconds(0.3);
        Assert.False(car.isDrifting);
        Assert.Equal(1f, car.Vehicle.SteerHelperAngularStrength);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(9, true)]
    public void Drift_and_camera_roll_come_only_from_saved_level_index_4(int level, bool drifts)
    {
        // Both steer buttons together ask for a drift. Levels 3 and 4 sit on either side of the
        // limit, and 0 and 9 confirm the ranges beyond it.
        var (controls, car, input) = Setup(Constants.TOUCH_MODE, level);
        controls.leftButton!.pressing = controls.rightButton!.pressing = true;
        _host.StepSeconds(0.3);
        Assert.Equal(drifts, car.isDrifting);
        Assert.Equal(drifts ? 0.05f : 1f, car.Vehicle!.SteerHelperAngularStrength);

        // With the left button alone the kart steers left at each level, while the roll towards
        // that side, a negative tilt, appears from level 4.
        controls.rightButton.pressing = false;
        _host.StepSeconds(0.3);
        Assert.Equal(drifts, car.isDrifting);
        Assert.Equal(drifts ? -Constants.TILT_CAM : 0f, input.CamTilt);
        Assert.True(car.steerInput < -0.9f);
    }

    [Fact]
    public void A_touch_drift_holds_while_one_button_is_held_and_ends_a_quarter_second_after_both_are_released()
    {
        var (controls, car, _) = Setup(Constants.TOUCH_MODE, level: 5);
        controls.leftButton!.pressing = controls.rightButton!.pressing = true;
        _host.StepSeconds(0.3);
        Assert.True(car.isDrifting);
        controls.rightButton.pressing = false;
        // A full second is far longer than the quarter-second release time, so one held button
        // must be keeping the drift alive.
        _host.StepSeconds(1);
        Assert.True(car.isDrifting);
        controls.leftButton.pressing = false;
        // 0.2 s after the last release is before the quarter second, and 0.3 s is after it.
        _host.StepSeconds(0.2);
        Assert.True(car.isDrifting);
        _host.StepSeconds(0.1);
        Assert.False(car.isDrifting);
    }

    [Fact]
    public void The_mouse_holds_an_on_screen_steer_button()
    {
        var (_, car, input) = Setup(Constants.TOUCH_MODE, level: 0);
        var centre = UiTest.ScreenCentre(RaceControls.RightName);
        // Goes through the pointer at the button's screen position instead of setting its pressed
        // flag, so the button's layout and hit area are tested too.
        _host.SetInput(i => { i.MousePosition = centre; i.SetMouseButton(MouseButton.Left, true); });
        _host.StepSeconds(0.3);
        Assert.Equal(1f, car.steerInput);
        _host.SetInput(i => i.SetMouseButton(MouseButton.Left, false));
        _host.StepSeconds(0.3);
        Assert.Equal(0f, car.steerInput);
        Assert.Equal(0f, input.CamTilt);
    }

    /// <summary>
    /// Steer is the chosen reading times the sensitivity of 1.5: 0.4 gives 0.6 from the stick, and
    /// 0.2 gives 0.3 from the accelerometer. In the last two rows the other source holds a value as
    /// well, which must be ignored.
    /// </summary>
    [Theory]
    [InlineData(true, 0.4f, 0f, 0.6f)]
    [InlineData(true, -0.4f, 0f, -0.6f)]
    [InlineData(true, 0f, 0.5f, 0f)]
    [InlineData(false, 0.9f, 0.2f, 0.3f)]
    public void Tilt_reads_the_gamepad_stick_when_one_is_connected_else_the_accelerometer(bool pad, float stickX, float accelX, float steer)
    {
        var (controls, car, _) = Setup(Constants.GYRO_MODE, level: 2, new ControllerSettings { tiltSensitivity = 1.5f });
        _host.SetInput(i =>
        {
            i.GamepadConnected = pad;
            i.GamepadLeftStick = new Vector2(stickX, 0f);
            i.Acceleration = new Vector3(accelX, -1f, 0f);
        });
        _host.Step(2);
        Assert.Equal(steer, car.steerInput, 3);
        // At zero steer neither flag may be set, as the third row shows.
        Assert.Equal((steer < 0f, steer > 0f), (controls.isSteeringLeft, controls.isSteeringRight));
    }

    [Fact]
    public void Each_mode_shows_its_buttons_and_a_mode_change_from_the_settings_is_applied()
    {
        var (controls, _, _) = Setup(Constants.TOUCH_MODE, level: 4);
        // Reads the state afresh on each call, and ActiveInHierarchy also counts a button as
        // hidden when a parent is off.
        bool[] Shown() => new[] { controls.leftButton!, controls.rightButton!, controls.driftButton1!, controls.driftButton2! }
            .Select(b => b.SceneObject.ActiveInHierarchy).ToArray();
        Assert.Equal(new[] { true, true, false, false }, Shown());

        // The drift buttons belong to tilt mode from level 4; touch mode drifts with its two steer
        // buttons and so never shows them.
        foreach (var (mode, level, shown) in new[]
        {
            (Constants.GYRO_MODE, 4, new[] { false, false, true, true }),
            (Constants.GYRO_MODE, 3, new[] { false, false, false, false }),
            (Constants.KEY_MODE, 4, new[] { false, false, false, false }),
            (Constants.TOUCH_MODE, 0, new[] { true, true, false, false }),
        })
        {
            PlayerData.CurrentMode = mode;
            PlayerData.CurrentLevel = level;
            // Both values are stored first and then announced, so the controls read the new pair
            // together, without being rebuilt.
            GameSettings.RaiseGameControlChange();
            Assert.Equal(shown, Shown());
        }
    }
}
