using System.Collections;

namespace Fivefold;

/// <summary>Keeps a scene's language-dependent objects and placements in the current language.</summary>
public sealed class SpriteLocalizator : Behaviour
{
    private static SpriteLocalizator? ins;

    public int systemLanguageId;
    public LocalizeAbleGameObject[] localizeAbleGameObject = Array.Empty<LocalizeAbleGameObject>();
    public LocalizeablePos[] LocalizeablePos = Array.Empty<LocalizeablePos>();

    /// <summary>Hooks for the picture, font and alignment entries, which live with the UI widgets.</summary>
    public event Action<int>? LanguageApplied;

    public static SpriteLocalizator? Ins => FoundationObjects.IsLive(ins) ? ins : null;

    /// <summary>English 0, Arabic 1, Russian 2, Italian 3, Chinese 4; any other language 0.</summary>
    public static int LanguageIndex(SystemLanguage language) => language switch
    {
        SystemLanguage.Arabic => 1,
        SystemLanguage.Russian => 2,
        SystemLanguage.Italian => 3,
        SystemLanguage.Chinese => 4,
        _ => 0,
    };

    protected override void Awake() => ins = this;

    protected override void Start()
    {
        ChangeLanguage(CheckIndexLanguage(PlayerPrefs.GetString(Localization.languagePropertyID, "")));
    }

    public int CheckIndexLanguage(string language)
    {
        Log.Info("language is " + language);
        return language switch
        {
            "English" => 0,
            "Arabic" => 1,
            "Russian" => 2,
            "Italian" => 3,
            "Chinese" => 4,
            _ => 0,
        };
    }

    public void ChangeLanguage(string language) => ChangeLanguage(CheckIndexLanguage(language));

    public void ChangeLanguage(int languageId)
    {
        systemLanguageId = languageId;
        foreach (var group in localizeAbleGameObject)
        {
            group.ChangeGameObject(languageId);
        }
        if (LocalizeablePos.Length > 0)
        {
            var entry = LocalizeablePos[languageId < LocalizeablePos.Length ? languageId : 0];
            if (entry.posToChange is not null)
            {
                foreach (var t in entry.pos)
                {
                    t.position = entry.posToChange.position;
                }
            }
        }
        LanguageApplied?.Invoke(languageId);
    }

    /// <summary>Hides and shows the object across two frame ends so its size fitting is rebuilt.</summary>
    public void OpenAndRefreshSizeFitter(GameObject obj) => StartCoroutine(RefreshRoutine(obj));

    private static IEnumerator RefreshRoutine(GameObject obj)
    {
        obj.SetActive(true);
        yield return new WaitForEndOfFrame();
        obj.SetActive(false);
        yield return new WaitForEndOfFrame();
        obj.SetActive(true);
    }

    public void Print(string text) => Log.Info(text);
}
