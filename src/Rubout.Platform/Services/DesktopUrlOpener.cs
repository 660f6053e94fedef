using System.Diagnostics;
using Rubout.Platform.App;
using Rubout.Platform.Logging;

namespace Rubout.Platform.Services;

/// <summary>
/// Opens web and mail addresses with the desktop's handler. The address travels as one
/// argument of the handler, never through a shell command line, and only web and mail
/// addresses are accepted.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        if (!IsOpenable(url))
        {
            Log.Warning("[App] refused to open an address that is not a web or mail address");
            return;
        }
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(url) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(url);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"[App] could not open {url}: {e.Message}");
        }
    }

    public static bool IsOpenable(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto)
        && !url!.Any(char.IsControl);
}
