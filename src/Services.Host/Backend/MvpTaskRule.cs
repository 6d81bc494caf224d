namespace Fivefold.Services.Host.Backend;

/// <summary>
/// One MVP task: done when the sum of the lifetime counters reaches the threshold, times the
/// cycle number when it grows with the cycle.
/// </summary>
public sealed record MvpTaskRule(IReadOnlyList<string> Counters, int Threshold, bool GrowsWithCycle);
