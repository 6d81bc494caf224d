using System.Text.Json.Nodes;

namespace Fivefold.Services.Host.Backend;

/// <summary>
/// Relay tokens signed with a key both hosts share (the "RelayTokenKey" setting):
/// "relay1." + base64url({"pid","app","exp"}) + "." + base64url(HMAC-SHA256). The relay
/// builds its own instance from the same key; no call back to the backend is needed.
/// </summary>
public sealed class HmacRelayTokens : IRelayTokenIssuer, IRelayTokenVerifier
{
    public const string Kind = "relay1";

    private readonly string key;
    private readonly TimeSpan lifetime;
    private readonly TimeProvider clock;

    public HmacRelayTokens(string key, TimeSpan lifetime, TimeProvider? clock = null)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new ArgumentException("A relay token key is required.", nameof(key));
        }

        this.key = key;
        this.lifetime = lifetime;
        this.clock = clock ?? TimeProvider.System;
    }

    public string Issue(string playerId, string applicationId)
    {
        long expires = clock.GetUtcNow().Add(lifetime).ToUnixTimeSeconds();
        return SignedToken.Create(Kind, key, new JsonObject
        {
            ["pid"] = playerId,
            ["app"] = applicationId,
            ["exp"] = expires,
            ["n"] = SecretText.NewToken(8),
        });
    }

    public RelayTokenClaims? Verify(string token, string applicationId) =>
        Read(token, applicationId) is { } claims && claims.ExpiresAt > clock.GetUtcNow() ? claims : null;

    public RelayTokenClaims? ReadExpired(string token, string applicationId) =>
        Read(token, applicationId) is { } claims && claims.ExpiresAt <= clock.GetUtcNow() ? claims : null;

    /// <summary>The claims of a genuine token for this application, whether or not it has run out.</summary>
    private RelayTokenClaims? Read(string token, string applicationId)
    {
        var payload = SignedToken.TryRead(Kind, key, token);
        if (payload == null)
        {
            return null;
        }

        try
        {
            string playerId = payload["pid"]!.GetValue<string>();
            string app = payload["app"]!.GetValue<string>();
            var expires = DateTimeOffset.FromUnixTimeSeconds(payload["exp"]!.GetValue<long>());
            if (app != applicationId || playerId.Length == 0)
            {
                return null;
            }

            return new RelayTokenClaims(playerId, app, expires);
        }
        catch (Exception exception) when (exception is NullReferenceException or InvalidOperationException
            or FormatException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }
}
