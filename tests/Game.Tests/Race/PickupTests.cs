using Kovir.Engine.Physics;
using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Content.Race;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Race;

using Physics = Kovir.Engine.Physics.Physics;

/// <summary>The coins and gems on the tracks: where they stand, what they pay and how a race uses them.</summary>
public sealed class PickupTests : IDisposable
{
    private HeadlessHost? _host;
    private GameDriver? _game;

    public void Dispose()
    {
        _game?.Dispose();
        _host?.Dispose();
    }

    public static TheoryData<int> AllLevels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < ContentData.Levels.Length; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_pickup_stands_over_the_road_and_the_top_coin_star_is_reachable_but_not_free(int index)
    {
        _host = new HeadlessHost();
        var level = ContentData.Levels[index];
        var scene = TrackSceneBuilder.Build(level, null, withCamera: false);
        _host.Step(1);
        var pickups = scene.Root.GetComponentsInChildren<Collectable>().ToList();
        int coins = pickups.OfType<Coin>().Count();
        Assert.True(coins >= PickupLayoutGenerator.Rules.DefaultCoinsPerLap, $"{coins} coins on the track");
        Assert.NotEmpty(pickups.OfType<Gem>());
        foreach (var p in pickups)
        {
            var at = p.Transform.Position;
            var hits = Physics.RaycastAll(at + System.Numerics.Vector3.UnitY * 3f, -System.Numerics.Vector3.UnitY, 30f, RaceLayers.Ground);
            Assert.True(hits.Any(h => h.Collider.SceneObject.Name.Contains("Road", StringComparison.Ordinal)), $"{p.SceneObject.Name} at {at} has no road below");
            Assert.True(scene.IsOnRoad(at), $"{p.SceneObject.Name} at {at} is off the road");
        }
        if (level.GameMode == Mode.Coin_Challenge)
        {
            int race = coins * level.totalLaps;
            int top = level.coinChallenge.coinsCollected.Max();
            Assert.True(race >= top, $"{race} coins in the race for a top star of {top}");
            Assert.True(top >= race / 2, $"the top star of {top} is nearly free with {race} coins");
        }
    }

    private static (Coin coin, CarEffects kart) CoinAndKart(bool destroy)
    {
        var coin = PickupPlacement.BuildCoin(new SceneObject("Track").Transform, System.Numerics.Vector3.Zero,
            Project.Content.Tracks.TrackCatalog.ForLevel(ContentData.Levels[0]).Geometry.Main.Samples[0]);
        coin.shouldDestroy = destroy;
        var kart = new SceneObject("Kart");
        var collider = kart.AddComponent<BoxCollider>();
        var effects = kart.AddComponent<CarEffects>();
        return (coin, effects);
    }

    [Fact]
    public void A_taken_coin_hides_and_comes_back_after_its_invisible_time_and_a_destroyed_one_never_does()
    {
        _host = new HeadlessHost();
        var (coin, kart) = CoinAndKart(destroy: false);
        var model = coin.Transform.GetChild(0).SceneObject;
        coin.onCollisionStart(kart.GetComponent<Collider>()!);
        Assert.False(coin.CanCollect);
        Assert.False(model.ActiveSelf);
        // a second contact while hidden takes nothing
        coin.onCollisionStart(kart.GetComponent<Collider>()!);
        _host.Step((int)(coin.invisibleDuration * 60) + 10);
        Assert.True(coin.CanCollect);
        Assert.True(model.ActiveSelf);

        var (gone, other) = CoinAndKart(destroy: true);
        gone.onCollisionStart(other.GetComponent<Collider>()!);
        _host.Step((int)(gone.invisibleDuration * 60) + 10);
        Assert.False(gone.SceneObject.IsAlive());
    }

    [Theory]
    [InlineData(Mode.Clock_Rush, false)]
    [InlineData(Mode.Coin_Challenge, false)]
    [InlineData(Mode.Classic_Battle, true)]
    [InlineData(Mode.Boss_Challenge, true)]
    public void A_mystery_box_fills_an_empty_slot_by_the_mode_and_leaves_a_full_one_alone(Mode mode, bool mystery)
    {
        _host = new HeadlessHost();
        var site = Project.Content.Tracks.TrackCatalog.ForLevel(ContentData.Levels[0]).Geometry.Main.Samples[0];
        var kartObject = new SceneObject("Kart");
        var collider = kartObject.AddComponent<BoxCollider>();
        var controller = kartObject.AddComponent<ZKV_CarControllerV3>();
        var kart = kartObject.AddComponent<CarEffects>();
        var taken = new List<PowerUps>();
        kart.powerUpCollected.AddListener(taken.Add);
        var data = ContentData.PowerUpData;
        var boxes = Enumerable.Range(0, 30).Select(_ => PickupPlacement.BuildBox(new SceneObject("Track").Transform, System.Numerics.Vector3.Zero, site, mode, data)).ToList();
        Assert.All(boxes, b => Assert.Same(mystery ? b.mysteryMaterial : b.boostMaterial, b.meshRenderer!.Material));

        foreach (var box in boxes)
        {
            controller.powerUps = PowerUps.None;
            box.onCollisionStart(collider);
            Assert.False(box.CanCollect);
        }
        Assert.Equal(boxes.Count, taken.Count);
        if (mystery)
        {
            Assert.DoesNotContain(PowerUps.FlowerTrail, taken);
            Assert.DoesNotContain(PowerUps.None, taken);
            Assert.True(taken.Distinct().Count() > 2, "the draws are all alike: " + string.Join(",", taken));
        }
        else Assert.All(taken, p => Assert.Equal(PowerUps.Boost, p));

        // a full slot stays as it was
        controller.powerUps = PowerUps.Shield;
        var full = PickupPlacement.BuildBox(new SceneObject("Track").Transform, System.Numerics.Vector3.Zero, site, mode);
        full.onCollisionStart(collider);
        Assert.Equal(PowerUps.Shield, controller.powerUps);
        Assert.Equal(boxes.Count, taken.Count);
    }

    [Fact]
    public void Levels_three_to_five_play_in_a_row_from_a_fresh_profile_and_the_coin_challenge_is_won_on_real_coins()
    {
        var game = _game = GameDriver.Boot(GameDriver.ConsentedStore(), _ =>
        {
            PlayerData.CurrentMode = Constants.KEY_MODE;
            PlayerData.DailyRewardEveryDay = 31;
            PlayerData.TutorialCompleted = (TutorialState)100;
            PlayerData.RateUs = 1;
            PlayerData.UnlockedLevel = 2;
            PlayerData.CurrentLevel = 2;
        });
        ContentData.Levels[4].totalLaps = 1;

        game.Click("PlayButton");
        Assert.Same(ContentData.Levels[2], Race(game));
        Assert.True(LevelComplete.Instance!.IsWon, "the time gate race was lost");
        game.Click("NextLevel");

        Assert.Same(ContentData.Levels[3], Race(game));
        var race = GameController.Instance!;
        Assert.True(race.Inventory.coins >= ContentData.Levels[3].coinChallenge.coinsCollected.Min(), $"{race.Inventory.coins} coins taken");
        Assert.True(LevelComplete.Instance!.IsWon, $"the coin challenge was lost with {race.Inventory.coins} coins");
        Assert.True(PlayerData.UnlockedLevel >= 4, $"level {PlayerData.UnlockedLevel} is the last open");
        game.Click("NextLevel");

        Assert.True(game.RunUntil(() => GameController.isGameStarted && LevelManager.CurrentLevel == ContentData.Levels[4], 60 * 30), "level 5 did not start");
        var errors = game.Errors.Where(e => !e.StartsWith("[Ads]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>Races the level that starts to its results; the level raced.</summary>
    private static Level? Race(GameDriver game)
    {
        Assert.True(game.RunUntil(() => game.CurrentScreen == ScreenType.GAMEPLAY && game.IsIdle && GameController.isGameStarted, 60 * 30),
            $"the race did not start; screen {game.CurrentScreen}");
        var level = LevelManager.CurrentLevel;
        var race = GameController.Instance!;
        var kart = race.Player!;
        var gates = EngineObject.FindObjectsOfType<TimeGate>().ToList();
        Assert.True(game.RunUntil(() =>
        {
            Steer(game.Host, race, kart, gates);
            return game.CurrentScreen == ScreenType.LEVEL_COMPLETE && !game.IsSwitching;
        }, 60 * 240), "no results after the race");
        Assert.True(game.RunUntil(() => LevelComplete.Instance?.buttonPanel?.ActiveSelf == true, 60 * 10), "no buttons on the results");
        game.StepSeconds(0.5);
        return level;
    }

    /// <summary>Holds the arrow keys that turn the kart towards the path ahead, or the clock of a time gate ahead.</summary>
    private static void Steer(HeadlessHost host, GameController race, CarEffects kart, List<TimeGate> gates)
    {
        bool left = false, right = false;
        if (kart.TrackWayPoint is { } path && race.trackData?.data is { Count: > 0 } paths && paths[0].wayPoints.Count > 0)
        {
            var points = paths[0].wayPoints;
            var target = ModeRaceTests.GateAim(kart, gates) ?? points[(path.WayPointIndex + 2) % points.Count];
            float steer = PlayerAutopilot.SteerTowards(kart.Transform, target);
            left = steer < -0.15f;
            right = steer > 0.15f;
        }
        host.SetInput(i =>
        {
            i.SetKey(Key.Left, left);
            i.SetKey(Key.Right, right);
        });
    }
}
