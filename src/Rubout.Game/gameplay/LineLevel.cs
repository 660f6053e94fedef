using Rubout.Platform.Scene;

namespace Rubout.Gameplay;

/// <summary>
/// On the root of a level template: the level is answered by drawing a stroke, not by erasing.
/// The stroke wins when it passed over an area tagged "Hint" and over none tagged "Wall";
/// the level then leaves releases to the line drawing instead of judging its layers.
/// </summary>
public sealed class LineLevel : Component
{
}
