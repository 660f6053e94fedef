/*
 * Checks the two ends of a host's life: handing over to a restarted host, and quitting. Engine,
 * application state and log are reached through statics, so the tests look at which host those
 * statics serve.
 */
using Rubout.Platform;
using Rubout.Platform.App;
using Rubout.Platform.Hosting;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;

namespace Rubout.Tests.Platform;

[Collection(HostCollection.Name)]
public sealed class HostTests
{
    [Fact]
    public void A_restart_keeps_the_folders_and_the_offline_switch_and_the_old_host_lets_the_new_one_run()
    {
        var first = new HeadlessHost(offline: true);
        using var second = first.Restart();
        // The old host goes after the new one exists, so its disposal must not clear the current
        // engine, the log or the data folder.
        first.Dispose();

        Assert.Equal(first.DataPath, second.DataPath);
        Assert.True(Directory.Exists(second.DataPath));
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        Assert.Same(second.Engine, Engine.Current);
        Log.Info("[Test] still heard");
        Assert.True(second.LogCapture.Contains("[Test] still heard"));
    }

    private sealed class Quitter : Component
    {
        public int Quits, Destroys;
        /// <summary>
        /// Asks to quit again while quitting; an unguarded quit would call back here endlessly or
        /// raise the counts above 1.
        /// </summary>
        protected override void OnQuit() { Quits++; Engine.Current.Quit(); }
        protected override void OnDestroyed() { Destroys++; Engine.Current.Quit(); }
    }

    [Fact]
    public void A_quit_asked_for_again_from_the_quit_and_destroyed_moments_runs_once()
    {
        using var host = new HeadlessHost();
        var quitter = new GameObject("quitter").AddComponent<Quitter>();

        host.Quit();

        Assert.True(host.Engine.HasQuit);
        Assert.Equal((1, 1), (quitter.Quits, quitter.Destroys));
    }
}
