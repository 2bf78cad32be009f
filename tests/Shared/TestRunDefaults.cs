using System.Globalization;
using System.Runtime.CompilerServices;

namespace Kovir.Tests.Shared;

/// <summary>Set once, before any test of the assembly runs.</summary>
internal static class TestRunDefaults
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Apply()
    {
        // a culture that writes 0.5 as "0,5": any log or data text that depends on the machine's culture fails a test
        var german = CultureInfo.GetCultureInfo("de-DE");
        CultureInfo.DefaultThreadCurrentCulture = german;
        CultureInfo.DefaultThreadCurrentUICulture = german;
        CultureInfo.CurrentCulture = german;
        CultureInfo.CurrentUICulture = german;

        // test classes run in parallel and most step frames on their thread: background work (file writes,
        // loopback servers, requests) must not wait for the thread pool to grow past them
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
