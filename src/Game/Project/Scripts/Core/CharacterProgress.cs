using System.Collections;
using System.Globalization;
using Kovir.Engine.UI;
using Project.Scripts.ScriptableObjects;

namespace Project.Scripts.Core;

/// <summary>
/// The race HUD's progress block: shows a <see cref="RaceSession"/> as every racer's place on the progress bar, the
/// player's position, the lap counter, the lap progress, the race timer, the coin counter and the star row, and at
/// the player's finish hands the race's result to the results. The race itself (standings, stars, clock) is the
/// session's; the HUD reads the plain state below and draws it.
/// </summary>
public class CharacterProgress : Behaviour
{
    /// <summary>A racer handed in by the race screen.</summary>
    public class CharacterTrackWayPoint
    {
        public string characterName = "";
        public Sprite? characterImage;
        public TrackWayPoint? trackWayPoint;
    }

    /// <summary>One racer's knob on the progress bar.</summary>
    public class CharacterProgressTrack
    {
        public string name = "";
        public TrackWayPoint path = null!;
        public Sprite? characterImage;
        /// <summary>The knob's place along the bar (0 to 1, once per lap).</summary>
        public float anchorX;
        public float alpha = 1f;
        /// <summary>The knob's spin in degrees about its face.</summary>
        public float rotation;

        public float GetProgress() => path.IsAlive() ? path.CurrentLap + path.LapProgress() : 0f;
        public int GetCurrentLap() => path.IsAlive() ? path.CurrentLap : 0;
        public System.Numerics.Vector3 GetPosition() => path.IsAlive() ? path.Transform.Position : default;
        public void UpdateProgress() => anchorX = path.IsAlive() ? path.LapProgress() : 0f;
        public void ResetProgress() => anchorX = 0f;
        public void ChangeCharacterImageAlpha(float value) => alpha = value;
        public void SetCharacterImage(Sprite? picture) => characterImage = picture;
        public TrackWayPoint GetPath() => path;
        public string GetName() => name;
        public Sprite? GetCharacterImage() => characterImage;
    }

    /// <summary>
    /// The player's lap changed: raised with the laps the player has completed (0 while on the first lap), at the
    /// start of the race and at every crossing of the line. Track hazards bound to a lap listen to it.
    /// </summary>
    public static event Action<int>? Lap
    {
        add => LapSlot.Value += value;
        remove => LapSlot.Value -= value;
    }

    private static readonly RuntimeLocal<Action<int>?> LapSlot = new();

    /// <summary>Raises <see cref="Lap"/> with the player's completed laps.</summary>
    public static void RaiseLap(int completedLaps) => LapSlot.Value?.Invoke(completedLaps);

    /// <summary>Pure green: the timer's colour while a time-gate bonus lands.</summary>
    public static readonly Color BonusGreen = new(0f, 1f, 0f, 1f);

    /// <summary>The finished race: the ranked rows (empty in the timed and coin modes), the stars and the timer text.</summary>
    public event Action<List<RaceData>, int, string>? GameComplete;
    /// <summary>A star image changed (its index; filled or emptied): the HUD punches it.</summary>
    public event Action<int, bool>? StarChanged;

    public int m_TotalStars = RaceStars.TotalStars;
    /// <summary>The level raced; taken from the race (or the level manager) when the racers are handed in.</summary>
    public Level? m_CurrentLevel;

    private readonly List<CharacterProgressTrack> _tracks = new();
    private RaceSession? _race;
    private bool _trackProgress;
    private int _currentCoins;
    private bool _canVibrate;

    // ---------------------------------------------------------------- what the HUD reads

    /// <summary>The race shown; none until the racers are handed in.</summary>
    public RaceSession? Race => _race;
    public IReadOnlyList<CharacterProgressTrack> Tracks => _tracks;
    /// <summary>The race's stars so far (the session's).</summary>
    public int StarsEarned => _race?.Stars ?? 0;
    public bool IsTracking => _trackProgress;
    public int NumberOfCharacters { get; private set; }
    /// <summary>The player's position, counted from 1.</summary>
    public int CharacterPosition { get; private set; }
    public string PositionText { get; private set; } = "";
    public string TotalPlayerText { get; private set; } = "";
    public string CurrentLapText { get; private set; } = "";
    public string TotalLapsText { get; private set; } = "";
    public string TimerText { get; private set; } = "";
    public Color TimerColor { get; private set; } = Constants.GreenTextColor;
    public string CoinText { get; private set; } = "";
    public string LapProgressText { get; private set; } = "";
    public bool[] StarFilled { get; } = new bool[RaceStars.TotalStars];
    public string[] StarTexts { get; } = new string[RaceStars.TotalStars];
    public bool StarTextsShown { get; private set; }
    public bool ShowBar { get; private set; } = true;
    public bool ShowPosition { get; private set; } = true;
    public bool ShowStars { get; private set; }
    public bool ShowTimer { get; private set; }
    public bool ShowCoins { get; private set; }
    public bool ShowLapProgress { get; private set; }
    public bool ShowDriftBar { get; private set; }
    public bool ShowTimeFeedback { get; private set; }
    /// <summary>Bar ends: the end point and start flag before the last lap, the end flag and start point on it.</summary>
    public bool ShowEndFlag { get; private set; }
    /// <summary>A counter animation is running (coin punch or time-gate bonus).</summary>
    public bool IsAnimating => _canVibrate;

    private int TotalLaps => _race?.TotalLaps ?? TrackLinks.Race.TotalLaps;
    private CharacterProgressTrack? Player => _tracks.Count > 0 ? _tracks[0] : null;
    private Mode GameMode => m_CurrentLevel?.GameMode ?? Mode.Classic_Battle;

    // ---------------------------------------------------------------- set-up

    /// <summary>Takes the racers in creation order, the player first, and shows the race they race (the runtime's when not given).</summary>
    public void SetNumberOfCharacters(IReadOnlyList<CharacterTrackWayPoint> wayPoints, RaceSession? race = null)
    {
        Bind(race ?? RaceSession.Current);
        TimerColor = Constants.GreenTextColor;
        m_CurrentLevel = _race?.Level ?? LevelManager.CurrentLevel ?? m_CurrentLevel;
        if (m_CurrentLevel == null) this.LogWarning("The race has no level; the progress block runs as a Classic Battle.");
        SetUIBasedOnMode(GameMode);

        _tracks.Clear();
        for (int i = 0; i < wayPoints.Count; i++)
        {
            var racer = wayPoints[i];
            if (racer.trackWayPoint == null)
            {
                this.LogWarning($"Racer {racer.characterName} has no path follower; it is left off the progress bar.");
                if (i == 0) return;
                continue;
            }
            _tracks.Add(new CharacterProgressTrack { name = racer.characterName, path = racer.trackWayPoint, characterImage = racer.characterImage });
            if (i == 0) racer.trackWayPoint.lapCompleted.AddListener(MainPlayerLapComplete);
            else racer.trackWayPoint.lapCompleted.AddListener(OtherPlayersLapComplete);
        }

        NumberOfCharacters = _tracks.Count;
        CharacterPosition = NumberOfCharacters;
        _shownPosition = -1;
        PositionText = NumberOfCharacters.ToString(CultureInfo.InvariantCulture);
        TotalPlayerText = "/" + NumberOfCharacters.ToString(CultureInfo.InvariantCulture);
        SetCurrentLapText(1);
        TotalLapsText = "/" + TotalLaps.ToString(CultureInfo.InvariantCulture);
        SetFlag();
    }

    private void Bind(RaceSession? race)
    {
        if (ReferenceEquals(race, _race)) return;
        if (_race != null) _race.StarChanged -= OnStarChanged;
        _race = race;
        if (_race != null) _race.StarChanged += OnStarChanged;
    }

    private void OnStarChanged(int index, bool filled)
    {
        if (index < 0 || index >= StarFilled.Length) return;
        StarFilled[index] = filled;
        StarChanged?.Invoke(index, filled);
    }

    public void SetUIBasedOnMode(Mode mode)
    {
        ShowDriftBar = PlayerData.CurrentLevel > 3;
        LapProgress(0f);
        ShowTimeFeedback = false;
        switch (mode)
        {
            case Mode.Clock_Rush:
            case Mode.Time_Gate_Rush:
                ShowBar = ShowPosition = ShowCoins = false;
                ShowStars = ShowTimer = ShowLapProgress = true;
                Array.Fill(StarFilled, true);
                StarTextsShown = false;
                float budget = mode == Mode.Clock_Rush ? m_CurrentLevel?.clockRushMode.clockRushTime ?? 0f : m_CurrentLevel?.timeRushMode.gateRushTime ?? 0f;
                SetTimerText(budget);
                break;
            case Mode.Coin_Challenge:
                ShowBar = ShowPosition = ShowTimer = false;
                ShowStars = ShowCoins = ShowLapProgress = true;
                Array.Fill(StarFilled, false);
                SetCoinText(_currentCoins);
                var goals = m_CurrentLevel?.coinChallenge.coinsCollected ?? Array.Empty<int>();
                if (goals.Length < m_TotalStars) this.LogWarning($"The coin challenge has {goals.Length} goals, not {m_TotalStars}; no star can be earned.");
                StarTextsShown = true;
                for (int k = 0; k < StarTexts.Length; k++)
                {
                    int g = m_TotalStars - 1 - k;
                    StarTexts[k] = g < goals.Length ? goals[g].ToString(CultureInfo.InvariantCulture) : "";
                }
                break;
            default:
                ShowBar = ShowPosition = true;
                ShowStars = ShowTimer = ShowCoins = ShowLapProgress = false;
                break;
        }
    }

    // ---------------------------------------------------------------- per frame

    public override void Update()
    {
        if (!_trackProgress || _race is not { } race || Player is not { } player || !player.path.IsAlive()) return;
        if (player.path.CurrentLap >= TotalLaps)
        {
            _trackProgress = false;
            return;
        }
        switch (GameMode)
        {
            case Mode.Coin_Challenge: HandleCoinChallenge(race.ProgressPercent); break;
            case Mode.Time_Gate_Rush: HandleTimeGateRush(race.Remaining, race.ProgressPercent); break;
            case Mode.Clock_Rush: HandleClockRush(race.Remaining, race.ProgressPercent); break;
        }
        UpdatePlayerPositions();
    }

    /// <summary>The clock's seconds left (red in overtime, when it counts up) and the lap progress.</summary>
    public void HandleClockRush(float remaining, float percent)
    {
        SetTimerText(MathF.Abs(remaining));
        TimerColor = remaining >= 0f ? Constants.GreenTextColor : Constants.TextColor;
        LapProgress(percent);
    }

    /// <summary>The same against the gates' budget; the bonus green of a collected gate stays until its pop ends.</summary>
    public void HandleTimeGateRush(float remaining, float percent)
    {
        SetTimerText(MathF.Abs(remaining));
        if (TimerColor != BonusGreen) TimerColor = remaining < 0f ? Constants.TextColor : Constants.GreenTextColor;
        LapProgress(percent);
    }

    public void HandleCoinChallenge(float percent)
    {
        UpdateCoins(_race?.Tally.coins ?? 0);
        LapProgress(percent);
    }

    public void UpdateCoins(int coins)
    {
        if (coins != _currentCoins)
        {
            _currentCoins = coins;
            if (!_canVibrate)
            {
                _canVibrate = true;
                StartRoutine(ClearAfter(0.1f));
            }
        }
        SetCoinText(coins);
    }

    private IEnumerator ClearAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _canVibrate = false;
    }

    /// <summary>Moves the knobs of the racers still racing and shows the player's live position.</summary>
    public void UpdatePlayerPositions()
    {
        int laps = TotalLaps;
        foreach (var track in _tracks)
            if (!track.path.IsAlive() || track.path.CurrentLap < laps) track.UpdateProgress();
        int rank = _race?.PlayerPosition ?? CharacterPosition;
        if (rank != _shownPosition) PlayerRank(rank);
    }

    // ---------------------------------------------------------------- texts

    public void LapProgress(float percent)
    {
        int whole = (int)MathF.Floor(percent);
        if (whole == _lapProgressShown && LapProgressText.Length > 0) return;
        _lapProgressShown = whole;
        LapProgressText = whole.ToString(CultureInfo.InvariantCulture) + "%";
    }

    // the texts are built again only when what they show changes
    private int _lapProgressShown, _coinsShown = -1, _shownPosition = -1;
    private (int, int) _timerShown = (-1, -1);

    private void SetTimerText(float seconds)
    {
        var (minutes, whole, _) = RaceStars.ClockParts(seconds);
        if (_timerShown == (minutes, whole) && TimerText.Length > 0) return;
        _timerShown = (minutes, whole);
        TimerText = GetCurrentRaceTime(seconds, false);
    }

    private void SetCoinText(int coins)
    {
        if (coins == _coinsShown) return;
        _coinsShown = coins;
        CoinText = coins.ToString(CultureInfo.InvariantCulture);
    }

    public static string GetCurrentRaceTime(float seconds, bool milliSec) => RaceStars.FormatClock(seconds, milliSec);

    public void PlayerRank(int rank)
    {
        CharacterPosition = _shownPosition = rank;
        PositionText = rank.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The lap counter never shows more than the total.</summary>
    public void SetCurrentLapText(int lap)
    {
        if (lap <= TotalLaps) CurrentLapText = lap.ToString(CultureInfo.InvariantCulture);
    }

    public void SetFlag() => ShowEndFlag = (Player?.GetCurrentLap() ?? 0) >= TotalLaps - 1;

    public void MainPlayerLapComplete()
    {
        if (!_trackProgress || Player is not { } player) return;
        SetFlag();
        SetCurrentLapText(player.GetCurrentLap() + 1);
        OtherPlayersLapComplete();
    }

    public void OtherPlayersLapComplete()
    {
        if (!_trackProgress || Player is not { } player) return;
        int lap = player.GetCurrentLap();
        for (int i = 1; i < _tracks.Count; i++) _tracks[i].ChangeCharacterImageAlpha(_tracks[i].GetCurrentLap() == lap ? 1f : 0.5f);
    }

    // ---------------------------------------------------------------- start and finish

    /// <summary>On at "GO!!"; off at the player's finish, which hands the race's result on through <see cref="GameComplete"/>.</summary>
    public void ShouldTrackProgress(bool on)
    {
        _trackProgress = on;
        if (on) return;
        var rows = new List<RaceData>();
        if (_race is not { } race)
        {
            GameComplete?.Invoke(rows, 0, TimerText);
            return;
        }
        var result = race.FinishPlayer();
        for (int rank = 0; rank < result.Order.Count; rank++) rows.Add(SetRaceData(result.Order[rank], rank));
        if (result.PlayerRank >= 0) PlayerRank(result.PlayerRank + 1);
        GameComplete?.Invoke(rows, result.Stars, result.TimerText);
    }

    /// <summary>One result row: the racer at its rank, with the portrait of its knob.</summary>
    public RaceData SetRaceData(Racer racer, int rank) => new()
    {
        Rank = rank,
        PlayerSprite = _tracks.FirstOrDefault(t => ReferenceEquals(t.path, racer.Path))?.characterImage,
        PlayerName = racer.Name,
        RaceCompleteTime = racer.RaceTimeText,
        TrackWayPoint = racer.Path,
        IsPlayer = racer.Name == PlayerData.CurrentCharacter,
    };

    // ---------------------------------------------------------------- effects

    /// <summary>Spins the hit racer's knob twice round over 3 s; a name with no track is ignored.</summary>
    public void PlayerGotHit(string name)
    {
        var track = _tracks.FirstOrDefault(t => t.name == name);
        if (track == null) return;
        var host = QVPManager.Current is Behaviour b && b.IsAlive() ? b : this;
        host.StartRoutine(Spin(track));
    }

    private static IEnumerator Spin(CharacterProgressTrack track)
    {
        const float duration = 3f;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            track.rotation = -720f * (elapsed / duration);
            yield return WaitForEndOfFrame.Instance;
            elapsed += Time.DeltaTime;
        }
        track.rotation = 0f;
    }

    /// <summary>The time-gate bonus: the feedback text flies to the timer, which flashes pure green.</summary>
    public void PopTimer()
    {
        if (Player is not { } player || !player.path.IsAlive() || _canVibrate) return;
        float budget = _race?.GateRushTime ?? 0f;
        if (budget - player.path.GetCurrentRaceTime() <= 0f) return;
        _canVibrate = true;
        StartRoutine(PopTimerRoutine());
    }

    private IEnumerator PopTimerRoutine()
    {
        ShowTimeFeedback = true;
        yield return new WaitForSeconds(1.3f);
        yield return new WaitForSeconds(0.2f);
        ShowTimeFeedback = false;
        TimerColor = BonusGreen;
        yield return new WaitForSeconds(1f);
        TimerColor = Constants.GreenTextColor;
        _canVibrate = false;
    }

    public void EnableTutorialElements(bool enable, TutorialState state)
    {
        if (state == TutorialState.DRIFT_BAR)
        {
            ShowBar = ShowPosition = enable;
        }
        else
        {
            ShowLapProgress = enable;
            ShowDriftBar = PlayerData.CurrentLevel > 3;
        }
    }

    /// <summary>Stops tracking and forgets the racers and their race.</summary>
    public void Cleanup()
    {
        _trackProgress = false;
        Bind(null);
        foreach (var t in _tracks)
        {
            t.ResetProgress();
            if (!t.path.IsAlive()) continue;
            t.path.lapCompleted.RemoveListener(MainPlayerLapComplete);
            t.path.lapCompleted.RemoveListener(OtherPlayersLapComplete);
        }
        _tracks.Clear();
    }

    public override void OnDestroy() => Cleanup();
}
