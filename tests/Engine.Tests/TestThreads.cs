using System.Runtime.CompilerServices;

namespace Kovir.Engine.Tests;

/// <summary>
/// Test classes run in parallel and most of them step frames on their thread; background work (file writes,
/// loopback servers, requests) must not wait for the thread pool to grow past them.
/// </summary>
internal static class TestThreads
{
#pragma warning disable CA2255 // set once, before any test of this assembly runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
