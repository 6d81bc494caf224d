/*
 * Pairs a task code and a faction with the enabled flag that TaskStatusManager looks up.
 */
namespace Varrow;

[Serializable]
public sealed class TaskStatus
{
    public string taskCode = "";
    public int factionID;
    public bool enabled;
}
