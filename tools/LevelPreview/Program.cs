/*
 * Turns command-line options into PNG pictures of levels. Main checks the options, finds the
 * content folder and passes one shared LevelPreviewer to up to three jobs, in this order: a single
 * level, the contact sheet, the thumbnails. Each job reads a level into a template, renders it in
 * one or more states and saves the result; a level that can't be read is reported on standard
 * error, and the sheet and thumbnail jobs go on with the next. ContactSheets only combines
 * finished pictures. The exit code is 0 for success, 1 when a job failed and 2 for bad options or
 * no content folder.
 */
using System.Globalization;
using Rubout.Platform.Resources;
using Rubout.Raster;
using SkiaSharp;

namespace Rubout.Tools.LevelPreview;

/// <summary>
/// Renders levels to PNG without a window (see content/README.md, "Authoring loop"):
/// <c>--level N</c> or <c>--file PATH</c> writes the question, solved and celebration pictures
/// to <c>--out DIR</c>; <c>--sheet</c> adds a contact sheet of every level in content/Level;
/// <c>--thumbnails</c> writes content/Art/Thumbnails/level_N.png for every Level_N.
/// </summary>
public static class Program
{
    private const string Usage = """
        Usage: dotnet run --project tools/LevelPreview -- [--level N | --file PATH] [--sheet] [--thumbnails]
                                                          [--out DIR] [--size WxH] [--content DIR]
          --level N       render content/Level/Level_N.json
          --file PATH     render any level file
          --sheet         also write DIR/contact_sheet.png: every level of content/Level, its number under it
          --thumbnails    write content/Art/Thumbnails/level_N.png (256x256, the solved state) for every Level_N
          --out DIR       where the pictures go (default: the current folder)
          --size WxH      picture size (default 540x960)
          --content DIR   the content folder (default: the source tree's content/)
        """;

    /// <summary>
    /// The usage text spells this size out as 256x256, so change both together.
    /// </summary>
    public const int ThumbnailSide = 256;

    public static int Main(string[] args)
    {
        int? level = null;
        string? file = null, outDir = null, content = null;
        bool sheet = false, thumbnails = false;
        int width = 540, height = 960;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moves i onto the value, so the loop's own i++ then passes over it: for "--level
                // 12" at index 0, i becomes 1 here and 2 on the next turn. When the value is
                // missing i has not moved, so the message still names the option.
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--level":
                        // NumberStyles.None takes digits only, so "-3", "+3" and " 3" are refused,
                        // as is a number too big for an int.
                        level = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException("--level needs a level number");
                        break;
                    case "--file": file = Value(); break;
                    case "--out": outDir = Value(); break;
                    case "--content": content = Value(); break;
                    case "--sheet": sheet = true; break;
                    case "--thumbnails": thumbnails = true; break;
                    case "--size":
                        var parts = Value().Split('x', 'X');
                        // "540x960" splits into two parts; "540" gives one and "540x" an empty
                        // second, and both are refused. A failed parse overwrites width or height
                        // with 0, which does no harm because the throw ends the run before they
                        // are used.
                        if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) || width < 16 || height < 16)
                            throw new ArgumentException("--size needs a size like 540x960");
                        break;
                    case "-h" or "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            // Checked after the loop so that the order of the options doesn't matter. Options such
            // as --out or --size ask for no work by themselves and end in "nothing to do".
            if (level is not null && file is not null) throw new ArgumentException("give --level or --file, not both");
            if (level is null && file is null && !sheet && !thumbnails) throw new ArgumentException("nothing to do");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // An explicit --content wins; otherwise the search starts from the current folder, then
        // from the finder's default start. The existence check below also catches a mistyped
        // --content.
        content ??= ContentWatcher.FindSourceContent(Environment.CurrentDirectory) ?? ContentWatcher.FindSourceContent();
        if (content is null || !Directory.Exists(content))
        {
            Console.Error.WriteLine("cannot find the content folder; give --content DIR");
            return 2;
        }
        outDir = Path.GetFullPath(outDir ?? ".");
        using var previewer = new LevelPreviewer(content, width, height);
        var failed = 0;

        if (file is not null || level is not null)
        {
            // From here a level number is just a file path: 12 becomes Level/Level_12.json under
            // the content folder.
            file ??= Path.Combine(content, "Level", $"Level_{level}.json");
            failed += RenderStates(previewer, file, outDir) ? 0 : 1;
        }
        // A failed job doesn't stop the later ones; failed counts jobs, not levels.
        if (sheet) failed += ContactSheet(previewer, outDir) ? 0 : 1;
        if (thumbnails) failed += Thumbnails(previewer) ? 0 : 1;
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Gives null once the problem has been printed, so callers only have to skip the level.
    /// Exceptions other than ContentFileException pass through.
    /// </summary>
    private static Platform.Scene.GameObject? Read(LevelPreviewer previewer, string file)
    {
        if (!File.Exists(file))
        {
            Console.Error.WriteLine($"no level file {file}");
            return null;
        }
        try { return previewer.Read(file); }
        catch (ContentFileException e)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
    }

    private static bool RenderStates(LevelPreviewer previewer, string file, string outDir)
    {
        if (Read(previewer, file) is not { } template) return false;
        var stem = Path.GetFileNameWithoutExtension(file).ToLowerInvariant();
        // All the states are rendered before the first is saved. The number comes from the file
        // name as given, not from the lower-cased stem, because NumberOf matches "Level_" with its
        // capital.
        foreach (var (state, picture) in previewer.RenderAll(template, LevelPreviewer.NumberOf(file)))
        {
            var path = Path.Combine(outDir, $"{stem}_{state.ToString().ToLowerInvariant()}.png");
            picture.Save(path);
            Console.WriteLine(path);
        }
        return true;
    }

    /// <summary>Every level's question and solved states side by side, the level's number (or name) under each.</summary>
    private static bool ContactSheet(LevelPreviewer previewer, string outDir)
    {
        var files = previewer.LevelFiles();
        if (files.Count == 0)
        {
            Console.Error.WriteLine("no level files in content/Level");
            return false;
        }
        var cells = new List<(string Label, Picture Question, Picture Solved)>();
        var ok = true;
        foreach (var file in files)
        {
            // A broken level is left out of the grid and makes the job fail, but the sheet is
            // still written with the rest.
            if (Read(previewer, file) is not { } template) { ok = false; continue; }
            var number = LevelPreviewer.NumberOf(file);
            // One template serves both pictures, since Render works on a fresh copy each time.
            cells.Add((number?.ToString(CultureInfo.InvariantCulture) ?? Path.GetFileNameWithoutExtension(file),
                previewer.Render(template, number, PreviewState.Question), previewer.Render(template, number, PreviewState.Solved)));
        }
        var sheet = ContactSheets.Compose(cells, Path.Combine(previewer.ContentPath, "Fonts", "NotoSans-Regular.ttf"));
        var path = Path.Combine(outDir, "contact_sheet.png");
        sheet.Save(path);
        Console.WriteLine(path);
        return ok;
    }

    private static bool Thumbnails(LevelPreviewer previewer)
    {
        var ok = true;
        var any = false;
        foreach (var file in previewer.LevelFiles())
        {
            if (LevelPreviewer.NumberOf(file) is not { } number) continue;
            // Set before reading, so the closing message means that no numbered file exists, not
            // that all were broken. Finding none still counts as success.
            any = true;
            if (Read(previewer, file) is not { } template) { ok = false; continue; }
            var solved = previewer.Render(template, number, PreviewState.Solved);
            // Thumbnails go into the content folder itself; --out has no effect on them.
            var path = Path.Combine(previewer.ContentPath, "Art", "Thumbnails", $"level_{number}.png");
            ContactSheets.Thumbnail(solved, ThumbnailSide).Save(path);
            Console.WriteLine(path);
        }
        if (!any) Console.Error.WriteLine("no Level_N files in content/Level: no thumbnails written");
        return ok;
    }
}

/// <summary>Pictures put together: the contact sheet and the square thumbnails.</summary>
public static class ContactSheets
{
    /// <summary>
    /// A cell is 9:16 like the default 540x960 picture, which fills it exactly at a third of its
    /// size. Columns counts question and solved pairs, not single pictures.
    /// </summary>
    private const int CellWidth = 180, CellHeight = 320, Gap = 12, LabelHeight = 40, Columns = 3;

    /// <summary>The middle square of a picture (its full width), scaled to <paramref name="side"/> pixels.</summary>
    public static Picture Thumbnail(Picture picture, int side)
    {
        // The shorter side sets the square: 540x960 gives a 540 square starting at (0, 210), and a
        // wide 960x540 one starting at (210, 0).
        var square = Math.Min(picture.Width, picture.Height);
        var from = SKRectI.Create((picture.Width - square) / 2, (picture.Height - square) / 2, square, square);
        return new Picture(side, side, PngFile.Scale(picture.Rgba, picture.Width, picture.Height, from, side, side));
    }

    /// <summary>A grid of levels, each a pair of pictures (question, solved) with its label under it.</summary>
    public static Picture Compose(IReadOnlyList<(string Label, Picture Question, Picture Solved)> cells, string fontFile)
    {
        // Fewer levels than Columns make a narrower sheet, and rows round up: 7 cells give 3
        // columns and (7 + 2) / 3 = 3 rows, so 1146x1128 pixels. The lower limits of 1 keep an
        // empty list from dividing by zero and yield a blank one-cell sheet.
        var columns = Math.Max(1, Math.Min(Columns, cells.Count));
        var rows = Math.Max(1, (cells.Count + columns - 1) / columns);
        var pairWidth = CellWidth * 2 + Gap / 2;
        var width = Gap + columns * (pairWidth + Gap);
        var height = Gap + rows * (CellHeight + LabelHeight + Gap);
        // The same pixel layout as Picture, so the bytes can be copied out at the end without
        // conversion. The canvas has its own block so that it is closed before they are read.
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(0x2B, 0x27, 0x30));
            using var face = File.Exists(fontFile) ? SKTypeface.FromFile(fontFile) : SKTypeface.Default;
            using var font = new SKFont(face, 26);
            using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
            var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
            for (int i = 0; i < cells.Count; i++)
            {
                // Cells fill row by row: with 3 columns, i = 4 is column 1 of row 1, at x = 12 +
                // 378 = 390 and y = 12 + 372 = 384.
                var x = Gap + i % columns * (pairWidth + Gap);
                var y = Gap + i / columns * (CellHeight + LabelHeight + Gap);
                Span<(Picture Picture, int X)> pair = [(cells[i].Question, x), (cells[i].Solved, x + CellWidth + Gap / 2)];
                foreach (var (picture, px) in pair)
                {
                    using var image = SKImage.FromPixelCopy(new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), picture.Rgba);
                    canvas.DrawImage(image, Fit(picture, new SKRect(px, y, px + CellWidth, y + CellHeight)), sampling, null);
                }
                // The y given here is the text's baseline, 10 pixels above the bottom of the label
                // strip; x is the middle of the pair.
                canvas.DrawText(cells[i].Label, x + pairWidth / 2f, y + CellHeight + LabelHeight - 10, SKTextAlign.Center, font, ink);
            }
        }
        return new Picture(width, height, bitmap.GetPixelSpan().ToArray());
    }

    // The picture kept whole in the cell, centred.
    private static SKRect Fit(Picture picture, SKRect cell)
    {
        // The smaller ratio wins so that neither side overflows: 960x540 in a 180x320 cell scales
        // by 0.1875 to 180x101.25, with equal bands above and below. Pictures smaller than the
        // cell are enlarged.
        var k = Math.Min(cell.Width / picture.Width, cell.Height / picture.Height);
        float w = picture.Width * k, h = picture.Height * k;
        return SKRect.Create(cell.MidX - w / 2, cell.MidY - h / 2, w, h);
    }
}
