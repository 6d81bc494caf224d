using System.Collections;
using Fivefold.Engine.Timing;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The achievement panel: every achievement in definition order, unlocked ones in full colour
/// and locked ones greyed, each row appearing a moment after the one before.
/// </summary>
public sealed class AchievementMenuItem : Behaviour
{
    public const float UnlockedDelay = 0.25f, LockedDelay = 0.1f;

    public Transform? achievementContainerTransform;
    public Func<Transform, AchievementList>? achievementList;
    /// <summary>A text of the panel that nothing fills: it stands empty.</summary>
    public Text? indeksAchiement;

    public void Setup()
    {
        MainMenuUIManager.Ins?.ShowAchievement();
        ClearAchiementList();
        GetPlayerAchievement();
    }

    public void ClearAchiementList()
    {
        StopAllCoroutines();
        if (achievementContainerTransform is null)
        {
            return;
        }
        foreach (var child in achievementContainerTransform.Cast<Transform>().ToList())
        {
            GameObject.Destroy(child.gameObject);
        }
    }

    /// <summary>A player with no stored list has unlocked nothing: the rows still show, all greyed.</summary>
    public void GetPlayerAchievement()
    {
        var definitions = AchievementManager.Ins?.achievementList ?? AchievementManager.Definitions.ToList();
        var known = DataManager.Ins?.profile.achievementIDs ?? [];
        StartCoroutine(CreateAchievemenList(definitions, known));
        PlayFabBackend.Ins?.GetAchievement(ids =>
        {
            if (DataManager.Ins is { } data)
            {
                data.profile.achievementIDs = ids;
            }
            if (!ids.SequenceEqual(known))
            {
                ClearAchiementList();
                StartCoroutine(CreateAchievemenList(definitions, ids));
            }
        });
    }

    public IEnumerator CreateAchievemenList(IReadOnlyList<AchievementData> items, IReadOnlyCollection<string> unlockedIDs)
    {
        foreach (var item in items)
        {
            if (achievementContainerTransform is null || achievementList is null)
            {
                yield break;
            }
            var row = achievementList(achievementContainerTransform);
            row.Setup(item);
            bool unlocked = unlockedIDs.Contains(item.id);
            if (!unlocked)
            {
                row.SetupNonActive();
            }
            yield return new WaitForSeconds(unlocked ? UnlockedDelay : LockedDelay);
        }
    }
}
