namespace Fivefold.Services.Host.Backend;

/// <summary>An achievement earned once a lifetime match counter reaches a threshold, and what its chest pays.</summary>
public sealed record AchievementRule(string Id, string Counter, int Threshold, RewardRule Reward);
