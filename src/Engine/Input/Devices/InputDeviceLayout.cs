/*
 * Turns the attributed fields of a state struct into a table of control templates by reflection.
 * Create checks each declaration once, at registration, and InputDevice.Build later walks the
 * table, making each control through NewControl and sizing its state buffers from the layout.
 * Format and size are also what InputDevices compares with a queued event before applying it.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kovir.Engine;

/// <summary>
/// How a device type is built: its name, its state record (format and size) and the controls that the
/// record's <see cref="InputControlAttribute"/>s declare.
/// </summary>
public sealed class InputDeviceLayout
{
    /// <summary>
    /// Offset counts from the start of the whole record, while Bit counts from that byte and may
    /// exceed 7, since ReadBit carries whole bytes over.
    /// </summary>
    internal sealed record ControlTemplate(string Name, string DisplayName, string Layout, int Offset, int Bit, string[] Usages);

    private InputDeviceLayout(string name, string displayName, Type deviceType, Type stateType, FourCC format, int size,
        IReadOnlyList<ControlTemplate> controls)
    {
        Name = name;
        DisplayName = displayName;
        DeviceType = deviceType;
        StateType = stateType;
        Format = format;
        StateSizeInBytes = size;
        Controls = controls;
    }

    public string Name { get; }
    public string DisplayName { get; }
    public Type DeviceType { get; }
    public Type StateType { get; }
    public FourCC Format { get; }
    public int StateSizeInBytes { get; }
    internal IReadOnlyList<ControlTemplate> Controls { get; }

    /// <summary>
    /// Lists declared controls only; a d-pad's four directions are created in its OnSetup and do
    /// not appear.
    /// </summary>
    public IEnumerable<string> ControlNames => Controls.Select(c => c.Name);

    /// <summary>Reads the layout of <typeparamref name="TDevice"/> from <typeparamref name="TState"/>; throws on a malformed declaration.</summary>
    public static InputDeviceLayout Create<TDevice, TState>(string name, string displayName)
        where TDevice : InputDevice, new()
        where TState : unmanaged, IInputStateTypeInfo
    {
        int size = Unsafe.SizeOf<TState>();
        var controls = new List<ControlTemplate>();
        // Private fields can declare controls too; a field without attributes adds none but still
        // counts in the size.
        foreach (var field in typeof(TState).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            int fieldOffset = (int)Marshal.OffsetOf<TState>(field.Name);
            int fieldSize = Marshal.SizeOf(field.FieldType);
            foreach (var a in field.GetCustomAttributes<InputControlAttribute>())
            {
                string controlName = a.Name ?? field.Name;
                int bits = a.Layout switch
                {
                    "Button" or "Key" => 1,
                    "Dpad" => 4,
                    "Vector2" or "Delta" => 64,
                    _ => throw new ArgumentException($"{typeof(TState).Name}.{field.Name}: unknown control layout \"{a.Layout}\"."),
                };
                // The end is rounded up to whole bytes. In a one-byte field a Dpad at bit 4 gives
                // (4 + 4 + 7) / 8 = 1 and fits; at bit 5 it gives 2 and is rejected.
                if (a.Offset < 0 || a.Bit < 0 || (a.Offset * 8 + a.Bit + bits + 7) / 8 > fieldSize)
                    throw new ArgumentException($"{typeof(TState).Name}.{field.Name}: control \"{controlName}\" lies outside its field.");
                // Case is ignored because control lookup and action paths ignore it as well.
                if (controls.Any(c => string.Equals(c.Name, controlName, StringComparison.OrdinalIgnoreCase)))
                    throw new ArgumentException($"{typeof(TState).Name}: control \"{controlName}\" is declared twice.");
                // Usages wins when both properties are set; with neither, an empty array keeps
                // HasUsage's loop valid.
                var usages = a.Usages ?? (a.Usage != null ? new[] { a.Usage } : Array.Empty<string>());
                controls.Add(new ControlTemplate(controlName, a.DisplayName ?? controlName, a.Layout, fieldOffset + a.Offset, a.Bit, usages));
            }
        }
        return new InputDeviceLayout(name, displayName, typeof(TDevice), typeof(TState), default(TState).Format, size, controls);
    }

    /// <summary>
    /// The last arm serves "Vector2". Create has already rejected unknown names, so a new layout
    /// must be added to both switches or it would become a Vector2Control here.
    /// </summary>
    internal static InputControl NewControl(string layout) => layout switch
    {
        "Key" => new KeyControl(),
        "Button" => new ButtonControl(),
        "Dpad" => new DpadControl(),
        "Delta" => new DeltaControl(),
        _ => new Vector2Control(),
    };
}
