// Full six-kart races, headless, on levels of every environment:
//
//   dotnet run -c Release --project bench/Race.Bench [-- --levels 0,6,15,29,38] [--seed 7] [--cap 300] [--runs 3]
//       [--stats] [--allocs] [--no-body-sweeps] [--no-ray-grid] [--seeds N [--threads T]] [--ccd-iterations N]
//
// The player's kart is steered by the race scene's autopilot, the five others by their AI drivers; every kart is
// handed power-ups from the seed every few seconds and fires them (see PowerUpSupply); physics, the
// vehicle controllers, the path followers, the triggers and the race controller with its race session (standings,
// stars, clock) all run as in a race, with no screen: the standings are read from the session. A warm-up race runs first; then for each level the countdown and two
// seconds after "GO!!" are the level's warm-up, and the measured window runs until the player's kart finishes.
// With --runs N each level is raced N times and the fastest run is printed. Printed per level and overall:
// simulated seconds per wall second (and per CPU second of the racing thread, less sensitive to a busy machine),
// one frame's simulation time (median, 99th percentile, worst), bytes allocated per frame in the race loop, the
// frames that allocated, GC collections, and a hash of every kart's pose in every frame (equal hashes, equal races).
// Then the pickups taken: the player's coins, gems, boxes, chests (with their coins) and ladoos, and the AI karts'.
// Under each level, the mean time per frame of each phase of the engine's frame (fixed updates, physics, updates,
// late updates...) and its share of the frame; then the stages of the physics step (structure changes, filters,
// reading poses, Jitter's step, writing poses, contacts, triggers, their events), the ray casts, and Jitter's own
// stages. --stats adds the physics world's size and the pairs offered to the collision filter; --allocs lists the types
// the race loop allocates (sampled by the runtime about every 100 KB); --no-body-sweeps leaves out the continuous sweeps
// between karts (it changes how touching karts push each other), for comparing the two; --no-ray-grid
// sends the short ray casts through the broad phase's tree instead of the grid of static shapes (the same hits, for
// comparing the speed).
// --seeds N races each level with seeds from --seed on, on --threads threads at once, and prints the AI field's mean lap per
// level with its standard error (the handling check: one race moves by several percent under any change to contacts);
// --ccd-iterations N sets the continuous passes a step (1 in the game; 0: the karts' continuous collision off) for comparing.
using System.Diagnostics;
using System.Globalization;
using Kovir.Race.Bench;
using Project.Content;
using Project.Content.Race;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

int seed = 7, runs = 1, seeds = 0, threads = Math.Max(1, Environment.ProcessorCount / 2);
double capSeconds = 300;
int[]? chosen = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--cap": capSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--runs": runs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
        case "--stats": RaceRun.Stats = true; break;
        case "--allocs": RaceRun.Allocs = new AllocationSampler(); break;
        case "--no-body-sweeps": RaceRun.SweepBodies = false; break;
        case "--no-ray-grid": RaceRun.RayGrid = false; break;
        case "--seeds": seeds = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
        case "--threads": threads = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
        case "--ccd-iterations": RaceRun.CcdIterations = Math.Max(0, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
        case "--levels": chosen = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

HeadlessHost.DefaultSettings = () =>
{
    var s = new Settings();
    s.Set("connectivity.probeUrl", "http://127.0.0.1:9/");
    return s;
};
var log = new CountingLog();
EngineLog.Logger.Handler = log;

int[] levels = chosen ?? DefaultLevels();
Console.WriteLine($"Race bench: seed {seed}, levels {string.Join(", ", levels)}, {Stopwatch.Frequency / 1_000_000.0:0} ticks/us" + (RaceRun.Stats ? "" : "; --stats times each phase and stage"));

if (seeds > 0) return Handling.Survey(levels, seed, seeds, threads, capSeconds);

// warm-up race (not counted): the first level, to the finish
RaceRun.Run(levels[0], seed, capSeconds, quiet: true);

var results = new List<RunFigures>();
foreach (int index in levels)
{
    // the fastest of the runs (the machine's other load only ever slows a run down); every run must race the same
    RunFigures? best = null;
    for (int run = 0; run < runs; run++)
    {
        var r = RaceRun.Run(index, seed, capSeconds, quiet: false);
        if (best != null && r.Hash != best.Hash) Console.WriteLine($"L{index}: run {run + 1} raced differently ({r.Hash:x16} against {best.Hash:x16})");
        if (best == null || r.WallSeconds < best.WallSeconds) best = r;
    }
    results.Add(best!);
    best!.Print();
}
RunFigures.Overall(results).Print();
Console.WriteLine($"log: {log.Errors} errors, {log.Warnings} warnings");
foreach (var line in log.First) Console.WriteLine("  " + line);
return 0;

// one level of each environment, in different modes
static int[] DefaultLevels()
{
    using var host = new HeadlessHost();
    var envs = ContentData.Environments.environmentDetails;
    var picks = new List<int>();
    int start = 0;
    var wanted = new[] { Mode.Classic_Battle, Mode.Clock_Rush, Mode.Classic_Battle, Mode.Time_Gate_Rush, Mode.Coin_Challenge };
    for (int e = 0; e < envs.Length; e++)
    {
        var lv = envs[e].levels;
        var want = wanted[e % wanted.Length];
        int k = Array.FindIndex(lv, l => l.GameMode == want);
        picks.Add(start + (k >= 0 ? k : 0));
        start += lv.Length;
    }
    return picks.ToArray();
}

namespace Kovir.Race.Bench
{
    internal sealed class RunFigures
    {
        public string Name = "";
        public int Karts;
        public int Frames;
        public double SimSeconds, WallSeconds, CpuSeconds;
        public long Bytes;
        public int AllocatingFrames;
        public int Gen0, Gen1, Gen2;
        public double[] FrameMicros = Array.Empty<double>();
        public bool Finished;
        public string Extra = "";
        /// <summary>The player's place and stars at the end.</summary>
        public int Rank, Stars;
        /// <summary>Pickups taken in the race, the player's by kind and the AI karts'.</summary>
        public string Pickups = "";
        /// <summary>The lines of the physics stages and of Jitter's stages.</summary>
        public string Stages = "";
        /// <summary>Laps the AI karts completed by the end, and the mean time of one (from "GO!!").</summary>
        public int AiLaps;
        public double AiLapSeconds;
        /// <summary>Every lap an AI kart completed, in seconds, in the order they ended.</summary>
        public double[] AiLapTimes = Array.Empty<double>();
        /// <summary>A hash of every kart's pose in every measured frame: equal hashes, equal races.</summary>
        public ulong Hash;
        /// <summary>Stopwatch ticks of each phase of the engine's frame over the measured frames.</summary>
        public long[] PhaseTicks = new long[FrameTimings.PhaseCount];

        public static double Percentile(double[] sorted, double p)
        {
            if (sorted.Length == 0) return 0;
            double at = p * (sorted.Length - 1);
            int lo = (int)Math.Floor(at), hi = Math.Min(sorted.Length - 1, lo + 1);
            return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
        }

        public void Print()
        {
            var sorted = FrameMicros.OrderBy(x => x).ToArray();
            Console.WriteLine(
                $"{Name,-34} {Karts} karts {SimSeconds,6:0.0} s sim in {WallSeconds,6:0.000} s: {SimSeconds / WallSeconds,6:0}x real time ({(CpuSeconds > 0 ? SimSeconds / CpuSeconds : 0),4:0}x per CPU second) | " +
                $"frame median {Percentile(sorted, 0.5),6:0.0} us p99 {Percentile(sorted, 0.99),6:0.0} us max {(sorted.Length > 0 ? sorted[^1] : 0),7:0.0} us | " +
                $"{(Frames > 0 ? Bytes / (double)Frames : 0),7:0.0} B/frame ({AllocatingFrames} of {Frames} frames allocated) | GC {Gen0}/{Gen1}/{Gen2}" +
                (Finished ? "" : " | NOT FINISHED") + (Hash != 0 ? $" | poses {Hash:x16}" : "") + (Extra.Length > 0 ? " | " + Extra : "") +
                (Pickups.Length > 0 ? " | " + Pickups : ""));
            if (PhaseTicks.Sum() > 0) Console.WriteLine("  frame phases, mean per frame: " + PhaseSummary());
            if (Stages.Length > 0) Console.WriteLine(Stages);
            if (AiLaps > 0)
            {
                var laps = AiLapTimes.OrderBy(x => x).ToArray();
                Console.WriteLine($"  AI field: {AiLaps} laps, {AiLapSeconds:0.000} s a lap on average, median {Percentile(laps, 0.5):0.000} s; laps: " +
                                  string.Join(" ", AiLapTimes.Select(x => x.ToString("0.0"))));
            }
        }

        private string PhaseSummary()
        {
            double all = PhaseTicks.Sum();
            if (Frames == 0 || all == 0) return "none";
            return string.Join(", ", Enumerable.Range(0, PhaseTicks.Length)
                .Where(k => PhaseTicks[k] / all >= 0.005)
                .Select(k => $"{(FramePhase)k} {PhaseTicks[k] * 1_000_000.0 / Stopwatch.Frequency / Frames:0.0} us ({PhaseTicks[k] / all:P0})"));
        }

        public static RunFigures Overall(List<RunFigures> all) => new()
        {
            Name = "overall",
            Karts = all.Count > 0 ? all.Min(r => r.Karts) : 0,
            Frames = all.Sum(r => r.Frames),
            SimSeconds = all.Sum(r => r.SimSeconds),
            WallSeconds = all.Sum(r => r.WallSeconds),
            CpuSeconds = all.Sum(r => r.CpuSeconds),
            Bytes = all.Sum(r => r.Bytes),
            AllocatingFrames = all.Sum(r => r.AllocatingFrames),
            Gen0 = all.Sum(r => r.Gen0), Gen1 = all.Sum(r => r.Gen1), Gen2 = all.Sum(r => r.Gen2),
            FrameMicros = all.SelectMany(r => r.FrameMicros).ToArray(),
            Finished = all.All(r => r.Finished),
            PhaseTicks = Enumerable.Range(0, FrameTimings.PhaseCount).Select(k => all.Sum(r => r.PhaseTicks[k])).ToArray(),
        };
    }

    internal static class RaceRun
    {
        public const double AfterGo = 2.0;
        public static bool Stats, SweepBodies = true, RayGrid = true;
        /// <summary>Jitter's continuous passes a step, when set (its default otherwise).</summary>
        public static int CcdIterations = -1;
        public static AllocationSampler? Allocs;

        private static ulong Mix(ulong h, float f) => (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;

        private static ulong Trace(ulong h, IReadOnlyList<CarEffects> karts)
        {
            for (int i = 0; i < karts.Count; i++)
            {
                var t = karts[i].Transform;
                var p = t.Position;
                var q = t.Rotation;
                h = Mix(Mix(Mix(h, p.X), p.Y), p.Z);
                h = Mix(Mix(Mix(Mix(h, q.X), q.Y), q.Z), q.W);
            }
            return h;
        }

        public static RunFigures Run(int levelIndex, int seed, double capSeconds, bool quiet)
        {
            using var host = new HeadlessHost();
            if (Kovir.Engine.Audio.AudioOutput.Backend is Kovir.Engine.Audio.SilentAudioBackend silent) silent.RecordCommands = false;
            var levels = ContentData.Levels;
            var level = levels[levelIndex];
            PlayerData.CurrentLevel = levelIndex;
            Kovir.Engine.Physics.PhysicsWorld.Current.SweepBetweenBodies = SweepBodies;
            Kovir.Engine.Physics.PhysicsWorld.Current.UseRayGrid = RayGrid;
            if (CcdIterations > 0) Kovir.Engine.Physics.PhysicsWorld.Current.World.CcdIterations = CcdIterations;
            var parts = RaceScene.Build(new RaceSceneOptions { Level = level, Seed = seed, PlayerAutopilot = true });
            var finish = parts.Track.FinishLine;
            var race = parts.Controller.Session;
            int hits = 0;
            parts.Controller.onPowerHit.AddListener(_ => hits++);
            var supply = new PowerUpSupply(seed);

            // warm-up: the countdown, then a little racing
            if (!host.RunUntil(() => GameController.isGameStarted, 60 * 60)) throw new InvalidOperationException($"level {levelIndex}: the race never started");
            if (CcdIterations == 0)
                foreach (var kart in parts.Controller.Karts)
                    if (kart.GetComponent<Kovir.Engine.Physics.Rigidbody>() is { } body) body.ContinuousCollision = false;
            host.StepSeconds(AfterGo);
            int cap = (int)(capSeconds / host.FrameDelta);
            var micros = new double[cap];
            double toMicros = 1_000_000.0 / Stopwatch.Frequency;
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            int allocating = 0;
            if (!quiet && Allocs != null) Allocs.Enabled = true;
            var phases = host.Runtime.Timings;
            phases.Reset();
            // the phase and stage clocks cost a few per cent of a frame: read only when asked for
            phases.Enabled = Stats;
            double startCpu = ThreadCpu.Seconds();
            long startTicks = Stopwatch.GetTimestamp();
            int frames = 0;
            ulong hash = 14695981039346656037UL;
            var karts = parts.Controller.Karts;
            var physics = Kovir.Engine.Physics.PhysicsWorld.Current;
            var stages = new double[(int)Jitter2.World.Timings.Last];
            long steps = physics.StepCount;
            long firstStep = steps;
            var pairsAtStart = physics.PairCounts;
            var stageStart = (long[])physics.StageTicks.Clone();
            long raysAtStart = physics.RayCount;
            // laps of the AI field, timed from "GO!!" in game time
            var racers = race.Racers;
            var laps = new int[racers.Count];
            var lapAt = new double[racers.Count];
            for (int i = 0; i < racers.Count; i++) laps[i] = racers[i].Lap;
            double sinceGo = RaceRun.AfterGo;
            var aiLapTimes = new List<double>(64);
            var pickups = new PickupCount(parts.Track.Root.GetComponentsInChildren<Collectable>(includeInactive: true).ToArray(), parts.Controller.Player);
            // counted from here: the set-up above is not the race loop's
            long startBytes = GC.GetAllocatedBytesForCurrentThread();
            long lastBytes = startBytes;
            while (frames < cap && !finish.IsRaceComplete)
            {
                long t0 = Stopwatch.GetTimestamp();
                supply.Frame(parts.Controller, host.FrameDelta);
                host.Frame();
                long t1 = Stopwatch.GetTimestamp();
                micros[frames++] = (t1 - t0) * toMicros;
                long b = GC.GetAllocatedBytesForCurrentThread();
                if (b != lastBytes) allocating++;
                lastBytes = b;
                if (physics.StepCount == steps + 1)
                {
                    var timings = physics.World.DebugTimings;
                    for (int k = 0; k < stages.Length; k++) stages[k] += timings[k];
                }
                steps = physics.StepCount;
                hash = Trace(hash, karts);
                pickups.Frame();
                sinceGo += host.FrameDelta;
                for (int i = 0; i < racers.Count; i++)
                {
                    int lap = racers[i].Lap;
                    if (lap == laps[i]) continue;
                    if (!racers[i].IsPlayer && lap > laps[i] && laps[i] > 0) aiLapTimes.Add(sinceGo - lapAt[i]);
                    else if (!racers[i].IsPlayer && lap > laps[i]) aiLapTimes.Add(sinceGo);
                    laps[i] = lap;
                    lapAt[i] = sinceGo;
                }
            }
            int aiLaps = 0;
            double aiTime = 0;
            for (int i = 0; i < racers.Count; i++)
            {
                if (racers[i].IsPlayer || laps[i] <= 0) continue;
                aiLaps += laps[i];
                aiTime += lapAt[i];
            }
            long endTicks = Stopwatch.GetTimestamp();
            double cpu = ThreadCpu.Seconds() - startCpu;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
            if (Allocs != null && !quiet)
            {
                Allocs.Enabled = false;
                foreach (var (type, kb) in Allocs.Take()) Console.WriteLine($"  allocated ~{kb,8:0} KB of {type}");
            }
            string stageText = "";
            if (!quiet)
            {
                // our stages of the physics step, the ray casts (made in the fixed updates), and Jitter's stages
                var stage = physics.StageTicks;
                double perFrame = 1_000_000.0 / Stopwatch.Frequency / Math.Max(1, frames);
                double wallTicks = endTicks - startTicks;
                double jitterTotal = stages.Sum();
                stageText = "  physics stages, mean per frame (share of the frame): " + string.Join(", ", Enumerable.Range(0, (int)Kovir.Engine.Physics.PhysicsStage.Count)
                    .Select(k => $"{(Kovir.Engine.Physics.PhysicsStage)k} {(stage[k] - stageStart[k]) * perFrame:0.0} us ({(stage[k] - stageStart[k]) / wallTicks:P0})"))
                    + $"; {(physics.RayCount - raysAtStart) / (double)Math.Max(1, frames):0.0} rays a frame";
                if (jitterTotal > 0)
                    stageText += "\n  Jitter's step by stage (share of its step): " + string.Join(", ", Enumerable.Range(0, stages.Length)
                        .Where(k => stages[k] / jitterTotal >= 0.01).Select(k => $"{(Jitter2.World.Timings)k} {stages[k] * 1000 / frames:0.0} us ({stages[k] / jitterTotal:P0})"));
            }
            if (Stats && !quiet)
            {
                var world = physics.World;
                double wallMs = (endTicks - startTicks) * 1000.0 / Stopwatch.Frequency;
                double total = stages.Sum();
                var pairs = physics.PairCounts;
                double ran = Math.Max(1, physics.StepCount - firstStep);
                Console.WriteLine($"  physics: {(pairs.offered - pairsAtStart.offered) / ran:0} pairs a step offered to the filter, {(pairs.tested - pairsAtStart.tested) / ran:0.0} let through to a collision test");
                Console.WriteLine($"  physics: {world.RigidBodies.Count} bodies, {world.DynamicTree.Proxies.Count} proxies; Jitter's step {total * 1000 / frames:0.0} us a frame " +
                    $"({total / wallMs:P0} of the frame; the rest is the engine's and the game's frame), of it: " + string.Join(", ", Enumerable.Range(0, stages.Length)
                        .Where(k => stages[k] / total >= 0.01).Select(k => $"{(Jitter2.World.Timings)k} {stages[k] / total:P0}")));
            }

            var result = new RunFigures
            {
                Name = $"L{levelIndex} {level.GameMode} {level.track}",
                Karts = parts.Controller.Karts.Count,
                Frames = frames,
                SimSeconds = frames * (double)host.FrameDelta,
                WallSeconds = (endTicks - startTicks) / (double)Stopwatch.Frequency,
                CpuSeconds = cpu,
                Bytes = bytes,
                AllocatingFrames = allocating,
                Gen0 = GC.CollectionCount(0) - g0, Gen1 = GC.CollectionCount(1) - g1, Gen2 = GC.CollectionCount(2) - g2,
                FrameMicros = micros[..frames],
                Finished = finish.IsRaceComplete,
                Hash = hash,
                PhaseTicks = Enumerable.Range(0, FrameTimings.PhaseCount).Select(k => phases.Total((FramePhase)k)).ToArray(),
                Rank = race.PlayerPosition,
                Stars = race.Stars,
                Extra = $"rank {race.PlayerPosition}, stars {race.Stars}, power-ups handed {supply.Handed}, fired {supply.Fired}, hits {hits}",
                Pickups = pickups.ToString() + $" | hazard hits {HazardHits.Player} player, {HazardHits.Ai} AI",
                AiLaps = aiLaps,
                AiLapSeconds = aiLaps > 0 ? aiTime / aiLaps : 0,
                AiLapTimes = aiLapTimes.ToArray(),
                Stages = stageText,
            };
            if (!quiet || Handling.Running) return result;
            Console.WriteLine($"warm-up race: {result.Frames} frames, {result.SimSeconds / result.WallSeconds:0}x real time");
            return result;
        }
    }

    /// <summary>
    /// Counts the pickups taken, by watching each one go from collectable to taken (or destroyed) and crediting the
    /// kart of its last contact. Allocates nothing per frame.
    /// </summary>
    internal sealed class PickupCount
    {
        private readonly Collectable[] _pickups;
        private readonly bool[] _ready;
        private readonly CarEffects? _player;
        // by kind: coins, gems, boxes, chests, ladoos
        private readonly int[] _mine = new int[5], _ai = new int[5];
        private int _chestCoins;

        public PickupCount(Collectable[] pickups, CarEffects? player)
        {
            _pickups = pickups;
            _player = player;
            _ready = new bool[pickups.Length];
            for (int i = 0; i < pickups.Length; i++) _ready[i] = pickups[i].CanCollect;
        }

        public void Frame()
        {
            for (int i = 0; i < _pickups.Length; i++)
            {
                var p = _pickups[i];
                bool ready = p.IsAlive() && p.CanCollect;
                if (_ready[i] && !ready)
                {
                    int kind = p switch { Coin => 0, Gem => 1, MysteryBox => 2, TreasureChest => 3, _ => 4 };
                    bool mine = p.CarEffects != null && p.CarEffects == _player;
                    (mine ? _mine : _ai)[kind]++;
                    if (mine && p is TreasureChest chest) _chestCoins += chest.coins;
                }
                _ready[i] = ready;
            }
        }

        public override string ToString() =>
            $"pickups: player {_mine[0]} coins, {_mine[1]} gems, {_mine[2]} boxes, {_mine[3]} chests ({_chestCoins} coins), {_mine[4]} ladoos; " +
            $"AI {_ai.Sum()} ({_ai[0]} coins, {_ai[1]} gems, {_ai[2]} boxes) of {_pickups.Length} on the track";
    }

    /// <summary>
    /// Stands in for the mystery boxes: every few seconds each kart with an empty slot takes a power-up drawn from the
    /// seed; the player's kart fires what it holds two seconds later, the AI karts by their own rule. Counts what was
    /// handed out and what was fired (an AI kart also throws some away). Allocates nothing per frame.
    /// </summary>
    internal sealed class PowerUpSupply
    {
        public const float Interval = 6f, PlayerHold = 2f;
        private static readonly PowerUps[] Table = Enum.GetValues<PowerUps>().Where(p => p is not (PowerUps.None or PowerUps.FlowerTrail)).ToArray();
        private readonly Random _random;
        private float _clock, _playerHeld;
        private bool[] _scheduled = new bool[8];
        public int Handed, Fired;

        public PowerUpSupply(int seed) => _random = new Random(seed * 31 + 5);

        public void Frame(GameController race, float dt)
        {
            var karts = race.Karts;
            if (_scheduled.Length < karts.Count) _scheduled = new bool[karts.Count];
            for (int i = 0; i < karts.Count; i++)
            {
                var kart = karts[i];
                var driver = kart.SceneObject.GetComponent<AICarController>();
                // an AI kart's slot that empties after its delay was running has been fired
                if (driver != null && _scheduled[i] && !driver.IsPowerUpScheduled && kart.CarController!.powerUps == PowerUps.None) Fired++;
                _scheduled[i] = driver != null && driver.IsPowerUpScheduled;
            }
            if (race.Player is { } player && player.CarController!.powerUps != PowerUps.None && player.SceneObject.GetComponent<AICarController>() == null)
            {
                _playerHeld += dt;
                if (_playerHeld >= PlayerHold)
                {
                    _playerHeld = 0f;
                    race.UsePowerUps();
                    Fired++;
                }
            }
            _clock += dt;
            if (_clock < Interval || !GameController.isGameStarted) return;
            _clock = 0f;
            for (int i = 0; i < karts.Count; i++)
            {
                var kart = karts[i];
                if (kart.CarController!.powerUps != PowerUps.None) continue;
                kart.TakePowerUp(Table[_random.Next(Table.Length)]);
                Handed++;
            }
        }
    }

    /// <summary>CPU time of the calling thread (0 where the clock is not available).</summary>
    internal static class ThreadCpu
    {
        private struct TimeSpec { public long Seconds, Nanoseconds; }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out TimeSpec time);

        public static double Seconds()
        {
            if (!OperatingSystem.IsLinux()) return 0;
            try { return ClockGetTime(3, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : 0; }
            catch (DllNotFoundException) { return 0; }
        }
    }

    /// <summary>The runtime's allocation samples (one about every 100 KB), by type.</summary>
    internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
    {
        private readonly Dictionary<string, double> _byType = new();
        public volatile bool Enabled;

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (!Enabled || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int ti = e.PayloadNames!.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
            if (ti < 0) return;
            string type = e.Payload[ti] as string ?? "?";
            double kb = ai >= 0 ? Convert.ToDouble(e.Payload[ai]) / 1024 : 100;
            lock (_byType) _byType[type] = _byType.GetValueOrDefault(type) + kb;
        }

        public List<(string, double)> Take()
        {
            lock (_byType)
            {
                var list = _byType.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, kv.Value)).ToList();
                _byType.Clear();
                return list;
            }
        }
    }

    /// <summary>Counts the log's errors and warnings and keeps the first few lines.</summary>
    internal sealed class CountingLog : ILogHandler
    {
        public int Errors, Warnings;
        public readonly List<string> First = new();

        public void LogFormat(LogType logType, object? context, string format, params object?[] args)
        {
            if (logType is LogType.Error or LogType.Assert or LogType.Exception) Errors++;
            else if (logType == LogType.Warning) Warnings++;
            else return;
            if (First.Count < 12) First.Add($"[{logType}] {LogText.Format(format, args)}");
        }

        public void LogException(Exception exception, object? context)
        {
            Errors++;
            if (First.Count < 12) First.Add($"[Exception] {exception.GetType().Name}: {exception.Message}");
        }
    }
}
