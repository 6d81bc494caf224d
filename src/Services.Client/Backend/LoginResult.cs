using System.Text.Json.Serialization;

namespace Fivefold.Services.Client.Backend;

/// <summary>What every sign-in answers. The session ticket stays inside the client that signed in.</summary>
public sealed record LoginResult([property: JsonPropertyName("playFabId")] string PlayerId, string SessionTicket, bool NewlyCreated, DateTime? LastLoginTime,
    EntityKey Entity, AccountInfo? InfoResultPayload = null);
