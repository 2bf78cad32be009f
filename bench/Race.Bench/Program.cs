// Full six-kart races, headless, on levels of every environment:
//
//   dotnet run -c Release --project bench/Race.Bench [-- --levels 0,6,18,29,38] [--seed 7] [--cap 300]
//
// The player's kart is steered by the race scene's autopilot, the five others by their AI drivers; physics, the
// vehicle controllers, the path followers, the triggers, the race controller and the progress block (through a
// bench race screen) all run as in a race. A warm-up race runs first; then for each level the countdown and two
// seconds after "GO!!" are the level's warm-up, and the measured window runs until the player's kart finishes.
// Printed per level and overall: simulated seconds per wall second, one frame's simulation time (median, 99th
// percentile, worst), bytes allocated per frame in the race loop, the frames that allocated, GC collections.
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

int seed = 7;
double capSeconds = 300;
int[]? chosen = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--cap": capSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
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
Console.WriteLine($"Race bench: seed {seed}, levels {string.Join(", ", levels)}, {Stopwatch.Frequency / 1_000_000.0:0} ticks/us");

// warm-up race (not counted): the first level, to the finish
RaceRun.Run(levels[0], seed, capSeconds, quiet: true);

var results = new List<RaceResult>();
foreach (int index in levels)
{
    var r = RaceRun.Run(index, seed, capSeconds, quiet: false);
    results.Add(r);
    r.Print();
}
RaceResult.Overall(results).Print();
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
    /// <summary>The race screen of the bench: hands the racers to a progress block and ticks it, as the race screen does.</summary>
    internal sealed class BenchRaceScreen : IRaceScreen
    {
        private readonly List<CharacterProgress.CharacterTrackWayPoint> _racers = new();

        public BenchRaceScreen() => Progress = new SceneObject("BenchProgress").AddComponent<CharacterProgress>();

        public CharacterProgress Progress { get; }
        public int Countdowns, PowerUpsGot, Hits, Collected;

        public void AddCharacter(TrackWayPoint trackWayPoint, string characterName) =>
            _racers.Add(new CharacterProgress.CharacterTrackWayPoint { characterName = characterName, trackWayPoint = trackWayPoint });
        public void AddCharactersToProgressBar() => Progress.SetNumberOfCharacters(_racers);
        public void ShowPausePanel(bool show) { }
        public void SetAbility(string characterName) { }
        public void ActivatePowerUp(PowerUps powerUp) => PowerUpsGot++;
        public void DriftBoostIndicator(CarEffects player) { }
        public void ShowCountdown(string text) => Countdowns++;
        public void StartTrackingProgress() => Progress.ShouldTrackProgress(true);
        public void StopTrackingProgress() => Progress.ShouldTrackProgress(false);
        public int TotalStarsEarned => Progress.StarsEarned;
        public void SetGameControlsActive(bool active) { }
        public void EnableAbility() { }
        public void Collect(Collectibles collectible, int amount) => Collected += amount;
        public void ShowSpeedLines(bool show) { }
        public void ShowPowerUpUsage(PowerHit hit) => Hits++;
        public void ShowFlag() { }
    }

    internal sealed class RaceResult
    {
        public string Name = "";
        public int Karts;
        public int Frames;
        public double SimSeconds, WallSeconds;
        public long Bytes;
        public int AllocatingFrames;
        public int Gen0, Gen1, Gen2;
        public double[] FrameMicros = Array.Empty<double>();
        public bool Finished;
        public string Extra = "";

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
                $"{Name,-34} {Karts} karts {SimSeconds,6:0.0} s sim in {WallSeconds,6:0.000} s: {SimSeconds / WallSeconds,6:0}x real time | " +
                $"frame median {Percentile(sorted, 0.5),6:0.0} us p99 {Percentile(sorted, 0.99),6:0.0} us max {(sorted.Length > 0 ? sorted[^1] : 0),7:0.0} us | " +
                $"{(Frames > 0 ? Bytes / (double)Frames : 0),7:0.0} B/frame ({AllocatingFrames} of {Frames} frames allocated) | GC {Gen0}/{Gen1}/{Gen2}" +
                (Finished ? "" : " | NOT FINISHED") + (Extra.Length > 0 ? " | " + Extra : ""));
        }

        public static RaceResult Overall(List<RaceResult> all) => new()
        {
            Name = "overall",
            Karts = all.Count > 0 ? all.Min(r => r.Karts) : 0,
            Frames = all.Sum(r => r.Frames),
            SimSeconds = all.Sum(r => r.SimSeconds),
            WallSeconds = all.Sum(r => r.WallSeconds),
            Bytes = all.Sum(r => r.Bytes),
            AllocatingFrames = all.Sum(r => r.AllocatingFrames),
            Gen0 = all.Sum(r => r.Gen0), Gen1 = all.Sum(r => r.Gen1), Gen2 = all.Sum(r => r.Gen2),
            FrameMicros = all.SelectMany(r => r.FrameMicros).ToArray(),
            Finished = all.All(r => r.Finished),
        };
    }

    internal static class RaceRun
    {
        public const double AfterGo = 2.0;

        public static RaceResult Run(int levelIndex, int seed, double capSeconds, bool quiet)
        {
            using var host = new HeadlessHost();
            var levels = ContentData.Levels;
            var level = levels[levelIndex];
            PlayerData.CurrentLevel = levelIndex;
            var screen = new BenchRaceScreen();
            RaceViews.Screen = screen;
            var parts = RaceScene.Build(new RaceSceneOptions { Level = level, Seed = seed, PlayerAutopilot = true });
            var finish = parts.Track.FinishLine;

            // warm-up: the countdown, then a little racing
            if (!host.RunUntil(() => GameController.isGameStarted, 60 * 60)) throw new InvalidOperationException($"level {levelIndex}: the race never started");
            host.StepSeconds(AfterGo);

            int cap = (int)(capSeconds / host.FrameDelta);
            var micros = new double[cap];
            double toMicros = 1_000_000.0 / Stopwatch.Frequency;
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            int allocating = 0;
            long startBytes = GC.GetAllocatedBytesForCurrentThread();
            long lastBytes = startBytes;
            long startTicks = Stopwatch.GetTimestamp();
            int frames = 0;
            while (frames < cap && !finish.IsRaceComplete)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Frame();
                long t1 = Stopwatch.GetTimestamp();
                micros[frames++] = (t1 - t0) * toMicros;
                long b = GC.GetAllocatedBytesForCurrentThread();
                if (b != lastBytes) allocating++;
                lastBytes = b;
            }
            long endTicks = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;

            var result = new RaceResult
            {
                Name = $"L{levelIndex} {level.GameMode} {level.track}",
                Karts = parts.Controller.Karts.Count,
                Frames = frames,
                SimSeconds = frames * (double)host.FrameDelta,
                WallSeconds = (endTicks - startTicks) / (double)Stopwatch.Frequency,
                Bytes = bytes,
                AllocatingFrames = allocating,
                Gen0 = GC.CollectionCount(0) - g0, Gen1 = GC.CollectionCount(1) - g1, Gen2 = GC.CollectionCount(2) - g2,
                FrameMicros = micros[..frames],
                Finished = finish.IsRaceComplete,
                Extra = $"rank {screen.Progress.CharacterPosition}, stars {screen.Progress.StarsEarned}, power-ups {screen.PowerUpsGot}, hits {screen.Hits}, pickups {screen.Collected}",
            };
            if (!quiet) return result;
            Console.WriteLine($"warm-up race: {result.Frames} frames, {result.SimSeconds / result.WallSeconds:0}x real time");
            return result;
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
