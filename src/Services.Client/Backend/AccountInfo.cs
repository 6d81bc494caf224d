namespace Fivefold.Services.Client.Backend;

public sealed record AccountInfo(string PlayFabId, string? Username, string? TitleDisplayName, DateTime Created,
    string? GameServicesDisplayName = null, string? GameServicesEmail = null, bool SocialLinked = false);
