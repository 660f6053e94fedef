using Rubout.Platform;
using Rubout.Platform.App;
using Rubout.Platform.Localization;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Settings;

namespace Rubout.Data;

/// <summary>
/// Picks the language when the scene is made, before any label asks for a text: the stored
/// "CurrentLanguage" when there is one, else the device's language (stored then).
/// </summary>
public class LocalizationSetup : Component
{
    public const string CurrentLanguageKey = "CurrentLanguage";

    /// <summary>The running game's localization service (made and its tables read on first use).</summary>
    public static LocalizationService Service
    {
        get
        {
            var engine = Engine.Current;
            if (engine.GetService<LocalizationService>() is { } existing) return existing;
            // A label that fails to follow a change is logged; the change itself (and its storing) goes on.
            var service = new LocalizationService
            {
                SubscriberFailed = e => Log.Error("[Localization] a text failed to follow the language change: " + e),
            };
            try
            {
                service.Load(LocalizationService.FolderUnder(engine.ContentPath));
            }
            catch (LocalizationException e)
            {
                Log.Error("[Localization] " + e.Message);
            }
            engine.RegisterService(service);
            return service;
        }
    }

    protected override void OnCreated()
    {
        var service = Service;
        if (StoredSettings.HasKey(CurrentLanguageKey))
        {
            service.SetLanguage(StoredSettings.GetString(CurrentLanguageKey));
            return;
        }
        service.SetLanguage(LanguageOf(Application.SystemLanguage));
        StoredSettings.SetString(CurrentLanguageKey, service.CurrentLanguage);
    }

    /// <summary>
    /// The language name the game uses for a device language. The game's Chinese texts are in
    /// simplified characters, so a simplified-Chinese device (zh-CN, zh-Hans, zh-SG) gets them;
    /// traditional Chinese has no texts of its own and falls to English.
    /// </summary>
    public static string LanguageOf(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => "Chinese",
        SystemLanguage.French => "French",
        SystemLanguage.German => "German",
        SystemLanguage.Italian => "Italian",
        SystemLanguage.Japanese => "Japanese",
        SystemLanguage.Korean => "Korean",
        SystemLanguage.Russian => "Russian",
        SystemLanguage.Spanish => "Spanish",
        SystemLanguage.Vietnamese => "Vietnamese",
        _ => "English",
    };

    public void SetLocalization(string localization)
    {
        Service.SetLanguage(localization);
        StoredSettings.SetString(CurrentLanguageKey, localization);
    }
}
