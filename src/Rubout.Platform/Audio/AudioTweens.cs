using Rubout.Platform.Tweening;

namespace Rubout.Platform.Audio;

/// <summary>Volume fades. They are targeted at the player, so <c>Tweener.Kill(player)</c> stops them.</summary>
public static class AudioTweens
{
    public static ValueTween<float> FadeVolume(this AudioPlayer player, float end, float duration) =>
        Tweener.To(player, static p => p.Volume, static (p, v) => p.Volume = v, end, duration);
}
