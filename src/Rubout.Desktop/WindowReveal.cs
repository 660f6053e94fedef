namespace Rubout.Desktop;

/// <summary>
/// When the hidden window is first shown. The first frames upload the first pictures and make
/// the software GL compile its shaders for each new draw state: drawn while the window is still
/// hidden, they cost the player nothing, whose first sight is then the finished splash instead of
/// a black window and a stutter. The window is shown after the first cheap frame once the scene
/// is ready (in the game, level 1 placed under the splash), or after <see cref="LongestMs"/> of
/// hidden frames at the latest.
/// </summary>
public sealed class WindowReveal
{
    /// <summary>A frame with less work than this (update, build, submit, present) is cheap.</summary>
    public const double CheapMs = 12;

    /// <summary>Hidden frames may take this long in all; then the window is shown whatever they cost.</summary>
    public const double LongestMs = 1000;

    /// <summary>At least this many frames are drawn hidden: the first never shows the pictures it uploads.</summary>
    public const int FewestFrames = 2;

    public bool Shown { get; private set; }

    /// <summary>Frames drawn while hidden, and their time from start to end.</summary>
    public int HiddenFrames { get; private set; }
    public double HiddenMs { get; private set; }

    /// <summary>
    /// Counts a frame drawn while hidden; true when the window is to be shown now, so the next
    /// frame is the first the player sees.
    /// </summary>
    public bool AfterHiddenFrame(in FrameTimes frame, bool sceneReady)
    {
        if (Shown) return false;
        HiddenFrames++;
        HiddenMs += frame.Total;
        var work = frame.Update + frame.Build + frame.Submit + frame.Present;
        Shown = HiddenMs >= LongestMs || (sceneReady && HiddenFrames >= FewestFrames && work < CheapMs);
        return Shown;
    }
}
