using System.Collections.Concurrent;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Host.Database;

/// <summary>
/// Issues random tokens and remembers them in memory, for tests and single-process play
/// without the backend. Tokens are unguessable; none survive a restart.
/// </summary>
public sealed class DevelopmentTokenVerifier : IIdentityTokenVerifier
{
    private readonly ConcurrentDictionary<string, DatabaseIdentity> issued = new(StringComparer.Ordinal);

    public string Issue(string userId, bool administrator = false, bool server = false)
    {
        DatabasePath.CheckSegment(userId);
        var token = SecretText.NewToken();
        issued[token] = new DatabaseIdentity(userId, administrator, IsServer: server);
        return token;
    }

    public void Revoke(string token) => issued.TryRemove(token, out _);

    public DatabaseIdentity? Verify(string token) =>
        !string.IsNullOrEmpty(token) && issued.TryGetValue(token, out var identity) ? identity : null;
}
