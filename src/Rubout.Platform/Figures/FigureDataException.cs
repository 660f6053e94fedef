namespace Rubout.Platform.Figures;

/// <summary>A figure file that cannot be read: the message names the file and what is wrong.</summary>
public sealed class FigureDataException(string message) : FormatException(message);

/// <summary>
/// A figure was asked to play an animation its data does not have. The figure keeps playing
/// what it played before.
/// </summary>
public sealed class FigureAnimationNotFoundException(string figure, string animation)
    : Exception($"figure '{figure}' has no animation '{animation}'")
{
    public string Figure { get; } = figure;
    public string Animation { get; } = animation;
}
