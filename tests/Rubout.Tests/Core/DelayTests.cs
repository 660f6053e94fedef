/*
 * Checks that Delay.Call runs its action once after real seconds, counted as the host is stepped,
 * and that Delay.Cancel stops it.
 */
using Rubout.Core;
using Rubout.Platform.Hosting;

namespace Rubout.Tests.Core;

[Collection(HostCollection.Name)]
public sealed class DelayTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_delayed_call_fires_after_its_real_seconds_whatever_the_time_scale(float timeScale)
    {
        using var host = new HeadlessHost();
        // A scale of 0 freezes game time, so the call can only fire there if it counts unscaled
        // time.
        host.Engine.Clock.TimeScale = timeScale;
        var fired = 0;
        Delay.Call(2.5f, () => fired++);
        // Stops at 2.45 s, just short of 2.5; the next step reaches 2.55.
        host.StepSeconds(2.45f);
        Assert.Equal(0, fired);
        host.StepSeconds(0.1f);
        Assert.Equal(1, fired);
        host.StepSeconds(3);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_cancelled_call_never_runs()
    {
        using var host = new HeadlessHost();
        var fired = 0;
        var handle = Delay.Call(0.5f, () => fired++);
        host.StepSeconds(0.25f);
        Delay.Cancel(handle);
        // Cancelling null must be harmless.
        Delay.Cancel(null);
        host.StepSeconds(1);
        Assert.Equal(0, fired);
    }

    [Fact]
    public void Zero_seconds_runs_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var fired = 0;
        Delay.Call(0, () => fired++);
        Assert.Equal(0, fired);
        host.Step();
        Assert.Equal(1, fired);
    }
}
