/*
 * Holds one leaderboard row, with PlayerId named "playFabId" in JSON.
 */
using System.Text.Json.Serialization;

namespace Fivefold.Services.Client.Backend;

public sealed record LeaderboardEntry([property: JsonPropertyName("playFabId")] string PlayerId, string? DisplayName, int StatValue, int Position,
    PlayerProfileModel? Profile);
