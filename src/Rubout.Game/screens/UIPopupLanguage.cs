using Rubout.Core;
using Rubout.Data;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;
using Rubout.UI;

namespace Rubout.Screens;

/// <summary>The language popup: one entry for each of the ten languages; picking one switches the game's language at once.</summary>
public class UIPopupLanguage : UICore
{
    public const int LanguageCount = 10;

    public UIButton? btnBack;
    public LanguageObj? languageTemplate;
    public Transform? languageGroup;
    [NotCopied] public List<LanguageObj> languageObjs = [];

    [NonSerialized] private Action<object?>? _onChange;
    [NonSerialized] private bool _listening;

    protected override void OnFirstFrame()
    {
        btnBack?.OnClick.AddListener(() => this.PostEvent(EventID.HideLanguage));
        CreateLanguageObj();
    }

    /// <summary>
    /// Makes the entries from the template, positions 0 to 9 in order. A template whose list holds
    /// fewer languages gets one entry per language it has (and a warning) instead of failing half-way.
    /// </summary>
    public void CreateLanguageObj()
    {
        languageObjs = [];
        if (languageTemplate is null || languageGroup is null) return;
        var count = Math.Min(LanguageCount, languageTemplate.Languages.Count);
        if (count < LanguageCount)
            Log.Warning("[UIPopupLanguage] the language entry lists " + languageTemplate.Languages.Count + " languages, not " + LanguageCount);
        for (int i = 0; i < count; i++)
        {
            var entry = GameObject.Instantiate(languageTemplate, languageGroup);
            entry.GameObject.SetActive(true);
            entry.GameObject.Name = languageTemplate.Languages[i].language;
            entry.Init(i);
            languageObjs.Add(entry);
        }
    }

    protected override void OnEnabled()
    {
        this.RegisterListener(EventID.ChangeLanguage, _onChange ??= ChangeLanguageHanlder);
        _listening = true;
    }

    protected override void OnDisabled()
    {
        if (_listening && EventDispatcher.HasInstance) EventDispatcher.Instance.RemoveListener(EventID.ChangeLanguage, _onChange!);
        _listening = false;
    }

    /// <summary>Refreshes every entry: the new language's entry is the selected one, all names are in the new language.</summary>
    public void ChangeLanguageHanlder(object? obj)
    {
        foreach (var entry in languageObjs)
            if (Exists(entry)) entry.UpdateStatus();
    }
}
