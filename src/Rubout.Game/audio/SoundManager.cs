using System.Collections;
using System.Numerics;
using Rubout.Platform;
using Rubout.Platform.Audio;
using Rubout.Platform.Logging;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Platform.Tasks;
using Rubout.Platform.UI;
using Rubout.UI;

namespace Rubout.Audio;

/// <summary>
/// Plays the game's short effects by name. On its first frame it loads the whole sound
/// folder and builds a pool of players; an effect plays as a one-shot on an idle pooled
/// player, or on a temporary player that lives exactly as long as its clip when the pool is
/// busy. Battle tracks play one at a time on temporary players of their own.
/// </summary>
public class SoundManager : Component
{
    public bool loadAllSoundsAtStart = true;
    public string soundPath = "Sounds";
    public string soundIntro = "sfx_intro";

    /// <summary>The sound switch; sound counts as on while none is set.</summary>
    public UIToggleWidget? soundToggle;
    public int soundObjTempList = 10;
    public Transform? parrentTransform;

    public static Dictionary<string, AudioClip> allSounds = [];
    public static List<SoundObj> soundObjList = [];
    public static AudioPlayer? currentBattle;
    public static SoundManager? instance;

    static SoundManager()
    {
        StaticState.Register(static () =>
        {
            allSounds = [];
            soundObjList = [];
            currentBattle = null;
            instance = null;
        });
    }

    /// <summary>Prefix of the manager's warnings: "[SoundManager] " while a manager exists.</summary>
    public static string TAG => instance is not null ? "[" + instance.GetType().Name + "] " : "";

    /// <summary>A pooled or temporary player: a scene object of its own with an audio player on it.</summary>
    public class SoundObj
    {
        public GameObject obj;
        public AudioPlayer aSource;

        public SoundObj(string name, Transform? parent = null)
        {
            obj = new GameObject(name);
            if (parent is not null) obj.Transform.SetParent(parent);
            aSource = obj.AddComponent<AudioPlayer>();
        }
    }

    protected override void OnCreated()
    {
        instance = this;
        parrentTransform = Transform;
        // Toasts and other UI parts play their sounds through this.
        UISound.Player = Play;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFirstFrame()
    {
        if (loadAllSoundsAtStart)
        {
            LoadAllSounds("");
            for (int i = 0; i < soundObjTempList; i++) soundObjList.Add(new SoundObj("SoundObj", parrentTransform));
        }

        if (soundToggle is not null) soundToggle.OnValueChanged.AddListener(ToggleSound);
        else Log.Warning(TAG + " soundToggle NULL");

        if (!string.IsNullOrEmpty(soundIntro) && IsSoundOn && MusicManager.IsOn) Play(soundIntro);
    }

    /// <summary>Sound counts as on unless a switch is set and it is off or gone.</summary>
    private static bool IsSoundOn
    {
        get
        {
            var toggle = instance?.soundToggle;
            return toggle is null || (!toggle.IsDestroyed && toggle.IsOn);
        }
    }

    /// <summary>Plays the named effect once.</summary>
    public static void Play(string fileName)
    {
        if (!TryGetClip(fileName, out var clip)) return;
        PlayTemp(clip);
    }

    /// <summary>Instance form of <see cref="Play"/>, for buttons wired in the scene.</summary>
    public void UIPlay(string fileName) => Play(fileName);

    /// <summary>Starts the named battle track on a player of its own and remembers it as <see cref="currentBattle"/>.</summary>
    public static void PlayBattle(string fileName)
    {
        if (!TryGetClip(fileName, out var clip)) return;
        // The track needs an idle pooled player to go ahead, though it does not use it.
        if (FindIdle(clip) is null) return;
        var temp = new SoundObj("TempAudio - " + clip.Name, instance!.parrentTransform);
        temp.aSource.Clip = clip;
        currentBattle = temp.aSource;
        temp.aSource.Play();
        DestroyAfter(temp, clip.Length);
    }

    public static void StopBattle()
    {
        if (Component.Exists(currentBattle)) currentBattle!.Stop();
    }

    /// <summary>Listener of the sound switch.</summary>
    public void ToggleSound(bool isOn)
    {
        if (isOn) Play("sfx_click");
        else StopBattle();
    }

    /// <summary>Loads every clip of a resource folder (the manager's <see cref="soundPath"/> when empty) into <see cref="allSounds"/>.</summary>
    public static void LoadAllSounds(string path = "")
    {
        if (string.IsNullOrEmpty(path) && instance is not null) path = instance.soundPath;
        var clips = Resources.LoadAll<AudioClip>(path);
        if (clips.Length == 0)
        {
            Log.Error("[LoadAllSounds] " + path + " is not correct!?");
            return;
        }
        // The first clip of a name wins.
        foreach (var clip in clips) allSounds.TryAdd(clip.Name, clip);
    }

    /// <summary>Plays a clip once on an idle pooled player, or on a temporary one when all are busy.</summary>
    public static void PlayTemp(AudioClip clip, bool setPos = false, Vector3 pos = default)
    {
        var idle = FindIdle(clip);
        if (idle is null)
        {
            PlayClipAt(clip, setPos, pos);
            return;
        }
        if (setPos) idle.obj.Transform.Position = pos;
        idle.aSource.PlayOneShot(clip);
    }

    /// <summary>Plays a clip once on a new temporary player that is destroyed after the clip's length.</summary>
    public static void PlayClipAt(AudioClip clip, bool setPos = false, Vector3 pos = default)
    {
        var temp = new SoundObj("TempAudio - " + clip.Name, instance?.parrentTransform);
        if (setPos) temp.obj.Transform.Position = pos;
        temp.aSource.PlayOneShot(clip);
        DestroyAfter(temp, clip.Length);
    }

    /// <summary>The manager's guards and the lazy load shared by <see cref="Play"/> and <see cref="PlayBattle"/>.</summary>
    private static bool TryGetClip(string fileName, out AudioClip clip)
    {
        clip = null!;
        if (instance is null || string.IsNullOrEmpty(fileName) || allSounds is null || !IsSoundOn) return false;
        if (!allSounds.ContainsKey(fileName) && Resources.Load<AudioClip>(instance.soundPath + "/" + fileName) is { } loaded)
            allSounds[fileName] = loaded;
        if (allSounds.TryGetValue(fileName, out var found))
        {
            clip = found;
            return true;
        }
        Log.Warning(TAG + " There is no sound file with the name [" + fileName + "] in any of the Resources folders.\n Check that the spelling of the fileName (without the extension) is correct or if the file exists in under a Resources folder");
        return false;
    }

    /// <summary>The first idle pooled player that holds this clip, else the first idle one.</summary>
    private static SoundObj? FindIdle(AudioClip clip)
    {
        SoundObj? anyIdle = null;
        foreach (var s in soundObjList)
        {
            // Players taken down with the scene are never idle.
            if (!Component.Exists(s.aSource) || s.aSource.IsPlaying) continue;
            if (ReferenceEquals(s.aSource.Clip, clip)) return s;
            anyIdle ??= s;
        }
        return anyIdle;
    }

    private static void DestroyAfter(SoundObj temp, float seconds) =>
        temp.obj.AddComponent<DestroyAfterClip>().Begin(seconds);

    /// <summary>Takes a temporary player down when its clip is over (real time, as audio plays).</summary>
    private sealed class DestroyAfterClip : Component
    {
        public void Begin(float seconds) => StartTask(Run(seconds));

        private IEnumerator Run(float seconds)
        {
            yield return Wait.RealSeconds(seconds);
            GameObject.Destroy();
        }
    }
}
