using Project.Content;
using Project.Scripts.ScriptableObjects;

namespace Project.Scripts.Core;

/// <summary>Where a race stands: karts on the grid, the countdown running, racing, or the player over the line.</summary>
public enum RacePhase { Grid, Countdown, Racing, Finished }

/// <summary>One racer of a race: its name, its kart and path follower, and when it crossed the line.</summary>
public sealed class Racer
{
    internal Racer(int index, string name, TrackWayPoint? path, CarEffects? kart, bool isPlayer)
    {
        Index = index;
        Name = name;
        Path = path;
        Kart = kart;
        IsPlayer = isPlayer;
    }

    /// <summary>Place in the order the racers were made, the player's 0.</summary>
    public int Index { get; }
    public string Name { get; }
    public TrackWayPoint? Path { get; }
    public CarEffects? Kart { get; }
    public bool IsPlayer { get; }

    /// <summary>1 for the first racer over the line, 2 for the next...; 0 until this one finishes.</summary>
    public int FinishOrder { get; internal set; }
    /// <summary>Game time of the finish; +infinity until then.</summary>
    public float FinishedAt { get; internal set; } = float.PositiveInfinity;

    public bool HasPath => Path.IsAlive();
    public int Lap => HasPath ? Path!.CurrentLap : 0;
    /// <summary>Laps plus the fraction of the current lap.</summary>
    public float Progress => HasPath ? Path!.CurrentLap + Path.LapProgress() : 0f;
    /// <summary>"mm : ss : hh" once finished, "--:--:--" before.</summary>
    public string RaceTimeText => HasPath ? Path!.GetRaceTime() : TrackWayPoint.NoRaceTime;

    internal RacerStanding Standing(int totalLaps) => HasPath
        ? new RacerStanding(Progress, Path!.CurrentLap >= totalLaps, Path.Transform.Position, Path.Transform.Forward)
        : new RacerStanding(float.NegativeInfinity, false, default, default);
}

/// <summary>The race as it stood when the player crossed the line: that order, the player's rank, stars and clock.</summary>
public sealed class RaceResult
{
    // the session keeps one, made with it, and fills it at the finish
    internal RaceResult() => Order = Array.Empty<Racer>();

    // the clock's text (none without a clock) is made when it is first read, by the results screen after the race loop
    internal void Fill(IReadOnlyList<Racer> order, int playerRank, int stars, float? clockSeconds)
    {
        Order = order;
        PlayerRank = playerRank;
        Stars = stars;
        _timerText = clockSeconds == null ? "" : null;
        _clockSeconds = clockSeconds ?? 0f;
    }

    private string? _timerText;
    private float _clockSeconds;

    /// <summary>Every racer, the leader first; empty in the timed and coin modes, which rank nobody.</summary>
    public IReadOnlyList<Racer> Order { get; private set; }
    /// <summary>0 for the leader; -1 where nobody is ranked.</summary>
    public int PlayerRank { get; private set; }
    public int Stars { get; private set; }
    /// <summary>The race clock as the HUD showed it ("mm : ss"); empty in the modes without a clock.</summary>
    public string TimerText => _timerText ??= RaceStars.FormatClock(_clockSeconds, false);
}

/// <summary>
/// One race, from the grid to the last racer over the line: its level, phase and start time, the racers and their
/// standings, the player's kart, position, stars and clock, and the tally of coins and gems. The race controller
/// makes one per race and steps it every frame; screens and HUD widgets only read it. The rules are the pure
/// functions of <see cref="RaceStars"/>.
/// </summary>
public sealed class RaceSession : IRaceTrackState
{
    private static readonly RuntimeLocal<RaceSession?> CurrentRace = new();

    private readonly List<Racer> _racers = new();
    private readonly List<RacerStanding> _others = new();
    private readonly List<Racer> _board = new();
    private int _finished;
    private int _boardVersion;

    /// <summary>
    /// The runtime's race: the one its race controller runs. Setting <see cref="GameController.isGameStarted"/>
    /// with no race makes a bare one here (karts driven by hand, as the tests drive them).
    /// </summary>
    public static RaceSession? Current
    {
        get => CurrentRace.Value;
        set => CurrentRace.Value = value;
    }

    /// <summary>Makes <paramref name="race"/> the runtime's race no longer, if it still is.</summary>
    public static void Release(RaceSession race)
    {
        if (ReferenceEquals(CurrentRace.Value, race)) CurrentRace.Value = null;
    }

    // ---------------------------------------------------------------- the race's set-up

    /// <summary>The level raced; until it is set the saved level's laps count.</summary>
    public Level? Level { get; set; }
    public Mode Mode => Level?.GameMode ?? Mode.Classic_Battle;
    public bool IsRecording { get; set; }

    public int TotalLaps
    {
        get
        {
            if (Level != null) return Level.totalLaps;
            var levels = ContentData.Levels;
            int i = PlayerData.CurrentLevel;
            return i >= 0 && i < levels.Length ? levels[i].totalLaps : 3;
        }
    }

    /// <summary>Time budget of a Time Gate Rush race; collected time gates add to it.</summary>
    public float GateRushTime { get; set; }

    /// <summary>The coins and gems picked up; a fresh tally at the start.</summary>
    public Inventory Tally { get; private set; } = new();

    public IReadOnlyList<Racer> Racers => _racers;
    /// <summary>The first racer added, the player's; null before.</summary>
    public Racer? Player => _racers.Count > 0 && _racers[0].IsPlayer ? _racers[0] : null;
    public CarEffects? PlayerKart => Player?.Kart;

    /// <summary>Adds a racer; the player's comes first (a player's racer added later races as another racer).</summary>
    public Racer AddRacer(string name, TrackWayPoint? path, CarEffects? kart = null, bool isPlayer = false)
    {
        if (isPlayer && _racers.Count > 0)
        {
            EngineLog.Warning($"The player's racer {name} comes after {_racers.Count} others; it races as another racer.");
            isPlayer = false;
        }
        var racer = new Racer(_racers.Count, name, path, kart, isPlayer);
        _racers.Add(racer);
        int n = _racers.Count;
        _standings.EnsureCapacity(n);
        _finishOrder.EnsureCapacity(n);
        _board.EnsureCapacity(n);
        Room(ref _rankRoom, n);
        Room(ref _boardRoom, n);
        Room(ref _alongRoom, n);
        Room(ref _keyRoom, n);
        if (isPlayer) PlayerPosition = 1;
        return racer;
    }

    // ---------------------------------------------------------------- phase and clock

    public RacePhase Phase { get; private set; } = RacePhase.Grid;
    /// <summary>Game time at which the countdown began; NaN before.</summary>
    public float CountdownStartTime { get; private set; } = float.NaN;
    /// <summary>Game time at "GO!!"; race times count from it.</summary>
    public float StartTime { get; private set; }
    float IRaceTrackState.StartRaceTime => StartTime;

    /// <summary>True from "GO!!" on, past the player's finish too (the others still race).</summary>
    public bool IsStarted => Phase >= RacePhase.Racing;
    /// <summary>The player's race is running: from "GO!!" until the player has driven the last lap.</summary>
    public bool IsTracking { get; private set; }

    public void BeginCountdown(float now)
    {
        if (Phase != RacePhase.Grid) return;
        Phase = RacePhase.Countdown;
        CountdownStartTime = now;
    }

    /// <summary>"GO!!": the race clock starts at <paramref name="now"/>, with a fresh tally. Only the first call counts.</summary>
    public void Start(float now)
    {
        if (IsStarted) return;
        Phase = RacePhase.Racing;
        StartTime = now;
        Tally = new Inventory();
        IsTracking = true;
    }

    /// <summary>Back to the grid (a restart): nothing races until the next start.</summary>
    public void Reset()
    {
        Phase = RacePhase.Grid;
        IsTracking = false;
    }

    // ---------------------------------------------------------------- what the race shows while it runs

    /// <summary>The player's live position, from 1.</summary>
    public int PlayerPosition { get; private set; } = 1;
    /// <summary>Stars of the running race (the clock and coin modes), or of the finish.</summary>
    public int Stars { get; private set; }
    /// <summary>Seconds left on the clock of a timed race; overtime is negative.</summary>
    public float Remaining { get; private set; }
    /// <summary>The player's laps driven as a share of the race, in percent.</summary>
    public float ProgressPercent { get; private set; }
    /// <summary>A star was won (true) or lost (false): its index.</summary>
    public event Action<int, bool>? StarChanged;
    /// <summary>A racer crossed the line for the last time.</summary>
    public event Action<Racer>? RacerFinished;

    /// <summary>The clock budget of the mode (0 in the untimed modes).</summary>
    public float ClockBudget => Mode switch
    {
        Mode.Clock_Rush => Level?.clockRushMode.clockRushTime ?? 0f,
        Mode.Time_Gate_Rush => GateRushTime,
        _ => 0f,
    };

    /// <summary>Sets the stars and the clock that a race of the level starts with.</summary>
    public void PrepareStars()
    {
        Stars = RaceStars.StartingStars(Mode, Stars);
        Remaining = Mode == Mode.Time_Gate_Rush ? Level?.timeRushMode.gateRushTime ?? 0f : ClockBudget;
    }

    /// <summary>One frame of the race: finishes, then the player's clock, stars and position while the player races.</summary>
    public void Tick()
    {
        if (!IsStarted) return;
        TrackFinishes();
        if (!IsTracking || Player is not { HasPath: true } player) return;
        var path = player.Path!;
        int laps = TotalLaps;
        if (path.CurrentLap >= laps)
        {
            IsTracking = false;
            return;
        }
        float t = path.GetCurrentRaceTime();
        ProgressPercent = laps > 0 ? path.TotalProgress() / laps * 100f : 0f;
        switch (Mode)
        {
            case Mode.Coin_Challenge:
                Step(RaceStars.StepCoins(Stars, Tally.coins, Level?.coinChallenge.coinsCollected ?? Array.Empty<int>()));
                break;
            case Mode.Time_Gate_Rush:
                Remaining = GateRushTime - t;
                Step(RaceStars.StepTimed(Stars, Remaining, Level?.timeRushMode.remainingTimeOnRaceComplete ?? Array.Empty<float>(), true));
                break;
            case Mode.Clock_Rush:
                Remaining = (Level?.clockRushMode.clockRushTime ?? 0f) - t;
                Step(RaceStars.StepTimed(Stars, Remaining, Level?.clockRushMode.remainingTimeOnRaceComplete ?? Array.Empty<float>(), false));
                break;
        }
        PlayerPosition = LivePosition(player, laps);
    }

    private void Step((int stars, int changed) step)
    {
        Stars = step.stars;
        if (step.changed >= 0 && step.changed < RaceStars.TotalStars) StarChanged?.Invoke(step.changed, step.changed < step.stars);
    }

    private int LivePosition(Racer player, int laps)
    {
        _others.Clear();
        foreach (var r in _racers)
            if (!ReferenceEquals(r, player)) _others.Add(r.Standing(laps));
        return RaceStars.LivePosition(player.Standing(laps), _others);
    }

    /// <summary>Numbers the racers in the order they complete their last lap (equal times by their order of making).</summary>
    private void TrackFinishes()
    {
        if (_finished == _racers.Count) return;
        foreach (var r in _racers)
        {
            if (r.FinishOrder != 0 || !r.HasPath || !r.Path!.IsRaceComplete) continue;
            r.FinishOrder = ++_finished;
            r.FinishedAt = r.Path.EndRaceTime;
            if (Result != null && !ReferenceEquals(r, Player)) RankBoard();
            RacerFinished?.Invoke(r);
        }
    }

    // ---------------------------------------------------------------- the finish

    /// <summary>The race as it stood at the player's finish; null before.</summary>
    public RaceResult? Result { get; private set; }

    /// <summary>
    /// The player is over the line: the ranked modes rank every racer and give the player's stars by rank, the
    /// others keep the stars of the running race. The first call decides; later calls return the same result.
    /// </summary>
    public RaceResult FinishPlayer()
    {
        if (Result != null) return Result;
        IsTracking = false;
        Phase = RacePhase.Finished;
        var order = _finishOrder;
        int rank = -1;
        if (RaceStars.IsRanked(Mode) && _racers.Count > 0)
        {
            int n = _racers.Count;
            int laps = TotalLaps;
            var standings = _standings;
            standings.Clear();
            for (int i = 0; i < n; i++) standings.Add(_racers[i].Standing(laps));
            var ranked = Room(ref _rankRoom, n);
            RaceStars.Order(standings, ranked, Room(ref _alongRoom, n));
            // racers over the line rank by when they crossed it (equal times in their order), not by how far they
            // drove after it; the others follow in their order
            for (int k = 0; k < n; k++)
            {
                var r = _racers[ranked[k]];
                if (!Crossed(r)) continue;
                int j = order.Count - 1;
                order.Add(r);
                for (; j >= 0 && order[j].Path!.EndRaceTime.CompareTo(r.Path!.EndRaceTime) > 0; j--) order[j + 1] = order[j];
                order[j + 1] = r;
            }
            for (int k = 0; k < n; k++)
                if (!Crossed(_racers[ranked[k]])) order.Add(_racers[ranked[k]]);
            rank = Player is { } player ? order.IndexOf(player) : -1;
            if (rank >= 0) Stars = RaceStars.RankedStars(Mode, rank);
            PlayerPosition = rank >= 0 ? rank + 1 : PlayerPosition;
        }
        _result.Fill(order, rank, Stars, RaceStars.IsTimed(Mode) ? MathF.Abs(Remaining) : null);
        Result = _result;
        RankBoard();
        return Result;
    }

    private static bool Crossed(Racer r) => r.HasPath && r.Path!.IsRaceComplete;

    // room for the ranking at the finish, made as the racers are added
    private readonly RaceResult _result = new();
    private readonly List<RacerStanding> _standings = new();
    private readonly List<Racer> _finishOrder = new();
    private int[] _rankRoom = Array.Empty<int>(), _boardRoom = Array.Empty<int>();
    private float[] _alongRoom = Array.Empty<float>(), _keyRoom = Array.Empty<float>();

    private static Span<T> Room<T>(ref T[] room, int n)
    {
        if (room.Length < n) room = new T[n];
        return room.AsSpan(0, n);
    }

    /// <summary>
    /// The results board: the racers down to the player as they stood at the player's finish, the racers behind in
    /// the order they finish after that, then those still racing. Empty before the player's finish and in the
    /// unranked modes.
    /// </summary>
    public IReadOnlyList<Racer> Board => _board;
    /// <summary>Goes up each time the board's order changes.</summary>
    public int BoardVersion => _boardVersion;

    private void RankBoard()
    {
        if (Result == null) return;
        var order = Result.Order;
        var finish = Room(ref _keyRoom, order.Count);
        for (int i = 0; i < order.Count; i++) finish[i] = order[i].FinishOrder > 0 && i > Result.PlayerRank ? order[i].FinishOrder : float.PositiveInfinity;
        var rows = Room(ref _boardRoom, order.Count);
        RaceStars.BoardOrder(Result.PlayerRank, finish, rows);
        _board.Clear();
        foreach (int i in rows) _board.Add(order[i]);
        _boardVersion++;
    }
}
