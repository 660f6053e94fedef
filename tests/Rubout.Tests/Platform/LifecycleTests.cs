using System.Collections;
using Rubout.Platform;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;
using Rubout.Platform.Tasks;

namespace Rubout.Tests.Platform;

[Collection(HostCollection.Name)]
public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public static readonly List<string> Events = [];
        protected override void OnCreated() => Events.Add("created");
        protected override void OnEnabled() => Events.Add("enabled");
        protected override void OnDisabled() => Events.Add("disabled");
        protected override void OnFirstFrame() => Events.Add("first");
        protected override void OnUpdate() => Events.Add("update");
        protected override void OnLateUpdate() => Events.Add("late");
        protected override void OnDestroyed() => Events.Add("destroyed");
    }

    [Fact]
    public void Moments_come_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        Recorder.Events.Clear();
        var obj = new GameObject("probe");
        obj.AddComponent<Recorder>();
        Assert.Equal(["created", "enabled"], Recorder.Events);

        host.Step();
        host.Step();
        Assert.Equal(["created", "enabled", "first", "update", "late", "update", "late"], Recorder.Events);

        Recorder.Events.Clear();
        obj.SetActive(false);
        host.Step();
        obj.SetActive(true);
        host.Step();
        Assert.Equal(["disabled", "enabled", "update", "late"], Recorder.Events);

        Recorder.Events.Clear();
        obj.Destroy();
        Assert.False(obj.IsDestroyed);
        host.Step();
        Assert.True(obj.IsDestroyed);
        Assert.Equal(["update", "late", "disabled", "destroyed"], Recorder.Events);
    }

    private sealed class Ticker : Component
    {
        public int Steps;
        public FrameTask Run(Func<WaitInstruction> wait) => StartTask(Loop(wait));
        private IEnumerator Loop(Func<WaitInstruction> wait)
        {
            while (true) { yield return wait(); Steps++; }
        }
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_waits_but_not_real_time_waits()
    {
        using var host = new HeadlessHost();
        var game = new GameObject("game").AddComponent<Ticker>();
        var real = new GameObject("real").AddComponent<Ticker>();
        game.Run(() => Wait.Seconds(0.5f));
        real.Run(() => Wait.RealSeconds(0.5f));
        host.Engine.Clock.TimeScale = 0;
        host.StepSeconds(2.05f, 0.05f);
        Assert.Equal(0, game.Steps);
        Assert.Equal(4, real.Steps);
        host.Engine.Clock.TimeScale = 1;
        host.StepSeconds(1.05f, 0.05f);
        Assert.Equal(2, game.Steps);
    }
}
