/*
 * Checks that tokens issued by the backend are what the database host accepts as proof of
 * identity. The database is built on the backend's own token object, so issuing and verifying
 * share one key and one clock. Tests obtain a token through a client or straight from that object,
 * then either sign in over an in-process connection or verify it directly.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Host.Database;
using Fivefold.Services.Tests.Database;

namespace Fivefold.Services.Tests.Backend;

public sealed class DatabaseTokenTests : IDisposable
{
    private readonly BackendTestBed bed = new();
    private readonly DatabaseHost database;

    public DatabaseTokenTests() => database = new DatabaseHost(new DatabaseHostOptions(), bed.Host.DatabaseTokens);

    /// <summary>
    /// The database goes first because it uses the token object that belongs to the bed's host.
    /// </summary>
    public void Dispose()
    {
        database.Dispose();
        bed.Dispose();
    }

    /// <summary>
    /// Opens a fresh connection for each attempt, so an earlier sign-in cannot affect the next.
    /// Success returns null and sets the user; a refusal returns the error and leaves the user
    /// null.
    /// </summary>
    private DatabaseError? SignIn(string token, out DatabaseUser? user)
    {
        using var client = new TestClient(database.ConnectInProcess());
        DatabaseUser? signedIn = null;
        var error = client.Run((ok, fail) => client.Client.Auth.SignInWithToken(token, u => { signedIn = u; ok(); }, fail));
        user = signedIn;
        return error;
    }

    [Fact]
    public void The_backend_token_signs_the_database_in_as_that_player_only()
    {
        var (player, id) = bed.Guest();
        string token = bed.Ok<string>((ok, err) => player.GetDatabaseToken(ok, err));
        Assert.Null(SignIn(token, out var user));
        Assert.Equal(id, user!.UserId);
        Assert.False(user.IsAnonymous);

        string relayToken = bed.Ok<string>((ok, err) => player.GetRelayToken(ok, err));
        string[] parts = token.Split('.');
        // Replaces the last two characters of the middle part and keeps the other parts. The
        // choice between AA and AB guarantees a change: a part ending in AA becomes AB, any other
        // ending becomes AA.
        string tampered = parts[0] + "." + parts[1][..^2] + (parts[1][^2..] == "AA" ? "AB" : "AA") + "." + parts[2];
        // A token issued for another service, an altered one and an invented one must fail with
        // the same code.
        foreach (var refused in new[] { relayToken, tampered, "db1.e30.x" })
        {
            Assert.Equal(DatabaseErrorCode.InvalidToken, SignIn(refused, out _)!.Code);
        }

        // One second past the lifetime; the token that signed in above is now refused.
        bed.Clock.Advance(bed.Settings.DatabaseTokenLifetime + TimeSpan.FromSeconds(1));
        Assert.Equal(DatabaseErrorCode.InvalidToken, SignIn(token, out _)!.Code);
    }

    [Fact]
    public void The_server_clients_token_signs_in_as_the_server_and_no_player_token_does()
    {
        // Only the issuing method differs between this token and the one at the end, yet both name
        // the same id. The server flag therefore cannot come from the id alone.
        var server = bed.Host.DatabaseTokens.Verify(bed.Host.DatabaseTokens.IssueRoomHost());
        Assert.Equal(new DatabaseIdentity(HmacDatabaseTokens.RoomHostId, IsServer: true), server);
        Assert.StartsWith(ServerIdentityPrefix.Value, server!.UserId);

        var (player, _) = bed.Guest();
        string token = bed.Ok<string>((ok, err) => player.GetDatabaseToken(ok, err));
        Assert.False(bed.Host.DatabaseTokens.Verify(token)!.IsServer);
        // A player's token naming the server's id is still a player's.
        Assert.False(bed.Host.DatabaseTokens.Verify(bed.Host.DatabaseTokens.Issue(HmacDatabaseTokens.RoomHostId))!.IsServer);
    }

    [Fact]
    public void Only_a_signed_in_player_gets_a_token()
    {
        var anonymous = bed.NewClient();
        // The request fails with an error code instead of yielding a token for nobody.
        var refused = bed.Fails<string>((ok, err) => anonymous.GetDatabaseToken(ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthenticated, refused.Code);
    }
}
