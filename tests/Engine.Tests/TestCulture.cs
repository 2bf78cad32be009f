using System.Globalization;
using System.Runtime.CompilerServices;

namespace Kovir.Engine.Tests;

/// <summary>
/// The whole run uses a culture that writes 0.5 as "0,5", so any log or data text that depends on the
/// machine's culture fails a test.
/// </summary>
internal static class TestCulture
{
#pragma warning disable CA2255 // set once, before any test of this assembly runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void UseGerman()
    {
        var german = CultureInfo.GetCultureInfo("de-DE");
        CultureInfo.DefaultThreadCurrentCulture = german;
        CultureInfo.DefaultThreadCurrentUICulture = german;
        CultureInfo.CurrentCulture = german;
        CultureInfo.CurrentUICulture = german;
    }
}
