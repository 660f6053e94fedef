using Rubout.Platform.Erasing;
using Rubout.Platform.Scene;

namespace Rubout.Gameplay;

/// <summary>
/// The parts of one erasable layer kept together. On this platform one <see cref="ErasableLayer"/>
/// is both the surface and its progress meter, so the first two usually name the same layer.
/// </summary>
[Serializable]
public class ScratchCardData
{
    public ErasableLayer? scratchCard;
    public ErasableLayer? eraseProgress;
    public GameObject? spriteCard;
}
