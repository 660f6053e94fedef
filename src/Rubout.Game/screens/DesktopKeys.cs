using Rubout.Platform.Time;
using System.Globalization;
using Rubout.Ads;
using Rubout.Core;
using Rubout.Data;
using Rubout.Platform.App;
using Rubout.Platform.Input;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.UI;

namespace Rubout.Screens;

/// <summary>
/// The keyboard on the desktop: Space, Enter or Escape skip the splash once the level behind it
/// is ready; Escape closes the topmost panel or popup (nothing on the bare HUD), H asks for a
/// hint, N takes the next level once it is offered, L opens the level list; F11 switches full
/// screen and F12 saves a screenshot into the pictures folder. H, N and L act only where the
/// pointer could press the same button: not under a panel or the splash. Under a full-screen
/// ad only F11 and F12 act.
/// </summary>
public sealed class DesktopKeys : Component
{
    public UIIngame? hud;
    public GameUIManager? screens;

    /// <summary>When the screenshot's time is read; tests fix it.</summary>
    [NonSerialized] public Func<DateTime> now = () => WallClock.Now;

    protected override void OnUpdate()
    {
        if (GameInput.IsKeyDown(Key.F11)) Application.Window?.ToggleFullScreen();
        if (GameInput.IsKeyDown(Key.F12)) SaveScreenshot();
        // A full-screen ad has the keyboard (Escape closes its card); nothing under it may act.
        if (AdFreeze.IsFrozen) return;
        // A key that skips the splash does nothing else in that frame.
        if ((GameInput.IsKeyDown(Key.Space) || GameInput.IsKeyDown(Key.Enter) || GameInput.IsKeyDown(Key.Escape))
            && screens is not null && screens.SkipSplash()) return;
        if (GameInput.IsKeyDown(Key.Escape)) CloseTopmost();
        // The panels are looked at only when a HUD key went down: a frame without one does no search.
        if (hud is null || !(GameInput.IsKeyDown(Key.H) || GameInput.IsKeyDown(Key.N) || GameInput.IsKeyDown(Key.L)) || !HudIsUncovered()) return;
        if (GameInput.IsKeyDown(Key.H)) UIIngame.ClickIfShown(hud.btnHint);
        if (GameInput.IsKeyDown(Key.N)) UIIngame.ClickIfShown(hud.btnNext);
        if (GameInput.IsKeyDown(Key.L)) UIIngame.ClickIfShown(hud.btnListLevel);
    }

    private bool HudIsUncovered() =>
        screens is null || ((screens.UISplash is null || !screens.UISplash.ActiveInHierarchy) && screens.TopmostOpen() is null);

    private void CloseTopmost()
    {
        if (screens?.TopmostOpen() is not { } panel) return;
        switch (panel.GetType().Name)
        {
            case "UIListLevel": this.PostEvent(EventID.HideListLevel); break;
            case "UISetting": this.PostEvent(EventID.HideSetting); break;
            case "UIPopupLanguage": this.PostEvent(EventID.HideLanguage); break;
            // The no-connection popup stays until the connection is back.
            case "UIPopupInternet": break;
            default: panel.Hide(); break;
        }
    }

    /// <summary>The file name of a screenshot taken at <paramref name="time"/>: "rubout_riddles-2025-03-01_14-05-09.png".</summary>
    public static string ScreenshotName(DateTime time) =>
        Path.GetFileNameWithoutExtension(UIManager.screenshotFileName) + "-" + time.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture) + ".png";

    private void SaveScreenshot()
    {
        if (Application.Window is not { } window)
        {
            Log.Info("[Keys] no window to take a screenshot of");
            return;
        }
        window.SaveScreenshot(ScreenshotName(now()), path =>
        {
            var service = LocalizationSetup.Service;
            if (path is null) UIToast.ShowError(service.Translate("Toast_ScreenshotFailed"));
            else UIToast.ShowNotice(string.Format(CultureInfo.InvariantCulture, service.Translate("Toast_Screenshot"), path));
        });
    }
}
