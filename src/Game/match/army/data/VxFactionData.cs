using System.Numerics;

namespace Fivefold;

/// <summary>One player's match data: its view takes id 16 + faction id.</summary>
public class VxFactionData : Behaviour
{
    public const int ViewIdBase = 16;
    public const int SpellBookViewIdBase = 26;
    public const int MaxPurchasedUnit = 30;

    public bool isLocal;
    public int factionID = -1;
    public int viewID;
    public string playerName = "";
    public Dictionary<int, OwnedUnitData> ownedUnitData = new();
    public FactionSlot? slot;

    /// <summary>The computer opponent playing this faction, when one does.</summary>
    public Behaviour? AIGeneral;

    /// <summary>The player's grid units in purchase order; an index is a unit's identity in a sale.</summary>
    public List<ArmyBase> purchasedUnit = new();
    public Transform? purchasedSpawnUnitPivot;
    /// <summary>Centre and half size of the spawn-place area.</summary>
    public Vector3 spawnPlaceCenter;
    public Vector3 spawnPlaceExtents = new(5f, 0.5f, 3f);
    public GroundGrid[] groundGrid = [];
    public int[] selectedSpell = [-1, -1];
    public int[] unitSkin = new int[64];
    public int PlatformSkinID;
    public Dictionary<int, int> goldMineLvl = new();

    // End-of-match counters.
    public int matchResultTotalGold;
    public int matchResultTotalGoldProduced;
    public int matchResultNormalUnitCreatedUnique;
    public int matchResultRareUnitCreatedUnique;
    public int matchResultLegendaryUnitCreatedUnique;
    public int matchResultNormalUnitCreated;
    public int matchResultRareUnitCreated;
    public int matchResultLegendaryUnitCreated;
    public int matchResultTotalUnit;
    public int matchResultUnitLost;
    public int matchResultNormalUnitKilled;
    public int matchResultRareUnitKilled;
    public int matchResultLegendaryUnitKilled;
    public int matchResultBuildingDestroyed;
    public bool matchResultIsChampionKiller;
    public bool matchResultIsInisiator;
    public bool matchResultIsCoreDestroyedByNormalUnit;
    public bool matchResultIsCoreDestroyedByRareUnit;
    public bool matchResultIsCoreDestroyedByLegendaryUnit;
    public bool matchResultIsCoreDestroyedByAirUnit;
    public int matchResultSpellCasted;
    public int matchResultHealSpellCasted;
    public int matchResultDmgSpellCasted;
    public int matchResultGoodBuffSpellCasted;
    public int matchResultBadBuffSpellCasted;
    public int matchResultCastedSpecialHuman;
    public int matchResultCastedSpecialRobot;
    public int matchResultCastedSpecialAngel;
    public int matchResultCastedSpecialDemon;
    public int matchResultCastedSpecialOrc;
    public int matchResultDmgDeal;
    public int matchResultDmgTaken;
    public bool matchResultIsDestroyer;

    /// <summary>Units of this player on the battlefield.</summary>
    public int totalWarUnit;

    public void Setup(bool local, int m_factionID)
    {
        isLocal = local;
        factionID = m_factionID;
        viewID = ViewIdBase + m_factionID;
    }

    public void SetupDefaultEntity(FactionSlot fs) => slot = fs;

    public void GetSpawnPlaceLimit(out Vector3 min, out Vector3 max)
    {
        min = spawnPlaceCenter - spawnPlaceExtents;
        max = spawnPlaceCenter + spawnPlaceExtents;
    }

    public bool IsPurchasedUnitFull() => purchasedUnit.Count >= MaxPurchasedUnit;

    /// <summary>Removes a sold grid unit on every peer; an index outside the list is only logged.</summary>
    public void OnSellSuccess(int unitIndex)
    {
        if (unitIndex < 0 || unitIndex >= purchasedUnit.Count)
        {
            Log.Error("[OnSellSuccess] no grid unit at index " + unitIndex + " of faction " + factionID);
            return;
        }
        var army = purchasedUnit[unitIndex];
        purchasedUnit.RemoveAt(unitIndex);
        if (EngineObject.IsAlive(army))
        {
            if (army.FactionEntity is { } entity)
            {
                entity.enabled = false;
            }
            GameObject.Destroy(army.gameObject);
        }
    }

    /// <summary>Sets the wave winner once; the winner's wave skill then ends the match on the loser's core.</summary>
    public void OnFactionTeamWinner(int teamId)
    {
        if (InGameDataCenter.hasTeamWinner || teamId is < 0 or > 1)
        {
            return;
        }
        InGameDataCenter.teamWinnerID = teamId;
        InGameUtility.Ins?.OnWaveWinnerSkillCasted(teamId);
    }

    public void UpdateTotalWarUnit(int add) => totalWarUnit += add;

    public void OnDamageDealed(int amount) => matchResultDmgDeal += -amount;

    public void OnTotalGoldUpdated(int amount) => matchResultTotalGold += amount;

    public void OnDestroyCore() => matchResultIsDestroyer = true;

    
}
