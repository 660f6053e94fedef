using Rubout.Audio;
using Rubout.Platform.Audio;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;
using Rubout.UI;

namespace Rubout.Tests.Audio;

/// <summary>Builds the audio parts of the game scene the way the scene sets them up.</summary>
internal static class AudioScene
{
    /// <summary>A switch of kind T on an object of that name, with its on and off looks; its widget starts at <paramref name="sceneValue"/>.</summary>
    public static T Switch<T>(string name, bool sceneValue) where T : UIToggle, new()
    {
        var obj = new GameObject(name);
        obj.SetActive(false);
        var widget = obj.AddComponent<UIToggleWidget>();
        widget.IsOn = sceneValue;
        var toggle = obj.AddComponent<T>();
        toggle.toggleOn = new GameObject(name + " on");
        toggle.toggleOff = new GameObject(name + " off");
        toggle.toggleOn.Transform.SetParent(obj.Transform);
        toggle.toggleOff.Transform.SetParent(obj.Transform);
        obj.SetActive(true);
        return toggle;
    }

    /// <summary>The music manager on an object with its player holding the background track (or no clip).</summary>
    public static MusicManager Music(UIToggle? musicSwitch, string? track = "Sounds/Music")
    {
        var obj = new GameObject("MusicManager");
        obj.SetActive(false);
        var player = obj.AddComponent<AudioPlayer>();
        if (track is not null) player.Clip = Resources.Load<AudioClip>(track);
        var manager = obj.AddComponent<MusicManager>();
        manager.musicToggle = musicSwitch;
        obj.SetActive(true);
        return manager;
    }
}
