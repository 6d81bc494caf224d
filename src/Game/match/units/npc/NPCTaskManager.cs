/*
 * Keeps what the computer player still has to do in an array of queues, index 0 being the most
 * urgent. AddTask files a task and wakes the component; OnActiveUpdate then moves the queues up by
 * one on the promotion timer and works through queue 0 on a second timer. Only construction tasks
 * are acted on there, by asking NPCBuildingConstructor for builders. Init must run first, as it
 * makes the queues.
 */
namespace Varrow;

/// <summary>
/// The computer player's priority queues: every task rises one queue per promotion, and the top
/// queue's construction tasks send builders by force on their own timer.
/// </summary>
public class NPCTaskManager : NPCComponent
{
    public int priorityQueuesAmount = 5;
    public NPCTaskQueue[] queues = [];
    public FloatRange promotionTimeRange = new(10f, 12f);
    public float promotionTimer;
    public FloatRange executeTaskTimeRange = new(3f, 4f);
    public float executeTaskTimer;

    public int Count { get; private set; }

    public override void Init(GameManager gameMgr, NPCManager npcMgr, FactionManager factionMgr)
    {
        base.Init(gameMgr, npcMgr, factionMgr);
        Count = 0;
        queues = Enumerable.Range(0, Math.Max(priorityQueuesAmount, 1)).Select(_ => new NPCTaskQueue()).ToArray();
        promotionTimer = promotionTimeRange.getRandomValue();
    }

    public bool AddTask(NPCTask task, int initialPriority)
    {
        if (queues.Length == 0)
        {
            return false;
        }
        // Priorities out of range are clamped, not refused: with 5 queues, 9 lands in queue 4 and
        // -2 in queue 0.
        queues[Math.Clamp(initialPriority, 0, queues.Length - 1)].tasks.Add(task);
        Activate();
        Count++;
        return true;
    }

    public void RemoveTask(int queueID, int taskID)
    {
        queues[queueID].tasks.RemoveAt(taskID);
        Count--;
    }

    public bool RemoveTask(int queueID, NPCTask task)
    {
        if (!queues[queueID].tasks.Remove(task))
        {
            return false;
        }
        Count--;
        return true;
    }

    protected override void OnActiveUpdate()
    {
        if (promotionTimer > 0f)
        {
            promotionTimer -= Time.deltaTime;
        }
        else
        {
            promotionTimer = promotionTimeRange.getRandomValue();
            // Counting upwards empties each queue before the next one's tasks arrive, so a task
            // rises only one step; counting down would carry it from queue 4 to queue 0 in one
            // pass.
            for (int i = 1; i < queues.Length; i++)
            {
                queues[i - 1].tasks.AddRange(queues[i].tasks);
                queues[i].tasks.Clear();
            }
        }
        if (executeTaskTimer > 0f)
        {
            executeTaskTimer -= Time.deltaTime;
            return;
        }
        executeTaskTimer = executeTaskTimeRange.getRandomValue();
        var constructor = npcMgr?.GetNPCComp<NPCBuildingConstructor>();
        var top = queues[0].tasks;
        for (int i = 0; i < top.Count;)
        {
            var task = top[i];
            if (task.type != NPCTaskType.constructBuilding)
            {
                i++;
                continue;
            }
            // A site still being built keeps its task, so builders are requested for it again on
            // later passes until it is done.
            if (task.target is Building building && constructor?.IsBuildingUnderConstruction(building) == true)
            {
                constructor.OnBuildingConstructionRequest(building, false, true);
                i++;
                continue;
            }
            // The index stays put because the removal shifts the next task into this slot.
            RemoveTask(0, i);
        }
    }
}
