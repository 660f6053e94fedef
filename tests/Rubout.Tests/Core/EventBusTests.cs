/*
 * Pins down the delivery rules of EventDispatcher: the order of its early, normal and late bands,
 * how callbacks are matched on removal, and what changes or failures during a post do. Tests
 * register callbacks on the shared bus, post an event and compare what was recorded in a list. The
 * two raiser components are checked at the end as thin callers of the same bus. A headless host
 * must be open first, because the bus is itself a component on a game object.
 */
using Rubout.Core;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;

namespace Rubout.Tests.Core;

[Collection(HostCollection.Name)]
public sealed class EventBusTests
{
    private sealed class Listener : Component
    {
        /// <summary>
        /// Keeps each payload in order of arrival. A post without payload adds a null, so it can be
        /// told from no call at all.
        /// </summary>
        public readonly List<object?> Heard = [];
        public void Handler(object? param) => Heard.Add(param);
    }

    /// <summary>
    /// Looked up afresh on each use, so once a bus has been destroyed the next use gets its
    /// replacement.
    /// </summary>
    private static EventDispatcher Bus => EventDispatcher.Instance;

    [Fact]
    public void Bands_run_early_normal_late_whatever_the_registration_order()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        Bus.RegisterListener(EventID.FinishLevel, _ => order.Add("late"), EventType.Late);
        // Leaving the band out means Normal: this callback runs before normal2, which names that
        // band and is registered later.
        Bus.RegisterListener(EventID.FinishLevel, _ => order.Add("normal"));
        Bus.RegisterListener(EventID.FinishLevel, _ => order.Add("early"), EventType.Early);
        Bus.RegisterListener(EventID.FinishLevel, _ => order.Add("normal2"), EventType.Normal);

        Bus.PostEvent(EventID.FinishLevel);

        Assert.Equal(["early", "normal", "normal2", "late"], order);
    }

    [Fact]
    public void A_fresh_callback_of_the_same_method_removes_one_registration_of_it()
    {
        using var host = new HeadlessHost();
        var listener = new GameObject("l").AddComponent<Listener>();
        listener.RegisterListener(EventID.ShowHint, listener.Handler);
        listener.RegisterListener(EventID.ShowHint, listener.Handler);

        listener.PostEvent(EventID.ShowHint, 1);
        // The method name creates a new delegate here, yet it matches because delegates compare by
        // target and method. One of the two registrations goes, so payload 1 is heard twice and
        // payload 2 once.
        Bus.RemoveListener(EventID.ShowHint, listener.Handler);
        listener.PostEvent(EventID.ShowHint, 2);

        Assert.Equal([1, 1, 2], listener.Heard);
    }

    [Fact]
    public void Removal_takes_the_last_equal_registration_from_every_band_and_leaves_others_alone()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").AddComponent<Listener>();
        var b = new GameObject("b").AddComponent<Listener>();
        Bus.RegisterListener(EventID.InitLevel, a.Handler, EventType.Early);
        Bus.RegisterListener(EventID.InitLevel, a.Handler); // not the last of its band: b after it stays
        Bus.RegisterListener(EventID.InitLevel, b.Handler);
        Bus.RegisterListener(EventID.InitLevel, a.Handler, EventType.Late);

        // The call names no band and clears the callback from all three. b.Handler is the same
        // method on another target, so it is not equal and stays.
        Bus.RemoveListener(EventID.InitLevel, a.Handler);
        Bus.RemoveListener(EventID.HideSetting, b.Handler); // never registered there
        Bus.PostEvent(EventID.InitLevel, "x");

        Assert.Empty(a.Heard);
        Assert.Equal(["x"], b.Heard);
    }

    [Fact]
    public void The_entry_of_an_emptied_event_goes_at_its_next_post()
    {
        using var host = new HeadlessHost();
        var l = new GameObject("l").AddComponent<Listener>();
        Bus.RegisterListener(EventID.BattleEnd, l.Handler);
        Bus.RemoveListener(EventID.BattleEnd, l.Handler);
        // Removing the last callback leaves the event's entry in place; the next post is what
        // drops it.
        Assert.True(Bus.HasEntry(EventID.BattleEnd));

        Bus.PostEvent(EventID.BattleEnd);

        Assert.False(Bus.HasEntry(EventID.BattleEnd));
        Bus.PostEvent(EventID.ChangeLanguage); // nobody listens: nothing happens
        Assert.False(Bus.HasEntry(EventID.ChangeLanguage));
    }

    [Fact]
    public void A_band_outside_the_three_is_ignored()
    {
        using var host = new HeadlessHost();
        var l = new GameObject("l").AddComponent<Listener>();
        // The value 3 is no defined band. The registration is dropped without an exception and
        // does not even create an entry.
        Bus.RegisterListener(EventID.ShowSetting, l.Handler, (EventType)3);
        Bus.PostEvent(EventID.ShowSetting);
        Assert.Empty(l.Heard);
        Assert.False(Bus.HasEntry(EventID.ShowSetting));
    }

    [Fact]
    public void ShowLanguage_reaches_a_SolveQuestion_listener()
    {
        using var host = new HeadlessHost();
        var l = new GameObject("l").AddComponent<Listener>();
        Bus.RegisterListener(EventID.SolveQuestion, l.Handler);
        // Posting under one name reaches a listener registered under the other, payload included.
        // A SolveQuestion handler must therefore cope with ShowLanguage posts.
        Bus.PostEvent(EventID.ShowLanguage, "lang");
        Assert.Equal(["lang"], l.Heard);
    }

    [Fact]
    public void Changes_during_a_post_reach_only_the_bands_still_to_come()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        // Kept in variables so that the same delegates can be registered here and removed from
        // inside the first callback.
        Action<object?> second = _ => log.Add("second");
        Action<object?> normal = _ => log.Add("normal");
        Action<object?> added = _ => log.Add("added");
        Action<object?> addedLate = _ => log.Add("addedLate");
        Bus.RegisterListener(EventID.LevelContent, _ =>
        {
            log.Add("first");
            Bus.RemoveListener(EventID.LevelContent, second); // same band: still runs this time
            Bus.RemoveListener(EventID.LevelContent, normal); // later band: gone already
            Bus.RegisterListener(EventID.LevelContent, added, EventType.Early);
            Bus.RegisterListener(EventID.LevelContent, addedLate, EventType.Late);
        }, EventType.Early);
        Bus.RegisterListener(EventID.LevelContent, second, EventType.Early);
        Bus.RegisterListener(EventID.LevelContent, normal);

        // The early band is fixed when it starts, so second still runs although removed, and added
        // has to wait for another post. The later bands are read only when their turn comes:
        // normal has gone by then and addedLate is already there.
        Bus.PostEvent(EventID.LevelContent);
        Assert.Equal(["first", "second", "addedLate"], log);
    }

    [Fact]
    public void A_failing_callback_ends_the_post_and_reaches_the_poster()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Bus.RegisterListener(EventID.BattleStart, _ => throw new InvalidOperationException("boom"), EventType.Early);
        Bus.RegisterListener(EventID.BattleStart, _ => log.Add("normal"));

        // The exception leaves PostEvent unwrapped, so whoever posts has to be ready for it.
        // Callbacks that had not run yet are skipped.
        var error = Assert.Throws<InvalidOperationException>(() => Bus.PostEvent(EventID.BattleStart));

        Assert.Equal("boom", error.Message);
        Assert.Empty(log);
    }

    [Fact]
    public void A_destroyed_bus_comes_back_empty()
    {
        using var host = new HeadlessHost();
        var l = new GameObject("l").AddComponent<Listener>();
        Bus.RegisterListener(EventID.InitLevel, l.Handler);
        // The step lets the destruction take effect. The bus used afterwards is a new one, and
        // listeners would have to register again.
        Bus.GameObject.Destroy();
        host.Step();

        Bus.PostEvent(EventID.InitLevel);
        Assert.Empty(l.Heard);
    }

    /// <summary>
    /// The list below has two entries, so 0 and 1 are valid. The indexes on either side, -1 and 2,
    /// must post nothing and must not throw.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, EventID.ShowSetting)]
    [InlineData(1, EventID.HideSetting)]
    [InlineData(2, null)]
    public void Raising_from_a_list_posts_the_entry_at_the_index_or_nothing(int index, EventID? expected)
    {
        using var host = new HeadlessHost();
        var heard = new List<EventID>();
        Bus.RegisterListener(EventID.ShowSetting, _ => heard.Add(EventID.ShowSetting));
        Bus.RegisterListener(EventID.HideSetting, _ => heard.Add(EventID.HideSetting));
        var raiser = new GameObject("raiser").AddComponent<RaiseEventInListHelper>();
        raiser.eventList = [EventID.ShowSetting, EventID.HideSetting];

        raiser.In_Raise(index);

        // A null expectation becomes an empty list, otherwise a list with just that event.
        Assert.Equal(expected is { } e ? [e] : [], heard);
    }

    [Fact]
    public void RaiseEventHelper_posts_its_event_without_payload()
    {
        using var host = new HeadlessHost();
        var l = new GameObject("l").AddComponent<Listener>();
        Bus.RegisterListener(EventID.HideListLevel, l.Handler);
        var raiser = new GameObject("raiser").AddComponent<RaiseEventHelper>();
        raiser.eventID = EventID.HideListLevel;

        raiser.In_Raise();

        // A single null shows the handler was called once, with no payload.
        Assert.Equal([null], l.Heard);
    }
}
