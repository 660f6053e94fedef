/*
 * Drives a headless host frame by frame and checks when components get their moments, how tasks
 * wait and end, and how objects are found. Small private components write what happens to them
 * into lists or counters, and each test compares those with an exact expected order. Several of
 * the lists are static and outlive a test, so a test empties its list before the part it measures.
 * A test makes its host first, then objects, then steps frames, since much of the work happens
 * only inside a step.
 */
using System.Collections;
using Rubout.Core;
using Rubout.Platform;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;
using Rubout.Platform.Tasks;

namespace Rubout.Tests.Platform;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which the static lists, the static hook
/// and the shared event dispatcher rely on.
/// </summary>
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
        // Must come before any object: new GameObject is given no scene, yet objects made this way
        // turn up in host.Scene.
        using var host = new HeadlessHost();
        Recorder.Events.Clear();
        var obj = new GameObject("probe");
        obj.AddComponent<Recorder>();
        // Both moments run inside AddComponent, before any frame is stepped.
        Assert.Equal(["created", "enabled"], Recorder.Events);

        host.Step();
        host.Step();
        // Two steps give two update and late pairs but a single first, which comes just before the
        // first update.
        Assert.Equal(["created", "enabled", "first", "update", "late", "update", "late"], Recorder.Events);

        Recorder.Events.Clear();
        obj.SetActive(false);
        host.Step();
        obj.SetActive(true);
        host.Step();
        // The step taken while inactive adds nothing, and waking up again does not repeat first.
        Assert.Equal(["disabled", "enabled", "update", "late"], Recorder.Events);

        Recorder.Events.Clear();
        obj.Destroy();
        // Destroy only marks the object. The next step still gives it update and late, then
        // disabled and destroyed.
        Assert.False(obj.IsDestroyed);
        host.Step();
        Assert.True(obj.IsDestroyed);
        Assert.Equal(["update", "late", "disabled", "destroyed"], Recorder.Events);
    }

    private sealed class Named : Component
    {
        public static readonly List<string> Events = [];
        public string Label = "";
        public Action? DuringUpdate;
        protected override void OnFirstFrame() => Events.Add(Label + ".first");
        /// <summary>
        /// Logs before calling the hook, so whatever the hook causes is listed after this update.
        /// </summary>
        protected override void OnUpdate() { Events.Add(Label + ".update"); DuringUpdate?.Invoke(); }
        protected override void OnLateUpdate() => Events.Add(Label + ".late");
        protected override void OnDestroyed() => Events.Add(Label + ".destroyed");
    }

    private sealed class EndOfFrameProbe : Component
    {
        public void Watch() => StartTask(Loop());
        private IEnumerator Loop()
        {
            // Writes into the Named list so the end of the frame can be placed among the other
            // components' moments.
            while (true) { yield return Wait.EndOfFrame; Named.Events.Add("endOfFrame"); }
        }
    }

    /// <summary>
    /// Label is set only after AddComponent returns, so a created or enabled moment would still see
    /// it empty. Named records only later moments for that reason.
    /// </summary>
    private static Named AddNamed(string label)
    {
        var n = new GameObject(label).AddComponent<Named>();
        n.Label = label;
        return n;
    }

    [Fact]
    public void After_updates_follow_every_update_and_a_late_arrival_gets_its_first_frame_before_its_first_update()
    {
        using var host = new HeadlessHost();
        Named.Events.Clear();
        var a = AddNamed("a");
        AddNamed("b");
        Named? c = null;
        // Runs in each update of a, but ??= lets only the first one add c.
        a.DuringUpdate = () => { c ??= AddNamed("c"); };

        host.Step();
        // c was added during a.update in this very step, yet it has no entry until the next one.
        Assert.Equal(["a.first", "b.first", "a.update", "b.update", "a.late", "b.late"], Named.Events);

        Named.Events.Clear();
        host.Step();
        // c.first comes even before a.update: waiting first frames are handled ahead of the whole
        // round of updates, not just ahead of c's own.
        Assert.Equal(["c.first", "a.update", "b.update", "c.update", "a.late", "b.late", "c.late"], Named.Events);
    }

    [Fact]
    public void An_object_destroyed_during_the_frame_finishes_the_frame_and_goes_after_end_of_frame_waits()
    {
        using var host = new HeadlessHost();
        var victim = AddNamed("victim");
        var killer = AddNamed("killer");
        new GameObject("probe").AddComponent<EndOfFrameProbe>().Watch();
        // Gets the first frames out of the way, so the list below holds one ordinary frame.
        host.Step();
        Named.Events.Clear();

        // The victim was added first and has already updated when this runs. Its late moment is
        // what shows that it lives out the frame.
        killer.DuringUpdate = () => victim.GameObject.Destroy();
        host.Step();

        Assert.Equal(["victim.update", "killer.update", "victim.late", "killer.late", "endOfFrame", "victim.destroyed"], Named.Events);
        Assert.True(victim.GameObject.IsDestroyed);
    }

    private sealed class BusyListener : Component
    {
        public int Updates, TaskSteps, Events;
        /// <summary>
        /// The listener is tied to being enabled: removal in OnDisabled is what keeps events away
        /// from a sleeping object, and this line brings them back.
        /// </summary>
        protected override void OnEnabled() => this.RegisterListener(EventID.InitLevel, Heard);
        protected override void OnDisabled()
        {
            // Instance is touched only while a dispatcher exists.
            if (EventDispatcher.HasInstance) EventDispatcher.Instance.RemoveListener(EventID.InitLevel, Heard);
        }
        protected override void OnUpdate() => Updates++;
        private void Heard(object? param) => Events++;
        public void Run() => StartTask(Loop());
        private IEnumerator Loop()
        {
            // Yields before counting, so a task started before a step counts 1 after that step,
            // not 2.
            while (true) { yield return null; TaskSteps++; }
        }
    }

    [Fact]
    public void A_disabled_object_gets_no_updates_no_task_steps_and_no_events()
    {
        using var host = new HeadlessHost();
        var busy = new GameObject("busy").AddComponent<BusyListener>();
        busy.Run();
        host.Step();
        EventDispatcher.Instance.PostEvent(EventID.InitLevel);
        Assert.Equal((1, 1, 1), (busy.Updates, busy.TaskSteps, busy.Events));

        busy.GameObject.SetActive(false);
        host.StepFrames(3);
        EventDispatcher.Instance.PostEvent(EventID.InitLevel);
        // Three frames and one more event leave all three counters where they were.
        Assert.Equal((1, 1, 1), (busy.Updates, busy.TaskSteps, busy.Events));

        busy.GameObject.SetActive(true); // tasks stopped with the object; events and updates come back
        host.Step();
        EventDispatcher.Instance.PostEvent(EventID.InitLevel);
        Assert.Equal((2, 1, 2), (busy.Updates, busy.TaskSteps, busy.Events));
    }

    private sealed class Ticker : Component
    {
        public int Steps;
        /// <summary>
        /// Takes a function instead of a wait, so each pass of the loop asks for its own wait.
        /// </summary>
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
        // Four waits of 0.5 end at 2.0 seconds and the fifth would need 2.5. The extra 0.05 leaves
        // one frame of slack.
        host.StepSeconds(2.05f, 0.05f);
        Assert.Equal(0, game.Steps);
        Assert.Equal(4, real.Steps);
        host.Engine.Clock.TimeScale = 1;
        // Waits end at 0.5 and 1.0 seconds of running time, giving 2. The time spent paused did
        // not count towards the first.
        host.StepSeconds(1.05f, 0.05f);
        Assert.Equal(2, game.Steps);
    }

    private sealed class Marker : Component;

    [Fact]
    public void Finding_walks_the_scene_depth_first_and_reaches_the_first_child()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        Marker Child(string name)
        {
            var child = new GameObject(name);
            child.Transform.SetParent(parent.Transform);
            return child.AddComponent<Marker>();
        }
        var (first, second) = (Child("first"), Child("second"));
        // Made before "hidden" but a root of its own, so listing it last proves the order follows
        // the tree, not the order of creation.
        var later = new GameObject("later").AddComponent<Marker>();
        var hidden = Child("hidden");
        hidden.GameObject.SetActive(false);

        Assert.Same(first.GameObject, GameObject.Find("first"));
        // Finding by name skips inactive objects, while All below still lists this one.
        Assert.Null(GameObject.Find("hidden"));
        Assert.Same(first, host.Scene.FindFirst<Marker>());
        Assert.Equal([first, second, later], host.Scene.FindAll<Marker>());
        Assert.Equal([first, second, hidden, later], host.Scene.FindAll<Marker>(includeInactive: true));
        Assert.Equal(["parent", "first", "second", "hidden", "later"], host.Scene.All().Select(o => o.Name));
    }

    private sealed class Unwinding : Component
    {
        public readonly List<string> Unwound = [];
        public FrameTask? Task;
        public string How = "";
        public void Run() => Task = StartTask(Outer());
        private IEnumerator Outer()
        {
            // The runner drives the yielded routine while this one stays paused inside its try, so
            // ending the task has two finally blocks to run.
            try { yield return Inner(); }
            finally { Unwound.Add("outer"); }
        }
        private IEnumerator Inner()
        {
            try
            {
                // StartTask runs up to this yield before it returns, so Task is not yet assigned
                // here. It is set by the time the next line resumes and reads it.
                yield return null;
                // The routine is still running during this call, so its finally block can run only
                // once it has reached the next yield.
                if (How == "stopped from inside") StopTask(Task);
                // The exception runs this routine's finally on its way out. The outer one is
                // paused and has to be unwound by the runner.
                if (How == "failed") throw new InvalidOperationException("boom");
                while (true) yield return null;
            }
            finally { Unwound.Add("inner"); }
        }
    }

    /// <summary>
    /// Two endings are triggered within Inner and three in the test body. A new case needs a branch
    /// in one of them, or the loop never ends and IsDone stays false.
    /// </summary>
    [Theory]
    [InlineData("stopped")]
    [InlineData("stopped from inside")]
    [InlineData("failed")]
    [InlineData("object deactivated")]
    [InlineData("object destroyed")]
    public void A_task_that_ends_early_unwinds_its_routines_innermost_first(string how)
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("probe").AddComponent<Unwinding>();
        probe.How = how;
        probe.Run();
        Assert.Empty(probe.Unwound);

        // No frame has passed, yet both finally blocks must run. That works only because Run has
        // already taken both routines into their try blocks; an iterator that never started would
        // skip them.
        if (how == "stopped") probe.StopTask(probe.Task);
        if (how == "object deactivated") probe.GameObject.SetActive(false);
        if (how == "object destroyed") probe.GameObject.Destroy();
        host.StepFrames(2);

        Assert.True(probe.Task!.IsDone);
        Assert.Equal(["inner", "outer"], probe.Unwound);
    }

    /// <summary>Records its moments as "object.moment" (a second kind on the same object as "object+.moment") and runs a hook after each.</summary>
    private class Hooked : Component
    {
        public static readonly List<string> Events = [];
        /// <summary>
        /// Shared by all Hooked components, so a hook must pick its target by moment, name or type,
        /// and must be reset between scenarios.
        /// </summary>
        public static Action<Hooked, string>? Hook;
        protected virtual string Label => Name;
        /// <summary>
        /// Noted before the hook runs, so moments the hook sets off at once are listed after the
        /// one that caused them.
        /// </summary>
        private void Note(string moment) { Events.Add(Label + "." + moment); Hook?.Invoke(this, moment); }
        protected override void OnCreated() => Note("created");
        protected override void OnEnabled() => Note("enabled");
        protected override void OnDisabled() => Note("disabled");
        protected override void OnFirstFrame() => Note("first");
        protected override void OnDestroyed() => Note("destroyed");
    }

    private sealed class Extra : Hooked
    {
        /// <summary>
        /// Name is the same for both components on an object; the plus sign tells their entries
        /// apart.
        /// </summary>
        protected override string Label => Name + "+";
    }

    /// <summary>"p" with its child "q", both carrying a <see cref="Hooked"/>, through their first frame.</summary>
    private static (GameObject P, GameObject Q) Pair(HeadlessHost host)
    {
        var p = new GameObject("p");
        var q = new GameObject("q");
        q.Transform.SetParent(p.Transform);
        p.AddComponent<Hooked>();
        q.AddComponent<Hooked>();
        host.Step();
        Hooked.Events.Clear();
        return (p, q);
    }

    /// <summary>
    /// Each key must match a case label in the test below. A misspelt one would run no scenario and
    /// fail against an empty list.
    /// </summary>
    public static TheoryData<string, string[]> Transitions => new()
    {
        { "destroyed in its own created moment", ["p.created", "p.destroyed"] },
        { "destroyed in its own enabled moment", ["p.created", "p.enabled", "p.disabled", "p.destroyed"] },
        { "deactivated in its own enabled moment", ["p.enabled", "p.disabled"] },
        { "a component added in another's created moment", ["p.created", "p+.created", "p+.enabled", "p.enabled", "p+.first", "p.first"] },
        { "child, then parent destroyed in one frame", ["q.disabled", "q.destroyed", "p.disabled", "p.destroyed"] },
        { "parent, then child destroyed in one frame", ["p.disabled", "q.disabled", "q.destroyed", "p.destroyed"] },
        { "child taken out of its parent before the parent goes", ["p.disabled", "p.destroyed"] },
        { "disabled before its first frame and enabled frames later", ["p.created", "p.enabled", "p.disabled", "p.enabled", "p.first"] },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Objects_changed_by_their_own_moments_or_within_one_frame_get_each_moment_once_in_order(string scenario, string[] expected)
    {
        using var host = new HeadlessHost();
        Hooked.Events.Clear();
        Hooked.Hook = null;
        GameObject? survivor = null;
        switch (scenario)
        {
            case "destroyed in its own created moment":
            case "destroyed in its own enabled moment":
                // Destroyed in created, the component never becomes enabled and so gets no
                // disabled; destroyed in enabled, it gets both disabled and destroyed.
                var moment = scenario.Contains("created") ? "created" : "enabled";
                Hooked.Hook = (c, m) => { if (m == moment) c.GameObject.Destroy(); };
                new GameObject("p").AddComponent<Hooked>();
                break;
            case "deactivated in its own enabled moment":
            {
                var (p, _) = Pair(host);
                p.SetActive(false);
                // Drops the entries from falling asleep, so only the waking below is compared.
                Hooked.Events.Clear();
                Hooked.Hook = (c, m) => { if (m == "enabled" && c.Name == "p") c.GameObject.SetActive(false); };
                p.SetActive(true);   // its child must not wake up under an object that went straight back to sleep
                break;
            }
            case "a component added in another's created moment":
                // Without the Extra check, each added Extra would add another from its own created
                // moment, without end. The new component is created and enabled inside p's created
                // moment, hence before p.enabled.
                Hooked.Hook = (c, m) => { if (m == "created" && c is not Extra) c.GameObject.AddComponent<Extra>(); };
                new GameObject("p").AddComponent<Hooked>();
                break;
            case "child, then parent destroyed in one frame":
            {
                var (p, q) = Pair(host);
                q.Destroy();
                p.Destroy();
                break;
            }
            case "parent, then child destroyed in one frame":
            {
                var (p, q) = Pair(host);
                // Both go at the end of the same frame. The parent is disabled first, but the
                // child is destroyed before it, and q's own Destroy adds no second set of moments.
                p.Destroy();
                q.Destroy();
                break;
            }
            case "child taken out of its parent before the parent goes":
            {
                var (p, q) = Pair(host);
                p.Destroy();
                // The parent is only marked so far, so q can still leave and is not taken along at
                // the end of the frame.
                q.Transform.SetParent(null);
                survivor = q;
                break;
            }
            case "disabled before its first frame and enabled frames later":
            {
                var late = new GameObject("p").AddComponent<Hooked>();
                // Disabled before any step, so three frames pass without a first. It comes in the
                // steps after enabling, and only once.
                late.Enabled = false;
                host.StepFrames(3);
                late.Enabled = true;
                break;
            }
        }
        host.StepFrames(2);
        // Reset before the asserts, so a failed one cannot leave the hook behind for another test.
        Hooked.Hook = null;

        Assert.Equal(expected, Hooked.Events);
        // An absence of q entries would not prove that q is still alive and awake, so that is
        // checked directly.
        if (survivor is not null) Assert.True(GameObject.Exists(survivor) && survivor.GetComponent<Hooked>()!.IsActiveAndEnabled);
    }
}
