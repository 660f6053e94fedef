namespace Rubout.Platform.Localization;

/// <summary>
/// A localization sheet that cannot be read or is malformed. The message names the file and,
/// where one is known, the line; the game shows it as a start-up error.
/// </summary>
public sealed class LocalizationException : Exception
{
    public LocalizationException(string filePath, int line, string problem, Exception? inner = null)
        : base(line > 0 ? $"{filePath}({line}): {problem}" : $"{filePath}: {problem}", inner)
    {
        FilePath = filePath;
        Line = line;
        Problem = problem;
    }

    /// <summary>The sheet (or folder) at fault.</summary>
    public string FilePath { get; }

    /// <summary>1-based line where the faulty record starts, or 0 when the fault has no line.</summary>
    public int Line { get; }

    /// <summary>The fault without the file and line prefix.</summary>
    public string Problem { get; }
}
