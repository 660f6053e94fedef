/*
 * Checks the start level from both ends: Options.Parse turning arguments into a level and scene,
 * and the game opening at that level or refusing it. A bad argument throws with an exact message,
 * while a refused level goes to a callback and the game still opens.
 */
using Rubout.Desktop;

namespace Rubout.Tests.Gameplay;

/// <summary>--level N: the desktop's option and the game opening at the level.</summary>
[Collection(HostCollection.Name)]
public sealed class StartLevelTests
{
    [Theory]
    [InlineData(new[] { "--level", "3" }, 3, null)]
    [InlineData(new[] { "--scene", "game", "--level", "2" }, 2, null)]
    [InlineData(new[] { "--level", "0" }, null, "--level needs a level number above 0")]
    [InlineData(new[] { "--level", "x" }, null, "--level needs a level number above 0")]
    [InlineData(new[] { "--level" }, null, "--level needs a value")]
    [InlineData(new[] { "--scene", "erase", "--level", "2" }, null, "--level opens the game scene, not 'erase'")]
    public void The_option_takes_a_level_number_and_opens_the_game_scene(string[] args, int? level, string? error)
    {
        if (error is not null)
        {
            Assert.Equal(error, Assert.Throws<ArgumentException>(() => Options.Parse(args)).Message);
            return;
        }
        var options = Options.Parse(args);
        Assert.Equal(level, options.Level);
        Assert.Equal("game", options.Scene);
    }

    [Theory]
    [InlineData(3, true, null)]
    [InlineData(3, false, "--level 3: level 3 is locked (unlocked: 1 to 1)")]
    [InlineData(40, true, "--level 40: there is no level 40 (levels 1 to 12)")]
    public void The_game_opens_at_an_unlocked_level_and_refuses_others_in_one_line(int level, bool unlocked, string? refusal)
    {
        string? told = null;
        // Entry 2 belongs to level 3. The callback leaves told at null when nothing is refused.
        using var f = GameplayFixture.Start(prepare: s => s.list[2].isUnlocked = unlocked, startLevel: level, refused: m => told = m);
        Assert.Equal(refusal, told);
        // A refusal falls back to level 1, even for level 40 while level 3 is unlocked.
        Assert.Equal(refusal is null ? "Level_3" : "Level_1", f.Level.Name);
    }
}
