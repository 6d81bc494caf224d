/*
 * Replaces entities by their upgraded kind and turns unit-creation tasks to it. LaunchUpgrade
 * picks one instance or the faction's matching ones, hands each to UpgradeInstance, updates the
 * present launchers and then launches the triggered upgrades. Launchers added later are caught up
 * through the TaskLauncherAdded event and the records in upgradedUnitTasks. Online, a replaced
 * building's builders wait in pendingReplacements until BuildingPlaced reports the new one. Init
 * must run before upgrades are launched, since without a game manager they do nothing.
 */
namespace Varrow;

/// <summary>
/// Carries out upgrades launched by tasks, and remembers each faction's unit upgrades so that
/// task launchers added later create the upgraded kind too.
/// </summary>
public class UpgradeManager : Behaviour
{
    public const string OneInstanceMismatchError =
        "[UpgradeManager] Can not launch a one instance upgrade where the upgrade source and the source task launcher are different!";

    /// <summary>
    /// Kept in launch order, and SyncUnitCreationTasks replays it in that order, so a change from A
    /// to B comes before a later one from B to C.
    /// </summary>
    public List<UpgradedUnitTask> upgradedUnitTasks = new();
    /// <summary>Online, the builders of a replaced building wait here until the relay hands its replacement back.</summary>
    private readonly List<PendingReplacement> pendingReplacements = new();
    private GameManager? gameMgr;
    /// <summary>
    /// Tells Subscribe whether the handlers are attached, so repeated calls neither add them twice
    /// nor remove them twice.
    /// </summary>
    private bool subscribed;

    public void Init(GameManager gameMgr)
    {
        this.gameMgr = gameMgr;
        Subscribe(true);
    }

    /// <summary>
    /// Before Init there is no game manager, so this asks for the unsubscribed state and changes
    /// nothing; Init then subscribes. After a disable it attaches the handlers again.
    /// </summary>
    protected override void OnEnable() => Subscribe(gameMgr is not null);

    protected override void OnDisable() => Subscribe(false);

    protected override void OnDestroy() => Subscribe(false);

    private void Subscribe(bool on)
    {
        if (on == subscribed)
        {
            return;
        }
        subscribed = on;
        if (on)
        {
            CustomEvents.TaskLauncherAdded += OnTaskLauncherAdded;
            CustomEvents.BuildingPlaced += OnBuildingPlaced;
        }
        else
        {
            CustomEvents.TaskLauncherAdded -= OnTaskLauncherAdded;
            CustomEvents.BuildingPlaced -= OnBuildingPlaced;
        }
    }

    private void OnTaskLauncherAdded(TaskLauncher taskLauncher, int taskID, int taskQueueID) => SyncUnitCreationTasks(taskLauncher);

    private void OnBuildingPlaced(Building building)
    {
        // The placed building carries no link to the one it replaces, so it is recognised by
        // faction, code and place. Positions are compared with a tolerance of 0.01, since floats
        // need not come back exactly equal.
        int index = pendingReplacements.FindIndex(p => p.FactionID == building.FactionID && p.Code == building.GetCode()
            && Vector3.Distance(p.Position, building.transform.position) < 0.01f);
        if (index < 0)
        {
            return;
        }
        var pending = pendingReplacements[index];
        // Removed before the handover, so one placement uses up one entry and a later building on
        // the same spot doesn't call these builders again.
        pendingReplacements.RemoveAt(index);
        HandOver(pending.Builders, building);
    }

    private static void HandOver(List<Unit> builders, Building replacement)
    {
        foreach (var builder in builders)
        {
            // Builders may have died or been destroyed while they waited for the replacement.
            if (!builder.IsDestroyed && !builder.HealthComp.IsDead())
            {
                builder.BuilderComp?.SetTarget(replacement, InputMode.none);
            }
        }
    }

    /// <summary>
    /// The faction is that of the launcher, while the upgrade's source supplies only the kind to
    /// look for. With oneInstance only the launcher itself is replaced, and the faction's creation
    /// tasks and building placement stay as they are. A missing target or a mismatched launcher is
    /// logged and ends the call before anything is replaced or triggered.
    /// </summary>
    public void LaunchUpgrade(Upgrade upgrade, int upgradeID, FactionEntity upgradeLauncher, bool oneInstance)
    {
        if (gameMgr is null || upgrade.Source is not { } source)
        {
            return;
        }
        int factionID = upgradeLauncher.FactionID;
        string upgradedCode = source.GetCode();
        var slot = gameMgr.GetFaction(factionID);
        bool playerControlled = slot?.PlayerControlled ?? false;
        var target = upgrade.GetTarget(upgradeID);
        if (target is null)
        {
            Log.Error("[UpgradeManager] The upgrade of " + upgradedCode + " has no target " + upgradeID + ".");
            return;
        }
        // Only a player-controlled faction's upgrade shows the effect.
        var effect = playerControlled ? upgrade.GetUpgradeEffect() : null;
        if (oneInstance)
        {
            // The launcher is the instance to be replaced here, so it must be of the source's own
            // type and code.
            if (upgradeLauncher.Type != source.Type || upgradeLauncher.GetCode() != upgradedCode)
            {
                Log.Error(OneInstanceMismatchError);
                return;
            }
            UpgradeInstance(upgradeLauncher, target, factionID, effect);
        }
        else if (upgrade.CanUpgradeSpawnedInstances())
        {
            // Works on a copy, because replacing an instance creates and destroys entities, and a
            // list that changes during a foreach throws. A faction without a manager gives an
            // empty list.
            foreach (var instance in (slot?.FactionMgr?.GetFactionEntities() ?? new List<FactionEntity>()).ToArray())
            {
                if (!instance.IsDestroyed && instance.GetCode() == upgradedCode)
                {
                    UpgradeInstance(instance, target, factionID, effect);
                }
            }
        }
        if (source.Type == EntityTypes.unit)
        {
            if (!oneInstance && target is Unit targetUnit)
            {
                foreach (var launcher in (slot?.FactionMgr?.GetTaskLaunchers() ?? new List<TaskLauncher>()).ToArray())
                {
                    UpdateUnitCreationTask(launcher, upgradedCode, targetUnit, upgrade.GetNewTaskInfo());
                }
                // The loop above reaches only launchers that exist now; this record serves the
                // ones added later.
                upgradedUnitTasks.Add(new UpgradedUnitTask(factionID, upgradedCode, targetUnit, upgrade.GetNewTaskInfo()));
            }
            CustomEvents.OnUnitUpgraded(upgrade, upgradeID);
        }
        else
        {
            // The placement manager is told of the new kind only for a player-controlled faction.
            if (!oneInstance && playerControlled && target is Building targetBuilding)
            {
                gameMgr.PlacementMgr?.ReplaceBuilding(upgradedCode, targetBuilding);
            }
            CustomEvents.OnBuildingUpgraded(upgrade, upgradeID);
        }
        // Runs last, so triggered upgrades find the instances and tasks already turned to the new
        // kind.
        LaunchTriggerUpgrades(upgrade.GetTriggerUpgrades(), upgradeLauncher);
    }

    public void LaunchTriggerUpgrades(List<Upgrade> upgrades, FactionEntity upgradeLauncher)
    {
        foreach (var next in upgrades)
        {
            // A triggered upgrade takes its first target and applies to the whole faction, even
            // when a one-instance upgrade set it off. Since LaunchUpgrade calls back into this
            // method, the trigger lists must not lead back to an upgrade already in the chain.
            LaunchUpgrade(next, 0, upgradeLauncher, false);
        }
    }

    /// <summary>
    /// Replaces one entity by the target kind. Both the creation and the old entity's destruction
    /// are match commands, so every peer replaces it.
    /// </summary>
    public void UpgradeInstance(FactionEntity instance, FactionEntity target, int factionID, EffectObj? upgradeEffect)
    {
        if (gameMgr is null)
        {
            return;
        }
        // Read first, because the replacement and the effect both go where the old entity stands.
        var position = instance.transform.position;
        if (instance is Unit unit && target is Unit targetUnit)
        {
            gameMgr.UnitMgr?.CreateUnit(targetUnit, factionID, null, false, true, -1, 1, position, unit.transform.rotation, position);
            CustomEvents.OnUnitInstanceUpgraded(unit);
        }
        else if (instance is Building building && target is Building targetBuilding)
        {
            var builders = building.WorkerMgr?.GetAll() ?? new List<Unit>();
            foreach (var builder in builders)
            {
                // Builders are taken off the old building before it is destroyed; HandOver sets
                // them to the new one.
                builder.BuilderComp?.Stop();
            }
            // The angle comes from the target's own transform, not from the building being
            // replaced.
            float angle = targetBuilding.transform.eulerAngles.Y;
            if (GameManager.MultiplayerGame)
            {
                // The relayed creation reaches every peer, this one too; the builders follow it once it is here.
                if (builders.Count > 0)
                {
                    // Stored before the creation is requested, so the entry is already there when
                    // BuildingPlaced is raised. Without builders there is nothing to hand over and
                    // no entry is made.
                    pendingReplacements.Add(new PendingReplacement(factionID, targetBuilding.GetCode(), position, builders));
                }
                gameMgr.BuildingMgr?.CreatePlacedInstance(targetBuilding, position, angle, building.CurrentCenter, factionID,
                    building.IsBuilt, building.FactionCapital);
            }
            else if (gameMgr.BuildingMgr?.CreatePlacedInstanceLocal(targetBuilding, position, angle, building.CurrentCenter, factionID,
                building.IsBuilt, building.FactionCapital) is { } replacement)
            {
                // Offline the new building is returned at once, so the faction's capital can be
                // pointed to it here and the builders follow without waiting.
                if (building.FactionCapital && gameMgr.GetFaction(factionID) is { } slot)
                {
                    slot.capitalBuilding = replacement;
                }
                HandOver(builders, replacement);
            }
            CustomEvents.OnBuildingInstanceUpgraded(building);
        }
        if (upgradeEffect is not null)
        {
            gameMgr.EffectPool?.SpawnEffectObj(upgradeEffect, position, upgradeEffect.transform.rotation);
        }
        // Comes last, as the steps above still read the old entity's position, rotation, centre
        // and building state.
        instance.EntityHealthComp.DestroyFactionEntity(true);
    }

    /// <summary>
    /// Offers the change to each task in tasksList, including those left out of tasksDic. The old
    /// unit code is passed along so that the task itself can tell whether it is concerned.
    /// </summary>
    public void UpdateUnitCreationTask(TaskLauncher taskLauncher, string upgradedUnitCode, Unit targetUnit, FactionEntityTask.NewTaskInfo newTaskInfo)
    {
        for (int i = 0; i < taskLauncher.tasksList.Count; i++)
        {
            taskLauncher.GetTask(i)?.Update(upgradedUnitCode, targetUnit, newTaskInfo);
        }
    }

    public void SyncUnitCreationTasks(TaskLauncher taskLauncher)
    {
        // A launcher without an owner gets a number that no ordinary faction ID equals, so no
        // record is applied to it.
        int factionID = taskLauncher.FactionEntity?.FactionID ?? int.MinValue;
        foreach (var record in upgradedUnitTasks)
        {
            if (record.factionID == factionID)
            {
                UpdateUnitCreationTask(taskLauncher, record.upgradedUnitCode, record.targetUnit, record.newTaskInfo);
            }
        }
    }

    /// <summary>
    /// Faction, code and position together identify the awaited building, and Builders are the
    /// units to send to it.
    /// </summary>
    private sealed record PendingReplacement(int FactionID, string Code, Vector3 Position, List<Unit> Builders);

    /// <summary>A unit upgrade of one faction, applied to launchers that come later.</summary>
    public sealed record UpgradedUnitTask(int factionID, string upgradedUnitCode, Unit targetUnit, FactionEntityTask.NewTaskInfo newTaskInfo);
}
