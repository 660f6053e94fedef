using System.Numerics;
using Rubout.Data;
using Rubout.Platform.Erasing;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;

namespace Rubout.Tests.WholeGame;

/// <summary>The pictures a level is prepared with, against what it really draws once on screen.</summary>
[Collection(HostCollection.Name)]
public sealed class LevelArtTests
{
    private sealed class Recorder : IArtPreparer
    {
        public List<IReadOnlyList<PictureUse>> Calls { get; } = [];
        public void Prepare(IReadOnlyList<PictureUse> pictures) => Calls.Add(pictures);
    }

    [Fact]
    public void Level_2_is_prepared_while_level_1_is_played_with_every_picture_its_first_frame_draws_at_no_smaller_scale()
    {
        var recorder = new Recorder();
        using var game = GameHost.Start(services: h => h.Engine.RegisterService<IArtPreparer>(recorder));
        var p = LevelPlayer.OnLevel1(game);

        // The trimming moment of level 1, before any win: the stage after it is prepared.
        game.Host.StepSeconds(Rubout.Gameplay.LevelManager.UnloadDelay + Rubout.Gameplay.LevelManager.PrepareDelay + 0.2f);
        Assert.Equal("Level_2", p.Loader.preparedFor);
        var asked = Assert.Single(recorder.Calls);
        var prepared = p.Loader.preparedArt!;
        Assert.All(prepared, u => Assert.Contains(u, asked));
        // Level 1 is still played: its hint, not drawn yet, is asked for too so it is kept ready.
        Assert.DoesNotContain(prepared, u => u.Image.Path.StartsWith("Art/Levels/L1/", StringComparison.Ordinal));
        Assert.Contains(asked, u => u.Image.Path == "Art/Levels/L1/hint");

        p.Erase(p.Find<ErasableLayer>("quilt"));
        // The win's burst of stars was asked for with the level's art, at the scale it is drawn at.
        game.Host.Step();
        var display = game.Host.Engine.Display;
        var perUnit = WorldView.Of(game.Host.Renderer.LastFrame, new Vector2(display.Width, display.Height)).PixelsPerUnit;
        var burst = DrawnBy(Rubout.Gameplay.EffectManager.instance!.efxWin!, display);
        Assert.NotEmpty(burst);
        foreach (var (image, scale) in burst)
        {
            var use = Assert.Single(asked, u => ReferenceEquals(u.Image, image));
            Assert.True(Step(use.Scale * perUnit) >= scale * perUnit * 0.999f, $"{image.Path}: prepared at {use.Scale}, drawn at {scale}");
        }
        game.Host.StepSeconds(Rubout.Gameplay.LevelManager.PrefetchDelay + 0.1f);
        // Already prepared: the win does not prepare level 2 again.
        Assert.Single(recorder.Calls);
        p.Next("Level_2");

        var drawn = DrawnBy(p.Level.GameObject, display);
        Assert.Contains(drawn, d => d.Image is PixelImage);   // the mound and the bush
        Assert.Contains(drawn, d => d.Image is not PixelImage);
        foreach (var (image, scale) in drawn)
        {
            if (image is PixelImage cover)
            {
                var use = Assert.Single(prepared, u => u.IsCover && u.DrawnPath == cover.Path);
                Assert.Equal((cover.Width, cover.Height), (use.CoverWidth, use.CoverHeight));
                continue;
            }
            var picture = Assert.Single(prepared, u => !u.IsCover && ReferenceEquals(u.Image, image));
            // Prepared textures are rounded up to steps of √2, as the window's cache does; the draw must not need more.
            Assert.True(Step(picture.Scale * perUnit) >= scale * perUnit * 0.999f, $"{image.Path}: prepared at {picture.Scale}, drawn at {scale} ({perUnit} pixels per unit)");
        }
        // The hint is still transparent on the first frame, but it is prepared for when it fades in.
        Assert.Contains(prepared, u => u.Image.Path == "Art/Levels/L2/hint");

        // At level 2's trimming moment level 3 is next.
        game.Host.StepSeconds(Rubout.Gameplay.LevelManager.UnloadDelay + Rubout.Gameplay.LevelManager.PrepareDelay + 0.2f);
        Assert.Equal("Level_3", p.Loader.preparedFor);
        Assert.Equal(2, recorder.Calls.Count);
    }

    [Fact]
    public void A_win_before_the_level_settled_prepares_the_stage_the_next_button_opens_and_the_last_stage_prepares_nothing()
    {
        var recorder = new Recorder();
        using var game = GameHost.Start(services: h => h.Engine.RegisterService<IArtPreparer>(recorder));
        var p = LevelPlayer.OnLevel1(game);
        var opened = p.Now;
        p.Erase(p.Find<ErasableLayer>("quilt"));
        Assert.True(p.Now - opened < Rubout.Gameplay.LevelManager.UnloadDelay - 1f, "the rub took too long to win before the trimming moment");
        game.Host.StepSeconds(Rubout.Gameplay.LevelManager.UnloadDelay + Rubout.Gameplay.LevelManager.PrepareDelay + 0.2f);
        // Won: the current stage is level 2 already, and it stays the one prepared (not level 3).
        Assert.Equal("Level_2", p.Loader.preparedFor);
        Assert.NotEmpty(recorder.Calls);
        Assert.All(recorder.Calls, c => Assert.Contains(c, u => u.Image.Path == "Art/Levels/L2/background"));

        p.OpenUnlocked(DataManager.Instance.StagesAsset!.list[^1]);
        var calls = recorder.Calls.Count;
        game.Host.StepSeconds(Rubout.Gameplay.LevelManager.UnloadDelay + Rubout.Gameplay.LevelManager.PrepareDelay + 0.2f);
        Assert.Equal(calls, recorder.Calls.Count);
    }

    [Fact]
    public void A_battle_level_won_before_it_settled_keeps_its_battle_art_asked_for_until_the_battle_draws_it()
    {
        var recorder = new Recorder();
        using var game = GameHost.Start(services: h => h.Engine.RegisterService<IArtPreparer>(recorder));
        var p = LevelPlayer.OnLevel1(game);
        p.OpenUnlocked("Level_3");
        var opened = p.Now;
        var beforeWin = recorder.Calls.Count;
        p.Erase(p.Find<ErasableLayer>("tape"));
        Assert.True(p.Now - opened < Rubout.Gameplay.LevelManager.UnloadDelay - 1f, "the rub took too long to win before the trimming moment");
        game.Host.StepSeconds(Rubout.Gameplay.LevelManager.UnloadDelay + Rubout.Gameplay.LevelManager.PrepareDelay + 0.2f);
        // The win's read-ahead and the trimming moment after it hand over level 4, and with it the
        // battle still to come on level 3: its hit line shows only once the battle starts.
        var afterWin = recorder.Calls.Skip(beforeWin).ToList();
        Assert.NotEmpty(afterWin);
        Assert.All(afterWin, c => Assert.Contains(c, u => u.Image.Path == "Art/Levels/L4/background"));
        Assert.All(afterWin, c => Assert.Contains(c, u => u.Image.Path == "Art/Levels/L3/hitline"));
    }

    // What the level's objects draw now, with the scale each picture is drawn at per window pixel per unit.
    [Theory]
    [InlineData("Level_1")]
    [InlineData("Level_2")]   // covers: the mound and the bush
    [InlineData("Level_3")]   // figures, the battle
    [InlineData("Level_4")]   // a line level
    public async Task Reading_a_level_ahead_on_a_worker_leaves_its_template_read_and_art_lookup_nothing_to_load(string level)
    {
        using var host = new Rubout.Platform.Hosting.HeadlessHost();
        var store = Rubout.Platform.Resources.ResourceStore.For(host.Engine);
        await Task.Run(() => LevelArt.Preload(store, "Level/" + level));
        var ahead = store.CachedCount;
        Assert.True(ahead > 0);

        var template = store.Load<GameObject>("Level/" + level)!;
        Assert.NotEmpty(LevelArt.Of(template));
        // Only the template itself is new.
        Assert.Equal(ahead + 1, store.CachedCount);
    }

    private static List<(ImageAsset Image, float Scale)> DrawnBy(GameObject root, Rubout.Platform.App.Display display)
    {
        var list = new DrawList();
        var context = new DrawContext(list, new Vector2(display.Width, display.Height));
        Visit(root, context);
        var drawn = new List<(ImageAsset, float)>();
        foreach (var c in list.World)
        {
            if (c.Image is not { } image || c.Color.A <= 0) continue;
            var m = c.Transform;
            var scale = MathF.Max(new Vector2(m.M11, m.M12).Length() * MathF.Abs(c.Size.X) / image.Width, new Vector2(m.M21, m.M22).Length() * MathF.Abs(c.Size.Y) / image.Height);
            drawn.Add((image, scale));
        }
        return drawn;
    }

    private static void Visit(GameObject obj, DrawContext context)
    {
        if (!obj.ActiveSelf) return;
        foreach (var component in obj.Components)
            if (component is IDrawable drawable && component.IsActiveAndEnabled) drawable.Draw(context);
        foreach (var child in obj.Transform.Children) Visit(child.GameObject, context);
    }

    private static float Step(float scale) => MathF.Pow(2f, MathF.Ceiling(MathF.Log2(Math.Clamp(scale, 1f / 64f, 64f)) * 2f - 1e-4f) / 2f);
}
