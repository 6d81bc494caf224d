using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>
/// Base of the computer opponents: the AI's wave timer and its match statistics, which the
/// match result reads in place of a human player's counters.
/// </summary>
public class AIGeneral : Behaviour
{
    public double startTime;
    public int totalUnitCount;
    public int unitLostCount;
    public int unitKilledCount;
    public int totalUnitNormalUnique;
    public int totalUnitRareUnique;
    public int totalUnitLegendaryUnique;
    public int totalUnitNormalCreated;
    public int totalUnitRareCreated;
    public int totalUnitLegendaryCreated;
    public int totalUnitNormalKilled;
    public int totalUnitRareKilled;
    public int totalUnitLegendaryKilled;
    public int totalBuildingDestroyed;
    public int totalBuildingDestroyerAssist;
    public int totalChampionSlayerAssist;
    public int totalCoreDestroyerAssist;
    public int totalAirSuperiorityAssist;
    public int totalGold;
    public int totalGoldProduced;
    public bool isChampionKiller;
    public bool isDestroyer;
    public bool isAirSuperiority;
    public bool isCoreDestroyedByNormalUnit;
    public bool isCoreDestroyedByRareUnit;
    public bool isCoreDestroyedByLegendaryUnit;
    public int spellCastedCount;
    public int spellDmgCastedCount;
    public int spellHealCastedCount;
    public int spellGoodCastedCount;
    public int spellBadCastedCount;
    public int totalDmgGiven;
    public int totalDmgTaken;
    public bool isInisiator;
    public float curWaveTime;
    public int curWave;
    public double waveTimeOut;
    public bool isWaveStarted;

    private bool subscribed;

    /// <summary>
    /// The wave clock the players' slots are kept on: the relay's network time online, the
    /// unscaled time offline, so a faster battle speed moves the fight and not the slots.
    /// </summary>
    public static double WaveClock => WaveManager.GetTime();

    /// <summary>The wave clock's reading at the last frame the offline battle stood still; none while it runs.</summary>
    private double? stillAt;

    /// <summary>
    /// An offline battle stands still in its pause menu and while the fight stands still, and the
    /// wave clock's slots wait with it: the time-out moves on by as long, so it stays on its slot.
    /// </summary>
    private bool HoldWhileStill(double now)
    {
        if (GameManager.MultiplayerGame
            || (GameManager.GameState != GameState.pause && Time.timeScale > TutorialManager.StandStillTimeScale))
        {
            stillAt = null;
            return false;
        }
        if (stillAt is { } at)
        {
            waveTimeOut += now - at;
        }
        stillAt = now;
        return true;
    }

    /// <summary>The director's wave start, as the director raises it for every listener of the match.</summary>
    public static void RaiseWaveStarted() => VxCustomEvent.OnWaveStarted();

    public virtual VxFactionData? GetVxFactionData() => null;

    public virtual FactionSlot? GetFactionSlot() => null;

    private int SlotId => GetFactionSlot()?.ID ?? -1;

    protected void Init()
    {
        if (subscribed)
        {
            return;
        }

        subscribed = true;
        CustomEvents.UnitCreated += OnUnitCreated;
        CustomEvents.FactionEntityHealthUpdated += OnFactionEntityHealthUpdated;
        CustomEvents.FactionResourceUpdated += OnFactionResourceUpdated;
        CustomEvents.FactionWin += OnFactionWin;
        VxCustomEvent.WaveStarted += OnWaveStarted;
    }

    protected override void OnDestroy()
    {
        if (!subscribed)
        {
            return;
        }

        subscribed = false;
        CustomEvents.UnitCreated -= OnUnitCreated;
        CustomEvents.FactionEntityHealthUpdated -= OnFactionEntityHealthUpdated;
        CustomEvents.FactionResourceUpdated -= OnFactionResourceUpdated;
        CustomEvents.FactionWin -= OnFactionWin;
        VxCustomEvent.WaveStarted -= OnWaveStarted;
    }

    public void OnWaveStarted()
    {
        VxCustomEvent.WaveStarted -= OnWaveStarted;
        // A timer already started on its own (the tutorial's) keeps its schedule.
        if (isWaveStarted)
        {
            return;
        }

        isWaveStarted = true;
        startTime = Time.timeAsDouble;
        int slotInTeam = Math.Max(SlotId, 0) % InGameDataCenter.maxPlayerPerTeam;
        waveTimeOut = WaveClock + InGameDataCenter.waveDuration * (slotInTeam + 1);
    }

    public void SetWaveTimeoutOnce(float seconds) => waveTimeOut = WaveClock + seconds;

    protected override void Update() => UpdateWaveTimer();

    protected void UpdateWaveTimer()
    {
        if (!isWaveStarted)
        {
            return;
        }

        if (HoldWhileStill(WaveClock))
        {
            return;
        }

        curWaveTime = (float)(waveTimeOut - WaveClock);
        if (curWaveTime <= 0f)
        {
            OnWaveTimeOut();
            // The time-out is the player's wave slot, when its grid army marches: the next one is a
            // team cycle after this deadline, not after the frame that saw it, so the computer's
            // placement before each slot never drifts off the slot it prepares.
            double cycle = Math.Max(InGameDataCenter.waveDuration * InGameDataCenter.maxPlayerPerTeam, 0.01f);
            double now = WaveClock;
            do
            {
                waveTimeOut += cycle;
            }
            while (waveTimeOut <= now);
        }
    }

    public virtual void OnWaveTimeOut() => curWave++;

    // ---- statistics ------------------------------------------------------------------

    public virtual void OnUnitCreated(Unit unit)
    {
        if (unit.FactionID != SlotId || unit.ArmyBase is not { } army || army.isChampion || army.isSpawnedBySkill)
        {
            return;
        }

        if (GetVxFactionData() is { } data && data.purchasedUnitIdUnique.Add(army.choosedHeroId))
        {
            VxFactionData.CountByRarity(army, ref totalUnitNormalUnique, ref totalUnitRareUnique, ref totalUnitLegendaryUnique);
        }

        if (!army.IsGridUnit())
        {
            VxFactionData.CountByRarity(army, ref totalUnitNormalCreated, ref totalUnitRareCreated, ref totalUnitLegendaryCreated);
            totalUnitCount++;
        }
        InGameUtility.Ins?.announceManager?.OnUnitDeployedAsync(unit);
    }

    public virtual void OnUnitDead(Unit unit)
    {
    }

    public virtual void OnMyUnitKilled(ArmyBase dead, ArmyBase? killer)
    {
        if (dead.IsNormalUnit())
        {
            unitLostCount++;
            totalDmgTaken += (int)dead.MaxHp;
        }
        else if (dead.isChampion)
        {
            totalChampionSlayerAssist = dead.attackerUnique.Count(a => a.FactionID == SlotId && a.ArmyBase is { } army && army.IsNormalUnit());
        }
    }

    public virtual void OnMyUnitKilling(ArmyBase killer, ArmyBase killed)
    {
        if (!killer.IsNormalUnit())
        {
            return;
        }

        if (killed.FactionEntity?.IsBuilding() ?? false)
        {
            totalBuildingDestroyed++;
            if (killed.FactionEntity is Building { FactionCapital: true })
            {
                if (killer.isFlyingUnit)
                {
                    isAirSuperiority = true;
                }

                switch (killer.itemData?.rarity)
                {
                    case Rarity.Normal: isCoreDestroyedByNormalUnit = true; break;
                    case Rarity.Rare: isCoreDestroyedByRareUnit = true; break;
                    case Rarity.Legendary: isCoreDestroyedByLegendaryUnit = true; break;
                    default: Log.Error($"[AIGeneral] rarity {killer.itemData?.rarity} of {killer.name} is not counted"); break;
                }
            }
            return;
        }
        if (killed.isChampion)
        {
            return;
        }

        unitKilledCount++;
        VxFactionData.CountByRarity(killed, ref totalUnitNormalKilled, ref totalUnitRareKilled, ref totalUnitLegendaryKilled);
    }

    public void OnMyUnitKillChampion() => isChampionKiller = true;

    public void OnKillAssistReceived(ArmyBase killed, int count)
    {
        if (killed.isChampion)
        {
            totalChampionSlayerAssist = count;
        }
        else if (killed.FactionEntity?.IsBuilding() ?? false)
        {
            totalBuildingDestroyerAssist = count;
        }
    }

    public void OnCoreDestroyAssistReceived(ArmyBase core, int count, int airCount)
    {
        totalCoreDestroyerAssist = count;
        totalAirSuperiorityAssist = airCount;
    }

    public void OnMyUnitCastedSkill(SkillInfo skill)
    {
        if (!skill.cacheData.hasInit)
        {
            SkillInfo.CacheData.HasInit(skill);
        }

        spellCastedCount++;
        if (skill.cacheData.IsDamaging)
        {
            spellDmgCastedCount++;
        }

        if (skill.cacheData.IsHealing)
        {
            spellHealCastedCount++;
        }

        if (skill.cacheData.IsGoodBuff)
        {
            spellGoodCastedCount++;
        }

        if (skill.cacheData.IsBadBuff)
        {
            spellBadCastedCount++;
        }
    }

    public void OnGoldProduced(float amount) => totalGoldProduced += (int)amount;

    private void OnFactionResourceUpdated(ResourceTypeInfo resourceType, int factionID, int amount)
    {
        if (factionID == SlotId && amount > 0 && resourceType.GetName() == InGameDataCenter.defaultCurrencyName)
        {
            totalGold += amount;
        }
    }

    private void OnFactionEntityHealthUpdated(FactionEntity entity, int value, FactionEntity? source)
    {
        if (value <= 0 && source is not null && source.FactionID == SlotId)
        {
            totalDmgGiven -= value;
        }
    }

    private void OnFactionWin(FactionSlot defeated)
    {
        if (InGameUtility.WinningLeaderOf(defeated.ID) == SlotId)
        {
            isDestroyer = true;
        }
    }
}
