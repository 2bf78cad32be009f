using System.Diagnostics;

namespace Kovir.Engine;

/// <summary>
/// Hands web addresses to the system browser through the operating system's opener, the address as its one
/// argument (no shell). Anything but http and https is refused and logged.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warning($"Not opening '{url}': only http and https addresses open in the browser.");
            return;
        }
        try
        {
            using var _ = Process.Start(StartInfo(uri));
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            EngineLog.Warning($"Could not open {uri.AbsoluteUri} in the browser: {ex.Message}");
        }
    }

    /// <summary>The opener's command for the address: the shell's file association on Windows, "open" or "xdg-open" elsewhere.</summary>
    public static ProcessStartInfo StartInfo(Uri uri)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }
}
