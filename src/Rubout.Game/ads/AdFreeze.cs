using Rubout.Audio;
using Rubout.Platform;
using Rubout.Platform.Audio;
using Rubout.Platform.Time;

namespace Rubout.Ads;

/// <summary>
/// Stops the game while a full-screen ad is on screen: time scale 0 and the music paused. Each
/// ad holds the freeze under its own key, so one ad ending does not thaw the game under
/// another; the last release puts back the time scale from before and resumes the music only
/// when the freeze itself paused it, so music a battle had paused stays paused.
/// </summary>
public static class AdFreeze
{
    private static readonly HashSet<string> Holders = [];
    private static float _timeScale = 1f;
    private static AudioPlayer? _pausedMusic;

    static AdFreeze() => StaticState.Register(() =>
    {
        Holders.Clear();
        _timeScale = 1f;
        _pausedMusic = null;
    });

    public static bool IsFrozen => Holders.Count > 0;

    public static void Hold(string holder)
    {
        if (Engine.CurrentOrNull is null || !Holders.Add(holder) || Holders.Count > 1) return;
        // A clock already at 0 with no ad holding it would leave the game stuck after the ad.
        _timeScale = GameTime.TimeScale > 0 ? GameTime.TimeScale : 1f;
        GameTime.TimeScale = 0f;
        if (MusicManager.AudioSourceReal is { IsDestroyed: false, IsPlaying: true } music)
        {
            music.Pause();
            _pausedMusic = music;
        }
    }

    public static void Release(string holder)
    {
        if (!Holders.Remove(holder) || Holders.Count > 0) return;
        Thaw();
    }

    /// <summary>Releases every holder whose key starts with <paramref name="prefix"/>.</summary>
    public static void ReleaseAll(string prefix)
    {
        if (Holders.RemoveWhere(h => h.StartsWith(prefix, StringComparison.Ordinal)) == 0 || Holders.Count > 0) return;
        Thaw();
    }

    private static void Thaw()
    {
        if (Engine.CurrentOrNull is null) return;
        GameTime.TimeScale = _timeScale;
        if (_pausedMusic is { IsDestroyed: false } music) music.UnPause();
        _pausedMusic = null;
    }
}
