/*
 * Turns each draw list into pixels through one path: the public Render methods wrap the output
 * buffer in a canvas, Draw works out the local-to-window matrices, and Execute hands each command
 * to the method for its kind. Those methods receive the complete transform and restore the canvas
 * afterwards, so only clips carry over from one command to the next. Images come from Texture and
 * fonts from Font, which fill caches that later frames reuse. The caches have no locking, so calls
 * on one renderer must not overlap, and Dispose ends the life of the Skia objects they handed out.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Rubout.Platform;
using Rubout.Platform.Rendering;
using Rubout.Platform.Text;
using SkiaSharp;
using Svg.Skia;

namespace Rubout.Raster;

/// <summary>
/// Draws a frame's draw list into pixels on the CPU, the way the desktop window draws it: the
/// game area fitted into the picture (bars around it), the world through the camera
/// (<see cref="WorldView"/>), then the overlay in game-area pixels, each command with its own
/// transform. Pictures are rasterized at the scale they appear (in steps of √2, as the desktop
/// does) and kept per picture and scale; pixel images (erased covers) are read as they are now.
/// Lines have round joints and ends; text uses the font files of content/Fonts.
/// Output is RGBA, rows from the top, alpha not premultiplied.
/// </summary>
public sealed class SkiaDrawListRenderer : IDisposable
{
    /// <summary>
    /// Keys are held weakly, so caching a picture here does not keep its ImageAsset alive.
    /// </summary>
    private readonly ConditionalWeakTable<ImageAsset, Pictures> _pictures = new();
    /// <summary>
    /// A null value records a font that could not be loaded, so the disk is not tried again for
    /// every text command.
    /// </summary>
    private readonly Dictionary<string, (SKTypeface Face, FontFile Metrics)?> _fonts = new(StringComparer.Ordinal);
    private readonly string? _fontsFolder;
    /// <summary>
    /// Rasterized images and recorded SVGs, listed here because the weak table may drop its entry
    /// before Dispose runs.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    /// <param name="contentPath">The content folder whose Fonts/ the text is drawn with; none draws no text.</param>
    public SkiaDrawListRenderer(string? contentPath = null) =>
        _fontsFolder = contentPath is null ? null : Path.Combine(contentPath, "Fonts");

    /// <summary>
    /// Everything cached for one ImageAsset. SVG and PNG pictures use ByScale, keyed by the result
    /// of Step; a PixelImage uses Pixels, which is valid only while PixelsVersion matches the
    /// image's Version.
    /// </summary>
    private sealed class Pictures
    {
        public SKPicture? Svg;
        public bool Failed;
        public readonly Dictionary<float, SKImage> ByScale = [];
        public SKImage? Pixels;
        public int PixelsVersion = -1;
    }

    /// <summary>Draws <paramref name="list"/> into a <paramref name="width"/> × <paramref name="height"/> picture.</summary>
    public byte[] Render(DrawList list, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        Render(list, width, height, rgba);
        return rgba;
    }

    /// <summary>Draws <paramref name="list"/> into the caller's buffer (RGBA, rows from the top).</summary>
    public unsafe void Render(DrawList list, int width, int height, Span<byte> rgba)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // A longer buffer is accepted; only the first width × height × 4 bytes are drawn into.
        if (rgba.Length < width * height * 4) throw new ArgumentException($"{width}×{height} pixels need {width * height * 4} bytes", nameof(rgba));
        fixed (byte* pixels = rgba)
        {
            using var bitmap = new SKBitmap();
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            // Skia draws straight into the caller's memory with no copy back, so the span must
            // stay pinned until the canvas is flushed and both Skia objects are disposed.
            if (!bitmap.InstallPixels(info, (IntPtr)pixels, width * 4)) throw new InvalidOperationException("Skia refused the pixel buffer");
            using var canvas = new SKCanvas(bitmap);
            Draw(canvas, list, GameArea.Fit(width, height));
            canvas.Flush();
        }
    }

    private void Draw(SKCanvas canvas, DrawList list, GameArea area)
    {
        canvas.Clear(SKColors.Black);
        canvas.Save();
        // Black is cleared over the whole picture before this clip, and the background fills only
        // the area inside it; that is what leaves the bars black.
        canvas.ClipRect(new SKRect(area.X, area.Y, area.X + area.Width, area.Y + area.Height));
        using (var background = new SKPaint { Color = ToSkia(list.Background) })
            canvas.DrawRect(area.X, area.Y, area.Width, area.Height, background);

        // Numerics matrices apply left to right: shift by the view offset, turn y from up to down,
        // then move the origin to the area's bottom left corner. With no offset and an area at (0,
        // 0) that is 600 high, the point (10, 20) becomes (10, -20) and then (10, 580).
        var areaToWindow = Matrix3x2.CreateTranslation(list.ViewOffset) * Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(area.X, area.Y + area.Height);
        var worldToWindow = WorldView.Of(list, area.Size).WorldToArea * areaToWindow;
        // Counts clips begun and not yet ended. Leftovers are undone after the world so they
        // cannot cut the overlay, and again after the overlay so the last Restore matches the
        // first Save.
        var clips = 0;
        foreach (var command in list.World) Execute(canvas, command, command.Transform * worldToWindow, ref clips);
        for (; clips > 0; clips--) canvas.Restore();
        var overlay = list.Overlay;
        for (int i = 0; i < overlay.Count; i++) Execute(canvas, overlay[i], overlay[i].Transform * areaToWindow, ref clips);
        for (; clips > 0; clips--) canvas.Restore();
        canvas.Restore();
    }

    /// <summary>
    /// Here m maps the command's local units to window pixels, and clips is the running count
    /// shared by the whole list.
    /// </summary>
    private void Execute(SKCanvas canvas, in DrawCommand c, Matrix3x2 m, ref int clips)
    {
        switch (c.Kind)
        {
            case DrawKind.Image: DrawImage(canvas, c, m); break;
            case DrawKind.Rect: DrawShape(canvas, c, m, oval: false); break;
            case DrawKind.Circle: DrawShape(canvas, c, m, oval: true); break;
            case DrawKind.Line: DrawLine(canvas, c, m); break;
            case DrawKind.Text: DrawText(canvas, c, m); break;
            case DrawKind.ClipBegin:
                var (min, max) = LocalRect(c);
                canvas.Save();
                // The canvas matrix is the identity here because every drawing method restores it,
                // so the bounds can be given in window pixels. A nested clip intersects with the
                // one around it.
                canvas.ClipRect(WindowBounds(min, max, m), antialias: false);
                clips++;
                break;
            case DrawKind.ClipEnd:
                // An end without a begin is ignored; restoring for it would pop the game area's
                // own clip.
                if (clips > 0) { canvas.Restore(); clips--; }
                break;
        }
    }

    private static (Vector2 Min, Vector2 Max) LocalRect(in DrawCommand c)
    {
        // The pivot is a fraction of the size and sits at the local origin: pivot (0.5, 0.5) with
        // size (4, 2) gives (-2, -1) to (2, 1).
        var min = -c.Pivot * c.Size;
        return (min, min + c.Size);
    }

    // Clips are axis-aligned in the window: the bounds of the turned rectangle.
    private static SKRect WindowBounds(Vector2 min, Vector2 max, Matrix3x2 m)
    {
        // All four corners are needed, since after a turn any of them can be outermost: a square
        // of side 10 turned by 45° has bounds about 14.1 wide.
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(max, m);
        var c = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var d = Vector2.Transform(new Vector2(max.X, min.Y), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new SKRect(lo.X, lo.Y, hi.X, hi.Y);
    }

    /// <summary>
    /// Numerics multiplies row vectors and Skia column vectors, so the off-diagonal terms swap
    /// places: M21, the share of y in x, becomes Skia's skewX.
    /// </summary>
    private static SKMatrix ToSkia(Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);

    private static SKColor ToSkia(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }

    // ---- shapes and lines ----------------------------------------------------------------------

    private static void DrawShape(SKCanvas canvas, in DrawCommand c, Matrix3x2 m, bool oval)
    {
        if (c.Color.A <= 0) return;
        var (min, max) = LocalRect(c);
        using var paint = new SKPaint { Color = ToSkia(c.Color), IsAntialias = true, Style = SKPaintStyle.Fill };
        canvas.Save();
        // Replaces the canvas matrix instead of adding to it, since m already reaches window
        // pixels; clips set earlier stay in force.
        canvas.SetMatrix(ToSkia(m));
        var rect = new SKRect(min.X, min.Y, max.X, max.Y);
        if (oval) canvas.DrawOval(rect, paint);
        else canvas.DrawRect(rect, paint);
        canvas.Restore();
    }

    // In window pixels, as the desktop does: the width follows the transform's scale, at least one pixel.
    private static void DrawLine(SKCanvas canvas, in DrawCommand c, Matrix3x2 m)
    {
        var local = c.LinePoints;
        if (local.Length < 2 || c.Color.A <= 0) return;
        // The root of the determinant is the geometric mean of the two axis scales, and it ignores
        // mirroring. Scales of 2 and 8 give √16 = 4, so a width of 3 becomes 12 pixels.
        var det = MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21);
        var width = MathF.Max(1f, c.Width * MathF.Sqrt(det));
        using var builder = new SKPathBuilder();
        var first = Vector2.Transform(local[0], m);
        builder.MoveTo(first.X, first.Y);
        for (int i = 1; i < local.Length; i++)
        {
            var p = Vector2.Transform(local[i], m);
            builder.LineTo(p.X, p.Y);
        }
        if (c.Loop && local.Length > 2) builder.Close();
        using var path = builder.Detach();
        using var paint = new SKPaint
        {
            Color = ToSkia(c.Color), IsAntialias = true, Style = SKPaintStyle.Stroke,
            StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        };
        canvas.DrawPath(path, paint);
    }

    // ---- images --------------------------------------------------------------------------------

    private void DrawImage(SKCanvas canvas, in DrawCommand c, Matrix3x2 m)
    {
        if (c.Image is not { } image || c.Color.A <= 0) return;
        if (c.FillMethod != FillMethod.None && c.Fill <= 0) return;
        // The mirror goes in front of m, so it acts in local space about the pivot; with an
        // off-centre pivot the picture lands on the pivot's other side.
        if (c.FlipX || c.FlipY) m = Matrix3x2.CreateScale(c.FlipX ? -1 : 1, c.FlipY ? -1 : 1) * m;

        // The length of each local axis after the transform, in window pixels per local unit,
        // whatever the rotation.
        var perUnitX = new Vector2(m.M11, m.M12).Length();
        var perUnitY = new Vector2(m.M21, m.M22).Length();
        // Window pixels per image pixel on the more enlarged axis. An image 100 pixels wide, drawn
        // 2 units wide at 100 pixels per unit, needs 200 / 100 = 2. Sliced borders keep one unit
        // per image pixel, so there the axis scale is already the answer.
        var scale = c.Slice is not null
            ? MathF.Max(perUnitX, perUnitY)
            : MathF.Max(perUnitX * c.Size.X / image.Width, perUnitY * c.Size.Y / image.Height);
        if (Texture(image, scale) is not { } texture) return;

        // An all-zero Uv stands for the whole picture.
        var uv = c.Uv == default ? new Vector4(0, 0, 1, 1) : c.Uv;
        var (min, max) = LocalRect(c);
        using var paint = new SKPaint { IsAntialias = true };
        // Modulate multiplies picture and tint channel by channel, alpha included; white would
        // change nothing, so it goes without a filter.
        using var tint = c.Color == Color.White ? null : SKColorFilter.CreateBlendMode(ToSkia(c.Color), SKBlendMode.Modulate);
        paint.ColorFilter = tint;
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);

        canvas.Save();
        canvas.SetMatrix(ToSkia(m));
        // Slicing wins over filling: a sliced image with Fill between 0 and 1 is drawn whole.
        if (c.Slice is { } slice) DrawSliced(canvas, texture, image, slice, min, max, uv, paint, sampling);
        else if (c.FillMethod is FillMethod.Horizontal or FillMethod.Vertical && c.Fill < 1)
        {
            // Rectangle and uv are cut by the same fraction, so the picture is cropped and not
            // squeezed. Horizontal fill keeps the left part. Vertical fill keeps the bottom, so v0
            // moves: a fill of 0.25 over the full picture sets uv.Y to 1 - 0.25 = 0.75, the lowest
            // quarter of the rows.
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
            Quad(canvas, texture, min, max, uv, paint, sampling);
        }
        else if (c.FillMethod == FillMethod.Radial360 && c.Fill < 1)
        {
            using var wedge = RadialWedge(min, max, Math.Clamp(c.Fill, 0, 1));
            canvas.ClipPath(wedge, antialias: true);
            Quad(canvas, texture, min, max, uv, paint, sampling);
        }
        else Quad(canvas, texture, min, max, uv, paint, sampling);
        canvas.Restore();
    }

    /// <summary>
    /// A part of the texture (uv: u0, v0 at the top, u1, v1 at the bottom) over a local
    /// rectangle whose y runs up, so the texture's top row lands at <paramref name="max"/>.Y.
    /// </summary>
    private static void Quad(SKCanvas canvas, SKImage texture, Vector2 min, Vector2 max, Vector4 uv, SKPaint paint, SKSamplingOptions sampling)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        var src = new SKRect(uv.X * texture.Width, uv.Y * texture.Height, uv.Z * texture.Width, uv.W * texture.Height);
        canvas.Save();
        // Local y up → picture rows down.
        canvas.Translate(0, min.Y + max.Y);
        // Together with the shift above, this maps y to min.Y + max.Y - y, which turns the
        // rectangle over onto itself: between 1 and 5, y = 1 becomes 5.
        canvas.Scale(1, -1);
        canvas.DrawImage(texture, src, new SKRect(min.X, min.Y, max.X, max.Y), sampling, paint);
        canvas.Restore();
    }

    /// <summary>
    /// Cuts rectangle and texture at the four border lines and draws up to nine quads: corners at
    /// border size, edges stretched along one axis, the middle along both.
    /// </summary>
    private static void DrawSliced(SKCanvas canvas, SKImage texture, ImageAsset image, NineSlice s, Vector2 min, Vector2 max, Vector4 uv, SKPaint paint, SKSamplingOptions sampling)
    {
        // Borders keep one local unit per image pixel, shrunk together when the image is smaller than both.
        float left = s.Left, right = s.Right, bottom = s.Bottom, top = s.Top;
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        // Borders of 30 and 10 in a width of 20 give k = 0.5, so they become 15 and 5 and the
        // middle column has no width left. The second test avoids dividing by zero.
        if (left + right > w && left + right > 0) { var k = w / (left + right); left *= k; right *= k; }
        if (bottom + top > h && bottom + top > 0) { var k = h / (bottom + top); bottom *= k; top *= k; }
        Span<float> xs = [min.X, min.X + left, max.X - right, max.X];
        Span<float> ys = [min.Y, min.Y + bottom, max.Y - top, max.Y];
        var du = uv.Z - uv.X;
        var dv = uv.W - uv.Y;
        // Texture cuts use the unshrunk borders, so a shrunken corner still shows its whole part
        // of the picture. Dividing by the image size keeps them independent of the texture's
        // raster scale.
        Span<float> us = [uv.X, uv.X + du * s.Left / image.Width, uv.Z - du * s.Right / image.Width, uv.Z];
        Span<float> vs = [uv.W, uv.W - dv * s.Bottom / image.Height, uv.Y + dv * s.Top / image.Height, uv.Y];   // bottom to top
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            if (xs[col + 1] - xs[col] <= 0 || ys[row + 1] - ys[row] <= 0) continue;
            // Rows run upwards while v runs downwards, so the quad's top edge takes vs[row + 1].
            Quad(canvas, texture, new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]),
                new Vector4(us[col], vs[row + 1], us[col + 1], vs[row]), paint, sampling);
        }
    }

    // Clockwise from the top over the rectangle's middle, to the rectangle's edge.
    private static SKPath RadialWedge(Vector2 min, Vector2 max, float fill)
    {
        var centre = (min + max) / 2;
        // The full diagonal is twice the distance from centre to corner, so the straight pieces
        // between arc points stay outside the rectangle and only the wedge's two sides cut the
        // picture.
        var reach = (max - min).Length();
        using var path = new SKPathBuilder();
        path.MoveTo(centre.X, centre.Y);
        // About 64 pieces for a full turn, and at least two for a thin wedge.
        var steps = Math.Max(2, (int)(fill * 64));
        for (int i = 0; i <= steps; i++)
        {
            // Sine for x and cosine for y put angle zero at local up and turn towards the right; a
            // fill of 0.25 ends at a quarter turn, pointing right.
            var a = fill * MathF.Tau * i / steps;
            path.LineTo(centre.X + MathF.Sin(a) * reach, centre.Y + MathF.Cos(a) * reach);
        }
        path.Close();
        return path.Detach();
    }

    /// <summary>The picture as Skia pixels at about <paramref name="scale"/> texture pixels per image pixel; none when it cannot be drawn.</summary>
    private SKImage? Texture(ImageAsset image, float scale)
    {
        var entry = _pictures.GetOrCreateValue(image);
        if (image is PixelImage changing)
        {
            // Pixel images are copied at their own size whatever the scale, and copied again only
            // when Version has moved on; the old copy is released first.
            if (entry.Pixels is null || entry.PixelsVersion != changing.Version)
            {
                entry.Pixels?.Dispose();
                var info = new SKImageInfo(changing.Width, changing.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                entry.Pixels = SKImage.FromPixelCopy(info, changing.Pixels);
                entry.PixelsVersion = changing.Version;
            }
            return entry.Pixels;
        }
        if (entry.Failed) return null;
        var step = Step(scale);
        // Looking up a float key works because Step gives the identical value for every scale
        // within one step.
        if (entry.ByScale.TryGetValue(step, out var made)) return made;
        try
        {
            // Only an SVG is rasterized for the step; a PNG keeps its own size and Skia scales it
            // while drawing.
            made = image.SvgText is not null ? RasterizeSvg(image, entry, step) : DecodePng(image);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or System.Xml.XmlException)
        {
            made = null;
        }
        if (made is null)
        {
            // Failure holds for the picture at every scale, so bad data is not parsed again each
            // frame.
            entry.Failed = true;
            return null;
        }
        entry.ByScale[step] = made;
        _owned.Add(made);
        return made;
    }

    /// <summary>Powers of √2, the desktop's texture steps: never fewer pixels than drawn.</summary>
    internal static float Step(float scale)
    {
        scale = Math.Clamp(scale, 1f / 64f, 64f);
        // Rounds the exponent up to the next half: 1.2 has log2 of about 0.263, doubled 0.526,
        // rounded up to 1, halved 0.5, giving 1.414. The small subtraction stops float error from
        // pushing an exact step, such as 2, up to the next one.
        var exponent = MathF.Ceiling(MathF.Log2(scale) * 2f - 1e-4f) / 2f;
        return MathF.Pow(2f, exponent);
    }

    /// <summary>
    /// Longest texture side for an SVG. Each side is limited separately: 1000 pixels at step 8
    /// would be 8000 and becomes 4096. Quad addresses textures by fraction, so the picture still
    /// fills its rectangle.
    /// </summary>
    private const int MaxSide = 4096;

    private SKImage? RasterizeSvg(ImageAsset image, Pictures entry, float scale)
    {
        // The SVG text is parsed once; later scales replay the recording kept in the entry.
        if (entry.Svg is null)
        {
            using var svg = new SKSvg();
            var picture = svg.FromSvg(image.SvgText!) ?? throw new InvalidDataException("the SVG holds nothing to draw");
            // Our own copy: the SKSvg disposes its picture with itself.
            using var recorder = new SKPictureRecorder();
            var recording = recorder.BeginRecording(picture.CullRect);
            recording.DrawPicture(picture);
            entry.Svg = recorder.EndRecording();
            _owned.Add(entry.Svg);
        }
        var width = Math.Clamp((int)MathF.Ceiling(image.Width * scale), 1, MaxSide);
        var height = Math.Clamp((int)MathF.Ceiling(image.Height * scale), 1, MaxSide);
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        var bounds = entry.Svg.CullRect;
        // Stretches the drawing's bounds to the texture size on each axis, skipping empty bounds
        // that would divide by zero.
        if (bounds.Width > 0 && bounds.Height > 0) canvas.Scale(width / bounds.Width, height / bounds.Height);
        canvas.DrawPicture(entry.Svg);
        canvas.Flush();
        return surface.Snapshot();
    }

    /// <summary>
    /// Null, for missing bytes or data Skia cannot decode, makes Texture mark the picture as
    /// failed.
    /// </summary>
    private static SKImage? DecodePng(ImageAsset image)
    {
        if (image.PngBytes is not { } bytes) return null;
        using var data = SKData.CreateCopy(bytes);
        return SKImage.FromEncodedData(data);
    }

    // ---- text ----------------------------------------------------------------------------------

    // One line from its top-left, at the whole pixel size it appears at; each glyph on the whole
    // pixel nearest the pen, which moves by the font's exact advances (as TextLayout measures).
    private void DrawText(SKCanvas canvas, in DrawCommand c, Matrix3x2 m)
    {
        if (string.IsNullOrEmpty(c.Text) || c.Color.A <= 0 || c.FontSize <= 0 || c.Font is null) return;
        if (Font(c.Font) is not var (face, metrics)) return;
        // Text height follows the local y axis, the direction in which the font size is measured;
        // below one pixel nothing is drawn.
        var pixels = c.FontSize * new Vector2(m.M21, m.M22).Length();
        if (pixels < 1) return;
        var size = (int)MathF.Round(pixels);
        var scale = metrics.ScaleForPixelHeight(size);

        var origin = Vector2.Transform(Vector2.Zero, m);
        // Only the direction of the local x axis is kept. The size is already in pixels, and
        // leaving out the y flip in m keeps the glyphs from being drawn upside down.
        var across = new Vector2(m.M11, m.M12);
        across = across.LengthSquared() > 0 ? Vector2.Normalize(across) : Vector2.UnitX;
        var upright = MathF.Abs(across.Y) < 1e-5f && across.X > 0;
        // Unturned text starts on a whole pixel, so the rounded pen positions below land on whole
        // pixels too.
        if (upright) origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));

        using var font = new SKFont(face, metrics.UnitsPerEm * scale) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var paint = new SKPaint { Color = ToSkia(c.Color), IsAntialias = true };
        canvas.Save();
        canvas.SetMatrix(SKMatrix.CreateTranslation(origin.X, origin.Y).PreConcat(SKMatrix.CreateRotation(MathF.Atan2(across.Y, across.X))));
        // Skia places glyphs by their baseline, while the origin is the line's top, so drawing
        // moves down by the ascender.
        var baseline = metrics.Ascender * scale;
        var pen = 0f;
        foreach (var rune in c.Text.EnumerateRunes())
        {
            var cp = TextLayout.DrawnCodePoint(metrics, rune.Value == '\t' ? ' ' : rune.Value);
            if (cp != ' ') canvas.DrawText(char.ConvertFromUtf32(cp), MathF.Round(pen), baseline, SKTextAlign.Left, font, paint);
            // The pen adds up unrounded advances and is rounded only for drawing, so errors do not
            // build up. Advances of 5.4 put glyphs at 0, 5 and 11; rounding each advance would put
            // the third at 10.
            pen += TextLayout.Advance(metrics, cp, size);
        }
        canvas.Restore();
    }

    private (SKTypeface Face, FontFile Metrics)? Font(string name)
    {
        if (_fonts.TryGetValue(name, out var known)) return known;
        (SKTypeface, FontFile)? found = null;
        // Only a bare file name is looked up; a name with folder parts finds nothing.
        if (_fontsFolder is not null && Path.GetFileName(name) == name)
        {
            var path = Path.Combine(_fontsFolder, name);
            if (File.Exists(path) && SKTypeface.FromFile(path) is { } face)
            {
                // Drawing needs both the face and its metrics, so when the metrics fail to load
                // the face is released and the font counts as missing.
                try { found = (face, FontFile.Load(path)); }
                catch (Exception e) when (e is IOException or InvalidDataException) { face.Dispose(); }
            }
        }
        _fonts[name] = found;
        return found;
    }

    /// <summary>
    /// The caches are emptied along with the disposal, so no later lookup can return a disposed
    /// image or face.
    /// </summary>
    public void Dispose()
    {
        foreach (var owned in _owned) owned.Dispose();
        _owned.Clear();
        foreach (var font in _fonts.Values) font?.Face.Dispose();
        _fonts.Clear();
        _pictures.Clear();
    }
}
