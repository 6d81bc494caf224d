/*
 * Keeps, for each launcher of the faction, a list of its upgrade tasks and tries to launch them at
 * intervals. Init reads the launchers already present and subscribes to the events that keep
 * upgradeTasks and pendingUpgrades current. When the timer runs out, OnActiveUpdate passes each
 * listed task to OnUpgradeLaunchRequest, which is also open to other callers and decides whether
 * the task is launched. A finished upgrade removes the tasks with its source code from all
 * launchers.
 */
namespace Varrow;

/// <summary>
/// Collects the upgrade tasks of the computer player's task launchers and on a timer gives each a
/// chance to be launched, never two of the same entity kind at once.
/// </summary>
public class NPCUpgradeManager : NPCComponent
{
    public Dictionary<TaskLauncher, List<FactionEntityTask>> upgradeTasks = new();
    /// <summary>
    /// Source codes of upgrades under way, filled by the TaskLaunched event and not by the request
    /// itself, and cleared on completion or cancellation.
    /// </summary>
    public List<string> pendingUpgrades = new();
    public bool autoUpgrade = true;
    public FloatRange upgradeReloadRange = new(5f, 10f);
    public float upgradeTimer;
    public FloatRange acceptanceRange = new(0.5f, 0.8f);
    public bool upgradeOnDemand = true;
    private bool subscribed;

    public override void Init(GameManager gameMgr, NPCManager npcMgr, FactionManager factionMgr)
    {
        base.Init(gameMgr, npcMgr, factionMgr);
        if (autoUpgrade)
        {
            Activate();
        }
        else
        {
            Deactivate();
        }
        upgradeTimer = upgradeReloadRange.getRandomValue();
        foreach (var launcher in factionMgr.taskLaunchers.ToArray())
        {
            AddTaskLauncher(launcher);
        }
        if (!subscribed)
        {
            subscribed = true;
            CustomEvents.TaskLauncherAdded += OnLauncherAdded;
            CustomEvents.TaskLauncherRemoved += OnLauncherRemoved;
            CustomEvents.BuildingUpgraded += OnUpgraded;
            CustomEvents.UnitUpgraded += OnUpgraded;
            CustomEvents.TaskLaunched += OnTaskLaunched;
            CustomEvents.TaskCompleted += OnTaskEnded;
            CustomEvents.TaskCanceled += OnTaskEnded;
        }
    }

    /// <summary>
    /// The handlers are released on destruction and not on disabling, so the lists go on following
    /// the game while the component is disabled.
    /// </summary>
    protected override void OnDestroy()
    {
        if (subscribed)
        {
            subscribed = false;
            CustomEvents.TaskLauncherAdded -= OnLauncherAdded;
            CustomEvents.TaskLauncherRemoved -= OnLauncherRemoved;
            CustomEvents.BuildingUpgraded -= OnUpgraded;
            CustomEvents.UnitUpgraded -= OnUpgraded;
            CustomEvents.TaskLaunched -= OnTaskLaunched;
            CustomEvents.TaskCompleted -= OnTaskEnded;
            CustomEvents.TaskCanceled -= OnTaskEnded;
        }
    }

    private bool Own(TaskLauncher launcher) => launcher.FactionEntity?.FactionID == FactionID;

    private void OnLauncherAdded(TaskLauncher launcher, int taskID, int queueID)
    {
        if (Own(launcher))
        {
            AddTaskLauncher(launcher);
        }
    }

    private void OnLauncherRemoved(TaskLauncher launcher, int taskID, int queueID)
    {
        if (Own(launcher))
        {
            RemoveTaskLauncher(launcher);
        }
    }

    private void OnUpgraded(Upgrade upgrade, int targetID)
    {
        if (upgrade.Source is { } source && source.FactionID == FactionID)
        {
            RemoveUpgradeTask(source.GetCode());
        }
    }

    /// <summary>
    /// Gives null for another faction's launcher, a missing task or a task of another type, so the
    /// launch and end handlers ignore all of these.
    /// </summary>
    private FactionEntityTask? UpgradeTask(TaskLauncher launcher, int taskID) =>
        Own(launcher) && launcher.GetTask(taskID) is { type: TaskTypes.upgrade } task ? task : null;

    private void OnTaskLaunched(TaskLauncher launcher, int taskID, int queueID)
    {
        if (UpgradeTask(launcher, taskID)?.GetUpgradeSourceCode() is { } code)
        {
            pendingUpgrades.Add(code);
        }
    }

    private void OnTaskEnded(TaskLauncher launcher, int taskID, int queueID)
    {
        if (UpgradeTask(launcher, taskID)?.GetUpgradeSourceCode() is { } code)
        {
            pendingUpgrades.RemoveAll(c => c == code);
        }
    }

    public void AddTaskLauncher(TaskLauncher launcher)
    {
        // A launcher can come up twice, through Init and through the event; rebuilding its list
        // could bring back upgrade tasks already removed as done.
        if (upgradeTasks.ContainsKey(launcher))
        {
            return;
        }
        upgradeTasks[launcher] = launcher.tasksList.Where(t => t.type == TaskTypes.upgrade).ToList();
        if (autoUpgrade)
        {
            // Wakes the component again after OnActiveUpdate has put it to sleep for want of
            // launchers.
            Activate();
        }
    }

    public void RemoveTaskLauncher(TaskLauncher launcher) => upgradeTasks.Remove(launcher);

    public void RemoveUpgradeTask(string sourceCode)
    {
        foreach (var tasks in upgradeTasks.Values)
        {
            tasks.RemoveAll(t => t.GetUpgradeSourceCode() == sourceCode);
        }
    }

    protected override void OnActiveUpdate()
    {
        upgradeTimer -= Time.deltaTime;
        if (upgradeTimer > 0f)
        {
            return;
        }
        upgradeTimer = upgradeReloadRange.getRandomValue();
        if (upgradeTasks.Count == 0)
        {
            Deactivate();
            return;
        }
        // Both loops run over copies, since a launch may raise events that remove tasks or
        // launchers.
        foreach (var (launcher, tasks) in upgradeTasks.ToArray())
        {
            foreach (var task in tasks.ToArray())
            {
                // The lists store the tasks themselves and not their positions, so the ID is
                // looked up at the moment of the attempt.
                OnUpgradeLaunchRequest(launcher, launcher.tasksList.IndexOf(task), true);
            }
        }
    }

    public bool OnUpgradeLaunchRequest(TaskLauncher? taskLauncher, int taskID, bool auto)
    {
        // Automatic and requested launches have separate switches. A source code already pending
        // is refused whichever launcher offers it.
        if (taskLauncher is null || (auto ? !autoUpgrade : !upgradeOnDemand) || taskLauncher.GetTask(taskID) is not { } task
            || pendingUpgrades.Contains(task.GetUpgradeSourceCode() ?? ""))
        {
            return false;
        }
        // One draw is held against another: with a threshold of 0.6, a roll of 0.4 goes on and 0.7
        // is refused. Requests from other components face the same chance, and a refused automatic
        // attempt comes up again on a later timer run.
        if (GameRandom.Range(0f, 1f) > acceptanceRange.getRandomValue())
        {
            return false;
        }
        var result = gameMgr?.TaskMgr?.AddTask(new TaskUIAttributes { ID = taskID, type = TaskTypes.upgrade, taskLauncher = taskLauncher, source = taskLauncher.FactionEntity }, false);
        // Without a game or task manager the result is null, which counts as not launched.
        return result == ErrorMessage.none;
    }
}
