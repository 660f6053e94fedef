using Rubout.Platform.Scene;
using Rubout.Platform.Time;

namespace Rubout.Core;

/// <summary>Recycles its own object <see cref="timeExist"/> seconds of game time after it was enabled.</summary>
public sealed class SelfRecycle : Component
{
    public float timeExist;
    private float currentTime;

    protected override void OnEnabled() => currentTime = timeExist;

    protected override void OnLateUpdate()
    {
        currentTime -= GameTime.DeltaTime;
        if (currentTime <= 0 && GameObject.ActiveInHierarchy) ObjectPool.Recycle(GameObject);
    }
}
