/*
 * Registers back-action callbacks for five panels, puts the panels into different states and
 * presses Escape once, to see whose callback runs and who stays registered. The press travels from
 * the keyboard through the added remote's Back control to the input action, and from there to the
 * manager's callbacks.
 */
using QVDevices;

namespace Kovir.Game.Tests.Devices;

public sealed class BackActionManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Panel : Behaviour { }

    [Fact]
    public void TheBackActionRunsLiveEnabledEntriesAndDropsInactiveOrDestroyedOnes()
    {
        FireRemote.Add();
        var back = new InputAction("back", "<FireRemote>/{Back}");
        BackActionManager.SetInputAction(back);
        back.Enable();

        var calls = new List<string>();
        Panel Make(string name)
        {
            var panel = new SceneObject(name).AddComponent<Panel>();
            BackActionManager.RegisterCallback(panel, c => calls.Add(name + ":" + c.Control.Name));
            return panel;
        }
        var live = Make("live");
        var hidden = Make("hidden");
        var disabled = Make("disabled");
        var destroyed = Make("destroyed");
        var replaced = Make("replaced");
        // Registering the same panel again replaces its first callback, so one press yields
        // "replacement" and no "replaced:Back".
        BackActionManager.RegisterCallback(replaced, _ => calls.Add("replacement"));
        hidden.SceneObject.SetActive(false);
        disabled.Enabled = false;
        EngineObject.Destroy(destroyed.SceneObject);
        _host.Step();

        _host.PressKey(Key.Escape);
        _host.Step(2);

        Assert.Equal(new[] { "live:Back", "replacement" }, calls);
        // Being skipped and being dropped differ: the disabled panel's callback did not run, yet
        // it stays registered, while the inactive and destroyed panels are gone.
        Assert.Equal(new Behaviour[] { live, disabled, replaced }, BackActionManager.Registered);
    }
}
