/*
 * Tests devices whose controls are described by attributes on a state struct, from registering a
 * layout to actions and virtual buttons. A layout is registered first, then a device is added; its
 * state changes by queued events that the input update of a frame applies. The test pad queues an
 * event from its own update when a test has set one, so most tests set Next, step the host and
 * read the controls. Presses and releases are judged between one frame and the next.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Kovir.Engine.Tests;

/// <summary>
/// The offsets are fixed by hand: the buttons take bytes 0 and 1, bytes 2 and 3 are unused, and the
/// stick's two floats fill 4 to 11.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 12)]
public struct TestPadState : IInputStateTypeInfo
{
    /// <summary>
    /// Bit numbers count from the start of the field. The d-pad takes four bits from 4 to 7, and
    /// bit 9 lies in the second byte, so reading it needs more than the first byte.
    /// </summary>
    [InputControl(Name = "A", Bit = 0, Usage = "Submit")]
    [InputControl(Name = "B", Bit = 1, Usages = new[] { "Back", "Cancel" })]
    [InputControl(Name = "Dpad", Layout = "Dpad", Bit = 4, DisplayName = "D-Pad")]
    [InputControl(Name = "Trigger", Layout = "Key", Bit = 9)]
    [FieldOffset(0)] public ushort buttons;

    [InputControl(Name = "Stick", Layout = "Vector2")]
    [FieldOffset(4)] public Vector2 stick;

    public readonly FourCC Format => new("TPAD");
}

[StructLayout(LayoutKind.Explicit, Size = 4)]
public struct BrokenState : IInputStateTypeInfo
{
    /// <summary>
    /// Bit 9 lies outside a field of one byte, so registering this layout has to be refused.
    /// </summary>
    [InputControl(Name = "Far", Bit = 9)]
    [FieldOffset(0)] public byte bits;

    public readonly FourCC Format => new("BRKN");
}

/// <summary>A device that queues whatever its test sets, once per input update.</summary>
public sealed class TestPad : InputDevice
{
    /// <summary>
    /// Null queues nothing and leaves the last state in force, while 0 is a real state that
    /// releases all buttons.
    /// </summary>
    public ushort? Next;
    public int Updates;

    protected override void OnUpdate()
    {
        Updates++;
        if (Next is { } bits) InputSystem.QueueStateEvent(this, new TestPadState { buttons = bits });
        // Cleared so that a value is sent once; a button stays held in later frames because the
        // device keeps its state.
        Next = null;
    }
}

public sealed class InputDevicesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private InputDevices Devices => _host.Runtime.Devices;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The order matters: adding a device whose layout isn't registered throws, as the first layout
    /// test checks.
    /// </summary>
    private TestPad AddPad()
    {
        Devices.RegisterLayout<TestPad, TestPadState>("Test Pad");
        return Devices.AddDevice<TestPad>();
    }

    [Fact]
    public void A_layout_builds_its_controls_from_the_state_record()
    {
        Assert.Throws<InvalidOperationException>(() => Devices.AddDevice<TestPad>());
        var pad = AddPad();

        Assert.Equal(("TestPad", "Test Pad", 12), (pad.Name, pad.DisplayName, pad.Layout.StateSizeInBytes));
        Assert.Equal("TPAD", pad.Layout.Format.ToString());
        Assert.Equal(new[] { "A", "B", "Dpad", "Trigger", "Stick" }, pad.Controls.Select(c => c.Name));
        // The name is found although its case differs, and the layout "Key" yields a KeyControl
        // that can also be asked for as a button.
        Assert.IsType<KeyControl>(pad.GetChildControl<ButtonControl>("trigger"));
        Assert.Equal(new[] { "Back", "Cancel" }, pad.GetChildControl<ButtonControl>("B").Usages);
        Assert.Equal("D-Pad", pad.GetChildControl<DpadControl>("Dpad").DisplayName);
        Assert.Same(pad.GetChildControl<DpadControl>("Dpad").Left, pad.GetChildControl<ButtonControl>("Dpad/left"));
        // A control that exists but has another type is reported like a missing one.
        Assert.Throws<KeyNotFoundException>(() => pad.GetChildControl<Vector2Control>("A"));

        // The second device of a type gets a number after its name, starting at 1, so names stay
        // distinct.
        Assert.Equal("TestPad1", Devices.AddDevice<TestPad>().Name);
        Assert.Throws<ArgumentException>(() => Devices.RegisterLayout<TestPad, BrokenState>("Broken", "Broken"));
    }

    [Fact]
    public void State_events_replace_the_state_in_the_input_update_and_presses_last_one_frame()
    {
        var pad = AddPad();
        var applied = new List<ushort>();
        Devices.StateEventApplied += (e, device) => applied.Add(e.GetState<TestPadState>().buttons);
        var a = pad.GetChildControl<ButtonControl>("A");
        var dpad = pad.GetChildControl<DpadControl>("Dpad");

        // bits 0 (A), 4 and 7 (d-pad up and right), 9 (the second byte)
        Devices.QueueStateEvent(pad, new TestPadState { buttons = 0b10_1001_0001, stick = new Vector2(0.5f, -1f) }, time: 4.5);
        // Queueing alone changes nothing; the state is replaced in the input update of the next
        // step.
        Assert.False(a.IsPressed);
        _host.Step();
        Assert.Equal(new ushort[] { 0b10_1001_0001 }, applied);
        Assert.True(a.WasPressedThisFrame);
        // Up and right together give (1, 1); the vector isn't scaled to length 1.
        Assert.Equal(new Vector2(1, 1), dpad.ReadValue());
        Assert.True(pad.GetChildControl<ButtonControl>("Trigger").IsPressed);
        Assert.Equal(new Vector2(0.5f, -1f), pad.GetChildControl<Vector2Control>("Stick").ReadValue());
        // The time passed with the event is kept, not the time of the frame that applied it.
        Assert.Equal(4.5, pad.LastUpdateTime);

        _host.Step();
        Assert.True(a.IsPressed);
        // No new event arrived, so the button is still down but the press belongs to the frame
        // before.
        Assert.False(a.WasPressedThisFrame);

        pad.Next = 0; // queued from the device's own update: applied in the same frame
        _host.Step();
        Assert.True(a.WasReleasedThisFrame);
        Assert.Equal(0, pad.ReadState<TestPadState>().buttons);
    }

    [Fact]
    public void A_removed_device_is_not_updated_and_its_queued_events_are_dropped()
    {
        var pad = AddPad();
        _host.Step();
        Assert.Equal(1, pad.Updates);
        // The event is still waiting when the device goes, so the next step has to discard it
        // instead of pressing A.
        Devices.QueueStateEvent(pad, new TestPadState { buttons = 1 });
        Devices.RemoveDevice(pad);
        // Removing a device twice must be harmless.
        Devices.RemoveDevice(pad);
        _host.Step();
        Assert.Equal(1, pad.Updates);
        Assert.False(pad.Added);
        Assert.Equal(0, Devices.QueuedEventCount);
        Assert.False(pad.GetChildControl<ButtonControl>("A").IsPressed);
    }

    [Fact]
    public void An_action_performs_once_per_press_of_a_bound_button()
    {
        var pad = AddPad();
        // One action finds its control by usage on any device, the other by device and control
        // name. Its second path names a device that doesn't exist here and must simply match
        // nothing.
        var byUsage = new InputAction("back", "*/{Back}");
        var byName = new InputAction("fire", "<TestPad>/Trigger", "<Other>/A");
        var performed = new List<string>();
        byUsage.Performed += c => performed.Add(c.Action.Name + ":" + c.Control.Name);
        byName.Performed += c => performed.Add(c.Action.Name + ":" + c.Control.Name);
        // Added after the recording listener, so the entry is already made when this one throws.
        // The exception must be logged and must not stop the frame.
        byName.Performed += _ => throw new InvalidOperationException("listener failure");
        byUsage.Enable();
        byName.Enable();
        var log = new MemoryLogHandler();
        var previous = EngineLog.Logger.Handler;
        EngineLog.Logger.Handler = log;
        try
        {
            // Frame by frame: B goes down and "back" performs; B is held and nothing happens; A
            // and Trigger join and "fire" performs; all are released; B goes down again and "back"
            // performs a second time.
            foreach (ushort bits in new ushort[] { 0b10, 0b10, 0b1000000011, 0, 0b10 })
            {
                pad.Next = bits;
                _host.Step();
            }
            // The release and the new press below would add a third "back:B" if the disabled
            // action still listened.
            byUsage.Disable();
            pad.Next = 0;
            _host.Step();
            pad.Next = 0b10;
            _host.Step();
        }
        finally { EngineLog.Logger.Handler = previous; }

        Assert.Equal(new[] { "back:B", "fire:Trigger", "back:B" }, performed);
        Assert.Single(log.Entries, e => e.Type == LogType.Exception);
        // A path without a device part is refused when the action is created.
        Assert.Throws<ArgumentException>(() => new InputAction("x", "Trigger"));
    }

    [Fact]
    public void Device_controls_with_the_cancel_and_submit_usages_join_the_virtual_buttons()
    {
        var pad = AddPad();
        var input = _host.Runtime.Input;
        pad.Next = 0b10;
        _host.Step();
        Assert.True(input.GetButtonDown("Cancel"));
        Assert.False(input.GetButton("Submit"));

        // Escape pressed while the device's back is held: one button, already down
        _host.SetInput(i => i.SetKey(Key.Escape, true));
        // Cancel is now held by two sources, and a second one joining doesn't count as a new
        // press.
        _host.Step();
        Assert.True(input.GetButton("Cancel"));
        Assert.False(input.GetButtonDown("Cancel"));

        // The pad drops B and presses A in the same event while Escape is let go, so Cancel loses
        // both its sources and Submit goes down in one frame.
        pad.Next = 0b01;
        _host.SetInput(i => i.SetKey(Key.Escape, false));
        _host.Step();
        Assert.True(input.GetButtonUp("Cancel"));
        Assert.True(input.GetButtonDown("Submit"));

        // A is still held when the pad is removed, so the removal has to count as a release or
        // Submit would stay down.
        Devices.RemoveDevice(pad);
        _host.Step();
        Assert.True(input.GetButtonUp("Submit"));
    }
}
