using Rubout.Core;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Time;

namespace Rubout.Gameplay;

/// <summary>
/// The note track of a battle level: from <see cref="StartMusicAnim"/> on, spawns each scheduled
/// note at its time under <see cref="parentObj"/>, as a copy of its direction's template placed
/// where the template is; the notes then slide to the hit line (local Y 0 of the parent).
/// </summary>
public sealed class MusicNoteManager : Component
{
    public Transform? parentObj;
    public List<MusicNoteInfo> listNoteInfo = [];
    public List<MusicNote> listNotePrefaps = [];
    [NotCopied] public float currentTime;
    [NotCopied] public bool isStart;

    public const string LogTag = "[MusicNoteManager] ";

    /// <summary>Starts the track from its beginning (notes on their way keep going).</summary>
    public void StartMusicAnim()
    {
        isStart = true;
        currentTime = 0;
        for (int i = 0; i < listNoteInfo.Count; i++) listNoteInfo[i].isSpawn = false;
    }

    protected override void OnUpdate()
    {
        if (!isStart) return;
        currentTime += GameTime.DeltaTime;
        var allSpawned = true;
        for (int i = 0; i < listNoteInfo.Count; i++)
        {
            var info = listNoteInfo[i];
            if (!info.isSpawn && currentTime >= info.timeSpawn) Spawn(info);
            if (!info.isSpawn) allSpawned = false;
        }
        if (allSpawned)
        {
            isStart = false;
            currentTime = 0;
        }
    }

    private void Spawn(MusicNoteInfo info)
    {
        // A note without a template is skipped, so the rest of the track still plays and ends.
        info.isSpawn = true;
        var index = (int)info.noteType;
        var template = index >= 0 && index < listNotePrefaps.Count ? listNotePrefaps[index] : null;
        if (template is null || !Exists(template))
        {
            Log.Warning(LogTag + Name + ": no note template for " + info.noteType + "; the note is left out");
            return;
        }
        var obj = ObjectPool.Spawn(template.GameObject, parentObj ?? Transform);
        var from = template.Transform;
        obj.Transform.LocalScale = from.LocalScale;
        obj.Transform.LocalPosition = from.LocalPosition;
        obj.Transform.LocalRotation = from.LocalRotation;
        obj.GetComponent<MusicNote>()?.SetupNote(info);
    }
}
