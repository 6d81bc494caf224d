/*
 * Pins the member names of the JSON that passes between client and host. A RecordingTransport
 * around the bed's transport keeps the text of each request and reply. The test makes typed calls
 * through it, then checks that the typed property and the raw text carry the same id. Renaming a
 * C# member passes, but changing its name in the JSON fails.
 */
using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Tests.Backend;

/// <summary>
/// The client's members are named for what they are (a player id), but the JSON both ends and
/// stored answers rely on keeps the backend's own member names.
/// </summary>
public sealed class WireNameTests : IDisposable
{
    private readonly BackendTestBed bed = new();

    public void Dispose() => bed.Dispose();

    private sealed class RecordingTransport(IBackendTransport inner) : IBackendTransport
    {
        public List<(string Operation, string Request, string Reply)> Calls { get; } = new();

        public async Task<BackendReply> SendAsync(string operation, BackendCredential credential, string requestJson,
            CancellationToken cancellationToken = default)
        {
            // The entry is added after the reply arrives, so a send that throws leaves no record.
            var reply = await inner.SendAsync(operation, credential, requestJson, cancellationToken);
            // Replies may complete on different threads, and List is not safe for concurrent use.
            lock (Calls)
            {
                Calls.Add((operation, requestJson, reply.Body));
            }
            return reply;
        }

        /// <summary>
        /// Returns the newest call of the operation. Last throws when there is none, so a call that
        /// bypassed this transport fails the test.
        /// </summary>
        public (string Request, string Reply) Last(string operation)
        {
            lock (Calls)
            {
                var call = Calls.Last(c => c.Operation == operation);
                return (call.Request, call.Reply);
            }
        }
    }

    [Fact]
    public void Requests_and_answers_about_a_player_carry_the_backends_own_member_names()
    {
        var wire = new RecordingTransport(bed.Transport);
        var client = bed.NewClient(wire);
        var login = bed.Ok<LoginResult>((ok, err) => client.LoginWithCustomId("wire-me", true, ok, err));
        Assert.Equal(login.PlayerId, client.PlayerId);
        // The text is matched exactly, including case and the lack of spaces around the colon.
        Assert.Contains("\"playFabId\":\"" + login.PlayerId + "\"", wire.Last(BackendOperations.LoginWithCustomId).Reply);

        var (_, friendId) = bed.Guest("wire-friend");
        var friend = bed.Ok<FriendInfo>((ok, err) => client.AddFriend(friendId, ok, err));
        Assert.Equal(friendId, friend.FriendPlayerId);
        // The id is checked in both directions, as request and reply are separate types that could
        // drift apart.
        var (request, reply) = wire.Last(BackendOperations.AddFriend);
        Assert.Contains("\"friendPlayFabId\":\"" + friendId + "\"", request);
        Assert.Contains("\"friendPlayFabId\":\"" + friendId + "\"", reply);

        var account = bed.Ok<AccountInfo>((ok, err) => client.GetAccountInfo(friendId, ok, err));
        Assert.Equal(friendId, account.PlayerId);
        (request, reply) = wire.Last(BackendOperations.GetAccountInfo);
        Assert.Contains("\"playFabId\":\"" + friendId + "\"", request);
        Assert.Contains("\"playFabId\":\"" + friendId + "\"", reply);

        // The server shares the recording transport, so its calls can be looked up in the same
        // list.
        var server = bed.NewServer(transport: wire);
        var balance = bed.Ok<CurrencyBalance>((ok, err) => server.AddUserVirtualCurrency(login.PlayerId, "GO", 7, ok, err));
        Assert.Equal(login.PlayerId, balance.PlayerId);
        Assert.Contains("\"playFabId\":\"" + login.PlayerId + "\"", wire.Last(BackendOperations.ServerAddUserVirtualCurrency).Reply);

        // A null player id asks for the board around the caller, whose own entry must be in it.
        var board = bed.Ok<List<LeaderboardEntry>>((ok, err) => client.GetLeaderboardAroundPlayer("Point", null, 5, ok, err));
        Assert.Contains(board, e => e.PlayerId == login.PlayerId);
        Assert.Contains("\"playFabId\":\"" + login.PlayerId + "\"", wire.Last(BackendOperations.GetLeaderboardAroundPlayer).Reply);
    }
}
