// Draw.Bench: the real game's window racing one level on the autopilot, measured from "GO!!".
// Run it under a virtual display, in Release:
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Draw.Bench -- --level 3 --seconds 30
// The simulation's share is broken down by the phases of the engine's frame (fixed updates, physics, updates...).
// Options: --level N (default 1), --seconds S measured (default 20), --warmup S skipped after "GO!!" (default 0),
//   --race-frames N (measure N frames instead of a time), --fixed-step (the game advances 1/60 s a frame, so that
//   with --race-frames the pictures repeat from run to run), --no-warmup (leave the game's code to compile on first use),
//   --throttled (run at the game's 60 frames a second instead of as fast as it goes), --fence (wait for the GPU after
//   the scene's stages and after the UI, so the breakdown shows where the rasteriser's time goes), --screenshot PATH (last frame).
//   --load [SCALE]: extra coins, gems, boxes, small pickups, decorations and animated objects along the road (BenchLoad),
//   SCALE times the standard set (default 1); --with-tutorial keeps the first-race tutorial steps (they stop level 2's start);
//   --levels A,B,...: each level in its own process, one after the other, then a table of them (other options pass on).
// --startup [N]: instead of a race, the time from process start to the interactive main menu, then N more frames (30).
// Set DRAW_BENCH_SLOW=1 to print the slow frames, DRAW_BENCH_SCENE=1 for the meshes carrying the most triangles.
// Any other argument goes to the game.
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Kovir.Engine.RaylibBackend;
using Project.Scripts.Core;
using Project.Scripts;

namespace Kovir.Bench.Draw;

/// <summary>
/// Strips the bench's own options from the arguments, then takes one of three paths: startup
/// timing, several levels in child processes, or one measured race. The game runs inside this
/// process; measuring happens in callbacks the host raises per frame, and the report is printed
/// once the game has returned.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A list, because options are removed as they are read; what is left over goes to the game
        // unchanged.
        var rest = args.ToList();
        int su = rest.IndexOf("--startup");
        if (su >= 0)
        {
            int after = su + 1 < rest.Count && int.TryParse(rest[su + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 30;
            // Drops the option together with its number if one follows: "--startup 60" loses two
            // entries, while "--startup" before another option loses one and uses 30 frames.
            rest.RemoveRange(su, su + 1 < rest.Count && int.TryParse(rest[su + 1], out _) ? 2 : 1);
            return MeasureStartup(after, rest);
        }
        // Read before the other race options so that those are still in the list and reach the
        // child runs. Names are matched whole, so "--level" below does not pick up "--levels".
        string? levels = TakeText(rest, "--levels");
        if (levels != null) return MultiLevel.Run(levels, rest);
        int level = (int)TakeNumber(rest, "--level", 1);
        // Zero means no extra load, which is also what "--load 0" gives.
        float load = 0f;
        int li = rest.IndexOf("--load");
        if (li >= 0)
        {
            bool scaled = li + 1 < rest.Count && float.TryParse(rest[li + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out load);
            // A failed parse has set load to 0, so the default must be put back here. The text
            // that did not parse stays in the list, as it may be another option.
            if (!scaled) load = 1f;
            rest.RemoveRange(li, scaled ? 2 : 1);
        }
        bool withTutorial = rest.Remove("--with-tutorial");
        double seconds = TakeNumber(rest, "--seconds", 20);
        double warmup = TakeNumber(rest, "--warmup", 0);
        bool throttled = rest.Remove("--throttled");
        bool fence = rest.Remove("--fence");
        bool fixedStep = rest.Remove("--fixed-step");
        bool noWarmUp = rest.Remove("--no-warmup");
        int raceFrames = (int)TakeNumber(rest, "--race-frames", 0);
        string? shot = TakeText(rest, "--screenshot");

        // The connectivity probe is pointed at the loopback address, so it does not go out to the
        // network during a measurement.
        var gameArgs = new List<string> { "--race-demo", level.ToString(CultureInfo.InvariantCulture), "--memory-store",
            "--set", "connectivity.probeUrl=http://127.0.0.1:9/" };
        gameArgs.AddRange(rest);

        var m = new Measure(seconds, raceFrames, warmup, shot, load, withTutorial);
        // Control comes back when the game ends. The callback sets up the host beforehand, and m
        // is filled through the two frame events subscribed there.
        int code = KovirKart.Program.Run(gameArgs.ToArray(), host =>
        {
            host.Unthrottled = !throttled;
            // glFinish blocks until the GPU has done the work issued so far, so its time is
            // charged to the layer that caused it. The waiting costs speed, so fenced frame rates
            // should not be compared with unfenced ones.
            if (fence) host.LayerFence = GlFinish;
            bool stageFence = fence;
            // The renderer list is looked at once the host has started. Stage fencing applies to
            // the first renderer, and just when that is the 3D scene.
            host.Started += h =>
            {
                if (stageFence && h.Renderers.Count > 0 && h.Renderers[0] is Scene3DRenderer r) r.StageFence = GlFinish;
            };
            if (fixedStep) host.FixedFrameTime = 1f / 60f;
            if (noWarmUp) host.WarmUpCode = false;
            host.FrameEnded += m.OnFrameEnded;
            host.FrameDrawn += m.OnFrameDrawn;
        });
        // An unfinished measurement must not look like success: a zero exit code from the game
        // becomes 1. No summary line is printed either, which is how MultiLevel recognises a
        // failed level.
        if (!m.Done)
        {
            Console.Error.WriteLine(m.Frames == 0 ? "The race never started." : "The window closed before the measurement ended.");
            return code != 0 ? code : 1;
        }
        m.Report(level, throttled, fence);
        return code;
    }

    /// <summary>
    /// Counterpart of the race path for startup: subscribes to the frame ends alone and applies the
    /// same exit code rule when the menu was not reached.
    /// </summary>
    private static int MeasureStartup(int afterFrames, List<string> rest)
    {
        var startup = new Startup(afterFrames);
        var gameArgs = new List<string> { "--memory-store", "--set", "connectivity.probeUrl=http://127.0.0.1:9/" };
        gameArgs.AddRange(rest);
        int code = KovirKart.Program.Run(gameArgs.ToArray(), host => host.FrameEnded += startup.OnFrameEnded);
        if (!startup.Done)
        {
            Console.Error.WriteLine("The main menu never came up.");
            return code != 0 ? code : 1;
        }
        startup.Report();
        return code;
    }

    /// <summary>
    /// Bound at the first call, so a run without "--fence" does not need this library under its
    /// Linux name. It has to be called on the thread that holds the GL context.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    /// <summary>
    /// Moves through four states: waiting for the race and warm-up, measuring, one optional extra
    /// frame for the screenshot, and done. OnFrameEnded makes the transitions; Report may be called
    /// once Done is true.
    /// </summary>
    private sealed class Measure(double seconds, int raceFrames, double warmup, string? shot, float load, bool withTutorial)
    {
        private bool _loadPlaced, _tutorialSkipped;
        private BenchLoad.Counts _loadCounts;
        // the 3D scene's own figures, summed over the measured frames
        private long _batches, _triangles, _visible, _uploads, _clear, _cull, _sort, _instances, _submit, _sky, _transparent, _effects;
        private int _renderers, _meshesOnGpu;
        private long _peakPrivate;
        /// <summary>
        /// Size of the per-frame arrays, 1,048,576 entries, allocated up front so that recording
        /// does not allocate during the race. Frames past it still count in the sums, but not in
        /// the median, percentiles or slowest list.
        /// </summary>
        private const int MaxFrames = 1 << 20;
        private readonly double[] _frameMs = new double[MaxFrames];
        private readonly HostFrameTimes[] _parts = new HostFrameTimes[MaxFrames];
        private long _sim, _scene, _ui, _present, _simAlloc, _drawAlloc, _maxDrawAlloc;
        private long _start, _end, _allocStart, _allocEnd;
        /// <summary>
        /// These and _pause hold the reading at the start until the measurement ends, and the
        /// difference from then on.
        /// </summary>
        private int _gen0, _gen1, _gen2;
        private TimeSpan _pause, _cpuStart, _cpuEnd;
        private bool _measuring, _shootNext, _shotTaken;
        private long _startedAt;
        private string _stats = "";

        public int Frames { get; private set; }
        public bool Done { get; private set; }

        /// <summary>
        /// Idle until OnFrameEnded raises _shootNext; _shotTaken keeps it to one picture.
        /// </summary>
        public void OnFrameDrawn(RaylibHost host)
        {
            // the screenshot is read from one more frame after the measured ones, before it is shown
            if (!_shootNext || _shotTaken || shot == null) return;
            RaylibHost.SaveScreenshot(shot);
            _shotTaken = true;
        }

        public void OnFrameEnded(RaylibHost host)
        {
            // Quitting is a request, so more frames may end after it; they must not alter the
            // finished figures.
            if (Done) return;
            // One reading serves the whole call, so the warm-up, start and end times agree with
            // each other.
            long now = Stopwatch.GetTimestamp();
            if (!_measuring)
            {
                // Done once, as soon as the runtime exists, and unless the tutorial was asked for.
                if (!withTutorial && !_tutorialSkipped && host.Runtime != null)
                {
                    PlayerData.TutorialCompleted = TutorialState.COMPLETED;
                    _tutorialSkipped = true;
                }
                // Tried again on each waiting frame until it succeeds. Once measuring begins there
                // are no more attempts, so objects are not added in the middle of the figures.
                if (load > 0f && !_loadPlaced) _loadPlaced = BenchLoad.TryPlace(load, out _loadCounts);
                if (!GameController.isGameStarted) return;
                // Zero stands for "not seen yet"; the warm-up counts from the first frame on which
                // the race is seen to be started.
                if (_startedAt == 0) _startedAt = now;
                if (Stopwatch.GetElapsedTime(_startedAt, now).TotalSeconds < warmup) return;
                _measuring = true;
                _jitAtStart = System.Runtime.JitInfo.GetCompiledMethodCount();
                _jitTimeAtStart = System.Runtime.JitInfo.GetCompilationTime();
                // Having no warm-up task counts as ready. The value is kept for a note in the
                // report, since sounds made on other threads would compete for the processor.
                _audioReady = Project.Content.AudioContent.WarmUpTask?.IsCompleted ?? true;
                _start = now;
                _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                _gen0 = GC.CollectionCount(0); _gen1 = GC.CollectionCount(1); _gen2 = GC.CollectionCount(2);
                _pause = GC.GetTotalPauseDuration();
                // This counter belongs to the calling thread, so the closing reading must be taken
                // on the same thread, as it is by this same callback.
                _allocStart = GC.GetAllocatedBytesForCurrentThread();
                // Clears what the phases gathered in menus, loading and warm-up, so their summary
                // covers the measured frames.
                host.Runtime?.Timings.Reset();
                return; // the frames measured start with the next one
            }
            // Skipped on the extra screenshot frame, which keeps the cost of saving the picture
            // out of the figures.
            if (!_shootNext)
            {
                // Recorded before the stop test, so the last frame is included: with
                // "--race-frames 100" the hundredth call brings Frames to 100, the test fails and
                // exactly 100 are counted.
                Add(host.LastFrame);
                if (host.Renderers.Count > 0 && host.Renderers[0] is Scene3DRenderer sr)
                {
                    ref readonly var st = ref sr.Stats;
                    _batches += st.Batches; _triangles += st.Triangles; _visible += st.Visible; _uploads += st.Uploads;
                    _clear += st.ClearTicks; _cull += st.CullTicks; _sort += st.SortTicks; _instances += st.UploadTicks; _submit += st.SubmitTicks; _sky += st.SkyTicks; _transparent += st.TransparentTicks; _effects += st.EffectsTicks;
                    // Sizes of the scene, not work done, so the latest value is kept instead of a
                    // sum.
                    _renderers = st.Renderers; _meshesOnGpu = st.MeshesOnGpu;
                }
                // A frame count, when given, takes precedence over the time limit.
                bool more = raceFrames > 0 ? Frames < raceFrames : Stopwatch.GetElapsedTime(_start, now).TotalSeconds < seconds;
                // The end of the race also ends the measurement, which then covers fewer frames or
                // seconds than requested but is still reported.
                if (more && GameController.isGameStarted) return;
                _end = now;
                _cpuEnd = Process.GetCurrentProcess().TotalProcessorTime;
                _peakPrivate = PrivateBytes();
                _allocEnd = GC.GetAllocatedBytesForCurrentThread();
                _gen0 = GC.CollectionCount(0) - _gen0; _gen1 = GC.CollectionCount(1) - _gen1; _gen2 = GC.CollectionCount(2) - _gen2;
                _pause = GC.GetTotalPauseDuration() - _pause;
                _jitAtEnd = System.Runtime.JitInfo.GetCompiledMethodCount();
                _jitTimeAtEnd = System.Runtime.JitInfo.GetCompilationTime();
                // This text and the scene's below are made now, while the runtime is at hand;
                // Report runs after the game has returned.
                _phases = host.Runtime?.Timings.Summary() ?? "";
                if (host.Renderers.Count > 0 && host.Renderers[0] is Scene3DRenderer scene)
                {
                    var s = scene.Stats;
                    _stats = $"last frame: {s.Renderers} mesh renderers, {s.Visible} drawn in {s.Batches} batches, {s.Triangles} triangles, " +
                             $"{s.Particles} particles, {s.TrailSegments} trail segments, {s.MeshesOnGpu} meshes on the GPU";
                }
                _sceneReport = SceneReport(host);
                // With a screenshot wanted, one more frame is drawn and this method's next call
                // finishes; otherwise it finishes at once.
                _shootNext = shot != null;
                if (_shootNext) return;
            }
            Done = true;
            host.Runtime?.RequestQuit();
        }

        private string _sceneReport = "";
        private string _phases = "";
        private bool _audioReady;
        private long _jitAtStart, _jitAtEnd;
        private TimeSpan _jitTimeAtStart, _jitTimeAtEnd;
        /// <summary>
        /// Compilation on the game's thread up to the previous frame, for the slow frame lines; the
        /// fields above count every thread.
        /// </summary>
        private TimeSpan _lastJit;
        private long _lastJitCount;

        /// <summary>The meshes that carry the most triangles in the scene, with how many renderers use each.</summary>
        private static string SceneReport(RaylibHost host)
        {
            if (host.Runtime == null) return "";
            // Ranks meshes by triangles times renderers: 200 uses of a 500 triangle mesh (100,000)
            // come before one use of a 40,000 triangle mesh. Grouping is by mesh object, so equal
            // names may appear twice.
            var rows = Kovir.Engine.Rendering.RenderWorld.Of(host.Runtime).Renderers
                .Where(r => r.Mesh != null && r.IsActiveAndEnabled)
                .GroupBy(r => r.Mesh!)
                .Select(g => (g.Key.Name, Count: g.Count(), Tris: g.Key.TriangleCount, Verts: g.Key.VertexCount))
                .OrderByDescending(x => x.Tris * x.Count).Take(25);
            return string.Join("\n", rows.Select(x => $"  {x.Name}: {x.Count} x {x.Tris} triangles, {x.Verts} vertices"));
        }

        private void Add(in HostFrameTimes t)
        {
            // A frame's time is the sum of its four parts, so anything the host does outside them
            // is missing here but does show in the wall clock figures.
            double ms = (t.Simulation + t.Scene + t.Ui + t.Present) * 1000.0 / Stopwatch.Frequency;
            if (Frames < MaxFrames)
            {
                _frameMs[Frames] = ms;
                _parts[Frames] = t;
            }
            Frames++;
            var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            long jitCount = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            // The variable is looked up just for frames above 12 ms. The number printed is Frames
            // - 1 because the counter has already moved on, which matches the indexes in the
            // report's slowest list.
            if (ms > 12 && Environment.GetEnvironmentVariable("DRAW_BENCH_SLOW") == "1")
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[bench] slow frame #{Frames - 1}: {Ms(t.Simulation):F1}/{Ms(t.Scene):F1}/{Ms(t.Ui):F1}/{Ms(t.Present):F1} ms, jit {jitCount - _lastJitCount} methods {(jit - _lastJit).TotalMilliseconds:F1} ms"));
            _lastJit = jit;
            _lastJitCount = jitCount;
            _sim += t.Simulation; _scene += t.Scene; _ui += t.Ui; _present += t.Present;
            _simAlloc += t.SimulationAllocated; _drawAlloc += t.DrawAllocated;
            _maxDrawAlloc = Math.Max(_maxDrawAlloc, t.DrawAllocated);
        }

        public void Report(int level, bool throttled, bool fence)
        {
            // Fixed to the invariant culture so that decimals use a point; MultiLevel parses the
            // peak that way.
            var ic = CultureInfo.InvariantCulture;
            int n = Math.Min(Frames, MaxFrames);
            // Sorts a copy: the slowest list below needs _frameMs in frame order to find the
            // matching parts.
            var sorted = _frameMs.AsSpan(0, n).ToArray();
            Array.Sort(sorted);
            double wall = Stopwatch.GetElapsedTime(_start, _end).TotalSeconds;
            // Converts summed stopwatch ticks to mean milliseconds; dividing by at least 1 guards
            // against having no frames.
            double perFrame(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, Frames);
            Console.WriteLine(string.Create(ic, $"level {level}: {Frames} frames in {wall:F1} s of race{(throttled ? ", throttled to the game's frame rate" : "")}{(fence ? ", GPU fenced per layer" : "")}"));
            if (load > 0f) Console.WriteLine(_loadPlaced ? $"extra load x{load.ToString(ic)}: {_loadCounts}" : "extra load: never placed (no race controller)");
            Console.WriteLine(_stats);
            int f = Math.Max(1, Frames);
            double mean = n > 0 ? _frameMs.AsSpan(0, n).ToArray().Average() : 0;
            Console.WriteLine(string.Create(ic, $"3D scene per frame: {_renderers} mesh renderers, {(double)_visible / f:F0} drawn, {(double)_batches / f:F1} draw calls, {(double)_triangles / f:F0} triangles, {_meshesOnGpu} meshes on the GPU, {_uploads} uploads during the race"));
            // Stages are given as shares of the host's time for the 3D layer. The minimum of 1
            // avoids a division by zero, and the double keeps the percentages from being truncated
            // before they are formatted.
            double scene = Math.Max(1, _scene);
            Console.WriteLine(string.Create(ic, $"3D scene stages, mean per frame: clearing {perFrame(_clear):F3} ms ({100 * _clear / scene:F0} %), culling {perFrame(_cull):F3} ms ({100 * _cull / scene:F0} %), sorting {perFrame(_sort):F3} ms ({100 * _sort / scene:F0} %), instance upload {perFrame(_instances):F3} ms ({100 * _instances / scene:F0} %), opaque draws {perFrame(_submit):F3} ms ({100 * _submit / scene:F0} %), sky {perFrame(_sky):F3} ms ({100 * _sky / scene:F0} %), transparent draws {perFrame(_transparent):F3} ms ({100 * _transparent / scene:F0} %), particles and trails {perFrame(_effects):F3} ms ({100 * _effects / scene:F0} %)"));
            // Integer arithmetic here: 999 of 1000 ticks gives 99 %, so the four shares can add up
            // to slightly less than 100.
            long whole = Math.Max(1, _sim + _scene + _ui + _present);
            Console.WriteLine(string.Create(ic, $"frame shares: simulation {100 * _sim / whole:F0} %, 3D scene {100 * _scene / whole:F0} %, UI {100 * _ui / whole:F0} %, swap {100 * _present / whole:F0} %"));
            if (!_audioReady) Console.WriteLine("note: the sounds were still being made on worker threads when the race started");
            if (Environment.GetEnvironmentVariable("DRAW_BENCH_SCENE") == "1") Console.WriteLine(_sceneReport);
            // Taken from the wall clock, so it can be lower than 1000 divided by the mean frame
            // time.
            Console.WriteLine(string.Create(ic, $"fps: {Frames / Math.Max(wall, 1e-9):F1}"));
            Console.WriteLine(string.Create(ic, $"frame ms: median {Percentile(sorted, 0.5):F2}, p99 {Percentile(sorted, 0.99):F2}, max {(n > 0 ? sorted[^1] : 0):F2}"));
            // on a shared machine the processor time of all threads (the rasteriser's included) swings less than the wall clock
            double cpuMs = (_cpuEnd - _cpuStart).TotalMilliseconds / Math.Max(1, Frames);
            Console.WriteLine(string.Create(ic, $"processor time per frame, all threads: {cpuMs:F1} ms"));
            Console.WriteLine(string.Create(ic, $"mean per frame: simulation {perFrame(_sim):F2} ms, 3D scene {perFrame(_scene):F2} ms, UI {perFrame(_ui):F2} ms, present {perFrame(_present):F2} ms"));
            Console.WriteLine("simulation phases, mean per frame: " + _phases);
            Console.WriteLine("slowest frames (simulation / 3D scene / UI / present ms): " + string.Join(", ", Enumerable.Range(0, n)
                .OrderByDescending(i => _frameMs[i]).Take(5)
                .Select(i => string.Create(ic, $"#{i} {Ms(_parts[i].Simulation):F1}/{Ms(_parts[i].Scene):F1}/{Ms(_parts[i].Ui):F1}/{Ms(_parts[i].Present):F1}"))));
            Console.WriteLine(string.Create(ic, $"allocated per frame: simulation {_simAlloc / Math.Max(1, Frames)} bytes, drawing {_drawAlloc / Math.Max(1, Frames)} bytes (most {_maxDrawAlloc}), whole thread {(_allocEnd - _allocStart) / Math.Max(1, Frames)} bytes"));
            Console.WriteLine(string.Create(ic, $"compiled during the race (all threads): {_jitAtEnd - _jitAtStart} methods, {(_jitTimeAtEnd - _jitTimeAtStart).TotalMilliseconds:F1} ms; {_jitAtStart} before it"));
            // The peak covers the process since it began, loading included, not just the race.
            double peakMb = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
            Console.WriteLine(string.Create(ic, $"peak memory: {peakMb:F0} MB working set; private {_peakPrivate / (1024.0 * 1024.0):F0} MB, managed heap {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F0} MB at the end"));
            Console.WriteLine(string.Create(ic, $"collections during the race: gen0 {_gen0}, gen1 {_gen1}, gen2 {_gen2}; pause {_pause.TotalMilliseconds:F1} ms"));
            // Read back by MultiLevel, which splits on spaces and then on "=". The tag must open
            // the line, values must not contain spaces, and a renamed key shows as "-" in its
            // table unless it is changed there too.
            Console.WriteLine(string.Create(ic, $"{MultiLevel.SummaryTag} level={level} fps={Frames / Math.Max(wall, 1e-9):F1} mean={mean:F2} p99={Percentile(sorted, 0.99):F2} cpu={cpuMs:F1} draws={(double)_batches / f:F0} tris={(double)_triangles / f:F0} peak={peakMb:F0}"));
        }

        /// <summary>Private (anonymous) resident memory, from the kernel; the process's private bytes elsewhere.</summary>
        private static long PrivateBytes()
        {
            // Where the status file does not exist, the open throws a kind of IOException and the
            // process figure at the end is used; the same happens when no line matches.
            try
            {
                // The kernel writes kilobytes after an eight character label: "RssAnon: 204800 kB"
                // becomes 204800 * 1024 = 209,715,200 bytes.
                foreach (var line in File.ReadLines("/proc/self/status"))
                    if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                        return long.Parse(line.AsSpan(8).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return Process.GetCurrentProcess().PrivateMemorySize64;
        }

        private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

        /// <summary>
        /// Nearest rank on an array already sorted upwards, without interpolation: for 0.99 of 250
        /// frames the rank is 248 (from 247.5), hence index 247. An empty array gives 0.
        /// </summary>
        private static double Percentile(double[] sorted, double p) =>
            sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// Falls back when the option is absent, and with a message when its value is not a number or
    /// is negative. TakeText has removed the bad value by then, so it does not reach the game.
    /// </summary>
    private static double TakeNumber(List<string> args, string name, double fallback)
    {
        var text = TakeText(args, name);
        if (text == null) return fallback;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0) return v;
        Console.Error.WriteLine($"{name} takes a number; using {fallback.ToString(CultureInfo.InvariantCulture)}.");
        return fallback;
    }

    /// <summary>
    /// Takes the first occurrence and its value out of the list. An option standing last has no
    /// value: the result is null and the list stays as it was.
    /// </summary>
    private static string? TakeText(List<string> args, string name)
    {
        int i = args.IndexOf(name);
        if (i < 0 || i + 1 >= args.Count) return null;
        var text = args[i + 1];
        args.RemoveRange(i, 2);
        return text;
    }
}
