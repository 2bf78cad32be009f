using System.Numerics;
using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Content.Race;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.UI;
using Xunit.Abstractions;

namespace Kovir.Game.Tests.Race;

/// <summary>What follows the player's finish: the results board while the others still race, and the race after Next.</summary>
public sealed class AfterTheFinishTests : IDisposable
{
    /// <summary>A Classic Battle with five opponents, raced over one lap.</summary>
    private const int Level = 5;
    private const int Seed = 11;

    private readonly ITestOutputHelper _out;
    private GameDriver? _game;

    public AfterTheFinishTests(ITestOutputHelper output) => _out = output;

    public void Dispose() => _game?.Dispose();

    private GameDriver Boot()
    {
        var store = GameDriver.ConsentedStore();
        store.SetInt(PlayerData.KeyCurrentLevel, Level);
        store.SetInt(PlayerData.KeyUnlockedLevel, Level);
        store.SetInt(PlayerData.KeyMode, Constants.KEY_MODE);
        store.SetInt(PlayerData.KeyTutorialCompleted, (int)TutorialState.COMPLETED);
        var game = _game = GameDriver.Boot(store);
        ContentData.Levels[Level].totalLaps = 1;
        return game;
    }

    /// <summary>Holds the arrow keys that turn the player's kart towards the path two waypoints ahead.</summary>
    private static void SteerWithKeys(HeadlessHost host, GameController race)
    {
        bool left = false, right = false;
        if (race.Player is { TrackWayPoint: { } path } kart && race.trackData?.data is { Count: > 0 } paths)
        {
            var points = paths[0].wayPoints;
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

    /// <summary>From the menu's Play to the player's finish on the keys; the race's level scene is up and started.</summary>
    private GameController RaceToTheLine(GameDriver game)
    {
        game.Click("PlayButton");
        Assert.True(game.RunUntil(() => GameController.Instance != null, 60 * 20), "the race scene did not load");
        GameController.Instance!.seed = Seed;
        Assert.True(game.RunUntil(() => GameController.isGameStarted, 60 * 30), "the race did not start");
        // the boxes' power-ups and the ladoos' boosts would make the finishing order a matter of luck; these races are about what follows
        foreach (var box in EngineObject.FindObjectsOfType<Project.Scripts.MysteryBox>()) EngineObject.Destroy(box.SceneObject);
        foreach (var ladoo in EngineObject.FindObjectsOfType<Project.Scripts.Collectables.Ladoo>()) EngineObject.Destroy(ladoo.SceneObject);
        var race = GameController.Instance!;
        Assert.True(game.RunUntil(() =>
        {
            SteerWithKeys(game.Host, race);
            return race.Session.Result != null;
        }, 60 * 120), "the player did not finish");
        game.Host.SetInput(i =>
        {
            i.SetKey(Key.Left, false);
            i.SetKey(Key.Right, false);
        });
        return race;
    }

    /// <summary>The board's rows top down: the rank shown (from 0), the name and the time.</summary>
    private static List<(int rank, string name, string time)> Board()
    {
        var rows = new List<(int, string, string)>();
        foreach (var child in LevelComplete.Instance!.rtransform!.Transform.Children)
        {
            var row = child.SceneObject.GetComponent<CharacterLeaderboardPanel>()!;
            int rank = row.rankText!.SceneObject.ActiveSelf
                ? int.Parse(row.rankText.Value) - 1
                : Array.IndexOf(row.rankSprites, row.rankImage!.Sprite);
            rows.Add((rank, row.nameText!.Value, row.RaceTimeText));
        }
        return rows;
    }

    [Fact]
    public void The_results_board_keeps_the_players_rank_and_moves_later_finishers_into_the_order_they_finish()
    {
        var game = Boot();
        var race = RaceToTheLine(game);
        var result = race.Session.Result!;
        int rank = result.PlayerRank;
        _out.WriteLine($"at the line: {string.Join(", ", result.Order.Select(r => r.Name))}; player {rank + 1}, {result.Stars} stars");
        var behind = result.Order.Skip(rank + 1).ToList();
        Assert.True(behind.Count >= 2, $"the player finished {rank + 1} of {result.Order.Count}");

        // the first racer behind the player stops short of the line (its driver and its controller, which would put
        // a stuck kart back on its path, switched off), so the next ones pass it and finish first
        var held = behind[0].Kart!;
        var body = held.Body!;
        var drive = new Behaviour[] { held.CarController!, held.GetComponent<AICarController>()! };
        foreach (var part in drive) part.Enabled = false;
        body.IsKinematic = true;
        bool Hold()
        {
            body.Velocity = body.AngularVelocity = Vector3.Zero;
            return true;
        }
        Assert.True(game.RunUntil(() => Hold() && game.CurrentScreen == ScreenType.LEVEL_COMPLETE && !game.IsSwitching, 60 * 10));
        Assert.True(game.RunUntil(() => Hold() && behind.Skip(1).All(r => r.Path!.IsRaceComplete), 60 * 60), "the others did not finish");
        Assert.False(behind[0].Path!.IsRaceComplete);
        body.IsKinematic = false;
        foreach (var part in drive) part.Enabled = true;
        Assert.True(game.RunUntil(() => behind[0].Path!.IsRaceComplete && LevelComplete.Instance!.buttonPanel!.ActiveSelf, 60 * 60),
            "the held racer did not finish");
        game.StepSeconds(0.5);

        var board = Board();
        _out.WriteLine(string.Join("\n", board.Select(r => $"{r.rank + 1} {r.name} {r.time}")));
        Assert.Equal(Enumerable.Range(0, board.Count), board.Select(r => r.rank));
        // the rows down to the player as they stood at the player's finish; the player's result stays
        Assert.Equal(result.Order.Take(rank + 1).Select(r => r.Name), board.Take(rank + 1).Select(r => r.name));
        Assert.Equal(result.Stars, LevelComplete.Instance!.Stars);
        Assert.Equal(result.Stars, PlayerData.StarsEarned[Level]);
        // every time on the board, and in the order of the rows
        Assert.All(board, r => Assert.NotEqual(TrackWayPoint.NoRaceTime, r.time));
        Assert.Equal(board.Select(r => r.time).OrderBy(t => t, StringComparer.Ordinal), board.Select(r => r.time));
        Assert.Equal(held.Name, board[^1].name);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void After_a_finished_race_Next_starts_the_next_level_with_the_camera_behind_and_above_the_players_kart()
    {
        var game = Boot();
        var cameras = CameraManager.Instance!;
        var race = RaceToTheLine(game);
        var offset = cameras.PlayerCamTransposer!.FollowOffset;
        _out.WriteLine($"follow offset in the race: {offset}");
        Assert.True(game.RunUntil(() => LevelComplete.Instance?.buttonPanel?.ActiveSelf == true, 60 * 20), "the results showed no buttons");

        game.Click("NextLevel");
        Assert.True(game.RunUntil(() => GameController.Instance is { } next && !ReferenceEquals(next, race) && GameController.isGameStarted, 60 * 30),
            "the next race did not start");
        game.StepSeconds(1);
        var kart = GameController.Instance!.Player!.Transform;
        var camera = cameras.MainCamera!.Transform;
        var toCamera = camera.Position - kart.Position;
        _out.WriteLine($"next race: follow offset {cameras.PlayerCamTransposer.FollowOffset}, camera {toCamera} from the kart");
        Assert.Equal(offset, cameras.PlayerCamTransposer.FollowOffset);
        Assert.True(toCamera.Y > 1f, $"the camera is {toCamera.Y:0.00} m above the kart");
        Assert.True(Vector3.Dot(toCamera, kart.Forward) < -2f, "the camera is not behind the kart");
        Assert.All(game.Errors, e => Assert.Equal("[Ads] Ads module not initialized yet", e));
    }
}
