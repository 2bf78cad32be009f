/*
 * Passes queries and commands straight to raylib and keeps no state, so device readings are as
 * fresh as raylib's last event poll, at the end of the previous frame's drawing. The host's
 * InputFeed calls read it before the simulation and send cursor and rumble changes after it.
 */
using System.Numerics;
using Raylib_cs;

namespace Kovir.Engine.RaylibBackend;

using Color = Raylib_cs.Color;

/// <summary>The devices as raylib reports them: keyboard, mouse and the first gamepad.</summary>
internal sealed class RaylibRawInput : IRawInput
{
    private const int Pad = 0;

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public bool IsMouseButtonDown(Raylib_cs.MouseButton button) => Raylib.IsMouseButtonDown(button);
    public Vector2 MouseWheel => Raylib.GetMouseWheelMoveV();
    public Vector2 MouseDelta => Raylib.GetMouseDelta();
    public bool IsGamepadAvailable => Raylib.IsGamepadAvailable(Pad);
    public bool IsGamepadButtonDown(Raylib_cs.GamepadButton button) => Raylib.IsGamepadButtonDown(Pad, button);
    public float GamepadAxis(Raylib_cs.GamepadAxis axis) => Raylib.GetGamepadAxisMovement(Pad, axis);
    /// <summary>
    /// Takes one character off raylib's queue per call; 0 means the queue is empty, so callers can
    /// loop until then.
    /// </summary>
    public int NextTypedCharacter() => Raylib.GetCharPressed();
    public int ScreenHeight => Raylib.GetScreenHeight();

    /// <summary>
    /// Locking also hides the pointer and unlocking shows it, so a pointer that should stay hidden
    /// needs ShowCursor(false) after an unlock.
    /// </summary>
    public void LockCursor(bool locked)
    {
        if (locked) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }

    public void Vibrate(float left, float right, float seconds) => Raylib.SetGamepadVibration(Pad, left, right, seconds);

    public void ShowCursor(bool visible)
    {
        if (visible) Raylib.ShowCursor();
        else Raylib.HideCursor();
    }
}
