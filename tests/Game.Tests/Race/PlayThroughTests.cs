/*
 * Plays the first level from the menu to the results in a booted game, with the arrow keys as the
 * only steering. SteerWithKeys runs inside the wait for the results, so the keys follow the kart
 * as it moves. The checks go in the order of play: screen, countdown, karts, camera, lap, then
 * stars and errors. Dispose shuts the game down.
 */
using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Content.Race;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Race;

/// <summary>The whole game as a player plays it: menu, Play, the loading view, the race on the keys, the results.</summary>
public sealed class PlayThroughTests : IDisposable
{
    private GameDriver? _game;

    public void Dispose() => _game?.Dispose();

    /// <summary>Holds the arrow keys that turn the player's kart towards the path two waypoints ahead.</summary>
    private static void SteerWithKeys(HeadlessHost host)
    {
        // Without a player or a path both stay false, and the keys are released below.
        bool left = false, right = false;
        if (GameController.Instance is { Player: { } kart } race && kart.TrackWayPoint is { } path
            && race.trackData?.data is { Count: > 0 } paths && paths[0].wayPoints.Count > 0)
        {
            var points = paths[0].wayPoints;
            // The index wraps, so the aim passes the end of the lap: with 40 points, index 39 aims
            // at 1.
            float steer = PlayerAutopilot.SteerTowards(kart.Transform, points[(path.WayPointIndex + 2) % points.Count]);
            left = steer < -0.15f;
            right = steer > 0.15f;
        }
        host.SetInput(i =>
        {
            i.SetKey(Key.Left, left);
            i.SetKey(Key.Right, right);
        });
    }

    [Fact]
    public void Play_from_the_menu_races_the_level_on_the_keys_and_reaches_the_results()
    {
        var game = _game = GameDriver.Boot(GameDriver.ConsentedStore());
        PlayerData.CurrentMode = Constants.KEY_MODE;
        var level = ContentData.Levels[0];
        // One lap is enough to reach the results, and the lap check after the race relies on it.
        level.totalLaps = 1;

        game.Click("PlayButton");
        Assert.True(game.RunUntil(() => game.CurrentScreen == ScreenType.GAMEPLAY, 60 * 20), $"the race screen did not open; screen {game.CurrentScreen}");
        Assert.Equal(level.sceneName, SceneManager.ActiveScene.Name);

        var screen = Gameplay.Instance!;
        Assert.Same(screen, RaceViews.Screen);
        Assert.Same(screen.GetSpeedBoost(), RaceViews.StartGauge);
        Assert.True(game.RunUntil(() => GameController.isGameStarted, 60 * 20), "the countdown did not reach GO!!");
        Assert.False(game.Screens.LoadingScreen!.IsShowing);
        var race = GameController.Instance!;
        Assert.Equal(1 + Math.Min(GameController.MaxAIKarts, level.battleMode.kartCharacterData.Length), race.Karts.Count);
        // With the kart under outside control or an autopilot on it, the race could finish without
        // the keys.
        Assert.False(race.Player!.CarController!.externalController);
        Assert.Null(race.Player.GetComponent<PlayerAutopilot>());
        // the follow camera of the camera manager chases the player's kart
        Assert.Same(race.Player.Transform, CameraManager.Instance!.playerCam!.Follow);
        Assert.True(game.IsVisible("KeyHints"));
        Assert.Contains("1", game.VisibleTexts());

        float go = Time.GameTime;
        // Each poll steers first and then checks; the wait ends only when the switch to the
        // results is over.
        bool finished = game.RunUntil(() =>
        {
            SteerWithKeys(game.Host);
            return game.CurrentScreen == ScreenType.LEVEL_COMPLETE && !game.IsSwitching;
        }, 60 * 150);
        Assert.True(finished, $"no results after the race; lap {race.Player.TrackWayPoint!.CurrentLap}, screen {game.CurrentScreen}");
        // A lower bound on the time, so a lap counted without being driven does not pass.
        Assert.True(Time.GameTime - go > 15f, $"a lap in {Time.GameTime - go:0.0} s");
        Assert.Equal(1, race.Player.TrackWayPoint!.CurrentLap);
        Assert.True(game.RunUntil(() => LevelComplete.Instance?.buttonPanel?.ActiveSelf == true, 60 * 10));

        var results = LevelComplete.Instance!;
        Assert.Equal(race.Karts.Count, results.rtransform!.Transform.ChildCount);
        // Stars are stored by level index, and this race ran Levels[0].
        Assert.Equal(results.Stars, PlayerData.StarsEarned[0]);
        Assert.False(LevelManager.IsLevelPlaying);
        Assert.Empty(game.Errors);
    }
}
