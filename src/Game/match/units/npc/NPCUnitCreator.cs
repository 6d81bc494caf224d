/*
 * Decides when the computer player trains units and puts the training tasks into its launchers.
 * ActivateUnitRegulator makes one NPCUnitRegulator per unit code, which tracks the units and knows
 * the launchers; OnActiveUpdate runs each spawn timer and calls OnCreateUnitRequest when it runs
 * out. The component sleeps while all regulators are at their maximum, and a regulator wakes it
 * through Activate when that changes. A unit upgrade replaces the old unit's regulator with one
 * for the new unit.
 */
namespace Varrow;

/// <summary>Keeps one regulator per unit kind of the computer player and trains more of each from its own task launchers.</summary>
public class NPCUnitCreator : NPCComponent
{
    public List<Unit> independentUnits = new();
    public Dictionary<string, ActiveUnitRegulator> activeUnitRegulators = new();
    private bool subscribed;

    public override void Init(GameManager gameMgr, NPCManager npcMgr, FactionManager factionMgr)
    {
        base.Init(gameMgr, npcMgr, factionMgr);
        activeUnitRegulators.Clear();
        foreach (var unit in independentUnits)
        {
            ActivateUnitRegulator(unit);
        }
        if (!subscribed)
        {
            subscribed = true;
            CustomEvents.UnitUpgraded += OnUnitUpgraded;
        }
    }

    protected override void OnDisable()
    {
        DestroyAllActiveRegulators();
        if (subscribed)
        {
            subscribed = false;
            CustomEvents.UnitUpgraded -= OnUnitUpgraded;
        }
    }

    public NPCUnitRegulator? ActivateUnitRegulator(Unit unit)
    {
        if (gameMgr is null || npcMgr is null || unit.GetRegulatorData(Slot?.GetTypeInfo(), npcMgr.NPCType?.GetCode() ?? "") is not { } data)
        {
            return null;
        }
        // An existing regulator is handed back with its spawn timer untouched, so repeated calls
        // neither restart the wait nor subscribe a second regulator to the events.
        if (activeUnitRegulators.TryGetValue(unit.GetCode(), out var existing))
        {
            return existing.instance;
        }
        var regulator = new NPCUnitRegulator(data, unit, gameMgr, npcMgr, this);
        activeUnitRegulators[unit.GetCode()] = new ActiveUnitRegulator { instance = regulator, spawnTimer = data.GetCreationDelayTime() };
        Activate();
        return regulator;
    }

    public NPCUnitRegulator? GetActiveUnitRegulator(string code) => activeUnitRegulators.GetValueOrDefault(code)?.instance;

    protected override void OnActiveUpdate()
    {
        // Switched off first and on again by any regulator below its maximum, so the component
        // stops by itself once none is left to fill.
        Deactivate();
        foreach (var entry in activeUnitRegulators.Values.ToArray())
        {
            if (entry.instance.HasReachedMaxAmount())
            {
                continue;
            }
            Activate();
            if (entry.spawnTimer > 0f)
            {
                entry.spawnTimer -= Time.deltaTime;
                continue;
            }
            // The first wait came from the creation delay; later ones use the spawn reload.
            entry.spawnTimer = entry.instance.Data.GetSpawnReload();
            OnCreateUnitRequest(entry.instance, true, entry.instance.TargetCount);
        }
    }

    public void OnCreateUnitRequest(NPCUnitRegulator? instance, bool auto, int requestedAmount)
    {
        if (instance is null || (auto ? !instance.Data.CanAutoCreate() : !instance.Data.CanCreateOnDemand()) || requestedAmount < 1
            || instance.HasReachedMaxAmount() || instance.GetTaskLauncherCount() == 0 || gameMgr?.TaskMgr is not { } tasks)
        {
            return;
        }
        foreach (var launcher in instance.GetTaskLaunchers())
        {
            // The launchers come as a copied list, so one may lose its entry during the loop; the
            // empty list then skips it.
            foreach (int taskID in instance.GetUnitCreationTasks(launcher) ?? new List<int>())
            {
                while (requestedAmount > 0)
                {
                    var result = tasks.AddTask(new TaskUIAttributes { ID = taskID, type = TaskTypes.createUnit, taskLauncher = launcher, source = launcher.FactionEntity }, false);
                    if (result == ErrorMessage.none)
                    {
                        requestedAmount--;
                        continue;
                    }
                    // Another launcher can't help against the population limit, so the whole
                    // request ends after asking for more population.
                    if (result == ErrorMessage.maxPopulationReached)
                    {
                        npcMgr?.GetNPCComp<NPCPopulationManager>()?.OnAddPopulationRequest(false);
                        return;
                    }
                    // Other errors give up only this task: if 3 are wanted, 2 accepted and the
                    // third refused, the next task or launcher is tried for the remaining 1.
                    break;
                }
                if (requestedAmount <= 0)
                {
                    return;
                }
            }
        }
    }

    private void OnUnitUpgraded(Upgrade upgrade, int targetID)
    {
        if (upgrade.Source is not { } source || source.FactionID != FactionID)
        {
            return;
        }
        DestroyActiveRegulator(source.GetCode());
        if (upgrade.GetTarget(targetID) is Unit target)
        {
            ActivateUnitRegulator(target);
        }
    }

    public void DestroyActiveRegulator(string unitCode)
    {
        if (activeUnitRegulators.Remove(unitCode, out var entry))
        {
            // The regulator is subscribed to game events, which would keep it alive and counting
            // after it has left the dictionary.
            entry.instance.Disable();
        }
    }

    public void DestroyAllActiveRegulators()
    {
        foreach (var entry in activeUnitRegulators.Values)
        {
            entry.instance.Disable();
        }
        activeUnitRegulators.Clear();
    }

    public sealed class ActiveUnitRegulator
    {
        public NPCUnitRegulator instance = null!;
        public float spawnTimer;
    }
}
