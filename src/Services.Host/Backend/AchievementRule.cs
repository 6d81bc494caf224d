namespace Fivefold.Services.Host.Backend;

/// <summary>
/// An achievement earned once the sum of its lifetime match counters reaches a threshold (a
/// threshold reached exactly counts), and what its chest pays.
/// </summary>
public sealed record AchievementRule(string Id, IReadOnlyList<string> Counters, int Threshold, RewardRule Reward)
{
    public AchievementRule(string id, string counter, int threshold, RewardRule reward) : this(id, [counter], threshold, reward)
    {
    }

    /// <summary>Whether counters read through <paramref name="counter"/> (0 for one never played) meet the rule.</summary>
    public bool Holds(Func<string, long> counter) => Counters.Sum(counter) >= Threshold;
}
