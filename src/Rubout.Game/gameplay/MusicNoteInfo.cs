using Rubout.Platform.Scene;

namespace Rubout.Gameplay;

/// <summary>One scheduled note of a battle's note track.</summary>
[Serializable]
public class MusicNoteInfo
{
    public MusicNoteType noteType = MusicNoteType.LEFT;

    /// <summary>Seconds after the track starts at which the note appears.</summary>
    public float timeSpawn;

    /// <summary>Seconds the note travels to the hit line.</summary>
    public float timeMove = 1f;

    /// <summary>Spawned in the current run of the track (not authored).</summary>
    [NotCopied] public bool isSpawn;
}
