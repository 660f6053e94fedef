using Rubout.Core;
using Rubout.Data;
using Rubout.Platform.Tweening;
using Rubout.Platform.UI;
using Rubout.UI;

namespace Rubout.Screens;

/// <summary>
/// The no-connection popup. Its retry button checks the connection and, once the device is
/// online, tells the game (<see cref="EventID.InternetConnection"/> true), which hides the popup.
/// While still offline the popup stays; its card gives a little shake so the press is seen.
/// </summary>
public class UIPopupInternet : UICore
{
    /// <summary>The card that shakes when a retry finds no connection.</summary>
    public UIRect? card;

    private static void Shake(UIRect rect)
    {
        Tweener.Kill(rect, complete: true);
        var rest = rect.AnchoredPosition;
        Tweener.Value(0, 1, 0.4f, t => rect.AnchoredPosition = rest + new System.Numerics.Vector2(MathF.Sin(t * MathF.PI * 6) * (1 - t) * 22, 0))
            .SetEase(Ease.Linear).SetRealTime().SetTarget(rect);
    }

    public void CheckInternet()
    {
        if (Util.InternetConnection())
        {
            this.PostEvent(EventID.InternetConnection, true);
            return;
        }
        if (Exists(card)) Shake(card!);
    }
}
