namespace Kovir.Engine;

/// <summary>
/// Base of devices of the input-device framework. A device holds the bytes of its state record; state events
/// replace them during the input update, and its controls read them. A subclass may bind its control fields in
/// <see cref="FinishSetup"/> and sample its sources in <see cref="OnUpdate"/>.
/// </summary>
public abstract class InputDevice
{
    private readonly List<InputControl> _controls = new();
    private byte[] _state = Array.Empty<byte>(), _previous = Array.Empty<byte>();

    public string Name { get; private set; } = "";
    public string DisplayName => Layout.DisplayName;
    public InputDeviceLayout Layout { get; private set; } = null!;
    public int DeviceId { get; private set; }
    /// <summary>True from being added until removed.</summary>
    public bool Added { get; internal set; }
    /// <summary>Real time of the last state event applied, in seconds since start-up.</summary>
    public double LastUpdateTime { get; private set; }
    public IReadOnlyList<InputControl> Controls => _controls;

    internal byte[] StateBytes => _state;
    internal byte[] PreviousStateBytes => _previous;

    internal void Build(InputDeviceLayout layout, string name, int id)
    {
        Layout = layout;
        Name = name;
        DeviceId = id;
        _state = new byte[layout.StateSizeInBytes];
        _previous = new byte[layout.StateSizeInBytes];
        foreach (var t in layout.Controls)
        {
            var control = InputDeviceLayout.NewControl(t.Layout);
            control.Setup(this, t.Name, t.DisplayName, t.Layout, t.Offset, t.Bit, t.Usages);
            _controls.Add(control);
        }
    }

    /// <summary>The control of that name (case-insensitive; "Dpad/up" reaches a child); throws when there is none of that type.</summary>
    public T GetChildControl<T>(string name) where T : InputControl =>
        TryGetChildControl(name) as T
        ?? throw new KeyNotFoundException($"{Layout.Name} has no {typeof(T).Name} named \"{name}\".");

    public InputControl? TryGetChildControl(string name)
    {
        foreach (var c in _controls)
        {
            if (string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase)) return c;
            foreach (var child in c.Children)
                if (string.Equals(child.Name, name, StringComparison.OrdinalIgnoreCase)) return child;
        }
        return null;
    }

    /// <summary>The current state as its record.</summary>
    public TState ReadState<TState>() where TState : unmanaged, IInputStateTypeInfo
    {
        if (typeof(TState) != Layout.StateType) throw new InvalidOperationException($"{Name} keeps {Layout.StateType.Name}, not {typeof(TState).Name}.");
        return System.Runtime.InteropServices.MemoryMarshal.Read<TState>(_state);
    }

    /// <summary>Runs once when the device is built, after its controls exist.</summary>
    protected virtual void FinishSetup() { }

    /// <summary>Runs at the start of every input update while the device is added; it may queue state events.</summary>
    protected virtual void OnUpdate() { }

    internal void RunFinishSetup() => FinishSetup();
    internal void RunUpdate() => OnUpdate();

    internal void BeginUpdate() => Buffer.BlockCopy(_state, 0, _previous, 0, _state.Length);

    internal void Apply(ReadOnlySpan<byte> state, double time)
    {
        state.CopyTo(_state);
        LastUpdateTime = time;
    }

    public override string ToString() => Name;
}
