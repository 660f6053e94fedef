using System.Numerics;
using Rubout.Platform.Scene;

namespace Rubout.Gameplay;

/// <summary>
/// On the root of a level template: the level is answered by drawing a stroke, not by erasing.
/// The stroke wins when it passed over an area tagged "Hint" and over none tagged "Wall";
/// the level then leaves releases to the line drawing instead of judging its layers.
/// </summary>
public sealed class LineLevel : Component
{
    /// <summary>
    /// The stroke a player draws to answer, in world units, for the level's checks and tools.
    /// Empty: the straight line between the level's two "Hint" areas.
    /// </summary>
    public List<Vector2> answer = [];
}
