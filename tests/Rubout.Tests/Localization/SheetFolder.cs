/*
 * Gives tests a private folder to write sheets into, deleted on dispose, and the paths of the
 * shipped content under the test output folder.
 */
using System.Text;

namespace Rubout.Tests.Localization;

/// <summary>A temporary folder of sheet files for one test.</summary>
internal sealed class SheetFolder : IDisposable
{
    public SheetFolder()
    {
        // The random name keeps tests that run at the same time out of each other's folder.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rubout-loc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Writes no byte order mark. The returned full path is what tests compare with an error's
    /// FilePath.
    /// </summary>
    public string Write(string fileName, string text) => WriteBytes(fileName, new UTF8Encoding(false).GetBytes(text));

    public string WriteBytes(string fileName, byte[] bytes)
    {
        var file = System.IO.Path.Combine(Path, fileName);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

/// <summary>Where the shipped content lands beside the test binaries.</summary>
internal static class ShippedContent
{
    public static string Root => System.IO.Path.Combine(AppContext.BaseDirectory, "content");

    public static string Localization => System.IO.Path.Combine(Root, "Localization");

    public static string Fonts => System.IO.Path.Combine(Root, "Fonts");
}
