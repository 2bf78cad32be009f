/*
 * Carries one mouse sample from QVMouse.OnUpdate to the input system; AreSame decides there
 * whether it is queued, and FinishSetup fetches the controls by the names given here.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace QVDevices;

/// <summary>The mouse's state, format "QVMo": two click words, the position and the movement since the previous state.</summary>
[StructLayout(LayoutKind.Explicit, Size = 32)]
public struct QVMouseState : IInputStateTypeInfo
{
    public static FourCC Format => new('Q', 'V', 'M', 'o');

    /// <summary>Vectors closer than 1e-5 count as equal.</summary>
    public const float SameSquaredDistance = 9.99999944e-11f;

    [InputControl(Name = "Left Click", Layout = "Button", Bit = 0)]
    [FieldOffset(0)] public ushort leftClick;

    [InputControl(Name = "Right Click", Layout = "Button", Bit = 0)]
    [FieldOffset(2)] public ushort rightClick;

    [InputControl(Name = "Position", Layout = "Vector2", Usage = "Point")]
    [FieldOffset(4)] public Vector2 position;

    /// <summary>
    /// Measured from the last queued position. After a move, the first still update has a zero
    /// delta, differs from the previous state and is queued too, which brings the control back to
    /// zero.
    /// </summary>
    [InputControl(Name = "Delta", Layout = "Delta", Usage = "Secondary2DMotion")]
    [FieldOffset(12)] public Vector2 delta;

    readonly FourCC IInputStateTypeInfo.Format => Format;

    /// <summary>
    /// A skipped sample leaves prevState alone, so tiny moves add up until they pass the limit.
    /// </summary>
    public static bool AreSame(QVMouseState first, QVMouseState second) =>
        first.leftClick == second.leftClick && first.rightClick == second.rightClick
        && (first.position - second.position).LengthSquared() < SameSquaredDistance
        && (first.delta - second.delta).LengthSquared() < SameSquaredDistance;
}
