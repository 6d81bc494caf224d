using System.Text.Json.Nodes;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Host.Database;

/// <summary>
/// The database's sign-in tokens, issued by the backend to a signed-in player and bound to the
/// player's id: "db1." + base64url({"pid","exp","n"}, and "adm" on an administrator's, "srv" on the server client's) + "." + base64url(HMAC-SHA256), signed
/// with the "DatabaseTokenKey" setting. The database host verifies with an instance built from
/// the same key; a token signs a connection in as that player and no one else.
/// </summary>
public sealed class HmacDatabaseTokens : IIdentityTokenVerifier
{
    public const string Kind = "db1";

    private readonly string key;
    private readonly TimeSpan lifetime;
    private readonly TimeProvider clock;

    public HmacDatabaseTokens(string key, TimeSpan lifetime, TimeProvider? clock = null)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new ArgumentException("A database token key is required.", nameof(key));
        }

        this.key = key;
        this.lifetime = lifetime;
        this.clock = clock ?? TimeProvider.System;
    }

    public string Issue(string playerId)
    {
        DatabasePath.CheckSegment(playerId);
        return SignedToken.Create(Kind, key, new JsonObject
        {
            ["pid"] = playerId,
            ["exp"] = clock.GetUtcNow().Add(lifetime).ToUnixTimeSeconds(),
            ["n"] = SecretText.NewToken(8),
        });
    }

    /// <summary>A token that passes every rule; the backend issues it to admin-key callers only.</summary>
    public string IssueAdministrator() => SignedToken.Create(Kind, key, new JsonObject
    {
        ["pid"] = AdministratorId,
        ["adm"] = true,
        ["exp"] = clock.GetUtcNow().Add(lifetime).ToUnixTimeSeconds(),
        ["n"] = SecretText.NewToken(8),
    });

    /// <summary>
    /// The user id the dedicated server client's connection signs in as: it carries the server
    /// prefix, which no player's id does (those are generated hexadecimal), and its token says it
    /// is the server's. The rules let it remove a closed room's chat and add the players' match
    /// records, and nothing else.
    /// </summary>
    public const string RoomHostId = Fivefold.Services.Client.Backend.ServerIdentityPrefix.Value + "-room-host";

    /// <summary>The dedicated server client's token; the backend issues it to server-key callers only.</summary>
    public string IssueRoomHost() => SignedToken.Create(Kind, key, new JsonObject
    {
        ["pid"] = RoomHostId,
        ["srv"] = true,
        ["exp"] = clock.GetUtcNow().Add(lifetime).ToUnixTimeSeconds(),
        ["n"] = SecretText.NewToken(8),
    });

    /// <summary>The user id an administrator's connection signs in as.</summary>
    public const string AdministratorId = "administrator";

    public DatabaseIdentity? Verify(string token)
    {
        var payload = SignedToken.TryRead(Kind, key, token);
        if (payload?["pid"] is not JsonValue pidValue || !pidValue.TryGetValue(out string? playerId)
            || payload["exp"] is not JsonValue expValue || !expValue.TryGetValue(out long expires))
        {
            return null;
        }

        if (expires <= clock.GetUtcNow().ToUnixTimeSeconds() || !DatabasePath.IsValidSegment(playerId))
        {
            return null;
        }

        bool administrator = payload["adm"] is JsonValue admValue && admValue.TryGetValue(out bool adm) && adm;
        bool server = payload["srv"] is JsonValue srvValue && srvValue.TryGetValue(out bool srv) && srv;
        return new DatabaseIdentity(playerId, administrator, IsServer: server);
    }
}
