using Rubout.Core;
using Rubout.Data;
using Rubout.Platform.App;
using Rubout.Platform.UI;
using Rubout.UI;

namespace Rubout.Screens;

/// <summary>
/// The settings panel: the app version, the current language's flag (its button opens the
/// language popup) and the sound, music and vibration switches, which their managers listen to.
/// </summary>
public class UISetting : UICore
{
    public UIButton? btnBack;
    public UIButton? btnLanguage;
    public UILabel? txtAppVersion;
    public LanguageObj? languageObj;
    public UIImage? currentLanguageImg;

    /// <summary>The current language's name beside its flag.</summary>
    public UILabel? txtLanguageName;

    public UIToggle? soundToggle;
    public UIToggle? musicToggle;
    public UIToggle? vibrateToggle;

    [NonSerialized] private Action<object?>? _onChange;
    [NonSerialized] private bool _listening;

    protected override void OnFirstFrame()
    {
        if (txtAppVersion is not null) txtAppVersion.Text = Application.Version.Replace(".", "");
        btnBack?.OnClick.AddListener(() => this.PostEvent(EventID.HideSetting));
        btnLanguage?.OnClick.AddListener(() => this.PostEvent(EventID.ShowLanguage));
        ChangeLanguageHandler(null);
    }

    // The flag is also drawn again whenever the panel comes back: a language picked while it
    // was away (its listener is off then) must not leave the old flag showing.
    protected override void OnEnabled()
    {
        this.RegisterListener(EventID.ChangeLanguage, _onChange ??= ChangeLanguageHandler);
        _listening = true;
        ChangeLanguageHandler(null);
    }

    protected override void OnDisabled()
    {
        if (_listening && EventDispatcher.HasInstance) EventDispatcher.Instance.RemoveListener(EventID.ChangeLanguage, _onChange!);
        _listening = false;
    }

    /// <summary>Shows the flag (and name) of the current language; the payload is not used.</summary>
    public void ChangeLanguageHandler(object? obj)
    {
        if (currentLanguageImg is not null && languageObj is not null) currentLanguageImg.Image = languageObj.getImgByLanguage();
        if (txtLanguageName is not null)
        {
            var service = LocalizationSetup.Service;
            txtLanguageName.Text = service.Translate(service.CurrentLanguage);
        }
    }
}
