/*
 * Checks how InputFeed turns raw device readings into the InputState that a game queries. A test
 * fills the fields of FakeDevices, then Feed opens a frame on the state and applies the devices to
 * it. Calling Feed again with the same state gives the next frame, which is how pressed, held and
 * released are told apart. Rumble and cursor wishes travel the other way, from the state to the
 * devices, and are checked through the calls the fake records.
 */
using System.Numerics;
using Kovir.Engine.RaylibBackend;
using RaylibKey = Raylib_cs.KeyboardKey;
using RaylibMouse = Raylib_cs.MouseButton;
using RaylibPad = Raylib_cs.GamepadButton;
using RaylibAxis = Raylib_cs.GamepadAxis;

namespace Kovir.Engine.Tests;

public class InputFeedTests
{
    private sealed class FakeDevices : IRawInput
    {
        public HashSet<RaylibKey> Keys = new();
        public HashSet<RaylibMouse> Mouse = new();
        public HashSet<RaylibPad> Pad = new();
        public Dictionary<RaylibAxis, float> Axes = new();
        public Queue<int> Typed = new();
        public bool IsKeyDown(RaylibKey key) => Keys.Contains(key);
        public Vector2 MousePosition { get; set; }
        public bool IsMouseButtonDown(RaylibMouse button) => Mouse.Contains(button);
        public Vector2 MouseWheel { get; set; }
        public Vector2 MouseDelta { get; set; }
        public bool IsGamepadAvailable { get; set; }
        public bool IsGamepadButtonDown(RaylibPad button) => Pad.Contains(button);
        /// <summary>
        /// An axis that was not set reads 0, a centred stick, so a test names just the axes it
        /// moves.
        /// </summary>
        public float GamepadAxis(RaylibAxis axis) => Axes.GetValueOrDefault(axis);
        /// <summary>
        /// Each call takes one character off the queue, and 0 means nothing is left, so a reader
        /// can loop until it gets 0.
        /// </summary>
        public int NextTypedCharacter() => Typed.Count > 0 ? Typed.Dequeue() : 0;
        public int ScreenHeight { get; set; } = 720;
        public List<string> CursorCalls = new();
        /// <summary>
        /// Lock and visibility calls go into one list, so tests can check their order relative to
        /// each other as well as their number.
        /// </summary>
        public void LockCursor(bool locked) => CursorCalls.Add(locked ? "lock" : "free");
        public void ShowCursor(bool visible) => CursorCalls.Add(visible ? "show" : "hide");
        public List<(float, float, float)> Rumbles = new();
        public void Vibrate(float left, float right, float seconds) => Rumbles.Add((left, right, seconds));
    }

    /// <summary>
    /// The strength of 3 arrives as 1 on both sides while the 0.2 seconds pass unchanged, so
    /// strength is clamped. The second ApplyRumble must add nothing because the first one used up
    /// the request. Without a pad the request is cleared as well, otherwise it would play late when
    /// a pad is connected.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_requested_rumble_reaches_a_connected_gamepad_once_and_is_dropped_without_one(bool pad, int played)
    {
        var devices = new FakeDevices { IsGamepadAvailable = pad };
        var state = new InputState();
        state.RequestRumble(3f, 0.2f);
        InputFeed.ApplyRumble(devices, state);
        InputFeed.ApplyRumble(devices, state);
        Assert.Equal(played, devices.Rumbles.Count);
        if (pad) Assert.Equal((1f, 1f, 0.2f), devices.Rumbles[0]);
        Assert.Null(state.PendingRumble);
    }

    /// <summary>
    /// Runs one input frame. BeginFrame comes before Apply so that the new readings are compared
    /// with the frame before. Pass the returned state back in to continue from it; without one the
    /// frame starts from a fresh state in which nothing was held.
    /// </summary>
    private static InputState Feed(FakeDevices devices, InputState? state = null)
    {
        state ??= new InputState();
        state.BeginFrame();
        InputFeed.Apply(devices, state);
        return state;
    }

    [Fact]
    public void Every_engine_key_is_fed_by_its_own_keyboard_keys()
    {
        // None is left out because it has no table entry. Comparing sorted lists instead of sets
        // catches a key listed twice as well as a missing one.
        var engineKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        Assert.Equal(engineKeys.OrderBy(k => k), InputFeed.Keys.Select(e => e.Key).OrderBy(k => k));
        // A raylib key listed under two engine keys would press both at once, so the flattened
        // list must hold no duplicates.
        var sources = InputFeed.Keys.SelectMany(e => e.From).ToList();
        Assert.Equal(sources.Count, sources.Distinct().Count());

        var pads = Enum.GetValues<GamepadButton>();
        Assert.Equal(pads.OrderBy(b => b), InputFeed.PadButtons.Select(e => e.Button).OrderBy(b => b));
        Assert.Equal(pads.Length, InputFeed.PadButtons.Select(e => e.From).Distinct().Count());
    }

    [Fact]
    public void Keys_are_held_while_down_and_pressed_only_in_their_first_frame()
    {
        // The keypad's Enter feeds the same engine key as the main one, and W drives the Vertical
        // axis to 1, so this also covers shared keys and key-driven axes.
        var devices = new FakeDevices { Keys = { RaylibKey.KpEnter, RaylibKey.W } };
        var state = Feed(devices);
        Assert.True(state.GetKeyDown(Key.Enter));
        Assert.Equal(1f, state.GetAxis("Vertical"));

        // The devices are unchanged, so this second frame still counts as held but no longer as
        // newly pressed.
        Feed(devices, state);
        Assert.True(state.GetKey(Key.Enter));
        Assert.False(state.GetKeyDown(Key.Enter));

        devices.Keys.Clear();
        Feed(devices, state);
        Assert.True(state.GetKeyUp(Key.Enter));
        Assert.False(state.GetKey(Key.W));
    }

    [Fact]
    public void Mouse_position_counts_from_the_bottom_left_corner()
    {
        var devices = new FakeDevices
        {
            MousePosition = new Vector2(100, 20), ScreenHeight = 720, MouseWheel = new Vector2(0, 1), MouseDelta = new Vector2(30, 10),
            Mouse = { RaylibMouse.Right },
        };
        var state = Feed(devices);
        // Raw y counts down from the top edge, so 20 in a window 720 high becomes 720 - 20 = 700.
        Assert.Equal(new Vector2(100, 700), state.MousePosition);
        // movement points up too, and drives the look axes
        Assert.Equal(new Vector2(30, -10), state.MouseDelta);
        // The look axes are a tenth of the movement: 30 gives 3, and the flipped -10 gives -1.
        Assert.Equal(3f, state.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, state.GetAxis("Mouse Y"), 4);
        Assert.Equal(new Vector2(0, 1), state.MouseScroll);
        Assert.True(state.GetMouseButtonDown(MouseButton.Right));
        Assert.False(state.GetMouseButton(MouseButton.Left));
    }

    /// <summary>
    /// The rows fit a dead zone of 0.15 measured on the stick's length: (0.1, -0.1) is about 0.14
    /// long and reads as zero, while 0.575 becomes (0.575 - 0.15) / (1 - 0.15) = 0.5. Rescaling
    /// this way lets the value grow from 0 at the edge of the zone instead of jumping. Raw y is
    /// positive downwards, hence the changed sign.
    /// </summary>
    [Theory]
    [InlineData(0.1f, -0.1f, 0f, 0f)]       // inside the dead zone: centred
    [InlineData(0f, -1f, 0f, 1f)]           // pushed away from the player reads as up
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(1f, 1f, 0.7071f, -0.7071f)] // a corner is clamped to the unit circle
    [InlineData(0.575f, 0f, 0.5f, 0f)]      // rescaled past the dead zone
    public void Sticks_point_up_and_ignore_small_drift(float rawX, float rawY, float x, float y)
    {
        var devices = new FakeDevices { IsGamepadAvailable = true, Axes = { [RaylibAxis.LeftX] = rawX, [RaylibAxis.LeftY] = rawY } };
        var stick = Feed(devices).GamepadLeftStick;
        Assert.Equal(x, stick.X, 3);
        Assert.Equal(y, stick.Y, 3);
    }

    [Fact]
    public void An_unplugged_pad_releases_its_buttons_and_sticks()
    {
        var devices = new FakeDevices
        {
            IsGamepadAvailable = true,
            Pad = { RaylibPad.RightFaceDown },
            Axes = { [RaylibAxis.RightX] = -1f },
        };
        var state = Feed(devices);
        Assert.True(state.GetGamepadButtonDown(GamepadButton.South));
        // The same face button also answers to the named button Submit, so both lookups must see
        // the press in this frame.
        Assert.True(state.GetButtonDown("Submit"));
        Assert.Equal(-1f, state.GamepadRightStick.X, 3);

        devices.IsGamepadAvailable = false; // the device may still report stale state
        // Pad and Axes still hold their old values here, so the release event and the zeroed stick
        // can come from nothing but the availability flag.
        Feed(devices, state);
        Assert.False(state.GamepadConnected);
        Assert.True(state.GetGamepadButtonUp(GamepadButton.South));
        Assert.Equal(Vector2.Zero, state.GamepadRightStick);
    }

    [Fact]
    public void Typed_text_keeps_printable_characters_in_order()
    {
        var devices = new FakeDevices();
        // Backspace (0x08) and delete (0x7F) are control characters and must be dropped. 0x1F600
        // does not fit in one char, so it has to become a surrogate pair; a plain cast to char
        // would corrupt it.
        foreach (int c in new[] { 'K', 0x08, 'é', 0x1F600, 0x7F, 'a' }) devices.Typed.Enqueue(c);
        var state = Feed(devices);
        Feed(new FakeDevices(), state); // typed text shows in the frame after it was fed
        Assert.Equal("Ké\U0001F600a", state.InputString);
    }

    [Fact]
    public void The_cursor_follows_the_games_wishes_only_when_they_change()
    {
        var devices = new FakeDevices();
        var state = new InputState();
        // One CursorSync is kept for the whole test because it compares each wish with what it
        // applied before. The first Apply makes no calls, as a fresh state asks for nothing new.
        var sync = new InputFeed.CursorSync();
        sync.Apply(devices, state);
        Assert.Empty(devices.CursorCalls);

        state.CursorLockState = CursorLockMode.Locked;
        state.CursorVisible = false;
        sync.Apply(devices, state);
        sync.Apply(devices, state);
        Assert.Equal(new[] { "lock" }, devices.CursorCalls); // a locked cursor is hidden already

        // CursorVisible is still false from the step above, so unlocking has to be followed by a
        // hide, in that order.
        state.CursorLockState = CursorLockMode.None;
        sync.Apply(devices, state);
        Assert.Equal(new[] { "lock", "free", "hide" }, devices.CursorCalls); // freed but still asked to be hidden

        state.CursorVisible = true;
        sync.Apply(devices, state);
        Assert.Equal("show", devices.CursorCalls[^1]);
    }
}
