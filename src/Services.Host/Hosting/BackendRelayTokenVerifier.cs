using Fivefold.Services.Host.Backend;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Services.Host.Hosting;

/// <summary>Lets the relay and chat hosts admit whoever holds a relay token the backend signed for their application.</summary>
public sealed class BackendRelayTokenVerifier : Relay.IRelayTokenVerifier
{
    private readonly Backend.IRelayTokenVerifier tokens;
    private readonly string applicationId;

    public BackendRelayTokenVerifier(Backend.IRelayTokenVerifier tokens, string applicationId)
    {
        this.tokens = tokens ?? throw new ArgumentNullException(nameof(tokens));
        this.applicationId = applicationId ?? throw new ArgumentNullException(nameof(applicationId));
    }

    public ValueTask<TokenVerdict> VerifyAsync(string userName, string token, CancellationToken cancellationToken = default)
    {
        var claims = tokens.Verify(token ?? "", applicationId);
        if (claims is null && tokens.ReadExpired(token ?? "", applicationId) is { } expired
            && (string.IsNullOrEmpty(userName) || userName == expired.PlayerId))
        {
            return ValueTask.FromResult(TokenVerdict.Expired);
        }

        if (claims is null || (!string.IsNullOrEmpty(userName) && userName != claims.PlayerId))
        {
            return ValueTask.FromResult(TokenVerdict.Invalid);
        }

        return ValueTask.FromResult(TokenVerdict.Valid(claims.PlayerId));
    }
}
