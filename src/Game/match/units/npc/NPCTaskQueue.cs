/*
 * Holds the tasks of one priority level for NPCTaskManager, which promotes them and removes them
 * by index or by value.
 */
namespace Varrow;

public sealed class NPCTaskQueue
{
    public List<NPCTask> tasks = new();
}
