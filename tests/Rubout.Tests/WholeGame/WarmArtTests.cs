using System.Numerics;
using Rubout.Core;
using Rubout.Gameplay;
using Rubout.Platform.Rendering;
using Rubout.Screens;

namespace Rubout.Tests.WholeGame;

/// <summary>
/// Pictures named ahead of their first showing: the splash's whole cast, the level list, the
/// HUD's win pictures and the ad cards are warmed behind the splash at the scale they are drawn
/// at, a battle's banners at its level's win, and a level chosen in the list opens once the
/// backend has its art ready, or after a bounded wait.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class WarmArtTests
{
    private sealed class Recorder : IArtPreparer
    {
        public List<IReadOnlyList<PictureUse>> Prepares { get; } = [];
        public Dictionary<ImageAsset, float> Warmed { get; } = new(ReferenceEqualityComparer.Instance);
        public bool Ready { get; set; } = true;
        public bool Prepared => Ready;
        public void Prepare(IReadOnlyList<PictureUse> pictures) => Prepares.Add(pictures);
        public void Warm(IReadOnlyList<(ImageAsset Image, float Scale)> pictures)
        {
            foreach (var (image, scale) in pictures)
                if (!Warmed.TryGetValue(image, out var had) || had < scale) Warmed[image] = scale;
        }
    }

    [Fact]
    public void The_whole_cast_of_the_splash_is_warmed_at_the_scale_each_swap_draws_it_and_let_go_with_the_splash()
    {
        var recorder = new Recorder();
        using var game = GameHost.Start(services: h => h.Engine.RegisterService<IArtPreparer>(recorder));
        var splash = game.Game.Hud!.Splash;
        game.StepUntilLoaded();
        Assert.Empty(recorder.Warmed);
        game.Host.StepSeconds(UISplash.WarmDelay + 0.3f);
        // The cast's files are read on a worker: give it real time, with frames that barely move
        // the game's clock, then one frame per figure for the hand-over.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (splash.Warmed is null && DateTime.UtcNow < until)
        {
            game.Host.Step(0.001f);
            Thread.Sleep(2);
        }
        Assert.NotNull(splash.Warmed);
        for (int i = 0; i < splash.listAsset.Count; i++) game.Host.Step(0.001f);
        Assert.True(splash.GameObject.ActiveInHierarchy, "the splash went before its cast was warmed");
        Assert.Equal(4, splash.listAsset.Count);

        // Each character in turn, as the splash's swap picks it.
        for (int i = 0; i < splash.listAsset.Count; i++)
        {
            var pick = i;
            splash.pick = _ => pick;
            splash.deltaTime = splash.interval;
            game.Host.StepFrames(2);
            var drawn = DrawnSvgs(game).Where(d => d.Image.Path.StartsWith("Art/Cast/", StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(drawn);
            foreach (var (image, scale) in drawn)
            {
                Assert.True(recorder.Warmed.TryGetValue(image, out var warmed), $"{image.Path} ({splash.listAsset[i].Path}) was not warmed");
                Assert.True(Step(warmed) >= scale * 0.999f, $"{image.Path}: warmed at {warmed}, drawn at {scale}");
                Assert.Contains(image, splash.Warmed!);
            }
        }

        game.StepPastSplash();
        Assert.Null(splash.Warmed);
    }

    [Fact]
    public void The_level_list_is_warmed_behind_the_splash_with_every_picture_its_first_showing_draws()
    {
        var recorder = new Recorder();
        using var game = GameHost.Start(services: h => h.Engine.RegisterService<IArtPreparer>(recorder));
        game.StepUntilLoaded();
        game.Host.StepSeconds(GameUIManager.MenusWarmDelay + 0.1f);
        Assert.Contains(recorder.Warmed.Keys, i => i.Path == "Art/UI/Menus/cell_current");
        // A cell's locked and finished looks are swapped in later; they are warmed too.
        Assert.Contains(recorder.Warmed.Keys, i => i.Path == "Art/UI/Menus/cell_locked");
        game.StepPastSplash();

        var before = DrawnSvgs(game).Select(d => d.Image).ToHashSet(ReferenceEqualityComparer.Instance);
        EventDispatcher.Instance.PostEvent(EventID.ShowListLevel);
        var firstShown = new List<(ImageAsset Image, float Scale)>();
        for (int frame = 0; frame < 40; frame++)
        {
            game.Host.Step();
            firstShown.AddRange(DrawnSvgs(game).Where(d => !before.Contains(d.Image)));
        }
        Assert.Contains(firstShown, d => d.Image.Path == "Art/UI/Menus/cell_current");
        foreach (var (image, scale) in firstShown)
        {
            Assert.True(recorder.Warmed.TryGetValue(image, out var warmed), $"{image.Path} was first drawn by the list but not warmed");
            Assert.True(Step(warmed) >= scale * 0.999f, $"{image.Path}: warmed at {warmed}, drawn at {scale}");
        }
    }

    [Theory]
    [InlineData(0)]    // ready at once (its textures still held): it opens the frame after the press
    [InlineData(3)]    // the art comes ready a few frames after the press
    [InlineData(-1)]   // it never does: the level opens after the bounded wait all the same
    public void A_level_chosen_in_the_list_opens_once_its_art_is_prepared_the_list_staying_meanwhile(int readyAfterFrames)
    {
        var recorder = new Recorder();
        using var game = GameHost.Start(services: h => h.Engine.RegisterService<IArtPreparer>(recorder));
        var p = LevelPlayer.OnLevel1(game);
        // Level 1's trimming moment has prepared level 2.
        Assert.True(game.Host.StepUntil(() => p.Loader.preparedFor == "Level_2", 600), "level 2 was not prepared");
        var list = game.Game.Menus!.ListLevel;
        EventDispatcher.Instance.PostEvent(EventID.ShowListLevel);
        game.Host.StepSeconds(0.6f);
        var cell = list.mLoopGridView!.ItemAt(0)!.GetComponent<UILevel>()!;
        var inits = 0;
        EventDispatcher.Instance.RegisterListener(EventID.InitLevel, _ => inits++);
        recorder.Ready = readyAfterFrames == 0;
        var prepares = recorder.Prepares.Count;

        game.Host.Press(cell);
        var pressedAt = p.Now;
        // The chosen level's art was handed over, with level 2's still asked for so it is kept;
        // the switch is never in the press's own frame.
        Assert.Equal(prepares + 1, recorder.Prepares.Count);
        Assert.Contains(recorder.Prepares[^1], u => u.Image.Path == "Art/Levels/L1/background");
        Assert.Contains(recorder.Prepares[^1], u => u.Image.Path == "Art/Levels/L2/background");
        Assert.Equal("Level_1", p.Loader.preparedFor);
        Assert.Equal(0, inits);
        if (readyAfterFrames > 0)
        {
            game.Host.StepFrames(readyAfterFrames);
            Assert.Equal(0, inits);
            Assert.True(list.GameObject.ActiveInHierarchy);
            recorder.Ready = true;
        }
        Assert.True(game.Host.StepUntil(() => inits > 0, 60), "the chosen level did not open");
        var waited = p.Now - pressedAt;
        Assert.Equal(1, inits);
        if (readyAfterFrames >= 0) Assert.True(waited <= (readyAfterFrames + 1.5f) / 60f, $"opened {waited:0.000} s after the press though ready after {readyAfterFrames} frames");
        else Assert.InRange(waited, LevelManager.MostWaitForArt - 0.02f, LevelManager.MostWaitForArt + 0.1f);
        p.WaitForLevel("Level_1");
        game.Host.StepFrames(30);
        Assert.Equal(1, inits);
    }

    [Fact]
    public void The_win_and_the_battle_banners_of_a_battle_level_are_warmed_before_each_first_shows_at_no_smaller_scale()
    {
        var recorder = new Recorder();
        using var game = GameHost.Start(services: h => h.Engine.RegisterService<IArtPreparer>(recorder));
        var p = LevelPlayer.OnLevel1(game);
        p.OpenUnlocked("Level_3");
        game.Host.StepSeconds(1f);
        var before = DrawnSvgs(game).Select(d => d.Image).ToHashSet(ReferenceEqualityComparer.Instance);
        var hud = UIIngame.instance!;
        var hudPictures = Rubout.Platform.UI.UIArt.Of(hud.GameObject, Rubout.Platform.UI.UICanvas.Of(hud)!.ScaleFactor)
            .Select(d => d.Image).ToHashSet(ReferenceEqualityComparer.Instance);

        p.Erase(p.Find<Rubout.Platform.Erasing.ErasableLayer>("tape"));
        // From the win to a second after the battle's end: every picture the HUD shows anew (the
        // tick, the banners, the burst, the confetti, the trophy and the next button) was warmed
        // in an earlier frame: the tick and the next button behind the splash, the banners and the
        // trophies at the win.
        var firstShown = new HashSet<string>();
        var ended = -1f;
        for (int frame = 0; frame < 60 * 60 && (ended < 0 || p.Now - ended < 1f); frame++)
        {
            var warmedBefore = new Dictionary<ImageAsset, float>(recorder.Warmed, ReferenceEqualityComparer.Instance);
            game.Host.Step();
            if (ended < 0 && p.Count(EventID.BattleEnd) > 0) ended = p.Now;
            foreach (var (image, scale) in DrawnSvgs(game))
            {
                if (before.Contains(image) || !hudPictures.Contains(image) || !firstShown.Add(image.Path)) continue;
                Assert.True(warmedBefore.TryGetValue(image, out var warmed), $"{image.Path} was first drawn in the battle but not warmed before");
                Assert.True(Step(warmed) >= scale * 0.999f, $"{image.Path}: warmed at {warmed}, drawn at {scale}");
            }
        }
        Assert.True(ended >= 0, "the battle did not end");
        Assert.Contains("Art/UI/ribbon", firstShown);
        Assert.Contains("Art/UI/burst", firstShown);
        Assert.Contains("Art/UI/confetti", firstShown);
        Assert.Contains("Art/UI/tick", firstShown);
        Assert.Contains("Art/UI/trophy", firstShown);
        Assert.Contains("Art/UI/icon_next", firstShown);
    }

    [Fact]
    public void The_ad_cards_pictures_are_warmed_before_the_first_card_at_no_smaller_scale()
    {
        using var rig = new Rubout.Tests.Ads.AdsRig();
        var recorder = new Recorder();
        rig.Host.Engine.RegisterService<IArtPreparer>(recorder);
        var cards = Rubout.Desktop.Ads.AdCardOverlay.Attach(rig.Host.Engine)!;
        rig.Host.StepFrames(2);
        var warmed = new Dictionary<ImageAsset, float>(recorder.Warmed, ReferenceEqualityComparer.Instance);
        Assert.Contains(warmed.Keys, i => i.Path == "Art/UI/panel");

        rig.Inter(userWanted: true);
        rig.Settle();
        Assert.NotNull(cards.Current);
        var drawn = DrawnSvgs(rig.Host);
        Assert.Contains(drawn, d => d.Image.Path == "Art/UI/panel");
        foreach (var (image, scale) in drawn)
        {
            Assert.True(warmed.TryGetValue(image, out var at), $"{image.Path} was drawn by the card but not warmed before it");
            Assert.True(Step(at) >= scale * 0.999f, $"{image.Path}: warmed at {at}, drawn at {scale}");
        }
    }

    private static List<(ImageAsset Image, float Scale)> DrawnSvgs(GameHost game) => DrawnSvgs(game.Host);

    // The SVG pictures the last frame drew on the overlay, each at the scale the window would rasterize it (texture pixels per image pixel).
    private static List<(ImageAsset Image, float Scale)> DrawnSvgs(Rubout.Platform.Hosting.HeadlessHost host)
    {
        var drawn = new List<(ImageAsset, float)>();
        foreach (var c in host.Renderer.LastFrame.Overlay)
        {
            if (c.Kind != DrawKind.Image || c.Image is not { SvgText: not null } image || c.Color.A <= 0 || image.Width <= 0) continue;
            var m = c.Transform;
            var x = new Vector2(m.M11, m.M12).Length();
            var y = new Vector2(m.M21, m.M22).Length();
            drawn.Add((image, c.Slice is not null ? MathF.Max(x, y) : MathF.Max(x * c.Size.X / image.Width, y * c.Size.Y / image.Height)));
        }
        return drawn;
    }

    private static float Step(float scale) => MathF.Pow(2f, MathF.Ceiling(MathF.Log2(Math.Clamp(scale, 1f / 64f, 64f)) * 2f - 1e-4f) / 2f);
}
