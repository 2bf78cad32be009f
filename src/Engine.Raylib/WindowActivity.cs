namespace Kovir.Engine.RaylibBackend;

/// <summary>
/// Turns the window's focus and minimised state into the runtime's pause and focus events.
/// Leaving (minimise or focus loss): focus off, then pause. Coming back: resume, then focus on.
/// </summary>
public sealed class WindowActivity
{
    private readonly Runtime _runtime;
    private bool _active = true;

    public WindowActivity(Runtime runtime) => _runtime = runtime;

    public bool IsActive => _active;

    public void Update(bool focused, bool minimised)
    {
        bool active = focused && !minimised;
        if (active == _active) return;
        _active = active;
        if (active)
        {
            _runtime.SetPaused(false);
            _runtime.SetFocused(true);
        }
        else
        {
            _runtime.SetFocused(false);
            _runtime.SetPaused(true);
        }
    }
}
