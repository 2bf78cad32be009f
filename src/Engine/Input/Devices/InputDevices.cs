namespace Kovir.Engine;

/// <summary>
/// The input-device framework of one runtime: registered layouts, added devices, queued state events and
/// actions. Every frame's input stage runs one input update: each added device samples its sources (and may
/// queue state events), the queued events replace their devices' states in order, bound actions perform, and
/// the devices' "Cancel" and "Submit" controls join the engine's virtual buttons of the same names.
/// Main thread only.
/// </summary>
public sealed class InputDevices
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, InputDeviceLayout> _layouts = new(StringComparer.Ordinal);
    private readonly List<InputDevice> _devices = new();
    private readonly Queue<StateEvent> _queue = new();
    private readonly List<InputAction> _actions = new();
    private InputDevice[] _updateBuffer = Array.Empty<InputDevice>();
    private int _nextId = 1;

    internal InputDevices(Runtime runtime) => _runtime = runtime;

    public IReadOnlyList<InputDevice> Devices => _devices;
    public IEnumerable<string> Layouts => _layouts.Keys;
    public int QueuedEventCount => _queue.Count;

    /// <summary>Raised for each state event as it is applied to its device.</summary>
    public event Action<StateEvent, InputDevice>? StateEventApplied;

    /// <summary>Registers the layout of <typeparamref name="TDevice"/> (under its class name unless given); a second registration keeps the first.</summary>
    public InputDeviceLayout RegisterLayout<TDevice, TState>(string displayName, string? name = null)
        where TDevice : InputDevice, new()
        where TState : unmanaged, IInputStateTypeInfo
    {
        name ??= typeof(TDevice).Name;
        if (_layouts.TryGetValue(name, out var known)) return known;
        var layout = InputDeviceLayout.Create<TDevice, TState>(name, displayName);
        _layouts.Add(name, layout);
        return layout;
    }

    public bool IsLayoutRegistered(string name) => _layouts.ContainsKey(name);

    public InputDeviceLayout? TryGetLayout(string name) => _layouts.GetValueOrDefault(name);

    /// <summary>Builds and adds a device of a registered layout; its name is the layout's, numbered from the second one on.</summary>
    public TDevice AddDevice<TDevice>(string? layoutName = null) where TDevice : InputDevice, new()
    {
        layoutName ??= typeof(TDevice).Name;
        if (!_layouts.TryGetValue(layoutName, out var layout) || layout.DeviceType != typeof(TDevice))
            throw new InvalidOperationException($"No input-device layout \"{layoutName}\" of {typeof(TDevice).Name} is registered.");
        var device = new TDevice();
        string name = layout.Name;
        for (int n = 1; _devices.Any(d => d.Name == name); n++) name = layout.Name + n;
        device.Build(layout, name, _nextId++);
        device.RunFinishSetup();
        device.Added = true;
        _devices.Add(device);
        return device;
    }

    /// <summary>Removes the device; its queued events are dropped. Does nothing for a device that is not added.</summary>
    public void RemoveDevice(InputDevice device)
    {
        if (!_devices.Remove(device)) return;
        device.Added = false;
    }

    public InputDevice? GetDevice(string name) => _devices.FirstOrDefault(d => string.Equals(d.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Queues a full new state for the device, applied in this frame's input update (or the next one).</summary>
    public void QueueStateEvent<TState>(InputDevice device, TState state, double? time = null) where TState : unmanaged, IInputStateTypeInfo
    {
        if (device.Layout == null || typeof(TState) != device.Layout.StateType)
            throw new ArgumentException($"{device} does not keep {typeof(TState).Name}.");
        _queue.Enqueue(StateEvent.From(device.DeviceId, state, time ?? _runtime.Clock.RealtimeSinceStartup));
    }

    internal void AddAction(InputAction action) { if (!_actions.Contains(action)) _actions.Add(action); }
    internal void RemoveAction(InputAction action) => _actions.Remove(action);

    /// <summary>One input update; the runtime runs it in every frame's input stage.</summary>
    public void Update()
    {
        int count = _devices.Count;
        if (count == 0 && _queue.Count == 0)
        {
            _runtime.Input.SetDeviceButtons(false, false);
            return;
        }
        if (_updateBuffer.Length < count) _updateBuffer = new InputDevice[Math.Max(4, count * 2)];
        _devices.CopyTo(_updateBuffer);
        for (int i = 0; i < count; i++) _updateBuffer[i].BeginUpdate();
        for (int i = 0; i < count; i++)
        {
            var device = _updateBuffer[i];
            _updateBuffer[i] = null!;
            if (!device.Added) continue;
            try { device.RunUpdate(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        ApplyQueuedEvents();
        PerformActions();
        SetVirtualButtons();
    }

    private void ApplyQueuedEvents()
    {
        while (_queue.TryDequeue(out var e))
        {
            InputDevice? device = null;
            foreach (var d in _devices)
                if (d.DeviceId == e.DeviceId) { device = d; break; }
            if (device == null) continue; // removed since it was queued
            if (e.Format != device.Layout.Format || e.StateBytes.Length != device.Layout.StateSizeInBytes)
            {
                EngineLog.Warning($"A state event of format {e.Format} and {e.StateBytes.Length} bytes does not fit {device.Name}; it is dropped.");
                continue;
            }
            device.Apply(e.StateBytes, e.Time);
            try { StateEventApplied?.Invoke(e, device); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    private void PerformActions()
    {
        if (_actions.Count == 0) return;
        double now = _runtime.Clock.RealtimeSinceStartup;
        foreach (var action in _actions.ToArray())
        {
            foreach (var device in _devices)
            {
                var pressed = FirstPressed(device.Controls, action);
                if (pressed == null) continue;
                action.Perform(pressed, now);
                break;
            }
        }
    }

    private static ButtonControl? FirstPressed(IReadOnlyList<InputControl> controls, InputAction action)
    {
        foreach (var c in controls)
        {
            if (c is ButtonControl b && b.WasPressedThisFrame && action.Binds(b)) return b;
            if (c.Children.Count > 0 && FirstPressed(c.Children, action) is { } child) return child;
        }
        return null;
    }

    private void SetVirtualButtons()
    {
        bool cancel = false, submit = false;
        foreach (var device in _devices)
        {
            foreach (var c in device.Controls)
            {
                if (c is not ButtonControl { IsPressed: true }) continue;
                cancel |= c.HasUsage("Cancel");
                submit |= c.HasUsage("Submit");
            }
        }
        _runtime.Input.SetDeviceButtons(cancel, submit);
    }
}

/// <summary>Static front of the current runtime's input-device framework.</summary>
public static class InputSystem
{
    private static InputDevices S => Runtime.Current.Devices;

    public static IReadOnlyList<InputDevice> Devices => S.Devices;

    public static InputDeviceLayout RegisterLayout<TDevice, TState>(string displayName, string? name = null)
        where TDevice : InputDevice, new()
        where TState : unmanaged, IInputStateTypeInfo => S.RegisterLayout<TDevice, TState>(displayName, name);

    public static bool IsLayoutRegistered(string name) => S.IsLayoutRegistered(name);

    public static TDevice AddDevice<TDevice>() where TDevice : InputDevice, new() => S.AddDevice<TDevice>();

    public static void RemoveDevice(InputDevice device) => S.RemoveDevice(device);

    public static void QueueStateEvent<TState>(InputDevice device, TState state, double? time = null)
        where TState : unmanaged, IInputStateTypeInfo => S.QueueStateEvent(device, state, time);
}
