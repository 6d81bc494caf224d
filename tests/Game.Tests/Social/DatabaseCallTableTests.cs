/*
 * Runs the game's database flows one row at a time, records the requests each one sends together
 * with the source line it came from, and sends every admitted request again as a stranger, who
 * must be refused. Open wraps the players' connections so that their requests land in the shared
 * queue calls, which is emptied before each row. The tree is put back before each row and each
 * replay, so no row builds on another. ServerRows does the same for the server client and the
 * developer tools on hosts of its own. At the end the sites covered are compared with those found
 * in the source.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Fivefold.Engine.Content;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Hosting;
using Fivefold.Services.Host.Database;
using Fivefold.Services.Host.Hosting;

namespace Fivefold.Game.Tests.Social;

/// <summary>
/// Every database call the game makes, made by the game's own code as the player the game makes
/// it for, against the host's real rules: admitted. The same request from a stranger (another
/// player for a write, a client that never signed in for a read) is refused. The calls are found
/// in the game's source; one that no row makes fails the table.
/// </summary>
[Trait(TestProcess.Trait, TestProcess.Unoptimised)]
public sealed class DatabaseCallTableTests : SocialTest
{
    /// <summary>
    /// Shared by the recording connections, with the caller's id telling their entries apart. It
    /// must be emptied right before a row runs, or calls of the row before would be counted again.
    /// </summary>
    private readonly ConcurrentQueue<RecordedCall> calls = new();
    /// <summary>
    /// One client per player id, kept for the whole table, so rows with the same caller share a
    /// connection that is already signed in.
    /// </summary>
    private readonly Dictionary<string, FirebaseBackend> players = new();

    /// <summary>
    /// The id given here becomes the Caller of each recorded call, by which the table picks out the
    /// calls of a row's player.
    /// </summary>
    protected override IDatabaseConnection Open(string id) => new RecordingConnection(host.ConnectInProcess(), id, calls);

    // ana leads party-1 and guild clan-1; ben is a member of both; cid has asked to join the guild and is invited
    // to the party; ana and ben are friends who have talked.
    // party-solo is ana's alone; clan-lone's leader has left and cid's request is all that is left of it.
    // dan leads the party of his custom room room-9, which cid has come into from the room list.
    private const string Party = "party-1", Clan = "clan-1", SoloParty = "party-solo", LoneClan = "clan-lone", RoomParty = "party-room";

    /// <summary>
    /// Room membership does not come from the tree but from this hook: only cid and dan are in
    /// room-9. It lets cid join dan's party without an invitation.
    /// </summary>
    public DatabaseCallTableTests() => host.Rules.IsRoomMember = (user, room) => (user, room) is ("cid", "room-9") or ("dan", "room-9");
    /// <summary>
    /// One key for both sides: ana's and ben's channel entries carry the same value, which is also
    /// the name of their history.
    /// </summary>
    private static readonly string Pair = ChatPairKey.Of("ana", "ben");

    /// <summary>
    /// The whole tree as JSON text, written at the root by Restore. What a row deletes or clears
    /// has to exist here: removing something absent changes nothing, and the stranger check lets a
    /// write that changes nothing pass, so the row would prove nothing. A party's membersId is a
    /// string that itself holds JSON, hence the nested literals.
    /// </summary>
    private static string World() => new JsonObject
    {
        ["PlayerInfo"] = new JsonObject
        {
            ["ana"] = Public("ana", Party),
            ["ben"] = Public("ben", Party),
            ["cid"] = Public("cid", ""),
            ["dan"] = Public("dan", RoomParty),
        },
        ["Party"] = new JsonObject
        {
            [Party] = JsonNode.Parse(EngineJson.ToJson(new PartyData { partyId = Party, roomName = "room-1", membersId = """{"Items":["ana","ben"]}""", maxPlayer = 5 })),
            [SoloParty] = JsonNode.Parse(EngineJson.ToJson(new PartyData { partyId = SoloParty, roomName = "room-3", membersId = """{"Items":["ana"]}""", maxPlayer = 5 })),
            [RoomParty] = JsonNode.Parse(EngineJson.ToJson(new PartyData { partyId = RoomParty, roomName = "room-9", membersId = """{"Items":["dan"]}""", maxPlayer = 6 })),
        },
        ["Clan"] = new JsonObject { [Clan] = JsonNode.Parse(ClanJson()), [LoneClan] = JsonNode.Parse(EngineJson.ToJson(LoneRecord())) },
        ["GameplayChat"] = new JsonObject { ["match-1"] = new JsonObject { ["-g1"] = new JsonObject { ["senderID"] = "ana", ["message"] = "gl" } } },
        [MatchTeamChannel.TeamListRoot] = new JsonObject { ["solo-1"] = new JsonObject { ["ana"] = 0 } },
        ["PartyChat"] = new JsonObject { [SoloParty] = new JsonObject { ["-p1"] = new JsonObject { ["senderID"] = "ana", ["message"] = "hi" } } },
        ["GuildChat"] = new JsonObject { [Clan] = new JsonObject { ["-c1"] = new JsonObject { ["senderID"] = "ben", ["message"] = "hi" } } },
        ["ChatChannel"] = new JsonObject
        {
            ["ana"] = new JsonObject { ["ben"] = Pair },
            ["ben"] = new JsonObject { ["ana"] = Pair },
        },
        ["ChatHistory"] = new JsonObject
        {
            [Pair] = new JsonObject { ["-line1"] = new JsonObject { ["senderID"] = "ana", ["message"] = "hi" } },
        },
    }.ToJsonString();

    private static JsonObject Public(string id, string party)
    {
        var node = new JsonObject { ["displayName"] = id.ToUpperInvariant(), ["partyId"] = party, ["lastOnline"] = "", ["state"] = 0 };
        if (id == "cid")
        {
            // Only cid holds an invitation. The rows that join an invited party and decline an
            // invitation depend on it, and it names the party that ana leads.
            node["infoInvite"] = new JsonObject { ["idInvite"] = Party, ["displayName"] = "ANA", ["avatar"] = 1, ["rank"] = 2 };
        }

        // A friend notice is stored under its sender's id: ben for ana, and ana for the other
        // three. The two gifts serve two different rows, -gift1 being deleted as a plain gift and
        // acv_1 being hidden as an achievement's.
        node["Message"] = new JsonObject
        {
            ["System"] = new JsonObject { ["-sys1"] = Notice("Rise Rank") },
            ["Friend"] = new JsonObject { [id == "ana" ? "ben" : "ana"] = Notice("Friend Accepted", id == "ana" ? "ben" : "ana") },
            ["Gift"] = new JsonObject
            {
                ["-gift1"] = JsonNode.Parse(EngineJson.ToJson(new MessageGift { title = "Gift" })),
                ["acv_1"] = JsonNode.Parse(EngineJson.ToJson(new MessageGift { title = "Achievement" })),
            },
        };
        return node;
    }

    /// <summary>
    /// System notices use the same record as friend notices; they have no sender, so idMessage
    /// stays empty.
    /// </summary>
    private static JsonNode Notice(string title, string from = "") =>
        JsonNode.Parse(EngineJson.ToJson(new MessageFriend { title = title, idMessage = from, date = "2026-03-01T12:00:00Z" }))!;

    /// <summary>
    /// Builds a new object at each call, so a row that changes the copy it is given cannot affect a
    /// later row. The same data is seeded into the tree, which means the rows start from a copy
    /// that agrees with the store.
    /// </summary>
    private static ClanData ClanRecord()
    {
        var clan = new ClanData(Clan, "Wolves") { logo = 1 };
        clan.SetMembers([
            new ClanMemberData("ana", "ANA", ClanMemberData.Role.Leader),
            new ClanMemberData("ben", "BEN", ClanMemberData.Role.Member),
            new ClanMemberData("cid", "CID", ClanMemberData.Role.None),
        ]);
        return clan;
    }

    private static ClanData LoneRecord()
    {
        var clan = new ClanData(LoneClan, "Crows") { logo = 2 };
        // One request and no leader, so cid's leaving removes the last entry of the list.
        clan.SetMembers([new ClanMemberData("cid", "CID", ClanMemberData.Role.None)]);
        return clan;
    }

    private static string ClanJson() => EngineJson.ToJson(ClanRecord());

    /// <summary>One call the game makes: who makes it, and the game's code that makes it.</summary>
    public sealed record Row(string Name, string Caller, Action<FirebaseBackend> Run);

    /// <summary>
    /// The party id is party-1 even for lines sent to the guild or the menu; the sender must be the
    /// row's own caller.
    /// </summary>
    private static ChatDataRoom Line(string sender, string text = "hello") => new() { senderID = sender, message = text, partyId = Party, date = "2026-03-01T12:00:00Z" };

    /// <summary>
    /// The table. A row runs one flow of the game as the player who runs it in the game; the calls it
    /// makes are what the table checks.
    /// </summary>
    private static IEnumerable<Row> Rows()
    {
        // Party: the leader founds, changes and dissolves; a member joins with an invitation and leaves himself.
        yield return new("found a party", "ana", p => p.CreateParty(null, null));
        yield return new("found a custom room's party", "ana", p => p.CreatePartyCustom("room-2", null, null));
        // The stored party allows 5 players, so 3 is a real change. With the same values a
        // stranger's replay would leave the tree as it was and could not count as a failure.
        yield return new("change the party", "ana", p => p.UpdateParty(Party, new PartyData { partyId = Party, roomName = "room-1", membersId = """{"Items":["ana","ben"]}""", maxPlayer = 3 }, null, null));
        // Admitted through the invitation that Public puts in cid's node.
        yield return new("join an invited party", "cid", p => p.JoinParty(Party, null));
        // Here it is being in room-9 that admits cid, not an invitation: the one he holds is for
        // another party.
        yield return new("join the party of the custom room one is in", "cid", p => p.JoinRoomParty("room-9", "dan", null));
        // ben stays behind in this party, whereas the next row leaves one in which ana is the only
        // member.
        yield return new("leave the party as its leader", "ana", p => p.LeaveParty(Party));
        yield return new("dissolve a party one is alone in", "ana", p => p.LeaveParty(SoloParty));
        yield return new("kick a party member", "ana", p => p.KickPartyMember(Party, "ben"));
        yield return new("watch the party", "ben", p => p.SubPartyDataUpdate(Party));
        yield return new("invite a player", "ana", p => p.SentInvitation("cid", new infoInvite { idInvite = Party, displayName = "ANA", avatar = 1, rank = 2 }));
        yield return new("decline an invitation", "cid", p => p.DeclineInvitation("cid", null));
        yield return new("watch invitations", "cid", p => p.RegisterInviteCallback(true));
        yield return new("look a party up", "cid", p => p.PartyAvailable(Party, _ => { }));
        // Chat.
        yield return new("send a match line", "ana", p => p.SendGameplayChat("match-1", new ChatData { senderID = "ana", message = "gg" }));
        yield return new("listen to a match channel", "ana", p => p.SubscribeGameplayChatChannel("match-1"));
        // solo-2 is not in the world and solo-1 already lists ana, so entering really adds an
        // entry and leaving really removes one.
        yield return new("enter a match of one's own", "ana", p => p.EnterMatchTeam("solo-2", 0));
        yield return new("leave a match of one's own", "ana", p => p.LeaveMatchTeam("solo-1"));
        // The one line stored in match-1 is ana's own, which is the case this row is about.
        yield return new("clear a match channel of one's own lines", "ana", p => p.DeleteGameplayChatChannel("match-1"));
        yield return new("send a room line", "ben", p => p.SendRoomChat(Party, Line("ben")));
        yield return new("listen to the room", "ben", p => p.SubscribeRoomChatChannel(Party));
        yield return new("clear the room as its leader", "ana", p => p.DeleteRoomChatChannel(Party));
        yield return new("send a guild line", "ben", p => p.SendGuildChat(Clan, Line("ben")));
        yield return new("listen to the guild", "ben", p => p.SubscribeGuildChatChannel(Clan));
        yield return new("clear the guild chat as its leader", "ana", p => p.DeleteGuildChatChannel(Clan));
        yield return new("send a menu line", "ben", p => p.SendMainMenuChat(Line("ben")));
        yield return new("listen to the menu chat", "ben", p => p.SubscribeMainMenuChatChannel());
        yield return new("join the global history", "ben", p => p.SetupGlobalChatChannel());
        // ana and cid have no channel entry yet, unlike ana and ben, so this opens a new
        // conversation.
        yield return new("open a conversation", "ana", p => p.CreateChatChannel(ChatPairKey.Of("ana", "cid"), null));
        yield return new("send a private line", "ana", p => p.SendChat(new ChatData { senderID = "ana", receiverID = "ben", message = "hi" }));
        yield return new("read a private history", "ana", p => p.GetChatHistory("ben", _ => { }));
        yield return new("clear a private history", "ana", p => p.ClearChatHistory("ben"));
        // Presence and the public node.
        yield return new("stamp the last time online", "ana", p => p.SaveLastOnline("2026-03-01T12:00:00Z", null));
        yield return new("ask who is online", "ana", p => p.GetOnlinePlayer(["ben", "cid"], _ => { }));
        yield return new("write one's own public field", "ana", p => p.SetPlayerPublicInfoData("ana", "state", 1));
        // Guild.
        yield return new("list the guilds", "cid", p => p.GetAllClan(_ => { }));
        yield return new("read a guild", "ben", p => p.GetCurrentClan(Clan, _ => { }));
        // zed appears nowhere in the world, so he founds this guild, and asks to join one in the
        // next row, as a player without any guild.
        yield return new("found a guild", "zed", p =>
        {
            var clan = new ClanData("clan-2", "Bears");
            clan.SetMembers([new ClanMemberData("zed", "ZED", ClanMemberData.Role.Leader)]);
            p.CreateClan(clan, null, null);
        });
        yield return new("ask to join a guild", "zed", p => p.JoinClan(new ClanMemberData("zed", "ZED", ClanMemberData.Role.None), ClanRecord(), null, null));
        yield return new("dismiss a guild member", "ana", p => p.RemoveClanMember("ben", ClanRecord(), null));
        yield return new("promote a guild member", "ana", p => p.ChangeRole("ben", ClanRecord(), ClanMemberData.Role.Vice, null));
        yield return new("leave a guild nobody leads any more", "cid", p => p.LeaveClan(LoneRecord(), new ClanMemberData("cid", "CID", ClanMemberData.Role.None), null, null));
        // cid is already listed with role None, so this turns his request into a membership and
        // does not add an unknown player.
        yield return new("add a requester to the guild", "ana", p => p.AddClanMember(new ClanMemberData("cid", "CID", ClanMemberData.Role.Member), ClanRecord(), null, null));
        yield return new("leave a guild as a member", "ben", p => p.LeaveClan(ClanRecord(), new ClanMemberData("ben", "BEN", ClanMemberData.Role.Member), null, null));
        yield return new("change the guild's icon", "ana", p => p.ChangeIcon(3, ClanRecord(), null));
        yield return new("note a guild request's date", "cid", p => p.AddRequestPlayer("2026-03-01T12:00:00Z", null));
        yield return new("read one's guild request date", "cid", p => p.GetRequestPlayer(_ => { }));
        // Match history, reports, notices.
        yield return new("store a match", "ana", p => p.SaveMatchHistory(new MatchHistoryData(), "ana", null));
        yield return new("read a player's matches", "ben", p => p.GetPlayerMatchHistory("ana", _ => { }));
        // The world holds no match -m1. The row is about whether the read is admitted, and that
        // does not need a value to be found.
        yield return new("read one's own match", "ana", p => p.GetMatchHistoryData("-m1", _ => { }));
        yield return new("ask a player for friendship", "cid", p => p.CreateMessageFriend("ben", new MessageFriend { idMessage = "cid", title = "Friend Request" }));
        yield return new("accept a friendship", "ben", p => p.AcceptMessageFriend("ben", "ana"));
        yield return new("note one's own system notice", "ana", p => p.CreateMessageSystem("ana", new MessageFriend { type = 1, title = "Rise Rank", date = "2026-03-01T12:00:00Z" }));
        yield return new("ask for friendship from the inbox", "cid", p => p.CreateMessageFriend("ben", new MessageFriend { idMessage = "cid", title = "Friend Request" }, null));
        yield return new("read a report count", "ana", p => p.PlayerReported("ben", _ => { }));
        yield return new("set one's own report count back at the match set-up", "ana", p => p.PlayerAddReported("ana", 0));
        // Inbox.
        yield return new("write to a friend", "ana", p => p.CreateMessageInbox("ben", new MessageInbox { idMessage = "ana", title = Pair, message = "hi", date = "2026-03-01T12:00:00Z" }, null));
        yield return new("list conversations", "ana", p => p.ListMessageInbox((_, _) => { }));
        yield return new("listen to a conversation", "ana", p => p.SubscribeMessageChatChannel(ChatPairKey.Of("ana", "ben")));
        yield return new("listen to the inbox", "ana", p => p.SubInboxList());
        yield return new("list friend notices", "ana", p => p.ListMessageFriend(_ => { }));
        yield return new("list report notices", "ana", p => p.ListMessageReport(_ => { }));
        yield return new("list system notices", "ana", p => p.ListMessageSystem(_ => { }));
        yield return new("list gifts", "ana", p => p.ListMessageGift(_ => { }));
        yield return new("retitle a friend notice", "ana", p => p.RetitleMessageFriend("ana", "ben", "Friend Accepted", null));
        // The second argument selects the kind of notice: 1 goes with the system notice -sys1, and
        // 5 with the gifts in the rows below.
        yield return new("mark a notice read", "ana", p => p.ReadMessage("-sys1", 1, null));
        yield return new("delete a notice", "ana", p => p.DeleteMessage("-sys1", 1, null));
        yield return new("delete a gift", "ana", p => p.DeleteMessage("-gift1", 5, null));
        yield return new("hide an achievement's gift", "ana", p =>
        {
            // An achievement's gift is only marked: the achievement list at hand says which gifts are achievements'.
            var achievements = new GameObject("achievements").AddComponent<AchievementManager>();
            p.DeleteMessage("acv_1", 5, null);
            // Removed within the row, so that the achievement list does not outlive it and affect
            // the rows after it.
            GameObject.Destroy(achievements.gameObject);
        });
        yield return new("look for unread notices", "ana", p => p.CheckReadMessage(_ => { }));
        // Pictures and offers.
        yield return new("upload one's picture", "ana", p => p.UploadAvatarImage([0x89, 0x50, 0x4e, 0x47], null));
        yield return new("look at a player's picture", "ben", p => p.GetPlayerProfilePicture(_ => { }, "ana"));
        yield return new("read the offers' date", "ana", p => p.GetDateSpecialOffer(_ => { }));
        yield return new("read the offers", "ana", p => p.DataSpecialOffer((_, _, _) => { }));
        // The menu's watch of a friend's public node, through the current client (last: the client it
        // makes current is retired once the row is done).
        yield return new("watch a friend's public node from the menu", "ana", p =>
        {
            // The watcher is given no client of its own; it works through the current one, so the
            // row's player is made current just for this call.
            FirebaseBackend.Ins = p;
            var watcher = new GameObject("public info").AddComponent<FirebasePlayerPublicInfoMgr>();
            watcher.AddSeekPlayer("ben");
            FirebaseBackend.Ins = null;
        });
    }

    /// <summary>
    /// Calls in the game's code that nothing in the game calls, so there is no caller to run them
    /// as; each with why. A call that gets a caller gets its row and leaves this list.
    /// </summary>
    private static readonly Dictionary<string, string> NotTabled = new()
    {
        ["FirebaseBackend.Chat.cs DeleteMainMenuChatChannel RemoveValue"] = "no caller: the global chat is everyone's, its wipe the administrator's alone",
        ["FirebaseBackend.cs Remove RemoveValue"] = "no caller: DeleteDB's whole-tree wipe; the developer panel wipes through OnlineDeveloperBackend, which has its row",
        ["FirebaseBackend.Inbox.cs CreateMessageGift GetValue"] = "no caller: the inbox's gift delivery is the host's DeliverGifts",
        ["FirebaseBackend.Inbox.cs WriteGifts SetRawJsonValue"] = "no caller: the inbox's gift delivery is the host's DeliverGifts",
    };

    [Fact]
    public void Every_call_the_game_makes_is_admitted_for_its_caller_and_refused_for_a_stranger()
    {
        // Optimised code loses the frames of the methods it inlines, and which ones depends on timing.
        Assert.True(Environment.GetEnvironmentVariable("DOTNET_JITMinOpts") == "1", "run it in Game.Tests.Unoptimised: the table reads the game's frames off the stack");
        // An administrator's connection, used only to put the world back; its requests carry
        // another caller id and so are not counted for a row.
        var admin = Connect("table-admin", administrator: true);
        string world = World();
        // Failures are collected and reported together at the end, so one run shows every row that
        // went wrong.
        var failures = new List<string>();
        var covered = new HashSet<string>();
        foreach (var row in Rows())
        {
            Restore(admin, world);
            // Comes before the queue is emptied: a player's first use connects and signs in, and
            // those requests do not belong to the row.
            var player = PlayerOf(row.Caller);
            while (calls.TryDequeue(out _)) { }
            row.Run(player);
            Quiet(player);
            // A call without a site did not come from the game's own source, and other connections
            // share the queue, so both are filtered out. The list is a snapshot, so what the
            // replays below add to the queue does not change it.
            var made = calls.Where(c => c.Caller == row.Caller && c.Site is not null).ToList();
            if (made.Count == 0)
            {
                failures.Add($"{row.Name}: the game made no database call");
            }

            foreach (var call in made)
            {
                covered.Add(call.Site!.Key);
                // A listener without a reply is not reported as unanswered; whether it was
                // admitted is judged by the next branch.
                if (call.Answer is null && call.Request.Op != DatabaseWireMessage.Listen)
                {
                    failures.Add($"{row.Name}: no answer to {call}");
                }
                else if (!call.Admitted)
                {
                    failures.Add($"{row.Name}: refused for its caller: {call} ({call.Answer.ErrorCode}: {call.Answer.ErrorMessage})");
                }
            }
            // Only admitted calls are replayed, since a refusal of something its own caller may
            // not do would say nothing about strangers.
            foreach (var call in made.Where(c => c.Admitted))
            {
                // The row itself, and the replay before this one, may have changed the tree.
                // Without restoring it, a repeated write could find its work already done.
                Restore(admin, world);
                string before = host.ReadAsServer()?.ToJsonString() ?? "";
                // Reads are replayed without signing in, because signed-in players may read much
                // that is not theirs, as ben reads ana's matches. Writes are replayed by a player
                // who is signed in but appears nowhere in the world.
                var answer = AsStranger(host, call.IsRead ? null : tokens.Issue("zed-stranger"), call.Request);
                // A write that would leave the tree as it stands takes nothing from anyone.
                bool changedNothing = !call.IsRead && (host.ReadAsServer()?.ToJsonString() ?? "") == before;
                // Ok marks an admitted read or write, and Event a listener that was not cancelled.
                // Either is a failure, except for a write after which the tree reads the same as
                // before.
                if ((answer.Op == DatabaseWireMessage.Event || answer.Ok) && !changedNothing)
                {
                    failures.Add($"{row.Name}: admitted for a stranger: {call}");
                }
            }
        }
        // Has to run before the comparison below, since it adds the server's and the developer
        // tools' sites to the covered ones.
        ServerRows(covered, failures);
        foreach (var site in DatabaseCallSites.All)
        {
            // A key is made of file, member and operation without the line, so two calls of the
            // same operation in one member are covered by a single row.
            if (!covered.Contains(site.Key) && !NotTabled.ContainsKey(site.Key))
            {
                failures.Add($"no row makes {site.Key}: {site}");
            }
        }
        // Keeps the list of exceptions current: an entry whose call is now made by some row fails
        // the test until it is removed.
        foreach (var key in NotTabled.Keys.Where(covered.Contains))
        {
            failures.Add($"{key} has its row now: take it off {nameof(NotTabled)}");
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private FirebaseBackend PlayerOf(string id)
    {
        if (!players.TryGetValue(id, out var player))
        {
            players[id] = player = Player(id);
        }

        return player;
    }

    /// <summary>Lets the flow run on (its coroutines and answers) until no request of it is unanswered.</summary>
    private void Quiet(FirebaseBackend player)
    {
        // One pass is not enough, because an answer can let a coroutine go on and send the next
        // request. Five rounds of ten frames, each followed by a drain, give such chains at least
        // 50 frames to finish.
        for (int round = 0; round < 5; round++)
        {
            Frames(10);
            Drain(player);
        }
    }

    private void Restore(DatabaseClient admin, string world)
    {
        bool done = false;
        // Written at the root, so it replaces the whole tree and also removes whatever a row has
        // added beside the seeded nodes.
        admin.Root.SetRawJsonValue(world, () => done = true, e => Assert.Fail(e.ToString()));
        Until(() => done);
    }

    /// <summary>
    /// The server client's own calls. Each opens a connection of its own on the Server's hosts and
    /// signs in with the server's database token, which the backend gives the server key alone; a
    /// player of neither match nor room is refused the same request.
    /// </summary>
    private void ServerRows(HashSet<string> covered, List<string> failures)
    {
        // The hosts keep their files in a new temporary folder, so nothing from an earlier run is
        // in their database.
        string folder = Directory.CreateTempSubdirectory("fivefold-call-table-").FullName;
        string data = Fivefold.Engine.Hosting.Application.dataPath;
        var settings = new ServerSettings { Ports = ServicePorts.Free, SheetsFolder = Path.Combine(data, "sheets"), ContentFolder = Path.Combine(data, "content") };
        var hosts = ServiceHosts.StartAsync(settings, folder, _ => { }).GetAwaiter().GetResult();
        try
        {
            // The database connections these clients open are wrapped and recorded under the one
            // name "server", whoever signs in on them.
            using var clients = new ServiceClients(hosts.Endpoints, new MainThreadDispatcher(loop.MainThread))
            {
                DatabaseChannel = channel => new RecordingConnection(channel, "server", calls),
            };
            var (adaId, _) = Account(clients, "ada-table");
            var (benId, _) = Account(clients, "ben-table");
            // Only the token is needed: zed has a real account but takes part in neither the match
            // nor the room.
            var (_, strangerToken) = Account(clients, "zed-table");
            var server = clients.CreateBackendServer(hosts.Keys.ServerSecretKey);
            // Level 11 holds rank 1: the scored match raises Ada's rank, so the rank notice goes out.
            bool levelled = false;
            server.UpdatePlayerStatistics(adaId, [new StatisticValue("Level", 11)], () => levelled = true, e => Assert.Fail(e.CodeName));
            Until(() => levelled);
            // A closed room's chat holds both players' lines.
            hosts.Database.UpdateAsServer(["PartyChat", "room-c"], _ => new JsonObject
            {
                ["-a1"] = new JsonObject { ["senderID"] = adaId, ["message"] = "gl" },
                ["-b1"] = new JsonObject { ["senderID"] = benId, ["message"] = "hf" },
            });
            // Copied once the accounts, the level and the chat lines are in place, as the state
            // each row starts from. A fresh clone is handed over at each restore, so the snapshot
            // stays apart from the node the host receives.
            var world = hosts.Database.ReadAsServer()!.DeepClone();
            var log = new List<string>();
            // The second side has no player id, in keeping with MatchType.AI, so ada is the only
            // account this match can raise in rank.
            var argument = MatchUploadChain.Argument([adaId, ""],
                [new DataManager.MatchProfile { totalMatch = 1, totalWin = 1, airSuperiority = 1 }, new DataManager.MatchProfile { totalMatch = 1 }],
                [new PlayFabBackend.MatchBonus(), new PlayFabBackend.MatchBonus()], [120, 40], MatchType.AI);
            // The ids of the players whose histories are written are passed to Save beside this
            // record, so the record itself need not name them.
            string record = """{"matchID":"","mode":1,"matchType":2,"playerMatchData":[{"playFabID":"x","factionId":0}],"points":[],"timestamp":""}""";
            // Writes is the least number of answered calls to wait for before a row is judged, for
            // instance 2 for the match history, which is saved for both ada and ben.
            var rows = new (string Name, int Writes, Action Run)[]
            {
                ("the server client writes a match's teams", 1, () => new ServerMatchTeams(clients, server, log.Add).Write("room-t", new Dictionary<string, int> { [adaId] = 0, [benId] = 1 })),
                ("the server client clears a closed room's chat", 1, () => new ServerRoomChatRemover(clients, server, log.Add).Remove("room-c")),
                ("the server client stores a decided match in its players' histories", 2, () => new ServerMatchHistoryWriter(clients, server, log.Add).Save(record, [adaId, benId])),
                ("the server client sends a scored match's notices", 2, () => new ServerMatchScoring(clients, server, log.Add).Score("room-s", argument, MatchType.AI)),
                // The developer panel's wipe signs in with the administrator token its admin key is given.
                ("the developer tools wipe every player's records", 2, () => new OnlineDeveloperBackend(clients, () => adaId).DeleteAllPlayer(hosts.Keys.AdminKey, _ => { })),
            };
            foreach (var row in rows)
            {
                // The empty path is the root, so the whole tree is replaced. This is done through
                // the host itself and not through a client.
                hosts.Database.UpdateAsServer([], _ => world.DeepClone());
                while (calls.TryDequeue(out _)) { }
                // Any log line ends the wait below, so one left over from the row before would end
                // it before this row had sent anything.
                log.Clear();
                row.Run();
                // Only the game's own calls count, each with its answer: a sign-in answered first must not stand for a write.
                Until(() => log.Count > 0 || calls.Count(c => c.Caller == "server" && c.Site is not null && c.Answer is not null) >= row.Writes
                    && calls.Where(c => c.Caller == "server" && c.Site is not null).All(c => c.Answer is not null));
                var made = calls.Where(c => c.Caller == "server" && c.Site is not null).ToList();
                // When the server client gave up before sending, its log holds the reason, so the
                // log goes into the message.
                if (made.Count == 0)
                {
                    failures.Add($"{row.Name}: the game made no database call ({string.Join("; ", log)})");
                }

                foreach (var call in made)
                {
                    covered.Add(call.Site!.Key);
                    // The wait can also end on a log line, with a call still unanswered, which is
                    // why the answer's fields are read with a null check here.
                    if (!call.Admitted)
                    {
                        failures.Add($"{row.Name}: refused for its caller: {call} ({call.Answer?.ErrorCode}: {call.Answer?.ErrorMessage})");
                    }
                }
                foreach (var call in made.Where(c => c.Admitted))
                {
                    hosts.Database.UpdateAsServer([], _ => world.DeepClone());
                    string before = hosts.Database.ReadAsServer()?.ToJsonString() ?? "";
                    // Unlike in the players' rows, the stranger is always signed in here, with a
                    // token that these hosts issued for zed's account.
                    var answer = AsStranger(hosts.Database, strangerToken, call.Request);
                    bool changedNothing = (hosts.Database.ReadAsServer()?.ToJsonString() ?? "") == before;
                    if ((answer.Op == DatabaseWireMessage.Event || answer.Ok) && !changedNothing)
                    {
                        failures.Add($"{row.Name}: admitted for a player of neither match nor room: {call}");
                    }
                }
            }
        }
        finally
        {
            // The hosts must be stopped before their folder can be deleted.
            hosts.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // Pooled SQLite connections keep their database files open after use; on Windows the
            // delete below would fail while they do.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                // An IOException is ignored here, because a leftover temporary folder says nothing
                // about the rules under test and must not hide an earlier failure.
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>A guest's account on the Server's backend: its player id and its database token.</summary>
    private (string Id, string Token) Account(ServiceClients clients, string device)
    {
        // The login has to be answered before the database token is requested, because the token
        // is issued for the account this backend is logged in as.
        var backend = clients.CreateBackend();
        LoginResult? login = null;
        backend.LoginWithCustomId(device, true, r => login = r, e => Assert.Fail(e.CodeName));
        Until(() => login is not null);
        string? token = null;
        backend.GetDatabaseToken(t => token = t, e => Assert.Fail(e.CodeName));
        Until(() => token is not null);
        return (login!.PlayerId, token!);
    }

    /// <summary>The same request on a connection of a player who is nobody in the world (with <paramref name="token"/>), or of nobody signed in.</summary>
    private static DatabaseWireMessage AsStranger(DatabaseHost on, string? token, DatabaseWireMessage request)
    {
        // Replies arrive through the connection's callback while the test waits here, so the
        // collection has to block until one comes or the time is up.
        var replies = new BlockingCollection<DatabaseWireMessage>();
        using var connection = on.ConnectInProcess();
        connection.Start(text => { if (DatabaseWireMessage.Parse(text) is { } m) { replies.Add(m); } }, () => { });
        if (token is not null)
        {
            connection.Send(new DatabaseWireMessage { Op = DatabaseWireMessage.SignIn, Id = 1, Token = token }.ToJson());
            // Checked first, because after a failed sign-in the request would be refused for that
            // reason and the refusal would prove nothing about the rules.
            Assert.True(replies.TryTake(out var signIn, TimeSpan.FromSeconds(30)) && signIn.Ok, "the stranger could not sign in");
        }
        // Going through JSON gives a separate message, so the new ids do not alter the recorded
        // call. The ids tell the replies apart: 1 is the sign-in, 2 the replayed request and 3 the
        // closing read.
        var copy = DatabaseWireMessage.Parse(request.ToJson())!;
        copy.Id = 2;
        if (copy.Op == DatabaseWireMessage.Listen)
        {
            // A listener's events and its cancellation are matched by listener number and not by
            // request id, so it gets a number known to the loop below.
            copy.Listener = 2;
        }

        connection.Send(copy.ToJson());
        // Answered in order: a listener refused is cancelled before this read's reply.
        connection.Send(new DatabaseWireMessage { Op = DatabaseWireMessage.Get, Id = 3, Path = "Settle" }.ToJson());
        DatabaseWireMessage? first = null;
        while (replies.TryTake(out var answer, TimeSpan.FromSeconds(30)))
        {
            // Only the first reply to the replayed request counts; further events of the same
            // listener are passed over.
            if (first is null && (answer.Id == 2 || answer.Listener == 2))
            {
                first = answer;
            }

            if (answer.Id == 3)
            {
                // If the closing read is answered and nothing came for the request before it, the
                // listener was not cancelled and merely had nothing to report. An Event is made up
                // for it, so that the caller counts it as admitted.
                return first ?? new DatabaseWireMessage { Op = DatabaseWireMessage.Event, Listener = 2 };
            }
        }
        // Reached when 30 seconds go by without a message before the closing read has been
        // answered.
        throw new TimeoutException("the host did not answer the stranger");
    }
}
