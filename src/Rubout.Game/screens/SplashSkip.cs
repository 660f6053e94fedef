using Rubout.Data;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;

namespace Rubout.Screens;

/// <summary>
/// A press anywhere on the splash skips it once the level behind is ready (see
/// <see cref="GameUIManager.SkipSplash"/>). The splash takes the press either way, so the press
/// that skips never reaches the level or a HUD button; earlier presses just do nothing.
/// While loading, the splash's prompt says so; once a press can skip it, the prompt invites one.
/// </summary>
public sealed class SplashSkip : Component, IUIPressHandler
{
    public const string StartKey = "Splash_Start";

    public GameUIManager? screens;
    public LocalizationText? prompt;

    protected override void OnUpdate()
    {
        if (prompt is null || prompt.localizationID == StartKey || screens is not { CanSkipSplash: true }) return;
        prompt.localizationID = StartKey;
        prompt.Refresh();
    }

    public void OnPress(UIPointerEvent e) => screens?.SkipSplash();

    public void OnPressHover(UIPointerEvent e, bool inside) { }

    public void OnRelease(UIPointerEvent e, bool inside) { }

    public void OnPressCancelled(UIPointerEvent e) { }
}
