namespace Varrow;

/// <summary>The relay room the battle plays in; none offline. The rejoin and room set-up set it.</summary>
public static class MatchNetwork
{
    static MatchNetwork()
    {
        ClassWide.Forgets(typeof(MatchNetwork), ForgetClassWide);
        ClassWide.ForgetsListeners(typeof(MatchNetwork), ForgetListeners);
    }

    public static IMatchNetwork? Client { get; set; }

    /// <summary>Offline the single player is the master client.</summary>
    public static bool IsMasterClient => Client?.IsMasterClient ?? true;

    public static double Time => Client?.Time ?? Fivefold.Engine.Timing.Time.timeAsDouble;

    /// <summary>Another player of the room dropped out (true), its seat kept for it, or came back into it (false).</summary>
    public static event Action<MatchPlayer, bool>? PlayerAwayChanged;

    /// <summary>The end of a loop forgets the listeners an object that never ran its OnDestroy left.</summary>
    internal static void ForgetListeners() => PlayerAwayChanged = null;

    public static void OnPlayerAwayChanged(MatchPlayer player, bool away) => PlayerAwayChanged?.Invoke(player, away);

    private static void ForgetClassWide()
    {
        Client = null;
    }
}
