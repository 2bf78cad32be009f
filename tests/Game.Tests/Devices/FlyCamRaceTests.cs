/*
 * Boots the whole game with the developer fly camera installed and follows it through one race. It
 * takes over the main camera when the race loads, answers its keys once the race has started, and
 * disappears with its remote when the player goes home from the pause screen.
 */
using Kovir.Engine.Rendering;
using Kovir.Game.Tests.Support;
using Project.Scripts.Core;
using Project.Scripts.Core.DebugTest;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Devices;

public sealed class FlyCamRaceTests : IDisposable
{
    private readonly GameDriver _game = GameDriver.Boot(GameDriver.ConsentedStore());

    public void Dispose() => _game.Dispose();

    [Fact]
    public void TheDeveloperFlyCamTakesTheRacesViewAndGoesWithTheRace()
    {
        // Installed before Play is clicked, so that it is there when the race's camera appears.
        FlyCamRace.Install(_game.Runtime);
        _game.Click("PlayButton");
        // The limit is counted in steps: 60 * 30 is thirty seconds at sixty steps a second.
        Assert.True(_game.RunUntil(() => Camera.Main?.GetComponent<FlyCam>() != null, 60 * 30), "no fly camera in the race");
        var camera = Camera.Main!;
        var kart = GameController.Instance!.Player!.Transform;
        // The fly camera has to begin at the race, within ten units of the kart, and not at the
        // world's origin.
        Assert.True(System.Numerics.Vector3.Distance(camera.Transform.Position, kart.Position) < 10f);
        Assert.False(CameraManager.Instance!.playerCam!.IsLive); // the chase view stands down

        Assert.True(_game.RunUntil(() => GameController.isGameStarted, 60 * 30));
        var before = camera.Transform.Position;
        _game.Host.SetInput(i => i.SetKey(Key.E, true));
        _game.Step(30);
        Assert.True(camera.Transform.Position.Y > before.Y + 1f);
        _game.Host.SetInput(i => i.SetKey(Key.E, false));

        // leaving the race takes the fly camera and the remote away
        _game.PressKey(Key.P);
        _game.WaitForScreen(ScreenType.PAUSE_SCREEN);
        _game.WaitIdle();
        _game.Click("Home");
        _game.WaitForScreen(LevelManager.ChooseHomeScreen(PlayerData.CurrentLevel, false), 60 * 10);
        _game.Step(2);
        Assert.Null(camera.GetComponent<FlyCam>());
        // The remote came with the fly camera, so an empty device list shows that it was removed
        // as well.
        Assert.Empty(_game.Runtime.Devices.Devices);
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        Assert.Empty(_game.Errors);
    }
}
