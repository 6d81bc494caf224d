namespace Fivefold.Services.Client.Backend;

public sealed record LeaderboardEntry(string PlayFabId, string? DisplayName, int StatValue, int Position,
    PlayerProfileModel? Profile);
