using Rubout.Platform.Scene;
using Rubout.Platform.UI;

namespace Rubout.Screens;

/// <summary>
/// A press anywhere on the splash skips it once the level behind is ready (see
/// <see cref="GameUIManager.SkipSplash"/>). The splash takes the press either way, so the press
/// that skips never reaches the level or a HUD button; earlier presses just do nothing.
/// </summary>
public sealed class SplashSkip : Component, IUIPressHandler
{
    public GameUIManager? screens;

    public void OnPress(UIPointerEvent e) => screens?.SkipSplash();

    public void OnPressHover(UIPointerEvent e, bool inside) { }

    public void OnRelease(UIPointerEvent e, bool inside) { }

    public void OnPressCancelled(UIPointerEvent e) { }
}
