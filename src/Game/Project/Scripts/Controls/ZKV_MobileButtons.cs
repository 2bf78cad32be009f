using System.Numerics;
using Kovir.Engine.UI;
using Project.Scripts.Core;
using GameSettings = Project.Scripts.UI.Settings;

namespace Project.Scripts.Controls;

/// <summary>The drift step of the tutorial as the race controls drive it.</summary>
public interface IDriftTutorial
{
    /// <summary>The tutorial panel is showing.</summary>
    bool IsActive { get; }
    void DisableDriftTutorial();
    void DeactivateDriftScreen();
}

/// <summary>
/// The race controls: touch buttons, tilt (the gamepad stick on the desktop) or keys, as saved in
/// <see cref="PlayerData.CurrentMode"/>. Writes the player's steer and drift into the vehicle controller it is
/// handed (<see cref="Drive"/>); drifting starts from saved level index <see cref="FirstDriftLevel"/>. Keys, stick
/// and tilt are read from the runtime's one input state.
/// </summary>
public class ZKV_MobileButtons : Behaviour
{
    public const int FirstDriftLevel = 4;
    public const float DriftThreshold = 0.25f;
    /// <summary>Seconds with neither touch button held that end a touch drift.</summary>
    public const float DriftReleaseTime = 0.25f;

    private static readonly RuntimeLocal<IDriftTutorial?> TutorialSlot = new();
    private static IDriftTutorial? _tutorial { get => TutorialSlot.Value; set => TutorialSlot.Value = value; }

    /// <summary>The tutorial panel's drift step; none outside the tutorial.</summary>
    public static IDriftTutorial? Tutorial
    {
        get => _tutorial is EngineObject o && !o.IsAlive() ? null : _tutorial;
        set => _tutorial = value;
    }

    public ControllerSettings settings = new();
    public ZKV_PressButton? leftButton, rightButton, driftButton1, driftButton2;
    public Sprite? driftPressed, driftUnpressed;
    public float leftInput, rightInput, driftInput, gyroInput;
    public Vector2 orgBrakeButtonPos;
    public bool isSteeringLeft, isSteeringRight;
    /// <summary>The player's vehicle controller, handed in by the race screen.</summary>
    public ZKV_CarControllerV3? carController;
    private float _startTime;
    private bool _keyDrift;
    private Action? _controlChange;

    public override void Awake()
    {
        SetGameControls();
        _controlChange = SetGameControls;
        GameSettings.onGameControlChange += _controlChange;
    }

    public override void OnDestroy()
    {
        if (_controlChange != null) GameSettings.onGameControlChange -= _controlChange;
    }

    /// <summary>Drives the given kart from now on (none: the controls drive nothing).</summary>
    public void Drive(ZKV_CarControllerV3? controller) => carController = controller;

    private static InputState Keys => Runtime.Current.Input;

    /// <summary>Shows the buttons of the current steering mode.</summary>
    public void SetGameControls()
    {
        int mode = PlayerData.CurrentMode;
        bool touch = mode == Constants.TOUCH_MODE;
        bool tiltDrift = mode == Constants.GYRO_MODE && PlayerData.CurrentLevel > 3;
        Show(leftButton, touch);
        Show(rightButton, touch);
        Show(driftButton1, tiltDrift);
        Show(driftButton2, tiltDrift);
    }

    private static void Show(ZKV_PressButton? button, bool show)
    {
        if (button.IsAlive()) button!.SceneObject.SetActive(show);
    }

    /// <summary>The button's input, 0 when the button is absent.</summary>
    public float GetInput(ZKV_PressButton? button) => button.IsAlive() ? button!.input : 0f;

    private static bool Pressing(ZKV_PressButton? button) => button.IsAlive() && button!.pressing;

    public override void Update()
    {
        leftInput = GetInput(leftButton);
        rightInput = GetInput(rightButton);
        int mode = PlayerData.CurrentMode;
        // the keyboard and a gamepad drive in every mode, beside the mode's own input
        var keys = Keys;
        _keyDrift = KeyDriftHeld();
        float keyDrift = _keyDrift ? 1f : 0f;
        float keySteer = keys.KeyHorizontal;
        if (mode == Constants.KEY_MODE)
        {
            driftInput = keyDrift;
        }
        else if (mode == Constants.GYRO_MODE)
        {
            gyroInput = TiltInput() * settings.tiltSensitivity;
            isSteeringRight = gyroInput > 0f || keySteer > 0f;
            isSteeringLeft = gyroInput < 0f || keySteer < 0f;
            driftInput = MathF.Max(MathF.Max(GetInput(driftButton1), GetInput(driftButton2)), keyDrift);
        }
        else
        {
            gyroInput = 0f;
            keySteer = Math.Clamp(keySteer + StickSteer(keys), -1f, 1f);
            isSteeringLeft = Pressing(leftButton) || keySteer < 0f;
            isSteeringRight = Pressing(rightButton) || keySteer > 0f;
            driftInput = MathF.Max(leftInput * rightInput, keyDrift);
        }

        var controller = carController.IsAlive() ? carController : null;
        if (controller != null && controller.canControl && !controller.externalController)
        {
            controller.steerInput = mode == Constants.KEY_MODE
                ? keys.GetAxis(settings.horizontalInput)
                : Math.Clamp(rightInput - leftInput + gyroInput + keySteer, -1f, 1f);
            if (PlayerData.CurrentLevel < FirstDriftLevel) return;
            bool wasDrifting = controller.isDrifting;
            CanDrift(controller);
            if (controller.isDrifting != wasDrifting) controller.Drift(controller.isDrifting);
        }
        InputManager.Instance?.UpdateHorizontalInput(isSteeringLeft, isSteeringRight);
    }

    private static float StickSteer(InputState input) => input.GamepadConnected ? input.GamepadLeftStick.X : 0f;

    /// <summary>The drift key, or the gamepad's south button or right shoulder.</summary>
    public bool KeyDriftHeld()
    {
        var input = Keys;
        return input.GetKey(settings.boostKey) || input.GetGamepadButton(GamepadButton.South) || input.GetGamepadButton(GamepadButton.RightShoulder);
    }

    /// <summary>Device tilt: the gamepad's left stick on the desktop, the accelerometer otherwise.</summary>
    public static float TiltInput()
    {
        var input = Keys;
        return input.GamepadConnected ? input.GamepadLeftStick.X : input.Acceleration.X;
    }

    /// <summary>
    /// Drift on while the drift input is above <see cref="DriftThreshold"/>; a touch drift holds while either
    /// button is held and ends <see cref="DriftReleaseTime"/> after both are released.
    /// </summary>
    public void CanDrift(ZKV_CarControllerV3 controller)
    {
        bool was = controller.isDrifting;
        if (!controller.isDrifting || PlayerData.CurrentMode != Constants.TOUCH_MODE)
        {
            controller.driftInput = driftInput;
            controller.isDrifting = driftInput > DriftThreshold;
        }
        else if (Pressing(leftButton) || Pressing(rightButton) || _keyDrift)
        {
            _startTime = 0f;
        }
        else
        {
            _startTime += Time.DeltaTime;
            if (_startTime >= DriftReleaseTime)
            {
                controller.isDrifting = false;
                _startTime = 0f;
            }
        }
        if (controller.isDrifting != was) DriftTutorial(controller);
    }

    public void DriftTutorial(ZKV_CarControllerV3 controller)
    {
        // letting go of a drift ends the drift-bar step
        if (!controller.isDrifting) { DeactivateTutorial(); return; }
        if ((int)PlayerData.TutorialCompleted > 7) return;
        if (Tutorial is { IsActive: true } tutorial) tutorial.DisableDriftTutorial();
    }

    public void DeactivateTutorial()
    {
        if ((int)PlayerData.TutorialCompleted <= 8) Tutorial?.DeactivateDriftScreen();
    }
}
