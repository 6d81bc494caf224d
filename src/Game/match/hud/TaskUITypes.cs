namespace Varrow;

/// <summary>What a task button stands for in the task panel.</summary>
public enum TaskUITypes
{
    idleTask = 0,
    inProgressTask = 1,
    multipleSelectionIndiv = 2,
    multipleSelectionMul = 3,
}
