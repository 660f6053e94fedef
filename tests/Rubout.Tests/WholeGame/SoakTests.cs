using Rubout.Platform.Erasing;
using Rubout.Platform.Rendering;
using Rubout.Soak;

namespace Rubout.Tests.WholeGame;

/// <summary>
/// The short soak: every level of the catalogue played to its win several times in one game (hints
/// through the simulated ad network, battles, the level list opened and closed, the rate popup
/// answered). What one round over the levels leaves in the game must not grow in the rounds after
/// it. The long run is bench/'s <c>soak</c> console.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class SoakTests
{
    [Fact]
    public void Repeated_rounds_over_every_level_leave_objects_listeners_tweens_pools_and_resources_flat()
    {
        using var soak = GameSoak.Start();
        var round = soak.Levels.Count;
        Assert.True(round >= 5, $"only {round} levels have files");
        // Two rounds to reach the steady state (pools filled, the rate popup answered), then the baseline.
        for (int i = 0; i < 2 * round; i++) soak.PlayNext();
        var baseline = soak.Measure();
        var rounds = new List<SoakCounts>();
        for (int r = 0; r < 4; r++)
        {
            for (int i = 0; i < round; i++) soak.PlayNext();
            rounds.Add(soak.Measure());
        }
        Assert.Equal(6 * round, soak.Wins);
        Assert.All(rounds, c =>
        {
            Assert.True(c.SceneObjects <= baseline.SceneObjects, $"objects grew: {baseline} -> {c}");
            Assert.True(c.BusListeners <= baseline.BusListeners, $"listeners grew: {baseline} -> {c}");
            Assert.True(c.Tweens <= baseline.Tweens, $"tweens grew: {baseline} -> {c}");
            Assert.True(c.Pooled <= baseline.Pooled && c.Spawned <= baseline.Spawned, $"pools grew: {baseline} -> {c}");
            Assert.True(c.CachedResources <= baseline.CachedResources, $"resources grew: {baseline} -> {c}");
        });
    }

    [Fact]
    public void The_masks_of_a_level_left_behind_are_released_by_the_next_level()
    {
        using var soak = GameSoak.Start();
        var previous = new List<PixelImage>();
        for (int i = 0; i < Math.Min(6, soak.Levels.Count) + 1; i++)
        {
            soak.PlayNext();
            // The level just won draws its erased covers; the previous level's are gone for good.
            Assert.All(previous, mask => Assert.True(mask.IsUnloaded, $"{mask} of the level before {soak.Loader.levelInstance!.Name} is still held"));
            previous = soak.Loader.levelInstance!.GameObject.GetComponentsInChildren<ErasableLayer>(true)
                .Select(layer => layer.Picture).OfType<PixelImage>().ToList();
            Assert.All(previous, mask => Assert.False(mask.IsUnloaded));
        }
    }
}
