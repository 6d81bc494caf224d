namespace Varrow;

/// <summary>The relay room the battle plays in; none offline. The rejoin and room set-up set it.</summary>
public static class MatchNetwork
{
    public static IMatchNetwork? Client { get; set; }

    /// <summary>Offline the single player is the master client.</summary>
    public static bool IsMasterClient => Client?.IsMasterClient ?? true;

    public static double Time => Client?.Time ?? Fivefold.Engine.Timing.Time.timeAsDouble;
}
