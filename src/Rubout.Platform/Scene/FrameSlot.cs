using Rubout.Platform.Time;

namespace Rubout.Platform.Scene;

/// <summary>
/// The places of the frame systems in a frame, in the order they run. A system says its slot
/// and the scene runs it there, whoever made it first; each slot holds one system. The first
/// slot runs before the components' updates, tweens and audio after the updates and frame tasks,
/// trigger areas after the after-updates (see <see cref="Scene"/> for the whole frame).
/// </summary>
public enum FrameSlot
{
    /// <summary>The UI takes the pointer (presses, drags, wheel) before gameplay reads it.</summary>
    UIPointer,

    /// <summary>Tweens and delayed calls.</summary>
    Tweens,

    /// <summary>The audio device takes the frame's volumes and streams, after the tweens have set them.</summary>
    AudioPump,

    /// <summary>Enter and leave notifications of moving 2D areas, after the after-updates, so they
    /// see where everything ended up this frame.</summary>
    TriggerAreas,
}

/// <summary>A system of the scene that steps once per frame in its <see cref="Slot"/>.</summary>
public interface IFrameSystem
{
    FrameSlot Slot { get; }

    void Step(FrameClock clock);
}
