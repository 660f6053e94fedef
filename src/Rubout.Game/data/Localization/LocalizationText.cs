/*
 * Ties a label to the localization service from first frame to destruction, with Refresh as the
 * change callback.
 */
using System.Globalization;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;

namespace Rubout.Data;

/// <summary>A label that shows the text of one key in the current language and follows language changes.</summary>
public class LocalizationText : Component
{
    public string localizationID = "";
    public bool isUpper;
    public UILabel? txtObj;

    /// <summary>
    /// Stays false if destroyed before the first frame, so OnDestroyed then skips the service.
    /// </summary>
    [NonSerialized] private bool _subscribed;

    protected override void OnFirstFrame()
    {
        // Replaces any label assigned earlier.
        txtObj = GetComponent<UILabel>();
        LocalizationSetup.Service.Subscribe(Refresh);
        _subscribed = true;
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (_subscribed) LocalizationSetup.Service.Unsubscribe(Refresh);
        _subscribed = false;
    }

    public void Refresh()
    {
        if (IsDestroyed || txtObj is null || txtObj.IsDestroyed) return;
        var text = LocalizationSetup.Service.Translate(localizationID);
        // Invariant casing ignores the device culture; Turkish rules would turn "i" into "İ".
        txtObj.Text = isUpper ? text.ToUpper(CultureInfo.InvariantCulture) : text;
    }
}
