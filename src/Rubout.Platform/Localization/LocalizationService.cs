using System.Runtime.ExceptionServices;

namespace Rubout.Platform.Localization;

/// <summary>
/// Texts by key in the current language, read from the localization sheets of a content folder.
/// A lookup always yields a text: the current language's, else the English one, else the key.
/// Main thread only.
/// </summary>
public sealed class LocalizationService
{
    /// <summary>Name of the sheets' folder under the content root.</summary>
    public const string FolderName = "Localization";

    /// <summary>The language that stands in for missing translations and for unknown language names.</summary>
    public const string FallbackLanguage = "English";

    private readonly List<string> _languages = new();
    private Dictionary<string, string[]> _texts = new(StringComparer.Ordinal);
    private Dictionary<string, int> _languageIndex = new(StringComparer.Ordinal);
    private int _current = -1;
    private int _fallback = -1;

    /// <summary>Raised after every <see cref="SetLanguage"/>, also when the language stays the same.</summary>
    public event Action? LanguageChanged;

    /// <summary>
    /// Receives what a change subscriber threw, so one broken label does not keep the others
    /// from updating. Without it the first such failure is rethrown once every subscriber ran.
    /// </summary>
    public Action<Exception>? SubscriberFailed { get; set; }

    /// <summary>Language names (the sheets' columns), in the order the sheets name them.</summary>
    public IReadOnlyList<string> Languages => _languages;

    /// <summary>The current language's name; <see cref="FallbackLanguage"/> until one is set.</summary>
    public string CurrentLanguage { get; private set; } = FallbackLanguage;

    /// <summary>Every key of the loaded sheets.</summary>
    public IReadOnlyCollection<string> Keys => _texts.Keys;

    /// <summary>The sheets' folder of a content root.</summary>
    public static string FolderUnder(string contentRoot) => Path.Combine(contentRoot, FolderName);

    /// <summary>
    /// Reads every "*.csv" sheet of <paramref name="folder"/> (in file-name order) and replaces
    /// the loaded texts. The current language name is kept. Throws <see cref="LocalizationException"/>
    /// for a missing folder, a folder without sheets, a malformed sheet or a key defined twice;
    /// nothing changes then.
    /// </summary>
    public void Load(string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new LocalizationException(folder, 0, "localization folder not found");
        }

        var files = Directory.GetFiles(folder, "*.csv");
        if (files.Length == 0)
        {
            throw new LocalizationException(folder, 0, "localization folder holds no .csv sheet");
        }
        Array.Sort(files, StringComparer.Ordinal);

        var sheets = files.Select(LocalizationSheet.Load).ToList();

        var languages = new List<string>();
        var languageIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in sheets.SelectMany(s => s.Languages))
        {
            if (languageIndex.TryAdd(name, languages.Count))
            {
                languages.Add(name);
            }
        }

        var texts = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var origin = new Dictionary<string, LocalizationSheet>(StringComparer.Ordinal);
        foreach (var sheet in sheets)
        {
            foreach (var row in sheet.Rows)
            {
                if (origin.TryGetValue(row.Key, out var first))
                {
                    throw new LocalizationException(sheet.FilePath, row.Line,
                        $"key \"{row.Key}\" is already defined in {first.FilePath}");
                }
                origin.Add(row.Key, sheet);

                var values = new string[languages.Count];
                Array.Fill(values, string.Empty);
                for (var i = 0; i < sheet.Languages.Count; i++)
                {
                    values[languageIndex[sheet.Languages[i]]] = row.Texts[i];
                }
                texts.Add(row.Key, values);
            }
        }

        _languages.Clear();
        _languages.AddRange(languages);
        _languageIndex = languageIndex;
        _texts = texts;
        _fallback = languageIndex.GetValueOrDefault(FallbackLanguage, -1);
        _current = languageIndex.GetValueOrDefault(CurrentLanguage, -1);
    }

    /// <summary>
    /// Makes <paramref name="language"/> current and notifies every subscriber. A name that is
    /// no column of the sheets selects <see cref="FallbackLanguage"/> instead, so a stale stored
    /// name still gives readable texts. Returns whether the name was known.
    /// </summary>
    public bool SetLanguage(string? language)
    {
        var known = language is not null && _languageIndex.ContainsKey(language);
        CurrentLanguage = known ? language! : FallbackLanguage;
        _current = _languageIndex.GetValueOrDefault(CurrentLanguage, -1);
        NotifyChanged();
        return known;
    }

    /// <summary>Adds <paramref name="onChanged"/> to <see cref="LanguageChanged"/>.</summary>
    public void Subscribe(Action onChanged) => LanguageChanged += onChanged;

    /// <summary>Removes <paramref name="onChanged"/> from <see cref="LanguageChanged"/>.</summary>
    public void Unsubscribe(Action onChanged) => LanguageChanged -= onChanged;

    /// <summary>
    /// The text of <paramref name="key"/> in the current language; the English text where that
    /// cell is empty; the key itself where English is empty too or the key is unknown.
    /// </summary>
    public string Translate(string? key)
    {
        if (key is null)
        {
            return string.Empty;
        }
        if (!_texts.TryGetValue(key, out var values))
        {
            return key;
        }
        if (_current >= 0 && values[_current].Length > 0)
        {
            return values[_current];
        }
        if (_fallback >= 0 && values[_fallback].Length > 0)
        {
            return values[_fallback];
        }
        return key;
    }

    private void NotifyChanged()
    {
        var handlers = LanguageChanged;
        if (handlers is null)
        {
            return;
        }

        // Snapshot: a subscriber may subscribe or unsubscribe while being notified.
        ExceptionDispatchInfo? firstFailure = null;
        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                if (SubscriberFailed is { } report)
                {
                    report(e);
                }
                else
                {
                    firstFailure ??= ExceptionDispatchInfo.Capture(e);
                }
            }
        }
        firstFailure?.Throw();
    }
}
