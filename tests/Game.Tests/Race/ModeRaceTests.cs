using Kovir.Engine.Rendering;
using System.Numerics;
using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Content.Race;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;
using Project.Scripts.UI;
using Xunit.Abstractions;

namespace Kovir.Game.Tests.Race;

/// <summary>
/// One real race of every mode, played on the player's keys from the menu to the results and on through Next:
/// the stars by the mode's rule, the best stars saved, the wallet paid once with the race's tally, the next level.
/// </summary>
public sealed class ModeRaceTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private GameDriver? _game;

    public ModeRaceTests(ITestOutputHelper output) => _out = output;

    public void Dispose() => _game?.Dispose();

    /// <summary>
    /// A level of the mode from the level table; laps (null: the level's own) shortened only where the mode's outcome
    /// does not hang on them; the coins and gems fed to the race's tally as the kart passes even shares of the race;
    /// in Time Gate Rush the lap from which the autopilot aims at the gates' clocks.
    /// </summary>
    public sealed record ModeCase(int Level, Mode Mode, int? Laps, int Coins, int Gems, int GatesFromLap = 0)
    {
        public override string ToString() => $"{Mode} (level {Level})";
    }

    public static TheoryData<ModeCase> Cases => new()
    {
        new ModeCase(5, Mode.Classic_Battle, null, 3, 1),
        new ModeCase(4, Mode.Boss_Challenge, null, 2, 1),
        new ModeCase(6, Mode.Clock_Rush, null, 2, 0),
        // the first lap passes most gates by, so stars drop; the second takes them and the stars come back
        new ModeCase(2, Mode.Time_Gate_Rush, null, 1, 1, GatesFromLap: 1),
        // the coin goals alone decide the stars, so one lap does
        new ModeCase(3, Mode.Coin_Challenge, 1, 22, 1),
    };

    /// <summary>What the test saw of the race, frame by frame.</summary>
    private sealed class Observed
    {
        public readonly Dictionary<CarEffects, int> FinishFrame = new();
        public int Frame;
        /// <summary>The clock's remaining seconds in the last frame before the finish, and in the frame before that.</summary>
        public float LastRemaining = float.NaN, PreviousRemaining = float.NaN;
        public int MinStars = int.MaxValue, LastStars = -1;
        public bool StarRegained;
        public int GatesTaken;
        public float RaceSeconds;
        public int HitsOnPlayer, Respawns;
        public readonly List<float> LapTimes = new();
        public double WallSeconds;
    }

    private static MemoryKeyValueStore SavedAt(int level)
    {
        var store = GameDriver.ConsentedStore();
        store.SetInt(PlayerData.KeyCurrentLevel, level);
        store.SetInt(PlayerData.KeyUnlockedLevel, level);
        store.SetInt(PlayerData.KeyCompletedLevel, level - 1);
        store.SetInt(PlayerData.KeyMode, Constants.KEY_MODE);
        store.SetInt(PlayerData.KeyTutorialCompleted, (int)TutorialState.COMPLETED);
        return store;
    }

    private GameDriver BootAt(ModeCase c)
    {
        var game = _game = GameDriver.Boot(SavedAt(c.Level));
        var level = ContentData.Levels[c.Level];
        Assert.Equal(c.Mode, level.GameMode);
        if (c.Laps is { } laps) level.totalLaps = laps;
        return game;
    }

    private static (int coins, int gems) Wallet() => (PlayerData.Inventory.coins, PlayerData.Inventory.gems);

    private static (int coins, int gems)? SavedWallet(GameDriver game)
    {
        if (!game.HasSaved(PlayerData.KeyInventory)) return null;
        var saved = System.Text.Json.JsonSerializer.Deserialize<Inventory>(game.SavedString(PlayerData.KeyInventory),
            new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
        return (saved.coins, saved.gems);
    }

    /// <summary>The ad front's line when no ad configuration has arrived (no network in tests): the buttons' interstitial check logs it.</summary>
    private const string NoAdModule = "[Ads] Ads module not initialized yet";

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_won_race_pays_its_tally_once_saves_its_stars_and_opens_the_next_level(ModeCase c)
    {
        var game = BootAt(c);
        var level = ContentData.Levels[c.Level];
        var before = Wallet();

        var (race, seen) = Race(game, c);
        var (results, askedRating) = OpenResults(game);
        int stars = results.Stars;
        _out.WriteLine($"{c}: race {seen.RaceSeconds:0.0} s (wall {seen.WallSeconds:0.0} s), {stars} stars, rank {RankOf(seen, race.Player!)}, " +
                       $"remaining {seen.LastRemaining:0.0} s, fewest stars {seen.MinStars}, regained {seen.StarRegained}, gates {seen.GatesTaken}, " +
                       $"laps at {string.Join(" ", seen.LapTimes.Select(t => t.ToString("0.0")))}, hits {seen.HitsOnPlayer}, respawns {seen.Respawns}");
        Assert.Empty(game.Errors);

        // the stars by the mode's rule, from what the race showed; the best stars are saved
        Assert.Contains(stars, ExpectedStars(c, level, seen, race.Player!));
        Assert.True(stars > 0, $"the race was lost with {stars} stars");
        if (c.GatesFromLap > 0) Assert.True(seen.StarRegained && seen.MinStars < stars, $"no star came back; fewest {seen.MinStars}");
        Assert.Equal(stars, PlayerData.StarsEarned[c.Level]);
        Assert.Equal(1f, RenderWorld.Of(game.Runtime).Saturation);
        Assert.Equal(LevelComplete.RatingLevels.Contains(c.Level), askedRating);
        var tally = race.GetPlayerInventory;
        Assert.Equal((c.Coins, c.Gems), (tally.coins, tally.gems));
        CheckResultTexts(game, results, c, seen, tally);

        // the win has moved the saved progress on; the wallet waits for the button
        Assert.Equal(c.Level + 1, PlayerData.CurrentLevel);
        Assert.Equal(c.Level + 1, PlayerData.UnlockedLevel);
        Assert.Equal(before, Wallet());

        bool home = LevelComplete.HomeInsteadOfNext(c.Level);
        Assert.False(game.IsVisible("PlayAgain"));
        game.Click(home ? "Continue" : "NextLevel");
        // the race's tally and nothing more: the level's reward coins are stored with the level, not paid
        var paid = (before.coins + c.Coins, before.gems + c.Gems);
        Assert.Equal(paid, Wallet());
        Assert.Equal(paid, SavedWallet(game));

        if (home) game.WaitForScreen(ScreenType.MAIN_MENU, 60 * 20);
        else
        {
            Assert.True(game.RunUntil(() => GameController.Instance is { LevelIndex: var i } && i == c.Level + 1 && game.CurrentScreen == ScreenType.GAMEPLAY, 60 * 20),
                $"the next level did not open; screen {game.CurrentScreen}");
            Assert.True(game.RunUntil(() => GameController.isGameStarted, 60 * 20), "the next race did not start");
        }
        // paid once: leaving and the next race leave the wallet as it was
        Assert.Equal(paid, Wallet());
        Assert.Equal(paid, SavedWallet(game));
        Assert.Equal(c.Level + 1, PlayerData.CurrentLevel);
        Assert.Equal(stars, PlayerData.StarsEarned[c.Level]);
        Assert.All(game.Errors, e => Assert.Equal(NoAdModule, e));
    }

    [Fact]
    public void A_lost_race_offers_replay_which_races_the_level_again_without_paying()
    {
        // five coins miss the level's first goal of eleven
        var c = new ModeCase(3, Mode.Coin_Challenge, 1, 5, 1);
        var game = BootAt(c);
        var before = Wallet();
        var savedBefore = SavedWallet(game);

        var (race, _) = Race(game, c);
        var (results, askedRating) = OpenResults(game);
        Assert.False(askedRating);
        Assert.Empty(game.Errors);
        Assert.Equal(0, results.Stars);
        Assert.Equal(0, PlayerData.StarsEarned[c.Level]);
        var texts = game.VisibleTexts();
        Assert.Contains("Failed", texts);
        Assert.Contains("Missing coins", texts);
        Assert.Equal((ContentData.Levels[c.Level].coinChallenge.coinsCollected[2] - c.Coins).ToString(), results.coinText!.Value);
        Assert.False(game.IsVisible("NextLevel"));
        Assert.False(game.IsVisible("Continue"));
        Assert.True(game.IsVisible("SkipLevel"));
        Assert.Equal((c.Level, c.Level), (PlayerData.CurrentLevel, PlayerData.UnlockedLevel));
        // the lost race goes grey behind the results
        Assert.Equal(0f, RenderWorld.Of(game.Runtime).Saturation);

        game.Click("PlayAgain");
        Assert.True(game.RunUntil(() => GameController.Instance is { } again && !ReferenceEquals(again, race) && game.CurrentScreen == ScreenType.GAMEPLAY, 60 * 20),
            $"the level did not open again; screen {game.CurrentScreen}");
        Assert.Equal(c.Level, GameController.Instance!.LevelIndex);
        Assert.True(game.RunUntil(() => GameController.isGameStarted, 60 * 20), "the race did not start again");
        Assert.Equal(1f, RenderWorld.Of(game.Runtime).Saturation);
        Assert.Equal(before, Wallet());
        Assert.Equal(savedBefore, SavedWallet(game));
        Assert.Equal((c.Level, c.Level), (PlayerData.CurrentLevel, PlayerData.UnlockedLevel));
        Assert.All(game.Errors, e => Assert.Equal(NoAdModule, e));
    }

    // ---------------------------------------------------------------- the race

    /// <summary>From the menu's Play to the player's finish on the keys, feeding the tally on the way.</summary>
    private (GameController race, Observed seen) Race(GameDriver game, ModeCase c)
    {
        game.Click("PlayButton");
        // a fixed draw of the opponents' speeds and choices, so the race runs the same every time
        Assert.True(game.RunUntil(() => GameController.Instance != null, 60 * 20), "the race scene did not load");
        Assert.Equal(-1, GameController.Instance!.LevelIndex);
        GameController.Instance.seed = Seed;
        Assert.True(game.RunUntil(() => game.CurrentScreen == ScreenType.GAMEPLAY, 60 * 20), $"the race screen did not open; screen {game.CurrentScreen}");
        Assert.True(game.RunUntil(() => GameController.isGameStarted, 60 * 20), "the countdown did not reach GO!!");
        var race = GameController.Instance!;
        Assert.Equal(c.Level, race.LevelIndex);
        var player = race.Player!;
        var path = player.TrackWayPoint!;
        int laps = race.TotalLaps;
        var progress = Gameplay.Instance!.m_CharacterProgress!;
        var gates = EngineObject.FindObjectsOfType<TimeGate>();
        // the track's coins and gems are taken away: the tally is fed below, so each case knows what it holds
        // coins out of the camera's view are inactive: they go too
        foreach (var pickup in EngineObject.FindObjectsOfType<Collectable>(includeInactive: true)) EngineObject.Destroy(pickup.SceneObject);
        float budget0 = race.gateRushTime;
        int coinsFed = 0, gemsFed = 0;
        var seen = new Observed();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        race.onPowerHit.AddListener(hit => { if (hit.VictimName == player.Name) seen.HitsOnPlayer++; });
        var lastPosition = player.Transform.Position;
        int lap = 0;

        bool finished = game.RunUntil(() =>
        {
            seen.Frame++;
            foreach (var kart in race.Karts)
                if (kart.IsAlive() && kart.TrackWayPoint is { } p && p.CurrentLap >= laps && !seen.FinishFrame.ContainsKey(kart))
                    seen.FinishFrame[kart] = seen.Frame;
            if (Vector3.Distance(player.Transform.Position, lastPosition) > 5f) seen.Respawns++;
            lastPosition = player.Transform.Position;
            if (path.CurrentLap > lap) { lap = path.CurrentLap; seen.LapTimes.Add(path.GetCurrentRaceTime()); }
            if (path.CurrentLap >= laps) return true;
            // the kart stays the player's until the finish
            Assert.False(player.CarController!.externalController);
            Assert.Null(player.GetComponent<AICarController>());

            // the tally is fed the way a pickup feeds it
            float share = path.TotalProgress() / laps;
            while (coinsFed < c.Coins && share >= (coinsFed + 1f) / (c.Coins + 1)) { race.CollectCoin(); coinsFed++; }
            while (gemsFed < c.Gems && share >= (gemsFed + 1f) / (c.Gems + 2)) { race.CollectGem(); gemsFed++; }

            float t = path.GetCurrentRaceTime();
            seen.PreviousRemaining = seen.LastRemaining;
            seen.LastRemaining = c.Mode switch
            {
                Mode.Clock_Rush => race.level!.clockRushMode.clockRushTime - t,
                Mode.Time_Gate_Rush => race.gateRushTime - t,
                _ => float.NaN,
            };
            int s = progress.StarsEarned;
            if (seen.LastStars >= 0 && s > seen.LastStars && c.Mode == Mode.Time_Gate_Rush && seen.MinStars < 3) seen.StarRegained = true;
            seen.LastStars = s;
            seen.MinStars = Math.Min(seen.MinStars, s);
            seen.GatesTaken = (int)MathF.Round((race.gateRushTime - budget0) / 10f);
            Steer(game.Host, race, player, path, c.Mode == Mode.Time_Gate_Rush && path.CurrentLap >= c.GatesFromLap ? gates : null);
            return false;
        }, 60 * 200);
        Assert.True(finished, $"the player did not finish; lap {path.CurrentLap} of {laps}, {path.TotalProgress():0.00}");
        seen.RaceSeconds = path.GetCurrentRaceTime();
        seen.WallSeconds = clock.Elapsed.TotalSeconds;
        game.Host.SetInput(i =>
        {
            i.SetKey(Key.Left, false);
            i.SetKey(Key.Right, false);
        });
        return (race, seen);
    }

    /// <summary>
    /// Holds the arrow keys that turn the player's kart towards the path ahead, or towards where the clock of the
    /// nearest time gate ahead will be when the kart gets there; it swerves past a kart close in front.
    /// </summary>
    private static void Steer(HeadlessHost host, GameController race, CarEffects kart, TrackWayPoint path, List<TimeGate>? gates)
    {
        bool left = false, right = false;
        if (race.trackData?.data is { Count: > 0 } paths && paths[0].wayPoints.Count > 0)
        {
            var points = paths[0].wayPoints;
            var target = points[(path.WayPointIndex + 2) % points.Count];
            if (gates != null && GateAim(kart, gates) is { } clock) target = clock;
            else if (PassingSide(race, kart, target) is { } side) target += kart.Transform.Right * (side * PassOffset);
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

    /// <summary>The opponents' draw of every race here.</summary>
    private const int Seed = 11;

    /// <summary>Sideways shift of the aim from the road's centre that takes the kart past karts in front.</summary>
    private const float PassOffset = 3.5f;
    /// <summary>How far off the road's centre the autopilot chases a clock; further out it would meet the barriers.</summary>
    private const float ClockReach = 2.5f;

    /// <summary>
    /// With karts a few lengths in front in the kart's way: the side of the road's centre (+1 right, -1 left) that
    /// has fewer of them, the nearest one's side counting most; null when the way is clear.
    /// </summary>
    private static float? PassingSide(GameController race, CarEffects kart, Vector3 centre)
    {
        var forward = kart.Transform.Forward;
        var right = kart.Transform.Right;
        bool blocked = false;
        float weight = 0f;
        foreach (var other in race.Karts)
        {
            if (ReferenceEquals(other, kart) || !other.IsAlive()) continue;
            var to = other.Transform.Position - kart.Transform.Position;
            float ahead = Vector3.Dot(to, forward);
            if (ahead <= 0.5f || ahead >= 20f) continue;
            if (MathF.Abs(Vector3.Dot(to, right)) < 3f) blocked = true;
            // where the other kart is across the road, from its centre
            float across = Vector3.Dot(other.Transform.Position - centre, right);
            weight += MathF.Sign(across) / ahead;
        }
        if (!blocked) return null;
        return weight > 0f ? -1f : 1f;
    }

    /// <summary>
    /// Where the clock of the nearest gate ahead that can be taken will be when the kart reaches it (it slides to and
    /// fro across the road), held within <see cref="ClockReach"/> of the road's centre; null without such a gate.
    /// </summary>
    internal static Vector3? GateAim(CarEffects kart, List<TimeGate> gates)
    {
        var transform = kart.Transform;
        var forward = transform.Forward;
        forward.Y = 0f;
        forward = Vector3.Normalize(forward);
        TimeGate? best = null;
        float bestDistance = 45f;
        foreach (var gate in gates)
        {
            if (!gate.IsAlive() || !gate.CanCollect || gate.watch == null) continue;
            var to = gate.Transform.Position - transform.Position;
            to.Y = 0f;
            float d = to.Length();
            if (d < 2f || d > bestDistance || Vector3.Dot(to / d, forward) < 0.6f) continue;
            bestDistance = d;
            best = gate;
        }
        if (best == null) return null;

        var velocity = kart.Body?.Velocity ?? Vector3.Zero;
        float eta = bestDistance / MathF.Max(5f, new Vector2(velocity.X, velocity.Z).Length());
        float x = best.watch!.LocalPosition.X;
        if (best.canMove)
        {
            // the clock bounces between the ends of its slide
            float span = TimeGate.MaxX - TimeGate.MinX;
            float travelled = (x - TimeGate.MinX) + (best._isMovingLeft ? 2f * span - 2f * (x - TimeGate.MinX) : 0f) + best.speed * eta;
            float phase = travelled % (2f * span);
            x = TimeGate.MinX + (phase <= span ? phase : 2f * span - phase);
        }
        x = Math.Clamp(x, -ClockReach, ClockReach);
        return best.Transform.Position + best.Transform.Right * x;
    }

    /// <summary>Waits for the results' buttons; a rating question, when asked, is put off through its button.</summary>
    private static (LevelComplete results, bool askedRating) OpenResults(GameDriver game)
    {
        Assert.True(game.RunUntil(() => game.CurrentScreen == ScreenType.LEVEL_COMPLETE && !game.IsSwitching, 60 * 10), $"no results; screen {game.CurrentScreen}");
        var results = LevelComplete.Instance!;
        Assert.True(game.RunUntil(() => results.buttonPanel!.ActiveSelf || results.rateUs!.ActiveSelf, 60 * 15), "the results showed no buttons");
        bool asked = results.rateUs!.ActiveSelf;
        if (asked)
        {
            Assert.False(results.buttonPanel!.ActiveSelf);
            game.Click("RateLater");
            Assert.True(game.RunUntil(() => results.buttonPanel!.ActiveSelf, 60 * 2));
        }
        game.StepSeconds(0.5);
        return (results, asked);
    }

    // ---------------------------------------------------------------- the rules

    /// <summary>Karts that crossed the line before the player; a kart crossing in the same frame may go either way.</summary>
    private static (int min, int max) RankOf(Observed seen, CarEffects player)
    {
        int at = seen.FinishFrame[player];
        int before = seen.FinishFrame.Count(kv => kv.Key != player && kv.Value < at);
        int same = seen.FinishFrame.Count(kv => kv.Key != player && kv.Value == at);
        return (before, before + same);
    }

    /// <summary>
    /// The stars the mode's rule gives for what the race showed; both counts of a frame's doubt (a finish in the same
    /// frame as another kart's, a clock that crossed a threshold in the finishing frame).
    /// </summary>
    private static int[] ExpectedStars(ModeCase c, Level level, Observed seen, CarEffects player)
    {
        var (ahead, aheadOrLevel) = RankOf(seen, player);
        int[] ranks = { ahead, aheadOrLevel };
        float[] remaining = { seen.LastRemaining, seen.PreviousRemaining };
        int ByClock(float[] thresholds, float left) => thresholds.Count(t => left >= t);
        return c.Mode switch
        {
            Mode.Classic_Battle => ranks.Select(r => 3 - r).ToArray(),
            Mode.Boss_Challenge => ranks.Select(r => r == 0 ? 3 : 0).ToArray(),
            Mode.Clock_Rush => remaining.Select(r => ByClock(level.clockRushMode.remainingTimeOnRaceComplete, r)).ToArray(),
            // gates lift the clock again, so the stars follow the remaining time both ways
            Mode.Time_Gate_Rush => remaining.Select(r => ByClock(level.timeRushMode.remainingTimeOnRaceComplete, r)).ToArray(),
            _ => new[] { level.coinChallenge.coinsCollected.Count(g => c.Coins >= g) },
        };
    }

    private static void CheckResultTexts(GameDriver game, LevelComplete results, ModeCase c, Observed seen, Inventory tally)
    {
        var texts = game.VisibleTexts();
        string coins = tally.coins.ToString(), gems = tally.gems.ToString();
        Assert.True(game.IsVisible("DoubleReward"));
        Assert.False(game.IsVisible("SkipLevel"));
        if (c.Mode is Mode.Classic_Battle or Mode.Boss_Challenge)
        {
            Assert.Contains("RESULTS", texts);
            Assert.Equal((coins, gems), (results.CoinsText!.Value, results.GemsText!.Value));
            Assert.Equal(GameController.Instance!.Karts.Count, results.rtransform!.Transform.ChildCount);
            return;
        }
        Assert.Equal((coins, gems), (results.coinsText!.Value, results.gemsText!.Value));
        Assert.Contains("Finished", texts);
        if (c.Mode == Mode.Coin_Challenge)
        {
            Assert.Equal(coins, results.coinText!.Value);
            Assert.Contains("Collected coins", texts);
        }
        else
        {
            // the clock at the finish: the remaining time of the last frame seen or of the finishing one
            var shown = new[] { seen.LastRemaining, seen.LastRemaining - 1f / 60f }.Select(r => CharacterProgress.GetCurrentRaceTime(MathF.Abs(r), false));
            Assert.Contains(results.clockText!.Value, shown);
            Assert.DoesNotContain("Overtime", texts);
        }
    }
}
