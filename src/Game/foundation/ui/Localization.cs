/*
 * Turns one column of the phrase text into a dictionary from phrase id to text, and answers
 * look-ups from it. Setting Language drives everything: it stores the preference, switches the
 * pictures, has LoadPhrases refill the table and then tells the listeners. The static members
 * reach the table through the asset registered in Resources, so CreateAsset must have run first;
 * until then look-ups report the phrase as missing. A missing phrase is no error: Translate hands
 * back the id.
 */
namespace Fivefold;

/// <summary>
/// The phrase table: a tab-separated text resource ("Phrases") with one column per language,
/// the current language in the preference "QelCore_Language", and a change event.
/// </summary>
public sealed class Localization : SingletonScriptableObject<Localization>
{
    static Localization() => ClassWide.ForgetsListeners(typeof(Localization), ForgetListeners);

    public const string languagePropertyID = "QelCore_Language";
    public const int rowLanguagesNames = 0;
    public const int colPhraseId = 0;
    /// <summary>
    /// The first column after the ids; it also stands in for a language the table lacks and for
    /// rows too short to reach the chosen column.
    /// </summary>
    public const int colDefaultLanguage = 1;

    /// <summary>
    /// The text as read, kept so that a change of language parses it again without loading the
    /// resource. Null or empty makes LoadPhrases read it anew.
    /// </summary>
    public string? PhrasesRaw;
    public string phrasesFilePath = "Phrases";
    /// <summary>
    /// Read once, when the dictionary is created; changing it later does not affect a table that
    /// exists.
    /// </summary>
    public bool caseSensitiveIds;
    public Dictionary<string, string>? phrases;

    public SystemLanguage[] AvailableLanguages { get; private set; } = Array.Empty<SystemLanguage>();

    /// <summary>
    /// Starts with an empty delegate so it can be raised without a null check; ForgetListeners puts
    /// one back for the same reason.
    /// </summary>
    public static event Action<SystemLanguage> OnLanguageChange = delegate { };

    /// <summary>The end of a loop forgets the listeners an object that never ran its OnDestroy left.</summary>
    internal static void ForgetListeners() => OnLanguageChange = delegate { };

    /// <summary>Creates the asset, registers it with the loaded assets and runs its set-up (English).</summary>
    public static Localization CreateAsset(string? phrasesFilePath = null, bool caseSensitiveIds = false)
    {
        var asset = new Localization { caseSensitiveIds = caseSensitiveIds };
        if (phrasesFilePath is not null)
        {
            asset.phrasesFilePath = phrasesFilePath;
        }
        // Must come before OnEnable, whose Language setter finds the asset through Resources;
        // unregistered, its phrases would not be loaded. The path is set earlier still, as that
        // load uses it.
        Resources.Register(nameof(Localization), asset);
        SetInstance(asset);
        asset.OnEnable();
        return asset;
    }

    /// <summary>Removes the asset from the loaded assets (tests, shutdown).</summary>
    public static void DestroyAsset()
    {
        Resources.Unregister(nameof(Localization));
        ClearInstance();
    }

    private void OnEnable()
    {
        PhrasesRaw = null;
        Language = SystemLanguage.English;
    }

    public static SystemLanguage Language
    {
        get
        {
            // Tries the stored name, then the system's language, then English, so the result is
            // never Unknown.
            var parsed = ParseSystemLanguage(PlayerPrefs.GetString(languagePropertyID, ""));
            return parsed != SystemLanguage.Unknown ? parsed : ParseOrEnglish(Application.systemLanguage);
        }
        set
        {
            // Stored first because LoadPhrases reads Language back to choose its column. Listeners
            // are told last, so a Translate call in a handler finds the new table.
            PlayerPrefs.SetString(languagePropertyID, value.ToString());
            ChangeLanguage(value);
            LiveInstance?.LoadPhrases();
            OnLanguageChange(value);
        }
    }

    private static SystemLanguage ParseOrEnglish(string name)
    {
        var parsed = ParseSystemLanguage(name);
        return parsed == SystemLanguage.Unknown ? SystemLanguage.English : parsed;
    }

    /// <summary>Whether the phrase asset is loaded (read without the error line a missing asset logs).</summary>
    public static bool IsLoaded => LiveInstance is not null;

    // Read without the error line the singleton logs when no asset is loaded.
    private static Localization? LiveInstance => Resources.Load<Localization>(nameof(Localization));

    public static SystemLanguage ParseSystemLanguage(string? languageName)
    {
        // Enum.TryParse also accepts numbers, so a text like "10" is turned away first. Case does
        // not matter: "english" gives English, while empty or unknown names give Unknown.
        if (!string.IsNullOrEmpty(languageName) && !int.TryParse(languageName, out _) &&
            Enum.TryParse<SystemLanguage>(languageName, ignoreCase: true, out var language) && language != SystemLanguage.Unknown)
        {
            return language;
        }
        return SystemLanguage.Unknown;
    }

    /// <summary>Applies the language to the live picture localizer.</summary>
    public static void ChangeLanguage(SystemLanguage language)
    {
        SpriteLocalizator.Ins?.ChangeLanguage(SpriteLocalizator.LanguageIndex(language));
    }

    public void LoadPhrases()
    {
        if (string.IsNullOrEmpty(PhrasesRaw))
        {
            var resource = Resources.Load<TextAsset>(phrasesFilePath);
            if (resource is null)
            {
                // A missing resource leaves the present table, if there is one, untouched.
                return;
            }
            PhrasesRaw = resource.text;
        }
        // Splitting on both characters and dropping empty pieces copes with either line ending.
        // Blank lines vanish too, so the header is the first line that is not empty.
        var lines = PhrasesRaw.Split(['\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0)
        {
            return;
        }
        var header = lines[rowLanguagesNames].Split('\t');
        // Cells that name no language are left out, so a position in this array is not a column
        // number.
        AvailableLanguages = header.Select(ParseSystemLanguage).Where(l => l != SystemLanguage.Unknown).ToArray();
        // IndexOf gives -1 for a language without a column, and Max turns that into 1. With the
        // header "id, English, Arabic", Arabic gives 2 and French gives 1. The name must match
        // exactly, case included.
        int column = Math.Max(colDefaultLanguage, Array.IndexOf(header, Language.ToString()));
        if (column >= header.Length)
        {
            column = colDefaultLanguage;
        }
        // Writes back the language really used: in the French case above the preference becomes
        // "English", and Language reports that from then on.
        PlayerPrefs.SetString(languagePropertyID, header.Length > column ? header[column] : SystemLanguage.English.ToString());
        if (phrases is null)
        {
            phrases = new Dictionary<string, string>(caseSensitiveIds ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase);
        }
        phrases.Clear();
        for (int i = rowLanguagesNames + 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split('\t');
            // Chosen anew for each row. With column 2, a row of two cells falls back to column 1
            // and a row of one cell is skipped. A cell that is present but empty is kept as empty
            // text.
            int c = column;
            if (c >= cells.Length)
            {
                if (cells.Length < 2)
                {
                    continue;
                }
                c = colDefaultLanguage;
            }
            string id = cells[colPhraseId];
            // The first row with an id wins and later ones are only logged. A backslash followed
            // by n in a cell becomes a line break, since a real one would end the row.
            if (!phrases.TryAdd(id, cells[c].Replace("\\n", "\n")))
            {
                Log.Warning(string.Format("Localizator: duplicate phrase {0}", id));
            }
        }
    }

    public static string Translate(string phraseID, bool arabicFix = true)
    {
        var asset = LiveInstance;
        if (asset?.phrases is null || !asset.phrases.TryGetValue(phraseID, out var text))
        {
            return phraseID;
        }
        // Arabic is reshaped on each look-up while the table keeps the plain text; pass arabicFix
        // false to get it unshaped.
        if (arabicFix && Language == SystemLanguage.Arabic)
        {
            return ArabicFixerVx.Fix(text, showTashkeel: false, useHinduNumbers: true);
        }
        return text;
    }

    /// <summary>
    /// Returns the stored text without the Arabic reshaping that Translate does by default. On
    /// false, translation still holds the id, ready to show.
    /// </summary>
    public static bool TryTranslate(string phraseID, out string translation)
    {
        translation = phraseID;
        var asset = LiveInstance;
        if (asset?.phrases is null || !asset.phrases.TryGetValue(phraseID, out var text))
        {
            return false;
        }
        translation = text;
        return true;
    }

    public static bool CanTranslate(string phraseID) => LiveInstance?.phrases?.ContainsKey(phraseID) ?? false;
}
