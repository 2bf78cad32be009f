using System.Runtime.CompilerServices;

namespace Kovir.Game.Tests;

internal static class TestSettings
{
    /// <summary>Hosts in these tests never reach past loopback: the connectivity probe goes to a closed local port.</summary>
    [ModuleInitializer]
    internal static void Init()
    {
        HeadlessHost.DefaultSettings = () =>
        {
            var s = new Settings();
            s.Set("connectivity.probeUrl", "http://127.0.0.1:9/");
            return s;
        };
    }
}
