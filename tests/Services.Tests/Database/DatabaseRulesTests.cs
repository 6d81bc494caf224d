/*
 * Tests the access rules by attempting writes and reads as different identities against a seeded
 * database. The constructor fills a new test bed through the administrator, and xUnit creates a
 * new instance for each theory row, so no row sees what another one wrote. The main theory
 * compares the whole tree before and after one write, and the smaller tests cover guild size,
 * custom room parties, atomic updates, reads and the wiping of roots. The helper methods build the
 * JSON records that both the seed and the rows use, so a changed record layout must be changed
 * there.
 */
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Database;

namespace Fivefold.Services.Tests.Database;

/// <summary>
/// The rules table, path by path: who may write each node of the game's layout. Every refused
/// write must leave the whole tree as it was.
/// </summary>
public sealed class DatabaseRulesTests : IDisposable
{
    private const string Nobody = "";
    private const string Admin = DatabaseTestBed.AdminId;
    /// <summary>The dedicated server client, signed in with its server token.</summary>
    private const string Server = "(server client)";

    private readonly DatabaseTestBed bed = new();
    /// <summary>
    /// Seeds the data and reads the whole tree for comparison, which needs an identity that the
    /// rules do not hold back.
    /// </summary>
    private readonly TestClient admin;

    public DatabaseRulesTests()
    {
        admin = bed.Admin();
        Seed();
    }

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The extra text is inserted right before the closing brace, so it has to begin with a comma,
    /// as in the row that adds an "extra" field and must be refused.
    /// </summary>
    private static string Invite(string inviter, string extra = "") =>
        $$"""{"idInvite":"{{inviter}}","displayName":"N","avatar":1,"rank":3{{extra}}}""";

    /// <summary>
    /// The member list is stored as JSON text inside a JSON string, not as a nested object.
    /// Members("a", "b") gives a string literal whose content is {"Items":["a","b"]}; ToJsonString
    /// does the outer quoting and escaping, so the result can be placed straight into a record.
    /// </summary>
    private static string Members(params string[] ids) =>
        JsonValue.Create("{\"Items\":[" + string.Join(",", ids.Select(i => $"\"{i}\"")) + "]}")!.ToJsonString();

    /// <summary>
    /// The leader argument fills partyId alone. Who leads is decided by the first entry of members:
    /// Party/h is seeded with partyId h and the single member g, and the rows expect g, not h, to
    /// be allowed to change it.
    /// </summary>
    private static string PartyRecord(string leader, int rank, int map, params string[] members) =>
        $$"""{"roomName":"","partyId":"{{leader}}","membersId":{{Members(members)}},"isFindingMatch":false,"modeBattle":0,"maxPlayer":2,"map":{{map}},"difficultAi":0,"partyRank":{{rank}}}""";

    /// <summary>A guild record; members as "id:role" pairs.</summary>
    private static string ClanRecord(string id, int logo, params string[] members)
    {
        // An entry such as "b:4" becomes playFabID b, displayName B and the number 4 as role. The
        // role is inserted unquoted, so it must be numeric.
        var list = string.Join(",", members.Select(m => m.Split(':')).Select(p => $$"""{"playFabID":"{{p[0]}}","displayName":"{{p[0].ToUpperInvariant()}}","role":{{p[1]}}}"""));
        // As with parties, the list is embedded as a string holding JSON text, which is why it is
        // serialized a second time.
        var text = JsonValue.Create("{\"Items\":[" + list + "]}")!.ToJsonString();
        return $$"""{"clanID":"{{id}}","name":"Wolves","members":{{text}},"flag":0,"logo":{{logo}},"vision":"v","terms":"t"}""";
    }

    /// <summary>
    /// The members of the seeded guild c1. The rows show what the roles mean: 1 is the leader, 2 a
    /// plain member and 0 a waiting request; 4 may accept a request or remove a plain member, but
    /// may not change the logo or hand out role 3. Rows that add somebody spread this array and
    /// append one entry, so changing it alters what those rows test.
    /// </summary>
    private static readonly string[] Guild = ["a:1", "b:4", "c:2", "e:0"];

    /// <summary>
    /// The sender is the part the chat rules look at: the rows let a player post a line under his
    /// own id and refuse one that names somebody else.
    /// </summary>
    private static string Line(string sender) => $$"""{"senderID":"{{sender}}","message":"hi","partyId":"","date":""}""";

    /// <summary>
    /// Sets up the state that the rows in Writes depend on. An allowed row has to change the tree,
    /// so a seeded value must differ from the one such a row writes: Reported starts at 2 so that
    /// resetting it to 0 is visible.
    /// </summary>
    private void Seed()
    {
        // Each seed write must succeed; a silent failure here would make refusals further down
        // pass for the wrong reason.
        void Raw(string path, string json) => Assert.Null(admin.SetRaw(path, json));
        Raw("PlayerInfo/a", """
            {"lastOnline":"t","partyId":"","Reported":2,
             "MatchHistory":{"m1":{"matchID":"m1"}},
             "Message":{"System":{"s1":{"read":false,"title":"Rise Rank"}},"Report":{"r1":{"read":false}},
                        "Gift":{"g1":{"read":false,"claimed":false,"deleted":false,"coin":5}},
                        "Friend":{"c":{"idMessage":"c","read":false,"title":"hello"}},
                        "Inbox":{"ab":"t"}}}
            """);
        // Has to follow the write of PlayerInfo/a above, because setting a node replaces
        // everything below it and would drop the invitation.
        Raw("PlayerInfo/a/infoInvite", Invite(""));
        Raw("PlayerInfo/b/infoInvite", Invite("c"));
        // Player d holds an invitation from a, the leader of Party/a, so d may join that party.
        // Player b, invited by c, may not.
        Raw("PlayerInfo/d/infoInvite", Invite("a"));
        // The invitation comes from g, who is in Party/f but is not its first member; the row
        // where e tries to join Party/f must therefore fail.
        Raw("PlayerInfo/e/infoInvite", Invite("g"));
        Raw("Party/a", PartyRecord("a", 10, 1, "a"));
        // The two parties cover both cases of key and leader: in Party/f the key is also the first
        // member, while in Party/h the key h is not a member at all and g leads.
        Raw("Party/f", PartyRecord("f", 10, 1, "f", "g"));
        Raw("Party/h", PartyRecord("h", 10, 1, "g"));
        Raw("Party/c", PartyRecord("c", 10, 1, "c"));
        // A conversation's key joins the ids of its two participants, so "ab" belongs to a and b,
        // and c is the outsider in the rows.
        Raw("Message/Inbox/ab/k1", """{"type":0,"date":"t","title":"ab","message":"hi","idMessage":"a"}""");
        Raw("GlobalChat/g1", Line("a"));
        Raw("GlobalChat/g2", Line("b"));
        // The line was sent by b, who is not in the member list of Party/a. That lets the rows
        // check that both a and b may clear this chat while c may not.
        Raw("PartyChat/a/l1", Line("b"));
        Raw("GameplayChat/room/l1", Line("a"));
        Raw("GuildChat/c1/l1", Line("b"));
        Raw("ChatHistory/Global/h1", Line("b"));
        Raw("ChatHistory/ab/h1", Line("b"));
        Raw("ChatChannel/a/b", "\"ab\"");
        Raw("ChatChannel/Global/b", "\"Global\"");
        Raw("Clan/c1", ClanRecord("c1", 1, Guild));
        // Holds waiting requests and no real member, for the rows where e may delete the guild but
        // the unrelated f may not.
        Raw("Clan/c2", ClanRecord("c2", 1, "e:0", "g:0"));
        Raw("SpecialOffer/Date", "\"t\"");
    }

    /// <summary>
    /// Each row gives the writer, the path, the raw JSON to set and whether the write must succeed;
    /// the JSON text null deletes the node. Rows are judged against the seed, not against each
    /// other, so their order has no effect and several may write the same path. When adding an
    /// allowed row, choose a value that differs from the stored one, since the test also demands a
    /// visible change. Refused rows usually sit beside an allowed neighbour that differs in one
    /// respect, which shows what the rule depends on.
    /// </summary>
    public static TheoryData<string, string, string, bool> Writes => new()
    {
        // Roots and server-owned trees.
        { "a", "PlayerInfo", "null", false },
        { "a", "Clan", "null", false },
        { Admin, "Clan", "null", true },
        { "a", "SpecialOffer/Date", "\"t2\"", false },
        { Admin, "SpecialOffer/Rare", """{"spell":1,"hero":2,"guild":3}""", true },
        { Nobody, "GlobalChat/g9", Line(""), false },
        // A player's own node.
        { "a", "PlayerInfo/a/lastOnline", "\"t2\"", true },
        { "b", "PlayerInfo/a/lastOnline", "\"t2\"", false },
        { "a", "PlayerInfo/a/partyId", "\"a\"", true },
        { "a", "PlayerInfo/a/requestGuild", "\"t\"", true },
        { "a", "PlayerInfo/a/rawLastLogedIn", "\"t\"", true },
        { "a", "PlayerInfo/a/MatchHistory/m2", """{"matchID":"m2"}""", true },
        { "b", "PlayerInfo/a/MatchHistory/m2", """{"matchID":"m2"}""", false },
        // The server client adds the players' match records, and changes nothing else; its id alone gives nothing.
        { Server, "PlayerInfo/a/MatchHistory/m2", """{"matchID":"m2","mode":0}""", true },
        { Server, "PlayerInfo/b/MatchHistory/m2", """{"matchID":"m2","mode":0}""", true },
        { Server, "PlayerInfo/a/MatchHistory/m1", """{"matchID":"changed"}""", false },
        { Server, "PlayerInfo/a/MatchHistory/m1", "null", false },
        { Server, "PlayerInfo/a/MatchHistory/m2", "\"text\"", false },
        { Server, "PlayerInfo/a/MatchHistory", "null", false },
        { Server, "PlayerInfo/a/lastOnline", "\"t2\"", false },
        { Server, "PlayerInfo/a/Reported", "3", false },
        { Server, "PartyChat/a/l1", "null", true },
        { Server, "PartyChat/a/l9", Line("a"), false },
        { Fivefold.Services.Host.Database.HmacDatabaseTokens.RoomHostId, "PlayerInfo/a/MatchHistory/m2", """{"matchID":"m2"}""", false },
        // The match set-up sets the own counter back to 0; counting is the server's.
        { "a", "PlayerInfo/a/Reported", "0", true },
        { "a", "PlayerInfo/a/Reported", "3", false },
        { "a", "PlayerInfo/a/Reported", "null", false },
        { "b", "PlayerInfo/a/Reported", "0", false },
        { "b", "PlayerInfo/a/Reported", "3", false },
        { Admin, "PlayerInfo/a/Reported", "3", true },
        { "a", "PlayerInfo/a", "null", false },
        // Invitations.
        { "c", "PlayerInfo/a/infoInvite", Invite("c"), true },
        { "c", "PlayerInfo/a/infoInvite", Invite("b"), false },
        { "c", "PlayerInfo/a/infoInvite", Invite("c", ",\"extra\":1"), false },
        { "c", "PlayerInfo/a/infoInvite", "null", false },
        { "a", "PlayerInfo/b/infoInvite", Invite(""), false },
        { "c", "PlayerInfo/b/infoInvite", Invite(""), true },
        // The invited player may only decline (clear) their own invitation, never write one for themselves.
        { "a", "PlayerInfo/a/infoInvite", Invite("z"), false },
        { "b", "PlayerInfo/b/infoInvite", Invite(""), true },
        { "b", "PlayerInfo/b/infoInvite", "null", true },
        // Only the party's leader (its first member) invites to it, whatever its key.
        { "g", "PlayerInfo/a/infoInvite", Invite("h"), true },
        { "h", "PlayerInfo/a/infoInvite", Invite("h"), false },
        { "g", "PlayerInfo/a/infoInvite", Invite("f"), false },
        // Notices, gifts and read marks.
        { "b", "PlayerInfo/a/Message/Friend/b", """{"idMessage":"b","read":false}""", true },
        { "b", "PlayerInfo/a/Message/Friend/c", """{"idMessage":"c","read":false}""", false },
        { "b", "PlayerInfo/a/Message/Friend/b", """{"idMessage":"c","read":false}""", false },
        { "c", "PlayerInfo/a/Message/Friend/c", """{"idMessage":"c","read":true}""", false },
        // A sender's new notice replaces his last one (a request after an ended friendship).
        { "c", "PlayerInfo/a/Message/Friend/c", """{"idMessage":"c","read":false,"title":"Friend Request"}""", true },
        { "a", "PlayerInfo/a/Message/Friend/c/title", "\"renamed\"", true },
        { "a", "PlayerInfo/a/Message/System/s2", """{"read":false,"title":"Rise Rank"}""", false },
        // The own match upload and the dedicated server client add new unread system notices.
        { "a", "PlayerInfo/a/Message/System/s2", """{"read":false,"type":1,"title":"Rise Rank"}""", true },
        { "a", "PlayerInfo/a/Message/System/s2", """{"read":true,"type":1,"title":"Rise Rank"}""", false },
        { "b", "PlayerInfo/a/Message/System/s2", """{"read":false,"type":1,"title":"Rise Rank"}""", false },
        { Server, "PlayerInfo/a/Message/System/s2", """{"read":false,"type":1,"title":"Rise Rank"}""", true },
        { Server, "PlayerInfo/a/Message/System/s1", """{"read":false,"type":1,"title":"Rise Rank"}""", false },
        { "a", "PlayerInfo/a/Message/System/s1/read", "true", true },
        { "a", "PlayerInfo/a/Message/System/s1/title", "\"fake\"", false },
        { "a", "PlayerInfo/a/Message/System/s1", "null", true },
        { "b", "PlayerInfo/a/Message/Report/r1/read", "true", false },
        { "a", "PlayerInfo/a/Message/Gift/g2", """{"coin":1000}""", false },
        { "a", "PlayerInfo/a/Message/Gift/g1/coin", "5000", false },
        { "a", "PlayerInfo/a/Message/Gift/g1/claimed", "true", false },
        { "a", "PlayerInfo/a/Message/Gift/g1/deleted", "true", true },
        { "b", "PlayerInfo/a/Message/Inbox/ab", "\"t2\"", true },
        { "c", "PlayerInfo/a/Message/Inbox/ab", "\"t2\"", false },
        // Deleting a conversation takes it out of both indexes; only its two participants may.
        { "b", "PlayerInfo/a/Message/Inbox/ab", "null", true },
        { "c", "PlayerInfo/a/Message/Inbox/ab", "null", false },
        { "a", "PlayerInfo/a/Message/Inbox/ab", "null", true },
        { "a", "PlayerInfo/a/Message/Inbox/xy", "\"t\"", false },
        // Conversations.
        { "b", "Message/Inbox/ab/k2", """{"type":0,"title":"ab","message":"yo","idMessage":"b"}""", true },
        { "b", "Message/Inbox/ab/k2", """{"type":0,"title":"ab","message":"yo","idMessage":"a"}""", false },
        { "c", "Message/Inbox/ab/k2", """{"type":0,"title":"ab","message":"yo","idMessage":"c"}""", false },
        { "a", "Message/Inbox/ab/k1/message", "\"edited\"", false },
        { "b", "Message/Inbox/ab", "null", true },
        { "c", "Message/Inbox/ab", "null", false },
        { "a", "Message", "null", false },
        // Parties: the leader owns the record, members add or remove only themselves.
        { "a", "Party/a/map", "2", true },
        { "b", "Party/a/map", "2", false },
        { "d", "Party/a", PartyRecord("a", 15, 1, "a", "d"), true },
        { "b", "Party/a", PartyRecord("a", 15, 1, "a", "b"), false },
        { "d", "Party/a", PartyRecord("a", 15, 9, "a", "d"), false },
        { "d", "Party/a", PartyRecord("a", 15, 1, "d"), false },
        { "b", "Party/b", PartyRecord("b", 5, 1, "b"), true },
        // A party's key is fresh: anyone founds one under a new key, naming it and listing himself alone.
        { "b", "Party/x", PartyRecord("x", 5, 1, "b"), true },
        { "b", "Party/y", PartyRecord("x", 5, 1, "b"), false },
        { "b", "Party/y", PartyRecord("y", 5, 1, "a", "b"), false },
        { "b", "Party/y", PartyRecord("y", 5, 1, "a"), false },
        // The leader is the first member, whatever the key says: he kicks; the key's namesake may not write.
        { "f", "Party/f", PartyRecord("f", 5, 1, "f"), true },
        { "g", "Party/h/map", "2", true },
        { "h", "Party/h/map", "2", false },
        { "f", "Party/f", PartyRecord("f", 5, 1, "f", "g", "a", "b", "c", "d"), false },
        { "g", "Party/f", PartyRecord("f", 5, 1, "f"), true },
        // An invitation from a member who is not the leader does not admit.
        { "e", "Party/f", PartyRecord("f", 15, 1, "f", "g", "e"), false },
        { "g", "Party/f", "null", false },
        { "g", "Party/h", "null", true },
        // Chat lines belong to their senders.
        { "a", "GlobalChat/g3", Line("a"), true },
        { "a", "GlobalChat/g3", Line("b"), false },
        { "a", "GlobalChat/g1", "null", true },
        { "a", "GlobalChat/g2", "null", false },
        { "a", "GlobalChat/g1/message", "\"edit\"", false },
        { "a", "GlobalChat", "null", false },
        { "a", "PartyChat/a", "null", true },
        { "c", "PartyChat/a", "null", false },
        { "b", "PartyChat/a", "null", true },
        { "a", "GameplayChat/room", "null", true },
        { "b", "GameplayChat/room", "null", false },
        { "a", "GameplayChat/room", "\"junk\"", false },
        { "b", "GuildChat/c1/l2", Line("b"), true },
        // Guild and room chat take lines from their members alone; a waiting request is no member yet.
        { "e", "GuildChat/c1/l2", Line("e"), false },
        { "f", "GuildChat/c1/l2", Line("f"), false },
        { "a", "PartyChat/a/l2", Line("a"), true },
        { "c", "PartyChat/a/l2", Line("c"), false },
        { "a", "GuildChat/c1/l1", "null", true },
        { "c", "GuildChat/c1/l1", "null", false },
        { "c", "GuildChat/c1", "null", false },
        { "a", "GuildChat/c1", "null", true },
        // Private history and its channel index.
        { "a", "ChatHistory/Global", "null", false },
        { "a", "ChatHistory/Global/h2", Line("a"), true },
        { "a", "ChatHistory/ab", "null", true },
        { "c", "ChatHistory/ab", "null", false },
        { "a", "ChatChannel/b/a", "\"ab\"", true },
        { "a", "ChatChannel/b/a", "\"Global\"", false },
        { "c", "ChatChannel/a/b", "\"x\"", false },
        // An index entry names the pair's derived key alone: nobody points his index at another pair's history.
        { "a", "ChatChannel/a/c", "\"bc\"", false },
        { "a", "ChatChannel/a/c", "\"ac\"", true },
        { "c", "ChatChannel/a/c", "\"ac\"", true },
        { "a", "ChatChannel/Global/a", "\"Global\"", true },
        { "a", "ChatChannel/Global/b", "null", false },
        { "a", "ChatChannel/Global", "null", false },
        // Guilds, by the roles of the member list.
        { "a", "Clan/c1/logo", "3", true },
        { "b", "Clan/c1/logo", "3", false },
        { "b", "Clan/c1", ClanRecord("c1", 1, "a:1", "b:4", "c:2", "e:2"), true },
        { "c", "Clan/c1", ClanRecord("c1", 1, "a:1", "b:4", "c:2", "e:2"), false },
        { "b", "Clan/c1", ClanRecord("c1", 1, "a:1", "b:4", "c:3", "e:0"), false },
        { "a", "Clan/c1", ClanRecord("c1", 1, "a:1", "b:4", "c:3", "e:0"), true },
        { "f", "Clan/c1", ClanRecord("c1", 1, [.. Guild, "f:0"]), true },
        { "f", "Clan/c1", ClanRecord("c1", 1, [.. Guild, "f:2"]), false },
        { "f", "Clan/c1", ClanRecord("c1", 1, [.. Guild, "g:0"]), false },
        { "c", "Clan/c1", ClanRecord("c1", 1, "a:1", "b:4", "e:0"), true },
        { "c", "Clan/c1", ClanRecord("c1", 1, "a:1", "b:4", "c:2"), false },
        { "b", "Clan/c1", ClanRecord("c1", 1, "a:1", "b:4", "e:0"), true },
        { "b", "Clan/c1", ClanRecord("c1", 1, "b:4", "c:2", "e:0"), false },
        { "f", "Clan/c9", ClanRecord("c9", 0, "f:1"), true },
        { "f", "Clan/c9", ClanRecord("c8", 0, "f:1"), false },
        { "f", "Clan/c9", ClanRecord("c9", 0, "f:1", "a:2"), false },
        { "f", "Clan/c1", "null", false },
        { "a", "Clan/c1", "null", true },
        // The leader takes a player in as a member at once; nobody else adds anyone but his own request.
        { "a", "Clan/c1", ClanRecord("c1", 1, [.. Guild, "g:2"]), true },
        { "a", "Clan/c1", ClanRecord("c1", 1, [.. Guild, "g:3"]), false },
        { "b", "Clan/c1", ClanRecord("c1", 1, [.. Guild, "g:2"]), false },
        // A guild of waiting requests alone goes with whichever of them leaves.
        { "e", "Clan/c2", "null", true },
        { "f", "Clan/c2", "null", false },
        { "e", "Clan/c1", "null", false },
    };

    /// <summary>
    /// Runs one row of Writes and checks both the answer and its effect. The result alone would not
    /// do: a write could report an error and still have stored something, or report success and
    /// store nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Writes))]
    public void Each_path_is_written_only_by_the_identities_the_rules_name(string writer, string path, string json, bool allowed)
    {
        // Picks the connection for the writer. The administrator reuses the seeding client, the
        // server marker connects with the room host id and the server flag, and a zero-length name
        // connects with no user at all. A row that names the room host id directly takes the last
        // branch, without the flag, and so tests that the id gives no rights by itself.
        var client = writer == Admin ? admin
            : writer == Server ? bed.Connect(Fivefold.Services.Host.Database.HmacDatabaseTokens.RoomHostId, server: true)
            : bed.Connect(writer.Length == 0 ? null : writer);
        // The empty path reads from the root, so a side effect anywhere in the tree shows up in
        // the comparison.
        var before = admin.Json("");

        var error = client.SetRaw(path, json);

        var after = admin.Json("");
        if (allowed)
        {
            Assert.Null(error);
            // Guards against rows that prove nothing: writing a value that is already stored would
            // leave the tree unchanged and fail here.
            Assert.NotEqual(before, after);
        }
        else
        {
            Assert.NotNull(error);
            // Either code counts as a refusal, because a client without a user may be turned away
            // for not being signed in before any path rule applies. Other errors, such as one for
            // malformed data, fail the test.
            Assert.Contains(error!.Code, new[] { DatabaseErrorCode.PermissionDenied, DatabaseErrorCode.NotSignedIn });
            Assert.Equal(before, after);
        }
    }

    /// <summary>
    /// The limit is tested from both sides. With 98 others the guild has 99 entries including a,
    /// and the request of z becomes the hundredth and is accepted; with 99 others it already has
    /// 100, and the same request is refused.
    /// </summary>
    [Theory]
    [InlineData(98, true)]
    [InlineData(99, false)]
    public void A_guild_of_a_hundred_entries_takes_no_more_requests(int others, bool allowed)
    {
        string[] full = ["a:1", .. Enumerable.Range(0, others).Select(i => "m" + i + ":2")];
        // Replaces the seeded guild c2; the administrator may store a full list directly, so the
        // test need not add the entries one by one.
        Assert.Null(admin.SetRaw("Clan/c2", ClanRecord("c2", 0, full)));
        // The new record repeats the list unchanged and appends z with role 0, the form in which
        // an outsider may ask to join. The size is then the one thing that differs between the two
        // cases.
        var error = bed.Connect("z").SetRaw("Clan/c2", ClanRecord("c2", 0, [.. full, "z:0"]));
        Assert.Equal(allowed, error is null);
    }

    /// <summary>A party record of one kind, its room named, led by "a".</summary>
    private static string RoomParty(string key, int kind, string room, params string[] members) =>
        $$"""{"roomName":"{{room}}","partyId":"{{key}}","membersId":{{Members(members)}},"isFindingMatch":{{(kind == 0 ? "false" : "true")}},"modeBattle":{{kind}},"maxPlayer":6,"map":0,"difficultAi":0,"partyRank":1}""";

    /// <summary>
    /// Varies the joiner, the party kind and the room name in turn. Kind 0 is written with
    /// isFindingMatch false and any other kind with true, so the row with kind 2 differs from the
    /// first one in both fields.
    /// </summary>
    [Theory]
    // A player of the custom room joins its party without an invitation; one outside the room does not.
    [InlineData("p", 0, "room-7", true)]
    [InlineData("s", 0, "room-7", false)]
    // A party that names no room, or a match party whose found room he shares, takes nobody uninvited.
    [InlineData("p", 0, "", false)]
    [InlineData("p", 2, "room-7", false)]
    public void A_custom_rooms_party_takes_in_the_players_of_its_room_alone(string joiner, int kind, string room, bool allowed)
    {
        // Replaces the rules' room lookup for this test. The "or" belongs to the pattern, so the
        // condition reads as room-7 and a user who is either a or p; p asking about another room
        // gets false.
        bed.Host.Rules.IsRoomMember = (user, name) => name == "room-7" && user is "a" or "p";
        Assert.Null(admin.SetRaw("Party/r1", RoomParty("r1", kind, room, "a")));

        // The record matches the stored one except for the added joiner, so a refusal can only
        // concern the joining itself. None of the joiners has a seeded invitation, which leaves
        // room membership as the ground for admission.
        var error = bed.Connect(joiner).SetRaw("Party/r1", RoomParty("r1", kind, room, "a", joiner));

        Assert.Equal(allowed, error is null);
        // Whoever is let in still adds himself alone.
        if (allowed)
        {
            // In the rows, p is the one joiner who is let in, so connecting as p again is the same
            // player. He now tries to add s as well, which must fail even though he is a member
            // himself.
            Assert.NotNull(bed.Connect("p").SetRaw("Party/r1", RoomParty("r1", kind, room, "a", joiner, "s")));
        }
    }

    /// <summary>
    /// The update mixes a child that the player may write, lastOnline, with one that he may not,
    /// Reported set to 5. If children were applied one at a time, lastOnline would already hold t9
    /// when the second was refused.
    /// </summary>
    [Fact]
    public void A_refused_child_makes_the_whole_update_fail_and_stores_none_of_it()
    {
        var a = bed.Connect("a");
        var before = admin.Json("");
        var error = a.Run((ok, fail) => a.Client.Reference("PlayerInfo/a").UpdateChildren(
            new Dictionary<string, object?> { ["lastOnline"] = "t9", ["Reported"] = 5 }, ok, fail));
        Assert.Equal(DatabaseErrorCode.PermissionDenied, error!.Code);
        // The message has to name the full path of the refused child, so that a caller can tell
        // which part of a larger update was at fault.
        Assert.Contains("PlayerInfo/a/Reported", error.Message);
        Assert.Equal(before, admin.Json(""));
    }

    /// <summary>
    /// Checks a single read and a listener separately, since each reports a refusal through its own
    /// error callback.
    /// </summary>
    [Theory]
    [InlineData("b", true)]
    [InlineData(Nobody, false)]
    public void Reads_and_listeners_need_a_signed_in_user(string reader, bool allowed)
    {
        var client = bed.Connect(reader.Length == 0 ? null : reader);
        // Run gives back the error or null; the value that was read is dropped, because only
        // permission matters here.
        var error = client.Run((ok, fail) => client.Client.Reference("PlayerInfo/a").GetValue(_ => ok(), fail));
        Assert.Equal(allowed, error is null);

        DatabaseError? cancelled = null;
        int events = 0;
        client.Client.Reference("Clan").ListenValue(_ => events++, e => cancelled = e);
        // Waits for whichever comes first, an event or a cancellation. Waiting for an event alone
        // would never finish properly for the reader who is refused.
        client.PumpUntil(() => events > 0 || cancelled is not null);
        Assert.Equal(allowed, cancelled is null);
    }

    /// <summary>
    /// Setting a root to null deletes everything beneath it. The player tries first, while the data
    /// is still there, so that the existence check proves the refusal had no effect; the
    /// administrator then makes the same calls successfully.
    /// </summary>
    [Fact]
    public void Maintenance_wipe_of_player_and_guild_roots_needs_the_administrator()
    {
        var player = bed.Connect("a");
        Assert.NotNull(player.Set("PlayerInfo", null));
        Assert.NotNull(player.Set("Clan", null));
        Assert.True(admin.Get("PlayerInfo").Exists);

        Assert.Null(admin.Set("PlayerInfo", null));
        Assert.Null(admin.Set("Clan", null));
        // A successful answer is not enough, so both roots are read back to confirm that they are
        // gone.
        Assert.False(admin.Get("PlayerInfo").Exists);
        Assert.False(admin.Get("Clan").Exists);
    }
}
