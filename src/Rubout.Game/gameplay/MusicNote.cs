using System.Numerics;
using Rubout.Core;
using Rubout.Data;
using Rubout.Platform;
using Rubout.Platform.Figures;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using Rubout.Platform.Tweening;

namespace Rubout.Gameplay;

/// <summary>
/// One spawned battle note: it slides to the hit line in its travel time, plays its direction's
/// hit animation on arrival (shrinking its trail, if it has one) and is gone 0.21 s later.
/// </summary>
public sealed class MusicNote : Component
{
    [NotCopied] public Figure? anim;
    [NotCopied] public MusicNoteInfo? noteInfo;
    [NotCopied] public bool haveTrail;
    public SpriteRenderer? trail;

    public const float HitSeconds = 0.21f;
    public const float TrailHeight = 1.19f;
    public const float TrailMinWidth = 1.5f;
    public const float TrailMaxWidth = 3.5f;

    /// <summary>The randomness of trails; tests put a seeded one here.</summary>
    public static Random random = new();

    static MusicNote() => StaticState.Register(() => random = new Random());

    /// <summary>The hit animation of each direction.</summary>
    public static string HitAnimation(MusicNoteType type) => type switch
    {
        MusicNoteType.LEFT => "2hong2",
        MusicNoteType.RIGHT => "4do2",
        MusicNoteType.UP => "3xanh2",
        MusicNoteType.DOWN => "1vang2",
        _ => "",
    };

    protected override void OnFirstFrame() => anim ??= GetComponent<Figure>();

    public void SetupNote(MusicNoteInfo info)
    {
        noteInfo = info;
        var hit = HitAnimation(info.noteType);
        Transform.MoveLocalYTo(0, info.timeMove).SetEase(Ease.Linear);
        Delay.Call(info.timeMove, () =>
        {
            if (IsDestroyed) return;
            anim ??= GetComponent<Figure>();
            try { anim?.AnimationState.SetAnimation(0, hit, true); }
            catch (FigureAnimationNotFoundException e) { Log.Warning("[MusicNote] " + e.Message); }
            if (haveTrail && trail is not null && Exists(trail)) trail.Transform.ScaleXTo(0, HitSeconds);
        });
        Delay.Call(info.timeMove + HitSeconds, () =>
        {
            if (!IsDestroyed) GameObject.Destroy();
        });
        SetupTrail();
    }

    /// <summary>Later notes sometimes get a trail of random length.</summary>
    public void SetupTrail()
    {
        haveTrail = false;
        if (noteInfo is null) return;
        var config = DataManager.HasInstance ? DataManager.Instance.GameConfig : new GameConfig();
        if (noteInfo.timeSpawn < config.timeSpawnTrailNote) return;
        var r = (float)random.NextDouble();
        if (r > config.trailNoteRate) return;
        var width = TrailMinWidth + (float)random.NextDouble() * (TrailMaxWidth - TrailMinWidth);
        SetTrailSize(new Vector2(width, TrailHeight));
        haveTrail = true;
    }

    // The trail's drawn size comes from its picture and its scale.
    private void SetTrailSize(Vector2 size)
    {
        if (trail is null || !Exists(trail)) return;
        var picture = trail.Size;
        var scale = trail.Transform.LocalScale;
        trail.Transform.LocalScale = new Vector3(
            picture.X > 0 ? size.X / picture.X : size.X,
            picture.Y > 0 ? size.Y / picture.Y : size.Y,
            scale.Z);
    }

    /// <summary>The trail's size as drawn (its picture times its scale).</summary>
    public Vector2 TrailSize => trail is null ? Vector2.Zero : trail.Size * new Vector2(trail.Transform.LocalScale.X, trail.Transform.LocalScale.Y);
}
