/*
 * Connects textual control paths to listeners. Enable registers the action with an InputDevices,
 * whose Update applies queued state events and then passes newly pressed buttons to Binds. The
 * first match found goes to Perform, so several bound buttons pressed in one update still notify
 * once. The system reference doubles as the enabled flag and names where Disable must unregister.
 */
namespace Kovir.Engine;

/// <summary>
/// A named action bound to button controls by path: "&lt;Layout&gt;/Control", "&lt;Layout&gt;/{Usage}" or "*/{Usage}".
/// While enabled it performs, once per input update, when a bound button goes down.
/// </summary>
public sealed class InputAction
{
    /// <summary>What a performed notification carries.</summary>
    public readonly struct CallbackContext
    {
        internal CallbackContext(InputAction action, ButtonControl control, double time)
        {
            Action = action;
            Control = control;
            Time = time;
        }

        public InputAction Action { get; }
        public ButtonControl Control { get; }
        public double Time { get; }
        /// <summary>
        /// Reads the control's live state, so a context kept after the callback can give a
        /// different answer later.
        /// </summary>
        public bool ReadValueAsButton() => Control.IsPressed;
    }

    private readonly List<string> _bindings = new();
    private InputDevices? _system;

    public InputAction(string name, params string[] bindings)
    {
        Name = name;
        foreach (var b in bindings) AddBinding(b);
    }

    public string Name { get; }
    public IReadOnlyList<string> Bindings => _bindings;
    public bool Enabled => _system != null;

    public event Action<CallbackContext>? Performed;

    public InputAction AddBinding(string path)
    {
        // Guarantees text on both sides of the first slash, which Matches relies on when slicing.
        int slash = path.IndexOf('/');
        if (slash <= 0 || slash == path.Length - 1) throw new ArgumentException($"\"{path}\" is not a control path (\"<Layout>/Control\").");
        _bindings.Add(path);
        return this;
    }

    /// <summary>Starts listening in the current runtime's input-device framework.</summary>
    public void Enable() => Enable(Runtime.Current.Devices);

    public void Enable(InputDevices system)
    {
        // Enabling on another system moves the action, so it is never registered with two through
        // this method.
        if (_system == system) return;
        _system?.RemoveAction(this);
        _system = system;
        system.AddAction(this);
    }

    public void Disable()
    {
        _system?.RemoveAction(this);
        _system = null;
    }

    internal bool Binds(InputControl control)
    {
        foreach (var path in _bindings)
            if (Matches(path, control)) return true;
        return false;
    }

    private static bool Matches(string path, InputControl control)
    {
        int slash = path.IndexOf('/');
        var device = path.AsSpan(0, slash);
        // Only the first slash splits: "<Pad>/Dpad/up" leaves "Dpad/up", the name a d-pad's child
        // carries.
        var name = path.AsSpan(slash + 1);
        if (!(device is "*" || (device.Length > 2 && device[0] == '<' && device[^1] == '>'
                && device[1..^1].Equals(control.Device.Layout.Name, StringComparison.OrdinalIgnoreCase))))
            return false;
        // "{Cancel}" looks up the usage "Cancel"; a bare "{}" is too short and is compared as a
        // name.
        if (name.Length > 2 && name[0] == '{' && name[^1] == '}') return control.HasUsage(name[1..^1].ToString());
        return name.Equals(control.Name, StringComparison.OrdinalIgnoreCase);
    }

    internal void Perform(ButtonControl control, double time)
    {
        var performed = Performed;
        if (performed == null) return;
        var context = new CallbackContext(this, control, time);
        // Listeners are called one by one so that an exception from one is logged and the rest
        // still run.
        foreach (var listener in performed.GetInvocationList())
        {
            try { ((Action<CallbackContext>)listener)(context); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}
