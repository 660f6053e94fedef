namespace Rubout.Core;

/// <summary>The band a listener runs in: all early ones, then normal, then late. The game uses <see cref="Normal"/>.</summary>
public enum EventType
{
    Early = 0,
    Normal = 1,
    Late = 2,
}
