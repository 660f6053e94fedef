using Rubout.Platform.Physics;
using Rubout.Platform.Scene;

namespace Rubout.Gameplay;

/// <summary>
/// Sits on a trigger area of a picture that a stroke must not cross. The line drawing finds
/// walls by their tag "Wall" and a stroke that crosses one misses; this component only notes
/// when something tagged "Line" moves over it, and leaves the judging to the line drawing, so a
/// pencil passing over a wall while erasing changes nothing.
/// </summary>
public sealed class Wall : Component, IAreaContact
{
    public Level? level;

    public const string LineTag = "Line";

    /// <summary>Something tagged "Line" is over the wall now.</summary>
    public bool IsTouchedByLine => _lineContacts > 0;

    [NotCopied] private int _lineContacts;

    public void OnAreaEnter(Area other)
    {
        if (other.CompareTagSafe(LineTag)) _lineContacts++;
    }

    public void OnAreaLeave(Area other)
    {
        if (other.CompareTagSafe(LineTag) && _lineContacts > 0) _lineContacts--;
    }

    protected override void OnDisabled() => _lineContacts = 0;
}

internal static class AreaTagExtensions
{
    public static bool CompareTagSafe(this Area? area, string tag) => area is not null && area.GameObject is { } obj && obj.Tag == tag;
}
