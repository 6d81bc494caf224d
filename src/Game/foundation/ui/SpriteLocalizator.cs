/*
 * Applies one language index to a scene's images, objects, text alignment, fonts and positions.
 * Start reads the saved language name, CheckIndexLanguage turns it into an index, and
 * ChangeLanguage(int) does the work; later switches enter through either ChangeLanguage overload.
 * The index selects an entry in each array, so the arrays must be filled in the order English,
 * Arabic, Russian, Italian, Chinese.
 */
using System.Collections;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Keeps a scene's language-dependent objects and placements in the current language.</summary>
public sealed class SpriteLocalizator : SingletonBehaviour<SpriteLocalizator>
{
    public int systemLanguageId;
    public LocalizeAbleImg[] localizeAbleImg = Array.Empty<LocalizeAbleImg>();
    public LocalizeAbleGameObject[] localizeAbleGameObject = Array.Empty<LocalizeAbleGameObject>();
    public LocalizeableFont[] LocalizeableFont = Array.Empty<LocalizeableFont>();
    public LocalizeablePos[] LocalizeablePos = Array.Empty<LocalizeablePos>();
    public Text[] rataKananAbleTxt = Array.Empty<Text>();

    protected override bool BoundToItsLoop => true;

    /// <summary>English 0, Arabic 1, Russian 2, Italian 3, Chinese 4; any other language 0.</summary>
    public static int LanguageIndex(SystemLanguage language) => language switch
    {
        SystemLanguage.Arabic => 1,
        SystemLanguage.Russian => 2,
        SystemLanguage.Italian => 3,
        SystemLanguage.Chinese => 4,
        _ => 0,
    };

    protected override void Start()
    {
        // With no saved name the default matches no case, so index 0 is applied.
        ChangeLanguage(CheckIndexLanguage(PlayerPrefs.GetString(Localization.languagePropertyID, "")));
    }

    /// <summary>
    /// The match is exact and case-sensitive, and unknown names give 0. The numbers must stay equal
    /// to those in LanguageIndex.
    /// </summary>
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

    /// <summary>
    /// Expects an index of 0 or more; one past the end of an array falls back to its first entry.
    /// </summary>
    public void ChangeLanguage(int languageId)
    {
        systemLanguageId = languageId;
        foreach (var entry in localizeAbleImg)
        {
            // Without sprites even the fallback entry 0 does not exist.
            if (entry.spr.Length == 0)
            {
                continue;
            }
            // With two sprites, Chinese (4) shows spr[0] and Arabic (1) shows spr[1].
            var sprite = entry.spr[languageId < entry.spr.Length ? languageId : 0];
            foreach (var image in entry.image)
            {
                image.sprite = sprite;
            }
        }
        foreach (var group in localizeAbleGameObject)
        {
            group.ChangeGameObject(languageId);
        }
        foreach (var label in rataKananAbleTxt)
        {
            // Index 1 is Arabic, which reads from the right.
            label.alignment = systemLanguageId == 1 ? TextAnchor.UpperRight : TextAnchor.UpperLeft;
        }
        if (LocalizeableFont.Length > 0)
        {
            var font = LocalizeableFont[languageId < LocalizeableFont.Length ? languageId : 0];
            if (font.fontToUse is not null)
            {
                // Only the chosen entry's labels are touched; a label listed under another
                // language alone keeps its present font.
                foreach (var label in font.textToChange)
                {
                    label.font = font.fontToUse;
                }
            }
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
    }

    /// <summary>Hides and shows the object across two frame ends so its size fitting is rebuilt.</summary>
    public void OpenAndRefreshSizeFitter(GameObject obj) => StartCoroutine(RefreshRoutine(obj));

    private static IEnumerator RefreshRoutine(GameObject obj)
    {
        // The object ends up active even if it was hidden before the call.
        obj.SetActive(true);
        yield return new WaitForEndOfFrame();
        obj.SetActive(false);
        yield return new WaitForEndOfFrame();
        obj.SetActive(true);
    }

    public void Print(string text) => Log.Info(text);
}
