/*
 * Feeds keys, gamepad buttons and scripted Java key callbacks into the remote and checks the bit
 * field, the controls and the state events that come out. Each test adds the remote, changes what
 * is held and steps the host, because input reaches the device's state during a step. The
 * constructor records the remote's state events in a list that the tests compare with the exact
 * sequence they expect. The last test covers how adding and removing the remote affects the device
 * list.
 */
using System.Runtime.InteropServices;
using Core.Natives.Android;
using Kovir.Game.Tests.ServiceLayer;
using QVDevices;

namespace Kovir.Game.Tests.Devices;

public sealed class FireRemoteTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly ScriptedJavaRuntime _java = new();
    private readonly List<short> _events = new();

    public FireRemoteTests()
    {
        // The scripted Java side must be in place before Init, which registers the key listener
        // with it; the media key tests call back into that listener.
        Java.Current = _java.AddClass(ActivityCallbackListener.MainClassName);
        FireRemote.Init();
        _host.Runtime.Devices.StateEventApplied += (e, _) =>
        {
            // Checking the format first keeps another device's state from being read as the
            // remote's layout.
            if (e.Format == FireRemoteState.Format) _events.Add(e.GetState<FireRemoteState>().keys);
        };
    }

    public void Dispose()
    {
        _java.Dispose();
        _log.Dispose();
        _host.Dispose();
    }

    private FireRemote AddRemote()
    {
        FireRemote.Add();
        return FireRemote.Instance!;
    }

    /// <summary>
    /// Takes a "kind:name" source. "key:Up" and "pad:Start" are parsed as enum names and set on the
    /// host's input, while "media:85" calls the Java listener with key code 85 and also requires it
    /// to report the key as consumed.
    /// </summary>
    private void Hold(string source, bool down)
    {
        var (kind, name) = (source.Split(':')[0], source.Split(':')[1]);
        switch (kind)
        {
            case "key": _host.SetInput(i => i.SetKey(Enum.Parse<Key>(name), down)); break;
            case "pad": _host.SetInput(i => i.SetGamepadButton(Enum.Parse<GamepadButton>(name), down)); break;
            default:
                Assert.Equal(true, _java.Callback(FireRemote.KeyListener!, down ? "onKeyDown" : "onKeyUp", int.Parse(name)));
                break;
        }
    }

    /// <summary>What is held, the ten-key field it gives and the remote's controls that read pressed.</summary>
    public static readonly TheoryData<string, short, string> KeyCases = new()
    {
        { "key:Up", 1, "Up Dpad/up" },
        { "key:Down", 2, "Down Dpad/down" },
        { "key:Left", 4, "Left Dpad/left" },
        { "key:Right", 8, "Right Dpad/right" },
        { "key:Menu", 16, "Menu" },
        { "key:Escape", 32, "Back" },
        { "key:Enter", 64, "Center" },
        { "media:85", 128, "PlayPause" },
        { "media:89", 256, "Rewind" },
        { "media:90", 512, "FastForward" },
        { "pad:DpadUp pad:DpadRight", 9, "Up Right Dpad/up Dpad/right" },
        { "pad:Start", 16, "Menu" },
        { "pad:South", 64, "Center" },
        { "key:Up key:Down key:Left key:Right key:Menu key:Escape key:Enter media:85 media:89 media:90", 1023,
            "Up Down Left Right Menu Back Center PlayPause Rewind FastForward Dpad/up Dpad/down Dpad/left Dpad/right" },
        // keys that are not the remote's
        { "key:Space key:W pad:East media:0", 0, "" },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void TheTenKeyFieldPacksWhatIsHeld(string held, short keys, string pressed)
    {
        var remote = AddRemote();
        foreach (var source in held.Split(' '))
        {
            // Code 0 is not tracked, so the listener answers false; sending it through Hold would
            // fail on the true expected there.
            if (source == "media:0") Assert.Equal(false, _java.Callback(FireRemote.KeyListener!, "onKeyDown", 0));
            else Hold(source, true);
        }
        _host.Step();

        Assert.Equal(keys, remote.ReadState<FireRemoteState>().keys);
        // The Dpad's directions are children of a control, so each control is listed together with
        // its children; otherwise "Dpad/up" could not appear beside "Up".
        var down = remote.Controls.SelectMany(c => c.Children.Prepend(c)).OfType<ButtonControl>().Where(c => c.IsPressed).Select(c => c.Name);
        Assert.Equal(pressed.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(), down.Order());
        // However many sources are held, one step gives one event with the combined field, such as
        // 1 + 8 = 9 for up and right. When the field stays 0 nothing changed, so no event is
        // expected.
        Assert.Equal(keys == 0 ? Array.Empty<short>() : new[] { keys }, _events);
    }

    [Fact]
    public void TheDpadSharesTheArrowBits()
    {
        var remote = AddRemote();
        Hold("key:Up", true);
        Hold("key:Right", true);
        _host.Step();
        // Up and right set bits 1 and 8, which the Dpad reads as its own directions. The result is
        // (1, 1), not scaled to unit length.
        Assert.Equal(new System.Numerics.Vector2(1, 1), remote.Dpad.ReadValue());
        Assert.Equal("D-Pad", remote.Dpad.DisplayName);
        Assert.Equal(("FireRemote", "FireTV Remote"), (remote.Name, remote.DisplayName));
        Assert.Equal("FRTV", remote.Layout.Format.ToString());
        Assert.Equal(8, remote.Layout.StateSizeInBytes);
    }

    [Fact]
    public void AStateEventIsQueuedOnlyWhenTheKeysChangeUnlessInContinuousMode()
    {
        AddRemote();
        _host.Step(2);
        Assert.Empty(_events);

        Hold("key:Up", true);
        _host.Step(5);
        Hold("key:Up", false);
        _host.Step(5);
        // Ten steps give just two events, 1 at the press and 0 at the release; the steps in which
        // the field stays the same add none.
        Assert.Equal(new short[] { 1, 0 }, _events);

        _events.Clear();
        FireRemote.ContinuousMode = true;
        _host.Step(3);
        // In continuous mode each of the three steps queues the unchanged 0.
        Assert.Equal(new short[] { 0, 0, 0 }, _events);
    }

    [Fact]
    public void MediaKeysComeFromTheActivitysKeyCallbacks()
    {
        var remote = AddRemote();
        var listener = FireRemote.KeyListener!;
        // Java must hold the very listener the remote reads, or the callbacks below would set
        // flags on another object.
        Assert.Same(listener, _java.CallsTo("registerActivityCallbackListener").Single().Args[0]);

        Assert.Equal(true, _java.Callback(listener, "onKeyDown", 90));
        // Press and release each get a step of their own, since the pressed and released readings
        // hold for a single frame.
        _host.Step();
        Assert.True(remote.FastForward.WasPressedThisFrame);
        Assert.Equal(true, _java.Callback(listener, "onKeyUp", 90));
        _host.Step();
        Assert.True(remote.FastForward.WasReleasedThisFrame);

        // a key the listener does not track is not consumed and changes nothing
        Assert.Equal(false, _java.Callback(listener, "onKeyDown", 4));
        _host.Step();
        Assert.False(listener.IsPlayPauseKeyPressed || listener.IsRewindKeyPressed || listener.IsFastForwardKeyPressed);
        // Code 90 sets the 512 bit and its release clears it. The step after untracked code 4 adds
        // no third event.
        Assert.Equal(new short[] { 512, 0 }, _events);
    }

    /// <summary>
    /// A minimal four-byte state with one button bit, enough to register a second kind of device
    /// for the removal test.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 4)]
    private struct JoystickState : IInputStateTypeInfo
    {
        [InputControl(Name = "Fire", Bit = 0)]
        [FieldOffset(0)] public int buttons;
        public readonly FourCC Format => new("JOYS");
    }

    private sealed class Joystick : InputDevice { }

    [Fact]
    public void AddingTheRemoteRemovesTheAndroidJoysticksAndRemoveIsSafeWithoutAdd()
    {
        // Nothing has been added yet, so this call must pass without a device and leave the
        // instance null.
        FireRemote.Remove();
        Assert.Null(FireRemote.Instance);

        var devices = _host.Runtime.Devices;
        devices.RegisterLayout<Joystick, JoystickState>("Android joystick", "AndroidJoystick");
        var joystick = devices.AddDevice<Joystick>("AndroidJoystick");
        var remote = AddRemote();
        Assert.False(joystick.Added);
        // Adding the remote has taken the joystick out, which leaves the remote as the sole
        // device.
        Assert.Equal(new InputDevice[] { remote }, devices.Devices);

        FireRemote.Remove();
        Assert.Empty(devices.Devices);
        Assert.Same(remote, FireRemote.Instance); // the reference stays
    }
}
