namespace Rubout.Data.Content;

/// <summary>An authored content file that is missing or broken; the message names the file and what is wrong.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string problem, Exception? inner = null) : base(file + ": " + problem, inner)
    {
        File = file;
        Problem = problem;
    }

    /// <summary>The file, relative to the content folder.</summary>
    public string File { get; }

    public string Problem { get; }
}
