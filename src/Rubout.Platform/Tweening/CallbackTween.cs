namespace Rubout.Platform.Tweening;

/// <summary>A tween without a value: it only waits its delay and then completes (delayed calls, sequence callbacks).</summary>
internal sealed class CallbackTween : Tween
{
    public CallbackTween(float delay, Action? callback)
    {
        Delay = float.IsNaN(delay) || delay < 0 ? 0 : delay;
        CompletedAction = callback;
    }

    private protected override void Capture() { }

    private protected override void Render(int loop, double fraction) { }
}
