/*
 * Checks a task-panel request and passes it to the component that carries it out. AddTask sends
 * requests with a launcher through CanAddTaskToLauncher and into the launcher's queue; the rest
 * pass CanAddTask and are dispatched by type. Refusals are returned as an ErrorMessage, and the
 * show flag only decides whether the player also gets a message. The manager also owns the
 * faction-wide task flags and the state of a task that waits for a target, both reset by Init.
 */
using Fivefold.Engine.Audio;

namespace Varrow;

/// <summary>The single entry for task-panel requests of buttons, shop cards and computer opponents.</summary>
public class TaskManager : Behaviour
{
    private GameManager? gameMgr;

    public TaskStatusManager Status { get; private set; } = new();

    public UnitComponentTaskManager UnitComponent { get; } = new();

    public void Init(GameManager gameMgr)
    {
        this.gameMgr = gameMgr;
        // Replaced, not cleared, so a reference taken before Init would go on pointing to the old
        // flags. UnitComponent keeps its object, and with it its cursor list.
        Status = new TaskStatusManager();
        UnitComponent.Init();
    }

    public ErrorMessage CanAddTask(FactionEntity? factionEntity)
    {
        if (factionEntity is null)
        {
            // A request without a faction entity has no owner to test, so it passes.
            return ErrorMessage.none;
        }
        if (factionEntity.EntityHealthComp.IsDead())
        {
            return ErrorMessage.sourceDead;
        }
        if (factionEntity is Building { IsBuilt: false })
        {
            return ErrorMessage.buildingNotBuilt;
        }
        return ErrorMessage.none;
    }

    /// <summary>
    /// Tests without changing anything and returns the first reason found, so the order decides
    /// which message is shown: health, queue capacity, price, then the limits on new units. A
    /// launcher with no owner is reported as low health.
    /// </summary>
    public ErrorMessage CanAddTaskToLauncher(TaskLauncher taskLauncher, FactionEntityTask task)
    {
        var owner = taskLauncher.FactionEntity;
        // The minimum itself is enough: with a minimum of 70, an owner at 70 passes and one at 69
        // is refused.
        if (owner is null || owner.EntityHealthComp.CurrHealth < taskLauncher.GetMinHealth())
        {
            return ErrorMessage.sourceLowHealth;
        }
        // With a maximum of 4, the fourth task is accepted and the fifth refused. The running task
        // counts too, since it stays in the queue until it completes.
        if (taskLauncher.GetTaskQueueCount() >= taskLauncher.GetMaxTasksAmount())
        {
            return ErrorMessage.sourceMaxCapacityReached;
        }
        if (!task.HasRequiredResources())
        {
            return ErrorMessage.lowResources;
        }
        if (task.GetTaskType() == TaskTypes.createUnit)
        {
            // When spawn points exist, a free place among them is the population test, and the
            // faction's own population below is not consulted.
            var points = UnitSpawnPoints.Current;
            if (points is not null && !points.HasFreePlace)
            {
                return ErrorMessage.maxPopulationReached;
            }
            // Without the director's grid the faction's own population is the limit.
            if (points is null && owner.FactionMgr?.Slot is { } slot && slot.GetFreePopulation() < task.UnitPopulationSlots)
            {
                return ErrorMessage.maxPopulationReached;
            }
            if (owner.FactionMgr is { } registry && registry.HasReachedLimit(task.UnitCode, task.UnitCategory))
            {
                return ErrorMessage.factionLimitReached;
            }
            // A battle this crowded has no key to spare for one more unit: refused before its gold is taken.
            if (!InputManager.HasKeysToSpare())
            {
                return ErrorMessage.maxPopulationReached;
            }
        }
        // Leaves the owner's death and unfinished construction to the test shared with requests
        // that have no launcher.
        return CanAddTask(owner);
    }

    public ErrorMessage AddTask(TaskUIAttributes attributes, bool show)
    {
        // Null when the source is another kind of entity; CanAddTask then lets the request through
        // and the cases below that need a faction entity do nothing.
        var source = attributes.source as FactionEntity;
        if (!attributes.unitComponentTask && attributes.taskLauncher is { } launcher)
        {
            // Here the ID is a position in the queue, while for other launcher requests it is an
            // index into tasksList. Cancelling skips the checks, so it works even with a full
            // queue or an owner too weak to launch.
            if (attributes.type == TaskTypes.cancelPendingTask)
            {
                launcher.CancelInProgressTask(attributes.ID);
                return ErrorMessage.none;
            }
            var task = launcher.GetTask(attributes.ID);
            // An index outside the task list gives no task and is answered with invalid.
            var result = task is null ? ErrorMessage.invalid : CanAddTaskToLauncher(launcher, task);
            if (result == ErrorMessage.none)
            {
                launcher.Add(attributes.ID);
                return ErrorMessage.none;
            }
            if (show)
            {
                AudioManager.Play(gameMgr?.GetGeneralAudioSource(), launcher.GetLaunchDeclinedAudio(), false);
                ErrorMessageHandler.OnErrorMessage(result, attributes.source, null);
            }
            return result;
        }
        // Reached by requests without a launcher and by unit-component tasks, even when those
        // carry one.
        var check = CanAddTask(source);
        if (check != ErrorMessage.none)
        {
            if (show)
            {
                ErrorMessageHandler.OnErrorMessage(check, attributes.source, null);
            }
            return check;
        }
        switch (attributes.type)
        {
            case TaskTypes.placeBuilding:
                gameMgr?.PlacementMgr?.StartPlacingBuilding(attributes.ID);
                break;
            case TaskTypes.generateResource:
                (source as Building)?.GeneratorComp?.CollectResources(attributes.ID);
                break;
            case TaskTypes.APCEject:
                if (source?.APCComp is { } apc)
                {
                    apc.Eject(apc.GetStoredUnit(attributes.ID), false);
                }
                break;
            case TaskTypes.APCEjectAll:
                source?.APCComp?.EjectAll(false);
                break;
            case TaskTypes.APCCall:
                source?.APCComp?.CallUnits();
                break;
            case TaskTypes.cancelPendingTask:
                // Only a unit-component request gets here with a launcher, as others were handled
                // above.
                attributes.taskLauncher?.CancelInProgressTask(attributes.ID);
                break;
            case TaskTypes.attackTypeSelection:
                if (source?.MultipleAttackMgr is { } attacks)
                {
                    var error = attacks.EnableAttack(attributes.ID);
                    if (error != ErrorMessage.none && show)
                    {
                        ErrorMessageHandler.OnErrorMessage(error, attributes.source, null);
                    }
                }
                break;
            case TaskTypes.toggleWander:
                (source as Unit)?.WanderComp?.Toggle();
                break;
            case TaskTypes.deselectIndiv:
                if (gameMgr?.SelectionMgr is { } selection && attributes.source is { } single)
                {
                    // The entity is removed only while the multiple-selection key is held.
                    // Otherwise it is passed to Add as a single selection, in spite of the task's
                    // name.
                    if (selection.MultipleSelectionKeyDown)
                    {
                        selection.selected.Remove(single);
                    }
                    else
                    {
                        selection.selected.Add(single, SelectionTypes.single);
                    }
                }
                break;
            case TaskTypes.deselectMul:
                if (gameMgr?.SelectionMgr is { } multi && attributes.sourceList is { } list)
                {
                    // Follows the same key rule as the single case, for a whole list.
                    if (multi.MultipleSelectionKeyDown)
                    {
                        multi.selected.Remove(list);
                    }
                    else
                    {
                        multi.selected.Add(list);
                    }
                }
                break;
            default:
                if (attributes.unitComponentTask)
                {
                    // Nothing is carried out yet: the type is remembered until a target is picked,
                    // and the icon may become the cursor.
                    UnitComponent.SetAwaitingTaskType(attributes.type, attributes.icon);
                }
                break;
        }
        return ErrorMessage.none;
    }
}
