namespace Rubout.Gameplay;

/// <summary>Direction of a battle note; the value is also its template's index.</summary>
public enum MusicNoteType
{
    LEFT = 0,
    RIGHT = 1,
    UP = 2,
    DOWN = 3,
}
