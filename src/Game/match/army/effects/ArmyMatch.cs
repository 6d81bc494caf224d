using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>
/// What the army layer asks of the room that the match core does not answer yet: which
/// faction a relay actor plays. The room set-up points it at the seat list; offline no actor
/// plays a faction, and only the master's calls count.
/// </summary>
public static class ArmyMatch
{
    /// <summary>The faction a relay actor plays, or -1; remote calls check their sender with it.</summary>
    public static Func<int, int> FactionOfActor { get; set; } = _ => -1;

    public static void Reset()
    {
        FactionOfActor = _ => -1;
        Log.Info("[ArmyMatch] reset to an offline match");
    }
}
