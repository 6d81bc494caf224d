namespace Fivefold.Services.Host.Backend;

/// <summary>Who is calling: the signed-in player (from the session, never from the request) or a key holder.</summary>
public sealed record CallContext(CallerRole Role, string? PlayerId)
{
    public bool IsServer => Role is CallerRole.Server or CallerRole.Admin;

    public string RequirePlayer() => PlayerId ?? throw BackendFault.NotAuthorized("This operation needs a player session.");
}
