/*
 * Carries one player's match figures between two holders that name them differently: the player's
 * record, VxFactionData, and a computer player's controller, AIGeneral. The two From methods read
 * a holder into this common shape, and the two ApplyTo methods write the same figures back.
 * MatchScoring and MatchDigest read through it, so they need one formula for people and computer
 * players alike. The value is a snapshot: counting that goes on in the holder does not reach it.
 * Its default, with zeros and false flags, stands for a player with nothing counted.
 */
namespace Fivefold;

/// <summary>One player's end-of-match counters as the scoring reads them.</summary>
public struct MatchCounters
{
    public int unitCreated;
    public int unitLost;
    /// <summary>
    /// A figure of its own here, though a player's record has no such total: there it is the sum of
    /// the three killed counts below.
    /// </summary>
    public int unitKilled;
    /// <summary>
    /// The unique counts feed the MVP points with weights 1, 2 and 3 for normal, rare and
    /// legendary; the created counts below feed the rank points with the same weights.
    /// </summary>
    public int normalUnique;
    public int rareUnique;
    public int legendaryUnique;
    public int normalCreated;
    public int rareCreated;
    public int legendaryCreated;
    public int normalKilled;
    public int rareKilled;
    public int legendaryKilled;
    public int buildingDestroyed;
    /// <summary>
    /// Compared between teammates for the gold award but worth no points itself; totalGoldProduced
    /// is the figure that earns points.
    /// </summary>
    public int totalGold;
    public int totalGoldProduced;
    public bool isChampionKiller;
    public bool isDestroyer;
    /// <summary>
    /// Kept in a player's record under another name, matchResultIsCoreDestroyedByAirUnit, so both
    /// directions must map that pair.
    /// </summary>
    public bool isAirSuperiority;
    public bool isInisiator;
    /// <summary>
    /// The three coreBy flags earn no points; the scoring only turns them into 0 or 1 in the match
    /// profile.
    /// </summary>
    public bool coreByNormal;
    public bool coreByRare;
    public bool coreByLegendary;
    /// <summary>
    /// Read as a count of its own, not added up from the four kinds below; it decides the spell
    /// caster award.
    /// </summary>
    public int spellCasted;
    public int healSpellCasted;
    public int dmgSpellCasted;
    public int goodBuffSpellCasted;
    public int badBuffSpellCasted;
    /// <summary>
    /// Damage dealt and damage taken each earn one MVP point per full 300, so 299 earns nothing.
    /// </summary>
    public int dmgDeal;
    public int dmgTaken;

    /// <summary>
    /// Reads a person's record. The total of kills is added up here, so 40 normal, 8 rare and 2
    /// legendary kills give unitKilled 50. A new counter needs a line in both From methods and both
    /// ApplyTo methods; one left out here would silently stay zero.
    /// </summary>
    public static MatchCounters From(VxFactionData d) => new()
    {
        unitCreated = d.matchResultTotalUnit,
        unitLost = d.matchResultUnitLost,
        unitKilled = d.matchResultNormalUnitKilled + d.matchResultRareUnitKilled + d.matchResultLegendaryUnitKilled,
        normalUnique = d.matchResultNormalUnitCreatedUnique,
        rareUnique = d.matchResultRareUnitCreatedUnique,
        legendaryUnique = d.matchResultLegendaryUnitCreatedUnique,
        normalCreated = d.matchResultNormalUnitCreated,
        rareCreated = d.matchResultRareUnitCreated,
        legendaryCreated = d.matchResultLegendaryUnitCreated,
        normalKilled = d.matchResultNormalUnitKilled,
        rareKilled = d.matchResultRareUnitKilled,
        legendaryKilled = d.matchResultLegendaryUnitKilled,
        buildingDestroyed = d.matchResultBuildingDestroyed,
        totalGold = d.matchResultTotalGold,
        totalGoldProduced = d.matchResultTotalGoldProduced,
        isChampionKiller = d.matchResultIsChampionKiller,
        isDestroyer = d.matchResultIsDestroyer,
        isAirSuperiority = d.matchResultIsCoreDestroyedByAirUnit,
        isInisiator = d.matchResultIsInisiator,
        coreByNormal = d.matchResultIsCoreDestroyedByNormalUnit,
        coreByRare = d.matchResultIsCoreDestroyedByRareUnit,
        coreByLegendary = d.matchResultIsCoreDestroyedByLegendaryUnit,
        spellCasted = d.matchResultSpellCasted,
        healSpellCasted = d.matchResultHealSpellCasted,
        dmgSpellCasted = d.matchResultDmgSpellCasted,
        goodBuffSpellCasted = d.matchResultGoodBuffSpellCasted,
        badBuffSpellCasted = d.matchResultBadBuffSpellCasted,
        dmgDeal = d.matchResultDmgDeal,
        dmgTaken = d.matchResultDmgTaken,
    };

    /// <summary>
    /// Reads a computer player's controller, which keeps its own total of kills; unitKilled is
    /// taken from that and not from the three rarities, so nothing here makes the two agree.
    /// </summary>
    public static MatchCounters From(AIGeneral ai) => new()
    {
        unitCreated = ai.totalUnitCount,
        unitLost = ai.unitLostCount,
        unitKilled = ai.unitKilledCount,
        normalUnique = ai.totalUnitNormalUnique,
        rareUnique = ai.totalUnitRareUnique,
        legendaryUnique = ai.totalUnitLegendaryUnique,
        normalCreated = ai.totalUnitNormalCreated,
        rareCreated = ai.totalUnitRareCreated,
        legendaryCreated = ai.totalUnitLegendaryCreated,
        normalKilled = ai.totalUnitNormalKilled,
        rareKilled = ai.totalUnitRareKilled,
        legendaryKilled = ai.totalUnitLegendaryKilled,
        buildingDestroyed = ai.totalBuildingDestroyed,
        totalGold = ai.totalGold,
        totalGoldProduced = ai.totalGoldProduced,
        isChampionKiller = ai.isChampionKiller,
        isDestroyer = ai.isDestroyer,
        isAirSuperiority = ai.isAirSuperiority,
        isInisiator = ai.isInisiator,
        coreByNormal = ai.isCoreDestroyedByNormalUnit,
        coreByRare = ai.isCoreDestroyedByRareUnit,
        coreByLegendary = ai.isCoreDestroyedByLegendaryUnit,
        spellCasted = ai.spellCastedCount,
        healSpellCasted = ai.spellHealCastedCount,
        dmgSpellCasted = ai.spellDmgCastedCount,
        goodBuffSpellCasted = ai.spellGoodCastedCount,
        badBuffSpellCasted = ai.spellBadCastedCount,
        dmgDeal = ai.totalDmgGiven,
        dmgTaken = ai.totalDmgTaken,
    };

    /// <summary>The counters into a player's record: a returning device counts on from the master's.</summary>
    public readonly void ApplyTo(VxFactionData d)
    {
        // Each assignment replaces the record's figure instead of adding to it, so applying the
        // same counters twice changes nothing more. unitKilled is not written, because the record
        // has no field for it: the next From adds it up again from the three killed counts written
        // below.
        d.matchResultTotalUnit = unitCreated;
        d.matchResultUnitLost = unitLost;
        d.matchResultNormalUnitCreatedUnique = normalUnique;
        d.matchResultRareUnitCreatedUnique = rareUnique;
        d.matchResultLegendaryUnitCreatedUnique = legendaryUnique;
        d.matchResultNormalUnitCreated = normalCreated;
        d.matchResultRareUnitCreated = rareCreated;
        d.matchResultLegendaryUnitCreated = legendaryCreated;
        d.matchResultNormalUnitKilled = normalKilled;
        d.matchResultRareUnitKilled = rareKilled;
        d.matchResultLegendaryUnitKilled = legendaryKilled;
        d.matchResultBuildingDestroyed = buildingDestroyed;
        d.matchResultTotalGold = totalGold;
        d.matchResultTotalGoldProduced = totalGoldProduced;
        d.matchResultIsChampionKiller = isChampionKiller;
        d.matchResultIsDestroyer = isDestroyer;
        d.matchResultIsCoreDestroyedByAirUnit = isAirSuperiority;
        d.matchResultIsInisiator = isInisiator;
        d.matchResultIsCoreDestroyedByNormalUnit = coreByNormal;
        d.matchResultIsCoreDestroyedByRareUnit = coreByRare;
        d.matchResultIsCoreDestroyedByLegendaryUnit = coreByLegendary;
        d.matchResultSpellCasted = spellCasted;
        d.matchResultHealSpellCasted = healSpellCasted;
        d.matchResultDmgSpellCasted = dmgSpellCasted;
        d.matchResultGoodBuffSpellCasted = goodBuffSpellCasted;
        d.matchResultBadBuffSpellCasted = badBuffSpellCasted;
        d.matchResultDmgDeal = dmgDeal;
        d.matchResultDmgTaken = dmgTaken;
    }

    /// <summary>The counters into a computer player's controller.</summary>
    public readonly void ApplyTo(AIGeneral ai)
    {
        // These assignments replace the controller's figures too, so whatever it counted before
        // the call is gone.
        ai.totalUnitCount = unitCreated;
        ai.unitLostCount = unitLost;
        // Written here, unlike in the player's record, because the controller stores the total
        // separately from the rarities.
        ai.unitKilledCount = unitKilled;
        ai.totalUnitNormalUnique = normalUnique;
        ai.totalUnitRareUnique = rareUnique;
        ai.totalUnitLegendaryUnique = legendaryUnique;
        ai.totalUnitNormalCreated = normalCreated;
        ai.totalUnitRareCreated = rareCreated;
        ai.totalUnitLegendaryCreated = legendaryCreated;
        ai.totalUnitNormalKilled = normalKilled;
        ai.totalUnitRareKilled = rareKilled;
        ai.totalUnitLegendaryKilled = legendaryKilled;
        ai.totalBuildingDestroyed = buildingDestroyed;
        ai.totalGold = totalGold;
        ai.totalGoldProduced = totalGoldProduced;
        ai.isChampionKiller = isChampionKiller;
        ai.isDestroyer = isDestroyer;
        ai.isAirSuperiority = isAirSuperiority;
        ai.isInisiator = isInisiator;
        ai.isCoreDestroyedByNormalUnit = coreByNormal;
        ai.isCoreDestroyedByRareUnit = coreByRare;
        ai.isCoreDestroyedByLegendaryUnit = coreByLegendary;
        ai.spellCastedCount = spellCasted;
        ai.spellHealCastedCount = healSpellCasted;
        ai.spellDmgCastedCount = dmgSpellCasted;
        ai.spellGoodCastedCount = goodBuffSpellCasted;
        ai.spellBadCastedCount = badBuffSpellCasted;
        ai.totalDmgGiven = dmgDeal;
        ai.totalDmgTaken = dmgTaken;
    }
}
