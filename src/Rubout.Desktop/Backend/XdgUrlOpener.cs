using System.ComponentModel;
using System.Diagnostics;
using Rubout.Platform.App;
using Rubout.Platform.Logging;

namespace Rubout.Desktop.Backend;

/// <summary>
/// Opens web and mail addresses with the desktop's handler. The address goes to xdg-open as
/// one argument, never through a shell, and only http(s) and mailto addresses are passed on.
/// </summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    public static bool IsOpenable(string url, out Uri? uri) =>
        Uri.TryCreate(url.Trim(), UriKind.Absolute, out uri) && uri.Scheme is "http" or "https" or "mailto";

    public void Open(string url)
    {
        if (!IsOpenable(url, out var uri))
        {
            Log.Warning($"[App] not opening '{url}': only web and mail addresses are opened");
            return;
        }
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(uri!.AbsoluteUri);
        try
        {
            var process = Process.Start(start);
            if (process is null) return;
            // Drain its output so a chatty handler never blocks, and reap it when it ends.
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.EnableRaisingEvents = true;
            process.Exited += static (s, _) => ((Process)s!).Dispose();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning($"[App] cannot open {uri.AbsoluteUri}: {e.Message}");
        }
    }
}
