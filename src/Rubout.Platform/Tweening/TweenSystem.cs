using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Time;

namespace Rubout.Platform.Tweening;

/// <summary>
/// Steps the live tweens of one scene once per frame, in <see cref="FrameSlot.Tweens"/>: game-time tweens
/// by the frame's scaled delta, real-time tweens by the real delta. Tweens made during a frame
/// (the step itself included) first step in the next frame. A tween that throws is stopped
/// and logged; the frame goes on. The system lives with its scene, and so do its tweens.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    private readonly List<Tween> _tweens = new(64);
    private readonly FrameClock _clock;

    public TweenSystem(FrameClock clock)
    {
        _clock = clock;
    }

    /// <summary>The scene's tween system, added to it on first use.</summary>
    public FrameSlot Slot => FrameSlot.Tweens;

    public static TweenSystem For(Scene.Scene scene)
    {
        var system = scene.GetSystem<TweenSystem>();
        if (system is null)
        {
            system = new TweenSystem(scene.Clock);
            scene.AddSystem(system);
        }
        return system;
    }

    /// <summary>Top-level tweens (sequences count once) that are still active.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
                if (t.IsActive && t.Parent is null) n++;
            return n;
        }
    }

    internal void Add(Tween tween)
    {
        tween.Runner = this;
        tween.CreatedFrame = _clock.FrameCount;
        _tweens.Add(tween);
    }

    public void Step(FrameClock clock)
    {
        var frame = clock.FrameCount;
        var count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsActive || tween.Parent is not null || tween.IsPaused || tween.CreatedFrame >= frame) continue;
            try
            {
                tween.Advance(tween.IsRealTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
            }
            catch (Exception e)
            {
                tween.MarkKilled();
                Log.Error($"[Tween] A tween of '{tween.Target}' failed and was stopped: {e}");
            }
        }
        Compact();
    }

    /// <summary>Kills (optionally completing first) every top-level tween of <paramref name="target"/>; returns how many.</summary>
    internal int Kill(object target, bool complete)
    {
        var n = 0;
        // Completing may make new tweens; those are not the ones asked for.
        var count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Parent is not null || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal int Complete(object target, bool withCallbacks)
    {
        var n = 0;
        var count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Parent is not null || !ReferenceEquals(t.Target, target)) continue;
            t.Complete(withCallbacks);
            n++;
        }
        return n;
    }

    internal int KillAll(bool complete)
    {
        var n = 0;
        var count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Parent is not null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal int CountOf(object target, bool playingOnly)
    {
        var n = 0;
        foreach (var t in _tweens)
        {
            if (t.IsActive && t.Parent is null && ReferenceEquals(t.Target, target) && (!playingOnly || !t.IsPaused)) n++;
        }
        return n;
    }

    internal void SetPaused(object target, bool paused)
    {
        foreach (var t in _tweens)
        {
            if (!t.IsActive || t.Parent is not null || !ReferenceEquals(t.Target, target)) continue;
            if (paused) t.Pause(); else t.Play();
        }
    }

    private void Compact()
    {
        var write = 0;
        for (int read = 0; read < _tweens.Count; read++)
        {
            var t = _tweens[read];
            if (!t.IsActive || t.Parent is not null) continue;
            _tweens[write++] = t;
        }
        if (write < _tweens.Count) _tweens.RemoveRange(write, _tweens.Count - write);
    }
}
