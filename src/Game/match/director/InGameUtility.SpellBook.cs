using System.Numerics;

namespace Fivefold;

/// <summary>The players' spell books: the entity whose skill unit casts every spell, the ultimate last.</summary>
public partial class InGameUtility
{
    /// <summary>The skill button whose press waits for a target point.</summary>
    public SkillUI? curSkillUI;

    /// <summary>
    /// The selected hero's row of skill buttons, one per skill index; the scene sets it. This
    /// window's units show their skills through the skill lists, so it holds no button here.
    /// </summary>
    public SkillUI?[] skillUI = [];

    /// <summary>The ground mark of an area spell or skill being aimed; the scene sets it.</summary>
    public AOEMarkHelper? aoeMark;

    public AOEMarkHelper? AOEMark => aoeMark;

    /// <summary>A signed-in player casts the spells it owns (its inventory's spell items, in order); editor play has all fifteen.</summary>
    private void RequestUnlockedSpells()
    {
        if (PlayFabBackend.Ins is not { } backend)
        {
            unlockedSpellBook = Enumerable.Range(0, 15).ToArray();
            return;
        }
        unlockedSpellBook = [];
        backend.GetInventoryPlayer(items =>
        {
            unlockedSpellBook = items.Where(i => i.type == ItemClass.Spell).Select(i => i.id).ToArray();
            // The list's entries judged their lock on the first frame, maybe before this answer.
            gameplayUIManager?.spellItems.ForEach(item => item.ApplyUnlocked());
        }, allowCache: true);
    }

    /// <summary>The ultimate of each race, as spell ids of the spell table.</summary>
    public static int UltimateSpellOf(Race? race) => race switch
    {
        Race.Angel => 15,
        Race.Demon => 16,
        Race.Human => 17,
        Race.Orc => 18,
        _ => 19,
    };

    /// <summary>
    /// Gives a player's record its spell-book entity when the scenery brought none: an army of the
    /// player, off the field, whose skill unit holds every spell and the race's ultimate last.
    /// </summary>
    public static ArmyBase? EnsureSpellBookEntity(VxFactionData record, IReadOnlyList<SkillInfo> spells, IMatchNetwork? network = null)
    {
        if (record.spellBookEntity is { } present && IsAlive(present))
        {
            return present;
        }
        if (spells.Count == 0)
        {
            return null;
        }
        var go = new GameObject("SpellBook " + record.factionID);
        go.transform.position = new Vector3(0f, -50f, 0f);
        var unit = go.AddComponent<Unit>();
        unit.code = "spellbook";
        unit.FactionID = record.factionID;
        var army = go.AddComponent<ArmyBase>();
        army.Bind(unit);
        int ultimate = UltimateSpellOf(record.RaceOf());
        var skills = BookSpellsOf(record.RaceOf(), spells);
        if (skills is null)
        {
            skills = spells.Select(s => (SkillInfo?)s).ToList();
            if (ultimate < spells.Count)
            {
                skills.Add(spells[ultimate]);
            }
        }
        army.armyData = new ArmyInfoData { skillInfo = skills };
        var skillUnit = go.AddComponent<SkillUnit>();
        army.skillUnit = skillUnit;
        skillUnit.isSpellBook = true;
        skillUnit.hasCustomSkillUI = true;
        skillUnit.Setup(army);
        // Online the casts travel on the book's own view, the same id on every peer.
        if (GameManager.MultiplayerGame && network?.CreateView(VxFactionData.SpellBookViewIdBase + record.factionID) is { } view)
        {
            skillUnit.BindView(view);
        }
        record.spellBookEntity = army;
        return army;
    }

    /// <summary>
    /// The spells of the race's spell-book definition, in its order: the book's skill index is the slot's spell id, and
    /// index 15, the wave winner's cast, is the race's own ultimate. None when the game data has no such book.
    /// </summary>
    private static List<SkillInfo?>? BookSpellsOf(Race? race, IReadOnlyList<SkillInfo> spells)
    {
        var book = GoogleBackend.Ins?.buildingScriptableObject.FirstOrDefault(b =>
            b.armyInfoData is { } info && info.race == race && b.characterName.EndsWith("Spell Book", StringComparison.Ordinal));
        if (book?.armyInfoData.skillInfo is not { Count: > 0 } listed)
        {
            return null;
        }
        var skills = new List<SkillInfo?>(listed.Count);
        foreach (var entry in listed)
        {
            if (entry is null || entry.skillID < 0 || entry.skillID >= spells.Count)
            {
                return null;
            }
            skills.Add(spells[entry.skillID]);
        }
        return skills;
    }

    /// <summary>Every record of the match gets its spell book, so each peer plays every player's spells.</summary>
    private void EnsureSpellBooks()
    {
        if (gameManager is null || GoogleBackend.Ins is not { skillTreeScriptableObject.Count: > 0 } data)
        {
            return;
        }
        foreach (var slot in gameManager.GetFactions())
        {
            if (slot.VxFactionData is { } record)
            {
                EnsureSpellBookEntity(record, data.skillTreeScriptableObject, Network);
            }
        }
        // A nuke slot that started before its book existed takes the ultimate now.
        if (gameplayUIManager?.spellBookNukeCaster is { skillTreeId: < 0 } nuke)
        {
            nuke.hasInit = false;
            nuke.Init();
        }
    }
}
