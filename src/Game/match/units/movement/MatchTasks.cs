using Fivefold;

namespace Varrow;

/// <summary>
/// The director's bounded per-frame task queue (at most 50 tasks a frame), which spreads orders
/// and target searches over frames. Without a director (a bare scene) the task runs at once.
/// </summary>
public static class MatchTasks
{
    public static void Enqueue(Action task)
    {
        if (InGameUtility.Ins?.Vx_Optimization is { } opt)
        {
            opt.queueTask.Enqueue(task);
        }
        else
        {
            task();
        }
    }
}
