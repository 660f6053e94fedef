using System.Numerics;
using Rubout.Platform.Figures;
using Rubout.Platform.Scene;

namespace Rubout.Platform.Timeline;

// The tracks of a timeline, as a level file authors them. Times are seconds of timeline time;
// a range runs from start to end. Eases are names of Rubout.Platform.Tweening.Ease ("linear",
// "outQuad", "inOutSine", ...), matched without regard to case; an unknown name is linear.

/// <summary>Keeps <see cref="target"/> active from <see cref="start"/> until <see cref="end"/>, inactive before and after.</summary>
[Serializable]
public sealed class TimelineActivation
{
    public GameObject? target;
    public float start;
    public float end;
}

/// <summary>At <see cref="time"/>, sets a track of <see cref="target"/> to the named animation.</summary>
[Serializable]
public sealed class TimelineFigureCue
{
    public Figure? target;
    public float time;
    public string animation = "";
    public bool loop = true;
    public int track;
}

/// <summary>Moves <see cref="target"/>'s local position from <see cref="from"/> to <see cref="to"/> over the range.</summary>
[Serializable]
public sealed class TimelineMove
{
    public GameObject? target;
    public float start;
    public float end;
    public Vector3 from;
    public Vector3 to;
    public string ease = "linear";
}

/// <summary>Scales <see cref="target"/>'s local scale from <see cref="from"/> to <see cref="to"/> over the range.</summary>
[Serializable]
public sealed class TimelineScale
{
    public GameObject? target;
    public float start;
    public float end;
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;
    public string ease = "linear";
}

/// <summary>Turns <see cref="target"/> about z (local, degrees counter-clockwise) from <see cref="from"/> to <see cref="to"/> over the range.</summary>
[Serializable]
public sealed class TimelineRotation
{
    public GameObject? target;
    public float start;
    public float end;
    public float from;
    public float to;
    public string ease = "linear";
}

/// <summary>
/// Fades the alpha of what <see cref="target"/> shows (its sprite, shape and line renderers,
/// figure, UI graphics and canvas group) from <see cref="from"/> to <see cref="to"/> over the range.
/// </summary>
[Serializable]
public sealed class TimelineFade
{
    public GameObject? target;
    public float start;
    public float end;
    public float from = 1f;
    public float to;
    public string ease = "linear";
}

/// <summary>At <see cref="time"/>, plays a sound of content/Sounds by name (e.g. "Battle_Start") once.</summary>
[Serializable]
public sealed class TimelineSound
{
    public float time;
    public string sound = "";
    public float volume = 1f;
}

/// <summary>
/// At <see cref="time"/>, calls the public method <see cref="method"/> (without arguments) on the
/// components of <see cref="target"/> that have it; without a target, on the nearest object from
/// the timeline's own upwards that has it (so a level's root hears its timeline).
/// </summary>
[Serializable]
public sealed class TimelineSignal
{
    public float time;
    public GameObject? target;
    public string method = "";
}
