namespace Fivefold.Services.Host.Database;

/// <summary>
/// Turns a sign-in token issued by the backend into the identity it was issued for. Returns
/// null for a token that is unknown, expired, revoked or forged. Called on connection threads,
/// so implementations must be thread-safe; the token is a secret and must never be logged.
/// </summary>
public interface IIdentityTokenVerifier
{
    DatabaseIdentity? Verify(string token);
}
