namespace Varrow;

/// <summary>A task to enable or disable when another task completes.</summary>
[Serializable]
public sealed class TaskLockStatus
{
    public string code = "";
    public bool unlock;
    public bool localOnly;
}
