using System.Numerics;
using Raylib_cs;
using Rubout.Platform;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using RColor = Raylib_cs.Color;

namespace Rubout.Desktop.Backend;

/// <summary>
/// Draws each frame's draw list into the window: the world through the camera, then the
/// overlay in game-area pixels, all inside the game area (bars around it). Geometry is
/// transformed on the CPU into window pixels, so every command may be rotated, scaled or
/// mirrored freely.
/// </summary>
internal sealed unsafe class RaylibRenderer : IFrameRenderer, IDisposable
{
    private static readonly RColor BarColour = new(0, 0, 0, 255);
    private readonly DrawCollector _collector = new();
    private readonly DrawList _list = new();
    private readonly List<(int X, int Y, int W, int H)> _clips = [];
    private Vector2[] _scratch = new Vector2[256];
    private Vector2[] _linePoints = new Vector2[256];
    private int _frame;

    public RaylibRenderer(Engine engine)
    {
        Textures = new TextureCache();
        Fonts = new FontCache(Path.Combine(engine.ContentPath, "Fonts"));
        // Pictures the resource store lets go lose their textures; GPU work stays on the frame thread.
        var frameThread = Environment.CurrentManagedThreadId;
        ResourceStore.For(engine).AssetUnloaded += asset =>
        {
            if (asset is not ImageAsset image) return;
            if (Environment.CurrentManagedThreadId == frameThread) Textures.Release(image);
            else engine.MainThread.Post(() => Textures.Release(image));
        };
    }

    public GameArea Area { get; set; } = new(0, 0, 540, 960);
    public TextureCache Textures { get; }
    public FontCache Fonts { get; }

    /// <summary>When set, the next frame is also written to this PNG file.</summary>
    public string? ScreenshotPath { get; set; }

    public int FramesPresented { get; private set; }

    /// <summary>The last frame's draw list (for diagnostics).</summary>
    public DrawList LastFrame => _list;

    public void Render(Platform.Scene.Scene scene)
    {
        _frame++;
        _list.Clear();
        _collector.Collect(scene, _list, Area.Size);

        Raylib.BeginDrawing();
        Rlgl.DisableBackfaceCulling();   // mirrored sprites turn their triangles around
        Raylib.ClearBackground(BarColour);
        _clips.Clear();
        PushClip(Area.X, Area.Y, Area.Width, Area.Height);
        Raylib.DrawRectangle(Area.X, Area.Y, Area.Width, Area.Height, ToRaylib(_list.Background));

        var areaToWindow = Matrix3x2.CreateTranslation(_list.ViewOffset) * Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(Area.X, Area.Y + Area.Height);
        var worldToWindow = WorldView.Of(_list, Area.Size).WorldToArea * areaToWindow;
        foreach (var command in _list.World) Execute(command, command.Transform * worldToWindow);
        while (_clips.Count > 1) PopClip();
        var overlay = _list.Overlay;
        for (int i = 0; i < overlay.Count; i++) Execute(overlay[i], overlay[i].Transform * areaToWindow);
        while (_clips.Count > 0) PopClip();

        if (ScreenshotPath is { } path)
        {
            ScreenshotPath = null;
            Rlgl.DrawRenderBatchActive();
            var shot = Raylib.LoadImageFromScreen();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (Raylib.ExportImage(shot, path)) Log.Info($"[Render] screenshot saved to {path}");
            else Log.Error($"[Render] cannot write the screenshot {path}");
            Raylib.UnloadImage(shot);
        }
        Raylib.EndDrawing();
        FramesPresented++;
        if (_frame % 120 == 0) Fonts.Trim(_frame);
    }

    private void Execute(in DrawCommand c, Matrix3x2 m)
    {
        switch (c.Kind)
        {
            case DrawKind.Image: DrawImage(c, m); break;
            case DrawKind.Rect: DrawRect(c, m); break;
            case DrawKind.Circle: DrawEllipse(c, m); break;
            case DrawKind.Line: DrawPolyline(c, m); break;
            case DrawKind.Text: DrawText(c, m); break;
            case DrawKind.ClipBegin: BeginClip(c, m); break;
            case DrawKind.ClipEnd: if (_clips.Count > 1) PopClip(); break;
        }
    }

    // ---- shapes ----------------------------------------------------------------------------

    private static (Vector2 Min, Vector2 Max) LocalRect(in DrawCommand c)
    {
        var min = -c.Pivot * c.Size;
        return (min, min + c.Size);
    }

    private static void DrawRect(in DrawCommand c, Matrix3x2 m)
    {
        if (c.Color.A <= 0) return;
        var (min, max) = LocalRect(c);
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(new Vector2(max.X, min.Y), m);
        var d = Vector2.Transform(max, m);
        var e = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var colour = ToRaylib(c.Color);
        Raylib.DrawTriangle(a, b, d, colour);
        Raylib.DrawTriangle(a, d, e, colour);
    }

    private void DrawEllipse(in DrawCommand c, Matrix3x2 m)
    {
        if (c.Color.A <= 0) return;
        var centre = Vector2.Transform((new Vector2(0.5f) - c.Pivot) * c.Size, m);
        var ax = Vector2.TransformNormal(new Vector2(c.Size.X / 2, 0), m);
        var ay = Vector2.TransformNormal(new Vector2(0, c.Size.Y / 2), m);
        var segments = Math.Clamp((int)(MathF.Max(ax.Length(), ay.Length()) * 0.7f), 24, 180);
        var points = Scratch(segments + 2);
        points[0] = centre;
        for (int i = 0; i <= segments; i++)
        {
            var t = MathF.Tau * i / segments;
            points[i + 1] = centre + ax * MathF.Cos(t) + ay * MathF.Sin(t);
        }
        fixed (Vector2* p = points) Raylib.DrawTriangleFan(p, segments + 2, ToRaylib(c.Color));
    }

    /// <summary>
    /// A thick line in window pixels: one quad per segment and a disc at every point, so joints
    /// and ends are round and stay smooth at any window size (the discs get more sides as the
    /// line grows wide). Overlaps of quads and discs blend twice where the colour is see-through.
    /// </summary>
    private void DrawPolyline(in DrawCommand c, Matrix3x2 m)
    {
        var local = c.LinePoints;
        if (local.Length < 2 || c.Color.A <= 0) return;
        var det = MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21);
        var half = MathF.Max(0.5f, c.Width * MathF.Sqrt(det) / 2f);

        // Window points without repeats (a repeated point has no direction).
        if (_linePoints.Length < local.Length) _linePoints = new Vector2[Math.Max(local.Length, _linePoints.Length * 2)];
        var pts = _linePoints;
        var n = 0;
        foreach (var p in local)
        {
            var w = Vector2.Transform(p, m);
            if (n == 0 || Vector2.DistanceSquared(pts[n - 1], w) > 1e-6f) pts[n++] = w;
        }
        var loop = c.Loop && n > 2;
        if (loop && Vector2.DistanceSquared(pts[0], pts[n - 1]) <= 1e-6f) n--;
        var colour = ToRaylib(c.Color);
        var sides = DiscSides(half);
        if (n < 2)
        {
            if (n == 1) DrawDisc(pts[0], half, sides, colour);
            return;
        }

        var segments = loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            var side = Normal(a, b) * half;
            Raylib.DrawTriangle(a + side, a - side, b - side, colour);
            Raylib.DrawTriangle(a + side, b - side, b + side, colour);
        }
        for (int i = 0; i < n; i++) DrawDisc(pts[i], half, sides, colour);
    }

    // Enough sides that the edge strays under a quarter pixel from the true circle.
    private static int DiscSides(float radius) =>
        radius <= 1f ? 8 : Math.Clamp((int)MathF.Ceiling(MathF.PI / MathF.Acos(1f - MathF.Min(0.25f / radius, 1f))), 8, 128);

    private void DrawDisc(Vector2 centre, float radius, int sides, RColor colour)
    {
        var fan = Scratch(sides + 2);
        fan[0] = centre;
        for (int i = 0; i <= sides; i++)
        {
            var t = MathF.Tau * i / sides;
            fan[i + 1] = centre + new Vector2(MathF.Cos(t), MathF.Sin(t)) * radius;
        }
        fixed (Vector2* p = fan) Raylib.DrawTriangleFan(p, sides + 2, colour);
    }

    private static Vector2 Normal(Vector2 a, Vector2 b)
    {
        var d = Vector2.Normalize(b - a);
        return new Vector2(-d.Y, d.X);
    }

    // ---- images ----------------------------------------------------------------------------

    private void DrawImage(in DrawCommand c, Matrix3x2 m)
    {
        if (c.Image is not { } image || c.Color.A <= 0) return;
        if (c.FillMethod != FillMethod.None && c.Fill <= 0) return;
        if (c.FlipX || c.FlipY) m = Matrix3x2.CreateScale(c.FlipX ? -1 : 1, c.FlipY ? -1 : 1) * m;

        var perUnitX = new Vector2(m.M11, m.M12).Length();
        var perUnitY = new Vector2(m.M21, m.M22).Length();
        var scale = c.Slice is not null
            ? MathF.Max(perUnitX, perUnitY)
            : MathF.Max(perUnitX * c.Size.X / image.Width, perUnitY * c.Size.Y / image.Height);
        if (Textures.Get(image, scale) is not { } texture) return;

        var uv = c.Uv == default ? new Vector4(0, 0, 1, 1) : c.Uv;
        var colour = ToRaylib(c.Color);
        var (min, max) = LocalRect(c);

        if (c.Slice is { } slice) DrawSliced(texture.Id, image, slice, min, max, uv, m, colour);
        else if (c.FillMethod is FillMethod.Horizontal or FillMethod.Vertical && c.Fill < 1)
        {
            var f = Math.Clamp(c.Fill, 0, 1);
            if (c.FillMethod == FillMethod.Horizontal)
            {
                max.X = min.X + (max.X - min.X) * f;
                uv.Z = uv.X + (uv.Z - uv.X) * f;
            }
            else
            {
                max.Y = min.Y + (max.Y - min.Y) * f;
                uv.Y = uv.W - (uv.W - uv.Y) * f;
            }
            Quad(texture.Id, min, max, uv, m, colour);
        }
        else if (c.FillMethod == FillMethod.Radial360 && c.Fill < 1) DrawRadial(texture.Id, min, max, uv, Math.Clamp(c.Fill, 0, 1), m, colour);
        else Quad(texture.Id, min, max, uv, m, colour);
    }

    private static void DrawSliced(uint texture, ImageAsset image, NineSlice s, Vector2 min, Vector2 max, Vector4 uv, Matrix3x2 m, RColor colour)
    {
        // Borders keep one local unit per image pixel, shrunk together when the image is smaller than both.
        float left = s.Left, right = s.Right, bottom = s.Bottom, top = s.Top;
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        if (left + right > w && left + right > 0) { var k = w / (left + right); left *= k; right *= k; }
        if (bottom + top > h && bottom + top > 0) { var k = h / (bottom + top); bottom *= k; top *= k; }
        float[] xs = [min.X, min.X + left, max.X - right, max.X];
        float[] ys = [min.Y, min.Y + bottom, max.Y - top, max.Y];
        var du = uv.Z - uv.X;
        var dv = uv.W - uv.Y;
        float[] us = [uv.X, uv.X + du * s.Left / image.Width, uv.Z - du * s.Right / image.Width, uv.Z];
        float[] vs = [uv.W, uv.W - dv * s.Bottom / image.Height, uv.Y + dv * s.Top / image.Height, uv.Y];   // bottom to top
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            if (xs[col + 1] - xs[col] <= 0 || ys[row + 1] - ys[row] <= 0) continue;
            Quad(texture, new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]),
                new Vector4(us[col], vs[row + 1], us[col + 1], vs[row]), m, colour);
        }
    }

    private static void DrawRadial(uint texture, Vector2 min, Vector2 max, Vector4 uv, float fill, Matrix3x2 m, RColor colour)
    {
        var centre = (min + max) / 2;
        var half = (max - min) / 2;
        // Angles clockwise from the top; the rectangle's corners are where the outline bends.
        var corner = MathF.Atan2(half.X, half.Y);
        var end = fill * MathF.Tau;
        var angles = new List<float> { 0 };
        foreach (var a in new[] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner })
            if (a < end) angles.Add(a);
        angles.Add(end);

        Vector2 Edge(float a)
        {
            var d = new Vector2(MathF.Sin(a), MathF.Cos(a));
            var t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue,
                              MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue);
            return centre + d * t;
        }
        Vector2 Uv(Vector2 p)
        {
            var fx = (p.X - min.X) / (max.X - min.X);
            var fy = (p.Y - min.Y) / (max.Y - min.Y);
            return new Vector2(uv.X + (uv.Z - uv.X) * fx, uv.W - (uv.W - uv.Y) * fy);
        }

        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            var a = Edge(angles[i]);
            var b = Edge(angles[i + 1]);
            // A triangle as a quad whose last corner repeats.
            foreach (var p in new[] { centre, a, b, b })
            {
                var t = Uv(p);
                var w = Vector2.Transform(p, m);
                Rlgl.TexCoord2f(t.X, t.Y);
                Rlgl.Vertex2f(w.X, w.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A textured rectangle from <paramref name="min"/> to <paramref name="max"/> (local, y up); uv is u0, v0 (top), u1, v1 (bottom).</summary>
    private static void Quad(uint texture, Vector2 min, Vector2 max, Vector4 uv, Matrix3x2 m, RColor colour)
    {
        var topLeft = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var bottomLeft = Vector2.Transform(min, m);
        var bottomRight = Vector2.Transform(new Vector2(max.X, min.Y), m);
        var topRight = Vector2.Transform(max, m);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- text --------------------------------------------------------------------------------

    private void DrawText(in DrawCommand c, Matrix3x2 m)
    {
        if (string.IsNullOrEmpty(c.Text) || c.Color.A <= 0 || c.FontSize <= 0) return;
        var origin = Vector2.Transform(Vector2.Zero, m);
        var pixels = c.FontSize * new Vector2(m.M21, m.M22).Length();
        if (pixels < 1) return;
        var rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        var size = (int)MathF.Round(pixels);
        var font = Fonts.Get(c.Font, size, c.Text, _frame);
        var spacing = font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? pixels / 10f : 0f;
        Raylib.DrawTextPro(font, c.Text, origin, Vector2.Zero, rotation, size, spacing, ToRaylib(c.Color));
    }

    // ---- clipping ----------------------------------------------------------------------------

    private void BeginClip(in DrawCommand c, Matrix3x2 m)
    {
        var (min, max) = LocalRect(c);
        Span<Vector2> corners = [Vector2.Transform(min, m), Vector2.Transform(max, m),
                                 Vector2.Transform(new Vector2(min.X, max.Y), m), Vector2.Transform(new Vector2(max.X, min.Y), m)];
        var lo = corners[0];
        var hi = corners[0];
        foreach (var p in corners) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
        PushClip((int)MathF.Floor(lo.X), (int)MathF.Floor(lo.Y), (int)MathF.Ceiling(hi.X - MathF.Floor(lo.X)), (int)MathF.Ceiling(hi.Y - MathF.Floor(lo.Y)));
    }

    private void PushClip(int x, int y, int w, int h)
    {
        if (_clips.Count > 0)
        {
            var p = _clips[^1];
            var x1 = Math.Min(x + w, p.X + p.W);
            var y1 = Math.Min(y + h, p.Y + p.H);
            x = Math.Max(x, p.X);
            y = Math.Max(y, p.Y);
            w = Math.Max(0, x1 - x);
            h = Math.Max(0, y1 - y);
        }
        _clips.Add((x, y, w, h));
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count == 0) Raylib.EndScissorMode();
        else
        {
            var p = _clips[^1];
            Raylib.BeginScissorMode(p.X, p.Y, p.W, p.H);
        }
    }

    private Vector2[] Scratch(int count)
    {
        if (_scratch.Length < count) _scratch = new Vector2[Math.Max(count, _scratch.Length * 2)];
        return _scratch;
    }

    internal static RColor ToRaylib(Platform.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        Textures.Dispose();
        Fonts.Dispose();
    }
}
