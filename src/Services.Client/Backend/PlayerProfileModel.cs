/*
 * Describes a player; all fields but PlayerId may be null.
 */
namespace Fivefold.Services.Client.Backend;

public sealed record PlayerProfileModel(string PlayerId, string? DisplayName, string? AvatarUrl, DateTime? LastLogin,
    List<StatisticValue>? Statistics);
