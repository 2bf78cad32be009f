/*
 * Checks the collectables in headless runs: their places on each level's track, what a touch pays,
 * how a layout is parsed and what a mystery box hands out. In the tests of single pickups a touch
 * is a direct call of onCollisionStart with a kart's collider, so no kart has to drive there. A
 * test keeps its host or game driver in a field, and Dispose tears it down. Race has two
 * overloads: one builds a race from the test kit and returns its parts, the other drives a race of
 * the booted game to its results with Steer.
 */
using Kovir.Engine.Physics;
using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Content.Race;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;
using Project.Scripts.UI;
using Project.Scripts.Collectables;
using Project.Content.Tracks;
using System.Numerics;

namespace Kovir.Game.Tests.Race;

using Physics = Kovir.Engine.Physics.Physics;

/// <summary>The pickups on the tracks: where they stand, what they pay and how a race uses them.</summary>
public sealed class PickupTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a host is not shared between
    /// cases. A test sets this field or _game, and the other stays null.
    /// </summary>
    private HeadlessHost? _host;
    private GameDriver? _game;

    public void Dispose()
    {
        _game?.Dispose();
        _host?.Dispose();
    }

    public static TheoryData<int> AllLevels()
    {
        // A row holds the index of a level and not the level itself, and the test looks the level
        // up again by that index.
        var data = new TheoryData<int>();
        for (int i = 0; i < ContentData.Levels.Length; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_level_places_its_pickups_on_the_road_clear_of_the_track_objects_and_its_top_coin_star_is_reachable_but_not_free(int index)
    {
        _host = new HeadlessHost();
        var level = ContentData.Levels[index];
        var scene = TrackSceneBuilder.Build(level, null, withCamera: false);
        _host.Step(1);
        var pickups = scene.Root.GetComponentsInChildren<Collectable>().ToList();
        Assert.True(pickups.OfType<Coin>().Count() >= PickupLayoutGenerator.Rules.DefaultCoinsPerLap, $"{pickups.OfType<Coin>().Count()} coins on the track");
        Assert.NotEmpty(pickups.OfType<Gem>());
        Assert.True(pickups.OfType<MysteryBox>().Count() >= 6, "too few mystery boxes");
        // Compares two truths, so it fails both when a coin challenge has no chest and when
        // another mode has one. The ladoo line below works the same way for its two modes.
        Assert.Equal(level.GameMode == Mode.Coin_Challenge, pickups.OfType<TreasureChest>().Any());
        Assert.Equal(level.GameMode is Mode.Clock_Rush or Mode.Time_Gate_Rush, pickups.OfType<Ladoo>().Any());
        // With a fork, at least one coin must lie off the main circuit, or the branch would offer
        // no coins.
        if (scene.Geometry.ForkBranch != null) Assert.Contains(pickups.OfType<Coin>(), c => !OnMain(scene, c.Transform.Position));

        // Each entry holds a position, the least distance from it and a name for the failure text.
        // The distance runs from centre to centre with height included: a coin 5.9 m from a boost
        // pad fails, one at 6 m passes.
        var keepClear = scene.Root.GetComponentsInChildren<SpeedBoost>().Select(p => (p.Transform.Position, 6f, "boost pad"))
            .Concat(scene.Root.GetComponentsInChildren<RampBoost>().Select(r => (r.Transform.Position, 10f, "ramp")))
            .Concat(scene.Root.GetComponentsInChildren<TimeGate>().Select(g => (g.Transform.Position, 6f, "time gate")))
            .Concat(scene.SpawnPoints.Select(s => (s.Transform.Position, 6f, "start grid")))
            .Append((scene.Geometry.Finish.Position, 12f, "finish line")).ToList();
        foreach (var p in pickups)
        {
            var at = p.Transform.Position;
            // from well above and far down: a short ray from just above the road can miss its mesh
            var hits = Physics.RaycastAll(at + Vector3.UnitY * 8f, -Vector3.UnitY, 40f, RaceLayers.Ground);
            Assert.True(hits.Any(h => h.Collider.SceneObject.Name.Contains("Road", StringComparison.Ordinal)), $"{p.SceneObject.Name} at {at} has no road below");
            Assert.True(scene.IsOnRoad(at), $"{p.SceneObject.Name} at {at} is off the road");
            foreach (var (where, clear, what) in keepClear)
                Assert.True(Vector3.Distance(at, where) >= clear, $"{p.SceneObject.Name} at {at} stands {Vector3.Distance(at, where):0.0} m from the {what}");
        }

        if (level.GameMode == Mode.Coin_Challenge)
        {
            // Counts each coin as taken again on each lap, so 30 reachable coins over 3 laps make
            // 90 for the race.
            int race = ReachableCoinsPerLap(scene, pickups) * level.totalLaps;
            int top = level.coinChallenge.coinsCollected.Max();
            Assert.True(race >= top, $"{race} coins to take in the race for a top star of {top}");
            // Together with the line above, this keeps the top star between half and all of the
            // coins in reach: a top star of 50 allows 50 to 99 coins in the race.
            Assert.True(top * 2 > race, $"the top star of {top} is nearly free with {race} coins");
        }
    }

    /// <summary>
    /// Tells the main circuit from the fork by the distance to the nearest sample of the main road.
    /// The sample's centre is moved to the height of the point, so only the sideways and lengthwise
    /// distance counts. On a road 10 m wide, a point up to 6 m from the centre is on it.
    /// </summary>
    private static bool OnMain(TrackScene scene, Vector3 p)
    {
        var main = scene.Geometry.Main;
        var s = main.Samples[main.NearestSample(p)];
        return Vector3.Distance(s.Center with { Y = p.Y }, p) <= s.Width * 0.5f + 1f;
    }

    /// <summary>
    /// The coins one lap can take on its best way: the main circuit's, with the stretch the fork bypasses or the
    /// fork, whichever pays more; a chest's coins count.
    /// </summary>
    private static int ReachableCoinsPerLap(TrackScene scene, List<Collectable> pickups)
    {
        var g = scene.Geometry;
        // A predicate that takes a position along the main circuit and tells whether the fork
        // bypasses it.
        var bypassed = PickupLayoutGenerator.Rules.Bypassed(g);
        int common = 0, skipped = 0, fork = 0;
        foreach (var p in pickups)
        {
            // Gems, boxes and ladoos give 0 here and are passed over before their place is looked
            // at.
            int coins = p switch { Coin => 1, TreasureChest chest => chest.coins, _ => 0 };
            if (coins == 0) continue;
            var at = p.Transform.Position;
            // The fork is ruled out first, because a position along the main circuit is asked for
            // only when the coin lies on it.
            if (!OnMain(scene, at)) fork += coins;
            else if (bypassed(PickupLayoutGenerator.Rules.Along(g, at))) skipped += coins;
            else common += coins;
        }
        // A lap drives either the bypassed stretch or the fork, never both. With 20 common coins,
        // 8 on the stretch and 10 on the fork the result is 30, not 38.
        return common + Math.Max(skipped, fork);
    }

    /// <summary>
    /// Starts a race with one AI entry and returns once it is under way, handing out the player's
    /// kart and the first other kart. The host must exist before the call.
    /// </summary>
    private static RaceSceneParts Race(HeadlessHost host, out CarEffects player, out CarEffects ai)
    {
        var level = RaceTestKit.Level(("Pelta", 10f));
        var parts = RaceTestKit.Race(host, level);
        // the tally starts anew at "GO!!"
        Assert.True(host.RunUntil(() => GameController.isGameStarted, 60 * 10), "the race did not start");
        host.StepSeconds(1); // past the start's boosts
        player = parts.Controller.Player!;
        // A lambda cannot capture an out parameter, so the search below compares with this local
        // copy.
        var me = player;
        ai = parts.Controller.Karts.First(k => k != me);
        return parts;
    }

    /// <summary>
    /// Picks the kart's first solid collider, passing over triggers, and throws when there is none.
    /// </summary>
    private static Collider ColliderOf(CarEffects kart) => kart.GetComponentsInChildren<Collider>().First(c => !c.IsTrigger);

    /// <summary>
    /// Reads the state of the effect under the boost child: it counts as boosted while the effect
    /// cannot be used again. Inactive children are searched too, so a hidden effect is judged by
    /// that flag and not by being shown.
    /// </summary>
    private static bool Boosted(CarEffects kart) =>
        kart.GetComponentsInChildren<Project.Scripts.PowerUpEffects.Boost>(includeInactive: true).Any(b => b.SceneObject.Name == CarEffects.BoostChild && !b.CanUseBoost);

    public static TheoryData<PickupKind, bool, int, int, bool, bool, bool> Rules() => new()
    {
        // kind, by the player, coins, gems, boosted, taken (no longer collectable), shown afterwards
        { PickupKind.Coin, true, 1, 0, false, true, false },
        { PickupKind.Coin, false, 0, 0, false, true, false },
        { PickupKind.Gem, true, 0, 1, false, true, false },
        { PickupKind.Gem, false, 0, 0, false, true, false },
        { PickupKind.TreasureChest, true, 7, 0, false, true, true },
        { PickupKind.TreasureChest, false, 0, 0, false, false, true },
        { PickupKind.Ladoo, true, 0, 0, true, true, false },
        // an AI kart may touch a ladoo but does not take it: it stays shown and collectable
        { PickupKind.Ladoo, false, 0, 0, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_pickup_pays_its_rule_into_the_race_tally_for_the_player_only(PickupKind kind, bool byPlayer, int coins, int gems, bool boosted, bool taken, bool shown)
    {
        _host = new HeadlessHost();
        var parts = Race(_host, out var player, out var ai);
        var kart = byPlayer ? player : ai;
        var site = parts.Track.Geometry.Main.Samples[0];
        // Far below the track, so that no kart on the road touches the pickup and the call below
        // is its only collision.
        var far = new Vector3(0f, -500f, 0f);
        var holder = new SceneObject("Pickups").Transform;
        // The chest is built with 7 coins, the amount its row for the player expects. Change the
        // two together.
        Collectable pickup = kind switch
        {
            PickupKind.Coin => PickupPlacement.BuildCoin(holder, far, site),
            PickupKind.Gem => PickupPlacement.BuildGem(holder, far, site),
            PickupKind.TreasureChest => PickupPlacement.BuildChest(holder, far, site, 3f, 7),
            _ => PickupPlacement.BuildLadoo(holder, far, site),
        };
        _host.Step();
        var tally = parts.Controller.Inventory;
        // The tally may already hold something from the first second of the race, so the checks
        // look at the gain and not at the total.
        int coinsBefore = tally.coins, gemsBefore = tally.gems;
        // A kart still boosted from the start would make the ladoo's row pass without the ladoo
        // doing anything.
        Assert.False(Boosted(kart));

        pickup.onCollisionStart(ColliderOf(kart));
        _host.Step();

        Assert.Equal(coinsBefore + coins, tally.coins);
        Assert.Equal(gemsBefore + gems, tally.gems);
        Assert.Equal(boosted, Boosted(kart));
        Assert.Equal(!taken, pickup.CanCollect);
        // The first child carries the pickup's visible part, so its active flag tells whether the
        // pickup is still shown.
        Assert.Equal(shown, pickup.Transform.GetChild(0).SceneObject.ActiveSelf);
        if (pickup is TreasureChest chest)
        {
            var lid = chest.animator!.Target!;
            _host.StepSeconds(1);
            // X is a component of the rotation's quaternion and at most the sine of half the
            // angle, so above 0.5 the lid has turned by more than 60 degrees. For the AI kart the
            // same line demands a lid that stayed below that.
            Assert.Equal(taken, MathF.Abs(lid.LocalRotation.X) > 0.5f);
        }
    }

    [Fact]
    public void An_opened_chest_stays_in_view_closes_when_it_can_be_opened_again_and_pays_again()
    {
        _host = new HeadlessHost();
        var parts = Race(_host, out var player, out _);
        var chest = PickupPlacement.BuildChest(new SceneObject("Pickups").Transform, new Vector3(0f, -500f, 0f), parts.Track.Geometry.Main.Samples[0], 0f, 4);
        _host.Step();
        var tally = parts.Controller.Inventory;
        int before = tally.coins;
        var lid = chest.animator!.Target!;

        chest.onCollisionStart(ColliderOf(player));
        // A second touch in the same frame must pay nothing: the check below expects 4 more coins,
        // not 8.
        chest.onCollisionStart(ColliderOf(player));
        _host.StepSeconds(1);
        Assert.Equal(before + 4, tally.coins);
        Assert.True(MathF.Abs(lid.LocalRotation.X) > 0.5f, "the lid did not open");

        // One second has already passed since the touch, so this ends a second after the chest's
        // pause and leaves the lid time to close.
        _host.StepSeconds(chest.invisibleDuration);
        Assert.True(chest.CanCollect);
        Assert.True(chest.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.True(MathF.Abs(lid.LocalRotation.X) < 0.01f, "the lid did not close");
        chest.onCollisionStart(ColliderOf(player));
        Assert.Equal(before + 8, tally.coins);
    }

    [Fact]
    public void A_box_taken_by_an_ai_kart_bursts_where_it_stood()
    {
        _host = new HeadlessHost();
        var parts = Race(_host, out _, out var ai);
        var at = new Vector3(0f, -500f, 0f);
        var box = PickupPlacement.BuildBox(new SceneObject("Pickups").Transform, at, parts.Track.Geometry.Main.Samples[0], Mode.Classic_Battle);
        _host.Step();
        box.onCollisionStart(ColliderOf(ai));
        _host.Step();
        // SingleOrDefault throws on two matches, so the touch may show only one burst.
        var burst = EngineObject.FindObjectsOfType<PickupBurst>().SingleOrDefault(b => b.SceneObject.Name.StartsWith(MysteryBox.BurstKey, StringComparison.Ordinal));
        Assert.NotNull(burst);
        Assert.Equal(at, burst.Transform.Position);
        Assert.Contains(burst.GetComponentsInChildren<Kovir.Engine.Rendering.ParticleEmitter>(), e => e.IsPlaying);
        _host.StepSeconds(1.5);
        Assert.False(burst.SceneObject.ActiveSelf, "the burst did not go back to its pool");
    }

    [Fact]
    public void A_broken_layout_is_logged_and_leaves_out_only_what_is_broken()
    {
        // Capturing starts before the first parse, because the errors are counted over the whole
        // test.
        using var log = new Kovir.Game.Tests.ServiceLayer.LogCapture();
        _host = new HeadlessHost();
        Assert.Empty(PickupLayouts.Parse("{ not json"));
        Assert.Empty(PickupLayouts.Parse("{ \"other\": 1 }"));
        // A level named twice still leaves one entry in the table.
        Assert.Single(PickupLayouts.Parse("{ \"levels\": { \"Twice\": [], \"Twice\": [ { \"kind\": \"Coin\", \"at\": 0.1 } ] } }"));
        var table = PickupLayouts.Parse("""
            { "levels": {
                "Broken": 3,
                "Mixed": [
                  { "kind": "Coin", "at": 0.5 },
                  { "kind": "Chest", "at": 0.5 },
                  { "kind": "Gem", "at": 1.5 },
                  { "kind": "Gem", "road": "Bridge", "at": 0.2 },
                  { "kind": "TreasureChest", "at": 0.3, "lateral": -2 },
                  { "kind": "TreasureChest", "at": 0.3, "coins": 2.5 },
                  { "kind": "Ladoo", "road": "Fork", "at": 0.4, "lateral": 40 }
                ] } }
            """);
        Assert.False(table.ContainsKey("Broken"));
        // A chest without a coin count gets the default. A sideways offset of 40 passes the
        // parser, since it is limited only on placement.
        Assert.Equal(new[]
        {
            new PickupSpot(PickupKind.Coin, PickupRoad.Main, 0.5f, 0f),
            new PickupSpot(PickupKind.TreasureChest, PickupRoad.Main, 0.3f, -2f, PickupLayouts.DefaultChestCoins),
            new PickupSpot(PickupKind.Ladoo, PickupRoad.Fork, 0.4f, 40f),
        }, table["Mixed"]);
        // Three errors for the three texts above, one for "Broken", which is not a list, and four
        // for the spots with an unknown kind, a position beyond 1, an unknown road and a broken
        // coin count.
        Assert.Equal(3 + 1 + 4, log.Entries.Count(e => e.Type == LogType.Error));

        // on a track without a fork the fork's ladoo is left out; the one beyond the edge comes in to it
        var geometry = TrackCatalog.Get(TrackCatalog.Layouts.First(l => l.fork == null).name)!.Geometry;
        var spots = table["Mixed"].Append(new PickupSpot(PickupKind.Gem, PickupRoad.Main, 0.6f, -40f)).ToList();
        // Clock_Rush is a mode with ladoos, so the missing fork is what leaves the ladoo out. Four
        // spots go in and three come out.
        var placed = PickupPlacement.Place(spots, Mode.Clock_Rush, geometry, new SceneObject("Track").Transform, "Level T");
        Assert.Equal(3, placed.Count);
        Assert.Empty(placed.Ladoos);
        var gem = placed.Gems.Single().Transform.Position;
        Assert.True(TrackSceneBuilder.IsOnRoad(geometry, gem, 0f), $"the gem at {gem} was not moved to the road");

        // a level the file does not list has no pickups
        var level = ContentData.DefaultLevel(ContentData.DefaultSceneName);
        level.levelAsset = "Nowhere";
        Assert.Empty(PickupLayouts.ForLevel(level));
        // This lookup logs an error of its own, so it has to come after the count of eight.
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Text.Contains("Nowhere", StringComparison.Ordinal));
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
        // Records each power-up the kart reports, which lets the test count the draws as well as
        // see their kinds.
        kart.powerUpCollected.AddListener(taken.Add);
        var data = ContentData.PowerUpData;
        // A box can be taken once, so thirty draws need thirty boxes, enough to show a mix of
        // kinds.
        var boxes = Enumerable.Range(0, 30).Select(_ => PickupPlacement.BuildBox(new SceneObject("Track").Transform, System.Numerics.Vector3.Zero, site, mode, data)).ToList();
        Assert.All(boxes, b => Assert.Same(mystery ? b.mysteryMaterial : b.boostMaterial, b.meshRenderer!.Material));

        foreach (var box in boxes)
        {
            // The box before filled the slot, and a full slot takes nothing, so it is emptied for
            // each draw.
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
        // The thirty boxes are spent, so the full slot needs a fresh one. The count below then
        // shows that the kart reported no new power-up.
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
            // Level numbers are zero-based here: 2 opens and selects the third level, Levels[2].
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
        // The lowest star's threshold must be met by coins taken on the drive, so the win below
        // rests on them.
        Assert.True(race.Inventory.coins >= ContentData.Levels[3].coinChallenge.coinsCollected.Min(), $"{race.Inventory.coins} coins taken");
        Assert.True(LevelComplete.Instance!.IsWon, $"the coin challenge was lost with {race.Inventory.coins} coins");
        Assert.True(PlayerData.UnlockedLevel >= 4, $"level {PlayerData.UnlockedLevel} is the last open");
        game.Click("NextLevel");

        Assert.True(game.RunUntil(() => GameController.isGameStarted && LevelManager.CurrentLevel == ContentData.Levels[4], 60 * 30), "level 5 did not start");
        // Errors from ads do not count against the run; any other error fails it.
        var errors = game.Errors.Where(e => !e.StartsWith("[Ads]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>Races the level that starts to its results; the level raced.</summary>
    private static Level? Race(GameDriver game)
    {
        Assert.True(game.RunUntil(() => game.CurrentScreen == ScreenType.GAMEPLAY && game.IsIdle && GameController.isGameStarted, 60 * 30),
            $"the race did not start; screen {game.CurrentScreen}");
        // Read while the race is on and returned at the end, so the caller can check which level
        // was raced.
        var level = LevelManager.CurrentLevel;
        var race = GameController.Instance!;
        var kart = race.Player!;
        var gates = EngineObject.FindObjectsOfType<TimeGate>().ToList();
        // The condition also does the driving: each time it is polled it sets the keys first and
        // then looks for the results.
        Assert.True(game.RunUntil(() =>
        {
            Steer(game.Host, race, kart, gates);
            return game.CurrentScreen == ScreenType.LEVEL_COMPLETE && !game.IsSwitching;
        }, 60 * 240), "no results after the race");
        // The results open before their buttons do, and the caller clicks NextLevel next, so this
        // waits for the panel and half a second more.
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
            // A gate's clock goes before the path. Otherwise the aim is two waypoints on, wrapped
            // at the end: on a path of 50, index 49 aims at 1.
            var target = ModeRaceTests.GateAim(kart, gates) ?? points[(path.WayPointIndex + 2) % points.Count];
            float steer = PlayerAutopilot.SteerTowards(kart.Transform, target);
            // Between -0.15 and 0.15 neither key is held, so a kart that is nearly on course
            // drives straight.
            left = steer < -0.15f;
            right = steer > 0.15f;
        }
        // Both keys are written each time, so a key held for the last turn is let go.
        host.SetInput(i =>
        {
            i.SetKey(Key.Left, left);
            i.SetKey(Key.Right, right);
        });
    }
}
