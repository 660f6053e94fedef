using Rubout.Platform;

namespace Rubout.UI;

/// <summary>
/// How the UI plays a sound by name. The sound manager sets <see cref="Player"/> to its own
/// play function when it is created; until then UI sounds are silent.
/// </summary>
public static class UISound
{
    public static Action<string>? Player;

    static UISound() => StaticState.Register(() => Player = null);

    public static void Play(string name)
    {
        if (!string.IsNullOrEmpty(name)) Player?.Invoke(name);
    }
}
