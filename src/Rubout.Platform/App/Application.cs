/*
 * Forwards static calls to the AppInfo of whichever engine is current, keeping no state of its
 * own.
 */
namespace Rubout.Platform.App;

/// <summary>The running engine's application facts, for game code.</summary>
public static class Application
{
    /// <summary>
    /// Looked up on each access, so a change of Engine.Current shows at the next read.
    /// </summary>
    private static AppInfo Info => Engine.Current.App;

    public static RuntimePlatform Platform => Info.Platform;
    public static string Version => Info.Version;
    public static string ProductName => Info.ProductName;
    public static string Identifier => Info.Identifier;
    public static SystemLanguage SystemLanguage => Info.SystemLanguage;
    /// <summary>
    /// Worked out anew on each read: ForceOffline wins, then ReachabilityProbe; with neither set,
    /// the machine's network interfaces are enumerated.
    /// </summary>
    public static NetworkReachability InternetReachability => Info.InternetReachability;
    public static string DataPath => Info.DataPath;
    public static string DeviceModel => Info.DeviceModel;
    public static int SystemMemoryMb => Info.SystemMemoryMb;
    public static int GraphicsMemoryMb => Info.GraphicsMemoryMb;
    public static string GraphicsDeviceName => Info.GraphicsDeviceName;
    public static string GraphicsDeviceVendor => Info.GraphicsDeviceVendor;
    public static string GraphicsDeviceVersion => Info.GraphicsDeviceVersion;
    public static int TargetFrameRate { get => Info.TargetFrameRate; set => Info.TargetFrameRate = value; }
    /// <summary>
    /// A blank url is ignored; with no UrlOpener set, the call only logs a warning.
    /// </summary>
    public static void OpenUrl(string url) => Info.OpenUrl(url);
    /// <summary>The window, when the game has one (none in tests).</summary>
    public static IDesktopWindow? Window => Info.Window;
    /// <summary>
    /// Only sets QuitRequested, so the caller's code keeps running after this returns.
    /// </summary>
    public static void Quit() => Info.Quit();
}
