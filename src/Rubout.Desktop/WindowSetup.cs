using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rubout.Platform.App;
using Rubout.Platform.Logging;

namespace Rubout.Desktop;

/// <summary>The size of the first window on a given monitor.</summary>
public static class WindowFit
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>
    /// The height left for the window: raylib does not report the desktop's work area, so a tenth
    /// of the screen (at least 48 pixels) is kept for panels and the title bar.
    /// </summary>
    public static int UsableHeight(int monitorHeight) => monitorHeight - Math.Max(48, monitorHeight / 10);

    /// <summary>
    /// The asked size (default 540x960) made smaller, keeping its shape, until it fits the screen's
    /// width and usable height; never below 90x160. An unknown monitor (0x0) keeps the size.
    /// </summary>
    public static (int Width, int Height) FirstWindow((int Width, int Height)? asked, int monitorWidth, int monitorHeight)
    {
        var (w, h) = asked ?? (DefaultWidth, DefaultHeight);
        if (monitorWidth <= 0 || monitorHeight <= 0) return (w, h);
        var scale = Math.Min(1.0, Math.Min((double)monitorWidth / w, (double)UsableHeight(monitorHeight) / h));
        if (scale >= 1.0) return (w, h);
        return (Math.Max(90, (int)Math.Floor(w * scale)), Math.Max(160, (int)Math.Floor(h * scale)));
    }
}

/// <summary>Whether there is a screen to open the window on, asked before raylib tries (it crashes without one).</summary>
internal static class DisplayCheck
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    // The probe's connection stays open until the window is up: an X server whose last client leaves
    // resets itself (Xvfb does by default), and a window opened during that reset fails to connect.
    private static IntPtr held;

    /// <summary>Null when an X display answers (its connection then kept until <see cref="Release"/>); otherwise the message for the user.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "no display: DISPLAY is not set, so there is no screen for the window (run it on a desktop, or under a virtual X screen: xvfb-run -a ...)";
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return $"no display: the X display '{name}' does not answer, so there is no screen for the window";
            Release();
            held = display;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"no display: the X client library libX11.so.6 is missing ({e.GetType().Name})";
        }
    }

    /// <summary>Closes the probe's connection, once the window holds its own.</summary>
    public static void Release()
    {
        if (held == IntPtr.Zero) return;
        XCloseDisplay(held);
        held = IntPtr.Zero;
    }
}

/// <summary>The graphics facts of the feedback mail, read from the OpenGL context raylib made.</summary>
internal static unsafe class GraphicsFacts
{
    private const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;

    public static void Fill(AppInfo app)
    {
        try
        {
            // raylib resolves GL through its own loader and exports the pointer it holds.
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var slot = NativeLibrary.GetExport(lib, "glad_glGetString");
            var getString = (delegate* unmanaged<uint, byte*>)*(IntPtr*)slot;
            if (getString == null) return;
            app.GraphicsDeviceVendor = Read(getString(GlVendor)) ?? app.GraphicsDeviceVendor;
            app.GraphicsDeviceName = Read(getString(GlRenderer)) ?? app.GraphicsDeviceName;
            app.GraphicsDeviceVersion = "OpenGL " + (Read(getString(GlVersion)) ?? Rlgl.GetVersion().ToString());
            Log.Info($"[Desktop] graphics: {app.GraphicsDeviceName} ({app.GraphicsDeviceVendor}), {app.GraphicsDeviceVersion}");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"[Desktop] the graphics device's name is not known: {e.Message}");
        }
    }

    private static string? Read(byte* text) => text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
}

/// <summary>Keeps the frame loop at its rate and measures the time between frames.</summary>
internal sealed class FramePacer(int framesPerSecond)
{
    private readonly long _period = Stopwatch.Frequency / Math.Max(1, framesPerSecond);
    private long _deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency / Math.Max(1, framesPerSecond);
    private long _last = Stopwatch.GetTimestamp();

    /// <summary>Seconds since the previous frame started (the first frame: one period).</summary>
    public float Delta { get; private set; } = 1f / Math.Max(1, framesPerSecond);

    /// <summary>Milliseconds left before the next frame's slot (negative when late).</summary>
    public double SpareMs => (_deadline - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Waits for the next frame's slot; returns the time it ended.</summary>
    public long Wait()
    {
        var now = Stopwatch.GetTimestamp();
        var left = _deadline - now;
        if (left > 0)
        {
            var sleepMs = (int)(left * 1000 / Stopwatch.Frequency) - 1;
            if (sleepMs > 0) Thread.Sleep(sleepMs);
            while (Stopwatch.GetTimestamp() < _deadline) Thread.SpinWait(64);
            now = Stopwatch.GetTimestamp();
        }
        // Late by more than a frame: start counting again from now rather than rushing to catch up.
        _deadline = now - _deadline > _period ? now + _period : _deadline + _period;
        Delta = (float)((now - _last) / (double)Stopwatch.Frequency);
        _last = now;
        return now;
    }
}
