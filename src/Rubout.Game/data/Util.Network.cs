using Rubout.Platform.App;
using Rubout.Platform.Logging;

namespace Rubout.Data;

public static partial class Util
{
    /// <summary>
    /// Whether the device reports the internet reachable (carrier data or local network). It asks
    /// the machine's network interfaces only and never sends anything, so it never waits.
    /// </summary>
    public static bool InternetConnection()
    {
        var reachable = Application.InternetReachability != NetworkReachability.NotReachable;
        Log.Warning(reachable ? "Have internet connection" : "No internet connection");
        return reachable;
    }
}
