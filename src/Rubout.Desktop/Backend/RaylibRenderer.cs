using System.Numerics;
using Raylib_cs;
using Rubout.Platform;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Text;
using RColor = Raylib_cs.Color;

namespace Rubout.Desktop.Backend;

/// <summary>
/// Draws each frame's draw list into the window: the world through the camera, then the
/// overlay in game-area pixels, all inside the game area (bars around it). Geometry is
/// transformed on the CPU into window pixels, so every command may be rotated, scaled or
/// mirrored freely. Clipping is done on the CPU too: axis-aligned quads (all UI pictures and
/// glyphs) are cut to the clip rectangle with their texture coordinates, so a clipped region
/// never flushes the batch; only turned geometry crossing a clip edge falls back to the GPU
/// scissor. Shapes and lines carry a one-pixel feathered edge, so no multisampling is needed.
/// The fill is the cost on software GL, so nothing under the frame's last opaque full-area
/// command is submitted (its textures and fonts are still kept warm) and picture quads are cut
/// to the coloured part of their textures (<see cref="FillCulling"/>, <see cref="TextureCoverage"/>).
/// An SVG picture's texture may hold only part of the picture (<see cref="TextureCrop"/>): its
/// quads are mapped onto that part first.
/// </summary>
internal sealed unsafe class RaylibRenderer : IFrameRenderer, IArtPreparer, IDisposable
{
    private static readonly RColor BarColour = new(0, 0, 0, 255);
    private readonly DrawCollector _collector = new();
    private readonly DrawList _list = new();
    private readonly List<Clip> _clips = [];
    private readonly List<Vector2> _points = [];
    private readonly FontLibrary _fontMetrics;
    private readonly TextureCoverage _coverage = new();
    private Clip _clip;
    private bool _scissorOn;
    // Commands under an opaque full-area picture keep their textures and fonts warm but are not submitted.
    private bool _hidden;
    private FillCulling.Extent? _extent;
    private TextureCrop? _crop;
    private readonly Func<DrawCommand, Matrix3x2, bool> _isOpaqueImage;
    private int _frame;

    // Frames after this one count as steady for the diagnostics written at exit.
    private const int SteadyFrom = 300;
    private long _steadyBytes;
    private int _steadyFileChecks;

    /// <summary>A clip rectangle in window pixels (x right, y down).</summary>
    private readonly record struct Clip(float X0, float Y0, float X1, float Y1)
    {
        public bool Contains(Vector2 lo, Vector2 hi) => lo.X >= X0 && lo.Y >= Y0 && hi.X <= X1 && hi.Y <= Y1;
        public bool Misses(Vector2 lo, Vector2 hi) => hi.X <= X0 || hi.Y <= Y0 || lo.X >= X1 || lo.Y >= Y1;
    }

    public RaylibRenderer(Engine engine)
    {
        Textures = new TextureCache();
        Covers = engine.Rasterizer as PreparedCovers;
        _isOpaqueImage = IsOpaqueImage;
        Fonts = new FontCache(Path.Combine(engine.ContentPath, "Fonts"));
        _fontMetrics = FontLibrary.ForContent(engine.ContentPath);
        // Pictures the resource store lets go lose their textures; GPU work stays on the frame thread.
        var frameThread = Environment.CurrentManagedThreadId;
        ResourceStore.For(engine).AssetUnloaded += asset =>
        {
            if (asset is not ImageAsset image) return;
            if (Environment.CurrentManagedThreadId == frameThread) Release(image);
            else engine.MainThread.Post(() => Release(image));
        };
        ResourceStore.For(engine).Trimmed += AfterTrim;
    }

    private void Release(ImageAsset image)
    {
        _coverage.Forget(image);
        Textures.Release(image);
    }

    public GameArea Area { get; set; } = new(0, 0, 540, 960);
    public TextureCache Textures { get; }

    /// <summary>The engine's rasterizer when it can take covers made ahead.</summary>
    public PreparedCovers? Covers { get; }

    /// <summary>
    /// Gets a level's pictures ready off the frame thread: textures at the scale the current
    /// window draws them at (uploaded a few a frame), covers as pixels.
    /// </summary>
    public void Prepare(IReadOnlyList<PictureUse> pictures)
    {
        var perUnit = WorldView.Of(_list, Area.Size).PixelsPerUnit;
        var textures = new List<(ImageAsset, float)>(pictures.Count);
        foreach (var p in pictures)
            if (!p.IsCover) textures.Add((p.Image, p.Scale * perUnit));
        Textures.Prepare(textures);
        Covers?.Prepare(pictures);
        CHeap.GiveBackFreePages();   // the textures of levels left behind were just let go
    }

    /// <summary>Work that can wait for the frame's spare time after its present, given the milliseconds left before the next frame's slot.</summary>
    public void UseSpareTime(double spareMs) => Textures.UseSpareTime(spareMs);

    /// <summary>Whether the last <see cref="Prepare"/> is rasterized and uploaded (the covers made too).</summary>
    public bool Prepared => Textures.Preparing.IsCompleted && Textures.Waiting == 0 && (Covers?.Preparing.IsCompleted ?? true);

    /// <summary>Rasterizes pictures about to be shown on workers, at the scales they will be drawn at (see <see cref="TextureCache.Warm"/>).</summary>
    public void Warm(IReadOnlyList<(ImageAsset Image, float Scale)> pictures) => Textures.Warm(pictures);
    public FontCache Fonts { get; }

    /// <summary>When set, the next frame is also written to this PNG file.</summary>
    public string? ScreenshotPath { get; set; }

    public int FramesPresented { get; private set; }

    /// <summary>Whether the last frame kept the screen as it was, waiting for new pictures (<see cref="RasterNewPictures"/>).</summary>
    public bool LastFrameHeld { get; private set; }

    /// <summary>Longest the frame thread waits for the workers' rasters before it holds the frame.</summary>
    public const double RasterWaitMs = 8;

    /// <summary>Frames in a row that may be held; then the frame waits for its pictures however long they take.</summary>
    public const int MostHeldFrames = 4;

    private int _heldInRow;
    private string _heldFor = "";
    private readonly HashSet<ImageAsset> _newPictures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ImageAsset, float> _newScales = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// SVG pictures this frame draws for the first time (or again after their textures were
    /// dropped: a level chosen again in the list) are rasterized on workers side by side, not one
    /// after another on the frame thread. When they take longer than <see cref="RasterWaitMs"/>
    /// the frame is held: the screen keeps the last frame (a frame or two of latency at a level
    /// switch) and the next frames look again. False when this frame is to be held.
    /// </summary>
    private bool RasterNewPictures(Matrix3x2 worldToWindow, Matrix3x2 areaToWindow)
    {
        Textures.FinishRasters(0);
        _newPictures.Clear();
        _newScales.Clear();
        foreach (var c in _list.World) NoteNewPicture(c, c.Transform * worldToWindow);
        foreach (var c in _list.Overlay) NoteNewPicture(c, c.Transform * areaToWindow);
        if (_newPictures.Count == 0) return EndHold();
        // Pictures prepared ahead and still waiting for their upload are drawn now: they go up first.
        if (Textures.Waiting > 0)
        {
            Textures.UploadWaiting();
            _newPictures.RemoveWhere(image => !Textures.Missing(image));
            if (_newPictures.Count == 0) return EndHold();
        }
        foreach (var image in _newPictures) Textures.StartRaster(image, _newScales[image]);
        // A screenshot is of this frame, and the first frame has nothing to keep on screen.
        var wait = ScreenshotPath is not null || FramesPresented == 0 || _heldInRow >= MostHeldFrames ? double.PositiveInfinity : RasterWaitMs;
        Textures.FinishRasters(wait);
        foreach (var image in _newPictures)
            if (Textures.Missing(image) && Textures.Rastering > 0)
            {
                if (_heldInRow++ == 0) _heldFor = string.Join(", ", _newPictures.Select(p => p.Path));
                return false;
            }
        return EndHold();
    }

    private bool EndHold()
    {
        if (_heldInRow > 0) Log.Info($"[Render] {_heldInRow} frame(s) held while new pictures were rasterized: {_heldFor}");
        _heldInRow = 0;
        return true;
    }

    private void NoteNewPicture(in DrawCommand c, Matrix3x2 m)
    {
        if (c.Kind != DrawKind.Image || c.Image is not { } image || c.Color.A <= 0) return;
        if (c.FillMethod != FillMethod.None && c.Fill <= 0) return;
        if (!Textures.Missing(image)) return;
        var scale = DrawScale(c, image, m);
        // Drawn more than once: rasterized at the largest scale it is drawn at.
        if (_newPictures.Add(image) || scale > _newScales[image]) _newScales[image] = scale;
    }

    /// <summary>Timestamps of the last frame (Stopwatch ticks): draw list built, raylib calls made (before the present).</summary>
    public (long Built, long Submitted) LastFrameMarks { get; private set; }

    /// <summary>The last frame's draw list (for diagnostics).</summary>
    public DrawList LastFrame => _list;

    public void Render(Platform.Scene.Scene scene)
    {
        _frame++;
        Textures.BeginFrame();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        if (_frame == SteadyFrom + 1) _steadyFileChecks = Fonts.FileChecks;
        _list.Clear();
        _collector.Collect(scene, _list, Area.Size);
        var built = System.Diagnostics.Stopwatch.GetTimestamp();
        _coverage.ReadPending();

        var areaToWindow = Matrix3x2.CreateTranslation(_list.ViewOffset) * Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(Area.X, Area.Y + Area.Height);
        var worldToWindow = WorldView.Of(_list, Area.Size).WorldToArea * areaToWindow;
        LastFrameHeld = !RasterNewPictures(worldToWindow, areaToWindow);
        if (LastFrameHeld)
        {
            // The screen keeps the last frame; the input is read as the present would have.
            LastFrameMarks = (built, System.Diagnostics.Stopwatch.GetTimestamp());
            Raylib.PollInputEvents();
            return;
        }

        Raylib.BeginDrawing();
        Rlgl.DisableBackfaceCulling();   // mirrored sprites turn their triangles around
        // With no bars the clear paints the background: a clear costs software GL far less than a blended full-area quad.
        var background = ToRaylib(_list.Background);
        var clearPaints = background.A == 255 && Area.X == 0 && Area.Y == 0 && Area.Width == Raylib.GetScreenWidth() && Area.Height == Raylib.GetScreenHeight();
        Raylib.ClearBackground(clearPaints ? background : BarColour);
        _clips.Clear();
        PushClip(Area.X, Area.Y, Area.X + Area.Width, Area.Y + Area.Height);

        var (worldFrom, overlayFrom) = FillCulling.TopCover(_list.World, _list.Overlay, worldToWindow, areaToWindow, new Vector4(Area.X, Area.Y, Area.X + Area.Width, Area.Y + Area.Height), _isOpaqueImage);
        if (worldFrom == 0 && overlayFrom == 0 && !clearPaints)
            Raylib.DrawRectangle(Area.X, Area.Y, Area.Width, Area.Height, background);
        var index = 0;
        foreach (var command in _list.World)
        {
            _hidden = index++ < worldFrom;
            Execute(command, command.Transform * worldToWindow);
        }
        while (_clips.Count > 1) PopClip();
        var overlay = _list.Overlay;
        for (int i = 0; i < overlay.Count; i++)
        {
            _hidden = i < overlayFrom;
            Execute(overlay[i], overlay[i].Transform * areaToWindow);
        }
        _hidden = false;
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
        if (_scissorOn) { Raylib.EndScissorMode(); _scissorOn = false; }
        LastFrameMarks = (built, System.Diagnostics.Stopwatch.GetTimestamp());
        Raylib.EndDrawing();
        FramesPresented++;
        if (_frame % 60 == 0) Fonts.Trim(_frame);
        if (_frame > SteadyFrom) _steadyBytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
    }

    // Once a level, after the store let go of what nothing uses: the textures of pictures no longer
    // drawn go too, the C heap gives the freed pages back (on a worker), and one line tells where
    // memory goes. The process's own figures take milliseconds to read, so the line is written on a
    // worker (but in order, on this thread, when the textures are listed after it).
    private void AfterTrim()
    {
        var freed = Textures.DropUndrawn();
        CHeap.GiveBackFreePages();
        var (count, bytes, pictures) = Textures.Usage();
        var (atlases, atlasBytes) = Fonts.Usage();
        var (warmed, warmedBytes) = Textures.WarmedUsage();
        void Report() =>
            Log.Info($"[Render] memory: {freed / 1048576.0:0.0} MB of undrawn textures freed; textures {count} ({bytes / 1048576.0:0.0} MB; warmed ahead {warmed}, {warmedBytes / 1048576.0:0.0} MB), drawings {pictures / 1048576.0:0.0} MB, " +
                     $"font atlases {atlases} ({atlasBytes / 1048576.0:0.0} MB), managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB ({GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} MB committed), " +
                     $"resident {Environment.WorkingSet / 1048576.0:0} MB");
        if (TextureCache.DumpTextures)
        {
            Report();
            Textures.Dump();
        }
        else ThreadPool.UnsafeQueueUserWorkItem(_ => Report(), null);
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

    private bool IsOpaqueImage(DrawCommand c, Matrix3x2 m) =>
        ImageTexture(c, ref m, out var texture, out var crop) is { } image && crop is null && _coverage.Get(image, texture) is { Opaque: true };

    private static bool IsAxisAligned(in Matrix3x2 m) => MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f;

    /// <summary>
    /// Whether geometry with these window bounds is to be drawn; when it crosses the clip edge
    /// and cannot be cut on the CPU, the GPU scissor is switched on for it.
    /// </summary>
    private bool Admit(Vector2 lo, Vector2 hi)
    {
        if (_clip.Misses(lo, hi)) return false;
        if (!_scissorOn && !_clip.Contains(lo, hi))
        {
            var x = (int)MathF.Floor(_clip.X0);
            var y = (int)MathF.Floor(_clip.Y0);
            Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(_clip.X1) - x, (int)MathF.Ceiling(_clip.Y1) - y);
            _scissorOn = true;
        }
        return true;
    }

    // ---- shapes ----------------------------------------------------------------------------

    private static (Vector2 Min, Vector2 Max) LocalRect(in DrawCommand c)
    {
        var min = -c.Pivot * c.Size;
        return (min, min + c.Size);
    }

    private void DrawRect(in DrawCommand c, Matrix3x2 m)
    {
        if (c.Color.A <= 0 || _hidden) return;
        var (min, max) = LocalRect(c);
        var colour = ToRaylib(c.Color);
        var a = Vector2.Transform(min, m);
        var d = Vector2.Transform(max, m);
        if (IsAxisAligned(m))
        {
            // Cut to the clip; edges on whole pixels need no feather.
            var lo = Vector2.Max(Vector2.Min(a, d), new Vector2(_clip.X0, _clip.Y0));
            var hi = Vector2.Min(Vector2.Max(a, d), new Vector2(_clip.X1, _clip.Y1));
            if (hi.X <= lo.X || hi.Y <= lo.Y) return;
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            Rlgl.Vertex2f(lo.X, lo.Y); Rlgl.Vertex2f(lo.X, hi.Y); Rlgl.Vertex2f(hi.X, hi.Y);
            Rlgl.Vertex2f(lo.X, lo.Y); Rlgl.Vertex2f(hi.X, hi.Y); Rlgl.Vertex2f(hi.X, lo.Y);
            Rlgl.End();
            return;
        }

        // Turned: a solid core with a ring that fades out over one pixel.
        var centre = (a + d) / 2;
        var ax = Vector2.TransformNormal(new Vector2(c.Size.X / 2, 0), m);
        var ay = Vector2.TransformNormal(new Vector2(0, c.Size.Y / 2), m);
        var ux = ax.LengthSquared() > 0 ? Vector2.Normalize(ax) * 0.5f : Vector2.Zero;
        var uy = ay.LengthSquared() > 0 ? Vector2.Normalize(ay) * 0.5f : Vector2.Zero;
        var reach = Vector2.Abs(ax) + Vector2.Abs(ay) + Vector2.One;
        if (!Admit(centre - reach, centre + reach)) return;
        Span<Vector2> inner = stackalloc Vector2[4];
        Span<Vector2> outer = stackalloc Vector2[4];
        Span<Vector2> signs = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
        for (int i = 0; i < 4; i++)
        {
            var s = signs[i];
            var corner = centre + ax * s.X + ay * s.Y;
            var toward = ux * s.X + uy * s.Y;
            inner[i] = ax.LengthSquared() > 0.25f && ay.LengthSquared() > 0.25f ? corner - toward : centre;
            outer[i] = corner + toward;
        }
        Rlgl.Begin((int)DrawMode.Triangles);
        Vertex(inner[0], colour); Vertex(inner[1], colour); Vertex(inner[2], colour);
        Vertex(inner[0], colour); Vertex(inner[2], colour); Vertex(inner[3], colour);
        var clear = colour with { A = 0 };
        for (int i = 0; i < 4; i++)
        {
            var j = (i + 1) % 4;
            Band(inner[i], inner[j], outer[i], outer[j], colour, clear);
        }
        Rlgl.End();
    }

    private static void Vertex(Vector2 p, RColor colour)
    {
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Two triangles from the edge a–b (in <paramref name="inside"/> colour) to the edge c–d (in <paramref name="outside"/>).</summary>
    private static void Band(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor inside, RColor outside)
    {
        Vertex(a, inside); Vertex(c, outside); Vertex(d, outside);
        Vertex(a, inside); Vertex(d, outside); Vertex(b, inside);
    }

    private void DrawEllipse(in DrawCommand c, Matrix3x2 m)
    {
        if (c.Color.A <= 0 || _hidden) return;
        var centre = Vector2.Transform((new Vector2(0.5f) - c.Pivot) * c.Size, m);
        var ax = Vector2.TransformNormal(new Vector2(c.Size.X / 2, 0), m);
        var ay = Vector2.TransformNormal(new Vector2(0, c.Size.Y / 2), m);
        var reach = Vector2.Abs(ax) + Vector2.Abs(ay) + Vector2.One;
        if (!Admit(centre - reach, centre + reach)) return;
        var segments = Math.Clamp((int)(MathF.Max(ax.Length(), ay.Length()) * 0.7f), 24, 180);
        var colour = ToRaylib(c.Color);
        var clear = colour with { A = 0 };

        Vector2 At(int i, out Vector2 outward)
        {
            var t = MathF.Tau * i / segments;
            var (sin, cos) = MathF.SinCos(t);
            var p = centre + ax * cos + ay * sin;
            var tangent = -ax * sin + ay * cos;
            var n = new Vector2(tangent.Y, -tangent.X);
            if (Vector2.Dot(n, p - centre) < 0) n = -n;
            outward = n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) * 0.5f : Vector2.Zero;
            return p;
        }

        Rlgl.Begin((int)DrawMode.Triangles);
        var p0 = At(0, out var n0);
        for (int i = 1; i <= segments; i++)
        {
            var p1 = At(i, out var n1);
            Vertex(centre, colour); Vertex(p0 - n0, colour); Vertex(p1 - n1, colour);
            Band(p0 - n0, p1 - n1, p0 + n0, p1 + n1, colour, clear);
            (p0, n0) = (p1, n1);
        }
        Rlgl.End();
    }

    /// <summary>
    /// A thick line in window pixels: a quad per segment and a disc at every point, so joints and
    /// ends are round at any width; every outer edge fades over one pixel, so it stays smooth
    /// without multisampling. See-through colours blend twice where quads and discs overlap.
    /// </summary>
    private void DrawPolyline(in DrawCommand c, Matrix3x2 m)
    {
        var local = c.LinePoints;
        if (local.Length < 2 || c.Color.A <= 0 || _hidden) return;
        var det = MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21);
        var half = MathF.Max(0.5f, c.Width * MathF.Sqrt(det) / 2f);

        // Window points without repeats (a repeated point has no direction).
        var pts = _points;
        pts.Clear();
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var p in local)
        {
            var w = Vector2.Transform(p, m);
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], w) > 1e-6f)
            {
                pts.Add(w);
                lo = Vector2.Min(lo, w);
                hi = Vector2.Max(hi, w);
            }
        }
        var loop = c.Loop && pts.Count > 2;
        if (loop && Vector2.DistanceSquared(pts[0], pts[^1]) <= 1e-6f) pts.RemoveAt(pts.Count - 1);
        var reach = new Vector2(half + 2f);
        if (!Admit(lo - reach, hi + reach)) return;

        // The solid core reaches half a pixel less than the width; a band fading to clear covers the pixel across the edge.
        var core = MathF.Max(0f, half - 0.5f);
        var edge = half + 0.5f;
        var colour = ToRaylib(c.Color);
        var clear = colour with { A = 0 };
        var n = pts.Count;
        Rlgl.Begin((int)DrawMode.Triangles);
        var segments = loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            Vector2 a = pts[i], b = pts[(i + 1) % n];
            var side = Normal(a, b);
            Vector2 aL = a + side * core, aR = a - side * core, bL = b + side * core, bR = b - side * core;
            Vertex(aL, colour); Vertex(aR, colour); Vertex(bR, colour);
            Vertex(aL, colour); Vertex(bR, colour); Vertex(bL, colour);
            Band(aL, bL, a + side * edge, b + side * edge, colour, clear);
            Band(aR, bR, a - side * edge, b - side * edge, colour, clear);
        }
        var sides = Math.Clamp((int)(edge * 0.8f), 10, 48);
        for (int i = 0; i < n; i++) RoundDot(pts[i], core, edge, sides, colour, clear);
        Rlgl.End();
    }

    /// <summary>A disc with a solid core and a rim fading to clear, inside an open triangle batch.</summary>
    private static void RoundDot(Vector2 centre, float core, float edge, int sides, RColor colour, RColor clear)
    {
        Vector2 prevIn = centre + new Vector2(core, 0), prevOut = centre + new Vector2(edge, 0);
        for (int i = 1; i <= sides; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * i / sides);
            var dir = new Vector2(cos, sin);
            Vector2 inner = centre + dir * core, outer = centre + dir * edge;
            Vertex(centre, colour); Vertex(prevIn, colour); Vertex(inner, colour);
            Band(prevIn, inner, prevOut, outer, colour, clear);
            (prevIn, prevOut) = (inner, outer);
        }
    }

    private static Vector2 Normal(Vector2 a, Vector2 b)
    {
        var d = Vector2.Normalize(b - a);
        return new Vector2(-d.Y, d.X);
    }

    // ---- images ----------------------------------------------------------------------------

    /// <summary>The texture an image command draws at its scale (made when missing); <paramref name="m"/> gains the command's mirroring.</summary>
    private ImageAsset? ImageTexture(in DrawCommand c, ref Matrix3x2 m, out Texture2D texture, out TextureCrop? crop)
    {
        texture = default;
        crop = null;
        if (c.Image is not { } image) return null;
        if (c.FlipX || c.FlipY) m = Matrix3x2.CreateScale(c.FlipX ? -1 : 1, c.FlipY ? -1 : 1) * m;
        if (Textures.Get(image, DrawScale(c, image, m), out crop) is not { } made) return null;
        texture = made;
        return image;
    }

    /// <summary>Texture pixels per image pixel for an image command drawn through <paramref name="m"/>.</summary>
    private static float DrawScale(in DrawCommand c, ImageAsset image, in Matrix3x2 m)
    {
        var perUnitX = new Vector2(m.M11, m.M12).Length();
        var perUnitY = new Vector2(m.M21, m.M22).Length();
        return c.Slice is not null
            ? MathF.Max(perUnitX, perUnitY)
            : MathF.Max(perUnitX * c.Size.X / image.Width, perUnitY * c.Size.Y / image.Height);
    }

    private void DrawImage(in DrawCommand c, Matrix3x2 m)
    {
        if (c.Image is null || c.Color.A <= 0) return;
        if (c.FillMethod != FillMethod.None && c.Fill <= 0) return;
        if (ImageTexture(c, ref m, out var texture, out var crop) is not { } image) return;
        var extent = _coverage.Get(image, texture);
        if (_hidden || extent is { Empty: true }) return;
        _extent = extent;   // Quad cuts to it
        _crop = crop;       // after mapping onto the part of the picture the texture holds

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
        _extent = null;
        _crop = null;
    }

    private void DrawSliced(uint texture, ImageAsset image, NineSlice s, Vector2 min, Vector2 max, Vector4 uv, Matrix3x2 m, RColor colour)
    {
        // Borders keep one local unit per image pixel, shrunk together when the image is smaller than both.
        float left = s.Left, right = s.Right, bottom = s.Bottom, top = s.Top;
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        if (left + right > w && left + right > 0) { var k = w / (left + right); left *= k; right *= k; }
        if (bottom + top > h && bottom + top > 0) { var k = h / (bottom + top); bottom *= k; top *= k; }
        Span<float> xs = [min.X, min.X + left, max.X - right, max.X];
        Span<float> ys = [min.Y, min.Y + bottom, max.Y - top, max.Y];
        var du = uv.Z - uv.X;
        var dv = uv.W - uv.Y;
        Span<float> us = [uv.X, uv.X + du * s.Left / image.Width, uv.Z - du * s.Right / image.Width, uv.Z];
        Span<float> vs = [uv.W, uv.W - dv * s.Bottom / image.Height, uv.Y + dv * s.Top / image.Height, uv.Y];   // bottom to top
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            if (xs[col + 1] - xs[col] <= 0 || ys[row + 1] - ys[row] <= 0) continue;
            Quad(texture, new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]),
                new Vector4(us[col], vs[row + 1], us[col + 1], vs[row]), m, colour);
        }
    }

    private void DrawRadial(uint texture, Vector2 min, Vector2 max, Vector4 uv, float fill, Matrix3x2 m, RColor colour)
    {
        var centre = (min + max) / 2;
        var half = (max - min) / 2;
        // Angles clockwise from the top; the rectangle's corners are where the outline bends.
        var corner = MathF.Atan2(half.X, half.Y);
        var end = fill * MathF.Tau;
        Span<float> angles = stackalloc float[6];
        var count = 0;
        angles[count++] = 0;
        foreach (var a in (ReadOnlySpan<float>)[corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner])
            if (a < end) angles[count++] = a;
        angles[count++] = end;

        var lo = Vector2.Min(Vector2.Min(Vector2.Transform(min, m), Vector2.Transform(max, m)),
                             Vector2.Min(Vector2.Transform(new Vector2(min.X, max.Y), m), Vector2.Transform(new Vector2(max.X, min.Y), m)));
        var hi = Vector2.Max(Vector2.Max(Vector2.Transform(min, m), Vector2.Transform(max, m)),
                             Vector2.Max(Vector2.Transform(new Vector2(min.X, max.Y), m), Vector2.Transform(new Vector2(max.X, min.Y), m)));
        if (!Admit(lo, hi)) return;

        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (int i = 0; i + 1 < count; i++)
        {
            var a = RadialEdge(angles[i], centre, half);
            var b = RadialEdge(angles[i + 1], centre, half);
            // A triangle as a quad whose last corner repeats.
            RadialVertex(centre, min, max, uv, m, _crop);
            RadialVertex(a, min, max, uv, m, _crop);
            RadialVertex(b, min, max, uv, m, _crop);
            RadialVertex(b, min, max, uv, m, _crop);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector2 RadialEdge(float angle, Vector2 centre, Vector2 half)
    {
        var d = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        var t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue,
                          MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue);
        return centre + d * t;
    }

    private static void RadialVertex(Vector2 p, Vector2 min, Vector2 max, Vector4 uv, Matrix3x2 m, TextureCrop? crop)
    {
        var fx = (p.X - min.X) / (max.X - min.X);
        var fy = (p.Y - min.Y) / (max.Y - min.Y);
        var w = Vector2.Transform(p, m);
        var t = new Vector2(uv.X + (uv.Z - uv.X) * fx, uv.W - (uv.W - uv.Y) * fy);
        // Not cut: past a cropped texture's edge the clamp repeats its clear border.
        if (crop is { } c) t = c.ToTexture(t);
        Rlgl.TexCoord2f(t.X, t.Y);
        Rlgl.Vertex2f(w.X, w.Y);
    }

    /// <summary>A textured rectangle from <paramref name="min"/> to <paramref name="max"/> (local, y up); uv is u0, v0 (top), u1, v1 (bottom).</summary>
    private void Quad(uint texture, Vector2 min, Vector2 max, Vector4 uv, Matrix3x2 m, RColor colour)
    {
        if (_crop is { } crop && !crop.Map(ref min, ref max, ref uv)) return;
        if (_extent is { } e && !FillCulling.Trim(e, ref min, ref max, ref uv)) return;
        WindowQuad(texture, Vector2.Transform(new Vector2(min.X, max.Y), m), Vector2.Transform(min, m),
            Vector2.Transform(new Vector2(max.X, min.Y), m), Vector2.Transform(max, m), uv, colour, IsAxisAligned(m));
    }

    /// <summary>
    /// A textured quad by its window corners. An axis-aligned one is cut to the clip rectangle
    /// (its texture coordinates with it); a turned one that crosses the clip edge uses the scissor.
    /// </summary>
    private void WindowQuad(uint texture, Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, Vector4 uv, RColor colour, bool axisAligned)
    {
        if (axisAligned)
        {
            // x runs from topLeft to topRight (u0 → u1), y from topLeft to bottomLeft (v0 → v1); either may be mirrored.
            float x0 = topLeft.X, x1 = topRight.X, y0 = topLeft.Y, y1 = bottomLeft.Y;
            float u0 = uv.X, u1 = uv.Z, v0 = uv.Y, v1 = uv.W;
            if (x1 < x0) (x0, x1, u0, u1) = (x1, x0, u1, u0);
            if (y1 < y0) (y0, y1, v0, v1) = (y1, y0, v1, v0);
            if (x1 <= x0 || y1 <= y0) return;
            var cx0 = MathF.Max(x0, _clip.X0);
            var cx1 = MathF.Min(x1, _clip.X1);
            var cy0 = MathF.Max(y0, _clip.Y0);
            var cy1 = MathF.Min(y1, _clip.Y1);
            if (cx1 <= cx0 || cy1 <= cy0) return;
            var du = (u1 - u0) / (x1 - x0);
            var dv = (v1 - v0) / (y1 - y0);
            float cu0 = u0 + (cx0 - x0) * du, cu1 = u0 + (cx1 - x0) * du;
            float cv0 = v0 + (cy0 - y0) * dv, cv1 = v0 + (cy1 - y0) * dv;
            Rlgl.SetTexture(texture);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            Rlgl.TexCoord2f(cu0, cv0); Rlgl.Vertex2f(cx0, cy0);
            Rlgl.TexCoord2f(cu0, cv1); Rlgl.Vertex2f(cx0, cy1);
            Rlgl.TexCoord2f(cu1, cv1); Rlgl.Vertex2f(cx1, cy1);
            Rlgl.TexCoord2f(cu1, cv0); Rlgl.Vertex2f(cx1, cy0);
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }

        var lo = Vector2.Min(Vector2.Min(topLeft, bottomLeft), Vector2.Min(bottomRight, topRight));
        var hi = Vector2.Max(Vector2.Max(topLeft, bottomLeft), Vector2.Max(bottomRight, topRight));
        if (!Admit(lo, hi)) return;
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
        var size = (int)MathF.Round(pixels);
        var font = Fonts.Get(c.Font, size, c.Text, _frame, out var glyphs);
        if (_hidden) return;
        var metrics = c.Font is null ? null : _fontMetrics.Get(c.Font);
        var colour = ToRaylib(c.Color);
        if (glyphs is null || metrics is null)
        {
            // Raylib's own font, drawn its own way.
            var rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
            var extent = Raylib.MeasureTextEx(font, c.Text, size, pixels / 10f);
            if (!Admit(origin - new Vector2(extent.X + extent.Y), origin + new Vector2(extent.X + extent.Y))) return;
            Raylib.DrawTextPro(font, c.Text, origin, Vector2.Zero, rotation, size, pixels / 10f, colour);
            return;
        }

        // The pen moves by exact advances; each glyph sits on the whole pixel nearest the pen
        // (as the text layout measures), so small text keeps its spacing and stays sharp.
        var across = new Vector2(m.M11, m.M12);
        across = across.LengthSquared() > 0 ? Vector2.Normalize(across) : Vector2.UnitX;
        var down = new Vector2(-across.Y, across.X);
        var upright = MathF.Abs(across.Y) < 1e-5f && across.X > 0;
        if (upright) origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
        var atlas = font.Texture;
        float texW = atlas.Width, texH = atlas.Height;
        float pad = font.GlyphPadding;
        // Large text comes from an atlas at a ladder size at or above its own: its quads shrink to
        // the real size, while the pen keeps the layout's advances at the real size.
        var k = font.BaseSize > size ? size / (float)font.BaseSize : 1f;
        var pen = 0f;
        foreach (var rune in c.Text.EnumerateRunes())
        {
            var cp = TextLayout.DrawnCodePoint(metrics, rune.Value == '\t' ? ' ' : rune.Value);
            var advance = TextLayout.Advance(metrics, cp, size);
            if (cp != ' ' && (glyphs.TryGetValue(cp, out var gi) || glyphs.TryGetValue('?', out gi)))
            {
                var glyph = font.Glyphs[gi];
                var rec = font.Recs[gi];
                // A scaled glyph's ink still starts on a whole pixel, as an exact one's does.
                var x = MathF.Round(pen) + (k < 1 ? MathF.Round(glyph.OffsetX * k) : glyph.OffsetX) - pad * k;
                var y = (k < 1 ? MathF.Round(glyph.OffsetY * k) : glyph.OffsetY) - pad * k;
                var w = (rec.Width + 2 * pad) * k;
                var h = (rec.Height + 2 * pad) * k;
                var uv = new Vector4((rec.X - pad) / texW, (rec.Y - pad) / texH, (rec.X + rec.Width + pad) / texW, (rec.Y + rec.Height + pad) / texH);
                var topLeft = origin + across * x + down * y;
                WindowQuad(atlas.Id, topLeft, topLeft + down * h, topLeft + across * w + down * h, topLeft + across * w, uv, colour, upright);
            }
            pen += advance;
        }
    }

    // ---- clipping ----------------------------------------------------------------------------

    private void BeginClip(in DrawCommand c, Matrix3x2 m)
    {
        var (min, max) = LocalRect(c);
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(max, m);
        var d = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var e = Vector2.Transform(new Vector2(max.X, min.Y), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(d, e));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(d, e));
        PushClip(lo.X, lo.Y, hi.X, hi.Y);
    }

    private void PushClip(float x0, float y0, float x1, float y1)
    {
        if (_clips.Count > 0)
        {
            var p = _clips[^1];
            x0 = MathF.Max(x0, p.X0);
            y0 = MathF.Max(y0, p.Y0);
            x1 = MathF.Max(x0, MathF.Min(x1, p.X1));
            y1 = MathF.Max(y0, MathF.Min(y1, p.Y1));
        }
        _clips.Add(new Clip(x0, y0, x1, y1));
        SetClip(_clips[^1]);
    }

    private void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0) SetClip(_clips[^1]);
    }

    private void SetClip(Clip clip)
    {
        // A scissor switched on for the old rectangle must not cut what follows.
        if (_scissorOn && clip != _clip) { Raylib.EndScissorMode(); _scissorOn = false; }
        _clip = clip;
    }

    internal static RColor ToRaylib(Platform.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        if (_frame > SteadyFrom)
            Log.Info($"[Render] after frame {SteadyFrom}: {_steadyBytes / (_frame - SteadyFrom)} bytes allocated per frame while drawing, {Fonts.FileChecks - _steadyFileChecks} font file checks in {_frame - SteadyFrom} frames");
        Textures.Dispose();
        Fonts.Dispose();
    }
}
