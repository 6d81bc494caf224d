/*
 * Queues an entity's tasks by their index in tasksList and works on the head only, with one timer
 * for the whole queue. Init binds the owner and sets up the tasks before anything is added. Add
 * appends and starts the task if it is alone, Update counts the timer down, and OnTaskCompleted
 * removes the head and starts the next. Cancelling takes the same route through StartNextTask when
 * the head goes. Add tests neither price nor capacity; TaskManager.CanAddTaskToLauncher does that
 * beforehand.
 */
using Fivefold.Engine.Audio;

namespace Varrow;

/// <summary>
/// Owns an entity's tasks and runs them through a short queue: the head runs for its reload
/// time, then completes and the next starts. The queue is local to the peer that launched.
/// </summary>
public class TaskLauncher : Behaviour
{
    public bool isActive = true;
    public string code = "new_task_launcher";
    public List<FactionEntityTask> tasksList = new();
    /// <summary>
    /// Holds only the tasks whose Init returned true, by code, so its count can be lower than that
    /// of tasksList. With duplicate codes the later task wins.
    /// </summary>
    public Dictionary<string, FactionEntityTask> tasksDic = new();
    public int minHealth = 70;
    public int maxTasks = 4;
    /// <summary>
    /// Entries are indexes into tasksList, so that list must not be reordered while tasks are
    /// waiting.
    /// </summary>
    public List<int> tasksQueue = new();
    /// <summary>
    /// Time left for the head of the queue; waiting tasks have no timer of their own.
    /// </summary>
    public float taskQueueTimer;
    public AudioClip? launchDeclinedAudio;
    private GameManager? gameMgr;

    public bool Initiated { get; private set; }

    public FactionEntity? FactionEntity { get; private set; }

    public void Init(GameManager gameMgr, FactionEntity owner)
    {
        this.gameMgr = gameMgr;
        FactionEntity = owner;
        // A launcher set up again (a unit that changed sides) keeps one task per code.
        tasksDic.Clear();
        for (int i = 0; i < tasksList.Count; i++)
        {
            if (tasksList[i].Init(gameMgr, owner, i))
            {
                tasksDic[tasksList[i].GetCode()] = tasksList[i];
            }
        }
        // Raised once owner and tasks are set, because UpgradeManager answers by reading the
        // owner's faction and updating these tasks. Handlers still see Initiated as it was before
        // this call.
        CustomEvents.OnTaskLauncherAdded(this);
        Initiated = true;
    }

    public void Disable()
    {
        CustomEvents.OnTaskLauncherRemoved(this);
        CancelAllInProgressTasks();
    }

    public bool IsActive() => isActive;

    public string GetCode() => code;

    public int GetTasksCount() => tasksDic.Count;

    public IEnumerable<FactionEntityTask> GetAll() => tasksDic.Values;

    public FactionEntityTask? GetTask(int index) => index >= 0 && index < tasksList.Count ? tasksList[index] : null;

    public FactionEntityTask? GetTask(string taskCode) => tasksDic.GetValueOrDefault(taskCode);

    public int GetMinHealth() => minHealth;

    public int GetMaxTasksAmount() => maxTasks;

    public int GetTaskQueueCount() => tasksQueue.Count;

    public object? GetPendingTaskIcon(int queueIndex) =>
        queueIndex >= 0 && queueIndex < tasksQueue.Count ? tasksList[tasksQueue[queueIndex]].GetIcon() : null;

    public float GetPendingTaskProgress(int queueIndex)
    {
        if (queueIndex < 0 || queueIndex >= tasksQueue.Count)
        {
            return 0f;
        }
        float reload = tasksList[tasksQueue[queueIndex]].GetReloadTime();
        // With a reload time of 10 and 2.5 left the result is 0.75. A reload time of zero or less
        // counts as finished, which also avoids dividing by zero.
        return reload <= 0f ? 1f : 1f - taskQueueTimer / reload;
    }

    public AudioClip? GetLaunchDeclinedAudio() => launchDeclinedAudio;

    /// <summary>A building under construction, a dead owner or one below the minimum health pauses the queue.</summary>
    public bool CanManageTask()
    {
        if (FactionEntity is null)
        {
            return false;
        }
        if (FactionEntity is Building { IsBuilt: false })
        {
            return false;
        }
        var health = FactionEntity.EntityHealthComp;
        return !health.IsDead() && health.CurrHealth >= minHealth;
    }

    public void Add(int taskID)
    {
        if (taskID < 0 || taskID >= tasksList.Count)
        {
            return;
        }
        tasksQueue.Add(taskID);
        // A count of 1 after adding means the queue was empty, so nothing else would start this
        // task. Its Start therefore runs before its Launch below.
        if (tasksQueue.Count == 1)
        {
            StartNextTask();
        }
        tasksList[taskID].Launch();
        CustomEvents.OnTaskLaunched(this, taskID, tasksQueue.Count - 1);
    }

    public void AddSpawnHero(int heroID)
    {
        // Looks the task up by hero code and takes the first match, then queues it by its index
        // like any other.
        int index = tasksList.FindIndex(t => t.GetHeroCode() == heroID);
        if (index < 0)
        {
            Log.Error("Invalid task ID!");
            return;
        }
        Add(index);
    }

    protected override void Update()
    {
        // While the owner can't manage tasks the timer simply stands still, and it goes on from
        // the same value later.
        if (!isActive || tasksQueue.Count == 0 || !CanManageTask())
        {
            return;
        }
        // Completion comes in the update after the timer runs out: 0.02 left minus a step of 0.03
        // gives -0.01, and the next call completes the task. In god mode the timer is ignored and
        // each update completes one task.
        if (taskQueueTimer > 0f && !GodMode.Enabled)
        {
            taskQueueTimer -= Time.deltaTime;
        }
        else
        {
            OnTaskCompleted();
        }
    }

    private void StartNextTask()
    {
        if (tasksQueue.Count == 0)
        {
            return;
        }
        var task = tasksList[tasksQueue[0]];
        taskQueueTimer = task.GetReloadTime();
        task.Start();
        CustomEvents.OnTaskStarted(this, task.ID, 0);
    }

    private void OnTaskCompleted()
    {
        int taskID = tasksQueue[0];
        // The task leaves the queue before Complete and the event run, so code called from them no
        // longer finds it there.
        tasksQueue.RemoveAt(0);
        tasksList[taskID].Complete();
        CustomEvents.OnTaskCompleted(this, taskID, 0);
        StartNextTask();
    }

    public void CancelInProgressTask(int queueIndex)
    {
        if (queueIndex < 0 || queueIndex >= tasksQueue.Count)
        {
            return;
        }
        int taskID = tasksQueue[queueIndex];
        tasksQueue.RemoveAt(queueIndex);
        tasksList[taskID].Cancel();
        CustomEvents.OnTaskCanceled(this, taskID, queueIndex);
        // Only losing the head needs a new start and a fresh timer. Removing a waiting task leaves
        // the running one and its timer alone.
        if (queueIndex == 0)
        {
            StartNextTask();
        }
    }

    public void CancelAllInProgressTasks()
    {
        // Each pass removes the head, so the loop ends. The next task is started by that removal
        // and then cancelled in its turn, so a queue of three raises three cancel events.
        while (tasksQueue.Count > 0)
        {
            CancelInProgressTask(0);
        }
    }
}
