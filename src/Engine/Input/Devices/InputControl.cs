using System.Numerics;

namespace Kovir.Engine;

/// <summary>
/// Declares a control over a field of a state record. Several may sit on one field (bits of a bit field).
/// Layouts: "Button" and "Key" (one bit), "Dpad" (four bits: up, down, left, right), "Vector2" and "Delta"
/// (two 32-bit floats).
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class InputControlAttribute : Attribute
{
    public string? Name { get; set; }
    public string Layout { get; set; } = "Button";
    /// <summary>Bytes from the start of the field.</summary>
    public int Offset { get; set; }
    /// <summary>Bit from the start of the field (the low bit of its first byte is 0).</summary>
    public int Bit { get; set; }
    public string? Usage { get; set; }
    public string[]? Usages { get; set; }
    public string? DisplayName { get; set; }
}

/// <summary>One control of a device: a view of some bits or bytes of the device's state.</summary>
public abstract class InputControl
{
    private string[] _usages = Array.Empty<string>();

    public string Name { get; private set; } = "";
    public string DisplayName { get; private set; } = "";
    public string Layout { get; private set; } = "";
    public IReadOnlyList<string> Usages => _usages;
    public InputDevice Device { get; private set; } = null!;
    /// <summary>Byte offset in the device's state.</summary>
    public int StateOffset { get; private set; }
    public int Bit { get; private set; }
    /// <summary>Controls made of other controls (the d-pad's four directions).</summary>
    public virtual IReadOnlyList<InputControl> Children => Array.Empty<InputControl>();

    public string Path => "/" + Device.Name + "/" + Name;

    internal void Setup(InputDevice device, string name, string displayName, string layout, int offset, int bit, string[] usages)
    {
        Device = device;
        Name = name;
        DisplayName = displayName;
        Layout = layout;
        StateOffset = offset;
        Bit = bit;
        _usages = usages;
        OnSetup();
    }

    protected virtual void OnSetup() { }

    public bool HasUsage(string usage)
    {
        foreach (var u in _usages)
            if (string.Equals(u, usage, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public abstract object ReadValueAsObject();

    protected bool ReadBit(bool previous, int bit)
    {
        var state = previous ? Device.PreviousStateBytes : Device.StateBytes;
        int at = StateOffset + bit / 8;
        return at < state.Length && (state[at] & (1 << (bit % 8))) != 0;
    }

    protected float ReadFloat(bool previous, int byteOffset)
    {
        var state = previous ? Device.PreviousStateBytes : Device.StateBytes;
        return BitConverter.ToSingle(state, StateOffset + byteOffset);
    }

    public override string ToString() => Path;
}

/// <summary>A button held while its bit is set.</summary>
public class ButtonControl : InputControl
{
    public bool IsPressed => ReadBit(false, Bit);
    public bool WasPressedThisFrame => IsPressed && !ReadBit(true, Bit);
    public bool WasReleasedThisFrame => !IsPressed && ReadBit(true, Bit);
    public float ReadValue() => IsPressed ? 1f : 0f;
    public override object ReadValueAsObject() => ReadValue();
}

/// <summary>A key of a keyboard or remote.</summary>
public sealed class KeyControl : ButtonControl { }

/// <summary>Four direction buttons on consecutive bits (up, down, left, right); the value is (right - left, up - down).</summary>
public sealed class DpadControl : InputControl
{
    private readonly ButtonControl[] _directions = { new(), new(), new(), new() };

    public ButtonControl Up => _directions[0];
    public ButtonControl Down => _directions[1];
    public ButtonControl Left => _directions[2];
    public ButtonControl Right => _directions[3];
    public override IReadOnlyList<InputControl> Children => _directions;

    protected override void OnSetup()
    {
        string[] names = { "up", "down", "left", "right" };
        for (int i = 0; i < 4; i++)
            _directions[i].Setup(Device, Name + "/" + names[i], names[i], "Button", StateOffset, Bit + i, Array.Empty<string>());
    }

    public Vector2 ReadValue() =>
        new((Right.IsPressed ? 1f : 0f) - (Left.IsPressed ? 1f : 0f), (Up.IsPressed ? 1f : 0f) - (Down.IsPressed ? 1f : 0f));

    public override object ReadValueAsObject() => ReadValue();
}

/// <summary>Two 32-bit floats, x then y.</summary>
public class Vector2Control : InputControl
{
    public Vector2 ReadValue() => new(ReadFloat(false, 0), ReadFloat(false, 4));
    public override object ReadValueAsObject() => ReadValue();
}

/// <summary>A movement since the previous state.</summary>
public sealed class DeltaControl : Vector2Control { }
