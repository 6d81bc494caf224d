/*
 * Tracks one unit kind for NPCUnitCreator: how many units to aim at and which of the faction's
 * launchers can train them. The constructor takes in the units and launchers that already exist
 * and then follows changes through game events, with launched training tasks entered as pending.
 * When a unit is lost or the population limit moves while the maximum isn't reached, it wakes the
 * creator. Whoever drops a regulator must call Disable, since the events go on holding it.
 */
namespace Varrow;

/// <summary>One regulated unit kind of the computer player, with the faction's tasks that train it.</summary>
public sealed class NPCUnitRegulator : NPCRegulator<Unit>
{
    private readonly Dictionary<TaskLauncher, List<int>> unitCreators = new();
    /// <summary>
    /// Drawn once in the constructor, so a recalculated target moves with the population limit and
    /// not by chance.
    /// </summary>
    private readonly float ratio;

    public NPCUnitRegulator(NPCUnitRegulatorData data, Unit prefab, GameManager gameMgr, NPCManager npcMgr, NPCUnitCreator unitCreator)
        : base(data, prefab, gameMgr, npcMgr)
    {
        Data = data;
        unitCreator_NPC = unitCreator;
        ratio = data.GetRatio();
        // Needs ratio and unitCreator_NPC already set, because it computes from the one and may
        // call Activate on the other.
        UpdateTargetCount();
        foreach (var unit in factionMgr.units.ToArray())
        {
            Add(unit);
        }
        foreach (var launcher in factionMgr.taskLaunchers.ToArray())
        {
            AddTaskLauncher(launcher);
        }
        CustomEvents.UnitCreated += Add;
        CustomEvents.UnitConversionComplete += OnConverted;
        CustomEvents.UnitDead += Remove;
        CustomEvents.TaskLaunched += OnTaskLaunched;
        CustomEvents.TaskCanceled += OnTaskCanceled;
        CustomEvents.TaskLauncherAdded += OnTaskLauncherAdded;
        CustomEvents.TaskLauncherRemoved += OnTaskLauncherRemoved;
        CustomEvents.MaxPopulationUpdated += OnMaxPopulationUpdated;
    }

    public NPCUnitRegulatorData Data { get; }

    public NPCUnitCreator unitCreator_NPC { get; }

    public int TargetCount { get; private set; }

    public void Disable()
    {
        CustomEvents.UnitCreated -= Add;
        CustomEvents.UnitConversionComplete -= OnConverted;
        CustomEvents.UnitDead -= Remove;
        CustomEvents.TaskLaunched -= OnTaskLaunched;
        CustomEvents.TaskCanceled -= OnTaskCanceled;
        CustomEvents.TaskLauncherAdded -= OnTaskLauncherAdded;
        CustomEvents.TaskLauncherRemoved -= OnTaskLauncherRemoved;
        CustomEvents.MaxPopulationUpdated -= OnMaxPopulationUpdated;
    }

    private void OnConverted(Unit source, Unit target)
    {
        Remove(target);
        Add(target);
    }

    /// <summary>
    /// AddTaskLauncher admits only launchers of this faction, so tasks of other factions fail here
    /// without a check of their own.
    /// </summary>
    private bool IsCreationTask(TaskLauncher launcher, int taskID) => unitCreators.TryGetValue(launcher, out var ids) && ids.Contains(taskID);

    private void OnTaskLaunched(TaskLauncher launcher, int taskID, int queueID)
    {
        if (IsCreationTask(launcher, taskID))
        {
            // No unit exists yet, so null stands for the one in training; OnTaskCanceled answers
            // with Remove(null).
            AddPending(null);
        }
    }

    private void OnTaskCanceled(TaskLauncher launcher, int taskID, int queueID)
    {
        if (IsCreationTask(launcher, taskID))
        {
            Remove(null);
        }
    }

    private void OnTaskLauncherAdded(TaskLauncher launcher, int taskID, int queueID) => AddTaskLauncher(launcher);

    private void OnTaskLauncherRemoved(TaskLauncher launcher, int taskID, int queueID) => RemoveTaskLauncher(launcher);

    private void OnMaxPopulationUpdated(FactionSlot slot, int value)
    {
        if (slot.ID == factionMgr.FactionID)
        {
            UpdateTargetCount();
        }
    }

    public void UpdateTargetCount()
    {
        int population = factionMgr.Slot?.GetMaxPopulation() ?? 0;
        // The product is truncated, then bounded: ratio 0.15 with a population limit of 50 gives
        // 7, and a MaxAmount of 5 cuts that to 5. Raising the upper bound to at least MinAmount
        // keeps Math.Clamp from throwing when MinAmount is the larger. Without a slot the
        // population is 0 and the target is MinAmount.
        TargetCount = Math.Clamp((int)(ratio * population), MinAmount, Math.Max(MinAmount, MaxAmount));
        if (!HasReachedMaxAmount())
        {
            unitCreator_NPC.Activate();
        }
    }

    public void AddTaskLauncher(TaskLauncher launcher)
    {
        if (unitCreators.ContainsKey(launcher) || launcher.FactionEntity?.FactionID != factionMgr.FactionID)
        {
            return;
        }
        // The index in tasksList serves as the task ID: if the first and third tasks train this
        // unit, the IDs are 0 and 2. A launcher with no match gets no entry, so
        // GetTaskLauncherCount covers only those able to train it.
        for (int i = 0; i < launcher.tasksList.Count; i++)
        {
            var task = launcher.tasksList[i];
            if (task.type == TaskTypes.createUnit && task.UnitCode == Code)
            {
                if (!unitCreators.TryGetValue(launcher, out var ids))
                {
                    unitCreators[launcher] = ids = new List<int>();
                }
                ids.Add(i);
            }
        }
    }

    public void RemoveTaskLauncher(TaskLauncher launcher) => unitCreators.Remove(launcher);

    public int GetTaskLauncherCount() => unitCreators.Count;

    public IEnumerable<TaskLauncher> GetTaskLaunchers() => unitCreators.Keys.ToList();

    public List<int>? GetUnitCreationTasks(TaskLauncher launcher) => unitCreators.GetValueOrDefault(launcher);

    /// <summary>
    /// The two filters are opposites, so an instance falls into just one half; destroyed units are
    /// kept and sit with the busy ones at the end.
    /// </summary>
    public List<Unit> GetIdleUnitsFirst() => instances.Where(u => !u.IsDestroyed && u.IsIdle())
        .Concat(instances.Where(u => u.IsDestroyed || !u.IsIdle())).ToList();

    protected override void OnSuccessfulRemove(Unit entity)
    {
        if (!HasReachedMaxAmount())
        {
            unitCreator_NPC.Activate();
        }
    }
}
