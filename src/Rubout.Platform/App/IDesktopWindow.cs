namespace Rubout.Platform.App;

/// <summary>
/// What the game may ask of the window it runs in. The desktop fulfils the requests between
/// frames; a host without a window (tests, benchmarks) leaves <see cref="AppInfo.Window"/> empty.
/// </summary>
public interface IDesktopWindow
{
    /// <summary>Switches between the window and the whole screen, after the current frame.</summary>
    void ToggleFullScreen();

    /// <summary>The folder screenshots go to (the user's pictures folder).</summary>
    string ScreenshotFolder { get; }

    /// <summary>
    /// Writes the next drawn frame to <paramref name="fileName"/> in <see cref="ScreenshotFolder"/>,
    /// then calls <paramref name="done"/> on the frame thread with the full path, or with none
    /// when the file could not be written.
    /// </summary>
    void SaveScreenshot(string fileName, Action<string?> done);
}
