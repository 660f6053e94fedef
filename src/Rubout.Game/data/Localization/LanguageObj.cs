using System.Globalization;
using Rubout.Core;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;
using Rubout.Platform.Settings;
using Rubout.Platform.UI;

namespace Rubout.Data;

/// <summary>A language with its flag, as the language list authors it.</summary>
[Serializable]
public class LanguageData
{
    public string language = "";
    public ImageAsset? spr;
}

/// <summary>One language entry of the language popup: its flag, its name in the current language, and a press that picks it.</summary>
public class LanguageObj : Component
{
    private List<LanguageData> listLanguage = [];
    public ImageAsset? notSelected;
    public ImageAsset? selected;
    public UIButton? btn;
    public UILabel? txt;
    public UIImage? flag;
    public int index;
    public string stringLanguage = "";

    /// <summary>Authors the languages of the entry template, in display order.</summary>
    public void SetLanguages(IEnumerable<LanguageData> languages) => listLanguage = languages.ToList();

    public IReadOnlyList<LanguageData> Languages => listLanguage;

    protected override void OnFirstFrame() => btn?.OnClick.AddListener(Select);

    public void Init(int index)
    {
        this.index = index;
        var d = listLanguage[index];
        if (flag is not null) flag.Image = d.spr;
        stringLanguage = d.language;
        if (txt is not null) txt.Text = stringLanguage.ToUpper(CultureInfo.InvariantCulture);
        UpdateStatus();
    }

    public void UpdateStatus()
    {
        var service = LocalizationSetup.Service;
        if (btn?.TargetGraphic is UIImage background)
            background.Image = service.CurrentLanguage == stringLanguage ? selected : notSelected;
        if (txt is not null) txt.Text = service.Translate(stringLanguage).ToUpper(CultureInfo.InvariantCulture);
    }

    /// <summary>The flag of the current language, or none when the list lacks it.</summary>
    public ImageAsset? getImgByLanguage()
    {
        var current = LocalizationSetup.Service.CurrentLanguage;
        return listLanguage.FirstOrDefault(d => d.language == current)?.spr;
    }

    /// <summary>The entry's press: makes its language current, stores it and tells the screens.</summary>
    public void Select()
    {
        var service = LocalizationSetup.Service;
        service.SetLanguage(stringLanguage);
        StoredSettings.SetString(LocalizationSetup.CurrentLanguageKey, service.CurrentLanguage);
        this.PostEvent(EventID.ChangeLanguage);
    }
}
