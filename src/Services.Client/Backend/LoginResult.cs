namespace Fivefold.Services.Client.Backend;

/// <summary>What every sign-in answers. The session ticket stays inside the client that signed in.</summary>
public sealed record LoginResult(string PlayFabId, string SessionTicket, bool NewlyCreated, DateTime? LastLoginTime,
    EntityKey Entity, AccountInfo? InfoResultPayload = null);
