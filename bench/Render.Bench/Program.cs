/*
 * Runs the demo scene for a number of warm-up frames and then a number of timed frames, with no
 * frame cap, and prints the results as text. Main builds the scene from the command line, boots
 * the runtime and drives both loops through Frame, which advances the simulation, draws and
 * presents. Frame adds its three phase times to static sums that Main clears between the loops and
 * averages at the end. The window must be open before the renderer is created and must outlive it.
 */
using System.Diagnostics;
using System.Globalization;
using Kovir.Engine;
using Kovir.Engine.RaylibBackend;
using Kovir.Engine.Rendering;
using Kovir.Engine.Rendering.Demo;
using Raylib_cs;

namespace Kovir.Bench.Render;

/// <summary>
/// Renders the demo scene filled up to a few thousand objects, as fast as it goes, and prints the frame rate,
/// the median and 99th-percentile frame times, the peak memory and what the collector did meanwhile.
/// Usage: Render.Bench [--frames N] [--warmup N] [--objects N] [--karts N] [--width W] [--height H] [--screenshot PATH]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = Arg(args, "--frames", 600), warmup = Arg(args, "--warmup", 60), objects = Arg(args, "--objects", 3000);
        int karts = Arg(args, "--karts", 6), width = Arg(args, "--width", 1280), height = Arg(args, "--height", 720);
        string? shot = ArgText(args, "--screenshot");

        // the decorations make up the count, beside ground, road, kerbs, clouds, karts and their wheels
        int fixedObjects = 3 + 14 + karts * 5 + 1;
        // With the defaults the fixed part is 3 + 14 + 30 + 1 = 48, leaving 2952 decorations: 2361
        // trees after integer division and 591 rocks. Taking the rocks as the remainder keeps the
        // sum exact. A request below the fixed part gives no decorations, not a negative count.
        int decor = Math.Max(0, objects - fixedObjects);
        var options = new DemoSceneOptions { Trees = decor * 4 / 5, Rocks = decor - decor * 4 / 5, Karts = karts, Area = 260f };

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "render bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No window (is DISPLAY set?).");
            return 1;
        }
        // Zero removes raylib's frame cap; otherwise EndDrawing would wait and the present time
        // would include idling.
        Raylib.SetTargetFPS(0);
        try
        {
            var runtime = new Runtime(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height });
            runtime.Sync.Install();
            var game = DemoScene.Game(options);
            game.Install(runtime);
            runtime.Boot(game.Assemblies, game.FirstScene);
            var renderer = new Scene3DRenderer();
            int renderers = RenderWorld.Of(runtime).Renderers.Count;

            for (int i = 0; i < warmup; i++) Frame(runtime, renderer);

            var times = new double[frames];
            // The warm-up frames went through the same Frame method and have already added to
            // these sums.
            _simMs = _drawMs = _presentMs = 0;
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            // Counts this thread's allocations only, so work on other threads does not appear in
            // the per-frame figure. The times array is created before this reading to stay out of
            // it.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            var total = Stopwatch.StartNew();
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                Frame(runtime, renderer);
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            total.Stop();
            long allocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / Math.Max(1, frames);
            var stats = renderer.Stats;

            // The scene is drawn once more after timing has stopped, without advancing the
            // runtime. The batch is flushed so that queued vertices reach the framebuffer, and the
            // pixels are read before EndDrawing swaps the buffers.
            if (shot != null)
            {
                Raylib.BeginDrawing();
                renderer.Draw(runtime);
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, Path.GetFullPath(shot));
                Raylib.UnloadImage(image);
                Raylib.EndDrawing();
            }

            // Percentile and the maximum, read from the last element, both need ascending order;
            // the order of the frames is lost here.
            Array.Sort(times);
            var ic = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(ic, $"scene: {renderers} mesh renderers, {width}x{height}, {frames} frames after {warmup} warm-up"));
            Console.WriteLine(string.Create(ic, $"last frame: {stats.Visible} drawn in {stats.Batches} batches, {stats.Triangles} triangles, {stats.Particles} particles, {stats.TrailSegments} trail segments, {stats.MeshesOnGpu} meshes on the GPU"));
            Console.WriteLine(string.Create(ic, $"fps: {frames / total.Elapsed.TotalSeconds:F1}"));
            Console.WriteLine(string.Create(ic, $"frame ms: median {Percentile(times, 0.5):F2}, p99 {Percentile(times, 0.99):F2}, max {times[^1]:F2}"));
            Console.WriteLine(string.Create(ic, $"mean per frame: runtime {_simMs / frames:F2} ms, draw submission {_drawMs / frames:F2} ms, present {_presentMs / frames:F2} ms"));
            Console.WriteLine(string.Create(ic, $"peak memory: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):F0} MB"));
            Console.WriteLine(string.Create(ic, $"collections during the run: gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}; allocated {allocatedPerFrame} bytes per frame"));
            // Comes before the window closes in the finally block, because GPU resources can only
            // be released while the graphics context exists.
            renderer.Dispose();
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static readonly Stopwatch Part = new();
    private static double _simMs, _drawMs, _presentMs;

    /// <summary>One frame: the runtime's frame, the scene's draw calls, then the buffer swap (where the rasteriser finishes).</summary>
    private static void Frame(Runtime runtime, Scene3DRenderer renderer)
    {
        // The fixed step makes each frame simulate the same 1/60 s however long it really took, so
        // runs on different machines do the same simulated time.
        Part.Restart();
        runtime.Frame(1f / 60f);
        _simMs += Part.Elapsed.TotalMilliseconds;
        Part.Restart();
        Raylib.BeginDrawing();
        renderer.Draw(runtime);
        // Flushing here counts the remaining batched vertices as draw submission; EndDrawing would
        // otherwise flush them inside the present time.
        Rlgl.DrawRenderBatchActive();
        _drawMs += Part.Elapsed.TotalMilliseconds;
        Part.Restart();
        Raylib.EndDrawing();
        _presentMs += Part.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Nearest-rank percentile with no interpolation: for 600 samples, 0.5 gives index 299 and 0.99
    /// gives index 593.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// A missing, unparsable or negative value silently yields the fallback, so "--karts -2" means
    /// 6 karts, while "--karts 0" is accepted.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback)
    {
        var text = ArgText(args, name);
        return text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= 0 ? v : fallback;
    }

    /// <summary>
    /// Takes whatever follows the first occurrence of the name, even another option; a name in last
    /// place counts as absent.
    /// </summary>
    private static string? ArgText(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
