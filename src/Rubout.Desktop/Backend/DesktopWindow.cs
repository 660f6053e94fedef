using System.Diagnostics;
using Raylib_cs;
using Rubout.Platform.App;
using Rubout.Platform.Logging;

namespace Rubout.Desktop.Backend;

/// <summary>
/// The game's requests to the raylib window: full screen (borderless, so the monitor keeps its
/// mode) and screenshots into the user's pictures folder. Requests made during a frame's update
/// are carried out around that frame's drawing.
/// </summary>
internal sealed class DesktopWindow(RaylibRenderer renderer) : IDesktopWindow
{
    private bool _toggle;
    private (string Path, Action<string?> Done)? _shot;
    private string? _folder;

    public string ScreenshotFolder => _folder ??= PicturesFolder();

    public void ToggleFullScreen() => _toggle = true;

    public void SaveScreenshot(string fileName, Action<string?> done)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentNullException.ThrowIfNull(done);
        _shot = (Path.Combine(ScreenshotFolder, Path.GetFileName(fileName)), done);
    }

    /// <summary>Before drawing: a requested screenshot is taken of this frame.</summary>
    public void BeforeRender()
    {
        if (_shot is { } shot) renderer.ScreenshotPath = shot.Path;
    }

    /// <summary>After drawing: reports the screenshot and switches the screen mode.</summary>
    public void AfterRender()
    {
        if (_shot is { } shot)
        {
            _shot = null;
            var written = File.Exists(shot.Path);
            try { shot.Done(written ? shot.Path : null); }
            catch (Exception e) { Log.Error("[Desktop] the screenshot report failed: " + e.Message); }
        }
        if (_toggle)
        {
            _toggle = false;
            Raylib.ToggleBorderlessWindowed();
            Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "[Desktop] full screen" : "[Desktop] windowed");
        }
    }

    /// <summary>The XDG pictures folder (xdg-user-dir PICTURES), else ~/Pictures.</summary>
    internal static string PicturesFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        try
        {
            var info = new ProcessStartInfo("xdg-user-dir") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("PICTURES");
            using var process = Process.Start(info);
            if (process is not null)
            {
                var output = process.StandardOutput.ReadToEnd().Trim();
                if (!process.WaitForExit(2000)) process.Kill();
                // xdg-user-dir answers with the home folder itself when no pictures folder is set.
                if (process.ExitCode == 0 && Path.IsPathRooted(output) && Path.TrimEndingDirectorySeparator(output) != Path.TrimEndingDirectorySeparator(home))
                    return output;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { }
        return Path.Combine(home, "Pictures");
    }
}
