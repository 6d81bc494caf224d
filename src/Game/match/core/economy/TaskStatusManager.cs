/*
 * Overrides a task's own default per faction: ToggleTask updates the matching entry or adds one,
 * and IsTaskEnabled reads it back.
 */
namespace Varrow;

/// <summary>Faction-wide enabled flags of tasks, at most one entry per (code, faction).</summary>
public sealed class TaskStatusManager
{
    public List<TaskStatus> toggledTasks = new();

    public void ToggleTask(string taskCode, int factionID, bool enable)
    {
        var entry = toggledTasks.FirstOrDefault(t => t.taskCode == taskCode && t.factionID == factionID);
        if (entry is null)
        {
            toggledTasks.Add(new TaskStatus { taskCode = taskCode, factionID = factionID, enabled = enable });
        }
        else
        {
            entry.enabled = enable;
        }
    }

    /// <summary>
    /// The default counts only until the first toggle; after that the stored flag wins, even when
    /// it is false.
    /// </summary>
    public bool IsTaskEnabled(string taskCode, int factionID, bool defaultStatus) =>
        toggledTasks.FirstOrDefault(t => t.taskCode == taskCode && t.factionID == factionID)?.enabled ?? defaultStatus;
}
