namespace Rubout.Platform.App;

/// <summary>
/// The game area in pixels: the part of the window that holds the 9:16 picture
/// (the window minus the bars), with its density and orientation.
/// </summary>
public sealed class Display
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    public float Dpi { get; set; } = 96f;
    public ScreenOrientation Orientation => Width > Height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    /// <summary>Raised after the backend changes the size (a window resize).</summary>
    public event Action? Resized;

    /// <summary>Sets the size (at least 1×1); <see cref="Resized"/> is raised only when it changes.</summary>
    public void Resize(int width, int height)
    {
        width = System.Math.Max(1, width);
        height = System.Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }
}

/// <summary>The running engine's screen, for game code.</summary>
public static class Screen
{
    public static int Width => Engine.Current.Display.Width;
    public static int Height => Engine.Current.Display.Height;
    public static float Dpi => Engine.Current.Display.Dpi;
    public static ScreenOrientation Orientation => Engine.Current.Display.Orientation;
}
