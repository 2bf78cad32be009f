using System.Numerics;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content.Race;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;

namespace Kovir.Game.Tests.Race;

public sealed class RaceProgressTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();
    private readonly FakeRace _race = new() { TotalLaps = 2 };

    public RaceProgressTests() => TrackLinks.Race = _race;

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private static readonly float[] Thresholds = { 30f, 15f, 0f };

    [Theory]
    // rank (0 for the leader), Classic Battle stars, Boss Challenge stars
    [InlineData(0, 3, 3)]
    [InlineData(1, 2, 0)]
    [InlineData(3, 0, 0)]
    [InlineData(5, -2, 0)]
    public void Ranked_modes_give_stars_by_the_players_rank(int rank, int classic, int boss)
    {
        Assert.Equal(classic, RaceStars.ClassicStars(rank));
        Assert.Equal(boss, RaceStars.BossStars(rank));
    }

    /// <summary>Runs the clock rule frame by frame (1/60 s) and reads the stars at each of the given race times.</summary>
    private static int[] SweepClock(float budget, float[] readAt)
    {
        int stars = 3, next = 0;
        var seen = new int[readAt.Length];
        for (int frame = 0; next < readAt.Length; frame++)
        {
            float t = frame / 60f;
            stars = RaceStars.StepTimed(stars, budget - t, Thresholds, canRegain: false).stars;
            while (next < readAt.Length && t >= readAt[next]) seen[next++] = stars;
        }
        return seen;
    }

    [Fact]
    public void Clock_Rush_drops_a_star_at_each_threshold_of_the_remaining_time()
    {
        var seen = SweepClock(90f, new[] { 60f, 60.1f, 75f, 75.1f, 90f, 90.1f, 200f });
        Assert.Equal(new[] { 3, 2, 2, 1, 1, 0, 0 }, seen);
    }

    [Theory]
    // stars before, remaining time, Time Gate Rush (regain allowed), stars after, star image changed
    [InlineData(3, 29.9f, false, 2, 2)]
    [InlineData(2, 32f, true, 3, 2)]      // a gate lifts 20 s to 32 s: the third star comes back
    [InlineData(2, 32f, false, 2, -1)]    // Clock Rush never regains
    [InlineData(2, 30f, true, 2, -1)]     // exactly on the threshold: neither lost nor regained
    [InlineData(0, 16f, true, 1, 0)]      // one step per frame, even when two stars are due
    [InlineData(0, -5f, true, 0, -1)]
    public void Timed_stars_change_by_one_per_frame(int before, float remaining, bool regain, int after, int changed)
    {
        Assert.Equal((after, changed), RaceStars.StepTimed(before, remaining, Thresholds, regain));
    }

    [Fact]
    public void Coin_Challenge_adds_a_star_at_each_goal_and_short_goal_lists_earn_nothing()
    {
        int[] goals = { 30, 20, 10 };
        int stars = 0;
        var byCoins = new List<int>();
        foreach (int coins in new[] { 9, 10, 19, 20, 29, 30, 99 })
        {
            stars = RaceStars.StepCoins(stars, coins, goals).stars;
            byCoins.Add(stars);
        }
        Assert.Equal(new[] { 0, 1, 1, 2, 2, 3, 3 }, byCoins);
        Assert.Equal((1, -1), RaceStars.StepCoins(1, 50, new[] { 5 }));
        Assert.Equal((2, -1), RaceStars.StepTimed(2, -10f, new[] { 5f }, false));
    }

    [Fact]
    public void Ranking_is_a_total_order_that_breaks_ties_by_facing_then_by_index()
    {
        var fwd = Vector3.UnitZ;
        var racers = new List<RacerStanding>
        {
            new(1.5f, false, new Vector3(0, 0, 0), fwd),
            new(1.5f, false, new Vector3(0, 0, 2), fwd),   // same progress, in front along the facing
            new(2.0f, true, new Vector3(0, 0, -9), fwd),
            new(0.5f, false, new Vector3(0, 0, 50), fwd),
            new(1.5f, false, new Vector3(3, 0, 0), -fwd),  // level with racer 0 along racer 0's facing: index decides
        };
        Assert.Equal(new[] { 2, 1, 0, 4, 3 }, RaceStars.Order(racers));

        // three equal racers where a pairwise facing rule goes round in a circle (0 < 1 < 2 < 0): the group is
        // measured along its first racer's facing, so each comes out once
        var circle = new List<RacerStanding>
        {
            new(1f, false, new Vector3(0, 0, 0), Vector3.UnitX),
            new(1f, false, new Vector3(1, 0, 0), -Vector3.UnitX),
            new(1f, false, new Vector3(0.5f, 0, 1), Vector3.UnitZ),
        };
        Assert.Equal(new[] { 1, 2, 0 }, RaceStars.Order(circle));
    }

    [Fact]
    public void Live_position_counts_finished_racers_and_equal_ones_in_front_of_the_player()
    {
        var player = new RacerStanding(1.25f, false, Vector3.Zero, Vector3.UnitZ);
        var others = new[]
        {
            new RacerStanding(1.25f, false, new Vector3(0, 0, 1), Vector3.UnitZ),   // ahead along the facing
            new RacerStanding(1.25f, false, new Vector3(0, 0, -1), Vector3.UnitZ),  // behind
            new RacerStanding(0.2f, true, Vector3.Zero, Vector3.UnitZ),             // finished
            new RacerStanding(1.30f, false, Vector3.Zero, Vector3.UnitZ),
            new RacerStanding(1.00f, false, Vector3.Zero, Vector3.UnitZ),
        };
        Assert.Equal(4, RaceStars.LivePosition(player, others));
    }

    [Theory]
    // rows at the player's finish (the player's rank), the order later racers cross the line in (0 still racing), the board
    [InlineData(1, new[] { 0, 0, 2, 1 }, new[] { 0, 1, 3, 2 })]   // the last row overtakes and crosses first
    [InlineData(1, new[] { 0, 0, 0, 1 }, new[] { 0, 1, 3, 2 })]   // a racer over the line goes before those still racing
    [InlineData(0, new[] { 0, 3, 1, 2 }, new[] { 0, 2, 3, 1 })]
    [InlineData(3, new[] { 0, 0, 0, 0 }, new[] { 0, 1, 2, 3 })]   // the player last: nothing moves
    [InlineData(-1, new[] { 2, 1, 0 }, new[] { 0, 1, 2 })]        // nobody ranked: nothing moves
    public void The_results_board_keeps_the_rows_down_to_the_player_and_orders_those_behind_by_their_finish(
        int playerRank, int[] finishOrder, int[] board)
    {
        var keys = finishOrder.Select(f => f > 0 ? (float)f : float.PositiveInfinity).ToList();
        Assert.Equal(board, RaceStars.BoardOrder(finishOrder.Length, playerRank, keys));
    }

    // ---------------------------------------------------------------- the race session and the progress block

    private static TrackWayPoint Path(string name, Vector3 position)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        return so.AddComponent<TrackWayPoint>();
    }

    /// <summary>A race of the level with racers standing at the given places (the player first), read by their paths.</summary>
    private static RaceSession Race(Level level, params (string name, Vector3 at)[] racers)
    {
        var race = new RaceSession { Level = level };
        TrackLinks.Race = race;
        for (int i = 0; i < racers.Length; i++) race.AddRacer(racers[i].name, Path(racers[i].name, racers[i].at), isPlayer: i == 0);
        race.PrepareStars();
        return race;
    }

    /// <summary>A progress block showing the race.</summary>
    private static CharacterProgress Block(RaceSession race)
    {
        var block = new SceneObject("Progress").AddComponent<CharacterProgress>();
        block.SetNumberOfCharacters(race.Racers.Select(r => new CharacterProgress.CharacterTrackWayPoint
        {
            characterName = r.Name,
            trackWayPoint = r.Path,
        }).ToList(), race);
        return block;
    }

    private static Level LevelOf(Mode mode) => new()
    {
        GameMode = mode,
        totalLaps = 2,
        clockRushMode = { clockRushTime = 90f, remainingTimeOnRaceComplete = Thresholds },
        timeRushMode = { gateRushTime = 45f, remainingTimeOnRaceComplete = Thresholds },
        coinChallenge = { coinsCollected = new[] { 30, 20, 10 } },
    };

    [Fact]
    public void Classic_finish_ranks_every_racer_and_gives_the_player_three_minus_rank()
    {
        string me = PlayerData.CurrentCharacter;
        var race = Race(LevelOf(Mode.Classic_Battle), (me, new Vector3(0, 0, 0)), ("A", new Vector3(0, 0, 5)), ("B", new Vector3(0, 0, -5)));
        var block = Block(race);
        Assert.Equal(("3", "/3", "1", "/2"), (block.PositionText, block.TotalPlayerText, block.CurrentLapText, block.TotalLapsText));
        Assert.True(block.ShowBar && block.ShowPosition && !block.ShowStars && !block.ShowTimer);

        List<RaceData>? rows = null;
        int stars = -99;
        block.GameComplete += (r, s, _) => (rows, stars) = (r, s);
        race.Start(Time.GameTime);
        block.ShouldTrackProgress(true);
        race.Tick();
        _host.Step();
        Assert.Equal(2, race.PlayerPosition);
        Assert.Equal("2", block.PositionText);
        block.ShouldTrackProgress(false);

        Assert.Equal(new[] { "A", me, "B" }, race.Result!.Order.Select(r => r.Name));
        Assert.Equal((1, 2), (race.Result.PlayerRank, race.Result.Stars));
        Assert.NotNull(rows);
        Assert.Equal(new[] { "A", me, "B" }, rows.Select(r => r.PlayerName));
        Assert.Equal(new[] { 0, 1, 2 }, rows.Select(r => r.Rank));
        Assert.Equal(new[] { false, true, false }, rows.Select(r => r.IsPlayer));
        Assert.All(rows, r => Assert.Equal(TrackWayPoint.NoRaceTime, r.RaceCompleteTime));
        Assert.Equal(2, stars);
        Assert.Equal(2, block.StarsEarned);
        // the finish is decided once
        Assert.Same(race.Result, race.FinishPlayer());
    }

    [Fact]
    public void Racers_over_the_line_rank_by_when_they_crossed_it_not_where_they_drove_after()
    {
        string me = PlayerData.CurrentCharacter;
        // A crossed first but stands behind B, who crossed later and drove on
        var race = Race(LevelOf(Mode.Classic_Battle), (me, new Vector3(0, 0, 0)), ("A", new Vector3(0, 0, 2)), ("B", new Vector3(0, 0, 9)));
        race.Start(Time.GameTime - 80f);
        var a = race.Racers.Single(r => r.Name == "A").Path!;
        var b = race.Racers.Single(r => r.Name == "B").Path!;
        a.CompleteRace(Time.GameTime - 20f);
        b.CompleteRace(Time.GameTime - 10f);
        race.Racers[0].Path!.CompleteRace(Time.GameTime);
        race.FinishPlayer();
        Assert.Equal(new[] { "A", "B", me }, race.Result!.Order.Select(r => r.Name));
        Assert.Equal(2, race.Result.PlayerRank);
    }

    [Fact]
    public void Clock_Rush_stars_follow_the_clock_the_block_turns_red_in_overtime_and_hands_over_no_rows()
    {
        var race = Race(LevelOf(Mode.Clock_Rush), (PlayerData.CurrentCharacter, Vector3.Zero));
        var block = Block(race);
        Assert.Equal(("01 : 30", 3), (block.TimerText, block.StarsEarned));
        Assert.True(block.ShowStars && block.ShowTimer && !block.ShowBar && block.StarFilled.All(f => f));

        // 61 s raced: 29 s left, below the third star's 30
        race.Start(Time.GameTime - 61f);
        race.Tick();
        Assert.Equal((2, 29f), (race.Stars, MathF.Round(race.Remaining)));
        Assert.Equal(new[] { true, true, false }, block.StarFilled);
        block.HandleClockRush(race.Remaining, 12.7f);
        Assert.Equal(("00 : 29", "12%"), (block.TimerText, block.LapProgressText));
        Assert.Equal(Constants.GreenTextColor, block.TimerColor);
        block.HandleClockRush(-5f, 50f);
        Assert.Equal("00 : 05", block.TimerText);
        Assert.Equal(Constants.TextColor, block.TimerColor);

        List<RaceData>? rows = null;
        (int stars, string timer) got = default;
        block.GameComplete += (r, s, t) => { rows = r; got = (s, t); };
        block.ShouldTrackProgress(false);
        Assert.Empty(rows!);
        // the race's own clock at the finish
        Assert.Equal((2, "00 : 29"), got);
    }

    [Fact]
    public void The_timer_and_lap_texts_are_built_again_only_when_what_they_show_changes()
    {
        var block = Block(Race(LevelOf(Mode.Clock_Rush), (PlayerData.CurrentCharacter, Vector3.Zero)));
        block.HandleClockRush(28.9f, 12.2f);
        var (timer, lap) = (block.TimerText, block.LapProgressText);
        block.HandleClockRush(28.4f, 12.9f);
        Assert.Same(timer, block.TimerText);
        Assert.Same(lap, block.LapProgressText);

        block.HandleClockRush(27.95f, 13.1f);
        Assert.Equal(("00 : 27", "13%"), (block.TimerText, block.LapProgressText));
    }

    [Fact]
    public void Coin_Challenge_stars_come_with_the_tally_the_block_shows_the_goals_and_the_lap_counter_stops_at_the_total()
    {
        var race = Race(LevelOf(Mode.Coin_Challenge), (PlayerData.CurrentCharacter, Vector3.Zero));
        var block = Block(race);
        Assert.Equal(new[] { "10", "20", "30" }, block.StarTexts);
        Assert.Equal(0, block.StarsEarned);

        // coins before the start do not count
        race.Tally.coins = 15;
        race.Start(Time.GameTime);
        race.Tally.coins = 21;
        race.Tick();
        race.Tick();
        Assert.Equal(2, race.Stars);
        Assert.Equal(new[] { true, true, false }, block.StarFilled);
        block.HandleCoinChallenge(10f);
        Assert.Equal("21", block.CoinText);

        block.SetCurrentLapText(2);
        block.SetCurrentLapText(3);
        Assert.Equal("2", block.CurrentLapText);
    }

    // ---------------------------------------------------------------- the finish line

    [Theory]
    // laps driven, total laps, whether the finish line ends the race
    [InlineData(1, 2, false)]
    [InlineData(2, 2, true)]
    [InlineData(3, 2, true)]   // a lap counted past the total still ends it
    public void The_finish_line_ends_the_race_once_the_lap_count_has_reached_the_total(int driven, int total, bool ends)
    {
        var data = TrackBuilder.Build(TrackLayouts.Oval("Test Oval", EnvironmentType.VILLAGE)).CreateTrackData("Level T");
        var main = data.data![0].wayPoints;
        _race.TotalLaps = 99;
        var so = new SceneObject("Kart");
        var path = so.AddComponent<TrackWayPoint>();
        var kart = so.AddComponent<CarEffects>();
        path.Initialize(0, data, isAiKart: false);
        _host.Step();
        for (int lap = 0; lap < driven; lap++)
            for (int k = 1; k <= main.Count; k++)
            {
                path.Transform.Position = main[k % main.Count];
                _host.Step();
            }
        Assert.Equal(driven, path.CurrentLap);

        _race.TotalLaps = total;
        var line = new SceneObject("Finish").AddComponent<RaceComplete>();
        line.OnRaceComplete(kart);
        Assert.Equal(ends, line.IsRaceComplete);
        Assert.Equal(ends, path.IsAiKart);
        Assert.Equal(ends, kart.GetComponent<AICarController>() != null);
    }
}
