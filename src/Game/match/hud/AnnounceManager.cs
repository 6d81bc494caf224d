/*
 * Building events and direct calls from the match enter here as small handlers, and whatever is
 * worth telling leaves through Announce. Start subscribes to the static building events and
 * OnDestroy undoes it. Core hits and unit deployments wait in queuedTask until RealUpdate runs
 * them, driven by the sliced-update service or by Update, while turret hits, champion events and
 * the match result are handled at the moment they are reported. The quiet-time stamps, the
 * critical flags and the set of factions keep repeated events from repeating their announcement.
 */
using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>
/// Turns battle events into the HUD's announcement line and the announcer's voice clip (silent
/// where no audio manager or clip exists). Hits and creations only queue a check;
/// at most four checks run per update, so a burst of events is spread over several updates.
/// Own turret and core hits are announced once per burst: every hit pushes the quiet time on.
/// </summary>
public class AnnounceManager : Behaviour, IBatchUpdate
{
    public const float ATK_TIMEOUT = 5f;
    public const float ShowTime = 7f;
    /// <summary>
    /// Inclusive bound: a core at exactly a tenth of its health counts as critical.
    /// </summary>
    public const float CriticalFraction = 0.1f;
    public const int ChecksPerUpdate = 4;

    /// <summary>
    /// Factions whose first legendary unit was announced; nothing in this class clears it, so later
    /// ones stay silent.
    /// </summary>
    public readonly HashSet<int> factionIdhasSpawnLegendary = new();
    /// <summary>
    /// A point on the Time.time clock, not a remaining duration: hits up to and including it are
    /// silent.
    /// </summary>
    public float turretAtkTimeout;
    public float coreAtkTimeout;
    /// <summary>
    /// Indexed by team id, 0 or 1. True means the critical announcement was made and the core has
    /// not been seen above the bound since.
    /// </summary>
    public bool[] isCoreCritical = new bool[2];
    public readonly Queue<Action> queuedTask = new();

    /// <summary>Every announcement made, newest last.</summary>
    public List<string> announced = new();

    private bool subscribed;
    /// <summary>
    /// The service registered with in Start, kept so that OnDestroy deregisters from that same one.
    /// </summary>
    private UpdateManagerLite? sliced;

    private static int LocalTeam => GameManager.PlayerFactionTeamID;

    protected override void Start()
    {
        if (!subscribed)
        {
            subscribed = true;
            ArmyBuilding.TurretAttacked += OnTurretAttacked;
            ArmyBuilding.CoreAttacked += OnCoreHit;
            ChampionBuilding.ChampionReleased += OnChampionReleased;
        }
        // The checks run in the sliced update's second bucket; a scene without the service runs them each frame.
        sliced = UpdateManagerLite.Instance;
        sliced?.RegisterSlicedUpdate(this, UpdateManagerLite.UpdateMode.BucketB);
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            subscribed = false;
            // The events are static and outlive this component; a handler left on them would keep
            // being called after its destruction.
            ArmyBuilding.TurretAttacked -= OnTurretAttacked;
            ArmyBuilding.CoreAttacked -= OnCoreHit;
            ChampionBuilding.ChampionReleased -= OnChampionReleased;
        }
        // The service may be destroyed before this component, so it is checked for life first.
        if (sliced is not null && EngineObject.IsAlive(sliced))
        {
            sliced.DeregisterSlicedUpdate(this);
        }
    }

    private void OnCoreHit(ArmyBuilding core)
    {
        if (core.Building is { } building)
        {
            OnCoreAttackedAsync(building);
        }
    }

    private void OnChampionReleased(ChampionBuilding champion)
    {
        if (champion.GetComponent<Building>() is { } building)
        {
            OnChampionWarState(building);
        }
    }

    protected override void Update()
    {
        // With a living service BatchUpdate does this work; running it here too would exceed the
        // limit per update. If the service dies later, the queue is still drained from here.
        if (sliced is null || !EngineObject.IsAlive(sliced))
        {
            RealUpdate();
        }
    }

    public void BatchUpdate(float deltaTime) => RealUpdate();

    public void UpdateX() => RealUpdate();

    public void RealUpdate()
    {
        // The count is fixed before the loop, so a check queued by a running check waits for a
        // later update. Ten waiting checks run as 4, 4 and 2.
        int n = Math.Min(ChecksPerUpdate, queuedTask.Count);
        for (int i = 0; i < n; i++)
        {
            queuedTask.Dequeue()();
        }
    }

    private void Announce(string text, Action<AudioManager> voice)
    {
        // Recorded and logged first, so the announcement is kept even without a HUD or an audio
        // manager.
        announced.Add(text);
        Log.Info("[Announcer] " + text);
        GameplayUIManager.Ins?.ShowAnnouncement(text, ShowTime);
        if (AudioManager.Ins is { } audio)
        {
            voice(audio);
        }
    }

    public void OnUnitDeployedAsync(Unit unit) => queuedTask.Enqueue(() => OnUnitDeployed(unit));

    public void OnUnitDeployed(Unit unit)
    {
        // The unit may have been destroyed while its check waited in the queue.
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
            Announce("Our turret has been attack", a => a.PlayAncTurretAttacked());
        }
        // Moved on by silent hits too. Hits at 10, 13 and 17 seconds give one announcement, at 10,
        // and push the stamp to 15, 18 and 22; a hit at 23 is announced again.
        turretAtkTimeout = Time.time + ATK_TIMEOUT;
    }

    public void OnTurretDestroyed(Building turret) => OnTurretDestroyed(turret.FactionTeamId == LocalTeam);

    public void OnTurretDestroyed(bool isOwnTeam)
    {
        if (!isOwnTeam)
        {
            Announce("Enemy Turret destroyed", a => a.PlayAncTurretDestroyed());
        }
    }

    public void OnAllTurretDestroyed(bool isOurTeam) =>
        Announce(isOurTeam ? "All Our turret has been destroyed" : "All enemy turret has been destroyed",
            a => (isOurTeam ? (Action)a.PlayAncAllTurretDestroyed : a.PlayAncEnemyAllTurretDestroyed)());

    public void OnCoreAttackedAsync(Building core) => queuedTask.Enqueue(() => OnCoreAttacked(core));

    public void OnCoreAttacked(Building core)
    {
        bool isOurCore = core.FactionTeamId == LocalTeam;
        OnCoreIsUnderAttack(isOurCore);
        int team = core.FactionTeamId;
        // Any other team id has no slot in isCoreCritical.
        if (team is not (0 or 1))
        {
            return;
        }
        // Health is read when the check runs, not when the hit landed, so several queued hits may
        // see the same value.
        float fraction = core.EntityHealthComp.PercHealth;
        // Announces once per fall to the bound, for either team. A hit leaving 0.08 announces, one
        // leaving 0.05 is silent, and a check that finds 0.11 after healing arms it again.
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
        Announce(isOurTeam ? "Champion war state deployed" : "Enemy Champion state deployed",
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

    public void OnChampionActivated(string playerName) => Announce(playerName + " Has activated the champion", a => a.PlayAncChampionActivated());

    public void OnEnemyChampionActivated() => Announce("Enemy champion has been activated", a => a.PlayAncEnemyChampionActivated());

    public void OnMatchDone(bool isWin) => Announce(isWin ? "Victory" : "Defeat", a => (isWin ? (Action)a.PlayAncMatchWin : a.PlayAncMatchLose)());
}
