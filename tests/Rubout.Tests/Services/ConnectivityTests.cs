/*
 * Checks how the platform's reachability and the host's offline switch together decide the
 * connection flags, the network type's name and the log line, and how HideUrl shortens an address.
 */
using Rubout.Data;
using Rubout.Platform.App;
using Rubout.Platform.Hosting;

namespace Rubout.Tests.Services;

[Collection(HostCollection.Name)]
public sealed class ConnectivityTests
{
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, false, true, "Wifi")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, false, true, "Mobile")]
    [InlineData(NetworkReachability.NotReachable, false, false, "Unknow")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, false, "Unknow")] // --offline wins
    public void Reachability_decides_the_connection_and_its_type(NetworkReachability reachability, bool offline, bool connected, string type)
    {
        using var host = new HeadlessHost(offline: offline);
        // Replaces the probe so that the result does not depend on the machine's own network. With
        // offline set, the answer stays NotReachable whatever the probe returns.
        host.Engine.App.ReachabilityProbe = () => reachability;

        Assert.Equal(connected, Util.InternetConnection());
        Assert.Equal(connected, FileExtend.IsConnected);
        Assert.Equal(connected, FileExtend.isConnected);
        Assert.Equal(type, FileExtend.NetworkType);
        Assert.Equal(offline ? NetworkReachability.NotReachable : reachability, FileExtend.network);
        Assert.True(host.LogCapture.Contains(connected ? "Have internet connection" : "No internet connection"));
    }

    /// <summary>
    /// The address splits at "/" into six pieces, and the last three, x, y and pic.png, are joined
    /// again. Exactly three pieces come back whole; fewer, as in "a/b", give an empty text.
    /// </summary>
    [Theory]
    [InlineData("a/b/c", "a/b/c")]
    [InlineData("https://cdn.example/x/y/pic.png", "x/y/pic.png")]
    [InlineData("a/b", "")]
    [InlineData("", "")]
    public void HideUrl_keeps_the_last_three_pieces(string url, string expected) => Assert.Equal(expected, FileExtend.HideUrl(url));
}
