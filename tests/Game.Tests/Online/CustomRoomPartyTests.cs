using Fivefold.Game.Tests.Foundation;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Host.Database;

namespace Fivefold.Game.Tests.Online;

/// <summary>
/// A custom room's party as the game keeps it: its leader's party names the room, and whoever
/// the room takes in joins it, against the database's rules and the relay that says who is in the room.
/// </summary>
public sealed class CustomRoomPartyTests : FoundationTest
{
    private readonly ServerRoomRig rig = new();
    private readonly DevelopmentTokenVerifier tokens = new();
    private readonly DatabaseHost database;
    private readonly List<DatabaseClient> clients = new();

    public CustomRoomPartyTests()
    {
        database = new DatabaseHost(new DatabaseHostOptions(), tokens);
        // As the Server wires its hosts.
        database.Rules.IsRoomMember = rig.Host.IsActiveMember;
    }

    public override void Dispose()
    {
        FirebaseBackend.Ins = null;
        foreach (var client in clients)
        {
            client.Dispose();
        }
        database.Dispose();
        rig.Dispose();
        base.Dispose();
    }

    private void Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition was not reached");
            rig.Clock.Advance(0.05f);
            rig.Settle();
            Frames(1);
            Thread.Sleep(1);
        }
    }

    private FirebaseBackend SignedIn(string user)
    {
        var client = new DatabaseClient(database.ConnectInProcess(), new MainThreadDispatcher(loop.MainThread));
        clients.Add(client);
        bool signedIn = false;
        client.Auth.SignInWithToken(tokens.Issue(user, false), _ => signedIn = true, e => Assert.Fail(e.ToString()));
        Until(() => signedIn);
        var backend = new FirebaseBackend(client) { playerId = user };
        Until(() => backend.IsReady);
        return backend;
    }

    private List<string> Members(string party)
    {
        List<string>? members = null;
        clients[0].Reference("Party/" + party).GetValue(s => members = FirebaseBackend.ReadParty(s).Members(), e => Assert.Fail(e.ToString()));
        Until(() => members is not null);
        return members!;
    }

    [Fact]
    public void A_player_who_joins_a_custom_room_from_the_list_joins_its_party_and_one_outside_the_room_is_refused()
    {
        rig.Settle();
        var host = rig.FreeRoom();
        var leader = rig.Player("ada");
        Assert.True(leader.Relay.JoinRoom(host.RoomName!));
        rig.Settle();
        leader.Claim(ServerRoomProtocol.Request(RoomMatchManager.ClaimFor(6, 0, 0, "", "Den", "Ada")));
        rig.Settle();
        Assert.True(leader.Accepted);
        string room = host.RoomName!;

        // The leader's game, in the menu's custom rooms, makes the room's party and publishes it as his.
        new GameObject("Menu").AddComponent<MainMenuUIManager>().modeBattle = (int)MatchType.Custom;
        var ada = SignedIn("ada");
        string party = "";
        ada.CreatePartyCustom(room, id => party = id, e => Assert.Null(e));
        Until(() => party.Length > 0);
        ada.SetPlayerPublicInfoData("ada", "partyId", party);

        // Bruno's menu: he picks the room from the list, uninvited.
        var bruno = SignedIn("bruno");
        FirebaseBackend.Ins = bruno;
        new GameObject("Parties").AddComponent<PartyManager>();
        var joiner = rig.Player("bruno");
        var manager = new GameObject("CustomRooms").AddComponent<RoomMatchManager>();
        manager.Relay = joiner.Relay;
        Frames(2);
        Assert.True(joiner.Relay.JoinRoom(room));
        Until(() => Members(party).Contains("bruno"));
        Assert.Equal(["ada", "bruno"], Members(party));
        Assert.Equal(party, bruno.WatchedPartyId);

        // Carl is in no room: the same join is refused, and the party stays as it was.
        var carl = SignedIn("carl");
        string? refused = null;
        carl.JoinRoomParty(room, "ada", (_, error) => refused = error ?? "");
        Until(() => refused is not null);
        Assert.Equal(nameof(DatabaseErrorCode.PermissionDenied), refused);
        Assert.Equal(["ada", "bruno"], Members(party));
    }
}
