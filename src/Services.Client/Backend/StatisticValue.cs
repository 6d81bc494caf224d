/*
 * Pairs a statistic's name with its whole-number value.
 */
namespace Fivefold.Services.Client.Backend;

public sealed record StatisticValue(string StatisticName, int Value);
