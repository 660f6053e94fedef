using System.Numerics;
using Rubout.Platform;
using Rubout.Platform.Erasing;
using Rubout.Platform.Hosting;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Raster;
using CameraComponent = Rubout.Platform.Camera.Camera;

namespace Rubout.Tests.Platform.Rendering;

[Collection(HostCollection.Name)]
public sealed class SkiaDrawListRendererTests
{
    private static readonly Color Cream = Color.FromHex("#FFF6E9");

    // 100 × 100 px: one unit at the sprite's 100 px a unit.
    private const string RedSquare = """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100"><rect width="100" height="100" fill="#FF0000"/></svg>""";
    private const string GreenSquare = """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100"><rect width="100" height="100" fill="#00FF00"/></svg>""";

    /// <summary>A headless scene with the game's camera, drawn by the CPU renderer into a window of the given size.</summary>
    private sealed class Frame : IDisposable
    {
        private readonly SkiaDrawListRenderer _renderer = new(Path.Combine(AppContext.BaseDirectory, "content"));

        public Frame(int windowWidth, int windowHeight)
        {
            Width = windowWidth;
            Height = windowHeight;
            Area = GameArea.Fit(windowWidth, windowHeight);
            Host = new HeadlessHost(rasterizer: new SkiaRasterizer());
            // As the desktop does: the display is the game area.
            Host.Engine.Display.Resize(Area.Width, Area.Height);
            GameBuilder.MainCamera(Cream);
        }

        public HeadlessHost Host { get; }
        public GameArea Area { get; }
        public int Width { get; }
        public int Height { get; }
        public byte[] Pixels { get; private set; } = [];

        public void Draw()
        {
            Host.Step();
            Pixels = _renderer.Render(Host.Renderer.LastFrame, Width, Height);
        }

        public (byte R, byte G, byte B, byte A) At(int x, int y)
        {
            var k = (y * Width + x) * 4;
            return (Pixels[k], Pixels[k + 1], Pixels[k + 2], Pixels[k + 3]);
        }

        public bool Is(int x, int y, Color colour, int tolerance = 8)
        {
            var (r, g, b, _) = At(x, y);
            var (er, eg, eb, _) = colour.ToBytes();
            return Math.Abs(r - er) <= tolerance && Math.Abs(g - eg) <= tolerance && Math.Abs(b - eb) <= tolerance;
        }

        public int Count(Color colour)
        {
            var n = 0;
            for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (Is(x, y, colour)) n++;
            return n;
        }

        public void Dispose()
        {
            _renderer.Dispose();
            Host.Dispose();
        }
    }

    private static SpriteRenderer Sprite(string svg, Vector3 at, int order = 0)
    {
        var obj = new GameObject("sprite");
        obj.Transform.Position = at;
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(ImageFiles.FromSvg("Test/" + svg.GetHashCode(), svg));
        sprite.SortingOrder = order;
        return sprite;
    }

    // The window pixel centre of a world point, and the pixels a unit spans, worked out by hand:
    // a 540 × 960 window is all game area (96 px a unit); an 800 × 600 one has a 338 × 600 area
    // from x = 231 with bars on both sides (60 px a unit).
    [Theory]
    [InlineData(540, 960, 270 + 96, 480 - 192, 96)]
    [InlineData(800, 600, 400 + 60, 300 - 120, 60)]
    public void A_sprite_lands_where_the_desktop_draws_it(int width, int height, int cx, int cy, int unit)
    {
        using var frame = new Frame(width, height);
        Sprite(RedSquare, new Vector3(1, 2, 0));
        frame.Draw();

        var red = Color.FromHex("#FF0000");
        Assert.True(frame.Is(cx, cy, red));
        // Its edges half a unit from the centre, one pixel in and one out.
        var half = unit / 2;
        Assert.True(frame.Is(cx - half + 1, cy, red) && frame.Is(cx + half - 2, cy, red));
        Assert.True(frame.Is(cx, cy - half + 1, red) && frame.Is(cx, cy + half - 2, red));
        Assert.True(frame.Is(cx - half - 2, cy, Cream) && frame.Is(cx + half + 1, cy, Cream));
        Assert.True(frame.Is(cx, cy - half - 2, Cream) && frame.Is(cx, cy + half + 1, Cream));
        Assert.InRange(frame.Count(red), unit * unit * 95 / 100, unit * unit * 105 / 100);

        // Outside the game area, the bars; inside, the camera's background.
        if (frame.Area.X > 0) Assert.True(frame.Is(frame.Area.X / 2, height / 2, Color.Black, 0) && frame.Is(width - frame.Area.X / 2, height / 2, Color.Black, 0));
        Assert.True(frame.Is(frame.Area.X + 2, 2, Cream));
    }

    [Fact]
    public void Sorting_puts_the_higher_order_in_front_whatever_the_creation_order()
    {
        using var frame = new Frame(540, 960);
        Sprite(GreenSquare, Vector3.Zero, order: 5);
        Sprite(RedSquare, new Vector3(0.25f, 0, 0), order: 1);
        frame.Draw();
        // The overlap is green (order 5), the red one shows only right of the green square.
        Assert.True(frame.Is(270 + 10, 480, Color.FromHex("#00FF00")));
        Assert.True(frame.Is(270 + 60, 480, Color.FromHex("#FF0000")));
    }

    [Fact]
    public void An_erased_cover_shows_what_lies_under_its_holes()
    {
        using var frame = new Frame(540, 960);
        var under = new GameObject("under").AddComponent<ShapeRenderer>();
        under.Size = new Vector2(4, 4);
        under.Color = Color.FromHex("#0000FF");
        var cover = new GameObject("cover").AddComponent<ErasableLayer>();
        cover.CoverImage = ImageFiles.FromSvg("Test/cover", """<svg xmlns="http://www.w3.org/2000/svg" width="400" height="400"><rect width="400" height="400" fill="#808080"/></svg>""");
        cover.SortingOrder = 1;
        cover.Brush = 0.3f;
        frame.Host.Step();
        cover.EraseAlong(new Vector2(-1, 0), new Vector2(1, 0));
        frame.Draw();

        var blue = Color.FromHex("#0000FF");
        var grey = Color.FromHex("#808080");
        // Along the stroke: blue; above and below it, and past its ends: the cover.
        for (int x = 270 - 96; x <= 270 + 96; x += 8) Assert.True(frame.Is(x, 480, blue), $"x={x}");
        Assert.True(frame.Is(270, 480 - 48, grey) && frame.Is(270, 480 + 48, grey));
        Assert.True(frame.Is(270 + 96 + 48, 480, grey));
        // A brush of 0.3 units swept over 2 units: a capsule of about (2 × 0.6 + π 0.3²) units.
        var expected = (2 * 0.6 + Math.PI * 0.09) * 96 * 96;
        Assert.InRange(frame.Count(blue), expected * 0.85, expected * 1.15);

        cover.ResetScratchCard();
        frame.Draw();
        Assert.Equal(0, frame.Count(blue));
    }

    [Fact]
    public void A_thick_line_is_continuous_with_round_joints_and_ends()
    {
        using var frame = new Frame(540, 960);
        var line = new GameObject("line").AddComponent<LineRenderer>();
        Vector2[] points = [new(-2, -2), new(0, 1), new(1.5f, -1), new(2, 3)];
        line.SetPositions(points.Select(p => new Vector3(p, 0)).ToArray());
        line.Width = 0.25f;
        line.Color = Color.FromHex("#202080");
        frame.Draw();

        var ink = Color.FromHex("#202080");
        var view = new WorldView(Vector2.Zero, new Vector2(10f * 9 / 16, 10), new Vector2(540, 960));
        (int X, int Y) Window(Vector2 world)
        {
            var a = view.ToArea(world);
            return ((int)MathF.Round(a.X), (int)MathF.Round(960 - a.Y));
        }
        // Every pixel along each segment's middle.
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var steps = (int)(Vector2.Distance(points[i], points[i + 1]) * 96);
            for (int s = 0; s <= steps; s++)
            {
                var (x, y) = Window(Vector2.Lerp(points[i], points[i + 1], (float)s / steps));
                Assert.True(frame.Is(x, y, ink), $"segment {i} step {s}");
            }
        }
        // Round: every direction from each point, just inside the half width, is inked
        // (a butt end or a mitred or bevelled joint leaves some of these bare).
        var reach = 0.8f * 0.125f;
        foreach (var p in points)
            for (int k = 0; k < 16; k++)
            {
                var (sin, cos) = MathF.SinCos(MathF.Tau * k / 16);
                var (x, y) = Window(p + new Vector2(cos, sin) * reach);
                Assert.True(frame.Is(x, y, ink, 40), $"around {p} at {k}");
            }
        // …and nothing beyond the ends.
        var (ox, oy) = Window(points[0] - Vector2.Normalize(points[1] - points[0]) * 0.25f);
        Assert.True(frame.Is(ox, oy, Cream));
    }

    [Fact]
    public void Overlay_text_is_drawn_below_and_right_of_its_origin()
    {
        using var frame = new Frame(540, 960);
        frame.Host.Step();
        var list = frame.Host.Renderer.LastFrame;
        list.AddOverlay(new DrawCommand
        {
            Kind = DrawKind.Text, Text = "Hello", Font = "NotoSans-Regular.ttf", FontSize = 48,
            Color = Color.FromHex("#000000"), Transform = Matrix3x2.CreateTranslation(100, 700),
        });
        using var renderer = new SkiaDrawListRenderer(Path.Combine(AppContext.BaseDirectory, "content"));
        var pixels = renderer.Render(list, 540, 960);
        // Game-area y 700 from the bottom is window row 260; the line's ink sits in the 48 px under it.
        int Dark(int x0, int y0, int x1, int y1)
        {
            var n = 0;
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (pixels[(y * 540 + x) * 4] < 100) n++;
            return n;
        }
        Assert.True(Dark(100, 260, 260, 308) > 300);
        Assert.Equal(0, Dark(0, 0, 540, 258));
        Assert.Equal(0, Dark(0, 260, 98, 308));
    }
}
