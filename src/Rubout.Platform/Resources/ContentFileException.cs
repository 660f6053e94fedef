namespace Rubout.Platform.Resources;

/// <summary>
/// A content file that cannot be used as it stands. The message names the file, the place in
/// it and what is wrong: "Level/Level_6.json: children[1].components[0].brush: expected a number".
/// </summary>
public sealed class ContentFileException : FormatException
{
    public ContentFileException(string file, string location, string problem, Exception? inner = null)
        : base(location.Length == 0 ? $"{file}: {problem}" : $"{file}: {location}: {problem}", inner)
    {
        File = file;
        Location = location;
        Problem = problem;
    }

    /// <summary>The file, relative to the content folder, with its extension.</summary>
    public string File { get; }

    /// <summary>Where in the file, as keys and indices from its root ("children[1].components[0].brush"); empty for the file as a whole.</summary>
    public string Location { get; }

    public string Problem { get; }
}
