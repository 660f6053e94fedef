namespace Rubout.Data.Save;

/// <summary>A save file that is not a game data graph we can read.</summary>
public sealed class SaveFileException : Exception
{
    public SaveFileException(string message) : base(message)
    {
    }

    public SaveFileException(string message, Exception inner) : base(message, inner)
    {
    }
}
