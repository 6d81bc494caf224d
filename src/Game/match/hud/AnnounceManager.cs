namespace Fivefold;

/// <summary>
/// Turns battle events into the HUD's announcement line and the announcer's voice clip (silent
/// where no audio manager or clip exists). Hits and creations only queue a check;
/// at most four checks run per update, so a burst of events is spread over several updates.
/// Own turret and core hits are announced once per burst: every hit pushes the quiet time on.
/// The lines are written as a player reads them (plain sentences, no odd capitals).
/// </summary>
public class AnnounceManager : Behaviour
{
    public const float ATK_TIMEOUT = 5f;
    public const float ShowTime = 7f;
    public const float CriticalFraction = 0.1f;
    public const int ChecksPerUpdate = 4;

    public readonly HashSet<int> factionIdhasSpawnLegendary = new();
    public float turretAtkTimeout;
    public float coreAtkTimeout;
    public bool[] isCoreCritical = new bool[2];
    public readonly Queue<Action> queuedTask = new();

    /// <summary>Every announcement made, newest last.</summary>
    public List<string> announced = new();

    /// <summary>Whether the announcer follows core hits from the event hub itself (the window's battle).</summary>
    public bool listenToCoreHits;

    private bool subscribed;

    private static int LocalTeam => GameManager.PlayerFactionTeamID;

    protected override void Start()
    {
        if (listenToCoreHits && !subscribed)
        {
            subscribed = true;
            CustomEvents.BuildingHealthUpdated += OnBuildingHealthUpdated;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            CustomEvents.BuildingHealthUpdated -= OnBuildingHealthUpdated;
        }
    }

    private void OnBuildingHealthUpdated(Building building, int value, FactionEntity? source)
    {
        if (value < 0 && building.FactionCapital)
        {
            OnCoreAttackedAsync(building);
        }
    }

    protected override void Update() => RealUpdate();

    public void BatchUpdate(float deltaTime) => RealUpdate();

    public void UpdateX() => RealUpdate();

    public void RealUpdate()
    {
        int n = Math.Min(ChecksPerUpdate, queuedTask.Count);
        for (int i = 0; i < n; i++)
        {
            queuedTask.Dequeue()();
        }
    }

    private void Announce(string text, Action<AudioManager> voice)
    {
        announced.Add(text);
        GameplayUIManager.Ins?.ShowAnnouncement(text, ShowTime);
        if (AudioManager.Ins is { } audio)
        {
            voice(audio);
        }
    }

    public void OnUnitDeployedAsync(Unit unit) => queuedTask.Enqueue(() => OnUnitDeployed(unit));

    public void OnUnitDeployed(Unit unit)
    {
        if (unit.IsDestroyed || unit.ArmyBase is not { } army)
        {
            return;
        }
        if (GameplayUIManager.HeroDefinition(army.choosedHeroId)?.rarity == Rarity.Legendary)
        {
            OnLegendaryUnitDeployed(unit.FactionID);
        }
    }

    public void OnLegendaryUnitDeployed(int factionID)
    {
        if (factionIdhasSpawnLegendary.Add(factionID))
        {
            Announce("Legendary unit deployed", a => a.PlayAncLegendaryUnitDeployed());
        }
    }

    public void OnTurretAttacked(ArmyBuilding turret) => OnTurretAttacked(turret.FactionTeamId == LocalTeam);

    public void OnTurretAttacked(bool isOurTurret)
    {
        if (!isOurTurret)
        {
            return;
        }
        if (Time.time > turretAtkTimeout)
        {
            Announce("Our turret is under attack", a => a.PlayAncTurretAttacked());
        }
        turretAtkTimeout = Time.time + ATK_TIMEOUT;
    }

    public void OnTurretDestroyed(Building turret) => OnTurretDestroyed(turret.FactionTeamId == LocalTeam);

    public void OnTurretDestroyed(bool isOwnTeam)
    {
        if (!isOwnTeam)
        {
            Announce("Enemy turret destroyed", a => a.PlayAncTurretDestroyed());
        }
    }

    public void OnAllTurretDestroyed(bool isOurTeam) =>
        Announce(isOurTeam ? "All our turrets have been destroyed" : "All enemy turrets have been destroyed",
            a => (isOurTeam ? (Action)a.PlayAncAllTurretDestroyed : a.PlayAncEnemyAllTurretDestroyed)());

    public void OnCoreAttackedAsync(Building core) => queuedTask.Enqueue(() => OnCoreAttacked(core));

    public void OnCoreAttacked(Building core)
    {
        bool isOurCore = core.FactionTeamId == LocalTeam;
        OnCoreIsUnderAttack(isOurCore);
        int team = core.FactionTeamId;
        if (team is not (0 or 1))
        {
            return;
        }
        float fraction = core.EntityHealthComp.PercHealth;
        if (isCoreCritical[team])
        {
            if (fraction > CriticalFraction)
            {
                isCoreCritical[team] = false;
            }
        }
        else if (fraction <= CriticalFraction)
        {
            isCoreCritical[team] = true;
            OnCoreHPCritical(isOurCore);
        }
    }

    public void OnCoreIsUnderAttack(bool isOurCore)
    {
        if (!isOurCore)
        {
            return;
        }
        if (Time.time > coreAtkTimeout)
        {
            Announce("Our core is under attack", a => a.PlayAncCoreAtked());
        }
        coreAtkTimeout = Time.time + ATK_TIMEOUT;
    }

    public void OnCoreHPCritical(bool isOurCore) => Announce(isOurCore ? "Our core is critical" : "Enemy core is critical",
        a => (isOurCore ? (Action)a.PlayAncCoreCrit : a.PlayAncEnemyCoreCrit)());

    public void OnChampionWarState(Building building) => OnChampionBuildingDestroyed(building.FactionTeamId == LocalTeam);

    public void OnChampionBuildingDestroyed(bool isOurTeam) =>
        Announce(isOurTeam ? "Our champion has gone to war" : "The enemy champion has gone to war",
            a => (isOurTeam ? (Action)a.PlayAncChampionBuildingDestroyed : a.PlayAncEnemyChampionBuildingDestroyed)());

    /// <summary>Our team's champion names the player whose slot owns it; the other team's is only "enemy".</summary>
    public void OnChampionActivated(Unit champion)
    {
        if (champion.FactionTeamId == LocalTeam)
        {
            OnChampionActivated(champion.GameMgr?.GetFaction(champion.FactionID)?.GetName() ?? "");
        }
        else
        {
            OnEnemyChampionActivated();
        }
    }

    public void OnChampionActivated(string playerName) => Announce(playerName + " has activated the champion", a => a.PlayAncChampionActivated());

    public void OnEnemyChampionActivated() => Announce("Enemy champion has been activated", a => a.PlayAncEnemyChampionActivated());

    public void OnMatchDone(bool isWin) => Announce(isWin ? "Victory" : "Defeat", a => (isWin ? (Action)a.PlayAncMatchWin : a.PlayAncMatchLose)());
}
