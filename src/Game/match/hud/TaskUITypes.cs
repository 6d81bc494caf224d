namespace Varrow;

/// <summary>What a task button stands for in the task panel.</summary>
public enum TaskUITypes
{
    idleTask = 0,
    pendingTask = 1,
    inProgressTask = 2,
    multipleSelectionIndiv = 3,
    multipleSelectionMul = 4,
}
