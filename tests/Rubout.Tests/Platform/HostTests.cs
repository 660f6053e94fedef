using Rubout.Platform;
using Rubout.Platform.App;
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;

namespace Rubout.Tests.Platform;

[Collection(HostCollection.Name)]
public sealed class HostTests
{
    [Fact]
    public void A_restart_keeps_the_folders_and_the_offline_switch_and_the_old_host_lets_the_new_one_run()
    {
        var first = new HeadlessHost(offline: true);
        using var second = first.Restart();
        first.Dispose();

        Assert.Equal(first.DataPath, second.DataPath);
        Assert.True(Directory.Exists(second.DataPath));
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        Assert.Same(second.Engine, Engine.Current);
        Log.Info("[Test] still heard");
        Assert.True(second.LogCapture.Contains("[Test] still heard"));
    }
}
