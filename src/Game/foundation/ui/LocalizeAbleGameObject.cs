/*
 * Switches a set of objects so that the one at the language's index is active, remembering it in
 * curIndex.
 */
namespace Fivefold;

/// <summary>A group of objects, one per language index; only the current language's object is shown.</summary>
[Serializable]
public sealed class LocalizeAbleGameObject
{
    public GameObject[] obj = Array.Empty<GameObject>();
    public int curIndex = -1;

    public void ChangeGameObject(int languageId)
    {
        if (obj.Length == 0)
        {
            return;
        }
        // A negative curIndex means no choice was made yet, so all are hidden; later calls hide
        // just the previous one.
        if (curIndex < 0)
        {
            foreach (var o in obj)
            {
                o?.SetActive(false);
            }
        }
        else if (curIndex < obj.Length)
        {
            obj[curIndex]?.SetActive(false);
        }
        if (languageId >= obj.Length || languageId < 0)
        {
            languageId = 0;
        }
        obj[languageId]?.SetActive(true);
        curIndex = languageId;
    }
}
