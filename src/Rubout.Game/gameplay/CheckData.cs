using Rubout.Platform.Rendering;

namespace Rubout.Gameplay;

/// <summary>A finished stroke, as the line drawing reports it with <c>OnCheckLevelPass</c>.</summary>
public class CheckData
{
    public LineRenderer? lineRenderer;
    public bool touchHint;
    public bool touchWall;
}
