namespace Fivefold.Services.Host.Backend;

/// <summary>An achievement earned once a lifetime match counter reaches a threshold.</summary>
public sealed record AchievementRule(string Id, string Counter, int Threshold);
