using System.Numerics;
using Rubout.Platform.Erasing;
using Rubout.Platform.Hosting;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Raster;
using Rubout.Tests.UI;
using CameraComponent = Rubout.Platform.Camera.Camera;

namespace Rubout.Tests.Platform;

[Collection(HostCollection.Name)]
public sealed class ErasableLayerTests
{
    // 400 × 400 px at 100 px a unit: a 4 × 4 unit layer, 512 × 512 mask texels.
    private const string PlainCover = """<svg xmlns="http://www.w3.org/2000/svg" width="400" height="400"><rect width="400" height="400" fill="#808890"/></svg>""";

    // Only the right half is drawn; the left half is transparent.
    private const string RightHalfCover = """<svg xmlns="http://www.w3.org/2000/svg" width="400" height="400"><rect x="200" width="200" height="400" fill="#808890"/></svg>""";

    private sealed class Scene : IDisposable
    {
        public Scene(int width = 1080, int height = 1920, string cover = PlainCover, float brush = 0.5f)
        {
            Host = new HeadlessHost(rasterizer: new SkiaRasterizer());
            Host.Engine.Display.Resize(width, height);
            Camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<CameraComponent>();
            Camera.Transform.Position = new Vector3(0, 0, -10);
            Layer = new GameObject("cover").AddComponent<ErasableLayer>();
            Layer.CoverImage = ImageFiles.FromSvg("Test/cover", cover);
            Layer.Brush = brush;
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public CameraComponent Camera { get; }
        public ErasableLayer Layer { get; }

        public Vector2 Screen(Vector2 world)
        {
            var p = Camera.WorldToScreenPoint(new Vector3(world, 0));
            return new Vector2(p.X, p.Y);
        }

        /// <summary>Presses at the first world point, moves through the others one frame each, releases.</summary>
        public void Drag(params Vector2[] world)
        {
            Host.PointerDown(Screen(world[0]));
            Host.Step();
            foreach (var p in world.Skip(1))
            {
                Host.PointerMove(Screen(p));
                Host.Step();
            }
            Host.PointerUp();
            Host.Step();
        }

        public int CountErased()
        {
            int n = 0;
            for (int y = 0; y < Layer.MaskHeight; y++)
                for (int x = 0; x < Layer.MaskWidth; x++)
                    if (Layer.ErasedAt(x, y) >= 128) n++;
            return n;
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_disc_erases_its_area_ratio_at_any_window_size(int width, int height)
    {
        using var s = new Scene(width, height);
        Assert.Equal(512, s.Layer.MaskWidth);
        Assert.Equal(512 * 512, s.Layer.VisibleTexels);

        s.Drag(new Vector2(0.3f, -0.2f));

        var expected = MathF.PI * 0.5f * 0.5f / (4f * 4f);
        Assert.InRange(s.Layer.Progress, expected * 0.99f, expected * 1.01f);
        Assert.Equal(s.CountErased(), s.Layer.ErasedTexels);

        // The drawn cover has the hole with a soft rim: gone at the centre, whole far away, partly in between.
        var px = s.Layer.Picture!.Pixels;
        int Alpha(int x, int y) => px[(y * 512 + x) * 4 + 3];
        var (cx, cy) = (256 + (int)(0.3f * 128), 256 + (int)(0.2f * 128));
        Assert.Equal(0, Alpha(cx, cy));
        Assert.Equal(255, Alpha(cx + 100, cy));
        var rim = Enumerable.Range(cx + 60, 8).Select(x => Alpha(x, cy)).ToArray();
        Assert.Contains(rim, a => a is > 0 and < 255);
    }

    [Fact]
    public void A_fast_diagonal_drag_leaves_a_continuous_band()
    {
        using var s = new Scene(brush: 0.2f);
        // Three frames from corner to corner: about 2.6 units a frame, far more than the brush.
        s.Drag(new Vector2(-2, -2), new Vector2(-0.7f, -0.7f), new Vector2(0.7f, 0.7f), new Vector2(2, 2));

        // Every texel on the diagonal (world y = x is mask y = 511 - x) and within half a brush of it is erased.
        var halfBrush = (int)(0.1f * 128);
        for (int x = 0; x < 512; x++)
            for (int off = -halfBrush; off <= halfBrush; off++)
            {
                var y = 511 - x + off;
                if (y is >= 0 and < 512) Assert.True(s.Layer.ErasedAt(x, y) >= 128, $"gap at ({x}, {y})");
            }
        // And nothing far from it.
        Assert.Equal(0, s.Layer.ErasedAt(0, 0));
        Assert.Equal(0, s.Layer.ErasedAt(511, 511));
        // The band's area: the capsule of length 4√2 clipped to the square, about 2r·L.
        var band = 2f * 0.2f * 4f * MathF.Sqrt(2f) / 16f;
        Assert.InRange(s.Layer.Progress, band * 0.95f, band * 1.05f);
    }

    [Fact]
    public void Reset_and_clear_take_effect_at_once()
    {
        using var s = new Scene();
        s.Drag(new Vector2(0, 0), new Vector2(1, 0));
        Assert.True(s.Layer.Progress > 0);

        s.Layer.ClearInstantly();
        Assert.Equal(1f, s.Layer.Progress);
        Assert.All(Enumerable.Range(0, 512 * 512), k => Assert.Equal(0, s.Layer.Picture!.Pixels[k * 4 + 3]));

        s.Layer.ResetScratchCard();
        Assert.Equal(0f, s.Layer.Progress);
        Assert.Equal(0, s.CountErased());
        Assert.All(Enumerable.Range(0, 512 * 512), k => Assert.Equal(255, s.Layer.Picture!.Pixels[k * 4 + 3]));

        // The next frame sends the whole picture once.
        s.Host.Step();
        var upload = Assert.Single(s.Host.Renderer.LastUploads);
        Assert.Equal(new PixelRect(0, 0, 512, 512), upload.Rect);
        s.Host.Step();
        Assert.Empty(s.Host.Renderer.LastUploads);
    }

    [Fact]
    public void Transparent_parts_of_the_cover_count_for_nothing()
    {
        using var s = new Scene(cover: RightHalfCover, brush: 0.4f);
        Assert.Equal(256 * 512, s.Layer.VisibleTexels);

        s.Drag(new Vector2(-1, 0));   // in the left, empty half
        Assert.Equal(0f, s.Layer.Progress);
        Assert.True(s.CountErased() > 0);   // the mask was rubbed all the same

        s.Drag(new Vector2(1, 0));
        var expected = MathF.PI * 0.4f * 0.4f / (2f * 4f);
        Assert.InRange(s.Layer.Progress, expected * 0.99f, expected * 1.01f);

        // Straddling the edge counts only the visible side.
        s.Layer.ResetScratchCard();
        s.Drag(new Vector2(0, 0));
        Assert.InRange(s.Layer.Progress, expected / 2 * 0.97f, expected / 2 * 1.03f);
    }

    [Fact]
    public void A_step_uploads_only_the_brush_rectangle()
    {
        using var s = new Scene(brush: 0.25f);
        s.Host.Step();   // the first full upload is done
        s.Host.PointerDown(s.Screen(new Vector2(-1, 1)));
        s.Host.Step();
        var first = Assert.Single(s.Host.Renderer.LastUploads).Rect;
        // A disc of 32 texels radius plus the rim: about 67 texels square, not the layer's 512.
        Assert.InRange(first.Width, 64, 70);
        Assert.InRange(first.Height, 64, 70);

        s.Host.PointerMove(s.Screen(new Vector2(-0.5f, 1)));
        s.Host.Step();
        // Half a unit further: the rectangle reaches 64 texels further right and leaves out
        // the left of the first disc, already erased.
        var second = Assert.Single(s.Host.Renderer.LastUploads).Rect;
        Assert.InRange(second.Right - first.Right, 63, 65);
        Assert.True(second.X > first.X + 16, $"{second} redraws the first disc");
        Assert.InRange(second.Height, 64, 70);

        s.Host.Step();   // held still: the same disc again changes nothing
        Assert.Empty(s.Host.Renderer.LastUploads);
    }

    [Fact]
    public void A_press_on_a_button_above_the_layer_erases_nothing()
    {
        using var s = new Scene();
        var canvas = UiBuild.Canvas();
        var button = UiBuild.Button(canvas, "hint", new Vector2(300, 300));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        s.Host.Step();
        var onButton = UiBuild.Centre(button);   // the middle of the screen, over the layer

        // Pressed on the button and dragged out over the layer: the UI keeps the gesture.
        s.Host.PointerDown(onButton);
        s.Host.Step();
        s.Host.PointerMove(onButton + new Vector2(0, 250));
        s.Host.Step();
        s.Host.PointerUp();
        s.Host.Step();
        Assert.Equal(0f, s.Layer.Progress);
        s.Host.Click(onButton);
        Assert.Equal(1, clicks);
        Assert.Equal(0f, s.Layer.Progress);

        // Beside the button the same layer erases.
        s.Host.Click(onButton + new Vector2(0, 250));
        Assert.True(s.Layer.Progress > 0);
    }

    [Fact]
    public void A_layer_that_is_not_interactable_ignores_the_pointer_until_the_next_press()
    {
        using var s = new Scene();
        s.Layer.Interactable = false;
        s.Host.PointerDown(s.Screen(Vector2.Zero));
        s.Host.Step();
        s.Layer.Interactable = true;
        s.Host.PointerMove(s.Screen(new Vector2(1, 0)));
        s.Host.Step();
        s.Host.PointerUp();
        s.Host.Step();
        Assert.Equal(0f, s.Layer.Progress);

        s.Drag(Vector2.Zero);
        Assert.True(s.Layer.Progress > 0);
    }

    [Fact]
    public void Size_follows_the_transform_and_the_configured_size()
    {
        using var s = new Scene();
        // Configured 2 × 1 units, drawn twice as large: the mask keeps its density in the layer's own units.
        s.Layer.Size = new Vector2(2, 1);
        s.Layer.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal((256, 128), (s.Layer.MaskWidth, s.Layer.MaskHeight));

        s.Drag(new Vector2(0, 0));   // a brush of 0.5 world units is 0.25 layer units
        var expected = MathF.PI * 0.25f * 0.25f / 2f;
        Assert.InRange(s.Layer.Progress, expected * 0.98f, expected * 1.02f);
    }
}
