/*
 * Runs the set-up of a race without a window, from the line-up of karts through the countdown to
 * the moment the race starts. Tests that need them first fill the static RaceViews slots with
 * fakes and set the saved level in PlayerData, because RaceTestKit.Race builds the scene and steps
 * it once before it returns. They then step the host until the static GameController.isGameStarted
 * turns true, and read the karts, boosts and tallies from the controller and the calls from the
 * fakes.
 */
using System.Numerics;
using Kovir.Game.Tests.ServiceLayer;
using Project.Scripts;
using Project.Scripts.Core;

namespace Kovir.Game.Tests.Race;

public sealed class RaceSetUpTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the log is captured before the host exists; Dispose goes
    /// the other way round, which keeps the capture open while the host shuts down.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The limit counts frames, not seconds: 60 * 12 gives 720. The result is false when the race
    /// has not started by then, so callers assert it.
    /// </summary>
    private bool RunToGo(int maxFrames = 60 * 12) => _host.RunUntil(() => GameController.isGameStarted, maxFrames);

    /// <summary>
    /// With (3, true) four entries are listed and three AI karts remain once the player's own is
    /// skipped; (7, false) is cut to five; (0, false) leaves the player alone on the track.
    /// </summary>
    [Theory]
    // other characters listed, whether the player's own character is listed too (third place), AI karts expected
    [InlineData(3, false, 3)]
    [InlineData(3, true, 3)]
    [InlineData(5, true, 5)]
    [InlineData(7, false, 5)]
    [InlineData(4, true, 4)]
    [InlineData(0, false, 0)]
    public void The_player_comes_first_then_up_to_five_AI_karts_without_the_players_character(int listed, bool withPlayer, int expected)
    {
        var others = RaceTestKit.Others();
        // Each speed differs (50, 51, 52 and so on, 99 for the player's entry), so a kart's speed
        // tells which entry it came from.
        var entries = others.Take(listed).Select((name, i) => (name, 50f + i)).ToList();
        if (withPlayer) entries.Insert(Math.Min(2, entries.Count), (PlayerData.CurrentCharacter, 99f));
        var level = RaceTestKit.Level(entries.ToArray());

        var race = RaceTestKit.Race(_host, level, seed: 4).Controller;

        var names = race.Karts.Select(k => k.Name).ToList();
        Assert.Equal(PlayerData.CurrentCharacter, names[0]);
        Assert.Same(race.Player, race.Karts[0]);
        // The filter comes before Take, so the player's entry uses up none of the places: of six
        // entries in (5, true), all five others still race.
        var expectedAi = entries.Where(e => e.name != PlayerData.CurrentCharacter).Take(expected).Select(e => e.name);
        Assert.Equal(expectedAi, names.Skip(1));
        Assert.All(race.Karts.Skip(1), k => Assert.True(k.CarController!.externalController));
        Assert.False(race.Player!.CarController!.externalController);

        // the AI karts take the listed speeds in the seed's order; the skipped entry's speed stays in that list
        var speeds = GameController.ShuffledSpeeds(level.battleMode.kartCharacterData, 4);
        // Holds only while the seed here equals the one given to Race. In (3, true) the speeds 50,
        // 51, 99 and 52 are shuffled and the first three handed out, so an AI kart may drive with
        // the 99 of the skipped entry.
        Assert.Equal(speeds.Take(expected), race.Karts.Skip(1).Select(k => k.MaxSpeed));
        Assert.Equal(level.characterKartMaxSpeed, race.Player.MaxSpeed);
    }

    [Fact]
    public void Three_opponents_get_their_three_speeds_in_an_order_drawn_from_the_seed()
    {
        var level = RaceTestKit.Level(("A", 51f), ("B", 52f), ("C", 53f));
        var orders = Enumerable.Range(0, 12).Select(seed => GameController.ShuffledSpeeds(level.battleMode.kartCharacterData, seed)).ToList();
        // Sorting each order must give back the same three speeds: a shuffle may neither lose nor
        // repeat one.
        Assert.All(orders, o => Assert.Equal(new[] { 51f, 52f, 53f }, o.OrderBy(x => x)));
        // Twelve seeds need to yield just two different orders, as three speeds have only six and
        // repeats are bound to happen.
        Assert.True(orders.Select(o => string.Join(",", o)).Distinct().Count() > 1);
        Assert.Equal(orders[3], GameController.ShuffledSpeeds(level.battleMode.kartCharacterData, 3));
    }

    [Fact]
    public void The_countdown_waits_for_the_opponent_list_then_starts_and_the_race_starts_4_5_s_later()
    {
        var loading = new FakeLoadingView();
        var screen = new FakeRaceScreen();
        RaceViews.Loading = loading;
        RaceViews.Screen = screen;
        var race = RaceTestKit.Race(_host, RaceTestKit.Level((RaceTestKit.Others()[0], 55f))).Controller;

        // Three seconds pass with OpponentListShown still false, so neither the countdown nor the
        // hiding of the loading view may depend on time alone.
        _host.StepSeconds(3);
        Assert.Empty(screen.Countdown);
        Assert.Equal(0, loading.Hides);

        // Read before the flag is set, so the delay below is measured from the moment the list
        // counts as shown.
        float shown = Time.GameTime;
        loading.OpponentListShown = true;
        Assert.True(RunToGo());

        Assert.Equal(1, loading.Hides);
        // The view hides half a second after the list is shown; the extra 0.05 s leaves room for
        // whole frames.
        Assert.InRange(loading.HiddenAt - shown, 0.5f, 0.55f);
        float first = Assert.Single(screen.Countdown);
        // Exact equality of the two times requires the view to hide and the countdown to start at
        // the same game time.
        Assert.Equal(loading.HiddenAt, first);
        // the screen's countdown reaches "GO!!" after 4.5 s; the controller starts the race then even without it
        Assert.Equal(4.5f, MathF.Round((race.startRaceTime - first) * 10f) / 10f);
        Assert.True(screen.ControlsActive && race.ControlsActive);
        Assert.Equal(1, screen.StartTracking);
    }

    [Fact]
    public void Karts_stand_until_GO_and_then_all_drive_at_full_throttle()
    {
        var race = RaceTestKit.Race(_host, RaceTestKit.Level((RaceTestKit.Others()[0], 55f), (RaceTestKit.Others()[1], 56f))).Controller;
        _host.StepSeconds(1);
        // Positions are noted after one second, so movement just after the karts are placed does
        // not count against the 0.1 limit.
        var start = race.Karts.Select(k => k.Transform.Position).ToList();
        _host.StepSeconds(3);
        Assert.False(GameController.isGameStarted);
        for (int i = 0; i < start.Count; i++)
        {
            Assert.Equal(0f, race.Karts[i].CarController!.gasInput);
            Assert.True(Vector3.Distance(start[i], race.Karts[i].Transform.Position) < 0.1f, race.Karts[i].Name);
        }

        Assert.True(RunToGo());
        _host.StepSeconds(2);
        Assert.All(race.Karts, k =>
        {
            Assert.Equal(1f, k.CarController!.gasInput);
            Assert.True(k.CarController.Vehicle!.Speed > 20f, $"{k.Name} at {k.CarController.Vehicle.Speed} km/h");
        });
    }

    /// <summary>
    /// The boost lasts a quarter of its value in seconds: 6 gives 1.5, 8 gives 2 and 10 gives 2.5.
    /// A gauge whose needle is outside the zone leads to the same 6 as no gauge.
    /// </summary>
    [Theory]
    // gauge present, needle in a zone, the value the gauge writes, expected player boost and its length
    [InlineData(false, false, 0f, 6f, 1.5f)]
    [InlineData(true, false, 0f, 6f, 1.5f)]
    [InlineData(true, true, 10f, 10f, 2.5f)]
    [InlineData(true, true, 8f, 8f, 2f)]
    public void Start_boosts_give_the_player_the_gauge_value_or_6_and_every_AI_kart_5(bool gauge, bool inZone, float written, float expected, float length)
    {
        // The fake writes its value into the running controller only when InZone is true, so the 0
        // of the second row never reaches the kart.
        var fake = new FakeGauge { InZone = inZone, WritesBoost = written };
        if (gauge) RaceViews.StartGauge = fake;
        var race = RaceTestKit.Race(_host, RaceTestKit.Level((RaceTestKit.Others()[0], 55f), (RaceTestKit.Others()[1], 56f))).Controller;
        Assert.True(RunToGo());

        var player = race.Player!.BoostEffect!;
        Assert.Equal(expected, player.BoostValue);
        Assert.True(player.SceneObject.ActiveSelf);
        Assert.Equal(length, player.Duration, 3);
        Assert.All(race.Karts.Skip(1), k => Assert.Equal(5f, k.BoostEffect!.BoostValue));
        if (gauge) Assert.True(fake.Hidden && !fake.Running);
        // the push is a velocity change of the strength along the kart's forward axis
        Assert.InRange(Vector3.Dot(race.Player.Body!.Velocity, race.Player.Transform.Forward), expected * 0.8f, expected + 1.5f);
    }

    [Fact]
    public void Pickups_before_GO_do_not_count_and_the_tally_restarts_at_GO()
    {
        var screen = new FakeRaceScreen();
        RaceViews.Screen = screen;
        var race = RaceTestKit.Race(_host, RaceTestKit.Level()).Controller;
        // Keeps the object itself, not its numbers, so that the swap at GO can be seen.
        var before = race.Inventory;
        race.CollectCoin();
        race.CollectTreasureChest(4);
        race.CollectGem();
        // One coin and a chest of four make 5 coins, beside the single gem.
        Assert.Equal((5, 1), (before.coins, before.gems));

        Assert.True(RunToGo());
        // The tally is replaced, not cleared, so code that holds the inventory from before GO
        // would go on reading the old one.
        Assert.NotSame(before, race.Inventory);
        Assert.Equal((0, 0), (race.Inventory.coins, race.Inventory.gems));
        race.CollectCoin();
        Assert.Equal(1, race.GetPlayerInventory.coins);
        // The screen hears of all four pickups, the three before GO included, though only the last
        // one is in the new tally.
        Assert.Equal(new[] { (Collectibles.Coins, 1), (Collectibles.Coins, 4), (Collectibles.Gems, 1), (Collectibles.Coins, 1) }, screen.Collected);
    }

    [Fact]
    public void The_boost_tutorial_holds_the_start_while_the_time_scale_is_0()
    {
        PlayerData.CurrentLevel = 1;
        PlayerData.TutorialCompleted = TutorialState.POWER_UP_ABILITY;
        var tutorial = new FakeTutorial();
        var screen = new FakeRaceScreen();
        RaceViews.Tutorial = tutorial;
        RaceViews.Screen = screen;
        RaceTestKit.Race(_host, RaceTestKit.Level());
        Assert.True(_host.RunUntil(() => tutorial.Opened == 1, 120));
        Assert.Equal(0f, Time.TimeScale);

        // Ten seconds would be well past the 4.5 s countdown if the start did not follow the
        // scaled time.
        _host.StepSeconds(10);
        Assert.False(GameController.isGameStarted);
        Assert.Single(screen.Countdown);

        // FakeTutorial only counts its openings, so the test has to set the time going again
        // itself.
        Time.TimeScale = 1f;
        Assert.True(RunToGo(60 * 6));
        // The countdown that began before the pause carries on; a second entry would mean it had
        // been started anew.
        Assert.Single(screen.Countdown);
    }

    /// <summary>
    /// Each row breaks one condition: the first has the wrong level index, the second a tutorial
    /// state that has already reached the boost step.
    /// </summary>
    [Theory]
    [InlineData(0, TutorialState.NONE)]
    [InlineData(1, TutorialState.BOOST)]
    public void The_boost_tutorial_opens_only_on_level_index_1_before_the_boost_step(int levelIndex, TutorialState done)
    {
        PlayerData.CurrentLevel = levelIndex;
        PlayerData.TutorialCompleted = done;
        var tutorial = new FakeTutorial();
        RaceViews.Tutorial = tutorial;
        RaceTestKit.Race(_host, RaceTestKit.Level());
        Assert.True(RunToGo());
        Assert.Equal(0, tutorial.Opened);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_second_set_up_after_GO_does_nothing()
    {
        var race = RaceTestKit.Race(_host, RaceTestKit.Level((RaceTestKit.Others()[0], 55f))).Controller;
        Assert.True(RunToGo());
        race.StartRoutine(race.Initialize());
        _host.Step(5);
        // The player and one opponent make two karts; a set-up that ran again would add to them.
        Assert.Equal(2, race.Karts.Count);
    }
}
