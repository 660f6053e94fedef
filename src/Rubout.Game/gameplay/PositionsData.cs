using System.Numerics;

namespace Rubout.Gameplay;

/// <summary>Points the HUD's pointing hand may follow when a hint is shown with them.</summary>
[Serializable]
public class PositionsData
{
    public List<Vector2> positions = [];
}
