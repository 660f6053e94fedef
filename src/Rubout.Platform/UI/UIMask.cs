using Rubout.Platform.Scene;

namespace Rubout.Platform.UI;

/// <summary>
/// Clips the object's children to its rectangle, in drawing and for the pointer: a child
/// outside the mask is neither seen nor hit. The object's own graphic (the mask's backdrop)
/// is drawn only when <see cref="ShowGraphic"/> is set. Clips are axis-aligned.
/// </summary>
public sealed class UIMask : Component
{
    private bool _showGraphic = true;

    public bool ShowGraphic { get => _showGraphic; set => _showGraphic = value; }
}
