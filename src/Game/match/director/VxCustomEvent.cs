namespace Fivefold;

/// <summary>Match events the framework's hub does not carry. Handlers run in the order they were added.</summary>
public static class VxCustomEvent
{
    static VxCustomEvent() => ClassWide.ForgetsListeners(typeof(VxCustomEvent), ForgetSubscribers);

    public delegate void SkillEventHandler(SkillUnit skillUnit, SkillInfo theSkill, ArmyBase? target, Vector3 targetPos);

    public delegate void ChampionEventHandler(ArmyUnit champion, ArmyBase? killer);

    public delegate void GameStateEventHandler();

    private static SkillEventHandler skillCasted = delegate { };
    private static ChampionEventHandler championKilled = delegate { };
    private static GameStateEventHandler waveStarted = delegate { };

    // Add and remove swap the whole handler list, so a raise never sees it half changed.
    public static event SkillEventHandler SkillCasted
    {
        add => Swap(ref skillCasted, h => (h + value)!);
        remove => Swap(ref skillCasted, h => (h - value)!);
    }

    public static event ChampionEventHandler ChampionKilled
    {
        add => Swap(ref championKilled, h => (h + value)!);
        remove => Swap(ref championKilled, h => (h - value)!);
    }

    public static event GameStateEventHandler WaveStarted
    {
        add => Swap(ref waveStarted, h => (h + value)!);
        remove => Swap(ref waveStarted, h => (h - value)!);
    }

    /// <summary>Every list back to its one empty handler; only the end of a loop calls it.</summary>
    internal static void ForgetSubscribers()
    {
        Volatile.Write(ref skillCasted, delegate { });
        Volatile.Write(ref championKilled, delegate { });
        Volatile.Write(ref waveStarted, delegate { });
    }

    public static void OnSkillCasted(SkillUnit skillUnit, SkillInfo theSkill, ArmyBase? target, Vector3 targetPos) =>
        Volatile.Read(ref skillCasted)(skillUnit, theSkill, target, targetPos);

    public static void OnChampionKilled(ArmyUnit champion, ArmyBase? killer) => Volatile.Read(ref championKilled)(champion, killer);

    public static void OnWaveStarted() => Volatile.Read(ref waveStarted)();

    private static void Swap<T>(ref T field, Func<T, T> change) where T : Delegate
    {
        while (true)
        {
            var current = Volatile.Read(ref field);
            // The empty handler each list starts with is never removed, so the result is never null.
            var next = change(current);
            if (ReferenceEquals(Interlocked.CompareExchange(ref field, next, current), current))
            {
                return;
            }
        }
    }
}
