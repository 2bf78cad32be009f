using System.Runtime.InteropServices;

namespace Kovir.Engine;

/// <summary>A full new state for one device, tagged with its format and stamped with the real time it was queued at.</summary>
public sealed class StateEvent
{
    private readonly byte[] _state;

    internal StateEvent(int deviceId, FourCC format, double time, byte[] state)
    {
        DeviceId = deviceId;
        Format = format;
        Time = time;
        _state = state;
    }

    public int DeviceId { get; }
    public FourCC Format { get; }
    public double Time { get; }
    public ReadOnlySpan<byte> StateBytes => _state;

    /// <summary>The carried state as its record; throws when the sizes differ.</summary>
    public TState GetState<TState>() where TState : unmanaged, IInputStateTypeInfo => MemoryMarshal.Read<TState>(_state);

    internal static StateEvent From<TState>(int deviceId, in TState state, double time) where TState : unmanaged, IInputStateTypeInfo
    {
        var copy = state;
        var bytes = MemoryMarshal.AsBytes(new Span<TState>(ref copy)).ToArray();
        return new StateEvent(deviceId, copy.Format, time, bytes);
    }
}
