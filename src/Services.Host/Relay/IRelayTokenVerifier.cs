namespace Fivefold.Services.Host.Relay;

/// <summary>
/// Checks the token a client presents when it connects. The backend implements it once it
/// issues relay tokens; the user id a connection acts as comes only from here.
/// </summary>
public interface IRelayTokenVerifier
{
    /// <param name="userName">The backend id the client named; a verifier may require it to match the token.</param>
    ValueTask<TokenVerdict> VerifyAsync(string userName, string token, CancellationToken cancellationToken = default);
}
