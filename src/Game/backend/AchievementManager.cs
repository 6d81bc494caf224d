namespace Fivefold;

/// <summary>
/// The achievement definitions and the signed-in player's unlocked list. The definitions are
/// the run's, so a battle scene without the menu can still name an achievement. The stored
/// list is the host's to write: it unlocks achievements when it scores a match.
/// </summary>
public sealed class AchievementManager : SingletonBehaviour<AchievementManager>
{
    // The chests by how hard the deed is: a first time, tens of deeds, a hundred or a career.
    // The host pays them; the definitions carry them for the chests to show. Declared before
    // the definitions, which read them as they are built.
    private static readonly (int Exp, int Gold, int Gems) FirstFeat = (50, 100, 1), Feat = (150, 300, 2), GreatFeat = (600, 1000, 5);

    /// <summary>The thirty definitions, in id order, for the whole run.</summary>
    public static readonly IReadOnlyList<AchievementData> Definitions =
    [
        Make(1, "Air Superiority", "Win the air battle.", p => p.airSuperiority >= 1, FirstFeat, AchievementBadge.Strike),
        Make(2, "Spell Slinger", "Cast 20 damage spells.", p => p.dmgSpellCasted >= 20, Feat, AchievementBadge.Spell),
        Make(3, "Legend Slayer", "Defeat 100 legendary units.", p => p.legendaryUnitKilled >= 100, GreatFeat, AchievementBadge.Defeat),
        Make(4, "Battle Blessing", "Cast 10 buff spells.", p => p.buffSpellCasted >= 10, Feat, AchievementBadge.Spell),
        Make(5, "Hundredfold Hero", "Be the MVP 100 times.", p => p.totalMVP >= 100, GreatFeat, AchievementBadge.Mvp),
        Make(6, "Field Medic", "Cast 20 healing spells.", p => p.healSpellCasted >= 20, Feat, AchievementBadge.Spell),
        Make(7, "Demolisher", "Destroy 10 buildings.", p => p.buildingDestroyed >= 10, Feat, AchievementBadge.Building),
        Make(8, "Champion Hunter", "Defeat 100 champions.", p => p.championKilled >= 100, GreatFeat, AchievementBadge.Defeat),
        Make(9, "First Champion", "Defeat a champion.", p => p.championKilled >= 1, FirstFeat, AchievementBadge.Defeat),
        Make(10, "Demon Strike", "Use the demons' special attack.", p => p.specialAtkDemon >= 1, FirstFeat, AchievementBadge.Strike),
        Make(11, "City Breaker", "Destroy 250 buildings.", p => p.buildingDestroyed >= 250, GreatFeat, AchievementBadge.Building),
        Make(12, "Devastator", "Deal 9,000,000 damage.", p => p.dmgPoint >= 9000000, GreatFeat, AchievementBadge.Damage),
        Make(13, "Siege Master", "Destroy 50 buildings.", p => p.buildingDestroyed >= 50, Feat, AchievementBadge.Building),
        Make(14, "Robot Strike", "Use the robots' special attack.", p => p.specialAtkRobot >= 1, FirstFeat, AchievementBadge.Strike),
        Make(15, "Army Breaker", "Defeat 100 units.", p => p.normalUnitKilled + p.rareUnitKilled + p.legendaryUnitKilled >= 100, GreatFeat, AchievementBadge.Defeat),
        Make(16, "Unbreakable", "Take 2,000,000 damage.", p => p.dmgRecivePoint >= 2000000, GreatFeat, AchievementBadge.Damage),
        Make(17, "Demon Lord", "Use the demons' special attack 20 times.", p => p.specialAtkDemon >= 20, Feat, AchievementBadge.Strike),
        Make(18, "Common Victory", "Destroy a core with a normal unit.", p => p.coreDestroyedByNormalUnit >= 1, FirstFeat, AchievementBadge.Core),
        Make(19, "Legendary Finish", "Destroy a core with a legendary unit.", p => p.coreDestroyedByLegendayUnit >= 1, FirstFeat, AchievementBadge.Core),
        Make(20, "Rising Star", "Be the MVP 10 times.", p => p.totalMVP >= 10, Feat, AchievementBadge.Mvp),
        Make(21, "Angel Strike", "Use the angels' special attack.", p => p.specialAtkAngel >= 1, FirstFeat, AchievementBadge.Strike),
        Make(22, "Archangel", "Use the angels' special attack 20 times.", p => p.specialAtkAngel >= 20, Feat, AchievementBadge.Strike),
        Make(23, "Hexer", "Cast 20 debuff spells.", p => p.badBuffSpellCasted >= 20, Feat, AchievementBadge.Spell),
        Make(24, "First Nuke", "Launch the humans' nuke.", p => p.nukeCastedHuman >= 1, FirstFeat, AchievementBadge.Strike),
        Make(25, "Nuclear Winter", "Launch the humans' nuke 20 times.", p => p.nukeCastedHuman >= 20, Feat, AchievementBadge.Strike),
        Make(26, "Warchief", "Use the orcs' special attack 20 times.", p => p.specialAtkOrc >= 20, Feat, AchievementBadge.Strike),
        Make(27, "Rare Finish", "Destroy a core with a rare unit.", p => p.coreDestroyedByRareUnit >= 1, FirstFeat, AchievementBadge.Core),
        Make(28, "Veteran", "Play 100 matches.", p => p.totalMatch >= 100, GreatFeat, AchievementBadge.Match),
        Make(29, "Machine Overlord", "Use the robots' special attack 20 times.", p => p.specialAtkRobot >= 20, Feat, AchievementBadge.Strike),
        Make(30, "Orc Strike", "Use the orcs' special attack.", p => p.specialAtkOrc >= 1, FirstFeat, AchievementBadge.Strike),
    ];

    public List<AchievementData> achievementList = Definitions.ToList();

    /// <summary>Not used: the signed-in player's list is the record's <c>achievementIDs</c>.</summary>
    public List<string> unlockedAchievementIDs = new();

    private static AchievementData Make(int number, string name, string description, Func<DataManager.MatchProfile, bool> rule,
        (int Exp, int Gold, int Gems) chest, AchievementBadge badge) => new()
        {
            id = "acv_" + number,
            badge = badge,
            tier = chest == GreatFeat ? 2 : chest == Feat ? 1 : 0,
            achievementName = name,
            description = description,
            rule = rule,
            reward =
            [
                new DataTarget { amountTarget = AmountTarget.Exp, amount = chest.Exp },
                new DataTarget { amountTarget = AmountTarget.Gold, amount = chest.Gold },
                new DataTarget { amountTarget = AmountTarget.Gems, amount = chest.Gems },
            ],
        };

    public static AchievementData? Find(string id) => Definitions.FirstOrDefault(d => d.id == id);

    /// <summary>The ids whose rules hold over the counters, in id order.</summary>
    public static List<string> Evaluate(DataManager.MatchProfile profile) =>
        Definitions.Where(d => d.rule(profile)).Select(d => d.id).ToList();

    /// <summary>The new ids first, then every stored id not among them, each once.</summary>
    public static List<string> Merge(IEnumerable<string> unlocked, IEnumerable<string> stored) =>
        unlocked.Concat(stored).Distinct().ToList();

    protected override void Awake()
    {
        if (!TakeInsIfFree())
        {
            Destroy(gameObject);
            return;
        }
    }

    protected override void Start() => GetPlayerAchievement();

    /// <summary>Loads the signed-in player's list into the record.</summary>
    public void GetPlayerAchievement()
    {
        Log.Info("Total achievement: " + achievementList.Count);
        PlayFabBackend.Ins?.GetAchievement(ids =>
        {
            if (DataManager.Ins is { } data)
            {
                data.profile.achievementIDs = ids;
            }
            MainMenuUIManager.Ins?.PopulateAchievementItem(achievementList, ids);
        });
    }

    /// <summary>Adds one id to the player's list (twice if it is there already) and stores the whole list.</summary>
    public void SavePlayerAchievement(string achievementID)
    {
        if (DataManager.Ins is not { } data)
        {
            return;
        }
        data.profile.achievementIDs.Add(achievementID);
        PlayFabBackend.Ins?.SaveAchievement(data.profile.achievementIDs, null);
    }

    /// <summary>
    /// For each player: the rules over that player's counters, merged in front of the stored
    /// list and stored again. Each player's read and write stand alone, in whatever order they finish.
    /// </summary>
    public void CheckRuleAchievement(DataManager.MatchProfile[] dataMatch, string[] playfabId)
    {
        for (int i = 0; i < playfabId.Length && i < dataMatch.Length; i++)
        {
            var unlocked = Evaluate(dataMatch[i]);
            PlayFabBackend.Ins?.GetAchievement(playfabId[i], i, (stored, index) =>
            {
                Log.Info(index + " Total:" + stored.Count + " PlayfabId:" + playfabId[index]);
                var merged = Merge(unlocked, stored);
                foreach (string id in merged)
                {
                    Log.Info(id);
                }
                if (merged.Count > 0)
                {
                    PlayFabBackend.Ins?.SaveAchievement(merged, playfabId[index], () => Log.Info("Save Achievement Success"));
                }
            });
        }
    }

    /// <summary>
    /// Developer check: the rules over counters that unlock "acv_16" alone, run for the signed-in
    /// player. The host stores only what the player's own matches have earned.
    /// </summary>
    public void DummyAvievement()
    {
        if (PlayFabBackend.Ins?.playFabID is { Length: > 0 } own)
        {
            CheckRuleAchievement([new DataManager.MatchProfile { dmgRecivePoint = 2000000 }], [own]);
        }
    }
}
