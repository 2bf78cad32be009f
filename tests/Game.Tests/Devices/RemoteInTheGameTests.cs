using Core.Natives.Android;
using Kovir.Game.Tests.ServiceLayer;
using QVDevices;
using QVP.Core.Natives.Android;

namespace Kovir.Game.Tests.Devices;

/// <summary>The remote in the booted game: its start-up hooks, the desktop's media keys and the back key.</summary>
public sealed class RemoteInTheGameTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly ScriptedJavaRuntime _java = new();
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        _java.Dispose();
        _log.Dispose();
    }

    private HeadlessHost Boot() => _host = ServiceHost.Boot();

    [Fact]
    public void StartUpRegistersBothLayoutsAndTheKeyListenerButAddsNoDevice()
    {
        var host = Boot();
        Assert.True(host.Runtime.Devices.IsLayoutRegistered(nameof(FireRemote)));
        Assert.True(host.Runtime.Devices.IsLayoutRegistered(nameof(QVMouse)));
        var desktop = Assert.IsType<DesktopAndroidLibrary>(Java.Current);
        Assert.Same(FireRemote.KeyListener, Assert.Single(desktop.ActivityListeners));
        Assert.Empty(host.Runtime.Devices.Devices);
    }

    [Fact]
    public void AMissingActivityClassFailsOnlyTheListenersRegistrationAndTheHooksAfterItStillRun()
    {
        // the boot of the game, with a Java side that lacks the activity class
        _host = new HeadlessHost();
        Java.Current = _java.AddClass(AndroidBridge.ClassName);
        var game = new Project.Content.KovirGame();
        game.Install(_host.Runtime);
        _host.Runtime.Boot(game.Assemblies, game.FirstScene);

        Assert.Contains(_log.Entries, e => e.Type == LogType.Exception && e.Text.Contains(ActivityCallbackListener.MainClassName));
        Assert.Null(FireRemote.KeyListener);
        Assert.True(_host.Runtime.Devices.IsLayoutRegistered(nameof(FireRemote)));
        Assert.True(_host.Runtime.Devices.IsLayoutRegistered(nameof(QVMouse))); // its hook runs after the remote's
        Assert.True(_host.RunUntil(() => QVPManager.Current?.IsInitialized == true, 600));

        // the remote still works from the keys
        FireRemote.Add();
        _host.SetInput(i => i.SetKey(Key.Enter, true));
        _host.Step();
        Assert.True(FireRemote.Instance!.Center.IsPressed);
    }

    [Theory]
    [InlineData(Key.F7, "Rewind")]
    [InlineData(Key.F8, "PlayPause")]
    [InlineData(Key.F9, "FastForward")]
    public void OnTheDesktopTheFunctionKeysAreTheMediaKeys(Key key, string control)
    {
        Boot();
        FireRemote.Add();
        var media = FireRemote.Instance!.GetChildControl<KeyControl>(control);
        _host!.SetInput(i => i.SetKey(key, true));
        _host.Step();
        Assert.True(media.WasPressedThisFrame);
        _host.Step(3);
        Assert.True(media.IsPressed);
        _host.SetInput(i => i.SetKey(key, false));
        _host.Step();
        Assert.True(media.WasReleasedThisFrame);
    }

    [Fact]
    public void TheRemotesBackKeyRunsTheBackActionsOncePerPress()
    {
        var host = Boot();
        // the menu pushes its own back action when it opens; the test's handler goes on top of it
        Assert.True(host.RunUntil(() => Project.Scripts.Core.ScreenManager.Instance is { IsSwitching: false, IsPanelRoutineRunning: false } m
                                        && m.CurrentScreenType != Project.Scripts.UI.ScreenType.NONE, 600));
        host.Step(2);
        var backs = new List<string>();
        BackActionStacks.Push("panel", h => { backs.Add("panel"); h.KeepAlive = true; });

        // the back key from the remote alone: a state with the back bit set
        FireRemote.Add();
        var remote = FireRemote.Instance!;
        host.Runtime.Devices.QueueStateEvent(remote, new FireRemoteState { keys = 1 << FireRemoteState.BackBit });
        host.Step();
        Assert.Equal(new[] { "panel" }, backs);
        host.Step(3);
        Assert.Single(backs); // a held key is one back action

        // Escape feeds the keyboard's back and the remote's in the same frame: still one back action
        host.Runtime.Devices.QueueStateEvent(remote, new FireRemoteState());
        host.Step();
        host.PressKey(Key.Escape);
        host.Step(3);
        Assert.Equal(new[] { "panel", "panel" }, backs);
        Assert.DoesNotContain(_log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}
