using System.Numerics;
using Rubout.Platform.Scene;
using Rubout.Platform.Tweening;

namespace Rubout.Screens;

/// <summary>
/// Makes a banner or badge arrive with a bounce each time it is shown: it grows from
/// <see cref="from"/> to its full size with an overshoot, then, with <see cref="pulse"/>, keeps
/// breathing gently until it is hidden. Real time, like the panels.
/// </summary>
public sealed class PopIn : Component
{
    public float from = 0.3f;
    public float duration = 0.3f;
    public float pulse;
    public float tilt;

    protected override void OnEnabled()
    {
        Tweener.Kill(Transform);
        Transform.LocalScale = new Vector3(from, from, 1f);
        Transform.LocalEulerAngles = new Vector3(0, 0, tilt == 0 ? 0 : -tilt);
        Transform.ScaleTo(1f, duration).SetEase(Ease.OutBack).SetRealTime().SetTarget(Transform).OnCompleted(() =>
        {
            if (pulse > 0 && GameObject.ActiveInHierarchy)
                Transform.ScaleTo(1f + pulse, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetRealTime().SetTarget(Transform);
        });
        if (tilt != 0)
            Transform.RotateLocalTo(new Vector3(0, 0, tilt), 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetRealTime().SetTarget(Transform);
    }

    protected override void OnDisabled()
    {
        Tweener.Kill(Transform);
        Transform.LocalScale = Vector3.One;
    }
}
