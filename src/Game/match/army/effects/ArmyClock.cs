using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>
/// The clock applied effects time out on: the relay's network time once the match is
/// connected (the same on every peer), the engine's time before that and offline.
/// </summary>
public static class ArmyClock
{
    /// <summary>Set by the match set-up to the relay client's network time; none offline.</summary>
    public static Func<double>? NetworkTime { get; set; }

    public static double Now => NetworkTime?.Invoke() ?? Time.timeAsDouble;
}
