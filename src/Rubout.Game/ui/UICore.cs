using Rubout.Platform.Scene;

namespace Rubout.UI;

/// <summary>The base of every full panel and popup: shows and hides through the <see cref="UIAnimation"/> on the same object.</summary>
public class UICore : Component
{
    protected UIAnimation? anim;

    private UIAnimation Anim => anim ??= GetComponent<UIAnimation>()
        ?? throw new InvalidOperationException($"The panel '{Name}' has no UIAnimation on its object.");

    /// <summary>The panel's status (that of its animation).</summary>
    public UIAnimStatus state => Anim.Status;

    protected override void OnCreated() => anim = GetComponent<UIAnimation>();

    /// <summary>A show that enters from the exit side, calls <paramref name="onDone"/> once shown and clears the one-shot hide callback.</summary>
    public virtual void Show(Action? onDone = null) => Anim.Show(null, onDone, playback: true);

    public virtual void Hide() => Anim.Hide(null);
}
