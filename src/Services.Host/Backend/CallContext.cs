namespace Fivefold.Services.Host.Backend;

/// <summary>
/// Who is calling: the signed-in player (from the session, never from the request) or a key
/// holder. A server identity is the dedicated server's own account: it signs in like a
/// player, and host functions treat it as the server.
/// </summary>
public sealed record CallContext(CallerRole Role, string? PlayerId, bool ServerIdentity = false, string? SessionDigest = null)
{
    public bool HoldsKey => Role is CallerRole.Server or CallerRole.Admin;

    public bool IsServer => HoldsKey || ServerIdentity;

    public string RequirePlayer() => PlayerId ?? throw BackendFault.NotAuthorized("This operation needs a player session.");
}
