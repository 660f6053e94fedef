#:project ../../src/Rubout.Raster/Rubout.Raster.csproj
// Renders the game's icon (rubout-riddles.svg beside this file) to the PNG sizes the desktop
// entry installs: dotnet run packaging/icon/render.cs
using Rubout.Raster;

var here = Path.GetDirectoryName(Path.GetFullPath(ThisFile()))!;
var svg = File.ReadAllText(Path.Combine(here, "rubout-riddles.svg"));
var rasterizer = new SkiaRasterizer();
foreach (var size in new[] { 48, 64, 128, 256 })
{
    var rgba = new byte[size * size * 4];
    rasterizer.RasterizeSvg(svg, null, size, size, rgba);
    var path = Path.Combine(here, $"rubout-riddles-{size}.png");
    PngFile.Write(path, rgba, size, size);
    Console.WriteLine(path);
}

static string ThisFile([System.Runtime.CompilerServices.CallerFilePath] string path = "") => path;
