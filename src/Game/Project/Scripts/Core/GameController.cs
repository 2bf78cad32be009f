using System.Collections;
using System.Numerics;
using Kovir.Engine.UI;
using Project.Content;
using Project.Content.Race;
using Project.Content.Tracks;
using Project.Scripts.ScriptableObjects;

namespace Project.Scripts.Core;

/// <summary>
/// The race scene's controller: builds the player's kart and up to five AI karts, places them on their paths,
/// waits for the loading screen, starts the music and the countdown, and at "GO!!" gives the start boosts, switches
/// the controls on and starts the race clock. It owns the race's <see cref="Session"/> (phase, racers, standings,
/// stars, tally) and steps it every frame; it holds every kart and the target queries of the power-ups; at the
/// finish it stores the best stars of the level.
/// </summary>
public class GameController : Behaviour
{
    public const int MaxAIKarts = 5;
    /// <summary>From the countdown's start to "GO!!": "3", "2" and "1" 1.5 s apart, then "GO!!".</summary>
    public const float CountdownDuration = 4.5f;
    /// <summary>Start boost of the player when the gauge was missed, and of every AI kart.</summary>
    public const float MissedStartBoost = 6f, AIStartBoost = 5f;
    public const float EffectShowTime = 0.75f;

    private static readonly RuntimeLocal<GameController?> CurrentController = new();

    /// <summary>
    /// True from the race's "GO!!" on (the runtime's <see cref="RaceSession.Current"/>); false before, and with no
    /// race. Setting it starts the race at once or puts it back on the grid, as a restart or a test does by hand.
    /// </summary>
    public static bool isGameStarted
    {
        get => RaceSession.Current is { IsStarted: true };
        set
        {
            var race = RaceSession.Current;
            if (race == null)
            {
                if (!value) return;
                RaceSession.Current = race = new RaceSession();
            }
            if (value) race.Start(Time.GameTime);
            else race.Reset();
        }
    }

    /// <summary>Strength of the player's start boost; the start-boost gauge writes 6, 8 or 10.</summary>
    public float boostValue = 15f;
    public UiEvent<bool> showSpeedLines = new();
    public UiEvent<PowerHit> onPowerHit = new();
    public UiEvent<CarEffects> onPlayerInitialized = new();
    /// <summary>The grey look of a lost race.</summary>
    public SceneObject? postProcessingVolume;

    private readonly List<CarEffects> _carEffectsList = new();
    private IRaceScreen? _gameplay;
    public TrackData? trackData;
    public Dictionary<int, int> starsEarned = new();
    private readonly List<string> _vfxs = new(8);

    /// <summary>The race this controller runs, from the grid to the last racer over the line.</summary>
    public RaceSession Session { get; } = new();

    /// <summary>Game time at "GO!!"; race times count from it.</summary>
    public float startRaceTime => Session.StartTime;
    /// <summary>Time budget of a Time Gate Rush race; collected time gates add to it.</summary>
    public float gateRushTime
    {
        get => Session.GateRushTime;
        set => Session.GateRushTime = value;
    }
    /// <summary>Recorder mode (editor data); a normal race has it off.</summary>
    public bool canRecord
    {
        get => Session.IsRecording;
        set => Session.IsRecording = value;
    }
    /// <summary>The race's level; when not given it is read from the saved level once, at set-up.</summary>
    public Level? level
    {
        get => Session.Level;
        set => Session.Level = value;
    }
    /// <summary>Seed of the opponents' speed order; null draws a fresh one.</summary>
    public int? seed;

    /// <summary>Where a race with no <see cref="seed"/> draws its seed: the clock, so races vary; a test harness pins it.</summary>
    private static readonly RuntimeLocal<Func<int>> SeedSourceSlot = new(static () => static () => Environment.TickCount);
    public static Func<int> SeedSource { get => SeedSourceSlot.Value; set => SeedSourceSlot.Value = value; }
    /// <summary>Runs <see cref="Initialize"/> on the first frame (race scenes without a race screen to start it).</summary>
    public bool initializeOnStart;

    private int _levelIndex = -1;
    private PathRecording.Request? _recording;
    /// <summary>Metres behind the recording kart's start where its stop zone lies.</summary>
    public const float StopZoneBehind = 6f;
    private bool _controlsActive;
    private Action<bool>? _speedLinesListener;
    private Action<PowerHit>? _powerHitListener;

    private static GameController? _instance
    {
        get => CurrentController.Value;
        set => CurrentController.Value = value;
    }

    public static GameController? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>The race's tally of coins and gems picked up.</summary>
    public Inventory Inventory => Session.Tally;
    public Inventory GetPlayerInventory => Inventory;
    /// <summary>Every kart of the race in creation order, the player first.</summary>
    public IReadOnlyList<CarEffects> Karts => _carEffectsList;
    public CarEffects? Player => Session.PlayerKart;
    /// <summary>Saved index of the race's level, fixed at set-up (-1 before).</summary>
    public int LevelIndex => _levelIndex;
    public bool ControlsActive => _controlsActive;
    /// <summary>Keys of the effects shown by <see cref="PlayStopVfxEffect"/> right now, one entry per showing.</summary>
    public IReadOnlyList<string> ShowingEffects => _vfxs;

    /// <summary>Laps of the race's level (the saved level's before set-up).</summary>
    public int TotalLaps => (level ?? SavedLevel(out _)).totalLaps;

    // ---------------------------------------------------------------- lifecycle

    public override void Awake()
    {
        if (Instance != null && !ReferenceEquals(_instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        _instance = this;
        RaceSession.Current = Session;
        TrackLinks.Race = Session;
        _showings ??= new TimedShowings(EndShowing);
    }

    public override void Start()
    {
        if (!ReferenceEquals(_instance, this)) return;
        starsEarned = PlayerData.StarsEarned;
        // room for this level's first result, in the record and in its saved text
        starsEarned.EnsureCapacity(starsEarned.Count + 1);
        PlayerData.PrepareStarsSave(starsEarned.Count + 1);
        if (initializeOnStart) StartRoutine(Initialize());
    }

    public override void Update()
    {
        if (ReferenceEquals(_instance, this)) Session.Tick();
        _showings?.EndDue(SceneObject.Runtime.Clock);
    }

    public override void OnDestroy()
    {
        showSpeedLines.RemoveAllListeners();
        onPowerHit.RemoveAllListeners();
        if (!ReferenceEquals(_instance, this)) return;
        RaceViews.Live(RaceViews.Camera)?.DisablePlayerCam();
        TrackLinks.Release(Session);
        RaceSession.Release(Session);
        _instance = null;
    }

    // ---------------------------------------------------------------- set-up

    /// <summary>The set-up routine, from the karts to "GO!!".</summary>
    public IEnumerator Initialize()
    {
        if (Session.IsStarted) yield break;
        TurnSceneGrey(false);
        var lvl = level ??= SavedLevel(out _levelIndex);
        if (_levelIndex < 0) _levelIndex = Math.Max(0, PlayerData.CurrentLevel);
        gateRushTime = lvl.timeRushMode?.gateRushTime ?? 0f;
        Session.PrepareStars();
        _gameplay = RaceViews.Live(RaceViews.Screen);

        SetNameAndSpawnPoint(lvl);
        InitializePlayerKart(lvl);
        InitializeRecorder();
        InitializeAllAIKarts(lvl);
        PrewarmPools();
        _gameplay?.ShowRace(Session);
        _gameplay?.ShowPausePanel(false);

        yield return new WaitUntil(() => RaceViews.Live(RaceViews.Loading) is not { OpponentListShown: false });
        yield return new WaitForSeconds(0.5f);

        // what the load left behind is collected while the loading view still shows, not during the race
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
        RaceViews.Live(RaceViews.Loading)?.Hide();
        PlayGameMusic(lvl.GameMode);
        if (_levelIndex == 1 && (int)PlayerData.TutorialCompleted <= (int)TutorialState.POWER_UP_ABILITY)
        {
            var tutorial = RaceViews.Live(RaceViews.Tutorial);
            if (tutorial != null)
            {
                Time.TimeScale = 0f;
                tutorial.OpenBoostStep();
            }
        }
        Session.BeginCountdown(Time.GameTime);
        _gameplay?.StartCountdown();
        var gauge = RaceViews.Live(RaceViews.StartGauge);
        if (Player is { } player) _gameplay?.DriftBoostIndicator(player);
        gauge?.CheckSpeedBoost(true);
        if (_gameplay != null)
        {
            var screen = _gameplay;
            _speedLinesListener = screen.ShowSpeedLines;
            _powerHitListener = screen.ShowPowerUpUsage;
            showSpeedLines.AddListener(_speedLinesListener);
            onPowerHit.AddListener(_powerHitListener);
        }

        yield return new WaitForSeconds(CountdownDuration);
        // "GO!!": the one start of the race; the countdown on the screen shows it
        Session.Start(Time.GameTime);

        StartRace(gauge);
        yield return null;
    }

    private void StartRace(IStartBoostGauge? gauge)
    {
        _gameplay?.ShowPausePanel(true);
        if (Player is { } player)
        {
            float strength = MissedStartBoost;
            if (gauge != null && gauge.ShouldGetSpeedBoost())
            {
                if (player.Body != null) player.Body.Velocity = player.Transform.Forward;
                strength = boostValue;
            }
            StartBoost(player, strength);
        }
        foreach (var kart in _carEffectsList)
            if (kart.IsAlive() && kart.CarController is { externalController: true }) StartBoost(kart, AIStartBoost);

        _gameplay?.StartTrackingProgress();
        gauge?.HideSpeedBoostHUD();
        _gameplay?.SetGameControlsActive(true);
        _controlsActive = true;
        _gameplay?.EnableAbility();
    }

    private static void StartBoost(CarEffects kart, float strength)
    {
        if (kart.BoostEffect is { } boost) boost.Initialize(kart, strength);
        else kart.LogWarning($"{kart.Name} has no {CarEffects.BoostChild} effect; it starts without a boost.");
    }

    /// <summary>The saved level, or the first one (logged) when the saved index points at none.</summary>
    private static Level SavedLevel(out int index)
    {
        var levels = ContentData.Levels;
        index = PlayerData.CurrentLevel;
        if (index >= 0 && index < levels.Length) return levels[index];
        EngineLog.Error($"Saved level index {index} is outside the {levels.Length} levels; the first level is raced.");
        index = 0;
        return levels.Length > 0 ? levels[0] : ContentData.DefaultLevel(ContentData.DefaultSceneName);
    }

    private void SetNameAndSpawnPoint(Level lvl)
    {
        // the developer mode that records a new AI path
        _recording = PathRecording.Current;
        canRecord = _recording != null;
        if (lvl.trackData == null)
        {
            TrackCatalog.AssignTrack(lvl, TrackCatalog.ForLevel(lvl).Layout.environment);
        }
        trackData = lvl.trackData;
    }

    /// <summary>Pooled instances of each kind built before the race, as many as a crowded race keeps out at once.</summary>
    public const int PowerUpReserve = 4, BurstReserve = 3, BallsPerCannon = 2;
    /// <summary>The balls a cannon keeps out at most: one a second, each out for five seconds.</summary>
    public const int BallsOutPerCannon = 6;
    private static readonly PowerUps[] FiredPowerUps =
        { PowerUps.Firework, PowerUps.SpringTrap, PowerUps.OilSpill, PowerUps.Tornado, PowerUps.Boulder, PowerUps.Boomerang, PowerUps.GuidedFirework };

    // the power-ups, knock-outs, pickup bursts, cannon balls, decorations' pieces and witch events of the race, built
    // during the load, not in the race
    private void PrewarmPools()
    {
        PrepareFinishDriver();
        if (Spawnner.Instance is not { } pool) return;
        foreach (var p in FiredPowerUps) pool.Prewarm(CarEffects.PoolKey(p), PowerUpReserve);
        pool.Prewarm("BlastKart", Math.Max(1, _carEffectsList.Count));
        // any kart bursts a box: a row of boxes taken by the whole field keeps one out per kart
        pool.Prewarm(MysteryBox.BurstKey, Math.Max(BurstReserve, _carEffectsList.Count));
        pool.Prewarm(TreasureChest.BurstKey, BurstReserve);
        pool.Prewarm(Collectables.Ladoo.BurstKey, BurstReserve);
        int cannons = FindObjectsOfType<CanonShots>(includeInactive: true).Count();
        if (cannons > 0)
        {
            pool.Prewarm("Ball", cannons * BallsPerCannon);
            pool.Prewarm("Ball", cannons * BallsOutPerCannon, orderAtFirstUse: true);
        }
        foreach (var decoration in FindObjectsOfType<BreakableDecoration>(includeInactive: true)) decoration.PrebuildPieces();
        foreach (var witch in FindObjectsOfType<WitchTrigger>(includeInactive: true)) witch.PrepareEvent();
    }

    // the driver that takes the player's kart on after the finish, made with the race, with room on the kart for it
    private AICarController? _finishDriver;

    private void PrepareFinishDriver()
    {
        if (Player is not { } kart || kart.GetComponent<AICarController>() != null) return;
        // unseeded, as a driver made at the finish would be: after the finish it draws no power-ups
        _finishDriver ??= new AICarController { random = new Random() };
        kart.SceneObject.ReserveComponents(1);
    }

    /// <summary>The driver to hand the kart to at the finish: for the player's kart the one made with the race (once), else a new one.</summary>
    public AICarController FinishDriver(CarEffects kart)
    {
        var driver = ReferenceEquals(kart, Player) ? _finishDriver : null;
        if (driver != null) _finishDriver = null;
        return driver ?? new AICarController();
    }

    /// <summary>Recorder mode: the player's kart records its first lap, from where it stands, into a new path of the track.</summary>
    private void InitializeRecorder()
    {
        if (!canRecord || _recording == null || Player is not { } kart || trackData == null) return;
        var spawn = kart.Transform.Position;
        var recorder = kart.SceneObject.AddComponent<RecordWayPoints>(r => r.outputFolder = _recording.Folder);
        recorder.Initialize(trackData, kart.TrackWayPoint, _recording.Name, spawn);
        // the lap ends just behind the start, where a stop zone waits for the kart to come round
        var stop = new SceneObject("StopRecording", Transform) { Layer = RaceLayers.Triggers };
        stop.Transform.SetPositionAndRotation(spawn - kart.Transform.Forward * StopZoneBehind, kart.Transform.Rotation);
        stop.AddComponent<Kovir.Engine.Physics.BoxCollider>(b => b.Size = new Vector3(30f, 6f, 2f));
        stop.AddComponent<StopRecordWayPointCollider>();
        EngineLog.Info($"Recording a new path \"{_recording.Name}\" on {trackData.Name}: drive one lap.");
    }

    private void InitializePlayerKart(Level lvl)
    {
        var kart = LoadKart(PlayerData.CurrentKart, PlayerData.CurrentCharacter, isPlayer: true);
        if (kart == null) return;
        if (_gameplay != null) kart.powerUpCollected.AddListener(_gameplay.ActivatePowerUp);
        _gameplay?.SetAbility(PlayerData.CurrentCharacter);
        if (trackData != null) kart.TrackWayPoint?.Initialize(0, trackData, false);
        kart.SetMaxSpeed(lvl.characterKartMaxSpeed);
        RaceViews.Live(RaceViews.Camera)?.SetPlayerCam(kart.Transform);
        onPlayerInitialized.Invoke(kart);
    }

    private void InitializeAllAIKarts(Level lvl)
    {
        // a recording lap is driven alone: the AI karts' path followers stand still in recorder mode
        if (canRecord) return;
        var opponents = lvl.battleMode?.kartCharacterData ?? Array.Empty<Level.KartCharacterData>();
        int raceSeed = seed ?? SeedSource();
        var speeds = ShuffledSpeeds(opponents, raceSeed);
        string playerCharacter = PlayerData.CurrentCharacter;
        int n = 0;
        foreach (var entry in opponents)
        {
            if (n >= MaxAIKarts) break;
            if (entry.characterName == playerCharacter) continue;
            var kart = LoadKart(entry.kartName, entry.characterName);
            if (kart == null) continue;
            kart.SetMaxSpeed(speeds[n]);
            int driverSeed = unchecked(raceSeed * 397 ^ (n + 1));
            kart.SceneObject.AddComponent<AICarController>(d => d.random = new Random(driverSeed));
            if (trackData != null) kart.TrackWayPoint?.Initialize(n, trackData, true);
            n++;
        }
    }

    /// <summary>Every opponent's top speed, in an order drawn from the seed (each gets a random key; sorted by key).</summary>
    public static List<float> ShuffledSpeeds(IReadOnlyList<Level.KartCharacterData> opponents, int seed)
    {
        var random = new Random(seed);
        return opponents.Select(o => (key: random.Next(), speed: o.maxSpeed)).OrderBy(p => p.key).Select(p => p.speed).ToList();
    }

    /// <summary>Builds a kart with its driver under the controller, named by the driver; null when it cannot be built.</summary>
    public CarEffects? LoadKart(string kartName, string playerName) => LoadKart(kartName, playerName, isPlayer: false);

    private CarEffects? LoadKart(string kartName, string playerName, bool isPlayer)
    {
        var kart = KartTemplates.Instantiate(kartName, playerName, Transform);
        if (kart == null) return null;
        kart.SceneObject.Name = playerName;
        _carEffectsList.Add(kart);
        if (kart.Character is { } driver && kart.CarController != null)
            kart.CarController.CharacterAnimation.AddListener(driver.SteerAnimation);
        Session.AddRacer(playerName, kart.TrackWayPoint, kart, isPlayer);
        return kart;
    }

    private static void PlayGameMusic(Mode mode)
    {
        var audio = AudioManager.Instance;
        if (audio == null) return;
        var (clip, volume) = mode switch
        {
            Mode.Clock_Rush or Mode.Time_Gate_Rush => (audio.clockRushMusic, 0.3f),
            Mode.Coin_Challenge => (audio.coinChallengeMusic, 0.2f),
            Mode.Boss_Challenge => (audio.bossChallengeMusic, 0.15f),
            _ => (audio.gameplayMusic, 0.07f),
        };
        audio.PlayMusicEffect(clip, 0f, volume, false, 2f);
    }

    // ---------------------------------------------------------------- during the race

    /// <summary>The player's laps plus the fraction of the current lap.</summary>
    public float PlayerProgress() => Player?.TrackWayPoint?.TotalProgress() ?? 0f;

    public void UsePowerUps() => Player?.UsePowerUps(false);
    public void UseAbility() => Player?.UsePowerUps(true);

    private static float Progress(CarEffects kart) =>
        kart.TrackWayPoint is { } path ? path.CurrentLap + path.LapProgress() : 0f;

    /// <summary>True when <paramref name="user"/> is behind <paramref name="kart"/> along the kart's facing.</summary>
    private static bool IsBehind(CarEffects user, CarEffects kart) =>
        Vector3.Dot(user.Transform.Position - kart.Transform.Position, kart.Transform.Forward) < 0f;

    /// <summary>The other karts ahead of the user: more progress, or equal progress with the user behind them.</summary>
    public List<CarEffects> GetAllKartsAhead(CarEffects user) => GetAllKartsAhead(user, new List<CarEffects>());

    /// <summary>The same, written into a list the caller keeps (cleared first).</summary>
    public List<CarEffects> GetAllKartsAhead(CarEffects user, List<CarEffects> list)
    {
        list.Clear();
        if (user == null) return list;
        float own = Progress(user);
        foreach (var kart in _carEffectsList)
        {
            if (ReferenceEquals(kart, user) || !kart.IsAlive()) continue;
            float p = Progress(kart);
            if (p > own || (p == own && IsBehind(user, kart))) list.Add(kart);
        }
        return list;
    }

    /// <summary>The other karts that are ahead within 80, or that the user is behind, or that are within 15.</summary>
    public List<CarEffects> GetAllKartsAheadAndCloser(CarEffects user) => GetAllKartsAheadAndCloser(user, new List<CarEffects>());

    /// <summary>The same, written into a list the caller keeps (cleared first).</summary>
    public List<CarEffects> GetAllKartsAheadAndCloser(CarEffects user, List<CarEffects> list)
    {
        list.Clear();
        if (user == null) return list;
        float own = Progress(user);
        foreach (var kart in _carEffectsList)
        {
            if (ReferenceEquals(kart, user) || !kart.IsAlive()) continue;
            float d = Vector3.Distance(user.Transform.Position, kart.Transform.Position);
            bool take = Progress(kart) > own ? d < 80f : IsBehind(user, kart) || d < 15f;
            if (take) list.Add(kart);
        }
        return list;
    }

    // ---------------------------------------------------------------- the finish

    /// <summary>The player is over the line: the race is ranked, the screen shows the result and the best stars are saved.</summary>
    public void OnRaceComplete()
    {
        int stars = Session.FinishPlayer().Stars;
        _gameplay?.StopTrackingProgress();
        int key = _levelIndex >= 0 ? _levelIndex : PlayerData.CurrentLevel;
        RecordBestStars(starsEarned, key, stars);
        // saved behind the race: the results screen and the quit wait for it
        PlayerData.SaveStarsEarnedBehind(starsEarned);
        if (stars <= 0) Player?.Character?.LooseAnimation();
        else Player?.Character?.WinAnimation();
    }

    /// <summary>The first result of a level is stored as it is (0 or less too); a later one only when greater.</summary>
    public static void RecordBestStars(Dictionary<int, int> best, int level, int stars)
    {
        if (!best.TryGetValue(level, out int stored) || stars > stored) best[level] = stars;
    }

    // ---------------------------------------------------------------- pickups and effects

    public void CollectCoin()
    {
        CollectEffect("CoinsCollectEffect");
        Inventory.coins += 1;
        _gameplay?.Collect(Collectibles.Coins, 1);
    }

    public void CollectGem()
    {
        CollectEffect("GemsCollectEffect");
        Inventory.gems += 1;
        _gameplay?.Collect(Collectibles.Gems, 1);
    }

    public void CollectTreasureChest(int coins)
    {
        CollectEffect("CoinsGemsCollectEffect");
        Inventory.coins += coins;
        _gameplay?.Collect(Collectibles.Coins, coins);
    }

    /// <summary>Shows the effect of the key at the player's kart for <see cref="EffectShowTime"/>, as <see cref="PlayStopVfxEffect"/> does.</summary>
    public void CollectEffect(string key)
    {
        // a pickup's showing is kept in a list, not a routine, so that taking one allocates nothing
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            StartRoutine(PlayStopVfxEffect(key, Player?.Transform, EffectShowTime));
            return;
        }
        var effect = BeginShowing(key, Player?.Transform);
        if (effect == null) return;
        Showings.Add(SceneObject.Runtime.Clock, key, effect, EffectShowTime);
    }

    private TimedShowings? _showings;
    private TimedShowings Showings => _showings ??= new TimedShowings(EndShowing);

    private SceneObject? BeginShowing(string key, Transform? parent)
    {
        var effect = Spawnner.Instance?.GetVfxPrefab(key);
        if (effect == null) return null;
        _vfxs.Add(key);
        if (parent != null) effect.Transform.SetParent(parent, worldPositionStays: true);
        if (Player is { } player && player.IsAlive()) effect.Transform.Position = player.Transform.Position;
        effect.SetActive(true);
        return effect;
    }

    private void EndShowing(string key, SceneObject effect)
    {
        _vfxs.Remove(key);
        if (!_vfxs.Contains(key) && effect.IsAlive()) effect.SetActive(false);
    }


    /// <summary>Shows the effect of the key at the player's kart; overlapping showings keep it on until the last ends.</summary>
    public IEnumerator PlayStopVfxEffect(string key, Transform? parent, float duration)
    {
        var effect = BeginShowing(key, parent);
        if (effect == null) yield break;
        yield return Showings.Wait(duration);
        EndShowing(key, effect);
    }

    public void PlayBoostEffect(bool enable)
    {
        if (Player?.boostFX is { } fx && fx.IsAlive()) fx.SceneObject.SetActive(enable);
    }

    public void StartRotateAroundPlayer()
    {
        Player?.Character?.EnableRotate();
        RaceViews.Live(RaceViews.Camera)?.StopShakeCamera();
    }

    public void TurnSceneGrey(bool grey)
    {
        if (!postProcessingVolume.IsAlive()) return;
        postProcessingVolume!.SetActive(grey);
        if (postProcessingVolume.GetComponent<Kovir.Engine.Rendering.PostProcessVolume>() is { } volume) volume.Weight = 1f;
    }
}
