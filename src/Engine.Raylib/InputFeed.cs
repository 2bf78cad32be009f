using System.Numerics;
using RaylibKey = Raylib_cs.KeyboardKey;
using RaylibMouse = Raylib_cs.MouseButton;
using RaylibPad = Raylib_cs.GamepadButton;
using RaylibAxis = Raylib_cs.GamepadAxis;

namespace Kovir.Engine.RaylibBackend;

/// <summary>What the backend samples from the devices once per frame.</summary>
public interface IRawInput
{
    bool IsKeyDown(RaylibKey key);
    /// <summary>Window pixels from the top-left corner, y down.</summary>
    Vector2 MousePosition { get; }
    bool IsMouseButtonDown(RaylibMouse button);
    Vector2 MouseWheel { get; }
    /// <summary>Pointer movement since the previous frame in window pixels, y down; also while the cursor is locked.</summary>
    Vector2 MouseDelta { get; }
    bool IsGamepadAvailable { get; }
    bool IsGamepadButtonDown(RaylibPad button);
    /// <summary>Raw axis value in [-1, 1]; stick y is positive downwards.</summary>
    float GamepadAxis(RaylibAxis axis);
    /// <summary>The next character typed this frame as a code point, 0 when there is none.</summary>
    int NextTypedCharacter();
    int ScreenHeight { get; }
    /// <summary>Locks the cursor to the window (hidden, reporting only movement) or frees it.</summary>
    void LockCursor(bool locked);
    void ShowCursor(bool visible);
    /// <summary>Rumbles the gamepad's two motors for the seconds given.</summary>
    void Vibrate(float left, float right, float seconds) { }
}

/// <summary>Copies one frame of device state into the engine's <see cref="InputState"/>.</summary>
public static class InputFeed
{
    /// <summary>Stick deflections below this radius read as centred.</summary>
    public const float StickDeadZone = 0.15f;
    private const int MaxTypedPerFrame = 64;
    /// <summary>"Mouse X" and "Mouse Y" per pixel of movement.</summary>
    public const float MouseAxisPerPixel = 0.1f;

    /// <summary>Each engine key and the keyboard keys that hold it.</summary>
    public static readonly IReadOnlyList<(Key Key, RaylibKey[] From)> Keys = new (Key, RaylibKey[])[]
    {
        (Key.A, [RaylibKey.A]), (Key.B, [RaylibKey.B]), (Key.C, [RaylibKey.C]), (Key.D, [RaylibKey.D]),
        (Key.E, [RaylibKey.E]), (Key.F, [RaylibKey.F]), (Key.G, [RaylibKey.G]), (Key.H, [RaylibKey.H]),
        (Key.I, [RaylibKey.I]), (Key.J, [RaylibKey.J]), (Key.K, [RaylibKey.K]), (Key.L, [RaylibKey.L]),
        (Key.M, [RaylibKey.M]), (Key.N, [RaylibKey.N]), (Key.O, [RaylibKey.O]), (Key.P, [RaylibKey.P]),
        (Key.Q, [RaylibKey.Q]), (Key.R, [RaylibKey.R]), (Key.S, [RaylibKey.S]), (Key.T, [RaylibKey.T]),
        (Key.U, [RaylibKey.U]), (Key.V, [RaylibKey.V]), (Key.W, [RaylibKey.W]), (Key.X, [RaylibKey.X]),
        (Key.Y, [RaylibKey.Y]), (Key.Z, [RaylibKey.Z]),
        (Key.Alpha0, [RaylibKey.Zero]), (Key.Alpha1, [RaylibKey.One]), (Key.Alpha2, [RaylibKey.Two]),
        (Key.Alpha3, [RaylibKey.Three]), (Key.Alpha4, [RaylibKey.Four]), (Key.Alpha5, [RaylibKey.Five]),
        (Key.Alpha6, [RaylibKey.Six]), (Key.Alpha7, [RaylibKey.Seven]), (Key.Alpha8, [RaylibKey.Eight]),
        (Key.Alpha9, [RaylibKey.Nine]),
        (Key.Space, [RaylibKey.Space]), (Key.Enter, [RaylibKey.Enter, RaylibKey.KpEnter]),
        (Key.Escape, [RaylibKey.Escape]), (Key.Backspace, [RaylibKey.Backspace]), (Key.Tab, [RaylibKey.Tab]),
        (Key.Delete, [RaylibKey.Delete]),
        (Key.LeftShift, [RaylibKey.LeftShift]), (Key.RightShift, [RaylibKey.RightShift]),
        (Key.LeftControl, [RaylibKey.LeftControl]), (Key.RightControl, [RaylibKey.RightControl]),
        (Key.LeftAlt, [RaylibKey.LeftAlt]), (Key.RightAlt, [RaylibKey.RightAlt]),
        (Key.Up, [RaylibKey.Up]), (Key.Down, [RaylibKey.Down]), (Key.Left, [RaylibKey.Left]), (Key.Right, [RaylibKey.Right]),
        (Key.F1, [RaylibKey.F1]), (Key.F2, [RaylibKey.F2]), (Key.F3, [RaylibKey.F3]), (Key.F4, [RaylibKey.F4]),
        (Key.F5, [RaylibKey.F5]), (Key.F6, [RaylibKey.F6]), (Key.F7, [RaylibKey.F7]), (Key.F8, [RaylibKey.F8]),
        (Key.F9, [RaylibKey.F9]), (Key.F10, [RaylibKey.F10]), (Key.F11, [RaylibKey.F11]), (Key.F12, [RaylibKey.F12]),
        (Key.Home, [RaylibKey.Home]), (Key.End, [RaylibKey.End]), (Key.PageUp, [RaylibKey.PageUp]), (Key.PageDown, [RaylibKey.PageDown]),
        (Key.Menu, [RaylibKey.KeyboardMenu]),
    };

    public static readonly IReadOnlyList<(MouseButton Button, RaylibMouse From)> MouseButtons = new[]
    {
        (MouseButton.Left, RaylibMouse.Left), (MouseButton.Right, RaylibMouse.Right), (MouseButton.Middle, RaylibMouse.Middle),
    };

    /// <summary>Pad buttons by position: south is the bottom face button whatever its label.</summary>
    public static readonly IReadOnlyList<(GamepadButton Button, RaylibPad From)> PadButtons = new[]
    {
        (GamepadButton.South, RaylibPad.RightFaceDown), (GamepadButton.East, RaylibPad.RightFaceRight),
        (GamepadButton.West, RaylibPad.RightFaceLeft), (GamepadButton.North, RaylibPad.RightFaceUp),
        (GamepadButton.LeftShoulder, RaylibPad.LeftTrigger1), (GamepadButton.RightShoulder, RaylibPad.RightTrigger1),
        (GamepadButton.Select, RaylibPad.MiddleLeft), (GamepadButton.Start, RaylibPad.MiddleRight),
        (GamepadButton.DpadUp, RaylibPad.LeftFaceUp), (GamepadButton.DpadDown, RaylibPad.LeftFaceDown),
        (GamepadButton.DpadLeft, RaylibPad.LeftFaceLeft), (GamepadButton.DpadRight, RaylibPad.LeftFaceRight),
    };

    /// <summary>Sets what is held this frame. Call after <see cref="InputState.BeginFrame"/>.</summary>
    public static void Apply(IRawInput raw, InputState input)
    {
        foreach (var (key, from) in Keys)
        {
            bool down = false;
            foreach (var k in from) down |= raw.IsKeyDown(k);
            input.SetKey(key, down);
        }

        var m = raw.MousePosition;
        input.MousePosition = new Vector2(m.X, raw.ScreenHeight - m.Y);
        foreach (var (button, from) in MouseButtons) input.SetMouseButton(button, raw.IsMouseButtonDown(from));
        input.MouseScroll = raw.MouseWheel;
        var d = raw.MouseDelta;
        input.MouseDelta = new Vector2(d.X, -d.Y);
        input.SetAxis("Mouse X", d.X * MouseAxisPerPixel);
        input.SetAxis("Mouse Y", -d.Y * MouseAxisPerPixel);

        bool pad = raw.IsGamepadAvailable;
        input.GamepadConnected = pad;
        foreach (var (button, from) in PadButtons) input.SetGamepadButton(button, pad && raw.IsGamepadButtonDown(from));
        input.GamepadLeftStick = pad ? Stick(raw.GamepadAxis(RaylibAxis.LeftX), raw.GamepadAxis(RaylibAxis.LeftY)) : Vector2.Zero;
        input.GamepadRightStick = pad ? Stick(raw.GamepadAxis(RaylibAxis.RightX), raw.GamepadAxis(RaylibAxis.RightY)) : Vector2.Zero;

        for (int i = 0; i < MaxTypedPerFrame; i++)
        {
            int c = raw.NextTypedCharacter();
            if (c <= 0) break;
            if (c < 0x20 || c == 0x7f || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            input.TypeText(char.ConvertFromUtf32(c));
        }
    }

    /// <summary>Plays the rumble the game asked for on a connected gamepad; without one it is dropped.</summary>
    public static void ApplyRumble(IRawInput raw, InputState input)
    {
        if (input.TakeRumble() is not { } rumble || !raw.IsGamepadAvailable) return;
        raw.Vibrate(rumble.Strength, rumble.Strength, rumble.Seconds);
    }

    /// <summary>Hands the game's cursor wishes to the window, only when they changed since the last call.</summary>
    public sealed class CursorSync
    {
        private CursorLockMode _lock = CursorLockMode.None;
        private bool _visible = true;

        public void Apply(IRawInput raw, InputState input)
        {
            if (input.CursorLockState != _lock)
            {
                _lock = input.CursorLockState;
                raw.LockCursor(_lock == CursorLockMode.Locked);
                if (_lock == CursorLockMode.None && !_visible) raw.ShowCursor(false); // freeing the cursor shows it
            }
            if (input.CursorVisible != _visible)
            {
                _visible = input.CursorVisible;
                if (_lock != CursorLockMode.Locked) raw.ShowCursor(_visible);
            }
        }
    }

    /// <summary>Flips y to point up, clamps to the unit circle and rescales past the dead zone.</summary>
    public static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, -y);
        float len = v.Length();
        if (len < StickDeadZone || float.IsNaN(len)) return Vector2.Zero;
        float scaled = Math.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
        return v / len * scaled;
    }
}
