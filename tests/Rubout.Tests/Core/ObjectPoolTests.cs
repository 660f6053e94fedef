/*
 * Checks how ObjectPool hands out, takes back and counts copies of a template. CreatePool
 * registers a template and fills its idle list, Spawn takes from that list or makes a new copy,
 * and Recycle puts the copy back, inactive, under the pool's own transform. Templates without a
 * pool fall back to plain instantiate and destroy. Destruction, timed recycling and removal by
 * name take effect as frames pass, so those tests step the host before asserting. The helper
 * components SelfRecycle and StartupPool are covered near the end.
 */
using System.Numerics;
using Rubout.Core;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;

namespace Rubout.Tests.Core;

[Collection(HostCollection.Name)]
public sealed class ObjectPoolTests
{
    private sealed class Note : Component
    {
        public int lane;
    }

    private static Note NoteTemplate(string name = "Note")
    {
        var note = GameObject.CreateTemplate(name).AddComponent<Note>();
        // A value other than the default 0, so a copy showing 3 proves the field was carried over.
        note.lane = 3;
        return note;
    }

    /// <summary>
    /// Parent of the idle copies. Reading it creates the pool object if the scene has none.
    /// </summary>
    private static Transform PoolRoot => ObjectPool.instance.Transform;

    [Fact]
    public void Without_a_pool_spawn_makes_a_plain_copy_and_recycle_destroys_it()
    {
        using var host = new HeadlessHost();
        var template = NoteTemplate();

        // CreatePool was not called for this template, so the copy is untracked and IsSpawned
        // stays false.
        var copy = ObjectPool.Spawn(template, new Vector3(1, 2, 0));

        Assert.True(copy.GameObject.ActiveInHierarchy);
        Assert.Equal(3, copy.lane);
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.LocalPosition);
        Assert.False(ObjectPool.IsSpawned(copy));

        copy.Recycle();
        // The destruction is checked after a frame has passed.
        host.Step();
        Assert.True(copy.GameObject.IsDestroyed);
        Assert.Equal(0, ObjectPool.CountPooled(template));
    }

    /// <summary>
    /// Covers scene objects and templates, each active and inactive. Copies must come out inactive
    /// either way, and the source object must keep its own active flag.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void CreatePool_fills_inactive_copies_and_leaves_the_template_as_it_was(bool inScene, bool active)
    {
        using var host = new HeadlessHost();
        var template = inScene ? new GameObject("Note") : GameObject.CreateTemplate("Note");
        template.SetActive(active);

        template.CreatePool(3);

        Assert.Equal(active, template.ActiveSelf);
        Assert.Equal(3, template.CountPooled());
        var idle = template.GetPooled();
        Assert.Equal(3, idle.Count);
        Assert.All(idle, c => { Assert.False(c.ActiveSelf); Assert.Same(PoolRoot, c.Transform.Parent); });
    }

    [Fact]
    public void Spawn_reuses_the_oldest_idle_copies_first_then_makes_new_ones()
    {
        using var host = new HeadlessHost();
        var template = NoteTemplate();
        template.CreatePool(3);
        var made = template.GetPooled();

        // Four spawns against three idle copies: the first three come back in the order GetPooled
        // listed them, and the fourth has to be made.
        var spawned = Enumerable.Range(0, 4).Select(_ => template.Spawn()).ToList();

        Assert.Equal(made, spawned.Take(3));
        Assert.DoesNotContain(spawned[3], made);
        Assert.Equal(4, template.CountSpawned());
        Assert.Equal(0, template.CountPooled());
        Assert.All(spawned, s => Assert.True(ObjectPool.IsSpawned(s)));
    }

    [Fact]
    public void A_copy_destroyed_while_idle_is_skipped()
    {
        using var host = new HeadlessHost();
        var template = NoteTemplate();
        template.CreatePool(2);
        var idle = template.GetPooled();
        // The destroyed copy is first in line, so Spawn has to pass over it and return the second.
        // No idle copy is left after that.
        idle[0].GameObject.Destroy();
        host.Step();

        var copy = template.Spawn();

        Assert.Same(idle[1], copy);
        Assert.Equal(0, template.CountPooled());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copy_recycled_twice_is_idle_once_and_two_spawns_get_two_objects(bool namingTheTemplate)
    {
        using var host = new HeadlessHost();
        var template = NoteTemplate();
        template.CreatePool();
        var copy = template.Spawn();

        // Recycling an untracked object destroys it, so the second call must recognise a copy that
        // is already idle and leave it alone. If it were listed twice, the two spawns below would
        // share one object.
        for (int i = 0; i < 2; i++)
            if (namingTheTemplate) ObjectPool.Recycle(copy, template);
            else copy.Recycle();
        host.Step();

        Assert.False(copy.IsDestroyed);
        Assert.Equal(1, template.CountPooled());
        var first = template.Spawn();
        var second = template.Spawn();
        Assert.Same(copy, first);
        Assert.NotSame(first, second);
        Assert.Equal(2, template.CountSpawned());
    }

    [Fact]
    public void A_copy_destroyed_while_spawned_no_longer_counts_as_spawned()
    {
        using var host = new HeadlessHost();
        var template = NoteTemplate();
        template.CreatePool();
        var gone = template.Spawn();
        var kept = template.Spawn();

        gone.GameObject.Destroy();
        host.Step();

        // A destroyed copy drops out of the spawned set without being recycled.
        Assert.False(ObjectPool.IsSpawned(gone));
        Assert.Equal(1, template.CountSpawned());
        Assert.Equal([kept], template.GetSpawned());
        // Only the surviving copy goes back, hence one idle copy, and it is the one spawned next.
        ObjectPool.RecycleAll();
        Assert.Equal(1, template.CountPooled());
        Assert.Same(kept, template.Spawn());
    }

    [Fact]
    public void A_reused_copy_gets_unit_local_scale_under_a_scaled_parent()
    {
        using var host = new HeadlessHost();
        var template = NoteTemplate();
        template.CreatePool();
        var parent = new GameObject("track").Transform;
        parent.LocalScale = new Vector3(2, 3, 1);

        var first = template.Spawn(parent, new Vector3(4, 0, 0));
        // Left dirty on purpose: recycling and spawning again has to reset the local scale to 1,
        // so that only the parent's (2, 3, 1) shapes the copy.
        first.Transform.LocalScale = new Vector3(5, 5, 5);
        first.Recycle();
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Same(PoolRoot, first.Transform.Parent);

        var again = template.Spawn(parent, new Vector3(1, 1, 0), Quaternion.Identity);

        Assert.Same(first, again);
        Assert.Same(parent, again.Transform.Parent);
        Assert.True(again.GameObject.ActiveInHierarchy);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 1, 0), again.Transform.LocalPosition);
    }

    [Fact]
    public void RecycleAll_of_a_template_leaves_other_templates_spawned()
    {
        using var host = new HeadlessHost();
        var notes = NoteTemplate();
        var arrows = NoteTemplate("Arrow");
        notes.CreatePool();
        arrows.CreatePool();
        notes.Spawn(); notes.Spawn();
        var arrow = arrows.Spawn();

        // Two notes and one arrow are out. This brings back the two notes only; the later call
        // without a template adds the arrow, making 3 idle.
        notes.RecycleAll();

        Assert.Equal(0, notes.CountSpawned());
        Assert.Equal(2, notes.CountPooled());
        Assert.Equal([arrow], arrows.GetSpawned());
        Assert.Equal(2, ObjectPool.CountAllPooled());

        ObjectPool.RecycleAll();
        Assert.Equal(3, ObjectPool.CountAllPooled());
        ObjectPool.RecycleAll<Note>(null); // nothing to do
    }

    /// <summary>
    /// The list starts with one object and the pool holds two idle copies: appending gives 1 + 2 =
    /// 3, replacing gives 2.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 2)]
    public void GetPooled_appends_or_replaces(bool appendList, int expected)
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("Note");
        template.CreatePool(2);
        var earlier = new GameObject("earlier");
        var list = new List<GameObject> { earlier };

        var result = template.GetPooled(list, appendList);

        // The caller's own list is filled and returned, not a new one.
        Assert.Same(list, result);
        Assert.Equal(expected, result.Count);
        Assert.Equal(appendList, result.Contains(earlier));
    }

    [Fact]
    public void RemovePooledByName_destroys_matching_idle_copies_and_drops_the_matching_pools()
    {
        using var host = new HeadlessHost();
        var notes = GameObject.CreateTemplate("Note");
        var other = GameObject.CreateTemplate("Arrow");
        notes.CreatePool(3);
        other.CreatePool(1);
        // Leaves 3 - 1 = 2 idle copies, which is the realObj count in the log line below; poolObj:
        // 1 is the single pool dropped.
        var outstanding = notes.Spawn(); // out of the pool while it is removed

        ObjectPool.RemovePooledByName("Note");
        // Still untouched after 0.03 s and done by 0.06 s, so callers cannot count on the copies
        // being gone right away.
        host.Step(0.03f);
        Assert.Equal(2, notes.CountPooled()); // waits a moment of game time first
        host.Step(0.03f);

        Assert.True(host.LogCapture.Contains("--RemovePooledByName 'Note' realObj: 2   poolObj: 1"));
        Assert.Equal(0, notes.CountPooled());
        Assert.Equal(1, other.CountPooled());
        // Copies carry the template's name plus "(Clone)", and a part of the name is enough to
        // match.
        Assert.Equal(["Arrow(Clone)"], ObjectPool.GetPooledByName("(Clone)").Select(o => o.Name));

        // Its pool is gone: the copy goes back under the pool, inactive, and into no list.
        outstanding.Recycle();
        Assert.False(outstanding.ActiveSelf);
        Assert.Same(PoolRoot, outstanding.Transform.Parent);
        Assert.False(ObjectPool.IsSpawned(outstanding));
        Assert.Equal(0, notes.CountPooled());
        // Unlike a copy that never belonged to a pool, this one is kept alive when recycled.
        Assert.False(outstanding.IsDestroyed);
    }

    [Fact]
    public void SelfRecycle_goes_back_when_its_time_is_up_and_restarts_when_enabled_again()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("Spark").AddComponent<SelfRecycle>();
        // At 0.25 s a frame this takes 1.5 / 0.25 = 6 frames: after five, 1.25 s have passed and
        // the copy is still out; the sixth sends it back.
        template.timeExist = 1.5f;
        template.CreatePool();

        var spark = template.Spawn();
        host.StepFrames(5, 0.25f);
        Assert.True(ObjectPool.IsSpawned(spark));
        host.Step(0.25f);
        Assert.False(ObjectPool.IsSpawned(spark));
        Assert.Equal(1, template.CountPooled());

        // The same object is used again, so its timer must start from zero when it is enabled.
        // With the old 1.5 s still counted it would go back on the first frame.
        var again = template.Spawn();
        Assert.Same(spark, again);
        host.StepFrames(5, 0.25f);
        Assert.True(ObjectPool.IsSpawned(again));
        host.Step(0.25f);
        Assert.False(ObjectPool.IsSpawned(again));
    }

    /// <summary>
    /// The two numbers are the idle copies right after the pool is placed and one frame later.
    /// Awake fills during Instantiate, Start waits for the frame, and CallManually does nothing
    /// until asked.
    /// </summary>
    [Theory]
    [InlineData(StartupPoolMode.Awake, 2, 2)]
    [InlineData(StartupPoolMode.Start, 0, 2)]
    [InlineData(StartupPoolMode.CallManually, 0, 0)]
    public void Startup_pools_are_made_at_the_chosen_moment_and_only_once(StartupPoolMode mode, int whenPlaced, int afterAFrame)
    {
        using var host = new HeadlessHost();
        var note = GameObject.CreateTemplate("Note");
        var poolTemplate = GameObject.CreateTemplate("Pool").AddComponent<ObjectPool>();
        poolTemplate.startupPoolMode = mode;
        poolTemplate.startupPools = [new StartupPool { size = 2, template = note }];

        var pool = GameObject.Instantiate(poolTemplate);
        Assert.Same(pool, ObjectPool.instance);
        Assert.Equal(whenPlaced, note.CountPooled());
        host.Step();
        Assert.Equal(afterAFrame, note.CountPooled());

        // In manual mode the first call makes the two copies. A repeated call, or one after an
        // automatic fill, must add nothing, so the count stays 2 and not 4 or 6.
        ObjectPool.CreateStartupPools();
        ObjectPool.CreateStartupPools();
        Assert.Equal(2, note.CountPooled());
    }

    [Fact]
    public void The_pool_is_found_in_the_scene_or_made_once()
    {
        using var host = new HeadlessHost();
        // The first read makes the object because the scene holds none; later reads return that
        // same one, so a single root of that name exists.
        var made = ObjectPool.instance;
        Assert.Equal("ObjectPool", made.Name);
        Assert.Same(made, ObjectPool.instance);
        Assert.Single(host.Scene.Roots, r => r.Name == "ObjectPool");
    }
}
