/*
 * Checks how the two singleton bases create, register, replace and drop their instance, using two
 * private component classes as subjects. Each test starts its own HeadlessHost, reads Instance or
 * adds components by hand, and steps the host before asserting on anything it destroyed. The
 * instance is reached through static members, so the tests depend on a new host starting with
 * nothing registered, which the last test checks directly.
 */
using Rubout.Core;
using Rubout.Platform.Hosting;
using Rubout.Platform.Scene;

namespace Rubout.Tests.Core;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which keeps two hosts from using the
/// static singleton state at the same time.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class SingletonTests
{
    private sealed class Solo : LazySingleton<Solo>
    {
        /// <summary>
        /// Tells objects apart by content: a fresh instance reads 0, so a 7 would betray the
        /// destroyed one.
        /// </summary>
        public int Value;
    }

    private sealed class Keeper : PersistentLazySingleton<Keeper>;

    [Fact]
    public void Instance_makes_one_object_named_after_the_class_and_keeps_answering_it()
    {
        using var host = new HeadlessHost();
        Assert.False(Solo.HasInstance);

        var first = Solo.Instance;

        Assert.Equal("Solo", first.GameObject.Name);
        Assert.Single(first.GameObject.GetComponents<Solo>());
        Assert.Same(first, Solo.Instance);
        Assert.Single(host.Scene.Roots, r => r.Name == "Solo");
    }

    [Fact]
    public void A_second_component_removes_itself_and_the_first_stays_registered()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").AddComponent<Solo>();
        var bObject = new GameObject("b");
        var b = bObject.AddComponent<Solo>();
        host.Step();

        Assert.True(b.IsDestroyed);
        Assert.False(bObject.IsDestroyed);
        Assert.Null(bObject.GetComponent<Solo>());
        Assert.Same(a, Solo.Instance);
    }

    [Fact]
    public void Destroying_the_instance_lets_the_next_access_make_a_fresh_one()
    {
        using var host = new HeadlessHost();
        var first = Solo.Instance;
        first.Value = 7;
        first.GameObject.Destroy();
        host.Step();

        var second = Solo.Instance;

        Assert.NotSame(first, second);
        Assert.Equal(0, second.Value);
    }

    [Fact]
    public void Persistent_instance_stays_gone_after_it_is_destroyed()
    {
        using var host = new HeadlessHost();
        var made = Keeper.Instance!;
        Assert.True(made.SurvivesSceneLoads);
        made.GameObject.Destroy();
        host.Step();

        // Each of the two reads returns null and logs once, which is where the expected count of 2
        // comes from.
        Assert.Null(Keeper.Instance);
        Assert.Null(Keeper.Instance);
        Assert.Equal(2, host.LogCapture.Count("[Singleton] Singleton was already destroyed by quiting game. Returning null"));

        // Adding a component by hand does not revive the singleton either: the late one is gone
        // after the next step.
        var late = new GameObject("late").AddComponent<Keeper>();
        host.Step();
        Assert.True(late.IsDestroyed);
        Assert.False(Keeper.HasInstance);
    }

    [Fact]
    public void Placed_persistent_component_registers_without_the_survival_mark()
    {
        using var host = new HeadlessHost();
        var placed = new GameObject("placed").AddComponent<Keeper>();
        Assert.Same(placed, Keeper.Instance);
        Assert.False(placed.SurvivesSceneLoads);
    }

    [Fact]
    public void A_new_run_starts_without_the_last_runs_singletons()
    {
        using (var first = new HeadlessHost())
        {
            _ = Keeper.Instance;
            _ = Solo.Instance;
        } // quitting destroys both

        using var host = new HeadlessHost();
        // Keeper answers again here although quitting destroyed it, so the destroyed state lasts
        // for one run.
        Assert.False(Solo.HasInstance);
        Assert.NotNull(Keeper.Instance);
        Assert.Equal(0, host.LogCapture.Count("[Singleton]"));
    }
}
