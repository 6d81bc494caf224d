namespace Fivefold.Services.Host.Backend;

/// <summary>
/// What the relay host calls when a peer authenticates: the claims of a genuine, unexpired
/// token for this application, or null. The relay takes the player id from the claims,
/// never from anything else the peer sends.
/// </summary>
public interface IRelayTokenVerifier
{
    RelayTokenClaims? Verify(string token, string applicationId);

    /// <summary>The claims of a genuine token for this application that has run out, or null: such a peer is told its token expired.</summary>
    RelayTokenClaims? ReadExpired(string token, string applicationId) => null;
}
