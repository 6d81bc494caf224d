using System.Text.Json.Nodes;

namespace Fivefold.Services.Host.Backend;

/// <summary>
/// Our stand-in for the social network and the game-services platform: it hands out signed
/// tokens for local test identities, and the backend accepts only tokens it signed. A
/// sign-in can therefore never be claimed from public values such as a user name.
/// </summary>
public sealed class LocalIdentityProvider
{
    public const string Social = "social";
    public const string GameServices = "gameservices";

    private readonly string key;
    private readonly TimeProvider clock;
    private readonly TimeSpan lifetime;

    /// <param name="lifetime">How long a token signs in; a day unless told.</param>
    public LocalIdentityProvider(string key, TimeProvider? clock = null, TimeSpan? lifetime = null)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new ArgumentException("An identity provider key is required.", nameof(key));
        }

        this.key = key;
        this.clock = clock ?? TimeProvider.System;
        this.lifetime = lifetime ?? TimeSpan.FromHours(24);
    }

    public string IssueSocialAccessToken(string userId, string displayName, string? email = null) =>
        Issue(Social, userId, displayName, email);

    public string IssueGameServicesCode(string playerId, string displayName, string? email = null) =>
        Issue(GameServices, playerId, displayName, email);

    public LocalIdentity? Verify(string provider, string? token)
    {
        var payload = SignedToken.TryRead(provider, key, token);
        string? userId = payload?["uid"]?.GetValue<string>();
        if (payload == null || string.IsNullOrEmpty(userId))
        {
            return null;
        }
        // A token without its end, or past it, signs nobody in.
        if (payload["exp"] is not JsonValue end || !end.TryGetValue(out long expires) || expires <= clock.GetUtcNow().ToUnixTimeSeconds())
        {
            return null;
        }

        return new LocalIdentity(provider, userId, payload["name"]?.GetValue<string>() ?? "", payload["mail"]?.GetValue<string>());
    }

    private string Issue(string provider, string userId, string displayName, string? email)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        return SignedToken.Create(provider, key, new JsonObject
        {
            ["uid"] = userId, ["name"] = displayName, ["mail"] = email, ["exp"] = (clock.GetUtcNow() + lifetime).ToUnixTimeSeconds(),
        });
    }
}
