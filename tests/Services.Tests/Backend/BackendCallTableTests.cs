/*
 * Runs one table of calls, Rows, against a host in the test process, for two tests. The first
 * sends them through a recording transport, replays each recorded request under credentials that
 * must be refused, and then compares what was covered with the calls found by searching the game's
 * source text. The second runs the same rows over a store that asks SQLite for its query plans and
 * fails on full walks of the watched tables. In both, each row gets two newly made players, while
 * the host and its data live on for the whole test. The source searches need the repository on
 * disk and depend on how the code there is written.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Tests.Backend;

/// <summary>
/// Every backend operation and host function the game calls, made by the caller the game makes it
/// as (a player's session, the Server's server client), against the host's real rules: admitted.
/// The same request without a session, or a server's request with a player's session, is refused.
/// The calls are read from the game's source, so one added there without a row fails the table.
/// </summary>
public sealed class BackendCallTableTests : IDisposable
{
    private readonly BackendTestBed bed = new();
    /// <summary>
    /// Filled by the Recording transport and emptied by the test before each row. It is a
    /// concurrent queue because a send may finish on another thread than the test's.
    /// </summary>
    private readonly ConcurrentQueue<Recorded> calls = new();

    /// <summary>
    /// Keeps the request text as it was sent, so the same bytes can be replayed later under another
    /// credential.
    /// </summary>
    private sealed record Recorded(string Operation, BackendCredential Credential, string Request, BackendReply Reply)
    {
        /// <summary>
        /// Let in by the host's rules: not refused as unknown (401) or not allowed (403). What the call then
        /// finds (a gift already claimed, an argument it does not take) is the flow's business, not the rules'.
        /// </summary>
        public bool Admitted => Reply.Status is not (401 or 403);

        /// <summary>
        /// Host functions share two operations, one for players and one for the server client, so
        /// the operation alone does not say what was called. The name is taken from the request
        /// body; for other operations this is null.
        /// </summary>
        public string? Function => Operation is BackendOperations.ExecuteFunction or BackendOperations.ServerExecuteFunction
            ? JsonNode.Parse(Request)?["functionName"]?.GetValue<string>()
            : null;

        /// <summary>
        /// Adds the function name for the failure list, where the operation alone would not tell
        /// one host function from another.
        /// </summary>
        public override string ToString() => Function is { } f ? $"{Operation} {f}" : Operation;
    }

    private sealed class Recording(IBackendTransport inner, ConcurrentQueue<Recorded> calls) : IBackendTransport
    {
        public async Task<BackendReply> SendAsync(string operation, BackendCredential credential, string requestJson, CancellationToken cancellationToken = default)
        {
            // The call is recorded after its reply has arrived, as the verdict needs the status. A
            // send that throws leaves no record.
            var reply = await inner.SendAsync(operation, credential, requestJson, cancellationToken);
            calls.Enqueue(new Recorded(operation, credential, requestJson, reply));
            return reply;
        }
    }

    public void Dispose() => bed.Dispose();

    /// <summary>What a row has at hand: two signed-in players, the server client, and a way to wait for a call.</summary>
    public sealed class Rig(BackendTestBed bed, IBackendTransport transport, BackendClient ana, string anaId, BackendClient ben, string benId, BackendServerClient server)
    {
        /// <summary>A client of a device that has not signed in yet.</summary>
        public BackendClient NewClient() => Bed.NewClient(transport);

        /// <summary>The developer tools' client, holding the admin key of the developer setting.</summary>
        public BackendServerClient NewAdmin() => Bed.NewServer(BackendCredential.AdminKey(Bed.Settings.AdminKey), transport);

        public BackendTestBed Bed { get; } = bed;
        public BackendClient Ana { get; } = ana;
        public string AnaId { get; } = anaId;
        public BackendClient Ben { get; } = ben;
        public string BenId { get; } = benId;
        public BackendServerClient Server { get; } = server;

        /// <summary>
        /// Goes through Run and not Ok, because a row may end in an ordinary refusal, such as
        /// claiming a gift that is not there. Whether the call was let in is judged later from the
        /// recorded reply.
        /// </summary>
        public void Wait<T>(Action<Action<T>, Action<BackendError>> start) => Bed.Run(start);

        /// <summary>
        /// Fits calls whose success carries no value to the typed Run, by passing true as a dummy
        /// result.
        /// </summary>
        public void Wait(Action<Action, Action<BackendError>> start) => Bed.Run<bool>((ok, err) => start(() => ok(true), err));

        public void Function(BackendClient client, string name, JsonObject? argument = null) =>
            Wait<JsonNode?>((ok, err) => client.ExecuteFunction(name, argument, ok, err));

        public void ServerFunction(string name, JsonObject? argument = null) =>
            Wait<JsonNode?>((ok, err) => Server.ExecuteFunction(name, argument, ok, err));
    }

    /// <summary>One call the game makes; <paramref name="Open"/> for the sign-in calls anybody may make.</summary>
    public sealed record Row(string Name, Action<Rig> Run, bool Open = false);

    /// <summary>Signing in and up: any device may ask, so no stranger is refused them.</summary>
    private static readonly HashSet<string> OpenOperations =
    [
        BackendOperations.LoginWithCustomId, BackendOperations.LoginWithUsername, BackendOperations.RegisterUser,
        BackendOperations.SendAccountRecoveryEmail, BackendOperations.LoginWithSocialToken, BackendOperations.LoginWithGameServicesCode,
        BackendOperations.DeviceSocialSignIn, BackendOperations.DeviceSocialName, BackendOperations.ServerLoginServerIdentity,
    ];

    /// <summary>
    /// Each row holds a deferred action: building the table calls nothing, and a test invokes Run
    /// with a rig made for that row. Preparing calls inside a row that go through the rig's clients
    /// are recorded and judged like its main call, so they count towards coverage and must be
    /// admitted too.
    /// </summary>
    private static IEnumerable<Row> Rows()
    {
        // Signing in and up: open to any device.
        yield return new("sign in as a guest", r => r.Wait<LoginResult>((ok, err) => r.NewClient().LoginWithCustomId("device-9", true, ok, err)), Open: true);
        yield return new("sign up", r => r.Wait<LoginResult>((ok, err) => r.NewClient().RegisterUser("cid", "cid@example.org", "secret-cid", "Cid", ok, err)), Open: true);
        yield return new("sign in with a name", r =>
        {
            // The account has to exist before the sign-in below, and no other row makes it.
            r.Wait<LoginResult>((ok, err) => r.NewClient().RegisterUser("dan", "dan@example.org", "secret-dan", "Dan", ok, err));
            r.Wait<LoginResult>((ok, err) => r.NewClient().LoginWithUsername("dan", "secret-dan", ok, err));
        }, Open: true);
        yield return new("sign in through the game services", r => r.Wait<LoginResult>((ok, err) =>
            r.NewClient().LoginWithGameServicesCode(r.Bed.Host.Identities.IssueGameServicesCode("gc-1", "Gil"), true, ok, err)), Open: true);
        yield return new("the server client signs in as itself", r => r.Wait<LoginResult>((ok, err) => r.NewClient().LoginServerIdentity(r.Bed.Settings.ServerSecretKey, "server-1", ok, err)), Open: true);
        // The address belongs to nobody; the row asks whether the call is let in, not whether a
        // mail goes out.
        yield return new("ask for a recovery mail", r => r.Wait((ok, err) => r.NewClient().SendAccountRecoveryEmail("nobody@example.org", null, ok, err)), Open: true);
        yield return new("sign in through the device's social account", r =>
        {
            var device = r.NewClient();
            string? token = null;
            // The token is caught on its way through the success callback. Passing it on to ok is
            // essential, since that is what tells Wait the call has ended.
            r.Wait<string>((ok, err) => device.DeviceSocialSignIn("device-secret-0123456789", "Eve", t => { token = t; ok(t); }, err));
            r.Wait<string>((ok, err) => device.DeviceSocialName(token!, ok, err));
            r.Wait<LoginResult>((ok, err) => device.LoginWithSocialToken(token!, true, ok, err));
        }, Open: true);
        // The player's own account.
        yield return new("read the own account", r => r.Wait<AccountInfo>((ok, err) => r.Ana.GetAccountInfo(null, ok, err)));
        // This ends Ana's session, which harms no later row because the next one gets new players.
        // The replays use Ben's session.
        yield return new("sign out", r => r.Wait((ok, err) => r.Ana.SignOut(ok, err)));
        yield return new("rename oneself", r => r.Wait<string>((ok, err) => r.Ana.UpdateDisplayName("Ana", ok, err)));
        yield return new("set the own avatar", r => r.Wait((ok, err) => r.Ana.UpdateAvatarUrl("3", ok, err)));
        yield return new("take a relay token", r => r.Wait<string>((ok, err) => r.Ana.GetRelayToken(ok, err)));
        yield return new("take a database token", r => r.Wait<string>((ok, err) => r.Ana.GetDatabaseToken(ok, err)));
        yield return new("register for notifications", r => r.Wait((ok, err) => r.Ana.RegisterPushToken("device-token", false, null, ok, err)));
        yield return new("read a player's profile", r => r.Wait<PlayerProfileModel>((ok, err) => r.Ana.GetPlayerProfile(r.BenId, new ProfileShowFlags(), ok, err)));
        yield return new("read the own data", r => r.Wait<Dictionary<string, UserDataRecord>>((ok, err) => r.Ana.GetUserData(null, null, ok, err)));
        yield return new("read a player's public data", r => r.Wait<Dictionary<string, UserDataRecord>>((ok, err) => r.Ana.GetUserData(["skin"], r.BenId, ok, err)));
        yield return new("write the own data", r => r.Wait((ok, err) => r.Ana.UpdateUserData(new Dictionary<string, string> { ["skin"] = "{}" }, UserDataPermission.Public, null, ok, err)));
        yield return new("read the own read-only data", r => r.Wait<Dictionary<string, UserDataRecord>>((ok, err) => r.Ana.GetUserReadOnlyData(null, ok, err)));
        yield return new("read the own statistics", r => r.Wait<List<StatisticValue>>((ok, err) => r.Ana.GetPlayerStatistics(null, ok, err)));
        yield return new("read a leaderboard", r => r.Wait<List<LeaderboardEntry>>((ok, err) => r.Ana.GetLeaderboard("Point", 0, 100, ok, err)));
        yield return new("read the board around oneself", r => r.Wait<List<LeaderboardEntry>>((ok, err) => r.Ana.GetLeaderboardAroundPlayer("Point", null, 10, ok, err)));
        yield return new("read the friends' board", r => r.Wait<List<LeaderboardEntry>>((ok, err) => r.Ana.GetFriendLeaderboard("Point", 100, ok, err)));
        yield return new("read the catalogue", r => r.Wait<List<CatalogItem>>((ok, err) => r.Ana.GetCatalogItems(null, ok, err)));
        yield return new("read the own inventory", r => r.Wait<InventoryResult>((ok, err) => r.Ana.GetUserInventory(ok, err)));
        yield return new("buy an item", r =>
        {
            // A new player cannot be counted on to have the price, so 500 is paid in before 100 is
            // spent.
            r.Bed.Fund(r.AnaId, "GO", 500);
            r.Wait<List<ItemInstance>>((ok, err) => r.Ana.PurchaseItem("sword", "GO", 100, ok, err));
        });
        yield return new("link a social account", r =>
        {
            var device = r.NewClient();
            string? token = null;
            r.Wait<string>((ok, err) => device.DeviceSocialSignIn("device-secret-9876543210", "Fay", t => { token = t; ok(t); }, err));
            r.Wait((ok, err) => r.Ana.LinkSocialAccount(token!, false, ok, err));
        });
        yield return new("take a hero as a character", r => r.Wait<string>((ok, err) => r.Ana.GrantCharacter("hero_human_knight", "Knight", ok, err)));
        yield return new("read the own characters", r => r.Wait<List<CharacterInfo>>((ok, err) => r.Ana.GetCharacters(ok, err)));
        // Friends and groups.
        yield return new("befriend a player", r => r.Wait<FriendInfo>((ok, err) => r.Ana.AddFriend(r.BenId, ok, err)));
        yield return new("list the friends", r => r.Wait<List<FriendInfo>>((ok, err) => r.Ana.GetFriendsList(true, ok, err)));
        yield return new("accept a friend request", r =>
        {
            r.Wait<FriendInfo>((ok, err) => r.Ana.AddFriend(r.BenId, ok, err));
            // Ana marks her side of the friendship as waiting; Ben then answers from his own
            // session by setting an empty tag list for her.
            r.Wait((ok, err) => r.Ana.SetFriendTags(r.BenId, [FriendInfo.WaitingForApprove], ok, err));
            r.Wait((ok, err) => r.Ben.SetFriendTags(r.AnaId, [], ok, err));
        });
        yield return new("end a friendship", r =>
        {
            r.Wait<FriendInfo>((ok, err) => r.Ana.AddFriend(r.BenId, ok, err));
            r.Wait((ok, err) => r.Ana.RemoveFriend(r.BenId, ok, err));
        });
        yield return new("report a player", r => r.Wait((ok, err) => r.Ana.ReportPlayer(r.BenId, "rude", ok, err)));
        yield return new("the developer's account tool deletes an account", r => r.Wait((ok, err) => r.NewAdmin().DeleteAccount(r.BenId, ok, err)));
        yield return new("the developer's wipe takes the database's administrator token", r => r.Wait<string>((ok, err) => r.NewAdmin().GetAdministratorDatabaseToken(ok, err)));
        // The steps depend on each other. Ben can accept only once he is invited, he is removed so
        // that he can come back by applying, and the group is deleted last because each earlier
        // step needs it.
        yield return new("found, fill and close a group", r =>
        {
            GroupInfo? group = null;
            r.Wait<GroupInfo>((ok, err) => r.Ana.CreateGroup("room-1", g => { group = g; ok(g); }, err));
            // The id is chosen by the host and known only from the reply. If the founding failed,
            // this throws and stops the test here.
            string id = group!.Group.Id;
            r.Wait((ok, err) => r.Ana.InviteToGroup(id, r.BenId, ok, err));
            r.Wait((ok, err) => r.Ben.AcceptGroupInvitation(id, ok, err));
            r.Wait<List<GroupInfo>>((ok, err) => r.Ana.ListMembership(null, ok, err));
            r.Wait<List<GroupRoleMembers>>((ok, err) => r.Ana.ListGroupMembers(id, ok, err));
            r.Wait((ok, err) => r.Ana.RemoveGroupMembers(id, [r.BenId], ok, err));
            r.Wait((ok, err) => r.Ben.ApplyToGroup(id, ok, err));
            r.Wait((ok, err) => r.Ana.AcceptGroupApplication(id, r.BenId, ok, err));
            r.Wait((ok, err) => r.Ana.DeleteGroup(id, ok, err));
        });
        // The server client's own calls.
        yield return new("the server client takes a room host's database token", r => r.Wait<string>((ok, err) => r.Server.GetRoomHostDatabaseToken(ok, err)));
        yield return new("the server client pays gold back", r => r.Wait<CurrencyBalance>((ok, err) => r.Server.AddUserVirtualCurrency(r.AnaId, "GO", 10, ok, err)));
        yield return new("the server client takes gold", r =>
        {
            // Gives the player something to take, so the subtraction is not asked of an empty
            // purse.
            r.Bed.Fund(r.AnaId, "GO", 100);
            r.Wait<CurrencyBalance>((ok, err) => r.Server.SubtractUserVirtualCurrency(r.AnaId, "GO", 10, ok, err));
        });
        yield return new("the server client writes a player's read-only data", r =>
            r.Wait((ok, err) => r.Server.UpdateUserReadOnlyData(r.AnaId, new Dictionary<string, string> { ["note"] = "1" }, UserDataPermission.Private, null, ok, err)));
        yield return new("the server client reads a player's data", r => r.Wait<Dictionary<string, UserDataRecord>>((ok, err) => r.Server.GetUserData(r.AnaId, null, ok, err)));
        yield return new("the server client writes a player's data", r =>
            r.Wait((ok, err) => r.Server.UpdateUserData(r.AnaId, new Dictionary<string, string> { ["skin"] = "{}" }, UserDataPermission.Public, null, ok, err)));
        yield return new("the server client sets a player's avatar", r => r.Wait((ok, err) => r.Server.UpdateAvatarUrl(r.AnaId, "4", ok, err)));
        yield return new("the server client reads a player's statistics", r => r.Wait<List<StatisticValue>>((ok, err) => r.Server.GetPlayerStatistics(r.AnaId, null, ok, err)));
        yield return new("the server client writes a player's statistics", r =>
            r.Wait((ok, err) => r.Server.UpdatePlayerStatistics(r.AnaId, [new StatisticValue("Level", 2)], ok, err)));
        yield return new("the server client reads a player's account", r => r.Wait<AccountInfo>((ok, err) => r.Server.GetAccountInfo(r.AnaId, ok, err)));
        yield return new("the server client reads a player's profile", r => r.Wait<PlayerProfileModel>((ok, err) => r.Server.GetPlayerProfile(r.AnaId, new ProfileShowFlags(), ok, err)));
        yield return new("the server client reads a leaderboard", r => r.Wait<List<LeaderboardEntry>>((ok, err) => r.Server.GetLeaderboard("Point", 0, 10, ok, err)));
        yield return new("the server client reads a player's inventory", r => r.Wait<InventoryResult>((ok, err) => r.Server.GetUserInventory(r.AnaId, ok, err)));
        // Host functions a player calls for himself.
        foreach (var (name, argument) in new (string, Func<Rig, JsonObject?>)[]
        {
            ("AllLeaderboard", _ => null),
            ("GetAllCharacterData", _ => null),
            ("SearchPlayer", r => new JsonObject { ["id"] = r.BenId }),
            ("ListPlayers", _ => new JsonObject()),
            ("RollSpecialOffer", _ => null),
            ("UpdateReadOnlyDataPlayer", _ => new JsonObject { ["data"] = "{}" }),
            ("ClaimGift", _ => new JsonObject { ["key"] = "-gift1" }),
            ("ClaimAchievement", _ => new JsonObject { ["id"] = "acv_1" }),
            ("ClaimMvp", _ => null),
            ("BuySpecialOffer", _ => new JsonObject { ["type"] = 0 }),
            ("BuyBooster", _ => new JsonObject { ["itemId"] = "booster", ["currency"] = "GM", ["price"] = 1 }),
            ("RevokeOwnItems", _ => new JsonObject { ["instanceIds"] = new JsonArray("none") }),
            ("ExpireBooster", _ => new JsonObject { ["booster"] = "booster" }),
            ("UpdateClanData", _ => new JsonObject { ["clanId"] = "" }),
            ("ForgetWebClan", _ => null),
            ("MatchProfileResult", _ => new JsonObject()),
            ("ClaimDaily", _ => null),
            ("EvaluateMvp", _ => null),
            ("DeliverGifts", _ => null),
            ("ClaimAllGifts", _ => new JsonObject { ["keys"] = new JsonArray() }),
            ("ResetSkillTree", _ => new JsonObject()),
            ("AddStatistic", _ => null),
            ("SetPlayerStatistics", _ => new JsonObject { ["statistics"] = new JsonObject { ["Rank"] = 0 } }),
            ("SaveAchievement", _ => new JsonObject { ["ids"] = new JsonArray() }),
            ("CheckGrandMaster", r => new JsonObject { ["id"] = new JsonArray(r.AnaId) }),
            ("CheckMaster", r => new JsonObject { ["rankChanged"] = new JsonObject { ["Items"] = new JsonArray() }.ToJsonString() }),
            ("BaseOnLevel", r => new JsonObject { ["rankChanged"] = new JsonObject { ["Items"] = new JsonArray() }.ToJsonString() }),
            ("ChangeRange", r => new JsonObject { ["rankChanged"] = new JsonObject { ["Items"] = new JsonArray() }.ToJsonString() }),
            ("UpdatePlayerData", _ => null),
            ("UpdatePlayerDataEndless", _ => null),
            ("UpdateCurrency", _ => null),
        })
        {
            // The argument is built when the row runs, not when the table is made, because some of
            // them need the ids of that row's players. Many are empty or name things that do not
            // exist, which is enough to learn whether the caller is let in.
            yield return new($"function {name}", r => r.Function(r.Ana, name, argument(r)));
        }
        // A guild's leader dismisses a member: the host reads the roles from the guild the database holds.
        yield return new("function KickClanMember", r =>
        {
            // A guild database of the row's own, as the bed's host is not given this guild
            // otherwise. It is disposed when the row ends.
            using var database = new Services.Host.Database.DatabaseHost(new Services.Host.Database.DatabaseHostOptions(), new Services.Host.Database.DevelopmentTokenVerifier());
            // Kept so that the host can be given its former directory back at the end of the row.
            var before = r.Bed.Host.Guilds;
            r.Bed.Host.Guilds = new Services.Host.Database.DatabaseGuildDirectory(database);
            // The member list is stored as JSON text inside the guild's record, not as a nested
            // object, hence ToJsonString. Ana has role 1 and Ben role 2, which makes her the
            // leader who may dismiss him.
            string members = new JsonObject
            {
                ["Items"] = new JsonArray(
                    new JsonObject { ["playFabID"] = r.AnaId, ["displayName"] = "Ana", ["role"] = 1 },
                    new JsonObject { ["playFabID"] = r.BenId, ["displayName"] = "Ben", ["role"] = 2 }),
            }.ToJsonString();
            database.UpdateAsServer(["Clan", "clan-k"], _ => new JsonObject { ["name"] = "Wolves", ["members"] = members });
            foreach (string id in new[] { r.AnaId, r.BenId })
            {
                // Both players' own data must name the guild as well, under the same id "clan-k"
                // as the record above. Ana is then dismissing a member of her own guild.
                r.Wait((ok, err) => r.Server.UpdateUserData(id, new Dictionary<string, string> { ["Clan"] = "Wolves", ["ClanId"] = "clan-k" }, UserDataPermission.Public, null, ok, err));
            }

            r.Function(r.Ana, "KickClanMember", new JsonObject { ["id"] = r.BenId });
            // Put back before the using above disposes the database; otherwise later rows would
            // have the host read guilds from a closed one.
            r.Bed.Host.Guilds = before;
        });
        // Host functions the server client calls.
        yield return new("the server client saves a player's achievements", r =>
            r.ServerFunction("ServerSaveAchievement", new JsonObject { ["playFabId"] = r.AnaId, ["ids"] = new JsonArray() }));
        yield return new("the server client scores an online match", r => r.ServerFunction("MatchProfileResult", new JsonObject()));
        yield return new("the server client runs an online match's store, currency and rank steps", r =>
        {
            // The rank steps take this argument as JSON text inside the request, so the object is
            // turned into a string first and the same text serves all three steps.
            string ranks = new JsonObject { ["Items"] = new JsonArray(new JsonObject { ["idPlayer"] = r.AnaId, ["rankPlayerNew"] = 0 }) }.ToJsonString();
            r.ServerFunction("UpdatePlayerData");
            r.ServerFunction("UpdateCurrency");
            r.ServerFunction("CheckGrandMaster", new JsonObject { ["id"] = new JsonArray(r.AnaId) });
            foreach (string step in new[] { "CheckMaster", "BaseOnLevel", "ChangeRange" })
            {
                r.ServerFunction(step, new JsonObject { ["rankChanged"] = ranks });
            }
        });
    }

    /// <summary>
    /// Calls of the game that no row makes yet, each with why. Temporary: a call refused today stays
    /// here until its mend lands, and then gets its row.
    /// </summary>
    private static readonly Dictionary<string, string> NotTabled = new()
    {
    };

    /// <summary>
    /// Problems are gathered in a list and asserted once at the end, so one run shows the whole set
    /// of broken rows and missing calls.
    /// </summary>
    [Fact]
    public void Every_backend_call_the_game_makes_is_admitted_for_its_caller_and_refused_for_a_stranger()
    {
        var transport = new Recording(bed.Transport, calls);
        var failures = new List<string>();
        var covered = new HashSet<string>();
        int round = 0;
        foreach (var row in Rows())
        {
            // Each row's players are new: what one row did never decides the next one's answer.
            round++;
            // The round number makes the device id new, and with it the account: "ana-device-1"
            // for the first row, "ana-device-2" for the second.
            var (ana, anaId) = SignedIn(transport, $"ana-device-{round}");
            var (ben, benId) = SignedIn(transport, $"ben-device-{round}");
            var rig = new Rig(bed, transport, ana, anaId, ben, benId, bed.NewServer(transport: transport));
            // Throws away the two sign-ins just made. Left in, they would be judged as the row's
            // own calls, and a row that calls nothing would go unnoticed.
            while (calls.TryDequeue(out _)) { }
            row.Run(rig);
            // A copy, so the loop below works on a fixed list.
            var made = calls.ToList();
            if (made.Count == 0)
            {
                failures.Add($"{row.Name}: no backend call");
            }

            foreach (var call in made)
            {
                if (!call.Admitted)
                {
                    failures.Add($"{row.Name}: refused for its caller: {call}: {call.Reply.Body}");
                    // A call refused for its rightful caller is neither counted as covered nor
                    // replayed: a stranger's refusal would prove nothing about it.
                    continue;
                }
                covered.Add(call.Operation);
                if (call.Function is { } function)
                {
                    // The prefix must match the one GameCalls gives its function names, or the
                    // comparison below finds no function covered.
                    covered.Add("function " + function);
                }

                // A sign-in call may also occur inside a row that is not marked open, as when Ana
                // links a social account, so the operation is checked as well as the row.
                if (row.Open || OpenOperations.Contains(call.Operation))
                {
                    continue;
                }

                foreach (var (operation, stranger, who) in Strangers(call, rig.Ben))
                {
                    // Sent straight to the host and not through the recording transport, so
                    // replays do not enter the queue. The request text is unchanged; the
                    // credential differs, and for one kind of stranger the operation too.
                    var reply = bed.Host.HandleAsync(operation, stranger, call.Request).GetAwaiter().GetResult();
                    // Wrapped in a record to apply the same rule of admission as for the rightful
                    // caller.
                    if (new Recorded(operation, stranger, call.Request, reply).Admitted)
                    {
                        failures.Add($"{row.Name}: admitted for {who}: {call}");
                    }
                }
            }
        }
        foreach (var needed in GameCalls())
        {
            // Each entry lists alternatives, and one of them covered is enough: the source search
            // sees a method name but not which of the two clients it is called on.
            if (!needed.Any(covered.Contains) && !needed.Any(NotTabled.ContainsKey))
            {
                failures.Add($"no row makes {string.Join(" or ", needed)}");
            }
        }
        // Keeps the list of exceptions honest: an entry whose call is now made by a row has to be
        // removed.
        foreach (var key in NotTabled.Keys.Where(covered.Contains))
        {
            failures.Add($"{key} has its row now: take it off {nameof(NotTabled)}");
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void No_call_the_game_makes_reads_a_whole_table_of_sessions_friends_purchases_reports_characters_or_groups()
    {
        var store = new PlanCheckingStore(new BackendStore(":memory:"));
        // A bed of its own, because the store has to be wrapped before the host starts using it.
        using var planned = new BackendTestBed(store: store);
        int round = 0;
        foreach (var row in Rows())
        {
            round++;
            var (ana, anaId) = SignedIn(planned, planned.Transport, $"ana-device-{round}");
            var (ben, benId) = SignedIn(planned, planned.Transport, $"ben-device-{round}");
            // No recording here: replies are not looked at, and the store notes the statements
            // that the rows cause.
            row.Run(new Rig(planned, planned.Transport, ana, anaId, ben, benId, planned.NewServer()));
        }
        // Expired sessions are swept once in so many sign-ins.
        for (int i = 0; i < 1000; i++)
        {
            // The first round creates the account and the rest find it again, which also runs the
            // returning player's lookup many times.
            SignedIn(planned, planned.Transport, "returning-device");
        }

        // This and the next check guard against an empty success: if the sweep or the friend
        // removal had not run, the absence of scans would say nothing about them.
        Assert.Contains(store.Planned, sql => sql.StartsWith("DELETE FROM sessions WHERE expires", StringComparison.Ordinal));
        Assert.Contains(store.Planned, sql => sql.StartsWith("DELETE FROM friends", StringComparison.Ordinal));
        Assert.True(store.Scans.IsEmpty, string.Join("\n", store.Scans.Distinct()));
    }

    /// <summary>The default store, asking SQLite for the plan of every statement first and noting those that walk a whole watched table.</summary>
    private sealed class PlanCheckingStore(IBackendStore inner) : IBackendStore
    {
        /// <summary>
        /// SQLite's plan starts a step with SCAN when it walks all rows of a table or index, and
        /// with SEARCH when it looks up a part. The closing word boundary demands the full name, so
        /// a table called friends_old would not match. A new table that must not be walked has to
        /// be added here.
        /// </summary>
        private static readonly Regex WholeTable = new(
            @"^SCAN (sessions|friends|purchases|reports|characters|group_members|group_requests|statistics|push_tokens)\b");

        public ConcurrentBag<string> Scans { get; } = new();
        public ConcurrentBag<string> Planned { get; } = new();

        /// <summary>
        /// Asks for the plan and notes it without stopping the statement, so the test can list all
        /// scans together at the end.
        /// </summary>
        private void Check(string sql, object?[] args)
        {
            // Other statements, such as those that create tables, are passed on without a plan.
            if (!Regex.IsMatch(sql, @"^\s*(SELECT|INSERT|UPDATE|DELETE|WITH)\b", RegexOptions.IgnoreCase))
            {
                return;
            }

            Planned.Add(sql);
            // EXPLAIN QUERY PLAN describes the statement without running it, so an insert or
            // delete does not happen twice. Column 3 is the readable detail, such as "SCAN
            // friends". Asking the inner store keeps this query itself from being checked.
            foreach (var step in inner.Query("EXPLAIN QUERY PLAN " + sql, r => r.GetString(3), args))
            {
                if (WholeTable.IsMatch(step))
                {
                    Scans.Add($"{step}: {sql}");
                }
            }
        }

        /// <summary>
        /// Hands the work to the inner store as it is; statements in it are checked when they come
        /// back through this object's own methods.
        /// </summary>
        public T Read<T>(Func<T> work) => inner.Read(work);
        public T Write<T>(Func<T> work) => inner.Write(work);

        public int Execute(string sql, params object?[] args)
        {
            // Checked before it runs, so the plan is on record even if the statement then fails.
            Check(sql, args);
            return inner.Execute(sql, args);
        }

        public object? Scalar(string sql, params object?[] args)
        {
            Check(sql, args);
            return inner.Scalar(sql, args);
        }

        public List<T> Query<T>(string sql, Func<System.Data.IDataRecord, T> row, params object?[] args)
        {
            Check(sql, args);
            return inner.Query(sql, row, args);
        }

        public T? QuerySingle<T>(string sql, Func<System.Data.IDataRecord, T> row, params object?[] args) where T : class
        {
            Check(sql, args);
            return inner.QuerySingle(sql, row, args);
        }

        /// <summary>
        /// The wrapper owns the store it was given and closes it with itself.
        /// </summary>
        public void Dispose() => inner.Dispose();
    }

    private static (BackendClient, string) SignedIn(BackendTestBed on, IBackendTransport transport, string device)
    {
        var client = on.NewClient(transport);
        var login = on.Ok<LoginResult>((ok, err) => client.LoginWithCustomId(device, true, ok, err));
        return (client, login.PlayerId);
    }

    /// <summary>Who must be refused the same request: nobody signed in; for a server's request, a player; for a server-only function, a player too.</summary>
    private IEnumerable<(string, BackendCredential, string)> Strangers(Recorded call, BackendClient player)
    {
        // A request that needs a session or a key must be refused when neither is sent. For a
        // player's own call this is the sole stranger.
        yield return (call.Operation, BackendCredential.None, "a caller without a session");
        // The developer's tools alone hold the admin key: neither the server client nor a player may do what they do.
        if (call.Credential.Kind == BackendCredentialKind.AdminKey)
        {
            // Needs a ticket on the client, so Ben must still be signed in there when his row
            // ends: a row that made his client forget its credentials would break this.
            yield return (call.Operation, BackendCredential.Session(player.SessionTicket!), "a player");
            yield return (call.Operation, BackendCredential.ServerKey(bed.Settings.ServerSecretKey), "the server client");
        }
        if (call.Credential.Kind == BackendCredentialKind.ServerKey)
        {
            yield return (call.Operation, BackendCredential.Session(player.SessionTicket!), "a player");
            // A server-only function asked for through the player's door.
            if (call.Operation == BackendOperations.ServerExecuteFunction && call.Function is { } f && ServerOnlyFunctions.Value.Contains(f))
            {
                yield return (BackendOperations.ExecuteFunction, BackendCredential.Session(player.SessionTicket!), "a player's function call");
            }
        }
    }

    /// <summary>
    /// Read from the host's source on first use and then kept. The pattern wants the name and a
    /// literal true side by side, so a registration written over two lines or with a named argument
    /// is not seen, and its function is then not tried through the player's operation.
    /// </summary>
    private static readonly Lazy<HashSet<string>> ServerOnlyFunctions = new(() =>
        Directory.EnumerateFiles(Path.Combine(RepositoryRoot, "src/Services.Host/Backend"), "*.cs")
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), @"RegisterFunction\(""(\w+)"", true").Select(m => m.Groups[1].Value)).ToHashSet());

    /// <summary>
    /// The same sign-in for the class's own bed.
    /// </summary>
    private (BackendClient, string) SignedIn(IBackendTransport transport, string device)
    {
        var client = bed.NewClient(transport);
        var login = bed.Ok<LoginResult>((ok, err) => client.LoginWithCustomId(device, true, ok, err));
        return (client, login.PlayerId);
    }

    /// <summary>
    /// Each backend call in the game's code (src/Game, src/Server), as the operations that can carry
    /// it: a method of the player's or the server's client the code calls, or a host function it names.
    /// </summary>
    private static IEnumerable<string[]> GameCalls()
    {
        string root = RepositoryRoot;
        // Build output under obj and bin is left out, so that generated code does not demand rows.
        var source = new[] { "src/Game", "src/Server" }
            .SelectMany(folder => Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Select(File.ReadAllText).ToList();
        var operations = ClientOperations(root);
        foreach (var (method, ops) in operations)
        {
            // Any one host function would cover this method, so it proves nothing; functions are
            // looked up by name further down.
            if (method is nameof(BackendClient.ExecuteFunction))
            {
                continue;
            }

            // A match on text, not on types: a call such as ".SignOut(" on some other object also
            // demands a row, while a name in a comment without the dot and bracket does not.
            if (source.Any(text => Regex.IsMatch(text, @"\." + method + @"\(")))
            {
                yield return ops.ToArray();
            }
        }
        // Host functions: named where the game calls them, or handed on by name to the code that calls them.
        var hostFunctions = Directory.EnumerateFiles(Path.Combine(root, "src/Services.Host/Backend"), "*.cs")
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), @"RegisterFunction\(""(\w+)""").Select(m => m.Groups[1].Value)).ToHashSet();
        var named = new HashSet<string>();
        foreach (var text in source)
        {
            // Constants are resolved within their own file. Should a name be declared twice there,
            // the first value is kept, as a duplicate key would make ToDictionary throw.
            var constants = Regex.Matches(text, @"const string (\w+) = ""(\w+)""")
                .GroupBy(m => m.Groups[1].Value).ToDictionary(g => g.Key, g => g.First().Groups[2].Value);
            // The first argument is either a quoted name or an identifier. An identifier that is
            // not a string constant of this file, such as a parameter, is passed over here.
            foreach (Match m in Regex.Matches(text, @"ExecuteFunction\(\s*(""(?<literal>\w+)""|(?<constant>\w+))"))
            {
                if (m.Groups["literal"].Success)
                {
                    named.Add(m.Groups["literal"].Value);
                }
                else if (constants.TryGetValue(m.Groups["constant"].Value, out var value))
                {
                    named.Add(value);
                }
            }
            // Catches names handed on as values: a quoted "ClaimDaily" counts as a call wherever
            // it stands, provided the host registers a function of that name.
            foreach (Match m in Regex.Matches(text, @"""(\w+)"""))
            {
                if (hostFunctions.Contains(m.Groups[1].Value))
                {
                    named.Add(m.Groups[1].Value);
                }
            }
        }
        foreach (var function in named)
        {
            yield return ["function " + function];
        }
    }

    /// <summary>The wire operation each public method of the two clients sends, read from their source.</summary>
    private static Dictionary<string, HashSet<string>> ClientOperations(string root)
    {
        // Maps each constant's name to its wire value, because the client source shows the name
        // while the recorded calls carry the value. IsLiteral leaves out fields that are not
        // constants.
        var values = typeof(BackendOperations).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue()!);
        var map = new Dictionary<string, HashSet<string>>();
        foreach (var file in new[] { "BackendClient.cs", "BackendServerClient.cs" })
        {
            string text = File.ReadAllText(Path.Combine(root, "src/Services.Client/Backend", file));
            // Only methods declared as public void are seen, the form of the callback-style calls.
            // One with another return type would be missed and would need no row.
            var methods = Regex.Matches(text, @"public void (\w+)\(").ToList();
            for (int i = 0; i < methods.Count; i++)
            {
                // A method's text is taken to run up to the next public void method, or to the end
                // of the file for the last. Private helpers in between are counted to the method
                // above them.
                int end = i + 1 < methods.Count ? methods[i + 1].Index : text.Length;
                var body = text[methods[i].Index..end];
                foreach (Match op in Regex.Matches(body, @"BackendOperations\.(\w+)"))
                {
                    // Skips a name that is not among the public constants, since it has no wire
                    // value to compare.
                    if (!values.TryGetValue(op.Groups[1].Value, out var value))
                    {
                        continue;
                    }

                    // Overloads and methods that both clients have, such as GetUserData, share one
                    // set, which is why an entry can hold more than one operation.
                    if (!map.TryGetValue(methods[i].Groups[1].Value, out var set))
                    {
                        map[methods[i].Groups[1].Value] = set = new HashSet<string>();
                    }

                    set.Add(value);
                }
            }
        }
        return map;
    }

    /// <summary>
    /// Found by walking up from the folder of the test binaries to the first one that holds the
    /// solution file, so it does not depend on the working directory.
    /// </summary>
    private static string RepositoryRoot
    {
        get
        {
            // Parent is null above the root of the drive, which ends the search and leads to the
            // exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Fivefold.slnx")))
                {
                    return dir.FullName;
                }
            }
            throw new InvalidOperationException("run the tests from inside the repository");
        }
    }
}
