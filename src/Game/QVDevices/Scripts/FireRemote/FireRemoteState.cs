/*
 * Lays out the memory that FireRemote fills: Sample sets bits by the constants here, OnUpdate
 * queues the struct as a state event, and the attributes tell the input system which bit feeds
 * which named control.
 */
using System.Runtime.InteropServices;

namespace QVDevices;

/// <summary>The remote's state, format "FRTV": ten key bits in the low bits of <see cref="keys"/>, then six zero bytes.</summary>
[StructLayout(LayoutKind.Explicit, Size = 8)]
public struct FireRemoteState : IInputStateTypeInfo
{
    public static FourCC Format => new('F', 'R', 'T', 'V');

    public const int UpBit = 0, DownBit = 1, LeftBit = 2, RightBit = 3, MenuBit = 4, BackBit = 5, CenterBit = 6,
        PlayPauseBit = 7, RewindBit = 8, FastForwardBit = 9;

    /// <summary>
    /// FireRemote.FinishSetup looks the controls up by these names, so a rename must be made in
    /// both places. Dpad starts at UpBit and shares the arrow bits, which must therefore stay
    /// adjacent.
    /// </summary>
    [InputControl(Name = "Up", Layout = "Key", Bit = UpBit)]
    [InputControl(Name = "Down", Layout = "Key", Bit = DownBit)]
    [InputControl(Name = "Left", Layout = "Key", Bit = LeftBit)]
    [InputControl(Name = "Right", Layout = "Key", Bit = RightBit)]
    [InputControl(Name = "Menu", Layout = "Key", Bit = MenuBit)]
    [InputControl(Name = "Back", Layout = "Key", Bit = BackBit, Usages = new[] { "Back", "Cancel" })]
    [InputControl(Name = "Center", Layout = "Key", Bit = CenterBit, Usage = "Submit")]
    [InputControl(Name = "PlayPause", Layout = "Key", Bit = PlayPauseBit)]
    [InputControl(Name = "Rewind", Layout = "Key", Bit = RewindBit)]
    [InputControl(Name = "FastForward", Layout = "Key", Bit = FastForwardBit)]
    [InputControl(Name = "Dpad", Layout = "Dpad", Bit = UpBit, Usage = "Hatswitch", DisplayName = "D-Pad")]
    [FieldOffset(0)] public short keys;

    readonly FourCC IInputStateTypeInfo.Format => Format;

    /// <summary>
    /// With Up and Center held, keys is 1 + 64 = 65, so IsSet(6) is true and IsSet(1) false.
    /// </summary>
    public readonly bool IsSet(int bit) => (keys & (1 << bit)) != 0;
}
