using System.Numerics;

namespace Kovir.Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, Home, End, PageUp, PageDown,
    /// <summary>The context-menu key.</summary>
    Menu,
}

public enum CursorLockMode
{
    None,
    /// <summary>Held in the window's centre; only its movement is reported.</summary>
    Locked,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum GamepadButton
{
    South = 0, East, West, North, LeftShoulder, RightShoulder, Select, Start, DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>
/// Per-frame input state. The backend (or a test) sets what is held; pressed and released are derived
/// against the previous frame, so an injected press needs its release in a later frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new(), _prevHeld = new();
    private readonly bool[] _mouse = new bool[3], _prevMouse = new bool[3];
    private readonly HashSet<GamepadButton> _pad = new(), _prevPad = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly System.Text.StringBuilder _typed = new();
    private string _typedThisFrame = "";
    private bool _deviceCancel, _deviceSubmit, _prevDeviceCancel, _prevDeviceSubmit;

    /// <summary>Pointer position in screen pixels from the bottom-left corner, y up.</summary>
    public Vector2 MousePosition { get; set; }
    /// <summary>Wheel movement of this frame; positive y scrolls up.</summary>
    public Vector2 MouseScroll { get; set; }
    /// <summary>Pointer movement of this frame in pixels, y up; also while the cursor is locked.</summary>
    public Vector2 MouseDelta { get; set; }
    /// <summary>What the game asks of the cursor; the backend applies it.</summary>
    public CursorLockMode CursorLockState { get; set; }
    public bool CursorVisible { get; set; } = true;
    /// <summary>Stick deflection in [-1, 1]; positive y is up.</summary>
    public Vector2 GamepadLeftStick { get; set; }
    public Vector2 GamepadRightStick { get; set; }
    public Vector3 Acceleration { get; set; } = new(0, -1, 0);
    public bool GamepadConnected { get; set; }

    /// <summary>A rumble the game asked for (strength 0 to 1, seconds), until the window hands it to the gamepad.</summary>
    public (float Strength, float Seconds)? PendingRumble { get; private set; }

    /// <summary>Asks the connected gamepad to rumble; a later request replaces one not yet played.</summary>
    public void RequestRumble(float strength, float seconds) =>
        PendingRumble = (Math.Clamp(strength, 0f, 1f), Math.Max(0f, seconds));

    /// <summary>The pending rumble, which is then cleared.</summary>
    public (float Strength, float Seconds)? TakeRumble()
    {
        var r = PendingRumble;
        PendingRumble = null;
        return r;
    }
    /// <summary>Text typed in this frame.</summary>
    public string InputString => _typedThisFrame;

    /// <summary>Called at the start of each frame: this frame's state becomes the previous one.</summary>
    public void BeginFrame()
    {
        _prevHeld.Clear(); _prevHeld.UnionWith(_held);
        Array.Copy(_mouse, _prevMouse, 3);
        _prevPad.Clear(); _prevPad.UnionWith(_pad);
        _typedThisFrame = _typed.ToString();
        _typed.Clear();
        MouseScroll = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        _prevDeviceCancel = _deviceCancel;
        _prevDeviceSubmit = _deviceSubmit;
    }

    /// <summary>Whether the input devices' "Cancel" and "Submit" controls are held (set by the input update).</summary>
    public void SetDeviceButtons(bool cancel, bool submit)
    {
        _deviceCancel = cancel;
        _deviceSubmit = submit;
    }

    public void SetKey(Key key, bool down) { if (down) _held.Add(key); else _held.Remove(key); }
    public void SetMouseButton(MouseButton b, bool down) => _mouse[(int)b] = down;
    public void SetGamepadButton(GamepadButton b, bool down) { if (down) _pad.Add(b); else _pad.Remove(b); }
    public void SetAxis(string name, float value) => _axes[name] = value;
    public void TypeText(string text) => _typed.Append(text);

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _held.Contains(key) && !_prevHeld.Contains(key);
    public bool GetKeyUp(Key key) => !_held.Contains(key) && _prevHeld.Contains(key);
    public bool AnyKeyDown => AnyNew(_held, _prevHeld) || AnyNew(_pad, _prevPad) || GetMouseButtonDown(MouseButton.Left);

    private static bool AnyNew<T>(HashSet<T> now, HashSet<T> before)
    {
        foreach (var k in now)
            if (!before.Contains(k)) return true;
        return false;
    }

    /// <summary>
    /// A text field is being edited (set by the UI each frame): Backspace then only deletes and Space only types,
    /// so neither reads as the "Cancel" or "Submit" button.
    /// </summary>
    public bool TextEntryActive { get; set; }
    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _mouse[(int)b] && !_prevMouse[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_mouse[(int)b] && _prevMouse[(int)b];
    public bool GetGamepadButton(GamepadButton b) => _pad.Contains(b);
    public bool GetGamepadButtonDown(GamepadButton b) => _pad.Contains(b) && !_prevPad.Contains(b);
    public bool GetGamepadButtonUp(GamepadButton b) => !_pad.Contains(b) && _prevPad.Contains(b);

    /// <summary>The keys' part of the "Horizontal" axis: the right arrow or D gives 1, the left arrow or A -1, both 0.</summary>
    public float KeyHorizontal => (GetKey(Key.Right) || GetKey(Key.D) ? 1f : 0f) - (GetKey(Key.Left) || GetKey(Key.A) ? 1f : 0f);

    /// <summary>Named axes: "Horizontal" and "Vertical" from arrows, WASD and the left stick; others as set.</summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Horizontal":
                return Math.Clamp(KeyHorizontal + GamepadLeftStick.X, -1f, 1f);
            case "Vertical":
                return Math.Clamp((GetKey(Key.Up) || GetKey(Key.W) ? 1f : 0f) - (GetKey(Key.Down) || GetKey(Key.S) ? 1f : 0f) + GamepadLeftStick.Y, -1f, 1f);
            default:
                return _axes.GetValueOrDefault(name);
        }
    }

    /// <summary>
    /// Virtual buttons: "Cancel" is Escape, Backspace, the pad's east button or an input device's control with the
    /// usage "Cancel"; "Submit" is Enter, Space, south or a device's "Submit" control. The button goes down when the
    /// first of its sources does, so a key that also feeds a device counts once.
    /// While a text field is edited, Backspace and Space belong to the text.
    /// </summary>
    public bool GetButtonDown(string name) => GetButton(name) && !WasButtonHeld(name);

    public bool GetButton(string name) => name switch
    {
        "Cancel" => GetKey(Key.Escape) || (!TextEntryActive && GetKey(Key.Backspace)) || GetGamepadButton(GamepadButton.East) || _deviceCancel,
        "Submit" => GetKey(Key.Enter) || (!TextEntryActive && GetKey(Key.Space)) || GetGamepadButton(GamepadButton.South) || _deviceSubmit,
        _ => false,
    };

    public bool GetButtonUp(string name) => !GetButton(name) && WasButtonHeld(name);

    // the virtual button in the previous frame; text entry is judged by this frame's flag
    private bool WasButtonHeld(string name) => name switch
    {
        "Cancel" => _prevHeld.Contains(Key.Escape) || (!TextEntryActive && _prevHeld.Contains(Key.Backspace)) || _prevPad.Contains(GamepadButton.East) || _prevDeviceCancel,
        "Submit" => _prevHeld.Contains(Key.Enter) || (!TextEntryActive && _prevHeld.Contains(Key.Space)) || _prevPad.Contains(GamepadButton.South) || _prevDeviceSubmit,
        _ => false,
    };
}

/// <summary>Static front of the current runtime's input.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.Input;
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static bool GetMouseButton(MouseButton b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => S.GetMouseButtonUp(b);
    public static Vector2 MousePosition => S.MousePosition;
    public static float GetAxis(string name) => S.GetAxis(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
    /// <summary>Wheel movement of this frame; positive y scrolls up.</summary>
    public static Vector2 MouseScrollDelta => S.MouseScroll;
    public static Vector3 Acceleration => S.Acceleration;
    public static string InputString => S.InputString;
    /// <summary>Pointer movement of this frame in pixels, y up.</summary>
    public static Vector2 MouseDelta => S.MouseDelta;
}

/// <summary>Static front of the current runtime's cursor: locked to the window and hidden, or free and shown.</summary>
public static class Cursor
{
    public static CursorLockMode LockState
    {
        get => Runtime.Current.Input.CursorLockState;
        set => Runtime.Current.Input.CursorLockState = value;
    }

    public static bool Visible
    {
        get => Runtime.Current.Input.CursorVisible;
        set => Runtime.Current.Input.CursorVisible = value;
    }
}
