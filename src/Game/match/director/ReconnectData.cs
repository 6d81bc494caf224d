namespace Fivefold;

/// <summary>
/// What a rejoining player needs to rebuild the match. Every peer keeps one for the whole match
/// (creations, destruction times); the master fills the rest when it answers a request, and
/// the whole record travels as the snapshot's JSON.
/// </summary>
public sealed class ReconnectData
{
    public const int Teams = 2;
    public const int TurretsPerTeam = 3;

    public List<CreatedEntityReconnectData> cachedCreatedEntityData = new();
    /// <summary>Relay time at which each key was destroyed; only the running record needs it.</summary>
    [NonSerialized]
    public Dictionary<int, double> destroyedEntityDict = new(1000);
    public List<DestroyedEntityReconnectData> destroyedEntityReconnectData = new();
    public List<Effector.ReconnectData> effectorReconnectData = new();
    public int lastSkillViewId;
    public List<EffectReceiver.ReconnectData> effectReceiverReconnectData = new();
    public VxFactionData.ReconnectData VxFactionReconnectData = new();
    public VxFactionData.ReconnectDataForOthers VxFactionReconnectDataOthers = new();
    public int[] coreHP = new int[Teams];
    public int[] championBuildingHP = new int[Teams];
    public int[] towerHp = new int[Teams * TurretsPerTeam];

    /// <summary>
    /// Per team, the faction that bought the champion, -1 while nobody has. The purchase reaches
    /// the devices once, as a call kept for players who join, and that comes to a game starting
    /// again before its battle, which is where the champion building hears it.
    /// </summary>
    public int[] championBuyer = [-1, -1];

    /// <summary>
    /// Every faction's match counters as the master holds them. Each peer counts the deaths,
    /// damage and production it sees, so a device that comes back has missed what happened before;
    /// it takes the master's figures and counts on from them.
    /// </summary>
    public List<FactionCounters> factionCounters = new();

    /// <summary>
    /// One faction's counters in the snapshot, and its gold with the last income tick that gold
    /// holds (ms on the match clock, -1 for none). A player's device publishes its own gold; a
    /// computer's is reckoned on every device alike, so one that comes back takes the master's.
    /// </summary>
    [Serializable]
    public sealed class FactionCounters
    {
        public int fId;
        public MatchCounters counters;
        public int gold;
        public int incomeThroughMs = -1;
    }

    public void OnDestroyedEntity(int multiplayerKey, double networkTime) => destroyedEntityDict[multiplayerKey] = networkTime;

    public void Clear()
    {
        cachedCreatedEntityData.Clear();
        destroyedEntityDict.Clear();
        destroyedEntityReconnectData.Clear();
        effectorReconnectData.Clear();
        effectReceiverReconnectData.Clear();
        lastSkillViewId = 0;
        VxFactionReconnectData = new();
        VxFactionReconnectDataOthers = new();
        Array.Clear(coreHP);
        Array.Clear(championBuildingHP);
        Array.Clear(towerHp);
        Array.Fill(championBuyer, -1);
        factionCounters.Clear();
    }

    /// <summary>The master's side: the health of both teams' cores, champion buildings and turrets, and the skill view counter.</summary>
    public void SaveGameFieldReconnectData()
    {
        for (int team = 0; team < Teams; team++)
        {
            var leader = InGameUtility.Ins?.GetTeamLeaderFaction(team);
            coreHP[team] = HealthOf(leader?.GetCapitalBuilding());
            var defaults = leader?.VxFactionData?.defaultEntity ?? [];
            championBuildingHP[team] = HealthOf(defaults.Length > 0 ? defaults[0] : null);
            for (int k = 0; k < TurretsPerTeam; k++)
            {
                towerHp[team * TurretsPerTeam + k] = HealthOf(k + 1 < defaults.Length ? defaults[k + 1] : null);
            }
            championBuyer[team] = ChampionBuilding.ForTeam(team)?.inisiatorFactionID ?? -1;
        }
        lastSkillViewId = InGameDataCenter.skillViewId;
    }

    /// <summary>
    /// The rejoining side: each champion's buyer first, so a champion building that falls here
    /// releases its champion as it did on the other devices; then each standing field building
    /// takes the recorded health by one local change, and a recorded 0 destroys it.
    /// </summary>
    public void LoadGameFieldReconnectData()
    {
        for (int team = 0; team < Teams; team++)
        {
            if (team < championBuyer.Length && championBuyer[team] >= 0)
            {
                ChampionBuilding.ForTeam(team)?.RestorePurchase(championBuyer[team]);
            }
            var leader = InGameUtility.Ins?.GetTeamLeaderFaction(team);
            var defaults = leader?.VxFactionData?.defaultEntity ?? [];
            BringTo(defaults.Length > 0 ? defaults[0] : null, championBuildingHP[team]);
            for (int k = 0; k < TurretsPerTeam; k++)
            {
                BringTo(k + 1 < defaults.Length ? defaults[k + 1] : null, towerHp[team * TurretsPerTeam + k]);
            }
            BringTo(leader?.GetCapitalBuilding(), coreHP[team]);
        }
    }

    private static int HealthOf(FactionEntity? entity) =>
        entity is not null && InputManager.IsLive(entity) ? entity.EntityHealthComp.CurrHealth : 0;

    private static void BringTo(FactionEntity? entity, int stored)
    {
        if (entity is null || !InputManager.IsLive(entity))
        {
            return;
        }
        int change = stored - entity.EntityHealthComp.CurrHealth;
        if (change != 0)
        {
            entity.EntityHealthComp.AddHealthLocal(change, null, false);
        }
    }
}
