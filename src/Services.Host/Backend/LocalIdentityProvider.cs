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

    public LocalIdentityProvider(string key)
    {
        if (string.IsNullOrEmpty(key))
            throw new ArgumentException("An identity provider key is required.", nameof(key));
        this.key = key;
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
            return null;
        return new LocalIdentity(provider, userId, payload["name"]?.GetValue<string>() ?? "", payload["mail"]?.GetValue<string>());
    }

    private string Issue(string provider, string userId, string displayName, string? email)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        return SignedToken.Create(provider, key, new JsonObject { ["uid"] = userId, ["name"] = displayName, ["mail"] = email });
    }
}
