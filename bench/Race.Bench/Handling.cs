/*
 * Races every level and seed pair on a pool of threads, then prints one line of statistics per
 * level. Workers claim jobs from a shared counter and store each result in the slot of its job's
 * index, so the slots need no lock and the report does not depend on which race ends first. The
 * results are read only after all workers have been joined.
 */
using System.Diagnostics;

namespace Kovir.Race.Bench;

/// <summary>
/// The AI field's lap times over many seeds (--seeds N): one race is chaotic, so any change to how karts meet moves
/// its laps by several percent either way; the mean over many races is what says whether the handling moved.
/// Races run on several threads at once, each in a host of its own.
/// </summary>
internal static class Handling
{
    /// <summary>
    /// Set before the workers start and read by RaceRun.Run, which would otherwise print its
    /// warm-up line for each quiet race.
    /// </summary>
    public static volatile bool Running;

    public static int Survey(int[] levels, int firstSeed, int seeds, int threads, double capSeconds)
    {
        Running = true;
        Console.WriteLine($"Handling survey: seeds {firstSeed}..{firstSeed + seeds - 1}, {threads} threads" +
                          (RaceRun.CcdIterations >= 0 ? $", {RaceRun.CcdIterations} continuous passes" : "") +
                          (RaceRun.SweepBodies ? "" : ", no body sweeps"));
        var jobs = new List<(int level, int seed)>();
        foreach (int l in levels)
            for (int s = 0; s < seeds; s++) jobs.Add((l, firstSeed + s));
        var results = new RunFigures?[jobs.Count];
        int next = -1, failures = 0;
        long start = Stopwatch.GetTimestamp();
        var workers = Enumerable.Range(0, Math.Min(threads, jobs.Count)).Select(_ => new Thread(() =>
        {
            // next starts at -1, so the first claim is job 0; a worker leaves once its claim
            // reaches jobs.Count.
            for (int j; (j = Interlocked.Increment(ref next)) < jobs.Count;)
            {
                // An exception must not leave the thread, where it would end the process. The
                // failed job's slot stays null and the statistics pass over it.
                try { results[j] = RaceRun.Run(jobs[j].level, jobs[j].seed, capSeconds, quiet: true); }
                catch (Exception ex)
                {
                    Interlocked.Increment(ref failures);
                    Console.Error.WriteLine($"L{jobs[j].level} seed {jobs[j].seed}: {ex.GetType().Name}: {ex.Message}");
                }
            }
        }, 64 << 20)).ToList();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;

        foreach (int l in levels)
        {
            var mine = jobs.Select((job, k) => (job, r: results[k])).Where(x => x.job.level == l && x.r != null).Select(x => x.r!).ToList();
            // Races without an AI lap carry a mean of 0 and would pull the average down. Each race
            // weighs the same here, while the figure over all laps favours races with more of
            // them.
            var means = mine.Where(r => r.AiLaps > 0).Select(r => r.AiLapSeconds).ToArray();
            var laps = mine.SelectMany(r => r.AiLapTimes).OrderBy(x => x).ToArray();
            double mean = means.Length > 0 ? means.Average() : 0;
            // Sample deviation, 0 for a single race. Race means 30, 32 and 34 give sqrt(8 / 2) =
            // 2, printed with a standard error of 2 / sqrt(3) = 1.155.
            double sd = means.Length > 1 ? Math.Sqrt(means.Sum(m => (m - mean) * (m - mean)) / (means.Length - 1)) : 0;
            ulong h = 14695981039346656037UL;
            // The fold depends on order; mine keeps job order, so thread timing cannot change it,
            // but a failed race does.
            foreach (var r in mine) h = (h ^ r.Hash) * 1099511628211UL;
            int unfinished = mine.Count(r => !r.Finished);
            var stars = Enumerable.Range(0, 4).Select(k => mine.Count(r => r.Stars == k)).ToArray();
            double sim = mine.Sum(r => r.SimSeconds), cpu = mine.Sum(r => r.CpuSeconds);
            Console.WriteLine($"L{l,-3} {mine.Count,3} races: AI lap {mean,7:0.000} s +- {sd / Math.Sqrt(Math.Max(1, means.Length)),5:0.000} (sd of a race {sd:0.000}), " +
                              $"over all {laps.Length} laps {(laps.Length > 0 ? laps.Average() : 0),7:0.000} s, median {RunFigures.Percentile(laps, 0.5),7:0.000} s" +
                              $" | player: mean place {(mine.Count > 0 ? mine.Average(r => r.Rank) : 0):0.00}, stars 0/1/2/3 in {string.Join("/", stars)} races" +
                              $" | {sim / Math.Max(1e-9, cpu),4:0}x per CPU second | poses {h:x16}" + (unfinished > 0 ? $" | {unfinished} NOT FINISHED" : ""));
        }
        // Names a file to overwrite with one line per job, in job order; unset or empty writes
        // none.
        if (Environment.GetEnvironmentVariable("RACE_BENCH_EACH") is { Length: > 0 } each)
            File.WriteAllLines(each, jobs.Select((job, k) => results[k] is { } r ? $"{job.level} {job.seed} {r.AiLapSeconds:0.0000} {r.AiLaps} {(r.Finished ? "finished" : "NOT-FINISHED")} {r.SimSeconds:0.0} {r.Rank} {r.Stars}" : $"{job.level} {job.seed} fail 0"));
        Console.WriteLine($"{jobs.Count} races in {wall:0.0} s" + (failures > 0 ? $", {failures} failed" : ""));
        // Becomes the exit code: only a race that threw counts as failed, not one stopped by the
        // cap.
        return failures > 0 ? 1 : 0;
    }
}
