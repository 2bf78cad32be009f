using Project.Scripts.Core;

namespace Project.Scripts;

/// <summary>Turns the player's steering presses into camera roll and vibration.</summary>
public class InputManager : Manager<InputManager>
{
    private bool _isLeftPressed, _isRightPressed;
    private float _camTilt;

    public bool IsLeftPressed => _isLeftPressed;
    public bool IsRightPressed => _isRightPressed;
    /// <summary>The camera roll asked for last.</summary>
    public float CamTilt => _camTilt;

    /// <summary>A new press buzzes in touch mode; the camera rolls towards the one side pressed, level otherwise.</summary>
    public void UpdateHorizontalInput(bool isLeftPressed, bool isRightPressed)
    {
        bool touch = PlayerData.CurrentMode == Constants.TOUCH_MODE;
        if (touch && isLeftPressed && !_isLeftPressed) Utility.Vibrate(0.001f);
        if (touch && isRightPressed && !_isRightPressed) Utility.Vibrate(0.001f);
        _isLeftPressed = isLeftPressed;
        _isRightPressed = isRightPressed;
        float tilt = isLeftPressed == isRightPressed ? 0f : isLeftPressed ? -Constants.TILT_CAM : Constants.TILT_CAM;
        // the camera ramps from its current roll: only a new target restarts the ramp
        if (tilt == _camTilt) return;
        _camTilt = tilt;
        CameraManager.Instance?.SetTiltPlayerCam(tilt);
    }

    public void OnLeftPressed(bool isFirst)
    {
        if (isFirst && PlayerData.CurrentMode == Constants.TOUCH_MODE) Utility.Vibrate(0.001f);
    }

    public void OnRightPressed(bool isFirst)
    {
        if (isFirst && PlayerData.CurrentMode == Constants.TOUCH_MODE) Utility.Vibrate(0.001f);
    }

    public void OnLeftReleased() { }

    public void OnRightReleased() { }

    /// <summary>Makes the object the UI's selected object.</summary>
    public void SetSelected(SceneObject? selected) => Kovir.Engine.UI.EventSystem.SetSelected(selected);
}
