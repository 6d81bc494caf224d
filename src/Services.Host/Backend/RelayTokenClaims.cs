namespace Fivefold.Services.Host.Backend;

/// <summary>What a valid relay token says: who, for which relay application, until when.</summary>
public sealed record RelayTokenClaims(string PlayerId, string ApplicationId, DateTimeOffset ExpiresAt);
