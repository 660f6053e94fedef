using System.Numerics;
using Rubout.Platform.Erasing;
using Rubout.Platform.Input;

namespace Rubout.Tests.WholeGame;

/// <summary>
/// Skipping the start-up splash with a press or a key once level 1 is ready behind it: the
/// splash goes at once, the press that skipped it neither rubs the level nor presses the HUD
/// button under it, and presses before the data is in do nothing.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class SplashSkipTests
{
    [Theory]
    [InlineData("stroke over the quilt")]
    [InlineData("press on the hint button")]
    [InlineData("Space")]
    [InlineData("Enter")]
    [InlineData("Escape")]
    public void Once_the_level_is_ready_a_press_or_key_skips_the_splash_and_does_nothing_else(string how)
    {
        using var game = GameHost.Start();
        var host = game.Host;
        var screens = game.Game.Hud!.Screens;
        var hint = game.Game.Hud!.Hud.btnHint!;
        var splash = game.Game.Hud!.Splash.GameObject;
        game.StepUntilLoaded();
        var p = new LevelPlayer(game);
        p.WaitForLevel("Level_1");
        var loadedAt = host.Engine.Clock.RealTime;
        Assert.True(splash.ActiveInHierarchy);
        Assert.True(screens.CanSkipSplash);
        Assert.True(hint.GameObject.ActiveInHierarchy);

        var quilt = p.Find<ErasableLayer>("quilt");
        var (lo, hi) = LevelPlayer.Bounds(quilt);
        var rub = Rubout.Platform.Hosting.HeadlessHost.ZigZag(lo, hi, quilt.Brush * 1.2f);
        switch (how)
        {
            case "stroke over the quilt":
                // The whole rub happens with the pointer held from the press that skipped.
                var rubbed = p.Stroke(rub, () =>
                {
                    Assert.False(splash.ActiveInHierarchy);
                    return quilt.Progress;
                }, framesPerSegment: 2);
                Assert.Equal(0f, rubbed);
                break;
            case "press on the hint button":
                host.Press(hint);
                break;
            default:
                host.KeyDown(Enum.Parse<Key>(how));
                host.Step();
                host.KeyUp(Enum.Parse<Key>(how));
                host.Step();
                break;
        }

        Assert.False(splash.ActiveInHierarchy);
        Assert.True(host.Engine.Clock.RealTime - loadedAt < 1.0, "the splash went by its timer, not by the skip");
        Assert.True(hint.GameObject.ActiveInHierarchy, "the press that skipped the splash also pressed the hint button");
        Assert.Equal(0f, quilt.Progress);
        Assert.Equal(0, p.Count(Rubout.Core.EventID.FinishLevel));

        // The timed hide still comes and finds the splash gone; the level plays as usual.
        host.StepSeconds(3.2f);
        Assert.False(splash.ActiveInHierarchy);
        p.Erase(quilt);
        Assert.Equal(1, p.Count(Rubout.Core.EventID.FinishLevel));
    }

    [Fact]
    public void Presses_before_the_data_is_in_do_not_skip_and_the_timed_hide_still_comes()
    {
        using var game = GameHost.Start();
        var host = game.Host;
        var screens = game.Game.Hud!.Screens;
        var splash = game.Game.Hud!.Splash.GameObject;
        var centre = new Vector2(host.Engine.Display.Width / 2f, host.Engine.Display.Height / 2f);

        // A key and a press on the very first frames, and a press held from then until after the load.
        host.KeyDown(Key.Space);
        host.Step();
        host.KeyUp(Key.Space);
        host.PointerDown(centre);
        host.Step();
        Assert.Equal(0, game.DataLoadedCount);
        Assert.False(screens.CanSkipSplash);
        Assert.Equal("Loading...", Prompt(splash));
        game.StepUntilLoaded();
        var loadedAt = host.Engine.Clock.RealTime;
        new LevelPlayer(game).WaitForLevel("Level_1");
        host.Step();
        Assert.Equal("Click to start", Prompt(splash));
        host.PointerUp(centre);
        host.StepFrames(2);
        Assert.True(splash.ActiveInHierarchy, "a press from before the load skipped the splash");

        // No input: the splash goes by the start-up's own timer, 3 s after the load on a first launch.
        Assert.True(host.StepUntil(() => !splash.ActiveInHierarchy, 400), "the splash stayed");
        Assert.InRange(host.Engine.Clock.RealTime - loadedAt, 2.95, 3.1);
        Assert.False(screens.CanSkipSplash);
    }

    // The splash's prompt under the character: loading at first, an invitation to click once it can be skipped.
    private static string Prompt(Rubout.Platform.Scene.GameObject splash) =>
        splash.GetComponent<Rubout.Screens.SplashSkip>()!.prompt!.GetComponent<Rubout.Platform.UI.UILabel>()!.Text;
}
