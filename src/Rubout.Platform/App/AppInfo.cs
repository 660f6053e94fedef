using System.Globalization;
using System.Net.NetworkInformation;
using Rubout.Platform.Logging;

namespace Rubout.Platform.App;

/// <summary>Opens an address (a web page, a mail link) with the desktop's handler.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Facts about the application and the device it runs on.</summary>
public sealed class AppInfo
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    public string Version { get; set; } = "1.0.0";
    public string ProductName { get; set; } = "Rubout Riddles";
    public string Identifier { get; set; } = "com.rubout.riddles";
    public SystemLanguage SystemLanguage { get; set; } = FromCulture(CultureInfo.CurrentUICulture);
    public string DeviceModel { get; set; } = Environment.OSVersion.VersionString;
    public int SystemMemoryMb { get; set; } = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The graphics device as the backend reports it ("unknown" until it does).</summary>
    public int GraphicsMemoryMb { get; set; }
    public string GraphicsDeviceName { get; set; } = "unknown";
    public string GraphicsDeviceVendor { get; set; } = "unknown";
    public string GraphicsDeviceVersion { get; set; } = "unknown";

    /// <summary>The private data folder of this installation (save file, settings, logs).</summary>
    public string DataPath { get; set; } = DefaultDataPath();

    /// <summary>When set, reachability always reads "not reachable" (the desktop's --offline switch).</summary>
    public bool ForceOffline { get; set; }

    /// <summary>Replaces the probe of the machine's network interfaces (tests use it).</summary>
    public Func<NetworkReachability>? ReachabilityProbe { get; set; }

    public IUrlOpener? UrlOpener { get; set; }

    /// <summary>The window the game is drawn in, when there is one (the desktop sets it).</summary>
    public IDesktopWindow? Window { get; set; }

    /// <summary>Set by <see cref="Quit"/>; the backend ends the frame loop when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    public NetworkReachability InternetReachability =>
        ForceOffline ? NetworkReachability.NotReachable : (ReachabilityProbe ?? ProbeInterfaces)();

    public void OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        if (UrlOpener is null)
        {
            Log.Warning($"[App] no opener for {url}");
            return;
        }
        UrlOpener.Open(url);
    }

    public void Quit() => QuitRequested = true;

    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "rubout-riddles");
    }

    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        var name = culture.Name;
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "zh" when name is "zh" => SystemLanguage.Chinese,
            // The script, when named, decides; else the regions that write traditional characters.
            "zh" when name.Contains("Hans") => SystemLanguage.ChineseSimplified,
            "zh" when name.Contains("Hant") || name.EndsWith("TW") || name.EndsWith("HK") || name.EndsWith("MO") => SystemLanguage.ChineseTraditional,
            "zh" => SystemLanguage.ChineseSimplified,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "ru" => SystemLanguage.Russian,
            "es" => SystemLanguage.Spanish,
            "vi" => SystemLanguage.Vietnamese,
            "pt" => SystemLanguage.Portuguese,
            "nl" => SystemLanguage.Dutch,
            "pl" => SystemLanguage.Polish,
            "tr" => SystemLanguage.Turkish,
            "ar" => SystemLanguage.Arabic,
            "th" => SystemLanguage.Thai,
            "id" => SystemLanguage.Indonesian,
            "iv" => SystemLanguage.English,
            _ => SystemLanguage.Other,
        };
    }

    private static NetworkReachability ProbeInterfaces()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                if (nic.GetIPProperties().GatewayAddresses.Count == 0) continue;
                return nic.NetworkInterfaceType == NetworkInterfaceType.Wwanpp || nic.NetworkInterfaceType == NetworkInterfaceType.Wwanpp2
                    ? NetworkReachability.ReachableViaCarrierDataNetwork
                    : NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException) { }
        return NetworkReachability.NotReachable;
    }
}
